using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The market's picture of an enemy type: the mode's monsters as the levels build them, posed and drawn from below by
/// a lantern against the dark, their eyes burning. Each figure is built once as an inactive template (nothing of it
/// runs) and drawn once, on first use.
/// </summary>
public static class MonsterIcon
{
    public const int Size = 160;
    public const string FigureFolder = "MonsterFigures/";

    /// <summary>Registers each enemy type's figure and its picture ("SkinIcons/enemy_" + mode).</summary>
    public static void Register(World w)
    {
        for (var i = 0; i < ShopCatalog.EnemyItems.Count; i++)
        {
            var mode = i;
            w.Resources.RegisterTemplate(FigurePath(mode), world => BuildFigure(world, mode));
            w.Resources.RegisterLazyAsset(ShopCatalog.IconFolder + ShopCatalog.EnemyItems[mode].id, world => Render(world, mode));
        }
    }

    /// <summary>The template path of enemy mode <paramref name="mode"/>'s figure.</summary>
    public static string FigurePath(int mode) => FigureFolder + mode.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The figure of a mode: the Velkoran, the Titanboa coiled, or the two of "Double Horror" side by side.</summary>
    public static GameObject BuildFigure(World w, int mode)
    {
        var holder = w.CreateObject("Figure" + mode);
        switch (mode)
        {
            case 1:
                Coil(Monsters.Titanboa(w, Vector3.Zero).GameObject).Transform.SetParent(holder.Transform, false);
                break;
            case 2:
                var pale = Monsters.Humanoid(w, Monsters.PaleLook, new Vector3(0.75f, 0f, -0.9f), -20f).GameObject;
                pale.Transform.SetParent(holder.Transform, false);
                Reach(pale, 0.6f);
                var tall = Monsters.Humanoid(w, Monsters.VelkoranLook, new Vector3(-0.45f, 0f, 0f), 12f).GameObject;
                tall.Transform.SetParent(holder.Transform, false);
                Reach(tall, 1f);
                break;
            default:
                var one = Monsters.Humanoid(w, Monsters.VelkoranLook, Vector3.Zero).GameObject;
                one.Transform.SetParent(holder.Transform, false);
                Reach(one, 1f);
                break;
        }
        return holder;
    }

    /// <summary>The long arms spread and lifted towards the viewer, claws open; the head a little down, watching.</summary>
    private static void Reach(GameObject humanoid, float amount)
    {
        if (humanoid.Transform.FindDeep("ArmR") is { } arm) arm.LocalEulerAngles = new Vector3(-30f * amount, 0f, 38f * amount);
        if (humanoid.Transform.FindDeep("ArmL") is { } other) other.LocalEulerAngles = new Vector3(-20f * amount, 0f, -30f * amount);
        if (humanoid.Transform.FindDeep("Head") is { } head) head.LocalEulerAngles = new Vector3(14f, 0f, 0f);
    }

    /// <summary>The snake's body laid down: rising from the coils under its raised head.</summary>
    private static GameObject Coil(GameObject snake)
    {
        var segments = snake.Transform.Children.Where(c => c.Name.StartsWith("Segment", StringComparison.Ordinal)).ToList();
        for (var i = 0; i < segments.Count; i++)
        {
            Vector3 p;
            if (i < 4)
            {
                var s = i / 4f;
                p = new Vector3(0.05f * i, MathUtil.Lerp(1.15f, 0.4f, s), MathUtil.Lerp(-0.12f, -0.75f, s));
            }
            else
            {
                var a = (i - 4) * 0.45f + 1.2f;
                var r = MathF.Max(0.45f, 1.05f - (i - 4) * 0.03f);
                var ring = MathUtil.Lerp(0.42f, 0.12f, i / (float)(segments.Count - 1));
                p = new Vector3(0.35f + MathF.Cos(a) * r, ring * 0.85f + (i > 17 ? 0.35f : 0f), -1.3f + MathF.Sin(a) * r);
            }
            segments[i].LocalPosition = p;
        }
        if (snake.Transform.FindDeep("Jaw") is { } jaw) jaw.LocalEulerAngles = new Vector3(24f, 0f, 0f);
        if (snake.Transform.FindDeep("Neck") is { } neck) neck.LocalEulerAngles = new Vector3(-8f, 0f, 0f);
        return snake;
    }

