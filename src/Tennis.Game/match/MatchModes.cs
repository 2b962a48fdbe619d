using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Match;

/// <summary>
/// A mode of play beyond the quick match and split screen (the career, the league, tournaments, online matches):
/// how the menus' request becomes a match, and what happens when that match ends or is left.
/// A mode joins the game with <see cref="MatchModes.Register"/> in the game's set-up.
/// </summary>
public interface IMatchMode
{
    /// <summary>The kind of match the menus ask for to start this mode.</summary>
    MatchKind kind { get; }

    /// <summary>The mode the match parameters carry while one of its matches is played.</summary>
    MatchController.GameMode gameMode { get; }

    /// <summary>The match parameters for <paramref name="request"/>; throws when the request's subject does not fit the mode.</summary>
    MatchController.MatchParameters Prepare(MatchRequest request);

    /// <summary>The match is won or lost: record and show the result, then call <paramref name="onComplete"/> to leave for the menu.</summary>
    void MatchDone(GameMatchController match, Action onComplete) => onComplete();

    /// <summary>The player leaves the match before it is over (a tournament counts it as forfeited).</summary>
    void LeftEarly(GameMatchController match) { }

    /// <summary>
    /// A controller of the mode's own, built still asleep beside the offline ones when the match scene is built
    /// for one of its matches; null (the default) plays them with the offline controller.
    /// </summary>
    MatchController? BuildController(Physics.Table table, CameraController camera, IMatchDisplay hud) => null;
}

/// <summary>The one place where the game's modes of play are registered; the match starter and the match controller look them up here.</summary>
public static class MatchModes
{
    private static readonly List<IMatchMode> _modes = new();
    static MatchModes() => SingletonRegistry.Add(() => { lock (_modes) _modes.Clear(); });

    /// <summary>Adds <paramref name="mode"/>, replacing any mode registered before for the same kind or game mode.</summary>
    public static void Register(IMatchMode mode)
    {
        lock (_modes)
        {
            _modes.RemoveAll(m => m.kind == mode.kind || m.gameMode == mode.gameMode);
            _modes.Add(mode);
        }
    }

    /// <summary>The mode the menus start with <paramref name="kind"/>, or null while none is registered.</summary>
    public static IMatchMode? For(MatchKind kind)
    {
        lock (_modes) return _modes.Find(m => m.kind == kind);
    }

    /// <summary>
    /// Runs what a mode records when a match starts, ends or is left as one step: every store it saves lands, or
    /// none does, even when the game is killed between two of the saves (the next start finishes the step).
    /// </summary>
    public static void Record(Action record)
    {
        using (SaveJournal.Begin()) record();
    }

    /// <summary>The match is over: <paramref name="mode"/> records and shows its result, as one step.</summary>
    public static void Done(IMatchMode mode, GameMatchController match, Action onComplete) => Record(() => mode.MatchDone(match, onComplete));

    /// <summary>The player leaves before the end: <paramref name="mode"/> records what that costs, as one step.</summary>
    public static void Left(IMatchMode mode, GameMatchController match) => Record(() => mode.LeftEarly(match));

    /// <summary>The mode whose matches carry <paramref name="gameMode"/>, or null.</summary>
    public static IMatchMode? For(MatchController.GameMode gameMode)
    {
        lock (_modes) return _modes.Find(m => m.gameMode == gameMode);
    }
}
