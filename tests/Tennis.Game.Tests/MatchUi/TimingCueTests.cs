using Tennis.Game.MatchUI;
using Tennis.Game.Players.Character;
using Tennis.Game.Players;

namespace Tennis.Game.Tests.MatchUi;

public sealed class TimingCueTests
{
    /// <summary>
    /// The serve's moment, as the serve is judged: the toss starts the clock, the swing ends at the serve's
    /// preparation plus half a second, and a swipe leads the racket by the player's swipe lead.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.08f)]
    [InlineData(0.5f, 0.58f)]
    [InlineData(1.08f, 0f)]
    [InlineData(1.2f, -0.12f)]
    public void The_serve_moment_comes_a_little_over_a_second_after_the_toss(float sinceToss, float expected)
    {
        var serve = new ServeFlight
        {
            thrownServeBall = true,
            timeToFinishSwing = CharacterSwingTiming.ServeTimeToPrepare + 0.5f,
            ballPossesionTime = sinceToss,
        };
        Assert.Equal(expected, TimingCue.SecondsToServeSwipe(serve, 0.1f), 3);
    }

    [Theory]
    [InlineData(1.0f, 0.0f, 0.9f)]
    [InlineData(1.0f, 0.9f, 0.0f)]
    [InlineData(0.6f, 0.7f, -0.2f)]
    public void A_returns_moment_is_the_swipe_lead_before_contact_for_a_forehand(float contact, float possession, float expected)
    {
        var plan = new PlayerBase.ShotParameters { contactTime = contact, ballPossesionTime = possession, canShoot = true };
        float s = TimingCue.SecondsToRallySwipe(plan, CharacterSwingTiming.ForehandDelayTillHit, CharacterSwingTiming.ForehandTimeToPrepare, 0.1f);
        Assert.Equal(expected, s, 3);
    }

    /// <summary>The ring closes at an even pace, meets the ball at the moment and stays closed; it shows only near it.</summary>
    [Theory]
    [InlineData(2f, false, 5.5f)]
    [InlineData(0.9f, true, 5.5f)]
    [InlineData(0.5f, true, 3.5f)]
    [InlineData(0.1f, true, 1.5f)]
    [InlineData(0f, true, 1f)]
    [InlineData(-0.1f, true, 1f)]
    [InlineData(-0.2f, false, 1f)]
    public void The_ring_closes_on_the_ball_at_the_moment(float secondsToSwipe, bool shown, float scale)
    {
        Assert.Equal(shown, TimingCue.RingShown(secondsToSwipe));
        Assert.Equal(scale, TimingCue.RingScale(secondsToSwipe), 3);
    }

    [Theory]
    [InlineData(0.9f, 0f, 0f)]
    [InlineData(0.6f, 0.95f, 0.95f)]
    [InlineData(0f, 0.95f, 0.95f)]
    [InlineData(-0.075f, 0.4f, 0.55f)]
    [InlineData(-0.15f, 0f, 0f)]
    public void The_ring_fades_in_as_it_appears_and_out_once_the_moment_has_passed(float secondsToSwipe, float min, float max)
        => Assert.InRange(TimingCue.RingAlpha(secondsToSwipe), min, max);

    [Fact]
    public void No_ring_while_no_stroke_is_awaited()
        => Assert.False(TimingCue.RingShown(null));
}
