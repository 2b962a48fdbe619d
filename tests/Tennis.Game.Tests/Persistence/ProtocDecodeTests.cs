using System.Diagnostics;
using Tennis.Game.Persistence;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Persistence;

/// <summary>The saved profile is a plain Protocol Buffers message that the standard tool can read.</summary>
public class ProtocDecodeTests : GameTestBase
{
    [SkippableFact]
    public void Protoc_reads_the_saved_profile_field_by_field()
    {
        var protoc = FindOnPath("protoc");
        Skip.If(protoc == null, "protoc is not on PATH");
        SaveClock.Use(() => new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc));
        var settings = PlayerSettings.instance;
        settings.Model.coins = 120;
        settings.Model.shownTutorial = true;
        settings.Model.score = -5;
        settings.Save();
        settings.UseItem(new TestItem(ItemType.Racket, 3, 0));

        var start = new ProcessStartInfo(protoc!, "--decode_raw")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        using (var input = process.StandardInput.BaseStream)
            input.Write(File.ReadAllBytes(Path.Combine(dataDir, PlayerSettings.PlayerFilename)));
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(0, process.ExitCode);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(new[]
        {
            "1: 1",
            "5: 18446744073709551611",
            "9: 120",
            "11: " + new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc).Ticks,
            "13: 3",
        }, lines);
    }

    /// <summary>The profile's fields that the cases below touch, as protoc is told them.</summary>
    private const string ProfileProto = """
        syntax = "proto2";
        message PlayerModel {
          optional bool shownTutorial = 1;
          optional int32 score = 5;
          optional int32 coins = 9;
          optional int64 creationTime = 11;
        }
        message CarrerStageDAO { optional string name = 1; optional int32 stars = 2; }
        message CarrerDAO { repeated CarrerStageDAO stages = 1; optional int32 flag = 2; optional string name = 3; }
        """;

    /// <summary>
    /// Stores read exactly as the reference reads them: what it reads, the game reads to the same values, what it
    /// refuses, the game refuses. The expected values are written out, so the table holds without protoc too;
    /// with protoc on the machine each case is also put to it.
    /// </summary>
    [SkippableTheory]
    [InlineData("PlayerModel", "48FFFFFFFF0F", "coins: -1")] // a negative int32 in five bytes
    [InlineData("PlayerModel", "48FFFFFFFFFFFFFFFFFF01", "coins: -1")] // the usual ten bytes
    [InlineData("PlayerModel", "48FFFFFFFFFFFFFFFFFF7F", "coins: -1")] // a tenth byte whose bits past the 64th fall away
    [InlineData("PlayerModel", "488080808010 5801", "creationTime: 1")] // 2^32: the low 32 bits, 0
    [InlineData("PlayerModel", "488080808008", "coins: -2147483648")] // 2^31
    [InlineData("PlayerModel", "48FFFFFFFFF7FFFFFFFF01", "coins: 2147483647")] // below int.MinValue as int64
    [InlineData("PlayerModel", "48FFFFFFFFFFFFFFFF7F", "coins: -1")] // 2^63 - 1
    [InlineData("PlayerModel", "2880808080801F 4805", "coins: 5")] // 2^36 in the score: 0
    [InlineData("PlayerModel", "0802", "shownTutorial: true")] // a boolean of 2
    [InlineData("PlayerModel", "4A0178 4807", "coins: 7")] // the currency with a wire type that does not fit: an unknown field
    [InlineData("PlayerModel", "0A02C328", "")] // the same for the tutorial flag
    [InlineData("PlayerModel", "C880808000 05", "coins: 5")] // a key in five bytes
    [InlineData("PlayerModel", "5880808080F0FFFFFFFF01", "creationTime: -4294967296")]
    [InlineData("CarrerDAO", "1A02C328 1003", "flag: 3")] // text that is not UTF-8 reads (as replacement characters here)
    [InlineData("PlayerModel", "48FFFFFFFFFFFFFFFFFFFF01", null)] // a varint of eleven bytes
    [InlineData("PlayerModel", "C8808080800005", null)] // a key of six bytes
    [InlineData("PlayerModel", "5A8580808080000102030405", null)] // a length of six bytes
    [InlineData("PlayerModel", "00", null)] // field number 0
    [InlineData("PlayerModel", "4E01", null)] // wire type 6
    [InlineData("PlayerModel", "0C", null)] // a group's end without its start
    [InlineData("PlayerModel", "4880", null)] // cut inside a varint
    [InlineData("CarrerDAO", "0A03 1005", null)] // a stage longer than the file
    public void A_store_reads_as_protoc_reads_it_and_is_refused_only_where_protoc_refuses_it(string message, string hex, string? expected)
    {
        var bytes = Convert.FromHexString(hex.Replace(" ", ""));
        string? ours;
        try
        {
            ours = message == "PlayerModel" ? Render(new ProtoSerializer().FromBytes<PlayerModel>(bytes)) : Render(new ProtoSerializer().FromBytes<CarrerDAO>(bytes));
        }
        catch (ProtoFormatException) { ours = null; }
        Assert.Equal(expected, ours);

        var protoc = FindOnPath("protoc");
        Skip.If(protoc == null, "protoc is not on PATH");
        var dir = Path.Combine(dataDir, "proto");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "store.proto"), ProfileProto);
        var start = new ProcessStartInfo(protoc!) { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = dir };
        foreach (var a in new[] { "--decode=" + message, "store.proto" }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        using (var input = process.StandardInput.BaseStream) input.Write(bytes);
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        // protoc prints the fields it knows by name and the unknown ones by number; a refusal fails the run. A field
        // read as 0 is the same as an absent one to the game (it is not written back), so it is left out.
        string? theirs = process.ExitCode != 0 ? null : string.Join("|", output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !char.IsDigit(l[0]) && !l.StartsWith("stages", StringComparison.Ordinal) && !l.StartsWith("name:", StringComparison.Ordinal) && l != "}" && !l.EndsWith(": 0", StringComparison.Ordinal)));
        Assert.Equal(expected, theirs);
    }

    private static string Render(PlayerModel m) => string.Join("|", new[]
    {
        m.shownTutorial ? "shownTutorial: true" : null,
        m.score != 0 ? "score: " + m.score : null,
        m.coins != 0 ? "coins: " + m.coins : null,
        m.creationTime != 0 ? "creationTime: " + m.creationTime : null,
    }.Where(x => x != null));

    private static string Render(CarrerDAO c) => c.flag != 0 ? "flag: " + c.flag : "";

    private static string? FindOnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);
}
