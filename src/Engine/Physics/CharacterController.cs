/*
 * Moves a capsule by small strides, pushing it back out of whatever it overlaps after each one.
 * SimpleMove and Move both end in MoveInternal, which collects nearby colliders once, runs the
 * vertical and horizontal phases on a local position, and only then writes the transform, flags
 * and velocity. Resolve does the pushing and sorts contacts into ground, ceiling, step edge or
 * wall. The grounded state left by one move decides whether the next may climb steps. Contacts are
 * reported to handlers last, when the new state is already in place.
 */
using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// An upright capsule moved by code: <see cref="Move"/> slides along what it meets, climbs steps up to
/// <see cref="StepOffset"/> and slopes up to <see cref="SlopeLimit"/>; <see cref="SimpleMove"/> walks at a horizontal
/// velocity with gravity. It is also a solid collider for everyone else. Switched off, it neither moves nor
/// collides, so code can put the object anywhere.
/// </summary>
public sealed class CharacterController : Collider
{
    private float _height = 2f;
    private float _radius = 0.5f;
    /// <summary>
    /// Fall speed built up by SimpleMove alone; Move neither reads nor changes it.
    /// </summary>
    private float _verticalSpeed;
    /// <summary>
    /// Filled by GatherNear and emptied before MoveInternal returns; Resolve tests only what it
    /// holds.
    /// </summary>
    private readonly List<Collider> _near = new();
    private readonly List<(Collider c, Vector3 p, Vector3 n)> _hits = new();
    private bool _warned;

    /// <summary>
    /// A NaN or infinite value keeps the old height, while a negative one becomes 0.
    /// </summary>
    public float Height { get => _height; set { _height = float.IsFinite(value) ? MathF.Max(0f, value) : _height; Changed(); } }
    public float Radius { get => _radius; set { _radius = float.IsFinite(value) ? MathF.Max(0.01f, value) : _radius; Changed(); } }
    public float StepOffset { get; set; } = 0.3f;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Contacts closer than this count as touching.</summary>
    public float SkinWidth { get; set; } = 0.01f;

    /// <summary>Velocity of the last move (metres a second, vertical part included).</summary>
    public Vector3 Velocity { get; private set; }
    /// <summary>The last move touched ground below.</summary>
    public bool IsGrounded { get; private set; }
    public CollisionFlags CollisionFlags { get; private set; }

    internal override bool IsMover => true;
    internal override Vector3 SurfaceVelocity => Velocity;

    internal override WorldShape BuildShape() => ShapeAt(Transform.Position);

    /// <summary>
    /// Height counts tip to tip: height 2 and radius 0.5 put the segment ends 0.5 above and below
    /// the centre. A height under twice the radius leaves a sphere. The segment follows world Y, so
    /// tilting the object moves the centre but never leans the capsule.
    /// </summary>
    private WorldShape ShapeAt(Vector3 pos)
    {
        var c = pos + Transform.TransformDirection(Center);
        var half = MathF.Max(0f, _height * 0.5f - _radius);
        return WorldShape.Capsule(c - new Vector3(0, half, 0), c + new Vector3(0, half, 0), _radius);
    }

    /// <summary>Walks at <paramref name="speed"/> (its vertical part is ignored) with gravity; true when grounded.</summary>
    public bool SimpleMove(Vector3 speed) => SimpleMove(speed, Time.DeltaTime);

