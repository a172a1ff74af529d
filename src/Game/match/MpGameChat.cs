using System.Numerics;
using System.Text;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The chat of an online match: a CHAT button, short-lived popups of new lines and a panel with the history and an
/// input line. Lines travel as event 199, like the lobby's. A scene may bring its own object with the same
/// hierarchy; otherwise the overlay is built here.
/// </summary>
public class MpGameChat : Component, IRoomCallbacks
{
    public const float PopupSeconds = 3.5f;
    public const float PopupFade = 0.5f;
    public const int PopupMax = 5;
    public const int MaxLineLength = 120;
    // The history is a log of the match, not an archive: a chatty match must not grow one label without end.
    public const int MaxHistoryLines = 300;
    public static readonly Color PanelBlack = new(0f, 0f, 0f, 0.78f);
    public static readonly Color RowBlack = new(0f, 0f, 0f, 0.6f);
    public static readonly Color BtnRed = new(0.76f, 0.045f, 0.045f, 1f);
    public const string NameColour = "#F5C542";
    // The level's picture and pill counters hold the top-left corner; the chat button and panel sit below them.
    public const float HudClearance = 190f;

    public RectTransform? popupStack;
    public GameObject? panelGo;
    public GameObject? chatButtonGo;
    public Text? historyText;
    public ScrollRect? historyScroll;
    public InputField? input;

    private readonly Queue<string> _lines = new();
    private readonly StringBuilder _history = new();
    private IRoomClient? _client;
    private bool _registered;
    private bool _wired;

    /// <summary>Every line received since the chat was created (the newest <see cref="MaxHistoryLines"/>), joined by line feeds.</summary>
    public string History => _history.ToString();

    public bool PanelOpen => panelGo != null && panelGo.IsAlive && panelGo.ActiveSelf;

    /// <summary>The scene's chat (inactive ones included), activated; else a new object "MpGameChat" with the chat.</summary>
    public static MpGameChat Create() => Create(World.Current);

    public static MpGameChat Create(World world)
    {
        var existing = world.FindObjectOfType<MpGameChat>(includeInactive: true);
        if (existing != null)
        {
            existing.GameObject.SetActive(true);
            return existing;
        }
        return world.CreateObject("MpGameChat").AddComponent<MpGameChat>();
    }

    protected override void Awake()
    {
        _client = World.GetService<RoomSession>()?.Client;
        if (_client == null || _client.OfflineMode)
        {
            // The solo room has nobody to talk to.
            GameObject.SetActive(false);
            return;
        }
        WorldSlot<MpGameChat>.Set(World, this);
        if (Transform.Find("ChatButton") == null) BuildUi();
        Wire();
    }

    protected override void OnDestroy() => WorldSlot<MpGameChat>.Clear(World, this);

    /// <summary>The chat of the current world's match while its panel is open; the player's keys then type, not walk.</summary>
    public static bool IsOpenIn(World world) => WorldSlot<MpGameChat>.Get(world) is { } c && c.IsActiveAndEnabled && c.PanelOpen;

    protected override void OnEnable()
    {
        if (_client == null || _client.OfflineMode || _registered) return;
        _client.AddCallbackTarget(this);
        _registered = true;
    }

    protected override void OnDisable()
    {
        if (!_registered) return;
        _client?.RemoveCallbackTarget(this);
        _registered = false;
    }

