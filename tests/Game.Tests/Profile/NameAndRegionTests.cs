/*
 * Checks how the player's name and region are kept in preferences. A missing or blank name is
 * replaced by a drawn one that is stored at once, so later reads agree. A region code is stored as
 * given, and an unknown one becomes Europe only when its index or display name is looked up.
 */
using VelkoranMP;

namespace Velkoran.Game.Tests.Profile;

public class NameAndRegionTests
{
    private readonly ProfileWorld _w = new();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("\t\n")]
    public void MissingOrBlankNameIsDrawnStoredAndKept(string? stored)
    {
        if (stored != null) _w.Prefs.SetString(PlayerNameStore.Key, stored);
        var name = PlayerNameStore.Get();
        Assert.Matches("^Player[1-9][0-9]{2}$", name);
        Assert.Equal(name, _w.Prefs.GetString(PlayerNameStore.Key));
        Assert.True(_w.Prefs.SaveCount > 0);
        Assert.Equal(name, PlayerNameStore.Get());
    }

    /// <summary>
    /// The numbers 100 to 999 make 900 values; 20000 even draws give each about 22 chances, so a
    /// missing value points to a wrong range rather than bad luck.
    /// </summary>
    [Fact]
    public void DrawnNumbersCoverTheWholeRange()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < 20000; i++)
        {
            // Without this, Get would return the stored name and the set would hold a single
            // number.
            _w.Prefs.DeleteKey(PlayerNameStore.Key);
            seen.Add(int.Parse(PlayerNameStore.Get()["Player".Length..], System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(100, seen.Min());
        Assert.Equal(999, seen.Max());
        Assert.Equal(900, seen.Count);
    }

    [Fact]
    public void SetTrimsAndSaves()
    {
        PlayerNameStore.Set("  Ayşe Yılmaz \t");
        Assert.Equal("Ayşe Yılmaz", _w.Prefs.GetString(PlayerNameStore.Key));
        Assert.Equal("Ayşe Yılmaz", PlayerNameStore.Get());
        Assert.Equal(1, _w.Prefs.SaveCount);
    }

    [Theory]
    [InlineData("eu", 0, "Europe")]
    [InlineData("us", 1, "US East")]
    [InlineData("usw", 2, "US West")]
    [InlineData("asia", 3, "Asia")]
    [InlineData("jp", 0, "Europe")]
    [InlineData("USW", 0, "Europe")]
    [InlineData("", 0, "Europe")]
    [InlineData(null, 0, "Europe")]
    public void RegionIndexAndName(string? code, int index, string name)
    {
        Assert.Equal(index, RegionStore.IndexOf(code));
        Assert.Equal(name, RegionStore.DisplayName(code));
    }

    [Fact]
    public void RegionIsStoredUncheckedAndSaved()
    {
        RegionStore.Set("jp");
        Assert.Equal("jp", RegionStore.Get());
        Assert.Equal(1, _w.Prefs.SaveCount);
        // Null must leave the stored code as it was, neither clearing it nor restoring the
        // default.
        RegionStore.Set(null);
        Assert.Equal("jp", RegionStore.Get());
    }
}
