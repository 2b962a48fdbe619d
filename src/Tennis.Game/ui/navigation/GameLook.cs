using Tennis.Game.Progression;

namespace Tennis.Game.UI.Navigation;

/// <summary>
/// The look the menu screens and the match's dialogs share: the text colours, outlined titles, star colours and
/// country flags, and the building blocks of a screen (cards with a title bar, tabs, layers, anchors).
/// </summary>
public static class GameLook
{
    public static readonly Color Ink = new(0.14f, 0.18f, 0.26f);
    public static readonly Color Gold = new(1f, 0.84f, 0.3f);
    public static readonly Color Cream = new(1f, 0.97f, 0.9f);
    public static readonly Color OutlineColor = new(0.05f, 0.09f, 0.18f, 0.95f);
    public static readonly Color StarOn = new(1f, 1f, 1f, 1f);
    public static readonly Color StarOff = new(0f, 0f, 0f, 1f);

    /// <summary>A bold title with a dark outline that grows with its size.</summary>
    public static UILabel Title(Transform parent, string name, string text, Vector2 pos, int size, Color color, int depth)
    {
        var label = UIBuild.Label(parent, name, text, pos, size, color, UILabel.BoldFont, depth);
        label.effect = LabelEffect.Outline;
        label.effectColor = OutlineColor;
        label.effectDistance = new Vector2(size / 18f, size / 18f);
        return label;
    }

    /// <summary>Shows the country's flag on <paramref name="sprite"/>; nothing happens without the countries asset.</summary>
    public static void ShowFlag(UISprite? sprite, int flag)
    {
        var constants = GameConstants.instance;
        if (constants != null && constants.countries.Count > 0) UITools.ChangeSprite(sprite, constants.CountryForFlag(flag).spriteName);
    }

    /// <summary>A cream card with a blue title bar; returns the card's object for its contents.</summary>
    public static Transform Card(Transform parent, string name, Vector2 pos, Vector2 size, string caption, int depth)
    {
        var card = UIBuild.Child(parent, name, pos).transform;
        UIBuild.Sprite(card, "Shadow", "shadow", new Vector2(8, -12), size + new Vector2(40, 40), new Color(0, 0, 0, 0.45f), depth, SpriteType.Sliced);
        UIBuild.Sprite(card, "Background", "panel", Vector2.Zero, size, depth: depth + 1, type: SpriteType.Sliced);
        UIBuild.Sprite(card, "HeaderBack", "panel-header", new Vector2(0, size.Y / 2 - 34), new Vector2(size.X, 68), depth: depth + 2, type: SpriteType.Sliced);
        var title = Title(card, "Caption", caption, new Vector2(0, size.Y / 2 - 34), 34, Color.white, depth + 3);
        title.effectColor = new Color(0.07f, 0.2f, 0.42f, 0.9f);
        title.effectDistance = new Vector2(2, 2);
        return card;
    }

    /// <summary>A tab of a tabbed screen: lit while its page shows, greyed down otherwise.</summary>
    public static UITabButton TabButton(Transform parent, string name, string caption, Vector2 pos, GameObject page,
        string sprite, Vector2 size, int fontSize)
    {
        var back = UIBuild.Sprite(parent, name, sprite, pos, size, depth: 4, type: SpriteType.Sliced);
        back.gameObject.AddComponent<UICollider>();
        var tab = back.gameObject.AddComponent<UITabButton>();
        tab.activeColor = Color.white;
        tab.disabledColor = new Color(0.45f, 0.48f, 0.52f);
        tab.tabLayer = page;
        UIBuild.Label(back.transform, "Label", caption, new Vector2(0, 2), fontSize, font: UILabel.BoldFont, depth: 5).effect = LabelEffect.Shadow;
        return tab;
    }

    /// <summary>A hidden full-screen layer under <paramref name="root"/>, in a panel of its own.</summary>
    public static GameObject Layer<T>(Transform root, string name, int depth) where T : UILayer, new()
    {
        var go = UIBuild.Panel(root, name, depth).gameObject;
        go.AddComponent<T>();
        go.SetActive(false);
        return go;
    }

    /// <summary>Keeps the object at a window edge or corner, whatever the window's shape.</summary>
    public static GameObject Anchored(Transform parent, string name, AnchorSide side, Vector2 offset)
    {
        var go = new GameObject(name, parent);
        var anchor = go.AddComponent<UIAnchor>();
        anchor.side = side;
        anchor.offset = offset;
        return go;
    }

    /// <summary>A button sprite with a caption that pushes or pops a layer.</summary>
    public static NavigationButton NavButton(Transform parent, string name, string sprite, string caption, Vector2 pos, Vector2 size,
        NavigationType type = NavigationType.PushLayer, int depth = 2)
    {
        var s = UIBuild.Sprite(parent, name, sprite, pos, size, new Color(0.9f, 0.9f, 0.9f), depth, SpriteType.Sliced);
        s.gameObject.AddComponent<UICollider>();
        var button = s.gameObject.AddComponent<NavigationButton>();
        button.navigationType = type;
        var label = UIBuild.Label(s.transform, "Label", caption, new Vector2(0, 2), 28, font: UILabel.BoldFont, depth: depth + 1);
        label.effect = LabelEffect.Shadow;
        label.effectDistance = new Vector2(0, -2);
        label.effectColor = new Color(0, 0, 0, 0.35f);
        return button;
    }
}
