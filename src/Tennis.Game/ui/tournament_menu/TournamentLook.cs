/*
 * Holds the constants that the bracket and the selection buttons share, without any logic.
 */
namespace Tennis.Game.UI.TournamentMenu;

/// <summary>The tournament screens' sizes and colours.</summary>
public static class TournamentLook
{
    public static readonly Color Won = new(0f, 1f, 0f, 1f);
    public static readonly Color Playing = new(1f, 1f, 1f, 1f);
    public static readonly Color Lost = new(1f, 0f, 0f, 1f);
    public const float FadeOutAlpha = 0.35f;
    public const float LineWidth = 6f;
    public const string OpenSprite = "btn-green";
    public const string LockedSprite = "btn-red";
    public static readonly Color GoldColor = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Color SilverColor = new(0.8f, 0.82f, 0.86f, 1f);
    public static readonly Color BronzeColor = new(0.8f, 0.5f, 0.25f, 1f);
    /// <summary>
    /// Ordered by the number of the tournament type: TournamentSelectButton shows the sign whose
    /// index equals its type, so a reordering would swap signs.
    /// </summary>
    public static readonly string[] TagSprites = { "icon-star", "icon-trophy", "icon-medal" };
}
