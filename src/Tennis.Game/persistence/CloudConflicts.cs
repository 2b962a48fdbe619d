using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>The stores that merge cloud conflicts, in the order they are resolved.</summary>
public enum CloudStoreKind
{
    Profile,
    OwnedItems,
    Career,
    League,
    TournamentMedals,
    Achievements,
}

/// <summary>One store's part in conflict resolution.</summary>
public interface ICloudConflictStore
{
    string fileName { get; }

    /// <summary>Merges the cloud copy into the record in memory and writes the resolution. True when it did.</summary>
    bool ResolveConflict();
}

/// <summary>
/// A store's conflict handling: when its file is in conflict, the cloud copy is loaded through the cloud side, merged
/// into the record in memory, and the merged record is written back through the cloud side, which settles the conflict.
/// A cloud copy that cannot be read, or holds nothing worth merging, leaves the conflict for the next notification.
/// </summary>
public sealed class CloudConflictStore<T> : ICloudConflictStore where T : class, new()
{
    private readonly Func<T?> _local;
    private readonly Action<T> _setLocal;
    private readonly Func<T, bool> _cloudHasNothing;
    private readonly Func<T?, T, T?> _merge;

    public CloudConflictStore(string fileName, Func<T?> local, Action<T> setLocal, Func<T, bool> cloudHasNothing, Func<T?, T, T?> merge)
    {
        this.fileName = fileName;
        _local = local;
        _setLocal = setLocal;
        _cloudHasNothing = cloudHasNothing;
        _merge = merge;
    }

    public string fileName { get; }

    public bool ResolveConflict()
    {
        var sync = ZelFileIOCloudSync.instance;
        if (!sync.isInConflict(fileName)) return false;
        if (!ProtoIO.LoadFromFile(fileName, sync.GetCloudFileIO(), out T? cloud) || cloud == null) return false;
        var before = _local();
        // A cloud copy with nothing to merge (an empty inventory from a new install, say) settles the conflict in
        // favour of the local record, which is sent back; left open, it would stop this store's uploads for good.
        var merged = _cloudHasNothing(cloud) ? before : _merge(before, cloud);
        // The owner takes the merged record even when the merge changed it in place, so whatever it keeps beside
        // the record (a lookup by name, say) is rebuilt from it at once.
        if (merged != null) _setLocal(merged);
        Log.Info("Resolved cloud conflict of " + fileName);
        return ProtoIO.SaveToFile(fileName, sync.GetCloudFileIO(), merged);
    }
}

/// <summary>
/// The stores taking part in conflict resolution. Each owner registers its store once its record is in memory;
/// resolution then visits them in the fixed order of <see cref="CloudStoreKind"/>.
/// </summary>
public static class CloudConflicts
{
    /// <summary>The files the game merges; every other cloud value is settled by the cloud store on its own.</summary>
    public static IReadOnlyDictionary<CloudStoreKind, string> FileNames => StoreFiles.Merged;

    private static readonly SortedDictionary<CloudStoreKind, ICloudConflictStore> Registered = new();
    static CloudConflicts() => SingletonRegistry.Add(Registered.Clear);

    public static bool IsMergedStore(string name) => FileNames.Values.Contains(name);

    /// <summary>Registers (or replaces) a store; a conflict already waiting for it is resolved at once.</summary>
    public static void Register(CloudStoreKind kind, ICloudConflictStore store)
    {
        Registered[kind] = store;
        store.ResolveConflict();
    }

    public static void ResolveAll()
    {
        foreach (var store in Registered.Values.ToList()) store.ResolveConflict();
    }

    public static CloudConflictStore<PlayerModel> Profile(Func<PlayerModel?> local, Action<PlayerModel> setLocal)
        => new(FileNames[CloudStoreKind.Profile], local, setLocal, _ => false, StoreMerges.Profile);

    public static CloudConflictStore<OwnedItemsDAO> OwnedItems(Func<OwnedItemsDAO?> local, Action<OwnedItemsDAO> setLocal, Action<string?>? add = null)
        => new(FileNames[CloudStoreKind.OwnedItems], local, setLocal, StoreMerges.OwnedItemsCloudEmpty, (l, c) => StoreMerges.OwnedItems(l, c, add));

    public static CloudConflictStore<CarrerDAO> Career(Func<CarrerDAO?> local, Action<CarrerDAO> setLocal)
        => new(FileNames[CloudStoreKind.Career], local, setLocal, StoreMerges.CareerCloudEmpty, StoreMerges.Career);

    public static CloudConflictStore<LeagueDAO> League(Func<LeagueDAO?> local, Action<LeagueDAO> setLocal)
        => new(FileNames[CloudStoreKind.League], local, setLocal, StoreMerges.LeagueCloudEmpty, StoreMerges.League);

    public static CloudConflictStore<TournamentScoreDAO> TournamentMedals(Func<TournamentScoreDAO?> local, Action<TournamentScoreDAO> setLocal)
        => new(FileNames[CloudStoreKind.TournamentMedals], local, setLocal, StoreMerges.TournamentMedalsCloudEmpty, StoreMerges.TournamentMedals);

    public static CloudConflictStore<AchivementsDAO> Achievements(Func<AchivementsDAO?> local, Action<AchivementsDAO> setLocal)
        => new(FileNames[CloudStoreKind.Achievements], local, setLocal, StoreMerges.AchievementsCloudEmpty, StoreMerges.Achievements);
}
