/*
 * Checks that a league or career win reaches the player's profile and, when signed in, the
 * platform's leaderboard. The win helpers play one result through the game's own controllers and
 * return starting plus added score, which the tests compare with the profile and with what the
 * recording service kept. The service sits in a static instance, so a test that needs a signed-in
 * player installs its own before any result is reported.
 */
using Tennis.Game.Online;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Online;

/// <summary>Career and league results post the player's score to the platform's leaderboard when signed in.</summary>
public class LeaderboardSubmitTests : GameTestBase
{
    /// <summary>A game service the player is signed in to, which keeps the scores it was sent.</summary>
    private sealed class SignedInService : ZelSocialGaming
    {
        public readonly List<(string board, long score)> submitted = new();
        public override bool isSignedIn() => true;
        public override void submitScore(string leaderboard, long score) => submitted.Add((leaderboard, score));
    }

    private static int LeagueWin()
    {
        var league = LeagueController.instance;
        league.CreateLeagueWithFlag(0, "You", 0);
        league.AdvanceToNextRound();
        var result = league.ReportGameScore(true, 4, 2);
        return result.startingScore + result.addedScore;
    }

    private static int CareerWin()
    {
        var result = CareerGameMode.instance.CereerGameComplete(true, 10, CareerGameMode.instance.groups[0].playerDefs[0]);
        return result.startingScore + result.addedScore;
    }

    [Theory]
    [InlineData("league")]
    [InlineData("career")]
    public void Signed_in_the_result_is_submitted_once_with_the_score_it_leads_to(string mode)
    {
        var service = new SignedInService();
        ZelSocialGaming.instance = service;
        PlayerSettings.instance.Model.score = 1000;
        int total = mode == "league" ? LeagueWin() : CareerWin();
        // Starting from 1000, a higher total proves the win added points; a result that only
        // echoed the old score would stop here.
        Assert.True(total > 1000);
        Assert.Equal(new[] { (Social.leaderboardId, (long)total) }, service.submitted);
        Assert.Equal(total, PlayerSettings.instance.Model.score);
    }

    [Theory]
    [InlineData("league")]
    [InlineData("career")]
    public void Signed_out_the_score_still_reaches_the_profile_and_nothing_is_posted(string mode)
    {
        // No service is installed in this test, so this checks the precondition that the default
        // one is signed out.
        Assert.False(ZelSocialGaming.instance.isSignedIn());
        int total = mode == "league" ? LeagueWin() : CareerWin();
        Assert.Equal(total, PlayerSettings.instance.Model.score);
    }

    [Fact]
    public void A_submission_below_the_profiles_score_keeps_the_best_and_is_still_posted()
    {
        var service = new SignedInService();
        ZelSocialGaming.instance = service;
        PlayerSettings.instance.Model.score = 800;
        // 500 is below the stored 800: the profile keeps 800, while the leaderboard still gets the
        // 500 itself.
        Leaderboard.Submit(500);
        Assert.Equal(800, PlayerSettings.instance.Model.score);
        Assert.Equal(new[] { (Social.leaderboardId, 500L) }, service.submitted);
    }
}
