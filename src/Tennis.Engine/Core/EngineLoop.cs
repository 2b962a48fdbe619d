namespace Tennis.Engine;

/// <summary>
/// One frame of the game: pending scene load, input, physics steps at the fixed rate, Update, routines,
/// LateUpdate, then the end-of-frame destruction. Hosts call <see cref="Step"/> once per drawn frame.
/// </summary>
public static class EngineLoop
{
    private static float _fixedAccumulator;

    /// <summary>Called for each physics step after the FixedUpdate calls, with the step's length.</summary>
    public static event Action<float>? physicsStep;

    public static void Step(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        unscaledDelta *= Time.clockRate;
        Coroutines.BeginFrame();
        SceneManager.ApplyPendingLoad();
        Input.BeginFrame();

        Time.unscaledDeltaTime = unscaledDelta;
        Time.unscaledTime += unscaledDelta;
        float scaled = MathF.Min(unscaledDelta * Time.timeScale, Time.maximumDeltaTime);
        World.RunPendingStarts();

        _fixedAccumulator += scaled;
        float step = Time.fixedDeltaTime;
        if (step > 0f)
        {
            Time.inFixedTimeStep = true;
            Time.deltaTime = step;
            while (_fixedAccumulator >= step)
            {
                _fixedAccumulator -= step;
                Time.fixedTime += step;
                World.RunFixedUpdate();
                physicsStep?.Invoke(step);
                Coroutines.StepFixed();
                World.RunPendingStarts();
            }
            Time.inFixedTimeStep = false;
        }

        Time.deltaTime = scaled;
        Time.time += scaled;
        World.RunPendingStarts();
        World.RunUpdate();
        Coroutines.StepFrame();
        World.RunLateUpdate();
        Audio.EndFrame();
        World.FlushDestroyed();
        Time.frameCount++;
    }

    /// <summary>Back to a just-started process: no objects, no routines, time at zero. For tests and hosts.</summary>
    public static void Reset()
    {
        World.Reset();
        Coroutines.Reset();
        SceneManager.Reset();
        Time.Reset();
        Input.Reset();
        _fixedAccumulator = 0f;
    }
}
