using System.Text;
using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>
/// The desktop's cloud store: each value is a text file, locally in the game's internal directory and in the cloud
/// in a shared folder (for example one a file-sync tool keeps equal between machines).
///
/// Synchronising compares each side with the digests of the last agreement. A change on one side only is copied to
/// the other; changes on both sides raise a conflict, which the game merges and settles with a resolving write.
/// A cloud change to a value this run has already loaded is also offered as a conflict rather than copied over it,
/// since the game keeps its records in memory and would otherwise overwrite the newer data with its next save.
/// Without a cloud folder the store keeps its values locally and never reports a conflict.
/// </summary>
public sealed class FolderCloudStore : IZelCloudStore
{
    /// <summary>Cloud values larger than this are not ours and are left alone.</summary>
    private const long MaxValueBytes = 32L * 1024 * 1024;

    private readonly Func<string> _localDirectory;
    private readonly string? _cloudDirectory;
    private readonly HashSet<string> _heldInMemory = new(StringComparer.Ordinal);
    private CloudSyncState? _state;
    private bool _newDataPending;
    private bool _uploadPending;

    public FolderCloudStore(Func<string> localDirectory, string? cloudDirectory)
    {
        _localDirectory = localDirectory;
        _cloudDirectory = string.IsNullOrWhiteSpace(cloudDirectory) ? null : Path.GetFullPath(cloudDirectory);
    }

    /// <summary>A store over the internal directory and the configured cloud folder, brought up to date before first use.</summary>
    public static FolderCloudStore FromSettings()
    {
        var store = new FolderCloudStore(ZelFileIOLocal.InternalDirectory, CloudSyncSettings.cloudFolder);
        // Take in what other installs left before any store loads, so a new install starts from their progress.
        // Nothing is loaded yet, so there is nobody to notify.
        store.Synchronize();
        CloudSyncPump.Attach(store);
        return store;
    }

    public string? cloudDirectory => _cloudDirectory;

    /// <summary>A local save is waiting to be sent to the cloud folder.</summary>
    public bool hasLocalChanges { get; private set; }

    public void wsSetString(string name, string data, bool markResolved)
    {
        var localBefore = ReadLocal(name); // also refuses a name that is not a plain file name
        var entry = State.For(name);
        WriteLocal(name, data);
        _heldInMemory.Add(name);
        if (markResolved && entry.conflict != null) Resolve(name, entry, data, localBefore);
        else hasLocalChanges = true;
        SaveState();
    }

    public string? wsGetString(string name)
    {
        _heldInMemory.Add(name);
        return ReadLocal(name);
    }

    public string? wsGetCloudString(string name)
    {
        if (!SaveFileNames.IsValid(name)) return null;
        var entry = State.entries.GetValueOrDefault(name);
        return entry?.conflict ?? ReadCloud(name);
    }

