/*
 * Checks the character bodies that MpSkins.ApplyTo builds: how one replaces another, what
 * components and parameters they carry, and how they move when posed. The shop icons, the NetProxy
 * template and the lineup scene, which use the same bodies, are checked too. The constructor
 * enters the world and registers the game's scenes before a test runs, and Dispose leaves the
 * world again. Frames are stepped by hand where a result depends on deferred destruction or on
 * animation.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Match;

public class SkinTests : IDisposable
{
    private readonly HeadlessHost _host = new(new WorldOptions { Preferences = new MemoryPreferences() });
    /// <summary>
    /// Held for the whole test, because calls such as MpSkins.ApplyTo and ShopCatalog.Icon are
    /// static and are given no world.
    /// </summary>
    private readonly WorldScope _entered;

    public void Dispose() => _entered.Dispose();

    public SkinTests()
    {
        _entered = _host.Enter();
        GameScenes.Register(_host.World);
    }

    private World W => _host.World;

    [Fact]
    public void A_skin_swap_puts_the_new_body_on_the_old_ones_layer_and_the_old_one_never_shows_beside_it()
    {
        var root = W.CreateObject("Character");
        var old = MpSkins.ApplyTo(root, "skin_darius")!.GameObject;
        // The layer is set on the old body alone, so the check at the end proves that it passed
        // through two swaps.
        old.SetLayerRecursively(Layers.LocalBody);
        _host.Step();

        // Two swaps without a frame between them: the replaced bodies are still waiting to be
        // destroyed, so they must be inactive and renamed at once, or a lookup of TPS_Player could
        // find the wrong one.
        var first = MpSkins.ApplyTo(root, "skin_ren")!;
        var second = MpSkins.ApplyTo(root, "skin_emma")!;
        Assert.False(old.ActiveSelf);
        Assert.False(first.GameObject.ActiveSelf);
        Assert.Equal("TPS_Player (old)", first.GameObject.Name);
        _host.Step();

        // The frame just run carries out the destruction, which leaves one child under the root.
        Assert.False(old.IsAlive);
        Assert.False(first.IsAlive);
        var body = Assert.Single(root.Transform.Children).GameObject;
        Assert.Same(second.GameObject, body);
        Assert.Equal("TPS_Player", body.Name);
        Assert.All(body.GetComponentsInChildren<Transform>(includeInactive: true), t => Assert.Equal(Layers.LocalBody, t.GameObject.Layer));
        Assert.Equal(new Vector3(0, -CharacterSkins.BodyDrop, 0), body.Transform.LocalPosition);
    }

    [Fact]
    public void A_missing_model_or_root_changes_nothing()
    {
        var root = W.CreateObject("Character");
        var body = MpSkins.ApplyTo(root, "skin_yuki")!;
        // Registering the path again replaces the working template with one that yields null. The
        // body put on before must stay active and keep its name, so a swap may retire the old body
        // only once the new one exists.
        W.Resources.RegisterTemplate("Skins/skin_darius", _ => null!);
        Assert.Null(MpSkins.ApplyTo(null, "skin_yuki"));
        Assert.Null(MpSkins.ApplyTo(root, "xyz")); // the first skin, whose model now fails to build
        Assert.True(body.GameObject.ActiveSelf);
        Assert.Equal("TPS_Player", body.GameObject.Name);
    }

    [Fact]
    public void Every_skin_is_a_person_of_its_own_with_a_head_the_aim_can_turn()
    {
        var outlines = new List<(float height, float width)>();
        foreach (var skin in ShopCatalog.Skins)
        {
            var root = W.CreateObject(skin.id);
            var body = MpSkins.ApplyTo(root, skin.id)!;
            // HeadAim is checked for readiness after a frame has run, not straight after the body
            // is built.
            _host.Step();
            Assert.True(body.IsHuman, skin.id);
            Assert.True(body.GetComponent<HeadAim>()!.ready, skin.id);
            Assert.NotNull(body.GetComponent<CharacterAnimHelper>());
            foreach (var p in new[] { "DirectionX", "DirectionY", "SpineAngle", "Speed", "MoveSign" })
                Assert.True(body.HasParameter(p, AnimatorParameterType.Float), skin.id + " " + p);
            foreach (var p in new[] { "Crouch", "Run", "Dead", "Swim" })
                Assert.True(body.HasParameter(p, AnimatorParameterType.Bool), skin.id + " " + p);
            var mesh = body.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!;
            outlines.Add((mesh.Bounds.Size.Y, mesh.Bounds.Size.X));
            Assert.InRange(mesh.Bounds.Size.Y, 1.55f, 2f);
        }
        // No two skins share an outline: heights or widths differ by a few centimetres at least.
        for (var i = 0; i < outlines.Count; i++)
            for (var j = i + 1; j < outlines.Count; j++)
                Assert.True(MathF.Abs(outlines[i].height - outlines[j].height) > 0.03f || MathF.Abs(outlines[i].width - outlines[j].width) > 0.03f,
                    $"{ShopCatalog.Skins[i].id} and {ShopCatalog.Skins[j].id}");
    }

    [Fact]
    public void A_posed_body_moves_with_its_bones()
    {
        var root = W.CreateObject("Character");
        var body = MpSkins.ApplyTo(root, "skin_ravi")!;
        _host.Step();
        // This mesh is fetched once and measured again after the crouch, so the test also requires
        // the pose to be written into the same mesh object.
        var posed = body.GetComponent<MeshRenderer>()!.Mesh!;
        var standing = posed.Bounds.Size.Y;
        body.SetBool("Crouch", true);
        _host.RunSeconds(1f);
        Assert.Equal("CrouchIdle", body.CurrentStateName);
        Assert.True(posed.Bounds.Size.Y < standing - 0.25f, $"crouched {posed.Bounds.Size.Y} of {standing}");
    }

    [Fact]
    public void Every_skin_has_a_picture_rendered_from_its_body()
    {
        foreach (var skin in ShopCatalog.Skins)
        {
            var sprite = ShopCatalog.Icon(skin.id);
            Assert.NotNull(sprite);
            var pixels = sprite!.Texture!.Pixels;
            // The figure stands out of the dark backdrop in the middle of the picture.
            var middle = pixels[(SkinIcon.Size / 2) * SkinIcon.Size + SkinIcon.Size / 2];
            // Pixel 0 is a corner and stands for the backdrop. The differences of the three
            // channels are added, so a contrast in one colour alone can pass.
            var corner = pixels[0];
            Assert.True(MathF.Abs(middle.R - corner.R) + MathF.Abs(middle.G - corner.G) + MathF.Abs(middle.B - corner.B) > 0.1f, skin.id);
        }
    }

    [Fact]
    public void The_copy_template_carries_its_stream_view_tag_and_a_default_body_but_no_player_tag_or_collider()
    {
        var copy = W.Instantiate(W.Resources.Load<GameObject>("NetProxy")!);
        _host.Step();
        Assert.NotNull(copy.GetComponent<NetView>());
        Assert.NotNull(copy.GetComponent<PlayerNameTag>());
        var sync = copy.GetComponent<NetCharacterSync>()!;
        Assert.Same(copy.Transform.Find("TPS_Player")!.GameObject.GetComponent<Animator>(), sync.characterAnimator);
        Assert.NotEqual("Player", copy.Tag);
        Assert.Empty(copy.GetComponentsInChildren<Collider>(includeInactive: true));
    }

    [Fact]
    public void Lineup_bodies_reach_the_state_their_parameters_ask_for()
    {
        _host.Open(LineupScene.Name);
        _host.RunSeconds(2f);
        // The comparison is ordered, so it relies on FindObjectsOfType returning the bodies in the
        // order of the lineup.
        var states = W.FindObjectsOfType<Animator>().Select(a => a.CurrentStateName).ToArray();
        Assert.Equal(new[] { "Idle", "Walk", "Run", "CrouchIdle", "CrouchWalk", "Dead" }, states);
    }
}
