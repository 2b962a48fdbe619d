using Tennis.Game.Match;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Multiplayer;

/// <summary>
/// An online match. Each device simulates the whole rally; only the device whose own player is due to play the
/// ball speaks for the rally (serve, strokes, faults, points) and the other replays it on its
/// <see cref="RemotePlayer"/>. The side waiting for the peer's stroke adjusts the game speed from the peer's ball
/// timing so the two simulations stay in step. A message the peer should not have sent at this moment, or one
/// holding values no honest peer sends, is logged and ignored.
/// </summary>
public class MultiplayerMatchController : MatchController, ZelNetworkDeserializer
{
    public enum RematchStatus { Unknown = 0, Accepted = 1, Declined = 2 }

    public const string OpponentForfeitedHeader = "Player Forfeited";
    public const string ConnectionLostHeader = "Connection Lost";
    public const string ConnectionLostText = "The connection to the game server was lost. This match does not count for either player.";
    public const string OpponentLeftHeader = "Opponent left";
    /// <summary>Real seconds "Opponent left" stands alone before the forfeit result replaces it.</summary>
    public const float ForfeitResultDelay = 1.5f;

    public RematchStatus myRematchStatus;
    public RematchStatus opponentRematchStatus;
    public ZelNetworkDeserializer standardDeserializer = null!;
    public RemotePlayer remotePlayer = null!;
    public HumanPlayer human = null!;
    public ZelNetwork net = null!;
    public float timeTillSendBallUpdate;
    public MultiplayerDialog multiplayerDialog = null!;
    /// <summary>The display's chat, or a chat of its own over a display without one.</summary>
    public IOnlineChat chat = null!;
    public IOnlineMatchDisplay? onlineDisplay => hudView as IOnlineMatchDisplay;
    public float lastUpdateTime;
    public bool gameStarted;
    public bool shownNotConnected;
    /// <summary>Intervals a ball's flight to the contact is cut into: the waiting side closes a gap to the peer's clock within about one.</summary>
    public float updateDivisor = 5f;
    /// <summary>Timings the active side sends an interval (as real time allows, see <see cref="TimingSendInterval"/>).</summary>
    public const int TimingsPerInterval = 4;
    /// <summary>Real seconds between two timings at least.</summary>
    public const float MinTimingSeconds = 1f / 30f;

    public IMatchDisplay hudView = null!;
    public CameraController cameraController = null!;

    /// <summary>Messages ignored because they made no sense at the moment they came, since creation.</summary>
    public int ignoredMessages { get; private set; }

    /// <summary>The local person is the player due to play the ball.</summary>
    public bool isActiveClient => players.Count == 2 && activePlayer == human;

    private MatchParameters parameters => InitParameters;
    private bool _listening;
    private bool _left;
    private bool _announcing;
    /// <summary>Real seconds until the forfeit result follows "Opponent left"; negative when none is due.</summary>
    private float _forfeitResultIn = -1f;

    // The peer's ball clock as this side hears it: the real time at which it read zero, averaged over the ball's last
    // timings (each arrives a little earlier or later than the one before), from which it runs on at normal speed;
    // the local ball follows that prediction.
    private readonly PeerClockEstimate _peerClock = new();
    /// <summary>The remote player's plan the peer's clock is known for: a ball that touches the net is planned anew, from zero.</summary>
    private PlayerBase.ShotParameters? _peerPlan;
    /// <summary>
    /// Where this side's ball touched the net and was planned anew, in the possession time of the plan before, until
    /// the peer's timings show its ball touched too; 0 otherwise.
    /// </summary>
    private float _netTouchShift;
    private bool _peerClockKnown, _peerPastContact;
    /// <summary>Real time of this side's own stroke until the peer's first timing of the ball answers it; negative otherwise.</summary>
    private float _ownHitAt = -1f;
    /// <summary>
    /// Where the peer's clock stands, against this side's, when this side has just struck: the peer starts flying
    /// the ball only once the stroke reaches it, and its timing takes as long to come back. Measured on each answer.
    /// </summary>
    private float? _strokeOffset;

