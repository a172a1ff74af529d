using System.Diagnostics;
using Velkoran.RoomServer;
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

public class ClockTests
{
    [Fact]
    public void The_shortest_round_trip_sets_the_offset_and_the_clock_never_runs_backwards()
    {
        var c = new ClockEstimator();
        Assert.Equal(5.0, c.Now(5.0)); // no sample yet: the local reading
        Assert.True(c.AddSample(0, 100.010, 0.020)); // 20 ms round trip, offset 100
        Assert.Equal(102.0, c.Now(2.0), 9);
        Assert.True(c.AddSample(1, 101.3, 1.4)); // slow reply (400 ms) suggesting +100.1: ignored
        Assert.Equal(103.01, c.Now(3.01), 9);
        Assert.True(c.AddSample(3, 102.95, 3.01)); // 10 ms round trip, offset 99.945: the better sample wins
        Assert.Equal(99.945, c.Offset, 9);
        Assert.Equal(103.01, c.Now(3.02), 9); // would be 102.965: holds instead of going back
        Assert.Equal(103.045, c.Now(3.1), 9);
        Assert.False(c.AddSample(5, 200, 4.9)); // received before it was sent
        Assert.False(c.AddSample(5, double.NaN, 5.1));

        // the good sample falls out of the window once enough newer ones arrived
        for (var i = 0; i < ClockEstimator.Window; i++) c.AddSample(10 + i, 110.1 + i, 10.1 + i);
        Assert.Equal(100.05, c.Offset, 9);
        Assert.Equal(0.1, c.BestRoundTrip, 9);
    }

    [Fact]
    public void A_networked_client_follows_the_server_clock_and_an_offline_one_keeps_its_own()
    {
        double local = 10, server = 5000;
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, Clock = () => server });
        var p = rig.Connect("a", clock: () => local);
        for (var i = 0; i < 30; i++)
        {
            rig.Pump();
            local += 0.05;
            server += 0.05;
        }
        Assert.True(p.Client.Clock.SampleCount >= RoomClient.QuickTimeRequests);
        // each exchange took one 50 ms step on the way out and none back: half the round trip is the error
        Assert.InRange(p.Client.ServerTime - server, -0.026, 0.026);

        var offline = rig.NewPeer("solo", clock: () => local);
        offline.Client.OfflineMode = true;
        Assert.Equal(local, offline.Client.ServerTime);
    }

    [Fact]
    public void Two_clients_on_loopback_agree_on_the_clock_within_15_ms()
    {
        using var rig = Rig.Loopback();
        var a = rig.Connect("a");
        var b = rig.Connect("b");
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1200) { rig.Pump(); Thread.Sleep(1); }
        Assert.True(a.Client.Clock.SampleCount >= RoomClient.QuickTimeRequests);
        var ta = a.Client.ServerTime;
        var tb = b.Client.ServerTime;
        var server = new RoomHubOptions { ApplicationId = "x" }.Clock();
        Assert.InRange(ta - tb, -0.015, 0.015);
        Assert.InRange(ta - server, -0.015, 0.015);
    }
}