    public static Texture Render(World w, int mode)
    {
        var texture = new Texture(Size, Size, "MonsterIcon " + mode);
        var raster = new SoftwareRaster(texture)
        {
            // A lantern held low in front and to the left: the light climbs the body.
            LightDirection = Vector3.Normalize(new Vector3(0.6f, 0.7f, 0.8f)),
            LightColor = new Color(1f, 0.78f, 0.52f),
            Ambient = new Color(0.1f, 0.09f, 0.12f),
        };
        raster.Clear(new Color(0.1f, 0.07f, 0.07f), new Color(0.02f, 0.018f, 0.02f));
        var figure = w.Resources.Load<GameObject>(FigurePath(mode));
        if (figure == null) return texture;

        var yaw = mode == 1 ? 180f - 35f : 180f - 30f;
        var pitch = mode == 1 ? -16f : -4f;
        var view = Matrix4x4.CreateFromQuaternion(MathUtil.Euler(0f, yaw, 0f)) * Matrix4x4.CreateRotationX(pitch * MathUtil.Deg2Rad);
        var parts = new List<(MeshRenderer R, Matrix4x4 M)>();
        Collect(figure.Transform, parts);
        if (parts.Count == 0) return texture;

        // Framed on the upper part of the figure (the snake whole), centred, the same margin on each side.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (r, m) in parts)
            foreach (var v in r.Mesh!.Vertices)
            {
                var p = Vector3.Transform(v, m * view);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        // The lone Velkoran close, its spread arms running off the edges; the pair and the snake whole in width.
        var keep = mode switch { 0 => 0.55f, 1 => 1f, _ => 0.62f };
        var bottom = max.Y - (max.Y - min.Y) * keep;
        var height = max.Y - bottom;
        var width = max.X - min.X;
        var ppm = Size * 0.86f / (mode == 0 ? height : MathF.Max(height, width));
        var origin = new Vector2(Size * 0.5f - (min.X + max.X) * 0.5f * ppm, Size * 0.07f + max.Y * ppm);
        var glows = new List<(Vector2 At, Color Color)>();
        foreach (var (r, m) in parts)
        {
            var mat = r.Material!;
            raster.Draw(r.Mesh!, m * view, ppm, origin, mat.Color, mat.Unlit);
            if (!mat.Unlit) continue;
            var c = Vector3.Transform(Vector3.Zero, m * view);
            glows.Add((new Vector2(origin.X + c.X * ppm, origin.Y - c.Y * ppm), mat.Color));
        }
        Finish(texture, glows);
        return texture;
    }

    /// <summary>Every drawn part below <paramref name="t"/> with its matrix; switched-off parts (the jump-scare face) are left out.</summary>
    private static void Collect(Transform t, List<(MeshRenderer, Matrix4x4)> into)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (t.GameObject.GetComponent<MeshRenderer>() is { Mesh: not null, Material: not null } r) into.Add((r, t.LocalToWorld));
        foreach (var c in t.Children) Collect(c, into);
    }

    /// <summary>The eyes' glow spilling over the face, a red haze low in the dark, and a vignette.</summary>
    private static void Finish(Texture tex, List<(Vector2 At, Color Color)> glows)
    {
        var px = tex.Pixels;
        for (var y = 0; y < Size; y++)
            for (var x = 0; x < Size; x++)
            {
                var c = px[y * Size + x];
                float r = c.R, g = c.G, b = c.B;
                foreach (var (at, col) in glows)
                {
                    var d2 = (x + 0.5f - at.X) * (x + 0.5f - at.X) + (y + 0.5f - at.Y) * (y + 0.5f - at.Y);
                    var k = 0.3f * MathF.Exp(-d2 / 14f) + 0.1f * MathF.Exp(-d2 / 220f);
                    r += col.R * k * 0.8f;
                    g += col.G * k * 0.8f;
                    b += col.B * k * 0.8f;
                }
                var u = (x + 0.5f) / Size * 2f - 1f;
                var v = (y + 0.5f) / Size * 2f - 1f;
                var vignette = Math.Clamp(1.12f - 0.4f * (u * u + v * v), 0f, 1f);
                var haze = 0.05f * Math.Clamp(v, 0f, 1f);
                // The legs sink into the dark at the foot of the picture (and leave no bright edge to bleed into its top).
                vignette *= Math.Clamp((Size - 1 - y) / (Size * 0.14f), 0f, 1f);
                haze *= Math.Clamp((Size - 1 - y) / (Size * 0.14f), 0.3f, 1f);
                px[y * Size + x] = new Color(Math.Clamp(r * vignette + haze, 0f, 1f), Math.Clamp(g * vignette, 0f, 1f),
                    Math.Clamp(b * vignette, 0f, 1f), 1f);
            }
        tex.Apply();
    }
}
