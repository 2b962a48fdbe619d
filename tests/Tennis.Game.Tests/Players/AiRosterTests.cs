/*
 * Checks the list of computer opponents as data and as a lookup. The index is clamped to the list,
 * neighbouring entries may not get easier, and choosing an entry fills in the second player's name
 * and flag. The order of the list carries meaning, so a new opponent has to go in at the place
 * that fits its strength.
 */
using Tennis.Game.Match;
using Tennis.Game.Players;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests;

public class AiRosterTests : GameTestBase
{
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(1000, -1)] // the last one
    public void A_definition_index_outside_the_roster_is_clamped(int index, int expected)
    {
        var roster = PlayerDeffinition.instance;
        // The roster's length is not a constant an attribute could hold, so -1 stands for the last
        // entry.
        int want = expected < 0 ? roster.count - 1 : expected;
        Assert.Same(roster.players[want], roster.definitionForIndex(index));
    }

    [Fact]
    public void The_roster_is_a_graded_ladder_of_distinct_opponents()
    {
        var roster = PlayerDeffinition.instance;
        var shop = ShopItems.instance!;
        Assert.True(roster.count >= 24, $"{roster.count} opponents");
        Assert.Equal(roster.count, roster.players.Select(p => p.name).Distinct().Count());
        Assert.True(roster.players.Select(p => p.flag).Distinct().Count() >= 20);
        Assert.All(roster.players, p =>
        {
            Assert.False(string.IsNullOrWhiteSpace(p.name));
            // The definitions store bare indexes into the shop's lists, so shortening those lists
            // can break an opponent.
            Assert.InRange(p.racketIndex, 0, shop.rackets.Count - 1);
            Assert.InRange(p.shoeIndex, 0, shop.shoes.Count - 1);
            Assert.True(p.racketSpeedMult > 0f && p.speedMult > 0f);
        });
        // Comparing each entry with the one before it is enough to order the whole list. Equal
        // values are allowed; a smaller median means better timing or a quicker reaction.
        for (int i = 1; i < roster.count; i++)
        {
            var weaker = roster.players[i - 1];
            var stronger = roster.players[i];
            Assert.True(stronger.racketIndex >= weaker.racketIndex && stronger.shoeIndex >= weaker.shoeIndex, $"equipment of {i}");
            Assert.True(stronger.timing.median <= weaker.timing.median, $"timing of {i}");
            Assert.True(stronger.reactionTime.median <= weaker.reactionTime.median, $"reaction of {i}");
        }
    }

    [Fact]
    public void Choosing_an_opponent_copies_its_flag_and_name_into_the_match()
    {
        var def = PlayerDeffinition.instance.definitionForIndex(4);
        // Setting playerDefIndex alone has to bring the name and flag along.
        var p = new MatchController.MatchParameters { playerDefIndex = 4 };
        Assert.Equal(def.name, p.player2Name);
        Assert.Equal((int)def.flag, p.player2Flag);
    }
}
