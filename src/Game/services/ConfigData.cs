using System.Text.Json;

/// <summary>
/// The start record of the remote configuration (the JSON text under "Game_Start_Data"). A member with a field's
/// name fills the field; absent members leave false and null.
/// </summary>
public sealed class ConfigData
{
    public const string Key = "Game_Start_Data";

    public bool Popup;
    public string? gameVersion;
    public string? gameUrl;
    public string? androidVersion;
    public string? iosVersion;
    public string? iosUrl;
    public string? youtubeUrl;
    public string? discordUrl;
    public string? duskhollowUrl;
    public string? grimwindUrl;
    public bool androidPopup;
    public bool iosPopup;
    public string? androidPopupMsg;
    public string? iosPopupMsg;

    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Reads a record. Empty text or JSON null gives no record and no error; text that is not a record of this
    /// shape gives no record and the reason in <paramref name="error"/>. Never throws.
    /// </summary>
    public static bool TryParse(string? json, out ConfigData? data, out string? error)
    {
        data = null;
        error = null;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            data = JsonSerializer.Deserialize<ConfigData>(json, Options);
            return data != null;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
        {
            error = ex.Message;
            return false;
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, Options);
}
