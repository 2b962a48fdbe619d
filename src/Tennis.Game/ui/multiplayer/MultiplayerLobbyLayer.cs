using Tennis.Game.Match;
using Tennis.Game.Multiplayer;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Multiplayer;

/// <summary>
/// Finds an online opponent: connects to the relay, joins a two-player room of this game's matchmaking or opens
/// one, exchanges the intro with whoever comes, decides by the larger random stamp who serves first, and starts
/// the online match. While it searches, the opponent's flag cycles through the countries. A random search is
/// ranked: it looks for a room whose player's rating is near its own, in a band that widens as it waits
/// (<see cref="RankedSearch"/>), and a player who finds none waits in a room that lists its own rating.
/// </summary>
public sealed class MultiplayerLobbyLayer : UILayer
{
    /// <summary>
    /// Server and Client connect by serverName, while FindMatch goes through matchmaking under
    /// matchServerApp.
    /// </summary>
    public enum GameType { Server = 0, Client = 1, FindMatch = 2 }

    /// <summary>
    /// Progress of one search. StartLobby replaces the whole object, so a new search never inherits
    /// a finished handshake.
    /// </summary>
    public sealed class MyState
    {
        public bool isHandShakeSent;
        public bool isHandShakeReceived;
        public bool isNetworkAvailable;
    }

    public const string LookingText = "Looking for a match...";
    public const string NoNetworkText = "You need to be connected to a network...";
    public const string ErrorText = "Error with the connection, retry later...";
    public const string FoundText = "Found an opponent!";

    public UILabel text = null!, wins = null!, winPercent = null!, score = null!;
    public UILabel? rating;
    /// <summary>The ranked search under way (random matchmaking only).</summary>
    public RankedSearch? search { get; private set; }
    private bool _searched;
    /// <summary>
    /// Hides the inherited member of the same name: through this type, name is the label with the
    /// player's name.
    /// </summary>
    public new UILabel name = null!;
    public UISprite myFlag = null!, opponentFlag = null!;

    public GameType gameType = GameType.Server;
    /// <summary>
    /// Unique to each layer through its GUID, so a Client has to be given the host's name before it
    /// enters.
    /// </summary>
    public string serverName = "com.zel.qpx" + Guid.NewGuid().ToString();
    public MyState state = new();
    public StandardDeserializer deserializer = new();
    /// <summary>
    /// This player's draw for the serving order. Only its comparison with the opponent's stamp
    /// matters, and the two must differ.
    /// </summary>
    public float introTimeStamp;
    public float countryTimer;
    public float countryChangeDuration = 0.25f;
    public int opponentFlagIndex;

    /// <summary>The opponent's accepted intro, for tests and the log.</summary>
    public MIntro? acceptedIntro { get; private set; }
    /// <summary>The parameters the match was started with.</summary>
    public MatchController.MatchParameters.MultiplayerParams? startedWith { get; private set; }

    private ZelNetwork net => ZelNetwork.instance;
    /// <summary>
    /// Null when the network is of another kind; the relay hooks and the repeated search are then
    /// skipped.
    /// </summary>
    private ZelNetworkPhoton? photon => net as ZelNetworkPhoton;
    private bool _relayHooked;

    protected override void Awake()
    {
        // The random part makes it unlikely that two players who loaded the scene equally long ago
        // get the same stamp.
        introTimeStamp = Time.timeSinceLevelLoad + GameRandom.Range(0f, 10f);
        deserializer.onIntro = OnIntro;
    }

    /// <summary>
    /// A missing config or a missing or empty name falls back to the fixed one. Joining and
    /// creating rooms both use this value, so that searching players look where others have opened
    /// rooms.
    /// </summary>
    private static string matchServerApp => ConfigBase.instance?.matchServerApp is { Length: > 0 } app ? app : "swipe-tennis";

    public void FindMatch()
    {
        // Set before the push, because entering the layer runs StartLobby, which picks the kind of
        // connection by it.
        gameType = GameType.FindMatch;
        NavigationManager.instance?.Push(gameObject, true);
    }

