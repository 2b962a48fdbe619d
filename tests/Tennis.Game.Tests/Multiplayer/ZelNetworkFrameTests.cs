/*
 * Pins down the byte layout and buffering of match messages, from BeginWrite, the Add calls,
 * EndWrite and Send at one end to BeginRead or PollMessage and the Get calls at the other. A frame
 * is a header of three ints (whole length, protocol version, message type) and then untagged
 * fields, so they must be read in the order they were written. Tests use a loopback pair or feed
 * frames to a lone network through onMessage. Frames queue up in the read buffer, and the header's
 * length decides where the next one begins, however much of the current one the receiver read.
 */
using Tennis.Game.Multiplayer;
using Tennis.Game.Physics;
using Tennis.Game.Platform;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>The match frame as it goes out and as it is read back.</summary>
public class ZelNetworkFrameTests : GameTestBase
{
    [Fact]
    public void A_bodiless_message_is_a_12_byte_frame_sent_reliable_on_channel_0_whatever_was_asked()
    {
        var (a, _) = LoopbackNetwork.Pair();

        // Asks for unreliable delivery on channel 3, so the asserts below show that both arguments
        // are overridden.
        a.Send((int)ZelNetworkMessageType.HideIntro, false, 3);

        var (frame, reliable, channel, ping) = Assert.Single(a.sent);
        // Length 12 counts the header itself; 4 is the protocol version and the last 12 is the
        // HideIntro type.
        Assert.Equal(Frames.Ints(12, 4, 12), frame);
        Assert.True(reliable);
        Assert.Equal(0, channel);
        Assert.False(ping);
    }

    [Fact]
    public void A_ping_goes_back_to_the_sender_itself()
    {
        var (a, b) = LoopbackNetwork.Pair();
        var r = new RecordingDeserializer();

        a.SendPing((int)ZelNetworkMessageType.HandShakeMessage, true, 0);

        Assert.False(b.HasData());
        // PollMessage handles one frame and answers whether more data is left, so false here still
        // means the ping was delivered, as the recorded type 1 shows.
        Assert.False(a.PollMessage(r));
        Assert.Equal(new[] { 1 }, r.types);
        Assert.Equal(4, a.curMessageProtocolVersion);
    }

