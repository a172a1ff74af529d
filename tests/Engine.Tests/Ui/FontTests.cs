/*
 * Checks that the font found on this machine can show the texts the game needs, and that the font
 * map reader refuses bad input. FontFact skips a test when FontSet.Locate finds no font, while the
 * plain Fact runs everywhere.
 */
using Velkoran.Engine.Raylib.Ui;

namespace Velkoran.Engine.Tests.Ui;

/// <summary>Runs only where a font file exists; the skip says why.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    /// <summary>
    /// The search runs once, on first use, and its result is shared by the attribute and the tests,
    /// so both speak of the same font.
    /// </summary>
    private static readonly Lazy<FontSet> Located = new(() => FontSet.Locate());

    public FontFactAttribute()
    {
        if (Located.Value.Path == null) Skip = "No sans TTF font on this machine (fontconfig 'DejaVu Sans' or the usual font folders): install fonts-dejavu-core.";
    }

    public static FontSet Font => Located.Value;
}

public class FontTests
{
    private const string Turkish = "İstanbul'da ılık bir gün: Şişli, Göztepe, Çağlayan, Üsküdar, Ödemiş, ğ ş ç ö ü ı";

    [FontFact]
    public void Every_character_of_Turkish_and_menu_texts_has_a_glyph_in_the_font_the_desktop_loads()
    {
        var font = FontFactAttribute.Font;
        Assert.True(font.Cmap!.Count > 200);
        Assert.Empty(font.MissingGlyphs(Turkish));
        Assert.Empty(font.MissingGlyphs("İĞÜŞÖÇ ığüşöç – — “quoted” ‘single’ • Loading… <   BACK +120 COIN   +120 XP"));
        // The line break in this text has no glyph and must not be counted as missing.
        Assert.Empty(font.MissingGlyphs("Selamat datang! Ruang penuh, coba lagi.\nAdı: Çağrı"));
    }

    /// <summary>
    /// MissingGlyphs goes by the loaded characters, not by the font's own map. The map check only
    /// applies to DejaVu, since another font may lack Cyrillic.
    /// </summary>
    [FontFact]
    public void A_character_outside_the_loaded_set_counts_as_missing_even_when_the_font_has_it()
    {
        var font = FontFactAttribute.Font;
        // Cyrillic: in DejaVu's map but not loaded into the atlas.
        Assert.True(font.Cmap!.Contains('Ж') || !font.Path!.Contains("DejaVu"));
        Assert.Equal("Ж", font.MissingGlyphs("aЖb"));
        // This character takes two chars in a C# string, so the result must hold the whole pair
        // and not half of it.
        Assert.Equal("\U0001F600", font.MissingGlyphs("ok \U0001F600"));
    }

    /// <summary>
    /// Malformed bytes, no bytes and a missing file all give null instead of an exception.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_a_font_has_no_map()
    {
        Assert.Null(TtfCmap.Parse([0, 1, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 99, 109, 97, 112, 0, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF]));
        Assert.Null(TtfCmap.Parse([]));
        Assert.Null(TtfCmap.Read("/nonexistent/font.ttf"));
    }
}
