using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Tests.Menu;

public class MobileCanvasFitterTests
{
    /// <summary>Screen, insets (left, right) and what the fitter makes of them: the match, the sidebar's and the top bar's x.</summary>
    public static TheoryData<int, int, float, float, float, float, float> Cases => new()
    {
        // the design's own aspect matches the height
        { 1920, 1080, 0, 0, 1f, 95f, 0f },
        { 1280, 720, 0, 0, 1f, 95f, 0f },
        // wider than the design: height; narrower: width
        { 2400, 1080, 0, 0, 1f, 95f, 0f },
        { 1024, 768, 0, 0, 0f, 95f, 0f },
        // a notch on the left moves the sidebar by the scaled inset; one on the right moves the top bar left
        { 2400, 1080, 80, 0, 1f, 175f, 0f },
        { 1200, 540, 40, 30, 1f, 175f, -60f },
        // a narrow screen matches the width: 960 pixels are 1920 units, so the inset counts twice
        { 960, 1080, 30, 0, 0f, 155f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_fitter_matches_the_long_side_and_keeps_the_bars_clear_of_the_insets(
        int w, int h, float left, float right, float match, float sidebarX, float topBarX)
    {
        var (host, fitter, scaler) = Open();
        host.World.App.ScreenSize = new Vector2(w, h);
        host.World.App.SafeInsets = (left, 0f, right, 0f);
        host.Step();
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        Assert.Equal(sidebarX, fitter.sidebar!.AnchoredPosition.X, 3);
        Assert.Equal(topBarX, fitter.topBar!.AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_zero_sized_screen_changes_nothing_and_a_resize_is_fitted_before_the_frame_is_drawn()
    {
        var (host, fitter, scaler) = Open();
        host.World.App.ScreenSize = new Vector2(1024, 768);
        host.Step();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        host.World.App.ScreenSize = Vector2.Zero;
        host.Step();
        Assert.Equal(0f, scaler.MatchWidthOrHeight);
        Assert.Equal(95f, fitter.sidebar!.AnchoredPosition.X);

        // One frame after the window grows wide, its last layout already uses the height: a canvas 1080 units high.
        host.World.App.ScreenSize = new Vector2(2560, 1080);
        host.Step();
        Assert.Equal(1f, scaler.MatchWidthOrHeight);
        Assert.Equal(1f, host.World.FindObjectOfType<Canvas>()!.CurrentScale, 3);
    }

    private static (HeadlessHost, MobileCanvasFitter, CanvasScaler) Open()
    {
        var host = new HeadlessHost();
        host.World.Scenes.Register("Fit", (w, _) =>
        {
            var c = UiFactory.Canvas(w, "Canvas");
            c.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 0.5f;
            UiFactory.Node(c.Transform, "Sidebar").AnchoredPosition = new Vector2(95f, 0f);
            UiFactory.Node(c.Transform, "TopBar");
            c.AddComponent<MobileCanvasFitter>();
        });
        host.Open("Fit");
        host.Step();
        var fitter = host.World.FindObjectOfType<MobileCanvasFitter>()!;
        return (host, fitter, fitter.scaler!);
    }
}