    /// <summary>
    /// Strings carry a variable-length count of UTF-8 bytes, not characters: 200 is 0x48 in the low
    /// seven bits plus the continuation bit, 0xC8, then 0x01. Byte arrays carry a fixed four-byte
    /// count instead, so null and an empty array produce the same four zero bytes.
    /// </summary>
    public static TheoryData<string, Action<ZelNetwork>, byte[]> Encodings => new()
    {
        { "int", n => n.AddInt(-2), new byte[] { 0xFE, 0xFF, 0xFF, 0xFF } },
        { "float", n => n.AddFloat(1.5f), new byte[] { 0, 0, 0xC0, 0x3F } },
        { "bool", n => { n.AddBool(true); n.AddBool(false); }, new byte[] { 1, 0 } },
        { "empty string", n => n.AddString(""), new byte[] { 0 } },
        { "two-byte character", n => n.AddString("é"), new byte[] { 2, 0xC3, 0xA9 } },
        { "string of 200 bytes", n => n.AddString(new string('a', 200)), new byte[] { 0xC8, 0x01 }.Concat(Enumerable.Repeat((byte)'a', 200)).ToArray() },
        { "absent bytes", n => n.AddBytes(null), new byte[] { 0, 0, 0, 0 } },
        { "empty bytes", n => n.AddBytes(Array.Empty<byte>()), new byte[] { 0, 0, 0, 0 } },
        { "bytes", n => n.AddBytes(new byte[] { 7, 9 }), new byte[] { 2, 0, 0, 0, 7, 9 } },
        { "vector", n => n.AddVector3(new Vector3(1, 2, 3)), Frames.Floats(1, 2, 3) },
        { "quaternion", n => n.AddQuaternion(new Quaternion(1, 2, 3, 4)), Frames.Floats(1, 2, 3, 4) },
        { "range", n => n.AddFloatRange(new FloatRange(-1, 5)), Frames.Floats(-1, 5) },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Fields_are_encoded_little_endian_after_the_header(string field, Action<ZelNetwork> add, byte[] body)
    {
        var frame = Frames.Built(n =>
        {
            // Type 11 has to match the TextMessage header that the expected frame is built with,
            // since whole frames are compared.
            n.BeginWrite(11);
            add(n);
            n.EndWrite();
            n.Send(true, 0);
        });

        Assert.True(Frames.Of(ZelNetworkMessageType.TextMessage, body).AsSpan().SequenceEqual(frame), field);
    }

    [Fact]
    public void Every_field_reads_back_as_written()
    {
        var (a, b) = LoopbackNetwork.Pair();
        a.BeginWrite(2);
        a.AddInt(int.MinValue);
        a.AddFloat(-0.25f);
        a.AddString("Zoë 🎾");
        a.AddBool(true);
        a.AddBytes(new byte[] { 1, 2, 3 });
        a.AddBytes(Array.Empty<byte>());
        a.AddVector3(new Vector3(1, -2, 3));
        a.AddQuaternion(new Quaternion(0.5f, 0, 0, 1));
        a.AddFloatRange(new FloatRange(2, 3));
        a.EndWrite();
        a.Send(true, 0);

        b.BeginRead();
        Assert.Equal((4, 2), (b.curMessageProtocolVersion, b.curMessageType));
        Assert.Equal(int.MinValue, b.GetInt());
        Assert.Equal(-0.25f, b.GetFloat());
        Assert.Equal("Zoë 🎾", b.GetString());
        Assert.True(b.GetBool());
        Assert.Equal(new byte[] { 1, 2, 3 }, b.GetBytes());
        // The empty array written above comes back as null, because a zero count cannot tell the
        // two apart; callers of GetBytes must expect null.
        Assert.Null(b.GetBytes());
        Assert.Equal(new Vector3(1, -2, 3), b.GetVector3());
        Assert.Equal(new Quaternion(0.5f, 0, 0, 1), b.GetQuaternion());
        var range = b.GetFloatRange();
        Assert.Equal((2f, 3f), (range.min, range.max));
        b.EndRead();
        Assert.True(b.IfEOF());
    }

    [Fact]
    public void Any_non_zero_byte_reads_as_true()
    {
        var b = new ZelNetwork();
        b.onMessage(Frames.Of(ZelNetworkMessageType.TextMessage, 7, 0));
        b.BeginRead();
        Assert.True(b.GetBool());
        Assert.False(b.GetBool());
    }

    [Fact]
    public void The_unread_rest_of_a_frame_is_skipped_so_the_next_frame_starts_where_the_length_says()
    {
        var b = new ZelNetwork();
        // Seven ints make a 12 + 28 = 40 byte frame, of which the receiver reads only the first
        // int. The other 24 bytes must be skipped, or the value 11 would be taken for the next
        // frame's length.
        b.onMessage(Frames.Of(ZelNetworkMessageType.AwardPoint, Frames.Ints(10, 11, 12, 13, 14, 15, 16)));
        b.onMessage(Frames.Of(ZelNetworkMessageType.FoulServe, Frames.Ints(20, 21)));
        var r = new RecordingDeserializer { intsToRead = 1 };

        Assert.True(b.PollMessage(r));
        Assert.Equal(40, b.readPositionInBuffer);
        Assert.False(b.PollMessage(r));

        Assert.Equal(new[] { 8, 13 }, r.types);
        Assert.Equal(new[] { 10, 20 }, r.values);
        Assert.True(b.IfEOF());
    }

    [Fact]
    public void Ending_the_read_of_a_40_byte_frame_after_its_header_skips_the_28_body_bytes()
    {
        var b = new ZelNetwork();
        b.onMessage(Frames.Of(ZelNetworkMessageType.HitBall, new byte[28]));
        b.BeginRead();
        // BeginRead has consumed just the header, so the position is 12 while the frame's length
        // is 40.
        Assert.Equal((40, 12), (b.curMessageLength, b.readPositionInBuffer));
        b.EndRead();
        Assert.Equal(40, b.readPositionInBuffer);
        Assert.False(b.HasData());
    }

    [Fact]
    public void Polling_an_empty_buffer_answers_false_without_calling_the_receiver()
    {
        var b = new ZelNetwork();
        var r = new RecordingDeserializer();
        Assert.False(b.PollMessage(r));
        Assert.Empty(r.types);
    }

    [Fact]
    public void A_receiver_that_fails_mid_body_is_reported_and_leaves_the_buffer_at_the_next_frame()
    {
        var b = new ZelNetwork();
        b.onMessage(Frames.Of(ZelNetworkMessageType.AwardPoint, Frames.Ints(1, 2)));
        b.onMessage(Frames.Of(ZelNetworkMessageType.AwardPoint, Frames.Ints(3, 4)));
        var r = new RecordingDeserializer { intsToRead = 2, failAfterFirstInt = new InvalidOperationException("boom") };

        // True although the receiver threw: the answer tells that the second frame is still
        // waiting, and the failure is reported through lastPollError.
        Assert.True(b.PollMessage(r));

        Assert.Equal(ZelFrameError.DeserializerFailed, b.lastPollError);
        Assert.Contains("boom", b.lastPollErrorText);
        // Each frame is 12 + 8 = 20 bytes, so the position is the start of the second one, past
        // the int that was never read.
        Assert.Equal(20, b.readPositionInBuffer);
        r.failAfterFirstInt = null;
        Assert.False(b.PollMessage(r));
        Assert.Equal(ZelFrameError.None, b.lastPollError);
        // The 1 was recorded before the failure, the 2 is lost with its frame, and a good poll
        // sets the error back to None.
        Assert.Equal(new[] { 1, 3, 4 }, r.values);
        Assert.True(log.Contains("Refused a received frame (DeserializerFailed)"));
    }

    [Fact]
    public void Frames_that_arrive_before_anyone_polls_come_out_in_arrival_order_with_one_notice_each()
    {
        var (a, b) = LoopbackNetwork.Pair();
        int notices = 0;
        b.onMessageReceived += n => { Assert.Same(b, n); notices++; };
        // Alternating 0, 1, 0 makes neighbouring messages differ, so a swap of two would show.
        for (int i = 0; i < 3; i++) new MServeFault(i % 2).Send(a);
        var messages = new MessageLog();

        Assert.Equal(0, messages.Drain(b));

        // The notices come on arrival, not on polling, and pass the receiving network.
        Assert.Equal(3, notices);
        Assert.Equal(new object[] { new MServeFault(0), new MServeFault(1), new MServeFault(0) }, messages.received);
    }

    [Theory]
    [InlineData(1011, true)]  // a 1023-byte frame: the largest a read buffer stores
    [InlineData(1012, false)] // 1024 bytes: fits the write buffer but no read buffer
    [InlineData(1100, false)] // past the write buffer
    public void An_outgoing_frame_too_long_for_the_other_side_is_not_sent(int bodyBytes, bool sent)
    {
        var (a, b) = LoopbackNetwork.Pair();

        a.BeginWrite(11);
        // AddBytes writes a four-byte count first, so the array is four shorter to make the body
        // exactly bodyBytes long.
        a.AddBytes(new byte[bodyBytes - 4]);
        a.EndWrite();
        a.Send(true, 0);

        Assert.Equal(sent, b.HasData());
        Assert.Equal(sent, !log.Contains("will not be sent") && !log.Contains("does not fit"));
        // A refused frame must not spoil the writer: the next small message still arrives. It is
        // looked up as the last one received because the long frame, when sent, comes before it.
        new MServeFault(1).Send(a);
        var messages = new MessageLog();
        messages.Drain(b);
        Assert.Equal(new MServeFault(1), messages.received[^1]);
    }

    [Fact]
    public void Version_4_and_above_carry_the_remote_position_info_and_look()
    {
        Assert.False(ZelNetwork.IsVersionOnMRemotePosInfoLookAvailable(3));
        Assert.True(ZelNetwork.IsVersionOnMRemotePosInfoLookAvailable(ZelNetwork.protocolVersion));
    }

    [Fact]
    public void The_process_wide_channel_is_made_once_by_the_installed_factory_and_initialised()
    {
        int made = 0;
        // The factory only runs when instance is first read, so it has to be installed before
        // that.
        ZelNetwork.Use(() => { made++; return new CountingInit(); });

        var first = ZelNetwork.instance;

        Assert.Same(first, ZelNetwork.instance);
        Assert.Equal(1, made);
        Assert.Equal(1, ((CountingInit)first).inits);
        SingletonRegistry.ResetAll();
        // The reset drops the installed factory along with the instance, so a plain ZelNetwork is
        // made next.
        Assert.IsType<ZelNetwork>(ZelNetwork.instance);
    }

    private sealed class CountingInit : ZelNetwork
    {
        public int inits;
        public override void Init() => inits++;
    }

    [Fact]
    public void A_frame_built_but_not_closed_is_not_sent()
    {
        var (a, b) = LoopbackNetwork.Pair();
        a.BeginWrite(8);
        a.AddInt(1);
        // EndWrite is left out on purpose; Send then logs the refusal instead of passing on a
        // half-built frame.
        a.Send(true, 0);
        Assert.False(b.HasData());
        Assert.True(log.Contains("no frame was closed"));
    }
}
