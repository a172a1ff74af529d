/*
 * Checks the wire format by writing each message, reading it with its own type's reader and
 * writing the result again. Cases supplies the messages together with their readers and, for some,
 * the fixed bytes expected. The main test runs each through Bytes and Read, tries damaged copies,
 * and finally compares the op codes it met with the enums, so an op without a case fails. Event
 * requests, whose content stays encoded, have a test of their own, as do the two-byte send times.
 */
using System.Numerics;

namespace Velkoran.RoomService.Tests;

/// <summary>Every wire message written by its own type, read back by the same type, byte for byte.</summary>
public class ProtocolTests
{
    /// <summary>
    /// A delegate type of its own, because Func cannot declare a ref parameter and the reader has
    /// to be passed by reference for its position to advance.
    /// </summary>
    private delegate (bool Ok, IWireMessage Back) ReadBody(ref WireReader r);

    /// <summary>
    /// Mixes an int, a string, a bool and a vector, so each message that carries a table also
    /// exercises several value encodings.
    /// </summary>
    private static readonly Dictionary<string, object?> Table = new() { ["map"] = 2, ["name"] = "Crypt", ["rdy"] = true, ["pos"] = new Vector3(1, 2, 3) };

    /// <summary>
    /// Builds the encoded body of a stream entry. In the cases below, the number passed before it
    /// equals the count of floats: Values(1.5f, -2f) goes with 2.
    /// </summary>
    private static byte[] Values(params float[] values)
    {
        var w = new WireWriter();
        foreach (var v in values) ValueCodec.WriteFloat(w, v);
        return w.ToArray();
    }

