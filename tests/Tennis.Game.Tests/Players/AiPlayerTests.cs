/*
 * Checks how a computer player turns the random draws of its definition into a stroke, and how it
 * serves and receives. IdleMatch builds a real court with two AI players but keeps play from
 * starting, so a test can set the definition, positions and fault count and then call AIHitParams
 * directly. Exact replaces the distributions with fixed values, which makes the results
 * predictable. The last two tests start a serve and step frames to check what happens over time.
 */
using Tennis.Game.Match;
using Tennis.Game.Physics;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

public class AiPlayerTests : GameTestBase
{
    /// <summary>A match of two computer players that waits: nothing is served until a test says so.</summary>
    private static AiMatchController IdleMatch()
    {
        MatchController.InitParameters = new MatchController.MatchParameters();
        var table = CourtScenery.BuildCourt(out _);
        // The automatic start has to be switched off while the controller is being set up, before
        // the first frame runs on the next line.
        var match = MatchSetup.CreateController<AiMatchController>(table, c => c.startOnFirstFrame = false);
        HeadlessHost.Run(1);
        return match;
    }

    /// <summary>
    /// With a spread of zero the draw is the median itself.
    /// </summary>
    private static GaussParams Fixed(float value) => new() { median = value, sigma2 = 0f };

    /// <summary>A definition that draws exactly the given values: a perfectly timed stroke, a serve that never misses.</summary>
    private static PlayerDeffinition.PlayerDef Exact(float horizontal = 0.5f, float racketSpeedMult = 1f) => new()
    {
        timing = Fixed(0f),
        serveTiming = Fixed(0f),
        firstServeMiss = Fixed(-1f),
        secondServeMiss = Fixed(-1f),
        reactionTime = Fixed(0f),
        horizontalPosition = Fixed(horizontal),
        racketSpeedMult = racketSpeedMult,
    };

    /// <summary>
    /// Moves only x, since the aim depends on which side of the centre line the opponent stands.
    /// </summary>
    private static void PlaceOpponent(AiPlayer ai, float x)
    {
        var p = ai.opponent.transform.position;
        ai.opponent.transform.position = new Vector3(x, p.Y, p.Z);
    }

    /// <summary>
    /// A serve can miss in three ways: not clearing the net, landing beyond the service line, or
    /// landing wide of the side line.
    /// </summary>
    private static bool IsMissedServe(AiPlayer ai, HitParams p)
        => p.heightOverTheNet <= ai.table.netHeight || MathF.Abs(p.landingPosition.Z) > ai.table.serveLength
           || MathF.Abs(p.landingPosition.X) > ai.table.halphwidth;

    /// <summary>
    /// The rows fit 1 - 2 * draw in half widths, with the sign flipped when the opponent's x is
    /// above 0 and the result held to 0.98. A draw of 0.25 gives 0.5, or 2.16 m of the 4.32 m half
    /// width; a draw of -1 gives 3 and is held to 0.98.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -3f, 0f)]     // the centre line, wherever the opponent stands
    [InlineData(0.5f, 0f, 0f)]
    [InlineData(0.5f, 3f, 0f)]
    [InlineData(0f, 0f, 0.98f)]     // opponent exactly at x = 0: no flip, the +x sideline (pulled just inside)
    [InlineData(0f, -2f, 0.98f)]    // away from an opponent on the -x side
    [InlineData(0f, 2f, -0.98f)]    // away from an opponent on the +x side
    [InlineData(1f, -2f, -0.98f)]   // 1 aims at the opponent's own side
    [InlineData(0.25f, 0f, 0.5f)]
    [InlineData(-1f, 0f, 0.98f)]    // a draw beyond the sideline is held to it
    public void The_sideways_aim_follows_the_draw_and_the_opponents_side(float draw, float opponentX, float expectedHalfWidths)
    {
        var match = IdleMatch();
        var ai = match.far;
        ai.playerDeffinition = Exact(horizontal: draw);
        PlaceOpponent(ai, opponentX);

        var p = ai.AIHitParams(Vector3.Zero, isServe: false);

        Assert.Equal(expectedHalfWidths * match.table.halphwidth, p.landingPosition.X, 3);
        // Whatever the sideways aim, the ball has to land on the opponent's half.
        Assert.Equal(-ai.tableSide, MathF.Sign(p.landingPosition.Z));
    }

