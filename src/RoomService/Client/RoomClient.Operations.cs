/*
 * Sends the game's lobby and room requests to the server, or carries them out on the spot in
 * offline mode. The public methods check their preconditions first and return false on refusal;
 * true means the request went out or was dealt with locally, not that the server agreed. Online,
 * the answer comes back through Handle, which updates _room and raises the callbacks; offline, the
 * method changes _room itself and dispatches them. Lobby, create and join requests also set a
 * waiting _state and _answerDeadline, which CheckUnanswered ends when no answer comes. CheckTable,
 * FitsAfter and RaiseEvent share _scratch, so its bytes last only until the next of them runs.
 */
namespace Velkoran.RoomService;

public sealed partial class RoomClient
{
    public bool JoinLobby()
    {
        if (_offline) { Log("There is no lobby in offline mode."); return false; }
        if (_state != ClientState.ConnectedToMaster) { Log($"Cannot join the lobby while {_state}."); return false; }
        // The waiting state blocks a second lobby request and any create or join until LobbyJoined
        // arrives or the deadline passes.
        _state = ClientState.JoiningLobby;
        _answerDeadline = _clock() + RequestTimeout;
        Send(new JoinLobbyRequest());
        return true;
    }

    /// <summary>
    /// _state stays InLobby until the server's LobbyLeft message arrives.
    /// </summary>
    public bool LeaveLobby()
    {
        if (_offline || _state != ClientState.InLobby) return false;
        Send(new LeaveLobbyRequest());
        return true;
    }

    public bool CreateRoom(string name, RoomOptions options, string? password = null)
    {
        options ??= new RoomOptions();
        if (!CanEnterRoom(create: true)) return false;
        if (!Limits.IsValidRoomName(name)) { Log($"Invalid room name '{name}'."); return false; }
        var given = options.CustomProperties ?? new Dictionary<string, object?>();
        if (!CheckTable(given, "room properties")) return false;
        // Nulls and repeats go before the count is checked, so ["map", null, "map"] uses one lobby
        // key.
        var lobbyKeys = (options.LobbyListedKeys ?? []).Where(k => k != null).Distinct().ToArray();
        if (lobbyKeys.Length > Limits.MaxLobbyKeys || RoomRules.FirstBadKey(lobbyKeys) is { } badKey)
        {
            Log("Invalid lobby-listed keys.");
            return false;
        }
        if (password != null && password.Length > Limits.MaxPasswordLength) { Log("The password is too long."); return false; }

        if (_offline)
        {
            // The table is copied first, so later changes to the caller's dictionary do not reach
            // the room.
            var props = RoomRules.CreationProperties(Copy(given), ref password);
            // The two ones are the local actor and the host: the solo player is actor 1 and hosts
            // the room, matching AddPlayer(1) below.
            var room = new Room(name, Limits.ClampPlayers(options.MaxPlayers), options.IsOpen, options.IsVisible, lobbyKeys, 1, 1);
            foreach (var kv in props) room.Props[kv.Key] = kv.Value;
            room.AddPlayer(1, _nick);
            ForgetRoomViews();
            _room = room;
            // Room and state are in place before the callbacks are dispatched, so a handler can
            // already use the room.
            _state = ClientState.InRoom;
            Dispatch(t => t.OnCreatedRoom());
            Dispatch(t => t.OnJoinedRoom());
            return true;
        }

        // Each option adds its own bit: an open but hidden room sends just Open.
        var flags = (options.IsOpen ? RoomFlagMask.Open : 0) | (options.IsVisible ? RoomFlagMask.Visible : 0);
        return SendJoinRequest(new CreateRoomRequest(name, Limits.ClampPlayers(options.MaxPlayers), flags, given, lobbyKeys, password ?? ""));
    }

    /// <summary>
    /// Offline there is no room to find, so whatever the name, the call returns true and the
    /// failure arrives through OnJoinRoomFailed.
    /// </summary>
    public bool JoinRoom(string name, string? password = null)
    {
        if (!CanEnterRoom(create: false)) return false;
        if (_offline)
        {
            var code = RoomErrorCode.RoomNotFound;
            Dispatch(t => t.OnJoinRoomFailed(code, Limits.ErrorText(code)));
            return true;
        }
        if (!Limits.IsValidRoomName(name)) { Log($"Invalid room name '{name}'."); return false; }
        if (password != null && password.Length > Limits.MaxPasswordLength) password = password[..Limits.MaxPasswordLength];
        return SendJoinRequest(new JoinRoomRequest(name, password ?? ""));
    }

    /// <summary>Sends a create or join request; a refusal returns the client to the state it had before.</summary>
    private bool SendJoinRequest<T>(in T request) where T : IWireMessage
    {
        // CanEnterRoom has let through only ConnectedToMaster or InLobby, so one of these two is
        // what a refusal or timeout restores.
        _stateBeforeJoin = _state;
        _state = ClientState.Joining;
        _joinIsCreate = request is CreateRoomRequest;
        _answerDeadline = _clock() + RequestTimeout;
        Send(request);
        return true;
    }

