/*
 * Shows the launcher's cached rooms as clickable rows and turns a click into a join request. Awake
 * binds the controls by path and sets `wired`, without which nothing is built; from then on filter
 * changes, pager clicks, enabling and the launcher's RoomsUpdated event lead to Rebuild, which
 * filters, sorts, clamps the page and replaces the row objects. Each new row gets its room through
 * RoomRow.Bind, which also sets up the join button. Joining goes through MenuManager for the
 * overlay and password, then AdvertManager, then the launcher. `page`, `filtered` and `spawned`
 * carry the state between rebuilds.
 */
using System.Globalization;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The room browser: the lobby's listed rooms after a search, four choice filters and two switches, sorted by name
/// and cut into pages of six rows. It only reads the launcher's cache; it never asks the room service itself.
/// </summary>
public sealed class RoomListPanel : Component
{
    public const int PageSize = 6;

    public InputField? search;
    public Dropdown? diffDrop, mapDrop, enemyDrop, playersDrop;
    public Toggle? notFullToggle, hasPwdToggle;
    public Text? pageText;
    public Transform? rowsParent;
    public GameObject? rowTemplate;
    public List<RoomInfo> filtered = new();
    public List<GameObject> spawned = new();
    /// <summary>
    /// Zero-based; the label shows it plus one. The pager and a shrinking room list may leave it
    /// out of range until Rebuild clamps it.
    /// </summary>
    public int page;
    public bool wired;

    /// <summary>
    /// The launcher currently subscribed to, kept so that Listen unsubscribes from that one even if
    /// Instance has changed since.
    /// </summary>
    private NetworkLauncher? _listening;

    protected override void Awake()
    {
        search = MenuWiring.Find<InputField>(this, "FilterPanel/SearchInput");
        diffDrop = MenuWiring.Find<Dropdown>(this, "FilterPanel/DifficultyDrop");
        mapDrop = MenuWiring.Find<Dropdown>(this, "FilterPanel/MapDrop");
        enemyDrop = MenuWiring.Find<Dropdown>(this, "FilterPanel/EnemyDrop");
        playersDrop = MenuWiring.Find<Dropdown>(this, "FilterPanel/PlayersDrop");
        notFullToggle = MenuWiring.Find<Toggle>(this, "FilterPanel/NotFullToggle");
        hasPwdToggle = MenuWiring.Find<Toggle>(this, "FilterPanel/HasPwdToggle");
        pageText = MenuWiring.Find<Text>(this, "RoomsPanel/Pager/PageText");
        rowsParent = Transform.Find("RoomsPanel/RowsParent");
        rowTemplate = rowsParent?.Find("RoomRowTemplate")?.GameObject;
        if (rowTemplate == null) Log.Warning("[RoomListPanel] The menu has no row template 'RoomsPanel/RowsParent/RoomRowTemplate'.");
        // The template stays hidden and serves only as the source of the clones, which is why
        // Rebuild activates each row after instantiating it.
        rowTemplate?.SetActive(false);

        RefillDropdowns();
        search?.OnValueChanged.AddListener(_ => ResetAndRebuild());
        foreach (var d in new[] { diffDrop, mapDrop, enemyDrop, playersDrop }) d?.OnValueChanged.AddListener(_ => ResetAndRebuild());
        foreach (var t in new[] { notFullToggle, hasPwdToggle }) t?.OnValueChanged.AddListener(_ => ResetAndRebuild());
        MenuWiring.Wire(this, "FilterPanel/RefreshButton", ResetAndRebuild);
        MenuWiring.Wire(this, "BackButton", () => MenuManager.Instance?.Show(MenuManager.MenuScreen.ModeSelect));
        MenuWiring.Wire(this, "RoomsPanel/Pager/PrevButton", () => { page = Math.Max(page - 1, 0); Rebuild(); });
        // No upper check is needed here: Rebuild clamps the page to the last one before using it.
        MenuWiring.Wire(this, "RoomsPanel/Pager/NextButton", () => { page++; Rebuild(); });
        wired = true;
    }

    /// <summary>
    /// Option texts are translated when they are filled in, so they are refilled on each enable to
    /// follow a language change. Room updates are not heard while disabled, hence the rebuild from
    /// the first page.
    /// </summary>
    protected override void OnEnable()
    {
        Listen(NetworkLauncher.Instance);
        if (!wired) return;
        RefillDropdowns();
        page = 0;
        Rebuild();
    }

    protected override void OnDisable() => Listen(null);

    protected override void OnDestroy() => Listen(null);

