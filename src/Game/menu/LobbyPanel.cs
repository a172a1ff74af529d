/*
 * Draws the room the client is in and turns lobby clicks into launcher or room client calls. While
 * enabled it listens to two sources: launcher events redraw the room or add a join or leave line,
 * and room events bring in the chat. RenderAll reads the room afresh, then has RenderPlayers
 * rebuild the rows and RefreshStartButton set the button. Toggling ready or sending a line does
 * not draw its own result; that appears once the launcher or the room reports it back. OnEnable
 * and OnDisable form a pair and must add and remove the same handlers.
 */
using System.Globalization;
using System.Text;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The room lobby: the current room's settings, a row per player (skin, host mark, ready state, kick for the host)
/// and per open place, the start button (start for the host, ready toggle for the others), the leave button and the
/// room's chat. Everything shown is drawn from the room client each time something changes; nothing is kept but
/// the chat log.
/// </summary>
public sealed class LobbyPanel : Component, IRoomCallbacks
{
    /// <summary>Lines the log keeps; older ones scroll away for good.</summary>
    public const int MaxLogLines = 300;

    public static readonly Color Green = new(0.23f, 0.86f, 0.29f, 1f);
    public static readonly Color Red = new(0.89f, 0.23f, 0.23f, 1f);
    public static readonly Color Dim = new(1f, 1f, 1f, 0.35f);

    public Text? roomNameVal, mapVal, diffVal, enemyVal, maxVal, countVal, pwdVal;
    public Text? setDiffVal, setEnemyVal, setMapVal;
    public Text? chatText, startLabel;
    public InputField? chatInput;
    public Transform? rowsParent;
    public GameObject? rowTemplate;
    public Button? startButton;
    public ScrollRect? chatScroll;
    /// <summary>
    /// The clones now on screen, players and open places together. The template is not in the list,
    /// so clearing the rows never destroys it.
    /// </summary>
    public readonly List<GameObject> spawnedRows = new();
    /// <summary>
    /// Tells whether the chat log belongs to the room being shown: the same name keeps the log,
    /// another name starts it anew.
    /// </summary>
    public string lastRoomName = "";

    /// <summary>
    /// Formatted lines, oldest first; the chat label's text is rebuilt from this queue.
    /// </summary>
    private readonly Queue<string> _log = new();
    /// <summary>
    /// The launcher the handlers were added to. OnDisable removes them from this one, whatever
    /// Instance returns by then.
    /// </summary>
    private NetworkLauncher? _attached;
    /// <summary>
    /// The client this panel registered with, kept for the same reason: Client is worked out on
    /// each read and could give another object later.
    /// </summary>
    private IRoomClient? _listening;

    protected override void Awake()
    {
        T? Get<T>(string path) where T : class => MenuWiring.Find<T>(this, path);
        roomNameVal = Get<Text>("InfoPanel/RoomNameVal");
        mapVal = Get<Text>("InfoPanel/MapVal");
        diffVal = Get<Text>("InfoPanel/DiffVal");
        enemyVal = Get<Text>("InfoPanel/EnemyVal");
        maxVal = Get<Text>("InfoPanel/MaxVal");
        countVal = Get<Text>("InfoPanel/CountVal");
        pwdVal = Get<Text>("InfoPanel/PwdVal");
        setDiffVal = Get<Text>("SettingsPanel/DiffVal");
        setEnemyVal = Get<Text>("SettingsPanel/EnemyVal");
        setMapVal = Get<Text>("SettingsPanel/MapVal");
        rowsParent = Transform.Find("PlayersPanel/Rows");
        rowTemplate = rowsParent?.Find("PlayerRowTemplate")?.GameObject;
        // The template stays in the scene only to be copied, so it is hidden here and each copy is
        // switched on in Clone.
        rowTemplate?.SetActive(false);
        chatScroll = Get<ScrollRect>("ChatPanel/ChatScroll");
        chatText = Get<Text>("ChatPanel/ChatScroll/Viewport/Content/ChatText");
        // System lines carry colour tags, which would show as plain characters without rich text.
        if (chatText != null) chatText.RichText = true;
        chatInput = Get<InputField>("ChatPanel/ChatInput");
        chatInput?.OnSubmit.AddListener(_ => SendChat());
        // A limit already set on the input is kept; zero or less counts as unset. SendChat cuts
        // overlong text again, so the sent length does not depend on this setting.
        if (chatInput != null && chatInput.CharacterLimit <= 0) chatInput.CharacterLimit = MpGameChat.MaxLineLength;
        MenuWiring.Wire(this, "ChatPanel/SendButton", SendChat);
        MenuWiring.Wire(this, "LeaveButton", () =>
        {
            MenuManager.Instance?.ShowOverlay("LEAVING");
            NetworkLauncher.Instance?.LeaveRoom();
        });
        startButton = MenuWiring.Wire(this, "StartButton", OnStartClicked);
        startLabel = Get<Text>("StartButton/Label");
    }

