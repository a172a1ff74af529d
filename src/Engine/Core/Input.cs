using System.Numerics;

namespace Velkoran.Engine;

/// <summary>Keys the hosts report. The desktop host maps its keyboard onto these.</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Home, End,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Keyboard, mouse, touches, named virtual buttons and named virtual axes. Screen positions are in pixels
/// with the origin at the top left. Hosts write raw state between frames; code reads it during a frame.
/// </summary>
public sealed class Input
{
    private readonly bool[] _keys = new bool[(int)KeyCode.Count];
    private readonly bool[] _prevKeys = new bool[(int)KeyCode.Count];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _prevMouse = new bool[3];
    private readonly Dictionary<string, VirtualButton> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<Touch> _touches = new();
    private readonly List<Touch> _pendingTouches = new();
    private readonly System.Text.StringBuilder _chars = new();
    private readonly System.Text.StringBuilder _pendingChars = new();
    private int _frame;
    private bool _inFrame;

    private sealed class VirtualButton
    {
        public bool Held;
        public int DownFrame = -1;
        public int UpFrame = -1;
        public bool PendingDown;
        public bool PendingUp;
    }

    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public float MouseWheel { get; private set; }
    private Vector2 _pendingMouseDelta;
    private float _pendingWheel;

    /// <summary>Set by the interface layer each frame: the pointer (mouse or a touch) is over an element that takes hits.</summary>
    public bool PointerOverUi { get; set; }
    private readonly HashSet<int> _pointersOverUi = new();

    /// <summary>True while the desktop host holds the cursor captured for mouse look.</summary>
    public bool CursorLocked { get; set; }

    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Count;
    /// <summary>Characters typed this frame, for text fields.</summary>
    public string TypedText => _chars.ToString();

    // ---- host side ----
    public void SetKey(KeyCode key, bool down)
    {
        if (key > KeyCode.None && key < KeyCode.Count) _keys[(int)key] = down;
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button is >= 0 and < 3) _mouse[button] = down;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;
    public void AddMouseDelta(Vector2 delta) => _pendingMouseDelta += delta;
    public void AddMouseWheel(float delta) => _pendingWheel += delta;
    public void AddTouch(Touch touch) => _pendingTouches.Add(touch);
    public void AddTypedChar(char c) => _pendingChars.Append(c);

    /// <summary>Called by the world at the start of every frame.</summary>
    internal void BeginFrame(int frame)
    {
        _frame = frame;
        _inFrame = true;
        MouseDelta = _pendingMouseDelta;
        _pendingMouseDelta = Vector2.Zero;
        MouseWheel = _pendingWheel;
        _pendingWheel = 0f;
        _touches.Clear();
        _touches.AddRange(_pendingTouches);
        _pendingTouches.Clear();
        _chars.Clear();
        _chars.Append(_pendingChars);
        _pendingChars.Clear();
        foreach (var b in _buttons.Values)
        {
            if (b.PendingDown) { b.DownFrame = frame; b.PendingDown = false; }
            if (b.PendingUp) { b.UpFrame = frame; b.PendingUp = false; }
        }
    }

    internal void EndFrame()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_mouse, _prevMouse, _mouse.Length);
        _inFrame = false;
    }

    // ---- code side ----
    public bool GetKey(KeyCode key) => key > KeyCode.None && key < KeyCode.Count && _keys[(int)key];
    public bool GetKeyDown(KeyCode key) => GetKey(key) && !_prevKeys[(int)key];
    public bool GetKeyUp(KeyCode key) => key > KeyCode.None && key < KeyCode.Count && !_keys[(int)key] && _prevKeys[(int)key];
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouse[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouse[b] && !_prevMouse[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && !_mouse[b] && _prevMouse[b];

    /// <summary>Presses a named virtual button (an on-screen button, a key mapping, a test).</summary>
    public void SetButtonDown(string name)
    {
        var b = Button(name);
        if (b.Held) return;
        b.Held = true;
        if (_inFrame) b.DownFrame = _frame;
        else b.PendingDown = true;
    }

    public void SetButtonUp(string name)
    {
        var b = Button(name);
        if (!b.Held) return;
        b.Held = false;
        if (_inFrame) b.UpFrame = _frame;
        else b.PendingUp = true;
    }

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var b) && b.Held;

    /// <summary>The button went down this frame.</summary>
    public bool GetButtonDown(string name) => _buttons.TryGetValue(name, out var b) && b.DownFrame == _frame && _frame > 0;

    public bool GetButtonUp(string name) => _buttons.TryGetValue(name, out var b) && b.UpFrame == _frame && _frame > 0;

    public bool HasButton(string name) => _buttons.ContainsKey(name);

    private VirtualButton Button(string name)
    {
        if (!_buttons.TryGetValue(name, out var b))
        {
            b = new VirtualButton();
            _buttons[name] = b;
        }
        return b;
    }

    /// <summary>Registers a named axis (an on-screen joystick does this); its value starts at 0.</summary>
    public void RegisterAxis(string name) => _axes.TryAdd(name, 0f);
    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f;
    public void RemoveAxis(string name) => _axes.Remove(name);
    public bool HasAxis(string name) => _axes.ContainsKey(name);
    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    public bool IsPointerOverUi(int pointerId = -1) => pointerId < 0 ? PointerOverUi : _pointersOverUi.Contains(pointerId);

    /// <summary>The interface layer reports which pointers are over it.</summary>
    public void SetPointerOverUi(int pointerId, bool over)
    {
        if (over) _pointersOverUi.Add(pointerId);
        else _pointersOverUi.Remove(pointerId);
    }

    /// <summary>Releases every key, button and pointer; a lost window focus or a scene change calls this.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_mouse);
        foreach (var name in _buttons.Keys.ToArray()) SetButtonUp(name);
        _pointersOverUi.Clear();
        PointerOverUi = false;
    }
}
