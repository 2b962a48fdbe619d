/*
 * Builds the stances and stroke keys as CharacterPoseSpec objects, with stroke times in seconds
 * after the trigger. Every call makes new specs, so a caller can change its result without
 * touching another's. Within a stroke, most keys start as a clone of an earlier key and override
 * only what moves, so a field left unset carries over and an edit to an early key spreads to its
 * clones. CharacterSwing turns each list into a clip and re-solves the racket arm of the contact
 * key.
 */
namespace Tennis.Game.Players.Character;

/// <summary>The authored poses: the stances a player waits in and the keys of the three strokes (right-handed).</summary>
public static class CharacterStrokes
{
    /// <summary>Knees bent, weight forward, racket up in front with the left hand at its throat.</summary>
    public static CharacterPoseSpec Ready() => new()
    {
        hipsOffset = new Vector3(0f, -0.1f, -0.03f),
        hips = new Vector3(10f, 0f, 0f),
        spine = new Vector3(8f, 0f, 0f),
        chest = new Vector3(6f, 0f, 0f),
        head = new Vector3(-20f, 0f, 0f),
        rightShoulder = new Vector3(-38f, -8f, 14f),
        rightElbow = 70f,
        rightWrist = new Vector3(50f, 0f, 30f),
        leftShoulder = new Vector3(-42f, 12f, -8f),
        leftElbow = 88f,
        leftWrist = new Vector3(0f, 0f, 0f),
        leftFoot = new FootPlacement(-0.25f, 0.02f, -14f),
        rightFoot = new FootPlacement(0.25f, 0.02f, 14f),
    };

    /// <summary>Waiting for the opponent's serve: lower and wider than the ready stance.</summary>
    public static CharacterPoseSpec Receive()
    {
        var s = Ready();
        // Hips sit at 0.98 - 0.15 = 0.83 m, against 0.88 m when ready. No knee angle is authored:
        // the rig bends each leg from the distance between hip and planted ankle. Chest and arms
        // stay as Ready() set them.
        s.hipsOffset = new Vector3(0f, -0.15f, -0.05f);
        s.hips = new Vector3(14f, 0f, 0f);
        s.spine = new Vector3(10f, 0f, 0f);
        // Cancels most of the trunk's lean to keep the head nearly level: 14 + 10 + 6 - 26 leaves
        // 4 degrees, the same as 10 + 8 + 6 - 20 in Ready(). A change to the trunk's pitch needs a
        // matching change here.
        s.head = new Vector3(-26f, 0f, 0f);
        s.leftFoot = new FootPlacement(-0.33f, 0.04f, -18f);
        s.rightFoot = new FootPlacement(0.33f, 0.04f, 18f);
        return s;
    }

    /// <summary>At the baseline to serve: side-on, left shoulder to the net, ball and racket together in front.</summary>
    public static CharacterPoseSpec ServeStance() => new()
    {
        hipsOffset = new Vector3(0.02f, -0.03f, 0f),
        hips = new Vector3(2f, 55f, 0f),
        spine = new Vector3(4f, 10f, 0f),
        chest = new Vector3(3f, 12f, 0f),
        head = new Vector3(-8f, -62f, 0f),
        rightShoulder = new Vector3(-42f, -40f, 4f),
        rightElbow = 42f,
        rightWrist = new Vector3(0f, 0f, 20f),
        leftShoulder = new Vector3(-44f, -45f, -4f),
        leftElbow = 25f,
        leftFoot = new FootPlacement(-0.05f, 0.2f, 42f),
        rightFoot = new FootPlacement(0.28f, -0.2f, 88f),
    };

