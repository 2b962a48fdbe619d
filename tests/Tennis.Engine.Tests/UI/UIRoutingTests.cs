/*
 * Checks which widget gets a pointer event and what it does with it, then how the root and anchors
 * map widgets to window positions. Each test builds widgets under a fresh root, runs a frame so
 * that they are in place, and feeds pointer input through the shared kit, which runs a further
 * frame per press or release. Positions are in window pixels with y upwards from the bottom left,
 * so a widget at the root's origin sits at (640, 360) in the 1280 x 720 window.
 */
using System.Numerics;
using static Tennis.Engine.Tests.UI.UITestKit;

namespace Tennis.Engine.Tests.UI;

public sealed class UIRoutingTests : EngineTestBase
{
    private readonly UIRoot _root;

    public UIRoutingTests()
    {
        // The window size is static and is set before the root is created, so that hard-coded
        // points such as (640, 360) hold at scale 1.
        Screen.width = 1280;
        Screen.height = 720;
        _root = UIRoot.Create();
    }

    public override void Dispose()
    {
        base.Dispose();
        // The scaling and anchor tests resize the window; without this the size would carry over
        // into the next test that doesn't set its own.
        Screen.width = 1280;
        Screen.height = 720;
    }

    [Fact]
    public void A_click_on_a_button_raises_its_click_once_and_a_click_beside_it_does_not()
    {
        int clicks = 0;
        var b = Button(_root.transform, "Play", Vector2.Zero, onClick: () => clicks++);
        Frame();
        Click(b.GetComponent<UIWidget>()!);
        Assert.Equal(1, clicks);
        // The button is 100 wide, so its edge is 50 from the centre and 200 is well clear of it.
        Click(b.GetComponent<UIWidget>()!.screenCenter + new Vector2(200, 0));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_tap_pressed_and_released_between_frames_still_clicks()
    {
        int clicks = 0;
        var b = Button(_root.transform, "Play", Vector2.Zero, onClick: () => clicks++);
        Frame();
        // Press and release are both handed over before a frame runs. The feed has to spread them
        // over two frames, or the press would be overwritten unseen and no click would follow.
        Input.feed.Tap(0, b.GetComponent<UIWidget>()!.screenCenter);
        Frame(); // the press
        Frame(); // the release
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(0, 0, 1, 0, "Upper")]   // same panel: the higher widget depth wins
    [InlineData(0, 5, 0, 0, "Lower")]   // a higher panel depth wins over widget depth
    [InlineData(0, 0, 0, 0, "Upper")]   // equal: the later one in the tree wins
    public void The_top_most_widget_under_the_pointer_takes_the_click(int lowerDepth, int lowerPanel, int upperDepth, int upperPanel, string expected)
    {
        string? clicked = null;
        var lowerPanelObj = UIBuild.Panel(_root.transform, "LowerPanel", lowerPanel);
        var upperPanelObj = UIBuild.Panel(_root.transform, "UpperPanel", upperPanel);
        Button(lowerPanelObj.transform, "Lower", Vector2.Zero, lowerDepth, () => clicked = "Lower");
        Button(upperPanelObj.transform, "Upper", new Vector2(10, 0), upperDepth, () => clicked = "Upper");
        Frame();
        // Lower covers x 590 to 690 and Upper, shifted by 10, covers 600 to 700, so 645 hits both
        // and the depths or the tree order have to decide.
        Click(new Vector2(645, 360));
        Assert.Equal(expected, clicked);
    }

    [Fact]
    public void A_modal_panel_blocks_everything_below_it_but_not_its_own_buttons()
    {
        int below = 0, inDialog = 0;
        Button(_root.transform, "Below", new Vector2(-300, 0), onClick: () => below++);
        var modal = UIBuild.Panel(_root.transform, "Dialog", 10);
        modal.modal = true;
        Button(modal.transform, "Ok", Vector2.Zero, onClick: () => inDialog++);
        Frame();
        // This point is on the Below button and 300 away from Ok. The modal panel therefore blocks
        // by its depth, not by having a widget of its own under the pointer.
        Click(new Vector2(640 - 300, 360));
        Click(new Vector2(640, 360));
        Assert.Equal((0, 1), (below, inDialog));

        // An inactive modal panel must stop blocking, so the same click now gets through.
        modal.gameObject.SetActive(false);
        Click(new Vector2(640 - 300, 360));
        Assert.Equal(1, below);
    }

    [Fact]
    public void Dragging_off_a_button_cancels_its_click_and_reports_drag_out_and_over()
    {
        int clicks = 0;
        var a = Button(_root.transform, "A", Vector2.Zero, onClick: () => clicks++);
        var b = Button(_root.transform, "B", new Vector2(300, 0));
        var recorderB = b.gameObject.AddComponent<EventRecorder>();
        var recorderA = a.gameObject.AddComponent<EventRecorder>();
        Frame();
        var from = a.GetComponent<UIWidget>()!.screenCenter;
        // The finger stays down on B so that the state in the middle of the drag can be checked:
        // the press still belongs to A, while B looks pressed because the drag is over it.
        Drag(from, b.GetComponent<UIWidget>()!.screenCenter, release: false);
        Assert.True(UIEventSystem.IsPressedBy(a.gameObject));
        Assert.Equal(ButtonState.Pressed, b.state);
        Release(b.GetComponent<UIWidget>()!.screenCenter);

        Assert.Equal(0, clicks);
        Assert.Contains("dragout:A", recorderA.events);
        Assert.Contains("dragover:A", recorderB.events);
        // The order matters: A hears that the drag left it before its press ends. Selection events
        // are filtered out because they are not part of this rule.
        Assert.Equal(new[] { "press:True", "dragout:A", "press:False" }, recorderA.events.Where(e => !e.StartsWith("select")).ToArray());
        Assert.DoesNotContain("click", recorderB.events);
        Assert.False(UIEventSystem.IsPressedBy(a.gameObject));
    }

    [Fact]
    public void The_mouse_hovers_buttons_only_when_a_mouse_is_present()
    {
        var b = Button(_root.transform, "A", Vector2.Zero);
        var rec = b.gameObject.AddComponent<EventRecorder>();
        Frame();
        Input.feed.SetPointer(0, new Vector2(640, 360), false);
        Frame();
        Assert.Empty(rec.events);

        // The pointer is not moved again: the position set earlier turns into a hover as soon as a
        // mouse is reported. Without one, a resting touch position must not light up buttons.
        Input.feed.mousePresent = true;
        Frame();
        Assert.Equal(ButtonState.Hover, b.state);
        Input.feed.SetPointer(0, new Vector2(10, 10), false);
        Frame();
        Assert.Equal(new[] { "hover:True", "hover:False" }, rec.events);
        Assert.Equal(ButtonState.Normal, b.state);
    }

    [Fact]
    public void A_disabled_button_ignores_clicks_and_shows_its_disabled_colour()
    {
        int clicks = 0;
        var b = Button(_root.transform, "A", Vector2.Zero, onClick: () => clicks++);
        b.disabledColor = new Color(0.5f, 0.5f, 0.5f);
        Frame();
        b.isEnabled = false;
        // The colour moves to its disabled value over time, so the exact comparison below needs
        // the tween to have finished.
        HeadlessHost.RunSeconds(0.3f);
        Click(new Vector2(640, 360));
        Assert.Equal(0, clicks);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), b.GetComponent<UIWidget>()!.color);

