/*
 * Checks the scoring rules without a court: points make games, games make sets and sets make the
 * match. Score builds any position directly, so the tables can test a single rule at a time, while
 * PlayPoint and PlayGame reach positions through the awards, as in a match. The score object does
 * not promote a point by itself; the caller has to ask whether a game or a set is won and then
 * award it, in that order. Players are the indexes 0 and 1 throughout.
 */
using Tennis.Game.Match;

namespace Tennis.Game.Tests.Match;

public class TableTennisScoresTests
{
    /// <summary>
    /// Arguments left out give 0-0 at that level, in a match of two winning sets of six games with
    /// a tie-break. The arrays are new for each call, so cases do not share state.
    /// </summary>
    private static TableTennisScores Score(int p0, int p1, int g0 = 0, int g1 = 0, int s0 = 0, int s1 = 0,
        int gamesInSet = 6, int setsInMatch = 2, bool tieBreak = true) => new()
    {
        scores = new[] { p0, p1 },
        games = new[] { g0, g1 },
        sets = new[] { s0, s1 },
        numGamesInSet = gamesInSet,
        numSetsInMatch = setsInMatch,
        tieBreakPossible = tieBreak,
    };

    /// <summary>One point as the match controllers award it: point, then game, then set.</summary>
    private static void PlayPoint(TableTennisScores s, int winner)
    {
        // The order matters: awarding a game clears the points and may complete a set, so the set
        // is tested only afterwards. The leader has to be read before the award clears the numbers
        // it comes from.
        s.AwardPointTo(winner);
        if (s.isGameWon()) s.AwardGameTo(s.LeaderTag());
        if (s.isSetWon()) s.AwardSetTo(s.GamesLeaderTag());
    }

    private static void PlayGame(TableTennisScores s, int winner)
    {
        // Four points in a row win a normal game only from 0-0. In a tie-break they would not be
        // enough, as that needs seven.
        for (int i = 0; i < 4; i++) PlayPoint(s, winner);
    }

    /// <summary>
    /// Four points are needed and also a lead of two, so 4-2 is won, while 4-3 and 6-6 go on and
    /// 8-6 ends it.
    /// </summary>
    public static TheoryData<int, int, bool> GamePoints => new()
    {
        { 0, 0, false }, { 3, 3, false }, { 4, 0, true }, { 4, 2, true }, { 4, 3, false },
        { 5, 3, true }, { 3, 5, true }, { 6, 6, false }, { 8, 6, true }, { 3, 0, false },
    };

    [Theory, MemberData(nameof(GamePoints))]
    public void A_normal_game_needs_four_points_and_a_two_point_lead(int p0, int p1, bool won)
        => Assert.Equal(won, Score(p0, p1).isGameWon());

    /// <summary>
    /// The target rises from four to seven while the lead of two stays, so 4-0 is no longer a win
    /// and neither is 7-6.
    /// </summary>
    public static TheoryData<int, int, bool> TiebreakPoints => new()
    {
        { 4, 0, false }, { 6, 5, false }, { 7, 5, true }, { 7, 6, false }, { 8, 6, true }, { 6, 8, true }, { 0, 7, true },
    };

    [Theory, MemberData(nameof(TiebreakPoints))]
    public void At_six_games_all_the_game_is_a_tiebreak_to_seven(int p0, int p1, bool won)
    {
        // Six games all in a set of six is what turns the next game into a tie-break.
        var s = Score(p0, p1, 6, 6);
        Assert.True(s.isTiebreakSet());
        Assert.Equal(won, s.isGameWon());
    }

    /// <summary>
    /// With a tie-break a set needs six games and a lead of two, or the one game after 6-6: 6-5
    /// goes on, 7-5 and 7-6 are won. Without a tie-break six games are enough, so 6-5 wins.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Sets => new()
    {
        // games 0, games 1, tie-break possible, set won
        { 6, 4, true, true }, { 6, 5, true, false }, { 5, 5, true, false }, { 7, 5, true, true },
        { 6, 6, true, false }, { 7, 6, true, true }, { 6, 7, true, true }, { 4, 6, true, true }, { 6, 0, true, true },
        { 6, 5, false, true }, { 5, 6, false, true }, { 5, 5, false, false }, { 6, 0, false, true },
    };

    [Theory, MemberData(nameof(Sets))]
    public void Sets_of_six_games(int g0, int g1, bool tieBreak, bool won)
        => Assert.Equal(won, Score(0, 0, g0, g1, tieBreak: tieBreak).isSetWon());

    /// <summary>
    /// The third number is the sets a player must win, not the most that can be played: 2-1 wins
    /// when two are needed, and 2-2 is still open when three are.
    /// </summary>
    public static TheoryData<int, int, int, bool> Matches => new()
    {
        // sets 0, sets 1, sets needed, match won
        { 2, 0, 2, true }, { 2, 1, 2, true }, { 1, 2, 2, true }, { 1, 1, 2, false }, { 1, 0, 2, false },
        { 1, 0, 1, true }, { 0, 0, 1, false }, { 2, 2, 3, false },
    };

