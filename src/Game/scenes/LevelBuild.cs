/*
 * Turns the boxes, lights, markers and walkable rectangles of a LevelGeometry into scene objects
 * and a navigation mesh. Spawn makes one object per solid box, taking its mesh from BoxMesh and
 * its material and texture scale from the LevelLook it is given. BuildNavigation reads only the
 * walkable rectangles, so it does not depend on the spawned objects or on being called after them.
 * A look is either flat colours or, through Rock, three tints over one generated noise texture.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>The look of a built level: one material per surface kind.</summary>
public sealed class LevelLook
{
    public Material Floor { get; init; } = new(new Color(0.25f, 0.22f, 0.19f), "Floor");
    public Material Wall { get; init; } = new(new Color(0.33f, 0.30f, 0.27f), "Wall");
    public Material Ceiling { get; init; } = new(new Color(0.18f, 0.17f, 0.16f), "Ceiling");
    /// <summary>Metres of surface one repeat of a material's texture covers.</summary>
    public float TextureTile { get; init; } = 2.5f;

    /// <summary>Rock: every surface textured with the same tiling noise, tinted per surface kind.</summary>
    public static LevelLook Rock(Color floor, Color wall, Color ceiling, int seed = 1)
    {
        // All three materials hold this one texture, so editing its pixels changes floor, wall and
        // ceiling together.
        var tex = RockTexture(128, seed);
        return new LevelLook
        {
            Floor = new Material(floor, "Floor") { Texture = tex },
            Wall = new Material(wall, "Wall") { Texture = tex },
            Ceiling = new Material(ceiling, "Ceiling") { Texture = tex },
        };
    }

    /// <summary>A grey tiling noise of a few octaves, bright enough to tint.</summary>
    public static Texture RockTexture(int size, int seed)
    {
        var tex = new Texture(size, size, "Rock");
        // The lattices below draw from this one generator in turn, so reordering or resizing
        // octaves changes the pattern a given seed yields.
        var rng = new Random(seed);
        float[] Lattice(int n)
        {
            var l = new float[n * n];
            for (var i = 0; i < l.Length; i++) l[i] = (float)rng.NextDouble();
            return l;
        }
        // The amplitudes add up to 1, which keeps the summed noise within 0 to 1 before it is
        // mapped to brightness.
        var octaves = new[] { (4, 0.5f, Lattice(4)), (8, 0.25f, Lattice(8)), (16, 0.15f, Lattice(16)), (32, 0.1f, Lattice(32)) };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var v = 0f;
                foreach (var (n, amp, l) in octaves)
                {
                    var fx = x * n / (float)size;
                    var fy = y * n / (float)size;
                    int x0 = (int)fx, y0 = (int)fy;
                    float tx = fx - x0, ty = fy - y0;
                    // Smoothstep flattens the blend at lattice points, hiding creases between
                    // cells: 0.25 becomes 0.156, while 0.5 stays 0.5.
                    tx = tx * tx * (3 - 2 * tx);
                    ty = ty * ty * (3 - 2 * ty);
                    // The modulo wraps the last column and row to the first, which makes the
                    // texture tile. At size 128 with n = 32, x = 127 lies between lattice columns
                    // 31 and 32, and 32 reads column 0.
                    float At(int ix, int iy) => l[(iy % n) * n + ix % n];
                    var a = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * tx;
                    var b = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * tx;
                    v += (a + (b - a) * ty) * amp;
                }
                // Brightness runs from 0.55 to 1, so the darkest spot still keeps over half of the
                // material's tint.
                var g = 0.55f + 0.45f * Math.Clamp(v, 0f, 1f);
                tex.SetPixel(x, y, new Color(g, g * 0.97f, g * 0.93f));
            }
        tex.Apply();
        return tex;
    }

    public Material For(LevelSurface s) => s switch { LevelSurface.Floor => Floor, LevelSurface.Wall => Wall, _ => Ceiling };
}

/// <summary>Turns level geometry into scene objects: drawn static colliders, lights and marker objects under one root.</summary>
public static class LevelBuild
{
    /// <summary>The navigation mesh over the walkable areas, for monsters of <paramref name="agentRadius"/>.</summary>
    public static NavMesh BuildNavigation(World w, LevelGeometry geo, float agentRadius = 0.4f, float agentHeight = 1.2f)
    {
        var b = new NavMeshBuilder { AgentRadius = agentRadius, AgentHeight = agentHeight, CellSize = 0.5f };
        // Areas lower than the agent are left out: with the default 1.2, a passage with 1 metre of
        // headroom gets no navigation.
        foreach (var a in geo.Walkable)
            if (a.Headroom >= agentHeight) b.AddRect(a.MinX, a.MinZ, a.MaxX, a.MaxZ, a.Y);
        return NavigationWorld.Of(w).Build(b);
    }

    /// <summary>A box whose texture coordinates are world metres over the tile, so neighbouring boxes line up.</summary>
    public static Mesh BoxMesh(LevelBox box, float tile)
    {
        var mesh = Mesh.Box(box.Size, box.Surface.ToString());
        var v = mesh.Vertices;
        var n = mesh.Normals;
        var uv = new Vector2[v.Length];
        var k = 1f / MathF.Max(tile, 0.01f);
        for (var i = 0; i < v.Length; i++)
        {
            // Only the texture coordinates use the shifted point; the vertices stay centred on the
            // box, because Spawn places the object at box.Center.
            var p = v[i] + box.Center;
            var a = Vector3.Abs(n[i]);
            // The face normal picks the projection: x and z for level faces, z and y for faces
            // along x, x and y for the rest. With a tile of 2.5, x = 5 gives u = 2 in whichever
            // box it falls.
            uv[i] = a.Y > 0.5f ? new Vector2(p.X, p.Z) * k : a.X > 0.5f ? new Vector2(p.Z, p.Y) * k : new Vector2(p.X, p.Y) * k;
        }
        mesh.Set(v, mesh.Triangles, n, uv);
        return mesh;
    }

    /// <summary>Builds the geometry under a new root object; markers become empty objects named after them.</summary>
    public static GameObject Spawn(World w, LevelGeometry geo, LevelLook look, string rootName = "Geometry")
    {
        var root = w.CreateObject(rootName);
        // Every LevelSurface value needs an entry here, or the lookup below throws; LevelLook.For
        // would instead quietly give a new value the ceiling material.
        var groups = new Dictionary<LevelSurface, Transform>
        {
            [LevelSurface.Floor] = w.CreateObject("Floors", root.Transform).Transform,
            [LevelSurface.Wall] = w.CreateObject("Walls", root.Transform).Transform,
            [LevelSurface.Ceiling] = w.CreateObject("Ceilings", root.Transform).Transform,
        };
        // The counter runs on across surfaces in the order of Solids, so after three floors the
        // first wall is Wall_3.
        var n = 0;
        foreach (var box in geo.Solids)
        {
            var go = w.CreateObject(box.Surface + "_" + n++, groups[box.Surface]);
            go.Transform.LocalPosition = box.Center;
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = BoxMesh(box, look.TextureTile);
            r.Material = look.For(box.Surface);
            r.CastShadows = box.Surface != LevelSurface.Floor;
            // The size goes to both mesh and collider, as the object itself is not scaled;
            // changing one alone would part what is seen from what is solid.
            go.AddComponent<BoxCollider>().Size = box.Size;
        }
        var lights = w.CreateObject("Lights", root.Transform).Transform;
        foreach (var l in geo.Lights)
        {
            var go = w.CreateObject("Light", lights);
            go.Transform.LocalPosition = l.Position;
            var light = go.AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = new Color(l.Color.X, l.Color.Y, l.Color.Z);
            light.Range = l.Range;
            light.Intensity = l.Intensity;
        }
        var markers = w.CreateObject("Markers", root.Transform).Transform;
        foreach (var m in geo.Markers)
        {
            // LevelKit does not check marker names for duplicates, so a repeated name yields
            // several objects with that name.
            var go = w.CreateObject(m.Name, markers);
            go.Transform.LocalPosition = m.Position;
            go.Transform.LocalEulerAngles = new Vector3(0, m.Yaw, 0);
        }
        return root;
    }
}
