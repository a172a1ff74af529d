/*
 * Checks that the font file found for the desktop host has a glyph for each character of the
 * translation keys, both translations, the language names, and the map, enemy, region and shop
 * item names. The attribute locates the font once, lazily, and marks the test as skipped when
 * there is no path.
 */
using Velkoran.Engine.Raylib.Ui;
using VelkoranMP;

namespace Velkoran.Game.Tests.Localisation;

/// <summary>Runs only where the desktop host finds a font file; the skip says why.</summary>
public sealed class LabelFontFactAttribute : FactAttribute
{
    private static readonly Lazy<FontSet> Located = new(() => FontSet.Locate());

    public LabelFontFactAttribute()
    {
        if (Located.Value.Path == null) Skip = "No sans TTF font on this machine for the desktop host: install fonts-dejavu-core.";
    }

    public static FontSet Font => Located.Value;
}

public class LabelFontTests
{
    [LabelFontFact]
    public void TheDesktopFontDrawsEveryCharacterOfTheTranslations()
    {
        var font = LabelFontFactAttribute.Font;
        var texts = Loc.Keys.SelectMany(k => new[] { k, Loc.Table[k].Turkish, Loc.Table[k].Indonesian })
            .Concat(Loc.LanguageNames)
            .Concat(MpData.Maps.Select(m => m.displayName)).Concat(MpData.Enemies).Concat(MpData.RegionNames)
            .Concat(ShopCatalog.Skins.Concat(ShopCatalog.MapItems).Concat(ShopCatalog.EnemyItems).Select(i => i.displayName));
        // Failing texts are gathered before the single assert, so one run reports them together
        // with their missing characters.
        var missing = texts.Select(t => (Text: t, Missing: font.MissingGlyphs(t))).Where(x => x.Missing.Length > 0).ToList();
        Assert.True(missing.Count == 0,
            $"{font.Path} lacks: " + string.Join("; ", missing.Select(m => $"'{m.Missing}' in \"{m.Text}\"")));
    }
}
