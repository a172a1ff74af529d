/*
 * Checks the physics queries against hand-worked distances and against plain scans over the
 * colliders. P builds the scenes: it opens a headless host and creates placed colliders, which the
 * tests then query through PhysicsWorld.Of. The larger tests step the host until the tree holds
 * the colliders, then compare its answers with Geometry called on each shape in turn. Seeded
 * random numbers make those scenes and rays the same on each run. Several tests change colliders
 * and query again without a step, because answers must follow such changes at once.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.PhysicsLayer;

internal static class P
{
    public static HeadlessHost Host() => TestScenes.Open((_, _) => { });

    /// <summary>
    /// Creates the object, sets layer, tag and position, and only then adds the component, so the
    /// component finds its object already in place. The setup callback runs after AddComponent,
    /// when the component is already attached.
    /// </summary>
    public static T Add<T>(World w, string name, Vector3 pos, Action<T>? setup = null, int layer = 0, string tag = "Untagged") where T : Component, new()
    {
        var go = w.CreateObject(name);
        go.Layer = layer;
        go.Tag = tag;
        go.Transform.Position = pos;
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    public static BoxCollider Box(World w, string name, Vector3 center, Vector3 size, bool trigger = false, int layer = 0) =>
        Add<BoxCollider>(w, name, center, b => { b.Size = size; b.IsTrigger = trigger; }, layer);

    /// <summary>
    /// The box is 1 thick and centred half a unit below top, so its upper face lies exactly at top.
    /// </summary>
    public static BoxCollider Floor(World w, float top = 0f) => Box(w, "Floor", new Vector3(0, top - 0.5f, 0), new Vector3(40, 1, 40));
}

public class QueryTests
{
    /// <summary>
    /// The first three rows pass identical arguments: one scene holds the enclosing sphere, the
    /// trigger in front and the wall, so a single ray covers all three rules. The name only labels
    /// the case.
    /// </summary>
    public static IEnumerable<object[]> Cases()
    {
        // name, sphere radius (null = ray), query triggers, mask, expected collider name or null
        yield return new object[] { "ray hits the near wall", null!, false, ~0, "Wall" };
        yield return new object[] { "ray from inside the caster's own sphere skips it", null!, false, ~0, "Wall" };
        yield return new object[] { "triggers are skipped by default", null!, false, ~0, "Wall" };
        yield return new object[] { "triggers are hit when asked", null!, true, ~0, "Door volume" };
        // Clears bit 3, the layer of Wall; Back is on layer 0 and stays visible.
        yield return new object[] { "layer mask leaves the wall out", null!, false, ~(1 << 3), "Back" };
        yield return new object[] { "sphere cast ignores its own collider", 0.4f, false, ~0, "Wall" };
        yield return new object[] { "negative radius counts as a ray", -2f, false, ~0, "Wall" };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Ray_and_sphere_cast_rules(string name, float? radius, bool triggers, int mask, string? expected)
    {
        _ = name;
        var host = P.Host();
        var w = host.World;
        // This sphere encloses the origin of the casts, so a query that did not skip shapes it
        // starts in would report Self.
        P.Add<SphereCollider>(w, "Self", Vector3.Zero, s => s.Radius = 0.5f);
        P.Box(w, "Door volume", new Vector3(0, 0, 3), new Vector3(4, 4, 1), trigger: true);
        P.Box(w, "Wall", new Vector3(0, 0, 6), new Vector3(4, 4, 1), layer: 3);
        P.Box(w, "Back", new Vector3(0, 0, 10), new Vector3(4, 4, 1));
        var pw = PhysicsWorld.Of(w);
        var q = triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.UseGlobal;
        bool hit;
        RaycastHit h;
        if (radius is { } r) hit = pw.SphereCast(Vector3.Zero, r, Vector3.UnitZ, out h, 100f, mask, q);
        else hit = pw.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 100f, mask, q);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.GameObject.Name);
        var face = h.Collider.Bounds.Min.Z;
        // The distance is how far the sphere's centre travels, so the radius comes off the face
        // position: Wall's face is at 5.5 and a radius of 0.4 gives 5.1. A radius of -2 is clamped
        // to 0 and gives 5.5, as for a ray.
        var r0 = MathF.Max(0f, radius ?? 0f);
        Assert.Equal(face - r0, h.Distance, 3);
        Assert.Equal(-1f, h.Normal.Z, 3);
    }

    [Fact]
    public void Sphere_cast_skips_a_wall_it_starts_in_and_respects_max_distance()
    {
        var host = P.Host();
        var w = host.World;
        // Its near face is at 0.3, inside the 0.5 sphere at the start.
        P.Box(w, "Touching", new Vector3(0, 0, 0.8f), new Vector3(4, 4, 1));
        P.Box(w, "Far", new Vector3(0, 0, 8), new Vector3(4, 4, 1));
        var pw = PhysicsWorld.Of(w);
        Assert.True(pw.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var h, 20f));
        Assert.Equal("Far", h.GameObject.Name);
        // Far's face is at 7.5, less the radius 0.5. The next cast, limited to 6.9, stops just
        // short and must miss, with Touching still ignored.
        Assert.Equal(7f, h.Distance, 3);
        Assert.False(pw.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 6.9f));
        // Starting outside at z = -2, the same wall is hit; only the overlap at the start made it
        // be skipped.
        Assert.True(pw.Raycast(new Vector3(0, 0, -2), Vector3.UnitZ, out h, 20f));
        Assert.Equal("Touching", h.GameObject.Name);
    }

    [Fact]
    public void Sphere_cast_meets_box_edges_rounded()
    {
        var host = P.Host();
        var pw = PhysicsWorld.Of(host.World);
        P.Box(host.World, "Box", new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        // Passing beside the edge at x = 1.3: the sphere of 0.5 grazes the corner edge, not the expanded face.
        Assert.True(pw.SphereCast(new Vector3(1.3f, 0, 0), 0.5f, Vector3.UnitZ, out var h, 20f));
        // The box's edge is at x = 1 and z = 4, so the sphere passes 0.3 beside it and touches
        // when its centre is sqrt(0.25 - 0.09) = 0.4 before the edge, at 3.6. A box merely grown
        // by the radius would answer 3.5.
        var expected = 4f - MathF.Sqrt(0.25f - 0.09f);
        Assert.Equal(expected, h.Distance, 2);
        // At x = 1.51 the edge is 0.51 away, just more than the radius.
        Assert.False(pw.SphereCast(new Vector3(1.51f, 0, 0), 0.5f, Vector3.UnitZ, out _, 20f));
    }

    [Fact]
    public void Overlap_sphere_finds_shapes_by_their_surface()
    {
        var host = P.Host();
        var w = host.World;
        // The centre is 1.4 away, outside the search radius of 1, but the nearest face is at 0.9.
        // Far's nearest face is at 2.5.
        P.Box(w, "Near", new Vector3(1.4f, 0, 0), Vector3.One);
        P.Add<CapsuleCollider>(w, "Pole", new Vector3(0, 0, 1.2f), c => { c.Radius = 0.3f; c.Height = 4f; });
        P.Box(w, "Far", new Vector3(3, 0, 0), Vector3.One);
        // Contains the whole search sphere, so only its trigger flag can keep it out of the first
        // result.
        P.Box(w, "Volume", Vector3.Zero, Vector3.One * 4, trigger: true);
        var pw = PhysicsWorld.Of(w);
        var found = pw.OverlapSphere(Vector3.Zero, 1f).Select(c => c.GameObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Near", "Pole" }, found);
        found = pw.OverlapSphere(Vector3.Zero, 1f, Physics.AllLayers, QueryTriggerInteraction.Collide).Select(c => c.GameObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "Near", "Pole", "Volume" }, found);
    }

    [Fact]
    public void Index_answers_as_a_brute_force_scan_would_also_after_moves()
    {
        var host = P.Host();
        var w = host.World;
        var rnd = new Random(7);
        var boxes = new List<BoxCollider>();
        for (var i = 0; i < 600; i++)
        {
            var b = P.Box(w, "B" + i, new Vector3(rnd.NextSingle() * 100, rnd.NextSingle() * 6, rnd.NextSingle() * 100),
                new Vector3(0.5f + rnd.NextSingle() * 3, 0.5f + rnd.NextSingle() * 3, 0.5f + rnd.NextSingle() * 3));
            b.Transform.Rotation = MathUtil.Euler(0, rnd.NextSingle() * 90, 0);
            boxes.Add(b);
        }
        host.Step(40);
        var pw = PhysicsWorld.Of(w);
        // Makes sure the tree is really filled, or the comparison below could pass without using
        // it.
        Assert.True(pw.TreeCount > 500);
        // Draws on from the shared random sequence, so each call tries new casts. Even ones are
        // rays and odd ones spheres of 0.3.
        void Check()
        {
            for (var i = 0; i < 300; i++)
            {
                var o = new Vector3(rnd.NextSingle() * 100, rnd.NextSingle() * 6, rnd.NextSingle() * 100);
                // The vertical part is scaled down to keep casts running among the boxes, which
                // are centred in a layer only 6 high.
                var d = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, (rnd.NextSingle() - 0.5f) * 0.2f, rnd.NextSingle() - 0.5f));
                var radius = i % 2 == 0 ? 0f : 0.3f;
                var got = pw.SphereCast(o, radius, d, out var h, 30f);
                Collider? best = null;
                var bestT = float.MaxValue;
                foreach (var b in boxes)
                {
                    if (!b.IsAlive || !b.IsActiveAndEnabled) continue;
                    // Repeats the query's own rule that a shape touched at the start is skipped;
                    // with radius 0 this drops boxes holding the origin.
                    if (Geometry.Distance(b.Shape, o) <= radius) continue;
                    if (Geometry.SphereCast(b.Shape, o, radius, d, 30f, out var t, out _, out _) && t < bestT) { bestT = t; best = b; }
                }
                Assert.Equal(best != null, got);
                // Compares distances and not colliders, since two boxes may be hit equally far
                // away.
                if (best != null) Assert.True(MathF.Abs(bestT - h.Distance) < 1e-3f, $"{bestT} vs {h.Distance}");
            }
        }
        Check();
        // No step follows these changes before the second check, so queries must not answer from
        // old positions or return disabled boxes. The third check repeats the comparison after 40
        // more steps.
        for (var i = 0; i < 100; i++) boxes[i].Transform.Position += new Vector3(5, 0, 0);
        for (var i = 100; i < 120; i++) boxes[i].Enabled = false;
        Check();
        host.Step(40);
        Check();
    }

    [Fact]
    public void Height_field_samples_and_stops_rays()
    {
        var host = P.Host();
        var hf = P.Add<HeightFieldCollider>(host.World, "Terrain", new Vector3(-5, 1, -5));
        var heights = new float[11 * 11];
        // Samples are stored row by row along x. The ground rises 0.5 for each cell in x and is
        // level in z.
        for (var z = 0; z < 11; z++) for (var x = 0; x < 11; x++) heights[x + z * 11] = x * 0.5f;
        hf.SetHeights(heights, 11, 11, 1f, 1f);
        // The object starts at x = -5, so world x 0 is sample 5: 2.5 plus the object's height of
        // 1. Next, -4.5 lies halfway between samples 0 and 1, giving 0.25.
        Assert.Equal(1f + 2.5f, hf.SampleHeight(0, 0), 4);
        Assert.Equal(1f + 0.25f, hf.SampleHeight(-4.5f, 3), 4);
        Assert.Equal(MathF.Atan(0.5f) * MathUtil.Rad2Deg, hf.SlopeAt(0, 0), 1);
        Assert.True(PhysicsWorld.Of(host.World).Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var h, 50f));
        Assert.Equal(20f - 3.5f, h.Distance, 2);
        Assert.Same(hf, h.Collider);
    }
}

public class QueryIndexTests
{
    [Fact]
    public void Mixed_shapes_masks_triggers_and_all_hits_match_a_brute_force_scan()
    {
        var host = P.Host();
        var w = host.World;
        var rnd = new Random(11);
        var all = new List<Collider> { P.Floor(w) };
        for (var i = 0; i < 400; i++)
        {
            var pos = new Vector3(rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 5, rnd.NextSingle() * 40 - 20);
            var layer = i % 3;
            // Half of the shapes are boxes, a quarter spheres and a quarter capsules. Only boxes
            // take the trigger flag, and i % 10 == 2 meets a box just when i % 20 == 2, which
            // makes 20 triggers.
            Collider c = (i % 4) switch
            {
                0 => P.Add<SphereCollider>(w, "S" + i, pos, s => s.Radius = 0.2f + rnd.NextSingle(), layer),
                1 => P.Add<CapsuleCollider>(w, "C" + i, pos, s => { s.Radius = 0.3f; s.Height = 2f; s.Direction = i % 3; }, layer),
                _ => P.Box(w, "B" + i, pos, new Vector3(0.3f + rnd.NextSingle() * 2, 0.3f + rnd.NextSingle() * 2, 0.3f + rnd.NextSingle() * 2), trigger: i % 10 == 2, layer: layer),
            };
            if (i % 5 == 0) c.Transform.Rotation = MathUtil.Euler(rnd.NextSingle() * 40, rnd.NextSingle() * 90, 0);
            all.Add(c);
        }
        host.Step(40);
        var pw = PhysicsWorld.Of(w);
        Assert.True(pw.TreeCount > 300);
        var hits = new List<RaycastHit>();
        for (var i = 0; i < 400; i++)
        {
            var o = new Vector3(rnd.NextSingle() * 40 - 20, rnd.NextSingle() * 5, rnd.NextSingle() * 40 - 20);
            var d = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.6f, rnd.NextSingle() - 0.5f));
            // Every third query leaves out layer 1.
            var mask = i % 3 == 0 ? ~(1 << 1) : ~0;
            var triggers = i % 2 == 0;
            var q = triggers ? QueryTriggerInteraction.Collide : QueryTriggerInteraction.Ignore;
            // Spheres are cast only for odd i, so those queries all ignore triggers; triggers are
            // covered by the rays.
            var radius = i % 4 == 3 ? 0.25f : 0f;
            var expected = new List<(Collider C, float T)>();
            foreach (var c in all)
            {
                // The scan has to filter by layer and trigger just as the query does, or the two
                // lists could not agree.
                if ((mask & (1 << c.Layer)) == 0 || (c.IsTrigger && !triggers)) continue;
                if (radius > 0f && Geometry.Distance(c.Shape, o) <= radius) continue;
                if (Geometry.SphereCast(c.Shape, o, radius, d, 15f, out var t, out _, out _)) expected.Add((c, t));
            }
            expected.Sort((a, b) => a.T.CompareTo(b.T));
            var got = pw.SphereCast(o, radius, d, out var h, 15f, mask, q);
            Assert.Equal(expected.Count > 0, got);
            if (got) Assert.True(MathF.Abs(expected[0].T - h.Distance) < 1e-4f, $"ray {i}: {expected[0].C.Name} at {expected[0].T} vs {h.Collider.Name} at {h.Distance}");
            // RaycastAll has no radius, so its comparison applies to rays only.
            if (radius > 0f) continue;
            pw.RaycastAll(new Ray(o, d), hits, 15f, mask, q);
            // Both name lists are sorted, so this checks which colliders were hit and not their
            // order. The hits list is reused, so results of an earlier ray must not remain in it.
            Assert.Equal(expected.Select(e => e.C.Name).OrderBy(n => n), hits.Select(x => x.Collider.Name).OrderBy(n => n));
        }
    }

    [Fact]
    public void A_settled_collider_whose_trigger_flag_flips_is_answered_as_it_now_is()
    {
        var host = P.Host();
        var w = host.World;
        // The fillers begin at x = 4.5, clear of the ray along z. With the volume and the wall
        // they make the 42 colliders expected in the tree.
        for (var i = 0; i < 40; i++) P.Box(w, "Filler" + i, new Vector3(5 + i * 3, 0, 20), Vector3.One);
        var volume = P.Box(w, "Volume", new Vector3(0, 0, 5), new Vector3(2, 2, 1), trigger: true);
        var wall = P.Box(w, "Wall", new Vector3(0, 0, 8), new Vector3(2, 2, 1));
        host.Step(40);
        var pw = PhysicsWorld.Of(w);
        Assert.True(pw.TreeCount >= 42);
        Assert.True(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out var h, 20f));
        Assert.Same(wall, h.Collider);
        // Both flags flip without a step in between, so the very next ray must already stop at the
        // volume and pass the wall.
        volume.IsTrigger = false;
        wall.IsTrigger = true;
        Assert.True(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 20f));
        Assert.Same(volume, h.Collider);
        volume.IsTrigger = true;
        Assert.False(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
        Assert.True(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 20f, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(volume, h.Collider);
        // Gives the tree time to take up the new flags; the answers must stay the same.
        host.Step(40);
        Assert.True(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out h, 20f, triggers: QueryTriggerInteraction.Collide));
        Assert.Same(volume, h.Collider);
        Assert.False(pw.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 20f));
    }

    [Fact]
    public void The_vector_box_test_answers_bit_for_bit_as_the_axis_by_axis_one()
    {
        var rnd = new Random(5);
        var cases = 0;
        for (var i = 0; i < 20000; i++)
        {
            var center = new Vector3(rnd.Next(-3, 4), rnd.Next(-3, 4), rnd.Next(-3, 4)) * 0.5f;
            // Whole and half units put origins on faces, edges and corners; some boxes are flat.
            var half = new Vector3(rnd.Next(0, 4), rnd.Next(0, 4), rnd.Next(1, 4)) * 0.5f;
            var o = i % 3 == 0
                ? new Vector3(rnd.Next(-8, 9), rnd.Next(-8, 9), rnd.Next(-8, 9)) * 0.5f
                : new Vector3(rnd.NextSingle() * 10 - 5, rnd.NextSingle() * 10 - 5, rnd.NextSingle() * 10 - 5);
            var aim = center + half * new Vector3(rnd.NextSingle() * 3 - 1.5f, rnd.NextSingle() * 3 - 1.5f, rnd.NextSingle() * 3 - 1.5f) - o;
            // Falls back to a slightly tilted X axis when the origin lies almost on the aimed
            // point, where normalizing would have no usable direction.
            var d = Vector3.Normalize(aim.LengthSquared() > 1e-6f ? aim : Vector3.UnitX + new Vector3(0, 1e-3f, 1e-3f));
            if (MathF.Abs(d.X) <= 1e-12f || MathF.Abs(d.Y) <= 1e-12f || MathF.Abs(d.Z) <= 1e-12f) continue;
            // Every fourth ray runs almost along an axis or a diagonal. The added 1e-6 keeps each
            // component off zero, which matters because the check above has already been passed.
            if (i % 4 == 0) d = Vector3.Normalize(new Vector3(rnd.Next(-1, 2), rnd.Next(-1, 2), 1) + new Vector3(1e-6f));
            var maxDist = i % 5 == 0 ? 2f : 20f;
            var inv = ColliderTree.InvDir(d);
            var expected = Geometry.RayBox(center, Quaternion.Identity, half, o, d, maxDist, out var te, out var ne);
            var got = Geometry.RayAlignedBox(center, half, System.Runtime.Intrinsics.Vector128.Create(o.X, o.Y, o.Z, 0f),
                System.Runtime.Intrinsics.Vector128.Create(inv.X, inv.Y, inv.Z, 1f), maxDist, out var tg, out var ng);
            Assert.Equal(expected, got);
            if (!expected) continue;
            cases++;
            // Comparing bits also tells 0 from -0, which compare equal as floats.
            Assert.Equal(BitConverter.SingleToInt32Bits(te), BitConverter.SingleToInt32Bits(tg));
            Assert.Equal(ne, ng);
        }
        // Guards against a run in which nearly all rays miss and little gets compared.
        Assert.True(cases > 5000, $"only {cases} hits");
    }
}
