namespace Tennis.Game.Progression;

/// <summary>Hooks the shop's inventory into the profile, so that a bought item is owned.</summary>
public static class ShopSetup
{
    /// <summary>Puts the inventory behind the profile's services, keeping whatever else they already do.
    /// Safe to call more than once.</summary>
    public static void Register()
    {
        if (PlayerSettings.services is InventoryProfileServices) return;
        PlayerSettings.services = new InventoryProfileServices(PlayerSettings.services);
    }
}

/// <summary>The profile's services with the inventory in place; everything else is passed on unchanged.</summary>
public sealed class InventoryProfileServices : IProfileServices
{
    private readonly IProfileServices _others;

    public InventoryProfileServices(IProfileServices others) => _others = others;

    public void AddToInventory(IPlayerItem item) => PlayerInventory.instance.buyItem(item);

    public int CareerStagesPassed() => _others.CareerStagesPassed();

    public void ReportPurchase(IPlayerItem item) => _others.ReportPurchase(item);

    public void ReportRating() => _others.ReportRating();

    public void ReportLike() => _others.ReportLike();
}
