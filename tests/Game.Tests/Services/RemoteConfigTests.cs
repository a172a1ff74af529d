/*
 * Checks where remote config values come from, when they become readable and how a bad download
 * ends. Values come from the local settings when no address is set, and otherwise from an https
 * download, which Answer replaces so that no request leaves the machine. Fetching alone changes
 * nothing a caller can read; the values count only after activation. The Fetch helper runs both
 * steps while stepping the game, because a fetch completes across frames.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using Velkoran.Engine;
using Velkoran.Game.Services;
using Velkoran.Game.Tests.Profile;

namespace Velkoran.Game.Tests.Services;

public sealed class RemoteConfigTests : IDisposable
{
    private readonly ProfileWorld _w = new();
    /// <summary>
    /// The random name keeps test runs from reading each other's settings files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "velkoran-rc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _w.Dispose();
        // Only the first-run test creates the folder. For the others the delete throws
        // DirectoryNotFoundException, which is an IOException and is ignored here.
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>Answers every request with what the test says, after an optional wait.</summary>
    private sealed class Answer(Func<HttpResponseMessage> make, TimeSpan wait = default) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Passing the token lets the client's timeout cancel the wait, so the slow server does
            // not hold the test for its full 30 s.
            if (wait > TimeSpan.Zero) await Task.Delay(wait, token);
            var r = make();
            r.RequestMessage = request;
            return r;
        }
    }

    private static HttpResponseMessage Ok(string body) => new(HttpStatusCode.OK) { Content = new StringContent(body, Encoding.UTF8) };

    /// <summary>
    /// Fetches, activates and reports whether the fetch succeeded. Activation is also called after
    /// a failure, so callers see what a game doing the same would see.
    /// </summary>
    private bool Fetch(IRemoteConfig rc)
    {
        var task = rc.FetchAsync(TimeSpan.Zero);
        // A download finishes on another thread, so this waits in real time, stepping the game meanwhile.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The 15 s limit is far above the 1 s timeout used by the failing servers, so it is
        // reached only when a fetch hangs.
        while (!task.IsCompleted && clock.Elapsed < TimeSpan.FromSeconds(15))
        {
            _w.Host.Step();
            Thread.Sleep(2);
        }
        Assert.True(task.IsCompleted, "the fetch never finished");
        _ = rc.ActivateAsync();
        _w.Host.Step();
        return rc.LastFetchStatus == RemoteFetchStatus.Success;
    }

    [Fact]
    public void AFirstRunWritesTheDefaultsWhoseRecordAsksForNoUpdate()
    {
        var s = RemoteConfigSettings.LoadOrCreate(_folder, _w.World.Log);
        Assert.True(File.Exists(Path.Combine(_folder, RemoteConfigSettings.FileName)));
        // The first call wrote the file, so this one reads it back and the client below runs on
        // settings that went through the disk.
        var again = RemoteConfigSettings.LoadOrCreate(_folder, _w.World.Log);
        var rc = new RemoteConfigClient(_w.World, again);
        Assert.False(rc.NeedsNetwork);
        Assert.True(Fetch(rc));
        Assert.True(ConfigData.TryParse(rc.GetString(ConfigData.Key), out var data, out _));
        Assert.False(data!.Popup || data.androidPopup);
        Assert.Equal("", s.url);
    }

    [Fact]
    public void LocalValuesAnswerOnALaterFrameAndOnlyActivatedValuesCount()
    {
        var s = new RemoteConfigSettings();
        // An object value is returned as compact JSON text, while a plain string such as "hello"
        // comes back without quotes.
        s.values["Game_Start_Data"] = JsonSerializer.SerializeToElement(new { Popup = true });
        s.values["motd"] = JsonSerializer.SerializeToElement("hello");
        var rc = new RemoteConfigClient(_w.World, s);
        var task = rc.FetchAsync(TimeSpan.Zero);
        // Even local values are not ready inside the call; the task completes on the next step, so
        // callers meet the same order as with a download.
        Assert.False(task.IsCompleted);
        Assert.Equal(RemoteFetchStatus.Pending, rc.LastFetchStatus);
        _w.Host.Step();
        Assert.True(task.IsCompletedSuccessfully);
        // The fetch has finished but its values are not active yet, so the key still reads as
        // absent.
        Assert.Equal("", rc.GetString("motd"));
        _ = rc.ActivateAsync();
        Assert.Equal("hello", rc.GetString("motd"));
        Assert.Equal("{\"Popup\":true}", rc.GetString("Game_Start_Data"));
        Assert.Equal("", rc.GetString("absent"));
    }

    [Theory]
    [InlineData("http://config.velkoran.example/start.json")]
    [InlineData("file:///etc/passwd")]
    [InlineData("config.velkoran.example")]
    public void OnlyAnHttpsAddressIsFetched(string url)
    {
        // Counts requests that reach the handler. It must stay at zero, which shows the address is
        // rejected before anything is sent.
        var asked = 0;
        var rc = new RemoteConfigClient(_w.World, new RemoteConfigSettings { url = url },
            () => new Answer(() => { asked++; return Ok("{}"); }));
        Assert.False(Fetch(rc));
        Assert.Equal(RemoteFetchStatus.Failure, rc.LastFetchStatus);
        Assert.Equal(0, asked);
        Assert.True(_w.Log.Contains(LogLevel.Warning, "not an absolute https address"));
    }

    /// <summary>
    /// Each row holds a name for failure messages, a handler factory and a fragment of the expected
    /// warning. The first body is 2008 bytes against a limit of 1024, and the slow server waits 30
    /// s against a timeout of 1 s.
    /// </summary>
    public static TheoryData<string, Func<HttpMessageHandler>, string> FailingServers => new()
    {
        { "too big", () => new Answer(() => Ok("{\"a\":\"" + new string('x', 2000) + "\"}")), "larger than 1024 bytes" },
        { "too slow", () => new Answer(() => Ok("{}"), TimeSpan.FromSeconds(30)), "no answer within 1 s" },
        { "refused", () => new Answer(() => new HttpResponseMessage(HttpStatusCode.NotFound)), "answered 404" },
        { "not json", () => new Answer(() => Ok("<html>")), "is an invalid start of a value" },
        { "not an object", () => new Answer(() => Ok("[1,2]")), "not a JSON object" },
    };

    [Theory]
    [MemberData(nameof(FailingServers))]
    public void ADownloadThatGoesWrongEndsAsAFailedFetch(string road, Func<HttpMessageHandler> server, string logged)
    {
        // The small limits make the size and timeout cases fail quickly; the address itself is
        // valid, so each failure comes from the answer.
        var rc = new RemoteConfigClient(_w.World,
            new RemoteConfigSettings { url = "https://config.velkoran.example/start.json", timeoutSeconds = 1f, maxBytes = 1024 }, server);
        Assert.True(rc.NeedsNetwork);
        Assert.False(Fetch(rc), road);
        Assert.True(_w.Log.Contains(LogLevel.Warning, logged), road + ": " + string.Join(" | ", _w.Log.Entries.Select(e => e.Message)));
    }

    [Fact]
    public void ADownloadedDocumentGivesItsValues()
    {
        // The value is a JSON string that itself contains escaped JSON. Reading it removes one
        // level of escaping and gives the same text as a local object value.
        var rc = new RemoteConfigClient(_w.World, new RemoteConfigSettings { url = "https://config.velkoran.example/start.json" },
            () => new Answer(() => Ok("{\"Game_Start_Data\":\"{\\\"Popup\\\":true}\"}")));
        Assert.True(Fetch(rc));
        Assert.Equal("{\"Popup\":true}", rc.GetString("Game_Start_Data"));
    }
}
