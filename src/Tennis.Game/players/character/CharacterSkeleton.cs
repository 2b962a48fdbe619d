namespace Tennis.Game.Players.Character;

/// <summary>The posed joints of the upper body, in parent order. Legs are not listed: they are solved to the feet.</summary>
public enum CharacterJoint
{
    Hips, Spine, Chest, Head,
    RightShoulder, RightElbow, RightWrist,
    LeftShoulder, LeftElbow, LeftWrist,
}

/// <summary>
/// Proportions of the character (about 1.8 m tall, feet at the origin, facing +z) and the forward kinematics of
/// its racket arm, shared by the rig and by the swing set-up that solves the contact poses.
/// </summary>
public static class CharacterSkeleton
{
    public const int JointCount = 10;

    /// <summary>Hips position of the upright bind pose, relative to the root.</summary>
    public static readonly Vector3 HipsBind = new(0f, 0.98f, 0f);

    public const float ThighLength = 0.44f;
    public const float ShinLength = 0.42f;
    /// <summary>Height of the ankle joint over the sole.</summary>
    public const float AnkleHeight = 0.065f;
    public const float UpperArmLength = 0.29f;
    public const float ForearmLength = 0.26f;

    private static readonly CharacterJoint?[] _parents =
    {
        null, CharacterJoint.Hips, CharacterJoint.Spine, CharacterJoint.Chest,
        CharacterJoint.Chest, CharacterJoint.RightShoulder, CharacterJoint.RightElbow,
        CharacterJoint.Chest, CharacterJoint.LeftShoulder, CharacterJoint.LeftElbow,
    };

    private static readonly Vector3[] _offsets =
    {
        HipsBind, new(0f, 0.08f, 0f), new(0f, 0.2f, 0f), new(0f, 0.24f, 0f),
        new(0.19f, 0.19f, 0f), new(0f, -UpperArmLength, 0f), new(0f, -ForearmLength, 0f),
        new(-0.19f, 0.19f, 0f), new(0f, -UpperArmLength, 0f), new(0f, -ForearmLength, 0f),
    };

    public static readonly Vector3 RightHipOffset = new(0.095f, -0.06f, 0f);
    public static readonly Vector3 LeftHipOffset = new(-0.095f, -0.06f, 0f);

    /// <summary>Where the racket handle sits in the right fist, and how it lies there.</summary>
    public static readonly Vector3 GripOffset = new(0f, -0.075f, 0.01f);
    public static readonly Quaternion GripRotation = Mathf.LookRotation(new Vector3(0f, -0.45f, 1f), new Vector3(0f, 1f, 0.45f));
    /// <summary>Centre of the strings along the racket's own +z from the grip.</summary>
    public const float GripToStringCentre = 0.46f;

    /// <summary>Where the ball sits in the left palm.</summary>
    public static readonly Vector3 PalmOffset = new(0.01f, -0.085f, 0.035f);

    public static CharacterJoint? Parent(CharacterJoint joint) => _parents[(int)joint];
    public static Vector3 Offset(CharacterJoint joint) => _offsets[(int)joint];

    /// <summary>Root-space position and rotation of every joint for a pose (the hips' offset is the pose's own).</summary>
    public static void Solve(CharacterPose pose, Span<Vector3> positions, Span<Quaternion> rotations)
    {
        for (int i = 0; i < JointCount; i++)
        {
            var parent = _parents[i];
            if (parent == null)
            {
                positions[i] = pose.hips;
                rotations[i] = pose.rotations[i];
                continue;
            }
            int p = (int)parent.Value;
            positions[i] = positions[p] + Vector3.Transform(_offsets[i], rotations[p]);
            rotations[i] = rotations[p] * pose.rotations[i];
        }
    }

    /// <summary>Root-space centre of the strings for a pose.</summary>
    public static Vector3 StringCentre(CharacterPose pose)
    {
        Span<Vector3> pos = stackalloc Vector3[JointCount];
        Span<Quaternion> rot = stackalloc Quaternion[JointCount];
        Solve(pose, pos, rot);
        int w = (int)CharacterJoint.RightWrist;
        var gripRot = rot[w] * GripRotation;
        return pos[w] + Vector3.Transform(GripOffset, rot[w]) + Vector3.Transform(new Vector3(0f, 0f, GripToStringCentre), gripRot);
    }

    /// <summary>Root-space position and rotation of one joint for a pose.</summary>
    public static (Vector3 position, Quaternion rotation) JointPose(CharacterPose pose, CharacterJoint joint)
    {
        Span<Vector3> pos = stackalloc Vector3[JointCount];
        Span<Quaternion> rot = stackalloc Quaternion[JointCount];
        Solve(pose, pos, rot);
        return (pos[(int)joint], rot[(int)joint]);
    }
}

/// <summary>Where a foot is planted: its ankle in root space and which way its toes point.</summary>
public struct FootPlacement
{
    public Vector3 ankle;
    /// <summary>Degrees about y, 0 along +z.</summary>
    public float yaw;
    /// <summary>Degrees the toes point down (heel lifted), as in a push-off.</summary>
    public float pitch;

    public FootPlacement(float x, float z, float yaw = 0f, float lift = 0f, float pitch = 0f)
    {
        ankle = new Vector3(x, CharacterSkeleton.AnkleHeight + lift, z);
        this.yaw = yaw;
        this.pitch = pitch;
    }

    public static FootPlacement Lerp(FootPlacement a, FootPlacement b, float t) => new()
    {
        ankle = Vector3.Lerp(a.ankle, b.ankle, t),
        yaw = a.yaw + (b.yaw - a.yaw) * t,
        pitch = a.pitch + (b.pitch - a.pitch) * t,
    };
}

/// <summary>One body pose: the hips' place, the upper-body joint rotations (local to their parents) and the feet.</summary>
public sealed class CharacterPose
{
    public Vector3 hips = CharacterSkeleton.HipsBind;
    public readonly Quaternion[] rotations = Enumerable.Repeat(Quaternion.Identity, CharacterSkeleton.JointCount).ToArray();
    public FootPlacement leftFoot = new(-0.12f, 0f);
    public FootPlacement rightFoot = new(0.12f, 0f);

    public Quaternion this[CharacterJoint joint]
    {
        get => rotations[(int)joint];
        set => rotations[(int)joint] = Quaternion.Normalize(value);
    }

    public void CopyFrom(CharacterPose other)
    {
        hips = other.hips;
        Array.Copy(other.rotations, rotations, rotations.Length);
        leftFoot = other.leftFoot;
        rightFoot = other.rightFoot;
    }

    public CharacterPose Clone()
    {
        var p = new CharacterPose();
        p.CopyFrom(this);
        return p;
    }

    /// <summary>Blends into this pose: <paramref name="a"/> at t = 0 to <paramref name="b"/> at t = 1.</summary>
    public void SetBlend(CharacterPose a, CharacterPose b, float t)
    {
        t = Mathf.Clamp01(t);
        hips = Vector3.Lerp(a.hips, b.hips, t);
        for (int i = 0; i < rotations.Length; i++) rotations[i] = Quaternion.Slerp(a.rotations[i], b.rotations[i], t);
        leftFoot = FootPlacement.Lerp(a.leftFoot, b.leftFoot, t);
        rightFoot = FootPlacement.Lerp(a.rightFoot, b.rightFoot, t);
    }
}