    /// <summary>
    /// Moves the RoomsUpdated subscription to the given launcher, or just drops it for null.
    /// Removing before adding keeps a repeated call from subscribing Rebuild twice.
    /// </summary>
    private void Listen(NetworkLauncher? launcher)
    {
        if (_listening != null && _listening.IsAlive) _listening.RoomsUpdated -= Rebuild;
        _listening = launcher;
        if (launcher != null) launcher.RoomsUpdated += Rebuild;
    }

    public void ResetAndRebuild()
    {
        page = 0;
        Rebuild();
    }

    /// <summary>
    /// Options must stay in index order, because Choice compares an option's position with the
    /// index stored in the room's properties.
    /// </summary>
    public void RefillDropdowns()
    {
        FillDropdown(diffDrop, Enumerable.Range(0, MpData.Difficulties.Count).Select(MpData.DifficultyName).ToArray());
        FillDropdown(mapDrop, MapNames());
        FillDropdown(enemyDrop, MpData.Enemies.ToArray());
        FillDropdown(playersDrop, [Loc.Tr("2 Players"), Loc.Tr("3 Players"), Loc.Tr("4 Players")]);
    }

    public static string[] MapNames() => MpData.Maps.Select(m => m.displayName).ToArray();

    /// <summary>"Any" and the values; the selection stays (clamped) and no listener hears the refill.</summary>
    public static void FillDropdown(Dropdown? drop, string[] values)
    {
        if (drop == null) return;
        var keep = drop.Value;
        drop.Options.Clear();
        drop.Options.Add(new DropdownOption(Loc.Tr("Any")));
        foreach (var v in values) drop.Options.Add(new DropdownOption(v));
        // With option 5 selected and only four values left, there are five options and the
        // selection becomes 4. Notifying here would reset the page and rebuild once per dropdown.
        drop.SetValueWithoutNotify(Math.Clamp(keep, 0, drop.Options.Count - 1));
    }

    public void Rebuild()
    {
        if (!wired) return;
        var launcher = NetworkLauncher.Instance;
        if (launcher == null) return;

        filtered.Clear();
        // Invariant lower case: under a Turkish culture "CAVE".ToLower() would not contain "cave".
        var query = (search?.Text ?? "").Trim().ToLowerInvariant();
        foreach (var room in launcher.Rooms.Values)
            if (Passes(room, query)) filtered.Add(room);
        // Dictionary order is not guaranteed, so sorting keeps rooms from jumping between pages.
        // Ordinal order puts capitals first: "Zoo" comes before "apple".
        filtered.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));

        // Index of the last page: 6 rooms give 5 / 6 = 0, 7 rooms give 6 / 6 = 1. An empty list
        // still has page 0, shown as "1 / 1".
        var last = Math.Max(0, (filtered.Count - 1) / PageSize);
        page = Math.Clamp(page, 0, last);
        if (pageText != null) pageText.Value = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + (last + 1).ToString(CultureInfo.InvariantCulture);

        foreach (var row in spawned) if (row.IsAlive) World.Destroy(row);
        spawned.Clear();
        if (rowTemplate == null || rowsParent == null) return;
        // With 8 rooms, page 1 covers indexes 6 and 7; the count cuts the last page short.
        for (var i = page * PageSize; i < Math.Min(page * PageSize + PageSize, filtered.Count); i++)
        {
            var row = Instantiate(rowTemplate, rowsParent);
            row.SetActive(true);
            row.GetComponent<RoomRow>()?.Bind(filtered[i]);
            spawned.Add(row);
        }
    }

    private bool Passes(RoomInfo room, string query)
    {
        if (!room.IsVisible || room.RemovedFromList) return false;
        if (query.Length > 0 && !room.Name.ToLowerInvariant().Contains(query, StringComparison.Ordinal)) return false;
        var props = room.CustomProperties;
        // The fallback -1 matches no concrete option, so a room lacking the property is listed
        // only under "Any".
        if (!Choice(diffDrop, GetIntProp(props, MpKeys.Diff, -1))) return false;
        if (!Choice(mapDrop, GetIntProp(props, MpKeys.Map, -1))) return false;
        if (!Choice(enemyDrop, GetIntProp(props, MpKeys.Enemy, -1))) return false;
        // Option 1 is "2 Players", so the room's limit must equal the option plus one. This
        // compares capacity, not how many are inside.
        if (playersDrop != null && playersDrop.Value >= 1 && room.MaxPlayers != playersDrop.Value + 1) return false;
        if (notFullToggle is { IsOn: true } && room.PlayerCount >= room.MaxPlayers) return false;
        if (hasPwdToggle is { IsOn: true } && !GetBoolProp(props, MpKeys.HasPwd)) return false;
        return true;
    }

    /// <summary>
    /// Option 0 is "Any" and passes everything; the values start at option 1, so a room with map
    /// index 2 matches option 3.
    /// </summary>
    private static bool Choice(Dropdown? drop, int value) => drop == null || drop.Value < 1 || value + 1 == drop.Value;

    /// <summary>
    /// A value of another type, even another integer type, counts as missing and gives the
    /// fallback.
    /// </summary>
    public static int GetIntProp(IReadOnlyDictionary<string, object?> props, string key, int fallback) =>
        props.TryGetValue(key, out var v) && v is int i ? i : fallback;

    public static bool GetBoolProp(IReadOnlyDictionary<string, object?> props, string key) =>
        props.TryGetValue(key, out var v) && v is true;
}

