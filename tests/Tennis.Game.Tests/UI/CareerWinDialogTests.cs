/*
 * Checks the match result dialog by its texts, colours and timing. Static functions such as
 * CareerText, OkText and ScoreText are compared directly, while a shown dialog is read through its
 * widgets as HeadlessHost advances game time. xUnit builds a new instance for each test case, so
 * the one-group ladder and the dialog made in the constructor start afresh, and Outcome turns a
 * few numbers into the result the career tests pass in. The statistics test instead feeds a
 * match's stats by hand and turns the dialog's page with OnStats.
 */
using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Career;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>The career form of the result dialog over a match display.</summary>
public sealed class CareerWinDialogTests : NavigationTestBase
{
    private readonly CareerGameMode.CareerGroup club;
    private readonly UIWinDialog win;

    public CareerWinDialogTests()
    {
        // These values return in the expectations: "Club" heads the passed-group texts, definition
        // 2 is the opponent looked up by index, and threeStars 4 is the "4 pts difference" in the
        // encouraging suffix.
        var ladder = new CareerGameMode
        {
            groups =
            {
                new CareerGameMode.CareerGroup
                {
                    name = "Club",
                    playerDefs = { new CareerGameMode.CareerPlayer { playerDef = 2, threeStars = 4 } },
                },
            },
        };
        ladder.Init();
        club = ladder.groups[0];
        win = UIWinDialog.For(MatchUILook.Build());
    }

    /// <summary>
    /// The last argument makes any star a win, so 0 stars gives the lost form and 1 to 3 the won
    /// form. The defaults count from 100 by 50 to 150 Exp.
    /// </summary>
    private CareerGameMode.GameComplete Outcome(int stars, bool passed = false, int start = 100, int added = 50, int country = 0)
        => new(stars, passed, club.playerDefs[0], false, start, added, country, stars > 0);

    private static CareerGameMode.CareerPrize Prize(CareerGameMode.PrizeType type, int index) => new() { prizeType = type, shopItemIndex = index };

    [Theory]
    [InlineData(0, "Lost")]
    [InlineData(1, "OneStar")]
    [InlineData(2, "TwoStar")]
    public void Below_three_stars_the_text_encourages_and_says_what_dominating_takes(int stars, string variants)
    {
        var options = variants switch { "Lost" => UIWinDialog.LossTexts, "OneStar" => UIWinDialog.OneStarTexts, _ => UIWinDialog.TwoStarTexts };
        var text = UIWinDialog.CareerText(Outcome(stars));
        const string suffix = " Win with 4 pts difference to Dominate!";
        Assert.EndsWith(suffix, text);
        // With the suffix cut off, the rest must equal one whole entry of the list, not just
        // contain it.
        Assert.Contains(text[..^suffix.Length], options);
        Assert.Equal("Ok", UIWinDialog.OkText(Outcome(stars)));
    }

    [Fact]
    public void Three_stars_get_a_victory_line_of_their_own()
        => Assert.Contains(UIWinDialog.CareerText(Outcome(3)), UIWinDialog.DominatedTexts);

    [Fact]
    public void A_passed_group_names_its_prizes_on_the_text_and_the_button()
    {
        var shop = ShopItems.instance!;
        Assert.Equal(("Club Passed!", "Ok"), (UIWinDialog.CareerText(Outcome(1, true)), UIWinDialog.OkText(Outcome(1, true))));

        // Prizes pile up on the shared group: with none the button says Ok, with one both text and
        // button name it, and with two the text joins the names while the button turns general.
        club.prizes.Add(Prize(CareerGameMode.PrizeType.ShopItemRacket, 2));
        var racket = shop.GetRacket(2).name;
        Assert.Equal("Club Passed! You Unlocked " + racket + "!", UIWinDialog.CareerText(Outcome(1, true)));
        Assert.Equal("Unlock " + racket, UIWinDialog.OkText(Outcome(1, true)));

        club.prizes.Add(Prize(CareerGameMode.PrizeType.ShopItemShoe, 1));
        Assert.Equal("Club Passed! You Unlocked " + racket + " and " + shop.GetShoe(1).name + "!", UIWinDialog.CareerText(Outcome(1, true)));
        Assert.Equal("Unlock Won Items", UIWinDialog.OkText(Outcome(1, true)));
    }

