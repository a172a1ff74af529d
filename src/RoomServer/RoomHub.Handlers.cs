/*
 * Carries out what a connected client asks for: entering and leaving the lobby and rooms, changing
 * properties and flags, kicking, loading scenes and raising events. Handle parses the message and
 * acts on it or passes it to a helper; false means malformed, while a well-formed request that is
 * not allowed is refused and still returns true. CreateRoom and JoinRoom run their checks first
 * and meet in AddMember, while leaving and kicking meet in RemoveMember. Those two keep the
 * connection's room fields, the room's member map and its ordered array in step, so membership
 * should change only through them. Rooms whose lobby entry may have changed are collected in
 * _dirty.
 */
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
                if (!JoinLobbyRequest.TryRead(ref r, out _)) return false;
                // A connection is in the lobby or in a room, not both; AddMember clears InLobby
                // for the same rule. Joining the lobby twice is no error and sends the full list
                // again.
                if (c.Room != null) { Refuse(c, op, "in a room"); return true; }
                c.InLobby = true;
                Send(c, new LobbyJoinedMessage());
                SendFullList(c);
                return true;

            case ClientOp.LeaveLobby:
                if (!LeaveLobbyRequest.TryRead(ref r, out _)) return false;
                // Leaving a lobby one is not in is accepted without a reply.
                if (!c.InLobby) return true;
                c.InLobby = false;
                Send(c, new LobbyLeftMessage());
                return true;

            case ClientOp.CreateRoom:
                if (!CreateRoomRequest.TryRead(ref r, out var create)) return false;
                CreateRoom(c, create);
                return true;

            case ClientOp.JoinRoom:
                if (!JoinRoomRequest.TryRead(ref r, out var join)) return false;
                JoinRoom(c, join.Name, join.Password);
                return true;

            case ClientOp.LeaveRoom:
                if (!LeaveRoomRequest.TryRead(ref r, out _)) return false;
                if (c.Room == null) { Refuse(c, op, "not in a room"); return true; }
                RemoveMember(c.Room, c, RoomLeaveReason.Left, tellLeaver: true);
                return true;

            case ClientOp.SetRoomProperties:
            {
                if (!SetRoomPropertiesRequest.TryRead(ref r, out var set)) return false;
                var room = HostRoom(c, op, "only the host may change room properties");
                if (room == null) return true;
                // Reserved keys are refused one by one and the rest still go through: with one
                // reserved key among three, one refusal is made and two keys are written and
                // broadcast.
                var changes = new Dictionary<string, object?>(StringComparer.Ordinal);
                foreach (var (k, v) in set.Changes)
                {
                    if (ReservedKeys.IsReserved(k)) Refuse(c, op, $"'{k}' is written by the server only");
                    else changes[k] = v;
                }
                if (changes.Count == 0) return true;
                if (!CheckWrite(c, op, room.Props, changes)) return true;
                RoomRules.Apply(room.Props, changes);
                SendToRoom(room, new RoomPropertiesMessage(changes));
                // Only a change to a key the lobby shows makes the room's lobby entry out of date.
                if (room.LobbyKeys.Any(changes.ContainsKey)) _dirty.Add(room);
                return true;
            }

            case ClientOp.SetPlayerProperties:
            {
                if (!SetPlayerPropertiesRequest.TryRead(ref r, out var set)) return false;
                var room = c.Room;
                if (room == null) { Refuse(c, op, "not in a room"); return true; }
                if (set.Actor != c.Actor) { Refuse(c, op, $"player {set.Actor} belongs to someone else"); return true; }
                var target = c.PlayerProps ??= new Dictionary<string, object?>(StringComparer.Ordinal);
                // Checked before Apply, so a refused write leaves the stored properties as they
                // were.
                if (!CheckWrite(c, op, target, set.Changes)) return true;
                RoomRules.Apply(target, set.Changes);
                SendToRoom(room, new PlayerPropertiesMessage(c.Actor, set.Changes));
                return true;
            }

            case ClientOp.SetRoomFlags:
            {
                if (!SetRoomFlagsRequest.TryRead(ref r, out var flags)) return false;
                var room = HostRoom(c, op, "only the host may open, close, show or hide the room");
                if (room == null) return true;
                // Mask says which flags to change and Values what they become: Mask = Open with
                // Values = 0 closes the room and leaves Visible alone. The broadcast carries both
                // flags as they now stand.
                if ((flags.Mask & RoomFlagMask.Open) != 0) room.Open = (flags.Values & RoomFlagMask.Open) != 0;
                if ((flags.Mask & RoomFlagMask.Visible) != 0) room.Visible = (flags.Values & RoomFlagMask.Visible) != 0;
                SendToRoom(room, new RoomFlagsMessage(room.Open, room.Visible));
                _dirty.Add(room);
                return true;
            }

            case ClientOp.Kick:
            {
                if (!KickRequest.TryRead(ref r, out var kick)) return false;
                var room = HostRoom(c, op, "only the host may kick");
                if (room == null) return true;
                if (kick.Actor == c.Actor || !room.Members.TryGetValue(kick.Actor, out var victim)) { Refuse(c, op, $"no other player {kick.Actor} in the room"); return true; }
                Log($"{c} kicked {victim} from '{room.Name}'.");
                // The victim loses its place in the room, not its connection.
                RemoveMember(room, victim, RoomLeaveReason.Kicked, tellLeaver: true);
                return true;
            }

            case ClientOp.RaiseEvent:
                if (!RaiseEventRequest.TryRead(ref r, out var raise)) return false;
                RaiseEvent(c, raise, delivery);
                return true;

            case ClientOp.SetNickname:
            {
                if (!SetNicknameRequest.TryRead(ref r, out var nick)) return false;
                // Names stay as they are while in a room, so everyone there goes on seeing the same name for an actor.
                c.ChosenNick = Limits.SanitizeNickname(nick.Nickname);
                // A name chosen inside a room waits in ChosenNick until RemoveMember copies it to
                // Nick.
                if (c.Room == null) c.Nick = c.ChosenNick;
                return true;
            }

            case ClientOp.LoadScene:
            {
                if (!LoadSceneRequest.TryRead(ref r, out var load)) return false;
                var scene = load.Scene;
                var room = HostRoom(c, op, "only the host may load a scene for the room");
                if (room == null) return true;
                if (!Limits.IsValidSceneName(scene)) { Refuse(c, op, $"invalid scene name '{Clip(scene)}'"); return true; }
                room.Scene = scene;
                // Counts loads, not scenes, so loading the same scene twice gives two numbers.
                // AddMember passes the latest number and name to later joiners.
                room.SceneNumber++;
                SendToRoom(room, new SceneLoadMessage(room.SceneNumber, scene));
                Log($"Room '{room.Name}' loads scene '{scene}'.");
                return true;
            }

            case ClientOp.Stream:
                return RelayStream(c, ref r);

            case ClientOp.TimeRequest:
                if (!TimeRequest.TryRead(ref r, out var time)) return false;
                // Unreliable on purpose: a reply sent again after a loss would arrive with an old
                // clock reading.
                Send(c, new TimeReplyMessage(time.Sent, _options.Clock()), Delivery.Unreliable);
                return true;

            default:
                return false;
        }
    }

    /// <summary>
    /// Measures the properties as they would be after the change, not the change alone, so many
    /// small writes cannot add up past the limit. On false the refusal has already been made, and
    /// the caller only has to stop.
    /// </summary>
    private bool CheckWrite(Connection c, ClientOp op, Dictionary<string, object?> current, IReadOnlyDictionary<string, object?> changes)
    {
        if (RoomRules.FirstBadKey(changes.Keys) is { } bad) { Refuse(c, op, $"invalid key '{Clip(bad)}'"); return false; }
        var size = RoomRules.EncodedSize(RoomRules.Preview(current, changes), _scratch);
        if (size > Limits.MaxPropertyBytes) { Refuse(c, op, $"properties would be {size} bytes, over {Limits.MaxPropertyBytes}"); return false; }
        return true;
    }

    /// <summary>
    /// Keeps text chosen by a client short in logs and refusals: at most 40 characters and the
    /// ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    private void CreateRoom(Connection c, CreateRoomRequest request)
    {
        var (name, max, flags, given, keys, password) = request;
        RoomErrorCode error = RoomErrorCode.None;
        // The first check that fails decides the code the client gets. The lobby keys are counted
        // before duplicates are dropped, so repeated keys use up the limit too.
        if (c.Room != null) error = RoomErrorCode.AlreadyInRoom;
        else if (!Limits.IsValidRoomName(name)) error = RoomErrorCode.InvalidName;
        else if (_rooms.ContainsKey(name)) error = RoomErrorCode.NameTaken;
        else if (keys.Count > Limits.MaxLobbyKeys || RoomRules.FirstBadKey(keys) != null || RoomRules.FirstBadKey(given.Keys) != null
                 || password.Length > Limits.MaxPasswordLength)
            error = RoomErrorCode.InvalidOptions;
        // Passed by ref because CreationProperties may change it; what pw holds afterwards becomes
        // the room's password, and null means the room has none.
        string? pw = password;
        var props = error == RoomErrorCode.None ? RoomRules.CreationProperties(given, ref pw) : null;
        if (props != null && RoomRules.EncodedSize(props, _scratch) > Limits.MaxPropertyBytes) error = RoomErrorCode.InvalidOptions;
        if (error != RoomErrorCode.None)
        {
            Interlocked.Increment(ref Stats.refused);
            // MayLog holds back only the log line; the refusal is counted and answered either way.
            if (c.MayLog(_options.Clock())) Log($"Refused CreateRoom '{Clip(name)}' from {c}: {error}.");
            Send(c, new RoomEntryFailedMessage(Create: true, error, Limits.ErrorText(error)));
            return;
        }
        // props is set whenever error is still None, hence the "!". A player limit out of range is
        // clamped, not refused.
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
        // The password comes last, so a try at a closed or full room is not counted as wrong.
        // Blocked is asked before the comparison, so past the limit even the right password is
        // refused.
        if (c.Room != null) error = RoomErrorCode.AlreadyInRoom;
        else if (room == null) error = RoomErrorCode.RoomNotFound;
        else if (!room.Open) error = RoomErrorCode.RoomClosed;
        else if (room.Members.Count >= room.MaxPlayers) error = RoomErrorCode.RoomFull;
        else if (room.Password != null && _passwordTries.Blocked(c, room, _options.Clock())) error = RoomErrorCode.TooManyAttempts;
        else if (room.Password != null && !string.Equals(room.Password, password, StringComparison.Ordinal))
        {
            error = RoomErrorCode.WrongPassword;
            // Failed returns a line only when this try reaches a limit. With 5 tries per address,
            // the fifth wrong one is logged and still answered WrongPassword; the sixth gets
            // TooManyAttempts.
            if (_passwordTries.Failed(c, room, _options.Clock()) is { } limit) Log(limit);
        }
        if (error != RoomErrorCode.None)
        {
            Interlocked.Increment(ref Stats.refused);
            if (c.MayLog(_options.Clock())) Log($"Refused JoinRoom '{Clip(name)}' from {c}: {error}.");
            Send(c, new RoomEntryFailedMessage(Create: false, error, Limits.ErrorText(error)));
            return;
        }
        AddMember(room!, c, created: false);
    }

    private void AddMember(ServerRoom room, Connection c, bool created)
    {
        // Must run before c is put in Members, or its own name could count as taken and gain a
        // suffix.
        c.Nick = UniqueName(room, c.ChosenNick);
        c.Room = room;
        // Numbers only count up, so a player who leaves and comes back is a new actor.
        c.Actor = room.NextActor++;
        c.PlayerProps = new Dictionary<string, object?>(StringComparer.Ordinal);
        c.InLobby = false;
        if (room.Members.Count == 0) room.Host = c.Actor;
        // Streams are flushed while the members and their slots are still the old ones;
        // RemoveMember keeps the same order.
        FlushStreams(room);
        room.Members[c.Actor] = c;
        Reorder(room);
        _dirty.Add(room);

        // Built after Reorder, so the list includes the newcomer itself.
        var members = new MemberEntry[room.Ordered.Length];
        for (var i = 0; i < members.Length; i++)
        {
            var m = room.Ordered[i];
            members[i] = new MemberEntry(m.Actor, m.Nick, m.PlayerProps!);
        }
        Send(c, new RoomJoinedMessage(created, room.Name, room.MaxPlayers, room.Open, room.Visible, room.Props, room.LobbyKeys,
            c.Actor, room.Host, members, room.SceneNumber, room.Scene));

        // A creator has nobody to tell and an empty cache. A joiner gets the cached events in the
        // order they were added, after the message that describes the room.
        if (!created)
        {
            SendToRoom(room, new PlayerEnteredMessage(c.Actor, c.Nick, c.PlayerProps), exceptActor: c.Actor);
            foreach (var e in room.Cache) Deliver(c, e.Message, Delivery.Reliable);
        }
    }

    private void RemoveMember(ServerRoom room, Connection c, RoomLeaveReason reason, bool tellLeaver)
    {
        // Kept in a local because c.Actor is zeroed below, while the cache clean-up, the messages
        // and the host check still need the number.
        var actor = c.Actor;
        FlushStreams(room);
        room.Members.Remove(actor);
        Reorder(room);
        c.BatchCount = 0;
        c.Kinds.Clear();
        // Cached events leave with their sender, so later joiners receive only those of members
        // still present.
        room.Cache.RemoveAll(e => e.Sender == actor);
        c.Room = null;
        c.Actor = 0;
        c.PlayerProps = null;
        // Drops a suffix such as " (2)" that UniqueName added for this room, and takes up a name
        // chosen meanwhile.
        c.Nick = c.ChosenNick;
        if (tellLeaver) Send(c, new RoomLeftMessage(reason));
        _dirty.Add(room);
        if (room.Members.Count == 0)
        {
            // The room was just added to _dirty, so code that works through that set can tell from
            // this flag that it is gone.
            room.Removed = true;
            _rooms.Remove(room.Name);
            Log($"Room removed '{room.Name}'.");
            return;
        }
        SendToRoom(room, new PlayerLeftMessage(actor));
        if (room.Host == actor)
        {
            // The first key is the lowest actor number, since Members is kept in actor order: with
            // 2, 5 and 7 left, 2 becomes host. The others learn of the departure before the new
            // host.
            room.Host = room.Members.Keys.First();
            SendToRoom(room, new HostChangedMessage(room.Host));
        }
    }

    /// <summary>Members change: the actor-ordered array and each member's slot in it follow.</summary>
    private static void Reorder(ServerRoom room)
    {
        // Has to follow each change to Members, so that Ordered[i].Slot == i holds. When actor 3
        // leaves 1, 3 and 4, actor 4 moves from slot 2 to slot 1.
        room.Ordered = room.Members.Values.ToArray();
        for (var i = 0; i < room.Ordered.Length; i++) room.Ordered[i].Slot = i;
    }

    private void RaiseEvent(Connection c, in RaiseEventRequest e, Delivery delivery)
    {
        const ClientOp op = ClientOp.RaiseEvent;
        var code = e.Code;
        var content = e.Content;
        var room = c.Room;
        if (room == null) { Refuse(c, op, "not in a room"); return; }
        // Has to come before the code is used as an index into _eventRoles.
        if (code > Limits.MaxEventCode) { Refuse(c, op, $"event code {code} is not below 200"); return; }
        if (content.Length > Limits.MaxEventContentBytes) { Refuse(c, op, $"event content of {content.Length} bytes is over {Limits.MaxEventContentBytes}"); return; }

        if (e.Caching == EventCaching.RemoveFromRoomCache)
        {
            // Runs backwards because RemoveAt shifts the later entries down, and those were
            // already looked at. It takes out only the sender's own events with this code, and
            // nothing is relayed.
            for (var i = room.Cache.Count - 1; i >= 0; i--)
                if (room.Cache[i].Sender == c.Actor && room.Cache[i].Code == code) room.Cache.RemoveAt(i);
            return;
        }

        // The match's events speak for a role: the end and a catch only from the current host, a shared-world
        // change only in its own shape, so a peer cannot end a match, kill a player or corrupt a world.
        var roles = _eventRoles[code];
        // Roles are bits, so one code can be subject to several of these checks.
        if ((roles & HostOnlyRole) != 0 && c.Actor != room.Host) { Refuse(c, op, $"event {code} is the host's alone"); return; }
        if ((roles & ShapeCheckedRole) != 0 && !MatchEvents.IsWellFormed(code, content)) { Refuse(c, op, $"event {code} is not well formed"); return; }

        // An event that names its sender in its first element (a chat line) carries the sender's own room name,
        // not whatever the sender wrote there.
        var w = _writers.Rent();
        // From here on w is rented, and each way out of the method has to return it.
        EventMessage.WriteHeader(w, code, c.Actor);
        if ((roles & StampedRole) == 0 || !ValueCodec.TryWriteWithFirstString(w, content, c.Nick)) w.Bytes(content);
        // Measured again because the stamped name can be longer than the text it replaces, taking
        // content that passed the first check over the limit.
        if (w.Length - EventMessage.HeaderBytes > Limits.MaxEventContentBytes)
        {
            _writers.Return(w);
            Refuse(c, op, $"event {code} would be over {Limits.MaxEventContentBytes} bytes with the sender's name");
            return;
        }

        if (e.Caching == EventCaching.AddToRoomCache)
        {
            // A refusal here concerns the cache alone; the event is still relayed below. The
            // room's limit binds the host too, the guest limit does not. The entry stores a copy,
            // as w goes back to the pool.
            if (e.TargetCount > 0) Refuse(c, op, "events to given players are not cached");
            else if (room.Cache.Count >= _options.MaxCachedEventsPerRoom) Refuse(c, op, $"the room's event cache is full ({_options.MaxCachedEventsPerRoom})");
            else if (c.Actor != room.Host && CachedBy(room, c.Actor) >= _options.MaxCachedEventsPerGuest)
                Refuse(c, op, $"a guest keeps at most {_options.MaxCachedEventsPerGuest} cached events");
            else room.Cache.Add(new CachedEvent(c.Actor, code, w.ToArray()));
        }

        // Events travel reliably or unreliably only, so a Sequenced one is relayed as Unreliable.
        if (delivery != Delivery.Reliable) delivery = Delivery.Unreliable;
        var sent = 0;
        if (e.TargetCount > 0)
        {
            // each member named at least once gets it once; a name that is no member is refused after the rest went
            var strangers = false;
            for (var i = 0; i < e.TargetCount && !strangers; i++) strangers = IndexOfActor(room, e.Target(i)) < 0;
            // Going through the members rather than the targets is what removes duplicates:
            // targets 3, 3 and 9 in a room of 1 and 3 send one copy to 3, and 9 brings the
            // refusal.
            foreach (var m in room.Ordered)
            {
                if (!Targets(e, m.Actor)) continue;
                Deliver(m, w.Span, delivery);
                sent++;
            }
            if (strangers) Refuse(c, op, "some target players are not in the room");
        }
        else
        {
            foreach (var m in room.Ordered)
            {
                // Only Others leaves the sender out; with any other group the sender gets its own
                // event back.
                if (e.Receivers == ReceiverGroup.Others && m.Actor == c.Actor) continue;
                Deliver(m, w.Span, delivery);
                sent++;
            }
        }
        // Counts deliveries, not events: one event to five members adds 5.
        Interlocked.Add(ref Stats.eventsRelayed, sent);
        _writers.Return(w);
    }

    private static bool Targets(in RaiseEventRequest e, int actor)
    {
        for (var i = 0; i < e.TargetCount; i++)
            if (e.Target(i) == actor) return true;
        return false;
    }

    private static int IndexOfActor(ServerRoom room, int actor)
    {
        for (var i = 0; i < room.Ordered.Length; i++)
            if (room.Ordered[i].Actor == actor) return i;
        return -1;
    }

    /// <summary>
    /// Counted afresh from the cache each time, so events taken out free the guest's allowance with
    /// no counter to keep in step.
    /// </summary>
    private static int CachedBy(ServerRoom room, int actor)
    {
        var n = 0;
        foreach (var e in room.Cache) if (e.Sender == actor) n++;
        return n;
    }

    /// <summary>The name, or the name with " (2)", " (3)"... when a member of the room already has it.</summary>
    private static string UniqueName(ServerRoom room, string name)
    {
        // Case is ignored, so "Bob" and "bob" cannot both stand in one room.
        bool Taken(string n) => room.Members.Values.Any(m => string.Equals(m.Nick, n, StringComparison.OrdinalIgnoreCase));
        if (!Taken(name)) return name;
        // Ends because each k gives a different name and the room has finitely many members.
        for (var k = 2; ; k++)
        {
            var suffix = $" ({k})";
            // Shortens the name, not the suffix, to fit the limit: if that were 16, a name of 15
            // characters with " (2)" would keep its first 12.
            var stem = name.Length + suffix.Length <= Limits.MaxNicknameLength ? name : name[..Math.Max(0, Limits.MaxNicknameLength - suffix.Length)];
            // The cut may fall inside a surrogate pair, such as an emoji; the half left over is
            // dropped to keep the text valid.
            if (stem.Length > 0 && char.IsHighSurrogate(stem[^1])) stem = stem[..^1];
            if (!Taken(stem + suffix)) return stem + suffix;
        }
    }
}
