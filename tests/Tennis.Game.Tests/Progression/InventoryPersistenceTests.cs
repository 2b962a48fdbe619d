/*
 * Checks that owned items reach the disk as soon as they are acquired and that a damaged or empty
 * file still leaves a working inventory. Purchases go through PlayerSettings.BuyItem, which
 * charges the profile and leads to PlayerInventory, while one test drives OwnedItems directly.
 * OnDisk() parses the file separately from the live objects, and Restart() forces those objects to
 * be loaded anew. Tests that plant a file do so before the inventory is first used.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Progression;

/// <summary>The inventory's file: what survives a restart, and what a damaged file leaves.</summary>
public class InventoryPersistenceTests : GameTestBase
{
    private string InventoryPath => Path.Combine(dataDir, PlayerInventory.InventoryFilename);

    private static void Restart()
    {
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
    }

    /// <summary>
    /// Bypasses the inventory in memory, so an assertion on the result proves what was written and
    /// not merely what is remembered.
    /// </summary>
    private OwnedItemsDAO OnDisk() => new ProtoSerializer().FromBytes<OwnedItemsDAO>(File.ReadAllBytes(InventoryPath));

    [Fact]
    public void The_inventory_is_saved_at_once_and_a_restart_still_owns_what_was_bought()
    {
        var shoe = ShopItems.instance!.GetShoe(3);
        PlayerSettings.instance.Model.coins = 1000;
        PlayerSettings.instance.BuyItem(shoe);

        // Checked before the restart and without an explicit save, so the purchase itself must
        // have written the file.
        Assert.Equal(new[] { shoe.id }, OnDisk().ownedItems!.Select(o => o.name));
        Restart();
        Assert.True(PlayerInventory.instance.isOwned(ShopItems.instance!.GetShoe(3)));
        Assert.False(PlayerInventory.instance.isOwned(ShopItems.instance!.GetShoe(2)));
        Assert.Equal(1000 - shoe.price, PlayerSettings.instance.Model.coins);
    }

    [Theory]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0x0F })]
    [InlineData(new byte[] { 0x0A, 0x40, 0x01 })]
    public void An_unreadable_file_gives_an_empty_inventory_that_still_owns_the_first_items(byte[] garbage)
    {
        Directory.CreateDirectory(dataDir);
        File.WriteAllBytes(InventoryPath, garbage);

        var inventory = PlayerInventory.instance;

        Assert.Empty(inventory.owned.ownedItems.ownedItems!);
        // The list is empty, yet items with index 0 count as owned: their ownership follows from
        // the index and needs no record.
        Assert.All(ShopItems.instance!.allItems, i => Assert.Equal(i.index == 0, inventory.isOwned(i)));
        // An empty list may come back from the serializer as null, hence the fallback.
        Assert.Empty(OnDisk().ownedItems ?? new List<OwnedItemDAO>());   // a fresh, readable record took its place
        // The damaged file is kept under a longer name that begins with the inventory's own,
        // beside the new one.
        Assert.Contains(Directory.GetFiles(dataDir), f => f != InventoryPath && Path.GetFileName(f).StartsWith(PlayerInventory.InventoryFilename));
    }

    [Fact]
    public void A_record_without_a_list_gets_an_empty_one_and_an_item_is_owned_once_under_its_exact_key()
    {
        Directory.CreateDirectory(dataDir);
        // A file of zero bytes is read as a valid record whose list is missing, unlike the
        // unreadable bytes in the test above.
        File.WriteAllBytes(InventoryPath, Array.Empty<byte>());
        var owned = new OwnedItems(PlayerInventory.InventoryFilename);
        Assert.NotNull(owned.ownedItems.ownedItems);

        // Of the four calls only the first adds an entry: the repeat, the empty key and the null
        // key leave the list as it is.
        owned.addToOwned("RacketPro");
        owned.addToOwned("RacketPro");
        owned.addToOwned("");
        owned.addToOwned(null);

        Assert.Equal(new[] { "RacketPro" }, OnDisk().ownedItems!.Select(o => o.name));
        Assert.True(owned.isOwned("RacketPro"));
        Assert.False(owned.isOwned("racketpro"));
        Assert.False(owned.isOwned(null));
    }

    [Fact]
    public void Buying_through_the_profile_owns_the_item_and_reports_the_purchase_once()
    {
        var look = ShopItems.instance!.GetLook(1);
        // A balance equal to the price is enough to buy the item, and nothing needs to be left
        // over.
        PlayerSettings.instance.Model.coins = look.price;

        PlayerSettings.instance.BuyItem(look);

        Assert.True(PlayerInventory.instance.isOwned(look));
        Assert.Equal(0, PlayerSettings.services.CareerStagesPassed());

        var counting = new CountingServices();
        // Installed after the first purchase, so the counts cover the second one alone.
        PlayerSettings.services = counting;
        var next = ShopItems.instance!.GetLook(2);
        PlayerSettings.instance.Model.coins = next.price;
        PlayerSettings.instance.BuyItem(next);
        Assert.Equal((1, 1), (counting.purchases, counting.inventoryAdds));
    }

    /// <summary>
    /// Counts the calls and stores no item, so a test using it can check how often the profile
    /// reports but not ownership.
    /// </summary>
    private sealed class CountingServices : IProfileServices
    {
        public int purchases, inventoryAdds;
        public void AddToInventory(IPlayerItem item) => inventoryAdds++;
        public int CareerStagesPassed() => 7;
        public void ReportPurchase(IPlayerItem item) => purchases++;
        public void ReportRating() { }
        public void ReportLike() { }
    }
}
