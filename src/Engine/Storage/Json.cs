using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkoran.Engine;

/// <summary>
/// JSON for plain data records: public fields and properties, names as written in the type, unknown names ignored,
/// missing ones left at their defaults. Reading never throws: malformed input gives null and a warning.
/// </summary>
public static class Json
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = false,
    };

    public static string ToJson<T>(T value, bool indented = false) =>
        JsonSerializer.Serialize(value, indented ? IndentedOptions : Options);

    /// <summary>The record read from <paramref name="json"/>, or null (with a warning naming <paramref name="what"/>).</summary>
    public static T? FromJson<T>(string? json, Log? log, string? what = null) where T : class =>
        TryFromJson<T>(json, log, out var value, what) ? value : null;

    public static bool TryFromJson<T>(string? json, Log? log, out T? value, string? what = null)
    {
        value = default;
        var label = what ?? typeof(T).Name;
        if (string.IsNullOrWhiteSpace(json))
        {
            log?.Warning($"Empty JSON for {label}.");
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            if (value is null)
            {
                log?.Warning($"JSON for {label} is null.");
                return false;
            }
            return true;
        }
        catch (Exception ex)
        {
            log?.Warning($"Malformed JSON for {label}: {ex.Message}");
            value = default;
            return false;
        }
    }

    private static readonly JsonSerializerOptions IndentedOptions = new(Options) { WriteIndented = true };
}
