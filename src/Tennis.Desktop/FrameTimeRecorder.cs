using System.Diagnostics;
using System.Globalization;

namespace Tennis.Desktop;

/// <summary>Times every drawn frame for a span of seconds and reports frames per second and percentiles.</summary>
public sealed class FrameTimeRecorder
{
    private readonly double _seconds;
    private readonly List<double> _frameMs = new(100_000);
    private readonly Stopwatch _total = Stopwatch.StartNew();
    private readonly Stopwatch _frame = Stopwatch.StartNew();
    /// <summary>
    /// The first second is not recorded: it uploads meshes and textures, and the runtime and the graphics driver
    /// compile their hot paths. It says nothing about steady play.
    /// </summary>
    private const double WarmupSeconds = 1.0;
    private bool _warm;
    private readonly Stopwatch _phase = Stopwatch.StartNew();
    private readonly double[] _phaseMs = new double[PhaseNames.Length];
    private static readonly string[] PhaseNames = { "update", "scene", "overlay", "present" };

    public const int Update = 0, Scene = 1, Overlay = 2, Present = 3;

    /// <summary>Ends a phase of the current frame; the time since the last mark is added to it.</summary>
    public void Mark(int phase)
    {
        if (_warm) _phaseMs[phase] += _phase.Elapsed.TotalMilliseconds;
        _phase.Restart();
    }

    public FrameTimeRecorder(double seconds) { _seconds = seconds; }

    /// <summary>Records the frame just drawn; true once the span is over.</summary>
    public bool Record()
    {
        double ms = _frame.Elapsed.TotalMilliseconds;
        _frame.Restart();
        if (!_warm)
        {
            if (_total.Elapsed.TotalSeconds < WarmupSeconds) return false;
            _warm = true;
            _total.Restart();
            return false;
        }
        _frameMs.Add(ms);
        return _total.Elapsed.TotalSeconds >= _seconds;
    }

    public void Print(TextWriter output)
    {
        if (_frameMs.Count == 0) { output.WriteLine("benchmark: no frames"); return; }
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        double seconds = _total.Elapsed.TotalSeconds;
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "benchmark: {0} frames in {1:F1} s = {2:F0} fps", sorted.Length, seconds, sorted.Length / seconds));
        output.WriteLine(string.Format(c, "frame time ms: mean {0:F2}  p50 {1:F2}  p95 {2:F2}  p99 {3:F2}  max {4:F2}",
            sorted.Average(), P(0.5), P(0.95), P(0.99), sorted[^1]));
        var phases = new System.Text.StringBuilder("mean ms a frame:");
        for (int i = 0; i < PhaseNames.Length; i++) phases.Append(c, $"  {PhaseNames[i]} {_phaseMs[i] / sorted.Length:F2}");
        output.WriteLine(phases.ToString());
    }
}