    /// <summary>Seconds a lobby, create or join request waits for its answer before the client gives up on it.</summary>
    public const double RequestTimeout = 10;

    /// <summary>
    /// One deadline serves lobby, create and join requests, because _state can wait for only one of
    /// them at a time.
    /// </summary>
    private double _answerDeadline;
    /// <summary>
    /// Picks the failure callback on a timeout, when there is no server message to tell a create
    /// from a join.
    /// </summary>
    private bool _joinIsCreate;

    /// <summary>
    /// A request the server dropped (its rate limit) or never answered: the client stops waiting and says so, so a
    /// menu waiting on it hears an error instead of silence.
    /// </summary>
    private void CheckUnanswered(double now)
    {
        // A request sent at clock 100 is given up at 110 exactly, not just after it.
        if (_state is not (ClientState.Joining or ClientState.JoiningLobby) || now < _answerDeadline) return;
        if (_state == ClientState.JoiningLobby)
        {
            Log($"The server did not answer the lobby request within {RequestTimeout} s.");
            // A late LobbyJoined is still honoured from this state, so giving up early does not
            // shut the client out of the lobby.
            _state = ClientState.ConnectedToMaster;
            Emit(t => t.OnConnectedToMaster());
            return;
        }
        // The old state returns before the failure is emitted, so a handler that tries again is
        // not refused for still joining.
        _state = _stateBeforeJoin;
        var code = RoomErrorCode.NoAnswer;
        var text = Limits.ErrorText(code);
        Log($"The server did not answer the {(_joinIsCreate ? "create" : "join")} request within {RequestTimeout} s.");
        if (_joinIsCreate) Emit(t => t.OnCreateRoomFailed(code, text));
        else Emit(t => t.OnJoinRoomFailed(code, text));
    }

    private bool CanEnterRoom(bool create)
    {
        var what = create ? "create a room" : "join a room";
        // Online, _room stays set while the client is Leaving, so entering another room has to
        // wait for RoomLeft.
        if (_room != null)
        {
            if (_offline)
            {
                var code = RoomErrorCode.AlreadyInRoom;
                if (create) Dispatch(t => t.OnCreateRoomFailed(code, Limits.ErrorText(code)));
                else Dispatch(t => t.OnJoinRoomFailed(code, Limits.ErrorText(code)));
            }
            Log($"Cannot {what}: already in a room.");
            return false;
        }
        if (_state is not (ClientState.ConnectedToMaster or ClientState.InLobby))
        {
            Log($"Cannot {what} while {_state}.");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Offline the room is gone at once. Online _room is kept until RoomLeft arrives, and the
    /// Leaving state makes a second call return false.
    /// </summary>
    public bool LeaveRoom()
    {
        if (_room == null || _state != ClientState.InRoom) return false;
        if (_offline)
        {
            _room = null;
            ForgetRoomViews();
            _state = ClientState.ConnectedToMaster;
            Dispatch(t => t.OnLeftRoom());
            Dispatch(t => t.OnConnectedToMaster());
            return true;
        }
        _state = ClientState.Leaving;
        // Messages waiting for a scene are discarded and the hold ends, so what arrives from now
        // on is processed without waiting for the loader.
        DropHeld();
        Send(new LeaveRoomRequest());
        return true;
    }

    public bool Kick(RoomPlayer player)
    {
        // The player must be the one the room now lists under that number; an object kept from an
        // earlier room could otherwise remove whoever has the number today.
        if (_room == null || player == null || !IsHost || player.IsLocal || _room.GetPlayer(player.ActorNumber) != player) return false;
        if (_offline) return false; // nobody else can be in the solo room
        Send(new KickRequest(player.ActorNumber));
        return true;
    }

    /// <summary>
    /// Online the local table is not touched here; it changes when the server's RoomProperties
    /// message is handled.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (_room == null || properties == null) return false;
        if (!IsHost) { Log("Only the host may change room properties."); return false; }
        if (!CheckTable(properties, "room properties")) return false;
        if (_offline)
        {
            var changes = WithoutReserved(Copy(properties));
            // CheckTable measured the changes alone; this measures the merged table, since a small
            // change can still push a nearly full one over the limit.
            if (!FitsAfter(_room.Props, changes)) return false;
            var applied = RoomRules.Apply(_room.Props, changes);
            Dispatch(t => t.OnRoomPropertiesUpdate(applied));
            return true;
        }
        Send(new SetRoomPropertiesRequest(properties));
        return true;
    }

    /// <summary>
    /// Needs no host rights, as it writes only the local player's table; LocalPlayer must be
    /// non-null.
    /// </summary>
    public bool SetLocalPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        var local = LocalPlayer;
        if (local == null || properties == null) return false;
        if (!CheckTable(properties, "player properties")) return false;
        if (_offline)
        {
            var changes = Copy(properties);
            if (!FitsAfter(local.Props, changes)) return false;
            var applied = RoomRules.Apply(local.Props, changes);
            Dispatch(t => t.OnPlayerPropertiesUpdate(local, applied));
            return true;
        }
        Send(new SetPlayerPropertiesRequest(local.ActorNumber, properties));
        return true;
    }

