/*
 * Measures the cost of physics, movement, navigation and spatial queries, together and then with
 * the queries separated out. BuildScene registers and opens a seeded scene and returns its host
 * with the MotionDriver, which moves the players, sends the agents after them and casts the rays
 * in each Update. Run steps that host for the main figures, calls the driver's Queries directly
 * for their cost alone, and then repeats this in two agent-free scenes of different size. Fixed
 * random seeds keep the layouts and headings repeatable, so a change in the order of random draws
 * changes the scene being measured.
 */
using System.Diagnostics;
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Bench;

/// <summary>
/// A level-sized scene for the motion layers: static boxes, trigger volumes, four walking character controllers,
/// eight navigation agents chasing them, and a thousand ray casts and a hundred sphere casts every frame.
/// </summary>
public sealed class MotionBench : IBenchmark
{
    public string Name => "motion";
    public string Description => "physics, controllers, agents and queries in a level-sized scene (goal: 0.3 ms a frame)";

    public void Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 600;
        var (host, driver) = BuildScene(300, 80f);
        // Long enough for the JIT to settle on optimised code: after 600 frames hot methods still ran instrumented
        // or waited for their optimised version, which added a third or more to the frame figure. A fixed count
        // keeps the measured frames the same scene on every machine.
        const int warmup = 5000;
        host.Step(warmup);
        var times = Measure.Frames(frames, () => host.Step());
        var pw = PhysicsWorld.Of(host.World);
        Console.WriteLine($"level: {driver.Boxes} boxes, {driver.Triggers} triggers, 4 controllers, 8 agents, {MotionDriver.Rays} rays + {MotionDriver.Spheres} sphere casts a frame");
        Console.WriteLine($"frame: median {Measure.Median(times):0.000} ms, p95 {Measure.Percentile(times, 95):0.000} ms, mean {times.Average():0.000} ms (goal 0.3 ms); tree {pw.TreeCount}, loose {pw.LooseCount}");
        // RayHits has been counting since the first warm-up frame, hence the division by both
        // frame counts. This must be printed before the direct Queries calls below, which add to
        // the same total.
        Console.WriteLine($"       trigger events {driver.TriggerEvents}, ray hits {driver.RayHits / (double)(frames + warmup):0} a frame, agents planned {driver.Plans} times");
        // No step runs between these calls, so the driver's frame number stands still and the same
        // rays are cast each time.
        var direct = Measure.Frames(200, () => driver.Queries());
        Console.WriteLine($"       the queries alone in this scene: median {Measure.Median(direct):0.000} ms");
        // Update then still moves players and agents but casts nothing; the flag is cleared
        // afterwards so that the collection count below covers full frames.
        driver.SkipQueries = true;
        var noQueries = Measure.Frames(frames, () => host.Step());
        driver.SkipQueries = false;
        Console.WriteLine($"       without the queries: median {Measure.Median(noQueries):0.000} ms (controllers, agents, triggers, bodies, frame)");
        var gc0 = GC.CollectionCount(0);
        host.Step(100);
        Console.WriteLine($"       gen-0 collections over 100 frames: {GC.CollectionCount(0) - gc0}");

