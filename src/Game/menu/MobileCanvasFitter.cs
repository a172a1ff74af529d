using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>
/// Fits the menu canvas to the window: a window wider than the design matches its height, a narrower one its
/// width, and the sidebar and the top bar keep clear of the unsafe strips at the edges. It fits again in the frame
/// the window's size or safe area changes, before the interface is laid out for drawing.
/// </summary>
public sealed class MobileCanvasFitter : Component
{
    public CanvasScaler? scaler;
    public RectTransform? sidebar, topBar;
    public int lastW, lastH;
    public (float X, float Y, float Width, float Height) lastSafe;

    protected override void Awake()
    {
        scaler = GetComponent<CanvasScaler>();
        sidebar = Transform.Find("Sidebar")?.GameObject.GetComponent<RectTransform>();
        topBar = Transform.Find("TopBar")?.GameObject.GetComponent<RectTransform>();
        Apply();
    }

    protected override void Update()
    {
        var app = World.App;
        if (app.ScreenWidth != lastW || app.ScreenHeight != lastH || app.SafeArea != lastSafe) Apply();
    }

    public void Apply()
    {
        var app = World.App;
        lastW = app.ScreenWidth;
        lastH = app.ScreenHeight;
        lastSafe = app.SafeArea;
        if (lastW <= 0 || lastH <= 0) return;
        if (scaler != null)
        {
            var reference = scaler.ReferenceResolution;
            scaler.MatchWidthOrHeight = (float)lastW / lastH >= reference.X / reference.Y ? 1f : 0f;
        }
        var k = CanvasWidth() is > 0f and var w ? w / lastW : 1f;
        var safe = lastSafe;
        if (sidebar != null) sidebar.AnchoredPosition = new Vector2(k * safe.X + 95f, 0f);
        if (topBar != null) topBar.AnchoredPosition = new Vector2(-(lastW - (safe.X + safe.Width)) * k, 0f);
    }

    /// <summary>The canvas's width in canvas units for the current window, by the scaler's rule.</summary>
    private float CanvasWidth()
    {
        var rt = GetComponent<RectTransform>();
        if (scaler == null) return rt != null && rt.LaidOut ? rt.Rect.Width : 0f;
        var scale = scaler.ComputeScale(new Vector2(lastW, lastH));
        return scale > 0f ? lastW / scale : 0f;
    }
}
