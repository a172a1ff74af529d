using System.Numerics;

namespace Velkoran.Engine;

/// <summary>The ground a navigation polygon lies on: gives its height at a point.</summary>
public abstract class NavSurface
{
    public abstract float HeightAt(float x, float z);
}

internal sealed class FlatSurface : NavSurface
{
    public readonly float Y;
    public FlatSurface(float y) => Y = y;
    public override float HeightAt(float x, float z) => Y;
}

internal sealed class QuadSurface : NavSurface
{
    private readonly Vector3 _a, _b, _c, _d;
    public QuadSurface(Vector3 a, Vector3 b, Vector3 c, Vector3 d) { _a = a; _b = b; _c = c; _d = d; }

    public override float HeightAt(float x, float z)
    {
        // The triangle (a, b, c) or (a, c, d) that holds the point; planes extend past the edges.
        var p = new Vector2(x, z);
        return NavMath.Side(new Vector2(_a.X, _a.Z), new Vector2(_c.X, _c.Z), p) * NavMath.Side(new Vector2(_a.X, _a.Z), new Vector2(_c.X, _c.Z), new Vector2(_b.X, _b.Z)) >= 0f
            ? PlaneY(_a, _b, _c, x, z)
            : PlaneY(_a, _c, _d, x, z);
    }

    private static float PlaneY(Vector3 a, Vector3 b, Vector3 c, float x, float z)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (MathF.Abs(n.Y) < 1e-9f) return (a.Y + b.Y + c.Y) / 3f;
        return a.Y - (n.X * (x - a.X) + n.Z * (z - a.Z)) / n.Y;
    }

    internal bool Contains(float x, float z) => NavMath.InConvex(new[] { _a, _b, _c, _d }, x, z);
}

internal sealed class FieldSurface : NavSurface
{
    private readonly HeightFieldCollider _field;
    public FieldSurface(HeightFieldCollider field) => _field = field;
    public override float HeightAt(float x, float z) => _field.SampleHeight(x, z);
}

/// <summary>A convex polygon of the mesh; edge i runs from vertex i to vertex i + 1 and leads to <see cref="Neighbours"/>[i] (-1: a border).</summary>
public sealed class NavPolygon
{
    internal NavPolygon(int index, Vector3[] vertices, int[] neighbours, NavSurface surface)
    {
        Index = index;
        Vertices = vertices;
        Neighbours = neighbours;
        Surface = surface;
        var c = Vector3.Zero;
        foreach (var v in vertices) c += v;
        c /= vertices.Length;
        Centre = c with { Y = surface.HeightAt(c.X, c.Z) };
        MinX = vertices.Min(v => v.X); MaxX = vertices.Max(v => v.X);
        MinZ = vertices.Min(v => v.Z); MaxZ = vertices.Max(v => v.Z);
        MinY = vertices.Min(v => v.Y); MaxY = vertices.Max(v => v.Y);
    }

    public int Index { get; }
    public Vector3[] Vertices { get; }
    public int[] Neighbours { get; }
    public NavSurface Surface { get; }
    public Vector3 Centre { get; }
    /// <summary>Polygons that reach each other share an island number.</summary>
    public int Island { get; internal set; }
    /// <summary>Closed off by an enabled <see cref="NavMeshObstacle"/>: paths do not enter it (they may leave it).</summary>
    public bool Blocked { get; internal set; }
    public float MinX { get; }
    public float MaxX { get; }
    public float MinZ { get; }
    public float MaxZ { get; }
    public float MinY { get; }
    public float MaxY { get; }

    public bool ContainsXZ(float x, float z) => x >= MinX - 1e-4f && x <= MaxX + 1e-4f && z >= MinZ - 1e-4f && z <= MaxZ + 1e-4f && NavMath.InConvex(Vertices, x, z);

    public float HeightAt(float x, float z) => Surface.HeightAt(x, z);

