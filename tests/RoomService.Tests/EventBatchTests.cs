/*
 * Checks how the server groups reliable events for each receiver, and that grouping changes
 * neither their order nor the checks made on them. Room builds an in-memory server with a host and
 * two joined clients; tests raise events, then pump and settle the rig to carry them through.
 * Results are read at two levels: Ops looks at the raw messages on a peer's link, while Lines and
 * Rec show what the client reported. The last tests feed a client malformed batches and compare
 * the server's check on encoded content with the readers clients use.
 */
using System.Numerics;
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

/// <summary>The reliable events one receiver gets in one poll of the server travel as one message.</summary>
public class EventBatchTests
{
    /// <summary>
    /// Includes the sender, which gets no copy of its own event under the default options.
    /// </summary>
    private static readonly RaiseEventOptions ToAll = new() { Receivers = ReceiverGroup.All };

    /// <summary>What the server sent a peer from <paramref name="from"/> on, leaving out the clock exchange.</summary>
    private static ServerOp[] Ops(Peer p, int from) =>
        p.Link!.Received.Skip(from).Select(m => (ServerOp)m[0]).Where(op => op != ServerOp.TimeReply).ToArray();

    private static string Lines(Peer p) => string.Join(" | ", p.Rec.Events.Select(e => $"{e.Code}/{e.Sender}:{Show(e.Content)}"));

    /// <summary>
    /// Expands nested arrays, which would otherwise print as a type name.
    /// </summary>
    private static string Show(object? v) => v is object?[] a ? "[" + string.Join(",", a.Select(Show)) + "]" : $"{v}";

    /// <summary>
    /// Join order fixes the actor numbers the expected strings rely on: a is 1 and the host, b is
    /// 2, c is 3. The recorders are cleared once joining has settled, so they hold only what a test
    /// causes. The caller must dispose the rig.
    /// </summary>
    private static (Rig Rig, Peer A, Peer B, Peer C) Room()
    {
        var rig = Rig.Memory();
        var a = rig.Host("a", "R");
        var b = rig.Join("b", "R");
        var c = rig.Join("c", "R");
        rig.Settle();
        foreach (var p in new[] { a, b, c }) p.Rec.Clear();
        return (rig, a, b, c);
    }

    [Fact]
    public void Events_of_one_poll_come_in_one_message_and_keep_their_order_against_other_reliable_messages()
    {
        var (rig, a, b, _) = Room();
        // A deconstructed variable cannot be declared with using, so a second local takes care of
        // disposal.
        using var _rig = rig;
        var from = b.Link!.Received.Count;
        // all of it reaches the server before its next poll
        a.Client.RaiseEvent(1, 1);
        a.Client.RaiseEvent(1, 2);
        // A reliable message of another kind has to push out the events waiting before it, or the
        // receiver would see the property change ahead of events 1 and 2.
        Assert.True(a.Client.SetRoomProperties(new Dictionary<string, object?> { ["k"] = 1 }));
        a.Client.RaiseEvent(1, 3);
        rig.Pump();
        rig.Settle();

        Assert.Equal(["event 1 from 1", "event 1 from 1", "room props k", "event 1 from 1"], b.Rec.Lines);
        Assert.Equal([1, 2, 3], b.Rec.Events.Select(e => (int)e.Content!));
        // the two before the property change share a batch; the one after it goes alone, as the plain message
        Assert.Equal([ServerOp.EventBatch, ServerOp.RoomProperties, ServerOp.Event], Ops(b, from));
    }

    [Fact]
    public void Each_receiver_gets_its_own_events_of_a_poll_in_one_batch_whatever_their_receivers_or_targets()
    {
        var (rig, a, b, c) = Room();
        using var _rig = rig;
        var from = new[] { a, b, c }.Select(p => p.Link!.Received.Count).ToArray();
        a.Client.RaiseEvent(10, "a to others");
        a.Client.RaiseEvent(11, "a to c", new RaiseEventOptions { TargetActors = [c.Actor] });
        b.Client.RaiseEvent(12, "b to all", ToAll);
        // Naming the same actor twice still delivers one copy.
        c.Client.RaiseEvent(13, "c to a twice", new RaiseEventOptions { TargetActors = [a.Actor, a.Actor] });
        b.Client.RaiseEvent(14, "b to a and b", new RaiseEventOptions { TargetActors = [b.Actor, a.Actor] });
        a.Client.RaiseEvent(15, "a unreliable", new RaiseEventOptions { Reliable = false });
        rig.Pump();
        rig.Settle();

        // the unreliable event goes at once on its own channel, so it comes before the batch
        Assert.Equal("12/2:b to all | 13/3:c to a twice | 14/2:b to a and b", Lines(a));
        Assert.Equal("15/1:a unreliable | 10/1:a to others | 12/2:b to all | 14/2:b to a and b", Lines(b));
        Assert.Equal("15/1:a unreliable | 10/1:a to others | 11/1:a to c | 12/2:b to all", Lines(c));
        // one reliable message each
        Assert.Equal([ServerOp.EventBatch], Ops(a, from[0]));
        Assert.Equal([ServerOp.Event, ServerOp.EventBatch], Ops(b, from[1]));
        Assert.Equal([ServerOp.Event, ServerOp.EventBatch], Ops(c, from[2]));
        // Counts deliveries, not raises: codes 10 to 15 reach 2, 1, 3, 1, 2 and 2 receivers, which
        // makes 11.
        Assert.Equal(11, rig.Hub.Stats.EventsRelayed);
    }

