using Tennis.Game.Dev;
using Tennis.Game.Match;
using Tennis.Game.Platform;
using Tennis.Game.UI.Menu;

namespace Tennis.Game;

/// <summary>The scenes the game can load by name, with the words the command line's help shows for each.</summary>
public static class GameScenes
{
    /// <summary>One scene that can be started from the command line: its name, what it shows, and how it is built.</summary>
    public sealed record Entry(string name, string meaning, Action build);

    /// <summary>Every scene <c>--scene</c> can start, in the order the help and the README list them (meanings without brackets).</summary>
    public static readonly IReadOnlyList<Entry> All =
    [
        new(SceneNames.MenuScene, "the menus, where the game starts", MenuSceneBuilder.Build),
        new(SceneNames.MatchScene, "a match: the quick match against the computer unless the menus asked for another", MatchSceneBuilder.Build),
        new(AiMatchController.SceneName, "computer against computer", AiMatchController.BuildScene),
        new(ShotLab.SceneName, "the ball's flight model made visible", ShotLab.BuildScene),
        new(CharacterLabScene.SceneName, "the player's body, poses and swings", CharacterLabScene.Build),
        new(HudLabScene.SceneName, "the match display in mid-match", HudLabScene.Build),
        new(TimingLabScene.SceneName, "the three timing states, ring and word, in the palette the settings choose", TimingLabScene.Build),
        new(WidgetGalleryScene.SceneName, "every kind of widget", WidgetGalleryScene.Build),
        new(ShopLabScene.SceneName, "the shop over the court; ShopLab.Rackets, ShopLab.Confirm and ShopLab.Poor open a tab or a purchase question", ShopLabScene.BuildFirstTab),
        new(PlayerSettingsLabScene.SceneName, "the menus opened on the player settings", PlayerSettingsLabScene.Build),
    ];

    public static void RegisterAll()
    {
        foreach (var scene in All) SceneManager.Register(scene.name, scene.build);
        ShopLabScene.RegisterVariants();
    }
}
