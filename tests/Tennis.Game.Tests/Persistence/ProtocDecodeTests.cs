/*
 * Saves a profile through PlayerSettings, feeds the file to protoc --decode_raw and compares the
 * printed number and value of each field. That mode needs no schema, so the bytes are checked
 * without relying on the project's own reader. Without protoc on PATH the test is skipped.
 */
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
        SaveClock.utcNow = () => new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc);
        var settings = PlayerSettings.instance;
        settings.Model.coins = 120;
        settings.Model.shownTutorial = true;
        settings.Model.score = -5;
        settings.Save();
        // No Save follows, yet field 13 is expected in the file, so UseItem has to store the
        // profile itself.
        settings.UseItem(new TestItem(ItemType.Racket, 3, 0));

        var start = new ProcessStartInfo(protoc!, "--decode_raw")
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        // Closing the input tells protoc that the message is complete; otherwise it would wait for
        // more and the read below would hang.
        using (var input = process.StandardInput.BaseStream)
            input.Write(File.ReadAllBytes(Path.Combine(dataDir, PlayerSettings.PlayerFilename)));
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();

        Assert.Equal(0, process.ExitCode);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Raw varints print as unsigned 64-bit numbers, so a score of -5 shows as 2^64 - 5.
        Assert.Equal(new[]
        {
            "1: 1",
            "5: 18446744073709551611",
            "9: 120",
            "11: " + new DateTime(2025, 3, 4, 5, 6, 7, DateTimeKind.Utc).Ticks,
            "13: 3",
        }, lines);
    }

    private static string? FindOnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, tool))
            .FirstOrDefault(File.Exists);
}
