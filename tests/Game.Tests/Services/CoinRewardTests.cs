/*
 * Checks that coins are paid exactly once for a watched advert or an opened video link, and that a
 * purchase and its price are saved together. A fresh world starts with 500 coins; an advert adds
 * 150 and the video link 500. A watch listens to the manager's reward and close events and must
 * let go of them when it ends, since a leftover listener would pay again for the next advert.
 * AdRewards keeps its pending watch in static state, so several tests also check that it has been
 * cleared.
 */
using Velkoran.Engine;
using Velkoran.Game.Services;
using VelkoranMP;

namespace Velkoran.Game.Tests.Services;

public class CoinRewardTests
{
    /// <summary>
    /// Records both callbacks of a watch, so a test can tell a paid watch, a reported failure and a
    /// silent end apart.
    /// </summary>
    private sealed class Calls
    {
        public int Granted;
        public List<string> Failed = new();
        public void Watch() => AdRewards.WatchAdForCoins(() => Granted++, m => Failed.Add(m));
    }

    [Fact]
    public void WithoutAManagerTheWatchFailsAtOnceAsNotReady()
    {
        using var rig = new AdvertRig(withManager: false);
        var c = new Calls();
        c.Watch();
        Assert.Equal(new[] { AdRewards.NotReadyText }, c.Failed);
        Assert.Equal(0, rig.Ads.LoadsRequested);
        Assert.Equal(500, CoinWallet.Get());
    }

    [Fact]
    public void WhileTheAdvertLoadsTheWatchFailsAndAsksForNoSecondLoad()
    {
        using var rig = new AdvertRig(new LocalAdvertSettings { loadSeconds = 5f, consentRequired = false });
        // The load starts at about 5 s and takes another 5 s, so at 5.3 s it is still under way.
        rig.Seconds(5.3f);
        Assert.True(rig.Manager!.rewardedLoadInProgress);
        var c = new Calls();
        c.Watch();
        Assert.Equal(new[] { AdRewards.NotReadyText }, c.Failed);
        Assert.Equal(1, rig.Ads.LoadsRequested);
    }

    [Fact]
    public void AWatchedAdvertPaysOnceBeforeTheCloseAndADoubleTapIsRefused()
    {
        using var rig = new AdvertRig();
        rig.RunUntilReady();
        var c = new Calls();
        c.Watch();
        // The second tap is refused without a message: Failed stays empty, and only one payment
        // follows.
        c.Watch();
        Assert.Empty(c.Failed);
        rig.Seconds(3.1f);
        Assert.Equal(1, c.Granted);
        Assert.Equal(650, CoinWallet.Get());
        Assert.NotNull(rig.Ads.Overlay);

        // A late second reward notification for the same show pays nothing.
        rig.Manager!.OnUserEarnedRewardEvent.Invoke();
        rig.Ads.Overlay!.CloseButton!.Press();
        rig.Host.Step();
        Assert.Equal(650, CoinWallet.Get());
        // Both listeners must be gone after the close, or the next advert would pay for this watch
        // as well.
        Assert.Equal(0, rig.Manager.OnUserEarnedRewardEvent.ListenerCount);
        Assert.Equal(0, rig.Manager.OnRewardedClosedEvent.ListenerCount);
        Assert.False(AdRewards.WatchPending);
    }

    [Fact]
    public void AnAdvertClosedEarlyPaysNothingAndTellsNothing()
    {
        using var rig = new AdvertRig();
        rig.RunUntilReady();
        var c = new Calls();
        c.Watch();
        // One second of a 3 s advert is too short to earn the reward.
        rig.Seconds(1f);
        rig.Ads.Overlay!.CloseButton!.Press();
        // Running past the advert's full length shows that no reward arrives late after the early
        // close.
        rig.Seconds(3f);
        Assert.Equal(0, c.Granted);
        Assert.Empty(c.Failed);
        Assert.Equal(500, CoinWallet.Get());
        Assert.False(AdRewards.WatchPending);
    }

    [Fact]
    public void AFailedShowReportsItsMessageAndTheNextAdvertPaysOnlyOnce()
    {
        // The settings are kept in a variable because the service reads this same object again
        // later, when the failure is switched off.
        var settings = new LocalAdvertSettings { loadSeconds = 0.2f, advertSeconds = 1f, consentRequired = false, failShow = true };
        using var rig = new AdvertRig(settings);
        rig.RunUntilReady();
        var first = new Calls();
        first.Watch();
        rig.Host.Step(2);
        Assert.Equal(new[] { "The advert could not be shown: the local advert service is set to fail." }, first.Failed);
        Assert.True(rig.Log.Contains(LogLevel.Error, "Rewarded show failed: "));
        Assert.False(AdRewards.WatchPending);

        settings.failShow = false;
        rig.RunUntilReady();
        var second = new Calls();
        second.Watch();
        rig.Seconds(1.2f);
        Assert.Equal(650, CoinWallet.Get());
        // The first watch's callbacks must stay silent here; had its listeners survived the failed
        // show, this advert would have paid twice.
        Assert.Equal(0, first.Granted);
        Assert.Equal(1, second.Granted);
    }