    /// <summary>The point of the polygon nearest to <paramref name="p"/> (in plan, then on the ground).</summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        if (ContainsXZ(p.X, p.Z)) return new Vector3(p.X, HeightAt(p.X, p.Z), p.Z);
        var best = Vector2.Zero;
        var bestD = float.MaxValue;
        var q = new Vector2(p.X, p.Z);
        for (var i = 0; i < Vertices.Length; i++)
        {
            var a = Vertices[i];
            var b = Vertices[(i + 1) % Vertices.Length];
            var c = NavMath.ClosestOnSegment2(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), q);
            var d = Vector2.DistanceSquared(c, q);
            if (d < bestD) { bestD = d; best = c; }
        }
        return new Vector3(best.X, HeightAt(best.X, best.Y), best.Y);
    }

    public int EdgeTo(int neighbour) => Array.IndexOf(Neighbours, neighbour);
}

/// <summary>Result of a nearest-point lookup.</summary>
public struct NavMeshHit
{
    public bool Hit;
    public Vector3 Position;
    public float Distance;
    public int Polygon;
}

public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>A path: its corners from start to end, and the polygons it crosses.</summary>
public sealed class NavMeshPath
{
    public readonly List<Vector3> Corners = new();
    internal readonly List<int> Corridor = new();
    public NavPathStatus Status { get; internal set; } = NavPathStatus.Invalid;
    public IReadOnlyList<int> Polygons => Corridor;

    public float Length
    {
        get
        {
            var l = 0f;
            for (var i = 1; i < Corners.Count; i++) l += Vector3.Distance(Corners[i - 1], Corners[i]);
            return l;
        }
    }

    public void Clear()
    {
        Corners.Clear();
        Corridor.Clear();
        Status = NavPathStatus.Invalid;
    }
}

internal static class NavMath
{
    /// <summary>Twice the signed area of (a, b, c) in plan; positive when c lies left of a→b.</summary>
    public static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);

    public static float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (p.X - a.X) * (b.Y - a.Y);

    public static bool InConvex(Vector3[] v, float x, float z)
    {
        var p = new Vector3(x, 0, z);
        for (var i = 0; i < v.Length; i++)
        {
            var a = v[i];
            var b = v[(i + 1) % v.Length];
            var ab2 = (b.X - a.X) * (b.X - a.X) + (b.Z - a.Z) * (b.Z - a.Z);
            if (ab2 < 1e-12f) continue;
            if (Cross(a, b, p) < -1e-4f * MathF.Sqrt(ab2)) return false;
        }
        return true;
    }

    public static Vector2 ClosestOnSegment2(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        var l = ab.LengthSquared();
        if (l < 1e-12f) return a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / l, 0f, 1f);
        return a + ab * t;
    }

    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>
/// A navigation mesh of convex polygons linked across shared edges. Made by <see cref="NavMeshBuilder"/>; answers
/// nearest-point lookups and paths (A* over the polygons, then a funnel pass over the shared edges).
/// </summary>
public sealed class NavMesh
{
    private const float Bucket = 4f;
    private readonly Dictionary<long, List<int>> _grid = new();
    private readonly float _minX, _minZ, _maxX, _maxZ;

    internal NavMesh(List<NavPolygon> polygons)
    {
        Polygons = polygons;
        if (polygons.Count == 0) return;
        _minX = polygons.Min(p => p.MinX); _maxX = polygons.Max(p => p.MaxX);
        _minZ = polygons.Min(p => p.MinZ); _maxZ = polygons.Max(p => p.MaxZ);
        foreach (var p in polygons)
            for (var bx = Cell(p.MinX); bx <= Cell(p.MaxX); bx++)
                for (var bz = Cell(p.MinZ); bz <= Cell(p.MaxZ); bz++)
                {
                    var k = Key(bx, bz);
                    if (!_grid.TryGetValue(k, out var list)) _grid[k] = list = new List<int>();
                    list.Add(p.Index);
                }
        // Islands: polygons that reach each other.
        var island = 0;
        var seen = new bool[polygons.Count];
        var stack = new Stack<int>();
        for (var i = 0; i < polygons.Count; i++)
        {
            if (seen[i]) continue;
            island++;
            stack.Push(i);
            seen[i] = true;
            while (stack.Count > 0)
            {
                var p = polygons[stack.Pop()];
                p.Island = island;
                foreach (var n in p.Neighbours)
                    if (n >= 0 && !seen[n]) { seen[n] = true; stack.Push(n); }
            }
        }
        IslandCount = island;
    }