    /// <summary>Each message, the reader of its type, and (for a few) the bytes the wire has always carried.</summary>
    private static IEnumerable<(IWireMessage Message, ReadBody Read, string? Hex)> Cases()
    {
        // The only message without a leading op byte. The int 1 takes four bytes, low byte first,
        // and each string is a length byte followed by its text: 03 then "app", 02 then "Bo".
        yield return (new Hello(1, "app", "Bo"), (ref WireReader r) => (Hello.TryRead(ref r, out var m), m), "01000000036170700242 6F");
        yield return (new JoinLobbyRequest(), (ref WireReader r) => (JoinLobbyRequest.TryRead(ref r, out var m), m), "01");
        yield return (new LeaveLobbyRequest(), (ref WireReader r) => (LeaveLobbyRequest.TryRead(ref r, out var m), m), "02");
        yield return (new CreateRoomRequest("Crypt", 4, RoomFlagMask.Open | RoomFlagMask.Visible, Table, ["map", "name"], "pw"),
            (ref WireReader r) => (CreateRoomRequest.TryRead(ref r, out var m), m), null);
        yield return (new JoinRoomRequest("R", "pw"), (ref WireReader r) => (JoinRoomRequest.TryRead(ref r, out var m), m), "04 0152 027077");
        yield return (new LeaveRoomRequest(), (ref WireReader r) => (LeaveRoomRequest.TryRead(ref r, out var m), m), "05");
        yield return (new SetRoomPropertiesRequest(Table), (ref WireReader r) => (SetRoomPropertiesRequest.TryRead(ref r, out var m), m), null);
        yield return (new SetPlayerPropertiesRequest(2, new Dictionary<string, object?> { ["rdy"] = null }),
            (ref WireReader r) => (SetPlayerPropertiesRequest.TryRead(ref r, out var m), m), null);
        yield return (new SetRoomFlagsRequest(RoomFlagMask.Open, RoomFlagMask.None), (ref WireReader r) => (SetRoomFlagsRequest.TryRead(ref r, out var m), m), "08 01 00");
        yield return (new KickRequest(3), (ref WireReader r) => (KickRequest.TryRead(ref r, out var m), m), "09 03000000");
        yield return (new SetNicknameRequest("Ünal"), (ref WireReader r) => (SetNicknameRequest.TryRead(ref r, out var m), m), null);
        yield return (new TimeRequest(12.5), (ref WireReader r) => (TimeRequest.TryRead(ref r, out var m), m), null);
        yield return (new LoadSceneRequest("Cave"), (ref WireReader r) => (LoadSceneRequest.TryRead(ref r, out var m), m), "0D 04 43617665");
        // The same type serves both directions, so the reader has to be told which one it is
        // reading: false here, true for the server's copy further down. The last entry is compact
        // and has raw bytes in place of floats.
        yield return (new StreamMessage(false, 3, 7250, [new StreamEntry(1001, 2, Values(1.5f, -2f)), new StreamEntry(5, 1, Values(0f)),
                new StreamEntry(2001, 0, [1, 0, 0, 0, 2], Compact: true)]),
            (ref WireReader r) => (StreamMessage.TryRead(false, ref r, out var m), m), null);

        yield return (new LobbyJoinedMessage(), (ref WireReader r) => (LobbyJoinedMessage.TryRead(ref r, out var m), m), "01");
        yield return (new LobbyLeftMessage(), (ref WireReader r) => (LobbyLeftMessage.TryRead(ref r, out var m), m), "02");
        yield return (new RoomListMessage([new RoomInfo("A", 1, 4, true, true, Table, false), new RoomInfo("B", 0, 2, false, false, new Dictionary<string, object?>(), true)]),
            (ref WireReader r) => (RoomListMessage.TryRead(ref r, out var m), m), null);
        yield return (new RoomJoinedMessage(true, "Crypt", 4, true, false, Table, ["map"], 2, 1,
                [new MemberEntry(1, "Host", Table), new MemberEntry(2, "Bo", new Dictionary<string, object?>())], 3, "Cave"),
            (ref WireReader r) => (RoomJoinedMessage.TryRead(ref r, out var m), m), null);
        // The bool selects the op that is written, CreateFailed for true and JoinFailed for false.
        // The op byte has been consumed before TryRead runs, so it is passed in for the reader to
        // restore the bool.
        yield return (new RoomEntryFailedMessage(true, RoomErrorCode.NameTaken, "taken"),
            (ref WireReader r) => (RoomEntryFailedMessage.TryRead(ServerOp.CreateFailed, ref r, out var m), m), null);
        yield return (new RoomEntryFailedMessage(false, RoomErrorCode.WrongPassword, "Wrong password!"),
            (ref WireReader r) => (RoomEntryFailedMessage.TryRead(ServerOp.JoinFailed, ref r, out var m), m), null);
        yield return (new RoomLeftMessage(RoomLeaveReason.Kicked), (ref WireReader r) => (RoomLeftMessage.TryRead(ref r, out var m), m), "07 01");
        yield return (new PlayerEnteredMessage(2, "Bo", Table), (ref WireReader r) => (PlayerEnteredMessage.TryRead(ref r, out var m), m), null);
        yield return (new PlayerLeftMessage(2), (ref WireReader r) => (PlayerLeftMessage.TryRead(ref r, out var m), m), "09 02000000");
        yield return (new HostChangedMessage(2), (ref WireReader r) => (HostChangedMessage.TryRead(ref r, out var m), m), "0A 02000000");
        yield return (new RoomPropertiesMessage(Table), (ref WireReader r) => (RoomPropertiesMessage.TryRead(ref r, out var m), m), null);
        yield return (new PlayerPropertiesMessage(2, Table), (ref WireReader r) => (PlayerPropertiesMessage.TryRead(ref r, out var m), m), null);
        yield return (new RoomFlagsMessage(true, false), (ref WireReader r) => (RoomFlagsMessage.TryRead(ref r, out var m), m), "0D 01 00");
        yield return (new EventMessage(7, 2, new object?[] { "hi", 3, 2.5f }), (ref WireReader r) => (EventMessage.TryRead(ref r, out var m), m), null);
        yield return (new PlayerNicknameMessage(2, "Bo"), (ref WireReader r) => (PlayerNicknameMessage.TryRead(ref r, out var m), m), "0F 02000000 02426F");
        // The refused op travels as its own byte: 09 is the byte a KickRequest starts with.
        yield return (new RefusedMessage(ClientOp.Kick, "no"), (ref WireReader r) => (RefusedMessage.TryRead(ref r, out var m), m), "10 09 026E6F");
        yield return (new TimeReplyMessage(1.5, 100.25), (ref WireReader r) => (TimeReplyMessage.TryRead(ref r, out var m), m), null);
        // The first number takes one byte here, whereas the actor numbers in the messages above
        // take four.
        yield return (new SceneLoadMessage(2, "Cave"), (ref WireReader r) => (SceneLoadMessage.TryRead(ref r, out var m), m), "12 02 0443617665");
        yield return (new StreamMessage(true, 3, 7250, [new StreamEntry(1001, 1, Values(4f))]),
            (ref WireReader r) => (StreamMessage.TryRead(true, ref r, out var m), m), null);
        yield return (new StreamBatchMessage([new StreamMessage(true, 3, 7250, [new StreamEntry(1001, 1, Values(4f))]),
                new StreamMessage(true, 3, 7260, [new StreamEntry(2001, 2, Values(1f, 2f)), new StreamEntry(7, 1, Values(0f))])]),
            (ref WireReader r) => (StreamBatchMessage.TryRead(ref r, out var m), m), null);
        // After the op and the count of 2, each event has a length byte and no op of its own. The
        // first is 0E, 14 bytes: 1 for the code, 4 for the sender, 1 for the value's type and 8
        // for the long. The second is 0F, 15 bytes: code C7 (199), 4 for the sender, 2 for the
        // array's type and count, and 4 for each two-letter string.
        yield return (new EventBatchMessage([new EventMessage(1, 2, 7L), new EventMessage(199, 3, new object?[] { "Bo", "hi" })]),
            (ref WireReader r) => (EventBatchMessage.TryRead(ref r, out var m), m), "15 02 0E 01 02000000 05 0700000000000000 0F C7 03000000 0A 02 08 02426F 08 026869");
    }

