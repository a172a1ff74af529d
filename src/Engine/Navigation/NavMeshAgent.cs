using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// The navigation of one world: its mesh and its agents, which it moves after the frame step (so a destination set
/// in a frame step is followed in the same frame).
/// </summary>
public sealed class NavigationWorld : IWorldSystem
{
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<NavMeshObstacle> _obstacles = new();
    private readonly HashSet<int> _blocked = new();
    private readonly World _world;
    private NavMesh? _mesh;
    private Scene? _meshScene;

    private NavigationWorld(World world) => _world = world;

    public static NavigationWorld Of(World world)
    {
        var existing = world.GetService<NavigationWorld>();
        if (existing != null) return existing;
        var made = world.Service(w => new NavigationWorld(w));
        MotionDebugView.Of(world);
        return made;
    }

    public int Order => -50;

    /// <summary>The mesh agents walk on; setting it re-attaches every agent that is on.</summary>
    public NavMesh? Mesh
    {
        get
        {
            // A mesh belongs to the scene it was made for and goes with it.
            if (_mesh != null && _meshScene is { IsLoaded: false }) { _mesh = null; _meshScene = null; MeshVersion++; }
            return _mesh;
        }
        set
        {
            _mesh = value;
            _meshScene = value == null ? null : _world.Scenes.ActiveScene;
            MeshVersion++;
            foreach (var a in _agents.ToArray()) a.OnMeshChanged();
        }
    }

    public int MeshVersion { get; private set; }
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>Builds the mesh and makes it this world's.</summary>
    public NavMesh Build(NavMeshBuilder builder)
    {
        var mesh = builder.Build();
        Mesh = mesh;
        return mesh;
    }

    public bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        return Mesh != null && Mesh.SamplePosition(p, out hit, maxDistance);
    }

    /// <summary>
    /// The level builder's check: warns on the world's log about every named point (waypoints, spawn points, action
    /// points) more than <paramref name="tolerance"/> metres from the mesh, and returns the warnings.
    /// </summary>
    public List<string> Validate(IEnumerable<(string Label, Vector3 Point)> points, Log log, float tolerance = 0.1f)
    {
        if (Mesh == null)
        {
            var w = "Navigation: no navigation mesh to check the level's points against.";
            log.Warning(w);
            return new List<string> { w };
        }
        return Mesh!.Validate(points, log, tolerance);
    }

    /// <summary>As <see cref="Validate(IEnumerable{ValueTuple{string, Vector3}}, Log, float)"/> for objects, labelled by their paths.</summary>
    public List<string> Validate(IEnumerable<Transform> points, Log log, float tolerance = 0.1f) =>
        Validate(points.Where(t => t != null).Select(t => (t.Path, t.Position)), log, tolerance);

    internal void Register(NavMeshAgent a)
    {
        if (!_agents.Contains(a)) _agents.Add(a);
    }

    internal void Unregister(NavMeshAgent a) => _agents.Remove(a);

    internal void Register(NavMeshObstacle o)
    {
        if (!_obstacles.Contains(o)) _obstacles.Add(o);
    }

    internal void Unregister(NavMeshObstacle o) => _obstacles.Remove(o);

    public IReadOnlyList<NavMeshObstacle> Obstacles => _obstacles;

    /// <summary>Marks the mesh polygons under the enabled obstacles as blocked (and clears the rest).</summary>
    public void RefreshObstacles()
    {
        var mesh = Mesh;
        if (mesh == null || (_obstacles.Count == 0 && mesh.BlockedCount == 0)) return;
        _blocked.Clear();
        foreach (var o in _obstacles)
            foreach (var p in mesh.Polygons)
                if (o.Covers(p.Centre)) _blocked.Add(p.Index);
        mesh.SetBlocked(_blocked);
    }

    public void OnFrame(World world, FramePhase phase)
    {
        if (phase != FramePhase.AfterUpdate) return;
        RefreshObstacles();
        var dt = world.Time.DeltaTime;
        for (var i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            if (a.IsActiveAndEnabled) a.Step(dt);
        }
    }

    /// <summary>The mesh's polygons and each agent's remaining path, for the debug view.</summary>
    public void CollectDebugShapes(List<DebugShape> into)
    {
        Mesh?.CollectDebugShapes(into);
        foreach (var a in _agents)
        {
            if (!a.HasPath || a.Corners.Count < 2) continue;
            var pts = new List<Vector3>();
            for (var i = 1; i < a.Corners.Count; i++)
            {
                pts.Add(a.Corners[i - 1] + new Vector3(0, 0.1f, 0));
                pts.Add(a.Corners[i] + new Vector3(0, 0.1f, 0));
            }
            into.Add(new DebugShape { Kind = DebugShapeKind.Lines, Category = DebugCategory.NavPath, Points = pts.ToArray(), Color = new Vector4(1f, 1f, 0.2f, 1f), Rotation = Quaternion.Identity });
        }
    }
}

