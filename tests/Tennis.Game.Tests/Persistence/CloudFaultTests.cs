/*
 * Plays several machines inside one process to check that damaged, empty or competing copies of a
 * save lose no progress. Start drops the singletons and points the data path at one install's
 * folder, so whatever a later read returns has come from disk or from the shared cloud folder. The
 * tests then overwrite files directly, let a restart or Sync.synchronize react, and compare the
 * model in memory, the local file and the cloud file. Conflict tests go one step further and call
 * CloudConflicts.ResolveAll, which settles the difference through the stores. Start has to run
 * before a test touches PlayerSettings, CareerBackend or Sync.
 */
using System.Text;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Persistence;

/// <summary>
/// Two installs sharing a cloud folder, with cloud sync switched on in the test's own configuration, meeting what a
/// sync tool or a damaged disk leaves in that folder.
/// </summary>
public class CloudFaultTests : GameTestBase
{
    private readonly string _root;
    /// <summary>
    /// Sits beside the install folders under the same root, so no install may be named
    /// "shared-cloud".
    /// </summary>
    private readonly string _cloud;

    public CloudFaultTests()
    {
        _root = Path.Combine(dataDir, "machines");
        _cloud = Path.Combine(_root, "shared-cloud");
    }

    /// <summary>
    /// Restarts the game as the given install. The singletons go first, so that the next access
    /// builds them against the new data path and sync settings; a model kept from the previous
    /// install would hide what is really on disk. With cloudSync false the folder is null as well.
    /// </summary>
    private void Start(string install, bool cloudSync = true)
    {
        EngineLoop.Reset();
        SingletonRegistry.ResetAll();
        Application.SetPersistentDataPath(Path.Combine(_root, install));
        CloudSyncSettings.Use(() => cloudSync, () => cloudSync ? _cloud : null);
    }

    private string Local(string install, string name) => Path.Combine(_root, install, name);
    private string Cloud(string name) => Path.Combine(_cloud, name);
    /// <summary>
    /// Builds the text a cloud file holds for a record, so tests can plant a cloud copy or compare
    /// one exactly.
    /// </summary>
    private static string Base64Of<T>(T record) where T : class, new() => Convert.ToBase64String(new ProtoSerializer().ToBytes(record));
    /// <summary>
    /// Looks the instance up on each use because Start replaces it. IsType demands the exact class,
    /// so a test fails here if cloud sync turned out to be off.
    /// </summary>
    private static ZelWhisperSyncFileIOSync Sync => Assert.IsType<ZelWhisperSyncFileIOSync>(ZelFileIOCloudSync.instance);

