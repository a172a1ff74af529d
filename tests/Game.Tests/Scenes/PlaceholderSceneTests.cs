/*
 * Opens the placeholder scene on a headless host, runs thirty frames, and checks the parts it must
 * build: a main camera, fog, a sun, point lights, renderers and the label, with no error logged.
 */
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;

namespace Velkoran.Game.Tests.Scenes;

public class PlaceholderSceneTests
{
    [Fact]
    public void PlaceholderBuildsHeadlessWithCameraFogLightsAndLabel()
    {
        var host = new HeadlessHost();
        GameScenes.Register(host.World);
        Assert.True(host.World.Scenes.Has(GameScenes.Start));
        host.Open(PlaceholderScene.Name);
        host.Step(30);

        Assert.Equal(0, host.LogCapture.Count(LogLevel.Error));
        Assert.NotNull(Camera.Main(host.World));
        Assert.True(RenderSettings.Of(host.World).Fog);
        var reg = RenderRegistry.Of(host.World);
        Assert.NotNull(reg.Sun(RenderSettings.Of(host.World)));
        Assert.True(reg.Lights.Count(l => l.Type == LightType.Point) >= 2);
        Assert.True(reg.Renderers.Count >= 5);
        // A missing object or component becomes null here and fails the comparison below instead
        // of throwing.
        var label = host.World.Find("Canvas/Label")?.GetComponent<Text>();
        Assert.Equal(PlaceholderScene.LabelText, label?.Value);
    }
}
