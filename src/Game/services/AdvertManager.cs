using System.Collections;
using Velkoran.Engine;
using Velkoran.Game.Services;

/// <summary>
/// The one advertising manager of the run: it asks for consent, starts the advert service, keeps one rewarded
/// advert loaded (retrying failed loads with a growing wait) and shows it on request. Interstitial requests
/// continue at once. It survives scene loads; a second manager removes itself.
/// </summary>
public sealed class AdvertManager : Component
{
    public const float StartDelaySeconds = 5f;
    public const int MaxRetryCount = 10;
    public const float MaxRetryDelaySeconds = 60f;
    public const int WatchdogChecks = 30;

    public static AdvertManager? instance;

    public string rewardedUnitId = "velkoran-rewarded";
    public bool consentDebugEEA;

    public IRewardedAdvert? rewardedAd;
    public bool isAdsInitialized;
    public bool initializeStarted;
    public bool rewardedLoadInProgress;
    public int rewardedRetryCount;

    /// <summary>The interstitial step is over; the caller may go on.</summary>
    public GameEvent OnAdClosedEvent = new();
    /// <summary>The viewer earned the reward of the advert on screen.</summary>
    public GameEvent OnUserEarnedRewardEvent = new();
    /// <summary>The rewarded advert was closed.</summary>
    public GameEvent OnRewardedClosedEvent = new();
    /// <summary>The rewarded advert could not be shown, with the service's message. Without it a failed
    /// show would leave the watcher's listeners attached, and the next advert would pay twice.</summary>
    public event Action<string>? OnRewardedFailedEvent;

    private IAdvertService? _service;
    private bool _duplicate;
    private bool _showing;
    private Routine? _retry;
    private Routine? _watchdog;

    /// <summary>An advert is on screen now (shown and not yet closed or failed).</summary>
    public bool IsShowingRewarded => _showing;
    /// <summary>A failed load waits for its retry.</summary>
    public bool RetryPending => _retry is { IsDone: false };
    public IAdvertService? Service => _service;

    /// <summary>The live manager of the running world, or null; a destroyed one does not count.</summary>
    public static AdvertManager? Live =>
        instance != null && instance.IsAlive && instance.World == World.Entered ? instance : null;

    protected override void Awake()
    {
        if (instance != null && instance != this && instance.IsAlive && instance.World == World)
        {
            _duplicate = true;
            Destroy(GameObject);
            return;
        }
        instance = this;
        World.DontDestroyOnLoad(GameObject);
        // The executable installs the local advert service; a world without one (a test) has no adverts.
        _service = World.GetService<IAdvertService>();
        if (_service == null) Log.Info("[AdvertManager] No advert service is installed; rewarded adverts stay unavailable.");
    }

    protected override void Start()
    {
        if (_duplicate) return;
        StartRoutine(InitializeDelayed());
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    // ---- interstitial requests: no interstitial is ever shown ----

    public void ShowInterstitialOrContinue() => OnAdClosedEvent.Invoke(Log);

    /// <summary>Calls <paramref name="next"/> exactly once, before this returns.</summary>
    public void ShowInterstitialThen(Action? next)
    {
        var called = false;
        Action? once = null;
        once = () =>
        {
            if (called) return;
            called = true;
            OnAdClosedEvent.RemoveListener(once!);
            next?.Invoke();
        };
        OnAdClosedEvent.AddListener(once);
        ShowInterstitialOrContinue();
    }

    /// <summary>Runs <paramref name="next"/> through the live manager's interstitial step, or at once without one.</summary>
    public static void Then(Action? next)
    {
        if (Live is { } m) m.ShowInterstitialThen(next);
        else next?.Invoke();
    }

    // ---- rewarded adverts ----

    public bool IsRewardedReady => rewardedAd is { CanShow: true } && !_showing;

    public void ShowRewardedAd()
    {
        if (_showing)
        {
            Log.Info("[AdvertManager] A rewarded advert is already on screen.");
            return;
        }
        if (!IsRewardedReady)
        {
            EnsureRewardedLoaded();
            return;
        }
        _showing = true;
        var ad = rewardedAd!;
        ad.Show(() =>
        {
            if (ad == rewardedAd) OnUserEarnedRewardEvent.Invoke(Log);
        });
    }

    public void EnsureRewardedLoaded()
    {
        if (isAdsInitialized) LoadRewardedAd();
        else if (!initializeStarted) GatherConsentAndInitialize();
    }

    public bool IsPrivacyOptionsRequired =>
        _service?.Consent.PrivacyOptionsRequirement == PrivacyOptionsRequirement.Required;

    public void ShowPrivacyOptionsForm()
    {
        if (_service == null) return;
        var consent = _service.Consent;
        consent.ShowPrivacyOptionsForm(error =>
        {
            if (error != null) Log.Warning($"{consent.ShortName} privacy options error: {error}");
        });
    }

    public void ResetConsentForTesting() => _service?.Consent.Reset();

    // ---- start ----

    private IEnumerator InitializeDelayed()
    {
        yield return new WaitForSecondsRealtime(StartDelaySeconds);
        GatherConsentAndInitialize();
    }

    private void GatherConsentAndInitialize()
    {
        if (_service == null) return;
        var consent = _service.Consent;
        _service.RaiseEventsOnMainThread();
        if (consent.CanRequestAds) Initialize();
        if (_watchdog is { IsDone: false }) StopRoutine(_watchdog);
        _watchdog = StartRoutine(ConsentInitWatchdog());
        consent.Update(consentDebugEEA, updateError =>
        {
            if (!IsAlive) return;
            if (updateError == null)
            {
                consent.LoadAndShowFormIfRequired(formError =>
                {
                    if (!IsAlive) return;
                    if (formError != null) Log.Warning($"{consent.ShortName} consent form error: {formError}");
                    if (consent.CanRequestAds) Initialize();
                    else Log.Warning($"{consent.ShortName} consent not granted, ads disabled this session.");
                });
            }
            else
            {
                Log.Warning($"{consent.ShortName}: consent update failed: {updateError}");
                if (consent.CanRequestAds) Initialize();
            }
        });
    }

    private IEnumerator ConsentInitWatchdog()
    {
        for (var i = 0; i < WatchdogChecks; i++)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (isAdsInitialized || initializeStarted) yield break;
            if (_service != null && _service.Consent.CanRequestAds)
            {
                Initialize();
                yield break;
            }
        }
    }