        b.isEnabled = true;
        Click(new Vector2(640, 360));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_colours_tween_in_real_time_even_while_the_game_is_paused()
    {
        var b = Button(_root.transform, "A", Vector2.Zero);
        b.pressed = new Color(0.2f, 0.4f, 0.6f);
        b.duration = 0.2f;
        Frame();
        Time.timeScale = 0f;
        Press(new Vector2(640, 360));
        // Press has run one frame, so this colour is taken early in the 0.2 second tween. Equal to
        // the target here would mean a jump, and unequal after 0.3 seconds would mean that the
        // pause had stopped it.
        var midway = b.GetComponent<UIWidget>()!.color;
        HeadlessHost.RunSeconds(0.3f);
        Assert.NotEqual(b.pressed, midway);
        Assert.Equal(b.pressed, b.GetComponent<UIWidget>()!.color);
    }

    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720. For 1280 x 1024 that is min(1,
    /// 1.42) = 1, and for 1920 x 1080 both give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(1280, 1024, 1f)]     // taller window: the width decides
    [InlineData(2560, 720, 1f)]      // wider window: the height decides
    public void The_root_scales_the_reference_area_to_fit_the_window(int w, int h, float scale)
    {
        Screen.width = w;
        Screen.height = h;
        // No frame runs in this test, so the root has to be told to take up the new size.
        _root.Refresh();
        Assert.Equal(scale, _root.pixelScale, 3);
        var sprite = UIBuild.Sprite(_root.transform, "S", "x", new Vector2(100, 0), new Vector2(50, 50));
        // At 1920 x 1080 the sprite lands at (960 + 100 x 1.5, 540) = (1110, 540), and its 50
        // becomes 75.
        Assert.Equal(new Vector2(w / 2f + 100 * scale, h / 2f), sprite.screenCenter);
        Assert.Equal(new Vector2(50 * scale), sprite.screenSize);
    }

    /// <summary>
    /// Offsets are scaled with the root: at 1920 x 1080 the 40 becomes 60, giving (1860, 1020). At
    /// 1600 x 720 the scale stays 1, yet the anchor still follows the real window edge, not the
    /// 1280 wide reference area.
    /// </summary>
    [Theory]
    [InlineData(AnchorSide.TopRight, 1280, 720, 1240, 680)]
    [InlineData(AnchorSide.TopRight, 1920, 1080, 1860, 1020)]
    [InlineData(AnchorSide.BottomLeft, 1600, 720, 40, 40)]
    [InlineData(AnchorSide.Top, 1600, 720, 800, 680)]
    public void Anchors_keep_widgets_at_their_window_edge(AnchorSide side, int w, int h, float x, float y)
    {
        Screen.width = w;
        Screen.height = h;
        var go = UIBuild.Child(_root.transform, "Anchored", Vector2.Zero);
        var anchor = go.AddComponent<UIAnchor>();
        anchor.side = side;
        bool right = side is AnchorSide.TopRight or AnchorSide.Right or AnchorSide.BottomRight;
        bool top = side is AnchorSide.TopLeft or AnchorSide.Top or AnchorSide.TopRight;
        // The offset points inwards from the chosen side. Top is centred horizontally and so gets
        // no x offset.
        anchor.offset = new Vector2(side == AnchorSide.Top ? 0 : right ? -40 : 40, top ? -40 : 40);
        Frame(2);
        Assert.Equal(x, go.transform.position.X, 1);
        Assert.Equal(y, go.transform.position.Y, 1);
    }

    /// <summary>
    /// Writes each callback as text in the order it arrives, so that a test can compare a whole
    /// sequence at once. Drag events carry the name of the dragged object, not of the receiver, and
    /// end after the colon when there is none.
    /// </summary>
    private sealed class EventRecorder : UIEventBehaviour
    {
        public readonly List<string> events = new();
        public override void OnHover(bool isOver) => events.Add("hover:" + isOver);
        public override void OnPress(bool isPressed) => events.Add("press:" + isPressed);
        public override void OnClick() => events.Add("click");
        public override void OnSelect(bool selected) => events.Add("select:" + selected);
        public override void OnDragOver(GameObject? dragged) => events.Add("dragover:" + dragged?.name);
        public override void OnDragOut(GameObject? dragged) => events.Add("dragout:" + dragged?.name);
    }
}
