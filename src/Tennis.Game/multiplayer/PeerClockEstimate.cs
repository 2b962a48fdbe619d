namespace Tennis.Game.Multiplayer;

/// <summary>
/// The real time, on this side's clock, at which the peer's ball clock read zero, from the ball's last timings. Each
/// timing tells it as late as its own message was held on the way, and a relay holds each message for a time of its
/// own (50 to 150 ms apart on a far connection): the latest timing alone puts the peer that far off, one timing to the
/// next, so the clock is taken from the average of the last <see cref="Window"/>. A real change of the peer's clock
/// (its ball stalled) is taken in within a window, and one message held long moves the clock by an eighth of it.
/// </summary>
public sealed class PeerClockEstimate
{
    public const int Window = 8;

    private readonly float[] _origins;
    private int _count, _next;

    public PeerClockEstimate(int window = Window) => _origins = new float[Math.Max(1, window)];

    /// <summary>At least one timing (or an expectation) is in.</summary>
    public bool known => _count > 0;

    /// <summary>The real time at which the peer's clock read zero.</summary>
    public float origin { get; private set; }

    public void Forget() => _count = _next = 0;

    /// <summary>One timing's word: the peer's clock read zero at this real time.</summary>
    public void Add(float zeroAt)
    {
        _origins[_next] = zeroAt;
        _next = (_next + 1) % _origins.Length;
        if (_count < _origins.Length) _count++;
        double sum = 0;
        for (int i = 0; i < _count; i++) sum += _origins[i];
        origin = (float)(sum / _count);
    }

    /// <summary>The peer's clock started again <paramref name="seconds"/> later (its ball was planned anew).</summary>
    public void Shift(float seconds)
    {
        for (int i = 0; i < _count; i++) _origins[i] += seconds;
        origin += seconds;
    }
}
