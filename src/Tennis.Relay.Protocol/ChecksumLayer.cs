using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Numerics;
using LiteNetLib.Layers;

namespace Tennis.Relay.Protocol;

/// <summary>
/// Packet layer under LiteNetLib on both ends: every datagram carries a CRC-32C of its bytes (seeded with the
/// protocol's magic). A datagram whose check fails never reaches LiteNetLib's parser. On the relay, an endpoint
/// that sends more than <see cref="StrikeLimit"/> such datagrams is ignored for <see cref="BlockTime"/>;
/// <see cref="Rejected"/> reports each endpoint once when it is blocked. With <see cref="CheckHeaders"/>, a datagram
/// whose check passes but whose LiteNetLib header would not parse counts as a bad one too. <see cref="Dropped"/>
/// reports every datagram dropped, with why. Runs on the receive threads of the managers that share it.
/// </summary>
public sealed class ChecksumLayer : PacketLayerBase
{
    const int CheckSize = 4;
    const uint Seed = Wire.Magic;

    readonly ConcurrentDictionary<IPEndPoint, Strikes> _strikes = new();
    long _dropped;
    readonly int[]? _headerSizes;

    public ChecksumLayer() : base(CheckSize) => _headerSizes = LiteNetHeaders.Sizes;

    /// <summary>Bad datagrams an endpoint may send before it is ignored; 0 never blocks.</summary>
    public int StrikeLimit { get; init; }

    public TimeSpan BlockTime { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Called (on the receive thread) when an endpoint is blocked, with the number of bad datagrams.</summary>
    public Action<IPEndPoint, int>? Rejected { get; init; }

    /// <summary>Called (on the receive thread) for every datagram dropped, with why.</summary>
    public Action<IPEndPoint, BadDatagram>? Dropped { get; init; }

    /// <summary>Also drop (and count against the sender) datagrams whose LiteNetLib header does not parse.</summary>
    public bool CheckHeaders { get; init; }

    /// <summary>Datagrams dropped so far because their check failed or their sender was blocked.</summary>
    public long DroppedCount => Interlocked.Read(ref _dropped);

    sealed class Strikes
    {
        public int Count;
        public long BlockedUntil;
    }

    public static uint Compute(ReadOnlySpan<byte> data)
    {
        uint crc = Seed;
        int i = 0;
        for (; i + 8 <= data.Length; i += 8) crc = BitOperations.Crc32C(crc, BinaryPrimitives.ReadUInt64LittleEndian(data[i..]));
        for (; i < data.Length; i++) crc = BitOperations.Crc32C(crc, data[i]);
        return ~crc;
    }

    public override void ProcessInboundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int length)
    {
        if (StrikeLimit > 0 && _strikes.TryGetValue(endPoint, out var known) && known.BlockedUntil > Environment.TickCount64)
        {
            Interlocked.Increment(ref _dropped);
            length = 0;
            Dropped?.Invoke(endPoint, BadDatagram.Blocked);
            return;
        }
        var why = BadDatagram.Checksum;
        if (length > CheckSize)
        {
            int body = length - CheckSize;
            uint expected = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body, CheckSize));
            if (expected == Compute(data.AsSpan(0, body)))
            {
                if (!CheckHeaders || ReadableHeader(data, body))
                {
                    length = body;
                    return;
                }
                why = BadDatagram.Unreadable;
            }
        }
        Interlocked.Increment(ref _dropped);
        length = 0;
        Dropped?.Invoke(endPoint, why);
        if (StrikeLimit <= 0) return;
        if (_strikes.Count > 100_000) _strikes.Clear();
        var strikes = _strikes.GetOrAdd(new IPEndPoint(endPoint.Address, endPoint.Port), _ => new Strikes());
        int count = Interlocked.Increment(ref strikes.Count);
        if (count == StrikeLimit + 1)
        {
            strikes.BlockedUntil = Environment.TickCount64 + (long)BlockTime.TotalMilliseconds;
            Rejected?.Invoke(endPoint, count);
        }
        else if (count > StrikeLimit && strikes.BlockedUntil <= Environment.TickCount64)
        {
            strikes.Count = 0;
        }
    }

    /// <summary>What LiteNetLib's own packet check accepts: a known packet kind and the header it needs.</summary>
    bool ReadableHeader(byte[] data, int length)
    {
        if (_headerSizes == null) return true;
        if (length < 1) return false;
        int property = data[0] & 0x1F;
        if (property >= _headerSizes.Length) return false;
        int header = _headerSizes[property];
        bool fragmented = (data[0] & 0x80) != 0;
        return length >= header && (!fragmented || length >= header + LiteNetHeaders.FragmentHeaderSize);
    }

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        uint crc = Compute(data.AsSpan(offset, length));
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(offset + length, CheckSize), crc);
        length += CheckSize;
    }
}

/// <summary>Why a datagram was dropped before LiteNetLib saw it.</summary>
public enum BadDatagram : byte
{
    /// <summary>Its packet check failed.</summary>
    Checksum,
    /// <summary>Its check passed but LiteNetLib's parser would refuse it.</summary>
    Unreadable,
    /// <summary>Its sender is being ignored.</summary>
    Blocked,
}

/// <summary>
/// LiteNetLib's header sizes by packet kind, read from the library itself so that they follow its version; null
/// when the library no longer has them where we look (headers are then left to LiteNetLib's own check).
/// </summary>
static class LiteNetHeaders
{
    public const int FragmentHeaderSize = 6;
    public static readonly int[]? Sizes = Read();

    // A trimmed or ahead-compiled build may have dropped the table: Read then gives null, and the headers are left
    // to LiteNetLib's own check, as the summary says.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A missing type gives null, which is handled.")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "A missing field gives null, which is handled.")]
    static int[]? Read()
    {
        try
        {
            var type = typeof(LiteNetLib.NetManager).Assembly.GetType("LiteNetLib.NetPacket");
            var field = type?.GetField("HeaderSizes", System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            return field?.GetValue(null) is int[] sizes && sizes.Length > 0 ? (int[])sizes.Clone() : null;
        }
        catch (Exception e) when (e is MemberAccessException or System.Reflection.TargetException or TypeLoadException)
        {
            return null;
        }
    }
}
