using System.Diagnostics;
using System.Runtime.InteropServices;
using Velkoran.RoomService;

namespace Velkoran.RoomServer;

public sealed partial class RoomHub
{
    private Thread[] _threads = [];
    private volatile bool _stop;
    /// <summary>Held by whichever thread serves a lane, so two never read or flush one lane at once.</summary>
    private object[] _laneLocks = [];
    /// <summary>How many of the loop's threads serve lanes now; the others wait on <see cref="_park"/>.</summary>
    private volatile TurnPlan _plan = new(1);
    private readonly object _park = new();
    private long _windowStart, _windowMessages;
    /// <summary>Windows in a row whose message rate asked for more threads, or for fewer.</summary>
    private int _crowdedWindows, _quietWindows;

    /// <summary>How long the loop counts messages before it asks for more or fewer threads.</summary>
    private static readonly long Window = Stopwatch.Frequency / 4;

    /// <summary>Receives and handles everything that arrived, then sends. Not to be called while <see cref="RunInBackground"/> runs.</summary>
    public void Poll()
    {
        lock (_gate)
        {
            _transport.Poll();
            FlushEvents();
            FlushHeldStreams();
            FlushLobby();
            _transport.Flush();
        }
    }

    /// <summary>
    /// Runs the loop on background threads until disposed: each serves its share of the transport's lanes in turns.
    /// One thread serves every lane, pausing <see cref="RoomHubOptions.PollIntervalMs"/> after each turn, until the
    /// message rate calls for more; several start a turn every <see cref="RoomHubOptions.LaneTurnMicroseconds"/>.
    /// </summary>
    public void RunInBackground()
    {
        Start();
        if (_threads.Length > 0) return;
        var lanes = Math.Max(1, _transport.Lanes);
        _laneLocks = new object[lanes];
        for (var i = 0; i < lanes; i++) _laneLocks[i] = new object();
        _windowStart = Stopwatch.GetTimestamp();
        _windowMessages = Stats.Messages;
        _threads = new Thread[lanes];
        for (var i = 0; i < lanes; i++)
        {
            var index = i;
            _threads[i] = new Thread(() => Loop(index, lanes)) { IsBackground = true, Name = lanes == 1 ? "RoomServer" : $"RoomServer {index + 1}" };
        }
        foreach (var t in _threads) t.Start();
    }

    /// <summary>
    /// The threads serving lanes and where they meet in each turn: after all of them read their lanes, so the events
    /// one read for a connection of another's lane go out in that turn rather than the other's next.
    /// </summary>
    private sealed class TurnPlan(int active)
    {
        public readonly int Active = active;
        public readonly Barrier? Read = active > 1 ? new Barrier(active) : null;
    }

    /// <summary>A thread held up this long at the meeting goes on alone (a plan that just changed, a stalled thread).</summary>
    private const int MeetTimeoutMs = 2;

    private void Loop(int index, int lanes)
    {
        while (!_stop)
        {
            var plan = _plan;
            var active = plan.Active;
            if (index >= active)
            {
                lock (_park)
                    while (index >= _plan.Active && !_stop) Monitor.Wait(_park, 1000);
                continue;
            }
            var start = Stopwatch.GetTimestamp();
            try { Serve(index, plan, lanes); }
            catch (Exception e) { Log($"Room server loop error: {e}"); }
            if (index == 0 && lanes > 1) Balance(lanes);
            if (active == 1) Thread.Sleep(_options.PollIntervalMs);
            else Pause(_options.LaneTurnMicroseconds - (Stopwatch.GetTimestamp() - start) * 1_000_000 / Stopwatch.Frequency);
        }
    }

    [DllImport("libc", EntryPoint = "usleep")]
    private static extern int Usleep(uint microseconds);

    /// <summary>Sleeps about this long (a tenth of a millisecond at least); to the microsecond where the system allows.</summary>
    private static void Pause(long microseconds)
    {
        microseconds = Math.Clamp(microseconds, 100, 1_000_000);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try
            {
                Usleep((uint)microseconds);
                return;
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        Thread.Sleep((int)Math.Max(1, microseconds / 1000));
    }

    /// <summary>
    /// One turn of a thread over the lanes it serves (every active thread's count from its own): everything they
    /// read first, then the events waiting for their connections, then their sends, so what came in on one lane for
    /// a connection of another goes out in the same turn.
    /// </summary>
    private void Serve(int index, TurnPlan plan, int lanes)
    {
        var active = plan.Active;
        var taken = index;
        try
        {
            for (; taken < lanes; taken += active) Monitor.Enter(_laneLocks[taken]);
            for (var l = index; l < lanes; l += active) _transport.Poll(l);
            plan.Read?.SignalAndWait(MeetTimeoutMs);
            lock (_gate)
            {
                for (var l = index; l < lanes; l += active) FlushEvents(l);
                FlushHeldStreams();
                FlushLobby();
            }
            for (var l = index; l < lanes; l += active) _transport.Flush(l);
        }
        finally
        {
            for (var l = index; l < taken; l += active) Monitor.Exit(_laneLocks[l]);
        }
    }

    /// <summary>
    /// Asks for another thread once the message rate stays above what the serving threads take on, and lets one go
    /// once the rest would stay well within theirs: one thread costs the least, as it wakes least often and each of
    /// its flushes gathers the most.
    /// </summary>
    private void Balance(int lanes)
    {
        var now = Stopwatch.GetTimestamp();
        if (now - _windowStart < Window) return;
        var messages = Stats.Messages;
        var rate = (messages - _windowMessages) * (double)Stopwatch.Frequency / (now - _windowStart);
        _windowStart = now;
        _windowMessages = messages;
        var active = _plan.Active;
        var perThread = Math.Max(1, _options.MessagesPerThread);
        var fewer = active > 1 ? EvenShare(lanes, active - 1, down: true) : active;
        _crowdedWindows = rate > perThread * active && active < lanes ? _crowdedWindows + 1 : 0;
        _quietWindows = fewer < active && rate < 0.7 * perThread * fewer ? _quietWindows + 1 : 0;
        int wanted;
        if (_crowdedWindows >= 2) wanted = EvenShare(lanes, (int)Math.Ceiling(rate / perThread));
        else if (_quietWindows >= 8) wanted = fewer;
        else return;
        _crowdedWindows = _quietWindows = 0;
        lock (_park)
        {
            _plan = new TurnPlan(wanted);
            Monitor.PulseAll(_park);
        }
        Log($"Room server: {wanted} of {lanes} threads serve the lanes now ({rate:0} messages a second).");
    }

    /// <summary>
    /// The nearest count of threads at or past <paramref name="threads"/> (below it when going down) that shares the
    /// lanes out evenly, so no thread carries two lanes while another carries one.
    /// </summary>
    internal static int EvenShare(int lanes, int threads, bool down = false)
    {
        threads = Math.Clamp(threads, 1, lanes);
        while (lanes % threads != 0) threads += down ? -1 : 1;
        return threads;
    }

    private void StopThreads()
    {
        _stop = true;
        lock (_park) Monitor.PulseAll(_park);
        foreach (var t in _threads)
            if (t != Thread.CurrentThread) t.Join(2000);
    }
}
