using System.Numerics;
using Velkoran.Engine.Ui;

namespace Velkoran.Engine;

/// <summary>A step of the interface driver could not be done as a player would do it.</summary>
public sealed class UiDriverException(string message) : Exception(message);

/// <summary>
/// Plays a headless world's interface as a person with a mouse and a keyboard would: it clicks a widget by its path
/// at the centre of its rectangle through the real pointer dispatch, and refuses (with a <see cref="UiDriverException"/>)
/// when the widget is hidden, off screen, not interactable, or covered by something else at that point.
/// </summary>
public sealed class UiDriver
{
    private readonly HeadlessHost _host;

    public UiDriver(HeadlessHost host) => _host = host;

    public World World => _host.World;

    /// <summary>The object at a path "Root/Child/..." from a root object of the scene, shown or hidden.</summary>
    public GameObject Find(string path) => Lookup(path) ?? throw new UiDriverException($"Nothing at '{path}'.");

    private GameObject? Lookup(string path)
    {
        var slash = path.IndexOf('/');
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var scene in new[] { World.Scenes.ActiveScene, World.Scenes.Persistent })
            foreach (var root in scene.Roots)
            {
                if (root.Name != rootName || !root.IsAlive || root.IsPendingDestroy) continue;
                if (slash < 0) return root;
                var t = root.Transform.Find(path[(slash + 1)..]);
                if (t != null && !t.GameObject.IsPendingDestroy) return t.GameObject;
            }
        return null;
    }

    public T Get<T>(string path) where T : class =>
        Find(path).GetComponent<T>() ?? throw new UiDriverException($"'{path}' has no {typeof(T).Name}.");

    /// <summary>Whether the object at a path exists and is shown.</summary>
    public bool IsShown(string path) => Lookup(path) is { ActiveInHierarchy: true };

    /// <summary>The text of the label at a path.</summary>
    public string TextOf(string path) => Get<Text>(path).Value;

    /// <summary>The screen point a click on the widget would land on, after checking that a player could click it there.</summary>
    public Vector2 ClickPoint(string path) => ClickPoint(Find(path), path);

    /// <inheritdoc cref="ClickPoint(string)"/>
    public Vector2 ClickPoint(GameObject go, string? path = null)
    {
        path ??= go.Transform.Path;
        if (!go.ActiveInHierarchy) throw new UiDriverException($"'{path}' is not shown.");
        if (go.GetComponent<Selectable>() is { } s && !s.IsInteractable()) throw new UiDriverException($"'{path}' is not interactable.");
        var ui = UiSystem.Of(World);
        ui.ForceLayout();
        var rt = go.GetComponent<RectTransform>() ?? throw new UiDriverException($"'{path}' has no rectangle.");
        if (!rt.LaidOut || rt.ScreenRect.IsEmpty) throw new UiDriverException($"'{path}' is not laid out on any canvas.");
        var point = rt.ScreenRect.Center;
        var screen = World.App.ScreenSize;
        if (point.X < 0 || point.Y < 0 || point.X >= screen.X || point.Y >= screen.Y)
            throw new UiDriverException($"'{path}' lies off the screen at {point}.");
        var hit = ui.Raycast(point);
        if (hit == null) throw new UiDriverException($"'{path}' does not take the pointer at {point}.");
        if (!IsSelfOrBelow(hit.Transform, go.Transform))
            throw new UiDriverException($"'{path}' is covered at {point} by '{hit.Transform.Path}'.");
        return point;
    }

    /// <summary>Moves the mouse onto the widget, presses and releases the left button over two frames.</summary>
    public void Click(string path, PointerButton button = PointerButton.Left) => ClickAt(ClickPoint(path), button);

    /// <summary>Clicks a widget found some other way (one of several clones of a row, say).</summary>
    public void Click(GameObject widget, PointerButton button = PointerButton.Left) => ClickAt(ClickPoint(widget), button);

    /// <summary>A click at a screen point, whatever is there.</summary>
    public void ClickAt(Vector2 point, PointerButton button = PointerButton.Left)
    {
        var input = World.Input;
        input.SetMousePosition(point);
        _host.Step();
        input.SetMouseButton((int)button, true);
        _host.Step();
        input.SetMouseButton((int)button, false);
        _host.Step();
    }

    /// <summary>Clicks an input field and types the text into it, one frame for the whole text.</summary>
    public void Type(string path, string text)
    {
        Click(path);
        foreach (var c in text) World.Input.AddTypedChar(c);
        _host.Step();
    }

    /// <summary>Presses and releases a key over two frames.</summary>
    public void Press(KeyCode key)
    {
        World.Input.SetKey(key, true);
        _host.Step();
        World.Input.SetKey(key, false);
        _host.Step();
    }

    private static bool IsSelfOrBelow(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }
}
