/*
 * Times frames of the Cave with two monsters in play, one set on the player and one left to its
 * route. Run opens the level with its preferences preset, places the hunter, then repeats Script
 * for a warm-up and for the measured frames. Script also counts what the monsters did, so the
 * printed line shows whether the chase really went on.
 */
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
        var frames = Measure.FrameCount(args, 10_000);
        var (host, gc) = CaveBench.OpenCave(h =>
        {
            // OpenLevel invokes this callback before it registers and opens the scene, so both
            // values are stored by the time the level loads.
            h.World.Prefs.SetInt(GameControll.EnemyModeKey, 2);
            h.World.Prefs.SetInt(GameControll.DifficultyKey, 2);
        });
        var player = gc.player!;
        var hunter = gc.enemy[0];
        var patrol = gc.enemy[1];
        // The hunter starts in front of the player and never gets close enough to catch: the chase goes on.
        hunter.killDistance = 0f;
        // Only X and Z come from the player; Y is set to 0 before the six-unit step forward is
        // added.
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
            // The chase wins: a frame with both flags set counts as chasing only.
            if (hunter.seePlayer) chasing++;
            else if (hunter.searchPlayer) searching++;
            if (patrol.WaitPending) patrolWaits++;
        }
        for (var i = 0; i < 300; i++) Script(); // warm up
        // Drops the warm-up's counts. frame runs on from 300, so the next LeftShift press, at
        // frame 600, falls 300 frames into the measurement.
        chasing = searching = patrolWaits = 0;
        var times = Measure.Frames(frames, Script);
        Console.WriteLine($"objects {host.World.AllObjects().Count()}, hunter chasing {chasing} / searching {searching} frames, patroller waiting {patrolWaits} frames, patroller at waypoint {patrol.wpID}");
        Measure.PrintFrames(times);
    }
}
