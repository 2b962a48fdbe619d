using Tennis.Game.Match.Stats;
using Tennis.Game.Physics;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Match;

/// <summary>
/// The base of every match flow. It owns the ball, the two players, the score and the court; it runs the serve,
/// keeps track of whose turn it is, and turns every contact of the ball into the rules of the rally. Derived
/// controllers decide what happens around a point (texts, sounds, score display, server rotation, the end).
/// Build it on an inactive object, fill its authored fields, then activate it.
/// </summary>
public partial class MatchController : Component, IPlayerMatch
{
    private static MatchParameters? _initParameters;
    static MatchController() => SingletonRegistry.Add(() => _initParameters = null);

    /// <summary>The parameters the next match scene starts with; defaults until a menu stores some.</summary>
    public static MatchParameters InitParameters
    {
        get => _initParameters ??= MatchParameters.CreateDefault();
        set => _initParameters = value;
    }

    /// <summary>Stores the parameters and loads the match scene.</summary>
    public static void Load(MatchParameters p)
    {
        InitParameters = p;
        SceneManager.LoadScene(SceneNames.MatchScene);
    }

    public bool isGameDone;
    public float normalCrowdLevel = 1f;
    public float quietCrowdLevel = 0.5f;
    public bool isInTutorial;
    public bool isPaused;
    public TableTennisScores score = new();
    public AudioClip? racketHit;
    public AudioSource? ambience;
    public AudioSource? crowd;
    public float desiredCrowdVolume = 1f;
    public float volumeSpeed = 1f;
    public AudioClip? cheerGood;
    public AudioClip? cheerBad;
    public AudioClip? excitement;
    public int numShotsInPoint;
    public int serveMistakes;
    public Table table = null!;
    public ObjectTemplate ballTemplate = BallTemplate.template;
    public ObjectTemplate? characterTemplate;
    public PositionFollower? trail;
    public int activePlayerTag;
    public Ball ball = null!;
    public bool ballInGame;
    public PlayerBase? servingPlayer;
    public readonly List<PlayerBase> players = new(2);
    public IMatchHud ui = new NoMatchHud();
    public float timeScale = 0.8f;
    public bool showGame;
    /// <summary>The statistics of this match, kept for every mode.</summary>
    public readonly MatchStats stats = new();
    /// <summary>The replay of the last point, in matches that offer one.</summary>
    public InstantReplay? instantReplay;

    // What the players read of the match.
    Table IPlayerMatch.table => table;
    Ball IPlayerMatch.ball => ball;
    bool IPlayerMatch.isPaused => isPaused;
    bool IPlayerMatch.ballInGame => ballInGame;
    bool IPlayerMatch.showGame => showGame;
    int IPlayerMatch.serveMistakes => serveMistakes;
    int IPlayerMatch.numShotsInPoint => numShotsInPoint;
    bool IPlayerMatch.isSplitScreen => InitParameters.gameMode == GameMode.SplitScreen;
    AudioClip? IPlayerMatch.racketHit => racketHit;
    IMatchHud IPlayerMatch.ui => ui;
    IReadOnlyList<PlayerBase> IPlayerMatch.players => players;

    protected override void Awake()
    {
        Time.targetFrameRate = 60;
        ballInGame = false;
        score.numPointsInGame = 4;
        score.tieBreakPossible = true;
        score.numGamesInSet = InitParameters.numGamesInSet;
        score.numSetsInMatch = InitParameters.numSetsInMatch;
        table ??= World.FindObjectOfType<Table>() ?? throw new InvalidOperationException("A match needs a court in the scene");
        ball = ballTemplate.Instantiate().GetComponent<Ball>() ?? throw new InvalidOperationException("The ball template has no ball");
        ball.Init(table);
        ball.onCollision += OnBallHitSurface;
        if (trail != null) trail.TrackedTransform = ball.transform;
        AdsAndAnalytics.service.HideBanner();
    }

    protected override void OnDestroy()
    {
        if (ball != null) ball.onCollision -= OnBallHitSurface;
    }

    protected override void Update()
    {
        if (crowd != null)
            crowd.volume += (desiredCrowdVolume - crowd.volume) * Math.Clamp(volumeSpeed * Time.deltaTime, 0f, 1f);
    }

    public PlayerBase activePlayer => players[activePlayerTag % players.Count];
    public PlayerBase OtherPlayer(PlayerBase player) => players[(player.playerTag + 1) % players.Count];
    public PlayerBase PlayerForIndex(int index) => players[index];

    /// <summary>Points of that player minus the other's in the current game.</summary>
    public int ScoreDifference(int playerTag) => score.ScoreForPlayer(playerTag) - score.ScoreForPlayer(1 - playerTag);

    public void ChangeCrowdIntensity(float volume, float changeSpeed)
    {
        desiredCrowdVolume = volume;
        volumeSpeed = changeSpeed;
    }

    public void PlaySound(AudioClip? clip, float volume)
    {
        if (clip != null && ambience != null) ambience.PlayOneShot(clip, volume);
    }

    public void StartShowGame() => showGame = true;

    /// <summary>A server whose toss fell without being struck tosses again; it is not a fault.</summary>
    public virtual void OnRepeatServe(PlayerBase player) => player.StartServe(ball);

    public virtual void OnThrowServeBallInAir(PlayerBase player) { }

    public virtual void OnCanCompleteSwing(PlayerBase player) { }

