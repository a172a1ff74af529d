/*
 * Pins down how Loc chooses a language and turns an English key into text. A test stores a
 * preference or calls SetLanguage, then reads Loc.Language or Loc.Tr back. The language is read
 * from the preferences once and then kept, so a test that stores a value by hand must do it before
 * its first read of Loc. The ids run from 0 (English) through 1 (Turkish) to 2 (Indonesian).
 */
using Velkoran.Engine;
using Velkoran.Game.Tests.Profile;
using VelkoranMP;

namespace Velkoran.Game.Tests.Localisation;

public class LocTests
{
    private readonly ProfileWorld _w = new();

    /// <summary>
    /// A key must match in case and blanks: "easy" and "Easy " come back untouched in Turkish
    /// although "Easy" gives "Kolay". A text without a row is returned as it is.
    /// </summary>
    [Theory]
    [InlineData(0, "Easy", "Easy")]
    [InlineData(0, "not a key", "not a key")]
    [InlineData(1, "Easy", "Kolay")]
    [InlineData(1, "easy", "easy")]
    [InlineData(1, "Easy ", "Easy ")]
    [InlineData(2, "Nightmare", "Mimpi Buruk")]
    [InlineData(1, "CREATE ROOM", "ODA KUR")]
    [InlineData(1, "CREATE ROOM  +", "ODA KUR  +")]
    [InlineData(2, "CREATE ROOM  +", "BUAT ROOM  +")]
    [InlineData(0, " joined the room.", " joined the room.")]
    [InlineData(1, " joined the room.", " odaya katıldı.")]
    [InlineData(2, " joined the room.", " bergabung ke room.")]
    [InlineData(1, "RESPAWN IN", "YENİDEN DOĞMA:")]
    [InlineData(2, "Could not join room:\n", "Gagal gabung ke room:\n")]
    [InlineData(1, "Not enough coins!\nWatch an ad to earn free coins.", "Yetersiz coin!\nBedava coin için reklam izle.")]
    [InlineData(1, "SETTING", "AYARLAR")]
    [InlineData(2, "YES", "YA")]
    [InlineData(2, "Yes", "Ya")]
    [InlineData(1, "", "")]
    [InlineData(2, "unknown key", "unknown key")]
    public void TranslatesByExactKey(int lang, string key, string text)
    {
        Loc.SetLanguage(lang);
        Assert.Equal(text, Loc.Tr(key));
    }

    [Fact]
    public void NullIsNotAKeyAndTranslatesToEmpty()
    {
        Loc.SetLanguage(Loc.LangTr);
        Assert.False(Loc.HasKey(null));
        Assert.False(Loc.HasKey(""));
        Assert.False(Loc.HasKey("easy"));
        Assert.True(Loc.HasKey("Easy"));
        Assert.Equal("", Loc.Tr(null));
    }

    /// <summary>
    /// Values outside 0 to 2 go to the nearer end, so 7 reads as 2 and -3 as 0; null leaves the
    /// preference unset, which reads as 0.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    [InlineData(int.MinValue, 0)]
    public void StoredLanguageIsClamped(int? stored, int language)
    {
        if (stored.HasValue) _w.Prefs.SetInt(Loc.PrefKey, stored.Value);
        Assert.Equal(language, Loc.Language);
    }

    [Fact]
    public void StoredLanguageOfAnotherTypeReadsAsEnglish()
    {
        _w.Prefs.SetString(Loc.PrefKey, "tr");
        Assert.Equal(Loc.LangEn, Loc.Language);
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void SetLanguageClampsStoresAndSaves(int id, int stored)
    {
        // Compared as a difference, so saves made earlier do not count. The -1 default below tells
        // a missing entry from a stored 0.
        var saves = _w.Prefs.SaveCount;
        Loc.SetLanguage(id);
        Assert.Equal(stored, Loc.Language);
        Assert.Equal(stored, _w.Prefs.GetInt(Loc.PrefKey, -1));
        Assert.Equal(saves + 1, _w.Prefs.SaveCount);
    }

    [Fact]
    public void LanguageIsReadOnceWhateverIsStoredMeanwhile()
    {
        _w.Prefs.SetInt(Loc.PrefKey, Loc.LangTr);
        Assert.Equal("Kolay", Loc.Tr("Easy"));
        _w.Prefs.SetInt(Loc.PrefKey, Loc.LangId);
        Assert.Equal("Kolay", Loc.Tr("Easy"));
        Loc.SetLanguage(Loc.LangId);
        Assert.Equal("Mudah", Loc.Tr("Easy"));
    }

    [Fact]
    public void ChangedIsRaisedEvenWhenTheLanguageStays()
    {
        Loc.SetLanguage(Loc.LangTr);
        var raised = 0;
        void OnChanged() => raised++;
        void Broken() => throw new InvalidOperationException("boom");
        // The throwing handler is subscribed first, so OnChanged is reached only if Loc catches
        // and logs the failure and goes on to the next handler.
        Loc.Changed += Broken;
        Loc.Changed += OnChanged;
        try
        {
            Loc.SetLanguage(Loc.LangTr);
            Loc.SetLanguage(Loc.LangId);
        }
        finally
        {
            Loc.Changed -= Broken;
            Loc.Changed -= OnChanged;
        }
        Assert.Equal(2, raised);
        Assert.True(_w.Log.Contains(LogLevel.Error, "[Loc]"));
        Loc.SetLanguage(Loc.LangEn);
        Assert.Equal(2, raised);
    }

    [Fact]
    public void LanguageNamesAreFixed()
    {
        Assert.Equal(new[] { "English", "Türkçe", "Bahasa Indonesia" }, Loc.LanguageNames);
        // A bare array would accept this write through IList; the exception shows that callers
        // cannot alter the shared names.
        Assert.Throws<NotSupportedException>(() => ((IList<string>)Loc.LanguageNames)[0] = "x");
    }
}
