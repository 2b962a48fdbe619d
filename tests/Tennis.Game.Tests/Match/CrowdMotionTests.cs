using Tennis.Game.Match;

namespace Tennis.Game.Tests;

public sealed class CrowdMotionTests
{
    /// <summary>The stands rest, fidget a little, rest again; a cheer outranks both while it runs.</summary>
    [Theory]
    [InlineData(0f, 0f, "Rest")]
    [InlineData(1.0f, 0f, "Rest")]
    [InlineData(1.2f, 0f, "Fidget")]
    [InlineData(1.75f, 0f, "Fidget")]
    [InlineData(1.85f, 0f, "Rest")]
    [InlineData(1.2f, 0.5f, "Cheer")]
    [InlineData(0.1f, 1.6f, "Cheer")]
    public void The_pose_follows_the_rhythm_and_a_cheer_comes_first(float clock, float cheerLeft, string pose)
        => Assert.Equal(pose, CrowdMotion.PoseAt(clock, cheerLeft).ToString());
}
