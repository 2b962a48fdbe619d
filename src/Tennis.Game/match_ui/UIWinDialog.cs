/*
 * Fills, shows and animates the result dialog after a career, league or tournament match. For
 * reuses a dialog already under the match display or has UIWinDialogLook build one. Each of the
 * entry methods ShowCareerDialog, ShowLeagueDialog and ShowTournamentDialog stores the callback,
 * lets Show pick the layout, writes the texts and calls animateScore. From there Update drives two
 * flag-controlled phases in turn, the count-up and then an endless cross-fade, while the stars of
 * a career result run in a coroutine. OnOk closes the dialog and fires the stored callback once.
 */
using System.Collections;
using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

/// <summary>
/// The result dialog at the end of a career match: the header, the stars earned (popping in one by one), an
/// encouraging text or the group passed with its prizes, and the experience counting up to its new total, which
/// then takes turns with a pointer to the leaderboards. Its button hands control back to the match.
/// </summary>
public sealed class UIWinDialog : Component
{
    /// <summary>
    /// CareerText picks one of these at random by star count and appends what it takes to dominate,
    /// so each entry has to read well as a complete sentence before another one.
    /// </summary>
    public static readonly string[] LossTexts = { "You'll get him the next time!", "Better luck next time!", "Your game looked promising, you can do it!" };
    public static readonly string[] OneStarTexts = { "Good Game, you are on your way to Dominate!", "You are a skilled player, soon you'll be a star!", "You show potential, you are ready to Dominate!" };
    public static readonly string[] TwoStarTexts = { "Great Win! You are so Close To Dominating!", "You are great to watch! Just a little bit more to Dominate!", "Such great potential in your game! You can Dominate!" };
    public static readonly string[] DominatedTexts = { "What a supreme victory... This was some great tennis!", "You did it! Such a beautiful game, your opponent did not stand a chance!", "The crowd is ecstatic at your glorious win! Bravo!!!" };
    /// <summary>
    /// CrossFade draws one of these at random each time the message label is about to fade in.
    /// </summary>
    public static readonly string[] LeadMessages = { "Leaderboards", "World Rank", "World Position", "Compare your Score!" };

    public GameObject? dialog;
    public GameObject? winDialogCareer;
    public GameObject? winDialogLeague;
    public UILabel? leagueText;
    public UILabel? header;
    /// <summary>
    /// Filled by UIWinDialogLook.Build from left to right; PopStars lights them by index, so the
    /// order of the list is the order on screen.
    /// </summary>
    public readonly List<UISprite> stars = new();
    public UILabel? dominate;
    public UILabel? opponentName;
    /// <summary>The final games, and the sets when more than one was played.</summary>
    public UILabel? matchScore;
    public UISprite? opponentFlag;
    public UILabel? careerText;
    public UILabel? okText;
    public UILabel? leadScore;
    public UILabel? leadMessage;
    public UILabel? leadWonScore;
    public UILabel? countryPoints;
    public GameObject? countryPointsGroup;

    /// <summary>
    /// State of the count-up: animateScore sets it, and CountScore advances time by the frame time
    /// until it passes duration.
    /// </summary>
    public int startScore, endScore;
    public float time, duration;
    public bool animateScoreActive;

    /// <summary>
    /// The two labels that trade places: CrossFade swaps these references after each cycle, so the
    /// same code fades the message in and then the score back in.
    /// </summary>
    public UILabel? fadeOutLabel, fadeInLabel;
    public bool activateCrossFadeLabels;
    /// <summary>
    /// Seconds within the current fade cycle, followed by its three stages: hold before the fade,
    /// the fade itself, and the hold after it. CountScore sets them when the count ends.
    /// </summary>
    public float crossTime, crossFadeDuration, crossInitialDelay, crossDelay;

    /// <summary>
    /// Waiting callback of the current result. Each entry method replaces it, and OnOk clears it
    /// before running it.
    /// </summary>
    private Action? onOk;

    /// <summary>The statistics page and the button that turns to it and back; the figures are the match's own.</summary>
    public UIMatchStatsPage? statsPage;
    public UILabel? statsButtonText;
    /// <summary>What the card showed before its statistics page was turned to.</summary>
    private readonly List<GameObject> _hiddenForStats = new();

    /// <summary>
    /// Derived from the page itself, so no separate flag can drift from what is on screen.
    /// </summary>
    public bool statsShown => statsPage != null && statsPage.gameObject.activeSelf;