    protected override void Awake()
    {
        ui = hudView;
        base.Awake();
        standardDeserializer = new StandardDeserializer
        {
            onHitBall = OnRemoteHitBall,
            onBallTiming = t => OnRemoteBallTiming(t.possesionTime),
            onAwardPoint = OnRemoteAwardPoint,
            onFaultServe = f => OnRemoteFaultServe(f.playerTag),
            onText = t => OnRemoteText(t.text),
        };
        net = ZelNetwork.instance;

        var profile = PlayerSettings.instance;
        int shoe = Math.Max(profile.Model.usedShoe, parameters.opponentShoeIndex);
        int racket = Math.Max(profile.Model.usedRacket, parameters.opponentRacketIndex);

        human = MatchSetup.CreatePlayer<HumanPlayer>(this, "Player");
        human.Init(this, 0, -1, cameraController, null);
        human.SetShoe(shoe, true);
        human.SetRacket(racket, true);
        players.Add(human);

        remotePlayer = MatchSetup.CreatePlayer<RemotePlayer>(this, "Opponent");
        remotePlayer.Init(this, 1, 1, shoe, racket, parameters.multiplayerParams.lookIndex);
        players.Add(remotePlayer);
        human.ai = remotePlayer;

        hudView.cameras.Clear();
        hudView.cameras.Add(cameraController);
        multiplayerDialog = MultiplayerDialog.Build(hudView.transform);
        chat = onlineDisplay ?? (IOnlineChat)MultiplayerChat.Build(hudView.transform);

        RestoreTimeScale();
        profile.Model.multiplayerMatchPlayed = true;
        // Until its result is in, the match counts as lost at the next start: a game killed mid-match loses it too.
        profile.Model.onlineMatchInProgress = true;
        profile.Save();
        OnlineMatchLog.BeginMatch(parameters.player1Name, parameters.player2Name);
        Autoplay.Attach(this);
        if (Autoplay.enabled) new GameObject("OnlineAutoplay").AddComponent<OnlineAutoplay>().match = this;
        Listen();
    }

    protected override void OnEnable() => Listen();

    /// <summary>
    /// Can be called repeatedly: it attaches once, and not at all before the network is known or
    /// after the match has been left.
    /// </summary>
    private void Listen()
    {
        if (_listening || net == null || _left) return;
        net.onMessageReceived += OnRemoteMessageReceived;
        _listening = true;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        _left = true;
        if (hudView != null) hudView.onVs -= OnVs;
        if (chat != null) chat.onMessageButton -= OnMessageButton;
        base.OnDestroy();
    }

    private void StopListening()
    {
        if (!_listening) return;
        net.onMessageReceived -= OnRemoteMessageReceived;
        _listening = false;
    }

    protected override void Start()
    {
        if (string.Equals(parameters.player1Name, parameters.player2Name, StringComparison.OrdinalIgnoreCase))
            parameters.player1Name += " (You)";
        hudView.Init(this, parameters.player1Name, parameters.player1Flag, parameters.player2Name, parameters.player2Flag);
        hudView.onVs += OnVs;
        chat.onMessageButton += OnMessageButton;
        hudView.UpdateScoreBoard(score);
        crowd?.Play();
        if (parameters.player1Score != 0 || parameters.player2Score != 0)
        {
            StartGame();
            return;
        }
        var me = PlayerSettings.instance.Model;
        var mp = parameters.multiplayerParams;
        float myPercent = me.multiplayerWins + me.multiplayerLoses == 0 ? 0f : (float)me.multiplayerWins / (me.multiplayerWins + me.multiplayerLoses);
        float theirPercent = mp.multiplayerWins + mp.multiplayerLoses == 0 ? 0f : (float)mp.multiplayerWins / (mp.multiplayerWins + mp.multiplayerLoses);
        activePlayerTag = 1;
        StartShowGame();
        if (onlineDisplay != null) onlineDisplay.ShowVS(me.multiplayerWins, me.score, myPercent, mp.multiplayerWins, mp.score, theirPercent, mp.multiplayerLosesKnown);
        else hudView.ShowVS(parameters.player1Name + " - " + parameters.player2Name);
        cameraController.OrbitForIntro(table);
    }

    protected override void Update()
    {
        base.Update();
        if (_left) return;
        DrainMessages();
        if (_left) return;
        UpdateTiming();
        CheckOpponent();
        if (_forfeitResultIn >= 0f)
        {
            _forfeitResultIn -= Time.unscaledDeltaTime;
            if (_forfeitResultIn < 0f) ShowForfeitResult();
        }
    }

    /// <summary>
    /// Reads until nothing is waiting, but stops as soon as a message makes this side leave, so the
    /// rest is not applied to a finished match.
    /// </summary>
    private void DrainMessages()
    {
        while (!_left && net.HasData()) net.PollMessage(this);
    }

