using System.Numerics;
using Velkoran.Engine;
using static Velkoran.Game.Scenes.ApartLayout;

namespace Velkoran.Game.Scenes;

/// <summary>
/// What stands in "Apart": the stair flight, the flats' doors (hinged, one locked with the iron key, one waiting
/// for the fuse box's power, the lift's jammed ground doors), the lift car in its shaft behind the pried-open upper
/// doors, the concierge's security terminal and three cameras, the fuse, both keys and the chest, broken glass that
/// crunches underfoot, a lamp that shakes while a monster passes, a shelf they search and a door they bang on, the
/// picture and pill places, and the green sign of the fire escape.
/// </summary>
public static class ApartProps
{
    public sealed record Result(List<Bounds> Doorways, List<Vector3> PictureFloors, List<float> PictureYaws, List<Vector3> PillFloors, Action Link);

    private static Material Concrete(World w) => SceneParts.Look(w, "Concrete", new Color(0.36f, 0.35f, 0.33f));
    private static Material Nosing(World w) =>
        w.Resources.Asset("Materials/StairNosing", () => new Material(new Color(0.7f, 0.66f, 0.55f), "StairNosing") { Emission = new Color(0.05f, 0.05f, 0.04f) });
    private static Material Steel(World w) => SceneParts.Look(w, "LiftSteel", new Color(0.32f, 0.33f, 0.35f));
    private static Material Fabric(World w) => SceneParts.Look(w, "Fabric", new Color(0.25f, 0.17f, 0.17f));

