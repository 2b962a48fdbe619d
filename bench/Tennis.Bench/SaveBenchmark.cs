/*
 * Measures how long each kind of saved record takes to encode, decode, save and load. Run prepares
 * a temporary folder with a data and a cloud part, builds both stores on it and calls Measure once
 * for each record that SampleRecords makes. Measure passes each operation to Median, which warms
 * it up and times it, and prints one row of the table. The folder is deleted at the end, even when
 * a store operation throws.
 */
using System.Diagnostics;
using Tennis.Game.Persistence;

namespace Tennis.Bench;

/// <summary>
/// Save and load of every store, in microseconds per operation: the codec alone, whole files on the local disk
/// (temporary file, flush, rename), and the cloud-synchronised store (Base64 values beside a shared folder).
/// </summary>
public sealed class SaveBenchmark : IBenchmark
{
    /// <summary>
    /// Each operation runs 450 times for one figure: 50 untimed calls, then 400 timed ones.
    /// </summary>
    private const int Warmup = 50;
    private const int Iterations = 400;

    public string Name => "Save";

    public void Run(string[] args)
    {
        var root = Path.Combine(Path.GetTempPath(), "tennis-save-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            // The data path must be set before the stores are used, because both get their
            // directory through a lambda that reads it.
            Application.SetPersistentDataPath(Path.Combine(root, "data"));
            ZelFileIOLocal.UseDirectory(() => Application.persistentDataPath);
            var local = new ZelFileIOLocal();
            var cloudStore = new FolderCloudStore(() => Application.persistentDataPath, Path.Combine(root, "cloud"));
            var cloudSide = new ZelWhisperSyncFileIO(true, cloudStore);

            // The column widths here match those of the row that Measure prints; change both
            // together.
            Console.WriteLine($"{"store",-24}{"bytes",7}{"encode",10}{"decode",10}{"save",10}{"load",10}{"save(cs)",10}{"load(cs)",10}   µs, median of {Iterations}");
            Measure("player.bytes", SampleRecords.Profile(), local, cloudSide);
            Measure("playerInventory.bytes", SampleRecords.OwnedItems(), local, cloudSide);
            Measure("carrer.bytes", SampleRecords.Career(), local, cloudSide);
            Measure("league.bytes", SampleRecords.League(), local, cloudSide);
            Measure("tournament-1.bytes", SampleRecords.Tournament(), local, cloudSide);
            Measure("tournamentScores.bytes", SampleRecords.Medals(), local, cloudSide);
            Measure("achivements.bytes", SampleRecords.Achievements(), local, cloudSide);
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static void Measure<T>(string file, T record, ZelFileIO local, ZelFileIO cloudSide) where T : class, new()
    {
        // The record is encoded once up front, both to give the decode runs their input and to
        // show the size in the table.
        var serializer = new ProtoSerializer();
        var bytes = serializer.ToBytes(record);
        double encode = Median(() => serializer.ToBytes(record));
        double decode = Median(() => serializer.FromBytes<T>(bytes));
        // Saving comes before loading in both stores, because the load runs read the file that the
        // last save left. Turned round, the first load would find nothing of this run and Check
        // would throw.
        double save = Median(() => Check(ProtoIO.SaveToFile(file, local, record)));
        double load = Median(() => Check(ProtoIO.LoadFromFile(file, local, out T? _)));
        double saveCloud = Median(() => Check(ProtoIO.SaveToFile(file, cloudSide, record)));
        double loadCloud = Median(() => Check(ProtoIO.LoadFromFile(file, cloudSide, out T? _)));
        Console.WriteLine($"{file,-24}{bytes.Length,7}{encode,10:F2}{decode,10:F2}{save,10:F1}{load,10:F1}{saveCloud,10:F1}{loadCloud,10:F1}");
    }

    /// <summary>
    /// Turns a false result into an exception, so that a failing operation ends the benchmark and
    /// is not counted as a fast sample.
    /// </summary>
    private static void Check(bool ok)
    {
        if (!ok) throw new InvalidOperationException("store operation failed");
    }

    private static double Median(Action action)
    {
        for (int i = 0; i < Warmup; i++) action();
        var samples = new double[Iterations];
        for (int i = 0; i < Iterations; i++)
        {
            // Each call is timed by itself, so one slow disk flush spoils a single sample and
            // hardly moves the median.
            long start = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
        }
        Array.Sort(samples);
        // With 400 sorted samples this is index 200, the upper of the two middle ones.
        return samples[Iterations / 2];
    }
}

/// <summary>Records of the size a player who has played for a while has.</summary>
internal static class SampleRecords
{
    public static PlayerModel Profile() => new()
    {
        shownTutorial = true, coins = 1234, score = 56789, arcadeGamesPlayed = 210, creationTime = 638700000000000000,
        usedShoe = 3, usedRacket = 4, usedCourt = 2, usedLook = 5, spinTutorialShown = true, multiplayerMatchPlayed = true,
        multiplayerWins = 17, multiplayerLoses = 12, timeStartedCollectingPoints = 1735000000000, countryPoints = 4200,
        rankingsScore = 9100, competitionStart = 1735000000000, competitionEnd = 1735600000000,
    };

    /// <summary>
    /// Twenty items that cycle through four name prefixes, five of each: ShoeItem0, RacketItem1,
    /// CourtItem2, ClothesItem3, ShoeItem4 and so on.
    /// </summary>
    public static OwnedItemsDAO OwnedItems() => new()
    {
        ownedItems = Enumerable.Range(0, 20).Select(i => new OwnedItemDAO { name = (i % 4) switch { 0 => "Shoe", 1 => "Racket", 2 => "Court", _ => "Clothes" } + "Item" + i }).ToList(),
    };

    /// <summary>
    /// Thirty stages with stars running 0 to 3 and times played 0 to 4, so the values include zeros
    /// as well as larger numbers.
    /// </summary>
    public static CarrerDAO Career() => new()
    {
        flag = 22, name = "Player One",
        stages = Enumerable.Range(0, 30).Select(i => new CarrerStageDAO { name = "career-" + i, stars = i % 4, timesPlayed = i % 5 }).ToList(),
    };

    /// <summary>
    /// Eight members with the human first. Wins fall from 7 to 0 and points from 40 to 19, so the
    /// list is already in table order; only the human has the previous rank -1.
    /// </summary>
    private static List<LeagueMemberDAO> Members() => Enumerable.Range(0, 8).Select(i => new LeagueMemberDAO
    {
        name = i == 0 ? "Player One" : "Opponent " + i, isHuman = i == 0, flag = i * 3, wins = 7 - i, points = 40 - i * 3,
        difficulty = i % 6, prevRank = i == 0 ? -1 : i,
    }).ToList();

    /// <summary>
    /// League and tournament build their participants from the same helper, so their sizes differ
    /// only through the other fields.
    /// </summary>
    public static LeagueDAO League() => new()
    {
        participants = Members(), machesPlayed = 5, nextMatchActiveTime = 638700000000000000, creationTime = 638600000000000000, leagueLevel = 2,
    };

    public static TournamentDAO Tournament() => new() { participants = Members(), machesPlayed = 2, tournamentType = 1 };

    public static TournamentScoreDAO Medals() => new()
    {
        participants = Enumerable.Range(0, 3).Select(t => new ScoreDAO { tournamentType = t, gold = t + 1, silver = 2, bronze = 3 }).ToList(),
    };

    /// <summary>
    /// The step to synchronise is 1 for indexes 0, 3, 6 and 9 and 0 for the others, which mixes set
    /// and unset values.
    /// </summary>
    public static AchivementsDAO Achievements() => new()
    {
        achivements = Enumerable.Range(0, 12).Select(i => new AchivementDAO { numStepsCompleted = i % 2, numStepsReported = i % 2, numStepsSync = i % 3 == 0 ? 1 : 0 }).ToList(),
    };
}
