/*
 * Builds the parts of a character's body, its headwear and its racket as shared meshes, from shape
 * functions written in code. Each mesh property runs its function once, through Build, while the
 * static fields are initialised, and Build remembers the function beside the mesh it made.
 * DistantOf looks that function up later, runs it again with coarser curves and caches the
 * outcome, so only a mesh made by Build can get a coarser copy. The racket's meshes go through the
 * same Build and therefore share the same tables, which are guarded by locks.
 */
using Tennis.Game.Art;

namespace Tennis.Game.Players.Character;

/// <summary>
/// The body parts, each in the space of the joint that carries it (limbs hang along −y from their joint).
/// Built once and shared by every character; a look only changes the texture and colours on top.
/// </summary>
public static class CharacterBodyMeshes
{
    /// <summary>Each part's shape, kept to build its distant copy on demand.</summary>
    private static readonly Dictionary<Mesh, (string name, Action<MeshBuilder> shape)> _shapes = new();
    /// <summary>
    /// Keyed by the full mesh; the value is that same mesh when no smaller copy could be made, so
    /// the attempt is not repeated.
    /// </summary>
    private static readonly Dictionary<Mesh, Mesh> _distant = new();
    /// <summary>How much coarser the distant copies divide their curves than the full meshes.</summary>
    private const float DistantCoarseness = 0.5f;
    private const int Round = 10;
    /// <summary>
    /// Static initialisers run in textual order, so this and _shapes must stay above the mesh
    /// properties: Build locks _shapes, and Cap and the parts after it read Whole while they are
    /// being built.
    /// </summary>
    private static readonly UvRect Whole = new(0f, 0f, 1f, 1f);

    public static Mesh Pelvis { get; } = Build("Pelvis", b =>
        CharacterMeshes.Loft(b, new LoftRing[]
        {
            new(new Vector3(0f, 0.085f, 0f), 0.148f, 0.1f, 0f),
            new(new Vector3(0f, 0f, 0.005f), 0.165f, 0.112f, 0.45f),
            new(new Vector3(0f, -0.1f, 0f), 0.158f, 0.105f, 1f),
        }, Round, CharacterAtlas.Shorts, capEnd: true));

    /// <summary>
    /// Shares the Shirt cell with Chest: v runs from 1 at the hem to 0.6 here, and Chest carries on
    /// from 0.64 up to 0 at the neck.
    /// </summary>
    public static Mesh Waist { get; } = Build("Waist", b =>
        CharacterMeshes.Loft(b, new LoftRing[]
        {
            new(new Vector3(0f, -0.05f, 0.005f), 0.155f, 0.106f, 1f),
            new(new Vector3(0f, 0.21f, 0.01f), 0.16f, 0.104f, 0.6f),
        }, Round, CharacterAtlas.Shirt));

    public static Mesh Chest { get; } = Build("Chest", b =>
    {
        CharacterMeshes.Loft(b, new LoftRing[]
        {
            new(new Vector3(0f, -0.03f, 0.01f), 0.158f, 0.103f, 0.64f),
            new(new Vector3(0f, 0.1f, 0.012f), 0.18f, 0.118f, 0.36f),
            new(new Vector3(0f, 0.18f, 0f), 0.2f, 0.11f, 0.15f),
            new(new Vector3(0f, 0.225f, -0.005f), 0.13f, 0.085f, 0.05f),
            new(new Vector3(0f, 0.245f, -0.005f), 0.06f, 0.05f, 0f),
        }, Round, CharacterAtlas.Shirt, capEnd: true);
        // The shoulder caps take their colour from the sleeve end of the arm's cell, so they match
        // the UpperArm mesh that hangs from them.
        var sleeveTop = Sub(CharacterAtlas.UpperArm, 0f, CharacterAtlas.SleeveLength * 0.6f);
        foreach (float side in new[] { -1f, 1f })
            CharacterMeshes.Ellipsoid(b, new Vector3(0.183f * side, 0.175f, 0f), new Vector3(0.068f, 0.07f, 0.068f), 8, 5, sleeveTop);
    });

