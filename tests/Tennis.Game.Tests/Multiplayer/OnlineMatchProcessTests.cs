using System.Diagnostics;
using System.Text.Json;
using Xunit.Abstractions;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>One scripted online run: a relay of its own and two headless games of the desktop executable.</summary>
public sealed class OnlinePair : IDisposable
{
    public readonly RelayProcess relay;
    /// <summary>
    /// The random part keeps pairs that run at the same time out of each other's profiles, logs and
    /// results.
    /// </summary>
    public readonly string dir = Path.Combine(Path.GetTempPath(), "tennis-online", Guid.NewGuid().ToString("N"));
    public readonly Process alice, bob;
    /// <summary>
    /// Completes when the optional script and both games have ended; an exception in the script
    /// surfaces to whoever waits on it.
    /// </summary>
    public readonly Task done;

    /// <summary>Alice swings every return too late and Bob none: Bob wins every rally, so a match is short and its points are known.</summary>
    public OnlinePair(string[] relayArgs, string[] both, string[] aliceOnly, Func<OnlinePair, Task>? during = null)
    {
        relay = new RelayProcess(relayArgs);
        Directory.CreateDirectory(dir);
        alice = Start("Alice", both.Concat(["--autoplay-misses", "1"]).Concat(aliceOnly));
        // Bob looks for a match once Alice does, however slowly her game starts on a busy machine.
        var looking = DateTime.UtcNow.AddSeconds(120);
        while (!Logged("Alice", "Looking for an online match") && DateTime.UtcNow < looking && !alice.HasExited) Thread.Sleep(50);
        bob = Start("Bob", both.Concat(["--autoplay-misses", "0"]));
        done = Task.Run(async () =>
        {
            if (during != null) await during(this);
            await Task.WhenAll(alice.WaitForExitAsync(), bob.WaitForExitAsync());
        });
    }

    private Process Start(string name, IEnumerable<string> extra)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(ServerProcess.BuiltProgram("Tennis.Desktop"));
        // The seed is the length of the name, 5 for Alice and 3 for Bob, so the two differ and
        // stay the same from run to run.
        foreach (var a in new[] { "--online", "--autoplay", "--headless", "--name", name, "--data-dir", Path.Combine(dir, name),
                     "--result", ResultPath(name), "--online-timeout", "170", "--seed", name.Length.ToString() }.Concat(extra))
            info.ArgumentList.Add(a);
        info.Environment["TENNIS_RELAY_ADDRESS"] = relay.Address;
        var p = Process.Start(info)!;
        // The output is thrown away but must still be read: a redirected pipe that nobody empties
        // fills up and blocks the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    public string ResultPath(string name) => Path.Combine(dir, name + ".json");
    public string LogPath(string name) => Path.Combine(dir, name, "game.log");

    public JsonElement Result(string name) => JsonDocument.Parse(File.ReadAllText(ResultPath(name))).RootElement;

    /// <summary>
    /// A negative match index joins the points of all matches in order; otherwise the index picks
    /// one match, 0 being the first.
    /// </summary>
    public static List<string> Winners(JsonElement result, int match = -1)
    {
        var matches = result.GetProperty("matches").EnumerateArray().ToList();
        var chosen = match < 0 ? matches : [matches[match]];
        return chosen.SelectMany(m => m.GetProperty("points").EnumerateArray().Select(p => p.GetProperty("winner").GetString()!)).ToList();
    }

