/*
 * Covers small scene components: one-time triggers, props that make noise on landing, delayed
 * destruction and the copying of triggers. The trigger and prop tests run the physics and count
 * the outcomes, while the copy test calls OnTriggerEnter itself to look at state held by each
 * instance.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Doors;

public class SceneTriggerTests
{
    [Fact]
    public void A_trigger_fires_its_moment_once_for_the_player_and_replays_its_outcome_only_after_it_fired()
    {
        TriggerEvents t = null!;
        var f = new SceneFixture(w =>
        {
            var go = w.CreateObject("Moment");
            go.Transform.Position = new Vector3(0f, 1f, 0f);
            var box = go.AddComponent<BoxCollider>();
            box.Size = new Vector3(2f, 2f, 2f);
            box.IsTrigger = true;
            t = go.AddComponent<TriggerEvents>();
        });
        int fired = 0, replayed = 0;
        t.interactEvent += () => fired++;
        t.OnSaveEvent += () => replayed++;
        // Loading before the trigger has fired must not run the saved outcome.
        t.LoadState();
        Assert.Equal(0, replayed);

        var monster = f.Body("Enemy", new Vector3(5f, 1f, 0f));
        // The monster starts outside the box, which spans x from -1 to 1, and is then moved in, so
        // the refusal is tested on a real entry.
        monster.Transform.Position = new Vector3(0f, 1f, 0f);
        f.Step(2);
        Assert.Equal(0, fired);

        var player = f.Body("Player", new Vector3(5f, 1f, 5f));
        // Two complete visits, in and out, so the second entry would raise the count to 2 if the
        // trigger did not remember that it had fired.
        for (var i = 0; i < 2; i++)
        {
            player.Transform.Position = new Vector3(0f, 1f, 0.2f);
            f.Step(2);
            player.Transform.Position = new Vector3(6f, 1f, 6f);
            f.Step(2);
        }
        Assert.Equal(1, fired);
        Assert.True(t.activated);
        t.LoadState();
        Assert.Equal(1, replayed);
    }

    // Dropped from 0.1 m a prop lands at about 1.4 m/s, from 1 m at about 4.4 m/s.
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(1f, true)]
    public void A_prop_is_heard_only_when_it_lands_faster_than_two_metres_a_second(float drop, bool heard)
    {
        // The zero field of view keeps the enemy from seeing anything, so a search can only be
        // started by the noise.
        var f = new Enemies.EnemyFixture(new Vector3(10f, 0f, 10f), new Vector3(-28f, 0f, -28f), new[] { new Vector3(25f, 0f, 25f) },
            e => e.enemyFOV = Vector2.Zero, configureScene: w =>
            {
                var floor = w.CreateObject("Floor");
                floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
                floor.AddComponent<BoxCollider>().Size = new Vector3(60f, 1f, 60f);
            });
        var prop = f.World.CreateObject("Vase");
        // The floor's top is at y = 0 and the box is 0.5 m high, so adding 0.25 makes drop the
        // clear distance under the prop.
        prop.Transform.Position = new Vector3(-5f, 0.25f + drop, 3f);
        prop.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.5f, 0.5f);
        prop.AddComponent<Rigidbody>();
        prop.AddComponent<EnemyCall>();
        prop.AddComponent<CollideEvent>().collideSound = SceneFixture.Clip("crash");
        // A fall of 1 m takes about 0.45 s, which leaves ample time for the landing and the call.
        f.Host.RunSeconds(1.5f);
        var backend = (HeadlessAudioBackend)AudioSystem.Of(f.World).Backend;
        Assert.Equal(heard ? 1 : 0, backend.Played.Count(v => v.ClipName == "crash"));
        Assert.Equal(heard, f.Enemy.searchPlayer);
        if (heard) Assert.Equal(-5f, f.Enemy.lastSawPoint.X, 0.01f);
    }

    [Fact]
    public void A_delayed_object_goes_after_its_delay_of_game_time()
    {
        GameObject go = null!;
        var f = new SceneFixture(w =>
        {
            go = w.CreateObject("Spark");
            go.AddComponent<DestroyDelay>().destroyDelay = 0.5f;
        });
        f.Host.RunSeconds(0.4f);
        Assert.True(go.IsAlive);
        // The stopped second must not count: 0.4 s before it and 0.2 s after it make 0.6 s of game
        // time, just past the 0.5 s delay.
        f.World.Time.TimeScale = 0f;
        f.Host.RunSeconds(1f);
        Assert.True(go.IsAlive);
        f.World.Time.TimeScale = 1f;
        f.Host.RunSeconds(0.2f);
        Assert.False(go.IsAlive);
    }

    [Fact]
    public void A_copied_trigger_has_its_own_event_lists_and_a_copied_door_volume_starts_empty()
    {
        var f = new SceneFixture();
        var t = f.World.CreateObject("Moment").AddComponent<TriggerEvents>();
        var fired = new List<string>();
        t.interactEvent += () => fired.Add("original");
        // The copy is made after the first handler was added and gets its own afterwards. With a
        // shared list, firing the original would record "copy" as well.
        var copy = f.World.Instantiate(t);
        copy.interactEvent += () => fired.Add("copy");
        t.OnTriggerEnter(f.Body("Player"));
        Assert.Equal(new[] { "original" }, fired);

        var v = f.World.CreateObject("Side").AddComponent<DoorTrigger>();
        v.OnTriggerEnter(f.Body("Enemy"));
        // Copied while a body is inside: the occupant belongs to the original, and a copy that
        // inherited it would wait for an exit that never comes.
        var v2 = f.World.Instantiate(v);
        Assert.Equal((1, 0), (v.Occupants, v2.Occupants));
        Assert.False(v2.m_actorOnTrigger);
    }
}
