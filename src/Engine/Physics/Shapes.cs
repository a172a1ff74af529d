/*
 * Collision geometry for boxes, spheres, capsules and height fields, used for closest points,
 * overlaps, rays and sphere casts. The WorldShape factories fill in a shape together with its
 * world-space Aabb, and the Geometry entry points switch on Kind to reach the routine for that
 * shape or pair. Penetration and Overlaps reject on the Aabb first, then use closest points for
 * swept shapes, separating axes for two boxes and corner samples for a box on a field. Height
 * field work goes to the collider in Field. Directions are expected to be unit length, so ray
 * parameters are distances. Out values describe a contact or hit when the method returns true.
 */
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Velkoran.Engine;

/// <summary>
/// Several switches in Geometry treat whatever is not a box or height field as a segment with a
/// radius, so a new kind would land in the capsule branch unless it gets its own case.
/// </summary>
public enum ShapeKind { Box, Sphere, Capsule, HeightField }

/// <summary>
/// A collider's shape in world space, rebuilt when its transform changes. Spheres are capsules whose two end points
/// coincide, so most tests only know boxes, swept segments and height fields.
/// </summary>
public struct WorldShape
{
    /// <summary>
    /// Decides which other fields count: Rotation and HalfExtents for a box, P0, P1 and Radius for
    /// a sphere or capsule, Field for a height field.
    /// </summary>
    public ShapeKind Kind;
    /// <summary>Box centre; for spheres and capsules the middle of the segment.</summary>
    public Vector3 Center;
    public Quaternion Rotation;
    /// <summary>Box half size along its own axes.</summary>
    public Vector3 HalfExtents;
    public float Radius;
    /// <summary>Capsule (and sphere) segment end points.</summary>
    public Vector3 P0, P1;
    /// <summary>
    /// Must be set when Kind is HeightField, because the height field branches dereference it
    /// without a null check.
    /// </summary>
    public HeightFieldCollider? Field;
    /// <summary>
    /// Must match the other fields: Penetration and Overlaps return false on disjoint boxes before
    /// they look at the shape itself, so a stale box hides real contacts.
    /// </summary>
    public Bounds Aabb;

    public static WorldShape Box(Vector3 center, Quaternion rotation, Vector3 half)
    {
        // Half sizes are made non-negative because the clamps between -half and +half need min <=
        // max.
        var s = new WorldShape { Kind = ShapeKind.Box, Center = center, Rotation = rotation, HalfExtents = Vector3.Abs(half) };
        // Row vectors apply the rotation first and then the translation. A half size of (1, 1, 1)
        // turned 45 degrees about y gets Aabb extents of about (1.414, 1, 1.414).
        s.Aabb = new Bounds(Vector3.Zero, s.HalfExtents * 2f).Transformed(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center));
        return s;
    }

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        // A negative radius becomes 0, which leaves a point.
        radius = MathF.Max(0f, radius);
        return new WorldShape
        {
            Kind = ShapeKind.Sphere, Center = center, P0 = center, P1 = center, Radius = radius, Rotation = Quaternion.Identity,
            Aabb = new Bounds(center, new Vector3(radius * 2f)),
        };
    }

    public static WorldShape Capsule(Vector3 p0, Vector3 p1, float radius)
    {
        radius = MathF.Max(0f, radius);
        // The box of the two end points grown by the radius: ends (0,0,0) and (0,2,0) with radius
        // 0.5 give (-0.5,-0.5,-0.5) to (0.5,2.5,0.5).
        var b = Bounds.FromMinMax(Vector3.Min(p0, p1) - new Vector3(radius), Vector3.Max(p0, p1) + new Vector3(radius));
        return new WorldShape { Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = radius, Rotation = Quaternion.Identity, Aabb = b };
    }

    /// <summary>
    /// True for the kinds described by P0, P1 and Radius, which share the segment code.
    /// </summary>
    public readonly bool IsSwept => Kind is ShapeKind.Sphere or ShapeKind.Capsule;
}

