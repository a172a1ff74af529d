/*
 * Drives the advert manager through the local advert service on stepped game time, so start
 * delays, loads, forms and closings happen only as a test runs the clock. Tests that need a world
 * build an AdvertRig, whose default settings ask for no consent, load in 0.5 s and play for 3 s.
 * The manager starts the service about five seconds after its own start, so tests first run past
 * that point or wait until an advert is ready. The consent form and the advert share one overlay,
 * and pressing its buttons plays the part of the player.
 */
using Velkoran.Engine;
using Velkoran.Game.Services;

namespace Velkoran.Game.Tests.Services;

public class AdvertManagerTests
{
    [Fact]
    public void InterstitialContinuationRunsOnceBeforeItReturnsAfterEarlierListeners()
    {
        using var rig = new AdvertRig();
        var m = rig.Manager!;
        var order = new List<string>();
        m.OnAdClosedEvent.AddListener(() => order.Add("earlier"));
        m.ShowInterstitialThen(() => order.Add("next"));
        order.Add("returned");
        // This second close adds "earlier" again but not "next", which shows that the continuation
        // was dropped after its single run.
        m.ShowInterstitialOrContinue();
        Assert.Equal(new[] { "earlier", "next", "returned", "earlier" }, order);
    }

    [Fact]
    public void WithoutAManagerTheInterstitialStepContinuesAtOnce()
    {
        using var rig = new AdvertRig(withManager: false);
        var ran = false;
        // Then is static, so a caller needs no manager. The callback has to run inside the call,
        // because without a manager no later close event would ever run it.
        AdvertManager.Then(() => ran = true);
        Assert.True(ran);
    }

    [Fact]
    public void ASecondManagerRemovesItselfAndTheFirstSurvivesSceneLoads()
    {
        using var rig = new AdvertRig();
        var first = rig.Manager!;
        var second = rig.AddManager();
        rig.World.Scenes.Register("Other", (_, _) => { });
        rig.World.Scenes.Load("Other");
        rig.Host.Step(2);
        Assert.False(second.IsAlive);
        Assert.True(first.IsAlive);
        Assert.Same(first, AdvertManager.instance);
    }

    [Fact]
    public void ConsentGivenEarlierStartsTheServiceFiveSecondsAfterStartWithoutWaitingForTheUpdate()
    {
        // The stored choice is written before the service is installed, so the manager finds
        // consent already given although the settings require it.
        using var rig = new AdvertRig(new LocalAdvertSettings { loadSeconds = 0.5f, consentRequired = true }, consent: 1);
        var m = rig.Manager!;
        rig.Seconds(4.9f);
        Assert.False(m.initializeStarted);
        // 4.9 s and then 0.15 s make 5.05 s, so the two checks bracket the five-second delay
        // closely.
        rig.Seconds(0.15f);
        Assert.True(m.initializeStarted);
        rig.RunUntilReady();
        // No overlay means the earlier choice was used and the player was not asked again.
        Assert.Null(rig.Ads.Overlay);
    }

    [Fact]
    public void TheConsentFormDecidesWhetherAdvertsStart()
    {
        using var rig = new AdvertRig(new LocalAdvertSettings { loadSeconds = 0.5f, consentRequired = true });
        var m = rig.Manager!;
        Assert.True(rig.Host.RunUntil(() => rig.Ads.Overlay != null, 60 * 10), "no consent form");
        Assert.False(m.initializeStarted);
        // Refusing closes the question for this session: a further second passes and the service
        // still has not started.
        rig.Ads.Overlay!.RefuseButton!.Press();
        rig.Seconds(1f);
        Assert.False(m.initializeStarted);
        Assert.True(rig.Log.Contains(LogLevel.Warning, "LocalAds consent not granted, ads disabled this session."));

        // The privacy options change the choice; the next ask for an advert gathers consent again and starts.
        Assert.True(m.IsPrivacyOptionsRequired);
        m.ShowPrivacyOptionsForm();
        rig.Ads.Overlay!.ConsentButton!.Press();
        m.EnsureRewardedLoaded();
        rig.RunUntilReady();
    }

    [Fact]
    public void TheConsentFormWaitsWhileALevelHoldsTheCursor()
    {
        using var rig = new AdvertRig(new LocalAdvertSettings { consentRequired = true });
        rig.World.Input.CursorLocked = true;
        // Eight seconds is well past the five-second start, so only the locked cursor holds the
        // form back. Once the cursor is free, the form appears within two frames.
        rig.Seconds(8f);
        Assert.Null(rig.Ads.Overlay);
        rig.World.Input.CursorLocked = false;
        rig.Host.Step(2);
        Assert.NotNull(rig.Ads.Overlay);
    }

