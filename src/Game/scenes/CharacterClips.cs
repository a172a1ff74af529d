/*
 * Turns formulas for joint angles into the looping and one-shot animation clips of one character.
 * The constructor builds the whole set at once: each looping clip hands a pose function of phase
 * 0..1 to Cycle, which samples it at even steps, while the death clip lists its poses by hand.
 * Both routes end in Keys, which writes one hip position track and one Euler track per bone. Poses
 * start from Stand or Crouched and override fields through with, so a field left out keeps the
 * base value.
 */
using System.Numerics;
using Velkoran.Engine;
using R = Velkoran.Game.Scenes.CharacterRig;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The body clips, made from pose functions sampled over a cycle. Every clip keys the same bones, neck and head
/// included, so blends never leave a bone where another clip put it and the head turn starts each frame from the
/// animated pose. Angles in degrees: a positive x turn tips a bone's top forward and its lower end backward.
/// </summary>
public sealed class CharacterClips
{
    public readonly AnimationClip Idle, Walk, Run, CrouchIdle, CrouchWalk, Swim, Dead;

    /// <summary>One pose of the whole body; <see cref="HipsDrop"/> lowers the hips, <see cref="HipsForward"/> moves them along z.</summary>
    public struct Pose
    {
        /// <summary>
        /// Distances before scaling by k: HipsDrop is subtracted from the rig's hip height, HipsBob
        /// is added to it.
        /// </summary>
        public float HipsDrop, HipsForward, HipsBob;
        /// <summary>
        /// Euler angles in degrees. A field left unset is zero and is still keyed, which is how a
        /// clip returns that bone to its rest angle.
        /// </summary>
        public Vector3 Hips, Spine, Chest, Neck, Head;
        /// <summary>
        /// In a mirrored pose left and right share the sign of x and have opposite z: -7 on the
        /// left arm and 7 on the right both lean outward.
        /// </summary>
        public Vector3 UpperArmL, UpperArmR, LowerArmL, LowerArmR;
        public Vector3 UpperLegL, UpperLegR, LowerLegL, LowerLegR, FootL, FootR;
    }

