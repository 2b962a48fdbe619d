namespace Tennis.Game.Match;

/// <summary>Turns the screens' match requests into match parameters: split screen and prepared matches itself, the other kinds through their registered <see cref="MatchModes"/>.</summary>
public sealed class MatchStarter : IMatchStarter
{
    private readonly IMatchStarter _unbuilt = new NoMatchesBuilt();

    public string? Refusal(MatchKind kind)
        => kind is MatchKind.SplitScreen or MatchKind.Prepared || MatchModes.For(kind) != null ? null : _unbuilt.Refusal(kind);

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
                var mode = MatchModes.For(request.kind)
                    ?? throw new InvalidOperationException(Refusal(request.kind) ?? "That match cannot be started.");
                p = mode.Prepare(request);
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
