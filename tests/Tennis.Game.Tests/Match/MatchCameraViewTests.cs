using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

/// <summary>What the match camera shows a newcomer: a level stadium behind the opening panel, and no side-on swings in play.</summary>
public class MatchCameraViewTests : GameTestBase
{
    private static GameMatchController FirstCareerMatch()
    {
        PlayerSettings.instance.Model.shownTutorial = true;
        new MatchStarter().MakeCurrent(new MatchRequest(MatchKind.Career, CareerGameMode.instance.groups[0].playerDefs[0]));
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        return World.FindObjectOfType<GameMatchController>()!;
    }

    private static float Yaw(Transform t) => MathF.Atan2(t.forward.X, t.forward.Z) * Mathf.Rad2Deg;

    [Fact]
    public void Behind_the_opening_panel_the_camera_looks_down_the_court_at_a_level_far_stand_from_inside_the_stadium()
    {
        var match = FirstCareerMatch();
        var cam = match.cameraController;
        var table = match.table;
        float worst = 0f, widest = 0f;
        for (int frame = 0; frame < 16 * 60; frame += 20)
        {
            HeadlessHost.Run(20);
            Assert.True(((MatchUI.MatchUI)match.hudView).isVSShown);
            // The top of the far stand, from one end to the other, as it shows on the screen.
            float top = 1.2f + 9 * 0.75f, z = table.playgroundHalphLength + 10f;
            var left = cam.camera.WorldToScreenPoint(new Vector3(-table.playgroundHalphWidth, top, z));
            var right = cam.camera.WorldToScreenPoint(new Vector3(table.playgroundHalphWidth, top, z));
            float slant = MathF.Abs(MathF.Atan2(right.Y - left.Y, right.X - left.X)) * Mathf.Rad2Deg;
            worst = MathF.Max(worst, slant);
            widest = MathF.Max(widest, MathF.Abs(Yaw(cam.transform)));
            var p = cam.transform.position;
            Assert.True(MathF.Abs(p.X) < table.playgroundHalphWidth && MathF.Abs(p.Z) < table.playgroundHalphLength, "inside the stands: " + p);
        }
        Assert.InRange(worst, 0f, 4f);
        // Seen from behind the near baseline, not from a corner: the stands along the sides run away from the
        // camera instead of across the picture at a slant.
        Assert.InRange(widest, 0f, 15f);
    }

    [Fact]
    public void Once_play_has_begun_the_camera_looks_down_the_court_and_never_swings_side_on()
    {
        var match = FirstCareerMatch();
        HeadlessHost.Run(2);
        ((MatchUI.MatchUI)match.hudView).OnVSClick();
        var newcomer = new GameObject("Newcomer").AddComponent<NewcomerSwiper>();
        newcomer.player = (HumanPlayer)match.players[0];
        var cam = match.cameraController.transform;
        HeadlessHost.RunSeconds(1.5f); // the glide from the opening swing to the player's view
        float widest = 0f, lean = 0f;
        Assert.True(HeadlessHost.RunUntil(() =>
        {
            widest = MathF.Max(widest, MathF.Abs(Yaw(cam)));
            lean = MathF.Max(lean, CourtLean(match));
            return match.isGameDone;
        }, 20 * 60 * 60));
        Assert.InRange(widest, 0f, 15f);
        Assert.InRange(lean, 0f, 35f); // about 30 at the widest receiving spot
    }

    /// <summary>How far the court's long axis leans on the screen (degrees): 0 seen straight down the court, 90 side-on.</summary>
    private static float CourtLean(GameMatchController match)
    {
        var cam = match.cameraController.camera;
        var table = match.table;
        var near = cam.WorldToScreenPoint(new Vector3(0f, table.tabletopy, -table.serveLength));
        var far = cam.WorldToScreenPoint(new Vector3(0f, table.tabletopy, table.serveLength));
        return MathF.Abs(MathF.Atan2(far.X - near.X, MathF.Abs(far.Y - near.Y))) * Mathf.Rad2Deg;
    }

    [Theory]
    [InlineData(-12f)]
    [InlineData(0f)]
    [InlineData(12f)]
    public void A_ball_flying_out_wide_does_not_drag_the_view_side_on(float meetX)
    {
        var match = FirstCareerMatch();
        HeadlessHost.Run(2);
        ((MatchUI.MatchUI)match.hudView).OnVSClick();
        var human = (HumanPlayer)match.players[0];
        new GameObject("Newcomer").AddComponent<NewcomerSwiper>().player = human;
        var ball = match.ball;
        // The computer has just struck the ball towards the player, in a rally.
        float lastZ = ball.position.Z;
        Assert.True(HeadlessHost.RunUntil(() =>
        {
            float z = ball.position.Z, step = z - lastZ;
            lastZ = z;
            return ball.isBallInGame && !ball.isInServe && MathF.Sign(step) == human.tableSide
                && z * human.tableSide < -0.5f * match.table.halphLength;
        }, 5 * 60 * 60), "no rally ball came towards the player");
        // As if that ball were flying out past the side line: the player would meet it far outside the court.
        human.MoveCameraTo(new Vector3(meetX, 1f, human.tableSide * match.table.halphLength), false);
        float yaw = 0f, lean = 0f;
        for (int frame = 0; frame < 90; frame++)
        {
            HeadlessHost.Run(1);
            yaw = MathF.Max(yaw, MathF.Abs(Yaw(match.cameraController.transform)));
            lean = MathF.Max(lean, CourtLean(match));
        }
        // A ball met on the side line leans the court by about 27 degrees, one flying out wide used to lean it by 53.
        Assert.True(yaw <= 10f && lean <= 35f, $"meeting the ball at x {meetX}: yaw {yaw:F1} degrees, court leans {lean:F1} degrees");
    }
}
