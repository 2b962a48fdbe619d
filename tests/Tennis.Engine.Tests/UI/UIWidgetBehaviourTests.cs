/*
 * Checks scroll views, layout tables and grids, tweens, text fields, sprite lookup and alpha by
 * running frames and reading the resulting positions and values. Most tests build widgets under a
 * fresh root, run a frame for layout, act through simulated input or a direct call, and then let
 * enough time pass for the motion to settle. Sprites and resources are looked up through static
 * registries, which is why the constructor adds a provider and the clean-up takes it out again.
 * The window is 1280 x 720, so the root's origin is at (640, 360).
 */
using System.Numerics;
using static Tennis.Engine.Tests.UI.UITestKit;

namespace Tennis.Engine.Tests.UI;

public sealed class UIWidgetBehaviourTests : EngineTestBase
{
    private readonly UIRoot _root;
    private readonly MemoryResourceProvider _resources = new();

    public UIWidgetBehaviourTests()
    {
        Screen.width = 1280;
        Screen.height = 720;
        _root = UIRoot.Create();
        Resources.AddProvider(_resources);
    }

    public override void Dispose()
    {
        // Both registries are static: a provider or sprite left behind would be found by later
        // tests.
        Resources.RemoveProvider(_resources);
        SpriteRegistry.Clear();
        base.Dispose();
    }

    // A vertical list of 10 rows of 50 in a 200-high window, rows laid out by a one-column table.
    private UIScrollView List(ScrollMovement movement, Action<string>? onRowClick = null)
    {
        var view = UIBuild.ScrollView(_root.transform, "List", Vector2.Zero, new Vector2(300, 200), movement, 1);
        var content = view.transform.GetChild(0);
        // Puts the content's origin at the view's top left corner, half of 300 to the left and
        // half of 200 up. An unscrolled list therefore has y = 100, and scrolling towards its end
        // raises y.
        content.localPosition = new Vector3(-150, 100, 0);
        var table = content.gameObject.AddComponent<UITable>();
        table.columns = 1;
        for (int i = 0; i < 10; i++)
        {
            var row = UIBuild.Sprite(content, $"Row{i}", "row", Vector2.Zero, new Vector2(300, 50), depth: 1);
            // With the pivot at the top left, a row's position is its upper corner, so row i
            // starts 50 x i below the content's origin.
            row.pivot = new Vector2(0, 1);
            row.gameObject.AddComponent<UICollider>();
            var b = row.gameObject.AddComponent<UIButton>();
            // The local belongs to this pass of the loop, so each button's handler reports its own
            // row.
            string name = row.name;
            b.onClick += () => onRowClick?.Invoke(name);
        }
        // The table places the rows during a frame; until then they would lie on top of each
        // other.
        Frame();
        return view;
    }

    [Theory]
    [InlineData(ScrollMovement.Vertical, 0f, 1f)]
    [InlineData(ScrollMovement.Horizontal, 1f, 0f)]
    [InlineData(ScrollMovement.Unrestricted, 1f, 1f)]
    public void Drags_move_the_content_only_along_the_allowed_axes(ScrollMovement movement, float xFactor, float yFactor)
    {
        var view = List(movement);
        // With limits on, the content could be held back or pulled home and the distance moved
        // would not match the finger.
        view.restrictWithinPanel = false;
        var content = view.transform.GetChild(0);
        var before = content.localPosition;
        // The finger moves by (60, 120) and stays down, so no inertia is added. A vertical list
        // must then move by (0, 120).
        Drag(new Vector2(640, 360), new Vector2(700, 480), steps: 6, release: false);
        var moved = content.localPosition - before;
        Assert.Equal(60 * xFactor, moved.X, 1);
        Assert.Equal(120 * yFactor, moved.Y, 1);
    }

