/*
 * Maps each engine image, matched by object identity, to its GPU texture and the version uploaded,
 * so that Get uploads again only on a version mismatch.
 */
using Raylib_cs;
using EngineTexture = Tennis.Engine.Texture2D;

namespace Tennis.Desktop.UI;

/// <summary>GPU copies of the sprite images, uploaded on first use and again when an image changes.</summary>
internal sealed class UITextures : IDisposable
{
    private readonly Dictionary<EngineTexture, (Raylib_cs.Texture2D texture, int version)> _uploaded = new(ReferenceEqualityComparer.Instance);

    public Raylib_cs.Texture2D? Get(EngineTexture source)
    {
        if (_uploaded.TryGetValue(source, out var entry) && entry.version == source.version) return entry.texture;
        // On a miss the entry is default, so its id is 0 and nothing is unloaded.
        if (entry.texture.Id != 0) Raylib.UnloadTexture(entry.texture);
        var tex = TextureUpload.WithMipmaps(source, TextureFilter.Trilinear, TextureWrap.Clamp);
        // The old texture is already unloaded here, so its entry must go or Dispose would unload
        // it twice.
        if (tex.Id == 0) { _uploaded.Remove(source); return null; }
        _uploaded[source] = (tex, source.version);
        return tex;
    }

    public void Dispose()
    {
        foreach (var (tex, _) in _uploaded.Values) Raylib.UnloadTexture(tex);
        _uploaded.Clear();
    }
}
