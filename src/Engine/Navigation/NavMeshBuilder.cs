using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// Builds a navigation mesh from what a level builder says is walkable: rectangles and convex quads (floors,
/// ramps, stairs as ramps), height fields below a slope limit, minus obstacles. The walkable ground is sampled on a
/// fine grid, pulled in from every border and obstacle by the agent radius, then merged into rectangles that
/// become the polygons. Floors at different heights stay apart unless they meet within the climb height.
/// </summary>
public sealed class NavMeshBuilder
{
    private readonly List<Source> _sources = new();
    private readonly List<Bounds> _obstacles = new();
    private readonly List<Bounds> _doorways = new();

    public float AgentRadius { get; set; } = 0.5f;
    public float AgentHeight { get; set; } = 2f;
    /// <summary>Largest height step between neighbouring cells that still connects them.</summary>
    public float MaxClimb { get; set; } = 0.4f;
    /// <summary>Steepest height-field slope in degrees that counts as walkable.</summary>
    public float SlopeLimit { get; set; } = 45f;
    public float CellSize { get; set; } = 0.25f;
    /// <summary>Longest polygon side in cells, so big floors still give a few polygons to plan over.</summary>
    public int MaxPolygonCells { get; set; } = 48;

    private abstract class Source
    {
        public NavSurface Surface = null!;
        public float MinX, MinZ, MaxX, MaxZ;
        public abstract bool Sample(float x, float z, float cosSlope, out float y);
    }

    private sealed class RectSource : Source
    {
        public float Y;
        public override bool Sample(float x, float z, float cosSlope, out float y)
        {
            y = Y;
            return x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
        }
    }

    private sealed class QuadSourceImpl : Source
    {
        public QuadSurface Quad = null!;
        public override bool Sample(float x, float z, float cosSlope, out float y)
        {
            y = Quad.HeightAt(x, z);
            return Quad.Contains(x, z);
        }
    }

    private sealed class FieldSource : Source
    {
        public HeightFieldCollider Field = null!;
        public override bool Sample(float x, float z, float cosSlope, out float y)
        {
            y = 0f;
            if (!Field.TrySample(x, z, out y)) return false;
            return Field.NormalAt(x, z).Y >= cosSlope - 1e-5f;
        }
    }

    /// <summary>A level rectangle at height <paramref name="y"/>.</summary>
    public NavMeshBuilder AddRect(float minX, float minZ, float maxX, float maxZ, float y)
    {
        if (!float.IsFinite(minX + minZ + maxX + maxZ + y)) return this;
        _sources.Add(new RectSource
        {
            Y = y, Surface = new FlatSurface(y),
            MinX = MathF.Min(minX, maxX), MaxX = MathF.Max(minX, maxX), MinZ = MathF.Min(minZ, maxZ), MaxZ = MathF.Max(minZ, maxZ),
        });
        return this;
    }

    /// <summary>A level rectangle around <paramref name="centre"/>.</summary>
    public NavMeshBuilder AddRect(Vector3 centre, float sizeX, float sizeZ) =>
        AddRect(centre.X - sizeX * 0.5f, centre.Z - sizeZ * 0.5f, centre.X + sizeX * 0.5f, centre.Z + sizeZ * 0.5f, centre.Y);

