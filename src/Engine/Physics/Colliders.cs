using System.Numerics;
using System.Runtime.Intrinsics;

namespace Velkoran.Engine;

/// <summary>
/// A solid or trigger volume on an object's layer. It joins the world's physics while it is enabled on an active
/// object; moving its transform (by any code) moves it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    internal WorldShape ShapeInternal;
    /// <summary>The shape's box as the ray tests want it (see <see cref="ColliderTree.Slab"/>), kept with the shape.</summary>
    internal Vector128<float> QueryMin, QueryMax;
    internal int SyncedVersion = int.MinValue;
    internal int ParamVersion;
    internal int SyncedParamVersion = -1;
    internal int SlotId = -1;
    internal bool InTree;
    internal bool TreeStale;
    internal int LastMovedFrame = int.MinValue / 2;
    internal PhysicsWorld? Owner;
    /// <summary>This collider's transform, held while it is in the physics for the per-query change check.</summary>
    internal Transform? Tf;
    internal long Uid;

    /// <summary>A trigger reports enter, stay and exit and never blocks a move or (by default) a query.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; Changed(); Owner?.TriggerFlagChanged(this); } }
    }

    /// <summary>Centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    public int Layer => GameObject.Layer;

    /// <summary>The body that moves this collider: one on its object or an ancestor.</summary>
    public Rigidbody? AttachedRigidbody { get; internal set; }

    /// <summary>Set once the collider has been moved after it joined the physics; such colliders raise trigger events.</summary>
    public bool HasMoved { get; internal set; }

    /// <summary>The shape in world space, current as of the last sync.</summary>
    public WorldShape Shape
    {
        get
        {
            // Not in the physics yet (a scene still being built): work it out from the transform.
            if (Owner == null) return BuildShape();
            Owner.SyncOne(this);
            return ShapeInternal;
        }
    }

    /// <summary>The world-space bounding box.</summary>
    public Bounds Bounds => Shape.Aabb;

    /// <summary>The point of the collider nearest to <paramref name="p"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 p) => Geometry.ClosestPoint(Shape, p);

    /// <summary>A ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!Geometry.Raycast(Shape, ray.Origin, ray.Direction, maxDistance, out var t, out var n)) return false;
        hit = new RaycastHit(this, ray.Origin + ray.Direction * t, n, t);
        return true;
    }

    /// <summary>Call after changing a field that shapes the collider.</summary>
    protected void Changed() => ParamVersion++;

    internal abstract WorldShape BuildShape();

    internal void SetShape(in WorldShape shape)
    {
        ShapeInternal = shape;
        QueryMin = ColliderTree.LoBox(shape.Aabb.Min);
        QueryMax = ColliderTree.HiBox(shape.Aabb.Max);
    }

    /// <summary>Whether this collider takes part in trigger pairs as a mover.</summary>
    internal virtual bool IsMover => HasMoved || AttachedRigidbody != null;

    /// <summary>How fast the collider's surface moves, for contact speeds.</summary>
    internal virtual Vector3 SurfaceVelocity => AttachedRigidbody?.Velocity ?? Vector3.Zero;

    protected internal override void OnEnable() => PhysicsWorld.Of(World).Register(this);
    protected internal override void OnDisable() => Owner?.Unregister(this);

    protected internal override void OnCloned(Component source)
    {
        SlotId = -1;
        Uid = 0;
        Owner = null;
        InTree = TreeStale = false;
        HasMoved = false;
        AttachedRigidbody = null;
        SyncedVersion = int.MinValue;
        SyncedParamVersion = -1;
    }

    protected Vector3 WorldCenter => Transform.TransformPoint(_center);
}

public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full size in local space.</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = Vector3.Abs(value); Changed(); }
    }

    internal override WorldShape BuildShape()
    {
        var scale = Vector3.Abs(Transform.LossyScale);
        return WorldShape.Box(WorldCenter, Transform.Rotation, _size * scale * 0.5f);
    }
}

public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set { _radius = MathF.Max(0f, value); Changed(); }
    }

    internal override WorldShape BuildShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        return WorldShape.Sphere(WorldCenter, _radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)));
    }
}

public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

    public float Radius { get => _radius; set { _radius = MathF.Max(0f, value); Changed(); } }
    /// <summary>Full height, end caps included.</summary>
    public float Height { get => _height; set { _height = MathF.Max(0f, value); Changed(); } }
    /// <summary>Local axis of the capsule: 0 x, 1 y, 2 z.</summary>
    public int Direction { get => _direction; set { _direction = Math.Clamp(value, 0, 2); Changed(); } }

    internal override WorldShape BuildShape()
    {
        var s = Vector3.Abs(Transform.LossyScale);
        var axisScale = _direction == 0 ? s.X : _direction == 1 ? s.Y : s.Z;
        var radScale = _direction == 0 ? MathF.Max(s.Y, s.Z) : _direction == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        var r = _radius * radScale;
        var half = MathF.Max(0f, _height * axisScale * 0.5f - r);
        var axis = _direction == 0 ? Vector3.UnitX : _direction == 1 ? Vector3.UnitY : Vector3.UnitZ;
        var dir = Vector3.Transform(axis, Transform.Rotation);
        var c = WorldCenter;
        return WorldShape.Capsule(c - dir * half, c + dir * half, r);
    }
}

