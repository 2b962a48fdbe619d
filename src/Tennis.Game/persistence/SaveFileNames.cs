namespace Tennis.Game;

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

    /// <summary>The name under which an unreadable store is kept aside, stamped with the time it was found.</summary>
    public static string UnreadableName(string name, DateTime utc) => name + ".unreadable-" + utc.ToString("yyyyMMdd'T'HHmmss'Z'fff", System.Globalization.CultureInfo.InvariantCulture);
}
