using Tennis.Game.Physics;

namespace Tennis.Game.Progression;

/// <summary>The shop screen's two property bars of one item.</summary>
public interface IShopPropertyTab
{
    /// <summary>Label and fill (0..1) of bar 0 or 1; a null label hides the bar.</summary>
    void SetBar(int bar, string? label, float fill);
}

/// <summary>Something sold in the shop. Authored fields first; <see cref="index"/> and <see cref="type"/> are set at load.</summary>
public class ShopItem : IPlayerItem
{
    public string name = "";
    public int price;
    public string id = "";
    public string spriteName = "";
    [System.Text.Json.Serialization.JsonIgnore] public int index;
    [System.Text.Json.Serialization.JsonIgnore] public ItemType type;

    /// <summary>Sets the position in its list and derives the ownership key when none is authored ("Racket" + name).</summary>
    public virtual void Init(int index)
    {
        this.index = index;
        if (string.IsNullOrEmpty(id)) id = type.ToString() + name;
    }

    public virtual void PrepareVisualisation(IShopPropertyTab tab) { }

    ItemType IPlayerItem.type => type;
    int IPlayerItem.index => index;
    int IPlayerItem.price => price;
    string? IPlayerItem.id => id;

    public static float NormalizedValue(float val, MathEx.Range range) => range.max == 0f ? 0f : val / range.max;
}
