/*
 * Shows a league season and moves it on between matches. OnEnter first creates, advances or
 * replays the season through LeagueController where needed, then brings the player's name and flag
 * up to date, redraws with Refresh and finally shows any message. After that Update redraws only
 * the play button, so the table and labels stay as Refresh left them. OnPlay hands over to
 * LeagueMode, which loads the match and counts the round. Build creates the widgets once, with a
 * row for each of LeagueController.Members, and Refresh reuses them.
 */
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.League;

/// <summary>
/// The league screen: the table in standing order with each member's movement since the last round, the league
/// and round, the next opponent, and the play button, which counts down while the next round is not open yet.
/// Opening it without a season starts one; opening it on a finished season promotes or replays it and says so.
/// </summary>
public sealed class LeagueMenu : UILayer
{
    public const string LayerName = "League";
    public const string WelcomeHeader = "Welcome to the League";
    public const string CompleteHeader = "League Complete!";

    public readonly List<LeagueTableRow> list = new();
    public LeagueTableRow? humanObject;
    public Transform? table;
    public UISprite? button;
    public UILabel? buttonLabel, infoLabel, nextMatchLabel, ballsLabel;

    /// <summary>
    /// Looked up on each use, so the screen keeps no reference to a season controller of its own.
    /// </summary>
    public LeagueController league => LeagueController.instance;

    public override void OnEnter()
    {
        base.OnEnter();
        string? header = null, text = null;
        var career = CareerBackend.instance;
        if (!league.isLeagueInProgress())
        {
            // The last argument is the league level: a first season starts at 0, while a replay
            // below passes the level just finished.
            league.CreateLeagueWithFlag(career.Flag(), career.Name(), 0);
            league.OpenFirstRound();
            league.Save();
            header = WelcomeHeader;
            text = WelcomeText;
        }
        else if (league.isLeagueOver())
        {
            // Place and level are read before the calls below start the next season, because the
            // message needs the finished one's values.
            int place = league.RankForMember(league.HumanPlayer());
            int level = league.LeagueLevel();
            if (league.shouldAdvance())
            {
                Log.Info("Advance League");
                league.AdvanceLeague();
            }
            else league.CreateLeagueWithFlag(career.Flag(), career.Name(), level);
            header = CompleteHeader;
            // Promotion is judged by comparing levels, not by shouldAdvance: going from 1 to 2
            // congratulates, while a level that AdvanceLeague leaves unchanged gets the other
            // wording.
            text = CompleteText(place, league.LeagueLevel() > level, league.LeagueName());
        }
        // Comes before Refresh so that the table and the next match line already show the current
        // name and flag.
        SyncHuman(career);
        Refresh();
        // The text is set wherever the header is, which is why the null check on the header covers
        // both.
        if (header != null) UIDialog.instance?.ShowOk(header, text!, "Ok");
    }

    // The name and flag may have changed on the settings screen since the season began.
    private void SyncHuman(CareerBackend career)
    {
        var human = league.HumanPlayer();
        // Leaves early when there is no human member or no career, or when name and flag both
        // match already, so the season is saved here only after a real change.
        if (human == null || !career.isInitialized() || (human.name == career.Name() && human.flag == career.Flag())) return;
        human.name = career.Name();
        human.flag = career.Flag();
        league.Save();
    }

    /// <summary>
    /// A wait of 5 gives "starts in 5 minutes"; zero or less gives the ready text instead.
    /// </summary>
    public static string WelcomeText
        => LeagueController.FirstRoundWait > 0
            ? "Your first match starts in " + LeagueController.FirstRoundWait + " minutes! You can play Career mode till the match starts!"
            : WelcomeReadyText;

    public const string WelcomeReadyText = "Your first match is ready! Press Play to meet your first opponent.";

