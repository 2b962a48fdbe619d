using Tennis.Game.Multiplayer;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>How the side waiting for the peer's stroke reads the peer's ball clock from timings held on their way.</summary>
public class PeerClockTests
{
    [Fact]
    public void The_clock_is_the_average_of_the_last_timings_so_one_held_message_moves_it_an_eighth()
    {
        var clock = new PeerClockEstimate();
        Assert.False(clock.known);
        for (int i = 0; i < PeerClockEstimate.Window; i++) clock.Add(10f);
        Assert.True(clock.known);
        Assert.Equal(10f, clock.origin, 4);
        clock.Add(10.1f); // held 100 ms longer than the others
        Assert.Equal(10f + 0.1f / PeerClockEstimate.Window, clock.origin, 4);
        // A real change of the peer's clock (its ball stalled 80 ms) is taken in whole within a window.
        for (int i = 0; i < PeerClockEstimate.Window; i++) clock.Add(10.08f);
        Assert.Equal(10.08f, clock.origin, 4);
        // The ball planned anew: every timing heard moves with it.
        clock.Shift(0.5f);
        Assert.Equal(10.58f, clock.origin, 4);
        clock.Add(10.58f);
        Assert.Equal(10.58f, clock.origin, 4);
        clock.Forget();
        Assert.False(clock.known);
        clock.Add(3f);
        Assert.Equal(3f, clock.origin, 4);
    }

    [Theory]
    // Normal speed: four timings an interval (a 1 s flight: every 50 ms of play, 62 ms of real time).
    [InlineData(1f, 0.8f, 0.05f)]
    // Twice as fast: no closer than a thirtieth of a real second.
    [InlineData(1f, 1.6f, 0.0533f)]
    // A tenfold clock: never fewer than one an interval.
    [InlineData(1f, 8f, 0.2f)]
    public void Timings_go_four_an_interval_as_real_time_allows(float contact, float gamePerReal, float every)
        => Assert.Equal(every, MultiplayerMatchController.TimingSendInterval(contact, 5f, gamePerReal), 3);

    /// <summary>
    /// Replays balls this side struck and then waits on, frame by frame at 60 Hz, through a relay that holds each
    /// message 50-150 ms, drawn for each message (one never overtakes the one before, as the relay keeps them in
    /// order): the stroke reaches the peer held so, the peer flies the ball from then and sends its timings every
    /// <paramref name="every"/> of its play, each held so on its way back. This side expects the peer a mean round trip
    /// behind, reads each timing into the clock and follows the clock. On each arrival, in milliseconds of play: the
    /// peer's timing minus this side's clock (the match's drift figure), and the peer's clock as it stood the mean
    /// delay (100 ms) ago minus this side's, which leaves out how long that one message was held.
    /// </summary>
    private static (List<float> asHeard, List<float> steady) ReplayHeldBalls(Func<float, float> every, int window, int seed)
    {
        const float timeScale = 0.8f, frame = 1f / 60f, divisor = 5f;
        var random = new Random(seed);
        float Held() => 0.05f + 0.1f * (float)random.NextDouble();
        var (asHeard, steady) = (new List<float>(), new List<float>());
        for (int ball = 0; ball < 300; ball++)
        {
            float contact = 0.8f + 0.4f * (float)random.NextDouble(), interval = contact / divisor;
            var clock = new PeerClockEstimate(window);
            clock.Add(0.2f); // struck at 0: the peer is expected a mean round trip behind
            float peerStart = Held(), local = 0f, lastDue = 0f, nextSend = 0f;
            var inFlight = new Queue<(float due, float sentAt, float t)>();
            for (float now = 0f; now < peerStart + contact / timeScale; now += frame)
            {
                float peerClock = (now - peerStart) * timeScale;
                if (peerClock >= nextSend)
                {
                    lastDue = MathF.Max(now + Held(), lastDue);
                    inFlight.Enqueue((lastDue, now, peerClock));
                    nextSend = peerClock + every(contact);
                }
                while (inFlight.Count > 0 && inFlight.Peek().due <= now)
                {
                    var (_, sentAt, t) = inFlight.Dequeue();
                    asHeard.Add(1000f * (t - local));
                    steady.Add(1000f * (t + timeScale * (now - sentAt - 0.1f) - local));
                    clock.Add(now - t / timeScale);
                }
                float predicted = timeScale * (now - clock.origin);
                local += frame * MultiplayerMatchController.FollowingTimeScale(timeScale, interval, predicted, local, contact, false, frame);
            }
        }
        return (asHeard, steady);
    }

    private static float P95(List<float> drift) => drift.Select(MathF.Abs).OrderBy(d => d).ElementAt((int)(drift.Count * 0.95));

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void With_each_message_held_50_to_150_ms_the_ball_keeps_a_steady_distance_behind_the_peers(int seed)
    {
        var (asHeard, steady) = ReplayHeldBalls(c => MultiplayerMatchController.TimingSendInterval(c, 5f, 0.8f), PeerClockEstimate.Window, seed);
        // Behind the peer's clock as it stood a mean delay ago, the ball stays within 40 ms of play at the 95th percentile.
        Assert.InRange(P95(steady), 0f, 40f);
        Assert.InRange(steady.Max(MathF.Abs), 0f, 120f);
        // As each timing arrives it carries its own message's hold too (±40 ms of play about the mean), and the first
        // timing of a ball the stroke's as well: that figure cannot come much under 50 ms, whatever the ball does.
        Assert.InRange(P95(asHeard), 40f, 55f);
        // One timing an interval, each taken as it comes: every message's hold moves the ball.
        var (_, latest) = ReplayHeldBalls(c => c / 5f, 1, seed);
        var (_, fewer) = ReplayHeldBalls(c => c / 5f, 4, seed);
        Assert.True(P95(latest) > P95(steady) + 5f, $"p95 {P95(latest)} ms taking each timing alone, {P95(fewer)} ms one an interval averaged, {P95(steady)} ms");
    }
}
