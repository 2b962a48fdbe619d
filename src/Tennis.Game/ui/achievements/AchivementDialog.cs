/*
 * Announces an achievement that has just been unlocked, as a modal window built once and kept
 * hidden between uses. CheckAchivements drives it: it has the controller check and report, fills
 * the texts through SetAchivement and pushes the dialog, whereupon OnEnter sets up the share
 * button and plays the opening. Ok and the list button both leave through Close, while sharing
 * keeps the window open. The achievement field holds what OnShare will share and is emptied once
 * that is done.
 */
using Tennis.Game.Online;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Achievements;

/// <summary>
/// Tells the player of a newly unlocked achievement and its reward, over the start screen. From here the player can
/// see all achievements, share this one (where the device can share) or take the reward with Ok.
/// </summary>
public sealed class AchivementDialog : UILayer
{
    public const string LayerName = "AchivementDialog";
    public const string SeeAllSignedIn = "Achivements";
    public const string SeeAllSignedOut = "Login To See All Achivements";

    public UILabel? header, text, achivementsButtonLabel, okButtonLabel;
    public GameObject? shareButton;
    public Transform? window;
    public AchivementBase? achivement;

    /// <summary>Checks and pays the achievements; shows the first newly unlocked one. True when one is shown.</summary>
    public bool CheckAchivements()
    {
        var controller = AchivementsController.instance;
        // The check comes before the report, whose returned list decides whether the dialog
        // appears. If it holds three achievements, the first gets the dialog and the other two are
        // not announced here. The server sync runs in either case, after the dialog has been
        // pushed.
        controller.CheckFinished();
        var newly = controller.ReportAchivements();
        if (newly.Count > 0)
        {
            SetAchivement(newly[0]);
            NavigationManager.instance?.PushModal(gameObject);
        }
        controller.SyncAchivementsWithServer();
        return newly.Count > 0;
    }

    /// <summary>
    /// A reward of 50 adds " +50 (Ball) Won!" after the description; with a reward of zero the text
    /// ends at the description.
    /// </summary>
    public static string TextFor(AchivementBase a)
        => "Achivement Unlocked! " + a.description + (a.balls > 0 ? " +" + a.balls + " (Ball) Won!" : "");

    public static string OkFor(AchivementBase a) => a.balls > 0 ? "Ok +" + a.balls + "(Ball)" : "Ok";

    /// <summary>
    /// Call this before the dialog is shown, since OnEnter does not fill the texts. The caption of
    /// the list button is chosen here too, so it reflects what CanShowAchivements answered at this
    /// moment and not at the click.
    /// </summary>
    public void SetAchivement(AchivementBase a)
    {
        achivement = a;
        UITools.ChangeText(header, a.name);
        UITools.ChangeText(text, TextFor(a));
        UITools.ChangeText(okButtonLabel, OkFor(a));
        // Where the game shows the list itself, no sign-in stands between the player and it.
        UITools.ChangeText(achivementsButtonLabel, SocialAuthentication.CanShowAchivements() ? SeeAllSignedIn : SeeAllSignedOut);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        Zel.SetActive(shareButton, ZelFacebook.instance.isAvailable());
        if (window == null) return;
        // The scale is set back to 0.85 on each entry, so the window grows to full size over 0.15
        // seconds every time and not just on the first.
        window.localScale = new Vector3(0.85f, 0.85f, 1f);
        TweenScale.Begin(window.gameObject, 0.15f, Vector3.One).method = TweenMethod.EaseOut;
    }

    public void OnAchivements()
    {
        // The list is a screen of its own: the dialog makes way for it, the reward is paid already.
        Close();
        SocialAuthentication.ShowAchivements();
    }

    public void OnShare()
    {
        // The field doubles as a guard: it is cleared after the share dialog is requested, so a
        // second press does nothing until SetAchivement stores another achievement.
        if (achivement == null) return;
        ZelFacebook.instance.showShareDialog(achivement.description, "", "Just unlocked " + achivement.name, "",
            ZelSupportMenu.instance.appUrl("", true));
        achivement = null;
    }

    public void OnOk() => Close();

