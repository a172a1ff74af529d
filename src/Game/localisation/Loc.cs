using System.Collections.ObjectModel;
using System.Text.Json;
using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>
/// The translator: the English text itself is the key, with a Turkish and an Indonesian text for each. The table
/// is read once from the embedded Translations.json; the chosen language is stored between runs.
/// </summary>
public static class Loc
{
    public const int LangEn = 0;
    public const int LangTr = 1;
    public const int LangId = 2;
    public const string PrefKey = "VELKORAN_LANG";

    /// <summary>Shown as they stand, in every language.</summary>
    public static readonly ReadOnlyCollection<string> LanguageNames = Array.AsReadOnly(new[] { "English", "Türkçe", "Bahasa Indonesia" });

    internal const string TableResource = "VelkoranMP.Translations.json";

    private static readonly Lazy<LocTable> Data = new(() => LocTable.Load(typeof(Loc).Assembly, TableResource));

    private static int current = -1;
    // The store the language was read from; a world with another store (a new test host) reads it afresh.
    private static IPreferences? currentFrom;

    /// <summary>Raised after every <see cref="SetLanguage"/>, also when the language stays the same.</summary>
    public static event Action? Changed;

    /// <summary>English key to (Turkish, Indonesian); ordinal and case-sensitive.</summary>
    public static IReadOnlyDictionary<string, (string Turkish, string Indonesian)> Table => Data.Value.Rows;

    /// <summary>The keys in table order.</summary>
    public static IReadOnlyList<string> Keys => Data.Value.Keys;

    /// <summary>The current language id, 0 to 2. The stored value is read once and clamped.</summary>
    public static int Language
    {
        get
        {
            var prefs = GameEnv.Prefs;
            if (current < 0 || !ReferenceEquals(currentFrom, prefs))
            {
                current = Math.Clamp(prefs.GetInt(PrefKey, LangEn), 0, LanguageNames.Count - 1);
                currentFrom = prefs;
            }
            return current;
        }
    }

    /// <summary>The key's text in the current language; the key itself for English, unknown keys, null and "".</summary>
    public static string Tr(string? key)
    {
        if (string.IsNullOrEmpty(key)) return key ?? "";
        var lang = Language;
        if (lang == LangEn) return key;
        if (!Table.TryGetValue(key, out var row)) return key;
        return lang == LangTr ? row.Turkish : row.Indonesian;
    }

    public static bool HasKey(string? text) => text != null && Table.ContainsKey(text);

    /// <summary>Chooses the language (clamped to 0..2), stores and saves it, then tells every label.</summary>
    public static void SetLanguage(int id)
    {
        var prefs = GameEnv.Prefs;
        current = Math.Clamp(id, 0, LanguageNames.Count - 1);
        currentFrom = prefs;
        prefs.SetInt(PrefKey, current);
        prefs.Save();
        GameEnv.RaiseChanged(Changed, "Loc");
    }
}

/// <summary>The translation rows as read from their JSON file.</summary>
internal sealed class LocTable
{
    private LocTable(List<string> keys, Dictionary<string, (string, string)> rows)
    {
        Keys = keys.AsReadOnly();
        Rows = new ReadOnlyDictionary<string, (string Turkish, string Indonesian)>(rows);
    }

    public IReadOnlyList<string> Keys { get; }
    public IReadOnlyDictionary<string, (string Turkish, string Indonesian)> Rows { get; }

    public static LocTable Load(System.Reflection.Assembly assembly, string resource)
    {
        using var stream = assembly.GetManifestResourceStream(resource);
        if (stream == null)
        {
            GameEnv.Log?.Error($"[Loc] Translation table '{resource}' is missing; texts stay in English.");
            return Parse(null);
        }
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>Builds the table; a broken file or row is logged and skipped, so texts fall back to their keys.</summary>
    public static LocTable Parse(string? json)
    {
        var keys = new List<string>();
        var rows = new Dictionary<string, (string, string)>(StringComparer.Ordinal);
        if (json == null) return new LocTable(keys, rows);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException ex)
        {
            GameEnv.Log?.Error($"[Loc] Translation table is not valid JSON ({ex.Message}); texts stay in English.");
            return new LocTable(keys, rows);
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                GameEnv.Log?.Error("[Loc] Translation table is not a list of rows; texts stay in English.");
                return new LocTable(keys, rows);
            }
            var i = 0;
            foreach (var row in doc.RootElement.EnumerateArray())
            {
                var en = Text(row, "en");
                var tr = Text(row, "tr");
                var id = Text(row, "id");
                if (string.IsNullOrEmpty(en) || string.IsNullOrEmpty(tr) || string.IsNullOrEmpty(id))
                    GameEnv.Log?.Error($"[Loc] Translation row {i} lacks a text; skipped.");
                else if (!rows.TryAdd(en, (tr, id)))
                    GameEnv.Log?.Error($"[Loc] Translation key '{en}' occurs twice; the first row is kept.");
                else
                    keys.Add(en);
                i++;
            }
        }
        return new LocTable(keys, rows);
    }

    private static string? Text(JsonElement row, string name) =>
        row.ValueKind == JsonValueKind.Object && row.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : null;
}