    /// <summary>The local file's bytes exactly as they are on disk, so an unreadable one can be kept aside unaltered.</summary>
    public byte[]? wsGetLocalBytes(string name)
    {
        var path = LocalPath(name);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public bool wsIsSet(string name) => SaveFileNames.IsValid(name) && File.Exists(LocalPath(name));

    public bool wsIsInConflict(string name) => State.entries.GetValueOrDefault(name)?.conflict != null;

    public void wsSynchronize()
    {
        var (newData, uploaded) = Synchronize();
        if (newData) CloudSyncNotifications.Broadcast(CloudSyncNotifications.NewData);
        if (uploaded) CloudSyncNotifications.Broadcast(CloudSyncNotifications.DataUploaded);
    }

    /// <summary>One exchange with the cloud folder. Answers whether new data arrived and whether anything was sent.</summary>
    public (bool newData, bool uploaded) Synchronize()
    {
        bool newData = _newDataPending, uploaded = _uploadPending;
        _newDataPending = _uploadPending = false;
        hasLocalChanges = false;
        if (_cloudDirectory == null) return (newData, uploaded);
        try
        {
            Directory.CreateDirectory(_cloudDirectory);
            foreach (var name in KnownNames())
            {
                try
                {
                    var outcome = SynchronizeOne(name, State.For(name));
                    newData |= outcome == Outcome.NewData;
                    uploaded |= outcome == Outcome.Uploaded;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("Cloud sync of " + name + " failed: " + e.Message);
                }
            }
            SaveState();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cloud folder " + _cloudDirectory + " not reachable: " + e.Message);
        }
        return (newData, uploaded);
    }

    private enum Outcome { Nothing, NewData, Uploaded }

    private Outcome SynchronizeOne(string name, CloudSyncState.Entry entry)
    {
        var local = ReadLocal(name);
        var cloud = ReadCloud(name);
        if (cloud != null && cloud != local && cloud != entry.conflict && !CanTakeIn(name, cloud, local))
        {
            // A sync tool's empty placeholder or a damaged value: never applied, never merged. It is kept aside in
            // the cloud folder, and the local record stands and goes up again. A file the game has no record for
            // is not ours to move.
            if (!StoreFiles.IsKnown(name)) return Outcome.Nothing;
            KeepCloudAside(name);
            cloud = null;
            if (entry.conflict != null) return Outcome.Nothing;
            if (local == null) return Outcome.Nothing;
            return Upload(name, entry, local);
        }
        if (local != null && cloud != null && local != cloud && entry.conflict == null && !_heldInMemory.Contains(name)
            && StoreFiles.IsKnown(name) && !Decodes(name, local))
        {
            // A damaged local file with a good copy in the cloud: the damaged one is kept aside, the good one taken.
            KeepLocalAside(name);
            return Download(name, entry, cloud);
        }
        if (entry.conflict != null)
        {
            // Still waiting for the game to merge; keep the newest cloud value for it.
            if (cloud == null || cloud == entry.conflict) return Outcome.Nothing;
            entry.conflict = cloud;
            return Outcome.NewData;
        }
        if (local == cloud)
        {
            entry.lastLocal = entry.lastCloud = CloudSyncState.Digest(local);
            return Outcome.Nothing;
        }
        if (cloud == null) return Upload(name, entry, local!);
        if (local == null) return Download(name, entry, cloud);

        bool localChanged = CloudSyncState.Digest(local) != entry.lastLocal;
        bool cloudChanged = CloudSyncState.Digest(cloud) != entry.lastCloud;
        if (!CloudConflicts.IsMergedStore(name)) return SettleUnmerged(name, entry, local, cloud, localChanged, cloudChanged);
        if (localChanged && cloudChanged) return Conflict(entry, cloud, localUnchanged: false);
        if (localChanged) return Upload(name, entry, local);
        if (cloudChanged)
            return _heldInMemory.Contains(name) ? Conflict(entry, cloud, localUnchanged: true) : Download(name, entry, cloud);
        return Outcome.Nothing;
    }

    /// <summary>
    /// Values the game never merges (the tournament brackets) must not sit in conflict for ever: this install's own
    /// change wins, a cloud change is taken while the value is not in memory, and otherwise waits for the next save.
    /// </summary>
    private Outcome SettleUnmerged(string name, CloudSyncState.Entry entry, string local, string cloud, bool localChanged, bool cloudChanged)
    {
        if (localChanged) return Upload(name, entry, local);
        if (!cloudChanged) return Outcome.Nothing;
        if (!_heldInMemory.Contains(name)) return Download(name, entry, cloud);
        entry.lastCloud = CloudSyncState.Digest(cloud);
        return Outcome.Nothing;
    }

    private void Resolve(string name, CloudSyncState.Entry entry, string data, string? localBefore)
    {
        var cloudNow = ReadCloud(name);
        if (cloudNow != null && cloudNow != entry.conflict && StoreFiles.IsKnown(name) && !CanTakeIn(name, cloudNow, localBefore))
        {
            KeepCloudAside(name);
            cloudNow = null;
        }
        if (cloudNow != null && cloudNow != entry.conflict)
        {
            // The cloud moved on while the game merged: offer the newer value instead of overwriting it.
            entry.conflict = cloudNow;
            _newDataPending = true;
            return;
        }
        var snapshot = entry.conflict;
        entry.conflict = null;
        if (entry.conflictLocalUnchanged && data == localBefore)
        {
            // The cloud brought nothing this side lacked; sending our copy back would only make the other
            // installs merge again. Both sides now count as agreed.
            entry.lastLocal = CloudSyncState.Digest(data);
            entry.lastCloud = CloudSyncState.Digest(snapshot);
            entry.conflictLocalUnchanged = false;
            return;
        }
        entry.conflictLocalUnchanged = false;
        WriteCloud(name, data);
        entry.lastLocal = entry.lastCloud = CloudSyncState.Digest(data);
        _uploadPending = true;
    }

    private Outcome Upload(string name, CloudSyncState.Entry entry, string local)
    {
        // A damaged local file is not sent anywhere: the store keeps it aside when it loads and saves a fresh record.
        if (StoreFiles.IsKnown(name) && !Decodes(name, local)) return Outcome.Nothing;
        WriteCloud(name, local);
        entry.lastLocal = entry.lastCloud = CloudSyncState.Digest(local);
        return Outcome.Uploaded;
    }

    private Outcome Download(string name, CloudSyncState.Entry entry, string cloud)
    {
        WriteLocal(name, cloud);
        entry.lastLocal = entry.lastCloud = CloudSyncState.Digest(cloud);
        return Outcome.NewData;
    }

    private static Outcome Conflict(CloudSyncState.Entry entry, string cloud, bool localUnchanged)
    {
        entry.conflict = cloud;
        entry.conflictLocalUnchanged = localUnchanged;
        return Outcome.NewData;
    }

    /// <summary>
    /// Whether a cloud value may reach this install: it must read as the record its name holds, and an empty value
    /// never stands in for a local record that has something in it.
    /// </summary>
    private static bool CanTakeIn(string name, string cloud, string? local)
        => Decodes(name, cloud) && (cloud.Length > 0 || string.IsNullOrEmpty(local));

    private static bool Decodes(string name, string text)
        => StoreText.FromCloudText(text) is { } bytes && StoreFiles.Decodes(name, bytes);

    /// <summary>Moves a cloud value that will not be taken in aside, byte for byte, under a name no install reads.</summary>
    private void KeepCloudAside(string name)
    {
        var path = SaveFileNames.Combine(_cloudDirectory!, name);
        var aside = SaveFileNames.UnreadableName(name, SaveClock.UtcNow, n => File.Exists(SaveFileNames.Combine(_cloudDirectory!, n)));
        File.Move(path, SaveFileNames.Combine(_cloudDirectory!, aside), overwrite: false);
        Log.Warning("Cloud value " + name + " does not read as a record; kept aside in the cloud folder as " + aside + ", the local record stands");
    }

    private void KeepLocalAside(string name)
    {
        var directory = _localDirectory();
        var aside = SaveFileNames.UnreadableName(name, SaveClock.UtcNow, n => File.Exists(SaveFileNames.Combine(directory, n)));
        File.Move(LocalPath(name), SaveFileNames.Combine(directory, aside), overwrite: false);
        Log.Warning("Unreadable " + name + " kept as " + aside + "; the copy in the cloud folder is taken instead");
    }

    /// <summary>
    /// Every name this install has stored, every store record it holds (also those saved before sync was switched
    /// on, or while it was off), and every value in the cloud folder.
    /// </summary>
    private IEnumerable<string> KnownNames()
    {
        var names = new SortedSet<string>(State.entries.Keys, StringComparer.Ordinal);
        foreach (var name in StoreFiles.All)
            if (File.Exists(LocalPath(name))) names.Add(name);
        foreach (var path in Directory.EnumerateFiles(_cloudDirectory!))
        {
            var name = Path.GetFileName(path);
            if (SaveFileNames.IsValid(name) && !AtomicFile.IsTemporaryName(name) && !name.StartsWith('.') && !SaveFileNames.IsUnreadableName(name)) names.Add(name);
        }
        return names;
    }

    private CloudSyncState State => _state ??= CloudSyncState.Load(StatePath);

    private string StatePath => Path.Combine(_localDirectory(), CloudSyncState.FileName);

    private void SaveState()
    {
        try { State.Save(StatePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Cloud sync state not saved: " + e.Message);
        }
    }

    private string LocalPath(string name) => SaveFileNames.Combine(_localDirectory(), name);

    private string? ReadLocal(string name)
    {
        var path = LocalPath(name);
        // A save written while cloud sync was off holds raw record bytes: it is offered in the cloud's text form.
        return File.Exists(path) ? StoreText.CloudText(File.ReadAllBytes(path)) : null;
    }

    private void WriteLocal(string name, string text) => AtomicFile.WriteAllBytes(LocalPath(name), Encoding.UTF8.GetBytes(text));

    private string? ReadCloud(string name)
    {
        if (_cloudDirectory == null) return null;
        var path = SaveFileNames.Combine(_cloudDirectory, name);
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.Length > MaxValueBytes)
        {
            Log.Warning("Cloud value " + name + " is too large (" + info.Length + " bytes); ignored");
            return null;
        }
        return StoreText.CloudText(File.ReadAllBytes(path));
    }

    private void WriteCloud(string name, string text)
    {
        if (_cloudDirectory == null) return;
        AtomicFile.WriteAllBytes(SaveFileNames.Combine(_cloudDirectory, name), Encoding.UTF8.GetBytes(text));
    }
}