/// <summary>The closed-form and iterative tests behind the queries, the controller and the bodies.</summary>
public static class Geometry
{
    public const float Epsilon = 1e-6f;

    // ---- closest points ----

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        var len2 = ab.LengthSquared();
        // A segment shorter than about 1e-6 counts as the point a. This is the path spheres take,
        // and it avoids dividing by zero.
        if (len2 < 1e-12f) return a;
        var t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>Closest points between segments p1q1 and p2q2.</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        var a = Vector3.Dot(d1, d1);
        var e = Vector3.Dot(d2, d2);
        var f = Vector3.Dot(d2, r);
        float s, t;
        // Segments of almost no length are sorted out first, since a and e are the divisors below.
        // Two points are their own closest pair.
        if (a <= 1e-12f && e <= 1e-12f) { c1 = p1; c2 = p2; return; }
        // The first segment is a point, so its projection on the second, f / e, is all that is
        // needed.
        if (a <= 1e-12f) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Solves for the closest points of the two infinite lines. Parallel lines have
                // denom near 0 and no unique answer, so s starts at 0 and t follows from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                // The best t for this s. If it falls outside 0 to 1 it is clamped, and s must be
                // solved again for that end. For (0,0,0)-(4,0,0) and (1,1,0)-(1,3,0), s = 0.25 and
                // t = -0.5; t becomes 0, s stays 0.25, and the points are (1,0,0) and (1,1,0).
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    public static Vector3 ClosestOnBox(in WorldShape box, Vector3 p)
    {
        var r = box.Rotation;
        // A quaternion without x, y and z parts does not rotate, so the clamp can run directly in
        // world axes.
        if (r.X == 0f && r.Y == 0f && r.Z == 0f) return Vector3.Clamp(p, box.Center - box.HalfExtents, box.Center + box.HalfExtents);
        // The conjugate is the inverse only for a unit quaternion, so Rotation must be normalised.
        var inv = Quaternion.Conjugate(box.Rotation);
        var local = Vector3.Transform(p - box.Center, inv);
        var c = Vector3.Clamp(local, -box.HalfExtents, box.HalfExtents);
        return box.Center + Vector3.Transform(c, box.Rotation);
    }

