/*
 * Plays league seasons through the real menu and match scenes by clicks, on a clock that the test
 * sets by hand. A round runs through OpenLeague, a click on LeaguePlay, one of the two round
 * helpers and BackToMenu; that order matters, because each step starts from the scene the one
 * before it leaves. The long test first plays seven rounds with a bot and expects promotion, then
 * leaves seven from the pause menu and expects the same level again, even after a restart. The
 * second class checks that with isProVersion on, the first round needs no waiting.
 */
using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Achievements;
using Tennis.Game.UI.League;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>Whole league seasons through the menus: the player's matches played by the swipe bot or left from the pause menu, the rest simulated.</summary>
public sealed class LeagueSeasonFlowTests : NavigationTestBase
{
    /// <summary>
    /// The lambda given to SaveClock.Use reads this field at each call, so assigning it moves the
    /// game's clock. Running frames does not change it.
    /// </summary>
    private DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public LeagueSeasonFlowTests()
    {
        SaveClock.Use(() => now);
        // With this off, a new season's first round has to be waited for; LeagueFirstRoundTests
        // covers the case where it is on.
        ConfigBase.instance!.isProVersion = false;
        PlayerSettings.instance.Model.shownTutorial = true;
        CareerBackend.instance.SetName("Ana");
        CareerBackend.instance.SetFlag((int)GameConstants.Flags.Austria);
        // The first career group passed: the league invitation.
        foreach (var p in CareerGameMode.instance.groups[0].playerDefs) CareerBackend.instance.createOrGetStage(p.id).stars = 3;
        CareerBackend.instance.Save();
        // A fixed seed keeps the run repeatable: the top-three check depends on how the bot's
        // matches and the simulated ones turn out.
        GameRandom.Seed(2024);
    }

    // Balls paid by achievements unlocked on the start screen (the Training Certificate, the B League).
    private int achievementBalls;

    /// <summary>
    /// The dialog shows only when something was unlocked, so a missing or inactive one is a normal
    /// case. Its balls are added up before the click closes it, which lets the coin check separate
    /// them from match rewards.
    /// </summary>
    private void TakeAchievement()
    {
        var shown = World.FindObjectOfType<AchivementDialog>();
        if (shown == null || !shown.gameObject.activeSelf) return;
        achievementBalls += shown.achivement!.balls;
        Click("AchivementOk");
    }

