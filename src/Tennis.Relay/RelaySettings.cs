using System.Net;
using System.Net.Sockets;

namespace Tennis.Relay;

/// <summary>The relay's settings: section "Relay" of appsettings.json, the environment and the command line.</summary>
public sealed class RelaySettings
{
    /// <summary>Address the UDP sockets listen on: an IP address or a host name, either with ":port" (as the game's
    /// TENNIS_RELAY_ADDRESS is written), whose port then takes the place of <see cref="Port"/>.</summary>
    public string Address { get; set; } = "127.0.0.1";
    public int Port { get; set; } = 5055;
    /// <summary>Address other relays send clients to for rooms hosted here; empty: <see cref="Address"/>.</summary>
    public string PublicAddress { get; set; } = "";

    /// <summary>Largest event content in bytes; larger events are dropped.</summary>
    public int MaxEventBytes { get; set; } = 1024;
    /// <summary>Largest other message in bytes (room requests, properties); larger ones count as malformed.</summary>
    public int MaxMessageBytes { get; set; } = 4096;
    /// <summary>Messages a client may send in one second before it is cut off.</summary>
    public int FloodLimit { get; set; } = 200;
    /// <summary>Unparsable messages a connected client may send; the next one cuts it off.</summary>
    public int MalformedLimit { get; set; } = 3;
    /// <summary>Datagrams failing the packet check that one address:port may send before it is ignored for a minute.</summary>
    public int GarbageLimit { get; set; } = 20;

    public int MaxClients { get; set; } = 5000;
    /// <summary>Connections one IP address may hold (those in their handshake included).</summary>
    public int MaxClientsPerAddress { get; set; } = 16;
    /// <summary>Connections that may be in their handshake at once (accepted, welcome not yet acknowledged).</summary>
    public int MaxHandshakes { get; set; } = 256;
    /// <summary>Milliseconds a connection may take to acknowledge the welcome before it is dropped.</summary>
    public int HandshakeTimeoutMs { get; set; } = 5000;
    /// <summary>Seconds a connection may go without joining a lobby or a room before it is disconnected (0: never).</summary>
    public int UnjoinedIdleSeconds { get; set; } = 30;
    /// <summary>Seconds between the summary lines of an address's refusals.</summary>
    public int RefusalLogSeconds { get; set; } = 60;
    public int MaxRooms { get; set; } = 2500;
    /// <summary>Largest player limit of a room (also the limit of a room that asks for none).</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Longest player and empty-room time-to-live in milliseconds (a negative one asks for this).</summary>
    public int MaxTtlMs { get; set; } = 300_000;

    /// <summary>Seconds a client may send nothing but keep-alives before it is disconnected.</summary>
    public int IdleTimeoutSeconds { get; set; } = 600;
    /// <summary>Milliseconds without any packet before a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>Milliseconds between LiteNetLib's update passes over all of a socket's peers (resends, keep-alives,
    /// time-outs), and the longest wait of a lone socket's thread for datagrams; after each read a socket's thread sends
    /// for the peers it has something for (messages, acknowledgements) without waiting for that pass.</summary>
    public int UpdateTimeMs { get; set; } = 15;
    /// <summary>While datagrams keep arriving, longest time in microseconds a socket's thread reads before it sends
    /// what is queued; it sends at once when it has read all that arrived. Under load this merges a client's
    /// acknowledgements and messages into fewer datagrams (0: send after every read).</summary>
    public int SendBatchMicroseconds { get; set; } = 1000;
    /// <summary>Longest time in milliseconds the acknowledgement of a client's message waits for a message to that
    /// client to go out with (one datagram instead of two); clients resend after 25 ms at the earliest (0: at once).</summary>
    public int AckDelayMs { get; set; } = 5;
    /// <summary>Microseconds a socket's thread pauses after a pass that read many datagrams (16 or more) before it
    /// reads again, so that a busy socket is read in batches instead of waking for every few datagrams (0: never). It
    /// saves a relay near its limit some CPU but costs round-trip time under light load (bursts from a few clients
    /// are enough to make it pause), so it is off unless set.</summary>
    public int BusyPauseMicroseconds { get; set; }

    /// <summary>UDP sockets sharing the relay's port, each with a thread of its own; 0: one per processor, at most 8.</summary>
    public int Sockets { get; set; }
    public const int MaxSockets = 16;

    /// <summary>Application ids served; empty: any.</summary>
    public string[] AppIds { get; set; } = [];

    /// <summary>StackExchange.Redis configuration string of a directory shared by several relays; empty: in memory.</summary>
    public string Redis { get; set; } = "";
    /// <summary>Prefix of the relay's Redis keys.</summary>
    public string RedisPrefix { get; set; } = "tennis-relay";

    /// <summary>Tests: hold every message a client sends for a random time between the two bounds (order kept).</summary>
    public bool SimulateLatency { get; set; }
    public int SimulationMinLatencyMs { get; set; }
    public int SimulationMaxLatencyMs { get; set; }

