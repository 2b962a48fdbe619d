using Tennis.Game.Progression;

namespace Tennis.Game.Match;

public partial class MatchController
{
    public enum GameMode
    {
        GameModeArcade = 0, GameModeTournament = 1, GameModeCareer = 2, GameModeLeague = 3, SplitScreen = 4, Tutorial = 5, Multiplayer = 6,
    }

    /// <summary>How a point ended.</summary>
    public enum FaultReason { Out = 0, PointWon = 1, Net = 2 }

    /// <summary>Everything a menu screen decides about the match it starts.</summary>
    public sealed class MatchParameters
    {
        /// <summary>The online opponent, as the lobby learnt it.</summary>
        public struct MultiplayerParams
        {
            public string opponentName;
            public int opponentFlag;
            public int serverTag;
            public int shoeIndex;
            public int racketIndex;
            public int score;
            public int multiplayerWins;
            public int lookIndex;
            public int multiplayerLoses;
            public bool multiplayerLosesKnown;
            /// <summary>The opponent's online rating as this side counts it (kept up to date across rematches).</summary>
            public int rating;
        }

        public const int DefaultOpponent = 19;

        /// <summary>The career opponent of a career match (its definition, fee, match length and star thresholds).</summary>
        public object? opponent;
        public GameMode originalGameMode;
        /// <summary>The tournament of a tournament match.</summary>
        public object? tournament;
        public int opponentShoeIndex;
        public int opponentRacketIndex;
        public int serverTag;
        public int player1Score;
        public int player2Score;
        public MultiplayerParams multiplayerParams;
        public int player1Flag;
        public int player2Flag = 3;
        public string player1Name = "You";
        public string player2Name = "AI";
        public GameMode gameMode = GameMode.Tutorial;
        public int numSetsInMatch = 1;
        public int numGamesInSet = 4;
        private int _playerDefIndex = DefaultOpponent;

        private static IOpponentRoster? _roster;

        /// <summary>Where a chosen computer opponent's flag and name come from; the game's set-up names the roster.</summary>
        public static void UseRoster(IOpponentRoster? roster) => _roster = roster;

        public static MatchParameters CreateDefault() => new();

        /// <summary>The computer opponent; setting it also shows that opponent's flag and name.</summary>
        public int playerDefIndex
        {
            get => _playerDefIndex;
            set
            {
                _playerDefIndex = value;
                if (_roster?.Opponent(value) is { } def)
                {
                    player2Flag = def.flag;
                    player2Name = def.name;
                }
            }
        }

        public void SetSplitScreen()
        {
            numGamesInSet = 6;
            gameMode = GameMode.SplitScreen;
            numSetsInMatch = 1;
            player1Name = "Player 1";
            player2Name = "Player 2";
        }

        public void SetTutorial()
        {
            originalGameMode = gameMode;
            gameMode = GameMode.Tutorial;
        }

        /// <summary>A quick match against the computer (the command line's arcade match).</summary>
        public void SetArcade(int opponentIndex)
        {
            gameMode = GameMode.GameModeArcade;
            playerDefIndex = opponentIndex;
        }
    }
}
