using System.Buffers;
using System.Buffers.Text;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Tennis.Rankings.Store;

namespace Tennis.Rankings;

/// <summary>
/// The tables of one application at one moment, with the answer's list fields already written out, so
/// that an answer is a header and four pieces of text.
/// </summary>
public sealed class Snapshot
{
    public const int PlayerStride = 4;
    public const int CountryStride = 2;

    public CompetitionWindows Windows { get; }
    public long BuiltAtTimestamp { get; }
    private readonly Dictionary<int, PlayerRow[]> _players, _previousPlayers;
    private readonly CountryRow[] _countries;
    // Each list as the answer's UTF-8 bytes, led by the tab that joins it to what comes before.
    private readonly byte[][] _playerText, _previousPlayerText;
    private readonly byte[] _countryText, _previousCountryText;

    public Snapshot(StandingsData data, CompetitionWindows windows, long builtAtTimestamp)
    {
        Windows = windows;
        BuiltAtTimestamp = builtAtTimestamp;
        _players = ByCountry(data.Players);
        _previousPlayers = ByCountry(data.PreviousPlayers);
        _countries = data.Countries.ToArray();
        _playerText = new byte[Countries.Names.Length][];
        _previousPlayerText = new byte[Countries.Names.Length][];
        for (var flag = 0; flag < Countries.Names.Length; flag++)
        {
            _playerText[flag] = Bytes(PlayerList(PlayersOf(_players, flag)));
            _previousPlayerText[flag] = Bytes(PlayerList(PlayersOf(_previousPlayers, flag)));
        }
        _countryText = Bytes(CountryList(_countries));
        _previousCountryText = Bytes(CountryList(data.PreviousCountries));
    }

    private static Dictionary<int, PlayerRow[]> ByCountry(IReadOnlyList<PlayerRow> rows) =>
        rows.GroupBy(r => r.Flag).ToDictionary(g => g.Key, g => g.ToArray());

    private static PlayerRow[] PlayersOf(Dictionary<int, PlayerRow[]> map, int flag) => map.TryGetValue(flag, out var rows) ? rows : [];

    /// <summary>
    /// The answer for an install of country <paramref name="flag"/>. An accepted report's own rows are
    /// laid over the tables when the snapshot was read before them, so the sender sees its points counted at once.
    /// </summary>
    public AnswerResult Answer(int flag, long nowMs, ReportResult? own, int playersListed)
    {
        var players = _playerText[flag];
        var countries = _countryText;
        if (own?.Player is { } me && me.Flag == flag)
        {
            var merged = MergePlayer(PlayersOf(_players, flag), me, playersListed);
            if (merged != null) players = Bytes(PlayerList(merged));
        }
        if (own?.Country is { } mine)
        {
            var merged = MergeCountry(_countries, mine);
            if (merged != null) countries = Bytes(CountryList(merged));
        }
        return new AnswerResult([Header(nowMs), players, countries, _previousPlayerText[flag], _previousCountryText]);
    }

    /// <summary>"5", the competitions' ends and starts and the service's clock, joined by tabs.</summary>
    private byte[] Header(long nowMs)
    {
        var w = Windows;
        Span<byte> text = stackalloc byte[2 + 5 * 21];
        text[0] = (byte)'5';
        var at = 1;
        foreach (var value in (ReadOnlySpan<long>)[w.Countries.End, w.Players.End, w.Countries.Start, w.Players.Start, nowMs])
        {
            text[at++] = (byte)'\t';
            Utf8Formatter.TryFormat(value, text[at..], out var written);
            at += written;
        }
        return text[..at].ToArray();
    }

    private static byte[] Bytes(string list) => Encoding.UTF8.GetBytes("\t" + list);

    /// <summary>The list with the install's newer row in place, or null when the list already holds it (or it does not make the list).</summary>
    internal static PlayerRow[]? MergePlayer(PlayerRow[] list, PlayerRow me, int limit)
    {
        var at = Array.FindIndex(list, r => r.Pid == me.Pid);
        if (at >= 0 && list[at].ReportedAt >= me.ReportedAt) return null;
        var rows = new List<PlayerRow>(list);
        if (at >= 0) rows.RemoveAt(at);
        var place = rows.FindIndex(r => PlayerOrder(me, r) < 0);
        if (place < 0) place = rows.Count;
        if (place >= limit) return at >= 0 ? rows.ToArray() : null;
        rows.Insert(place, me);
        if (rows.Count > limit) rows.RemoveRange(limit, rows.Count - limit);
        return rows.ToArray();
    }

    internal static CountryRow[]? MergeCountry(CountryRow[] list, CountryRow mine)
    {
        var at = Array.FindIndex(list, r => r.Flag == mine.Flag);
        if (at >= 0 && list[at].Points >= mine.Points) return null;
        var rows = new List<CountryRow>(list);
        if (at >= 0) rows.RemoveAt(at);
        var place = rows.FindIndex(r => r.Points < mine.Points || (r.Points == mine.Points && r.ReachedAt > mine.ReachedAt));
        rows.Insert(place < 0 ? rows.Count : place, mine);
        return rows.ToArray();
    }