    /// <summary>
    /// The rows break at different stages: no content, content that is not Base64, and valid Base64
    /// whose bytes do not parse as a record. The middle column only labels the case.
    /// </summary>
    public static TheoryData<string, string, byte[]> BadCloudValues => new()
    {
        { "player.bytes", "a sync tool's empty placeholder", Array.Empty<byte>() },
        { "carrer.bytes", "a sync tool's empty placeholder", Array.Empty<byte>() },
        { "player.bytes", "garbage bytes", new byte[] { 0xFF, 0x00, 0x80, 0xC3, 0x28, 0x07 } },
        { "carrer.bytes", "garbage bytes", new byte[] { 0x0A, 0xFF, 0xFE, 0x81 } },
        { "player.bytes", "text that is not Base64", Encoding.ASCII.GetBytes("%%% not a save %%%") },
        { "carrer.bytes", "Base64 of a truncated record", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[] { 0x0A, 0x09, 0x0A, 0x01 })) },
        { "player.bytes", "Base64 of a varint longer than ten bytes", Encoding.ASCII.GetBytes(Convert.ToBase64String(new byte[] { 0x48, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01 })) },
    };

    [Theory]
    [MemberData(nameof(BadCloudValues))]
    public void A_cloud_value_that_does_not_read_is_kept_aside_and_the_local_record_stands_and_goes_up_again(string name, string what, byte[] bad)
    {
        // The label is there for the test's displayed name; the discard marks it as used.
        _ = what;
        // Two installs agree through the folder.
        Start("A");
        PlayerSettings.instance.Model.coins = 120;
        PlayerSettings.instance.Save();
        CareerBackend.instance.createOrGetStage("c0").stars = 2;
        CareerBackend.instance.Save();
        Sync.synchronize();
        // B has no files of its own, so the 120 coins can only arrive through the cloud. No
        // synchronize call is made: starting up and reading the store is enough to fetch them.
        Start("B");
        Assert.Equal(120, PlayerSettings.instance.Model.coins);

        File.WriteAllBytes(Cloud(name), bad);

        Start("A");
        Assert.Equal(120, PlayerSettings.instance.Model.coins);
        Assert.Equal(2, CareerBackend.instance.passedStage("c0")?.stars);
        // The bad value is set aside in the cloud folder, where it was found, exactly once and
        // with its bytes unchanged.
        var kept = Assert.Single(Directory.GetFiles(_cloud, name + ".unreadable-*"));
        Assert.Equal(bad, File.ReadAllBytes(kept));
        Assert.Equal(File.ReadAllText(Local("A", name)), File.ReadAllText(Cloud(name)));

        // The other install takes the good record back, not the reset.
        Start("B");
        Assert.Equal(120, PlayerSettings.instance.Model.coins);
        Assert.Equal(2, CareerBackend.instance.passedStage("c0")?.stars);
        // Nothing was set aside in B's folder, so the bad value never reached it.
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "B"), "*.unreadable-*"));
    }

    [Fact]
    public void A_damaged_local_save_is_never_sent_up_and_the_good_cloud_copy_is_taken_instead()
    {
        Start("A");
        PlayerSettings.instance.Model.coins = 120;
        PlayerSettings.instance.Save();
        Sync.synchronize();
        var good = File.ReadAllText(Cloud("player.bytes"));
        var damaged = new byte[] { 0xFF, 0x00, 0x80, 0x07 };
        File.WriteAllBytes(Local("A", "player.bytes"), damaged);

        // The restart forces a read from disk; without it the 120 coins would still be in memory
        // and prove nothing.
        Start("A");

        Assert.Equal(120, PlayerSettings.instance.Model.coins);
        // An unchanged cloud text shows that neither the damaged bytes nor a fresh profile was
        // uploaded before the good copy was taken.
        Assert.Equal(good, File.ReadAllText(Cloud("player.bytes")));
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Path.Combine(_root, "A"), "player.bytes.unreadable-*"))));
    }

    public static TheoryData<string> EmptyCloudCopies => new() { "empty inventory", "league with no members", "no achievements" };

    [Theory]
    [MemberData(nameof(EmptyCloudCopies))]
    public void A_conflict_with_an_empty_cloud_copy_is_settled_by_the_local_record_and_uploads_go_on(string cloudCopy)
    {
        switch (cloudCopy)
        {
            case "empty inventory":
                EmptyConflict("playerInventory.bytes", new OwnedItemsDAO(),
                    n => new OwnedItemsDAO { ownedItems = Enumerable.Range(0, n).Select(i => new OwnedItemDAO { name = "Item" + i }).ToList() },
                    (get, set) => CloudConflicts.OwnedItems(get, set), CloudStoreKind.OwnedItems);
                break;
            case "league with no members":
                // The cloud copy claims 9 matches against at most 3 locally, yet has no
                // participants, so a higher match count alone must not let it win.
                EmptyConflict("league.bytes", new LeagueDAO { machesPlayed = 9, leagueLevel = 1 },
                    n => new LeagueDAO { leagueLevel = 1, machesPlayed = n, participants = new() { new() { isHuman = true, wins = n } } },
                    (get, set) => CloudConflicts.League(get, set), CloudStoreKind.League);
                break;
            default:
                EmptyConflict("achivements.bytes", new AchivementsDAO(),
                    n => new AchivementsDAO { achivements = Enumerable.Range(0, n).Select(_ => new AchivementDAO { numStepsCompleted = 1 }).ToList() },
                    (get, set) => CloudConflicts.Achievements(get, set), CloudStoreKind.Achievements);
                break;
        }
    }

    /// <summary>
    /// Takes one store through agreement, conflict and recovery with records of growing content:
    /// filled(1) is synced, filled(2) competes with the empty cloud copy, and filled(3) proves that
    /// uploads still work afterwards.
    /// </summary>
    private void EmptyConflict<T>(string name, T cloudCopy, Func<int, T> filled, Func<Func<T?>, Action<T>, ICloudConflictStore> store, CloudStoreKind kind)
        where T : class, new()
    {
        Start("A");
        T? local = filled(1);
        // The two delegates read and replace the captured variable, which plays the part of the
        // model a running game holds in memory.
        CloudConflicts.Register(kind, store(() => local, m => local = m));
        ProtoIO.SaveToFileCloudSync(name, local);
        Sync.synchronize();
        // Another install sends a record with nothing in it while this one moves on.
        local = filled(2);
        ProtoIO.SaveToFileCloudSync(name, local);
        // Written after the local save and before the sync, so both sides have moved on from
        // filled(1), which makes it a conflict and not a plain download.
        File.WriteAllText(Cloud(name), Base64Of(cloudCopy));
        Sync.synchronize();
        CloudConflicts.ResolveAll();

        Assert.False(Sync.isInConflict(name));
        Assert.Equal(Base64Of(filled(2)), File.ReadAllText(Cloud(name)));

        // The store goes on uploading.
        local = filled(3);
        ProtoIO.SaveToFileCloudSync(name, local);
        Sync.synchronize();
        Assert.Equal(Base64Of(filled(3)), File.ReadAllText(Cloud(name)));
    }

    [Fact]
    public void Career_stars_merged_from_the_cloud_count_at_once_and_no_stage_is_doubled()
    {
        Start("A");
        var career = CareerBackend.instance;
        career.createOrGetStage("c0").stars = 1;
        career.Save();
        Sync.synchronize();
        // Changes the local record without touching its stars. With the cloud file replaced as
        // well, both sides differ from the synced state and a merge is needed.
        career.createOrGetStage("c0").timesPlayed = 4;
        career.Save();
        File.WriteAllText(Cloud("carrer.bytes"), Base64Of(new CarrerDAO
        {
            stages = new() { new() { name = "c0", stars = 3 }, new() { name = "c1", stars = 2 } },
        }));
        Sync.synchronize();
        CloudConflicts.ResolveAll();

        // The merge keeps the better result per stage: c0 has 1 star here and 3 in the cloud,
        // giving 3, and c1 exists only in the cloud and is added with 2.
        Assert.Equal(2, career.StagesPassed());
        Assert.Equal(3, career.passedStage("c0")?.stars);
        Assert.Equal(2, career.passedStage("c1")?.stars);
        Assert.True(career.isStagePassed("c1"));
        // The lookup must find the merged c1; if it missed it, a second c1 would be created and
        // the count would be 3.
        career.createOrGetStage("c1").timesPlayed++;
        Assert.Equal(2, career.model!.stages!.Count);
    }

    public static TheoryData<bool, bool> Switches => new() { { false, true }, { true, false } };

    /// <summary>
    /// A save written under one setting must load under the other. The accented name checks that
    /// text survives too, and a file misread after the switch would show up as an unreadable copy.
    /// </summary>
    [Theory]
    [MemberData(nameof(Switches))]
    public void Switching_cloud_sync_either_way_keeps_the_progress(bool before, bool after)
    {
        Start("A", cloudSync: before);
        PlayerSettings.instance.Model.coins = 120;
        PlayerSettings.instance.Save();
        CareerBackend.instance.SetName("Ünïcødé");
        CareerBackend.instance.createOrGetStage("c0").stars = 3;
        CareerBackend.instance.Save();

        Start("A", cloudSync: after);

        Assert.Equal(120, PlayerSettings.instance.Model.coins);
        Assert.Equal("Ünïcødé", CareerBackend.instance.Name());
        Assert.Equal(3, CareerBackend.instance.passedStage("c0")?.stars);
        Assert.Empty(Directory.GetFiles(Path.Combine(_root, "A"), "*.unreadable-*"));
    }

    [Fact]
    public void An_unreadable_save_is_kept_aside_byte_for_byte_with_cloud_sync_on()
    {
        // 0xFF never occurs in valid UTF-8, so a copy that had passed through text would not match
        // these bytes.
        var bad = new byte[] { 0x58, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x80, 0xC3 };
        Start("A");
        // Start only sets the path, so the folder is made here. The file must be in place before
        // PlayerSettings is first read, since that read loads it.
        Directory.CreateDirectory(Path.Combine(_root, "A"));
        File.WriteAllBytes(Local("A", "player.bytes"), bad);

        Assert.Equal(0, PlayerSettings.instance.Model.coins);

        var kept = Assert.Single(Directory.GetFiles(Path.Combine(_root, "A"), "player.bytes.unreadable-*"));
        Assert.Equal(bad, File.ReadAllBytes(kept));
    }

    /// <summary>
    /// Avoids Start, which would set the cloud folder directly and bypass the configuration under
    /// test. The variable has to be set before GameSetup.Initialize for the folder to be picked up.
    /// </summary>
    [Fact]
    public void Naming_a_cloud_folder_in_the_environment_switches_folder_sync_on()
    {
        var before = Environment.GetEnvironmentVariable("TENNIS_CLOUD_FOLDER");
        try
        {
            Environment.SetEnvironmentVariable("TENNIS_CLOUD_FOLDER", _cloud);
            SingletonRegistry.ResetAll();
            Application.SetPersistentDataPath(Path.Combine(_root, "A"));
            GameSetup.Initialize(); // the game's set-up hands the configuration's cloud folder to the cloud sync
            PlayerSettings.instance.Model.coins = 5;
            PlayerSettings.instance.Save();
            Sync.synchronize();
            Assert.Equal(5, SavedProfiles.FromBase64(File.ReadAllText(Cloud("player.bytes"))).coins);
        }
        finally
        {
            // The variable belongs to the whole process, so its earlier value is put back, and the
            // singletons built while it was set are dropped before another test can use them.
            Environment.SetEnvironmentVariable("TENNIS_CLOUD_FOLDER", before);
            SingletonRegistry.ResetAll();
        }
    }
}
