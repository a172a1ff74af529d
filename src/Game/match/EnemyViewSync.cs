using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// A monster's scene view: the host writes its position, rotation and animator values ("MoveSpeed", "KillPlayer",
/// "ActionId"), whether it sees its target and the last sound its brain played; every other client shows them a
/// little in the past on the shared clock, interpolated, so the monster it sees and hears is the one the host runs.
/// There the copy's footsteps come from its animator as on the host, its sight flag drives the eyes, the screech
/// and the player's breathing, each new sound cue plays from the copy's own source, and an action at an interact
/// point shows its hand prop and plays its events. The view id is fixed by the level, the same on every client.
/// </summary>
public class EnemyViewSync : Component, IViewObserver
{
    /// <summary>Sound cues waiting for the stream; more than this many in a row are not worth hearing late.</summary>
    public const int MaxQueuedCues = 4;
    /// <summary>An interact point belongs to a copy's action when its start point lies this close to the copy (metres).</summary>
    public const float ActionPointReach = 1.5f;

    public int sceneViewId;

    /// <summary>
    /// One streamed state. <paramref name="cue"/> is a running number times 256 plus the sound's cue
    /// (<see cref="Enemy.SoundPlayed"/>), 0 before the first sound, so a repeat of the same sound still counts.
    /// </summary>
    public readonly record struct Snapshot(double time, Vector3 pos, Quaternion rot, float moveSpeed, bool kill, int actionId, bool sees = false, int cue = 0);

    private readonly List<Snapshot> _buffer = new(NetCharacterSync.MaxBufferedSnapshots);
    private readonly Queue<int> _cues = new();
    private NetView? _view;
    private Animator? _animator;
    private Enemy? _enemy;
    private int _cueCount, _sentCue;
    private int? _heardCue;
    private int _shownAction;
    private EnemyInteractPoint? _mirrored;

    public int Rejected { get; private set; }
    public bool IsRegistered => _view is { IsRegistered: true };

    /// <summary>Cues played on this client for a monster run elsewhere.</summary>
    public int CuesPlayed { get; private set; }

    protected override void Awake()
    {
        _enemy = GetComponent<Enemy>();
        _animator = _enemy?.animator ?? GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        if (_enemy != null) _enemy.SoundPlayed += QueueCue;
        var client = World.GetService<RoomSession>()?.Client;
        if (client is not { InRoom: true }) return;
        if (!ViewIds.IsSceneView(sceneViewId))
        {
            Log.Error($"[EnemyViewSync] '{Transform.Path}' has no scene view id; the other players will not see it move.");
            return;
        }
        _view = GetComponent<NetView>() ?? GameObject.AddComponent<NetView>();
        if (!_view.Register(client, sceneViewId)) _view = null;
    }

    protected override void OnDestroy()
    {
        if (_enemy != null) _enemy.SoundPlayed -= QueueCue;
    }

    private bool Animated => _animator != null && _animator.IsAlive && _animator.Controller != null;

    // The brain runs only where the view is this client's: only there are its sounds news for the others.
    private void QueueCue(int cue)
    {
        if (_view is not { IsMine: true } || cue is <= 0 or > 255) return;
        if (_cues.Count == MaxQueuedCues) _cues.Dequeue();
        _cueCount = (_cueCount + 1) & 0x7FFFFF;
        _cues.Enqueue(_cueCount << 8 | cue);
    }

    public void WriteState(ViewStreamWriter stream)
    {
        stream.Write(Transform.Position);
        stream.Write(Transform.EulerAngles);
        var a = Animated ? _animator : null;
        stream.Write(a?.GetFloat("MoveSpeed") ?? 0f);
        stream.Write(a?.GetBool("KillPlayer") ?? false);
        stream.Write(a?.GetInteger("ActionId") ?? 0);
        stream.Write(_enemy != null && _enemy.seePlayer);
        // One new sound a tick, so two sounds close together both reach the others.
        if (_cues.Count > 0) _sentCue = _cues.Dequeue();
        stream.Write(_sentCue);
    }

