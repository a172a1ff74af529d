using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// Only the room's host runs a monster: its brain, its noise sources and its navigation agent are on there and off
/// on every other client, which shows the host's monster through its scene view. A client that becomes host
/// switches them on and resets its monsters. Runs before the monster's own components, so a guest's brain never starts.
/// </summary>
[ExecutionOrder(-500)]
public class EnemyNetSync : Component, IRoomCallbacks
{
    private IRoomClient? _client;
    private bool _listening;

    protected override void Awake() => _client = World.GetService<RoomSession>()?.Client;

    protected override void OnEnable()
    {
        if (_client == null) return;
        if (!_listening)
        {
            _client.AddCallbackTarget(this);
            _listening = true;
        }
        ApplyAuthority();
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _client?.RemoveCallbackTarget(this);
        _listening = false;
    }

    public void ApplyAuthority()
    {
        if (_client is not { InRoom: true }) return;
        var host = _client.IsHost;
        foreach (var e in GameObject.GetComponentsInChildren<Enemy>(includeInactive: true)) e.Enabled = host;
        foreach (var c in GameObject.GetComponentsInChildren<EnemyCall>(includeInactive: true)) c.Enabled = host;
        foreach (var a in GameObject.GetComponentsInChildren<NavMeshAgent>(includeInactive: true)) a.Enabled = host;
    }

    public void OnHostChanged(RoomPlayer newHost)
    {
        ApplyAuthority();
        if (_client is not { InRoom: true, IsHost: true }) return;
        foreach (var v in GameObject.GetComponentsInChildren<EnemyViewSync>(includeInactive: true)) v.ClearBuffer();
        foreach (var e in GameObject.GetComponentsInChildren<Enemy>(includeInactive: true)) e.MpResetAfterKill();
    }
}
