/*
 * Plays one match from start to finish in the headless scene, with a SwipeBot swiping for the
 * human player. The condition given to RunUntil doubles as the probe: it compares the visible
 * texts with the ball's areas, updates the counters and ends the run once the match is done. The
 * assertions after it need both an empty list of overlaps and enough words and announcements for
 * that list to mean something.
 */
using Xunit.Abstractions;
using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game.Tests.MatchUi;

/// <summary>A whole match in the real match scene: no timing word or announcement is ever drawn over the ball or its ring.</summary>
public sealed class WordsOffTheBallTests : GameTestBase
{
    private readonly ITestOutputHelper _out;
    public WordsOffTheBallTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void Through_a_whole_match_no_word_covers_the_ball_or_the_ring()
    {
        var p = MatchStarter.Arcade(0);
        p.numGamesInSet = 2;
        MatchController.InitParameters = p;
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        var match = World.FindObjectOfType<GameMatchController>()!;
        var ui = (MatchUI.MatchUI)match.hudView;
        var human = (HumanPlayer)match.players[0];
        var opponent = match.players[1];
        var bot = new GameObject("SwipeBot").AddComponent<SwipeBot>();
        bot.player = human;
        // Aims at the side the opponent is not on: an opponent at positive X gets a swipe to -0.8.
        bot.aim = () => new Vector2(opponent.transform.position.X > 0f ? -0.8f : 0.8f, 0.75f);

        int wordFrames = 0, announcementFrames = 0, words = 0, cutShort = 0;
        bool wordWasUp = false;
        float wordUp = 0f;
        var covered = new List<string>();
        // The limit is 72,000 frames, twenty minutes at 60 frames a second; running out of them
        // fails the test.
        Assert.True(HeadlessHost.RunUntil(() =>
        {
            var areas = ui.BallAreas();
            var word = ui.qualityLabel!;
            bool wordUpNow = word.gameObject.activeSelf;
            if (wordUpNow)
            {
                // A word can replace another while the label stays active, so a qualityTime of
                // zero also counts as a new word.
                if (!wordWasUp || ui.qualityTime == 0f) { words++; wordUp = 0f; }
                wordFrames++;
                wordUp += Time.unscaledDeltaTime;
                // Five entries are enough for the failure message; the list stops growing there.
                if (MatchUI.MatchUI.Covers(MatchUI.MatchUI.TextRect(word), areas) && covered.Count < 5) covered.Add($"'{word.text}' at {Time.time:0.00}");
            }
            else if (wordWasUp && wordUp < ui.qualityDuration - 0.05f) cutShort++;
            // Kept for the next frame, where a label that has just gone is compared with its full
            // duration, less 0.05 seconds of slack.
            wordWasUp = wordUpNow;
            var said = ui.textEffect!;
            // An announcement at alpha 0.3 or below is too faint to count.
            if (said.isPlaying && said.label!.alpha > 0.3f)
            {
                announcementFrames++;
                if (MatchUI.MatchUI.Covers(MatchUI.MatchUI.TextRect(said.label), areas) && covered.Count < 5) covered.Add($"announcement '{said.currentText}' at {Time.time:0.00}");
            }
            return match.isGameDone;
        }, 20 * 60 * 60));

        _out.WriteLine($"{words} timing words over {wordFrames} frames, {cutShort} taken away early as the ball came; announcements up {announcementFrames} frames");
        Assert.Empty(covered);
        Assert.True(words > 10, "the person should have played many strokes");
        Assert.True(announcementFrames > 0);
        // The words are there to be read: most stay their whole time.
        Assert.True(cutShort <= words / 2, $"{cutShort} of {words} words were cut short");
    }
}
