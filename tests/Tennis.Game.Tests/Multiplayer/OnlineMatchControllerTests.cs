using Tennis.Game.Match;
using Tennis.Game.Multiplayer;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Multiplayer;

/// <summary>A peer that is always in the room; what this side sends is kept, what the test feeds arrives as received frames.</summary>
public sealed class ScriptedPeerNetwork : ZelNetwork
{
    public readonly List<byte[]> sent = new();
    public int connected = 1;
    /// <summary>This side's connection to the relay.</summary>
    public bool ready = true;
    public override int ConnectedPlayers() => connected;
    public override bool isReady() => ready;
    public override void Send(bool reliable, byte channel) { if (CopyWrittenFrame() is { } f) sent.Add(f); }

    /// <summary>A frame as a peer would write it.</summary>
    public static byte[] Frame(Action<ZelNetwork> write)
    {
        // A separate channel builds the frame, so making test input never disturbs the write
        // buffer of the match's own channel. The frame is still there to copy after the message's
        // Send, and write must have produced one.
        var scratch = new ZelNetwork();
        write(scratch);
        return scratch.CopyWrittenFrame()!;
    }

    /// <summary>
    /// BeginWrite and EndWrite alone leave a complete frame, with no Send needed.
    /// </summary>
    public static byte[] Bodiless(ZelNetworkMessageType type) => Frame(n => { n.BeginWrite((int)type); n.EndWrite(); });
}

/// <summary>The online match controller in the real match scene, against a scripted peer.</summary>
public class OnlineMatchControllerTests : GameTestBase
{
    /// <summary>
    /// xUnit creates the test class anew for every case, so the counters and buffered frames of one
    /// case do not reach the next.
    /// </summary>
    private readonly ScriptedPeerNetwork _net = new();

    private MultiplayerMatchController StartMatch(int serverTag = 1, int look = 0)
    {
        ZelNetwork.Use(() => _net);
        MatchController.InitParameters = OnlineMode.ParametersFor(new MatchController.MatchParameters.MultiplayerParams
        {
            opponentName = "Peer", serverTag = serverTag, lookIndex = look,
        });
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        HeadlessHost.Run(2);
        return World.FindObjectOfType<MultiplayerMatchController>() ?? throw new InvalidOperationException("no online controller");
    }

    /// <summary>
    /// Flattens points, games, sets and totals into one string, so a change to any of them for
    /// either side shows in a single comparison.
    /// </summary>
    private static string Score(MatchController m)
        => string.Join(",", m.score.scores.Concat(m.score.games).Concat(m.score.sets).Concat(m.score.totalScores));

    private static readonly string LongText = new('x', ChatPhrases.MaxLength + 1);

