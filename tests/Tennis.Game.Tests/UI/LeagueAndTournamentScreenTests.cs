/*
 * Checks the league and tournament screens and their result dialogs by what they show: captions,
 * sprites, colours and which parts are active. Simple rules are tested by calling static functions
 * with rows of values. Whole screens are tested by changing the league model or playing out a
 * bracket first, then filling the view from it and reading its widgets. The constructor fixes the
 * clock, names the player and creates the navigation before the test body runs, and xUnit repeats
 * it for each case.
 */
using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Platform;
using Tennis.Game.Persistence;
using Tennis.Game.Progression;
using Tennis.Game.UI.League;
using Tennis.Game.UI.TournamentMenu;
using Tournaments = Tennis.Game.Progression.TournamentController.Tournaments;

namespace Tennis.Game.Tests.UI;

/// <summary>The league and tournament screens' and result dialogs' texts and colours.</summary>
public sealed class LeagueAndTournamentScreenTests : NavigationTestBase
{
    /// <summary>
    /// The save clock reads this field on each call, so time stands still during a test unless the
    /// field is changed.
    /// </summary>
    private DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public LeagueAndTournamentScreenTests()
    {
        SaveClock.Use(() => now);
        ConfigBase.instance!.isProVersion = false;
        // This name comes back as the player's own in the final of a bracket, where no test passes
        // it in.
        CareerBackend.instance.SetName("Ana");
        CreateNavigation();
    }

    [Theory]
    [InlineData(0, "Next Match in\n00:00", "btn-red")]
    [InlineData(-1, "Play", "btn-green")]
    [InlineData(90, "Next Match in\n01:30", "btn-red")]
    [InlineData(45 * 60, "Next Match in\n45:00", "btn-red")]
    public void The_play_button_counts_down_in_red_and_turns_green_when_the_round_opens(int secondsLeft, string caption, string sprite)
    {
        var league = LeagueController.instance;
        league.CreateLeagueWithFlag(0, "Ana", 0);
        // Zero seconds left is still red at 00:00, and the button turns green once the time has
        // passed, at -1. The zero row holds only if the clock gives the same reading here and
        // inside PlayButton.
        league.model.nextMatchActiveTime = LeagueController.Now.Ticks + TimeSpan.FromSeconds(secondsLeft).Ticks;
        Assert.Equal((caption, sprite), LeagueMenu.PlayButton(league));
    }

    [Theory]
    [InlineData(0, 0, "C League, Round 1/7")]
    [InlineData(3, 1, "B League, Round 4/7")]
    [InlineData(6, 4, "League 3, Round 7/7")]
    public void The_header_names_the_league_and_the_round(int played, int level, string text)
    {
        var league = LeagueController.instance;
        league.CreateLeagueWithFlag(0, "Ana", level);
        league.model.machesPlayed = played;
        Assert.Equal(text, LeagueMenu.InfoText(league));
        // The player is participant 0, so the opponent of the next round is at played + 1: index 1
        // before the first match and index 7 before the last.
        Assert.Equal("Next Match: Ana VS " + league.model.participants![Math.Min(played + 1, 7)].name, LeagueMenu.NextMatchText(league));
    }

    /// <summary>
    /// A smaller place is a better one, so going from 4 to 2 is a move up.
    /// </summary>
    [Theory]
    [InlineData(2, 4, LeagueTableRow.Movement.Up)]
    [InlineData(4, 2, LeagueTableRow.Movement.Down)]
    [InlineData(3, 3, LeagueTableRow.Movement.None)]
    public void The_arrows_show_the_movement_since_the_round_before(int place, int previous, LeagueTableRow.Movement movement)
        => Assert.Equal(movement, LeagueTableRow.MovementFor(place, previous));

    /// <summary>
    /// Places count from zero, so 2 reads as 3rd. The flag, not the place, selects the promotion
    /// text: the first row finishes 1st without it and gets the plain form, which leaves the league
    /// name out.
    /// </summary>
    [Theory]
    [InlineData(0, false, "C League", "You finished in 1st place! Finish in top 3 to advance to the Next League!")]
    [InlineData(2, true, "B League", "Congratulations! You finished in 3rd place! You have advanced to B League")]
    [InlineData(6, false, "A League", "You finished in 7th place! Finish in top 3 to advance to the Next League!")]
    public void The_end_of_a_season_says_the_place_and_the_promotion(int place, bool advanced, string name, string text)
        => Assert.Equal(text, LeagueMenu.CompleteText(place, advanced, name));

