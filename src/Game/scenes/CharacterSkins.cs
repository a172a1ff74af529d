/*
 * Turns a table of looks into dressed, animated bodies and registers how to build them. Register
 * ties each look's id to a body template and an icon, and the proxy path to BuildProxy. BuildBody
 * lays out the bones, lets Dress hang coloured primitives on them through one MeshKit, closes the
 * kit into a single skinned mesh, then adds the animator. That order matters: a piece is placed
 * from its bone's transform at the moment it is added, and Finish takes only what the kit holds by
 * then. BuildProxy wraps a body of the first look under a networked root.
 */
using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;
using R = Velkoran.Game.Scenes.CharacterRig;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The six player skins ("Skins/" + catalogue id), the copy template "NetProxy" and the market's pictures
/// ("SkinIcons/" + id). Each skin is a person of its own: height, build, clothes and hair differ, so players tell
/// each other apart by the outline in a dark tunnel, before the colours can be made out.
/// </summary>
public static class CharacterSkins
{
    public const string SkinFolder = "Skins/";
    public const string ProxyPath = "NetProxy";
    /// <summary>A body hangs this far below its character's origin, which is the centre of the player's capsule.</summary>
    public const float BodyDrop = 0.9f;

    /// <summary>
    /// Each extra is a bit of its own, so a look joins several with | and Dress tests each one with
    /// &amp;: ShortHair, Beard and Vest make 1 + 2 + 4096 = 4099. A new extra needs an unused power
    /// of two and a branch in Dress.
    /// </summary>
    [Flags]
    public enum Extra
    {
        None = 0, ShortHair = 1, Beard = 2, Hood = 4, Backpack = 8, Cap = 16, LongHair = 32, Ponytail = 64,
        LongCoat = 128, Spikes = 256, Skirt = 512, Bun = 1024, Scarf = 2048, Vest = 4096,
    }

    /// <summary>
    /// Height is in metres and scales the whole figure. Shoulders and Girth are factors around 1
    /// for trunk and limbs; pieces on the head use neither, so heads keep the same proportions. Id
    /// must be unique, as it makes both the template key and the icon key.
    /// </summary>
    public sealed record Look(string Id, float Height, float Shoulders, float Girth, Color Skin, Color Top, Color Accent,
        Color Legs, Color Shoes, Color Hair, Extra Extras);

    // Clothes are lighter than the catalogue tints, which are made for cards: in the caves only the lantern lights them.
    public static readonly Look[] Looks =
    {
        new("skin_darius", 1.88f, 1.15f, 1.1f, new Color(0.62f, 0.45f, 0.34f), new Color(0.55f, 0.34f, 0.18f), new Color(0.8f, 0.72f, 0.55f),
            new Color(0.2f, 0.22f, 0.26f), new Color(0.16f, 0.11f, 0.08f), new Color(0.1f, 0.08f, 0.07f), Extra.ShortHair | Extra.Beard | Extra.Vest),
        new("skin_ravi", 1.76f, 1f, 1f, new Color(0.55f, 0.38f, 0.26f), new Color(0.2f, 0.4f, 0.65f), new Color(0.85f, 0.85f, 0.8f),
            new Color(0.3f, 0.34f, 0.42f), new Color(0.85f, 0.85f, 0.82f), new Color(0.06f, 0.05f, 0.05f), Extra.Hood | Extra.Backpack),
        new("skin_zayd", 1.72f, 1.18f, 1.25f, new Color(0.5f, 0.36f, 0.25f), new Color(0.48f, 0.45f, 0.2f), new Color(0.3f, 0.26f, 0.14f),
            new Color(0.36f, 0.33f, 0.24f), new Color(0.22f, 0.15f, 0.08f), new Color(0.12f, 0.1f, 0.08f), Extra.Cap | Extra.ShortHair | Extra.Beard),
        new("skin_yuki", 1.62f, 0.88f, 0.88f, new Color(0.86f, 0.74f, 0.64f), new Color(0.7f, 0.7f, 0.82f), new Color(0.9f, 0.9f, 0.95f),
            new Color(0.22f, 0.22f, 0.28f), new Color(0.75f, 0.72f, 0.7f), new Color(0.05f, 0.05f, 0.07f), Extra.LongHair | Extra.Ponytail | Extra.Scarf),
        new("skin_ren", 1.8f, 0.98f, 0.92f, new Color(0.8f, 0.66f, 0.55f), new Color(0.62f, 0.16f, 0.18f), new Color(0.15f, 0.13f, 0.14f),
            new Color(0.14f, 0.13f, 0.15f), new Color(0.1f, 0.09f, 0.09f), new Color(0.55f, 0.55f, 0.6f), Extra.LongCoat | Extra.Spikes),
        new("skin_emma", 1.68f, 0.9f, 0.95f, new Color(0.9f, 0.76f, 0.68f), new Color(0.58f, 0.22f, 0.5f), new Color(0.95f, 0.8f, 0.45f),
            new Color(0.3f, 0.14f, 0.28f), new Color(0.2f, 0.1f, 0.12f), new Color(0.85f, 0.68f, 0.35f), Extra.Skirt | Extra.Bun),
    };

