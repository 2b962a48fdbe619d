using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// The league: a season of eight members (the player first, then seven computer opponents from a window of the
/// roster) who all meet once in a fixed round-robin. The player plays one match per round, the other pairs are
/// drawn by chance, and a round opens only once the waiting time since the last one has passed. The top three
/// go up a level; everyone else plays the level again. The season lives in "league.bytes".
/// </summary>
public sealed class LeagueController : SingletonInit<LeagueController>
{
    public const string Filename = "league.bytes";
    public const int Members = 8;
    public const int PlacesThatAdvanceCount = 3;
    public const int FirstRoundWaitMinutes = 15;
    public const int RoundWaitMinutes = 45;
    public const int WinBalls = 15, LossBalls = 10;

    public readonly int numGamesInSet = 4;
    public readonly int numSets = 1;
    public readonly int minPoints = 0;
    public int maxPoints => numGamesInSet * numSets;

    public LeagueDAO model = new();

    /// <summary>What one finished league match earned, for the result dialog.</summary>
    public readonly record struct LeagueGameResult(bool isWin, int ballsWon, int startingScore, int addedScore, int addedCountryScore, int rank = 0, string opponentName = "");

    /// <summary>The device's local time; follows the saves' clock, so tests can move it.</summary>
    public static DateTime Now => SaveClock.UtcNow.ToLocalTime();

    // The round whose match may still be reported. Only the round started in this run of the game can be: a
    // round whose match was never reported stays lost, and no round is ever paid twice.
    private int reportableRound = -1;

    public override void Init()
    {
        if (ProtoIO.LoadFromFileCloudSync(Filename, out LeagueDAO? loaded) && loaded != null) SetModel(loaded, fromFile: true);
        else
        {
            model = new LeagueDAO();
            Save();
        }
        CloudConflicts.Register(CloudStoreKind.League, CloudConflicts.League(() => model, m => SetModel(m, fromFile: false)));
    }

    public bool Save() => ProtoIO.SaveToFileCloudSync(Filename, model);

    public void ResolvePotentialConflictsWithCloudData() => CloudConflicts.ResolveAll();

    public bool isLeagueInProgress() => model.participants is { Count: > 0 };

    private List<LeagueMemberDAO> members => model.participants ??= new List<LeagueMemberDAO>();

    // ---- seasons ----

    /// <summary>The first index of the roster window a level draws its seven opponents from.</summary>
    public static int FirstDefinitionForLevel(int level, int definitions)
    {
        long start = (long)level * 7 - 2;
        if (start >= 1) return (int)Math.Max(1, Math.Min(start, definitions - 7L));
        return 1;
    }

    public void CreateLeagueWithFlag(int flag, string? name, int level)
    {
        level = Math.Max(0, level);
        model = new LeagueDAO { leagueLevel = level, participants = new List<LeagueMemberDAO>() };
        Log.Info("League Level " + level);
        members.Add(new LeagueMemberDAO { isHuman = true, flag = flag, name = string.IsNullOrEmpty(name) ? CareerBackend.DefaultName : name });
        var roster = PlayerDeffinition.instance;
        int d = roster.count;
        int start = FirstDefinitionForLevel(level, d);
        for (int i = 0; i < Members - 1; i++)
        {
            int k = Math.Clamp(start + i, 0, Math.Max(0, d - 1));
            var def = roster.definitionForIndex(k);
            members.Add(new LeagueMemberDAO { name = def.name, flag = (int)def.flag, difficulty = k });
        }
        StoreRanks();
        model.creationTime = Now.Ticks;
        reportableRound = -1;
        Save();
    }

    public void AdvanceLeague()
    {
        var human = HumanPlayer();
        CreateLeagueWithFlag(human?.flag ?? 0, human?.name ?? CareerBackend.DefaultName, isLeagueInProgress() ? model.leagueLevel + 1 : 0);
    }

    public LeagueMemberDAO? HumanPlayer() => model.participants?.FirstOrDefault(m => m.isHuman);

