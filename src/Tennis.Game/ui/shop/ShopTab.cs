using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Shop;

/// <summary>
/// One kind of item in the shop: a sideways list of cards with the highlighted item centred, and under it the
/// item's name, its two property bars (shoes and rackets) and the action button that buys it, puts it in use, or
/// says it is in use.
/// </summary>
public sealed class ShopTab : Component, IShopPropertyTab
{
    public const string UsingText = "Using";
    public const string UseText = "Use";
    public const string BuyText = "Buy";
    public const string LaterText = "Later";
    public const string ConfirmBuyHeader = "Confirm Buy";
    public const string NotEnoughBallsHeader = "Not Enough Balls!";
    public const string PlayCareerText = "Play Career";
    public const float CardSpacing = 224f;

    public ItemType type;
    public ShopLayer shop = null!;
    public readonly List<ShopItemCard> cards = new();
    public UIScrollView? scroll;
    public UILabel? nameLabel, detailLabel, actionLabel, hintLabel;
    public UISprite? actionSprite;
    public readonly GameObject?[] barRows = new GameObject?[2];
    public readonly UILabel?[] barLabels = new UILabel?[2];
    public readonly UISprite?[] barFills = new UISprite?[2];

    public int highlighted { get; private set; }
    public ShopItem? highlightedItem => highlighted >= 0 && highlighted < cards.Count ? cards[highlighted].item : null;

    /// <summary>What the action button says for an item: in use, owned, or for sale.</summary>
    public static string ActionCaption(ShopItem item)
    {
        var shop = ShopItems.instance;
        if (shop != null && shop.isUsedItem(item)) return UsingText;
        return PlayerInventory.instance.isOwned(item) ? UseText : BuyText;
    }

    /// <summary>The text of the dialog that asks before a purchase.</summary>
    public static string ConfirmBuyText(ShopItem item) => "Buy " + item.name + " for " + item.price + " Balls?";

    /// <summary>The text of the dialog shown when the balls do not reach.</summary>
    public static string NotEnoughBallsText(ShopItem item, int balance)
    {
        int missing = Math.Max(0, item.price - balance);
        string how = item.type is ItemType.Shoe or ItemType.Racket
            ? "Win more Balls in Career mode, where shoes and rackets are prizes too!"
            : "Win more Balls by playing matches in Career mode!";
        return "You need " + missing + " more Balls for " + item.name + ". " + how;
    }

    /// <summary>Highlights the item in use (the first one when the stored choice matches none) and shows it at once.</summary>
    public void ShowUsedItem()
    {
        var shopItems = ShopItems.instance;
        int used = shopItems == null ? -1 : cards.FindIndex(c => shopItems.isUsedItem(c.item));
        Select(Math.Max(0, used), animate: false);
    }

    /// <summary>Centres and highlights the card at <paramref name="index"/>.</summary>
    public void Select(int index, bool animate)
    {
        if (cards.Count == 0) return;
        highlighted = Math.Clamp(index, 0, cards.Count - 1);
        for (int i = 0; i < cards.Count; i++) cards[i].SetHighlighted(i == highlighted, animate);
        var goal = new Vector3(-highlighted * CardSpacing, 0, 0);
        var content = scroll?.content;
        if (scroll != null && content != null)
        {
            if (animate) scroll.SpringTo(goal, 10f);
            else content.localPosition = goal;
        }
        ShowDetails();
    }

    public void OnCardClicked(ShopItemCard card)
    {
        int index = cards.IndexOf(card);
        if (index < 0) return;
        if (index == highlighted) OnAction();
        else Select(index, animate: true);
    }

    /// <summary>The action button: nothing for the item in use, use an owned one, otherwise offer to buy it.</summary>
    public void OnAction()
    {
        var item = highlightedItem;
        var shopItems = ShopItems.instance;
        if (item == null || shopItems == null || shopItems.isUsedItem(item)) return;
        var profile = PlayerSettings.instance;
        if (PlayerInventory.instance.isOwned(item))
        {
            profile.UseItem(item);
            shop.RefreshAll();
            return;
        }
        var dialog = UIDialog.instance;
        if (dialog == null) return;
        if (profile.CanBuyItemWithPrice(item.price))
        {
            dialog.ShowYesNo(ConfirmBuyHeader, ConfirmBuyText(item), BuyText, LaterText, buy =>
            {
                dialog.Close();
                if (buy) Buy(item);
            });
        }
        else
        {
            dialog.ShowOk(NotEnoughBallsHeader, NotEnoughBallsText(item, profile.Model.coins), PlayCareerText, _ =>
            {
                dialog.Close();
                shop.Close();
            });
        }
    }

    private void Buy(ShopItem item)
    {
        var profile = PlayerSettings.instance;
        // The balance may have changed while the question was up; a refused purchase puts nothing in use.
        if (profile.BuyItem(item)) profile.UseItem(item);
        shop.RefreshAll();
    }

    /// <summary>Every card's price or state, and the highlighted item's details.</summary>
    public void Refresh()
    {
        var shopItems = ShopItems.instance;
        var inventory = PlayerInventory.instance;
        foreach (var card in cards) card.Refresh(inventory.isOwned(card.item), shopItems != null && shopItems.isUsedItem(card.item));
        ShowDetails();
    }

