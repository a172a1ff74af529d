/*
 * Checks how a camera's post-processing effects become a list of passes. Effects gathers the
 * enabled components in the order they were added, and Run calls each one, which adds its material
 * to the RenderImage through Blit. One effect throws and one is disabled, to show how each is left
 * out.
 */
using Velkoran.Engine;

namespace Velkoran.Engine.Tests.PostProcessing;

public class PostProcessingTests
{
    private sealed class Tint : Component, IPostProcessEffect
    {
        /// <summary>
        /// Each instance has its own material, so the resulting passes show which effects ran.
        /// </summary>
        public Material Pass = new("Tint") { Shader = new ImageShader("Tint") };
        public bool Throw;
        public void OnRenderImage(RenderImage image)
        {
            if (Throw) throw new InvalidOperationException("no tint today");
            image.Blit(Pass);
        }
    }

    [Fact]
    public void The_live_effects_of_a_camera_choose_its_passes_in_component_order_and_a_failing_one_is_logged()
    {
        var host = new HeadlessHost();
        var cam = host.World.CreateObject("Cam").AddComponent<Camera>();
        var first = cam.GameObject.AddComponent<Tint>();
        var broken = cam.GameObject.AddComponent<Tint>();
        var off = cam.GameObject.AddComponent<Tint>();
        var last = cam.GameObject.AddComponent<Tint>();
        broken.Throw = true;
        off.Enabled = false;
        host.Step(3);
        var effects = new List<IPostProcessEffect>();
        Velkoran.Engine.PostProcessing.Effects(cam, effects);
        // The broken effect is still listed, since it fails only when run; the one after it must
        // run regardless.
        Assert.Equal(new IPostProcessEffect[] { first, broken, last }, effects);
        var image = new RenderImage();
        var passes = Velkoran.Engine.PostProcessing.Run(cam, image, effects, 320, 200);
        Assert.Equal(new[] { first.Pass, last.Pass }, passes);
        Assert.Equal((320, 200), (image.Width, image.Height));
        Assert.Equal(host.World.Time.Time, image.Time);
        Assert.True(host.LogCapture.Contains(LogLevel.Error, "no tint today"));
        // A material without a program is no pass.
        image.Blit(new Material("plain"));
        Assert.Equal(2, image.Passes.Count);
    }
}
