namespace Tennis.Game.Tests.Online;

/// <summary>Builds the service's tab-separated answers.</summary>
public static class RankingsAnswers
{
    /// <summary>
    /// An answer with header length <paramref name="h"/> (extra header fields are "x"), the service's clock
    /// <paramref name="serverNow"/>, competitions from <paramref name="start"/> to <paramref name="end"/> (service clock)
    /// and the four lists, each given as its fields after count and stride.
    /// </summary>
    public static string Body(long serverNow, long start, long end,
        IReadOnlyList<(int flag, string name, int score, string pid)> players,
        IReadOnlyList<(int flag, int score)> countries,
        IReadOnlyList<(int flag, string name, int score, string pid)>? prevPlayers = null,
        IReadOnlyList<(int flag, int score)>? prevCountries = null,
        int h = 5)
    {
        var f = new List<string> { h.ToString(), end.ToString(), end.ToString(), start.ToString(), start.ToString(), serverNow.ToString() };
        for (int i = 6; i <= h; i++) f.Add("x");
        Players(f, players);
        Countries(f, countries);
        Players(f, prevPlayers ?? Array.Empty<(int, string, int, string)>());
        Countries(f, prevCountries ?? Array.Empty<(int, int)>());
        return string.Join('\t', f);
    }

    private static void Players(List<string> f, IReadOnlyList<(int flag, string name, int score, string pid)> list)
    {
        f.Add(list.Count.ToString());
        f.Add("4");
        if (list.Count == 0) f.Add("");
        foreach (var p in list) f.AddRange(new[] { p.flag.ToString(), p.name, p.score.ToString(), p.pid });
    }

    private static void Countries(List<string> f, IReadOnlyList<(int flag, int score)> list)
    {
        f.Add(list.Count.ToString());
        f.Add("2");
        if (list.Count == 0) f.Add("");
        foreach (var c in list) f.AddRange(new[] { c.flag.ToString(), c.score.ToString() });
    }
}
