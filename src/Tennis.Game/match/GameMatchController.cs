/*
 * Builds the players and cameras of an offline match and carries it from the opening to the next
 * scene. Awake sets up one or two views and hands them to the display. Start chooses between a
 * straight start and an opening panel with a show rally behind it, and both ways meet in
 * StartGame. From there StartServe, OnPlayerHitBall and AwardPointTo handle a point, and PointFlow
 * is given OnGameDone as its callback. The showGame flag separates the show rally from play that
 * counts; isGameDone separates a finished match from one left early.
 */
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Match;

/// <summary>
/// Every offline match that is not the tutorial: against the computer (arcade, career, league, tournament) or
/// between two people on one screen. Adds the opening, the presentation of each point, the server rotation,
/// pausing and the hand-over of the result.
/// </summary>
public class GameMatchController : MatchController
{
    /// <summary>
    /// While true, a point ended in the show rally schedules another serve. StartGame clears it so
    /// the rally runs out behind the opening text.
    /// </summary>
    public bool canStartShowServe = true;
    /// <summary>
    /// The display and the camera controller must both be assigned before Awake runs, which uses
    /// them at once.
    /// </summary>
    public IMatchDisplay hudView = null!;
    public CameraController cameraController = null!;
    public readonly List<CameraController> cameras = new();

    public const string Camera1Layer = "Camera1Layer";
    public const string Camera2Layer = "Camera2Layer";
    /// <summary>
    /// Bit positions in a camera's culling mask: layer 20 is the bit 1 &lt;&lt; 20.
    /// </summary>
    public const int Camera1LayerIndex = 20, Camera2LayerIndex = 21;

    /// <summary>
    /// Reads the static InitParameters on every use, so a mode changed there before this controller
    /// is switched on (GameStartScript's fallback) is the one played.
    /// </summary>
    private MatchParameters parameters => InitParameters;
    private bool isSplitScreen => parameters.gameMode == GameMode.SplitScreen;

    protected override void Awake()
    {
        ui = hudView;
        base.Awake();
        // Has to come before StartSplitScreenGame, which appends the second camera and then widens
        // all cameras in the list.
        cameras.Add(cameraController);
        if (isSplitScreen) StartSplitScreenGame();
        else StartSinglePlayerGame();
        hudView.cameras.Clear();
        foreach (var c in cameras) hudView.cameras.Add(c);
        Autoplay.Attach(this);
        InstantReplay.AttachTo(this, hudView.transform);
        if (parameters.gameMode == GameMode.GameModeCareer && parameters.opponent != null)
            AdsAndAnalytics.service.Report("Career", "Start", parameters.player2Name);
        else if (isSplitScreen) AdsAndAnalytics.service.Report("SplitScreen", "Start");
    }

    /// <summary>
    /// Both player objects are created before either Init, because each Init takes the other
    /// player. The human is added first: list positions 0 and 1 match the tags by which NameOf and
    /// the replay look players up.
    /// </summary>
    private void StartSinglePlayerGame()
    {
        var human = MatchSetup.CreatePlayer<HumanPlayer>(this, "Player");
        var aiPlayer = MatchSetup.CreatePlayer<AiPlayer>(this, "Opponent");
        human.Init(this, 0, -1, cameraController, aiPlayer);
        players.Add(human);
        var def = PlayerDeffinition.instance.definitionForIndex(parameters.playerDefIndex);
        Log.Info("Name " + def.name);
        aiPlayer.Init(this, 1, 1, def, human, parameters.player2Flag);
        players.Add(aiPlayer);
    }

    /// <summary>The radius of the camera's swing behind the opening panel, in half lengths of the court.</summary>
    public const float IntroOrbitRadius = CameraController.IntroOrbitRadius;

    /// <summary>
    /// The view split-screen starts in: on a monitor the two pictures stand upright side by side (a device lying
    /// between two players would turn each towards its player). The other views are a press of the view button away.
    /// </summary>
    public const int SplitScreenStartView = 2;

