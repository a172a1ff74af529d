/*
 * Drives the menu as a small state machine: Show stores the current screen, and the sidebar, the
 * top bar and the Esc key follow from that value. Awake registers the shell, prepares labels and
 * buttons, then finds widgets by path and wires listeners to them; Start attaches the launcher's
 * events, hides overlay and dialogs and picks the first screen. After that, clicks, launcher
 * events and the per-frame Update move the state through Show, ShowOverlay and ShowError. A widget
 * missing from the scene stays null and the code using it skips it. OnDestroy detaches the
 * handlers and frees the slot behind Instance.
 */
using System.Globalization;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>
/// The menu shell on the root of the menu canvas: it owns the eight screens and shows exactly one, the sidebar,
/// the top bar, the busy overlay, the message box and the two dialogs, and the click sounds. It binds the static
/// labels of the whole menu to the translator when it is created, before any other menu component, and attaches
/// to the online-connection component when it starts. Screens reach it through <see cref="Instance"/>.
/// </summary>
[ExecutionOrder(-500)]
public sealed partial class MenuManager : Component
{
    /// <summary>
    /// The numbers are indexes into the array built by Screens, so a new value needs its panel at
    /// the same position there. Lobby = 4, for example, selects lobbyPanel, the fifth entry.
    /// </summary>
    public enum MenuScreen { Main = 0, ModeSelect = 1, RoomList = 2, CreateRoom = 3, Lobby = 4, Market = 5, Settings = 6, MoreGames = 7 }

    /// <summary>
    /// A missing key reads as -1 and means there is no result to show; a stored 0 is still a result
    /// and is shown.
    /// </summary>
    public const string ResultCoinsKey = "VELKORAN_RESULT_COINS";
    /// <summary>
    /// Only the value 1 counts as an escape; a missing key or another number gives the message for
    /// a death.
    /// </summary>
    public const string ResultWinKey = "VELKORAN_RESULT_WIN";

    /// <summary>
    /// The two frame tints mark the selected entry only where that entry has no ActiveFrame object;
    /// the label colour changes in both cases.
    /// </summary>
    public static readonly Color NavOn = new(0.76f, 0.045f, 0.045f, 1f);
    public static readonly Color NavOff = new(0.06f, 0.06f, 0.06f, 1f);
    public static readonly Color NavLabelOn = new(1f, 0.35f, 0.35f, 1f);

    /// <summary>The shell of the running world's menu scene, or null.</summary>
    public static MenuManager? Instance => WorldSlot<MenuManager>.Get(World.Entered);

    public GameObject? mainPanel, modePanel, roomListPanel, createPanel, lobbyPanel, marketPanel, settingsPanel, moreGamesPanel;
    public GameObject? sidebar, topBar, connectingOverlay, passwordDialog, nameDialog, errorDialog, coinGroup;
    public Text? connectingText, xpText, regionText, pingText, coinText, errorText;
    public InputField? pwdInput, nameInput;
    public AudioClip?[]? menuClickClips, shopClickClips;
    public AudioSource? clickSource;
    /// <summary>
    /// These three arrays share one index, the one HighlightedEntry returns: 0 menu, 1 market, 2
    /// settings.
    /// </summary>
    public Image?[] navFrames = new Image?[3];
    public Text?[] navLabels = new Text?[3];
    public GameObject?[] navActiveFrames = new GameObject?[3];

    private MenuScreen current = MenuScreen.Main;
    /// <summary>
    /// Held from AskPassword until SubmitPassword, which clears it before invoking it, so the
    /// callback may ask for a password again without losing the new request.
    /// </summary>
    private Action<string>? pwdCallback;
    /// <summary>
    /// Lets OnLobbyReady tell a pressed Online entry from a lobby report that follows leaving a
    /// room: only the first opens mode select, the second just hides the overlay.
    /// </summary>
    private bool pendingOnlineEntry;
    private float topBarTimer, dotTimer;
    private int dotCount;
    /// <summary>
    /// The translated text without dots. Update rebuilds the label from it each time, so dots do
    /// not pile up.
    /// </summary>
    private string overlayBaseText = "";
    /// <summary>
    /// The launcher that holds this shell's handlers. Detach must unsubscribe from this very
    /// object, even if NetworkLauncher.Instance has since changed.
    /// </summary>
    private NetworkLauncher? attachedTo;