    private void Wire()
    {
        var button = Transform.Find("ChatButton");
        var stack = Transform.Find("PopupStack");
        var panel = Transform.Find("ChatPanel");
        if (button == null || stack == null || panel == null)
        {
            Log.Warning("[MpGameChat] ChatButton/PopupStack/ChatPanel missing — the hierarchy names are the contract.");
            return;
        }
        _wired = true;
        chatButtonGo = button.GameObject;
        if (button.GameObject.GetComponent<Button>() is { } b) b.OnClick.AddListener(TogglePanel);
        SetLabel(button, "CHAT");

        popupStack = stack.GameObject.GetComponent<RectTransform>();
        panelGo = panel.GameObject;

        historyScroll = panel.Find("Scroll")?.GameObject.GetComponent<ScrollRect>();
        historyText = historyScroll?.Content?.GameObject.GetComponent<Text>();
        if (historyText != null) historyText.Value = "";

        input = panel.Find("Input")?.GameObject.GetComponent<InputField>();
        if (input != null)
        {
            input.OnSubmit.AddListener(_ => Send());
            if (input.Placeholder is Text ph) ph.Value = Loc.Tr("Type a message...");
        }
        var send = panel.Find("SendButton");
        if (send?.GameObject.GetComponent<Button>() is { } sb) sb.OnClick.AddListener(Send);
        if (send != null) SetLabel(send, "SEND");
        if (panel.Find("CloseButton")?.GameObject.GetComponent<Button>() is { } cb) cb.OnClick.AddListener(() => SetPanel(false));

        foreach (var child in stack.Children.ToList()) RemovePopup(child.GameObject);
        panelGo.SetActive(false);
        stack.GameObject.SetActive(true);
    }

    private static void SetLabel(Transform button, string key)
    {
        var label = button.GameObject.GetComponentInChildren<Text>(includeInactive: true);
        if (label != null) label.Value = Loc.Tr(key);
    }

    // ---- the built overlay (1920x1080 reference pixels) ----

    public void BuildUi()
    {
        RectTransform.Of(GameObject);
        if (GetComponent<CanvasScaler>() == null)
        {
            var scaler = GameObject.AddComponent<CanvasScaler>();
            scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1920f, 1080f);
            scaler.MatchWidthOrHeight = 0.5f;
        }
        var canvas = GetComponent<Canvas>() ?? GameObject.AddComponent<Canvas>();
        canvas.SortingOrder = 480;

        var topLeft = new Vector2(0f, 1f);
        var chatButton = UiFactory.Image(Transform, "ChatButton", RowBlack);
        chatButton.RectTransform!.Place(topLeft, new Vector2(30f, -30f - HudClearance), new Vector2(170f, 60f));
        chatButton.GameObject.AddComponent<Button>().TargetGraphic = chatButton;
        StretchInto(NewText(chatButton.Transform, Loc.Tr("CHAT"), 30f, TextAnchor.MiddleCenter).RectTransform!, 6f);

        var stack = UiFactory.Node(Transform, "PopupStack").Place(Vector2.Zero, new Vector2(30f, 30f), new Vector2(660f, 420f));
        var group = stack.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildAlignment = TextAnchor.LowerLeft;
        group.Spacing = 6f;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandWidth = false;
        group.ChildForceExpandHeight = false;

        var panel = UiFactory.Image(Transform, "ChatPanel", PanelBlack);
        panel.RectTransform!.Place(topLeft, new Vector2(30f, -104f - HudClearance), new Vector2(660f, 480f));

        var scroll = UiFactory.ScrollView(panel.Transform, "Scroll", new Color(1f, 1f, 1f, 0.01f));
        var srt = scroll.GameObject.GetComponent<RectTransform>()!;
        srt.OffsetMin = new Vector2(12f, 76f);
        srt.OffsetMax = new Vector2(-12f, -62f);
        scroll.Horizontal = false;
        scroll.Vertical = true;
        // The content is the history label itself, its height following its text.
        var content = scroll.Content!;
        if (content.GameObject.GetComponent<VerticalLayoutGroup>() is { } vg) World.DestroyImmediate(vg);
        var label = content.GameObject.AddComponent<Text>();
        label.FontSize = 26f;
        label.Alignment = TextAnchor.UpperLeft;
        label.Wrap = true;
        label.RichText = true;
        label.Color = Color.White;