    [Fact]
    public void A_loss_pops_three_black_stars_and_counts_the_experience_after_a_short_wait()
    {
        win.ShowCareerDialog(Outcome(0, start: 100, added: 50), null);

        // No frame has run yet, so the show call itself must set these values; the lead still
        // stands at the starting 100.
        Assert.True(win.isShown);
        Assert.Equal("You Lost!", win.header!.text);
        Assert.Equal(PlayerDeffinition.instance.definitionForIndex(2).name, win.opponentName!.text);
        Assert.Equal("+50 Exp", win.leadWonScore!.text);
        Assert.Equal("100 Exp", win.leadScore!.text);
        Assert.False(win.countryPointsGroup!.activeSelf);

        HeadlessHost.RunSeconds(0.6f);
        // starsShown counts the stars popped, not those earned: it reaches 3 on a loss too, and
        // the StarOff colour makes the difference.
        Assert.Equal(3, win.starsShown);
        Assert.All(win.stars, s => Assert.Equal(GameLook.StarOff, s.color));
        Assert.False(win.dominate!.gameObject.activeSelf);

        HeadlessHost.RunSeconds(0.6f);
        Assert.Equal("150 Exp", win.leadScore!.text);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(0, false)]
    public void Under_the_words_stands_the_winner_with_their_flag(int stars, bool playerWins)
    {
        var parameters = MatchController.InitParameters;
        parameters.player1Name = "Ana";
        parameters.player1Flag = (int)GameConstants.Flags.Australia;
        var opponent = PlayerDeffinition.instance.definitionForIndex(2);
        win.ShowCareerDialog(Outcome(stars), null);
        Assert.Equal(playerWins ? "You Win!" : "You Lost!", win.header!.text);
        Assert.Equal(playerWins ? "Ana" : opponent.name, win.opponentName!.text);
        var flag = GameConstants.instance!.CountryForFlag(playerWins ? (int)GameConstants.Flags.Australia : (int)opponent.flag).spriteName;
        Assert.Equal(flag, win.opponentFlag!.spriteName);
        // Guards the flag check above: if both flags had the same sprite, it would pass whichever
        // side the dialog picked.
        Assert.NotEqual(GameConstants.instance.CountryForFlag((int)GameConstants.Flags.Australia).spriteName,
            GameConstants.instance.CountryForFlag((int)opponent.flag).spriteName);
    }

    [Fact]
    public void A_three_star_win_shows_dominate_after_the_last_star_and_counts_from_two_seconds()
    {
        win.ShowCareerDialog(Outcome(3, start: 1000, added: 420, country: 4), null);
        Assert.Equal("You Win!", win.header!.text);
        Assert.Equal("Country Points: +4", win.countryPoints!.text);

        // The waits add up: at 1.3 s three stars are lit without the dominate sign, at 1.9 s the
        // sign is up and the lead still reads 1000, and at 2.6 s it has reached 1000 + 420. A
        // change to the animation's pace must keep these moments in place.
        HeadlessHost.RunSeconds(1.3f);
        Assert.Equal(3, win.starsShown);
        Assert.All(win.stars, s => Assert.Equal(GameLook.StarOn, s.color));
        Assert.False(win.dominate!.gameObject.activeSelf);

        HeadlessHost.RunSeconds(0.6f);
        Assert.True(win.dominate.gameObject.activeSelf);
        Assert.Equal("1000 Exp", win.leadScore!.text);

        HeadlessHost.RunSeconds(0.7f);
        Assert.Equal("1420 Exp", win.leadScore.text);

        // Then the total and a pointer to the leaderboards take turns.
        HeadlessHost.RunSeconds(1.2f);
        // At 3.8 s the message is fully visible and the total hidden; 2.5 s later they have
        // swapped. The exact alphas need both readings to fall outside a fade.
        Assert.Contains(win.leadMessage!.text, UIWinDialog.LeadMessages);
        Assert.Equal((1f, 0f), (win.leadMessage.alpha, win.leadScore.alpha));
        HeadlessHost.RunSeconds(2.5f);
        Assert.Equal((0f, 1f), (win.leadMessage.alpha, win.leadScore.alpha));
    }

    // Games of each set as played, (player, opponent); a set needs 4 games here.
    [Theory]
    [InlineData(new[] { 4, 2 }, "Games 4-2")]
    [InlineData(new[] { 1, 4 }, "Games 1-4")]
    [InlineData(new[] { 4, 2, 3, 5, 5, 4 }, "Sets 2-1: 4-2, 3-5, 5-4")]
    [InlineData(new[] { 2, 4, 1, 4 }, "Sets 0-2: 2-4, 1-4")]
    public void The_score_line_gives_the_games_and_with_more_sets_the_sets(int[] games, string expected)
    {
        var score = new TableTennisScores { numGamesInSet = 4, numSetsInMatch = 2 };
        for (int i = 0; i < games.Length; i += 2)
        {
            // Games alternate until one side has its share, so a tie-break set reaches 4-4 first.
            int p = 0, o = 0;
            while (p < games[i] || o < games[i + 1])
            {
                // The player goes first at equal games, and once one side has its share the other
                // gets the rest. For 3-5 the score runs 1-0, 1-1, 2-1, 2-2, 3-2, 3-3, 3-4, 3-5;
                // for 5-4 the player takes the game after 4-4.
                if (p < games[i] && (p <= o || o >= games[i + 1])) { score.AwardGameTo(0); p++; }
                else { score.AwardGameTo(1); o++; }
            }
            // Confirms that the row describes a finished set before AwardSetTo closes it. One
            // closed set gives the "Games" form, several the "Sets" form with the sets won in
            // front.
            Assert.True(score.isSetWon());
            score.AwardSetTo(score.GamesLeaderTag());
        }
        Assert.Equal(expected, UIWinDialog.ScoreText(score));
    }

