using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The monsters of "Cave": the walkable grid from the level's walk areas, the patrol points from its waypoint
/// markers, one set of monsters per enemy mode, and their tuning per difficulty.
/// </summary>
public static class CaveMonsters
{
    /// <summary>Seconds a monster stands at a reached waypoint.</summary>
    public const float PatrolTime = 4f;

    /// <summary>
    /// Sight, speed and memory per difficulty id. Easy: seen within 9 m in a narrow cone, slower than a walk
    /// (1.6 m/s against 2.4), gives up 2.5 s after losing sight; Normal is outrun; Hard hunts you down.
    /// </summary>
    public static readonly (int Id, float See, float Speed, float Lost, Vector2 Fov)[] Tuning =
    {
        (0, 9f, 1.6f, 2.5f, new Vector2(0f, 40f)),
        (1, 18f, 2.9f, 6f, new Vector2(0f, 60f)),
        (2, 26f, 3.8f, 10f, new Vector2(0f, 80f)),
    };

    /// <summary>Grid cells of the loose stones: tunnel mouths on the way from the entry to the exit.</summary>
    public static readonly (int X, int Z)[] StonePlaces = { (26, 16), (69, 28), (83, 68), (112, 82), (41, 104) };

    public static void Add(World w, LevelGeometry geo, Transform markers, GameControll gc)
    {
        // A catch ends in the level's death fade, which the player starts through its controller.
        if (gc.player != null) gc.player.gameControll ??= gc;
        var nav = new NavMeshBuilder { AgentRadius = 0.4f, CellSize = 0.5f };
        foreach (var a in geo.Walkable) nav.AddRect(a.MinX, a.MinZ, a.MaxX, a.MaxZ, a.Y);
        foreach (var d in CaveDoors.DoorwayBoxes()) nav.AddDoorway(d);
        NavigationWorld.Of(w).Build(nav);
        AddSolidsToPhysics(markers.Parent);

        Vector3 At(string marker) => markers.Find(marker)?.Position ?? Vector3.Zero;
        Populate(w, gc, geo.Markers.Where(m => m.Name.StartsWith("Waypoint", StringComparison.Ordinal)).Select(m => (m.Name, m.Position)),
            (At("Waypoint3"), 180f), (At("Waypoint2"), 180f), (At("Waypoint5"), 90f));

        // Where the rock is scored with claw marks: a monster on patrol stops to scrape at the hall's north wall, and
        // one searching the north chamber scrapes at its west wall.
        var scrape = EnemySounds.Scrape();
        AddScratchPoint(w, new Vector3(73.5f, 0f, 25.6f), 0f, searchPoint: false, scrape);
        AddScratchPoint(w, new Vector3(59.6f, 0f, 70.5f), 270f, searchPoint: true, scrape);

        // Loose stones where the tunnels open into the chambers: walk over them upright and the monsters hear it.
        var clatter = NoiseTrap.Clatter();
        foreach (var (x, z) in StonePlaces)
        {
            var stones = w.CreateObject("LooseStones");
            stones.Transform.Position = new Vector3(x + 0.5f, 0f, z + 0.5f);
            stones.AddComponent<EnemyCall>();
            stones.AddComponent<NoiseTrap>().clatter = clatter;
            // Paler than the floor and strewn wide across the tunnel mouth, out to about where a foot sets them off,
            // so they read as rubble to step round or to creep over; they shift when they clatter.
            var look = new Material(new Color(0.55f, 0.52f, 0.47f), "Stones");
            var pebble = Mesh.Sphere(0.5f, 8, 6);
            var rng = new Random(x * 131 + z);
            for (var i = 0; i < 11; i++)
            {
                var p = w.CreateObject("Stone" + i, stones.Transform);
                var a = (float)rng.NextDouble() * MathF.Tau;
                var d = 0.15f + 1.2f * (float)rng.NextDouble();
                p.Transform.LocalPosition = new Vector3(MathF.Cos(a) * d, 0.04f, MathF.Sin(a) * d);
                p.Transform.LocalEulerAngles = new Vector3(0f, (float)rng.NextDouble() * 360f, (float)rng.NextDouble() * 25f);
                p.Transform.LocalScale = new Vector3(0.2f, 0.1f, 0.16f) * (0.6f + 0.8f * (float)rng.NextDouble());
                var r = p.AddComponent<MeshRenderer>();
                r.Mesh = pebble;
                r.Material = look;
            }
        }

        Tune(gc);
    }

