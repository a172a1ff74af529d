/*
 * Turns presses, drags and clicks into a bounded number (Slider) or an on/off state (Toggle), with
 * ToggleGroup switching off the other members when one turns on. Both widgets funnel changes
 * through a private Set, which ignores an unchanged value, stores the new one and only then raises
 * the event. Visuals follow state in the layout hook: the slider rewrites anchors and the toggle
 * shows or hides its check mark. A slider reads the pointer through the last layout, so it cannot
 * be dragged before a layout pass has reached it.
 */
namespace Velkoran.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>, set by pressing or dragging along it. The fill
/// rectangle is stretched from the start to the value and the handle sits at the value (both by their anchors).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IUiLayoutHook
{
    /// <summary>
    /// Stored as last set, but read through Constrain, since the limits are public fields that can
    /// change afterwards without raising the event.
    /// </summary>
    private float _value;

    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public SliderDirection Direction = SliderDirection.LeftToRight;
    public RectTransform? FillRect;
    public RectTransform? HandleRect;
    public UiEvent<float> OnValueChanged = new();

    public float Value
    {
        get => Constrain(_value);
        set => Set(value, true);
    }

    public float NormalizedValue
    {
        // Equal limits would divide by zero. Swapped limits still work: from 10 to 0, a value of
        // 7.5 gives 0.25.
        get => MaxValue == MinValue ? 0f : (Value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * (float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    private float Constrain(float v)
    {
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        // Math.Clamp lets NaN through, so non-finite input becomes the lower limit first.
        if (!float.IsFinite(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        // Halves round to the even number: 2.5 becomes 2 and 7.5 becomes 8.
        return WholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        var v = Constrain(value);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v, Log);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (e.Button == PointerButton.Left && IsInteractable()) SetFromPointer(e.Position);
    }

    private void SetFromPointer(System.Numerics.Vector2 screen)
    {
        // The area the handle or fill moves in: their parent's rectangle, else the slider's own.
        var area = (HandleRect ?? FillRect)?.Transform.Parent?.GameObject.GetComponent<RectTransform>() ?? GetComponent<RectTransform>();
        if (area == null || !area.LaidOut) return;
        var r = area.Rect;
        var p = area.ScreenToLocal(screen);
        // With an area 200 wide starting at 100, a pointer at 150 gives 0.25; RightToLeft turns
        // that into 0.75. An area without extent gives 0 instead of dividing by zero.
        var t = Vertical ? (r.Height > 0f ? (p.Y - r.Y) / r.Height : 0f) : (r.Width > 0f ? (p.X - r.X) / r.Width : 0f);
        t = Math.Clamp(t, 0f, 1f);
        NormalizedValue = Reversed ? 1f - t : t;
    }

    void IUiLayoutHook.OnLayout(UiSystem ui, RectTransform? rect)
    {
        var t = NormalizedValue;
        var axis = Vertical ? 1 : 0;
        if (FillRect != null && FillRect.IsAlive)
        {
            var min = FillRect.AnchorMin;
            var max = FillRect.AnchorMax;
            // Only the sliding axis is touched. At 0.25 a reversed fill spans 0.75 to 1, a normal
            // one 0 to 0.25.
            if (Reversed) { min = RectTransform.Set(min, axis, 1f - t); max = RectTransform.Set(max, axis, 1f); }
            else { min = RectTransform.Set(min, axis, 0f); max = RectTransform.Set(max, axis, t); }
            FillRect.AnchorMin = min;
            FillRect.AnchorMax = max;
        }
        if (HandleRect != null && HandleRect.IsAlive)
        {
            var pos = Reversed ? 1f - t : t;
            HandleRect.AnchorMin = RectTransform.Set(HandleRect.AnchorMin, axis, pos);
            HandleRect.AnchorMax = RectTransform.Set(HandleRect.AnchorMax, axis, pos);
        }
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnValueChanged = ((Slider)source).OnValueChanged.Copy();
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    public bool AllowSwitchOff;
    internal readonly List<Toggle> Toggles = new();

    public bool AnyTogglesOn() => Toggles.Any(t => t.IsAlive && t.IsOn);

    internal void NotifyOn(Toggle on)
    {
        // Loops over a snapshot because switching a toggle off runs its listeners, which may
        // change group membership. Turning off never calls back into this method, so there is no
        // recursion.
        foreach (var t in Toggles.ToArray())
            if (t != on && t.IsAlive && t.IsOn) t.IsOn = false;
    }

    protected internal override void OnCloned(Component source) => Toggles.Clear();
}

/// <summary>An on/off switch; a left click flips it and its check mark shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler, IUiLayoutHook
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Graphic? Checkmark;
    public UiEvent<bool> OnValueChanged = new();

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Toggles.Remove(this);
            _group = value;
            if (value != null && !value.Toggles.Contains(this)) value.Toggles.Add(this);
            // A toggle that joins while on wins: the members already on are switched off.
            if (value != null && _isOn) value.NotifyOn(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowCheckmark();
        // Runs after _isOn is stored and before this toggle's own event, so listeners hear the old
        // toggle go off first. The others raise their events even when this one was set without
        // notify.
        if (value) _group?.NotifyOn(this);
        if (notify) OnValueChanged.Invoke(value, Log);
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsInteractable()) return;
        // Blocks only clicks; code can still switch off the group's last active toggle through
        // IsOn.
        if (_isOn && _group != null && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    private void ShowCheckmark()
    {
        if (Checkmark != null && Checkmark.IsAlive) Checkmark.Enabled = _isOn;
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        ShowCheckmark();
        if (_group != null && !_group.Toggles.Contains(this)) _group.Toggles.Add(this);
    }

    protected internal override void OnDestroy() => _group?.Toggles.Remove(this);

    void IUiLayoutHook.OnLayout(UiSystem ui, RectTransform? rect) => ShowCheckmark();

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnValueChanged = ((Toggle)source).OnValueChanged.Copy();
        // A clone can hold a group without having passed through the Group setter, so it registers
        // here, once.
        if (_group != null && !_group.Toggles.Contains(this)) _group.Toggles.Add(this);
    }
}
