/*
 * Places the built things of the river level and works out where pictures, pills and monsters
 * belong. AmazonProps.Build takes hut and ruin positions from AmazonLayout's levelled pads and
 * other spots from the river's course, so the props follow when the layout changes. Along the way
 * it fills lists of doorways, pictures and pills; each picture has a matching viewpoint, from
 * which Facing derives its yaw at the end. Named markers go under the given transform, where
 * AmazonMonsters looks up the waypoints, and the Result carries the rest to the caller.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// What people left in "Amazon": three huts with doors, two ruined shrines, a plank bridge over the river, dry
/// sticks that snap underfoot, the stone gate of the way out, and the level's marker points (spawn, exit, picture
/// and pill places, the monsters' waypoints). Walls at the map's edge keep the player inside the basin.
/// </summary>
public static class AmazonProps
{
    /// <summary>
    /// PictureFloors and PictureYaws run in parallel: entry i of both describes the same picture.
    /// </summary>
    public sealed record Result(List<Bounds> Doorways, List<Vector3> PictureFloors, List<float> PictureYaws, List<Vector3> PillFloors);

    /// <summary>The yaw that turns a picture at <paramref name="at"/> to face someone coming from <paramref name="from"/>.</summary>
    public static float Facing(Vector3 at, Vector3 from)
    {
        // Only x and z count, so a difference in height does not matter. A viewer due north (+z)
        // gives 0 + 180 = 180, one due east (+x) gives 90 + 180 = 270.
        var d = from - at;
        // The face looks along -forward.
        return MathUtil.Wrap360(MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg + 180f);
    }

    /// <summary>
    /// Created once per Build and passed to the helpers, so all pieces of a kind share one
    /// material.
    /// </summary>
    private sealed class Looks
    {
        public readonly Material Wood = new(new Color(0.3f, 0.21f, 0.13f), "HutWood");
        public readonly Material Thatch = new(new Color(0.33f, 0.28f, 0.16f), "Thatch");
        public readonly Material Stone = new(new Color(0.33f, 0.33f, 0.3f), "ShrineStone") { Texture = LevelLook.RockTexture(64, 41) };
        public readonly Material Plank = new(new Color(0.28f, 0.2f, 0.13f), "Plank");
        public readonly Material Sticks = new(new Color(0.35f, 0.28f, 0.2f), "Sticks");
    }

    /// <summary>A point on the river's west (negative <paramref name="offset"/>) or east bank side at <paramref name="z"/>.</summary>
    public static Vector3 FromRiver(float z, float offset)
    {
        // The offset is measured along x, not square to the river, so at a bend the point lies
        // nearer the water than the number says. The height is the ground's, which may be under
        // water.
        var x = AmazonLayout.RiverX(z) + offset;
        return new Vector3(x, AmazonLayout.Ground(x, z), z);
    }

    public static Vector3 OnGround(float x, float z) => new(x, AmazonLayout.Ground(x, z), z);

    /// <summary>The monsters' patrol points, on both banks, at the huts and on the bridge.</summary>
    public static IReadOnlyList<Vector3> Waypoints() => new[]
    {
        FromRiver(30f, -30f), FromRiver(66f, -26f), FromRiver(96f, -26f), FromRiver(138f, -32f),
        FromRiver(30f, 30f), FromRiver(70f, 32f), FromRiver(104f, 24f), FromRiver(128f, 30f),
        new Vector3(AmazonLayout.RiverX(AmazonLayout.BridgeZ), AmazonLayout.BridgeDeck, AmazonLayout.BridgeZ),
        AmazonLayout.PadCentre("HutWest") + new Vector3(0f, 0f, -5f),
        AmazonLayout.PadCentre("HutEast") + new Vector3(-5f, 0f, 0f),
        AmazonLayout.PadCentre("RuinNorth") + new Vector3(0f, 0f, -4f),
    };

    /// <summary>
    /// Every picture added below needs exactly one view, in the same order, because the two lists
    /// are joined by index in the return statement.
    /// </summary>
    public static Result Build(World w, Transform markers)
    {
        var look = new Looks();
        var doorways = new List<Bounds>();
        var pictures = new List<Vector3>();
        var views = new List<Vector3>();
        var pills = new List<Vector3>();

        var west = AmazonLayout.PadCentre("HutWest");
        doorways.Add(Hut(w, look, "HutWest", west, 0f));
        pictures.Add(west + new Vector3(1.6f, 0f, 1.2f));
        // The picture faces the doorway just added, so someone coming in sees it; this line has to
        // stay after its own hut and before the next.
        views.Add(doorways[^1].Center);
        pills.Add(west + new Vector3(-2f, 0f, 1.6f));
        var north = AmazonLayout.PadCentre("HutNorth");
        // At yaw 270 the front wall looks towards +x, so this hut on the west bank opens to the
        // river; HutEast does the same from the other bank with 90.
        doorways.Add(Hut(w, look, "HutNorth", north, 270f));
        pictures.Add(north + new Vector3(1.2f, 0f, -1.6f));
        views.Add(doorways[^1].Center);
        var east = AmazonLayout.PadCentre("HutEast");
        doorways.Add(Hut(w, look, "HutEast", east, 90f));
        pictures.Add(east + new Vector3(-1.2f, 0f, 1.6f));
        views.Add(doorways[^1].Center);
        pills.Add(east + new Vector3(1.8f, 0f, -1.5f));

        var ruinS = AmazonLayout.PadCentre("RuinSouth");
        Shrine(w, look, "ShrineSouth", ruinS, 20f);
        pictures.Add(ruinS);
        views.Add(FromRiver(24f, 17f));
        var ruinN = AmazonLayout.PadCentre("RuinNorth");
        Shrine(w, look, "ShrineNorth", ruinN, -35f);
        pictures.Add(ruinN);
        views.Add(FromRiver(128f, 17f));
        // One lies on the river bed: only a swimmer reaches it.
        pictures.Add(FromRiver(50f, 8.5f));
        // Seen from the middle of the channel, so the picture turns towards the deep water.
        views.Add(FromRiver(50f, 0f));
        pictures.Add(OnGround(14f, 80f));
        views.Add(FromRiver(80f, -17f));
        pictures.Add(FromRiver(118f, 36f));
        views.Add(FromRiver(118f, 17f));

        pills.Add(OnGround(40f, 22f));
        pills.Add(FromRiver(92f, -22f));
        pills.Add(FromRiver(46f, 28f));
        pills.Add(FromRiver(140f, 22f));
        // And one in the shallows under the bridge.
        pills.Add(FromRiver(AmazonLayout.BridgeZ - 3f, -13f));

        Bridge(w, look);
        foreach (var (x, z) in new[] { (36f, 30f), (52f, 84f), (108f, 58f), (120f, 112f) }) DrySticks(w, look, OnGround(x, z));
        EdgeWalls(w);

        void Marker(string name, Vector3 at, float yaw)
        {
            var m = w.CreateObject(name, markers);
            m.Transform.Position = at;
            m.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        }
        Marker("Spawn", AmazonLayout.PadCentre("Spawn"), 60f);
        Marker("Exit", AmazonLayout.PadCentre("Exit"), 0f);
        var wp = Waypoints();
        // The number in the name is the index in Waypoints, and AmazonMonsters asks for 3, 6 and 7
        // by name. Reordering that list moves those places; a name that is not found there falls
        // back to the world's origin.
        for (var i = 0; i < wp.Count; i++) Marker("Waypoint" + i, wp[i], 0f);
        // These markers carry the place only; the direction a picture faces is in the Result's
        // PictureYaws.
        for (var i = 0; i < pictures.Count; i++) Marker("Picture" + i, pictures[i], 0f);
        ExitGate(w, look, AmazonLayout.PadCentre("Exit"));
        return new Result(doorways, pictures, pictures.Select((p, i) => Facing(p, views[i])).ToList(), pills);
    }

    /// <summary>
    /// A plank hut of 6 × 5 m with its door in the front wall (the hut's -z side turned by <paramref name="yaw"/>),
    /// a thatched roof and a lamp inside. Returns the doorway's box.
    /// </summary>
    private static Bounds Hut(World w, Looks look, string name, Vector3 floor, float yaw)
    {
        // Wall height, wall thickness, width, depth and door width in metres; the wall pieces
        // below are worked out from them.
        const float h = 3.2f, t = 0.2f, wx = 6f, wz = 5f, door = 2f;
        var root = w.CreateObject(name);
        root.Transform.Position = floor;
        root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var r = root.Transform;
        SceneParts.Solid(w, r, "Back", new Vector3(wx, h, t), new Vector3(0f, h / 2f, wz / 2f), look.Wood);
        SceneParts.Solid(w, r, "Left", new Vector3(t, h, wz), new Vector3(-wx / 2f, h / 2f, 0f), look.Wood);
        SceneParts.Solid(w, r, "Right", new Vector3(t, h, wz), new Vector3(wx / 2f, h / 2f, 0f), look.Wood);
        // What the door leaves of the front wall, split in two: (6 - 2) / 2 = 2 m each. Centred at
        // -2 and 2, the pieces cover 1 to 3 m on either side and leave the gap from -1 to 1.
        var side = (wx - door) / 2f;
        SceneParts.Solid(w, r, "FrontL", new Vector3(side, h, t), new Vector3(-(door + side) / 2f, h / 2f, -wz / 2f), look.Wood);
        SceneParts.Solid(w, r, "FrontR", new Vector3(side, h, t), new Vector3((door + side) / 2f, h / 2f, -wz / 2f), look.Wood);
        // The eaves stand out 0.7 m on each side. The underside lies at 3.175, a little below the
        // walls' top of 3.2, so no slit of light shows between them.
        SceneParts.Solid(w, r, "Roof", new Vector3(wx + 1.4f, 0.35f, wz + 1.4f), new Vector3(0f, h + 0.15f, 0f), look.Thatch);
        SceneParts.Part(w, r, "Ridge", new Vector3(wx + 1.6f, 0.5f, 1.6f), new Vector3(0f, h + 0.5f, 0f), look.Thatch);
        SceneParts.Solid(w, r, "Table", new Vector3(1.3f, 0.75f, 0.8f), new Vector3(-1.6f, 0.375f, 1.6f), look.Wood);
        var lamp = w.CreateObject("Lamp", r);
        lamp.Transform.LocalPosition = new Vector3(0f, 2.6f, 0.5f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Color = new Color(1f, 0.62f, 0.3f);
        light.Range = 7f;
        light.Intensity = 0.8f;
        SceneParts.Part(w, lamp.Transform, "Glass", new Vector3(0.14f, 0.2f, 0.14f), Vector3.Zero,
            new Material(new Color(1f, 0.7f, 0.35f), "LampGlass") { Emission = new Color(0.9f, 0.55f, 0.25f), Unlit = true });

        // The middle of the front wall, turned with the hut. The door and the returned box both
        // use this point with the same yaw and width, so the opening given to the navigation mesh
        // matches the door that hangs there.
        var at = floor + Vector3.Transform(new Vector3(0f, 0f, -wz / 2f), root.Transform.Rotation);
        CaveDoors.HingedDoor(w, name + "Door", at, yaw, door);
        return CaveDoors.DoorwayBox(at, yaw, door);
    }

    /// <summary>A ring of broken pillars round the cairn where a picture may lie.</summary>
    private static void Shrine(World w, Looks look, string name, Vector3 floor, float yaw)
    {
        var root = w.CreateObject(name);
        root.Transform.Position = floor;
        root.Transform.Rotation = MathUtil.Euler(0f, yaw, 0f);
        var heights = new[] { 2.6f, 1.1f, 2.2f, 0.6f, 1.8f };
        for (var i = 0; i < heights.Length; i++)
        {
            // Spaces the pillars evenly, 72 degrees apart for five heights; another height in the
            // array adds a pillar and closes up the others. At 3.2 m from the middle the ring
            // stays on the levelled pad of radius 5.
            var a = i * MathF.Tau / heights.Length;
            var p = new Vector3(MathF.Cos(a) * 3.2f, heights[i] / 2f, MathF.Sin(a) * 3.2f);
            SceneParts.Solid(w, root.Transform, "Pillar" + i, new Vector3(0.6f, heights[i], 0.6f), p, look.Stone);
        }
        SceneParts.Solid(w, root.Transform, "Step", new Vector3(2.4f, 0.2f, 2.4f), new Vector3(0f, 0.1f, 0f), look.Stone);
        var glow = w.CreateObject("Glow", root.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 2.2f, 0f);
        var l = glow.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(0.5f, 0.9f, 0.6f);
        l.Range = 6f;
        l.Intensity = 0.6f;
    }

    /// <summary>Planks on posts from bank to bank, with a rail each side; the monsters cross here.</summary>
    private static void Bridge(World w, Looks look)
    {
        var z = AmazonLayout.BridgeZ;
        // The deck reaches 2 m past both banks. AmazonMonsters lays its walkable strip with the
        // same overhang, so both have to change together.
        var x0 = AmazonLayout.BridgeWest - 2f;
        var x1 = AmazonLayout.BridgeEast + 2f;
        var root = w.CreateObject("Bridge");
        root.Transform.Position = new Vector3((x0 + x1) / 2f, AmazonLayout.BridgeDeck, z);
        var len = x1 - x0;
        // Sunk by half its thickness, so the walking surface lies exactly at BridgeDeck. The name
        // matters: AmazonMonsters leaves out the collider called "Deck" when it collects
        // obstacles, which keeps the crossing open.
        SceneParts.Solid(w, root.Transform, "Deck", new Vector3(len, 0.2f, 3f), new Vector3(0f, -0.1f, 0f), look.Plank);
        foreach (var s in new[] { -1f, 1f })
        {
            SceneParts.Solid(w, root.Transform, s < 0 ? "RailS" : "RailN", new Vector3(len, 0.12f, 0.12f), new Vector3(0f, 1f, s * 1.45f), look.Plank);
            // x is measured from the bridge's middle. The extra 0.01 keeps rounding errors from
            // dropping the last post when the length is a multiple of 4.
            for (var x = -len / 2f; x <= len / 2f + 0.01f; x += 4f)
            {
                var px = (x0 + x1) / 2f + x;
                // Where the bank rises above the deck, the deck's height is used instead, so a
                // post is never shorter than its 1.05 m above the planks.
                var ground = MathF.Min(AmazonLayout.Ground(px, z + s * 1.45f), AmazonLayout.BridgeDeck);
                var tall = AmazonLayout.BridgeDeck + 1.05f - ground;
                // Hung from the top: each post ends 1.05 above the deck and reaches down to the
                // ground. Over a bed at -7.5 it is 1.4 + 1.05 + 7.5 = 9.95 m long.
                SceneParts.Solid(w, root.Transform, "Post", new Vector3(0.16f, tall, 0.16f),
                    new Vector3(x, 1.05f - tall / 2f, s * 1.45f), look.Plank);
            }
        }
    }

    /// <summary>A litter of dry sticks: walk over it upright and it snaps, and the monsters come to look.</summary>
    private static void DrySticks(World w, Looks look, Vector3 floor)
    {
        var go = w.CreateObject("DrySticks");
        go.Transform.Position = floor;
        go.AddComponent<EnemyCall>();
        // The litter's x as a whole number goes into the sound; the four places have different
        // ones (36, 52, 108, 120).
        go.AddComponent<NoiseTrap>().clatter = AmazonSounds.Clip("snap", AmazonSounds.Snap((int)floor.X));
        for (var i = 0; i < 6; i++)
        {
            // Two rows of three: i % 3 picks the column and the whole-number division i / 3 the
            // row. Stick 4 lands at x = 0, z = 0.175, and the turn of 67 degrees per stick hides
            // the grid.
            var p = SceneParts.Part(w, go.Transform, "Stick" + i, new Vector3(0.05f, 0.05f, 0.9f),
                new Vector3((i % 3 - 1) * 0.3f, 0.04f, (i / 3 - 0.5f) * 0.35f), look.Sticks);
            p.Transform.LocalEulerAngles = new Vector3(0f, i * 67f, 0f);
        }
    }

    /// <summary>Two standing stones and a lintel: the way out of the basin.</summary>
    private static void ExitGate(World w, Looks look, Vector3 floor)
    {
        var root = w.CreateObject("ExitGate");
        // Stands 5 m north of the pad's centre, still on the flat ground of radius 8, so both
        // stones meet level floor.
        root.Transform.Position = floor + new Vector3(0f, 0f, 5f);
        SceneParts.Solid(w, root.Transform, "StoneL", new Vector3(0.9f, 3.6f, 0.9f), new Vector3(-2f, 1.8f, 0f), look.Stone);
        SceneParts.Solid(w, root.Transform, "StoneR", new Vector3(0.9f, 3.6f, 0.9f), new Vector3(2f, 1.8f, 0f), look.Stone);
        // The underside is at 3.95 - 0.35 = 3.6, exactly the height of the stones, which leave a
        // passage 3.1 m wide.
        SceneParts.Solid(w, root.Transform, "Lintel", new Vector3(5.4f, 0.7f, 1f), new Vector3(0f, 3.95f, 0f), look.Stone);
    }

    private static void EdgeWalls(World w)
    {
        // AmazonMonsters skips colliders whose path starts with "MapEdge" when it gathers
        // obstacles, so the name must stay the same in both places.
        var root = w.CreateObject("MapEdge").Transform;
        // The walls stand 6 m inside the map's edge, on the rising rim, so the player is stopped
        // before the terrain ends.
        const float s = AmazonLayout.Size, m = 6f;
        void Wall(string name, Vector3 centre, Vector3 size)
        {
            var go = w.CreateObject(name, root);
            go.Transform.Position = centre;
            // A collider without a renderer, so the wall stops the player unseen. Centred at 10
            // and 30 m high, it reaches from -5 to 25, and the four walls cross at the corners
            // without a gap.
            go.AddComponent<BoxCollider>().Size = size;
        }
        Wall("EdgeSouth", new Vector3(s / 2f, 10f, m), new Vector3(s, 30f, 1f));
        Wall("EdgeNorth", new Vector3(s / 2f, 10f, s - m), new Vector3(s, 30f, 1f));
        Wall("EdgeWest", new Vector3(m, 10f, s / 2f), new Vector3(1f, 30f, s));
        Wall("EdgeEast", new Vector3(s - m, 10f, s / 2f), new Vector3(1f, 30f, s));
    }
}
