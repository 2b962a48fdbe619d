using Tennis.Game.Platform;

namespace Tennis.Game.Match;

/// <summary>Turns the screens' match requests into match parameters, for the kinds of match this build has.</summary>
public sealed class MatchStarter : IMatchStarter
{
    private readonly IMatchStarter _unbuilt = new NoMatchesBuilt();

    /// <summary>Kinds that other parts of the game add as they arrive (career, league, tournament, online).</summary>
    public static readonly Dictionary<MatchKind, Func<MatchRequest, MatchController.MatchParameters>> extraKinds = new();
    static MatchStarter() => SingletonRegistry.Add(extraKinds.Clear);

    public string? Refusal(MatchKind kind)
        => kind is MatchKind.SplitScreen or MatchKind.Prepared || extraKinds.ContainsKey(kind) ? null : _unbuilt.Refusal(kind);

    public void MakeCurrent(MatchRequest request)
    {
        MatchController.MatchParameters p;
        switch (request.kind)
        {
            case MatchKind.SplitScreen:
                p = MatchController.MatchParameters.CreateDefault();
                p.SetSplitScreen();
                break;
            case MatchKind.Prepared when request.subject is MatchController.MatchParameters prepared:
                p = prepared;
                break;
            default:
                if (!extraKinds.TryGetValue(request.kind, out var make))
                    throw new InvalidOperationException(Refusal(request.kind) ?? "That match cannot be started.");
                p = make(request);
                break;
        }
        if (request.tutorialFirst) p.SetTutorial();
        MatchController.InitParameters = p;
    }

    /// <summary>A quick match against the computer opponent at <paramref name="opponent"/>, as the command line starts it.</summary>
    public static MatchController.MatchParameters Arcade(int opponent)
    {
        var p = MatchController.MatchParameters.CreateDefault();
        p.SetArcade(opponent);
        return p;
    }
}
