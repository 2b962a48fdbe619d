using Tennis.Engine;
using Tennis.Game.Match;
using Tennis.Game.Progression;
using Tennis.Game.UI.TournamentMenu;
using Tennis.Game;

namespace Tennis.SaveKillChild;

/// <summary>A tournament match under way in a process of its own, for the parent to kill.</summary>
public static class TournamentMatch
{
    public static int Run(string folder)
    {
        Application.SetPersistentDataPath(folder);
        GameSetup.Initialize();
        var profile = PlayerSettings.instance;
        profile.Model.shownTutorial = true;
        profile.Model.coins = 50;
        profile.Save();
        var t = TournamentController.instance.TournamentForType(TournamentController.Tournaments.WorldChampionship);
        t.CreateTournament();
        // What the bracket's play button does once the load is accepted: the fee, then the match counts.
        TournamentMode.PayAndCount(t);
        MatchController.Load(TournamentMode.MatchParametersFor(t));
        HeadlessHost.Run(10);
        if (FindMatch() == null)
        {
            Console.Error.WriteLine("no match controller");
            return 1;
        }
        Console.Out.WriteLine("playing");
        Console.Out.Flush();
        while (true) HeadlessHost.Run(60);
    }

    private static GameMatchController? FindMatch() => World.FindObjectOfType<GameMatchController>();
}
