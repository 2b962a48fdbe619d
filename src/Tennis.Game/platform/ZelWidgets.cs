/*
 * Sets text, sprites, colours and fill on widgets that may be null, turning null strings into
 * empty ones so that a widget's old content is cleared.
 */
namespace Tennis.Game.Platform;

/// <summary>Widget helpers: each does nothing when its widget is missing.</summary>
public static partial class Zel
{
    public static void ChangeText(UILabel? label, string? text)
    {
        if (label != null) label.text = text ?? "";
    }

    /// <summary>
    /// Invariant formatting keeps the number the same whatever the system's language; the nullable
    /// overload also ends up here.
    /// </summary>
    public static void ChangeText(UILabel? label, int value) => ChangeText(label, value.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The number, or "0" when there is none.</summary>
    public static void ChangeText(UILabel? label, int? value) => ChangeText(label, value ?? 0);

    public static void SetSprite(UISprite? sprite, string? spriteName)
    {
        if (sprite != null) sprite.spriteName = spriteName ?? "";
    }

    public static void SetColor(UIWidget? widget, Color color)
    {
        if (widget != null) widget.color = color;
    }

    public static void SetFill(UISprite? sprite, float fillAmount)
    {
        if (sprite != null) sprite.fillAmount = fillAmount;
    }
}