    public static Result Build(World w, GameControll gc)
    {
        CaveDoors.AddKeyToItemList(gc.GetComponent<ItemsDatabase>());
        var doorways = new List<Bounds>();
        Bounds Box(Vector3 at, float yaw, float width) => CaveDoors.DoorwayBox(at, yaw, width);

        Stairs(w);
        Lift(w);

        CaveDoors.HingedDoor(w, "LobbyDoor", LobbyDoor, 90f, 3f);
        doorways.Add(Box(LobbyDoor, 90f, 3f));
        CaveDoors.HingedDoor(w, "Flat1Door", Flat1Door, 0f, 2f);
        doorways.Add(Box(Flat1Door, 0f, 2f));
        var locked = CaveDoors.AutoDoor(w, "Flat2Door", Flat2Door, 0f, 2f, CaveDoors.Wood(w));
        locked.m_locked = true;
        locked.m_keyId = CaveDoors.IronKey;
        doorways.Add(Box(Flat2Door, 0f, 2f));
        var jammed = CaveDoors.AutoDoor(w, "LiftDoor", LiftDoor, 0f, 2f, Steel(w), volumes: false);
        jammed.m_jamned = true;
        doorways.Add(Box(LiftDoor, 0f, 2f));
        var power = CaveDoors.AutoDoor(w, "Flat3Door", Flat3Door, 0f, 2f, CaveDoors.Iron(w));
        power.m_needPower = true;
        doorways.Add(Box(Flat3Door, 0f, 2f));
        CaveDoors.HingedDoor(w, "Flat4Door", Flat4Door, 0f, 2f);
        doorways.Add(Box(Flat4Door, 0f, 2f));
        CaveDoors.HingedDoor(w, "Flat5Door", Flat5Door, 0f, 2f);
        doorways.Add(Box(Flat5Door, 0f, 2f));

        // The fuse in flat 1 powers flat 3's door upstairs; the iron key in flat 4 opens flat 2 downstairs; the rusty
        // key in flat 3 opens the chest in flat 5.
        var wood = SceneParts.Look(w, "Crate", new Color(0.3f, 0.2f, 0.12f));
        var metal = SceneParts.Look(w, "Metal", new Color(0.28f, 0.3f, 0.3f));
        Furniture(w, "Crate", new Vector3(22.5f, 0f, 19.8f), new Vector3(0.7f, 0.6f, 0.7f), wood);
        CaveInteraction.Pickup(w, "Fuse", CaveInteraction.Fuse, new Vector3(22.5f, 0.66f, 19.8f), CaveInteraction.FuseModel);
        var fuseBox = CaveInteraction.FuseBox(w, metal, new Vector3(25.5f, Storey + 1.45f, 24.86f), 0f);
        CaveDoors.KeyPickup(w, new Vector3(17f, Storey, 16f));
        Furniture(w, "Table", new Vector3(30f, Storey, 27.2f), new Vector3(1.2f, 0.75f, 0.7f), wood);
        var rusty = CaveInteraction.Pickup(w, "RustyKey", CaveInteraction.RustyKey, new Vector3(30f, Storey + 0.8f, 27.2f), CaveInteraction.KeyModel);
        rusty.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        rusty.GetComponent<BoxCollider>()!.Size = new Vector3(0.32f, 0.2f, 0.16f);
        CaveInteraction.Chest(w, wood, metal, new Vector3(18.6f, Storey, 30.5f), -90f);

        // The concierge's desk by the lobby's back wall, and the cameras it shows.
        CaveInteraction.Terminal(w, metal, new Vector3(8f, 0f, 15.3f), 0f);
        CaveInteraction.Videcam(w, "VidecamLobby", "Lobby", new Vector3(11.5f, 2.7f, 6.5f), new Vector3(25f, 306f, 0f));
        CaveInteraction.Videcam(w, "VidecamStairs", "Stairwell", new Vector3(37.3f, 6.2f, 13.3f), new Vector3(25f, 14f, 0f));
        CaveInteraction.Videcam(w, "VidecamUpstairs", "First Floor", new Vector3(38.6f, Storey + 2.7f, 24.6f), new Vector3(15f, 270f, 0f));

        // Furniture that makes the flats read as homes.
        var fabric = Fabric(w);
        Furniture(w, "Sofa", new Vector3(17f, 0f, 17.5f), new Vector3(0.9f, 0.8f, 2.2f), fabric);
        Furniture(w, "Bed", new Vector3(30.5f, 0f, 4f), new Vector3(1.6f, 0.55f, 2.2f), fabric);
        Furniture(w, "Bed", new Vector3(22.5f, Storey, 19f), new Vector3(1.6f, 0.55f, 2.2f), fabric);
        Furniture(w, "Wardrobe", new Vector3(12.6f, Storey, 27.5f), new Vector3(0.6f, 2.1f, 1.4f), wood);
        Furniture(w, "Mailboxes", new Vector3(2.35f, 0f, 11f), new Vector3(0.5f, 1.6f, 2.4f), metal);

        // Broken glass: walk over it upright and it crunches, and the monsters come.
        foreach (var at in new[] { new Vector3(26f, 0f, 11.5f), new Vector3(31f, Storey, 23.5f), new Vector3(13f, Storey, 23.5f) })
            Glass(w, at);

        CaveDoors.SwingingLamp(w, new Vector3(24f, 0f, 11.5f), RoomHeight, chain: 0.5f);
        CaveDoors.FlickerMoment(w, new Vector3(31f, 1.5f, 11.5f), new Vector3(31f, 2.7f, 11.5f));
        LiftMoment(w);
        CaveDoors.PotOnPillar(w, new Vector3(3f, 0f, 7f), 1);
        CaveDoors.PotOnPillar(w, new Vector3(21.5f, Storey, 15.8f), 2);
        // Where no door can shut them out: a shelf at the fire escape they search, flat 5's door they bang on.
        CaveDoors.ShelfPoint(w, new Vector3(9.45f, Storey, 26.5f));
        CaveDoors.BangPoint(w, new Vector3(16f, Storey, 22.9f), 0f, new Vector3(16f, Storey + 1.3f, 25.5f));
        ExitSign(w);

        // Picture places, each turned to face whoever comes in, and the pill places.
        var pictures = new (Vector3 At, Vector3 From)[]
        {
            (new Vector3(17.5f, 0f, 20.3f), Flat1Door),
            (new Vector3(23.3f, 0f, 14.7f), Flat1Door + new Vector3(0f, 0f, 2f)),
            (new Vector3(25f, 0f, 3f), Flat2Door),
            (new Vector3(3f, 0f, 15.2f), new Vector3(7f, 0f, 10f)),
            (new Vector3(30.5f, Storey, 32.2f), Flat3Door),
            (new Vector3(23.2f, Storey, 16f), Flat4Door),
            (new Vector3(13f, Storey, 31.2f), Flat5Door),
            (new Vector3(3f, Storey, 27.2f), new Vector3(9f, Storey, 23.5f)),
        };
        var pills = new List<Vector3>
        {
            new(10.5f, 0f, 7f), new(30.5f, 0f, 7.5f), new(35.5f, 0f, 10.6f), new(17f, Storey, 20.3f), new(25f, Storey, 27f), new(8.5f, Storey, 20.7f),
        };
        return new Result(doorways, pictures.Select(p => p.At).ToList(), pictures.Select(p => AmazonProps.Facing(p.At, p.From)).ToList(), pills,
            () => Link(w, fuseBox, power));
    }

