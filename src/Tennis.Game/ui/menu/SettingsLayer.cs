/*
 * Builds the settings screen and carries out what its controls ask for. The static Build creates
 * the card, its three tab pages and their controls, and wires each control to a handler on the
 * layer. A handler changes the stored setting first and then redraws its caption from that
 * setting, so the screen keeps no copy of its own. The two server addresses differ: typing only
 * checks them, while Enter, the defaults button or leaving the screen stores them. OnEnter redraws
 * everything, which also picks up changes made while the screen was closed.
 */
using Tennis.Game.Persistence;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Menu;

/// <summary>
/// The settings screen: a "Game" tab with the player's name and country, the window mode, the sound volume, the
/// tutorial replay and the rating prompt, an "Online Server" tab with the relay's and the rankings service's
/// addresses, and an "About" tab. "Back" (or the back key) returns to the screen it was opened from.
/// </summary>
public sealed class SettingsLayer : UILayer
{
    public const string FullScreenOn = "Full Screen: On";
    public const string FullScreenOff = "Full Screen: Off";

    public const string NameAndCountryText = "Name and Country";

    /// <summary>
    /// These references stay null until Build or its helpers fill them in, which is why the methods
    /// below test them before use.
    /// </summary>
    public UILabel? fullScreenLabel;
    public UILabel? volumeLabel;
    public UISprite? volumeFill;
    public UIInput? relayInput;
    public UIInput? rankingsInput;
    public UILabel? serverNote;

    public const string OnlineServerText = "Online Server";

    public UILabel? colourBlindLabel;

    public const string ColourBlindOn = "Colour-Blind Timing: On";
    public const string ColourBlindOff = "Colour-Blind Timing: Off";

    /// <summary>
    /// The controls are built with fixed or empty captions, for example "Full Screen: Off" whatever
    /// the window does, so the true values must be read here at each opening.
    /// </summary>
    public override void OnEnter()
    {
        base.OnEnter();
        ShowFullScreen();
        ShowVolume();
        ShowServers();
        ShowColourBlind();
    }

    /// <summary>Fills the address fields from the settings and says which values an environment variable sets.</summary>
    public void ShowServers()
    {
        var settings = DesktopSettings.instance;
        if (relayInput != null) relayInput.value = settings.relayAddress;
        if (rankingsInput != null) rankingsInput.value = settings.rankingsUrl;
        var config = ConfigBase.instance;
        // The defaults go into the fields as placeholder text, not as values, so an empty field
        // stays empty when it is stored. Without a loaded config both placeholders are blank.
        var (relay, rankings) = config != null ? ConfigOverrides.Defaults(config) : ("", "");
        if (relayInput != null) relayInput.defaultText = relay;
        if (rankingsInput != null) rankingsInput.defaultText = rankings;
        // Collects the names of the variables that are set. With both set they are joined by " and
        // "; with none the note falls back to the usual hint.
        var set = new List<string>();
        if (ConfigOverrides.IsOverridden(ConfigOverrides.RelayVariable)) set.Add(ConfigOverrides.RelayVariable);
        if (ConfigOverrides.IsOverridden(ConfigOverrides.RankingsVariable)) set.Add(ConfigOverrides.RankingsVariable);
        Note(set.Count > 0 ? "In use instead: " + string.Join(" and ", set) + " (environment)" : "Enter keeps the addresses; empty fields use the defaults shown.", GameLook.Ink);
    }

    /// <summary>
    /// Leaving counts as pressing Enter. If either address fails the check nothing is stored, and
    /// the next opening refills both fields from the settings, dropping the rejected text.
    /// </summary>
    public override void OnLeave()
    {
        OnServersChanged("");
        base.OnLeave();
    }

    /// <summary>While typing: says what is wrong with an address, if anything.</summary>
    public void OnServerTyped(string _) => CheckServers(out _, out _);

    /// <summary>
    /// Hands back both texts as typed, untrimmed, and answers whether both may be stored. A field
    /// that is empty or only spaces passes, since it stands for the default. The relay is tested
    /// first, so when both are wrong the note speaks of the relay alone until that is put right.
    /// </summary>
    private bool CheckServers(out string relay, out string rankings)
    {
        relay = relayInput?.value ?? "";
        rankings = rankingsInput?.value ?? "";
        if (relay.Trim().Length > 0 && !DesktopSettings.IsRelayAddress(relay)) { Note("The relay is written host:port, e.g. 127.0.0.1:5055", BadInk); return false; }
        if (rankings.Trim().Length > 0 && !DesktopSettings.IsRankingsUrl(rankings)) { Note("The rankings service is an http:// or https:// address", BadInk); return false; }
        Note("Enter keeps the addresses; empty fields use the defaults shown.", GameLook.Ink);
        return true;
    }

