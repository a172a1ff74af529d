using System.Diagnostics;
using Velkoran.Engine;
using Velkoran.Engine.Raylib;
using Velkoran.Game.Scenes;

namespace Velkoran.Bench;

/// <summary>
/// The desktop scene pass: opens a window (it needs a display; run under xvfb-run on a server), draws a scene
/// uncapped and reports the median CPU cost of the scene pass, the median whole frame and what the pass allocated.
/// Arguments: [SCENE] [FRAMES].
/// </summary>
public sealed class RenderBench : IBenchmark
{
    public string Name => "render";
    public string Description => "scene pass of the desktop window: median CPU ms, frame ms, bytes allocated (needs a display)";

    public void Run(string[] args)
    {
        var sceneName = args.Length > 0 ? args[0] : GameScenes.Start;
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > 20 ? f : 600;
        var log = new Log();
        var world = new World(new WorldOptions { Log = log });
        world.App.TargetFrameRate = 0;
        GameScenes.Register(world);
        if (!world.Scenes.Has(sceneName))
        {
            Console.WriteLine($"No scene '{sceneName}'.");
            return;
        }
        var pass = new List<double>(frames);
        var whole = new List<double>(frames);
        var drawn = 0;
        using var host = new DesktopHost(world, new DesktopHostOptions { MaxFrames = frames, VSync = false });
        try { host.Open(); }
        catch (InvalidOperationException ex)
        {
            Console.WriteLine($"Skipped: {ex.Message}");
            return;
        }
        var last = Stopwatch.GetTimestamp();
        host.DrawOverlay += () =>
        {
            var now = Stopwatch.GetTimestamp();
            if (host.FrameCount > 20)
            {
                pass.Add(host.LastScenePassMilliseconds);
                whole.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                drawn = host.DrawnLastFrame;
            }
            last = now;
        };
        host.Run(sceneName);
        pass.Sort();
        whole.Sort();
        Console.WriteLine($"{sceneName}: {pass.Count} frames, {drawn} meshes a frame; scene pass median {pass[pass.Count / 2]:F3} ms " +
                          $"(p95 {pass[(int)(pass.Count * 0.95)]:F3}); whole frame median {whole[whole.Count / 2]:F2} ms; " +
                          $"the pass allocated {host.RenderAllocatedBytes} bytes after the first ten frames");
    }
}
