using System.Globalization;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>One player's score board: flag, name, sets, games and points, and the ball that marks the server.</summary>
public sealed class UIPlayerScoreBoard : Component
{
    public static readonly Vector2 Size = new(400, 62);

    private static readonly Color BoardColor = new(1f, 1f, 1f, 1f);
    private static readonly Color SetsChip = new(0.22f, 0.36f, 0.62f);
    private static readonly Color GamesChip = new(0.96f, 0.97f, 1f);
    private static readonly Color PointsChip = new(1f, 0.83f, 0.22f);
    private static readonly Color Ink = new(0.1f, 0.13f, 0.2f);

    public UISprite? flag;
    /// <summary>The name label (it hides the component's object name on purpose: the board's fields are its widgets).</summary>
    public new UILabel? name;
    public UILabel? sets;
    public UILabel? games;
    public UILabel? pts;
    public UISprite? ball;

    /// <summary>Writes the name and shows the flag of that country (the first country for an unknown flag).</summary>
    public void SetNameAndFlag(string? nameTxt, int flagIndex)
    {
        UITools.ChangeText(name, nameTxt);
        var constants = GameConstants.instance;
        if (constants != null && constants.countries.Count > 0) UITools.ChangeSprite(flag, constants.CountryForFlag(flagIndex).spriteName);
    }

    public void SetServing(bool serving) => UITools.SetActive(ball, serving);

    /// <summary>A negative set count leaves the sets box out (boards that show no sets).</summary>
    public void SetScore(int set, int game, string? points)
    {
        UITools.ChangeText(sets, set < 0 ? "" : set.ToString(CultureInfo.InvariantCulture));
        if (sets != null) sets.transform.parent?.gameObject.SetActive(set >= 0);
        UITools.ChangeText(games, game.ToString(CultureInfo.InvariantCulture));
        UITools.ChangeText(pts, points);
    }

    /// <summary>
    /// Builds a board centred on its object. A mirrored board (the right-hand player's) reads from the outer edge
    /// inwards the other way: points, games, sets, name, flag, ball.
    /// </summary>
    public static UIPlayerScoreBoard Build(Transform parent, string objectName, bool mirrored)
    {
        HudSprites.EnsureRegistered();
        var go = new GameObject(objectName, parent);
        var board = go.AddComponent<UIPlayerScoreBoard>();
        float s = mirrored ? -1f : 1f;
        var t = go.transform;

        UIBuild.Sprite(t, "Shadow", "shadow", new Vector2(0, -4), Size + new Vector2(30, 30), new Color(0, 0, 0, 0.35f), 0, SpriteType.Sliced);
        UIBuild.Sprite(t, "Back", "panel-pill", Vector2.Zero, Size, BoardColor, 1, SpriteType.Sliced);

        board.ball = UIBuild.Sprite(t, "Serving", "icon-ball", new Vector2(s * -176, 0), new Vector2(26, 26), depth: 3);
        board.flag = UIBuild.Sprite(t, "Flag", "uk-flag", new Vector2(s * -135, 0), new Vector2(44, 30), depth: 3);

        var nameLabel = UIBuild.Label(t, "Name", "", new Vector2(s * -105, 1), 24, Color.white, UILabel.BoldFont, 3);
        nameLabel.pivot = new Vector2(mirrored ? 1f : 0f, 0.5f);
        nameLabel.alignment = mirrored ? TextAlignment.Right : TextAlignment.Left;
        nameLabel.overflow = LabelOverflow.ShrinkContent;
        nameLabel.maxLineCount = 1;
        nameLabel.size = new Vector2(138, 34);
        nameLabel.effect = LabelEffect.Shadow;
        nameLabel.effectDistance = new Vector2(0, -2);
        nameLabel.effectColor = new Color(0, 0, 0, 0.5f);
        board.name = nameLabel;

        board.sets = Box(t, "Sets", new Vector2(s * 62, 0), new Vector2(40, 44), SetsChip, Color.white, 24);
        board.games = Box(t, "Games", new Vector2(s * 107, 0), new Vector2(40, 44), GamesChip, Ink, 24);
        board.pts = Box(t, "Points", new Vector2(s * 163, 0), new Vector2(64, 46), PointsChip, Ink, 26);
        board.SetServing(false);
        return board;
    }

    private static UILabel Box(Transform parent, string boxName, Vector2 position, Vector2 size, Color chip, Color ink, int fontSize)
    {
        var back = UIBuild.Sprite(parent, boxName, HudSprites.Chip, position, size, chip, 2, SpriteType.Sliced);
        var label = UIBuild.Label(back.transform, "Value", "0", new Vector2(0, 1), fontSize, ink, UILabel.BoldFont, 4);
        label.overflow = LabelOverflow.ShrinkContent;
        label.maxLineCount = 1;
        label.size = size - new Vector2(6, 6);
        return label;
    }
}
