using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>
/// The settings screen: the player's name, the menu volume, the language, the chat and video links, the way to
/// the more-games screen, the app's version and, when the consent service asks for one, the privacy options.
/// </summary>
public sealed class SettingsPanel : Component
{
    /// <summary>The menu volume from 0 to 1.</summary>
    public const string VolumeKey = "VELKORAN_VOLUME";
    /// <summary>A dragged slider stores its value at once but saves only once it has rested this long.</summary>
    public const float VolumeSaveDelay = 0.5f;

    public Text? nameVal;
    public Text? langValue;
    public Button? privacyBtn;
    public Slider? volumeSlider;

    private bool _volumeUnsaved;
    private double _volumeChangedAt;

    /// <summary>The stored menu volume, 1 when none is stored.</summary>
    public static float SavedVolume
    {
        get
        {
            var v = GameEnv.Prefs.GetFloat(VolumeKey, 1f);
            return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
        }
    }

    /// <summary>True while a volume change waits for its save.</summary>
    public bool VolumeUnsaved => _volumeUnsaved;

    protected override void Awake()
    {
        Text? Label(string path) => MenuWiring.Find<Text>(this, "Card/" + path);
        nameVal = Label("NameRow/NameVal");
        langValue = Label("LangSel/Value");
        MenuWiring.Wire(this, "Card/NameRow/ChangeBtn", () => MenuManager.Instance?.ShowNameDialog());
        MenuWiring.Wire(this, "Card/LangSel/Prev", () => CycleLanguage(-1));
        MenuWiring.Wire(this, "Card/LangSel/Next", () => CycleLanguage(+1));
        MenuWiring.Wire(this, "Card/DiscordBtn", () => Links.Open(Links.Discord));
        MenuWiring.Wire(this, "Card/YoutubeBtn", () => Links.Open(Links.Youtube));
        MenuWiring.Wire(this, "Card/MoreGamesBtn", () => MenuManager.Instance?.Show(MenuManager.MenuScreen.MoreGames));

        volumeSlider = MenuWiring.Find<Slider>(this, "Card/VolumeRow/VolumeSlider");
        if (volumeSlider != null)
        {
            volumeSlider.MinValue = 0f;
            volumeSlider.MaxValue = 1f;
            volumeSlider.SetValueWithoutNotify(SavedVolume);
            volumeSlider.OnValueChanged.AddListener(OnVolumeChanged);
        }
        if (Label("VersionText") is { } version) version.Value = "v" + World.App.Version;
        MakePrivacyButton();
    }

    protected override void OnEnable()
    {
        RefreshName();
        RefreshLanguage();
        RefreshPrivacyButton();
    }

    protected override void Update()
    {
        if (_volumeUnsaved && Time.RealTimeSinceStartup - _volumeChangedAt >= VolumeSaveDelay) SaveVolume();
    }

    protected override void OnDisable() => SaveVolume();

    protected override void OnDestroy() => SaveVolume();

    /// <summary>Safe before the screen was first shown: the name row is then simply not there yet.</summary>
    public void RefreshName()
    {
        if (nameVal != null && nameVal.IsAlive) nameVal.Value = PlayerNameStore.Get();
    }

    public void RefreshLanguage()
    {
        if (langValue != null && langValue.IsAlive) langValue.Value = Loc.LanguageNames[Loc.Language];
    }

    /// <summary>Shown only when the advertising manager exists and its consent service asks for the entry.</summary>
    public void RefreshPrivacyButton()
    {
        if (privacyBtn == null || !privacyBtn.IsAlive) return;
        var ads = AdvertManager.Live;
        privacyBtn.GameObject.SetActive(ads != null && ads.IsPrivacyOptionsRequired);
    }

    /// <summary>Steps through the languages, wrapping both ways, and relabels the whole menu.</summary>
    public void CycleLanguage(int step)
    {
        var n = Loc.LanguageNames.Count;
        Loc.SetLanguage(((Loc.Language + step) % n + n) % n);
        RefreshLanguage();
    }

    private void OnVolumeChanged(float v)
    {
        // The volume follows the slider at once; the file is written once the slider rests, not on every tick.
        AudioSystem.Of(World).ListenerVolume = v;
        Prefs.SetFloat(VolumeKey, v);
        _volumeUnsaved = true;
        _volumeChangedAt = Time.RealTimeSinceStartup;
    }

    private void SaveVolume()
    {
        if (!_volumeUnsaved) return;
        _volumeUnsaved = false;
        Prefs.Save();
    }

    private void MakePrivacyButton()
    {
        var model = Transform.Find("Card/MoreGamesBtn");
        if (model == null) return;
        var clone = Instantiate(model.GameObject, model.Parent);
        clone.Name = "PrivacyBtn";
        if (clone.GetComponent<RectTransform>() is { } rt)
        {
            rt.AnchoredPosition = new Vector2(235f, -286f);
            rt.SizeDelta = new Vector2(450f, 44f);
        }
        if (clone.GetComponentInChildren<Text>(true) is { } label)
        {
            label.FontSize = 20f;
            var loc = label.GetComponent<LocText>() ?? label.GameObject.AddComponent<LocText>();
            loc.key = "PRIVACY OPTIONS";
            loc.Apply();
        }
        privacyBtn = clone.GetComponent<Button>();
        if (privacyBtn != null)
        {
            privacyBtn.OnClick.RemoveAllListeners();
            privacyBtn.OnClick.AddListener(() => AdvertManager.Live?.ShowPrivacyOptionsForm());
        }
        clone.SetActive(false);
    }
}
