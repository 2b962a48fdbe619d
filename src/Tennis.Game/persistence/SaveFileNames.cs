namespace Tennis.Game.Persistence;

/// <summary>Checks that a store name is a plain file name, so no name can reach outside its folder.</summary>
public static class SaveFileNames
{
    private static readonly char[] Invalid = Path.GetInvalidFileNameChars().Concat(new[] { '/', '\\', ':' }).Distinct().ToArray();

    public static bool IsValid(string? name)
        => !string.IsNullOrWhiteSpace(name) && name != "." && name != ".." && name.IndexOfAny(Invalid) < 0 && name.Length <= 200;

    /// <summary>The full path of <paramref name="name"/> inside <paramref name="directory"/>.</summary>
    public static string Combine(string directory, string name)
    {
        if (!IsValid(name)) throw new ArgumentException("not a plain file name: '" + name + "'", nameof(name));
        return directory + "/" + name;
    }

    /// <summary>
    /// The name under which an unreadable store is kept aside, stamped with the time it was found; a number is added
    /// when that name is taken, so an earlier kept file is never replaced.
    /// </summary>
    /// <summary>True for a name given by <see cref="UnreadableName"/>: a kept copy, never a store of its own.</summary>
    public static bool IsUnreadableName(string name) => name.Contains(".unreadable-", StringComparison.Ordinal);

    public static string UnreadableName(string name, DateTime utc, Func<string, bool> taken)
    {
        var stamped = name + ".unreadable-" + utc.ToString("yyyyMMdd'T'HHmmssfff'Z'", System.Globalization.CultureInfo.InvariantCulture);
        var candidate = stamped;
        for (int n = 1; taken(candidate); n++) candidate = stamped + "-" + n;
        return candidate;
    }
}
