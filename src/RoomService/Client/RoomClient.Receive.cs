/*
 * Applies the server's messages to the client's state and turns them into callbacks.
 * OnTransportMessage either queues a message while a scene loads or hands it to Process, which
 * reads the op byte, lets Handle act on it and then calls Drain. Queued messages later go through
 * the same Process from ReleaseIfLoaded, in arrival order. Handle parses a message before it
 * changes anything, and room messages that find no room are ignored without an error. It shares
 * _room and _state with the request methods, whose waiting states it ends.
 */
namespace Velkoran.RoomService;

public sealed partial class RoomClient
{
    void IClientTransportEvents.OnTransportMessage(ReadOnlySpan<byte> message, Delivery delivery)
    {
        // _polling must be the current, non-null transport, so a message from one that has been
        // replaced or cleared is ignored. The empty check protects the read of message[0].
        if (_polling != _transport || _transport == null || message.IsEmpty) return;
        var op = (ServerOp)message[0];
        if (_holding)
        {
            // The clock keeps running and leaving the room ends the wait; everything else waits for the scene.
            if (op == ServerOp.RoomLeft) DropHeld();
            // Stream updates are kept per view (the newest only) rather than queued.
            else if (op is not (ServerOp.TimeReply or ServerOp.Stream or ServerOp.StreamBatch)) { HoldMessage(message, delivery); return; }
        }
        // RoomLeft is processed here straight after its hold was dropped; time and stream messages
        // pass through with the hold still on.
        Process(message, delivery);
    }

    private void Process(ReadOnlySpan<byte> message, Delivery delivery)
    {
        var r = new WireReader(message);
        var op = (ServerOp)r.Byte();
        // r.Failed catches a read that ran past the end even if the handler itself returned true.
        if (!Handle(op, ref r) || r.Failed)
            Log($"Dropped a malformed {op} message from the server ({message.Length} bytes).");
        // Drain runs after malformed messages too, and before ReleaseIfLoaded takes the next held
        // one.
        Drain();
    }

