/*
 * Shows two players' match figures side by side, driven by one table, Rows, whose entries hold a
 * caption, a function for the printed figure and a function for the value to compare. Build lays
 * out one pair of empty labels per entry, and Fill later writes the figures into them by the same
 * index, so the table and the labels must keep the same order. A larger comparison value always
 * wins, which is why double faults and errors are negated there.
 */
using Tennis.Game.Match.Stats;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>
/// The result dialog's statistics page: the two names over two columns of figures, one row per statistic, with
/// the better figure of each row in bold colour, and the longest rally under them.
/// </summary>
public sealed class UIMatchStatsPage : Component
{
    /// <summary>The rows as they read, top to bottom: the caption and each side's figure.</summary>
    public static IReadOnlyList<(string caption, Func<PlayerMatchStats, PlayerMatchStats, string> figure, Func<PlayerMatchStats, float> better)> Rows { get; } =
        new (string, Func<PlayerMatchStats, PlayerMatchStats, string>, Func<PlayerMatchStats, float>)[]
        {
            ("Points won", (s, _) => s.pointsWon.ToString(), s => s.pointsWon),
            ("Won on serve", (s, _) => Share(s.servePointsWon, s.servePointsPlayed), s => Ratio(s.servePointsWon, s.servePointsPlayed)),
            ("Won on return", (s, _) => Share(s.returnPointsWon, s.returnPointsPlayed), s => Ratio(s.returnPointsWon, s.returnPointsPlayed)),
            ("Aces", (s, _) => s.aces.ToString(), s => s.aces),
            ("Double faults", (s, _) => s.doubleFaults.ToString(), s => -s.doubleFaults),
            ("Winners", (s, _) => s.winners.ToString(), s => s.winners),
            ("Errors: Early", (s, _) => s.errorsEarly.ToString(), s => -s.errorsEarly),
            ("Errors: Late", (s, _) => s.errorsLate.ToString(), s => -s.errorsLate),
            ("Errors: Wide", (s, _) => s.errorsWide.ToString(), s => -s.errorsWide),
            ("Fastest shot", (s, _) => MathF.Round(s.fastestShotKmh) + " km/h", s => s.fastestShotKmh),
        };

    private static readonly Color Ink = new(0.12f, 0.15f, 0.22f);
    private static readonly Color Soft = new(0.35f, 0.38f, 0.45f);
    private static readonly Color Best = new(0.05f, 0.42f, 0.75f);

    public UILabel? leftName, rightName, rally;
    /// <summary>
    /// Filled by Build in the order of Rows; Fill pairs the two lists by index.
    /// </summary>
    public readonly List<(UILabel caption, UILabel left, UILabel right)> rows = new();

    /// <summary>"7/12 (58%)", or "-" when no such point was played.</summary>
    public static string Share(int won, int played) => played == 0 ? "-" : won + "/" + played + " (" + (int)MathF.Round(100f * won / played) + "%)";
    /// <summary>
    /// The cast avoids integer division, which would turn 7 of 12 into 0 instead of about 0.583.
    /// With no points played the result is 0, so a side showing "-" ties with one showing "0/3
    /// (0%)" and neither is highlighted.
    /// </summary>
    private static float Ratio(int won, int played) => played == 0 ? 0f : won / (float)played;

    public static UIMatchStatsPage Build(Transform parent, Vector2 position, int depth)
    {
        var go = UIBuild.Child(parent, "MatchStatsPage", position);
        var page = go.AddComponent<UIMatchStatsPage>();
        // The columns are 200 apart, which leaves a gap of 10 between names limited to a width of
        // 190 below.
        const float leftX = 50f, rightX = 250f, top = 160f, step = 36f;
        page.leftName = UIBuild.Label(go.transform, "LeftName", "", new Vector2(leftX, top + 42), 26, Ink, UILabel.BoldFont, depth);
        page.rightName = UIBuild.Label(go.transform, "RightName", "", new Vector2(rightX, top + 42), 26, Ink, UILabel.BoldFont, depth);
        foreach (var l in new[] { page.leftName, page.rightName })
        {
            l.overflow = LabelOverflow.ShrinkContent;
            l.size = new Vector2(190, 34);
        }
        UIBuild.Sprite(go.transform, "Rule", "white", new Vector2(0, top + 22), new Vector2(680, 2), Soft, depth);
        for (int i = 0; i < Rows.Count; i++)
        {
            // Rows run downwards from 160 in steps of 36, so the tenth sits at 160 - 9 * 36 =
            // -164.
            float y = top - i * step;
            // Every second row, starting with the first, gets a faint band, one depth lower so
            // that it stays behind the text.
            if (i % 2 == 0) UIBuild.Sprite(go.transform, "Band " + i, "white", new Vector2(0, y), new Vector2(680, step), new Color(0.12f, 0.3f, 0.6f, 0.07f), depth - 1);
            var caption = UIBuild.Label(go.transform, "Caption " + i, Rows[i].caption, new Vector2(-325, y), 23, Soft, UILabel.DefaultFont, depth);
            // Pivoting on the left edge makes captions of different lengths start at the same x.
            caption.pivot = new Vector2(0, 0.5f);
            var left = UIBuild.Label(go.transform, "Left " + i, "", new Vector2(leftX, y), 25, Ink, UILabel.BoldFont, depth);
            var right = UIBuild.Label(go.transform, "Right " + i, "", new Vector2(rightX, y), 25, Ink, UILabel.BoldFont, depth);
            page.rows.Add((caption, left, right));
        }
        // Placed from the row count, so it moves down when a row is added: ten rows put it at 160
        // - 360 - 8 = -208.
        page.rally = UIBuild.Label(go.transform, "LongestRally", "", new Vector2(0, top - Rows.Count * step - 8), 26, Ink, UILabel.BoldFont, depth);
        return page;
    }

    /// <summary>Fills the page from a match's figures, player 0 on the left.</summary>
    public void Fill(MatchStatsRecord stats)
    {
        UITools.ChangeText(leftName, stats.player.name);
        UITools.ChangeText(rightName, stats.opponent.name);
        for (int i = 0; i < rows.Count && i < Rows.Count; i++)
        {
            var (_, figure, better) = Rows[i];
            var (_, left, right) = rows[i];
            UITools.ChangeText(left, figure(stats.player, stats.opponent));
            // The arguments are swapped because a figure function describes its first argument.
            UITools.ChangeText(right, figure(stats.opponent, stats.player));
            // Compares unrounded values, so figures that look alike can still have a winner: 7/12
            // and 11/19 both print 58%, but 0.583 beats 0.579.
            float a = better(stats.player), b = better(stats.opponent);
            // A tie leaves both sides in Ink. Both colours are set on every call, so filling the
            // page again leaves no old highlight behind.
            left.color = a > b ? Best : Ink;
            right.color = b > a ? Best : Ink;
        }
        UITools.ChangeText(rally, "Longest rally: " + stats.longestRally + " shots");
    }
}
