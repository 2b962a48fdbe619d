namespace Tennis.Game.Multiplayer;

/// <summary>
/// With the game playing itself, also answers an online match's dialogs: a rematch while more matches are
/// wanted, leaving once they are played, "Ok" to an opponent's forfeit; and, for tests, leaves mid-match.
/// </summary>
public sealed class OnlineAutoplay : Component
{
    /// <summary>Rematches to ask for after the first match.</summary>
    public static int rematches;
    /// <summary>Leave the match (a forfeit) once this many points of it are played; negative never.</summary>
    public static int leaveAfterPoints = -1;
    /// <summary>Seconds of real time before a dialog is answered.</summary>
    public static float answerDelay = 1f;

    static OnlineAutoplay() => Platform.SingletonRegistry.Add(() => { rematches = 0; leaveAfterPoints = -1; answerDelay = 1f; });

    public MultiplayerMatchController match = null!;
    private float _since = -1f;

    protected override void Update()
    {
        if (match == null) return;
        var log = OnlineMatchLog.series;
        int played = log.matches.Count > 0 ? log.matches[^1].points.Count : 0;
        if (leaveAfterPoints >= 0 && !match.isGameDone && played >= leaveAfterPoints && !match.shownNotConnected)
        {
            match.PlayerWantsToExit();
            return;
        }
        bool waiting = match.isGameDone || match.shownNotConnected;
        if (!waiting) { _since = -1f; return; }
        if (_since < 0f) _since = Time.unscaledTime;
        if (Time.unscaledTime - _since < answerDelay) return;
        _since = Time.unscaledTime;
        if (match.shownNotConnected) { match.multiplayerDialog.OnYes(); return; }
        bool more = OnlineMatchLog.matchesOver < 1 + rematches && match.opponentRematchStatus != MultiplayerMatchController.RematchStatus.Declined;
        if (more && match.myRematchStatus == MultiplayerMatchController.RematchStatus.Unknown) match.SendRematch();
        else if (!more) match.GoToMain();
    }
}
