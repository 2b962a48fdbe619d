using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;
using Tennis.Game.UI.Shop;

namespace Tennis.Game.UI.Menu;

/// <summary>
/// The menu scene's first screen: the game's title over the court, a button per kind of match and the settings.
/// A kind opens its own screen once one is registered in <see cref="modeScreens"/>; two-player matches start
/// straight away. The back key asks before quitting.
/// </summary>
public sealed partial class StartMenuLayer : UILayer
{
    public const string GameTitle = "Swipe Tennis";

    /// <summary>The buttons in order: caption, sprite, kind.</summary>
    public static readonly IReadOnlyList<(string caption, string sprite, MatchKind kind)> Modes = new[]
    {
        ("Career", "btn-green", MatchKind.Career),
        ("Tournament", "btn-orange", MatchKind.Tournament),
        ("League", "btn-blue", MatchKind.League),
        ("Two Players", "btn-blue", MatchKind.SplitScreen),
        ("Online", "btn-orange", MatchKind.Multiplayer),
    };

    /// <summary>The screen each kind opens on (its opponent choice); kinds without one say they are not ready.</summary>
    public readonly Dictionary<MatchKind, GameObject> modeScreens = new();

    /// <summary>The shop, opened from the balls counter and the Shop button.</summary>
    public ShopLayer? shop;

    public const string NotRankedHeader = "Not Ranked";
    public const string NotRankedText = "Pass Training in Career Mode to rank!";
    public const string InvitationHeader = "Invitation Needed";
    public const string InvitationText = "Pass Training in Career Mode with 3 stars to get invited to the League!";

    protected override void Start()
    {
        base.Start();
        if (shop != null) NavigationManager.instance?.Register(shop.gameObject, true);
    }

    /// <summary>The online standings' screen, opened by the Rankings button.</summary>
    public GameObject? rankings;
    /// <summary>The mark on the Rankings button while country points wait to be donated.</summary>
    public UISprite? exclamationRankings;

    /// <summary>The online standings: only players with a career are ranked.</summary>
    public void OnRankings()
    {
        var dialog = UIDialog.instance;
        if (!CareerBackend.instance.isInitialized()) dialog?.ShowOk(NotRankedHeader, NotRankedText, "Ok");
        else if (rankings != null) NavigationManager.instance?.Push(rankings, true);
        else dialog?.ShowOk(ScreenNavigation.RefusalHeader, "The rankings are not available in this version yet.", "Ok");
    }

    public PointTo? hand;
    public GameObject? careerButton;
    public UILabel? multiplayerNewLabel;
    /// <summary>
    /// Whether online matches can be played; the start screen advertises the reward for online wins only then
    /// (a build without the online lobby turns it off).
    /// </summary>
    public static bool OnlinePlayAvailable = true;

    private static bool hasShownPromo;
    static StartMenuLayer() => SingletonRegistry.Add(() => hasShownPromo = false);

    public override void OnEnter()
    {
        base.OnEnter();
        if (!CareerBackend.instance.isInitialized())
        {
            // A new player: the hand points at the career, and a promoted player hears about the gift once.
            if (hand != null && careerButton != null) hand.StartPointing(careerButton.transform, new Vector3(128f, -72f, 0f));
            var config = ConfigBase.instance;
            if (config != null && !hasShownPromo && Zel.HasText(config.promotionMessage) && config.isPromotedUser)
            {
                hasShownPromo = true;
                UIDialog.instance?.ShowOk("Congratulations!", config.promotionMessage, "Great!");
            }
        }
        else EnterWithCareer();
        AdsAndAnalytics.service.ShowBanner();
        Zel.SetActive(exclamationRankings, PlayerSettings.instance.Model.countryPoints > 0);
        int wins = PlayerSettings.instance.Model.multiplayerWins;
        if (multiplayerNewLabel != null)
        {
            multiplayerNewLabel.gameObject.SetActive(OnlinePlayAvailable && wins <= 9);
            multiplayerNewLabel.text = "Win " + (10 - wins) + " Multiplayer Games +15(Ball)";
        }
    }

    public override void OnLeave()
    {
        base.OnLeave();
        hand?.Hide();
    }

    public void OpenShop()
    {
        if (shop != null) NavigationManager.instance?.Push(shop.gameObject, true);
    }

    protected override void OnBackPressed()
    {
        var dialog = UIDialog.instance;
        if (dialog == null) return;
        dialog.ShowYesNo("Exit App?", "Exit This App?", "Yes", "No", quit =>
        {
            dialog.Close();
            if (quit) ZelSupportMenu.instance.Exit();
        });
    }

