using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// Draws meshes into a <see cref="Texture"/> on the processor: an orthographic view, a depth buffer, flat faces lit
/// by one light and an ambient term, vertex colours. For pictures made from models (icons), not for frames.
/// </summary>
public sealed class SoftwareRaster
{
    private readonly Texture _target;
    private readonly float[] _depth;

    public SoftwareRaster(Texture target)
    {
        _target = target;
        _depth = new float[target.Width * target.Height];
        Array.Fill(_depth, float.PositiveInfinity);
    }

    /// <summary>Direction the light travels, in view space (x right, y up, z away from the viewer).</summary>
    public Vector3 LightDirection { get; set; } = Vector3.Normalize(new Vector3(0.4f, -0.5f, 1f));
    public Color LightColor { get; set; } = new(1f, 0.95f, 0.85f);
    public Color Ambient { get; set; } = new(0.3f, 0.3f, 0.34f);

    /// <summary>Fills the picture with a vertical gradient, top colour to bottom colour.</summary>
    public void Clear(Color top, Color bottom)
    {
        for (var y = 0; y < _target.Height; y++)
        {
            var c = Color.Lerp(top, bottom, _target.Height > 1 ? y / (float)(_target.Height - 1) : 0f);
            for (var x = 0; x < _target.Width; x++) _target.Pixels[y * _target.Width + x] = c;
        }
        Array.Fill(_depth, float.PositiveInfinity);
    }

    /// <summary>
    /// Draws <paramref name="mesh"/> through <paramref name="toView"/> (model to view space); a view-space metre is
    /// <paramref name="pixelsPerMetre"/> pixels and the view's origin lands on pixel <paramref name="origin"/>.
    /// </summary>
    public void Draw(Mesh mesh, Matrix4x4 toView, float pixelsPerMetre, Vector2 origin) =>
        Draw(mesh, toView, pixelsPerMetre, origin, Color.White, unlit: false);

    /// <summary>
    /// As <see cref="Draw(Mesh, Matrix4x4, float, Vector2)"/>, with the vertex colours multiplied by
    /// <paramref name="tint"/> (a material's colour); an unlit mesh keeps its colour whatever the light.
    /// </summary>
    public void Draw(Mesh mesh, Matrix4x4 toView, float pixelsPerMetre, Vector2 origin, Color tint, bool unlit)
    {
        var verts = mesh.Vertices;
        var tris = mesh.Triangles;
        var colors = mesh.Colors;
        var p = new Vector3[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            var v = Vector3.Transform(verts[i], toView);
            p[i] = new Vector3(origin.X + v.X * pixelsPerMetre, origin.Y - v.Y * pixelsPerMetre, v.Z);
        }
        var toLight = -Vector3.Normalize(LightDirection);
        for (var t = 0; t + 2 < tris.Length; t += 3)
        {
            int i0 = tris[t], i1 = tris[t + 1], i2 = tris[t + 2];
            var a = Vector3.Transform(verts[i0], toView);
            var b = Vector3.Transform(verts[i1], toView);
            var c = Vector3.Transform(verts[i2], toView);
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-20f) continue;
            n = Vector3.Normalize(n);
            // Clockwise front faces in a left-handed space face along n; the viewer looks along +z.
            if (n.Z > 0f) continue;
            var lit = MathF.Max(0f, Vector3.Dot(n, toLight));
            var baseColor = colors.Length > 0 ? Average(colors[i0], colors[i1], colors[i2]) : Color.White;
            baseColor = new Color(baseColor.R * tint.R, baseColor.G * tint.G, baseColor.B * tint.B);
            var shade = unlit ? baseColor : new Color(
                baseColor.R * (Ambient.R + LightColor.R * lit),
                baseColor.G * (Ambient.G + LightColor.G * lit),
                baseColor.B * (Ambient.B + LightColor.B * lit));
            Fill(p[i0], p[i1], p[i2], shade);
        }
        _target.Apply();
    }

    private static Color Average(Color a, Color b, Color c) => new((a.R + b.R + c.R) / 3f, (a.G + b.G + c.G) / 3f, (a.B + b.B + c.B) / 3f);

    private void Fill(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var w = _target.Width;
        var h = _target.Height;
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        var maxX = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        var maxY = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        var area = Edge(a, b, c.X, c.Y);
        if (MathF.Abs(area) < 1e-8f) return;
        var clamped = new Color(Math.Clamp(color.R, 0f, 1f), Math.Clamp(color.G, 0f, 1f), Math.Clamp(color.B, 0f, 1f));
        for (var y = minY; y <= maxY; y++)
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var py = y + 0.5f;
                var w0 = Edge(b, c, px, py) / area;
                var w1 = Edge(c, a, px, py) / area;
                var w2 = 1f - w0 - w1;
                if (w0 < 0f || w1 < 0f || w2 < 0f) continue;
                var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                var i = y * w + x;
                if (z >= _depth[i]) continue;
                _depth[i] = z;
                _target.Pixels[i] = clamped;
            }
    }

    private static float Edge(Vector3 a, Vector3 b, float x, float y) => (b.X - a.X) * (y - a.Y) - (b.Y - a.Y) * (x - a.X);
}
