/*
 * Checks that a view's state, written by its owner, reaches the copies of that view on the other
 * clients through the room hub. A test builds a Rig, brings peers into room "R" and pairs a
 * RoomView with a Character, which both writes and reads the stream and records what it read.
 * Timing tests step a ManualClock frame by frame, so sends in a period can be counted, while the
 * two loopback tests run on real time. The order of entry matters: the creator must come first,
 * and hard-coded ids such as 1001 and 2001 follow from the actor numbers given in that order.
 */
using System.Numerics;
using Velkoran.RoomServer;
using Velkoran.RoomService;

namespace Velkoran.RoomService.Tests;

/// <summary>A character-like stream: position, yaw and a flags byte.</summary>
public sealed class Character : IViewObserver
{
    public Vector3 Pos;
    public float Yaw;
    public byte Flags;
    /// <summary>
    /// Writes counts calls to WriteState, so zero shows that a copy was not asked for its state.
    /// Rejected counts reads that failed on type, length or leftover data.
    /// </summary>
    public int Writes, Rejected;
    /// <summary>
    /// One entry for each accepted read, in order of arrival, with the sender's time. Tests compare
    /// neighbours in it to check ordering and count it to check rates.
    /// </summary>
    public readonly List<(double Time, Vector3 Pos)> Got = new();

    /// <summary>
    /// The order and types here must match ReadState exactly. The values take 12 + 4 + 1 = 17
    /// bytes, a number the size check on compact updates relies on.
    /// </summary>
    public void WriteState(ViewStreamWriter s)
    {
        Writes++;
        s.Write(Pos);
        s.Write(Yaw);
        s.Write(Flags);
    }

    public void ReadState(ViewStreamReader s)
    {
        // Everything is read into locals first, so an update that ends early, holds another type
        // or has data left over changes no field. The && chain stops at the first failed read.
        if (!(s.TryRead(out Vector3 p) && s.TryRead(out float y) && s.TryRead(out byte f) && s.Remaining == 0)) { Rejected++; return; }
        (Pos, Yaw, Flags) = (p, y, f);
        Got.Add((s.SendTime, p));
    }
}

public sealed class ManualClock
{
    public double Now = 100;
    /// <summary>
    /// The delegate reads the field at each call, so clients holding it see every later step of
    /// Now. Passing the value itself would freeze their time.
    /// </summary>
    public Func<double> Read => () => Now;
}