    /// <summary>Whether the game's log holds <paramref name="text"/> yet.</summary>
    public bool Logged(string name, string text)
    {
        try
        {
            using var f = new FileStream(LogPath(name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(f).ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException) { return false; }
    }

    /// <summary>The last lines of the game's log, to tell why a run went wrong.</summary>
    public string Tail(string name, int lines = 25)
    {
        try
        {
            using var f = new FileStream(LogPath(name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return name + "'s log ends:\n" + string.Join("\n", new StreamReader(f).ReadToEnd().Split('\n').TakeLast(lines));
        }
        catch (IOException e) { return name + "'s log: " + e.Message; }
    }

    /// <summary>Points the game's log shows as played so far.</summary>
    public int PointsLogged(string name)
    {
        try
        {
            // The game may still be writing its log, so the file is opened with shared write
            // access. A log or directory that does not exist yet raises an IOException and counts
            // as 0 points, which lets a caller keep polling.
            using var f = new FileStream(LogPath(name), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return new StreamReader(f).ReadToEnd().Split('\n').Count(l => l.Contains("[Online] Point to", StringComparison.Ordinal));
        }
        catch (IOException) { return 0; }
    }

    public void Dispose()
    {
        foreach (var p in new[] { alice, bob })
        {
            // A game can exit between the check and the kill, hence the catch. Games go before the
            // relay, and deleting the directory comes last and may fail without failing the tests.
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
        relay.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Every scripted online run of these tests, started together (each on its own relay) so that the real-time
/// matches overlap: a whole match, a match with a rematch, a player leaving, a player's process killed, and a
/// match over a relay that delays every message by 50-150 ms.
/// </summary>
public sealed class OnlineRuns : IDisposable
{
    private static readonly string[] Short = ["--online-games", "1", "--online-speed", "10"];
    /// <summary>
    /// A shorter disconnect timeout lets the relay notice the killed game within about 1.5 seconds.
    /// </summary>
    private static readonly string[] QuickDrop = ["--Relay:DisconnectTimeoutMs=1500"];

    public readonly OnlinePair whole = new([], Short, []);
    public readonly OnlinePair rematch = new([], [.. Short, "--rematches", "1"], []);
    public readonly OnlinePair leave = new([], Short, ["--leave-after-points", "2"]);
    public readonly OnlinePair killed = new(QuickDrop, Short, [], async pair =>
    {
        var end = DateTime.UtcNow.AddSeconds(140);
        while (pair.PointsLogged("Alice") < 2 && DateTime.UtcNow < end && !pair.alice.HasExited) await Task.Delay(100);
        pair.alice.Kill(true);
    });
    /// <summary>The relay itself is killed mid-match: a match of two games, so that it cannot end before both notice.</summary>
    public readonly OnlinePair outage = new([], ["--online-games", "2", "--online-speed", "10"], [], async pair =>
    {
        var end = DateTime.UtcNow.AddSeconds(140);
        while (pair.PointsLogged("Alice") < 2 && DateTime.UtcNow < end && !pair.alice.HasExited) await Task.Delay(100);
        pair.relay.Dispose();
    });
    /// <summary>
    /// The relay's delay is real time: at the other runs' tenfold clock it would be a second of play and more, far
    /// past any real connection, so this one runs nearer real time.
    /// </summary>
    public readonly OnlinePair latency = new(
        ["--Relay:SimulateLatency=true", "--Relay:SimulationMinLatencyMs=50", "--Relay:SimulationMaxLatencyMs=150"],
        ["--online-games", "1", "--online-speed", "2"], []);

    public static void Finish(OnlinePair pair)
    {
        if (!pair.done.Wait(TimeSpan.FromSeconds(190))) throw new TimeoutException("the online run did not end\n" + pair.Tail("Alice") + "\n" + pair.Tail("Bob"));
    }

    public void Dispose()
    {
        foreach (var p in new[] { whole, rematch, leave, killed, outage, latency }) p.Dispose();
    }
}

public class OnlineMatchProcessTests : IClassFixture<OnlineRuns>
{
    private readonly OnlineRuns _runs;
    private readonly ITestOutputHelper _out;

    public OnlineMatchProcessTests(OnlineRuns runs, ITestOutputHelper output) { _runs = runs; _out = output; }

    private static void BothEndCleanly(OnlinePair pair)
    {
        OnlineRuns.Finish(pair);
        Assert.True(pair.alice.ExitCode == 0, $"Alice's game ended with {pair.alice.ExitCode}\n{pair.Tail("Alice")}\n{pair.Tail("Bob")}");
        Assert.True(pair.bob.ExitCode == 0, $"Bob's game ended with {pair.bob.ExitCode}\n{pair.Tail("Bob")}\n{pair.Tail("Alice")}");
    }

    [Fact]
    public void Two_games_play_a_whole_match_through_the_relay_and_agree_point_by_point()
    {
        var pair = _runs.whole;
        BothEndCleanly(pair);
        var a = pair.Result("Alice");
        var b = pair.Result("Bob");
        Assert.Equal("Bob", a.GetProperty("opponent").GetString());
        Assert.Equal("Alice", b.GetProperty("opponent").GetString());
        var pointsA = OnlinePair.Winners(a);
        Assert.True(pointsA.Count >= 4, "a set of one game has at least four points");
        Assert.Equal(pointsA, OnlinePair.Winners(b));
        var matchA = a.GetProperty("matches")[0];
        Assert.True(matchA.GetProperty("finished").GetBoolean());
        Assert.Equal(matchA.GetProperty("winner").GetString(), b.GetProperty("matches")[0].GetProperty("winner").GetString());
        // Both data directories start out new, so the sums are exact: one match leaves one win and
        // one loss across the two profiles.
        Assert.Equal(1, a.GetProperty("profileWins").GetInt32() + b.GetProperty("profileWins").GetInt32());
        Assert.Equal(1, a.GetProperty("profileLosses").GetInt32() + b.GetProperty("profileLosses").GetInt32());
        _out.WriteLine(File.ReadAllText(pair.ResultPath("Alice")));
    }

    [Fact]
    public void A_rematch_is_played_by_both_and_the_two_matches_agree()
    {
        var pair = _runs.rematch;
        BothEndCleanly(pair);
        var a = pair.Result("Alice");
        var b = pair.Result("Bob");
        Assert.Equal(2, a.GetProperty("matches").GetArrayLength());
        Assert.Equal(2, b.GetProperty("matches").GetArrayLength());
        // Comparing match by match also catches a point booked under the wrong match, which the
        // joined list would hide.
        for (int m = 0; m < 2; m++) Assert.Equal(OnlinePair.Winners(a, m), OnlinePair.Winners(b, m));
        Assert.Equal(2, a.GetProperty("profileWins").GetInt32() + b.GetProperty("profileWins").GetInt32());
    }

    [Fact]
    public void A_player_who_leaves_forfeits_and_the_opponent_is_credited_the_win()
    {
        var pair = _runs.leave;
        BothEndCleanly(pair);
        var a = pair.Result("Alice");
        var b = pair.Result("Bob");
        Assert.Equal("Alice", a.GetProperty("forfeitedBy").GetString());
        Assert.Equal("Alice", b.GetProperty("forfeitedBy").GetString());
        Assert.Equal((0, 1), (a.GetProperty("profileWins").GetInt32(), a.GetProperty("profileLosses").GetInt32()));
        Assert.Equal((1, 0), (b.GetProperty("profileWins").GetInt32(), b.GetProperty("profileLosses").GetInt32()));
        // Bob may have logged more points than Alice had when she left, so her list must be the
        // start of his: with 2 points on her side, his first 2 are compared.
        Assert.Equal(OnlinePair.Winners(a), OnlinePair.Winners(b).Take(OnlinePair.Winners(a).Count));
    }

    [Fact]
    public void A_dropped_connection_is_the_opponents_forfeit()
    {
        var pair = _runs.killed;
        OnlineRuns.Finish(pair);
        Assert.Equal(0, pair.bob.ExitCode);
        var b = pair.Result("Bob");
        Assert.Equal("Alice", b.GetProperty("forfeitedBy").GetString());
        Assert.Equal((1, 0), (b.GetProperty("profileWins").GetInt32(), b.GetProperty("profileLosses").GetInt32()));
        Assert.True(OnlinePair.Winners(b).Count >= 2);

        // Alice's game was killed mid-match: her next start counts the loss, and the one after counts nothing more.
        for (int start = 0; start < 2; start++)
        {
            var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { ServerProcess.BuiltProgram("Tennis.Desktop"), "--headless", "--frames", "3", "--data-dir", Path.Combine(pair.dir, "Alice") })
                info.ArgumentList.Add(a);
            using var game = Process.Start(info)!;
            game.StandardOutput.ReadToEnd();
            string error = game.StandardError.ReadToEnd();
            Assert.True(game.WaitForExit(120_000), "the restarted game did not end");
            Assert.True(game.ExitCode == 0, "the restarted game failed: " + error);
            var profile = new Tennis.Game.Persistence.ProtoSerializer().FromBytes<Tennis.Game.Persistence.PlayerModel>(
                File.ReadAllBytes(Path.Combine(pair.dir, "Alice", Tennis.Game.Progression.PlayerSettings.PlayerFilename)));
            Assert.Equal((0, 1, false), (profile.multiplayerWins, profile.multiplayerLoses, profile.onlineMatchInProgress));
        }
    }

    [Fact]
    public void A_relay_outage_voids_the_match_for_both_and_credits_nobody()
    {
        var pair = _runs.outage;
        BothEndCleanly(pair);
        foreach (var name in new[] { "Alice", "Bob" })
        {
            var r = pair.Result(name);
            _out.WriteLine(name + ": " + r.GetProperty("finalScore"));
            Assert.True(r.GetProperty("voided").GetBoolean(), name + " was not told the match is void");
            Assert.Equal(JsonValueKind.Null, r.GetProperty("forfeitedBy").ValueKind);
            Assert.Equal((0, 0), (r.GetProperty("profileWins").GetInt32(), r.GetProperty("profileLosses").GetInt32()));
        }
    }

    [Fact]
    public void With_50_to_150_ms_of_relay_delay_the_rallies_stay_in_step()
    {
        var pair = _runs.latency;
        BothEndCleanly(pair);
        var a = pair.Result("Alice");
        var b = pair.Result("Bob");
        Assert.Equal(OnlinePair.Winners(a), OnlinePair.Winners(b));
        foreach (var r in new[] { a, b })
        {
            var drift = r.GetProperty("drift");
            _out.WriteLine($"{r.GetProperty("player").GetString()}: {drift.GetProperty("samples")} samples, p95 {drift.GetProperty("p95AbsMs")} ms, max {drift.GetProperty("maxAbsMs")} ms");
            Assert.True(drift.GetProperty("samples").GetInt32() > 0, "no ball timing was received");
            // The peer's clock leads by about one trip through the relay; the timing rule keeps it from growing.
            Assert.True(drift.GetProperty("p95AbsMs").GetDouble() < 600, "drift " + drift);
            Assert.True(drift.GetProperty("maxAbsMs").GetDouble() < 1500, "drift " + drift);
        }
        // Every timing one side heard is one the other sent, in order, and took the relay's delay on the way: read on the
        // machine's one monotonic clock, no less than its 50 ms (less the steps of the coarse clock the relay times its
        // delay by: Environment.TickCount64 moves a few milliseconds at a time on Linux) and about its 100 ms mean.
        foreach (var (me, peer) in new[] { (a, b), (b, a) })
        {
            var heard = me.GetProperty("drift").GetProperty("heard").EnumerateArray().Select(h => (at: h[0].GetDouble(), t: h[1].GetDouble())).ToList();
            var sent = peer.GetProperty("drift").GetProperty("sent").EnumerateArray().Select(s => (at: s[0].GetDouble(), t: s[1].GetDouble())).ToList();
            var delays = new List<double>();
            int j = 0;
            foreach (var (at, t) in heard)
            {
                while (j < sent.Count && sent[j].t != t) j++;
                if (j == sent.Count) break;
                delays.Add(at - sent[j++].at);
            }
            _out.WriteLine($"{heard.Count} timings heard, {delays.Count} matched, delay {delays.DefaultIfEmpty().Min():F1}-{delays.DefaultIfEmpty().Max():F1} ms, mean {delays.DefaultIfEmpty().Average():F1} ms");
            Assert.True(heard.Count > 0 && delays.Count == heard.Count, $"{delays.Count} of {heard.Count} timings heard were found among the {sent.Count} sent");
            Assert.True(delays.Min() >= 45, "a timing came through in " + delays.Min() + " ms");
            Assert.InRange(delays.Average(), 80, 400);
        }
    }
}