    /// <summary>Keeps the typed addresses (Enter, or leaving the screen) when both read as addresses or are empty.</summary>
    public void OnServersChanged(string _)
    {
        // One bad address holds back the good one too. The null test matters because missing
        // fields read as empty text, which passes the check and would overwrite the stored
        // addresses with blanks.
        if (relayInput == null || !CheckServers(out var relay, out var rankings)) return;
        DesktopSettings.instance.SetServers(relay, rankings);
        // The running config is updated as well as the stored settings. ShowServers then refills
        // the fields from the settings and replaces the note left by the check.
        if (ConfigBase.instance is { } config) ConfigOverrides.ApplyServers(config);
        ShowServers();
    }

    /// <summary>
    /// Empties both fields and takes the same path as Enter: two empty texts pass the check, are
    /// stored, and the fields then show the defaults as placeholders.
    /// </summary>
    public void OnDefaultServers()
    {
        if (relayInput != null) relayInput.value = "";
        if (rankingsInput != null) rankingsInput.value = "";
        OnServersChanged("");
    }

    private static readonly Color BadInk = new(0.78f, 0.12f, 0.1f);

    /// <summary>
    /// Sets text and colour together, so the red of a rejected address cannot linger on a later,
    /// ordinary message.
    /// </summary>
    private void Note(string text, Color colour)
    {
        UITools.ChangeText(serverNote, text);
        if (serverNote != null) serverNote.color = colour;
    }

    /// <summary>Switches the timing ring and words between green, yellow and red and the colour-blind white, orange and blue.</summary>
    public void OnColourBlind()
    {
        DesktopSettings.instance.SetColourBlindTiming(!DesktopSettings.instance.colourBlindTiming);
        ShowColourBlind();
    }

    private void ShowColourBlind() => UITools.ChangeText(colourBlindLabel, DesktopSettings.instance.colourBlindTiming ? ColourBlindOn : ColourBlindOff);

    public void OnVolumeDown() => StepVolume(-1);

    public void OnVolumeUp() => StepVolume(1);

    /// <summary>
    /// The direction is -1 or 1; the size of a step and its limits are left to DesktopSettings.
    /// While muted, a step down also unmutes before it lowers the level.
    /// </summary>
    private void StepVolume(int direction)
    {
        if (DesktopSettings.instance.muted) DesktopSettings.instance.SetMuted(false); // a step brings the sound back
        DesktopSettings.instance.StepVolume(direction);
        ShowVolume();
    }

    private void ShowVolume()
    {
        // The percentage is rounded rather than cut off: a volume of 0.456 gives 45.6 and reads
        // "Sound: 46%". When muted only the caption changes; the bar goes on showing the volume
        // kept for later.
        float volume = DesktopSettings.instance.volume;
        UITools.ChangeText(volumeLabel, DesktopSettings.instance.muted ? "Sound: Muted (M)" : "Sound: " + (int)MathF.Round(volume * 100) + "%");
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
        // The flag lives in the player's profile, so it is saved at once to outlast this run. The
        // dialog only informs: without one the replay is still set.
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
        var card = GameLook.Card(go.transform, "SettingsCard", new Vector2(0, -10), new Vector2(720, 690), "Settings", 0);

        // The three pages lie at the same place on the card, so each is paired with its tab button
        // for the controller to switch between them.
        var tabs = go.AddComponent<UITabController>();
        var gamePage = UIBuild.Child(card, "GamePage", new Vector2(0, -20)).transform;
        var serverPage = UIBuild.Child(card, "ServerPage", new Vector2(0, -20)).transform;
        var aboutPage = UIBuild.Child(card, "AboutPage", new Vector2(0, -20)).transform;
        tabs.tabs.Add(new UITabController.TabItem(GameLook.TabButton(card, "GameTab", "Game", new Vector2(-224, 200), gamePage.gameObject, "btn-green", new Vector2(200, 56), 26), gamePage.gameObject));
        tabs.tabs.Add(new UITabController.TabItem(GameLook.TabButton(card, "ServerTab", OnlineServerText, new Vector2(0, 200), serverPage.gameObject, "btn-green", new Vector2(228, 56), 24), serverPage.gameObject));
        tabs.tabs.Add(new UITabController.TabItem(GameLook.TabButton(card, "AboutTab", "About", new Vector2(224, 200), aboutPage.gameObject, "btn-green", new Vector2(200, 56), 26), aboutPage.gameObject));
        ServerPage(layer, serverPage);

        // The rows of the game page stand 68 units apart, from 142 down to -198. With buttons 58
        // high that leaves gaps of 10, so a further row or a taller button means moving the
        // others.
        var buttonSize = new Vector2(400, 58);
        var profile = GameLook.NavButton(gamePage, "NameAndCountry", "btn-green", NameAndCountryText, new Vector2(0, 142), buttonSize, depth: 4);
        // Without a name screen passed to Build, this button has no layer to push.
        profile.pushLayer = playerSettings;
        var fullScreen = UIBuild.Button(gamePage, "FullScreen", "btn-blue", FullScreenOff, new Vector2(0, 74), buttonSize, layer.OnFullScreen, 28, 4);
        // The screen is built hidden: the caption is looked up among inactive objects too, or it never changes.
        layer.fullScreenLabel = fullScreen.GetComponentInChildren<UILabel>(includeInactive: true);
        VolumeRow(layer, gamePage, new Vector2(0, 6));
        UIBuild.Button(gamePage, "ReplayTutorial", "btn-blue", "Play Tutorial Again", new Vector2(0, -62), buttonSize, layer.OnReplayTutorial, 28, 4);
        UIBuild.Button(gamePage, "Rate", "btn-orange", "Rate This Game", new Vector2(0, -130), buttonSize, layer.OnRate, 28, 4);
        var colourBlind = UIBuild.Button(gamePage, "ColourBlindTiming", "btn-blue", ColourBlindOff, new Vector2(0, -198), buttonSize, layer.OnColourBlind, 28, 4);
        layer.colourBlindLabel = colourBlind.GetComponentInChildren<UILabel>(includeInactive: true);

        var about = UIBuild.Label(aboutPage, "AboutText",
            "Swipe across the court to swing your racket. The direction, length and speed of the swipe, and its timing, decide where the ball lands.\n\nWin matches in the Career, climb the League, and bring home Tournament medals.",
            new Vector2(0, 30), 24, GameLook.Ink, depth: 4);
        // The text has a fixed box of 620 by 250 and shrinks to fit it, so longer wording gets
        // smaller instead of spilling over the card.
        about.overflow = LabelOverflow.ShrinkContent;
        about.size = new Vector2(620, 250);
        about.lineSpacing = 4;

        GameLook.NavButton(card, "Back", "btn-red", "Back", new Vector2(0, -292), new Vector2(240, 64), NavigationType.PopLayer, 4);
        return layer;
    }

