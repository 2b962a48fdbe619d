/*
 * Shows the achievements as a fixed set of rows that are built once and filled again on each
 * visit. Build makes one row for each entry of the list that AchivementsController.Create returns,
 * with empty texts, and adds them to rows from top to bottom. OnEnter calls Refresh, which reads
 * the controller instance's list and pairs row i with achievement i, so both lists have to keep
 * the same order. Open finds the built layer through the navigation manager and pushes it.
 */
using System.Globalization;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Achievements;

/// <summary>
/// Every achievement with what it asks, whether it is unlocked, and its reward in balls: the game's own list, where
/// the phone would open the game service's.
/// </summary>
public sealed class AchievementsLayer : UILayer
{
    public const string LayerName = "Achievements";
    public const string Title = "Achivements";
    public const string UnlockedState = "Unlocked";
    public const string LockedState = "Locked";

    /// <summary>
    /// Filled by Build in display order; Refresh relies on the index here being the index in the
    /// controller's list.
    /// </summary>
    public readonly List<Row> rows = new();
    public UILabel? countLabel;

    /// <summary>One achievement's row.</summary>
    public sealed class Row
    {
        public UISprite background = null!, icon = null!;
        public UILabel name = null!, description = null!, state = null!, reward = null!;
    }

    public static string StateOf(AchivementBase a) => a.isFinished ? UnlockedState : LockedState;

    /// <summary>
    /// The sign is put on even for a reward of zero: 50 balls give "+50 " and the ball marker, none
    /// give "+0 " and the marker. The dialog's texts drop a zero reward instead.
    /// </summary>
    public static string RewardOf(AchivementBase a) => "+" + a.balls.ToString(CultureInfo.InvariantCulture) + " " + UIText.BallMarker;

    /// <summary>
    /// Counts the finished entries afresh on each call: 3 finished out of 10 give "3/10 Unlocked",
    /// and an empty list gives "0/0 Unlocked".
    /// </summary>
    public static string CountText(IReadOnlyList<AchivementBase> all)
        => all.Count(a => a.isFinished) + "/" + all.Count + " " + UnlockedState;

    /// <summary>Opens the screen of the menu scene that has one.</summary>
    public static void Open()
    {
        // Does nothing when there is no navigation manager or when it knows no such layer, so
        // callers need no check of their own.
        var nav = NavigationManager.instance;
        var layer = nav?.GetObject<AchievementsLayer>();
        if (layer != null) nav!.Push(layer.gameObject, true);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        Refresh();
    }

    public void Refresh()
    {
        var all = AchivementsController.instance.achivements;
        UITools.ChangeText(countLabel, CountText(all));
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            // A row without an achievement is hidden and its old texts are left alone. The active
            // state is set in both directions, so a hidden row comes back once the list reaches it
            // again.
            row.background.gameObject.SetActive(i < all.Count);
            if (i >= all.Count) continue;
            var a = all[i];
            bool on = a.isFinished;
            UITools.ChangeText(row.name, a.name);
            UITools.ChangeText(row.description, a.description);
            UITools.ChangeText(row.state, StateOf(a));
            UITools.ChangeText(row.reward, RewardOf(a));
            UITools.ChangeSprite(row.icon, on ? AchievementsLook.UnlockedIcon : AchievementsLook.LockedIcon);
            row.state.color = on ? AchievementsLook.UnlockedText : AchievementsLook.LockedText;
            row.background.color = on ? AchievementsLook.UnlockedRow : AchievementsLook.LockedRow;
        }
    }

    public static AchievementsLayer Build(Transform root)
    {
        var go = GameLook.Layer<AchievementsLayer>(root, LayerName, 15);
        var layer = go.GetComponent<AchievementsLayer>()!;
        var t = go.transform;

        var size = AchievementsLook.ListSize;
        var card = GameLook.Card(t, "List", new Vector2(0, 20), size, Title, 1);
        layer.countLabel = GameLook.Title(card, "Count", "", new Vector2(size.X / 2 - 110, size.Y / 2 - 34), 26, GameLook.Gold, 4);
        // The first row's centre: half the card's height of 560, less 68 at the top and another
        // 34, gives 178. Row i then sits at 178 - 45 * i, so the tenth is at -227 and its lower
        // edge at -248, still above the card's bottom at -280.
        float y0 = size.Y / 2 - 68 - 34;
        // This list serves for its count alone; the texts and states come from the controller's
        // instance in Refresh.
        for (int i = 0; i < AchivementsController.Create(null).Count; i++)
            layer.rows.Add(BuildRow(card, "Achievement " + (i + 1), new Vector2(0, y0 - i * AchievementsLook.RowStep), i % 2 == 1));

        var back = GameLook.Anchored(t, "BackAnchor", AnchorSide.BottomLeft, new Vector2(140, 50)).transform;
        GameLook.NavButton(back, "Back", "btn-red", "Back", Vector2.Zero, new Vector2(220, 64), NavigationType.PopLayer);
        return layer;
    }

    private static Row BuildRow(Transform parent, string objectName, Vector2 pos, bool dark)
    {
        var size = AchievementsLook.RowSize;
        float left = -size.X / 2, right = size.X / 2;
        var bg = UIBuild.Sprite(parent, objectName, dark ? "row-dark" : "row-light", pos, size, depth: 3, type: SpriteType.Sliced);
        var t = bg.transform;
        var row = new Row { background = bg };
        row.icon = UIBuild.Sprite(t, "Icon", AchievementsLook.LockedIcon, new Vector2(left + 28, 0), new Vector2(34, 34), depth: 5);
        row.name = UIBuild.Label(t, "Name", "", new Vector2(left + 56, 0), 22, GameLook.Ink, UILabel.BoldFont, 5);
        row.description = UIBuild.Label(t, "Description", "", new Vector2(left + 330, 0), 19, GameLook.Ink, depth: 5);
        // With the pivot at the left middle, a label's x is its left edge. For a row 900 wide the
        // name runs from -394 to -132 and the description from -120 to 250, clear of the state
        // centred at 290. Longer texts shrink into these widths, so a change to one offset or
        // width must be checked against its neighbour.
        foreach (var (label, width) in new[] { (row.name, 262f), (row.description, 370f) })
        {
            label.pivot = new Vector2(0, 0.5f);
            label.alignment = TextAlignment.Left;
            label.overflow = LabelOverflow.ShrinkContent;
            label.size = new Vector2(width, 34);
        }
        row.state = UIBuild.Label(t, "State", "", new Vector2(right - 160, 0), 22, AchievementsLook.LockedText, UILabel.BoldFont, 5);
        row.reward = UIBuild.Label(t, "Reward", "", new Vector2(right - 56, 0), 22, GameLook.Ink, UILabel.BoldFont, 5);
        return row;
    }
}