    /// <summary>The network's notification: read what arrived, unless a poll is already under way.</summary>
    public void OnRemoteMessageReceived(ZelNetwork network)
    {
        if (_left) return;
        try { DrainMessages(); }
        catch (InvalidOperationException) { /* announced again once the running poll returns */ }
    }

    // ---- receiving ----

    public void Deserialize(int type, ZelNetwork network)
    {
        if (_left) return;
        switch ((ZelNetworkMessageType)type)
        {
            case ZelNetworkMessageType.StartServe:
                // A serve may begin only after the opening, with no ball in play and the match
                // undecided. Without this check a stray message could restart a serve in the
                // middle of a rally.
                if (!gameStarted || ballInGame || score.isMatchWon() || remotePlayer.isInServe && !remotePlayer.serve) { Ignore(type, "no serve is due"); return; }
                StartServe(remotePlayer);
                break;
            case ZelNetworkMessageType.ThrowBallInTheAir:
                // The pattern fails both when there is no serve flight and when the ball has
                // already been tossed, so a repeated toss message is ignored.
                if (servingPlayer != remotePlayer || remotePlayer.serveFlight is not { thrownServeBall: false }) { Ignore(type, "the opponent is not about to toss"); return; }
                remotePlayer.ThrowServeBall();
                break;
            case ZelNetworkMessageType.RepeatSeve:
                if (servingPlayer != remotePlayer || !remotePlayer.isInServe || ballInGame) { Ignore(type, "the opponent is not serving"); return; }
                remotePlayer.StartServe(ball);
                break;
            case ZelNetworkMessageType.CanCompleteSwing:
                Log.Info("Remote can complete swing");
                break;
            case ZelNetworkMessageType.AcceptRematch:
                if (!score.isMatchWon()) { Ignore(type, "the match is not over"); return; }
                OnOpponentAcceptedRematch();
                break;
            case ZelNetworkMessageType.DeclineRematch:
                if (!score.isMatchWon()) { Ignore(type, "the match is not over"); return; }
                OnOpponentDeclineRematch();
                break;
            case ZelNetworkMessageType.HideIntro:
                // The side with serverTag 0 ends the opening in OnVs and sends this message, so it
                // has no reason to accept one.
                if (parameters.serverTag == 0) { Ignore(type, "this side ends the opening itself"); return; }
                StartGame();
                break;
            default:
                standardDeserializer.Deserialize(type, network);
                break;
        }
    }

    private void Ignore(int type, string why)
    {
        ignoredMessages++;
        Log.Warning("[Online] Ignored " + (ZelNetworkMessageType)type + ": " + why);
    }

    /// <summary>
    /// Applies the peer's stroke if the opponent is due to play. A serve is let through separately
    /// because ballInGame may still be false when it is struck.
    /// </summary>
    public void OnRemoteHitBall(MHitBall hit)
    {
        bool serveHit = servingPlayer == remotePlayer && remotePlayer.isInServe;
        if (!gameStarted || activePlayer != remotePlayer || score.isMatchWon() || !(ballInGame || serveHit))
        {
            Ignore((int)ZelNetworkMessageType.HitBall, "it is not the opponent's ball to play");
            return;
        }
        // The sender's own player is the opponent here, so myPosition goes to remotePlayer. Both
        // positions are mirrored because each device sees its own player at the near end.
        remotePlayer.transform.position = MatchMessages.MirrorPosition(hit.myPosition);
        human.transform.position = MatchMessages.MirrorPosition(hit.opponentPosition);
        remotePlayer.Hit(hit);
        // Ends the slowdown that was applied while this stroke was awaited.
        RestoreTimeScale();
    }

