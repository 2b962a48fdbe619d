using Tennis.Game.Persistence;

namespace Tennis.Game.Progression;

/// <summary>
/// A saved set of item keys. The record is loaded when the set is created; a missing or unreadable file gives an
/// empty set, which is saved at once. Every addition is saved.
/// </summary>
public sealed class OwnedItems
{
    public OwnedItemsDAO ownedItems;

    public string OwnedItemsFilename { get; }

    public OwnedItems(string filename)
    {
        OwnedItemsFilename = filename;
        if (ProtoIO.LoadFromFileCloudSync(filename, out OwnedItemsDAO? loaded) && loaded != null)
        {
            ownedItems = loaded;
            if (ownedItems.ownedItems == null)
            {
                ownedItems.ownedItems = new List<OwnedItemDAO>();
                Save();
            }
        }
        else
        {
            ownedItems = new OwnedItemsDAO { ownedItems = new List<OwnedItemDAO>() };
            Save();
        }
    }

    private List<OwnedItemDAO> entries => ownedItems.ownedItems ??= new List<OwnedItemDAO>();

    /// <summary>Whether a key is owned; keys compare exactly, case and all.</summary>
    public bool isOwned(string? name) => name != null && entries.Exists(e => e != null && e.name == name);

    /// <summary>Owns a key and saves. A key already owned, or an empty one, changes nothing.</summary>
    public void addToOwned(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            Log.Warning("An item without a key cannot be owned");
            return;
        }
        if (isOwned(name)) return;
        entries.Add(new OwnedItemDAO { name = name });
        Save();
    }

    public bool Save() => ProtoIO.SaveToFileCloudSync(OwnedItemsFilename, ownedItems);

    /// <summary>Merges the keys of a conflicting cloud copy into this set and settles the conflict.</summary>
    public void ResolvePotentialConflictsWithCloudData() => conflictStore.ResolveConflict();

    /// <summary>This set's part in the game's cloud conflict resolution: cloud keys not owned here are added.</summary>
    public ICloudConflictStore conflictStore
        => new CloudConflictStore<OwnedItemsDAO>(OwnedItemsFilename, () => ownedItems, m => ownedItems = m,
            StoreMerges.OwnedItemsCloudEmpty, (local, cloud) => StoreMerges.OwnedItems(local, cloud, AddMerged));

    private void AddMerged(string? name)
    {
        if (!string.IsNullOrEmpty(name) && !isOwned(name)) entries.Add(new OwnedItemDAO { name = name });
    }
}