    public void OnBack()
    {
        // The connection is closed here because OnLeave only removes handlers. OnIntro does not
        // close it either when it goes on to a match.
        net.StopServer();
        NavigationManager.instance?.Pop(false);
    }

    protected override void OnBackPressed() => OnBack();

    public override void OnEnter()
    {
        base.OnEnter();
        StartLobby();
        var profile = PlayerSettings.instance.Model;
        GameLook.ShowFlag(myFlag, CareerBackend.instance.Flag());
        name.text = OnlineMode.MyName();
        wins.text = "Wins: " + profile.multiplayerWins;
        score.text = "Score: " + profile.score;
        UITools.ChangeText(rating, "Rating: " + OnlineRating.Of(profile));
        int games = profile.multiplayerWins + profile.multiplayerLoses;
        winPercent.text = ZelFormat.FormatPercent(games == 0 ? 0f : (float)profile.multiplayerWins / games) + "%";
        ZelSupportMenu.instance.dissableScreenSleep();
    }

    public override void OnLeave()
    {
        base.OnLeave();
        net.onMessageReceived -= OnNetworkMessage;
        UnhookRelay();
    }

    private void StartLobby()
    {
        state = new MyState();
        acceptedIntro = null;
        if (!ZelNetworkPhoton.networkAvailable())
        {
            state.isNetworkAvailable = false;
            text.text = NoNetworkText;
            return;
        }
        state.isNetworkAvailable = true;
        search = gameType == GameType.FindMatch ? new RankedSearch(OnlineRating.Of(PlayerSettings.instance.Model)) : null;
        _searched = false;
        // A new search: frames left over from an earlier connection are no part of it.
        net.ClearBuffers();
        net.onMessageReceived -= OnNetworkMessage;
        net.onMessageReceived += OnNetworkMessage;
        HookRelay();
        switch (gameType)
        {
            case GameType.FindMatch: net.Start(matchServerApp); break;
            case GameType.Server: net.StartServer(serverName); break;
            default: net.StartClient(serverName); break;
        }
        text.text = LookingText;
    }

    private void HookRelay()
    {
        if (_relayHooked || photon == null) return;
        photon.onJoinedLobby += OnJoinedLobby;
        photon.onJoinRandomFailed += OnJoinRandomFailed;
        // Leaving a room shares the handler for reaching the lobby: either way the next step is
        // another random join.
        photon.onLeftRoom += OnJoinedLobby;
        _relayHooked = true;
    }

    private void UnhookRelay()
    {
        if (!_relayHooked || photon == null) return;
        photon.onJoinedLobby -= OnJoinedLobby;
        photon.onJoinRandomFailed -= OnJoinRandomFailed;
        photon.onLeftRoom -= OnJoinedLobby;
        _relayHooked = false;
    }

    public void OnJoinedLobby()
    {
        if (!isEntered) return;
        if (search == null)
        {
            net.JoinRandomRoom(matchServerApp);
            return;
        }
        _searched = true;
        Log.Info("[Lobby] Looking for an opponent " + search.Describe() + " after " + search.elapsed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " s");
        net.JoinRandomRoomWithFilter(matchServerApp, search.Filter());
    }

    public void OnJoinRandomFailed(short code, string message)
    {
        if (!isEntered) return;
        if (search == null)
        {
            net.CreateRoom(null, matchServerApp, 2, true);
            return;
        }
        Log.Info("[Lobby] Nobody " + search.Describe() + ": waiting in a room of my own");
        net.CreateRoomForFilter(matchServerApp, new object[] { search.rating });
    }

    protected override void Update()
    {
        base.Update();
        if (!isEntered) return;
        if (!state.isNetworkAvailable)
        {
            if (ZelNetworkPhoton.networkAvailable()) StartLobby();
            return;
        }
        UpdateFlag();
        if (net.isInError()) { text.text = ErrorText; return; }
        if (state.isHandShakeReceived) return;
        if (_searched && net.ConnectedPlayers() == 0) search?.Advance(Time.unscaledDeltaTime);
        if (net.ConnectedPlayers() > 0 && !state.isHandShakeSent)
        {
            text.text = FoundText;
            SendIntro();
        }
        if (net.HasData()) net.PollMessage(deserializer);
        WaitAloneOrLookAgain();
        GiveUpOnSilentPeer();
    }

