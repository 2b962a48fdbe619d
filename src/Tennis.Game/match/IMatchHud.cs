using Tennis.Game.Players;

namespace Tennis.Game.Match;

/// <summary>
/// The whole display of a match as the match controller drives it: everything the players tell it, plus the
/// opening, the score, the spoken calls, the texts between points and the questions at the end. The match scene
/// builder hands the controller one; the match knows it only through this.
/// </summary>
public interface IMatchDisplay : IMatchHud
{
    /// <summary>The display's place in the scene, for panels that open over it (a mode's result dialog).</summary>
    Transform transform { get; }
    /// <summary>The cameras whose halves of the screen the display draws on.</summary>
    List<IMatchCamera> cameras { get; }

    event Action? onPause;
    event Action? onResume;
    /// <summary>The opening panel was closed: the match can begin.</summary>
    event Action? onVs;

    void Init(MatchController theMatch, string? player1Name, int player1Flag, string? player2Name, int player2Flag);
    void SetCameraSetup(int index);
    /// <summary>Shows the opening panel with <paramref name="text"/> under the two players.</summary>
    void ShowVS(string? text);
    /// <summary>Shows a text across the court, then calls <paramref name="onFinish"/>.</summary>
    void showText(string? text, Action? onFinish = null);
    /// <summary>One text for each player's half of a split screen, then <paramref name="onFinish"/>.</summary>
    void showTextsForPlayers(string? textPlayer1, string? textPlayer2, Action? onFinish = null);
    void UpdateServe(int servingPlayerTag);
    void UpdateScoreBoard(TableTennisScores? scores);
    (string server, string receiver) ScoreStringForPoints(int server, TableTennisScores? scores);

    AudioClip? foulAudio { get; }
    AudioClip? outAudio { get; }
    AudioClip? gameAudio { get; }
    AudioClip? setAudio { get; }
    AudioClip? matchAudio { get; }
    /// <summary>The umpire's call of a score, or null where there is none.</summary>
    AudioClip? ScoreAudio(int pt1, int pt2);

    /// <summary>Asks a yes-or-no question; false when the display has no dialog to ask it with.</summary>
    bool AskYesNo(string header, string text, string yes, string no, Action<bool> answered);
}
