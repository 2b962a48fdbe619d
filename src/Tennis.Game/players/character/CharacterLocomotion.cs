/*
 * Works out, frame by frame, the body pose of a player who stands, runs, side-steps or backs away.
 * Update advances the timers, writes a standing pose into _still and, while any movement weight
 * remains, a gait pose into _moving, then blends the two. Both are built in the one _scratch spec,
 * so each must be written out before the next begins. Timers, weight and gait carry over between
 * calls, so an instance serves one character and expects one Update per frame.
 */
namespace Tennis.Game.Players.Character;

/// <summary>How the character is moving over the court, as the animator's parameters tell it.</summary>
public enum CharacterGait { Still, Run, Strafe, BackPedal }

/// <summary>
/// The poses of standing and moving: the stances with their small bounce, the run cycle, side steps and the
/// back-pedal. Cycles advance with game time and with the speed the player moves at.
/// </summary>
public sealed class CharacterLocomotion
{
    public enum Stance { Ready, Receive, Serve }

    private readonly CharacterPoseSpec _ready = CharacterStrokes.Ready();
    private readonly CharacterPoseSpec _receive = CharacterStrokes.Receive();
    private readonly CharacterPoseSpec _serve = CharacterStrokes.ServeStance();
    private readonly CharacterPose _still = new(), _moving = new();
    /// <summary>The pose being worked out this frame, copied from a stance (reused, so a frame allocates nothing).</summary>
    private readonly CharacterPoseSpec _scratch = new();
    /// <summary>
    /// _clock counts seconds for the standing motion, _phase is the place in the gait cycle in
    /// radians, and _weight runs from 0 standing to 1 moving.
    /// </summary>
    private float _clock, _phase, _weight, _pace;
    private CharacterGait _gait = CharacterGait.Still;
    private float _direction = 1f;

    public Stance stance { get; set; } = Stance.Ready;
    /// <summary>
    /// Goes on naming the last movement while it fades out, and becomes Still only when the weight
    /// reaches 0.
    /// </summary>
    public CharacterGait gait => _gait;

    /// <summary>Advances the cycles and writes the pose. <paramref name="lateral"/> is signed, + to the character's right.</summary>
    public void Update(float dt, CharacterGait wanted, float pace, float lateral, CharacterPose into)
    {
        _clock += dt;
        // A stop leaves gait, pace and direction as they were, so the old cycle keeps running
        // while it fades. A lateral of 0 keeps the last side.
        if (wanted != CharacterGait.Still)
        {
            _gait = wanted;
            _pace = pace;
            if (lateral != 0f) _direction = MathF.Sign(lateral);
        }
        // At 7 per second a full change takes about 0.14 s, or nine frames at 60 a second.
        _weight = Mathf.MoveTowards(_weight, wanted == CharacterGait.Still ? 0f : 1f, dt * 7f);
        if (_weight <= 0f) _gait = CharacterGait.Still;

        var stanceSpec = stance switch { Stance.Receive => _receive, Stance.Serve => _serve, _ => _ready };
        Standing(stanceSpec, _still);
        if (_gait == CharacterGait.Still || _weight <= 0f) { into.CopyFrom(_still); return; }

        // Cadence is in cycles per second: a run at pace 5 gives 1.3 + 1.0 = 2.3, so a frame of
        // 1/60 s adds about 0.24 radians. A change of gait does not reset the phase.
        _phase = (_phase + MathF.Tau * Cadence(_gait, _pace) * dt) % MathF.Tau;
        switch (_gait)
        {
            case CharacterGait.Run: Run(_pace, _moving); break;
            case CharacterGait.Strafe: SideStep(_pace, _direction, _moving); break;
            default: BackPedal(_pace, _moving); break;
        }
        into.SetBlend(_still, _moving, Mathf.SmoothStep(0f, 1f, _weight));
    }

    private static float Cadence(CharacterGait gait, float pace) => gait switch
    {
        CharacterGait.Run => Math.Clamp(1.3f + 0.2f * pace, 1.3f, 3.2f),
        CharacterGait.Strafe => Math.Clamp(1.7f + 0.25f * pace, 1.7f, 3.4f),
        _ => Math.Clamp(1.5f + 0.2f * pace, 1.5f, 3f),
    };

    private void Standing(CharacterPoseSpec stanceSpec, CharacterPose into)
    {
        // Works on a copy, because the additions below would otherwise pile up in the stored
        // stance frame after frame.
        var s = _scratch.CopyFrom(stanceSpec);
        float bounce = MathF.Sin(_clock * MathF.Tau * 1.7f);
        switch (stance)
        {
            case Stance.Serve:
                s.chest += new Vector3(MathF.Sin(_clock * MathF.Tau * 0.35f) * 1.5f, 0f, 0f);
                break;
            case Stance.Receive:
                s.hipsOffset += new Vector3(MathF.Sin(_clock * MathF.Tau * 0.6f) * 0.04f, bounce * 0.02f, 0f);
                s.spine += new Vector3(0f, 0f, MathF.Sin(_clock * MathF.Tau * 0.6f) * -3f);
                break;
            default:
                s.hipsOffset += new Vector3(0f, bounce * 0.016f, 0f);
                s.head += new Vector3(bounce * 1.5f, 0f, 0f);
                break;
        }
        s.WriteTo(into);
    }

