/*
 * Flies the ball through planned shots and checks which contacts it reports and how it passes from
 * a computed flight to the physics engine. Shoot starts a shot, Fly or RunUntil advances time, and
 * contacts collects what the ball raised, across all shots of a test. Analytic contacts come from
 * the computed flight and are counted in touchesWithTable and touchesWithNet while the ball is in
 * the game; the others come from physics after the hand-over and are only reported.
 */
using Tennis.Game.Physics;

namespace Tennis.Game.Tests.Physics;

public class BallContactTests : BallTestBase
{
    private static readonly Vector3 Baseline = new(0.5f, 1f, -11f);
    private static readonly Vector3 DeepIn = new(-1f, 0f, 9f);

    /// <summary>
    /// Three outcomes, with the edges pinned: from 1.0 the ball clears the net, 0.91 and 0.95 brush
    /// it and go on, 0.9 and lower are stopped.
    /// </summary>
    public static TheoryData<float, int, bool> NetHeights => new()
    {
        // planned height over the net in net heights, net contacts, passes over
        { 1.5f, 0, true }, { 1.0f, 0, true }, { 0.95f, 1, true }, { 0.91f, 1, true }, { 0.9f, 1, false }, { 0.5f, 1, false }, { 0.1f, 1, false },
    };

    [Theory, MemberData(nameof(NetHeights))]
    public void The_net_lets_a_brushing_ball_through_and_stops_a_low_one(float netHeights, int netContacts, bool passes)
    {
        Shoot(Baseline, DeepIn, netHeights * table.netHeight, 1.2f, natural: true);
        // Read before the flight, because brushing the net plans a new bounce and may change this
        // time.
        float plannedLanding = ball.landingTime;
        Fly(plannedLanding + 1.5f);

        var net = ContactsTagged(Ball.NetTag).Where(c => c.analytic).ToArray();
        Assert.Equal(netContacts, net.Length);
        Assert.Equal(netContacts, ball.touchesWithNet);
        Assert.All(net, c => Assert.True(c.changeFlight));
        var firstBounce = ContactsTagged(Ball.TableTag).FirstOrDefault();
        if (passes)
        {
            Assert.True(firstBounce.position.Z > 0f, $"bounced at {firstBounce.position}");
            // The contact position is the ball's centre, so it touches the court at a height of
            // one radius.
            Assert.Equal(ball.myRadius, firstBounce.position.Y, 1e-4f);
        }
        else
        {
            // A stopped ball leaves the computed flight and falls as a free physics body.
            Assert.False(ball.isKinematic);
            Assert.False(ball.symFlight.active);
            Assert.True(ball.transform.position.Z < 0f, $"the stopped ball should fall back on the hitter's side, is at {ball.transform.position}");
            Assert.DoesNotContain(contacts, c => c.tag == Ball.TableTag && c.position.Z > 0f);
        }
    }

    [Fact]
    public void A_brushed_ball_gets_a_new_predicted_bounce_and_lands_on_it()
    {
        Shoot(Baseline, DeepIn, 0.95f * table.netHeight, 1.2f, natural: true);
        var planned = ball.landingPositionOnTable;
        // Stops between net and bounce, when the new landing point is already known but not yet
        // reached, so the coming bounce can be held against it.
        Assert.True(HeadlessHost.RunUntil(() => ball.touchesWithNet == 1, 200, FrameStep));
        var predicted = ball.landingPositionOnTable;
        Assert.NotEqual(planned, predicted);
        Assert.True(HeadlessHost.RunUntil(() => ball.touchesWithTable == 1, 200, FrameStep));
        Assert.Equal(predicted, ContactsTagged(Ball.TableTag)[0].position);
    }

    [Fact]
    public void A_second_bounce_hands_the_ball_to_physics_which_reports_by_name()
    {
        Shoot(Baseline, new Vector3(0, 0, 6), 1.4f, 1.1f);
        Fly(ball.landingTime + 3f);

        var table1 = ContactsTagged(Ball.TableTag);
        Assert.True(table1.Length >= 3, "two analytic bounces, then physics bounces");
        Assert.True(table1[0].analytic && table1[1].analytic);
        // The second analytic bounce ends the computed flight, so court contacts after it have to
        // come from physics.
        Assert.Contains(table1.Skip(2), c => !c.analytic);
        Assert.Equal(2, ball.touchesWithTable); // physics contacts are reported, not counted
        Assert.False(ball.isKinematic);
        Assert.True(ball.body.detectCollisions && ball.body.useGravity);
        Assert.True(ball.transform.position.Y >= ball.myRadius - 1e-3f, $"under the court at {ball.transform.position}");
    }

    [Fact]
    public void Leaving_the_playground_is_reported_once_until_the_next_shot()
    {
        Shoot(Baseline, new Vector3(2, 0, 30), 2f, 1.5f);
        Fly(5f);
        // Leaving play is reported as a contact with a null tag.
        var gone = Assert.Single(ContactsTagged(null));
        Assert.True(MathF.Abs(gone.position.Z) >= table.playgroundHalphLength);
        Assert.True(ball.reportedOut);
        Assert.DoesNotContain(contacts, c => c.tag == Ball.TableTag && c.analytic);

        // A new shot clears reportedOut. The contacts are not cleared, so the second exit brings
        // the total to 2.
        Shoot(Baseline, new Vector3(2, 0, 30), 2f, 1.5f);
        Assert.False(ball.reportedOut);
        Fly(5f);
        Assert.Equal(2, ContactsTagged(null).Length);
    }

