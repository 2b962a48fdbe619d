using Tennis.Game.Art.Sound;
using Tennis.Game.Art;
using Tennis.Game.Match;
using Tennis.Game.Persistence;
using Tennis.Game.Platform;
using Tennis.Game.Progression;
using Tennis.Game.UI.Career;
using Tennis.Game.UI.League;
using Tennis.Game.UI.Navigation;
using Tennis.Game.UI.Shop;
using Tennis.Game.UI.TournamentMenu;
using Tennis.Game.UI;

namespace Tennis.Game;

/// <summary>
/// Wires the game into the engine: its data assets, its scenes, its painted textures, sprites and sounds, its modes of
/// play and the configuration of the cloud saves. It is also where the folders meet: each registration below is the
/// one place a folder is handed what serves it from another (the roster, the profile, the rankings client, the
/// network channel, the cloud settings). Hosts and tests call it at start.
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
        MatchController.MatchParameters.UseRoster(new PlayerDeffinition.Roster());
        MatchModes.Register(new CareerMode());
        MatchModes.Register(new LeagueMode());
        MatchModes.Register(new TournamentMode());
        ConfigBase.UseProfile(new PlayerSettings.Creation());
        // Naming a cloud folder (in the configuration or through TENNIS_CLOUD_FOLDER) is what switches folder sync on.
        CloudSyncSettings.Use(
            useCloudSync: () => ConfigBase.instance is { } config && (config.useCloudSync || Zel.HasText(config.cloudFolder)),
            cloudFolder: () => ConfigBase.instance?.cloudFolder);
        RankingsReport.Register(new Online.RankingsSetup());
        Leaderboard.Register(new Online.Social.ResultsLeaderboard());
        SaveNotice.Register();
        // A result whose saving a crash or a kill cut short is finished before anything else reads the stores.
        SaveJournal.ReplayIfAny();
        CareerResultJournal.ReplayIfAny();
        Multiplayer.ZelNetwork.Use(() => new Multiplayer.ZelNetworkPhoton());
        MatchModes.Register(new Multiplayer.OnlineMode());
    }
}
