using System.Buffers.Binary;

namespace Velkoran.RoomService;

// What a client sends: the hello carried by the connect request, then one message per request. Each reader starts
// just after the op byte and leaves nothing unread.

/// <summary>The connect request's content: protocol version, application id, the nickname to start with.</summary>
public readonly record struct Hello(int Version, string ApplicationId, string Nickname) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Int(Version);
        w.String(ApplicationId);
        w.String(Nickname);
    }

    /// <summary>The hello has no op byte: it is the whole connect payload.</summary>
    public static bool TryRead(ref WireReader r, out Hello m)
    {
        m = new Hello(r.Int(), r.String(), r.String());
        return !r.Failed && r.AtEnd;
    }
}

public readonly record struct JoinLobbyRequest : IWireMessage
{
    public void Write(WireWriter w) => w.Byte((byte)ClientOp.JoinLobby);
    public static bool TryRead(ref WireReader r, out JoinLobbyRequest m) { m = default; return r.AtEnd; }
}

public readonly record struct LeaveLobbyRequest : IWireMessage
{
    public void Write(WireWriter w) => w.Byte((byte)ClientOp.LeaveLobby);
    public static bool TryRead(ref WireReader r, out LeaveLobbyRequest m) { m = default; return r.AtEnd; }
}

/// <summary>A new room: name, player limit, open and visible flags, properties, the keys the lobby lists, password ("" for none).</summary>
public sealed record CreateRoomRequest(string Name, byte MaxPlayers, RoomFlagMask Flags, IReadOnlyDictionary<string, object?> Properties,
    IReadOnlyList<string> LobbyKeys, string Password) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.CreateRoom);
        w.String(Name);
        w.Byte(MaxPlayers);
        w.Byte((byte)Flags);
        ValueCodec.TryWriteTable(w, Properties);
        w.Count(LobbyKeys.Count);
        foreach (var k in LobbyKeys) w.String(k);
        w.String(Password);
    }

    public static bool TryRead(ref WireReader r, out CreateRoomRequest m)
    {
        var name = r.String();
        var max = r.Byte();
        var flags = (RoomFlagMask)r.Byte();
        var props = ValueCodec.ReadTable(ref r);
        var nKeys = r.Count();
        var keys = new List<string>(Math.Min(nKeys, 64));
        for (var i = 0; i < nKeys && !r.Failed; i++) keys.Add(r.String());
        var password = r.String();
        m = new CreateRoomRequest(name, max, flags, props, keys, password);
        return !r.Failed && r.AtEnd;
    }
}

public readonly record struct JoinRoomRequest(string Name, string Password) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.JoinRoom);
        w.String(Name);
        w.String(Password);
    }

    public static bool TryRead(ref WireReader r, out JoinRoomRequest m)
    {
        m = new JoinRoomRequest(r.String(), r.String());
        return !r.Failed && r.AtEnd;
    }
}

public readonly record struct LeaveRoomRequest : IWireMessage
{
    public void Write(WireWriter w) => w.Byte((byte)ClientOp.LeaveRoom);
    public static bool TryRead(ref WireReader r, out LeaveRoomRequest m) { m = default; return r.AtEnd; }
}

/// <summary>Host only: the room properties to change (a null value removes one).</summary>
public sealed record SetRoomPropertiesRequest(IReadOnlyDictionary<string, object?> Changes) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.SetRoomProperties);
        ValueCodec.TryWriteTable(w, Changes);
    }

    public static bool TryRead(ref WireReader r, out SetRoomPropertiesRequest m)
    {
        m = new SetRoomPropertiesRequest(ValueCodec.ReadTable(ref r));
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>The sender's own player properties; <see cref="Actor"/> must be the sender's.</summary>
public sealed record SetPlayerPropertiesRequest(int Actor, IReadOnlyDictionary<string, object?> Changes) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.SetPlayerProperties);
        w.Int(Actor);
        ValueCodec.TryWriteTable(w, Changes);
    }

    public static bool TryRead(ref WireReader r, out SetPlayerPropertiesRequest m)
    {
        var actor = r.Int();
        m = new SetPlayerPropertiesRequest(actor, ValueCodec.ReadTable(ref r));
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>Host only: the flags in <see cref="Mask"/> take their values from <see cref="Values"/>.</summary>
public readonly record struct SetRoomFlagsRequest(RoomFlagMask Mask, RoomFlagMask Values) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.SetRoomFlags);
        w.Byte((byte)Mask);
        w.Byte((byte)Values);
    }

    public static bool TryRead(ref WireReader r, out SetRoomFlagsRequest m)
    {
        m = new SetRoomFlagsRequest((RoomFlagMask)r.Byte(), (RoomFlagMask)r.Byte());
        return !r.Failed && r.AtEnd;
    }
}

