using System.Numerics;

namespace Velkoran.Engine.Ui;

public enum CanvasRenderMode
{
    /// <summary>Covers the screen and draws after the 3D scene.</summary>
    ScreenSpaceOverlay,
    /// <summary>A flat panel in the world (name tags): its transform places it, <see cref="Canvas.MetresPerUnit"/> sizes it.</summary>
    WorldSpace,
}

/// <summary>
/// The root of an interface tree. Overlay canvases draw in ascending <see cref="SortingOrder"/> (creation order
/// breaks ties) and the later one takes the hits. A canvas below another canvas is part of it unless it
/// overrides the sorting.
/// </summary>
public sealed class Canvas : Component
{
    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;
    public int SortingOrder;
    /// <summary>For a nested canvas: draw as its own root at its own sorting order.</summary>
    public bool OverrideSorting;
    /// <summary>Screen pixels per canvas unit when there is no scaler.</summary>
    public float ScaleFactor = 1f;
    /// <summary>World space: metres per canvas unit (the rectangle's size delta is the size in units).</summary>
    public float MetresPerUnit = 0.01f;

    /// <summary>Pixels per canvas unit at the last layout pass.</summary>
    public float CurrentScale { get; internal set; } = 1f;

    /// <summary>No enabled canvas above it; a nested canvas that overrides the sorting is drawn by its root's pass.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                var c = p.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
            }
            return true;
        }
    }

    protected internal override void OnEnable() => UiSystem.Of(World).Register(this);
    protected internal override void OnDisable() => World.GetService<UiSystem>()?.Unregister(this);

    /// <summary>Runs a layout pass now, so rectangles and text sizes are current.</summary>
    public static void ForceUpdateCanvases(World world) => UiSystem.Of(world).ForceLayout();
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales an overlay canvas so that a design made for <see cref="ReferenceResolution"/> fits any window:
/// <see cref="MatchWidthOrHeight"/> 0 follows the width, 1 the height, values between blend them logarithmically.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 ReferenceResolution = new(1920f, 1080f);
    public float MatchWidthOrHeight;
    /// <summary>Constant pixel size mode: pixels per unit.</summary>
    public float ScaleFactor = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0f ? ScaleFactor : 1f;
        return ScaleFor(screen, ReferenceResolution, MatchWidthOrHeight);
    }

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        var logW = MathF.Log2(screen.X / reference.X);
        var logH = MathF.Log2(screen.Y / reference.Y);
        var m = Math.Clamp(float.IsFinite(match) ? match : 0f, 0f, 1f);
        return MathF.Pow(2f, logW + (logH - logW) * m);
    }
}

/// <summary>Fades and locks a subtree: alpha multiplies down the tree; interactable and raycast blocking combine with AND.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups;
}

/// <summary>Clips the drawing and the hits of its descendants to its own rectangle (a scroll view's viewport).</summary>
public sealed class RectMask : Component
{
}
