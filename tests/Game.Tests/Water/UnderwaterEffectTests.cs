/*
 * Checks how UnderwaterEffect changes a scene's fog, camera clearing, overlay and sounds when the
 * active camera goes below the surface, and how it gives them back. Rig builds a scene with known
 * fog, two cameras and named clips, opens it and steps one frame, so the effect has already judged
 * the camera when the constructor returns. Tests then move, switch or destroy cameras, step again
 * and compare. The water level is static and shared between worlds, which is why Rig clears it
 * first.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Tests.Water;

public class UnderwaterEffectTests
{
    /// <summary>
    /// The two colours differ, so a restore that mixed up fog and camera background would be
    /// noticed.
    /// </summary>
    private static readonly Color SceneFog = new(0.3f, 0.3f, 0.35f);
    private static readonly Color SceneSky = new(0.1f, 0.2f, 0.3f);

    /// <summary>Water at y 0, a main camera at <paramref name="cameraY"/> and a second camera high above, switched off.</summary>
    private sealed class Rig
    {
        public readonly HeadlessHost Host = new();
        public UnderwaterEffect Water = null!;
        public Camera Main = null!, Other = null!;
        public World World => Host.World;
        public RenderSettings Fog => RenderSettings.Of(World);
        /// <summary>
        /// Builds a new list on each read, so a count taken earlier does not grow; tests compare
        /// one taken before with one taken after.
        /// </summary>
        public List<string> Played => ((HeadlessAudioBackend)AudioSystem.Of(World).Backend).Played.Select(v => v.ClipName).ToList();

        public Rig(float cameraY, Action<UnderwaterEffect>? setup = null)
        {
            UnderwaterEffect.Level = float.NegativeInfinity;
            World.Scenes.Register("Water", (w, _) =>
            {
                var fog = RenderSettings.Of(w);
                fog.Fog = true;
                // Linear fog here and the DepthOnly clear on the cameras differ from the
                // Exponential and SolidColor used under water, so either state can be recognised
                // by its mode alone.
                fog.FogMode = FogMode.Linear;
                fog.FogColor = SceneFog;
                fog.FogDensity = 0.01f;
                Main = MakeCamera(w, "Main", cameraY);
                Main.GameObject.Tag = Camera.MainCameraTag;
                Other = MakeCamera(w, "Other", 30f);
                // Only one camera is enabled at a time, which leaves no doubt about which one the
                // effect should follow.
                Other.Enabled = false;
                var go = w.CreateObject("Water");
                Water = go.AddComponent<UnderwaterEffect>();
                Water.diveSound = AudioClip.Create("dive", new float[100], 1, 22050);
                Water.exitSound = AudioClip.Create("exit", new float[100], 1, 22050);
                Water.ambienceLoop = AudioClip.Create("loop", new float[100], 1, 22050);
                // Last in the scene build, so a test can override the settings above before the
                // first frame uses them.
                setup?.Invoke(Water);
            });
            Host.Open("Water");
            Host.Step();
        }

        private static Camera MakeCamera(World w, string name, float y)
        {
            var go = w.CreateObject(name);
            go.Transform.Position = new Vector3(0f, y, 0f);
            var cam = go.AddComponent<Camera>();
            cam.ClearFlags = CameraClearFlags.DepthOnly;
            cam.BackgroundColor = SceneSky;
            return cam;
        }

        public void MoveMain(float y)
        {
            Main.Transform.Position = new Vector3(0f, y, 0f);
            // The effect reacts during a frame, so a move without this step would leave the old
            // state in place.
            Host.Step();
        }
    }

    /// <summary>
    /// The comparison is strict: a camera exactly at the surface, y 0, counts as above, while one a
    /// millimetre lower is under.
    /// </summary>
    [Theory]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    [InlineData(-0.001f, true)]
    [InlineData(-30f, true)]
    public void The_camera_is_under_water_only_below_the_surface(float y, bool under)
    {
        var rig = new Rig(y);
        Assert.Equal(under, rig.Water.under);
        Assert.Equal(under, rig.Fog.FogMode == FogMode.Exponential);
        Assert.Equal(under, rig.Main.ClearFlags == CameraClearFlags.SolidColor);
    }

    [Fact]
    public void Entering_swaps_fog_and_clear_colour_and_leaving_gives_both_back_with_the_sounds()
    {
        var rig = new Rig(2f);
        rig.MoveMain(-1f);
        var w = rig.Water;
        Assert.True(rig.Fog.Fog);
        Assert.Equal(FogMode.Exponential, rig.Fog.FogMode);
        Assert.Equal(w.underwaterFogColor, rig.Fog.FogColor);
        Assert.Equal(w.underwaterFogDensity, rig.Fog.FogDensity);
        Assert.Equal(CameraClearFlags.SolidColor, rig.Main.ClearFlags);
        Assert.Equal(w.underwaterFogColor, rig.Main.BackgroundColor);
        // Held on to here because the same object must be found inactive after the camera
        // surfaces.
        var tint = w.overlayGo!;
        Assert.True(tint.ActiveInHierarchy);
        Assert.Equal(w.overlaySortingOrder, tint.GetComponent<Canvas>()!.SortingOrder);
        Assert.Contains("dive", rig.Played);
        Assert.True(w.loopSource!.IsPlaying);

        rig.MoveMain(3f);
        Assert.Equal(FogMode.Linear, rig.Fog.FogMode);
        Assert.Equal(SceneFog, rig.Fog.FogColor);
        Assert.Equal(0.01f, rig.Fog.FogDensity);
        Assert.Equal(CameraClearFlags.DepthOnly, rig.Main.ClearFlags);
        Assert.Equal(SceneSky, rig.Main.BackgroundColor);
        Assert.False(tint.ActiveInHierarchy);
        Assert.False(w.loopSource.IsPlaying);
        Assert.Contains("exit", rig.Played);
    }

    [Fact]
    public void A_level_that_starts_under_water_enters_at_once_with_the_dive()
    {
        // No move is made; the single frame inside Rig must be enough for the entry and its sound.
        var rig = new Rig(-2f);
        Assert.True(rig.Water.under);
        Assert.Contains("dive", rig.Played);
    }

    /// <summary>
    /// The share is t * t * (3 - 2t), with t the depth over 55 m held at 1. At 27.5 m, t is 0.5 and
    /// the share 0.25 * 2 = 0.5; at 80 m it stays 1; at a millimetre it vanishes within the four
    /// decimals compared.
    /// </summary>
    [Theory]
    [InlineData(27.5f, 0.5f)]
    [InlineData(55f, 1f)]
    [InlineData(80f, 1f)]
    [InlineData(0.001f, 0f)]
    public void The_depth_gradient_follows_a_smooth_step_to_the_deep_settings(float depth, float share)
    {
        var rig = new Rig(-depth, w => w.depthGradient = true);
        var w = rig.Water;
        var want = Color.Lerp(w.underwaterFogColor, w.deepFogColor, share);
        Assert.Equal(want.R, rig.Fog.FogColor.R, 4);
        Assert.Equal(want.B, rig.Fog.FogColor.B, 4);
        Assert.Equal(w.underwaterFogDensity + (w.deepFogDensity - w.underwaterFogDensity) * share, rig.Fog.FogDensity, 4);
        Assert.Equal(rig.Fog.FogColor, rig.Main.BackgroundColor);
    }

    [Fact]
    public void Switching_to_a_camera_above_water_leaves_at_once_and_restores_the_first_cameras_clear()
    {
        var rig = new Rig(-3f);
        // Both switches happen before the step, so the effect sees a change of camera and no frame
        // without one.
        rig.Main.Enabled = false;
        rig.Other.Enabled = true;
        rig.Host.Step();
        Assert.False(rig.Water.under);
        // The first camera gets its own clearing back although it is already disabled, so it is
        // correct if it is switched on again later.
        Assert.Equal(CameraClearFlags.DepthOnly, rig.Main.ClearFlags);
        Assert.Equal(SceneSky, rig.Main.BackgroundColor);
        Assert.Equal(CameraClearFlags.DepthOnly, rig.Other.ClearFlags);
    }

    [Fact]
    public void A_destroyed_camera_counts_as_missing_and_its_clear_is_not_touched()
    {
        var rig = new Rig(-3f);
        rig.World.Destroy(rig.Main.GameObject);
        rig.Host.Step(2);
        Assert.Null(rig.Water.ActiveCamera());
        // With no camera there is no height to judge, so the effect keeps its last state instead
        // of leaving the water.
        Assert.True(rig.Water.under);
        Assert.Equal(0, rig.Host.LogCapture.Count(LogLevel.Error));
    }

    [Fact]
    public void Disabling_under_water_restores_the_fog_silently_and_enabling_dives_again()
    {
        var rig = new Rig(-3f);
        // The start under water has already played a dive, so later plays are measured against
        // this count.
        var dives = rig.Played.Count(n => n == "dive");
        // The checks that follow come before any step: the restore must happen in the disabling
        // itself, since a disabled component may get no further frame.
        rig.Water.Enabled = false;
        Assert.False(rig.Water.under);
        Assert.Equal(FogMode.Linear, rig.Fog.FogMode);
        Assert.Equal(SceneSky, rig.Main.BackgroundColor);
        rig.Host.Step();
        Assert.DoesNotContain("exit", rig.Played);

        rig.Water.Enabled = true;
        rig.Host.Step();
        Assert.Equal(dives + 1, rig.Played.Count(n => n == "dive"));
    }

    [Fact]
    public void The_screen_quad_covers_the_view_with_a_margin_and_carries_the_water_level()
    {
        var mat = new Material("WaterScreen");
        var rig = new Rig(-3f, w => w.screenMaterial = mat);
        var w = rig.Water;
        // With a screen material the quad takes the place of the tint overlay, which may be absent
        // or merely inactive.
        Assert.False(w.overlayGo != null && w.overlayGo.ActiveInHierarchy);
        var quad = w.screenGo!.Transform;
        Assert.Same(rig.Main.Transform, quad.Parent);
        // The quad sits at twice the near plane, but no closer than 0.02, so it is not clipped
        // away. With a near plane of 0.3 and a 60 degree view, d is 0.6, the view there is about
        // 0.693 high and the quad, 6 percent larger, about 0.734.
        var d = MathF.Max(2f * rig.Main.NearClipPlane, 0.02f);
        var h = 2f * d * MathF.Tan(rig.Main.FieldOfView * 0.5f * MathUtil.Deg2Rad);
        Assert.Equal(d, quad.LocalPosition.Z, 5);
        Assert.Equal(h * 1.06f, quad.LocalScale.Y, 5);
        Assert.Equal(h * rig.Main.Aspect * 1.06f, quad.LocalScale.X, 4);
        // The fallback of -1 shows that the 0 was really written to the material.
        Assert.Equal(0f, mat.GetFloat("_WaterLevel", -1f));
        Assert.True(w.screenMr!.Enabled);

        rig.MoveMain(2f);
        Assert.False(w.screenMr.Enabled);
    }

    [Fact]
    public void The_level_is_published_on_creation_and_withdrawn_only_by_the_object_that_holds_it()
    {
        var rig = new Rig(5f);
        Assert.Equal(0f, UnderwaterEffect.Level);
        var second = rig.World.CreateObject("Pond");
        second.Transform.Position = new Vector3(0f, -4f, 0f);
        // The position is set first because the level is published as the component is added; the
        // check below runs without a step in between.
        second.AddComponent<UnderwaterEffect>();
        Assert.Equal(-4f, UnderwaterEffect.Level);
        Assert.True(rig.Host.LogCapture.Contains(LogLevel.Warning, "second water object"));

        // The first water no longer holds the level, so destroying it must leave the second one's
        // -4 in place. Only when the holder goes does the level return to negative infinity.
        rig.World.Destroy(rig.Water.GameObject);
        rig.Host.Step();
        Assert.Equal(-4f, UnderwaterEffect.Level);
        rig.World.Destroy(second);
        rig.Host.Step();
        Assert.True(float.IsNegativeInfinity(UnderwaterEffect.Level));
    }

    /// <summary>
    /// The tolerance scales with the larger value: 0.0001 passes beside 1000, yet 0.001 fails
    /// beside 1. Against 0, a value of 1e-6 differs by its whole size and fails, while 1e-44, only
    /// a few times the smallest float, falls under the floor and passes.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1000f, 1000.0001f, true)]
    [InlineData(1f, 1.001f, false)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-6f, false)]
    public void Float_equality_is_relative_with_a_floor_at_the_smallest_floats(float a, float b, bool same) =>
        Assert.Equal(same, UnderwaterEffect.Approximately(a, b));
}
