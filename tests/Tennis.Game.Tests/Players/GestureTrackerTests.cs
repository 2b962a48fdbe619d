/*
 * Covers two input and view helpers: GestureTracker, which thins a finger's path into samples and
 * measures its length, speed and bulge, and CameraController, which orbits or glides a camera over
 * time. The gesture tests feed samples through At and need no frames. The camera tests build a
 * camera with NewCamera and advance the engine loop, so their results depend on the step length
 * and the number of frames run.
 */
using Tennis.Game.Match;
using Tennis.Game.Players;

namespace Tennis.Game.Tests;

public class GestureTrackerTests : GameTestBase
{
    /// <summary>
    /// Screen and world positions are not told apart here: both vectors get the same point. The
    /// last argument is the sample's time, which the speed is worked out from.
    /// </summary>
    private static FingerPos At(float x, float y, float t = 0f) => new(new Vector3(x, y, 0f), new Vector3(x, y, 0f), 0.016f, t);

    [Fact]
    public void A_swipe_that_stays_near_its_start_keeps_one_sample()
    {
        var g = new GestureTracker { minDistance = 7f };
        g.AddPos(At(100, 100));
        // This point is 5 away from the first (a 3-4-5 triangle), under the minimum of 7, so it is
        // not stored.
        g.AddPos(At(103, 104));
        g.AddPos(At(100, 100));
        Assert.Equal(1, g.Count());
        Assert.Equal(Vector3.Zero, g.CalculateFirstToLastPoint());
        Assert.Equal(0f, g.FirstToLastSpeed());
    }

    [Fact]
    public void Only_the_last_fifty_samples_are_kept()
    {
        var g = new GestureTracker { minDistance = 1f };
        for (int i = 0; i < 60; i++) g.AddPos(At(0, i * 10f, i * 0.01f));
        Assert.Equal(GestureTracker.MaxQueueSize, g.Count());
        // Samples lie 10 apart from 0 to 590. Dropping the first ten leaves 100 as the oldest, so
        // first to last is 490.
        Assert.Equal(new Vector3(0, 590 - 100, 0), g.CalculateFirstToLastPoint());
        Assert.Equal(new Vector3(0, 100, 0), g.FirstPos());
    }

    public static TheoryData<float, int> Bulges => new()
    {
        { 0f, 0 },    // straight
        { 20f, 1 },   // an upward swipe bulging to the right of its chord
        { -20f, -1 }, // ... and to the left
    };

    /// <summary>
    /// The chord runs straight up from (0, 0) to (0, 100), so the middle sample's x is its distance
    /// from the chord: positive on the right, negative on the left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bulges))]
    public void The_bulge_of_an_upward_swipe_is_signed_by_its_side(float bulge, int sign)
    {
        var g = new GestureTracker { minDistance = 1f };
        g.AddPos(At(0, 0));
        g.AddPos(At(bulge, 50));
        g.AddPos(At(0, 100));
        var d = g.CalculateMaxOrtogonalDistance();
        Assert.Equal(sign, Math.Sign(d.distance));
        Assert.Equal(MathF.Abs(bulge), MathF.Abs(d.distance), 3);
    }

    [Fact]
    public void Speed_of_two_samples_taken_at_once_divides_by_a_millisecond()
    {
        var g = new GestureTracker { minDistance = 1f };
        g.AddPos(At(0, 0, 1f));
        g.AddPos(At(3, 4, 1f));
        // The distance is 5 and the time between the samples is zero, so it is divided by 0.001 s
        // to give 5000 and not infinity.
        Assert.Equal(5000f, g.FirstToLastSpeed(), 1);
    }
}

public class CameraControllerTests : GameTestBase
{
    private static CameraController NewCamera()
    {
        var go = new GameObject("cam");
        go.AddComponent<Camera>().fieldOfView = 40f;
        go.transform.position = new Vector3(0f, 5f, -20f);
        return go.AddComponent<CameraController>();
    }

    [Fact]
    public void An_orbit_sweeps_its_arc_in_its_duration_and_comes_back()
    {
        var c = NewCamera();
        // A quarter circle of radius 30 in 16 s: angle 0 puts the camera at x = 30 and a quarter
        // turn at z = 30.
        c.RotateAround(new Vector3(0, 10, 0), Vector3.Zero, 30f, 0f, MathF.PI / 2f, 16f);
        HeadlessHost.Run(8 * 60);
        Assert.Equal(0.5f, c.rotateTime, 2);
        // Three frames more than the second half, so the end is surely reached and the direction
        // has flipped despite rounding.
        HeadlessHost.Run(8 * 60 + 3);
        var end = c.transform.position;
        Assert.Equal(0f, end.X, 1);
        Assert.Equal(30f, end.Z, 1);
        Assert.Equal(-1, c.rotateDirection);
        HeadlessHost.Run(16 * 60);
        Assert.Equal(30f, c.transform.position.X, 1);
    }

    [Fact]
    public void A_glide_covers_a_fraction_of_the_rest_each_frame_and_changes_the_view_at_once()
    {
        var c = NewCamera();
        c.MoveTo(new Vector3(0f, 5f, -10f), Vector3.Zero, 6f, 55f);
        Assert.Equal(55f, c.camera.fieldOfView);
        // A step of 0.05 s at speed 6 covers 0.3 of what is left: 3 of the 10 units, from -20 to
        // -17.
        EngineLoop.Step(0.05f);
        Assert.Equal(-20f + 10f * 0.3f, c.transform.position.Z, 3);
        HeadlessHost.Run(600);
        Assert.Equal(-10f, c.transform.position.Z, 3);
        // Arriving does not end the glide; the flag stays set and the camera goes on holding its
        // target.
        Assert.True(c.shouldMove);
        // The view from before the glide is kept, although the camera itself now shows 55.
        Assert.Equal(40f, c.idleFov);
    }
}