public class ViewTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts at 100. Within a
    /// test, the peers made by Enter share this clock.
    /// </summary>
    private readonly ManualClock _clock = new();

    /// <summary>
    /// Call this before any other Enter: it creates the room the rest join, and its peer becomes
    /// actor 1, the owner of ids 1001 and up.
    /// </summary>
    private Peer Host(Rig rig) => Enter(rig, "host", create: true);

    private Peer Enter(Rig rig, string nick, bool create = false)
    {
        var p = rig.Connect(nick, clock: _clock.Read);
        if (create) p.Client.CreateRoom("R", new RoomOptions());
        else p.Client.JoinRoom("R");
        // Waiting here for the join to finish makes actor numbers follow the order of the calls:
        // the second peer is actor 2, the third actor 3.
        rig.PumpUntil(() => p.Client.InRoom, nick + " in room");
        return p;
    }

    /// <summary>Pumps at 60 frames a second of the manual clock.</summary>
    private void Run(Rig rig, double seconds, Action? everyFrame = null)
    {
        // The callback runs before the clock moves, so the pump that follows can already send the
        // new state. Updates go out about every second frame, so a closing Run of 0.05, some three
        // frames, is long enough for the last change to be sent and delivered.
        for (var t = 0.0; t < seconds; t += 1 / 60.0)
        {
            everyFrame?.Invoke();
            _clock.Now += 1 / 60.0;
            rig.Pump();
        }
    }

    /// <summary>
    /// Registration must succeed, so an id may be passed just once for a peer unless its earlier
    /// view has been unregistered.
    /// </summary>
    private static (RoomView View, Character State) View(Peer p, int id)
    {
        var c = new Character();
        var v = new RoomView(c, id);
        Assert.True(p.Client.RegisterView(v));
        return (v, c);
    }

    [Fact]
    public void A_stream_reaches_the_copies_and_an_unchanged_state_is_sent_only_once_a_second()
    {
        using var rig = Rig.Memory();
        var host = Host(rig);
        var guest = Enter(rig, "guest");
        Assert.True(host.Client.TryAllocateViewId(out var id));
        Assert.Equal(1001, id);
        var (mine, me) = View(host, id);
        var (copy, other) = View(guest, id);
        Assert.Equal((true, false, 1), (mine.IsMine, copy.IsMine, copy.OwnerActorNumber));
        Assert.Equal("host", copy.Owner!.NickName);

        // About 60 frames at one update every two frames gives some 30 updates; the range of 28 to
        // 32 leaves room for where the ticks fall.
        Run(rig, 1, () => me.Pos.X += 0.1f);
        Run(rig, 0.05);
        Assert.InRange(host.Client.Stats.UpdatesSent, 28, 32);
        Assert.InRange(other.Got.Count, 28, 32);
        Assert.Equal(me.Pos, other.Pos);
        Assert.Equal(0, other.Writes); // a copy is never written
        Assert.Empty(me.Got); // nor does the owner read its own updates
        Assert.InRange(other.Got[^1].Time, host.Client.ServerTime - 0.051, host.Client.ServerTime); // sent to the millisecond
        Assert.True(other.Got.Zip(other.Got.Skip(1)).All(p => p.First.Time < p.Second.Time));

        var sent = host.Client.Stats.UpdatesSent;
        Run(rig, 3.2);
        Assert.Equal(3, host.Client.Stats.UpdatesSent - sent); // the full state once a second
        // At 30 ticks a second, 3.2 seconds hold about 96 ticks. Three of them send the full
        // state, which leaves about 93 skipped.
        Assert.InRange(host.Client.Stats.UnchangedSkipped, 85, 95);
        me.Flags = 4;
        Run(rig, 0.1);
        Assert.Equal(4, other.Flags);

        // a newcomer gets the state at once rather than at the next repeat
        var late = Enter(rig, "late");
        var (_, third) = View(late, id);
        Run(rig, 0.1);
        Assert.Equal(me.Pos, third.Pos);
    }

    [Fact]
    public void Updates_go_without_their_tags_and_a_receiver_that_lost_the_full_one_waits_for_the_next()
    {
        using var rig = Rig.Memory();
        var host = Host(rig);
        var guest = Enter(rig, "guest");
        var (_, me) = View(host, 1001);
        var (_, other) = View(guest, 1001);
        var drop = true;
        // The delegate captures the variable, so setting drop to false later ends the loss without
        // touching the network again.
        rig.Network.DropUnreliable = () => drop;
        Run(rig, 0.1, () => me.Pos.X += 1); // the first, full, updates are lost
        drop = false;
        // This ends about 0.6 seconds after the first full update, before the next one is due, so
        // all that arrives is compact. The hub counts these updates as stale.
        Run(rig, 0.5, () => me.Pos.X += 1);
        Assert.Empty(other.Got); // what follows cannot be read without the kinds of its values
        Assert.True(rig.Hub.Stats.StreamUpdatesStale >= 10);
        // The total is now about 1.2 seconds, past the repeat at one second. The copy then reads
        // for roughly 0.2 seconds, some six or seven updates, which fits the range of 5 to 20.
        Run(rig, 0.6, () => me.Pos.X += 1); // the once-a-second full update mends it
        Run(rig, 0.05);
        Assert.Equal(me.Pos, other.Pos);
        Assert.InRange(other.Got.Count, 5, 20);
        Assert.Equal(0, other.Rejected);
        // a position, a float and a byte: 17 bytes of values travel as 17, their three tags and count stay home
        var sent = host.Client.Stats.StreamBytesSent / (double)host.Client.Stats.StreamMessagesSent;
        // The parts are the op, a zero varint, the stamp, the entry count, the view id (1001 needs
        // two varint bytes), the entry's flag byte and the values: 25 in all. A full update adds
        // four bytes for its tags and count, and one a second raises the average by less than one.
        Assert.InRange(sent, 1 + 1 + 2 + 1 + 2 + 1 + 17, 1 + 1 + 2 + 1 + 2 + 1 + 17 + 1);

        // the server checks compact values by the kinds it was given: a NaN does not pass
        var values = new WireWriter();
        values.Vector(new Vector3(float.NaN, 0, 0));
        values.Float(0);
        values.Byte(0);
        var w = new WireWriter();
        new StreamMessage(false, 0, StreamTime.Stamp(host.Client.ServerTime + 0.01), [new StreamEntry(1001, 0, values.ToArray(), Compact: true)]).Write(w);
        var rejected = rig.Hub.Stats.StreamUpdatesRejected;
        // SendRaw takes a message built by hand, so the NaN comes from the test's bytes and not
        // from a Character. Exactly one more rejection and an unmoved copy show that the hub
        // stopped it.
        host.Client.SendRaw(w.Span, Delivery.Unreliable);
        rig.Settle();
        Assert.Equal(rejected + 1, rig.Hub.Stats.StreamUpdatesRejected);
        Assert.Equal(me.Pos, other.Pos);
    }

    [Fact]
    public void An_update_for_a_view_not_registered_yet_is_kept_and_applied_on_registration()
    {
        using var rig = Rig.Memory();
        var host = Host(rig);
        var guest = Enter(rig, "guest");
        var (_, me) = View(host, 1001);
        me.Pos = new Vector3(1, 2, 3);
        Run(rig, 0.1);
        me.Pos = new Vector3(4, 5, 6);
        Run(rig, 0.1);
        // The counter goes up for each update kept, including those a newer one replaces, so it
        // reaches two although a single state is handed over below.
        Assert.True(guest.Client.Stats.UpdatesKept >= 2);

        var (_, other) = View(guest, 1001);
        // Nothing is pumped between registering and this check, so the kept state is delivered
        // within RegisterView itself.
        Assert.Equal([new Vector3(4, 5, 6)], other.Got.Select(g => g.Pos)); // only the newest, at once

        // a kept update of a player who left goes with them
        var third = Enter(rig, "third");
        // The third peer is actor 3, so 3001 is its own id. The guest has no view for it yet and
        // would keep its updates.
        var (_, thirds) = View(third, 3001);
        thirds.Pos = Vector3.One;
        Run(rig, 0.1);
        third.Client.LeaveRoom();
        Run(rig, 0.1);
        var (_, late) = View(guest, 3001);
        Assert.Empty(late.Got);
    }

    [Fact]
    public void Updates_of_a_view_from_a_client_that_does_not_own_it_are_dropped_by_the_server()
    {
        using var rig = Rig.Memory();
        var host = Host(rig);
        var cheat = Enter(rig, "cheat");
        var watcher = Enter(rig, "watcher");
        // Building the dictionary registers a copy of each id with the watcher. The cheat is actor
        // 2 and owns 2001 and 2002; 1001 belongs to the host's range and 7 is a scene view, which
        // the host owns.
        var views = new[] { 1001, 7, 2001, 2002 }.ToDictionary(id => id, id => View(watcher, id).State);

        // one message: the host's player view, a scene view, a non-finite value in its own view, and one good update
        var w = new WireWriter();
        w.Byte((byte)ClientOp.Stream);
        w.VarInt(0);
        w.Bytes(BitConverter.GetBytes(StreamTime.Stamp(cheat.Client.ServerTime)));
        w.Byte(4);
        // All four entries are well formed, so the hub must judge them one by one: three are
        // rejected, the fourth still gets through, and the message does not count as malformed.
        foreach (var (id, x) in new[] { (1001, 1f), (7, 1f), (2001, float.NaN), (2002, 5f) })
        {
            w.VarInt(id);
            w.Byte(0); // a full entry
            w.VarInt(3);
            ValueCodec.WriteVector(w, new Vector3(x, 0, 0));
            ValueCodec.WriteFloat(w, 0);
            ValueCodec.WriteByte(w, 0);
        }
        cheat.Client.SendRaw(w.Span, Delivery.Sequenced);
        rig.Settle();

        Assert.Empty(views[1001].Got);
        Assert.Empty(views[7].Got);
        Assert.Empty(views[2001].Got);
        Assert.Equal(5f, views[2002].Pos.X);
        Assert.Equal(3, rig.Hub.Stats.StreamUpdatesRejected);
        // Relays are counted per receiver: one good update to two other players makes two.
        Assert.Equal(2, rig.Hub.Stats.StreamUpdatesRelayed); // the good one, to the watcher and the host
        Assert.Contains(rig.ServerLog, l => l.Contains("Dropped stream update of view 1001"));
        Assert.Equal(0, rig.Hub.Stats.MalformedDropped);
    }

    [Fact]
    public void A_host_change_hands_the_scene_views_to_the_new_host()
    {
        using var rig = Rig.Memory();
        var a = Host(rig);
        var b = Enter(rig, "b");
        var c = Enter(rig, "c");
        // Id 7 lies below the first actor's range, so it is a scene view and its owner is whoever
        // is host.
        var (_, atA) = View(a, 7);
        var (viewB, atB) = View(b, 7);
        var (_, atC) = View(c, 7);
        Run(rig, 0.5, () => atA.Pos.Z += 1);
        Run(rig, 0.05);
        Assert.Equal(atA.Pos, atC.Pos);
        Assert.Equal(atA.Pos, atB.Pos);
        Assert.Equal(0, atB.Writes);

        a.Client.LeaveRoom();
        rig.Settle();
        Assert.True(viewB.IsMine);
        Assert.Equal(2, viewB.OwnerActorNumber);
        var before = atC.Got.Count;
        // The new host carries on from the last position it read, because its Character served as
        // a copy until now. The state therefore goes on without a jump back to zero.
        Run(rig, 0.5, () => atB.Pos.Z -= 1);
        Run(rig, 0.05);
        Assert.True(atB.Writes > 0);
        Assert.True(atC.Got.Count > before);
        Assert.Equal(atB.Pos, atC.Pos);
    }

    [Fact]
    public void Streams_wait_for_the_scene_and_never_reach_a_view_of_the_scene_that_was_left()
    {
        using var rig = Rig.Memory();
        var host = Host(rig);
        var guest = Enter(rig, "guest");
        // A load stays unfinished until the test sets IsLoadComplete, so host and guest can be
        // held at different stages of the same scene change.
        var hostLoader = new FakeLoader();
        var guestLoader = new FakeLoader();
        host.Client.SceneLoader = hostLoader;
        guest.Client.SceneLoader = guestLoader;
        var (oldHostView, oldAtHost) = View(host, 7);
        var (oldGuestView, oldAtGuest) = View(guest, 7);
        oldAtHost.Pos = Vector3.One;
        Run(rig, 0.1);
        Assert.Equal(Vector3.One, oldAtGuest.Pos);

        host.Client.LoadScene("Cave");
        rig.Settle();
        // The old view must go first, since the new scene uses id 7 again and an id that is taken
        // cannot be registered twice.
        host.Client.UnregisterView(oldHostView); // the old scene goes
        hostLoader.IsLoadComplete = true;
        var (_, newAtHost) = View(host, 7);
        newAtHost.Pos = new Vector3(9, 9, 9);
        // The host has finished loading and streams from the new scene, while the guest is still
        // loading with its old view registered under the same id.
        Run(rig, 0.2);
        Assert.Equal(Vector3.One, oldAtGuest.Pos); // still loading: nothing reaches the old copy
        guest.Client.UnregisterView(oldGuestView);
        var (_, newAtGuest) = View(guest, 7);
        Assert.Empty(newAtGuest.Got); // registered during the load: waits for the scene too
        guestLoader.IsLoadComplete = true;
        // One pump without moving the clock is enough, so the state comes from what the guest had
        // held back and not from a later send.
        rig.Pump();
        Assert.Equal(new Vector3(9, 9, 9), newAtGuest.Pos);
    }

    [Fact]
    public void View_ids_come_from_the_local_actors_range_until_it_runs_out()
    {
        using var rig = Rig.Memory();
        var solo = rig.NewPeer("solo");
        // A client outside a room has no actor number and so no range to allocate from.
        Assert.False(solo.Client.TryAllocateViewId(out _));
        var host = Host(rig);
        var guest = Enter(rig, "guest");
        var ids = new List<int>();
        while (guest.Client.TryAllocateViewId(out var id)) ids.Add(id);
        // Actor 2 gets 2001 to 2999, which is 999 ids; 2000 itself is not handed out.
        Assert.Equal(999, ids.Count);
        Assert.Equal((2001, 2999), (ids.Min(), ids.Max()));
        // The range is used up at this point, so the released id is the single free one and must
        // be the next returned.
        guest.Client.ReleaseViewId(2500);
        Assert.True(guest.Client.TryAllocateViewId(out var again));
        Assert.Equal(2500, again);

        var c = new Character();
        Assert.True(host.Client.RegisterView(new RoomView(c, 5)));
        Assert.False(host.Client.RegisterView(new RoomView(c, 5))); // the id is taken
        Assert.False(host.Client.RegisterView(new RoomView(c, 0)));
        // This view was not registered with a client, so it has no owner to report.
        Assert.Null(new RoomView(c, 5).Owner);
    }

    [Fact]
    public void A_tick_of_room_mates_reaches_each_receiver_in_one_datagram_without_waiting_for_a_mate_who_is_quiet_or_late()
    {
        // The server starts at 500 and the clients at 100, so the two clocks differ by a constant
        // and must be advanced together in Frame.
        var server = new ManualClock { Now = 500 };
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, Clock = server.Read });
        var peers = new[] { Host(rig), Enter(rig, "guest"), Enter(rig, "third") };
        var own = peers.Select(p => View(p, p.Actor * ViewIds.PerActor + 1).State).ToArray();
        // Each row holds one receiver's copies of its mates, in the order of peers. So
        // copies[0][0] is the host's copy of the guest, whose real state is own[1].
        var copies = peers.Select(p => peers.Where(o => o != p).Select(o => View(p, o.Actor * ViewIds.PerActor + 1).State).ToArray()).ToArray();
        // The first byte of a message is its op. Counts run from the start of the test, so later
        // phases subtract an earlier reading.
        int Count(Peer p, ServerOp op) => p.Link!.Received.Count(m => m[0] == (byte)op);
        void Frame(IEnumerable<Peer> serviced, params Character[] moving)
        {
            foreach (var c in moving) c.Pos.X += 1;
            _clock.Now += 1 / 60.0;
            server.Now += 1 / 60.0;
            // The hub is polled before the clients, so what a client sends in this frame is
            // handled in the next one. A peer left out of serviced neither sends nor receives,
            // which is how a stall is made.
            rig.Hub.Poll();
            foreach (var p in serviced) p.Client.Service();
        }

        for (var f = 0; f < 60; f++) Frame(peers, own);
        // Four frames without movement let the last updates pass through the hub before the counts
        // are read.
        for (var f = 0; f < 4; f++) Frame(peers);
        // all three tick together: each receiver gets both mates' updates of a tick in one batch
        Assert.All(peers, p => Assert.InRange(Count(p, ServerOp.StreamBatch), 28, 32));
        Assert.All(peers, p => Assert.InRange(Count(p, ServerOp.Stream), 0, 2));
        Assert.All(copies.SelectMany(c => c), c => Assert.InRange(c.Got.Count, 29, 32));
        // All three characters moved on the same frames and so share one position, which is why
        // own[0] can stand for any sender.
        Assert.All(peers.Zip(copies), pc => Assert.All(pc.Second, c => Assert.Equal(own[0].Pos, c.Pos)));

        // the third stands still: once it has been quiet a while, the other two's updates go at once, one a datagram
        for (var f = 0; f < 30; f++) Frame(peers, own[0], own[1]);
        var (batches, singles) = (Count(peers[0], ServerOp.StreamBatch), Count(peers[0], ServerOp.Stream));
        for (var f = 0; f < 30; f++) Frame(peers, own[0], own[1]);
        Assert.Equal(0, Count(peers[0], ServerOp.StreamBatch) - batches);
        // Thirty frames are 15 ticks, and with the third quiet the host hears from one mate per
        // tick: about 15 single messages.
        Assert.InRange(Count(peers[0], ServerOp.Stream) - singles, 14, 16);
        Assert.InRange(own[1].Pos.X - copies[0][0].Pos.X, 0, 2); // at most a tick behind

        // the third moves again, then its client stalls: what the others sent waits only the hold time for it
        for (var f = 0; f < 30; f++) Frame(peers, own);
        var got = copies[0][0].Got.Count;
        var lag = 0f;
        for (var f = 0; f < 12; f++)
        {
            // The third's character still moves here, but its client is not serviced, so nothing
            // of it is sent. Twelve frames are six ticks, hence five to seven updates from the
            // guest.
            Frame(peers[..2], own);
            lag = Math.Max(lag, own[1].Pos.X - copies[0][0].Pos.X);
        }
        Assert.InRange(copies[0][0].Got.Count - got, 5, 7);
        Assert.Equal(3, lag); // a tick's two frames and the one poll the hold took, not the sender's next tick
    }

    [Fact]
    public void Streams_have_their_own_rate_limit_and_do_not_starve_events()
    {
        // The server clock stands still, so no allowance can build up over time and what passes is
        // exactly the initial burst.
        using var rig = Rig.Memory(new RoomHubOptions { ApplicationId = Rig.AppId, Clock = () => 0 });
        var host = rig.Host("host", "R");
        var guest = rig.Join("guest", "R");
        var w = new WireWriter();
        w.Byte((byte)ClientOp.Stream);
        w.VarInt(0);
        w.Bytes(BitConverter.GetBytes(StreamTime.Stamp(1)));
        w.Byte(1);
        w.VarInt(1001);
        w.Byte(0); // a full entry
        w.VarInt(1);
        ValueCodec.WriteFloat(w, 1);
        for (var i = 0; i < 400; i++) host.Client.SendRaw(w.Span, Delivery.Sequenced);
        host.Client.RaiseEvent(3, "still heard");
        rig.Settle();
        // The guest is the one receiver, so relayed updates equal accepted messages. The expected
        // figure is read from default options, so it follows a change of the default.
        Assert.Equal(new RoomHubOptions { ApplicationId = "x" }.StreamBurst, rig.Hub.Stats.StreamUpdatesRelayed);
        Assert.Equal(400 - rig.Hub.Stats.StreamUpdatesRelayed, rig.Hub.Stats.StreamMessagesRateLimited);
        Assert.Equal("still heard", guest.Rec.Events.Single().Content);
    }

    [Fact]
    public void Four_players_streaming_over_udp_loopback_get_their_mates_updates_in_shared_datagrams()
    {
        using var rig = Rig.Loopback();
        var peers = new[] { rig.Host("a", "R"), rig.Join("b", "R"), rig.Join("c", "R"), rig.Join("d", "R") };
        var own = peers.Select(p => View(p, p.Actor * ViewIds.PerActor + 1).State).ToArray();
        // Four receivers with three mates each make 12 copies. Perfect sharing would put three
        // updates in a datagram; the last check asks for two on average, as real timing can split
        // a tick.
        var copies = peers.SelectMany(p => peers.Where(o => o != p).Select(o => View(p, o.Actor * ViewIds.PerActor + 1).State)).ToArray();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 1000)
        {
            // X grows with elapsed time, so comparing neighbouring positions also shows that
            // updates were applied in the order sent.
            foreach (var c in own) c.Pos.X = sw.ElapsedMilliseconds;
            rig.Pump();
            Thread.Sleep(1);
        }
        rig.PumpUntil(() => copies.All(c => c.Got.Count >= 20), "every copy moving");
        Assert.All(copies, c => Assert.Equal(0, c.Rejected));
        Assert.All(copies, c => Assert.True(c.Got.Zip(c.Got.Skip(1)).All(g => g.First.Pos.X < g.Second.Pos.X)));
        // three updates a tick for each receiver, nearly always in one datagram
        Assert.True(rig.Hub.Stats.StreamUpdatesRelayed >= 2 * rig.Hub.Stats.StreamMessagesSent,
            $"{rig.Hub.Stats.StreamUpdatesRelayed} updates in {rig.Hub.Stats.StreamMessagesSent} messages");
    }

    [Fact]
    public void A_character_stream_crosses_udp_loopback_and_a_late_copy_starts_from_the_newest_state()
    {
        using var rig = Rig.Loopback();
        var host = rig.Host("host", "R");
        var guest = rig.Join("guest", "R");
        Assert.True(host.Client.TryAllocateViewId(out var id));
        var (_, me) = View(host, id);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < 300) { me.Pos.X = sw.ElapsedMilliseconds; rig.Pump(); Thread.Sleep(1); }
        // The guest has no view yet, so this waits until it holds at least one update for the id.
        rig.PumpUntil(() => guest.Client.Stats.UpdatesKept > 0, "an update kept");
        var (_, other) = View(guest, id);
        Assert.Single(other.Got);
        rig.PumpUntil(() => other.Pos == me.Pos, "copy caught up");
        var age = guest.Client.ServerTime - other.Got[^1].Time;
        // The lower bound allows for a small difference between the two clients' estimates of
        // server time; the upper one is the one-second repeat plus some slack.
        Assert.InRange(age, -0.015, 1.1); // sent at most a full-state interval ago, on the same clock
    }
}
