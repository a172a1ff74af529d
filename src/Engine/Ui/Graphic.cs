using System.Buffers.Binary;
using System.Numerics;

namespace Velkoran.Engine.Ui;

/// <summary>
/// Something an interface object draws. A graphic that is a raycast target takes pointer hits, and so blocks
/// whatever lies below it, even when it is fully transparent.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    /// <summary>The tint a selectable puts on its target graphic (normal, highlighted, pressed, disabled).</summary>
    public Color Tint { get; internal set; } = Color.White;

    /// <summary>Where the last layout pass placed this graphic, in screen pixels.</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Where the last layout pass placed this graphic, in canvas units (y up).</summary>
    public Rect CanvasRect { get; internal set; }

    public RectTransform? RectTransform => GameObject.GetComponent<RectTransform>();

    /// <summary>Colour times tint, before canvas-group alpha.</summary>
    public Color DrawColor => Color * Tint;

    protected internal override void OnEnable() => UiSystem.Of(World);
}

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A coloured rectangle, optionally showing a sprite; the fill amount cuts it for bars and clock wipes.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top. Radial: 0 from the top.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Fit the sprite's aspect inside the rectangle instead of stretching it.</summary>
    public bool PreserveAspect;

    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (Sprite == null) return;
        var rt = RectTransform.Of(GameObject);
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = Sprite.Size;
    }

    /// <summary>The part of the rectangle the sprite covers after keeping its aspect (screen pixels).</summary>
    public Rect DrawRect(Rect rect)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Size.X <= 0 || Sprite.Size.Y <= 0 || rect.IsEmpty) return rect;
        var aspect = Sprite.Size.X / Sprite.Size.Y;
        var w = rect.Width;
        var h = w / aspect;
        if (h > rect.Height)
        {
            h = rect.Height;
            w = h * aspect;
        }
        return new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y + (rect.Height - h) * 0.5f, w, h);
    }
}

/// <summary>
/// A picture for images: a texture made in code, or an image file (PNG) that the window's backend loads by path;
/// optionally a region of it and a border for nine-slice stretching.
/// </summary>
public sealed class Sprite
{
    private Sprite(Texture? texture, string? path, int width, int height, Rect region, string name)
    {
        Texture = texture;
        Path = path;
        TextureWidth = width;
        TextureHeight = height;
        Region = region;
        Name = name;
    }

    public string Name { get; }
    /// <summary>Pixels made in code; null for a file sprite.</summary>
    public Texture? Texture { get; }
    /// <summary>The image file; null for a code-made sprite.</summary>
    public string? Path { get; }
    public int TextureWidth { get; }
    public int TextureHeight { get; }
    /// <summary>The pixels used, with y down from the texture's top.</summary>
    public Rect Region { get; }
    /// <summary>Left, bottom, right and top border in pixels, kept unstretched by sliced images.</summary>
    public Vector4 Border { get; init; }

    public Vector2 Size => Region.Size;

    public static Sprite FromTexture(Texture texture, Rect? region = null, Vector4 border = default) =>
        new(texture, null, texture.Width, texture.Height, region ?? new Rect(0, 0, texture.Width, texture.Height), texture.Name)
        {
            Border = border,
        };

    /// <summary>A sprite for a PNG file; null and a warning when the file is missing or not a PNG.</summary>
    public static Sprite? FromFile(string path, Log? log = null, Rect? region = null)
    {
        if (!TryReadPngSize(path, out var w, out var h))
        {
            log?.Warning($"Image '{path}' is missing or not a PNG file.");
            return null;
        }
        return new Sprite(null, System.IO.Path.GetFullPath(path), w, h, region ?? new Rect(0, 0, w, h), System.IO.Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>Reads the size from a PNG header without decoding it, so layout works without a window.</summary>
    public static bool TryReadPngSize(string path, out int width, out int height)
    {
        width = height = 0;
        try
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
            Span<byte> head = stackalloc byte[24];
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(head, 24, false) < 24) return false;
            ReadOnlySpan<byte> sig = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
            if (!head[..8].SequenceEqual(sig) || head[12] != 'I' || head[13] != 'H' || head[14] != 'D' || head[15] != 'R') return false;
            width = BinaryPrimitives.ReadInt32BigEndian(head[16..]);
            height = BinaryPrimitives.ReadInt32BigEndian(head[20..]);
            return width > 0 && height > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
