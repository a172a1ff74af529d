/*
 * Runs the full humanoid monster for 30 s and checks that its head animation never swings the
 * head, from which sight is measured, more than 12 degrees sideways.
 */
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Enemies;

public class HeadTwitchTests
{
    [Fact]
    public void The_head_twitch_never_turns_the_sight_far_from_where_the_monster_faces()
    {
        var host = new HeadlessHost();
        Enemy? monster = null;
        host.World.Scenes.Register("Twitch", (w, s) => monster = Monsters.Humanoid(w, Monsters.VelkoranLook, System.Numerics.Vector3.Zero));
        host.Open("Twitch");
        var worst = 0f;
        for (var i = 0; i < 60 * 30; i++)
        {
            host.Step();
            var head = monster!.head!.Forward;
            // Comparing with the body's own facing leaves out turns the whole monster makes while
            // it patrols.
            var body = monster.Transform.Forward;
            // The sight test measures from the head: only its turn about the vertical matters for a target ahead.
            var yaw = MathF.Abs(MathUtil.DeltaAngle(MathF.Atan2(body.X, body.Z) * MathUtil.Rad2Deg, MathF.Atan2(head.X, head.Z) * MathUtil.Rad2Deg));
            worst = MathF.Max(worst, yaw);
        }
        Assert.InRange(worst, 0f, 12f);
    }
}
