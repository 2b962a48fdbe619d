using Tennis.Game.Progression;

namespace Tennis.Game.Art.Flags;

/// <summary>Every country's flag design, one per <see cref="GameConstants.Flags"/> member.</summary>
public static class FlagArt
{
    public static IReadOnlyList<FlagDesign> designs { get; } =
        BandedFlags.All().Concat(CrossFlags.All()).Concat(StarFlags.All()).Concat(EmblemFlags.All())
            .OrderBy(d => d.country).ToArray();
}
