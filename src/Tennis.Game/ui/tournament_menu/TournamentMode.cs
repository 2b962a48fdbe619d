using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.TournamentMenu;

/// <summary>
/// Everything that ties tournament matches to the match scene, in one place: how a tournament match is set up,
/// how the bracket screen starts one (fee first), what happens with its result, and the loss of a match the
/// player leaves. Either way the menu comes back on the bracket.
/// </summary>
public sealed class TournamentMode : IMatchMode
{
    public MatchKind kind => MatchKind.Tournament;
    public MatchController.GameMode gameMode => MatchController.GameMode.GameModeTournament;

    public MatchController.MatchParameters Prepare(MatchRequest request) => request.subject is Tournament t
        ? MatchParametersFor(t)
        : throw new InvalidOperationException("A tournament match needs a tournament.");

    /// <summary>Two sets of four games against the next opponent's roster definition, with the player's career name and flag.</summary>
    public static MatchController.MatchParameters MatchParametersFor(Tournament t)
    {
        var career = CareerBackend.instance;
        var p = MatchController.MatchParameters.CreateDefault();
        p.gameMode = MatchController.GameMode.GameModeTournament;
        p.tournament = t;
        p.playerDefIndex = t.NextOpponent()?.difficulty ?? 0;
        p.numGamesInSet = 4;
        p.numSetsInMatch = 2;
        p.player1Name = career.Name();
        p.player1Flag = career.Flag();
        return p;
    }

    public enum PlayAnswer { Started, NotEnoughBalls, NotStarted }

    /// <summary>
    /// Starts the player's next match when the fee can be paid and the match load is accepted: only then is the
    /// fee taken and the match counted (as lost until its result comes in).
    /// </summary>
    public static PlayAnswer Play(Tournament t)
    {
        if (t.NextOpponent() == null) return PlayAnswer.NotStarted;
        var profile = PlayerSettings.instance;
        if (!profile.CanBuyItemWithPrice(t.price())) return PlayAnswer.NotEnoughBalls;
        var navigation = ScreenNavigation.instance;
        if (navigation == null || !navigation.LoadTouramentMatch(t)) return PlayAnswer.NotStarted;
        PayAndCount(t);
        return PlayAnswer.Started;
    }

    /// <summary>The fee is taken and the match counted as one step: never the balls without the match.</summary>
    public static void PayAndCount(Tournament t) => MatchModes.Record(() =>
    {
        PlayerSettings.instance.BuyItem(t.price());
        t.MarkMatchStarted();
    });

    public void MatchDone(GameMatchController match, Action onComplete)
    {
        if (MatchController.InitParameters.tournament is not Tournament t)
        {
            onComplete();
            return;
        }
        var result = RecordResult(t, match.score.WinnerTag() == 0);
        MainNavigationManager.InitParameters.loadTournament = t;
        if (result == null)
        {
            onComplete();
            return;
        }
        UIWinDialog.For(match.hudView).ShowTournamentDialog(result.Value, onComplete, match.score);
    }

    /// <summary>What the end of a tournament match records, without its dialog; nothing when no match was started.</summary>
    public static Tournament.TournamentResult? RecordResult(Tournament t, bool humanWon)
    {
        var result = t.ReportMatch(humanWon);
        if (result != null) AdsAndAnalytics.service.Report("Tournament", humanWon ? "Win" : "Loss", t.Name(), t.CurrentRound());
        return result;
    }

    /// <summary>The player left the match before its end: it counts as lost, once.</summary>
    public void LeftEarly(GameMatchController match)
    {
        if (MatchController.InitParameters.tournament is not Tournament t) return;
        t.ReportMatch(false);
        MainNavigationManager.InitParameters.loadTournament = t;
    }
}
