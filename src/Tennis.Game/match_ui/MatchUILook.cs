/*
 * Assembles the match display in code and returns a MatchUI with its references filled in. Build
 * is the entry point: it prepares the sprites and the root, puts a MatchUI on a new panel, then
 * hands that component and its transform to one private builder per region. Each builder creates
 * its objects and stores in the MatchUI those that are needed later, so the MatchUI is the only
 * state the steps share. Buttons are bound to MatchUI's own methods as they are created. Several
 * regions are left inactive and show nothing until they are switched on.
 */
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>
/// Builds the match display: boards in the top corners with the pause button between them, the timing slider at
/// the bottom, the announcement halves, the timing word, the alert, bubbles, hand, versus panel, chat buttons, the
/// split-screen boards and view button, and the display's objects in the court (arrow, spin marker, sparks,
/// table marker). The shared dialog is built too when the scene has none (the pause question needs it).
/// </summary>
public static class MatchUILook
{
    /// <summary>
    /// Panel depths: a higher number draws in front. The versus panel needs the larger one so that
    /// its dimming sheet covers the boards and buttons of the display.
    /// </summary>
    public const int HudDepth = 10;
    public const int VsDepth = 60;

    private static readonly Color Ink = new(0.12f, 0.15f, 0.22f);
    private static readonly Color Cream = new(1f, 0.97f, 0.9f);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);

    public static MatchUI Build(Transform? uiRoot = null, bool showFps = false)
    {
        // Comes first because the builders below refer to sprites by name or through HudSprites.
        HudSprites.EnsureRegistered();
        var root = uiRoot ?? UIRoot.Create("Match HUD Root").transform;
        if (UIDialog.instance == null) UIDialogLook.Build(root);

        var hudObject = UIBuild.Panel(root, "Match HUD", HudDepth).gameObject;
        var ui = hudObject.AddComponent<MatchUI>();
        var hud = hudObject.transform;

        BuildSingles(ui, hud);
        BuildPauseButton(ui, hud);
        BuildHalves(ui, hud);
        BuildSplitScreen(ui, hud);
        BuildFeedback(ui, hud, showFps);
        BuildVersus(ui, hud);
        BuildChat(ui, hud);
        BuildCourtObjects(ui);
        // Adds the cue component to the same object as the MatchUI. Its sprites use depths -3 to
        // -1, so they stay under the words and boards although they are created last.
        TimingCue.Build(ui, hud);

        ui.LoadSounds();
        // Has to follow BuildHalves, which is where textEffect is assigned.
        if (ui.textEffect != null) ui.textEffect.sound = Resources.Load<AudioClip>("Sounds/announce");
        return ui;
    }

    /// <summary>
    /// Creates an empty child held at one edge or corner of the screen. The offset counts right and
    /// up as positive, so things at the top need a negative Y and things at the right a negative X.
    /// Contents go underneath it, with positions relative to the anchored point.
    /// </summary>
    private static GameObject Anchored(Transform parent, string name, AnchorSide side, Vector2 offset)
    {
        var go = UIBuild.Child(parent, name, Vector2.Zero);
        var anchor = go.AddComponent<UIAnchor>();
        anchor.side = side;
        anchor.offset = offset;
        return go;
    }

    private static void BuildSingles(MatchUI ui, Transform hud)
    {
        var singles = UIBuild.Child(hud, "Singles", Vector2.Zero);
        ui.singlesUI = singles;
        // Boards are placed by their centre, so half their size is added to the margins of 16 at
        // the side and 14 at the top. A board 300 wide, for example, would sit with its centre 166
        // in from the edge.
        var halfBoard = UIPlayerScoreBoard.Size / 2f;
        var left = Anchored(singles.transform, "Board 1 Anchor", AnchorSide.TopLeft, new Vector2(halfBoard.X + 16, -halfBoard.Y - 14));
        var right = Anchored(singles.transform, "Board 2 Anchor", AnchorSide.TopRight, new Vector2(-halfBoard.X - 16, -halfBoard.Y - 14));
        // List order matters: index 0 is the left board and index 1 the mirrored right one.
        ui.scoreBoards.Add(UIPlayerScoreBoard.Build(left.transform, "Board 1", mirrored: false));
        ui.scoreBoards.Add(UIPlayerScoreBoard.Build(right.transform, "Board 2", mirrored: true));

        var bottom = Anchored(singles.transform, "Slider Anchor", AnchorSide.Bottom, new Vector2(0, 34));
        ui.timingSlider = UITimingSlider.Build(bottom.transform, "Timing Slider");
    }

    private static void BuildPauseButton(MatchUI ui, Transform hud)
    {
        var top = Anchored(hud, "Pause Anchor", AnchorSide.Top, new Vector2(0, -45));
        var button = UIBuild.Button(top.transform, "Pause Button", "panel-pill", "", Vector2.Zero, new Vector2(60, 60), ui.showPauseMenu, depth: 3);
        // The button has no caption; these two bars form its pause sign. Each is 9 wide and
        // centred 8 from the middle, which leaves a gap of 7. Depth 5 puts them above the button's
        // 3.
        foreach (float x in new[] { -8f, 8f })
            UIBuild.Sprite(button.transform, "Bar", HudSprites.Chip, new Vector2(x, 0), new Vector2(9, 26), Color.white, 5, SpriteType.Simple);
        ui.pauseButton = button.gameObject;
    }

    private static void BuildHalves(MatchUI ui, Transform hud)
    {
        for (int i = 0; i < 2; i++)
        {
            var half = UIBuild.Child(hud, "Half " + (i + 1), Vector2.Zero).transform;
            ui.halves[i] = half;
            var effect = UIAnnouncement.Build(half, i == 0 ? "Announcement" : "Announcement 2", 30);
            if (i == 0) ui.textEffect = effect;
            else
            {
                ui.textEffectCam2 = effect;
                effect.gameObject.SetActive(false);
            }
            // The split boards hang under the halves, not under the SplitScreen object, so
            // switching that object on does not reveal them; each board has to be activated
            // itself.
            var board = UIPlayerScoreBoard.Build(half, "Split Board " + (i + 1), mirrored: false);
            board.gameObject.SetActive(false);
            ui.splitScreenScoreBoards.Add(board);
        }
    }

    private static void BuildSplitScreen(MatchUI ui, Transform hud)
    {
        var split = UIBuild.Child(hud, "SplitScreen", Vector2.Zero);
        ui.splitScreenUI = split;
        // Far taller than the screen, so the line runs from top to bottom at any resolution
        // without being anchored.
        UIBuild.Sprite(split.transform, "Divider", "white", Vector2.Zero, new Vector2(6, 8000), new Color(0.03f, 0.05f, 0.1f, 0.9f), 0);
        var bottom = Anchored(split.transform, "View Anchor", AnchorSide.Bottom, new Vector2(0, 52));
        var button = UIBuild.Button(bottom.transform, "View Button", "panel-pill", "", Vector2.Zero, new Vector2(76, 76), ui.OnChangeCameraView, depth: 3);
        UIBuild.Sprite(button.transform, "Device", HudSprites.Device, Vector2.Zero, new Vector2(48, 48), Color.white, 5);
        ui.cameraButton = button.gameObject;
        split.SetActive(false);
    }

    /// <summary>The name of the label that shows a stroke's timing word ("Great", "Late", ...) while it is up.</summary>
    public const string TimingWordName = "Quality";

    private static void BuildFeedback(MatchUI ui, Transform hud, bool showFps)
    {
        ui.qualityLabel = QualityWord(hud, TimingWordName);
        ui.qualityLabel2 = QualityWord(hud, "Quality 2");

        // Depth 25 keeps the alert in front of the timing words, which use 20.
        var alert = UIBuild.Label(hud, "Alert", "", new Vector2(0, -170), 28, Gold, UILabel.BoldFont, 25);
        alert.effect = LabelEffect.Outline;
        alert.effectColor = new Color(0.2f, 0.05f, 0.02f, 0.9f);
        alert.overflow = LabelOverflow.ResizeHeight;
        alert.width = 900;
        alert.gameObject.SetActive(false);
        ui.alertText = alert;

        ui.notification = UINotification.Build(hud, "Notification", 40);
        for (int i = 0; i < 2; i++) ui.textNotification.Add(UINotification.Build(hud, "Chat Bubble " + (i + 1), 40));
        ui.hand = UIHand.Build(hud, "Hand", 45);

        // The frame counter must stay the last step here, since anything added below this return
        // would be missing whenever showFps is false.
        if (!showFps) return;
        var corner = Anchored(hud, "Fps Anchor", AnchorSide.BottomLeft, new Vector2(40, 20));
        ui.fps = UIBuild.Label(corner.transform, "Fps", "", Vector2.Zero, 18, Cream, depth: 20);
    }

    private static UILabel QualityWord(Transform hud, string name)
    {
        var quality = UIBuild.Label(hud, name, "", Vector2.Zero, 46, Color.white, UILabel.BoldFont, 20);
        quality.effect = LabelEffect.Outline;
        quality.effectColor = new Color(0.03f, 0.05f, 0.12f, 0.9f);
        quality.effectDistance = new Vector2(3, 3);
        quality.gameObject.SetActive(false);
        return quality;
    }

    private static void BuildVersus(MatchUI ui, Transform hud)
    {
        var panel = UIBuild.Panel(hud, "Versus", VsDepth);
        ui.vsPanel = panel.gameObject;
        var t = panel.transform;
        UIBuild.Sprite(t, "Dim", "white", Vector2.Zero, new Vector2(8000, 8000), new Color(0.02f, 0.04f, 0.08f, 0.35f), 0);
        var size = new Vector2(760, 400);
        // 40 larger than the window each way and shifted by (8, -12), so it shows 28 past the
        // right edge and 32 past the bottom, but only 12 at the left and 8 at the top.
        UIBuild.Sprite(t, "Shadow", "shadow", new Vector2(8, -12), size + new Vector2(40, 40), new Color(0, 0, 0, 0.5f), 1, SpriteType.Sliced);
        UIBuild.Sprite(t, "Window", "panel", Vector2.Zero, size, depth: 2, type: SpriteType.Sliced);
        // The window's top edge is at 400 / 2 = 200. A 60 high header centred at 170 spans 140 to
        // 200 and so lies flush with it.
        UIBuild.Sprite(t, "Header", "panel-header", new Vector2(0, size.Y / 2 - 30), new Vector2(size.X, 60), depth: 3, type: SpriteType.Sliced);

        var title = UIBuild.Label(t, "Title", "Match", new Vector2(0, size.Y / 2 - 30), 30, Color.white, UILabel.BoldFont, 5);
        title.effect = LabelEffect.Shadow;
        ui.vsTitle = title;

        var vs = UIBuild.Label(t, "VS", "VS", new Vector2(0, 70), 64, Gold, UILabel.BoldFont, 5);
        vs.effect = LabelEffect.Outline;
        vs.effectColor = new Color(0.45f, 0.2f, 0.02f);
        vs.effectDistance = new Vector2(3, 3);

        var stats = UIBuild.Child(t, "Statistics", Vector2.Zero);
        ui.vsStatistics = stats;
        for (int i = 0; i < 2; i++)
        {
            float x = i == 0 ? -225f : 225f;
            var flag = UIBuild.Sprite(t, "Flag " + (i + 1), "uk-flag", new Vector2(x, 92), new Vector2(108, 72), depth: 4);
            // The same centre as the flag, 10 larger each way and one depth lower, which leaves a
            // border of 5 round the flag.
            UIBuild.Sprite(t, "Flag Frame " + (i + 1), HudSprites.Chip, new Vector2(x, 92), new Vector2(118, 82), new Color(0.85f, 0.82f, 0.74f), 3, SpriteType.Sliced);
            var name = UIBuild.Label(t, "Name " + (i + 1), "", new Vector2(x, 28), 30, Ink, UILabel.BoldFont, 4);
            // A long name is shrunk to one line within 260, so it spans 95 to 355 from the centre
            // and stays inside the window's half width of 380.
            name.overflow = LabelOverflow.ShrinkContent;
            name.maxLineCount = 1;
            name.size = new Vector2(260, 40);
            if (i == 0) { ui.vsFlag1 = flag; ui.vsName1 = name; }
            else { ui.vsFlag2 = flag; ui.vsName2 = name; }

            // Entries are filled in place, not added, so multVSUI must already hold two when this
            // runs.
            var show = ui.multVSUI[i];
            show.wins = StatLine(stats.transform, "Wins", new Vector2(x, -8));
            show.score = StatLine(stats.transform, "Score", new Vector2(x, -34));
            show.winPercent = StatLine(stats.transform, "Win", new Vector2(x, -60));
        }
        // Flags and names are children of the panel itself, so they remain visible while the
        // statistics are hidden.
        stats.SetActive(false);

        var text = UIBuild.Label(t, "Text", "", new Vector2(0, -80), 24, Ink, depth: 4);
        text.overflow = LabelOverflow.ShrinkContent;
        text.size = new Vector2(size.X - 80, 90);
        text.lineSpacing = 3;
        ui.vsText = text;

        // Centred at -190 and 70 high, the button reaches down to -225 and overhangs the window's
        // bottom edge at -200 by 25.
        var button = UIBuild.Button(t, "Play Button", "btn-green", "Play", new Vector2(0, -size.Y / 2 + 10), new Vector2(230, 70), ui.OnVSClick, 32, 6);
        ui.vsButton = button.gameObject;
        panel.gameObject.SetActive(false);
    }

    /// <summary>A caption on the left and its value on the right, one line of the versus statistics.</summary>
    private static UILabel StatLine(Transform parent, string caption, Vector2 at)
    {
        // The pivots make both labels grow away from the middle: the caption ends 10 left of the
        // given point and the value starts 10 right of it, whatever their lengths. Only the value
        // label is returned, because the caption's text is fixed here.
        var c = UIBuild.Label(parent, caption + " Caption", caption, at + new Vector2(-10, 0), 20, new Color(0.4f, 0.43f, 0.5f), depth: 4);
        c.pivot = new Vector2(1, 0.5f);
        c.alignment = TextAlignment.Right;
        var v = UIBuild.Label(parent, caption, "", at + new Vector2(10, 0), 20, Ink, UILabel.BoldFont, 4);
        v.pivot = new Vector2(0, 0.5f);
        v.alignment = TextAlignment.Left;
        return v;
    }

    private static void BuildChat(MatchUI ui, Transform hud)
    {
        // The buttons are 240 wide and centred on the anchor, so an offset of 140 leaves 20 free
        // at the screen's left edge.
        var corner = Anchored(hud, "Chat", AnchorSide.BottomLeft, new Vector2(140, 110));
        ui.messageButtons = corner;
        var good = UIBuild.Button(corner.transform, "Good Message", "btn-green", "", new Vector2(0, 36), new Vector2(240, 58), ui.OnGoodButton, 22, 3);
        var bad = UIBuild.Button(corner.transform, "Bad Message", "btn-red", "", new Vector2(0, -32), new Vector2(240, 58), ui.OnBadButton, 22, 3);
        ui.goodButtonLabel = good.GetComponentInChildren<UILabel>();
        ui.badButtonLabel = bad.GetComponentInChildren<UILabel>();
        foreach (var l in new[] { ui.goodButtonLabel, ui.badButtonLabel })
        {
            if (l == null) continue;
            l.overflow = LabelOverflow.ShrinkContent;
            l.maxLineCount = 2;
            // Leaves 10 free at each side of the 240 by 58 button and 5 above and below; longer
            // messages wrap to two lines and shrink to fit.
            l.size = new Vector2(220, 48);
        }
        corner.SetActive(false);
    }

    private static void BuildCourtObjects(MatchUI ui)
    {
        // Created without a parent, so these objects live in the court's space and are not hidden
        // or moved along with the display's panel.
        var world = new GameObject("Match HUD World").transform;
        ui.pointer = AimArrow.Create("Pointer", world, Color.white);
        ui.spinMarker = SpinMarker.Create(world);
        ui.sparkParticle = SparkPool.Create(world);
        ui.tableMarker = TableMarker.Create(world);
    }
}