    /// <summary>How many stars have popped in so far; the dominate label follows the last of three.</summary>
    public int starsShown { get; private set; }

    public bool isShown => dialog != null && dialog.activeSelf;

    /// <summary>The dialog of this match display, built the first time it is needed.</summary>
    public static UIWinDialog For(IMatchDisplay hud)
        => hud.transform.gameObject.GetComponentInChildren<UIWinDialog>(includeInactive: true) ?? UIWinDialogLook.Build(hud.transform);

    /// <summary>
    /// A null score leaves the score line empty.
    /// </summary>
    public void ShowCareerDialog(CareerGameMode.GameComplete outcome, Action? onComplete, TableTennisScores? score = null)
    {
        int n = outcome.stars;
        var def = outcome.opponent.definition;

        // Balls are added only when some were won: 50 experience and 3 balls give "+50 Exp   +3"
        // and the ball marker, while 0 balls give just "+50 Exp".
        UITools.ChangeText(leadWonScore, "+" + outcome.addedScore + " Exp" + (outcome.ballsWon > 0 ? "   +" + outcome.ballsWon + " " + UIText.BallMarker : ""));
        UITools.ChangeText(matchScore, score == null ? "" : ScoreText(score));
        onOk = onComplete;
        Show(winDialogCareer);
        // Any star counts as a win here, even when isHumanWin is false. The same test picks the
        // flag and name below, so the header and the winner shown agree.
        UITools.ChangeText(header, outcome.isHumanWin || n > 0 ? "You Win!" : "You Lost!");
        // Under the words: the winner, the player or the opponent.
        var players = MatchController.InitParameters;
        bool playerWon = outcome.isHumanWin || n > 0;
        GameLook.ShowFlag(opponentFlag, playerWon ? players.player1Flag : (int)def.flag);
        UITools.ChangeText(opponentName, playerWon ? players.player1Name : def.name);
        UITools.ChangeText(careerText, CareerText(outcome));
        UITools.ChangeText(okText, OkText(outcome));

        // Goes before animateScore because it stops all of this component's coroutines, and the
        // count-up schedules its own delayed start.
        ShowStars(n);
        // The delay grows with the stars so that counting starts after they have popped. For 3
        // stars it is 0.5 * 3 + 0.5 = 2 s, while PopStars lights the last star at 1.2 s and the
        // dominate label at 1.65 s.
        animateScore(outcome.startingScore, outcome.startingScore + outcome.addedScore, 0.5f, 0.5f * n + 0.5f);
        ShowCountryScore(outcome.addedCountryScore);
    }

    /// <summary>
    /// Uses the single-text layout, which has no stars, so the count-up needs only a fixed
    /// half-second delay.
    /// </summary>
    public void ShowLeagueDialog(Progression.LeagueController.LeagueGameResult result, Action? onComplete)
    {
        onOk = onComplete;
        Show(winDialogLeague);
        UITools.ChangeText(header, result.isWin ? "You Win!" : "You Lost!");
        UITools.ChangeText(leagueText, LeagueText(result));
        UITools.ChangeText(okText, "Next");
        UITools.ChangeText(leadWonScore, "+" + result.addedScore + " Exp");
        animateScore(result.startingScore, result.startingScore + result.addedScore, 0.5f, 0.5f);
        ShowCountryScore(result.addedCountryScore);
    }

    /// <summary>
    /// Picked by LeagueText, which puts the player's place and the balls won after the chosen
    /// sentence.
    /// </summary>
    public static readonly string[] LeagueWinTexts = { "Great Game!", "This is an Important Victory!", "You are showing good potential!" };
    public static readonly string[] LeagueLossTexts = { "It was close!", "Better luck next Time!", "No matter, you'll get the next one!", "Still plenty of chance to improve!" };

    /// <summary>An encouragement, the player's place in the league and the balls won.</summary>
    public static string LeagueText(Progression.LeagueController.LeagueGameResult result)
        => ZelFormat.RandomFrom(result.isWin ? LeagueWinTexts : LeagueLossTexts)
           + " You are " + ZelFormat.Ordinal(result.rank) + " in the league. You win +" + result.ballsWon + " " + UIText.BallMarker;

