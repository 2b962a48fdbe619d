using Tennis.Game.Persistence;
using Tennis.Game.Platform;

namespace Tennis.Game.Progression;

/// <summary>
/// The device player's one profile over the record in "player.bytes": the balls, the equipment in use, the score,
/// the tutorial and reward flags, the online wins and losses. Every change is saved at once.
/// </summary>
public sealed class PlayerSettings : SingletonInit<PlayerSettings>
{
    public const string PlayerFilename = StoreFiles.Profile;
    public const int LikeReward = 15;
    public const int PromotionGift = 100;

    private static IProfileServices _services = new GameProfileServices();
    static PlayerSettings() => SingletonRegistry.Add(() => _services = new GameProfileServices());

    /// <summary>The inventory, career and reporting the profile calls; tests put their own in.</summary>
    public static IProfileServices services
    {
        get => _services;
        set => _services = value ?? new GameProfileServices();
    }

    private PlayerModel model = new();

    /// <summary>The profile's creation time for the configuration's promotions, once the profile is loaded.</summary>
    public sealed class Creation : ConfigBase.IProfileCreation
    {
        public long? creationTicks => _instance?.model.creationTime;
    }

    public PlayerModel Model => model;

    public override void Init()
    {
        Log.Info("PERSITENT DATA: " + Application.persistentDataPath);
        if (ProtoIO.LoadFromFileCloudSync(PlayerFilename, out PlayerModel? loaded) && loaded != null)
        {
            model = loaded;
            if (model.onlineMatchInProgress)
            {
                // The last run stopped in an online match (killed, crashed, closed): it counts as lost, once, the
                // loss and the cleared mark in one save.
                Log.Info("The last online match was left unfinished; it counts as lost");
                model.multiplayerLoses = AddClamped(model.multiplayerLoses, 1);
                model.onlineMatchInProgress = false;
                Save();
            }
        }
        else
        {
            model = new PlayerModel { creationTime = SaveClock.UtcNow.Ticks };
            Save();
            if (ConfigBase.instance?.isPromotedUser == true)
            {
                model.coins = AddClamped(model.coins, PromotionGift);
                Log.Info("Added Coins");
                Save();
            }
        }
        var center = ZelNotificationCenter.instance;
        if (center != null) center.onMessage += OnMessage;
        CloudConflicts.Register(CloudStoreKind.Profile, CloudConflicts.Profile(() => model, m => model = m));
    }

    public bool Save() => ProtoIO.SaveToFileCloudSync(PlayerFilename, model);

    public void UseItem(IPlayerItem? item)
    {
        if (item != null)
        {
            switch (item.type)
            {
                case ItemType.Shoe: model.usedShoe = item.index; break;
                case ItemType.Racket: model.usedRacket = item.index; break;
                case ItemType.Court: model.usedCourt = item.index; break;
                case ItemType.Clothes: model.usedLook = item.index; break;
            }
        }
        Save();
    }

    public int IndexOfUsedItem(ItemType type) => type switch
    {
        ItemType.Racket => model.usedRacket,
        ItemType.Court => model.usedCourt,
        ItemType.Clothes => model.usedLook,
        _ => model.usedShoe,
    };

    public bool CanBuyItemWithPrice(int price) => model.coins >= price;

    /// <summary>Pays a fee. The balance never goes below 0, and a negative price never adds balls.</summary>
    public void BuyItem(int price)
    {
        model.coins = Spend(model.coins, price);
        Save();
    }

    /// <summary>Pays balls in (a won match); nothing for 0 or less, and the balance never overflows.</summary>
    public void AddBalls(int amount)
    {
        if (amount <= 0) return;
        model.coins = AddClamped(model.coins, amount);
        Save();
    }

    /// <summary>Buys a shop item into the owned items without putting it in use. False when the balls do not reach.</summary>
    public bool BuyItem(IPlayerItem item)
    {
        if (model.coins < item.price) return false;
        services.AddToInventory(item);
        model.coins = Spend(model.coins, item.price);
        Save();
        services.ReportPurchase(item);
        return true;
    }

    public int CoinsForLike() => LikeReward;

    public bool needsGameTutorial() => !model.shownTutorial;

    public int TotalGamesPlayed() => AddClamped(model.leagueGamesPlayed, model.arcadeGamesPlayed);

    public float winPercent => ZelFormat.WinPercent(model.multiplayerWins, model.multiplayerLoses);

    public bool CanAskForRateAppOnStart()
        => !model.playerRatedApp
           && services.CareerStagesPassed() >= 2
           && ConfigBase.instance?.canUseRate == true
           && ZelSupportMenu.instance.isNetworkConnected();

    public void OnMessage(string message)
    {
        if (message == ZelSupportMenu.RateSuccessNotification)
        {
            if (model.playerRatedApp) return;
            model.playerRatedApp = true;
            Save();
            services.ReportRating();
        }
        else if (message == ZelSupportMenu.LikeSuccessNotification)
        {
            if (model.playerLikedFacebookPage) return;
            model.playerLikedFacebookPage = true;
            model.coins = AddClamped(model.coins, CoinsForLike());
            Save();
            services.ReportLike();
        }
        else if (ZelFileIOCloudSync.isCloudSyncNotification(message))
        {
            ResolvePotentialConflictsWithCloudData();
        }
    }

    public void ResolvePotentialConflictsWithCloudData() => CloudConflicts.ResolveAll();

    private static int Spend(int balance, int price) => price <= 0 ? balance : Math.Max(0, balance - price);

    private static int AddClamped(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}
