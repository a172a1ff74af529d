/*
 * Calls the trigger methods of a reacting prop directly, with bodies tagged as monsters or player,
 * and checks that its clip, sound and state follow the number of monsters inside. State 0 is idle
 * and 1 is reacting, and the test steps a frame after the calls before it reads them.
 */
using Velkoran.Engine;
using Velkoran.Game.Tests.Doors;

namespace Velkoran.Game.Tests.Enemies;

public class ReactionTriggerTests
{
    [Fact]
    public void The_prop_reacts_while_any_monster_is_inside_and_goes_idle_when_the_last_one_leaves()
    {
        EnemyReactionTrigger prop = null!;
        Animation lamp = null!;
        AudioSource source = null!;
        var f = new SceneFixture(w =>
        {
            var go = w.CreateObject("Lamp");
            lamp = SceneFixture.Clips(go, 1f, "Idle", "Swing");
            source = go.AddComponent<AudioSource>();
            source.PlayOnAwake = false;
            prop = go.AddComponent<EnemyReactionTrigger>();
            // The empty slots are there on purpose: they must be gone once the scene is built, or
            // the animation calls would meet a null.
            prop.m_reactor = new Animation?[] { null, lamp, null };
            prop.m_idleAnimationName = "Idle";
            prop.m_reactionAnimationName = "Swing";
            prop.m_reactionSound = SceneFixture.Clip("creak");
            prop.m_AS = source;
            prop.m_animationFade = 0.2f;
        });
        Assert.Equal(new[] { lamp }, prop.m_reactor);
        var one = f.Body("Enemy");
        var two = f.Body("Enemy");
        var player = f.Body("Player");
        // The player's body must not count, so the state stays 0.
        prop.OnTriggerEnter(player);
        f.Step();
        Assert.Equal(0, prop.state);

        prop.OnTriggerEnter(one);
        prop.OnTriggerEnter(two);
        f.Step();
        Assert.Equal(1, prop.state);
        Assert.True(lamp.IsPlayingClip("Swing"));
        Assert.True(source.IsPlaying);
        // One of two monsters leaves. The reaction goes on and, as the count of one creak shows,
        // the sound is not started again.
        prop.OnTriggerExit(one);
        f.Step(3);
        Assert.Equal(1, prop.state);
        Assert.Equal(1, f.Played("creak"));
        prop.OnTriggerExit(two);
        f.Step();
        Assert.Equal(0, prop.state);
        Assert.False(source.IsPlaying);
        // The clips are cross-faded over 0.2 s, so Swing may still be playing just after the state
        // changes. Twenty frames outlast the fade.
        f.Step(20);
        Assert.True(lamp.IsPlayingClip("Idle"));
        Assert.False(lamp.IsPlayingClip("Swing"));
    }
}
