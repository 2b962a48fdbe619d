using System.Globalization;

namespace Tennis.Game.Online;

/// <summary>One player of a players table.</summary>
public sealed class PlayerRank
{
    /// <summary>Country flag index.</summary>
    public int flag;
    public string name = "";
    public int score;
    /// <summary>The player's install identifier.</summary>
    public string pid = "";
}

/// <summary>One country of a countries table.</summary>
public sealed class CountryRank
{
    public int flag;
    public int score;
    /// <summary>0-based place in its table.</summary>
    public int position;
}

/// <summary>
/// One answer of the rankings service: the two competitions' windows (on this device's clock, ms since
/// 1970-01-01 UTC) and the current and previous tables, best first.
/// </summary>
public sealed class Rankings
{
    public long nationalStart, nationalEnd, playerStart, playerEnd;
    public List<PlayerRank> byCountry = new();
    public List<CountryRank> national = new();
    public List<PlayerRank> prevByCountry = new();
    public List<CountryRank> prevNational = new();

    /// <summary>The country's entry in the current countries table, or null when it has none.</summary>
    public CountryRank? RankForCountry(int country)
    {
        foreach (var c in national) if (c.flag == country) return c;
        return null;
    }

    // Fields of the answer's header: H, the two ends, the two starts, the service's clock.
    private const int FirstListMinimum = 6;
    private const int PlayerFields = 4;
    private const int CountryFields = 2;

    /// <summary>
    /// Reads a tab-separated answer. <paramref name="deviceNow"/> is this device's clock when the answer came;
    /// <paramref name="timestampDifference"/> receives the service's clock minus it. Any damage (a number that
    /// does not read, a list running past the end, a header shorter than its five fields) throws
    /// <see cref="FormatException"/>, so the caller keeps what it had.
    /// </summary>
    public static Rankings Parse(string body, long deviceNow, out long timestampDifference)
    {
        ArgumentNullException.ThrowIfNull(body);
        var fields = body.Split('\t');
        int last = Int(fields, 0);
        if (last < FirstListMinimum - 1) throw new FormatException("The answer's header is shorter than its fields: H = " + last);
        long serverNow = Long(fields, 5);
        timestampDifference = serverNow - deviceNow;
        var r = new Rankings
        {
            nationalEnd = Long(fields, 1) - timestampDifference,
            playerEnd = Long(fields, 2) - timestampDifference,
            nationalStart = Long(fields, 3) - timestampDifference,
            playerStart = Long(fields, 4) - timestampDifference,
        };
        long at = (long)last + 1;
        r.byCountry = Players(fields, ref at);
        r.national = Countries(fields, ref at);
        r.prevByCountry = Players(fields, ref at);
        r.prevNational = Countries(fields, ref at);
        return r;
    }

    private static List<PlayerRank> Players(string[] fields, ref long at)
    {
        var list = new List<PlayerRank>();
        foreach (long e in Entries(fields, ref at, PlayerFields))
        {
            list.Add(new PlayerRank
            {
                flag = Int(fields, e),
                name = Field(fields, e + 1),
                score = Int(fields, e + 2),
                pid = Field(fields, e + 3),
            });
        }
        return list;
    }

    private static List<CountryRank> Countries(string[] fields, ref long at)
    {
        var list = new List<CountryRank>();
        foreach (long e in Entries(fields, ref at, CountryFields))
            list.Add(new CountryRank { flag = Int(fields, e), score = Int(fields, e + 1), position = list.Count });
        return list;
    }

    /// <summary>The first field of each entry of the list at <paramref name="at"/>; moves <paramref name="at"/> past the list.</summary>
    private static List<long> Entries(string[] fields, ref long at, int minimumStride)
    {
        int count = Int(fields, at);
        int stride = Int(fields, at + 1);
        if (count < 0) throw new FormatException("A list counts " + count + " entries");
        var starts = new List<long>();
        if (count == 0)
        {
            // An empty list still holds a third field.
            Field(fields, at + 2);
            at += 3;
            return starts;
        }
        if (stride < minimumStride) throw new FormatException("A list's entries have " + stride + " fields, fewer than " + minimumStride);
        long end = at + 2 + (long)count * stride;
        if (end > fields.Length) throw new FormatException("A list runs past the end of the answer");
        for (int i = 0; i < count; i++) starts.Add(at + 2 + (long)i * stride);
        at = end;
        return starts;
    }

    private static string Field(string[] fields, long index)
    {
        if (index < 0 || index >= fields.Length) throw new FormatException("The answer has no field " + index);
        return fields[index];
    }

    private static int Int(string[] fields, long index)
    {
        var text = Field(fields, index);
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
            throw new FormatException("Field " + index + " is not a whole number");
        return v;
    }

    private static long Long(string[] fields, long index)
    {
        var text = Field(fields, index);
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long v))
            throw new FormatException("Field " + index + " is not a whole number");
        return v;
    }
}
