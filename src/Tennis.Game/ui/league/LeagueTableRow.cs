/*
 * Shows one line of the league standings. Build creates the row's widgets and returns the
 * component; LeagueMenu keeps the rows and calls SetParams whenever the standings are drawn,
 * handing in a movement it gets from MovementFor.
 */
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.League;

/// <summary>One member's row of the league table: movement since the last round, place, flag, name, wins and games.</summary>
public sealed class LeagueTableRow : Component
{
    public enum Movement { None, Up, Down }

    public UISprite? background;
    public UILabel? arrow, place, memberName, wins, points;
    public UISprite? flag;
    /// <summary>
    /// Kept from the last SetParams call, so the direction can be read without looking at the
    /// arrow's colour or angle.
    /// </summary>
    public Movement movement { get; private set; }

    /// <summary>Up when the member climbed since the round before, down when it fell.</summary>
    public static Movement MovementFor(int place, int previousPlace)
        => place < previousPlace ? Movement.Up : place > previousPlace ? Movement.Down : Movement.None;

    public void SetParams(int placeFromOne, string name, int winCount, int pointCount, int flagValue, Movement move, bool isHuman)
    {
        UITools.ChangeText(place, placeFromOne.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UITools.ChangeText(memberName, name);
        UITools.ChangeText(wins, winCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        UITools.ChangeText(points, pointCount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        GameLook.ShowFlag(flag, flagValue);
        movement = move;
        if (arrow != null)
        {
            // Without movement the arrow is hidden, so the Down colour and angle it still receives
            // below don't show.
            arrow.gameObject.SetActive(move != Movement.None);
            arrow.color = move == Movement.Up ? LeagueLook.Up : LeagueLook.Down;
            // The glyph points right. A quarter turn of +90 degrees about Z points it up, -90
            // points it down.
            arrow.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, move == Movement.Up ? MathF.PI / 2 : -MathF.PI / 2);
        }
        if (background != null) background.color = isHuman ? LeagueLook.HumanRow : LeagueLook.OtherRow;
    }

    public static LeagueTableRow Build(Transform parent, string objectName, Vector2 pos, bool dark)
    {
        var size = LeagueLook.RowSize;
        var bg = UIBuild.Sprite(parent, objectName, dark ? "row-dark" : "row-light", pos, size, depth: 3, type: SpriteType.Sliced);
        // The component sits on the background's own object, with the other widgets as its
        // children, so switching that object off hides the whole row.
        var row = bg.gameObject.AddComponent<LeagueTableRow>();
        row.background = bg;
        var t = bg.transform;
        // Offsets run from the left edge, -330 for a width of 660. The flag is centred at -214 and
        // ends at -190; the name starts at -178 and, being 300 wide, stops at 122, clear of the
        // wins at 180.
        float left = -size.X / 2;
        row.arrow = UIBuild.Label(t, "Arrow", LeagueLook.Arrow, new Vector2(left + 26, 0), 30, LeagueLook.Up, UILabel.BoldFont, 5);
        row.place = UIBuild.Label(t, "Place", "", new Vector2(left + 66, 0), 26, GameLook.Ink, UILabel.BoldFont, 5);
        row.flag = UIBuild.Sprite(t, "Flag", "white", new Vector2(left + 116, 0), new Vector2(48, 32), depth: 5);
        row.memberName = UIBuild.Label(t, "Name", "", new Vector2(left + 152, 0), 24, GameLook.Ink, UILabel.BoldFont, 5);
        row.memberName.pivot = new Vector2(0, 0.5f);
        row.memberName.alignment = TextAlignment.Left;
        row.memberName.overflow = LabelOverflow.ShrinkContent;
        row.memberName.size = new Vector2(300, 34);
        row.wins = UIBuild.Label(t, "Wins", "", new Vector2(size.X / 2 - 150, 0), 26, GameLook.Ink, UILabel.BoldFont, 5);
        row.points = UIBuild.Label(t, "Points", "", new Vector2(size.X / 2 - 60, 0), 26, GameLook.Ink, UILabel.BoldFont, 5);
        return row;
    }
}