    // ---- standings ----

    public List<LeagueMemberDAO> CreateListSortedByRank()
    {
        var list = new List<LeagueMemberDAO>(members);
        // A stable sort, so computer members on equal terms keep their order and the table does not shuffle.
        var ordered = list.Select((m, i) => (m, i)).OrderBy(x => x, Comparer<(LeagueMemberDAO m, int i)>.Create(CompareStanding)).Select(x => x.m).ToList();
        return ordered;
    }

    private static int CompareStanding((LeagueMemberDAO m, int i) a, (LeagueMemberDAO m, int i) b)
    {
        if (a.m.wins != b.m.wins) return b.m.wins.CompareTo(a.m.wins);
        if (a.m.points != b.m.points) return b.m.points.CompareTo(a.m.points);
        if (a.m.isHuman != b.m.isHuman) return a.m.isHuman ? -1 : 1;
        return a.i.CompareTo(b.i);
    }

    public int RankForMember(LeagueMemberDAO? member) => member == null ? -1 : CreateListSortedByRank().IndexOf(member);

    private void StoreRanks()
    {
        var sorted = CreateListSortedByRank();
        for (int i = 0; i < sorted.Count; i++) sorted[i].prevRank = i;
    }

    public int TotalMatchesForLeague() => isLeagueInProgress() ? members.Count - 1 : 0;
    public int CurrentMatch() => model.machesPlayed;
    public int MatchesPlayed() => model.machesPlayed;
    public bool isLeagueOver() => model.machesPlayed >= TotalMatchesForLeague();
    public bool shouldAdvance() => isLeagueInProgress() && isLeagueOver() && RankForMember(HumanPlayer()) is >= 0 and < PlacesThatAdvanceCount;
    public int PlacesThatAdvance() => PlacesThatAdvanceCount;
    public int LeagueLevel() => model.leagueLevel;
    public string LeagueName() => LeagueNameForLevel(model.leagueLevel);

    public static string LeagueNameForLevel(int level) => level switch
    {
        <= 0 => "C League",
        1 => "B League",
        2 => "A League",
        _ => "League " + (level - 1),
    };

    public LeagueMemberDAO? NextOpponent()
        => isLeagueInProgress() ? members[Math.Min(model.machesPlayed + 1, members.Count - 1)] : null;

    // ---- schedule and simulation ----

    /// <summary>The member that member <paramref name="p"/> meets in <paramref name="round"/> (circle method, the player's opponents in order).</summary>
    public int OpponentIndexForRound(int round, int p) => OpponentIndexForRound(round, p, members.Count);

    public static int OpponentIndexForRound(int round, int p, int n)
    {
        if (p >= n - 1 || p < 0)
        {
            Log.Info("Can't calculate that index");
            return 0;
        }
        int a = p == 0 ? 1 : (n - p) % n;
        if (round < 0) return a;
        int b = a;
        for (int i = 1; i <= round + 1; i++)
        {
            b = p == i ? 0 : a;
            a = (b + 1) % n;
        }
        return b == p ? n - 1 : b;
    }

    public static float SimulationWeight(int difficulty) => difficulty switch { 1 => 5f, 2 => 10f, _ => 2.5f };

    public LeagueMemberDAO WinnerOfMatch(LeagueMemberDAO m1, LeagueMemberDAO m2)
    {
        float w1 = SimulationWeight(m1.difficulty), w2 = SimulationWeight(m2.difficulty);
        float r = GameRandom.Range(0f, w1 + w2);
        return r > w1 ? m2 : m1;
    }