    /// <summary>Registers every skin, the copy template and the icons with the world's resources.</summary>
    public static void Register(World w)
    {
        foreach (var look in Looks)
        {
            var l = look;
            // Hands over functions, not finished objects: each holds its own look and is given the
            // world to build in.
            w.Resources.RegisterTemplate(SkinFolder + l.Id, world => BuildBody(world, l));
            w.Resources.RegisterLazyAsset(ShopCatalog.IconFolder + l.Id, world => SkinIcon.Render(world, l));
        }
        w.Resources.RegisterTemplate(ProxyPath, BuildProxy);
    }

    /// <summary>A body of the look: the rig, its skinned mesh, the animator on its root and the animation components.</summary>
    public static GameObject BuildBody(World w, Look look)
    {
        // Bones, pieces and clips must all get this same factor, or the mesh and the motion stop
        // fitting the skeleton. For skin_yuki it is 1.62 / 1.8 = 0.9, which puts the hips at 0.95
        // × 0.9 = 0.855.
        var k = look.Height / 1.8f;
        var go = w.CreateObject(look.Id);
        // The rig has its feet at its origin, so the drop is the same for every height and tall
        // and short bodies stand on one floor.
        go.Transform.LocalPosition = new Vector3(0, -BodyDrop, 0);
        // The shoulder factor hangs the arms 0.2 × Shoulders to each side, before scaling by k.
        // Dress must get the same look, or the sleeves drift away from the chest.
        var bones = R.Bones(w, go.Transform, k, look.Shoulders);
        var kit = new R.MeshKit(go.Transform, bones, k);
        Dress(w, kit, look);
        // White, so that the colours Dress gave the vertices show untinted.
        kit.Finish(look.Id + "Body", new Material(Color.White, look.Id));
        var anim = go.AddComponent<Animator>();
        anim.Avatar = HumanoidAvatar.ByBoneNames();
        anim.Controller = R.Controller(new CharacterClips(k));
        R.AddAnimation(go);
        return go;
    }

