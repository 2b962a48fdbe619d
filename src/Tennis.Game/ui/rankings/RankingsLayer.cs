/*
 * Shows standings from OnlineRankings in a reusable list of rows, with one redraw path for tab
 * presses, answers and failures. Build creates the widgets and ends with Create, which wires the
 * tabs. OnEnter subscribes to the success and fail events before it asks for data, and OnDisable
 * unsubscribes. OnTabSelected then picks a status text or fills the table for selectedButton. The
 * button text, the countdown and the table all depend on receivedData, which tells whether an
 * answer has come since the screen opened. FixedUpdate keeps the countdown current between those
 * events.
 */
using System.Text;
using Tennis.Game.Online;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Rankings;

/// <summary>
/// The online competition in two tabs: the countries, and the players of the player's own country. Opening it
/// asks for fresh standings; the time left in the competition shows under the table; one button refreshes, or on
/// the countries tab donates the player's pending country points, and a donation announces what it did.
/// </summary>
public sealed class RankingsLayer : UILayer
{
    public const string LayerName = "RankingsScreen";
    public const string NoConnectionText = "Connect to Internet to Load Rankings...";
    public const string LoadingText = "Loading Rankings...";
    public const string ErrorText = "Error happened, try again later...";
    public const string NoPointsHeader = "How to Win Country Points";
    public const string NoPointsText = "No country points. You can win country points by playing Career, Tournament and League matches";

    public UITabButton? countryRanks, myRank;
    public UILabel? status, topHeader, bottomHeader, buttonLabel, myRankLabel, addedScoreLabel;
    public UIButton? button;
    public UITable? table;
    public UIScrollView? scroll;
    public LeagueListItem? headerList;
    public LeagueListItem? itemTemplate;
    public UISprite? buttonFlag, exclamation;

    /// <summary>
    /// Row i shows place i + 1. Element 0 is itemTemplate itself, and EnsureSize appends the
    /// others, which are hidden rather than destroyed when a shorter list is shown.
    /// </summary>
    public readonly List<LeagueListItem> listItems = new();
    public UITabButton? selectedButton;
    public OnlineRankings? rankings;
    /// <summary>
    /// Cleared on opening and set by OnSuccess. OnFail leaves it alone, so a failed refresh can
    /// still show the standings received before it.
    /// </summary>
    public bool receivedData;
    /// <summary>
    /// False asks FixedUpdate for one more layout of the table; opening and every answer clear it.
    /// </summary>
    public bool updatedTable;

    private bool _open;
    /// <summary>
    /// The source the handlers are attached to now, kept apart from rankings so that Listen can
    /// detach from exactly that object.
    /// </summary>
    private OnlineRankings? _listening;

    private bool onCountryTab => selectedButton == countryRanks;

    /// <summary>Set-up once the widgets are in place.</summary>
    private void Create()
    {
        rankings = OnlineRankings.instance;
        if (countryRanks != null) countryRanks.onSelected = OnTabSelected;
        if (myRank != null) myRank.onSelected = OnTabSelected;
        selectedButton = countryRanks;
        if (itemTemplate != null) listItems.Add(itemTemplate);
    }

    public override void OnEnter()
    {
        base.OnEnter();
        // A dialog over the screen leaves it open: closing the dialog asks for nothing again.
        if (_open) return;
        _open = true;
        updatedTable = false;
        AdsAndAnalytics.service.HideBanner();
        receivedData = false;
        // Looks the instance up again in case there was none yet when Create ran.
        rankings ??= OnlineRankings.instance;
        // Subscribing comes before the request, so an answer raised during the call itself is not
        // missed. For the same reason receivedData is cleared earlier, not after the request.
        Listen(rankings);
        rankings?.RequestRankings(false);
        // Redraws after the request has been made, so that inRequest can already choose the
        // loading text.
        OnTabSelected(selectedButton);
        int flag = CareerBackend.instance.Flag();
        UITools.ChangeText(myRankLabel, "My Rank in " + RankingsLook.CountryName(flag));
        GameLook.ShowFlag(buttonFlag, flag);
        // Clears away a donation message left from an earlier visit, as the fade only lowers its
        // alpha.
        Zel.Hide(announcement);
    }

    protected override void OnDisable()
    {
        // Makes the next OnEnter count as a new opening, with a new subscription and request.
        _open = false;
        Listen(null);
    }

