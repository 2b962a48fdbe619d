/*
 * Lays out one career group as a header over a stack of opponent buttons, on a background sized to
 * hold them. Build makes the frame with a provisional height; SetCareerGroup works out the real
 * one and adds the buttons. It does not remove buttons from an earlier call, so fill each element
 * once; the career screen destroys its columns and builds new ones.
 */
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Career;

/// <summary>One group of the career screen: a header and a column of opponent buttons, top to bottom.</summary>
public sealed class CareerTableElement : Component
{
    public const string LockedHeader = "Win All Stars To Unlock";

    public UISprite? background;
    public float padding = 8f;
    public UILabel? header;
    public readonly List<CareerPlayButton> widgets = new();
    public CareerGameMode.CareerGroup? group;

    public void SetCareerGroup(CareerGameMode.CareerGroup careerGroup, bool isEnabled)
    {
        group = careerGroup;
        UITools.ChangeText(header, isEnabled ? careerGroup.name : LockedHeader);
        var t = background != null ? background.transform : transform;
        float step = CareerLook.ButtonSize.Y + padding;
        // Three opponents with padding 8 need the header, three button heights and 3 * 8 + 8 = 32
        // of padding.
        float height = CareerLook.HeaderHeight + careerGroup.playerDefs.Count * step + padding;
        if (background != null) background.size = new Vector2(CareerLook.ColumnWidth, height);
        // Positions count from the background's centre, so its top edge is at height / 2 and the
        // first button's centre lies a header and half a button below that.
        float top = height / 2 - CareerLook.HeaderHeight - CareerLook.ButtonSize.Y / 2;
        if (header != null) header.transform.localPosition = new Vector3(0, height / 2 - CareerLook.HeaderHeight / 2, 0);
        for (int i = 0; i < careerGroup.playerDefs.Count; i++)
        {
            var button = CareerPlayButton.Build(t, "Player " + (char)('a' + i), new Vector2(0, top - i * step));
            // A locked group still lists its opponents; their buttons are only disabled.
            button.SetCareerPlayer(careerGroup.playerDefs[i], isEnabled);
            widgets.Add(button);
        }
    }

    public static CareerTableElement Build(Transform parent, string objectName, Vector2 pos)
    {
        var go = UIBuild.Child(parent, objectName, pos);
        var element = go.AddComponent<CareerTableElement>();
        element.background = UIBuild.Sprite(go.transform, "Background", "panel-pill", Vector2.Zero, new Vector2(CareerLook.ColumnWidth, 200), depth: 1, type: SpriteType.Sliced);
        element.header = GameLook.Title(element.background.transform, "Header", "", Vector2.Zero, 26, GameLook.Gold, 3);
        return element;
    }
}
