namespace Tennis.Game;

/// <summary>Hooks the career into the rest of the game: how its matches start, how they end, and what the profile asks of it.</summary>
public static class CareerSetup
{
    public static void Register()
    {
        MatchStarter.extraKinds[MatchKind.Career] = request => request.subject is CareerGameMode.CareerPlayer player
            ? MatchParametersFor(player)
            : throw new InvalidOperationException("A career match needs a career opponent.");
        GameMatchController.resultHandlers[MatchController.GameMode.GameModeCareer] = OnCareerMatchDone;
        if (PlayerSettings.services is not CareerProfileServices)
            PlayerSettings.services = new CareerProfileServices(PlayerSettings.services);
        // A result whose saving a crash or a kill cut short is finished before anything else reads the stores.
        Tennis.Game.Progression.CareerResultJournal.ReplayIfAny();
    }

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
    public static void OnCareerMatchDone(GameMatchController match, Action onComplete)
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
        UIWinDialog.For(match.hudView).ShowCareerDialog(result, onComplete);
    }
}

/// <summary>The profile's services with the career's count of beaten opponents; everything else goes to the services before it.</summary>
public sealed class CareerProfileServices : IProfileServices
{
    private readonly IProfileServices _inner;

    public CareerProfileServices(IProfileServices inner) => _inner = inner;

    public int CareerStagesPassed() => CareerBackend.instance.StagesPassed();
    public void AddToInventory(IPlayerItem item) => _inner.AddToInventory(item);
    public void ReportPurchase(IPlayerItem item) => _inner.ReportPurchase(item);
    public void ReportRating() => _inner.ReportRating();
    public void ReportLike() => _inner.ReportLike();
}
