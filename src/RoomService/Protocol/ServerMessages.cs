namespace Velkoran.RoomService;

// What the server sends. Each reader starts just after the op byte and leaves nothing unread.

public readonly record struct LobbyJoinedMessage : IWireMessage
{
    public void Write(WireWriter w) => w.Byte((byte)ServerOp.LobbyJoined);
    public static bool TryRead(ref WireReader r, out LobbyJoinedMessage m) { m = default; return r.AtEnd; }
}

public readonly record struct LobbyLeftMessage : IWireMessage
{
    public void Write(WireWriter w) => w.Byte((byte)ServerOp.LobbyLeft);
    public static bool TryRead(ref WireReader r, out LobbyLeftMessage m) { m = default; return r.AtEnd; }
}

/// <summary>
/// Rooms for the lobby: the whole list on joining it, then only the rooms that changed. An entry marked removed
/// carries no properties.
/// </summary>
public sealed record RoomListMessage(IReadOnlyList<RoomInfo> Rooms) : IWireMessage
{
    private static readonly Dictionary<string, object?> None = new();

    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.RoomList);
        w.Count(Rooms.Count);
        foreach (var room in Rooms)
        {
            w.String(room.Name);
            w.Byte((byte)Math.Clamp(room.PlayerCount, 0, 255));
            w.Byte((byte)Math.Clamp(room.MaxPlayers, 0, 255));
            w.Bool(room.IsOpen);
            w.Bool(room.IsVisible);
            w.Bool(room.RemovedFromList);
            ValueCodec.TryWriteTable(w, room.RemovedFromList ? None : room.CustomProperties);
        }
    }

    public static bool TryRead(ref WireReader r, out RoomListMessage m)
    {
        var n = r.Count(5);
        var list = new List<RoomInfo>(n);
        for (var i = 0; i < n && !r.Failed; i++)
        {
            var name = r.String();
            int count = r.Byte(), max = r.Byte();
            var open = r.Bool();
            var visible = r.Bool();
            var removed = r.Bool();
            var props = ValueCodec.ReadTable(ref r);
            list.Add(new RoomInfo(name, count, max, open, visible, props, removed));
        }
        m = new RoomListMessage(list);
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>A member as the room-joined message lists it.</summary>
public sealed record MemberEntry(int Actor, string Nickname, IReadOnlyDictionary<string, object?> Properties);

/// <summary>
/// The reply to a successful create or join: the room as it stands (flags, properties, lobby keys), the joiner's
/// actor number, the host, every member in actor order, and the room's scene load (number and name).
/// </summary>
public sealed record RoomJoinedMessage(bool Created, string Name, byte MaxPlayers, bool IsOpen, bool IsVisible,
    IReadOnlyDictionary<string, object?> Properties, IReadOnlyList<string> LobbyKeys, int LocalActor, int Host,
    IReadOnlyList<MemberEntry> Members, int SceneNumber, string SceneName) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.RoomJoined);
        w.Bool(Created);
        w.String(Name);
        w.Byte(MaxPlayers);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
        ValueCodec.TryWriteTable(w, Properties);
        w.Count(LobbyKeys.Count);
        foreach (var k in LobbyKeys) w.String(k);
        w.Int(LocalActor);
        w.Int(Host);
        w.Count(Members.Count);
        foreach (var member in Members)
        {
            w.Int(member.Actor);
            w.String(member.Nickname);
            ValueCodec.TryWriteTable(w, member.Properties);
        }
        w.VarInt(SceneNumber);
        w.String(SceneName);
    }

    public static bool TryRead(ref WireReader r, out RoomJoinedMessage m)
    {
        var created = r.Bool();
        var name = r.String();
        var max = r.Byte();
        var open = r.Bool();
        var visible = r.Bool();
        var props = ValueCodec.ReadTable(ref r);
        var nKeys = r.Count();
        var keys = new string[nKeys];
        for (var i = 0; i < nKeys; i++) keys[i] = r.String();
        var local = r.Int();
        var host = r.Int();
        var nMembers = r.Count(6);
        var members = new List<MemberEntry>(nMembers);
        for (var i = 0; i < nMembers && !r.Failed; i++)
        {
            var actor = r.Int();
            var nick = r.String();
            members.Add(new MemberEntry(actor, nick, ValueCodec.ReadTable(ref r)));
        }
        var sceneNumber = r.VarInt();
        var sceneName = r.String();
        m = new RoomJoinedMessage(created, name, max, open, visible, props, keys, local, host, members, sceneNumber, sceneName);
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>A create (<see cref="ServerOp.CreateFailed"/>) or join (<see cref="ServerOp.JoinFailed"/>) refused: the code and its text.</summary>
public readonly record struct RoomEntryFailedMessage(bool Create, RoomErrorCode Code, string Text) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)(Create ? ServerOp.CreateFailed : ServerOp.JoinFailed));
        w.Int((int)Code);
        w.String(Text);
    }

    public static bool TryRead(ServerOp op, ref WireReader r, out RoomEntryFailedMessage m)
    {
        var code = (RoomErrorCode)r.Int();
        m = new RoomEntryFailedMessage(op == ServerOp.CreateFailed, code, r.String());
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>The server took the client out of its room: it asked, or the host kicked it.</summary>
public readonly record struct RoomLeftMessage(RoomLeaveReason Reason) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.RoomLeft);
        w.Byte((byte)Reason);
    }

    public static bool TryRead(ref WireReader r, out RoomLeftMessage m)
    {
        m = new RoomLeftMessage((RoomLeaveReason)r.Byte());
        return !r.Failed && r.AtEnd;
    }
}

