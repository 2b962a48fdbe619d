/*
 * Hands out ready-made shapes in two ways: the properties build a mesh on first read and keep it,
 * while the methods build a new one at each call. Each method fills a fresh MeshBuilder with a
 * single shape and returns its result.
 */
namespace Tennis.Engine;

/// <summary>Basic shapes built in code, centred on the origin, one unit across unless said otherwise.</summary>
public static class PrimitiveMeshes
{
    /// <summary>
    /// Later reads return the same instance, so changing its arrays changes the shape for everyone
    /// who holds it.
    /// </summary>
    private static Mesh? _cube, _sphere, _quad, _cylinder, _disc;

    public static Mesh cube => _cube ??= Box(Vector3One);
    public static Mesh sphere => _sphere ??= Sphere(16, 12);
    /// <summary>A 1×1 square in the x-z plane facing +y.</summary>
    public static Mesh quad => _quad ??= Quad();
    /// <summary>Radius 0.5, height 1, along y.</summary>
    public static Mesh cylinder => _cylinder ??= Cylinder(16);
    /// <summary>Radius 0.5 in the x-z plane facing +y.</summary>
    public static Mesh disc => _disc ??= Disc(24);

    private static readonly System.Numerics.Vector3 Vector3One = System.Numerics.Vector3.One;

    public static Mesh Box(System.Numerics.Vector3 size)
    {
        var b = new MeshBuilder("box");
        b.AddBox(System.Numerics.Vector3.Zero, size, null);
        return b.Build();
    }

    /// <summary>
    /// Sphere(16, 12) gives 17 * 13 = 221 vertices and 16 * 12 * 2 = 384 triangles.
    /// </summary>
    public static Mesh Sphere(int segments, int rings)
    {
        var b = new MeshBuilder("sphere");
        b.AddSphere(System.Numerics.Vector3.Zero, 0.5f, segments, rings, null);
        return b.Build();
    }

    public static Mesh Cylinder(int segments)
    {
        var b = new MeshBuilder("cylinder");
        // With 16 segments the wall takes 34 vertices and each cap 18, 70 together.
        b.AddCylinder(new System.Numerics.Vector3(0, -0.5f, 0), new System.Numerics.Vector3(0, 0.5f, 0), 0.5f, segments, null, capped: true);
        return b.Build();
    }

    public static Mesh Quad()
    {
        var b = new MeshBuilder("quad");
        b.AddQuad(new(-0.5f, 0, -0.5f), new(-0.5f, 0, 0.5f), new(0.5f, 0, 0.5f), new(0.5f, 0, -0.5f), System.Numerics.Vector3.UnitY, null);
        return b.Build();
    }

    public static Mesh Disc(int segments)
    {
        var b = new MeshBuilder("disc");
        b.AddDisc(System.Numerics.Vector3.Zero, 0.5f, segments, null);
        return b.Build();
    }
}
