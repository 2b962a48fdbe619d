/*
 * Collects vertices and triangle indices in growing lists and copies them into a Mesh at the end.
 * Shape methods append their vertices through AddVertex and join them by index with AddTriangle,
 * directly or by way of AddQuad and AddCap. Shapes add to what is already there, so several can
 * share one mesh, and their indices count from the list's length at the time they start. Build may
 * come at any point and leaves the lists as they are.
 */
using System.Numerics;

namespace Tennis.Engine;

/// <summary>Accumulates shapes into one mesh; vertex colours are optional per shape (white when omitted).</summary>
public sealed class MeshBuilder
{
    private readonly string _name;
    /// <summary>
    /// The first four lists run in parallel: entry i of each describes vertex i. Add to them only
    /// through AddVertex, or their lengths drift apart. The last list holds indices into them,
    /// three per triangle.
    /// </summary>
    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public MeshBuilder(string name) { _name = name; }
    public int vertexCount => _v.Count;

    /// <summary>
    /// Returns the new vertex's index, for use in AddTriangle. A missing colour is stored as white
    /// so that the colour list keeps pace with the positions.
    /// </summary>
    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv, Color? color)
    {
        _v.Add(position); _n.Add(normal); _uv.Add(uv); _c.Add(color ?? Color.white);
        return _v.Count - 1;
    }

    public void AddTriangle(int a, int b, int c) { _t.Add(a); _t.Add(b); _t.Add(c); }

    /// <summary>
    /// A flat four-cornered face; corners in order around the face, either way round. The triangles are wound
    /// so that the face's front is the side <paramref name="normal"/> points to.
    /// </summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color? color,
        Vector2? uvMin = null, Vector2? uvMax = null)
    {
        // Corner a takes the minimum of both coordinates and c the maximum; b pairs minimum x with
        // maximum y, and d the reverse.
        var u0 = uvMin ?? Vector2.Zero; var u1 = uvMax ?? Vector2.One;
        int i = AddVertex(a, normal, new(u0.X, u0.Y), color);
        AddVertex(b, normal, new(u0.X, u1.Y), color);
        AddVertex(c, normal, new(u1.X, u1.Y), color);
        AddVertex(d, normal, new(u1.X, u0.Y), color);
        // Only a, b and c decide the winding, so d should lie in their plane. For a (-0.5, 0,
        // -0.5), b (-0.5, 0, 0.5), c (0.5, 0, 0.5) the cross product is (0, 1, 0); with normal +y
        // the dot product is 1 and the order a, b, c is kept. Otherwise the last two indices of
        // both triangles swap.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) >= 0f) { AddTriangle(i, i + 1, i + 2); AddTriangle(i, i + 2, i + 3); }
        else { AddTriangle(i, i + 2, i + 1); AddTriangle(i, i + 3, i + 2); }
    }

    /// <summary>An axis-aligned box around <paramref name="center"/>.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color? color)
    {
        var h = size * 0.5f;
        // Turns corner signs into a position: for size (2, 1, 1) around the origin, P(-1, 1, 1) is
        // (-1, 0.5, 0.5).
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        // Faces share no vertices, which keeps the edges sharply shaded: 24 vertices and 12
        // triangles in total.
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY, color);
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), -Vector3.UnitY, color);
        AddQuad(P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1), -Vector3.UnitX, color);
        AddQuad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX, color);
        AddQuad(P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), P(-1, -1, 1), Vector3.UnitZ, color);
        AddQuad(P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), P(1, -1, -1), -Vector3.UnitZ, color);
    }

    /// <summary>
    /// Both counts are divisors and must be above zero.
    /// </summary>
    public void AddSphere(Vector3 center, float radius, int segments, int rings, Color? color)
    {
        int start = _v.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The extra column repeats the first position with u = 1, so the texture does not run
            // backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(center + n * radius, n, new Vector2(s / (float)segments, r / (float)rings), color);
            }
        }
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so b lies directly below a in the next row.
                // With 16 segments, r = 1 and s = 2 give a = start + 19 and b = start + 36. At the
                // poles a whole row falls on one point, and one triangle of each pair there has no
                // area.
                int a = start + r * (segments + 1) + s, b = a + segments + 1;
                AddTriangle(a, b, a + 1); AddTriangle(a + 1, b, b + 1);
            }
    }

    /// <summary>A round tube from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void AddCylinder(Vector3 from, Vector3 to, float radius, int segments, Color? color, bool capped = false, float? radiusTo = null)
    {
        var axis = to - from;
        float len = axis.Length();
        // A tube without length has no direction to divide out, so nothing is added, caps
        // included.
        if (len < 1e-6f) return;
        var dir = axis / len;
        // The cross product with y shrinks towards zero for a nearly vertical axis and could not
        // be normalized reliably, so x stands in.
        var side = MathF.Abs(dir.Y) < 0.99f ? Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) : Vector3.UnitX;
        var side2 = Vector3.Cross(dir, side);
        float r2 = radiusTo ?? radius;
        int start = _v.Count;
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            var n = side * MathF.Cos(a) + side2 * MathF.Sin(a);
            AddVertex(from + n * radius, n, new Vector2(s / (float)segments, 0), color);
            AddVertex(to + n * r2, n, new Vector2(s / (float)segments, 1), color);
        }
        for (int s = 0; s < segments; s++)
        {
            // Vertices alternate between the two ends: even offsets lie at from, odd ones at to.
            // Segment 2 uses start + 4 to start + 7.
            int i = start + s * 2;
            AddTriangle(i, i + 1, i + 3); AddTriangle(i, i + 3, i + 2);
        }
        if (!capped) return;
        AddCap(from, -dir, side, side2, radius, segments, color);
        AddCap(to, dir, side, side2, r2, segments, color);
    }

    /// <summary>
    /// Adds its own rim instead of reusing the tube's, whose normals point outwards from the axis
    /// rather than along it.
    /// </summary>
    private void AddCap(Vector3 c, Vector3 normal, Vector3 side, Vector3 side2, float radius, int segments, Color? color)
    {
        int center = AddVertex(c, normal, new Vector2(0.5f, 0.5f), color);
        for (int s = 0; s <= segments; s++)
        {
            float a = 2f * MathF.PI * s / segments;
            AddVertex(c + (side * MathF.Cos(a) + side2 * MathF.Sin(a)) * radius, normal, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)), color);
        }
        // The rim starts right after the centre and has segments + 1 vertices, so the last
        // triangle ends on index center + segments + 1.
        for (int s = 0; s < segments; s++) AddTriangle(center, center + 1 + s, center + 2 + s);
    }

    /// <summary>A flat disc in the x-z plane facing +y.</summary>
    public void AddDisc(Vector3 center, float radius, int segments, Color? color)
        => AddCap(center, Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ, radius, segments, color);

    public Mesh Build()
    {
        var m = new Mesh(_name)
        {
            vertices = _v.ToArray(),
            normals = _n.ToArray(),
            uv = _uv.ToArray(),
            colors = _c.ToArray(),
            triangles = _t.ToArray(),
        };
        // Normals and coordinates already match the vertex count, so Apply keeps them and only
        // raises the version.
        m.Apply();
        return m;
    }
}
