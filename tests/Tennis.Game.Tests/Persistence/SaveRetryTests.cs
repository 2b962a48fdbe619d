/*
 * Makes saving fail by putting a folder where the profile file belongs, then follows the failure
 * from Save through SaveRetry to the SaveNotice on screen. Save itself only answers false; the
 * notice and the later attempts need frames to run, so the tests advance time with
 * HeadlessHost.RunSeconds. Once the folder is gone, a retry writes the record and clears the
 * notice.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI;

namespace Tennis.Game.Tests.Persistence;

/// <summary>A save that cannot land is tried again, the player is told why meanwhile, and nothing of the record is lost.</summary>
public class SaveRetryTests : GameTestBase
{
    /// <summary>
    /// The wording depends on the error: two different codes both give the full-disk text, code 5
    /// gets the general one, and refused access arrives as another exception type.
    /// </summary>
    public static TheoryData<Exception, string> Causes => new()
    {
        { new IOException("No space left on device", 28), "the disk is full" },
        { new IOException("Disk full", 122), "the disk is full" },
        { new IOException("Read-only file system", 30), "the save folder is read-only" },
        { new UnauthorizedAccessException("Access to the path is denied."), "the save folder is not writable" },
        { new IOException("Is a directory", 21), "a folder stands where a save file belongs" },
        { new IOException("Input/output error", 5), "the save folder could not be written" },
    };

    [Theory]
    [MemberData(nameof(Causes))]
    public void The_reason_is_told_in_the_players_words(Exception error, string reason)
        => Assert.Equal(reason, SaveRetry.Reason(error));

    [Fact]
    public void A_result_that_cannot_be_saved_is_shown_kept_in_memory_and_saved_once_saving_works()
    {
        var profile = PlayerSettings.instance;
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.3f);
        var path = Path.Combine(dataDir, PlayerSettings.PlayerFilename);
        File.Delete(path);
        Directory.CreateDirectory(path); // a folder where the save file belongs

        profile.Model.score = 920;
        Assert.False(profile.Save());
        HeadlessHost.RunSeconds(0.2f);

        const string notice = "Progress could not be saved: a folder stands where a save file belongs. Trying again.";
        Assert.Equal(notice, SaveRetry.problem);
        Assert.Equal(notice, SaveNotice.instance!.shownText);
        Assert.NotNull(GameObject.Find(SaveNotice.ObjectName));

        // Still failing: tried again, still shown; the record in memory keeps growing.
        HeadlessHost.RunSeconds(SaveRetry.RetrySeconds + 0.5f);
        Assert.Equal(notice, SaveNotice.instance!.shownText);
        // Changed without another Save call, yet expected in the file below: the retry must write
        // the model as it is by then, not a copy taken when the first save failed.
        profile.Model.coins = 33;

        Directory.Delete(path);
        // Waits a little over one retry interval, so at least one attempt falls after the folder
        // is removed.
        HeadlessHost.RunSeconds(SaveRetry.RetrySeconds + 0.5f);

        Assert.Null(SaveRetry.problem);
        Assert.Null(SaveNotice.instance!.shownText);
        var saved = new ProtoSerializer().FromBytes<PlayerModel>(File.ReadAllBytes(path));
        Assert.Equal((920, 33), (saved.score, saved.coins));
    }

    [Fact]
    public void The_notice_follows_the_player_into_the_next_scene()
    {
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.3f);
        var path = Path.Combine(dataDir, PlayerSettings.PlayerFilename);
        if (File.Exists(path)) File.Delete(path);
        Directory.CreateDirectory(path);
        PlayerSettings.instance.Save();
        HeadlessHost.RunSeconds(0.2f);

        // The folder is still in place, so the problem outlasts the load, and both the text and
        // its object must be there once the scene has loaded again.
        SceneManager.LoadScene(SceneNames.MenuScene);
        HeadlessHost.RunSeconds(0.5f);

        Assert.NotNull(SaveNotice.instance!.shownText);
        Assert.NotNull(GameObject.Find(SaveNotice.ObjectName));
    }
}
