using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Interim;

// Stand-ins for the navigation mesh and the animator that the monsters use until the engine's
// navigation and animation layers exist. The brain reaches them through a handful of members only.

/// <summary>
/// A walkable grid per world: square cells marked from walkable rectangles, each with its floor height. Paths are
/// found cell to cell (eight neighbours, no corner cutting) and straightened where a straight line stays on the grid.
/// </summary>
public sealed class NavGrid
{
    private float _cell = 1f;
    private Vector2 _origin;
    private int _w, _d;
    private bool[] _open = Array.Empty<bool>();
    private float[] _y = Array.Empty<float>();
    // A* scratch, reused between searches.
    private float[] _g = Array.Empty<float>();
    private int[] _from = Array.Empty<int>();
    private int[] _stamp = Array.Empty<int>();
    private int _search;
    private readonly PriorityQueue<int, float> _queue = new();
    private readonly List<int> _cells = new();

    public static NavGrid Of(World w) => w.Service(_ => new NavGrid());

    public bool IsEmpty => _w == 0;
    public float CellSize => _cell;

    /// <summary>Marks the cells whose centres lie in the rectangles. Replaces any earlier grid.</summary>
    public void Build(IEnumerable<(float MinX, float MinZ, float MaxX, float MaxZ, float Y)> areas, float cellSize = 1f)
    {
        var list = areas.ToList();
        if (list.Count == 0 || cellSize <= 0f) { _w = _d = 0; return; }
        _cell = cellSize;
        var minX = list.Min(a => a.MinX);
        var minZ = list.Min(a => a.MinZ);
        _origin = new Vector2(minX, minZ);
        _w = (int)MathF.Ceiling((list.Max(a => a.MaxX) - minX) / cellSize);
        _d = (int)MathF.Ceiling((list.Max(a => a.MaxZ) - minZ) / cellSize);
        var n = _w * _d;
        _open = new bool[n];
        _y = new float[n];
        _g = new float[n];
        _from = new int[n];
        _stamp = new int[n];
        foreach (var a in list)
            for (var z = 0; z < _d; z++)
                for (var x = 0; x < _w; x++)
                {
                    var c = Center(x, z);
                    if (c.X < a.MinX || c.X > a.MaxX || c.Y < a.MinZ || c.Y > a.MaxZ) continue;
                    _open[z * _w + x] = true;
                    _y[z * _w + x] = a.Y;
                }
    }

    private Vector2 Center(int x, int z) => _origin + new Vector2((x + 0.5f) * _cell, (z + 0.5f) * _cell);

    private int CellIndex(Vector3 p)
    {
        var x = (int)MathF.Floor((p.X - _origin.X) / _cell);
        var z = (int)MathF.Floor((p.Z - _origin.Y) / _cell);
        return x < 0 || z < 0 || x >= _w || z >= _d ? -1 : z * _w + x;
    }

    private bool Open(int x, int z) => x >= 0 && z >= 0 && x < _w && z < _d && _open[z * _w + x];

    /// <summary>On a walkable cell, within 1 m of its floor.</summary>
    public bool IsOnMesh(Vector3 p)
    {
        var i = CellIndex(p);
        return i >= 0 && _open[i] && MathF.Abs(p.Y - _y[i]) <= 1f;
    }

    public float FloorAt(Vector3 p)
    {
        var i = CellIndex(p);
        return i >= 0 && _open[i] ? _y[i] : p.Y;
    }

    /// <summary>The nearest walkable point within <paramref name="maxDistance"/>, at floor height.</summary>
    public bool SamplePosition(Vector3 p, float maxDistance, out Vector3 hit)
    {
        hit = p;
        if (IsEmpty) return false;
        var i = CellIndex(p);
        if (i >= 0 && _open[i] && MathF.Abs(p.Y - _y[i]) <= maxDistance + 1f)
        {
            hit = new Vector3(p.X, _y[i], p.Z);
            return true;
        }
        var cx = (int)MathF.Floor((p.X - _origin.X) / _cell);
        var cz = (int)MathF.Floor((p.Z - _origin.Y) / _cell);
        var r = (int)MathF.Ceiling(maxDistance / _cell) + 1;
        var best = float.MaxValue;
        for (var z = cz - r; z <= cz + r; z++)
            for (var x = cx - r; x <= cx + r; x++)
            {
                if (!Open(x, z)) continue;
                var c = Center(x, z);
                var half = _cell * 0.5f;
                var q = new Vector3(Math.Clamp(p.X, c.X - half, c.X + half), _y[z * _w + x], Math.Clamp(p.Z, c.Y - half, c.Y + half));
                var d = Vector3.Distance(p, q);
                if (d <= maxDistance && d < best) { best = d; hit = q; }
            }
        return best < float.MaxValue;
    }