    private static byte[] Bytes(IWireMessage m)
    {
        var w = new WireWriter();
        m.Write(w);
        return w.ToArray();
    }

    private static (bool Ok, IWireMessage Back) Read(ReadBody read, byte[] bytes, bool hasOp)
    {
        var r = new WireReader(bytes);
        // The type readers start after the op byte, which a receiver has already used to choose
        // the reader. Hello has none to skip.
        if (hasOp) r.Byte();
        return read(ref r);
    }

    [Fact]
    public void Every_message_reads_back_to_the_same_bytes_and_refuses_a_short_or_long_copy()
    {
        var seenClient = new HashSet<ClientOp>();
        var seenServer = new HashSet<ServerOp>();
        foreach (var (message, read, hex) in Cases())
        {
            var name = message.GetType().Name;
            var bytes = Bytes(message);
            var hasOp = message is not Hello;
            // The spaces in the hex only help reading; FromHexString rejects them, so they are
            // removed first.
            if (hex != null) Assert.Equal(Convert.FromHexString(hex.Replace(" ", "")), bytes);
            if (hasOp)
            {
                // Direction is told from the type name: names ending in "Message" are the
                // server's, except a StreamMessage sent by a client. A new message type has to
                // follow this naming, or its op lands in the wrong set and the final comparison
                // fails.
                var server = name.EndsWith("Message", StringComparison.Ordinal) && message is not StreamMessage { FromServer: false };
                if (server) seenServer.Add((ServerOp)bytes[0]);
                else seenClient.Add((ClientOp)bytes[0]);
            }

            var (ok, back) = Read(read, bytes, hasOp);
            Assert.True(ok, name);
            // Comparing bytes covers tables and arrays inside a message without needing equality
            // on the message types.
            Assert.Equal(bytes, Bytes(back));

            // Every proper prefix must be refused. The cut starts at 1 where there is an op, since
            // Read consumes that byte first. A message that is only an op byte has no shorter copy
            // to try, so just the check for an extra byte applies to it.
            for (var cut = hasOp ? 1 : 0; cut < bytes.Length; cut++)
                Assert.False(Read(read, bytes[..cut], hasOp).Ok, $"{name} cut to {cut} of {bytes.Length} bytes");
            // One byte too many must fail as well, so a reader has to check that it ended exactly
            // at the end of the data and not merely that its fields were readable.
            Assert.False(Read(read, [.. bytes, 0], hasOp).Ok, $"{name} with a byte left over");
        }
        // RaiseEvent is left out because the last test covers it. GetValues returns the values in
        // ascending order, hence the sorting of the sets seen.
        Assert.Equal(Enum.GetValues<ClientOp>().Except([ClientOp.RaiseEvent]), seenClient.Order());
        Assert.Equal(Enum.GetValues<ServerOp>(), seenServer.Order());
    }

