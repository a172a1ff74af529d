using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>
/// Where the game's static stores and tables find the running world: its stored preferences, log and random
/// numbers. It follows <see cref="World.Current"/> unless a caller sets <see cref="WorldSource"/>.
/// </summary>
public static class GameEnv
{
    private static readonly MemoryPreferences Fallback = new();
    private static readonly IRandomSource FallbackRandom = new SystemRandomSource();

    public static Func<World?> WorldSource { get; set; } = () => World.Current;

    public static World? World => WorldSource();

    /// <summary>The world's preferences; a process-local memory store when no world exists yet, so nothing throws.</summary>
    public static IPreferences Prefs => World?.Prefs ?? Fallback;

    public static Log? Log => World?.Log;

    public static IRandomSource Random => World?.Random ?? FallbackRandom;

    public static void Warn(string message) => Log?.Warning(message);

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
            catch (Exception ex) { Log?.Error($"[{source}] Changed handler failed: {ex.GetType().Name}: {ex.Message}"); }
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
