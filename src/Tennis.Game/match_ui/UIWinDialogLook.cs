/*
 * Creates the object tree of the result dialog in code and stores its parts in the fields of a new
 * UIWinDialog, which does all later filling and switching. The holder panel carries that
 * component, and below it a "Dialog" object contains the dimmed backdrop and the card. Career and
 * league layouts overlap on the card and are shown one at a time, while the header, experience
 * lines and buttons belong to the card and serve both. Build returns with only the "Dialog" object
 * switched off, ready for UIWinDialog.Show.
 */
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>
/// Builds the result dialog over the match display, hidden: a dimmed screen with a card holding the header, the
/// opponent, the final score, three stars with the dominate label, the text, the experience lines and the main button.
/// </summary>
public static class UIWinDialogLook
{
    public const int Depth = 70;
    /// <summary>
    /// Positions are measured from the card's centre, so its top edge is at y = 330 and its bottom
    /// edge at -330.
    /// </summary>
    public static readonly Vector2 CardSize = new(760, 660);

    private static readonly Color Ink = new(0.12f, 0.15f, 0.22f);
    private static readonly Color Green = new(0.1f, 0.5f, 0.2f);

    public static UIWinDialog Build(Transform hud)
    {
        // The holder itself stays active, because the component on it runs the updates and
        // coroutines.
        var holder = UIBuild.Panel(hud, "Win Dialog", Depth).gameObject;
        var d = holder.AddComponent<UIWinDialog>();

        var dialog = UIBuild.Child(holder.transform, "Dialog", Vector2.Zero);
        d.dialog = dialog;
        var dim = UIBuild.Sprite(dialog.transform, "Dim", "white", Vector2.Zero, new Vector2(4000, 4000), new Color(0, 0, 0, 0.55f), 0);
        // Clicks around the card land here rather than on the match behind it.
        dim.gameObject.AddComponent<UICollider>();

        var card = UIBuild.Child(dialog.transform, "Card", Vector2.Zero).transform;
        UIBuild.Sprite(card, "Shadow", "shadow", new Vector2(8, -12), CardSize + new Vector2(40, 40), new Color(0, 0, 0, 0.45f), 1, SpriteType.Sliced);
        UIBuild.Sprite(card, "Background", "panel", Vector2.Zero, CardSize, depth: 2, type: SpriteType.Sliced);
        // Lies flush with the top edge: its centre is at 330 - 38 = 292, and half its height of 76
        // brings it back to 330.
        UIBuild.Sprite(card, "HeaderBack", "panel-header", new Vector2(0, CardSize.Y / 2 - 38), new Vector2(CardSize.X, 76), depth: 3, type: SpriteType.Sliced);
        d.header = GameLook.Title(card, "Header", "You Win!", new Vector2(0, CardSize.Y / 2 - 38), 44, Color.white, 4);

        // The career layout: opponent, stars and text; the league layout (also the tournament's): one text.
        var career = UIBuild.Child(card, "Career", Vector2.Zero).transform;
        d.winDialogCareer = career.gameObject;
        d.opponentFlag = UIBuild.Sprite(career, "OpponentFlag", "white", new Vector2(-150, 222), new Vector2(60, 40), depth: 4);
        d.opponentName = UIBuild.Label(career, "OpponentName", "", new Vector2(-110, 222), 30, Ink, UILabel.BoldFont, 4);
        // Pivots on the left middle so that a long name grows to the right, away from the flag,
        // whose right edge is at -150 + 30 = -120.
        d.opponentName.pivot = new Vector2(0, 0.5f);
        d.matchScore = UIBuild.Label(career, "MatchScore", "", new Vector2(0, 176), 28, Ink, UILabel.BoldFont, 4);

        // Stars sit at x = -100, 0 and 100, added from left to right because PopStars lights them
        // in list order.
        for (int i = 0; i < 3; i++)
            d.stars.Add(UIBuild.Sprite(career, "Star " + (i + 1), "icon-star", new Vector2(-100 + i * 100, 106), new Vector2(84, 84), GameLook.StarOff, 5));
        d.dominate = GameLook.Title(career, "Dominate", "Dominated!", new Vector2(0, 50), 34, GameLook.Gold, 7);
        d.dominate.gameObject.SetActive(false);

        d.careerText = UIBuild.Label(career, "CareerText", "", new Vector2(0, -6), 26, Ink, depth: 4);
        // The texts vary a lot in length, so they shrink to fit this box instead of running into
        // the experience lines below.
        d.careerText.overflow = LabelOverflow.ShrinkContent;
        d.careerText.size = new Vector2(680, 72);
        d.careerText.lineSpacing = 4;

        var league = UIBuild.Child(card, "League", Vector2.Zero).transform;
        d.winDialogLeague = league.gameObject;
        d.leagueText = UIBuild.Label(league, "LeagueText", "", new Vector2(0, 90), 30, Ink, depth: 4);
        d.leagueText.overflow = LabelOverflow.ShrinkContent;
        d.leagueText.size = new Vector2(660, 150);
        d.leagueText.lineSpacing = 6;
        // Only a starting state; Show sets both layouts each time the dialog opens.
        league.gameObject.SetActive(false);

        d.leadScore = UIBuild.Label(card, "LeadScore", "0 Exp", new Vector2(0, -84), 40, Ink, UILabel.BoldFont, 4);
        // Shares the exact position of the score label, so only alpha keeps them apart. It starts
        // at 0 and CrossFade exchanges the two.
        d.leadMessage = UIBuild.Label(card, "LeadMessage", "", new Vector2(0, -84), 36, Ink, UILabel.BoldFont, 4);
        d.leadMessage.alpha = 0f;
        d.leadWonScore = UIBuild.Label(card, "LeadWonScore", "", new Vector2(0, -126), 28, Green, UILabel.BoldFont, 4);
        var country = UIBuild.Child(card, "CountryPoints", new Vector2(0, -160));
        d.countryPointsGroup = country;
        d.countryPoints = UIBuild.Label(country.transform, "Label", "", Vector2.Zero, 24, Ink, depth: 4);

        // The names of both buttons are listed in UIWinDialog.IsFrame, which keeps them visible
        // beside the statistics; without that there would be no way back.
        var ok = UIBuild.Button(card, "WinDialogOk", "btn-green", "Ok", new Vector2(70, -CardSize.Y / 2 + 58), new Vector2(360, 70), d.OnOk, 30, 5);
        // Kept because the caption changes with the result, for example to "Next" or "Unlock Won
        // Items".
        d.okText = ok.GetComponentInChildren<UILabel>();
        var stats = UIBuild.Button(card, "WinDialogStats", "btn-blue", "Stats", new Vector2(-250, -CardSize.Y / 2 + 58), new Vector2(180, 70), d.OnStats, 28, 5);
        d.statsButtonText = stats.GetComponentInChildren<UILabel>();
        // Has to be a direct child of the card: ShowStats takes the page's parent as the card and
        // hides the page's siblings.
        d.statsPage = UIMatchStatsPage.Build(card, Vector2.Zero, 5);
        d.statsPage.gameObject.SetActive(false);

        dialog.SetActive(false);
        return d;
    }
}
