using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Builds the menu's widgets on a 1920 x 1080 design in the menu's dark look. Static labels hold an English key
/// and carry a <see cref="LocText"/>; labels that code fills start empty, so the shell never binds them.
/// Positions are canvas units (y up) from the given anchor; the pivot is the anchor unless given.
/// </summary>
public static class MenuKit
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);

    public static readonly Color Bone = new(0.91f, 0.87f, 0.8f);
    public static readonly Color Dim = new(0.62f, 0.57f, 0.52f);
    public static readonly Color Blood = new(0.76f, 0.045f, 0.045f);
    public static readonly Color DeepBlood = new(0.36f, 0.03f, 0.03f);
    public static readonly Color Card = new(0.045f, 0.04f, 0.04f, 0.9f);
    public static readonly Color CardEdge = new(0.3f, 0.06f, 0.05f, 0.9f);
    public static readonly Color Field = new(0.1f, 0.09f, 0.09f, 1f);
    public static readonly Color ButtonFace = new(0.2f, 0.17f, 0.16f, 1f);
    public static readonly Color Shade = new(0f, 0f, 0f, 0.78f);

    /// <summary>Places a rectangle at a point of its parent with a size; the pivot defaults to the anchor.</summary>
    public static RectTransform At(this RectTransform rt, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.Pivot = pivot ?? anchor;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>Stretches a rectangle over its parent, inset by the given margins (left, bottom, right, top).</summary>
    public static RectTransform Inset(this RectTransform rt, float left, float bottom, float right, float top)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.Pivot = Center;
        rt.OffsetMin = new Vector2(left, bottom);
        rt.OffsetMax = new Vector2(-right, -top);
        return rt;
    }

    /// <summary>An empty object filling its parent (a screen, a group).</summary>
    public static GameObject Group(Transform parent, string name, bool active = true)
    {
        var go = UiFactory.Node(parent, name).GameObject;
        if (!active) go.SetActive(false);
        return go;
    }

    /// <summary>An empty object of a fixed size at an anchor.</summary>
    public static GameObject Group(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = UiFactory.Node(parent, name);
        rt.At(anchor, pos, size, pivot);
        return rt.GameObject;
    }

    /// <summary>A flat image that never takes the pointer (decoration).</summary>
    public static Image Deco(Transform parent, string name, Color color, Sprite? sprite = null)
    {
        var img = UiFactory.Image(parent, name, color, sprite);
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A dark card with a thin blood-red rim; it takes the pointer, so nothing below it is clicked through it.</summary>
    public static Image CardBox(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rim = UiFactory.Image(parent, name, CardEdge);
        rim.RectTransform!.At(anchor, pos, size, pivot);
        var face = Deco(rim.Transform, "Face", Card);
        face.RectTransform!.Inset(2, 2, 2, 2);
        return rim;
    }

    /// <summary>A static label: its scene text is an English key, shown translated.</summary>
    public static Text Static(Transform parent, string name, string key, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 30f, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, Vector2? pivot = null)
    {
        var t = Label(parent, name, key, anchor, pos, size, fontSize, align, color, pivot);
        if (Loc.HasKey(key)) t.GameObject.AddComponent<LocText>().key = key;
        return t;
    }

    /// <summary>A label that code fills: it starts empty.</summary>
    public static Text Dynamic(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 30f, TextAnchor align = TextAnchor.MiddleCenter, Color? color = null, Vector2? pivot = null) =>
        Label(parent, name, "", anchor, pos, size, fontSize, align, color, pivot);

    private static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize, TextAnchor align, Color? color, Vector2? pivot)
    {
        var t = UiFactory.Label(parent, name, text, fontSize, align, color ?? Bone);
        t.RectTransform!.At(anchor, pos, size, pivot);
        // Translations run longer than the English: a label shrinks rather than spill out of its place.
        t.BestFit = true;
        t.MaxFontSize = fontSize;
        t.MinFontSize = MathF.Round(fontSize * 0.55f);
        t.OutlineSize = 1f;
        t.OutlineColor = new Color(0f, 0f, 0f, 0.7f);
        return t;
    }

    /// <summary>A button with an image and a child "Label" holding <paramref name="key"/> ("" for a label code fills).</summary>
    public static Button Button(Transform parent, string name, string key, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 30f, Color? face = null, Vector2? pivot = null)
    {
        var rt = UiFactory.Node(parent, name).At(anchor, pos, size, pivot);
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = face ?? ButtonFace;
        var b = rt.GameObject.AddComponent<Button>();
        Style(b);
        var label = key.Length == 0
            ? Dynamic(rt.Transform, "Label", Center, Vector2.Zero, size, fontSize)
            : Static(rt.Transform, "Label", key, Center, Vector2.Zero, size, fontSize);
        label.RectTransform!.Stretch();
        label.RectTransform.OffsetMin = new Vector2(8f, 0f);
        label.RectTransform.OffsetMax = new Vector2(-8f, 0f);
        label.Wrap = false;
        return b;
    }

    /// <summary>A button that shows a picture instead of a label.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, Vector2 anchor, Vector2 pos, Vector2 size, Color face)
    {
        var rt = UiFactory.Node(parent, name).At(anchor, pos, size);
        rt.GameObject.AddComponent<Image>().Color = face;
        var b = rt.GameObject.AddComponent<Button>();
        Style(b);
        var picture = Deco(rt.Transform, "Icon", Color.White, icon);
        picture.RectTransform!.Inset(10, 10, 10, 10);
        picture.PreserveAspect = true;
        return b;
    }

    /// <summary>The menu's state tints: dimmed at rest, full under the pointer, darker pressed, faded when disabled.</summary>
    public static void Style(Selectable s)
    {
        s.NormalColor = new Color(0.78f, 0.78f, 0.78f);
        s.HighlightedColor = new Color(1f, 1f, 1f);
        s.PressedColor = new Color(0.55f, 0.55f, 0.55f);
        s.DisabledColor = new Color(0.45f, 0.45f, 0.45f, 0.55f);
    }

    /// <summary>A one-line text entry with a placeholder key.</summary>
    public static InputField Input(Transform parent, string name, string placeholderKey, Vector2 anchor, Vector2 pos, Vector2 size,
        float fontSize = 30f, int characterLimit = 0)
    {
        var f = UiFactory.InputField(parent, name, placeholderKey, fontSize);
        f.GetComponent<RectTransform>()!.At(anchor, pos, size);
        // The field's own image is its rim: dim at rest, brighter under the pointer, blood red while typed in.
        f.GetComponent<Image>()!.Color = Blood;
        f.NormalColor = new Color(0.3f, 0.3f, 0.3f);
        f.HighlightedColor = new Color(0.55f, 0.55f, 0.55f);
        f.PressedColor = new Color(0.8f, 0.8f, 0.8f);
        f.SelectedColor = Color.White;
        f.DisabledColor = new Color(0.2f, 0.2f, 0.2f, 0.6f);
        var face = Deco(f.Transform, "Face", Field);
        face.RectTransform!.Inset(2, 2, 2, 2);
        face.Transform.SetSiblingIndex(0);
        f.CharacterLimit = characterLimit;
        if (f.Placeholder is Text ph && Loc.HasKey(placeholderKey)) ph.GameObject.AddComponent<LocText>().key = placeholderKey;
        if (f.TextComponent != null) f.TextComponent.Color = Bone;
        return f;
    }

    /// <summary>A dropdown whose caption code fills.</summary>
    public static Dropdown Dropdown(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize = 28f)
    {
        var d = UiFactory.Dropdown(parent, name, Array.Empty<string>(), fontSize);
        d.GetComponent<RectTransform>()!.At(anchor, pos, size);
        d.GetComponent<Image>()!.Color = Field;
        Style(d);
        d.ItemHeight = 56f;
        d.ListColor = new Color(0.05f, 0.045f, 0.045f, 0.98f);
        d.ItemColor = new Color(0.12f, 0.1f, 0.1f);
        d.SelectedItemColor = DeepBlood;
        d.ItemTextColor = Bone;
        return d;
    }

    /// <summary>A toggle with a box and a label key.</summary>
    public static Toggle Toggle(Transform parent, string name, string key, Vector2 anchor, Vector2 pos, Vector2 size, bool isOn = false)
    {
        var t = UiFactory.Toggle(parent, name, key, isOn);
        t.GetComponent<RectTransform>()!.At(anchor, pos, size);
        Style(t);
        var label = t.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        if (label != null)
        {
            label.FontSize = 26f;
            label.Color = Bone;
            if (Loc.HasKey(key)) label.GameObject.AddComponent<LocText>().key = key;
        }
        var box = t.Transform.Find("Background")?.GameObject.GetComponent<Image>();
        if (box != null) box.Color = Field;
        if (t.Checkmark != null) t.Checkmark.Color = Blood;
        return t;
    }

    /// <summary>A horizontal slider in the menu's colours.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var s = UiFactory.Slider(parent, name, 0f, 1f, 1f);
        s.GetComponent<RectTransform>()!.At(anchor, pos, size);
        Style(s);
        var bg = s.Transform.Find("Background")?.GameObject.GetComponent<Image>();
        if (bg != null) bg.Color = Field;
        if (s.FillRect?.GetComponent<Image>() is { } fill) fill.Color = Blood;
        if (s.HandleRect?.GetComponent<Image>() is { } handle) handle.Color = Bone;
        return s;
    }

    /// <summary>A vertical scroll view at a place: "Viewport" clips "Content".</summary>
    public static ScrollRect Scroll(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var s = UiFactory.ScrollView(parent, name, new Color(0f, 0f, 0f, 0.35f));
        s.GetComponent<RectTransform>()!.At(anchor, pos, size);
        return s;
    }
}
