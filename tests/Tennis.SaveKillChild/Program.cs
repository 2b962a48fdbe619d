using Tennis.Engine;
using Tennis.Game.Persistence;
using Tennis.Game.Progression;

// Usage: Tennis.SaveKillChild <data folder> [tournament]
// Saves "player.bytes" over and over, each time with one more ball and a record of a different size, and prints
// the number of every completed save, until the parent kills the process.
// With "tournament": starts the player's quarter-final of the World Championship, prints "playing" once the match
// runs, and plays on until the parent kills the process.
if (args.Length == 2 && args[1] == "tournament") return Tennis.SaveKillChild.TournamentMatch.Run(args[0]);
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Tennis.SaveKillChild <data folder> [tournament]");
    return 2;
}
Application.SetPersistentDataPath(args[0]);
ZelFileIOLocal.internalDirectory = () => Application.persistentDataPath;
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