    private void StartSplitScreenGame()
    {
        var first = MatchSetup.CreatePlayer<HumanPlayer>(this, "Player 1");
        first.Init(this, 0, -1, cameraController, null);
        players.Add(first);

        var mainCamera = cameraController.camera;
        var copyObject = new GameObject("Camera 2");
        var copyCamera = copyObject.AddComponent<Camera>();
        copyCamera.fieldOfView = mainCamera.fieldOfView;
        copyCamera.nearClipPlane = mainCamera.nearClipPlane;
        copyCamera.farClipPlane = mainCamera.farClipPlane;
        copyCamera.backgroundColor = mainCamera.backgroundColor;
        copyCamera.depth = mainCamera.depth + 1;
        var second = copyObject.AddComponent<CameraController>();
        cameras.Add(second);

        // The first picture shrinks to half the screen's width and the second starts at 0.5, both
        // keeping the same vertical extent.
        mainCamera.rect = new Rect(mainCamera.rect.x, mainCamera.rect.y, 0.5f, mainCamera.rect.height);
        copyCamera.rect = new Rect(0.5f, mainCamera.rect.y, 0.5f, mainCamera.rect.height);
        second.up = Vector3.UnitX;
        cameraController.up = -Vector3.UnitX;
        // The second camera takes the first one's mask, drops layer 20 and gains layer 21; the
        // first then loses layer 21. Objects on layer 21 thus show in the second picture and not
        // in the first.
        copyCamera.cullingMask = (mainCamera.cullingMask & ~(1 << Camera1LayerIndex)) | (1 << Camera2LayerIndex);
        mainCamera.cullingMask &= ~(1 << Camera2LayerIndex);

        var p = mainCamera.transform.position;
        // Mirrored across the net line: a first camera at Z = -12 puts the second at Z = 12, same
        // X and height, facing the origin.
        copyObject.transform.position = new Vector3(p.X, p.Y, -p.Z);
        copyObject.transform.rotation = Mathf.LookRotation(-copyObject.transform.position, -Vector3.UnitY);

        var secondPlayer = MatchSetup.CreatePlayer<HumanPlayer>(this, "Player 2");
        secondPlayer.Init(this, 1, 1, second, null);
        players.Add(secondPlayer);

        foreach (var c in cameras)
        {
            // The copy took its angle before this loop, so neither camera is widened twice; 50
            // degrees would become 70.
            c.camera.fieldOfView *= 1.4f;
            c.SetIdle();
        }
    }

    /// <summary>
    /// Split screen starts at once, whatever GetStartText returns, and so does a match with no
    /// text. Otherwise the match waits behind the panel until the display raises onVs.
    /// </summary>
    protected override void Start()
    {
        Time.timeScale = timeScale;
        hudView.Init(this, parameters.player1Name, parameters.player1Flag, parameters.player2Name, parameters.player2Flag);
        hudView.onPause += OnPause;
        hudView.onResume += OnResume;
        hudView.onVs += StartGameFromVs;
        crowd?.Play();

        string text = GetStartText();
        if (isSplitScreen)
        {
            StartGame();
            hudView.SetCameraSetup(SplitScreenStartView);
            return;
        }
        if (string.IsNullOrEmpty(text))
        {
            StartGame();
            return;
        }
        activePlayerTag = 1;
        StartShowGame();
        hudView.ShowVS(text);
        // Inside the stadium: from further out the camera stood in or behind the stands and looked at their backs.
        cameraController.OrbitForIntro(table);
    }