/// <summary>
/// Terrain: a grid of heights whose first sample sits at the object's position, rows along x then z. Rotation and
/// scale of the object are not applied; the grid is always level.
/// </summary>
public sealed class HeightFieldCollider : Collider
{
    private float[] _heights = new float[4];
    private int _countX = 2, _countZ = 2;
    private float _cellX = 1f, _cellZ = 1f;
    private Vector3 _origin;
    private float _minH, _maxH;

    /// <summary>Samples along x.</summary>
    public int CountX => _countX;
    public int CountZ => _countZ;
    public float CellSizeX => _cellX;
    public float CellSizeZ => _cellZ;
    public Vector3 Origin => SyncedOrigin();

    /// <summary>Sets the grid: <paramref name="heights"/>[x + z × countX] in metres above the object.</summary>
    public void SetHeights(float[] heights, int countX, int countZ, float cellSizeX, float cellSizeZ)
    {
        if (countX < 2 || countZ < 2 || heights.Length < countX * countZ || !(cellSizeX > 0f) || !(cellSizeZ > 0f))
        {
            Log.Error($"Height field on '{Transform.Path}' ignored: needs at least 2 × 2 samples and positive cells.");
            return;
        }
        _heights = (float[])heights.Clone();
        _countX = countX;
        _countZ = countZ;
        _cellX = cellSizeX;
        _cellZ = cellSizeZ;
        _minH = float.MaxValue;
        _maxH = float.MinValue;
        for (var i = 0; i < countX * countZ; i++)
        {
            if (!float.IsFinite(_heights[i])) _heights[i] = 0f;
            _minH = MathF.Min(_minH, _heights[i]);
            _maxH = MathF.Max(_maxH, _heights[i]);
        }
        Changed();
    }

    public float SizeX => (_countX - 1) * _cellX;
    public float SizeZ => (_countZ - 1) * _cellZ;

    private Vector3 SyncedOrigin()
    {
        _ = Shape;
        return _origin;
    }

    internal override WorldShape BuildShape()
    {
        _origin = Transform.Position;
        var min = new Vector3(_origin.X, _origin.Y + _minH, _origin.Z);
        var max = new Vector3(_origin.X + SizeX, _origin.Y + _maxH, _origin.Z + SizeZ);
        return new WorldShape
        {
            Kind = ShapeKind.HeightField, Field = this, Rotation = Quaternion.Identity,
            Center = (min + max) * 0.5f, Aabb = Bounds.FromMinMax(min - new Vector3(0, 0.01f, 0), max + new Vector3(0, 0.01f, 0)),
        };
    }

    /// <summary>The world height of the ground at (x, z); the nearest edge value outside the grid.</summary>
    public float SampleHeight(float x, float z)
    {
        _ = Shape;
        TrySampleRaw(x, z, true, out var h);
        return h;
    }

    public float SampleHeight(Vector3 worldPos) => SampleHeight(worldPos.X, worldPos.Z);

    /// <summary>False outside the grid.</summary>
    public bool TrySample(float x, float z, out float height) => TrySampleRaw(x, z, false, out height);

    private bool TrySampleRaw(float x, float z, bool clamp, out float height)
    {
        var fx = (x - _origin.X) / _cellX;
        var fz = (z - _origin.Z) / _cellZ;
        var inside = fx >= 0f && fz >= 0f && fx <= _countX - 1 && fz <= _countZ - 1;
        if (!inside && !clamp) { height = _origin.Y; return false; }
        fx = Math.Clamp(fx, 0f, _countX - 1);
        fz = Math.Clamp(fz, 0f, _countZ - 1);
        var ix = Math.Min((int)fx, _countX - 2);
        var iz = Math.Min((int)fz, _countZ - 2);
        var tx = fx - ix;
        var tz = fz - iz;
        var h00 = _heights[ix + iz * _countX];
        var h10 = _heights[ix + 1 + iz * _countX];
        var h01 = _heights[ix + (iz + 1) * _countX];
        var h11 = _heights[ix + 1 + (iz + 1) * _countX];
        height = _origin.Y + (h00 * (1 - tx) + h10 * tx) * (1 - tz) + (h01 * (1 - tx) + h11 * tx) * tz;
        return inside;
    }

