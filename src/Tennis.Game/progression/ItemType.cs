namespace Tennis.Game.Progression;

/// <summary>The kinds of shop equipment; the value is the slot of the profile that holds the item in use.</summary>
public enum ItemType
{
    Shoe = 0,
    Racket = 1,
    Court = 2,
    Clothes = 3,
}

/// <summary>
/// What the profile needs to know of a shop item to buy it or put it in use. Shop items implement it explicitly,
/// so their own fields keep their names.
/// </summary>
public interface IPlayerItem
{
    ItemType type { get; }
    int index { get; }
    int price { get; }
    string? id { get; }
}
