/*
 * Loads the gallery scene at a fixed screen size and works it through the input feed, with pointer
 * and typed characters, as a player would. The scene opens with a dialog on top, so the typing and
 * scrolling tests answer it first. Click feeds one press and one release, and results are read
 * from named widgets.
 */
using Tennis.Game.Dev;

namespace Tennis.Game.Tests.UI;

/// <summary>Drives the gallery screen the way a player would.</summary>
public sealed class WidgetGalleryTests : GameTestBase
{
    public WidgetGalleryTests()
    {
        // Set before the scene loads, because the scroll test presses at a fixed pixel position.
        Screen.width = 1280;
        Screen.height = 720;
        SceneManager.LoadScene(WidgetGalleryScene.SceneName);
        HeadlessHost.Run(2);
    }

    private static T Find<T>(string name) where T : Component => UIBuild.Find<T>(name) ?? throw new InvalidOperationException(name + " not found");

    /// <summary>
    /// Press and release get a frame each; set within one frame, the press would be overwritten
    /// before the game saw it.
    /// </summary>
    private static void Click(Vector2 at)
    {
        Input.feed.SetPointer(0, at, true);
        HeadlessHost.Run(1);
        Input.feed.SetPointer(0, at, false);
        HeadlessHost.Run(1);
    }

    [Fact]
    public void The_dialog_blocks_the_screen_until_it_is_answered()
    {
        // The dialog still covers the button here, so this first click must not be counted.
        var play = Find<UISprite>("PlayButton");
        Click(play.screenCenter);
        Assert.Equal("Clicks: 0", Find<UILabel>("ClickCount").text);

        Click(Find<UISprite>("No").screenCenter);
        Assert.Null(GameObject.Find("Dialog"));
        Click(play.screenCenter);
        Click(play.screenCenter);
        Assert.Equal("Clicks: 2", Find<UILabel>("ClickCount").text);
    }

    [Fact]
    public void Typing_into_the_name_field_replaces_its_text()
    {
        Click(Find<UISprite>("Yes").screenCenter);
        var field = Find<UIInput>("NameInput");
        Click(field.GetComponent<UISprite>()!.screenCenter);
        // Ten backspaces empty the field, provided its initial text has no more than ten
        // characters.
        for (int i = 0; i < 10; i++) Input.feed.Type('\b');
        Input.feed.Type("Steffi");
        HeadlessHost.Run(1);
        Assert.Equal("Steffi", field.label!.text);
    }

    [Fact]
    public void The_league_list_scrolls_and_the_counter_reaches_its_total()
    {
        Click(Find<UISprite>("Yes").screenCenter);
        var view = Find<UIScrollView>("LeagueScroll");
        var content = view.transform.GetChild(0);
        float start = content.localPosition.Y;
        var at = new Vector2(1060, 300);
        Input.feed.SetPointer(0, at, true);
        HeadlessHost.Run(1);
        // Drags in five steps of 30, 150 in all, with a frame after each so that the view sees a
        // movement and not a jump.
        for (int i = 1; i <= 5; i++) { Input.feed.SetPointer(0, at + new Vector2(0, i * 30), true); HeadlessHost.Run(1); }
        Input.feed.SetPointer(0, at + new Vector2(0, 150), false);
        // These two seconds serve both checks: the list comes to rest and the coin counter reaches
        // 1250.
        HeadlessHost.RunSeconds(2f);
        Assert.True(content.localPosition.Y > start + 100);
        Assert.Equal("1250 (Ball)", Find<UILabel>("Coins").text);
    }
}
