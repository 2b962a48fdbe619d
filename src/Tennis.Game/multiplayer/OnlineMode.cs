using Tennis.Game.Match;
using Tennis.Game.Physics;
using Tennis.Game.Progression;

namespace Tennis.Game.Multiplayer;

/// <summary>
/// Online matches as a mode of play: the lobby's details of the opponent become the match parameters, and the
/// match scene gets an online controller beside the offline one.
/// </summary>
public sealed class OnlineMode : IMatchMode
{
    /// <summary>Games that win the one set of an online match.</summary>
    public const int DefaultGamesInSet = 3;

    /// <summary>Games per set of the online matches this run starts (both players must agree; scripted runs shorten it).</summary>
    public static int gamesInSet = DefaultGamesInSet;
    /// <summary>The name to play under for this run; absent: the career profile's name.</summary>
    public static string? playerName;
    /// <summary>How much faster than normal online matches run (scripted runs and tests; both players must agree).</summary>
    public static float speed = 1f;
    /// <summary>The fastest that scripted runs may play.</summary>
    public const float MaxSpeed = 20f;

    static OnlineMode() => Platform.SingletonRegistry.Add(() => { gamesInSet = DefaultGamesInSet; playerName = null; speed = 1f; });

    public MatchKind kind => MatchKind.Multiplayer;
    public MatchController.GameMode gameMode => MatchController.GameMode.Multiplayer;

    /// <summary>The name this player shows to the opponent.</summary>
    public static string MyName() => string.IsNullOrWhiteSpace(playerName) ? CareerBackend.instance.Name() : playerName!.Trim();

    public MatchController.MatchParameters Prepare(MatchRequest request) => request.subject is MatchController.MatchParameters.MultiplayerParams mp
        ? ParametersFor(mp)
        : throw new InvalidOperationException("An online match needs the opponent's details.");

    public static MatchController.MatchParameters ParametersFor(MatchController.MatchParameters.MultiplayerParams mp)
    {
        var p = MatchController.MatchParameters.CreateDefault();
        p.gameMode = MatchController.GameMode.Multiplayer;
        p.multiplayerParams = mp;
        p.serverTag = mp.serverTag;
        p.numGamesInSet = Math.Max(1, gamesInSet);
        p.numSetsInMatch = 1;
        p.player1Name = MyName();
        p.player1Flag = CareerBackend.instance.Flag();
        p.player2Name = string.IsNullOrEmpty(mp.opponentName) ? "Opponent" : mp.opponentName;
        p.player2Flag = mp.opponentFlag;
        p.opponentShoeIndex = mp.shoeIndex;
        p.opponentRacketIndex = mp.racketIndex;
        return p;
    }

    public MatchController BuildController(Table table, CameraController camera, IMatchDisplay hud)
        => MatchSetup.PrepareController<MultiplayerMatchController>(table, c =>
        {
            c.hudView = hud;
            c.cameraController = camera;
            c.characterTemplate = MatchSetup.Character;
        });
}
