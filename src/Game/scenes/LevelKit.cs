using System.Numerics;

namespace Velkoran.Game.Scenes;

/// <summary>An axis-aligned solid box of a level: a floor slab, a wall or a ceiling slab.</summary>
public readonly record struct LevelBox(Vector3 Center, Vector3 Size, LevelSurface Surface)
{
    public Vector3 Min => Center - Size * 0.5f;
    public Vector3 Max => Center + Size * 0.5f;
}

public enum LevelSurface { Floor, Wall, Ceiling }

/// <summary>A walkable rectangle of floor at height <see cref="Y"/>, with the free height above it.</summary>
public readonly record struct WalkArea(float MinX, float MinZ, float MaxX, float MaxZ, float Y, float Headroom)
{
    public float Area => (MaxX - MinX) * (MaxZ - MinZ);
    public Vector3 Center => new((MinX + MaxX) * 0.5f, Y, (MinZ + MaxZ) * 0.5f);
    public bool Contains(float x, float z) => x >= MinX && x <= MaxX && z >= MinZ && z <= MaxZ;
}

public readonly record struct LevelLight(Vector3 Position, Vector3 Color, float Range, float Intensity);

public readonly record struct LevelMarker(string Name, Vector3 Position, float Yaw);

/// <summary>
/// Level authoring on a grid of square cells: rooms and corridors carve open space (a floor height and a ceiling
/// height per cell) out of solid rock; <see cref="Build"/> turns it into merged floor, wall and ceiling boxes (the
/// static colliders and the drawn geometry) and merged walkable rectangles (the navigation areas).
/// </summary>
public sealed class LevelKit
{
    private readonly float[] _floor;
    private readonly float[] _ceiling;
    private readonly bool[] _open;
    private readonly bool[] _void;
    private readonly List<LevelLight> _lights = new();
    private readonly List<LevelMarker> _markers = new();

    /// <param name="width">Cells along x.</param>
    /// <param name="depth">Cells along z.</param>
    /// <param name="cellSize">Metres per cell.</param>
    /// <param name="origin">World position of the corner of cell (0, 0).</param>
    public LevelKit(int width, int depth, float cellSize = 1f, Vector3 origin = default)
    {
        if (width <= 0 || depth <= 0 || cellSize <= 0f) throw new ArgumentOutOfRangeException(nameof(width), "The grid needs cells.");
        Width = width;
        Depth = depth;
        CellSize = cellSize;
        Origin = origin;
        _floor = new float[width * depth];
        _ceiling = new float[width * depth];
        _open = new bool[width * depth];
        _void = new bool[width * depth];
    }

    public int Width { get; }
    public int Depth { get; }
    public float CellSize { get; }
    public Vector3 Origin { get; }
    /// <summary>Thickness of floor and ceiling slabs, metres.</summary>
    public float SlabThickness { get; set; } = 0.5f;
    public IReadOnlyList<LevelLight> Lights => _lights;
    public IReadOnlyList<LevelMarker> Markers => _markers;

    public bool IsOpen(int x, int z) => InGrid(x, z) && _open[z * Width + x];
    public float FloorAt(int x, int z) => InGrid(x, z) ? _floor[z * Width + x] : 0f;
    public float CeilingAt(int x, int z) => InGrid(x, z) ? _ceiling[z * Width + x] : 0f;

    /// <summary>The cell under a world point, or (-1, -1) outside the grid.</summary>
    public (int X, int Z) CellOf(Vector3 world)
    {
        var x = (int)MathF.Floor((world.X - Origin.X) / CellSize);
        var z = (int)MathF.Floor((world.Z - Origin.Z) / CellSize);
        return InGrid(x, z) ? (x, z) : (-1, -1);
    }

    /// <summary>World position of a cell's centre at its floor.</summary>
    public Vector3 CellCenter(int x, int z) =>
        Origin + new Vector3((x + 0.5f) * CellSize, FloorAt(x, z), (z + 0.5f) * CellSize);

    /// <summary>Opens the cells of a rectangle (inclusive cell bounds) with a floor height and a free height.</summary>
    public LevelKit Room(int x0, int z0, int x1, int z1, float height, float floor = 0f)
    {
        if (x0 > x1) (x0, x1) = (x1, x0);
        if (z0 > z1) (z0, z1) = (z1, z0);
        for (var z = Math.Max(0, z0); z <= Math.Min(Depth - 1, z1); z++)
            for (var x = Math.Max(0, x0); x <= Math.Min(Width - 1, x1); x++)
            {
                var i = z * Width + x;
                _open[i] = true;
                _floor[i] = floor;
                _ceiling[i] = floor + height;
            }
        return this;
    }

