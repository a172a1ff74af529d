/*
 * Checks the rendering code with no window or graphics device: mesh geometry, camera projection
 * and culling, fog, choice of sun, and the conversion into Raylib's coordinates. Mesh, fog and
 * matrix tests call the engine types directly. Camera and sun tests build a small world through
 * TestScenes.Open, then ask RenderRegistry.Of(world), Camera.Main or RenderSettings.Of for the
 * result. Expected values are either worked out by hand or found by a round trip that must come
 * back to its start, within a small float tolerance.
 */
using System.Numerics;
using Xunit;

namespace Velkoran.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// Each row pairs a built mesh with the full extent of its bounds. The spheres and capsule take
    /// a radius, so 0.5 gives a width of 1; the capsule's 3 is its whole height with both caps
    /// included, not just the straight part. The plane lies in XZ and so has no height.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> Builders => new()
    {
        { "box", Mesh.Box(new Vector3(2, 3, 4)), new Vector3(2, 3, 4) },
        { "plane", Mesh.Plane(6, 8, 3, 2), new Vector3(6, 0, 8) },
        { "sphere", Mesh.Sphere(0.5f, 12, 8), new Vector3(1, 1, 1) },
        { "capsule", Mesh.Capsule(0.5f, 3f, 12, 8), new Vector3(1, 3, 1) },
    };

    [Theory]
    [MemberData(nameof(Builders))]
    public void BuiltMeshesFaceOutwardClockwiseWithTheirBounds(string what, Mesh mesh, Vector3 size)
    {
        Assert.True(mesh.TriangleCount > 0, what);
        // Normals and UVs run parallel to the vertices, so one triangle index must be valid in all
        // three arrays.
        Assert.Equal(mesh.VertexCount, mesh.Normals.Length);
        Assert.Equal(mesh.VertexCount, mesh.Uvs.Length);
        var t = mesh.Triangles;
        var v = mesh.Vertices;
        for (var i = 0; i < t.Length; i += 3)
        {
            // The order of the cross product fixes the winding rule: (b - a) x (c - a) must point
            // out of the surface. Swapping two indices of a triangle flips its sign.
            var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // The length of this cross product is twice the triangle's area, so the limit drops
            // triangles whose length is under 1e-6. Their direction is mostly rounding noise and
            // would make the sign tests below random.
            if (face.LengthSquared() < 1e-12f) continue; // a pole's degenerate sliver
            // The sum is left unnormalised because only the sign of the dot product matters.
            var n = mesh.Normals[t[i]] + mesh.Normals[t[i + 1]] + mesh.Normals[t[i + 2]];
            Assert.True(Vector3.Dot(face, n) > 0, $"{what}: triangle {i / 3} is wound against its normals");
            // Outward: the face normal points away from the centre.
            var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
            // This works because the other shapes are convex and centred on the origin, so the
            // triangle's centre itself points outward. The plane passes through the origin, where
            // the dot product would be zero.
            if (what != "plane") Assert.True(Vector3.Dot(face, centre) > 0, $"{what}: triangle {i / 3} faces inward");
        }
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-3f, $"{what}: bounds {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f);
    }

    [Fact]
    public void PlaneFacesUp()
    {
        var m = Mesh.Plane();
        var t = m.Triangles;
        // Same winding rule as for the solid shapes, applied to the first triangle of a plane
        // built with default arguments.
        var face = Vector3.Cross(m.Vertices[t[1]] - m.Vertices[t[0]], m.Vertices[t[2]] - m.Vertices[t[0]]);
        Assert.True(face.Y > 0);
    }

    [Fact]
    public void CustomMeshComputesNormalsAndRejectsBadLists()
    {
        // With order 0, 1, 2 the edges are +Z and +X, and Z x X = +Y, so the computed normals
        // point up. Order 0, 2, 1 gives X x Z = -Y.
        var verts = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0) };
        var m = Mesh.FromVertices(verts, new[] { 0, 1, 2 });
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitY) < 1e-5f));
        // Version has to change on a successful Set, so that a holder of the mesh can tell its
        // data is different.
        var version = m.Version;
        m.Set(verts, new[] { 0, 2, 1 });
        Assert.NotEqual(version, m.Version);
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(n, -Vector3.UnitY) < 1e-5f));

        // The refused lists are, in turn: a count that is not a multiple of three, an index one
        // past the last vertex (2), a negative index, and two normals for three vertices.
        Assert.Throws<ArgumentException>(() => m.Set(verts, new[] { 0, 1 }));
        Assert.Throws<ArgumentException>(() => m.Set(verts, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => m.Set(verts, new[] { 0, 1, -1 }));
        Assert.Throws<ArgumentException>(() => m.Set(verts, new[] { 0, 1, 2 }, normals: new Vector3[2]));
        Assert.Equal(1, m.TriangleCount); // a refused change leaves the mesh as it was
    }
}

