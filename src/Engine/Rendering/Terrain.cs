using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// Ground from a grid of heights: the first sample at the object's position, rows along x then z, level whatever the
/// object's rotation. <see cref="SetHeights"/> gives the object a <see cref="HeightFieldCollider"/> and drawn tiles
/// (children of <see cref="TileCells"/> cells a side, so the host culls what is out of view).
/// </summary>
public sealed class Terrain : Component
{
    public const int TileCells = 32;

    private float[] _heights = { 0f, 0f, 0f, 0f };
    private int _countX = 2, _countZ = 2;
    private float _cell = 1f;

    public int CountX => _countX;
    public int CountZ => _countZ;
    public float CellSize => _cell;
    public float SizeX => (_countX - 1) * _cell;
    public float SizeZ => (_countZ - 1) * _cell;
    public Vector3 Position => Transform.Position;
    public HeightFieldCollider? Collider { get; private set; }
    /// <summary>Metres of ground that one repeat of the material's texture covers.</summary>
    public float TextureTile { get; set; } = 4f;

    /// <summary>The world's active terrain (the first enabled one), or null.</summary>
    public static Terrain? Active(World world) => RenderRegistry.Of(world).ActiveTerrain;

    /// <summary>
    /// Sets the grid (<paramref name="heights"/>[x + z × countX], metres above the object), the collider and the
    /// drawn tiles with <paramref name="material"/>; <paramref name="colorAt"/> tints each sample when given.
    /// Refuses (with a log line) a grid smaller than 2 × 2, a short height list or a cell that is not positive.
    /// </summary>
    public bool SetHeights(float[] heights, int countX, int countZ, float cellSize, Material? material = null,
        Func<int, int, Color>? colorAt = null)
    {
        if (heights == null || countX < 2 || countZ < 2 || heights.Length < countX * countZ || !(cellSize > 0f))
        {
            Log.Error($"Terrain on '{Transform.Path}' ignored: needs at least 2 × 2 heights and a positive cell.");
            return false;
        }
        _heights = new float[countX * countZ];
        for (var i = 0; i < _heights.Length; i++) _heights[i] = float.IsFinite(heights[i]) ? heights[i] : 0f;
        _countX = countX;
        _countZ = countZ;
        _cell = cellSize;
        Collider = GetComponent<HeightFieldCollider>() ?? GameObject.AddComponent<HeightFieldCollider>();
        Collider.SetHeights(_heights, countX, countZ, cellSize, cellSize);
        BuildTiles(material, colorAt);
        return true;
    }

    /// <summary>The stored height of a sample (clamped into the grid), metres above the object.</summary>
    public float HeightAt(int x, int z) => _heights[Math.Clamp(x, 0, _countX - 1) + Math.Clamp(z, 0, _countZ - 1) * _countX];

    /// <summary>
    /// The ground's height under a world point, relative to the terrain object (add <see cref="Position"/>.Y for the
    /// world height); the nearest edge value outside the grid.
    /// </summary>
    public float SampleHeight(Vector3 worldPos) =>
        Collider != null ? Collider.SampleHeight(worldPos.X, worldPos.Z) - Collider.Origin.Y : 0f;

    /// <summary>The world height of the ground under a world point.</summary>
    public float GroundY(Vector3 worldPos) => SampleHeight(worldPos) + Transform.Position.Y;

    private void BuildTiles(Material? material, Func<int, int, Color>? colorAt)
    {
        for (var i = Transform.ChildCount - 1; i >= 0; i--)
        {
            var c = Transform.GetChild(i);
            if (c.GameObject.Name.StartsWith("TerrainTile", StringComparison.Ordinal)) World.DestroyImmediate(c.GameObject);
        }
        if (material == null) return;
        var k = 1f / MathF.Max(TextureTile, 0.01f);
        for (var z0 = 0; z0 < _countZ - 1; z0 += TileCells)
            for (var x0 = 0; x0 < _countX - 1; x0 += TileCells)
            {
                var nx = Math.Min(TileCells, _countX - 1 - x0);
                var nz = Math.Min(TileCells, _countZ - 1 - z0);
                var verts = new Vector3[(nx + 1) * (nz + 1)];
                var norms = new Vector3[verts.Length];
                var uvs = new Vector2[verts.Length];
                var colors = colorAt != null ? new Color[verts.Length] : null;
                for (var z = 0; z <= nz; z++)
                    for (var x = 0; x <= nx; x++)
                    {
                        var i = z * (nx + 1) + x;
                        int gx = x0 + x, gz = z0 + z;
                        verts[i] = new Vector3(x * _cell, HeightAt(gx, gz), z * _cell);
                        var n = new Vector3(HeightAt(gx - 1, gz) - HeightAt(gx + 1, gz), 2f * _cell, HeightAt(gx, gz - 1) - HeightAt(gx, gz + 1));
                        norms[i] = Vector3.Normalize(n);
                        uvs[i] = new Vector2(gx * _cell, gz * _cell) * k;
                        if (colors != null) colors[i] = colorAt!(gx, gz);
                    }
                var tris = new int[nx * nz * 6];
                var t = 0;
                for (var z = 0; z < nz; z++)
                    for (var x = 0; x < nx; x++)
                    {
                        var a = z * (nx + 1) + x;
                        var b = a + nx + 1;
                        // Clockwise seen from above.
                        tris[t++] = a; tris[t++] = b; tris[t++] = b + 1;
                        tris[t++] = a; tris[t++] = b + 1; tris[t++] = a + 1;
                    }
                var tile = World.CreateObject($"TerrainTile_{x0 / TileCells}_{z0 / TileCells}", Transform);
                tile.Layer = GameObject.Layer;
                tile.Transform.LocalPosition = new Vector3(x0 * _cell, 0f, z0 * _cell);
                var r = tile.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.FromVertices(verts, tris, norms, uvs, colors, "Terrain");
                r.Material = material;
                r.CastShadows = false;
            }
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
