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

/// <summary>The profile's services as the game has them: bought items go into the inventory, the career counts the
/// beaten opponents, and the reports go nowhere yet.</summary>
public sealed class GameProfileServices : IProfileServices
{
    public void AddToInventory(IPlayerItem item) => PlayerInventory.instance.buyItem(item);
    public int CareerStagesPassed() => CareerBackend.instance.StagesPassed();
    public void ReportPurchase(IPlayerItem item) { }
    public void ReportRating() { }
    public void ReportLike() { }
}
