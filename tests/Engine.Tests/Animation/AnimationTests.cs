/*
 * Tests the two ways of animating objects: clips played by name on an Animation component, and an
 * Animator driven by a controller's states and parameters. Each test builds a few objects in a
 * headless host, starts playback or sets parameters, steps whole frames and reads back transforms,
 * weights, events or states. A step is 1/60 s, and the first step after Play shows time 0, so "1 +
 * n" steps put a clip at n/60 s. Warnings are read from the host's captured log.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.AnimationLayer;

public class LegacyClipTests
{
    /// <summary>
    /// Builds a root with the Animation and a child "Leaf" that both clips address by name. "open"
    /// moves it 2 along x and turns it 90 degrees about y in 1 s; "lift" raises it 4 along y and
    /// loops. The returned transform is the child's, since the root itself doesn't move.
    /// </summary>
    private static (HeadlessHost host, Animation anim, Transform door) Door()
    {
        var host = TestScenes.Open((_, _) => { });
        var root = host.World.CreateObject("Door");
        var leaf = host.World.CreateObject("Leaf", root.Transform);
        var anim = root.AddComponent<Animation>();
        anim.AddClip(new AnimationClip("open")
            .Position("Leaf", (0f, Vector3.Zero), (1f, new Vector3(2, 0, 0)))
            .Euler("Leaf", (0f, Vector3.Zero), (1f, new Vector3(0, 90, 0))));
        anim.AddClip(new AnimationClip("lift", wrapMode: WrapMode.Loop)
            .Position("Leaf", (0f, Vector3.Zero), (1f, new Vector3(0, 4, 0))));
        return (host, anim, leaf.Transform);
    }

    [Fact]
    public void Clip_samples_keys_and_a_once_clip_stops_on_its_last_pose()
    {
        var (host, anim, leaf) = Door();
        Assert.True(anim.Play("open"));
        host.Step(); // the first frame shows time 0
        Assert.Equal(Vector3.Zero, leaf.LocalPosition);
        host.Step(30);
        Assert.Equal(1f, leaf.LocalPosition.X, 3);
        Assert.Equal(45f, leaf.LocalEulerAngles.Y, 1);
        Assert.True(anim.IsPlaying);
        // Brings the clip to 61/60 s, one frame past its end, so the stop doesn't hang on rounding
        // at exactly 1 s.
        host.Step(31);
        Assert.False(anim.IsPlaying);
        Assert.Equal(2f, leaf.LocalPosition.X, 3);
        Assert.Equal(90f, leaf.LocalEulerAngles.Y, 1);
        // Played again it starts over.
        anim.Play("open");
        host.Step();
        Assert.Equal(0f, leaf.LocalPosition.X, 3);
    }

    [Fact]
    public void Per_clip_speed_and_looping()
    {
        var (host, anim, leaf) = Door();
        // Speed belongs to the clip's entry in this component and is still in force after Play.
        anim["lift"]!.Speed = 2f;
        anim.Play("lift");
        host.Step(1 + 15); // 0.25 s at double speed
        Assert.Equal(2f, leaf.LocalPosition.Y, 3);
        // 36 steps after time 0 are 0.6 s, doubled to 1.2 s; the loop leaves 0.2 s, and 0.2 of 4
        // units is 0.8.
        host.Step(21); // 1.2 of the clip: looped
        Assert.Equal(0.8f, leaf.LocalPosition.Y, 2);
        Assert.True(anim.IsPlayingClip("lift"));
        anim.Stop();
        Assert.False(anim.IsPlaying);
    }

    /// <summary>
    /// Both clips hold a constant pose, "shut" at x = 0 and "ajar" at x = 4, so the blended x is 4
    /// times the weight of "ajar" and shows the fade directly.
    /// </summary>
    [Fact]
    public void Cross_fade_moves_the_weights_linearly_and_blends_the_pose()
    {
        var (host, anim, leaf) = Door();
        anim.AddClip(new AnimationClip("shut", 1f, WrapMode.ClampForever).Position("Leaf", (0f, new Vector3(0, 0, 0)), (1f, new Vector3(0, 0, 0))));
        anim.AddClip(new AnimationClip("ajar", 1f, WrapMode.ClampForever).Position("Leaf", (0f, new Vector3(4, 0, 0)), (1f, new Vector3(4, 0, 0))));
        anim.Play("shut");
        host.Step(2);
        Assert.True(anim.CrossFade("ajar", 0.5f));
        host.Step(); // starting frame of the fade shows weight 1/30 already spent
        // The 0.5 s fade takes 30 frames; with the step above, 15 are spent, so both weights are
        // 15/30.
        host.Step(14);
        Assert.Equal(0.5f, anim["ajar"]!.Weight, 2);
        Assert.Equal(0.5f, anim["shut"]!.Weight, 2);
        Assert.Equal(2f, leaf.LocalPosition.X, 1);
        // Takes the fade past its 30 frames. Only 37 frames have run since "shut" began, less than
        // its 1 s, so it is the fade that stops it and not its own end.
        host.Step(20);
        Assert.Equal(1f, anim["ajar"]!.Weight);
        Assert.False(anim.IsPlayingClip("shut"));
        Assert.Equal(4f, leaf.LocalPosition.X, 3);
    }

    [Fact]
    public void Events_fire_once_when_playback_passes_them_and_on_every_loop()
    {
        var host = TestScenes.Open((_, _) => { });
        var go = host.World.CreateObject("Clock");
        var anim = go.AddComponent<Animation>();
        var fired = new List<(string, int)>();
        // Has no tracks to take a length from, so the length of 1 s is given outright.
        var clip = new AnimationClip("tick", 1f)
            .Event(0f, _ => fired.Add(("start", host.World.Time.FrameCount)))
            .Event(0.5f, g => fired.Add(("half " + g.Name, host.World.Time.FrameCount)));
        anim.AddClip(clip);
        anim.Play("tick");
        // The event at time 0 fires on the first step after Play, hence the + 1; the one at 0.5 s
        // follows 30 frames later.
        var startFrame = host.World.Time.FrameCount + 1;
        // Runs half a second past the clip's end, where a second firing would show up as an extra
        // entry.
        host.Step(90);
        Assert.Equal(new[] { ("start", startFrame), ("half Clock", startFrame + 30) }, fired);

        fired.Clear();
        anim["tick"]!.WrapMode = WrapMode.Loop;
        anim.Play("tick");
        // 155/60 s is about 2.58 loops: the start is passed at 0, 1 and 2 s, the half at 0.5, 1.5
        // and 2.5 s, so each event fires three times.
        host.Step(1 + 155); // a little over 2.5 loops
        Assert.Equal(3, fired.Count(f => f.Item1 == "half Clock"));
        Assert.Equal(3, fired.Count(f => f.Item1 == "start"));
    }

    [Fact]
    public void Float_tracks_reach_their_target_through_the_setter_and_unknown_names_warn()
    {
        var host = TestScenes.Open((_, _) => { });
        var go = host.World.CreateObject("Panel");
        var label = host.World.CreateObject("Label", go.Transform);
        // Starts outside the track's 0 to 1 range, so a value of 0.5 can only have come through
        // the setter.
        var alpha = -1f;
        GameObject? target = null;
        var anim = go.AddComponent<Animation>();
        var tint = Color.Clear;
        anim.AddClip(new AnimationClip("fade").Float("Label", (g, v) => { target = g; alpha = v; }, (0f, 1f), (0.5f, 0f))
            .Color("", (_, c) => tint = c, (0f, Color.Red), (0.5f, Color.Blue)));
        anim.Play("fade");
        // 0.25 s is halfway through both 0.5 s tracks: alpha has gone from 1 to 0.5, and the tint
        // is half red and half blue.
        host.Step(1 + 15);
        Assert.Same(label, target);
        Assert.Equal(0.5f, alpha, 3);
        Assert.Equal(0.5f, tint.R, 3);
        Assert.Equal(0.5f, tint.B, 3);
        // An unknown name returns false and leaves "fade" playing. Asking twice must log just one
        // warning, so a call repeated each frame doesn't flood the log.
        Assert.False(anim.Play("nope"));
        Assert.False(anim.Play("nope"));
        Assert.True(anim.IsPlayingClip("fade"));
        Assert.Equal(1, host.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'nope'")));
    }
}

/// <summary>
/// Covers the Animator's parameters, state changes and bone lookup; most of these tests need a
/// controller set first, the bone test an avatar.
/// </summary>
public class AnimatorTests
{
    /// <summary>
    /// Builds the controller used by the parameter and state tests. A null source means the
    /// transition can be taken from any state. "Action" needs both the "Hit" trigger and a nonzero
    /// "ActionId", and it has no transition of its own leading out, so a test must leave it with
    /// Play. "Kill" goes back to "Idle" once "KillPlayer" is false.
    /// </summary>
    private static AnimatorController Monster(AnimationClip walk) => new AnimatorController("Monster")
        .Float("MoveSpeed").Bool("KillPlayer").Int("ActionId").Trigger("Hit")
        .State("Idle").State("Walk", walk).State("Kill", loop: false).State("Action")
        .Transition("Idle", "Walk", 0.2f, new AnimatorCondition("MoveSpeed", ConditionMode.Greater, 0.1f))
        .Transition("Walk", "Idle", 0.2f, new AnimatorCondition("MoveSpeed", ConditionMode.Less, 0.1f))
        .Transition(null, "Kill", 0f, new AnimatorCondition("KillPlayer", ConditionMode.If))
        .Transition(null, "Action", 0f, new AnimatorCondition("Hit", ConditionMode.If), new AnimatorCondition("ActionId", ConditionMode.NotEqual, 0))
        .Transition("Kill", "Idle", 0f, new AnimatorCondition("KillPlayer", ConditionMode.IfNot));

    [Fact]
    public void Damped_float_follows_a_critically_damped_curve_and_never_overshoots()
    {
        var host = TestScenes.Open((_, _) => { });
        var a = host.World.CreateObject("A").AddComponent<Animator>();
        var b = host.World.CreateObject("B").AddComponent<Animator>();
        a.Controller = new AnimatorController("c").Float("DirectionX");
        // Sharing the controller checks that the damped value lives in each animator. Kept in the
        // controller, it would be pushed twice a round and stand near 0.9 at values[11], outside
        // the range asserted below.
        b.Controller = a.Controller;
        const float dt = 1f / 60f;
        var values = new List<float>();
        for (var i = 0; i < 120; i++)
        {
            a.SetFloat("DirectionX", 1f, 0.2f, dt);
            b.SetFloat("DirectionX", 1f, 0.2f, dt);
            values.Add(a.GetFloat("DirectionX"));
        }
        // Critically damped with omega = 2 / 0.2: after 0.2 s about 1 - 3 e^-2.
        Assert.InRange(values[11], 0.56f, 0.63f);
        Assert.InRange(values[^1], 0.999f, 1f);
        // Pairs each value with the next one: the curve may not fall back and may not pass the
        // target of 1.
        Assert.All(values.Zip(values.Skip(1)), p => Assert.True(p.Second >= p.First && p.Second <= 1f));
        Assert.Equal(values[^1], b.GetFloat("DirectionX"));
        // A damping time of 0 sets the value at once, without easing from 1.
        a.SetFloat("DirectionX", -2f, 0f, dt);
        Assert.Equal(-2f, a.GetFloat("DirectionX"));
    }

    [Fact]
    public void Parameters_by_name_and_kind_without_a_controller_nothing_happens()
    {
        var host = TestScenes.Open((_, _) => { });
        var anim = host.World.CreateObject("Body").AddComponent<Animator>();
        // With no controller there is no parameter to hold the value, so the set is dropped and
        // the read gives false.
        anim.SetBool("Swim", true);
        Assert.False(anim.GetBool("Swim"));
        Assert.False(anim.HasParameter("Swim"));
        anim.Controller = Monster(new AnimationClip("walk"));
        Assert.True(anim.HasParameter("MoveSpeed"));
        Assert.True(anim.HasParameter("ActionId", AnimatorParameterType.Int));
        Assert.False(anim.HasParameter("ActionId", AnimatorParameterType.Float));
        anim.SetInteger("ActionId", 3);
        anim.SetBool("KillPlayer", true);
        Assert.Equal(3, anim.GetInteger("ActionId"));
        Assert.True(anim.GetBool("KillPlayer"));
        anim.SetFloat("Swim", 1f);
        anim.SetFloat("Swim", 1f);
        // One warning stands for the name across the whole test, including the calls made before
        // the controller was set.
        Assert.Equal(1, host.LogCapture.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("'Swim'")));
    }

    [Fact]
    public void State_machine_moves_on_conditions_consumes_triggers_and_drives_the_pose()
    {
        var host = TestScenes.Open((_, _) => { });
        var body = host.World.CreateObject("Monster");
        var leg = host.World.CreateObject("Leg", body.Transform);
        var walk = new AnimationClip("walk", 1f).Euler("Leg", (0f, new Vector3(-30, 0, 0)), (0.5f, new Vector3(30, 0, 0)), (1f, new Vector3(-30, 0, 0)));
        var anim = body.AddComponent<Animator>();
        anim.Controller = Monster(walk);
        host.Step();
        Assert.True(anim.IsInState("Idle"));
        anim.SetFloat("MoveSpeed", 2f);
        // 2 is greater than 0.1, so "Walk" is entered. IsInState already names the target while
        // the 0.2 s blend, 12 frames, is still running.
        host.Step();
        Assert.True(anim.IsInState("Walk"));
        Assert.True(anim.IsInTransition);
        host.Step(30);
        Assert.False(anim.IsInTransition);
        // About half a second into the walk the leg is near +30 degrees, well away from 0.25 s and
        // 0.75 s, where the swing passes through identity.
        Assert.NotEqual(Quaternion.Identity, leg.Transform.LocalRotation);
        anim.SetBool("KillPlayer", true);
        host.Step();
        Assert.True(anim.IsInState("Kill"));
        host.Step(5);
        Assert.True(anim.IsInState("Kill")); // no restart of itself
        anim.SetBool("KillPlayer", false);
        anim.SetInteger("ActionId", 2);
        // "MoveSpeed" is still 2, yet the step ends in "Idle" and not "Walk": one step takes one
        // transition.
        host.Step();
        Assert.True(anim.IsInState("Idle"));
        anim.SetTrigger("Hit");
        // Both "Idle" to "Walk" and the any-state transition to "Action" apply here; the any-state
        // one wins, though it is declared later.
        host.Step();
        Assert.True(anim.IsInState("Action"));
        // The trigger was spent: back in Idle it does not fire again.
        anim.SetFloat("MoveSpeed", 0f);
        // "ActionId" is still 2 and the speed is now 0, so a trigger that stayed set would be the
        // one thing able to move the state away from "Idle".
        anim.Play("Idle");
        host.Step(3);
        Assert.True(anim.IsInState("Idle"));
    }

    /// <summary>
    /// The bones sit one below the other, so the lookup has to search deeper than direct children.
    /// Without an avatar there are no bones, and with one a bone missing from the rig still gives
    /// null.
    /// </summary>
    [Fact]
    public void Humanoid_bones_are_found_on_a_rig_of_plain_child_transforms()
    {
        var host = TestScenes.Open((_, _) => { });
        var w = host.World;
        var body = w.CreateObject("Skin");
        var hips = w.CreateObject("Hips", body.Transform);
        var spine = w.CreateObject("Spine", hips.Transform);
        var neck = w.CreateObject("Neck", spine.Transform);
        var head = w.CreateObject("Head", neck.Transform);
        var anim = body.AddComponent<Animator>();
        Assert.False(anim.IsHuman);
        Assert.Null(anim.GetBoneTransform(HumanBone.Head));
        anim.Avatar = HumanoidAvatar.ByBoneNames();
        Assert.True(anim.IsHuman);
        Assert.Same(head.Transform, anim.GetBoneTransform(HumanBone.Head));
        Assert.Same(neck.Transform, anim.GetBoneTransform(HumanBone.Neck));
        Assert.Same(spine.Transform, anim.GetBoneTransform(HumanBone.Spine));
        Assert.Null(anim.GetBoneTransform(HumanBone.LeftFoot));
    }
}
