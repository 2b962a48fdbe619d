/*
 * Shows one tournament as a button and opens its bracket when it is unlocked. Build makes the
 * sprites and labels but leaves the prerequisite and the bracket layer for the caller to set;
 * Refresh then fills in medals, name, sign and lock from TournamentController. OnClick either
 * explains what unlocks the tournament or loads it into the shared TournamentLayer.
 */
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;
using Tournaments = Tennis.Game.Progression.TournamentController.Tournaments;

namespace Tennis.Game.UI.TournamentMenu;

/// <summary>
/// One tournament of the selection: its name and sign, the player's gold, silver and bronze medals in it, and
/// whether it is open: a tournament that names a prerequisite opens with the first gold medal there.
/// </summary>
public sealed class TournamentSelectButton : Component
{
    public Tournaments tournamentType;
    /// <summary>
    /// Counts for isOpen only while usePrerequisit is true, as the enum itself has no value for
    /// "none".
    /// </summary>
    public Tournaments prerequisit;
    public bool usePrerequisit;
    public UILabel? title, gold, silver, bronze, message;
    public GameObject? messageObject;
    public readonly List<UISprite> tags = new();
    public UISprite? sprite;
    public UISprite? lockIcon;
    public TournamentLayer? tournamentLayer;

    /// <summary>
    /// Asked anew on each read, so a medal won in the meantime counts without any stored state to
    /// update.
    /// </summary>
    public bool isOpen => TournamentController.instance.IsOpen(usePrerequisit ? prerequisit : null);

    public static string UnlockHeader(Tournaments prerequisite) => "Play " + TournamentController.tournamentName(prerequisite) + " to unlock!";

    public static string UnlockText(Tournaments prerequisite, Tournaments type)
        => "Win Gold in " + TournamentController.tournamentName(prerequisite) + " to unlock " + TournamentController.tournamentName(type) + "!";

    public void Refresh()
    {
        // There may be no score for this tournament; each medal count then shows as 0.
        var score = TournamentController.instance.scoreForTournament(tournamentType);
        UITools.ChangeText(gold, (score?.gold ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        UITools.ChangeText(silver, (score?.silver ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        UITools.ChangeText(bronze, (score?.bronze ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        UITools.ChangeText(title, TournamentController.tournamentName(tournamentType));
        // The signs lie on top of one another, so exactly the one matching the type's number may
        // stay active.
        for (int i = 0; i < tags.Count; i++) tags[i].gameObject.SetActive(i == (int)tournamentType);
        Zel.SetActive(messageObject, false);
        bool open = isOpen;
        UITools.ChangeSprite(sprite, open ? TournamentLook.OpenSprite : TournamentLook.LockedSprite);
        lockIcon?.gameObject.SetActive(!open);
    }

    public void OnClick()
    {
        // Checks the lock again rather than trusting the colours of the last Refresh.
        if (!isOpen)
        {
            UIDialog.instance?.ShowOk(UnlockHeader(prerequisit), UnlockText(prerequisit, tournamentType), "Ok");
            return;
        }
        var t = TournamentController.instance.TournamentForType(tournamentType);
        // A bracket is drawn only if none exists, so a tournament under way continues where it
        // stood.
        if (!t.IsTournamentCreated()) t.CreateTournament();
        tournamentLayer?.Load(t);
    }

    public static TournamentSelectButton Build(Transform parent, Tournaments type, Vector2 pos)
    {
        var size = new Vector2(340, 380);
        var b = UIBuild.Button(parent, "Select " + type, TournamentLook.OpenSprite, "", pos, size, null, 26, 3);
        // The button's own label is switched off because the title is a separate one, placed
        // higher up.
        b.GetComponentInChildren<UILabel>(includeInactive: true)?.gameObject.SetActive(false);
        var select = b.gameObject.AddComponent<TournamentSelectButton>();
        // Attached afterwards, since the component that handles the click exists only once the
        // button does.
        b.onClick += select.OnClick;
        select.tournamentType = type;
        select.sprite = b.GetComponent<UISprite>();
        var t = b.transform;
        select.title = GameLook.Title(t, "Title", "", new Vector2(0, 140), 30, Color.white, 6);
        select.title.overflow = LabelOverflow.ShrinkContent;
        select.title.size = new Vector2(310, 44);
        for (int i = 0; i < TournamentLook.TagSprites.Length; i++)
            select.tags.Add(UIBuild.Sprite(t, "Tag " + i, TournamentLook.TagSprites[i], new Vector2(0, 40), new Vector2(120, 120), depth: 6));
        select.lockIcon = UIBuild.Sprite(t, "Lock", "icon-lock", new Vector2(110, 90), new Vector2(64, 64), depth: 7);
        // Adds a tinted medal with its count below and returns only the count label, the part
        // Refresh changes.
        UILabel Medal(string name, Color color, float x)
        {
            UIBuild.Sprite(t, name + "Medal", "icon-medal", new Vector2(x, -70), new Vector2(56, 56), color, 6);
            var l = GameLook.Title(t, name, "0", new Vector2(x, -120), 30, Color.white, 7);
            return l;
        }
        select.gold = Medal("Gold", TournamentLook.GoldColor, -100);
        select.silver = Medal("Silver", TournamentLook.SilverColor, 0);
        select.bronze = Medal("Bronze", TournamentLook.BronzeColor, 100);
        var msg = UIBuild.Child(t, "Message", new Vector2(0, -160));
        select.messageObject = msg;
        select.message = UIBuild.Label(msg.transform, "Text", "", Vector2.Zero, 20, Color.white, depth: 7);
        msg.SetActive(false);
        return select;
    }
}
