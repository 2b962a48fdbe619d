/*
 * Checks how the shop's catalogue, the inventory of owned keys and the profile's used indexes fit
 * together. Most tests use the shared catalogue and write straight to the live profile; two build
 * a small catalogue of their own and call Init on it before looking anything up. Buying changes
 * the balance and the inventory, while useItem is a separate step that stores an index in the
 * profile. Ownership goes by an item's key, but being in use goes by its kind and position.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Progression;

/// <summary>The catalogue's look-ups, ownership of the free items, what is in use and what can be bought.</summary>
public class ShopCatalogueTests : GameTestBase
{
    private static ShopItems Shop => ShopItems.instance!;
    /// <summary>
    /// This is the live model, so a balance or index assigned through it is what the next purchase
    /// or look-up sees, without a save.
    /// </summary>
    private static PlayerModel Profile => PlayerSettings.instance.Model;

    [Fact]
    public void A_fresh_profile_owns_and_uses_exactly_the_first_item_of_every_kind()
    {
        var owned = Shop.allItems.Where(PlayerInventory.instance.isOwned).Select(i => (i.type, i.index)).ToList();
        var used = Shop.allItems.Where(Shop.isUsedItem).Select(i => (i.type, i.index)).ToList();

        // The order matters, as sequences are compared: allItems yields shoes, rackets, courts and
        // then clothes.
        var firsts = new[] { (ItemType.Shoe, 0), (ItemType.Racket, 0), (ItemType.Court, 0), (ItemType.Clothes, 0) };
        Assert.Equal(firsts, owned);
        Assert.Equal(firsts, used);
        // The first items count as owned although no key is stored for them, so an empty inventory
        // is the normal state of a new profile.
        Assert.Empty(PlayerInventory.instance.owned.ownedItems.ownedItems!);
    }

    [Fact]
    public void Buying_with_a_balance_equal_to_the_price_leaves_nothing_and_the_item_owned_and_in_use()
    {
        var racket = Shop.GetRacket(2);
        // The price is read from the catalogue, so the boundary case holds whatever the racket
        // costs.
        Profile.coins = racket.price;

        Assert.True(PlayerSettings.instance.BuyItem(racket));
        Shop.useItem(racket);

        Assert.Equal(0, Profile.coins);
        Assert.True(PlayerInventory.instance.isOwned(racket));
        Assert.True(Shop.isUsedItem(racket));
        Assert.Equal(2, Profile.usedRacket);
    }

    [Fact]
    public void A_balance_one_short_of_the_price_buys_nothing()
    {
        // One ball short is the nearest refusal. It must leave both the balance and the inventory
        // untouched, with no partial payment.
        var court = Shop.GetCourt(1);
        Profile.coins = court.price - 1;

        Assert.False(PlayerSettings.instance.BuyItem(court));

        Assert.Equal(court.price - 1, Profile.coins);
        Assert.False(PlayerInventory.instance.isOwned(court));
    }

    [Fact]
    public void An_authored_key_is_kept_and_items_with_the_same_derived_key_share_ownership()
    {
        var shop = new ShopItems
        {
            shoes = { new ShoeItem { name = "Free" } },
            rackets =
            {
                new RacketItem { name = "Free" },
                new RacketItem { name = "Pro", id = "limited-pro" },
                new RacketItem { name = "Pro" },
                new RacketItem { name = "Pro" },
            },
            courts = { new CourtItem { name = "Hard" } },
            looks = { new LookItem { name = "White" } },
        };
        // Init fills in the missing keys from kind and name, so "Pro" among the rackets becomes
        // "RacketPro"; a look gets the prefix "Clothes". A key already set, such as "limited-pro",
        // is left alone.
        shop.Init();

        Assert.Equal(new[] { "RacketFree", "limited-pro", "RacketPro", "RacketPro" }, shop.rackets.Select(r => r.id));
        Assert.Equal(("ShoeFree", "CourtHard", "ClothesWhite"), (shop.shoes[0].id, shop.courts[0].id, shop.looks[0].id));

        // Buying the fourth racket stores "RacketPro", which the third one shares, so both are
        // owned. The second has the same name but its own key, and stays unowned.
        PlayerInventory.instance.buyItem(shop.rackets[3]);
        Assert.True(PlayerInventory.instance.isOwned(shop.rackets[2]));
        Assert.False(PlayerInventory.instance.isOwned(shop.rackets[1]));
    }

    /// <summary>
    /// The remainder's size is used, not a wrap from the end: -1 gives 1, not 2, and -5 gives 2.
    /// int.MinValue also gives 2, and it has no positive counterpart in an int, so negating it
    /// first would not work.
    /// </summary>
    [Theory]
    [InlineData(-1, 1)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(-5, 2)]
    [InlineData(int.MinValue, 2)]
    public void Any_stored_index_picks_a_court_of_a_list_of_three(int index, int position)
    {
        var shop = new ShopItems { courts = { new CourtItem { name = "A" }, new CourtItem { name = "B" }, new CourtItem { name = "C" } } };
        shop.Init();
        Assert.Same(shop.courts[position], shop.GetCourt(index));
    }

    [Fact]
    public void A_stored_index_past_the_end_is_shown_in_use_on_the_item_a_match_would_use()
    {
        // An index beyond the list, as a profile could hold if it was saved with a longer
        // catalogue.
        Profile.usedRacket = Shop.rackets.Count + 1;

        var used = Shop.rackets.Where(Shop.isUsedItem).ToList();

        // Exactly one racket may be shown as used, and it must be the one GetRacket picks for the
        // same index. No item, or one of an undefined kind, is simply not in use.
        Assert.Equal(new[] { Shop.GetRacket(Profile.usedRacket) }, used);
        Assert.False(Shop.isUsedItem(null));
        Assert.False(Shop.isUsedItem(new ShopItem { type = (ItemType)7 }));
    }

    /// <summary>
    /// The rows walk up the prices by owning the cheaper items. With Ocean Blue (25) owned the next
    /// price is 120, so 119 is too little; with Swift Step owned as well it is 150; with Baseline
    /// Pro owned too, even 299 buys nothing.
    /// </summary>
    [Theory]
    [InlineData(0, new string[0], false)]
    [InlineData(24, new string[0], false)]
    [InlineData(25, new string[0], true)] // the cheapest: the Ocean Blue look, within the first career win's prize
    [InlineData(119, new[] { "ClothesOcean Blue" }, false)]
    [InlineData(120, new[] { "ClothesOcean Blue" }, true)]
    [InlineData(120, new[] { "ClothesOcean Blue", "ShoeSwift Step" }, false)]
    [InlineData(150, new[] { "ClothesOcean Blue", "ShoeSwift Step" }, true)]
    [InlineData(299, new[] { "ClothesOcean Blue", "ShoeSwift Step", "RacketBaseline Pro" }, false)]
    public void Something_is_buyable_only_when_an_item_not_owned_is_within_the_balance(int balance, string[] owned, bool buyable)
    {
        Profile.coins = balance;
        // Adds the key directly, so the balance under test is not reduced by a purchase.
        foreach (var key in owned) PlayerInventory.instance.owned.addToOwned(key);

        Assert.Equal(buyable, Shop.isAnyItemBuyable());
    }

    [Fact]
    public void Use_item_stores_the_index_in_its_kind_and_no_item_changes_nothing()
    {
        Shop.useItem(Shop.GetLook(3));
        Shop.useItem(Shop.GetShoe(2));
        // A null item must neither throw nor reset the slots filled just before.
        Shop.useItem(null);

        Assert.Equal((3, 2, 0, 0), (Profile.usedLook, Profile.usedShoe, Profile.usedRacket, Profile.usedCourt));
    }
}
