using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Shop;

/// <summary>
/// The shop screen: a tab for each kind of item (shoes, rackets, courts, looks), the balance of balls, and a way
/// back. Each tab opens on the item in use. The main menu pushes it like any other layer.
/// </summary>
public sealed class ShopLayer : UILayer
{
    public const string Title = "Shop";
    public const int Depth = 30;

    /// <summary>The tabs in order: kind, caption.</summary>
    public static readonly IReadOnlyList<(ItemType type, string caption)> Kinds = new[]
    {
        (ItemType.Shoe, "Shoes"),
        (ItemType.Racket, "Rackets"),
        (ItemType.Court, "Courts"),
        (ItemType.Clothes, "Looks"),
    };

    public readonly List<ShopTab> tabs = new();
    public UITabController? tabController;
    public UILabel? balanceLabel;

    public ShopTab? Tab(ItemType type) => tabs.Find(t => t.type == type);

    // Whether the screen is up: a dialog over it leaves it up, and closing the dialog keeps the highlighted item.
    private bool _open;

    public override void OnEnter()
    {
        base.OnEnter();
        if (!_open)
        {
            foreach (var tab in tabs) tab.ShowUsedItem();
            // Opened with balls enough for something new: on the tab that has it, the way the Shop button's mark promised.
            if (ShopItems.instance?.FirstBuyableItem() is { } buyable) ShowTab(buyable.type);
        }
        _open = true;
        RefreshAll();
    }

    protected override void OnDisable() => _open = false;

    /// <summary>Shows the tab of one kind of item.</summary>
    public void ShowTab(ItemType type)
    {
        var tab = Tab(type);
        var button = tabController?.tabs.Find(t => t.layer == tab?.gameObject)?.button;
        if (button != null) tabController!.SelectTab(button);
    }

    /// <summary>The balance and every item's view, after anything was bought or put in use.</summary>
    public void RefreshAll()
    {
        UITools.ChangeText(balanceLabel, PlayerSettings.instance.Model.coins.ToString());
        foreach (var tab in tabs) tab.Refresh();
    }

    /// <summary>Leaves the shop for the screen it was opened from.</summary>
    public void Close()
    {
        var nav = NavigationManager.instance;
        if (nav != null && nav.TopLayer() == gameObject) nav.Pop(false);
    }

    /// <summary>Builds the shop, hidden, under <paramref name="root"/>.</summary>
    public static ShopLayer Build(Transform root)
    {
        var go = GameLook.Layer<ShopLayer>(root, "Shop", Depth);
        var layer = go.GetComponent<ShopLayer>()!;
        var t = go.transform;
        var dim = UIBuild.Sprite(t, "Dim", "white", Vector2.Zero, new Vector2(8000, 8000), ShopLook.Dim, -1);
        dim.gameObject.AddComponent<UICollider>();

        var top = GameLook.Anchored(t, "TitleAnchor", AnchorSide.Top, new Vector2(0, -52)).transform;
        GameLook.Title(top, "ShopTitle", Title, Vector2.Zero, 60, GameLook.Gold, 3);

        var left = GameLook.Anchored(t, "BackAnchor", AnchorSide.TopLeft, new Vector2(130, -52)).transform;
        GameLook.NavButton(left, "Back", "btn-red", "Back", Vector2.Zero, new Vector2(200, 62), NavigationType.PopLayer, 3);

        var right = GameLook.Anchored(t, "BalanceAnchor", AnchorSide.TopRight, new Vector2(-150, -52)).transform;
        UIBuild.Sprite(right, "BalanceBack", "panel-pill", Vector2.Zero, new Vector2(240, 62), depth: 2, type: SpriteType.Sliced);
        UIBuild.Sprite(right, "BalanceBall", ShopLook.BallIcon, new Vector2(-78, 0), new Vector2(44, 44), depth: 3);
        layer.balanceLabel = GameLook.Title(right, "Balance", "0", new Vector2(18, 1), 36, Color.white, 3);
        layer.balanceLabel.effectDistance = new Vector2(2, 2);

        var shopItems = ShopItems.instance;
        var controller = go.AddComponent<UITabController>();
        layer.tabController = controller;
        for (int i = 0; i < Kinds.Count; i++)
        {
            var (type, caption) = Kinds[i];
            var items = shopItems?.ItemsOf(type) ?? Array.Empty<ShopItem>();
            var tab = ShopTab.Build(t, layer, type, items);
            layer.tabs.Add(tab);
            var button = GameLook.TabButton(t, caption + "Tab", caption, new Vector2(-375 + i * 250, 232), tab.gameObject, "btn-blue", new Vector2(230, 58), 28);
            controller.tabs.Add(new UITabController.TabItem(button, tab.gameObject));
        }
        return layer;
    }
}
