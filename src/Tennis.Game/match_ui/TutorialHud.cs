/*
 * Forwards what the tutorial asks for to the match display's widgets and to the shared dialog, and
 * adds one label of its own for feedback words. Calls that reach the notification, hand, table
 * marker or dialog allow for it being absent: they then do nothing or return null or false. The
 * hand's end points are kept here as well, so that the current hint can be read back while the
 * hand is visible.
 */
using Tennis.Game.Match;
using Tennis.Game.Physics;
using Tennis.Game.Players;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>The tutorial's view of the match display: its bubble, hand and table marker, and a feedback word of its own.</summary>
public sealed class TutorialHud : ITutorialHud
{
    private static readonly Color FeedbackOutline = new(0.03f, 0.05f, 0.12f, 0.9f);

    private readonly MatchUI _ui;
    private readonly UILabel _feedback;
    /// <summary>
    /// Set only by PointFromTo and cleared by HideHand; read it through hint, which also checks
    /// that the hand is still showing.
    /// </summary>
    private (Vector3, Vector3)? _hint;

    public TutorialHud(MatchUI ui)
    {
        _ui = ui;
        var anchorObject = UIBuild.Child(ui.transform, "Tutorial Feedback Anchor", Vector2.Zero);
        var anchor = anchorObject.AddComponent<UIAnchor>();
        anchor.side = AnchorSide.Bottom;
        anchor.offset = new Vector2(0, 150);
        _feedback = UIBuild.Label(anchorObject.transform, "Tutorial Feedback", "", Vector2.Zero, 64, Color.white, UILabel.BoldFont, 22);
        _feedback.effect = LabelEffect.Outline;
        _feedback.effectColor = FeedbackOutline;
        _feedback.effectDistance = new Vector2(3, 3);
        // Starts inactive, so feedbackText is null until ShowFeedback gets a non-empty text.
        _feedback.gameObject.SetActive(false);
    }

    /// <summary>The display underneath (tests read its widgets).</summary>
    public MatchUI ui => _ui;

    public IMatchHud display => _ui;

    public void Init(MatchController match) => _ui.Init(match, "", 0, "", 0);

    public void ShowNotification(Transform? target, Vector3 displace, string text, float duration)
        => _ui.notification?.ShowOnTransform(target, displace, text, duration);

    public void HideNotification() => _ui.HideNotification();

    public string? notificationText => _ui.notification is { isShown: true } n ? n.text?.text : null;

    /// <summary>
    /// The callback runs at the end of each pass of the looping hand, not just once, until HideHand
    /// removes it. Without a hand nothing is stored and the callback never runs.
    /// </summary>
    public void PointFromTo(Vector3 from, Vector3 to, float radius, Action? onComplete)
    {
        var hand = _ui.hand;
        if (hand == null) return;
        // Must be reset before hand.PointFromTo, which poses the hand at once from this phase; a
        // leftover 0.6 would start the new hint partway along its path.
        hand.time = 0f;
        hand.onComplete = onComplete;
        hand.PointFromTo(from, to, radius);
        _hint = (from, to);
    }

    public void HideHand()
    {
        _hint = null;
        if (_ui.hand == null) return;
        _ui.hand.onComplete = null;
        _ui.hand.Hide(true);
    }

    public (Vector3 from, Vector3 to)? hint => _ui.hand is { isHidden: false } ? _hint : null;

    public void SetMarker(float x, float tickness, int side, Table table) => _ui.tableMarker?.SetToTable(x, tickness, side, table);

    public void SetMarkerColor(Color color) => _ui.tableMarker?.SetColor(color);

    public void ShowMarker(bool show)
    {
        if (_ui.tableMarker != null) _ui.tableMarker.gameObject.SetActive(show);
    }

    public bool markerShown => _ui.tableMarker is { } m && m.gameObject.activeSelf;

    /// <summary>
    /// Tests the position even while the marker is switched off; only a missing marker gives false
    /// by itself.
    /// </summary>
    public bool IsInMarker(Vector3 position) => _ui.tableMarker?.isIn(position) ?? false;

    public void ShowFeedback(string? text)
    {
        bool show = !string.IsNullOrEmpty(text);
        _feedback.gameObject.SetActive(show);
        UITools.ChangeText(_feedback, text ?? "");
        if (!show) return;
        // Each call restarts the pop, even for an unchanged word: the label jumps to 110% and
        // shrinks back to full size over 0.2 seconds.
        _feedback.transform.localScale = new Vector3(1.1f, 1.1f, 1f);
        TweenScale.Begin(_feedback.gameObject, 0.2f, Vector3.One);
    }

    public void SetFeedbackColor(Color color) => _feedback.color = color;

    public string? feedbackText => _feedback.gameObject.activeSelf ? _feedback.text : null;

    public Color ColorForQuality(int qualityIndex) => _ui.ColorForQuality(qualityIndex);

    /// <summary>
    /// False means no dialog exists and onClose will never run, so the caller has to carry on by
    /// itself.
    /// </summary>
    public bool ShowOk(string header, string text, string button, Action onClose)
    {
        var dialog = UIDialog.instance;
        if (dialog == null) return false;
        dialog.ShowOk(header, text, button, _ =>
        {
            // Closing comes first so that onClose can open another dialog without this call
            // shutting it.
            dialog.Close();
            onClose();
        });
        return true;
    }

    /// <summary>
    /// Unlike ShowOk, this hands the callback straight to the dialog and adds no Close of its own.
    /// </summary>
    public bool AskYesNo(string header, string text, string yes, string no, Action<bool> answered)
    {
        var dialog = UIDialog.instance;
        if (dialog == null) return false;
        dialog.ShowYesNo(header, text, yes, no, answered);
        return true;
    }

    public void CloseDialog() => UIDialog.instance?.Close();

    public bool isDialogShown => UIDialog.instance is { isShown: true };

    public void LoadMatch(MatchController.MatchParameters parameters)
    {
        if (ScreenNavigation.instance is { } navigation) navigation.LoadMatch(parameters);
        else MatchController.Load(parameters);
    }
}
