using System.Net.Http;
using System.Text.Json;
using Velkoran.Engine;

namespace Velkoran.Game.Services;

public enum RemoteFetchStatus { NoFetchYet, Success, Failure, Pending }

/// <summary>
/// Remote configuration: string values by key, fetched from a source and made current by an activation.
/// Every task it returns finishes on the main thread and never faults; a failed fetch shows in
/// <see cref="LastFetchStatus"/> and the log.
/// </summary>
public interface IRemoteConfig
{
    /// <summary>Whether a fetch goes over the network (an address) rather than to a local file.</summary>
    bool NeedsNetwork { get; }
    RemoteFetchStatus LastFetchStatus { get; }
    /// <summary>When the last successful fetch finished (UTC); <see cref="DateTime.MinValue"/> before one.</summary>
    DateTime LastFetchTime { get; }
    /// <summary>Fetches unless the last successful fetch is younger than <paramref name="cacheExpiration"/>.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>Makes the fetched values current; true when they differ from the current ones.</summary>
    Task<bool> ActivateAsync();
    /// <summary>The current value of the key, "" when it has none.</summary>
    string GetString(string key);
}

/// <summary>
/// The remote configuration of the game, kept in "remoteconfig.json" beside the preferences and written with
/// defaults on the first run. With an empty <c>url</c> the values are the file's own; with an https address they
/// come from the document found there, of the same shape as <c>values</c>.
/// </summary>
public sealed class RemoteConfigSettings
{
    public const string FileName = "remoteconfig.json";
    public const float DefaultTimeoutSeconds = 10f;
    public const int DefaultMaxBytes = 64 * 1024;

    public string url = "";
    public float timeoutSeconds = DefaultTimeoutSeconds;
    public int maxBytes = DefaultMaxBytes;
    /// <summary>Key to value; a value that is not a string is kept as its JSON text.</summary>
    public Dictionary<string, JsonElement> values = new();

    /// <summary>Where the file was read from; null for settings made in code.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public string? FilePath;

    [System.Text.Json.Serialization.JsonIgnore]
    public TimeSpan Timeout => TimeSpan.FromSeconds(Math.Clamp(float.IsFinite(timeoutSeconds) ? timeoutSeconds : DefaultTimeoutSeconds, 1f, 120f));
    [System.Text.Json.Serialization.JsonIgnore]
    public int MaxBytes => maxBytes is > 0 and <= 4 * 1024 * 1024 ? maxBytes : DefaultMaxBytes;

    /// <summary>What a first run writes: the start record with every field, asking for no update.</summary>
    public static RemoteConfigSettings CreateDefault()
    {
        const string record = """
            {"Popup":false,"gameVersion":"","gameUrl":"","androidVersion":"","iosVersion":"","iosUrl":"",
             "youtubeUrl":"","discordUrl":"","duskhollowUrl":"","grimwindUrl":"",
             "androidPopup":false,"iosPopup":false,"androidPopupMsg":"","iosPopupMsg":""}
            """;
        using var doc = JsonDocument.Parse(record);
        var s = new RemoteConfigSettings();
        s.values["Game_Start_Data"] = doc.RootElement.Clone();
        return s;
    }

    /// <summary>Reads the file in <paramref name="folder"/>, writing the defaults when it is missing; never throws.</summary>
    public static RemoteConfigSettings LoadOrCreate(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            var fresh = CreateDefault();
            fresh.FilePath = path;
            try
            {
                Directory.CreateDirectory(folder);
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, Json.ToJson(fresh, indented: true));
                File.Move(tmp, path, overwrite: true);
                log.Info($"[RemoteConfig] Wrote default settings to {path}.");
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"[RemoteConfig] Could not write {path} ({ex.Message}); using the defaults.");
            }
            return fresh;
        }
        var loaded = new RemoteConfigSettings { FilePath = path };
        if (!ReadFile(path, DefaultMaxBytes, out var text, out var error) || !TryParse(text, loaded, out error))
            log.Warning($"[RemoteConfig] Could not read {path} ({error}); it is left as it is and no values are set.");
        return loaded;
    }

    /// <summary>The file's text when it is at most <paramref name="maxBytes"/> long.</summary>
    internal static bool ReadFile(string path, int maxBytes, out string text, out string error)
    {
        text = "";
        error = "";
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "the file is missing"; return false; }
            if (info.Length > maxBytes) { error = $"it is larger than {maxBytes} bytes"; return false; }
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = ex.Message;
            return false;
        }
    }

    private static bool TryParse(string text, RemoteConfigSettings into, out string error)
    {
        error = "";
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "not a JSON object"; return false; }
            if (root.TryGetProperty("url", out var u) && u.ValueKind == JsonValueKind.String) into.url = u.GetString() ?? "";
            if (root.TryGetProperty("timeoutSeconds", out var t) && t.TryGetSingle(out var ts)) into.timeoutSeconds = ts;
            if (root.TryGetProperty("maxBytes", out var m) && m.TryGetInt32(out var mb)) into.maxBytes = mb;
            if (root.TryGetProperty("values", out var v))
            {
                if (!RemoteConfigClient.TryReadValues(v, out var read, out error)) return false;
                into.values = read.ToDictionary(p => p.Key, p => JsonSerializer.SerializeToElement(p.Value));
            }
            return true;
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return false;
        }
    }
}

/// <summary>
/// The remote configuration over <see cref="RemoteConfigSettings"/>: a download from an https address with a
/// timeout and a size cap, or the settings file's own values. Failures end as a failed fetch with a log line.
/// Its tasks are completed by the main thread's queue, so continuations attached with
/// <see cref="MainThread.Continue(Task, Action{Task})"/> run a frame later, in order, on the main thread.
/// </summary>
public sealed class RemoteConfigClient : IRemoteConfig
{
    private readonly World _world;
    private readonly RemoteConfigSettings _settings;
    private readonly Func<HttpMessageHandler> _handler;
    private Dictionary<string, string> _fetched = new(StringComparer.Ordinal);
    private Dictionary<string, string> _active = new(StringComparer.Ordinal);
    private Task? _running;

