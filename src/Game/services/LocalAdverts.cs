/*
 * Stands in for an outside advert network with timed answers and overlays drawn by the game.
 * LoadOrCreate reads the settings, and Install makes the service known to the world and adds it to
 * the frame loop. Delayed answers go into one list of due times, which OnFrame works through
 * before the frame's updates. The Overlay property is the shared lock: while it holds a form or an
 * advert, a second one is refused or has to wait. Initialize must have answered by the time a load
 * falls due, or that load fails. Overlay buttons report back through callbacks, which store the
 * consent choice or raise the advert's events.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Services;

/// <summary>
/// How the local advert service behaves, kept in "adverts.json" beside the preferences and written with these
/// defaults on the first run. A player or a test sets it to see every road: slow loads, failing loads or shows,
/// a consent form or none.
/// </summary>
public sealed class LocalAdvertSettings
{
    public const string FileName = "adverts.json";

    /// <summary>Seconds of real time a rewarded advert takes to load.</summary>
    public float loadSeconds = 2f;
    /// <summary>Seconds the advert runs before the reward is earned.</summary>
    public float advertSeconds = 5f;
    /// <summary>How many loads fail before one succeeds; -1 makes every load fail.</summary>
    public int failLoads;
    /// <summary>Every show fails without drawing anything.</summary>
    public bool failShow;
    /// <summary>The consent form asks before any advert, as in a region that needs consent.</summary>
    public bool consentRequired = true;
    /// <summary>The consent update answers with an error.</summary>
    public bool failConsentUpdate;

    /// <summary>
    /// A load time of 500 becomes 60, -3 becomes 0, and NaN or infinity becomes 2.
    /// </summary>
    internal float LoadDelay => Sane(loadSeconds, 2f, 0f, 60f);
    /// <summary>
    /// The lower bound of half a second keeps the countdown's length above zero whatever the file
    /// says.
    /// </summary>
    internal float AdvertLength => Sane(advertSeconds, 5f, 0.5f, 120f);

    /// <summary>
    /// The finite test comes first because Math.Clamp hands NaN back unchanged. A NaN due time
    /// never compares as reached, so a load using it would never answer.
    /// </summary>
    private static float Sane(float v, float fallback, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    /// <summary>Reads the file in <paramref name="folder"/>, writing the defaults when missing; never throws.</summary>
    public static LocalAdvertSettings LoadOrCreate(string folder, Log log)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            string text;
            try { text = File.ReadAllText(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Warning($"[LocalAdverts] Could not read {path} ({ex.Message}); using the defaults.");
                // The unreadable file is left as it is, so a player's own settings are not
                // overwritten with defaults.
                return new LocalAdvertSettings();
            }
            // A null result from the parser also gives the defaults, again without touching the
            // file.
            return Json.FromJson<LocalAdvertSettings>(text, log, path) ?? new LocalAdvertSettings();
        }
        var fresh = new LocalAdvertSettings();
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(path, Json.ToJson(fresh, indented: true));
            log.Info($"[LocalAdverts] Wrote default settings to {path}.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A failed write is only a warning: the fresh defaults are returned below and the run
            // goes on with them.
            log.Warning($"[LocalAdverts] Could not write {path} ({ex.Message}); using the defaults.");
        }
        return fresh;
    }
}

/// <summary>
/// The game's own advert service: no network, no outside account. Its rewarded advert is a full-screen overlay
/// of the game's own (a countdown, then the reward, then a close button) and its consent form is drawn the same
/// way; the choice is kept in the preferences. Every answer comes on the main thread in a later frame.
/// </summary>
public sealed class LocalAdverts : IAdvertService, IConsentService, IWorldSystem
{
    public const string ConsentKey = "AdConsent";
    /// <summary>
    /// These values are what the preferences store, and the consent form matches on the same 1 and
    /// 2 to word its text. Changing a number would give choices already saved another meaning.
    /// </summary>
    private const int ConsentUnknown = 0, ConsentGiven = 1, ConsentRefused = 2;

    private readonly World _world;
    /// <summary>
    /// Due is in seconds of the world's real time since startup. Entries stay in the order they
    /// were asked for, not sorted by due time.
    /// </summary>
    private readonly List<(double Due, Action Run)> _due = new();
    private bool _started;
    /// <summary>
    /// Starts from the settings so that CanRequestAds has an answer before the first consent
    /// update. A successful Update sets it anew.
    /// </summary>
    private bool _consentRequired;
    private int _loads;
    /// <summary>
    /// Holds the one consent form that has been asked for but not yet drawn. It is null when
    /// nothing waits.
    /// </summary>
    private Action? _formWaiting;

    public LocalAdverts(World world, LocalAdvertSettings settings)
    {
        _world = world ?? throw new ArgumentNullException(nameof(world));
        Settings = settings ?? new LocalAdvertSettings();
        _consentRequired = Settings.consentRequired;
    }

    /// <summary>
    /// Both registrations are needed. AdvertManager looks the service up once, in its Awake, so
    /// this must run before then. Without the system entry OnFrame would not be called and no
    /// delayed answer would arrive.
    /// </summary>
    public static LocalAdverts Install(World world, LocalAdvertSettings settings)
    {
        var ads = new LocalAdverts(world, settings);
        world.SetService<IAdvertService>(ads);
        world.AddSystem(ads);
        return ads;
    }

    public LocalAdvertSettings Settings { get; }
    public IConsentService Consent => this;
    public string ShortName => "LocalAds";
    public int Order => -1500;
    /// <summary>The form or advert on screen, if any.</summary>
    public LocalAdvertOverlay? Overlay { get; private set; }
    /// <summary>
    /// Only records that the request was made. Delayed answers run from OnFrame either way.
    /// </summary>
    public bool MainThreadRequested { get; private set; }
    public int LoadsRequested => _loads;

    // ---- advert service ----

    public void RaiseEventsOnMainThread() => MainThreadRequested = true;

    public void Initialize(Action started)
    {
        // The started flag is set when the delay has passed, just before the callback, so a load
        // asked for inside the callback finds the service started.
        After(0.1f, () =>
        {
            _started = true;
            started?.Invoke();
        });
    }

    public void LoadRewarded(string unitId, Action<IRewardedAdvert?, string?> done)
    {
        // The number is taken when the load is asked for, so overlapping loads keep their own
        // place in the count. With failLoads at 2, loads 1 and 2 fail and load 3 succeeds; a load
        // that fails because the service has not started uses up a number too.
        var n = ++_loads;
        After(Settings.LoadDelay, () =>
        {
            // Checked when the load falls due, not when it is asked for. With the default 2 s load
            // time, a load requested together with Initialize still succeeds, because the start
            // takes only 0.1 s.
            if (!_started) done(null, "the advert service has not started");
            else if (Settings.failLoads < 0 || n <= Settings.failLoads) done(null, $"no advert to show (load {n} set to fail)");
            else done(new Rewarded(this, unitId), null);
        });
    }

    // ---- consent ----

    private int StoredConsent => _world.Prefs.GetInt(ConsentKey, ConsentUnknown);

    /// <summary>
    /// Where consent is required, an unanswered form counts the same as a refusal. The preference
    /// is read on each call, so a new choice or a reset takes effect at once.
    /// </summary>
    public bool CanRequestAds => !_consentRequired || StoredConsent == ConsentGiven;

    public PrivacyOptionsRequirement PrivacyOptionsRequirement =>
        _consentRequired ? PrivacyOptionsRequirement.Required : PrivacyOptionsRequirement.NotRequired;

    public void Update(bool debugInEea, Action<string?> done)
    {
        After(0.2f, () =>
        {
            if (Settings.failConsentUpdate)
            {
                done("the consent update is set to fail");
                return;
            }
            // The debug flag can switch the requirement on but not off. The failure branch above
            // returns before this, so a failed update leaves the earlier requirement in force.
            _consentRequired = Settings.consentRequired || debugInEea;
            done(null);
        });
    }

    public void LoadAndShowFormIfRequired(Action<string?> dismissed)
    {
        if (!_consentRequired || StoredConsent != ConsentUnknown)
        {
            // Null here means only that nothing went wrong. It also comes back when the stored
            // choice is a refusal, so the caller must read CanRequestAds afterwards, as
            // AdvertManager does.
            After(0f, () => dismissed(null));
            return;
        }
        if (Overlay != null || _formWaiting != null)
        {
            After(0f, () => dismissed("another form or advert is on screen"));
            return;
        }
        // A level being played holds the cursor; the form waits until the player has it (the menu, a pause).
        _formWaiting = () => Overlay = LocalAdvertOverlay.ConsentForm(_world, privacyOptions: false, StoredConsent,
            choice => CloseForm(choice, dismissed));
        // Tried at once, so with a free cursor and no overlay the form is up before this method
        // returns. Otherwise OnFrame tries again each frame.
        ShowWaitingForm();
    }

    private void ShowWaitingForm()
    {
        if (_formWaiting == null || _world.Input.CursorLocked || Overlay != null) return;
        // The field is emptied before the form is built, so one request draws one form.
        var show = _formWaiting;
        _formWaiting = null;
        show();
    }

    public void ShowPrivacyOptionsForm(Action<string?> closed)
    {
        if (Overlay != null)
        {
            After(0f, () => closed("another form or advert is on screen"));
            return;
        }
        // Opens without waiting for the cursor, unlike the first consent form, and passes the
        // stored choice so the text can state it.
        Overlay = LocalAdvertOverlay.ConsentForm(_world, privacyOptions: true, StoredConsent, choice => CloseForm(choice, closed));
    }

    private void CloseForm(bool? consent, Action<string?> done)
    {
        // Null comes from the CLOSE button of the privacy options and leaves the stored choice
        // alone. A real choice is saved before the answer is queued, so the caller already sees
        // the new CanRequestAds when it is told.
        if (consent.HasValue)
        {
            _world.Prefs.SetInt(ConsentKey, consent.Value ? ConsentGiven : ConsentRefused);
            _world.Prefs.Save();
        }
        CloseOverlay();
        After(0f, () => done(null));
    }

    public void Reset()
    {
        // Removing the key brings the choice back to unknown, so the form can be asked for again.
        _world.Prefs.DeleteKey(ConsentKey);
        _world.Prefs.Save();
    }

    // ---- timing ----

    /// <summary>Runs the action after <paramref name="seconds"/> of real time, never inside the current call.</summary>
    private void After(float seconds, Action run) => _due.Add((_world.Time.RealTimeSinceStartup + seconds, run));

    public void OnFrame(World world, FramePhase phase)
    {
        if (phase != FramePhase.BeforeUpdate) return;
        ShowWaitingForm();
        if (_due.Count == 0) return;
        var now = world.Time.RealTimeSinceStartup;
        // Ready entries are copied out and removed before any of them runs. An action may call
        // After, which adds to the list, and changing a list while looping over it throws. It also
        // means an entry added now waits for a later frame, even with a delay of 0.
        var ready = _due.Where(d => d.Due <= now).ToList();
        if (ready.Count == 0) return;
        _due.RemoveAll(d => d.Due <= now);
        foreach (var (_, run) in ready)
        {
            // Each action has its own catch, so one failing listener does not cost the others
            // their answers; they have already left the list and would not be tried again.
            try { run(); }
            catch (Exception ex) { world.Log.Error($"[LocalAdverts] {ex.GetType().Name} in a notification: {ex.Message}\n{ex.StackTrace}"); }
        }
    }

    private void CloseOverlay()
    {
        // Destroys the canvas root, which carries the component, and so the whole picture with it.
        // The reference is cleared even if the object is already gone, since a leftover one would
        // block later forms and adverts.
        if (Overlay != null && Overlay.IsAlive) _world.Destroy(Overlay.GameObject);
        Overlay = null;
    }

    private sealed class Rewarded : IRewardedAdvert
    {
        private readonly LocalAdverts _ads;
        private readonly string _unitId;
        private bool _used;

        public Rewarded(LocalAdverts ads, string unitId)
        {
            _ads = ads;
            _unitId = unitId;
        }

        public bool CanShow => !_used;
        public event Action? Opened;
        public event Action? Closed;
        public event Action<string>? FailedToShow;

        public void Show(Action earned)
        {
            if (_used)
            {
                _ads.After(0f, () => FailedToShow?.Invoke("The advert could not be shown: it was shown already."));
                return;
            }
            // Set before the failure checks, so a show that fails uses the advert up as well and a
            // new one must be loaded.
            _used = true;
            if (_ads.Settings.failShow || _ads.Overlay != null)
            {
                var why = _ads.Settings.failShow
                    ? "The advert could not be shown: the local advert service is set to fail."
                    : "The advert could not be shown: another form or advert is on screen.";
                // Queued rather than raised here, so the caller finishes its own Show step before
                // it hears of the failure.
                _ads.After(0f, () => FailedToShow?.Invoke(why));
                return;
            }
            _ads._world.Log.Info($"[LocalAdverts] Showing the rewarded advert of '{_unitId}'.");
            _ads.Overlay = LocalAdvertOverlay.Advert(_ads._world, _ads.Settings.AdvertLength,
                () => earned?.Invoke(),
                () =>
                {
                    // The overlay goes first, so a Closed listener finds the screen free and may
                    // start another form or advert.
                    _ads.CloseOverlay();
                    Closed?.Invoke();
                });
            // Raised inside Show itself, once Overlay is set; the other events follow later.
            Opened?.Invoke();
        }
    }
}

/// <summary>
/// The local advert service's full-screen overlay: a rewarded advert with a countdown, or the consent form.
/// It sits above every canvas, survives scene loads and takes every pointer while it is up. Its clock is real
/// time, so it runs on while the game is paused.
/// </summary>
public sealed class LocalAdvertOverlay : Component
{
    public const int SortingOrder = 32000;
    private static readonly Color Backdrop = new(0.015f, 0.015f, 0.02f, 0.97f);
    private static readonly Color Gold = new(0.96f, 0.77f, 0.26f, 1f);
    private static readonly Color Blood = new(0.62f, 0.05f, 0.05f, 1f);

    private float _left;
    private float _length;
    private bool _earnedRaised;
    private Action? _earned;
    private Text? _countdown;
    private Image? _progress;
    private Button? _close;

    public bool IsAdvert { get; private set; }
    public bool RewardEarned => _earnedRaised;
    public float SecondsLeft => _left;
    public Button? CloseButton => _close;
    public Button? ConsentButton { get; private set; }
    public Button? RefuseButton { get; private set; }

    internal static LocalAdvertOverlay Advert(World world, float seconds, Action earned, Action closed)
    {
        var (root, panel, overlay) = Make(world, "LocalAdvert");
        overlay.IsAdvert = true;
        overlay._length = overlay._left = seconds;
        overlay._earned = earned;

        var tag = UiFactory.Image(panel, "AdTag", Gold);
        tag.RectTransform!.Place(new Vector2(0f, 1f), new Vector2(90f, -60f), new Vector2(110f, 56f));
        UiFactory.Label(tag.Transform, "Label", "AD", 34f, color: new Color(0.08f, 0.06f, 0.02f, 1f));

        var title = UiFactory.Label(panel, "Title", "VELKORAN", 150f, color: new Color(0.85f, 0.1f, 0.08f, 1f));
        title.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(1600f, 200f));
        title.OutlineSize = 4f;
        var line = UiFactory.Label(panel, "Pitch", "Hunt together. Escape together.\nCo-op horror in the dark for two to four players.", 46f,
            color: new Color(0.86f, 0.84f, 0.8f, 1f));
        line.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -40f), new Vector2(1500f, 160f));
        var house = UiFactory.Label(panel, "Note", "An advert of the game's own, shown by the local advert service.", 28f,
            color: new Color(0.55f, 0.55f, 0.58f, 1f));
        house.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 150f), new Vector2(1500f, 50f));

        overlay._countdown = UiFactory.Label(panel, "Countdown", "", 40f, TextAnchor.MiddleRight, Gold);
        overlay._countdown.RectTransform!.Place(new Vector2(1f, 1f), new Vector2(-520f, -60f), new Vector2(520f, 60f));

        var track = UiFactory.Image(panel, "ProgressTrack", new Color(0.2f, 0.2f, 0.22f, 1f));
        track.RectTransform!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(1600f, 14f));
        overlay._progress = UiFactory.Image(track.Transform, "Fill", Blood);
        overlay._progress.Type = ImageType.Filled;
        overlay._progress.FillAmount = 0f;

        // The button is live from the first frame and does not check the countdown. Closing early
        // destroys the overlay, so Update stops and the reward is not earned.
        overlay._close = UiFactory.Button(panel, "CloseButton", "CLOSE", closed, 34f);
        overlay._close.GetComponent<RectTransform>()!.Place(new Vector2(1f, 1f), new Vector2(-130f, -60f), new Vector2(200f, 72f));
        // Must follow the creation of the countdown, bar and button, which it fills in, so the
        // first picture already shows the full time.
        overlay.Refresh();
        _ = root;
        return overlay;
    }

    /// <summary>
    /// Reports true for consent, false for refusal and null for closing without a choice. It stores
    /// nothing itself; LocalAdverts does that in CloseForm.
    /// </summary>
    internal static LocalAdvertOverlay ConsentForm(World world, bool privacyOptions, int stored, Action<bool?> chosen)
    {
        var (_, panel, overlay) = Make(world, privacyOptions ? "LocalPrivacyOptions" : "LocalConsentForm");
        var box = UiFactory.Panel(panel, "Box", new Color(0.1f, 0.1f, 0.11f, 1f));
        box.RectTransform!.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100f, 620f));
        var title = UiFactory.Label(box.Transform, "Title", privacyOptions ? "Privacy options" : "Your privacy choices", 54f, color: Gold);
        title.RectTransform!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(1000f, 80f));
        var now = stored switch { 1 => "You have given consent.", 2 => "You have not given consent.", _ => "You have not chosen yet." };
        var body = privacyOptions
            ? now + "\n\nYou may change your choice here at any time."
            : "Velkoran shows an advert only when you ask for one, to earn free coins.\n\n" +
              "May the advert service use data from this device to choose its adverts?\n" +
              "You can change this later in Settings, Privacy options.";
        var text = UiFactory.Label(box.Transform, "Body", body, 32f, color: new Color(0.88f, 0.88f, 0.9f, 1f));
        text.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(960f, 300f));

        overlay.ConsentButton = UiFactory.Button(box.Transform, "ConsentButton", "CONSENT", () => chosen(true), 32f);
        overlay.RefuseButton = UiFactory.Button(box.Transform, "RefuseButton", "DO NOT CONSENT", () => chosen(false), 32f);
        overlay.ConsentButton.GetComponent<Image>()!.Color = new Color(0.55f, 0.06f, 0.06f, 1f);
        var y = -240f;
        // Only the privacy options get a CLOSE button. The first form can be left only by
        // choosing, so its answer is not null.
        if (privacyOptions)
        {
            overlay._close = UiFactory.Button(box.Transform, "CloseButton", "CLOSE", () => chosen(null), 32f);
            overlay._close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(350f, y), new Vector2(300f, 80f));
            overlay.ConsentButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(-350f, y), new Vector2(300f, 80f));
            overlay.RefuseButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(0f, y), new Vector2(360f, 80f));
        }
        else
        {
            overlay.ConsentButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(-220f, y), new Vector2(380f, 80f));
            overlay.RefuseButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(220f, y), new Vector2(380f, 80f));
        }
        return overlay;
    }

    private static (GameObject Root, Transform Panel, LocalAdvertOverlay Overlay) Make(World world, string name)
    {
        var root = UiFactory.Canvas(world, name, SortingOrder);
        world.DontDestroyOnLoad(root);
        var panel = UiFactory.Panel(root.Transform, "Backdrop", Backdrop);
        var overlay = root.AddComponent<LocalAdvertOverlay>();
        return (root, panel.Transform, overlay);
    }

    protected override void Update()
    {
        // Consent forms have no clock, and an advert whose reward is earned has nothing left to
        // count.
        if (!IsAdvert || _earnedRaised) return;
        _left = Math.Max(0f, _left - Time.UnscaledDeltaTime);
        if (_left <= 0f)
        {
            // The reward is told before the viewer can close with it.
            _earnedRaised = true;
            _earned?.Invoke();
        }
        Refresh();
    }

    private void Refresh()
    {
        // Rounded up, so 4.2 seconds left reads as 5 and the text does not show 0 while the
        // countdown still runs.
        if (_countdown != null)
            _countdown.Value = _earnedRaised ? "Reward earned" : $"Reward in {Math.Ceiling(_left):0} s";
        // With a length of 5 and 2 seconds left the bar is 0.6 full. The zero test avoids dividing
        // by zero and shows a full bar.
        if (_progress != null) _progress.FillAmount = _length <= 0f ? 1f : 1f - _left / _length;
        if (_close != null && _close.GetComponentInChildren<Text>() is { } label)
            label.Color = _earnedRaised ? Gold : new Color(0.7f, 0.7f, 0.72f, 1f);
    }
}