    /// <summary>
    /// Moves the two handlers to another source, or only detaches them when given null. Detaching
    /// first means that passing the same source twice still leaves one subscription, so an answer
    /// is handled once.
    /// </summary>
    private void Listen(OnlineRankings? source)
    {
        if (_listening != null)
        {
            _listening.onSuccess -= OnSuccess;
            _listening.onFail -= OnFail;
        }
        _listening = source;
        if (source != null)
        {
            source.onSuccess += OnSuccess;
            source.onFail += OnFail;
        }
    }

    /// <summary>
    /// Also called with the current tab to redraw it after an answer or a failure. A null tab
    /// changes nothing.
    /// </summary>
    public void OnTabSelected(UITabButton? tab)
    {
        if (tab == null) return;
        if (countryRanks != null) countryRanks.isActive = tab == countryRanks;
        if (myRank != null) myRank.isActive = tab == myRank;
        selectedButton = tab;
        ChangeButtonLabel();
        UpdateTimeRemaining();
        // The order of these cases matters: being offline hides even standings already received,
        // and a running request shows the loading text in place of the old table. The error text
        // is left for when no request is running and nothing has arrived since opening.
        if (rankings == null || rankings.isOffline) ShowStatus(NoConnectionText);
        else if (rankings.inRequest) ShowStatus(LoadingText);
        else if (receivedData)
        {
            if (onCountryTab) OnCountryTab();
            else OnMyTab();
        }
        else ShowStatus(ErrorText);
    }

    public void OnSuccess(OnlineRankings r)
    {
        updatedTable = false;
        receivedData = true;
        OnTabSelected(selectedButton);
        // Holds only for an answer to a request that sent points; a plain refresh announces
        // nothing.
        if (r.sentCountryPoints > 0) AnnounceDonation(r);
    }

    public void OnFail(OnlineRankings r)
    {
        updatedTable = false;
        OnTabSelected(selectedButton);
    }

    /// <summary>The text that tells what a donation did.</summary>
    public static string DonationText(long points, int flag, Online.Rankings rank)
    {
        var text = "You Added +" + points + " points to " + RankingsLook.CountryName(flag);
        var country = rank.RankForCountry(flag);
        // The position counts from 0, so position 2 is passed to Ordinal as 3. A country missing
        // from the standings gets the shorter text, without rank or total.
        return country != null ? text + "! Ranked " + ZelFormat.Ordinal(country.position + 1) + ", " + country.score + " points!" : text + " Score!";
    }

    private void AnnounceDonation(OnlineRankings r)
    {
        var label = addedScoreLabel;
        if (label == null) return;
        label.text = DonationText(r.sentCountryPoints, CareerBackend.instance.Flag(), r.rank);
        // The label and its backdrop scale and fade together, in their panel.
        label.gameObject.SetActive(true);
        var go = announcement ?? label.gameObject;
        go.SetActive(true);
        // An earlier announcement may still be scaling or fading. Its tweens are switched off here
        // and its delayed fade is cancelled by StopAllCoroutines, or it would fade the new text
        // early. That call stops every coroutine started on this layer, so one added for another
        // purpose would end here too.
        var running = new List<UITweener>();
        go.GetComponents(running);
        foreach (var tween in running) tween.enabled = false;
        StopAllCoroutines();
        // The previous fade ended at alpha 0, so without this reset a second donation would stay
        // invisible.
        SetAlpha(go, 1f);
        go.transform.localScale = new Vector3(1.3f, 1.3f, 1f);
        TweenScale.Begin(go, 0.5f, Vector3.One);
        // The text shrinks from 1.3 to normal size in 0.5 seconds, holds until 1.5, then fades
        // over 3, so it is gone about 4.5 seconds after it appeared.
        this.WaitAndExecute(1.5f, () => TweenAlpha.Begin(go, 3f, 0f));
    }

    /// <summary>What shows and fades for a donation: the label's panel with its backdrop (or the label alone).</summary>
    private GameObject? announcement
        => addedScoreLabel == null ? null
        : addedScoreLabel.transform.parent?.gameObject.GetComponent<UIPanel>() is { } panel ? panel.gameObject : addedScoreLabel.gameObject;

