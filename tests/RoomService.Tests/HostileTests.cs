using Velkoran.RoomServer;
using System.Numerics;

namespace Velkoran.RoomService.Tests;

/// <summary>Faults found by playing a hostile peer or giving bad settings.</summary>
public class ClientUnderBadInputTests
{
    [Fact] // an unreliable event over one datagram used to throw the transport's "packet too big" out of RaiseEvent
    public void An_unreliable_event_up_to_the_content_limit_arrives_instead_of_throwing()
    {
        using var rig = Rig.Loopback();
        var host = rig.Host("host", "R");
        var guest = rig.Join("guest", "R");
        foreach (var size in new[] { 1000, 1100, 2500, Limits.MaxEventContentBytes - 16 })
        {
            var content = new byte[size];
            Assert.True(host.Client.RaiseEvent(5, content, new RaiseEventOptions { Reliable = false }));
            rig.PumpUntil(() => guest.Rec.Events.Any(e => e.Content is byte[] b && b.Length == size), $"a {size}-byte unreliable event");
        }
        Assert.False(host.Client.RaiseEvent(5, new byte[Limits.MaxEventContentBytes + 1], new RaiseEventOptions { Reliable = false }));
    }

    private sealed class BigView : IViewObserver
    {
        public void WriteState(ViewStreamWriter stream)
        {
            for (var i = 0; i < 18; i++) stream.Write(new Vector3(i, i, i));
        }

        public void ReadState(ViewStreamReader stream) { }
    }

    [Fact] // the packer filled messages to the server's 1024 bytes whatever one datagram carried (1020 sequenced early on)
    public void Stream_messages_never_outgrow_what_one_datagram_carries()
    {
        using var rig = Rig.Memory();
        var host = rig.Host("host", "R");
        rig.Join("guest", "R");
        host.Link!.MaxUnreliableMessageBytes = 600;
        foreach (var n in Enumerable.Range(1, 12)) Assert.True(host.Client.RegisterView(new RoomView(new BigView(), 1000 + n)));
        for (var i = 0; i < 20; i++) { host.Client.Service(); rig.Pump(); }
        Assert.True(host.Client.Stats.UpdatesSent >= 12);
        Assert.All(host.Link.SentUnreliable, size => Assert.InRange(size, 1, 600));
    }

    [Theory] // a host name over 255 characters threw from the lookup and left the client "Connecting" for good
    [InlineData(300)]
    [InlineData(0)]
    public void A_bad_server_name_ends_the_attempt_with_a_cause_and_the_client_can_try_again(int length)
    {
        using var rig = Rig.Loopback();
        var settings = rig.Settings();
        var good = settings.Regions["eu"];
        settings.Regions["eu"] = (length > 0 ? new string('a', length) : "no-such-host.invalid") + ":5000";
        var peer = rig.NewPeer("p", settings);
        Assert.True(peer.Client.ConnectUsingSettings());
        rig.PumpUntil(() => peer.Client.State == ClientState.Disconnected, "the failed attempt ends");
        rig.PumpUntil(() => peer.Rec.Has("disconnected ConnectFailed"), "the cause");
        Assert.False(string.IsNullOrEmpty(peer.Client.DisconnectDetail));

        settings.Regions["eu"] = good;
        Assert.True(peer.Client.ConnectUsingSettings());
        rig.PumpUntil(() => peer.Client.State == ClientState.ConnectedToMaster, "a second attempt connects");
    }
}

public class UnansweredRequestTests
{
    [Theory] // a request the server dropped for its rate limit left the client "Joining" for good
    [InlineData(true)]
    [InlineData(false)]
    public void A_dropped_create_or_join_is_reported_as_no_answer_and_the_client_can_ask_again(bool create)
    {
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, MessagesPerSecond = 1e-6, MessageBurst = 1 });
        var now = 100.0;
        var p = rig.Connect("p", clock: () => now); // its clock request takes the one token
        Assert.True(create ? p.Client.CreateRoom("R", new RoomOptions()) : p.Client.JoinRoom("R"));
        rig.Settle();
        Assert.Equal(ClientState.Joining, p.Client.State);

        now += RoomClient.RequestTimeout + 0.5;
        rig.Pump();
        Assert.Equal(ClientState.ConnectedToMaster, p.Client.State);
        Assert.True(p.Rec.Has(create ? "create failed NoAnswer" : "join failed NoAnswer " + Limits.ErrorText(RoomErrorCode.NoAnswer)));
        Assert.True(p.Client.JoinRoom("R"));
    }

    [Fact]
    public void A_dropped_lobby_request_goes_back_to_the_master_server_so_it_can_be_asked_again()
    {
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, MessagesPerSecond = 1e-6, MessageBurst = 1 });
        var now = 100.0;
        var p = rig.Connect("p", clock: () => now);
        Assert.True(p.Client.JoinLobby());
        rig.Settle();
        p.Rec.Clear();
        now += RoomClient.RequestTimeout + 0.5;
        rig.Pump();
        Assert.Equal(ClientState.ConnectedToMaster, p.Client.State);
        Assert.True(p.Rec.Has("master"));
    }
}
