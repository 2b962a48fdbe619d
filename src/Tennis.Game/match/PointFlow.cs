using Tennis.Game.Platform;
using Tennis.Game.Players;

namespace Tennis.Game.Match;

/// <summary>
/// What happens once a point is won, the same for every match controller: the score (the point, then the game
/// and the set it may win), the crowd, the text of the score, "Out" or "Ace", the call of the score, the event
/// text ("Match Point for Ana") and the next server. The computer-against-computer match plays only the score;
/// the shown matches play it all. The online match adds its own steps through the hooks.
/// </summary>
public sealed class PointFlow
{
    /// <summary>What the point won beyond itself; <see cref="setWinner"/> is -1 unless it won a set.</summary>
    public readonly record struct Won(bool game, bool set, int setWinner);

    /// <summary>Counts the point, and the game and the set it may win, in that order; <paramref name="beforeSet"/> sees the set's games before they are cleared.</summary>
    public static Won Score(TableTennisScores score, int winnerTag, Action? beforeSet = null)
    {
        score.AwardPointTo(winnerTag);
        bool game = score.isGameWon();
        if (game) score.AwardGameTo(score.LeaderTag());
        bool set = score.isSetWon();
        int setWinner = -1;
        if (set)
        {
            beforeSet?.Invoke();
            // The set goes to whoever led on games before the award clears them.
            setWinner = score.GamesLeaderTag();
            score.AwardSetTo(setWinner);
        }
        return new Won(game, set, setWinner);
    }

    /// <summary>"Match Point for Ana", "Break Point for You": reads well with any name, the default "You" included.</summary>
    public static string PointText(string kind, string name) => Zel.HasText(name) ? kind + " for " + name : kind;

    private readonly MatchController _match;
    private readonly IMatchDisplay _hud;
    private readonly Func<int, string> _nameOf;
    private readonly Action _matchWon;

    /// <summary>Whether the flow still runs at each of its steps (the online match stops it once the player has left).</summary>
    public Func<bool> goesOn = () => true;
    /// <summary>Runs after the score's text is worked out, before "Out" or "Ace" (the online match offers its chat phrases here).</summary>
    public Action? afterScore;
    /// <summary>Runs just before the next serve (the online match ends its announcing here).</summary>
    public Action? beforeServe;
    /// <summary>Volume of the call of the score.</summary>
    public float callVolume = 0.9f;

    public PointFlow(MatchController match, IMatchDisplay hud, Func<int, string> nameOf, Action matchWon)
    {
        _match = match;
        _hud = hud;
        _nameOf = nameOf;
        _matchWon = matchWon;
    }

    /// <summary>
    /// Shows the point the score has counted: the crowd cheers, "Out" or "Ace" when it was one, then the call and
    /// the score's text, then either the match's end or the next server's name (when the serve changes hands),
    /// the event text and the serve.
    /// </summary>
    public void Show(PlayerBase server, MatchController.FaultReason fault, Won won)
    {
        var score = _match.score;
        _match.ChangeCrowdIntensity(_match.normalCrowdLevel, 6f);
        _match.PlaySound(_match.cheerGood, 0.25f);

        var (s1, s2) = _hud.ScoreStringForPoints(server.playerTag, score);
        string text = s1 == s2 && (score.scores[0] > 2 || score.scores[1] > 2) && !score.isTiebreakSet() ? s1 : s1 + ":" + s2;
        if (won.set) text = "Sets " + score.sets[0] + " : " + score.sets[1];
        else if (won.game) text = score.isTiebreakSet() ? "Tiebreak" : "Games " + score.games[0] + ":" + score.games[1];
        afterScore?.Invoke();

        if (fault == MatchController.FaultReason.Out)
        {
            _match.PlaySound(_hud.outAudio, 0.17f);
            _hud.showText("Out", () => Call(server, text, won));
        }
        else if (fault == MatchController.FaultReason.PointWon && _match.ball.isInServe)
            _hud.showText("Ace", () => Call(server, text, won));
        else Call(server, text, won);
    }

    private void Call(PlayerBase server, string text, Won won)
    {
        if (!goesOn()) return;
        var score = _match.score;
        int serverTag = server.playerTag, receiverTag = 1 - serverTag;
        bool matchWon = score.isMatchWon();
        AudioClip? sound = matchWon ? _hud.matchAudio
            : won.set ? _hud.setAudio
            : won.game ? _hud.gameAudio
            : !score.isTiebreakSet() ? _hud.ScoreAudio(score.scores[serverTag], score.scores[receiverTag])
            : null;
        string? eventText =
            score.isMatchPoint(0) ? PointText("Match Point", _nameOf(0))
            : score.isSetPoint(0) ? PointText("Set Point", _nameOf(0))
            : score.isMatchPoint(1) ? PointText("Match Point", _nameOf(1))
            : score.isSetPoint(1) ? PointText("Set Point", _nameOf(1))
            : score.isGamePoint(receiverTag) ? PointText("Break Point", _nameOf(receiverTag))
            : score.isGamePoint(serverTag) ? PointText("Game Point", _nameOf(serverTag))
            : null;

        // The ball on the score bar goes to the next server with the game's score, not with the serve seconds later.
        var next = score.ShouldSwitchServePlayer() ? _match.OtherPlayer(server) : server;
        if (!matchWon && next != server) _hud.UpdateServe(next.playerTag);

        _match.PlaySound(sound, callVolume);
        _hud.showText(text, () =>
        {
            if (!goesOn()) return;
            if (matchWon) { _matchWon(); return; }
            void Serve()
            {
                beforeServe?.Invoke();
                if (goesOn()) _match.StartServe(next);
            }
            void EventThenServe()
            {
                if (eventText != null) _hud.showText(eventText, Serve);
                else Serve();
            }
            if (next != server) _hud.showText("Serving " + _nameOf(next.playerTag), EventThenServe);
            else EventThenServe();
        });
    }
}
