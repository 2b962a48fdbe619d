/*
 * Drives the shop by clicks and checks the coins, ownership, item in use and captions that result.
 * The constructor builds a start layer and the shop; OpenShop then sets the balance, pushes the
 * shop over the start layer and picks a tab. From there a test clicks a card to highlight it and
 * Action to buy or use it, and answers the shared dialog. Two tests go further, into a match
 * played with the new racket and a first career win that pays for a look.
 */
using Tennis.Game.Match;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Players;
using Tennis.Game.Progression;
using Tennis.Game.UI.Shop;

namespace Tennis.Game.Tests.UI;

/// <summary>The shop screen driven by clicks, over a start screen it returns to.</summary>
public sealed class ShopScreenTests : NavigationTestBase
{
    private readonly GameObject start;
    private readonly ShopLayer shop;

    /// <summary>
    /// CreateNavigation comes first because Layer and ShopLayer.Build need its root. BuildScene
    /// comes last, as it takes the finished start layer and waits out the opening fade.
    /// </summary>
    public ShopScreenTests()
    {
        CreateNavigation();
        start = Layer("Start");
        shop = ShopLayer.Build(root.transform);
        BuildScene(start);
    }

    /// <summary>
    /// Read through the singleton at each use, so it follows a SingletonRegistry.ResetAll; a model
    /// kept in a local variable would not.
    /// </summary>
    private static PlayerModel Profile => PlayerSettings.instance.Model;
    private static ShopItems Catalogue => ShopItems.instance!;
    private ShopTab Rackets => shop.Tab(ItemType.Racket)!;

    /// <summary>
    /// The balance is set before the push, so the shop opens with it. The tab is clicked only after
    /// two frames, once the layer is up.
    /// </summary>
    private void OpenShop(int balance, string tab)
    {
        Profile.coins = balance;
        nav.Push(shop.gameObject, true);
        HeadlessHost.Run(2);
        Click(tab);
    }

    /// <summary>
    /// Find throws when the Action button is not on the screen, so a missing button fails the test
    /// instead of giving an empty caption.
    /// </summary>
    private static string ActionCaption => Find<UIWidget>("Action").GetComponentInChildren<UILabel>()!.text;

    /// <summary>
    /// Turns the timing rows into tuples, which compare by value; two tables with equal numbers
    /// match even if they are different objects.
    /// </summary>
    private static List<(float, float, float, float, float, float)> Rows(RacketSpeedParams table)
        => table.timings.Select(r => (r.maxPenalty, r.minTiming, r.maxTiming, r.chanceToMiss, r.minRange, r.maxZ)).ToList();

    [Fact]
    public void Buying_a_racket_by_clicks_owns_it_puts_it_in_use_and_a_later_match_plays_with_it()
    {
        var racket = Catalogue.GetRacket(1);
        // The balance is exactly the price, the smallest that can buy, so the purchase must leave
        // 0 coins.
        OpenShop(racket.price, "RacketsTab");
        Assert.Equal((0, ShopTab.UsingText), (Rackets.highlighted, ActionCaption));

        Click("Card1");
        Assert.Equal((1, ShopTab.BuyText, "Power"), (Rackets.highlighted, ActionCaption, Rackets.barLabels[0]!.text));
        Click("Action");
        Assert.Equal(ShopTab.ConfirmBuyHeader, dialog.headerLabel!.text);
        Assert.Equal("Buy Baseline Pro for 150 Balls?", dialog.textLabel!.text);
        Assert.Equal(("Buy", "Later"), (dialog.yesLabel!.text, dialog.noLabel!.text));
        Click("Yes");

        Assert.False(dialog.isShown);
        Assert.Equal((0, 1), (Profile.coins, Profile.usedRacket));
        Assert.True(PlayerInventory.instance.isOwned(racket));
        Assert.Equal((1, ShopTab.UsingText, "0"), (Rackets.highlighted, ActionCaption, shop.balanceLabel!.text));
        Assert.Equal(ShopItemCard.InUseText, Rackets.cards[1].statusLabel!.text);
        Assert.Equal(ShopItemCard.OwnedText, Rackets.cards[0].statusLabel!.text);

        // A fresh start of the game still has it, in use, and the person's next match is played with it.
        SingletonRegistry.ResetAll();
        GameSetup.Initialize();
        // The racket is looked up again in the new catalogue, because the restart has replaced the
        // objects fetched earlier.
        Assert.True(PlayerInventory.instance.isOwned(ShopItems.instance!.GetRacket(1)));
        Assert.Equal((0, 1), (PlayerSettings.instance.Model.coins, PlayerSettings.instance.Model.usedRacket));

        MatchController.InitParameters = MatchStarter.Arcade(0);
        SceneManager.LoadSceneNow(SceneNames.MatchScene);
        var human = Assert.IsType<HumanPlayer>(World.FindObjectOfType<GameMatchController>()!.players[0]);
        Assert.Equal(Rows(ShopItems.instance!.GetRacket(1).speed), Rows(human.racketSpeed));
        // Guards the line above: if both rackets had the same table, a match with the default
        // racket would pass too.
        Assert.NotEqual(Rows(ShopItems.instance!.GetRacket(0).speed), Rows(human.racketSpeed));
    }

