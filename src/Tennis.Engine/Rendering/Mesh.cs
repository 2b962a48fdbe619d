using System.Numerics;

namespace Tennis.Engine;

/// <summary>Triangles with normals, texture coordinates and optional vertex colours. Built in code.</summary>
public sealed class Mesh
{
    public Mesh(string name = "mesh") { this.name = name; }

    public string name { get; }
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[]? colors;
    public int[] triangles = Array.Empty<int>();
    public int version { get; private set; }
    public object? hostData { get; set; }

    public int vertexCount => vertices.Length;

    /// <summary>Call after changing the arrays.</summary>
    public void Apply()
    {
        if (normals.Length != vertices.Length) RecalculateNormals();
        if (uv.Length != vertices.Length) uv = new Vector2[vertices.Length];
        version++;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = vertices[triangles[i]]; var b = vertices[triangles[i + 1]]; var c = vertices[triangles[i + 2]];
            var face = Vector3.Cross(b - a, c - a);
            n[triangles[i]] += face; n[triangles[i + 1]] += face; n[triangles[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = Mathf.Normalized(n[i]);
        normals = n;
    }
}

/// <summary>How a surface looks: colour, optional texture by name, lit or not, transparent or not.</summary>
public sealed class Material
{
    public Material(Color color) { this.color = color; }
    public Color color;
    /// <summary>Resolved through <see cref="Resources"/> as a <see cref="Texture2D"/> when set.</summary>
    public string? textureName;
    public Texture2D? mainTexture;
    /// <summary>Repeats of the texture across the mesh's 0..1 coordinates.</summary>
    public Vector2 textureScale = Vector2.One;
    public bool unlit;
    public bool transparent;
    public bool castsShadow = true;
    /// <summary>
    /// Opaque surfaces draw lowest order first, near to far within an order. Large backdrops (stands, crowd) use
    /// <see cref="BackdropOrder"/> so that what stands in front of them hides their pixels before they are
    /// shaded; surfaces behind everything (ground, sky) use <see cref="SkyOrder"/> or more and are drawn last.
    /// </summary>
    public int drawOrder;
    /// <summary>
    /// Only the front of each face is drawn. For closed meshes and surfaces seen from one side, whose hidden
    /// faces would otherwise be shaded and then covered.
    /// </summary>
    public bool cullBackFaces;

    public const int BackdropOrder = 100;
    public const int SkyOrder = 200;

    public Texture2D? ResolveTexture()
    {
        if (mainTexture == null && textureName != null) mainTexture = Resources.Load<Texture2D>(textureName);
        return mainTexture;
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    /// <summary>A lighter mesh drawn instead of <see cref="mesh"/> when every camera is further than <see cref="distantBeyond"/>.</summary>
    public Mesh? distantMesh;
    public float distantBeyond = float.PositiveInfinity;

    private bool _showingDistant;

    /// <summary>
    /// The mesh to draw for a camera this far away. Coming back closer it switches at a tenth less than
    /// <see cref="distantBeyond"/>, so that a renderer hovering at that distance does not flicker between the two.
    /// </summary>
    public Mesh? MeshAt(float cameraDistance)
    {
        if (distantMesh == null) return mesh;
        _showingDistant = _showingDistant ? cameraDistance > distantBeyond * 0.9f : cameraDistance > distantBeyond;
        return _showingDistant ? distantMesh : mesh;
    }
    public Material material = new(Color.white);
    /// <summary>Transparent renderers draw after opaque ones, lowest order first.</summary>
    public int sortingOrder;
}

/// <summary>The scene's sun: a direction, a colour and the ambient light.</summary>
public sealed class Light : Component
{
    public Color color = new(1f, 0.97f, 0.9f);
    public float intensity = 1f;
    public Color ambient = new(0.42f, 0.45f, 0.52f);
    /// <summary>The light shines along the transform's forward.</summary>
    public System.Numerics.Vector3 direction => transform.forward;
}