    public void OnRemoteBallTiming(float t)
    {
        if (isActiveClient || activePlayer != remotePlayer || remotePlayer.shotParams is not { } plan) return;
        float l = plan.ballPossesionTime;
        float interval = plan.contactTime / updateDivisor;
        ForgetPeerClockOnNewPlan(plan);
        if (_peerClockKnown && _ownHitAt < 0f)
        {
            // A ball that touches the net is planned anew on each side when its own ball touches, a moment apart.
            float predicted = timeScale * (Time.unscaledTime - _peerClock.origin);
            if (_netTouchShift > 0f && t > predicted + 0.5f * _netTouchShift) t -= _netTouchShift; // of the peer's ball before the touch
            else if (_netTouchShift > 0f) _netTouchShift = 0f;
            else if (predicted > 0.25f * OnlineMode.speed && t < 0.5f * predicted) return; // the peer's ball touched first: wait for this side's
        }
        OnlineMatchLog.Drift(t, l, timeScale * Time.clockRate);
        if (_ownHitAt >= 0f)
        {
            // The first word on a ball this side struck: how far behind the peer started (a round trip).
            float offset = Math.Clamp(t - timeScale * (Time.unscaledTime - _ownHitAt), -0.5f * OnlineMode.speed, 0f);
            _strokeOffset = _strokeOffset is { } known ? 0.5f * (known + offset) : offset;
            _ownHitAt = -1f;
        }
        if (!_peerClockKnown) _peerClock.Forget();
        _peerClock.Add(Time.unscaledTime - t / timeScale);
        _peerClockKnown = true;
        _peerPastContact = t >= plan.contactTime;
        if (MathF.Abs(t - l) > 0.05f * OnlineMode.speed)
            Log.Info($"[Online] Drift {(int)MathF.Round((t - l) * 1000f)} ms: peer at {(int)MathF.Round(t * 1000f)} ms, here {(int)MathF.Round(l * 1000f)} ms of contact {(int)MathF.Round(plan.contactTime * 1000f)} ms, speed {(int)MathF.Round(Time.timeScale * 1000f)} per mille, shot {numShotsInPoint}");
        Time.timeScale = timeScale * TimeScaleRatio(interval, t, l);
        lastUpdateTime = l;
    }

    /// <summary>
    /// Game seconds from one timing the active side sends to the next: <see cref="TimingsPerInterval"/> an interval,
    /// since the peer's clock is averaged over the last few timings and each is held on its way for a time of its own
    /// (the more that come, the less one message's delay moves it); but no closer than <see cref="MinTimingSeconds"/> of
    /// real time (a scripted run's fast clock), and never fewer than one an interval.
    /// </summary>
    public static float TimingSendInterval(float contact, float divisor, float gameSecondsPerRealSecond)
    {
        float interval = contact / divisor;
        return MathF.Min(interval, MathF.Max(interval / TimingsPerInterval, MinTimingSeconds * gameSecondsPerRealSecond));
    }

    /// <summary>
    /// How much faster than normal the local ball must fly to meet the peer's clock within one timing interval, while
    /// the peer's runs on at normal speed: the gap closes by (ratio - 1) intervals an interval. (Dividing the interval
    /// by what is left of it instead overshoots a gap near an interval wide tenfold, and swings back a second later.)
    /// </summary>
    public static float TimeScaleRatio(float interval, float remote, float local)
        => Math.Clamp(1f + (remote - local) / MathF.Max(interval, 0.000001f), 0.001f, 10f);

    /// <summary>
    /// The game speed, each frame of waiting for the peer's stroke, that keeps the local ball on the peer's predicted
    /// clock (which runs on at normal speed): recomputed every frame, it closes the gap as if within half an interval
    /// (a quarter when this side is ahead, as it is by a round trip after its own stroke), and never passes the clock
    /// within this frame. Until the peer says its ball has flown past the contact (a stroke
    /// missed), the local ball goes at most half an interval past the contact and waits there for the peer's stroke.
    /// </summary>
    public static float FollowingTimeScale(float timeScale, float interval, float peer, float local, float contact, bool peerPastContact, float frameSeconds)
    {
        float hold = contact + 0.5f * interval;
        bool held = !peerPastContact && peer > hold;
        float target = held ? hold : peer;
        // A clock that runs on is met by running faster than it; a place held is met by slowing down into it.
        float scale = held
            ? timeScale * 2f * MathF.Max(hold - local, 0f) / MathF.Max(interval, 0.000001f)
            : timeScale * TimeScaleRatio(peer < local ? 0.25f * interval : 0.5f * interval, peer, local);
        if (target > local && frameSeconds > 0f) scale = MathF.Min(scale, (target - local) / frameSeconds);
        return MathF.Max(scale, 0.001f * timeScale);
    }

    /// <summary>
    /// Accepts the peer's verdict only while the peer is the one judging and a rally is in play.
    /// MapTag turns the sender's player tag into the local one before the lookup.
    /// </summary>
    public void OnRemoteAwardPoint(MAwardPoint award)
    {
        if (!gameStarted || isActiveClient || !ballInGame || _announcing || score.isMatchWon())
        {
            Ignore((int)ZelNetworkMessageType.AwardPoint, "no rally of the opponent's to judge is in play");
            return;
        }
        DoAwardPointTo(players[MatchMessages.MapTag(award.playerTag)], award.faultReason);
    }

