/*
 * Plays a career match without a window, with a bot swiping for the human player, and writes to
 * the test output how far the camera turns and tilts. The angles are there to be read; no
 * assertion limits them.
 */
using Xunit.Abstractions;
using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
namespace Tennis.Game.Tests;
public class ExploreCamera : GameTestBase
{
    private readonly ITestOutputHelper _out;
    public ExploreCamera(ITestOutputHelper output) => _out = output;
    [Fact]
    public void Explore()
    {
        PlayerSettings.instance.Model.shownTutorial = true;
        var opponent = CareerGameMode.instance.groups[2].playerDefs[0];
        new MatchStarter().MakeCurrent(new MatchRequest(MatchKind.Career, opponent)); MatchController.InitParameters.numGamesInSet = 6;
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>()!;
        var human = (HumanPlayer)match.players[0];
        HeadlessHost.Run(2);
        ((MatchUI.MatchUI)match.hudView).OnVSClick();
        var newcomer = new GameObject("Newcomer").AddComponent<NewcomerSwiper>();
        newcomer.player = human;
        var cam = match.cameraController;
        var notes = new List<string>();
        float maxYaw = 0; int frame = 0;
        HeadlessHost.RunUntil(() => {
            frame++;
            var f = cam.transform.forward;
            // Zero means facing +Z and 90 means facing +X; 57.3 turns radians into degrees.
            float yaw = MathF.Atan2(f.X, f.Z) * 57.3f;
            // The clamp keeps a rounding error beyond 1 from turning Asin into NaN. Notes skip the
            // first two seconds, look at every tenth frame and stop at 40.
            float roll = MathF.Asin(Math.Clamp(cam.transform.right.Y, -1f, 1f)) * 57.3f; if (Time.time > 2f && (MathF.Abs(yaw) > 10f || MathF.Abs(roll) > 3f) && notes.Count < 40 && frame % 10 == 0) notes.Add($"t={Time.time:0.0} yaw={yaw:0} roll={roll:0} pos={cam.transform.position} inGame={match.ballInGame} shots={match.numShotsInPoint} serving={match.servingPlayer?.playerTag} look={cam.lookAtPoint} set={cam.lookAtPointSet}");
            // Taken on every frame, so the maximum can exceed any yaw in the notes.
            maxYaw = MathF.Max(maxYaw, MathF.Abs(yaw));
            return match.isGameDone; }, 20 * 60 * 60);
        _out.WriteLine("max yaw " + maxYaw + "\n" + string.Join("\n", notes));
    }
}
