/*
 * Times the start-up and the steady frames of the menu, either headless or in a real window. Run
 * picks the mode, and both modes prepare their world through Install before opening the start
 * scene. The headless path steps the host itself and times those steps, while the windowed path
 * hands control to the host's loop and takes its samples in the overlay callback.
 */
using System.Diagnostics;
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Raylib;
using Velkoran.Engine.Raylib.Ui;
using Velkoran.Game.Scenes;
using Velkoran.Game.Services;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Bench;

/// <summary>The menu: boot to the menu, and the cost of a menu frame headless and (with --window) in the window.</summary>
public sealed class MenuBench : IBenchmark
{
    public string Name => "menu";
    public string Description => "boot-to-menu time and the menu's frame cost: headless, and drawn in the window with --window (needs a display)";

    public void Run(string[] args)
    {
        var window = args.Contains("--window");
        // The flag is removed first so that the frame count is found whether it stands before or
        // after --window.
        var frames = Measure.FrameCount(args.Where(a => a != "--window").ToArray(), window ? 600 : 5_000);
        if (window) RunWindow(frames);
        else RunHeadless(frames);
    }

    /// <summary>
    /// Installs the session, its room client and the remote configuration, then registers the
    /// scenes, so a scene opened later finds them in place. The world is entered only for the
    /// length of this method; callers enter it again when they need it.
    /// </summary>
    private static World Install(World world)
    {
        using var _ = World.Enter(world);
        var client = new RoomClient(new RoomServiceSettings { ApplicationId = "bench", Regions = new Dictionary<string, string>() });
        RoomSession.Install(world, client);
        RemoteConfigClient.Install(world, new RemoteConfigSettings());
        GameScenes.Register(world);
        return world;
    }

    private static void RunHeadless(int frames)
    {
        var host = new HeadlessHost(new WorldOptions { Preferences = new MemoryPreferences() });
        var w = Install(host.World);
        w.App.ScreenSize = new Vector2(1280, 720);
        var sw = Stopwatch.StartNew();
        host.Open(GameScenes.Start);
        var bootFrames = 0;
        var buildMs = 0.0;
        // The limit of 1000 steps ends the wait if the menu never becomes the active scene.
        while (w.Scenes.ActiveScene.Name != MenuScene.Name && bootFrames < 1000)
        {
            var before = sw.Elapsed.TotalMilliseconds;
            host.Step();
            bootFrames++;
            // Only the step that makes the menu active is kept, since the loop ends right after
            // it; buildMs stays 0 if that never happens.
            if (w.Scenes.ActiveScene.Name == MenuScene.Name) buildMs = sw.Elapsed.TotalMilliseconds - before;
        }
        host.Step();
        Console.WriteLine($"boot to menu: {bootFrames} frames ({bootFrames * host.StepSeconds:F2} s of game time at 60 Hz); " +
                          $"the frame that built and started the menu took {buildMs:F1} ms; {sw.Elapsed.TotalMilliseconds:F0} ms of CPU in all");

        using var _ = host.Enter();
        var menu = MenuManager.Instance!;
        var screens = Enum.GetValues<MenuManager.MenuScreen>();
        var input = w.Input;
        var frame = 0;
        var times = Measure.Frames(frames, () =>
        {
            var t = frame * 0.013f;
            // The pointer sweeps x from 40 to 1240 and y from 20 to 700, inside the 1280 by 720
            // screen. The differing rates of sine and cosine keep it from tracing one plain
            // ellipse.
            input.SetMousePosition(new Vector2(640 + 600 * MathF.Sin(t), 360 + 340 * MathF.Cos(t * 1.3f)));
            // Integer division picks the screen: frame 0 shows the first, frame 300 the second,
            // wrapping round after the last.
            if (frame % 300 == 0) menu.Show(screens[frame / 300 % screens.Length]);
            host.Step();
            frame++;
        });
        Console.Write("headless menu frame (moving mouse, a screen change every 300 frames): ");
        Measure.PrintFrames(times);
    }

    private static void RunWindow(int frames)
    {
        var log = new Log();
        var world = Install(new World(new WorldOptions { Log = log, Preferences = new MemoryPreferences() }));
        world.App.TargetFrameRate = 0;
        using var entered = World.Enter(world);
        // Vertical sync is off so that frame times are not held to the display's refresh.
        using var host = new DesktopHost(world, new DesktopHostOptions { MaxFrames = frames, VSync = false });
        try { host.Open(); }
        catch (InvalidOperationException ex)
        {
            Console.WriteLine($"Skipped: {ex.Message}");
            return;
        }
        var ui = new UiRenderer(world);
        var draw = new List<double>();
        var whole = new List<double>();
        double? menuAt = null;
        var started = Stopwatch.GetTimestamp();
        var last = started;
        host.DrawOverlay += () =>
        {
            var t0 = Stopwatch.GetTimestamp();
            ui.Draw();
            var now = Stopwatch.GetTimestamp();
            if (menuAt == null && world.Scenes.ActiveScene.Name == MenuScene.Name)
                menuAt = Stopwatch.GetElapsedTime(started, now).TotalSeconds;
            // Samples begin once the menu has been seen and the host is past frame 60, which
            // leaves the boot and the earliest frames out.
            if (menuAt != null && host.FrameCount > 60)
            {
                draw.Add(Stopwatch.GetElapsedTime(t0, now).TotalMilliseconds);
                whole.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            }
            // Updated on unrecorded frames too, so the first sample kept spans one frame and not
            // the whole boot. A whole frame runs from the end of one interface draw to the end of
            // the next.
            last = now;
        };
        host.Unloading += ui.Unload;
        host.Run(GameScenes.Start);
        // The median and p95 are read by position, so both lists must be in order: of 540 samples
        // they are entries 270 and 513.
        draw.Sort();
        whole.Sort();
        Console.WriteLine($"window: the menu's first frame {menuAt:F2} s after the boot scene opened; over {whole.Count} menu frames " +
                          $"the whole frame median {whole[whole.Count / 2]:F2} ms (p95 {whole[(int)(whole.Count * 0.95)]:F2}), " +
                          $"the interface draw median {draw[draw.Count / 2]:F2} ms");
    }
}
