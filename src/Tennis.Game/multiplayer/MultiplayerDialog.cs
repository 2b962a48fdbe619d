/*
 * Builds one reusable modal dialog and refills it for each message of an online match. Build
 * creates the hidden widgets once and wires both buttons to OnYes and OnNo; Show then swaps in the
 * texts and the two actions, so the same buttons serve every message. Update runs the reward count
 * that Show starts. Build has to come first, since Show and Hide use the widgets without null
 * checks.
 */
namespace Tennis.Game.Multiplayer;

/// <summary>
/// The two-button dialog of an online match: the result with its counted-up reward, and the rematch exchange.
/// A button acts at most once per <see cref="Show"/>; the reward counts up over two seconds of real time.
/// </summary>
public class MultiplayerDialog : Component
{
    public const string YesButtonName = "MultiplayerYes";
    public const string NoButtonName = "MultiplayerNo";

    public UILabel header = null!;
    public UILabel text = null!;
    public UILabel yesLabel = null!;
    public UILabel noLabel = null!;
    public UILabel scoreLabel = null!;
    public UIButton yesButton = null!;
    public UIButton noButton = null!;
    public GameObject window = null!;

    /// <summary>
    /// Replaced by each Show and cleared by the press that runs it; null also means that Show hides
    /// the button.
    /// </summary>
    public Action? onYes;
    public Action? onNo;
    public int setScore;
    /// <summary>
    /// Progress of the count from 0 to 1, not seconds.
    /// </summary>
    public float scoreTime;
    public bool updateScore;

    public bool isShown => window != null && window.activeSelf;

    /// <summary>
    /// A null action hides its button, whatever its label says. A score of 0 or less leaves the
    /// reward label and any running count as they are.
    /// </summary>
    public void Show(string headerText, string textText, string yesLabelText, string noLabelText, Action? onYesAction, Action? onNoAction, int score)
    {
        window.SetActive(true);
        header.text = headerText;
        text.text = textText;
        yesLabel.text = yesLabelText;
        noLabel.text = noLabelText;
        onYes = onYesAction;
        onNo = onNoAction;
        yesButton.gameObject.SetActive(onYesAction != null);
        noButton.gameObject.SetActive(onNoAction != null);
        // Two buttons side by side; one alone stands in the middle.
        bool both = onYesAction != null && onNoAction != null;
        // Buttons are 220 wide, so centres at -125 and 125 leave a gap of 30 between them.
        PlaceButton(yesButton, both ? -ButtonSpacing : 0f);
        PlaceButton(noButton, both ? ButtonSpacing : 0f);
        if (score > 0)
        {
            setScore = score;
            scoreTime = 0f;
            updateScore = true;
            scoreLabel.gameObject.SetActive(true);
            scoreLabel.text = "Score: +0";
        }
    }

    /// <summary>How far each of two buttons stands from the middle.</summary>
    public const float ButtonSpacing = 125f;

    /// <summary>
    /// Changes x only, keeping the height Build gave the button.
    /// </summary>
    private static void PlaceButton(UIButton button, float x)
    {
        var p = button.transform.localPosition;
        button.transform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    public void Hide() => window.SetActive(false);

    public void OnYes()
    {
        // The action may call Show, which stores new actions; clearing before the call keeps those
        // from being wiped afterwards, and a second press finds null.
        var a = onYes;
        onYes = null;
        a?.Invoke();
    }

    public void OnNo()
    {
        var a = onNo;
        onNo = null;
        a?.Invoke();
    }

    protected override void Update()
    {
        if (!updateScore) return;
        // Unscaled time keeps the count independent of the game speed, which the match changes and
        // sets to 0 when the opponent leaves.
        scoreTime += Time.unscaledDeltaTime * 0.5f;
        // The cast drops fractions: a reward of 200 reads +50 after half a second (progress 0.25).
        // The cap at 1 makes the last text exactly the full reward.
        scoreLabel.text = "Score: +" + (int)(MathF.Min(scoreTime, 1f) * setScore);
        if (scoreTime >= 1f) updateScore = false;
    }

    /// <summary>The dialog over the match display, hidden until shown.</summary>
    public static MultiplayerDialog Build(Transform root)
    {
        var holder = new GameObject("MultiplayerDialog", root);
        var dialog = holder.AddComponent<MultiplayerDialog>();
        var panel = UIBuild.Panel(holder.transform, "MultiplayerDialogLayer", 110);
        panel.modal = true;
        var layer = panel.gameObject;
        dialog.window = layer;
        var dim = UIBuild.Sprite(layer.transform, "Backdrop", "white", Vector2.Zero, new Vector2(8000, 8000), new Color(0.02f, 0.04f, 0.08f, 0.55f));
        dim.gameObject.AddComponent<UICollider>();
        var size = new Vector2(620, 360);
        UIBuild.Sprite(layer.transform, "Background", "panel", Vector2.Zero, size, depth: 2, type: SpriteType.Sliced);
        // The centre at 360 / 2 - 34 = 146 puts the 68-high strip flush with the panel's top edge
        // at 180.
        UIBuild.Sprite(layer.transform, "HeaderBack", "panel-header", new Vector2(0, size.Y / 2 - 34), new Vector2(size.X, 68), depth: 3, type: SpriteType.Sliced);
        dialog.header = UIBuild.Label(layer.transform, "Header", "", new Vector2(0, size.Y / 2 - 34), 34, Color.white, UILabel.BoldFont, 4);
        var ink = new Color(0.14f, 0.18f, 0.26f);
        dialog.text = UIBuild.Label(layer.transform, "Text", "", new Vector2(0, 30), 26, ink, depth: 4);
        dialog.text.overflow = LabelOverflow.ShrinkContent;
        dialog.text.size = new Vector2(size.X - 70, 120);
        dialog.scoreLabel = UIBuild.Label(layer.transform, "Score", "", new Vector2(0, -50), 28, new Color(0.1f, 0.45f, 0.15f), UILabel.BoldFont, 4);
        dialog.scoreLabel.gameObject.SetActive(false);
        var buttonSize = new Vector2(220, 68);
        dialog.yesButton = UIBuild.Button(layer.transform, YesButtonName, "btn-green", "", new Vector2(-ButtonSpacing, -size.Y / 2 + 58), buttonSize, dialog.OnYes, 30, 5);
        dialog.noButton = UIBuild.Button(layer.transform, NoButtonName, "btn-red", "", new Vector2(ButtonSpacing, -size.Y / 2 + 58), buttonSize, dialog.OnNo, 30, 5);
        // The labels are the buttons' own children, kept here so that Show can rename the buttons.
        dialog.yesLabel = dialog.yesButton.GetComponentInChildren<UILabel>()!;
        dialog.noLabel = dialog.noButton.GetComponentInChildren<UILabel>()!;
        layer.SetActive(false);
        return dialog;
    }
}
