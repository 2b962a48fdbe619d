/*
 * Checks how ProtoIO loads and saves whole records through a ZelFileIO, using real files in
 * dataDir and two small subclasses for storage that fails or holds nothing. A readable file gives
 * a record and stays untouched, a missing one gives false and null, and an unreadable one gives
 * false and is kept aside with its bytes intact. Saving answers true or false, and the log is
 * checked where a failure has to be reported.
 */
using Tennis.Game.Persistence;

namespace Tennis.Game.Tests.Persistence;

public class ProtoIOTests : GameTestBase
{
    private static ZelFileIO Files => ZelFileIO.instance;

    private string PathOf(string name) => Path.Combine(dataDir, name);

    private string[] KeptAside(string name) => Directory.GetFiles(dataDir, name + ".unreadable-*");

    [Fact]
    public void A_missing_file_fails_to_load_and_leaves_nothing_behind()
    {
        Assert.False(ProtoIO.LoadFromFile("player.bytes", Files, out PlayerModel? model));
        Assert.Null(model);
        Assert.Empty(Directory.GetFileSystemEntries(dataDir));
    }

    /// <summary>
    /// Zero bytes are a valid Protocol Buffers message with no fields set, so this is not treated
    /// as damage.
    /// </summary>
    [Fact]
    public void A_zero_byte_profile_loads_as_an_empty_record()
    {
        File.WriteAllBytes(PathOf("player.bytes"), Array.Empty<byte>());
        Assert.True(ProtoIO.LoadFromFile("player.bytes", Files, out PlayerModel? model));
        Assert.NotNull(model);
        Assert.Equal(0, model!.coins);
    }

    [Fact]
    public void A_league_ending_inside_a_varint_fails_and_is_kept_aside_before_anything_overwrites_it()
    {
        // 10 is the key of field 2 as a varint; 83 has its top bit set, which promises another
        // byte, and the file ends there.
        var torn = Convert.FromHexString("1083");
        File.WriteAllBytes(PathOf("league.bytes"), torn);

        Assert.False(ProtoIO.LoadFromFile("league.bytes", Files, out LeagueDAO? league));

        Assert.Null(league);
        Assert.False(File.Exists(PathOf("league.bytes")));
        var kept = Assert.Single(KeptAside("league.bytes"));
        Assert.Equal(torn, File.ReadAllBytes(kept));
        Assert.True(log.Contains("Unreadable league.bytes kept as " + Path.GetFileName(kept)));
    }

    /// <summary>
    /// A varint carries seven bits a byte, lowest first. In 48 FFFFFFFF0F the four FF give 28 one
    /// bits and 0F four more, making 2^32 - 1, whose low 32 bits are -1 as an int32. In the career
    /// row F0 and 01 add 7 and 8 times 2^32, so the low 32 bits are 0.
    /// </summary>
    [Theory]
    [InlineData("player.bytes", "4880808080801F 5801", "balls of 2^36")]
    [InlineData("player.bytes", "48FFFFFFFF0F 5801", "balls of -1 in five bytes")]
    [InlineData("carrer.bytes", "0A07 1080808080F001", "stars of 2^32 * 15")]
    [InlineData("league.bytes", "2880808080807F", "a league level far beyond int32")]
    public void A_file_with_an_int32_written_beyond_its_range_loads_as_its_low_32_bits_and_nothing_is_put_aside(string name, string hex, string caseName)
    {
        // As protoc and every other Protocol Buffers reader reads it: such a file is not damaged.
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        File.WriteAllBytes(PathOf(name), bytes);

        (bool loaded, long value) = name switch
        {
            "player.bytes" => (ProtoIO.LoadFromFile(name, Files, out PlayerModel? p), p?.coins ?? 99),
            "carrer.bytes" => (ProtoIO.LoadFromFile(name, Files, out CarrerDAO? c), c?.stages?[0].stars ?? 99),
            _ => (ProtoIO.LoadFromFile(name, Files, out LeagueDAO? l), l?.leagueLevel ?? 99),
        };

        Assert.True(loaded, caseName);
        // Only the row starting 48FF expects -1. The fallback of 99 above matches neither value,
        // so a missing record cannot pass.
        Assert.Equal(hex.StartsWith("48FF") ? -1 : 0, value);
        Assert.Empty(KeptAside(name));
        Assert.Equal(bytes, File.ReadAllBytes(PathOf(name)));
    }

