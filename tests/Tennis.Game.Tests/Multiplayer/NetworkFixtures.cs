using System.Buffers.Binary;
using Tennis.Game.Multiplayer;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>A channel whose sends land in a peer's read buffer at once, recording what went out and how.</summary>
public sealed class LoopbackNetwork : ZelNetwork
{
    public LoopbackNetwork? peer;
    public readonly List<(byte[] frame, bool reliable, byte channel, bool ping)> sent = new();

    public override void Send(bool reliable, byte channel) => Deliver(reliable, channel, false);

    public override void SendPing(bool reliable, byte channel) => Deliver(reliable, channel, true);

    private void Deliver(bool reliable, byte channel, bool ping)
    {
        var frame = CopyWrittenFrame();
        if (frame == null) return;
        sent.Add((frame, reliable, channel, ping));
        (ping ? this : peer)?.onMessage(frame);
    }

    public static (LoopbackNetwork a, LoopbackNetwork b) Pair()
    {
        var a = new LoopbackNetwork();
        var b = new LoopbackNetwork { peer = a };
        a.peer = b;
        return (a, b);
    }
}

/// <summary>Notes every type it is handed; reads as many ints of each body as asked, or fails on request.</summary>
public sealed class RecordingDeserializer : ZelNetworkDeserializer
{
    public readonly List<int> types = new();
    public readonly List<int> values = new();
    public int intsToRead;
    public Exception? failAfterFirstInt;
    public Action<ZelNetwork>? during;

    public void Deserialize(int type, ZelNetwork network)
    {
        types.Add(type);
        for (int i = 0; i < intsToRead; i++)
        {
            values.Add(network.GetInt());
            if (i == 0 && failAfterFirstInt != null) throw failAfterFirstInt;
            if (i == 0) during?.Invoke(network);
        }
    }
}

/// <summary>Raw frame bytes, for frames no honest sender builds.</summary>
public static class Frames
{
    public static byte[] Raw(int length, int version, int type, params byte[] body)
    {
        var bytes = new byte[12 + body.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, length);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), version);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), type);
        body.CopyTo(bytes, 12);
        return bytes;
    }

    /// <summary>A well-formed frame of this type around this body.</summary>
    public static byte[] Of(ZelNetworkMessageType type, params byte[] body) => Raw(12 + body.Length, 4, (int)type, body);

    public static byte[] Ints(params int[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    public static byte[] Floats(params float[] values)
    {
        var bytes = new byte[values.Length * 4];
        for (int i = 0; i < values.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), values[i]);
        return bytes;
    }

    /// <summary>The frame an honest channel builds with <paramref name="write"/>.</summary>
    public static byte[] Built(Action<ZelNetwork> write)
    {
        var (a, _) = LoopbackNetwork.Pair();
        write(a);
        return a.sent[^1].frame;
    }
}

/// <summary>A receiver that records every callback of a <see cref="StandardDeserializer"/> as the record it got.</summary>
public sealed class MessageLog
{
    public readonly StandardDeserializer deserializer = new();
    public readonly List<object> received = new();
    public readonly List<string> calls = new();

    public MessageLog()
    {
        deserializer.onAllActionMessages = t => calls.Add("all " + t);
        deserializer.onStartServe = () => calls.Add("startServe");
        deserializer.onHandShake = () => calls.Add("handShake");
        deserializer.onIntro = m => Add("intro", m);
        deserializer.onHitBall = m => Add("hitBall", m);
        deserializer.onBallTiming = m => Add("ballTiming", m);
        deserializer.onAwardPoint = m => Add("awardPoint", m);
        deserializer.onText = m => Add("text", m);
        deserializer.onFaultServe = m => Add("faultServe", m);
    }

    private void Add(string call, object message)
    {
        calls.Add(call);
        received.Add(message);
    }

    /// <summary>Polls until the buffer is empty; returns how many frames were refused.</summary>
    public int Drain(ZelNetwork network)
    {
        int refused = 0;
        while (network.HasData())
        {
            network.PollMessage(deserializer);
            if (network.lastPollError != ZelFrameError.None) refused++;
        }
        return refused;
    }
}
