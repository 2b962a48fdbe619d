using Tennis.Game.Platform;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.MatchUI;

public sealed partial class MatchUI
{
    /// <summary>How far above a player's feet a chat bubble points.</summary>
    private static readonly Vector3 BubbleAbovePlayer = new(0f, 1f, 0f);

    /// <summary>
    /// Announces <paramref name="text"/> on the first camera's half (with the callback) and, while the second
    /// camera's announcement is in use (split-screen), the same words on the other half.
    /// </summary>
    public void showText(string? text, Action? onFinish = null)
    {
        if (textEffect == null)
        {
            // Nothing to show the words on: the match must not wait for them.
            onFinish?.Invoke();
            return;
        }
        textEffect.gameObject.SetActive(true);
        textEffect.Play(text, onFinish);
        if (textEffectCam2 != null && textEffectCam2.gameObject.activeInHierarchy) textEffectCam2.Play(text, null);
    }

    /// <summary>Different words for the two players (the end of a split-screen match); the callback follows the first.</summary>
    public void showTextsForPlayers(string? textPlayer1, string? textPlayer2, Action? onFinish = null)
    {
        if (textEffect == null) { onFinish?.Invoke(); return; }
        textEffect.gameObject.SetActive(true);
        textEffect.Play(textPlayer1, onFinish);
        if (textEffectCam2 != null && textEffectCam2.gameObject.activeInHierarchy) textEffectCam2.Play(textPlayer2, null);
    }

    // ---- versus panel ----

    /// <summary>The versus panel of an online match with both players' records; the opponent's percentage may be unknown.</summary>
    public void ShowVS(int wins1, int score1, float winPercent1, int wins2, int score2, float winPercent2, bool winPercent2Known)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        UITools.ChangeText(multVSUI[0].wins, wins1.ToString(ci));
        UITools.ChangeText(multVSUI[0].score, score1.ToString(ci));
        UITools.ChangeText(multVSUI[0].winPercent, ZelFormat.FormatPercent(winPercent1) + "%");
        UITools.ChangeText(multVSUI[1].wins, wins2.ToString(ci));
        UITools.ChangeText(multVSUI[1].score, score2.ToString(ci));
        UITools.ChangeText(multVSUI[1].winPercent, winPercent2Known ? ZelFormat.FormatPercent(winPercent2) + "%" : "?");
        Zel.SetActive(vsStatistics, true);
        ShowVS("");
    }

    /// <summary>The versus panel with <paramref name="text"/>; its button appears half a second (game time) later.</summary>
    public void ShowVS(string? text)
    {
        Zel.SetActive(vsPanel, true);
        UITools.ChangeText(vsText, text);
        Zel.SetActive(vsButton, false);
        if (isActiveAndEnabled) this.WaitAndExecute(0.5f, () => { if (vsPanel == null || vsPanel.activeSelf) Zel.SetActive(vsButton, true); });
        else Zel.SetActive(vsButton, true);
    }

    public void HideVS() => Zel.SetActive(vsPanel, false);

    public bool isVSShown => vsPanel != null && vsPanel.activeSelf;

    /// <summary>The panel's button: the panel goes and the controller starts the match.</summary>
    public void OnVSClick()
    {
        if (!isVSShown) return;
        HideVS();
        onVs?.Invoke();
    }

    // ---- chat ----

    /// <summary>The chat bubble of player <paramref name="tag"/> says <paramref name="text"/> above that player for <paramref name="delay"/> seconds.</summary>
    public void SetTextToPlayer(int tag, string? text, float delay)
    {
        if (textNotification.Count == 0 || match == null || match.players.Count == 0) return;
        var bubble = textNotification[Zel.WrappedIndex(tag, textNotification.Count)];
        var player = match.players[Zel.WrappedIndex(tag, match.players.Count)];
        var cams = ResolveCameras();
        if (cams.Count > 0) bubble.worldCamera = cams[Zel.WrappedIndex(tag, cams.Count)].camera;
        bubble.ShowOnTransform(player.transform, BubbleAbovePlayer, text, delay);
    }

    public void showMessageButtons(string? good, string? bad)
    {
        UITools.ChangeText(goodButtonLabel, good);
        UITools.ChangeText(badButtonLabel, bad);
        Zel.SetActive(messageButtons, true);
    }

    public void hideMessageButtons() => Zel.SetActive(messageButtons, false);

    public void OnGoodButton() => onMessageButton?.Invoke(goodButtonLabel?.text ?? "");

    public void OnBadButton() => onMessageButton?.Invoke(badButtonLabel?.text ?? "");
}
