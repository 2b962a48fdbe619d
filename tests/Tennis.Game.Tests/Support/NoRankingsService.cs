using System.Runtime.CompilerServices;

namespace Tennis.Game.Tests;

/// <summary>
/// Matches played by the tests report their points like a player's would. Unless a test names a service
/// itself, those reports go to a closed loopback port, never to a rankings service running on this machine.
/// </summary>
internal static class NoRankingsService
{
    [ModuleInitializer]
    internal static void PointAway()
    {
        if (Environment.GetEnvironmentVariable("TENNIS_RANKINGS_URL") == null)
            Environment.SetEnvironmentVariable("TENNIS_RANKINGS_URL", "http://127.0.0.1:9");
    }
}