    /// <summary>
    /// The huge value makes a miss certain and a negative one rules it out, so the result shows
    /// which of the two distributions was used without depending on chance.
    /// </summary>
    [Theory]
    [InlineData(0, 1e6f, -1f, true)]    // a first serve draws from firstServeMiss
    [InlineData(0, -1f, 1e6f, false)]
    [InlineData(1, -1f, 1e6f, true)]    // after a fault the chance comes from secondServeMiss
    [InlineData(1, 1e6f, -1f, false)]   // a negative draw is no chance of a miss at all
    [InlineData(1, 1e6f, -0.001f, false)]
    public void A_serve_misses_by_the_chance_drawn_for_first_or_second_serve(int serveMistakes, float firstMiss, float secondMiss, bool misses)
    {
        var match = IdleMatch();
        var ai = match.far;
        var def = Exact();
        def.firstServeMiss = Fixed(firstMiss);
        def.secondServeMiss = Fixed(secondMiss);
        ai.playerDeffinition = def;
        // The fault count selects the distribution: 0 means a first serve, 1 a second.
        match.serveMistakes = serveMistakes;
        ai.transform.position = ai.IdleServePosition();

        for (int i = 0; i < 20; i++)
            Assert.Equal(misses, IsMissedServe(ai, ai.AIHitParams(Vector3.Zero, isServe: true)));
    }

    [Fact]
    public void A_serve_aims_diagonally_into_the_service_box()
    {
        var match = IdleMatch();
        var ai = match.far;
        ai.playerDeffinition = Exact();
        ai.transform.position = ai.IdleServePosition();
        for (int i = 0; i < 30; i++)
        {
            var p = ai.AIHitParams(Vector3.Zero, isServe: true);
            // The depth is fixed at nine tenths of the service box, 5.382 m from the net, on the
            // other half.
            Assert.Equal(-0.9f * match.table.serveLength * ai.tableSide, p.landingPosition.Z, 3);
            // The box diagonally opposite the server: x on the other side from where it stands.
            Assert.True(p.landingPosition.X * ai.IdleServePosition().X <= 0f);
            // The sideways target varies from serve to serve but stays within 2.16 m of the centre
            // line, which is why the check is repeated.
            Assert.True(MathF.Abs(p.landingPosition.X) < 0.5f * match.table.halphwidth);
        }
    }

    /// <summary>A racket whose every stroke lands at the same depth, in fractions of the half length.</summary>
    private static RacketSpeedParams RacketWithDepth(float depth) => new()
    {
        timings = { new() { maxPenalty = 2f, minTiming = 90, maxTiming = 90, minRange = 1f, maxRange = 1f, minZ = depth, maxZ = depth } },
    };

