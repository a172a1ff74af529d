using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;

namespace Velkoran.Bench;

/// <summary>"Cave" in enemy mode 2 (two monsters) on Hard: one chases the walking player, the other patrols.</summary>
public sealed class CaveMonstersBench : IBenchmark
{
    public string Name => "cave-mode2";
    public string Description => "the Cave scene with mode 2's two monsters, one chasing the walking player and one patrolling, 10,000 frames (goal: median <= 0.2 ms a frame)";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 10_000;
        var host = new HeadlessHost();
        host.World.Prefs.SetInt(GameControll.EnemyModeKey, 2);
        host.World.Prefs.SetInt(GameControll.DifficultyKey, 2);
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step();
        var gc = host.World.FindObjectOfType<GameControll>()!;
        gc.SkipCutscene();
        host.RunSeconds(1.2f);
        var player = gc.player!;
        var hunter = gc.enemy[0];
        var patrol = gc.enemy[1];
        // The hunter starts in front of the player and never gets close enough to catch: the chase goes on.
        hunter.killDistance = 0f;
        hunter.agent!.Warp(new Vector3(player.Transform.Position.X, 0f, player.Transform.Position.Z) + player.Transform.Forward * 6f);
        hunter.Transform.Rotation = MathUtil.LookRotation(-player.Transform.Forward);
        patrol.killDistance = 0f;
        var input = host.World.Input;
        var frame = 0;
        int chasing = 0, searching = 0, patrolWaits = 0;
        void Script()
        {
            input.SetKey(KeyCode.W, true);
            input.SetKey(KeyCode.LeftShift, frame % 600 == 0);
            input.AddMouseDelta(new Vector2(3f, 0f));
            frame++;
            host.Step();
            if (hunter.seePlayer) chasing++;
            else if (hunter.searchPlayer) searching++;
            if (patrol.WaitPending) patrolWaits++;
        }
        for (var i = 0; i < 300; i++) Script(); // warm up
        chasing = searching = patrolWaits = 0;
        var times = Measure.Frames(frames, Script);
        Console.WriteLine($"objects {host.World.AllObjects().Count()}, hunter chasing {chasing} / searching {searching} frames, patroller waiting {patrolWaits} frames, patroller at waypoint {patrol.wpID}");
        Console.WriteLine($"median {Measure.Median(times):F4} ms, p99 {Measure.Percentile(times, 99):F4} ms, max {times.Max():F4} ms a frame");
    }
}