public readonly record struct KickRequest(int Actor) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.Kick);
        w.Int(Actor);
    }

    public static bool TryRead(ref WireReader r, out KickRequest m)
    {
        m = new KickRequest(r.Int());
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>
/// An event for the room: code, receivers, caching, the target players (none: by receivers), then the content as
/// one encoded value. The content stays encoded: the server relays its bytes without decoding them.
/// </summary>
public readonly ref struct RaiseEventRequest : IWireMessage
{
    private readonly int[]? _targets;
    private readonly ReadOnlySpan<byte> _targetBytes;

    public RaiseEventRequest(byte code, ReceiverGroup receivers, EventCaching caching, int[]? targets, ReadOnlySpan<byte> content)
    {
        Code = code;
        Receivers = receivers;
        Caching = caching;
        _targets = targets is { Length: > 0 } ? targets : null;
        TargetCount = _targets?.Length ?? 0;
        Content = content;
    }

    /// <summary>As read from the wire: the targets stay the message's own bytes (four a target), so reading allocates nothing.</summary>
    private RaiseEventRequest(byte code, ReceiverGroup receivers, EventCaching caching, ReadOnlySpan<byte> targetBytes, ReadOnlySpan<byte> content)
    {
        Code = code;
        Receivers = receivers;
        Caching = caching;
        _targetBytes = targetBytes;
        TargetCount = targetBytes.Length / 4;
        Content = content;
    }

    public byte Code { get; }
    public ReceiverGroup Receivers { get; }
    public EventCaching Caching { get; }
    /// <summary>The target players; 0 when the event goes by <see cref="Receivers"/>.</summary>
    public int TargetCount { get; }
    public ReadOnlySpan<byte> Content { get; }

    public int Target(int i) => _targets != null ? _targets[i] : BinaryPrimitives.ReadInt32LittleEndian(_targetBytes.Slice(i * 4, 4));

    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.RaiseEvent);
        w.Byte(Code);
        w.Byte((byte)Receivers);
        w.Byte((byte)Caching);
        w.Count(TargetCount);
        for (var i = 0; i < TargetCount; i++) w.Int(Target(i));
        w.Bytes(Content);
    }

    /// <summary>False also for receivers or caching outside their ranges.</summary>
    public static bool TryRead(ref WireReader r, out RaiseEventRequest m)
    {
        var code = r.Byte();
        var receivers = (ReceiverGroup)r.Byte();
        var caching = (EventCaching)r.Byte();
        var nTargets = r.Count(4);
        var targetsAt = r.Position;
        r.Skip(nTargets * 4);
        var targetsEnd = r.Position;
        var start = r.Position;
        ValueCodec.Skip(ref r);
        var ok = !r.Failed && r.AtEnd && receivers <= ReceiverGroup.All && caching <= EventCaching.RemoveFromRoomCache;
        m = ok ? new RaiseEventRequest(code, receivers, caching, r.Slice(targetsAt, targetsEnd), r.Slice(start, r.Position)) : default;
        return ok;
    }
}

public readonly record struct SetNicknameRequest(string Nickname) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.SetNickname);
        w.String(Nickname);
    }

    public static bool TryRead(ref WireReader r, out SetNicknameRequest m)
    {
        m = new SetNicknameRequest(r.String());
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>The clock exchange: the client's own time, echoed in the reply.</summary>
public readonly record struct TimeRequest(double Sent) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.TimeRequest);
        w.Double(Sent);
    }

    public static bool TryRead(ref WireReader r, out TimeRequest m)
    {
        m = new TimeRequest(r.Double());
        return !r.Failed && r.AtEnd;
    }
}

/// <summary>Host only: every member loads this scene.</summary>
public readonly record struct LoadSceneRequest(string Scene) : IWireMessage
{
    public void Write(WireWriter w)
    {
        w.Byte((byte)ClientOp.LoadScene);
        w.String(Scene);
    }

    public static bool TryRead(ref WireReader r, out LoadSceneRequest m)
    {
        m = new LoadSceneRequest(r.String());
        return !r.Failed && r.AtEnd;
    }
}