    /// <summary>
    /// The patrol points, then the monsters of each enemy mode: the Velkoran or the Titanboa alone at
    /// <paramref name="single"/>, and the two of Double Horror at <paramref name="first"/> and <paramref name="second"/>.
    /// </summary>
    internal static void Populate(World w, GameControll gc, IEnumerable<(string Name, Vector3 Position)> waypoints,
        (Vector3 At, float Yaw) single, (Vector3 At, float Yaw) first, (Vector3 At, float Yaw) second)
    {
        var wp = w.CreateObject("WayPoints");
        wp.AddComponent<WayPoints>();
        foreach (var (name, position) in waypoints) w.CreateObject(name, wp.Transform).Transform.Position = position;

        var velkoran = Monsters.Humanoid(w, Monsters.VelkoranLook, single.At, single.Yaw);
        var titanboa = Monsters.Titanboa(w, single.At, single.Yaw);
        var a = Monsters.Humanoid(w, Monsters.VelkoranLook, first.At, first.Yaw);
        var b = Monsters.Humanoid(w, Monsters.PaleLook, second.At, second.Yaw);
        a.GameObject.Name = "Velkoran (Double Horror)";
        b.GameObject.Name = "Pale (Double Horror)";
        SetMode(gc, 0, velkoran);
        SetMode(gc, 1, titanboa);
        SetMode(gc, 2, a, b);
        foreach (var e in new[] { velkoran, titanboa, a, b }) e.patrolTime = PatrolTime;
    }

    /// <summary>Writes <see cref="Tuning"/> into the level's difficulty modes.</summary>
    internal static void Tune(GameControll gc)
    {
        foreach (var (id, see, speed, lost, fov) in Tuning)
        {
            var d = gc.m_difficultyModes.FirstOrDefault(m => m.m_DifficultyModeId == id);
            if (d == null) continue;
            d.m_enemySeeDistance = see;
            d.m_enemyMoveSpeed = speed;
            d.m_enemyLostTime = lost;
            d.m_enemyFOV = fov;
        }
    }

    private static void AddScratchPoint(World w, Vector3 stand, float yaw, bool searchPoint, AudioClip scrape)
    {
        var facing = MathUtil.Euler(0f, yaw, 0f);
        var wallward = Vector3.Transform(MathUtil.Forward, facing);
        var go = w.CreateObject(searchPoint ? "ClawMarks (search)" : "ClawMarks");
        go.Tag = "Interact";
        go.Transform.Position = stand + wallward * 1.1f + new Vector3(0f, 1.3f, 0f);
        var c = go.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        c.IsTrigger = true;
        var marks = new Material(new Color(0.12f, 0.1f, 0.09f), "ClawMarks");
        for (var i = 0; i < 4; i++)
        {
            var m = w.CreateObject("Mark" + i, go.Transform);
            m.Transform.LocalPosition = new Vector3((i - 1.5f) * 0.09f, 0.1f * (i % 2), 0.48f);
            m.Transform.LocalRotation = MathUtil.Euler(0f, 0f, 8f);
            var r = m.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Box(new Vector3(0.02f, 0.6f, 0.02f));
            r.Material = marks;
        }
        go.Transform.Rotation = facing;
        var start = w.CreateObject("Stand", go.Transform);
        start.Transform.Position = stand;
        start.Transform.Rotation = facing;
        var point = go.AddComponent<EnemyInteractPoint>();
        point.m_enemyStartActionPoint = start.Transform;
        point.m_enemyAnimatorActionId = 1;
        point.m_useIfSearch = searchPoint;
        point.m_waitTimeToMidleEvent = 0.6f;
        point.m_waitTimeToEndEvent = 4f;
        point.EnemyMidleEvent += () => AudioSystem.PlayClipAtPoint(w, scrape, go.Transform.Position);
    }

    internal static void SetMode(GameControll gc, int id, params Enemy[] monsters)
    {
        var mode = gc.m_enemyModes.FirstOrDefault(m => m.m_enemyModeId == id);
        if (mode == null) gc.m_enemyModes.Add(mode = new EnemyModes { name = "Mode " + id, m_enemyModeId = id });
        mode.m_enemys = monsters;
    }

    /// <summary>Rock that the monsters' sight cannot pass: a box collider on every drawn box, unless the level has colliders already.</summary>
    private static void AddSolidsToPhysics(Transform? levelRoot)
    {
        if (levelRoot == null || levelRoot.GameObject.GetComponentInChildren<Collider>(true) != null) return;
        foreach (var group in new[] { "Floors", "Walls", "Ceilings" })
        {
            var g = levelRoot.Find(group);
            if (g == null) continue;
            foreach (var box in g.Children)
                if (box.GameObject.GetComponent<MeshRenderer>() != null) box.GameObject.AddComponent<BoxCollider>();
        }
    }
}
