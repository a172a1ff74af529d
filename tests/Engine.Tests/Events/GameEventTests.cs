/*
 * Checks that a GameEvent calls its callbacks in the order they were added, and logs an exception
 * from one of them instead of letting it end the call.
 */
using Velkoran.Engine;

namespace Velkoran.Engine.Tests.Events;

public class GameEventTests
{
    [Fact]
    public void Callbacks_run_in_order_and_one_that_throws_is_logged_while_the_rest_still_run()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var order = new List<string>();
        var e = new GameEvent();
        e += () => order.Add("first");
        e += () => throw new InvalidOperationException("broken prop");
        Action late = () => order.Add("late");
        // A callback that changes the list does not change who hears this call.
        e += () => { order.Add("third"); e.AddListener(late); };
        e.Invoke(log);
        Assert.Equal(new[] { "first", "third" }, order);
        Assert.True(capture.Contains(LogLevel.Error, "broken prop"));
        order.Clear();
        // The next call thus starts with the first three callbacks again.
        e -= late;
        e.Invoke(log);
        Assert.Equal(new[] { "first", "third" }, order);
        // The second call added late once more, so 3 + 1 = 4.
        Assert.Equal(4, e.ListenerCount);
    }
}
