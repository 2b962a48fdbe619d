using Tennis.Engine;
using Tennis.Game.Persistence;
using Tennis.Game.Progression;
using Tennis.Game;

// Usage: Tennis.SaveKillChild <data folder> [tournament]
// Saves "player.bytes" over and over, each time with one more ball and a record of a different size, and prints
// the number of every completed save, until the parent kills the process.
// With "tournament": starts the player's quarter-final of the World Championship, prints "playing" once the match
// runs, and plays on until the parent kills the process.
if (args.Length == 2 && args[1] == "tournament") return Tennis.SaveKillChild.TournamentMatch.Run(args[0]);
//
// Usage: Tennis.SaveKillChild career <data folder> <step>
// Records a won career match that passes the second group, printing "step N" after each step of saving it, and
// waits at step <step> for the parent to kill it (a step of -1 runs to the end).
//
// Usage: Tennis.SaveKillChild state <data folder>
// Starts the game on the folder (finishing any result cut short) and prints what the stores hold.
//
// Usage: Tennis.SaveKillChild prepare|flow|start|state league|tournament|achievement <data folder>
// "prepare" sets the folder up for the flow; "flow" runs it whole (the parent kills it before one of its saves);
// "start" only starts the match (a tournament's fee, a league's round); "state" starts the game on the folder and
// prints what the stores hold.
if (args.Length == 3 && args[0] == "career") return CareerChild.Record(args[1], int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture));
if (args.Length == 2 && args[0] == "state") return CareerChild.State(args[1]);
if (args.Length == 3 && args[0] is "prepare" or "flow" or "start" or "state") return Tennis.SaveKillChild.ModeFlows.Run(args[0], args[1], args[2]);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tennis.SaveKillChild <data folder> [tournament] | career <data folder> <step> | state <data folder>");
    return 2;
}
Application.SetPersistentDataPath(args[0]);
ZelFileIOLocal.UseDirectory(() => Application.persistentDataPath);
var fileIO = new ZelFileIOLocal();
for (int i = 1; ; i++)
{
    // Varying sizes make a torn write visible: a mix of two records would not decode to either.
    var model = new PlayerModel
    {
        coins = i,
        score = i % 2 == 0 ? -i : i,
        creationTime = long.MaxValue - i,
        rankingsScore = (long)i << (i % 40),
        usedRacket = i % 7,
    };
    if (!ProtoIO.SaveToFile(PlayerSettings.PlayerFilename, fileIO, model))
    {
        Console.Error.WriteLine("save failed");
        return 1;
    }
    Console.Out.WriteLine(i);
    Console.Out.Flush();
}

internal static class CareerChild
{
    private static CareerGameMode.CareerGroup Group => CareerGameMode.instance.groups[1];

    public static int Record(string folder, int stopAt)
    {
        Application.SetPersistentDataPath(folder);
        GameSetup.Initialize();
        var backend = CareerBackend.instance;
        var group = Group;
        for (int i = 1; i < group.playerDefs.Count; i++) backend.createOrGetStage(group.playerDefs[i].id).stars = 1;
        backend.Save();
        void Step(int step)
        {
            Console.Out.WriteLine("step " + step);
            Console.Out.Flush();
            if (step == stopAt) Thread.Sleep(Timeout.Infinite);
        }
        // Step 0 comes before anything is written, step 1 after the journal, steps 2 to 4 after each store of the
        // result, step 5 once the journal is gone.
        SaveJournal.afterWrite += Step;
        Step(0);
        CareerGameMode.instance.CereerGameComplete(true, 10, group.playerDefs[0]);
        Step(5);
        Console.Out.WriteLine("done");
        return 0;
    }

    public static int State(string folder)
    {
        Application.SetPersistentDataPath(folder);
        GameSetup.Initialize();
        var player = Group.playerDefs[0];
        var stage = CareerBackend.instance.passedStage(player.id);
        var shoe = ShopItems.instance!.GetShoe(1);
        Console.Out.WriteLine($"stars={stage?.stars ?? 0} played={stage?.timesPlayed ?? 0} score={PlayerSettings.instance.Model.score} " +
                              $"shoe={PlayerInventory.instance.isOwned(shoe)} usedShoe={PlayerSettings.instance.Model.usedShoe} " +
                              $"pending={SaveJournal.isPending}");
        return 0;
    }
}
