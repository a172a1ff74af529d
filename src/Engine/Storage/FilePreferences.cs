using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Velkoran.Engine;

/// <summary>
/// Preferences kept in one JSON file. Each value is stored with its type. <see cref="Save"/> writes a temporary file
/// beside the real one and renames it over it, so a crash never leaves a half-written store. A file that cannot be
/// read is moved aside with a ".corrupt" suffix, the store starts empty and one warning is logged.
/// </summary>
public class FilePreferences : MemoryPreferences
{
    private const int FormatVersion = 1;
    private readonly Log _log;
    // Set when an unreadable file could not be moved aside: saving would overwrite the only copy of it.
    private bool _saveBlocked;
    private readonly HashSet<string> _wrongTypeKept = new(StringComparer.Ordinal);

    public FilePreferences(string path, Log log)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A preferences file path is needed.", nameof(path));
        FilePath = Path.GetFullPath(path);
        _log = log;
        Load();
    }

    public string FilePath { get; }
    public string TempPath => FilePath + ".tmp";

    /// <summary>Where an unreadable file was moved to at load, if it was.</summary>
    public string? CorruptCopyPath { get; private set; }

    public override void Save() => TrySave();

    /// <summary>Writes the store; false (and an error in the log) when it could not, the old file left as it was.</summary>
    public bool TrySave()
    {
        base.Save();
        if (_saveBlocked)
        {
            _log.Error($"Preferences not saved: '{FilePath}' could not be read or moved aside, and saving would overwrite it.");
            return false;
        }
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            WriteFile(TempPath, Serialize());
            File.Move(TempPath, FilePath, overwrite: true);
            // The rename lives in the folder: without syncing it a power loss can bring back the old file.
            if (!string.IsNullOrEmpty(dir)) SyncFolder(dir);
            return true;
        }
        catch (Exception ex)
        {
            _log.Error($"Could not save preferences to '{FilePath}': {ex.Message}");
            TryDeleteTemp();
            return false;
        }
    }

    /// <summary>Writes the bytes to a new file and flushes them to the disk before the rename.</summary>
    protected virtual void WriteFile(string path, byte[] bytes)
    {
        using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        stream.Write(bytes);
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Flushes the folder's entries (the rename) to the disk; a failure is only logged, the file is written.</summary>
    protected virtual void SyncFolder(string folder)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        if (FolderSync.Run(folder) is { } error) _log.Warning($"Could not sync the preferences folder '{folder}': {error}");
    }

    protected override void OnWrongType(string key, PrefKind stored, PrefKind asked)
    {
        // The reader falls back to its default and the next save writes over the entry: keep the file as it was first.
        if (!_wrongTypeKept.Add(key) || !File.Exists(FilePath)) return;
        SetAside($"the entry '{key}' holds {Describe(stored)} where {Describe(asked)} is read", move: false);
    }

    private static string Describe(PrefKind kind) => kind switch
    {
        PrefKind.Int => "a whole number",
        PrefKind.Float => "a number",
        _ => "a text",
    };

    private void TryDeleteTemp()
    {
        try
        {
            if (File.Exists(TempPath)) File.Delete(TempPath);
        }
        catch (Exception ex)
        {
            _log.Warning($"Could not remove the temporary preferences file '{TempPath}': {ex.Message}");
        }
    }

    // ---- file format: {"version":1,"values":{"KEY":{"type":"int|float|string","value":...}}} ----

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
               {
                   Indented = true,
                   // The file is local and never embedded in a page; keep non-Latin letters readable.
                   Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
               }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, value) in Values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (value.Kind)
                {
                    case PrefKind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", value.Int);
                        break;
                    case PrefKind.Float:
                        w.WriteString("type", "float");
                        // JSON has no NaN or infinities; those are kept as their names.
                        if (float.IsFinite(value.Float)) w.WriteNumber("value", value.Float);
                        else w.WriteString("value", value.Float.ToString(CultureInfo.InvariantCulture));
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", value.String ?? "");
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        // A save that crashed before its rename leaves a temporary file that may be half written.
        TryDeleteTemp();
        if (!File.Exists(FilePath)) return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex)
        {
            SetAside($"it could not be read ({ex.Message})", move: true);
            return;
        }

        int skipped = 0, twice = 0;
        try
        {
            // Editors on some systems start the file with a byte-order mark; the JSON after it is fine.
            var json = bytes.AsMemory();
            if (json.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new FormatException("no \"values\" object");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var entry in values.EnumerateObject())
            {
                // A key written twice: which one is right cannot be known, so the file is kept as it is.
                if (!seen.Add(entry.Name)) twice++;
                if (TryReadValue(entry.Value, out var value)) Values[entry.Name] = value;
                else skipped++;
            }
        }
        catch (Exception ex)
        {
            Values.Clear();
            SetAside($"it is not a valid preferences file ({ex.Message})", move: true);
            return;
        }

        // Keep what could be read, and a copy of the file so that the unreadable entries are not lost at the next save.
        if (skipped > 0) SetAside($"{skipped} of its entries could not be read and were left out", move: false);
        else if (twice > 0) SetAside($"{twice} of its keys are written twice (the last one is read)", move: false);
    }

    private static bool TryReadValue(JsonElement e, out PrefValue value)
    {
        value = default;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out var type) ||
            !e.TryGetProperty("value", out var v))
            return false;
        switch (type.ValueKind == JsonValueKind.String ? type.GetString() : null)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i):
                value = PrefValue.Of(i);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out var f) && float.IsFinite(f):
                value = PrefValue.Of(f);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String &&
                              float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var named):
                value = PrefValue.Of(named);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = PrefValue.Of(v.GetString() ?? "");
                return true;
            default:
                return false;
        }
    }

    /// <summary>Moves (or copies) the file to a free ".corrupt" name and logs the one warning of the load.</summary>
    private void SetAside(string reason, bool move)
    {
        var aside = FreeCorruptName();
        try
        {
            if (move) File.Move(FilePath, aside);
            else File.Copy(FilePath, aside);
            CorruptCopyPath = aside;
            _log.Warning(move
                ? $"Preferences file '{FilePath}' was set aside as '{aside}' because {reason}; the preferences start empty."
                : $"Preferences file '{FilePath}': {reason}; a copy of the file was kept as '{aside}'.");
        }
        catch (Exception ex)
        {
            _saveBlocked = true;
            _log.Warning($"Preferences file '{FilePath}': {reason}, and it could not be set aside ({ex.Message}); " +
                         "it will not be saved over in this run.");
        }
    }

    private string FreeCorruptName()
    {
        var name = FilePath + ".corrupt";
        for (var n = 1; File.Exists(name) || Directory.Exists(name); n++) name = $"{FilePath}.corrupt.{n}";
        return name;
    }
}

/// <summary>fsync of a folder, which .NET has no call for.</summary>
internal static class FolderSync
{
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open(string path, int flags);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    /// <summary>Null when the folder was synced; otherwise what went wrong.</summary>
    public static string? Run(string folder)
    {
        try
        {
            var fd = Open(folder, 0); // O_RDONLY
            if (fd < 0) return $"open failed (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})";
            try
            {
                return Fsync(fd) == 0 ? null : $"fsync failed (errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()})";
            }
            finally { Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return e.Message;
        }
    }
}