/// <summary>
/// Walks its object over the navigation mesh to a destination: plans with A* and a funnel, follows the mesh's
/// height, turns the object towards where it goes, and stops within the stopping distance. A transform written by
/// other code is respected: the agent carries on from where the object now stands.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private readonly NavMeshPath _path = new();
    private Vector3 _position;
    private int _poly = -1;
    private int _writtenVersion = int.MinValue;
    private int _meshVersion = -1;
    private int _requestedPoly = -1;
    private int _planBlockVersion;
    private Vector3 _target;
    private Vector3 _destination;
    private float _currentSpeed;
    private bool _warnedNoMesh;
    private bool _hasPath;

    public float Speed { get; set; } = 3.5f;
    /// <summary>Degrees a second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>Metres a second squared; 0 or less starts at full speed.</summary>
    public float Acceleration { get; set; } = 8f;
    public float StoppingDistance { get; set; }
    /// <summary>Whether the agent turns its object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;
    public float Radius { get; set; } = 0.5f;
    public float Height { get; set; } = 2f;
    /// <summary>How far from the mesh an agent switched on (or warped) may stand and still attach.</summary>
    public float AttachDistance { get; set; } = 5f;

    /// <summary>Stopped by <see cref="Stop"/> (or set): keeps its path, does not move.</summary>
    public bool IsStopped { get; set; }

    /// <summary>World velocity in metres a second; zero when stopped, arrived or off.</summary>
    public Vector3 Velocity { get; private set; }

    public bool IsOnNavMesh => IsActiveAndEnabled && _poly >= 0 && Mesh != null;
    public bool HasPath => _hasPath && IsOnNavMesh;
    public bool PathPending => false;
    public NavPathStatus PathStatus => _hasPath ? _path.Status : NavPathStatus.Invalid;
    public IReadOnlyList<Vector3> Corners => _path.Corners;
    /// <summary>How many times a path was searched (A*); a new destination on the same polygon only re-pulls the path.</summary>
    public int PlanCount { get; private set; }

    /// <summary>Where the agent is heading: the destination as projected onto the mesh.</summary>
    public Vector3 Destination
    {
        get => _hasPath ? _destination : (IsOnNavMesh ? _position : Transform.Position);
        set => SetDestination(value);
    }

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath || _path.Corners.Count == 0) return 0f;
            var d = Vector3.Distance(_position, _path.Corners[0]);
            for (var i = 1; i < _path.Corners.Count; i++) d += Vector3.Distance(_path.Corners[i - 1], _path.Corners[i]);
            return d;
        }
    }

    public Vector3 NextPosition => _position;

    private NavMesh? Mesh => World.GetService<NavigationWorld>()?.Mesh;

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    public void ResetPath()
    {
        _hasPath = false;
        _path.Clear();
        _requestedPoly = -1;
        Velocity = Vector3.Zero;
        _currentSpeed = 0f;
    }

    protected internal override void OnEnable()
    {
        var nav = NavigationWorld.Of(World);
        nav.Register(this);
        ResetPath();
        Attach(Transform.Position, snap: true);
    }

    protected internal override void OnDisable()
    {
        World.GetService<NavigationWorld>()?.Unregister(this);
        ResetPath();
        _poly = -1;
        Velocity = Vector3.Zero;
    }

    internal void OnMeshChanged()
    {
        if (!IsActiveAndEnabled) return;
        ResetPath();
        Attach(Transform.Position, snap: true);
    }

    private bool Attach(Vector3 at, bool snap)
    {
        var mesh = Mesh;
        _meshVersion = World.GetService<NavigationWorld>()?.MeshVersion ?? -1;
        if (mesh == null || !mesh.SamplePosition(at, out var hit, AttachDistance))
        {
            _poly = -1;
            if (mesh != null && !_warnedNoMesh)
            {
                _warnedNoMesh = true;
                Log.Warning($"Navigation agent on '{Transform.Path}' is not close enough to the navigation mesh.");
            }
            return false;
        }
        _poly = hit.Polygon;
        _position = hit.Position;
        if (snap) WriteTransform(_position, null);
        else _writtenVersion = Transform.Version;
        return true;
    }

    /// <summary>Puts the agent on the mesh at the nearest point to <paramref name="position"/>; false (and no move) when none is near.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsActiveAndEnabled || Mesh == null || !Mesh.SamplePosition(position, out var hit, AttachDistance)) return false;
        ResetPath();
        _poly = hit.Polygon;
        _position = hit.Position;
        WriteTransform(_position, null);
        return true;
    }

    /// <summary>Asks for a path to <paramref name="target"/>; a point off the mesh is projected, an unreachable one replaced by the nearest reachable point.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        CheckMoved();
        var mesh = Mesh;
        if (mesh == null || _poly < 0) return false;
        if (!float.IsFinite(target.X + target.Y + target.Z)) return false;
        if (!mesh.Nearest(target, out var goal)) return false;
        World.GetService<NavigationWorld>()?.RefreshObstacles();
        _target = target;
        if (_hasPath && goal.Polygon == _requestedPoly && _path.Status == NavPathStatus.Complete && _planBlockVersion == mesh.BlockVersion && Repull(goal.Position)) return true;
        _requestedPoly = goal.Polygon;
        _planBlockVersion = mesh.BlockVersion;
        PlanCount++;
        if (!mesh.CalculatePath(_position, _poly, goal.Position, goal.Polygon, _path))
        {
            _hasPath = false;
            return false;
        }
        _path.Corners.RemoveAt(0);
        _destination = _path.Corners.Count > 0 ? _path.Corners[^1] : _position;
        _hasPath = true;
        return true;
    }

    /// <summary>Same goal polygon: keep the corridor from where the agent is and pull the path to the new point.</summary>
    private bool Repull(Vector3 goal)
    {
        var mesh = Mesh!;
        var at = _path.Corridor.IndexOf(_poly);
        if (at < 0)
        {
            // On a shared corner the agent may be filed under a polygon beside the corridor.
            for (var i = 0; i < _path.Corridor.Count && at < 0; i++)
                if (mesh.Polygons[_path.Corridor[i]].ContainsXZ(_position.X, _position.Z)) at = i;
            if (at < 0) return false;
        }
        if (at > 0) _path.Corridor.RemoveRange(0, at);
        mesh.Funnel(_position, goal, _path.Corridor, _path.Corners);
        _path.Corners.RemoveAt(0);
        _destination = goal;
        return true;
    }

    private void CheckMoved()
    {
        var nav = World.GetService<NavigationWorld>();
        if (nav != null && _meshVersion != nav.MeshVersion) { ResetPath(); Attach(Transform.Position, snap: true); return; }
        if (Transform.Version == _writtenVersion || _poly < 0 && Mesh == null) return;
        // Someone else moved the object: carry on from there.
        var hadPath = _hasPath;
        var dest = _target;
        if (!Attach(Transform.Position, snap: false)) { ResetPath(); return; }
        if (hadPath)
        {
            _hasPath = false;
            _requestedPoly = -1;
            SetDestination(dest);
        }
    }

    internal void Step(float dt)
    {
        CheckMoved();
        if (_poly < 0) { Velocity = Vector3.Zero; return; }
        // A door closed or opened since the path was planned: plan again to what was asked for.
        if (_hasPath && Mesh is { } m && m.BlockVersion != _planBlockVersion)
        {
            _hasPath = false;
            _requestedPoly = -1;
            SetDestination(_target);
        }
        if (!_hasPath || IsStopped || !(dt > 0f))
        {
            Velocity = Vector3.Zero;
            if (IsStopped) _currentSpeed = 0f;
            return;
        }
        var remaining = RemainingDistance;
        if (remaining <= StoppingDistance + 1e-4f)
        {
            Velocity = Vector3.Zero;
            _currentSpeed = 0f;
            return;
        }
        _currentSpeed = Acceleration > 0f ? MathUtil.MoveTowards(_currentSpeed, Speed, Acceleration * dt) : Speed;
        var travel = MathF.Min(MathF.Max(0f, _currentSpeed) * dt, remaining - StoppingDistance);
        var start = _position;
        var pos = _position;
        while (travel > 1e-6f && _path.Corners.Count > 0)
        {
            var corner = _path.Corners[0];
            var d = Vector3.Distance(pos, corner);
            if (d <= travel)
            {
                pos = corner;
                travel -= d;
                if (_path.Corners.Count > 1) _path.Corners.RemoveAt(0);
                else break;
            }
            else
            {
                pos += (corner - pos) / d * travel;
                travel = 0f;
            }
        }
        // Follow the ground of the polygon underneath.
        var mesh = Mesh!;
        var poly = Locate(mesh, pos);
        if (poly >= 0)
        {
            _poly = poly;
            pos.Y = mesh.Polygons[poly].HeightAt(pos.X, pos.Z);
        }
        _position = pos;
        Velocity = (pos - start) / dt;
        Quaternion? rot = null;
        var flat = new Vector3(Velocity.X, 0f, Velocity.Z);
        if (UpdateRotation && flat.LengthSquared() > 1e-6f)
            rot = MathUtil.RotateTowards(Transform.Rotation, MathUtil.LookRotation(flat), AngularSpeed * dt);
        WriteTransform(pos, rot);
        if (RemainingDistance <= StoppingDistance + 1e-4f) _currentSpeed = 0f;
    }

    private int Locate(NavMesh mesh, Vector3 p)
    {
        if (_poly >= 0 && _poly < mesh.Polygons.Count)
        {
            var cur = mesh.Polygons[_poly];
            if (cur.ContainsXZ(p.X, p.Z)) return _poly;
            foreach (var n in cur.Neighbours)
                if (n >= 0 && mesh.Polygons[n].ContainsXZ(p.X, p.Z) && MathF.Abs(mesh.Polygons[n].HeightAt(p.X, p.Z) - p.Y) < 1.5f) return n;
        }
        return mesh.FindPolygon(p);
    }

    private void WriteTransform(Vector3 pos, Quaternion? rot)
    {
        Transform.Position = pos;
        if (rot.HasValue) Transform.Rotation = rot.Value;
        _writtenVersion = Transform.Version;
    }
}