    /// <summary>
    /// Handles both results of the announcement property: a bare label is a widget, while the
    /// label's parent carries a panel.
    /// </summary>
    private static void SetAlpha(GameObject go, float alpha)
    {
        var widget = go.GetComponent<UIWidget>();
        if (widget != null) widget.alpha = alpha;
        else if (go.GetComponent<UIPanel>() is { } panel) panel.alpha = alpha;
    }

    /// <summary>
    /// Replaces the table with one line of text. The rows are only hidden, so ShowTable can fill
    /// them again.
    /// </summary>
    public void ShowStatus(string text)
    {
        if (status != null)
        {
            status.gameObject.SetActive(true);
            status.text = text;
        }
        Zel.Hide(headerList);
        foreach (var item in listItems) Zel.Hide(item);
        Relayout();
    }

    /// <summary>
    /// The cases follow the same conditions as OnButton, so the text matches what a press does;
    /// change the two together. With 12 pending points on the countries tab it offers to add 12 and
    /// shows the exclamation mark, which the other cases hide.
    /// </summary>
    public void ChangeButtonLabel()
    {
        string text;
        bool pending = false;
        var r = rankings;
        string country = RankingsLook.CountryName(CareerBackend.instance.Flag());
        if (!receivedData || r == null) text = "Refresh List";
        else if (!onCountryTab) text = "Your Score: " + r.myPoints + " Refresh List!";
        else if (r.countryPoints > 0)
        {
            text = "Add your " + r.countryPoints + " points to " + country + " score!";
            pending = true;
        }
        else text = "Add your points to " + country + " score!";
        UITools.ChangeText(buttonLabel, text);
        Zel.SetActive(exclamation, pending);
    }

    public void UpdateTimeRemaining()
    {
        var r = rankings;
        // Each tab has its own end time, in milliseconds on the same clock as OnlineRankings.now.
        // Zero means no end is known and hides the line.
        long end = receivedData && r != null ? (onCountryTab ? r.rank.nationalEnd : r.rank.playerEnd) : 0;
        if (end == 0)
        {
            Zel.Hide(bottomHeader);
            return;
        }
        long now = OnlineRankings.now;
        // The exact end moment still counts as running, so the span is never negative. With 90000
        // left, the formatter gets one and a half minutes.
        string text = now <= end
            ? "Time Remaining: " + ZelFormat.FormatTimeSpanHuman(TimeSpan.FromMilliseconds(end - now), "h", "m", "s", false).TrimEnd()
            : "Competition Done";
        Zel.Show(bottomHeader);
        UITools.ChangeText(bottomHeader, text);
    }

    public void OnCountryTab()
    {
        var national = rankings?.rank.national ?? new List<CountryRank>();
        // Places are numbered by list order, not sorted here, so the list must already be in rank
        // order.
        ShowTable("Country", national.Count, i => (RankingsLook.CountryName(national[i].flag), national[i].score, national[i].flag));
        var prev = rankings?.rank.prevNational ?? new List<CountryRank>();
        if (prev.Count == 0) Zel.Hide(topHeader);
        else
        {
            var sb = new StringBuilder("Previous Rankings: ");
            // Names at most the first three. Two entries give "1. " and "2. " with their
            // countries, joined by a comma.
            for (int i = 0; i < Math.Min(3, prev.Count); i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(i + 1).Append(". ").Append(RankingsLook.CountryName(prev[i].flag));
            }
            ShowTop(sb.ToString());
        }
    }

    public void OnMyTab()
    {
        var players = rankings?.rank.byCountry ?? new List<PlayerRank>();
        ShowTable("Name", players.Count, i => (players[i].name, players[i].score, players[i].flag));
        var prev = rankings?.rank.prevByCountry ?? new List<PlayerRank>();
        // Only the first player of the previous standings is named, however many there are.
        if (prev.Count == 0) Zel.Hide(topHeader);
        else ShowTop("Previous Rankings: " + "1" + ". " + prev[0].name);
    }

    private void ShowTop(string text)
    {
        Zel.Show(topHeader);
        UITools.ChangeText(topHeader, text);
    }

