/*
 * Drives MpVersionCheck.Run against a record installed in a headless world, then reads the outcome
 * from its static LastStatus and LastData, from Links and from a list of captured dialogs. A
 * record or service has to be installed before Check, which starts the run and steps six frames to
 * let it finish. Since the result is kept for the whole process, the constructor and Dispose reset
 * it, and a test that wants a second independent check resets it midway. Broken stands in for the
 * service to make single stages of the fetch fail.
 */
using System.Text.Json;
using Velkoran.Engine;
using Velkoran.Game.Services;
using Velkoran.Game.Tests.Profile;
using VelkoranMP;

namespace Velkoran.Game.Tests.Services;

public sealed class VersionCheckTests : IDisposable
{
    private readonly ProfileWorld _w = new();
    /// <summary>
    /// Filled by the callback passed to Run, so the number of entries is the number of dialogs a
    /// player would have seen.
    /// </summary>
    private readonly List<(string? Url, string? Msg)> _dialogs = new();
    /// <summary>
    /// Read through a lambda when the check asks, not when Run is called; a test can therefore
    /// close the menu while a check is under way.
    /// </summary>
    private bool _menuAlive = true;

    public VersionCheckTests()
    {
        // MpVersionCheck and Links hold static state that outlives a test. Resetting here guards
        // against what ran before, and resetting in Dispose protects what runs next.
        MpVersionCheck.ResetForTests();
        Links.ResetToDefaults();
        _w.World.App.Version = "1.4";
    }

    public void Dispose()
    {
        MpVersionCheck.ResetForTests();
        Links.ResetToDefaults();
        _w.Dispose();
    }

    private void InstallRecord(string? record, string url = "")
    {
        var s = new RemoteConfigSettings { url = url };
        if (record != null) s.values[ConfigData.Key] = JsonSerializer.SerializeToElement(record);
        RemoteConfigClient.Install(_w.World, s);
    }

    /// <summary>
    /// Returns whatever status stands after the steps. Where an earlier run already settled it,
    /// that older status comes back, which the once-per-process tests rely on.
    /// </summary>
    private string Check()
    {
        MpVersionCheck.Run(() => _menuAlive, (url, msg) => _dialogs.Add((url, msg)));
        _w.Host.Step(6);
        return MpVersionCheck.LastStatus;
    }

    /// <summary>
    /// Statuses are matched by prefix, since the text after "parse failed: " comes from the parser.
    /// Versions are compared for equality, not order: against app version 1.4, both 1.40 and the
    /// lower 1.3 demand an update. Either Popup or androidPopup switches the check on, and a record
    /// holding the text null counts as no value.
    /// </summary>
    [Theory]
    [InlineData(null, "no Game_Start_Data value")]
    [InlineData("", "no Game_Start_Data value")]
    [InlineData("null", "no Game_Start_Data value")]
    [InlineData("{\"Popup\":\"yes\"}", "parse failed: ")]
    [InlineData("{oops", "parse failed: ")]
    [InlineData("{\"androidVersion\":\"9.0\"}", "OK - update popup disabled for this platform")]
    [InlineData("{\"Popup\":true}", "OK - no version key for this platform")]
    [InlineData("{\"Popup\":true,\"androidVersion\":\"1.4\"}", "OK - up to date (1.4)")]
    [InlineData("{\"androidPopup\":true,\"androidVersion\":\"1.4\"}", "OK - up to date (1.4)")]
    [InlineData("{\"androidPopup\":true,\"androidVersion\":\"1.40\"}", "UPDATE REQUIRED (1.4 -> 1.40)")]
    [InlineData("{\"Popup\":true,\"androidVersion\":\"1.3\"}", "UPDATE REQUIRED (1.4 -> 1.3)")]
    public void TheRecordDecidesTheStatus(string? record, string status)
    {
        InstallRecord(record);
        Assert.StartsWith(status, Check());
        Assert.Equal(status.StartsWith("UPDATE", StringComparison.Ordinal) ? 1 : 0, _dialogs.Count);
    }

    [Fact]
    public void AnUpdateShowsTheRecordsStorePageAndMessageAndTheLinksAreTakenEitherWay()
    {
        InstallRecord("{\"Popup\":true,\"androidVersion\":\"2.0\",\"gameUrl\":\"https://store.example/v\",\"androidPopupMsg\":\"Get 2.0\",\"discordUrl\":\"https://chat.example/new\"}");
        Check();
        Assert.Equal(new[] { ((string?)"https://store.example/v", (string?)"Get 2.0") }, _dialogs);
        Assert.Equal("https://chat.example/new", Links.Discord);
        Assert.Equal("2.0", MpVersionCheck.LastData.androidVersion);

        // Without this reset the second Check would keep the first result. The new record has no
        // popup flag, so it proves that links are taken even when no update is offered.
        MpVersionCheck.ResetForTests();
        Links.ResetToDefaults();
        InstallRecord("{\"androidVersion\":\"1.4\",\"youtubeUrl\":\"https://video.example/c\"}");
        Check();
        Assert.Equal("https://video.example/c", Links.Youtube);
    }