    /// <summary>Log every room created and removed, and every join.</summary>
    public bool Verbose { get; set; }

    /// <summary>Where the HTTP side port (/health, /metrics) listens, "host:port" (port 0: any free one); empty: off.</summary>
    public string HttpAddress { get; set; } = "";

    /// <summary>The IP address and port to listen on, worked out from <see cref="Address"/> and <see cref="Port"/>.</summary>
    public IPEndPoint ListenEndPoint() => TryListenEndPoint(out var endPoint, out string problem) ? endPoint : throw new InvalidOperationException(problem);

    /// <summary>The host part of <see cref="Address"/> (without a port).</summary>
    public string ListenHost => SplitHostPort(Address, out string host, out _) ? host : Address;

    public bool TryListenEndPoint(out IPEndPoint endPoint, out string problem)
    {
        endPoint = new IPEndPoint(IPAddress.Loopback, 0);
        problem = "";
        if (!SplitHostPort(Address, out string host, out int? port))
        {
            problem = $"Address '{Address}' is neither an address nor host:port";
            return false;
        }
        var ip = Resolve(host);
        if (ip == null)
        {
            problem = $"Address '{Address}': '{host}' is not an IPv4 address or a name of one";
            return false;
        }
        endPoint = new IPEndPoint(ip, port ?? Port);
        return true;
    }

    /// <summary>The HTTP side port's address, or null when it is off.</summary>
    public bool TryHttpEndPoint(out IPEndPoint? endPoint, out string problem)
    {
        endPoint = null;
        problem = "";
        if (HttpAddress.Length == 0 || HttpAddress.Equals("off", StringComparison.OrdinalIgnoreCase)) return true;
        if (!SplitHostPort(HttpAddress, out string host, out int? port) || port == null || Resolve(host) is not { } ip)
        {
            problem = $"HttpAddress '{HttpAddress}' is not host:port";
            return false;
        }
        endPoint = new IPEndPoint(ip, port.Value);
        return true;
    }

    /// <summary>"host", "host:port", "[v6]:port"; false when the port part is not a port.</summary>
    static bool SplitHostPort(string text, out string host, out int? port)
    {
        host = text.Trim();
        port = null;
        if (host.Length == 0) return false;
        if (IPAddress.TryParse(host, out _) && !host.StartsWith('[')) return true;
        int colon = host.LastIndexOf(':');
        if (colon < 0) return true;
        if (!int.TryParse(host.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int p) || p > 65535)
            return false;
        port = p;
        host = host[..colon].Trim('[', ']');
        return host.Length > 0;
    }

    static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var ip)) return ip.AddressFamily == AddressFamily.InterNetwork ? ip : null;
        try
        {
            return Dns.GetHostAddresses(host).FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork);
        }
        catch (Exception e) when (e is SocketException or ArgumentException)
        {
            return null;
        }
    }

    public string Validate()
    {
        if (Port < 0 || Port > 65535) return "Port must be 0 to 65535";
        if (MaxEventBytes < 1 || MaxEventBytes > 60_000) return "MaxEventBytes must be 1 to 60000";
        if (MaxMessageBytes < 64 || MaxMessageBytes > 60_000) return "MaxMessageBytes must be 64 to 60000";
        if (FloodLimit < 1) return "FloodLimit must be positive";
        if (MaxClients < 1 || MaxRooms < 1) return "MaxClients and MaxRooms must be positive";
        if (MaxClientsPerAddress < 1) return "MaxClientsPerAddress must be positive";
        if (MaxHandshakes < 1) return "MaxHandshakes must be positive";
        if (HandshakeTimeoutMs < 100) return "HandshakeTimeoutMs must be at least 100";
        if (UnjoinedIdleSeconds < 0 || IdleTimeoutSeconds < 0) return "IdleTimeoutSeconds and UnjoinedIdleSeconds must not be negative";
        if (RefusalLogSeconds < 1) return "RefusalLogSeconds must be positive";
        if (SendBatchMicroseconds < 0 || SendBatchMicroseconds > 20_000) return "SendBatchMicroseconds must be 0 to 20000";
        if (AckDelayMs < 0 || AckDelayMs > 10) return "AckDelayMs must be 0 to 10";
        if (BusyPauseMicroseconds < 0 || BusyPauseMicroseconds > 1000) return "BusyPauseMicroseconds must be 0 to 1000";
        if (Sockets < 0 || Sockets > MaxSockets) return $"Sockets must be 0 to {MaxSockets}";
        if (MaxPlayersPerRoom < 1 || MaxPlayersPerRoom > 255) return "MaxPlayersPerRoom must be 1 to 255";
        if (SimulationMinLatencyMs < 0 || SimulationMaxLatencyMs < SimulationMinLatencyMs) return "simulated latency bounds are out of order";
        if (!TryListenEndPoint(out _, out string problem)) return problem;
        if (!TryHttpEndPoint(out _, out problem)) return problem;
        return "";
    }
}