    /// <summary>
    /// Prefers the launcher's client and falls back to the current session's; null when neither
    /// exists, which callers have to check.
    /// </summary>
    private IRoomClient? Client => NetworkLauncher.Instance?.Client ?? RoomSession.Current?.Client;

    protected override void OnEnable()
    {
        _listening = Client;
        _listening?.AddCallbackTarget(this);
        var launcher = NetworkLauncher.Instance;
        if (launcher != null)
        {
            _attached = launcher;
            launcher.PlayersChanged += RenderAll;
            launcher.RoomPropsChanged += RenderAll;
            launcher.PlayerJoined += OnPlayerJoined;
            launcher.PlayerLeft += OnPlayerLeft;
        }
        var client = _listening;
        // Hiding and showing the lobby within one room skips this block, so the conversation
        // survives. A different room name clears the log and opens it with a line saying whether
        // the player created or joined the room.
        if (client is { InRoom: true, CurrentRoom: { } room } && room.Name != lastRoomName)
        {
            lastRoomName = room.Name;
            _log.Clear();
            if (chatText != null) chatText.Value = "";
            AppendSystem(Loc.Tr(client.IsHost ? "Room created." : "You joined the room."));
        }
        // Changes made while the panel was disabled raised no redraw here, so the whole room is
        // drawn once on showing.
        RenderAll();
    }

    protected override void OnDisable()
    {
        _listening?.RemoveCallbackTarget(this);
        _listening = null;
        var launcher = _attached;
        // Both remembered references are cleared before the early return, so a launcher that has
        // been destroyed is not held on to.
        _attached = null;
        if (launcher == null || !launcher.IsAlive) return;
        launcher.PlayersChanged -= RenderAll;
        launcher.RoomPropsChanged -= RenderAll;
        launcher.PlayerJoined -= OnPlayerJoined;
        launcher.PlayerLeft -= OnPlayerLeft;
    }

    // ---- drawing ----

