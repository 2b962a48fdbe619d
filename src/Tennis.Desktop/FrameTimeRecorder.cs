using System.Diagnostics;
using System.Globalization;

namespace Tennis.Desktop;

/// <summary>
/// Times every drawn frame for a span of seconds and reports frames per second, percentiles, the longest frame, and
/// where a frame's time and allocations go.
/// </summary>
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
    /// <summary>A frame longer than this misses a refresh of a 60 Hz screen.</summary>
    public const double DroppedFrameMs = 1000.0 / 60.0;
    private bool _warm;
    private readonly Stopwatch _phase = Stopwatch.StartNew();
    private readonly double[] _phaseMs = new double[PhaseNames.Length];
    private readonly long[] _phaseBytes = new long[PhaseNames.Length];
    private long _bytesAtMark = GC.GetAllocatedBytesForCurrentThread();
    private double _longestMs, _longestAt;
    // The current frame's phases and collections, kept for the longest frame so that its log says what made it long.
    private readonly double[] _framePhaseMs = new double[PhaseNames.Length];
    private readonly double[] _longestPhaseMs = new double[PhaseNames.Length];
    private int _gcAtFrameStart = GC.CollectionCount(0), _longestGcs;
    private static readonly string[] PhaseNames = { "update", "scene", "overlay", "present" };

    public const int Update = 0, Scene = 1, Overlay = 2, Present = 3;

    /// <summary>Ends a phase of the current frame; the time and the bytes allocated since the last mark are added to it.</summary>
    public void Mark(int phase)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_warm)
        {
            _phaseMs[phase] += _phase.Elapsed.TotalMilliseconds;
            _framePhaseMs[phase] += _phase.Elapsed.TotalMilliseconds;
            _phaseBytes[phase] += bytes - _bytesAtMark;
        }
        _bytesAtMark = bytes;
        _phase.Restart();
    }

    public FrameTimeRecorder(double seconds) { _seconds = seconds; }

    /// <summary>Recorded frames per second, once the span is over.</summary>
    public double framesPerSecond => _frameMs.Count / Math.Max(_total.Elapsed.TotalSeconds, 1e-9);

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
        int gcs = GC.CollectionCount(0);
        if (ms > _longestMs)
        {
            _longestMs = ms;
            _longestAt = _total.Elapsed.TotalSeconds + WarmupSeconds;
            Array.Copy(_framePhaseMs, _longestPhaseMs, PhaseNames.Length);
            _longestGcs = gcs - _gcAtFrameStart;
        }
        _gcAtFrameStart = gcs;
        Array.Clear(_framePhaseMs);
        if (_total.Elapsed.TotalSeconds >= _seconds) { _total.Stop(); return true; }
        return false;
    }

    public void Print(TextWriter output, string what = "benchmark")
    {
        if (_frameMs.Count == 0) { output.WriteLine($"{what}: no frames"); return; }
        var sorted = _frameMs.ToArray();
        Array.Sort(sorted);
        double P(double q) => sorted[Math.Min(sorted.Length - 1, Math.Max(0, (int)Math.Ceiling(q * sorted.Length) - 1))];
        double seconds = _total.Elapsed.TotalSeconds;
        int dropped = sorted.Count(ms => ms > DroppedFrameMs);
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(c, "{0}: {1} frames in {2:F1} s = {3:F0} fps", what, sorted.Length, seconds, sorted.Length / seconds));
        output.WriteLine(string.Format(c, "frame time ms: mean {0:F2}  p50 {1:F2}  p95 {2:F2}  p99 {3:F2}  p99.9 {4:F2}  max {5:F2}",
            sorted.Average(), P(0.5), P(0.95), P(0.99), P(0.999), sorted[^1]));
        output.WriteLine(string.Format(c, "longest frame {0:F2} ms, {1:F1} s after the scene loaded; {2} frame(s) over {3:F1} ms",
            _longestMs, _longestAt, dropped, DroppedFrameMs));
        var longest = new System.Text.StringBuilder("the longest frame, ms:");
        for (int i = 0; i < PhaseNames.Length; i++) longest.Append(c, $"  {PhaseNames[i]} {_longestPhaseMs[i]:F2}");
        longest.Append(c, $"  (garbage collections during it: {_longestGcs}; in all {GC.CollectionCount(0)}, of them gen1 {GC.CollectionCount(1)}, gen2 {GC.CollectionCount(2)})");
        output.WriteLine(longest.ToString());
        var phases = new System.Text.StringBuilder("mean ms a frame:");
        for (int i = 0; i < PhaseNames.Length; i++) phases.Append(c, $"  {PhaseNames[i]} {_phaseMs[i] / sorted.Length:F2}");
        output.WriteLine(phases.ToString());
        var bytes = new System.Text.StringBuilder("bytes allocated a frame:");
        long all = 0;
        for (int i = 0; i < PhaseNames.Length; i++) { bytes.Append(c, $"  {PhaseNames[i]} {_phaseBytes[i] / (double)sorted.Length:F1}"); all += _phaseBytes[i]; }
        bytes.Append(c, $"  (all {all / (double)sorted.Length:F1})");
        output.WriteLine(bytes.ToString());
    }
}
