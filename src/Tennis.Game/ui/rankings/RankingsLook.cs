/*
 * Holds the fixed sizes and colours of the rankings screen, and turns a flag number into a country
 * name after checking the number against the flag enum.
 */
using Tennis.Game.Progression;
namespace Tennis.Game.UI.Rankings;

/// <summary>The rankings screen's sizes and colours.</summary>
public static class RankingsLook
{
    public static readonly Vector2 RowSize = new(940, 46);
    public static readonly Vector2 FlagSize = new(48, 32);
    public static readonly Vector2 ViewSize = new(960, 268);
    public static readonly Color FirstPlace = Color.FromHex("#FFD75E");
    public static readonly Color Finals = Color.FromHex("#CFE3F7");
    public static readonly Color Normal = Color.white;
    public static readonly Color Muted = new(0.35f, 0.4f, 0.5f);

    public static bool IsKnownCountry(int flag) => Enum.IsDefined(typeof(GameConstants.Flags), flag);

    /// <summary>The country's name; "Unknown" for a flag this game does not have.</summary>
    public static string CountryName(int flag)
    {
        var constants = GameConstants.instance;
        // An undefined flag, missing constants or an empty country list ends here, so
        // CountryForFlag runs only with a defined flag and at least one country.
        if (!IsKnownCountry(flag) || constants == null || constants.countries.Count == 0) return "Unknown";
        return constants.CountryForFlag(flag).countryName;
    }
}
