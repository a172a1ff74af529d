using System.Numerics;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The chambers and tunnels of "Cave" on a one-metre grid: an entry chamber, a long tunnel, a tall hall, a
/// winding climb north, a low crawl under a rock shelf, and the exit chamber far to the north-west, with a side
/// cave off the entry. Markers name the spawn, the exit, the picture places and the patrol points.
/// </summary>
public static class CaveLayout
{
    public const float Tunnel = 3.2f;
    /// <summary>Free height of the crawl: below standing height, above crouching height.</summary>
    public const float CrawlHeight = 1.3f;

    /// <summary>Where each tunnel opens into a chamber, in metres (x, z): the lamps that show the way.</summary>
    public static readonly (float X, float Z)[] TunnelMouths =
    {
        (25.5f, 16.5f), (58.5f, 16.5f), (69.5f, 27.5f), (69.5f, 58.5f), (83.5f, 68.5f), (101f, 68.5f),
        (112.5f, 81.5f), (112.5f, 102.5f), (100f, 104.5f), (17.5f, 23.5f), (17.5f, 48.5f),
    };

    /// <summary>The colour of the daylight at the way out.</summary>
    public static readonly Vector3 Daylight = new(0.85f, 0.93f, 1f);

    public static LevelKit Create()
    {
        var k = new LevelKit(130, 120);
        // Chambers.
        k.Room(10, 10, 24, 22, 6f);      // A: entry
        k.Room(60, 8, 78, 26, 8f);       // B: hall
        k.Room(58, 60, 82, 76, 7f);      // C: north chamber
        k.Room(104, 60, 120, 80, 6f);    // D: far chamber
        k.Room(24, 96, 40, 112, 9f);     // E: exit chamber
        k.Room(10, 50, 26, 62, 5f);      // F: side cave
        // Tunnels.
        k.Corridor(24, 16, 60, 16, 3, Tunnel);    // A -> B
        k.Corridor(69, 26, 69, 60, 3, Tunnel);    // B -> C
        k.Corridor(82, 68, 104, 68, 3, Tunnel);   // C -> D, partly a crawl
        k.LowCeiling(88, 66, 98, 70, CrawlHeight);
        k.Corridor(112, 80, 112, 104, 3, Tunnel); // D -> north bend
        k.Corridor(112, 104, 40, 104, 3, Tunnel); // bend -> E
        k.Corridor(17, 22, 17, 50, 2, Tunnel);    // A -> F, narrow

        // Light: dim pools in the chambers, a few weak lamps along the tunnels.
        var warm = new Vector3(1f, 0.62f, 0.35f);
        var cold = new Vector3(0.45f, 0.6f, 0.85f);
        k.Light(new Vector3(17, 4.5f, 16), warm, 14f, 1.80f);
        k.Light(new Vector3(69, 6f, 17), cold, 22f, 2.1f);
        k.Light(new Vector3(70, 5f, 68), warm, 20f, 2.0f);
        k.Light(new Vector3(112, 4.5f, 70), cold, 19f, 2.0f);
        k.Light(new Vector3(32, 7f, 104), new Vector3(0.7f, 0.9f, 0.7f), 18f, 1.95f);
        k.Light(new Vector3(18, 4f, 56), warm, 12f, 1.35f);
        k.Light(new Vector3(42, 2.6f, 16.5f), warm, 9f, 0.90f);
        k.Light(new Vector3(69.5f, 2.6f, 43), cold, 9f, 0.90f);
        k.Light(new Vector3(93, 1.1f, 68.5f), warm, 7f, 0.75f);
        k.Light(new Vector3(112.5f, 2.6f, 92), cold, 9f, 0.90f);
        k.Light(new Vector3(76, 2.6f, 104.5f), warm, 9f, 0.90f);
        // Lamps at the mouth of every tunnel, so the way on shows as a lit opening from inside each chamber.
        foreach (var (x, z) in TunnelMouths) k.Light(new Vector3(x, 2.7f, z), new Vector3(1f, 0.7f, 0.42f), 8f, 1.1f);
        // Daylight from the way out spills down the last tunnel and into the exit chamber.
        k.Light(new Vector3(41f, 2.8f, 104.5f), Daylight, 14f, 1.4f);

        k.Marker("Spawn", 14, 13, yaw: 90f);
        // On the line of the last tunnel, so its daylight shows from far down it.
        k.Marker("Exit", 31, 104);
        k.Marker("Picture1", 74, 22);
        k.Marker("Picture2", 62, 74);
        k.Marker("Picture3", 118, 62);
        k.Marker("Picture4", 12, 60);
        k.Marker("Picture5", 112, 104);
        k.Marker("Waypoint1", 69, 17);
        k.Marker("Waypoint2", 69, 45);
        k.Marker("Waypoint3", 70, 68);
        k.Marker("Waypoint4", 112, 70);
        k.Marker("Waypoint5", 80, 104);
        k.Marker("Waypoint6", 32, 100);
        return k;
    }
}
