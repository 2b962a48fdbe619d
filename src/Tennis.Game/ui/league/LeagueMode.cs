using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.League;

/// <summary>
/// Everything that ties league matches to the match scene, in one place: how a league match is set up, how the
/// league screen starts one, and what happens with its result. A match left from the pause menu or never
/// finished needs nothing here: the opponent holds the round's win from the moment the round starts.
/// </summary>
public sealed class LeagueMode : IMatchMode
{
    public MatchKind kind => MatchKind.League;
    public MatchController.GameMode gameMode => MatchController.GameMode.GameModeLeague;

    public MatchController.MatchParameters Prepare(MatchRequest request) => request.subject is LeagueMemberDAO member
        ? MatchParametersFor(member)
        : throw new InvalidOperationException("A league match needs a league opponent.");

    /// <summary>One set of four games against the member's roster definition, with the player's league name and flag.</summary>
    public static MatchController.MatchParameters MatchParametersFor(LeagueMemberDAO opponent)
    {
        var league = LeagueController.instance;
        var human = league.HumanPlayer();
        var p = MatchController.MatchParameters.CreateDefault();
        p.gameMode = MatchController.GameMode.GameModeLeague;
        p.playerDefIndex = opponent.difficulty;
        if (!string.IsNullOrEmpty(opponent.name)) p.player2Name = opponent.name;
        p.player2Flag = opponent.flag;
        p.numGamesInSet = league.numGamesInSet;
        p.numSetsInMatch = league.numSets;
        p.player1Name = human?.name ?? CareerBackend.instance.Name();
        p.player1Flag = human?.flag ?? CareerBackend.instance.Flag();
        return p;
    }

    /// <summary>
    /// Starts the next round's match when it is open and the match load is accepted; the round is counted from
    /// then on. False (and nothing changed) otherwise.
    /// </summary>
    public static bool Play(LeagueController league)
    {
        if (!league.isLeagueInProgress() || league.isLeagueOver() || !league.isNextMatchActive()) return false;
        var opponent = league.NextOpponent();
        var navigation = ScreenNavigation.instance;
        if (opponent == null || navigation == null || !navigation.LoadLeagueMatch(opponent)) return false;
        MatchModes.Record(league.AdvanceToNextRound);
        return true;
    }

    /// <summary>Reports the games of both players and shows what they earned; the match leaves once the dialog is closed.</summary>
    public void MatchDone(GameMatchController match, Action onComplete)
    {
        var league = LeagueController.instance;
        if (!league.CanReportGameScore())
        {
            onComplete();
            return;
        }
        var score = match.score;
        var result = RecordResult(score.WinnerTag() == 0, score.totalGames[0], score.totalGames[1]);
        UIWinDialog.For(match.hudView).ShowLeagueDialog(result, onComplete);
    }

    /// <summary>What the end of a league match records, without its dialog.</summary>
    public static LeagueController.LeagueGameResult RecordResult(bool humanWon, int humanGames, int opponentGames)
    {
        var result = LeagueController.instance.ReportGameScore(humanWon, humanGames, opponentGames);
        AdsAndAnalytics.service.Report("League", humanWon ? "Win" : "Loss", result.opponentName, result.rank);
        return result;
    }
}
