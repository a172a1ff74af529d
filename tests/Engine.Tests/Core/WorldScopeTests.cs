/*
 * Checks how the current world is chosen: entering a world opens a scope, and disposing the scope
 * brings back the one before. `World.Current` throws when nothing is entered, whereas
 * `World.Entered` gives null. Hosts enter their own world while stepping, so several can take
 * turns on one thread.
 */
namespace Velkoran.Engine.Tests.Core;

public class WorldScopeTests
{
    private sealed class Reads : Component
    {
        public readonly List<World> Seen = new();
        protected internal override void Update() => Seen.Add(World.Current);
    }

    [Fact]
    public void Scopes_nest_and_each_leave_restores_the_world_entered_before()
    {
        var a = new World();
        var b = new World();
        Assert.Null(World.Entered);
        using (World.Enter(a))
        {
            Assert.Same(a, World.Current);
            using (World.Enter(b)) Assert.Same(b, World.Current);
            Assert.Same(a, World.Current);
        }
        Assert.Null(World.Entered);
        default(WorldScope).Dispose(); // a scope never entered leaves nothing behind
        Assert.Null(World.Entered);
    }

    [Fact]
    public void Reading_the_current_world_with_none_entered_is_an_error_not_the_last_one_made()
    {
        // Constructing a world does not enter it, so the read below must still fail, with a
        // message that points to `World.Enter`.
        _ = new World();
        var ex = Assert.Throws<InvalidOperationException>(() => World.Current);
        Assert.Contains("World.Enter", ex.Message);
    }

    [Fact]
    public void Each_host_steps_inside_its_own_world_and_leaves_the_callers_scope_as_it_was()
    {
        var one = new HeadlessHost();
        var two = new HeadlessHost();
        var readers = new[] { one, two }.Select(h =>
        {
            h.World.Scenes.Register("S", (w, _) => w.CreateObject("R").AddComponent<Reads>());
            h.Open("S");
            return h.World.FindObjectOfType<Reads>()!;
        }).ToArray();
        using (one.Enter())
        {
            one.Step();
            // The second host steps while the first one's world is entered. Its components must
            // see their own world, and the caller's must be back afterwards.
            two.Step(2);
            Assert.Same(one.World, World.Current);
        }
        // One entry per frame: one step for the first host, two for the second.
        Assert.Equal([one.World], readers[0].Seen);
        Assert.Equal([two.World, two.World], readers[1].Seen);
        Assert.Null(World.Entered);
    }

    [Fact]
    public void A_failing_event_callback_logs_to_the_log_it_was_given_and_never_reads_the_current_world()
    {
        var log = new Log();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        var e = new GameEvent();
        e += () => throw new InvalidOperationException("boom");
        // No world is entered here, so reading the current one to find a log would throw; the log
        // passed in has to be enough.
        e.Invoke(log);
        Assert.True(sink.Contains(LogLevel.Error, "boom"));
        e.Invoke(); // no log and no world entered: standard error, no throw
    }
}
