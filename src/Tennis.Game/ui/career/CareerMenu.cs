using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Career;

/// <summary>
/// The career screen: the ladder's groups side by side in a sideways scrolling row, each a column of opponents
/// followed by the card of the prize its passing unlocks. A group opens once the group before it is passed.
/// A player without a career first names themself and picks a country, then is welcomed and sent straight to the
/// first opponent.
/// </summary>
public sealed class CareerMenu : UILayer
{
    public const string LayerName = "Career";
    public const string ShopLayerName = "Shop";
    public static readonly Vector2 ViewSize = new(1220, 540);
    /// <summary>Room before the first group and after the last one, so the row rests clear of the window's edges.</summary>
    public const float EdgeMargin = 40f;

    public UIScrollView? scrollView;
    public Transform? table;
    public UILabel? ballsLabel;
    /// <summary>Invisible ends of the row: the scrolling keeps them, and so the margins, inside the view.</summary>
    public UIWidget? startSpacer, endSpacer;
    /// <summary>Development switches: open every group; add 1000 balls once.</summary>
    public bool enableAll, giveMoney;
    public bool showWelcome;
    /// <summary>The screen where a player without a career names themself (the menu's player settings).</summary>
    public GameObject? nameScreen;

    public readonly List<CareerTableElement> columns = new();
    public readonly List<CareerPrize> prizeCards = new();
    public CareerTableElement? firstGroup;
    private bool isAligned;

    public override void OnEnter()
    {
        base.OnEnter();
        Refresh();
        if (!CareerBackend.instance.isInitialized())
        {
            // The name screen comes first; it starts the career, and its "Done" comes back here.
            showWelcome = true;
            if (nameScreen != null && NavigationManager.instance != null)
            {
                NavigationManager.instance.Push(nameScreen, true);
                return;
            }
        }
        if (showWelcome) ShowWelcome();
        showWelcome = false;
    }

    /// <summary>Rebuilds the row from the ladder and the career record, and shows the balance.</summary>
    public void Refresh()
    {
        if (table == null) return;
        foreach (var c in columns) World.Destroy(c.gameObject);
        foreach (var p in prizeCards) World.Destroy(p.gameObject);
        columns.Clear();
        prizeCards.Clear();
        firstGroup = null;
        isAligned = false;

        var career = CareerGameMode.instance;
        float x = CareerLook.ColumnWidth / 2;
        int slot = 0;
        for (int i = 0; i < career.groups.Count; i++)
        {
            var group = career.groups[i];
            var column = CareerTableElement.Build(table, ((char)('a' + slot++)).ToString(), new Vector2(x, 0));
            column.SetCareerGroup(group, enableAll || career.isGroupOpen(i));
            columns.Add(column);
            firstGroup ??= column;
            x += CareerLook.ColumnWidth / 2 + CareerLook.ColumnGap;
            if (group.prizes.Count > 0)
            {
                x += CareerLook.PrizeWidth / 2;
                var card = CareerPrize.Build(table, ((char)('a' + slot++)).ToString(), new Vector2(x, 0));
                card.SetCareerGroup(group);
                prizeCards.Add(card);
                x += CareerLook.PrizeWidth / 2 + CareerLook.ColumnGap;
            }
            x += CareerLook.ColumnWidth / 2;
        }
        if (startSpacer != null) startSpacer.transform.localPosition = new Vector3(-EdgeMargin / 2, 0, 0);
        if (endSpacer != null) endSpacer.transform.localPosition = new Vector3(x - CareerLook.ColumnWidth / 2 - CareerLook.ColumnGap + EdgeMargin / 2, 0, 0);
        UITools.ChangeText(ballsLabel, PlayerSettings.instance.Model.coins + " " + UIText.BallMarker);
    }

    private void ShowWelcome()
    {
        var dialog = UIDialog.instance;
        var first = CareerGameMode.instance.groups.FirstOrDefault()?.playerDefs.FirstOrDefault();
        if (dialog == null || first == null) return;
        var (header, text) = WelcomeTexts(CareerBackend.instance.Name(), first.definition.name);
        dialog.ShowOk(header, text, "Let's Go!", _ =>
            {
                dialog.Close();
                CareerPlayButton.StartMatch(first);
            });
    }

    /// <summary>The welcome's header and text; the default name "You" is left out rather than greeted.</summary>
    public static (string header, string text) WelcomeTexts(string name, string partner)
    {
        bool named = Zel.HasText(name) && name != CareerBackend.DefaultName;
        return (named ? "Welcome " + name : "Welcome!",
            (named ? "Hi " + name + "!" : "Hi there!") + " It's time for some Tennis Training! Your training partner is " + partner + ". Good Luck!");
    }

    protected override void Update()
    {
        if (!isAligned && scrollView != null && table != null)
        {
            // The view spans the window's whole width, so the row runs off at the window's edges rather than being
            // cut inside it; it starts with the first column a margin from the left edge.
            isAligned = true;
            float width = MathF.Max(ViewSize.X, GetComponentInParent<UIRoot>()?.visibleSize.X ?? ViewSize.X);
            scrollView.panel.clipRect = new Rect(-width / 2, -ViewSize.Y / 2, width, ViewSize.Y);
            var collider = scrollView.GetComponent<UICollider>();
            if (collider != null) collider.size = new Vector2(width, ViewSize.Y);
            table.localPosition = new Vector3(-width / 2 + EdgeMargin, 0, 0);
        }
        if (giveMoney)
        {
            giveMoney = false;
            var profile = PlayerSettings.instance;
            profile.Model.coins += 1000;
            profile.Save();
            UITools.ChangeText(ballsLabel, profile.Model.coins + " " + UIText.BallMarker);
        }
        base.Update();
    }

    public static CareerMenu Build(Transform root)
    {
        var go = GameLook.Layer<CareerMenu>(root, LayerName, 15);
        var menu = go.GetComponent<CareerMenu>()!;
        var t = go.transform;

        var top = GameLook.Anchored(t, "TitleAnchor", AnchorSide.Top, new Vector2(0, -50)).transform;
        GameLook.Title(top, "Title", "Career", Vector2.Zero, 56, GameLook.Gold, 3);
        var corner = GameLook.Anchored(t, "BallsAnchor", AnchorSide.TopRight, new Vector2(-130, -50)).transform;
        UIBuild.Sprite(corner, "BallsBack", "panel-pill", Vector2.Zero, new Vector2(220, 52), depth: 1, type: SpriteType.Sliced);
        menu.ballsLabel = UIBuild.Label(corner, "Balls", "", Vector2.Zero, 28, GameLook.Gold, UILabel.BoldFont, 2);

        var view = UIBuild.ScrollView(t, "Groups", new Vector2(0, -10), ViewSize, ScrollMovement.Horizontal, 16);
        menu.scrollView = view;
        menu.table = view.transform.GetChild(0);
        var clear = new Color(1f, 1f, 1f, 0f);
        menu.startSpacer = UIBuild.Sprite(menu.table, "StartSpacer", "white", Vector2.Zero, new Vector2(EdgeMargin, 8), clear, 0);
        menu.endSpacer = UIBuild.Sprite(menu.table, "EndSpacer", "white", Vector2.Zero, new Vector2(EdgeMargin, 8), clear, 0);

        var back = GameLook.Anchored(t, "BackAnchor", AnchorSide.BottomLeft, new Vector2(140, 50)).transform;
        GameLook.NavButton(back, "Back", "btn-red", "Back", Vector2.Zero, new Vector2(220, 64), NavigationType.PopLayer);
        return menu;
    }
}
