/*
 * Moves a body in two passes per fixed step, both driven by PhysicsWorld: Integrate applies forces
 * and moves it, then Collide pushes it out of what it touches and changes its velocity. Contacts
 * are reported back to the world, which sends the events later. A body that stays slow on a
 * contact falls asleep and skips both passes until a force, a new velocity, a push from another
 * body or a transform write wakes it. To notice such writes it remembers the transform version of
 * its own last move, so code here that moves a body must update that number.
 */
using System.Numerics;

namespace Velkoran.Engine;

public enum ForceMode { Force, Impulse, VelocityChange, Acceleration }

/// <summary>
/// A simple dynamic body for props: it falls, bounces, slides with friction and comes to rest. It moves its
/// object's box, sphere or capsule colliders; it does not turn (props keep their rotation), which is enough for
/// things that drop, get knocked about and make a noise.
/// </summary>
public sealed class Rigidbody : Component
{
    private Vector3 _velocity;
    /// <summary>
    /// Sum of the forces since the last integration, which applies it over one step and clears it.
    /// </summary>
    private Vector3 _force;
    /// <summary>
    /// Seconds spent slow and touching; waking or any faster step sets it back to 0.
    /// </summary>
    private float _still;
    private int _writtenVersion = int.MinValue;
    private readonly List<Collider> _own = new();
    private int _ownVersion = -1;
    private bool _touching;

    public float Mass { get; set; } = 1f;
    public bool UseGravity { get; set; } = true;
    /// <summary>Moved only by code; other bodies bounce off it.</summary>
    public bool IsKinematic { get; set; }
    /// <summary>Linear drag per second.</summary>
    public float Drag { get; set; }
    /// <summary>Coulomb friction against anything it touches (the larger of the two bodies' values counts).</summary>
    public float Friction { get; set; } = 0.5f;
    /// <summary>Restitution 0..1.</summary>
    public float Bounciness { get; set; } = 0.2f;
    /// <summary>Below this speed for half a second on a contact, the body rests.</summary>
    public float SleepSpeed { get; set; } = 0.08f;
    public bool IsSleeping { get; private set; }

    public Vector3 Velocity
    {
        get => _velocity;
        // One sum tests all three components, since a NaN or infinity in any of them makes the sum
        // non-finite. Such a value is replaced by zero.
        set { _velocity = float.IsFinite(value.X + value.Y + value.Z) ? value : Vector3.Zero; WakeUp(); }
    }

    public void WakeUp()
    {
        IsSleeping = false;
        _still = 0f;
    }

