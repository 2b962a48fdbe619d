using System.Collections.Concurrent;
using System.Net;

namespace Tennis.Relay;

/// <summary>Why the relay turned something away.</summary>
public enum RefusalCause
{
    /// <summary>The relay holds as many clients as it may.</summary>
    ServerFull,
    /// <summary>The address holds as many connections as one address may.</summary>
    AddressLimit,
    /// <summary>As many connections as allowed are still in their handshake.</summary>
    HandshakeLimit,
    /// <summary>A connection dropped because its handshake did not end in time.</summary>
    HandshakeTimeout,
    /// <summary>A connection request the relay cannot read.</summary>
    BadRequest,
    /// <summary>A connection request for an application id not served.</summary>
    AppId,
    /// <summary>A datagram whose packet check failed.</summary>
    NotRelayPacket,
    /// <summary>A datagram whose check passed but which LiteNetLib cannot parse.</summary>
    UnreadablePacket,
    /// <summary>An address:port sent too many bad datagrams and is ignored for a while.</summary>
    PortBlocked,
    /// <summary>A datagram of an address:port being ignored after too many bad ones.</summary>
    Blocked,
}

/// <summary>
/// Counts refusals by address and writes few lines: the first refusal of an address is logged at once, later
/// ones are summed up in one line per address per period (a minute by default) while they go on. Also keeps the
/// totals by cause for the metrics. Thread-safe; called from the sockets' threads.
/// </summary>
public sealed class RefusalLog(Action<string> warn, TimeSpan period)
{
    public static readonly RefusalCause[] Causes = Enum.GetValues<RefusalCause>();

    sealed class Entry
    {
        public readonly int[] Counts = new int[Causes.Length];
        /// <summary>Refusals since the last line; 0 while quiet.</summary>
        public int Pending;
        public long LastFlush;
        /// <summary>1 once the address's first refusal was logged.</summary>
        public int Announced;
    }

    readonly ConcurrentDictionary<IPAddress, Entry> _byAddress = new();
    readonly long[] _totals = new long[Causes.Length];
    readonly long _periodMs = Math.Max(1, (long)period.TotalMilliseconds);

    public long Total(RefusalCause cause) => Interlocked.Read(ref _totals[(int)cause]);

    public static string Describe(RefusalCause cause) => cause switch
    {
        RefusalCause.ServerFull => "the relay is full",
        RefusalCause.AddressLimit => "too many connections from this address",
        RefusalCause.HandshakeLimit => "too many connections in their handshake",
        RefusalCause.HandshakeTimeout => "connections whose handshake did not end in time",
        RefusalCause.BadRequest => "unreadable connection request",
        RefusalCause.AppId => "application id not served",
        RefusalCause.NotRelayPacket => "datagrams that are not relay packets",
        RefusalCause.UnreadablePacket => "datagrams LiteNetLib cannot parse",
        RefusalCause.PortBlocked => "address:ports ignored for a minute",
        RefusalCause.Blocked => "datagrams of an address:port being ignored",
        _ => cause.ToString(),
    };

    public void Refused(IPAddress address, RefusalCause cause, string? detail = null)
    {
        Interlocked.Increment(ref _totals[(int)cause]);
        if (_byAddress.Count > 100_000) _byAddress.Clear();
        var entry = _byAddress.GetOrAdd(address, static _ => new Entry { LastFlush = Environment.TickCount64 });
        // Several sockets' threads may meet here at once: one of them writes the first line.
        if (Interlocked.Exchange(ref entry.Announced, 1) == 0)
        {
            warn($"{address}: refused, {detail ?? Describe(cause)}; further refusals of this address are summed up every {_periodMs / 1000.0:0.###} s");
            return;
        }
        lock (entry)
        {
            entry.Counts[(int)cause]++;
            entry.Pending++;
        }
    }

    /// <summary>Writes the summary lines that are due; an address quiet for a whole period is forgotten.</summary>
    public void Flush(long now)
    {
        foreach (var (address, entry) in _byAddress)
        {
            string? line = null;
            lock (entry)
            {
                if (now - entry.LastFlush < _periodMs) continue;
                entry.LastFlush = now;
                if (entry.Pending == 0)
                {
                    _byAddress.TryRemove(address, out _);
                    continue;
                }
                var parts = new List<string>();
                for (int i = 0; i < entry.Counts.Length; i++)
                    if (entry.Counts[i] > 0) parts.Add($"{Describe(Causes[i])}: {entry.Counts[i]}");
                line = $"{address}: {entry.Pending} more refused in the last {_periodMs / 1000.0:0.###} s ({string.Join(", ", parts)})";
                Array.Clear(entry.Counts);
                entry.Pending = 0;
            }
            warn(line);
        }
    }
}

/// <summary>
/// Who may connect: the relay's client cap, a cap per address and a cap on connections still in their handshake
/// (accepted, but the client has not yet acknowledged the relay's welcome, which proves the address answers).
/// Thread-safe; used by the sockets' threads on connection requests and disconnections only.
/// </summary>
public sealed class Admission(int maxClients, int maxPerAddress, int maxHandshakes)
{
    readonly Dictionary<IPAddress, int> _perAddress = new();
    int _clients;
    int _handshakes;

    public int Clients => Volatile.Read(ref _clients);
    public int Handshakes => Volatile.Read(ref _handshakes);

    /// <summary>Takes a place for a new connection of the address, or says why there is none.</summary>
    public RefusalCause? TryAdmit(IPAddress address)
    {
        lock (_perAddress)
        {
            if (_clients >= maxClients) return RefusalCause.ServerFull;
            _perAddress.TryGetValue(address, out int count);
            if (count >= maxPerAddress) return RefusalCause.AddressLimit;
            if (_handshakes >= maxHandshakes) return RefusalCause.HandshakeLimit;
            _perAddress[address] = count + 1;
            _clients++;
            _handshakes++;
            return null;
        }
    }

    /// <summary>The connection's handshake is over.</summary>
    public void Established()
    {
        lock (_perAddress) _handshakes--;
    }

    /// <summary>Gives back the place of a connection that ended (<paramref name="inHandshake"/>: before its handshake was over).</summary>
    public void Released(IPAddress address, bool inHandshake)
    {
        lock (_perAddress)
        {
            _clients--;
            if (inHandshake) _handshakes--;
            if (_perAddress.TryGetValue(address, out int count))
            {
                if (count <= 1) _perAddress.Remove(address);
                else _perAddress[address] = count - 1;
            }
        }
    }
}
