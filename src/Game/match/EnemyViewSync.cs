using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// A monster's scene view: the host writes its position, rotation and animator values ("MoveSpeed", "KillPlayer",
/// "ActionId"); every other client shows them a little in the past on the shared clock, interpolated, so the
/// monster it sees is the one the host runs. The view id is fixed by the level, the same on every client.
/// </summary>
public class EnemyViewSync : Component, IViewObserver
{
    public int sceneViewId;

    public readonly record struct Snapshot(double time, Vector3 pos, Quaternion rot, float moveSpeed, bool kill, int actionId);

    private readonly List<Snapshot> _buffer = new(NetCharacterSync.MaxBufferedSnapshots);
    private NetView? _view;
    private Animator? _animator;

    public int Rejected { get; private set; }
    public bool IsRegistered => _view is { IsRegistered: true };

    protected override void Awake()
    {
        _animator = GetComponent<Enemy>()?.animator ?? GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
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

    private bool Animated => _animator != null && _animator.IsAlive && _animator.Controller != null;

    public void WriteState(ViewStreamWriter stream)
    {
        stream.Write(Transform.Position);
        stream.Write(Transform.EulerAngles);
        var a = Animated ? _animator : null;
        stream.Write(a?.GetFloat("MoveSpeed") ?? 0f);
        stream.Write(a?.GetBool("KillPlayer") ?? false);
        stream.Write(a?.GetInteger("ActionId") ?? 0);
    }

    public void ReadState(ViewStreamReader stream)
    {
        var time = stream.SendTime;
        if (!stream.TryRead(out Vector3 pos) || !stream.TryRead(out Vector3 euler) || !stream.TryRead(out float speed)
            || !stream.TryRead(out bool kill) || !stream.TryRead(out int action)
            || !double.IsFinite(time) || !Finite(pos) || !Finite(euler) || !float.IsFinite(speed))
        {
            Rejected++;
            return;
        }
        var s = new Snapshot(time, pos, MathUtil.Euler(euler), speed, kill, action);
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
                a.moveSpeed + (b.moveSpeed - a.moveSpeed) * u, b.kill, b.actionId));
            if (i >= 2) _buffer.RemoveRange(0, i - 1);
            return;
        }
        Apply(_buffer[^1]);
    }

    private void Apply(Snapshot s)
    {
        Transform.SetPositionAndRotation(s.pos, s.rot);
        if (!Animated) return;
        _animator!.SetFloat("MoveSpeed", s.moveSpeed);
        _animator.SetBool("KillPlayer", s.kill);
        _animator.SetInteger("ActionId", s.actionId);
    }

    /// <summary>A client that became host drives the monster itself from now on; old states must not pull it back.</summary>
    public void ClearBuffer() => _buffer.Clear();
}
