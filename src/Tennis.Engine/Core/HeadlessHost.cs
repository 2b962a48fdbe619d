namespace Tennis.Engine;

/// <summary>Runs the game without a window, at a fixed frame step, as fast as the CPU allows.</summary>
public static class HeadlessHost
{
    public const float DefaultFrameStep = 1f / 60f;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public static void Run(int frames, float frameStep = DefaultFrameStep)
    {
        for (int i = 0; i < frames; i++) EngineLoop.Step(frameStep);
    }

    /// <summary>Runs <paramref name="frames"/> frames with <paramref name="clicks"/> stepped before each, as the window's loop does.</summary>
    public static void Run(int frames, ScriptedClicks clicks, float frameStep = DefaultFrameStep)
    {
        for (int i = 0; i < frames; i++)
        {
            clicks.Step(i);
            EngineLoop.Step(frameStep);
        }
    }

    /// <summary>Runs frames until the condition holds; false when <paramref name="maxFrames"/> passed first.</summary>
    public static bool RunUntil(Func<bool> condition, int maxFrames, float frameStep = DefaultFrameStep)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            EngineLoop.Step(frameStep);
        }
        return condition();
    }

    /// <summary>Runs frames for a span of real (unscaled) seconds.</summary>
    public static void RunSeconds(float seconds, float frameStep = DefaultFrameStep)
        => Run((int)MathF.Ceiling(seconds / frameStep), frameStep);
}