    /// <summary>
    /// Offsets start at the named bone, and the scale of a ball or block is its full size. The limb
    /// primitive is longer than one unit, so its y scale is smaller than the length it covers. The
    /// bones are unrotated here, so x is sideways, y up and z forward.
    /// </summary>
    private static void Dress(World w, R.MeshKit kit, Look l)
    {
        var g = l.Girth;
        var s = l.Shoulders;
        var ball = R.Ball(w);
        var limb = R.Limb(w);
        var block = R.Block(w);
        var dark = new Color(0.04f, 0.03f, 0.03f);
        var white = new Color(0.9f, 0.88f, 0.85f);

        // Trunk.
        kit.Add(R.Hips, ball, l.Legs, new Vector3(0, -0.02f, 0), new Vector3(0.33f * g, 0.22f, 0.22f * g));
        kit.Add(R.Spine, ball, l.Top, new Vector3(0, 0.1f, 0), new Vector3(0.3f * g, 0.32f, 0.2f * g));
        // Scaling comes before the 90 degree roll, so the limb's length (y scale) ends up running
        // across the chest and its x scale upright.
        kit.Add(R.Chest, limb, l.Top, new Vector3(0, 0.1f, 0), new Vector3(0.36f * s, 0.19f, 0.23f * g), new Vector3(0, 0, 90f));
        kit.Add(R.Chest, ball, l.Top, new Vector3(0, 0.02f, 0.01f), new Vector3(0.34f * s, 0.3f, 0.24f * g));
        // Slightly wider and deeper than the hip ball (0.34 and 0.23 against 0.33 and 0.22), so
        // the belt is not buried in it.
        kit.Add(R.Hips, block, l.Accent, new Vector3(0, 0.06f, 0), new Vector3(0.34f * g, 0.04f, 0.23f * g)); // belt
        if ((l.Extras & Extra.Vest) != 0)
        {
            // The offsets follow Shoulders and Girth but the size does not, so the panels stay on
            // the front of a broader chest without growing.
            kit.Add(R.Chest, block, l.Accent, new Vector3(-0.09f * s, 0.02f, 0.1f * g), new Vector3(0.08f, 0.28f, 0.05f));
            kit.Add(R.Chest, block, l.Accent, new Vector3(0.09f * s, 0.02f, 0.1f * g), new Vector3(0.08f, 0.28f, 0.05f));
        }
        if ((l.Extras & Extra.Scarf) != 0)
            kit.Add(R.Chest, limb, l.Accent, new Vector3(0, 0.2f, 0), new Vector3(0.26f, 0.12f, 0.2f), new Vector3(0, 0, 90f));
        if ((l.Extras & Extra.Backpack) != 0)
        {
            // At girth 1 the pack fills z from -0.10 to -0.24 and the pocket from -0.22 to -0.28,
            // so the pocket sinks 0.02 into the pack and leaves no gap.
            kit.Add(R.Chest, block, new Color(0.25f, 0.2f, 0.14f), new Vector3(0, 0.02f, -0.17f * g), new Vector3(0.28f, 0.36f, 0.14f));
            kit.Add(R.Chest, block, new Color(0.32f, 0.26f, 0.18f), new Vector3(0, -0.08f, -0.25f * g), new Vector3(0.22f, 0.14f, 0.06f));
        }

        // Neck and head.
        kit.Add(R.Neck, limb, l.Skin, new Vector3(0, 0.04f, 0), new Vector3(0.1f, 0.08f, 0.1f));
        kit.Add(R.Head, ball, l.Skin, new Vector3(0, 0.1f, 0.005f), new Vector3(0.19f, 0.235f, 0.21f));
        kit.Add(R.Head, block, Shade(l.Skin, 0.9f), new Vector3(0, 0.08f, 0.105f), new Vector3(0.03f, 0.05f, 0.04f), new Vector3(-10f, 0, 0)); // nose
        // Here side is the mirror sign itself, as these pieces share one bone; the arm loop counts
        // 0 and 1 because it also indexes the bone arrays.
        for (var side = -1; side <= 1; side += 2)
        {
            kit.Add(R.Head, ball, white, new Vector3(0.042f * side, 0.115f, 0.088f), new Vector3(0.04f, 0.028f, 0.02f));
            // The pupil has to end in front of the white: 0.097 + 0.005 = 0.102 against 0.088 +
            // 0.01 = 0.098.
            kit.Add(R.Head, ball, dark, new Vector3(0.042f * side, 0.115f, 0.097f), new Vector3(0.018f, 0.018f, 0.01f));
            kit.Add(R.Head, block, l.Hair, new Vector3(0.045f * side, 0.148f, 0.09f), new Vector3(0.05f, 0.012f, 0.015f)); // brow
            kit.Add(R.Head, ball, l.Skin, new Vector3(0.095f * side, 0.1f, 0f), new Vector3(0.03f, 0.06f, 0.045f)); // ear
        }
        kit.Add(R.Head, block, new Color(0.35f, 0.14f, 0.12f), new Vector3(0, 0.035f, 0.095f), new Vector3(0.05f, 0.012f, 0.02f)); // mouth

        // Wider than the head (0.2 against 0.19) so no skin shows through at the sides, and set
        // back so that it ends at z 0.0955 while the face reaches 0.11.
        if ((l.Extras & Extra.ShortHair) != 0)
            kit.Add(R.Head, ball, l.Hair, new Vector3(0, 0.155f, -0.012f), new Vector3(0.2f, 0.15f, 0.215f));
        if ((l.Extras & Extra.Beard) != 0)
            kit.Add(R.Head, ball, l.Hair, new Vector3(0, 0.025f, 0.06f), new Vector3(0.16f, 0.1f, 0.11f));
        if ((l.Extras & Extra.Hood) != 0)
        {
            // The hood's front ends at z 0.085, behind the face at 0.11, so the face looks out of
            // it.
            kit.Add(R.Head, ball, l.Top, new Vector3(0, 0.12f, -0.04f), new Vector3(0.235f, 0.27f, 0.25f));
            kit.Add(R.Neck, limb, l.Top, new Vector3(0, 0f, -0.04f), new Vector3(0.24f, 0.1f, 0.2f), new Vector3(0, 0, 90f));
            kit.Add(R.Head, ball, l.Hair, new Vector3(0, 0.18f, 0.06f), new Vector3(0.16f, 0.06f, 0.06f)); // fringe
        }
        if ((l.Extras & Extra.Cap) != 0)
        {
            // Larger than the short hair (0.205 against 0.2 wide, top at 0.24 against 0.23), so a
            // look with both has no hair poking through the cap.
            kit.Add(R.Head, ball, l.Accent, new Vector3(0, 0.175f, -0.005f), new Vector3(0.205f, 0.13f, 0.22f));
            kit.Add(R.Head, block, l.Accent, new Vector3(0, 0.19f, 0.12f), new Vector3(0.17f, 0.015f, 0.11f), new Vector3(-8f, 0, 0));
        }
        if ((l.Extras & Extra.LongHair) != 0)
        {
            // LongHair, Spikes and Bun each bring their own crown of hair and need no ShortHair;
            // Ponytail adds only the tail and relies on another extra for the crown.
            kit.Add(R.Head, ball, l.Hair, new Vector3(0, 0.14f, -0.02f), new Vector3(0.205f, 0.2f, 0.225f));
            kit.Add(R.Head, block, l.Hair, new Vector3(0, 0.02f, -0.07f), new Vector3(0.19f, 0.2f, 0.08f));
            kit.Add(R.Head, block, l.Hair, new Vector3(0, 0.2f, 0.085f), new Vector3(0.17f, 0.05f, 0.04f), new Vector3(15f, 0, 0)); // fringe
        }
        if ((l.Extras & Extra.Ponytail) != 0)
            kit.Add(R.Head, limb, l.Hair, new Vector3(0, 0.02f, -0.13f), new Vector3(0.07f, 0.17f, 0.07f), new Vector3(-15f, 0, 0));
        if ((l.Extras & Extra.Spikes) != 0)
        {
            kit.Add(R.Head, ball, l.Hair, new Vector3(0, 0.16f, -0.01f), new Vector3(0.2f, 0.13f, 0.215f));
            for (var i = 0; i < 7; i++)
            {
                // Fans the seven spikes from -66 to 66 degrees. The roll of -0.8 × a leans each
                // one outward, by 52.8 degrees at the ends, while odd and even spikes alternate
                // between a front row leaning forward and a back row leaning back.
                var a = (i - 3) * 22f;
                kit.Add(R.Head, block, l.Hair, new Vector3(MathF.Sin(a * MathUtil.Deg2Rad) * 0.07f, 0.23f, -0.02f + 0.03f * (i % 2)),
                    new Vector3(0.035f, 0.09f, 0.035f), new Vector3(i % 2 == 0 ? -20f : 10f, 0, -a * 0.8f));
            }
        }
        if ((l.Extras & Extra.Bun) != 0)
        {
            kit.Add(R.Head, ball, l.Hair, new Vector3(0, 0.15f, -0.015f), new Vector3(0.205f, 0.17f, 0.22f));
            kit.Add(R.Head, ball, l.Hair, new Vector3(0, 0.24f, -0.09f), new Vector3(0.11f, 0.11f, 0.11f));
        }

        // Arms: sleeves of the top, bare hands.
        for (var side = 0; side < 2; side++)
        {
            var sx = side == 0 ? -1f : 1f;
            // Pieces follow one bone rigidly and cannot stretch, so the ball at the shoulder fills
            // the gap that a raised arm would open.
            kit.Add(R.UpperArm[side], ball, l.Top, new Vector3(0, -0.02f, 0), new Vector3(0.13f * g, 0.13f, 0.13f * g));
            kit.Add(R.UpperArm[side], limb, l.Top, new Vector3(0, -0.13f, 0), new Vector3(0.1f * g, 0.16f, 0.1f * g));
            kit.Add(R.LowerArm[side], limb, l.Top, new Vector3(0, -0.12f, 0), new Vector3(0.085f * g, 0.15f, 0.085f * g));
            kit.Add(R.LowerArm[side], limb, l.Accent, new Vector3(0, -0.235f, 0), new Vector3(0.09f * g, 0.025f, 0.09f * g)); // cuff
            kit.Add(R.Hand[side], ball, l.Skin, new Vector3(0, -0.05f, 0.005f), new Vector3(0.07f, 0.11f, 0.045f));
            // The minus sign puts the thumb on the side facing the body: the left hand has sx =
            // -1, which gives x = +0.03.
            kit.Add(R.Hand[side], limb, l.Skin, new Vector3(-0.03f * sx, -0.03f, 0.025f), new Vector3(0.025f, 0.035f, 0.025f), new Vector3(-30f, 0, 20f * sx)); // thumb

            // Legs: trousers, shoes.
            kit.Add(R.UpperLeg[side], limb, l.Legs, new Vector3(0, -0.2f, 0), new Vector3(0.15f * g, 0.25f, 0.15f * g));
            kit.Add(R.LowerLeg[side], limb, l.Legs, new Vector3(0, -0.19f, 0), new Vector3(0.115f * g, 0.23f, 0.115f * g));
            kit.Add(R.Foot[side], block, l.Shoes, new Vector3(0, -0.035f, 0.045f), new Vector3(0.1f, 0.075f, 0.25f));
            // The ankle stands 0.95 - 0.06 - 0.42 - 0.4 = 0.07 above the body's origin, so a sole
            // centred at -0.07 lies at floor level.
            kit.Add(R.Foot[side], block, Shade(l.Shoes, 0.6f), new Vector3(0, -0.07f, 0.045f), new Vector3(0.105f, 0.012f, 0.255f)); // sole
        }
        if ((l.Extras & Extra.LongCoat) != 0)
        {
            // Coat tails on the thighs, so they swing with the stride; a collar up around the neck.
            for (var side = 0; side < 2; side++)
                kit.Add(R.UpperLeg[side], block, l.Top, new Vector3(0, -0.2f, -0.03f), new Vector3(0.18f * g, 0.4f, 0.15f * g));
            // Shares its centre with the trouser ball but is larger (0.36 against 0.33 wide), so
            // it hides the trousers at the hips.
            kit.Add(R.Hips, ball, l.Top, new Vector3(0, -0.02f, 0), new Vector3(0.36f * g, 0.26f, 0.25f * g));
            kit.Add(R.Chest, block, l.Top, new Vector3(0, 0.22f, -0.03f), new Vector3(0.2f, 0.09f, 0.17f), new Vector3(-10f, 0, 0));
            kit.Add(R.Chest, block, l.Accent, new Vector3(0, 0f, 0.115f * g), new Vector3(0.03f, 0.3f, 0.02f)); // buttons strip
        }
        if ((l.Extras & Extra.Skirt) != 0)
        {
            // Carried by the hips alone, so the skirt keeps its shape while the thighs move inside
            // it.
            kit.Add(R.Hips, ball, l.Top, new Vector3(0, -0.14f, 0), new Vector3(0.44f * g, 0.4f, 0.34f * g));
            kit.Add(R.Hips, limb, l.Accent, new Vector3(0, 0.06f, 0), new Vector3(0.33f * g, 0.045f, 0.24f * g), new Vector3(0, 0, 90f));
        }
    }

    /// <summary>
    /// The template of another player's copy: the stream, its networked view, the name tag and a default body. It
    /// carries no "Player" tag and no collider, so exit zones, door triggers and monsters' catches never take it for
    /// the local player.
    /// </summary>
    public static GameObject BuildProxy(World w)
    {
        var go = w.CreateObject("NetProxy");
        go.AddComponent<NetView>();
        go.AddComponent<NetCharacterSync>();
        go.AddComponent<PlayerNameTag>();
        // The first look is the default body, so Looks must not be empty, and putting another
        // entry first changes it.
        var body = BuildBody(w, Looks[0]);
        // Replaces the look's id, so the child has the same name whichever look it was built from.
        body.Name = "TPS_Player";
        body.Transform.SetParent(go.Transform, false);
        return go;
    }

    /// <summary>
    /// Scales red, green and blue and keeps alpha. Nothing is clamped; a factor from 0 to 1 darkens
    /// and stays in range.
    /// </summary>
    private static Color Shade(Color c, float f) => new(c.R * f, c.G * f, c.B * f, c.A);
}