    private void Close()
    {
        var nav = NavigationManager.instance;
        // Pops only when this dialog is the top layer, because a pop at any other time would take
        // away some other screen. If it is not on top, or there is no navigation manager, the
        // object is simply hidden.
        if (nav != null && nav.TopLayer() == gameObject) nav.Pop(false);
        else gameObject.SetActive(false);
    }

    private static readonly Vector2 WindowSize = new(640, 360);
    private static readonly Vector2 ButtonSize = new(260, 68);

    /// <summary>Builds the dialog, hidden, under <paramref name="root"/>, in the look of the game's other dialogs.</summary>
    public static AchivementDialog Build(Transform root)
    {
        var panel = UIBuild.Panel(root, LayerName, UIDialogLook.PanelDepth - 5);
        panel.modal = true;
        var go = panel.gameObject;
        var dialog = go.AddComponent<AchivementDialog>();
        // Far larger than the window, so the dimming reaches past the screen's edges, and given a
        // collider so that it takes input as well as being drawn.
        var dim = UIBuild.Sprite(go.transform, "Backdrop", "white", Vector2.Zero, new Vector2(8000, 8000), new Color(0.02f, 0.04f, 0.08f, 0.6f));
        dim.gameObject.AddComponent<UICollider>();

        var window = UIBuild.Child(go.transform, "Window", new Vector2(0, 10)).transform;
        dialog.window = window;
        float top = WindowSize.Y / 2;
        UIBuild.Sprite(window, "Shadow", "shadow", new Vector2(8, -12), WindowSize + new Vector2(40, 40), new Color(0, 0, 0, 0.5f), 1, SpriteType.Sliced);
        UIBuild.Sprite(window, "Background", "panel", Vector2.Zero, WindowSize, depth: 2, type: SpriteType.Sliced);
        UIBuild.Sprite(window, "HeaderBack", "panel-header", new Vector2(0, top - 34), new Vector2(WindowSize.X, 68), depth: 3, type: SpriteType.Sliced);
        var header = GameLook.Title(window, "AchivementName", "", new Vector2(0, top - 34), 32, Color.white, 4);
        header.effectColor = new Color(0.07f, 0.2f, 0.42f, 0.9f);
        header.effectDistance = new Vector2(2, 2);
        header.overflow = LabelOverflow.ShrinkContent;
        header.size = new Vector2(WindowSize.X - 40, 56);
        dialog.header = header;
        UIBuild.Sprite(window, "Trophy", AchievementsLook.UnlockedIcon, new Vector2(0, top - 116), new Vector2(72, 72), depth: 4);

        var text = UIBuild.Label(window, "AchivementText", "", new Vector2(0, -10), 26, GameLook.Ink, depth: 4);
        text.overflow = LabelOverflow.ShrinkContent;
        text.size = new Vector2(WindowSize.X - 70, 100);
        text.lineSpacing = 4;
        dialog.text = text;

        // With a top of 180 the lower buttons sit at -122. Each is 260 wide and centred 150 from
        // the middle, which leaves 40 between them and 40 to either side of the window.
        float y = -top + 58;
        var seeAll = UIBuild.Button(window, "AchivementsButton", "btn-blue", SeeAllSignedOut, new Vector2(-150, y), ButtonSize, dialog.OnAchivements, 24, 5);
        dialog.achivementsButtonLabel = Fit(seeAll);
        var ok = UIBuild.Button(window, "AchivementOk", "btn-green", "Ok", new Vector2(150, y), ButtonSize, dialog.OnOk, 28, 5);
        dialog.okButtonLabel = Fit(ok);
        var share = UIBuild.Button(window, "AchivementShare", "btn-orange", "Share", new Vector2(0, y + 84), new Vector2(180, 56), dialog.OnShare, 24, 5);
        dialog.shareButton = share.gameObject;

        go.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Lets a caption shrink inside the button, with 24 by 16 taken off for the border: 260 by 68
    /// leaves 236 by 52. The list button needs this because its two captions differ much in length.
    /// The button must already have a label among its children.
    /// </summary>
    private static UILabel Fit(UIButton button)
    {
        var label = button.GetComponentInChildren<UILabel>()!;
        label.overflow = LabelOverflow.ShrinkContent;
        label.size = ButtonSize - new Vector2(24, 16);
        return label;
    }
}
