using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Menu;

/// <summary>
/// The name and country screen: a name plate that previews the player's flag and name, a text field for the
/// name and a sideways row of every country's flag that settles with one flag in the middle. "Done" keeps the
/// middle flag and the typed name in the career record. Opening it without a career starts one. From the keys or a
/// gamepad the name field, the row (one stop, turned by left and right) and "Done" take the focus in turn; the name
/// field takes the typing as soon as the focus reaches it.
/// </summary>
public sealed class PlayerSettingsLayer : UILayer
{
    public const string LayerName = "PlayerSettings";
    public const string DoneText = "Done";
    public const int NameLimit = 16;
    public const float EntryWidth = 170f;
    public static readonly Vector2 ViewSize = new(860, 190);
    private static readonly Color Faded = new(0.78f, 0.82f, 0.9f);

    public UIScrollView? center;
    /// <summary>The flag row as one stop of the keyboard focus.</summary>
    public UIFocusGroup? row;
    public Transform? table;
    public UIInput? input;
    public UILabel? nameLabel;
    public UISprite? plateFlag;
    public readonly Dictionary<GameObject, GameConstants.Country> countryMap = new();
    public readonly List<GameObject> entries = new();
    public GameObject? originalSelectedFlagTransform;
    /// <summary>The entry the row last settled on; none until the screen has placed its row.</summary>
    public GameObject? centeredEntry;

    private GameObject? lastFocused;

    private static CareerBackend careerController => CareerBackend.instance;

    public override void OnEnter()
    {
        base.OnEnter();
        if (!careerController.isInitialized()) careerController.CreateNewCarrer(0, CareerBackend.DefaultName);
        if (input != null) input.value = careerController.Name();
        ShowName(careerController.Name());
        int flag = careerController.Flag();
        originalSelectedFlagTransform = entries.FirstOrDefault(e => (int)countryMap[e].flag == flag) ?? entries.FirstOrDefault();
        centeredEntry = null;
        // Without a shown focus the arrows turn the row, as they always have here.
        if (row != null && !UIFocus.visible) UIFocus.FocusOn(row.gameObject, false);
        lastFocused = UIFocus.focused;
    }

    protected override void Update()
    {
        if (centeredEntry == null && originalSelectedFlagTransform != null) CenterOn(originalSelectedFlagTransform, true);
        else if (center != null && !center.isDragging && !center.isSpringing && center.velocity.LengthSquared() <= 1f)
        {
            // A thrown row comes to rest on the flag nearest the middle.
            var nearest = NearestEntry();
            if (nearest != null && (nearest != centeredEntry || MathF.Abs(OffsetOf(nearest)) > 0.5f)) CenterOn(nearest, false);
        }
        // The focus arriving on the name field starts the editing, so typing goes straight in.
        var focused = UIFocus.focused;
        if (input != null && UIFocus.visible && focused == input.gameObject && lastFocused != focused && !input.isSelected)
            UIEventSystem.Select(input.gameObject);
        lastFocused = focused;
        ShowRow();
        base.Update();
    }

    public void OnDone()
    {
        var entry = NearestEntry();
        if (entry != null) CenterOn(entry, true);
        if (entry != null && countryMap.TryGetValue(entry, out var country)) careerController.SetFlag((int)country.flag);
        careerController.SetName(input?.value.Trim());
        NavigationManager.instance?.Pop(false);
    }

    /// <summary>The country in the middle of the row (the nearest flag while the row moves).</summary>
    public GameConstants.Country? CenteredCountry()
    {
        var entry = NearestEntry();
        return entry != null ? countryMap[entry] : null;
    }

    /// <summary>Moves the row so that <paramref name="entry"/> sits in the middle, at once or by a spring.</summary>
    public void CenterOn(GameObject entry, bool instant)
    {
        centeredEntry = entry;
        if (center?.content == null) return;
        var target = new Vector3(-entry.transform.localPosition.X, 0, 0);
        if (instant) center.content.localPosition = target;
        else center.SpringTo(target, 12f);
        ShowFlag(countryMap[entry]);
    }

    private void Step(int direction)
    {
        if (centeredEntry == null || input is { isSelected: true }) return;
        // While the row springs to a flag, a further step goes on from that flag, so quick presses all count.
        var from = center is { isSpringing: true } ? centeredEntry : NearestEntry() ?? centeredEntry;
        int i = entries.IndexOf(from!);
        CenterOn(entries[Math.Clamp(i + direction, 0, entries.Count - 1)], false);
    }

    private float OffsetOf(GameObject entry) => (center?.content?.localPosition.X ?? 0f) + entry.transform.localPosition.X;

    private GameObject? NearestEntry()
    {
        GameObject? best = null;
        foreach (var e in entries)
            if (best == null || MathF.Abs(OffsetOf(e)) < MathF.Abs(OffsetOf(best))) best = e;
        return best;
    }

    /// <summary>Flags grow towards the middle; the middle one's name is lit.</summary>
    private void ShowRow()
    {
        var nearest = NearestEntry();
        foreach (var e in entries)
        {
            float t = Math.Clamp(MathF.Abs(OffsetOf(e)) / (EntryWidth * 2), 0f, 1f);
            float s = 1.12f - 0.34f * t;
            e.transform.localScale = new Vector3(s, s, 1);
            var label = e.transform.GetChild(0).gameObject.GetComponent<UILabel>();
            if (label != null) label.color = e == nearest ? GameLook.Ink : Faded;
        }
        if (nearest != null && plateFlag != null && plateFlag.spriteName != countryMap[nearest].spriteName) ShowFlag(countryMap[nearest]);
    }

