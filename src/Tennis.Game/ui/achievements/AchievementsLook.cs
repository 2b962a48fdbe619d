/*
 * Holds the sizes, icon names and colours that the achievements list uses to lay out its rows and
 * tell locked from unlocked; the dialog borrows the trophy icon.
 */
namespace Tennis.Game.UI.Achievements;

/// <summary>The achievements screen's sizes, icons and colours.</summary>
public static class AchievementsLook
{
    public const string UnlockedIcon = "icon-trophy";
    public const string LockedIcon = "icon-lock";
    public static readonly Vector2 ListSize = new(940, 560);
    public static readonly Vector2 RowSize = new(900, 42);
    /// <summary>
    /// Distance between row centres; with rows 42 high it leaves a gap of 3.
    /// </summary>
    public const float RowStep = 45f;
    public static readonly Color UnlockedRow = new(1f, 0.93f, 0.6f, 1f);
    public static readonly Color LockedRow = new(1f, 1f, 1f, 1f);
    public static readonly Color UnlockedText = new(0.1f, 0.55f, 0.2f, 1f);
    public static readonly Color LockedText = new(0.45f, 0.48f, 0.52f, 1f);
}
