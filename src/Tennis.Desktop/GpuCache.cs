/*
 * Keeps graphics card copies of engine meshes and textures, linked to their sources through an
 * entry stored in the source's hostData. Both Get overloads work alike: they find or create the
 * entry, compare its version with the source's, and on a difference unload the old copy and upload
 * a new one. Upload cuts a mesh into parts that 16-bit indices can address, while textures go
 * through TextureUpload. Dispose unloads what the entries still hold.
 */
using Raylib_cs;
using EngineMesh = Tennis.Engine.Mesh;
using EngineTexture = Tennis.Engine.Texture2D;

namespace Tennis.Desktop;

/// <summary>Uploads engine meshes and textures to the graphics card once, and again when they change.</summary>
public sealed class GpuCache : IDisposable
{
    /// <summary>
    /// Version -1 marks an entry as not yet uploaded; with no parts, the first refresh has nothing
    /// to unload.
    /// </summary>
    private sealed class MeshEntry { public Raylib_cs.Mesh[] parts = Array.Empty<Raylib_cs.Mesh>(); public int version = -1; }
    private sealed class TextureEntry { public Raylib_cs.Texture2D texture; public int version = -1; public bool valid; }

    /// <summary>
    /// Look-ups go through hostData; these lists let Dispose reach the entries without the engine
    /// objects.
    /// </summary>
    private readonly List<MeshEntry> _meshes = new();
    private readonly List<TextureEntry> _textures = new();

    /// <summary>The uploaded parts of a mesh (large meshes are split to fit 16-bit indices).</summary>
    public Raylib_cs.Mesh[] Get(EngineMesh mesh)
    {
        if (mesh.hostData is not MeshEntry entry)
        {
            entry = new MeshEntry();
            mesh.hostData = entry;
            _meshes.Add(entry);
        }
        if (entry.version != mesh.version)
        {
            // This frees the buffers behind an array returned earlier, so callers should ask again
            // after a mesh changes instead of keeping the old parts.
            foreach (var p in entry.parts) Raylib.UnloadMesh(p);
            entry.parts = Upload(mesh);
            entry.version = mesh.version;
        }
        return entry.parts;
    }

    /// <summary>
    /// Each part renumbers its vertices from 0 in order of first use. Triangles 10,11,12 and
    /// 12,11,13 give indices 0,1,2,2,1,3 over four vertices. A vertex used by two parts is copied
    /// into both.
    /// </summary>
    private static unsafe Raylib_cs.Mesh[] Upload(EngineMesh source)
    {
        var parts = new List<Raylib_cs.Mesh>();
        var tris = source.triangles;
        int start = 0;
        while (start < tris.Length)
        {
            // Gather triangles until the part would need more than 65535 vertices.
            var remap = new Dictionary<int, int>();
            var indices = new List<ushort>();
            int end = start;
            while (end + 2 < tris.Length)
            {
                int newVerts = 0;
                // A new vertex repeated within one triangle is counted twice, which can only close
                // the part early, never overfill it.
                for (int k = 0; k < 3; k++) if (!remap.ContainsKey(tris[end + k])) newVerts++;
                if (remap.Count + newVerts > ushort.MaxValue) break;
                for (int k = 0; k < 3; k++)
                {
                    int v = tris[end + k];
                    if (!remap.TryGetValue(v, out int local)) { local = remap.Count; remap[v] = local; }
                    indices.Add((ushort)local);
                }
                end += 3;
            }
            // Fewer than three indices are left, since an empty part accepts any triangle; without
            // this break the outer loop would never end.
            if (end == start) break;
            var mesh = new Raylib_cs.Mesh(remap.Count, indices.Count / 3);
            mesh.AllocVertices(); mesh.AllocNormals(); mesh.AllocTexCoords(); mesh.AllocColors(); mesh.AllocIndices();
            var verts = mesh.VerticesAs<System.Numerics.Vector3>();
            var normals = mesh.NormalsAs<System.Numerics.Vector3>();
            var uvs = mesh.TexCoordsAs<System.Numerics.Vector2>();
            var colors = mesh.ColorsAs<Raylib_cs.Color>();
            var idx = mesh.IndicesAs<ushort>();
            foreach (var (global, local) in remap)
            {
                verts[local] = source.vertices[global];
                normals[local] = NormalAt(source, global);
                uvs[local] = UvAt(source, global);
                colors[local] = ColorAt(source, global);
            }
            for (int i = 0; i < indices.Count; i++) idx[i] = indices[i];
            // Uploading writes the buffer ids into this struct, so it must come before the copy
            // added to the list.
            Raylib.UploadMesh(ref mesh, false);
            parts.Add(mesh);
            start = end;
        }
        return parts.ToArray();
    }

    /// <summary>A vertex's normal, texture coordinate and colour, with the defaults for arrays left short.</summary>
    public static System.Numerics.Vector3 NormalAt(EngineMesh mesh, int i) => i < mesh.normals.Length ? mesh.normals[i] : System.Numerics.Vector3.UnitY;

    public static System.Numerics.Vector2 UvAt(EngineMesh mesh, int i) => i < mesh.uv.Length ? mesh.uv[i] : System.Numerics.Vector2.Zero;

    public static Raylib_cs.Color ColorAt(EngineMesh mesh, int i)
    {
        // White leaves the shader's product of light and vertex colour unchanged.
        var c = mesh.colors != null && i < mesh.colors.Length ? mesh.colors[i] : Tennis.Engine.Color.white;
        return new Raylib_cs.Color(c.R8, c.G8, c.B8, c.A8);
    }

    /// <summary>The uploaded texture, or null when it cannot be used.</summary>
    public Raylib_cs.Texture2D? Get(EngineTexture texture)
    {
        if (texture.hostData is not TextureEntry entry)
        {
            entry = new TextureEntry();
            texture.hostData = entry;
            _textures.Add(entry);
        }
        if (entry.version != texture.version)
        {
            if (entry.valid) Raylib.UnloadTexture(entry.texture);
            entry.texture = UploadTexture(texture);
            entry.valid = entry.texture.Id != 0;
            // Set after a failed upload too, so the texture is not tried again until its version
            // changes.
            entry.version = texture.version;
        }
        return entry.valid ? entry.texture : null;
    }

    // With mipmaps, bilinear samples the nearest level only: half the texel reads of blending two levels.
    private static Raylib_cs.Texture2D UploadTexture(EngineTexture t)
        => TextureUpload.WithMipmaps(t, TextureFilter.Bilinear, t.repeat ? TextureWrap.Repeat : TextureWrap.Clamp);

    public void Dispose()
    {
        foreach (var m in _meshes) foreach (var p in m.parts) Raylib.UnloadMesh(p);
        foreach (var t in _textures) if (t.valid) Raylib.UnloadTexture(t.texture);
        _meshes.Clear();
        _textures.Clear();
    }
}
