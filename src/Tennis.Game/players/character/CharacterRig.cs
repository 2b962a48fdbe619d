namespace Tennis.Game.Players.Character;

/// <summary>
/// The joints of one character and how a <see cref="CharacterPose"/> is put on them: upper-body rotations as
/// given, legs bent so the feet land where the pose plants them, and the racket brought to the right fist.
/// </summary>
public sealed class CharacterRig : Component
{
    public readonly Transform[] joints = new Transform[CharacterSkeleton.JointCount];
    public Transform rightThigh = null!, rightShin = null!, rightFoot = null!;
    public Transform leftThigh = null!, leftShin = null!, leftFoot = null!;
    /// <summary>Follows the right fist; the racket itself hangs from the root so "Racket/RacketCenter" is found from it.</summary>
    public Transform racketGrip = null!;
    public Transform racket = null!;
    public Transform racketCenter = null!;
    /// <summary>"Bip001 L Finger1": where the ball sits before the toss.</summary>
    public Transform leftFinger = null!;

    public Transform this[CharacterJoint joint] => joints[(int)joint];

    public void ApplyPose(CharacterPose pose)
    {
        this[CharacterJoint.Hips].localPosition = pose.hips;
        for (int i = 0; i < joints.Length; i++) joints[i].localRotation = pose.rotations[i];
        SolveLeg(rightThigh, rightShin, rightFoot, pose.rightFoot, +1f);
        SolveLeg(leftThigh, leftShin, leftFoot, pose.leftFoot, -1f);
        SyncRacket();
    }

    public void SyncRacket()
    {
        var root = transform;
        racket.localPosition = root.InverseTransformPoint(racketGrip.position);
        racket.localRotation = Quaternion.Inverse(root.rotation) * racketGrip.rotation;
    }

    /// <summary>Two-bone leg: the knee bends forward over the toes (a little outward) to put the ankle on its spot.</summary>
    private void SolveLeg(Transform thigh, Transform shin, Transform foot, FootPlacement placement, float side)
    {
        const float l1 = CharacterSkeleton.ThighLength, l2 = CharacterSkeleton.ShinLength;
        var root = transform;
        var footRotation = root.rotation * Mathf.Euler(placement.pitch, placement.yaw, 0f);
        var hip = thigh.position;
        var toAnkle = root.TransformPoint(placement.ankle) - hip;
        float reach = toAnkle.Length();
        var along = reach > 1e-5f ? toAnkle / reach : -Vector3.UnitY;
        float d = Math.Clamp(reach, 0.12f, l1 + l2 - 1e-4f);

        var toes = Vector3.Transform(Vector3.UnitZ, footRotation) + Vector3.Transform(new Vector3(0.18f * side, 0f, 0f), root.rotation);
        var pole = toes - along * Vector3.Dot(toes, along);
        pole = pole.LengthSquared() > 1e-8f ? Vector3.Normalize(pole) : Vector3.Transform(Vector3.UnitZ, root.rotation);

        float cosHip = Math.Clamp((l1 * l1 + d * d - l2 * l2) / (2f * l1 * d), -1f, 1f);
        float sinHip = MathF.Sqrt(1f - cosHip * cosHip);
        var thighDir = along * cosHip + pole * sinHip;
        var knee = hip + thighDir * l1;
        var shinDir = Mathf.Normalized(hip + along * d - knee);

        thigh.rotation = Mathf.LookRotation(Front(pole, thighDir), -thighDir);
        shin.rotation = Mathf.LookRotation(Front(pole, shinDir), -shinDir);
        foot.rotation = footRotation;
    }

    /// <summary>The pole with the bone's own direction taken out: where the front of the limb faces.</summary>
    private static Vector3 Front(Vector3 pole, Vector3 bone)
    {
        var f = pole - bone * Vector3.Dot(pole, bone);
        return f.LengthSquared() > 1e-8f ? f : Vector3.Cross(bone, Vector3.UnitX);
    }
}
