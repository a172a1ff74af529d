using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The monsters of "Amazon": a navigation mesh over the dry ground (the river is theirs to cross only by the
/// bridge; the water is the player's refuge), the patrol points, one set of monsters per enemy mode and the same
/// tuning per difficulty as the cave's.
/// </summary>
public static class AmazonMonsters
{
    /// <summary>Water deeper than this is no ground for the monsters.</summary>
    public const float WadeDepth = 0.6f;

    public static NavMesh Add(World w, Terrain terrain, IEnumerable<Vector3> trunks, IEnumerable<Bounds> doorways, Transform markers, GameControll gc)
    {
        if (gc.player != null) gc.player.gameControll ??= gc;
        var nav = new NavMeshBuilder { AgentRadius = 0.4f, CellSize = 0.5f, SlopeLimit = 40f };
        if (terrain.Collider != null) nav.AddHeightField(terrain.Collider);
        var bridgeX0 = AmazonLayout.BridgeWest - 2f;
        var bridgeX1 = AmazonLayout.BridgeEast + 2f;
        nav.AddRect(bridgeX0, AmazonLayout.BridgeZ - 1.3f, bridgeX1, AmazonLayout.BridgeZ + 1.3f, AmazonLayout.BridgeDeck);
        foreach (var box in RiverBoxes(terrain)) nav.AddObstacle(box);
        foreach (var t in trunks) nav.AddObstacle(new Bounds(t + new Vector3(0f, 2.5f, 0f), new Vector3(AmazonNature.TrunkRadius * 2f, 5f, AmazonNature.TrunkRadius * 2f)));
        // Walls, shrines and bridge rails: every solid box of the props.
        nav.AddObstacles(w.FindObjectsOfType<BoxCollider>().Where(c => !c.IsTrigger && c.GameObject.Name != "Deck" && !c.Transform.Path.StartsWith("MapEdge", StringComparison.Ordinal)));
        foreach (var d in doorways) nav.AddDoorway(d);
        var mesh = NavigationWorld.Of(w).Build(nav);

        Vector3 At(string marker) => markers.Find(marker)?.Position ?? Vector3.Zero;
        CaveMonsters.Populate(w, gc, markers.Children.Where(m => m.Name.StartsWith("Waypoint", StringComparison.Ordinal)).Select(m => (m.Name, m.Position)),
            (At("Waypoint6"), 200f), (At("Waypoint7"), 180f), (At("Waypoint3"), 120f));
        CaveMonsters.Tune(gc);
        return mesh;
    }

    /// <summary>
    /// The river as obstacle boxes: along each row of terrain samples, every run of ground more than
    /// <see cref="WadeDepth"/> under the surface, from the bed up to just above the water.
    /// </summary>
    public static List<Bounds> RiverBoxes(Terrain terrain)
    {
        var boxes = new List<Bounds>();
        var o = terrain.Position;
        var c = terrain.CellSize;
        for (var z = 0; z < terrain.CountZ; z++)
        {
            var start = -1;
            for (var x = 0; x <= terrain.CountX; x++)
            {
                var wet = x < terrain.CountX && terrain.HeightAt(x, z) + o.Y < AmazonLayout.WaterLevel - WadeDepth;
                if (wet && start < 0) start = x;
                if (wet || start < 0) continue;
                var min = new Vector3(o.X + (start - 0.5f) * c, AmazonLayout.WaterLevel - 20f, o.Z + (z - 0.5f) * c);
                var max = new Vector3(o.X + (x - 0.5f) * c, AmazonLayout.WaterLevel + 0.3f, o.Z + (z + 0.5f) * c);
                boxes.Add(Bounds.FromMinMax(min, max));
                start = -1;
            }
        }
        return boxes;
    }
}
