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

    [Theory]
    [InlineData(0)] // before anything is noted
    [InlineData(1)] // the result noted, no store saved yet
    [InlineData(2)] // the career's stars saved, not the experience
    [InlineData(3)] // stars and experience saved, not the prize
    [InlineData(4)] // everything saved, the note still there
    [InlineData(5)] // all done
    public void A_career_result_killed_at_any_step_of_its_saving_is_kept_whole_or_not_at_all_and_never_paid_twice(int step)
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Tennis.SaveKillChild.dll");
        var (expected, untouched) = Outcomes.Value;

        var killed = Path.Combine(_dir, "killed");
        KillAtStep(child, killed, step);
        string afterRestart = RunChild(child, "state", killed).Trim();
        string afterSecondRestart = RunChild(child, "state", killed).Trim();

        Assert.Equal(step == 0 ? untouched : expected, afterRestart);
        Assert.Equal(afterRestart, afterSecondRestart);
        Assert.Empty(Directory.GetFiles(killed, ".*.tmp"));
    }

    /// <summary>What the stores hold after the whole result, and with none of it; worked out once.</summary>
    private static readonly Lazy<(string whole, string untouched)> Outcomes = new(() =>
    {
        var child = Path.Combine(AppContext.BaseDirectory, "Tennis.SaveKillChild.dll");
        var dir = Path.Combine(Path.GetTempPath(), "tennis-kill", "outcomes-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Contains("done", RunChild(child, "career", Path.Combine(dir, "whole"), "-1"));
            return (RunChild(child, "state", Path.Combine(dir, "whole")).Trim(), RunChild(child, "state", Path.Combine(dir, "untouched")).Trim());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    });

    private static string RunChild(string child, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(180_000), "child too slow");
        Assert.True(process.ExitCode == 0, "child failed: " + process.StandardError.ReadToEnd());
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
    }

    /// <summary>Records the career result and kills the process with SIGKILL as it reaches <paramref name="step"/>.</summary>
    private static void KillAtStep(string child, string folder, int step)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(child);
        start.ArgumentList.Add("career");
        start.ArgumentList.Add(folder);
        start.ArgumentList.Add(step.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var process = Process.Start(start)!;
        try
        {
            string? line;
            while ((line = process.StandardOutput.ReadLine()) != "step " + step)
                if (line == null) Assert.Fail("recording ended early: " + process.StandardError.ReadToEnd());
            process.Kill();
            process.WaitForExit();
        }
        finally { if (!process.HasExited) process.Kill(); }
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
        var deadline = DateTime.UtcNow.AddSeconds(180);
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
