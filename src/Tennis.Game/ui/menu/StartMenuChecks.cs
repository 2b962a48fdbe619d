using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Achievements;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Menu;

/// <summary>
/// What the start screen checks each time it is shown once a career exists: a newly unlocked achievement, else (once)
/// the rating question or an advertisement; the league hint for a player just invited; and, each frame, the marks on
/// the league and career buttons.
/// </summary>
public sealed partial class StartMenuLayer
{
    public static readonly Vector3 HandOffset = new(128f, -72f, 0f);

    public GameObject? leagueButton;
    public AchivementDialog? achivementDialog;
    /// <summary>The advertising dialog.</summary>
    public StartAdDialog? adLayer;
    public UISprite? exclamationLeague, exclamationCareer;
    /// <summary>The mark on the Shop button while the balls buy something not owned yet.</summary>
    public UISprite? exclamationShop;
    /// <summary>This screen has had its one turn at the rating question or an advertisement.</summary>
    public bool shownInterstitialAd;

    private static class RatingQuestion
    {
        public static bool asked;
        static RatingQuestion() => SingletonRegistry.Add(() => asked = false);
    }

    private void EnterWithCareer()
    {
        var profile = PlayerSettings.instance.Model;
        if (profile.shownMainMenuTutorial || !CareerGameMode.instance.isLeagueWon())
        {
            hand?.Hide();
            if (!CheckAchivements() && !shownInterstitialAd)
            {
                shownInterstitialAd = true;
                if (!AskForRating()) adLayer?.ShowAd();
            }
        }
        else
        {
            // Just invited: the hand shows the way to the league until the player has been there once.
            if (hand != null && leagueButton != null) hand.StartPointing(leagueButton.transform, HandOffset);
            CheckAchivements();
        }
    }

    private bool CheckAchivements()
    {
        if (achivementDialog != null) return achivementDialog.CheckAchivements();
        AchivementsController.instance.CheckAndReport();
        return false;
    }

    /// <summary>Asks for a rating once per run, when the profile says the player may be asked.</summary>
    private bool AskForRating()
    {
        var dialog = UIDialog.instance;
        if (RatingQuestion.asked || dialog == null || !PlayerSettings.instance.CanAskForRateAppOnStart()) return false;
        RatingQuestion.asked = true;
        dialog.ShowRate();
        return true;
    }

    /// <summary>The league screen has been opened once: the hand no longer points there.</summary>
    private static void LeagueVisited()
    {
        var profile = PlayerSettings.instance;
        if (profile.Model.shownMainMenuTutorial) return;
        profile.Model.shownMainMenuTutorial = true;
        profile.Save();
    }

    protected override void Update()
    {
        base.Update();
        var league = LeagueController.instance;
        bool leagueMark = league.isLeagueInProgress() && !league.isLeagueOver() && league.isNextMatchActive() && CareerGameMode.instance.isLeagueWon();
        SetMark(exclamationLeague, leagueMark);
        SetMark(exclamationCareer, !leagueMark && CareerGameMode.instance.HasEnoughMoneyForMatch());
        SetMark(exclamationShop, ShopItems.instance?.isAnyItemBuyable() == true);
    }

    private static void SetMark(UISprite? mark, bool on)
    {
        if (mark != null && mark.gameObject.activeSelf != on) mark.gameObject.SetActive(on);
    }

    private static UISprite Mark(Transform button, string name)
    {
        var mark = UIBuild.Sprite(button, name, "btn-orange", new Vector2(172, 22), new Vector2(40, 40), depth: 4, type: SpriteType.Sliced);
        GameLook.Title(mark.transform, "Mark", "!", new Vector2(0, 2), 28, Color.white, 5);
        mark.gameObject.SetActive(false);
        return mark;
    }

    /// <summary>The achievement dialog and list, the advertising dialog, the marks and the achievements button.</summary>
    private static void BuildChecks(StartMenuLayer layer, Transform root, Transform corner)
    {
        if (layer.careerButton != null) layer.exclamationCareer = Mark(layer.careerButton.transform, "CareerMark");
        if (layer.leagueButton != null) layer.exclamationLeague = Mark(layer.leagueButton.transform, "LeagueMark");
        AchivementsButton.Build(corner, new Vector2(0, 160), new Vector2(220, 64));
        layer.achivementDialog = AchivementDialog.Build(root);
        layer.adLayer = new GameObject("AdDialog", root).AddComponent<StartAdDialog>();
    }
}

/// <summary>
/// The start screen's advertising dialog. The desktop edition carries no advertising, so it never has one to show.
/// </summary>
public sealed class StartAdDialog : Component
{
    /// <summary>Shows an advertisement when there is one; answers whether it did.</summary>
    public bool ShowAd() => false;
}
