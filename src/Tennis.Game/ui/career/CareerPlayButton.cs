/*
 * Draws one opponent as a button and carries a click through to a paid career match. Build makes
 * the empty widget and subscribes OnClick; SetCareerPlayer must then fill it, since a click
 * without a player does nothing. StartMatch is static and needs only the player, so the career
 * screen's welcome dialog uses it too. It checks the balance, asks ScreenNavigation to load the
 * match and then charges the fee; a short balance leads to a dialog that can open the shop.
 */
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Career;

/// <summary>One opponent of the career screen: flag, name, entry fee and the stars earned against them.</summary>
public sealed class CareerPlayButton : Component
{
    public const string NotEnoughBallsHeader = "Not Enough Balls!";

    public readonly List<UISprite> stars = new();
    public UILabel? playerName;
    public UILabel? balls;
    public UISprite? flag;
    public UIButton? button;
    public CareerGameMode.CareerPlayer? careerPlayer;

    /// <summary>
    /// A component without a button counts as enabled, so only a button that exists and is disabled
    /// makes OnClick ignore the click.
    /// </summary>
    public bool isEnabled => button == null || button.isEnabled;

    public void SetCareerPlayer(CareerGameMode.CareerPlayer player, bool enabled)
    {
        careerPlayer = player;
        var def = player.definition;
        UITools.ChangeText(playerName, def.name);
        GameLook.ShowFlag(flag, (int)def.flag);
        UITools.ChangeText(balls, player.balls + " " + UIText.BallMarker);
        int earned = player.stars;
        // Stars light from the left: with 2 earned, indexes 0 and 1 get StarOn and index 2 gets
        // StarOff.
        for (int i = 0; i < stars.Count; i++) stars[i].color = i < earned ? GameLook.StarOn : GameLook.StarOff;
        if (button != null) button.isEnabled = enabled;
    }

    public void OnClick()
    {
        if (careerPlayer == null || !isEnabled) return;
        StartMatch(careerPlayer);
    }

    /// <summary>
    /// Pays the entry fee and starts the match against <paramref name="player"/>, or, when the balls do not reach,
    /// says so and offers the shop. The fee is only taken once the match is on its way.
    /// </summary>
    public static bool StartMatch(CareerGameMode.CareerPlayer player)
    {
        var profile = PlayerSettings.instance;
        // The balance is tested before loading, because by the time BuyItem runs the match has
        // been accepted and can no longer be turned down here.
        if (!profile.CanBuyItemWithPrice(player.balls))
        {
            ShowNotEnoughBalls(player);
            return false;
        }
        var navigation = ScreenNavigation.instance;
        if (navigation == null || !navigation.LoadCareerMatch(player)) return false;
        profile.BuyItem(player.balls);
        return true;
    }

    public static string NotEnoughBallsText(CareerGameMode.CareerPlayer player)
        => player.balls + " " + UIText.BallMarker + " needed to play against " + player.definition.name
           + "! You can get more balls in the Shop, or by playing League.";

    private static void ShowNotEnoughBalls(CareerGameMode.CareerPlayer player)
    {
        var dialog = UIDialog.instance;
        if (dialog == null) return;
        dialog.ShowYesNo(NotEnoughBallsHeader, NotEnoughBallsText(player), "Shop", "Close", toShop =>
        {
            // Closes on either answer, so it has to come before the early return.
            dialog.Close();
            if (!toShop) return;
            var nav = NavigationManager.instance;
            var shop = nav?.GetObject(CareerMenu.ShopLayerName);
            if (shop != null) nav!.Push(shop, true);
        });
    }

    public static CareerPlayButton Build(Transform parent, string objectName, Vector2 pos)
    {
        var size = CareerLook.ButtonSize;
        var b = UIBuild.Button(parent, objectName, "btn-blue", "", pos, size, depth: 3);
        // Hides the button's own caption. This runs before the name and fee labels are added, so
        // the search cannot pick one of those instead.
        b.GetComponentInChildren<UILabel>()?.gameObject.SetActive(false);
        var play = b.gameObject.AddComponent<CareerPlayButton>();
        play.button = b;
        b.onClick += play.OnClick;
        var t = b.transform;
        play.flag = UIBuild.Sprite(t, "Flag", "white", new Vector2(-size.X / 2 + 34, 14), new Vector2(42, 28), depth: 5);
        play.playerName = UIBuild.Label(t, "Name", "", new Vector2(-size.X / 2 + 64, 14), 22, Color.white, UILabel.BoldFont, 5);
        play.playerName.pivot = new Vector2(0, 0.5f);
        play.playerName.overflow = LabelOverflow.ShrinkContent;
        // The name starts 64 from the left edge, so a width of size.X - 76 ends it 12 short of the
        // right edge.
        play.playerName.size = new Vector2(size.X - 76, 30);
        play.playerName.effect = LabelEffect.Shadow;
        play.balls = UIBuild.Label(t, "Fee", "", new Vector2(-size.X / 2 + 20, -20), 22, GameLook.Gold, UILabel.BoldFont, 5);
        play.balls.pivot = new Vector2(0, 0.5f);
        play.balls.effect = LabelEffect.Shadow;
        // The centres lie 94, 60 and 26 in from the right edge; 30 wide at a step of 34, the stars
        // keep a gap of 4.
        for (int i = 0; i < 3; i++)
            play.stars.Add(UIBuild.Sprite(t, "Star " + (i + 1), "icon-star", new Vector2(size.X / 2 - 94 + i * 34, -20), new Vector2(30, 30), GameLook.StarOff, 5));
        return play;
    }
}