    /// <summary>
    /// The 0.4 seconds let the menu's opening fade finish, since it keeps clicks off the screen,
    /// and an achievement in front has to go before League can be clicked. Each call loads the
    /// scene anew, so callers must replace the LeagueMenu they held.
    /// </summary>
    private LeagueMenu OpenLeague()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        TakeAchievement();
        Click("League");
        HeadlessHost.Run(2);
        return World.FindObjectOfType<LeagueMenu>()!;
    }

    /// <summary>
    /// The match appears some time after the click on LeaguePlay, so this polls up to a limit of 60
    /// * 5 = 300 and fails the test if none turns up.
    /// </summary>
    private static GameMatchController WaitForMatch()
    {
        Assert.True(HeadlessHost.RunUntil(() => World.FindObjectOfType<GameMatchController>() != null, 60 * 5));
        return World.FindObjectOfType<GameMatchController>()!;
    }

    /// <summary>
    /// An achievement earned by the match can be waiting on this menu. It is counted here, and the
    /// later OpenLeague cannot count it twice because the click has closed it.
    /// </summary>
    private void BackToMenu()
    {
        Assert.True(HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MenuScene, 60 * 10));
        HeadlessHost.RunSeconds(0.4f);
        TakeAchievement();
    }

    /// <summary>Plays the round's match with the swipe bot; answers whether the player won.</summary>
    private bool PlayRoundWithBot()
    {
        var match = WaitForMatch();
        // A league match is one set of four games; this also proves that LeaguePlay set up the
        // league mode before the scene was loaded.
        Assert.Equal((4, 1, MatchController.GameMode.GameModeLeague), (MatchController.InitParameters.numGamesInSet, MatchController.InitParameters.numSetsInMatch, MatchController.InitParameters.gameMode));
        var human = (HumanPlayer)match.players[0];
        var ai = match.players[1];
        var bot = new GameObject("SwipeBot").AddComponent<SwipeBot>();
        bot.player = human;
        // Aims at the half away from the opponent, worked out afresh at each call: with the
        // opponent at X = 1 the aim is -0.8, at X = 0 or below it is 0.8.
        bot.aim = () => new Vector2(ai.transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);
        // Inactive children are searched too, so the dialog is found while still hidden. A null
        // result counts as not shown in the wait below.
        var win = () => match.hudView.transform.gameObject.GetComponentInChildren<UIWinDialog>(true);
        Assert.True(HeadlessHost.RunUntil(() => win()?.isShown == true, 20 * 60 * 60), "the match should end with the result dialog");
        // Tag 0 is the human, who is also players[0].
        bool humanWon = match.score.WinnerTag() == 0;
        var dialog = win()!;
        Assert.Equal(humanWon ? "You Win!" : "You Lost!", dialog.header!.text);
        Assert.Equal("Next", dialog.okText!.text);
        // Only the end of the text is compared, because the place named before it changes from
        // round to round. A win pays 15 balls and a loss 10.
        Assert.EndsWith(" in the league. You win +" + (humanWon ? 15 : 10) + " (Ball)", dialog.leagueText!.text);
        Assert.True(dialog.winDialogLeague!.activeSelf);
        Assert.False(dialog.winDialogCareer!.activeSelf);
        Click("WinDialogOk");
        BackToMenu();
        return humanWon;
    }

    /// <summary>
    /// Answers the pause dialog with its "no" button, which leaves the match. The match object is
    /// kept across the scene change so that isGameDone can show it was abandoned, not finished.
    /// </summary>
    private void LeaveRoundFromPause()
    {
        var match = WaitForMatch();
        HeadlessHost.RunSeconds(1f);
        Click("Pause Button");
        Click(UIDialog.instance!.noObject!.GetComponent<UIWidget>()!.screenCenter);
        BackToMenu();
        Assert.False(match.isGameDone);
    }

    [Fact]
    public void A_season_played_by_the_swipe_bot_promotes_and_a_season_left_every_round_is_replayed_at_the_same_level()
    {
        var menu = OpenLeague();
        Assert.Equal((LeagueMenu.WelcomeHeader, LeagueMenu.WelcomeText), (UIDialog.instance!.headerLabel!.text, UIDialog.instance!.textLabel!.text));
        Click("Ok");
        // This reference stays good across scene loads, but not across SingletonRegistry.ResetAll;
        // after the restart below it is fetched again.
        var league = LeagueController.instance;
        Assert.Equal(("C League, Round 1/7", LeagueLook.WaitSprite), (menu.infoLabel!.text, menu.button!.spriteName));
        Assert.Equal("Next Match in\n15:00", menu.buttonLabel!.text);

        // Not yet open: pressing play does nothing.
        Click("LeaguePlay");
        HeadlessHost.RunSeconds(0.5f);
        Assert.Equal(0, league.MatchesPlayed());

        // The baseline is taken after the first OpenLeague, whose achievement is already in the
        // coins. That is why achievementBalls is set back to zero here, or those balls would be
        // counted twice.
        int wins = 0, coins = PlayerSettings.instance.Model.coins;
        achievementBalls = 0;
        for (int round = 0; round < 7; round++)
        {
            // The first round opens after the 15 minutes shown above, so 16 is just past it; 46
            // minutes are enough for each later round.
            now = now.AddMinutes(round == 0 ? 16 : 46);
            // Round 0 uses the menu that is already open. Afterwards the match has replaced that
            // scene, so a new menu is needed.
            if (round > 0) menu = OpenLeague();
            HeadlessHost.Run(2);
            Assert.Equal(("Play", LeagueLook.PlaySprite), (menu.buttonLabel!.text, menu.button!.spriteName));
            // Opponents come in list order after the player's own entry at index 0: round 0 meets
            // participants[1], round 6 meets participants[7].
            Assert.Equal("Next Match: Ana VS " + league.model.participants![round + 1].name, menu.nextMatchLabel!.text);
            Click("LeaguePlay");
            if (PlayRoundWithBot()) wins++;
            Assert.Equal(round + 1, league.MatchesPlayed());
        }
        Assert.True(league.isLeagueOver());
        int place = league.RankForMember(league.HumanPlayer());
        // Places count from zero, so below 3 means first to third, and the message adds 1 for the
        // reader.
        Assert.True(place < 3, "the bot should finish in the top three (won " + wins + " of 7, place " + (place + 1) + ")");
        // With 5 wins, for example, the season adds 5 * 15 + 2 * 10 = 95 balls, plus the
        // achievements.
        Assert.Equal(coins + wins * 15 + (7 - wins) * 10 + achievementBalls, PlayerSettings.instance.Model.coins);
        Assert.Equal(15, achievementBalls);
        // ToList copies the difficulties now; a lazy query would read the next season's opponents
        // after the promotion.
        var firstWindow = league.model.participants!.Skip(1).Select(m => m.difficulty).ToList();

        // Opening the screen again promotes and opens the first round at once.
        menu = OpenLeague();
        Assert.Equal(LeagueMenu.CompleteHeader, UIDialog.instance!.headerLabel!.text);
        Assert.Equal(LeagueMenu.CompleteText(place, true, "B League"), UIDialog.instance!.textLabel!.text);
        Click("Ok");
        Assert.Equal((1, 0, "B League, Round 1/7"), (league.LeagueLevel(), league.MatchesPlayed(), menu.infoLabel!.text));
        // Range(5, 7) is seven values starting at 5, so the opponents of the second level have
        // difficulties 5 to 11 in list order.
        Assert.Equal(Enumerable.Range(5, 7), league.model.participants!.Skip(1).Select(m => m.difficulty));
        Assert.NotEqual(firstWindow, league.model.participants!.Skip(1).Select(m => m.difficulty).ToList());
        Assert.Equal("Play", menu.buttonLabel!.text);

        // A season in which every match is left from the pause menu: no wins, replayed at the same level.
        coins = PlayerSettings.instance.Model.coins;
        for (int round = 0; round < 7; round++)
        {
            // The clock is not moved for round 0, because the promotion has already opened it.
            if (round > 0) { now = now.AddMinutes(46); menu = OpenLeague(); HeadlessHost.Run(2); }
            Click("LeaguePlay");
            LeaveRoundFromPause();
        }
        Assert.Equal((0, 0), (league.HumanPlayer()!.wins, league.HumanPlayer()!.points));
        Assert.Equal(coins, PlayerSettings.instance.Model.coins);
        place = league.RankForMember(league.HumanPlayer());
        Assert.True(place >= 3);

        // A restart before the screen is opened again reads the finished season back.
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        // The restart builds new objects, so the clock and the edition are set again before the
        // league is read from the save.
        SaveClock.Use(() => now);
        ConfigBase.instance!.isProVersion = false;
        league = LeagueController.instance;
        Assert.True(league.isLeagueOver());
        Assert.Equal(place, league.RankForMember(league.HumanPlayer()));

        menu = OpenLeague();
        Assert.Equal(LeagueMenu.CompleteText(place, false, "B League"), UIDialog.instance!.textLabel!.text);
        Assert.Equal("You finished in " + ZelFormat.Ordinal(place + 1) + " place! Finish in top 3 to advance to the Next League!", UIDialog.instance!.textLabel!.text);
        // Level 1 with no matches played means a new season has begun without promotion or
        // relegation.
        Assert.Equal((1, 0), (league.LeagueLevel(), league.MatchesPlayed()));
        Assert.Equal("Ana", league.HumanPlayer()!.name);
    }
}

