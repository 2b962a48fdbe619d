
/*
 * Settles a store that changed both locally and in the cloud, with one merge method per kind of
 * record. Progress counts are joined by taking the larger value and flags by OR, so taking in the
 * same cloud copy twice adds nothing twice; the league is the exception and comes whole from one
 * side. The merges work on decoded records in memory, hold no state and leave reading and saving
 * to the caller. They accept null lists but need a cloud record that is not null. The CloudEmpty
 * checks are separate questions for the caller; no merge calls them.
 */
namespace Tennis.Game.Persistence;

/// <summary>
/// How each store takes in the cloud copy of its record when both sides changed. Each merge changes the local record
/// in place (or creates it when there was none) and answers it.
/// </summary>
public static class StoreMerges
{
    public static PlayerModel Profile(PlayerModel? local, PlayerModel cloud)
    {
        var m = local ?? new PlayerModel();
        m.arcadeGamesPlayed = Math.Max(m.arcadeGamesPlayed, cloud.arcadeGamesPlayed);
        // The larger balance wins and the two are not summed: 100 here and 80 in the cloud give
        // 100, since both copies may count the same earnings.
        m.coinCount = Math.Max(m.coinCount, cloud.coinCount);
        m.coins = Math.Max(m.coins, cloud.coins);
        // The rating of the copy that played more online matches is the later one.
        if ((long)cloud.multiplayerWins + cloud.multiplayerLoses > (long)m.multiplayerWins + m.multiplayerLoses || m.onlineRating == 0)
            m.onlineRating = cloud.onlineRating != 0 ? cloud.onlineRating : m.onlineRating;
        // Must come after the rating choice, which compares the totals of both sides. With 6 wins
        // and 4 losses here and 5 and 7 in the cloud, the cloud leads 12 to 10; raised first, the
        // local total would be 13 and keep the older rating.
        m.multiplayerLoses = Math.Max(m.multiplayerLoses, cloud.multiplayerLoses);
        m.multiplayerWins = Math.Max(m.multiplayerWins, cloud.multiplayerWins);
        m.numBalls = Math.Max(m.numBalls, cloud.numBalls);
        m.score = Math.Max(m.score, cloud.score);
        m.leagueTutorialShown |= cloud.leagueTutorialShown;
        m.multiplayerMatchPlayed |= cloud.multiplayerMatchPlayed;
        m.playerLikedFacebookPage |= cloud.playerLikedFacebookPage;
        m.playerRatedApp |= cloud.playerRatedApp;
        m.shownMainMenuTutorial |= cloud.shownMainMenuTutorial;
        m.shownTutorial |= cloud.shownTutorial;
        m.spinTutorialShown |= cloud.spinTutorialShown;
        m.achivementsPaid |= cloud.achivementsPaid;
        // Choices have no larger or later value to compare, so the cloud's replace the local ones.
        m.usedCameraView = cloud.usedCameraView;
        m.usedShoe = cloud.usedShoe;
        m.usedRacket = cloud.usedRacket;
        m.usedCourt = cloud.usedCourt;
        m.usedLook = cloud.usedLook;
        return m;
    }

    public static bool OwnedItemsCloudEmpty(OwnedItemsDAO cloud) => cloud.ownedItems == null || cloud.ownedItems.Count == 0;

    /// <summary>Adds every cloud item not owned locally, in cloud order, through <paramref name="add"/> when given.</summary>
    public static OwnedItemsDAO OwnedItems(OwnedItemsDAO? local, OwnedItemsDAO cloud, Action<string?>? add = null)
    {
        var m = local ?? new OwnedItemsDAO();
        foreach (var item in cloud.ownedItems ?? new List<OwnedItemDAO>())
        {
            if (item == null) continue;
            // Names identify items, and the list is searched anew for each cloud item, so one just
            // added to it also stops a repeat later in the cloud list.
            if (m.ownedItems != null && m.ownedItems.Exists(o => o != null && o.name == item.name)) continue;
            if (add != null) add(item.name);
            else (m.ownedItems ??= new List<OwnedItemDAO>()).Add(new OwnedItemDAO { name = item.name });
        }
        return m;
    }

    /// <summary>
    /// Only a missing list counts as empty here; a list with no stages does not, unlike in the
    /// owned items check.
    /// </summary>
    public static bool CareerCloudEmpty(CarrerDAO cloud) => cloud.stages == null;