    /// <summary>Corners from <paramref name="from"/> to <paramref name="to"/> (both snapped onto the grid); false without a way.</summary>
    public bool FindPath(Vector3 from, Vector3 to, List<Vector3> corners)
    {
        corners.Clear();
        if (IsEmpty || !SamplePosition(from, 3f, out from) || !SamplePosition(to, 3f, out to)) return false;
        int s = CellIndex(from), t = CellIndex(to);
        if (s < 0 || t < 0) return false;
        if (s == t || StraightLine(from, to)) { corners.Add(to); return true; }

        _search++;
        _queue.Clear();
        _g[s] = 0f;
        _from[s] = -1;
        _stamp[s] = _search;
        _queue.Enqueue(s, 0f);
        var tx = t % _w; var tz = t / _w;
        var found = false;
        while (_queue.TryDequeue(out var c, out _))
        {
            if (c == t) { found = true; break; }
            int x = c % _w, z = c / _w;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0 || !Open(x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && (!Open(x + dx, z) || !Open(x, z + dz))) continue;
                    var n = (z + dz) * _w + x + dx;
                    var g = _g[c] + (dx != 0 && dz != 0 ? 1.4142f : 1f);
                    if (_stamp[n] == _search && _g[n] <= g) continue;
                    _stamp[n] = _search;
                    _g[n] = g;
                    _from[n] = c;
                    int ax = Math.Abs(tx - x - dx), az = Math.Abs(tz - z - dz);
                    _queue.Enqueue(n, g + Math.Max(ax, az) + 0.4142f * Math.Min(ax, az));
                }
        }
        if (!found) return false;
        _cells.Clear();
        for (var c = t; c != -1; c = _from[c]) _cells.Add(c);
        _cells.Reverse();
        // Straighten: from each corner, go to the farthest cell still in a straight line.
        var at = from;
        var k = 0;
        while (k < _cells.Count - 1)
        {
            var next = k + 1;
            for (var j = _cells.Count - 1; j > k + 1; j--)
                if (StraightLine(at, CellPoint(_cells[j], to, j == _cells.Count - 1))) { next = j; break; }
            at = CellPoint(_cells[next], to, next == _cells.Count - 1);
            corners.Add(at);
            k = next;
        }
        return true;
    }

    private Vector3 CellPoint(int cell, Vector3 goal, bool last)
    {
        if (last) return goal;
        var c = Center(cell % _w, cell / _w);
        return new Vector3(c.X, _y[cell], c.Y);
    }

    /// <summary>Every cell that a band of about half a cell around the segment touches is walkable.</summary>
    public bool StraightLine(Vector3 a, Vector3 b)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        var len = d.Length();
        var steps = (int)MathF.Ceiling(len / (_cell * 0.25f)) + 1;
        var side = len > 1e-6f ? new Vector2(-d.Y, d.X) / len * (_cell * 0.3f) : Vector2.Zero;
        for (var i = 0; i <= steps; i++)
        {
            var p = new Vector2(a.X, a.Z) + d * (i / (float)steps);
            if (!OpenAt(p) || !OpenAt(p + side) || !OpenAt(p - side)) return false;
        }
        return true;
    }

    private bool OpenAt(Vector2 p) =>
        Open((int)MathF.Floor((p.X - _origin.X) / _cell), (int)MathF.Floor((p.Y - _origin.Y) / _cell));
}

/// <summary>
/// Walks its object over the <see cref="NavGrid"/> towards a destination at <see cref="speed"/>, stopping within
/// <see cref="stoppingDistance"/>, turning the object to its way while <see cref="updateRotation"/> is set.
/// </summary>
public sealed class NavAgent : Component
{
    public float speed = 2f;
    public float angularSpeed = 360f;
    public float acceleration = 10f;
    public float stoppingDistance = 0.5f;
    public bool updateRotation = true;
    public bool isStopped;
    /// <summary>A new path is looked for at most this often while the destination keeps moving.</summary>
    public float repathInterval = 0.25f;

