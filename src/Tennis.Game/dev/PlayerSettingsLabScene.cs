using Tennis.Game.UI.Menu;
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Dev;

/// <summary>A development scene: the menu scene opened on the player settings screen.</summary>
public static class PlayerSettingsLabScene
{
    public const string SceneName = "PlayerSettingsLab";

    public static void Build()
    {
        MenuSceneBuilder.Build();
        var nav = World.FindObjectOfType<MainNavigationManager>(true);
        if (nav != null) nav.startLayer = nav.GetObject<PlayerSettingsLayer>()?.gameObject;
    }
}
