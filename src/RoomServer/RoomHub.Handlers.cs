using Velkoran.RoomService;

namespace Velkoran.RoomServer;

public sealed partial class RoomHub
{
    /// <summary>Parses a whole message before changing anything; false when it is malformed.</summary>
    private bool Handle(Connection c, ClientOp op, ref WireReader r, Delivery delivery)
    {
        switch (op)
        {
            case ClientOp.JoinLobby:
                if (!r.AtEnd) return false;
                if (c.Room != null) { Refuse(c, op, "in a room"); return true; }
                c.InLobby = true;
                Out(ServerOp.LobbyJoined);
                Send(c);
                SendFullList(c);
                return true;

            case ClientOp.LeaveLobby:
                if (!r.AtEnd) return false;
                if (!c.InLobby) return true;
                c.InLobby = false;
                Out(ServerOp.LobbyLeft);
                Send(c);
                return true;

            case ClientOp.CreateRoom:
            {
                var name = r.String();
                var max = r.Byte();
                var flags = (RoomFlagMask)r.Byte();
                var props = ValueCodec.ReadTable(ref r);
                var nKeys = r.Count();
                var keys = new List<string>(Math.Min(nKeys, 64));
                for (var i = 0; i < nKeys && !r.Failed; i++) keys.Add(r.String());
                var password = r.String();
                if (r.Failed || !r.AtEnd) return false;
                CreateRoom(c, name, max, flags, props, keys, password);
                return true;
            }

            case ClientOp.JoinRoom:
            {
                var name = r.String();
                var password = r.String();
                if (r.Failed || !r.AtEnd) return false;
                JoinRoom(c, name, password);
                return true;
            }

            case ClientOp.LeaveRoom:
                if (!r.AtEnd) return false;
                if (c.Room == null) { Refuse(c, op, "not in a room"); return true; }
                RemoveMember(c.Room, c, RoomLeaveReason.Left, tellLeaver: true);
                return true;

            case ClientOp.SetRoomProperties:
            {
                var changes = ValueCodec.ReadTable(ref r);
                if (r.Failed || !r.AtEnd) return false;
                var room = HostRoom(c, op, "only the host may change room properties");
                if (room == null) return true;
                foreach (var k in changes.Keys.Where(ReservedKeys.IsReserved).ToList())
                {
                    changes.Remove(k);
                    Refuse(c, op, $"'{k}' is written by the server only");
                }
                if (changes.Count == 0) return true;
                if (!CheckWrite(c, op, room.Props, changes)) return true;
                RoomRules.Apply(room.Props, changes);
                ValueCodec.TryWriteTable(Out(ServerOp.RoomProperties), changes);
                SendToRoom(room);
                if (room.LobbyKeys.Any(changes.ContainsKey)) _dirty.Add(room);
                return true;
            }

            case ClientOp.SetPlayerProperties:
            {
                var actor = r.Int();
                var changes = ValueCodec.ReadTable(ref r);
                if (r.Failed || !r.AtEnd) return false;
                var room = c.Room;
                if (room == null) { Refuse(c, op, "not in a room"); return true; }
                if (actor != c.Actor) { Refuse(c, op, $"player {actor} belongs to someone else"); return true; }
                var target = c.PlayerProps ??= new Dictionary<string, object?>(StringComparer.Ordinal);
                if (!CheckWrite(c, op, target, changes)) return true;
                RoomRules.Apply(target, changes);
                var w = Out(ServerOp.PlayerProperties);
                w.Int(c.Actor);
                ValueCodec.TryWriteTable(w, changes);
                SendToRoom(room);
                return true;
            }

            case ClientOp.SetRoomFlags:
            {
                var mask = (RoomFlagMask)r.Byte();
                var values = (RoomFlagMask)r.Byte();
                if (r.Failed || !r.AtEnd) return false;
                var room = HostRoom(c, op, "only the host may open, close, show or hide the room");
                if (room == null) return true;
                if ((mask & RoomFlagMask.Open) != 0) room.Open = (values & RoomFlagMask.Open) != 0;
                if ((mask & RoomFlagMask.Visible) != 0) room.Visible = (values & RoomFlagMask.Visible) != 0;
                var w = Out(ServerOp.RoomFlags);
                w.Bool(room.Open);
                w.Bool(room.Visible);
                SendToRoom(room);
                _dirty.Add(room);
                return true;
            }

            case ClientOp.Kick:
            {
                var actor = r.Int();
                if (r.Failed || !r.AtEnd) return false;
                var room = HostRoom(c, op, "only the host may kick");
                if (room == null) return true;
                if (actor == c.Actor || !room.Members.TryGetValue(actor, out var victim)) { Refuse(c, op, $"no other player {actor} in the room"); return true; }
                Log($"{c} kicked {victim} from '{room.Name}'.");
                RemoveMember(room, victim, RoomLeaveReason.Kicked, tellLeaver: true);
                return true;
            }

            case ClientOp.RaiseEvent:
                return RaiseEvent(c, ref r, delivery);

            case ClientOp.SetNickname:
            {
                var nick = r.String();
                if (r.Failed || !r.AtEnd) return false;
                c.Nick = Limits.SanitizeNickname(nick);
                if (c.Room != null)
                {
                    var w = Out(ServerOp.PlayerNickname);
                    w.Int(c.Actor);
                    w.String(c.Nick);
                    SendToRoom(c.Room, exceptActor: c.Actor);
                }
                return true;
            }

            case ClientOp.LoadScene:
            {
                var scene = r.String();
                if (r.Failed || !r.AtEnd) return false;
                var room = HostRoom(c, op, "only the host may load a scene for the room");
                if (room == null) return true;
                if (!Limits.IsValidSceneName(scene)) { Refuse(c, op, $"invalid scene name '{Clip(scene)}'"); return true; }
                room.Scene = scene;
                room.SceneNumber++;
                var w = Out(ServerOp.SceneLoad);
                w.VarInt(room.SceneNumber);
                w.String(scene);
                SendToRoom(room);
                Log($"Room '{room.Name}' loads scene '{scene}'.");
                return true;
            }

            case ClientOp.Stream:
                return RelayStream(c, ref r);

            case ClientOp.TimeRequest:
            {
                var sent = r.Double();
                if (r.Failed || !r.AtEnd) return false;
                var w = Out(ServerOp.TimeReply);
                w.Double(sent);
                w.Double(_options.Clock());
                Send(c, Delivery.Unreliable);
                return true;
            }

            default:
                return false;
        }
    }

