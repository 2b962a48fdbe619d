/*
 * Assembles the menu scene in one pass: the court as backdrop, a UI root with the navigation
 * object on it, then each screen as a child of that root. A screen that another one takes as an
 * argument is built before it, so the order of the calls matters. Each screen is registered with
 * the navigation manager, and the start screen, built early, gets its links to the mode screens as
 * they come into being.
 */
using Tennis.Game.Match;
using Tennis.Game.Persistence;
using Tennis.Game.UI.Achievements;
using Tennis.Game.UI.Career;
using Tennis.Game.UI.League;
using Tennis.Game.UI.Multiplayer;
using Tennis.Game.UI.Navigation;
using Tennis.Game.UI.Rankings;
using Tennis.Game.UI.TournamentMenu;

namespace Tennis.Game.UI.Menu;

/// <summary>
/// The menu scene: the stadium as the backdrop, and over it the menu's layers, the shared dialog and the fade,
/// run by the scene's <see cref="MainNavigationManager"/>.
/// </summary>
public static class MenuSceneBuilder
{
    public static void Build()
    {
        CourtScenery.BuildCourt(out _, playersOwnFlag: true);

        var root = UIRoot.Create();
        var navObject = new GameObject("Navigation", root.transform);
        var nav = navObject.AddComponent<MainNavigationManager>();
        navObject.AddComponent<ScreenNavigation>();
        nav.loadingLayerTemplate = LoadingLayer.CreateTemplate(0.25f);

        DesktopSettings.instance.Apply();
        var playerSettings = PlayerSettingsLayer.Build(root.transform);
        // Settings needs the name screen for its button, and the start menu needs the settings
        // screen, so these three are built in this order. Registration waits until the end of the
        // method.
        var settings = SettingsLayer.Build(root.transform, playerSettings.gameObject);
        var start = StartMenuLayer.Build(root.transform, settings.gameObject);
        var career = CareerMenu.Build(root.transform);
        // The career menu and the settings screen share this one name screen, so there is a single
        // instance to keep up to date.
        career.nameScreen = playerSettings.gameObject;
        nav.Register(career.gameObject, true);
        start.modeScreens[MatchKind.Career] = career.gameObject;
        var rankings = RankingsLayer.Build(root.transform);
        nav.Register(rankings.gameObject, true);
        start.rankings = rankings.gameObject;
        var league = LeagueMenu.Build(root.transform);
        nav.Register(league.gameObject, true);
        start.modeScreens[MatchKind.League] = league.gameObject;
        // The bracket comes first because the tournament selection takes it as an argument; the
        // lobby further down precedes the multiplayer selection for the same reason.
        var bracket = TournamentLayer.Build(root.transform);
        var tournaments = TournamentSelectLayer.Build(root.transform, bracket);
        nav.Register(tournaments.gameObject, true);
        nav.Register(bracket.gameObject, true);
        nav.tournamentSelect = tournaments.gameObject;
        nav.tournamentLayer = bracket;
        start.modeScreens[MatchKind.Tournament] = tournaments.gameObject;
        var achievements = AchievementsLayer.Build(root.transform);
        nav.Register(achievements.gameObject, true);
        Online.SocialAuthentication.UseOwnViews(achievements: AchievementsLayer.Open, leaderboard: null);
        var lobby = MultiplayerLobbyLayer.Build(root.transform);
        var select = MultiplayerSelectLayer.Build(root.transform, lobby);
        nav.Register(lobby.gameObject, true);
        nav.Register(select.gameObject, true);
        start.modeScreens[MatchKind.Multiplayer] = select.gameObject;
        UIDialogLook.Build(root.transform);

        // The manager's start layer is set only here, once the start screen's links to rankings
        // and the four modes are filled in.
        nav.startLayer = start.gameObject;
        nav.Register(start.gameObject, true);
        nav.Register(settings.gameObject, true);
        nav.Register(playerSettings.gameObject, true);
    }
}
