using System.Diagnostics;
using Xunit.Abstractions;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>
/// Two scripted online runs, each on its own relay, started together: Alice's game is closed (a stop signal, as
/// closing the window ends it) after two points, and Alice leaves from the match after two points.
/// </summary>
public sealed class LeavingRuns : IDisposable
{
    private static readonly string[] Short = ["--online-games", "1", "--online-speed", "5"];

    public DateTime closedAt;
    public readonly OnlinePair closed;
    public readonly OnlinePair left = new([], Short, ["--leave-after-points", "2"]);

    public LeavingRuns()
    {
        closed = new OnlinePair([], Short, [], async pair =>
        {
            var end = DateTime.UtcNow.AddSeconds(140);
            while (pair.PointsLogged("Alice") < 2 && DateTime.UtcNow < end && !pair.alice.HasExited) await Task.Delay(50);
            closedAt = DateTime.UtcNow;
            using var signal = Process.Start("kill", ["-TERM", pair.alice.Id.ToString()]);
            await signal.WaitForExitAsync();
        });
    }

    public void Dispose()
    {
        closed.Dispose();
        left.Dispose();
    }
}

public class OnlineLeavingTests : IClassFixture<LeavingRuns>
{
    /// <summary>How soon the player still there learns it: the forfeit is credited (and its result written) this quickly.</summary>
    private static readonly TimeSpan Soon = TimeSpan.FromSeconds(3);

    private readonly LeavingRuns _runs;
    private readonly ITestOutputHelper _out;

    public OnlineLeavingTests(LeavingRuns runs, ITestOutputHelper output) { _runs = runs; _out = output; }

    private static DateTime Written(OnlinePair pair, string name) => File.GetLastWriteTimeUtc(pair.ResultPath(name));

    [Fact]
    public void A_game_closed_mid_match_is_the_opponents_forfeit_within_three_seconds()
    {
        var pair = _runs.closed;
        OnlineRuns.Finish(pair);
        Assert.Equal(0, pair.bob.ExitCode);
        var b = pair.Result("Bob");
        Assert.Equal("Alice", b.GetProperty("forfeitedBy").GetString());
        Assert.Equal((1, 0), (b.GetProperty("profileWins").GetInt32(), b.GetProperty("profileLosses").GetInt32()));
        var after = Written(pair, "Bob") - _runs.closedAt;
        _out.WriteLine($"Bob credited {after.TotalMilliseconds:F0} ms after Alice's game was closed");
        Assert.InRange(after, TimeSpan.Zero, Soon);
    }

    [Fact]
    public void A_player_who_leaves_is_known_to_have_left_by_the_other_side_within_three_seconds()
    {
        var pair = _runs.left;
        OnlineRuns.Finish(pair);
        Assert.Equal("Alice", pair.Result("Bob").GetProperty("forfeitedBy").GetString());
        var after = Written(pair, "Bob") - Written(pair, "Alice");
        _out.WriteLine($"Bob credited {after.TotalMilliseconds:F0} ms after Alice left");
        Assert.InRange(after, TimeSpan.FromSeconds(-1), Soon);
    }
}
