using Tennis.Game.Platform;

namespace Tennis.Game.Match;

/// <summary>
/// The tutorial's words. Lines that speak of swiping are written for a finger on a touch screen; a person with a
/// mouse reads the same lesson in words for the mouse (press, drag, click).
/// </summary>
public static class TutorialTexts
{
    public const string MarkerHint = "This Marker shows where you will hit the ball!";
    public const string SwipeFromMarker = "Swipe from the marker in the direction you want the ball to go";
    public const string SwipeToToss = "Swipe to throw the ball in the air!";
    public const string SwipeToServe = "Swipe in a direction you want to shoot!";
    public const string SwipeToShoot = "Swipe to Shoot the Ball!";
    public const string TimingIsCritical = "Timing your swipe is critical for a fast and long shot!";
    public const string EarlySwipeLater = "Early, Swipe Later";
    public const string LateSwipeEarlier = "Late, Swipe Earlier";

    private static readonly Dictionary<string, string> MouseWording = new()
    {
        [SwipeFromMarker] = "Press the mouse on the marker and drag it the way you want the ball to go",
        [SwipeToToss] = "Click to throw the ball in the air!",
        [SwipeToServe] = "Press the mouse and drag it the way you want to serve!",
        [SwipeToShoot] = "Press on the marker and drag the mouse to Shoot the Ball!",
        [TimingIsCritical] = "Timing your drag is critical for a fast and long shot!",
        [EarlySwipeLater] = "Early, Drag Later",
        [LateSwipeEarlier] = "Late, Drag Earlier",
    };

    private static bool _touchSeen;
    static TutorialTexts() => SingletonRegistry.Add(() => _touchSeen = false);

    /// <summary>
    /// The person plays with fingers: the host reports no mouse, or more than one finger has touched the screen
    /// (a mouse is only ever pointer 0). One finger on a touch screen that also has a mouse reads as the mouse.
    /// </summary>
    public static bool usesTouch
    {
        get
        {
            NoteTouches();
            return _touchSeen || !Input.mousePresent;
        }
    }

    /// <summary>Looks at this frame's touches; called every frame while a lesson runs.</summary>
    public static void NoteTouches()
    {
        if (_touchSeen) return;
        for (int i = 0; i < Input.touchCount; i++)
            if (Input.GetTouch(i).fingerId > 0) { _touchSeen = true; return; }
    }

    /// <summary>The line in the words of the input in use.</summary>
    public static string For(string touchText)
        => !usesTouch && MouseWording.TryGetValue(touchText, out var mouse) ? mouse : touchText;

    /// <summary>The line sends the learner to the ball marker (not the aiming lesson's yellow markers).</summary>
    public static bool NamesTheMarker(string text) => text.Contains("the marker", StringComparison.OrdinalIgnoreCase);

    /// <summary>Both wordings of every line that has a mouse wording.</summary>
    public static IReadOnlyDictionary<string, string> mouseWording => MouseWording;
}
