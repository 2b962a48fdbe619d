using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.UI.Navigation;

/// <summary>
/// The shared message and question dialog, shown as a modal layer over the current screen. Each answer reaches
/// the caller's callback once; the callback closes the dialog (see <see cref="Close"/>). Without a callback the
/// buttons simply close it. One per scene.
/// </summary>
public sealed class UIDialog : Component
{
    public const string RateHeader = "Your Support Counts!";

    public static readonly IReadOnlyList<string> rateTexts = new[]
    {
        "If you like this game, please Rate It! More ratings means more New Features!",
        "By rating this game you are helping us to keep adding new stuff to make it better!",
        "Like this Game? Give your support by Rating!",
        "We hope you enjoy this game! Please support us by Rating!",
    };

    private static UIDialog? _instance;

    public static UIDialog? instance => _instance is { isDestroyed: false } d ? d : null;

    public Action<bool>? onDialogComplete;
    public UILabel? headerLabel, textLabel, yesLabel, noLabel, okLabel;
    public GameObject? yesObject, noObject, okObject, signInObject;
    /// <summary>The object pushed as the modal layer; hidden while no dialog is up.</summary>
    public GameObject? layer;

    static UIDialog() => SingletonRegistry.Add(() => _instance = null);

    public bool isShown => layer != null && layer.activeSelf;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    public void ShowYesNo(string header, string text, string yes, string no, Action<bool>? onComplete = null)
    {
        ShowButtons(yes: true, no: true, ok: false, signIn: false);
        UITools.ChangeText(yesLabel, yes);
        UITools.ChangeText(noLabel, no);
        Show(header, text, onComplete);
    }

    public void ShowOk(string header, string text, string ok, Action<bool>? onComplete = null)
    {
        ShowButtons(yes: false, no: false, ok: true, signIn: false);
        UITools.ChangeText(okLabel, ok);
        Show(header, text, onComplete);
    }

    public void ShowSignIn(string header, string text, string no, Action<bool>? onComplete = null)
    {
        ShowButtons(yes: false, no: true, ok: false, signIn: true);
        UITools.ChangeText(noLabel, no);
        Show(header, text, onComplete);
    }

    /// <summary>Asks for a rating with one of the <see cref="rateTexts"/>; "Rate" opens the store's rating page.</summary>
    public void ShowRate(Action<bool>? onComplete = null)
    {
        var text = rateTexts[GameRandom.Range(0, rateTexts.Count)];
        ShowYesNo(RateHeader, text, "Rate", "Later", answer =>
        {
            if (answer) ZelSupportMenu.instance.showRateApp(ConfigBase.instance?.rateProvider ?? "");
            Close();
            onComplete?.Invoke(answer);
        });
    }

    /// <summary>The positive buttons (yes, ok, sign in).</summary>
    public void OnOk() => Answer(true);

    /// <summary>The no button.</summary>
    public void OnCancel() => Answer(false);

    /// <summary>Takes the dialog off the screen. Only the dialog's own layer is popped, whatever lies below it.</summary>
    public void Close()
    {
        if (layer == null || !layer.activeSelf) return;
        var nav = NavigationManager.instance;
        if (nav != null && nav.TopLayer() == layer) nav.Pop(true);
        else layer.SetActive(false);
    }

    private void Answer(bool positive)
    {
        var callback = onDialogComplete;
        // Forgotten before the call, so a second click (or the other button) cannot answer the same question again.
        onDialogComplete = null;
        if (callback != null) callback(positive);
        else Close();
    }

    private void Show(string header, string text, Action<bool>? onComplete)
    {
        onDialogComplete = onComplete;
        UITools.ChangeText(headerLabel, header);
        UITools.ChangeText(textLabel, text);
        if (layer == null) return;
        var nav = NavigationManager.instance;
        if (nav != null) nav.PushModal(layer);
        else
        {
            Log.Warning("Dialog '" + header + "' shown in a scene without a navigation manager");
            layer.SetActive(true);
            layer.GetComponent<UILayer>()?.OnEnter();
        }
    }

    private void ShowButtons(bool yes, bool no, bool ok, bool signIn)
    {
        Zel.SetActive(yesObject, yes);
        Zel.SetActive(noObject, no);
        Zel.SetActive(okObject, ok);
        Zel.SetActive(signInObject, signIn);
        ArrangeButtons();
    }

    // One button sits in the middle; two share the row, the positive one on the left.
    private void ArrangeButtons()
    {
        var shown = new[] { yesObject, signInObject, okObject, noObject }.Where(b => b != null && b.activeSelf).ToList();
        for (int i = 0; i < shown.Count; i++)
        {
            var t = shown[i]!.transform;
            float x = shown.Count == 1 ? 0f : (i == 0 ? -UIDialogLook.ButtonSpacing : UIDialogLook.ButtonSpacing);
            t.localPosition = new Vector3(x, t.localPosition.Y, t.localPosition.Z);
        }
    }
}

/// <summary>The dialog's layer: pops in when shown; a dialog that goes away forgets its unanswered question.</summary>
public sealed class UIDialogLayer : UILayer
{
    public Transform? window;

    public override void OnEnter()
    {
        base.OnEnter();
        if (window == null) return;
        window.localScale = new Vector3(0.85f, 0.85f, 1f);
        TweenScale.Begin(window.gameObject, 0.15f, Vector3.One).method = TweenMethod.EaseOut;
    }

    protected override void OnDisable()
    {
        var dialog = UIDialog.instance;
        if (dialog != null && dialog.layer == gameObject) dialog.onDialogComplete = null;
    }
}
