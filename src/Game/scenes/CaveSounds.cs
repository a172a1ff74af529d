namespace Velkoran.Game.Scenes;

/// <summary>The level's sounds, synthesised: mono samples in -1..1 at <see cref="SampleRate"/>. Deterministic per seed.</summary>
public static class CaveSounds
{
    public const int SampleRate = 22050;

    /// <summary>A footstep on gravel: a low thud under a short crunch.</summary>
    public static float[] Footstep(int seed)
    {
        var rng = new Random(seed);
        var n = (int)(SampleRate * 0.16f);
        var s = new float[n];
        var low = 0f;
        var thud = 70f + seed % 4 * 9f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            low += (noise - low) * 0.18f; // soft low-pass: gravel, not hiss
            var crunch = low * MathF.Exp(-t * 38f) * (1f + 0.5f * MathF.Sin(t * 900f));
            var body = MathF.Sin(2 * MathF.PI * thud * t) * MathF.Exp(-t * 30f);
            s[i] = 0.7f * crunch + 0.45f * body;
        }
        return Normalise(s, 0.8f);
    }

    /// <summary>A heavy breathing loop: breath in, breath out, a pause; it loops without a click.</summary>
    public static float[] Breathing()
    {
        var rng = new Random(7);
        var n = (int)(SampleRate * 2.4f);
        var s = new float[n];
        float lp = 0f, lp2 = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            // In over the first 40 %, out over the next 45 %, silence at both ends of the loop.
            var env = t < 0.4f ? MathF.Sin(MathF.PI * t / 0.4f) * 0.8f
                    : t < 0.85f ? MathF.Sin(MathF.PI * (t - 0.4f) / 0.45f)
                    : 0f;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * (t < 0.4f ? 0.25f : 0.12f);
            lp2 += (lp - lp2) * 0.3f;
            s[i] = lp2 * env * env;
        }
        return Normalise(s, 0.6f);
    }

    /// <summary>A typewriter key: a sharp click with a small metal ring.</summary>
    public static float[] TypeClick(int seed)
    {
        var rng = new Random(100 + seed);
        var n = (int)(SampleRate * 0.05f);
        var s = new float[n];
        var ring = 2200f + seed * 310f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var click = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 420f);
            var metal = MathF.Sin(2 * MathF.PI * ring * t) * MathF.Exp(-t * 90f) * 0.3f;
            s[i] = click + metal;
        }
        return Normalise(s, 0.5f);
    }

    /// <summary>The space bar: a duller, longer knock.</summary>
    public static float[] TypeSpace()
    {
        var rng = new Random(200);
        var n = (int)(SampleRate * 0.08f);
        var s = new float[n];
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.3f;
            s[i] = lp * MathF.Exp(-t * 120f) + MathF.Sin(2 * MathF.PI * 180f * t) * MathF.Exp(-t * 60f) * 0.5f;
        }
        return Normalise(s, 0.45f);
    }

    /// <summary>The sting when caught: clashing falling tones over a swell of noise.</summary>
    public static float[] DyingSting()
    {
        var rng = new Random(13);
        var n = (int)(SampleRate * 1.6f);
        var s = new float[n];
        float p1 = 0, p2 = 0, p3 = 0, lp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            var fall = MathF.Exp(-t * 0.9f);
            p1 += 2 * MathF.PI * 440f * fall / SampleRate;
            p2 += 2 * MathF.PI * 466f * fall / SampleRate;
            p3 += 2 * MathF.PI * 622f * fall / SampleRate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.1f;
            var env = MathF.Min(1f, t * 40f) * MathF.Exp(-t * 1.8f);
            s[i] = env * (0.35f * MathF.Sin(p1) + 0.35f * MathF.Sin(p2) + 0.25f * MathF.Sign(MathF.Sin(p3)) * 0.5f + 0.6f * lp);
        }
        return Normalise(s, 0.9f);
    }

    private static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max <= 0f) return s;
        var k = peak / max;
        for (var i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }
}