/// <summary>One listed room in the browser: its settings, count and ping, and its join button.</summary>
public sealed class RoomRow : Component
{
    public static readonly Color Green = new(0.23f, 0.86f, 0.29f, 1f);
    public static readonly Color Yellow = new(0.91f, 0.83f, 0.30f, 1f);
    public static readonly Color Red = new(0.89f, 0.23f, 0.23f, 1f);

    /// <summary>
    /// Missing properties are displayed as index 0 here, whereas the filters treat them as -1.
    /// </summary>
    public void Bind(RoomInfo room)
    {
        var props = room.CustomProperties;
        var map = GetInt(props, MpKeys.Map, 0);
        var enemy = GetInt(props, MpKeys.Enemy, 0);
        var diff = GetInt(props, MpKeys.Diff, 0);
        var locked = GetBool(props, MpKeys.HasPwd);
        var count = room.PlayerCount;
        var limit = room.MaxPlayers;

        SetText("NameText", room.Name, Color.White);
        SetText("MapText", MpData.MapName(map), null);
        SetText("EnemyText", MpData.EnemyName(enemy), null);
        SetText("DiffText", MpData.DifficultyName(diff), diff is >= 0 and <= 3 ? MpData.DifficultyColor(diff) : Color.White);
        SetText("PlayersText", count.ToString(CultureInfo.InvariantCulture) + " / " + limit.ToString(CultureInfo.InvariantCulture),
            count < limit ? Color.White : Red);
        // This is the local client's own ping, so rows built together show the same figure,
        // whichever room they stand for.
        var ping = NetworkLauncher.Instance?.Ping ?? 0;
        SetText("PingText", ping.ToString(CultureInfo.InvariantCulture) + "ms", PingColor(ping));

        Transform.Find("JoinButton/LockIcon")?.GameObject.SetActive(locked);
        if (Transform.Find("JoinButton")?.GameObject.GetComponent<Button>() is not { } join) return;
        join.Interactable = count < limit && room.IsOpen;
        // Clears listeners first, so that binding a row again cannot make one click join two
        // rooms.
        join.OnClick.RemoveAllListeners();
        var name = room.Name;
        join.OnClick.AddListener(() =>
        {
            if (!locked) Join(name, null);
            else MenuManager.Instance?.AskPassword(typed => Join(name, typed));
        });
    }

    /// <summary>
    /// Upper bounds are exclusive: 79 is green, 80 and 149 are yellow, 150 is red.
    /// </summary>
    public static Color PingColor(int ping) => ping < 80 ? Green : ping < 150 ? Yellow : Red;

    /// <summary>
    /// Joins with the typed password; the server decides whether it is right. A refusal (a wrong password too) comes
    /// back through the launcher's error, which hides the overlay and shows the message, and the browser stays.
    /// </summary>
    public static void Join(string roomName, string? password)
    {
        MenuManager.Instance?.ShowOverlay("JOINING ROOM");
        // The launcher is looked up when the callback runs, not at the click, and nothing is sent
        // if it is gone by then.
        AdvertManager.Then(() => NetworkLauncher.Instance?.JoinRoom(roomName, password));
    }

    /// <summary>
    /// A null color keeps the color the template gave the text; a missing child is skipped.
    /// </summary>
    private void SetText(string name, string value, Color? color)
    {
        if (Transform.Find(name)?.GameObject.GetComponent<Text>() is not { } t) return;
        t.Value = value;
        if (color is { } c) t.Color = c;
    }

    public static int GetInt(IReadOnlyDictionary<string, object?> props, string key, int fallback) =>
        RoomListPanel.GetIntProp(props, key, fallback);

    public static bool GetBool(IReadOnlyDictionary<string, object?> props, string key) =>
        RoomListPanel.GetBoolProp(props, key);
}
