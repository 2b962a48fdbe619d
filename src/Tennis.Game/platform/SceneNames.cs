namespace Tennis.Game.Platform;

/// <summary>The names of the two scenes the game moves between; the screens and the match load each other by these.</summary>
public static class SceneNames
{
    public const string MenuScene = "MenuScene";
    public const string MatchScene = "MatchScene";
}