    /// <summary>What the end of a season says: the place (counted from 0 here, shown from 1) and the promotion, or what it takes.</summary>
    public static string CompleteText(int place, bool advanced, string newLeagueName)
        => advanced
            ? "Congratulations! You finished in " + ZelFormat.Ordinal(place + 1) + " place! You have advanced to " + newLeagueName
            : "You finished in " + ZelFormat.Ordinal(place + 1) + " place! Finish in top " + LeagueController.PlacesThatAdvanceCount + " to advance to the Next League!";

    /// <summary>
    /// CurrentMatch counts from 0, so the first match of a season of nine reads "Round 1/9".
    /// </summary>
    public static string InfoText(LeagueController league)
        => league.LeagueName() + ", Round " + (league.CurrentMatch() + 1) + "/" + league.TotalMatchesForLeague();

    /// <summary>
    /// Without a human member the default name stands in, and without a next opponent the text ends
    /// after "VS".
    /// </summary>
    public static string NextMatchText(LeagueController league)
        => "Next Match: " + (league.HumanPlayer()?.name ?? CareerBackend.DefaultName) + " VS " + (league.NextOpponent()?.name ?? "");

    /// <summary>The play button's caption and sprite: "Play" while the round is open, otherwise the time left.</summary>
    public static (string caption, string sprite) PlayButton(LeagueController league)
        => league.isNextMatchActive() && !league.isLeagueOver()
            ? ("Play", LeagueLook.PlaySprite)
            : ("Next Match in\n" + ZelFormat.FormatTimeSpan(league.TimeTillNextMatchActive()), LeagueLook.WaitSprite);

    /// <summary>Shows the table, the labels and the button from the season as it stands.</summary>
    public void Refresh()
    {
        UITools.ChangeText(infoLabel, InfoText(league));
        UITools.ChangeText(nextMatchLabel, NextMatchText(league));
        UITools.ChangeText(ballsLabel, PlayerSettings.instance.Model.coins + " " + UIText.BallMarker);
        var sorted = league.CreateListSortedByRank();
        // Cleared first, so that a row from an earlier refresh is not kept when no human member is
        // drawn this time.
        humanObject = null;
        for (int i = 0; i < list.Count; i++)
        {
            var row = list[i];
            // Rows beyond the number of members are hidden rather than destroyed, and come back
            // when a later season fills them.
            row.gameObject.SetActive(i < sorted.Count);
            if (i >= sorted.Count) continue;
            var m = sorted[i];
            // The place shown counts from 1, but MovementFor is given the index, which counts from
            // 0.
            row.SetParams(i + 1, m.name ?? "", m.wins, m.points, m.flag, LeagueTableRow.MovementFor(i, m.prevRank), m.isHuman);
            if (m.isHuman) humanObject = row;
        }
        RefreshButton();
    }

    /// <summary>
    /// Separate from Refresh so that Update can call it again and again without sorting the table
    /// and refilling its rows.
    /// </summary>
    private void RefreshButton()
    {
        var (caption, sprite) = PlayButton(league);
        UITools.ChangeText(buttonLabel, caption);
        UITools.ChangeSprite(button, sprite);
    }

    protected override void Update()
    {
        // Time alone changes the countdown and turns it into "Play", with no event to react to, so
        // the button is redrawn on each update while the screen is entered.
        if (isEntered) RefreshButton();
        base.Update();
    }

    public void OnPlay()
    {
        // The button is not disabled during the countdown, so an early press is dropped here.
        // LeagueMode.Play repeats this test and also refuses a missing or finished season.
        if (!league.isNextMatchActive()) return;
        LeagueMode.Play(league);
    }