    /// <summary>
    /// Positive yaw turns the body towards the racket side. Hips, spine and chest yaw add up to
    /// roughly 80 degrees at the backswing, -2 at contact and -70 in the follow-through, while the
    /// head turns against them.
    /// </summary>
    public static IReadOnlyList<(float, CharacterPoseSpec)> Forehand()
    {
        var ready = Ready();
        // Needs its own instance: back is changed in place, while ready serves as both the first
        // and the last key.
        var back = Ready();
        back.hipsOffset = new Vector3(0.03f, -0.12f, -0.03f);
        back.hips = new Vector3(8f, 40f, 0f);
        back.spine = new Vector3(10f, 15f, -4f);
        back.chest = new Vector3(5f, 25f, 0f);
        back.head = new Vector3(-15f, -60f, 0f);
        back.rightShoulder = new Vector3(-10f, 55f, 70f);
        back.rightElbow = 45f;
        back.rightWrist = new Vector3(0f, 0f, 20f);
        back.leftShoulder = new Vector3(-85f, 60f, 0f);
        back.leftElbow = 15f;
        back.leftFoot = new FootPlacement(-0.2f, 0.12f, 20f);
        back.rightFoot = new FootPlacement(0.3f, -0.06f, 50f);

        // Clone copies the values of this moment, so back must be complete first. The right foot
        // is not set again and stays planted through contact.
        var hit = back.Clone();
        hit.hipsOffset = new Vector3(0.05f, -0.15f, 0f);
        hit.hips = new Vector3(8f, 8f, 0f);
        hit.spine = new Vector3(14f, 0f, -10f);
        hit.chest = new Vector3(6f, -10f, -6f);
        hit.head = new Vector3(-10f, 25f, 0f);
        // Shoulder and elbow are only a starting point here: CharacterReach.Solve looks for the
        // bend closest to this one that gives the needed distance to the strings, then turns the
        // shoulder onto the contact offset. Trunk and wrist are used as written, so they affect
        // whether the point can be reached.
        hit.rightShoulder = new Vector3(-20f, -10f, 62f);
        hit.rightElbow = 18f;
        hit.rightWrist = new Vector3(0f, 0f, 25f);
        hit.leftShoulder = new Vector3(-40f, 40f, -20f);
        hit.leftElbow = 40f;
        hit.leftFoot = new FootPlacement(-0.18f, 0.2f, 15f);

        // Copies the authored spec, not the solved pose, so the arm correction made for contact
        // does not carry over.
        var through = hit.Clone();
        through.hipsOffset = new Vector3(0.02f, -0.1f, 0.02f);
        through.hips = new Vector3(6f, -25f, 0f);
        through.spine = new Vector3(8f, -20f, 0f);
        through.chest = new Vector3(4f, -25f, 0f);
        through.head = new Vector3(-12f, 30f, 0f);
        through.rightShoulder = new Vector3(-130f, -50f, 20f);
        through.rightElbow = 95f;
        through.leftShoulder = new Vector3(-20f, 0f, -35f);
        through.leftElbow = 80f;
        // Raises the ankle to 0.065 + 0.03 = 0.095 m and points the toes 25 degrees down, so the
        // heel comes up.
        through.rightFoot = new FootPlacement(0.28f, -0.04f, 40f, 0.03f, 25f);

        // The contact key must use the shared constant: CharacterSwing.Build compares times
        // exactly and throws when none matches, so a rounded 0.394 would fail. Listing ready twice
        // is fine because each entry becomes its own pose.
        return new (float, CharacterPoseSpec)[]
        {
            (0f, ready), (0.2f, back), (CharacterSwingTiming.ForehandDelayTillHit, hit), (0.62f, through), (1f, ready),
        };
    }

    /// <summary>
    /// The turn runs opposite to the forehand: trunk yaw totals about -95 degrees at the backswing,
    /// -50 at contact and 40 in the follow-through.
    /// </summary>
    public static IReadOnlyList<(float, CharacterPoseSpec)> Backhand()
    {
        var ready = Ready();
        var back = Ready();
        back.hipsOffset = new Vector3(-0.03f, -0.12f, 0f);
        back.hips = new Vector3(8f, -45f, 0f);
        back.spine = new Vector3(10f, -20f, 5f);
        back.chest = new Vector3(5f, -30f, 0f);
        back.head = new Vector3(-15f, 55f, 0f);
        back.rightShoulder = new Vector3(-60f, -70f, 0f);
        back.rightElbow = 60f;
        back.rightWrist = new Vector3(10f, 0f, 35f);
        back.leftShoulder = new Vector3(-50f, -40f, -5f);
        back.leftElbow = 70f;
        back.leftFoot = new FootPlacement(-0.3f, -0.02f, -50f);
        back.rightFoot = new FootPlacement(0.12f, 0.15f, -10f);

        // Both feet and the right wrist carry over from back, so changing that wrist also shifts
        // the contact solve.
        var hit = back.Clone();
        hit.hipsOffset = new Vector3(-0.04f, -0.08f, 0f);
        hit.hips = new Vector3(6f, -25f, 0f);
        hit.spine = new Vector3(6f, -10f, 6f);
        hit.chest = new Vector3(2f, -15f, 4f);
        hit.head = new Vector3(-10f, 30f, 0f);
        hit.rightShoulder = new Vector3(-90f, -40f, 0f);
        hit.rightElbow = 40f;
        hit.leftShoulder = new Vector3(10f, 0f, -40f);
        hit.leftElbow = 30f;

        var through = hit.Clone();
        through.hipsOffset = new Vector3(0f, -0.06f, 0.02f);
        through.hips = new Vector3(4f, 10f, 0f);
        through.spine = new Vector3(4f, 10f, 0f);
        through.chest = new Vector3(0f, 20f, 0f);
        through.head = new Vector3(-10f, -10f, 0f);
        through.rightShoulder = new Vector3(-150f, 10f, 30f);
        through.rightElbow = 40f;
        through.leftShoulder = new Vector3(10f, 0f, -45f);
        through.leftElbow = 20f;
        through.leftFoot = new FootPlacement(-0.3f, -0.02f, -40f, 0.02f, 20f);

        // Contact time equals BackhandTimeToPrepare, so the contact key is also the point past
        // which the stroke needs "SwingFinish".
        return new (float, CharacterPoseSpec)[]
        {
            (0f, ready), (0.15f, back), (CharacterSwingTiming.BackhandDelayTillHit, hit), (0.55f, through), (0.95f, ready),
        };
    }