    private void Initialize()
    {
        if (isAdsInitialized || initializeStarted || _service == null) return;
        initializeStarted = true;
        _service.RaiseEventsOnMainThread();
        _service.Initialize(() =>
        {
            if (!IsAlive) return;
            isAdsInitialized = true;
            LoadRewardedAd();
        });
    }

    // ---- loading ----

    private void LoadRewardedAd()
    {
        if (_service == null || rewardedLoadInProgress || _showing) return;
        if (rewardedAd is { CanShow: true }) return;
        rewardedLoadInProgress = true;
        _service.LoadRewarded(rewardedUnitId, (ad, error) =>
        {
            if (!IsAlive) return;
            rewardedLoadInProgress = false;
            if (ad == null)
            {
                Log.Error($"Rewarded load failed: {error ?? "no advert"}");
                ScheduleAdRetry();
                return;
            }
            rewardedAd = ad;
            rewardedRetryCount = 0;
            ad.Opened += () => Log.Info("Rewarded opened");
            ad.Closed += () => OnClosed(ad);
            ad.FailedToShow += message => OnFailedToShow(ad, message);
        });
    }

    /// <summary>The wait before the next load: 5 s doubled per failure, at most 60 s.</summary>
    public static float RetryDelay(int retryCount) =>
        (float)Math.Min(MaxRetryDelaySeconds, 5.0 * Math.Pow(2, Math.Clamp(retryCount, 0, MaxRetryCount)));

    private void ScheduleAdRetry()
    {
        // One waiting retry at most; a second failure meanwhile would otherwise start a second chain of loads.
        if (RetryPending) return;
        var delay = RetryDelay(rewardedRetryCount);
        rewardedRetryCount = Math.Min(rewardedRetryCount + 1, MaxRetryCount);
        _retry = StartRoutine(AdRetryRoutine(delay));
    }

    private IEnumerator AdRetryRoutine(float delay)
    {
        yield return new WaitForSecondsRealtime(delay);
        _retry = null;
        LoadRewardedAd();
    }

    private void OnClosed(IRewardedAdvert ad)
    {
        if (ad != rewardedAd) return;
        _showing = false;
        rewardedAd = null;
        OnRewardedClosedEvent.Invoke(Log);
        LoadRewardedAd();
    }

    private void OnFailedToShow(IRewardedAdvert ad, string message)
    {
        if (ad != rewardedAd) return;
        Log.Error($"Rewarded show failed: {message}");
        _showing = false;
        rewardedAd = null;
        var handlers = OnRewardedFailedEvent;
        if (handlers != null)
            foreach (var d in handlers.GetInvocationList())
            {
                try { ((Action<string>)d)(message); }
                catch (Exception ex) { Log.Error($"[AdvertManager] {ex.GetType().Name} in a failed-show listener: {ex.Message}"); }
            }
        LoadRewardedAd();
    }
}
