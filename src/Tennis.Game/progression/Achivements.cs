using Tennis.Game.Persistence;

namespace Tennis.Game.Progression;

/// <summary>
/// One achievement: its title, text, reward and game-service identifiers, over its stored progress. Every
/// achievement has one step: finished, then reported (the reward paid), then synchronised with the game service.
/// </summary>
public class AchivementBase
{
    public const int DefaultBalls = 15;

    public string name = "";
    public string description = "";
    public string androidId = "";
    public string iosId = "";
    public int balls = DefaultBalls;
    public AchivementDAO model = new();
    public AchivementsController? achivementController;

    public virtual int stepsRequired() => 1;

    public virtual void ReportGameFinished(object? parameters) => CheckFinished();

    public virtual void CheckFinished() { }

    public bool isFinished => model.numStepsCompleted >= stepsRequired();
    public int stepsToReport => Math.Max(0, model.numStepsCompleted - model.numStepsReported);
    public bool isReported => model.numStepsCompleted - model.numStepsReported <= 0;
    public int stepsToSync => Math.Max(0, model.numStepsCompleted - model.numStepsSync);
    public bool isSync => model.numStepsCompleted - model.numStepsSync <= 0;
    public string achivementId => androidId;

    protected void Finish() => model.numStepsCompleted = stepsRequired();
}

/// <summary>Every opponent of one career group beaten with three stars.</summary>
public sealed class GroupAchivement : AchivementBase
{
    public int groupId;

    public override void CheckFinished()
    {
        var groups = CareerGameMode.instance.groups;
        if (groupId >= 0 && groupId < groups.Count && groups[groupId].isDominated) Finish();
    }
}

/// <summary>A number of online matches won.</summary>
public sealed class MultiplayerAchivement : AchivementBase
{
    public int multiplayerWins;

    public override void CheckFinished()
    {
        if (PlayerSettings.instance.Model.multiplayerWins >= multiplayerWins) Finish();
    }
}

/// <summary>A number of gold medals in one tournament.</summary>
public sealed class TournamentAchivement : AchivementBase
{
    public TournamentController.Tournaments tournament;
    public int wins;

    public override void CheckFinished()
    {
        if ((TournamentController.instance.scoreForTournament(tournament)?.gold ?? 0) >= wins) Finish();
    }
}

/// <summary>
/// A league level reached: the level being played, or the next one once the season is over and the player
/// finished high enough to go up (the start screen checks before the league screen moves the season on).
/// </summary>
public sealed class LeaguePlayAchivement : AchivementBase
{
    public int leagueNum;

    public override void CheckFinished()
    {
        var league = LeagueController.instance;
        if (!league.isLeagueInProgress()) return;
        int reached = league.LeagueLevel() + (league.isLeagueOver() && league.shouldAdvance() ? 1 : 0);
        if (reached >= leagueNum) Finish();
        Log.Info("League achivement check finished " + isFinished);
    }
}
