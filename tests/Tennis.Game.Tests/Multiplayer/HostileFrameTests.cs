/*
 * Feeds hand-built byte payloads to a plain ZelNetwork through onMessage, then polls them out
 * again and checks lastPollError, the callbacks noted by a MessageLog and the read position.
 * Frames lay out a 12-byte little-endian header of length, version and type, and the length counts
 * the header too. The large theory covers refusals by the standard deserializer, while the smaller
 * tests cover byte counts, leftover bytes and reads made outside a poll.
 */
using Tennis.Game.Match;
using Tennis.Game.Multiplayer;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>Frames an honest peer never sends: each is refused with its reason, reaches no callback, and the next frame reads.</summary>
public class HostileFrameTests : GameTestBase
{
    private static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Eighteen floats make 72 body bytes, the size of a hit's four positions and six numbers, so a
    /// row that varies one argument tests that value and not the length.
    /// </summary>
    private static byte[] Hit(float x = 1f, float timeToLand = 0.9f) =>
        Frames.Of(ZelNetworkMessageType.HitBall, Frames.Floats(x, 1, 2, 0, 1, -11, 0, 0, 11, 2, 0, 8, 1.5f, timeToLand, 0.1f, 0, 0, 0));

    /// <summary>
    /// The rows sit on the edges of the checks: 11 bytes is one short of a header, length 11 is
    /// below the header's own 12, and length 13 is one past a 12-byte payload. The hit declared as
    /// 16 bytes carries 64 body bytes but may use 4, so its reads must stop at the declared end,
    /// not at the payload's. The over-long text and the NaN intro come from the real senders, which
    /// shows that the refusal happens on receipt.
    /// </summary>
    public static TheoryData<string, byte[], ZelFrameError> Hostile => new()
    {
        { "3 bytes", new byte[] { 1, 2, 3 }, ZelFrameError.TruncatedHeader },
        { "11 bytes", Cat(Frames.Ints(11, 4), new byte[3]), ZelFrameError.TruncatedHeader },
        { "negative length", Frames.Raw(-1, 4, 0), ZelFrameError.BadLength },
        { "length 0", Frames.Raw(0, 4, 0), ZelFrameError.BadLength },
        { "length 11", Frames.Raw(11, 4, 0), ZelFrameError.BadLength },
        { "length one past the payload", Frames.Raw(13, 4, 0), ZelFrameError.BadLength },
        { "largest length", Frames.Raw(int.MaxValue, 4, 6, new byte[64]), ZelFrameError.BadLength },
        { "type 14", Frames.Raw(12, 4, 14), ZelFrameError.UnknownType },
        { "type -1", Frames.Raw(12, 4, -1), ZelFrameError.UnknownType },
        { "smallest type", Frames.Raw(12, 4, int.MinValue), ZelFrameError.UnknownType },
        { "hit cut short", Frames.Of(ZelNetworkMessageType.HitBall, Frames.Floats(1, 2, 3)), ZelFrameError.FieldPastEnd },
        { "hit longer than its length says", Frames.Raw(16, 4, 6, Frames.Floats(Enumerable.Repeat(1f, 16).ToArray())), ZelFrameError.FieldPastEnd },
        { "award without its fault", Frames.Of(ZelNetworkMessageType.AwardPoint, Frames.Ints(1)), ZelFrameError.FieldPastEnd },
        { "text count past the end", Frames.Of(ZelNetworkMessageType.TextMessage, 200, 65, 66), ZelFrameError.FieldPastEnd },
        { "text count never ends", Frames.Of(ZelNetworkMessageType.TextMessage, 0x80, 0x80, 0x80), ZelFrameError.FieldPastEnd },
        { "text count over 32 bits", Frames.Of(ZelNetworkMessageType.TextMessage, Cat(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x7F }, new byte[40])), ZelFrameError.FieldPastEnd },
        { "intro name past the end", Frames.Of(ZelNetworkMessageType.Intro, Cat(Frames.Ints(2), Frames.Floats(1), Frames.Ints(3), new byte[] { 50, 65 })), ZelFrameError.FieldPastEnd },
        { "award to tag 2", Frames.Of(ZelNetworkMessageType.AwardPoint, Frames.Ints(2, 0)), ZelFrameError.InvalidContent },
        { "award to tag -1", Frames.Of(ZelNetworkMessageType.AwardPoint, Frames.Ints(-1, 1)), ZelFrameError.InvalidContent },
        { "award with fault 3", Frames.Of(ZelNetworkMessageType.AwardPoint, Frames.Ints(0, 3)), ZelFrameError.InvalidContent },
        { "serve fault for tag 5", Frames.Of(ZelNetworkMessageType.FoulServe, Frames.Ints(5)), ZelFrameError.InvalidContent },
        { "hit at NaN", Hit(x: float.NaN), ZelFrameError.InvalidContent },
        { "hit at infinity", Hit(x: float.PositiveInfinity), ZelFrameError.InvalidContent },
        { "hit far off the court", Hit(x: 1e30f), ZelFrameError.InvalidContent },
        { "hit landing at once", Hit(timeToLand: 0f), ZelFrameError.InvalidContent },
        { "hit landing in the past", Hit(timeToLand: -1f), ZelFrameError.InvalidContent },
        { "timing NaN", Frames.Of(ZelNetworkMessageType.BallTiming, Frames.Floats(float.NaN)), ZelFrameError.InvalidContent },
        { "text longer than any phrase", Frames.Built(n => new MText(new string('x', ChatPhrases.MaxLength + 1)).Send(n)), ZelFrameError.InvalidContent },
        { "intro stamp NaN", Frames.Built(n => new MIntro { version = 2, timeStamp = float.NaN, myName = "Eve" }.Send(n)), ZelFrameError.InvalidContent },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_frame_is_refused_and_the_next_frame_still_reads(string what, byte[] payload, ZelFrameError expected)
    {
        var b = new ZelNetwork();
        var messages = new MessageLog();
        // Both payloads are queued before the first poll, so the honest award is reached only if
        // the refused frame is stepped over exactly.
        b.onMessage(payload);
        b.onMessage(Frames.Built(n => new MAwardPoint(1, MatchController.FaultReason.Net).Send(n)));

        var errors = new List<ZelFrameError>();
        while (b.HasData())
        {
            // One error is noted per poll, because lastPollError describes the latest poll alone.
            // The loop has no cap: a refusal that consumed nothing would leave HasData true and
            // hang here.
            b.PollMessage(messages.deserializer);
            errors.Add(b.lastPollError);
            Assert.True(b.readPositionInBuffer <= b.bufferedLength, what);
        }

        Assert.Equal(expected, errors[0]);
        Assert.Equal(ZelFrameError.None, errors[^1]);
        Assert.Equal(new object[] { new MAwardPoint(1, MatchController.FaultReason.Net) }, messages.received);
        Assert.Equal(new[] { "awardPoint" }, messages.calls);
        Assert.True(log.Contains("Refused a received frame (" + expected + ")"), what);
    }