    [Fact]
    public void TheVideoRewardPaysOnceAfterFourSecondsOfGameTime()
    {
        using var rig = new AdvertRig(withManager: false);
        var host = rig.World.CreateObject("Market").AddComponent<Marker>();
        // A stored 2 does not count as claimed, so the claims below still go through.
        rig.Prefs.SetInt(Rewards.YtKey, 2);
        Assert.False(Rewards.YoutubeClaimed);
        var granted = 0;
        AdRewards.ClaimYoutube(host, () => granted++);
        rig.Seconds(2f);
        // A second claim during the wait opens the link again but starts no second payment.
        AdRewards.ClaimYoutube(host, () => granted++);
        Assert.Equal(2, rig.Host.Platform.OpenedUrls.Count);
        // 2 + 2.1 = 4.1 s, just past the four seconds counted from the first claim.
        rig.Seconds(2.1f);
        Assert.Equal(1, granted);
        Assert.Equal(1000, CoinWallet.Get());
        Assert.True(Rewards.YoutubeClaimed);
        // At 6.2 s a payment counted from the second claim would also have come due, so an
        // unchanged balance shows there was none.
        rig.Seconds(2.1f);
        Assert.Equal(1, granted);
        Assert.Equal(1000, CoinWallet.Get());

        // Once paid, a claim neither opens the link nor pays.
        AdRewards.ClaimYoutube(host, () => granted++);
        rig.Seconds(5f);
        Assert.Equal(2, rig.Host.Platform.OpenedUrls.Count);
        Assert.Equal(1, granted);
    }

    [Fact]
    public void TheVideoRewardIsDroppedWhenItsHostIsHiddenAndStaysOpen()
    {
        using var rig = new AdvertRig(withManager: false);
        var host = rig.World.CreateObject("Market").AddComponent<Marker>();
        AdRewards.ClaimYoutube(host, null);
        rig.Seconds(1f);
        // Hiding the host ends the wait that runs on it, so no coins are paid and the reward can
        // still be claimed.
        host.GameObject.SetActive(false);
        rig.Seconds(5f);
        Assert.False(Rewards.YoutubeClaimed);
        Assert.Equal(500, CoinWallet.Get());
        host.GameObject.SetActive(true);
        AdRewards.ClaimYoutube(host, null);
        // The new claim waits the full four seconds again; the second spent before hiding does not
        // count.
        rig.Seconds(4.1f);
        Assert.True(Rewards.YoutubeClaimed);
    }

    [Fact]
    public void CoinsAndWhatPaidOrBoughtThemAreSavedInOneSave()
    {
        using var rig = new AdvertRig(withManager: false);
        var host = rig.World.CreateObject("Market").AddComponent<Marker>();
        // 900 is exactly the price of the skin bought below, so the balance ends at zero and the
        // next purchase must be refused.
        rig.Prefs.SetInt(CoinWallet.Key, 900);
        var saves = rig.Prefs.SaveCount;
        Assert.True(ShopCatalog.Buy(ShopCatalog.Skins[1]));
        Assert.Equal(saves + 1, rig.Prefs.SaveCount);
        Assert.Equal(0, CoinWallet.Get());
        Assert.True(ShopCatalog.IsOwned("skin_ravi"));
        Assert.False(ShopCatalog.Buy(ShopCatalog.Skins[2]));
        Assert.False(ShopCatalog.IsOwned("skin_zayd"));
        // A refused purchase changes nothing and therefore writes no save.
        Assert.Equal(saves + 1, rig.Prefs.SaveCount);

        AdRewards.ClaimYoutube(host, null);
        rig.Seconds(4.1f);
        // The coins and the claimed mark go out in one save, so a crash cannot keep one without
        // the other.
        Assert.Equal(saves + 2, rig.Prefs.SaveCount);
        Assert.Equal(500, CoinWallet.Get());
    }

    /// <summary>
    /// An empty component that gives a claim an object to run on, which a test can hide.
    /// </summary>
    private sealed class Marker : Component { }
}
