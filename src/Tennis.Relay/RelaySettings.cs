namespace Tennis.Relay;

/// <summary>The relay's settings: section "Relay" of appsettings.json, the environment and the command line.</summary>
public sealed class RelaySettings
{
    /// <summary>Address the UDP socket listens on.</summary>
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
    public int MaxRooms { get; set; } = 2500;
    /// <summary>Largest player limit of a room (also the limit of a room that asks for none).</summary>
    public int MaxPlayersPerRoom { get; set; } = 16;
    /// <summary>Longest player and empty-room time-to-live in milliseconds (a negative one asks for this).</summary>
    public int MaxTtlMs { get; set; } = 300_000;

    /// <summary>Seconds a client may send nothing but keep-alives before it is disconnected.</summary>
    public int IdleTimeoutSeconds { get; set; } = 600;
    /// <summary>Milliseconds without any packet before a connection counts as lost.</summary>
    public int DisconnectTimeoutMs { get; set; } = 10_000;

    /// <summary>Longest wait in milliseconds of a socket's thread before its update pass (resends, acknowledgements,
    /// keep-alives); datagrams that arrive, and packets queued for its clients elsewhere, end the wait at once.</summary>
    public int UpdateTimeMs { get; set; } = 15;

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

    public string Validate()
    {
        if (Port < 0 || Port > 65535) return "Port must be 0 to 65535";
        if (MaxEventBytes < 1 || MaxEventBytes > 60_000) return "MaxEventBytes must be 1 to 60000";
        if (MaxMessageBytes < 64 || MaxMessageBytes > 60_000) return "MaxMessageBytes must be 64 to 60000";
        if (FloodLimit < 1) return "FloodLimit must be positive";
        if (MaxClients < 1 || MaxRooms < 1) return "MaxClients and MaxRooms must be positive";
        if (Sockets < 0 || Sockets > MaxSockets) return $"Sockets must be 0 to {MaxSockets}";
        if (MaxPlayersPerRoom < 1 || MaxPlayersPerRoom > 255) return "MaxPlayersPerRoom must be 1 to 255";
        if (SimulationMinLatencyMs < 0 || SimulationMaxLatencyMs < SimulationMinLatencyMs) return "simulated latency bounds are out of order";
        return "";
    }
}
