using System.Text.Json.Serialization;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// The career ladder, loaded from the asset "PlayerCareer": groups of computer opponents, each with its entry fee,
/// match length and star thresholds, and the prizes for passing a group. The player's results live in
/// <see cref="CareerBackend"/>.
/// </summary>
public sealed class CareerGameMode : AssetInit
{
    public const string AssetName = "PlayerCareer";

    public enum PrizeType
    {
        League = 0,
        ShopItemShoe = 1,
        ShopItemRacket = 2,
    }

    public sealed class CareerPrize
    {
        public string name = "";
        public string spriteName = "";
        public PrizeType prizeType;
        public int shopItemIndex;
    }

    /// <summary>One opponent of the ladder.</summary>
    public sealed class CareerPlayer : ICareerOpponentText
    {
        public int playerDef;
        public int oneStar;
        public int twoStars = 1;
        public int threeStars = 1;
        public int balls;
        /// <summary>Balls paid for every win against this opponent (the fee is paid whatever the result).</summary>
        public int winBalls;
        public int gamesInSet = 4;
        public int numSetsInMatch = 1;
        public string description { get; set; } = "";

        [JsonIgnore] public CareerGroup? group;
        [JsonIgnore] public string? cachedId;

        /// <summary>The name of this opponent's stage in the career record: the group's name and the definition index.</summary>
        [JsonIgnore] public string id => cachedId ??= (group?.name ?? "") + playerDef;

        [JsonIgnore] public int stars => CareerBackend.instance.passedStage(id)?.stars ?? 0;

        [JsonIgnore] public bool isDominated => stars > 2;

        [JsonIgnore] public int timesPlayedBeforeDominated => CareerBackend.instance.passedStage(id)?.timesPlayed ?? 0;

        /// <summary>The opponent's definition in the roster.</summary>
        [JsonIgnore] public PlayerDeffinition.PlayerDef definition => PlayerDeffinition.instance.definitionForIndex(playerDef);
    }

    public sealed class CareerGroup
    {
        public string name = "";
        public List<CareerPlayer> playerDefs = new();
        public List<CareerPrize> prizes = new();

        [JsonIgnore] public bool isPassed => playerDefs.All(p => p.stars > 0);

        [JsonIgnore] public bool isDominated => playerDefs.All(p => p.stars > 2);

        public string GetPrizeName() => prizes.Count == 0 ? "" : PrizeName(prizes[0]);
    }

    /// <summary>What one career match changed, for the result dialog.</summary>
    public readonly record struct GameComplete(
        int stars,
        bool isGroupPassed,
        CareerPlayer opponent,
        bool playerPassed,
        int startingScore,
        int addedScore,
        int addedCountryScore,
        bool isHumanWin,
        int ballsWon = 0);

    public List<CareerGroup> groups = new();

    private static CareerGameMode? _instance;
    static CareerGameMode() => SingletonRegistry.Add(() => _instance = null);

    /// <summary>The ladder, loaded on first use; an empty ladder when the asset is missing.</summary>
    public static CareerGameMode instance
    {
        get
        {
            if (_instance == null)
            {
                _instance = Resources.Load<CareerGameMode>(AssetName) ?? new CareerGameMode();
                _instance.Init();
            }
            return _instance;
        }
    }

    public override void Init()
    {
        groups ??= new List<CareerGroup>();
        groups.RemoveAll(g => g == null);
        foreach (var g in groups)
        {
            g.name ??= "";
            g.playerDefs ??= new List<CareerPlayer>();
            g.prizes ??= new List<CareerPrize>();
            g.playerDefs.RemoveAll(p => p == null);
            g.prizes.RemoveAll(p => p == null);
            foreach (var p in g.playerDefs)
            {
                p.group = g;
                p.cachedId = null;
            }
        }
    }

    public IEnumerable<CareerPlayer> allPlayers => groups.SelectMany(g => g.playerDefs);

    public bool isLeagueWon() => groups.Count > 0 && groups[0].isPassed;

    /// <summary>Whether the group at <paramref name="index"/> can be played: the first always, later ones once the one before is passed.</summary>
    public bool isGroupOpen(int index) => index <= 0 || (index < groups.Count && groups[index - 1].isPassed);

    public static int StarsForScore(int score, CareerPlayer player)
    {
        if (score >= player.threeStars) return 3;
        if (score >= player.twoStars) return 2;
        if (score >= player.oneStar) return 1;
        return 0;
    }

