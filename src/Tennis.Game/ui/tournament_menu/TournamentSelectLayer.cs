/*
 * Builds the row of tournament buttons and refreshes them whenever the layer is entered. All
 * buttons share the one bracket layer passed to Build, which each loads with its own tournament.
 */
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.TournamentMenu;

/// <summary>The tournament selection: one button per tournament, each with the medals won there and its lock.</summary>
public sealed class TournamentSelectLayer : UILayer
{
    public const string LayerName = "TournamentSelect";
    public readonly List<TournamentSelectButton> buttons = new();

    public override void OnEnter()
    {
        base.OnEnter();
        // Build leaves titles and medal counts unfilled, and results may have changed since the
        // last visit, so they are read here.
        foreach (var b in buttons) b.Refresh();
    }

    public static TournamentSelectLayer Build(Transform root, TournamentLayer bracket)
    {
        var go = GameLook.Layer<TournamentSelectLayer>(root, LayerName, 15);
        var layer = go.GetComponent<TournamentSelectLayer>()!;
        var t = go.transform;
        var top = GameLook.Anchored(t, "TitleAnchor", AnchorSide.Top, new Vector2(0, -50)).transform;
        GameLook.Title(top, "Title", "Tournaments", Vector2.Zero, 56, GameLook.Gold, 3);
        var row = UIBuild.Child(t, "Buttons", new Vector2(0, -20)).transform;
        for (int i = 0; i < TournamentController.All.Length; i++)
        {
            var type = TournamentController.All[i];
            // Index 1 is the centre: 0, 1 and 2 land at -380, 0 and 380, which leaves 40 between
            // buttons 340 wide.
            var b = TournamentSelectButton.Build(row, type, new Vector2((i - 1) * 380, 0));
            var prerequisite = TournamentController.PrerequisiteOf(type);
            b.usePrerequisit = prerequisite != null;
            // Friendly merely fills the non-nullable field when there is no prerequisite; isOpen
            // then ignores it.
            b.prerequisit = prerequisite ?? TournamentController.Tournaments.Friendly;
            b.tournamentLayer = bracket;
            layer.buttons.Add(b);
        }
        var back = GameLook.Anchored(t, "BackAnchor", AnchorSide.BottomLeft, new Vector2(140, 50)).transform;
        GameLook.NavButton(back, "Back", "btn-red", "Back", Vector2.Zero, new Vector2(220, 64), NavigationType.PopLayer);
        return layer;
    }
}
