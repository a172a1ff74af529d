/*
 * Paints one of five small pictures into an array of pixels and returns it as a texture. Paint
 * picks a painter by index, the painter layers shapes from back to front on a Canvas, Age weathers
 * the result and ToTexture copies it out. Ellipses, rectangles and lines all reach the pixels
 * through Blend, which clips them to the picture. Painters and Age draw from the canvas's one
 * seeded generator, so an added or removed random call changes everything random that follows it
 * in that picture.
 */
using Velkoran.Engine;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The cave's pictures, painted in code: old, stained, faded images of wrong things, each one different. Row 0 of
/// a texture is the top of the picture. Deterministic per index.
/// </summary>
public static class EeriePictures
{
    /// <summary>
    /// The painters use fixed coordinates made for this size, such as 48 for the middle and 127 for
    /// the last row; only Gradient and Age adapt to another one.
    /// </summary>
    public const int Width = 96, Height = 128;
    public const int Count = 5;

    /// <summary>
    /// Same order as the cases in Paint, with Count entries, since one wrapped index picks both the
    /// painter and the title.
    /// </summary>
    public static readonly string[] Titles = { "The Watcher", "The Long Hall", "The Family", "The Dead Tree", "The Hands" };

    /// <summary>
    /// Any index is wrapped into 0 to 4, negative ones too: 7 gives 2 and -1 gives 4. The seed
    /// takes the unwrapped index, so 2 and 7 both paint The Family but with different scratches,
    /// stains and grain.
    /// </summary>
    public static Texture Paint(int index)
    {
        var c = new Canvas(Width, Height, 1000 + index);
        switch (((index % Count) + Count) % Count)
        {
            case 0: Watcher(c); break;
            case 1: Hall(c); break;
            case 2: Family(c); break;
            case 3: Tree(c); break;
            default: Hands(c); break;
        }
        // Has to follow the painter, as it weathers the pixels already there; a shape drawn later
        // would look fresh.
        c.Age();
        return c.ToTexture("Picture_" + Titles[((index % Count) + Count) % Count]);
    }

    // A pale face in the dark, too long, with holes for eyes.
    private static void Watcher(Canvas c)
    {
        c.Gradient(new Color(0.05f, 0.05f, 0.06f), new Color(0.12f, 0.1f, 0.09f));
        c.Ellipse(48, 58, 22, 34, new Color(0.78f, 0.74f, 0.66f), 0.9f);
        // Both ellipses end at row 92 but this one is smaller, so a paler rim stays around the top
        // and sides of the face.
        c.Ellipse(48, 62, 20, 30, new Color(0.68f, 0.64f, 0.57f), 0.5f);
        c.Ellipse(39, 50, 5, 7, new Color(0.02f, 0.02f, 0.02f), 1f);
        c.Ellipse(57, 50, 5, 7, new Color(0.02f, 0.02f, 0.02f), 1f);
        c.Ellipse(39, 51, 1.5f, 1.5f, new Color(0.9f, 0.85f, 0.6f), 1f);
        c.Ellipse(57, 51, 1.5f, 1.5f, new Color(0.9f, 0.85f, 0.6f), 1f);
        c.Ellipse(48, 78, 7, 3, new Color(0.18f, 0.05f, 0.05f), 1f);
        c.Line(48, 81, 46, 100, new Color(0.3f, 0.04f, 0.03f), 1.2f);
        c.Rect(0, 104, 96, 24, new Color(0.02f, 0.02f, 0.02f), 0.7f);
    }

