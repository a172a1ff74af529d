/*
 * Checks that a client holds back room messages while it loads the scene the host chose, and
 * delivers them in order afterwards. A fake loader stands in for the engine: it notes each
 * requested scene and stays incomplete until the test sets its flag, and the next pump lets the
 * client notice. The tests cover members already in the room, late joiners, the ways a hold can
 * end early, and the offline room. A loader has to be attached before the scene message arrives,
 * since a client without one holds nothing.
 */
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

/// <summary>A scene loader the test finishes by hand.</summary>
public sealed class FakeLoader : ISceneLoader
{
    public readonly List<string> Requested = new();
    public string ActiveSceneName { get; set; } = "MultiplayerMenu";
    public bool IsLoadComplete { get; set; } = true;

    public void BeginLoad(string sceneName)
    {
        Requested.Add(sceneName);
        ActiveSceneName = sceneName;
        // Left false until the test flips it, which keeps the client in its loading state for as
        // long as the test needs.
        IsLoadComplete = false;
    }
}

public class SceneLoadTests
{
    /// <summary>
    /// Gives the peer a fresh loader and returns it, so the test can read the requests and finish
    /// the load.
    /// </summary>
    private static FakeLoader LoaderOf(Peer p)
    {
        var l = new FakeLoader();
        p.Client.SceneLoader = l;
        return l;
    }

    [Fact]
    public void Messages_after_the_hosts_scene_load_reach_a_member_only_once_its_scene_is_ready()
    {
        using var rig = Rig.Memory();
        var host = rig.Host("host", "R");
        var guest = rig.Join("guest", "R");
        var plain = rig.Join("no loader", "R");
        var hostLoader = LoaderOf(host);
        var guestLoader = LoaderOf(guest);
        rig.Settle();
        // The join lines have arrived by now; clearing them lets the later asserts compare the
        // whole log.
        guest.Rec.Clear();

        host.Client.RaiseEvent(1, "before");
        Assert.True(host.Client.LoadScene("Cave"));
        host.Client.RaiseEvent(2, "after");
        // Sent after the load, so this change must wait in the same queue as event 2.
        host.Client.SetRoomProperties(new Dictionary<string, object?> { ["gst"] = 0 });
        rig.Settle();

        Assert.Equal(["Cave"], guestLoader.Requested);
        Assert.Equal(["Cave"], hostLoader.Requested); // the host follows its own load like everyone
        Assert.True(guest.Client.IsLoadingScene);
        Assert.Equal(["event 1 from 1"], guest.Rec.Lines);
        Assert.False(guest.Client.CurrentRoom!.CustomProperties.ContainsKey("gst")); // the whole message waits, not only its callback
        Assert.Equal("Cave", guest.Client.CurrentRoom.SceneName);
        // a client without a loader records the scene and holds nothing
        Assert.False(plain.Client.IsLoadingScene);
        // This log was never cleared and still starts with the join lines, hence only the last
        // three.
        Assert.Equal(["event 1 from 1", "event 2 from 1", "room props gst"], plain.Rec.Lines.TakeLast(3));

        guestLoader.IsLoadComplete = true;
        // Setting the flag delivers nothing by itself; the client looks at the loader when it is
        // serviced.
        rig.Pump();
        Assert.False(guest.Client.IsLoadingScene);
        Assert.Equal(["event 1 from 1", "event 2 from 1", "room props gst"], guest.Rec.Lines);
        Assert.Equal(0, guest.Client.CurrentRoom.CustomProperties["gst"]);
        // Releasing the held messages must not start the load a second time.
        Assert.Equal(["Cave"], guestLoader.Requested);
        Assert.Equal(("Cave", 1), (rig.RoomNamed("R")!.Scene, rig.RoomNamed("R")!.SceneNumber));
    }