    public static IReadOnlyList<(float, CharacterPoseSpec)> Serve()
    {
        var stance = ServeStance();

        var down = stance.Clone();
        down.rightShoulder = new Vector3(-5f, 40f, 20f);
        down.rightElbow = 15f;
        down.leftShoulder = new Vector3(-10f, -20f, -5f);
        down.leftElbow = 10f;
        down.hipsOffset = new Vector3(0f, -0.05f, 0f);

        // Starts from stance, not down, so the lowered arms of down stay in that key alone.
        var toss = stance.Clone();
        toss.hipsOffset = new Vector3(-0.02f, -0.13f, 0f);
        toss.hips = new Vector3(-4f, 60f, 0f);
        toss.spine = new Vector3(-10f, 8f, 6f);
        toss.chest = new Vector3(-8f, 10f, 4f);
        toss.head = new Vector3(-35f, -55f, 0f);
        // Zero roll hangs the arm and negative roll raises the left one, so -168 is almost
        // straight up.
        toss.leftShoulder = new Vector3(0f, -20f, -168f);
        toss.leftElbow = 5f;
        toss.rightShoulder = new Vector3(-90f, 30f, 95f);
        toss.rightElbow = 95f;
        toss.rightWrist = new Vector3(0f, 0f, 0f);

        // Sits at ServeTimeToPrepare, the last moment the serve plays on its own, so this is the
        // pose to judge when a serve waits for "SwingFinish".
        var drop = toss.Clone();
        drop.hipsOffset = new Vector3(-0.02f, -0.15f, 0f);
        drop.spine = new Vector3(-14f, 4f, 6f);
        drop.chest = new Vector3(-10f, 0f, 4f);
        drop.rightShoulder = new Vector3(-90f, 20f, 150f);
        drop.rightElbow = 140f;
        drop.leftShoulder = new Vector3(-20f, -20f, -130f);
        drop.leftElbow = 20f;

        var hit = drop.Clone();
        hit.hipsOffset = new Vector3(0f, 0.02f, 0.02f);
        hit.hips = new Vector3(0f, 30f, 0f);
        hit.spine = new Vector3(0f, -5f, 8f);
        hit.chest = new Vector3(0f, -10f, 6f);
        hit.head = new Vector3(-40f, -15f, 0f);
        hit.rightShoulder = new Vector3(-10f, 0f, 168f);
        hit.rightElbow = 10f;
        hit.leftShoulder = new Vector3(-40f, -30f, -40f);
        hit.leftElbow = 60f;
        // Both heels leave the ground at contact, with ankles at 0.105 m and 0.115 m, while the
        // hips rise 0.02 m above standing.
        hit.leftFoot = new FootPlacement(-0.05f, 0.2f, 40f, 0.04f, 25f);
        hit.rightFoot = new FootPlacement(0.22f, -0.12f, 70f, 0.05f, 35f);

        var through = hit.Clone();
        through.hipsOffset = new Vector3(0f, -0.12f, 0.06f);
        through.hips = new Vector3(15f, -10f, 0f);
        through.spine = new Vector3(15f, -10f, 0f);
        through.chest = new Vector3(10f, -15f, 0f);
        through.head = new Vector3(-20f, 20f, 0f);
        through.rightShoulder = new Vector3(-30f, -60f, -10f);
        through.rightElbow = 25f;
        through.leftShoulder = new Vector3(-20f, 0f, -30f);
        through.leftElbow = 80f;
        through.leftFoot = new FootPlacement(-0.18f, 0.12f, 10f);
        // Brings the back foot forward, from z = -0.12 at contact to 0.16.
        through.rightFoot = new FootPlacement(0.2f, 0.16f, 20f, 0.05f, 30f);

        var ready = Ready();

        // Starts from the serve stance but ends in Ready().
        return new (float, CharacterPoseSpec)[]
        {
            (0f, stance), (0.22f, down), (0.42f, toss), (CharacterSwingTiming.ServeTimeToPrepare, drop),
            (CharacterSwingTiming.ServeDelayTillHit, hit), (1.25f, through), (1.65f, ready),
        };
    }
}