    public RemoteConfigClient(World world, RemoteConfigSettings settings, Func<HttpMessageHandler>? handler = null)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _handler = handler ?? (() => new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 3 });
    }

    /// <summary>The world's remote configuration, or null when the executable installed none (as in tests).</summary>
    public static IRemoteConfig? Of(World? world) => world?.GetService<IRemoteConfig>();

    public static IRemoteConfig Install(World world, RemoteConfigSettings settings)
    {
        var client = new RemoteConfigClient(world, settings);
        world.SetService<IRemoteConfig>(client);
        return client;
    }

    public bool NeedsNetwork => !string.IsNullOrWhiteSpace(_settings.url);
    public RemoteFetchStatus LastFetchStatus { get; private set; } = RemoteFetchStatus.NoFetchYet;
    public DateTime LastFetchTime { get; private set; } = DateTime.MinValue;

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        // One fetch at a time: a second caller waits for the running one.
        if (_running is { IsCompleted: false }) return _running;
        if (LastFetchStatus == RemoteFetchStatus.Success && cacheExpiration > TimeSpan.Zero &&
            DateTime.UtcNow - LastFetchTime < cacheExpiration)
            return Finish(() => { });

        LastFetchStatus = RemoteFetchStatus.Pending;
        var done = new TaskCompletionSource();
        _running = done.Task;
        if (!NeedsNetwork)
        {
            // The values of the settings file itself, answered on the next frame like a download.
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (key, value) in _settings.values) values[key] = AsText(value);
            MainThread.Of(_world).Post(() => Complete(done, values, null));
            return done.Task;
        }
        if (!IsHttps(_settings.url, out var address))
        {
            MainThread.Of(_world).Post(() => Complete(done, null, $"'{_settings.url}' is not an absolute https address"));
            return done.Task;
        }
        // Everything of the world is taken here, on the main thread; the download thread only posts back.
        var main = MainThread.Of(_world);
        var timeout = _settings.Timeout;
        var cap = _settings.MaxBytes;
        var handler = _handler;
        _ = Download(address, timeout, cap, handler).ContinueWith(t =>
        {
            // Download never throws; the checks are for safety only.
            var (values, error) = t.IsCompletedSuccessfully ? t.Result : (null, t.Exception?.GetBaseException().Message ?? "cancelled");
            main.Post(() => Complete(done, values, error));
        }, TaskScheduler.Default);
        return done.Task;
    }

    public Task<bool> ActivateAsync()
    {
        var changed = !SameValues(_fetched, _active);
        _active = new Dictionary<string, string>(_fetched, StringComparer.Ordinal);
        var done = new TaskCompletionSource<bool>();
        MainThread.Of(_world).Post(() => done.TrySetResult(changed));
        return done.Task;
    }

    public string GetString(string key) => key != null && _active.TryGetValue(key, out var v) ? v : "";

    private Task Finish(Action apply)
    {
        var done = new TaskCompletionSource();
        MainThread.Of(_world).Post(() =>
        {
            apply();
            done.TrySetResult();
        });
        return done.Task;
    }

    private void Complete(TaskCompletionSource done, Dictionary<string, string>? values, string? error)
    {
        if (values != null)
        {
            _fetched = values;
            LastFetchStatus = RemoteFetchStatus.Success;
            LastFetchTime = DateTime.UtcNow;
        }
        else
        {
            LastFetchStatus = RemoteFetchStatus.Failure;
            _world.Log.Warning($"[RemoteConfig] Fetch failed: {error}");
        }
        done.TrySetResult();
    }

    private static async Task<(Dictionary<string, string>? Values, string? Error)> Download(
        Uri address, TimeSpan timeout, int cap, Func<HttpMessageHandler> handler)
    {
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var http = new HttpClient(handler(), disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
            using var response = await http.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            if (response.RequestMessage?.RequestUri is { } final && final.Scheme != Uri.UriSchemeHttps)
                return (null, $"redirected away from https to '{final}'");
            if (!response.IsSuccessStatusCode) return (null, $"the server answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > cap) return (null, $"the document is larger than {cap} bytes");
            await using var stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
            var buffer = new byte[cap + 1];
            var read = 0;
            while (read < buffer.Length)
            {
                var n = await stream.ReadAsync(buffer.AsMemory(read), cts.Token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
            }
            if (read > cap) return (null, $"the document is larger than {cap} bytes");
            using var doc = JsonDocument.Parse(buffer.AsMemory(0, read));
            return TryReadValues(doc.RootElement, out var values, out var error) ? (values, null) : (null, error);
        }
        catch (OperationCanceledException)
        {
            return (null, $"no answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception ex)
        {
            return (null, $"{ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>A values object: each member's string, or the JSON text of any other value.</summary>
    internal static bool TryReadValues(JsonElement root, out Dictionary<string, string> values, out string error)
    {
        values = new Dictionary<string, string>(StringComparer.Ordinal);
        error = "";
        if (root.ValueKind != JsonValueKind.Object)
        {
            error = "the values are not a JSON object";
            return false;
        }
        foreach (var member in root.EnumerateObject()) values[member.Name] = AsText(member.Value);
        return true;
    }

    private static string AsText(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => value.GetRawText(),
    };

    internal static bool IsHttps(string? url, out Uri address)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttps || string.IsNullOrEmpty(parsed.Host)) return false;
        address = parsed;
        return true;
    }

    private static bool SameValues(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);
}
