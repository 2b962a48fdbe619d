namespace Tennis.Game.Multiplayer;

/// <summary>The chat of an online match: two phrases offered after a point, and a phrase shown over the player who said it.</summary>
public interface IOnlineChat
{
    event Action<string>? onMessageButton;
    void showMessageButtons(string? good, string? bad);
    void hideMessageButtons();
    /// <summary>Shows <paramref name="text"/> for the player of <paramref name="tag"/> for <paramref name="delay"/> seconds.</summary>
    void SetTextToPlayer(int tag, string? text, float delay);
}

/// <summary>What an online match shows beyond an offline one: both players' online records on the opening panel, and the chat.</summary>
public interface IOnlineMatchDisplay : IOnlineChat
{
    void ShowVS(int wins1, int score1, float winPercent1, int wins2, int score2, float winPercent2, bool winPercent2Known);
    void HideVS();
}