    public IReadOnlyList<NavPolygon> Polygons { get; }
    public int IslandCount { get; }
    /// <summary>Goes up whenever the set of blocked polygons changes, so agents know to plan again.</summary>
    public int BlockVersion { get; private set; }
    public int BlockedCount { get; private set; }

    /// <summary>Makes exactly the polygons in <paramref name="blocked"/> blocked; true (and a new version) when that changed anything.</summary>
    public bool SetBlocked(ICollection<int> blocked)
    {
        var changed = false;
        var count = 0;
        foreach (var p in Polygons)
        {
            var b = blocked.Contains(p.Index);
            if (b) count++;
            if (p.Blocked == b) continue;
            p.Blocked = b;
            changed = true;
        }
        BlockedCount = count;
        if (changed) BlockVersion++;
        return changed;
    }

    private static int Cell(float v) => (int)MathF.Floor(v / Bucket);
    private static long Key(int x, int z) => ((long)x << 32) ^ (uint)z;

    /// <summary>The polygon under (or nearest in height to) the point, among those that hold it in plan; -1 when none does.</summary>
    public int FindPolygon(Vector3 p, float maxVertical = 1.5f)
    {
        if (!_grid.TryGetValue(Key(Cell(p.X), Cell(p.Z)), out var list)) return -1;
        var best = -1;
        var bestD = float.MaxValue;
        foreach (var i in list)
        {
            var poly = Polygons[i];
            if (!poly.ContainsXZ(p.X, p.Z)) continue;
            var d = MathF.Abs(poly.HeightAt(p.X, p.Z) - p.Y);
            if (d < bestD && d <= maxVertical) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>The nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="p"/>.</summary>
    public bool SamplePosition(Vector3 p, out NavMeshHit hit, float maxDistance)
    {
        hit = default;
        if (Polygons.Count == 0 || !float.IsFinite(p.X + p.Y + p.Z) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var reach = MathF.Min(maxDistance, 1e5f);
        var bestD = float.MaxValue;
        var seen = new HashSet<int>();
        int x0 = Cell(MathF.Max(p.X - reach, _minX)), x1 = Cell(MathF.Min(p.X + reach, _maxX));
        int z0 = Cell(MathF.Max(p.Z - reach, _minZ)), z1 = Cell(MathF.Min(p.Z + reach, _maxZ));
        if (x0 > x1 || z0 > z1) return false;
        for (var bx = x0; bx <= x1; bx++)
            for (var bz = z0; bz <= z1; bz++)
            {
                if (!_grid.TryGetValue(Key(bx, bz), out var list)) continue;
                foreach (var i in list)
                {
                    if (!seen.Add(i)) continue;
                    var poly = Polygons[i];
                    if (p.X < poly.MinX - reach || p.X > poly.MaxX + reach || p.Z < poly.MinZ - reach || p.Z > poly.MaxZ + reach) continue;
                    if (p.Y < poly.MinY - reach - 1f || p.Y > poly.MaxY + reach + 1f) continue;
                    var c = poly.ClosestPoint(p);
                    var d = Vector3.Distance(c, p);
                    if (d < bestD) { bestD = d; hit = new NavMeshHit { Hit = true, Position = c, Distance = d, Polygon = i }; }
                }
            }
        if (!hit.Hit || hit.Distance > maxDistance) { hit = default; return false; }
        return true;
    }

    /// <summary>The nearest point of the whole mesh, however far.</summary>
    public bool Nearest(Vector3 p, out NavMeshHit hit)
    {
        var extent = MathF.Max(_maxX - _minX, _maxZ - _minZ);
        for (var r = 2f; ; r *= 4f)
        {
            if (SamplePosition(p, out hit, r)) return true;
            if (r > extent * 2f + MathF.Abs(p.X) + MathF.Abs(p.Z) + MathF.Abs(p.Y) + 10f) return SamplePosition(p, out hit, float.MaxValue);
        }
    }

    /// <summary>
    /// A path from <paramref name="from"/> to <paramref name="to"/>. Both ends are projected onto the mesh; an end that
    /// the start cannot reach is replaced by the nearest point it can (status Partial).
    /// </summary>
    public bool CalculatePath(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.Clear();
        if (!Nearest(from, out var start) || !Nearest(to, out var goal)) return false;
        return CalculatePath(start.Position, start.Polygon, goal.Position, goal.Polygon, path);
    }

    internal bool CalculatePath(Vector3 start, int startPoly, Vector3 goal, int goalPoly, NavMeshPath path)
    {
        path.Clear();
        var status = NavPathStatus.Complete;
        var reach = BlockedCount > 0 ? Reach(startPoly) : null;
        if (reach != null ? !reach[goalPoly] : Polygons[startPoly].Island != Polygons[goalPoly].Island)
        {
            // Unreachable: head for the reachable point nearest to the goal.
            var island = Polygons[startPoly].Island;
            var bestD = float.MaxValue;
            var goalPoint = goal;
            foreach (var p in Polygons)
            {
                if (reach != null ? !reach[p.Index] : p.Island != island) continue;
                var c = p.ClosestPoint(goal);
                var d = Vector3.Distance(c, goal);
                if (d < bestD) { bestD = d; goalPoly = p.Index; goalPoint = c; }
            }
            goal = goalPoint;
            status = NavPathStatus.Partial;
        }
        if (!AStar(start, startPoly, goal, goalPoly, path.Corridor)) return false;
        Funnel(start, goal, path.Corridor, path.Corners);
        path.Status = status;
        return true;
    }

    /// <summary>The polygons a walk from <paramref name="startPoly"/> reaches without entering a blocked one.</summary>
    private bool[] Reach(int startPoly)
    {
        var seen = new bool[Polygons.Count];
        var stack = new Stack<int>();
        seen[startPoly] = true;
        stack.Push(startPoly);
        while (stack.Count > 0)
            foreach (var n in Polygons[stack.Pop()].Neighbours)
                if (n >= 0 && !seen[n] && !Polygons[n].Blocked) { seen[n] = true; stack.Push(n); }
        return seen;
    }

    private bool AStar(Vector3 start, int startPoly, Vector3 goal, int goalPoly, List<int> corridor)
    {
        corridor.Clear();
        if (startPoly == goalPoly) { corridor.Add(startPoly); return true; }
        var n = Polygons.Count;
        var g = new float[n];
        var parent = new int[n];
        var pos = new Vector3[n];
        var closed = new bool[n];
        Array.Fill(g, float.MaxValue);
        var open = new PriorityQueue<int, float>();
        g[startPoly] = 0f;
        parent[startPoly] = -1;
        pos[startPoly] = start;
        open.Enqueue(startPoly, Vector3.Distance(start, goal));
        while (open.TryDequeue(out var cur, out _))
        {
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == goalPoly) break;
            var poly = Polygons[cur];
            for (var e = 0; e < poly.Neighbours.Length; e++)
            {
                var nb = poly.Neighbours[e];
                if (nb < 0 || closed[nb] || Polygons[nb].Blocked) continue;
                var a = poly.Vertices[e];
                var b = poly.Vertices[(e + 1) % poly.Vertices.Length];
                var mid = (a + b) * 0.5f;
                var cost = g[cur] + Vector3.Distance(pos[cur], mid);
                if (nb == goalPoly) cost += Vector3.Distance(mid, goal);
                if (cost >= g[nb]) continue;
                g[nb] = cost;
                parent[nb] = cur;
                pos[nb] = mid;
                open.Enqueue(nb, cost + (nb == goalPoly ? 0f : Vector3.Distance(mid, goal)));
            }
        }
        if (!closed[goalPoly]) return false;
        for (var p = goalPoly; p >= 0; p = parent[p]) corridor.Add(p);
        corridor.Reverse();
        return true;
    }

    /// <summary>String-pulls a path through the shared edges of <paramref name="corridor"/>.</summary>
    internal void Funnel(Vector3 start, Vector3 goal, List<int> corridor, List<Vector3> corners)
    {
        corners.Clear();
        corners.Add(start);
        if (corridor.Count <= 1) { corners.Add(goal); return; }
        var lefts = new List<Vector3>(corridor.Count + 1) { start };
        var rights = new List<Vector3>(corridor.Count + 1) { start };
        var leading = true;
        for (var i = 0; i + 1 < corridor.Count; i++)
        {
            var poly = Polygons[corridor[i]];
            var e = poly.EdgeTo(corridor[i + 1]);
            if (e < 0) { corners.Add(goal); return; }
            var r = poly.Vertices[e];
            var l = poly.Vertices[(e + 1) % poly.Vertices.Length];
            // A start lying on the first edges already stands in them: as a portal such an edge has no width seen
            // from the apex and would turn the path to one of its ends, so an agent re-planning there each frame
            // steps back and forth on the spot.
            if (leading && OnSegment(start, r, l)) continue;
            leading = false;
            // Leaving a counter-clockwise polygon, the edge's end lies on the left.
            rights.Add(r);
            lefts.Add(l);
        }
        lefts.Add(goal);
        rights.Add(goal);
        var apex = start;
        var left = lefts[0];
        var right = rights[0];
        int apexIdx = 0, leftIdx = 0, rightIdx = 0;
        for (var i = 1; i < lefts.Count; i++)
        {
            var l = lefts[i];
            var r = rights[i];
            if (NavMath.Cross(apex, right, r) >= 0f)
            {
                if (Same(apex, right) || NavMath.Cross(apex, left, r) < 0f)
                {
                    right = r;
                    rightIdx = i;
                }
                else
                {
                    AddCorner(corners, left);
                    apex = left;
                    apexIdx = leftIdx;
                    right = left = apex;
                    rightIdx = leftIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
            if (NavMath.Cross(apex, left, l) <= 0f)
            {
                if (Same(apex, left) || NavMath.Cross(apex, right, l) > 0f)
                {
                    left = l;
                    leftIdx = i;
                }
                else
                {
                    AddCorner(corners, right);
                    apex = right;
                    apexIdx = rightIdx;
                    right = left = apex;
                    rightIdx = leftIdx = apexIdx;
                    i = apexIdx;
                    continue;
                }
            }
        }
        AddCorner(corners, goal);
    }

    private static bool OnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var c = NavMath.ClosestOnSegment2(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z), new Vector2(p.X, p.Z));
        return Vector2.Distance(c, new Vector2(p.X, p.Z)) < 1e-3f;
    }

    private static bool Same(Vector3 a, Vector3 b) => MathF.Abs(a.X - b.X) < 1e-5f && MathF.Abs(a.Z - b.Z) < 1e-5f;

    private static void AddCorner(List<Vector3> corners, Vector3 p)
    {
        if (corners.Count > 0 && Same(corners[^1], p) && MathF.Abs(corners[^1].Y - p.Y) < 1e-3f) return;
        corners.Add(p);
    }

    /// <summary>
    /// Warns (on <paramref name="log"/>) about every named point more than <paramref name="tolerance"/> metres from the
    /// mesh, and returns those warnings.
    /// </summary>
    public List<string> Validate(IEnumerable<(string Label, Vector3 Point)> points, Log? log, float tolerance = 0.1f)
    {
        var warnings = new List<string>();
        foreach (var (label, p) in points)
        {
            string? w = null;
            if (!Nearest(p, out var hit)) w = $"Navigation: {label} at {Fmt(p)} has no navigation mesh to stand on.";
            else if (hit.Distance > tolerance) w = $"Navigation: {label} at {Fmt(p)} is {hit.Distance:0.00} m off the navigation mesh (nearest {Fmt(hit.Position)}).";
            if (w == null) continue;
            warnings.Add(w);
            log?.Warning(w);
        }
        return warnings;
    }

    private static string Fmt(Vector3 p) => FormattableString.Invariant($"({p.X:0.##}, {p.Y:0.##}, {p.Z:0.##})");

    /// <summary>Outlines of every polygon for the debug view, coloured by island.</summary>
    public void CollectDebugShapes(List<DebugShape> into)
    {
        foreach (var p in Polygons)
        {
            var hue = (p.Island * 0.37f) % 1f;
            into.Add(new DebugShape
            {
                Kind = DebugShapeKind.Polygon, Category = DebugCategory.NavMesh,
                Points = p.Vertices.Select(v => v + new Vector3(0, 0.03f, 0)).ToArray(),
                Color = new Vector4(0.2f + 0.3f * hue, 0.5f + 0.3f * (1 - hue), 1f, 0.8f),
                Rotation = Quaternion.Identity,
            });
        }
    }
}
