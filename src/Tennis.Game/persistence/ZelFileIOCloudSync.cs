using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>Chooses the file access used for saving. The base has no cloud: one access for everything, never a conflict.</summary>
public class ZelFileIOCloudSync
{
    private static ZelFileIOCloudSync? _instance;
    static ZelFileIOCloudSync() => SingletonRegistry.Add(() => _instance = null);

    /// <summary>Chosen on first use by the cloud-sync setting, and kept for the whole run.</summary>
    public static ZelFileIOCloudSync instance => _instance ??= Create();

    public static bool isCloudSyncNotification(string? message)
        => message == CloudSyncNotifications.NewData || message == CloudSyncNotifications.DataUploaded;

    public virtual ZelFileIO GetDefaultFileIO() => ZelFileIO.instance;

    public virtual ZelFileIO GetCloudFileIO() => ZelFileIO.instance;

    public virtual bool isInConflict(string name) => false;

    public virtual void synchronize() { }

    private static ZelFileIOCloudSync Create()
    {
        if (!CloudSyncSettings.useCloudSync) return new ZelFileIOCloudSync();
        return new ZelWhisperSyncFileIOSync(FolderCloudStore.FromSettings());
    }
}

/// <summary>Saving through the cloud store: ordinary saves go to the local side, resolutions through the cloud side.</summary>
public class ZelWhisperSyncFileIOSync : ZelFileIOCloudSync
{
    public readonly ZelWhisperSyncFileIO local;
    public readonly ZelWhisperSyncFileIO cloud;
    private readonly IZelCloudStore _store;

    public ZelWhisperSyncFileIOSync(IZelCloudStore store)
    {
        _store = store;
        local = new ZelWhisperSyncFileIO(true, store);
        cloud = new ZelWhisperSyncFileIO(false, store);
    }

    public IZelCloudStore store => _store;

    public override ZelFileIO GetDefaultFileIO() => local;

    public override ZelFileIO GetCloudFileIO() => cloud;

    public override bool isInConflict(string name) => _store.wsIsInConflict(name);

    public override void synchronize() => _store.wsSynchronize();
}
