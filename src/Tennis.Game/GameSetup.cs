using Tennis.Engine;
using Tennis.Game.Art;
using Tennis.Game.Art.Sound;
using Tennis.Game.Match;
using Tennis.Game.Persistence;
using Tennis.Game.Progression;
using Tennis.Game.UI.Career;
using Tennis.Game.UI.Navigation;
using Tennis.Game.UI.Shop;

namespace Tennis.Game;

/// <summary>
/// Wires the game into the engine: its data assets, its scenes, its painted textures, sprites and sounds, its modes of
/// play and the configuration of the cloud saves. Hosts and tests call it once at start.
/// </summary>
public static class GameSetup
{
    private static readonly EmbeddedDataProvider _data = new();

    public static void Initialize()
    {
        Resources.AddProvider(_data);
        GameScenes.RegisterAll();
        ScreenNavigation.matchStarter = new MatchStarter();
        ItemPictures.AddTo(ProceduralArt.library);
        ProceduralArt.RegisterAll();
        UISpritePainter.RegisterAll();
        ProceduralSounds.RegisterAll();
        MatchModes.Register(new CareerMode());
        CloudSyncSettings.useCloudSync = () => ConfigBase.instance?.useCloudSync ?? false;
        CloudSyncSettings.cloudFolder = () => ConfigBase.instance?.cloudFolder;
        Online.RankingsSetup.Register();
        Multiplayer.ZelNetworkPhoton.Install();
        Multiplayer.OnlineMode.Register();
    }
}
