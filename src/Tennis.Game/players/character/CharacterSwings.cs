namespace Tennis.Game.Players.Character;

/// <summary>The strokes the character can play, numbered as the player model numbers its swings.</summary>
public enum CharacterSwingKind { Forehand = 0, Backhand = 1, Serve = 2 }

/// <summary>
/// When and where each stroke meets the ball. Offsets are from the character's root to the centre of the strings,
/// in the root's own frame (x right, y up, z forward), at <c>delayTillHit</c> seconds after the stroke's trigger.
/// </summary>
public static class CharacterSwingTiming
{
    public const float ForehandDelayTillHit = 0.39420003f;
    public const float BackhandDelayTillHit = 0.29848f;
    public const float ServeDelayTillHit = 0.90369093f;

    public const float ForehandTimeToPrepare = 0.39420003f;
    public const float BackhandTimeToPrepare = 0.29848f;
    public const float ServeTimeToPrepare = 0.68f;

    public static readonly Vector3 ForehandContactOffset = new(1.1010782f, 0.96014357f, 0.23884635f);
    public static readonly Vector3 BackhandContactOffset = new(-0.432728f, 1.5163615f, 0.070984595f);
    public static readonly Vector3 ServeContactOffset = new(0.034506194f, 2.3156548f, -0.15172076f);

    public const string ForehandTrigger = "Forehand";
    public const string BackhandTrigger = "Backhand";
    public const string ServeTrigger = "ThrowBallInAir";

    public static float DelayTillHit(CharacterSwingKind kind) => kind switch
    {
        CharacterSwingKind.Forehand => ForehandDelayTillHit,
        CharacterSwingKind.Backhand => BackhandDelayTillHit,
        _ => ServeDelayTillHit,
    };

    /// <summary>Until this long after the trigger the stroke plays on its own; past it only while "SwingFinish" holds.</summary>
    public static float TimeToPrepare(CharacterSwingKind kind) => kind switch
    {
        CharacterSwingKind.Forehand => ForehandTimeToPrepare,
        CharacterSwingKind.Backhand => BackhandTimeToPrepare,
        _ => ServeTimeToPrepare,
    };

    public static Vector3 ContactOffset(CharacterSwingKind kind) => kind switch
    {
        CharacterSwingKind.Forehand => ForehandContactOffset,
        CharacterSwingKind.Backhand => BackhandContactOffset,
        _ => ServeContactOffset,
    };

    public static string Trigger(CharacterSwingKind kind) => kind switch
    {
        CharacterSwingKind.Forehand => ForehandTrigger,
        CharacterSwingKind.Backhand => BackhandTrigger,
        _ => ServeTrigger,
    };
}

/// <summary>
/// A stroke's motion. Its contact key sits exactly at the stroke's delay and has the racket arm solved so the
/// strings' centre is on the contact offset; the keys around it are authored for the look of the stroke.
/// </summary>
public sealed class CharacterSwing
{
    private static readonly Lazy<CharacterSwing[]> _all = new(() => new[]
    {
        Build(CharacterSwingKind.Forehand, CharacterStrokes.Forehand()),
        Build(CharacterSwingKind.Backhand, CharacterStrokes.Backhand()),
        Build(CharacterSwingKind.Serve, CharacterStrokes.Serve()),
    });

    private CharacterSwing(CharacterSwingKind kind, CharacterClip clip)
    {
        this.kind = kind;
        this.clip = clip;
    }

    public CharacterSwingKind kind { get; }
    public CharacterClip clip { get; }
    public float delayTillHit => CharacterSwingTiming.DelayTillHit(kind);
    public float timeToPrepare => CharacterSwingTiming.TimeToPrepare(kind);

    public static CharacterSwing Get(CharacterSwingKind kind) => _all.Value[(int)kind];

    private static CharacterSwing Build(CharacterSwingKind kind, IReadOnlyList<(float time, CharacterPoseSpec spec)> keys)
    {
        float contact = CharacterSwingTiming.DelayTillHit(kind);
        var poses = new List<(float, CharacterPose)>();
        bool hasContact = false;
        foreach (var (time, spec) in keys)
        {
            var pose = spec.ToPose();
            if (time == contact)
            {
                float miss = CharacterReach.Solve(pose, CharacterSwingTiming.ContactOffset(kind));
                if (miss > 0.001f) Log.Error($"The {kind} contact key cannot reach its contact point: {miss:0.000} m short");
                hasContact = true;
            }
            poses.Add((time, pose));
        }
        if (!hasContact) throw new InvalidOperationException($"The {kind} stroke has no key at its contact time");
        return new CharacterSwing(kind, new CharacterClip(poses));
    }
}

/// <summary>Bends the racket arm of a pose so the centre of the strings lands on a point (root space).</summary>
public static class CharacterReach
{
    private const float MaxBend = 150f;

    /// <summary>Returns how far from the target the strings' centre ended (0 when the point is within reach).</summary>
    public static float Solve(CharacterPose pose, Vector3 target)
    {
        var (shoulder, _) = CharacterSkeleton.JointPose(pose, CharacterJoint.RightShoulder);
        float wanted = Vector3.Distance(target, shoulder);
        float authored = Bend(pose);

        // The elbow sets the distance from shoulder to strings; pick the bend nearest the authored one that gives it.
        float Error(float bend)
        {
            pose[CharacterJoint.RightElbow] = CharacterPoseSpec.Elbow(bend);
            return Vector3.Distance(CharacterSkeleton.StringCentre(pose), shoulder) - wanted;
        }
        float best = authored, bestError = MathF.Abs(Error(authored));
        for (float a = 0f; a < MaxBend; a += 2.5f)
        {
            float b = a + 2.5f, ea = Error(a), eb = Error(b);
            float bend = ea * eb <= 0f ? Bisect(Error, a, b) : (MathF.Abs(ea) < MathF.Abs(eb) ? a : b);
            float err = MathF.Abs(Error(bend));
            bool closer = err < bestError - 1e-5f || (err <= bestError + 1e-5f && MathF.Abs(bend - authored) < MathF.Abs(best - authored));
            if (closer) { best = bend; bestError = err; }
        }
        Error(best);

        // Then the shoulder turns the whole arm onto the target, which keeps that distance.
        var chestRot = CharacterSkeleton.JointPose(pose, CharacterJoint.Chest).rotation;
        var turn = FromTo(CharacterSkeleton.StringCentre(pose) - shoulder, target - shoulder);
        pose[CharacterJoint.RightShoulder] = Quaternion.Inverse(chestRot) * turn * chestRot * pose[CharacterJoint.RightShoulder];
        return Vector3.Distance(CharacterSkeleton.StringCentre(pose), target);
    }

    private static float Bend(CharacterPose pose)
    {
        var q = pose[CharacterJoint.RightElbow];
        return Math.Clamp(2f * MathF.Asin(Math.Clamp(-q.X * MathF.Sign(q.W == 0f ? 1f : q.W), -1f, 1f)) * Mathf.Rad2Deg, 0f, MaxBend);
    }

    private static float Bisect(Func<float, float> f, float a, float b)
    {
        float fa = f(a);
        for (int i = 0; i < 40; i++)
        {
            float m = 0.5f * (a + b), fm = f(m);
            if (fa * fm <= 0f) b = m; else { a = m; fa = fm; }
        }
        return 0.5f * (a + b);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var a = Mathf.Normalized(from);
        var b = Mathf.Normalized(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(a, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(a, Vector3.UnitY);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + dot));
    }
}
