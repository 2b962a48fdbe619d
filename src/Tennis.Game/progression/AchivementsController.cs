using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// The ten achievements over the record in "achivements.bytes" (entry i is achievement i). Each start-screen visit
/// checks the conditions against the other stores, pays the balls of the newly finished ones once, and unlocks them
/// on the game service when the player is signed in there, which may happen on a later visit.
/// </summary>
public sealed class AchivementsController : SingletonInit<AchivementsController>
{
    public const string Filename = "achivements.bytes";

    public AchivementsDAO model = new();
    public readonly List<AchivementBase> achivements = new();

    public override void Init()
    {
        // An unreadable file is kept aside by the loader; every achievement then starts unfinished.
        if (!ProtoIO.LoadFromFileCloudSync(Filename, out AchivementsDAO? loaded) || loaded == null)
        {
            loaded = new AchivementsDAO { achivements = new List<AchivementDAO>() };
            model = loaded;
            Save();
        }
        achivements.Clear();
        achivements.AddRange(Create(this));
        SetModel(loaded);
        CloudConflicts.Register(CloudStoreKind.Achievements, CloudConflicts.Achievements(() => model, SetModel));
    }

    /// <summary>The achievements in their fixed order.</summary>
    public static List<AchivementBase> Create(AchivementsController? owner)
    {
        int advance = LeagueController.PlacesThatAdvanceCount;
        var list = new List<AchivementBase>
        {
            new GroupAchivement { groupId = 0, iosId = "tennis_training_certificate", name = "Training Certificate", description = "Passed Tennis Training!" },
            new GroupAchivement { groupId = 1, iosId = "tennis_level1_dominatin", name = "Level 1 Domination", description = "Dominated All players on Level 1" },
            new GroupAchivement { groupId = 2, iosId = "tennis_level2_dominatin", name = "Level 2 Domination", description = "Dominated All players on Level 2" },
            new GroupAchivement { groupId = 3, iosId = "tennis_level3_dominatin", name = "Level 3 Domination", description = "Dominated All players on Level 3" },
            new LeaguePlayAchivement { leagueNum = 1, iosId = "tennis_b_league", name = "B League", description = "Finished in top " + advance + ", and advanced to B Tennis League" },
            new MultiplayerAchivement { multiplayerWins = 10, iosId = "tennis_multiplayer_trainee", name = "Multiplayer Trainee", description = "Won 10 games in multiplayer!" },
            new MultiplayerAchivement { multiplayerWins = 50, iosId = "tennis_multiplayer_pro", name = "Multiplayer Pro", description = "Won 50 games in multiplayer!" },
            new TournamentAchivement { tournament = TournamentController.Tournaments.Friendly, wins = 1, iosId = "tennis_friendly_win", name = "Friendly Tournament Winner", description = "Friendly Tournament Gold Medalist", balls = 10 },
            new TournamentAchivement { tournament = TournamentController.Tournaments.WorldChampionship, wins = 1, iosId = "tennis_world_win", name = "World Champion", description = "World Champion!", balls = 20 },
            new TournamentAchivement { tournament = TournamentController.Tournaments.Olympics, wins = 1, iosId = "tennis_star_win", name = "All Star Champion", description = "All Star Champion!", balls = 20 },
        };
        for (int i = 0; i < list.Count; i++)
        {
            // Placeholders in the Android service's 18-character form: the desktop has no service to issue them.
            list[i].androidId = "CgkIswipeTennisEA" + (char)('A' + i);
            list[i].achivementController = owner;
        }
        return list;
    }

    public bool Save()
    {
        model.achivements ??= new List<AchivementDAO>();
        return ProtoIO.SaveToFileCloudSync(Filename, model);
    }

    public void ResolvePotentialConflictsWithCloudData() => CloudConflicts.ResolveAll();

    /// <summary>Finishes every achievement whose condition holds now. Not saved here.</summary>
    public void CheckFinished()
    {
        foreach (var a in achivements)
            if (!a.isFinished) a.CheckFinished();
    }