    /// <summary>A straight corridor between two cells, first along x then along z, <paramref name="width"/> cells wide.</summary>
    public LevelKit Corridor(int fromX, int fromZ, int toX, int toZ, int width, float height, float floor = 0f)
    {
        var lo = -(width - 1) / 2;
        var hi = lo + width - 1;
        Room(Math.Min(fromX, toX), fromZ + lo, Math.Max(fromX, toX) + hi, fromZ + hi, height, floor);
        Room(toX + lo, Math.Min(fromZ, toZ), toX + hi, Math.Max(fromZ, toZ), height, floor);
        return this;
    }

    /// <summary>
    /// Leaves the cells of a rectangle to another kit: neither open nor rock, so no wall stands there. A storey of a
    /// building marks the stairwell and shafts that the storey below carves up through it.
    /// </summary>
    public LevelKit Void(int x0, int z0, int x1, int z1)
    {
        for (var z = Math.Max(0, Math.Min(z0, z1)); z <= Math.Min(Depth - 1, Math.Max(z0, z1)); z++)
            for (var x = Math.Max(0, Math.Min(x0, x1)); x <= Math.Min(Width - 1, Math.Max(x0, x1)); x++)
            {
                var i = z * Width + x;
                _void[i] = true;
                _open[i] = false;
            }
        return this;
    }

    /// <summary>Lowers the ceiling of already open cells of a rectangle: a low passage.</summary>
    public LevelKit LowCeiling(int x0, int z0, int x1, int z1, float height)
    {
        for (var z = Math.Max(0, Math.Min(z0, z1)); z <= Math.Min(Depth - 1, Math.Max(z0, z1)); z++)
            for (var x = Math.Max(0, Math.Min(x0, x1)); x <= Math.Min(Width - 1, Math.Max(x0, x1)); x++)
            {
                var i = z * Width + x;
                if (_open[i]) _ceiling[i] = _floor[i] + height;
            }
        return this;
    }

    public LevelKit Light(Vector3 position, Vector3 color, float range, float intensity = 1f)
    {
        _lights.Add(new LevelLight(position, color, range, intensity));
        return this;
    }

    /// <summary>A named place (spawn, exit, waypoint) at a cell's centre, raised by <paramref name="lift"/>.</summary>
    public LevelKit Marker(string name, int x, int z, float yaw = 0f, float lift = 0f)
    {
        _markers.Add(new LevelMarker(name, CellCenter(x, z) + new Vector3(0, lift, 0), yaw));
        return this;
    }

    public LevelMarker? FindMarker(string name)
    {
        foreach (var m in _markers)
            if (m.Name == name) return m;
        return null;
    }

