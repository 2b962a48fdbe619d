/*
 * Holds vowel resonances as immutable values that voices can blend and scale, so a glide or a
 * smaller speaker is a new Vowel and the shared presets stay unchanged.
 */
using System.Runtime.CompilerServices;

namespace Tennis.Game.Art.Sound;

/// <summary>The first three resonances of a voice saying a vowel, in Hz (an adult man's; women's and children's sit higher).</summary>
internal readonly record struct Vowel(float f1, float f2, float f3)
{
    public static readonly Vowel Ah = new(730f, 1090f, 2440f);
    public static readonly Vowel Aw = new(570f, 840f, 2410f);
    public static readonly Vowel Oh = new(450f, 800f, 2500f);
    public static readonly Vowel Oo = new(310f, 870f, 2250f);
    public static readonly Vowel Eh = new(530f, 1840f, 2480f);
    public static readonly Vowel Ee = new(280f, 2250f, 2900f);
    public static readonly Vowel Er = new(490f, 1350f, 1690f);
    public static readonly Vowel Uh = new(640f, 1190f, 2390f);

    /// <summary>
    /// Must stay below the presets, since static fields initialise in textual order. AddTalker
    /// picks by random index, so reordering or extending this changes the murmur.
    /// </summary>
    public static readonly Vowel[] all = [Ah, Aw, Oh, Oo, Eh, Ee, Er, Uh];

    /// <summary>
    /// The blend is not clamped, so t outside 0..1 extrapolates.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vowel Lerp(Vowel a, Vowel b, float t) =>
        new(a.f1 + (b.f1 - a.f1) * t, a.f2 + (b.f2 - a.f2) * t, a.f3 + (b.f3 - a.f3) * t);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vowel Scaled(float k) => new(f1 * k, f2 * k, f3 * k);
}
