/*
 * Paints a texture pixel by pixel from an index, and synthesises a click as raw float samples.
 * Paint works in layers: stained ground first, then motif shapes blended over whatever the earlier
 * layers left, so the order of its calls decides what covers what. Its local helpers Ellipse and
 * Line answer whether a point lies in a shape, and Fill runs such a test over the whole texture.
 * Randomness comes from generators seeded by the arguments, so equal arguments repeat the result.
 */
using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Two more of the cave's pictures, painted in code: a stained, dark ground with a pale motif, a hollow face (even
/// index) or a spiral (odd). The same index always gives the same picture.
/// </summary>
public static class PictureArt
{
    /// <summary>
    /// The order matches the parity test in Paint: 0 is the face, 1 the spiral. Index 2 would paint
    /// a face again on a redder ground but has no title here.
    /// </summary>
    public static readonly string[] Titles = { "The Hollow Face", "The Spiral" };

    public static Texture Paint(int index, int width, int height)
    {
        var tex = new Texture(width, height, "PictureArt" + index);
        var rng = new SeededRandom(0x51C7 + index * 7919);
        var ground = new Color(0.16f + 0.03f * (index % 3), 0.13f, 0.11f + 0.02f * (index % 2));
        var pale = new Color(0.86f, 0.82f, 0.72f);
        var blood = new Color(0.45f, 0.05f, 0.04f);
        var ink = new Color(0.03f, 0.02f, 0.02f);
        // Coarse stains, then a vignette.
        var stains = new float[8 * 8];
        // The 64 stains are drawn before the grain, so an index keeps its stain pattern at any
        // texture size, while the grain, drawn once per pixel, changes with the width.
        for (var i = 0; i < stains.Length; i++) stains[i] = rng.Value;
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var u = x / (float)width;
                var v = y / (float)height;
                // Picks one of 8 by 8 blocks, with hard edges between them: u = 0.39 gives 3.12,
                // so column 3. Min keeps the index inside the array.
                var s = stains[Math.Min(7, (int)(v * 8)) * 8 + Math.Min(7, (int)(u * 8))];
                var d = Vector2.Distance(new Vector2(u, v), new Vector2(0.5f)) * 1.4f;
                // The 1.4 brings d to about 0.99 in a corner, so the ground there keeps about 41%
                // of its brightness, against all of it at the centre.
                var k = (0.75f + 0.35f * s + 0.12f * rng.Value) * (1f - 0.6f * d * d);
                tex.SetPixel(x, y, Scale(ground, k));
            }

        // Motif coordinates: u across, v down, both 0..1.
        void Fill(Func<float, float, bool> inside, Color c, float alpha = 1f)
        {
            // Tests pixel centres and blends with the colour already there, so an alpha below 1
            // lets the stains show through the motif.
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var u = (x + 0.5f) / width;
                    var v = (y + 0.5f) / height;
                    if (inside(u, v)) tex.SetPixel(x, y, Mix(tex.GetPixel(x, y), c, alpha));
                }
        }
        bool Ellipse(float u, float v, float cu, float cv, float ru, float rv) =>
            (u - cu) * (u - cu) / (ru * ru) + (v - cv) * (v - cv) / (rv * rv) <= 1f;
        // Projects the point on the segment and clamps to its ends, which gives round caps. The
        // two ends must differ, because the projection divides by the squared length.
        bool Line(float u, float v, float u0, float v0, float u1, float v1, float w)
        {
            var a = new Vector2(u0, v0);
            var b = new Vector2(u1, v1);
            var p = new Vector2(u, v);
            var t = Math.Clamp(Vector2.Dot(p - a, b - a) / Vector2.Dot(b - a, b - a), 0f, 1f);
            return Vector2.Distance(p, a + (b - a) * t) <= w;
        }

        if (index % 2 == 0)
        {
            // A hollow face, one tear of blood.
            Fill((u, v) => Ellipse(u, v, 0.5f, 0.48f, 0.3f, 0.38f), pale, 0.8f);
            Fill((u, v) => Ellipse(u, v, 0.38f, 0.4f, 0.07f, 0.09f) || Ellipse(u, v, 0.62f, 0.4f, 0.07f, 0.09f), ink);
            Fill((u, v) => Ellipse(u, v, 0.5f, 0.68f, 0.08f, 0.03f), ink);
            Fill((u, v) => Line(u, v, 0.38f, 0.49f, 0.36f, 0.62f, 0.012f), blood);
        }
        else
        {
            // A spiral into nothing.
            Fill((u, v) =>
            {
                var p = new Vector2(u - 0.5f, v - 0.5f);
                var r = p.Length();
                var a = MathF.Atan2(p.Y, p.X);
                // Counts turns along the spiral; arms lie where this is near a whole number, 2π/28
                // or about 0.22 apart. Where the angle jumps from π to -π the count changes by
                // exactly one, so no seam shows.
                var turn = (r * 28f - a) / (2f * MathF.PI);
                return r < 0.42f && MathF.Abs(turn - MathF.Round(turn)) < 0.14f;
            }, pale, 0.85f);
            Fill((u, v) => Ellipse(u, v, 0.5f, 0.5f, 0.05f, 0.05f), blood);
        }
        tex.Apply();
        return tex;
    }

    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, 1f);

    /// <summary>
    /// Linear blend from a at t = 0 to b at t = 1; the result is opaque whatever alpha the inputs
    /// had.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, 1f);
}

/// <summary>Short synthesised sounds of the aids.</summary>
public static class CaveAidSounds
{
    /// <summary>An electric click: a decaying tone with a little noise.</summary>
    public static float[] Click(float seconds, float pitch)
    {
        // Even a length too short for one sample yields an array of one.
        var n = Math.Max(1, (int)(seconds * CaveSounds.SampleRate));
        var s = new float[n];
        var rng = new SeededRandom((int)pitch);
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)CaveSounds.SampleRate;
            // The envelope falls to about 4% by the end (e to the power -3.3), so the cut is
            // barely audible; tone and noise together peak at no more than 0.75.
            var env = MathF.Exp(-t / (seconds * 0.3f));
            s[i] = env * (0.5f * MathF.Sin(2f * MathF.PI * pitch * t) + 0.25f * (rng.Value * 2f - 1f));
        }
        return s;
    }
}