    public IEnumerable<LevelMarker> MarkersStartingWith(string prefix) => _markers.Where(m => m.Name.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>The geometry and the walkable areas of the carved grid.</summary>
    public LevelGeometry Build()
    {
        var geo = new LevelGeometry();
        // Open cells merge by equal floor and ceiling heights.
        foreach (var r in Merge((x, z) => IsOpen(x, z), (a, b) => _floor[a] == _floor[b] && _ceiling[a] == _ceiling[b]))
        {
            var i = r.Z0 * Width + r.X0;
            var (min, max) = Extent(r);
            var floor = _floor[i];
            var ceil = _ceiling[i];
            geo.Floors.Add(Slab(min, max, floor - SlabThickness, floor, LevelSurface.Floor));
            // A lowered ceiling reaches up to its neighbours' so no gap opens above it.
            geo.Ceilings.Add(Slab(min, max, ceil, MathF.Max(ceil, NeighbourCeiling(r)) + SlabThickness, LevelSurface.Ceiling));
            geo.Walkable.Add(new WalkArea(min.X, min.Y, max.X, max.Y, Origin.Y + floor, ceil - floor));
        }
        // Rock cells that touch open space become walls as tall as the highest open neighbour.
        var wallTop = new float[Width * Depth];
        var wallBottom = new float[Width * Depth];
        var isWall = new bool[Width * Depth];
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
            {
                if (IsOpen(x, z) || _void[z * Width + x]) continue;
                float top = float.MinValue, bottom = float.MaxValue;
                for (var dz = -1; dz <= 1; dz++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        if (!IsOpen(x + dx, z + dz)) continue;
                        var n = (z + dz) * Width + x + dx;
                        top = MathF.Max(top, _ceiling[n]);
                        bottom = MathF.Min(bottom, _floor[n]);
                    }
                if (top == float.MinValue) continue;
                var i = z * Width + x;
                isWall[i] = true;
                wallTop[i] = top + SlabThickness;
                wallBottom[i] = bottom - SlabThickness;
            }
        foreach (var r in Merge((x, z) => isWall[z * Width + x], (a, b) => wallTop[a] == wallTop[b] && wallBottom[a] == wallBottom[b]))
        {
            var i = r.Z0 * Width + r.X0;
            var (min, max) = Extent(r);
            geo.Walls.Add(Slab(min, max, wallBottom[i], wallTop[i], LevelSurface.Wall));
        }
        geo.Lights.AddRange(_lights);
        geo.Markers.AddRange(_markers);
        return geo;
    }

    private float NeighbourCeiling(CellRect r)
    {
        var top = float.MinValue;
        for (var z = r.Z0 - 1; z <= r.Z1 + 1; z++)
            for (var x = r.X0 - 1; x <= r.X1 + 1; x++)
                if (IsOpen(x, z)) top = MathF.Max(top, _ceiling[z * Width + x]);
        return top;
    }

    private LevelBox Slab(Vector2 min, Vector2 max, float y0, float y1, LevelSurface surface)
    {
        var center = new Vector3((min.X + max.X) * 0.5f, Origin.Y + (y0 + y1) * 0.5f, (min.Y + max.Y) * 0.5f);
        return new LevelBox(center, new Vector3(max.X - min.X, y1 - y0, max.Y - min.Y), surface);
    }

    private (Vector2 Min, Vector2 Max) Extent(CellRect r) =>
        (new Vector2(Origin.X + r.X0 * CellSize, Origin.Z + r.Z0 * CellSize),
         new Vector2(Origin.X + (r.X1 + 1) * CellSize, Origin.Z + (r.Z1 + 1) * CellSize));

    private bool InGrid(int x, int z) => x >= 0 && z >= 0 && x < Width && z < Depth;

    private readonly record struct CellRect(int X0, int Z0, int X1, int Z1);

    /// <summary>Greedy merge of the chosen cells into rectangles of cells that agree with each rectangle's first cell.</summary>
    private List<CellRect> Merge(Func<int, int, bool> chosen, Func<int, int, bool> same)
    {
        var used = new bool[Width * Depth];
        var rects = new List<CellRect>();
        for (var z = 0; z < Depth; z++)
            for (var x = 0; x < Width; x++)
            {
                var start = z * Width + x;
                if (used[start] || !chosen(x, z)) continue;
                bool Fits(int cx, int cz)
                {
                    var i = cz * Width + cx;
                    return !used[i] && chosen(cx, cz) && same(start, i);
                }
                var x1 = x;
                while (x1 + 1 < Width && Fits(x1 + 1, z)) x1++;
                var z1 = z;
                while (z1 + 1 < Depth)
                {
                    var row = true;
                    for (var cx = x; cx <= x1 && row; cx++) row = Fits(cx, z1 + 1);
                    if (!row) break;
                    z1++;
                }
                for (var cz = z; cz <= z1; cz++)
                    for (var cx = x; cx <= x1; cx++)
                        used[cz * Width + cx] = true;
                rects.Add(new CellRect(x, z, x1, z1));
            }
        return rects;
    }
}

/// <summary>What a carved grid turns into.</summary>
public sealed class LevelGeometry
{
    public List<LevelBox> Floors { get; } = new();
    public List<LevelBox> Walls { get; } = new();
    public List<LevelBox> Ceilings { get; } = new();
    public List<WalkArea> Walkable { get; } = new();
    public List<LevelLight> Lights { get; } = new();
    public List<LevelMarker> Markers { get; } = new();

    public IEnumerable<LevelBox> Solids => Floors.Concat(Walls).Concat(Ceilings);
    public float WalkableArea => Walkable.Sum(w => w.Area);

    /// <summary>The walkable area under a point, if any.</summary>
    public WalkArea? AreaAt(float x, float z)
    {
        foreach (var w in Walkable)
            if (w.Contains(x, z)) return w;
        return null;
    }
}
