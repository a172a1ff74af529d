using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Velkoran.Engine.Raylib;

/// <summary>Copies Raylib's keyboard and mouse into the engine's input once a frame, and emulates a touch with the left button.</summary>
internal sealed class RaylibInput
{
    private static readonly (KeyCode Ours, KeyboardKey Theirs)[] KeyMap = BuildKeyMap();
    private bool _touching;
    private Vector2 _lastTouch;
    private readonly MouseMotion _mouse = new(new RaylibPointer());
    private readonly HashSet<int> _tapped = new();
    private readonly bool[] _buttons = new bool[3];
    private static readonly MouseButton[] Buttons = { MouseButton.Left, MouseButton.Right, MouseButton.Middle };

    /// <summary>Every press of a mouse button, also those let go within one event poll; null where there is none.</summary>
    public X11ButtonPresses? Presses { get; set; }

    private static (KeyCode, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(KeyCode, KeyboardKey)>();
        for (var i = 0; i < 26; i++) map.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (var i = 0; i < 10; i++) map.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (var i = 0; i < 12; i++) map.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        map.AddRange(new[]
        {
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        });
        return map.ToArray();
    }

    /// <summary>Reads what Raylib gathered during the last frame's event poll.</summary>
    public void Read(Input input, bool focused)
    {
        var motion = _mouse.Read(input.CursorLocked);
        var cursorLocked = input.CursorLocked;
        // A key pressed and let go within one event poll is up again by now; the press queue still holds it, and
        // it counts as down for this one frame, so a quick tap is not lost at a low frame rate.
        _tapped.Clear();
        int pressed;
        while ((pressed = RL.GetKeyPressed()) != 0) _tapped.Add(pressed);
        var pos = RL.GetMousePosition();
        // The same for the mouse: a press seen by the raw events but already let go counts as down for a frame.
        Presses?.Poll();
        var inWindow = cursorLocked || (pos.X >= 0 && pos.Y >= 0 && pos.X < RL.GetScreenWidth() && pos.Y < RL.GetScreenHeight());
        for (var b = 0; b < 3; b++)
        {
            var tapped = Presses?.TakePress(b) ?? false;
            _buttons[b] = focused && (RL.IsMouseButtonDown(Buttons[b]) || (tapped && inWindow));
        }
        if (!focused)
        {
            // Keys released while the window was away would otherwise stay held.
            foreach (var (ours, _) in KeyMap) input.SetKey(ours, false);
            for (var b = 0; b < 3; b++) input.SetMouseButton(b, false);
        }
        else
        {
            foreach (var (ours, theirs) in KeyMap) input.SetKey(ours, RL.IsKeyDown(theirs) || _tapped.Contains((int)theirs));
            for (var b = 0; b < 3; b++) input.SetMouseButton(b, _buttons[b]);
        }

        input.SetMousePosition(pos);
        input.AddMouseDelta(motion);
        input.AddMouseWheel(RL.GetMouseWheelMove());

        int cp;
        while ((cp = RL.GetCharPressed()) != 0)
        {
            if (cp < 0x10000) input.AddTypedChar((char)cp);
            else if (cp <= 0x10FFFF)
            {
                cp -= 0x10000;
                input.AddTypedChar((char)(0xD800 + (cp >> 10)));
                input.AddTypedChar((char)(0xDC00 + (cp & 0x3FF)));
            }
        }

        // The left button plays finger 0; with the cursor captured there is no pointer to touch with.
        var down = !cursorLocked && _buttons[0];
        if (down && !_touching)
        {
            _touching = true;
            _lastTouch = pos;
            input.AddTouch(new Touch(0, pos, Vector2.Zero, TouchPhase.Began));
        }
        else if (down)
        {
            var delta = pos - _lastTouch;
            _lastTouch = pos;
            input.AddTouch(new Touch(0, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
        }
        else if (_touching)
        {
            _touching = false;
            input.AddTouch(new Touch(0, pos, pos - _lastTouch, focused ? TouchPhase.Ended : TouchPhase.Canceled));
        }
    }
}
