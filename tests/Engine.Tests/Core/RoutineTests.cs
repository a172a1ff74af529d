/*
 * Covers routines, delayed calls and the clock they wait on. `Make` supplies a host and a
 * component that owns the routines, and `Steps` is the usual routine: it logs, waits once and logs
 * again, so the log shows how far it got. A default host step lasts a sixtieth of a second, which
 * turns waits into frame counts. Starting a routine runs it up to its first wait at once; later
 * parts run during host steps.
 */
using System.Collections;

namespace Velkoran.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Component { }

    /// <summary>
    /// Runs one frame before returning, so the owner is already started and the frames counted by a
    /// test are its own.
    /// </summary>
    private static (HeadlessHost host, Host owner) Make()
    {
        Host? owner = null;
        var host = TestScenes.Open((w, _) => owner = w.CreateObject("Owner").AddComponent<Host>());
        host.Step();
        return (host, owner!);
    }

    /// <summary>
    /// A null wait means the next frame.
    /// </summary>
    private static IEnumerator Steps(List<string> log, object? wait, string name = "r")
    {
        log.Add($"{name}:first");
        yield return wait;
        log.Add($"{name}:second");
    }

    /// <summary>
    /// Half a second is 30 frames, and the rows use 29 and 31 to stay clear of rounding at the
    /// exact border. At time scale 0 a game wait never ends, not even after 600 frames, while
    /// real-time and frame waits go on.
    /// </summary>
    [Theory]
    // wait kind, time scale, frames to step, whether the second step ran
    [InlineData("game", 1f, 29, false)]
    [InlineData("game", 1f, 31, true)]
    [InlineData("game", 0f, 600, false)]
    [InlineData("real", 0f, 31, true)]
    [InlineData("real", 0f, 29, false)]
    [InlineData("frame", 0f, 1, true)]
    [InlineData("frame", 1f, 0, false)]
    public void WaitsHonourTheTimeScale(string kind, float scale, int frames, bool ran)
    {
        var (host, owner) = Make();
        host.World.Time.TimeScale = scale;
        var log = new List<string>();
        object? wait = kind switch
        {
            "game" => new WaitForSeconds(0.5f),
            "real" => new WaitForSecondsRealtime(0.5f),
            _ => null,
        };
        owner.StartRoutine(Steps(log, wait));
        Assert.Equal(new[] { "r:first" }, log); // first step runs inside the call
        host.Step(frames);
        Assert.Equal(ran, log.Contains("r:second"));
    }

    [Fact]
    public void StopByHandleAndStopAll()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        var a = owner.StartRoutine(Steps(log, null, "a"));
        owner.StartRoutine(Steps(log, null, "b"));
        owner.StartRoutine(Steps(log, null, "c"));
        // Stopping one routine by its handle leaves the others running in the order they were
        // started.
        owner.StopRoutine(a);
        Assert.True(a.IsDone);
        host.Step();
        Assert.Equal(new[] { "a:first", "b:first", "c:first", "b:second", "c:second" }, log);

        log.Clear();
        owner.StartRoutine(Steps(log, null, "d"));
        owner.StopAllRoutines();
        host.Step();
        Assert.Equal(new[] { "d:first" }, log);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RoutineDiesWithItsOwnersObject(string how)
    {
        var (host, owner) = Make();
        var log = new List<string>();
        var r = owner.StartRoutine(Steps(log, new WaitForSeconds(0.1f)));
        if (how == "deactivate") owner.GameObject.SetActive(false);
        else owner.Destroy(owner.GameObject);
        // The wait of 0.1 s takes about 6 frames, so 30 are ample for a surviving routine to log
        // its second step. Reactivating the object must not revive it either.
        host.Step(30);
        if (how == "deactivate") owner.GameObject.SetActive(true);
        host.Step(30);
        Assert.Equal(new[] { "r:first" }, log);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void NestedRoutinesAndConditionsResumeInOrder()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        var gate = false;
        IEnumerator Outer()
        {
            log.Add("outer:1");
            yield return Steps(log, null, "inner");
            log.Add("outer:2");
            yield return new WaitUntil(() => gate);
            log.Add("outer:3");
        }
        owner.StartRoutine(Outer());
        Assert.Equal(new[] { "outer:1", "inner:first" }, log);
        host.Step();
        // When the inner routine ends, the outer one goes on in the same frame instead of losing
        // one.
        Assert.Equal(new[] { "outer:1", "inner:first", "inner:second", "outer:2" }, log);
        host.Step(5);
        Assert.DoesNotContain("outer:3", log);
        gate = true;
        host.Step();
        Assert.Contains("outer:3", log);
    }

    [Fact]
    public void DelayedAndRepeatingCalls()
    {
        var (host, owner) = Make();
        var once = 0;
        var repeat = 0;
        owner.Invoke(() => once++, 0.25f);
        var handle = owner.InvokeRepeating(() => repeat++, 0.1f, 0.2f);
        host.Step(60); // one second
        Assert.Equal(1, once);
        // Calls fall due at 0.1, 0.3, 0.5, 0.7 and 0.9 s, five in all; four is accepted because
        // summed frame times may push one past the end.
        Assert.InRange(repeat, 4, 5);
        handle.Cancel();
        var before = repeat;
        host.Step(60);
        Assert.Equal(before, repeat);
    }

    [Fact]
    public void TimeAdvancesScaledAndClampsLongFrames()
    {
        var host = new HeadlessHost();
        var t = host.World.Time;
        host.World.Step(0.1f);
        t.TimeScale = 0.5f;
        host.World.Step(0.1f);
        host.World.Step(10f); // a hitch: clamped
        Assert.Equal(3, t.FrameCount);
        // The long frame is clamped first and then halved by the time scale. Real time, checked
        // next, takes the full 10 s: 0.1 + 0.1 + 10 = 10.2.
        Assert.Equal(0.1 + 0.05 + t.MaximumDeltaTime * 0.5, t.TimeAsDouble, 4);
        Assert.Equal(10.2, t.RealTimeSinceStartup, 4);
        t.TimeScale = -3f;
        // A negative scale is stored as 0, so game time cannot run backwards.
        Assert.Equal(0f, t.TimeScale);
    }
}
