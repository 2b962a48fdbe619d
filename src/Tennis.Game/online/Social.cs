using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Online;

/// <summary>
/// What the rest of the game asks of the device's game service: sign-in, the leaderboard, the achievements list,
/// score submission; and what it does with the sign-in's answer.
/// </summary>
public sealed class Social : BehaviourSingleton<Social>
{
    /// <summary>The game's leaderboard at the game service (an identifier the service would issue).</summary>
    public static string leaderboardId = "CgkIswipeTennisEAL";

    public bool showLeaderboardAfterSignIn;
    private ZelNotificationCenter? listening;

    protected override void Awake()
    {
        base.Awake();
        listening = ZelNotificationCenter.instance;
        if (listening != null) listening.onMessage += OnMessage;
    }

    protected override void OnDestroy()
    {
        if (listening != null) listening.onMessage -= OnMessage;
        base.OnDestroy();
    }

    private static ZelSocialGaming service => ZelSocialGaming.instance;

    public bool isSignedIn() => service.isSignedIn();
    public void signIn() => service.signIn();
    public void showLeaderboard() => service.displayLeaderboards(leaderboardId);

    public void showAchivements()
    {
        if (isSignedIn()) service.displayAchivements();
        else signIn();
    }

    /// <summary>Keeps the best score in the profile and posts this one to the service when signed in.</summary>
    public void submitScore(int score) => SubmitScore(score);

    /// <summary>The same, for the callers that have no scene object at hand (the career and league results).</summary>
    public static void SubmitScore(int score)
    {
        var profile = PlayerSettings.instance;
        profile.Model.score = Math.Max(profile.Model.score, score);
        profile.Save();
        if (service.isSignedIn()) service.submitScore(leaderboardId, score);
    }

    /// <summary>The social bridge as the results' leaderboard.</summary>
    public sealed class ResultsLeaderboard : ILeaderboard
    {
        public void submitScore(int score) => SubmitScore(score);
    }

    public void OnMessage(string message)
    {
        if (message == ZelSocialGaming.ZelSocialGamingSignInSuccessNotification)
        {
            int score = PlayerSettings.instance.Model.score;
            if (score > 0) service.submitScore(leaderboardId, score);
            if (showLeaderboardAfterSignIn)
            {
                showLeaderboardAfterSignIn = false;
                showLeaderboard();
            }
            AdsAndAnalytics.service.Report("Social", "SignIn", "Success");
        }
        else if (message == ZelSocialGaming.ZelSocialGamingSingInFailNotification)
        {
            showLeaderboardAfterSignIn = false;
            AdsAndAnalytics.service.Report("Social", "SignIn", "Fail");
        }
    }
}

/// <summary>
/// Signs in at start on its platform, and opens the leaderboard or the achievements list, asking the player to sign
/// in first where the service needs it. Where the game has a screen of its own for either, that screen opens instead,
/// with no sign-in.
/// </summary>
public sealed class SocialAuthentication : Component
{
    public const string SignInHeader = "Sign In";
    public const string LeaderboardSignInText = "See how Good you are and compare Your Score with the World! Sign in with Google to access Leaderboards and Achivements!";
    public const string AchivementsSignInText = "Sign in with Google to access Leaderboards and Achivements!";
    public const string Later = "Later";

    private static Action? ownAchivementsView;
    private static Action? ownLeaderboardView;

    /// <summary>The game's own achievements and leaderboard screens, shown in place of the platform's; named by the menu scene that has them.</summary>
    public static void UseOwnViews(Action? achievements, Action? leaderboard)
    {
        ownAchivementsView = achievements;
        ownLeaderboardView = leaderboard;
    }

    static SocialAuthentication() => SingletonRegistry.Add(() => { ownAchivementsView = null; ownLeaderboardView = null; });

    public RuntimePlatform platform = RuntimePlatform.IPhone;

    protected override void Start()
    {
        if (ZelPlatform.current == platform) ZelSocialGaming.instance.signIn();
    }

    /// <summary>Whether the achievements can be shown without asking for a sign-in.</summary>
    public static bool CanShowAchivements() => ownAchivementsView != null || NoSignInNeeded();

    private static bool NoSignInNeeded()
        => Social.instance?.isSignedIn() == true
           || ZelPlatform.current == RuntimePlatform.IPhone
           || (ConfigBase.instance?.socialProvider ?? ConfigBase.SocialProvider.GooglePlayServices) != ConfigBase.SocialProvider.GooglePlayServices;

    public static void ShowLeaderboard()
    {
        if (ownLeaderboardView != null) { ownLeaderboardView(); return; }
        if (NoSignInNeeded()) { Social.instance?.showLeaderboard(); return; }
        var dialog = UIDialog.instance;
        dialog?.ShowSignIn(SignInHeader, LeaderboardSignInText, Later, signIn =>
        {
            if (signIn && Social.instance is { } social)
            {
                social.showLeaderboardAfterSignIn = true;
                social.signIn();
            }
            dialog.Close();
        });
    }

    public static void ShowAchivements()
    {
        if (ownAchivementsView != null) { ownAchivementsView(); return; }
        if (NoSignInNeeded()) { Social.instance?.showAchivements(); return; }
        var dialog = UIDialog.instance;
        dialog?.ShowSignIn(SignInHeader, AchivementsSignInText, Later, signIn =>
        {
            if (signIn) Social.instance?.showAchivements();
            dialog.Close();
        });
    }
}