    public void RenderAll()
    {
        var client = Client;
        // Outside a room nothing is redrawn, and the labels keep what they last showed.
        var room = client is { InRoom: true } ? client.CurrentRoom : null;
        if (room == null) return;
        var props = room.CustomProperties;
        var map = GetInt(props, MpKeys.Map, 0);
        var enemy = GetInt(props, MpKeys.Enemy, 0);
        var diff = GetInt(props, MpKeys.Diff, 0);
        // Only a boolean true counts; a missing key or a value of another type reads as no
        // password.
        var hasPwd = props.TryGetValue(MpKeys.HasPwd, out var h) && h is true;
        Set(roomNameVal, room.Name);
        Set(mapVal, MpData.MapName(map));
        SetDifficulty(diffVal, diff);
        Set(enemyVal, MpData.EnemyName(enemy));
        Set(maxVal, room.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        Set(countVal, room.PlayerCount.ToString(CultureInfo.InvariantCulture) + " / " + room.MaxPlayers.ToString(CultureInfo.InvariantCulture));
        Set(pwdVal, Loc.Tr(hasPwd ? "Yes" : "No"));
        SetDifficulty(setDiffVal, diff);
        Set(setEnemyVal, MpData.EnemyName(enemy));
        Set(setMapVal, MpData.MapName(map));
        RenderPlayers(room);
        RefreshStartButton();
    }

    /// <summary>
    /// Skips a label that was not found or has since been destroyed, so callers need no checks of
    /// their own.
    /// </summary>
    private static void Set(Text? label, string value)
    {
        if (label != null && label.IsAlive) label.Value = value;
    }

    private static void SetDifficulty(Text? label, int diff)
    {
        if (label == null || !label.IsAlive) return;
        label.Value = MpData.DifficultyName(diff);
        label.Color = MpData.DifficultyColor(diff);
    }

    /// <summary>
    /// Rebuilds the rows from scratch: players by actor number, which keeps their order steady
    /// between redraws, then one open row per free place. With 2 players and a limit of 4, the loop
    /// runs for 2 and 3 and adds two open rows.
    /// </summary>
    public void RenderPlayers(Room room)
    {
        foreach (var row in spawnedRows)
            if (row != null && row.IsAlive) World.Destroy(row);
        // Cleared before the template check, so no destroyed row stays in the list even when no
        // new ones can be made.
        spawnedRows.Clear();
        if (rowTemplate == null || rowsParent == null) return;
        foreach (var p in room.Players.OrderBy(p => p.ActorNumber)) spawnedRows.Add(MakeRow(p));
        for (var i = room.PlayerCount; i < room.MaxPlayers; i++) spawnedRows.Add(MakeOpenSlotRow());
    }

    /// <summary>
    /// Needs rowTemplate to be set; RenderPlayers checks that before it makes any row.
    /// </summary>
    private GameObject Clone()
    {
        var row = World.Instantiate(rowTemplate!, rowsParent);
        row.SetActive(true);
        return row;
    }

    /// <summary>
    /// Gives null when the child or its component is missing, so a row lacking some part is still
    /// filled in as far as possible.
    /// </summary>
    private static T? Part<T>(GameObject row, string path) where T : class => row.Transform.Find(path)?.GameObject.GetComponent<T>();

    public GameObject MakeRow(RoomPlayer player)
    {
        var row = Clone();
        var client = Client;
        Set(Part<Text>(row, "NameText"), player.NickName);
        // Without an icon for the player's skin, the avatar keeps the template's look.
        if (Part<Image>(row, "Avatar") is { } avatar && ShopCatalog.Icon(MpSkins.IdOf(player)) is { } icon)
        {
            avatar.Sprite = icon;
            avatar.Color = Color.White;
            avatar.PreserveAspect = true;
        }
        if (Part<Text>(row, "SubText") is { } sub)
        {
            sub.Value = player.IsHost ? Loc.Tr("HOST") : "";
            sub.Color = Red;
        }
        var ready = NetworkLauncher.IsReady(player);
        if (Part<Text>(row, "ReadyGroup/ReadyText") is { } readyText)
        {
            readyText.Value = Loc.Tr(ready ? "READY" : "NOT READY");
            readyText.Color = ready ? Green : Dim;
        }
        if (Part<Image>(row, "ReadyGroup/ReadyDot") is { } dot) dot.Color = ready ? Green : Dim;
        row.Transform.Find("Highlight")?.GameObject.SetActive(player.IsLocal);
        row.Transform.Find("HostBar")?.GameObject.SetActive(player.IsHost);
        if (Part<Button>(row, "KickButton") is { } kick)
        {
            // Only the host sees the kick button, and not on the host's own row.
            var canKick = client != null && client.IsHost && !player.IsLocal;
            kick.GameObject.SetActive(canKick);
            // Listeners copied from the template, if there are any, are dropped first, leaving at
            // most the one added below.
            kick.OnClick.RemoveAllListeners();
            if (canKick)
            {
                var target = player;
                kick.OnClick.AddListener(() => NetworkLauncher.Instance?.KickPlayer(target));
            }
        }
        return row;
    }

    public GameObject MakeOpenSlotRow()
    {
        var row = Clone();
        if (Part<Text>(row, "NameText") is { } name)
        {
            name.Value = Loc.Tr("Open Slot");
            name.Color = Dim;
        }
        Set(Part<Text>(row, "SubText"), "");
        // An open place has no player behind it, so the parts that describe or act on one are
        // switched off.
        foreach (var hidden in new[] { "ReadyGroup", "Highlight", "HostBar", "KickButton" })
            row.Transform.Find(hidden)?.GameObject.SetActive(false);
        if (Part<Image>(row, "Avatar") is { } avatar) avatar.Color = new Color(1f, 1f, 1f, 0.05f);
        return row;
    }

    public void RefreshStartButton()
    {
        var client = Client;
        if (client is not { InRoom: true } || startButton == null) return;
        var launcher = NetworkLauncher.Instance;
        // The host can press start only while a launcher exists and reports everyone ready; other
        // players can press at any time, since their button just toggles their own state.
        if (client.IsHost)
        {
            Set(startLabel, Loc.Tr("START GAME"));
            startButton.Interactable = launcher != null && launcher.AllPlayersReady();
            return;
        }
        // The label names what a press will do, not the current state: a ready player reads
        // "CANCEL READY".
        Set(startLabel, Loc.Tr(NetworkLauncher.IsReady(client.LocalPlayer) ? "CANCEL READY" : "READY"));
        startButton.Interactable = true;
    }

    // ---- actions ----

    /// <summary>The host starts the match (the overlay stays until the map replaces the menu); the others toggle ready.</summary>
    public void OnStartClicked()
    {
        var client = Client;
        var launcher = NetworkLauncher.Instance;
        if (client == null || !client.InRoom) return;
        if (!client.IsHost)
        {
            // Sends the opposite of the ready state the room client holds now, so no local copy
            // can drift from it.
            launcher?.SetReady(!NetworkLauncher.IsReady(client.LocalPlayer));
            return;
        }
        var menu = MenuManager.Instance;
        menu?.ShowOverlay("LOADING GAME");
        AdvertManager.Then(() =>
        {
            // A start the launcher turns down would otherwise leave the overlay up for good.
            if (launcher == null || !launcher.StartGame()) menu?.HideOverlay();
        });
    }

    /// <summary>Sends the typed line to everyone in the room; it shows when the room delivers it back.</summary>
    public void SendChat()
    {
        var client = Client;
        if (chatInput == null || client == null || !client.InRoom) return;
        // Trimming comes before the empty check, so a line of spaces is not sent, and before the
        // cut, so outer spaces do not use up the limit.
        var text = chatInput.Text.Trim();
        if (text.Length == 0) return;
        if (text.Length > MpGameChat.MaxLineLength) text = text[..MpGameChat.MaxLineLength];
        // The content is an array with the name at 0 and the text at 1; OnEvent relies on that
        // order and rejects arrays shorter than two. All receivers includes the sender, which is
        // how the player's own line reaches the log.
        var sent = client.RaiseEvent(MpKeys.ChatEventCode, new object?[] { client.NickName, text },
            new RaiseEventOptions { Receivers = ReceiverGroup.All, Reliable = true });
        // A refused send keeps what was typed.
        if (!sent) return;
        chatInput.Text = "";
        chatInput.ActivateInputField();
    }

    public void OnEvent(RoomEvent e)
    {
        // Other event codes and contents of another shape are ignored; a null text becomes an
        // empty line from that sender.
        if (e.Code != MpKeys.ChatEventCode || e.Content is not object?[] parts || parts.Length < 2) return;
        // The room's name for the sender, never the one inside the content, which any peer can write.
        AppendLine(MpGameChat.FormatLine(MpGameChat.SenderName(Client, e.Sender), parts[1]?.ToString() ?? ""));
    }

    public void OnPlayerJoined(RoomPlayer player) => AppendSystem(player.NickName + Loc.Tr(" joined the room."));

    public void OnPlayerLeft(RoomPlayer player) => AppendSystem(player.NickName + Loc.Tr(" left the room."));

    /// <summary>
    /// The message is escaped and only the prefix carries markup, so tags inside a nickname appear
    /// as text instead of restyling the log.
    /// </summary>
    public void AppendSystem(string message) =>
        AppendLine($"<color={MpGameChat.NameColour}>System:</color> " + ColorMarkup.Escape(message));

    /// <summary>Adds a line (already formatted) and scrolls to it.</summary>
    public void AppendLine(string line)
    {
        // With no label to write to, the line is dropped and not even queued.
        if (chatText == null || !chatText.IsAlive) return;
        _log.Enqueue(line);
        while (_log.Count > MaxLogLines) _log.Dequeue();
        var sb = new StringBuilder();
        sb.AppendJoin('\n', _log);
        chatText.Value = sb.ToString();
        // The layout has to take in the new text before the scroll position is set; otherwise 0,
        // the bottom, would be measured against the old content height.
        Canvas.ForceUpdateCanvases(World);
        if (chatScroll != null) chatScroll.VerticalNormalizedPosition = 0f;
    }

    /// <summary>The value under a key when it is a 32-bit integer, else the fallback.</summary>
    public static int GetInt(IReadOnlyDictionary<string, object?> props, string key, int fallback) =>
        props.TryGetValue(key, out var v) && v is int i ? i : fallback;
}