    public void OnRemoteFaultServe(int tag)
    {
        var player = players[MatchMessages.MapTag(tag)];
        if (!gameStarted || isActiveClient || player != servingPlayer || !ballInGame || !ball.isInServe || serveMistakes > 1)
        {
            Ignore((int)ZelNetworkMessageType.FoulServe, "no serve of that player is in the air");
            return;
        }
        // The count is set rather than increased, so the peer's verdict holds whatever count the
        // local simulation had reached.
        serveMistakes = 1;
        DoRepeatServe(player);
    }

    public void OnRemoteText(string text) => chat.SetTextToPlayer(remotePlayer.playerTag, text, 3f);

    // ---- local events ----

    public override void StartServe(PlayerBase player)
    {
        if (shownNotConnected) return; // the opponent has gone: a call still on its way serves nothing
        chat.hideMessageButtons();
        lastUpdateTime = 0f;
        _peerClockKnown = _peerPastContact = false;
        _netTouchShift = 0f;
        _ownHitAt = -1f;
        ChangeCrowdIntensity(quietCrowdLevel, 0.4f);
        hudView.UpdateServe(player.playerTag);
        base.StartServe(player, true);
        if (isActiveClient) net.Send((int)ZelNetworkMessageType.StartServe, true, 0);
        RestoreTimeScale();
    }

    public override void OnThrowServeBallInAir(PlayerBase player)
    {
        if (isActiveClient) net.Send((int)ZelNetworkMessageType.ThrowBallInTheAir, true, 0);
    }

    /// <summary>
    /// Restarts the serve locally for whichever player is serving; the peer is told only when the
    /// local person is the one due to play.
    /// </summary>
    public override void OnRepeatServe(PlayerBase player)
    {
        player.StartServe(ball);
        if (!isActiveClient) return;
        net.Send((int)ZelNetworkMessageType.RepeatSeve, true, 0);
        RestoreTimeScale();
    }

    public override void OnCanCompleteSwing(PlayerBase player)
    {
        if (isActiveClient) net.Send((int)ZelNetworkMessageType.CanCompleteSwing, true, 0);
    }

    public override void OnPlayerHitBall(PlayerBase player, HitParams p)
    {
        lastUpdateTime = 0f;
        _peerClockKnown = _peerPastContact = false;
        _netTouchShift = 0f;
        _ownHitAt = -1f;
        if (isActiveClient && player == human)
        {
            MHitBall.From(ball.transform.position, human.transform.position, remotePlayer.transform.position, p).Send(net);
            // The peer's clock for this ball starts a round trip behind: expect it there until its first timing says.
            _ownHitAt = Time.unscaledTime;
            if (_strokeOffset is { } offset)
            {
                _peerClock.Forget();
                _peerClock.Add(_ownHitAt - offset / timeScale); // counts as one timing until the real ones come
                _peerClockKnown = true;
            }
        }
        base.OnPlayerHitBall(player, p);
        _peerPlan = remotePlayer.shotParams;
        timeTillSendBallUpdate = 0f;
        RestoreTimeScale();
    }

    /// <summary>
    /// A fault seen by the waiting side has no effect here; that side waits for the peer's message,
    /// which reaches DoRepeatServe through OnRemoteFaultServe.
    /// </summary>
    public override void RepeatServe(PlayerBase player)
    {
        if (!isActiveClient) return;
        new MServeFault(player.playerTag).Send(net);
        DoRepeatServe(player);
        RestoreTimeScale();
    }

    /// <summary>
    /// The local simulation may also see a point end while the peer is in charge. That result is
    /// dropped, so that the score changes once, by the verdict of the side due to play.
    /// </summary>
    public override void AwardPointTo(PlayerBase player, FaultReason fault)
    {
        if (!isActiveClient || _announcing || score.isMatchWon()) return;
        new MAwardPoint(player.playerTag, fault).Send(net);
        DoAwardPointTo(player, fault);
    }

    // ---- time keeping ----

    private void UpdateTiming()
    {
        if (!gameStarted || isPaused) return;
        if (isActiveClient)
        {
            if (human.shotParams is not { } plan) return;
            timeTillSendBallUpdate -= Time.deltaTime;
            if (timeTillSendBallUpdate > 0f) return;
            timeTillSendBallUpdate = TimingSendInterval(plan.contactTime, updateDivisor, Time.timeScale * Time.clockRate);
            new MBallTiming(plan.ballPossesionTime).Send(net);
            OnlineMatchLog.TimingSent(plan.ballPossesionTime);
            return;
        }
        if (activePlayer != remotePlayer || remotePlayer.shotParams is not { } remote || remotePlayer.isInServe) return;
        ForgetPeerClockOnNewPlan(remote);
        if (!_peerClockKnown)
        {
            Time.timeScale = WaitingTimeScale(Time.timeScale, remote.contactTime, lastUpdateTime, remote.ballPossesionTime, updateDivisor);
            return;
        }
        float peer = timeScale * (Time.unscaledTime - _peerClock.origin);
        Time.timeScale = FollowingTimeScale(timeScale, remote.contactTime / updateDivisor, peer, remote.ballPossesionTime, remote.contactTime,
            _peerPastContact, Time.unscaledDeltaTime);
    }

