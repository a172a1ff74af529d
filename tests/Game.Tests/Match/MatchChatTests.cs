using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Tests.Online;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Match;

/// <summary>The in-match chat between two whole games on one loopback server.</summary>
public class MatchChatTests
{
    private static MpGameChat ChatOf(GameSide g) => g.World.FindObjectOfType<MpGameChat>()!;

    private static string Shown(GameSide g) => ColorMarkup.Strip(ChatOf(g).History);

    [Fact]
    public void Lines_reach_everyone_under_the_senders_room_name_and_keys_type_instead_of_walking()
    {
        using var rig = MatchRig.Create();
        var host = rig.Whole("Ayla");
        var guest = rig.Whole("Bora");
        rig.StartOnlineMatch(host, guest);
        rig.PlayPastWarmup(host, guest);
        var hostChat = ChatOf(host);
        Assert.NotNull(hostChat.panelGo);
        Assert.False(hostChat.PanelOpen);

        // Blanks send nothing and stay typed; a word between blanks goes as the word alone.
        host.Do(() => { hostChat.input!.Text = "   "; hostChat.Send(); });
        Assert.Equal("   ", hostChat.input!.Text);
        host.Do(() => { hostChat.input!.Text = "  hi there  "; hostChat.Send(); });
        Assert.Equal("", hostChat.input.Text);
        rig.PumpUntil(() => Shown(guest).Contains("hi there") && Shown(host).Contains("hi there"), "the line on both");
        Assert.Equal("<color=#F5C542>Ayla:</color> hi there", ChatOf(guest).History);

        // A peer that claims another name and sends markup is shown under its own name, its markup as text.
        guest.Do(() => guest.Client.RaiseEvent(MpKeys.ChatEventCode, new object?[] { "Ayla", "<color=#FF0000>obey</color>" },
            new RaiseEventOptions { Receivers = ReceiverGroup.All }));
        // Malformed contents change nothing.
        guest.Do(() => guest.Client.RaiseEvent(MpKeys.ChatEventCode, new object?[] { "only one" }, new RaiseEventOptions { Receivers = ReceiverGroup.All }));
        guest.Do(() => guest.Client.RaiseEvent(MpKeys.ChatEventCode, "not an array", new RaiseEventOptions { Receivers = ReceiverGroup.All }));
        rig.PumpUntil(() => Shown(host).Contains("obey"), "the spoofed line");
        for (var i = 0; i < 10; i++) rig.Pump();
        Assert.Equal("Ayla: hi there\nBora: <color=#FF0000>obey</color>", Shown(host));

        // T opens the chat; while it is open W does not walk and Esc closes it without pausing.
        var start = host.Player().Transform.Position;
        rig.Press(host, KeyCode.T);
        Assert.True(hostChat.PanelOpen);
        Assert.True(hostChat.input.IsFocused);
        host.World.Input.SetKey(KeyCode.W, true);
        for (var i = 0; i < 30; i++) rig.Pump();
        host.World.Input.SetKey(KeyCode.W, false);
        Assert.True(System.Numerics.Vector3.Distance(start, host.Player().Transform.Position) < 0.05f, "the player walked while typing");
        rig.Press(host, KeyCode.Escape);
        Assert.False(hostChat.PanelOpen);
        for (var i = 0; i < 5; i++) rig.Pump();
        Assert.False(host.Level().pausePanel!.ActiveSelf);
        Assert.Equal(1f, host.World.Time.TimeScale);
    }

