using System.Numerics;
using Raylib_cs;
using EngineMaterial = Tennis.Engine.Material;
using MeshRenderer = Tennis.Engine.MeshRenderer;

namespace Tennis.Desktop;

/// <summary>
/// One draw of the frame: either a single renderer, or a batch of small renderers that share a material
/// and were merged into one mesh this frame.
/// </summary>
public readonly struct DrawItem
{
    public DrawItem(MeshRenderer renderer, Tennis.Engine.Mesh mesh)
    {
        this.renderer = renderer;
        this.mesh = mesh;
        batch = null;
        material = renderer.material;
        layer = renderer.gameObject.layer;
        position = renderer.transform.position;
    }

    public DrawItem(DynamicBatch batch)
    {
        renderer = null;
        mesh = null;
        this.batch = batch;
        material = batch.material;
        layer = batch.layer;
        position = batch.position;
    }

    public readonly MeshRenderer? renderer;
    /// <summary>The renderer's mesh chosen for this frame: its own, or its distant one.</summary>
    public readonly Tennis.Engine.Mesh? mesh;
    public readonly DynamicBatch? batch;
    public readonly EngineMaterial material;
    public readonly int layer;
    public readonly Vector3 position;
}

/// <summary>
/// Renderers sharing one material instance, merged into a single mesh in world space each frame. A character's
/// body is a dozen rigid parts with one material: drawn one by one they cost a dozen draw calls per pass, and
/// on a software renderer each call costs tens of microseconds.
/// </summary>
public sealed class DynamicBatch : IDisposable
{
    public DynamicBatch(EngineMaterial material, int layer)
    {
        this.material = material;
        this.layer = layer;
    }

    public readonly EngineMaterial material;
    public readonly int layer;
    public Vector3 position { get; private set; }
    internal readonly List<(MeshRenderer renderer, Tennis.Engine.Mesh mesh)> members = new();
    internal int memberVertices;
    private readonly List<(MeshRenderer renderer, Tennis.Engine.Mesh mesh, int meshVersion)> _built = new();
    private Raylib_cs.Mesh _mesh;
    private bool _uploaded;
    internal int idleFrames;
    /// <summary>How many times the merged mesh was laid down anew (its triangles change only then).</summary>
    internal int builds;

    public Raylib_cs.Mesh mesh => _mesh;

    /// <summary>Brings the merged mesh up to date with the members' current poses.</summary>
    public unsafe void Update()
    {
        position = members[0].renderer.transform.position;
        if (!SameMembersAsBuilt()) Rebuild();
        var vertices = _mesh.VerticesAs<Vector3>();
        var normals = _mesh.NormalsAs<Vector3>();
        int at = 0;
        foreach (var (member, source) in members)
        {
            var toWorld = member.transform.localToWorldMatrix;
            Matrix4x4.Invert(toWorld, out var inverse);
            var normalMatrix = Matrix4x4.Transpose(inverse);
            var sourceVertices = source.vertices;
            for (int i = 0; i < sourceVertices.Length; i++, at++)
            {
                vertices[at] = Vector3.Transform(sourceVertices[i], toWorld);
                var n = Vector3.TransformNormal(GpuCache.NormalAt(source, i), normalMatrix);
                float length = n.Length();
                normals[at] = length > 1e-8f ? n / length : Vector3.UnitY;
            }
        }
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _mesh.VertexCount * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, _mesh.VertexCount * sizeof(Vector3), 0);
    }

    private bool SameMembersAsBuilt()
    {
        if (!_uploaded || _built.Count != members.Count) return false;
        for (int i = 0; i < members.Count; i++)
            if (!ReferenceEquals(_built[i].renderer, members[i].renderer) || !ReferenceEquals(_built[i].mesh, members[i].mesh)
                || _built[i].meshVersion != members[i].mesh.version) return false;
        return true;
    }

    private void Rebuild()
    {
        Unload();
        _built.Clear();
        int vertexCount = 0, indexCount = 0;
        foreach (var (member, mesh) in members)
        {
            _built.Add((member, mesh, mesh.version));
            vertexCount += mesh.vertexCount;
            indexCount += mesh.triangles.Length;
        }
        _mesh = new Raylib_cs.Mesh(vertexCount, indexCount / 3);
        _mesh.AllocVertices(); _mesh.AllocNormals(); _mesh.AllocTexCoords(); _mesh.AllocColors(); _mesh.AllocIndices();
        var uvs = _mesh.TexCoordsAs<Vector2>();
        var colors = _mesh.ColorsAs<Raylib_cs.Color>();
        var indices = _mesh.IndicesAs<ushort>();
        int vertexBase = 0, index = 0;
        foreach (var (_, source) in members)
        {
            for (int i = 0; i < source.vertexCount; i++)
            {
                uvs[vertexBase + i] = GpuCache.UvAt(source, i);
                colors[vertexBase + i] = GpuCache.ColorAt(source, i);
            }
            foreach (int t in source.triangles) indices[index++] = (ushort)(vertexBase + t);
            vertexBase += source.vertexCount;
        }
        Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
        builds++;
    }

    private void Unload()
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        _uploaded = false;
    }

    public void Dispose() => Unload();
}