    [Fact]
    public void A_batch_keeps_every_check_on_the_events_in_it()
    {
        var (rig, a, b, c) = Room();
        using var _rig = rig;
        var from = c.Link!.Received.Count;
        var refused = rig.Hub.Stats.Refused;
        b.Client.RaiseEvent(MatchEvents.GameEnd, true);                                         // the host's alone
        b.Client.RaiseEvent(MatchEvents.Pickup, new object?[] { true, 1, 2 });                  // not a pickup's shape
        b.Client.RaiseEvent(MatchEvents.WorldInteract, new object?[] { 1, new Vector3(float.NaN, 0, 0) });
        // This one is not refused: the server overwrites the first element with the sender's real
        // name, so it arrives as "b".
        b.Client.RaiseEvent(199, new object?[] { "a", "I am the host" });                        // a spoofed name
        b.Client.RaiseEvent(MatchEvents.WorldInteract, new object?[] { 4, new Vector3(1, 2, 3) });
        a.Client.RaiseEvent(MatchEvents.GameEnd, true);
        rig.Pump();
        rig.Settle();

        // Refused events leave no trace in the batch, and the accepted ones keep the order in
        // which they were raised.
        Assert.Equal("199/2:[b,I am the host] | 195/2:[4,<1, 2, 3>] | 194/1:True", Lines(c));
        Assert.Equal([ServerOp.EventBatch], Ops(c, from));
        // The three are the host-only event, the misshapen pickup and the NaN position.
        Assert.Equal(refused + 3, rig.Hub.Stats.Refused);
        Assert.Contains(rig.ServerLog, l => l.Contains("event 194 is the host's alone"));
        Assert.Contains(rig.ServerLog, l => l.Contains("event 197 is not well formed"));
    }

    [Fact]
    public void A_chat_line_that_would_outgrow_the_limit_with_the_senders_name_is_refused_not_passed_on_unstamped()
    {
        var (rig, a, b, _) = Room();
        using var _rig = rig;
        // "" in first place, then text that fills the content to the limit (seven bytes of tags and lengths): the name
        // "b" would make it one byte over
        var text = new string('x', Limits.MaxEventContentBytes - 7);
        var content = new object?[] { "", text };
        // Confirms the premise before it is used: the content is exactly at the limit, so the
        // added name alone causes the refusal. If the encoding's overhead changes, this line fails
        // first.
        Assert.Equal(Limits.MaxEventContentBytes, ValueCodec.Encode(content).Length);
        b.Client.RaiseEvent(199, content);
        b.Client.RaiseEvent(199, new object?[] { "", "short" });
        rig.Settle();
        // The refused line does not hold up the next one, whose empty first element is filled with
        // the sender's name.
        Assert.Equal("199/2:[b,short]", Lines(a));
        Assert.Contains(rig.ServerLog, l => l.Contains("would be over 4096 bytes with the sender's name"));
    }

