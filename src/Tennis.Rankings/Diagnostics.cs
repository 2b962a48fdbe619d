using System.Diagnostics.Metrics;

namespace Tennis.Rankings;

/// <summary>
/// The service's measurements, exported in the Prometheus text format on /metrics: requests by outcome, the time
/// a report takes, and the embedded store's writer queue, checkpoint passes and write-ahead log.
/// </summary>
public sealed class RankingsMetrics
{
    public const string MeterName = "Tennis.Rankings";

    private readonly Meter _meter;
    private readonly Counter<long> _requests;

    public RankingsMetrics(IMeterFactory meters)
    {
        _meter = meters.Create(MeterName);
        _requests = _meter.CreateCounter<long>("rankings.requests", description: "Rankings requests (/l/r) by outcome: accepted or why refused");
        ReportTime = _meter.CreateHistogram<double>("rankings.report.duration", "s", "Time from a rankings request's arrival to its answer",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.0005, 0.001, 0.002, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5] });
        CheckpointTime = _meter.CreateHistogram<double>("rankings.checkpoint.duration", "s", "Time of one pass copying the write-ahead log into the database",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = [0.001, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5, 10] });
    }

    public Histogram<double> ReportTime { get; }
    public Histogram<double> CheckpointTime { get; }

    public void Request(string outcome) => _requests.Add(1, new KeyValuePair<string, object?>("outcome", outcome));

    /// <summary>The embedded store's writer queue and log file, read when the metrics are collected.</summary>
    public void ObserveStore(Func<int> queueLength, Func<long> logBytes)
    {
        _meter.CreateObservableGauge("rankings.writer.queue", queueLength, "{report}", "Reports waiting for the store's writer");
        _meter.CreateObservableGauge("rankings.wal.size", logBytes, "By", "Size of the write-ahead log file");
    }
}

/// <summary>
/// Failed writes, logged so that a lasting fault (a full disk) cannot flood the log: the first failure at once, then
/// at most one line every ten seconds, each with the number of reports refused since the line before, including the
/// line that says writes work again.
/// </summary>
internal sealed class FailureLog(ILogger log, TimeProvider clock)
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(10);
    private readonly Lock _lock = new();
    private volatile bool _failing;
    private long _refused;
    private DateTimeOffset _lastLine = DateTimeOffset.MinValue;
    private long _checkpointFailures;
    private DateTimeOffset _lastCheckpointLine = DateTimeOffset.MinValue;

    /// <summary>Writes have failed and the line saying they work again is still to come.</summary>
    public bool Failing => _failing;

    private bool Due(DateTimeOffset now) => _lastLine == DateTimeOffset.MinValue || now - _lastLine >= Period;

    public void WriteFailed(string reason, int reports, Exception? fault)
    {
        lock (_lock)
        {
            _refused += reports;
            var now = clock.GetUtcNow();
            if (Due(now))
            {
                if (_failing)
                    log.LogError(fault, "Writing reports still fails: {Reason}; {Count} reports refused in the last {Seconds:0} s", reason, _refused, (now - _lastLine).TotalSeconds);
                else
                    log.LogError(fault, "Writing reports failed: {Reason}; reports are refused with 503 until writes work again ({Count} so far)", reason, _refused);
                _refused = 0;
                _lastLine = now;
            }
            _failing = true;
        }
    }

    /// <summary>Reports refused without a write being tried.</summary>
    public void Refused(int reports)
    {
        lock (_lock) _refused += reports;
    }

    public void Succeeded()
    {
        lock (_lock)
        {
            var now = clock.GetUtcNow();
            if (!_failing || !Due(now)) return;
            log.LogWarning("Writing reports works again; {Count} reports refused since the last line", _refused);
            _failing = false;
            _refused = 0;
            _lastLine = now;
        }
    }

    public void Checkpoint(string message)
    {
        lock (_lock)
        {
            _checkpointFailures++;
            var now = clock.GetUtcNow();
            if (now - _lastCheckpointLine < Period) return;
            log.LogWarning("Checkpoint failed: {Message} ({Count} failed passes since the last line)", message, _checkpointFailures);
            _checkpointFailures = 0;
            _lastCheckpointLine = now;
        }
    }
}
