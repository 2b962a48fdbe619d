using Tennis.Game.Persistence;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Menu;

/// <summary>
/// The settings screen: a "Game" tab with the player's name and country, the window mode, the sound volume, the
/// tutorial replay and the rating prompt, and an "About" tab. "Back" (or the back key) returns to the screen it
/// was opened from.
/// </summary>
public sealed class SettingsLayer : UILayer
{
    public const string FullScreenOn = "Full Screen: On";
    public const string FullScreenOff = "Full Screen: Off";

    public const string NameAndCountryText = "Name and Country";

    public UILabel? fullScreenLabel;
    public UILabel? volumeLabel;
    public UISprite? volumeFill;

    public override void OnEnter()
    {
        base.OnEnter();
        ShowFullScreen();
        ShowVolume();
    }

    public void OnVolumeDown() => StepVolume(-1);

    public void OnVolumeUp() => StepVolume(1);

    private void StepVolume(int direction)
    {
        DesktopSettings.instance.StepVolume(direction);
        ShowVolume();
    }

    private void ShowVolume()
    {
        float volume = DesktopSettings.instance.volume;
        UITools.ChangeText(volumeLabel, "Sound: " + (int)MathF.Round(volume * 100) + "%");
        if (volumeFill != null) volumeFill.fillAmount = volume;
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

    /// <summary>Builds the screen, hidden, under <paramref name="root"/>; <paramref name="playerSettings"/> is the name and
    /// country screen its button opens.</summary>
    public static SettingsLayer Build(Transform root, GameObject? playerSettings = null)
    {
        var go = GameLook.Layer<SettingsLayer>(root, "Settings", 20);
        var layer = go.GetComponent<SettingsLayer>()!;
        var card = GameLook.Card(go.transform, "SettingsCard", new Vector2(0, -10), new Vector2(720, 630), "Settings", 0);

        var tabs = go.AddComponent<UITabController>();
        var gamePage = UIBuild.Child(card, "GamePage", new Vector2(0, -20)).transform;
        var aboutPage = UIBuild.Child(card, "AboutPage", new Vector2(0, -20)).transform;
        tabs.tabs.Add(new UITabController.TabItem(GameLook.TabButton(card, "GameTab", "Game", new Vector2(-120, 200), gamePage.gameObject, "btn-green", new Vector2(220, 56), 26), gamePage.gameObject));
        tabs.tabs.Add(new UITabController.TabItem(GameLook.TabButton(card, "AboutTab", "About", new Vector2(120, 200), aboutPage.gameObject, "btn-green", new Vector2(220, 56), 26), aboutPage.gameObject));

        var buttonSize = new Vector2(400, 62);
        var profile = GameLook.NavButton(gamePage, "NameAndCountry", "btn-green", NameAndCountryText, new Vector2(0, 142), buttonSize, depth: 4);
        profile.pushLayer = playerSettings;
        var fullScreen = UIBuild.Button(gamePage, "FullScreen", "btn-blue", FullScreenOff, new Vector2(0, 68), buttonSize, layer.OnFullScreen, 28, 4);
        // The screen is built hidden: the caption is looked up among inactive objects too, or it never changes.
        layer.fullScreenLabel = fullScreen.GetComponentInChildren<UILabel>(includeInactive: true);
        VolumeRow(layer, gamePage, new Vector2(0, -6));
        UIBuild.Button(gamePage, "ReplayTutorial", "btn-blue", "Play Tutorial Again", new Vector2(0, -80), buttonSize, layer.OnReplayTutorial, 28, 4);
        UIBuild.Button(gamePage, "Rate", "btn-orange", "Rate This Game", new Vector2(0, -154), buttonSize, layer.OnRate, 28, 4);

        var about = UIBuild.Label(aboutPage, "AboutText",
            "Swipe across the court to swing your racket. The direction, length and speed of the swipe, and its timing, decide where the ball lands.\n\nWin matches in the Career, climb the League, and bring home Tournament medals.",
            new Vector2(0, 30), 24, GameLook.Ink, depth: 4);
        about.overflow = LabelOverflow.ShrinkContent;
        about.size = new Vector2(620, 250);
        about.lineSpacing = 4;

        GameLook.NavButton(card, "Back", "btn-red", "Back", new Vector2(0, -262), new Vector2(240, 64), NavigationType.PopLayer, 4);
        return layer;
    }

    /// <summary>The volume: a level bar between a step down and a step up.</summary>
    private static void VolumeRow(SettingsLayer layer, Transform page, Vector2 pos)
    {
        var row = UIBuild.Child(page, "Volume", pos).transform;
        UIBuild.Button(row, "VolumeDown", "btn-gray", "-", new Vector2(-169, 0), new Vector2(62, 62), layer.OnVolumeDown, 36, 4);
        UIBuild.Button(row, "VolumeUp", "btn-gray", "+", new Vector2(169, 0), new Vector2(62, 62), layer.OnVolumeUp, 36, 4);
        UIBuild.Sprite(row, "Track", "bar-back", Vector2.Zero, new Vector2(256, 46), depth: 4, type: SpriteType.Sliced);
        layer.volumeFill = UIBuild.Sprite(row, "Fill", "bar-fill", Vector2.Zero, new Vector2(248, 38), depth: 5, type: SpriteType.Filled);
        layer.volumeLabel = UIBuild.Label(row, "Level", "", new Vector2(0, 1), 24, Color.white, UILabel.BoldFont, 6);
        layer.volumeLabel.effect = LabelEffect.Outline;
        layer.volumeLabel.effectColor = GameLook.OutlineColor;
    }
}
