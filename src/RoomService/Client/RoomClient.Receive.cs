namespace Velkoran.RoomService;

public sealed partial class RoomClient
{
    void IClientTransportEvents.OnTransportMessage(ReadOnlySpan<byte> message, Delivery delivery)
    {
        if (_polling != _transport || _transport == null || message.IsEmpty) return;
        var op = (ServerOp)message[0];
        if (_holding)
        {
            // The clock keeps running and leaving the room ends the wait; everything else waits for the scene.
            if (op == ServerOp.RoomLeft) DropHeld();
            // Stream updates are kept per view (the newest only) rather than queued.
            else if (op != ServerOp.TimeReply && op != ServerOp.Stream) { HoldMessage(message, delivery); return; }
        }
        Process(message, delivery);
    }

    private void Process(ReadOnlySpan<byte> message, Delivery delivery)
    {
        var r = new WireReader(message);
        var op = (ServerOp)r.Byte();
        if (!Handle(op, ref r) || r.Failed)
            Log($"Dropped a malformed {op} message from the server ({message.Length} bytes).");
        Drain();
    }

    private bool Handle(ServerOp op, ref WireReader r)
    {
        switch (op)
        {
            case ServerOp.LobbyJoined:
                if (_state is ClientState.JoiningLobby or ClientState.ConnectedToMaster) _state = ClientState.InLobby;
                Emit(t => t.OnJoinedLobby());
                return true;
            case ServerOp.LobbyLeft:
                if (_state == ClientState.InLobby) _state = ClientState.ConnectedToMaster;
                Emit(t => t.OnLeftLobby());
                return true;
            case ServerOp.RoomList:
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
                if (r.Failed) return false;
                Emit(t => t.OnRoomListUpdate(list));
                return true;
            }
            case ServerOp.RoomJoined:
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
                var room = new Room(name, max, open, visible, keys, local, host);
                foreach (var kv in props) room.Props[kv.Key] = kv.Value;
                var nPlayers = r.Count(6);
                for (var i = 0; i < nPlayers && !r.Failed; i++)
                {
                    var p = room.AddPlayer(r.Int(), r.String());
                    foreach (var kv in ValueCodec.ReadTable(ref r)) p.Props[kv.Key] = kv.Value;
                }
                room.SceneNumber = r.VarInt();
                room.SceneName = r.String();
                if (r.Failed || room.GetPlayer(local) == null || !r.AtEnd) return false;
                _room = room;
                _state = ClientState.InRoom;
                ForgetRoomViews();
                var localPlayer = room.GetPlayer(local)!;
                if (localPlayer.NickName != _nick) _nick = localPlayer.NickName;
                if (created) Emit(t => t.OnCreatedRoom());
                Emit(t => t.OnJoinedRoom());
                // A joiner follows the room's scene; the cached events that come next wait for it.
                var loading = room.SceneName.Length > 0 && StartSceneLoad(room.SceneName, always: false);
                if (loading) Hold(room.SceneName);
                OnSceneNumberChanged(loading);
                return true;
            }
            case ServerOp.CreateFailed:
            case ServerOp.JoinFailed:
            {
                var code = (RoomErrorCode)r.Int();
                var message = r.String();
                if (r.Failed) return false;
                if (_state == ClientState.Joining) _state = _stateBeforeJoin;
                if (op == ServerOp.CreateFailed) Emit(t => t.OnCreateRoomFailed(code, message));
                else Emit(t => t.OnJoinRoomFailed(code, message));
                return true;
            }
            case ServerOp.RoomLeft:
            {
                var reason = (RoomLeaveReason)r.Byte();
                if (r.Failed || _room == null) return !r.Failed;
                if (reason == RoomLeaveReason.Kicked) Log($"Removed from room '{_room.Name}' by its host.");
                _room = null;
                ForgetRoomViews();
                _state = ClientState.ConnectedToMaster;
                Emit(t => t.OnLeftRoom());
                Emit(t => t.OnConnectedToMaster());
                return true;
            }
            case ServerOp.PlayerEntered:
            {
                var actor = r.Int();
                var nick = r.String();
                var props = ValueCodec.ReadTable(ref r);
                if (r.Failed || _room == null) return !r.Failed;
                var p = _room.AddPlayer(actor, nick);
                foreach (var kv in props) p.Props[kv.Key] = kv.Value;
                ResendOwnedViews();
                Emit(t => t.OnPlayerEnteredRoom(p));
                return true;
            }
            case ServerOp.PlayerLeft:
            {
                var actor = r.Int();
                if (r.Failed || _room == null) return !r.Failed;
                var p = _room.RemovePlayer(actor);
                ForgetPlayerViews(actor);
                if (p != null) Emit(t => t.OnPlayerLeftRoom(p));
                return true;
            }
            case ServerOp.HostChanged:
            {
                var actor = r.Int();
                if (r.Failed || _room == null) return !r.Failed;
                _room.HostActorNumber = actor;
                var p = _room.GetPlayer(actor);
                if (p != null) Emit(t => t.OnHostChanged(p));
                return true;
            }
            case ServerOp.RoomProperties:
            {
                var changes = ValueCodec.ReadTable(ref r);
                if (r.Failed || _room == null) return !r.Failed;
                RoomRules.Apply(_room.Props, changes);
                Emit(t => t.OnRoomPropertiesUpdate(changes));
                return true;
            }
            case ServerOp.PlayerProperties:
            {
                var actor = r.Int();
                var changes = ValueCodec.ReadTable(ref r);
                if (r.Failed || _room == null) return !r.Failed;
                var p = _room.GetPlayer(actor);
                if (p == null) return true;
                RoomRules.Apply(p.Props, changes);
                Emit(t => t.OnPlayerPropertiesUpdate(p, changes));
                return true;
            }
            case ServerOp.RoomFlags:
            {
                var open = r.Bool();
                var visible = r.Bool();
                if (r.Failed || _room == null) return !r.Failed;
                _room.IsOpen = open;
                _room.IsVisible = visible;
                return true;
            }
            case ServerOp.Event:
            {
                var code = r.Byte();
                var sender = r.Int();
                var content = ValueCodec.Read(ref r);
                if (r.Failed || _room == null) return !r.Failed;
                var e = new RoomEvent(code, content, sender);
                Emit(t => t.OnEvent(e));
                return true;
            }
            case ServerOp.PlayerNickname:
            {
                var actor = r.Int();
                var nick = r.String();
                if (r.Failed || _room == null) return !r.Failed;
                var p = _room.GetPlayer(actor);
                if (p != null) p.NickName = nick;
                return true;
            }
            case ServerOp.SceneLoad:
            {
                var number = r.VarInt();
                var name = r.String();
                if (r.Failed || !r.AtEnd) return false;
                if (_room == null) return true;
                _room.SceneNumber = number;
                _room.SceneName = name;
                var loading = StartSceneLoad(name, always: true);
                if (loading) Hold(name);
                OnSceneNumberChanged(loading);
                return true;
            }
            case ServerOp.Stream:
                return HandleStream(ref r);
            case ServerOp.TimeReply:
            {
                var sent = r.Double();
                var server = r.Double();
                if (r.Failed || !r.AtEnd) return false;
                if (!_timeSync.AddSample(sent, server, _clock())) Log("Ignored an impossible time reply.");
                return true;
            }
            case ServerOp.Refused:
            {
                var what = (ClientOp)r.Byte();
                var message = r.String();
                if (r.Failed) return false;
                Log($"The server refused {what}: {message}");
                return true;
            }
            default:
                return false;
        }
    }
}
