/*
 * Feeds hand-built frames to a ZelNetwork's onMessage and reads them back with PollMessage, to pin
 * down what happens when the next payload does not fit behind what is already buffered. A
 * RecordingDeserializer collects the body ints, so the marker each frame carries tells which
 * frames survived. Its during hook runs in the middle of a frame, after the first int, and is used
 * to let another payload arrive at that moment. PollMessage returns whether more data is waiting,
 * not whether it read something, so a false answer can still have delivered a frame.
 */
using Tennis.Game.Multiplayer;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>The 1024-byte read buffer when payloads keep coming: what is kept, what is lost, who is told.</summary>
public class ReadBufferOverflowTests : GameTestBase
{
    /// <summary>A well-formed frame of exactly <paramref name="length"/> bytes whose first body int is <paramref name="marker"/>.</summary>
    private static byte[] FrameOf(int length, int marker)
    {
        // The length counts the 12-byte header, and the body needs 4 bytes for the marker, so
        // length must be at least 16; FrameOf(40, i) has a 28-byte body whose other 24 bytes are
        // zero.
        var body = new byte[length - 12];
        Frames.Ints(marker).CopyTo(body, 0);
        return Frames.Of(ZelNetworkMessageType.TextMessage, body);
    }

    /// <summary>
    /// Both policies must give the same result, because the policy only matters when unread data
    /// stands in the way. Here 24 × 40 = 960 of the buffered bytes have been read and can go first.
    /// </summary>
    [Theory]
    [InlineData(ZelNetwork.OnOverflow.DeleteAllUnread)]
    [InlineData(ZelNetwork.OnOverflow.DismissNewMessage)]
    public void Frames_already_read_make_room_and_unread_ones_survive_a_full_buffer(ZelNetwork.OnOverflow policy)
    {
        var b = new ZelNetwork();
        b.SetOnOverflow(policy);
        var r = new RecordingDeserializer { intsToRead = 1 };
        // 960 bytes that have been read, then one frame that has arrived but is still unread.
        for (int i = 0; i < 24; i++)
        {
            b.onMessage(FrameOf(40, i));
            b.PollMessage(r);
        }
        b.onMessage(FrameOf(40, 100));
        Assert.Equal(1000, b.bufferedLength);

        // 1000 + 40 does not fit in 1024 bytes, so the 960 read bytes are dropped and the unread
        // frame moves down: 40 + 40 = 80.
        b.onMessage(FrameOf(40, 101));

        Assert.Equal(80, b.bufferedLength);
        while (b.PollMessage(r)) { }
        // The first 24 values are the markers 0 to 23 read while filling the buffer.
        Assert.Equal(new[] { 100, 101 }, r.values.Skip(24));
        Assert.Equal(0, b.payloadsDropped);
    }

    /// <summary>
    /// Compaction moves the frame that is being read, so the read position has to move with it. The
    /// buffer holds 23 × 40 = 920 read bytes and a 32-byte frame; 952 + 100 does not fit, but 32 +
    /// 100 does once the read frames are gone.
    /// </summary>
    [Fact]
    public void A_frame_being_read_when_its_buffer_is_compacted_reads_on_correctly()
    {
        var b = new ZelNetwork();
        var r = new RecordingDeserializer { intsToRead = 5 };
        for (int i = 0; i < 23; i++)
        {
            b.onMessage(FrameOf(40, i));
            b.PollMessage(r);
        }
        b.onMessage(Frames.Of(ZelNetworkMessageType.TextMessage, Frames.Ints(500, 501, 502, 503, 504)));
        r.values.Clear();
        // While the 32-byte frame is half read, a frame arrives that only fits once the read frames are dropped.
        r.during = n => { r.during = null; n.onMessage(FrameOf(100, 600)); };

        // True because the 100-byte frame that came in during the read is waiting.
        Assert.True(b.PollMessage(r));
        Assert.Equal(ZelFrameError.None, b.lastPollError);
        Assert.Equal(new[] { 500, 501, 502, 503, 504 }, r.values);
        Assert.False(b.PollMessage(r));
        // Index 5 is the first int after the five of the earlier frame.
        Assert.Equal(600, r.values[5]);
    }

