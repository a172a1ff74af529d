namespace Velkoran.Engine;

/// <summary>
/// Persistent key-value store of integers, floats and strings. Each value keeps its type:
/// reading a key as another type gives the caller's default.
/// </summary>
public interface IPreferences
{
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    /// <summary>Writes the store to its backing medium; a no-op for memory stores.</summary>
    void Save();
}

/// <summary>A stored value with its type.</summary>
public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0f, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0f, v);
}

public enum PrefKind { Int, Float, String }

/// <summary>Shared typed-dictionary behaviour of every store.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    public bool HasKey(string key) => key != null && Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (key != null) Values.Remove(key);
    }

    public void DeleteAll() => Values.Clear();

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, PrefKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, PrefKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, PrefKind.String, out var v) ? v.String ?? defaultValue : defaultValue;

    private bool TryGet(string key, PrefKind kind, out PrefValue value)
    {
        value = default;
        if (key == null || !Values.TryGetValue(key, out value)) return false;
        if (value.Kind == kind) return true;
        OnWrongType(key, value.Kind, kind);
        return false;
    }

    /// <summary>A stored value was read as another type (the reader gets its default); a file store keeps a copy.</summary>
    protected virtual void OnWrongType(string key, PrefKind stored, PrefKind asked) { }

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    private void Set(string key, PrefValue value)
    {
        if (key == null) return;
        Values[key] = value;
    }

    public virtual void Save() => SaveCount++;

    public IReadOnlyDictionary<string, PrefValue> Snapshot() => new Dictionary<string, PrefValue>(Values);
}