    [Theory, MemberData(nameof(Matches))]
    public void The_match_is_won_at_the_sets_needed(int s0, int s1, int needed, bool won)
        => Assert.Equal(won, Score(0, 0, s0: s0, s1: s1, setsInMatch: needed).isMatchWon());

    /// <summary>
    /// A game point means that one more point would win the game. At 4-3 the next point makes 5-3,
    /// so it counts; at 3-3 it makes only 4-3, so it does not.
    /// </summary>
    public static TheoryData<int, int, bool, bool> GamePointCases => new()
    {
        // points 0, points 1, game point for 0, game point for 1
        { 3, 2, true, false }, { 4, 3, true, false }, { 3, 3, false, false }, { 2, 3, false, true },
        { 3, 0, true, false }, { 0, 0, false, false }, { 5, 3, false, false }, // already won
    };

    [Theory, MemberData(nameof(GamePointCases))]
    public void Game_points(int p0, int p1, bool for0, bool for1)
    {
        var s = Score(p0, p1);
        Assert.Equal(for0, s.isGamePoint(0));
        Assert.Equal(for1, s.isGamePoint(1));
        Assert.Equal(new[] { p0, p1 }, s.scores); // the trial point is taken back
    }

    /// <summary>
    /// A set point needs a game point whose game would also win the set, and a match point needs
    /// that set to be the last one. At 3-0 in points and 5-4 in games the next point gives 6-4: a
    /// set point, and a match point too if the player already has one set of the two.
    /// </summary>
    public static TheoryData<TableTennisScores, int, bool, bool> SetAndMatchPointCases => new()
    {
        // score, player, set point, match point
        { Score(3, 0, 5, 4), 0, true, false },
        { Score(3, 0, 5, 4, s0: 1), 0, true, true },
        { Score(3, 0, 5, 5, s0: 1), 0, false, false }, // 6-5 does not win the set
        { Score(3, 0, 4, 5, s0: 1), 0, false, false },
        { Score(0, 3, 4, 5, s1: 1), 1, true, true },
        { Score(6, 5, 6, 6, s0: 1), 0, true, true }, // in the tie-break
        { Score(6, 6, 6, 6, s0: 1), 0, false, false },
        { Score(2, 3, 5, 4, s0: 1), 0, false, false }, // not at game point
        { Score(3, 0, 5, 0, s0: 1, tieBreak: false), 0, true, true },
        { Score(3, 0, 5, 5, s0: 1, tieBreak: false), 0, true, true },
    };

    [Theory, MemberData(nameof(SetAndMatchPointCases))]
    public void Set_and_match_points(TableTennisScores s, int tag, bool setPoint, bool matchPoint)
    {
        // Copies are needed because the score's own arrays would be compared with themselves, and
        // a trial award left in them would go unnoticed.
        var games = (int[])s.games.Clone();
        var sets = (int[])s.sets.Clone();
        Assert.Equal(setPoint, s.isSetPoint(tag));
        Assert.Equal(matchPoint, s.isMatchPoint(tag));
        Assert.Equal(games, s.games);
        Assert.Equal(sets, s.sets);
    }

    [Fact]
    public void A_won_match_has_no_more_match_points()
    {
        // Player 0 is a point from another set but already has the two sets needed, so there is no
        // match left to win.
        var s = Score(3, 0, 5, 4, s0: 2);
        Assert.False(s.isMatchPoint(0));
    }

    [Fact]
    public void Awards_reset_the_level_below_and_keep_the_totals()
    {
        var s = Score(0, 0, gamesInSet: 6);
        // The game is awarded at 1-3, before it is won by the rules, which shows that the award
        // methods do what they are told and leave the check to the caller.
        for (int i = 0; i < 3; i++) s.AwardPointTo(1);
        s.AwardPointTo(0);
        s.AwardGameTo(1);
        Assert.Equal(new[] { 0, 0 }, s.scores);
        Assert.Equal(new[] { 0, 1 }, s.games);
        Assert.Equal(1, s.TotalScoreForPlayer(0));
        Assert.Equal(3, s.TotalScoreForPlayer(1));
        Assert.Equal(new[] { 0, 1 }, s.totalGames);

        // One point is put on the board first, so that the set award has both points and games to
        // clear.
        s.AwardPointTo(0);
        s.AwardSetTo(0);
        Assert.Equal((0, 0, 0, 0), (s.ScoreForPlayer(0), s.ScoreForPlayer(1), s.GamesForPlayer(0), s.GamesForPlayer(1)));
        Assert.Equal((1, 0), (s.SetsForPlayer(0), s.SetsForPlayer(1)));
        Assert.Equal(new[] { 0, 1 }, s.totalGames); // games won stay counted
    }