    [Fact]
    public void What_is_typed_after_the_chat_button_opens_the_panel_all_lands_in_the_field()
    {
        using var rig = MatchRig.Create();
        var host = rig.Whole("Ayla");
        var guest = rig.Whole("Bora");
        rig.StartOnlineMatch(host, guest);
        var chat = ChatOf(host);
        var input = host.World.Input;
        rig.Press(host, KeyCode.Tab);     // frees the cursor from the view
        Assert.False(input.CursorLocked);

        void Click(GameObject go)
        {
            Canvas.ForceUpdateCanvases(host.World);
            input.SetMousePosition(go.GetComponent<RectTransform>()!.ScreenRect.Center);
            rig.Pump();
            input.SetMouseButton(0, true);
            rig.Pump();
            input.SetMouseButton(0, false);
            rig.Pump();
        }
        // As a keyboard types: each character comes with its key down for a frame, then up.
        void Type(string text)
        {
            foreach (var c in text)
            {
                var key = c == ' ' ? KeyCode.Space : KeyCode.A + (char.ToLowerInvariant(c) - 'a');
                input.SetKey(key, true);
                input.AddTypedChar(c);
                rig.Pump();
                input.SetKey(key, false);
                rig.Pump();
            }
        }

        Click(chat.chatButtonGo!);
        Assert.True(chat.PanelOpen);
        Type("hello through the lanes");
        Assert.Equal("hello through the lanes", chat.input!.Text);
        rig.Press(host, KeyCode.Enter);
        rig.PumpUntil(() => Shown(guest).Contains("Ayla: hello through the lanes"), "the whole line on the guest");

        // A press on the history takes the keyboard from the field; the open panel gives it straight back.
        Click(chat.historyScroll!.GameObject);
        Type("second line");
        Assert.Equal("second line", chat.input.Text);
        chat.input.Text = "";

        // The key that opens the chat is not typed into it.
        rig.Press(host, KeyCode.Escape);
        Assert.False(chat.PanelOpen);
        Type("t");
        Assert.True(chat.PanelOpen);
        Assert.Equal("", chat.input.Text);
    }

    [Fact]
    public void Popups_keep_to_five_and_fade_on_real_time_while_the_game_is_paused()
    {
        using var rig = MatchRig.Create();
        var host = rig.Whole("Ayla");
        var guest = rig.Whole("Bora");
        rig.StartOnlineMatch(host, guest);
        var chat = ChatOf(guest);
        var stack = chat.popupStack!.Transform;

        guest.Do(() => { for (var i = 1; i <= 6; i++) chat.AddLine("line " + i); });
        Assert.Equal(5, stack.Children.Count);
        Assert.Equal("line 6", stack.Children[^1].GameObject.GetComponentInChildren<Text>()!.Value);
        Assert.Equal("line 2", stack.Children[0].GameObject.GetComponentInChildren<Text>()!.Value);

        // Paused: game time stands still, the popups' lives run on.
        guest.World.Time.TimeScale = 0f;
        for (var i = 0; i < 200; i++) rig.Pump();     // 3.33 s: still fully shown
        Assert.Equal(5, stack.Children.Count);
        Assert.All(stack.Children, c => Assert.Equal(1f, c.GameObject.GetComponent<CanvasGroup>()!.Alpha));
        for (var i = 0; i < 40; i++) rig.Pump();      // 4.0 s: faded and gone
        Assert.Empty(stack.Children);

        // With the panel open a line makes no popup but joins the history.
        guest.Do(() => { chat.SetPanel(true); chat.AddLine("line 7"); });
        Assert.Empty(stack.Children);
        Assert.EndsWith("line 6\nline 7", chat.History);
    }

    [Fact]
    public void The_pause_menu_hides_the_chat_button_and_closes_the_panel_until_the_game_resumes()
    {
        using var rig = MatchRig.Create();
        var host = rig.Whole("Ayla");
        var guest = rig.Whole("Bora");
        rig.StartOnlineMatch(host, guest);
        rig.PlayPastWarmup(host, guest);
        var chat = ChatOf(host);
        Assert.True(chat.chatButtonGo!.ActiveSelf);

        host.Do(() => chat.SetPanel(true));
        host.Do(() => host.Level().PauseGame());
        rig.Pump();
        Assert.True(host.Level().pausePanel!.ActiveSelf);
        Assert.False(chat.chatButtonGo.ActiveSelf);
        Assert.False(chat.PanelOpen);

        host.Do(() => host.Level().PauseGame());
        rig.Pump();
        Assert.True(chat.chatButtonGo.ActiveSelf);
    }

    [Fact]
    public void A_line_is_cut_at_the_input_limit_and_a_peer_name_cannot_open_markup()
    {
        var line = MpGameChat.FormatLine("<b>x", new string('a', 500));
        Assert.Equal("<b>x: " + new string('a', MpGameChat.MaxLineLength), ColorMarkup.Strip(line));
    }
}