    /// <summary>
    /// k scales only the hip positions; the angles are the same for every body size.
    /// </summary>
    public CharacterClips(float k)
    {
        Idle = Cycle("Idle", 3.2f, 9, k, t =>
        {
            // b is 0 at both ends of the cycle, so the loop starts and ends exactly in Stand. The
            // arm vectors repeat Stand's 7 degrees because with replaces a whole vector, not one
            // component.
            var b = MathF.Sin(t * MathF.Tau);
            return Stand() with
            {
                Chest = new Vector3(-1.5f * b, 0, 0),
                Head = new Vector3(2f * b, 0, 0),
                UpperArmL = new Vector3(2f * b, 0, -7f - 1.5f * b),
                UpperArmR = new Vector3(2f * b, 0, 7f + 1.5f * b),
            };
        });
        Walk = Cycle("Walk", 1.05f, 13, k, t => Gait(t, swing: 27f, knee: 42f, arm: 24f, lean: 4f, bob: 0.035f));
        Run = Cycle("Run", 0.66f, 13, k, t => Gait(t, swing: 44f, knee: 85f, arm: 48f, lean: 14f, bob: 0.06f, elbow: 70f));
        CrouchIdle = Cycle("CrouchIdle", 2.6f, 9, k, t =>
        {
            // The 6 in the chest angle repeats Crouched's own lean, so breathing moves around it,
            // from 4.5 to 7.5 degrees.
            var b = MathF.Sin(t * MathF.Tau);
            return Crouched(0f, 0f) with { Chest = new Vector3(6f - 1.5f * b, 0, 0) };
        });
        CrouchWalk = Cycle("CrouchWalk", 1.2f, 13, k, t =>
        {
            // Swings each thigh 18 degrees around the crouch's -75: at t = 0.25 the left is at -93
            // and the right at -57.
            var s = MathF.Sin(t * MathF.Tau);
            return Crouched(s, MathF.Max(0f, -MathF.Cos(t * MathF.Tau)));
        });
        Swim = Cycle("Swim", 1.6f, 13, k, t =>
        {
            var s = MathF.Sin(t * MathF.Tau);
            var c = MathF.Cos(t * MathF.Tau);
            // Two leg kicks per arm stroke. With 13 samples the keys fall 60 degrees apart on this
            // wave, so they reach 0.866 at most, about 10.4 of the 12 degrees.
            var kick = MathF.Sin(t * MathF.Tau * 2f);
            return Stand() with
            {
                HipsDrop = 0.35f,
                Hips = new Vector3(70f, 0, 0),
                Neck = new Vector3(-25f, 0, 0),
                Head = new Vector3(-30f, 0, 0),
                // Breast stroke: the arms reach forward, sweep out and come back under the chest.
                UpperArmL = new Vector3(-150f + 40f * c, 0, -25f - 35f * s),
                UpperArmR = new Vector3(-150f + 40f * c, 0, 25f + 35f * s),
                LowerArmL = new Vector3(-20f - 30f * MathF.Max(0f, s), 0, 0),
                LowerArmR = new Vector3(-20f - 30f * MathF.Max(0f, s), 0, 0),
                UpperLegL = new Vector3(12f * kick, 0, -4f),
                UpperLegR = new Vector3(-12f * kick, 0, 4f),
                LowerLegL = new Vector3(15f + 12f * kick, 0, 0),
                LowerLegR = new Vector3(15f - 12f * kick, 0, 0),
                FootL = new Vector3(40f, 0, 0),
                FootR = new Vector3(40f, 0, 0),
            };
        });
        // Falls backwards onto the floor and stays there.
        Dead = Keys("Dead", k, (0f, Stand()), (0.25f, Stand() with
            {
                HipsDrop = 0.35f,
                Hips = new Vector3(-25f, 0, 0),
                UpperLegL = new Vector3(-35f, 0, -5f), UpperLegR = new Vector3(-30f, 0, 5f),
                LowerLegL = new Vector3(60f, 0, 0), LowerLegR = new Vector3(55f, 0, 0),
                UpperArmL = new Vector3(-40f, 0, -30f), UpperArmR = new Vector3(-40f, 0, 30f),
            }),
            (0.7f, Stand() with
            {
                HipsDrop = 0.82f, HipsForward = -0.1f,
                Hips = new Vector3(-88f, 0, 0),
                Chest = new Vector3(-4f, 0, 0),
                Head = new Vector3(-10f, 25f, 0),
                UpperArmL = new Vector3(-10f, 0, -70f), UpperArmR = new Vector3(-5f, 0, 55f),
                LowerArmL = new Vector3(-25f, 0, 0), LowerArmR = new Vector3(-35f, 0, 0),
                UpperLegL = new Vector3(-8f, 0, -8f), UpperLegR = new Vector3(-20f, 0, 6f),
                LowerLegL = new Vector3(5f, 0, 0), LowerLegR = new Vector3(25f, 0, 0),
                FootL = new Vector3(-20f, 0, 0), FootR = new Vector3(-15f, 0, 0),
            }));
    }

    /// <summary>Standing, arms hanging a little away from the hips.</summary>
    public static Pose Stand() => new()
    {
        UpperArmL = new Vector3(0, 0, -7f),
        UpperArmR = new Vector3(0, 0, 7f),
        LowerArmL = new Vector3(-8f, 0, 0),
        LowerArmR = new Vector3(-8f, 0, 0),
    };

    /// <summary>
    /// Legs move in opposition, and each arm opposes the leg on its own side. For Walk at t = 0.25,
    /// s is 1: left thigh -27, right thigh 27, left arm 24. The hips are then at their lowest, as
    /// the bob follows the absolute cosine and rises twice per cycle. The y turns of hips, chest
    /// and head (6, -10, 4) sum to zero, and the head takes back 60 % of the lean.
    /// </summary>
    private static Pose Gait(float t, float swing, float knee, float arm, float lean, float bob, float elbow = 18f)
    {
        var s = MathF.Sin(t * MathF.Tau);
        // Each knee bends while its leg swings through (forward), and stays nearly straight while it carries.
        var liftL = MathF.Max(0f, MathF.Sin(t * MathF.Tau - 1.2f));
        // Half a cycle away from the left, so the two sines have opposite signs and at most one
        // knee is lifted at a time.
        var liftR = MathF.Max(0f, MathF.Sin(t * MathF.Tau + MathF.PI - 1.2f));
        return Stand() with
        {
            HipsBob = bob * MathF.Abs(MathF.Cos(t * MathF.Tau)),
            Hips = new Vector3(0, 6f * s, 0),
            Spine = new Vector3(lean, 0, 0),
            Chest = new Vector3(0, -10f * s, 0),
            Head = new Vector3(-lean * 0.6f, 4f * s, 0),
            UpperLegL = new Vector3(-swing * s, 0, 0),
            UpperLegR = new Vector3(swing * s, 0, 0),
            LowerLegL = new Vector3(5f + knee * liftL, 0, 0),
            LowerLegR = new Vector3(5f + knee * liftR, 0, 0),
            FootL = new Vector3(-8f * liftL, 0, 0),
            FootR = new Vector3(-8f * liftR, 0, 0),
            UpperArmL = new Vector3(arm * s, 0, -8f),
            UpperArmR = new Vector3(-arm * s, 0, 8f),
            LowerArmL = new Vector3(-elbow - 10f * MathF.Max(0f, -s), 0, 0),
            LowerArmR = new Vector3(-elbow - 10f * MathF.Max(0f, s), 0, 0),
        };
    }

