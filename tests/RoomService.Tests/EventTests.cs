/*
 * Checks how events raised by one room member are routed, cached, ordered and refused, by playing
 * real clients against a real hub over the in-memory network. Each test builds a Rig, lets "a"
 * host room "R" and "b" join it, so a is actor 1 and b is actor 2. Events are raised on the
 * clients, Settle then pumps server and clients until everything in flight has arrived, and the
 * assertions read what the Recorder of each receiver holds. Asserting before Settle would look at
 * events that are still under way.
 */
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

public class EventTests
{
    /// <summary>
    /// Names the target lists symbolically because attribute arguments must be constants, while the
    /// actor numbers exist only once the peers have joined; the switch in the test turns them into
    /// numbers.
    /// </summary>
    public enum Targets { None, Other, SenderAndOther, Stranger }

    /// <summary>
    /// The rows show that a target list overrides the receiver group: All with Targets.Other leaves
    /// the sender out. They also show that a targeted event is not kept for later joiners even when
    /// AddToRoomCache is asked for, and that RemoveFromRoomCache by itself delivers nothing to
    /// anyone.
    /// </summary>
    [Theory]
    // receivers, targets, cache, remove afterwards -> sender, other member, later joiner
    [InlineData(ReceiverGroup.Others, Targets.None, EventCaching.None, false, false, true, false)]
    [InlineData(ReceiverGroup.All, Targets.None, EventCaching.None, false, true, true, false)]
    [InlineData(ReceiverGroup.Others, Targets.None, EventCaching.AddToRoomCache, false, false, true, true)]
    [InlineData(ReceiverGroup.All, Targets.None, EventCaching.AddToRoomCache, false, true, true, true)]
    [InlineData(ReceiverGroup.Others, Targets.None, EventCaching.AddToRoomCache, true, false, true, false)]
    [InlineData(ReceiverGroup.All, Targets.None, EventCaching.RemoveFromRoomCache, false, false, false, false)]
    [InlineData(ReceiverGroup.Others, Targets.Other, EventCaching.None, false, false, true, false)]
    [InlineData(ReceiverGroup.All, Targets.SenderAndOther, EventCaching.None, false, true, true, false)]
    [InlineData(ReceiverGroup.All, Targets.Other, EventCaching.AddToRoomCache, false, false, true, false)]
    [InlineData(ReceiverGroup.All, Targets.Stranger, EventCaching.None, false, false, false, false)]
    public void Event_routing(ReceiverGroup group, Targets targets, EventCaching cache, bool removeAfter, bool toSender, bool toOther, bool toJoiner)
    {
        using var rig = Rig.Memory();
        var a = rig.Host("a", "R");
        var b = rig.Join("b", "R");
        // A null list leaves the choice to the receiver group. The room holds actors 1 and 2 at
        // this point, so 77 matches nobody and the event should vanish.
        int[]? actors = targets switch
        {
            Targets.Other => [b.Actor],
            Targets.SenderAndOther => [a.Actor, b.Actor],
            Targets.Stranger => [77],
            _ => null,
        };
        var content = new object?[] { "a", 1.5, true };
        Assert.True(a.Client.RaiseEvent(198, content, new RaiseEventOptions { Receivers = group, TargetActors = actors, Caching = cache }));
        // The removal goes out before the first Settle, yet b must still get the event live; it is
        // the later joiner that finds the cache empty.
        if (removeAfter) a.Client.RaiseEvent(198, null, new RaiseEventOptions { Caching = EventCaching.RemoveFromRoomCache });
        rig.Settle();
        // c joins only after the event has been dealt with, so whatever c hears comes from the
        // room's cache and not from live delivery.
        var c = rig.Join("c", "R");
        rig.Settle();

        foreach (var (peer, expected) in new[] { (a, toSender), (b, toOther), (c, toJoiner) })
        {
            // Peers that expect nothing must have heard nothing at all. For the others,
            // Assert.Single also catches an event delivered twice, for instance once live and once
            // from the cache.
            if (!expected) { Assert.Empty(peer.Rec.Events); continue; }
            var e = Assert.Single(peer.Rec.Events);
            Assert.Equal((198, a.Actor), (e.Code, e.Sender));
            CodecTests.AssertSame(content, e.Content);
        }
        if (toJoiner)
        {
            // a cached event reaches the joiner right after its join
            var joined = c.Rec.Lines.IndexOf("joined");
            Assert.Equal("event 198 from 1", c.Rec.Lines[joined + 1]);
        }
    }