    /// <summary>Starts the next round: the other pairs are played out and the player's opponent is credited the win until the match is reported.</summary>
    public void AdvanceToNextRound()
    {
        Log.Info("Advance To Next Round");
        if (!isLeagueInProgress() || model.machesPlayed >= TotalMatchesForLeague()) return;
        StoreRanks();
        Log.Info("Time decided");
        SetActiveTime(0, ConfigBase.instance?.isProVersion == true ? 0 : RoundWaitMinutes);
        Log.Info("Time Added");
        int n = members.Count;
        var handled = new bool[n];
        for (int p = 0; p < n - 1; p++)
        {
            int q = OpponentIndexForRound(model.machesPlayed, p);
            if (q < 0 || q >= n || q == p || handled[p] || handled[q]) continue;
            handled[p] = handled[q] = true;
            var mp = members[p];
            var mq = members[q];
            if (mp.isHuman || mq.isHuman)
            {
                var computer = mp.isHuman ? mq : mp;
                computer.wins++;
                computer.points += maxPoints;
                continue;
            }
            var winner = WinnerOfMatch(mp, mq);
            var loser = winner == mp ? mq : mp;
            winner.wins++;
            loser.points += GameRandom.Range(minPoints, maxPoints - 1);
            winner.points += maxPoints;
        }
        model.machesPlayed++;
        reportableRound = model.machesPlayed;
        Log.Info("Matches played " + model.machesPlayed);
        Save();
    }

    /// <summary>Whether the match of the round just started can still be reported (once).</summary>
    public bool CanReportGameScore() => isLeagueInProgress() && reportableRound == model.machesPlayed;

    /// <summary>The end of the player's match of the current round: the advance credit is corrected, balls and experience are paid, once.</summary>
    public LeagueGameResult ReportGameScore(bool isPlayerWinner, int humanPoints, int opponentPoints)
    {
        if (!CanReportGameScore()) return default;
        // The standings, the balls and the experience are one step: all saved, or none.
        using var step = SaveJournal.Begin();
        reportableRound = -1;
        int m = maxPoints;
        int winnerGames = Math.Clamp(isPlayerWinner ? humanPoints : opponentPoints, 0, m);
        int loserGames = Math.Clamp(isPlayerWinner ? opponentPoints : humanPoints, 0, Math.Max(0, winnerGames - 1));
        int human = isPlayerWinner ? winnerGames : loserGames;
        int opp = isPlayerWinner ? loserGames : winnerGames;

        var profile = PlayerSettings.instance;
        int startingScore = profile.Model.score;
        var opponent = members[Math.Clamp(model.machesPlayed, 1, members.Count - 1)];
        var player = HumanPlayer()!;
        opponent.wins--;
        opponent.points += opp - m;
        player.points += human;
        if (isPlayerWinner) player.wins++;
        else opponent.wins++;
        Save();

        int balls = isPlayerWinner ? WinBalls : LossBalls;
        profile.Model.coins = (int)Math.Min(int.MaxValue, (long)profile.Model.coins + balls);
        profile.Save();

        int place = RankForMember(player);
        int total = TotalMatchesForLeague();
        long added = (long)(total - place) * 5 + (isPlayerWinner ? 200 : 100);
        if (isLeagueOver()) added += (long)(total - place) * 100;
        int addedScore = (int)Math.Clamp(added, 0, int.MaxValue);
        Leaderboard.Submit((long)startingScore + addedScore);
        int country = RankingsReport.GameDone(addedScore);
        return new LeagueGameResult(isPlayerWinner, balls, startingScore, addedScore, country, place + 1, opponent.name ?? "");
    }

    // ---- waiting between rounds ----

    public void SetActiveTime(int hours, int minutes)
        => model.nextMatchActiveTime = Now.Ticks + new TimeSpan(hours, minutes, 0).Ticks;

    /// <summary>Minutes a new season waits for its first round: none on the editions that open rounds at once.</summary>
    public static int FirstRoundWait => ConfigBase.instance?.isProVersion == true ? 0 : FirstRoundWaitMinutes;

    /// <summary>A new season's first round: open at once, or after <see cref="FirstRoundWait"/>.</summary>
    public void OpenFirstRound()
    {
        int wait = FirstRoundWait;
        if (wait > 0) SetActiveTime(0, wait);
        else model.nextMatchActiveTime = 0;
    }