    /// <summary>Answers nothing when there was no local career and the cloud has no stage to start one with.</summary>
    public static CarrerDAO? Career(CarrerDAO? local, CarrerDAO cloud)
    {
        var stages = cloud.stages ?? new List<CarrerStageDAO>();
        if (local == null)
        {
            if (stages.Count == 0) return null;
            local = new CarrerDAO { flag = cloud.flag, name = cloud.name };
        }
        foreach (var cloudStage in stages)
        {
            if (cloudStage == null) continue;
            local.stages ??= new List<CarrerStageDAO>();
            var stage = local.stages.Find(s => s != null && s.name == cloudStage.name);
            if (stage == null)
            {
                stage = new CarrerStageDAO { name = cloudStage.name };
                local.stages.Add(stage);
            }
            // Each figure is settled on its own: 3 stars and best 40 here with 2 stars and best 55
            // there give 3 and 55. A stage just created starts from zeros.
            stage.stars = Math.Max(stage.stars, cloudStage.stars);
            stage.bestScore = Math.Max(stage.bestScore, cloudStage.bestScore);
            stage.timesPlayed = Math.Max(stage.timesPlayed, cloudStage.timesPlayed);
        }
        return local;
    }

    public static bool LeagueCloudEmpty(LeagueDAO cloud) => cloud.participants == null || cloud.participants.Count == 0;

    public static LeagueDAO League(LeagueDAO? local, LeagueDAO cloud)
    {
        var m = local ?? new LeagueDAO();
        // Level decides first and matches played only break a tie: level 3 after 2 matches beats
        // level 2 after 9. A full tie keeps the local league.
        bool cloudAhead = cloud.leagueLevel > m.leagueLevel
            || (cloud.leagueLevel == m.leagueLevel && cloud.machesPlayed > m.machesPlayed);
        if (!cloudAhead) return m;
        m.leagueLevel = cloud.leagueLevel;
        m.machesPlayed = cloud.machesPlayed;
        // Members are copied so that later changes to the merged league do not reach into the
        // cloud record.
        m.participants = cloud.participants?.Select(Copy).ToList();
        return m;
    }

    public static bool TournamentMedalsCloudEmpty(TournamentScoreDAO cloud) => cloud.participants == null;

    public static TournamentScoreDAO TournamentMedals(TournamentScoreDAO? local, TournamentScoreDAO cloud)
    {
        var m = local ?? new TournamentScoreDAO();
        foreach (var cloudScore in cloud.participants ?? new List<ScoreDAO>())
        {
            // Scores pair up by tournament type, not position. A null cloud entry gives a null
            // score and is skipped, so cloudScore is not null below.
            var score = cloudScore == null ? null : m.participants?.Find(s => s != null && s.tournamentType == cloudScore.tournamentType);
            if (score == null) continue;
            score.gold = Math.Max(score.gold, cloudScore!.gold);
            score.silver = Math.Max(score.silver, cloudScore.silver);
            score.bronze = Math.Max(score.bronze, cloudScore.bronze);
        }
        return m;
    }

    public static bool AchievementsCloudEmpty(AchivementsDAO cloud) => cloud.achivements == null || cloud.achivements.Count == 0;

    public static AchivementsDAO Achievements(AchivementsDAO? local, AchivementsDAO cloud)
    {
        var m = local ?? new AchivementsDAO();
        if (m.achivements == null || cloud.achivements == null) return m;
        // Achievements pair up by position, so the shorter list sets the limit, and a pair whose
        // names differ is left alone.
        int count = Math.Min(m.achivements.Count, cloud.achivements.Count);
        for (int i = 0; i < count; i++)
        {
            var mine = m.achivements[i];
            var theirs = cloud.achivements[i];
            if (mine == null || theirs == null || mine.name != theirs.name) continue;
            mine.numStepsCompleted = Math.Max(mine.numStepsCompleted, theirs.numStepsCompleted);
            mine.numStepsReported = Math.Max(mine.numStepsReported, theirs.numStepsReported);
            mine.numStepsSync = Math.Max(mine.numStepsSync, theirs.numStepsSync);
        }
        return m;
    }

    /// <summary>
    /// A null member becomes a blank one, which keeps the others at their positions.
    /// </summary>
    private static LeagueMemberDAO Copy(LeagueMemberDAO? member) => member == null ? new LeagueMemberDAO() : new LeagueMemberDAO
    {
        name = member.name,
        isHuman = member.isHuman,
        flag = member.flag,
        wins = member.wins,
        points = member.points,
        difficulty = member.difficulty,
        prevRank = member.prevRank,
    };
}