    /// <summary>Set by the main and mode-select screens before they show room creation: true for a solo game.</summary>
    public bool OfflineIntent { get; set; }

    public MenuScreen Current => current;

    /// <summary>The Online entry was pressed and the lobby has not been reported yet.</summary>
    public bool PendingOnlineEntry => pendingOnlineEntry;

    /// <summary>
    /// Object names of labels whose text is set at run time; they are compared exactly, including
    /// case.
    /// </summary>
    private static readonly string[] DynamicNames = ["Value", "StateText", "ReadyText", "SubText", "SectionLabel", "DiffText"];
    /// <summary>
    /// Names tested against a label's direct parent only, not against objects further up.
    /// </summary>
    private static readonly string[] DynamicParents = ["StartButton", "TitleHeader", "AdButton", "YtButton"];

    // ---- creation ----

    protected override void Awake()
    {
        WorldSlot<MenuManager>.Set(World, this);
        BindLabels();
        clickSource = GameObject.AddComponent<AudioSource>();
        clickSource.PlayOnAwake = false;
        clickSource.SpatialBlend = 0f;
        // Inactive objects are included, since most screens are hidden at this point. A button
        // that already has the component keeps its own shop setting.
        foreach (var button in GetComponentsInChildren<Button>(true))
            if (button.GetComponent<MpButtonSound>() == null)
                button.GameObject.AddComponent<MpButtonSound>().shop = IsUnderShopScreen(button.Transform);
        // The widgets must be found before the buttons are wired: WireButtons adds the Enter
        // listeners to pwdInput and nameInput and would silently skip them while they are null.
        FindWidgets();
        WireButtons();
    }

    /// <summary>Gives every static label below the shell a <see cref="LocText"/> and takes it from the labels code fills.</summary>
    private void BindLabels()
    {
        foreach (var label in GetComponentsInChildren<Text>(true))
        {
            var loc = label.GetComponent<LocText>();
            if (IsDynamicLabel(label))
            {
                // A translator component left here could write its key's text over what code puts
                // in the label.
                if (loc != null) World.DestroyImmediate(loc);
                continue;
            }
            // A key set in the scene wins over the label's visible text.
            if (loc != null && !string.IsNullOrEmpty(loc.key)) continue;
            // The label's own text serves as the key, so text the translator does not know stays
            // as it is.
            if (!Loc.HasKey(label.Value)) continue;
            loc ??= label.GameObject.AddComponent<LocText>();
            loc.key = label.Value;
        }
    }

    private void FindWidgets()
    {
        GameObject? Obj(string path) => Transform.Find(path)?.GameObject;
        T? Get<T>(string path) where T : class => Obj(path)?.GetComponent<T>();

        mainPanel = Obj("MainPanel");
        modePanel = Obj("ModeSelectPanel");
        roomListPanel = Obj("RoomListPanel");
        createPanel = Obj("CreateRoomPanel");
        lobbyPanel = Obj("LobbyPanel");
        marketPanel = Obj("MarketPanel");
        settingsPanel = Obj("SettingsPanel");
        moreGamesPanel = Obj("MoreGamesPanel");
        sidebar = Obj("Sidebar");
        topBar = Obj("TopBar");
        xpText = Get<Text>("TopBar/XpText");
        regionText = Get<Text>("TopBar/RegionText");
        pingText = Get<Text>("TopBar/PingText");
        coinGroup = Obj("TopBar/CoinGroup");
        coinText = Get<Text>("TopBar/CoinGroup/CoinText");
        connectingOverlay = Obj("ConnectingOverlay");
        connectingText = Get<Text>("ConnectingOverlay/ConnectingText");
        passwordDialog = Obj("PasswordDialog");
        pwdInput = Get<InputField>("PasswordDialog/Box/PwdInput");
        nameDialog = Obj("NameDialog");
        nameInput = Get<InputField>("NameDialog/Box/NameInput");
        errorDialog = Obj("ErrorDialog");
        errorText = Get<Text>("ErrorDialog/Box/MsgText");
        // The order must match the indexes of HighlightedEntry, or the wrong entry lights up.
        string[] nav = ["Sidebar/MenuBtn", "Sidebar/MarketBtn", "Sidebar/SettingBtn"];
        for (var i = 0; i < nav.Length; i++)
        {
            navFrames[i] = Get<Image>(nav[i]);
            navLabels[i] = Get<Text>(nav[i] + "/Label");
            navActiveFrames[i] = Obj(nav[i] + "/ActiveFrame");
        }
    }

