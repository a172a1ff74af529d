using System.Collections;
using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The host's target choice for one monster: every 0.4 s the nearest living player (the host's own or a copy of
/// another) unless the monster still sees a valid target, a patrol hint near a random living player, a watch for a
/// monster that stands stuck, and the catch of a remote player (event 196 to that player alone).
/// </summary>
public class EnemyTargetBrain : Component
{
    public const float PickInterval = 0.4f;
    public const float StuckSeconds = 4f;
    public const float KillCooldown = 3f;
    public const float IgnoreCaughtSeconds = 6f;
    public const float KillPresentationSeconds = 1.4f;

    public Enemy? enemy;
    public PlayerController? localPc;
    public float tick;
    public float killCooldownUntil;
    public float stillTime;
    public NavMeshAgent? agentRef;
    public readonly Dictionary<int, float> ignoreUntil = new();

    private IRoomClient? _client;

    protected override void Awake()
    {
        enemy = GetComponent<Enemy>();
        _client = World.GetService<RoomSession>()?.Client;
    }

    private IRoomClient? Host() => _client is { InRoom: true, IsHost: true, CurrentRoom: not null } c ? c : null;

    /// <summary>The catch of a remote target within <paramref name="reach"/>; forwards to the brain on the enemy's object.</summary>
    public static void TryRemoteKill(Enemy enemy, Vector3 targetPos, float reach)
    {
        if (enemy == null || !enemy.IsAlive) return;
        enemy.GetComponent<EnemyTargetBrain>()?.DoRemoteKill(targetPos, reach);
    }

    /// <summary>A living player holds "alv" as the boolean true; anything else is not alive.</summary>
    public static new bool IsAlive(RoomPlayer? player) =>
        player != null && player.CustomProperties.TryGetValue(MpGameManager.PropAlive, out var a) && a is true;

    protected override void Update()
    {
        if (enemy == null || !enemy.IsAlive || Host() == null) return;
        var dt = Time.DeltaTime;
        Watchdog(dt);
        tick -= dt;
        if (tick > 0f) return;
        tick = PickInterval;
        Pick();
    }

    private NavMeshAgent? Agent()
    {
        if (agentRef == null || !agentRef.IsAlive) agentRef = GetComponent<NavMeshAgent>();
        return agentRef;
    }

    /// <summary>
    /// A monster that has stood still for more than 4 s is reset and sent towards the players. Its scripted stays
    /// (an interact point's action, a waypoint wait) are not being stuck: the level's own timers end those.
    /// </summary>
    private void Watchdog(float dt)
    {
        var e = enemy!;
        var agent = Agent();
        var scripted = e.m_enemyUsingPoint || e.WaitPending;
        var stuck = e.Enabled && !scripted && Time.Time > killCooldownUntil && agent != null
            && (!agent.Enabled || agent.Velocity.LengthSquared() < 0.01f);
        if (!stuck)
        {
            stillTime = 0f;
            return;
        }
        stillTime += dt;
        if (stillTime <= StuckSeconds) return;
        stillTime = 0f;
        e.MpResetAfterKill();
        SendTowardsPlayers();
    }

    private void Pick()
    {
        var e = enemy!;
        var client = Host()!;
        if (localPc == null || !localPc.IsAlive) localPc = World.FindObjectOfType<PlayerController>();
        var living = new List<Vector3>();
        var best = float.MaxValue;
        Transform? candidate = null;
        var remote = false;

        if (IsAlive(client.LocalPlayer) && localPc != null && !localPc.lockedByDying)
        {
            living.Add(localPc.Transform.Position);
            best = Vector3.DistanceSquared(localPc.Transform.Position, Transform.Position);
            candidate = localPc.Transform;
        }
        var now = Time.Time;
        foreach (var v in World.FindObjectsOfType<NetView>())
        {
            if (!v.GameObject.Name.StartsWith(NetworkBootstrap.ProxyPath, StringComparison.Ordinal)) continue;
            var owner = v.Owner;
            if (owner == null || owner.IsLocal || !IsAlive(owner)) continue;
            if (ignoreUntil.TryGetValue(owner.ActorNumber, out var until) && now < until) continue;
            var pos = v.Transform.Position;
            living.Add(pos);
            var d = Vector3.DistanceSquared(pos, Transform.Position);
            if (d < best)
            {
                best = d;
                candidate = v.Transform;
                remote = true;
            }
        }

        if (!(e.seePlayer && CurrentTargetStillValid()))
        {
            if (remote)
            {
                e.mpTargetOverride = candidate;
                e.mpTargetIsRemote = true;
            }
            else
            {
                e.mpTargetOverride = null;
                e.mpTargetIsRemote = false;
            }
        }
        UpdatePatrolHint(living);
    }

    public bool CurrentTargetStillValid()
    {
        var e = enemy!;
        if (!e.mpTargetIsRemote)
            return IsAlive(_client?.LocalPlayer) && localPc != null && !localPc.lockedByDying;
        var view = e.mpTargetOverride != null && e.mpTargetOverride.GameObject.IsAlive ? e.mpTargetOverride.GameObject.GetComponent<NetView>() : null;
        return view != null && IsAlive(view.Owner);
    }

    public void UpdatePatrolHint(List<Vector3> living)
    {
        var e = enemy!;
        if (living.Count == 0)
        {
            e.mpHasPatrolHint = false;
            return;
        }
        e.mpHasPatrolHint = true;
        e.mpPatrolHint = living[World.Random.Range(0, living.Count)];
    }

    public void SendTowardsPlayers()
    {
        var e = enemy!;
        if (e.mpHasPatrolHint) e.CallEnemy(e.mpPatrolHint);
        else if (localPc != null) e.CallEnemy(localPc.Transform.Position);
    }

    /// <summary>The host's monster reached a remote player: that player's own client plays the death.</summary>
    public virtual void DoRemoteKill(Vector3 targetPos, float reach)
    {
        var e = enemy;
        var client = Host();
        if (e == null || client == null) return;
        var now = Time.Time;
        if (now < killCooldownUntil) return;
        if (Vector3.Distance(Transform.Position, targetPos) > reach) return;
        var view = e.mpTargetOverride != null && e.mpTargetOverride.GameObject.IsAlive ? e.mpTargetOverride.GameObject.GetComponent<NetView>() : null;
        var owner = view?.Owner;
        if (owner == null) return;
        killCooldownUntil = now + KillCooldown;
        ignoreUntil[owner.ActorNumber] = now + IgnoreCaughtSeconds;
        client.RaiseEvent(MpKeys.RemoteKillEventCode, null, new RaiseEventOptions { TargetActors = new[] { owner.ActorNumber }, Reliable = true });
        StartRoutine(KillPresentation(targetPos));
    }

    private IEnumerator KillPresentation(Vector3 targetPos)
    {
        var e = enemy!;
        var flat = targetPos - Transform.Position;
        flat.Y = 0f;
        if (flat.LengthSquared() > 0.01f) Transform.Rotation = MathUtil.LookRotation(flat, MathUtil.Up);
        e.MpPlayKillAnim();
        yield return new WaitForSeconds(KillPresentationSeconds);
        e.MpResetAfterKill();
        SendTowardsPlayers();
    }
}
