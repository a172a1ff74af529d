using System.Diagnostics;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Velkoran.Engine.Ui;
using RL = Raylib_cs.Raylib;

namespace Velkoran.Engine.Raylib.Ui;

/// <summary>
/// The interface font: a sans TTF found through fontconfig or the usual font folders, loaded with the code points
/// the game's texts use (Latin with the Turkish letters, Latin-1, common punctuation) at two sizes with bilinear
/// filtering. Without a font file it falls back to the built-in font with one warning. Finding the file and reading
/// its character map need no window, so tests can check glyph coverage headless; <see cref="Load"/> needs one.
/// </summary>
public sealed class FontSet
{
    /// <summary>Sizes of the glyph atlases; a label draws from the smallest that is not much smaller than it.</summary>
    public static readonly int[] BaseSizes = [32, 80];

    public static readonly string[] CandidatePaths =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation-sans/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/Library/Fonts/Arial Unicode.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    /// <summary>Letters a found font must have to be taken.</summary>
    public const string RequiredLetters = "İıŞşĞğÇçÖöÜü";

    private readonly List<Font> _fonts = new();
    private readonly HashSet<int> _codePointSet;
    private bool _warned;

    private FontSet(string? path, TtfCmap? cmap)
    {
        Path = path;
        Cmap = cmap;
        CodePoints = BuildCodePoints();
        _codePointSet = new HashSet<int>(CodePoints);
    }

    /// <summary>The font file, or null when none was found.</summary>
    public string? Path { get; }
    public TtfCmap? Cmap { get; }
    /// <summary>The code points loaded into the atlases.</summary>
    public int[] CodePoints { get; }
    public bool Loaded { get; private set; }
    /// <summary>True when drawing with Raylib's built-in font.</summary>
    public bool UsingFallback { get; private set; }

    /// <summary>Finds the font file and reads its character map; no window needed.</summary>
    public static FontSet Locate(Log? log = null)
    {
        foreach (var path in CandidateFiles())
        {
            var cmap = TtfCmap.Read(path);
            if (cmap == null) { log?.Info($"Font '{path}' has no readable character map; trying the next."); continue; }
            if (RequiredLetters.Any(ch => !cmap.Contains(ch))) { log?.Info($"Font '{path}' lacks Turkish letters; trying the next."); continue; }
            return new FontSet(path, cmap);
        }
        return new FontSet(null, null);
    }

    private static IEnumerable<string> CandidateFiles()
    {
        var fc = FromFontconfig("DejaVu Sans");
        if (fc != null) yield return fc;
        foreach (var p in CandidatePaths)
            if (File.Exists(p)) yield return p;
        var sans = FromFontconfig("sans-serif");
        if (sans != null) yield return sans;
    }

    private static string? FromFontconfig(string family)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var file = output.Trim();
            var ext = System.IO.Path.GetExtension(file).ToLowerInvariant();
            return p.ExitCode == 0 && (ext is ".ttf" or ".otf") && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    private static int[] BuildCodePoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c <= 0x7E; c++) list.Add(c);
        for (var c = 0xA0; c <= 0x17F; c++) list.Add(c);
        // Dashes, quotes, bullet, ellipsis, euro, trade mark, arrows and a few symbols that texts use.
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2030, 0x20AC, 0x20BA, 0x2122,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x2715, 0x25B2, 0x25BC, 0x25C0, 0x25B6]);
        return list.ToArray();
    }

    /// <summary>
    /// The characters of <paramref name="text"/> that would not draw: not in the font file's map, or not among the
    /// loaded code points (line breaks and tabs are not drawn and never missing). Without a font file, anything the
    /// built-in font lacks (all but printable ASCII).
    /// </summary>
    public string MissingGlyphs(string text)
    {
        var missing = new StringBuilder();
        var seen = new HashSet<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp is '\n' or '\r' or '\t' || !seen.Add(cp)) continue;
            var has = Cmap == null || UsingFallback ? cp is >= 0x20 and <= 0x7E : Cmap.Contains(cp) && _codePointSet.Contains(cp);
            if (!has) missing.Append(rune.ToString());
        }
        return missing.ToString();
    }

    /// <summary>Loads the atlases; needs an open window. Falls back to the built-in font with one warning.</summary>
    public void Load(Log log)
    {
        if (Loaded) return;
        Loaded = true;
        if (Path != null)
        {
            foreach (var size in BaseSizes)
            {
                var f = RL.LoadFontEx(Path, size, CodePoints, CodePoints.Length);
                if (f.GlyphCount <= 0 || f.Texture.Id == 0) continue;
                RL.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                _fonts.Add(f);
            }
            if (_fonts.Count > 0)
            {
                log.Info($"Interface font: {Path} ({CodePoints.Length} code points).");
                return;
            }
        }
        UsingFallback = true;
        if (!_warned)
        {
            _warned = true;
            log.Warning(Path == null
                ? "No sans TTF font found (fontconfig 'DejaVu Sans' or the usual font folders); the built-in font is used and cannot draw Turkish letters."
                : $"Font '{Path}' could not be loaded; the built-in font is used and cannot draw Turkish letters.");
        }
        _fonts.Add(RL.GetFontDefault());
    }

    /// <summary>The atlas to draw <paramref name="pixelSize"/> pixel text from.</summary>
    public Font FontFor(float pixelSize)
    {
        if (_fonts.Count == 0) return RL.GetFontDefault();
        foreach (var f in _fonts)
            if (f.BaseSize >= pixelSize * 0.8f) return f;
        return _fonts[^1];
    }

    /// <summary>The largest atlas, whose advances measure most precisely.</summary>
    public Font MeasureFont => _fonts.Count == 0 ? RL.GetFontDefault() : _fonts[^1];

    /// <summary>Spacing between characters that Raylib adds; the built-in font needs some, TTF fonts none.</summary>
    public float SpacingFor(float size) => UsingFallback ? size / 10f : 0f;

    public void Unload()
    {
        if (!UsingFallback)
            foreach (var f in _fonts) RL.UnloadFont(f);
        _fonts.Clear();
        Loaded = false;
    }
}

/// <summary>Measures with the loaded font; widths scale linearly with the size.</summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontSet _fonts;
    private readonly Dictionary<string, float> _unitWidths = new(StringComparer.Ordinal);

    public RaylibTextMeasurer(FontSet fonts) => _fonts = fonts;

    /// <summary>Widths at size 1 are cached by text; the cache is dropped when it grows large.</summary>
    public float Width(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f) return 0f;
        if (!_unitWidths.TryGetValue(text, out var unit))
        {
            const float probe = 100f;
            var w = RL.MeasureTextEx(_fonts.MeasureFont, text, probe, _fonts.SpacingFor(probe)).X;
            unit = w / probe;
            if (_unitWidths.Count > 20000) _unitWidths.Clear();
            _unitWidths[text] = unit;
        }
        return unit * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.17f;
}

internal static class Vec
{
    public static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