    /// <summary>
    /// Pays every finished achievement not paid yet, in list order, and answers them. Always saves. The reward, its
    /// mark in the profile and the achievement's reported step are one step: all saved, or none. An achievement the
    /// profile holds as paid is never paid again, even when the achievements file lost it.
    /// </summary>
    public List<AchivementBase> ReportAchivements()
    {
        var newly = new List<AchivementBase>();
        var profile = PlayerSettings.instance;
        using (SaveJournal.Begin())
        {
            for (int i = 0; i < achivements.Count; i++)
            {
                var a = achivements[i];
                if (!a.isFinished || a.stepsToReport <= 0) continue;
                a.model.numStepsReported = a.model.numStepsCompleted;
                if (IsPaid(profile.Model, i)) continue;
                MarkPaid(profile.Model, i);
                profile.Model.coins = (int)Math.Clamp((long)profile.Model.coins + Math.Max(0, a.balls), 0, int.MaxValue);
                newly.Add(a);
            }
            Save();
            profile.Save();
        }
        return newly;
    }

    /// <summary>Whether the profile holds achievement <paramref name="index"/>'s reward as paid.</summary>
    public static bool IsPaid(PlayerModel profile, int index) => index is >= 0 and < 31 && (profile.achivementsPaid & (1 << index)) != 0;

    private static void MarkPaid(PlayerModel profile, int index)
    {
        if (index is >= 0 and < 31) profile.achivementsPaid |= 1 << index;
    }

    /// <summary>Unlocks on the game service every finished achievement it has not heard of, when signed in.</summary>
    public void SyncAchivementsWithServer()
    {
        Log.Info("SyncAchivementsWithServer");
        var service = ZelSocialGaming.instance;
        if (!service.isSignedIn()) return;
        Log.Info("SyncAchivementsWithServer - SignedIn");
        foreach (var a in achivements)
        {
            if (!a.isFinished || a.stepsToSync <= 0) continue;
            Log.Info("Unlock achivement " + a.androidId);
            try { service.unlockAchievement(a.androidId); }
            catch (Exception e) when (e is not OutOfMemoryException) { Log.Warning("Unlocking " + a.androidId + " failed: " + e.Message); }
            // There is no answer to wait for: a refused unlock counts as sent too.
            a.model.numStepsSync += a.stepsToSync;
        }
        Save();
    }

    /// <summary>The start-screen check: finish, pay, then synchronise. Answers the newly paid achievements.</summary>
    public List<AchivementBase> CheckAndReport()
    {
        using (SaveJournal.Begin())
        {
            CheckFinished();
            var newly = ReportAchivements();
            SyncAchivementsWithServer();
            return newly;
        }
    }

    // Binds achievement i to entry i, appending empty entries for the ones the record does not have yet; entries
    // past the tenth are kept as they are. Counts no honest save holds are brought back to 0 or 1.
    private void SetModel(AchivementsDAO loaded)
    {
        model = loaded;
        model.achivements ??= new List<AchivementDAO>();
        var entries = model.achivements;
        for (int i = 0; i < achivements.Count; i++)
        {
            if (i >= entries.Count) entries.Add(new AchivementDAO());
            entries[i] ??= new AchivementDAO();
            var e = entries[i];
            int steps = achivements[i].stepsRequired();
            e.numStepsCompleted = Math.Clamp(e.numStepsCompleted, 0, steps);
            e.numStepsReported = Math.Clamp(e.numStepsReported, 0, steps);
            e.numStepsSync = Math.Clamp(e.numStepsSync, 0, steps);
            achivements[i].model = e;
            // The profile keeps the paid rewards with the balls; an entry that lost its paid step gets it back, and
            // a paid step the profile does not hold yet (saved before it kept them) is noted there.
            var profile = PlayerSettings.instance.Model;
            if (IsPaid(profile, i))
            {
                e.numStepsCompleted = Math.Max(e.numStepsCompleted, steps);
                e.numStepsReported = Math.Max(e.numStepsReported, steps);
            }
            else if (e.numStepsReported >= steps) MarkPaid(profile, i);
        }
    }
}