    [Theory]
    [InlineData("a")]       // a spoofed name is replaced by the sender's own
    [InlineData("b")]       // the sender's own name passes
    [InlineData(42)]        // anything else in first place is replaced too
    public void A_chat_line_always_carries_its_senders_room_name(object claimed)
    {
        using var rig = Rig.Memory();
        var a = rig.Host("a", "R");
        var b = rig.Join("b", "R");
        // b is the sender, so whatever stands in first place must reach a as "b", while the second
        // element "hi" stays untouched.
        Assert.True(b.Client.RaiseEvent(199, new object?[] { claimed, "hi" }, new RaiseEventOptions { Receivers = ReceiverGroup.All }));
        // Other codes, and chat lines that are not arrays, go as they were sent.
        Assert.True(b.Client.RaiseEvent(198, new object?[] { "a", "hi" }));
        Assert.True(b.Client.RaiseEvent(199, "loose text"));
        rig.Settle();
        var events = a.Rec.Events;
        // The three events were raised by one client and arrive in that order, so indexes 0, 1 and
        // 2 below match the calls above.
        Assert.Equal(3, events.Count);
        CodecTests.AssertSame(new object?[] { "b", "hi" }, events[0].Content);
        CodecTests.AssertSame(new object?[] { "a", "hi" }, events[1].Content);
        Assert.Equal("loose text", events[2].Content);
    }

    [Fact]
    public void A_leavers_cached_events_are_dropped_and_remove_takes_only_the_senders_own()
    {
        using var rig = Rig.Memory();
        var a = rig.Host("a", "R");
        var b = rig.Join("b", "R");
        var cached = new RaiseEventOptions { Caching = EventCaching.AddToRoomCache };
        // Two codes from a and one from b make three cached events. Code 198 is cached by both,
        // which lets the removal below show whose entry it takes.
        a.Client.RaiseEvent(194, true, cached);
        a.Client.RaiseEvent(198, 1001, cached);
        b.Client.RaiseEvent(198, 2001, cached);
        rig.Settle();
        Assert.Equal(3, rig.RoomNamed("R")!.CachedEvents);

        a.Client.RaiseEvent(198, null, new RaiseEventOptions { Caching = EventCaching.RemoveFromRoomCache });
        rig.Settle();
        // Removing code 198 as a takes a's 1001 and leaves b's 2001, so 3 - 1 = 2.
        Assert.Equal(2, rig.RoomNamed("R")!.CachedEvents);

        // b's leaving drops its 2001, which leaves a's code 194 as the one event c can receive.
        b.Client.LeaveRoom();
        rig.Settle();
        var c = rig.Join("c", "R");
        rig.Settle();
        Assert.Equal([(194, 1, (object?)true)], c.Rec.Events.Select(e => (e.Code, e.Sender, e.Content)));
    }

    [Fact]
    public void Reliable_events_arrive_in_order_when_unreliable_ones_are_lost()
    {
        using var rig = Rig.Memory();
        var a = rig.Host("a", "R");
        var b = rig.Join("b", "R");
        // The fixed seed makes the same messages get lost on every run, so a failure can be
        // repeated.
        var rng = new Random(3);
        rig.Network.DropUnreliable = () => rng.Next(2) == 0;
        for (var i = 0; i < 50; i++)
        {
            a.Client.RaiseEvent(1, i);
            a.Client.RaiseEvent(2, i, new RaiseEventOptions { Reliable = false });
        }
        rig.Settle();
        Assert.Equal(Enumerable.Range(0, 50).Cast<object?>(), b.Rec.Events.Where(e => e.Code == 1).Select(e => e.Content));
        var unreliable = b.Rec.Events.Count(e => e.Code == 2);
        // Both ends matter: 0 would mean nothing unreliable gets through, and 50 would mean the
        // drop rule never took effect, which would make the ordering check above prove nothing.
        Assert.InRange(unreliable, 1, 49);
    }

    [Fact]
    public void The_sender_is_always_the_connections_actor_and_bad_events_are_refused()
    {
        using var rig = Rig.Memory();
        var a = rig.Host("a", "R");
        var b = rig.Join("b", "R");
        // The messages are written by hand and sent with SendRaw, so that they reach the server
        // without passing through the client's RaiseEvent.
        var w = new WireWriter();
        // code 250 from a modified client, and content over the limit
        w.Byte((byte)ClientOp.RaiseEvent); w.Byte(250); w.Byte(1); w.Byte(0); w.Count(0); ValueCodec.TryWrite(w, 5);
        b.Client.SendRaw(w.Span);
        w.Reset();
        w.Byte((byte)ClientOp.RaiseEvent); w.Byte(5); w.Byte(1); w.Byte(0); w.Count(0); ValueCodec.TryWrite(w, new byte[Limits.MaxEventContentBytes + 10]);
        b.Client.SendRaw(w.Span);
        // A valid event after the two bad ones shows that the connection still works. It arrives
        // with sender 2, which is b's actor number, although b never states it in the call.
        b.Client.RaiseEvent(7, "ok", new RaiseEventOptions { Receivers = ReceiverGroup.All });
        rig.Settle();
        Assert.Equal([(7, 2)], a.Rec.Events.Select(e => ((int)e.Code, e.Sender)));
        Assert.Equal(2, rig.Hub.Stats.Refused);
    }
}