    /// <summary>
    /// Shares the league layout. That layout has no score label, so TournamentTexts puts the score
    /// at the start of the text.
    /// </summary>
    public void ShowTournamentDialog(Progression.Tournament.TournamentResult result, Action? onComplete, TableTennisScores? score = null)
    {
        onOk = onComplete;
        Show(winDialogLeague);
        var (title, text) = TournamentTexts(result.tournament, score);
        UITools.ChangeText(header, title);
        UITools.ChangeText(leagueText, text);
        UITools.ChangeText(okText, "Ok");
        UITools.ChangeText(leadWonScore, "+" + result.addedScore + " Exp");
        animateScore(result.startingScore, result.startingScore + result.addedScore, 0.5f, 0.5f);
        ShowCountryScore(result.addedCountryScore);
    }

    /// <summary>
    /// The header and text after a tournament match: the final place once it is over, else who won and the round to
    /// come; the text starts with the match's final score when it is known.
    /// </summary>
    public static (string header, string text) TournamentTexts(Progression.Tournament t, TableTennisScores? score = null)
    {
        // Ends with a full stop and a space so that it can stand before either text, as in "Games
        // 4-2. Next: " and the round's name.
        string played = score == null ? "" : ScoreText(score) + ". ";
        if (!t.isTournamentComplete())
        {
            // Without a score the winner is unknown here, so the header stays neutral. Winner tag
            // 0 is the player's side.
            string header = score == null ? "Round Complete" : score.WinnerTag() == 0 ? "You Win!" : "You Lost!";
            return (header, played + "Next: " + t.NameForCurrentRound());
        }
        // Place 1 gets the congratulations; from place 2 on the header is the plain "Tournament
        // Complete".
        int k = t.humanRanking();
        return (k > 1 ? "Tournament Complete" : "Congratulations on the Won Medal!",
            played + "Tournament Done! " + Progression.TournamentController.NameForPosition(k));
    }

    /// <summary>
    /// The final score from the player's side: the games of a one-set match ("Games 4-2"), or the sets with the games
    /// of each ("Sets 2-1: 4-2, 2-4, 5-4").
    /// </summary>
    public static string ScoreText(TableTennisScores score)
    {
        // Holds finished sets only. With none finished the running game totals are used, and with
        // exactly one its own games are shown.
        var played = score.finishedSets;
        if (played.Count <= 1)
        {
            var (g0, g1) = played.Count == 1 ? played[0] : (score.totalGames[0], score.totalGames[1]);
            return "Games " + g0 + "-" + g1;
        }
        // Sets won come first, then the games of each set in the order of the list, with the
        // player's side first in every pair.
        return "Sets " + score.sets[0] + "-" + score.sets[1] + ": " + string.Join(", ", played.Select(s => s.p0 + "-" + s.p1));
    }

    /// <summary>The group passed with its prizes, or an encouragement by stars with what it takes to dominate.</summary>
    public static string CareerText(CareerGameMode.GameComplete outcome)
    {
        // Passing the group takes precedence over the star texts, whatever the star count. A
        // missing group falls through to them.
        var group = outcome.opponent.group;
        if (outcome.isGroupPassed && group != null)
        {
            string text = group.name + " Passed!";
            if (group.prizes.Count > 0)
                text += " You Unlocked " + string.Join(" and ", group.prizes.Select(CareerGameMode.PrizeName)) + "!";
            return text;
        }
        // Three stars, and any value outside 0 to 2, give null here and so skip the hint about
        // dominating.
        string[]? variants = outcome.stars switch
        {
            0 => LossTexts,
            1 => OneStarTexts,
            2 => TwoStarTexts,
            _ => null,
        };
        // The hint quotes this opponent's own threshold: with threeStars at 10 it ends "Win with
        // 10 pts difference to Dominate!".
        if (variants != null)
            return ZelFormat.RandomFrom(variants) + " Win with " + outcome.opponent.threeStars + " pts difference to Dominate!";
        // Exactly 3 stars get a praise text; any other value that reaches this point gives an
        // empty string.
        return outcome.stars == 3 ? ZelFormat.RandomFrom(DominatedTexts) : "";
    }

    /// <summary>
    /// The caption promises an unlock only when the group was passed and has prizes: one prize is
    /// named, and several become "Unlock Won Items".
    /// </summary>
    public static string OkText(CareerGameMode.GameComplete outcome)
    {
        var group = outcome.opponent.group;
        if (!outcome.isGroupPassed || group == null || group.prizes.Count == 0) return "Ok";
        return group.prizes.Count > 1 ? "Unlock Won Items" : "Unlock " + group.GetPrizeName();
    }

