using Tennis.Game.Persistence;
using Tennis.Game.Progression;

namespace Tennis.Game.Tests.Progression;

/// <summary>What the career pays and costs, and what the balls buy: the shipped ladder and shop as a new player meets them.</summary>
public class CareerEconomyTests : GameTestBase
{
    private static PlayerModel Profile => PlayerSettings.instance.Model;

    /// <summary>Plays the opponent as the career screen does: the fee first, then the result.</summary>
    private static CareerGameMode.GameComplete Play(CareerGameMode.CareerPlayer p, bool win)
    {
        Assert.True(PlayerSettings.instance.CanBuyItemWithPrice(p.balls), $"{p.balls} balls needed for {p.id}, {Profile.coins} held");
        PlayerSettings.instance.BuyItem(p.balls);
        return CareerGameMode.instance.CereerGameComplete(win, win ? p.threeStars : -1, p);
    }

    [Theory]
    [InlineData(true, 10, 45, 20, 55)]   // fee taken, prize paid
    [InlineData(false, 10, 45, 20, 10)]  // a loss pays nothing and keeps the fee
    [InlineData(true, 0, 0, 5, 5)]       // an opponent without a prize
    [InlineData(true, 5, -20, 5, 0)]     // a negative prize takes nothing
    public void A_win_pays_the_opponents_prize_on_top_of_the_fee_paid(bool win, int fee, int prize, int start, int expected)
    {
        var p = CareerGameMode.instance.groups[0].playerDefs[0];
        p.balls = fee;
        p.winBalls = prize;
        Profile.coins = start;
        var result = Play(p, win);
        Assert.Equal(expected, Profile.coins);
        Assert.Equal(win ? Math.Max(0, prize) : 0, result.ballsWon);
    }

    // Balls held after each of the first ten career wins, one opponent after the other from a fresh profile.
    public static TheoryData<int, int> FirstWins => new()
    {
        { 1, 30 }, { 2, 60 }, { 3, 95 }, { 4, 130 }, { 5, 170 },
        { 6, 210 }, { 7, 255 }, { 8, 300 }, { 9, 350 }, { 10, 405 },
    };

    [Theory]
    [MemberData(nameof(FirstWins))]
    public void A_new_player_winning_in_ladder_order_holds_these_balls(int wins, int balls)
    {
        Assert.Equal(0, Profile.coins);
        foreach (var p in CareerGameMode.instance.allPlayers.Take(wins)) Play(p, win: true);
        Assert.Equal(balls, Profile.coins);
    }

    [Fact]
    public void The_first_shop_item_is_within_reach_after_five_matches_with_a_loss_and_the_best_stay_goals()
    {
        var ladder = CareerGameMode.instance.allPlayers.ToList();
        var shop = ShopItems.instance!;
        // Four wins and one loss along the way (against the third opponent, who then is beaten).
        Play(ladder[0], true);
        Play(ladder[1], true);
        Play(ladder[2], false);
        Play(ladder[2], true);
        Play(ladder[3], true);
        int cheapest = shop.allItems.Where(i => i.price > 0).Min(i => i.price);
        Assert.True(Profile.coins >= cheapest, $"{Profile.coins} balls after five matches, the cheapest item costs {cheapest}");

        // Everything the whole ladder pays, each opponent beaten once, buys no more than a few of the dearest items.
        int ladderIncome = ladder.Sum(p => p.winBalls - p.balls);
        Assert.True(ladderIncome > 0);
        var dearest = shop.allItems.OrderByDescending(i => i.price).Take(4).ToList();
        Assert.All(dearest, i => Assert.True(i.price > ladderIncome / 2, $"{i.name} at {i.price} against {ladderIncome} for the ladder"));
    }

    [Fact]
    public void Every_opponent_pays_more_for_a_win_than_its_fee_and_prizes_rise_up_the_ladder()
    {
        var ladder = CareerGameMode.instance.allPlayers.ToList();
        Assert.All(ladder, p => Assert.True(p.winBalls > p.balls, $"{p.id}: fee {p.balls}, prize {p.winBalls}"));
        Assert.Equal(ladder.Select(p => p.winBalls).OrderBy(b => b), ladder.Select(p => p.winBalls));
    }
}
