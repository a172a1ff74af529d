/*
 * Shows one choice out of a list and lets a left click change it. Opening builds a temporary tree
 * under the topmost canvas, holding a blocker, a scrolling list and one button per option; closing
 * destroys it, so changed options or colours show at the next opening. Picks and assignments from
 * code meet in one private setter, which clamps the index, refreshes the caption and may tell the
 * listeners. The options list is public, so after editing it directly, call for a refresh of the
 * caption.
 */
using System.Numerics;

namespace Velkoran.Engine.Ui;

public sealed class DropdownOption
{
    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text ?? "";
        Image = image;
    }

    public string Text { get; set; }
    public Sprite? Image { get; set; }
}

/// <summary>
/// A choice among options. A left click opens a list below it (above it when there is no room) on top of every
/// canvas, with a blocker behind that closes it; picking an entry sets <see cref="Value"/>.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Index into Options, and 0 when there are none. Removing options directly can leave it past
    /// the end, so readers check the range.
    /// </summary>
    private int _value;

    public List<DropdownOption> Options = new();
    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText;
    public UiEvent<int> OnValueChanged = new();

    public float ItemHeight = 64f;
    public int MaxVisibleItems = 6;
    public float ItemFontSize = 30f;
    public Color ListColor = new(0.1f, 0.1f, 0.11f, 0.98f);
    public Color ItemColor = new(0.16f, 0.16f, 0.18f);
    public Color SelectedItemColor = new(0.3f, 0.3f, 0.34f);
    public Color ItemTextColor = Color.White;
    /// <summary>Sorting order of the open list, above the game's canvases.</summary>
    public int ListSortingOrder = 30000;

    /// <summary>The open list's root object, or null while closed.</summary>
    public GameObject? ListObject { get; private set; }
    /// <summary>
    /// The list can be destroyed without Hide, for instance along with its canvas, so a reference
    /// alone does not count as open.
    /// </summary>
    public bool IsExpanded => ListObject != null && ListObject.IsAlive && !ListObject.IsPendingDestroy;

    public int Value
    {
        get => _value;
        set => Set(value, true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    private void Set(int value, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0. The empty case is split off because Clamp
        // throws when its maximum is -1.
        var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // An unchanged index tells no listener, but the option's text may have changed, so the
        // caption is still refreshed.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v, Log);
    }

    /// <summary>
    /// Resets the index without telling the listeners, even if it was not 0 before.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        if (CaptionText == null || !CaptionText.IsAlive) return;
        CaptionText.Value = _value >= 0 && _value < Options.Count ? Options[_value].Text : "";
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    /// <summary>
    /// The open list hangs under the root canvas, not under this object, so it would stay on screen
    /// if not closed here.
    /// </summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    /// <summary>Opens the list under the root canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled) return;
        var rt = GetComponent<RectTransform>();
        var canvas = GameObject.GetComponentInParent<Canvas>();
        // The list is placed from this widget's rectangle, so nothing opens before a layout pass
        // has set it.
        if (rt == null || canvas == null || !rt.LaidOut) return;
        var rootCanvas = canvas;
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c) rootCanvas = c;
        var rootRect = rootCanvas.GameObject.GetComponent<RectTransform>();
        var canvasRect = rootRect != null && rootRect.LaidOut ? rootRect.Rect : new Rect(0, 0, 0, 0);

        var root = World.CreateObject("Dropdown List", rootCanvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        var sub = root.AddComponent<Canvas>();
        sub.OverrideSorting = true;
        sub.SortingOrder = ListSortingOrder;
        ListObject = root;

        var blocker = UiFactory.Image(root.Transform, "Blocker", Color.Clear);
        blocker.GameObject.AddComponent<Button>().OnClick.AddListener(Hide);

        var count = Options.Count;
        // No options still give one row of height; 20 options with a maximum of 6 give 6 rows, or
        // 384 units at the default height.
        var visible = Math.Clamp(count, 1, Math.Max(1, MaxVisibleItems));
        var height = visible * ItemHeight;
        var r = rt.Rect;
        // Y grows upward. If the list fits on neither side, the roomier one wins: for a height of
        // 384, 200 units below and 300 above open it above.
        var below = r.Y - canvasRect.Y >= height || r.Y - canvasRect.Y >= canvasRect.YMax - r.YMax;
        var list = UiFactory.Image(root.Transform, "List", ListColor);
        var lrt = list.RectTransform!;
        lrt.AnchorMin = lrt.AnchorMax = Vector2.Zero;
        lrt.Pivot = new Vector2(0f, below ? 1f : 0f);
        lrt.AnchoredPosition = new Vector2(r.X - canvasRect.X, (below ? r.Y : r.YMax) - canvasRect.Y);
        lrt.SizeDelta = new Vector2(r.Width, height);

        var viewport = UiFactory.Node(list.Transform, "Viewport");
        viewport.GameObject.AddComponent<RectMask>();
        var content = UiFactory.Node(viewport.Transform, "Content");
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(0f, count * ItemHeight);
        var vlg = content.GameObject.AddComponent<VerticalLayoutGroup>();
        vlg.ChildForceExpandWidth = true;
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Viewport = viewport;

        for (var i = 0; i < count; i++)
        {
            // The loop variable is shared by all the lambdas, so each needs its own copy to report
            // its own row.
            var index = i;
            var item = UiFactory.Node(content.Transform, "Item " + i + ": " + Options[i].Text);
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = ItemHeight;
            item.GameObject.AddComponent<Image>().Color = i == _value ? SelectedItemColor : ItemColor;
            var label = UiFactory.Label(item.Transform, "Item Label", Options[i].Text, ItemFontSize, TextAnchor.MiddleLeft, ItemTextColor);
            label.RectTransform!.OffsetMin = new Vector2(20f, 0f);
            label.RectTransform.OffsetMax = new Vector2(-10f, 0f);
            item.GameObject.AddComponent<Button>().OnClick.AddListener(() =>
            {
                // Closing first lets a listener reopen the list without it being closed again
                // straight after.
                Hide();
                Value = index;
            });
        }
    }

    public void Hide()
    {
        if (ListObject != null && ListObject.IsAlive) World.Destroy(ListObject);
        ListObject = null;
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnValueChanged = ((Dropdown)source).OnValueChanged.Copy();
        // An open list belongs to the source; keeping the reference would let the clone's Hide
        // destroy it.
        ListObject = null;
    }
}
