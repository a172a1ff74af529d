/*
 * Turns the interface layer's laid-out batches into raylib calls, once per frame. Draw brings the
 * layout up to date with the window, then sends each live item through SetClip to DrawImage or
 * DrawText. Images get their texture from TextureOf, which caches by texture object or by file
 * path, so pictures are uploaded on first use. The current scissor rectangle is kept between items
 * and released at the end of the frame. Unload gives the GPU resources back and has to run while
 * the window is still open.
 */
using System.Numerics;
using Raylib_cs;
using Velkoran.Engine.Ui;
using RL = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using EColor = Velkoran.Engine.Color;
using ERect = Velkoran.Engine.Ui.Rect;
using UiImage = Velkoran.Engine.Ui.Image;

namespace Velkoran.Engine.Raylib.Ui;

/// <summary>
/// Draws the world's interface after the 3D scene: world-space canvases far to near, then overlay canvases by
/// sorting order, each in hierarchy order, in screen pixels with the origin at the top left. Making one loads the
/// font (a window must be open) and registers its text measurer with the interface layer.
/// </summary>
public sealed class UiRenderer
{
    private readonly World _world;
    private readonly UiSystem _ui;
    /// <summary>
    /// Keyed by object identity, not by content. Version is the one last uploaded, and a differing
    /// version on the source means its pixels must be sent again.
    /// </summary>
    private readonly Dictionary<object, (Texture2D Texture, int Version)> _textures = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a load that failed, so the disk is not tried again and the warning is
    /// not repeated on later frames.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// Scratch points for DrawRadial, reused to avoid an allocation per draw. A fill below 1 needs
    /// at most 66: the centre and 65 edge points.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[80];
    private ERect? _scissor;

    public UiRenderer(World world)
    {
        _world = world;
        _ui = UiSystem.Of(world);
        // The fonts are loaded before the measurer is registered, so text is measured with the
        // same set that DrawText draws with.
        Fonts = FontSet.Locate(world.Log);
        Fonts.Load(world.Log);
        _ui.Measurer = new RaylibTextMeasurer(Fonts);
    }

    public FontSet Fonts { get; }

    /// <summary>Draws every active canvas. Call between BeginDrawing and EndDrawing, after the scene.</summary>
    public void Draw()
    {
        var screen = new Vector2(RL.GetScreenWidth(), RL.GetScreenHeight());
        // Lays out again when the window size changed, or when canvases exist but no batch has
        // been built yet. This comes before the loop so that the batches drawn fit the current
        // size.
        if (screen != _world.App.ScreenSize || _ui.Batches.Count == 0 && _ui.Canvases.Count > 0)
        {
            _world.App.ScreenSize = screen;
            _ui.ForceLayout();
        }
        foreach (var batch in _ui.Batches)
            foreach (var item in batch.Items)
            {
                var g = item.Graphic;
                if (!g.IsAlive || !g.IsActiveAndEnabled) continue;
                if (!SetClip(item.Clip)) continue;
                // One graphic that throws is logged and skipped, and the rest of the interface
                // still draws.
                try
                {
                    if (g is UiImage img) DrawImage(img, item);
                    else if (g is Text text) DrawText(text, item);
                }
                catch (Exception ex)
                {
                    _world.Log.Error($"Drawing {g} failed: {ex.GetType().Name}: {ex.Message}");
                }
            }
        // Ends a scissor left by the last item. Otherwise later drawing would be clipped too, and
        // the next frame would start from a stale _scissor.
        SetClip(null);
    }