    /// <summary>The closest point of the shape to <paramref name="p"/>; <paramref name="p"/> itself when inside.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box:
                return ClosestOnBox(s, p);
            case ShapeKind.HeightField:
                return s.Field!.ClosestPointApprox(p);
            default:
            {
                var c = ClosestOnSegment(s.P0, s.P1, p);
                var d = p - c;
                var len = d.Length();
                // Returning p when len <= Radius also keeps len = 0 away from the division, given
                // a radius of at least 0. For a unit sphere at the origin, p = (3,0,0) gives
                // (1,0,0).
                return len <= s.Radius ? p : c + d / len * s.Radius;
            }
        }
    }

    /// <summary>
    /// Zero inside a box, sphere or capsule, as ClosestPoint then returns p itself; there is no
    /// signed depth.
    /// </summary>
    public static float Distance(in WorldShape s, Vector3 p) => Vector3.Distance(ClosestPoint(s, p), p);

    // ---- penetration of a swept segment (sphere, capsule) or a box against any shape ----

    /// <summary>
    /// Overlap of shape <paramref name="a"/> (box, sphere or capsule) with <paramref name="b"/>. The normal points from
    /// b towards a; moving a by normal × depth separates them. <paramref name="point"/> lies on b.
    /// </summary>
    public static bool Penetration(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        // Defaults for the early exits. A pair routine may overwrite them and still return false,
        // so callers must check the result before using them.
        normal = Vector3.UnitY;
        depth = 0f;
        point = a.Center;
        if (!a.Aabb.Intersects(b.Aabb)) return false;
        // A field cannot be the moved shape a; Overlaps swaps the pair to get round this.
        if (a.Kind == ShapeKind.HeightField) return false;
        if (a.IsSwept) return SweptPenetration(a.P0, a.P1, a.Radius, b, out normal, out depth, out point);
        // a is a box
        switch (b.Kind)
        {
            case ShapeKind.Box:
                return BoxBox(a, b, out normal, out depth, out point);
            case ShapeKind.HeightField:
                return BoxField(a, b.Field!, out normal, out depth, out point);
            default:
            {
                // Reverse of the segment against the box.
                if (!SweptPenetration(b.P0, b.P1, b.Radius, a, out var n, out depth, out var onA)) return false;
                // The swapped call gives a normal from box a towards b, so it is negated. The
                // contact then moves from a's surface to b's: a box of half size 1 at the origin
                // and a unit sphere at (1.5,0,0) give n = (1,0,0), depth 0.5, onA = (1,0,0) and
                // point (0.5,0,0).
                normal = -n;
                point = onA - n * depth;
                return true;
            }
        }
    }

    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (!a.Aabb.Intersects(b.Aabb)) return false;
        // Swapping the shapes does not change whether they overlap, only the normal, which is
        // discarded here. Two height fields are reported as not overlapping.
        if (a.Kind == ShapeKind.HeightField) return b.Kind != ShapeKind.HeightField && Penetration(b, a, out _, out _, out _);
        return Penetration(a, b, out _, out _, out _);
    }

    /// <summary>
    /// Tests a segment of radius r against b; a sphere passes the same point twice. The normal
    /// points from b towards the segment, which Penetration relies on when it reverses the roles.
    /// </summary>
    private static bool SweptPenetration(Vector3 p0, Vector3 p1, float r, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        point = p0;
        switch (b.Kind)
        {
            case ShapeKind.Sphere:
            case ShapeKind.Capsule:
            {
                ClosestSegmentSegment(p0, p1, b.P0, b.P1, out var ca, out var cb);
                var d = ca - cb;
                var len = d.Length();
                var rr = r + b.Radius;
                // Exact touching passes as a contact of depth 0.
                if (len > rr) return false;
                // When the closest points coincide there is no direction to normalise, so one is
                // taken from the centres.
                normal = len > 1e-7f ? d / len : FallbackNormal(p0, p1, b.Center);
                depth = rr - len;
                point = cb + normal * b.Radius;
                return true;
            }
            case ShapeKind.Box:
            {
                // The work is done in the box's own axes, where the closest point is a plain
                // clamp; normal and point are rotated back at the end.
                var inv = Quaternion.Conjugate(b.Rotation);
                var a0 = Vector3.Transform(p0 - b.Center, inv);
                var a1 = Vector3.Transform(p1 - b.Center, inv);
                var t = ClosestParamToBox(a0, a1, b.HalfExtents);
                var pl = Vector3.Lerp(a0, a1, t);
                var q = Vector3.Clamp(pl, -b.HalfExtents, b.HalfExtents);
                var d = pl - q;
                var len = d.Length();
                if (len > r) return false;
                Vector3 nl;
                if (len > 1e-7f)
                {
                    nl = d / len;
                    depth = r - len;
                }
                else
                {
                    // The segment passes through the box: leave by the shallowest face.
                    var pen = b.HalfExtents - Vector3.Abs(pl);
                    // Depth is the way to the face plus the radius. With half size (1,2,3), pl =
                    // (0.4,0,0) and r = 0.5, pen is (0.6,2,3), so the normal is +x and the depth
                    // 1.1. Ties go to x, then y; a coordinate of exactly 0 leaves by the positive
                    // side, since a zero sign would give no normal.
                    if (pen.X <= pen.Y && pen.X <= pen.Z) { nl = new Vector3(MathF.Sign(pl.X) is 0 ? 1 : MathF.Sign(pl.X), 0, 0); depth = r + pen.X; }
                    else if (pen.Y <= pen.Z) { nl = new Vector3(0, MathF.Sign(pl.Y) is 0 ? 1 : MathF.Sign(pl.Y), 0); depth = r + pen.Y; }
                    else { nl = new Vector3(0, 0, MathF.Sign(pl.Z) is 0 ? 1 : MathF.Sign(pl.Z)); depth = r + pen.Z; }
                    // The push is at least as long as any half size, so the clamp lands on the
                    // chosen face. The next line keeps pl's coordinates on the other two axes.
                    q = Vector3.Clamp(pl + nl * (b.HalfExtents.X + b.HalfExtents.Y + b.HalfExtents.Z), -b.HalfExtents, b.HalfExtents);
                    q = new Vector3(nl.X != 0 ? q.X : pl.X, nl.Y != 0 ? q.Y : pl.Y, nl.Z != 0 ? q.Z : pl.Z);
                }
                normal = Vector3.Transform(nl, b.Rotation);
                point = b.Center + Vector3.Transform(q, b.Rotation);
                return true;
            }
            case ShapeKind.HeightField:
                return b.Field!.SweptPenetration(p0, p1, r, out normal, out depth, out point);
        }
        return false;
    }

    /// <summary>
    /// Normal for segments whose closest points coincide: from the other shape's centre towards
    /// this segment's middle, or straight up if those coincide too.
    /// </summary>
    private static Vector3 FallbackNormal(Vector3 p0, Vector3 p1, Vector3 other)
    {
        var d = (p0 + p1) * 0.5f - other;
        return d.LengthSquared() > 1e-12f ? Vector3.Normalize(d) : Vector3.UnitY;
    }

    /// <summary>The parameter along a0→a1 of the point nearest to the box; squared distance to a box is convex along a line.</summary>
    private static float ClosestParamToBox(Vector3 a0, Vector3 a1, Vector3 half)
    {
        // Spheres end here, with both ends equal.
        if (Vector3.DistanceSquared(a0, a1) < 1e-12f) return 0f;
        float lo = 0f, hi = 1f;
        // Golden-section fraction: after each cut one old probe sits where the new interval needs
        // one, so a step costs one evaluation. From probes 0.382 and 0.618, dropping the upper
        // part leaves 0 to 0.618 with probes 0.236 and 0.382.
        const float g = 0.381966f;
        var x1 = lo + g * (hi - lo);
        var x2 = hi - g * (hi - lo);
        var f1 = SqrToBox(Vector3.Lerp(a0, a1, x1), half);
        var f2 = SqrToBox(Vector3.Lerp(a0, a1, x2), half);
        // Each step keeps about 0.618 of the interval, so 28 steps narrow it to roughly 1.4e-6 of
        // the segment.
        for (var i = 0; i < 28; i++)
        {
            if (f1 <= f2)
            {
                hi = x2; x2 = x1; f2 = f1;
                x1 = lo + g * (hi - lo);
                f1 = SqrToBox(Vector3.Lerp(a0, a1, x1), half);
            }
            else
            {
                lo = x1; x1 = x2; f1 = f2;
                x2 = hi - g * (hi - lo);
                f2 = SqrToBox(Vector3.Lerp(a0, a1, x2), half);
            }
        }
        var t = (lo + hi) * 0.5f;
        // Ends can beat the interior when the minimum sits at a bound.
        var ft = SqrToBox(Vector3.Lerp(a0, a1, t), half);
        var f0 = SqrToBox(a0, half);
        var fe = SqrToBox(a1, half);
        // An end is taken only when strictly closer than the interior result; if both ends are
        // equally close, the start wins.
        if (f0 < ft && f0 <= fe) return 0f;
        if (fe < ft) return 1f;
        // Inside the box the distance is flat; prefer the deepest point so the push-out is stable.
        if (ft <= 0f)
        {
            var mid = Vector3.Lerp(a0, a1, 0.5f);
            // The middle is used only if it is itself in the box. A segment that merely dips in
            // near one end keeps the t found by the search.
            if (SqrToBox(mid, half) <= 0f) return 0.5f;
        }
        return t;
    }

    /// <summary>
    /// Squares the excess beyond the faces and counts 0 on axes within them: (3, 0.5, -2) against
    /// half size (1,1,1) has excess (2,0,1) and gives 5.
    /// </summary>
    private static float SqrToBox(Vector3 p, Vector3 half) => Vector3.Max(Vector3.Abs(p) - half, Vector3.Zero).LengthSquared();

    /// <summary>
    /// Separating-axis test over 15 directions: three face normals of each box and nine cross
    /// products of their edges. One axis with a gap proves the boxes apart; otherwise the axis of
    /// least overlap gives normal and depth.
    /// </summary>
    private static bool BoxBox(in WorldShape a, in WorldShape b, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = Vector3.UnitY;
        // Starts at the maximum so that the first axis tested is recorded.
        depth = float.MaxValue;
        point = b.Center;
        Span<Vector3> axA = stackalloc Vector3[3];
        Span<Vector3> axB = stackalloc Vector3[3];
        axA[0] = Vector3.Transform(Vector3.UnitX, a.Rotation); axA[1] = Vector3.Transform(Vector3.UnitY, a.Rotation); axA[2] = Vector3.Transform(Vector3.UnitZ, a.Rotation);
        axB[0] = Vector3.Transform(Vector3.UnitX, b.Rotation); axB[1] = Vector3.Transform(Vector3.UnitY, b.Rotation); axB[2] = Vector3.Transform(Vector3.UnitZ, b.Rotation);
        var d = a.Center - b.Center;
        for (var i = 0; i < 15; i++)
        {
            Vector3 axis;
            if (i < 3) axis = axA[i];
            else if (i < 6) axis = axB[i - 3];
            else
            {
                // Indices 6 to 14 run through the edge pairs: i = 10 gives axA[1] and axB[1].
                axis = Vector3.Cross(axA[(i - 6) / 3], axB[(i - 6) % 3]);
                var l2 = axis.LengthSquared();
                // Nearly parallel edges have no usable cross product, and normalising it would
                // magnify rounding noise.
                if (l2 < 1e-8f) continue;
                axis /= MathF.Sqrt(l2);
            }
            // Half the length of box a's shadow on the axis, and rb the same for b. Half lengths
            // of 1 and 1 with centres 1.5 apart along the axis overlap by 0.5.
            var ra = MathF.Abs(Vector3.Dot(axA[0], axis)) * a.HalfExtents.X + MathF.Abs(Vector3.Dot(axA[1], axis)) * a.HalfExtents.Y + MathF.Abs(Vector3.Dot(axA[2], axis)) * a.HalfExtents.Z;
            var rb = MathF.Abs(Vector3.Dot(axB[0], axis)) * b.HalfExtents.X + MathF.Abs(Vector3.Dot(axB[1], axis)) * b.HalfExtents.Y + MathF.Abs(Vector3.Dot(axB[2], axis)) * b.HalfExtents.Z;
            var dist = Vector3.Dot(d, axis);
            var overlap = ra + rb - MathF.Abs(dist);
            if (overlap < 0f) return false;
            // Face axes first and a small bias keep resting contacts on face normals.
            if (overlap < depth - (i >= 6 ? 1e-4f : 0f))
            {
                depth = overlap;
                // d runs from b to a, so the sign of dist turns the axis towards a.
                normal = dist >= 0f ? axis : -axis;
            }
        }
        // One representative point, not a contact patch. If a's centre is inside b, it is that
        // centre.
        point = ClosestOnBox(b, a.Center);
        return true;
    }

    /// <summary>
    /// Samples the field beneath each of the box's eight corners and reports the one deepest below
    /// the surface.
    /// </summary>
    private static bool BoxField(in WorldShape box, HeightFieldCollider field, out Vector3 normal, out float depth, out Vector3 point)
    {
        normal = Vector3.UnitY;
        depth = 0f;
        point = box.Center;
        var found = false;
        for (var i = 0; i < 8; i++)
        {
            // The low three bits of i choose the signs for x, y and z: i = 5 gives (+, -, +).
            var c = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * box.HalfExtents;
            var p = box.Center + Vector3.Transform(c, box.Rotation);
            // Corners for which the field gives no height are skipped.
            if (!field.TrySample(p.X, p.Z, out var h)) continue;
            var n = field.NormalAt(p.X, p.Z);
            // Scales the vertical gap by the slope to get the distance along the normal: h = 2,
            // p.Y = 1.5 and n.Y = 0.8 give 0.4. The result is negative above the surface, and a
            // corner exactly on it does not count, as depth starts at 0.
            var dep = (h - p.Y) * n.Y;
            if (dep > depth)
            {
                depth = dep;
                normal = n;
                point = new Vector3(p.X, h, p.Z);
                found = true;
            }
        }
        return found;
    }

    // ---- rays ----

    /// <summary>Distance along the unit direction to the shape's surface; false when it starts inside or misses.</summary>
    public static bool Raycast(in WorldShape s, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        switch (s.Kind)
        {
            case ShapeKind.Box: return RayBox(s.Center, s.Rotation, s.HalfExtents, o, dir, maxDist, out t, out normal);
            case ShapeKind.HeightField: return s.Field!.Raycast(o, dir, maxDist, out t, out normal);
            default: return RayCapsule(s.P0, s.P1, s.Radius, o, dir, maxDist, out t, out normal);
        }
    }

    /// <summary>A sphere of <paramref name="r"/> moved along the ray; the caller has already dropped shapes that overlap the start.</summary>
    public static bool SphereCast(in WorldShape s, Vector3 o, float r, Vector3 dir, float maxDist, out float t, out Vector3 normal, out Vector3 point)
    {
        point = default;
        // Without a radius this is a plain ray, and the contact is the hit position.
        if (r <= 0f)
        {
            var hit = Raycast(s, o, dir, maxDist, out t, out normal);
            point = o + dir * t;
            return hit;
        }
        switch (s.Kind)
        {
            case ShapeKind.Box:
            {
                if (!RayBox(s.Center, s.Rotation, s.HalfExtents + new Vector3(r), o, dir, maxDist, out t, out normal)) return false;
                // The expanded box is only an outer bound of the rounded box; walk the rest of the way on the distance.
                var c = o + dir * t;
                // The gap left between sphere and box. At an edge of the grown box it is not 0:
                // with half size 1 and r = 1, a centre at (2,2,0) is 1.414 from the box, leaving
                // 0.414.
                var dd = Distance(s, c) - r;
                // Moving by the gap cannot pass through the box, since no part of it is nearer
                // than that. The loop stops within 1e-5 of contact or after 40 steps.
                for (var i = 0; i < 40 && dd > 1e-5f; i++)
                {
                    t += dd;
                    if (t > maxDist) return false;
                    c = o + dir * t;
                    dd = Distance(s, c) - r;
                }
                // A gap still above 1e-3 after the last step is treated as a miss, as when the
                // sphere slides past a corner.
                if (dd > 1e-3f) return false;
                point = ClosestOnBox(s, c);
                var nn = c - point;
                // From the contact towards the sphere's centre, which is rounded at edges and
                // corners; the grown box's face normal stays if the two points coincide.
                normal = nn.LengthSquared() > 1e-12f ? Vector3.Normalize(nn) : normal;
                return true;
            }
            case ShapeKind.HeightField:
                return s.Field!.SphereCast(o, r, dir, maxDist, out t, out normal, out point);
            default:
            {
                // Growing the radius by r reduces the sweep to a ray for the sphere's centre,
                // exact for capsules and spheres. The contact is then r back along the normal from
                // that centre.
                if (!RayCapsule(s.P0, s.P1, s.Radius + r, o, dir, maxDist, out t, out normal)) return false;
                point = o + dir * t - normal * r;
                return true;
            }
        }
    }

    public static bool RayBox(Vector3 center, Quaternion rot, Vector3 half, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        // Skipping the rotation saves work and keeps its rounding out, which the bit-for-bit match
        // with RayAlignedBox depends on.
        var aligned = rot.X == 0f && rot.Y == 0f && rot.Z == 0f;
        Vector3 lo, ld;
        if (aligned) { lo = o - center; ld = dir; }
        else
        {
            var inv = Quaternion.Conjugate(rot);
            // Rotation preserves lengths, so t in the box's axes is also the world distance.
            lo = Vector3.Transform(o - center, inv);
            ld = Vector3.Transform(dir, inv);
        }
        t = 0f;
        normal = default;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        // The three slabs in order x, y, z; a tie keeps the earlier axis.
        if (!SlabAxis(lo.X, ld.X, half.X, 0, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!SlabAxis(lo.Y, ld.Y, half.Y, 1, ref tmin, ref tmax, ref axis, ref sign)) return false;
        if (!SlabAxis(lo.Z, ld.Z, half.Z, 2, ref tmin, ref tmax, ref axis, ref sign)) return false;
        // tmin is negative when the origin is inside the box or the box lies behind it. axis stays
        // -1 when no slab set an entry, as with a zero direction.
        if (axis < 0 || tmin < 0f || tmin > maxDist) return false;
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = aligned ? ln : Vector3.Transform(ln, rot);
        return true;
    }

    /// <summary>
    /// <see cref="RayBox"/> for an unrotated box, the three slabs at once and without a branch per axis. Lanes x, y, z
    /// of <paramref name="o4"/> hold the origin and of <paramref name="inv4"/> the inverse of a direction with no
    /// component near 0; the answer is the one <see cref="RayBox"/> gives, down to the bit.
    /// </summary>
    internal static bool RayAlignedBox(Vector3 center, Vector3 half, Vector128<float> o4, Vector128<float> inv4, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // The fourth lane is padding and is overridden below.
        var h = Vector128.Create(half.X, half.Y, half.Z, 0f);
        var lo = o4 - Vector128.Create(center.X, center.Y, center.Z, 0f);
        var t1 = (-h - lo) * inv4;
        var t2 = (h - lo) * inv4;
        // Marks the lanes that run towards the negative side, where the far face is reached first;
        // the sign of the normal is read from it later.
        var swap = Vector128.GreaterThan(t1, t2);
        // Mask for the padding lane, which gets minus infinity in near and plus infinity in far so
        // that it cannot decide the maximum or minimum.
        var w = Vector128.Create(0, 0, 0, -1).AsSingle();
        var near = Vector128.ConditionalSelect(w, Vector128.Create(float.NegativeInfinity), Vector128.ConditionalSelect(swap, t2, t1));
        var far = Vector128.ConditionalSelect(w, Vector128.Create(float.PositiveInfinity), Vector128.ConditionalSelect(swap, t1, t2));
        // Two shuffles, first of halves and then of neighbours, spread the largest entry over all
        // lanes; f does the same with the smallest exit.
        var m = Vector128.MaxNative(near, Vector128.Shuffle(near, Vector128.Create(2, 3, 0, 1)));
        m = Vector128.MaxNative(m, Vector128.Shuffle(m, Vector128.Create(1, 0, 3, 2)));
        var f = Vector128.MinNative(far, Vector128.Shuffle(far, Vector128.Create(2, 3, 0, 1)));
        f = Vector128.MinNative(f, Vector128.Shuffle(f, Vector128.Create(1, 0, 3, 2)));
        if (m.ToScalar() > f.ToScalar()) return false;
        // The entering slab is the first axis that reaches the largest entry, as in the axis-by-axis loop.
        var axis = BitOperations.TrailingZeroCount(Vector128.Equals(near, m).ExtractMostSignificantBits() & 7u);
        var tmin = near.GetElement(axis);
        if (tmin < 0f || tmin > maxDist) return false;
        t = tmin;
        // A swapped lane entered through the positive face, so its normal points to +.
        var sign = swap.AsInt32().GetElement(axis) != 0 ? 1f : -1f;
        normal = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>
    /// Narrows the interval tmin to tmax by one pair of faces and returns false once it is empty.
    /// For half size 1, origin -5 and direction +1 the slab spans 4 to 6, and the entry normal has
    /// sign -1.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static bool SlabAxis(float oi, float di, float hi, int i, ref float tmin, ref float tmax, ref int axis, ref float sign)
    {
        // A ray parallel to the faces either stays between them or misses; dividing by di would be
        // useless. Lying exactly on a face counts as between.
        if (MathF.Abs(di) < 1e-12f) return !(oi < -hi || oi > hi);
        var inv1 = 1f / di;
        var t1 = (-hi - oi) * inv1;
        var t2 = (hi - oi) * inv1;
        var s = -1f;
        if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
        // The strict comparison keeps the earlier axis when two slabs are entered at the same
        // distance.
        if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
        if (t2 < tmax) tmax = t2;
        return !(tmin > tmax);
    }

    /// <summary>
    /// Solves the quadratic for the nearer crossing, with a leading factor of 1 because dir is unit
    /// length. A unit sphere at the origin hit from (-3,0,0) along +x has b = -3, cc = 8, disc = 1
    /// and t = 2.
    /// </summary>
    public static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        var b = Vector3.Dot(m, dir);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0f) return false; // starts inside
        // The origin is outside at this point, so a ray heading away from the centre cannot hit.
        if (b > 0f) return false;
        var disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0f || t > maxDist) return false;
        normal = Vector3.Normalize(o + dir * t - c);
        return true;
    }

    public static bool RayCapsule(Vector3 pa, Vector3 pb, float r, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        // Starting inside never counts as a hit.
        if (Vector3.DistanceSquared(ClosestOnSegment(pa, pb, o), o) <= r * r) return false;
        var ba = pb - pa;
        var baba = Vector3.Dot(ba, ba);
        if (baba < 1e-12f) return RaySphere(pa, r, o, dir, maxDist, out t, out normal);
        var oa = o - pa;
        var bard = Vector3.Dot(ba, dir);
        var baoa = Vector3.Dot(ba, oa);
        var rdoa = Vector3.Dot(dir, oa);
        var oaoa = Vector3.Dot(oa, oa);
        // Quadratic for the endless cylinder around pa-pb, multiplied by baba so the axis need not
        // be normalised. a falls to 0 when the ray runs along the axis, and the side is then
        // skipped. Ends (0,0,0) and (0,2,0), r = 0.5, origin (-3,1,0), direction +x: a = 4, b =
        // -12, c = 35, h = 4, tt = 2.5.
        var a = baba - bard * bard;
        var b = baba * rdoa - baoa * bard;
        var c = baba * oaoa - baoa * baoa - r * r * baba;
        var h = b * b - a * c;
        var best = float.MaxValue;
        if (h >= 0f && a > 1e-12f)
        {
            var tt = (-b - MathF.Sqrt(h)) / a;
            // Position along the axis scaled by its length, so 0 to baba is the stretch between
            // the ends; beyond it the round caps decide.
            var y = baoa + tt * bard;
            if (y > 0f && y < baba && tt >= 0f) best = tt;
        }
        if (best == float.MaxValue)
        {
            // Both caps are tried without a distance limit and the nearer hit kept; maxDist is
            // applied once below.
            if (RaySphere(pa, r, o, dir, float.MaxValue, out var t1, out _)) best = MathF.Min(best, t1);
            if (RaySphere(pb, r, o, dir, float.MaxValue, out var t2, out _)) best = MathF.Min(best, t2);
        }
        if (best == float.MaxValue || best > maxDist) return false;
        t = best;
        var p = o + dir * t;
        var q = ClosestOnSegment(pa, pb, p);
        var n = p - q;
        // With radius 0 the hit lies on the segment itself, so the normal faces back along the
        // ray.
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>Slab test of a ray against an axis-aligned box; entry distance (0 when inside).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static bool RayAabb(Vector3 min, Vector3 max, Vector3 o, Vector3 invDir, float maxDist, out float tEnter)
    {
        // invDir is the reciprocal of the direction per axis. The component-wise min and max below
        // sort entry from exit, so negative directions need no branch.
        var t1 = (min - o) * invDir;
        var t2 = (max - o) * invDir;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // Clamping the entry to 0 makes a box around the origin count as hit, unlike RayBox;
        // clamping the exit to maxDist rejects boxes out of reach.
        tEnter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var tExit = MathF.Min(MathF.Min(tmax.X, tmax.Y), MathF.Min(tmax.Z, maxDist));
        return tEnter <= tExit;
    }
}