    public static Mesh Head { get; } = Build("Head", b =>
    {
        CharacterMeshes.Loft(b, new LoftRing[]
        {
            new(new Vector3(0f, -0.03f, 0f), 0.056f, 0.052f, 0.3f),
            new(new Vector3(0f, 0.1f, 0.005f), 0.05f, 0.047f, 0.6f),
        }, 8, CharacterAtlas.Skin);
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, 0.165f, 0.01f), new Vector3(0.094f, 0.118f, 0.108f), 14, 9, CharacterAtlas.Face);
        // Slightly larger than the face ellipsoid (0.1 against 0.094 across) so that it lies
        // outside it, and cut off at 0.4 so that the face stays bare.
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, 0.173f, -0.004f), new Vector3(0.1f, 0.122f, 0.113f), 14, 4, CharacterAtlas.Hair, 0f, 0.4f);
        // Set back so that only the rear shows: its front reaches z 0.062, buried behind the
        // face's 0.118, while its back reaches -0.122, beyond the face's -0.098.
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, 0.15f, -0.03f), new Vector3(0.096f, 0.11f, 0.092f), 12, 4, CharacterAtlas.Hair, 0.3f, 0.62f);
        CharacterMeshes.Box(b, new Vector3(0f, 0.148f, 0.118f), new Vector3(0.022f, 0.036f, 0.026f), Sub(CharacterAtlas.Skin, 0.1f, 0.2f));
        // Each ear is centred on the skull's side radius, 0.094, so half of its width is sunk into
        // the head.
        foreach (float side in new[] { -1f, 1f })
            CharacterMeshes.Box(b, new Vector3(0.094f * side, 0.16f, 0f), new Vector3(0.02f, 0.042f, 0.032f), Sub(CharacterAtlas.Skin, 0.1f, 0.2f));
    });

    /// <summary>
    /// The two rings 0.02 apart at SleeveLength make the step of the sleeve's hem. The last ring
    /// runs past the elbow and is thinner than the Forearm's first, so its end stays inside the
    /// forearm.
    /// </summary>
    public static Mesh UpperArm { get; } = Build("UpperArm", b =>
        CharacterMeshes.Limb(b, CharacterSkeleton.UpperArmLength, new[]
        {
            (0f, 0.064f, 0.064f), (0.2f, 0.06f, 0.062f), (CharacterAtlas.SleeveLength, 0.054f, 0.056f),
            (CharacterAtlas.SleeveLength + 0.02f, 0.046f, 0.05f), (1.05f, 0.04f, 0.044f),
        }, 8, CharacterAtlas.UpperArm));

    public static Mesh Forearm { get; } = Build("Forearm", b =>
        CharacterMeshes.Limb(b, CharacterSkeleton.ForearmLength, new[]
        {
            (-0.02f, 0.042f, 0.045f), (0.3f, 0.044f, 0.047f), (1f, 0.03f, 0.034f),
        }, 8, CharacterAtlas.Forearm));

    /// <summary>
    /// Both ellipsoids are centred on x = 0, so the shape is symmetrical and serves as a left or a
    /// right hand.
    /// </summary>
    public static Mesh Hand { get; } = Build("Hand", b =>
    {
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, -0.05f, 0.01f), new Vector3(0.03f, 0.055f, 0.046f), 8, 6, CharacterAtlas.Skin);
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, -0.035f, 0.048f), new Vector3(0.016f, 0.03f, 0.015f), 6, 4, CharacterAtlas.Skin);
    });

    /// <summary>
    /// The hem of the shorts is the step between the two rings at ShortsLegLength. The last ring
    /// has the same radii as the Shin's first (0.05, 0.056), which keeps the knee even; change them
    /// together.
    /// </summary>
    public static Mesh Thigh { get; } = Build("Thigh", b =>
        CharacterMeshes.Limb(b, CharacterSkeleton.ThighLength, new[]
        {
            (-0.06f, 0.088f, 0.094f), (CharacterAtlas.ShortsLegLength, 0.082f, 0.088f),
            (CharacterAtlas.ShortsLegLength + 0.01f, 0.072f, 0.078f), (0.72f, 0.062f, 0.068f), (1.02f, 0.05f, 0.056f),
        }, Round, CharacterAtlas.Thigh));

    public static Mesh Shin { get; } = Build("Shin", b =>
        CharacterMeshes.Limb(b, CharacterSkeleton.ShinLength, new[]
        {
            (-0.02f, 0.05f, 0.056f), (0.25f, 0.056f, 0.064f), (CharacterAtlas.SockTop, 0.042f, 0.046f), (1f, 0.036f, 0.04f),
        }, Round, CharacterAtlas.Shin));

    public static Mesh Shoe { get; } = Build("Shoe", b =>
    {
        CharacterMeshes.Box(b, new Vector3(0f, -0.02f, 0.035f), new Vector3(0.094f, 0.075f, 0.2f), CharacterAtlas.Shoe);
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, -0.03f, 0.13f), new Vector3(0.047f, 0.037f, 0.07f), 8, 5, CharacterAtlas.Shoe);
        // The sole's underside is at -0.067, level with the lowest point of the toe ellipsoid
        // above (-0.03 - 0.037).
        CharacterMeshes.Box(b, new Vector3(0f, -0.057f, 0.055f), new Vector3(0.102f, 0.02f, 0.275f), CharacterAtlas.Sole);
    });

    public static Mesh Cap { get; } = Build("Cap", b =>
    {
        // Fitted closely over the Head's hair: the cap's top is at 0.296 and the hair's at 0.295,
        // so a change to either needs a check of the other.
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, 0.178f, 0f), new Vector3(0.104f, 0.118f, 0.115f), 12, 4, Whole, 0f, 0.44f);
        CharacterMeshes.Box(b, new Vector3(0f, 0.205f, 0.15f), new Vector3(0.16f, 0.012f, 0.1f), Whole);
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, 0.297f, 0f), new Vector3(0.012f, 0.008f, 0.012f), 6, 3, Whole);
    });

    public static Mesh LongHair { get; } = Build("LongHair", b =>
    {
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, 0.172f, -0.006f), new Vector3(0.104f, 0.126f, 0.117f), 12, 5, Whole, 0f, 0.5f);
        CharacterMeshes.Ellipsoid(b, new Vector3(0f, 0.12f, -0.04f), new Vector3(0.104f, 0.125f, 0.09f), 12, 5, Whole, 0.25f, 0.8f);
        CharacterMeshes.Loft(b, new LoftRing[]
        {
            new(new Vector3(0f, 0.13f, -0.118f), 0.042f, 0.034f, 0f),
            new(new Vector3(0f, 0.04f, -0.13f), 0.036f, 0.03f, 0.5f),
            new(new Vector3(0f, -0.09f, -0.125f), 0.012f, 0.01f, 1f),
        }, 8, Whole, capEnd: true);
    });

    public static Mesh ShortHairBandana { get; } = Build("Bandana001", b => Bandana(b, 0f, 0.05f));
    public static Mesh LongHairBandana { get; } = Build("Bandana", b => Bandana(b, 0.007f, 0.11f));

    /// <summary>A band round the forehead, knotted at the back; <paramref name="grow"/> fits it over long hair.</summary>
    private static void Bandana(MeshBuilder b, float grow, float tailLength)
    {
        CharacterMeshes.Loft(b, new LoftRing[]
        {
            new(new Vector3(0f, 0.193f, 0.004f), 0.103f + grow, 0.116f + grow, 0f),
            new(new Vector3(0f, 0.236f, 0.0f), 0.093f + grow, 0.104f + grow, 1f),
        }, 12, Whole);
        CharacterMeshes.Box(b, new Vector3(0f, 0.212f, -0.113f - grow), new Vector3(0.04f, 0.034f, 0.03f), Whole);
        // Moving the centre down by half the length pins the top at y 0.205, whatever the length:
        // a tail of 0.05 spans 0.205 to 0.155. The second tail does the same from 0.21.
        CharacterMeshes.Box(b, new Vector3(0.018f, 0.205f - tailLength * 0.5f, -0.12f - grow), new Vector3(0.026f, tailLength, 0.008f), Whole);
        CharacterMeshes.Box(b, new Vector3(-0.016f, 0.21f - tailLength * 0.4f, -0.118f - grow), new Vector3(0.024f, tailLength * 0.8f, 0.008f), Whole);
    }

    /// <summary>The band of a cell between two fractions of its height.</summary>
    private static UvRect Sub(UvRect r, float vFrom, float vTo) => new(r.u0, r.v0 + (r.v1 - r.v0) * vFrom, r.u1, r.v0 + (r.v1 - r.v0) * vTo);

    /// <summary>
    /// The shape is kept and may run again for the distant copy, so it must give the same part each
    /// time and hold no one-off state.
    /// </summary>
    internal static Mesh Build(string name, Action<MeshBuilder> shape)
    {
        var b = new MeshBuilder("Character/" + name);
        shape(b);
        var mesh = b.Build();
        // The racket's class may initialise later than the body's, so entries can be added while
        // DistantOf is reading on another thread.
        lock (_shapes) _shapes[mesh] = (name, shape);
        return mesh;
    }

    /// <summary>
    /// The part with its curves divided half as finely, for players seen from afar: the same outline at a
    /// fraction of the triangles. The full mesh itself where there is nothing to save.
    /// </summary>
    public static Mesh DistantOf(Mesh full)
    {
        // Held during the whole build, so a part is built once and two calls cannot change the
        // shared coarseness under each other.
        lock (_distant)
        {
            if (_distant.TryGetValue(full, out var distant)) return distant;
            distant = full;
            (string name, Action<MeshBuilder> shape) source;
            // Taken inside the _distant lock. Build takes _shapes alone, so the opposite order,
            // which could deadlock, does not arise here.
            lock (_shapes)
                if (!_shapes.TryGetValue(full, out source)) source = default;
            if (source.shape != null)
            {
                var b = new MeshBuilder("Character/" + source.name + "/distant");
                // The shape function takes no detail argument, so the setting is passed through
                // this static. The finally resets it even when a shape throws, because Build does
                // not set it and would otherwise make coarse full meshes.
                CharacterMeshes.coarseness = DistantCoarseness;
                try { source.shape(b); }
                finally { CharacterMeshes.coarseness = 0f; }
                var built = b.Build();
                // A shape with no curves, such as the two quads of Strings, gains nothing from a
                // second build, so the full mesh is kept.
                if (built.vertexCount < full.vertexCount) distant = built;
            }
            _distant[full] = distant;
            return distant;
        }
    }
}

