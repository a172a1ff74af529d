using System.Runtime.InteropServices;

namespace Velkoran.Engine.Raylib;

/// <summary>
/// Counts mouse-button presses on Linux from the X server's raw input events, on a connection of its own. Raylib
/// keeps only each button's state at the end of an event poll, so a click or touchpad tap pressed and released
/// between two frames leaves no trace there; the raw events keep every press. Absent (null) when the display or
/// the input extension is missing, and the game then sees only what Raylib sees.
/// </summary>
internal sealed unsafe class X11ButtonPresses : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int AllMasterDevices = 1;

    private IntPtr _x11, _xi, _display;
    private int _opcode;
    private delegate* unmanaged<IntPtr, int> _pending;
    private delegate* unmanaged<IntPtr, byte*, int> _nextEvent;
    private delegate* unmanaged<IntPtr, byte*, int> _getEventData;
    private delegate* unmanaged<IntPtr, byte*, void> _freeEventData;
    private delegate* unmanaged<IntPtr, int> _closeDisplay;
    private readonly int[] _presses = new int[3];

    private X11ButtonPresses() { }

    public static X11ButtonPresses? Open(Log log)
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var w = new X11ButtonPresses();
        try
        {
            if (w.TryOpen()) return w;
        }
        catch (Exception ex)
        {
            log.Warning($"Quick clicks between two frames may be lost: {ex.Message}");
        }
        w.Dispose();
        return null;
    }

    private bool TryOpen()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out _x11) || !NativeLibrary.TryLoad("libXi.so.6", out _xi)) return false;
        var open = (delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(_x11, "XOpenDisplay");
        var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(_x11, "XQueryExtension");
        var defaultRoot = (delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(_x11, "XDefaultRootWindow");
        var flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XFlush");
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(_x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(_x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(_x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(_x11, "XCloseDisplay");
        var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(_xi, "XIQueryVersion");
        var selectEvents = (delegate* unmanaged<IntPtr, ulong, byte*, int, int>)NativeLibrary.GetExport(_xi, "XISelectEvents");

        _display = open(IntPtr.Zero);
        if (_display == IntPtr.Zero) return false;
        var name = "XInputExtension\0"u8;
        int opcode, ev, err;
        fixed (byte* n = name)
            if (queryExtension(_display, n, &opcode, &ev, &err) == 0) return false;
        _opcode = opcode;
        int major = 2, minor = 0;
        if (queryVersion(_display, &major, &minor) != 0) return false;

        // XIEventMask { int deviceid; int mask_len; unsigned char *mask; } selecting raw button presses on the root.
        var mask = stackalloc byte[4];
        mask[RawButtonPress >> 3] = (byte)(1 << (RawButtonPress & 7));
        var em = stackalloc byte[16];
        *(int*)em = AllMasterDevices;
        *(int*)(em + 4) = 4;
        *(byte**)(em + 8) = mask;
        selectEvents(_display, defaultRoot(_display), em, 1);
        flush(_display);
        return true;
    }

    /// <summary>Reads the events that arrived since the last call; then <see cref="TakePress"/> answers per button.</summary>
    public void Poll()
    {
        if (_display == IntPtr.Zero) return;
        // An XEvent is 24 longs; the cookie's fields: extension at 32, evtype at 36, data at 48; a raw event's detail at 56.
        var e = stackalloc byte[192];
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, e);
            if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode) continue;
            if (_getEventData(_display, e) == 0) continue;
            if (*(int*)(e + 36) == RawButtonPress)
            {
                var raw = *(byte**)(e + 48);
                // X numbers the left, middle and right buttons 1, 2, 3; Raylib's order is left, right, middle.
                switch (*(int*)(raw + 56))
                {
                    case 1: _presses[0]++; break;
                    case 3: _presses[1]++; break;
                    case 2: _presses[2]++; break;
                }
            }
            _freeEventData(_display, e);
        }
    }

    /// <summary>Whether the button (0 left, 1 right, 2 middle) was pressed since it was last asked; clears it.</summary>
    public bool TakePress(int button)
    {
        var had = _presses[button] > 0;
        _presses[button] = 0;
        return had;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero && _closeDisplay != null) _closeDisplay(_display);
        _display = IntPtr.Zero;
        if (_xi != IntPtr.Zero) NativeLibrary.Free(_xi);
        if (_x11 != IntPtr.Zero) NativeLibrary.Free(_x11);
        _xi = _x11 = IntPtr.Zero;
    }
}