    public virtual void OnPlayerHitBall(PlayerBase player, HitParams p)
    {
        if (!ballInGame && !ball.isInServe) return; // the point is over: the stroke counts for nothing
        ballInGame = true;
        ball.isBallInGame = true;
        var other = OtherPlayer(player);
        activePlayerTag = other.playerTag;
        other.OnOtherPlayerHitBall(ball);
        numShotsInPoint++;
        if (showGame) return;
        stats.Stroke(player, p, ball, table);
        instantReplay?.Stroke(player);
        MatchListeners.Stroke(this, player, p);
    }

    /// <summary>
    /// Counts a point in the statistics once the score holds it: call it from the point's award, while the ball
    /// still tells whether it was on its serve.
    /// </summary>
    protected void CountPoint(PlayerBase winner, FaultReason fault)
    {
        if (showGame) return;
        int server = servingPlayer?.playerTag ?? 1 - winner.playerTag;
        stats.Point(winner.playerTag, server, fault, ball.isInServe, numShotsInPoint);
        stats.pointLog.Add(MatchStats.PointScore.After(winner.playerTag, score));
        instantReplay?.PointEnded();
    }

    /// <summary>The name a side plays under, for results and statistics.</summary>
    public virtual string PlayerName(int tag) => tag < players.Count ? players[tag].gameObject.name : tag == 0 ? "Player" : "Opponent";

    /// <summary>The match is over: whoever listens to finished matches hears of it (a result file, for one).</summary>
    protected void AnnounceMatchEnd() => MatchListeners.Ended(this);

    /// <summary>A serve fault: the derived controller shows it and serves again without clearing the fault count.</summary>
    public virtual void RepeatServe(PlayerBase servingPlayer) => ballInGame = false;

    /// <summary>The rules of the rally, applied to each contact of the ball.</summary>
    public virtual void OnBallHitSurface(Ball theBall, string? hitTag, bool changeFlight)
    {
        if (!ballInGame) return;
        Log.Debug($"Ball hit surface {hitTag}");
        var receiver = activePlayer;
        var hitter = OtherPlayer(receiver);
        int touches = theBall.touchesWithTable;

        if (hitTag == Ball.TableTag)
        {
            instantReplay?.Bounced(theBall);
            if (touches <= 1)
            {
                theBall.canBeReturned = true;
                bool rightSide = table.isOnPlayerSide(receiver, theBall);
                bool inside = table.isIn(hitter, theBall);
                Log.Debug($" touches {touches} isIn {inside} touch on right side {rightSide}");
                if (!(rightSide && inside)) FailedShot(receiver, hitter, theBall, "AWARD 1");
            }
            else
            {
                Log.Debug("AWARD 2");
                AwardPointTo(hitter, FaultReason.PointWon);
            }
            return;
        }

        if (hitTag == Ball.NetTag)
        {
            // Stopped by the net before its bounce: the stroke is lost, and its player reads "Net" under it.
            if (touches == 0 && !theBall.symFlight.active && hitter is HumanPlayer person) person.OnStrokeStoppedByNet();
            if (touches >= 2)
            {
                Log.Debug("AWARD 2");
                AwardPointTo(hitter, FaultReason.PointWon);
            }
            else if (changeFlight)
            {
                receiver.OnOtherPlayerHitBall(theBall);
            }
            return;
        }

        // Anything else, or leaving the playground.
        if (touches >= 2) { Log.Debug("AWARD 2"); AwardPointTo(hitter, FaultReason.PointWon); }
        else if (touches == 1) { Log.Debug("AWARD 3"); AwardPointTo(hitter, FaultReason.PointWon); }
        else FailedShot(receiver, hitter, theBall, "AWARD 4");
    }

    /// <summary>A shot that did not land where it had to: a fault on a first serve, otherwise the receiver's point.</summary>
    private void FailedShot(PlayerBase receiver, PlayerBase hitter, Ball theBall, string diagnostic)
    {
        bool firstServe = theBall.isInServe && serveMistakes == 0;
        if (firstServe)
        {
            serveMistakes = 1;
            RepeatServe(hitter);
            return;
        }
        Log.Debug(diagnostic);
        AwardPointTo(receiver, theBall.touchesWithNet > 0 ? FaultReason.Net : FaultReason.Out);
    }

    public virtual void ShowTiming(float value, Vector3 screenPos, int qualityIndex, bool inTable, float spinX)
        => ui.ShowTiming(value, screenPos, qualityIndex, inTable, spinX);

    public virtual void ShowDebug(string text) { }

    public virtual void PlayerWantsToExit() => LoadNextScene();

    /// <summary>Back to the menu.</summary>
    public virtual void LoadNextScene() => SceneManager.LoadScene(SceneNames.MenuScene);

    public virtual void AwardPointTo(PlayerBase player, FaultReason fault) { }

    public virtual void StartServe(PlayerBase player) => StartServe(player, true);

    public virtual void StartServe(PlayerBase player, bool newServe)
    {
        if (newServe) serveMistakes = 0;
        if (newServe) instantReplay?.PointStarted();
        numShotsInPoint = 0;
        servingPlayer = player;
        activePlayerTag = player.playerTag;
        player.StartServe(ball);
        OtherPlayer(player).OnOtherPlayerStartServe();
    }

    public virtual void ShowTutorialNotification(string text) { }

    /// <summary>The tutorial is over: it is not shown again.</summary>
    public void OnTutorialComplete()
    {
        isInTutorial = false;
        var profile = PlayerSettings.instance;
        profile.Model.shownTutorial = true;
        profile.Model.spinTutorialShown = true;
        profile.Save();
    }
}
