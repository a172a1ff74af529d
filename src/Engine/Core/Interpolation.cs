using System.Numerics;

namespace Velkoran.Engine;

/// <summary>Spherical interpolation of positions and rotations, and the angle between two rotations.</summary>
public static class Interpolation
{
    /// <summary>
    /// Turns <paramref name="from"/> toward <paramref name="to"/> about the origin by the fraction <paramref name="t"/>
    /// (0..1) of the angle between them, and blends the length linearly.
    /// </summary>
    public static Vector3 Slerp(Vector3 from, Vector3 to, float t)
    {
        t = float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
        var la = from.Length();
        var lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(from, to, t);
        var a = from / la;
        var b = to / lb;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var length = la + (lb - la) * t;
        var theta = MathF.Acos(dot);
        if (theta < 1e-4f) return Vector3.Normalize(Vector3.Lerp(a, b, t)) * length;
        Vector3 dir;
        if (MathF.PI - theta < 1e-4f)
        {
            // Opposite directions: any axis at right angles will do.
            var axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? MathUtil.Right : MathUtil.Up);
            dir = Vector3.Transform(a, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), theta * t));
        }
        else
        {
            var s = MathF.Sin(theta);
            dir = a * (MathF.Sin((1f - t) * theta) / s) + b * (MathF.Sin(t * theta) / s);
        }
        return dir * length;
    }

    /// <summary>The rotation <paramref name="t"/> (0..1) of the way from one rotation to the other, the short way round.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t)
    {
        t = float.IsFinite(t) ? Math.Clamp(t, 0f, 1f) : 0f;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, t));
    }

    /// <summary>Degrees between two rotations; 0 when they are all but equal.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        var d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return d > 0.999999f ? 0f : 2f * MathF.Acos(d) * MathUtil.Rad2Deg;
    }
}