public class CameraTests
{
    /// <summary>
    /// The camera is created inside the build callback, which has run by the time Open returns;
    /// that is why cam can be returned as non-null. The screen is then set to 1280 x 720, so the
    /// tests can rely on (640, 360) as its centre.
    /// </summary>
    private static (HeadlessHost host, Camera cam) MakeCamera(Vector3 pos, Vector3 euler, string tag = Camera.MainCameraTag)
    {
        Camera? cam = null;
        var host = TestScenes.Open((w, _) =>
        {
            var go = w.CreateObject("Cam");
            go.Tag = tag;
            go.Transform.Position = pos;
            go.Transform.EulerAngles = euler;
            cam = go.AddComponent<Camera>();
        });
        host.World.App.ScreenSize = new Vector2(1280, 720);
        return (host, cam!);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 135f, 0f)]
    [InlineData(-35f, -60f, 10f)]
    public void ScreenRaysAndWorldToScreenAgree(float pitch, float yaw, float roll)
    {
        var (_, cam) = MakeCamera(new Vector3(3, 2, -5), new Vector3(pitch, yaw, roll));
        var centre = cam.ScreenPointToRay(new Vector2(640, 360));
        Assert.True(Vector3.Distance(centre.Direction, cam.Transform.Forward) < 1e-4f);
        foreach (var px in new[] { new Vector2(0, 0), new Vector2(1280, 720), new Vector2(100, 600), new Vector2(1000, 50) })
        {
            var ray = cam.ScreenPointToRay(px);
            // The point lies 7 units along the ray, in front of the camera. Projecting it must
            // give the starting pixel, and back.Z carries the depth that ScreenToWorldPoint needs
            // to find the same point again.
            var world = ray.GetPoint(7f);
            var back = cam.WorldToScreenPoint(world);
            Assert.True(Vector2.Distance(px, new Vector2(back.X, back.Y)) < 0.05f, $"{px} came back as {back}");
            Assert.True(back.Z > 0);
            var again = cam.ScreenToWorldPoint(back);
            Assert.True(Vector3.Distance(world, again) < 1e-3f);
        }
    }

    [Fact]
    public void ScreenOriginIsTopLeftAndBehindIsNegative()
    {
        var (_, cam) = MakeCamera(Vector3.Zero, Vector3.Zero);
        // An unrotated camera looks along +Z with +X to the right. Screen Y grows downward, so a
        // point above the axis lands at Y below 360.
        var upRight = cam.WorldToScreenPoint(new Vector3(1, 1, 5));
        Assert.True(upRight.X > 640 && upRight.Y < 360);
        var downLeft = cam.WorldToScreenPoint(new Vector3(-1, -1, 5));
        Assert.True(downLeft.X < 640 && downLeft.Y > 360);
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 0, -3)).Z < 0);
        // Top edge of the view at the vertical field of view.
        var top = cam.WorldToScreenPoint(new Vector3(0, MathF.Tan(30f * MathUtil.Deg2Rad) * 10f, 10f));
        // A point 10 units ahead at height tan(30°) * 10, about 5.77, lies on the upper edge of a
        // 60 degree vertical view and must map to row 0. The test sets no field of view, so it
        // depends on the default being 60.
        Assert.InRange(top.Y, -0.01f, 0.01f);
    }

    [Fact]
    public void MainCameraIsTheEnabledTaggedOne()
    {
        // This camera stays enabled throughout but lacks the tag, so it must never be returned as
        // main, even when it is the only one left.
        var (host, cam) = MakeCamera(Vector3.Zero, Vector3.Zero, tag: "Untagged");
        var w = host.World;
        Assert.Null(Camera.Main(w));
        var a = w.CreateObject("A"); a.Tag = Camera.MainCameraTag; var ca = a.AddComponent<Camera>();
        var b = w.CreateObject("B"); b.Tag = Camera.MainCameraTag; var cb = b.AddComponent<Camera>();
        // With two tagged cameras the one enabled first wins. Disabling its component, or
        // deactivating its object as done with b, takes a camera out of the choice.
        Assert.Same(ca, Camera.Main(w));
        ca.Enabled = false;
        Assert.Same(cb, Camera.Main(w));
        b.SetActive(false);
        Assert.Null(Camera.Main(w));
        ca.Enabled = true;
        w.Destroy(a);
        // The step gives the destruction a frame to complete before the result is checked.
        host.Step();
        Assert.Null(Camera.Main(w));
        Assert.Single(RenderRegistry.Of(w).Cameras, cam);
    }

    [Fact]
    public void CamerasDrawByDepthWithTiesInEnableOrder()
    {
        var host = TestScenes.Open((w, _) =>
        {
            // Depths sort ascending: b and e at -1, c at 0, a and d at 2. Inside each pair the
            // earlier camera stays first, so the sort has to be stable.
            foreach (var (name, depth) in new[] { ("a", 2f), ("b", -1f), ("c", 0f), ("d", 2f), ("e", -1f) })
                w.CreateObject(name).AddComponent<Camera>().Depth = depth;
        });
        var order = new List<Camera>();
        RenderRegistry.Of(host.World).CamerasInDrawOrder(order);
        Assert.Equal("b e c a d", string.Join(" ", order.Select(c => c.Name)));
    }

    [Fact]
    public void CullingMaskAndLayerDistances()
    {
        var (_, cam) = MakeCamera(Vector3.Zero, Vector3.Zero);
        cam.FarClipPlane = 100f;
        // Clears the one bit for Examine, so that layer is refused at any distance, even at 1.
        cam.CullingMask = Layers.AllLayers & ~(1 << Layers.Examine);
        var d = new float[Layers.Count];
        d[Layers.VegCull] = 25f;
        d[3] = 500f; // past the far plane: the far plane wins
        cam.LayerCullDistances = d;
        d[Layers.VegCull] = 1f; // the camera keeps its own copy
        // The Default entry in the array is still 0, which means no limit of its own: the far
        // plane at 100 decides, so 99 draws and 101 does not.
        Assert.True(cam.ShouldDraw(Layers.Default, 99f));
        Assert.False(cam.ShouldDraw(Layers.Default, 101f));
        Assert.False(cam.ShouldDraw(Layers.Examine, 1f));
        Assert.True(cam.ShouldDraw(Layers.VegCull, 24f));
        Assert.False(cam.ShouldDraw(Layers.VegCull, 26f));
        Assert.Equal(100f, cam.CullDistance(3));
        // Layer 40 has no bit in a 32-bit mask. In C# an int shift by 40 acts as a shift by 8, so
        // a bare mask test would answer for layer 8 instead.
        Assert.False(cam.ShouldDraw(40, 1f));
    }

    [Fact]
    public void ClonedCameraOwnsItsCullDistances()
    {
        var (host, cam) = MakeCamera(Vector3.Zero, Vector3.Zero);
        // Writing through the getter changes the camera's own array, unlike assigning an array,
        // which is copied. A clone sharing that array would therefore change the source camera
        // too.
        cam.LayerCullDistances[Layers.VegCull] = 30f;
        var copy = host.World.Instantiate(cam).GetComponent<Camera>()!;
        copy.LayerCullDistances[Layers.VegCull] = 5f;
        Assert.Equal(30f, cam.LayerCullDistances[Layers.VegCull]);
        Assert.Equal(2, RenderRegistry.Of(host.World).Cameras.Count);
    }
}

