/*
 * Checks how CharacterController moves through the physics world: walking against walls, steps and
 * slopes, falling, sliding, layer rules and being switched off. Scenes are made of boxes or a
 * height field with a 2 m capsule as the player. SimpleMove takes a velocity and a time and brings
 * gravity with it, while Move takes a plain displacement and returns what was touched. Static
 * bodies are added first and the host is stepped once before the player moves.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.PhysicsLayer;

public class ControllerTests
{
    private static CharacterController Player(World w, Vector3 feet)
    {
        // Centre at the middle of a 2 m capsule, so the object's position is the feet.
        return P.Add<CharacterController>(w, "Player", feet, c => { c.Height = 2f; c.Radius = 0.4f; c.Center = new Vector3(0, 1, 0); });
    }

    private static void Walk(HeadlessHost host, CharacterController cc, Vector3 velocity, float seconds)
    {
        // 2.5 seconds make 150 frames, which at 4 m/s is 10 m when nothing is in the way.
        var frames = (int)(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            cc.SimpleMove(velocity, 1f / 60f);
            host.Step();
        }
    }

    public enum Obstacle { None, Wall, LowStep, HighStep, GentleSlope, SteepSlope }

    /// <summary>
    /// The blocked cases stop at 4.6, since the front face is at z = 5 and the radius is 0.4. A
    /// 0.25 step is climbed and a 0.5 step is not. The ramps carry -1 as expected height because
    /// that value is not read for them; they have checks of their own.
    /// </summary>
    [Theory]
    [InlineData(Obstacle.None, 10f, 0f, true)]
    [InlineData(Obstacle.Wall, 4.6f, 0f, true)]
    [InlineData(Obstacle.LowStep, 10f, 0.25f, true)]
    [InlineData(Obstacle.HighStep, 4.6f, 0f, true)]
    [InlineData(Obstacle.GentleSlope, 10f, -1f, true)]
    [InlineData(Obstacle.SteepSlope, 5.0f, -1f, true)]
    public void Walking_into_obstacles(Obstacle obstacle, float maxZ, float expectedY, bool grounded)
    {
        var host = P.Host();
        var w = host.World;
        P.Floor(w);
        switch (obstacle)
        {
            case Obstacle.Wall: P.Box(w, "Wall", new Vector3(0, 1.5f, 5.5f), new Vector3(6, 3, 1)); break;
            case Obstacle.LowStep: P.Box(w, "Step", new Vector3(0, 0.125f, 10), new Vector3(6, 0.25f, 10)); break;
            case Obstacle.HighStep: P.Box(w, "Step", new Vector3(0, 0.25f, 10), new Vector3(6, 0.5f, 10)); break;
            case Obstacle.GentleSlope:
            case Obstacle.SteepSlope:
            {
                var angle = obstacle == Obstacle.GentleSlope ? 30f : 60f;
                var ramp = P.Box(w, "Ramp", Vector3.Zero, new Vector3(6, 0.2f, 20));
                // A ramp rising along +z from z = 5.
                ramp.Transform.Rotation = MathUtil.Euler(-angle, 0, 0);
                var a = angle * MathUtil.Deg2Rad;
                // Places the box so that the near edge of its top face lies exactly at y = 0, z =
                // 5. From there the centre is half the length (10) up the slope and half the
                // thickness (0.1) below the surface: at 30 degrees about y 4.91, z 13.71.
                ramp.Transform.Position = new Vector3(0, 10 * MathF.Sin(a) - 0.1f * MathF.Cos(a), 5 + 10 * MathF.Cos(a) + 0.1f * MathF.Sin(a));
                break;
            }
        }
        var cc = Player(w, new Vector3(0, 0.0f, 0));
        host.Step();
        Walk(host, cc, new Vector3(0, 0, 4), 2.5f);
        var pos = cc.Transform.Position;
        Assert.True(pos.Z <= maxZ + 0.05f, $"got to z {pos.Z}");
        Assert.Equal(grounded, cc.IsGrounded);
        if (obstacle == Obstacle.GentleSlope)
        {
            // On the ramp the feet rise with the slope.
            Assert.True(pos.Z > 9.5f);
            Assert.True(pos.Y > (pos.Z - 5f) * MathF.Tan(30 * MathUtil.Deg2Rad) - 0.5f, $"y {pos.Y} at z {pos.Z}");
        }
        else if (obstacle == Obstacle.SteepSlope)
        {
            // Pushing against the steep ramp may lift the feet a little, but must not carry them
            // up it.
            Assert.True(pos.Y < 0.6f, $"climbed a 60 degree slope to {pos.Y}");
        }
        else Assert.True(MathF.Abs(expectedY - pos.Y) < 0.05f, $"y {pos.Y} at z {pos.Z}");
        // The other bound on z only limits how far it got, so this one catches a player who never
        // reached the obstacle.
        if (obstacle is Obstacle.Wall or Obstacle.HighStep) Assert.True(pos.Z > 4.4f, $"stopped early at {pos.Z}");
        if (obstacle == Obstacle.None) Assert.Equal(10f, pos.Z, 1);
    }

    [Fact]
    public void Walks_up_terrain_on_the_ground()
    {
        var host = P.Host();
        var hf = P.Add<HeightFieldCollider>(host.World, "Terrain", new Vector3(-10, 0, -10));
        var heights = new float[41 * 41];
        var rise = MathF.Tan(20 * MathUtil.Deg2Rad);
        // Samples are 0.5 m apart, so the ground climbs along z at 20 degrees and is level along
        // x.
        for (var z = 0; z < 41; z++) for (var x = 0; x < 41; x++) heights[x + z * 41] = z * 0.5f * rise;
        hf.SetHeights(heights, 41, 41, 0.5f, 0.5f);
        var cc = Player(host.World, new Vector3(0, hf.SampleHeight(0, -5) + 0.05f, -5));
        host.Step();
        Walk(host, cc, new Vector3(0, 0, 3), 2f);
        var p = cc.Transform.Position;
        Assert.True(cc.IsGrounded);
        // Two seconds at 3 m/s from z = -5 end near z = 1.
        Assert.InRange(p.Z, 0.8f, 1.05f);
        // A round bottom of radius 0.4 touches the slope beside its lowest point, which holds the
        // feet 0.4 * (1 / cos(20) - 1), about 0.03, above the ground below.
        Assert.InRange(p.Y - hf.SampleHeight(p.X, p.Z), -0.02f, 0.12f);
    }

    [Fact]
    public void Falls_with_gravity_lands_and_reports_velocity()
    {
        var host = P.Host();
        P.Floor(host.World);
        var cc = Player(host.World, new Vector3(0, 5, 0));
        host.Step();
        for (var i = 0; i < 30; i++) { cc.SimpleMove(Vector3.Zero, 1f / 60f); host.Step(); }
        Assert.False(cc.IsGrounded);
        // Half a second of gravity gives about -4.9 m/s; the margin of 0.3 covers a frame more or
        // less. Only some 1.2 of the 5 m have been fallen.
        Assert.InRange(cc.Velocity.Y, -9.81f * 0.5f - 0.3f, -9.81f * 0.5f + 0.3f);
        for (var i = 0; i < 90; i++) { cc.SimpleMove(new Vector3(1, 0, 0), 1f / 60f); host.Step(); }
        // A fall from 5 m takes about one second and two have passed, so it has landed and walks
        // at its full 1 m/s.
        Assert.True(cc.IsGrounded);
        Assert.Equal(0f, cc.Transform.Position.Y, 1);
        Assert.Equal(1f, cc.Velocity.X, 2);
        Assert.Equal(0f, cc.Velocity.Y, 1);
    }

    [Fact]
    public void Ceiling_stops_an_upward_move_and_walls_slide()
    {
        var host = P.Host();
        var w = host.World;
        P.Floor(w);
        P.Box(w, "Ceiling", new Vector3(0, 2.6f, 0), new Vector3(10, 0.2f, 10));
        var cc = Player(w, Vector3.Zero);
        host.Step();
        var flags = cc.Move(new Vector3(0, 2, 0));
        Assert.True((flags & CollisionFlags.Above) != 0);
        // The underside of the ceiling is at 2.5 and the capsule is 2 high, which leaves 0.5 to
        // rise.
        Assert.InRange(cc.Transform.Position.Y, 0.4f, 0.55f);

        // A diagonal push along a wall keeps the part along it.
        P.Box(w, "Wall", new Vector3(1.4f, 1, 0), new Vector3(1, 2, 10));
        cc.Transform.Position = Vector3.Zero;
        // Lets the new wall and the teleport reach the physics world before the moves.
        host.Step();
        for (var i = 0; i < 30; i++) cc.Move(new Vector3(0.1f, 0, 0.1f));
        var p = cc.Transform.Position;
        // The wall face at x = 0.9 less the radius of 0.4 gives 0.5, while z keeps its full 30 *
        // 0.1 = 3.
        Assert.InRange(p.X, 0.45f, 0.52f);
        Assert.InRange(p.Z, 2.9f, 3.01f);
    }

    [Fact]
    public void Layers_told_to_ignore_each_other_do_not_block()
    {
        var host = P.Host();
        var w = host.World;
        P.Floor(w);
        P.Box(w, "Ghost wall", new Vector3(0, 1.5f, 2f), new Vector3(6, 3, 0.5f), layer: 9);
        var cc = Player(w, Vector3.Zero);
        host.Step();
        PhysicsWorld.Of(w).IgnoreLayerCollision(0, 9);
        Walk(host, cc, new Vector3(0, 0, 4), 1.5f);
        // The walk is 6 m long and the wall stands at z 1.75..2.25, so getting past 5.5 means it
        // went through.
        Assert.True(cc.Transform.Position.Z > 5.5f);
        PhysicsWorld.Of(w).IgnoreLayerCollision(0, 9, false);
        // Asked with the layers the other way round: the order of the pair does not matter.
        Assert.False(PhysicsWorld.Of(w).GetIgnoreLayerCollision(9, 0));
    }

    [Fact]
    public void Switched_off_it_lets_code_teleport_and_does_not_block()
    {
        var host = P.Host();
        var w = host.World;
        P.Floor(w);
        var cc = Player(w, Vector3.Zero);
        host.Step();
        cc.Enabled = false;
        cc.Transform.Position = new Vector3(5, 0, 5);
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(1, 0, 0)));
        // While off, Move neither shifts the object nor undoes the position written to it.
        Assert.Equal(new Vector3(5, 0, 5), cc.Transform.Position);
        // The ray runs at half the capsule's height straight through its place at z = 5, and must
        // find nothing.
        Assert.False(PhysicsWorld.Of(w).Raycast(new Vector3(5, 1, 0), Vector3.UnitZ, out _, 10f));
        cc.Enabled = true;
        // The same ray hits right after switching on, with no step between.
        Assert.True(PhysicsWorld.Of(w).Raycast(new Vector3(5, 1, 0), Vector3.UnitZ, out var hit, 10f));
        Assert.Same(cc, hit.Collider);
    }
}
