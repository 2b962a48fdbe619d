using Tennis.Game.Physics;
using Tennis.Game.Players;

namespace Tennis.Game.Match;

/// <summary>
/// The parts of the match display the tutorial speaks through: the trainer's speech bubble, the hand that shows a
/// swipe, the target strip on the court and the big feedback word.
/// </summary>
public interface ITutorialHud
{
    /// <summary>The match display the lesson is shown over.</summary>
    IMatchHud display { get; }

    /// <summary>Sets the display up for the lesson: no names, no boards, no pause button.</summary>
    void Init(MatchController match);

    /// <summary>The bubble beside <paramref name="target"/> (moved by <paramref name="displace"/>); 0 or less keeps it until hidden.</summary>
    void ShowNotification(Transform? target, Vector3 displace, string text, float duration);
    void HideNotification();
    /// <summary>The words in the bubble, or null when it is hidden.</summary>
    string? notificationText { get; }

    /// <summary>The hand slides from one court point to another, again and again; <paramref name="onComplete"/> runs after each pass.</summary>
    void PointFromTo(Vector3 from, Vector3 to, float radius, Action? onComplete);
    void HideHand();
    /// <summary>The court points of the hint being shown, or null when the hand is hidden.</summary>
    (Vector3 from, Vector3 to)? hint { get; }

    /// <summary>Lays the target strip on the half of <paramref name="side"/> (see <c>TableMarker.SetToTable</c>).</summary>
    void SetMarker(float x, float tickness, int side, Table table);
    void SetMarkerColor(Color color);
    void ShowMarker(bool show);
    bool markerShown { get; }
    bool IsInMarker(Vector3 position);

    /// <summary>The big feedback word (null or empty clears it), popped from 1.1 to full size.</summary>
    void ShowFeedback(string? text);
    void SetFeedbackColor(Color color);
    string? feedbackText { get; }

    Color ColorForQuality(int qualityIndex);

    /// <summary>A message with one button; false when no dialog can be shown.</summary>
    bool ShowOk(string header, string text, string button, Action onClose);
    /// <summary>A question with two buttons; false when no dialog can be shown.</summary>
    bool AskYesNo(string header, string text, string yes, string no, Action<bool> answered);
    void CloseDialog();
    bool isDialogShown { get; }

    /// <summary>Loads the match that the tutorial was put in front of, as the menus load a match.</summary>
    void LoadMatch(MatchController.MatchParameters parameters);
}