    /// <summary>True when the balance is more than the cheapest fee of an opponent not yet dominated in the first unpassed group.</summary>
    public bool HasEnoughMoneyForMatch()
    {
        var group = groups.FirstOrDefault(g => !g.isPassed);
        if (group == null) return false;
        int cheapest = 100000;
        foreach (var p in group.playerDefs)
            if (p.stars <= 2) cheapest = Math.Min(cheapest, p.balls);
        return PlayerSettings.instance.Model.coins > cheapest;
    }

    /// <summary>
    /// Records the end of a career match: stars (never lowered), plays, experience, the balls a win pays, the group's
    /// prizes the first time it is passed. <paramref name="scoreDifference"/> is the player's games minus the opponent's, over the match.
    /// </summary>
    public GameComplete CereerGameComplete(bool isHumanWin, int scoreDifference, CareerPlayer player)
    {
        var backend = CareerBackend.instance;
        var group = player.group;
        int earned = StarsForScore(scoreDifference, player);
        bool wasPassed = group?.isPassed ?? true;
        var stage = backend.createOrGetStage(player.id);
        int old = stage.stars;
        int stars = isHumanWin ? earned : 0;
        long added = (long)player.balls * 10 + old * 100 + 20;
        bool isGroupPassed = false;
        int timesPlayed = old <= 2 ? stage.timesPlayed + 1 : stage.timesPlayed;
        int newStars = stars > 0 ? Math.Max(old, stars) : old;
        if (stars > 0 && !wasPassed && group != null)
        {
            // Whether this result passes the group, asked with the stage at its new value.
            stage.stars = newStars;
            isGroupPassed = group.isPassed;
            stage.stars = old;
            added += 150L * group.playerDefs.Count;
        }

        int ballsWon = stars > 0 ? Math.Max(0, player.winBalls) : 0;

        int addedScore = (int)Math.Clamp(added, 0, int.MaxValue);
        var profile = PlayerSettings.instance;
        int startingScore = profile.Model.score;
        int newScore = (int)Math.Clamp((long)startingScore + addedScore, 0, int.MaxValue);

        int addedCountryScore;
        // One step: the stars, the experience, the balls and the prizes land together or not at all.
        using (SaveJournal.Begin())
        {
            stage.stars = newStars;
            stage.timesPlayed = timesPlayed;
            backend.Save();
            if (ballsWon > 0)
            {
                profile.Model.coins = (int)Math.Clamp((long)profile.Model.coins + ballsWon, 0, int.MaxValue);
                profile.Save();
            }
            // The experience reaches the profile and, when signed in, the platform's leaderboard.
            Leaderboard.Submit(newScore);
            if (isGroupPassed && group != null) OpenPrizes(group.prizes);
            // The experience also counts in the online rankings; the country points it won are shown with the result.
            addedCountryScore = RankingsReport.GameDone(addedScore);
        }
        return new GameComplete(stars, isGroupPassed, player, old == 0 && stars > 0, startingScore, addedScore, addedCountryScore, isHumanWin, ballsWon);
    }

    /// <summary>Puts every won shoe and racket into the owned items and in use; the league opens by itself.</summary>
    public static void OpenPrizes(IEnumerable<CareerPrize> prizes)
    {
        var shop = ShopItems.instance;
        foreach (var prize in prizes)
        {
            ShopItem? item = prize.prizeType switch
            {
                PrizeType.ShopItemShoe => shop?.GetShoe(prize.shopItemIndex),
                PrizeType.ShopItemRacket => shop?.GetRacket(prize.shopItemIndex),
                _ => null,
            };
            if (item == null) continue;
            PlayerSettings.services.AddToInventory(item);
            PlayerSettings.instance.UseItem(item);
            Log.Info("Career prize " + item.name);
        }
    }

    /// <summary>The name a prize is shown with: the shop item's for shoes and rackets, its own for the league.</summary>
    public static string PrizeName(CareerPrize prize)
    {
        var shop = ShopItems.instance;
        return prize.prizeType switch
        {
            PrizeType.ShopItemRacket when shop != null => shop.GetRacket(prize.shopItemIndex).name,
            PrizeType.ShopItemShoe when shop != null => shop.GetShoe(prize.shopItemIndex).name,
            _ => prize.name,
        };
    }

    /// <summary>The sprite a prize card shows: the shop item's for shoes and rackets, its own otherwise.</summary>
    public static string PrizeSprite(CareerPrize prize)
    {
        var shop = ShopItems.instance;
        return prize.prizeType switch
        {
            PrizeType.ShopItemRacket when shop != null => shop.GetRacket(prize.shopItemIndex).spriteName,
            PrizeType.ShopItemShoe when shop != null => shop.GetShoe(prize.shopItemIndex).spriteName,
            _ => prize.spriteName,
        };
    }
}