    /// <summary>
    /// Two kinds of row are mixed. Some cannot pass the reader, such as a tag of 2 or a NaN; others
    /// are well formed but come at the wrong moment, such as a rematch before the end. An award
    /// frame is 20 bytes: setting its first byte to 200 makes the length overrun the payload, and
    /// keeping 16 bytes cuts off the fault while the length still says 20.
    /// </summary>
    public static IEnumerable<object[]> HostileFrames() => new (string name, byte[] frame)[]
    {
        ("award to tag 2", ScriptedPeerNetwork.Frame(n => new MAwardPoint { playerTag = 2, fault = 1 }.Send(n))),
        ("award to tag -1", ScriptedPeerNetwork.Frame(n => new MAwardPoint { playerTag = -1, fault = 1 }.Send(n))),
        ("award with fault 7", ScriptedPeerNetwork.Frame(n => new MAwardPoint { playerTag = 0, fault = 7 }.Send(n))),
        ("award with no rally in play", ScriptedPeerNetwork.Frame(n => new MAwardPoint(0, MatchController.FaultReason.PointWon).Send(n))),
        ("hit with a NaN position", ScriptedPeerNetwork.Frame(n => new MHitBall { ballPosition = new Vector3(float.NaN, 1, 1), timeToLand = 1 }.Send(n))),
        ("hit with an infinite flight time", ScriptedPeerNetwork.Frame(n => new MHitBall { timeToLand = float.PositiveInfinity }.Send(n))),
        ("hit when it is not the opponent's ball", ScriptedPeerNetwork.Frame(n => new MHitBall { pointOnTable = new Vector3(1, 0, 5), timeToLand = 1, height = 1.2f }.Send(n))),
        ("timing that is not a number", ScriptedPeerNetwork.Frame(n => new MBallTiming(float.NaN).Send(n))),
        ("over-long chat", ScriptedPeerNetwork.Frame(n => new MText(LongText).Send(n))),
        ("serve fault for tag 5", ScriptedPeerNetwork.Frame(n => new MServeFault(5).Send(n))),
        ("serve fault with no serve in the air", ScriptedPeerNetwork.Frame(n => new MServeFault(0).Send(n))),
        ("rematch before the end", ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.AcceptRematch)),
        ("refusal before the end", ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.DeclineRematch)),
        ("toss with no serve", ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.ThrowBallInTheAir)),
        ("repeat toss with no serve", ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.RepeatSeve)),
        ("type 99", ScriptedPeerNetwork.Frame(n => { n.BeginWrite(99); n.AddInt(1); n.EndWrite(); })),
        ("length past the payload", Mangle(ScriptedPeerNetwork.Frame(n => new MAwardPoint(0, 0).Send(n)), f => f[0] = 200)),
        ("cut-off body", ScriptedPeerNetwork.Frame(n => new MAwardPoint(0, 0).Send(n))[..16]),
    }.Select(c => new object[] { c.name, c.frame });

    private static byte[] Mangle(byte[] f, Action<byte[]> change)
    {
        change(f);
        return f;
    }

    [Theory]
    [MemberData(nameof(HostileFrames))]
    public void A_hostile_or_out_of_place_message_changes_no_score_and_stops_nothing(string name, byte[] frame)
    {
        var match = StartMatch();
        _net.onMessage(ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.HideIntro));
        HeadlessHost.RunSeconds(1f);
        Assert.True(match.gameStarted, "the peer's HideIntro starts the game on the second device");
        string before = Score(match);
        // Both counters are taken after the start-up, so messages handled before the frame under
        // test do not count. The test accepts either a refusal or an ignored message and asks only
        // that the sum rises.
        int refused = _net.framesRejected, ignored = match.ignoredMessages;

        _net.onMessage(frame);
        HeadlessHost.RunSeconds(0.5f);

        Assert.Equal(before, Score(match));
        Assert.True(_net.framesRejected + match.ignoredMessages > refused + ignored, name + " was neither refused nor ignored");
        // The channel stays usable: an honest chat phrase still arrives.
        _net.onMessage(ScriptedPeerNetwork.Frame(n => new MText("Nice").Send(n)));
        HeadlessHost.Run(2);
        Assert.False(_net.HasData());
        Assert.Equal(SceneNames.MatchScene, SceneManager.activeSceneName);
    }

    [Fact]
    public void An_award_from_the_peer_while_its_rally_is_in_play_maps_its_tag()
    {
        // Follows the order a real serve needs: intro hidden, serve started, toss, stroke. Once
        // the ball is on its way to the human, the peer's award must add no point to either side
        // and must count as ignored.
        var match = StartMatch();
        _net.onMessage(ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.HideIntro));
        HeadlessHost.RunSeconds(4f);
        _net.onMessage(ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.StartServe));
        HeadlessHost.Run(2);
        Assert.Same(match.remotePlayer, match.servingPlayer);
        // The peer's serve: toss, then the stroke, in the peer's frame (its own side is -z).
        _net.onMessage(ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.ThrowBallInTheAir));
        HeadlessHost.RunSeconds(0.3f);
        // The peer stands at z = -12 and aims at z = 5, across the net in its own frame, which
        // makes the human the next to hit.
        _net.onMessage(ScriptedPeerNetwork.Frame(n => new MHitBall
        {
            ballPosition = new Vector3(0.3f, 2.3f, -12f), myPosition = new Vector3(0.3f, 0, -12f), opponentPosition = new Vector3(-2f, 0, 14f),
            pointOnTable = new Vector3(-1.5f, 0, 5f), height = 1.2f, timeToLand = 1f,
        }.Send(n)));
        HeadlessHost.Run(2);
        Assert.True(match.ballInGame);
        Assert.Same(match.human, match.activePlayer);
        // This side now judges: an award from the peer is out of place.
        _net.onMessage(ScriptedPeerNetwork.Frame(n => new MAwardPoint(0, MatchController.FaultReason.PointWon).Send(n)));
        HeadlessHost.Run(2);
        Assert.Equal(0, match.score.totalScores[0] + match.score.totalScores[1]);
        Assert.True(match.ignoredMessages > 0);
    }

    [Fact]
    public void A_message_after_the_match_scene_was_left_changes_nothing()
    {
        var match = StartMatch();
        var profile = PlayerSettings.instance.Model;
        int wins = profile.multiplayerWins, losses = profile.multiplayerLoses;
        SceneManager.LoadSceneNow(SceneNames.MenuScene);
        foreach (var f in new[]
                 {
                     ScriptedPeerNetwork.Frame(n => new MAwardPoint(0, 0).Send(n)),
                     ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.AcceptRematch),
                     ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.HideIntro),
                 })
            _net.onMessage(f);
        // Dropping the connection as well checks the forfeit path: during a live match this earns
        // a win, but after the scene is gone the profile must keep its counts.
        _net.connected = 0;
        HeadlessHost.RunSeconds(1f);
        Assert.True(match.isDestroyed);
        Assert.Equal(SceneNames.MenuScene, SceneManager.activeSceneName);
        Assert.Equal((wins, losses), (profile.multiplayerWins, profile.multiplayerLoses));
    }

    [Fact]
    public void The_opponent_gone_mid_match_is_a_forfeit_credited_once()
    {
        var match = StartMatch();
        _net.connected = 0;
        HeadlessHost.Run(3);
        Assert.True(match.shownNotConnected);
        // At once: the notice, play stopped, the win credited.
        Assert.True(match.multiplayerDialog.isShown);
        Assert.Equal(MultiplayerMatchController.OpponentLeftHeader, match.multiplayerDialog.header.text);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(1, PlayerSettings.instance.Model.multiplayerWins);
        // Within three seconds: the forfeit result and its button.
        float waited = 0f;
        Assert.True(HeadlessHost.RunUntil(() =>
        {
            waited += Time.unscaledDeltaTime;
            return match.multiplayerDialog.header.text == MultiplayerMatchController.OpponentForfeitedHeader;
        }, 60 * 3));
        Assert.InRange(waited, 0f, 3f);
        Assert.Equal("Peer has forfeited! You win!", match.multiplayerDialog.text.text);
        Assert.True(match.multiplayerDialog.yesButton.gameObject.activeSelf);
        HeadlessHost.Run(3);
        Assert.Equal(1, PlayerSettings.instance.Model.multiplayerWins);
        match.multiplayerDialog.OnYes();
        Assert.True(HeadlessHost.RunUntil(() => SceneManager.activeSceneName == SceneNames.MenuScene, 60 * 5));
    }

    [Theory]
    [InlineData(0, "the first")]
    [InlineData(99, "out of range")]
    [InlineData(-3, "negative")]
    public void The_opponent_wears_the_look_received_or_the_first(int look, string _)
    {
        var match = StartMatch(look: look);
        Assert.NotNull(match.remotePlayer);
        // The test works out the expected branch from the loaded looks. If there is no look list
        // the count is 0, and then even look 0 is expected to log the fallback.
        if (look < 0 || look >= (Players.Character.CharacterLook.instance?.humancharacters.Count ?? 0))
            Assert.True(log.Contains("dressing the opponent in the first"));
        else Assert.False(log.Contains("dressing the opponent in the first"));
    }

    [Theory]
    [InlineData(0.2f, 0.5f, 0.4f, 1.5f)]
    [InlineData(0.2f, 0.6f, 0.4f, 2f)]
    [InlineData(0.2f, 0.4f, 0.4f, 1f)]
    [InlineData(0.2f, 0.3f, 0.4f, 0.5f)]
    [InlineData(0.2f, 0.1f, 0.4f, 0.001f)]
    // Recorded: a missed return, the peer 235 ms past this side's held ball. Dividing the interval by what was left
    // of it gave 10, and the next timing found this side 1 611 ms ahead.
    [InlineData(0.2116f, 1.321f, 1.086f, 2.111f)]
    public void The_timing_ratio_catches_the_peer_up_within_one_interval(float interval, float remote, float local, float ratio)
    {
        Assert.Equal(ratio, MultiplayerMatchController.TimeScaleRatio(interval, remote, local), 3);
        // Over one interval, with the peer at normal speed, the gap closes (or as far as the ratio's floor lets it).
        if (ratio > 0.01f) Assert.Equal(remote + interval, local + interval * ratio, 3);
    }

    /// <summary>
    /// Replays a ball this side waits on, frame by frame at 60 Hz, against a peer that sends its timing every interval
    /// and arrives <paramref name="latency"/> late: each timing, on arrival, is compared with this side's clock, as the
    /// match's drift figure does. The peer misses the ball and flies on past the contact (the recorded excursion:
    /// contact 1.058 s, the peer last heard at 1.542 s).
    /// </summary>
    private static List<float> ReplayWaitedBall(float latency, float contact, float peerEnd)
    {
        const float timeScale = 0.8f, frame = 1f / 60f, divisor = 5f;
        float interval = contact / divisor;
        var drift = new List<float>();
        float local = 0f, scale = timeScale, peerTime = 0f, peerAt = 0f;
        bool known = false, pastContact = false;
        // The peer began flying the ball a round trip after this side struck it, and times it from then.
        float peerStart = 2f * latency, nextSend = 0f;
        var inFlight = new Queue<(float arrives, float t)>();
        for (float now = 0f; now < peerStart + peerEnd / timeScale; now += frame)
        {
            float peerClock = (now - peerStart) * timeScale;
            if (peerClock >= nextSend) { inFlight.Enqueue((now + latency, peerClock)); nextSend += interval; }
            while (inFlight.Count > 0 && inFlight.Peek().arrives <= now)
            {
                var (_, t) = inFlight.Dequeue();
                drift.Add(t - local);
                (peerTime, peerAt, known, pastContact) = (t, now, true, t >= contact);
            }
            if (known)
                scale = MultiplayerMatchController.FollowingTimeScale(timeScale, interval, peerTime + timeScale * (now - peerAt), local, contact, pastContact, frame);
            local += scale * frame;
        }
        return drift;
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.1f)]
    public void A_ball_the_peer_missed_is_followed_past_the_contact_without_a_lurch(float latency)
    {
        var drift = ReplayWaitedBall(latency, contact: 1.058f, peerEnd: 1.542f);
        Assert.True(drift.Count >= 7, "timings heard: " + drift.Count);
        // The first timing says where the peer started (a round trip behind); after it the gap only closes, and from the
        // contact on, where the peer flew on without striking, this side keeps to the peer's clock within a frame's flight.
        float first = MathF.Abs(drift[0]);
        foreach (float d in drift.Skip(1)) Assert.InRange(d, -first, first);
        int afterContact = (int)MathF.Ceiling(1.058f / (1.058f / 5f));
        foreach (float d in drift.Skip(afterContact)) Assert.InRange(d, -0.02f, 0.02f);
    }

    [Fact]
    public void Until_the_peer_says_it_flew_past_the_contact_the_ball_waits_half_an_interval_past_it()
    {
        // The peer's clock predicted well past the contact, nothing heard beyond it: hold at contact + interval / 2.
        Assert.Equal(0.0008f, MultiplayerMatchController.FollowingTimeScale(0.8f, 0.2f, 1.5f, 1.1f, 1.0f, peerPastContact: false, 1f / 60f), 4);
        Assert.Equal(0.4f, MultiplayerMatchController.FollowingTimeScale(0.8f, 0.2f, 1.5f, 1.05f, 1.0f, peerPastContact: false, 1f / 60f), 3);
        // Once the peer's timing says so, the ball flies on to meet it.
        float on = MultiplayerMatchController.FollowingTimeScale(0.8f, 0.2f, 1.5f, 1.1f, 1.0f, peerPastContact: true, 1f / 60f);
        Assert.Equal(4f, on, 3);
        // Never past the predicted clock within one frame, however far behind.
        Assert.Equal(0.2f, MultiplayerMatchController.FollowingTimeScale(0.8f, 0.2f, 1.52f, 1.5f, 1.0f, true, 0.1f), 3);
    }

    [Fact]
    public void Waiting_for_the_peers_stroke_the_game_slows_towards_a_tenth_then_a_fortieth()
    {
        // Contact at 1 s, last timing at 0.4 s: the midpoint is 0.7 s.
        Assert.Equal(0.8f, MultiplayerMatchController.WaitingTimeScale(0.8f, 1f, 0.4f, 0.6f, 5f), 3);
        float past = MultiplayerMatchController.WaitingTimeScale(0.8f, 1f, 0.4f, 0.85f, 5f);
        Assert.InRange(past, 0.1f, 0.8f);
        float atContact = MultiplayerMatchController.WaitingTimeScale(0.8f, 1f, 0.4f, 1.0f, 5f);
        Assert.Equal(0.025f, atContact, 3);
    }
    [Fact]
    public void Losing_the_relay_voids_the_match_credits_nobody_and_goes_back_to_the_menu()
    {
        var match = StartMatch();
        _net.onMessage(ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.HideIntro));
        HeadlessHost.RunSeconds(1f);
        Assert.True(PlayerSettings.instance.Model.onlineMatchInProgress);
        _net.ready = false;
        _net.connected = 0;
        HeadlessHost.Run(3);
        Assert.Equal(MultiplayerMatchController.ConnectionLostHeader, match.multiplayerDialog.header.text);
        Assert.True(OnlineMatchLog.series.voided);
        Assert.Null(OnlineMatchLog.series.forfeitedBy);
        var profile = PlayerSettings.instance.Model;
        Assert.Equal((0, 0, false), (profile.multiplayerWins, profile.multiplayerLoses, profile.onlineMatchInProgress));
        match.multiplayerDialog.OnYes();
        HeadlessHost.RunSeconds(2f);
        Assert.Equal(SceneNames.MenuScene, SceneManager.activeSceneName);
        // Nothing is owed at the next start either.
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        Assert.Equal((0, 0), (PlayerSettings.instance.Model.multiplayerWins, PlayerSettings.instance.Model.multiplayerLoses));
    }

    [Fact]
    public void A_game_stopped_mid_match_counts_the_loss_once_at_the_next_start()
    {
        StartMatch();
        Assert.True(PlayerSettings.instance.Model.onlineMatchInProgress);
        // The process ends here without a word: what is on disk is what the next start finds.
        for (int start = 0; start < 2; start++)
        {
            EngineLoop.Reset();
            SingletonRegistry.ResetAll();
            GameSetup.Initialize();
            var profile = PlayerSettings.instance.Model;
            Assert.Equal((0, 1, false), (profile.multiplayerWins, profile.multiplayerLoses, profile.onlineMatchInProgress));
        }
    }

    [Fact]
    public void The_set_of_a_won_match_goes_to_the_winner_in_the_series_score()
    {
        var match = StartMatch();
        var p = MatchController.InitParameters;
        _net.onMessage(ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.HideIntro));
        HeadlessHost.RunSeconds(1f);
        Assert.True(match.gameStarted);
        // Every point to this side: three games of four points win the one set.
        for (int point = 0; point < 12 && !match.score.isMatchWon(); point++)
        {
            match.DoAwardPointTo(match.human, MatchController.FaultReason.PointWon);
            HeadlessHost.RunSeconds(0.05f);
        }
        Assert.True(match.score.isMatchWon());
        for (int i = 0; i < 3000 && !match.multiplayerDialog.isShown; i++) HeadlessHost.Run(1);
        Assert.Equal("You Win", match.multiplayerDialog.header.text);
        Assert.Equal((1, 0), (p.player1Score, p.player2Score));
        Assert.StartsWith("1 - 0", match.multiplayerDialog.text.text);
        Assert.Equal((1, 0, false), (PlayerSettings.instance.Model.multiplayerWins, PlayerSettings.instance.Model.multiplayerLoses, PlayerSettings.instance.Model.onlineMatchInProgress));
    }

    /// <summary>Passes every call on to the real display and notes the texts it is asked to show.</summary>
    public class ShownTexts : System.Reflection.DispatchProxy
    {
        public IMatchDisplay inner = null!;
        public readonly List<string?> texts = new();

        protected override object? Invoke(System.Reflection.MethodInfo? method, object?[]? args)
        {
            if (method!.Name == nameof(IMatchDisplay.showText)) texts.Add((string?)args![0]);
            try { return method.Invoke(inner, args); }
            catch (System.Reflection.TargetInvocationException e) when (e.InnerException != null) { throw e.InnerException; }
        }
    }

    [Fact]
    public void The_online_point_calls_read_as_the_offline_ones_do()
    {
        var match = StartMatch();
        _net.onMessage(ScriptedPeerNetwork.Bodiless(ZelNetworkMessageType.HideIntro));
        HeadlessHost.RunSeconds(1f);
        var display = System.Reflection.DispatchProxy.Create<IMatchDisplay, ShownTexts>();
        var shown = (ShownTexts)(object)display;
        shown.inner = match.hudView;
        match.hudView = display;

        // Three points to the peer from 0:0: a game point, or a break point, for "Peer".
        for (int i = 0; i < 3; i++)
        {
            match.DoAwardPointTo(match.players[1], MatchController.FaultReason.Net);
            HeadlessHost.RunSeconds(8f);
        }
        Assert.Contains(shown.texts, t => t is "Game Point for Peer" or "Break Point for Peer");
    }
}
