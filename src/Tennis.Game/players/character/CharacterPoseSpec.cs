namespace Tennis.Game.Players.Character;

/// <summary>
/// A pose as it is authored: Euler angles in degrees (x pitch, y yaw, z roll) per joint, elbows as a bend, the hips
/// as an offset from standing. Arms hang along −y in the bind pose: for the right arm +z raises it to the side, −y
/// swings it forward; for the left arm −z and +y do the same. A positive x on the spine leans forward.
/// </summary>
public sealed class CharacterPoseSpec
{
    public Vector3 hipsOffset;
    public Vector3 hips, spine, chest, head;
    public Vector3 rightShoulder, rightWrist;
    public float rightElbow;
    public Vector3 leftShoulder, leftWrist;
    public float leftElbow;
    public FootPlacement leftFoot = new(-0.13f, 0f, -8f);
    public FootPlacement rightFoot = new(0.13f, 0f, 8f);

    public CharacterPoseSpec Clone() => (CharacterPoseSpec)MemberwiseClone();

    /// <summary>Makes this a copy of <paramref name="other"/>, field by field, as <see cref="Clone"/> would.</summary>
    public CharacterPoseSpec CopyFrom(CharacterPoseSpec other)
    {
        hipsOffset = other.hipsOffset;
        hips = other.hips; spine = other.spine; chest = other.chest; head = other.head;
        rightShoulder = other.rightShoulder; rightWrist = other.rightWrist; rightElbow = other.rightElbow;
        leftShoulder = other.leftShoulder; leftWrist = other.leftWrist; leftElbow = other.leftElbow;
        leftFoot = other.leftFoot; rightFoot = other.rightFoot;
        return this;
    }

    public CharacterPose ToPose()
    {
        var p = new CharacterPose();
        WriteTo(p);
        return p;
    }

    public void WriteTo(CharacterPose p)
    {
        p.hips = CharacterSkeleton.HipsBind + hipsOffset;
        p.leftFoot = leftFoot;
        p.rightFoot = rightFoot;
        p[CharacterJoint.Hips] = Mathf.Euler(hips);
        p[CharacterJoint.Spine] = Mathf.Euler(spine);
        p[CharacterJoint.Chest] = Mathf.Euler(chest);
        p[CharacterJoint.Head] = Mathf.Euler(head);
        p[CharacterJoint.RightShoulder] = Mathf.Euler(rightShoulder);
        p[CharacterJoint.RightElbow] = Elbow(rightElbow);
        p[CharacterJoint.RightWrist] = Mathf.Euler(rightWrist);
        p[CharacterJoint.LeftShoulder] = Mathf.Euler(leftShoulder);
        p[CharacterJoint.LeftElbow] = Elbow(leftElbow);
        p[CharacterJoint.LeftWrist] = Mathf.Euler(leftWrist);
    }

    /// <summary>The elbow is a hinge: a bend brings the forearm forward of the upper arm.</summary>
    public static Quaternion Elbow(float bendDegrees) => Mathf.Euler(-Math.Clamp(bendDegrees, 0f, 155f), 0f, 0f);
}
