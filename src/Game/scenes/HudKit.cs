using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Builds the level's interface objects by name on a 1920 x 1080 design: panels, labels, images, buttons,
/// sliders, the stick and the fade. Positions are canvas units from the given anchor (y up).
/// </summary>
public sealed class HudKit
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Center = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    public static readonly Color Backdrop = new(0f, 0f, 0f, 0.78f);
    public static readonly Color Box = new(0.06f, 0.055f, 0.05f, 0.95f);
    public static readonly Color ButtonTint = new(0.2f, 0.19f, 0.18f, 0.9f);
    public static readonly Color Pale = new(0.92f, 0.88f, 0.8f);

    private readonly World _w;

    public HudKit(World w) => _w = w;

    public GameObject Canvas(string name, int sortingOrder = 0) => UiFactory.Canvas(_w, name, sortingOrder);

    /// <summary>An empty rectangle filling its parent, for grouping.</summary>
    public GameObject Group(Transform parent, string name, bool active = true)
    {
        var go = UiFactory.Node(parent, name).GameObject;
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>A panel filling its parent with a colour that blocks the pointer.</summary>
    public GameObject Panel(Transform parent, string name, Color color, bool active = true)
    {
        var go = UiFactory.Panel(parent, name, color).GameObject;
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>A box of a fixed size at an anchor.</summary>
    public Image BoxAt(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Color color)
    {
        var img = UiFactory.Image(parent, name, color);
        img.RectTransform!.Place(anchor, pos, size);
        return img;
    }

    public Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize = 36f,
        TextAnchor align = TextAnchor.MiddleCenter, Color? color = null)
    {
        var t = UiFactory.Label(parent, name, text, fontSize, align, color ?? Pale);
        t.RectTransform!.Place(anchor, pos, size);
        t.OutlineSize = 1.5f;
        t.OutlineColor = new Color(0, 0, 0, 0.8f);
        return t;
    }

    public Button Button(Transform parent, string name, string text, Action onClick, Vector2 anchor, Vector2 pos, Vector2? size = null,
        float fontSize = 34f)
    {
        var b = UiFactory.Button(parent, name, text, onClick, fontSize);
        b.GetComponent<RectTransform>()!.Place(anchor, pos, size ?? new Vector2(360, 84));
        var img = b.GetComponent<Image>();
        if (img != null) img.Color = ButtonTint;
        return b;
    }

    /// <summary>An on-screen button that holds the named virtual button down while pressed.</summary>
    public ButtonControll HoldButton(Transform parent, string name, string text, string virtualButton, Vector2 anchor, Vector2 pos,
        Vector2 size)
    {
        var b = Button(parent, name, text, () => { }, anchor, pos, size, 30f);
        var c = b.GameObject.AddComponent<ButtonControll>();
        c.Name = virtualButton;
        return c;
    }

    /// <summary>A horizontal slider: background, a fill and a handle that follow the value.</summary>
    public Slider Slider(Transform parent, string name, float min, float max, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var s = UiFactory.Slider(parent, name, min, max, min);
        s.GetComponent<RectTransform>()!.Place(anchor, pos, size);
        var bg = s.Transform.Find("Background")?.GameObject.GetComponent<Image>();
        if (bg != null) bg.Color = new Color(0.16f, 0.15f, 0.14f, 1f);
        var fill = s.FillRect?.GetComponent<Image>();
        if (fill != null) fill.Color = new Color(0.62f, 0.48f, 0.3f, 1f);
        var handle = s.HandleRect?.GetComponent<Image>();
        if (handle != null) handle.Color = Pale;
        return s;
    }

    /// <summary>
    /// The stick: its base reads the pointer from its own centre (pivot in the middle) and is half the drawn ring
    /// across, so a press on the ring's rim is a full deflection; the knob is the base's first child, the ring its
    /// second, which takes presses over the whole disc for the base.
    /// </summary>
    public JoystickControll Joystick(Transform parent, string name, Vector2 anchor, Vector2 pos, float size)
    {
        var stick = UiFactory.Image(parent, name, new Color(1f, 1f, 1f, 0f));
        var rt = stick.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = Center;
        // The drawn disc keeps its place: pos is where its corner at the anchor sits.
        rt.AnchoredPosition = pos + (Center - anchor) * size;
        rt.SizeDelta = new Vector2(size / 2f, size / 2f);
        var knob = UiFactory.Image(stick.Transform, "Knob", new Color(1f, 1f, 1f, 0.35f), Disc(64, "JoystickKnob"));
        knob.RaycastTarget = false;
        knob.RectTransform!.Place(Center, Vector2.Zero, new Vector2(size * 0.42f, size * 0.42f));
        var ring = UiFactory.Image(stick.Transform, "Ring", new Color(1f, 1f, 1f, 0.12f), Disc(128, "JoystickBase"));
        ring.RectTransform!.Place(Center, Vector2.Zero, new Vector2(size, size));
        return stick.GameObject.AddComponent<JoystickControll>();
    }

    /// <summary>A full-screen black cover that never takes the pointer.</summary>
    public Image Cover(Transform parent, string name)
    {
        var img = UiFactory.Image(parent, name, Color.Black);
        img.RaycastTarget = false;
        return img;
    }

    private static readonly Dictionary<(int, string), Sprite> Discs = new();

    /// <summary>A soft white disc, made once per size.</summary>
    public static Sprite Disc(int size, string name)
    {
        lock (Discs)
        {
            if (Discs.TryGetValue((size, name), out var s)) return s;
            var tex = new Texture(size, size, name);
            var r = size / 2f;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                {
                    var d = MathF.Sqrt((x + 0.5f - r) * (x + 0.5f - r) + (y + 0.5f - r) * (y + 0.5f - r)) / r;
                    var a = Math.Clamp((1f - d) * r / 1.5f, 0f, 1f);
                    tex.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            tex.Apply();
            s = Sprite.FromTexture(tex);
            Discs[(size, name)] = s;
            return s;
        }
    }
}
