using System.Globalization;
using Tennis.Engine;
using Tennis.Game;
using Tennis.Game.Match;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.League;
using Tennis.Game.UI.TournamentMenu;
using Tournaments = Tennis.Game.Progression.TournamentController.Tournaments;

namespace Tennis.SaveKillChild;

/// <summary>
/// A league match and a tournament match, each played headless by the game for the player and recorded by its
/// mode at its end, and an achievement reward, each in a process of its own for the parent to kill before any one
/// of its saves.
/// </summary>
public static class ModeFlows
{
    public static int Run(string what, string flow, string folder)
    {
        Application.SetPersistentDataPath(folder);
        GameSetup.Initialize();
        switch (what, flow)
        {
            case ("prepare", "league"):
                Profile(coins: 0);
                LeagueController.instance.CreateLeagueWithFlag(0, "You", 0);
                LeagueController.instance.model.nextMatchActiveTime = 0;
                LeagueController.instance.Save();
                break;
            case ("start" or "flow", "league"):
                // What the league screen's play button does once the match is loaded, then the match itself,
                // played by the game for the player, to its end and its recorded result.
                var league = LeagueController.instance;
                var opponent = league.NextOpponent()!;
                MatchModes.Record(league.AdvanceToNextRound);
                if (what == "flow") Play(LeagueMode.MatchParametersFor(opponent), () => !league.CanReportGameScore());
                break;
            case ("state", "league"):
                var l = LeagueController.instance;
                var me = l.HumanPlayer()!;
                var first = l.model.participants![1];
                Print($"round={l.model.machesPlayed} wins={me.wins} points={me.points} opponent={first.wins}/{first.points}");
                break;

            case ("prepare", "tournament"):
                Profile(coins: 50);
                Bracket().CreateTournament();
                break;
            case ("start" or "flow", "tournament"):
                var t = Bracket();
                TournamentMode.PayAndCount(t);
                if (what == "flow") Play(TournamentMode.MatchParametersFor(t), () => !t.isMatchInProgress);
                break;
            case ("state", "tournament"):
                var b = Bracket();
                Print($"round={b.CurrentRound()} wins={b.humanPlayer()!.wins} playing={b.isMatchInProgress} " +
                      $"opponentWins={b.Participants()[1].wins}");
                break;

            case ("prepare", "achievement"):
                Profile(coins: 0);
                PlayerSettings.instance.Model.multiplayerWins = 10;
                PlayerSettings.instance.Save();
                TournamentController.instance.AddMedal((int)Tournaments.Friendly, 0);
                _ = AchivementsController.instance;
                break;
            case ("start", "achievement"):
                break;
            case ("flow", "achievement"):
                // What the start screen does each time it is shown.
                AchivementsController.instance.CheckAndReport();
                break;
            case ("state", "achievement"):
                var a = AchivementsController.instance;
                string Reported() => string.Concat(a.achivements.Select(x => x.isReported && x.isFinished ? "1" : "0"));
                string before = Reported();
                // The start screen's check on the next visit: it may pay what was never paid, never a reward again.
                int paidNow = a.CheckAndReport().Sum(x => x.balls);
                Print($"reported={before}/{Reported()} paidOnRestart={paidNow}");
                break;
            default:
                Console.Error.WriteLine("unknown flow: " + what + " " + flow);
                return 2;
        }
        Console.Out.WriteLine("done");
        return 0;
    }

    /// <summary>
    /// Plays the match headless, the game swiping for the player, until <paramref name="recorded"/> holds (the
    /// mode has recorded its result at the match's end). The same seed plays the same match in every run.
    /// </summary>
    private static void Play(MatchController.MatchParameters parameters, Func<bool> recorded)
    {
        GameRandom.Seed(7);
        Autoplay.enabled = true;
        MatchController.Load(parameters);
        if (!HeadlessHost.RunUntil(recorded, 600_000))
            throw new InvalidOperationException("the match did not end");
    }

    private static Tournament Bracket() => TournamentController.instance.TournamentForType(Tournaments.WorldChampionship);

    private static void Profile(int coins)
    {
        var profile = PlayerSettings.instance;
        profile.Model.shownTutorial = true;
        profile.Model.coins = coins;
        profile.Save();
    }

    private static void Print(string stores)
    {
        var p = PlayerSettings.instance.Model;
        Console.Out.WriteLine(stores + string.Create(CultureInfo.InvariantCulture, $" coins={p.coins} score={p.score} pending={SaveJournal.isPending}"));
    }
}