    private readonly List<Vector3> _corners = new();
    private int _corner;
    private Vector3 _destination;
    private Vector3 _pathGoal;
    private bool _hasPath;
    private bool _dirty;
    private float _lastPath = -1f;

    public Vector3 velocity { get; private set; }
    public Vector3 destination => _destination;
    public bool hasPath => _hasPath;
    public bool isOnNavMesh => IsAlive && NavGrid.Of(World).IsOnMesh(Transform.Position);
    public float remainingDistance
    {
        get
        {
            if (!_hasPath) return 0f;
            var d = 0f;
            var at = Transform.Position;
            for (var i = _corner; i < _corners.Count; i++) { d += Flat(_corners[i] - at).Length(); at = _corners[i]; }
            return d;
        }
    }

    public bool SetDestination(Vector3 target)
    {
        if (!IsActiveAndEnabled) return false;
        _destination = target;
        // The same place again changes nothing; a moved one asks for a new path (at the interval's pace).
        if (_hasPath && Flat(target - _pathGoal).LengthSquared() < 0.04f) return true;
        _dirty = true;
        return true;
    }

    public void ResetPath()
    {
        _hasPath = false;
        _dirty = false;
        _corners.Clear();
        velocity = Vector3.Zero;
    }

    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        ResetPath();
        return true;
    }

    protected override void OnDisable()
    {
        ResetPath();
    }

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        if (_dirty && (!_hasPath || Time.Time - _lastPath >= repathInterval)) Repath();
        var pos = Transform.Position;
        var target = Vector3.Zero;
        var moving = false;
        if (_hasPath && !isStopped)
        {
            while (_corner < _corners.Count - 1 && Flat(_corners[_corner] - pos).LengthSquared() < 0.01f) _corner++;
            var left = remainingDistance;
            if (left > stoppingDistance && _corner < _corners.Count)
            {
                target = _corners[_corner];
                moving = true;
            }
        }
        if (!moving)
        {
            velocity = Vector3.Zero;
            return;
        }
        var to = Flat(target - pos);
        var dist = to.Length();
        var wanted = speed;
        // Brake into the last corner so the stop lands within the stopping distance.
        // It aims a little inside the stopping distance, so "within the stopping distance" holds once it stands.
        var stopAt = stoppingDistance * 0.8f;
        if (_corner == _corners.Count - 1) wanted = MathF.Min(wanted, MathF.Max(0.3f, (dist - stopAt) * 4f));
        var sp = MathUtil.MoveTowards(velocity.Length(), wanted, acceleration * dt);
        var step = MathF.Min(sp * dt, dist);
        if (_corner == _corners.Count - 1) step = MathF.Min(step, MathF.Max(0f, dist - stopAt));
        var dir = dist > 1e-6f ? to / dist : Vector3.Zero;
        var next = pos + dir * step;
        next.Y = NavGrid.Of(World).FloorAt(next);
        Transform.Position = next;
        velocity = dir * (step / dt);
        if (updateRotation && dist > 1e-3f)
        {
            var look = MathUtil.LookRotation(dir);
            Transform.Rotation = MathUtil.RotateTowards(Transform.Rotation, look, angularSpeed * dt);
        }
    }

    private void Repath()
    {
        _dirty = false;
        _lastPath = Time.Time;
        _pathGoal = _destination;
        _corner = 0;
        _hasPath = NavGrid.Of(World).FindPath(Transform.Position, _destination, _corners);
        if (!_hasPath) velocity = Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}

/// <summary>Animator parameters by name: damped floats, bools and integers, read by the pose of a monster.</summary>
public sealed class ParamAnimator : Component
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);

    /// <summary>Moves the float toward <paramref name="target"/>, settling over about <paramref name="damp"/> seconds.</summary>
    public void SetFloat(string name, float target, float damp, float dt)
    {
        var cur = GetFloat(name);
        var k = damp <= 0f ? 1f : 1f - MathF.Exp(-dt / (damp / 3f));
        _floats[name] = cur + (target - cur) * k;
    }

    public void SetFloat(string name, float value) => _floats[name] = value;
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetBool(string name, bool v) => _bools[name] = v;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;
    public void SetInteger(string name, int v) => _ints[name] = v;
    public int GetInteger(string name) => _ints.TryGetValue(name, out var v) ? v : 0;
}
