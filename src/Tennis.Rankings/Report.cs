using System.Text;
using Microsoft.AspNetCore.Http;

namespace Tennis.Rankings;

/// <summary>A checked "/l/r" request: the values as the game sent them.</summary>
public sealed record Report(string App, string Pid, int Flag, string Name, int Score, int Donation, long NetTime, long PointsTime);

/// <summary>Why a request was refused, with the HTTP status, the short text answered and the outcome counted in the metrics.</summary>
public sealed record Refusal(int Status, string Reason, string Outcome = "bad_request")
{
    public static Refusal Bad(string reason) => new(StatusCodes.Status400BadRequest, reason);
}

/// <summary>Reads and checks the query of a rankings request.</summary>
public static class ReportParser
{
    public const int MaxNameLength = 24;
    public const int MaxPidLength = 64;

    public static (Report? report, Refusal? refusal) Parse(IQueryCollection query, string rawQuery, RankingsOptions options, long nowMs)
    {
        // The query's length is that of the text after the "?".
        var length = rawQuery.StartsWith('?') ? rawQuery.Length - 1 : rawQuery.Length;
        if (length > options.MaxQueryLength)
            return (null, new Refusal(StatusCodes.Status414RequestUriTooLong, "query too long", "query_too_long"));

        string? s = null, app = null, c = null, pid = null, n = null, t = null, nt = null, cs = null, ns = null;
        foreach (var key in new[] { "s", "app", "c", "pid", "n", "t", "nt", "cs", "ns" })
        {
            var values = query[key];
            if (values.Count != 1 || values[0] is null) return (null, Refusal.Bad("missing or repeated " + key));
            var value = values[0]!;
            switch (key)
            {
                case "s": s = value; break;
                case "app": app = value; break;
                case "c": c = value; break;
                case "pid": pid = value; break;
                case "n": n = value; break;
                case "t": t = value; break;
                case "nt": nt = value; break;
                case "cs": cs = value; break;
                case "ns": ns = value; break;
            }
        }

        if (!TryNumber(s!, out var score) || score > int.MaxValue) return (null, Refusal.Bad("bad s"));
        if (!TryNumber(ns!, out var donation) || donation > int.MaxValue) return (null, Refusal.Bad("bad ns"));
        if (!TryNumber(c!, out var flag)) return (null, Refusal.Bad("bad c"));
        if (!TryNumber(t!, out var pointsTime)) return (null, Refusal.Bad("bad t"));
        if (!TryNumber(nt!, out var netTime)) return (null, Refusal.Bad("bad nt"));
        if (!TryNumber(cs!, out var checksum)) return (null, Refusal.Bad("bad cs"));
        if (pid!.Length == 0 || pid.Length > MaxPidLength || pid.Any(char.IsControl)) return (null, Refusal.Bad("bad pid"));
        if (!Countries.IsKnown(flag)) return (null, Refusal.Bad("unknown country"));
        if (!options.Apps.Contains(app!, StringComparer.Ordinal))
            return (null, new Refusal(StatusCodes.Status403Forbidden, "unknown app", "unknown_app"));

        var expected = RequestChecksum.Compute(options.Key, s!, ns!, app!, pid, nt!);
        if (!RequestChecksum.Matches(expected, checksum)) return (null, new Refusal(StatusCodes.Status403Forbidden, "bad checksum", "bad_checksum"));
        if (Math.Abs(netTime - nowMs) > options.MaxClockSkewSeconds * 1000L)
            return (null, new Refusal(StatusCodes.Status400BadRequest, "nt too far from the service's clock", "clock_skew"));
        // The key is inside every copy of the game: a signed request may still ask for any donation.
        if (donation > options.MaxDonationPerReport)
            return (null, new Refusal(StatusCodes.Status422UnprocessableEntity,
                "donation above " + options.MaxDonationPerReport + " points a report", "donation_too_large"));

        return (new Report(app!, pid, (int)flag, CleanName(n!), (int)score, (int)donation, netTime, pointsTime), null);
    }

    /// <summary>Plain decimal digits only (no sign, no spaces) of a value that fits in 63 bits.</summary>
    internal static bool TryNumber(string text, out long value)
    {
        value = 0;
        if (text.Length == 0 || text.Length > 19) return false;
        ulong v = 0;
        foreach (var ch in text)
        {
            if (ch < '0' || ch > '9') return false;
            v = v * 10 + (ulong)(ch - '0');
        }
        // Nineteen digits never wrap an unsigned 64-bit value; past 2^63 - 1 it is out of range.
        if (v > long.MaxValue) return false;
        value = (long)v;
        return true;
    }

    /// <summary>The name as written, less control characters (they would split the answer's fields), cut to 24 characters.</summary>
    public static string CleanName(string name)
    {
        var sb = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var ch in name)
        {
            if (char.IsControl(ch)) continue;
            if (sb.Length == MaxNameLength) break;
            sb.Append(ch);
        }
        // Never end on half of a surrogate pair.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }
}