    /// <summary>Seconds a lobby waits for the intro of a player it found before it looks elsewhere.</summary>
    public const float IntroTimeout = 10f;
    private float _introWait;

    /// <summary>
    /// A room can hold a player whose game is gone but whose connection the relay has not yet dropped: it never
    /// answers the intro. Rather than wait for it for ever, the lobby leaves such a room and looks again.
    /// </summary>
    private void GiveUpOnSilentPeer()
    {
        if (photon == null || !photon.inRoom || !state.isHandShakeSent || state.isHandShakeReceived) { _introWait = 0f; return; }
        _introWait += Time.unscaledDeltaTime;
        if (_introWait < IntroTimeout) return;
        _introWait = 0f;
        Log.Info("[Lobby] No intro from the player found: looking again");
        text.text = LookingText;
        state.isHandShakeSent = false;
        net.LeaveRoom();
    }

    /// <summary>
    /// Seconds spent alone in the room, and the limit for them; a negative limit has not been drawn
    /// yet.
    /// </summary>
    private float _alone, _lookAgainAfter = -1f;

    /// <summary>
    /// Two players who look at the same moment can each find no room and each open one, then wait for ever. A
    /// player left alone in its own room for a few seconds (a random number of them, so two such players differ)
    /// leaves it and looks again, and so finds the other's room.
    /// </summary>
    private void WaitAloneOrLookAgain()
    {
        if (photon == null || !photon.inRoom || net.ConnectedPlayers() > 0 || state.isHandShakeSent) { _alone = 0f; return; }
        if (_lookAgainAfter < 0f) _lookAgainAfter = GameRandom.Range(2.5f, 6f);
        // Seconds of real time: the other player's way into the room takes them however fast the clock runs.
        _alone += Time.unscaledDeltaTime / Time.clockRate;
        // A ranked search takes its widened band along when it looks again. It does not look again the moment the
        // band widens: that moment is the same for everyone who started looking together, and two lobbies that
        // leave and look at the same moments never find each other's rooms.
        if (_alone < _lookAgainAfter) return;
        _alone = 0f;
        _lookAgainAfter = GameRandom.Range(2.5f, 6f);
        Log.Info("[Lobby] Nobody came: looking again");
        net.LeaveRoom();
    }

    public void OnNetworkMessage(ZelNetwork network)
    {
        // Polls as soon as a message arrives instead of waiting for Update, under the same
        // conditions: still on screen and no intro accepted yet.
        if (state.isHandShakeReceived || !isEntered) return;
        try { network.PollMessage(deserializer); }
        catch (InvalidOperationException) { /* the running poll takes it */ }
    }

    public void SendIntro()
    {
        state.isHandShakeSent = true;
        var profile = PlayerSettings.instance.Model;
        new MIntro
        {
            version = MIntro.CurrentVersion,
            timeStamp = introTimeStamp,
            myFlag = CareerBackend.instance.Flag(),
            myName = OnlineMode.MyName(),
            shoeIndex = profile.usedShoe,
            racketIndex = profile.usedRacket,
            score = profile.score,
            multiplayerWins = profile.multiplayerWins,
            playerLook = profile.usedLook,
            multiplayerLoses = profile.multiplayerLoses,
            rating = OnlineRating.Of(profile),
        }.Send(net);
    }

