using Tennis.Engine;

namespace Tennis.Game;

/// <summary>Wires the game into the engine: its data assets and its scenes. Hosts and tests call it once at start.</summary>
public static class GameSetup
{
    private static readonly EmbeddedDataProvider _data = new();

    public static void Initialize()
    {
        Resources.AddProvider(_data);
        GameScenes.RegisterAll();
        ScreenNavigation.matchStarter = new MatchStarter();
        ProceduralArt.RegisterAll();
        ProceduralSounds.RegisterAll();
        ShopSetup.Register();
        CareerSetup.Register();
        Tennis.Game.UI.SaveNotice.Register();
    }
}
