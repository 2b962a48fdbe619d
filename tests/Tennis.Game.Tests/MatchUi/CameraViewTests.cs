/*
 * Checks how the HUD's chosen camera view reaches the two match cameras, the view button and the
 * turn of the announcement texts. Recording cameras stand in the scene and keep the up vectors
 * they are refreshed with, so a test picks a view through ui and compares that record with the
 * cameraSetups table.
 */
using Tennis.Game.Match;

namespace Tennis.Game.Tests.MatchUi;

public sealed class CameraViewTests : MatchUiTestBase
{
    private readonly RecordingCamera first, second;

    public CameraViewTests()
    {
        first = RecordingCamera.Create("First", main: true);
        second = RecordingCamera.Create("Second", main: false);
    }

    /// <summary>
    /// Indexes wrap in both directions: 4 leaves 1 after taking off three, and -1 counts back from
    /// the end to 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 1)]
    [InlineData(-1, 2)]
    public void The_index_wraps_round_the_three_views(int index, int expected)
    {
        BuildHud(MatchController.GameMode.SplitScreen, first, second);
        ui.SetCameraSetup(index);
        Assert.Equal(expected, ui.cameraSetup);
        var setup = MatchUI.MatchUI.cameraSetups[expected];
        // Comparing with a one-element array also proves that the camera was refreshed exactly
        // once.
        Assert.Equal(new[] { setup.up1 }, first.refreshedWith);
        Assert.Equal(new[] { setup.up2 }, second.refreshedWith);
    }

    [Fact]
    public void The_view_button_goes_from_the_last_view_to_the_first_and_turns()
    {
        BuildHud(MatchController.GameMode.SplitScreen, first, second);
        ui.SetCameraSetup(2);
        ui.OnChangeCameraView();
        Assert.Equal(0, ui.cameraSetup);
        HeadlessHost.RunSeconds(0.3f);
        var q = ui.cameraButton!.transform.localRotation;
        // Recovers the angle about Z from the quaternion: a quarter turn has Z equal to W, so
        // Atan2 gives 45 degrees, doubled to 90.
        Assert.Equal(90f, 2f * MathF.Atan2(q.Z, q.W) * Mathf.Rad2Deg, 1);
    }

    [Theory]
    [InlineData(0, -90f, 90f)]
    [InlineData(1, 0f, 180f)]
    [InlineData(2, 0f, 0f)]
    public void Each_halfs_texts_turn_to_stand_upright_in_its_picture(int view, float firstTurn, float secondTurn)
    {
        BuildHud(MatchController.GameMode.SplitScreen, first, second);
        ui.SetCameraSetup(view);
        Assert.Equal(firstTurn, ui.HalfRotation(0));
        Assert.Equal(secondTurn, ui.HalfRotation(1));
    }

    [Fact]
    public void Without_split_screen_the_announcement_stays_upright_in_the_middle()
    {
        BuildHud(MatchController.GameMode.GameModeArcade, first);
        ui.SetCameraSetup(0);
        Assert.Equal(0f, ui.HalfRotation(0));
        HeadlessHost.Run(1);
        Assert.Equal(640f, ui.textEffect!.transform.position.X, 1);
    }
}

/// <summary>
/// Covers BuildHud called without cameras, in a class of its own because the CameraViewTests
/// constructor would put two more cameras into the scene.
/// </summary>
public sealed class CameraDiscoveryTests : MatchUiTestBase
{
    [Fact]
    public void The_scene_cameras_are_found_when_none_are_given_with_the_main_one_first()
    {
        // Created before the main camera, so creation order alone cannot put the main one first.
        var other = RecordingCamera.Create("Other", main: false);
        var main = RecordingCamera.Create("Main", main: true);
        BuildHud(MatchController.GameMode.SplitScreen);
        ui.SetCameraSetup(1);
        Assert.Equal(new[] { Vector3.UnitY }, main.refreshedWith);
        Assert.Equal(new[] { -Vector3.UnitY }, other.refreshedWith);
    }
}
