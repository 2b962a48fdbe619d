/*
 * Checks how pointer and key events become per-frame input state, and how a camera maps world
 * points to screen points and back. The input tests push raw state into Input.feed, call
 * EngineLoop.Step, and only then read Input, because the step is what turns fed events into phases
 * and key edges. The camera tests step no frames: they set the screen size, place and aim a
 * camera, and query it directly. The plane test needs neither loop nor camera.
 */
using System.Numerics;

namespace Tennis.Engine.Tests;

public class InputTests : EngineTestBase
{
    [Fact]
    public void A_held_pointer_goes_through_began_moved_stationary_ended()
    {
        var phases = new List<TouchPhase>();
        // Feeds one pointer sample, steps one frame, then appends the phase of each live touch. A
        // frame without touches appends nothing.
        void Frame(Vector2 p, bool down)
        {
            Input.feed.SetPointer(0, p, down);
            EngineLoop.Step(0.016f);
            for (int i = 0; i < Input.touchCount; i++) phases.Add(Input.GetTouch(i).phase);
        }
        Frame(new(10, 10), true);
        Frame(new(20, 10), true);
        Frame(new(20, 10), true);
        // The position changes in the same sample that lifts the pointer, and the frame must
        // report Ended rather than Moved.
        Frame(new(25, 12), false);
        // Repeating the lifted state adds no phase, so five frames leave four entries.
        Frame(new(25, 12), false);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Stationary, TouchPhase.Ended }, phases);
    }

    [Fact]
    public void A_tap_between_two_frames_is_not_lost_and_two_fingers_are_tracked_apart()
    {
        // Down and up both arrive before a step. The feed has to spread them out: Began in the
        // first frame, Ended in the second, no touch in the third.
        Input.feed.Tap(0, new Vector2(5, 5));
        EngineLoop.Step(0.016f);
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        EngineLoop.Step(0.016f);
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        EngineLoop.Step(0.016f);
        Assert.Equal(0, Input.touchCount);

        Input.feed.SetPointer(1, new Vector2(100, 100), true);
        Input.feed.SetPointer(2, new Vector2(900, 100), true);
        EngineLoop.Step(0.016f);
        Assert.Equal(2, Input.touchCount);
        Assert.Equal(new[] { 1, 2 }, new[] { Input.GetTouch(0).fingerId, Input.GetTouch(1).fingerId });
    }

    [Fact]
    public void Keys_report_their_edges_and_escape_is_the_back_key()
    {
        Input.feed.SetKey(KeyCode.Escape, true);
        Input.feed.Type("ab");
        EngineLoop.Step(0.016f);
        Assert.True(Input.backKeyDown);
        Assert.Equal("ab", Input.inputString);
        // The key is still held, so only its edge and the typed text disappear in this second
        // frame.
        EngineLoop.Step(0.016f);
        Assert.False(Input.backKeyDown);
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal("", Input.inputString);
        Input.feed.SetKey(KeyCode.Escape, false);
        EngineLoop.Step(0.016f);
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
    }
    [Fact]
    public void Edges_after_quiet_frames_last_one_frame_each()
    {
        // Idle frames come first so that the edges are checked on a loop that has already been
        // running.
        for (int i = 0; i < 5; i++) EngineLoop.Step(0.016f);
        Input.feed.SetKey(KeyCode.Escape, true);
        EngineLoop.Step(0.016f);
        Assert.True(Input.backKeyDown);
        EngineLoop.Step(0.016f);
        Assert.False(Input.backKeyDown);
        Input.feed.SetKey(KeyCode.Escape, false);
        EngineLoop.Step(0.016f);
        Assert.True(Input.GetKeyUp(KeyCode.Escape));
        EngineLoop.Step(0.016f);
        EngineLoop.Step(0.016f);
        Assert.False(Input.GetKeyUp(KeyCode.Escape));

        Input.feed.Tap(0, new Vector2(5, 5));
        var phases = new List<TouchPhase>();
        // Four frames for a tap that fills two: the spare frames would reveal a repeated or late
        // phase.
        for (int i = 0; i < 4; i++)
        {
            EngineLoop.Step(0.016f);
            for (int t = 0; t < Input.touchCount; t++) phases.Add(Input.GetTouch(t).phase);
        }
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Ended }, phases);
    }
}

public class CameraTests : EngineTestBase
{
    /// <summary>
    /// The last two rows use half-screen viewports, so the viewport offset must be applied both
    /// ways. The 0.1 in the third row keeps the line of sight from being exactly vertical.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, float, float> Views => new()
    {
        // camera x, y, z, look at x, y, z, viewport x, y, w, h
        { 0f, 8f, -25f, 0f, 0f, -2f, 0f, 0f, 1f, 1f },
        { 3f, 2f, 10f, -1f, 0f, 0f, 0.5f, 0f, 0.5f, 1f },
        { 0f, 20f, 0.1f, 0f, 0f, 0f, 0f, 0.5f, 1f, 0.5f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void A_ray_through_a_projected_point_passes_through_that_point(float cx, float cy, float cz, float lx, float ly, float lz, float vx, float vy, float vw, float vh)
    {
        Screen.width = 1280; Screen.height = 720;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.rect = new Rect(vx, vy, vw, vh);
        cam.transform.position = new Vector3(cx, cy, cz);
        cam.transform.LookAt(new Vector3(lx, ly, lz));

        foreach (var p in new[] { new Vector3(lx, ly, lz), new Vector3(lx + 2f, ly, lz + 1f), new Vector3(lx - 1f, ly + 1f, lz - 1f) })
        {
            var s = cam.WorldToScreenPoint(p);
            Assert.True(s.Z > 0f);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            var toPoint = p - ray.origin;
            // Projects the offset onto the ray to get the nearest point on it, which is right only
            // when ray.direction has unit length.
            var closest = ray.origin + ray.direction * Vector3.Dot(toPoint, ray.direction);
            Assert.True(Vector3.Distance(closest, p) < 1e-3f, $"ray misses {p} by {Vector3.Distance(closest, p)}");
        }
    }

    [Fact]
    public void The_looked_at_point_is_the_viewport_centre_and_right_is_right()
    {
        Screen.width = 1280; Screen.height = 720;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 5f, -20f);
        cam.transform.LookAt(Vector3.Zero);
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(640f, centre.X, 2);
        Assert.Equal(360f, centre.Y, 2);
        // The camera looks towards +Z, so world +X must land right of the centre at 640. The next
        // check shows that screen Y grows upwards from 360.
        Assert.True(cam.WorldToScreenPoint(new Vector3(1f, 0f, 0f)).X > 640f);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0f, 1f, 0f)).Y > 360f);
    }

    [Fact]
    public void A_ray_meets_the_court_plane()
    {
        var plane = new Plane(Vector3.UnitY, Vector3.Zero);
        Assert.True(plane.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.Normalize(new Vector3(1, -1, 0))), out float d));
        // The direction drops 1/√2 per unit travelled, so falling 10 takes 10·√2 = √200, about
        // 14.14.
        Assert.Equal(MathF.Sqrt(200f), d, 3);
        Assert.False(plane.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitY), out _));
    }
}
