using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>The menu's clicks, synthesised: a dull knock for the menu and a bright coin tick for the market.</summary>
public static class MenuSounds
{
    public const int SampleRate = 22050;

    /// <summary>A short low knock, slightly different per seed.</summary>
    public static AudioClip Knock(int seed)
    {
        var rng = new Random(seed);
        var n = (int)(SampleRate * 0.07f);
        var s = new float[n];
        var f = 180f + seed * 23f;
        var lp = 0f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            lp += ((float)(rng.NextDouble() * 2 - 1) - lp) * 0.3f;
            s[i] = (0.55f * MathF.Sin(2 * MathF.PI * f * t) + 0.35f * lp) * MathF.Exp(-t * 70f);
        }
        return AudioClip.Create("MenuClick" + seed, s, 1, SampleRate);
    }

    /// <summary>A bright metallic tick with a short ring.</summary>
    public static AudioClip CoinTick(int seed)
    {
        var n = (int)(SampleRate * 0.16f);
        var s = new float[n];
        var f = 1900f + seed * 140f;
        for (var i = 0; i < n; i++)
        {
            var t = i / (float)SampleRate;
            s[i] = 0.35f * (MathF.Sin(2 * MathF.PI * f * t) + 0.5f * MathF.Sin(2 * MathF.PI * f * 1.5f * t)) * MathF.Exp(-t * 28f);
        }
        return AudioClip.Create("ShopClick" + seed, s, 1, SampleRate);
    }
}
