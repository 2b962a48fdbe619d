namespace Tennis.Engine;

/// <summary>Frame and game times. The loop fills them; game code reads them.</summary>
public static class Time
{
    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame (the fixed step inside FixedUpdate).</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    /// <summary>Seconds of game time per physics step.</summary>
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Largest scaled frame step; longer stalls are cut so play never jumps.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>1 is real time, 0 pauses play (unscaled time still runs).</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
    public static float time { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float timeSinceLevelLoad => time - levelLoadTime;
    internal static float levelLoadTime { get; set; }
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>A frame rate the host should aim for; -1 leaves it to the host.</summary>
    public static int targetFrameRate { get; set; } = -1;
    /// <summary>
    /// Seconds of the game's clock, unscaled and scaled alike, per second the host measures: 1 is real time;
    /// scripted runs raise it to play through pauses, dialogs and rallies faster than real time.
    /// </summary>
    public static float clockRate
    {
        get => _clockRate;
        set => _clockRate = value > 0f && float.IsFinite(value) ? value : 1f;
    }
    private static float _clockRate = 1f;

    internal static void Reset()
    {
        _timeScale = 1f;
        deltaTime = unscaledDeltaTime = 0f;
        fixedDeltaTime = 0.02f;
        time = fixedTime = unscaledTime = levelLoadTime = 0f;
        frameCount = 0;
        inFixedTimeStep = false;
        targetFrameRate = -1;
        _clockRate = 1f;
    }
}