    /// <summary>Wired once every object of the level exists: the fuse box to flat 3's door, the cameras' scan lines.</summary>
    private static void Link(World w, InteractObject fuseBox, AutomaticDoor power)
    {
        fuseBox.Interact_Event.AddListener(power.SetPower);
        w.CreateObject("ApartLinks").AddComponent<SceneReady>().run = () =>
        {
            foreach (var cam in w.FindObjectsOfType<Videcam>(true))
                if (cam.m_camera != null) ScanlinesEffect.AddTo(cam.m_camera);
        };
    }

    private static void Furniture(World w, string name, Vector3 floor, Vector3 size, Material look)
    {
        var go = w.CreateObject(name);
        go.Transform.Position = floor + new Vector3(0f, size.Y * 0.5f, 0f);
        SceneParts.Solid(w, go.Transform, "Body", size, Vector3.Zero, look);
    }

    /// <summary>Eighteen concrete steps, each solid to the floor, with a pale edge so the flight reads in the lamp's light.</summary>
    private static void Stairs(World w)
    {
        var root = w.CreateObject("Stairs").Transform;
        var rise = Storey / StairSteps;
        var tread = (StairZ1 - StairZ0) / StairSteps;
        var width = StairX1 - StairX0;
        var x = (StairX0 + StairX1) * 0.5f;
        for (var i = 0; i < StairSteps; i++)
        {
            var top = rise * (i + 1);
            var z = StairZ0 + tread * (i + 0.5f);
            SceneParts.Solid(w, root, "Step" + i, new Vector3(width, top, tread), new Vector3(x, top * 0.5f, z), Concrete(w));
            SceneParts.Part(w, root, "Nosing" + i, new Vector3(width - 0.02f, 0.03f, 0.06f), new Vector3(x, top + 0.005f, z - tread * 0.5f + 0.03f), Nosing(w));
        }
    }

