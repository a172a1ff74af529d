using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Velkoran.Engine.Raylib;

/// <summary>
/// Our world is left-handed with y up; Raylib's is right-handed with y up. Mirroring z maps one onto the other;
/// this is the only place that knows it.
/// </summary>
public static class RaylibSpace
{
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Vector3 FromRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// Our object-to-world matrix (row vectors) as Raylib wants it for a mesh uploaded with mirrored z:
    /// mirror, transform, mirror, then transposed into Raylib's column-vector layout.
    /// </summary>
    public static Matrix4x4 ToRaylibModel(in Matrix4x4 m)
    {
        var c = m;
        c.M13 = -c.M13; c.M23 = -c.M23; c.M43 = -c.M43;
        c.M31 = -c.M31; c.M32 = -c.M32; c.M34 = -c.M34;
        return Matrix4x4.Transpose(c);
    }

    public static RlColor ToRaylib(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>Linear colour channels for shader uniforms.</summary>
    public static Vector3 Rgb(Color c, float scale = 1f) => new(c.R * scale, c.G * scale, c.B * scale);
}
