using Tennis.Game.MatchUI;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Career;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>The career form of the result dialog over a match display.</summary>
public sealed class CareerWinDialogTests : NavigationTestBase
{
    private readonly CareerGameMode.CareerGroup club;
    private readonly UIWinDialog win;

    public CareerWinDialogTests()
    {
        var ladder = new CareerGameMode
        {
            groups =
            {
                new CareerGameMode.CareerGroup
                {
                    name = "Club",
                    playerDefs = { new CareerGameMode.CareerPlayer { playerDef = 2, threeStars = 4 } },
                },
            },
        };
        ladder.Init();
        club = ladder.groups[0];
        win = UIWinDialog.For(MatchUILook.Build());
    }

    private CareerGameMode.GameComplete Outcome(int stars, bool passed = false, int start = 100, int added = 50, int country = 0)
        => new(stars, passed, club.playerDefs[0], false, start, added, country, stars > 0);

    private static CareerGameMode.CareerPrize Prize(CareerGameMode.PrizeType type, int index) => new() { prizeType = type, shopItemIndex = index };

    [Theory]
    [InlineData(0, "Lost")]
    [InlineData(1, "OneStar")]
    [InlineData(2, "TwoStar")]
    public void Below_three_stars_the_text_encourages_and_says_what_dominating_takes(int stars, string variants)
    {
        var options = variants switch { "Lost" => UIWinDialog.LossTexts, "OneStar" => UIWinDialog.OneStarTexts, _ => UIWinDialog.TwoStarTexts };
        var text = UIWinDialog.CareerText(Outcome(stars));
        const string suffix = " Win with 4 pts difference to Dominate!";
        Assert.EndsWith(suffix, text);
        Assert.Contains(text[..^suffix.Length], options);
        Assert.Equal("Ok", UIWinDialog.OkText(Outcome(stars)));
    }

    [Fact]
    public void Three_stars_get_a_victory_line_of_their_own()
        => Assert.Contains(UIWinDialog.CareerText(Outcome(3)), UIWinDialog.DominatedTexts);

    [Fact]
    public void A_passed_group_names_its_prizes_on_the_text_and_the_button()
    {
        var shop = ShopItems.instance!;
        Assert.Equal(("Club Passed!", "Ok"), (UIWinDialog.CareerText(Outcome(1, true)), UIWinDialog.OkText(Outcome(1, true))));

        club.prizes.Add(Prize(CareerGameMode.PrizeType.ShopItemRacket, 2));
        var racket = shop.GetRacket(2).name;
        Assert.Equal("Club Passed! You Unlocked " + racket + "!", UIWinDialog.CareerText(Outcome(1, true)));
        Assert.Equal("Unlock " + racket, UIWinDialog.OkText(Outcome(1, true)));

        club.prizes.Add(Prize(CareerGameMode.PrizeType.ShopItemShoe, 1));
        Assert.Equal("Club Passed! You Unlocked " + racket + " and " + shop.GetShoe(1).name + "!", UIWinDialog.CareerText(Outcome(1, true)));
        Assert.Equal("Unlock Won Items", UIWinDialog.OkText(Outcome(1, true)));
    }

    [Fact]
    public void A_loss_pops_three_black_stars_and_counts_the_experience_after_a_short_wait()
    {
        win.ShowCareerDialog(Outcome(0, start: 100, added: 50), null);

        Assert.True(win.isShown);
        Assert.Equal("You Lost!", win.header!.text);
        Assert.Equal(PlayerDeffinition.instance.definitionForIndex(2).name, win.opponentName!.text);
        Assert.Equal("+50 Exp", win.leadWonScore!.text);
        Assert.Equal("100 Exp", win.leadScore!.text);
        Assert.False(win.countryPointsGroup!.activeSelf);

        HeadlessHost.RunSeconds(0.6f);
        Assert.Equal(3, win.starsShown);
        Assert.All(win.stars, s => Assert.Equal(GameLook.StarOff, s.color));
        Assert.False(win.dominate!.gameObject.activeSelf);

        HeadlessHost.RunSeconds(0.6f);
        Assert.Equal("150 Exp", win.leadScore!.text);
    }

    [Fact]
    public void A_three_star_win_shows_dominate_after_the_last_star_and_counts_from_two_seconds()
    {
        win.ShowCareerDialog(Outcome(3, start: 1000, added: 420, country: 4), null);
        Assert.Equal("You Win!", win.header!.text);
        Assert.Equal("Country Points: +4", win.countryPoints!.text);

        HeadlessHost.RunSeconds(1.3f);
        Assert.Equal(3, win.starsShown);
        Assert.All(win.stars, s => Assert.Equal(GameLook.StarOn, s.color));
        Assert.False(win.dominate!.gameObject.activeSelf);

        HeadlessHost.RunSeconds(0.6f);
        Assert.True(win.dominate.gameObject.activeSelf);
        Assert.Equal("1000 Exp", win.leadScore!.text);

        HeadlessHost.RunSeconds(0.7f);
        Assert.Equal("1420 Exp", win.leadScore.text);

        // Then the total and a pointer to the leaderboards take turns.
        HeadlessHost.RunSeconds(1.2f);
        Assert.Contains(win.leadMessage!.text, UIWinDialog.LeadMessages);
        Assert.Equal((1f, 0f), (win.leadMessage.alpha, win.leadScore.alpha));
        HeadlessHost.RunSeconds(2.5f);
        Assert.Equal((0f, 1f), (win.leadMessage.alpha, win.leadScore.alpha));
    }

    [Fact]
    public void The_button_closes_the_dialog_and_answers_once()
    {
        int answers = 0;
        win.ShowCareerDialog(Outcome(1), () => answers++);
        HeadlessHost.Run(2);

        Click("WinDialogOk");
        Assert.False(win.isShown);
        win.OnOk();
        Assert.Equal(1, answers);
    }
}
