/*
 * Runs remoteConfigScript and RewardManager inside a headless ProfileWorld and checks what players
 * would notice: panels, events, opened pages, saved flags and log lines. Make installs the
 * settings, wires an inactive object, activates it and steps six frames, so the check has finished
 * by the time a test reads its results. Anything that has to hold during the check, such as the
 * app version or a lost connection, must therefore be set before Make is called. The reward test
 * wires its own objects in the same order, because it needs finer control of time.
 */
using System.Text.Json;
using Velkoran.Engine;
using Velkoran.Game.Services;
using Velkoran.Game.Tests.Profile;

namespace Velkoran.Game.Tests.Services;

public sealed class SceneBoundCheckTests : IDisposable
{
    private readonly ProfileWorld _w = new();

    public SceneBoundCheckTests() => _w.World.App.Version = "3.1";

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The record goes in as a JSON string whose text is itself JSON, so broken text can still be
    /// installed and only fails when the check parses it. A null record leaves the key out
    /// altogether.
    /// </summary>
    private (remoteConfigScript Script, GameObject Popup, int[] Raised) Make(string? record, bool withNetworkPanel = false, string url = "")
    {
        var s = new RemoteConfigSettings { url = url };
        if (record != null) s.values[ConfigData.Key] = JsonSerializer.SerializeToElement(record);
        RemoteConfigClient.Install(_w.World, s);
        var go = _w.World.CreateObject("Check");
        // Kept inactive until the popup, the panel and both handlers are attached; activating
        // earlier could let the check run without them.
        go.SetActive(false);
        var script = go.AddComponent<remoteConfigScript>();
        var popup = _w.World.CreateObject("Popup");
        popup.SetActive(false);
        script.Popup = popup;
        if (withNetworkPanel)
        {
            script.Network = _w.World.CreateObject("Network");
            script.Network.SetActive(false);
        }
        // An array, because the handlers go on counting after the tuple is built; plain ints would
        // be copied into it and go stale. Slot 0 counts successes, slot 1 missing connections.
        var raised = new int[2];
        script.onSuccesEvent += () => raised[0]++;
        script.onNoConnectionEvent += () => raised[1]++;
        go.SetActive(true);
        _w.Host.Step(6);
        return (script, popup, raised);
    }

    /// <summary>
    /// The app version is 3.1. The panel needs both the flag and a different version: 1.0 with the
    /// flag off still succeeds, while the flag with no version at all counts as different and shows
    /// the panel.
    /// </summary>
    [Theory]
    [InlineData("{\"Popup\":true,\"androidVersion\":\"3.1\"}", true)]
    [InlineData("{\"Popup\":false,\"androidVersion\":\"1.0\"}", true)]
    [InlineData("{\"Popup\":true,\"androidVersion\":\"1.0\"}", false)]
    [InlineData("{\"Popup\":true}", false)]
    public void TheUpdatePanelShowsOnlyForAnotherVersionWithThePopupFlag(string record, bool success)
    {
        var (script, popup, raised) = Make(record);
        Assert.Equal(success, script.Success);
        Assert.Equal(success ? 1 : 0, raised[0]);
        Assert.Equal(!success, popup.ActiveSelf);
        Assert.True(_w.Log.Contains(LogLevel.Info, "Remote data loaded and ready for use."));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{broken")]
    public void AnAbsentOrMalformedRecordEndsTheCheckWithALogLine(string? record)
    {
        var (script, popup, raised) = Make(record);
        Assert.False(script.Success);
        Assert.False(popup.ActiveSelf);
        Assert.Equal(0, raised[0]);
        Assert.True(_w.Log.Contains(LogLevel.Error, "[remoteConfigScript] No usable Game_Start_Data record"));
        // Nothing was read, so the update button opens nothing.
        script.OpenUpdateScreen();
        Assert.Empty(_w.Host.Platform.OpenedUrls);
    }

    [Fact]
    public void OfflineWithANetworkPanelShowsItAndFetchesNothing()
    {
        // Set before Make, which already runs the check to its end.
        _w.Host.Platform.InternetReachable = false;
        var (script, _, raised) = Make("{\"Popup\":false}", withNetworkPanel: true, url: "https://config.example/c.json");
        Assert.True(script.Network!.ActiveSelf);
        Assert.Equal(1, raised[1]);
        Assert.False(_w.Log.Contains(LogLevel.Info, "Fetching data..."));
    }

    [Fact]
    public void WithoutANetworkPanelTheFetchIsTriedOffline()
    {
        // Same offline state and url as the test above; only the panel is missing, and that alone
        // turns the outcome from a notice into a fetch.
        _w.Host.Platform.InternetReachable = false;
        Make("{\"Popup\":false}", url: "https://config.example/c.json");
        Assert.True(_w.Log.Contains(LogLevel.Info, "Fetching data..."));
    }

    [Fact]
    public void TheVideoFlagIsMadeOnFirstStartSetOnceFourSecondsAfterThePressAndSaved()
    {
        RemoteConfigClient.Install(_w.World, new RemoteConfigSettings());
        var go = _w.World.CreateObject("Reward");
        go.SetActive(false);
        var config = go.AddComponent<remoteConfigScript>();
        config.Youtube = "https://video.example/channel";
        var reward = go.AddComponent<RewardManager>();
        reward.ytKey = "YT_FLAG";
        reward.config = config;
        var given = 0;
        var already = 0;
        reward.onGiveIsOne += () => given++;
        reward.onKeyIsOne += () => already++;
        go.SetActive(true);
        _w.Host.Step();
        Assert.True(_w.Prefs.HasKey("YT_FLAG"));
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, _w.Prefs.GetInt("YT_FLAG", -1));

        // Pressed twice on purpose: one gift, one save and one opened page are expected below.
        reward.StartURL();
        reward.StartURL();
        // 3.9 s and then 0.2 s more put the checks on both sides of the four-second mark. The save
        // count is read in between, so only the delayed write can raise it.
        _w.Host.RunSeconds(3.9f);
        Assert.Equal(0, given);
        var saves = _w.Prefs.SaveCount;
        _w.Host.RunSeconds(0.2f);
        Assert.Equal(1, given);
        Assert.Equal(1, _w.Prefs.GetInt("YT_FLAG"));
        Assert.Equal(saves + 1, _w.Prefs.SaveCount);
        Assert.Equal(new[] { "https://video.example/channel" }, _w.Host.Platform.OpenedUrls);

        // A new component (a scene reload) sees the flag at its start.
        var again = _w.World.CreateObject("Reward2");
        again.SetActive(false);
        var second = again.AddComponent<RewardManager>();
        second.ytKey = "YT_FLAG";
        second.onKeyIsOne += () => already++;
        again.SetActive(true);
        _w.Host.Step();
        // Both components feed this counter, so 1 means a single raise between them; the first
        // found the flag at 0 when it started.
        Assert.Equal(1, already);
    }
}
