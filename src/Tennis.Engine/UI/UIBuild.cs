using System.Numerics;

namespace Tennis.Engine;

/// <summary>Short-hands for building widget trees in code (screens are authored this way here).</summary>
public static class UIBuild
{
    public static GameObject Child(Transform parent, string name, Vector2 localPosition)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(localPosition, 0);
        return go;
    }

    public static UILabel Label(Transform parent, string name, string text, Vector2 localPosition, int fontSize = 24,
        Color? color = null, string font = UILabel.DefaultFont, int depth = 0)
    {
        var label = Child(parent, name, localPosition).AddComponent<UILabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.font = font;
        label.color = color ?? Color.white;
        label.depth = depth;
        return label;
    }

    public static UISprite Sprite(Transform parent, string name, string spriteName, Vector2 localPosition, Vector2 size,
        Color? color = null, int depth = 0, SpriteType type = SpriteType.Simple)
    {
        var sprite = Child(parent, name, localPosition).AddComponent<UISprite>();
        sprite.spriteName = spriteName;
        sprite.size = size;
        sprite.color = color ?? Color.white;
        sprite.depth = depth;
        sprite.type = type;
        return sprite;
    }

    public static UIPanel Panel(Transform parent, string name, int depth, Vector2 localPosition = default)
    {
        var panel = Child(parent, name, localPosition).AddComponent<UIPanel>();
        panel.depth = depth;
        return panel;
    }

    /// <summary>A nine-sliced button sprite with a collider, a caption and click handling.</summary>
    public static UIButton Button(Transform parent, string name, string spriteName, string caption, Vector2 localPosition,
        Vector2 size, Action? onClick = null, int fontSize = 26, int depth = 1)
    {
        // Resting a little below white leaves room for the hover colour (white) to light the button up.
        var sprite = Sprite(parent, name, spriteName, localPosition, size, new Color(0.9f, 0.9f, 0.9f), depth, SpriteType.Sliced);
        sprite.gameObject.AddComponent<UICollider>();
        var button = sprite.gameObject.AddComponent<UIButton>();
        if (onClick != null) button.onClick += onClick;
        var label = Label(sprite.transform, "Label", caption, new Vector2(0, 2), fontSize, font: UILabel.BoldFont, depth: depth + 1);
        label.effect = LabelEffect.Shadow;
        label.effectDistance = new Vector2(0, -2);
        label.effectColor = new Color(0, 0, 0, 0.35f);
        return button;
    }

    /// <summary>A clipped scroll view of <paramref name="size"/> with an empty content object to fill.</summary>
    public static UIScrollView ScrollView(Transform parent, string name, Vector2 localPosition, Vector2 size,
        ScrollMovement movement, int depth)
    {
        var go = Child(parent, name, localPosition);
        var panel = go.AddComponent<UIPanel>();
        panel.depth = depth;
        panel.clipping = true;
        panel.clipRect = new Rect(-size.X / 2, -size.Y / 2, size.X, size.Y);
        new GameObject("Content", go.transform);
        var view = go.AddComponent<UIScrollView>();
        view.movement = movement;
        // Drags on the gaps between items still move the list.
        go.AddComponent<UICollider>().size = size;
        return view;
    }

    /// <summary>A text field: a background sprite, a left-aligned label, and the input behaviour.</summary>
    public static UIInput Input(Transform parent, string name, string spriteName, Vector2 localPosition, Vector2 size,
        string defaultText, int fontSize = 24, int depth = 1)
    {
        var bg = Sprite(parent, name, spriteName, localPosition, size, depth: depth, type: SpriteType.Sliced);
        bg.gameObject.AddComponent<UICollider>();
        var label = Label(bg.transform, "Label", "", new Vector2(-size.X / 2 + 16, 0), fontSize, depth: depth + 1);
        label.pivot = new Vector2(0, 0.5f);
        label.alignment = TextAlignment.Left;
        var input = bg.gameObject.AddComponent<UIInput>();
        input.label = label;
        input.defaultText = defaultText;
        return input;
    }

    /// <summary>The first active object of that name that has a <typeparamref name="T"/>, or null.</summary>
    public static T? Find<T>(string name) where T : Component
    {
        foreach (var c in World.FindObjectsOfType<T>())
            if (c.gameObject.name == name) return c;
        return null;
    }
}