    /// <summary>
    /// The limit is half of the half length, 5.934 m from the net. A depth of 0.49 lands at about
    /// 5.82 m and flies naturally; 0.51 lands at about 6.05 m and does not.
    /// </summary>
    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.49f, true)]
    [InlineData(0.51f, false)]
    [InlineData(0.9f, false)]
    public void A_stroke_short_of_half_the_half_length_flies_its_natural_parabola(float depth, bool natural)
    {
        var match = IdleMatch();
        var ai = match.far;
        ai.playerDeffinition = Exact();
        ai.racketSpeed = RacketWithDepth(depth);

        var p = ai.AIHitParams(Vector3.Zero, isServe: false);

        Assert.Equal(-depth * match.table.halphLength * ai.tableSide, p.landingPosition.Z, 3);
        Assert.Equal(natural, p.naturalTime);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_racket_speed_multiplier_of_two_halves_the_flight_time(bool isServe)
    {
        var match = IdleMatch();
        var ai = match.far;
        ai.transform.position = isServe ? ai.IdleServePosition() : ai.IdlePosition();

        float TimeWith(float mult)
        {
            ai.playerDeffinition = Exact(horizontal: 0.3f, racketSpeedMult: mult);
            // The same seed before each call gives both strokes the same random draws, so that
            // only the multiplier differs.
            GameRandom.Seed(99);
            return ai.AIHitParams(Vector3.Zero, isServe).time;
        }

        float normal = TimeWith(1f);
        // Makes sure that there is a real flight time to halve; with 0 the next check would pass
        // for any multiplier.
        Assert.True(normal > 0.2f);
        Assert.Equal(normal / 2f, TimeWith(2f), 5);
    }

    /// <summary>
    /// The spare time is possession minus walk. In the last two rows it is 1.00 - 0.20 = 0.80 s,
    /// enough for a reaction time of 0.79 but not for 0.81.
    /// </summary>
    [Theory]
    [InlineData(0.40f, 0.30f, 0.40f, false)] // 0.1 s to spare, needs 0.4: too late, sprayed wide
    [InlineData(0.40f, 0.30f, 0.05f, true)]  // needs less than it has
    [InlineData(1.00f, 0.20f, 0.79f, true)]
    [InlineData(1.00f, 0.20f, 0.81f, false)]
    public void A_ball_that_leaves_less_spare_time_than_the_reaction_time_goes_far_wide(float possession, float walk, float reaction, bool onCourt)
    {
        var match = IdleMatch();
        var ai = match.far;
        ai.playerDeffinition = Exact();
        // Set directly, because AIHitParams compares against this stored value and no ball has
        // been struck here to draw one.
        ai.minReacionTime = reaction;
        ai.shotParams = new PlayerBase.ShotParameters { ballPossesionTime = possession, timeToMoveToPosition = walk };

        for (int i = 0; i < 10; i++)
        {
            var x = ai.AIHitParams(Vector3.Zero, isServe: false).landingPosition.X;
            // In time, the draw of 0.5 aims at the centre line. Too late, the ball lands at least
            // 4.752 m from it, well past the side line at 4.32 m.
            if (onCourt) Assert.Equal(0f, x, 3);
            else Assert.True(MathF.Abs(x) >= 1.1f * match.table.halphwidth, $"x = {x}");
        }
    }

    [Fact]
    public void Set_up_takes_the_definitions_equipment_and_walking_speed()
    {
        var match = IdleMatch();
        var ai = match.far;
        var shop = ShopItems.instance!;
        var def = Exact();
        def.racketIndex = 3;
        def.shoeIndex = 2;
        // A factor other than 1 is needed here, or a forgotten multiplication would go unnoticed.
        def.speedMult = 1.1f;

        ai.Init(match, 1, 1, def, match.near, 7);

        Assert.Same(def, ai.playerDeffinition);
        Assert.Same(match.near, ai.opponent);
        // Both walking speeds come from the shoe and are scaled by the definition's speedMult.
        Assert.Equal(shop.GetShoe(2).shoesSpeed * 1.1f, ai.maxSpeed, 4);
        Assert.Equal(shop.GetShoe(2).shoesMinSpeed * 1.1f, ai.minSpeed, 4);
        Assert.Equal(shop.GetRacket(3).timingRange.max, ai.timingRange.max);
        Assert.Same(shop.GetRacket(3).serveSpeed, ai.serveRacketSpeed);
    }

    [Fact]
    public void The_serve_toss_waits_half_a_second_and_a_restarted_serve_brings_its_own_toss()
    {
        var match = IdleMatch();
        var ai = match.far;

        match.StartServe(ai);
        HeadlessHost.RunSeconds(0.3f);
        Assert.False(ai.serveFlight!.thrownServeBall);
        // The first toss was due at 0.5 s. After the next 0.3 s that moment has passed, yet
        // nothing may be thrown, which shows that the old toss was dropped.
        match.StartServe(ai, false); // served again before the first toss
        HeadlessHost.RunSeconds(0.3f);
        Assert.False(ai.serveFlight!.thrownServeBall);
        // Now 0.55 s have passed since the restart, so the second serve's own toss is due.
        HeadlessHost.RunSeconds(0.25f);
        Assert.True(ai.serveFlight!.thrownServeBall);

        Assert.True(HeadlessHost.RunUntil(() => match.ballInGame, 120), "the tossed ball was never struck");
        // Striking the tossed ball counts as the first shot of the point, and it clears
        // serveFlight.
        Assert.Equal(1, match.numShotsInPoint);
        Assert.Null(ai.serveFlight);
    }

    [Fact]
    public void The_receiver_draws_its_reaction_time_when_the_ball_is_struck()
    {
        var match = IdleMatch();
        var receiver = match.near;
        var def = Exact();
        def.reactionTime = Fixed(0.37f);
        receiver.playerDeffinition = def;

        match.StartServe(match.far);
        // Starting the serve leaves the server without a reaction time. The receiver gets its own
        // only once the ball is in play, so the test has to run until then.
        Assert.Equal(0f, match.far.minReacionTime);
        Assert.True(HeadlessHost.RunUntil(() => match.ballInGame, 200));
        Assert.Equal(0.37f, receiver.minReacionTime, 5);
    }
}
