/*
 * Checks the motion that MouseMotion reports per read, above all around capture and release, where
 * the pointer jumps though the mouse did not move. A fake device stands in for the window system.
 * A test polls it to move the mouse, calls Read with the wanted capture state, and compares the
 * result with the motion it polled in.
 */
using System.Numerics;
using Velkoran.Engine.Raylib;

namespace Velkoran.Engine.Tests.Input;

public class MouseMotionTests
{
    /// <summary>
    /// Behaves as Raylib on X11 does: capturing remembers where the pointer is and centres it, releasing puts it
    /// back where it was captured and centres it, and the put-back is what the next poll reports.
    /// </summary>
    private sealed class FakePointer : IPointerDevice
    {
        private Vector2 _current, _previous, _restore;
        /// <summary>
        /// Holds the put-back place from a release until the next poll, so Position still reads the
        /// screen centre in between.
        /// </summary>
        private Vector2? _reportNext;

        public Vector2 Position => _current;
        public Vector2 Delta => _current - _previous;
        public Vector2 ScreenSize => new(800, 600);

        /// <summary>One event poll: the mouse moved by <paramref name="motion"/>.</summary>
        public void Poll(Vector2 motion)
        {
            _previous = _current;
            // The jump is applied after _previous is saved, so Delta contains it: from the centre
            // (400, 300), a put-back to (650, 120) plus a motion of (7, 3) gives (257, -177).
            if (_reportNext is { } put) _current = put;
            _reportNext = null;
            _current += motion;
        }

        public void MoveTo(Vector2 position) => _current = _previous = position;

        public void Capture()
        {
            _restore = _current;
            MoveTo(ScreenSize * 0.5f);
        }

        public void Release()
        {
            MoveTo(ScreenSize * 0.5f);
            _reportNext = _restore;
        }
    }

    private static (FakePointer, MouseMotion) Free(Vector2 at)
    {
        var pointer = new FakePointer();
        var motion = new MouseMotion(pointer);
        pointer.Poll(at);
        // This read uses up the first report, which counts as no motion, so later reads start from
        // a known place.
        motion.Read(false);
        return (pointer, motion);
    }

    [Fact]
    public void Motion_in_the_poll_before_a_capture_is_kept_and_the_capture_itself_is_no_motion()
    {
        var (pointer, motion) = Free(new Vector2(650, 120));
        pointer.Poll(new Vector2(30, -4));
        Assert.Equal(new Vector2(30, -4), motion.Read(true));
        // The capture took the pointer from (680, 116) to (400, 300), and that jump must not come
        // out as motion.
        Assert.Equal(Vector2.Zero, motion.Read(true));
        pointer.Poll(new Vector2(12, 5));
        Assert.Equal(new Vector2(12, 5), motion.Read(true));
    }

    [Fact]
    public void After_a_release_free_motion_is_measured_from_where_the_pointer_really_is()
    {
        var (pointer, motion) = Free(new Vector2(650, 120));
        motion.Read(true);
        pointer.Poll(new Vector2(40, 0));
        motion.Read(true);
        motion.Read(false);
        pointer.Poll(new Vector2(7, 3));
        Assert.Equal(new Vector2(7, 3), motion.Read(false));
        pointer.Poll(new Vector2(25, 0));
        Assert.Equal(new Vector2(25, 0), motion.Read(true));
    }

    [Fact]
    public void The_first_report_of_where_the_pointer_is_is_no_motion()
    {
        var pointer = new FakePointer();
        var motion = new MouseMotion(pointer);
        Assert.Equal(Vector2.Zero, motion.Read(false));
        pointer.Poll(new Vector2(500, 300));
        // Delta is (500, 300) here, because the fake starts at zero.
        Assert.Equal(Vector2.Zero, motion.Read(false));
        pointer.Poll(new Vector2(-6, 2));
        Assert.Equal(new Vector2(-6, 2), motion.Read(false));
    }
}