    [Fact]
    public void TheCheckRunsOncePerProcessAndAnUpdateMissedByALeftMenuWaitsForTheNext()
    {
        InstallRecord("{\"Popup\":true,\"androidVersion\":\"2.0\"}");
        // Calls Run directly instead of Check, because the menu has to close between the start of
        // the check and the frames that finish it.
        MpVersionCheck.Run(() => _menuAlive, (u, m) => _dialogs.Add((u, m)));
        _menuAlive = false;
        _w.Host.Step(6);
        Assert.StartsWith("UPDATE REQUIRED", MpVersionCheck.LastStatus);
        Assert.Empty(_dialogs);

        _menuAlive = true;
        // The first Check delivers the dialog held back earlier and the second adds nothing, hence
        // a single entry.
        Check();
        Check();
        Assert.Single(_dialogs);
    }

    [Fact]
    public void OfflineSkipsARemoteCheckForTheWholeProcessButNotALocalOne()
    {
        _w.Host.Platform.InternetReachable = false;
        InstallRecord("{\"Popup\":true,\"androidVersion\":\"2.0\"}", url: "https://config.example/start.json");
        Assert.Equal("offline - check skipped", Check());
        _w.Host.Platform.InternetReachable = true;
        // The connection is back, yet the skipped status stays until a reset.
        Assert.Equal("offline - check skipped", Check());

        MpVersionCheck.ResetForTests();
        _w.Host.Platform.InternetReachable = false;
        // A fresh world whose settings get no url: the record is held locally, so the check
        // reaches the version comparison although the platform reports no connection.
        var local = new ProfileWorld();
        using (local)
        {
            local.World.App.Version = "1.4";
            var s = new RemoteConfigSettings();
            s.values[ConfigData.Key] = JsonSerializer.SerializeToElement("{\"Popup\":true,\"androidVersion\":\"1.4\"}");
            RemoteConfigClient.Install(local.World, s);
            local.Host.Platform.InternetReachable = false;
            MpVersionCheck.Run(() => true, (_, _) => { });
            local.Host.Step(6);
            Assert.Equal("OK - up to date (1.4)", MpVersionCheck.LastStatus);
        }
    }

    /// <summary>
    /// Fails at a chosen stage: the delegate may throw at once or hand back a faulted task, and the
    /// status may report failure after a completed fetch. If all of that succeeds, GetString
    /// throws. NeedsNetwork is false, so the offline skip does not get in the way.
    /// </summary>
    private sealed class Broken(Func<Task> fetch, RemoteFetchStatus status = RemoteFetchStatus.Success) : IRemoteConfig
    {
        public bool NeedsNetwork => false;
        public RemoteFetchStatus LastFetchStatus => status;
        public DateTime LastFetchTime => DateTime.MinValue;
        public Task FetchAsync(TimeSpan cacheExpiration) => fetch();
        public Task<bool> ActivateAsync() => Task.FromResult(true);
        public string GetString(string key) => throw new InvalidOperationException("store gone");
    }

    /// <summary>
    /// The rows are ordered by how far the check gets before it fails: starting the fetch, awaiting
    /// it, reading its status, reading the value. Factories are used so that the service is built
    /// inside the test that uses it.
    /// </summary>
    public static TheoryData<string, Func<IRemoteConfig>, string> Failures => new()
    {
        { "throws at start", () => new Broken(() => throw new InvalidOperationException("no service")), "unavailable: no service" },
        { "faulted task", () => new Broken(() => Task.FromException(new IOException("lost"))), "fetch task failed" },
        { "failed status", () => new Broken(() => Task.CompletedTask, RemoteFetchStatus.Failure), "fetch failed: Failure" },
        { "value read throws", () => new Broken(() => Task.CompletedTask), "parse failed: store gone" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresEndInAStatusAndNeverReachTheGame(string road, Func<IRemoteConfig> service, string status)
    {
        _w.World.SetService(service());
        Assert.Equal(status, Check());
        Assert.Empty(_dialogs);
        // The road text only labels the case when this assertion fails.
        Assert.False(_w.Log.Contains(LogLevel.Error, "Exception"), road);
    }

    [Fact]
    public void WithoutAServiceTheCheckSaysSo()
    {
        // No InstallRecord here: the world is left as ProfileWorld makes it.
        Assert.Equal("unavailable: no remote configuration service", Check());
    }
}