    [Fact]
    public void A_tiebreak_set_is_won_seven_six_and_games_restart()
    {
        var s = Score(0, 0, setsInMatch: 2);
        // Alternate games keep the lead at one or none, so no set is won on the way from 1-0 to
        // 6-6.
        for (int i = 0; i < 6; i++) { PlayGame(s, 0); PlayGame(s, 1); }
        Assert.True(s.isTiebreakSet());
        for (int i = 0; i < 6; i++) { PlayPoint(s, 0); PlayPoint(s, 1); } // 6-6 in the tie-break
        Assert.Equal(new[] { 6, 6 }, s.scores);
        // This point makes 6-7, which reaches seven but lacks the lead of two; the next one ends
        // it.
        PlayPoint(s, 1);
        PlayPoint(s, 1); // 6-8
        Assert.Equal(new[] { 0, 1 }, s.sets);
        Assert.Equal(new[] { 0, 0 }, s.games);
        // The tie-break counts as one game, which gives player 1 the seventh.
        Assert.Equal(new[] { 6, 7 }, s.totalGames);
        Assert.False(s.isTiebreakSet());
    }

    [Fact]
    public void Best_of_three_goes_to_the_third_set()
    {
        var s = Score(0, 0, setsInMatch: 2);
        // Six games in a row give player 0 the first set 6-0, and the next six give player 1 the
        // second, so the sets stand at 1-1.
        for (int i = 0; i < 6; i++) PlayGame(s, 0);
        for (int i = 0; i < 6; i++) PlayGame(s, 1);
        Assert.False(s.isMatchWon());
        Assert.Equal(1, s.WinnerTag()); // a tie names player 1
        // Five games and three points bring player 0 to 5-0 and 3-0 in the last set, a single
        // point from the match.
        for (int i = 0; i < 5; i++) PlayGame(s, 0);
        for (int i = 0; i < 3; i++) PlayPoint(s, 0);
        Assert.True(s.isMatchPoint(0));
        Assert.False(s.isMatchPoint(1));
        PlayPoint(s, 0);
        Assert.True(s.isMatchWon());
        Assert.Equal(0, s.WinnerTag());
        Assert.Equal(new[] { 2, 1 }, s.sets);
    }

    [Fact]
    public void Without_a_tiebreak_the_first_to_the_game_count_wins_the_set()
    {
        var s = Score(0, 0, gamesInSet: 3, setsInMatch: 1, tieBreak: false);
        // At 2-2 nobody has the three games needed. The next game makes 3-2, which is enough
        // because no lead of two is asked for here.
        PlayGame(s, 0); PlayGame(s, 0); PlayGame(s, 1); PlayGame(s, 1);
        Assert.False(s.isSetWon());
        PlayGame(s, 1);
        Assert.True(s.isMatchWon());
        Assert.Equal(new[] { 0, 1 }, s.sets);
    }

    /// <summary>After each point of a whole set: does the server change?</summary>
    [Fact]
    public void The_server_changes_with_every_game_and_every_second_tiebreak_point()
    {
        // Sets of one game bring on the tie-break soonest, at 1-1, as 1-0 lacks the lead of two.
        var s = Score(0, 0, gamesInSet: 1, setsInMatch: 1);
        var switches = new List<bool>();
        // The question is asked after the point is fully awarded, so the points are already back
        // at 0-0 when a game has just ended.
        void Point(int winner) { PlayPoint(s, winner); switches.Add(s.ShouldSwitchServePlayer()); }

        for (int i = 0; i < 4; i++) Point(0); // 1-0 in games
        for (int i = 0; i < 4; i++) Point(1); // 1-1: the tie-break starts
        Assert.True(s.isTiebreakSet());
        // The winners alternate, so the tie-break goes 1-0, 1-1, 2-1, 2-2, 3-2, and the server
        // changes at 1-1 and 2-2, when the points played are even.
        for (int i = 0; i < 5; i++) Point(i % 2);
        Assert.Equal(new[]
        {
            false, false, false, true,
            false, false, false, true, // the first tie-break point is served by the other player
            false, true, false, true, false,
        }, switches);
    }

    /// <summary>
    /// On level numbers the answer is index 1, even at 0-0. A leader is therefore named when nobody
    /// leads, and callers should first check that something has been won.
    /// </summary>
    public static TheoryData<int, int, int> Leaders => new()
    {
        { 0, 0, 1 }, { 1, 0, 0 }, { 0, 1, 1 }, { 3, 3, 1 }, { 4, 2, 0 },
    };

    [Theory, MemberData(nameof(Leaders))]
    public void Leaders_break_ties_towards_player_one(int a, int b, int leader)
    {
        Assert.Equal(leader, Score(a, b).LeaderTag());
        Assert.Equal(leader, Score(0, 0, a, b).GamesLeaderTag());
        Assert.Equal(leader, Score(0, 0, s0: a, s1: b).WinnerTag());
    }

    [Fact]
    public void A_new_score_is_a_single_game_single_set_match()
    {
        // The defaults matter to code that creates a score without setting it up: with one game to
        // a set and the tie-break on, a set is won at 2-0, or by the game after 1-1.
        var s = new TableTennisScores();
        Assert.Equal((4, 1, 1, 7, true), (s.numPointsInGame, s.numGamesInSet, s.numSetsInMatch, s.numPointsInTiebreak, s.tieBreakPossible));
        PlayGame(s, 1);
        Assert.False(s.isSetWon()); // one game ahead is not the two-game lead
        PlayGame(s, 1);
        Assert.True(s.isMatchWon());
        Assert.Equal(1, s.WinnerTag());
    }
}
