using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

public partial class MpGameManager
{
    public const string OverlayName = "MpOverlay";
    public const int OverlaySortingOrder = 500;
    public static readonly Color Amber = new(1f, 0.75f, 0.25f, 1f);

    /// <summary>The match's two big lines, drawn over every panel of the level.</summary>
    private void BuildOverlay()
    {
        overlayGo = UiFactory.Canvas(World, OverlayName, OverlaySortingOrder);
        var scaler = overlayGo.GetComponent<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        bigText = MakeText("BigText", 0f, 120f, 62f);
        subText = MakeText("SubText", 0f, 40f, 44f);
        subText.Color = Amber;
        HideBig();
    }

    private Text MakeText(string name, float x, float y, float size)
    {
        var go = World.CreateObject(name, overlayGo!.Transform);
        go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(1600f, 90f));
        var t = go.AddComponent<Text>();
        t.Alignment = TextAnchor.MiddleCenter;
        t.FontSize = size;
        t.Color = Color.White;
        t.Wrap = false;
        // An outline a quarter of the glyph's stroke: about a fortieth of the font size in canvas units.
        t.OutlineSize = 0.25f * size / 10f;
        t.OutlineColor = new Color(0f, 0f, 0f, 1f);
        return t;
    }

    /// <summary>
    /// The level's pause panel sits in the middle of the screen where the big lines are; while it is open the
    /// lines step aside, and they come back as they were when it closes.
    /// </summary>
    protected override void LateUpdate()
    {
        if (overlayGo == null || !overlayGo.IsAlive) return;
        var paused = gc != null && gc.pausePanel != null && gc.pausePanel.ActiveInHierarchy;
        if (overlayGo.ActiveSelf == paused) overlayGo.SetActive(!paused);
    }

    private void ShowBig(string big, string? sub)
    {
        if (bigText == null || !bigText.IsAlive) return;
        bigText.GameObject.SetActive(true);
        bigText.Value = big;
        if (subText != null && subText.IsAlive)
        {
            subText.GameObject.SetActive(!string.IsNullOrEmpty(sub));
            subText.Value = sub ?? "";
        }
    }

    private void HideBig()
    {
        if (bigText == null || !bigText.IsAlive) return;
        bigText.GameObject.SetActive(false);
        if (subText != null && subText.IsAlive) subText.GameObject.SetActive(false);
    }
}
