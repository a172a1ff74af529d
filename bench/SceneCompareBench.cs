using System.Diagnostics;
using Velkoran.Engine;
using Velkoran.Engine.Raylib;
using Velkoran.Game.Scenes;

namespace Velkoran.Bench;

/// <summary>
/// Two or more scenes in one window and one run, so a busy machine weighs on each alike: the scenes take turns for
/// a few rounds, the main camera turns a full circle over each turn (every way the player may look), the first
/// frames after a load are dropped, and the medians of the whole frame give each scene's frame rate and the ratio
/// to the first. Arguments: [SCENES, comma-separated] [FRAMES a turn] [ROUNDS] (needs a display).
/// </summary>
public sealed class SceneCompareBench : IBenchmark
{
    private const int Settle = 40;

    public string Name => "scenes";
    public string Description => "frame rate of scenes taking turns in one window (default Cave,Amazon): medians and ratio (needs a display)";

    public void Run(string[] args)
    {
        var scenes = (args.Length > 0 ? args[0] : "Cave,Amazon").Split(',', StringSplitOptions.RemoveEmptyEntries);
        var frames = args.Length > 1 && int.TryParse(args[1], out var f) && f > Settle + 10 ? f : 400;
        var rounds = args.Length > 2 && int.TryParse(args[2], out var r) && r > 0 ? r : 3;
        var world = new World(new WorldOptions { Log = new Log() });
        world.App.TargetFrameRate = 0;
        GameScenes.Register(world);
        foreach (var s in scenes)
            if (!world.Scenes.Has(s))
            {
                Console.WriteLine($"No scene '{s}'.");
                return;
            }
        var times = scenes.ToDictionary(s => s, _ => new List<double>());
        var pass = scenes.ToDictionary(s => s, _ => new List<double>());
        var total = frames * scenes.Length * rounds;
        using var host = new DesktopHost(world, new DesktopHostOptions { MaxFrames = total + 1, VSync = false, Msaa = false });
        try { host.Open(); }
        catch (InvalidOperationException ex)
        {
            Console.WriteLine($"Skipped: {ex.Message}");
            return;
        }
        var last = Stopwatch.GetTimestamp();
        var frame = 0;
        host.DrawOverlay += () =>
        {
            var now = Stopwatch.GetTimestamp();
            var turn = frame / frames;
            var inTurn = frame % frames;
            var scene = scenes[turn % scenes.Length];
            if (inTurn >= Settle)
            {
                times[scene].Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                pass[scene].Add(host.LastScenePassMilliseconds);
            }
            last = now;
            frame++;
            var cam = Camera.Main(world);
            if (cam != null) cam.Transform.LocalRotation = MathUtil.Euler(0f, 360f * inTurn / frames, 0f);
            if (frame % frames == 0 && frame < total) world.Scenes.Load(scenes[(frame / frames) % scenes.Length]);
        };
        host.Run(scenes[0]);
        double Median(List<double> v)
        {
            v.Sort();
            return v.Count == 0 ? double.NaN : v[v.Count / 2];
        }
        var baseFps = 1000.0 / Median(new List<double>(times[scenes[0]]));
        foreach (var s in scenes)
        {
            var ms = Median(times[s]);
            var fps = 1000.0 / ms;
            Console.WriteLine($"{s}: {times[s].Count} frames over {rounds} turns; whole frame median {ms:F2} ms ({fps:F1} fps), " +
                              $"scene pass median {Median(pass[s]):F2} ms; {fps / baseFps:F2} x the frame rate of {scenes[0]}");
        }
    }
}