    /// <summary>
    /// The game speed while the peer's stroke is awaited and nothing has been heard of the peer's clock for this ball: it eases towards a tenth past the midpoint between the
    /// last timing and the contact, and towards a fortieth once the contact time is reached.
    /// </summary>
    public static float WaitingTimeScale(float scale, float contact, float last, float possession, float divisor)
    {
        float interval = contact / divisor;
        if (!(contact > last && contact > interval && possession > interval)) return scale;
        // Half of the span from the last timing to the contact. For contact 1, last 0.4 and
        // possession 0.85, h is 0.3 and k is 0.5, so a speed of 1 drops to 0.55. Up to the
        // midpoint at 0.7, k is 0 and the speed is unchanged.
        float h = (contact - last) * 0.5f;
        float k = Math.Clamp((possession - last - h) / h, 0f, 1f);
        scale += k * (0.1f - scale);
        // At the contact time k is 1, so the speed goes to 0.1 and then to 0.025. The ball almost
        // stands still until the peer's stroke arrives.
        if (last < contact && contact <= possession) scale += k * (0.025f - scale);
        return scale;
    }

    private void ForgetPeerClockOnNewPlan(PlayerBase.ShotParameters? plan)
    {
        if (ReferenceEquals(plan, _peerPlan)) return;
        var before = _peerPlan;
        _peerPlan = plan;
        _ownHitAt = -1f;
        _peerPastContact = false;
        if (plan != null && before != null && _peerClockKnown && before.ballPossesionTime > 0f)
        {
            // The same ball planned anew where it touched the net: the peer's clock starts again from there too.
            _netTouchShift = before.ballPossesionTime;
            _peerClock.Shift(_netTouchShift / timeScale);
            return;
        }
        _peerClockKnown = false;
        _netTouchShift = 0f;
    }

    /// <summary>
    /// Returns to the match's normal speed, but leaves a paused game alone, since setting the scale
    /// would set it moving again.
    /// </summary>
    private void RestoreTimeScale()
    {
        if (!isPaused) Time.timeScale = timeScale;
    }

    // ---- the opening ----

    public void OnVs()
    {
        if (parameters.serverTag != 0) return;
        StartGame();
        net.Send((int)ZelNetworkMessageType.HideIntro, true, 0);
    }

    /// <summary>
    /// Ends the opening once; later calls return at the first check, so a repeated HideIntro does
    /// not replay the start texts.
    /// </summary>
    public void StartGame()
    {
        if (gameStarted) return;
        gameStarted = true;
        cameraController.MoveTo(cameraController.idlePosition, Vector3.Zero, 2f, cameraController.idleFov);
        cameraController.rotationSpeed = 50f;
        onlineDisplay?.HideVS();
        showGame = false;
        foreach (var p in players)
        {
            p.showGame = false;
            p.OnGameStart();
        }
        string[] starts = { "Game Start", "Good Luck!", "Start!" };
        hudView.showText(parameters.numGamesInSet + " Games in Set", () =>
            hudView.showText(starts[GameRandom.Range(0, starts.Length)], () =>
            {
                // One side alone starts the first serve, with its own player. The other side
                // begins it when the StartServe message arrives.
                if (parameters.serverTag == 0 && !_left) StartServe(players[0]);
            }));
    }

    // ---- points ----

    public void DoRepeatServe(PlayerBase player)
    {
        ballInGame = false;
        PlaySound(hudView.foulAudio, 0.5f);
        // Calls the base method directly, passing by the override, so no StartServe message is
        // sent: both devices reach this point through the fault itself and restart the serve on
        // their own.
        hudView.showText("Fault", () => { if (!_left) base.StartServe(player, false); });
    }

