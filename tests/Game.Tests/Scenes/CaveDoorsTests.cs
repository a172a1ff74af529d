/*
 * Opens the cave in a headless host and checks its doors, its lamps and a knockable pot by the
 * state they end up in. A test gets a fresh game from Play and drives it in two ways: it hands an
 * object straight to Interact.CheckRaycastedObject, as if it had been aimed at, or it sets the
 * player or the monster down at a point and steps the host so that triggers can react. State is
 * read right after those steps, so the order of moves, steps and waits matters.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;

namespace Velkoran.Game.Tests.Scenes;

public class CaveDoorsTests
{
    /// <summary>
    /// The enemy mode preference is written before the scene opens, so it is already there for
    /// anything that reads it while loading. The objects are looked up after the first step, and
    /// the 1.2 seconds after SkipCutscene let the intro close before a test takes over.
    /// </summary>
    private static (HeadlessHost host, GameControll gc, PlayerController pc, Interact it) Play()
    {
        var host = new HeadlessHost();
        host.World.Prefs.SetInt(GameControll.EnemyModeKey, 0);
        CaveScene.Register(host.World);
        host.Open(CaveScene.Name);
        host.Step();
        var gc = host.World.FindObjectOfType<GameControll>()!;
        gc.SkipCutscene();
        host.RunSeconds(1.2f);
        return (host, gc, gc.player!, host.World.FindObjectOfType<Interact>()!);
    }

    private static GameObject Leaf(World w, string door) => w.Find(door + "/Leaf")!;

    /// <summary>
    /// Sets the position outright, so walls and doors on the way are not met; only triggers at the
    /// destination react, within the three steps.
    /// </summary>
    private static void Put(HeadlessHost host, PlayerController pc, Vector3 at)
    {
        pc.Transform.Position = at;
        host.Step(3);
    }

    [Fact] // the doors' and pictures' materials were static, so every game in the process drew the same mutable ones
    public void Two_games_in_one_process_share_no_material()
    {
        // OfType drops renderers without a material, so a null found in both games cannot count as
        // a shared one.
        static HashSet<Material> Looks(HeadlessHost h) =>
            h.World.FindObjectsOfType<MeshRenderer>(true).Select(r => r.Material).OfType<Material>().ToHashSet();
        var a = Looks(Play().host);
        var b = Looks(Play().host);
        // Guards the next check, which would also pass if no materials had been found.
        Assert.Contains(a, m => m.Name == "DoorWood");
        Assert.Empty(a.Intersect(b).Select(m => m.Name));
    }

    [Fact]
    public void Doors_open_by_tap_key_and_fuse_and_the_jammed_one_says_so()
    {
        var (host, gc, pc, it) = Play();
        var w = host.World;
        var inventory = w.FindObjectOfType<Inventory>()!;

        var hinged = Leaf(w, "TunnelDoor").GetComponent<Door>()!;
        // The second argument is the item being used: -1 for a bare tap, an item id when something
        // from the inventory is applied.
        it.CheckRaycastedObject(hinged.GameObject, -1);
        Assert.True(hinged.m_isOpen);
        host.RunSeconds(1f);
        it.CheckRaycastedObject(hinged.GameObject, -1);
        Assert.False(hinged.m_isOpen);

        var gate = Leaf(w, "IronGate").GetComponent<AutomaticDoor>()!;
        Assert.True(gate.m_locked);
        // While the gate is locked its trigger parent is inactive, so walking up cannot open it.
        // Unlocking activates that parent, which the two placements further down rely on.
        Assert.False(gate.m_triggersParent!.ActiveSelf);
        it.CheckRaycastedObject(gate.GameObject, -1);
        Assert.Contains("Iron Key", gc.m_TipText!.Value);
        // The key is picked up from its ledge in the hall.
        it.CheckRaycastedObject(w.Find("IronKey")!, -1);
        // The pickup takes time to reach the slots, so the key is awaited before it is used on the
        // gate.
        Assert.True(host.RunUntil(() => inventory.m_slots.Any(sl => sl.m_itemID == CaveDoors.IronKey), 600));
        it.CheckRaycastedObject(gate.GameObject, CaveDoors.IronKey);
        host.RunSeconds(1.1f);
        Assert.False(gate.m_locked);
        Assert.True(gate.m_triggersParent.ActiveSelf);
        // Near the gate at z 42.6 its state goes to 1; at z 36, 6.6 units further off, it falls
        // back to 0.
        Put(host, pc, new Vector3(18f, 0.9f, 42.6f));
        Assert.Equal(1, gate.m_state);
        Put(host, pc, new Vector3(18f, 0.9f, 36f));
        Assert.Equal(0, gate.m_state);

        var power = Leaf(w, "PowerDoor").GetComponent<AutomaticDoor>()!;
        Assert.False(power.m_triggersParent!.ActiveSelf);
        inventory.AddItem(CaveInteraction.Fuse, 1);
        // The fuse is used on the box, not on the door, yet it is the door's m_needPower that must
        // clear.
        it.CheckRaycastedObject(w.Find("FuseBox")!, CaveInteraction.Fuse);
        Assert.False(power.m_needPower);
        Assert.True(power.m_triggersParent.ActiveSelf);
        Put(host, pc, new Vector3(101.2f, 0.9f, 68.5f));
        Assert.Equal(1, power.m_state);

        it.CheckRaycastedObject(Leaf(w, "OldDoor"), -1);
        Assert.Equal("Door is jamned!", gc.m_TipText.Value);

        // The security cameras draw with scan lines.
        var views = w.FindObjectsOfType<Videcam>(true).Select(v => v.m_camera!).ToList();
        // Assert.All passes on an empty list, so the list must be shown to hold something first.
        Assert.NotEmpty(views);
        Assert.All(views, v => Assert.NotNull(v.GetComponent<ScanlinesEffect>()?.shader));
        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void The_tunnel_lamp_flickers_entering_the_hall_calls_the_monster_to_the_rockfall_and_the_lamp_shakes_while_it_passes()
    {
        var (host, gc, pc, _) = Play();
        var monster = gc.enemy[0];
        Put(host, pc, new Vector3(40f, 0.9f, 16.5f));
        var flicker = host.World.FindObjectOfType<FlickerLight>();
        Assert.NotNull(flicker);
        var lamp0 = flicker!.GetComponent<Light>()!;
        // The lookup returns just one flickering light, so its distance to the expected spot
        // confirms that it is the tunnel lamp.
        Assert.True(Vector3.Distance(lamp0.Position, new Vector3(42f, 2.6f, 16.5f)) < 2f);
        // Three quiet seconds in the tunnel show that the lamp alone does not alert the monster,
        // so the alert below comes from entering the hall.
        host.RunSeconds(3f);
        Assert.False(monster.searchPlayer);
        Put(host, pc, new Vector3(58.5f, 0.9f, 16.5f));
        Assert.True(monster.searchPlayer);
        Assert.Equal(host.World.Find("Rockfall")!.Transform.Position, monster.lastSawPoint);

        var lamp = host.World.Find("LampVolume")!.GetComponent<EnemyReactionTrigger>()!;
        // The monster's own way may pass under the lamp: start from elsewhere.
        monster.agent!.Warp(new Vector3(62f, 0f, 62f));
        host.Step(3);
        Assert.Equal(0, lamp.state);
        monster.agent.Warp(new Vector3(75f, 0f, 67.5f));
        host.Step(3);
        Assert.Equal(1, lamp.state);
        monster.agent.Warp(new Vector3(62f, 0f, 62f));
        host.Step(3);
        Assert.Equal(0, lamp.state);
    }

    [Fact]
    public void Walking_into_a_pot_knocks_it_down_and_the_monster_hears_it()
    {
        var (host, gc, pc, _) = Play();
        var monster = gc.enemy[0];
        var pot = host.World.FindObjectsOfType<KnockProp>().OrderBy(p => Vector3.Distance(p.Transform.Position, new Vector3(63.5f, 1f, 11f))).First();
        // A second without contact shows the monster has no other reason to search.
        host.RunSeconds(1f);
        Assert.False(monster.searchPlayer);
        // Places the player 0.55 to the low-x side of the pot at standing height, so that contact
        // comes from the body and not from any walking input.
        Put(host, pc, pot.Transform.Position with { Y = 0.9f } - new Vector3(0.55f, 0f, 0f));
        host.RunSeconds(1.5f);
        Assert.True(monster.searchPlayer);
        Assert.True(pot.Transform.Position.Y < 0.5f);
        var backend = (HeadlessAudioBackend)AudioSystem.Of(host.World).Backend;
        Assert.Contains(backend.Played, v => v.ClipName.StartsWith("potCrash", StringComparison.Ordinal));
    }
}
