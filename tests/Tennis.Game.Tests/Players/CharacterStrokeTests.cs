/*
 * Plays each stroke on a character built by CharacterFactory and measures where the racket centre
 * is when the stroke should meet the ball. A test places a player with PlayerAt, sets the
 * SwingFinish bool and a stroke trigger on its Animator, steps game time with RunFor, then
 * compares RacketCentre with ExpectedContact. The timing and the contact offset both come from
 * CharacterSwingTiming, so the animation is checked against the numbers it is meant to match.
 * Other tests cover a held serve, paused time, the return to the ready stance and the choice of
 * gait. Game time is shared static state, which is why some spans are worked out from Time.time.
 */
using Tennis.Game.Players.Character;
using Xunit.Abstractions;

namespace Tennis.Game.Tests;

public class CharacterStrokeTests : GameTestBase
{
    /// <summary>
    /// In metres: the racket centre may be up to 3 cm from the contact point and still count as a
    /// hit.
    /// </summary>
    private const float Tolerance = 0.03f;
    private readonly ITestOutputHelper _output;

    public CharacterStrokeTests(ITestOutputHelper output) { _output = output; }

    public static IEnumerable<object[]> StrokesSidesAndRates()
    {
        // Four rows per stroke kind, two ends times two frame rates. A new enum value is picked up
        // here without an edit, so it needs a trigger, a delay and a contact offset in
        // CharacterSwingTiming.
        foreach (var kind in Enum.GetValues<CharacterSwingKind>())
            foreach (int side in new[] { -1, 1 })
                foreach (int fps in new[] { 60, 30 })
                    yield return new object[] { kind, side, fps };
    }

    /// <summary>A player at one end of the court, facing the net, as the match places it.</summary>
    private static GameObject PlayerAt(int side)
    {
        var c = CharacterFactory.Create();
        // Side -1 stands at z = -12.9 with no rotation and looks towards +z; side 1 stands at z =
        // 12.9 and is turned half round to look towards -z.
        c.transform.position = new Vector3(side < 0 ? 0.7f : -0.4f, 0f, 12.9f * side);
        c.transform.rotation = side < 0 ? Quaternion.Identity : Mathf.Euler(0f, 180f, 0f);
        return c;
    }

    /// <summary>
    /// Read afresh on each call, because the position changes with every animated frame. A
    /// character without this child path fails here with a null reference.
    /// </summary>
    private static Vector3 RacketCentre(GameObject c) => c.transform.Find("Racket/RacketCenter")!.position;

    /// <summary>
    /// The offset is in the player's own space, so it is turned by the player's rotation before the
    /// position is added. Without the turn, the expected point for side 1 would lie behind the
    /// player.
    /// </summary>
    private static Vector3 ExpectedContact(GameObject c, CharacterSwingKind kind)
        => c.transform.position + Vector3.Transform(CharacterSwingTiming.ContactOffset(kind), c.transform.rotation);

    /// <summary>Steps whole frames and, when the span is not a whole number of them, one short last frame.</summary>
    private static void RunFor(float seconds, int fps)
    {
        float step = 1f / fps;
        // The small addition keeps a quotient such as 29.99999 from being floored to 29 frames.
        // For 0.25 s at 30 fps the quotient is 7.5, so 7 whole frames run and about 0.0167 s is
        // left for the short one.
        int whole = (int)MathF.Floor(seconds / step + 1e-4f);
        HeadlessHost.Run(whole, step);
        float rest = seconds - whole * step;
        // The rest can be a rounding remainder, even slightly below zero when the addition above
        // rounded the count up; such a rest must not become a frame of its own.
        if (rest > 1e-6f) HeadlessHost.Run(1, rest);
    }

    [Theory]
    [MemberData(nameof(StrokesSidesAndRates))]
    public void The_strings_meet_the_contact_point_at_the_strokes_delay(CharacterSwingKind kind, int side, int fps)
    {
        var c = PlayerAt(side);
        var animator = c.GetComponent<Animator>()!;
        // Lets the idle animation run for a few frames, so the stroke starts from a player already
        // in motion and not from its first pose.
        HeadlessHost.Run(5, 1f / fps);

        // Must be set for the stroke to run through to contact; while it is cleared a serve stays
        // with the racket back, as the serve test shows.
        animator.SetBool(CharacterAnimation.SwingFinishBool, true);
        animator.SetTrigger(CharacterSwingTiming.Trigger(kind));
        RunFor(CharacterSwingTiming.DelayTillHit(kind), fps);

        float error = Vector3.Distance(RacketCentre(c), ExpectedContact(c, kind));
        _output.WriteLine($"{kind} side {side} at {fps} fps: {error * 1000f:0.000} mm from the contact point");
        Assert.True(error < Tolerance, $"{kind}: strings {error:0.000} m from the contact point");
        // The stroke must still be the current one at contact. A controller of another type yields
        // null here and fails the comparison.
        Assert.Equal(kind, c.GetComponent<Animator>()!.controller is CharacterAnimation a ? a.currentSwing : null);
    }

