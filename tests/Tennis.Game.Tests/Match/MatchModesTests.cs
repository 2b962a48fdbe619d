/*
 * Checks that a kind of match can start only once a mode is registered for it, and that the
 * registered mode decides the parameters the match gets. Both tests work on the shared
 * registrations behind MatchModes, which SingletonRegistry.ResetAll clears, so a mode has to be
 * registered after a reset, not before it.
 */
using Tennis.Game.Match;
using Tennis.Game.Platform;

namespace Tennis.Game.Tests.Match;

public class MatchModesTests : GameTestBase
{
    /// <summary>
    /// Carries a game count chosen by the test, so the count that turns up in InitParameters shows
    /// that this mode prepared the match.
    /// </summary>
    private sealed class LeagueLike(int games) : IMatchMode
    {
        public MatchKind kind => MatchKind.League;
        public MatchController.GameMode gameMode => MatchController.GameMode.GameModeLeague;
        public MatchController.MatchParameters Prepare(MatchRequest request)
        {
            var p = MatchController.MatchParameters.CreateDefault();
            p.gameMode = gameMode;
            p.numGamesInSet = games;
            return p;
        }
    }

    [Fact]
    public void A_kind_is_refused_until_a_mode_registers_it_and_then_starts_through_it()
    {
        SingletonRegistry.ResetAll(); // no mode registered, not even the game's own
        var starter = new MatchStarter();
        Assert.NotNull(starter.Refusal(MatchKind.League));
        Assert.Throws<InvalidOperationException>(() => starter.MakeCurrent(new MatchRequest(MatchKind.League, null)));

        MatchModes.Register(new LeagueLike(games: 3));

        Assert.Null(starter.Refusal(MatchKind.League));
        starter.MakeCurrent(new MatchRequest(MatchKind.League, null));
        Assert.Equal((MatchController.GameMode.GameModeLeague, 3), (MatchController.InitParameters.gameMode, MatchController.InitParameters.numGamesInSet));
        // The lookup by kind and the lookup by game mode must lead to the same registered object.
        Assert.Same(MatchModes.For(MatchKind.League), MatchModes.For(MatchController.GameMode.GameModeLeague));
    }

    [Fact]
    public void Registering_a_kind_again_replaces_the_earlier_mode_and_a_reset_forgets_them_all()
    {
        var first = new LeagueLike(2);
        var second = new LeagueLike(5);
        MatchModes.Register(first);
        MatchModes.Register(second);
        Assert.Same(second, MatchModes.For(MatchKind.League));
        Assert.NotNull(MatchModes.For(MatchKind.Career)); // the game's set-up registers the career

        // The reset drops the career mode too, though the test did not register that one itself.
        SingletonRegistry.ResetAll();
        Assert.Null(MatchModes.For(MatchKind.League));
        Assert.Null(MatchModes.For(MatchKind.Career));
    }
}
