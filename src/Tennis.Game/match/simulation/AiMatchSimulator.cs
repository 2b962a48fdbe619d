using Tennis.Game.Physics;
using Tennis.Game.Players.Character;
using Tennis.Game.Progression;

namespace Tennis.Game.Match.Simulation;

/// <summary>How one simulated match between two computer opponents ended.</summary>
public sealed class AiMatchResult
{
    public int nearDefIndex, farDefIndex;
    /// <summary>False when the match hit the simulator's time limit before anyone won it.</summary>
    public bool finished;
    public int winnerTag;
    public int nearSets, farSets;
    /// <summary>Games of each finished set: (player 0, player 1).</summary>
    public List<(int near, int far)> setScores = new();
    public List<AiMatchController.PointRecord> points = new();
    public int serveFaults;
    /// <summary>Seconds the match would last on screen (real time, not game time).</summary>
    public float realSeconds;
    public long frames;

    public int winnerDefIndex => winnerTag == 0 ? nearDefIndex : farDefIndex;
    public double averageRally => points.Count == 0 ? 0 : points.Average(p => p.rallyLength);
}

/// <summary>
/// Plays whole matches between two computer opponents without a window, as fast as the CPU allows, each on a
/// freshly built court. The game's random generator carries on from match to match, so a seeded run repeats.
/// </summary>
public sealed class AiMatchSimulator
{
    public int numGamesInSet = 4;
    public int numSetsInMatch = 1;
    /// <summary>A match still running after this many seconds of play is given up.</summary>
    public float maxRealSeconds = 4f * 3600f;
    public float frameStep = HeadlessHost.DefaultFrameStep;

    /// <summary>The controller of the match being played, for callers that watch it.</summary>
    public AiMatchController? current { get; private set; }

    /// <summary>
    /// Reads the data every match uses (the ball's physics, the roster, the countries, the looks and the shop's
    /// rackets and shoes) before the first one, which otherwise spends a tenth of a second on it.
    /// </summary>
    public static void LoadData()
    {
        _ = BallPhysics.Load();
        _ = PlayerDeffinition.instance;
        _ = GameConstants.instance;
        _ = CharacterLook.instance;
        _ = ShopItems.instance;
    }

    public AiMatchResult Play(int nearDefIndex, int farDefIndex)
    {
        var match = Begin(nearDefIndex, farDefIndex);
        long maxFrames = (long)(maxRealSeconds / frameStep);
        long frames = 0;
        while (!match.isGameDone && frames < maxFrames)
        {
            EngineLoop.Step(frameStep);
            frames++;
        }
        var result = Collect(match, nearDefIndex, farDefIndex, frames);
        End();
        return result;
    }

    /// <summary>Builds the court and the match and runs its first frame; the caller steps the rest.</summary>
    public AiMatchController Begin(int nearDefIndex, int farDefIndex)
    {
        End();
        MatchController.InitParameters = new MatchController.MatchParameters
        {
            numGamesInSet = numGamesInSet,
            numSetsInMatch = numSetsInMatch,
        };
        var table = BuildPlayingCourt();
        current = MatchSetup.CreateController<AiMatchController>(table, c =>
        {
            c.nearDefIndex = nearDefIndex;
            c.farDefIndex = farDefIndex;
        });
        EngineLoop.Step(frameStep);
        return current;
    }

    /// <summary>
    /// The court as the rules see it, without the stadium around it: the surface, the net, the ground, walls and
    /// stands as named colliders. Nobody watches a simulation, and the scenery would cost most of each frame.
    /// </summary>
    public static Table BuildPlayingCourt()
    {
        var table = new GameObject(CourtScenery.CourtObjectName).AddComponent<Table>();
        CourtColliders.Build(table);
        return table;
    }

    /// <summary>Clears the world of the last match.</summary>
    public void End()
    {
        if (current == null) return;
        EngineLoop.Reset();
        current = null;
    }

    private AiMatchResult Collect(AiMatchController match, int nearDefIndex, int farDefIndex, long frames)
    {
        var score = match.score;
        return new AiMatchResult
        {
            nearDefIndex = nearDefIndex,
            farDefIndex = farDefIndex,
            finished = match.isGameDone,
            winnerTag = score.WinnerTag(),
            nearSets = score.SetsForPlayer(0),
            farSets = score.SetsForPlayer(1),
            setScores = new List<(int, int)>(match.setScores),
            points = new List<AiMatchController.PointRecord>(match.points),
            serveFaults = match.serveFaults,
            realSeconds = (frames + 1) * frameStep,
            frames = frames + 1,
        };
    }
}
