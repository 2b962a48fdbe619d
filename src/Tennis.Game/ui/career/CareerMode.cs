using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.UI.Career;

/// <summary>The career as a mode of play: its matches are against the chosen career opponent, and each result is recorded and shown.</summary>
public sealed class CareerMode : IMatchMode
{
    public MatchKind kind => MatchKind.Career;
    public MatchController.GameMode gameMode => MatchController.GameMode.GameModeCareer;

    public MatchController.MatchParameters Prepare(MatchRequest request) => request.subject is CareerGameMode.CareerPlayer player
        ? MatchParametersFor(player)
        : throw new InvalidOperationException("A career match needs a career opponent.");

    /// <summary>The opponent's definition and match length, with the player's career name and flag.</summary>
    public static MatchController.MatchParameters MatchParametersFor(CareerGameMode.CareerPlayer player)
    {
        var backend = CareerBackend.instance;
        var p = MatchController.MatchParameters.CreateDefault();
        p.gameMode = MatchController.GameMode.GameModeCareer;
        p.opponent = player;
        p.playerDefIndex = player.playerDef;
        p.numGamesInSet = Math.Max(1, player.gamesInSet);
        p.numSetsInMatch = Math.Max(1, player.numSetsInMatch);
        p.player1Name = backend.Name();
        p.player1Flag = backend.Flag();
        return p;
    }

    /// <summary>Records the result and shows it; the match leaves for the menu once the player closes the dialog.</summary>
    public void MatchDone(GameMatchController match, Action onComplete)
    {
        if (MatchController.InitParameters.opponent is not CareerGameMode.CareerPlayer player)
        {
            onComplete();
            return;
        }
        var score = match.score;
        bool humanWon = score.WinnerTag() == 0;
        int difference = score.totalGames[0] - score.totalGames[1];
        var result = CareerGameMode.instance.CereerGameComplete(humanWon, difference, player);
        AdsAndAnalytics.service.Report("Career", humanWon ? "Win" : "Loss", player.id, result.stars);
        UIWinDialog.For(match.hudView).ShowCareerDialog(result, onComplete, score);
    }
}
