using Tennis.Game.Platform;

namespace Tennis.Game.Persistence;

/// <summary>
/// Drives the folder cloud store from the frame loop: sends local saves shortly after they happen and looks at the
/// cloud folder every few seconds of real time, so its notifications arrive on the main thread like any other.
/// </summary>
public sealed class CloudSyncPump : BehaviourSingleton<CloudSyncPump>
{
    private FolderCloudStore? _store;
    private float _sincePoll;
    private float _sinceLocalChange;

    public static void Attach(FolderCloudStore store)
    {
        if (store.cloudDirectory == null) return;
        var pump = instance;
        if (pump != null) pump._store = store;
    }

    protected override void Update()
    {
        if (_store == null) return;
        float dt = Time.unscaledDeltaTime;
        _sincePoll += dt;
        _sinceLocalChange = _store.hasLocalChanges ? _sinceLocalChange + dt : 0f;
        bool sendNow = _store.hasLocalChanges && _sinceLocalChange >= CloudSyncSettings.uploadDelaySeconds;
        if (!sendNow && _sincePoll < CloudSyncSettings.pollSeconds) return;
        _sincePoll = 0f;
        _sinceLocalChange = 0f;
        _store.wsSynchronize();
    }
}
