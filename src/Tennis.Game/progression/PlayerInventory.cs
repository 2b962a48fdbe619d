using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// What the player owns from the shop, kept in "playerInventory.bytes". The first item of every kind is owned
/// from the start without being stored. Buying here takes no balls: the profile pays first.
/// </summary>
public sealed class PlayerInventory : SingletonInit<PlayerInventory>
{
    public const string InventoryFilename = StoreFiles.OwnedItems;

    public OwnedItems owned = null!;

    public override void Init()
    {
        owned = new OwnedItems(InventoryFilename);
        CloudConflicts.Register(CloudStoreKind.OwnedItems, owned.conflictStore);
    }

    public void buyItem(IPlayerItem item) => owned.addToOwned(item.id);

    public bool isOwned(IPlayerItem item) => item.index == 0 || owned.isOwned(item.id);

    public void ResolvePotentialConflictsWithCloudData() => owned.ResolvePotentialConflictsWithCloudData();
}
