namespace Tennis.Game.Persistence;

/// <summary>The player's profile, stored in "player.bytes". Every field starts absent (zero, false).</summary>
public sealed class PlayerModel
{
    public bool shownTutorial;
    public bool playerRatedApp;
    public int coinCount;
    public bool shownMainMenuTutorial;
    public int score;
    public int leagueGamesPlayed;
    public int arcadeGamesPlayed;
    public bool playerLikedFacebookPage;
    /// <summary>The in-game currency, shown to the player as "balls".</summary>
    public int coins;
    public bool starsForCoinsTipShown;
    /// <summary>Ticks (UTC).</summary>
    public long creationTime;
    public int usedShoe;
    public int usedRacket;
    public int numBalls;
    public long lastBallsDelivery;
    public bool leagueTutorialShown;
    public bool spinTutorialShown;
    public bool multiplayerMatchPlayed;
    public int multiplayerWins;
    public int multiplayerLoses;
    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public long timeStartedCollectingPoints;
    public long countryPoints;
    public long rankingsScore;
    public long competitionStart;
    public long competitionEnd;
    public int usedCourt;
    public int usedLook;
    public int usedCameraView;
    /// <summary>One bit per achievement (bit i for achievement i) whose reward is in <see cref="coins"/>: kept with the balls, so a reward is never paid twice.</summary>
    public int achivementsPaid;
    /// <summary>An online match was started and its result is not in yet; a start that finds it counts the loss.</summary>
    public bool onlineMatchInProgress;
    /// <summary>The online rating; 0 in a profile that never played a rated match (read as the start rating).</summary>
    public int onlineRating;
}