    public void OnIntro(MIntro intro)
    {
        if (state.isHandShakeReceived) return;
        if (intro.timeStamp == introTimeStamp)
        {
            introTimeStamp = Time.timeSinceLevelLoad + GameRandom.Range(0f, 20f);
            SendIntro();
            return;
        }
        if (!state.isHandShakeSent) SendIntro();
        state.isHandShakeReceived = true;
        acceptedIntro = intro;
        var mp = new MatchController.MatchParameters.MultiplayerParams
        {
            opponentName = intro.myName,
            opponentFlag = intro.myFlag,
            serverTag = introTimeStamp > intro.timeStamp ? 0 : 1,
            shoeIndex = intro.shoeIndex,
            racketIndex = intro.racketIndex,
            score = intro.score,
            multiplayerWins = intro.multiplayerWins,
            lookIndex = intro.playerLook,
            multiplayerLoses = intro.multiplayerLoses,
            multiplayerLosesKnown = intro.knowsLoses,
            rating = intro.knowsRating && intro.rating > 0 ? intro.rating : OnlineRating.Start,
        };
        startedWith = mp;
        Log.Info("[Lobby] Playing " + intro.myName + ", serverTag " + mp.serverTag + ", rating " + mp.rating
            + (search != null ? ", my search " + search.Describe() : ""));
        if (ScreenNavigation.instance?.LoadMultiplayerMatch(mp) != true)
        {
            MatchController.InitParameters = OnlineMode.ParametersFor(mp);
            SceneManager.LoadScene(SceneNames.MatchScene);
        }
    }

    public void UpdateFlag()
    {
        countryTimer += Time.deltaTime;
        if (countryTimer <= countryChangeDuration) return;
        countryTimer = 0f;
        var constants = GameConstants.instance;
        int count = constants?.countries.Count ?? 0;
        // Without countries there is nothing to show, and the modulo below would divide by zero.
        // With 5 countries, index 4 wraps round to 0.
        if (count == 0) return;
        opponentFlagIndex = (opponentFlagIndex + 1) % count;
        GameLook.ShowFlag(opponentFlag, (int)constants!.countries[opponentFlagIndex].flag);
        // Each flag starts slightly enlarged and faded and settles within 0.2 seconds, which is
        // shorter than the default 0.25 seconds until the next one.
        opponentFlag.color = new Color(1f, 1f, 1f, 0.6f);
        opponentFlag.transform.localScale = new Vector3(1.05f, 1.05f, 1f);
        TweenScale.Begin(opponentFlag.gameObject, 0.2f, Vector3.One);
        TweenAlpha.Begin(opponentFlag.gameObject, 0.2f, 1f);
    }

    public static MultiplayerLobbyLayer Build(Transform root)
    {
        var go = GameLook.Layer<MultiplayerLobbyLayer>(root, "MultiplayerLobby", 12);
        var layer = go.GetComponent<MultiplayerLobbyLayer>()!;
        var card = GameLook.Card(go.transform, "Card", new Vector2(0, -10), new Vector2(820, 520), "Online Match", 2);
        layer.myFlag = UIBuild.Sprite(card, "MyFlag", "white", new Vector2(-230, 70), new Vector2(150, 100), depth: 6);
        layer.opponentFlag = UIBuild.Sprite(card, "OpponentFlag", "white", new Vector2(230, 70), new Vector2(150, 100), depth: 6);
        GameLook.Title(card, "Vs", "VS", new Vector2(0, 70), 56, GameLook.Gold, 6);
        layer.name = UIBuild.Label(card, "Name", "", new Vector2(-230, -10), 28, GameLook.Ink, UILabel.BoldFont, 6);
        layer.wins = UIBuild.Label(card, "Wins", "", new Vector2(-230, -50), 24, GameLook.Ink, depth: 6);
        layer.winPercent = UIBuild.Label(card, "WinPercent", "", new Vector2(-230, -85), 24, GameLook.Ink, depth: 6);
        layer.score = UIBuild.Label(card, "Score", "", new Vector2(-230, -115), 24, GameLook.Ink, depth: 6);
        layer.rating = UIBuild.Label(card, "Rating", "", new Vector2(-230, -145), 24, GameLook.Ink, UILabel.BoldFont, 6);
        UIBuild.Label(card, "OpponentName", "?", new Vector2(230, -10), 28, GameLook.Ink, UILabel.BoldFont, 6);
        layer.text = UIBuild.Label(card, "Status", LookingText, new Vector2(0, -190), 30, GameLook.Ink, UILabel.BoldFont, 6);
        var back = UIBuild.Button(go.transform, "LobbyBack", "btn-red", "Back", new Vector2(0, -310), new Vector2(220, 64), layer.OnBack, 28, 8);
        back.name = "LobbyBack";
        return layer;
    }
}
