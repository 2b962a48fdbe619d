/*
 * Assembles a player as a tree of transforms and records them in a CharacterRig for the animation
 * to drive. Create makes the root and rig, then body, headwear and racket, and adds the animator
 * once the rig is filled. The order matters: headwear hangs from the head joint that BuildBody
 * makes, and BuildRacket ends by syncing a rig whose grip BuildBody has set. CharacterLook later
 * finds the body and headwear by the name constants, which tie the two classes together.
 */
using Tennis.Game.Art;

namespace Tennis.Game.Players.Character;

/// <summary>
/// Builds a tennis player: a jointed low-poly body about 1.8 m tall, feet at the root and facing +z, with an
/// <see cref="Animator"/> driven by <see cref="CharacterAnimation"/>. Every body part shares the body material of
/// "Player" (the hips), so a look's body texture dresses the whole figure; cap, hair and bandanas have their own.
/// </summary>
public static class CharacterFactory
{
    /// <summary>
    /// CharacterLook.SetLook searches for this name and puts the kit texture on the renderer it
    /// finds there, so the hips joint must carry both the name and the shared body material.
    /// </summary>
    public const string BodyName = "Player";
    public const string CapName = "Cap";
    public const string HairName = "Hair";
    /// <summary>
    /// A look shows at most one bandana: SetLook picks this one for short hair and the next for
    /// long hair, and switches the other off.
    /// </summary>
    public const string ShortHairBandanaName = "Bandana001";
    public const string LongHairBandanaName = "Bandana";
    public const string RacketName = "Racket";
    public const string RacketCenterName = "RacketCenter";
    public const string LeftFingerName = "Bip001 L Finger1";
    /// <summary>
    /// Also the default in LookDescriptor; the texture prefix is added where the name is used, so
    /// it is left out here.
    /// </summary>
    public const string DefaultBodyTexture = "classic-white";

    private static readonly Color DefaultRacketColor = Color.FromHex("#D23A2A");

    /// <summary>A character in the default kit, racket in the right hand, standing ready.</summary>
    public static GameObject Create(string name = "Character", Color? racketColor = null, Transform? parent = null)
    {
        var root = new GameObject(name, parent);
        var rig = root.AddComponent<CharacterRig>();
        var body = new Material(Color.white) { textureName = CharacterTextures.Prefix + DefaultBodyTexture, cullBackFaces = true };

        BuildBody(rig, root.transform, body);
        BuildHeadwear(rig[CharacterJoint.Head]);
        BuildRacket(rig, root.transform, racketColor ?? DefaultRacketColor);

        var animator = root.AddComponent<Animator>();
        animator.controller = new CharacterAnimation(animator, rig);
        return root;
    }

    private static Transform Joint(string name, Transform parent, Vector3 localPosition)
    {
        var t = new GameObject(name, parent).transform;
        t.localPosition = localPosition;
        return t;
    }

    /// <summary>
    /// Further than this from the camera a player stands under a fifth of a 720-line picture, and the distant
    /// meshes, with half the divisions, look the same.
    /// </summary>
    public const float DistantBeyond = 9f;

    private static void Show(Transform t, Mesh mesh, Material material)
    {
        var r = t.gameObject.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.distantMesh = CharacterBodyMeshes.DistantOf(mesh);
        r.distantBeyond = DistantBeyond;
        r.material = material;
    }

