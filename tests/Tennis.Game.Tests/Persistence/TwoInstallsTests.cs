using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Persistence;

/// <summary>Two installs of the game on two machines, sharing one cloud folder, run one after the other.</summary>
public class TwoInstallsTests : GameTestBase
{
    private readonly string _root;
    private readonly string _cloud;

    public TwoInstallsTests()
    {
        _root = Path.Combine(dataDir, "machines");
        _cloud = Path.Combine(_root, "shared-cloud");
    }

    /// <summary>Starts the game afresh as one install: its own data folder, the shared cloud folder.</summary>
    private void Start(string install)
    {
        EngineLoop.Reset();
        SingletonRegistry.ResetAll();
        Application.SetPersistentDataPath(Path.Combine(_root, install));
        CloudSyncSettings.Use(() => true, () => _cloud);
    }

    private PlayerModel CloudProfile() => SavedProfiles.FromBase64(File.ReadAllText(Path.Combine(_cloud, "player.bytes")));

    [Fact]
    public void Progress_made_apart_is_merged_by_the_stores_rules_and_reaches_both_machines()
    {
        // Machine A: plays, earns balls, owns a racket. Its save has not reached the cloud yet.
        Start("A");
        var a = PlayerSettings.instance;
        a.Model.coins = 120;
        a.Model.usedRacket = 1;
        a.Model.arcadeGamesPlayed = 4;
        a.Save();
        var itemsA = new OwnedItemsDAO { ownedItems = new() { new() { name = "Shoe0" }, new() { name = "RacketA" } } };
        ProtoIO.SaveToFileCloudSync("playerInventory.bytes", itemsA);

        // Machine B, meanwhile: its own profile and items, sent to the cloud.
        Start("B");
        var b = PlayerSettings.instance;
        b.Model.coins = 50;
        b.Model.usedRacket = 3;
        b.Model.shownTutorial = true;
        b.Save();
        ProtoIO.SaveToFileCloudSync("playerInventory.bytes", new OwnedItemsDAO { ownedItems = new() { new() { name = "Shoe0" }, new() { name = "CourtB" } } });
        ZelFileIOCloudSync.instance.synchronize();

        // A again: both sides changed; its stores merge as they come up.
        Start("A");
        a = PlayerSettings.instance;
        Assert.True(ProtoIO.LoadFromFileCloudSync("playerInventory.bytes", out OwnedItemsDAO? loadedA));
        CloudConflicts.Register(CloudStoreKind.OwnedItems, CloudConflicts.OwnedItems(() => loadedA, m => loadedA = m));

        Assert.Equal((120, 3, 4, true), (a.Model.coins, a.Model.usedRacket, a.Model.arcadeGamesPlayed, a.Model.shownTutorial));
        Assert.Equal(new[] { "Shoe0", "RacketA", "CourtB" }, loadedA!.ownedItems!.Select(i => i.name));
        Assert.Equal(120, CloudProfile().coins);
        Assert.False(ZelFileIOCloudSync.instance.isInConflict("player.bytes"));

        // B again: nothing changed there since, so it simply takes the merged records.
        Start("B");
        b = PlayerSettings.instance;
        Assert.Equal((120, 3, 4, true), (b.Model.coins, b.Model.usedRacket, b.Model.arcadeGamesPlayed, b.Model.shownTutorial));
        Assert.True(ProtoIO.LoadFromFileCloudSync("playerInventory.bytes", out OwnedItemsDAO? loadedB));
        Assert.Equal(new[] { "Shoe0", "RacketA", "CourtB" }, loadedB!.ownedItems!.Select(i => i.name));
    }

    [Fact]
    public void A_new_install_starts_from_the_progress_already_in_the_cloud()
    {
        Start("A");
        PlayerSettings.instance.Model.coins = 77;
        PlayerSettings.instance.Save();
        ZelFileIOCloudSync.instance.synchronize();

        Start("B");
        Assert.Equal(77, PlayerSettings.instance.Model.coins);
        Assert.False(ZelFileIOCloudSync.instance.isInConflict("player.bytes"));
    }
    [Fact]
    public void Switching_sync_on_uploads_every_record_saved_before_so_a_second_install_gets_all_of_it()
    {
        // Played with sync off: balls and a career star, saved as plain records.
        EngineLoop.Reset();
        SingletonRegistry.ResetAll();
        Application.SetPersistentDataPath(Path.Combine(_root, "A"));
        PlayerSettings.instance.Model.coins = 40;
        PlayerSettings.instance.Save();
        var career = CareerBackend.instance;
        career.CreateNewCarrer(0, "Ann");
        career.createOrGetStage("Rookie1").stars = 2;
        career.Save();

        // Sync switched on: a start with nothing saved in this run.
        Start("A");
        _ = PlayerSettings.instance;
        Assert.True(File.Exists(Path.Combine(_cloud, "carrer.bytes")), "the career never reached the cloud");
        Assert.True(File.Exists(Path.Combine(_cloud, "player.bytes")));

        Start("B");
        Assert.Equal(40, PlayerSettings.instance.Model.coins);
        Assert.Equal(2, CareerBackend.instance.passedStage("Rookie1")?.stars);
    }
}