    private sealed class BytesReader : ZelNetworkDeserializer
    {
        public void Deserialize(int type, ZelNetwork network) => network.GetBytes();
    }

    /// <summary>
    /// Four bytes follow the count, so 5 is the smallest count that overruns; -5 and 1000 cover a
    /// negative count and a large one.
    /// </summary>
    [Theory]
    [InlineData(-5)]
    [InlineData(1000)]
    [InlineData(5)]
    public void A_byte_count_past_the_frame_is_refused(int count)
    {
        var b = new ZelNetwork();
        b.onMessage(Frames.Of(ZelNetworkMessageType.TextMessage, Cat(Frames.Ints(count), new byte[4])));

        Assert.False(b.PollMessage(new BytesReader()));

        Assert.Equal(ZelFrameError.FieldPastEnd, b.lastPollError);
        Assert.Equal(1, b.framesRejected);
    }

    [Fact]
    public void Bytes_trailing_a_frame_in_its_payload_are_refused_without_touching_the_next_payload()
    {
        var b = new ZelNetwork();
        var messages = new MessageLog();
        // The first payload is a 16-byte frame plus 5 stray bytes, too few for a header. They must
        // cost one refusal and be dropped; joined to the next payload, they would shift its header
        // by five bytes.
        b.onMessage(Cat(Frames.Of(ZelNetworkMessageType.FoulServe, Frames.Ints(0)), new byte[] { 9, 9, 9, 9, 9 }));
        b.onMessage(Frames.Of(ZelNetworkMessageType.FoulServe, Frames.Ints(1)));

        Assert.Equal(1, messages.Drain(b));

        Assert.Equal(new object[] { new MServeFault(0), new MServeFault(1) }, messages.received);
    }

    [Fact]
    public void Reading_outside_a_frame_stops_at_the_buffered_bytes()
    {
        var b = new ZelNetwork();
        b.onMessage(new byte[] { 1, 2 });
        // With no poll around it to turn the failure into lastPollError, the exception reaches the
        // caller: an int needs four bytes and two are buffered.
        var e = Assert.Throws<ZelNetworkFrameException>(() => b.GetInt());
        Assert.Equal(ZelFrameError.FieldPastEnd, e.error);
    }
}
