using Xunit.Abstractions;
using Tennis.Game.Match;
using Tennis.Game.Physics;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

/// <summary>A newcomer's first career match, played by what the screen shows: the serve the tutorial taught and the ring.</summary>
public class NewcomerMatchTests : GameTestBase
{
    private readonly ITestOutputHelper _out;
    public NewcomerMatchTests(ITestOutputHelper output) => _out = output;

    private NewcomerSwiper PlayFirstCareerMatch(Action<NewcomerSwiper> setUp, Action<GameMatchController>? eachFrame = null)
    {
        PlayerSettings.instance.Model.shownTutorial = true;
        var opponent = CareerGameMode.instance.groups[0].playerDefs[0];
        new MatchStarter().MakeCurrent(new MatchRequest(MatchKind.Career, opponent));
        // The first career match, played longer so that both sides serve often enough to count.
        MatchController.InitParameters.numGamesInSet = 4;
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>()!;
        var human = Assert.IsType<HumanPlayer>(match.players[0]);
        HeadlessHost.Run(2);
        ((MatchUI.MatchUI)match.hudView).OnVSClick();
        var newcomer = new GameObject("Newcomer").AddComponent<NewcomerSwiper>();
        newcomer.player = human;
        setUp(newcomer);
        Assert.True(HeadlessHost.RunUntil(() =>
        {
            eachFrame?.Invoke(match);
            return match.isGameDone;
        }, 20 * 60 * 60), "the match should end: " + newcomer);
        _out.WriteLine(newcomer + $"; games {match.score.totalGames[0]}:{match.score.totalGames[1]}");
        return newcomer;
    }

    /// <summary>The hand's diagonal serves in, wherever on the screen the finger goes down: on the ball, on the body, at the feet.</summary>
    [Theory]
    [InlineData(null)]
    [InlineData(1f)]
    [InlineData(0f)]
    public void The_serve_swipe_the_tutorial_shows_serves_in(float? startHeight)
    {
        var newcomer = PlayFirstCareerMatch(n => n.serveStartHeight = startHeight);
        Assert.True(newcomer.servesStruck >= 8, newcomer.ToString());
        Assert.InRange(newcomer.serveAnglesFromVertical.Average(), 20f, 50f); // a diagonal, not a vertical swipe
        // A first serve may still miss by the racket's chance of a fault; a serve aimed out never goes in.
        Assert.True(newcomer.servesIn >= 0.85f * newcomer.servesStruck, newcomer.ToString());
        Assert.Equal(0, newcomer.servesWide);
    }

    [Fact]
    public void Swiping_when_the_ring_turns_from_red_to_yellow_returns_most_of_the_computers_serves()
    {
        // The ring comes up round the ball on its way to the player: it closes near the player, where the ball is
        // met, not round the computer's toss or racket at the far end (unless the player is volleying at the net,
        // when the whole flight is shorter than the ring's time).
        int ringFrames = 0, ringFramesFar = 0;
        var newcomer = PlayFirstCareerMatch(_ => { }, match =>
        {
            var ring = UIBuild.Find<UISprite>("Timing Ring 1");
            if (ring == null || !ring.gameObject.activeInHierarchy) return;
            ringFrames++;
            var human = (HumanPlayer)match.players[0];
            var opponent = match.players[1].transform.position;
            var ball = match.ball.transform.position;
            // Only a quick exchange with the player at the net has the ring up as the ball leaves the far racket.
            bool notYetNear = Tennis.Game.MatchUI.TimingCue.SecondsToSwipe(human) > Tennis.Game.MatchUI.TimingCue.FarSideLeadTime;
            if (!human.isInServe && notYetNear && Vector2.Distance(new Vector2(ball.X, ball.Z), new Vector2(opponent.X, opponent.Z)) < 0.3f * match.table.halphLength)
                ringFramesFar++;
        });
        Assert.True(ringFrames > 100);
        Assert.Equal(0, ringFramesFar);
        Assert.True(newcomer.opponentServesIn >= 8, newcomer.ToString());
        Assert.True(newcomer.returnsIn >= 0.7f * newcomer.opponentServesIn, newcomer.ToString());
    }
}

/// <summary>A stroke that will not land in says which way it goes, as the player sees the court.</summary>
public class MissWordTests : GameTestBase
{
    private static (GameMatchController match, HumanPlayer human) LoadArcade()
    {
        MatchController.InitParameters = MatchStarter.Arcade(0);
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>()!;
        return (match, (HumanPlayer)match.players[0]);
    }

