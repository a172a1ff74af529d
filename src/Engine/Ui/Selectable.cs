namespace Velkoran.Engine.Ui;

/// <summary>
/// A widget the pointer works: it tints its target graphic by state (normal, highlighted under the pointer,
/// pressed, dimmed when not interactable). A widget that is not interactable still takes hits, so it keeps
/// covering what lies below it, but does nothing with them.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool Interactable = true;
    /// <summary>The graphic that shows the state; this object's first graphic when not set.</summary>
    public Graphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HighlightedColor = new(0.96f, 0.96f, 0.96f);
    public Color PressedColor = new(0.78f, 0.78f, 0.78f);
    public Color DisabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>While it holds the keyboard focus (an input field being typed in).</summary>
    public Color SelectedColor = new(0.96f, 0.96f, 0.96f);

    private int _hovers;

    /// <summary>Under at least one pointer (the mouse and a touch may both be over it).</summary>
    public bool IsHovered => _hovers > 0;
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, live, and not inside a canvas group that forbids interaction.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled || GameObject.IsPendingDestroy) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.Enabled) continue;
            if (!g.Interactable) return false;
            if (g.IgnoreParentGroups) break;
        }
        return true;
    }

    public Color CurrentTint =>
        !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : HasFocus ? SelectedColor : IsHovered ? HighlightedColor : NormalColor;

    private bool HasFocus => World.GetService<UiSystem>()?.Selected == GameObject;

    protected internal override void Awake() => TargetGraphic ??= GetComponent<Graphic>();

    protected internal override void OnEnable() => UiSystem.Of(World);

    protected internal override void OnDisable()
    {
        _hovers = 0;
        IsPressed = false;
        if (TargetGraphic != null && TargetGraphic.IsAlive) TargetGraphic.Tint = Color.White;
    }

    /// <summary>Puts the state's tint on the target graphic; the layout pass calls this.</summary>
    internal void ApplyTint()
    {
        var g = TargetGraphic ?? GetComponent<Graphic>();
        if (g != null && g.IsAlive) g.Tint = CurrentTint;
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) IsPressed = true;
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        if (e.Button == PointerButton.Left) IsPressed = false;
    }

    /// <summary>A copy starts neither hovered nor pressed.</summary>
    protected internal override void OnCloned(Component source)
    {
        _hovers = 0;
        IsPressed = false;
    }

    public virtual void OnPointerEnter(PointerEventData e) => _hovers++;
    public virtual void OnPointerExit(PointerEventData e) => _hovers = Math.Max(0, _hovers - 1);
}

/// <summary>A button: a left click on it, while interactable, calls the click listeners.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UiEvent OnClick = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks from code (a key, a test); does nothing when not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke(Log);
    }

    protected internal override void OnCloned(Component source)
    {
        base.OnCloned(source);
        OnClick = ((Button)source).OnClick.Copy();
    }
}