    /// <summary>
    /// Unsubscribes what Start subscribed, so the display does not call into a destroyed match.
    /// </summary>
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (hudView == null) return;
        hudView.onPause -= OnPause;
        hudView.onResume -= OnResume;
        hudView.onVs -= StartGameFromVs;
    }

    private void OnPause()
    {
        isPaused = true;
        Time.timeScale = 0f;
    }

    /// <summary>
    /// Goes back to the match's own speed, which need not be 1.
    /// </summary>
    private void OnResume()
    {
        isPaused = false;
        Time.timeScale = timeScale;
    }

    /// <summary>The words on the opening panel; empty when the match starts straight away.</summary>
    public virtual string GetStartText()
    {
        if (parameters.gameMode == GameMode.GameModeCareer && parameters.opponent is ICareerOpponentText career) return career.description;
        return "";
    }

    private void StartGameFromVs()
    {
        cameraController.MoveTo(cameraController.idlePosition, Vector3.Zero, 2f, cameraController.idleFov);
        cameraController.rotationSpeed = 50f;
        StartGame();
    }

    /// <summary>
    /// showGame is left as it is until the text has finished, so a show point ending meanwhile is
    /// still not scored. The text's callback then ends the show, resets the players with no winner
    /// and serves.
    /// </summary>
    private void StartGame()
    {
        activePlayerTag = 1;
        canStartShowServe = false;
        foreach (var p in players)
        {
            p.showGame = false;
            p.OnGameStart();
        }
        hudView.showText(parameters.numGamesInSet + " Game, " + parameters.numSetsInMatch + " Set Match", () =>
        {
            StopShowGame();
            foreach (var p in players) p.OnPointWon(null);
            // Set again so that the first serve does not depend on what happened while the text
            // was up.
            activePlayerTag = 1;
            StartServe(activePlayer);
        });
    }

    private void StopShowGame()
    {
        showGame = false;
        foreach (var p in players) p.showGame = false;
    }

    public override void StartServe(PlayerBase player)
    {
        ChangeCrowdIntensity(quietCrowdLevel, 0.4f);
        hudView.UpdateServe(player.playerTag);
        base.StartServe(player);
    }

    public override void OnPlayerHitBall(PlayerBase player, HitParams p)
    {
        base.OnPlayerHitBall(player, p);
        if (showGame) return;
        // The penalty is read after the base has handled the hit. Below 0.05 the crowd cheers;
        // above, its level falls in proportion: a penalty of 0.25 leaves it three quarters of the
        // way from quiet to normal.
        float a = MathF.Abs(ball.penalty);
        if (a < 0.05f)
        {
            PlaySound(excitement, (1f - a) * 0.01f);
            ChangeCrowdIntensity(normalCrowdLevel, 4f);
        }
        else ChangeCrowdIntensity(quietCrowdLevel + (1f - a) * (normalCrowdLevel - quietCrowdLevel), 1f);
    }

    public override void RepeatServe(PlayerBase player)
    {
        base.RepeatServe(player);
        PlaySound(hudView.foulAudio, 0.5f);
        // Uses the base's two-argument StartServe, not the override above, once the text has gone.
        // The same player serves again and no point is counted here.
        hudView.showText("Fault", () => base.StartServe(player, false));
    }

    private Action? _startShowServe;

    public override void AwardPointTo(PlayerBase winner, FaultReason fault)
    {
        ballInGame = false;
        ball.isBallInGame = false;
        foreach (var p in players) p.OnPointWon(winner);
        if (showGame)
        {
            // The delegate is made once and reused. It checks showGame again because the real
            // match may have begun during the one-second wait.
            if (canStartShowServe) this.WaitAndExecute(1f, _startShowServe ??= () => { if (showGame) base.StartServe(players[1]); });
            return;
        }

        // Score is called before CountPoint, and its result is kept for the announcements. The
        // board is refreshed before Show starts them.
        var won = PointFlow.Score(score, winner.playerTag);
        CountPoint(winner, fault);
        hudView.UpdateScoreBoard(score);
        new PointFlow(this, hudView, NameOf, OnGameDone).Show(servingPlayer!, fault, won);
    }

    /// <summary>"Match Point for Ana", "Break Point for You": reads well with any name, the default "You" included.</summary>
    public static string PointText(string kind, string name) => PointFlow.PointText(kind, name);

    private string NameOf(int tag) => tag == 0 ? parameters.player1Name : parameters.player2Name;

    public override string PlayerName(int tag) => NameOf(tag);

    protected virtual void OnGameDone()
    {
        // Set first, so that LoadNextScene does not report the match as left unfinished and the
        // replay can no longer start.
        isGameDone = true;
        AnnounceMatchEnd();
        int winner = score.WinnerTag();
        bool humanWon = winner == 0;
        var mode = parameters.gameMode;
        if (isSplitScreen)
        {
            int t0 = score.totalScores[0], t1 = score.totalScores[1];
            hudView.showTextsForPlayers(t0 > t1 ? "You Win" : "You Lose", t1 > t0 ? "You Win" : "You Lose", () => OnSplitScreenComplete(t0, t1));
            return;
        }
        var registered = MatchModes.For(mode);
        // A registered mode takes over the ending and receives the step that leaves the scene.
        if (registered != null)
        {
            MatchModes.Done(registered, this, OnGameDoneComplete);
            return;
        }
        // A quick match has no result screen of its own: say who won, then go back to the menu.
        hudView.showText(humanWon ? "You Win!" : NameOf(winner) + " Wins", OnGameDoneComplete);
    }

    protected void OnGameDoneComplete() => LoadNextScene();

    private void OnSplitScreenComplete(int t0, int t1)
    {
        bool asked = hudView.AskYesNo("Game Complete", "Score " + t0 + ":" + t1, "Play Again", "Menu", yes =>
        {
            if (yes) Load(parameters);
            else LoadNextScene();
        });
        // Without a dialog no answer would ever come, so the match goes straight on to the next
        // scene.
        if (!asked) LoadNextScene();
    }

    /// <summary>Leaving the match: the mode hears of an unfinished match first (a tournament forfeits it).</summary>
    public override void LoadNextScene()
    {
        if (!isGameDone && MatchModes.For(parameters.gameMode) is { } mode) MatchModes.Left(mode, this);
        // The time scale is global: leaving from a pause would otherwise carry a stopped clock
        // into the next scene.
        Time.timeScale = 1f;
        base.LoadNextScene();
    }
}
