using Tennis.Game.Platform;
using Tennis.Game.UI.Navigation;
namespace Tennis.Game.UI.Rankings;

/// <summary>
/// One row of a ranked table: place, flag, name, optionally wins, and points, on a background coloured by the
/// place (first, the next places of the finals, the rest).
/// </summary>
public sealed class LeagueListItem : Component
{
    public UILabel? place, wins, pts;
    /// <summary>The name label (the row's object keeps its own name, by which the table orders rows).</summary>
    public new UILabel? name;
    public UISprite? flag;
    public UISprite? background;
    public Color firstPlaceColor = RankingsLook.FirstPlace;
    public Color finalsColor = RankingsLook.Finals;
    public Color normalColor = RankingsLook.Normal;

    public void SetParams(int place, string name, int wins, int pts, int flag)
    {
        UITools.ChangeText(this.place, place.ToString());
        UITools.ChangeText(this.name, name);
        if (this.wins != null) UITools.ChangeText(this.wins, wins.ToString());
        UITools.ChangeText(this.pts, pts.ToString());
        var color = place < 2 ? firstPlaceColor : place < 4 ? finalsColor : normalColor;
        if (background != null) background.color = color;
        bool known = RankingsLook.IsKnownCountry(flag);
        Zel.SetActive(this.flag, known);
        if (known) GameLook.ShowFlag(this.flag, flag);
    }

    /// <summary>A row under <paramref name="parent"/>; <paramref name="header"/> builds the table's title row instead.</summary>
    public static LeagueListItem Build(Transform parent, string objectName, bool header = false)
    {
        var go = UIBuild.Child(parent, objectName, Vector2.Zero);
        var item = go.AddComponent<LeagueListItem>();
        var t = go.transform;
        var size = RankingsLook.RowSize;
        float left = -size.X / 2;
        item.background = UIBuild.Sprite(t, "Back", header ? "panel-header" : "row-light", Vector2.Zero, size, depth: 2, type: SpriteType.Sliced);
        var ink = header ? Color.white : GameLook.Ink;
        item.place = UIBuild.Label(t, "Place", header ? "#" : "", new Vector2(left + 38, 1), 26, ink, UILabel.BoldFont, 4);
        item.flag = UIBuild.Sprite(t, "Flag", "", new Vector2(left + 104, 0), RankingsLook.FlagSize, depth: 4);
        if (header) item.flag.gameObject.SetActive(false);
        item.name = UIBuild.Label(t, "Name", "", new Vector2(left + 146, 1), 26, ink, header ? UILabel.BoldFont : UILabel.DefaultFont, 4);
        item.name.pivot = new Vector2(0, 0.5f);
        item.name.alignment = TextAlignment.Left;
        item.name.overflow = LabelOverflow.ShrinkContent;
        item.name.size = new Vector2(560, 40);
        item.pts = UIBuild.Label(t, "Points", header ? "Points" : "", new Vector2(size.X / 2 - 28, 1), 26, ink, UILabel.BoldFont, 4);
        item.pts.pivot = new Vector2(1, 0.5f);
        item.pts.alignment = TextAlignment.Right;
        if (header)
        {
            foreach (var label in new[] { item.place, item.name, item.pts })
            {
                label.effect = LabelEffect.Shadow;
                label.effectColor = new Color(0.07f, 0.2f, 0.42f, 0.9f);
            }
        }
        return item;
    }
}
