using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Shop;

/// <summary>The shop's colours and shared widgets.</summary>
public static class ShopLook
{
    public const string BallIcon = "icon-ball";
    public static readonly Color Green = Color.FromHex("#3FA34D");
    public static readonly Color Blue = Color.FromHex("#3F86D6");
    public static readonly Color PriceBack = Color.FromHex("#2A3A57");
    public static readonly Color Frame = Color.FromHex("#C9BFA8");
    public static readonly Color Dim = new(0.03f, 0.06f, 0.12f, 0.55f);

    /// <summary>The button sprite for each caption of the action button.</summary>
    public static string ActionSprite(string caption) => caption switch
    {
        ShopTab.UsingText => "btn-gray",
        ShopTab.UseText => "btn-blue",
        _ => "btn-green",
    };

    /// <summary>A labelled bar: the label on the left, the track and its fill to its right.</summary>
    public static (GameObject row, UILabel label, UISprite fill) Bar(Transform parent, string name, Vector2 pos, int depth)
    {
        var row = UIBuild.Child(parent, name, pos);
        var label = UIBuild.Label(row.transform, "Label", "", new Vector2(-100, 0), 24, GameLook.Ink, UILabel.BoldFont, depth);
        // With the pivot on its right edge, text of any length ends at x = -100, 10 short of the
        // track's left edge at 50 - 140 = -90.
        label.pivot = new Vector2(1, 0.5f);
        label.alignment = TextAlignment.Right;
        var size = new Vector2(280, 26);
        UIBuild.Sprite(row.transform, "Track", "bar-back", new Vector2(50, 0), size, depth: depth, type: SpriteType.Sliced);
        // Being 6 smaller than the track leaves a 3-unit rim all round; SetBar later sets the
        // filled share, from 0 to 1.
        var fill = UIBuild.Sprite(row.transform, "Fill", "bar-fill", new Vector2(50, 0), size - new Vector2(6, 6), depth: depth + 1, type: SpriteType.Filled);
        fill.fillDirection = FillDirection.Horizontal;
        return (row, label, fill);
    }
}
