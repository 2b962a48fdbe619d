using Tennis.Game.Physics;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>A court surface; the match scene loads its texture from "Court/" + <see cref="textureName"/>.</summary>
public sealed class CourtItem : ShopItem
{
    public string textureName = "";

    public override void Init(int index)
    {
        type = ItemType.Court;
        base.Init(index);
    }

    public override void PrepareVisualisation(IShopPropertyTab tab) { tab.SetBar(0, null, 0f); tab.SetBar(1, null, 0f); }
}

/// <summary>A character look: which of the authored looks the player's character wears.</summary>
public sealed class LookItem : ShopItem
{
    public int lookIndex;

    public override void Init(int index)
    {
        type = ItemType.Clothes;
        base.Init(index);
    }

    public override void PrepareVisualisation(IShopPropertyTab tab) { tab.SetBar(0, null, 0f); tab.SetBar(1, null, 0f); }
}

/// <summary>The shop's catalogue, loaded from the asset "ShopItems". The first item of every list is the free one.</summary>
public sealed class ShopItems : AssetSingletonInit<ShopItems>
{
    public List<ShoeItem> shoes = new();
    public List<RacketItem> rackets = new();
    public List<CourtItem> courts = new();
    public List<LookItem> looks = new();

    [System.Text.Json.Serialization.JsonIgnore] public List<ShopItem> allItems = new();

    public override void Init()
    {
        RacketItem.ResetClassRanges();
        ShoeItem.ResetClassRanges();
        for (int i = 0; i < shoes.Count; i++) shoes[i].Init(i);
        for (int i = 0; i < rackets.Count; i++) rackets[i].Init(i);
        for (int i = 0; i < looks.Count; i++) looks[i].Init(i);
        for (int i = 0; i < courts.Count; i++) courts[i].Init(i);
        allItems = new List<ShopItem>();
        allItems.AddRange(shoes);
        allItems.AddRange(rackets);
        allItems.AddRange(courts);
        allItems.AddRange(looks);
    }

    public ShoeItem GetShoe(int index) => Pick(shoes, index);
    public RacketItem GetRacket(int index) => Pick(rackets, index);
    public CourtItem GetCourt(int index) => Pick(courts, index);
    public LookItem GetLook(int index) => Pick(looks, index);

    /// <summary>Any stored index maps to an item: its absolute value, modulo the list's length.</summary>
    private static T Pick<T>(List<T> list, int index)
    {
        if (list.Count == 0) throw new InvalidOperationException("The shop catalogue has an empty " + typeof(T).Name + " list");
        return list[Math.Abs(index % list.Count)];
    }

    /// <summary>Puts the item in use, as the profile does; no item, no change.</summary>
    public void useItem(ShopItem? item)
    {
        if (item != null) PlayerSettings.instance.UseItem(item);
    }

    /// <summary>
    /// Whether the profile's slot for the item's kind selects this item. A stored index past the end of its list
    /// selects the item it wraps round to, just as a match does, so exactly one item of each kind is in use.
    /// </summary>
    public bool isUsedItem(ShopItem? item)
    {
        if (item == null || !Enum.IsDefined(item.type)) return false;
        int count = ItemsOf(item.type).Count;
        if (count == 0) return false;
        int stored = PlayerSettings.instance.IndexOfUsedItem(item.type);
        return Math.Abs(stored % count) == item.index;
    }

    /// <summary>Whether some item not owned yet is within the balance: shoes first, then rackets, courts, looks.</summary>
    public bool isAnyItemBuyable() => FirstBuyableItem() != null;

    /// <summary>The first item not owned yet that is within the balance, in the same order; null when there is none.</summary>
    public ShopItem? FirstBuyableItem()
        => FirstBuyable(shoes) ?? FirstBuyable(rackets) ?? FirstBuyable(courts) ?? FirstBuyable(looks);

    private static ShopItem? FirstBuyable<T>(List<T> list) where T : ShopItem
    {
        var profile = PlayerSettings.instance;
        var inventory = PlayerInventory.instance;
        foreach (var item in list)
            if (profile.CanBuyItemWithPrice(item.price) && !inventory.isOwned(item)) return item;
        return null;
    }

    /// <summary>The items of one kind, in catalogue order; nothing for a kind the shop does not sell.</summary>
    public IReadOnlyList<ShopItem> ItemsOf(ItemType type) => type switch
    {
        ItemType.Shoe => shoes,
        ItemType.Racket => rackets,
        ItemType.Court => courts,
        ItemType.Clothes => looks,
        _ => Array.Empty<ShopItem>(),
    };

    /// <summary>The middle of a value range, as the shop screen shows it.</summary>
    public static float QualityOfItemProperty(MathEx.Range range) => (range.min + range.max) / 2f;
}