    private bool CheckWrite(Connection c, ClientOp op, Dictionary<string, object?> current, Dictionary<string, object?> changes)
    {
        if (RoomRules.FirstBadKey(changes.Keys) is { } bad) { Refuse(c, op, $"invalid key '{Clip(bad)}'"); return false; }
        var size = RoomRules.EncodedSize(RoomRules.Preview(current, changes), _scratch);
        if (size > Limits.MaxPropertyBytes) { Refuse(c, op, $"properties would be {size} bytes, over {Limits.MaxPropertyBytes}"); return false; }
        return true;
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private void CreateRoom(Connection c, string name, byte max, RoomFlagMask flags, Dictionary<string, object?> given, List<string> keys, string password)
    {
        RoomErrorCode error = RoomErrorCode.None;
        if (c.Room != null) error = RoomErrorCode.AlreadyInRoom;
        else if (!Limits.IsValidRoomName(name)) error = RoomErrorCode.InvalidName;
        else if (_rooms.ContainsKey(name)) error = RoomErrorCode.NameTaken;
        else if (keys.Count > Limits.MaxLobbyKeys || RoomRules.FirstBadKey(keys) != null || RoomRules.FirstBadKey(given.Keys) != null
                 || password.Length > Limits.MaxPasswordLength)
            error = RoomErrorCode.InvalidOptions;
        string? pw = password;
        var props = error == RoomErrorCode.None ? RoomRules.CreationProperties(given, ref pw) : null;
        if (props != null && RoomRules.EncodedSize(props, _scratch) > Limits.MaxPropertyBytes) error = RoomErrorCode.InvalidOptions;
        if (error != RoomErrorCode.None)
        {
            Interlocked.Increment(ref Stats.refused);
            if (c.MayLog(_options.Clock())) Log($"Refused CreateRoom '{Clip(name)}' from {c}: {error}.");
            var w = Out(ServerOp.CreateFailed);
            w.Int((int)error);
            w.String(Limits.ErrorText(error));
            Send(c);
            return;
        }
        var room = new ServerRoom(name, Limits.ClampPlayers(max), (flags & RoomFlagMask.Open) != 0, (flags & RoomFlagMask.Visible) != 0,
            props!, keys.Distinct().ToArray(), pw);
        _rooms[name] = room;
        Log($"Room created '{name}' by {c} (limit {room.MaxPlayers}{(pw != null ? ", password" : "")}{(room.Visible ? "" : ", hidden")}).");
        AddMember(room, c, created: true);
    }

    private void JoinRoom(Connection c, string name, string password)
    {
        RoomErrorCode error = RoomErrorCode.None;
        _rooms.TryGetValue(name, out var room);
        if (c.Room != null) error = RoomErrorCode.AlreadyInRoom;
        else if (room == null) error = RoomErrorCode.RoomNotFound;
        else if (!room.Open) error = RoomErrorCode.RoomClosed;
        else if (room.Members.Count >= room.MaxPlayers) error = RoomErrorCode.RoomFull;
        else if (room.Password != null && !string.Equals(room.Password, password, StringComparison.Ordinal)) error = RoomErrorCode.WrongPassword;
        if (error != RoomErrorCode.None)
        {
            Interlocked.Increment(ref Stats.refused);
            if (c.MayLog(_options.Clock())) Log($"Refused JoinRoom '{Clip(name)}' from {c}: {error}.");
            var w = Out(ServerOp.JoinFailed);
            w.Int((int)error);
            w.String(Limits.ErrorText(error));
            Send(c);
            return;
        }
        AddMember(room!, c, created: false);
    }

    private void AddMember(ServerRoom room, Connection c, bool created)
    {
        c.Room = room;
        c.Actor = room.NextActor++;
        c.PlayerProps = new Dictionary<string, object?>(StringComparer.Ordinal);
        c.InLobby = false;
        if (room.Members.Count == 0) room.Host = c.Actor;
        room.Members[c.Actor] = c;
        room.Ordered = room.Members.Values.ToArray();
        _dirty.Add(room);

        var w = Out(ServerOp.RoomJoined);
        w.Bool(created);
        w.String(room.Name);
        w.Byte(room.MaxPlayers);
        w.Bool(room.Open);
        w.Bool(room.Visible);
        ValueCodec.TryWriteTable(w, room.Props);
        w.Count(room.LobbyKeys.Length);
        foreach (var k in room.LobbyKeys) w.String(k);
        w.Int(c.Actor);
        w.Int(room.Host);
        w.Count(room.Members.Count);
        foreach (var m in room.Ordered)
        {
            w.Int(m.Actor);
            w.String(m.Nick);
            ValueCodec.TryWriteTable(w, m.PlayerProps!);
        }
        w.VarInt(room.SceneNumber);
        w.String(room.Scene);
        Send(c);

        if (!created)
        {
            w = Out(ServerOp.PlayerEntered);
            w.Int(c.Actor);
            w.String(c.Nick);
            ValueCodec.TryWriteTable(w, c.PlayerProps);
            SendToRoom(room, exceptActor: c.Actor);
            foreach (var e in room.Cache) _transport.Send(c.Id, e.Message, Delivery.Reliable);
        }
    }

    private void RemoveMember(ServerRoom room, Connection c, RoomLeaveReason reason, bool tellLeaver)
    {
        var actor = c.Actor;
        room.Members.Remove(actor);
        room.Ordered = room.Members.Values.ToArray();
        room.Cache.RemoveAll(e => e.Sender == actor);
        c.Room = null;
        c.Actor = 0;
        c.PlayerProps = null;
        if (tellLeaver)
        {
            Out(ServerOp.RoomLeft).Byte((byte)reason);
            Send(c);
        }
        _dirty.Add(room);
        if (room.Members.Count == 0)
        {
            room.Removed = true;
            _rooms.Remove(room.Name);
            Log($"Room removed '{room.Name}'.");
            return;
        }
        Out(ServerOp.PlayerLeft).Int(actor);
        SendToRoom(room);
        if (room.Host == actor)
        {
            room.Host = room.Members.Keys.First();
            Out(ServerOp.HostChanged).Int(room.Host);
            SendToRoom(room);
        }
    }

    private bool RaiseEvent(Connection c, ref WireReader r, Delivery delivery)
    {
        var code = r.Byte();
        var receivers = (ReceiverGroup)r.Byte();
        var caching = (EventCaching)r.Byte();
        var nTargets = r.Count(4);
        var targets = nTargets == 0 ? null : new int[nTargets];
        for (var i = 0; i < nTargets; i++) targets![i] = r.Int();
        var start = r.Position;
        ValueCodec.Skip(ref r);
        if (r.Failed || !r.AtEnd || receivers > ReceiverGroup.All || caching > EventCaching.RemoveFromRoomCache) return false;
        var content = r.Slice(start, r.Position);
        const ClientOp op = ClientOp.RaiseEvent;
        var room = c.Room;
        if (room == null) { Refuse(c, op, "not in a room"); return true; }
        if (code > Limits.MaxEventCode) { Refuse(c, op, $"event code {code} is not below 200"); return true; }
        if (content.Length > Limits.MaxEventContentBytes) { Refuse(c, op, $"event content of {content.Length} bytes is over {Limits.MaxEventContentBytes}"); return true; }

        if (caching == EventCaching.RemoveFromRoomCache)
        {
            room.Cache.RemoveAll(e => e.Sender == c.Actor && e.Code == code);
            return true;
        }

        var w = _eventWriter;
        w.Reset();
        w.Byte((byte)ServerOp.Event);
        w.Byte(code);
        w.Int(c.Actor);
        w.Bytes(content);

        if (caching == EventCaching.AddToRoomCache)
        {
            if (targets != null) Refuse(c, op, "events to given players are not cached");
            else if (room.Cache.Count >= _options.MaxCachedEventsPerRoom) Refuse(c, op, $"the room's event cache is full ({_options.MaxCachedEventsPerRoom})");
            else room.Cache.Add(new CachedEvent(c.Actor, code, w.ToArray()));
        }

        if (delivery != Delivery.Reliable) delivery = Delivery.Unreliable;
        if (targets != null)
        {
            var sent = 0;
            foreach (var a in targets.Distinct())
            {
                if (!room.Members.TryGetValue(a, out var m)) continue;
                _transport.Send(m.Id, w.Span, delivery);
                sent++;
            }
            if (sent < targets.Distinct().Count()) Refuse(c, op, "some target players are not in the room");
            Interlocked.Add(ref Stats.eventsRelayed, sent);
            return true;
        }
        var n = 0;
        foreach (var m in room.Ordered)
        {
            if (receivers == ReceiverGroup.Others && m.Actor == c.Actor) continue;
            _transport.Send(m.Id, w.Span, delivery);
            n++;
        }
        Interlocked.Add(ref Stats.eventsRelayed, n);
        return true;
    }
}