    /// <summary>False when the message is malformed; a well-formed one that no longer applies (no room) is dropped quietly.</summary>
    private bool Handle(ServerOp op, ref WireReader r)
    {
        switch (op)
        {
            case ServerOp.LobbyJoined:
                if (!LobbyJoinedMessage.TryRead(ref r, out _)) return false;
                // ConnectedToMaster is accepted because CheckUnanswered may have given up just
                // before this answer came. A join in progress keeps its state.
                if (_state is ClientState.JoiningLobby or ClientState.ConnectedToMaster) _state = ClientState.InLobby;
                Emit(t => t.OnJoinedLobby());
                return true;
            case ServerOp.LobbyLeft:
                if (!LobbyLeftMessage.TryRead(ref r, out _)) return false;
                if (_state == ClientState.InLobby) _state = ClientState.ConnectedToMaster;
                Emit(t => t.OnLeftLobby());
                return true;
            case ServerOp.RoomList:
            {
                if (!RoomListMessage.TryRead(ref r, out var m)) return false;
                var list = m.Rooms;
                Emit(t => t.OnRoomListUpdate(list));
                return true;
            }
            case ServerOp.RoomJoined:
            {
                if (!RoomJoinedMessage.TryRead(ref r, out var m)) return false;
                // The room is filled completely before it becomes _room, so a rejected message
                // leaves the current room as it was.
                var room = new Room(m.Name, m.MaxPlayers, m.IsOpen, m.IsVisible, m.LobbyKeys.ToArray(), m.LocalActor, m.Host);
                foreach (var kv in m.Properties) room.Props[kv.Key] = kv.Value;
                foreach (var member in m.Members)
                {
                    var p = room.AddPlayer(member.Actor, member.Nickname);
                    foreach (var kv in member.Properties) p.Props[kv.Key] = kv.Value;
                }
                room.SceneNumber = m.SceneNumber;
                room.SceneName = m.SceneName;
                // A member list without the local actor is malformed, as the code below relies on
                // finding that player.
                if (room.GetPlayer(m.LocalActor) == null) return false;
                _room = room;
                _state = ClientState.InRoom;
                // Clears view ids, kept updates and value kinds from any earlier room; registered
                // views stay in _views.
                ForgetRoomViews();
                var localPlayer = room.GetPlayer(m.LocalActor)!;
                // The server's form of the nickname wins over the one set locally.
                if (localPlayer.NickName != _nick) _nick = localPlayer.NickName;
                if (m.Created) Emit(t => t.OnCreatedRoom());
                Emit(t => t.OnJoinedRoom());
                // A joiner follows the room's scene; the cached events that come next wait for it.
                var loading = room.SceneName.Length > 0 && StartSceneLoad(room.SceneName, always: false);
                if (loading) Hold(room.SceneName);
                // Without a load, registered views take the room's number: joining at scene 3
                // makes them 3, which StreamTick and HandleStream need to match them. With a load
                // they keep their old number.
                OnSceneNumberChanged(loading);
                return true;
            }
            case ServerOp.CreateFailed:
            case ServerOp.JoinFailed:
            {
                if (!RoomEntryFailedMessage.TryRead(op, ref r, out var m)) return false;
                var (code, message) = (m.Code, m.Text);
                // Only a client still Joining goes back; if CheckUnanswered has already restored
                // the state, it is not overwritten.
                if (_state == ClientState.Joining) _state = _stateBeforeJoin;
                if (m.Create) Emit(t => t.OnCreateRoomFailed(code, message));
                else Emit(t => t.OnJoinRoomFailed(code, message));
                return true;
            }
            // Ends both a requested leave and a kick. The client returns to ConnectedToMaster even
            // if it entered the room from the lobby.
            case ServerOp.RoomLeft:
            {
                if (!RoomLeftMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                // Logged before _room is cleared, because the text needs the room's name.
                if (m.Reason == RoomLeaveReason.Kicked) Log($"Removed from room '{_room.Name}' by its host.");
                _room = null;
                ForgetRoomViews();
                _state = ClientState.ConnectedToMaster;
                Emit(t => t.OnLeftRoom());
                Emit(t => t.OnConnectedToMaster());
                return true;
            }
            case ServerOp.PlayerEntered:
            {
                if (!PlayerEnteredMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                var p = _room.AddPlayer(m.Actor, m.Nickname);
                foreach (var kv in m.Properties) p.Props[kv.Key] = kv.Value;
                // Marks every registered view as unsent, so the next tick writes the owned ones in
                // full for the newcomer.
                ResendOwnedViews();
                Emit(t => t.OnPlayerEnteredRoom(p));
                return true;
            }
            case ServerOp.PlayerLeft:
            {
                if (!PlayerLeftMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                var p = _room.RemovePlayer(m.Actor);
                // Updates kept for the player's unregistered views go as well, even if the player
                // was not in the list.
                ForgetPlayerViews(m.Actor);
                if (p != null) Emit(t => t.OnPlayerLeftRoom(p));
                return true;
            }
            case ServerOp.HostChanged:
            {
                if (!HostChangedMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                _room.HostActorNumber = m.Actor;
                // The scene views' next updates come from the new host, on its own clock estimate.
                foreach (var v in _views.Values) if (v.IsSceneView) v.LastUpdateTime = double.NegativeInfinity;
                var p = _room.GetPlayer(m.Actor);
                if (p != null) Emit(t => t.OnHostChanged(p));
                return true;
            }
            case ServerOp.RoomProperties:
            {
                if (!RoomPropertiesMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                var changes = m.Changes;
                // The table is changed before the callback is emitted, so a handler reading the
                // room sees the new values.
                RoomRules.Apply(_room.Props, changes);
                Emit(t => t.OnRoomPropertiesUpdate(changes));
                return true;
            }
            case ServerOp.PlayerProperties:
            {
                if (!PlayerPropertiesMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                var p = _room.GetPlayer(m.Actor);
                // Properties for a player no longer in the room are well formed but have no
                // target, so they are dropped quietly.
                if (p == null) return true;
                var changes = m.Changes;
                RoomRules.Apply(p.Props, changes);
                Emit(t => t.OnPlayerPropertiesUpdate(p, changes));
                return true;
            }
            case ServerOp.RoomFlags:
            {
                if (!RoomFlagsMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                // No callback follows a flag change; code that needs the flags reads them from the
                // room.
                _room.IsOpen = m.IsOpen;
                _room.IsVisible = m.IsVisible;
                return true;
            }
            case ServerOp.Event:
            {
                if (!EventMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                var e = new RoomEvent(m.Code, m.Content, m.Sender);
                Emit(t => t.OnEvent(e));
                return true;
            }
            case ServerOp.EventBatch:
            {
                // every part is read before any is applied, so a malformed batch delivers none of its events
                if (!EventBatchMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                // Events are emitted in the order of the batch, each as if it had come alone.
                foreach (var part in m.Parts)
                {
                    var e = new RoomEvent(part.Code, part.Content, part.Sender);
                    Emit(t => t.OnEvent(e));
                }
                return true;
            }
            case ServerOp.PlayerNickname:
            {
                if (!PlayerNicknameMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                var p = _room.GetPlayer(m.Actor);
                if (p != null) p.NickName = m.Nickname;
                return true;
            }
            case ServerOp.SceneLoad:
            {
                if (!SceneLoadMessage.TryRead(ref r, out var m)) return false;
                if (_room == null) return true;
                // Number and name are set before the load starts, because RegisterView copies
                // SceneNumber and a loader may register the new scene's views during BeginLoad.
                _room.SceneNumber = m.Number;
                _room.SceneName = m.Scene;
                // With always true, the active scene is loaded again when its own name arrives, so
                // a host can restart it.
                var loading = StartSceneLoad(m.Scene, always: true);
                if (loading) Hold(m.Scene);
                // Going from scene 4 to 5 discards updates kept for 4 and retains those for 5.
                // During a load, old views stay at 4 and so are no longer sent.
                OnSceneNumberChanged(loading);
                return true;
            }
            case ServerOp.Stream:
                // HandleStream checks _holding itself and keeps updates by view id until the scene
                // is ready.
                return HandleStream(ref r);
            case ServerOp.StreamBatch:
                return HandleStreamBatch(ref r);
            case ServerOp.TimeReply:
            {
                if (!TimeReplyMessage.TryRead(ref r, out var m)) return false;
                // _clock() is read now as the time of receipt, which is why time replies bypass
                // the hold: queueing would make the round trip look longer.
                if (!_timeSync.AddSample(m.Sent, m.ServerTime, _clock())) Log("Ignored an impossible time reply.");
                return true;
            }
            case ServerOp.Refused:
            {
                if (!RefusedMessage.TryRead(ref r, out var m)) return false;
                // A refusal is only logged; a lobby or join request still waiting is ended by its
                // own answer or by CheckUnanswered.
                Log($"The server refused {m.Request}: {m.Reason}");
                return true;
            }
            default:
                // An unknown op is logged as malformed and otherwise ignored.
                return false;
        }
    }
}
