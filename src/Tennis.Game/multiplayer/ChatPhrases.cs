namespace Tennis.Game.Multiplayer;

/// <summary>
/// The phrases a player can send after a point, two lists per outcome. They also bound what a received chat
/// text may be: nothing longer than the longest phrase is shown.
/// </summary>
public static class ChatPhrases
{
    /// <summary>The local player won the point, not by the opponent's ball going out.</summary>
    public static readonly string[] wonFirst =
    {
        ":)", "Better luck next time!", "No Messing with the Champ!", "Did you see that :)", "You are looking at a winner",
        "This is how I play", "And the Crowd goes wild!",
    };
    public static readonly string[] wonSecond = { ":p", ":D", "Ha Ha... :)", "Hilarious!", "That was easy", "Don't give up :)" };

    /// <summary>The local player won the point because the opponent's ball went out.</summary>
    public static readonly string[] wonOutFirst = { "Better luck next time!", "Unlucky for you!", "Don't give up :)", "I'm Lucky" };
    public static readonly string[] wonOutSecond = { ":p", ":D", "What whas that :)", "Ha Ha... :)", "Hilarious!", "That was easy" };

    /// <summary>The opponent won the point, not by the local ball going out.</summary>
    public static readonly string[] lostFirst = { "Wow...", "That's a great shot!", "Well Done!", "Sweet", "Nice", "Good Tactic", "Grand!" };
    public static readonly string[] lostSecond =
    {
        "You can play!", ":(", "What Ever :)", "AaaaAAaaA...", "Not again :)", "Not Fair!", "You are Lucky :)",
    };

    /// <summary>The opponent won the point because the local ball went out.</summary>
    public static readonly string[] lostOutFirst = { "Not again :)", "You are Lucky :)", "Well Done!", "Oh, No...", "I was so close!" };
    public static readonly string[] lostOutSecond = { ":(", "What Ever :)", "AaaaAAaaA...", "Not Fair!" };

    /// <summary>The two lists offered after a point.</summary>
    public static (string[] first, string[] second) For(bool localPlayerWon, bool wentOut) => (localPlayerWon, wentOut) switch
    {
        (true, false) => (wonFirst, wonSecond),
        (true, true) => (wonOutFirst, wonOutSecond),
        (false, false) => (lostFirst, lostSecond),
        (false, true) => (lostOutFirst, lostOutSecond),
    };

    /// <summary>Every phrase, each list in turn.</summary>
    public static IEnumerable<string> all =>
        wonFirst.Concat(wonSecond).Concat(wonOutFirst).Concat(wonOutSecond)
            .Concat(lostFirst).Concat(lostSecond).Concat(lostOutFirst).Concat(lostOutSecond);

    /// <summary>Characters in the longest phrase.</summary>
    public static readonly int MaxLength = all.Max(p => p.Length);
}