/// <summary>On the desktop a new season's first round opens at once, as the later ones do.</summary>
public sealed class LeagueFirstRoundTests : NavigationTestBase
{
    private readonly DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_newly_invited_player_plays_the_first_round_at_once()
    {
        SaveClock.Use(() => now); // the clock stands still: nothing opens by waiting
        // The test relies on this being the default; with it off, the first round would have a
        // waiting time and the clock here never moves.
        Assert.True(ConfigBase.instance!.isProVersion, "the desktop edition");
        PlayerSettings.instance.Model.shownTutorial = true;
        CareerBackend.instance.SetName("Ana");
        foreach (var p in CareerGameMode.instance.groups[0].playerDefs) CareerBackend.instance.createOrGetStage(p.id).stars = 3;
        CareerBackend.instance.Save();

        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.4f);
        var achievement = World.FindObjectOfType<AchivementDialog>();
        // The dialog would take the click meant for League. Its balls do not matter here, so they
        // are not counted.
        if (achievement != null && achievement.gameObject.activeSelf) Click("AchivementOk");
        Click("League");
        HeadlessHost.Run(2);
        Assert.Equal((LeagueMenu.WelcomeHeader, LeagueMenu.WelcomeReadyText), (UIDialog.instance!.headerLabel!.text, UIDialog.instance!.textLabel!.text));
        Assert.DoesNotContain("minutes", UIDialog.instance!.textLabel!.text);
        Click("Ok");
        var menu = World.FindObjectOfType<LeagueMenu>()!;
        Assert.Equal(("Play", LeagueLook.PlaySprite), (menu.buttonLabel!.text, menu.button!.spriteName));
        Click("LeaguePlay");
        Assert.True(HeadlessHost.RunUntil(() => World.FindObjectOfType<GameMatchController>() != null, 60 * 5), "the first round's match starts");
        Assert.Equal(MatchController.GameMode.GameModeLeague, MatchController.InitParameters.gameMode);
    }
}