    /// <summary>
    /// Opens the dialog with one layout. A null layout, or one that is neither of the two, leaves
    /// both hidden.
    /// </summary>
    public void Show(GameObject? layout)
    {
        // Leaves the statistics page before the layouts are set. Doing it afterwards would
        // reactivate whatever the page had hidden, possibly the layout of the previous result.
        ShowStats(false);
        // The figures are taken at the moment of showing; without a match in the world the page
        // keeps what it had.
        var match = World.FindObjectOfType<MatchController>();
        if (match != null) statsPage?.Fill(match.stats.ToRecord(match.PlayerName(0), match.PlayerName(1)));
        Zel.SetActive(dialog, true);
        Zel.SetActive(winDialogCareer, layout != null && layout == winDialogCareer);
        Zel.SetActive(winDialogLeague, layout != null && layout == winDialogLeague);
    }

    /// <summary>
    /// Zero or less hides the whole group, and the label's old text is then left as it is.
    /// </summary>
    public void ShowCountryScore(int countryScore)
    {
        Zel.SetActive(countryPointsGroup, countryScore > 0);
        if (countryScore > 0) UITools.ChangeText(countryPoints, "Country Points: +" + countryScore);
    }

    /// <summary>The Stats button: from the result to the statistics and back.</summary>
    public void OnStats() => ShowStats(!statsShown);

    public void ShowStats(bool show)
    {
        // Repeating the current state must do nothing: a second show would clear the list while
        // its objects are already hidden, and they would never come back.
        if (statsPage == null || show == statsShown) return;
        if (show)
        {
            _hiddenForStats.Clear();
            var card = statsPage.transform.parent;
            if (card != null)
                for (int i = 0; i < card.childCount; i++)
                {
                    var go = card.GetChild(i).gameObject;
                    // Objects that are already inactive are not recorded, so turning back does not
                    // reveal the unused layout or an empty country line. The frame is recognised
                    // by object name, so renaming those objects in UIWinDialogLook must be matched
                    // in IsFrame.
                    if (go == statsPage.gameObject || !go.activeSelf || IsFrame(go.name)) continue;
                    _hiddenForStats.Add(go);
                    go.SetActive(false);
                }
        }
        else
        {
            foreach (var go in _hiddenForStats) go.SetActive(true);
            _hiddenForStats.Clear();
        }
        statsPage.gameObject.SetActive(show);
        UITools.ChangeText(statsButtonText, show ? "Back" : "Stats");
    }

    /// <summary>The card's frame, header and buttons stay while the statistics show.</summary>
    private static bool IsFrame(string name) => name is "Shadow" or "Background" or "HeaderBack" or "Header" or "WinDialogOk" or "WinDialogStats";

    /// <summary>
    /// Does nothing while the dialog is closed, so a repeated press cannot run the callback twice.
    /// </summary>
    public void OnOk()
    {
        if (!isShown) return;
        Zel.SetActive(dialog, false);
        // Copied and cleared before the call, because the callback may open this dialog again and
        // store a new one, which clearing afterwards would erase.
        var callback = onOk;
        onOk = null;
        callback?.Invoke();
    }

    // ---- experience count-up and the cross-fade that follows it ----

    public void animateScore(int from, int to, float countDuration, float delay)
    {
        // Resets both phases, so a count or cross-fade left from an earlier result stops before
        // the new one begins.
        startScore = from;
        endScore = to;
        duration = countDuration;
        time = 0f;
        animateScoreActive = false;
        activateCrossFadeLabels = false;
        SetAlpha(leadScore, 1f);
        SetAlpha(leadMessage, 0f);
        UITools.ChangeText(leadScore, from + " Exp");
        // With nothing gained the count never starts, and as the cross-fade is started by the end
        // of the count, the label simply stays on the total.
        if (to != from) this.WaitAndExecute(delay, () => animateScoreActive = true);
    }

    protected override void Update()
    {
        if (animateScoreActive) CountScore(Time.deltaTime);
        if (activateCrossFadeLabels) CrossFade(Time.deltaTime);
    }