    /// <summary>Low on bent knees, leaning forward; <paramref name="s"/> swings the legs for the crouched walk.</summary>
    private static Pose Crouched(float s, float lift) => Stand() with
    {
        HipsDrop = 0.36f,
        HipsForward = -0.05f,
        Spine = new Vector3(22f, 0, 0),
        Chest = new Vector3(6f, 0, 0),
        Neck = new Vector3(-10f, 0, 0),
        Head = new Vector3(-18f, 0, 0),
        UpperLegL = new Vector3(-75f - 18f * s, 0, -6f),
        UpperLegR = new Vector3(-75f + 18f * s, 0, 6f),
        LowerLegL = new Vector3(105f + 10f * lift, 0, 0),
        LowerLegR = new Vector3(105f + 10f * (s > 0 ? s : 0f), 0, 0),
        FootL = new Vector3(-30f, 0, 0),
        FootR = new Vector3(-30f, 0, 0),
        UpperArmL = new Vector3(-25f + 10f * s, 0, -12f),
        UpperArmR = new Vector3(-25f - 10f * s, 0, 12f),
        LowerArmL = new Vector3(-35f, 0, 0),
        LowerArmR = new Vector3(-35f, 0, 0),
    };

    /// <summary>
    /// The pose function must give the same pose at 0 and 1, or the loop jumps at the seam. Needs
    /// at least two samples, since the step divides by samples - 1. Keeping samples - 1 a multiple
    /// of 4 puts keys on the sine's peaks: with 13, key 3 is at phase 0.25, which in Walk is 0.2625
    /// s.
    /// </summary>
    private static AnimationClip Cycle(string name, float length, int samples, float k, Func<float, Pose> pose)
    {
        var keys = new (float, Pose)[samples];
        for (var i = 0; i < samples; i++)
        {
            // Runs from 0 to 1 inclusive, so the last key lands on the clip's full length.
            var u = i / (float)(samples - 1);
            keys[i] = (u * length, pose(u));
        }
        var clip = Keys(name, k, keys);
        clip.WrapMode = WrapMode.Loop;
        return clip;
    }

    /// <summary>
    /// The last key's time becomes the clip length, so keys must be in time order and not empty.
    /// The wrap mode is left alone here; Cycle sets looping afterwards.
    /// </summary>
    private static AnimationClip Keys(string name, float k, params (float time, Pose pose)[] keys)
    {
        var clip = new AnimationClip(name, keys[^1].time);
        // Drop and bob are applied to the rig's hip height before scaling, so a crouch sinks in
        // proportion to the body. Sideways x stays 0.
        clip.Position(R.Hips, keys.Select(p => (p.time, new Vector3(0, (R.HipsHeight - p.pose.HipsDrop + p.pose.HipsBob) * k, p.pose.HipsForward * k))).ToArray());
        // Picks one bone's angle out of every pose and keys it at the poses' times. A bone added
        // to Pose needs its own call below, or its angles never reach a clip.
        void Rot(string path, Func<Pose, Vector3> angle) => clip.Euler(path, keys.Select(p => (p.time, angle(p.pose))).ToArray());
        Rot(R.Hips, p => p.Hips);
        Rot(R.Spine, p => p.Spine);
        Rot(R.Chest, p => p.Chest);
        Rot(R.Neck, p => p.Neck);
        Rot(R.Head, p => p.Head);
        // Index 0 is the left side and 1 the right in the rig's paired bone arrays.
        Rot(R.UpperArm[0], p => p.UpperArmL);
        Rot(R.UpperArm[1], p => p.UpperArmR);
        Rot(R.LowerArm[0], p => p.LowerArmL);
        Rot(R.LowerArm[1], p => p.LowerArmR);
        Rot(R.UpperLeg[0], p => p.UpperLegL);
        Rot(R.UpperLeg[1], p => p.UpperLegR);
        Rot(R.LowerLeg[0], p => p.LowerLegL);
        Rot(R.LowerLeg[1], p => p.LowerLegR);
        Rot(R.Foot[0], p => p.FootL);
        Rot(R.Foot[1], p => p.FootR);
        return clip;
    }
}
