using Tennis.Game.Persistence;

namespace Tennis.Game.Multiplayer;

/// <summary>
/// The online rating of a profile, Elo-style: everyone starts at 1000; after each online match (forfeits included)
/// the winner takes from the loser K × (1 − the winner's expected score) points, rounded. Both sides work it out
/// from the same two ratings, so they move by the same amount in opposite directions.
/// </summary>
public static class OnlineRating
{
    public const int Start = 1000;
    public const int K = 32;
    /// <summary>No rating falls below this (a long losing run stops taking points somewhere).</summary>
    public const int Floor = 100;

    /// <summary>The profile's rating; a profile that never played a rated match (an old save) has the start rating.</summary>
    public static int Of(PlayerModel profile) => profile.onlineRating > 0 ? profile.onlineRating : Start;

    /// <summary>The chance that <paramref name="rating"/> beats <paramref name="opponent"/>.</summary>
    public static double Expected(int rating, int opponent) => 1.0 / (1.0 + Math.Pow(10.0, (opponent - rating) / 400.0));

    /// <summary>Points the winner of a match between the two takes from the loser.</summary>
    public static int Stake(int winner, int loser) => (int)Math.Round(K * (1.0 - Expected(winner, loser)), MidpointRounding.AwayFromZero);

    /// <summary>How <paramref name="rating"/> moves for a win or a loss against <paramref name="opponent"/>.</summary>
    public static int Change(int rating, int opponent, bool won) => won ? Stake(rating, opponent) : -Stake(opponent, rating);

    /// <summary>Applies a finished match to the profile and answers the change (the caller saves).</summary>
    public static int Apply(PlayerModel profile, int opponent, bool won)
    {
        int before = Of(profile);
        int after = Math.Max(Floor, before + Change(before, Math.Max(Floor, opponent), won));
        profile.onlineRating = after;
        return after - before;
    }
}