    [Fact]
    public void The_league_table_shows_the_standings_with_arrows_and_the_player_marked()
    {
        var league = LeagueController.instance;
        league.CreateLeagueWithFlag(0, "Ana", 0);
        var m = league.model.participants!;
        // Two wins lift participant 3 from previous rank 3 to the top, so its arrow points up. The
        // player's one win gives second place after rank 0, so that arrow points down. Refresh has
        // to come after these changes for the rows to show them.
        m[3].wins = 2; m[3].prevRank = 3;
        m[0].wins = 1; m[0].prevRank = 0;
        league.model.machesPlayed = 2;
        var menu = LeagueMenu.Build(root.transform);
        menu.Refresh();
        Assert.Equal(new[] { "1", "2" }, menu.list.Take(2).Select(r => r.place!.text));
        Assert.Equal((m[3].name, LeagueTableRow.Movement.Up, LeagueLook.Up), (menu.list[0].memberName!.text, menu.list[0].movement, menu.list[0].arrow!.color));
        Assert.Equal(("Ana", LeagueTableRow.Movement.Down, LeagueLook.Down), (menu.list[1].memberName!.text, menu.list[1].movement, menu.list[1].arrow!.color));
        Assert.Same(menu.list[1], menu.humanObject);
        Assert.Equal(LeagueLook.HumanRow, menu.humanObject!.background!.color);
    }

    // ---- tournaments ----

    [Theory]
    [InlineData(0, "Gold Medal")]
    [InlineData(1, "Silver Medal")]
    [InlineData(2, "Bronze Medal")]
    [InlineData(3, "4th place")]
    [InlineData(7, "8th place")]
    public void Positions_are_named_by_medal(int position, string name) => Assert.Equal(name, TournamentController.NameForPosition(position));

    [Theory]
    [InlineData(Tournaments.Friendly, "Friendly Tournament", 0)]
    [InlineData(Tournaments.WorldChampionship, "World Championship", 5)]
    [InlineData(Tournaments.Olympics, "All Star Tournament", 15)]
    public void Tournaments_are_named_and_priced(Tournaments type, string name, int price)
        => Assert.Equal((name, price), (TournamentController.tournamentName(type), TournamentController.PriceFor((int)type)));

    /// <summary>
    /// The colour comes from comparing the round with the number of wins: below it green, equal to
    /// it white, above it red. With one win, round 0 is green, round 1 white and round 2 red.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1f, 1f, 1f)]
    [InlineData(0, 1, 0f, 1f, 0f)]
    [InlineData(1, 1, 1f, 1f, 1f)]
    [InlineData(2, 1, 1f, 0f, 0f)]
    [InlineData(1, 3, 0f, 1f, 0f)]
    public void Links_are_green_when_won_white_while_played_and_red_beyond(int round, int wins, float r, float g, float b)
        => Assert.Equal(new Color(r, g, b, 1f), TournamentLayer.LinkColor(round, wins));

    /// <summary>
    /// Links are numbered round by round: 0 to 7 for the first, 8 to 11 for the second, 12 and 13
    /// for the third. Each round halves the slot, so slot 5 uses link 5, then 8 + 5/2 = 10, then 12
    /// + 5/4 = 13, with whole-number division.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 5)]
    [InlineData(5, 1, 10)]
    [InlineData(5, 2, 13)]
    [InlineData(0, 2, 12)]
    [InlineData(7, 1, 11)]
    public void A_slot_runs_along_its_link_of_each_round(int slot, int round, int link) => Assert.Equal(link, TournamentLayer.LinkIndex(slot, round));

    /// <summary>
    /// Plays the given results in order, marking each match started before reporting it, then lays
    /// out a bracket for the state reached. The tournament must be assigned before Layout, which
    /// draws from it.
    /// </summary>
    private (Tournament t, TournamentLayer layer) Bracket(Tournaments type, params bool[] results)
    {
        var t = TournamentController.instance.TournamentForType(type);
        t.CreateTournament();
        foreach (bool win in results) { t.MarkMatchStarted(); t.ReportMatch(win); }
        var layer = TournamentLayer.Build(root.transform);
        layer.tournament = t;
        layer.Layout();
        return (t, layer);
    }

    [Fact]
    public void After_one_win_the_first_link_is_green_and_the_semi_final_link_white()
    {
        var (t, layer) = Bracket(Tournaments.WorldChampionship, true);
        Assert.Equal(TournamentLook.Won, layer.tree[0].color);
        Assert.Equal(TournamentLook.Playing, layer.tree[8].color);
        // Link 12 belongs to the final, a round beyond the one being played. It is expected as
        // faded white here, not the red that LinkColor gives for round 2 with one win.
        Assert.Equal(new Color(1f, 1f, 1f, TournamentLook.FadeOutAlpha), layer.tree[12].color);
        Assert.Equal("Semi Finals VS " + TournamentLayer.Display(t.NextOpponent()!).name, layer.title!.text);
        Assert.Equal(("Play", "5 (Ball)", true), (layer.playButtonLabel!.text, layer.price!.text, layer.priceObject!.activeSelf));
        Assert.Equal("Finals", layer.finalName!.text);
        Assert.False(layer.finalFlags[0].flag!.gameObject.activeSelf);
    }

