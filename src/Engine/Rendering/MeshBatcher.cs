using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// Static batching: many copies of small meshes (plants, rocks) merged into one mesh per material and per square
/// cell of the ground, so a host draws a few hundred batches instead of thousands of objects and still culls by
/// cell. Each copy keeps its own tint as vertex colours. A batch never passes 65,535 vertices (16-bit indices).
/// </summary>
public sealed class MeshBatcher
{
    public const int MaxVertices = ushort.MaxValue;

    private sealed class Batch
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<Vector2> Uvs = new();
        public readonly List<Color> Colors = new();
        public readonly List<int> Triangles = new();
        public Material Material = null!;
        public (int X, int Z) Cell;
    }

    private readonly float _cellSize;
    private readonly Dictionary<(Material, int, int), Batch> _open = new();
    private readonly List<Batch> _all = new();

    public MeshBatcher(float cellSize) => _cellSize = cellSize > 0f ? cellSize : 1f;

    public int CopyCount { get; private set; }

    /// <summary>Adds one copy of <paramref name="mesh"/> placed by <paramref name="model"/> and tinted by <paramref name="tint"/>.</summary>
    public void Add(Mesh mesh, Matrix4x4 model, Material material, Color tint)
    {
        if (mesh == null || material == null || mesh.VertexCount == 0) return;
        if (mesh.VertexCount > MaxVertices) throw new ArgumentException($"Mesh '{mesh.Name}' is too big to batch.", nameof(mesh));
        var at = Vector3.Transform(Vector3.Zero, model);
        var cell = ((int)MathF.Floor(at.X / _cellSize), (int)MathF.Floor(at.Z / _cellSize));
        var key = (material, cell.Item1, cell.Item2);
        if (!_open.TryGetValue(key, out var b) || b.Vertices.Count + mesh.VertexCount > MaxVertices)
        {
            b = new Batch { Material = material, Cell = cell };
            _open[key] = b;
            _all.Add(b);
        }
        var first = b.Vertices.Count;
        var src = mesh.Vertices;
        var srcN = mesh.Normals;
        var srcUv = mesh.Uvs;
        var srcC = mesh.Colors;
        for (var i = 0; i < src.Length; i++)
        {
            b.Vertices.Add(Vector3.Transform(src[i], model));
            var n = Vector3.TransformNormal(srcN[i], model);
            b.Normals.Add(n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : MathUtil.Up);
            b.Uvs.Add(srcUv[i]);
            b.Colors.Add(srcC.Length > 0 ? srcC[i] * tint : tint);
        }
        foreach (var t in mesh.Triangles) b.Triangles.Add(first + t);
        CopyCount++;
    }

    /// <summary>
    /// One object per batch under <paramref name="parent"/>, on <paramref name="layer"/>, each at the centre of its
    /// vertices so its bounds stay tight. Returns the renderers.
    /// </summary>
    public List<MeshRenderer> Spawn(World world, Transform parent, string name, int layer)
    {
        var made = new List<MeshRenderer>(_all.Count);
        var n = 0;
        foreach (var b in _all)
        {
            var min = b.Vertices[0];
            var max = min;
            foreach (var v in b.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            var centre = (min + max) * 0.5f;
            var verts = new Vector3[b.Vertices.Count];
            for (var i = 0; i < verts.Length; i++) verts[i] = b.Vertices[i] - centre;
            var go = world.CreateObject($"{name}_{b.Material.Name}_{n++}", parent);
            go.Layer = layer;
            go.Transform.Position = centre;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.FromVertices(verts, b.Triangles.ToArray(), b.Normals.ToArray(), b.Uvs.ToArray(), b.Colors.ToArray(), name);
            r.Material = b.Material;
            r.CastShadows = false;
            made.Add(r);
        }
        return made;
    }
}
