namespace Tennis.Game;

/// <summary>
/// The settings screen: a "Game" tab with the window mode, the tutorial replay and the rating prompt, and an
/// "About" tab. "Back" (or the back key) returns to the screen it was opened from.
/// </summary>
public sealed class SettingsLayer : UILayer
{
    public const string FullScreenOn = "Full Screen: On";
    public const string FullScreenOff = "Full Screen: Off";

    public UILabel? fullScreenLabel;

    public override void OnEnter()
    {
        base.OnEnter();
        ShowFullScreen();
    }

    public void OnFullScreen()
    {
        Screen.fullScreen = !Screen.fullScreen;
        ShowFullScreen();
    }

    public void OnReplayTutorial()
    {
        var profile = PlayerSettings.instance;
        profile.Model.shownTutorial = false;
        profile.Save();
        UIDialog.instance?.ShowOk("Tutorial", "The tutorial will play before your next match.", "Ok");
    }

    public void OnRate() => UIDialog.instance?.ShowRate();

    private void ShowFullScreen() => UITools.ChangeText(fullScreenLabel, Screen.fullScreen ? FullScreenOn : FullScreenOff);

    /// <summary>A button sprite with a caption that pushes or pops a layer.</summary>
    public static NavigationButton NavButton(Transform parent, string name, string sprite, string caption, Vector2 pos, Vector2 size,
        NavigationType type = NavigationType.PushLayer, int depth = 2)
    {
        var s = UIBuild.Sprite(parent, name, sprite, pos, size, new Color(0.9f, 0.9f, 0.9f), depth, SpriteType.Sliced);
        s.gameObject.AddComponent<UICollider>();
        var button = s.gameObject.AddComponent<NavigationButton>();
        button.navigationType = type;
        var label = UIBuild.Label(s.transform, "Label", caption, new Vector2(0, 2), 28, font: UILabel.BoldFont, depth: depth + 1);
        label.effect = LabelEffect.Shadow;
        label.effectDistance = new Vector2(0, -2);
        label.effectColor = new Color(0, 0, 0, 0.35f);
        return button;
    }

    public static SettingsLayer Build(Transform root)
    {
        var go = MenuLook.Layer<SettingsLayer>(root, "Settings", 20);
        var layer = go.GetComponent<SettingsLayer>()!;
        var card = MenuLook.Card(go.transform, "SettingsCard", new Vector2(0, -10), new Vector2(720, 540), "Settings", 0);

        var tabs = go.AddComponent<UITabController>();
        var gamePage = UIBuild.Child(card, "GamePage", new Vector2(0, -20)).transform;
        var aboutPage = UIBuild.Child(card, "AboutPage", new Vector2(0, -20)).transform;
        tabs.tabs.Add(new UITabController.TabItem(Tab(card, "GameTab", "Game", new Vector2(-120, 158), gamePage.gameObject), gamePage.gameObject));
        tabs.tabs.Add(new UITabController.TabItem(Tab(card, "AboutTab", "About", new Vector2(120, 158), aboutPage.gameObject), aboutPage.gameObject));

        var buttonSize = new Vector2(400, 66);
        var fullScreen = UIBuild.Button(gamePage, "FullScreen", "btn-blue", FullScreenOff, new Vector2(0, 88), buttonSize, layer.OnFullScreen, 28, 4);
        layer.fullScreenLabel = fullScreen.GetComponentInChildren<UILabel>();
        UIBuild.Button(gamePage, "ReplayTutorial", "btn-blue", "Play Tutorial Again", new Vector2(0, 8), buttonSize, layer.OnReplayTutorial, 28, 4);
        UIBuild.Button(gamePage, "Rate", "btn-orange", "Rate This Game", new Vector2(0, -72), buttonSize, layer.OnRate, 28, 4);

        var about = UIBuild.Label(aboutPage, "AboutText",
            "Swipe across the court to swing your racket. The direction, length and speed of the swipe, and its timing, decide where the ball lands.\n\nWin matches in the Career, climb the League, and bring home Tournament medals.",
            new Vector2(0, 30), 24, MenuLook.Ink, depth: 4);
        about.overflow = LabelOverflow.ShrinkContent;
        about.size = new Vector2(620, 250);
        about.lineSpacing = 4;

        NavButton(card, "Back", "btn-red", "Back", new Vector2(0, -205), new Vector2(240, 66), NavigationType.PopLayer, 4);
        return layer;
    }

    private static UITabButton Tab(Transform card, string name, string caption, Vector2 pos, GameObject page)
    {
        var sprite = UIBuild.Sprite(card, name, "btn-green", pos, new Vector2(220, 56), depth: 4, type: SpriteType.Sliced);
        sprite.gameObject.AddComponent<UICollider>();
        var tab = sprite.gameObject.AddComponent<UITabButton>();
        tab.activeColor = Color.white;
        // The chosen tab is lit; the other is greyed down.
        tab.disabledColor = new Color(0.45f, 0.48f, 0.5f);
        tab.tabLayer = page;
        UIBuild.Label(sprite.transform, "Label", caption, new Vector2(0, 2), 26, font: UILabel.BoldFont, depth: 5).effect = LabelEffect.Shadow;
        return tab;
    }
}
