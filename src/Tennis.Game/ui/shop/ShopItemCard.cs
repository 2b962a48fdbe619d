/*
 * Draws one shop item as a tappable card and keeps its price, state and highlight in step with the
 * shop. Build assembles the widgets for one item; after that the owning tab drives the card,
 * calling SetHighlighted when the selection moves and Refresh when ownership or use may have
 * changed. The card decides nothing itself: a tap goes back to the tab through OnClick, and the
 * tab works out whether to select or act.
 */
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Shop;

/// <summary>
/// One item in a shop tab's list: its picture, name and price, or whether it is owned or in use. A tap tells the
/// tab, which centres and highlights it (or, when it already is, acts on it).
/// </summary>
public sealed class ShopItemCard : UIEventBehaviour
{
    public const string InUseText = "In Use";
    public const string OwnedText = "Owned";
    public static readonly Vector2 Size = new(200, 250);
    public const float HighlightScale = 1.07f;

    public ShopItem item = null!;
    public ShopTab tab = null!;
    public UISprite? highlight;
    public UILabel? nameLabel, priceLabel, statusLabel;
    public GameObject? priceRow;
    public UISprite? statusBack;

    private bool _highlighted;

    public override void OnClick() => tab.OnCardClicked(this);

    public void SetHighlighted(bool on, bool animate)
    {
        // A repeated state is skipped unless an animation is asked for. Build leaves a new card
        // unhighlighted, so a first call with false and no animation has nothing to do.
        if (_highlighted == on && !animate) return;
        _highlighted = on;
        Zel.SetActive(highlight?.gameObject, on);
        var goal = on ? new Vector3(HighlightScale, HighlightScale, 1f) : Vector3.One;
        // An inactive card takes its final scale at once, so it already has the right size when
        // its page appears.
        if (animate && gameObject.activeInHierarchy) TweenScale.Begin(gameObject, 0.15f, goal).method = TweenMethod.EaseOut;
        else transform.localScale = goal;
    }

    /// <summary>Shows the price while the item is for sale, and otherwise whether it is in use.</summary>
    public void Refresh(bool owned, bool used)
    {
        Zel.SetActive(priceRow, !owned);
        Zel.SetActive(statusLabel?.gameObject, owned);
        // Used is tested before owned, so an item that is both turns green, an owned one blue, and
        // one for sale gets the dark price colour.
        if (statusBack != null) statusBack.color = used ? ShopLook.Green : owned ? ShopLook.Blue : ShopLook.PriceBack;
        UITools.ChangeText(statusLabel, used ? InUseText : OwnedText);
        UITools.ChangeText(priceLabel, item.price.ToString());
    }

    public static ShopItemCard Build(Transform parent, ShopTab tab, ShopItem item, Vector2 pos)
    {
        var back = UIBuild.Sprite(parent, "Card" + item.index, "panel", pos, Size, depth: 2, type: SpriteType.Sliced);
        back.gameObject.AddComponent<UICollider>();
        var card = back.gameObject.AddComponent<ShopItemCard>();
        card.item = item;
        card.tab = tab;
        var t = back.transform;

        // At 216 by 266 behind a 200 by 250 card, the lower depth leaves an 8-unit rim showing on
        // each side.
        card.highlight = UIBuild.Sprite(t, "Highlight", "btn-orange", Vector2.Zero, Size + new Vector2(16, 16), depth: 1, type: SpriteType.Sliced);
        card.highlight.gameObject.SetActive(false);

        var pictureSize = new Vector2(176, 132);
        UIBuild.Sprite(t, "PictureFrame", "white", new Vector2(0, 43), pictureSize + new Vector2(6, 6), ShopLook.Frame, 3);
        UIBuild.Sprite(t, "Picture", ItemPictures.PictureFor(item), new Vector2(0, 43), pictureSize, depth: 4);

        card.nameLabel = UIBuild.Label(t, "Name", item.name, new Vector2(0, -47), 23, GameLook.Ink, UILabel.BoldFont, 4);
        card.nameLabel.overflow = LabelOverflow.ShrinkContent;
        card.nameLabel.size = new Vector2(184, 30);

        card.statusBack = UIBuild.Sprite(t, "StatusBack", "white", new Vector2(0, -91), new Vector2(156, 40), ShopLook.PriceBack, 3);
        // The price row and the status label share one spot and both start active, so Refresh has
        // to run before the card is seen.
        var row = UIBuild.Child(t, "PriceRow", new Vector2(0, -91));
        card.priceRow = row;
        UIBuild.Sprite(row.transform, "Ball", ShopLook.BallIcon, new Vector2(-44, 0), new Vector2(30, 30), depth: 5);
        card.priceLabel = UIBuild.Label(row.transform, "Price", item.price.ToString(), new Vector2(12, 1), 26, Color.white, UILabel.BoldFont, 5);
        card.priceLabel.effect = LabelEffect.Shadow;
        card.statusLabel = UIBuild.Label(t, "Status", OwnedText, new Vector2(0, -90), 24, Color.white, UILabel.BoldFont, 5);
        card.statusLabel.effect = LabelEffect.Shadow;
        return card;
    }
}
