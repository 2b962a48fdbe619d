/*
 * Builds a hidden layer with a card of two match buttons and a Back button below it; clicks go to
 * the lobby layer for an online match or to the scene's ScreenNavigation for a split-screen one.
 */
using Tennis.Game.UI.Navigation;

namespace Tennis.Game.UI.Multiplayer;

/// <summary>The choice between an online match and two players on this screen.</summary>
public sealed class MultiplayerSelectLayer : UILayer
{
    public const string OnlineButtonName = "FindOnlineMatch";
    public const string SplitButtonName = "SplitScreenMatch";

    /// <summary>
    /// Build sets this while the layer is still inactive, before a click can reach FindServer.
    /// </summary>
    public MultiplayerLobbyLayer lobbyLayer = null!;

    public void FindServer() => lobbyLayer.FindMatch();

    /// <summary>
    /// The returned bool can be dropped, since a refused match reports itself through UIDialog.
    /// </summary>
    public void StartSplitScreen() => ScreenNavigation.instance?.LoadSplitScreenMatch();

    public static MultiplayerSelectLayer Build(Transform root, MultiplayerLobbyLayer lobby)
    {
        var go = GameLook.Layer<MultiplayerSelectLayer>(root, "MultiplayerSelect", 11);
        var layer = go.GetComponent<MultiplayerSelectLayer>()!;
        layer.lobbyLayer = lobby;
        var card = GameLook.Card(go.transform, "Card", new Vector2(0, 0), new Vector2(640, 420), "Multiplayer", 2);
        UIBuild.Button(card, OnlineButtonName, "btn-orange", "Online Match", new Vector2(0, 50), new Vector2(380, 80), layer.FindServer, 32, 6);
        UIBuild.Button(card, SplitButtonName, "btn-blue", "Two Players Here", new Vector2(0, -60), new Vector2(380, 80), layer.StartSplitScreen, 32, 6);
        // Pop(false) keeps the bottom layer, so Back does nothing if this is the only one in the
        // history.
        UIBuild.Button(go.transform, "MultiplayerBack", "btn-red", "Back", new Vector2(0, -290), new Vector2(220, 64),
            () => NavigationManager.instance?.Pop(false), 28, 8);
        return layer;
    }
}