    [Theory]
    [InlineData(1000.25, 1000.30)] // sent a moment before the reader's now
    [InlineData(65.530, 65.541)] // the stamp wrapped between send and read
    [InlineData(65.541, 65.530)] // a reader whose clock is a little behind the sender's
    [InlineData(5000.0, 5030.0)] // half a minute late still comes out right
    public void A_send_time_comes_back_to_the_millisecond_from_its_two_byte_stamp(double sent, double readerNow)
    {
        // Two bytes hold 65,536 milliseconds, so stamps repeat every 65.536 s and the reader's
        // clock decides which turn is meant. A send at 65.541 gives stamp 5; read at 65.530 it
        // must come out as 65.541, slightly ahead, and not 0.005. The 30 s delay in the last row
        // stays under half a turn, 32.768 s. The final 3 compares to three decimals, which is one
        // millisecond.
        Assert.Equal(sent, StreamTime.Expand(StreamTime.Stamp(sent), readerNow), 3);
    }

    [Fact]
    public void An_event_request_keeps_its_content_encoded_and_refuses_groups_it_does_not_know()
    {
        // Encoded before the request is made: the request carries finished bytes and does not look
        // at the values in them.
        var content = ValueCodec.Encode(new object?[] { "hi", 3 });
        var w = new WireWriter();
        new RaiseEventRequest(9, ReceiverGroup.All, EventCaching.AddToRoomCache, [2, 3], content).Write(w);
        var bytes = w.ToArray();
        Assert.Equal((byte)ClientOp.RaiseEvent, bytes[0]);

        var r = new WireReader(bytes);
        r.Byte();
        Assert.True(RaiseEventRequest.TryRead(ref r, out var back));
        Assert.Equal((9, ReceiverGroup.All, EventCaching.AddToRoomCache), (back.Code, back.Receivers, back.Caching));
        // Two targets were given, so the count is 2 and the entries are actors 2 and 3 in the
        // order written.
        Assert.Equal((2, 2, 3), (back.TargetCount, back.Target(0), back.Target(1)));
        Assert.Equal(content, back.Content.ToArray());

        var relayed = new WireWriter();
        // Passes the received content on without decoding it. The result must equal an
        // EventMessage built from the original objects, or clients would read relayed events
        // differently.
        EventMessage.Write(relayed, 9, 2, back.Content);
        Assert.Equal(Bytes(new EventMessage(9, 2, new object?[] { "hi", 3 })), relayed.ToArray());

        bytes[2] = 7; // receivers past All
        // A fresh reader is needed, as the first one has already advanced through the bytes. Only
        // the receivers byte differs from the request accepted above, so the refusal can be due to
        // nothing else.
        r = new WireReader(bytes);
        r.Byte();
        Assert.False(RaiseEventRequest.TryRead(ref r, out _));
    }
}