    public bool SetRoomOpen(bool open) => SetFlags(RoomFlagMask.Open, open);
    public bool SetRoomVisible(bool visible) => SetFlags(RoomFlagMask.Visible, visible);

    /// <summary>
    /// The request names the flag to change and its new value, so the other flag is left alone:
    /// SetRoomOpen(false) sends (Open, 0) and SetRoomVisible(true) sends (Visible, Visible).
    /// </summary>
    private bool SetFlags(RoomFlagMask mask, bool value)
    {
        if (_room == null || !IsHost) return false;
        if (_offline)
        {
            if (mask == RoomFlagMask.Open) _room.IsOpen = value;
            else _room.IsVisible = value;
            return true;
        }
        Send(new SetRoomFlagsRequest(mask, value ? mask : 0));
        return true;
    }

    public bool RaiseEvent(byte code, object? content, RaiseEventOptions? options = null)
    {
        options ??= RaiseEventOptions.Default;
        if (_room == null || _state != ClientState.InRoom) return false;
        if (code > Limits.MaxEventCode) { Log($"Event code {code} is not below 200."); return false; }
        // The content is encoded once, and the same bytes serve the size check, the offline copy
        // and the network request.
        _scratch.Reset();
        if (!ValueCodec.TryWrite(_scratch, content)) { Log($"Event {code} content holds a type that cannot be sent ({ValueCodec.Describe(content)})."); return false; }
        if (_scratch.Length > Limits.MaxEventContentBytes) { Log($"Event {code} content is {_scratch.Length} bytes; the limit is {Limits.MaxEventContentBytes}."); return false; }

        if (_offline)
        {
            // A cache removal delivers nothing to handlers, so offline it ends here as a success.
            if (options.Caching == EventCaching.RemoveFromRoomCache) return true;
            // A target list overrides Receivers: for local actor 1, targets [1, 4] deliver the
            // event and [4] does not. Without a list, only ReceiverGroup.All includes the sender.
            var toSelf = options.TargetActors != null
                ? Array.IndexOf(options.TargetActors, _room.LocalActorNumber) >= 0
                : options.Receivers == ReceiverGroup.All;
            if (toSelf)
            {
                // Decoding the encoded bytes gives the handler its own value instead of the object
                // the caller passed in.
                ValueCodec.TryDecode(_scratch.Span, out var copy);
                var e = new RoomEvent(code, copy, _room.LocalActorNumber);
                Dispatch(t => t.OnEvent(e));
            }
            return true;
        }

        var targets = options.TargetActors is { Length: > 0 } given ? given : null;
        Send(new RaiseEventRequest(code, options.Receivers, options.Caching, targets, _scratch.Span),
            options.Reliable ? Delivery.Reliable : Delivery.Unreliable);
        return true;
    }

    /// <summary>
    /// Tests the keys first, then the encoded size, where a negative size stands for a value that
    /// cannot be encoded. It overwrites _scratch.
    /// </summary>
    private bool CheckTable(IReadOnlyDictionary<string, object?> table, string what)
    {
        if (RoomRules.FirstBadKey(table.Keys) is { } bad) { Log($"Invalid key '{bad}' in {what}."); return false; }
        var size = RoomRules.EncodedSize(table, _scratch);
        if (size < 0) { Log($"The {what} hold a type that cannot be sent."); return false; }
        if (size > Limits.MaxPropertyBytes) { Log($"The {what} are {size} bytes; the limit is {Limits.MaxPropertyBytes}."); return false; }
        return true;
    }

    /// <summary>
    /// Measures a preview of the merge, so current is still unchanged when the answer is false.
    /// </summary>
    private bool FitsAfter(Dictionary<string, object?> current, IReadOnlyDictionary<string, object?> changes)
    {
        if (RoomRules.EncodedSize(RoomRules.Preview(current, changes), _scratch) <= Limits.MaxPropertyBytes) return true;
        Log($"Properties would exceed {Limits.MaxPropertyBytes} bytes.");
        return false;
    }

    /// <summary>
    /// Removes keys from the table it is given, so callers must pass a copy and not the game's own
    /// dictionary.
    /// </summary>
    private Dictionary<string, object?> WithoutReserved(Dictionary<string, object?> changes)
    {
        // ToList gathers the keys first, so the dictionary is not modified while it is being
        // enumerated.
        foreach (var k in changes.Keys.Where(ReservedKeys.IsReserved).ToList())
        {
            Log($"Room property '{k}' is managed by the room service and was not written.");
            changes.Remove(k);
        }
        return changes;
    }

    /// <summary>Offline writes hand out copies with the types a networked receiver would see.</summary>
    private static Dictionary<string, object?> Copy(IReadOnlyDictionary<string, object?> table)
    {
        // Ordinal comparison keeps "Map" and "map" as two separate keys.
        var d = new Dictionary<string, object?>(table.Count, StringComparer.Ordinal);
        foreach (var kv in table) d[kv.Key] = ValueCodec.Copy(kv.Value);
        return d;
    }
}
