using Tennis.Game.Match;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;
using Tennis.Game.UI.Shop;

namespace Tennis.Game.Dev;

/// <summary>
/// Developer scenes that open the shop over the court, for screenshots: "ShopLab" on its first tab, and
/// "ShopLab." + a tab's caption ("ShopLab.Rackets"), plus "ShopLab.Confirm" and "ShopLab.Poor" with a purchase
/// question up. The lab sets the profile's balance to <see cref="LabBalance"/> balls (40 in "ShopLab.Poor").
/// </summary>
public static class ShopLabScene
{
    public const string SceneName = "ShopLab";
    public const int LabBalance = 420;

    /// <summary>"ShopLab" itself: the shop on its first tab.</summary>
    public static void BuildFirstTab() => Build(ItemType.Shoe, LabBalance, null);

    /// <summary>Registers the variants of "ShopLab": one per tab, and the two with a purchase question up.</summary>
    public static void RegisterVariants()
    {
        foreach (var (type, caption) in ShopLayer.Kinds)
            SceneManager.Register(SceneName + "." + caption, () => Build(type, LabBalance, null));
        SceneManager.Register(SceneName + ".Confirm", () => Build(ItemType.Racket, LabBalance, 1));
        SceneManager.Register(SceneName + ".Poor", () => Build(ItemType.Racket, 40, 2));
    }

    /// <summary>Opens the shop on <paramref name="type"/>; with <paramref name="pressCard"/>, presses that card's action.</summary>
    private static void Build(ItemType type, int balance, int? pressCard)
    {
        CourtScenery.BuildCourt(out _);
        var profile = PlayerSettings.instance;
        profile.Model.coins = balance;
        profile.Save();

        var root = UIRoot.Create();
        var navObject = new GameObject("Navigation", root.transform);
        var nav = navObject.AddComponent<NavigationManager>();
        nav.loadingLayerTemplate = LoadingLayer.CreateTemplate(0.05f);
        var shop = ShopLayer.Build(root.transform);
        UIDialogLook.Build(root.transform);
        nav.startLayer = shop.gameObject;
        nav.Register(shop.gameObject, true);
        shop.ShowTab(type);
        if (pressCard is int card) navObject.AddComponent<ShopLabPress>().Init(shop, type, card);
    }
}

/// <summary>Once the shop is up, highlights one card and presses its action button.</summary>
public sealed class ShopLabPress : Component
{
    private ShopLayer _shop = null!;
    private ItemType _type;
    private int _card;

    public void Init(ShopLayer shop, ItemType type, int card) => (_shop, _type, _card) = (shop, type, card);

    protected override void Update()
    {
        if (!_shop.isEntered) return;
        var tab = _shop.Tab(_type);
        if (tab != null && _card >= 0)
        {
            tab.Select(_card, animate: false);
            tab.OnAction();
        }
        enabled = false;
    }
}
