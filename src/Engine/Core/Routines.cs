/*
 * Runs iterator routines and delayed calls, each stepped by its own Tick. Advance runs a routine
 * up to its next yield and turns the yielded value into a wait kind with its data;
 * RoutineRunner.Tick tests that wait on later frames and calls Advance again when it is met.
 * DelayedCalls keeps due times on the game clock instead. In both, stopping or cancelling only
 * sets a flag, and a Tick removes flagged entries after its loop, so user code may stop or add
 * entries while the list is being walked.
 */
using System.Collections;

namespace Velkoran.Engine;

/// <summary>Yield this from a routine to wait game seconds (stopped by a time scale of 0).</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this from a routine to wait real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) => Seconds = seconds;
    public float Seconds { get; }
}

/// <summary>Yield this to wait until the condition holds; checked once a frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>Yield this to wait while the condition holds; checked once a frame.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>A running routine; the handle to stop it or wait for it.</summary>
public sealed class Routine
{
    /// <summary>
    /// The iterator being run is on top, with the ones that yielded it below; the routine ends when
    /// the stack is empty.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner;
    /// <summary>
    /// Frame of the last yield. Tick wants a later frame, so even a wait of 0 seconds resumes no
    /// sooner than the next frame.
    /// </summary>
    internal int WaitFrame;
    internal WaitKind Kind;
    /// <summary>
    /// Time at which the wait ends, on the game clock or the real clock depending on Kind.
    /// </summary>
    internal double Target;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    internal Routine(Component owner) => Owner = owner;

    /// <summary>True once the routine ran to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }
}

internal enum WaitKind { NextFrame, GameSeconds, RealSeconds, Until, While, Routine }

/// <summary>Steps every routine once a frame, after the frame step of the components.</summary>
public sealed class RoutineRunner
{
    private readonly World _world;
    private readonly List<Routine> _routines = new();
    private bool _removed;

    internal RoutineRunner(World world) => _world = world;

    /// <summary>
    /// Finished routines are still counted until a Tick sweeps them out.
    /// </summary>
    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator enumerator)
    {
        var routine = new Routine(owner);
        if (enumerator == null || !owner.IsAlive || !owner.GameObject.ActiveInHierarchy)
        {
            _world.Log.Warning($"Routine not started: '{owner}' is not active.");
            // The caller gets a finished handle instead of null, so another routine that yields it
            // goes on instead of waiting forever.
            routine.IsDone = true;
            return routine;
        }
        routine.Stack.Push(enumerator);
        (owner.RoutinesInternal ??= new List<Routine>()).Add(routine);
        _routines.Add(routine);
        // The first part runs inside this call, up to the first yield, so a routine that never
        // yields is done when Start returns.
        Advance(routine);
        return routine;
    }

    /// <summary>
    /// Flags the routine and takes it off its owner's list. The runner's own list is left for Tick
    /// to sweep, since this may be called from within a pass.
    /// </summary>
    internal void Stop(Routine routine)
    {
        if (routine.IsDone) return;
        routine.IsDone = true;
        routine.Owner.RoutinesInternal?.Remove(routine);
        _removed = true;
    }

    internal void StopAll(Component owner)
    {
        var list = owner.RoutinesInternal;
        if (list == null || list.Count == 0) return;
        // Sets the flags directly, because Stop would remove from the list being walked here.
        foreach (var r in list) r.IsDone = true;
        list.Clear();
        _removed = true;
    }

    internal void Tick()
    {
        var time = _world.Time;
        var frame = time.FrameCount;
        // Routines started during this pass are not stepped again in it.
        var count = _routines.Count;
        // Walks by index up to the count taken beforehand, as routines started by user code are
        // appended during the loop.
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || frame <= r.WaitFrame) continue;
            bool ready;
            try
            {
                ready = r.Kind switch
                {
                    WaitKind.NextFrame => true,
                    WaitKind.GameSeconds => time.TimeAsDouble >= r.Target,
                    WaitKind.RealSeconds => time.RealTimeSinceStartup >= r.Target,
                    WaitKind.Until => r.Condition!(),
                    WaitKind.While => !r.Condition!(),
                    WaitKind.Routine => r.Awaited!.IsDone,
                    _ => true,
                };
            }
            catch (Exception ex)
            {
                _world.Lifecycle.ReportException(r.Owner, "routine condition", ex);
                Stop(r);
                continue;
            }
            if (ready) Advance(r);
        }
        if (_removed)
        {
            _routines.RemoveAll(static r => r.IsDone);
            _removed = false;
        }
    }

    /// <summary>
    /// Moves the routine on until it has something to wait for or ends. Nested iterators are
    /// entered and left within the same call, so they cost no extra frame.
    /// </summary>
    private void Advance(Routine r)
    {
        var time = _world.Time;
        while (!r.IsDone)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                _world.Lifecycle.ReportException(r.Owner, "routine", ex);
                Stop(r);
                return;
            }
            // Leaves before the yielded value is read, so a stopped routine takes on no new wait.
            if (r.IsDone) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    // Stop also removes the routine from its owner's list and asks for the sweep.
                    Stop(r);
                    return;
                }
                continue; // resume the caller at once
            }
            r.WaitFrame = time.FrameCount;
            switch (top.Current)
            {
                case null:
                    r.Kind = WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    r.Kind = WaitKind.GameSeconds;
                    r.Target = time.TimeAsDouble + w.Seconds;
                    return;
                case WaitForSecondsRealtime w:
                    r.Kind = WaitKind.RealSeconds;
                    r.Target = time.RealTimeSinceStartup + w.Seconds;
                    return;
                case WaitUntil w:
                    r.Kind = WaitKind.Until;
                    r.Condition = w.Condition;
                    return;
                case WaitWhile w:
                    r.Kind = WaitKind.While;
                    r.Condition = w.Condition;
                    return;
                case Routine other:
                    r.Kind = WaitKind.Routine;
                    r.Awaited = other;
                    return;
                case IEnumerator nested:
                    // The loop goes on at once, so the nested iterator runs its first part now;
                    // when it ends, the caller resumes after its yield.
                    r.Stack.Push(nested);
                    continue;
                // Any other value, a number for instance, waits one frame just as null does.
                default:
                    r.Kind = WaitKind.NextFrame;
                    return;
            }
        }
    }
}

