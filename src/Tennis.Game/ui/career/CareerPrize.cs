/*
 * Shows what one career group unlocks, on a card placed after the group's column. Build lays out
 * the empty card and SetCareerGroup fills it. The header reflects isPassed at the time of that
 * call, so a group passed later needs another call or a new card; the career screen's Refresh
 * builds new ones.
 */
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Career;

/// <summary>The card after a group: what passing it unlocks, and whether it is unlocked yet.</summary>
public sealed class CareerPrize : Component
{
    public const string UnlockedHeader = "Unlocked!";

    public UILabel? header;
    public UISprite? prize;
    public UILabel? prizeName;

    public static string HeaderFor(CareerGameMode.CareerGroup group)
        => group.isPassed ? UnlockedHeader : "Pass " + group.name + " To Unlock";

    public void SetCareerGroup(CareerGameMode.CareerGroup group)
    {
        UITools.ChangeText(header, HeaderFor(group));
        // Without prizes only the header is set; the return also keeps prizes[0] below from
        // failing on an empty list.
        if (group.prizes.Count == 0) return;
        // The picture is that of the first prize alone, while the label below lists the names of
        // all, one per line.
        UITools.ChangeSprite(prize, CareerGameMode.PrizeSprite(group.prizes[0]));
        UITools.ChangeText(prizeName, string.Join("\n", group.prizes.Select(CareerGameMode.PrizeName)));
    }

    public static CareerPrize Build(Transform parent, string objectName, Vector2 pos)
    {
        var go = UIBuild.Child(parent, objectName, pos);
        var card = go.AddComponent<CareerPrize>();
        UIBuild.Sprite(go.transform, "Background", "panel", Vector2.Zero, new Vector2(CareerLook.PrizeWidth, 280), depth: 1, type: SpriteType.Sliced);
        card.header = UIBuild.Label(go.transform, "Header", "", new Vector2(0, 104), 22, GameLook.Ink, UILabel.BoldFont, 3);
        card.header.overflow = LabelOverflow.ShrinkContent;
        card.header.size = new Vector2(CareerLook.PrizeWidth - 24, 56);
        card.prize = UIBuild.Sprite(go.transform, "Prize", "icon-trophy", new Vector2(0, 6), new Vector2(110, 110), depth: 3);
        card.prizeName = UIBuild.Label(go.transform, "PrizeName", "", new Vector2(0, -92), 22, GameLook.Ink, UILabel.BoldFont, 3);
        card.prizeName.overflow = LabelOverflow.ShrinkContent;
        card.prizeName.size = new Vector2(CareerLook.PrizeWidth - 24, 60);
        return card;
    }
}
