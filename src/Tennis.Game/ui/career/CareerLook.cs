using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Career;

/// <summary>The career screen's sizes and colours, and the flag helper it shares with the result dialog.</summary>
public static class CareerLook
{
    public static readonly Vector2 ButtonSize = new(280, 84);
    public const float ColumnWidth = 310f;
    public const float PrizeWidth = 230f;
    public const float ColumnGap = 24f;
    public const float HeaderHeight = 64f;
    public static readonly Color StarOn = new(1f, 1f, 1f, 1f);
    public static readonly Color StarOff = new(0f, 0f, 0f, 1f);

    /// <summary>Shows the country's flag on <paramref name="sprite"/>; nothing happens without the countries asset.</summary>
    public static void ShowFlag(UISprite? sprite, int flag)
    {
        var constants = GameConstants.instance;
        if (constants != null && constants.countries.Count > 0) UITools.ChangeSprite(sprite, constants.CountryForFlag(flag).spriteName);
    }
}