public sealed record PlayerEnteredMessage(int Actor, string Nickname, IReadOnlyDictionary<string, object?> Properties) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.PlayerEntered);
        w.Int(Actor);
        w.String(Nickname);
        ValueCodec.TryWriteTable(w, Properties);
    }

    public static bool TryRead(ref WireReader r, out PlayerEnteredMessage m)
    {
        var actor = r.Int();
        var nick = r.String();
        m = new PlayerEnteredMessage(actor, nick, ValueCodec.ReadTable(ref r));
        return !r.Failed && r.AtEnd;
    }
}

public readonly record struct PlayerLeftMessage(int Actor) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.PlayerLeft);
        w.Int(Actor);
    }

    public static bool TryRead(ref WireReader r, out PlayerLeftMessage m)
    {
        m = new PlayerLeftMessage(r.Int());
        return !r.Failed && r.AtEnd;
    }
}

public readonly record struct HostChangedMessage(int Actor) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.HostChanged);
        w.Int(Actor);
    }

    public static bool TryRead(ref WireReader r, out HostChangedMessage m)
    {
        m = new HostChangedMessage(r.Int());
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>Room properties that changed (a null value: removed).</summary>
public sealed record RoomPropertiesMessage(IReadOnlyDictionary<string, object?> Changes) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.RoomProperties);
        ValueCodec.TryWriteTable(w, Changes);
    }

    public static bool TryRead(ref WireReader r, out RoomPropertiesMessage m)
    {
        m = new RoomPropertiesMessage(ValueCodec.ReadTable(ref r));
        return !r.Failed && r.AtEnd;
    }
}

public sealed record PlayerPropertiesMessage(int Actor, IReadOnlyDictionary<string, object?> Changes) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.PlayerProperties);
        w.Int(Actor);
        ValueCodec.TryWriteTable(w, Changes);
    }

    public static bool TryRead(ref WireReader r, out PlayerPropertiesMessage m)
    {
        var actor = r.Int();
        m = new PlayerPropertiesMessage(actor, ValueCodec.ReadTable(ref r));
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>The room's open and visible flags after a change.</summary>
public readonly record struct RoomFlagsMessage(bool IsOpen, bool IsVisible) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.RoomFlags);
        w.Bool(IsOpen);
        w.Bool(IsVisible);
    }

    public static bool TryRead(ref WireReader r, out RoomFlagsMessage m)
    {
        m = new RoomFlagsMessage(r.Bool(), r.Bool());
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>A relayed event: code, the sender's actor number (set by the server), the content as one encoded value.</summary>
public sealed record EventMessage(byte Code, int Sender, object? Content) : IWireMessage
{
    public void Write(WireWriter w)
    {
        WriteHeader(w, Code, Sender);
        ValueCodec.TryWrite(w, Content);
    }

    /// <summary>The server's form: the content's bytes as the sender encoded them.</summary>
    public static void Write(WireWriter w, byte code, int sender, ReadOnlySpan<byte> encodedContent)
    {
        WriteHeader(w, code, sender);
        w.Bytes(encodedContent);
    }

    /// <summary>The op, code and sender: the bytes before the content.</summary>
    public const int HeaderBytes = 6;

    public static void WriteHeader(WireWriter w, byte code, int sender)
    {
        w.Byte((byte)ServerOp.Event);
        w.Byte(code);
        w.Int(sender);
    }

    public static bool TryRead(ref WireReader r, out EventMessage m)
    {
        var code = r.Byte();
        var sender = r.Int();
        m = new EventMessage(code, sender, ValueCodec.Read(ref r));
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>
/// The reliable events one receiver gets within one poll of the server, in the order they were raised, in the
/// <see cref="MessageBatch"/> layout: each part the body of an <see cref="EventMessage"/>.
/// </summary>
public sealed record EventBatchMessage(IReadOnlyList<EventMessage> Parts) : IWireMessage
{
    public void Write(WireWriter w) => MessageBatch.Write(w, ServerOp.EventBatch, Parts);

    /// <summary>Reads every part; false, with nothing to apply, when any part is malformed.</summary>
    public static bool TryRead(ref WireReader r, out EventBatchMessage m)
    {
        var ok = MessageBatch.TryRead<EventMessage>(ref r, EventMessage.TryRead, out var parts);
        m = new EventBatchMessage(ok ? parts : []);
        return ok;
    }
}

public readonly record struct PlayerNicknameMessage(int Actor, string Nickname) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.PlayerNickname);
        w.Int(Actor);
        w.String(Nickname);
    }

    public static bool TryRead(ref WireReader r, out PlayerNicknameMessage m)
    {
        m = new PlayerNicknameMessage(r.Int(), r.String());
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>A request the server turned down without a reply of its own: which one, and why.</summary>
public readonly record struct RefusedMessage(ClientOp Request, string Reason) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.Refused);
        w.Byte((byte)Request);
        w.String(Reason);
    }

    public static bool TryRead(ref WireReader r, out RefusedMessage m)
    {
        m = new RefusedMessage((ClientOp)r.Byte(), r.String());
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>The clock exchange's reply: the client's time as it was sent, and the server's time on answering.</summary>
public readonly record struct TimeReplyMessage(double Sent, double ServerTime) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.TimeReply);
        w.Double(Sent);
        w.Double(ServerTime);
    }

    public static bool TryRead(ref WireReader r, out TimeReplyMessage m)
    {
        m = new TimeReplyMessage(r.Double(), r.Double());
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>The room's scene changed: its load number (counting from 1) and name.</summary>
public readonly record struct SceneLoadMessage(int Number, string Scene) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ServerOp.SceneLoad);
        w.VarInt(Number);
        w.String(Scene);
    }

    public static bool TryRead(ref WireReader r, out SceneLoadMessage m)
    {
        m = new SceneLoadMessage(r.VarInt(), r.String());
        return !r.Failed && r.AtEnd;
    }
}
