/*
 * Plays eight-entrant tournaments through TournamentController and checks draws, rounds, medals,
 * score and recovery after a restart. Fresh draws a bracket, and Play marks each match as started
 * before reporting it, which is the order the game state relies on to recognise an abandoned
 * match. Reporting a result moves the bracket on, adds score and, at the end, counts a medal. The
 * recovery tests save a half-finished or spoiled state, then call Restart, which reloads
 * everything and lets start-up repair or settle it. A second restart often follows, to show that
 * nothing is settled twice.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tournaments = Tennis.Game.Progression.TournamentController.Tournaments;

namespace Tennis.Game.Tests.Progression;

public class TournamentTests : GameTestBase
{
    /// <summary>
    /// Looked up on each use because Restart replaces the instance; a cached controller would show
    /// the state from before it.
    /// </summary>
    private static TournamentController Controller => TournamentController.instance;

    /// <summary>
    /// Draws a bracket whether or not the tournament is open to the player, so tests need not win
    /// the prerequisite first.
    /// </summary>
    private static Tournament Fresh(Tournaments type = Tournaments.WorldChampionship)
    {
        var t = Controller.TournamentForType(type);
        t.CreateTournament();
        return t;
    }

    /// <summary>
    /// Initialize is needed as well as the reset, since an unreported match or an owed medal is
    /// settled at start-up. A Tournament obtained earlier belongs to the old run and has to be
    /// fetched again.
    /// </summary>
    private static void Restart()
    {
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
    }

    /// <summary>Plays the player's matches as given (true a win), the way the match scene reports them.</summary>
    private static List<Tournament.TournamentResult> Play(Tournament t, params bool[] results)
    {
        var answers = new List<Tournament.TournamentResult>();
        foreach (bool win in results)
        {
            t.MarkMatchStarted();
            // ReportMatch answers null once the tournament is over, so giving more results than
            // the bracket has matches throws here.
            answers.Add(t.ReportMatch(win)!.Value);
        }
        return answers;
    }

    /// <summary>
    /// With 26 definitions the windows start at 6 times the type: 0, 6 and 12. A bracket needs
    /// seven opponents, so type 2 would reach definition 18; a roster of only 8 cannot supply that,
    /// and the start falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(0, 26, 0)]
    [InlineData(1, 26, 6)]
    [InlineData(2, 26, 12)]
    [InlineData(2, 8, 0)]
    public void Each_tournament_draws_its_window_of_the_roster(int type, int definitions, int first)
        => Assert.Equal(first, Tournament.FirstDefinition(type, definitions));

    [Fact]
    public void A_new_bracket_keeps_the_player_and_the_weakest_opponent_in_the_first_pair()
    {
        for (int seed = 0; seed < 20; seed++)
        {
            // Seeding comes before the draw, so each of the 20 shuffles can be repeated when one
            // fails.
            GameRandom.Seed(seed);
            var t = Fresh(Tournaments.Olympics);
            var e = t.Participants();
            int start = Tournament.FirstDefinition(2, PlayerDeffinition.instance.count);
            Assert.True(e[0].isHuman);
            Assert.Equal(start, e[1].difficulty);
            // The points field holds the entrant's slot in the bracket, 0 to 7 in list order.
            Assert.Equal(Enumerable.Range(0, 8), e.Select(x => x.points));
            // The seven opponents are consecutive definitions without gaps or repeats. Sorting
            // removes the shuffle, so only membership is checked here.
            Assert.Equal(Enumerable.Range(start, 7), e.Skip(1).Select(x => x.difficulty).OrderBy(d => d));
            // The second pair holds the next two weakest in either order, and the player meets its
            // winner in the semi-final.
            Assert.Equal(new[] { start + 1, start + 2 }, e.Skip(2).Take(2).Select(x => x.difficulty).OrderBy(d => d));
        }
    }

    /// <summary>
    /// A lost semi-final leads to the play-off, so it still leaves a third match, for rank 2 or 3
    /// counted from zero. A lost first match ends the tournament at once on rank 7, which is why
    /// that row has a single result.
    /// </summary>
    public static TheoryData<bool[], int, string, int[]> Finishes => new()
    {
        // results, final ranking, medal name, (gold, silver, bronze) counted
        { new[] { true, true, true }, 0, "Gold Medal", new[] { 1, 0, 0 } },
        { new[] { true, true, false }, 1, "Silver Medal", new[] { 0, 1, 0 } },
        { new[] { true, false, true }, 2, "Bronze Medal", new[] { 0, 0, 1 } },
        { new[] { true, false, false }, 3, "4th place", new[] { 0, 0, 0 } },
        { new[] { false }, 7, "8th place", new[] { 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Finishes))]
    public void A_whole_tournament_ends_on_its_medal_and_pays_it_once(bool[] results, int ranking, string medal, int[] medals)
    {
        var t = Fresh(Tournaments.WorldChampionship);
        var answers = Play(t, results);
        Assert.True(t.isTournamentComplete());
        Assert.Equal(ranking, t.humanRanking());
        Assert.Equal(medal, TournamentController.NameForPosition(ranking));
        var score = Controller.scoreForTournament(Tournaments.WorldChampionship)!;
        Assert.Equal(medals, new[] { score.gold, score.silver, score.bronze });
        // Gold pays (1 - 0) * 1000 + 3000 = 4000, silver 3000 and bronze 2000; any lower rank pays
        // 500. Each earlier match adds 100, so three wins come to 4200 in all.
        int expectedLast = ranking <= 2 ? (1 - ranking) * 1000 + 3000 : 500;
        Assert.Equal(expectedLast, answers[^1].addedScore);
        Assert.All(answers.Take(answers.Count - 1), a => Assert.Equal(100, a.addedScore));
        Assert.Equal(answers.Sum(a => a.addedScore), PlayerSettings.instance.Model.score);

        // Nothing more is paid: not by a late report, not by restarts.
        Assert.Null(t.ReportMatch(true));
        // The first restart could settle something left over and the second could repeat it, so
        // medals and score are compared after both.
        Restart();
        Restart();
        score = Controller.scoreForTournament(Tournaments.WorldChampionship)!;
        Assert.Equal(medals, new[] { score.gold, score.silver, score.bronze });
        Assert.Equal(answers.Sum(a => a.addedScore), PlayerSettings.instance.Model.score);
        Assert.Equal(ranking, Controller.TournamentForType(Tournaments.WorldChampionship).humanRanking());
    }

    /// <summary>
    /// Both rows play a third match, and the semi-final decides which one. The expected prevRank
    /// equals the wins held before that match: 2 on the way to the final, 1 on the way to the
    /// play-off.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2, "Finals")]
    [InlineData(true, false, 1, "Third Place Playoffs")]
    public void The_third_round_is_the_final_or_the_play_off(bool quarter, bool semi, int prevRankAfterWin, string round)
    {
        var t = Fresh();
        Play(t, quarter, semi);
        Assert.Equal(round, t.NameForCurrentRound());
        Play(t, true);
        Assert.Equal(prevRankAfterWin, t.humanPlayer()!.prevRank);
    }

    [Fact]
    public void The_player_meets_the_winner_of_the_next_pair_in_the_semi_final()
    {
        var t = Fresh(Tournaments.Friendly);
        Play(t, true);
        var e = t.Participants();
        // Matches without the player are not random: the entrant of higher difficulty goes
        // through. The comparison repeats that rule, including its tie, which goes to the second
        // of the pair.
        var expected = e[2].difficulty > e[3].difficulty ? e[2] : e[3];
        Assert.Same(expected, t.NextOpponent());
        Assert.Equal("Semi Finals", t.NameForCurrentRound());
    }

    [Fact]
    public void Two_simulated_entrants_of_equal_strength_send_the_second_through()
    {
        var t = Fresh();
        var e = t.Participants();
        // Forces a tie in the third pair, which a normal draw does not produce because the
        // difficulties are all different.
        e[4].difficulty = e[5].difficulty = 9;
        t.AdvanceToNextRound();
        Assert.Equal((0, 1), (e[4].wins, e[5].wins));
    }

    /// <summary>
    /// World Championship needs gold in Friendly, Olympics needs gold in World Championship, and
    /// Friendly needs nothing. The rows with 3 or 5 golds elsewhere show that a tournament's own
    /// medals do not open it.
    /// </summary>
    public static TheoryData<Tournaments, int, int, int, bool> Prerequisites => new()
    {
        // tournament, gold medals in Friendly, in World Championship, in All Star, open
        { Tournaments.Friendly, 0, 0, 0, true },
        { Tournaments.WorldChampionship, 0, 0, 0, false },
        { Tournaments.WorldChampionship, 0, 3, 0, false },
        { Tournaments.WorldChampionship, 1, 0, 0, true },
        { Tournaments.Olympics, 1, 0, 0, false },
        { Tournaments.Olympics, 0, 1, 0, true },
        { Tournaments.Olympics, 0, 0, 5, false },
    };

    [Theory]
    [MemberData(nameof(Prerequisites))]
    public void A_tournament_opens_with_gold_in_its_prerequisite(Tournaments type, int friendly, int world, int allStar, bool open)
    {
        Controller.scoreForTournament(Tournaments.Friendly)!.gold = friendly;
        Controller.scoreForTournament(Tournaments.WorldChampionship)!.gold = world;
        // The All Star column of the data is stored under Olympics.
        Controller.scoreForTournament(Tournaments.Olympics)!.gold = allStar;
        // Silver and bronze never open anything.
        foreach (var s in Controller.scores.participants!) { s.silver = 4; s.bronze = 4; }
        // IsOpen is given the prerequisite, not the tournament to be entered, so the two calls
        // belong together.
        Assert.Equal(open, Controller.IsOpen(TournamentController.PrerequisiteOf(type)));
    }

    [Fact]
    public void A_match_left_unreported_counts_as_one_loss_at_the_next_start()
    {
        var t = Fresh();
        Play(t, true);
        // Leaves the match started but unreported, as when the game stops in the middle of it.
        t.MarkMatchStarted();
        int score = PlayerSettings.instance.Model.score;
        Restart();
        var again = Controller.TournamentForType(Tournaments.WorldChampionship);
        Assert.False(again.isMatchInProgress);
        // The win from the first round stays and the lost semi-final is counted, so two rounds are
        // played and the play-off comes next.
        Assert.Equal((1, 2), (again.humanPlayer()!.wins, again.CurrentRound()));
        Assert.Equal("Third Place Playoffs", again.NameForCurrentRound());
        // The loss adds the usual 100 for a match before the last. The second restart adds
        // nothing, because the first one cleared the mark of a match in progress.
        Assert.Equal(score + 100, PlayerSettings.instance.Model.score);
        Restart();
        Assert.Equal(2, Controller.TournamentForType(Tournaments.WorldChampionship).CurrentRound());
        Assert.Equal(score + 100, PlayerSettings.instance.Model.score);
    }

    [Fact]
    public void A_medal_owed_when_the_game_stopped_is_counted_at_the_next_start_once()
    {
        var t = Fresh(Tournaments.Friendly);
        Play(t, true, true, true);
        // Takes the counted medal back and sets the stage to owed, which recreates a stop between
        // the end of the bracket and the counting of its medal. Both objects must be saved, as the
        // restart reads only what is on disk.
        Controller.scoreForTournament(Tournaments.Friendly)!.gold = 0;
        Controller.Save();
        t.tournament.stage = Tournament.MedalOwed;
        t.Save();
        Restart();
        Assert.Equal(1, Controller.scoreForTournament(Tournaments.Friendly)!.gold);
        Restart();
        Assert.Equal(1, Controller.scoreForTournament(Tournaments.Friendly)!.gold);
    }

    /// <summary>
    /// Each entry breaks one rule of a valid bracket: eight entrants, a slot of its own for each,
    /// the player in first place, and at most four winners of the four quarter-finals.
    /// </summary>
    public static TheoryData<string, Action<TournamentDAO>> Damages => new()
    {
        { "an entrant missing", d => d.participants!.RemoveAt(5) },
        { "a slot taken twice", d => d.participants![3].points = 2 },
        { "the player not first", d => (d.participants![0], d.participants[1]) = (d.participants[1], d.participants[0]) },
        { "five quarter-final winners", d => { foreach (var p in d.participants!.Take(5)) p.wins = 1; } },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_bracket_is_drawn_anew_with_the_file_kept_aside(string damage, Action<TournamentDAO> spoil)
    {
        var t = Fresh();
        // One match is played before the damage, so finding round 0 after the restart proves a new
        // draw and not the old bracket patched up.
        Play(t, true);
        spoil(t.tournament);
        t.Save();
        Restart();
        var again = Controller.TournamentForType(Tournaments.WorldChampionship);
        Assert.True(again.IsTournamentCreated(), damage);
        Assert.Equal(0, again.CurrentRound());
        Assert.Equal(Enumerable.Range(0, 8), again.Participants().Select(p => p.points));
        // The spoiled file is kept under another name, so drawing anew does not erase it.
        Assert.Contains(Directory.GetFiles(dataDir), f => Path.GetFileName(f).StartsWith("tournament-1.bytes.unreadable-", StringComparison.Ordinal));
    }

    [Fact]
    public void Rounds_past_the_end_are_brought_back()
    {
        var t = Fresh();
        Play(t, false);
        // There are only three rounds, so 12 has to come back as 3. This count is corrected on
        // loading, which leaves the tournament complete.
        t.tournament.machesPlayed = 12;
        t.Save();
        Restart();
        var again = Controller.TournamentForType(Tournaments.WorldChampionship);
        Assert.Equal(3, again.CurrentRound());
        Assert.True(again.isTournamentComplete());
    }

    [Fact]
    public void A_restart_mid_bracket_reads_everything_back()
    {
        var t = Fresh(Tournaments.Olympics);
        Play(t, true);
        // ToList copies the values before the restart, and tuples compare by value, so the
        // reloaded entrants are matched field by field and in order.
        var before = t.Participants().Select(p => (p.isHuman, p.wins, p.points, p.difficulty, p.prevRank)).ToList();
        Restart();
        var again = Controller.TournamentForType(Tournaments.Olympics);
        Assert.Equal(before, again.Participants().Select(p => (p.isHuman, p.wins, p.points, p.difficulty, p.prevRank)).ToList());
        Assert.Equal((1, "Semi Finals"), (again.CurrentRound(), again.NameForCurrentRound()));
    }

    [Fact]
    public void Medal_counts_seen_twice_or_below_zero_are_repaired()
    {
        // A second entry for Friendly (type 0) makes four in the list, while the first still has
        // no gold. After the repair one entry per tournament remains, and the 3 golds must not be
        // lost with the duplicate.
        Controller.scores.participants!.Add(new ScoreDAO { tournamentType = 0, gold = 3 });
        // A count below zero is raised to 0 on loading.
        Controller.scores.participants[1].silver = -4;
        Controller.Save();
        Restart();
        var scores = Controller.scores.participants!;
        Assert.Equal(3, scores.Count);
        Assert.Equal(3, Controller.scoreForTournament(Tournaments.Friendly)!.gold);
        Assert.Equal(0, Controller.scoreForTournament(Tournaments.WorldChampionship)!.silver);
    }
}
