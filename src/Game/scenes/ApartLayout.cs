using System.Numerics;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The rooms of "Apart" on a one-metre grid, one kit a storey: on the ground floor the entrance lobby, a corridor
/// east to the stairwell, two flats and the lift's jammed doors; upstairs a corridor back west past three flats and
/// the lift's pried-open doors to the fire escape, where daylight comes in through the fallen roof. The stairwell and
/// the lift shaft rise through both storeys: the upper kit leaves their cells to the ground kit.
/// </summary>
public static class ApartLayout
{
    /// <summary>Floor to floor, metres; a room is <see cref="RoomHeight"/> tall, the rest is the slab between.</summary>
    public const float Storey = 3.6f;
    public const float RoomHeight = 3f;

    /// <summary>The stair flight: x from 37 to 40, rising from z = 15 on the ground to z = 21 on the upper floor.</summary>
    public const float StairX0 = 37f, StairX1 = 40f, StairZ0 = 15f, StairZ1 = 21f;
    public const int StairSteps = 18;

    /// <summary>The door places (floor centre, yaw, width): the tunnel of each runs along its forward.</summary>
    public static readonly Vector3 LobbyDoor = new(14f, 0f, 11.5f);
    public static readonly Vector3 Flat1Door = new(19f, 0f, 13.5f);
    public static readonly Vector3 Flat2Door = new(28f, 0f, 9.5f);
    public static readonly Vector3 LiftDoor = new(33f, 0f, 13.5f);
    public static readonly Vector3 Flat3Door = new(28f, Storey, 25.5f);
    public static readonly Vector3 Flat4Door = new(20f, Storey, 21.5f);
    public static readonly Vector3 Flat5Door = new(16f, Storey, 25.5f);

    /// <summary>The colour of the daylight at the fire escape.</summary>
    public static readonly Vector3 Daylight = new(0.85f, 0.92f, 1f);

