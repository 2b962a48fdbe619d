/*
 * Ties each public sound name to the method that synthesises it and offers the result as a
 * resource provider. CreateLibrary fills a SoundLibrary with deferred recipes, the static property
 * keeps one shared instance, and RegisterAll hands that instance to Resources. Samples are
 * computed later, when a clip's samples are first read or PrepareAll runs.
 */
namespace Tennis.Game.Art.Sound;

/// <summary>All the game's sounds, synthesised on first load: strokes and bounces, the crowd, the umpire's chimes and the menus.</summary>
public static class ProceduralSounds
{
    /// <summary>
    /// These names are the library's lookup keys and must match exactly, including case; an unknown
    /// name yields null from Get.
    /// </summary>
    public const string RacketHit = "Sounds/racket-hit";
    public const string RacketHitStrong = "Sounds/racket-hit-strong";
    public const string RacketHitSoft = "Sounds/racket-hit-soft";
    public const string BounceHard = "Sounds/bounce-hard";
    public const string BounceClay = "Sounds/bounce-clay";
    public const string BounceGrass = "Sounds/bounce-grass";
    public const string Net = "Sounds/net";
    public const string CrowdLoop = "Sounds/crowd-loop";
    public const string CheerGood = "Sounds/cheer-good";
    public const string CheerBad = "Sounds/cheer-bad";
    public const string Excitement = "Sounds/excitement";
    public const string Applause = "Sounds/applause";
    public const string Announce = "Sounds/announce";
    public const string Fault = "Sounds/fault";
    public const string GameWon = "Sounds/game-won";
    public const string MatchWon = "Sounds/match-won";
    public const string Click = "Sounds/click";
    public const string Whoosh = "Sounds/whoosh";
    public const string Coins = "Sounds/coins";

    /// <summary>
    /// Built once by the type's static initialiser, so all users of this property share the same
    /// clips.
    /// </summary>
    public static SoundLibrary library { get; } = CreateLibrary();

    /// <summary>Makes the sounds loadable through <see cref="Resources"/>. Safe to call more than once.</summary>
    public static void RegisterAll() => Resources.AddProvider(library);

    /// <summary>A fresh library with every sound and nothing synthesised yet.</summary>
    internal static SoundLibrary CreateLibrary()
    {
        // Every name is added before the library is returned, because its plain Dictionary allows
        // concurrent reads only while nothing writes to it. Adding a name twice would silently
        // replace the first recipe.
        var lib = new SoundLibrary();
        // The racket sounds need lambdas to pass a stroke; the parameterless methods are handed
        // over directly, and neither form synthesises anything here.
        lib.Add(RacketHit, () => ImpactSounds.RacketHit(RacketStroke.Normal));
        lib.Add(RacketHitStrong, () => ImpactSounds.RacketHit(RacketStroke.Strong));
        lib.Add(RacketHitSoft, () => ImpactSounds.RacketHit(RacketStroke.Soft));
        lib.Add(BounceHard, ImpactSounds.BounceHard);
        lib.Add(BounceClay, ImpactSounds.BounceClay);
        lib.Add(BounceGrass, ImpactSounds.BounceGrass);
        lib.Add(Net, ImpactSounds.Net);
        lib.Add(CrowdLoop, CrowdSounds.Murmur);
        lib.Add(CheerGood, CrowdSounds.CheerGood);
        lib.Add(CheerBad, CrowdSounds.CheerBad);
        lib.Add(Excitement, CrowdSounds.Excitement);
        lib.Add(Applause, CrowdSounds.Applause);
        lib.Add(Announce, ChimeSounds.Announce);
        lib.Add(Fault, ChimeSounds.Fault);
        lib.Add(GameWon, ChimeSounds.GameWon);
        lib.Add(MatchWon, ChimeSounds.MatchWon);
        lib.Add(Click, InterfaceSounds.Click);
        lib.Add(Whoosh, InterfaceSounds.Whoosh);
        lib.Add(Coins, InterfaceSounds.Coins);
        return lib;
    }
}
