using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Scenes;

/// <summary>The menu's pictures, painted in code: the backdrop, the coin, the lock, the avatar and the check mark.</summary>
public static class MenuArt
{
    /// <summary>A near-black wall with a faint red glow rising from below, a vignette and film grain.</summary>
    public static Sprite Backdrop()
    {
        const int w = 480, h = 270;
        var tex = new Texture(w, h, "MenuBackdrop");
        var rnd = new Random(7);
        for (var y = 0; y < h; y++)
        {
            var v = y / (float)(h - 1);
            for (var x = 0; x < w; x++)
            {
                var u = x / (float)(w - 1);
                var dx = (u - 0.5f) * 1.6f;
                var dy = v - 0.55f;
                var vignette = Math.Clamp(1f - (dx * dx + dy * dy) * 1.1f, 0f, 1f);
                // The glow sits low and a little right of the centre, where the title's shadow falls.
                var gx = u - 0.58f;
                var gy = v - 0.95f;
                var glow = MathF.Exp(-(gx * gx * 5f + gy * gy * 7f));
                var streak = 0.5f + 0.5f * MathF.Sin(u * 37f + MathF.Sin(v * 11f) * 2f);
                var grain = (float)rnd.NextDouble() * 0.025f;
                var r = 0.018f + 0.05f * vignette + 0.2f * glow + 0.012f * streak * vignette + grain;
                var g = 0.014f + 0.035f * vignette + 0.025f * glow + 0.008f * streak * vignette + grain * 0.8f;
                var b = 0.016f + 0.04f * vignette + 0.02f * glow + 0.008f * streak * vignette + grain * 0.8f;
                tex.SetPixel(x, y, new Color(r, g, b, 1f));
            }
        }
        tex.Apply();
        return Sprite.FromTexture(tex);
    }

    /// <summary>A gold coin with a darker rim.</summary>
    public static Sprite Coin() => Paint(64, "Coin", (x, y) =>
    {
        var d = MathF.Sqrt(x * x + y * y);
        if (d > 1f) return Color.Clear;
        var edge = Math.Clamp((1f - d) * 20f, 0f, 1f);
        var rim = d > 0.78f ? 0.7f : 1f;
        var shine = 1f + 0.25f * Math.Clamp(-x - y, -1f, 1f);
        return new Color(0.96f * rim * shine, 0.77f * rim * shine, 0.26f * rim, edge);
    });

    /// <summary>A padlock.</summary>
    public static Sprite Lock() => Paint(64, "Lock", (x, y) =>
    {
        var body = MathF.Abs(x) < 0.62f && y > -0.85f && y < 0.1f;
        var r = MathF.Sqrt(x * x + (y - 0.1f) * (y - 0.1f));
        var shackle = y >= 0.1f && r > 0.32f && r < 0.5f;
        var hole = MathF.Abs(x) < 0.1f && y > -0.55f && y < -0.2f;
        return (body && !hole) || shackle ? new Color(0.95f, 0.85f, 0.55f, 1f) : Color.Clear;
    });

    /// <summary>A hooded head and shoulders, for a player without a skin picture.</summary>
    public static Sprite Avatar() => Paint(96, "Avatar", (x, y) =>
    {
        var head = x * x + (y - 0.3f) * (y - 0.3f) < 0.13f;
        var shoulders = y < -0.2f && (x * x) / 0.7f + (y + 0.95f) * (y + 0.95f) / 0.55f < 1f;
        return head || shoulders ? new Color(0.55f, 0.5f, 0.47f, 1f) : Color.Clear;
    });

    /// <summary>A check mark.</summary>
    public static Sprite Check() => Paint(48, "Check", (x, y) =>
    {
        static float Seg(float px, float py, float ax, float ay, float bx, float by)
        {
            var vx = bx - ax; var vy = by - ay;
            var t = Math.Clamp(((px - ax) * vx + (py - ay) * vy) / (vx * vx + vy * vy), 0f, 1f);
            var cx = ax + vx * t - px; var cy = ay + vy * t - py;
            return MathF.Sqrt(cx * cx + cy * cy);
        }
        var d = MathF.Min(Seg(x, y, -0.7f, 0f, -0.2f, -0.55f), Seg(x, y, -0.2f, -0.55f, 0.75f, 0.6f));
        return d < 0.16f ? Color.White : Color.Clear;
    });

    /// <summary>A cog wheel (the settings entry).</summary>
    public static Sprite Gear() => Paint(64, "Gear", (x, y) =>
    {
        var r = MathF.Sqrt(x * x + y * y);
        var a = MathF.Atan2(y, x);
        var outer = 0.72f + 0.2f * (MathF.Cos(a * 8f) > 0.2f ? 1f : 0f);
        return r < outer && r > 0.3f ? Color.White : Color.Clear;
    });

    /// <summary>A skull (the main entry).</summary>
    public static Sprite Skull() => Paint(64, "Skull", (x, y) =>
    {
        var cranium = x * x / 0.55f + (y - 0.15f) * (y - 0.15f) / 0.5f < 1f;
        var jaw = MathF.Abs(x) < 0.42f && y < -0.3f && y > -0.8f;
        var eyeL = (x + 0.3f) * (x + 0.3f) + (y - 0.05f) * (y - 0.05f) < 0.045f;
        var eyeR = (x - 0.3f) * (x - 0.3f) + (y - 0.05f) * (y - 0.05f) < 0.045f;
        var nose = MathF.Abs(x) < 0.08f - (y + 0.2f) * 0.3f && y < -0.12f && y > -0.3f;
        var teeth = y < -0.55f && y > -0.8f && MathF.Abs(MathF.Sin(x * 14f)) < 0.25f;
        return (cranium || jaw) && !eyeL && !eyeR && !nose && !teeth ? Color.White : Color.Clear;
    });

    /// <summary>A soft disc (the ready dot).</summary>
    public static Sprite Dot() => HudKit.Disc(32, "MenuDot");

    /// <summary>A dark card picture for another game: a moon over black hills in the given tint.</summary>
    public static Sprite GameArt(string name, Color tint) => Paint(160, name, (x, y) =>
    {
        var sky = new Color(tint.R * (0.25f + 0.2f * y), tint.G * (0.25f + 0.2f * y), tint.B * (0.25f + 0.2f * y), 1f);
        var mx = x - 0.35f; var my = y - 0.45f;
        if (mx * mx + my * my < 0.05f) return new Color(0.9f, 0.88f, 0.8f, 1f);
        var hill = -0.35f + 0.18f * MathF.Sin(x * 3.1f + 1f) + 0.08f * MathF.Sin(x * 9f);
        return y < hill ? new Color(0.02f, 0.02f, 0.02f, 1f) : sky;
    }, square: false);

    /// <summary>Paints a texture from a function over -1..1 (y up).</summary>
    private static Sprite Paint(int size, string name, Func<float, float, Color> f, bool square = true)
    {
        var w = size;
        var h = square ? size : size * 3 / 4;
        var tex = new Texture(w, h, name);
        for (var py = 0; py < h; py++)
            for (var px = 0; px < w; px++)
            {
                var x = (px + 0.5f) / w * 2f - 1f;
                var y = 1f - (py + 0.5f) / h * 2f;
                tex.SetPixel(px, py, f(x, y));
            }
        tex.Apply();
        return Sprite.FromTexture(tex);
    }
}