    [Fact]
    public void The_strings_are_well_away_from_the_contact_point_a_fifth_of_a_second_before_it()
    {
        foreach (var kind in Enum.GetValues<CharacterSwingKind>())
        {
            var c = PlayerAt(-1);
            var animator = c.GetComponent<Animator>()!;
            animator.SetBool(CharacterAnimation.SwingFinishBool, true);
            animator.SetTrigger(CharacterSwingTiming.Trigger(kind));
            // Stops 0.2 s short of contact, where the strings must be over 0.3 m away, ten times
            // the tolerance. This rules out a racket that simply rests at the contact point and
            // would pass the timing test.
            RunFor(CharacterSwingTiming.DelayTillHit(kind) - 0.2f, 60);
            Assert.True(Vector3.Distance(RacketCentre(c), ExpectedContact(c, kind)) > 0.3f, $"{kind} is at the ball too early");
            // Takes this player out of play before the next stroke is tried with a fresh one.
            c.SetActive(false);
        }
    }

    /// <summary>Sets a trigger in its own update on a chosen frame, as the player model does.</summary>
    private sealed class TriggerInUpdate : Component
    {
        public Animator? animator;
        public int framesToWait;
        public string trigger = "";
        /// <summary>
        /// Negative means not fired yet. Game time is not negative, so any stored time also stops
        /// Update from firing twice.
        /// </summary>
        public float firedAt = -1f;

        protected override void Update()
        {
            // The countdown comes last in the condition, so it only runs while an animator is set
            // and nothing has fired. With framesToWait at 3, three updates pass and the fourth
            // fires.
            if (animator == null || firedAt >= 0f || framesToWait-- > 0) return;
            animator.SetBool(CharacterAnimation.SwingFinishBool, true);
            animator.SetTrigger(trigger);
            firedAt = Time.time;
        }
    }

    [Theory]
    [InlineData(true, 60)]
    [InlineData(false, 60)]
    [InlineData(true, 30)]
    [InlineData(false, 30)]
    public void A_trigger_set_during_a_frame_times_the_stroke_from_that_frame_whichever_updates_first(bool driverFirst, int fps)
    {
        // The cases differ in whether the driver's object is created before or after the player's;
        // the stroke must be on time in both.
        GameObject? driverObject = driverFirst ? new GameObject("Driver") : null;
        var c = PlayerAt(-1);
        driverObject ??= new GameObject("Driver");
        var driver = driverObject.AddComponent<TriggerInUpdate>();
        driver.animator = c.GetComponent<Animator>();
        driver.framesToWait = 3;
        driver.trigger = CharacterSwingTiming.ForehandTrigger;

        float step = 1f / fps;
        HeadlessHost.RunUntil(() => driver.firedAt >= 0f, 10, step);
        // From the frame the trigger fired to the contact moment, stepped as the game steps.
        float remaining = CharacterSwingTiming.ForehandDelayTillHit - (Time.time - driver.firedAt);
        RunFor(remaining, fps);

        float error = Vector3.Distance(RacketCentre(c), ExpectedContact(c, CharacterSwingKind.Forehand));
        Assert.True(error < Tolerance, $"strings {error:0.000} m from the contact point");
    }

    [Fact]
    public void A_serve_waits_racket_back_until_it_may_finish_and_then_strikes_on_time()
    {
        // The player model tosses with "SwingFinish" cleared, allows the finish 0.5 s after the prepare time,
        // and strikes 0.5 s after the stroke's delay.
        var c = PlayerAt(-1);
        var animator = c.GetComponent<Animator>()!;
        animator.SetBool(CharacterAnimation.SwingFinishBool, false);
        animator.SetTrigger(CharacterSwingTiming.ServeTrigger);

        // Samples the racket 0.1 s after the prepare time and again 0.3 s later. Both moments lie
        // before the finish is allowed at 0.5 s, so the racket must not move between them.
        RunFor(CharacterSwingTiming.ServeTimeToPrepare + 0.1f, 60);
        var held = RacketCentre(c);
        RunFor(0.3f, 60);
        Assert.True(Vector3.Distance(RacketCentre(c), held) < 0.001f, "the racket moved while the serve was held");

        // Subtracting Time.time turns a moment counted from the trigger into the span still to
        // run, which takes the trigger as set at time zero. It also absorbs rounding from the
        // earlier runs.
        RunFor(CharacterSwingTiming.ServeTimeToPrepare + 0.5f - Time.time, 60);
        animator.SetBool(CharacterAnimation.SwingFinishBool, true);
        RunFor(CharacterSwingTiming.ServeDelayTillHit + 0.5f - Time.time, 60);

        float error = Vector3.Distance(RacketCentre(c), ExpectedContact(c, CharacterSwingKind.Serve));
        Assert.True(error < Tolerance, $"strings {error:0.000} m from the contact point");
    }

