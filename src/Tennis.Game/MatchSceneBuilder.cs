using Tennis.Game.Match;
using Tennis.Game.MatchUI;
using Tennis.Game.Progression;

namespace Tennis.Game;

/// <summary>
/// Builds the match scene: the court in the surface the player uses, the match camera, the display, and the
/// start object that switches on the controller for the mode the menu asked for.
/// </summary>
public static class MatchSceneBuilder
{
    public static void Build()
    {
        var profile = PlayerSettings.instance.Model;
        var court = ShopItems.instance?.GetCourt(profile.usedCourt);
        var table = CourtScenery.BuildCourt(out var camera, court?.textureName ?? CourtScenery.DefaultSurface);
        var cameraController = camera.gameObject.AddComponent<CameraController>();
        var hud = MatchUILook.Build();

        var gameMatch = MatchSetup.PrepareController<GameMatchController>(table, c =>
        {
            c.hudView = hud;
            c.cameraController = cameraController;
            c.characterTemplate = MatchSetup.Character;
        });
        var tutorialMatch = MatchSetup.PrepareController<TutorialMatchController>(table, c =>
        {
            c.hudView = new MatchUI.TutorialHud(hud);
            c.cameraController = cameraController;
            c.characterTemplate = MatchSetup.Character;
        });

        var startObject = new GameObject("GameStart");
        startObject.SetActive(false);
        var start = startObject.AddComponent<GameStartScript>();
        start.gameMatch = gameMatch;
        start.tutorialMatch = tutorialMatch;
        if (MatchController.InitParameters.gameMode == MatchController.GameMode.Multiplayer)
            start.multiplayerMatch = MatchModes.For(MatchController.GameMode.Multiplayer)?.BuildController(table, cameraController, hud);
        startObject.SetActive(true);
    }
}
