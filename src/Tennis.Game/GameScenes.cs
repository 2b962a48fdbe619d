using Tennis.Engine;

namespace Tennis.Game;

/// <summary>The scenes the game can load by name.</summary>
public static class GameScenes
{
    public const string MenuScene = "MenuScene";
    public const string MatchScene = "MatchScene";

    public static void RegisterAll()
    {
        SceneManager.Register(MenuScene, MenuSceneBuilder.Build);
        SceneManager.Register(MatchScene, MatchSceneBuilder.Build);
        SceneManager.Register(WidgetGalleryScene.SceneName, WidgetGalleryScene.Build);
        SceneManager.Register(ShotLab.SceneName, ShotLab.BuildScene);
        SceneManager.Register(CharacterLabScene.SceneName, CharacterLabScene.Build);
        SceneManager.Register(AiMatchController.SceneName, AiMatchController.BuildScene);
        SceneManager.Register(HudLabScene.SceneName, HudLabScene.Build);
        ShopLabScene.Register();
        SceneManager.Register(PlayerSettingsLayer.LabSceneName, PlayerSettingsLayer.BuildLabScene);
    }
}