    /// <summary>A convex quad, corners in order around it; it may slope (a ramp or a flight of stairs).</summary>
    public NavMeshBuilder AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        // Keep the corners counter-clockwise in plan.
        if (NavMath.Cross(a, b, c) < 0f) (b, d) = (d, b);
        var q = new QuadSurface(a, b, c, d);
        _sources.Add(new QuadSourceImpl
        {
            Quad = q, Surface = q,
            MinX = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MaxX = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)),
            MinZ = MathF.Min(MathF.Min(a.Z, b.Z), MathF.Min(c.Z, d.Z)), MaxZ = MathF.Max(MathF.Max(a.Z, b.Z), MathF.Max(c.Z, d.Z)),
        });
        return this;
    }

    /// <summary>Every height-field cell no steeper than <see cref="SlopeLimit"/>.</summary>
    public NavMeshBuilder AddHeightField(HeightFieldCollider field)
    {
        var o = field.Origin;
        _sources.Add(new FieldSource
        {
            Field = field, Surface = new FieldSurface(field),
            MinX = o.X, MinZ = o.Z, MaxX = o.X + field.SizeX, MaxZ = o.Z + field.SizeZ,
        });
        return this;
    }

    /// <summary>Ground under this box (within its height) is not walkable; the agent radius is kept clear around it.</summary>
    public NavMeshBuilder AddObstacle(Bounds box)
    {
        _obstacles.Add(box);
        return this;
    }

    public NavMeshBuilder AddObstacle(Vector3 centre, Vector3 size) => AddObstacle(new Bounds(centre, size));

    /// <summary>Solid box colliders (not triggers) as obstacles, e.g. every wall and crate of a scene.</summary>
    public NavMeshBuilder AddObstacles(IEnumerable<Collider> colliders)
    {
        foreach (var c in colliders)
            if (!c.IsTrigger && c is BoxCollider or SphereCollider or CapsuleCollider) AddObstacle(c.Bounds);
        return this;
    }

    /// <summary>
    /// A doorway: the walkable cells this box overlaps become polygons of their own, so a <see cref="NavMeshObstacle"/>
    /// over the doorway blocks just the doorway and not the rooms beside it.
    /// </summary>
    public NavMeshBuilder AddDoorway(Bounds box)
    {
        if (float.IsFinite(box.Center.X + box.Center.Y + box.Center.Z + box.Size.X + box.Size.Y + box.Size.Z)) _doorways.Add(box);
        return this;
    }

    private struct Span
    {
        /// <summary>0, or 1 + the doorway the cell lies in; cells of different zones never share a polygon.</summary>
        public int Zone;
        public float Y;
        public int Source;
        public int Rect;
        public bool Alive;
    }

    public NavMesh Build()
    {
        var cs = MathF.Max(0.05f, CellSize);
        if (_sources.Count == 0) return new NavMesh(new List<NavPolygon>());
        var minX = MathF.Floor(_sources.Min(s => s.MinX) / cs) * cs - cs;
        var minZ = MathF.Floor(_sources.Min(s => s.MinZ) / cs) * cs - cs;
        var maxX = _sources.Max(s => s.MaxX) + cs;
        var maxZ = _sources.Max(s => s.MaxZ) + cs;
        var nx = Math.Max(1, (int)MathF.Ceiling((maxX - minX) / cs));
        var nz = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) / cs));
        if ((long)nx * nz > 16_000_000) throw new InvalidOperationException($"Navigation area too large for cells of {cs} m ({nx} × {nz}).");
        var cols = new List<Span>?[nx * nz];
        var cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathUtil.Deg2Rad);

        // 1. Sample every source at cell centres.
        for (var si = 0; si < _sources.Count; si++)
        {
            var s = _sources[si];
            var x0 = Math.Max(0, (int)MathF.Floor((s.MinX - minX) / cs));
            var x1 = Math.Min(nx - 1, (int)MathF.Ceiling((s.MaxX - minX) / cs));
            var z0 = Math.Max(0, (int)MathF.Floor((s.MinZ - minZ) / cs));
            var z1 = Math.Min(nz - 1, (int)MathF.Ceiling((s.MaxZ - minZ) / cs));
            for (var iz = z0; iz <= z1; iz++)
                for (var ix = x0; ix <= x1; ix++)
                {
                    var x = minX + (ix + 0.5f) * cs;
                    var z = minZ + (iz + 0.5f) * cs;
                    if (!s.Sample(x, z, cosSlope, out var y)) continue;
                    var col = cols[ix + iz * nx] ??= new List<Span>(1);
                    var merged = false;
                    for (var k = 0; k < col.Count; k++)
                    {
                        if (MathF.Abs(col[k].Y - y) > MaxClimb) continue;
                        // Overlapping sources at about one height: the higher ground wins.
                        if (y > col[k].Y) col[k] = new Span { Y = y, Source = si, Rect = -1, Alive = true };
                        merged = true;
                        break;
                    }
                    if (!merged) col.Add(new Span { Y = y, Source = si, Rect = -1, Alive = true });
                }
        }

        // 2. No headroom under another floor, or inside an obstacle.
        for (var i = 0; i < cols.Length; i++)
        {
            var col = cols[i];
            if (col == null) continue;
            var x = minX + (i % nx + 0.5f) * cs;
            var z = minZ + (i / nx + 0.5f) * cs;
            for (var k = 0; k < col.Count; k++)
            {
                var sp = col[k];
                for (var j = 0; j < col.Count; j++)
                    if (j != k && col[j].Y > sp.Y && col[j].Y - sp.Y < AgentHeight) sp.Alive = false;
                foreach (var o in _obstacles)
                {
                    var mn = o.Min;
                    var mx = o.Max;
                    if (x < mn.X || x > mx.X || z < mn.Z || z > mx.Z) continue;
                    if (mx.Y > sp.Y + MaxClimb && mn.Y < sp.Y + AgentHeight) { sp.Alive = false; break; }
                }
                col[k] = sp;
            }
        }

        // Doorway cells: every cell the box overlaps in plan (not just by its centre, so a thin door still gets a row).
        for (var d = 0; d < _doorways.Count; d++)
        {
            var mn = _doorways[d].Min;
            var mx = _doorways[d].Max;
            var dx0 = Math.Max(0, (int)MathF.Floor((mn.X - minX) / cs));
            var dx1 = Math.Min(nx - 1, (int)MathF.Ceiling((mx.X - minX) / cs) - 1);
            var dz0 = Math.Max(0, (int)MathF.Floor((mn.Z - minZ) / cs));
            var dz1 = Math.Min(nz - 1, (int)MathF.Ceiling((mx.Z - minZ) / cs) - 1);
            for (var iz = dz0; iz <= dz1; iz++)
                for (var ix = dx0; ix <= dx1; ix++)
                {
                    var col = cols[ix + iz * nx];
                    if (col == null) continue;
                    for (var k = 0; k < col.Count; k++)
                        if (col[k].Y >= mn.Y - MaxClimb && col[k].Y <= mx.Y) col[k] = col[k] with { Zone = d + 1 };
                }
        }

        // 3. Pull in from every border by the agent radius.
        var rounds = (int)MathF.Ceiling(AgentRadius / cs - 1e-4f);
        for (var round = 0; round < rounds; round++)
        {
            var kill = new List<(int, int)>();
            for (var i = 0; i < cols.Length; i++)
            {
                var col = cols[i];
                if (col == null) continue;
                int ix = i % nx, iz = i / nx;
                for (var k = 0; k < col.Count; k++)
                {
                    if (!col[k].Alive) continue;
                    var ok = true;
                    for (var dz = -1; dz <= 1 && ok; dz++)
                        for (var dx = -1; dx <= 1 && ok; dx++)
                        {
                            if (dx == 0 && dz == 0) continue;
                            if (Neighbour(cols, nx, nz, ix + dx, iz + dz, col[k].Y, requireAlive: true) < 0) ok = false;
                        }
                    if (!ok) kill.Add((i, k));
                }
            }
            foreach (var (i, k) in kill)
            {
                var sp = cols[i]![k];
                sp.Alive = false;
                cols[i]![k] = sp;
            }
        }

        // 4. Merge cells of one source into rectangles (greedy: along x, then whole rows along z).
        var rects = new List<(int x0, int z0, int x1, int z1, int source)>();
        for (var iz = 0; iz < nz; iz++)
            for (var ix = 0; ix < nx; ix++)
            {
                var col = cols[ix + iz * nx];
                if (col == null) continue;
                for (var k = 0; k < col.Count; k++)
                {
                    var sp = col[k];
                    if (!sp.Alive || sp.Rect >= 0) continue;
                    var id = rects.Count;
                    var first = new List<int> { k };
                    var prevY = sp.Y;
                    var x1 = ix + 1;
                    while (x1 < nx && x1 - ix < MaxPolygonCells && Free(cols, nx, x1, iz, prevY, sp.Source, sp.Zone, out var idx))
                    {
                        first.Add(idx);
                        prevY = cols[x1 + iz * nx]![idx].Y;
                        x1++;
                    }
                    var rows = new List<int[]> { first.ToArray() };
                    var z1 = iz + 1;
                    while (z1 < nz && z1 - iz < MaxPolygonCells)
                    {
                        var prev = rows[^1];
                        var next = new int[x1 - ix];
                        var ok = true;
                        for (var x = ix; x < x1 && ok; x++)
                        {
                            var yRef = cols[x + (z1 - 1) * nx]![prev[x - ix]].Y;
                            ok = Free(cols, nx, x, z1, yRef, sp.Source, sp.Zone, out next[x - ix]);
                            // Keep the row level with its left neighbour as well.
                            if (ok && x > ix && MathF.Abs(cols[x + z1 * nx]![next[x - ix]].Y - cols[x - 1 + z1 * nx]![next[x - 1 - ix]].Y) > MaxClimb) ok = false;
                        }
                        if (!ok) break;
                        rows.Add(next);
                        z1++;
                    }
                    for (var r = 0; r < rows.Count; r++)
                        for (var x = ix; x < x1; x++)
                        {
                            var c2 = cols[x + (iz + r) * nx]!;
                            var s2 = c2[rows[r][x - ix]];
                            s2.Rect = id;
                            c2[rows[r][x - ix]] = s2;
                        }
                    rects.Add((ix, iz, x1, z1, sp.Source));
                }
            }

        // 5. Outline each rectangle with a vertex at its corners and wherever the neighbour across changes, so every
        // edge leads to exactly one neighbour.
        var polys = new List<NavPolygon>(rects.Count);
        var boundary = new List<((int gx, int gz) p, int nb)>();
        for (var id = 0; id < rects.Count; id++)
        {
            var (x0, z0, x1, z1, source) = rects[id];
            var surface = _sources[source].Surface;
            boundary.Clear();
            for (var x = x0; x < x1; x++) boundary.Add(((x, z0), NeighbourRect(cols, nx, nz, x, z0, x, z0 - 1, id)));
            for (var z = z0; z < z1; z++) boundary.Add(((x1, z), NeighbourRect(cols, nx, nz, x1 - 1, z, x1, z, id)));
            for (var x = x1; x > x0; x--) boundary.Add(((x, z1), NeighbourRect(cols, nx, nz, x - 1, z1 - 1, x - 1, z1, id)));
            for (var z = z1; z > z0; z--) boundary.Add(((x0, z), NeighbourRect(cols, nx, nz, x0, z - 1, x0 - 1, z - 1, id)));
            var outline = new List<(int gx, int gz)>();
            var outNb = new List<int>();
            for (var i = 0; i < boundary.Count; i++)
            {
                var (gx, gz) = boundary[i].p;
                var corner = (gx == x0 || gx == x1) && (gz == z0 || gz == z1);
                if (corner || boundary[i].nb != boundary[i - 1].nb)
                {
                    outline.Add(boundary[i].p);
                    outNb.Add(boundary[i].nb);
                }
            }
            var v3 = new Vector3[outline.Count];
            for (var i = 0; i < outline.Count; i++)
            {
                var wx = minX + outline[i].gx * cs;
                var wz = minZ + outline[i].gz * cs;
                v3[i] = new Vector3(wx, surface.HeightAt(wx, wz), wz);
            }
            polys.Add(new NavPolygon(id, v3, outNb.ToArray(), surface));
        }
        // Links must agree both ways; drop any that do not.
        foreach (var p in polys)
            for (var e = 0; e < p.Neighbours.Length; e++)
            {
                var nb = p.Neighbours[e];
                if (nb >= 0 && polys[nb].EdgeTo(p.Index) < 0) p.Neighbours[e] = -1;
            }
        return new NavMesh(polys);
    }

    private bool Free(List<Span>?[] cols, int nx, int x, int z, float y, int source, int zone, out int index)
    {
        index = -1;
        var col = cols[x + z * nx];
        if (col == null || float.IsNaN(y)) return false;
        for (var k = 0; k < col.Count; k++)
        {
            var s = col[k];
            if (s.Alive && s.Rect < 0 && s.Source == source && s.Zone == zone && MathF.Abs(s.Y - y) <= MaxClimb) { index = k; return true; }
        }
        return false;
    }

    private int Neighbour(List<Span>?[] cols, int nx, int nz, int x, int z, float y, bool requireAlive)
    {
        if (x < 0 || z < 0 || x >= nx || z >= nz) return -1;
        var col = cols[x + z * nx];
        if (col == null) return -1;
        var best = -1;
        var bestD = float.MaxValue;
        for (var k = 0; k < col.Count; k++)
        {
            var s = col[k];
            if (requireAlive && !s.Alive) continue;
            var d = MathF.Abs(s.Y - y);
            if (d <= MaxClimb && d < bestD) { bestD = d; best = k; }
        }
        return best;
    }

    /// <summary>The rectangle across from cell (x, z) of rectangle <paramref name="id"/> in cell (ox, oz), or -1.</summary>
    private int NeighbourRect(List<Span>?[] cols, int nx, int nz, int x, int z, int ox, int oz, int id)
    {
        var col = cols[x + z * nx];
        if (col == null) return -1;
        var y = float.NaN;
        foreach (var s in col)
            if (s.Rect == id) { y = s.Y; break; }
        if (float.IsNaN(y)) return -1;
        if (ox < 0 || oz < 0 || ox >= nx || oz >= nz) return -1;
        var other = cols[ox + oz * nx];
        if (other == null) return -1;
        var best = -1;
        var bestD = float.MaxValue;
        foreach (var s in other)
        {
            if (!s.Alive || s.Rect < 0 || s.Rect == id) continue;
            var d = MathF.Abs(s.Y - y);
            if (d <= MaxClimb && d < bestD) { bestD = d; best = s.Rect; }
        }
        return best;
    }
}
