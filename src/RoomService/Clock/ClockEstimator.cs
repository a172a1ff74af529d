namespace Velkoran.RoomService;

/// <summary>
/// Estimates the server's clock from time exchanges. Each sample is (local send time, server time, local
/// receive time); the sample with the shortest round trip among the recent ones gives the offset, because
/// its reply waited least in queues. The reading never runs backwards: when a better sample moves the
/// offset back, the clock holds until it catches up.
/// </summary>
public sealed class ClockEstimator
{
    /// <summary>Samples kept; older ones fall out so a route that got slower or faster is followed.</summary>
    public const int Window = 8;

    private readonly (double Rtt, double Offset)[] _samples = new (double, double)[Window];
    private int _count;
    private int _next;
    private double _offset;
    private double _floor = double.NegativeInfinity;

    public bool HasSample => _count > 0;
    public int SampleCount => _count;
    /// <summary>Round trip of the sample in use, in seconds.</summary>
    public double BestRoundTrip { get; private set; }
    public double Offset => _offset;

    /// <summary>Adds an exchange; false when it is impossible (receive before send, or not finite).</summary>
    public bool AddSample(double localSent, double serverTime, double localReceived)
    {
        var rtt = localReceived - localSent;
        if (!double.IsFinite(rtt) || !double.IsFinite(serverTime) || rtt < 0) return false;
        var first = _count == 0;
        _samples[_next] = (rtt, serverTime + rtt / 2 - localReceived);
        _next = (_next + 1) % Window;
        if (_count < Window) _count++;
        var best = 0;
        for (var i = 1; i < _count; i++)
            if (_samples[i].Rtt < _samples[best].Rtt) best = i;
        BestRoundTrip = _samples[best].Rtt;
        _offset = _samples[best].Offset;
        // The first sample of a session replaces whatever the clock read before it.
        if (first) _floor = double.NegativeInfinity;
        return true;
    }

    /// <summary>Server time for a local reading; the local reading itself until a sample arrives.</summary>
    public double Now(double local)
    {
        var t = local + _offset;
        if (t < _floor) return _floor;
        _floor = t;
        return t;
    }

    /// <summary>Forgets the samples (a new connection); the clock may jump once at the next first sample.</summary>
    public void Reset()
    {
        _count = 0;
        _next = 0;
    }
}
