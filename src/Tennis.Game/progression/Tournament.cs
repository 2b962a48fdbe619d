using Tennis.Game.Persistence;

namespace Tennis.Game.Progression;

/// <summary>
/// One knock-out bracket of eight: quarter-finals, semi-finals, then the final or the third-place play-off. The
/// player is entrant 0; the other matches of a round go to the stronger entrant. Stored in
/// "tournament-&lt;type&gt;.bytes". A match the player starts is marked in the record until its result is in, so a
/// match that never reports (the game was closed or killed) still counts as lost, once, at the next start.
/// </summary>
public sealed class Tournament
{
    public enum RoundTag { QuarterFinals = 0, SemiFinals = 1, Finals = 2, ThirdPlacePlayoff = 3 }

    public const int Entrants = 8;
    /// <summary>The mark of a started match whose result is not in yet.</summary>
    public const string MatchInProgress = "playing";
    /// <summary>The mark of a medal won but not yet counted.</summary>
    public const string MedalOwed = "medal";

    /// <summary>What one tournament match earned, for the result dialog.</summary>
    public readonly record struct TournamentResult(int startingScore, int addedScore, Tournament tournament, int addedCountryScore);

    public readonly int tournamentType;
    public TournamentDAO tournament = new();
    private readonly TournamentController? owner;

    public string Filename => FilenameFor(tournamentType);
    public static string FilenameFor(int type) => "tournament-" + type.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bytes";

    public Tournament(int type, TournamentController? controller = null)
    {
        tournamentType = type;
        owner = controller;
        if (ProtoIO.LoadFromFileCloudSync(Filename, out TournamentDAO? loaded) && loaded != null)
        {
            tournament = loaded;
            tournament.tournamentType = type;
            CheckLoaded();
        }
        else
        {
            tournament = new TournamentDAO { tournamentType = type };
            Save();
        }
    }

    public bool Save() => ProtoIO.SaveToFileCloudSync(Filename, tournament);

    public bool IsTournamentCreated() => tournament.participants is { Count: > 0 };

    public List<LeagueMemberDAO> Participants() => tournament.participants ??= new List<LeagueMemberDAO>();

    public LeagueMemberDAO? humanPlayer() => IsTournamentCreated() ? tournament.participants![0] : null;

    public int CurrentRound() => tournament.machesPlayed;

    public int price() => TournamentController.PriceFor(tournamentType);

    /// <summary>The first of the seven roster indices a tournament of <paramref name="type"/> draws.</summary>
    public static int FirstDefinition(int type, int definitions)
    {
        int start = (int)((definitions - 8) / 3f * type);
        return Math.Max(0, Math.Min(start, definitions - 8));
    }

    public void CreateTournament()
    {
        tournament = new TournamentDAO { tournamentType = tournamentType, participants = new List<LeagueMemberDAO>() };
        var list = tournament.participants;
        list.Add(new LeagueMemberDAO { isHuman = true });
        int d = PlayerDeffinition.instance.count;
        int start = FirstDefinition(tournamentType, d);
        for (int i = 0; i < Entrants - 1; i++)
            list.Add(new LeagueMemberDAO { difficulty = Math.Max(0, Math.Min(start + i, d - 1)) });
        Shuffle(list, 2, 2);
        Shuffle(list, 4, 4);
        for (int i = 0; i < list.Count; i++) list[i].points = i;
        Save();
    }

    private static void Shuffle(List<LeagueMemberDAO> list, int start, int count)
    {
        var pool = new List<LeagueMemberDAO>();
        for (int i = start; i < start + count && i < list.Count; i++) pool.Add(list[i]);
        for (int i = 0; i < count && pool.Count > 0; i++)
        {
            int r = GameRandom.Range(0, pool.Count);
            list[start + i] = pool[r];
            pool[r] = pool[^1];
            pool.RemoveAt(pool.Count - 1);
        }
    }

    public List<LeagueMemberDAO> ParticipantsForRound(int round, bool exact)
        => Participants().Where(p => exact ? p.wins == round : p.wins >= round).ToList();

    public LeagueMemberDAO? NextOpponent()
    {
        var human = humanPlayer();
        if (human == null || isTournamentComplete()) return null;
        var same = ParticipantsForRound(human.wins, true);
        return same.Count > 1 ? same[1] : null;
    }

    /// <summary>The other matches of the round: the entrant with the higher roster index goes through (ties to the second).</summary>
    public void AdvanceToNextRound()
    {
        if (!IsTournamentCreated() || isTournamentComplete()) return;
        var round = ParticipantsForRound(tournament.machesPlayed, true);
        if (round.Count % 2 != 0) return;
        for (int i = 0; i + 1 < round.Count; i += 2)
        {
            var a = round[i];
            var b = round[i + 1];
            if (a.isHuman || b.isHuman) continue;
            var winner = a.difficulty > b.difficulty ? a : b;
            a.prevRank = a.wins;
            b.prevRank = b.wins;
            winner.wins++;
        }
        tournament.machesPlayed++;
        Save();
    }

