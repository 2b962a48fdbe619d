using Tennis.Game.Match;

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

    static OnlineAutoplay() => Platform.SingletonRegistry.Add(() => { rematches = 0; leaveAfterPoints = -1; answerDelay = 1f; missChance = 0.2f; });

    /// <summary>Chance that a stroke is aimed long, out of the court: two faultless players would rally for ever.</summary>
    public static float missChance = 0.2f;

    public MultiplayerMatchController match = null!;
    private bool _aimSet;
    private float _since = -1f;
    private float _opening;

    private Players.SwipeBot? _bot;
    private object? _plan;

    private void SetAim()
    {
        _bot = World.FindObjectOfType<Players.SwipeBot>();
        if (_bot == null) return;
        _aimSet = true;
        var opponent = match.remotePlayer;
        _bot.aim = () => new Vector2((opponent.transform.position.X > 0f ? -0.8f : 0.8f) * GameRandom.Range(0.4f, 1f), GameRandom.Range(0.55f, 0.85f));
    }

    /// <summary>Each ball to return: now and then the swing comes far too late, and the point is lost.</summary>
    private void RollTiming()
    {
        if (_bot == null || ReferenceEquals(match.human.shotParams, _plan)) return;
        _plan = match.human.shotParams;
        if (_plan != null) _bot.earliness = GameRandom.value < missChance ? -0.35f : 0f;
    }

    protected override void Update()
    {
        if (match == null) return;
        if (!_aimSet) SetAim();
        RollTiming();
        if (!match.gameStarted)
        {
            // The opening panel: the side that starts closes it after a moment.
            _opening += Time.unscaledDeltaTime;
            if (_opening >= 2f * answerDelay && MatchController.InitParameters.serverTag == 0) match.OnVs();
            return;
        }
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
