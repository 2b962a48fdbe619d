namespace Tennis.Game;

/// <summary>
/// The menu scene: the stadium as the backdrop, and over it the menu's layers, the shared dialog and the fade,
/// run by the scene's <see cref="MainNavigationManager"/>.
/// </summary>
public static class MenuSceneBuilder
{
    public static void Build()
    {
        CourtScenery.BuildCourt(out _);

        var root = UIRoot.Create();
        var navObject = new GameObject("Navigation", root.transform);
        var nav = navObject.AddComponent<MainNavigationManager>();
        navObject.AddComponent<ScreenNavigation>();
        nav.loadingLayerTemplate = LoadingLayer.CreateTemplate(0.25f);

        DesktopSettings.instance.Apply();
        var playerSettings = PlayerSettingsLayer.Build(root.transform);
        var settings = SettingsLayer.Build(root.transform, playerSettings.gameObject);
        var start = StartMenuLayer.Build(root.transform, settings.gameObject);
        CareerMenu.Register(root.transform, nav, start);
        UI.League.LeagueMenu.Register(root.transform, nav, start);
        UI.Tournament.TournamentLayer.Register(root.transform, nav, start);
        UIDialogLook.Build(root.transform);

        nav.startLayer = start.gameObject;
        nav.Register(start.gameObject, true);
        nav.Register(settings.gameObject, true);
        nav.Register(playerSettings.gameObject, true);
    }
}
