/*
 * Builds the river level's terrain, water, creature and plants in one pass through
 * AmazonNature.Build, and hands back what later steps need. The terrain comes first because the
 * water surface and the creature both take the finished component, while the jungle reads its
 * ground heights straight from AmazonLayout. The plants are gathered in a MeshBatcher and spawned
 * only after the last one is added; the trunk positions get colliders here and leave in the
 * Result, from which AmazonMonsters can block its navigation mesh. Fixed random seeds give the
 * same jungle and textures on each run. TailSweep then moves the creature's tail every frame.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The living part of "Amazon": the terrain, the river's surface and its underwater look (fog, tint, sun shafts,
/// bubbles, drifting motes, sounds), the creature in the channel, and the jungle: trees, bushes, ferns, reeds and
/// rocks on the "VegCull" layer, merged into one mesh per material and 20 m cell so the frame draws a few dozen
/// batches, with colliders on the tree trunks only.
/// </summary>
public static class AmazonNature
{
    /// <summary>
    /// Edge length of a batching cell in metres; the 160 m map divides into 10 by 10 of them.
    /// Smaller cells can be culled more finely but cost more batches.
    /// </summary>
    public const float BatchCell = 16f;
    /// <summary>
    /// Shared by the trunk mesh, its capsule collider and the obstacle boxes in AmazonMonsters, so
    /// a change here keeps what is seen, bumped into and walked round in step.
    /// </summary>
    public const float TrunkRadius = 0.45f;

    /// <summary>Where the trunks stand, for the monsters' navigation.</summary>
    public sealed record Result(Terrain Terrain, List<Vector3> Trunks, UnderwaterEffect Water, SharkAI Creature);

    /// <summary>
    /// Needs a world without these objects yet: each call creates a full new set. The moon is used
    /// only for the light shafts, the player for the camera and as the creature's target.
    /// </summary>
    public static Result Build(World w, Light moon, PlayerController player)
    {
        var terrain = BuildTerrain(w);
        var water = BuildWater(w, terrain, player, moon);
        var creature = BuildCreature(w, terrain, player);
        var trunks = BuildJungle(w);
        w.CreateObject("VegCullDistance").AddComponent<VegCullDistance>();
        return new Result(terrain, trunks, water, creature);
    }

    // ---- ground ----

    private static Terrain BuildTerrain(World w)
    {
        var go = w.CreateObject("Terrain");
        var terrain = go.AddComponent<Terrain>();
        terrain.TextureTile = 6f;
        var soil = new Material(Color.White, "Soil") { Texture = LevelLook.RockTexture(128, 25) };
        var heights = AmazonLayout.Heights();
        var n = AmazonLayout.Samples;
        // The callback receives sample indices, not metres, and looks its height up with the same
        // x + z * n order that AmazonLayout.Heights wrote; a different order would paint the
        // colours in the wrong places.
        terrain.SetHeights(heights, n, n, AmazonLayout.Cell, soil, (x, z) =>
        {
            var h = heights[x + z * n];
            var mud = new Color(0.2f, 0.16f, 0.11f);
            var moss = new Color(0.15f, 0.19f, 0.09f);
            var bed = new Color(0.12f, 0.12f, 0.08f);
            // The channel floor at -7.5 gives 0 (pure bed colour) and -1 gives 1 (pure mud), so
            // the colour runs over the 6.5 m between them. Above that, mud turns to moss between
            // 0.2 and 1.4.
            if (h < -1f) return Color.Lerp(bed, mud, (h + 7.5f) / 6.5f);
            return Color.Lerp(mud, moss, (h - 0.2f) / 1.2f);
        });
        return terrain;
    }

    // ---- the river ----

    /// <summary>One quad per terrain cell with a corner under the water, at the water's height.</summary>
    public static Mesh SurfaceMesh(Terrain terrain)
    {
        var verts = new List<Vector3>();
        var tris = new List<int>();
        var c = terrain.CellSize;
        var o = terrain.Position;
        // Ground up to 0.2 m above the water still counts as wet, so the sheet runs a little way
        // into the bank and the terrain itself draws the shoreline instead of the square edges of
        // the cells.
        bool Wet(int x, int z) => terrain.HeightAt(x, z) + o.Y < AmazonLayout.WaterLevel + 0.2f;
        for (var z = 0; z < terrain.CountZ - 1; z++)
            for (var x = 0; x < terrain.CountX - 1; x++)
            {
                if (!Wet(x, z) && !Wet(x + 1, z) && !Wet(x, z + 1) && !Wet(x + 1, z + 1)) continue;
                // Taken before the four corners are added, so it is the index of this cell's first
                // vertex. Cells share no vertices, which keeps the triangle indices local to the
                // quad.
                var i = verts.Count;
                // The height stays 0 because the object that carries the mesh is placed at the
                // water level; x and z already include the terrain's position, so that object must
                // stay at x = z = 0.
                var p = new Vector3(o.X + x * c, 0f, o.Z + z * c);
                verts.Add(p);
                verts.Add(p + new Vector3(0f, 0f, c));
                verts.Add(p + new Vector3(c, 0f, c));
                verts.Add(p + new Vector3(c, 0f, 0f));
                tris.AddRange(new[] { i, i + 1, i + 2, i, i + 2, i + 3 });
            }
        var up = Enumerable.Repeat(MathUtil.Up, verts.Count).ToArray();
        return Mesh.FromVertices(verts.ToArray(), tris.ToArray(), up, null, null, "WaterSurface");
    }

    /// <summary>
    /// Sets up the effect on the water, the visible sheet, the light shafts and two particle
    /// systems. The returned effect is the one that Result exposes.
    /// </summary>
    private static UnderwaterEffect BuildWater(World w, Terrain terrain, PlayerController player, Light moon)
    {
        var go = w.CreateObject("Water");
        go.Transform.Position = new Vector3(AmazonLayout.Size * 0.5f, AmazonLayout.WaterLevel, AmazonLayout.Size * 0.5f);
        go.Layer = 4;
        var effect = go.AddComponent<UnderwaterEffect>();
        effect.underwaterFogColor = new Color(0.02f, 0.1f, 0.07f);
        effect.underwaterFogDensity = 0.16f;
        effect.depthGradient = true;
        // The bed lies at most 7.5 m under the surface, so a gradient of 8 m spans the whole depth
        // of the river.
        effect.gradientDepth = 8f;
        effect.deepFogColor = new Color(0.005f, 0.03f, 0.035f);
        effect.deepFogDensity = 0.22f;
        effect.diveSound = AmazonSounds.Clip("dive", AmazonSounds.Splash(61, 0.9f));
        effect.exitSound = AmazonSounds.Clip("surface", AmazonSounds.Splash(62, 0.5f));
        effect.ambienceLoop = AmazonSounds.Clip("underwater", AmazonSounds.Underwater());
        effect.ambienceVolume = 0.7f;

        // The surface, seen from above and from below: only over ground that lies under it, so no blended pixel is
        // spent where the bank hides the water anyway.
        var surface = w.CreateObject("Surface");
        surface.Transform.Position = new Vector3(0f, AmazonLayout.WaterLevel, 0f);
        surface.Layer = 4;
        var r = surface.AddComponent<MeshRenderer>();
        r.Mesh = SurfaceMesh(terrain);
        r.Material = new Material(new Color(0.05f, 0.1f, 0.09f, 0.8f), "RiverSurface")
        {
            Blend = BlendMode.Transparent, DoubleSided = true, Emission = new Color(0.01f, 0.025f, 0.02f),
        };
        // The sheet lies over the entire river, so a shadow from it could darken the whole bed.
        r.CastShadows = false;

        var shafts = w.CreateObject("LightShafts").AddComponent<UnderwaterLightShafts>();
        // At night the moon's light takes the part of the sun for the shafts.
        shafts.sun = moon;
        shafts.planeCount = 5;
        shafts.width = 60f;
        shafts.length = 14f;
        shafts.spreadAngle = 40f;
        shafts.material = new Material(new Color(0.45f, 0.7f, 0.5f, 0.55f), "Shafts")
        {
            Blend = BlendMode.Additive, DoubleSided = true, Unlit = true, Texture = ShaftTexture(),
        };

        var cam = player.GetComponentInChildren<Camera>();
        var fx = w.CreateObject("UnderwaterParticles").AddComponent<UnderwaterParticles>();
        // Null when the player has no camera among its children; the rest of the water is built
        // all the same.
        fx.head = cam?.Transform;
        var bubbles = w.CreateObject("Bubbles").AddComponent<ParticleSystem>();
        // Emission starts switched off on both systems, which are handed to UnderwaterParticles
        // below, so nothing streams out merely because the level has loaded.
        bubbles.EmissionEnabled = false;
        bubbles.MaxParticles = 400;
        bubbles.StartLifetime = new Vector2(2.5f, 3.5f);
        // A negative modifier turns gravity round, so bubbles drift upwards until KillAboveY
        // removes them at the surface.
        bubbles.GravityModifier = -0.03f;
        bubbles.Wobble = 0.15f;
        bubbles.Fade = 0.05f;
        bubbles.KillAboveY = AmazonLayout.WaterLevel;
        bubbles.StartColor = new Color(0.85f, 0.95f, 1f, 0.85f);
        bubbles.Material = new Material(Color.White, "Bubble") { Blend = BlendMode.Transparent, Texture = BubbleTexture() };
        var drift = w.CreateObject("Drift").AddComponent<ParticleSystem>();
        drift.EmissionEnabled = false;
        drift.RateOverTime = 40f;
        drift.MaxParticles = 260;
        drift.StartLifetime = new Vector2(4f, 7f);
        drift.StartSize = new Vector2(0.02f, 0.06f);
        drift.StartSpeed = new Vector2(0f, 0.08f);
        drift.ShapeRadius = 5f;
        drift.Wobble = 0.04f;
        drift.Drag = 0.3f;
        drift.KillAboveY = AmazonLayout.WaterLevel;
        drift.StartColor = new Color(0.55f, 0.65f, 0.45f, 0.45f);
        drift.Material = new Material(Color.White, "Motes") { Blend = BlendMode.Transparent };
        fx.bubbles = bubbles;
        fx.drift = drift;
        return effect;
    }

    /// <summary>Soft streaks across the sheet, bright where they leave the surface and gone at their far end.</summary>
    private static Texture ShaftTexture()
    {
        var tex = new Texture(128, 64, "ShaftStreaks");
        var rng = new Random(7);
        // ToArray matters: without it the query would run again for each pixel and draw new random
        // bands every time, giving noise instead of nine steady streaks.
        var bands = Enumerable.Range(0, 9).Select(_ => (At: (float)rng.NextDouble(), Width: 0.02f + 0.05f * (float)rng.NextDouble(),
            Strength: 0.4f + 0.6f * (float)rng.NextDouble())).ToArray();
        for (var y = 0; y < tex.Height; y++)
            for (var x = 0; x < tex.Width; x++)
            {
                var u = x / (tex.Width - 1f);
                var v = y / (tex.Height - 1f);
                var streak = 0f;
                foreach (var (at, width, strength) in bands)
                {
                    // Distance from the band's middle in units of its width. The bell curve gives
                    // full strength at 0 and about 0.37 of it one width away; overlapping bands
                    // add up and are clamped when the pixel is written.
                    var d = (u - at) / width;
                    streak += strength * MathF.Exp(-d * d);
                }
                // Fades the outer fifth on both sides to nothing, so the sheet shows no hard
                // border: u = 0.1 gives 0.5, and from 0.2 to 0.8 the factor is 1.
                var edge = MathF.Min(1f, MathF.Min(u, 1f - u) * 5f);
                // Row 0 is the sheet's far end (v = 1): the renderer reads v from the last row up.
                var along = 1f - v;
                // This base equals v again, so row 0 is fully clear and the last row has full
                // strength; half way up, 0.5 to the power 1.6 leaves about 0.33.
                var fade = MathF.Pow(1f - along, 1.6f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, Math.Clamp(streak * edge * fade, 0f, 1f)));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>
    /// Draws a bubble into the alpha channel only: the colour is white throughout, so the particle
    /// system's start colour decides the tint.
    /// </summary>
    private static Texture BubbleTexture()
    {
        const int s = 32;
        var tex = new Texture(s, s, "Bubble");
        for (var y = 0; y < s; y++)
            for (var x = 0; x < s; x++)
            {
                // Scaled so that the middle is 0 and the rim of the inscribed circle is 1. The
                // half-pixel offset measures from pixel centres, which keeps the ring symmetrical.
                var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(s / 2f)) / (s / 2f);
                var ring = MathF.Exp(-MathF.Pow((d - 0.8f) / 0.12f, 2f));
                var glint = MathF.Exp(-Vector2.DistanceSquared(new Vector2(x, y), new Vector2(s * 0.35f, s * 0.32f)) / 6f);
                // The ring peaks at 0.8 of the radius, the glint sits off centre, and 0.12 gives
                // the inside a faint film. Beyond 1 the alpha is cut to 0; a corner pixel has a
                // distance of about 1.37.
                var a = d > 1f ? 0f : Math.Clamp(ring + glint + 0.12f, 0f, 1f);
                tex.SetPixel(x, y, new Color(1f, 1f, 1f, a));
            }
        tex.Apply();
        return tex;
    }

    // ---- the creature ----

    private static SharkAI BuildCreature(World w, Terrain terrain, PlayerController player)
    {
        // Starts in the middle of the channel, 4.2 m down and so 3.3 m above the bed of -7.5. Its
        // front is +z: the eyes sit at 1.85 and the tail at -2.2.
        var z = 64f;
        var go = w.CreateObject("Creature");
        go.Transform.Position = new Vector3(AmazonLayout.RiverX(z), -4.2f, z);
        var skin = new Material(new Color(0.23f, 0.26f, 0.27f), "CreatureSkin");
        var belly = new Material(new Color(0.42f, 0.43f, 0.4f), "CreatureBelly");
        var body = w.CreateObject("Body", go.Transform);
        // Lays the upright capsule along z. The scale acts on the mesh's own axes before the turn,
        // so 0.8 on z ends up flattening the body's height, from a radius of 0.6 to 0.48.
        body.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        body.Transform.LocalScale = new Vector3(1f, 1f, 0.8f);
        var br = body.AddComponent<MeshRenderer>();
        br.Mesh = Mesh.Capsule(0.6f, 4.6f, 12, 8, "CreatureBody");
        br.Material = skin;
        SceneParts.Part(w, go.Transform, "Belly", new Vector3(0.7f, 0.2f, 2.6f), new Vector3(0f, -0.38f, 0.2f), belly);
        var dorsal = SceneParts.Part(w, go.Transform, "Dorsal", new Vector3(0.08f, 0.9f, 0.7f), new Vector3(0f, 0.75f, 0.2f), skin);
        dorsal.Transform.LocalEulerAngles = new Vector3(-30f, 0f, 0f);
        foreach (var side in new[] { -1f, 1f })
        {
            var fin = SceneParts.Part(w, go.Transform, side < 0 ? "FinL" : "FinR", new Vector3(0.9f, 0.05f, 0.45f), new Vector3(side * 0.75f, -0.25f, 0.8f), skin);
            fin.Transform.LocalEulerAngles = new Vector3(0f, side * 25f, side * -20f);
            SceneParts.Part(w, go.Transform, side < 0 ? "EyeL" : "EyeR", new Vector3(0.08f, 0.08f, 0.08f), new Vector3(side * 0.38f, 0.1f, 1.85f),
                new Material(new Color(0.02f, 0.02f, 0.02f), "CreatureEye"));
        }
        // An empty pivot at the body's end: TailSweep turns this object, and both tail fins follow
        // as its children.
        var tail = w.CreateObject("Tail", go.Transform);
        tail.Transform.LocalPosition = new Vector3(0f, 0f, -2.2f);
        var upper = SceneParts.Part(w, tail.Transform, "TailUpper", new Vector3(0.08f, 1.1f, 0.5f), new Vector3(0f, 0.45f, -0.3f), skin);
        upper.Transform.LocalEulerAngles = new Vector3(-35f, 0f, 0f);
        var lower = SceneParts.Part(w, tail.Transform, "TailLower", new Vector3(0.08f, 0.7f, 0.4f), new Vector3(0f, -0.3f, -0.2f), skin);
        lower.Transform.LocalEulerAngles = new Vector3(35f, 0f, 0f);
        tail.AddComponent<TailSweep>();

        var ai = go.AddComponent<SharkAI>();
        ai.terrain = terrain;
        ai.player = player.Transform;
        // The channel is narrow: wander points are sought along it, not across the jungle.
        ai.wanderMin = 15f;
        ai.wanderMax = 60f;
        return ai;
    }

    // ---- the jungle ----

    private sealed class Kit
    {
        // Few vertices each: the software renderers that a player may have pay for every one.
        public readonly Mesh Trunk = Mesh.Capsule(TrunkRadius, 11f, 6, 2, "Trunk");
        /// <summary>
        /// Spheres of radius 1, so the scale given when a plant is placed is directly its half-size
        /// in metres.
        /// </summary>
        public readonly Mesh Crown = Mesh.Sphere(1f, 6, 4, "Crown");
        public readonly Mesh Bush = Mesh.Sphere(1f, 5, 4, "Bush");
        /// <summary>
        /// One metre tall and centred on its origin, so a blade scaled to height h has to be lifted
        /// by h / 2 to stand on the ground.
        /// </summary>
        public readonly Mesh Blade = Card(new Vector3(-0.03f, -0.5f, 0f), new Vector3(0.06f, 0f, 0f), new Vector3(0f, 1f, 0f), "Blade");
        public readonly Mesh Leaf = Card(new Vector3(-0.09f, 0f, -0.5f), new Vector3(0.18f, 0f, 0f), new Vector3(0f, 0f, 1f), "Leaf");
        public readonly Mesh Rock = Mesh.Sphere(1f, 6, 4, "Rock");
        /// <summary>
        /// The materials are white and each plant's own tint is passed to the batcher, so plants of
        /// different colours can share a material and merge into one mesh.
        /// </summary>
        public readonly Material Bark = new(Color.White, "Bark") { Texture = LevelLook.RockTexture(64, 31) };
        public readonly Material Foliage = new(Color.White, "Foliage");
        /// <summary>Flat leaves and blades, seen from both sides.</summary>
        public readonly Material Cards = new(Color.White, "LeafCards") { DoubleSided = true };
        public readonly Material Stone = new(Color.White, "Boulder") { Texture = LevelLook.RockTexture(64, 32) };
    }

    /// <summary>One quad from a corner and two edges; its face points along a × b.</summary>
    private static Mesh Card(Vector3 corner, Vector3 a, Vector3 b, string name)
    {
        // The two edges must not be zero or parallel, or the cross product has no length and the
        // normal becomes NaN.
        var n = Vector3.Normalize(Vector3.Cross(a, b));
        return Mesh.FromVertices(new[] { corner, corner + b, corner + a + b, corner + a }, new[] { 0, 1, 2, 0, 2, 3 },
            new[] { n, n, n, n }, new[] { new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) }, null, name);
    }

    /// <summary>
    /// Vectors multiply from the left here, so the scale applies first, along the mesh's own axes,
    /// then the turn, then the move. Another order would skew leaning plants or shift them from
    /// their spot.
    /// </summary>
    private static Matrix4x4 At(Vector3 scale, Vector3 euler, Vector3 position) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler)) * Matrix4x4.CreateTranslation(position);

    /// <summary>Scatters the plants with a fixed seed; returns where the trunks stand.</summary>
    private static List<Vector3> BuildJungle(World w)
    {
        var kit = new Kit();
        var batch = new MeshBatcher(BatchCell);
        // A single stream feeds every loop, and rejected tries use it up too. An added or removed
        // draw therefore moves all plants after it; the trees come first, so changes to the later
        // loops leave the trunks where they are.
        var rng = new Random(2025);
        float R(float a, float b) => a + (b - a) * (float)rng.NextDouble();
        var trunks = new List<Vector3>();
        var leafDark = new Color(0.12f, 0.2f, 0.09f);
        var leafLight = new Color(0.2f, 0.3f, 0.12f);

        // Draws one random spot at least 4 m inside the map and reports whether a plant may stand
        // there. p is set even on failure, so callers use it only after true.
        bool Try(float clearance, Func<float, bool> groundOk, out Vector3 p)
        {
            var x = R(4f, AmazonLayout.Size - 4f);
            var z = R(4f, AmazonLayout.Size - 4f);
            var g = AmazonLayout.Ground(x, z);
            p = new Vector3(x, g, z);
            return groundOk(g) && AmazonLayout.PlantFree(x, z, g, clearance);
        }

        // Trees: kept 5 m apart, off the banks.
        for (var tries = 0; tries < 4000 && trunks.Count < 270; tries++)
        {
            if (!Try(2.5f, g => g > 0.8f, out var p)) continue;
            // 25 is 5 m squared, which saves the square root. Both limits of the loop count: if
            // room runs out, it stops at 4000 tries with fewer than 270 trees.
            if (trunks.Any(t => Vector2.DistanceSquared(new Vector2(t.X, t.Z), new Vector2(p.X, p.Z)) < 25f)) continue;
            trunks.Add(p);
            var tall = R(0.7f, 1.25f);
            var lean = new Vector3(R(-4f, 4f), R(0f, 360f), R(-4f, 4f));
            var girth = R(0.8f, 1.3f);
            // The trunk is 11 m long before scaling and centred on its origin; half its length
            // less 0.3 sinks the foot into the ground, so no gap shows on a slope or under a
            // leaning tree. With tall = 1 it reaches from -0.3 to 10.7.
            batch.Add(kit.Trunk, At(new Vector3(girth, tall, girth), lean, p + new Vector3(0f, 5.5f * tall - 0.3f, 0f)), kit.Bark,
                Color.Lerp(new Color(0.25f, 0.19f, 0.13f), new Color(0.36f, 0.3f, 0.22f), R(0f, 1f)));
            // Half a metre below the trunk's tip, so the crown swallows the end. Crowns go
            // straight above the foot: a lean of 4 degrees about the trunk's middle moves the tip
            // only some 0.4 m per axis, little against a crown radius of at least 2.6.
            var top = p.Y + 11f * tall - 0.8f;
            var crowns = 2;
            for (var c = 0; c < crowns; c++)
            {
                var off = new Vector3(R(-2f, 2f), R(-1.2f, 0.6f) - c * 0.7f, R(-2f, 2f));
                var size = new Vector3(R(2.6f, 4.2f), R(1.2f, 2f), R(2.6f, 4.2f));
                batch.Add(kit.Crown, At(size, new Vector3(0f, R(0f, 360f), 0f), new Vector3(p.X, top, p.Z) + off), kit.Foliage,
                    Color.Lerp(leafDark, leafLight, R(0f, 1f)));
            }
        }
        // Bushes and ferns fill the floor between them.
        for (var i = 0; i < 560; i++)
        {
            if (!Try(0.8f, g => g > 0.6f, out var p)) continue;
            var lobes = rng.Next(1, 3);
            for (var k = 0; k < lobes; k++)
            {
                var s = R(0.5f, 1.2f);
                // The lift of 0.4 s is less than the half-height of 0.6 to 0.9 s, so the lobe's
                // underside is always sunk in the ground.
                batch.Add(kit.Bush, At(new Vector3(s * R(1f, 1.5f), s * R(0.6f, 0.9f), s * R(1f, 1.5f)), new Vector3(0f, R(0f, 360f), 0f),
                    p + new Vector3(R(-0.8f, 0.8f), s * 0.4f, R(-0.8f, 0.8f))), kit.Foliage, Color.Lerp(leafDark, leafLight, R(0f, 1f)) * 0.9f);
            }
        }
        for (var i = 0; i < 420; i++)
        {
            if (!Try(0.5f, g => g > 0.5f, out var p)) continue;
            var leaves = rng.Next(4, 7);
            var yaw = R(0f, 360f);
            var tint = Color.Lerp(new Color(0.14f, 0.26f, 0.08f), new Color(0.24f, 0.36f, 0.12f), R(0f, 1f));
            for (var k = 0; k < leaves; k++)
            {
                var len = R(0.7f, 1.2f);
                // Spreads the leaves evenly round the plant: five leaves stand 72 degrees apart,
                // starting at a yaw shared by the plant.
                var e = new Vector3(R(-35f, -20f), yaw + k * 360f / leaves, 0f);
                // Half a leaf length along the leaf's direction. The card is centred on its
                // origin, so this shift brings its inner end to the middle of the fern.
                var dir = Vector3.Transform(new Vector3(0f, 0f, len * 0.5f), MathUtil.Euler(e));
                batch.Add(kit.Leaf, At(new Vector3(1.4f, 1f, len), e, p + dir + new Vector3(0f, 0.05f, 0f)), kit.Cards, tint);
            }
        }
        // Reeds along the water's edge, some standing in the shallows.
        for (int clumps = 0, tries = 0; clumps < 260 && tries < 3000; tries++)
        {
            var z = R(AmazonLayout.RiverSouth - 6f, AmazonLayout.RiverNorth + 6f);
            var side = rng.Next(2) == 0 ? -1f : 1f;
            // The offset runs along x, not square to the river, so at a bend the spot can be
            // nearer the water than 12 m; the height test below makes the real decision.
            var x = AmazonLayout.RiverX(z) + side * R(12f, 17f);
            var g = AmazonLayout.Ground(x, z);
            // PlantFree is not asked, because it refuses ground lower than 0.5 and reeds may stand
            // up to 0.9 m deep. The bridge strip is therefore kept clear here. Only accepted
            // clumps are counted, within 3000 tries.
            if (g < -0.9f || g > 1.2f || MathF.Abs(z - AmazonLayout.BridgeZ) < 4f) continue;
            clumps++;
            var tint = Color.Lerp(new Color(0.26f, 0.3f, 0.14f), new Color(0.36f, 0.36f, 0.18f), R(0f, 1f));
            for (var k = 0; k < 6; k++)
            {
                var h = R(1.2f, 2.2f);
                batch.Add(kit.Blade, At(new Vector3(1f, h, 1f), new Vector3(R(-10f, 10f), R(0f, 180f), R(-10f, 10f)),
                    new Vector3(x + R(-0.4f, 0.4f), g + h * 0.5f, z + R(-0.4f, 0.4f))), kit.Cards, tint);
            }
        }
        for (var i = 0; i < 120; i++)
        {
            if (!Try(1f, g => g > -3f, out var p)) continue;
            var s = R(0.3f, 1.1f);
            // The stone's centre lies at ground height, so its lower half is buried and it looks
            // settled in the soil.
            batch.Add(kit.Rock, At(new Vector3(s * R(1f, 1.6f), s * R(0.5f, 0.8f), s * R(1f, 1.4f)), new Vector3(0f, R(0f, 360f), 0f), p), kit.Stone,
                Color.Lerp(new Color(0.26f, 0.25f, 0.22f), new Color(0.36f, 0.35f, 0.3f), R(0f, 1f)));
        }

        var root = w.CreateObject("Jungle");
        // Must follow all the Add calls, since the batches are made from what has been gathered up
        // to here.
        batch.Spawn(w, root.Transform, "Plants", Layers.VegCull);
        var colliders = w.CreateObject("TreeTrunks", root.Transform).Transform;
        foreach (var t in trunks)
        {
            var c = w.CreateObject("Trunk", colliders);
            // The capsule is 5 m high and centred 2.5 m up, so it begins at the ground.
            // AmazonMonsters builds its trunk obstacles with the same lift and height; change them
            // together.
            c.Transform.Position = t + new Vector3(0f, 2.5f, 0f);
            var cap = c.AddComponent<CapsuleCollider>();
            cap.Radius = TrunkRadius;
            cap.Height = 5f;
        }
        return trunks;
    }
}

/// <summary>Sweeps the creature's tail from side to side, faster while it swims faster.</summary>
public sealed class TailSweep : Component
{
    /// <summary>
    /// The largest turn to either side, reached a quarter of a cycle after the middle.
    /// </summary>
    public float degrees = 18f;
    /// <summary>
    /// Full sweeps there and back per second; 0.8 makes one sweep last 1.25 s.
    /// </summary>
    public float cycles = 0.8f;
    private float _phase;

    protected override void Update()
    {
        // Adds up the phase instead of multiplying the total time by cycles, so a change of cycles
        // alters the pace without making the tail jump to another angle.
        _phase += Time.DeltaTime * cycles;
        Transform.LocalRotation = MathUtil.Euler(0f, degrees * MathF.Sin(MathF.Tau * _phase), 0f);
    }
}
