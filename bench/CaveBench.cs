using Velkoran.Engine;
using Velkoran.Game.Scenes;

namespace Velkoran.Bench;

/// <summary>"Cave" in the headless host with the player walking a scripted loop.</summary>
public sealed class CaveBench : IBenchmark
{
    public string Name => "cave";
    public string Description => "the Cave scene, the player walking a scripted loop for 10,000 frames (goal: median <= 0.2 ms a frame)";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10_000;
        var host = new HeadlessHost();
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step();
        var gc = host.World.FindObjectOfType<GameControll>()!;
        gc.SkipCutscene();
        host.RunSeconds(1.2f);
        var player = host.World.FindObjectOfType<PlayerController>()!;
        var input = host.World.Input;
        var start = player.Transform.Position;
        var frame = 0;
        // Forward all the time, running in bursts, turning a little every frame: a loop of about 20 m.
        void Script()
        {
            input.SetKey(KeyCode.W, true);
            input.SetKey(KeyCode.LeftShift, frame % 600 == 0);
            input.SetKey(KeyCode.C, frame % 1500 == 700);
            input.AddMouseDelta(new System.Numerics.Vector2(3f, 0f));
            frame++;
            host.Step();
        }
        for (var i = 0; i < 300; i++) Script(); // warm up
        var times = Measure.Frames(frames, Script);
        var moved = System.Numerics.Vector3.Distance(start, player.Transform.Position);
        Console.WriteLine($"objects {host.World.AllObjects().Count()}, player {moved:F1} m from its start, stamina {player.m_stamina:F0}");
        Console.WriteLine($"median {Measure.Median(times):F4} ms, p99 {Measure.Percentile(times, 99):F4} ms, max {times.Max():F4} ms a frame");
    }
}