    private void ShowFlag(GameConstants.Country country)
    {
        if (plateFlag != null) plateFlag.spriteName = country.spriteName;
    }

    private void ShowName(string typed) => UITools.ChangeText(nameLabel, string.IsNullOrWhiteSpace(typed) ? CareerBackend.DefaultName : typed.Trim());

    public static PlayerSettingsLayer Build(Transform root)
    {
        var go = GameLook.Layer<PlayerSettingsLayer>(root, LayerName, 22);
        var layer = go.GetComponent<PlayerSettingsLayer>()!;
        var card = GameLook.Card(go.transform, "ProfileCard", new Vector2(0, -6), new Vector2(940, 600), "Name and Country", 0);

        // The name plate: how the player shows in matches and tables.
        UIBuild.Sprite(card, "Plate", "panel-dark", new Vector2(0, 186), new Vector2(440, 76), depth: 4, type: SpriteType.Sliced);
        layer.plateFlag = UIBuild.Sprite(card, "PlateFlag", "white", new Vector2(-160, 186), new Vector2(72, 48), depth: 5);
        layer.nameLabel = GameLook.Title(card, "Name", CareerBackend.DefaultName, new Vector2(-104, 186), 34, Color.white, 5);
        layer.nameLabel.effectDistance = new Vector2(2, 2);
        layer.nameLabel.pivot = new Vector2(0, 0.5f);

        Caption(card, "NameCaption", "Your Name", new Vector2(-230, 136)); // clear of the focus ring round the field
        var input = UIBuild.Input(card, "NameInput", "input-back", new Vector2(0, 78), new Vector2(460, 58), "Type your name", 28, 4);
        input.characterLimit = NameLimit;
        input.activeColor = GameLook.Ink;
        input.defaultColor = new Color(0.55f, 0.58f, 0.62f);
        input.onChange += layer.ShowName;
        input.onSubmit += layer.ShowName;
        layer.input = input;

        Caption(card, "CountryCaption", "Your Country", new Vector2(-420, 30));
        var hint = UIBuild.Label(card, "CountryHint", "Drag the row or click a flag", new Vector2(420, 30), 20, new Color(0.4f, 0.44f, 0.5f), depth: 4);
        hint.pivot = new Vector2(1, 0.5f);
        BuildRow(layer, card);

        UIBuild.Button(card, "Done", "btn-green", DoneText, new Vector2(0, -250), new Vector2(280, 68), layer.OnDone, 34, 4);
        return layer;
    }

    private static void BuildRow(PlayerSettingsLayer layer, Transform card)
    {
        var back = UIBuild.Sprite(card, "RowBack", "panel-dark", new Vector2(0, -100), ViewSize + new Vector2(20, 16), depth: 3, type: SpriteType.Sliced);
        var view = UIBuild.ScrollView(card, "Countries", new Vector2(0, -100), ViewSize, ScrollMovement.Horizontal, 24);
        view.restrictWithinPanel = false;
        view.dampenStrength = 5f;
        UIBuild.Sprite(view.transform, "Highlight", "panel", new Vector2(0, -2), new Vector2(EntryWidth - 4, ViewSize.Y - 12), GameLook.Gold, 0, SpriteType.Sliced);
        var content = view.transform.GetChild(0);
        view.content = content;
        layer.center = view;
        var row = view.gameObject.AddComponent<UIFocusGroup>();
        row.frame = back;
        row.onStep += layer.Step;
        layer.row = row;
        layer.table = content;

        var countries = GameConstants.instance?.countries ?? new List<GameConstants.Country>();
        for (int i = 0; i < countries.Count; i++)
        {
            var country = countries[i];
            var entry = FlagEntry(content, country, new Vector2(i * EntryWidth, 0));
            entry.GetComponent<UIButton>()!.onClick += () =>
            {
                layer.CenterOn(entry, false);
                UIFocus.FocusOn(row.gameObject, UIFocus.visible); // the arrows turn on from the flag clicked
            };
            layer.countryMap[entry] = country;
            layer.entries.Add(entry);
        }
    }

    /// <summary>One country of the row: its flag (named after the country, clicked to bring it to the middle) over its name.</summary>
    private static GameObject FlagEntry(Transform content, GameConstants.Country country, Vector2 pos)
    {
        var flag = UIBuild.Sprite(content, country.countryName, country.spriteName, pos + new Vector2(0, 18), new Vector2(120, 80), depth: 3);
        UIBuild.Label(flag.transform, "Label", country.countryName, new Vector2(0, -66), 24, Faded, UILabel.BoldFont, 3);
        UIBuild.Sprite(flag.transform, "Frame", "white", Vector2.Zero, new Vector2(126, 86), new Color(0, 0, 0, 0.35f), 2);
        flag.gameObject.AddComponent<UICollider>();
        var button = flag.gameObject.AddComponent<UIButton>();
        button.hover = new Color(1f, 1f, 0.85f);
        return flag.gameObject;
    }

    private static void Caption(Transform card, string name, string text, Vector2 pos)
    {
        var label = UIBuild.Label(card, name, text, pos, 24, GameLook.Ink, UILabel.BoldFont, 4);
        label.pivot = new Vector2(0, 0.5f);
    }
}
