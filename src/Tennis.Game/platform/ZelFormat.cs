/*
 * Turns numbers and time spans into short screen text and picks random variants from a list. The
 * methods keep no state; the clock format builds its fields with the two-digit padding helper.
 */
using System.Globalization;
using System.Text;

namespace Tennis.Game.Platform;

/// <summary>Text formatting for the screens.</summary>
public static class ZelFormat
{
    public static T RandomFrom<T>(IList<T> variants) => variants[GameRandom.Range(0, variants.Count)];
    public static T RandomFrom<T>(params T[] variants) => variants[GameRandom.Range(0, variants.Length)];

    /// <summary>1st, 2nd, 3rd, 4th ... 11th, 12th, 13th ... 21st, 22nd.</summary>
    public static string Ordinal(int n)
    {
        // The last two digits are tested first so the teens keep "th": 112 gives 12 and "112th",
        // while 122 gives 22, then 2, and "122nd".
        int lastTwo = Math.Abs(n) % 100, last = Math.Abs(n) % 10;
        string suffix = lastTwo is >= 11 and <= 13 ? "th" : last switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n.ToString(CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>
    /// The zero check avoids 0/0, which would give NaN for a player without matches.
    /// </summary>
    public static float WinPercent(int wins, int loses) => wins + loses == 0 ? 0f : wins / (float)(wins + loses);

    /// <summary>
    /// The cast truncates instead of rounding, so 0.667 gives "66"; the caller adds any percent
    /// sign.
    /// </summary>
    public static string FormatPercent(float p) => ((int)(p * 100f)).ToString(CultureInfo.InvariantCulture);

    public static string FormatTime(int t) => (t <= 9 ? "0" : "") + t.ToString(CultureInfo.InvariantCulture);

    public static string FormatTimeSpan(TimeSpan span)
    {
        var sb = new StringBuilder();
        if (span.TotalHours >= 1) sb.Append(FormatTime(span.Hours)).Append(':');
        sb.Append(FormatTime(span.Minutes)).Append(':').Append(FormatTime(span.Seconds));
        return sb.ToString();
    }

    public static string FormatTimeSpanHuman(TimeSpan span, string hours, string minutes, string seconds, bool useAnd)
    {
        var sb = new StringBuilder();
        if (span.Days > 0) sb.Append(span.Days).Append("d ");
        if (span.Hours > 0) sb.Append(span.Hours).Append(hours).Append(' ');
        if (span.Minutes > 0) sb.Append(span.Minutes).Append(minutes).Append(' ');
        if (span.Seconds > 0)
        {
            // "and" needs an earlier unit: 1 h 0 min 5 s gives "1h and 5s" with unit texts "h" and
            // "s", but 5 s alone gives "5s".
            if (sb.Length > 0 && useAnd) sb.Append("and ");
            sb.Append(span.Seconds).Append(seconds);
        }
        return sb.ToString();
    }
}
