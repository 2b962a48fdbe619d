using System.Globalization;
using Tennis.Game.Platform;

namespace Tennis.Game.Multiplayer;

/// <summary>
/// How far from a player's own rating the lobby looks for an opponent: within <see cref="StartBand"/> points at
/// first, <see cref="BandStep"/> more every <see cref="widenSeconds"/> seconds of looking, and anyone at all once
/// <see cref="anyoneAfterSeconds"/> have passed. The band is the searcher's: a waiting room only tells the
/// rating of the player in it (its listed property C0), and whoever looks picks rooms by their own band.
/// </summary>
public sealed class RankedSearch
{
    public const int StartBand = 100;
    public const int BandStep = 100;
    public const float DefaultWidenSeconds = 5f;
    public const float DefaultAnyoneAfterSeconds = 30f;

    /// <summary>Seconds of looking between two widenings (tests shorten or lengthen it).</summary>
    public static float widenSeconds = DefaultWidenSeconds;
    /// <summary>Seconds of looking after which any opponent will do.</summary>
    public static float anyoneAfterSeconds = DefaultAnyoneAfterSeconds;
    static RankedSearch() => SingletonRegistry.Add(() => { widenSeconds = DefaultWidenSeconds; anyoneAfterSeconds = DefaultAnyoneAfterSeconds; });

    public int rating { get; }
    /// <summary>Seconds spent looking so far (unscaled time, counted by the lobby).</summary>
    public float elapsed { get; private set; }

    public RankedSearch(int rating) => this.rating = rating;

    public void Advance(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f) elapsed += seconds;
    }

    /// <summary>True once any opponent will do.</summary>
    public bool anyone => elapsed >= anyoneAfterSeconds;

    /// <summary>Points either side of the own rating that an opponent may be; null once anyone will do.</summary>
    public int? band => anyone ? null : StartBand + BandStep * (widenSeconds > 0f ? (int)(elapsed / widenSeconds) : 0);

    /// <summary>The relay's filter for rooms whose player is within the band (the whole lobby once anyone will do).</summary>
    public string Filter()
    {
        if (band is not int b) return "C0 >= 0";
        long lo = Math.Max(0L, (long)rating - b), hi = (long)rating + b;
        return "C0 >= " + lo.ToString(CultureInfo.InvariantCulture) + " AND C0 <= " + hi.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>How the band reads in the log and the lobby.</summary>
    public string Describe() => band is int b ? "within ±" + b + " of " + rating : "anyone (" + rating + ")";
}