    [Fact]
    public void Out_of_play_while_the_rally_is_not_counted_raises_nothing()
    {
        Shoot(Baseline, new Vector3(2, 0, 30), 2f, 1.5f, inGame: false);
        Fly(5f);
        Assert.Empty(ContactsTagged(null));
        // The flag is set although nothing was raised, so it tells that the ball went out, not
        // that a contact was sent.
        Assert.True(ball.reportedOut);
    }

    [Fact]
    public void Contacts_count_only_while_the_ball_is_in_the_game_but_it_bounces_all_the_same()
    {
        var sound = new AudioClip("bounce", new float[100], 44100);
        ball.hitTable = sound;
        var audio = (SilentAudioBackend)Audio.backend;
        // Drops any earlier sounds, so the bounce found below belongs to these shots.
        audio.Clear();

        Shoot(Baseline, new Vector3(0, 0, 6), 0.5f, 1.1f, natural: true, inGame: false); // into the net first
        Fly(0.3f);
        Shoot(Baseline, new Vector3(0, 0, 6), 1.4f, 1.1f, inGame: false);
        float landing = ball.landingTime;
        Fly(landing + 0.1f);

        Assert.DoesNotContain(contacts, c => c.analytic);
        Assert.Equal((0, 0), (ball.touchesWithTable, ball.touchesWithNet));
        Assert.Contains(audio.played, p => p.clip == "bounce");
        Assert.True(ball.symFlight.active && ball.transform.position.Y > ball.myRadius, "the uncounted ball still bounced");
    }

    [Fact]
    public void The_serve_cannot_be_returned_before_it_bounces_other_shots_at_once()
    {
        ball.MakeKinematic();
        ball.transform.position = new Vector3(1, 2.5f, -12);
        ball.HitServe(new Vector3(-2, 0, 5), 1.3f, 1f, 0.2f, 0f, 0f);
        Assert.True(ball.isInServe);
        Assert.False(ball.canBeReturned);
        Shoot(Baseline, DeepIn, 1.5f, 1.2f);
        Assert.False(ball.isInServe);
        Assert.True(ball.canBeReturned);
    }

    [Fact]
    public void A_frozen_ball_stays_frozen_even_when_a_hand_over_was_under_way()
    {
        Shoot(Baseline, new Vector3(0, 0, 6), 1.4f, 1.1f);
        Assert.True(HeadlessHost.RunUntil(() => ball.touchesWithTable == 2, 400, FrameStep));
        // Frozen right after the second bounce, when the change to physics begins; a part of it
        // still pending must not free the ball or set it moving.
        ball.MakeKinematic();
        var held = ball.transform.position;
        Fly(1f);
        Assert.True(ball.isKinematic);
        Assert.Equal(held, ball.transform.position);
        Assert.Equal(Vector3.Zero, ball.origSpin);
    }

    [Fact]
    public void Fire_detaches_the_ball_from_the_hand_that_held_it()
    {
        var hand = new GameObject("Hand");
        hand.transform.position = new Vector3(0, 1.5f, -11);
        ball.MakeKinematic();
        ball.transform.SetParent(hand.transform, false);
        ball.transform.localPosition = Vector3.Zero;
        ball.Fire(new Vector3(0, 4, 0), Vector3.Zero, 2f, false, 0f, 2f);
        Assert.Null(ball.transform.parent);
        // The ball's local position was zero, so if detaching did not keep the world position it
        // would jump to the origin.
        Assert.Equal(new Vector3(0, 1.5f, -11), ball.transform.position);
        Assert.Equal(1f, ball.penalty);
    }

    [Fact]
    public void A_ball_that_passed_through_a_wall_in_one_step_is_put_back_against_it()
    {
        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(0, 1, 15);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 4, 0.1f);
        var body = ball.body;
        ball.MakeKinematic();
        ball.transform.position = new Vector3(0, 1, 14.7f);
        Fly(0.05f); // held there for a physics step
        body.isKinematic = false;
        body.detectCollisions = false; // it slips through, as a too-coarse step would
        body.velocity = new Vector3(0, 0, 30);
        // The wall is 0.1 thick around z = 15, so its back face is at 15.05 and the ball's centre
        // is now behind it.
        Assert.True(HeadlessHost.RunUntil(() => ball.transform.position.Z > 15.05f, 10, FrameStep));
        // Collisions come back only when the ball is already past the wall, and it must still be
        // returned to the front with its speed reversed.
        body.detectCollisions = true;
        Fly(0.1f);
        Assert.True(ball.transform.position.Z < 15f, $"ball at {ball.transform.position}");
        Assert.True(body.velocity.Z < 0f, "it bounced off the wall's front");
        // The wall was given a name but no tag, so the contact carries the object's name.
        Assert.Contains(contacts, c => c.tag == "Wall");
    }
}
