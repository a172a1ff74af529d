using Raylib_cs;
using RL = Raylib_cs.Raylib;
using EngineCamera = Velkoran.Engine.Camera;

namespace Velkoran.Engine.Raylib;

public sealed class DesktopHostOptions
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string Title { get; init; } = "Velkoran";
    /// <summary>Quit after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int MaxFrames { get; init; }
    /// <summary>Where to save the last frame as a PNG, or null.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Calls the world's debug drawers inside the main camera's 3D pass.</summary>
    public bool DebugDraw { get; init; }
    public bool VSync { get; init; } = true;
    /// <summary>Multisampling on or off; null chooses by the renderer (off on a software renderer, where it costs
    /// two to three times the frame).</summary>
    public bool? Msaa { get; init; }
}

/// <summary>
/// The desktop window: opens it, feeds keyboard and mouse to the world, steps the world once a frame, draws every
/// camera and then the overlays, saves preferences at exit.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly DesktopHostOptions _options;
    private readonly RaylibInput _input = new();
    private SceneRenderer? _renderer;
    private int _appliedFrameRate = int.MinValue;
    private bool _open;

    public DesktopHost(World world, DesktopHostOptions? options = null)
    {
        World = world;
        _options = options ?? new DesktopHostOptions();
    }

    public World World { get; }
    public int FrameCount { get; private set; }
    /// <summary>CPU time of the last frame's scene pass (culling, uniforms, draw calls), in milliseconds.</summary>
    public double LastScenePassMilliseconds { get; private set; }
    /// <summary>CPU time of the last frame's world step (input, scripts, physics, layout), in milliseconds.</summary>
    public double LastStepMilliseconds { get; private set; }
    /// <summary>CPU time of the last frame's overlays (the interface), in milliseconds.</summary>
    public double LastOverlayMilliseconds { get; private set; }
    /// <summary>Time the last frame spent handing the picture to the display (the renderer finishing it), in milliseconds.</summary>
    public double LastPresentMilliseconds { get; private set; }
    /// <summary>Meshes drawn in the last frame, over every camera.</summary>
    public int DrawnLastFrame => _renderer?.DrawnLastFrame ?? 0;
    /// <summary>Bytes the scene pass allocated after the first ten frames; 0 while nothing new is uploaded.</summary>
    public long RenderAllocatedBytes { get; private set; }
    /// <summary>False when the screenshot was asked for and could not be written.</summary>
    public bool ScreenshotSaved { get; private set; }

    /// <summary>Raw Raylib drawing inside each camera's 3D pass, in Raylib's space (see <see cref="RaylibSpace"/>).</summary>
    public event Action<EngineCamera>? DrawInScene
    {
        add
        {
            _drawInScene += value;
            if (_renderer != null) _renderer.DrawInScene = _drawInScene;
        }
        remove
        {
            _drawInScene -= value;
            if (_renderer != null) _renderer.DrawInScene = _drawInScene;
        }
    }

    private Action<EngineCamera>? _drawInScene;

    /// <summary>Screen-space drawing after every camera (the interface draws here).</summary>
    public event Action? DrawOverlay;

    /// <summary>Called once at exit while the window still exists, to free GPU resources.</summary>
    public event Action? Unloading;

    /// <summary>Opens the window. Everything that needs a graphics context (fonts, textures) can load after this.</summary>
    public void Open()
    {
        if (_open) return;
        // Raylib crashes inside InitWindow when it cannot reach the display; refuse plainly first.
        DisplayProbe? probe = null;
        if (OperatingSystem.IsLinux())
        {
            probe = DisplayProbe.Open(out var problem);
            if (probe == null) throw new InvalidOperationException($"No window can be opened: {problem}");
        }
        var msaa = _options.Msaa ?? !(probe?.SoftwareRenderer() ?? false);
        var device = probe?.Device;
        try { InitWindow(msaa); }
        finally { probe?.Dispose(); }
        _open = true;
        _input.Presses = X11ButtonPresses.Open(World.Log);
        ApplyFrameRate();
        UpdateScreenSize();
        _renderer = new SceneRenderer(World);
        // Handed over as it stands, so the renderer knows when nobody draws in the scene.
        _renderer.DrawInScene = _drawInScene;
        _renderer.Load();
        DebugDrawRegistry.Of(World).Enabled = _options.DebugDraw;
        World.Log.Info($"Window open at {RL.GetScreenWidth()}x{RL.GetScreenHeight()} ({device ?? "renderer unknown"}, " +
                       $"multisampling {(Multisampling ? "on" : "off")}).");
    }

    /// <summary>Multisampling in force in the open window.</summary>
    public bool Multisampling { get; private set; }

    private void InitWindow(bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        if (msaa) flags |= ConfigFlags.Msaa4xHint;
        Multisampling = msaa;
        // X11 has no window scale; elsewhere let the framebuffer follow the display's density.
        if (!OperatingSystem.IsLinux()) flags |= ConfigFlags.HighDpiWindow;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(flags);
        RL.InitWindow(Math.Max(64, _options.Width), Math.Max(64, _options.Height), _options.Title);
        if (!RL.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        // Escape belongs to the game (pause), not to Raylib's quit.
        RL.SetExitKey(KeyboardKey.Null);
    }

    /// <summary>The GPU texture a camera with a target texture draws into, for whoever shows it.</summary>
    public bool TryGetRenderTarget(RenderTexture target, out RenderTexture2D texture)
    {
        texture = default;
        return _renderer != null && _renderer.TryGetTarget(target, out texture);
    }

    /// <summary>Opens <paramref name="startScene"/> and runs frames until the game quits, the window closes or the frame limit.</summary>
    public void Run(string startScene)
    {
        Open();
        using (World.Enter(World)) World.Scenes.LoadImmediate(startScene);
        while (true)
        {
            // The frame runs with this host's world entered; drawing reads it too (labels, the overlay).
            using var entered = World.Enter(World);
            var focused = RL.IsWindowFocused();
            _input.Read(World.Input, focused);
            UpdateScreenSize();
            ApplyFrameRate();
            // Without run-in-background an unfocused window keeps drawing but the game stands still.
            var stepped = System.Diagnostics.Stopwatch.GetTimestamp();
            if (focused || World.App.RunInBackground) World.Step(RL.GetFrameTime());
            LastStepMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(stepped).TotalMilliseconds;
            FrameCount++;
            var last = (_options.MaxFrames > 0 && FrameCount >= _options.MaxFrames) || World.App.QuitRequested || RL.WindowShouldClose();

            RL.BeginDrawing();
            var before = GC.GetAllocatedBytesForCurrentThread();
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            _renderer!.DrawFrame();
            LastScenePassMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            // The first frames upload meshes; after that the scene pass should allocate nothing.
            if (FrameCount > 10) RenderAllocatedBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            var overlay = System.Diagnostics.Stopwatch.GetTimestamp();
            try { DrawOverlay?.Invoke(); }
            catch (Exception ex) { World.Log.Error($"Overlay drawing failed: {ex.GetType().Name}: {ex.Message}"); }
            LastOverlayMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(overlay).TotalMilliseconds;
            if (last && _options.ScreenshotPath != null) SaveScreenshot(_options.ScreenshotPath);
            var present = System.Diagnostics.Stopwatch.GetTimestamp();
            RL.EndDrawing();
            LastPresentMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(present).TotalMilliseconds;
            if (last) break;
        }
        World.Log.Info($"{FrameCount} frames; the scene pass allocated {RenderAllocatedBytes} bytes after the first ten.");
    }

    private void SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            ScreenshotSaved = RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (ScreenshotSaved) World.Log.Info($"Screenshot saved to {full}.");
            else World.Log.Error($"Screenshot could not be written to {full}.");
        }
        catch (Exception ex)
        {
            World.Log.Error($"Screenshot to '{path}' failed: {ex.Message}");
        }
    }

    private void UpdateScreenSize()
    {
        // Window pixels, the same units as the mouse position and the interface.
        var size = new System.Numerics.Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        if (size.X > 0 && size.Y > 0 && size != World.App.ScreenSize) World.App.ScreenSize = size;
    }

    private void ApplyFrameRate()
    {
        var rate = World.App.TargetFrameRate;
        if (rate == _appliedFrameRate) return;
        _appliedFrameRate = rate;
        RL.SetTargetFPS(rate > 0 ? rate : 0);
    }

    /// <summary>Frees what the window holds, closes it and saves the preferences.</summary>
    public void Dispose()
    {
        if (_open)
        {
            try { Unloading?.Invoke(); }
            catch (Exception ex) { World.Log.Error($"Unloading failed: {ex.Message}"); }
            _renderer?.Dispose();
            _input.Presses?.Dispose();
            _input.Presses = null;
            RL.CloseWindow();
            _open = false;
        }
        try { World.Prefs.Save(); }
        catch (Exception ex) { World.Log.Error($"Saving preferences failed: {ex.Message}"); }
    }
}

