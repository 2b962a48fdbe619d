/*
 * Runs league seasons against a clock the tests move by hand: the pairing of rounds, the waiting
 * time between them, the score and coins of a match, the ranking, and the repair of saved seasons.
 * A typical test creates a season with NewSeason, starts a round with AdvanceToNextRound and then
 * reports the match with ReportGameScore, in that order. Restart reloads everything from the saved
 * files while keeping the clock, which shows what was stored and how damaged data is treated on
 * loading.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Progression;

public class LeagueControllerTests : GameTestBase
{
    private DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public LeagueControllerTests()
    {
        // The lambda reads the field on each call, so assigning to now moves the game's clock at
        // once, without registering it again.
        SaveClock.Use(() => now);
        // The desktop edition opens rounds at once; these tests are about the waiting time of the others.
        ConfigBase.instance!.isProVersion = false;
    }

    private static LeagueController League => LeagueController.instance;

    private static LeagueController NewSeason(int level = 0)
    {
        League.CreateLeagueWithFlag(3, "Ana", level);
        return League;
    }

    /// <summary>
    /// The clock is carried across by hand so the game's time does not jump. The version flag is
    /// set again because the reset also drops the configuration singleton that held it. Controllers
    /// fetched before this call are stale afterwards.
    /// </summary>
    private static void Restart()
    {
        var clock = SaveClock.clock;
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        SaveClock.Use(clock);
        ConfigBase.instance!.isProVersion = false;
    }

    /// <summary>
    /// In the expected pairs, two members from 0 to 6 meet when their sum leaves round + 1 after
    /// division by 7, and the one who would meet himself plays member 7. In round 0 that gives 0-1,
    /// 2-6 and 3-5, while 4 + 4 = 8 sends 4 to member 7.
    /// </summary>
    [Theory]
    [InlineData(0, "0-1 2-6 3-5 4-7")]
    [InlineData(1, "0-2 1-7 3-6 4-5")]
    [InlineData(2, "0-3 1-2 4-6 5-7")]
    [InlineData(3, "0-4 1-3 2-7 5-6")]
    [InlineData(4, "0-5 1-4 2-3 6-7")]
    [InlineData(5, "0-6 1-5 2-4 3-7")]
    [InlineData(6, "0-7 1-6 2-5 3-4")]
    public void The_round_robin_pairs_every_member_once_a_round(int round, string pairs)
    {
        var seen = new List<string>();
        var handled = new bool[8];
        // Stops before member 7, whose query is refused; he is still covered as the opponent of
        // another member. The handled flags keep a pair from being listed a second time from its
        // other side.
        for (int p = 0; p < 7; p++)
        {
            int q = LeagueController.OpponentIndexForRound(round, p, 8);
            if (handled[p] || handled[q]) continue;
            handled[p] = handled[q] = true;
            seen.Add(Math.Min(p, q) + "-" + Math.Max(p, q));
        }
        Assert.Equal(pairs, string.Join(" ", seen.OrderBy(s => s, StringComparer.Ordinal)));
    }

    [Fact]
    public void A_schedule_query_for_the_last_member_is_refused_with_member_0()
    {
        Assert.Equal(0, LeagueController.OpponentIndexForRound(2, 7, 8));
        Assert.True(log.Contains("Can't calculate that index"));
    }

    /// <summary>
    /// A season has seven computer members beside the player. A start at 23 of 30 definitions, or
    /// at 18 of 25, is the last one that leaves seven to draw, so high levels stay there.
    /// </summary>
    [Theory]
    [InlineData(0, 30, 1)]
    [InlineData(1, 30, 5)]
    [InlineData(2, 30, 12)]
    [InlineData(4, 30, 23)]
    [InlineData(9, 25, 18)]
    public void Each_level_draws_its_window_of_the_roster(int level, int definitions, int first)
        => Assert.Equal(first, LeagueController.FirstDefinitionForLevel(level, definitions));

    /// <summary>
    /// The first three levels have letters. From level 3 on the name carries the level minus one,
    /// so 3 gives League 2 and 7 gives League 6.
    /// </summary>
    [Theory]
    [InlineData(0, "C League")]
    [InlineData(1, "B League")]
    [InlineData(2, "A League")]
    [InlineData(3, "League 2")]
    [InlineData(7, "League 6")]
    public void League_names_by_level(int level, string name) => Assert.Equal(name, LeagueController.LeagueNameForLevel(level));

    /// <summary>
    /// The winner is stored with 4 games whatever was reported, and the loser with at most 3. A
    /// reported 6-5 win becomes 4-3, and a 5-7 loss becomes 3-4.
    /// </summary>
    [Theory]
    [InlineData(true, 6, 5, 4, 3)]
    [InlineData(false, 2, 9, 2, 4)]
    [InlineData(false, 5, 7, 3, 4)]
    [InlineData(true, 4, 0, 4, 0)]
    public void Reported_games_are_clamped_to_one_set_of_four(bool win, int mine, int theirs, int storedMine, int storedTheirs)
    {
        var league = NewSeason();
        now = now.AddHours(1);
        league.AdvanceToNextRound();
        // Round 0 pairs the player, member 0, with member 1.
        var opponent = league.model.participants![1];
        league.ReportGameScore(win, mine, theirs);
        Assert.Equal(storedMine, league.HumanPlayer()!.points);
        Assert.Equal(storedTheirs, opponent.points);
        Assert.Equal(win ? (1, 0) : (0, 1), (league.HumanPlayer()!.wins, opponent.wins));
    }

    [Fact]
    public void A_round_started_and_abandoned_leaves_the_opponent_the_win_and_is_never_paid_later()
    {
        var league = NewSeason();
        league.AdvanceToNextRound();
        Restart();
        // Fetched again because the earlier reference belongs to the state before the restart. The
        // round already counts as a 4-0 win for the opponent, so a late report returns the default
        // result and changes neither wins nor coins.
        league = League;
        var opponent = league.model.participants![1];
        Assert.Equal((1, 4), (opponent.wins, opponent.points));
        Assert.Equal((0, 0), (league.HumanPlayer()!.wins, league.HumanPlayer()!.points));
        int coins = PlayerSettings.instance.Model.coins;
        Assert.False(league.CanReportGameScore());
        Assert.Equal(default, league.ReportGameScore(true, 4, 0));
        Assert.Equal((1, 0), (opponent.wins, league.HumanPlayer()!.wins));
        Assert.Equal(coins, PlayerSettings.instance.Model.coins);
    }

    [Fact]
    public void A_match_is_paid_once_however_often_it_is_reported()
    {
        var league = NewSeason();
        league.AdvanceToNextRound();
        var first = league.ReportGameScore(true, 4, 1);
        var second = league.ReportGameScore(true, 4, 1);
        Assert.Equal((true, 15), (first.isWin, first.ballsWon));
        // The default result means no win and no balls, so the second report is recognisable to
        // its caller and the coins stay at 15.
        Assert.Equal(default, second);
        Assert.Equal(15, PlayerSettings.instance.Model.coins);
        Assert.Equal(1, league.HumanPlayer()!.wins);
    }

    [Fact]
    public void The_waiting_time_follows_the_clock_and_a_clock_set_back_never_opens_a_round_early()
    {
        var league = NewSeason();
        league.SetActiveTime(0, LeagueController.FirstRoundWaitMinutes);
        Assert.False(league.isNextMatchActive());
        Assert.Equal(TimeSpan.FromMinutes(15), league.TimeTillNextMatchActive());

        // The clock goes from 12:00 on 1 May back to 12:00 on 28 April. The round is still closed
        // at 12:44 that day and open one second after 12:45, so the wait restarts at 45 minutes
        // instead of lasting the three days.
        now = now.AddDays(-3);
        Assert.False(league.isNextMatchActive());
        // The wait starts over from the clock's new time, never longer than one full wait.
        Assert.True(league.TimeTillNextMatchActive() <= LeagueController.LongestWait);
        now = now.AddMinutes(44);
        Assert.False(league.isNextMatchActive());
        now = now.AddMinutes(1).AddSeconds(1);
        Assert.True(league.isNextMatchActive());
    }

    [Fact]
    public void A_clock_far_ahead_opens_the_next_round_only()
    {
        var league = NewSeason();
        league.SetActiveTime(0, 15);
        // Three years cover many waits but open one round. Starting it sets a new wait of 45
        // minutes from the current time, and the match pays its 15 coins once although it is
        // reported twice.
        now = now.AddYears(3);
        Assert.True(league.isNextMatchActive());
        league.AdvanceToNextRound();
        Assert.Equal(1, league.MatchesPlayed());
        Assert.False(league.isNextMatchActive());
        Assert.Equal(TimeSpan.FromMinutes(45), league.TimeTillNextMatchActive());
        league.ReportGameScore(true, 4, 0);
        league.ReportGameScore(true, 4, 0);
        Assert.Equal(15, PlayerSettings.instance.Model.coins);
    }

    [Fact]
    public void The_pro_version_opens_the_next_round_at_once()
    {
        // Undoes the constructor's setting for this test. One second is then enough, where the
        // other tests have to wait 45 minutes.
        ConfigBase.instance!.isProVersion = true;
        var league = NewSeason();
        league.AdvanceToNextRound();
        now = now.AddSeconds(1);
        Assert.True(league.isNextMatchActive());
    }

    /// <summary>
    /// The expected share is one weight divided by the sum of both. The rows fit a weight of 10 for
    /// difficulty 2, 5 for difficulty 1, and 2.5 for 5 and 9: 2 against 5 gives 10 / 12.5 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(2, 1, 10f / 15f)]
    [InlineData(2, 5, 10f / 12.5f)]
    [InlineData(1, 9, 5f / 7.5f)]
    public void Simulated_matches_favour_the_weighted_definitions(int strong, int weak, float expected)
    {
        // The seed makes the run repeatable. With 20000 draws the margin of 0.02 is about six
        // standard deviations, so only a real change of the odds should fail this.
        GameRandom.Seed(7);
        var a = new LeagueMemberDAO { difficulty = weak };
        var b = new LeagueMemberDAO { difficulty = strong };
        int wins = 0;
        const int n = 20000;
        for (int i = 0; i < n; i++) if (League.WinnerOfMatch(a, b) == b) wins++;
        Assert.InRange(wins / (float)n, expected - 0.02f, expected + 0.02f);
    }

    [Fact]
    public void The_player_ranks_ahead_of_a_computer_member_on_equal_wins_and_games()
    {
        var league = NewSeason();
        var m = league.model.participants!;
        // Both members get the same wins and games, and the others stay at zero, so the tie-break
        // alone decides the first two places.
        m[5].wins = 2; m[5].points = 9;
        m[0].wins = 2; m[0].points = 9;
        var sorted = league.CreateListSortedByRank();
        Assert.Same(m[0], sorted[0]);
        Assert.Same(m[5], sorted[1]);
    }

    public static TheoryData<string, Action<LeagueDAO>> Damages => new()
    {
        { "a member missing", m => m.participants!.RemoveAt(3) },
        { "two players", m => m.participants![4].isHuman = true },
        { "the player not first", m => (m.participants![0], m.participants[1]) = (m.participants[1], m.participants[0]) },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_season_restarts_at_its_level_with_the_file_kept_aside(string damage, Action<LeagueDAO> spoil)
    {
        var league = NewSeason(level: 2);
        league.AdvanceToNextRound();
        // The season is spoilt in memory, then saved and reloaded, because the check under test
        // happens on loading. Level 2 and the player's name are carried into the new season, while
        // the round already played is lost.
        spoil(league.model);
        league.Save();
        Restart();
        Assert.Equal(8, League.model.participants!.Count);
        Assert.Equal((2, 0, "Ana"), (League.LeagueLevel(), League.MatchesPlayed(), League.HumanPlayer()!.name));
        Assert.True(League.model.participants[0].isHuman, damage);
        Assert.Contains(Directory.GetFiles(dataDir), f => Path.GetFileName(f).StartsWith("league.bytes.unreadable-", StringComparison.Ordinal));
    }

    [Fact]
    public void Rounds_past_the_end_and_counts_out_of_range_are_brought_back()
    {
        var league = NewSeason();
        // Eight members play seven rounds, so 40 comes back as 7 and the season is over. Games
        // stop at 28, which is 7 rounds of 4 games, and negative wins become 0.
        league.model.machesPlayed = 40;
        league.model.participants![2].wins = -3;
        league.model.participants[3].points = 9999;
        league.Save();
        Restart();
        Assert.Equal(7, League.MatchesPlayed());
        Assert.True(League.isLeagueOver());
        Assert.Equal(0, League.model.participants![2].wins);
        Assert.Equal(28, League.model.participants[3].points);
    }

    [Fact]
    public void An_unreadable_league_file_gives_an_empty_season()
    {
        // Unlike a damaged season that can still be read, this file yields no level or name to
        // restart with, so no league is in progress and the name is that of level 0.
        File.WriteAllBytes(Path.Combine(dataDir, LeagueController.Filename), new byte[] { 0x0a, 0xff, 0xff, 0xff });
        Restart();
        Assert.False(League.isLeagueInProgress());
        Assert.Equal("C League", League.LeagueName());
    }

    [Fact]
    public void A_restart_mid_season_reads_everything_back()
    {
        var league = NewSeason(level: 1);
        for (int round = 0; round < 3; round++)
        {
            now = now.AddHours(1);
            league.AdvanceToNextRound();
            league.ReportGameScore(round != 1, 4, 2);
        }
        // Value tuples compare by content, so the lists can be equal although the members are new
        // objects after the restart. The player loses the middle round, which gives both sides
        // wins to compare.
        var before = league.model.participants!.Select(m => (m.name, m.isHuman, m.flag, m.wins, m.points, m.difficulty, m.prevRank)).ToList();
        long next = league.model.nextMatchActiveTime;
        Restart();
        var after = League.model.participants!.Select(m => (m.name, m.isHuman, m.flag, m.wins, m.points, m.difficulty, m.prevRank)).ToList();
        Assert.Equal(before, after);
        Assert.Equal((3, 1, next), (League.MatchesPlayed(), League.LeagueLevel(), League.model.nextMatchActiveTime));
    }
}
