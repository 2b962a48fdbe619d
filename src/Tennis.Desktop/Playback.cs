using Tennis.Engine;
using Tennis.Game;
using Tennis.Game.Match;
using Tennis.Game.Match.Stats;

namespace Tennis.Desktop;

/// <summary>
/// A run that records a replay or plays one back: the input tape, the step count, the playback speed of the window,
/// and at the end the file written or the replay's verdict.
/// </summary>
public sealed class Playback
{
    public readonly ReplayFile? recording, replay;
    private readonly ReplayCheck? _check;
    private readonly string? _recordPath;
    public readonly InputTape? tape;

    /// <summary>Engine steps run so far.</summary>
    public int steps;
    /// <summary>Steps per drawn frame in the window's replay: 0 paused, 0.5 half speed, 1, 2 double speed.</summary>
    public float speed = 1f;
    private float _owed;

    public bool active => recording != null || replay != null;
    public bool replaying => replay != null;

    public Playback(ReplayFile? recording, ReplayFile? replay, ReplayCheck? check, string? recordPath)
    {
        this.recording = recording;
        this.replay = replay;
        _check = check;
        _recordPath = recordPath;
        if (recording != null) tape = new InputTape(recording.inputs);
        else if (replay != null) tape = new InputTape(replay.inputs);
    }

    /// <summary>Before engine step <paramref name="step"/>: a replay feeds the recorded input; a recording notes the step.</summary>
    public void BeforeStep(int step)
    {
        if (tape == null) return;
        tape.step = step;
        if (replaying) tape.Play();
    }

    /// <summary>The window's steps for this drawn frame at the playback speed.</summary>
    public int StepsThisFrame()
    {
        if (!replaying) return 1;
        _owed += speed;
        int n = (int)_owed;
        _owed -= n;
        return n;
    }

    /// <summary>The speed keys of a replay in the window.</summary>
    public string SpeedText => speed == 0f ? "paused" : speed < 1f ? "half speed" : speed > 1f ? "double speed" : "normal speed";

    /// <summary>After the run: writes the recording, or fails a replay that went apart from its recording.</summary>
    public int Finish(int exitCode)
    {
        if (recording != null && _recordPath != null)
        {
            recording.frames = steps;
            try
            {
                recording.Write(_recordPath);
                Console.WriteLine($"Replay written to {_recordPath}: {recording.strokes.Count} strokes, {recording.inputs.Count} input changes, {steps} steps");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The replay could not be written to {_recordPath}: {e.Message}");
                return exitCode == 0 ? 7 : exitCode;
            }
        }
        if (_check != null)
        {
            // A window closed before the end is no divergence; a run without one plays the whole replay.
            if (Application.isHeadless) _check.Finish();
            if (_check.divergence != null)
            {
                Console.Error.WriteLine(_check.divergence);
                return 6;
            }
            Console.WriteLine($"Replay played back: {_check.strokesChecked} strokes as recorded");
        }
        return exitCode;
    }
}

/// <summary>Ends a run without a window once its match is won (recording and replaying headless).</summary>
public sealed class QuitAtMatchEnd : IMatchListener
{
    public void MatchEnded(MatchController match) => Application.Quit();
}
