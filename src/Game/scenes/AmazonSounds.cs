using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>The river's sounds, synthesised like the cave's: the dive, the surfacing, the muffled world below and the night jungle.</summary>
public static class AmazonSounds
{
    private const int Rate = CaveSounds.SampleRate;

    public static AudioClip Clip(string name, float[] samples) => AudioClip.Create(name, samples, 1, Rate);

    private static float[] Normalise(float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f) for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
        return s;
    }

    /// <summary>A splash: a burst of water noise falling to a gurgle, longer for the dive.</summary>
    public static float[] Splash(int seed, float seconds)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        float lp = 0f, lp2 = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            // Bright at the hit, darker as the water closes.
            var cut = 0.6f * MathF.Exp(-t * 6f) + 0.05f;
            lp += (noise - lp) * cut;
            lp2 += (lp - lp2) * 0.5f;
            var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 4.5f / seconds);
            var gurgle = MathF.Sin(2 * MathF.PI * (180f + 90f * MathF.Sin(t * 31f)) * t) * 0.25f * MathF.Exp(-t * 3f);
            s[i] = (lp2 + gurgle) * env;
        }
        return Normalise(s, 0.8f);
    }

    /// <summary>Under water: a low pressure hum with slow swells and far-off bubbling; loops without a click.</summary>
    public static float[] Underwater()
    {
        var rng = new Random(41);
        var n = Rate * 4;
        var s = new float[n];
        float lp = 0f, lp2 = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.02f;
            lp2 += (lp - lp2) * 0.02f;
            var swell = 0.6f + 0.4f * MathF.Sin(MathF.Tau * t * 2f);
            var hum = MathF.Sin(MathF.Tau * 55f * 4f * t) * 0.15f + MathF.Sin(MathF.Tau * 82f * 4f * t) * 0.08f;
            s[i] = lp2 * 18f * swell + hum;
        }
        // Fade the seam.
        const int seam = 400;
        for (var i = 0; i < seam; i++)
        {
            var k = i / (float)seam;
            s[i] = s[i] * k + s[n - seam + i] * (1f - k);
        }
        Array.Resize(ref s, n - seam);
        return Normalise(s, 0.5f);
    }

    /// <summary>The night jungle: crickets in pulses and now and then a frog, over a low breath of wind.</summary>
    public static float[] NightJungle()
    {
        var rng = new Random(52);
        var n = Rate * 6;
        var s = new float[n];
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.01f;
            var chirp = MathF.Max(0f, MathF.Sin(MathF.Tau * 3f * t)) * MathF.Max(0f, MathF.Sin(MathF.Tau * 31f * t));
            var cricket = MathF.Sin(MathF.Tau * 4300f * t) * chirp * 0.12f;
            var frogPhase = (t % 1.5f) / 1.5f;
            var frog = t % 3f < 1.5f && frogPhase < 0.12f
                ? MathF.Sin(MathF.Tau * (220f + 60f * frogPhase) * t) * MathF.Sin(MathF.PI * frogPhase / 0.12f) * 0.25f
                : 0f;
            s[i] = lp * 6f + cricket + frog;
        }
        // Six seconds start and end on a silent cricket beat and a quiet frog, so the loop is seamless enough.
        return Normalise(s, 0.35f);
    }

    /// <summary>Dry sticks snapping underfoot.</summary>
    public static float[] Snap(int seed)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * 0.6f);
        var s = new float[n];
        for (var k = 0; k < 3; k++)
        {
            var at = (int)(Rate * (0.02f + 0.25f * k + 0.05f * (float)rng.NextDouble()));
            for (var i = 0; i < Rate / 30 && at + i < n; i++)
            {
                var t = i / (float)Rate;
                s[at + i] += (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 260f) * (1f - 0.3f * k)
                             + MathF.Sin(MathF.Tau * 1400f * t) * MathF.Exp(-t * 200f) * 0.3f;
            }
        }
        return Normalise(s, 0.85f);
    }
}
