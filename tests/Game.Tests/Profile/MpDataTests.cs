/*
 * Pins the fixed tables and keys of the game: map, enemy and difficulty names, XP labels,
 * difficulty colours, lobby properties and event codes. Lookups of names and labels clamp a bad
 * index to the nearest end of their table, while the colour lookup answers white instead. Each
 * case first enters its own ProfileWorld, so the static stores have a world to read.
 */
using System.Globalization;
using Velkoran.Engine;
using VelkoranMP;

namespace Velkoran.Game.Tests.Profile;

public class MpDataTests
{
    private readonly ProfileWorld _w = new();

    [Theory]
    [InlineData(-3, "Cave")]
    [InlineData(0, "Cave")]
    [InlineData(1, "Apart")]
    [InlineData(7, "Amazon")]
    [InlineData(int.MinValue, "Cave")]
    [InlineData(int.MaxValue, "Amazon")]
    public void MapNameClamps(int index, string name) => Assert.Equal(name, MpData.MapName(index));

    [Theory]
    [InlineData(0, "Velkoran")]
    [InlineData(-1, "Velkoran")]
    [InlineData(2, "Double Horror")]
    [InlineData(9, "Double Horror")]
    public void EnemyNameClamps(int index, string name) => Assert.Equal(name, MpData.EnemyName(index));

    [Theory]
    [InlineData(-1, "en-US", "0.5x")]
    [InlineData(1, "en-US", "1x")]
    [InlineData(2, "en-US", "1.5x")]
    [InlineData(9, "en-US", "3x")]
    [InlineData(2, "tr-TR", "1,5x")]
    [InlineData(0, "id-ID", "0,5x")]
    [InlineData(3, "tr-TR", "2x")]
    public void XpMultLabelClampsAndWritesTheNumberInThePlayersCulture(int index, string cultureName, string label)
    {
        // The culture belongs to the running thread, so it is put back even when the assertion
        // fails; otherwise later tests would format numbers in Turkish or Indonesian.
        var culture = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(cultureName);
            Assert.Equal(label, MpData.XpMultLabel(index));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void DifficultyColourIsWhiteOutsideTheTable()
    {
        // Index 4 is the first past the end: it must give white, not the colour of index 3 as
        // clamping would.
        Assert.Equal(Color.White, MpData.DifficultyColor(-1));
        Assert.Equal(Color.White, MpData.DifficultyColor(4));
        Assert.Equal(new Color(0.70f, 0.29f, 0.91f, 1f), MpData.DifficultyColor(3));
        Assert.Equal(new Color(0.23f, 0.86f, 0.29f, 1f), MpData.DifficultyColor(0));
    }

    [Theory]
    [InlineData(Loc.LangEn, 2, "Hard")]
    [InlineData(Loc.LangTr, 2, "Zor")]
    [InlineData(Loc.LangId, 2, "Sulit")]
    [InlineData(Loc.LangTr, -5, "Kolay")]
    [InlineData(Loc.LangId, 10, "Mimpi Buruk")]
    public void DifficultyNameFollowsTheLanguage(int lang, int index, string name)
    {
        Loc.SetLanguage(lang);
        Assert.Equal(name, MpData.DifficultyName(index));
    }

    [Fact]
    public void LobbyPropsAreFixed()
    {
        Assert.Equal(new[] { "map", "enm", "dif", "xpm", "hpw" }, MpKeys.LobbyProps);
        // An array also casts to IList<string> but would accept this write, so the exception shows
        // that the list is read-only.
        Assert.Throws<NotSupportedException>(() => ((IList<string>)MpKeys.LobbyProps)[0] = "pwd");
        // Codes and constants are paired by position, so a new constant must go at the same place
        // in both arrays.
        Assert.Equal(new byte[] { 193, 194, 195, 196, 198, 199 },
            new[] { MpKeys.MatchStartEventCode, MpKeys.GameEndEventCode, MpKeys.WorldInteractEventCode,
                    MpKeys.RemoteKillEventCode, MpKeys.SpawnProxyEventCode, MpKeys.ChatEventCode });
    }
}