    private void WireButtons()
    {
        Wire("Sidebar/MenuBtn", () => Show(MenuScreen.Main));
        Wire("Sidebar/MarketBtn", () => Show(MenuScreen.Market));
        Wire("Sidebar/SettingBtn", () => Show(MenuScreen.Settings));
        Wire("PasswordDialog/Box/OkButton", SubmitPassword);
        Wire("PasswordDialog/Box/CancelButton", () => passwordDialog?.SetActive(false));
        Wire("NameDialog/Box/OkButton", SubmitName);
        Wire("NameDialog/Box/CancelButton", () => nameDialog?.SetActive(false));
        Wire("ErrorDialog/Box/OkButton", () => errorDialog?.SetActive(false));
        // Enter in a dialog's field confirms the dialog, as its OK button does.
        pwdInput?.OnSubmit.AddListener(_ => SubmitPassword());
        nameInput?.OnSubmit.AddListener(_ => SubmitName());
    }

    private void Wire(string path, Action onClick)
    {
        var b = Transform.Find(path)?.GameObject.GetComponent<Button>();
        if (b != null) b.OnClick.AddListener(onClick);
        else Log.Warning($"[MenuManager] The menu has no button '{path}'.");
    }

    // ---- start-up ----

    protected override void Start()
    {
        Attach(NetworkLauncher.Instance);
        AudioSystem.Of(World).ListenerVolume = SettingsPanel.SavedVolume;
        // The menu is driven by the pointer; a level may have left the cursor captured.
        Input.CursorLocked = false;
        // The dialogs are hidden before ShowPendingResult runs, because that method opens the
        // message box and would otherwise have it closed again at once.
        HideOverlay();
        passwordDialog?.SetActive(false);
        nameDialog?.SetActive(false);
        errorDialog?.SetActive(false);
        // A client still in an online room returns to that room's lobby; an offline room, or no
        // launcher, leads to the main screen.
        var client = attachedTo != null ? attachedTo.Client : null;
        Show(client != null && client.InRoom && !client.OfflineMode ? MenuScreen.Lobby : MenuScreen.Main);
        ShowPendingResult();
        // The liveness test goes along with the callback so the check can find out whether this
        // shell still exists when its answer is ready.
        MpVersionCheck.Run(() => IsAlive, ShowUpdateDialog);
    }

    /// <summary>Shows the result of the last match once, and forgets it.</summary>
    private void ShowPendingResult()
    {
        var prefs = Prefs;
        var coins = prefs.GetInt(ResultCoinsKey, -1);
        if (coins < 0) return;
        var win = prefs.GetInt(ResultWinKey, 0);
        // Both keys are deleted and saved before the message appears, so the next start of the
        // menu finds no result.
        prefs.DeleteKey(ResultCoinsKey);
        prefs.DeleteKey(ResultWinKey);
        prefs.Save();
        ShowError(ResultMessage(coins, win == 1));
    }

    /// <summary>"YOU ESCAPED!" or "EVERYONE DIED" (translated), then the coins and the same experience.</summary>
    public static string ResultMessage(int coins, bool escaped)
    {
        // With 25 coins and an escape the second line reads "+25 COIN   +25 XP"; only the headline
        // goes through the translator.
        var n = coins.ToString(CultureInfo.InvariantCulture);
        return Loc.Tr(escaped ? "YOU ESCAPED!" : "EVERYONE DIED") + "\n+" + n + " COIN   +" + n + " XP";
    }

