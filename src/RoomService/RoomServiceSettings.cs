/*
 * Loads the room service's connection settings from a JSON file and turns a region code into a
 * host and port. LoadOrCreate returns a usable object for a missing, malformed or unreadable file:
 * it deserializes and repairs nulls, or falls back to the property initializers, and calls Save
 * only when no file exists. TryGetRegionAddress then looks a code up in Regions and hands the text
 * to TryParseAddress, so a badly written address surfaces at lookup, not at load.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velkoran.RoomService;

/// <summary>
/// Connection settings of the room service, kept in "roomservice.json" beside the preferences.
/// A missing file is created with the defaults; a corrupt one is left untouched and the defaults are used.
/// </summary>
public sealed class RoomServiceSettings
{
    public const string FileName = "roomservice.json";
    public const int DefaultPort = 47150;
    /// <summary>Written into a new settings file; servers and clients that share it can meet.</summary>
    public const string DefaultApplicationId = "velkoran-community";
    public static readonly string[] DefaultRegionCodes = ["eu", "us", "usw", "asia"];

    [JsonPropertyName("applicationId")] public string ApplicationId { get; set; } = DefaultApplicationId;
    [JsonPropertyName("fixedRegion")] public string FixedRegion { get; set; } = "eu";
    /// <summary>
    /// A number already in the file wins over the constant, so raising the constant leaves existing
    /// files at their old value.
    /// </summary>
    [JsonPropertyName("protocolVersion")] public int ProtocolVersion { get; set; } = Limits.ProtocolVersion;
    /// <summary>Region code to "host:port".</summary>
    [JsonPropertyName("regions")] public Dictionary<string, string> Regions { get; set; } = DefaultRegions();

    /// <summary>
    /// Builds a new dictionary on each call, so editing one instance's regions cannot change
    /// another's.
    /// </summary>
    public static Dictionary<string, string> DefaultRegions() =>
        DefaultRegionCodes.ToDictionary(c => c, _ => $"127.0.0.1:{DefaultPort}", StringComparer.Ordinal);

    public static RoomServiceSettings CreateDefault() => new();

    /// <summary>Reads the settings from <paramref name="directory"/>, creating the file with defaults when absent.</summary>
    public static RoomServiceSettings LoadOrCreate(string directory, Action<string>? log = null)
    {
        var path = Path.Combine(directory, FileName);
        if (File.Exists(path))
        {
            try
            {
                var loaded = JsonSerializer.Deserialize<RoomServiceSettings>(File.ReadAllText(path));
                // Null comes back only for the JSON literal null; a zero-length file throws
                // JsonException and lands in the catch below.
                if (loaded != null)
                {
                    // A key absent from the JSON keeps its initializer, but an explicit null
                    // overwrites it, hence these repairs. The copy also drops null addresses and
                    // makes codes case-sensitive.
                    loaded.Regions = loaded.Regions == null
                        ? DefaultRegions()
                        : new Dictionary<string, string>(loaded.Regions.Where(kv => kv.Key != null && kv.Value != null), StringComparer.Ordinal);
                    loaded.ApplicationId ??= "";
                    loaded.FixedRegion ??= "eu";
                    return loaded;
                }
                log?.Invoke($"[RoomService] {path} is empty; using default settings.");
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                log?.Invoke($"[RoomService] Could not read {path} ({e.Message}); using default settings and leaving the file as it is.");
            }
            return CreateDefault();
        }
        var fresh = CreateDefault();
        try
        {
            fresh.Save(directory);
            log?.Invoke($"[RoomService] Wrote default settings to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Invoke($"[RoomService] Could not write {path} ({e.Message}); using default settings.");
        }
        return fresh;
    }

    public void Save(string directory)
    {
        Directory.CreateDirectory(directory);
        var path = Path.Combine(directory, FileName);
        var tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true }));
        // The full text goes to the temporary file first, so a write that fails midway leaves the
        // previous settings intact.
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>The configured "host:port" of a region split in two; false when unknown or unreadable.</summary>
    public bool TryGetRegionAddress(string region, out string host, out int port)
    {
        host = "";
        port = 0;
        return region != null && Regions.TryGetValue(region, out var address) && TryParseAddress(address, out host, out port);
    }

    public static bool TryParseAddress(string? address, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(address)) return false;
        // The last colon splits the text, since an IPv6 host has its own: "[::1]:47150" splits at
        // index 5 into host "::1" and port 47150.
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || colon == address.Length - 1) return false;
        host = address[..colon].Trim();
        if (host.StartsWith('[') && host.EndsWith(']')) host = host[1..^1];
        // The length check catches hosts emptied by trimming or unbracketing, such as "[]:80". On
        // false, host and port may hold leftovers: "a:70000" leaves "a" and 70000.
        return int.TryParse(address[(colon + 1)..], out port) && port is > 0 and <= 65535 && host.Length > 0;
    }
}
