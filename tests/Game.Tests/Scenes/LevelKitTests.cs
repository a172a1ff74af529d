using System.Numerics;
using Velkoran.Game.Scenes;

namespace Velkoran.Game.Tests.Scenes;

public class LevelKitTests
{
    [Fact]
    public void A_room_becomes_one_floor_one_ceiling_and_a_ring_of_walls()
    {
        var geo = new LevelKit(10, 10).Room(2, 2, 5, 4, 3f).Build();
        Assert.Single(geo.Floors);
        Assert.Single(geo.Ceilings);
        Assert.Equal(new WalkArea(2, 2, 6, 5, 0, 3f), geo.Walkable[0]);
        var floor = geo.Floors[0];
        Assert.Equal(0f, floor.Max.Y);
        Assert.Equal(3f, geo.Ceilings[0].Min.Y);
        // The ring around a 4 x 3 room is 6 x 5 minus the room: 18 rock cells, every one covered by a wall.
        var covered = geo.Walls.Sum(w => w.Size.X * w.Size.Z);
        Assert.Equal(18f, covered);
        Assert.All(geo.Walls, w => Assert.True(w.Min.Y <= 0f && w.Max.Y >= 3f));
    }

    [Fact]
    public void Void_cells_beside_a_room_build_no_wall_so_another_storey_can_open_onto_them()
    {
        var shut = new LevelKit(10, 10).Room(2, 2, 5, 4, 3f).Build();
        var open = new LevelKit(10, 10).Room(2, 2, 5, 4, 3f).Void(6, 2, 6, 4).Build();
        // The three rock cells east of the room are gone from the ring of walls, and nothing else changes.
        Assert.Equal(shut.Walls.Sum(w => w.Size.X * w.Size.Z) - 3f, open.Walls.Sum(w => w.Size.X * w.Size.Z));
        Assert.DoesNotContain(open.Walls, w => w.Min.X < 6.5f && w.Max.X > 6.5f && w.Min.Z < 3.5f && w.Max.Z > 3.5f);
        Assert.Equal(shut.WalkableArea, open.WalkableArea);
    }

    [Fact]
    public void A_low_ceiling_splits_the_walkable_area_and_keeps_its_headroom()
    {
        var geo = new LevelKit(20, 5).Corridor(0, 2, 19, 2, 3, 3f).LowCeiling(8, 0, 11, 4, 1.3f).Build();
        Assert.Equal(60f, geo.WalkableArea);
        var crawl = geo.AreaAt(9.5f, 2.5f)!.Value;
        Assert.Equal(1.3f, crawl.Headroom, 4);
        Assert.Equal(3f, geo.AreaAt(2.5f, 2.5f)!.Value.Headroom);
    }

    [Fact]
    public void The_cave_is_a_few_hundred_metres_of_connected_walkway()
    {
        var kit = CaveLayout.Create();
        var geo = kit.Build();
        Assert.InRange(geo.WalkableArea, 1500f, 5000f);
        Assert.NotNull(kit.FindMarker("Spawn"));
        Assert.Equal(5, kit.MarkersStartingWith("Picture").Count());
        // Every marker stands on open floor, and the exit is reachable from the spawn through open cells.
        foreach (var m in geo.Markers) Assert.NotNull(geo.AreaAt(m.Position.X, m.Position.Z));
        var reach = Flood(kit, kit.CellOf(kit.FindMarker("Spawn")!.Value.Position));
        foreach (var m in geo.Markers) Assert.Contains(kit.CellOf(m.Position), reach);
        // There is a crawl that only a crouched player fits through.
        Assert.Contains(geo.Walkable, w => w.Headroom is > 1.0f and < 1.8f);
    }

    private static HashSet<(int, int)> Flood(LevelKit kit, (int X, int Z) start)
    {
        var seen = new HashSet<(int, int)> { start };
        var todo = new Queue<(int X, int Z)>();
        todo.Enqueue(start);
        while (todo.Count > 0)
        {
            var (x, z) = todo.Dequeue();
            foreach (var (dx, dz) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                if (kit.IsOpen(x + dx, z + dz) && seen.Add((x + dx, z + dz))) todo.Enqueue((x + dx, z + dz));
        }
        return seen;
    }
}