    private void CountScore(float dt)
    {
        time += dt;
        float t = duration > 0f ? time / duration : 1f;
        // The clamp keeps the last frame from overshooting the total, and the cast drops
        // fractions: from 100 to 150 over 0.5 s, the label reads 125 after 0.25 s.
        UITools.ChangeText(leadScore, (int)(startScore + (endScore - startScore) * Math.Clamp(t, 0f, 1f)) + " Exp");
        if (t <= 1f) return;
        animateScoreActive = false;
        if (leadScore != null)
        {
            leadScore.transform.localScale = new Vector3(1.5f, 1.5f, 1f);
            TweenScale.Begin(leadScore.gameObject, 0.2f, Vector3.One);
        }
        // The score is the label now visible, so it fades out first. One cycle lasts 0.5 + 0.5 +
        // 1.5 = 2.5 s.
        fadeOutLabel = leadScore;
        fadeInLabel = leadMessage;
        crossTime = 0f;
        crossInitialDelay = 0.5f;
        crossFadeDuration = 0.5f;
        crossDelay = 1.5f;
        activateCrossFadeLabels = true;
    }

    private void CrossFade(float dt)
    {
        // A zero time marks the start of a cycle, when the message is still fully transparent, so
        // its text changes unseen.
        if (fadeInLabel == leadMessage && crossTime == 0f) UITools.ChangeText(leadMessage, ZelFormat.RandomFrom(LeadMessages));
        crossTime += dt;
        // Stays 0 during the first hold, rises to 1 over the fade and stays there: at 0.75 s it is
        // (0.75 - 0.5) / 0.5 = 0.5, with both labels half visible.
        float c = Math.Clamp((crossTime - crossInitialDelay) / crossFadeDuration, 0f, 1f);
        SetAlpha(fadeInLabel, c);
        SetAlpha(fadeOutLabel, 1f - c);
        if (crossTime < crossInitialDelay + crossFadeDuration + crossDelay) return;
        // Restarting the time together with the swap keeps the picture steady: the label just
        // faded in becomes the one going out, at alpha 1.
        crossTime = 0f;
        (fadeInLabel, fadeOutLabel) = (fadeOutLabel, fadeInLabel);
    }

    private static void SetAlpha(UIWidget? widget, float alpha)
    {
        if (widget != null) widget.alpha = alpha;
    }

    // ---- stars ----

    public void ShowStars(int numStars)
    {
        // Ends a pop-in still running from an earlier result, which would otherwise light stars
        // alongside the new one.
        StopAllCoroutines();
        starsShown = 0;
        foreach (var s in stars)
        {
            s.color = GameLook.StarOff;
            s.transform.localScale = Vector3.One;
        }
        Zel.SetActive(dominate?.gameObject, false);
        StartCoroutine(PopStars(numStars));
    }

    /// <summary>
    /// Lights the earned stars one by one. With none earned it runs quickly over all the stars with
    /// a smaller pop and leaves them unlit.
    /// </summary>
    private IEnumerator PopStars(int numStars)
    {
        bool win = numStars > 0;
        float firstWait = win ? 0.3f : 0.05f;
        yield return new WaitForSeconds(firstWait);
        // The outer minimum keeps the index inside the list when more stars are reported than
        // there are sprites.
        int count = Math.Min(win ? numStars : stars.Count, stars.Count);
        for (int i = 0; i < count; i++)
        {
            var star = stars[i];
            bool earned = i < numStars;
            star.color = earned ? GameLook.StarOn : GameLook.StarOff;
            star.transform.localScale = earned ? new Vector3(2f, 2f, 1f) : new Vector3(1.3f, 1.3f, 1f);
            TweenScale.Begin(star.gameObject, 0.15f, Vector3.One);
            // Counts the stars handled, so after a loss it also reaches the full number although
            // none was earned.
            starsShown = i + 1;
            // The wait covers the 0.15 s pop plus the gap: 0.45 s per star after a win, 0.2 s
            // after a loss.
            yield return new WaitForSeconds(0.15f + firstWait);
        }
        if (numStars >= 3 && dominate != null)
        {
            dominate.gameObject.SetActive(true);
            dominate.transform.localScale = new Vector3(2f, 2f, 1f);
            dominate.alpha = 0f;
            TweenScale.Begin(dominate.gameObject, 0.15f, Vector3.One);
            TweenAlpha.Begin(dominate.gameObject, 0.15f, 1f);
        }
    }
}