    // A corridor that goes on too far, and someone stands at its end.
    private static void Hall(Canvas c)
    {
        c.Gradient(new Color(0.2f, 0.18f, 0.14f), new Color(0.08f, 0.07f, 0.06f));
        var vx = 48f;
        var vy = 58f;
        for (var i = 0; i < 7; i++)
        {
            // Each frame is 0.72 times the one before, from half sizes of 44 × 58 down to about 6
            // × 8, all around one vanishing point.
            var k = MathF.Pow(0.72f, i);
            var w = 44f * k;
            var h = 58f * k;
            c.Frame(vx - w, vy - h, vx + w, vy + h, new Color(0.05f, 0.04f, 0.035f), 1f);
        }
        c.Line(0, 0, vx - 2, vy - 2, new Color(0.05f, 0.04f, 0.03f), 1f);
        c.Line(95, 0, vx + 2, vy - 2, new Color(0.05f, 0.04f, 0.03f), 1f);
        c.Line(0, 127, vx - 2, vy + 2, new Color(0.05f, 0.04f, 0.03f), 1f);
        c.Line(95, 127, vx + 2, vy + 2, new Color(0.05f, 0.04f, 0.03f), 1f);
        // Drawn after the corner lines to cover their inner ends, and before the figure, which
        // must stand dark against it.
        c.Rect(vx - 3, vy - 3, 6, 6, new Color(0.85f, 0.8f, 0.55f), 0.8f);
        c.Rect(vx - 0.8f, vy - 2.5f, 1.6f, 5f, new Color(0.01f, 0.01f, 0.01f), 1f);
        c.Ellipse(vx, vy - 3f, 1f, 1f, new Color(0.01f, 0.01f, 0.01f), 1f);
    }

    // Three sitting for a portrait; the faces were scratched out.
    private static void Family(Canvas c)
    {
        c.Gradient(new Color(0.45f, 0.4f, 0.32f), new Color(0.3f, 0.26f, 0.2f));
        float[] xs = { 24, 48, 72 };
        float[] heights = { 40, 48, 30 };
        for (var i = 0; i < 3; i++)
        {
            var x = xs[i];
            // Taller sitters start higher up: heights 40, 48 and 30 give tops of 48, 35.2 and 64.
            var top = 112 - heights[i] * 1.6f;
            // Runs past the bottom edge on purpose of reaching it at any height; Blend drops the
            // rows outside.
            c.Rect(x - 11, top + 14, 22, 128 - top, new Color(0.12f, 0.1f, 0.09f), 1f);
            c.Ellipse(x, top + 6, 8, 10, new Color(0.7f, 0.62f, 0.52f), 1f);
            for (var s = 0; s < 14; s++)
            {
                // The two ends mirror each other around (x, top + 6), the centre of the face, so
                // every scratch crosses it whatever a and b are.
                var a = c.Rng.NextSingle() * 16f - 8f;
                var b = c.Rng.NextSingle() * 16f - 8f;
                c.Line(x + a, top + b, x - a, top + 12 - b, new Color(0.05f, 0.04f, 0.04f), 0.8f);
            }
        }
        c.Rect(0, 118, 96, 10, new Color(0.1f, 0.08f, 0.07f), 1f);
    }

    // A dead tree under a red moon, and a rope.
    private static void Tree(Canvas c)
    {
        c.Gradient(new Color(0.12f, 0.05f, 0.06f), new Color(0.03f, 0.02f, 0.02f));
        c.Ellipse(66, 28, 12, 12, new Color(0.65f, 0.12f, 0.08f), 1f);
        // Drawn over the moon as well as around it, so it also tints the disc slightly.
        c.Ellipse(66, 28, 18, 18, new Color(0.4f, 0.06f, 0.05f), 0.25f);
        c.Rect(0, 108, 96, 20, new Color(0.02f, 0.015f, 0.015f), 1f);
        var dark = new Color(0.015f, 0.01f, 0.01f);
        c.Line(40, 110, 42, 60, dark, 3f);
        Branch(c, 42, 60, -80f, 26f, 4, dark);
        Branch(c, 42, 72, -40f, 22f, 3, dark);
        Branch(c, 41, 80, -140f, 18f, 3, dark);
        c.Line(58, 48, 58, 74, new Color(0.35f, 0.3f, 0.22f), 0.6f);
        c.Ellipse(58, 76, 2.5f, 3f, new Color(0.35f, 0.3f, 0.22f), 0.9f);
    }