/// <summary>The racket, in its own space: the handle's grip at the origin, the shaft along +z, the strings facing ±x.</summary>
public static class CharacterRacketMeshes
{
    /// <summary>
    /// Measured to the centre line of the frame's tube; the outer edge lies a further 0.012 out.
    /// </summary>
    public const float HeadHalfLength = 0.165f;
    public const float HeadHalfWidth = 0.125f;

    public static Mesh Handle { get; } = CharacterBodyMeshes.Build("RacketHandle", b =>
    {
        b.AddCylinder(new Vector3(0f, 0f, -0.11f), new Vector3(0f, 0f, 0.085f), 0.017f, 8, null, capped: true, radiusTo: 0.015f);
        b.AddCylinder(new Vector3(0f, 0f, -0.115f), new Vector3(0f, 0f, -0.105f), 0.02f, 8, null, capped: true);
    });

    public static Mesh Frame { get; } = CharacterBodyMeshes.Build("RacketFrame", b =>
    {
        float centre = CharacterSkeleton.GripToStringCentre;
        // The two arms of the throat start inside the handle, which ends at 0.085, and stop just
        // inside the head's tube, so their ends are hidden.
        foreach (float side in new[] { -1f, 1f })
            b.AddCylinder(new Vector3(0f, 0f, 0.08f), new Vector3(0f, 0.055f * side, centre - HeadHalfLength + 0.03f), 0.011f, 6, null);
        // Ellipse does its own dividing, so the counts go through Divisions here for the distant
        // copy to come out coarser.
        Ellipse(b, new Vector3(0f, 0f, centre), HeadHalfWidth, HeadHalfLength, 0.012f,
            CharacterMeshes.Divisions(24, 8), CharacterMeshes.Divisions(6, 4));
    });

