/*
 * Checks the coin and XP balances kept in preferences: defaults, spending, adding, limits, change
 * events and display text. A coin change is stored before CoinWallet.Changed is raised, so a
 * handler can read the new balance. Counted runs an action and returns how often the event was
 * raised, which the tests compare with the number of saves. Changed is reached statically, so
 * handlers are removed in finally blocks.
 */
using VelkoranMP;

namespace Velkoran.Game.Tests.Profile;

public class WalletTests
{
    private readonly ProfileWorld _w = new();

    private int Counted(Action act)
    {
        var raised = 0;
        void OnChanged() => raised++;
        CoinWallet.Changed += OnChanged;
        try { act(); }
        finally { CoinWallet.Changed -= OnChanged; }
        return raised;
    }

    /// <summary>
    /// The default of 500 is only an answer to a read; storing it here would make a new player look
    /// like one with a saved balance.
    /// </summary>
    [Fact]
    public void FreshInstallReadsDefaultsWithoutStoring()
    {
        Assert.Equal(500, CoinWallet.Get());
        Assert.Equal(0, XpWallet.Get());
        Assert.Equal("eu", RegionStore.Get());
        Assert.False(_w.Prefs.HasKey(CoinWallet.Key));
        Assert.False(_w.Prefs.HasKey(XpWallet.Key));
    }

    /// <summary>
    /// Spending 0 succeeds and still saves and raises once. Negative amounts are refused, or they
    /// would add coins; with int.MinValue the subtraction would also overflow.
    /// </summary>
    [Theory]
    // start (null: never stored), amount, expected result, balance after, events raised
    [InlineData(null, 600, false, 500, 0)]
    [InlineData(null, 500, true, 0, 1)]
    [InlineData(100, 0, true, 100, 1)]
    [InlineData(100, -50, false, 100, 0)]
    [InlineData(100, int.MinValue, false, 100, 0)]
    [InlineData(0, 1, false, 0, 0)]
    public void Spend(int? start, int amount, bool ok, int after, int events)
    {
        if (start.HasValue) _w.Prefs.SetInt(CoinWallet.Key, start.Value);
        var saves = _w.Prefs.SaveCount;
        var result = false;
        Assert.Equal(events, Counted(() => result = CoinWallet.Spend(amount)));
        Assert.Equal(ok, result);
        Assert.Equal(after, CoinWallet.Get());
        // When nothing was stored and the spend is refused, the key must still be missing: the
        // default is not written as a side effect.
        Assert.Equal(start.HasValue || ok, _w.Prefs.HasKey(CoinWallet.Key));
        Assert.Equal(saves + events, _w.Prefs.SaveCount);
    }

    /// <summary>
    /// The sum stops at int.MaxValue: 2,000,000,000 twice would wrap to -294,967,296 in plain
    /// 32-bit arithmetic. A negative amount changes nothing, yet the event is still raised.
    /// </summary>
    [Theory]
    [InlineData(500, -50, 500)]
    [InlineData(500, 150, 650)]
    [InlineData(int.MaxValue - 10, 100, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000, int.MaxValue)]
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue)]
    public void AddNeverLosesTheBalanceAndAlwaysRaises(int start, int amount, int after)
    {
        _w.Prefs.SetInt(CoinWallet.Key, start);
        Assert.Equal(1, Counted(() => CoinWallet.Add(amount)));
        Assert.Equal(after, CoinWallet.Get());
        Assert.Equal(after, _w.Prefs.GetInt(CoinWallet.Key));
    }

    [Theory]
    [InlineData(-10, 0)]
    [InlineData(0, 0)]
    [InlineData(1234, 1234)]
    public void SetClampsAtZeroSavesAndRaises(int value, int stored)
    {
        var saves = _w.Prefs.SaveCount;
        Assert.Equal(1, Counted(() => CoinWallet.Set(value)));
        // The fallback of -99 tells a stored 0 from a missing key.
        Assert.Equal(stored, _w.Prefs.GetInt(CoinWallet.Key, -99));
        Assert.Equal(saves + 1, _w.Prefs.SaveCount);
    }

    [Fact]
    public void ChangedSeesTheNewBalanceAndABrokenHandlerDoesNotStopOthers()
    {
        var seen = -1;
        void Broken() => throw new InvalidOperationException("boom");
        void Reader() => seen = CoinWallet.Get();
        // Broken is added first so that it runs first. A plain event call would end at its
        // exception and Reader would never run, so seen would stay -1 instead of 500 + 25.
        CoinWallet.Changed += Broken;
        CoinWallet.Changed += Reader;
        try { CoinWallet.Add(25); }
        finally
        {
            CoinWallet.Changed -= Broken;
            CoinWallet.Changed -= Reader;
        }
        Assert.Equal(525, seen);
        Assert.True(_w.Log.Contains(Velkoran.Engine.LogLevel.Error, "[CoinWallet]"));
    }

    /// <summary>
    /// German and Indonesian number formats would write 1.500, so the comma must come from the
    /// invariant culture. The game language is switched as well, to show that it has no say either.
    /// </summary>
    [Theory]
    [InlineData(500, "500")]
    [InlineData(1500, "1,500")]
    [InlineData(1234567, "1,234,567")]
    [InlineData(0, "0")]
    public void PrettyIsInvariantWhateverTheCulture(int balance, string text)
    {
        _w.Prefs.SetInt(CoinWallet.Key, balance);
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            foreach (var name in new[] { "tr-TR", "id-ID", "de-DE", "en-US" })
            {
                System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);
                Loc.SetLanguage(name == "tr-TR" ? Loc.LangTr : name == "id-ID" ? Loc.LangId : Loc.LangEn);
                Assert.Equal(text, CoinWallet.Pretty());
            }
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    /// <summary>
    /// Unlike coins, XP accepts a negative amount: 200 - 1000 stops at 0. Each call saves once,
    /// even when a limit cuts the result.
    /// </summary>
    [Theory]
    [InlineData(200, -1000, 0)]
    [InlineData(200, 50, 250)]
    [InlineData(200, int.MinValue, 0)]
    [InlineData(int.MaxValue - 1, 5, int.MaxValue)]
    [InlineData(2_000_000_000, 2_000_000_000, int.MaxValue)]
    public void XpAddStaysBetweenZeroAndTheLargestValue(int start, int amount, int after)
    {
        _w.Prefs.SetInt(XpWallet.Key, start);
        var saves = _w.Prefs.SaveCount;
        XpWallet.Add(amount);
        Assert.Equal(after, XpWallet.Get());
        Assert.Equal(saves + 1, _w.Prefs.SaveCount);
    }
}