    /// <summary>The relay's and the rankings service's addresses, each in its field, kept as they are typed.</summary>
    private static void ServerPage(SettingsLayer layer, Transform page)
    {
        // Builds one captioned field. The caption is anchored by its left edge at -280, which is
        // half the field's width of 560, so the two line up on the left.
        UIInput Field(string name, string caption, float y)
        {
            var label = UIBuild.Label(page, name + "Caption", caption, new Vector2(-280, y + 50), 24, GameLook.Ink, UILabel.BoldFont, 4);
            label.pivot = new Vector2(0, 0.5f);
            label.alignment = TextAlignment.Left;
            var input = UIBuild.Input(page, name, "input-back", new Vector2(0, y), new Vector2(560, 58), "", 26, 4);
            input.characterLimit = 200;
            input.activeColor = GameLook.Ink;
            input.defaultColor = new Color(0.55f, 0.58f, 0.62f);
            // Both fields share these handlers, which ignore the text they are given and read both
            // fields again, because the addresses are judged and stored as a pair.
            input.onChange += layer.OnServerTyped;
            input.onSubmit += layer.OnServersChanged;
            return input;
        }
        layer.relayInput = Field("RelayAddress", "Relay server (host:port)", 100);
        layer.rankingsInput = Field("RankingsUrl", "Rankings service (http address)", -16);
        // Stays blank until ShowServers or a check writes to it.
        layer.serverNote = UIBuild.Label(page, "ServerNote", "", new Vector2(0, -84), 20, GameLook.Ink, depth: 4);
        layer.serverNote.size = new Vector2(620, 30);
        layer.serverNote.overflow = LabelOverflow.ShrinkContent;
        UIBuild.Button(page, "DefaultServers", "btn-blue", "Use the Defaults", new Vector2(0, -154), new Vector2(400, 62), layer.OnDefaultServers, 28, 4);
    }

    /// <summary>The volume: a level bar between a step down and a step up.</summary>
    private static void VolumeRow(SettingsLayer layer, Transform page, Vector2 pos)
    {
        var row = UIBuild.Child(page, "Volume", pos).transform;
        // The step buttons reach 200 units either side of the middle (169 plus half of 62),
        // matching the 400 wide buttons above and below. Their inner edges at 138 leave 10 units
        // to the track, which ends at 128.
        UIBuild.Button(row, "VolumeDown", "btn-gray", "-", new Vector2(-169, 0), new Vector2(62, 62), layer.OnVolumeDown, 36, 4);
        UIBuild.Button(row, "VolumeUp", "btn-gray", "+", new Vector2(169, 0), new Vector2(62, 62), layer.OnVolumeUp, 36, 4);
        UIBuild.Sprite(row, "Track", "bar-back", Vector2.Zero, new Vector2(256, 46), depth: 4, type: SpriteType.Sliced);
        // The fill is 8 units smaller than the track each way, leaving a rim of 4, and its Filled
        // type lets ShowVolume set its extent through fillAmount. The depths 4, 5 and 6 keep
        // track, fill and caption stacked in that order.
        layer.volumeFill = UIBuild.Sprite(row, "Fill", "bar-fill", Vector2.Zero, new Vector2(248, 38), depth: 5, type: SpriteType.Filled);
        layer.volumeLabel = UIBuild.Label(row, "Level", "", new Vector2(0, 1), 24, Color.white, UILabel.BoldFont, 6);
        layer.volumeLabel.effect = LabelEffect.Outline;
        layer.volumeLabel.effectColor = GameLook.OutlineColor;
    }
}
