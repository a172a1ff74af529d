using Velkoran.Engine;

/// <summary>The monsters' sounds, made in code: mono clips at <see cref="Rate"/>, the same for the same seed.</summary>
public static class EnemySounds
{
    public const int Rate = 22050;

    /// <summary>A low, wet growl: a rough voice near <paramref name="pitch"/> Hz that swells and breaks off.</summary>
    public static AudioClip Growl(int seed, float pitch = 60f, float seconds = 1.8f)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        float phase = 0f, lp = 0f, rasp = 0f;
        var wobble = 3f + (float)rng.NextDouble() * 4f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var u = t / seconds;
            // Pitch sags and wavers like a throat.
            var f = pitch * (1.15f - 0.3f * u) * (1f + 0.06f * MathF.Sin(2 * MathF.PI * wobble * t));
            phase += 2 * MathF.PI * f / Rate;
            var voice = MathF.Sin(phase) + 0.6f * MathF.Sin(2 * phase + 0.3f) + 0.35f * MathF.Sign(MathF.Sin(3 * phase));
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.08f;
            // A rattle: the voice chopped at 25-40 Hz.
            rasp = 0.5f + 0.5f * MathF.Sin(2 * MathF.PI * (25f + 15f * u) * t);
            var env = MathF.Min(1f, t * 6f) * MathF.Pow(MathF.Max(0f, 1f - u), 0.6f);
            s[i] = env * (0.55f * voice * (0.5f + 0.5f * rasp) + 0.9f * lp);
        }
        return Make("growl" + seed, s, 0.85f);
    }

    /// <summary>The hiss of the snake: filtered noise with a rattle.</summary>
    public static AudioClip Hiss(int seed, float seconds = 1.6f)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        float hp = 0f, prev = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var u = t / seconds;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            hp = 0.85f * (hp + noise - prev);
            prev = noise;
            var rattle = 0.6f + 0.4f * MathF.Sign(MathF.Sin(2 * MathF.PI * 18f * t));
            var env = MathF.Min(1f, t * 10f) * (1f - u);
            s[i] = env * hp * rattle;
        }
        return Make("hiss" + seed, s, 0.7f);
    }

    /// <summary>The catch: a sudden full-strength hit of clashing tones and a noise burst.</summary>
    public static AudioClip CatchSting()
    {
        var rng = new Random(31);
        var n = (int)(Rate * 1.2f);
        var s = new float[n];
        float p1 = 0, p2 = 0, p3 = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            p1 += 2 * MathF.PI * 233f / Rate;
            p2 += 2 * MathF.PI * 247f / Rate;
            p3 += 2 * MathF.PI * 349f * (1f + 0.5f * t) / Rate;
            var hit = (float)(rng.NextDouble() * 2 - 1) * MathF.Exp(-t * 12f);
            var env = MathF.Exp(-t * 2.2f);
            s[i] = env * (0.4f * MathF.Sign(MathF.Sin(p1)) + 0.4f * MathF.Sin(p2) + 0.3f * MathF.Sin(p3)) + 0.9f * hit;
        }
        return Make("catchSting", s, 1f);
    }

    /// <summary>The kill: a shriek that climbs and tears, over a sub-bass drop.</summary>
    public static AudioClip KillScream()
    {
        var rng = new Random(47);
        var n = (int)(Rate * 1.6f);
        var s = new float[n];
        float ph = 0, sub = 0, lp = 0;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var f = 600f + 900f * MathF.Min(1f, t * 2.5f) + 80f * MathF.Sin(2 * MathF.PI * 11f * t);
            ph += 2 * MathF.PI * f / Rate;
            sub += 2 * MathF.PI * (70f - 30f * t) / Rate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.5f;
            var env = MathF.Min(1f, t * 60f) * MathF.Exp(-t * 1.4f);
            var shriek = MathF.Sin(ph) + 0.5f * MathF.Sin(2.01f * ph) + 0.3f * MathF.Sign(MathF.Sin(3 * ph));
            s[i] = env * (0.45f * shriek * (0.6f + 0.4f * lp) + 0.6f * MathF.Sin(sub) + 0.3f * lp);
        }
        return Make("killScream", s, 1f);
    }

    /// <summary>The moment a monster spots the player: a short screech with a hard start.</summary>
    public static AudioClip Spotted(int seed)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * 0.7f);
        var s = new float[n];
        var ph = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            ph += 2 * MathF.PI * (1300f - 500f * t) / Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            var env = MathF.Min(1f, t * 200f) * MathF.Exp(-t * 4f);
            s[i] = env * (0.6f * MathF.Sin(ph) * (1f + 0.4f * MathF.Sin(2 * MathF.PI * 40f * t)) + 0.45f * noise);
        }
        return Make("spotted" + seed, s, 0.95f);
    }

    /// <summary>Claws dragged down rock: gritty strokes that rise and fall.</summary>
    public static AudioClip Scrape(int seed = 9, float seconds = 2.4f)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        float bp = 0f, lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.35f;
            bp = 0.96f * bp + (noise - lp) * 0.5f;
            var stroke = MathF.Max(0f, MathF.Sin(2 * MathF.PI * 1.6f * t));
            var grit = 0.6f + 0.4f * MathF.Sin(2 * MathF.PI * (60f + 30f * stroke) * t);
            s[i] = stroke * stroke * grit * bp;
        }
        return Make("scrape" + seed, s, 0.7f);
    }

    /// <summary>A bare, heavy foot coming down on rock: a dull thud, the scrape of its weight and a click of claws.</summary>
    public static AudioClip Stomp(int seed)
    {
        var rng = new Random(seed);
        var n = (int)(Rate * 0.3f);
        var s = new float[n];
        float lp = 0f, ph = 0f;
        var thud = 48f + seed % 5 * 6f;
        var clickAt = 0.03f + (float)rng.NextDouble() * 0.04f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)Rate;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.12f;
            ph += 2 * MathF.PI * thud * (1f - 0.4f * t) / Rate;
            var body = MathF.Sin(ph) * MathF.Exp(-t * 18f);
            var grind = lp * MathF.Exp(-t * 14f) * MathF.Min(1f, t * 80f);
            var ct = t - clickAt;
            var click = ct >= 0f ? noise * MathF.Exp(-ct * 400f) : 0f;
            s[i] = 0.8f * body + 0.6f * grind + 0.35f * click;
        }
        return Make("stomp" + seed, s, 0.9f);
    }

    /// <summary>Scales dragged over stone, a loop: a dry hiss that swells and sags twice a loop and joins without a click.</summary>
    public static AudioClip Slither(float seconds = 2f)
    {
        var rng = new Random(88);
        var n = (int)(Rate * seconds);
        var s = new float[n];
        float lp = 0f, bp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)n;
            var noise = (float)(rng.NextDouble() * 2 - 1);
            lp += (noise - lp) * 0.3f;
            bp = 0.9f * bp + (noise - lp) * 0.4f;
            // Two swells a loop, zero at the seam, so the loop joins without a click.
            var swell = 0.25f + 0.75f * MathF.Pow(MathF.Sin(MathF.PI * 2f * t), 2f);
            var seam = MathF.Min(1f, MathF.Min(t, 1f - t) * 40f);
            s[i] = seam * swell * (0.7f * bp + 0.3f * lp);
        }
        return Make("slither", s, 0.6f);
    }

    private static AudioClip Make(string name, float[] s, float peak)
    {
        var max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max > 0f)
            for (var i = 0; i < s.Length; i++) s[i] *= peak / max;
        return AudioClip.Create(name, s, 1, Rate);
    }
}
