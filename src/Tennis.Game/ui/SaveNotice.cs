using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.UI;

/// <summary>
/// A strip at the top of the screen, over every screen and match, saying that progress could not be saved and why
/// while <see cref="SaveRetry"/> keeps trying. It goes away once the saves land. It lives under the scene's widget
/// root and is built again after a scene change.
/// </summary>
public sealed class SaveNotice : BehaviourSingleton<SaveNotice>
{
    public const string ObjectName = "Save Notice";
    private const int Depth = 900;

    private GameObject? _strip;
    private UILabel? _label;

    /// <summary>Shows the notice whenever a save fails; the game's set-up calls this once.</summary>
    public static void Register()
    {
        SaveRetry.problemChanged -= OnProblem;
        SaveRetry.problemChanged += OnProblem;
    }

    private static void OnProblem(string? problem)
    {
        if (problem != null) instance?.Refresh();
        else if (_instance != null) _instance.Refresh();
    }

    /// <summary>The text on screen now, or nothing when the notice is hidden.</summary>
    public string? shownText => _strip != null && !_strip.isDestroyed && _strip.activeSelf ? _label?.text : null;

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var problem = SaveRetry.problem;
        if (problem == null)
        {
            if (_strip != null && !_strip.isDestroyed) _strip.SetActive(false);
            return;
        }
        if (_strip == null || _strip.isDestroyed) Build();
        if (_strip == null || _label == null) return;
        _strip.SetActive(true);
        if (_label.text != problem) _label.text = problem;
    }

    private void Build()
    {
        _strip = null;
        _label = null;
        var root = UIRoot.roots.FirstOrDefault(r => !r.isDestroyed);
        if (root == null) return;
        var panel = UIBuild.Panel(root.transform, ObjectName, Depth);
        var anchor = panel.gameObject.AddComponent<UIAnchor>();
        anchor.side = AnchorSide.Top;
        anchor.offset = new Vector2(0, -34);
        UIBuild.Sprite(panel.transform, "Background", "white", Vector2.Zero, new Vector2(1000, 54), new Color(0.55f, 0.08f, 0.06f, 0.92f), 0);
        var label = UIBuild.Label(panel.transform, "Text", "", new Vector2(0, 1), 24, Color.white, UILabel.BoldFont, 1);
        label.overflow = LabelOverflow.ShrinkContent;
        label.width = 960;
        _label = label;
        _strip = panel.gameObject;
    }
}
