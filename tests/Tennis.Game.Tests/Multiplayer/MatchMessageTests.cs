/*
 * Sends match messages over a LoopbackNetwork pair and compares what a MessageLog collects from
 * the other end. A send lands in the peer's buffer before it returns, so a test can write on one
 * channel and drain the other straight away, with no waiting. Beyond plain round trips, the tests
 * fix how older versions, appended fields and missing listeners are handled, where the frame's
 * declared length must keep the reader in step.
 */
using Tennis.Game.Match;
using Tennis.Game.Multiplayer;
using Tennis.Game.Players;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>The match messages travel whole between two channels and reach the right callback.</summary>
public class MatchMessageTests : GameTestBase
{
    /// <summary>
    /// The indices, score, look and win and loss counts all differ, so two fields read in the wrong
    /// order show up as a mismatch. The name has a non-ASCII letter to exercise the text encoding.
    /// </summary>
    private static MIntro Intro(int version = 2) => new()
    {
        version = version, timeStamp = 7.25f, myFlag = 12, myName = "Zoë", shoeIndex = 3, racketIndex = 4,
        score = 1250, multiplayerWins = 9, playerLook = 2, multiplayerLoses = 5,
    };

    /// <summary>
    /// Each row pairs a sender with the value expected on arrival, compared by equality. In the
    /// hit, HitParams takes time before height, so 0.95 must end in timeToLand and 1.6 in height.
    /// </summary>
    public static TheoryData<string, Action<ZelNetwork>, object> Messages => new()
    {
        { "intro", n => Intro().Send(n), Intro() },
        {
            "hit",
            n => MHitBall.From(new Vector3(1, 1.2f, -11), new Vector3(0.5f, 0, -11.5f), new Vector3(-2, 0, 10),
                new HitParams(new Vector3(3, 0, 8), 0.95f, 1.6f, 0.2f, -0.4f, true)).Send(n),
            new MHitBall
            {
                ballPosition = new Vector3(1, 1.2f, -11), myPosition = new Vector3(0.5f, 0, -11.5f), opponentPosition = new Vector3(-2, 0, 10),
                pointOnTable = new Vector3(3, 0, 8), height = 1.6f, timeToLand = 0.95f, penalty = 0.2f, spinX = -0.4f,
            }
        },
        { "timing", n => new MBallTiming(0.625f).Send(n), new MBallTiming(0.625f) },
        { "award", n => new MAwardPoint(0, MatchController.FaultReason.Out).Send(n), new MAwardPoint(0, MatchController.FaultReason.Out) },
        { "longest phrase", n => new MText("You are looking at a winner").Send(n), new MText("You are looking at a winner") },
        { "empty text", n => new MText("").Send(n), new MText("") },
        { "serve fault", n => new MServeFault(1).Send(n), new MServeFault(1) },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void A_message_arrives_as_it_was_sent(string what, Action<ZelNetwork> send, object expected)
    {
        var (a, b) = LoopbackNetwork.Pair();
        var messages = new MessageLog();

        send(a);

        Assert.Equal(0, messages.Drain(b));
        Assert.Equal(expected, Assert.Single(messages.received));
        // The loopback also records how the frame went out: one frame, reliable, on channel 0.
        // IfEOF below then shows that the reader consumed it to its end.
        var (_, reliable, channel, _) = Assert.Single(a.sent);
        Assert.True(reliable && channel == 0, what);
        Assert.True(b.IfEOF());
    }

    [Fact]
    public void A_hit_frame_holds_its_four_positions_and_six_numbers_and_its_length_says_so()
    {
        var frame = Frames.Built(n => new MHitBall { timeToLand = 1 }.Send(n));
        // That is a 12-byte header, four positions of three floats and six single floats: 12 + 48
        // + 24 = 84 bytes. The first four bytes must hold the same number.
        Assert.Equal(12 + 4 * 12 + 6 * 4, frame.Length);
        Assert.Equal(MHitBall.FrameLength, frame.Length);
        Assert.Equal(Frames.Ints(frame.Length), frame[..4]);
    }

    [Fact]
    public void The_shot_in_a_hit_is_the_one_that_was_struck_less_its_natural_time_flag()
    {
        // The last argument goes in as true and is expected back as false, while the landing
        // point, time, height, penalty and spin survive. The conversion runs directly, without a
        // frame in between.
        var p = new HitParams(new Vector3(3, 0, 8), 0.95f, 1.6f, 0.2f, -0.4f, true);
        var back = MHitBall.From(Vector3.Zero, Vector3.Zero, Vector3.Zero, p).ToHitParams();
        Assert.Equal(new HitParams(p.landingPosition, p.time, p.heightOverTheNet, p.penalty, p.spinX, false), back);
    }

    [Fact]
    public void An_intro_of_protocol_version_0_leaves_its_equipment_and_record_at_0_and_the_next_frame_in_step()
    {
        var frame = Frames.Built(n => Intro().Send(n));
        // Offset 4 is the version in the frame header, separate from the intro's own version,
        // which still arrives as 2. The body keeps its later fields, so the reader must skip them
        // by the frame length to find the serve fault.
        Frames.Ints(0).CopyTo(frame, 4);
        var b = new ZelNetwork();
        b.onMessage(frame);
        b.onMessage(Frames.Built(n => new MServeFault(0).Send(n)));
        var messages = new MessageLog();

        Assert.Equal(0, messages.Drain(b));

        var intro = (MIntro)messages.received[0];
        Assert.Equal((2, 7.25f, 12, "Zoë"), (intro.version, intro.timeStamp, intro.myFlag, intro.myName));
        Assert.Equal((0, 0, 0, 0), (intro.shoeIndex, intro.racketIndex, intro.score, intro.multiplayerWins));
        Assert.Equal(new MServeFault(0), messages.received[1]);
    }

    /// <summary>
    /// Here the version inside the intro varies and the header's stays current. Version 0 yields
    /// neither look nor losses, 1 adds the look, and 2 adds the losses and sets knowsLoses; the
    /// shoe and the wins arrive in all three.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, false)]
    [InlineData(1, 2, 0, false)]
    [InlineData(2, 2, 5, true)]
    public void Older_intro_versions_leave_the_look_and_the_losses_unread(int version, int look, int loses, bool knowsLoses)
    {
        var (a, b) = LoopbackNetwork.Pair();
        var messages = new MessageLog();
        Intro(version).Send(a);

        messages.Drain(b);

        var intro = (MIntro)Assert.Single(messages.received);
        Assert.Equal((look, loses, knowsLoses), (intro.playerLook, intro.multiplayerLoses, intro.knowsLoses));
        Assert.Equal((3, 9), (intro.shoeIndex, intro.multiplayerWins));
    }

    /// <summary>
    /// Three wins and one loss give 3 / 4 = 0.75. No matches at all must give 0 instead of dividing
    /// by zero, and a negative win count gives 0 as well, where -3 / -2 would have been 1.5.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 0.75f)]
    [InlineData(0, 0, 0f)]
    [InlineData(-3, 1, 0f)]
    public void The_win_share_of_an_intro(int wins, int loses, float share)
    {
        Assert.Equal(share, new MIntro { multiplayerWins = wins, multiplayerLoses = loses }.multiplayerWinPercent);
    }

    [Theory]
    [InlineData(ZelNetworkMessageType.StartServe, "all 0", "startServe")]
    [InlineData(ZelNetworkMessageType.HandShakeMessage, "all 1", "handShake")]
    public void A_bodiless_message_tells_the_catch_all_first(ZelNetworkMessageType type, string first, string second)
    {
        var (a, b) = LoopbackNetwork.Pair();
        var messages = new MessageLog();
        a.Send((int)type, true, 0);
        messages.Drain(b);
        // The comparison fixes the order too: the catch-all gets the type number before the
        // specific callback runs.
        Assert.Equal(new[] { first, second }, messages.calls);
    }

    [Theory]
    [InlineData(ZelNetworkMessageType.ThrowBallInTheAir)]
    [InlineData(ZelNetworkMessageType.RepeatSeve)]
    [InlineData(ZelNetworkMessageType.CanCompleteSwing)]
    [InlineData(ZelNetworkMessageType.AcceptRematch)]
    [InlineData(ZelNetworkMessageType.DeclineRematch)]
    [InlineData(ZelNetworkMessageType.HideIntro)]
    public void Messages_the_match_handles_itself_produce_no_callback(ZelNetworkMessageType type)
    {
        var (a, b) = LoopbackNetwork.Pair();
        var messages = new MessageLog();
        a.Send((int)type, true, 0);
        // No callback does not mean refused: these types still poll without an error.
        Assert.Equal(0, messages.Drain(b));
        Assert.Empty(messages.calls);
    }

    [Fact]
    public void Every_chat_phrase_is_a_text_a_peer_may_send()
    {
        var (a, b) = LoopbackNetwork.Pair();
        var messages = new MessageLog();
        int refused = 0;
        // The handler drains during the send itself, so every phrase has been read by the time the
        // loop ends. A phrase that breaks the receiver's text rules would be counted in refused.
        b.onMessageReceived += n => refused += messages.Drain(n);
        foreach (var phrase in ChatPhrases.all) new MText(phrase).Send(a);
        Assert.Equal(0, refused);
        Assert.Equal(ChatPhrases.all.Select(p => new MText(p)).Cast<object>(), messages.received);
    }

    [Fact]
    public void A_body_is_read_even_when_nobody_listens()
    {
        var (a, b) = LoopbackNetwork.Pair();
        Intro().Send(a);
        new MServeFault(1).Send(a);
        var deaf = new StandardDeserializer();
        int faults = 0;

        // The poll returns true while the serve fault is still waiting and false once it has been
        // read. The intro's body must be consumed although no callback is set, or the fault would
        // be read from the middle of it.
        Assert.True(b.PollMessage(deaf));
        deaf.onFaultServe = f => faults += f.playerTag;
        Assert.False(b.PollMessage(deaf));

        Assert.Equal(1, faults);
    }

    [Fact]
    public void Fields_a_newer_sender_appends_are_skipped_and_the_next_frame_stays_in_step()
    {
        var (a, b) = LoopbackNetwork.Pair();
        a.BeginWrite((int)ZelNetworkMessageType.AwardPoint);
        a.AddInt(1);
        a.AddInt((int)MatchController.FaultReason.Net);
        // The award ends after its two ints. The string and vector fall inside the length that
        // EndWrite closes, so the receiver can pass over them without knowing what they are.
        a.AddString("a field of a later version");
        a.AddVector3(Vector3.One);
        a.EndWrite();
        a.Send(true, 0);
        new MServeFault(0).Send(a);
        var messages = new MessageLog();

        Assert.Equal(0, messages.Drain(b));

        Assert.Equal(new object[] { new MAwardPoint(1, MatchController.FaultReason.Net), new MServeFault(0) }, messages.received);
    }
}