    public void OnMode(MatchKind kind)
    {
        if (kind == MatchKind.League && !CareerGameMode.instance.isLeagueWon())
        {
            // The league is a career prize: until it is won its door stays shut.
            UIDialog.instance?.ShowOk(InvitationHeader, InvitationText, "Ok");
            return;
        }
        if (modeScreens.TryGetValue(kind, out var screen))
        {
            if (kind == MatchKind.League) LeagueVisited();
            NavigationManager.instance?.Push(screen, true);
            return;
        }
        if (kind == MatchKind.SplitScreen)
        {
            ScreenNavigation.instance?.LoadSplitScreenMatch();
            return;
        }
        var message = ScreenNavigation.RefusalFor(kind)
            ?? "The " + NoMatchesBuilt.DisplayName(kind) + " screen is not available in this version yet.";
        UIDialog.instance?.ShowOk(ScreenNavigation.RefusalHeader, message, "Ok");
    }

    /// <summary>Builds the screen, hidden, under <paramref name="root"/>; <paramref name="settings"/> is the settings layer.</summary>
    public static StartMenuLayer Build(Transform root, GameObject settings)
    {
        var go = GameLook.Layer<StartMenuLayer>(root, "StartMenu", 10);
        var layer = go.GetComponent<StartMenuLayer>()!;
        var t = go.transform;

        var top = GameLook.Anchored(t, "TitleAnchor", AnchorSide.Top, new Vector2(0, -105)).transform;
        GameLook.Title(top, "Title", GameTitle, Vector2.Zero, 92, GameLook.Gold, 3);
        GameLook.Title(top, "Tagline", "Swipe to swing. Time it to win.", new Vector2(0, -72), 26, GameLook.Cream, 3).effectDistance = new Vector2(2, 2);

        var column = UIBuild.Child(t, "Modes", new Vector2(0, -75)).transform;
        UIBuild.Sprite(column, "ModesBack", "panel-pill", Vector2.Zero, new Vector2(460, 450), depth: 0, type: SpriteType.Sliced);
        var size = new Vector2(380, 70);
        for (int i = 0; i < Modes.Count; i++)
        {
            var (caption, sprite, kind) = Modes[i];
            var b = UIBuild.Button(column, caption.Replace(" ", ""), sprite, caption, new Vector2(0, 172 - i * 86), size,
                () => layer.OnMode(kind), 32, 2);
            if (kind == MatchKind.Career) layer.careerButton = b.gameObject;
            if (kind == MatchKind.League) layer.leagueButton = b.gameObject;
            if (kind == MatchKind.Multiplayer)
            {
                var label = UIBuild.Label(b.transform, "MultiplayerNew", "", new Vector2(0, -44), 18, GameLook.Gold, UILabel.BoldFont, 6);
                label.effect = LabelEffect.Outline;
                label.effectColor = GameLook.OutlineColor;
                layer.multiplayerNewLabel = label;
            }
        }
        layer.hand = PointTo.Build(t);

        layer.shop = ShopLayer.Build(root);
        var counter = GameLook.Anchored(t, "BallsAnchor", AnchorSide.TopRight, new Vector2(-130, -52)).transform;
        BallsController.Build(counter, layer.OpenShop);
        var shopCorner = GameLook.Anchored(t, "ShopAnchor", AnchorSide.BottomLeft, new Vector2(140, 60)).transform;
        var shopButton = UIBuild.Button(shopCorner, "Shop", "btn-orange", "Shop", Vector2.Zero, new Vector2(220, 64), layer.OpenShop, 30, 2);
        layer.exclamationShop = UIBuild.Sprite(shopButton.transform, "ShopMark", "btn-orange", new Vector2(100, 26), new Vector2(40, 40), depth: 4, type: SpriteType.Sliced);
        GameLook.Title(layer.exclamationShop.transform, "Mark", "!", new Vector2(0, 2), 28, Color.white, 5);
        layer.exclamationShop.gameObject.SetActive(false);
        var rankingsButton = UIBuild.Button(shopCorner, "Rankings", "btn-blue", "Rankings", new Vector2(0, 80), new Vector2(220, 64), layer.OnRankings, 30, 2);
        layer.exclamationRankings = UIBuild.Sprite(rankingsButton.transform, "RankingsMark", "btn-orange", new Vector2(100, 26), new Vector2(40, 40), depth: 4, type: SpriteType.Sliced);
        GameLook.Title(layer.exclamationRankings.transform, "Mark", "!", new Vector2(0, 2), 28, Color.white, 5);
        layer.exclamationRankings.gameObject.SetActive(false);

        BuildChecks(layer, root, shopCorner);

        var corner = GameLook.Anchored(t, "SettingsAnchor", AnchorSide.BottomRight, new Vector2(-140, 60)).transform;
        var settingsButton = GameLook.NavButton(corner, "Settings", "btn-gray", "Settings", Vector2.Zero, new Vector2(220, 64));
        settingsButton.pushLayer = settings;

        var credit = GameLook.Anchored(t, "VersionAnchor", AnchorSide.TopLeft, new Vector2(24, -28)).transform;
        var version = UIBuild.Label(credit, "Version", "Desktop edition", Vector2.Zero, 18, GameLook.Cream, depth: 2);
        version.pivot = new Vector2(0, 0.5f);
        version.effect = LabelEffect.Shadow;
        return layer;
    }
}
