/*
 * Collects the choices for a new game and hands them to the launcher, either as a solo start or as
 * a room request. Awake looks up the widgets and attaches the listeners; OnEnable then reads the
 * menu's offline intent, replaces choices that are not owned and lays out the matching form. The
 * selectors write to the index fields and RefreshUI copies those fields to the labels, so a field
 * changed elsewhere stays invisible until RefreshUI runs. Create reads the same fields together
 * with the typed texts and the player dropdown.
 */
using System.Globalization;
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace VelkoranMP;

/// <summary>
/// Room creation, in two forms chosen each time it is shown: online (name, password, player limit, region and the
/// game settings) creates a room through the launcher; offline (the game settings only) starts a solo game. Only
/// owned enemy types and maps can be chosen; the difficulty also sets the enemy levels and the experience index.
/// </summary>
public sealed class CreateRoomPanel : Component
{
    /// <summary>
    /// Applies to the name and the password alike, and is also the right-hand number of both
    /// counters.
    /// </summary>
    public const int NameLimit = 20;
    public const string DefaultRoomName = "My Velkoran Room";

    public InputField? nameInput, pwdInput;
    public Text? nameCount, pwdCount, regionPing, diffValue, xpValue, mapValue, enemyValue, headerText, createLabel;
    public Dropdown? maxPlayersDrop, regionDrop;
    public GameObject? leftGroup;
    public RectTransform? settingsGroup, createBtnRt;
    public int diffIdx, xpIdx, mapIdx, enemyIdx;
    /// <summary>
    /// Enemy levels within 1 to 5. The starting 2 is what ApplyDifficultyPreset gives for
    /// difficulty 0, so an untouched form is already consistent.
    /// </summary>
    public int speed = 2, see = 2, fov = 2;
    /// <summary>
    /// Set on each showing; it decides the layout, whether the ping runs, where Back leads and
    /// which kind of game Create starts.
    /// </summary>
    public bool offline;
    public float pingTimer;

    protected override void Awake()
    {
        T? Get<T>(string path) where T : class => MenuWiring.Find<T>(this, path);
        headerText = Get<Text>("TitleHeader/Text");
        leftGroup = Transform.Find("LeftGroup")?.GameObject;
        nameInput = Get<InputField>("LeftGroup/NameInput");
        nameCount = Get<Text>("LeftGroup/NameInput/CountText");
        pwdInput = Get<InputField>("LeftGroup/PwdInput");
        pwdCount = Get<Text>("LeftGroup/PwdInput/CountText");
        maxPlayersDrop = Get<Dropdown>("LeftGroup/MaxPlayersDrop");
        regionDrop = Get<Dropdown>("LeftGroup/RegionDrop");
        regionPing = Get<Text>("LeftGroup/RegionPing");
        settingsGroup = Get<RectTransform>("SettingsGroup");
        diffValue = Get<Text>("SettingsGroup/DiffSel/Value");
        xpValue = Get<Text>("SettingsGroup/XpSel/Value");
        enemyValue = Get<Text>("SettingsGroup/EnemySel/Value");
        mapValue = Get<Text>("SettingsGroup/MapSel/Value");
        createBtnRt = Get<RectTransform>("CreateButton");
        createLabel = Get<Text>("CreateButton/Label");

        // Both inputs get the same limit and a listener that captures the counter of its own pass,
        // so typing a password cannot change the name's count.
        foreach (var (input, counter) in new[] { (nameInput, nameCount), (pwdInput, pwdCount) })
        {
            if (input == null) continue;
            input.CharacterLimit = NameLimit;
            var c = counter;
            input.OnValueChanged.AddListener(t => { if (c != null) c.Value = Count(t); });
        }
        // The argument is an option index, not a number of players: 2 selects "4 Players".
        RefillMaxPlayers(2);
        if (regionDrop != null)
        {
            regionDrop.ClearOptions();
            regionDrop.AddOptions(MpData.RegionNames);
            // The stored region is selected without a notification and before the listener is
            // attached, so filling the list does not make the launcher switch region.
            regionDrop.SetValueWithoutNotify(RegionStore.IndexOf(RegionStore.Get()));
            regionDrop.OnValueChanged.AddListener(OnRegionChanged);
        }
        // Difficulty has its own handler because a step also resets the enemy levels and the
        // experience index; the two selectors below move only their own index.
        WireArrows(Transform.Find("SettingsGroup/DiffSel"), StepDifficulty);
        WireArrows(Transform.Find("SettingsGroup/EnemySel"), d =>
        {
            enemyIdx = NextUnlockedEnemy(enemyIdx, d);
            RefreshUI();
        });
        WireArrows(Transform.Find("SettingsGroup/MapSel"), d =>
        {
            mapIdx = NextUnlockedMap(mapIdx, d);
            RefreshUI();
        });
        MenuWiring.Wire(this, "BackButton", OnBack);
        MenuWiring.Wire(this, "CreateButton", Create);
    }