    /// <summary>
    /// Draws one limb, then two shorter ones from its tip, turned 25 to 40 degrees one way and 20
    /// to 35 the other. Rows grow downwards, so negative angles point up. Depth 4 gives 1 + 2 + 4 +
    /// 8 = 15 lines, with widths of 2.4, 1.8, 1.2 and 0.6.
    /// </summary>
    private static void Branch(Canvas c, float x, float y, float deg, float len, int depth, Color col)
    {
        if (depth == 0 || len < 2f) return;
        var r = deg * MathUtil.Deg2Rad;
        var x2 = x + MathF.Cos(r) * len;
        var y2 = y + MathF.Sin(r) * len;
        c.Line(x, y, x2, y2, col, MathF.Max(0.5f, depth * 0.6f));
        Branch(c, x2, y2, deg - 25f - c.Rng.NextSingle() * 15f, len * 0.68f, depth - 1, col);
        Branch(c, x2, y2, deg + 20f + c.Rng.NextSingle() * 15f, len * 0.62f, depth - 1, col);
    }

    // Pale hands reaching up out of black water.
    private static void Hands(Canvas c)
    {
        c.Gradient(new Color(0.1f, 0.12f, 0.13f), new Color(0.01f, 0.02f, 0.02f));
        var pale = new Color(0.72f, 0.72f, 0.66f);
        for (var h = 0; h < 6; h++)
        {
            var x = 10f + h * 15f + c.Rng.NextSingle() * 6f;
            var top = 40f + c.Rng.NextSingle() * 40f;
            c.Line(x, 128, x + (c.Rng.NextSingle() - 0.5f) * 8f, top + 10, pale, 2.2f);
            c.Ellipse(x, top + 8, 4f, 5f, pale, 1f);
            // Five fingers that spread from 1.8 to 2.6 pixels apart. The tip's row is top - 4 +
            // 1.5 × |f| plus up to 3, so the outer fingers tend to be shorter.
            for (var f = -2; f <= 2; f++)
                c.Line(x + f * 1.8f, top + 6, x + f * 2.6f, top - 4 - MathF.Abs(f) * -1.5f + c.Rng.NextSingle() * 3f, pale, 0.8f);
        }
        // Painted over the finished arms, so they fade into the water, with 15 percent still
        // showing through.
        c.Rect(0, 112, 96, 16, new Color(0.0f, 0.01f, 0.01f), 0.85f);
    }

    /// <summary>A small raster with soft drawing, stains and a vignette.</summary>
    private sealed class Canvas
    {
        /// <summary>
        /// Row by row from the top: pixel (x, y) is at y * W + x.
        /// </summary>
        private readonly Color[] _px;

        public Canvas(int w, int h, int seed)
        {
            W = w;
            H = h;
            _px = new Color[w * h];
            Rng = new Random(seed);
        }

        public int W { get; }
        public int H { get; }
        public Random Rng { get; }

        /// <summary>
        /// Overwrites every pixel instead of blending, so it must come first. Dividing by H - 1
        /// gives the last row exactly the bottom colour, and needs a height above 1.
        /// </summary>
        public void Gradient(Color top, Color bottom)
        {
            for (var y = 0; y < H; y++)
            {
                var c = Color.Lerp(top, bottom, y / (float)(H - 1));
                for (var x = 0; x < W; x++) _px[y * W + x] = c;
            }
        }

        private void Blend(int x, int y, Color c, float a)
        {
            // Cast to uint, a negative coordinate becomes huge, so one comparison checks both ends
            // of the range. Shapes may therefore hang over the edges.
            if ((uint)x >= (uint)W || (uint)y >= (uint)H || a <= 0f) return;
            var i = y * W + x;
            // Only the argument a sets the strength; the colour's own alpha is replaced by 1.
            _px[i] = Color.Lerp(_px[i], c with { A = 1f }, Math.Clamp(a, 0f, 1f));
        }

        public void Ellipse(float cx, float cy, float rx, float ry, Color c, float alpha)
        {
            for (var y = (int)(cy - ry - 1); y <= (int)(cy + ry + 1); y++)
                for (var x = (int)(cx - rx - 1); x <= (int)(cx + rx + 1); x++)
                {
                    // Measured from the pixel's centre in units of the radius, so d is 0 in the
                    // middle and 1 on the edge. The floor of 0.5 avoids a division by zero.
                    var dx = (x + 0.5f - cx) / MathF.Max(rx, 0.5f);
                    var dy = (y + 0.5f - cy) / MathF.Max(ry, 0.5f);
                    var d = MathF.Sqrt(dx * dx + dy * dy);
                    // Turns the distance inside the edge into roughly pixels, so the rim fades
                    // over about one pixel at most and the inside gets the full alpha.
                    Blend(x, y, c, alpha * Math.Clamp((1f - d) * MathF.Max(rx, ry), 0f, 1f));
                }
        }

