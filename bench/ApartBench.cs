using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;

namespace Velkoran.Bench;

/// <summary>"Apart" in the headless host with the player walking the stairs up and down while a monster patrols.</summary>
public sealed class ApartBench : IBenchmark
{
    public string Name => "apart";
    public string Description => "the Apart scene, the player walking up and down the stairs for 10,000 frames (goal: median <= 0.2 ms a frame)";

    public void Run(string[] args)
    {
        var frames = Measure.FrameCount(args, 10_000);
        var (host, _) = CaveBench.OpenLevel(ApartScene.Name, ApartScene.Register);
        var player = host.World.FindObjectOfType<PlayerController>()!;
        var input = host.World.Input;
        // From the foot of the stairs: up the flight, turn about on the landing, down again, and so on; running now and then.
        player.Transform.Position = new Vector3(38.5f, 0.9f, 13.8f);
        player.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
        host.Step();
        var frame = 0;
        var top = 0f;
        void Script()
        {
            var p = player.Transform.Position;
            top = MathF.Max(top, p.Y);
            if (p.Z > 22.5f) player.Transform.Rotation = MathUtil.Euler(0f, 180f, 0f);
            else if (p.Z < 14f) player.Transform.Rotation = MathUtil.Euler(0f, 0f, 0f);
            input.SetKey(KeyCode.W, true);
            input.SetKey(KeyCode.LeftShift, frame % 900 == 0);
            frame++;
            host.Step();
        }
        for (var i = 0; i < 300; i++) Script(); // warm up
        var times = Measure.Frames(frames, Script);
        Console.WriteLine($"objects {host.World.AllObjects().Count()}, highest eye {top:F1} m, monsters awake {host.World.FindObjectsOfType<Enemy>().Count}");
        Measure.PrintFrames(times);
    }
}
