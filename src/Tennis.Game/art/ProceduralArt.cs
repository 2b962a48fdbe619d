using Tennis.Game.Art.Flags;

namespace Tennis.Game.Art;

/// <summary>All the game's painted textures: flags, court surfaces, the stadium around them and the characters; the game's set-up adds the shop's item pictures.</summary>
public static class ProceduralArt
{
    public static ArtLibrary library { get; } = CreateLibrary();

    /// <summary>Makes the textures loadable through <see cref="Resources"/>. Safe to call more than once.</summary>
    public static void RegisterAll() => Resources.AddProvider(library);

    /// <summary>The stadium around every court and the court surfaces: what the first screen and every match draw.</summary>
    public static IEnumerable<string> sceneryNames =>
        library.names.Where(n => n.StartsWith("Scenery/", StringComparison.Ordinal) || n.StartsWith("Court/", StringComparison.Ordinal));

    /// <summary>A fresh library with every painter and nothing painted yet.</summary>
    internal static ArtLibrary CreateLibrary()
    {
        var lib = new ArtLibrary();
        foreach (var flag in FlagArt.designs) lib.Add(flag.textureName, flag.Paint);
        CourtSurfaces.AddTo(lib);
        SceneryArt.AddTo(lib);
        CharacterTextures.AddTo(lib);
        return lib;
    }
}
