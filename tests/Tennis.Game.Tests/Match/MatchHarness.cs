using Tennis.Game.Match;
using Tennis.Game.Physics;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>A player that plays the strokes it is given, so a test decides every shot of a point.</summary>
public sealed class ScriptedPlayer : PlayerBase
{
    public readonly Queue<HitParams> serves = new();
    public readonly Queue<HitParams> shots = new();
    /// <summary>Plays a stroke when nothing is queued; null lets the ball go.</summary>
    public Func<ScriptedPlayer, HitParams?>? strategy;
    public int strokes;
    /// <summary>Runs right after each stroke, with the ball just struck.</summary>
    public Action<Ball>? afterStroke;

    public bool canCompleteSwing = true;
    public event Action? tossed;

    public override void StartServe(Ball theBall)
    {
        base.StartServe(theBall);
        ThrowServeBallInAir();
        tossed?.Invoke();
    }

    public override bool CanCompleteSwing() => canCompleteSwing;

    public override void OnCanHitServeBall()
    {
        var struck = ball;
        if (serves.Count > 0) { strokes++; HitServe(serves.Dequeue()); }
        else if (strategy?.Invoke(this) is { } p) { strokes++; HitServe(p); }
        if (struck != null) afterStroke?.Invoke(struck);
    }

    public override void OnCanHitBall()
    {
        var struck = ball;
        if (shots.Count > 0) { strokes++; HitBall(shots.Dequeue()); }
        else if (strategy?.Invoke(this) is { } p) { strokes++; HitBall(p); }
        else { shotParams = null; return; } // lets the ball go by
        if (struck != null) afterStroke?.Invoke(struck);
    }
}

/// <summary>
/// Referees a match between two scripted players: it scores every point as the match rules say and serves the
/// next one after a short pause, remembering how each point ended.
/// </summary>
public sealed class RefereeController : MatchController
{
    public readonly List<(int winner, FaultReason reason)> awards = new();
    public int serveFaults;
    public bool keepPlaying = true;
    public ScriptedPlayer near = null!, far = null!;

    protected override void Awake()
    {
        base.Awake();
        near = MatchSetup.CreatePlayer<ScriptedPlayer>(this, "Near");
        far = MatchSetup.CreatePlayer<ScriptedPlayer>(this, "Far");
        near.Init(this, 0, -1);
        far.Init(this, 1, 1);
        foreach (var p in new PlayerBase[] { near, far })
        {
            p.SetRacket(0, false);
            p.SetShoe(0, false);
            players.Add(p);
        }
    }

    public override void RepeatServe(PlayerBase server)
    {
        base.RepeatServe(server);
        serveFaults++;
        this.WaitAndExecute(0.5f, () => StartServe(server, false));
    }

    public override void AwardPointTo(PlayerBase player, FaultReason fault)
    {
        ballInGame = false;
        ball.isBallInGame = false;
        foreach (var p in players) p.OnPointWon(player);
        awards.Add((player.playerTag, fault));
        score.AwardPointTo(player.playerTag);
        if (score.isGameWon()) score.AwardGameTo(score.LeaderTag());
        if (score.isSetWon()) score.AwardSetTo(score.GamesLeaderTag());
        if (score.isMatchWon()) { isGameDone = true; return; }
        if (!keepPlaying) return;
        var server = servingPlayer!;
        var next = score.ShouldSwitchServePlayer() ? OtherPlayer(server) : server;
        this.WaitAndExecute(0.5f, () => StartServe(next));
    }
}

/// <summary>A court with a refereed match on it, stepped headless.</summary>
public sealed class MatchHarness
{
    public readonly RefereeController match;
    public readonly Table table;

    public MatchHarness(int gamesInSet = 1, int setsInMatch = 1)
    {
        MatchController.InitParameters = new MatchController.MatchParameters { numGamesInSet = gamesInSet, numSetsInMatch = setsInMatch };
        table = CourtScenery.BuildCourt(out _);
        match = MatchSetup.CreateController<RefereeController>(table);
        HeadlessHost.Run(1);
    }

    public ScriptedPlayer near => match.near;
    public ScriptedPlayer far => match.far;

    /// <summary>Steps until the number of awarded points reaches <paramref name="count"/>; false when it never did.</summary>
    public bool RunUntilAwards(int count, float seconds = 20f)
        => HeadlessHost.RunUntil(() => match.awards.Count >= count, (int)(seconds * 60));

    public bool RunUntil(Func<bool> condition, float seconds = 20f) => HeadlessHost.RunUntil(condition, (int)(seconds * 60));

    public static HitParams Shot(float x, float z, float time = 1.1f, float height = 1.8f)
        => new(new Vector3(x, 0f, z), time, height, 0f, 0f, false);
}