    [Fact]
    public void AFailedConsentUpdateIsLoggedAndLeavesTheServiceOff()
    {
        using var rig = new AdvertRig(new LocalAdvertSettings { consentRequired = true, failConsentUpdate = true });
        rig.Seconds(6f);
        Assert.True(rig.Log.Contains(LogLevel.Warning, "LocalAds: consent update failed: "));
        Assert.False(rig.Manager!.initializeStarted);
    }

    /// <summary>
    /// The wait is 5 s doubled for each retry and capped at 60 s: three retries give 5 x 8 = 40,
    /// while four would give 80 and are held at 60.
    /// </summary>
    [Theory]
    [InlineData(0, 5f)]
    [InlineData(1, 10f)]
    [InlineData(2, 20f)]
    [InlineData(3, 40f)]
    [InlineData(4, 60f)]
    [InlineData(10, 60f)]
    public void RetryWaitGrowsToAMinute(int retries, float seconds) => Assert.Equal(seconds, AdvertManager.RetryDelay(retries));

    [Fact]
    public void FailedLoadsRetryOneAtATimeAndASuccessStartsTheSeriesAgain()
    {
        // The first two loads fail and the third succeeds. With a load time of zero, each outcome
        // arrives within a few frames of its request.
        using var rig = new AdvertRig(new LocalAdvertSettings { loadSeconds = 0f, consentRequired = false, failLoads = 2 });
        var m = rig.Manager!;
        rig.Seconds(5.5f);
        Assert.Equal(1, rig.Ads.LoadsRequested);
        Assert.True(m.RetryPending);
        Assert.Equal(1, m.rewardedRetryCount);

        // Asking again while a retry waits loads at once; its failure does not start a second waiting retry.
        m.EnsureRewardedLoaded();
        rig.Host.Step(3);
        Assert.Equal(2, rig.Ads.LoadsRequested);
        Assert.Equal(1, m.rewardedRetryCount);

        // The retry from the first failure was due about 5 s after it, near 10 s. The 5.5 s, three
        // frames and 5.2 s run so far pass that moment, so the third load comes from that one
        // retry.
        rig.Seconds(5.2f);
        Assert.Equal(3, rig.Ads.LoadsRequested);
        Assert.True(m.IsRewardedReady);
        // A success clears the count, so a later failure waits the short 5 s again.
        Assert.Equal(0, m.rewardedRetryCount);
        Assert.True(rig.Log.Contains(LogLevel.Error, "Rewarded load failed: "));
    }

    [Fact]
    public void ShowingWithoutAReadyAdvertShowsNothingAndAsksForConsentOrALoad()
    {
        using var rig = new AdvertRig(new LocalAdvertSettings { consentRequired = true });
        var m = rig.Manager!;
        m.ShowRewardedAd();
        rig.Host.Step(30);
        Assert.NotNull(rig.Ads.Overlay);
        // Without consent the request to show can only lead to the form, so the overlay must not
        // be an advert and the service must stay off.
        Assert.False(rig.Ads.Overlay!.IsAdvert);
        Assert.True(m.initializeStarted == false);
    }

    [Fact]
    public void AnAdvertIsShownOnceAndTheNextOneLoadsAfterItCloses()
    {
        using var rig = new AdvertRig();
        var m = rig.Manager!;
        rig.RunUntilReady();
        var earned = 0;
        var closed = 0;
        m.OnUserEarnedRewardEvent.AddListener(() => earned++);
        m.OnRewardedClosedEvent.AddListener(() => closed++);
        m.ShowRewardedAd();
        // The second call comes while the first advert is on screen and must be ignored; the
        // reward and close counts below would reveal a second show.
        m.ShowRewardedAd();
        Assert.True(m.IsShowingRewarded);
        Assert.False(m.IsRewardedReady);
        // 3.1 s passes the 3 s advert length, which earns the reward. The close is a separate step
        // that waits for the player's button.
        rig.Seconds(3.1f);
        Assert.Equal(1, earned);
        Assert.Equal(0, closed);
        rig.Ads.Overlay!.CloseButton!.Press();
        rig.Host.Step();
        Assert.Equal(1, closed);
        // One load was for the advert just shown, and the close asked for the second.
        Assert.Equal(2, rig.Ads.LoadsRequested);
        rig.RunUntilReady();
    }
}