    private void Run(float pace, CharacterPose into)
    {
        float stride = Math.Clamp(0.2f + 0.04f * pace, 0.2f, 0.5f);
        float sin = MathF.Sin(_phase), cos = MathF.Cos(_phase);
        var s = _scratch.CopyFrom(_ready);
        // The shifted sine equals |cos|, so the hips rise twice a cycle: highest, at -0.045, as
        // the feet pass each other, and lowest, at -0.08, when they are furthest apart.
        s.hipsOffset = new Vector3(0f, -0.08f + 0.035f * MathF.Abs(MathF.Sin(_phase * 1f + MathF.PI / 2f)), 0.02f);
        // The turns about y cancel up the body, 8 - 6 - 8 + 6 = 0, so the head keeps facing ahead
        // while hips and chest twist.
        s.hips = new Vector3(12f, 8f * sin, 0f);
        s.spine = new Vector3(12f, -6f * sin, 0f);
        s.chest = new Vector3(6f, -8f * sin, 0f);
        s.head = new Vector3(-24f, 6f * sin, 0f);
        s.rightShoulder = new Vector3(-20f - 40f * sin, 0f, 12f);
        s.rightElbow = 85f;
        s.rightWrist = new Vector3(0f, 0f, 20f);
        s.leftShoulder = new Vector3(-20f + 40f * sin, 0f, -12f);
        s.leftElbow = 90f;
        // cos is the rate of change of sin, so it tells Stride which way the foot is moving. The
        // right foot gets both negated, which puts it half a cycle apart.
        s.leftFoot = Stride(-0.11f, stride * sin, cos, stride);
        s.rightFoot = Stride(0.11f, -stride * sin, -cos, stride);
        s.WriteTo(into);
    }

    /// <summary>A foot on its way round the cycle: on the ground while it moves back, lifted while it comes through.</summary>
    private static FootPlacement Stride(float x, float z, float forwardSpeed, float stride)
    {
        // At stride 0.4 the peak lift is 0.08 + 0.14 = 0.22; a foot moving back gets 0.
        float lift = MathF.Max(0f, forwardSpeed) * (0.08f + stride * 0.35f);
        float toeDown = z < 0f ? -z / stride * 30f : 0f;
        return new FootPlacement(x, z, 0f, lift, toeDown);
    }

    private void SideStep(float pace, float direction, CharacterPose into)
    {
        float sin = MathF.Sin(_phase), cos = MathF.Cos(_phase);
        // At pace 4 the gap swings between 0.27 and 0.53. The swing is capped at 0.16, so the feet
        // stay at least 0.24 apart and do not cross.
        float gap = 0.4f + Math.Clamp(0.05f + 0.02f * pace, 0.05f, 0.16f) * sin;
        var s = _scratch.CopyFrom(stance == Stance.Receive ? _receive : _ready);
        s.hipsOffset += new Vector3(direction * 0.03f * sin, -0.02f + 0.02f * MathF.Sin(_phase * 2f), 0f);
        s.hips += new Vector3(0f, direction * 6f, -direction * 3f * cos);
        s.spine += new Vector3(0f, 0f, direction * 3f);
        float lead = direction * gap * 0.5f, trail = -direction * gap * 0.5f;
        // The leading foot lifts while the gap widens and the trailing foot while it closes, so at
        // least one is down at any moment.
        var leadFoot = new FootPlacement(lead, 0.02f, direction * 14f, 0.07f * MathF.Max(0f, cos));
        var trailFoot = new FootPlacement(trail, 0.02f, -direction * 14f, 0.07f * MathF.Max(0f, -cos));
        if (direction > 0) { s.rightFoot = leadFoot; s.leftFoot = trailFoot; }
        else { s.leftFoot = leadFoot; s.rightFoot = trailFoot; }
        s.WriteTo(into);
    }

    private void BackPedal(float pace, CharacterPose into)
    {
        float stride = Math.Clamp(0.14f + 0.025f * pace, 0.14f, 0.3f);
        float sin = MathF.Sin(_phase), cos = MathF.Cos(_phase);
        var s = _scratch.CopyFrom(_ready);
        s.hipsOffset = new Vector3(0.02f * _direction, -0.08f + 0.025f * MathF.Abs(cos), -0.03f);
        s.hips = new Vector3(4f, 6f * sin, 0f);
        s.spine = new Vector3(2f, -4f * sin, 0f);
        s.chest = new Vector3(0f, 0f, 0f);
        s.head = new Vector3(-10f, 0f, 0f);
        // The feet travel forward under the body while planted, so the body goes backwards over them.
        s.leftFoot = BackStep(-0.14f, -stride * sin, -cos, stride);
        s.rightFoot = BackStep(0.14f, stride * sin, cos, stride);
        s.WriteTo(into);
    }

    private static FootPlacement BackStep(float x, float z, float backwardSpeed, float stride)
    {
        float lift = MathF.Max(0f, backwardSpeed) * (0.05f + stride * 0.3f);
        // The tilt is a fixed 15 while the foot is lifted, not graded by distance as in Stride.
        float toeDown = lift > 0f ? 15f : 0f;
        return new FootPlacement(x, z, 0f, lift, toeDown);
    }
}