    protected override void OnDestroy()
    {
        // Without this the launcher's events would go on calling a destroyed shell.
        Detach();
        WorldSlot<MenuManager>.Clear(World, this);
    }

    /// <summary>
    /// The forced-update dialog: a copy of the message box drawn above everything, whose only button opens the store
    /// page. Nothing closes it.
    /// </summary>
    public void ShowUpdateDialog(string? storeUrl, string? customMsg)
    {
        if (errorDialog == null || !errorDialog.IsAlive) return;
        var copy = World.Instantiate(errorDialog, errorDialog.Transform.Parent);
        // HandleKeys looks for this name directly below the shell and ignores Esc and Enter while
        // the object is active, so both places must change together.
        copy.Name = "UpdateDialog";
        copy.Transform.Find("Box/TitleText")?.GameObject.SetActive(false);
        if (copy.Transform.Find("Box/MsgText")?.GameObject is { } msg && msg.GetComponent<Text>() is { } label)
        {
            var loc = msg.GetComponent<LocText>();
            if (string.IsNullOrEmpty(customMsg))
            {
                loc ??= msg.AddComponent<LocText>();
                loc.key = "NEW UPDATE!";
                loc.Apply();
            }
            else
            {
                // The custom message is shown as given, so the translator component is removed
                // first.
                if (loc != null) World.DestroyImmediate(loc);
                label.Value = customMsg;
            }
        }
        if (copy.Transform.Find("Box/OkButton")?.GameObject is { } ok)
        {
            if (ok.GetComponentInChildren<Text>(true) is { } okLabel)
            {
                var loc = okLabel.GetComponent<LocText>() ?? okLabel.GameObject.AddComponent<LocText>();
                loc.key = "UPDATE";
                loc.Apply();
            }
            if (ok.GetComponent<Button>() is { } button)
            {
                // Listeners that came with the copied button are dropped, so a press only opens
                // the store page and does not hide the dialog.
                button.OnClick.RemoveAllListeners();
                var url = storeUrl ?? "";
                button.OnClick.AddListener(() => World.App.OpenUrl(url));
            }
        }
        copy.Transform.SetAsLastSibling();
        // Start hides the message box, so a copy made from it can begin inactive.
        copy.SetActive(true);
    }

    // ---- screens ----

    public void Show(MenuScreen screen)
    {
        // Stored first because RefreshTopBar, called at the end, reads it to choose which values
        // to show.
        current = screen;
        var panels = Screens();
        for (var i = 0; i < panels.Length; i++)
        {
            var p = panels[i];
            if (p == null) continue;
            var on = i == (int)screen;
            if (p.ActiveSelf != on) p.SetActive(on);
        }
        sidebar?.SetActive(IsEconomyScreen(screen));
        topBar?.SetActive(true);
        UpdateSidebar(screen);
        RefreshTopBar();
    }

    /// <summary>Sets <see cref="OfflineIntent"/> and shows room creation.</summary>
    public void ShowCreateRoom(bool offline)
    {
        // Set before the switch, so the creation screen can already read it when it is activated.
        OfflineIntent = offline;
        Show(MenuScreen.CreateRoom);
    }

    /// <summary>
    /// Rebuilt from the fields on each call; the order must follow the numbers of MenuScreen.
    /// </summary>
    private GameObject?[] Screens() =>
        [mainPanel, modePanel, roomListPanel, createPanel, lobbyPanel, marketPanel, settingsPanel, moreGamesPanel];

    /// <summary>The screen object of a screen, or null.</summary>
    public GameObject? ScreenObject(MenuScreen screen)
    {
        var all = Screens();
        var i = (int)screen;
        return i >= 0 && i < all.Length ? all[i] : null;
    }

    /// <summary>
    /// These screens show the sidebar and reduce the top bar to the coins; the others hide the
    /// sidebar and may show experience, region and ping.
    /// </summary>
    public static bool IsEconomyScreen(MenuScreen s) =>
        s is MenuScreen.Main or MenuScreen.Market or MenuScreen.Settings or MenuScreen.MoreGames;