    [Fact]
    public void After_the_first_career_win_the_first_shop_visit_buys_a_look()
    {
        // A new player beats the first career opponent: the fee is paid and the prize comes in.
        var first = CareerGameMode.instance.allPlayers.First();
        Assert.Equal(0, Profile.coins);
        PlayerSettings.instance.BuyItem(first.balls);
        var outcome = CareerGameMode.instance.CereerGameComplete(true, 2, first);
        Assert.True(outcome.ballsWon > 0);
        // Read after both the fee and the prize, so it is what a new player really has to spend
        // after one win.
        int balance = Profile.coins;
        Assert.True(Catalogue.isAnyItemBuyable(), balance + " balls buy nothing");

        nav.Push(shop.gameObject, true);
        HeadlessHost.Run(2);
        Click("LooksTab");
        var looks = shop.Tab(ItemType.Clothes)!;
        // Picks the cheapest look that costs something and is within the balance, so the test does
        // not depend on fixed prices. Free looks are skipped because there would be nothing to
        // buy.
        var affordable = Catalogue.looks.Where(l => l.price > 0 && l.price <= balance).OrderBy(l => l.price).First();
        Click("Card" + affordable.index);
        Assert.Equal(ShopTab.BuyText, ActionCaption);
        Click("Action");
        Click("Yes");
        Assert.True(PlayerInventory.instance.isOwned(affordable));
        Assert.Equal((balance - affordable.price, affordable.index), (Profile.coins, Profile.usedLook));
        Assert.Equal(ShopItemCard.InUseText, looks.cards[affordable.index].statusLabel!.text);
    }

    [Fact]
    public void Too_few_balls_says_so_buys_nothing_and_play_career_leaves_the_shop()
    {
        var racket = Catalogue.GetRacket(2);
        // One ball short is the closest case that must still be refused.
        OpenShop(racket.price - 1, "RacketsTab");

        Click("Card2");
        Click("Action");

        Assert.Equal(ShopTab.NotEnoughBallsHeader, dialog.headerLabel!.text);
        Assert.Contains("Career", dialog.textLabel!.text);
        Assert.Equal(ShopTab.PlayCareerText, dialog.okLabel!.text);
        Assert.Equal(racket.price - 1, Profile.coins);
        Assert.False(PlayerInventory.instance.isOwned(racket));

        Click("Ok");
        Assert.False(dialog.isShown);
        // Ok both closes the dialog and takes the shop off the stack, so the layer below it is on
        // top again.
        Assert.Same(start, nav.TopLayer());
        Assert.Equal(0, Profile.usedRacket);
    }

