/*
 * Runs small headless scenes through the trigger and collision callbacks of the physics layer. Two
 * logging components sit on the objects under test and record what they are told; the tests step
 * the host, change the scene and compare the logs. The trigger tests move or switch off colliders
 * from code, while the body tests let a Rigidbody fall or roll and also read its velocity and
 * sleep state. Loggers are attached before the first step, so the logs cover the whole run.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.PhysicsLayer;

public sealed class TriggerLog : Component, ITriggerHandler
{
    public readonly List<string> Lines = new();
    public void OnTriggerEnter(Collider other) => Lines.Add("enter " + other.GameObject.Name);
    public void OnTriggerStay(Collider other) => Lines.Add("stay " + other.GameObject.Name);
    public void OnTriggerExit(Collider other) => Lines.Add("exit " + other.GameObject.Name);
    public int Count(string line) => Lines.Count(l => l == line);
}

public sealed class HitLog : Component, ICollisionHandler
{
    public readonly List<Collision> Enters = new();
    public int Exits;
    public void OnCollisionEnter(Collision c) => Enters.Add(c);
    public void OnCollisionExit(Collision c) => Exits++;
}

public class TriggerTests
{
    /// <summary>
    /// MoveOut and DestroyObject are followed by a step before the exit is checked; the other three
    /// get none, so their exit has to arrive during the call that switches something off.
    /// </summary>
    public enum Leave { MoveOut, DisableCollider, DeactivateObject, DestroyObject, DisableTrigger }

    [Theory]
    [InlineData(Leave.MoveOut)]
    [InlineData(Leave.DisableCollider)]
    [InlineData(Leave.DeactivateObject)]
    [InlineData(Leave.DestroyObject)]
    [InlineData(Leave.DisableTrigger)]
    public void Enter_stay_and_exit_for_a_collider_moved_by_code(Leave how)
    {
        var host = P.Host();
        var w = host.World;
        var volume = P.Box(w, "Volume", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true);
        var onVolume = volume.GameObject.AddComponent<TriggerLog>();
        var mover = P.Add<SphereCollider>(w, "Mover", new Vector3(10, 1, 0), s => s.Radius = 0.3f);
        var onMover = mover.GameObject.AddComponent<TriggerLog>();
        host.Step(3);
        Assert.Empty(onVolume.Lines);

        mover.Transform.Position = new Vector3(0, 1, 0); // a network or script write
        host.Step(3);
        // Three steps give one enter and two stays, so the entering step raises no stay of its
        // own. Both sides get the same sequence, each naming the other object.
        Assert.Equal(new[] { "enter Mover", "stay Mover", "stay Mover" }, onVolume.Lines);
        Assert.Equal(new[] { "enter Volume", "stay Volume", "stay Volume" }, onMover.Lines);

        switch (how)
        {
            case Leave.MoveOut: mover.Transform.Position = new Vector3(10, 1, 0); host.Step(); break;
            case Leave.DisableCollider: mover.Enabled = false; break;
            case Leave.DeactivateObject: mover.GameObject.SetActive(false); break;
            case Leave.DestroyObject: w.Destroy(mover.GameObject); host.Step(); break;
            case Leave.DisableTrigger: volume.Enabled = false; break;
        }
        Assert.Equal(1, onVolume.Count("exit Mover"));
        // Further steps must neither repeat the exit nor enter again.
        host.Step(3);
        Assert.Equal(1, onVolume.Count("exit Mover"));
        Assert.Equal(1, onVolume.Count("enter Mover"));
    }

    [Fact]
    public void Static_colliders_overlapping_a_volume_raise_nothing_but_a_controller_does()
    {
        var host = P.Host();
        var w = host.World;
        var volume = P.Box(w, "Volume", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var log = volume.GameObject.AddComponent<TriggerLog>();
        // The floor's top is at 0.25 and the volume starts at 0, so the two do overlap. Comparing
        // the whole log below then shows that the floor raised nothing.
        P.Box(w, "Floor", new Vector3(0, 0, 0), new Vector3(10, 0.5f, 10));
        var cc = P.Add<CharacterController>(w, "Player", new Vector3(0, 0.25f, 0), c => c.Center = new Vector3(0, 1, 0));
        host.Step(2);
        Assert.Equal(new[] { "enter Player", "stay Player" }, log.Lines);
        cc.Enabled = false;
        Assert.Equal("exit Player", log.Lines[^1]);
    }
}

public class BodyTests
{
    [Fact]
    public void A_dropped_box_lands_rests_and_reports_its_impact_speed()
    {
        var host = P.Host();
        var w = host.World;
        var floor = P.Floor(w);
        var floorLog = floor.GameObject.AddComponent<HitLog>();
        // The underside starts at 2.5 - 0.5 = 2 m above the floor's top at 0, and a resting centre
        // is at 0.5.
        var box = P.Box(w, "Crate", new Vector3(0, 2.5f, 0), new Vector3(1, 1, 1));
        var body = box.GameObject.AddComponent<Rigidbody>();
        var log = box.GameObject.AddComponent<HitLog>();
        host.RunSeconds(4f);
        Assert.True(body.IsSleeping);
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        Assert.InRange(box.Transform.Position.Y, 0.49f, 0.51f);
        Assert.NotEmpty(log.Enters);
        var first = log.Enters[0];
        // Fell 2 m: about sqrt(2 g h) = 6.3 m/s.
        Assert.InRange(first.RelativeVelocity.Length(), 5.8f, 6.6f);
        // A Collision names the other party: the crate's log holds the floor and the floor's log
        // holds the crate.
        Assert.Same(floor, first.Collider);
        Assert.Equal(log.Enters.Count, floorLog.Enters.Count);
        Assert.Same(box, floorLog.Enters[0].Collider);
        // Bounces may add contacts, but each except the last must have ended. The crate still lies
        // on the floor, so the final enter has no exit, even with the body asleep.
        Assert.Equal(0, log.Exits - (log.Enters.Count - 1));
    }

    [Fact]
    public void A_gentle_touch_is_slow_and_a_sphere_rolls_to_a_stop_with_friction()
    {
        var host = P.Host();
        var w = host.World;
        P.Floor(w);
        // A gap of 0.02 m gives about 0.63 m/s downwards on landing; with 3 m/s sideways that is
        // about 3.06, just under the limit of 3.2.
        var ball = P.Add<SphereCollider>(w, "Ball", new Vector3(0, 0.52f, 0), s => s.Radius = 0.5f);
        var body = ball.GameObject.AddComponent<Rigidbody>();
        var log = ball.GameObject.AddComponent<HitLog>();
        body.Velocity = new Vector3(3, 0, 0);
        host.RunSeconds(3f);
        Assert.True(log.Enters[0].RelativeVelocity.Length() < 3.2f);
        Assert.True(log.Enters[0].RelativeVelocity.Y > -2f);
        Assert.True(body.IsSleeping || body.Velocity.Length() < 0.1f);
        // Without slowing down, 3 m/s for 3 s would carry the ball 9 m.
        Assert.InRange(ball.Transform.Position.X, 0.3f, 3f);
    }
}