    /// <summary>The sidebar entry a screen highlights: 0 menu, 1 market, 2 settings, -1 none.</summary>
    public static int HighlightedEntry(MenuScreen s) => s switch
    {
        MenuScreen.Main => 0,
        MenuScreen.Market => 1,
        MenuScreen.Settings or MenuScreen.MoreGames => 2,
        _ => -1,
    };

    public void UpdateSidebar(MenuScreen screen)
    {
        var h = HighlightedEntry(screen);
        for (var i = 0; i < 3; i++)
        {
            var frame = navActiveFrames[i];
            var image = navFrames[i];
            // An entry with an ActiveFrame is marked by that object and its image stays at NavOff.
            // With h = -1 no index matches, so all three entries are off.
            if (frame != null && frame.IsAlive)
            {
                frame.SetActive(i == h);
                if (image != null) image.Color = NavOff;
            }
            else if (image != null) image.Color = i == h ? NavOn : NavOff;
            if (navLabels[i] is { } label) label.Color = i == h ? NavLabelOn : Color.White;
        }
    }

    /// <summary>
    /// Runs on each Show and every half second from Update, so a changed balance or ping appears
    /// without an event.
    /// </summary>
    public void RefreshTopBar()
    {
        coinGroup?.SetActive(true);
        if (coinText != null) coinText.Value = CoinWallet.Pretty();
        if (IsEconomyScreen(current))
        {
            xpText?.GameObject.SetActive(false);
            regionText?.GameObject.SetActive(false);
            pingText?.GameObject.SetActive(false);
            return;
        }
        if (xpText != null)
        {
            xpText.GameObject.SetActive(true);
            xpText.Value = XpWallet.Get().ToString(CultureInfo.InvariantCulture) + " XP";
        }
        var launcher = NetworkLauncher.Instance;
        var online = launcher != null && launcher.IsAlive && launcher.Client.IsConnected;
        regionText?.GameObject.SetActive(online);
        pingText?.GameObject.SetActive(online);
        if (!online) return;
        // The launcher cannot be null here, since online is true only for a live, connected one.
        if (regionText != null) regionText.Value = launcher!.RegionDisplay;
        if (pingText != null) pingText.Value = launcher!.Ping.ToString(CultureInfo.InvariantCulture) + "ms";
    }

    // ---- per frame ----

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        if (connectingOverlay != null && connectingOverlay.ActiveSelf)
        {
            dotTimer += dt;
            if (dotTimer >= 0.4f)
            {
                dotTimer = 0f;
                // The count runs 1, 2, 3, 0, so "CONNECTING" gains its first dot after about 0.4 s
                // and is bare again after about 1.6 s.
                dotCount = (dotCount + 1) % 4;
                if (connectingText != null) connectingText.Value = overlayBaseText + new string('.', dotCount);
            }
        }
        topBarTimer += dt;
        if (topBarTimer >= 0.5f)
        {
            topBarTimer = 0f;
            RefreshTopBar();
        }
        HandleKeys();
    }

    // ---- static tests ----

    public static bool IsDynamicLabel(Text? label)
    {
        if (label == null || !label.IsAlive) return false;
        var own = label.GameObject.Name;
        if (Array.IndexOf(DynamicNames, own) >= 0) return true;
        var parent = label.Transform.Parent;
        if (parent == null) return false;
        var p = parent.GameObject.Name;
        if (Array.IndexOf(DynamicParents, p) >= 0) return true;
        // The mode-select screen has a CreateButton too, below CreateCard. Checking the
        // grandparent keeps that label static and exempts only the one in CreateRoomPanel.
        return p == "CreateButton" && parent.Parent?.GameObject.Name == "CreateRoomPanel";
    }

    public static bool IsUnderShopScreen(Transform? t)
    {
        // The walk starts at the object itself, so MarketPanel counts as under the shop; a null
        // start gives false.
        for (; t != null; t = t.Parent)
            if (t.GameObject.Name == "MarketPanel") return true;
        return false;
    }
}