    /// <summary>
    /// With no read frames to drop, 1000 + 60 cannot fit, and the frame being read is itself
    /// discarded. The read in progress must end with an error rather than go on into the bytes of
    /// the new frame.
    /// </summary>
    [Fact]
    public void A_frame_discarded_while_it_is_read_is_reported_and_the_new_frame_is_read_next()
    {
        var b = new ZelNetwork();
        var r = new RecordingDeserializer { intsToRead = 3 };
        b.onMessage(FrameOf(1000, 1));
        r.during = n => { r.during = null; n.onMessage(FrameOf(60, 2)); };

        Assert.True(b.PollMessage(r));

        Assert.Equal(ZelFrameError.FrameDiscarded, b.lastPollError);
        Assert.False(b.PollMessage(r));
        Assert.Equal(ZelFrameError.None, b.lastPollError);
        // The 1 was read before the frame was discarded; 2, 0, 0 are the three ints of the new
        // frame, whose body is zero after its marker.
        Assert.Equal(new[] { 1, 2, 0, 0 }, r.values);
    }

    [Theory]
    [InlineData(ZelNetwork.OnOverflow.DeleteAllUnread, true)]
    [InlineData(ZelNetwork.OnOverflow.DismissNewMessage, false)]
    public void A_buffer_full_of_unread_frames_follows_the_policy(ZelNetwork.OnOverflow policy, bool newFrameKept)
    {
        var b = new ZelNetwork();
        b.SetOnOverflow(policy);
        b.onMessage(FrameOf(500, 1));
        b.onMessage(FrameOf(500, 2));
        int notices = 0;
        // Subscribed after the two filling frames, so only the third can be counted: 500 + 500 +
        // 30 does not fit, and a payload that is dismissed must raise no notice.
        b.onMessageReceived += _ => notices++;

        b.onMessage(FrameOf(30, 3));

        var r = new RecordingDeserializer { intsToRead = 1 };
        while (b.PollMessage(r)) { }
        Assert.Equal(newFrameKept ? new[] { 3 } : new[] { 1, 2 }, r.values);
        Assert.Equal(newFrameKept ? 1 : 0, notices);
    }

    /// <summary>
    /// The largest payload is one byte less than the buffer. A longer one could not fit even after
    /// deleting everything, so the unread 20-byte frame must survive under DeleteAllUnread too.
    /// </summary>
    [Theory]
    [InlineData(ZelNetwork.OnOverflow.DeleteAllUnread)]
    [InlineData(ZelNetwork.OnOverflow.DismissNewMessage)]
    public void A_1023_byte_payload_fits_an_empty_buffer_and_a_1024_byte_one_is_dropped_alone(ZelNetwork.OnOverflow policy)
    {
        var b = new ZelNetwork();
        b.SetOnOverflow(policy);
        b.onMessage(FrameOf(1023, 1));
        Assert.Equal(1023, b.bufferedLength);
        b.ClearBuffers();
        b.onMessage(FrameOf(20, 2));

        b.onMessage(FrameOf(1024, 3));

        var r = new RecordingDeserializer { intsToRead = 1 };
        Assert.False(b.PollMessage(r));
        Assert.Equal(new[] { 2 }, r.values);
        Assert.Equal(1, b.payloadsDropped);
    }

    [Fact]
    public void A_long_match_drained_as_it_arrives_loses_nothing()
    {
        var (a, b) = LoopbackNetwork.Pair();
        var messages = new MessageLog();
        b.onMessageReceived += n => messages.Drain(n);

        // Each Send reaches b's handler before it returns, so the buffer is emptied between
        // frames. Headers alone come to 5000 × 12 = 60000 bytes, far more than the buffer holds at
        // once.
        for (int i = 0; i < 5000; i++) new MBallTiming(i * 0.01f).Send(a);

        Assert.Equal(5000, messages.received.Count);
        Assert.Equal(Enumerable.Range(0, 5000).Select(i => i * 0.01f), messages.received.Select(m => ((MBallTiming)m).possesionTime));
        Assert.Equal(0, b.payloadsDropped);
    }

    /// <summary>
    /// The handler polls again on a notice, so a notice raised in mid-frame would start a second
    /// read inside the first. The second "notice" must therefore come after "read on", and the
    /// values stay in whole pairs: 1, 0 and then 2, 0.
    /// </summary>
    [Fact]
    public void A_payload_arriving_while_a_frame_is_read_is_announced_once_that_frame_is_done()
    {
        var b = new ZelNetwork();
        var r = new RecordingDeserializer { intsToRead = 2 };
        var order = new List<string>();
        b.onMessageReceived += n =>
        {
            order.Add("notice");
            while (n.HasData()) n.PollMessage(r);
        };
        r.during = n => { r.during = null; order.Add("arrives"); n.onMessage(FrameOf(20, 2)); order.Add("read on"); };

        b.onMessage(FrameOf(20, 1));

        Assert.Equal(new[] { "notice", "arrives", "read on", "notice" }, order);
        Assert.Equal(new[] { 1, 0, 2, 0 }, r.values);
        Assert.Equal(0, b.framesRejected);
    }
}
