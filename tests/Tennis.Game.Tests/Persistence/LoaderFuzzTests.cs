/*
 * Feeds random and mutated bytes to the loaders of the save files and checks both outcomes. The
 * first test damages a sample from SampleBytes, writes it into dataDir and calls Load: a success
 * must re-encode to bytes that Reload returns unchanged, and a refusal must leave the input whole
 * under an .unreadable- name. The second test goes through PlayerSettings, so it also covers what
 * follows a refusal. Rounds share one directory, so kept files are deleted before the next round
 * counts them.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Persistence;

/// <summary>Random and damaged files fed to every store loader: nothing escapes, and nothing unreadable is lost.</summary>
public class LoaderFuzzTests : GameTestBase
{
    /// <summary>
    /// Half of these are random and half mutated, 350 each; the count has to stay large enough for
    /// both outcomes to pass 20.
    /// </summary>
    private const int FilesPerStore = 700;

    /// <summary>
    /// A name added here needs a sample in SampleBytes, which throws for unknown names, and its own
    /// case in Load, whose default reads the file as achievements.
    /// </summary>
    public static TheoryData<string> Stores => new()
    {
        "player.bytes", "playerInventory.bytes", "carrer.bytes", "league.bytes", "tournament-1.bytes",
        "tournamentScores.bytes", "achivements.bytes",
    };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Damaged_files_either_load_or_are_kept_aside_whole(string store)
    {
        var random = new Random(store.GetHashCode(StringComparison.Ordinal) ^ 0x5eed);
        var valid = SampleBytes(store);
        var path = Path.Combine(dataDir, store);
        int loaded = 0, refused = 0;
        for (int i = 0; i < FilesPerStore; i++)
        {
            var bytes = i % 2 == 0 ? RandomBytes(random) : Mutate(valid, random);
            File.WriteAllBytes(path, bytes);

            bool ok = Load(store, out var reencoded);

            if (ok)
            {
                loaded++;
                // The comparison is with the re-encoding, not the input, because a damaged file
                // that loads can hold unknown fields or overlong numbers that are not written back
                // the same way.
                Assert.Equal(reencoded, Reload(store, reencoded!));
            }
            else
            {
                refused++;
                Assert.False(File.Exists(path));
                var kept = Assert.Single(Directory.GetFiles(dataDir, store + ".unreadable-*"));
                Assert.Equal(bytes, File.ReadAllBytes(kept));
                File.Delete(kept);
            }
            // After a success the file is still there, holding what Reload wrote; after a refusal
            // it has already been moved.
            if (File.Exists(path)) File.Delete(path);
        }
        // Both outcomes must actually be exercised.
        Assert.True(loaded > 20 && refused > 20, $"loaded {loaded}, refused {refused}");
    }

    [Fact]
    public void The_profile_always_comes_up_from_a_damaged_file_with_the_bad_file_kept()
    {
        var random = new Random(77);
        var valid = SampleBytes("player.bytes");
        var clock = new DateTime(2025, 6, 1, 12, 0, 0, DateTimeKind.Utc);
        for (int i = 0; i < 150; i++)
        {
            // PlayerSettings.instance must be built anew each round, or it would answer with the
            // model of an earlier file.
            SingletonRegistry.ResetAll();
            EngineLoop.Reset();
            SaveClock.Use(() => clock);
            var bytes = i % 2 == 0 ? RandomBytes(random) : Mutate(valid, random);
            File.WriteAllBytes(Path.Combine(dataDir, "player.bytes"), bytes);

            var model = PlayerSettings.instance.Model;

            var kept = Directory.GetFiles(dataDir, "player.bytes.unreadable-*");
            if (kept.Length == 0)
            {
                // With nothing kept aside the file must have been readable, so decoding the same
                // bytes directly has to give the same coins; a file of zero bytes counts as a
                // profile with 0.
                Assert.Equal(bytes.Length == 0 ? 0 : new ProtoSerializer().FromBytes<PlayerModel>(bytes).coins, model.coins);
            }
            else
            {
                // A refused file gives a new profile, recognised by the frozen clock's time as its
                // creation time.
                Assert.Equal(clock.Ticks, model.creationTime);
                Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(kept)));
                File.Delete(kept[0]);
            }
            // This holds after a refusal too, where the damaged file was moved away, so a new one
            // must have been saved under the name by then.
            Assert.True(File.Exists(Path.Combine(dataDir, "player.bytes")));
        }
    }

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[random.Next(0, 48)];
        random.NextBytes(bytes);
        return bytes;
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        var bytes = valid.ToList();
        // One to three edits; the loop ends early once a cut at position 0 has emptied the list,
        // since no index is left to edit.
        int edits = random.Next(1, 4);
        for (int e = 0; e < edits && bytes.Count > 0; e++)
        {
            int at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 1: bytes.RemoveRange(at, bytes.Count - at); break;
                case 2: bytes.Insert(at, (byte)random.Next(256)); break;
                case 3: bytes.RemoveAt(at); break;
                // Repeats a run of one to five bytes in place, fewer near the end: A B C with
                // position 1 and a run of 2 becomes A B C B C. ToList takes the copy before the
                // list being read is changed.
                default: bytes.InsertRange(at, bytes.Skip(at).Take(random.Next(1, 6)).ToList()); break;
            }
        }
        return bytes.ToArray();
    }

    private static byte[] SampleBytes(string store)
    {
        var s = new ProtoSerializer();
        var members = new List<LeagueMemberDAO>
        {
            new() { name = "Ann", isHuman = true, flag = 3, wins = 2, points = 11, difficulty = 1, prevRank = -1 },
            new() { name = "Bob", flag = 22, wins = 1, points = 7, difficulty = 4, prevRank = 3 },
        };
        return store switch
        {
            "player.bytes" => s.ToBytes(ProtoSerializerTests.FullProfile()),
            "playerInventory.bytes" => s.ToBytes(new OwnedItemsDAO { ownedItems = new() { new() { name = "Shoe0" }, new() { name = "RacketPro" } } }),
            "carrer.bytes" => s.ToBytes(new CarrerDAO { stages = new() { new() { name = "c1", stars = 3, timesPlayed = 2 }, new() { name = "c2", stars = 1 } }, flag = 9, name = "Me" }),
            "league.bytes" => s.ToBytes(new LeagueDAO { participants = members, machesPlayed = 3, nextMatchActiveTime = 638000000000000000, creationTime = 637000000000000000, leagueLevel = 1 }),
            "tournament-1.bytes" => s.ToBytes(new TournamentDAO { participants = members, machesPlayed = 1, tournamentType = 1, stage = "" }),
            "tournamentScores.bytes" => s.ToBytes(new TournamentScoreDAO { participants = new() { new() { tournamentType = 0, gold = 1 }, new() { tournamentType = 2, bronze = 4 } } }),
            "achivements.bytes" => s.ToBytes(new AchivementsDAO { achivements = new() { new() { numStepsCompleted = 1, numStepsReported = 1 }, new() { name = "x", numStepsSync = 1 } } }),
            _ => throw new ArgumentException(store),
        };
    }

    /// <summary>Loads the store through the game's loader; answers the loaded record's encoding.</summary>
    private static bool Load(string store, out byte[]? encoded)
    {
        var s = new ProtoSerializer();
        encoded = null;
        bool ok;
        switch (store)
        {
            // Each file name is tied to one record type, which must be the type SampleBytes
            // encodes for it. Encoding waits for ok, so encoded stays null after a refusal.
            case "player.bytes": ok = ProtoIO.LoadFromFile(store, ZelFileIO.instance, out PlayerModel? p); if (ok) encoded = s.ToBytes(p!); break;
            case "playerInventory.bytes": ok = ProtoIO.LoadFromFile(store, ZelFileIO.instance, out OwnedItemsDAO? o); if (ok) encoded = s.ToBytes(o!); break;
            case "carrer.bytes": ok = ProtoIO.LoadFromFile(store, ZelFileIO.instance, out CarrerDAO? c); if (ok) encoded = s.ToBytes(c!); break;
            case "league.bytes": ok = ProtoIO.LoadFromFile(store, ZelFileIO.instance, out LeagueDAO? l); if (ok) encoded = s.ToBytes(l!); break;
            case "tournament-1.bytes": ok = ProtoIO.LoadFromFile(store, ZelFileIO.instance, out TournamentDAO? t); if (ok) encoded = s.ToBytes(t!); break;
            case "tournamentScores.bytes": ok = ProtoIO.LoadFromFile(store, ZelFileIO.instance, out TournamentScoreDAO? ts); if (ok) encoded = s.ToBytes(ts!); break;
            default: ok = ProtoIO.LoadFromFile(store, ZelFileIO.instance, out AchivementsDAO? a); if (ok) encoded = s.ToBytes(a!); break;
        }
        return ok;
    }

    /// <summary>A loaded record, saved and loaded again, must encode to the same bytes.</summary>
    private byte[] Reload(string store, byte[] encoded)
    {
        File.WriteAllBytes(Path.Combine(dataDir, store), encoded);
        Assert.True(Load(store, out var again));
        return again!;
    }
}