        /// <summary>
        /// Covers whole pixels with hard edges: x 47.2 and width 1.6 fill columns 47 and 48.
        /// </summary>
        public void Rect(float x, float y, float w, float h, Color c, float alpha)
        {
            for (var py = (int)y; py < (int)MathF.Ceiling(y + h); py++)
                for (var px = (int)x; px < (int)MathF.Ceiling(x + w); px++)
                    Blend(px, py, c, alpha);
        }

        public void Frame(float x0, float y0, float x1, float y1, Color c, float width)
        {
            Line(x0, y0, x1, y0, c, width);
            Line(x1, y0, x1, y1, c, width);
            Line(x1, y1, x0, y1, c, width);
            Line(x0, y1, x0, y0, c, width);
        }

        public void Line(float x0, float y0, float x1, float y1, Color c, float width)
        {
            var len = MathF.Max(MathF.Abs(x1 - x0), MathF.Abs(y1 - y0));
            // Two stamps per pixel along the longer axis leave no gaps. The minimum of 1 keeps a
            // line of no length from dividing by zero and draws it as a dot.
            var steps = Math.Max(1, (int)(len * 2));
            var r = width * 0.5f;
            for (var i = 0; i <= steps; i++)
            {
                var t = i / (float)steps;
                var x = x0 + (x1 - x0) * t;
                var y = y0 + (y1 - y0) * t;
                for (var py = (int)(y - r - 1); py <= (int)(y + r + 1); py++)
                    for (var px = (int)(x - r - 1); px <= (int)(x + r + 1); px++)
                    {
                        var d = MathF.Sqrt((px + 0.5f - x) * (px + 0.5f - x) + (py + 0.5f - y) * (py + 0.5f - y));
                        // Each stamp is a disc that fades over its last pixel: width 3 is solid up
                        // to 1 from the centre and gone at 2. Stamps overlap, so soft edges build
                        // up along the line.
                        Blend(px, py, c, Math.Clamp(r + 0.5f - d, 0f, 1f));
                    }
            }
        }

        /// <summary>Sepia fade, grain, water stains and dark corners.</summary>
        public void Age()
        {
            // The stains come before the pixel pass, so they are toned, grained and darkened with
            // the rest.
            for (var s = 0; s < 5; s++)
                Ellipse(Rng.NextSingle() * W, Rng.NextSingle() * H, 6 + Rng.NextSingle() * 14, 5 + Rng.NextSingle() * 10,
                    new Color(0.35f, 0.27f, 0.15f), 0.18f);
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                {
                    var i = y * W + x;
                    var p = _px[i];
                    var lum = p.R * 0.3f + p.G * 0.59f + p.B * 0.11f;
                    var sepia = new Color(lum * 1.07f, lum * 0.95f, lum * 0.78f);
                    // Moves only 45 percent of the way to sepia, so strong colours such as the red
                    // moon keep some of their hue.
                    var c = Color.Lerp(p, sepia, 0.45f);
                    var dx = (x + 0.5f) / W - 0.5f;
                    var dy = (y + 0.5f) / H - 0.5f;
                    // Near a corner the squared distance is about 0.5, and 0.95 is capped at 0.75,
                    // which leaves a quarter of the light; the middle of an edge keeps about half.
                    var vignette = 1f - Math.Clamp((dx * dx + dy * dy) * 1.9f, 0f, 0.75f);
                    // Ranges from 0.92 to 1.08, so it can brighten a pixel too, hence the clamp on
                    // the result.
                    var grain = 0.92f + Rng.NextSingle() * 0.16f;
                    var k = vignette * grain;
                    _px[i] = new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f));
                }
        }

        public Texture ToTexture(string name)
        {
            var t = new Texture(W, H, name);
            for (var y = 0; y < H; y++)
                for (var x = 0; x < W; x++)
                    t.SetPixel(x, y, _px[y * W + x]);
            t.Apply();
            return t;
        }
    }
}
