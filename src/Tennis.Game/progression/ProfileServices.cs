namespace Tennis.Game.Progression;

/// <summary>The parts of the game the profile calls into: the inventory, the career and usage reporting.</summary>
public interface IProfileServices
{
    /// <summary>Adds a bought item to the owned items; takes no balls.</summary>
    void AddToInventory(IPlayerItem item);

    /// <summary>Number of career opponents beaten.</summary>
    int CareerStagesPassed();

    void ReportPurchase(IPlayerItem item);
    void ReportRating();
    void ReportLike();
}

/// <summary>The profile's services until the shop, career and analytics hook themselves in.</summary>
public sealed class NoProfileServices : IProfileServices
{
    public void AddToInventory(IPlayerItem item) => Log.Warning("No inventory to add " + item.id + " to");
    public int CareerStagesPassed() => 0;
    public void ReportPurchase(IPlayerItem item) { }
    public void ReportRating() { }
    public void ReportLike() { }
}
