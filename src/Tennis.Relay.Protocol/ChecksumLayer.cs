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
/// <see cref="Rejected"/> reports each endpoint once when it is blocked. Runs on LiteNetLib's receive thread.
/// </summary>
public sealed class ChecksumLayer : PacketLayerBase
{
    const int CheckSize = 4;
    const uint Seed = Wire.Magic;

    readonly ConcurrentDictionary<IPEndPoint, Strikes> _strikes = new();
    long _dropped;

    public ChecksumLayer() : base(CheckSize) { }

    /// <summary>Bad datagrams an endpoint may send before it is ignored; 0 never blocks.</summary>
    public int StrikeLimit { get; init; }

    public TimeSpan BlockTime { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Called (on the receive thread) when an endpoint is blocked, with the number of bad datagrams.</summary>
    public Action<IPEndPoint, int>? Rejected { get; init; }

    /// <summary>Datagrams dropped so far because their check failed or their sender was blocked.</summary>
    public long Dropped => Interlocked.Read(ref _dropped);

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
            return;
        }
        if (length > CheckSize)
        {
            int body = length - CheckSize;
            uint expected = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(body, CheckSize));
            if (expected == Compute(data.AsSpan(0, body)))
            {
                length = body;
                return;
            }
        }
        Interlocked.Increment(ref _dropped);
        length = 0;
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

    public override void ProcessOutBoundPacket(ref IPEndPoint endPoint, ref byte[] data, ref int offset, ref int length)
    {
        uint crc = Compute(data.AsSpan(offset, length));
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(offset + length, CheckSize), crc);
        length += CheckSize;
    }
}
