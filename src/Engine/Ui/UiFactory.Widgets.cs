/*
 * Builds compound controls (slider, toggle, input field, scroll view, dropdown) from the Node,
 * Image and Label helpers of the same class. Each method creates a root object under the parent,
 * hangs the child objects below it, adds the control component to the root and then hands that
 * component references to the children it drives. Offsets are in canvas units with y up, so a
 * positive OffsetMin and a negative OffsetMax shrink a child inside its parent. The caller gets
 * the control component back and can move or resize its rectangle afterwards.
 */
using System.Numerics;

namespace Velkoran.Engine.Ui;

public static partial class UiFactory
{
    /// <summary>A horizontal slider 400x40: "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider Slider(Transform parent, string name, float min = 0f, float max = 1f, float value = 0f)
    {
        var rt = Node(parent, name).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 40f));
        var bg = Image(rt.Transform, "Background", FieldColor);
        // Insets of 10 at the bottom and top turn the 40-high row into a bar 20 high; the fill
        // area uses the same insets so that it lies over the bar.
        bg.RectTransform!.OffsetMin = new Vector2(0f, 10f);
        bg.RectTransform.OffsetMax = new Vector2(0f, -10f);
        var fillArea = Node(rt.Transform, "Fill Area");
        fillArea.OffsetMin = new Vector2(0f, 10f);
        fillArea.OffsetMax = new Vector2(0f, -10f);
        var fill = Image(fillArea.Transform, "Fill", new Color(0.76f, 0.05f, 0.05f));
        var slideArea = Node(rt.Transform, "Handle Slide Area");
        // Stopping 10 short of each end leaves room for half of the 20-wide handle: 380 of the 400
        // units remain for its travel.
        slideArea.OffsetMin = new Vector2(10f, 0f);
        slideArea.OffsetMax = new Vector2(-10f, 0f);
        var handle = Image(slideArea.Transform, "Handle", Color.White);
        // With both X anchors at 0 the size delta is the real width, 20. Y is stretched from 0 to
        // 1, so a delta of 0 there keeps the handle as tall as its area.
        handle.RectTransform!.SizeDelta = new Vector2(20f, 0f);
        handle.RectTransform.AnchorMin = new Vector2(0f, 0f);
        handle.RectTransform.AnchorMax = new Vector2(0f, 1f);
        var s = rt.GameObject.AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.FillRect = fill.RectTransform;
        s.HandleRect = handle.RectTransform;
        s.TargetGraphic = handle;
        // Comes after the range and both rectangles, so the starting value meets a slider that is
        // fully wired.
        s.SetValueWithoutNotify(value);
        return s;
    }

    /// <summary>A toggle 400x60 that takes clicks anywhere on it: a "Background/Checkmark" box at the left and a "Label".</summary>
    public static Toggle Toggle(Transform parent, string name, string label, bool isOn = false)
    {
        var rt = Node(parent, name).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 60f));
        // A clear image over the whole row takes the clicks on the label too.
        rt.GameObject.AddComponent<Image>().Color = Color.Clear;
        var box = Image(rt.Transform, "Background", FieldColor);
        box.RectTransform!.Place(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(48f, 48f));
        var check = Image(box.Transform, "Checkmark", new Color(0.76f, 0.05f, 0.05f));
        // 8 units off each side leave a 32x32 mark inside the 48x48 box.
        check.RectTransform!.OffsetMin = new Vector2(8f, 8f);
        check.RectTransform.OffsetMax = new Vector2(-8f, -8f);
        var text = Label(rt.Transform, "Label", label, 30f, TextAnchor.MiddleLeft);
        // Only the left edge moves in: the text starts at 64, clear of the 48-wide box, and still
        // runs to the row's right edge.
        text.RectTransform!.OffsetMin = new Vector2(64f, 0f);
        // The toggle sits on the root because pointer events climb from the graphic that was hit
        // to the nearest handler, and box, mark and label are all below the root.
        var t = rt.GameObject.AddComponent<Toggle>();
        t.TargetGraphic = box;
        t.Checkmark = check;
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>An input field 600x80 with children "Placeholder" and "Text".</summary>
    public static InputField InputField(Transform parent, string name, string placeholder = "", float fontSize = 32f)
    {
        var rt = Node(parent, name).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 80f));
        rt.GameObject.AddComponent<Image>().Color = FieldColor;
        var ph = Label(rt.Transform, "Placeholder", placeholder, fontSize, TextAnchor.MiddleLeft, new Color(1f, 1f, 1f, 0.4f));
        // Placeholder and text get equal insets, so the hint stands where typed text will appear.
        ph.RectTransform!.OffsetMin = new Vector2(20f, 6f);
        ph.RectTransform.OffsetMax = new Vector2(-20f, -6f);
        var text = Label(rt.Transform, "Text", "", fontSize, TextAnchor.MiddleLeft);
        text.Wrap = false;
        text.RectTransform!.OffsetMin = new Vector2(20f, 6f);
        text.RectTransform.OffsetMax = new Vector2(-20f, -6f);
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = text;
        field.Placeholder = ph;
        return field;
    }

    /// <summary>
    /// A vertical scroll view filling its parent: "Viewport" (clipped) holds "Content", anchored to the top, which
    /// grows with its children through a vertical layout group and a size fitter.
    /// </summary>
    public static ScrollRect ScrollView(Transform parent, string name, Color? background = null)
    {
        var rt = Node(parent, name);
        // Even when clear, this image covers the gaps between items, so a pointer there still hits
        // something that belongs to the scroll view.
        rt.GameObject.AddComponent<Image>().Color = background ?? Color.Clear;
        var viewport = Node(rt.Transform, "Viewport");
        viewport.GameObject.AddComponent<RectMask>();
        var content = Node(viewport.Transform, "Content");
        // Both anchors lie on the viewport's top edge and the pivot is at the top too, so added
        // height extends downwards. The zero size delta means full width and no height until the
        // fitter sets one.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = Vector2.Zero;
        var group = content.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandWidth = true;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var scroll = rt.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        return scroll;
    }

    /// <summary>A dropdown 400x70 with a caption "Label".</summary>
    public static Dropdown Dropdown(Transform parent, string name, IEnumerable<string> options, float fontSize = 30f)
    {
        var rt = Node(parent, name).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400f, 70f));
        rt.GameObject.AddComponent<Image>().Color = FieldColor;
        var caption = Label(rt.Transform, "Label", "", fontSize, TextAnchor.MiddleLeft);
        caption.RectTransform!.OffsetMin = new Vector2(20f, 0f);
        // Keeps a long caption 50 units off the right edge, where the arrow is drawn. The arrow
        // ends 16 units from that edge and is smaller than the caption: 21 for a font size of 30.
        caption.RectTransform.OffsetMax = new Vector2(-50f, 0f);
        var arrow = Label(rt.Transform, "Arrow", "▼", fontSize * 0.7f, TextAnchor.MiddleRight);
        arrow.RectTransform!.OffsetMax = new Vector2(-16f, 0f);
        var d = rt.GameObject.AddComponent<Dropdown>();
        d.CaptionText = caption;
        d.ItemFontSize = fontSize;
        d.AddOptions(options);
        return d;
    }
}
