using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// Triangles built in code. Front faces are wound clockwise when seen from the side they face, as usual in a
/// left-handed space. Hosts upload a mesh once and again only when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color[] _colors = Array.Empty<Color>();
    private int[] _triangles = Array.Empty<int>();

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    /// <summary>Bumped on every change; a host re-uploads when it differs from what it uploaded.</summary>
    public int Version { get; private set; }
    /// <summary>Bumped when the mesh is replaced whole; while it stays, only positions and normals have changed.</summary>
    public int ShapeVersion { get; private set; }
    public Bounds Bounds { get; private set; }
    /// <summary>A hint that the mesh is rebuilt often, so hosts keep its buffers where they can be rewritten.</summary>
    public bool IsDynamic { get; private set; }

    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Empties the mesh (no vertices, no triangles).</summary>
    public void Clear()
    {
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _uvs = Array.Empty<Vector2>();
        _colors = Array.Empty<Color>();
        _triangles = Array.Empty<int>();
        Bounds = default;
        Version++;
    }

    public Vector3[] Vertices => _vertices;
    public Vector3[] Normals => _normals;
    public Vector2[] Uvs => _uvs;
    /// <summary>Per-vertex colours; empty means white.</summary>
    public Color[] Colors => _colors;
    public int[] Triangles => _triangles;
    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>
    /// Replaces the whole mesh. Normals, uvs and colours may be null or empty (normals are then computed, uvs are zero,
    /// colours white). Throws when the index list is not whole triangles or refers past the vertices.
    /// </summary>
    public void Set(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException("The index list must hold whole triangles.", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Index {i} is past the {vertices.Length} vertices.", nameof(triangles));
        CheckLength(normals, vertices.Length, nameof(normals));
        CheckLength(uvs, vertices.Length, nameof(uvs));
        CheckLength(colors, vertices.Length, nameof(colors));
        _vertices = vertices;
        _triangles = triangles;
        _uvs = uvs is { Length: > 0 } ? uvs : new Vector2[vertices.Length];
        _colors = colors is { Length: > 0 } ? colors : Array.Empty<Color>();
        _normals = normals is { Length: > 0 } ? normals : ComputeNormals(vertices, triangles);
        RecalculateBounds();
        Version++;
        ShapeVersion++;
    }

    private static void CheckLength<T>(T[]? values, int count, string name)
    {
        if (values is { Length: > 0 } && values.Length != count)
            throw new ArgumentException($"{name} has {values.Length} entries for {count} vertices.", name);
    }

    /// <summary>Smooth normals from the triangles (clockwise front faces).</summary>
    public static Vector3[] ComputeNormals(Vector3[] vertices, int[] triangles)
    {
        var normals = new Vector3[vertices.Length];
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var a = vertices[triangles[t]];
            var b = vertices[triangles[t + 1]];
            var c = vertices[triangles[t + 2]];
            // In a left-handed space a clockwise triangle faces along (b - a) x (c - a).
            var n = Vector3.Cross(b - a, c - a);
            normals[triangles[t]] += n;
            normals[triangles[t + 1]] += n;
            normals[triangles[t + 2]] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : MathUtil.Up;
        return normals;
    }

    /// <summary>After writing into <see cref="Vertices"/> or <see cref="Normals"/> in place: new bounds, and hosts upload again.</summary>
    public void MarkVerticesChanged()
    {
        RecalculateBounds();
        Version++;
    }

    /// <summary>Overrides the bounds until the next change of the mesh (a quad that must never be culled).</summary>
    public void SetBounds(Bounds bounds) => Bounds = bounds;

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    // ---- builders ----

    /// <summary>A custom mesh from a vertex list (see <see cref="Set"/>).</summary>
    public static Mesh FromVertices(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null,
        Color[]? colors = null, string name = "Custom")
    {
        var m = new Mesh(name);
        m.Set(vertices, triangles, normals, uvs, colors);
        return m;
    }

    /// <summary>A box centred on the origin with flat faces.</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(24);
        var norms = new List<Vector3>(24);
        var uvs = new List<Vector2>(24);
        var tris = new List<int>(36);
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // With u x v = -n the corners (-u-v, -u+v, +u+v, +u-v) run clockwise seen from outside.
            var c = n * Vector3.Abs(Vector3.Dot(n, h) * n).Length();
            var hu = u * MathF.Abs(Vector3.Dot(u, h));
            var hv = v * MathF.Abs(Vector3.Dot(v, h));
            var i = verts.Count;
            verts.Add(c - hu - hv); uvs.Add(new Vector2(0, 0));
            verts.Add(c - hu + hv); uvs.Add(new Vector2(0, 1));
            verts.Add(c + hu + hv); uvs.Add(new Vector2(1, 1));
            verts.Add(c + hu - hv); uvs.Add(new Vector2(1, 0));
            for (var k = 0; k < 4; k++) norms.Add(n);
            tris.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
        }
        Face(new Vector3(0, 0, -1), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        Face(new Vector3(0, 0, 1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0));
        Face(new Vector3(1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0));
        Face(new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0));
        Face(new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1));
        Face(new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1));
        return FromVertices(verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray(), null, name);
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the xz plane facing up, centred on the origin, split into cells.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int cellsX = 1, int cellsZ = 1, string name = "Plane")
    {
        cellsX = Math.Max(1, cellsX);
        cellsZ = Math.Max(1, cellsZ);
        var verts = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        var uvs = new Vector2[verts.Length];
        var norms = new Vector3[verts.Length];
        for (var z = 0; z <= cellsZ; z++)
            for (var x = 0; x <= cellsX; x++)
            {
                var i = z * (cellsX + 1) + x;
                var u = (float)x / cellsX;
                var v = (float)z / cellsZ;
                verts[i] = new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth);
                uvs[i] = new Vector2(u, v);
                norms[i] = MathUtil.Up;
            }
        var tris = new int[cellsX * cellsZ * 6];
        var t = 0;
        for (var z = 0; z < cellsZ; z++)
            for (var x = 0; x < cellsX; x++)
            {
                var a = z * (cellsX + 1) + x;
                var b = a + cellsX + 1;
                // a (-x,-z), b (-x,+z), b+1 (+x,+z), a+1 (+x,-z): clockwise seen from above.
                tris[t++] = a; tris[t++] = b; tris[t++] = b + 1;
                tris[t++] = a; tris[t++] = b + 1; tris[t++] = a + 1;
            }
        return FromVertices(verts, tris, norms, uvs, null, name);
    }

    /// <summary>A UV sphere centred on the origin.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16, string name = "Sphere") =>
        Capsule(radius, 2f * radius, segments, rings, name);

    /// <summary>
    /// A capsule standing on the y axis, centred on the origin: total height <paramref name="height"/> (at least
    /// two radii) with hemispherical ends. With height equal to two radii it is a sphere.
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int rings = 16, string name = "Capsule")
    {
        segments = Math.Max(3, segments);
        rings = Math.Max(2, rings) / 2 * 2; // even, so both hemispheres get the same rings
        var half = MathF.Max(0f, height * 0.5f - radius);
        var rows = rings + 1 + (half > 0f ? 1 : 0);
        var verts = new List<Vector3>(rows * (segments + 1));
        var norms = new List<Vector3>(verts.Capacity);
        var uvs = new List<Vector2>(verts.Capacity);
        var row = 0;
        for (var r = 0; r <= rings; r++)
        {
            // Polar angle from the top (0) to the bottom (pi); the equator row is doubled for the cylinder part.
            var repeats = r == rings / 2 && half > 0f ? 2 : 1;
            for (var k = 0; k < repeats; k++)
            {
                var phi = MathF.PI * r / rings;
                var y = MathF.Cos(phi);
                var ring = MathF.Sin(phi);
                var offset = (r < rings / 2 || (r == rings / 2 && k == 0)) ? half : -half;
                for (var s = 0; s <= segments; s++)
                {
                    var theta = 2f * MathF.PI * s / segments;
                    var n = new Vector3(ring * MathF.Sin(theta), y, ring * MathF.Cos(theta));
                    norms.Add(n);
                    verts.Add(n * radius + new Vector3(0, offset, 0));
                    uvs.Add(new Vector2((float)s / segments, 1f - (float)row / (rows - 1)));
                }
                row++;
            }
        }
        var tris = new List<int>((rows - 1) * segments * 6);
        for (var r = 0; r < rows - 1; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                // Row r is above row r+1; seen from outside, theta grows to the left, so go down before across.
                tris.Add(a); tris.Add(b + 1); tris.Add(a + 1);
                tris.Add(a); tris.Add(b); tris.Add(b + 1);
            }
        return FromVertices(verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray(), null, name);
    }
}
