namespace Velkoran.Engine;

/// <summary>
/// A list of callbacks that a scene builder binds to a component (what happens when a trigger fires, a door opens,
/// a monster reaches a shelf). Invoking runs them in the order they were added, over a copy of the list, so a
/// callback may add or remove callbacks; one that throws is logged and the rest still run.
/// </summary>
public sealed class GameEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        if (listener != null) _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs every callback; failures go to <paramref name="log"/>, or to standard error without one.</summary>
    public void Invoke(Log? log = null)
    {
        if (_listeners.Count == 0) return;
        var copy = _listeners.ToArray();
        for (var i = 0; i < copy.Length; i++)
        {
            try { copy[i](); }
            catch (Exception ex)
            {
                var line = $"{ex.GetType().Name} in an event callback: {ex.Message}\n{ex.StackTrace}";
                if (log != null) log.Error(line);
                else Console.Error.WriteLine(line);
            }
        }
    }

    /// <summary>A separate list with the same callbacks, for a copied component.</summary>
    public GameEvent Copy()
    {
        var e = new GameEvent();
        e._listeners.AddRange(_listeners);
        return e;
    }

    /// <summary>Shorthand for a builder: <c>evt += () => ...</c>.</summary>
    public static GameEvent operator +(GameEvent e, Action listener)
    {
        e.AddListener(listener);
        return e;
    }

    public static GameEvent operator -(GameEvent e, Action listener)
    {
        e.RemoveListener(listener);
        return e;
    }
}
