using Tennis.Game.Progression;

namespace Tennis.Game.Online;

/// <summary>The rankings client as the ranked modes' reporter of results.</summary>
public sealed class RankingsSetup : IRankingsReporter
{
    public int GameDone(int addedScore) => OnlineRankings.instance?.ReportGameDone(addedScore) ?? 0;
}
