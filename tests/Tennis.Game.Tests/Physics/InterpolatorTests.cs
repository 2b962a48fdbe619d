/*
 * Steps the move and jump interpolators frame by frame and checks when they finish and where they
 * leave the object. The tests drive them by hand: HeadlessHost.Run advances the clock and Update
 * then applies the step, a pair that Frames repeats in that order. Finished or stopped moves add
 * their tag to _completed, so a test can compare the order, the number and the absence of reports.
 */
using Tennis.Game.Physics;

namespace Tennis.Game.Tests.Physics;

public class InterpolatorTests : GameTestBase
{
    private readonly GameObject _player = new("Player");
    private readonly List<int> _completed = new();
    private readonly TransformInterpolator _mover;

    public InterpolatorTests()
    {
        _mover = new TransformInterpolator(_player.transform);
        _mover.onMoveComplete += i => _completed.Add(i.tag);
    }

    private void Frames(int count, Action each)
    {
        for (int i = 0; i < count; i++) { HeadlessHost.Run(1); each(); }
    }

    /// <summary>
    /// The report is raised before MoveTo returns, so a subscriber must be ready for it during the
    /// call.
    /// </summary>
    [Fact]
    public void A_move_of_no_duration_completes_inside_the_call()
    {
        _mover.MoveTo(new Vector3(3, 0, 4), 0f, 7);
        Assert.Equal(new[] { 7 }, _completed);
        Assert.Equal(new Vector3(3, 0, 4), _player.transform.position);
        Assert.False(_mover.moving);
    }

    [Fact]
    public void A_move_ends_exactly_on_its_target_once()
    {
        var target = new Vector3(1.234f, 0.5f, -7.77f);
        _mover.MoveTo(target, 0.5f, 3);
        // The frames run on past the half second, so a second report or a leftover deltaDistance
        // would show.
        Frames(40, _mover.Update);
        Assert.Equal(new[] { 3 }, _completed);
        Assert.Equal(target, _player.transform.position);
        Assert.Equal(0f, _mover.deltaDistance);
    }

    [Fact]
    public void The_step_length_drives_the_run()
    {
        // The distance of 5 at speed 2 takes 2.5 s. Speed 0 yields duration 0 instead of infinity.
        Assert.Equal(2.5f, _mover.DurationTo(new Vector3(3, 0, 4), 2f));
        Assert.Equal(0f, _mover.DurationTo(new Vector3(3, 0, 4), 0f));
        _mover.MoveTo(new Vector3(0, 0, 10), 1f, 0);
        HeadlessHost.Run(1);
        _mover.Update();
        Assert.Equal(10f * Time.deltaTime, _mover.deltaDistance, 1e-4f);
    }

    [Fact]
    public void A_new_move_restarts_from_where_the_object_is_without_finishing_the_old_one()
    {
        _mover.MoveTo(new Vector3(10, 0, 0), 1f, 1);
        Frames(30, _mover.Update);
        var halfway = _player.transform.position;
        _mover.MoveTo(new Vector3(0, 0, 10), 1f, 2);
        Assert.Equal(halfway, _mover.startPos);
        // The replaced move is dropped silently: tag 1 never reaches _completed.
        Assert.Empty(_completed);
        Frames(70, _mover.Update);
        Assert.Equal(new[] { 2 }, _completed);
    }

    [Fact]
    public void Stopping_always_reports_and_leaves_the_object_where_it_is()
    {
        // Stopping before any move still reports, with the default tag 0, which is why the list
        // below starts with 0.
        _mover.StopMoving();
        _mover.MoveTo(new Vector3(10, 0, 0), 1f, 5);
        Frames(20, _mover.Update);
        var stoppedAt = _player.transform.position;
        _mover.StopMoving();
        Frames(20, _mover.Update);
        Assert.Equal(new[] { 0, 5 }, _completed);
        Assert.Equal(stoppedAt, _player.transform.position);
    }

    [Fact]
    public void A_jump_rises_to_its_apex_and_lands_back_on_its_start_height()
    {
        var jump = new FlightInterpolator(_player.transform);
        _player.transform.position = new Vector3(2, 0, 3);
        float rise = jump.ApexTime(0f, 0.8f);
        jump.Jump(0f, 0.8f);
        Assert.True(jump.isInJump);
        Assert.Equal(rise, jump.apexTime);
        float highest = 0f;
        Frames(80, () => { jump.Update(); highest = MathF.Max(highest, _player.transform.position.Y); });
        // The top of the jump can fall between two frames, hence the tolerance.
        Assert.Equal(0.8f, highest, 0.01f);
        Assert.False(jump.isInJump);
        Assert.Equal(new Vector3(2, 0, 3), _player.transform.position);
    }

    /// <summary>
    /// An apex of 0.5 lies under the start height of 1, so the rise time is 0 and no jump begins.
    /// </summary>
    [Fact]
    public void A_jump_to_below_the_start_does_nothing()
    {
        var jump = new FlightInterpolator(_player.transform);
        jump.Jump(1f, 0.5f);
        Assert.False(jump.isInJump);
        Assert.Equal(0f, jump.ApexTime(1f, 0.5f));
    }
}
