/*
 * Checks the render pass that draws scan lines on a camera image, by calling the effect directly
 * on a RenderImage and looking at the passes it adds. The material is created when first needed,
 * reused between renders and dropped on disabling.
 */
using Velkoran.Engine;

namespace Velkoran.Game.Tests.Doors;

public class ScanlinesTests
{
    [Fact]
    public void The_scan_lines_pass_carries_its_settings_and_is_dropped_when_switched_off_or_without_a_shader()
    {
        var f = new SceneFixture();
        var camGo = f.World.CreateObject("SecurityCam");
        var cam = camGo.AddComponent<Camera>();
        var fx = camGo.AddComponent<ScanlinesEffect>();
        var image = new RenderImage();
        image.Reset(cam, 640, 360, 0f);
        fx.OnRenderImage(image);
        Assert.Empty(image.Passes);
        Assert.Null(fx.CurrentMaterial);

        fx = ScanlinesEffect.AddTo(camGo);
        fx.lineWidth = 3f;
        image.Reset(cam, 640, 360, 0f);
        fx.OnRenderImage(image);
        var m = Assert.Single(image.Passes);
        Assert.Same(ScanlinesEffect.DefaultShader, m.Shader);
        // Only the line width was changed; 0.9 and 0.1 are the effect's own defaults.
        Assert.Equal((3f, 0.9f, 0.1f), (m.GetFloat("_LineWidth"), m.GetFloat("_Hardness"), m.GetFloat("_Speed")));
        fx.OnRenderImage(image);
        Assert.Same(m, fx.CurrentMaterial);

        fx.Enabled = false;
        Assert.Null(fx.CurrentMaterial);
        fx.Enabled = true;
        image.Reset(cam, 640, 360, 0f);
        fx.OnRenderImage(image);
        // A new material shows the old one was not kept through the switch-off.
        Assert.NotSame(m, image.Passes[0]);
    }
}
