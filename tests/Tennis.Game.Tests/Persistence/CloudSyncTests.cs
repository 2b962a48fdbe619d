/*
 * Exercises folder-based cloud sync from the side of a single install, with the tests themselves
 * acting as the other machine by writing files into the cloud folder. UseCloud switches sync on
 * and records the notification centre's messages; records are then saved through ProtoIO or
 * PlayerSettings, and Sync.synchronize, or the running game loop in the last test, compares the
 * two sides. The outcomes checked are a plain copy, a conflict that waits for a resolving write,
 * and a value set aside as unreadable. UseCloud comes first in the tests that need it, before a
 * store is loaded.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Persistence;

public class CloudSyncTests : GameTestBase
{
    private readonly string _cloudDir;
    private readonly List<string> _messages = new();

    /// <summary>
    /// Places the cloud folder next to the data folder, not inside it: a data folder x gets a
    /// sibling x-cloud. Dispose therefore has to delete it separately.
    /// </summary>
    public CloudSyncTests() => _cloudDir = Path.Combine(dataDir, "..", Path.GetFileName(dataDir) + "-cloud");

    public override void Dispose()
    {
        base.Dispose();
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so tests
        // that never create the cloud folder end quietly too.
        try { Directory.Delete(_cloudDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// A null folder leaves cloud sync on with nowhere to send files. Call it once per test: a
    /// second call on the same notification centre would record each message twice.
    /// </summary>
    private void UseCloud(string? folder)
    {
        CloudSyncSettings.Use(() => true, () => folder);
        var center = ZelNotificationCenter.instance!;
        center.onMessage += _messages.Add;
    }

    private static ZelWhisperSyncFileIOSync Sync => Assert.IsType<ZelWhisperSyncFileIOSync>(ZelFileIOCloudSync.instance);

    private static string Base64Of<T>(T record) where T : class, new() => Convert.ToBase64String(new ProtoSerializer().ToBytes(record));

    private string CloudValue(string name) => File.ReadAllText(Path.Combine(_cloudDir, name));

    /// <summary>
    /// The match is exact and case-sensitive, and null or empty text is answered with false instead
    /// of an exception.
    /// </summary>
    [Theory]
    [InlineData("CloudSync.NewData", true)]
    [InlineData("CloudSync.DataUploaded", true)]
    [InlineData("CloudSync.newdata", false)]
    [InlineData("Rate.Success", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_the_two_cloud_messages_count_as_cloud_notifications(string? message, bool expected)
        => Assert.Equal(expected, ZelFileIOCloudSync.isCloudSyncNotification(message));

    [Fact]
    public void Without_cloud_sync_no_conflict_is_ever_reported_and_the_notification_changes_nothing()
    {
        CloudSyncSettings.Use(() => false, () => null);
        PlayerSettings.instance.Model.coins = 9;
        PlayerSettings.instance.Save();
        var before = File.ReadAllBytes(Path.Combine(dataDir, "player.bytes"));

        ZelNotificationCenter.instance!.Broadcast("CloudSync.NewData");

        // Compares the exact type, because the syncing class would also pass a check that accepts
        // derived classes. In this mode the cloud file access is the ordinary local one.
        Assert.Equal(typeof(ZelFileIOCloudSync), ZelFileIOCloudSync.instance.GetType());
        Assert.False(ZelFileIOCloudSync.instance.isInConflict("player.bytes"));
        Assert.Same(ZelFileIO.instance, ZelFileIOCloudSync.instance.GetCloudFileIO());
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(dataDir, "player.bytes")));
    }

    [Fact]
    public void With_cloud_sync_on_the_store_files_hold_base64_text()
    {
        UseCloud(null);
        // Holds the clock still, so a time taken from it cannot differ between the file and the
        // record serialized for the comparison.
        SaveClock.Use(() => new DateTime(2025, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        // Reading the model is enough to create the file; no Save is called.
        var profile = PlayerSettings.instance.Model;

        Assert.Equal(Base64Of(profile), File.ReadAllText(Path.Combine(dataDir, "player.bytes")));
    }

    /// <summary>
    /// The second value is a complete group of four characters with a stray padding sign, so its
    /// length of 5 is not a multiple of four and Base64 decoding rejects it.
    /// </summary>
    [Theory]
    [InlineData("not base64!")]
    [InlineData("QUJD=")]
    public void A_local_value_that_is_not_base64_gives_a_fresh_profile_and_is_kept(string text)
    {
        UseCloud(null);
        File.WriteAllText(Path.Combine(dataDir, "player.bytes"), text);

        Assert.Equal(0, PlayerSettings.instance.Model.coins);

        var kept = Assert.Single(Directory.GetFiles(dataDir, "player.bytes.unreadable-*"));
        Assert.Equal(text, File.ReadAllText(kept));
    }

    [Fact]
    public void An_empty_value_reads_as_nothing_on_both_sides()
    {
        UseCloud(_cloudDir);
        Sync.local.Write("achivements.bytes", Array.Empty<byte>());
        Assert.True(Sync.local.FileExists("achivements.bytes"));
        // The file exists but reads as null, so callers cannot take FileExists as proof that there
        // is a value.
        Assert.Null(Sync.local.Read("achivements.bytes"));
        Assert.False(Sync.cloud.FileExists("achivements.bytes"));
    }

    [Fact]
    public void A_change_on_one_side_only_is_copied_and_announced()
    {
        UseCloud(_cloudDir);
        ProtoIO.SaveToFileCloudSync("league.bytes", new LeagueDAO { leagueLevel = 2 });
        Sync.synchronize();
        Assert.Equal(Base64Of(new LeagueDAO { leagueLevel = 2 }), CloudValue("league.bytes"));
        Assert.Contains("CloudSync.DataUploaded", _messages);

        // Another machine sends medals, which this run has not loaded: they are simply taken.
        File.WriteAllText(Path.Combine(_cloudDir, "tournamentScores.bytes"), Base64Of(new TournamentScoreDAO { participants = new() { new() { gold = 3 } } }));
        // Clears the upload message, so the next check can demand that the download announces new
        // data and nothing else.
        _messages.Clear();
        Sync.synchronize();
        Assert.Equal(new[] { "CloudSync.NewData" }, _messages);
        Assert.True(ProtoIO.LoadFromFileCloudSync("tournamentScores.bytes", out TournamentScoreDAO? medals));
        Assert.Equal(3, medals!.participants![0].gold);
        Assert.False(Sync.isInConflict("tournamentScores.bytes"));

        // It also moves the league on, which this run holds in memory: that is offered for merging instead.
        File.WriteAllText(Path.Combine(_cloudDir, "league.bytes"), Base64Of(new LeagueDAO { leagueLevel = 3 }));
        Sync.synchronize();
        // Only the cloud side changed, yet this counts as a conflict: replacing the file alone
        // would leave the loaded league behind it. Until it is resolved, loading still gives the
        // local level 2 and not the cloud's 3.
        Assert.True(Sync.isInConflict("league.bytes"));
        Assert.True(ProtoIO.LoadFromFileCloudSync("league.bytes", out LeagueDAO? league));
        Assert.Equal(2, league!.leagueLevel);
    }

    [Fact]
    public void Changes_on_both_sides_are_a_conflict_until_a_resolving_write()
    {
        UseCloud(_cloudDir);
        ProtoIO.SaveToFileCloudSync("carrer.bytes", new CarrerDAO { name = "mine" });
        Directory.CreateDirectory(_cloudDir);
        // The two sides have never been synced, so there is no agreed value to show which one is
        // newer, and differing contents become a conflict.
        File.WriteAllText(Path.Combine(_cloudDir, "carrer.bytes"), Base64Of(new CarrerDAO { name = "theirs" }));

        Sync.synchronize();

        Assert.True(Sync.isInConflict("carrer.bytes"));
        // During a conflict each side stays readable on its own, which is what a merge needs as
        // its input.
        Assert.True(ProtoIO.LoadFromFile("carrer.bytes", Sync.cloud, out CarrerDAO? cloud));
        Assert.Equal("theirs", cloud!.name);
        Assert.True(ProtoIO.LoadFromFile("carrer.bytes", Sync.local, out CarrerDAO? local));
        Assert.Equal("mine", local!.name);

        // Writing through Sync.cloud is what resolves the conflict: it clears the flag, replaces
        // the cloud file and makes later local loads return the merged record.
        ProtoIO.SaveToFile("carrer.bytes", Sync.cloud, new CarrerDAO { name = "merged" });

        Assert.False(Sync.isInConflict("carrer.bytes"));
        Assert.Equal(Base64Of(new CarrerDAO { name = "merged" }), CloudValue("carrer.bytes"));
        Assert.True(ProtoIO.LoadFromFileCloudSync("carrer.bytes", out CarrerDAO? after));
        Assert.Equal("merged", after!.name);
    }

    [Fact]
    public void A_resolution_never_overwrites_a_cloud_value_that_arrived_while_merging()
    {
        UseCloud(_cloudDir);
        ProtoIO.SaveToFileCloudSync("carrer.bytes", new CarrerDAO { name = "mine" });
        Directory.CreateDirectory(_cloudDir);
        File.WriteAllText(Path.Combine(_cloudDir, "carrer.bytes"), Base64Of(new CarrerDAO { name = "first" }));
        Sync.synchronize();
        // Arrives after the sync has seen "first", so the merge below rests on an outdated cloud
        // value.
        File.WriteAllText(Path.Combine(_cloudDir, "carrer.bytes"), Base64Of(new CarrerDAO { name = "second" }));

        ProtoIO.SaveToFile("carrer.bytes", Sync.cloud, new CarrerDAO { name = "merged with first" });

        // The write is held back, the conflict stays open, and the cloud side now offers "second"
        // for a new merge. Accepting the write would have lost that record.
        Assert.True(Sync.isInConflict("carrer.bytes"));
        Assert.Equal(Base64Of(new CarrerDAO { name = "second" }), CloudValue("carrer.bytes"));
        Assert.True(ProtoIO.LoadFromFile("carrer.bytes", Sync.cloud, out CarrerDAO? offered));
        Assert.Equal("second", offered!.name);
    }

    [Fact]
    public void Tournament_brackets_are_never_left_in_conflict()
    {
        UseCloud(_cloudDir);
        ProtoIO.SaveToFileCloudSync("tournament-0.bytes", new TournamentDAO { machesPlayed = 1 });
        Directory.CreateDirectory(_cloudDir);
        File.WriteAllText(Path.Combine(_cloudDir, "tournament-0.bytes"), Base64Of(new TournamentDAO { machesPlayed = 2 }));

        Sync.synchronize();

        Assert.False(Sync.isInConflict("tournament-0.bytes"));
        // The local bracket wins outright, even though the cloud copy has more matches played (2
        // against 1).
        Assert.Equal(Base64Of(new TournamentDAO { machesPlayed = 1 }), CloudValue("tournament-0.bytes"));
    }

    [Fact]
    public void An_unreadable_cloud_copy_never_becomes_a_conflict_and_the_local_profile_goes_up_again()
    {
        UseCloud(_cloudDir);
        var profile = PlayerSettings.instance.Model;
        profile.coins = 30;
        PlayerSettings.instance.Save();
        // WriteAllText does not create folders, so this line relies on the profile's load and save
        // above having already made the cloud folder.
        File.WriteAllText(Path.Combine(_cloudDir, "player.bytes"), "%%%");

        Sync.synchronize();

        Assert.False(Sync.isInConflict("player.bytes"));
        Assert.Equal(30, PlayerSettings.instance.Model.coins);
        // The cloud again holds a readable profile with the local 30 coins, while the bad text
        // survives in a separate file beside it.
        Assert.Equal(30, SavedProfiles.FromBase64(CloudValue("player.bytes")).coins);
        Assert.Equal("%%%", File.ReadAllText(Assert.Single(Directory.GetFiles(_cloudDir, "player.bytes.unreadable-*"))));
    }

    /// <summary>
    /// Never calls synchronize: the uploads and downloads have to come from running the game loop.
    /// </summary>
    [Fact]
    public void The_pump_sends_a_save_shortly_after_it_and_merges_what_another_machine_sent_meanwhile()
    {
        UseCloud(_cloudDir);
        var settings = PlayerSettings.instance;
        settings.Model.coins = 120;
        settings.Model.usedRacket = 1;
        settings.Save();
        // Allows 120 frames for the upload, which is two seconds at the 60 frames a second used
        // for the wait below.
        Assert.True(HeadlessHost.RunUntil(() => File.Exists(Path.Combine(_cloudDir, "player.bytes")), 120));
        Assert.Contains("CloudSync.DataUploaded", _messages);

        // Another machine, already in step with the cloud, spends and wins, and changes racket.
        var other = SavedProfiles.FromBase64(CloudValue("player.bytes"));
        other.coins = 200;
        other.usedRacket = 3;
        other.multiplayerWins = 2;
        File.WriteAllText(Path.Combine(_cloudDir, "player.bytes"), Base64Of(other));

        // Waits one polling interval plus two seconds, converted to frames: a poll of 10 seconds
        // would allow 720. Taking the wait from pollSeconds keeps the test valid if the interval
        // changes.
        Assert.True(HeadlessHost.RunUntil(() => settings.Model.coins == 200, (int)((CloudSyncSettings.pollSeconds + 2f) * 60)));

        // This install changed nothing after its upload, so the other machine's coins, racket and
        // wins are all taken, and they reach the model already in memory without a restart.
        Assert.Equal((200, 3, 2), (settings.Model.coins, settings.Model.usedRacket, settings.Model.multiplayerWins));
        Assert.False(Sync.isInConflict("player.bytes"));
    }
}
