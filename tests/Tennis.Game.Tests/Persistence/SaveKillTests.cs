using System.Diagnostics;
using Tennis.Game.Persistence;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Persistence;

/// <summary>A process killed outright while it saves must leave the old record or the new one on disk, never a torn one.</summary>
public class SaveKillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tennis-kill", Guid.NewGuid().ToString("N"));

    public SaveKillTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void A_profile_killed_mid_save_is_always_a_whole_record()
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Tennis.SaveKillChild.dll");
        Assert.True(File.Exists(child), "saving process not built: " + child);
        var random = new Random(4242);
        for (int round = 0; round < 6; round++)
        {
            int lastDone = RunAndKill(child, savesBeforeKill: random.Next(20, 400));

            var bytes = File.ReadAllBytes(Path.Combine(_dir, PlayerSettings.PlayerFilename));
            var model = new ProtoSerializer().FromBytes<PlayerModel>(bytes);
            // The save that was running when the kill came may or may not have landed.
            Assert.InRange(model.coins, lastDone, lastDone + 1);
            int i = model.coins;
            Assert.Equal(i % 2 == 0 ? -i : i, model.score);
            Assert.Equal(long.MaxValue - i, model.creationTime);
            Assert.Equal((long)i << (i % 40), model.rankingsScore);
            Assert.Equal(i % 7, model.usedRacket);
        }
    }

    /// <summary>Starts the saving loop, kills it with SIGKILL after the given number of completed saves, answers the last completed one.</summary>
    private int RunAndKill(string child, int savesBeforeKill)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add(_dir);
        using var process = Process.Start(start)!;
        try { return ReadUntilKilled(process, savesBeforeKill); }
        finally { if (!process.HasExited) process.Kill(); }
    }

    private static int ReadUntilKilled(Process process, int savesBeforeKill)
    {
        int lastDone = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (lastDone < savesBeforeKill)
        {
            var line = process.StandardOutput.ReadLine();
            if (line == null) Assert.Fail("saving process ended early: " + process.StandardError.ReadToEnd());
            lastDone = int.Parse(line!, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(DateTime.UtcNow < deadline, "saving process too slow");
        }
        process.Kill(); // SIGKILL on Linux and macOS: no chance to finish the write
        process.WaitForExit();
        // Lines already written before the kill only tell of saves that completed.
        string? rest;
        while ((rest = process.StandardOutput.ReadLine()) != null)
            if (int.TryParse(rest, out int n)) lastDone = n;
        return lastDone;
    }
}
