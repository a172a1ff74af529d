using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>
/// Where the game's static stores and tables find the running world: its stored preferences, log and random
/// numbers: the world entered by the host (<see cref="World.Current"/>), and an error when none is.
/// </summary>
public static class GameEnv
{
    public static World World => World.Current;

    public static IPreferences Prefs => World.Prefs;

    public static Log Log => World.Log;

    public static IRandomSource Random => World.Random;

    public static void Warn(string message) => Log.Warning(message);

    /// <summary>
    /// Calls each subscriber of a static store's change event on its own: one that throws is logged under
    /// <paramref name="source"/> and the others still hear of the change.
    /// </summary>
    public static void RaiseChanged(Action? handlers, string source)
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { ((Action)d)(); }
            catch (Exception ex) { Log.Error($"[{source}] Changed handler failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>Writes one stored value and saves at once, so a crash later loses nothing.</summary>
    public static void Store(string key, string value)
    {
        var prefs = Prefs;
        prefs.SetString(key, value);
        prefs.Save();
    }

    /// <inheritdoc cref="Store(string, string)"/>
    public static void Store(string key, int value)
    {
        var prefs = Prefs;
        prefs.SetInt(key, value);
        prefs.Save();
    }
}