        var field = UiFactory.InputField(panel.Transform, "Input", Loc.Tr("Type a message..."), 26f);
        var frt = field.GameObject.GetComponent<RectTransform>()!;
        frt.AnchorMin = Vector2.Zero;
        frt.AnchorMax = new Vector2(1f, 0f);
        frt.Pivot = new Vector2(0.5f, 0f);
        frt.OffsetMin = new Vector2(12f, 10f);
        frt.OffsetMax = new Vector2(-172f, 66f);
        if (field.GameObject.GetComponent<Image>() is { } bg) bg.Color = new Color(0.1f, 0.1f, 0.12f, 0.9f);
        var area = UiFactory.Node(field.Transform, "TextArea");
        area.OffsetMin = new Vector2(12f, 4f);
        area.OffsetMax = new Vector2(-12f, -4f);
        area.GameObject.AddComponent<RectMask>();
        foreach (var t in new[] { field.Placeholder as Text, field.TextComponent })
        {
            if (t == null) continue;
            t.Transform.SetParent(area.Transform, false);
            t.RectTransform!.Stretch();
            t.FontSize = 26f;
            t.Alignment = TextAnchor.MiddleLeft;
        }
        if (field.Placeholder is Text placeholder) placeholder.Color = new Color(1f, 1f, 1f, 0.35f);
        field.CharacterLimit = MaxLineLength;

        var send = UiFactory.Image(panel.Transform, "SendButton", BtnRed);
        send.RectTransform!.Place(new Vector2(1f, 0f), new Vector2(-12f, 10f), new Vector2(148f, 56f));
        send.GameObject.AddComponent<Button>().TargetGraphic = send;
        StretchInto(NewText(send.Transform, Loc.Tr("SEND"), 26f, TextAnchor.MiddleCenter).RectTransform!, 4f);

