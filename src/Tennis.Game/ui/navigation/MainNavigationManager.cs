using Tennis.Game.Platform;

namespace Tennis.Game.UI.Navigation;

/// <summary>The tournament bracket screen, as the menu's start-up needs it: open on a given tournament.</summary>
public interface ITournamentLayer
{
    void Load(object tournament);
}

/// <summary>
/// The menu scene's navigation. Coming back from a tournament match, it opens on that tournament's bracket
/// (with the main menu and the tournament choice behind it, so back leads there); otherwise on the main menu.
/// </summary>
public sealed class MainNavigationManager : NavigationManager
{
    /// <summary>What the menu opens on; set by the match scene before it returns.</summary>
    public sealed class MainParameters
    {
        public object? loadTournament;
    }

    private static MainParameters _initParameters = new();

    public static MainParameters InitParameters
    {
        get => _initParameters;
        set => _initParameters = value ?? new MainParameters();
    }

    public GameObject? tournamentSelect;
    public ITournamentLayer? tournamentLayer;

    static MainNavigationManager() => SingletonRegistry.Add(() => _initParameters = new MainParameters());

    public override void OnLoadingOver()
    {
        var tournament = InitParameters.loadTournament;
        if (tournament != null && tournamentLayer != null)
        {
            Push(startLayer, false);
            Push(tournamentSelect, false);
            tournamentLayer.Load(tournament);
        }
        else
        {
            if (tournament != null) Log.Warning("The menu has no tournament screen to open the tournament on");
            Push(startLayer, true);
        }
        InitParameters = new MainParameters();
    }
}
