/*
 * Builds a complete UI screen in code, with fixed sample content, under one UIRoot. Build lays
 * three columns side by side on the "Gallery" panel, while the header and the dialog get panels of
 * their own with higher depths. WidgetGalleryAnimator goes on the root last and finds its two
 * targets, "Coins" and "BarFill", by name, so those names tie the builders to the animation.
 * Positions are in UI units measured from each parent, with y pointing up.
 */
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI;

namespace Tennis.Game.Dev;

/// <summary>
/// A screen with one of every widget kind, for looking at the UI and for driving it in tests:
/// labels, buttons in each state, a bar, a text field, icons, a scrolling list, a flag grid and a dialog.
/// </summary>
public static class WidgetGalleryScene
{
    public const string SceneName = "WidgetGallery";

    private static readonly Color Ink = new(0.12f, 0.16f, 0.22f);
    private static readonly Color Cream = new(1f, 0.97f, 0.9f);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);

    /// <summary>
    /// The order matters: a country's index gives its rank, its row shade and its points in
    /// BuildList.
    /// </summary>
    private static readonly GameConstants.Flags[] ListCountries =
    {
        GameConstants.Flags.Australia, GameConstants.Flags.Brazil, GameConstants.Flags.Canada, GameConstants.Flags.France,
        GameConstants.Flags.Germany, GameConstants.Flags.India, GameConstants.Flags.Italy, GameConstants.Flags.Japan,
        GameConstants.Flags.Spain, GameConstants.Flags.Sweden, GameConstants.Flags.UK, GameConstants.Flags.US,
    };

    public static void Build()
    {
        var root = UIRoot.Create();
        var screen = UIBuild.Panel(root.transform, "Gallery", 0).transform;
        UIBuild.Sprite(screen, "Background", "bg-court", Vector2.Zero, new Vector2(2600, 1500), depth: -10);

        // The header and dialog hang from the root, not from the gallery panel, so that each is a
        // panel with its own depth.
        BuildHeader(root.transform);
        BuildLabels(UIBuild.Child(screen, "Labels", new Vector2(-420, 0)).transform);
        BuildControls(UIBuild.Child(screen, "Controls", new Vector2(0, 0)).transform);
        BuildList(UIBuild.Child(screen, "Lists", new Vector2(420, 0)).transform);
        BuildDialog(root.transform);
        root.gameObject.AddComponent<WidgetGalleryAnimator>();
    }

    private static void BuildHeader(Transform root)
    {
        var bar = UIBuild.Panel(root, "Header", 1).gameObject;
        var anchor = bar.AddComponent<UIAnchor>();
        anchor.side = AnchorSide.Top;
        // Half the bar's height of 80, so the bar's upper edge meets the top of the screen.
        anchor.offset = new Vector2(0, -40);
        UIBuild.Sprite(bar.transform, "HeaderBar", "panel-dark", Vector2.Zero, new Vector2(2600, 80), type: SpriteType.Sliced);

        var left = UIBuild.Child(bar.transform, "TitleAnchor", Vector2.Zero);
        left.AddComponent<UIAnchor>().side = AnchorSide.TopLeft;
        left.GetComponent<UIAnchor>()!.offset = new Vector2(30, -40);
        var title = UIBuild.Label(left.transform, "Title", "Widget Gallery", Vector2.Zero, 36, Cream, UILabel.BoldFont, 2);
        // The pivot at the left edge makes the text grow rightwards from the anchor, so a longer
        // title doesn't run off the screen.
        title.pivot = new Vector2(0, 0.5f);
        title.effect = LabelEffect.Outline;
        title.effectColor = new Color(0, 0, 0, 0.6f);
        title.effectDistance = new Vector2(2, 2);

        var right = UIBuild.Child(bar.transform, "CoinsAnchor", Vector2.Zero);
        var ra = right.AddComponent<UIAnchor>();
        ra.side = AnchorSide.TopRight;
        ra.offset = new Vector2(-30, -40);
        // The pill is 220 wide and centred at -110, which puts its right edge on the anchor, 30 in
        // from the side of the screen.
        UIBuild.Sprite(right.transform, "CoinsBack", "panel-pill", new Vector2(-110, 0), new Vector2(220, 52), depth: 1, type: SpriteType.Sliced);
        // WidgetGalleryAnimator finds this label by its name and counts it from 0 up to the same
        // 1250, so change the name, the number or the wording in both places.
        var coins = UIBuild.Label(right.transform, "Coins", "1250 (Ball)", new Vector2(-110, 0), 28, Gold, UILabel.BoldFont, 2);
        coins.effect = LabelEffect.Shadow;
    }

    private static void BuildLabels(Transform col)
    {
        Card(col, "LabelsCard", new Vector2(0, -10), new Vector2(380, 560), "Labels");
        UIBuild.Label(col, "Plain", "Plain label, 24 px", new Vector2(0, 180), 24, Ink, depth: 2);

        var shadow = UIBuild.Label(col, "Shadowed", "Shadowed text", new Vector2(0, 130), 30, new Color(0.25f, 0.55f, 0.9f), UILabel.BoldFont, 2);
        shadow.effect = LabelEffect.Shadow;
        shadow.effectColor = new Color(0.05f, 0.1f, 0.25f, 0.35f);
        shadow.effectDistance = new Vector2(2, -3);

        var outline = UIBuild.Label(col, "Outlined", "GAME, SET!", new Vector2(0, 75), 40, Gold, UILabel.BoldFont, 2);
        outline.effect = LabelEffect.Outline;
        outline.effectColor = new Color(0.35f, 0.12f, 0.02f);
        outline.effectDistance = new Vector2(2.5f, 2.5f);

        var left = UIBuild.Label(col, "LeftAligned", "Left\nAligned", new Vector2(-160, 5), 20, Ink, depth: 2);
        // With the pivot on the left edge, x = -160 is where the text begins; the right-aligned
        // label mirrors this at 160. Both stay 30 inside the card, which reaches 190 to each side.
        left.pivot = new Vector2(0, 0.5f);
        left.alignment = TextAlignment.Left;
        var rightAligned = UIBuild.Label(col, "RightAligned", "Right\nAligned", new Vector2(160, 5), 20, Ink, depth: 2);
        rightAligned.pivot = new Vector2(1, 0.5f);
        rightAligned.alignment = TextAlignment.Right;

        var wrapped = UIBuild.Label(col, "Wrapped",
            "If you like this game, please Rate It! More ratings means more New Features!",
            new Vector2(0, -85), 20, Ink, depth: 2);
        // The width is held at 330 and the text wraps within it, so a longer sentence makes the
        // label taller, not wider. That leaves 25 free on each side of the 380-wide card.
        wrapped.overflow = LabelOverflow.ResizeHeight;
        wrapped.width = 330;

        UIBuild.Label(col, "Reward", "Win 3 Multiplayer Games +15(Ball)", new Vector2(0, -165), 20, new Color(0.1f, 0.45f, 0.2f), UILabel.BoldFont, 2);
        UIBuild.Label(col, "Small", "Small print: 14 px stays sharp", new Vector2(0, -210), 14, new Color(0.35f, 0.38f, 0.45f), depth: 2);
    }

    private static void BuildControls(Transform col)
    {
        Card(col, "ControlsCard", new Vector2(0, 130), new Vector2(400, 280), "Buttons");
        // Two columns centred at -92 and 92 with buttons 170 wide leave a gap of 14 between them.
        var size = new Vector2(170, 60);
        UIBuild.Button(col, "PlayButton", "btn-green", "Play", new Vector2(-92, 160), size, depth: 3);
        // The state is set by hand so that the hover look can be seen without a pointer over the
        // button; the next button does the same for the pressed look.
        UIBuild.Button(col, "HoverButton", "btn-green", "Hover", new Vector2(92, 160), size, depth: 3).SetState(ButtonState.Hover, true);
        UIBuild.Button(col, "PressedButton", "btn-green", "Pressed", new Vector2(-92, 85), size, depth: 3).SetState(ButtonState.Pressed, true);
        UIBuild.Button(col, "DisabledButton", "btn-red", "Disabled", new Vector2(92, 85), size, depth: 3).isEnabled = false;
        var clicks = UIBuild.Label(col, "ClickCount", "Clicks: 0", new Vector2(0, 30), 20, Ink, depth: 3);
        // The click handler captures this local, so the count lives on after the method returns.
        // It is raised before it is shown, so the first click reads "Clicks: 1".
        var count = 0;
        // Looks the button up by the name given above; renaming one without the other leaves
        // nothing to attach the handler to.
        UIBuild.Find<UIButton>("PlayButton")!.onClick += () => Zel.ChangeText(clicks, "Clicks: " + ++count);

        UIBuild.Label(col, "BarCaption", "Career progress", new Vector2(-180, -28), 18, Cream, UILabel.BoldFont, 2).pivot = new Vector2(0, 0.5f);
        UIBuild.Sprite(col, "BarBack", "bar-back", new Vector2(0, -55), new Vector2(380, 30), depth: 2, type: SpriteType.Sliced);
        // Smaller than its back by 6 each way, which leaves a rim of 3 all round. The Pulse
        // coroutine finds this sprite by name and drives its fill.
        var fill = UIBuild.Sprite(col, "BarFill", "bar-fill", new Vector2(0, -55), new Vector2(374, 24), depth: 3, type: SpriteType.Filled);
        // Shown until Pulse starts, which then begins from 0.15.
        fill.fillAmount = 0.65f;

        UIBuild.Label(col, "InputCaption", "Your name", new Vector2(-180, -88), 18, Cream, UILabel.BoldFont, 2).pivot = new Vector2(0, 0.5f);
        var input = UIBuild.Input(col, "NameInput", "input-back", new Vector2(0, -122), new Vector2(380, 54), "Type your name", 24, 2);
        input.characterLimit = 16;
        input.activeColor = Ink;
        input.defaultColor = new Color(0.55f, 0.58f, 0.62f);
        // Ten characters, within the limit of 16 set above.
        input.value = "Player One";
        // Selects the field straight away, so the gallery opens with the text input as the
        // selected widget.
        UIEventSystem.Select(input.gameObject);

    }

    private static void BuildList(Transform col)
    {
        Card(col, "ListCard", new Vector2(0, 40), new Vector2(380, 460), "League");
        var view = UIBuild.ScrollView(col, "LeagueScroll", new Vector2(0, 20), new Vector2(360, 380), ScrollMovement.Vertical, 2);
        // Relies on the scroll view's first child being its content holder; the table and all the
        // rows go in there.
        var content = view.transform.GetChild(0);
        // The view is 360 by 380, so its top left corner is at (-180, 190). Starting 5 inside it
        // leaves the 350-wide rows a margin of 5 on both sides.
        content.localPosition = new Vector3(-175, 185, 0);
        var table = content.gameObject.AddComponent<UITable>();
        table.columns = 1;
        table.padding = new Vector2(0, 3);
        // Names are compared as text, which is why the row numbers are padded to two digits:
        // without that, Row10 would come before Row2.
        table.sorting = LayoutSorting.Alphabetic;
        for (int i = 0; i < ListCountries.Length; i++)
        {
            var flag = ListCountries[i];
            // Rows are named by rank so the table keeps them in order.
            var row = UIBuild.Sprite(content, $"Row{i + 1:00}", i % 2 == 0 ? "row-light" : "row-dark", Vector2.Zero, new Vector2(350, 54), depth: 1, type: SpriteType.Sliced);
            // With the pivot in the top left corner, the row's children are placed from there: y =
            // -27 is the middle of its height of 54.
            row.pivot = new Vector2(0, 1);
            row.gameObject.AddComponent<UICollider>();
            UIBuild.Label(row.transform, "Rank", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(26, -27), 22, Ink, UILabel.BoldFont, 2);
            // The sprite name comes from the enum name in lower case, so UK asks for "uk-flag". A
            // country added to the list needs a sprite named that way.
            UIBuild.Sprite(row.transform, "Flag", flag.ToString().ToLowerInvariant() + "-flag", new Vector2(74, -27), new Vector2(48, 32), depth: 2);
            var name = UIBuild.Label(row.transform, "Name", flag.ToString(), new Vector2(110, -27), 22, Ink, depth: 2);
            name.pivot = new Vector2(0, 0.5f);
            // Falls by 3 a row, from 36 down to 3 for the twelfth country; a thirteenth would show
            // 0 and a fourteenth a negative number.
            var pts = UIBuild.Label(row.transform, "Points", (36 - i * 3) + " pts", new Vector2(335, -27), 20, new Color(0.3f, 0.34f, 0.4f), depth: 2);
            pts.pivot = new Vector2(1, 0.5f);
        }

        var icons = new[] { "icon-ball", "icon-star", "icon-star-empty", "icon-lock", "icon-trophy", "icon-medal" };
        // Steps of 62 from -155 put the sixth icon at 155, so the row is centred under the list.
        for (int i = 0; i < icons.Length; i++)
            UIBuild.Sprite(col, "Icon-" + icons[i], icons[i], new Vector2(-155 + i * 62, -292), new Vector2(46, 46), depth: 2);

        var grid = UIBuild.Child(col, "FlagGrid", new Vector2(0, -228)).AddComponent<UIGrid>();
        grid.cellWidth = 62;
        grid.cellHeight = 46;
        // The six flags below fill exactly one line of 6 * 62 = 372; a seventh would start
        // another. The grid places them, so they are created at zero.
        grid.maxPerLine = 6;
        grid.centered = true;
        foreach (var f in new[] { GameConstants.Flags.Austria, GameConstants.Flags.China, GameConstants.Flags.Czech, GameConstants.Flags.Denmark, GameConstants.Flags.Hungary, GameConstants.Flags.Korea })
            UIBuild.Sprite(grid.transform, f.ToString(), f.ToString().ToLowerInvariant() + "-flag", Vector2.Zero, new Vector2(54, 36), depth: 2);
    }

    private static void BuildDialog(Transform root)
    {
        // Depth 10 is above the gallery's 0 and the header's 1, so the dialog covers both.
        var layer = UIBuild.Panel(root, "Dialog", 10, new Vector2(0, -250));
        layer.modal = true;
        var d = layer.transform;
        UIBuild.Sprite(d, "DialogShadow", "shadow", new Vector2(6, -8), new Vector2(460, 200), new Color(0, 0, 0, 0.45f), type: SpriteType.Sliced);
        UIBuild.Sprite(d, "DialogBack", "panel", Vector2.Zero, new Vector2(440, 180), depth: 1, type: SpriteType.Sliced);
        // 48 high and centred at 66, so its top is at 90, level with the top of the 180-high
        // panel.
        UIBuild.Sprite(d, "DialogHeaderBack", "panel-header", new Vector2(0, 66), new Vector2(440, 48), depth: 2, type: SpriteType.Sliced);
        UIBuild.Label(d, "Header", "Exit App?", new Vector2(0, 66), 26, Color.white, UILabel.BoldFont, 3).effect = LabelEffect.Shadow;
        UIBuild.Label(d, "Text", "Exit This App?", new Vector2(0, 12), 22, Ink, depth: 3);
        // Both answers merely hide the dialog. Yes does not leave the app, and nothing in this
        // class shows the dialog again.
        UIBuild.Button(d, "Yes", "btn-green", "Yes", new Vector2(-100, -50), new Vector2(160, 54), () => layer.gameObject.SetActive(false), 24, 3);
        UIBuild.Button(d, "No", "btn-red", "No", new Vector2(100, -50), new Vector2(160, 54), () => layer.gameObject.SetActive(false), 24, 3);
    }

    /// <summary>
    /// Draws a titled panel as siblings under the parent, not as a container, so a card's content
    /// is placed in the column's coordinates. It uses depths 0 to 2, so content needs a depth above
    /// 0 to show over the panel.
    /// </summary>
    private static void Card(Transform parent, string name, Vector2 pos, Vector2 size, string caption)
    {
        UIBuild.Sprite(parent, name, "panel", pos, size, depth: 0, type: SpriteType.Sliced);
        // The header is 48 high, so moving it down by 24 from the top edge keeps it flush. For the
        // 280-high "Buttons" card at y = 130 it is centred at 130 + 140 - 24 = 246.
        UIBuild.Sprite(parent, name + "Header", "panel-header", pos + new Vector2(0, size.Y / 2 - 24), new Vector2(size.X, 48), depth: 1, type: SpriteType.Sliced);
        var label = UIBuild.Label(parent, name + "Caption", caption, pos + new Vector2(0, size.Y / 2 - 24), 24, Color.white, UILabel.BoldFont, 2);
        label.effect = LabelEffect.Shadow;
    }
}

/// <summary>Keeps the gallery alive: the bar fills and empties, the coin counter counts up once.</summary>
public sealed class WidgetGalleryAnimator : Component
{
    protected override void Start()
    {
        var coins = UIBuild.Find<UILabel>("Coins");
        // Skipped when there is no such label; the bar animation below runs either way.
        if (coins != null) StartCoroutine(UIAnimTools.DoFillLabelFromTo(coins, 0, 1250, "{0} (Ball)", 0.4f));
        StartCoroutine(Pulse());
    }

    /// <summary>
    /// Runs without end once the bar is found. Each pass starts at the value where the last one
    /// stopped, 0.15 to 0.9 and back, so the bar doesn't jump. The yields hand control back while
    /// each fill plays; without them the loop would freeze the program.
    /// </summary>
    private System.Collections.IEnumerator Pulse()
    {
        var fill = UIBuild.Find<UISprite>("BarFill");
        if (fill == null) yield break;
        while (true)
        {
            yield return UIAnimTools.DoFillFromTo(fill, 0.15f, 0.9f, 2f);
            yield return UIAnimTools.DoFillFromTo(fill, 0.9f, 0.15f, 2f);
        }
    }
}
