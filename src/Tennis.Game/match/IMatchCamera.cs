namespace Tennis.Game.Match;

/// <summary>
/// What the display needs of a match camera to switch views: the camera itself (to project world points onto
/// its part of the screen), its up direction, and an immediate re-aim with that up.
/// </summary>
public interface IMatchCamera
{
    Camera camera { get; }
    Vector3 up { get; set; }
    /// <summary>Re-aims at once with the current <see cref="up"/>.</summary>
    void RefreshUp();
}
