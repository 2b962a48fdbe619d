using Tennis.Game.Platform;
using Tennis.Game.Progression;

namespace Tennis.Game.Match;

/// <summary>
/// Runs first in the match scene: dresses the court in the surface the player uses, switches on exactly one
/// match controller for the mode, and counts the match in the profile.
/// </summary>
public sealed class GameStartScript : Component
{
    public MatchController? gameMatch;
    public MatchController? tutorialMatch;
    public MatchController? multiplayerMatch;
    public readonly List<Material> courtMaterials = new();

    /// <summary>The controller that was switched on.</summary>
    public MatchController? activeMatch { get; private set; }

    protected override void Awake()
    {
        GC.Collect();
        var profile = PlayerSettings.instance;
        var court = ShopItems.instance?.GetCourt(profile.Model.usedCourt);
        if (court != null)
        {
            var texture = Resources.Load<Texture2D>("Court/" + court.textureName);
            if (texture != null) foreach (var m in courtMaterials) m.mainTexture = texture;
        }

        var mode = MatchController.InitParameters.gameMode;
        activeMatch = mode switch
        {
            MatchController.GameMode.Tutorial => tutorialMatch ?? Fallback(mode),
            MatchController.GameMode.Multiplayer => multiplayerMatch,
            _ => gameMatch,
        };
        if (activeMatch == null)
        {
            Log.Error("No match controller for mode " + mode + ": back to the menu");
            SceneManager.LoadScene(SceneNames.MenuScene);
            return;
        }
        MatchSetup.Activate(activeMatch);
        ZelSupportMenu.instance.dissableScreenSleep();
        profile.Model.arcadeGamesPlayed++;
        profile.Save();
    }

    /// <summary>Until the lesson exists, a match that would start with it is played as the mode it was meant to be.</summary>
    private MatchController? Fallback(MatchController.GameMode mode)
    {
        var p = MatchController.InitParameters;
        p.gameMode = p.originalGameMode == MatchController.GameMode.Tutorial ? MatchController.GameMode.GameModeArcade : p.originalGameMode;
        Log.Warning("No tutorial match in this build: playing " + p.gameMode + " instead of " + mode);
        return gameMatch;
    }
}