    private static int PlayerOrder(PlayerRow a, PlayerRow b)
    {
        var c = b.Score.CompareTo(a.Score);
        if (c == 0) c = a.ScoredAt.CompareTo(b.ScoredAt);
        if (c == 0) c = string.CompareOrdinal(a.Pid, b.Pid);
        return c;
    }

    /// <summary>Count, stride, entries; an empty list keeps one empty field after its stride.</summary>
    internal static string PlayerList(IReadOnlyList<PlayerRow> rows)
    {
        if (rows.Count == 0) return "0\t" + PlayerStride + "\t";
        var sb = new StringBuilder(rows.Count * 48);
        sb.Append(rows.Count).Append('\t').Append(PlayerStride);
        foreach (var r in rows)
            sb.Append('\t').Append(r.Flag).Append('\t').Append(Field(r.Name)).Append('\t').Append(Clamp(r.Score)).Append('\t').Append(Field(r.Pid));
        return sb.ToString();
    }

    internal static string CountryList(IReadOnlyList<CountryRow> rows)
    {
        if (rows.Count == 0) return "0\t" + CountryStride + "\t";
        var sb = new StringBuilder(rows.Count * 12);
        sb.Append(rows.Count).Append('\t').Append(CountryStride);
        foreach (var r in rows) sb.Append('\t').Append(r.Flag).Append('\t').Append(Clamp(r.Points));
        return sb.ToString();
    }

    /// <summary>The game reads scores as 32-bit numbers: a country past that shows the largest it can read.</summary>
    private static long Clamp(long value) => Math.Min(value, int.MaxValue);

    /// <summary>Control characters never reach the answer, whatever the store holds.</summary>
    private static string Field(string text) => text.Any(char.IsControl) ? new string(text.Where(c => !char.IsControl(c)).ToArray()) : text;
}

/// <summary>An answer written as the pieces it is made of, without joining them first.</summary>
public sealed class AnswerResult(byte[][] pieces) : IResult
{
    public override string ToString() => string.Concat(pieces.Select(p => Encoding.UTF8.GetString(p)));

    public async Task ExecuteAsync(HttpContext context)
    {
        var response = context.Response;
        response.ContentType = "text/plain; charset=utf-8";
        long length = 0;
        foreach (var piece in pieces) length += piece.Length;
        response.ContentLength = length;
        foreach (var piece in pieces) response.BodyWriter.Write(piece);
        await response.BodyWriter.FlushAsync(context.RequestAborted);
    }
}

/// <summary>
/// Keeps one snapshot an application and reads a new one when it is older than the setting allows or the
/// competitions have moved on. Callers that find it stale share one read of the store.
/// </summary>
public sealed class SnapshotCache(IRankingsStore store, RankingsOptions options)
{
    private sealed class Slot
    {
        public volatile Snapshot? current;
        public Task<Snapshot>? reading;
    }

    private readonly ConcurrentDictionary<string, Slot> _slots = new(StringComparer.Ordinal);

    public async Task<Snapshot> GetAsync(string app, CompetitionWindows windows, CancellationToken cancel)
    {
        var slot = _slots.GetOrAdd(app, _ => new Slot());
        var snapshot = slot.current;
        if (snapshot != null && snapshot.Windows == windows)
        {
            var age = Stopwatch.GetElapsedTime(snapshot.BuiltAtTimestamp).TotalMilliseconds;
            if (age < options.SnapshotMilliseconds) return snapshot;
            var next = StartReading(slot, app, windows);
            // While the next one is read, a snapshot of the same competitions not yet twice the allowed age still serves.
            if (age < 2.0 * options.SnapshotMilliseconds) return snapshot;
            snapshot = await next.WaitAsync(cancel);
        }
        else snapshot = await StartReading(slot, app, windows).WaitAsync(cancel);
        // A read begun for other windows (the competitions turned meanwhile) is not this caller's answer.
        return snapshot.Windows == windows ? snapshot : await ReadAsync(slot, app, windows);
    }

    /// <summary>The read in progress, or a new one: callers that find the snapshot stale share one read of the store.</summary>
    private Task<Snapshot> StartReading(Slot slot, string app, CompetitionWindows windows)
    {
        while (true)
        {
            var current = Volatile.Read(ref slot.reading);
            if (current is { IsCompleted: false }) return current;
            var mine = new TaskCompletionSource<Snapshot>(TaskCreationOptions.RunContinuationsAsynchronously);
            if (Interlocked.CompareExchange(ref slot.reading, mine.Task, current) != current) continue;
            _ = Task.Run(async () =>
            {
                try { mine.SetResult(await ReadAsync(slot, app, windows)); }
                catch (Exception e) { mine.SetException(e); }
            });
            return mine.Task;
        }
    }

    private async Task<Snapshot> ReadAsync(Slot slot, string app, CompetitionWindows windows)
    {
        var started = Stopwatch.GetTimestamp();
        var data = await store.ReadAsync(app, windows, options.PlayersListed, CancellationToken.None);
        var snapshot = new Snapshot(data, windows, started);
        slot.current = snapshot;
        return snapshot;
    }
}