    protected override void OnEnable()
    {
        var menu = MenuManager.Instance;
        offline = menu != null && menu.OfflineIntent;
        // An entry that is not owned at this showing falls back to index 0 before anything is
        // drawn or sent.
        if (!ShopCatalog.EnemyUnlocked(enemyIdx)) enemyIdx = 0;
        if (!ShopCatalog.MapUnlocked(mapIdx)) mapIdx = 0;
        // Refilling renews the option texts in the current language. The old selection is read as
        // the argument, before the list is cleared, so it survives.
        RefillMaxPlayers(maxPlayersDrop?.Value ?? 2);
        leftGroup?.SetActive(!offline);
        // Offline hides the left group, so the settings move from x = 490 to the anchor point and
        // the button moves along with them.
        if (settingsGroup != null) settingsGroup.AnchoredPosition = offline ? Vector2.Zero : new Vector2(490f, 0f);
        if (createBtnRt != null) createBtnRt.AnchoredPosition = offline ? new Vector2(0f, -440f) : new Vector2(610f, -450f);
        if (headerText != null) headerText.Value = Loc.Tr(offline ? "PLAY OFFLINE" : "CREATE ROOM");
        if (createLabel != null) createLabel.Value = Loc.Tr(offline ? "START GAME" : "CREATE ROOM");
        // Only an empty box gets the default, so a name typed earlier is still there when the
        // panel is shown again.
        if (nameInput != null && nameInput.Text.Length == 0) nameInput.Text = DefaultRoomName;
        pingTimer = 0f;
        RefreshUI();
    }

    protected override void Update()
    {
        if (offline) return;
        pingTimer += Time.DeltaTime;
        // Holds the label to about two updates a second; the first comes half a second after the
        // panel is shown.
        if (pingTimer < 0.5f) return;
        pingTimer = 0f;
        var launcher = NetworkLauncher.Instance;
        if (regionPing != null && launcher != null) regionPing.Value = launcher.Ping.ToString(CultureInfo.InvariantCulture) + "ms";
    }

    // ---- choices ----

    /// <summary>The three player limits in the current language, with one chosen and no change reported.</summary>
    public void RefillMaxPlayers(int selected)
    {
        if (maxPlayersDrop == null) return;
        maxPlayersDrop.ClearOptions();
        maxPlayersDrop.AddOptions([Loc.Tr("2 Players"), Loc.Tr("3 Players"), Loc.Tr("4 Players")]);
        maxPlayersDrop.SetValueWithoutNotify(selected);
    }

