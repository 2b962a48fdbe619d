using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;

namespace Tennis.Game.Match;

/// <summary>
/// A match between two computer players: the demonstration rally behind the opening screen and the simulator.
/// It scores every point by the rules of scoring and serves on in the server's rotation until the match is won
/// (<see cref="MatchController.isGameDone"/>), remembering how every point went. With <see cref="playForever"/> it
/// counts nothing and never ends: the players simply take turns to serve.
/// Configure the fields before the controller wakes (<see cref="MatchSetup.CreateController{T}"/>).
/// </summary>
public class AiMatchController : MatchController
{
    /// <summary>How one point went: who won it and why, who served, and how many strokes its rally had (the serve included).</summary>
    public readonly record struct PointRecord(int winnerTag, FaultReason reason, int serverTag, int rallyLength);

    public const string SceneName = "AiMatch";

    /// <summary>Opponent definitions of player 0 (near end, side −1) and player 1 (far end, side +1).</summary>
    public int nearDefIndex = 10;
    public int farDefIndex = MatchParameters.DefaultOpponent;
    /// <summary>A demonstration: points are played but not counted, and the match never ends.</summary>
    public bool playForever;
    /// <summary>Start serving on the first frame; otherwise the owner calls <see cref="StartMatch"/>.</summary>
    public bool startOnFirstFrame = true;
    public float pauseAfterPoint = 1f;
    public float pauseAfterFault = 0.5f;

    public readonly List<PointRecord> points = new(256);
    /// <summary>Games of each finished set, in order: (player 0, player 1).</summary>
    public readonly List<(int near, int far)> setScores = new();
    public int serveFaults;
    /// <summary>Raised once, when the match is won.</summary>
    public event Action<AiMatchController>? matchWon;

    public AiPlayer near = null!, far = null!;

    public IEnumerable<int> rallyLengths => points.Select(p => p.rallyLength);

    protected override void Awake()
    {
        base.Awake();
        var roster = PlayerDeffinition.instance;
        var nearDef = roster.definitionForIndex(nearDefIndex);
        var farDef = roster.definitionForIndex(farDefIndex);
        near = MatchSetup.CreatePlayer<AiPlayer>(this, nearDef.name);
        far = MatchSetup.CreatePlayer<AiPlayer>(this, farDef.name);
        near.Init(this, 0, -1, nearDef, far, (int)nearDef.flag);
        far.Init(this, 1, 1, farDef, near, (int)farDef.flag);
        players.Add(near);
        players.Add(far);
    }

    protected override void Start()
    {
        if (startOnFirstFrame) StartMatch();
    }

    /// <summary>Puts both players in their start state and lets player 1 serve first, as in every match.</summary>
    public void StartMatch()
    {
        Time.timeScale = timeScale;
        foreach (var p in players)
        {
            p.showGame = playForever;
            p.OnGameStart();
            p.OnPointWon(null);
        }
        showGame = playForever;
        activePlayerTag = 1;
        StartServe(far);
    }

    public override void RepeatServe(PlayerBase server)
    {
        base.RepeatServe(server);
        serveFaults++;
        this.WaitAndExecute(pauseAfterFault, _serveAgain ??= p => StartServe((PlayerBase)p!, false), server);
    }

    public override void AwardPointTo(PlayerBase player, FaultReason fault)
    {
        ballInGame = false;
        ball.isBallInGame = false;
        foreach (var p in players) p.OnPointWon(player);
        var server = servingPlayer ?? far;

        if (playForever)
        {
            ServeAfterPause(OtherPlayer(server));
            return;
        }

        points.Add(new PointRecord(player.playerTag, fault, server.playerTag, numShotsInPoint));
        ScorePoint(player.playerTag);
        CountPoint(player, fault);
        if (score.isMatchWon())
        {
            isGameDone = true;
            AnnounceMatchEnd();
            matchWon?.Invoke(this);
            return;
        }
        ServeAfterPause(score.ShouldSwitchServePlayer() ? OtherPlayer(server) : server);
    }

    /// <summary>A point, and the game and set it may win, counted in that order.</summary>
    private void ScorePoint(int winnerTag) => PointFlow.Score(score, winnerTag, () => setScores.Add((score.GamesForPlayer(0), score.GamesForPlayer(1))));

    private void ServeAfterPause(PlayerBase next) => this.WaitAndExecute(pauseAfterPoint, _serveNext ??= p => StartServe((PlayerBase)p!), next);
    private Action<object?>? _serveAgain, _serveNext;

    private static readonly ObjectTemplate AnimatedCharacter = new("AiMatchCharacter", () => CharacterFactory.Create());

    /// <summary>
    /// The window's view of two computer players in animated bodies: the match's chosen opponent at the far end
    /// against one a few places below it in the roster.
    /// </summary>
    public static readonly Vector3 CameraPosition = new(0f, 9.5f, -27f), CameraTarget = new(0f, 0f, -0.5f);

    public static void BuildScene()
    {
        var table = CourtScenery.BuildCourt(out var camera);
        // Higher and further back than a player's view, so both ends of the court are in the picture.
        camera.transform.position = CameraPosition;
        camera.transform.LookAt(CameraTarget);
        var chosen = InitParameters.playerDefIndex;
        MatchSetup.CreateController<AiMatchController>(table, c =>
        {
            c.characterTemplate = AnimatedCharacter;
            c.nearDefIndex = Math.Max(chosen - 4, 0);
            c.farDefIndex = chosen;
        });
    }
}