    [Theory]
    // x, z of the landing (the near player hits towards +z), a serve?
    [InlineData(-2f, 8f, true, "Long")]
    [InlineData(-2f, 13f, false, "Long")]
    [InlineData(-5f, 8f, false, "Wide")]
    [InlineData(5f, 8f, false, "Wide")]
    [InlineData(-5f, 13f, false, "Long")]
    public void The_word_names_the_line_the_ball_passes_and_the_side_of_the_picture(float x, float z, bool serve, string first)
    {
        var (_, human) = LoadArcade();
        HeadlessHost.Run(2);
        var cam = human.myCamera!.camera;
        var landing = new Vector3(x, 0f, z);
        string word = human.MissWord(landing, serve);
        Assert.StartsWith(first, word);
        if (MathF.Abs(x) > human.table.halphwidth)
        {
            bool rightInPicture = cam.WorldToScreenPoint(landing).X > cam.WorldToScreenPoint(new Vector3(0f, 0f, z)).X;
            Assert.EndsWith(rightInPicture ? " right" : " left", word);
            Assert.NotEqual(word, human.MissWord(new Vector3(-x, 0f, z), serve));
        }
        else Assert.Equal("Long", word);
    }

    [Fact]
    public void A_serve_into_the_wrong_box_is_wide_towards_the_middle()
    {
        var (_, human) = LoadArcade();
        HeadlessHost.Run(2);
        float box = human.courtSide * human.tableSide <= 0 ? 1f : -1f;
        Assert.StartsWith("Wide", human.MissWord(new Vector3(-box * 1f, 0f, 4f), true));
        Assert.NotEqual(human.MissWord(new Vector3(-box * 1f, 0f, 4f), true), human.MissWord(new Vector3(box * 5f, 0f, 4f), true));
    }

    [Fact]
    public void A_wide_serve_in_a_match_says_which_way_it_went()
    {
        var (match, human) = LoadArcade();
        var newcomer = new GameObject("Newcomer").AddComponent<NewcomerSwiper>();
        newcomer.player = human;
        newcomer.serveDegrees = 80f; // far wider than the box
        var label = ((MatchUI.MatchUI)match.hudView).qualityLabel!;
        Assert.True(HeadlessHost.RunUntil(() => newcomer.servesStruck > 0, 5 * 60 * 60), "the newcomer should serve");
        // The word comes up as the serve is struck, a few frames after the swipe.
        Assert.True(HeadlessHost.RunUntil(() => human.serveFlight == null, 60));
        HeadlessHost.Run(1);
        Assert.True(label.gameObject.activeSelf);
        Assert.Matches("^Wide (left|right)$", label.text);
    }

    /// <summary>
    /// A serve the net stops: whatever its timing earned, the word under the player turns into "Net" in the plain
    /// colour of a miss as the net stops it, and stays that way while "Fault" is called.
    /// </summary>
    [Fact]
    public void A_serve_into_the_net_says_net_and_no_praise_stays_over_the_fault()
    {
        var (match, human) = LoadArcade();
        var ui = (MatchUI.MatchUI)match.hudView;
        var label = ui.qualityLabel!;
        // A racket that misses nearly every serve: about half of the misses go into the net.
        human.serveRacketSpeed = new RacketSpeedParams
        {
            timings = human.serveRacketSpeed.timings.Select(r =>
            {
                var c = r.Clone();
                c.chanceToMiss = c.secondChanceToMiss = 50f;
                return c;
            }).ToList(),
        };
        var newcomer = new GameObject("Newcomer").AddComponent<NewcomerSwiper>();
        newcomer.player = human;
        bool stopped = false, praisedAtTheNet = false;
        string? wordAtTheNet = null;
        Color colourAtTheNet = default;
        string? wordAtTheFault = null;
        match.ball.onCollision += (ball, tag, _) =>
        {
            if (stopped || tag != Ball.NetTag || ball.touchesWithTable != 0 || ball.symFlight.active || match.servingPlayer != human || match.serveMistakes != 0) return;
            stopped = true;
        };
        Assert.True(HeadlessHost.RunUntil(() =>
        {
            if (stopped && wordAtTheNet == null)
            {
                wordAtTheNet = label.gameObject.activeSelf ? label.text : null;
                colourAtTheNet = label.color;
                praisedAtTheNet = label.text is "Great" or "Good";
            }
            if (wordAtTheNet != null && ui.textEffect is { isPlaying: true } fx && fx.label?.text == "Fault")
            {
                wordAtTheFault = label.gameObject.activeSelf ? label.text : "";
                return true;
            }
            return false;
        }, 10 * 60 * 60), "no serve stopped in the net was called a fault: " + newcomer);
        Assert.Equal(HumanPlayer.NetWord, wordAtTheNet);
        Assert.False(praisedAtTheNet);
        Assert.Equal(Color.white.WithAlpha(1f), colourAtTheNet.WithAlpha(1f));
        Assert.Contains(wordAtTheFault, new[] { HumanPlayer.NetWord, "" });
    }
}
