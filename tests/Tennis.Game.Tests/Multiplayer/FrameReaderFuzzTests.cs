/*
 * Feeds a ZelNetwork a long seeded stream of honest, damaged and random payloads and checks what
 * reaches the callbacks. HonestFrames supplies valid frames, NextPayload picks one and may spoil
 * it, and the test queues the result and drains the reader at random moments, so that frames also
 * pile up. Callbacks and drains add to shared counts and a violations list, which are judged only
 * at the end. At fixed intervals an honest text, the sentinel, must come through, which shows that
 * earlier damage has not left the reader stuck.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using Tennis.Game.Match;
using Tennis.Game.Multiplayer;
using Tennis.Game.Players;
using Xunit.Abstractions;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>
/// Random and damaged frames fed to the reader, in bursts and one by one: nothing escapes, no callback sees a
/// value a peer may not send, the buffer never reads past itself, and an honest frame sent afterwards arrives.
/// </summary>
public class FrameReaderFuzzTests : GameTestBase
{
    private const int PayloadCount = 100_000;
    private const int SentinelEvery = 500;
    private readonly ITestOutputHelper output;

    public FrameReaderFuzzTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// 12, 13 and 14 straddle 13, the highest type number sent in HonestFrames; the extreme values
    /// can overflow a sum made with a length.
    /// </summary>
    private static readonly int[] OddInts = { 0, 1, -1, 2, 3, 11, 12, 13, 14, 255, 1023, 1024, int.MaxValue, int.MinValue };
    /// <summary>
    /// The values of 1e30 are finite, so a check for NaN and infinity alone lets them through.
    /// </summary>
    private static readonly float[] OddFloats = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, 1e30f, -1e30f, 0f, -0f, float.Epsilon };

    private static List<byte[]> HonestFrames()
    {
        var frames = new List<byte[]>();
        for (int type = 0; type <= 13; type++)
        {
            // A for loop has one variable for all its rounds; the copy gives each lambda its own
            // number, whenever it is run.
            int t = type;
            frames.Add(Frames.Built(n => n.Send(t, true, 0)));
        }
        // From here on the frames carry real content, so damage can hit strings, vectors and tags
        // as well as the header.
        frames.Add(Frames.Built(n => new MIntro { version = 2, timeStamp = 3.5f, myFlag = 4, myName = "Ann", shoeIndex = 1, racketIndex = 2, score = 10, multiplayerWins = 3, playerLook = 1, multiplayerLoses = 2 }.Send(n)));
        frames.Add(Frames.Built(n => MHitBall.From(new Vector3(1, 1, -11), new Vector3(0, 0, -11), new Vector3(1, 0, 11), new HitParams(new Vector3(2, 0, 9), 1f, 1.5f, 0.1f, 0.3f, false)).Send(n)));
        frames.Add(Frames.Built(n => new MBallTiming(0.4f).Send(n)));
        frames.Add(Frames.Built(n => new MAwardPoint(1, MatchController.FaultReason.PointWon).Send(n)));
        frames.Add(Frames.Built(n => new MText("Well Done!").Send(n)));
        frames.Add(Frames.Built(n => new MServeFault(0).Send(n)));
        return frames;
    }

    private static byte[] NextPayload(Random random, List<byte[]> honest)
    {
        // Works on a copy, since the damage below is done in place and would otherwise spoil the
        // honest frame for later rounds.
        var frame = (byte[])honest[random.Next(honest.Count)].Clone();
        switch (random.Next(8))
        {
            case 0:
            {
                // One in twenty is up to 1099 bytes long, the rest up to 89; an empty payload is
                // possible.
                var bytes = new byte[random.Next(20) == 0 ? random.Next(1100) : random.Next(90)];
                random.NextBytes(bytes);
                return bytes;
            }
            case 1:
                for (int i = random.Next(1, 5); i > 0; i--) frame[random.Next(frame.Length)] = (byte)random.Next(256);
                return frame;
            case 2:
                // The cut always removes at least one byte and may leave none.
                return frame[..random.Next(frame.Length)];
            case 3:
            {
                var tail = new byte[random.Next(1, 40)];
                random.NextBytes(tail);
                // The honest frame stays whole, and the reader meets the random bytes where the
                // next frame would start.
                return frame.Concat(tail).ToArray();
            }
            case 4:
                // Overwrites the length at the front, half the time with a value within 3 of the
                // true one, where an off-by-one error would show; the true length itself can come
                // up.
                BinaryPrimitives.WriteInt32LittleEndian(frame, random.Next(2) == 0 ? OddInts[random.Next(OddInts.Length)] : frame.Length + random.Next(-3, 4));
                return frame;
            case 5:
                // Overwrites the type at bytes 8 to 11; -2 to 15 reaches just past both ends of
                // the types 0 to 13.
                BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), random.Next(2) == 0 ? OddInts[random.Next(OddInts.Length)] : random.Next(-2, 16));
                return frame;
            case 6:
                // With fewer than 16 bytes there is no whole four-byte slot after the 12-byte
                // header, so the frame goes out unharmed.
                if (frame.Length >= 16)
                {
                    // Picks a slot on a four-byte step: a 24-byte frame offers 12, 16 and 20.
                    int at = 12 + random.Next((frame.Length - 12) / 4) * 4;
                    if (random.Next(2) == 0) BinaryPrimitives.WriteSingleLittleEndian(frame.AsSpan(at), OddFloats[random.Next(OddFloats.Length)]);
                    else BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(at), OddInts[random.Next(OddInts.Length)]);
                }
                return frame;
            default:
                return frame;
        }
    }

    [Theory]
    [InlineData(ZelNetwork.OnOverflow.DeleteAllUnread, 16001)]
    [InlineData(ZelNetwork.OnOverflow.DismissNewMessage, 16002)]
    public void Random_and_damaged_frames_crash_nothing_and_leave_the_reader_usable(ZelNetwork.OnOverflow policy, int seed)
    {
        // The fixed seed replays the same stream on each run, so a failure can be repeated.
        var random = new Random(seed);
        var honest = HonestFrames();
        var network = new ZelNetwork();
        network.SetOnOverflow(policy);
        var violations = new List<string>();
        var errors = new Dictionary<ZelFrameError, int>();
        int delivered = 0, sentinels = 0;
        string? lastText = null;

        // The callbacks note a violation instead of throwing, so the run goes on and an exception
        // can only mean that the reader itself failed.
        var d = new StandardDeserializer
        {
            onAllActionMessages = _ => delivered++,
            onIntro = m => { delivered++; if (!float.IsFinite(m.timeStamp)) violations.Add("intro stamp"); },
            onHitBall = m => { delivered++; if (m.Problem() != null) violations.Add("hit " + m.Problem()); },
            onBallTiming = m => { delivered++; if (!float.IsFinite(m.possesionTime)) violations.Add("timing"); },
            onAwardPoint = m => { delivered++; if (m.playerTag is not (0 or 1) || m.fault is < 0 or > 2) violations.Add("award"); },
            onFaultServe = m => { delivered++; if (m.playerTag is not (0 or 1)) violations.Add("serve fault"); },
            onText = m => { delivered++; lastText = m.text; if (m.text.Length > ChatPhrases.MaxLength) violations.Add("text"); },
        };

        void Drain()
        {
            // Each poll must use up or discard some data, even for a bad frame, or this loop would
            // not end.
            while (network.HasData())
            {
                network.PollMessage(d);
                errors[network.lastPollError] = errors.GetValueOrDefault(network.lastPollError) + 1;
                // The read position may not pass the buffered data, nor the buffered data the size
                // of the buffer; checked after each poll, as a bad frame may upset them.
                if (network.readPositionInBuffer > network.bufferedLength || network.bufferedLength > ZelNetwork.BufferSize)
                    violations.Add("read position " + network.readPositionInBuffer + " of " + network.bufferedLength);
            }
        }

        var clock = Stopwatch.StartNew();
        for (int i = 1; i <= PayloadCount; i++)
        {
            network.onMessage(NextPayload(random, honest));
            // Three times in ten the payload is left waiting, so bursts build up and the overflow
            // policy comes into play.
            if (random.Next(10) < 7) Drain();
            if (i % SentinelEvery == 0)
            {
                // Emptied before the sentinel is sent, so that it cannot be dropped for lack of
                // room or be read as the rest of a cut frame; the second drain delivers it.
                Drain();
                string sentinel = "sentinel " + i;
                network.onMessage(Frames.Built(n => new MText(sentinel).Send(n)));
                Drain();
                if (lastText == sentinel) sentinels++;
                else violations.Add("sentinel " + i + " lost");
            }
        }
        clock.Stop();

        output.WriteLine($"{policy}: {PayloadCount} payloads in {clock.ElapsedMilliseconds} ms; {delivered} callbacks, "
            + $"{network.framesRejected} frames refused, {network.payloadsDropped} payloads dropped; "
            + string.Join(", ", errors.OrderBy(e => e.Key).Select(e => e.Key + " " + e.Value)));
        // At most ten violations are shown, which keeps a failure readable.
        Assert.Empty(violations.Take(10));
        // 100,000 payloads with a sentinel every 500 make 200, and each must have arrived.
        Assert.Equal(PayloadCount / SentinelEvery, sentinels);
        // Every kind of refusal must actually have been exercised, and plenty of frames must have got through.
        foreach (var kind in new[] { ZelFrameError.TruncatedHeader, ZelFrameError.BadLength, ZelFrameError.UnknownType, ZelFrameError.FieldPastEnd, ZelFrameError.InvalidContent })
            Assert.True(errors.GetValueOrDefault(kind) > 100, kind + " " + errors.GetValueOrDefault(kind));
        // More than 20,000 polls without an error and more than 10,000 callbacks are required, so
        // a reader that refused nearly everything could not pass.
        Assert.True(errors.GetValueOrDefault(ZelFrameError.None) > PayloadCount / 5 && delivered > PayloadCount / 10, "delivered " + delivered);
    }
}
