namespace Tennis.Game.Match;

/// <summary>The kinds of match the screens can start.</summary>
public enum MatchKind
{
    /// <summary>Match parameters filled in by the caller (a rematch, a tutorial restart).</summary>
    Prepared,
    SplitScreen,
    Career,
    Tournament,
    League,
    Multiplayer,
}

/// <summary>
/// One request to start a match: its kind, what it is played against (the prepared match parameters, the career
/// opponent, the tournament, the league member or the online opponent's details; nothing for split screen) and
/// whether the tutorial is played first.
/// </summary>
public sealed record MatchRequest(MatchKind kind, object? subject, bool tutorialFirst = false);

/// <summary>
/// Turns a request into the match scene's parameters. The match controller's side implements it; until a kind is
/// built, <see cref="Refusal"/> says so and nothing is loaded.
/// </summary>
public interface IMatchStarter
{
    /// <summary>Null when this kind of match can be started; otherwise why not, in words for the player.</summary>
    string? Refusal(MatchKind kind);

    /// <summary>Fills the match parameters for <paramref name="request"/> and makes them the current ones.</summary>
    void MakeCurrent(MatchRequest request);
}

/// <summary>The starter while no match mode is built: every kind is refused with its name.</summary>
public sealed class NoMatchesBuilt : IMatchStarter
{
    public string? Refusal(MatchKind kind) => DisplayName(kind) + " matches are not available in this version yet.";

    public void MakeCurrent(MatchRequest request)
        => throw new InvalidOperationException(Refusal(request.kind));

    public static string DisplayName(MatchKind kind) => kind switch
    {
        MatchKind.SplitScreen => "Two-player",
        MatchKind.Multiplayer => "Online",
        MatchKind.Prepared => "Quick",
        _ => kind.ToString(),
    };
}