/// <summary>
/// Turns the frame's renderers into draws: small opaque renderers that share a material instance are merged
/// into a <see cref="DynamicBatch"/>, every other renderer is drawn on its own.
/// </summary>
public sealed class DrawList : IDisposable
{
    /// <summary>Meshes above this size are drawn on their own: merging them would cost more than the draw call.</summary>
    public const int MaxBatchedVertices = 4096;
    private const int MaxBatchVertices = ushort.MaxValue;
    private const int FramesBeforeRelease = 120;

    private readonly Dictionary<EngineMaterial, DynamicBatch> _batches = new(ReferenceEqualityComparer.Instance);
    private readonly List<DynamicBatch> _released = new();
    private readonly Dictionary<EngineMaterial, int> _sharing = new(ReferenceEqualityComparer.Instance);
    private readonly List<bool> _batchable = new();
    private readonly List<Tennis.Engine.Mesh?> _chosen = new();

    public readonly List<DrawItem> items = new();

    public static bool IsOpaque(MeshRenderer renderer) => !renderer.material.transparent && renderer.material.color.a >= 0.999f;

    /// <summary>
    /// Fills <see cref="items"/> from the renderers with a mesh, each with the mesh it shows to the nearest of
    /// the cameras at <paramref name="cameraPositions"/>.
    /// </summary>
    public void Build(List<MeshRenderer> renderers, List<Vector3> cameraPositions)
    {
        items.Clear();
        _sharing.Clear();
        _batchable.Clear();
        _chosen.Clear();
        foreach (var r in renderers)
        {
            var mesh = r.MeshAt(NearestDistance(r.transform.position, cameraPositions));
            _chosen.Add(mesh);
            bool batchable = Batchable(r, mesh);
            _batchable.Add(batchable);
            if (batchable) _sharing[r.material] = _sharing.GetValueOrDefault(r.material) + 1;
        }
        foreach (var batch in _batches.Values) { batch.members.Clear(); batch.memberVertices = 0; }

        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (_chosen[i] is not Tennis.Engine.Mesh mesh) continue;
            if (!_batchable[i] || _sharing[r.material] < 2) { items.Add(new DrawItem(r, mesh)); continue; }
            if (!_batches.TryGetValue(r.material, out var batch))
            {
                batch = new DynamicBatch(r.material, r.gameObject.layer);
                _batches.Add(r.material, batch);
            }
            if (batch.layer != r.gameObject.layer || batch.memberVertices + mesh.vertexCount > MaxBatchVertices)
            {
                items.Add(new DrawItem(r, mesh));
                continue;
            }
            batch.members.Add((r, mesh));
            batch.memberVertices += mesh.vertexCount;
        }

        foreach (var batch in _batches.Values)
        {
            if (batch.members.Count == 0)
            {
                if (++batch.idleFrames > FramesBeforeRelease) _released.Add(batch);
                continue;
            }
            batch.idleFrames = 0;
            batch.Update();
            items.Add(new DrawItem(batch));
        }
        foreach (var batch in _released)
        {
            _batches.Remove(batch.material);
            batch.Dispose();
        }
        _released.Clear();
    }

    /// <summary>Mirrored renderers stay on their own: their faces wind the other way round.</summary>
    private static bool Batchable(MeshRenderer r, Tennis.Engine.Mesh? mesh)
        => mesh != null && IsOpaque(r) && mesh.vertexCount <= MaxBatchedVertices
           && r.transform.localToWorldMatrix.GetDeterminant() > 0f;

    private static float NearestDistance(Vector3 position, List<Vector3> cameraPositions)
    {
        float nearest = float.PositiveInfinity;
        foreach (var c in cameraPositions) nearest = MathF.Min(nearest, Vector3.Distance(position, c));
        return nearest;
    }

    public void Dispose()
    {
        foreach (var batch in _batches.Values) batch.Dispose();
        _batches.Clear();
    }
}