/// <summary>A call scheduled by <see cref="Component.Invoke"/>; cancel it through its handle.</summary>
public sealed class DelayedCall
{
    internal DelayedCall(Component? owner, Action action, double due, float rate, int frame)
    {
        Owner = owner;
        Action = action;
        Due = due;
        Rate = rate;
        Frame = frame;
    }

    internal Component? Owner { get; }
    internal Action Action { get; }
    internal double Due { get; set; }
    /// <summary>
    /// Seconds between repeats; zero or less means the call runs once.
    /// </summary>
    internal float Rate { get; }
    /// <summary>
    /// Frame in which the call was scheduled or last repeated; Tick runs it only in a later one.
    /// </summary>
    internal int Frame { get; set; }
    public bool IsCancelled { get; private set; }
    /// <summary>
    /// Only sets the flag, so a call may cancel itself from its own action; a later Tick drops it
    /// from the list.
    /// </summary>
    public void Cancel() => IsCancelled = true;
}

/// <summary>Delayed and repeating calls on game time, separate from routines. They stop when the owner is destroyed.</summary>
public sealed class DelayedCalls
{
    private readonly World _world;
    private readonly List<DelayedCall> _calls = new();

    internal DelayedCalls(World world) => _world = world;

    public int Count => _calls.Count;

    internal DelayedCall Schedule(Component? owner, Action action, float delay, float rate)
    {
        // A negative delay counts as 0, and storing the current frame keeps even that from running
        // before the next frame.
        var call = new DelayedCall(owner, action, _world.Time.TimeAsDouble + Math.Max(0f, delay), rate, _world.Time.FrameCount);
        _calls.Add(call);
        return call;
    }

    /// <summary>A call with no owner, for engine code.</summary>
    public DelayedCall Schedule(Action action, float delay) => Schedule(null, action, delay, -1f);

    internal void CancelAll(Component owner)
    {
        foreach (var c in _calls)
            if (c.Owner == owner) c.Cancel();
    }

    internal void Tick()
    {
        var now = _world.Time.TimeAsDouble;
        var frame = _world.Time.FrameCount;
        // Calls scheduled by an action in this loop are appended past this count and wait for a
        // later Tick.
        var count = _calls.Count;
        var any = false;
        for (var i = 0; i < count; i++)
        {
            var c = _calls[i];
            if (c.IsCancelled) { any = true; continue; }
            // Only the owner's being alive matters here, so calls go on while the owner is
            // disabled or its object inactive, unlike routines, which stop on deactivation.
            if (c.Owner != null && !c.Owner.IsAlive) { c.Cancel(); any = true; continue; }
            if (frame <= c.Frame || now < c.Due) continue;
            if (c.Rate > 0f)
            {
                // Counts from the due time, not from now, so small delays do not add up. With rate
                // 0.5 and due 1.0, running at 1.2 gives 1.5, but at 3.0 the missed repeats are
                // dropped and the next is due at 3.5.
                c.Due += c.Rate;
                if (c.Due < now) c.Due = now + c.Rate; // one call a frame at most
                c.Frame = frame;
            }
            else
            {
                // Cancelled before the action runs, so a one-time call that throws is not tried
                // again.
                c.Cancel();
                any = true;
            }
            try { c.Action(); }
            catch (Exception ex)
            {
                // With an owner, the report carries the component's type and path; engine calls
                // have none, so only the exception is logged.
                if (c.Owner != null) _world.Lifecycle.ReportException(c.Owner, "delayed call", ex);
                else _world.Log.Error($"{ex.GetType().Name} in delayed call: {ex.Message}");
            }
        }
        if (any) _calls.RemoveAll(static c => c.IsCancelled);
    }
}