    /// <summary>The longest wait any round asks for; a wait found longer means the clock was set back.</summary>
    public static readonly TimeSpan LongestWait = TimeSpan.FromMinutes(RoundWaitMinutes);

    public bool isNextMatchActive() => Now.Ticks > WaitEnd();

    public TimeSpan TimeTillNextMatchActive()
    {
        long end = WaitEnd();
        long now = Now.Ticks;
        return now > end ? TimeSpan.Zero : TimeSpan.FromTicks(end - now);
    }

    // A clock set backwards would leave the wait ahead longer than any wait ever set: the wait then starts over
    // from now, so the round never opens early and is never shut for longer than one full wait.
    private long WaitEnd()
    {
        long now = Now.Ticks;
        long end = model.nextMatchActiveTime;
        if (end - now > LongestWait.Ticks)
        {
            model.nextMatchActiveTime = end = now + LongestWait.Ticks;
            Save();
        }
        return end;
    }

    // ---- damaged records ----

    /// <summary>Takes a loaded or merged record, repairing what can be repaired and restarting the season at its level when it cannot.</summary>
    private void SetModel(LeagueDAO loaded, bool fromFile)
    {
        model = loaded;
        // A record that moved on elsewhere (another device's round) takes the round's report with it.
        if (reportableRound != model.machesPlayed) reportableRound = -1;
        if (model.participants == null || model.participants.Count == 0) { model.participants = null; return; }
        model.leagueLevel = Math.Max(0, model.leagueLevel);
        string? problem = Problem(model);
        if (problem != null)
        {
            Log.Warning("The league record is damaged (" + problem + "); a new season starts at the same level");
            if (fromFile) KeepFileAside();
            var human = model.participants.FirstOrDefault(m => m != null && m.isHuman);
            var career = CareerBackend.instance;
            CreateLeagueWithFlag(human?.flag ?? career.Flag(), human?.name ?? career.Name(), model.leagueLevel);
            return;
        }
        bool repaired = Repair(model);
        if (repaired)
        {
            Log.Warning("The league record held values out of range; they were brought back");
            if (fromFile) Save();
        }
    }

    private static string? Problem(LeagueDAO m)
    {
        var list = m.participants!;
        if (list.Count != Members) return list.Count + " members";
        if (list.Any(x => x == null)) return "an empty member";
        if (!list[0].isHuman || list.Count(x => x.isHuman) != 1) return "the player is not the first member";
        return null;
    }

    private bool Repair(LeagueDAO m)
    {
        bool changed = false;
        int rounds = m.participants!.Count - 1;
        int d = Math.Max(1, PlayerDeffinition.instance.count);
        void Set(ref int field, int value) { if (field != value) { field = value; changed = true; } }
        Set(ref m.machesPlayed, Math.Clamp(m.machesPlayed, 0, rounds));
        foreach (var x in m.participants)
        {
            Set(ref x.wins, Math.Clamp(x.wins, 0, m.machesPlayed));
            Set(ref x.points, Math.Clamp(x.points, 0, m.machesPlayed * maxPoints));
            Set(ref x.prevRank, Math.Clamp(x.prevRank, 0, rounds));
            if (!x.isHuman) Set(ref x.difficulty, Math.Clamp(x.difficulty, 0, d - 1));
            if (string.IsNullOrEmpty(x.name))
            {
                x.name = x.isHuman ? CareerBackend.DefaultName : PlayerDeffinition.instance.definitionForIndex(x.difficulty).name;
                changed = true;
            }
        }
        return changed;
    }

    private static void KeepFileAside()
    {
        try
        {
            var aside = ZelFileIOCloudSync.instance.GetDefaultFileIO().KeepUnreadable(Filename);
            if (aside != null) Log.Warning("Damaged " + Filename + " kept as " + aside);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("Could not keep the damaged " + Filename + " aside: " + e.Message);
        }
    }
}