    public void ReadState(ViewStreamReader stream)
    {
        var time = stream.SendTime;
        if (!stream.TryRead(out Vector3 pos) || !stream.TryRead(out Vector3 euler) || !stream.TryRead(out float speed)
            || !stream.TryRead(out bool kill) || !stream.TryRead(out int action) || !stream.TryRead(out bool sees) || !stream.TryRead(out int cue)
            || !double.IsFinite(time) || !Finite(pos) || !Finite(euler) || !float.IsFinite(speed))
        {
            Rejected++;
            return;
        }
        var s = new Snapshot(time, pos, MathUtil.Euler(euler), speed, kill, action, sees, cue);
        // A warp (the host spacing its monsters out, a reset onto the mesh) is shown at once, not as a glide.
        if (_buffer.Count > 0 && Vector3.DistanceSquared(pos, _buffer[^1].pos) > NetCharacterSync.TeleportDistance * NetCharacterSync.TeleportDistance)
        {
            _buffer.Clear();
            Apply(s);
        }
        _buffer.Add(s);
        if (_buffer.Count > NetCharacterSync.MaxBufferedSnapshots) _buffer.RemoveAt(0);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    protected override void Update()
    {
        if (_view == null || _view.IsMine || _buffer.Count == 0) return;
        var t = _view.ServerTime - NetCharacterSync.InterpolationBackTime;
        if (t <= _buffer[0].time)
        {
            Apply(_buffer[0]);
            return;
        }
        for (var i = 0; i < _buffer.Count - 1; i++)
        {
            var a = _buffer[i];
            var b = _buffer[i + 1];
            if (!(a.time <= t && t <= b.time)) continue;
            var u = (float)Math.Clamp((t - a.time) / Math.Max(0.0001, b.time - a.time), 0.0, 1.0);
            Apply(new Snapshot(t, Vector3.Lerp(a.pos, b.pos, u), Quaternion.Slerp(a.rot, b.rot, u),
                a.moveSpeed + (b.moveSpeed - a.moveSpeed) * u, b.kill, b.actionId, b.sees, b.cue));
            if (i >= 2) _buffer.RemoveRange(0, i - 1);
            return;
        }
        Apply(_buffer[^1]);
    }

    private void Apply(Snapshot s)
    {
        Transform.SetPositionAndRotation(s.pos, s.rot);
        if (Animated)
        {
            _animator!.SetFloat("MoveSpeed", s.moveSpeed);
            _animator.SetBool("KillPlayer", s.kill);
            _animator.SetInteger("ActionId", s.actionId);
        }
        // The brain is off here; its sight flag is the host's, for the eyes, the screech and the player's breathing.
        if (_enemy != null && !_enemy.Enabled) _enemy.seePlayer = s.sees;
        // The first state only tells where the count stands: a sound from before this client looked is not news.
        if (_heardCue is { } heard && heard != s.cue && _enemy != null && _enemy.PlayCue(s.cue & 0xFF)) CuesPlayed++;
        _heardCue = s.cue;
        if (s.actionId != _shownAction) ShowAction(s.actionId);
    }

    /// <summary>The copy's action at an interact point: its prop and events as the host's point runs them.</summary>
    private void ShowAction(int actionId)
    {
        _shownAction = actionId;
        _mirrored?.EndMirror();
        _mirrored = null;
        if (actionId == 0 || _enemy == null) return;
        EnemyInteractPoint? best = null;
        var bestD = ActionPointReach * ActionPointReach;
        foreach (var p in World.FindObjectsOfType<EnemyInteractPoint>())
        {
            if (p.m_enemyAnimatorActionId != actionId || p.m_enemyStartActionPoint == null) continue;
            var d = Vector3.DistanceSquared(p.m_enemyStartActionPoint.Position, Transform.Position);
            if (d <= bestD) { bestD = d; best = p; }
        }
        best?.StartMirror(_enemy);
        _mirrored = best;
    }

    /// <summary>A client that became host drives the monster itself from now on; old states must not pull it back.</summary>
    public void ClearBuffer()
    {
        _buffer.Clear();
        _cues.Clear();
        _heardCue = null;
        _mirrored?.EndMirror(broken: true);
        _mirrored = null;
        _shownAction = 0;
    }
}