    /// <summary>The lift: its car stuck at the bottom of the shaft, cables up into the dark, and the upper doors pried a hand's width apart.</summary>
    private static void Lift(World w)
    {
        var root = w.CreateObject("Lift").Transform;
        var steel = Steel(w);
        SceneParts.Solid(w, root, "Car", new Vector3(2.6f, 2.6f, 2.6f), new Vector3(33.5f, 0.7f, 15.5f), steel);
        foreach (var dx in new[] { -0.3f, 0f, 0.3f })
            SceneParts.Part(w, root, "Cable", new Vector3(0.03f, 4.6f, 0.03f), new Vector3(33.5f + dx, 4.3f, 15.5f), CaveDoors.Iron(w));
        var red = w.CreateObject("ShaftLamp", root);
        red.Transform.Position = new Vector3(33.5f, 2.3f, 15.5f);
        var l = red.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(0.9f, 0.15f, 0.1f);
        l.Range = 5f;
        l.Intensity = 0.9f;
        SceneParts.Part(w, root, "ShaftLampGlass", new Vector3(0.12f, 0.12f, 0.12f), new Vector3(33.5f, 2.05f, 15.5f),
            new Material(new Color(1f, 0.2f, 0.1f), "ShaftLampGlass") { Emission = new Color(0.9f, 0.15f, 0.1f), Unlit = true });
        // Two leaves with a gap no one fits through; through it the shaft and the car's roof below.
        const float y = Storey;
        SceneParts.Solid(w, root, "LeafL", new Vector3(0.85f, 2.3f, 0.08f), new Vector3(32.42f, y + 1.15f, 17.06f), steel);
        SceneParts.Solid(w, root, "LeafR", new Vector3(0.85f, 2.3f, 0.08f), new Vector3(33.58f, y + 1.15f, 17.06f), steel);
        SceneParts.Solid(w, root, "Header", new Vector3(2f, 0.7f, 0.12f), new Vector3(33f, y + 2.65f, 17.06f), steel);
        var tape = w.Resources.Asset("Materials/HazardTape", () => new Material(new Color(0.85f, 0.7f, 0.1f), "HazardTape") { Emission = new Color(0.12f, 0.1f, 0.01f) });
        SceneParts.Part(w, root, "Tape", new Vector3(2f, 0.08f, 0.02f), new Vector3(33f, y + 1.1f, 17.12f), tape);
    }

    private static void Glass(World w, Vector3 floor)
    {
        var go = w.CreateObject("BrokenGlass");
        go.Transform.Position = floor;
        go.AddComponent<EnemyCall>();
        go.AddComponent<NoiseTrap>().clatter = NoiseTrap.Clatter(5);
        var shard = w.Resources.Asset("Materials/Glass", () => new Material(new Color(0.75f, 0.85f, 0.9f), "Glass") { Emission = new Color(0.08f, 0.1f, 0.12f) });
        var rng = new Random((int)(floor.X * 31f + floor.Z));
        for (var i = 0; i < 12; i++)
        {
            var a = (float)rng.NextDouble() * MathF.Tau;
            var d = 0.1f + 1.0f * (float)rng.NextDouble();
            var p = SceneParts.Part(w, go.Transform, "Shard" + i, new Vector3(0.12f, 0.01f, 0.07f) * (0.6f + (float)rng.NextDouble()),
                new Vector3(MathF.Cos(a) * d, 0.01f, MathF.Sin(a) * d), shard);
            p.Transform.LocalEulerAngles = new Vector3(0f, (float)rng.NextDouble() * 360f, 0f);
        }
    }

    /// <summary>Reaching the top of the stairs, the lift car booms in its shaft and every monster comes to the upper doors.</summary>
    private static void LiftMoment(World w)
    {
        var t = CaveDoors.Moment(w, "LiftMoment", new Vector3(38.5f, Storey + 1.5f, 22.5f), new Vector3(3f, 3f, 2f));
        var source = w.CreateObject("LiftNoise");
        source.Transform.Position = new Vector3(33f, Storey, 18.5f);
        var call = source.AddComponent<EnemyCall>();
        var boom = DoorSounds.Clip("liftBoom", DoorSounds.Bangs());
        t.interactEvent += () => AudioSystem.PlayClipAtPoint(w, boom, new Vector3(33.5f, 2f, 15.5f));
        t.interactEvent += call.CallEnemy;
    }

    /// <summary>A green lit sign over the way into the fire escape.</summary>
    private static void ExitSign(World w)
    {
        var green = new Material(new Color(0.2f, 0.95f, 0.35f), "ExitSign") { Emission = new Color(0.15f, 0.8f, 0.25f), Unlit = true };
        SceneParts.Part(w, w.CreateObject("ExitSign").Transform, "Sign", new Vector3(0.08f, 0.22f, 0.7f), new Vector3(10.1f, Storey + 2.55f, 23.5f), green);
        var glow = w.CreateObject("ExitSignGlow");
        glow.Transform.Position = new Vector3(10.4f, Storey + 2.4f, 23.5f);
        var l = glow.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(0.3f, 1f, 0.4f);
        l.Range = 5f;
        l.Intensity = 0.8f;
    }
}
