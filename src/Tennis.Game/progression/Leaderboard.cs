using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>Where a result's score goes: the profile keeps the best, and the platform's leaderboard hears of it.</summary>
public interface ILeaderboard
{
    /// <summary>Keeps the larger of the profile's score and <paramref name="score"/>, saves, and posts the score where a leaderboard is signed in.</summary>
    void submitScore(int score);
}

/// <summary>
/// The leaderboard the career and the league submit their scores to. The social bridge registers itself at the
/// game's set-up; without it the score only reaches the profile.
/// </summary>
public static class Leaderboard
{
    private static ILeaderboard _service = new ProfileOnly();
    static Leaderboard() => SingletonRegistry.Add(() => _service = new ProfileOnly());

    public static void Register(ILeaderboard service) => _service = service;

    public static void Submit(long score) => _service.submitScore((int)Math.Clamp(score, 0, int.MaxValue));

    private sealed class ProfileOnly : ILeaderboard
    {
        public void submitScore(int score)
        {
            var profile = PlayerSettings.instance;
            profile.Model.score = Math.Max(profile.Model.score, score);
            profile.Save();
        }
    }
}
