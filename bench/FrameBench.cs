/*
 * Measures the bare cost of stepping many components and resuming many routines, without any game
 * content. Run fills a scene with Spinner objects, adds Waiter objects that each run one endless
 * routine, warms up, and times 3,000 frames; args is not read.
 */
using System.Collections;
using Velkoran.Engine;

namespace Velkoran.Bench;

/// <summary>The engine's frame step: 10,000 components with a frame step and 1,000 running routines.</summary>
public sealed class FrameBench : IBenchmark
{
    public string Name => "frame";
    public string Description => "10,000 frame steps and 1,000 routines in the headless host (goal: median <= 0.5 ms a frame)";

    private sealed class Spinner : Component
    {
        public float Angle;
        protected override void Update() => Angle += Time.DeltaTime;
    }

    private sealed class Waiter : Component
    {
        public int Ticks;

        public IEnumerator Loop(int i)
        {
            while (true)
            {
                Ticks++;
                // A mix of the waits routines use: next frame, game seconds, a condition.
                switch (i % 3)
                {
                    case 0: yield return null; break;
                    case 1: yield return new WaitForSeconds(0.05f); break;
                    // Ticks belongs to this waiter and stays put while it waits, so an even count
                    // passes at once and an odd one waits for an even frame number.
                    default: yield return new WaitUntil(() => Ticks % 2 == 0 || Time.FrameCount % 2 == 0); break;
                }
            }
        }
    }

    public void Run(string[] args)
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Bench", (w, s) =>
        {
            // 100 groups of 100 children give the 10,000 Spinners; the groups themselves carry
            // none.
            for (var i = 0; i < 100; i++)
            {
                var group = w.CreateObject("Group" + i);
                for (var k = 0; k < 100; k++) w.CreateObject("S" + k, group.Transform).AddComponent<Spinner>();
            }
        });
        host.Open("Bench");
        var root = host.World.CreateObject("Waiters");
        for (var i = 0; i < 1000; i++)
        {
            var waiter = host.World.CreateObject("W" + i, root.Transform).AddComponent<Waiter>();
            waiter.StartRoutine(waiter.Loop(i));
        }
        host.Step(300); // warm up
        var frames = Measure.Frames(3000, () => host.Step());
        // The loops never end, so the routine count printed here should still include all 1,000
        // waiters.
        Console.WriteLine($"components with a frame step: {10_000}, routines: {host.World.Routines.Count}");
        Measure.PrintFrames(frames);
    }
}
