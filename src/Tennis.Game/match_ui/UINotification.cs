using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>
/// A speech bubble over a point of the court: the trainer's lines in the tutorial and the chat lines of an online
/// match. It follows its object (or a fixed world point), sits beside it on the side towards the middle of the
/// view, never leaves the top of the screen, and goes away after its duration (0 or less: until hidden).
/// </summary>
public sealed class UINotification : Component
{
    private const float MaxTextWidth = 340f;
    private static readonly Vector2 Padding = new(44, 30);

    public UILabel? text;
    public UISprite? bubble;
    public UISprite? shadow;
    /// <summary>Projects the anchor onto the screen; the main camera when not set.</summary>
    public Camera? worldCamera;
    public Vector3 worldPos;
    public Transform? tracked;
    public Vector3 worldDisplace;
    public float duration;
    public float showTime;
    public float width;
    public Vector2 trDisplace;
    public Vector2 blDisplace;

    /// <summary>Follows <paramref name="target"/> at <paramref name="displace"/> from it, showing <paramref name="message"/>.</summary>
    public void ShowOnTransform(Transform? target, Vector3 displace, string? message, float showDuration)
    {
        duration = float.IsNaN(showDuration) ? 0f : showDuration;
        showTime = 0f;
        tracked = target;
        worldDisplace = displace;
        gameObject.SetActive(true);
        SetText(message);
        if (text != null)
        {
            text.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
            TweenScale.Begin(text.gameObject, 0.2f, Vector3.One);
        }
        Place();
    }

    /// <summary>A bubble over a fixed point of the court.</summary>
    public void ShowAt(Vector3 position, string? message, float showDuration)
    {
        worldPos = position;
        ShowOnTransform(null, Vector3.Zero, message, showDuration);
    }

    public void Hide() => gameObject.SetActive(false);

    public bool isShown => gameObject.activeSelf;

    protected override void Update()
    {
        Place();
        showTime += Time.unscaledDeltaTime;
        if (duration > 0f && showTime > duration) Hide();
    }

    /// <summary>Fits the bubble to the text and measures its corner offsets (centre minus corner, with 10 % to spare).</summary>
    private void SetText(string? message)
    {
        UITools.ChangeText(text, message);
        if (text == null || bubble == null) return;
        text.overflow = LabelOverflow.ResizeFreely;
        float natural = text.printedSize.X;
        text.overflow = LabelOverflow.ResizeHeight;
        text.width = MathF.Min(MaxTextWidth, MathF.Max(60f, natural + 2f));
        var size = new Vector2(text.width, text.printedSize.Y) + Padding;
        bubble.size = size;
        if (shadow != null) shadow.size = size + new Vector2(30, 30);
        width = size.X;
        trDisplace = -size / 2f * 1.1f;
        blDisplace = size / 2f * 1.1f;
    }

    /// <summary>Beside the anchor, on the side towards the middle of the view, lowered to stay below the screen's top.</summary>
    public void Place()
    {
        var cam = worldCamera ?? Camera.main;
        var parent = transform.parent;
        if (cam == null || parent == null) return;
        var anchorWorld = tracked != null ? tracked.position + worldDisplace : worldPos;
        var screen = cam.WorldToScreenPoint(anchorWorld);
        var anchor = parent.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0f));
        bool onRight = screen.X > cam.pixelRect.center.X;
        float x = anchor.X + (onRight ? trDisplace.X - 0.1f * width : blDisplace.X + 0.1f * width);
        float y = anchor.Y + blDisplace.Y;
        float top = parent.InverseTransformPoint(new Vector3(0f, Screen.height, 0f)).Y;
        if (y - trDisplace.Y > top) y = top + trDisplace.Y;
        transform.localPosition = new Vector3(x, y, 0f);
    }

    /// <summary>Builds a hidden bubble under <paramref name="parent"/> (a widget space below the root).</summary>
    public static UINotification Build(Transform parent, string objectName, int depth)
    {
        var go = new GameObject(objectName, parent);
        var note = go.AddComponent<UINotification>();
        note.shadow = UIBuild.Sprite(go.transform, "Shadow", "shadow", new Vector2(4, -6), new Vector2(200, 90), new Color(0, 0, 0, 0.35f), depth, SpriteType.Sliced);
        note.bubble = UIBuild.Sprite(go.transform, "Bubble", "panel", Vector2.Zero, new Vector2(200, 80), depth: depth + 1, type: SpriteType.Sliced);
        var label = UIBuild.Label(go.transform, "Text", "", new Vector2(0, 2), 24, new Color(0.12f, 0.15f, 0.22f), UILabel.BoldFont, depth + 2);
        label.overflow = LabelOverflow.ResizeHeight;
        label.width = MaxTextWidth;
        note.text = label;
        go.SetActive(false);
        return note;
    }
}
