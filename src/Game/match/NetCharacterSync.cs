using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The character stream. The owner writes position, yaw, the three direction floats and a flag byte; a copy buffers
/// what arrives and shows it <see cref="InterpolationBackTime"/> in the past on the shared clock, interpolating
/// between buffered states and extrapolating briefly past the newest one.
/// </summary>
public class NetCharacterSync : Component, IViewObserver
{
    public const float InterpolationBackTime = 0.12f;
    public const float MaxExtrapolation = 0.25f;
    public const float TeleportDistance = 5f;
    public const int MaxBufferedSnapshots = 24;

    public const byte CrouchBit = 1, RunBit = 2, DeadBit = 4;

    public readonly record struct Snapshot(double time, Vector3 pos, float yaw, float dirX, float dirY, float spine, byte flags);

    public Animator? characterAnimator;
    public List<Snapshot> buffer = new(MaxBufferedSnapshots);

    private NetView? _view;

    /// <summary>Updates refused for their shape or for values that are not finite numbers.</summary>
    public int Rejected { get; private set; }

    protected override void Awake()
    {
        if (characterAnimator == null) characterAnimator = Transform.Find("TPS_Player")?.GameObject.GetComponent<Animator>();
        _view = GetComponent<NetView>();
    }

    private bool Animated => characterAnimator != null && characterAnimator.IsAlive && characterAnimator.Controller != null;

    public void WriteState(ViewStreamWriter stream)
    {
        stream.Write(Transform.Position);
        stream.Write(Transform.EulerAngles.Y);
        var a = Animated ? characterAnimator : null;
        stream.Write(a?.GetFloat("DirectionX") ?? 0f);
        stream.Write(a?.GetFloat("DirectionY") ?? 0f);
        stream.Write(a?.GetFloat("SpineAngle") ?? 0f);
        byte flags = 0;
        if (a != null)
        {
            if (a.GetBool("Crouch")) flags |= CrouchBit;
            if (a.GetBool("Run")) flags |= RunBit;
            if (a.GetBool("Dead")) flags |= DeadBit;
        }
        stream.Write(flags);
    }

    public void ReadState(ViewStreamReader stream)
    {
        var time = stream.SendTime;
        // The whole update or nothing: a value of another type, or one that is not a finite number, drops it.
        if (!stream.TryRead(out Vector3 pos) || !stream.TryRead(out float yaw) || !stream.TryRead(out float dirX)
            || !stream.TryRead(out float dirY) || !stream.TryRead(out float spine) || !stream.TryRead(out byte flags)
            || !double.IsFinite(time) || !Finite(pos) || !float.IsFinite(yaw) || !float.IsFinite(dirX) || !float.IsFinite(dirY)
            || !float.IsFinite(spine))
        {
            Rejected++;
            return;
        }
        Receive(new Snapshot(time, pos, yaw, dirX, dirY, spine, (byte)(flags & 7)));
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Buffers one received state; a jump of more than <see cref="TeleportDistance"/> places the copy there at once.</summary>
    public void Receive(Snapshot s)
    {
        if (buffer.Count > 0 && Vector3.DistanceSquared(s.pos, buffer[^1].pos) > TeleportDistance * TeleportDistance)
        {
            buffer.Clear();
            Transform.Position = s.pos;
            Transform.Rotation = MathUtil.Euler(0f, s.yaw, 0f);
        }
        buffer.Add(s);
        if (buffer.Count > MaxBufferedSnapshots) buffer.RemoveAt(0);
    }

    protected override void Update()
    {
        if (buffer.Count == 0 || _view == null || _view.IsMine) return;
        if (Evaluate(_view.ServerTime - InterpolationBackTime, out var s)) Apply(s);
    }

    /// <summary>
    /// The state to show at <paramref name="renderTime"/>: interpolated between the two snapshots around it,
    /// extrapolated along the last velocity for at most <see cref="MaxExtrapolation"/>, else the newest as it stands.
    /// Consumed snapshots are dropped, keeping one older than the pair in use.
    /// </summary>
    public bool Evaluate(double renderTime, out Snapshot result)
    {
        result = default;
        if (buffer.Count == 0) return false;
        if (renderTime <= buffer[0].time)
        {
            result = buffer[0];
            return true;
        }
        for (var i = 0; i < buffer.Count - 1; i++)
        {
            var a = buffer[i];
            var b = buffer[i + 1];
            if (!(a.time <= renderTime && renderTime <= b.time)) continue;
            var u = (float)Math.Clamp((renderTime - a.time) / Math.Max(0.0001, b.time - a.time), 0.0, 1.0);
            result = new Snapshot(renderTime, Vector3.Lerp(a.pos, b.pos, u), a.yaw + ShortestAngle(a.yaw, b.yaw) * u,
                a.dirX + (b.dirX - a.dirX) * u, a.dirY + (b.dirY - a.dirY) * u, a.spine + (b.spine - a.spine) * u, b.flags);
            if (i >= 2) buffer.RemoveRange(0, i - 1);
            return true;
        }
        var last = buffer[^1];
        var dt = (float)(renderTime - last.time);
        if (dt > 0f && dt <= MaxExtrapolation && buffer.Count >= 2)
        {
            var prev = buffer[^2];
            var span = (float)Math.Max(0.0001, last.time - prev.time);
            result = last with { pos = last.pos + (last.pos - prev.pos) / span * dt };
            return true;
        }
        result = last;
        return true;
    }

    /// <summary>The signed turn from <paramref name="from"/> to <paramref name="to"/> the short way, in -180..180.</summary>
    public static float ShortestAngle(float from, float to)
    {
        var d = to - from;
        d = Math.Clamp(d - 360f * MathF.Floor(d / 360f), 0f, 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Shows one state on the character: its place and heading, and on the body the streamed animation values.</summary>
    public void Apply(Snapshot s)
    {
        Transform.Position = s.pos;
        Transform.Rotation = MathUtil.Euler(0f, s.yaw, 0f);
        if (!Animated) return;
        var a = characterAnimator!;
        a.SetFloat("DirectionX", s.dirX);
        a.SetFloat("DirectionY", s.dirY);
        a.SetFloat("SpineAngle", s.spine);
        a.SetBool("Crouch", (s.flags & CrouchBit) != 0);
        a.SetBool("Run", (s.flags & RunBit) != 0);
        a.SetBool("Dead", (s.flags & DeadBit) != 0);
    }
}
