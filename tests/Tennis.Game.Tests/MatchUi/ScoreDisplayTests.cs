/*
 * Checks how points, games and sets turn into the texts on the score boards and into the spoken
 * score calls. ScoreDisplayTests builds scores with its Score helper and reads the board labels
 * back after UpdateScoreBoard and UpdateServe. ScoreAudioTests fills the display's call lists with
 * clips named after their place, so the name of the clip returned proves which entry was picked.
 * Both need BuildHud first, since the boards and lists belong to the display.
 */
using Tennis.Game.Match;

namespace Tennis.Game.Tests.MatchUi;

public sealed class ScoreDisplayTests : MatchUiTestBase
{
    private static TableTennisScores Score(int a, int b, bool tieBreak = false, int gamesInSet = 6)
    {
        var s = new TableTennisScores { numGamesInSet = gamesInSet };
        s.scores[0] = a;
        s.scores[1] = b;
        // A tie-break is recognised from the games alone: both players at numGamesInSet, 6-6 by
        // default.
        if (tieBreak) s.games[0] = s.games[1] = gamesInSet;
        return s;
    }

    [Theory]
    [InlineData(0, 0, false, 0, "0", "0")]
    [InlineData(2, 1, false, 0, "30", "15")]
    [InlineData(0, 3, false, 0, "0", "40")]
    [InlineData(3, 3, false, 0, "Deuce", "Deuce")]
    [InlineData(5, 5, false, 0, "Deuce", "Deuce")]
    [InlineData(4, 3, false, 0, "AD", "40")]
    [InlineData(4, 3, false, 1, "40", "AD")]
    [InlineData(6, 7, false, 0, "40", "AD")]
    [InlineData(5, 1, false, 0, "0", "15")]
    [InlineData(7, 6, true, 0, "7", "6")]
    [InlineData(7, 6, true, 1, "6", "7")]
    [InlineData(3, 3, true, 0, "3", "3")]
    public void Point_texts_put_the_server_first(int p0, int p1, bool tieBreak, int server, string serverText, string receiverText)
    {
        BuildHud();
        // The scores are stored by player and the texts come out by server. At 4-3 with player 1
        // serving, the server's text is "40" and the receiver's "AD". In a tie-break the plain
        // counts are shown, so 3-3 reads "3" and "3", not "Deuce".
        ui.ScoreStringForPoints(server, Score(p0, p1, tieBreak), out var a, out var b);
        Assert.Equal((serverText, receiverText), (a, b));
        // The overload that returns a pair must agree with the one that uses out parameters.
        Assert.Equal((a, b), ui.ScoreStringForPoints(server, Score(p0, p1, tieBreak)));
    }

    [Fact]
    public void The_boards_show_each_players_sets_games_and_points_and_the_server()
    {
        BuildHud();
        // 4-3 is one point past deuce, so player 0 shows "AD" and player 1 "40"; games and sets
        // are set separately and must not mix with the points.
        var s = Score(4, 3);
        s.games[0] = 3; s.games[1] = 2; s.sets[1] = 1;
        ui.UpdateScoreBoard(s);
        ui.UpdateServe(1);
        var (b0, b1) = (ui.scoreBoards[0], ui.scoreBoards[1]);
        Assert.Equal(("0", "3", "AD"), (b0.sets!.text, b0.games!.text, b0.pts!.text));
        Assert.Equal(("1", "2", "40"), (b1.sets!.text, b1.games!.text, b1.pts!.text));
        Assert.False(b0.ball!.gameObject.activeSelf);
        Assert.True(b1.ball!.gameObject.activeSelf);
        Assert.Equal("Ann", b0.name!.text);
        Assert.Equal("spain-flag", b1.flag!.spriteName);
    }

    [Fact]
    public void Given_set_counts_win_over_the_scores_and_a_negative_one_leaves_the_box_out()
    {
        BuildHud();
        // The 5 replaces the 0 sets held in the score; the -1 empties player 1's text and hides
        // the box.
        ui.UpdateScoreBoard(Score(1, 0), 5, -1);
        Assert.Equal("5", ui.scoreBoards[0].sets!.text);
        Assert.Equal("", ui.scoreBoards[1].sets!.text);
        Assert.False(ui.scoreBoards[1].sets!.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Split_screen_fills_its_own_boards()
    {
        BuildHud(MatchController.GameMode.SplitScreen);
        ui.UpdateScoreBoard(Score(2, 0));
        ui.UpdateServe(0);
        Assert.Equal("30", ui.splitScreenScoreBoards[0].pts!.text);
        Assert.True(ui.splitScreenScoreBoards[0].ball!.gameObject.activeSelf);
        // The ordinary board keeps its starting "0" although the score is 2-0, which shows that
        // split screen writes to its own boards only.
        Assert.Equal("0", ui.scoreBoards[0].pts!.text);
        Assert.False(ui.singlesUI!.activeSelf);
    }

    [Fact]
    public void An_unknown_flag_shows_the_first_country()
    {
        BuildHud();
        // 99 matches no country, so the name must still be accepted and the flag falls back to the
        // first one.
        ui.scoreBoards[0].SetNameAndFlag("Zed", 99);
        Assert.Equal("australia-flag", ui.scoreBoards[0].flag!.spriteName);
    }
}

public sealed class ScoreAudioTests : MatchUiTestBase
{
    private void FillCalls()
    {
        // The position in this array is the caller's points, 0 to 3, so the order must stay 0, 15,
        // 30, 40.
        var lists = new[] { ui.scoreAudio0, ui.scoreAudio15, ui.scoreAudio30, ui.scoreAudio40 };
        for (int caller = 0; caller < 4; caller++)
        {
            // Emptied first, so that the index of each added clip equals the other player's
            // points: "2-3" is entry 3 of the 30 list.
            lists[caller].Clear();
            for (int other = 0; other < 4; other++) lists[caller].Add(new AudioClip($"{caller}-{other}", new float[1], 8000));
        }
        ui.advantageAudio = new AudioClip("advantage", new float[1], 8000);
    }

    [Theory]
    [InlineData(0, 0, null)]
    [InlineData(0, 1, "0-1")]
    [InlineData(0, 3, "0-3")]
    [InlineData(0, 4, null)]
    [InlineData(1, 0, "1-0")]
    [InlineData(1, 1, "1-1")]
    [InlineData(2, 3, "2-3")]
    [InlineData(3, 2, "3-2")]
    [InlineData(1, 4, null)]
    [InlineData(4, 2, null)]
    [InlineData(3, 3, "3-3")]
    [InlineData(6, 6, "3-3")]
    [InlineData(4, 3, "advantage")]
    [InlineData(5, 6, "advantage")]
    [InlineData(-1, 2, null)]
    public void The_score_call_for_each_score(int pt1, int pt2, string? expected)
    {
        BuildHud();
        FillCalls();
        // Level scores from 3-3 up share one call, so 6-6 gives "3-3", and a one-point lead beyond
        // that gives "advantage" for either side. 0-0, a game already won such as 4-2, and a
        // negative count give null.
        Assert.Equal(expected, ui.ScoreAudio(pt1, pt2)?.name);
    }

    [Fact]
    public void Missing_call_recordings_give_no_call_and_the_match_sounds_are_loaded()
    {
        BuildHud();
        // FillCalls is not run here, so no recording exists for 15-0; the answer must be null and
        // not an index error.
        Assert.Null(ui.ScoreAudio(1, 0));
        Assert.NotNull(ui.foulAudio);
        Assert.NotNull(ui.matchAudio);
        Assert.Equal("Sounds/score-15-30", MatchUI.MatchUI.ScoreCallName(1, 2));
    }
}
