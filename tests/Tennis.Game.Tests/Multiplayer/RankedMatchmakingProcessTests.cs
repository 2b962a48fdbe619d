using System.Diagnostics;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tennis.Game.Persistence;
using Xunit.Abstractions;


namespace Tennis.Game.Tests.Multiplayer;

/// <summary>
/// Ranked matchmaking through a real relay: three headless games wait at ratings 1000, 1050 and 1450. The two
/// 50 apart meet first; the third meets no one until its band has widened far enough for the next player who
/// comes, the first one back from its match. The band widens every <see cref="WidenSeconds"/> seconds here, so
/// the third player needs four widenings; every wait is for a line of a log or a process's exit.
/// </summary>
public class RankedMatchmakingProcessTests : IDisposable
{
    private const double WidenSeconds = 6;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tennis-ranked", Guid.NewGuid().ToString("N"));
    private readonly List<Process> _games = new();
    private readonly RelayProcess _relay = new();
    private readonly ITestOutputHelper _out;

    public RankedMatchmakingProcessTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    private string Dir(string name) => Path.Combine(_dir, name);
    private string ResultPath(string name, int run) => Path.Combine(_dir, name + "-" + run + ".json");

    /// <summary>A profile at <paramref name="rating"/>, as a player who has played rated matches before would have.</summary>
    private void WriteProfile(string name, int rating)
    {
        Directory.CreateDirectory(Dir(name));
        var bytes = new ProtoSerializer().ToBytes(new PlayerModel { shownTutorial = true, onlineRating = rating });
        File.WriteAllBytes(Path.Combine(Dir(name), "player.bytes"), bytes);
    }

    /// <summary>A scripted online run that leaves its match as soon as it starts (a forfeit is rated like any match).</summary>
    private Process Start(string name, int run)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ServerProcess.BuiltProgram("Tennis.Desktop"));
        foreach (var a in new[] { "--online", "--autoplay", "--headless", "--name", name, "--data-dir", Dir(name),
                     "--result", ResultPath(name, run), "--online-timeout", "150", "--seed", (name[0] * 7 + run).ToString(),
                     "--online-games", "1", "--leave-after-points", name == "Ann" ? "0" : "-1",
                     "--ranked-widen", WidenSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--ranked-anyone", "300" })
            info.ArgumentList.Add(a);
        info.Environment["TENNIS_RELAY_ADDRESS"] = _relay.Address;
        var p = Process.Start(info)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _games.Add(p);
        return p;
    }

    private string Log(string name)
    {
        try
        {
            using var f = new FileStream(Path.Combine(Dir(name), "game.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Waits for a log line of <paramref name="name"/> matching <paramref name="pattern"/> and answers its match.</summary>
    private System.Text.RegularExpressions.Match WaitForLine(string name, string pattern, double seconds = 90)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            var m = Regex.Match(Log(name), pattern);
            if (m.Success) return m;
            Thread.Sleep(100);
        }
        throw new TimeoutException(name + " never logged /" + pattern + "/:\n"
            + string.Join("\n", new[] { "Ann", "Ben", "Cid" }.Select(n => "---- " + n + "\n" + Lobby(Log(n)))));
    }

    private static string Lobby(string log) => string.Join("\n", log.Split('\n').Where(l => l.Contains("[Lobby]") || l.Contains("[Online]") || l.Contains("rror")));

    private static readonly string Playing = @"\[Lobby\] Playing (\w+), serverTag \d, rating (\d+), my search (?:within ±(\d+)|anyone)";

    private static int ProfileRating(string path) => JsonDocument.Parse(File.ReadAllText(path)).RootElement.GetProperty("profileRating").GetInt32();

    [Fact]
    public void Two_waiting_players_50_apart_meet_first_and_the_third_400_away_only_once_its_band_has_widened()
    {
        WriteProfile("Ann", 1000);
        WriteProfile("Ben", 1050);
        WriteProfile("Cid", 1450);

        // Cid waits first, in a room of its own listing 1450; then Ann and Ben come looking together.
        var cid = Start("Cid", 1);
        WaitForLine("Cid", @"Nobody within ±100 of 1450: waiting in a room of my own");
        var ann = Start("Ann", 1);
        var ben = Start("Ben", 1);

        var annMet = WaitForLine("Ann", Playing);
        var benMet = WaitForLine("Ben", Playing);
        Assert.Equal(("Ben", "Ann"), (annMet.Groups[1].Value, benMet.Groups[1].Value));
        Assert.Equal(("1050", "1000"), (annMet.Groups[2].Value, benMet.Groups[2].Value));
        Assert.DoesNotContain("[Lobby] Playing", Log("Cid"));

        // Ann leaves at once and loses; Ben is left the winner. Both rate it alike from the same two ratings.
        Assert.True(ann.WaitForExit(60_000) && ben.WaitForExit(60_000), "the first match did not end");
        Assert.Equal((0, 0), (ann.ExitCode, ben.ExitCode));
        int annAfter = ProfileRating(ResultPath("Ann", 1)), benAfter = ProfileRating(ResultPath("Ben", 1));
        _out.WriteLine($"after the first match: Ann {annAfter}, Ben {benAfter}");
        Assert.Equal(1000 - annAfter, benAfter - 1050);
        Assert.InRange(benAfter - 1050, 1, 32);
        Assert.DoesNotContain("[Lobby] Playing", Log("Cid"));

        // Ann comes back, about 460 below Cid: they meet only once one of the two looks that far.
        var annAgain = Start("Ann", 2);
        var cidMet = WaitForLine("Cid", Playing);
        Assert.Equal(("Ann", annAfter.ToString()), (cidMet.Groups[1].Value, cidMet.Groups[2].Value));
        var annSecond = WaitForLine("Ann", Playing); // the log of Ann's second run: the first one's is game.log.1 now
        int Band(System.Text.RegularExpressions.Match m) => m.Groups[3].Success ? int.Parse(m.Groups[3].Value) : int.MaxValue;
        int widest = Math.Max(Band(cidMet), Band(annSecond));
        _out.WriteLine($"Cid met Ann with bands Cid ±{Band(cidMet)}, Ann ±{Band(annSecond)}");
        Assert.True(widest >= 1450 - annAfter, $"they met within ±{widest}, closer than the {1450 - annAfter} between them");
        // Every search of Cid's before that looked narrower than the gap to the first two.
        var cidBands = Regex.Matches(Log("Cid"), @"Looking for an opponent within ±(\d+) of 1450").Select(m => int.Parse(m.Groups[1].Value)).ToList();
        Assert.Equal(100, cidBands[0]);
        Assert.True(cidBands.Zip(cidBands.Skip(1)).All(p => p.Second >= p.First), "the band only widens: " + string.Join(", ", cidBands));

        Assert.True(annAgain.WaitForExit(60_000) && cid.WaitForExit(60_000), "the second match did not end");
        Assert.Equal(ProfileRating(ResultPath("Cid", 1)) - 1450, annAfter - ProfileRating(ResultPath("Ann", 2)));
    }

    public void Dispose()
    {
        foreach (var p in _games)
        {
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        _relay.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
