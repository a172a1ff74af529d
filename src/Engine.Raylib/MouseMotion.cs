using System.Numerics;
using RL = Raylib_cs.Raylib;

namespace Velkoran.Engine.Raylib;

/// <summary>The pointer as the desktop sees it after an event poll; Raylib's in the game, a stand-in in tests.</summary>
internal interface IPointerDevice
{
    Vector2 Position { get; }
    /// <summary>The motion gathered in the last event poll.</summary>
    Vector2 Delta { get; }
    Vector2 ScreenSize { get; }
    /// <summary>Puts the pointer at <paramref name="position"/>; the move is no motion.</summary>
    void MoveTo(Vector2 position);
    void Capture();
    void Release();
}

internal sealed class RaylibPointer : IPointerDevice
{
    public Vector2 Position => RL.GetMousePosition();
    public Vector2 Delta => RL.GetMouseDelta();
    public Vector2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());
    public void MoveTo(Vector2 position) => RL.SetMousePosition((int)position.X, (int)position.Y);
    public void Capture() => RL.DisableCursor();
    public void Release() => RL.EnableCursor();
}

/// <summary>Captures and releases the pointer as the game asks and reads each frame's mouse motion without the jumps those cause.</summary>
internal sealed class MouseMotion
{
    private readonly IPointerDevice _device;
    private bool _captured;
    private bool _pointerKnown;

    public MouseMotion(IPointerDevice device) => _device = device;

    /// <summary>The motion of the last event poll, after capturing or releasing the pointer to match <paramref name="capture"/>.</summary>
    public Vector2 Read(bool capture)
    {
        // Taken before a capture changes: the change puts Raylib's pointer in the centre and forgets what the poll
        // gathered, and that was the player turning in the frame the game took the mouse back.
        var motion = _device.Delta;
        if (capture != _captured)
        {
            _captured = capture;
            if (capture)
            {
                // The window system puts a released pointer back where it was captured and Raylib then centres it;
                // captured off centre, the next poll reported that gap as the pointer's place and the first free
                // motion after the release was measured from there. Captured in the centre, the two agree.
                _device.MoveTo(_device.ScreenSize * 0.5f);
                _device.Capture();
            }
            else _device.Release();
        }
        if (!_pointerKnown)
        {
            // Raylib holds the pointer at (0, 0) until the first motion event tells it where the pointer is; that jump
            // is no movement of the mouse, and read as one it turned a level's first view far aside.
            _pointerKnown = _device.Position != Vector2.Zero;
            motion = Vector2.Zero;
        }
        return motion;
    }
}
