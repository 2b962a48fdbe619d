namespace Tennis.Game.Persistence;

/// <summary>One owned shop item, by its key.</summary>
public sealed class OwnedItemDAO
{
    public string? name;
}

/// <summary>The owned shop items, in the order they were acquired.</summary>
public sealed class OwnedItemsDAO
{
    public List<OwnedItemDAO>? ownedItems;
}