    private bool SetClip(ERect? clip)
    {
        // An unchanged clip needs no raylib call. The answer must still be false for an empty
        // clip, since _scissor remembers empty ones too and their items have to stay hidden.
        if (clip == _scissor) return clip is not { IsEmpty: true };
        if (_scissor != null) RL.EndScissorMode();
        _scissor = clip;
        if (clip is { } c)
        {
            if (c.IsEmpty) return false;
            RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
        return true;
    }

    private static RColor ToRl(EColor c, float alpha)
    {
        var (r, g, b, a) = (c with { A = c.A * alpha }).ToBytes();
        return new RColor(r, g, b, a);
    }

    private static Rectangle ToRl(ERect r) => new(r.X, r.Y, r.Width, r.Height);

    // ---- images ----

    private void DrawImage(UiImage img, in UiDrawItem item)
    {
        var color = ToRl(img.DrawColor, item.Alpha);
        if (color.A == 0) return;
        var rect = img.DrawRect(item.ScreenRect);
        if (rect.IsEmpty) return;
        Texture2D? tex = img.Sprite != null ? TextureOf(img.Sprite) : null;
        var region = img.Sprite?.Region ?? new ERect(0, 0, 1, 1);

        // A fill of 1 or more skips this block and draws as a whole image.
        if (img.Type == ImageType.Filled && img.FillAmount < 1f)
        {
            if (img.FillAmount <= 0f) return;
            if (img.FillMethod == FillMethod.Radial360) { DrawRadial(img, rect, region, tex, color); return; }
            var t = img.FillAmount;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                // Rectangle and texture region are cut by the same fraction, so the picture is
                // uncovered rather than squeezed. With width 200 and fill 0.25 from the right, the
                // last 50 pixels show the last quarter of the region.
                var fromRight = img.FillOrigin == 1;
                var w = rect.Width * t;
                var rw = region.Width * t;
                rect = new ERect(fromRight ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
                region = new ERect(fromRight ? region.XMax - rw : region.X, region.Y, rw, region.Height);
            }
            else
            {
                // With y pointing down, the bottom edge is YMax. Filling 0.3 of a height of 100
                // from the bottom therefore starts at YMax - 30.
                var fromTop = img.FillOrigin == 1;
                var h = rect.Height * t;
                var rh = region.Height * t;
                rect = new ERect(rect.X, fromTop ? rect.Y : rect.YMax - h, rect.Width, h);
                region = new ERect(region.X, fromTop ? region.Y : region.YMax - rh, region.Width, rh);
            }
        }

        // Reached without a sprite and also after a failed load, so a missing picture still shows
        // as a coloured rectangle.
        if (tex is not { } texture) { RL.DrawRectangleRec(ToRl(rect), color); return; }
        if (img.Type == ImageType.Sliced && img.Sprite!.Border != Vector4.Zero)
        {
            // The border's x, y, z and w are left, bottom, right and top, in source pixels; raylib
            // leaves corners of that size unstretched.
            var b = img.Sprite.Border;
            var info = new NPatchInfo
            {
                Source = ToRl(region),
                Left = (int)b.X, Bottom = (int)b.Y, Right = (int)b.Z, Top = (int)b.W,
                Layout = NPatchLayout.NinePatch,
            };
            RL.DrawTextureNPatch(texture, info, ToRl(rect), Vector2.Zero, 0f, color);
            return;
        }
        RL.DrawTexturePro(texture, ToRl(region), ToRl(rect), Vector2.Zero, 0f, color);
    }

    /// <summary>A clock wipe from the top: a fan of triangles from the centre to the rectangle's edge.</summary>
    private void DrawRadial(UiImage img, ERect rect, ERect region, Texture2D? tex, RColor color)
    {
        var c = rect.Center;
        var sweep = img.FillAmount * MathF.Tau;
        // A full turn would take 64 steps. A fill of 0.25 takes 16, which gives 17 edge points
        // plus the centre, and so 16 triangles.
        var steps = Math.Max(2, (int)MathF.Ceiling(img.FillAmount * 64));
        var n = 0;
        _fan[n++] = c;
        for (var i = 0; i <= steps && n < _fan.Length; i++)
        {
            // With y down, -PI/2 points up and a growing angle turns clockwise on screen. A
            // clockwise fill of 0.25 thus ends at angle 0, pointing right.
            var a = -MathF.PI / 2f + (img.FillClockwise ? 1f : -1f) * sweep * i / steps;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Ray from the centre to the rectangle's edge.
            var tx = MathF.Abs(dir.X) < 1e-6f ? float.MaxValue : rect.Width * 0.5f / MathF.Abs(dir.X);
            var ty = MathF.Abs(dir.Y) < 1e-6f ? float.MaxValue : rect.Height * 0.5f / MathF.Abs(dir.Y);
            // The nearer of the two side distances is where the ray leaves the rectangle. For 200
            // by 100 at 45 degrees they are about 141 and 71, so the ray meets the top or bottom
            // edge. A direction along one axis gets MaxValue for the other, which then loses.
            _fan[n++] = c + dir * MathF.Min(tx, ty);
        }
        var texId = tex?.Id ?? Rlgl.GetTextureIdDefault();
        var tw = tex?.Width ?? 1;
        var th = tex?.Height ?? 1;
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (var i = 1; i + 1 < n; i++)
        {
            // Raylib's 2D space has y down, so clockwise on screen means these vertices go counter-clockwise.
            var (p0, p1, p2) = img.FillClockwise ? (_fan[0], _fan[i + 1], _fan[i]) : (_fan[0], _fan[i], _fan[i + 1]);
            Vertex(p0); Vertex(p1); Vertex(p2);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);

        void Vertex(Vector2 p)
        {
            if (tex != null)
            {
                // Maps the point's place in the rectangle to the same place in the region, then
                // divides by the texture size, because rlgl wants coordinates from 0 to 1 while
                // the region is in pixels.
                var u = (region.X + (p.X - rect.X) / rect.Width * region.Width) / tw;
                var v = (region.Y + (p.Y - rect.Y) / rect.Height * region.Height) / th;
                Rlgl.TexCoord2f(u, v);
            }
            else Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex2f(p.X, p.Y);
        }
    }

    private Texture2D? TextureOf(Sprite sprite)
    {
        if (sprite.Texture is { } code)
        {
            if (_textures.TryGetValue(code, out var have) && have.Version == code.Version) return have.Texture;
            Texture2D tex;
            // A known texture with a new version keeps its GPU texture and only has its pixels
            // replaced. This relies on the size being the same as at the first upload.
            if (_textures.TryGetValue(code, out have)) tex = have.Texture;
            else
            {
                var blank = RL.GenImageColor(code.Width, code.Height, new RColor(0, 0, 0, 0));
                tex = RL.LoadTextureFromImage(blank);
                RL.UnloadImage(blank);
                RL.SetTextureFilter(tex, TextureFilter.Bilinear);
            }
            var pixels = new RColor[code.Width * code.Height];
            for (var i = 0; i < pixels.Length; i++) pixels[i] = ToRl(code.Pixels[i], 1f);
            RL.UpdateTexture(tex, pixels);
            _textures[code] = (tex, code.Version);
            return tex;
        }
        if (sprite.Path is not { } path) return null;
        if (_files.TryGetValue(path, out var file)) return file;
        var loaded = RL.LoadTexture(path);
        if (loaded.Id == 0)
        {
            _world.Log.Warning($"Image '{path}' could not be loaded; drawing its colour only.");
            _files[path] = null;
            return null;
        }
        RL.SetTextureFilter(loaded, TextureFilter.Bilinear);
        _files[path] = loaded;
        return loaded;
    }

    // ---- text ----

    private void DrawText(Text text, in UiDrawItem item)
    {
        var layout = text.Layout;
        if (layout == null || layout.Lines.Count == 0 || text.Value.Length == 0) return;
        var scale = item.Scale;
        var px = text.DrawnFontSize * scale;
        // Text smaller than one pixel is unreadable, so it is dropped before a font is chosen.
        if (px < 1f) return;
        var font = Fonts.FontFor(px);
        var spacing = Fonts.SpacingFor(px);
        var rect = text.CanvasRect;
        var baseColor = text.DrawColor;
        var outline = text.OutlineSize > 0f ? ToRl(text.OutlineColor, item.Alpha) : default;
        var o = MathF.Max(1f, text.OutlineSize * scale);
        // Centre the glyph box in the line box.
        var lift = (layout.LineHeight - text.DrawnFontSize) * 0.5f * scale;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            var (ox, oy) = layout.Origin(i, rect.Width, rect.Height, text.Alignment);
            foreach (var piece in line.Pieces)
            {
                if (piece.Text.Length == 0 || string.IsNullOrWhiteSpace(piece.Text)) continue;
                // Layout positions are in canvas units and are scaled to pixels here. Rounding
                // puts the glyphs on whole pixels, which keeps them from blurring.
                var pos = Vec.Round(new Vector2(item.ScreenRect.X + (ox + piece.X) * scale, item.ScreenRect.Y + oy * scale + lift));
                if (text.OutlineSize > 0f && outline.A > 0)
                {
                    // The outline is eight copies of the text shifted by o pixels around the
                    // centre. They go first so that the real text covers their middle.
                    for (var dx = -1; dx <= 1; dx++)
                        for (var dy = -1; dy <= 1; dy++)
                            if (dx != 0 || dy != 0)
                                RL.DrawTextEx(font, piece.Text, pos + new Vector2(dx * o, dy * o), px, spacing, outline);
                }
                // A piece with its own colour is still multiplied by the tint, so fading or
                // tinting the label affects coloured pieces as well.
                var color = piece.Color is { } pc ? pc * text.Tint : baseColor;
                RL.DrawTextEx(font, piece.Text, pos, px, spacing, ToRl(color, item.Alpha));
            }
        }
    }

    /// <summary>Frees the font atlases and the textures. Call before closing the window.</summary>
    public void Unload()
    {
        // Clearing the caches afterwards keeps a second call from freeing the same texture ids
        // again.
        foreach (var (tex, _) in _textures.Values) RL.UnloadTexture(tex);
        _textures.Clear();
        foreach (var tex in _files.Values)
            if (tex is { } t) RL.UnloadTexture(t);
        _files.Clear();
        Fonts.Unload();
    }
}
