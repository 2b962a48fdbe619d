/*
 * Exercises the layer stack of NavigationManager on a small hand-built scene with three empty
 * layers, of which the menu is the first. Tests push and pop layers directly, by key or by button,
 * then compare the history, which objects are active and which layer counts as entered. The
 * changes counter records layer notifications, so a call that should do nothing can be told from
 * one that did something and undid it.
 */
using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

public sealed class NavigationStackTests : NavigationTestBase
{
    private readonly GameObject menu, career, shop;
    private int changes;

    public NavigationStackTests()
    {
        // The order matters: Layer needs the root that CreateNavigation makes, and BuildScene
        // needs the finished menu layer. The counter is hooked up last, so the opening of the menu
        // is not counted and tests start from zero.
        CreateNavigation();
        menu = Layer("Menu");
        career = Layer("Career");
        shop = Layer("Shop");
        BuildScene(menu);
        NavigationManager.AddOnLayerChanged(() => changes++);
    }

    [Fact]
    public void Pushing_goes_forward_and_popping_comes_back_to_the_layer_below()
    {
        Assert.True(menu.activeSelf && IsEntered(menu));

        nav.Push(career, true);
        nav.Push(shop, true);
        // The history runs from the bottom layer to the top one.
        Assert.Equal(new[] { menu, career, shop }, nav.history);
        Assert.False(career.activeSelf);
        Assert.True(shop.activeSelf && IsEntered(shop));

        nav.Pop(false);
        Assert.False(shop.activeSelf);
        Assert.True(career.activeSelf && IsEntered(career));
        Assert.Same(career, nav.TopLayer());
        // Two pushes and one pop give three notifications.
        Assert.Equal(3, changes);
    }

    [Fact]
    public void The_bottom_layer_only_goes_with_a_forced_pop()
    {
        // An unforced pop leaves the last layer in place and notifies nobody.
        nav.Pop(false);
        Assert.Same(menu, nav.TopLayer());
        Assert.Equal(0, changes);

        nav.Pop(true);
        Assert.Empty(nav.history);
        Assert.False(menu.activeSelf);
        // Popping an empty stack is allowed and silent, so the count stays at the one from the
        // forced pop.
        nav.Pop(true);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Pushing_the_top_layer_or_nothing_changes_nothing()
    {
        // The menu is already on top, so pushing it again must not add a second entry, and null is
        // ignored rather than thrown on.
        nav.Push(menu, true);
        nav.Push(null, true);
        Assert.Single(nav.history);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void A_push_without_activation_records_the_layer_but_leaves_it_hidden()
    {
        // The menu loses its entered state although the new layer stays hidden, because the stack
        // has a new top either way.
        nav.Push(career, false);
        Assert.Same(career, nav.TopLayer());
        Assert.False(career.activeSelf);
        Assert.False(IsEntered(menu));
    }

    [Fact]
    public void A_modal_layer_leaves_the_one_below_visible_and_the_back_key_closes_only_the_modal_one()
    {
        nav.Push(career, true);
        // Active and entered differ here: the career layer can still be seen under the modal one
        // but is no longer entered until that is closed.
        nav.PushModal(shop);
        Assert.True(career.activeSelf);
        Assert.False(IsEntered(career));

        PressBack();
        Assert.Same(career, nav.TopLayer());
        Assert.True(IsEntered(career));

        PressBack();
        Assert.Same(menu, nav.TopLayer());
    }

    [Fact]
    public void The_back_key_does_nothing_on_a_layer_that_does_not_allow_it()
    {
        nav.Push(career, true);
        // The flag is read from the layer on top, so it blocks the key for the career layer only
        // while that one is in front.
        career.GetComponent<UILayer>()!.escActivatesPop = false;
        PressBack();
        Assert.Same(career, nav.TopLayer());
    }

    [Fact]
    public void Registered_objects_are_found_by_name_and_by_component()
    {
        nav.Register(career, true);
        nav.Register(dialog.gameObject, false);
        Assert.Same(career, nav.GetObject("Career"));
        // An unknown name or component type gives null, not an exception.
        Assert.Null(nav.GetObject("Lobby"));
        Assert.Same(dialog, nav.GetObject<UIDialog>());
        Assert.Null(nav.GetObject<UIScrollView>());
    }

    [Fact]
    public void A_navigation_button_opens_its_layer_and_a_back_button_returns()
    {
        // Without a type argument the button pushes its pushLayer, which therefore has to be set;
        // the back button is given PopLayer and needs no target.
        var open = GameLook.NavButton(menu.transform, "OpenCareer", "btn-green", "Career", new Vector2(0, 0), new Vector2(200, 60));
        open.pushLayer = career;
        var back = GameLook.NavButton(career.transform, "CloseCareer", "btn-red", "Back", new Vector2(0, -200), new Vector2(200, 60), NavigationType.PopLayer);
        HeadlessHost.Run(1);

        Click("OpenCareer");
        Assert.Same(career, nav.TopLayer());
        Click("CloseCareer");
        Assert.Same(menu, nav.TopLayer());
        Assert.NotNull(back);
    }

    [Fact]
    public void A_disabled_navigation_button_ignores_clicks_and_shows_its_disabled_colour()
    {
        var open = GameLook.NavButton(menu.transform, "OpenCareer", "btn-green", "Career", Vector2.Zero, new Vector2(200, 60));
        open.pushLayer = career;
        open.isEnabled = false;
        // The wait leaves time for the button to reach its disabled colour before it is compared.
        HeadlessHost.RunSeconds(0.3f);

        Assert.Equal(open.disabledColor, open.GetComponent<UISprite>()!.color);
        Click(open.GetComponent<UISprite>()!.screenCenter);
        Assert.Same(menu, nav.TopLayer());
    }
}
