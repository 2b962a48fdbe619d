namespace Tennis.Game.Players;

/// <summary>
/// The match as its players see it: who the other player is, whether the point is on, and the calls a player makes
/// when it strikes, serves or completes a swing. The match controller is one.
/// </summary>
public interface IPlayerMatch
{
    Physics.Table table { get; }
    Physics.Ball ball { get; }
    bool isPaused { get; }
    bool ballInGame { get; }
    bool showGame { get; }
    /// <summary>Faults of the serve in play: 0 on the first serve, 1 on the second.</summary>
    int serveMistakes { get; }
    int numShotsInPoint { get; }
    bool isSplitScreen { get; }
    AudioClip? racketHit { get; }
    IMatchHud ui { get; }
    IReadOnlyList<PlayerBase> players { get; }

    PlayerBase OtherPlayer(PlayerBase player);
    /// <summary>Points of <paramref name="playerTag"/> less the other player's in the game being played.</summary>
    int ScoreDifference(int playerTag);
    void PlaySound(AudioClip? clip, float volume);
    void ShowTiming(float value, Vector3 screenPos, int qualityIndex, bool inTable, float spinX);
    void OnRepeatServe(PlayerBase player);
    void OnThrowServeBallInAir(PlayerBase player);
    void OnCanCompleteSwing(PlayerBase player);
    void OnPlayerHitBall(PlayerBase player, HitParams p);
}

/// <summary>The match camera as a touch player drives it: follows the player's strokes and comes back to rest.</summary>
public interface IPlayerCamera
{
    Camera camera { get; }
    Vector3 idlePosition { get; }
    float idleFov { get; }
    float rotationSpeed { get; set; }
    void MoveTo(Vector3 destination, Vector3 theLookAtPoint, float theSpeed, float fov);
}