/// <summary>
/// Checks on Linux that the X display can be reached before Raylib tries (and crashes when it cannot). The probe's
/// connection stays open until the window is open: closing the only client makes a fresh X server reset, and a
/// window that connects during the reset finds no display.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private IntPtr _lib;
    private IntPtr _display;
    private IntPtr _close;

    private DisplayProbe() { }

    /// <summary>Opens a connection to the display; <paramref name="problem"/> says why none could be had.</summary>
    public static DisplayProbe? Open(out string? problem)
    {
        problem = null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            problem = "DISPLAY is not set (run under a desktop session or xvfb-run).";
            return null;
        }
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var lib))
        {
            problem = "the X11 library (libX11.so.6) is missing.";
            return null;
        }
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close))
        {
            System.Runtime.InteropServices.NativeLibrary.Free(lib);
            problem = "the X11 library has no XOpenDisplay.";
            return null;
        }
        var handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (handle == IntPtr.Zero)
        {
            System.Runtime.InteropServices.NativeLibrary.Free(lib);
            problem = $"the X display '{display}' cannot be opened.";
            return null;
        }
        return new DisplayProbe { _lib = lib, _display = handle, _close = close };
    }

    /// <summary>
    /// Whether OpenGL on this display draws in software, asked before any context exists: forced by
    /// LIBGL_ALWAYS_SOFTWARE; a Mesa renderer that names itself llvmpipe, softpipe or swrast; or a display that offers
    /// no direct rendering (no DRI2, DRI3 or vendor GLX extension, or no GPU device node here), where Mesa falls back
    /// to software. Otherwise it counts as hardware.
    /// </summary>
    public bool SoftwareRenderer()
    {
        var forced = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE");
        if (!string.IsNullOrEmpty(forced) && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase))
        {
            Device = "software renderer (LIBGL_ALWAYS_SOFTWARE)";
            return true;
        }
        Device = RendererDevice();
        if (Device != null) return IsSoftwareDevice(Device);
        if (!HasExtension("DRI3") && !HasExtension("DRI2") && !HasExtension("NV-GLX"))
        {
            Device = "software renderer (the display offers no direct rendering)";
            return true;
        }
        if (!HasGpuNode())
        {
            Device = "software renderer (no GPU device here)";
            return true;
        }
        Device = "hardware renderer";
        return false;
    }

    /// <summary>The renderer's description, once <see cref="SoftwareRenderer"/> has asked.</summary>
    public string? Device { get; private set; }

    internal static bool IsSoftwareDevice(string device) =>
        device.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        device.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        device.Contains("swrast", StringComparison.OrdinalIgnoreCase) ||
        device.Contains("software", StringComparison.OrdinalIgnoreCase);

    private static bool HasGpuNode()
    {
        try
        {
            return (Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri", "renderD*").Any()) ||
                   File.Exists("/dev/nvidia0");
        }
        catch (Exception) { return false; }
    }

    private bool HasExtension(string name)
    {
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(_lib, "XQueryExtension", out var query)) return false;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        int op, ev, err;
        fixed (byte* n = bytes)
            return ((delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query)(_display, n, &op, &ev, &err) != 0;
    }

    private string? RendererDevice()
    {
        if (_display == IntPtr.Zero || !System.Runtime.InteropServices.NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc) ||
                !System.Runtime.InteropServices.NativeLibrary.TryGetExport(_lib, "XDefaultScreen", out var defaultScreen))
                return null;
            var name = System.Text.Encoding.ASCII.GetBytes("glXQueryRendererStringMESA\0");
            IntPtr query;
            fixed (byte* n = name) query = ((delegate* unmanaged<byte*, IntPtr>)getProc)(n);
            if (query == IntPtr.Zero) return null;
            var screen = ((delegate* unmanaged<IntPtr, int>)defaultScreen)(_display);
            const int DeviceId = 0x8184;
            var text = ((delegate* unmanaged<IntPtr, int, int, int, IntPtr>)query)(_display, screen, 0, DeviceId);
            return text == IntPtr.Zero ? null : System.Runtime.InteropServices.Marshal.PtrToStringAnsi(text);
        }
        catch (Exception) { return null; }
        // libGL stays loaded: GLX hangs a close hook of its own on the probe's connection.
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            ((delegate* unmanaged<IntPtr, int>)_close)(_display);
            _display = IntPtr.Zero;
        }
        if (_lib != IntPtr.Zero)
        {
            System.Runtime.InteropServices.NativeLibrary.Free(_lib);
            _lib = IntPtr.Zero;
        }
    }
}
