using Tennis.Game.Progression;

namespace Tennis.Game.Online;

/// <summary>Plugs the rankings client into the ranked modes' results.</summary>
public static class RankingsSetup
{
    public static void Register() => RankingsReport.gameDone = addedScore => OnlineRankings.instance?.ReportGameDone(addedScore) ?? 0;
}
