using Tennis.Game.Physics;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

public class PlayerBaseTests : GameTestBase
{
    private static (MatchHarness h, ScriptedPlayer near) Setup()
    {
        var h = new MatchHarness();
        h.match.keepPlaying = false;
        return (h, h.near);
    }

    /// <summary>A racket whose pull range is the same everywhere, so a test sets exactly how far off court an aim is pulled in.</summary>
    private static RacketSpeedParams RacketWithPull(float range) => new()
    {
        timings = { new() { maxPenalty = 2f, minTiming = 100, maxTiming = 100, minRange = range, maxRange = range } },
    };

    [Theory]
    [InlineData(1.0f, 4.32f, 0.98f)]   // aimed at the side line: lands just inside it
    [InlineData(1.05f, 4.536f, 0.98f)] // 1.05 half widths wide, racket pulls in 1.05: pulled onto the court
    [InlineData(1.0f, 4.536f, 1.1f)]   // the same aim with a pull of 1.0: clearly out
    [InlineData(1.2f, -4.5f, -0.98f)]
    public void A_wide_aim_is_pulled_in_or_sent_clearly_out(float pull, float aimX, float expectedHalfWidths)
    {
        var (h, p) = Setup();
        p.racketSpeed = RacketWithPull(pull);
        p.ball = h.match.ball;
        h.match.ball.transform.position = new Vector3(0f, 1f, -12f);
        var hit = p.CreateHitParams(new Vector3(aimX, 0f, 8f), new MathEx.Range(1.5f, 2.5f), 0f, 0f, -1f, false, 0f, false);
        Assert.Equal(expectedHalfWidths * h.table.halphwidth, hit.landingPosition.X, 3);
        Assert.Equal(0f, hit.landingPosition.Y);
    }

    [Fact]
    public void A_first_serve_flies_at_the_rows_top_speed_and_a_second_serve_at_its_lowest()
    {
        var (h, p) = Setup();
        p.ball = h.match.ball;
        h.match.ball.transform.position = new Vector3(0f, 2.3f, -12f);
        var row = p.serveRacketSpeed.ParamForPenalty(0f)!;
        var target = new Vector3(-2f, 0f, 4f);
        float distance = Vector3Ex.HorizontalDistance(h.match.ball.transform.position, target);

        h.match.serveMistakes = 0;
        var first = p.CreateHitParams(target, new MathEx.Range(1.2f, 1.6f), 0f, 0f, -1f, false, 0f, true);
        h.match.serveMistakes = 1;
        var second = p.CreateHitParams(target, new MathEx.Range(1.2f, 1.6f), 0f, 0f, -1f, false, 0f, true);

        Assert.Equal(distance / (row.maxTiming * 0.277777f), first.time, 4);
        Assert.Equal(distance / (row.minTiming * 0.277777f), second.time, 4);
        Assert.True(second.time > first.time);
    }

    [Fact]
    public void An_empty_stroke_table_plays_a_crawling_ball_and_a_small_spin_counts_as_none()
    {
        var (h, p) = Setup();
        p.racketSpeed = new RacketSpeedParams();
        p.ball = h.match.ball;
        h.match.ball.transform.position = new Vector3(0f, 1f, -12f);
        var hit = p.CreateHitParams(new Vector3(0f, 0f, 8f), new MathEx.Range(1.5f, 2f), 0f, 0f, -1f, false, 5f, false);
        Assert.Equal(Vector3Ex.HorizontalDistance(new Vector3(0, 1, -12), hit.landingPosition) / (0.6f * 0.277777f), hit.time, 2);
        Assert.Equal(0f, hit.spinX);
    }

