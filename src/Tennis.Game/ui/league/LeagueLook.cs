namespace Tennis.Game.UI.League;

/// <summary>The league screen's sizes and colours.</summary>
public static class LeagueLook
{
    public static readonly Vector2 TableSize = new(700, 530);
    public static readonly Vector2 RowSize = new(660, 46);
    public const float RowStep = 50f;
    public static readonly Color Up = new(0.1f, 0.7f, 0.2f, 1f);
    public static readonly Color Down = new(0.85f, 0.15f, 0.1f, 1f);
    public static readonly Color HumanRow = new(1f, 0.93f, 0.6f, 1f);
    public static readonly Color OtherRow = new(1f, 1f, 1f, 1f);
    public const string PlaySprite = "btn-green";
    public const string WaitSprite = "btn-red";

    /// <summary>"→" turned to point up or down; the font carries no up and down arrows of its own.</summary>
    public const string Arrow = "\u2192";
}