    [Fact]
    public void Strokes_follow_game_time_and_stand_still_while_it_is_paused()
    {
        var c = PlayerAt(-1);
        var animator = c.GetComponent<Animator>()!;
        animator.SetBool(CharacterAnimation.SwingFinishBool, true);
        animator.SetTrigger(CharacterSwingTiming.BackhandTrigger);
        RunFor(0.1f, 60);
        var before = RacketCentre(c);

        Time.timeScale = 0f;
        // The time scale is static, so it is restored even if a frame throws; otherwise time would
        // stay stopped for later code.
        try { HeadlessHost.Run(30); }
        finally { Time.timeScale = 1f; }
        Assert.True(Vector3.Distance(RacketCentre(c), before) < 1e-4f);

        // Only 0.1 s of the delay was used before the pause, and the 30 paused frames must not
        // count, so the full remainder is still to run.
        RunFor(CharacterSwingTiming.BackhandDelayTillHit - 0.1f, 60);
        Assert.True(Vector3.Distance(RacketCentre(c), ExpectedContact(c, CharacterSwingKind.Backhand)) < Tolerance);
    }

    [Fact]
    public void After_the_follow_through_the_player_is_back_in_the_ready_stance()
    {
        var c = PlayerAt(-1);
        var animator = c.GetComponent<Animator>()!;
        var anim = (CharacterAnimation)animator.controller!;
        animator.SetBool(CharacterAnimation.SwingFinishBool, true);
        animator.SetTrigger(CharacterSwingTiming.ForehandTrigger);
        HeadlessHost.Run(5);
        Assert.Equal(CharacterSwingKind.Forehand, anim.currentSwing);

        // The five frames already run come on top of this span, so the clip has ended with at
        // least 0.1 s to spare.
        RunFor(CharacterSwing.Get(CharacterSwingKind.Forehand).clip.length + 0.1f, 60);
        Assert.Null(anim.currentSwing);
        Assert.Equal(CharacterLocomotion.Stance.Ready, anim.stance);
    }

    /// <summary>
    /// The strafe speed gives Strafe or BackPedal depending on the back flag, and a speed that is
    /// not a number must leave the player standing.
    /// </summary>
    [Theory]
    [InlineData(CharacterAnimation.SpeedFloat, 8f, false, CharacterGait.Run)]
    [InlineData(CharacterAnimation.StrafeSpeedFloat, -3f, false, CharacterGait.Strafe)]
    [InlineData(CharacterAnimation.StrafeSpeedFloat, 3f, true, CharacterGait.BackPedal)]
    [InlineData(CharacterAnimation.SpeedFloat, float.NaN, false, CharacterGait.Still)]
    public void Movement_parameters_choose_the_gait_and_the_feet_move(string parameter, float value, bool back, CharacterGait gait)
    {
        var c = PlayerAt(-1);
        var animator = c.GetComponent<Animator>()!;
        var anim = (CharacterAnimation)animator.controller!;
        animator.SetFloat(parameter, value);
        animator.SetBool(CharacterAnimation.BackBool, back);
        var foot = c.transform.FindDeep("LeftFoot")!;
        var travelled = 0f;
        // Measured in the player's own space, so moving the whole body would not count as a step.
        var last = c.transform.InverseTransformPoint(foot.position);
        for (int i = 0; i < 40; i++)
        {
            HeadlessHost.Run(1);
            // Adds up the path frame by frame, since a foot that swings forward and back can end
            // near its start.
            travelled += Vector3.Distance(c.transform.InverseTransformPoint(foot.position), last);
            last = c.transform.InverseTransformPoint(foot.position);
        }
        Assert.Equal(gait, anim.gait);
        if (gait == CharacterGait.Still) Assert.True(travelled < 0.05f, $"the feet shuffled {travelled:0.00} m standing");
        else Assert.True(travelled > 0.3f, $"the feet moved only {travelled:0.00} m");
    }
}
