using Tennis.Game.Art;

namespace Tennis.Game.Players.Character;

/// <summary>One cross-section of a limb or body: an ellipse around a centre in the x-z plane.</summary>
public readonly record struct LoftRing(Vector3 centre, float radiusX, float radiusZ, float v);

/// <summary>Low-poly shapes for the characters, with texture coordinates into an atlas cell.</summary>
public static class CharacterMeshes
{
    /// <summary>
    /// How much coarser than written curves are divided while a mesh is built on this thread: 0 in full, 0.5 for
    /// a distant copy with half the divisions. Per thread, so that a distant copy being built never changes a
    /// full mesh built at the same time elsewhere.
    /// </summary>
    [ThreadStatic] internal static float coarseness;

    /// <summary>
    /// A count of divisions made coarser by <see cref="coarseness"/>, never under <paramref name="least"/>, and
    /// even, so that a shape divided around keeps a point on each side and stays symmetric.
    /// </summary>
    internal static int Divisions(int count, int least)
    {
        if (coarseness <= 0f) return count;
        int scaled = 2 * (int)MathF.Ceiling(count * (1f - coarseness) / 2f);
        return Math.Min(count, Math.Max(least, scaled));
    }

    /// <summary>
    /// A tube through rings, wrapping u once around (u = 0 at the back, 0.5 at the front) and v from the rings'
    /// own v. Closed ends are fans in the colour of the nearest ring.
    /// </summary>
    public static void Loft(MeshBuilder b, IReadOnlyList<LoftRing> rings, int segments, UvRect uv,
        bool capStart = false, bool capEnd = false, Color? color = null)
    {
        segments = Divisions(segments, 4);
        int start = b.vertexCount;
        for (int r = 0; r < rings.Count; r++)
        {
            var ring = rings[r];
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float a = -MathF.PI / 2f - u * MathF.Tau;   // starts at the back (−z), the front is at u = 0.5
                var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
                var p = ring.centre + new Vector3(dir.X * ring.radiusX, 0f, dir.Z * ring.radiusZ);
                var n = Mathf.Normalized(new Vector3(dir.X / MathF.Max(ring.radiusX, 1e-4f), 0f, dir.Z / MathF.Max(ring.radiusZ, 1e-4f)));
                b.AddVertex(p, n, uv.Map(u, ring.v), color);
            }
        }
        for (int r = 0; r + 1 < rings.Count; r++)
            for (int s = 0; s < segments; s++)
            {
                int i = start + r * (segments + 1) + s, j = i + segments + 1;
                b.AddTriangle(i, j, i + 1);
                b.AddTriangle(i + 1, j, j + 1);
            }
        if (capStart) Cap(b, rings[0], segments, uv, rings.Count > 1 && rings[1].centre.Y > rings[0].centre.Y ? -1f : 1f, color);
        if (capEnd) Cap(b, rings[^1], segments, uv, rings.Count > 1 && rings[^2].centre.Y > rings[^1].centre.Y ? -1f : 1f, color);
    }

    private static void Cap(MeshBuilder b, LoftRing ring, int segments, UvRect uv, float facing, Color? color)
    {
        var n = new Vector3(0f, facing, 0f);
        int centre = b.AddVertex(ring.centre, n, uv.Map(0.5f, ring.v), color);
        for (int s = 0; s <= segments; s++)
        {
            float u = s / (float)segments;
            float a = -MathF.PI / 2f - u * MathF.Tau;
            b.AddVertex(ring.centre + new Vector3(MathF.Cos(a) * ring.radiusX, 0f, MathF.Sin(a) * ring.radiusZ), n, uv.Map(u, ring.v), color);
        }
        for (int s = 0; s < segments; s++)
            if (facing > 0) b.AddTriangle(centre, centre + 2 + s, centre + 1 + s);
            else b.AddTriangle(centre, centre + 1 + s, centre + 2 + s);
    }

    /// <summary>A straight limb from y = 0 down to y = −length: radii at the listed fractions of its length.</summary>
    public static void Limb(MeshBuilder b, float length, IReadOnlyList<(float at, float radiusX, float radiusZ)> profile, int segments, UvRect uv,
        Vector3 offset = default)
    {
        var rings = profile.Select(p => new LoftRing(offset + new Vector3(0f, -p.at * length, 0f), p.radiusX, p.radiusZ, p.at)).ToList();
        Loft(b, rings, segments, uv, capStart: false, capEnd: false);
    }

    /// <summary>
    /// An ellipsoid, or the band of it between the latitudes <paramref name="vFrom"/> and <paramref name="vTo"/>
    /// (0 top, 1 bottom). u wraps from the back (u = 0) round to the front (u = 0.5), as the tubes do.
    /// </summary>
    public static void Ellipsoid(MeshBuilder b, Vector3 centre, Vector3 radii, int segments, int rings, UvRect uv,
        float vFrom = 0f, float vTo = 1f, Color? color = null)
    {
        segments = Divisions(segments, 4);
        rings = Divisions(rings, 2);
        int start = b.vertexCount;
        for (int r = 0; r <= rings; r++)
        {
            float v = vFrom + (vTo - vFrom) * r / rings;
            float phi = MathF.PI * v;
            for (int s = 0; s <= segments; s++)
            {
                float u = s / (float)segments;
                float a = -MathF.PI / 2f - u * MathF.Tau;
                var unit = new Vector3(MathF.Sin(phi) * MathF.Cos(a), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(a));
                var n = Mathf.Normalized(unit / radii);
                b.AddVertex(centre + unit * radii, n, uv.Map(u, v), color);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int i = start + r * (segments + 1) + s, j = i + segments + 1;
                b.AddTriangle(i, j, i + 1);
                b.AddTriangle(i + 1, j, j + 1);
            }
    }

    /// <summary>A box whose every face shows the whole of one atlas cell.</summary>
    public static void Box(MeshBuilder b, Vector3 centre, Vector3 size, UvRect uv, Color? color = null)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => centre + new Vector3(x * h.X, y * h.Y, z * h.Z);
        var lo = new Vector2(uv.u0, uv.v0);
        var hi = new Vector2(uv.u1, uv.v1);
        b.AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY, color, lo, hi);
        b.AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY, color, lo, hi);
        b.AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX, color, lo, hi);
        b.AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX, color, lo, hi);
        b.AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ, color, lo, hi);
        b.AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ, color, lo, hi);
    }
}
