namespace Tennis.Game.Players;

/// <summary>What the match and the players tell the heads-up display during play.</summary>
public interface IMatchHud
{
    /// <summary>Timing feedback of a stroke: value &lt; 0 early, &gt; 0 late; quality 0 "Great", 1 "Good", more bad.</summary>
    void ShowTiming(float value, Vector3 screenPos, int qualityIndex, bool inTable, float spinX);
    /// <summary>Shows the spin trail for a non-zero spin, hides it for 0.</summary>
    void showSpin(float spinX);
    /// <summary>The spin marker's value.</summary>
    void SetSpinMarker(float value);
    /// <summary>The colour of the ball's trail.</summary>
    void SetTrailColor(Color color);
    /// <summary>Shows the next spark effect of the pool at a point (a perfect stroke).</summary>
    void PlaceSpark(Vector3 position);
}

/// <summary>A display that shows nothing: matches without a screen (simulations, tests) use it.</summary>
public sealed class NoMatchHud : IMatchHud
{
    public void ShowTiming(float value, Vector3 screenPos, int qualityIndex, bool inTable, float spinX) { }
    public void showSpin(float spinX) { }
    public void SetSpinMarker(float value) { }
    public void SetTrailColor(Color color) { }
    public void PlaceSpark(Vector3 position) { }
}