    public static (LevelKit Ground, LevelKit Upper) Create()
    {
        const float h = RoomHeight;
        var g = new LevelKit(44, 34);
        g.Room(2, 6, 11, 15, h);              // entrance lobby
        g.Room(12, 10, 39, 12, h);            // ground corridor
        g.Room(16, 14, 23, 20, h);            // flat 1
        g.Room(18, 13, 19, 13, h);            //   its door
        g.Room(24, 2, 31, 8, h);              // flat 2
        g.Room(27, 9, 28, 9, h);              //   its door
        g.Room(32, 14, 34, 16, 2 * Storey, floor: -0.6f); // lift shaft, a pit under the car
        g.Room(32, 13, 33, 13, h);            //   its ground doors
        g.Room(37, 13, 39, 20, Storey + h);   // stairwell, open to the upper ceiling
        // Where the upper floor opens onto the stairwell and the shaft, the ground floor builds no wall.
        g.Void(37, 21, 39, 21);
        g.Void(32, 17, 33, 17);

        var u = new LevelKit(44, 34, 1f, new Vector3(0f, Storey, 0f));
        u.Void(37, 13, 39, 20);
        u.Void(32, 14, 34, 16);
        u.Room(10, 22, 39, 24, h);            // upper corridor
        u.Room(37, 21, 39, 21, h);            //   the stairs' landing
        u.Room(32, 17, 33, 21, h);            //   the lift's landing
        u.Room(24, 26, 31, 32, h);            // flat 3
        u.Room(27, 25, 28, 25, h);
        u.Room(16, 15, 23, 20, h);            // flat 4
        u.Room(19, 21, 20, 21, h);
        u.Room(12, 26, 19, 31, h);            // flat 5
        u.Room(15, 25, 16, 25, h);
        u.Room(2, 20, 9, 27, h);              // fire escape

        var warm = new Vector3(1f, 0.72f, 0.45f);
        var cold = new Vector3(0.55f, 0.68f, 0.9f);
        var sick = new Vector3(0.75f, 0.85f, 0.55f);
        // Ceiling lamps: the lobby, one every few metres along both corridors, the stairwell, a dim one in each flat.
        g.Light(new Vector3(7f, 2.7f, 11f), warm, 11f, 1.5f);
        foreach (var x in new[] { 17f, 24f, 31f, 37.5f }) g.Light(new Vector3(x, 2.7f, 11.5f), sick, 7.5f, 1.0f);
        g.Light(new Vector3(38.5f, 5.8f, 17f), cold, 12f, 1.5f);
        g.Light(new Vector3(38.5f, 2.6f, 14f), cold, 7f, 1.0f);
        g.Light(new Vector3(20f, 2.6f, 17.5f), warm, 8f, 0.9f);
        g.Light(new Vector3(28f, 2.6f, 5.5f), warm, 8f, 0.8f);
        foreach (var x in new[] { 36f, 29f, 22f, 15f }) u.Light(new Vector3(x, Storey + 2.7f, 23.5f), sick, 7.5f, 1.0f);
        u.Light(new Vector3(33f, Storey + 2.6f, 19f), cold, 6f, 0.8f);
        u.Light(new Vector3(38.5f, Storey + 2.7f, 22.5f), cold, 7f, 0.9f);   // the top of the stairs
        u.Light(new Vector3(28f, Storey + 2.6f, 29.5f), warm, 8f, 0.8f);
        u.Light(new Vector3(20f, Storey + 2.6f, 18f), warm, 8f, 0.8f);
        u.Light(new Vector3(16f, Storey + 2.6f, 28.5f), cold, 7f, 0.7f);
        // Daylight from the fire escape reaches down the last of the corridor.
        u.Light(new Vector3(11f, Storey + 2.5f, 23.5f), Daylight, 12f, 1.3f);

        g.Marker("Spawn", 4, 11, yaw: 90f);
        u.Marker("Exit", 4, 23);

        // Patrol points on both floors and half way up the stairs, all where no door stands between them. None by
        // the lobby and flat 1: a new player's first minutes there are not spent with a monster at the door.
        g.Marker("Waypoint3", 31, 11);
        g.Marker("Waypoint4", 36, 11);
        g.Marker("Waypoint5", 38, 13);
        u.Marker("Waypoint7", 38, 22);
        u.Marker("Waypoint8", 27, 23);
        u.Marker("Waypoint9", 14, 23);
        u.Marker("Waypoint10", 32, 19);
        u.Marker("Waypoint11", 21, 23);
        u.Marker("Waypoint12", 6, 24);
        return (g, u);
    }

    /// <summary>The mid-stair patrol point: on the flight, half way up.</summary>
    public static Vector3 MidStairs => new((StairX0 + StairX1) * 0.5f, Storey * 0.5f, (StairZ0 + StairZ1) * 0.5f);

    /// <summary>Both storeys as one geometry, with the ground wall below the lift's upper landing that the void leaves out.</summary>
    public static LevelGeometry Build((LevelKit Ground, LevelKit Upper) kits)
    {
        var geo = kits.Ground.Build();
        var up = kits.Upper.Build();
        geo.Floors.AddRange(up.Floors);
        geo.Walls.AddRange(up.Walls);
        geo.Ceilings.AddRange(up.Ceilings);
        geo.Walkable.AddRange(up.Walkable);
        geo.Lights.AddRange(up.Lights);
        geo.Markers.AddRange(up.Markers);
        geo.Walls.Add(new LevelBox(new Vector3(33f, 1.2f, 17.5f), new Vector3(2f, 4.6f, 1f), LevelSurface.Wall));
        geo.Markers.Add(new LevelMarker("Waypoint6", MidStairs, 0f));
        return geo;
    }

    /// <summary>The open cell under a world point on either storey (the storey by height).</summary>
    public static bool IsOpen((LevelKit Ground, LevelKit Upper) kits, Vector3 at)
    {
        var kit = at.Y >= Storey - 0.5f ? kits.Upper : kits.Ground;
        var (x, z) = kit.CellOf(at);
        return kit.IsOpen(x, z);
    }
}