    /// <summary>
    /// Fills the first count rows through the row callback, which gets an index from 0, and hides
    /// the rest. The callback runs only during this call, so it may read the caller's lists
    /// directly.
    /// </summary>
    private void ShowTable(string column, int count, Func<int, (string name, int score, int flag)> row)
    {
        if (status != null)
        {
            status.text = "";
            status.gameObject.SetActive(false);
        }
        // Rows must exist before the loop, which only visits those already in listItems.
        EnsureSize(count);
        if (headerList != null)
        {
            headerList.gameObject.name = "a";
            // Here name is the header's text label, not the object's name, which was set on the
            // line before.
            UITools.ChangeText(headerList.name, column);
            Zel.Show(headerList);
        }
        for (int i = 0; i < listItems.Count; i++)
        {
            var item = listItems[i];
            // The table sorts by object name, so the names keep the order: the header is "a", row
            // 0 is character 98, "b", and row 2 is "d".
            item.gameObject.name = ((char)(98 + i)).ToString();
            if (i < count)
            {
                Zel.Show(item);
                var (name, score, flag) = row(i);
                item.SetParams(i + 1, name, 0, score, flag);
            }
            else Zel.Hide(item);
        }
        Relayout();
        if (headerList != null) UITools.AlignToTopOnScroll(headerList.background, scroll, 0);
    }

    /// <summary>Lays the table out again and brings the list back to its top.</summary>
    private void Relayout()
    {
        // The table is placed before the scroll view is reset, so that the reset works with the
        // new set of visible rows.
        table?.Reposition();
        scroll?.ResetPosition();
    }

    public void OnButton()
    {
        var r = rankings;
        if (r == null) return;
        if (onCountryTab && receivedData)
        {
            if (r.countryPoints <= 0) UIDialog.instance?.ShowOk(NoPointsHeader, NoPointsText, "Ok");
            // Sent with true whether or not the dialog was shown, so a press without points still
            // makes a request.
            r.RequestRankings(true);
        }
        else r.RequestRankings(false);
    }

    /// <summary>Adds rows until there are at least <paramref name="n"/>.</summary>
    public void EnsureSize(int n)
    {
        if (table == null) return;
        // The template already counts as one row, so the first call with 3 builds two, named "c"
        // and "d". The list never shrinks.
        while (listItems.Count < n)
        {
            var item = LeagueListItem.Build(table.transform, ((char)(98 + listItems.Count)).ToString());
            listItems.Add(item);
        }
    }

    protected override void FixedUpdate()
    {
        UpdateTimeRemaining();
        // Lays the table out once more on the first step after opening or an answer, then not
        // again until the flag is cleared.
        if (!updatedTable)
        {
            table?.Reposition();
            updatedTable = true;
        }
    }