    /// <summary>The surface normal at (x, z) from the local slope.</summary>
    public Vector3 NormalAt(float x, float z)
    {
        var ex = _cellX * 0.5f;
        var ez = _cellZ * 0.5f;
        TrySampleRaw(x - ex, z, true, out var hl);
        TrySampleRaw(x + ex, z, true, out var hr);
        TrySampleRaw(x, z - ez, true, out var hd);
        TrySampleRaw(x, z + ez, true, out var hu);
        var n = new Vector3(-(hr - hl) / (2 * ex), 1f, -(hu - hd) / (2 * ez));
        return Vector3.Normalize(n);
    }

    /// <summary>Slope at (x, z) in degrees from level.</summary>
    public float SlopeAt(float x, float z) => MathF.Acos(Math.Clamp(NormalAt(x, z).Y, -1f, 1f)) * MathUtil.Rad2Deg;

    internal Vector3 ClosestPointApprox(Vector3 p)
    {
        var x = Math.Clamp(p.X, _origin.X, _origin.X + SizeX);
        var z = Math.Clamp(p.Z, _origin.Z, _origin.Z + SizeZ);
        TrySampleRaw(x, z, true, out var h);
        // Below the ground counts as inside; near the ground the plane through the sample is close enough.
        if (x == p.X && z == p.Z && p.Y <= h) return p;
        var n = NormalAt(x, z);
        var surf = new Vector3(x, h, z);
        if (x == p.X && z == p.Z)
        {
            var d = Vector3.Dot(p - surf, n);
            return p - n * d;
        }
        return surf;
    }

    internal bool SweptPenetration(Vector3 p0, Vector3 p1, float r, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        point = p0;
        var found = false;
        for (var i = 0; i < 3; i++)
        {
            var c = i == 0 ? p0 : i == 1 ? p1 : (p0 + p1) * 0.5f;
            if (!TrySampleRaw(c.X, c.Z, false, out var h)) continue;
            var n = NormalAt(c.X, c.Z);
            var surf = new Vector3(c.X, h, c.Z);
            var d = r - Vector3.Dot(c - surf, n);
            if (d > depth)
            {
                depth = d;
                normal = n;
                point = c - n * (r - d);
                found = true;
            }
        }
        return found;
    }

    internal bool Raycast(Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = Vector3.UnitY;
        if (TrySample(o.X, o.Z, out var h0) && o.Y <= h0) return false; // starts under the ground
        var step = MathF.Min(_cellX, _cellZ) * 0.5f;
        var limit = MathF.Min(maxDist, 1e5f);
        var prev = 0f;
        for (var s = step; ; s += step)
        {
            var cur = MathF.Min(s, limit);
            var p = o + dir * cur;
            if (TrySample(p.X, p.Z, out var h) && p.Y <= h)
            {
                float lo = prev, hi = cur;
                for (var i = 0; i < 20; i++)
                {
                    var mid = (lo + hi) * 0.5f;
                    var q = o + dir * mid;
                    if (TrySample(q.X, q.Z, out var hm) && q.Y <= hm) hi = mid; else lo = mid;
                }
                t = hi;
                var hp = o + dir * t;
                normal = NormalAt(hp.X, hp.Z);
                return true;
            }
            if (cur >= limit) return false;
            // Skip ahead when far above the highest sample.
            if (dir.Y >= 0f && p.Y > _origin.Y + _maxH) return false;
            prev = cur;
        }
    }

    internal bool SphereCast(Vector3 o, float r, Vector3 dir, float maxDist, out float t, out Vector3 normal, out Vector3 point)
    {
        t = 0f;
        normal = Vector3.UnitY;
        point = o;
        var step = MathF.Max(0.02f, MathF.Min(MathF.Min(_cellX, _cellZ) * 0.5f, r));
        var limit = MathF.Min(maxDist, 1e5f);
        var prev = 0f;
        for (var s = step; ; s += step)
        {
            var cur = MathF.Min(s, limit);
            if (Touches(o + dir * cur, r))
            {
                float lo = prev, hi = cur;
                for (var i = 0; i < 20; i++)
                {
                    var mid = (lo + hi) * 0.5f;
                    if (Touches(o + dir * mid, r)) hi = mid; else lo = mid;
                }
                t = lo;
                var c = o + dir * t;
                normal = NormalAt(c.X, c.Z);
                point = c - normal * r;
                return true;
            }
            if (cur >= limit) return false;
            if (dir.Y >= 0f && o.Y + dir.Y * cur - r > _origin.Y + _maxH) return false;
            prev = cur;
        }
    }

    internal bool Touches(Vector3 c, float r)
    {
        if (!TrySample(c.X, c.Z, out var h)) return false;
        var n = NormalAt(c.X, c.Z);
        return Vector3.Dot(c - new Vector3(c.X, h, c.Z), n) <= r;
    }
}
