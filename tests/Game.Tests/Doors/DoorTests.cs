/*
 * Checks when doors open, close and unlock by calling the door components or moving bodies through
 * trigger volumes, then reading the door state, the playing clip and the sounds started. Most
 * scenes are built in a SceneFixture callback that has run by the time the constructor returns, so
 * captured door variables are filled before the first assertion. The scripted test hands contacts
 * to the two volumes itself, the walking test lets the physics produce them, and the last class
 * drops keys through the interaction code. For the automatic door, state 0 is closed, 1 is opened
 * from side A and 2 is opened from side B.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Doors;

public class DoorTests
{
    private static (SceneFixture f, Door door, Animation anim) Hinged()
    {
        // The null! values only quiet the compiler: the callback below assigns both variables
        // during the fixture's construction, before they are returned.
        Door door = null!;
        Animation anim = null!;
        var f = new SceneFixture(w =>
        {
            var go = w.CreateObject("Door");
            go.Tag = "Interact";
            anim = SceneFixture.Clips(go, 0.5f, "DoorOpen", "DoorClose");
            door = go.AddComponent<Door>();
            door.m_doorAnimation = anim;
            door.openSound = SceneFixture.Clip("open");
            door.closeSound = SceneFixture.Clip("close");
        });
        return (f, door, anim);
    }

    [Fact]
    public void A_tap_toggles_the_door_once_per_finished_clip()
    {
        var (f, door, anim) = Hinged();
        Assert.True(door.Interact());
        Assert.True(door.m_isOpen);
        Assert.True(anim.IsPlayingClip("DoorOpen"));
        f.Step(5);
        // The clip still plays: the second tap does nothing and is not reported as a use.
        Assert.False(door.Interact());
        Assert.True(door.m_isOpen);
        // 0.6 s outlasts the 0.5 s clip, so the next tap finds the animation finished and is
        // accepted.
        f.Host.RunSeconds(0.6f);
        Assert.True(door.Interact());
        Assert.False(door.m_isOpen);
        Assert.True(anim.IsPlayingClip("DoorClose"));
        f.Step();
        // One start per sound also shows that the refused tap in the middle played nothing.
        Assert.Equal(1, f.Played("open"));
        Assert.Equal(1, f.Played("close"));
    }

    /// <summary>
    /// Steps: "A+1" actor 1 enters side A, "B-2" actor 2 leaves side B (actors 1 and 2 are players, 3 a monster),
    /// "key" drops a key (its result after ":"), "wait" runs past the unlock delay, "power" restores power. Each
    /// step is followed by "=" and the door state after it.
    /// </summary>
    [Theory]
    [InlineData("", "A+1=1 A-1=0")]
    [InlineData("", "B+3=2 B-3=0")]                       // a monster opens it like a player
    [InlineData("", "A+1=1 B+2=1 A-1=1 B-2=0")]           // open from A stays open from A, closes when both are empty
    [InlineData("", "A+1=1 A+2=1 A-1=1 A-2=0")]           // one of two leaving a volume leaves the door open
    [InlineData("", "A+1=1 A+3=1 A-3=1 B+3=1 B-3=1 A-1=0")]
    [InlineData("locked", "A+1=0 A-1=0 key:T=0 key:F=0 wait=0 A+1=1 A-1=0")]   // the second key is refused while the first is taken
    [InlineData("locked power", "key:T=0 wait=0 B+1=2 B-1=0")]                // an unlock switches the volumes on whatever the power says
    [InlineData("power", "A+1=0 power=0 A+1=1 A-1=0")]
    public void The_automatic_door_opens_from_the_side_entered_and_closes_when_both_volumes_are_empty(string flags, string script)
    {
        AutomaticDoor door = null!;
        DoorTrigger a = null!, b = null!;
        GameObject parent = null!;
        Animation anim = null!;
        var f = new SceneFixture(w =>
        {
            var go = w.CreateObject("AutoDoor");
            anim = SceneFixture.Clips(go, 0.5f, "OpenA", "OpenB", "CloseA", "CloseB");
            parent = w.CreateObject("Triggers", go.Transform);
            // The volumes listen here; the test hands them the contacts itself.
            a = w.CreateObject("SideA", parent.Transform).AddComponent<DoorTrigger>();
            b = w.CreateObject("SideB", parent.Transform).AddComponent<DoorTrigger>();
            a.triggerID = 0;
            b.triggerID = 1;
            door = go.AddComponent<AutomaticDoor>();
            // The link goes both ways: a volume needs its door to report a contact, and the door
            // is given both volumes, so a scene that sets only one direction is incomplete.
            a.m_automaticDoor = b.m_automaticDoor = door;
            door.m_doorAnimation = anim;
            door.m_triggerA = a;
            door.m_triggerB = b;
            door.m_triggersParent = parent;
            // The flags are found by substring, so "locked power" sets both and an empty string
            // sets neither.
            door.m_locked = flags.Contains("locked");
            door.m_needPower = flags.Contains("power");
            door.m_keyId = 1;
            door.m_openSound = SceneFixture.Clip("open");
            door.m_closeSound = SceneFixture.Clip("close");
            door.m_unlockSound = SceneFixture.Clip("unlock");
        });
        // A door that is locked or lacks power starts with the volumes' parent switched off, which
        // is why "A+1=0" in those rows leaves the door shut.
        Assert.Equal(flags == "", parent.ActiveSelf);
        var actors = new Dictionary<char, Collider> { ['1'] = f.Body("Player"), ['2'] = f.Body("Player"), ['3'] = f.Body("Enemy") };
        // Holds the state before the current step, so a change can be told from a repeat and a
        // closing clip matched to the side that had been opened.
        var lastState = 0;
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the equals sign: "B+3=2" gives the action "B+3" and the expected state 2,
            // "key:T=0" gives "key:T" and 0.
            var (what, expect) = (step[..step.IndexOf('=')], int.Parse(step[(step.IndexOf('=') + 1)..]));
            // The last letter is the expected return value of Unlock: T for a key that is taken, F
            // for one that is refused.
            if (what.StartsWith("key"))
                Assert.Equal(what.EndsWith('T'), door.Unlock());
            else if (what == "wait")
            {
                // The extra 0.05 s carries the clock past the delay, so the checks do not depend
                // on the exact frame in which the unlock happens.
                f.Host.RunSeconds(AutomaticDoor.UnlockDelay + 0.05f);
                Assert.False(door.m_locked);
                Assert.False(door.m_jamned);
                Assert.False(door.UnlockPending);
                Assert.True(parent.ActiveSelf);
            }
            else if (what == "power")
            {
                door.SetPower();
                Assert.False(door.m_needPower);
                Assert.True(parent.ActiveSelf);
            }
            else
            {
                // An action is read by position: side, direction, actor. "A-2" takes volume A, an
                // exit and the second player.
                var side = what[0] == 'A' ? a : b;
                var actor = actors[what[2]];
                // As the physics does: a volume that is off hears nothing.
                if (side.IsActiveAndEnabled)
                {
                    if (what[1] == '+') side.OnTriggerEnter(actor);
                    else side.OnTriggerExit(actor);
                }
            }
            Assert.True(expect == door.m_state, $"after {what}: state {door.m_state}, expected {expect}");
            if (expect != lastState)
            {
                // The closing clip follows the side the door was opened from, not the side left
                // last. In "A+1=1 B+2=1 A-1=1 B-2=0" the last body leaves B, yet the state before
                // was 1, so CloseA must play.
                var clip = expect switch { 1 => "OpenA", 2 => "OpenB", _ => lastState == 1 ? "CloseA" : "CloseB" };
                Assert.True(anim.IsPlayingClip(clip), $"after {what}: {clip} is not playing");
            }
            lastState = expect;
            // A single frame passes between steps, far less than the 0.5 s clips, so the automatic
            // door has to change state while a clip is still running, unlike the hinged one.
            f.Step();
        }
        Assert.Equal(script.Contains("key:T") ? 1 : 0, f.Played("unlock"));
    }

    [Fact]
    public void Bodies_walking_through_the_volumes_open_and_close_the_door()
    {
        AutomaticDoor door = null!;
        var f = new SceneFixture(w =>
        {
            var go = w.CreateObject("AutoDoor");
            var parent = w.CreateObject("Triggers", go.Transform);
            // The boxes are 2 m deep and centred at z = -1.2 and 1.2, so A covers -2.2 to -0.2 and
            // B covers 0.2 to 2.2. The 0.4 m gap is bridged by the width of the body walking
            // through.
            DoorTrigger Side(string name, int id, float z)
            {
                var v = w.CreateObject(name, parent.Transform);
                v.Transform.Position = new Vector3(0f, 1f, z);
                var box = v.AddComponent<BoxCollider>();
                box.Size = new Vector3(3f, 2f, 2f);
                box.IsTrigger = true;
                var t = v.AddComponent<DoorTrigger>();
                t.triggerID = id;
                return t;
            }
            var a = Side("SideA", 0, -1.2f);
            var b = Side("SideB", 1, 1.2f);
            door = go.AddComponent<AutomaticDoor>();
            a.m_automaticDoor = b.m_automaticDoor = door;
            door.m_triggerA = a;
            door.m_triggerB = b;
            // No animation or sounds are assigned here, so the state has to change without them.
            door.m_triggersParent = parent;
        });
        var player = f.World.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(0f, 1f, -6f);
        player.AddComponent<CharacterController>().Height = 1.8f;
        var monster = f.Body("Enemy", new Vector3(0f, 1f, 6f));
        f.Step();
        Assert.Equal(0, door.m_state);
        // The player walks from side A to side B and on.
        for (var z = -6f; z <= 6f; z += 0.25f)
        {
            player.Transform.Position = new Vector3(0f, 1f, z);
            f.Step();
            // The steps checked run from z = -2.25 to 2.25. The state must stay 1 even when the
            // player is only in B, because the door was opened from A and has not been empty
            // since.
            if (z > -2.5f && z < 2.5f) Assert.Equal(1, door.m_state);
        }
        f.Step();
        Assert.Equal(0, door.m_state);
        // The monster comes the other way.
        monster.Transform.Position = new Vector3(0f, 1f, 1f);
        f.Step();
        Assert.Equal(2, door.m_state);
        monster.Transform.Position = new Vector3(0f, 1f, 8f);
        f.Step(2);
        Assert.Equal(0, door.m_state);
        // A body that is destroyed inside counts as gone.
        monster.Transform.Position = new Vector3(0f, 1f, -1f);
        f.Step();
        Assert.Equal(1, door.m_state);
        // A destroyed body may never deliver an ordinary exit, so the door must stop counting it
        // in some other way or it would stay open for good.
        f.World.Destroy(monster.GameObject);
        f.Step(2);
        Assert.Equal(0, door.m_state);
    }
}

public class DoorDispatchTests
{
    [Fact]
    public void A_second_key_dropped_while_the_first_is_taken_stays_in_the_inventory_and_is_not_reported()
    {
        var f = new Interaction.InteractionFixture();
        const int key = Interaction.InteractionFixture.Key;
        // Two keys are needed: with one, the second drop could fail just because the inventory was
        // empty.
        f.Inv.AddItem(key, 2);
        var target = f.Thing("LockedDoor");
        var door = target.AddComponent<AutomaticDoor>();
        door.m_keyId = key;
        door.m_locked = true;
        f.It.CheckRaycastedObject(target, key);
        f.Host.Step(10);
        f.It.CheckRaycastedObject(target, key);
        // One report and one key left in the slot show that only the first drop was used up.
        Assert.Equal([2], f.WorldReports.Select(r => r.Kind).ToArray());
        Assert.Equal([1], f.SlotCounts);
        // No margin is added to the delay because ten frames have already passed since the first
        // key.
        f.Host.RunSeconds(AutomaticDoor.UnlockDelay);
        Assert.False(door.m_locked);
    }
}
