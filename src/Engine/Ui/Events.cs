using System.Numerics;

namespace Velkoran.Engine.Ui;

/// <summary>
/// A list of listeners. Invoking copies the list first, so a listener may add or remove listeners (its own
/// included) without changing who hears the current call. An exception in one listener is logged and the rest run.
/// </summary>
public class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action listener) { if (listener != null) _listeners.Add(listener); }
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(Log? log = null)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Report(log, ex); }
        }
    }

    /// <summary>A copy with the same listeners, for a cloned widget.</summary>
    public UiEvent Copy()
    {
        var e = new UiEvent();
        e._listeners.AddRange(_listeners);
        return e;
    }

    internal static void Report(Log? log, Exception ex)
    {
        if (log == null) throw new InvalidOperationException("Interface listener failed.", ex);
        log.Error($"{ex.GetType().Name} in an interface listener: {ex.Message}\n{ex.StackTrace}");
    }
}

/// <summary>A list of listeners taking a value; copied before each call like <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;
    public void AddListener(Action<T> listener) { if (listener != null) _listeners.Add(listener); }
    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value, Log? log = null)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { UiEvent.Report(log, ex); }
        }
    }

    public UiEvent<T> Copy()
    {
        var e = new UiEvent<T>();
        e._listeners.AddRange(_listeners);
        return e;
    }
}

public enum PointerButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>One pointer's state, handed to the pointer handlers. The mouse is pointer -1; a touch is its finger id.</summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }
    /// <summary>Screen pixels, y down from the top.</summary>
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>The object the pointer hit (the graphic's), before bubbling.</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    /// <summary>The object that took the press.</summary>
    public GameObject? PointerPress { get; internal set; }
    /// <summary>The object that takes the drag.</summary>
    public GameObject? PointerDrag { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public bool IsTouch => PointerId >= 0;
    internal GameObject? RawPress;
    internal GameObject? ClickTarget;
    internal bool Pressed;
    internal readonly List<GameObject> Hovered = new();
}

public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Down and up on the same object without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler { void OnScroll(PointerEventData e); }
/// <summary>Told when it loses the keyboard focus (an input field).</summary>
public interface IDeselectHandler { void OnDeselect(); }