    [Fact]
    public void Two_unreadable_files_found_in_the_same_moment_are_both_kept()
    {
        // The clock stands still, so a name made from the time alone would be the same for both
        // files and one would be lost.
        SaveClock.Use(() => new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc));
        for (int i = 0; i < 2; i++)
        {
            // 0A opens a stage and the next byte claims 10 or 11 bytes that are not there, so both
            // files are refused, with different contents.
            File.WriteAllBytes(PathOf("carrer.bytes"), new byte[] { 0x0A, (byte)(10 + i) });
            Assert.False(ProtoIO.LoadFromFile("carrer.bytes", Files, out CarrerDAO? _));
        }
        Assert.Equal(2, KeptAside("carrer.bytes").Length);
    }

    [Fact]
    public void Saving_replaces_the_whole_file_and_leaves_no_temporary_file()
    {
        Assert.True(ProtoIO.SaveToFile("player.bytes", Files, new PlayerModel { coins = 300, score = 5 }));
        // The second record is shorter and has no score, so anything left of the first would show
        // in the bytes below.
        Assert.True(ProtoIO.SaveToFile("player.bytes", Files, new PlayerModel { coins = 1 }));

        Assert.Equal(new byte[] { 0x48, 0x01 }, File.ReadAllBytes(PathOf("player.bytes")));
        Assert.Equal(new[] { "player.bytes" }, Directory.GetFiles(dataDir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Null becomes a file of zero bytes, which loads again as an empty record.
    /// </summary>
    [Fact]
    public void A_missing_record_is_saved_as_an_empty_one()
    {
        Assert.True(ProtoIO.SaveToFile<OwnedItemsDAO>("playerInventory.bytes", Files, null));
        Assert.Empty(File.ReadAllBytes(PathOf("playerInventory.bytes")));
    }

    [Theory]
    [InlineData("../escape.bytes")]
    [InlineData("sub/player.bytes")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    public void Names_that_are_not_plain_file_names_never_reach_the_disk(string name)
    {
        Assert.False(ProtoIO.SaveToFile(name, Files, new PlayerModel { coins = 1 }));
        Assert.False(ProtoIO.LoadFromFile(name, Files, out PlayerModel? _));
        Assert.Empty(Directory.GetFileSystemEntries(dataDir));
        // This is where ../escape.bytes would land if the name were simply joined to the
        // directory.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(dataDir)!, "escape.bytes")));
    }

    [Fact]
    public void A_failing_write_is_reported_as_a_failed_save()
    {
        Assert.False(ProtoIO.SaveToFile("player.bytes", new FailingFileIO(), new PlayerModel()));
        Assert.True(log.Contains("Could not save player.bytes"));
    }

    /// <summary>
    /// NullFileIO overrides nothing, so these calls run the base class's own methods; a load
    /// through it ends like that of a missing file.
    /// </summary>
    [Fact]
    public void The_base_file_access_stores_nothing_and_finds_nothing()
    {
        var files = new NullFileIO();
        files.Write("player.bytes", new byte[] { 1 });
        Assert.False(files.FileExists("player.bytes"));
        Assert.Null(files.Read("player.bytes"));
        Assert.Null(files.ReadText("player.bytes"));
        Assert.Null(files.FileReadStream("player.bytes"));
        Assert.True(log.Contains("Read From Path: player.bytes"));
        Assert.True(log.Contains("Read Text Path: player.bytes"));
        Assert.True(log.Contains("Read Stream From Path: player.bytes"));
        Assert.False(ProtoIO.LoadFromFile("player.bytes", files, out PlayerModel? _));
    }

    [Fact]
    public void Local_files_follow_the_support_bridges_internal_directory()
    {
        var elsewhere = Path.Combine(dataDir, "internal");
        Directory.CreateDirectory(elsewhere);
        ZelFileIOLocal.UseDirectory(() => elsewhere);
        Files.Write("zel.txt", "héllo");
        // ReadAllText decodes as UTF-8, where the é takes two bytes, so this also pins the
        // encoding that Write uses for text.
        Assert.Equal("héllo", File.ReadAllText(Path.Combine(elsewhere, "zel.txt")));
        Assert.Equal("héllo", Files.ReadText("zel.txt"));
        Assert.True(Files.FileExists("zel.txt"));
    }

    private sealed class NullFileIO : ZelFileIO { }

    /// <summary>
    /// Throws only on Write; SaveToFile has to turn the IOException into false and a log line.
    /// </summary>
    private sealed class FailingFileIO : ZelFileIO
    {
        public override void Write(string path, byte[]? bytes) => throw new IOException("disk full");
    }
}