    [Fact]
    public void A_flick_keeps_the_list_moving_after_release_and_it_comes_to_rest_inside_its_bounds()
    {
        var view = List(ScrollMovement.Vertical);
        var content = view.transform.GetChild(0);
        // The finger rises 25 in each of four frames and is let go while still moving, which is
        // what gives the list its speed.
        Drag(new Vector2(640, 300), new Vector2(640, 400), steps: 4);
        float atRelease = content.localPosition.Y;
        Frame(5);
        Assert.True(content.localPosition.Y > atRelease + 5, "inertia carries the list on");
        // The velocity has to end at exactly zero, not just fade. The range runs from the start
        // position of 100 to 100 + 300, with half a unit of slack.
        HeadlessHost.RunSeconds(3f);
        // 500 of rows in a 200 window: the content's top may go at most 300 above the window's top.
        Assert.InRange(content.localPosition.Y, 100f, 400.5f);
        Assert.Equal(Vector3.Zero, view.velocity);
    }

    [Fact]
    public void Content_pulled_past_its_start_springs_back()
    {
        var view = List(ScrollMovement.Vertical);
        var content = view.transform.GetChild(0);
        // Pulling down from the unscrolled position opens a gap above the first row, so the
        // content drops below y = 100 and has to return after the release.
        Drag(new Vector2(640, 400), new Vector2(640, 300), steps: 4);
        Assert.True(content.localPosition.Y < 100f);
        HeadlessHost.RunSeconds(1.5f);
        Assert.Equal(100f, content.localPosition.Y, 0);
    }

    [Fact]
    public void Dragging_a_list_does_not_click_the_row_it_started_on_but_a_tap_does()
    {
        var clicked = new List<string>();
        List(ScrollMovement.Vertical, clicked.Add);
        // Starts on Row0, which covers y 410 to 460. The finger travels 100, so the press has to
        // turn into a scroll and lose its click.
        Drag(new Vector2(640, 430), new Vector2(640, 330));
        Assert.Empty(clicked);
        // The drag pulled the list past its start; the wait lets it spring back so that y 435 is
        // on a row at rest.
        HeadlessHost.RunSeconds(2f);
        Click(new Vector2(640, 435));
        Assert.Single(clicked);
    }

    [Fact]
    public void Rows_outside_the_clip_area_cannot_be_clicked()
    {
        var clicked = new List<string>();
        // The view shows y 260 to 460, but the ten rows reach down to -40. The point clicked is
        // inside a row's own rectangle, so the clipping alone has to reject it.
        List(ScrollMovement.Vertical, clicked.Add);
        // Row 5 lies below the window (at y 360 - 275) in the unscrolled list.
        Click(new Vector2(640, 85));
        Assert.Empty(clicked);
    }

    [Fact]
    public void A_spring_reaches_its_target_in_real_time_and_reports_it()
    {
        var view = List(ScrollMovement.Vertical);
        bool done = false;
        Time.timeScale = 0f;
        // The target is a local position of the content: 250 means scrolled by 150. The exact
        // comparison below requires the spring to land on the target, not just come near it, even
        // with the game clock stopped.
        view.SpringTo(new Vector3(-150, 250, 0), 8f, () => done = true);
        HeadlessHost.RunSeconds(2f);
        Assert.True(done);
        Assert.Equal(new Vector3(-150, 250, 0), view.transform.GetChild(0).localPosition);
    }

    [Fact]
    public void Centring_on_a_row_brings_it_to_the_middle_along_the_allowed_axis()
    {
        var view = List(ScrollMovement.Vertical);
        var row = view.transform.GetChild(0).Find("Row6")!;
        // Row6's middle is 325 below the content's origin, so the content has to rise to y = 325,
        // which is within the list's range of 100 to 400. The x position must stay as it was.
        view.CenterOn(row, 8f);
        HeadlessHost.RunSeconds(2f);
        var center = row.gameObject.GetComponent<UIWidget>()!.screenCenter;
        Assert.Equal(360f, center.Y, 0);
        Assert.Equal(640f, center.X, 0);
    }

    [Fact]
    public void A_table_lays_children_out_in_name_order_when_asked()
    {
        var tableObj = UIBuild.Child(_root.transform, "Table", Vector2.Zero);
        var table = tableObj.AddComponent<UITable>();
        table.columns = 2;
        table.sorting = LayoutSorting.Alphabetic;
        // Added out of order on purpose: in tree order C would take the first cell. Sorted, A and
        // B fill the first line and C starts the second, 40 lower.
        foreach (var name in new[] { "C", "A", "B" })
        {
            var s = UIBuild.Sprite(tableObj.transform, name, "x", Vector2.Zero, new Vector2(100, 40));
            s.pivot = new Vector2(0, 1);
        }
        Frame();
        Vector3 P(string n) => tableObj.transform.Find(n)!.localPosition;
        Assert.Equal(new Vector3(0, 0, 0), P("A"));
        Assert.Equal(new Vector3(100, 0, 0), P("B"));
        Assert.Equal(new Vector3(0, -40, 0), P("C"));
    }