    public void DoAwardPointTo(PlayerBase player, FaultReason fault)
    {
        if (showGame) return;
        ballInGame = false;
        ball.isBallInGame = false;
        foreach (var p in players) p.OnPointWon(player);

        var won = PointFlow.Score(score, player.playerTag);
        if (won.set)
        {
            if (won.setWinner != 0) parameters.player2Score++;
            else parameters.player1Score++;
        }
        CountPoint(player, fault);
        hudView.UpdateScoreBoard(score);
        OnlineMatchLog.Point(player == human, score);
        Log.Info("[Online] Point to " + NameOf(player.playerTag) + " (" + fault + "): " + score.scores[0] + "-" + score.scores[1]
            + " games " + score.games[0] + "-" + score.games[1] + " sets " + score.sets[0] + "-" + score.sets[1]);
        _announcing = true;

        new PointFlow(this, hudView, NameOf, OnGameDone)
        {
            goesOn = () => !_left,
            afterScore = () =>
            {
                var (first, second) = ChatPhrases.For(player == human, fault == FaultReason.Out);
                chat.showMessageButtons(first[GameRandom.Range(0, first.Length)], second[GameRandom.Range(0, second.Length)]);
            },
            beforeServe = () => _announcing = false,
            callVolume = 0.6f,
        }.Show(servingPlayer ?? players[0], fault, won);
    }

    private string NameOf(int tag) => tag == 0 ? parameters.player1Name : parameters.player2Name;

    // ---- chat ----

    public void OnMessageButton(string msg)
    {
        chat.SetTextToPlayer(human.playerTag, msg, 2f);
        new MText(msg).Send(net);
        chat.hideMessageButtons();
    }

    // ---- the end, rematch and leaving ----

    /// <summary>
    /// The final point has been announced. The result is credited even when the opponent's rematch answer came
    /// first; only the end dialog is then left out, since the answer's own dialog is already up.
    /// </summary>
    public void OnGameDone()
    {
        if (isGameDone) return;
        isGameDone = true;
        bool win = score.WinnerTag() == human.playerTag;
        int reward = win ? 200 : 50;
        var profile = PlayerSettings.instance;
        Rate(profile.Model, win);
        if (opponentRematchStatus == RematchStatus.Unknown)
            multiplayerDialog.Show(win ? "You Win" : "You Lose", parameters.player1Score + " - " + parameters.player2Score + "\n" + RatingLine() + "\nDo you want a Rematch?",
                "Rematch", "Leave", SendRematch, GoToMain, reward);
        profile.Model.score += reward;
        if (win) profile.Model.multiplayerWins++;
        else profile.Model.multiplayerLoses++;
        profile.Model.onlineMatchInProgress = false;
        profile.Save();
        OnlineMatchLog.MatchOver(win, stats.ToRecord(PlayerName(0), PlayerName(1)));
    }

    /// <summary>
    /// Used both to ask for a rematch and to accept one. If the opponent has already accepted, the
    /// new match loads at once; otherwise a waiting dialog offers just the way out.
    /// </summary>
    public void SendRematch()
    {
        myRematchStatus = RematchStatus.Accepted;
        net.Send((int)ZelNetworkMessageType.AcceptRematch, true, 0);
        switch (opponentRematchStatus)
        {
            case RematchStatus.Accepted: Rematch(); break;
            case RematchStatus.Declined: break;
            default:
                multiplayerDialog.Show("Rematch Request Sent!", "Waiting for " + parameters.player2Name + " to Accept Rematch!", "", "Leave", null, GoToMain, 0);
                break;
        }
    }

    public void GoToMain()
    {
        myRematchStatus = RematchStatus.Declined;
        // The refusal must go out before LoadNextScene, which stops the connection.
        net.Send((int)ZelNetworkMessageType.DeclineRematch, true, 0);
        multiplayerDialog.Hide();
        LoadNextScene();
    }

    /// <summary>
    /// The first answer counts and later ones are ignored. If this side has asked already, both
    /// have agreed and the match restarts; otherwise the person is asked.
    /// </summary>
    public void OnOpponentAcceptedRematch()
    {
        if (opponentRematchStatus != RematchStatus.Unknown) return;
        opponentRematchStatus = RematchStatus.Accepted;
        switch (myRematchStatus)
        {
            case RematchStatus.Accepted: Rematch(); break;
            case RematchStatus.Declined: break;
            default:
                multiplayerDialog.Show("Rematch!", parameters.player2Name + " asked you for a Rematch!", "Accept", "Refuse", SendRematch, GoToMain, 0);
                break;
        }
    }

    public void OnOpponentDeclineRematch()
    {
        if (opponentRematchStatus != RematchStatus.Unknown) return;
        opponentRematchStatus = RematchStatus.Declined;
        multiplayerDialog.Show("No Rematch!", parameters.player2Name + " refused a Rematch!", "", "Leave", null, GoToMain, 0);
    }

