namespace Tennis.Game.UI.Navigation;

/// <summary>
/// A full-screen cover that fades between two alphas in real time, so it keeps running while the game is paused.
/// Scene changes fade it in before loading, and each scene fades it out when it starts.
/// </summary>
public sealed class LoadingLayer : Component
{
    public const string TemplateName = "LoadingLayer";
    public const int PanelDepth = 1000;

    public UISprite? background;
    public float duration = 0.1f;
    public float from = 1f;
    public float to;
    public float time;
    public bool deactivateWhenDone = true;
    public Action? onDone;

    /// <summary>True between <see cref="FadeFromTo"/> and the end of that fade.</summary>
    public bool isFading { get; private set; }

    public void FadeFromTo(float from, float to, Action? onDone, bool deactivateWhenDone)
    {
        this.from = from;
        this.to = to;
        this.onDone = onDone;
        this.deactivateWhenDone = deactivateWhenDone;
        time = 0f;
        isFading = true;
        gameObject.SetActive(true);
        if (background != null) background.alpha = from;
    }

    protected override void Update()
    {
        if (!isFading) return;
        time += Time.unscaledDeltaTime;
        // A zero or negative duration means "at once" rather than a division by zero.
        float progress = duration > 0f ? Mathf.Clamp01(time / duration) : 1f;
        if (background != null) background.alpha = from + progress * (to - from);
        if (progress < 1f) return;
        isFading = false;
        if (deactivateWhenDone) gameObject.SetActive(false);
        var done = onDone;
        onDone = null;
        done?.Invoke();
    }

    /// <summary>The game's fade: a dark cover over everything that also keeps clicks off the screen below.</summary>
    public static ObjectTemplate CreateTemplate(float duration = 0.1f) => new(TemplateName, () =>
    {
        var go = new GameObject(TemplateName);
        var panel = go.AddComponent<UIPanel>();
        panel.depth = PanelDepth;
        panel.modal = true;
        var layer = go.AddComponent<LoadingLayer>();
        layer.duration = duration;
        // Wide enough to cover any window shape the root scales to.
        layer.background = UIBuild.Sprite(go.transform, "Background", "white", Vector2.Zero, new Vector2(8000, 8000), new Color(0.03f, 0.05f, 0.09f));
        return go;
    });
}
