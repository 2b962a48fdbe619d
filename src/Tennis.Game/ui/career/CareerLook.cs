/*
 * Sizes for the career row; opponents' buttons place their contents from ButtonSize, and
 * CareerMenu spaces columns with the widths and gap.
 */
namespace Tennis.Game.UI.Career;

/// <summary>The career screen's sizes.</summary>
public static class CareerLook
{
    public static readonly Vector2 ButtonSize = new(280, 84);
    public const float ColumnWidth = 310f;
    public const float PrizeWidth = 230f;
    public const float ColumnGap = 24f;
    public const float HeaderHeight = 64f;
}