    private static void BuildBody(CharacterRig rig, Transform root, Material body)
    {
        var j = rig.joints;
        j[(int)CharacterJoint.Hips] = Joint(BodyName, root, CharacterSkeleton.HipsBind);
        // Values come in ascending numeric order, so a joint must have a higher number than its
        // parent, or the parent's slot would still be empty when it is read. The hips are made
        // beforehand because they have no parent joint to look up.
        foreach (CharacterJoint joint in Enum.GetValues<CharacterJoint>())
        {
            if (joint == CharacterJoint.Hips) continue;
            var parent = j[(int)CharacterSkeleton.Parent(joint)!.Value];
            j[(int)joint] = Joint(joint.ToString(), parent, CharacterSkeleton.Offset(joint));
        }

        Show(j[(int)CharacterJoint.Hips], CharacterBodyMeshes.Pelvis, body);
        Show(j[(int)CharacterJoint.Spine], CharacterBodyMeshes.Waist, body);
        Show(j[(int)CharacterJoint.Chest], CharacterBodyMeshes.Chest, body);
        Show(j[(int)CharacterJoint.Head], CharacterBodyMeshes.Head, body);
        foreach (var (shoulder, elbow, wrist) in new[]
        {
            (CharacterJoint.RightShoulder, CharacterJoint.RightElbow, CharacterJoint.RightWrist),
            (CharacterJoint.LeftShoulder, CharacterJoint.LeftElbow, CharacterJoint.LeftWrist),
        })
        {
            Show(j[(int)shoulder], CharacterBodyMeshes.UpperArm, body);
            Show(j[(int)elbow], CharacterBodyMeshes.Forearm, body);
            Show(j[(int)wrist], CharacterBodyMeshes.Hand, body);
        }

        // Leg transforms go into rig fields of their own, not the joint array; a pose describes
        // each leg by a FootPlacement.
        var hips = j[(int)CharacterJoint.Hips];
        (rig.rightThigh, rig.rightShin, rig.rightFoot) = Leg("Right", hips, CharacterSkeleton.RightHipOffset, body);
        (rig.leftThigh, rig.leftShin, rig.leftFoot) = Leg("Left", hips, CharacterSkeleton.LeftHipOffset, body);

        rig.racketGrip = Joint("RacketGrip", j[(int)CharacterJoint.RightWrist], CharacterSkeleton.GripOffset);
        rig.racketGrip.localRotation = CharacterSkeleton.GripRotation;
        rig.leftFinger = Joint(LeftFingerName, j[(int)CharacterJoint.LeftWrist], CharacterSkeleton.PalmOffset);
    }

    private static (Transform thigh, Transform shin, Transform foot) Leg(string side, Transform hips, Vector3 offset, Material body)
    {
        // Each bone hangs straight down from the one above: the shin starts one thigh length below
        // the hip, the foot one shin length below the knee.
        var thigh = Joint(side + "Thigh", hips, offset);
        var shin = Joint(side + "Shin", thigh, new Vector3(0f, -CharacterSkeleton.ThighLength, 0f));
        var foot = Joint(side + "Foot", shin, new Vector3(0f, -CharacterSkeleton.ShinLength, 0f));
        Show(thigh, CharacterBodyMeshes.Thigh, body);
        Show(shin, CharacterBodyMeshes.Shin, body);
        Show(foot, CharacterBodyMeshes.Shoe, body);
        return (thigh, shin, foot);
    }

    private static void BuildHeadwear(Transform head)
    {
        // All four start hidden, so a new character is bareheaded until SetLook shows a part,
        // which also replaces the colour given here.
        Part(head, CapName, CharacterBodyMeshes.Cap, Color.white, active: false);
        Part(head, HairName, CharacterBodyMeshes.LongHair, new Color(0.3f, 0.2f, 0.12f), active: false);
        Part(head, ShortHairBandanaName, CharacterBodyMeshes.ShortHairBandana, Color.white, active: false);
        Part(head, LongHairBandanaName, CharacterBodyMeshes.LongHairBandana, Color.white, active: false);
    }

    private static void Part(Transform parent, string name, Mesh mesh, Color color, bool active)
    {
        var t = Joint(name, parent, Vector3.Zero);
        // Each part gets a material of its own, so recolouring the cap leaves hair and bandanas
        // alone.
        Show(t, mesh, new Material(color) { cullBackFaces = true });
        t.gameObject.SetActive(active);
    }

    private static void BuildRacket(CharacterRig rig, Transform root, Color frameColor)
    {
        // The racket is a child of the root, not of the wrist, so the arm's movement does not
        // carry it along by itself.
        rig.racket = Joint(RacketName, root, Vector3.Zero);
        Show(rig.racket, CharacterRacketMeshes.Frame, new Material(frameColor) { cullBackFaces = true });
        var grip = Joint("Grip", rig.racket, Vector3.Zero);
        Show(grip, CharacterRacketMeshes.Handle, new Material(new Color(0.16f, 0.16f, 0.18f)) { cullBackFaces = true });
        rig.racketCenter = Joint(RacketCenterName, rig.racket, new Vector3(0f, 0f, CharacterSkeleton.GripToStringCentre));
        Show(rig.racketCenter, CharacterRacketMeshes.Strings,
            new Material(Color.white) { textureName = CharacterTextures.StringsTexture, transparent = true, castsShadow = false });
        // Comes last, when the rig holds both the grip under the right wrist and the racket.
        rig.SyncRacket();
    }
}
