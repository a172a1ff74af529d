using System.Collections.Concurrent;
using Velkoran.Engine;

namespace Velkoran.Game.Services;

/// <summary>
/// Runs work handed over from other threads (a finished download) on the world's main thread, at the start of the
/// next frame, before any component updates. Outside services finish here, so game code never sees another thread.
/// </summary>
public sealed class MainThread : IWorldSystem
{
    private readonly ConcurrentQueue<Action> _queue = new();
    private readonly World _world;

    private MainThread(World world) => _world = world;

    public static MainThread Of(World world) => world.Service(w => new MainThread(w));

    public int Order => -2000;

    /// <summary>Queues an action for the next frame; safe to call from any thread.</summary>
    public void Post(Action action)
    {
        if (action != null) _queue.Enqueue(action);
    }

    /// <summary>Calls <paramref name="then"/> on the main thread once the task has finished, however it finished.</summary>
    public void Continue(Task task, Action<Task> then)
    {
        if (task == null || then == null) return;
        task.ContinueWith(t => Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <inheritdoc cref="Continue(Task, Action{Task})"/>
    public void Continue<T>(Task<T> task, Action<Task<T>> then)
    {
        if (task == null || then == null) return;
        task.ContinueWith(t => Post(() => then(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    /// <summary>Runs what is queued now (the frame does this); actions queued meanwhile wait for the next frame.</summary>
    public void Pump()
    {
        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var action); i++)
        {
            try { action(); }
            catch (Exception ex) { _world.Log.Error($"[MainThread] {ex.GetType().Name} in a queued call: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    public void OnFrame(World world, FramePhase phase)
    {
        if (phase == FramePhase.BeforeUpdate) Pump();
    }
}
