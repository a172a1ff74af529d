using System.Numerics;
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The market's picture of a map: a small view into it, painted per pixel from the map's own colours (the Cave's rock
/// and lantern light, the Amazon's river under the moon, the Apart's corridor under its one lamp). Pure functions of
/// the pixel, so every run paints the same picture; each is painted once, on first use.
/// </summary>
public static class MapIcon
{
    public const int Size = 160;

    /// <summary>Registers the picture of every map that has a painter ("SkinIcons/" + catalogue id).</summary>
    public static void Register(World w)
    {
        foreach (var item in VelkoranMP.ShopCatalog.MapItems)
        {
            var id = item.id;
            if (Painter(id) != null) w.Resources.RegisterLazyAsset(VelkoranMP.ShopCatalog.IconFolder + id, _ => Render(id));
        }
    }

    /// <summary>The painter of a map's catalogue id, or null for a map without one (its card shows the tint).</summary>
    public static Func<float, float, Vector3>? Painter(string id) => id switch
    {
        "map_Cave" => Cave,
        "map_Amazon" => Amazon,
        "map_Apart" => Apart,
        _ => null,
    };

    public static Texture Render(string id)
    {
        var paint = Painter(id) ?? throw new ArgumentException($"No picture for map '{id}'.", nameof(id));
        var tex = new Texture(Size, Size, "MapIcon " + id);
        // Four samples a pixel keep the silhouettes clean at this small size.
        for (var py = 0; py < Size; py++)
            for (var px = 0; px < Size; px++)
            {
                var sum = Vector3.Zero;
                for (var s = 0; s < 4; s++)
                {
                    var x = (px + 0.25f + 0.5f * (s & 1)) / Size * 2f - 1f;
                    var y = 1f - (py + 0.25f + 0.5f * (s >> 1)) / Size * 2f;
                    sum += paint(x, y);
                }
                var c = Finish(sum / 4f, (px + 0.5f) / Size * 2f - 1f, 1f - (py + 0.5f) / Size * 2f, Hash(px, py, 91));
                tex.Pixels[py * Size + px] = new Color(c.X, c.Y, c.Z, 1f);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Vignette and a little film grain, then clamped.</summary>
    private static Vector3 Finish(Vector3 c, float x, float y, float grain)
    {
        var vignette = Math.Clamp(1.15f - 0.42f * (x * x + y * y), 0f, 1f);
        c = c * vignette + new Vector3((grain - 0.5f) * 0.02f);
        return Vector3.Clamp(c, Vector3.Zero, Vector3.One);
    }

    // ---- the Cave: a rock tunnel lit by the lantern, a lamp on the wall, the daylight far ahead ----

    private static readonly Vector3 CaveFog = new(0.035f, 0.04f, 0.05f);
    private static readonly Vector3 Lantern = new(1f, 0.8f, 0.55f);
    private static readonly Vector3 WallLamp = new(1.6f, 0.3f, 4.4f);

    private static Vector3 Cave(float x, float y)
    {
        var d = new Vector3(x * 0.95f, y * 0.95f, 1f);
        var r = MathF.Sqrt(d.X * d.X + d.Y * d.Y);
        var angle = MathF.Atan2(d.Y, d.X);
        // The wall's radius wanders with the angle and the depth: the hit is found by a few fixed-point steps.
        var t = 30f;
        if (r > 1e-4f)
        {
            t = 1.8f / r;
            for (var i = 0; i < 3; i++) t = MathF.Min(30f, CaveRadius(angle, t) / r);
        }
        var floor = d.Y < 0f ? 1f / -d.Y : float.PositiveInfinity;
        var onFloor = floor < t;
        t = MathF.Min(MathF.Min(t, floor), 30f);
        var p = d * t;

        Vector3 albedo, n;
        if (onFloor)
        {
            n = Vector3.Normalize(new Vector3(Noise(p.X * 3f, p.Z * 2f, 5) - 0.5f, 3f, Noise(p.X * 3f, p.Z * 2f, 6) - 0.5f));
            var grit = Fbm(p.X * 4f, p.Z * 2f, 3, 4);
            albedo = Vector3.Lerp(new Vector3(0.18f, 0.16f, 0.14f), new Vector3(0.38f, 0.34f, 0.3f), grit);
            // Loose stones catch the light.
            if (Noise(p.X * 9f, p.Z * 9f, 8) > 0.82f) albedo = new Vector3(0.5f, 0.47f, 0.42f) * (0.7f + 0.5f * Noise(p.X * 30f, p.Z * 30f, 10));
        }
        else
        {
            // The normal of the rock surface itself, from its radius field, so ledges catch the light and hollows fall dark.
            const float e = 0.02f;
            var here = CavePoint(angle, p.Z);
            var dA = CavePoint(angle + e, p.Z) - here;
            var dZ = CavePoint(angle, p.Z + e * 4f) - here;
            n = Vector3.Normalize(Vector3.Cross(dA, dZ));
            if (Vector3.Dot(n, new Vector3(-p.X, -p.Y, 0f)) < 0f) n = -n;
            var grain = Fbm(angle * 4f, p.Z * 1.5f, 1, 5);
            albedo = Vector3.Lerp(new Vector3(0.2f, 0.18f, 0.16f), new Vector3(0.46f, 0.41f, 0.36f), grain);
            albedo *= 0.85f + 0.15f * MathF.Sin(p.Y * 11f + grain * 6f);
        }

        // The lantern in the player's hand, a little low and left; the lamp on the right wall, warmer.
        var light = new Vector3(0.05f, 0.05f, 0.06f);
        var lantern = new Vector3(-0.5f, -0.35f, 0.2f);
        var toLantern = lantern - p;
        var dl = toLantern.Length();
        light += Lantern * (2.6f * MathF.Max(0f, Vector3.Dot(n, toLantern / dl)) / (1f + 0.3f * dl * dl));
        var toLamp = WallLamp - p;
        var dm = toLamp.Length();
        light += new Vector3(1f, 0.55f, 0.2f) * (3f * MathF.Max(0f, Vector3.Dot(n, toLamp / dm)) / (1f + 1.2f * dm * dm));
        var c = albedo * light;

        var fog = MathF.Exp(-MathF.Pow(0.11f * t, 2f));
        c = Vector3.Lerp(CaveFog, c, fog);
        // The lamp's flame and its halo, and the cold daylight at the far end of the tunnel.
        c += new Vector3(1f, 0.62f, 0.25f) * Glow(x, y, WallLamp.X / WallLamp.Z / 0.95f, WallLamp.Y / WallLamp.Z / 0.95f, 0.004f, 0.22f);
        c += new Vector3(0.55f, 0.65f, 0.75f) * Glow(x, y, -0.06f, 0f, 0.0015f, 0.1f);
        return c;
    }

    private static float CaveRadius(float angle, float depth)
    {
        float cx = MathF.Cos(angle), cy = MathF.Sin(angle);
        return 1.6f + 0.7f * Fbm(cx * 1.8f + depth * 0.3f, cy * 1.8f + depth * 0.22f, 4, 4) + 0.25f * Noise(cx * 6f + depth * 0.9f, cy * 6f, 9);
    }

    private static Vector3 CavePoint(float angle, float depth)
    {
        var r = CaveRadius(angle, depth);
        return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, depth);
    }

    // ---- the Amazon: the river at night, the jungle on both banks, the moon and the plank bridge ----

    private const float Horizon = -0.06f;
    private const float VanishX = 0.06f;
    private static readonly Vector2 Moon = new(0.5f, 0.58f);

    private static Vector3 Amazon(float x, float y)
    {
        var left = VanishX - (Horizon - y) * 1.7f - 0.04f;
        var right = VanishX + (Horizon - y) * 1.35f + 0.04f;
        var inRiver = y < Horizon && x > left && x < right;
        var treeTop = Horizon + 0.05f + MathF.Abs(x - VanishX) * 0.62f + 0.11f * Fbm(x * 7f, 0.5f, 11, 4) +
                      0.05f * MathF.Abs(MathF.Sin(x * 23f));
        var hills = Horizon + 0.1f + 0.07f * Fbm(x * 2.2f, 3.1f, 12, 3);

        Vector3 c;
        if (inRiver)
        {
            // The river mirrors the sky and the moon, broken into ripples that thin out towards the banks.
            var depth = Horizon - y;
            var ripple = 0.5f + 0.5f * MathF.Sin(y * 150f / (0.3f + depth) + Noise(x * 30f, y * 60f, 13) * 5f);
            var streak = MathF.Exp(-MathF.Pow((x - Moon.X * 0.8f) / (0.05f + depth * 0.35f), 2f));
            c = Vector3.Lerp(new Vector3(0.07f, 0.1f, 0.11f), new Vector3(0.015f, 0.03f, 0.035f), MathF.Min(1f, depth * 1.6f));
            c += new Vector3(0.55f, 0.62f, 0.7f) * (streak * ripple * 0.55f * MathF.Exp(-depth * 1.2f));
            // The trees' reflection darkens the water along each bank.
            var bank = MathF.Min(x - left, right - x);
            c *= 0.35f + 0.65f * Math.Clamp(bank * 6f, 0f, 1f);
            var bridgeY = Horizon - 0.16f;
            if (MathF.Abs(y - bridgeY) < 0.016f) c = new Vector3(0.05f, 0.045f, 0.04f) + new Vector3(0.12f, 0.13f, 0.14f) * (y > bridgeY + 0.006f ? 1f : 0f);
            else if (y < bridgeY && y > bridgeY - 0.07f && MathF.Abs(MathF.Sin((x - VanishX) * 26f)) < 0.1f) c = new Vector3(0.03f, 0.03f, 0.03f);
        }
        else if (y < treeTop)
        {
            // The jungle: near-black leaves, a cold rim where the moonlight catches the canopy, a few fireflies.
            var leaf = Fbm(x * 18f, y * 18f, 14, 3);
            c = new Vector3(0.012f, 0.028f, 0.02f) + new Vector3(0.02f, 0.05f, 0.03f) * leaf;
            var rim = treeTop - y;
            if (rim < 0.025f) c += new Vector3(0.1f, 0.16f, 0.15f) * (1f - rim / 0.025f) * leaf;
            if (Hash((int)((x + 1f) * 60f), (int)((y + 1f) * 60f), 15) > 0.996f) c += new Vector3(0.55f, 0.7f, 0.2f);
        }
        else if (y < hills)
        {
            c = Vector3.Lerp(new Vector3(0.05f, 0.075f, 0.08f), new Vector3(0.03f, 0.045f, 0.05f), (hills - y) * 5f);
        }
        else
        {
            var h = Math.Clamp((y - Horizon) / 1.1f, 0f, 1f);
            c = Vector3.Lerp(new Vector3(0.09f, 0.12f, 0.13f), new Vector3(0.015f, 0.02f, 0.045f), MathF.Sqrt(h));
            var star = Hash((int)((x + 1f) * 80f), (int)((y + 1f) * 80f), 16);
            if (star > 0.985f) c += new Vector3(0.5f, 0.55f, 0.6f) * ((star - 0.985f) / 0.015f) * h;
            var md = Vector2.Distance(new Vector2(x, y), Moon);
            if (md < 0.1f) c = new Vector3(0.82f, 0.86f, 0.88f) * (0.85f + 0.15f * Noise(x * 40f, y * 40f, 17));
            else c += new Vector3(0.35f, 0.42f, 0.5f) * (0.5f * MathF.Exp(-(md - 0.1f) * 9f));
        }
        // Mist on the water and at the foot of the trees.
        c += new Vector3(0.08f, 0.1f, 0.1f) * (0.8f * MathF.Exp(-MathF.Pow((y - Horizon) / 0.07f, 2f)) * (0.6f + 0.4f * Noise(x * 5f, y * 12f, 18)));
        return c;
    }

    // ---- the Apart: the corridor of an empty block, doors on both sides, one lamp still burning ----

    private static readonly Vector3 Gloom = new(0.03f, 0.032f, 0.04f);
    private static readonly Vector3 CeilingLamp = new(0f, 1.22f, 5.5f);
    private const float HalfWidth = 1f, FloorY = -1.15f, CeilingY = 1.3f, EndZ = 15f;

    private static Vector3 Apart(float x, float y)
    {
        var d = new Vector3(x * 0.85f, y * 0.85f, 1f);
        var tWall = MathF.Abs(d.X) > 1e-4f ? HalfWidth / MathF.Abs(d.X) : float.PositiveInfinity;
        var tFloor = d.Y < 0f ? FloorY / d.Y : float.PositiveInfinity;
        var tCeiling = d.Y > 0f ? CeilingY / d.Y : float.PositiveInfinity;
        var t = MathF.Min(MathF.Min(tWall, EndZ), MathF.Min(tFloor, tCeiling));
        var p = d * t;

        Vector3 albedo, n;
        var shadowed = false;
        if (t == tWall)
        {
            n = new Vector3(-MathF.Sign(d.X), 0f, 0f);
            var side = d.X > 0f ? 1 : 0;
            var stains = Fbm(p.Z * 1.3f, p.Y * 2f, 21 + side, 4);
            albedo = p.Y > -0.25f
                ? new Vector3(0.42f, 0.44f, 0.38f) * (0.75f + 0.15f * MathF.Sin(p.Z * 40f)) * (0.6f + 0.5f * stains)
                : new Vector3(0.3f, 0.27f, 0.24f) * (0.6f + 0.4f * stains);
            if (MathF.Abs(p.Y + 0.25f) < 0.03f) albedo = new Vector3(0.22f, 0.16f, 0.11f);
            // A door every few metres, its frame lighter; the second on the left stands open on a dark flat.
            var cell = (p.Z - 2f) / 3.6f;
            var k = (int)MathF.Floor(cell);
            var f = cell - k;
            if (k >= 0 && f < 0.3f && p.Y < 0.95f)
            {
                var inner = f > 0.025f && f < 0.275f && p.Y < 0.9f;
                albedo = inner ? new Vector3(0.24f, 0.15f, 0.09f) * (0.7f + 0.3f * Noise(p.Z * 8f, p.Y * 3f, 23)) : new Vector3(0.35f, 0.3f, 0.24f);
                if (inner && side == 0 && k == 1) { albedo = new Vector3(0.01f, 0.01f, 0.015f); shadowed = true; }
                if (inner && MathF.Abs(f - 0.24f) < 0.012f && MathF.Abs(p.Y + 0.05f) < 0.04f) albedo = new Vector3(0.7f, 0.6f, 0.35f); // handle
            }
        }
        else if (t == tFloor)
        {
            n = Vector3.UnitY;
            var board = MathF.Abs(MathF.Sin(p.X * 9f)) < 0.08f ? 0.5f : 1f;
            albedo = new Vector3(0.3f, 0.24f, 0.19f) * board * (0.55f + 0.5f * Fbm(p.X * 3f, p.Z * 0.6f, 24, 4));
            // Broken glass glints under the lamp.
            if (p.Z > 3f && Hash((int)(p.X * 60f), (int)(p.Z * 30f), 25) > 0.993f) albedo = new Vector3(1.4f, 1.4f, 1.5f);
        }
        else if (t == tCeiling)
        {
            n = -Vector3.UnitY;
            albedo = new Vector3(0.3f, 0.3f, 0.3f) * (0.5f + 0.5f * Fbm(p.X * 2f, p.Z * 0.8f, 26, 3));
        }
        else
        {
            n = -Vector3.UnitZ;
            albedo = new Vector3(0.2f, 0.2f, 0.2f);
            // The fire-escape door at the far end, its sign still green.
            if (MathF.Abs(p.X) < 0.42f && p.Y < 0.75f) albedo = new Vector3(0.06f, 0.06f, 0.07f);
        }

        var light = new Vector3(0.05f, 0.05f, 0.06f);
        if (!shadowed)
        {
            var toLamp = CeilingLamp - p;
            var dl = toLamp.Length();
            light += new Vector3(1f, 0.88f, 0.6f) * (3.2f * MathF.Max(0f, Vector3.Dot(n, toLamp / dl)) / (1f + 0.55f * dl * dl));
            // The player's torch, faint, from the eye.
            light += new Vector3(0.9f, 0.85f, 0.75f) * (0.5f * MathF.Max(0f, Vector3.Dot(n, -d / d.Length())) / (1f + 0.12f * t * t));
            // Moonlight from the open flat falls across the floor in a cold slab.
            if (t == tFloor && p.Z > 5.7f && p.Z < 6.5f + (p.X + 1f) * 0.6f && p.X < 0.4f)
                light += new Vector3(0.18f, 0.24f, 0.38f);
        }
        var c = albedo * light;
        c = Vector3.Lerp(Gloom, c, MathF.Exp(-MathF.Pow(0.09f * t, 2f)));
        c += new Vector3(1f, 0.9f, 0.62f) * Glow(x, y, 0f, CeilingLamp.Y / CeilingLamp.Z / 0.85f, 0.01f, 0.3f);
        c += new Vector3(0.2f, 0.9f, 0.35f) * Glow(x, y, 0f, 0.85f / EndZ / 0.85f, 0.0008f, 0.12f);
        return c;
    }

    // ---- shared ----

    /// <summary>A light's bright core and soft halo at a screen point, in the picture's -1..1 units.</summary>
    private static float Glow(float x, float y, float cx, float cy, float core, float halo)
    {
        var d2 = (x - cx) * (x - cx) + (y - cy) * (y - cy);
        return MathF.Min(1.2f, core / (d2 + core * 0.6f)) * 0.35f + halo * MathF.Exp(-d2 * 14f);
    }

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777216f;
        }
    }

    /// <summary>Smooth value noise in 0..1.</summary>
    private static float Noise(float x, float y, int seed)
    {
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        var a = MathUtil.Lerp(Hash(xi, yi, seed), Hash(xi + 1, yi, seed), fx);
        var b = MathUtil.Lerp(Hash(xi, yi + 1, seed), Hash(xi + 1, yi + 1, seed), fx);
        return MathUtil.Lerp(a, b, fy);
    }

    private static float Fbm(float x, float y, int seed, int octaves)
    {
        float sum = 0f, amp = 0.5f, norm = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Noise(x, y, seed + i * 31) * amp;
            norm += amp;
            x *= 2.03f;
            y *= 2.03f;
            amp *= 0.5f;
        }
        return sum / norm;
    }
}