    public static Mesh Strings { get; } = CharacterBodyMeshes.Build("RacketStrings", b =>
    {
        // The edge is 0.006 inside the tube's centre line and so hidden in its 0.012 radius. The
        // corners are centred on the origin, whereas the frame's head is centred at
        // GripToStringCentre.
        float w = HeadHalfWidth - 0.006f, l = HeadHalfLength - 0.006f;
        Vector3 a = new(0f, -w, -l), c = new(0f, -w, l), d = new(0f, w, l), e = new(0f, w, -l);
        b.AddQuad(a, c, d, e, Vector3.UnitX, null);
        // The same corners in reverse with the opposite normal, so the strings have a face on both
        // sides.
        b.AddQuad(e, d, c, a, -Vector3.UnitX, null, new Vector2(1f, 0f), new Vector2(0f, 1f));
    });

    /// <summary>A round tube bent along an ellipse in the y-z plane: the racket's head frame.</summary>
    private static void Ellipse(MeshBuilder b, Vector3 centre, float halfY, float halfZ, float tube, int steps, int sides)
    {
        // The builder already holds the throat's vertices, so the triangle indices must be offset
        // by this count.
        int start = b.vertexCount;
        // Both loops include their end value: the seam's vertices are doubled so that the texture
        // coordinates can reach 1 there instead of wrapping back to 0.
        for (int i = 0; i <= steps; i++)
        {
            float a = MathF.Tau * i / steps;
            var onCurve = centre + new Vector3(0f, MathF.Cos(a) * halfY, MathF.Sin(a) * halfZ);
            // Dividing by the half axes gives the ellipse's true normal; the direction from the
            // centre would match it only on a circle.
            var outward = Mathf.Normalized(new Vector3(0f, MathF.Cos(a) / halfY, MathF.Sin(a) / halfZ));
            for (int s = 0; s <= sides; s++)
            {
                float t = MathF.Tau * s / sides;
                var n = outward * MathF.Cos(t) + Vector3.UnitX * MathF.Sin(t);
                b.AddVertex(onCurve + n * tube, n, new Vector2(i / (float)steps, s / (float)sides), null);
            }
        }
        for (int i = 0; i < steps; i++)
            for (int s = 0; s < sides; s++)
            {
                // q is the same point as p on the next ring. With 6 sides a ring has 7 vertices,
                // so for i = 1, s = 2, p is start + 9 and q is start + 16.
                int p = start + i * (sides + 1) + s, q = p + sides + 1;
                b.AddTriangle(p, q, p + 1);
                b.AddTriangle(p + 1, q, q + 1);
            }
    }
}