    public void Sleep()
    {
        IsSleeping = true;
        _velocity = Vector3.Zero;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!float.IsFinite(force.X + force.Y + force.Z)) return;
        // The floor keeps a mass of 0 or less from dividing by zero or reversing the push.
        var m = MathF.Max(Mass, 1e-4f);
        switch (mode)
        {
            case ForceMode.Force: _force += force; break;
            // Multiplied by the mass here because Integrate divides by it. With mass 2 and a step
            // of 0.02, a Force of 10 adds 0.1 to the speed, an Acceleration of 10 adds 0.2, and an
            // Impulse of 10 adds 5 at once.
            case ForceMode.Acceleration: _force += force * m; break;
            case ForceMode.Impulse: _velocity += force / m; break;
            case ForceMode.VelocityChange: _velocity += force; break;
        }
        WakeUp();
    }

    /// <summary>
    /// Zero stands for a body that cannot be pushed, so the impulse formulas need no special case
    /// for it.
    /// </summary>
    private float InvMass => IsKinematic ? 0f : 1f / MathF.Max(Mass, 1e-4f);

    protected internal override void OnEnable()
    {
        PhysicsWorld.Of(World).Register(this);
        _writtenVersion = Transform.Version;
    }

    protected internal override void OnDisable() => PhysicsWorld.Of(World).Unregister(this);

    private List<Collider> Own(PhysicsWorld pw)
    {
        // The list is gathered again only after colliders have joined or left the world. Triggers
        // and height fields are left out, as they do not block for a moving body.
        if (_ownVersion == pw.MembershipVersion) return _own;
        _own.Clear();
        foreach (var c in pw.Colliders)
            if (c.AttachedRigidbody == this && !c.IsTrigger && c.ShapeInternal.Kind != ShapeKind.HeightField) _own.Add(c);
        _ownVersion = pw.MembershipVersion;
        return _own;
    }

    internal void Integrate(PhysicsWorld pw, float dt)
    {
        if (Transform.Version != _writtenVersion)
        {
            // Moved by code: start from there.
            WakeUp();
        }
        if (IsKinematic || IsSleeping) { _writtenVersion = Transform.Version; return; }
        var m = MathF.Max(Mass, 1e-4f);
        // Velocity is updated before position. From rest with a step of 0.02, gravity gives
        // -0.1962, and the body drops 0.0039 in that same step.
        if (UseGravity) _velocity += pw.Gravity * dt;
        _velocity += _force / m * dt;
        _force = Vector3.Zero;
        // Dividing slows the body but cannot reverse it, however large the drag or the step.
        if (Drag > 0f) _velocity /= 1f + Drag * dt;
        Transform.Position += _velocity * dt;
        _writtenVersion = Transform.Version;
        // Collide reads the world shapes, so they must follow the move at once.
        foreach (var c in Own(pw)) pw.SyncOne(c);
    }

    internal void Collide(PhysicsWorld pw, float dt)
    {
        if (IsKinematic || IsSleeping) return;
        var own = Own(pw);
        if (own.Count == 0) return;
        var list = pw.BodyScratch;
        _touching = false;
        foreach (var self in own)
        {
            if (self.Owner != pw) continue;
            var box = self.ShapeInternal.Aabb;
            // Widens the search a little; the exact test below decides whether the shapes touch.
            box.Extents += new Vector3(0.01f);
            pw.Candidates(box, list);
            foreach (var other in list)
            {
                if (other == self || other.IsTrigger || other.AttachedRigidbody == this) continue;
                if (!pw.LayersCollide(self.GameObject.Layer, other.GameObject.Layer)) continue;
                // An earlier contact in this loop may have moved the body, and the test needs its
                // present shape.
                pw.SyncOne(self);
                if (!Geometry.Penetration(self.ShapeInternal, other.ShapeInternal, out var n, out var depth, out var point))
                    continue;
                _touching = true;
                var ob = other.AttachedRigidbody;
                var otherVel = other.SurfaceVelocity;
                var rel = _velocity - otherVel;
                pw.ReportContact(self, other, rel, point, n);
                var invA = InvMass;
                var invB = ob != null && ob.IsActiveAndEnabled && !ob.IsKinematic ? ob.InvMass : 0f;
                var sum = invA + invB;
                if (sum <= 0f) continue;
                // Leave a little overlap so a resting contact stays a contact.
                var corr = MathF.Max(0f, depth - 0.005f) / sum;
                Transform.Position += n * corr * invA;
                if (invB > 0f)
                {
                    ob!.Transform.Position -= n * corr * invB;
                    ob._writtenVersion = ob.Transform.Version;
                    ob.WakeUp();
                }
                _writtenVersion = Transform.Version;
                pw.SyncOne(self);
                var vn = Vector3.Dot(rel, n);
                // The normal points from the other collider to this one, so a value of 0 or more
                // means they are already parting and need no impulse.
                if (vn >= 0f) continue;
                // Below an approach speed of 0.6 there is no bounce, so a body can come to rest.
                // At 2 with a bounciness of 0.2 against a fixed collider and mass 1, j is 2.4 and
                // it leaves at 0.4.
                var e = -vn > 0.6f ? MathF.Max(Bounciness, ob?.Bounciness ?? 0f) : 0f;
                var j = -(1f + e) * vn / sum;
                _velocity += n * j * invA;
                if (invB > 0f) ob!._velocity -= n * j * invB;
                var vt = rel - n * vn;
                var vtLen = vt.Length();
                if (vtLen > 1e-5f)
                {
                    var mu = MathF.Max(Friction, ob?.Friction ?? 0f);
                    // Friction is limited by the strength of the contact, and also by what stops
                    // the sliding, so it cannot push the body backwards. With j 2.4 and friction
                    // 0.5 it takes up to 1.2 off the sliding speed at mass 1.
                    var jt = MathF.Min(mu * j, vtLen / sum);
                    var tdir = vt / vtLen;
                    _velocity -= tdir * jt * invA;
                    if (invB > 0f) ob!._velocity += tdir * jt * invB;
                }
            }
        }
        // Contact is required, so a body that is slow at the top of a throw does not fall asleep
        // in the air.
        if (_touching && _velocity.Length() < SleepSpeed)
        {
            _still += dt;
            if (_still >= 0.5f) Sleep();
        }
        else _still = 0f;
    }
}
