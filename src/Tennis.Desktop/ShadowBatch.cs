using System.Numerics;
using Raylib_cs;
using EngineMesh = Tennis.Engine.Mesh;
using MeshRenderer = Tennis.Engine.MeshRenderer;

namespace Tennis.Desktop;

/// <summary>
/// Every shadow caster of a frame in one mesh in world space, positions only: the shadow pass draws them all with
/// one call instead of one a caster (a player's hair, cap, racket and grip, the ball...), each of which costs a
/// software renderer its own vertex setup. The triangles are laid down again only when the casters change; each
/// frame moves the positions.
/// </summary>
public sealed class ShadowBatch : IDisposable
{
    private struct Member
    {
        public DynamicBatch? batch;
        public MeshRenderer? renderer;
        public EngineMesh? mesh;
        public int version, vertexCount;
    }

    private readonly List<Member> _members = new();
    private readonly List<Member> _built = new();
    private int _vertexCount, _indexCount;
    private Raylib_cs.Mesh _mesh;
    private bool _uploaded;

    public int count => _members.Count;

    public void Clear()
    {
        _members.Clear();
        _vertexCount = _indexCount = 0;
    }

    /// <summary>Adds a caster; false when it would not fit 16-bit indices (it is then drawn on its own).</summary>
    public bool TryAdd(in DrawItem item)
    {
        var m = item.batch != null
            ? new Member { batch = item.batch, version = item.batch.builds, vertexCount = item.batch.mesh.VertexCount }
            : new Member { renderer = item.renderer, mesh = item.mesh, version = item.mesh!.version, vertexCount = item.mesh.vertexCount };
        int indices = item.batch != null ? item.batch.mesh.TriangleCount * 3 : item.mesh!.triangles.Length;
        // A large caster stays on its own: moving its every vertex each frame would cost more than its draw call.
        if (item.batch == null && m.vertexCount > DrawList.MaxBatchedVertices || _vertexCount + m.vertexCount > ushort.MaxValue) return false;
        _members.Add(m);
        _vertexCount += m.vertexCount;
        _indexCount += indices;
        return true;
    }

    /// <summary>The merged mesh, as of the last <see cref="Update"/>.</summary>
    public Raylib_cs.Mesh mesh => _mesh;

    /// <summary>Brings the merged mesh up to this frame's casters and positions.</summary>
    public unsafe void Update()
    {
        if (!SameAsBuilt()) Rebuild();
        var positions = _mesh.VerticesAs<Vector3>();
        int at = 0;
        foreach (var m in _members)
        {
            if (m.batch != null)
            {
                m.batch.mesh.VerticesAs<Vector3>()[..m.vertexCount].CopyTo(positions[at..]);
                at += m.vertexCount;
                continue;
            }
            var toWorld = m.renderer!.transform.localToWorldMatrix;
            foreach (var v in m.mesh!.vertices) positions[at++] = Vector3.Transform(v, toWorld);
        }
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, _mesh.VertexCount * sizeof(Vector3), 0);
    }

    private bool SameAsBuilt()
    {
        if (!_uploaded || _built.Count != _members.Count) return false;
        for (int i = 0; i < _members.Count; i++)
        {
            Member a = _members[i], b = _built[i];
            if (!ReferenceEquals(a.batch, b.batch) || !ReferenceEquals(a.renderer, b.renderer) || !ReferenceEquals(a.mesh, b.mesh)
                || a.version != b.version || a.vertexCount != b.vertexCount) return false;
        }
        return true;
    }

    private void Rebuild()
    {
        Unload();
        _built.Clear();
        _built.AddRange(_members);
        _mesh = new Raylib_cs.Mesh(_vertexCount, _indexCount / 3);
        _mesh.AllocVertices();
        _mesh.AllocIndices();
        var indices = _mesh.IndicesAs<ushort>();
        int vertexBase = 0, index = 0;
        foreach (var m in _members)
        {
            if (m.batch != null)
            {
                foreach (ushort t in m.batch.mesh.IndicesAs<ushort>()[..(m.batch.mesh.TriangleCount * 3)]) indices[index++] = (ushort)(vertexBase + t);
            }
            else
            {
                foreach (int t in m.mesh!.triangles) indices[index++] = (ushort)(vertexBase + t);
            }
            vertexBase += m.vertexCount;
        }
        Raylib.UploadMesh(ref _mesh, true);
        _uploaded = true;
    }

    private void Unload()
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        _uploaded = false;
    }

    public void Dispose() => Unload();
}