    /// <summary>
    /// Four cells with three to a line make two lines. Uncentred, the first cell is at 0 and the
    /// fourth one line down at -50. Centred, the first line spans 200 between cell centres, so it
    /// starts at -100, and the lines lie at +25 and -25.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, -50f)]
    [InlineData(true, -100f, -25f)]
    public void A_grid_places_cells_centre_to_centre(bool centered, float firstX, float fourthY)
    {
        var grid = UIBuild.Child(_root.transform, "Grid", Vector2.Zero).AddComponent<UIGrid>();
        grid.cellWidth = 100;
        grid.cellHeight = 50;
        grid.maxPerLine = 3;
        grid.centered = centered;
        // The sprites are smaller than the cells, so steps of 100 and 50 show that the cell size
        // sets the spacing.
        for (int i = 0; i < 4; i++) UIBuild.Sprite(grid.transform, "Cell" + i, "x", Vector2.Zero, new Vector2(90, 40));
        grid.gameObject.SetActive(true);
        Frame();
        Assert.Equal(firstX, grid.transform.GetChild(0).localPosition.X);
        Assert.Equal(fourthY, grid.transform.GetChild(3).localPosition.Y, 3);
    }

    [Fact]
    public void Tweens_run_in_real_time_reach_their_target_and_call_back_once()
    {
        var go = UIBuild.Sprite(_root.transform, "S", "x", Vector2.Zero, new Vector2(10, 10)).gameObject;
        Time.timeScale = 0f;
        int done = 0;
        TweenPosition.Begin(go, 0.5f, new Vector3(100, 0, 0)).AddOnFinished(() => done++);
        TweenScale.Begin(go, 0.5f, new Vector3(2, 2, 1));
        TweenAlpha.Begin(go, 0.5f, 0.25f);
        // Looks at the tween on its way; the wide range leaves room for easing while still ruling
        // out a jump or a standstill.
        Frame(15);
        Assert.InRange(go.transform.localPosition.X, 20f, 80f);
        // Runs well past the end, so a callback raised again on later frames would push the count
        // above 1.
        HeadlessHost.RunSeconds(1f);
        Assert.Equal(new Vector3(100, 0, 0), go.transform.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
        Assert.Equal(0.25f, go.GetComponent<UIWidget>()!.alpha, 3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void A_tween_of_zero_duration_lands_at_once_and_a_ping_pong_keeps_going()
    {
        var go = UIBuild.Sprite(_root.transform, "S", "x", Vector2.Zero, new Vector2(10, 10)).gameObject;
        bool done = false;
        TweenColor.Begin(go, 0f, Color.red).AddOnFinished(() => done = true);
        // No frame has run yet: Begin itself has to apply the end value. The callback is checked
        // after the next frame.
        Assert.Equal(Color.red, go.GetComponent<UIWidget>()!.color);
        Frame();
        Assert.True(done);

        var pulse = TweenScale.Begin(go, 0.25f, new Vector3(2, 2, 2));
        pulse.style = TweenStyle.PingPong;
        // Would undo the flag if the pulse ever finished. After 1.1 seconds, more than four passes
        // of 0.25, the flag must still be set and the tween enabled.
        pulse.AddOnFinished(() => done = false);
        HeadlessHost.RunSeconds(1.1f);
        Assert.True(pulse.enabled);
        Assert.True(done);
    }

    [Fact]
    public void A_text_field_takes_typing_after_a_click_and_submits_on_enter()
    {
        var input = UIBuild.Input(_root.transform, "Name", "input", Vector2.Zero, new Vector2(300, 50), "Your name");
        // The limit cuts the 12 characters typed below to 8. The Backspace key then leaves 7, the
        // typed \b leaves 6, and the X makes 7.
        input.characterLimit = 8;
        string? submitted = null;
        input.onSubmit += v => submitted = v;
        Frame();
        Assert.Equal("Your name", input.label!.text);

        Input.feed.Type("Rafa");
        Frame();
        Assert.Equal("", input.value); // not selected yet

        Click(input.label.screenCenter);
        Assert.True(input.isSelected);
        Input.feed.Type("Rafael Nadal");
        Frame();
        Assert.Equal("Rafael N", input.value);
        Input.feed.SetKey(KeyCode.Backspace, true);
        Frame();
        // Lets go of the key first, so that the next deletion comes from the typed \b and not from
        // the held key.
        Input.feed.SetKey(KeyCode.Backspace, false);
        Input.feed.Type("\bX");
        Frame();
        Assert.Equal("RafaelX", input.label.text);

        Input.feed.SetKey(KeyCode.Enter, true);
        Frame();
        Assert.Equal("RafaelX", submitted);
        Assert.False(input.isSelected);
    }

    [Fact]
    public void Clicking_elsewhere_lets_go_of_the_text_field()
    {
        // The field is 300 x 50 around the centre, so (640, 360) is inside it and (10, 10) is on
        // empty ground.
        var input = UIBuild.Input(_root.transform, "Name", "input", Vector2.Zero, new Vector2(300, 50), "");
        Frame();
        Click(new Vector2(640, 360));
        Assert.True(input.isSelected);
        Click(new Vector2(10, 10));
        Assert.False(input.isSelected);
        Input.feed.Type("ignored");
        Frame();
        Assert.Equal("", input.value);
    }

    [Fact]
    public void The_sprite_registry_falls_back_to_textures_and_then_to_flags()
    {
        var painted = new Texture2D("btn", 4, 4);
        var plain = new Texture2D("bg", 4, 4);
        var flag = new Texture2D("france-flag", 6, 4);
        // Each name exists in one place: registered, as a plain texture, or under Flags/. Each
        // lookup thus shows one step of the fallback, and an unknown or null name gives null
        // instead of throwing.
        SpriteRegistry.Register("btn", painted, 1);
        _resources.Add("bg", plain);
        _resources.Add("Flags/france-flag", flag);
        Assert.Same(painted, SpriteRegistry.Find("btn")!.texture);
        Assert.Same(plain, SpriteRegistry.Find("bg")!.texture);
        Assert.Same(flag, SpriteRegistry.Find("france-flag")!.texture);
        Assert.Null(SpriteRegistry.Find("missing"));
        Assert.Null(SpriteRegistry.Find(null));

        var s = UIBuild.Sprite(_root.transform, "Flag", "france-flag", Vector2.Zero, Vector2.One);
        // Replaces the 1 x 1 size with the texture's own 6 x 4.
        s.MakePixelPerfect();
        Assert.Equal(new Vector2(6, 4), s.size);
    }

    /// <summary>
    /// NaN needs its own case: comparisons with it are false, so a plain clamp would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.4f, 0.4f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Fill_and_alpha_stay_within_0_and_1(float value, float expected)
    {
        var s = UIBuild.Sprite(_root.transform, "Bar", "x", Vector2.Zero, Vector2.One);
        s.fillAmount = value;
        s.alpha = value;
        Assert.Equal(expected, s.fillAmount);
        Assert.Equal(expected, s.alpha);
    }

    [Fact]
    public void Panel_alpha_multiplies_down_the_tree()
    {
        var outer = UIBuild.Panel(_root.transform, "Outer", 0);
        outer.alpha = 0.5f;
        var inner = UIBuild.Panel(outer.transform, "Inner", 1);
        inner.alpha = 0.5f;
        var s = UIBuild.Sprite(inner.transform, "S", "x", Vector2.Zero, Vector2.One);
        s.alpha = 0.8f;
        // 0.5 x 0.5 x 0.8 = 0.2. The draw list must carry the same product, together with the
        // depth of the inner panel, the nearest one above the sprite.
        Assert.Equal(0.2f, s.finalAlpha, 4);
        var item = UIDrawList.Collect().Single(i => i.widget == s);
        Assert.Equal(0.2f, item.alpha, 4);
        Assert.Equal(1, item.panelDepth);
    }
}