    [Fact]
    public void Tapping_the_highlighted_card_again_asks_to_buy_and_later_buys_nothing()
    {
        var shoe = Catalogue.GetShoe(1);
        OpenShop(1000, "ShoesTab");

        Click("Card1");
        // The first click only moves the highlight; the second, on a card already highlighted,
        // acts like the Action button.
        Assert.False(dialog.isShown);
        Click("Card1");
        Assert.Equal("Buy " + shoe.name + " for " + shoe.price + " Balls?", dialog.textLabel!.text);
        Click("No");

        Assert.False(dialog.isShown);
        Assert.Equal((1000, 0), (Profile.coins, Profile.usedShoe));
        Assert.False(PlayerInventory.instance.isOwned(shoe));
        Assert.Same(shop.gameObject, nav.TopLayer());
    }

    [Fact]
    public void An_owned_item_is_put_back_in_use_and_the_item_in_use_does_nothing()
    {
        PlayerInventory.instance.buyItem(Catalogue.GetCourt(2));
        // Set before the shop opens, because the tab starts with its highlight on the item in use.
        // Buying through the inventory leaves the coins alone here.
        Profile.usedCourt = 2;
        OpenShop(0, "CourtsTab");
        var courts = shop.Tab(ItemType.Court)!;
        Assert.Equal(2, courts.highlighted);

        // The highlighted court is already in use, so the click must change nothing and ask
        // nothing.
        Click("Action");
        Assert.Equal(2, Profile.usedCourt);
        Assert.False(dialog.isShown);

        Click("Card0");
        Assert.Equal(ShopTab.UseText, ActionCaption);
        Click("Action");
        Assert.Equal((0, ShopTab.UsingText), (Profile.usedCourt, ActionCaption));
        Assert.False(dialog.isShown);
    }

    /// <summary>
    /// Null stands for a bar that is not shown.
    /// </summary>
    [Theory]
    [InlineData("ShoesTab", "Speed", "Stamina")]
    [InlineData("RacketsTab", "Power", "Control")]
    [InlineData("CourtsTab", null, null)]
    [InlineData("LooksTab", null, null)]
    public void Shoes_and_rackets_show_their_two_bars_and_courts_and_looks_none(string tab, string? first, string? second)
    {
        OpenShop(0, tab);
        // Single also checks that exactly one page is active, and throws otherwise.
        var page = shop.tabs.Single(t => t.gameObject.activeInHierarchy);

        // A hidden row becomes null, so one comparison covers which bars are shown, their order
        // and their labels.
        var shown = page.barRows.Select((row, i) => row!.activeInHierarchy ? page.barLabels[i]!.text : null).ToArray();

        Assert.Equal(new[] { first, second }, shown);
        // The hint takes the place of the bars: it shows exactly when there are none.
        Assert.Equal(first == null, page.hintLabel!.gameObject.activeInHierarchy);
        Assert.All(page.barFills, f => Assert.InRange(f!.fillAmount, 0f, 1f));
    }

    [Fact]
    public void The_best_racket_fills_both_bars()
    {
        OpenShop(0, "RacketsTab");
        // Selects the last racket in the catalogue, without animation so that the bars can be read
        // at once with no frames run.
        Rackets.Select(Catalogue.rackets.Count - 1, animate: false);

        Assert.Equal(new[] { 1f, 1f }, Rackets.barFills.Select(f => f!.fillAmount));
    }

    [Fact]
    public void A_highlighted_card_is_centred_in_the_list()
    {
        OpenShop(0, "LooksTab");
        Click("Card2");
        // Gives the list time to finish scrolling before positions are measured.
        HeadlessHost.RunSeconds(1f);

        var list = Find<UIWidget>("ListBack").screenRect;
        var card = Find<UIWidget>("Card2").screenCenter;
        // Allows 2 units to either side: a list centred at 640 accepts a card centre from 638 to
        // 642.
        Assert.InRange(card.X, list.center.X - 2f, list.center.X + 2f);
    }
}