    /// <summary>Builds the screen, hidden, under <paramref name="root"/>.</summary>
    public static RankingsLayer Build(Transform root)
    {
        var go = GameLook.Layer<RankingsLayer>(root, LayerName, 25);
        var layer = go.GetComponent<RankingsLayer>()!;
        var t = go.transform;
        var dim = UIBuild.Sprite(t, "Dim", "white", Vector2.Zero, new Vector2(8000, 8000), new Color(0.03f, 0.06f, 0.12f, 0.55f), -1);
        dim.gameObject.AddComponent<UICollider>();

        var top = GameLook.Anchored(t, "TitleAnchor", AnchorSide.Top, new Vector2(0, -52)).transform;
        GameLook.Title(top, "RankingsTitle", "Rankings", Vector2.Zero, 60, GameLook.Gold, 3);
        var left = GameLook.Anchored(t, "BackAnchor", AnchorSide.TopLeft, new Vector2(130, -52)).transform;
        GameLook.NavButton(left, "Back", "btn-red", "Back", Vector2.Zero, new Vector2(200, 62), NavigationType.PopLayer, 3);

        var tabSize = new Vector2(360, 58);
        layer.countryRanks = GameLook.TabButton(t, "CountryRanks", "Countries", new Vector2(-190, 236), go, "btn-blue", tabSize, 28);
        layer.myRank = GameLook.TabButton(t, "MyRank", "My Rank", new Vector2(190, 236), go, "btn-blue", tabSize, 28);
        // Passing true includes inactive objects, which matters because the screen is built
        // hidden.
        layer.myRankLabel = layer.myRank.GetComponentInChildren<UILabel>(true);
        if (layer.myRankLabel != null)
        {
            // The text ends in a country name of any length, so it shrinks to fit 336, the tab's
            // 360 less a margin of 24.
            layer.myRankLabel.overflow = LabelOverflow.ShrinkContent;
            layer.myRankLabel.size = new Vector2(tabSize.X - 24, 40);
        }

        var panelSize = new Vector2(1000, 390);
        var board = UIBuild.Child(t, "Board", new Vector2(0, 6)).transform;
        UIBuild.Sprite(board, "Shadow", "shadow", new Vector2(6, -10), panelSize + new Vector2(40, 40), new Color(0, 0, 0, 0.45f), 1, SpriteType.Sliced);
        UIBuild.Sprite(board, "Back", "panel", Vector2.Zero, panelSize, depth: 2, type: SpriteType.Sliced);
        layer.topHeader = UIBuild.Label(board, "TopHeader", "", new Vector2(0, 166), 24, GameLook.Ink, UILabel.BoldFont, 4);
        layer.bottomHeader = UIBuild.Label(board, "BottomHeader", "", new Vector2(0, -168), 22, RankingsLook.Muted, UILabel.BoldFont, 4);
        layer.status = UIBuild.Label(board, "Status", "", new Vector2(0, 0), 30, RankingsLook.Muted, UILabel.BoldFont, 4);

        var view = UIBuild.ScrollView(board, "List", new Vector2(0, -1), RankingsLook.ViewSize, ScrollMovement.Vertical, 26);
        layer.scroll = view;
        var content = view.transform.GetChild(0);
        view.content = content;
        // The table grows right and down from the view's top-left corner.
        var tableObject = UIBuild.Child(content, "Table", new Vector2(-RankingsLook.RowSize.X / 2, RankingsLook.ViewSize.Y / 2));
        layer.table = tableObject.AddComponent<UITable>();
        layer.table.columns = 1;
        layer.table.padding = new Vector2(0, 2);
        // This sorting is why the header and rows carry single-letter names; renaming a row object
        // moves it in the list.
        layer.table.sorting = LayoutSorting.Alphabetic;
        layer.headerList = LeagueListItem.Build(tableObject.transform, "a", header: true);
        layer.headerList.name!.text = "Country";
        // Not only a pattern: Create adds it to listItems as the first visible row.
        layer.itemTemplate = LeagueListItem.Build(tableObject.transform, "b");

        var action = UIBuild.Button(t, "RankingsButton", "btn-green", "Refresh List", new Vector2(0, -262), new Vector2(760, 76), layer.OnButton, 28, 4);
        layer.button = action;
        layer.buttonLabel = action.GetComponentInChildren<UILabel>(true);
        if (layer.buttonLabel != null)
        {
            layer.buttonLabel.overflow = LabelOverflow.ShrinkContent;
            layer.buttonLabel.size = new Vector2(600, 44);
            // Moved right to make room for the flag: 600 wide around 30, the label starts at -270,
            // while the flag, 66 wide around -318, ends at -285.
            layer.buttonLabel.transform.localPosition = new Vector3(30, 2, 0);
        }
        layer.buttonFlag = UIBuild.Sprite(action.transform, "ButtonFlag", "", new Vector2(-318, 1), new Vector2(66, 44), depth: 6);
        layer.exclamation = UIBuild.Sprite(action.transform, "Exclamation", "btn-orange", new Vector2(366, 30), new Vector2(46, 46), depth: 7, type: SpriteType.Sliced);
        GameLook.Title(layer.exclamation.transform, "Mark", "!", new Vector2(0, 2), 32, Color.white, 8);

        // Over the list, which is a panel of its own.
        var announcement = UIBuild.Panel(t, "Announcement", 27, new Vector2(0, 16)).transform;
        UIBuild.Sprite(announcement, "AnnouncementBack", "panel-pill", Vector2.Zero, new Vector2(1220, 84), depth: 4, type: SpriteType.Sliced);
        layer.addedScoreLabel = GameLook.Title(announcement, "AddedScore", "", Vector2.Zero, 36, GameLook.Gold, 5);
        layer.addedScoreLabel.overflow = LabelOverflow.ShrinkContent;
        layer.addedScoreLabel.size = new Vector2(1180, 56);
        announcement.gameObject.SetActive(false);

        // Must come after the tabs and the template row are assigned, since Create skips whichever
        // is still null.
        layer.Create();
        return layer;
    }
}
