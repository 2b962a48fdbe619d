using Tennis.Game.Match;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

/// <summary>The instant replay of a point in a real match: rebuilt from the point's planned flights, positions and swings.</summary>
public class InstantReplayTests : GameTestBase
{
    private GameMatchController StartMatch()
    {
        Log.minimumLevel = LogLevel.Warning;
        var p = MatchStarter.Arcade(0);
        p.numGamesInSet = 1;
        MatchController.InitParameters = p;
        SceneManager.LoadSceneNow(Tennis.Game.Platform.SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>()!;
        var bot = new GameObject("SwipeBot").AddComponent<SwipeBot>();
        bot.player = Assert.IsType<HumanPlayer>(match.players[0]);
        bot.aim = () => new Vector2(match.players[1].transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);
        return match;
    }

    [Fact]
    public void The_replayed_ball_passes_through_every_recorded_bounce_at_normal_and_then_half_speed_and_the_match_goes_on()
    {
        var match = StartMatch();
        var replay = match.instantReplay!;
        Assert.NotNull(replay);
        // A point with a rally: at least two bounces (the serve's and a return's).
        Assert.True(HeadlessHost.RunUntil(() => replay.lastPoint is { bounces.Count: >= 2 } && !match.ballInGame, 60 * 60 * 10), "no rally was played");
        var tape = replay.lastPoint!;
        var bounces = tape.bounces.ToList();
        Assert.True(tape.flights.Count >= bounces.Count + 1, "every stroke and bounce starts a planned flight");
        Assert.NotEmpty(tape.swings);

        var ballBefore = match.ball.transform.position;
        var playersBefore = match.players.Select(p => p.transform.position).ToList();
        float timeScale = Time.timeScale;
        var mainCamera = match.cameraController.camera;

        replay.Play();
        Assert.True(replay.isPlaying);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(mainCamera.enabled);
        Assert.True(GameObject.Find(InstantReplay.CameraName)!.GetComponent<Camera>()!.enabled);

        // Small steps, so the ball is seen every few centimetres: its closest approach to each recorded bounce.
        const float step = 1f / 600f;
        var closest = new List<float>[] { bounces.Select(_ => float.MaxValue).ToList(), bounces.Select(_ => float.MaxValue).ToList() };
        int steps = 0;
        while (replay.isPlaying && steps < 600 * 120)
        {
            EngineLoop.Step(step);
            steps++;
            if (!replay.isPlaying) break;
            var at = match.ball.transform.position;
            for (int i = 0; i < bounces.Count; i++)
                closest[replay.pass][i] = MathF.Min(closest[replay.pass][i], Vector3.Distance(at, bounces[i].position));
        }
        Assert.False(replay.isPlaying, "the replay did not end");
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < bounces.Count; i++)
                Assert.True(closest[pass][i] < 0.05f, $"pass {pass}: the replayed ball came no nearer than {closest[pass][i]:0.000} m to bounce {i} at {bounces[i].position}");

        // Normal speed then half speed: three times the point's length, in the match's own game speed.
        float shown = (tape.duration + InstantReplay.Tail) / match.timeScale;
        Assert.InRange(steps * step, 3f * shown - 0.1f, 3f * shown + 0.1f);

        // Everything back as it was, and the match plays on.
        Assert.Equal(timeScale, Time.timeScale);
        Assert.True(mainCamera.enabled);
        // The ball where it was, or, when the next serve began behind the replay (the announcements run in real
        // time), back in the server's hand.
        Assert.True(match.ball.transform.parent != null || match.ball.transform.position == ballBefore, "the ball was left where the replay had it");
        Assert.Equal(playersBefore, match.players.Select(p => p.transform.position).ToList());
        int points = match.stats.points;
        Assert.True(HeadlessHost.RunUntil(() => match.stats.points > points, 60 * 60 * 5), "the match did not go on after the replay");
    }

    [Fact]
    public void R_replays_only_between_points()
    {
        var match = StartMatch();
        var replay = match.instantReplay!;
        Assert.True(HeadlessHost.RunUntil(() => match.ballInGame, 60 * 60), "the first serve never came");
        Input.feed.SetKey(KeyCode.R, true);
        HeadlessHost.Run(2);
        Input.feed.SetKey(KeyCode.R, false);
        Assert.False(replay.isPlaying, "nothing to replay during the first point");

        Assert.True(HeadlessHost.RunUntil(() => replay.lastPoint != null && !match.ballInGame, 60 * 60 * 10));
        Input.feed.SetKey(KeyCode.R, true);
        HeadlessHost.Run(2);
        Input.feed.SetKey(KeyCode.R, false);
        Assert.True(replay.isPlaying, "R replays the point just played");
        Assert.True(GameObject.Find(InstantReplay.LabelName) != null, "the display says it is a replay");
        Assert.True(HeadlessHost.RunUntil(() => !replay.isPlaying, 60 * 60));
    }
}
