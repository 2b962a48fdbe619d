using System.Globalization;
using Tennis.Engine;
using Tennis.Game;
using Tennis.Game.Match;
using Tennis.Game.Persistence;
using Tennis.Game.Progression;
using Tennis.Game.UI.League;
using Tennis.Game.UI.TournamentMenu;
using Tournaments = Tennis.Game.Progression.TournamentController.Tournaments;

namespace Tennis.SaveKillChild;

/// <summary>
/// A league match, a tournament match and an achievement reward, each recorded the way the game records it, in a
/// process of its own for the parent to kill before any one of its saves.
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
                // What the league screen's play button does once the match is loaded, then the match's end.
                var league = LeagueController.instance;
                MatchModes.Record(league.AdvanceToNextRound);
                if (what == "flow") MatchModes.Record(() => LeagueMode.RecordResult(true, 4, 2));
                break;
            case ("state", "league"):
                var l = LeagueController.instance;
                var me = l.HumanPlayer()!;
                var opponent = l.model.participants![1];
                Print($"round={l.model.machesPlayed} wins={me.wins} points={me.points} opponent={opponent.wins}/{opponent.points}");
                break;

            case ("prepare", "tournament"):
                Profile(coins: 50);
                Bracket().CreateTournament();
                break;
            case ("start" or "flow", "tournament"):
                var t = Bracket();
                TournamentMode.PayAndCount(t);
                if (what == "flow") MatchModes.Record(() => TournamentMode.RecordResult(t, true));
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