        var close = UiFactory.Image(panel.Transform, "CloseButton", BtnRed);
        close.RectTransform!.Place(Vector2.One, new Vector2(-8f, -8f), new Vector2(46f, 46f));
        close.GameObject.AddComponent<Button>().TargetGraphic = close;
        StretchInto(NewText(close.Transform, "X", 30f, TextAnchor.MiddleCenter).RectTransform!, 2f);
    }

    /// <summary>A child "Text" of the parent: a white label of the text, size and alignment.</summary>
    public Text NewText(Transform parent, string text, float fontSize, TextAnchor alignment) =>
        UiFactory.Label(parent, "Text", text, fontSize, alignment, Color.White);

    /// <summary>Fills the parent with the same inset on all four sides.</summary>
    public static void StretchInto(RectTransform rt, float inset)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
    }

    // ---- desktop keys ----

    protected override void Update()
    {
        if (!_wired) return;
        // The chat canvas sorts above the level's panels, so while the pause menu is up the chat keeps out of its way.
        var paused = Paused();
        if (chatButtonGo != null && chatButtonGo.IsAlive && chatButtonGo.ActiveSelf == paused) chatButtonGo.SetActive(!paused);
        if (paused && PanelOpen) SetPanel(false);
        var typing = input != null && input.IsFocused;
        if (PanelOpen && Input.GetKeyDown(KeyCode.Escape))
        {
            SetPanel(false);
            return;
        }
        if (typing || paused) return;
        if (PanelOpen)
        {
            // While the panel is open its field has the keyboard, however it opened (the CHAT button) or lost it (a
            // press on the history): keys typed then would reach nobody, and a T among them would only then focus it.
            // The field woke after its chat, so its step comes after this one and takes this frame's keys.
            if (input != null && input.IsAlive) input.ActivateInputField();
            return;
        }
        // The field takes the keyboard next frame, so the key that opened the chat is not typed into it.
        if (Input.GetKeyDown(KeyCode.T) || Input.GetKeyDown(KeyCode.Enter)) SetPanel(true);
    }

    private bool Paused() => World.FindObjectOfType<GameControll>() is { pausePanel: { } p } && p.ActiveInHierarchy;

    // ---- lines ----

    public void OnEvent(RoomEvent e)
    {
        if (e.Code != MpKeys.ChatEventCode || e.Content is not object?[] parts || parts.Length < 2) return;
        var text = parts[1]?.ToString() ?? "";
        AddLine(FormatLine(SenderName(_client, e.Sender), text));
    }

    /// <summary>
    /// The name of the line's sender as the room knows it. The name inside the content is the sender's own claim and
    /// could be anybody's, so it is never shown.
    /// </summary>
    public static string SenderName(IRoomClient? client, int actor) =>
        client?.CurrentRoom?.GetPlayer(actor)?.NickName is { Length: > 0 } n ? n : $"Player {actor}";

    /// <summary>
    /// A chat line as shown: the name in colour, a colon, a blank and the text. What the peer supplied is escaped, so
    /// it cannot colour or close anything, and the text is cut at the input's limit.
    /// </summary>
    public static string FormatLine(string nickname, string text)
    {
        if (text.Length > MaxLineLength) text = text[..MaxLineLength];
        return $"<color={NameColour}>" + ColorMarkup.Escape(nickname) + ":</color> " + ColorMarkup.Escape(text);
    }

    public void AddLine(string line)
    {
        _lines.Enqueue(line);
        while (_lines.Count > MaxHistoryLines) _lines.Dequeue();
        _history.Clear();
        _history.AppendJoin('\n', _lines);

        var open = PanelOpen;
        if (historyText != null && historyText.IsAlive)
        {
            historyText.Value = _history.ToString();
            if (open)
            {
                StartRoutine(ScrollToBottom());
                return;
            }
        }
        if (open) return;
        if (popupStack != null && popupStack.IsAlive) ShowPopup(line);
    }

    private void ShowPopup(string line)
    {
        var stack = popupStack!.Transform;
        // The oldest goes at once (not at the end of the frame), or the count would never drop below the cap.
        while (stack.Children.Count >= PopupMax) RemovePopup(stack.Children[0].GameObject);

        var msg = UiFactory.Image(stack, "Msg", RowBlack);
        msg.RaycastTarget = false;
        var v = msg.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Padding = new Padding(12f, 12f, 6f, 6f);
        v.ChildControlWidth = true;
        v.ChildControlHeight = true;
        v.ChildForceExpandWidth = true;
        v.ChildForceExpandHeight = false;
        msg.GameObject.AddComponent<LayoutElement>().PreferredWidth = 640f;
        var group = msg.GameObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var label = UiFactory.Label(msg.Transform, "Text", line, 28f, TextAnchor.UpperLeft);
        label.Wrap = true;
        label.RichText = true;
        label.RaycastTarget = false;
        StartRoutine(PopupLife(msg.GameObject, group));
    }

    private static void RemovePopup(GameObject go)
    {
        go.Transform.SetParent(null, false);
        go.World.Destroy(go);
    }

    private System.Collections.IEnumerator PopupLife(GameObject popup, CanvasGroup group)
    {
        yield return new WaitForSecondsRealtime(PopupSeconds);
        var t = 0f;
        while (popup.IsAlive && !popup.IsPendingDestroy)
        {
            t += Time.UnscaledDeltaTime;
            if (t >= PopupFade)
            {
                RemovePopup(popup);
                yield break;
            }
            group.Alpha = 1f - t / PopupFade;
            yield return null;
        }
    }

    private System.Collections.IEnumerator ScrollToBottom()
    {
        yield return null;
        if (historyScroll != null && historyScroll.IsAlive) historyScroll.VerticalNormalizedPosition = 0f;
    }

    // ---- sending and the panel ----

    public void Send()
    {
        if (input == null || !input.IsAlive) return;
        var text = input.Text.Trim();
        if (text.Length == 0 || _client == null || !_client.InRoom) return;
        var sent = _client.RaiseEvent(MpKeys.ChatEventCode, new object?[] { _client.NickName, text },
            new RaiseEventOptions { Receivers = ReceiverGroup.All, Reliable = true });
        // A refused send keeps what was typed, so nothing is lost.
        if (!sent) return;
        input.Text = "";
        input.ActivateInputField();
    }

    public void TogglePanel()
    {
        if (panelGo != null && panelGo.IsAlive) SetPanel(!panelGo.ActiveSelf);
    }

    public void SetPanel(bool open)
    {
        if (panelGo == null || !panelGo.IsAlive) return;
        panelGo.SetActive(open);
        if (popupStack != null && popupStack.IsAlive) popupStack.GameObject.SetActive(!open);
        if (!open && input != null && input.IsAlive) input.DeactivateInputField();
        if (open && historyText != null && historyText.IsAlive)
        {
            historyText.Value = _history.ToString();
            StartRoutine(ScrollToBottom());
        }
    }
}