        // Query cost alone as the level grows at the same density.
        foreach (var (boxes, side) in new[] { (300, 80f), (3000, 80f * MathF.Sqrt(10f)) })
        {
            var (h, d) = BuildScene(boxes, side, agents: false);
            // Queries relies on the origins and directions that the driver's Start fills in, so
            // the scene is stepped before it is timed.
            h.Step(40);
            var q = Measure.Frames(200, () => d.Queries());
            var rays = Measure.Frames(200, () => d.Queries(spheres: false));
            var spheres = Measure.Frames(200, () => d.Queries(rays: false));
            // Median milliseconds times 1000, over the number of casts, gives microseconds: 0.5 ms
            // for 1,000 rays is 0.5 µs each.
            Console.WriteLine($"  rays alone {Measure.Median(rays) * 1000 / MotionDriver.Rays:0.00} µs each, sphere casts alone {Measure.Median(spheres) * 1000 / MotionDriver.Spheres:0.00} µs each");
            Console.WriteLine($"queries at {boxes,5} boxes ({side:0} m square): median {Measure.Median(q):0.000} ms for {MotionDriver.Rays} rays + {MotionDriver.Spheres} sphere casts ({Measure.Median(q) * 1000 / (MotionDriver.Rays + MotionDriver.Spheres):0.00} µs each)");
        }
    }

    /// <summary>
    /// The scene callback hands the driver out through a captured variable, so it has to have run
    /// by the time Open returns. With agents false, the navigation mesh and the monsters are left
    /// out, while players, boxes and trigger volumes remain.
    /// </summary>
    private static (HeadlessHost, MotionDriver) BuildScene(int boxCount, float side, bool agents = true)
    {
        var host = new HeadlessHost();
        MotionDriver? driver = null;
        host.World.Scenes.Register("Bench", (w, _) =>
        {
            var rnd = new Random(42);
            var floor = w.CreateObject("Floor");
            var fc = floor.AddComponent<BoxCollider>();
            // Half the floor's 1 m thickness lies below its centre, which puts the top at height
            // 0, where players and boxes stand.
            fc.Center = new Vector3(side / 2, -0.5f, side / 2);
            fc.Size = new Vector3(side, 1f, side);
            var nav = new NavMeshBuilder { AgentRadius = 0.4f, CellSize = 0.25f }.AddRect(0, 0, side, side, 0f);
            var solids = new List<Collider>();
            for (var i = 0; i < boxCount; i++)
            {
                var go = w.CreateObject("Box " + i);
                var size = new Vector3(0.5f + rnd.NextSingle() * 2.5f, 0.5f + rnd.NextSingle() * 3f, 0.5f + rnd.NextSingle() * 2.5f);
                // Raising the centre by half the height rests the box on the floor; x and z stay
                // at least 2 m inside the edges.
                go.Transform.Position = new Vector3(2 + rnd.NextSingle() * (side - 4), size.Y / 2, 2 + rnd.NextSingle() * (side - 4));
                var b = go.AddComponent<BoxCollider>();
                b.Size = size;
                solids.Add(b);
            }
            // The boxes have to be in the builder before Build is called below, or the agents'
            // mesh would ignore them. The floor is not among them.
            if (agents) nav.AddObstacles(solids);
            var triggers = 0;
            for (var i = 0; i < 40; i++)
            {
                var go = w.CreateObject("Volume " + i);
                go.Transform.Position = new Vector3(rnd.NextSingle() * side, 1f, rnd.NextSingle() * side);
                var t = go.AddComponent<BoxCollider>();
                t.IsTrigger = true;
                t.Size = new Vector3(3, 2, 3);
                go.AddComponent<CountingTrigger>();
                triggers++;
            }
            if (agents) NavigationWorld.Of(w).Build(nav);
            var d = w.CreateObject("Driver").AddComponent<MotionDriver>();
            // Start spreads the ray origins over Side, so it must be set before the driver starts.
            d.Side = side;
            d.Boxes = boxCount;
            d.Triggers = triggers;
            d.Rnd = new Random(7);
            for (var i = 0; i < 4; i++)
            {
                var p = w.CreateObject("Player " + i);
                p.Tag = "Player";
                // Players begin in a row across the middle: on an 80 m side, at x 16, 32, 48 and
                // 64 with z 40.
                p.Transform.Position = new Vector3(side * (0.2f + 0.2f * i), 0f, side * 0.5f);
                var cc = p.AddComponent<CharacterController>();
                cc.Height = 1.8f;
                cc.Radius = 0.35f;
                cc.Center = new Vector3(0, 0.9f, 0);
                d.Players.Add(cc);
            }
            if (agents)
                for (var i = 0; i < 8; i++)
                {
                    var e = w.CreateObject("Monster " + i);
                    e.Tag = "Enemy";
                    e.Transform.Position = new Vector3(side * (0.1f + 0.1f * i), 0f, side * 0.25f);
                    var c = e.AddComponent<CapsuleCollider>();
                    c.Center = new Vector3(0, 1f, 0);
                    c.Radius = 0.4f;
                    var a = e.AddComponent<NavMeshAgent>();
                    a.Speed = 3f;
                    a.StoppingDistance = 1f;
                    d.Agents.Add(a);
                }
            driver = d;
        });
        host.Open("Bench");
        return (host, driver!);
    }

    /// <summary>
    /// Entering and leaving both add to the driver's one counter, so a single pass through a volume
    /// counts as two events. The driver is looked up on each event, and that search is part of the
    /// measured frame.
    /// </summary>
    private sealed class CountingTrigger : Component, ITriggerHandler
    {
        public void OnTriggerEnter(Collider other) => World.FindObjectOfType<MotionDriver>()!.TriggerEvents++;
        public void OnTriggerExit(Collider other) => World.FindObjectOfType<MotionDriver>()!.TriggerEvents++;
    }

    private sealed class MotionDriver : Component
    {
        public const int Rays = 1000;
        public const int Spheres = 100;
        public readonly List<CharacterController> Players = new();
        public readonly List<NavMeshAgent> Agents = new();
        public float Side;
        public int Boxes, Triggers, TriggerEvents;
        public long RayHits;
        public Random Rnd = null!;
        public bool SkipQueries;
        /// <summary>
        /// One heading per player, so Players may hold no more than four.
        /// </summary>
        private readonly Vector3[] _dirs = new Vector3[4];
        /// <summary>
        /// The first Rays entries belong to the ray casts and the rest to the sphere casts;
        /// _rayDirs is split the same way.
        /// </summary>
        private readonly Vector3[] _origins = new Vector3[Rays + Spheres];
        private readonly Vector3[] _rayDirs = new Vector3[Rays + Spheres];
        /// <summary>
        /// Advanced only by Update; it times the heading changes and shifts the ray origins.
        /// </summary>
        private int _frame;

        public int Plans => Agents.Sum(a => a.PlanCount);

        protected override void Start()
        {
            var r = new Random(3);
            for (var i = 0; i < _origins.Length; i++)
            {
                _origins[i] = new Vector3(r.NextSingle() * Side, 0.3f + r.NextSingle() * 1.5f, r.NextSingle() * Side);
                var a = r.NextSingle() * MathF.Tau;
                // Directions point all round the compass but stay nearly level: the vertical part
                // is within 0.15 either way before normalising, a slope of under 9 degrees.
                _rayDirs[i] = Vector3.Normalize(new Vector3(MathF.Cos(a), (r.NextSingle() - 0.5f) * 0.3f, MathF.Sin(a)));
            }
        }

        protected override void Update()
        {
            _frame++;
            for (var i = 0; i < Players.Count; i++)
            {
                var p = Players[i];
                // Each player draws a new heading every 120 frames, staggered by 7: players 0 to 3
                // turn at remainders 0, 7, 14 and 21. The zero test gives everyone a heading on
                // the first update.
                if (_frame % 120 == i * 7 % 120 || _dirs[i] == Vector3.Zero)
                {
                    var a = Rnd.NextSingle() * MathF.Tau;
                    _dirs[i] = new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * 4f;
                }
                var pos = p.Transform.Position;
                // Within 3 m of an edge the drawn heading is replaced by one towards the centre,
                // at the same speed of 4. The height is zeroed before the subtraction, so the
                // course stays flat: from (2, 0, 40) on an 80 m side it is (4, 0, 0).
                if (pos.X < 3 || pos.X > Side - 3 || pos.Z < 3 || pos.Z > Side - 3)
                    _dirs[i] = Vector3.Normalize(new Vector3(Side / 2, 0, Side / 2) - pos with { Y = 0 }) * 4f;
                p.SimpleMove(_dirs[i]);
            }
            for (var i = 0; i < Agents.Count; i++)
                Agents[i].SetDestination(Players[i % Players.Count].Transform.Position);
            if (!SkipQueries) Queries();
        }

        /// <summary>
        /// Either kind of cast can be switched off to time the other alone. Update calls this once
        /// a frame after moving everything, and Run also calls it directly.
        /// </summary>
        public void Queries(bool rays = true, bool spheres = true)
        {
            var pw = PhysicsWorld.Of(World);
            // Slides the ray origins along x by 0.37 m a frame, wrapping at 5 m: frame 13 gives
            // 4.81 and frame 14 gives 0.18. Successive frames therefore do not repeat the same
            // rays; the sphere casts are not shifted.
            var shift = (_frame * 0.37f) % 5f;
            for (var i = 0; i < Rays && rays; i++)
            {
                // Most rays are sight lines (up to 25 m); one in five is a short tap.
                var o = _origins[i] + new Vector3(shift, 0, 0);
                if (pw.Raycast(o, _rayDirs[i], out _, i % 5 == 0 ? 3f : 25f)) RayHits++;
            }
            // Reads the arrays from index Rays onwards, so the spheres have origins of their own.
            // Their hits are not added to RayHits.
            for (var i = 0; i < Spheres && spheres; i++)
                pw.SphereCast(_origins[Rays + i], 0.4f, _rayDirs[Rays + i], out _, 10f);
        }
    }
}
