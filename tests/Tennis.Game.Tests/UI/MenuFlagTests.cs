/*
 * Checks which country's flag the stadium shows in the menu and in a match. Each test sets the
 * player's or opponent's flag, loads a scene with LoadSceneNow, and then AssertFlies compares the
 * flag number, the texture and the height.
 */
using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.UI;

/// <summary>The stadium behind the menus flies the player's own flag; a match's stadium the opponent's.</summary>
public sealed class MenuFlagTests : GameTestBase
{
    private static Flag StadiumFlag() => World.FindObjectOfType<Flag>()!;

    /// <summary>
    /// Goes from flag number to country entry to sprite name; a number with no entry makes the test
    /// fail with an exception.
    /// </summary>
    private static string TextureOf(int flag)
        => "Flags/" + GameConstants.instance!.countries.Find(c => (int)c.flag == flag)!.spriteName;

    private static void AssertFlies(Flag stadium, GameConstants.Flags country)
    {
        Assert.Equal((int)country, stadium.shownFlag);
        Assert.Same(Resources.Load<Texture2D>(TextureOf((int)country)), stadium.flagRenderer!.material.mainTexture);
        Assert.True(stadium.transform.position.Y > 0f, "the flag flies above the stand");
    }

    [Fact]
    public void A_fresh_install_flies_the_default_country_of_the_profile_not_the_default_opponents()
    {
        // If both flags were equal, the test could not tell which one is flown.
        Assert.NotEqual(CareerBackend.instance.Flag(), MatchController.InitParameters.player2Flag);
        SceneManager.LoadSceneNow(SceneNames.MenuScene);
        AssertFlies(StadiumFlag(), (GameConstants.Flags)CareerBackend.instance.Flag());
    }

    [Fact]
    public void After_a_match_the_menu_flies_the_players_flag_and_follows_a_new_choice()
    {
        CareerBackend.instance.SetFlag((int)GameConstants.Flags.Austria);
        MatchController.InitParameters = MatchStarter.Arcade(0);
        // Must be set before the match scene loads, as the stadium is checked straight afterwards.
        MatchController.InitParameters.player2Flag = (int)GameConstants.Flags.Brazil;
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        AssertFlies(StadiumFlag(), GameConstants.Flags.Brazil);

        SceneManager.LoadSceneNow(SceneNames.MenuScene);
        var stadium = StadiumFlag();
        AssertFlies(stadium, GameConstants.Flags.Austria);
        // The same Flag object is checked again after one frame, so the change has to show without
        // reloading the scene.
        CareerBackend.instance.SetFlag((int)GameConstants.Flags.Japan);
        HeadlessHost.Run(1);
        AssertFlies(stadium, GameConstants.Flags.Japan);
    }
}