    public static LeagueMenu Build(Transform root)
    {
        var go = GameLook.Layer<LeagueMenu>(root, LayerName, 15);
        var menu = go.GetComponent<LeagueMenu>()!;
        var t = go.transform;

        var top = GameLook.Anchored(t, "TitleAnchor", AnchorSide.Top, new Vector2(0, -50)).transform;
        menu.infoLabel = GameLook.Title(top, "Info", "", Vector2.Zero, 48, GameLook.Gold, 3);
        var corner = GameLook.Anchored(t, "BallsAnchor", AnchorSide.TopRight, new Vector2(-130, -50)).transform;
        UIBuild.Sprite(corner, "BallsBack", "panel-pill", Vector2.Zero, new Vector2(220, 52), depth: 1, type: SpriteType.Sliced);
        menu.ballsLabel = UIBuild.Label(corner, "Balls", "", Vector2.Zero, 28, GameLook.Gold, UILabel.BoldFont, 2);

        var size = LeagueLook.TableSize;
        var card = GameLook.Card(t, "Table", new Vector2(-210, -12), size, "Standings", 1);
        // With a table height of 530 this is 265 - 68 - 24 = 173, the height of the column heads;
        // the rows below are placed from it too.
        float top0 = size.Y / 2 - 68 - 24;
        var heads = UIBuild.Child(card, "Heads", new Vector2(0, top0)).transform;
        // Heads are placed from the row's edges: left is -330, so "#" is centred at -264 and
        // "Player" begins at -178, while "Wins" and "Games" sit at 180 and 270.
        float left = -LeagueLook.RowSize.X / 2;
        UIBuild.Label(heads, "Place", "#", new Vector2(left + 66, 0), 20, GameLook.Ink, UILabel.BoldFont, 4);
        UIBuild.Label(heads, "Name", "Player", new Vector2(left + 152, 0), 20, GameLook.Ink, UILabel.BoldFont, 4).pivot = new Vector2(0, 0.5f);
        UIBuild.Label(heads, "Wins", "Wins", new Vector2(LeagueLook.RowSize.X / 2 - 150, 0), 20, GameLook.Ink, UILabel.BoldFont, 4);
        UIBuild.Label(heads, "Points", "Games", new Vector2(LeagueLook.RowSize.X / 2 - 60, 0), 20, GameLook.Ink, UILabel.BoldFont, 4);
        menu.table = UIBuild.Child(card, "Rows", Vector2.Zero).transform;
        // The first row's centre is at 173 - 36 = 137 and the next at 87; rows 46 high at a step
        // of 50 leave 4 between them.
        for (int i = 0; i < LeagueController.Members; i++)
            menu.list.Add(LeagueTableRow.Build(menu.table, "Row " + (i + 1), new Vector2(0, top0 - 36 - i * LeagueLook.RowStep), i % 2 == 1));

        var side = UIBuild.Child(t, "NextMatch", new Vector2(390, -20)).transform;
        UIBuild.Sprite(side, "Back", "panel-dark", Vector2.Zero, new Vector2(420, 300), new Color(1, 1, 1, 0.9f), 1, SpriteType.Sliced);
        menu.nextMatchLabel = UIBuild.Label(side, "NextMatchLabel", "", new Vector2(0, 90), 28, GameLook.Cream, UILabel.BoldFont, 3);
        menu.nextMatchLabel.overflow = LabelOverflow.ShrinkContent;
        menu.nextMatchLabel.size = new Vector2(380, 90);
        menu.nextMatchLabel.effect = LabelEffect.Shadow;
        var play = UIBuild.Button(side, "LeaguePlay", LeagueLook.PlaySprite, "Play", new Vector2(0, -50), new Vector2(340, 110), menu.OnPlay, 32, 3);
        // The button's own sprite and label are kept because RefreshButton rewrites both; the
        // "Play" caption given above lasts only until the first refresh.
        menu.button = play.GetComponent<UISprite>();
        menu.buttonLabel = play.GetComponentInChildren<UILabel>(includeInactive: true);

        var back = GameLook.Anchored(t, "BackAnchor", AnchorSide.BottomLeft, new Vector2(140, 50)).transform;
        GameLook.NavButton(back, "Back", "btn-red", "Back", Vector2.Zero, new Vector2(220, 64), NavigationType.PopLayer);
        return menu;
    }
}