    /// <summary>The player's match: its winner goes through, a medal is counted when the tournament ends on one, experience is paid.</summary>
    public TournamentResult ReportHumanScore(bool isHumanWin)
    {
        var human = humanPlayer();
        var profile = PlayerSettings.instance;
        if (human == null) return new TournamentResult(profile.Model.score, 0, this, 0);
        var same = ParticipantsForRound(human.wins, true);
        var opponent = same.Count > 1 ? same[1] : null;
        human.prevRank = human.wins;
        if (opponent != null) opponent.prevRank = opponent.wins;
        if (isHumanWin) human.wins++;
        else if (opponent != null) opponent.wins++;

        int ranking = humanRanking();
        bool complete = isTournamentComplete();
        // The bracket is written with the medal owed before the medal is counted, so a stop in between pays it at
        // the next start rather than losing it or replaying the match.
        tournament.stage = complete && ranking <= 2 ? MedalOwed : null;
        Save();
        PayOwedMedal();

        int startingScore = profile.Model.score;
        long added = !complete ? 100 : ranking <= 2 ? (long)(tournamentType - ranking) * 1000 + 3000 : 500;
        int addedScore = (int)Math.Clamp(added, 0, int.MaxValue);
        profile.Model.score = (int)Math.Clamp((long)startingScore + addedScore, 0, int.MaxValue);
        profile.Save();
        return new TournamentResult(startingScore, addedScore, this, RankingsReport.GameDone(addedScore));
    }

    // ---- a match in progress ----

    /// <summary>Whether a match of this bracket was started and its result is not in yet.</summary>
    public bool isMatchInProgress => tournament.stage == MatchInProgress;

    /// <summary>Marks the player's next match as started (its fee is paid); from now on it counts, as a loss until its result comes in.</summary>
    public void MarkMatchStarted()
    {
        if (!IsTournamentCreated() || isTournamentComplete()) return;
        tournament.stage = MatchInProgress;
        Save();
    }

    /// <summary>The result of the started match, reported once: the round is played out and the player's match counted.</summary>
    public TournamentResult? ReportMatch(bool isHumanWin)
    {
        if (!isMatchInProgress) return null;
        // The round, the medal and the experience are one step: all saved, or none.
        using (SaveJournal.Begin())
        {
            AdvanceToNextRound();
            return ReportHumanScore(isHumanWin);
        }
    }

    private void PayOwedMedal()
    {
        if (tournament.stage != MedalOwed) return;
        int ranking = humanRanking();
        (owner ?? TournamentController.instance).AddMedal(tournamentType, ranking);
        tournament.stage = null;
        Save();
    }

    // ---- completion ----

    public bool isTournamentComplete()
    {
        var human = humanPlayer();
        if (human == null) return false;
        return tournament.machesPlayed > 2 || (tournament.machesPlayed > 0 && human.wins == 0);
    }

    public int humanRanking()
    {
        var human = humanPlayer();
        if (human == null || !isTournamentComplete()) return 8;
        return human.wins switch
        {
            0 => 7,
            1 => 3,
            2 when human.prevRank == 1 => 2,
            2 when human.prevRank == 2 => 1,
            3 => 0,
            _ => 8,
        };
    }

    public RoundTag CurrentRoundTag()
    {
        if (!IsTournamentCreated()) return RoundTag.QuarterFinals;
        return tournament.machesPlayed switch
        {
            0 => RoundTag.QuarterFinals,
            1 => RoundTag.SemiFinals,
            2 => humanPlayer()!.wins >= 2 ? RoundTag.Finals : RoundTag.ThirdPlacePlayoff,
            _ => RoundTag.QuarterFinals,
        };
    }

    public static string NameForRound(RoundTag tag) => tag switch
    {
        RoundTag.QuarterFinals => "Quarter Finals",
        RoundTag.SemiFinals => "Semi Finals",
        RoundTag.ThirdPlacePlayoff => "Third Place Playoffs",
        _ => "Finals",
    };

    public string NameForCurrentRound() => NameForRound(CurrentRoundTag());

    public string Name() => TournamentController.tournamentName(tournamentType);

    // ---- damaged records ----

    /// <summary>
    /// A bracket that cannot have come from play (entrants missing, slots taken twice, more winners than a round
    /// can have) is drawn anew with the file kept aside; rounds past the end are brought back. A match left
    /// unreported by a stopped game counts as lost, and a medal owed is counted.
    /// </summary>
    private void CheckLoaded()
    {
        if (!IsTournamentCreated()) { tournament.participants = null; return; }
        string? problem = Problem();
        if (problem != null)
        {
            Log.Warning("The bracket of " + Name() + " is damaged (" + problem + "); a new one is drawn");
            KeepFileAside();
            CreateTournament();
            return;
        }
        if (tournament.machesPlayed is < 0 or > 3)
        {
            tournament.machesPlayed = Math.Clamp(tournament.machesPlayed, 0, 3);
            Save();
        }
        if (isMatchInProgress)
        {
            Log.Info("The last match of " + Name() + " was left unfinished; it counts as lost");
            ReportMatch(false);
        }
        PayOwedMedal();
    }

    private string? Problem()
    {
        var list = tournament.participants!;
        if (list.Count != Entrants) return list.Count + " entrants";
        if (list.Any(p => p == null)) return "an empty entrant";
        if (!list[0].isHuman || list.Count(p => p.isHuman) != 1) return "the player is not the first entrant";
        if (list.Select(p => p.points).Distinct().Count() != Entrants || list.Any(p => p.points is < 0 or >= Entrants)) return "bracket slots taken twice";
        if (list.Any(p => p.wins is < 0 or > 3)) return "wins out of range";
        if (list.Count(p => p.wins >= 1) > 4 || list.Count(p => p.wins >= 2) > 3 || list.Count(p => p.wins >= 3) > 1) return "more winners than rounds allow";
        int d = Math.Max(1, PlayerDeffinition.instance.count);
        foreach (var p in list) if (p.difficulty < 0 || p.difficulty >= d) p.difficulty = Math.Clamp(p.difficulty, 0, d - 1);
        return null;
    }

    private void KeepFileAside()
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