    /// <summary>
    /// Loads a new match with the same parameters, so names and set totals carry over. Unlike
    /// LoadNextScene it does not stop the connection, which the next match needs.
    /// </summary>
    private void Rematch()
    {
        if (_left) return;
        _left = true;
        StopListening();
        Time.timeScale = 1f;
        Load(parameters);
    }

    public override void PlayerWantsToExit()
    {
        if (!isGameDone)
        {
            var profile = PlayerSettings.instance;
            profile.Model.multiplayerLoses++;
            profile.Model.onlineMatchInProgress = false;
            Rate(profile.Model, won: false);
            profile.Save();
            OnlineMatchLog.Forfeited(byMe: true);
        }
        LoadNextScene();
    }

    /// <summary>
    /// Each way back to the menu ends here. The _left check makes a second call harmless, for
    /// instance when a button is pressed after leaving has begun.
    /// </summary>
    public override void LoadNextScene()
    {
        if (_left) return;
        _left = true;
        StopListening();
        net.StopServer();
        Time.timeScale = 1f;
        OnlineMatchLog.NoMoreMatches();
        base.LoadNextScene();
    }

    /// <summary>The application was paused or resumed: an online match cannot wait, so the connection ends.</summary>
    public void OnApplicationPause() => net.StopServer();

    /// <summary>
    /// The relay says the opponent is no longer in the room (they left, closed the game, or their connection
    /// dropped): play stops and "Opponent left" shows at once; the win is credited, and the forfeit result with
    /// its button follows <see cref="ForfeitResultDelay"/> later.
    /// </summary>
    private void CheckOpponent()
    {
        if (net.ConnectedPlayers() > 0 || score.isMatchWon() || shownNotConnected || isGameDone) return;
        shownNotConnected = true;
        isPaused = true;
        Time.timeScale = 0f;
        var profile = PlayerSettings.instance;
        if (!net.isReady())
        {
            // This side lost the relay (the relay stopped, or this machine's network went): nobody forfeited, and
            // neither side can know who would have won. The match is void for both.
            profile.Model.onlineMatchInProgress = false;
            profile.Save();
            Log.Info("[Online] The connection to the relay was lost; the match is void");
            OnlineMatchLog.Voided();
            multiplayerDialog.Show(ConnectionLostHeader, ConnectionLostText, "Ok", "", () => OnDisconnected(true), null, 0);
            return;
        }
        profile.Model.multiplayerWins++;
        profile.Model.onlineMatchInProgress = false;
        Rate(profile.Model, won: true);
        profile.Save();
        OnlineMatchLog.Forfeited(byMe: false);
        multiplayerDialog.Show(OpponentLeftHeader, parameters.player2Name + " has left the match.", "", "", null, null, 0);
        _forfeitResultIn = ForfeitResultDelay;
    }

    private void ShowForfeitResult()
    {
        _forfeitResultIn = -1f;
        multiplayerDialog.Show(OpponentForfeitedHeader, parameters.player2Name + " has forfeited! You win!", "Ok", "", () => OnDisconnected(true), null, 0);
    }

    public void OnDisconnected(bool _) => LoadNextScene();

    // ---- the online rating ----

    /// <summary>The change of this side's rating by the last rated match, once there was one.</summary>
    public int? ratingChange { get; private set; }

    /// <summary>
    /// Rates the match just over on this side's profile. The opponent's rating is moved too, as the opponent moves
    /// it on its side, so a rematch is rated from the same two numbers on both devices.
    /// </summary>
    private void Rate(Persistence.PlayerModel profile, bool won)
    {
        var mp = parameters.multiplayerParams;
        int opponent = mp.rating > 0 ? mp.rating : OnlineRating.Start;
        int change = OnlineRating.Apply(profile, opponent, won);
        mp.rating = opponent - change;
        parameters.multiplayerParams = mp;
        ratingChange = change;
        Log.Info("[Online] Rating " + OnlineRating.Of(profile) + " (" + (change >= 0 ? "+" : "") + change + "), opponent " + mp.rating);
    }

    /// <summary>"Rating: 1016 (+16)" for the end dialog.</summary>
    private string RatingLine()
    {
        int change = ratingChange ?? 0;
        return "Rating: " + OnlineRating.Of(PlayerSettings.instance.Model) + " (" + (change >= 0 ? "+" : "") + change + ")";
    }
}