    [Fact]
    public void The_dialog_shows_the_final_score_and_the_balls_won()
    {
        var score = new TableTennisScores { numGamesInSet = 2 };
        score.AwardGameTo(1);
        score.AwardGameTo(0);
        score.AwardGameTo(0);
        score.AwardGameTo(0);
        score.AwardSetTo(0);
        win.ShowCareerDialog(Outcome(2) with { ballsWon = 30 }, null, score);
        Assert.Equal("Games 3-1", win.matchScore!.text);
        Assert.Equal("+50 Exp   +30 " + UIText.BallMarker, win.leadWonScore!.text);

        // The same dialog is shown again without score or balls, so text left over from the first
        // showing would fail here.
        win.ShowCareerDialog(Outcome(0), null);
        Assert.Equal(("", "+50 Exp"), (win.matchScore.text, win.leadWonScore.text));
    }

    [Fact]
    public void The_button_closes_the_dialog_and_answers_once()
    {
        int answers = 0;
        win.ShowCareerDialog(Outcome(1), () => answers++);
        HeadlessHost.Run(2);

        Click("WinDialogOk");
        Assert.False(win.isShown);
        win.OnOk();
        Assert.Equal(1, answers);
    }
}

/// <summary>The result dialog's statistics page: the Stats button turns the card to the match's figures and back.</summary>
public sealed class WinDialogStatsPageTests : NavigationTestBase
{
    [Fact]
    public void The_stats_button_shows_the_match_s_figures_in_place_of_the_result_and_back()
    {
        var hud = MatchUILook.Build();
        var table = new GameObject("Table").AddComponent<Tennis.Game.Physics.Table>();
        // The hud links the match to the dialog: the controller gets it as its ui, and
        // UIWinDialog.For below receives the same hud but no match.
        var match = MatchSetup.CreateController<MatchController>(table, c => c.ui = hud);
        var s = match.stats;
        s.Timing(1, 0.05f);
        // Side 0 is the player, and speeds go in as metres per second: 40 × 3.6 gives the 144 km/h
        // expected below, and 30 × 3.6 gives 108.
        s.Stroke(0, 40f, Tennis.Game.Match.Stats.StrokeWord.Great);
        s.Stroke(1, 30f, Tennis.Game.Match.Stats.StrokeWord.Early);
        // The arguments start with the point's winner and the server, and end with the shots in
        // the rally. The opponent's Early stroke recorded just before puts this net fault under
        // "Errors: Early" on their side.
        s.Point(0, 0, MatchController.FaultReason.Net, false, 7);   // the opponent swung early into the net
        s.Point(0, 0, MatchController.FaultReason.PointWon, true, 1); // an ace
        s.Point(1, 0, MatchController.FaultReason.Out, true, 1);    // a double fault

        var win = UIWinDialog.For(hud);
        var league = new LeagueController.LeagueGameResult { isWin = true, rank = 2, ballsWon = 15, addedScore = 10, startingScore = 5 };
        win.ShowLeagueDialog(league, null);
        Assert.False(win.statsShown);
        Assert.True(win.winDialogLeague!.activeSelf);

        win.OnStats();
        Assert.True(win.statsShown);
        Assert.False(win.winDialogLeague.activeSelf, "the result's own text makes room for the figures");
        Assert.Equal("Back", win.statsButtonText!.text);
        var page = win.statsPage!;
        string Row(string caption) { var r = page.rows.First(r => r.caption.text == caption); return r.left.text + " | " + r.right.text; }
        Assert.Equal("2 | 1", Row("Points won"));
        // The player served all three points and won two, 67%; the opponent won one of three
        // returning, 33%. A side with no points in that role gets a dash, not 0%.
        Assert.Equal("2/3 (67%) | -", Row("Won on serve"));
        Assert.Equal("- | 1/3 (33%)", Row("Won on return"));
        Assert.Equal("1 | 0", Row("Aces"));
        Assert.Equal("1 | 0", Row("Double faults"));
        Assert.Equal("0 | 1", Row("Errors: Early"));
        Assert.Equal("144 km/h | 108 km/h", Row("Fastest shot"));
        Assert.Equal("Longest rally: 7 shots", page.rally!.text);

        win.OnStats();
        Assert.False(win.statsShown);
        Assert.True(win.winDialogLeague.activeSelf);
        Assert.Equal("Stats", win.statsButtonText.text);
    }
}