    /// <summary>
    /// The path takes its colour from the last match played, not from each link's own match. Silver
    /// comes after two wins and a lost final, so even the first link, a won match, turns red;
    /// bronze ends with a won playoff and is green. A loss in the first match ends the tournament
    /// in 8th place.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, true }, "Tournament Done: Gold Medal", 0f, 1f)]
    [InlineData(new[] { true, true, false }, "Tournament Done: Silver Medal", 1f, 0f)]
    [InlineData(new[] { true, false, true }, "Tournament Done: Bronze Medal", 0f, 1f)]
    [InlineData(new[] { false }, "Tournament Done: 8th place", 1f, 0f)]
    public void A_finished_bracket_shows_the_medal_and_the_player_path_in_one_colour(bool[] results, string title, float red, float green)
    {
        var (_, layer) = Bracket(Tournaments.Friendly, results);
        Assert.Equal((title, "New Tournament", false), (layer.title!.text, layer.playButtonLabel!.text, layer.priceObject!.activeSelf));
        Assert.Equal(new Color(red, green, 0f, 1f), layer.tree[0].color);
    }

    [Fact]
    public void In_the_final_both_final_flags_show_and_the_round_is_named()
    {
        var (t, layer) = Bracket(Tournaments.Friendly, true, true);
        Assert.True(layer.finalFlags[1].flag!.gameObject.activeSelf);
        Assert.Equal(("Finals", "Ana"), (layer.finalName!.text, layer.finalFlags[0].name!.text));
        Assert.Equal(TournamentLayer.Display(t.NextOpponent()!).name, layer.finalFlags[1].name!.text);
        Assert.False(layer.priceObject!.activeSelf);
    }

    /// <summary>
    /// A lost semi-final leads on to the third place playoff, while a lost first match ends the
    /// tournament. Gold and silver get the congratulating header, but bronze shares "Tournament
    /// Complete" with 8th place. The games follow the last result: 4-2 when won, 2-4 when lost.
    /// </summary>
    public static TheoryData<bool[], string, string> DialogForms => new()
    {
        { new[] { true }, "You Win!", "Games 4-2. Next: Semi Finals" },
        { new[] { true, false }, "You Lost!", "Games 2-4. Next: Third Place Playoffs" },
        { new[] { true, true, true }, "Congratulations on the Won Medal!", "Games 4-2. Tournament Done! Gold Medal" },
        { new[] { true, true, false }, "Congratulations on the Won Medal!", "Games 2-4. Tournament Done! Silver Medal" },
        { new[] { true, false, true }, "Tournament Complete", "Games 4-2. Tournament Done! Bronze Medal" },
        { new[] { false }, "Tournament Complete", "Games 2-4. Tournament Done! 8th place" },
    };

    [Theory]
    [MemberData(nameof(DialogForms))]
    public void The_tournament_result_dialog_names_the_next_round_or_the_final_place(bool[] results, string header, string text)
    {
        var t = TournamentController.instance.TournamentForType(Tournaments.Friendly);
        t.CreateTournament();
        Tournament.TournamentResult? last = null;
        foreach (bool win in results) { t.MarkMatchStarted(); last = t.ReportMatch(win); }
        var hud = new GameObject("Hud", root.transform);
        var dialog = UIWinDialogLook.Build(hud.transform);
        var score = new TableTennisScores { numGamesInSet = 4 };
        bool lastWon = results[^1];
        // The list gives side 0 four games and side 1 two. For a lost match, 1 - game swaps the
        // sides and makes it 2-4, so the score agrees with the last reported result.
        foreach (int game in new[] { 0, 1, 0, 1, 0, 0 }) score.AwardGameTo(lastWon ? game : 1 - game);
        score.AwardSetTo(score.GamesLeaderTag());
        dialog.ShowTournamentDialog(last!.Value, null, score);
        Assert.Equal((header, text, "Ok"), (dialog.header!.text, dialog.leagueText!.text, dialog.okText!.text));
        // The expected gain is read from the result itself, so this checks that the dialog passes
        // it on, not how many points a match earns.
        Assert.Equal("+" + last.Value.addedScore + " Exp", dialog.leadWonScore!.text);
        Assert.True(dialog.winDialogLeague!.activeSelf);
        Assert.False(dialog.winDialogCareer!.activeSelf);
    }

    [Theory]
    [InlineData(true, 2, 15)]
    [InlineData(false, 6, 10)]
    public void The_league_result_dialog_tells_the_place_and_the_balls(bool win, int rank, int balls)
    {
        var hud = new GameObject("Hud", root.transform);
        var dialog = UIWinDialogLook.Build(hud.transform);
        dialog.ShowLeagueDialog(new LeagueController.LeagueGameResult(win, balls, 1000, 0, 0, rank, "Bob"), null);
        Assert.Equal(win ? "You Win!" : "You Lost!", dialog.header!.text);
        var lines = win ? UIWinDialog.LeagueWinTexts : UIWinDialog.LeagueLossTexts;
        // The opening sentence may be any entry of the list, so the full text is rebuilt around
        // each one and a single match is enough.
        Assert.Contains(lines, l => dialog.leagueText!.text == l + " You are " + ZelFormat.Ordinal(rank) + " in the league. You win +" + balls + " (Ball)");
        Assert.Equal(("Next", "+0 Exp", "1000 Exp"), (dialog.okText!.text, dialog.leadWonScore!.text, dialog.leadScore!.text));
        // Nothing gained: the total stands and the message never takes its turn.
        HeadlessHost.RunSeconds(3f);
        Assert.False(dialog.activateCrossFadeLabels);
        Assert.False(dialog.countryPointsGroup!.activeSelf);
    }
}