public class RenderSettingsTests
{
    [Theory]
    [InlineData(FogMode.Linear, 10f, 1f)]
    [InlineData(FogMode.Linear, 30f, 0.5f)]
    [InlineData(FogMode.Linear, 60f, 0f)]
    [InlineData(FogMode.Linear, 0f, 1f)]
    [InlineData(FogMode.Exponential, 10f, 0.81873f)]
    [InlineData(FogMode.ExponentialSquared, 10f, 0.96079f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 1f)]
    public void FogFactorPerMode(FogMode mode, float distance, float expected)
    {
        // Linear fog is (50 - d) / (50 - 10), clamped to 0..1: 30 gives 0.5, and 0 gives 1.25, cut
        // to 1. Exponential at 10 is e^-(0.02 * 10) = 0.81873; squared it is e^-(0.2 * 0.2) =
        // 0.96079. A factor of 1 means no fog.
        var s = new RenderSettings { Fog = true, FogMode = mode, FogDensity = 0.02f, FogStartDistance = 10f, FogEndDistance = 50f };
        Assert.Equal(expected, s.FogFactor(distance), 4);
        s.Fog = false;
        Assert.Equal(1f, s.FogFactor(distance));
    }

    [Fact]
    public void SunIsTheChosenLightElseTheFirstDirectional()
    {
        Light? lamp = null, sunA = null, sunB = null;
        var host = TestScenes.Open((w, _) =>
        {
            // The lamp comes first but is a point light, so the fallback has to skip it. The two
            // suns set no type and rely on directional being the default.
            lamp = w.CreateObject("Lamp").AddComponent<Light>();
            lamp.Type = LightType.Point;
            sunA = w.CreateObject("SunA").AddComponent<Light>();
            sunB = w.CreateObject("SunB").AddComponent<Light>();
        });
        var settings = RenderSettings.Of(host.World);
        var reg = RenderRegistry.Of(host.World);
        Assert.Same(sunA, reg.Sun(settings));
        settings.Sun = sunB;
        Assert.Same(sunB, reg.Sun(settings));
        // A chosen sun that is disabled is passed over without clearing the setting, and the
        // search falls back to the first directional light.
        sunB!.Enabled = false;
        Assert.Same(sunA, reg.Sun(settings));
        settings.Sun = lamp; // not directional
        Assert.Same(sunA, reg.Sun(settings));
    }
}

public class RaylibSpaceTests
{
    [Fact]
    public void ModelMatrixMatchesMirroredPoints()
    {
        // Uneven scale, a turn about all three axes and an offset make a wrong axis, sign or order
        // visible; a simpler matrix could hide it.
        var m = Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(25f, 130f, -10f)) *
                Matrix4x4.CreateTranslation(3f, -2f, 7f);
        // Raylib's layout is column vectors; transposed back it applies to row vectors like ours.
        var rl = Matrix4x4.Transpose(Velkoran.Engine.Raylib.RaylibSpace.ToRaylibModel(m));
        foreach (var v in new[] { Vector3.Zero, new Vector3(1, 2, 3), new Vector3(-0.5f, 0.25f, -4f) })
        {
            // Both routes must meet: transform in engine space and then convert the point, or
            // convert the point first and apply the converted matrix. The zero vector tests the
            // translation alone.
            var expected = Velkoran.Engine.Raylib.RaylibSpace.ToRaylib(Vector3.Transform(v, m));
            var got = Vector3.Transform(Velkoran.Engine.Raylib.RaylibSpace.ToRaylib(v), rl);
            Assert.True(Vector3.Distance(expected, got) < 1e-4f, $"{v}: {expected} vs {got}");
        }
    }
}