    [Fact]
    public void A_joiner_loads_the_rooms_scene_and_its_cached_events_wait_for_it()
    {
        using var rig = Rig.Memory();
        var host = rig.Host("host", "R");
        LoaderOf(host);
        host.Client.LoadScene("Cave");
        rig.Settle();
        // Cached because the joiner is not in the room yet and would otherwise never get the
        // event.
        host.Client.RaiseEvent(198, 1001, new RaiseEventOptions { Caching = EventCaching.AddToRoomCache });
        rig.Settle();

        var joiner = rig.Connect("joiner");
        var loader = LoaderOf(joiner);
        joiner.Client.JoinRoom("R");
        rig.Settle();
        Assert.Equal(["Cave"], loader.Requested);
        // The join itself is reported during the load; only the cached event waits.
        Assert.True(joiner.Rec.Has("joined"));
        Assert.Empty(joiner.Rec.Events);
        loader.IsLoadComplete = true;
        rig.Pump();
        Assert.Equal(1001, joiner.Rec.Events.Single().Content);

        // one already in the room's scene stays there
        var there = rig.Connect("there");
        var thereLoader = LoaderOf(there);
        // The names match and the loader already reports complete, so no load is requested and the
        // cached event comes straight through.
        thereLoader.ActiveSceneName = "Cave";
        there.Client.JoinRoom("R");
        rig.Settle();
        Assert.Empty(thereLoader.Requested);
        Assert.Equal(1001, there.Rec.Events.Single().Content);
    }

    [Fact]
    public void A_hold_ends_on_leaving_the_room_and_when_the_loader_never_reports()
    {
        // Time moves only when the test changes this variable, so the timeout is reached without
        // real waiting.
        double now = 0;
        using var rig = Rig.Memory();
        var host = rig.Host("host", "R");
        var guest = rig.Connect("guest", clock: () => now);
        guest.Client.JoinRoom("R");
        rig.Settle();
        LoaderOf(host);
        LoaderOf(guest);
        host.Client.LoadScene("Cave");
        host.Client.RaiseEvent(1, null);
        rig.Settle();
        Assert.Empty(guest.Rec.Events);
        // One second past the limit while the loader still says incomplete: the held event is
        // released and a warning is logged.
        now += guest.Client.SceneLoadTimeout + 1;
        rig.Pump();
        Assert.Single(guest.Rec.Events);
        Assert.Contains(rig.ClientLog, l => l.Contains("did not report ready"));

        // A second scene starts a new hold, which this time is ended by leaving and not by the
        // clock.
        host.Client.LoadScene("Apart");
        rig.Settle();
        Assert.True(guest.Client.IsLoadingScene);
        guest.Client.LeaveRoom();
        rig.Settle();
        Assert.False(guest.Client.IsLoadingScene);
        Assert.False(guest.Client.InRoom);
        Assert.Equal(["left", "master"], guest.Rec.Lines.TakeLast(2));
    }

    [Fact]
    public void The_solo_room_loads_at_once_and_a_load_outside_a_room_is_refused()
    {
        using var rig = Rig.Memory();
        var solo = rig.NewPeer("solo");
        var loader = LoaderOf(solo);
        solo.Client.OfflineMode = true;
        // Offline mode alone is not enough; a room must exist first.
        Assert.False(solo.Client.LoadScene("Cave"));
        solo.Client.CreateRoom("OfflineRoom", new RoomOptions { MaxPlayers = 1, IsVisible = false });
        Assert.True(solo.Client.LoadScene("Cave"));
        Assert.Equal(["Cave"], loader.Requested);
        // The fake loader still reports incomplete here, yet the solo client does not count as
        // loading, so nothing would be held.
        Assert.False(solo.Client.IsLoadingScene);
        Assert.Equal("Cave", solo.Client.CurrentRoom!.SceneName);
        // Refused for the line break in the name, as the room is the same one that accepted
        // "Cave".
        Assert.False(solo.Client.LoadScene("bad\nname"));
    }
}