    [Fact]
    public void A_missed_shot_goes_into_the_net_or_long_about_as_often_as_the_chance_says()
    {
        var (h, p) = Setup();
        p.ball = h.match.ball;
        int misses = 0;
        const int tries = 2000;
        for (int i = 0; i < tries; i++)
        {
            h.match.ball.transform.position = new Vector3(0f, 1f, -12f);
            var hit = p.CreateHitParams(new Vector3(0f, 0f, 8f), new MathEx.Range(1.5f, 2f), 1f, 0f, -1f, false, 0f, false);
            if (hit.heightOverTheNet < h.table.netHeight) misses++;
        }
        // chance 1 misses with probability 1/2; deep balls with room to spare go into the net.
        Assert.InRange(misses / (float)tries, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(0, 0, -1)]
    [InlineData(1, 0, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(2, 1, 1)]
    [InlineData(3, 3, -1)]
    public void The_court_side_flips_after_every_point(int p0, int p1, int expected)
    {
        var (h, p) = Setup();
        h.match.score.scores[0] = p0;
        h.match.score.scores[1] = p1;
        Assert.Equal(expected, p.courtSide);
    }

    [Fact]
    public void Equal_stances_choose_the_backhand()
    {
        var (_, p) = Setup();
        // The point midway between the two stances' ball positions is equally far from both.
        var fore = p.swingDesc(PlayerBase.SwingType.Forehand).displace;
        var back = p.swingDesc(PlayerBase.SwingType.Backhand).displace;
        p.transform.position = Vector3.Zero;
        var aim = (fore + back) * 0.5f;
        Assert.Equal(PlayerBase.SwingType.Backhand, p.swingTypeFromAimPosition(aim));
        Assert.Equal(PlayerBase.SwingType.Forehand, p.swingTypeFromAimPosition(fore));
    }

    [Theory]
    [InlineData(0f, 2f, PlayerBase.MoveType.Run)]      // two metres is always a run
    [InlineData(1.5f, 0.2f, PlayerBase.MoveType.Strafe)]
    [InlineData(0.2f, -1.5f, PlayerBase.MoveType.Back)] // the near player backs away from the net towards -z
    [InlineData(0.2f, 1.5f, PlayerBase.MoveType.Run)]   // short but straight at the net
    public void Moves_are_classified_for_the_animation(float dx, float dz, PlayerBase.MoveType expected)
    {
        var (_, p) = Setup();
        var from = p.transform.position;
        p.MoveTo(from + new Vector3(dx, 0f, dz), 0, -1f);
        Assert.Equal(expected, p.moveType);
    }

    [Fact]
    public void A_move_with_a_time_limit_is_spread_over_it()
    {
        var (_, p) = Setup();
        float duration = p.MoveTo(p.transform.position + new Vector3(3f, 0f, 0f), 0, 2f);
        Assert.Equal(2f, duration, 3);
        Assert.Equal(3f / p.speed, p.MoveTo(p.transform.position + new Vector3(3f, 0f, 0f), 0, -1f), 3);
    }

    [Fact]
    public void A_toss_that_is_not_struck_falls_and_asks_for_a_new_toss_not_a_fault()
    {
        var (h, p) = Setup();
        var repeats = 0;
        p.serves.Clear();
        h.match.StartServe(h.near);
        // Nobody queued a serve: the toss is struck at nothing, so hold the swing back.
        var held = new HeldServer(p);
        Assert.True(h.RunUntil(() => held.tossesSeen >= 2, 10f));
        repeats = held.tossesSeen;
        Assert.Equal(0, h.match.serveMistakes);
        Assert.Empty(h.match.awards);
        Assert.True(repeats >= 2);
    }

    /// <summary>Counts the tosses of a server whose swing never completes.</summary>
    private sealed class HeldServer
    {
        public int tossesSeen;
        public HeldServer(ScriptedPlayer p)
        {
            p.canCompleteSwing = false;
            p.tossed += () => tossesSeen++;
        }
    }

    [Fact]
    public void A_second_serve_keeps_the_fault_count()
    {
        var (h, p) = Setup();
        h.match.serveMistakes = 1;
        h.match.StartServe(p, false);
        Assert.Equal(1, h.match.serveMistakes);
        h.match.StartServe(p);
        Assert.Equal(0, h.match.serveMistakes);
    }

    [Theory]
    [InlineData(0.005f, 0f, 0f, 0f)]     // under the window: no error at all
    [InlineData(0.055f, 0f, 0f, 1f)]     // half way into the window, clean ball, no pressure: doubled
    [InlineData(0.055f, 1f, 0f, 0.5f)]   // an incoming ball with full penalty leaves it unscaled
    [InlineData(0.055f, 0f, 4f, 2f)]     // pressure scales it further
    [InlineData(-0.2f, 0f, 0f, 2f)]      // beyond the window: the full penalty, either side
    public void The_timing_penalty_grows_with_a_clean_ball_and_pressure(float timing, float incoming, float pressure, float expected)
    {
        var (h, p) = Setup();
        p.ball = h.match.ball;
        h.match.ball.penalty = incoming;
        p.pressure = pressure;
        Assert.Equal(expected, p.NormalizedPenalty(timing, new MathEx.Range(0.01f, 0.1f)), 4);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(1.98f)]
    [InlineData(0.8f)]
    public void Side_spin_strength_stays_finite_for_every_flight_time(float time)
    {
        var (_, p) = Setup();
        float s = p.spinStrength(40f, time);
        Assert.True(float.IsFinite(s) && s > 0f);
        Assert.Equal(-s, p.spinStrength(-40f, time));
        Assert.Equal(0f, p.spinStrength(0f, time));
    }
}