    /// <summary>The selector's "Prev" steps back and its "Next" forward.</summary>
    public static void WireArrows(Transform? selector, Action<int> onStep)
    {
        if (selector == null) return;
        selector.Find("Prev")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => onStep(-1));
        selector.Find("Next")?.GameObject.GetComponent<Button>()?.OnClick.AddListener(() => onStep(1));
    }

    /// <summary>v wrapped into 0 .. count - 1, negative values included.</summary>
    public static int Cycle(int v, int count) => count <= 0 ? 0 : ((v % count) + count) % count;

    public static int NextUnlockedEnemy(int from, int dir) => NextOwned(from, dir, MpData.Enemies.Count, ShopCatalog.EnemyUnlocked);

    public static int NextUnlockedMap(int from, int dir) => NextOwned(from, dir, MpData.Maps.Count, ShopCatalog.MapUnlocked);

    /// <summary>The next owned entry that way, trying at most the whole table; where it was when no other is owned.</summary>
    private static int NextOwned(int from, int dir, int count, Func<int, bool> owned)
    {
        // With 4 entries, stepping forward from 3 tries 0, 1 and 2, then meets 3 again and stops;
        // stepping back from 0 tries 3 first.
        var i = from;
        // The count also ends the search when the starting index lies outside the table and so is
        // never met again.
        for (var step = 0; step < count; step++)
        {
            i = Cycle(i + dir, count);
            if (i == from) break;
            if (owned(i)) return i;
        }
        return from;
    }

    private void StepDifficulty(int d)
    {
        diffIdx = Cycle(diffIdx + d, MpData.Difficulties.Count);
        ApplyDifficultyPreset();
    }

    /// <summary>The enemy levels and the experience index that go with the difficulty.</summary>
    public void ApplyDifficultyPreset()
    {
        // Difficulty 0 gives 2, 1 gives 3 and 3 gives 5; anything higher stays at 5.
        speed = see = fov = Math.Clamp(diffIdx + 2, 1, 5);
        // The multiplier table may be shorter than the difficulty table, so higher difficulties
        // share its last entry.
        xpIdx = Math.Clamp(diffIdx, 0, MpData.XpMultipliers.Count - 1);
        RefreshUI();
    }

    public void RefreshUI()
    {
        // Without the difficulty label nothing is redrawn; the other labels are checked one by one
        // and merely skipped.
        if (diffValue == null) return;
        diffValue.Value = MpData.DifficultyName(diffIdx);
        diffValue.Color = MpData.DifficultyColor(diffIdx);
        if (xpValue != null) xpValue.Value = MpData.XpMultLabel(xpIdx);
        if (enemyValue != null) enemyValue.Value = MpData.EnemyName(enemyIdx);
        if (mapValue != null) mapValue.Value = MpData.MapName(mapIdx);
        if (nameCount != null && nameInput != null) nameCount.Value = Count(nameInput.Text);
        if (pwdCount != null && pwdInput != null) pwdCount.Value = Count(pwdInput.Text);
    }

    /// <summary>
    /// The default room name has 16 characters and shows as "16 / 20".
    /// </summary>
    private static string Count(string text) => text.Length.ToString(CultureInfo.InvariantCulture) + " / " + NameLimit.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The dropdown was filled from RegionNames, so its index picks the code at the same position
    /// in RegionCodes; the two lists must keep the same order.
    /// </summary>
    public void OnRegionChanged(int index) =>
        NetworkLauncher.Instance?.SetRegion(MpData.RegionCodes[MpData.Clamp(index, MpData.RegionCodes.Count)]);

    public void OnBack() => MenuManager.Instance?.Show(offline ? MenuManager.MenuScreen.Main : MenuManager.MenuScreen.ModeSelect);

    /// <summary>Starts the solo game, or asks for the room; the overlay stays until the shell hears the outcome.</summary>
    public void Create()
    {
        var menu = MenuManager.Instance;
        var launcher = NetworkLauncher.Instance;
        // Checked before any overlay goes up, so this early return leaves the menu usable.
        if (launcher == null)
        {
            Log.Warning("[CreateRoomPanel] No online-connection component in the scene; nothing to create with.");
            return;
        }
        if (offline)
        {
            menu?.ShowOverlay("STARTING GAME");
            // The start runs in a callback after the advert step, so the choices are copied now
            // and later changes to the fields cannot alter the game being started.
            int map = mapIdx, enemy = enemyIdx, diff = diffIdx, sp = speed, se = see, fo = fov, xp = xpIdx;
            AdvertManager.Then(() => launcher.StartOfflineGame(map, enemy, diff, sp, se, fo, xp));
            return;
        }
        menu?.ShowOverlay("CREATING ROOM");
        var name = (nameInput?.Text ?? "").Trim();
        if (name.Length == 0) name = DefaultRoomName;
        // Option 0 means 2 players, so index 2 gives 4, which is also the result when the dropdown
        // is missing.
        var maxPlayers = (maxPlayersDrop?.Value ?? 2) + 2;
        // The name was trimmed above, but the password goes out exactly as typed, spaces included.
        launcher.CreateRoom(name, maxPlayers, pwdInput?.Text ?? "", mapIdx, enemyIdx, diffIdx, speed, see, fov, xpIdx);
    }
}
