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
        var frames = Measure.FrameCount(args, 10_000);
        var (host, _) = OpenCave();
        var player = host.World.FindObjectOfType<PlayerController>()!;
        var input = host.World.Input;
        // From the middle of the entry chamber: forward all the time, turning a little every frame (a circle of about
        // 8 m across), running in bursts and crouching now and then.
        player.Transform.Position = new System.Numerics.Vector3(17.5f, 0.9f, 16f);
        host.Step();
        var last = player.Transform.Position;
        var walked = 0f;
        var frame = 0;
        void Script()
        {
            input.SetKey(KeyCode.W, true);
            input.SetKey(KeyCode.LeftShift, frame % 600 == 0);
            input.SetKey(KeyCode.C, frame % 1500 == 700);
            input.AddMouseDelta(new System.Numerics.Vector2(6f, 0f));
            frame++;
            host.Step();
            var p = player.Transform.Position;
            walked += System.Numerics.Vector3.Distance(p, last);
            last = p;
        }
        for (var i = 0; i < 300; i++) Script(); // warm up
        var times = Measure.Frames(frames, Script);
        Console.WriteLine($"objects {host.World.AllObjects().Count()}, player walked {walked:F0} m, stamina at the end {player.m_stamina:F0}");
        Measure.PrintFrames(times);
    }

    /// <summary>"Cave" opened in a headless host with the opening cutscene skipped and the player standing, ready to be driven.</summary>
    internal static (HeadlessHost Host, GameControll Gc) OpenCave(Action<HeadlessHost>? before = null) =>
        OpenLevel(CaveScene.Name, CaveScene.Register, before);

    /// <summary>A map scene opened in a headless host with the opening cutscene skipped and the player standing.</summary>
    internal static (HeadlessHost Host, GameControll Gc) OpenLevel(string scene, Action<World> register, Action<HeadlessHost>? before = null)
    {
        var host = new HeadlessHost();
        before?.Invoke(host);
        register(host.World);
        host.Open(scene);
        host.Step();
        var gc = host.World.FindObjectOfType<GameControll>()!;
        using (host.Enter()) gc.SkipCutscene();
        host.RunSeconds(1.2f);
        return (host, gc);
    }
}