    /// <summary>As <see cref="SimpleMove(Vector3)"/> over <paramref name="deltaTime"/> seconds.</summary>
    public bool SimpleMove(Vector3 speed, float deltaTime)
    {
        // Written as a negated comparison so that a NaN time is turned away along with zero and
        // negative ones.
        if (!(deltaTime > 0f) || !IsActiveAndEnabled) return IsGrounded;
        if (!float.IsFinite(speed.X)) speed.X = 0f;
        if (!float.IsFinite(speed.Z)) speed.Z = 0f;
        var wasGrounded = IsGrounded;
        // Fall speed restarts at zero on the ground, yet one frame of gravity is still added
        // below. With gravity -10 and 0.02 s that asks for 4 mm downward, enough to meet the floor
        // again and stay grounded.
        if (wasGrounded) _verticalSpeed = 0f;
        var g = PhysicsWorld.Of(World).Gravity.Y;
        _verticalSpeed += g * deltaTime;
        var start = Transform.Position;
        MoveInternal(new Vector3(speed.X * deltaTime, _verticalSpeed * deltaTime, speed.Z * deltaTime), deltaTime, wasGrounded);
        if (!IsGrounded && wasGrounded && _verticalSpeed <= 0f && StepOffset > 0f)
        {
            // Keep to the ground walking down steps and slopes.
            var pos = Transform.Position;
            var probe = pos;
            var f = CollisionFlags.None;
            MoveVertical(ref probe, -(StepOffset + SkinWidth), ref f);
            if ((f & CollisionFlags.Below) != 0)
            {
                Transform.Position = probe;
                PhysicsWorld.Of(World).SyncOne(this);
                IsGrounded = true;
                CollisionFlags |= CollisionFlags.Below;
                Velocity = (probe - start) / deltaTime;
            }
        }
        if (IsGrounded) _verticalSpeed = 0f;
        if ((CollisionFlags & CollisionFlags.Above) != 0 && _verticalSpeed > 0f) _verticalSpeed = 0f;
        return IsGrounded;
    }