    private void ShowDetails()
    {
        var item = highlightedItem;
        if (item == null) return;
        UITools.ChangeText(nameLabel, item.name);
        string caption = ActionCaption(item);
        UITools.ChangeText(actionLabel, caption);
        if (actionSprite != null) actionSprite.spriteName = ShopLook.ActionSprite(caption);
        UITools.ChangeText(detailLabel, caption switch
        {
            UsingText => "In use",
            UseText => "Owned",
            _ => item.price + " Balls",
        });
        item.PrepareVisualisation(this);
        bool barsShown = barRows.Any(r => r != null && r.activeSelf);
        Zel.SetActive(hintLabel?.gameObject, !barsShown);
        UITools.ChangeText(hintLabel, item.type == ItemType.Court
            ? "Your home matches are played on this court."
            : "Your player wears this look in every match.");
    }

    public void SetBar(int bar, string? label, float fill)
    {
        if (bar < 0 || bar >= barRows.Length) return;
        Zel.SetActive(barRows[bar], label != null);
        if (label == null) return;
        var l = barLabels[bar];
        if (l != null && l.text != label) l.text = label;
        if (barFills[bar] is { } f) f.fillAmount = Mathf.Clamp01(fill);
    }

    // The list may be thrown past its ends; once it comes to rest there it springs back to the nearest end card.
    protected override void Update()
    {
        var content = scroll?.content;
        if (scroll == null || content == null || scroll.isDragging || scroll.isSpringing || scroll.velocity.LengthSquared() > 1f) return;
        float x = content.localPosition.X, min = -(cards.Count - 1) * CardSpacing;
        if (x > 0.5f) scroll.SpringTo(new Vector3(0, content.localPosition.Y, 0), 12f);
        else if (x < min - 0.5f) scroll.SpringTo(new Vector3(min, content.localPosition.Y, 0), 12f);
    }

    /// <summary>Builds the tab's page under <paramref name="parent"/>: the card list and the details panel.</summary>
    public static ShopTab Build(Transform parent, ShopLayer shop, ItemType type, IReadOnlyList<ShopItem> items)
    {
        var page = UIBuild.Child(parent, type + "Page", Vector2.Zero);
        var tab = page.AddComponent<ShopTab>();
        tab.type = type;
        tab.shop = shop;

        UIBuild.Sprite(page.transform, "ListBack", "panel-pill", new Vector2(0, 42), new Vector2(1240, 306), depth: 1, type: SpriteType.Sliced);
        tab.scroll = UIBuild.ScrollView(page.transform, "List", new Vector2(0, 42), new Vector2(1220, 300), ScrollMovement.Horizontal, ShopLayer.Depth + 1);
        tab.scroll.restrictWithinPanel = false;
        var content = tab.scroll.transform.GetChild(0);
        tab.scroll.content = content;
        for (int i = 0; i < items.Count; i++)
            tab.cards.Add(ShopItemCard.Build(content, tab, items[i], new Vector2(i * CardSpacing, 0)));

        var details = UIBuild.Child(page.transform, "Details", new Vector2(0, -214)).transform;
        UIBuild.Sprite(details, "Shadow", "shadow", new Vector2(6, -10), new Vector2(1060, 190), new Color(0, 0, 0, 0.45f), 1, SpriteType.Sliced);
        UIBuild.Sprite(details, "Back", "panel", Vector2.Zero, new Vector2(1020, 150), depth: 2, type: SpriteType.Sliced);

        tab.nameLabel = UIBuild.Label(details, "ItemName", "", new Vector2(-480, 20), 34, GameLook.Ink, UILabel.BoldFont, 4);
        tab.nameLabel.pivot = new Vector2(0, 0.5f);
        tab.nameLabel.alignment = TextAlignment.Left;
        tab.nameLabel.overflow = LabelOverflow.ShrinkContent;
        tab.nameLabel.size = new Vector2(300, 44);
        tab.detailLabel = UIBuild.Label(details, "ItemDetail", "", new Vector2(-480, -24), 24, new Color(0.35f, 0.4f, 0.5f), depth: 4);
        tab.detailLabel.pivot = new Vector2(0, 0.5f);
        tab.detailLabel.alignment = TextAlignment.Left;

        for (int b = 0; b < 2; b++)
        {
            var (row, label, fill) = ShopLook.Bar(details, "Bar" + b, new Vector2(40, 24 - b * 48), 4);
            tab.barRows[b] = row;
            tab.barLabels[b] = label;
            tab.barFills[b] = fill;
        }
        tab.hintLabel = UIBuild.Label(details, "Hint", "", new Vector2(20, 0), 24, new Color(0.35f, 0.4f, 0.5f), depth: 4);
        tab.hintLabel.overflow = LabelOverflow.ShrinkContent;
        tab.hintLabel.size = new Vector2(400, 90);

        var action = UIBuild.Button(details, "Action", "btn-green", BuyText, new Vector2(372, 0), new Vector2(240, 80), tab.OnAction, 34, 4);
        tab.actionSprite = action.GetComponent<UISprite>();
        tab.actionLabel = action.GetComponentInChildren<UILabel>(true);
        return tab;
    }
}