    [Fact]
    public void A_malformed_batch_is_dropped_whole_with_a_log_line_and_the_next_message_still_arrives()
    {
        var (rig, a, b, _) = Room();
        using var _rig = rig;
        var good = new WireWriter();
        new EventBatchMessage([new EventMessage(1, a.Actor, 1), new EventMessage(1, a.Actor, 2)]).Write(good);
        var bytes = good.ToArray();
        // the second part's length runs past the end; a batch of one part; a part with a byte left over
        var cut = bytes[..^1];
        var single = new WireWriter();
        // Batches are put together by hand here to give shapes the server would not send. The
        // count is set after the parts have been appended.
        MessageBatch.Begin(single, ServerOp.EventBatch);
        var one = new WireWriter();
        new EventMessage(1, a.Actor, 3).Write(one);
        // Parts are stored without their own operation byte, hence the slice from 1.
        MessageBatch.Append(single, one.Span[1..]);
        MessageBatch.SetCount(single, 1);
        var extra = new WireWriter();
        MessageBatch.Begin(extra, ServerOp.EventBatch);
        MessageBatch.Append(extra, one.Span[1..]);
        MessageBatch.Append(extra, [.. one.Span[1..], 0]);
        MessageBatch.SetCount(extra, 2);
        foreach (var bad in new[] { cut, single.ToArray(), extra.ToArray() })
            b.Link!.Enqueue(e => e.OnTransportMessage(bad, Delivery.Reliable));
        rig.Pump();
        // The cut batch and the one with a spare byte each begin with a valid part. Nothing may be
        // raised from them, so the whole batch has to be checked before its first event is passed
        // on.
        Assert.Empty(b.Rec.Events);
        Assert.Equal(3, rig.ClientLog.Count(l => l.StartsWith("b: [RoomClient] Dropped a malformed EventBatch message from the server")));

        // The uncut bytes are accepted, so the refusals above are due to the damage and not to how
        // the messages were injected.
        b.Link!.Enqueue(e => e.OnTransportMessage(bytes, Delivery.Reliable));
        a.Client.RaiseEvent(1, 4);
        rig.Settle();
        Assert.Equal([1, 2, 4], b.Rec.Events.Select(e => (int)e.Content!));
    }

    /// <summary>
    /// Rows carry a label, a code and content, but no verdict, because the test asks only that two
    /// checks agree. They vary one thing at a time: a byte or long where an int is expected, a
    /// typed int array instead of an object array, non-finite positions, and too many parts.
    /// </summary>
    public static TheoryData<string, byte, object?> Shapes() => new()
    {
        { "use", MatchEvents.WorldInteract, new object?[] { 3, new Vector3(1, 2, 3) } },
        { "use, byte kind", MatchEvents.WorldInteract, new object?[] { (byte)3, new Vector3(1, 2, 3) } },
        { "use, infinite", MatchEvents.WorldInteract, new object?[] { 3, new Vector3(0, float.PositiveInfinity, 0) } },
        { "use, three parts", MatchEvents.WorldInteract, new object?[] { 3, new Vector3(1, 2, 3), 1 } },
        { "use, typed array", MatchEvents.WorldInteract, new[] { 3, 4 } },
        { "use, not an array", MatchEvents.WorldInteract, 3 },
        { "pickup", MatchEvents.Pickup, new object?[] { false, 7, 1, new Vector3(1, 0, 2) } },
        { "pickup with id", MatchEvents.Pickup, new object?[] { true, 7, 1, new Vector3(1, 0, 2), 12 } },
        { "pickup, id a long", MatchEvents.Pickup, new object?[] { true, 7, 1, new Vector3(1, 0, 2), 12L } },
        { "pickup, flag an int", MatchEvents.Pickup, new object?[] { 1, 7, 1, new Vector3(1, 0, 2) } },
        { "pickup, NaN", MatchEvents.Pickup, new object?[] { true, 7, 1, new Vector3(float.NaN, 0, 2) } },
        { "pickup, six parts", MatchEvents.Pickup, new object?[] { true, 7, 1, new Vector3(1, 0, 2), 12, 1 } },
        { "pickup, null", MatchEvents.Pickup, null },
        { "sight on", MatchEvents.AlwaysSee, true },
        { "sight off", MatchEvents.AlwaysSee, false },
        { "sight, a number", MatchEvents.AlwaysSee, 1 },
        { "sight, in an array", MatchEvents.AlwaysSee, new object?[] { true } },
        { "sight, null", MatchEvents.AlwaysSee, null },
        { "noise", MatchEvents.Noise, new Vector3(1, 0, 2) },
        { "noise, NaN", MatchEvents.Noise, new Vector3(1, float.NaN, 2) },
        { "noise, in an array", MatchEvents.Noise, new object?[] { new Vector3(1, 0, 2) } },
        { "noise, a number", MatchEvents.Noise, 1 },
        { "noise, null", MatchEvents.Noise, null },
        { "another code", 198, "anything" },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_servers_shape_check_on_encoded_content_agrees_with_what_clients_read(string what, byte code, object? content)
    {
        // Clients read the decoded object, while IsWellFormed works on the encoded bytes. If they
        // disagreed, the server could pass on an event clients cannot read, or refuse one they
        // can. Codes with no reader here count as readable, so the server's check must let them
        // through.
        var readable = code switch
        {
            MatchEvents.AlwaysSee => MatchEvents.TryReadAlwaysSee(content, out _),
            MatchEvents.Noise => MatchEvents.TryReadNoise(content, out _),
            MatchEvents.WorldInteract => MatchEvents.TryReadWorldInteract(content, out _, out _),
            MatchEvents.Pickup => MatchEvents.TryReadPickup(content, out _),
            _ => true,
        };
        Assert.True(readable == MatchEvents.IsWellFormed(code, ValueCodec.Encode(content)), what);
    }
}