    /// <summary>Moves by <paramref name="motion"/>, sliding along what it meets; gravity is the caller's business.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        if (!IsActiveAndEnabled)
        {
            if (!_warned) { _warned = true; Log.Warning($"Move called on the switched-off character controller of '{Transform.Path}'."); }
            return CollisionFlags.None;
        }
        // The motion is a distance and is not scaled by time; the frame time only turns the
        // distance covered into Velocity.
        MoveInternal(motion, Time.DeltaTime, IsGrounded);
        return CollisionFlags;
    }

    private bool _stepAllowed;

    private void MoveInternal(Vector3 motion, float dt, bool wasGrounded)
    {
        // Steps are climbed only when the previous move ended on the ground, so an airborne
        // capsule treats a ledge as a wall.
        _stepAllowed = wasGrounded && StepOffset > 0f;
        // One NaN or infinite component spoils the sum, and the whole motion is then dropped. The
        // zero motion still reaches Resolve, which pushes the capsule out of overlaps.
        if (!float.IsFinite(motion.X + motion.Y + motion.Z)) motion = Vector3.Zero;
        var pw = PhysicsWorld.Of(World);
        pw.SyncOne(this);
        var start = Transform.Position;
        var pos = start;
        var flags = CollisionFlags.None;
        _hits.Clear();
        GatherNear(pw, start, motion);
        // Rising comes before the horizontal phase, so the height gained helps clear edges;
        // falling comes after it, so ground is sought at the new place. Flags add up over the
        // phases.
        if (motion.Y > 0f) MoveVertical(ref pos, motion.Y, ref flags);
        var horiz = new Vector3(motion.X, 0f, motion.Z);
        if (horiz.LengthSquared() > 1e-12f) MoveHorizontal(ref pos, horiz, ref flags);
        if (motion.Y < 0f) MoveVertical(ref pos, motion.Y, ref flags);
        else if (motion.Y == 0f && horiz.LengthSquared() <= 1e-12f) Resolve(ref pos, ref flags);
        Transform.Position = pos;
        pw.SyncOne(this);
        CollisionFlags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        Velocity = dt > 0f ? (pos - start) / dt : Vector3.Zero;
        _near.Clear();
        if (_hits.Count > 0) DispatchHits(motion);
    }

    private void GatherNear(PhysicsWorld pw, Vector3 start, Vector3 motion)
    {
        // One query serves the whole move, so its box spans both the start and the end, with a
        // margin for step lifts and skin.
        var a = ShapeAt(start).Aabb;
        var b = ShapeAt(start + motion).Aabb;
        a.Encapsulate(b);
        a.Extents += new Vector3(StepOffset + SkinWidth + 0.05f);
        pw.Candidates(a, _near);
        // Runs backwards because RemoveAt shifts the later entries down.
        for (var i = _near.Count - 1; i >= 0; i--)
        {
            var c = _near[i];
            if (c == this || c.IsTrigger || c.Transform.IsChildOf(Transform) || !pw.LayersCollide(GameObject.Layer, c.GameObject.Layer)) _near.RemoveAt(i);
        }
    }

    /// <summary>
    /// Strides are at most half the radius, so thin obstacles are not jumped over: radius 0.5 and
    /// length 0.9 give ceil(0.9 / 0.25) = 4 strides. Length 0 still gives one, and the cap of 64
    /// lengthens strides beyond 16 m at that radius.
    /// </summary>
    private int Steps(float length) => Math.Clamp((int)MathF.Ceiling(length / MathF.Max(0.01f, _radius * 0.5f)), 1, 64);

    private void MoveVertical(ref Vector3 pos, float dy, ref CollisionFlags flags)
    {
        var n = Steps(MathF.Abs(dy));
        var step = dy / n;
        for (var i = 0; i < n; i++)
        {
            pos.Y += step;
            var f = CollisionFlags.None;
            Resolve(ref pos, ref f);
            flags |= f;
            // Landing drops the rest of the fall, while touching a wall does not stop it.
            if (dy < 0f && (f & CollisionFlags.Below) != 0) break;
            if (dy > 0f && (f & CollisionFlags.Above) != 0) break;
        }
    }

    private void MoveHorizontal(ref Vector3 pos, Vector3 h, ref CollisionFlags flags)
    {
        var n = Steps(h.Length());
        var step = h / n;
        // Strides go on after a contact. Resolve takes back only the part that goes into the wall,
        // and what remains along it is the slide.
        for (var i = 0; i < n; i++)
        {
            var p0 = pos;
            pos = p0 + step;
            var f = CollisionFlags.None;
            Resolve(ref pos, ref f);
            flags |= f;
        }
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Resolve(ref Vector3 pos, ref CollisionFlags flags)
    {
        var cosSlope = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
        // Leaving one collider can push into another, so up to four passes run, ending early once
        // a pass moves nothing.
        for (var iter = 0; iter < 4; iter++)
        {
            var shape = ShapeAt(pos);
            // The shape is swollen by the skin so that near contacts set flags too. Radius and box
            // must grow together, here and after each push.
            shape.Radius += SkinWidth;
            shape.Aabb.Extents += new Vector3(SkinWidth);
            var any = false;
            foreach (var c in _near)
            {
                if (c.Owner == null) continue;
                if (!Geometry.Penetration(shape, c.ShapeInternal, out var n, out var depth, out var point)) continue;
                RecordHit(c, point, n);
                // Only what lies beyond the skin pushes back.
                var d = depth - SkinWidth;
                // A 45 degree limit makes the threshold about 0.707. Normals from there up are
                // ground, those below -0.2 are ceiling, and the rest are step edges or walls.
                if (n.Y >= cosSlope - 1e-4f)
                {
                    flags |= CollisionFlags.Below;
                    // Lifted straight up, so standing on a slope causes no sideways drift. With d
                    // 0.04 and n.Y 0.8 the lift is 0.05, which gains 0.04 along the normal. The
                    // 0.05 floor caps the lift at 20 times d.
                    if (d > 1e-5f) { pos.Y += d / MathF.Max(n.Y, 0.05f); any = true; }
                }
                else if (n.Y < -0.2f)
                {
                    flags |= CollisionFlags.Above;
                    if (d > 1e-5f) { pos += n * d; any = true; }
                }
                else if (_stepAllowed && IsStepEdge(c, pos, point, n, cosSlope, out var lift))
                {
                    // A ledge no higher than the step offset with walkable ground on top: ride up onto it.
                    flags |= CollisionFlags.Below;
                    if (lift > 1e-5f) { pos.Y += lift; any = true; }
                }
                else
                {
                    flags |= CollisionFlags.Sides;
                    if (d <= 1e-5f) continue;
                    var nh = new Vector3(n.X, 0f, n.Z);
                    var l = nh.Length();
                    // Too steep to climb: pushed away flat, never lifted.
                    pos += l > 1e-3f ? nh / l * (d / MathF.Max(l, 0.2f)) : n * d;
                    any = true;
                }
                shape = ShapeAt(pos);
                shape.Radius += SkinWidth;
                shape.Aabb.Extents += new Vector3(SkinWidth);
            }
            if (!any) return;
        }
    }

    private bool IsStepEdge(Collider c, Vector3 pos, Vector3 point, Vector3 n, float cosSlope, out float lift)
    {
        lift = 0f;
        // The step is measured from the capsule's lowest level; contacts within 5 mm of it are not
        // steps.
        var foot = pos.Y + Transform.TransformDirection(Center).Y - _height * 0.5f;
        var rise = point.Y - foot;
        if (rise <= 0.005f || rise > StepOffset) return false;
        var nh = new Vector3(n.X, 0f, n.Z);
        var l = nh.Length();
        if (l < 1e-4f) return false;
        // Starts 3 cm past the edge, against the flat normal, and looks down from just above the
        // highest step allowed to just below the foot. The surface found must be walkable and
        // within the offset.
        var probe = new Vector3(point.X, foot + StepOffset + 0.05f, point.Z) - nh / l * 0.03f;
        if (!c.Raycast(new Ray(probe, -Vector3.UnitY), out var top, StepOffset + 0.1f)) return false;
        if (top.Normal.Y < cosSlope - 1e-4f || top.Point.Y - foot > StepOffset) return false;
        var r = _radius + SkinWidth;
        var bottomCentre = pos + Transform.TransformDirection(Center) - new Vector3(0, MathF.Max(0f, _height * 0.5f - _radius), 0);
        var h = Flat(bottomCentre - point).Length();
        if (h >= r) return true;
        // Raises the bottom sphere until it rests on the edge point. With r 0.51, h 0.45, the
        // point at 0.29 and the sphere centre at 0.5, the root is 0.24 and the lift 0.29 + 0.24 -
        // 0.5 - 0.01 = 0.02.
        lift = point.Y + MathF.Sqrt(r * r - h * h) - bottomCentre.Y - SkinWidth;
        return true;
    }

    private void RecordHit(Collider c, Vector3 p, Vector3 n)
    {
        // Each collider is reported once per move, with its first contact, however many strides
        // and passes meet it.
        foreach (var h in _hits)
            if (h.c == c) return;
        _hits.Add((c, p, n));
    }

    private void DispatchHits(Vector3 motion)
    {
        var len = motion.Length();
        var dir = len > 1e-9f ? motion / len : Vector3.Zero;
        var any = false;
        foreach (var comp in GameObject.Components)
            if (comp is IControllerHitHandler && comp.IsActiveAndEnabled) { any = true; break; }
        if (!any) return;
        var handlers = new List<IControllerHitHandler>();
        foreach (var comp in GameObject.Components)
            if (comp is IControllerHitHandler h && comp.IsActiveAndEnabled) handlers.Add(h);
        // Walks a copy because a handler may call Move, which clears and refills the list.
        foreach (var (c, p, n) in _hits.ToArray())
        {
            if (c.Owner == null) continue;
            var hit = new ControllerColliderHit(this, c, p, n, dir, len);
            foreach (var h in handlers)
            {
                // An exception is logged here so the remaining handlers and hits still get their
                // turn.
                try { h.OnControllerColliderHit(hit); }
                catch (Exception ex) { Log.Error($"{ex.GetType().Name} in {h.GetType().Name}.OnControllerColliderHit on '{Transform.Path}': {ex.Message}"); }
            }
        }
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        Velocity = Vector3.Zero;
        // Grounded state must not outlive the switch-off, or the first move after re-enabling
        // could climb steps in mid-air.
        IsGrounded = false;
        _verticalSpeed = 0f;
    }
}
