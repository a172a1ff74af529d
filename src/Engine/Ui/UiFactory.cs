using System.Numerics;

namespace Velkoran.Engine.Ui;

/// <summary>
/// Builds interface objects with sensible defaults, for scene builders. Every object gets a
/// <see cref="RectTransform"/>; callers then set anchors, positions and sizes on it.
/// </summary>
public static partial class UiFactory
{
    public static readonly Color PanelColor = new(0.08f, 0.08f, 0.09f, 0.92f);
    public static readonly Color ButtonColor = new(0.22f, 0.22f, 0.24f);
    public static readonly Color FieldColor = new(0.14f, 0.14f, 0.15f);

    /// <summary>A screen-overlay canvas scaled from a 1920x1080 design.</summary>
    public static GameObject Canvas(World world, string name, int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = world.CreateObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasScaler>().MatchWidthOrHeight = matchWidthOrHeight;
        go.AddComponent<Canvas>().SortingOrder = sortingOrder;
        return go;
    }

    /// <summary>A world-space canvas of <paramref name="size"/> units, <paramref name="metresPerUnit"/> metres each.</summary>
    public static GameObject WorldCanvas(World world, string name, Vector2 size, float metresPerUnit = 0.01f, Transform? parent = null)
    {
        var go = world.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SizeDelta = size;
        var c = go.AddComponent<Canvas>();
        c.RenderMode = CanvasRenderMode.WorldSpace;
        c.MetresPerUnit = metresPerUnit;
        return go;
    }

    /// <summary>An empty interface object filling its parent.</summary>
    public static RectTransform Node(Transform parent, string name)
    {
        var go = parent.GameObject.World.CreateObject(name, parent);
        return go.AddComponent<RectTransform>().Stretch();
    }

    /// <summary>An image filling its parent.</summary>
    public static Image Image(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var rt = Node(parent, name);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        img.Sprite = sprite;
        return img;
    }

    /// <summary>A panel: a raycast-blocking image filling its parent.</summary>
    public static Image Panel(Transform parent, string name, Color? color = null) => Image(parent, name, color ?? PanelColor);

    /// <summary>A label filling its parent.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize = 32f,
        TextAnchor alignment = TextAnchor.MiddleCenter, Color? color = null)
    {
        var rt = Node(parent, name);
        var t = rt.GameObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Alignment = alignment;
        t.Color = color ?? Color.White;
        return t;
    }

    /// <summary>A button with an image and a child label named "Label", 320x80 at its parent's centre.</summary>
    public static Button Button(Transform parent, string name, string label, Action? onClick = null, float fontSize = 32f)
    {
        var rt = Node(parent, name);
        rt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320f, 80f));
        rt.GameObject.AddComponent<Image>().Color = ButtonColor;
        var b = rt.GameObject.AddComponent<Button>();
        Label(rt.Transform, "Label", label, fontSize);
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }
}
