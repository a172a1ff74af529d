using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The map scene "Apart": an abandoned apartment block at night, two storeys joined by a stairwell, with a dead lift
/// in its shaft. The level kit is the cave's: the same controller, player, HUD, interaction, aids and monsters.
/// </summary>
public static class ApartScene
{
    public const string Name = "Apart";

    public const string Intro =
        "The power went in the whole block at midnight. The neighbours stopped answering soon after.\n" +
        "Five pictures are hidden in these flats. Whoever holds all five can leave by the fire escape upstairs.\n" +
        "Mind the broken glass. Don't trust the lift. Something is walking the corridors.";

    public static readonly Color Gloom = new(0.03f, 0.032f, 0.04f);

    public static void Register(World w) => w.Scenes.Register(Name, Build);

    public static void Build(World w, Scene scene)
    {
        var kits = ApartLayout.Create();
        var geo = ApartLayout.Build(kits);

        var fog = CaveScene.CaveAir(w);
        fog.FogColor = Gloom;
        // Thin enough that the fire escape's daylight shows from half way down the upper corridor.
        fog.FogDensity = 0.05f;
        CaveScene.DarkFill(w, fog);

        // Stained plaster walls, dark floorboards, a grey ceiling.
        var look = LevelLook.Rock(new Color(0.3f, 0.24f, 0.19f), new Color(0.42f, 0.44f, 0.38f), new Color(0.3f, 0.3f, 0.3f), seed: 7);
        var root = LevelBuild.Spawn(w, geo, look, Name);
        var markers = root.Transform.Find("Markers")!;

        var gc = CaveScene.LevelRoot(w);
        var player = CaveScene.BuildPlayer(w, markers.Find("Spawn")!);
        player.GetComponentInChildren<Camera>()!.BackgroundColor = Gloom;
        CaveScene.BuildHud(w, gc, player);
        var title = gc.gameWinPanel?.Transform.Find("Title")?.GameObject.GetComponent<Text>();
        if (title != null) title.Value = "You got out of the block";
        CaveScene.Configure(gc, player, Intro, Name);

        var props = ApartProps.Build(w, gc);
        ApartMonsters.Add(w, geo, props.Doorways, markers, gc);
        CaveScene.ExitZone(w, markers.Find("Exit")!.Position + new Vector3(0f, 1.5f, 0f), new Vector3(5f, 3f, 5f));
        // Inside a room (the solo room too) the level runs as a match; outside one it removes itself.
        w.CreateObject("MpGameManager").AddComponent<MpGameManager>();

        CaveInteraction.BuildPlayerSide(w, gc, player);
        CaveScene.ShowHudByMoment(gc);
        CaveAids.Add(w, gc, props.PictureFloors, props.PictureYaws, props.PillFloors, Name);
        props.Link();
    }
}

/// <summary>
/// The monsters of "Apart": a navigation mesh over both floors and the stair flight between them (doorways get
/// polygons of their own so shut doors close them), the patrol points, and the cave's monsters and tuning.
/// </summary>
public static class ApartMonsters
{
    public static NavMesh Add(World w, LevelGeometry geo, IEnumerable<Bounds> doorways, Transform markers, GameControll gc)
    {
        if (gc.player != null) gc.player.gameControll ??= gc;
        var nav = new NavMeshBuilder { AgentRadius = 0.4f, CellSize = 0.5f };
        // The lift pit is nobody's ground.
        foreach (var a in geo.Walkable)
            if (a.Y > -0.1f) nav.AddRect(a.MinX, a.MinZ, a.MaxX, a.MaxZ, a.Y);
        const float x0 = ApartLayout.StairX0, x1 = ApartLayout.StairX1, z0 = ApartLayout.StairZ0, z1 = ApartLayout.StairZ1;
        nav.AddQuad(new Vector3(x0, 0f, z0), new Vector3(x1, 0f, z0), new Vector3(x1, ApartLayout.Storey, z1), new Vector3(x0, ApartLayout.Storey, z1));
        // The stairs are solid down to the floor: no ground under the flight.
        nav.AddObstacle(Bounds.FromMinMax(new Vector3(x0, -0.2f, z0 + 0.7f), new Vector3(x1, 0.45f, z1)));
        foreach (var d in doorways) nav.AddDoorway(d);
        var mesh = NavigationWorld.Of(w).Build(nav);

        Vector3 At(string marker) => markers.Find(marker)?.Position ?? Vector3.Zero;
        CaveMonsters.Populate(w, gc, markers.Children.Where(m => m.Name.StartsWith("Waypoint", StringComparison.Ordinal)).Select(m => (m.Name, m.Position)),
            (At("Waypoint8"), 270f), (At("Waypoint9"), 90f), (At("Waypoint3"), 270f));
        CaveMonsters.Tune(gc);
        return mesh;
    }
}
