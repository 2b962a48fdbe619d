using Tennis.Game.UI.Navigation;

namespace Tennis.Game.Tests.UI;

/// <summary>A widget root with a navigation manager, the shared dialog and a fade, built the way scenes build them.</summary>
public abstract class NavigationTestBase : GameTestBase
{
    protected NavigationTestBase()
    {
        Screen.width = 1280;
        Screen.height = 720;
    }

    protected UIRoot root = null!;
    protected NavigationManager nav = null!;
    protected ScreenNavigation screens = null!;
    protected UIDialog dialog = null!;

    /// <summary>Builds the scene with <paramref name="start"/> as the first layer and waits for its opening fade
    /// (which keeps clicks off the screen while it runs).</summary>
    protected void BuildScene(GameObject? start, float fadeDuration = 0.1f)
    {
        nav.startLayer = start;
        nav.loadingLayerTemplate = LoadingLayer.CreateTemplate(fadeDuration);
        HeadlessHost.RunSeconds(fadeDuration + 0.05f);
    }

    protected void CreateNavigation()
    {
        root = UIRoot.Create();
        var go = new GameObject("Navigation", root.transform);
        nav = go.AddComponent<NavigationManager>();
        screens = go.AddComponent<ScreenNavigation>();
        dialog = UIDialogLook.Build(root.transform);
    }

    protected GameObject Layer(string name)
    {
        var go = UIBuild.Panel(root.transform, name, 10).gameObject;
        go.AddComponent<UILayer>();
        go.SetActive(false);
        return go;
    }

    protected static T Find<T>(string name) where T : Component
        => UIBuild.Find<T>(name) ?? throw new InvalidOperationException(name + " is not on the screen");

    protected static void Click(string name) => Click(Find<UIWidget>(name).screenCenter);

    protected static void Click(Vector2 at)
    {
        Input.feed.SetPointer(0, at, true);
        HeadlessHost.Run(1);
        Input.feed.SetPointer(0, at, false);
        HeadlessHost.Run(1);
    }

    protected static void PressBack()
    {
        Input.feed.SetKey(KeyCode.Escape, true);
        HeadlessHost.Run(1);
        Input.feed.SetKey(KeyCode.Escape, false);
        HeadlessHost.Run(1);
    }

    protected static bool IsEntered(GameObject layer) => layer.GetComponent<UILayer>()!.isEntered;
}
