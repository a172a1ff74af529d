/*
 * Plays the menu without a window: each test builds a MenuRig, seeds stored preferences where it
 * needs them, then clicks widgets, presses keys or calls the menu and its launcher, and reads back
 * screens, texts, colours and sounds. Rigs built with online: true talk to a room server, so their
 * tests wait with StepUntil for replies; the others raise network events by calling the launcher's
 * callbacks themselves. A check placed directly after an action, with no Step between, also proves
 * that the effect needs no further frame.
 */
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using Velkoran.RoomService;
using VelkoranMP;
using Screen = VelkoranMP.MenuManager.MenuScreen;

namespace Velkoran.Game.Tests.Menu;

/// <summary>The shell played through its widgets: screens, the sidebar and top bar, dialogs, the overlay and the network's news.</summary>
public class MenuShellTests
{
    /// <summary>
    /// Stored coins, stored win flag and the expected dialog text. A null input means the key is
    /// never written, and a null text means no dialog. The row with 0 coins shows that the presence
    /// of the key counts, not its value: it still yields "+0 COIN". The one stored number fills
    /// both the coin and the XP figure.
    /// </summary>
    public static TheoryData<int?, int?, string?> Results => new()
    {
        { null, null, null },
        { 0, 1, "YOU ESCAPED!\n+0 COIN   +0 XP" },
        { 120, 1, "YOU ESCAPED!\n+120 COIN   +120 XP" },
        // a coin value without a win flag reads as a loss
        { 120, null, "EVERYONE DIED\n+120 COIN   +120 XP" },
        { 35, 0, "EVERYONE DIED\n+35 COIN   +35 XP" },
    };

    [Theory]
    [MemberData(nameof(Results))]
    public void The_last_match_result_shows_once_when_the_menu_opens(int? coins, int? win, string? expected)
    {
        // The keys go in through the rig's constructor because the dialog is expected as soon as
        // the rig exists, with no step or click in between.
        using var rig = new MenuRig(prefs: p =>
        {
            if (coins is { } c) p.SetInt(MenuManager.ResultCoinsKey, c);
            if (win is { } w) p.SetInt(MenuManager.ResultWinKey, w);
        });
        Assert.Equal(expected != null, rig.Shown("ErrorDialog"));
        if (expected != null) Assert.Equal(expected, rig.Text("ErrorDialog/Box/MsgText"));
        // Both keys must be gone once the menu has opened, whichever of them was set. A key left
        // behind would bring the same result up at the next load.
        Assert.False(rig.Prefs.HasKey(MenuManager.ResultCoinsKey) || rig.Prefs.HasKey(MenuManager.ResultWinKey));

        // A second load over the same preferences proves that the result was used up and not
        // merely closed.
        rig.World.Scenes.Load(MenuScene.Name);
        rig.Step(2);
        Assert.False(rig.Shown("ErrorDialog"));
    }

    [Fact]
    public void The_result_is_shown_in_the_chosen_language()
    {
        using var rig = new MenuRig(prefs: p =>
        {
            p.SetInt(Loc.PrefKey, Loc.LangTr);
            p.SetInt(MenuManager.ResultCoinsKey, 75);
            p.SetInt(MenuManager.ResultWinKey, 1);
        });
        // Only the headline is translated; the reward line reads the same in Turkish. Taking the
        // headline from the table keeps the test valid when its wording changes.
        Assert.Equal(Loc.Table["YOU ESCAPED!"].Turkish + "\n+75 COIN   +75 XP", rig.Text("ErrorDialog/Box/MsgText"));
    }

    /// <summary>
    /// The last number is an index into the entries array below: 0 menu, 1 market, 2 settings, and
    /// -1 for no highlight. MoreGames shares the settings entry. The flag marks the screens that
    /// show the sidebar; on the others the top bar shows the XP text instead.
    /// </summary>
    [Theory]
    [InlineData(Screen.Main, true, 0)]
    [InlineData(Screen.ModeSelect, false, -1)]
    [InlineData(Screen.RoomList, false, -1)]
    [InlineData(Screen.CreateRoom, false, -1)]
    [InlineData(Screen.Lobby, false, -1)]
    [InlineData(Screen.Market, true, 1)]
    [InlineData(Screen.Settings, true, 2)]
    [InlineData(Screen.MoreGames, true, 2)]
    public void Each_screen_sets_the_sidebar_and_the_top_bar(Screen screen, bool economy, int highlighted)
    {
        // A four-digit amount, so that the thousands separator in "1,350" is checked too.
        using var rig = new MenuRig(prefs: p => p.SetInt("VELKORAN_COINS", 1350));
        rig.Menu.Show(screen);
        rig.Step();

        Assert.Equal(screen, rig.Menu.Current);
        // ScreenNames is indexed by the enum's number, so the two must keep the same order.
        // Filtering all names by visibility also fails if a second screen is left showing.
        Assert.Equal([MenuScene.ScreenNames[(int)screen]], MenuScene.ScreenNames.Where(rig.Shown));
        Assert.Equal(economy, rig.Shown("Sidebar"));
        string[] entries = ["MenuBtn", "MarketBtn", "SettingBtn"];
        for (var i = 0; i < 3; i++)
        {
            // With an active frame present, the highlight consists of the frame and the label
            // colour. The entry's own image keeps NavOff even when it is the highlighted one.
            Assert.Equal(i == highlighted, rig.Ui.Find(MenuRig.P($"Sidebar/{entries[i]}/ActiveFrame")).ActiveSelf);
            Assert.Equal(MenuManager.NavOff, rig.Ui.Get<Image>(MenuRig.P($"Sidebar/{entries[i]}")).Color);
            Assert.Equal(i == highlighted ? MenuManager.NavLabelOn : Color.White, rig.Ui.Get<Text>(MenuRig.P($"Sidebar/{entries[i]}/Label")).Color);
        }
        Assert.Equal("1,350", rig.Text("TopBar/CoinGroup/CoinText"));
        Assert.Equal(!economy, rig.Shown("TopBar/XpText"));
        if (!economy) Assert.Equal("0 XP", rig.Text("TopBar/XpText"));
        // Not connected: no region and no ping anywhere.
        Assert.False(rig.Shown("TopBar/RegionText") || rig.Shown("TopBar/PingText"));
    }

    [Fact]
    public void An_entry_without_an_active_frame_colours_its_own_image()
    {
        using var rig = new MenuRig();
        // Slot 1 of navActiveFrames belongs to the market entry. The object is destroyed and the
        // slot cleared, so the menu has no frame to switch on and must colour the button's image
        // instead.
        rig.World.DestroyImmediate(rig.Ui.Find(MenuRig.P("Sidebar/MarketBtn/ActiveFrame")));
        rig.Menu.navActiveFrames[1] = null;
        rig.Menu.Show(Screen.Market);
        Assert.Equal(MenuManager.NavOn, rig.Ui.Get<Image>(MenuRig.P("Sidebar/MarketBtn")).Color);
        rig.Menu.Show(Screen.Main);
        Assert.Equal(MenuManager.NavOff, rig.Ui.Get<Image>(MenuRig.P("Sidebar/MarketBtn")).Color);
    }

    [Fact]
    public void The_sidebar_and_esc_move_between_the_economy_screens()
    {
        using var rig = new MenuRig();
        rig.Click("Sidebar/MarketBtn");
        Assert.Equal(Screen.Market, rig.Menu.Current);
        rig.Click("Sidebar/SettingBtn");
        Assert.Equal(Screen.Settings, rig.Menu.Current);
        // Escape leads from Settings straight to Main, although Market was open before it: the
        // menu does not walk back through visited screens.
        rig.Ui.Press(KeyCode.Escape);
        Assert.Equal(Screen.Main, rig.Menu.Current);
        // Offline play skips mode select and goes directly to room creation, with OfflineIntent
        // telling that screen which kind of game is being made.
        rig.Click("MainPanel/OfflineButton");
        Assert.Equal(Screen.CreateRoom, rig.Menu.Current);
        Assert.True(rig.Menu.OfflineIntent);
        Assert.False(rig.Shown("Sidebar"));
    }

    [Fact]
    public void Online_connects_to_the_room_server_and_shows_mode_select()
    {
        using var rig = new MenuRig(online: true);
        rig.Click("MainPanel/OnlineButton");
        // Checked before any frame is stepped: the overlay must be up from the click itself, while
        // the connection is still pending.
        Assert.True(rig.Shown("ConnectingOverlay"));
        Assert.Equal("CONNECTING", rig.Text("ConnectingOverlay/ConnectingText"));
        rig.StepUntil(() => rig.Menu.Current == Screen.ModeSelect, "mode select after going online");
        Assert.False(rig.Shown("ConnectingOverlay"));
        Assert.True(rig.Client.InLobby);
        // Region and ping are given further frames to reach the top bar after mode select appears.
        // The ping varies from run to run, so only its unit is compared.
        rig.Step(40);
        Assert.True(rig.Shown("TopBar/RegionText") && rig.Shown("TopBar/PingText"));
        Assert.Equal("Europe", rig.Text("TopBar/RegionText"));
        Assert.EndsWith("ms", rig.Text("TopBar/PingText"));

        rig.Click("ModeSelectPanel/FindCard/FindButton");
        Assert.Equal(Screen.RoomList, rig.Menu.Current);
        rig.Menu.Show(Screen.ModeSelect);
        rig.Click("ModeSelectPanel/CreateCard/CreateButton");
        Assert.Equal(Screen.CreateRoom, rig.Menu.Current);
        Assert.False(rig.Menu.OfflineIntent);
        rig.Menu.Show(Screen.ModeSelect);
        // Going back to Main does not drop the connection, which the second click on Online below
        // depends on.
        rig.Ui.Press(KeyCode.Escape);
        Assert.Equal(Screen.Main, rig.Menu.Current);

        // Already in the lobby: the lobby is reported at once and mode select follows in the same click.
        rig.Click("MainPanel/OnlineButton");
        Assert.Equal(Screen.ModeSelect, rig.Menu.Current);
        Assert.False(rig.Shown("ConnectingOverlay"));
    }

    [Fact]
    public void The_busy_overlay_takes_every_click_and_key_and_cycles_its_dots()
    {
        using var rig = new MenuRig();
        rig.Menu.ShowOverlay("LEAVING");
        rig.Step();
        // The driver refuses to click a widget that another one covers, so the exception itself is
        // the proof that the overlay lies on top of the button.
        var e = Assert.Throws<UiDriverException>(() => rig.Click("MainPanel/OnlineButton"));
        Assert.Contains("covered", e.Message);
        // Code can still change the screen beneath the overlay. Escape would normally lead from
        // Settings to Main, so staying on Settings shows that the key was swallowed.
        rig.Menu.Show(Screen.Settings);
        rig.Ui.Press(KeyCode.Escape);
        Assert.Equal(Screen.Settings, rig.Menu.Current);

        rig.Menu.ShowOverlay("LEAVING");
        var seen = new List<string>();
        for (var i = 0; i < 150; i++)
        {
            rig.Step();
            var t = rig.Text("ConnectingOverlay/ConnectingText");
            // Keeps a text only when it differs from the one before, so the sequence does not
            // depend on how many frames each step of the dots lasts. The 150 frames only have to
            // cover five changes.
            if (seen.Count == 0 || seen[^1] != t) seen.Add(t);
        }
        Assert.Equal(["LEAVING", "LEAVING.", "LEAVING..", "LEAVING...", "LEAVING", "LEAVING."], seen.Take(6));
        rig.Menu.HideOverlay();
        rig.Step();
        // The menu still stands on Settings, so arriving at Main proves that clicks get through
        // again once the overlay is hidden.
        rig.Click("Sidebar/MenuBtn");
        Assert.Equal(Screen.Main, rig.Menu.Current);
    }

    [Fact]
    public void The_name_dialog_stores_a_trimmed_name_and_keeps_the_old_one_for_blanks()
    {
        using var rig = new MenuRig(prefs: p => p.SetString(PlayerNameStore.Key, "Old"));
        rig.Click("MainPanel/AvatarButton");
        var input = rig.Ui.Get<InputField>(MenuRig.P("NameDialog/Box/NameInput"));
        Assert.True(rig.Shown("NameDialog") && input.IsFocused);
        Assert.Equal("Old", input.Text);
        // Only spaces: trimming leaves nothing, so OK closes the dialog without storing and "Old"
        // survives.
        input.Text = "   ";
        rig.Click("NameDialog/Box/OkButton");
        Assert.False(rig.Shown("NameDialog"));
        Assert.Equal("Old", PlayerNameStore.Get());

        rig.Click("MainPanel/AvatarButton");
        // The field opens with the stored name in it. It is emptied first so that the typed text
        // stands alone.
        input.Text = "";
        rig.Ui.Type(MenuRig.P("NameDialog/Box/NameInput"), "  Ghost ");
        // Enter in the focused field confirms the dialog.
        rig.Ui.Press(KeyCode.Enter);
        Assert.False(rig.Shown("NameDialog"));
        // One confirmation must reach three places: the stored preference, the label on the main
        // screen and the client's nickname.
        Assert.Equal("Ghost", PlayerNameStore.Get());
        Assert.Equal("Ghost", rig.Text("MainPanel/PlayerNameText"));
        Assert.Equal("Ghost", rig.Client.NickName);

        rig.Click("MainPanel/AvatarButton");
        // Escape throws the edit away, so "Nobody" must not reach the store.
        input.Text = "Nobody";
        rig.Ui.Press(KeyCode.Escape);
        Assert.False(rig.Shown("NameDialog"));
        Assert.Equal("Ghost", PlayerNameStore.Get());
    }

    [Fact]
    public void The_password_dialog_hands_over_the_text_as_typed_or_nothing_on_cancel()
    {
        using var rig = new MenuRig();
        // Collects what the callback receives. Its length also shows how often the callback ran.
        var got = new List<string>();
        rig.Menu.AskPassword(got.Add);
        rig.Step();
        Assert.True(rig.Ui.Get<InputField>(MenuRig.P("PasswordDialog/Box/PwdInput")).IsFocused);
        // OK on an empty field still counts as an answer and hands over an empty string, unlike
        // the name dialog, which ignores blanks.
        rig.Click("PasswordDialog/Box/OkButton");
        Assert.Equal([""], got);

        rig.Menu.AskPassword(got.Add);
        rig.Ui.Type(MenuRig.P("PasswordDialog/Box/PwdInput"), " pw ");
        // Cancel must not run the callback at all, not even with null or an empty text, so the
        // list stays as it was.
        rig.Click("PasswordDialog/Box/CancelButton");
        Assert.Equal([""], got);

        // The same text typed again arrives exactly once, so nothing is carried over from the
        // cancelled request. Its outer spaces stay, since they may belong to the password.
        rig.Menu.AskPassword(got.Add);
        rig.Ui.Type(MenuRig.P("PasswordDialog/Box/PwdInput"), " pw ");
        rig.Ui.Press(KeyCode.Enter);
        Assert.Equal(["", " pw "], got);
        Assert.False(rig.Shown("PasswordDialog"));
        // A second OK without a new request calls nothing.
        rig.Menu.SubmitPassword();
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void Network_news_hide_the_overlay_and_keep_or_change_the_screen()
    {
        using var rig = new MenuRig();
        rig.Menu.Show(Screen.RoomList);
        rig.Menu.ShowOverlay("JOINING ROOM");
        // The callback is called directly, so no server is needed. The message shows the text
        // passed in, and the browser stays open for another try.
        rig.Launcher.OnJoinRoomFailed(RoomErrorCode.RoomFull, "full");
        Assert.False(rig.Menu.OverlayShown);
        Assert.Equal(Screen.RoomList, rig.Menu.Current);
        Assert.Equal("Could not join room:\nfull", rig.Text("ErrorDialog/Box/MsgText"));
        rig.Click("ErrorDialog/Box/OkButton");
        Assert.False(rig.Shown("ErrorDialog"));

        // Leaving a room while another screen than the lobby is shown only hides the overlay.
        rig.Menu.Show(Screen.Market);
        rig.Menu.ShowOverlay("LEAVING");
        rig.Launcher.OnLeftRoom();
        Assert.False(rig.Menu.OverlayShown);
        Assert.Equal(Screen.Market, rig.Menu.Current);
        // From the lobby the same callback does change the screen, because the room shown there no
        // longer exists for this client.
        rig.Menu.Show(Screen.Lobby);
        rig.Launcher.OnLeftRoom();
        Assert.Equal(Screen.ModeSelect, rig.Menu.Current);

        rig.Menu.ShowOverlay("CONNECTING");
        // A lost connection leads from mode select back to Main, and the name of the cause becomes
        // the second line of the message.
        rig.Launcher.OnDisconnected(DisconnectCause.Timeout);
        Assert.False(rig.Menu.OverlayShown);
        Assert.Equal(Screen.Main, rig.Menu.Current);
        Assert.Equal("Disconnected from server:\nTimeout", rig.Text("ErrorDialog/Box/MsgText"));
    }

    [Fact]
    public void A_solo_start_keeps_the_menu_and_its_overlay_until_the_level_replaces_it()
    {
        using var rig = new MenuRig();
        rig.Click("MainPanel/OfflineButton");
        rig.Menu.ShowOverlay("STARTING GAME");
        rig.Launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0);
        // No frame has passed since the start: the offline room is entered within the call. Unlike
        // an online room it must not open the lobby screen or hide the overlay, or the menu would
        // flash up before the level loads.
        Assert.True(rig.Client.InRoom && rig.Client.OfflineMode);
        Assert.Equal(Screen.CreateRoom, rig.Menu.Current);
        Assert.True(rig.Menu.OverlayShown);
        rig.StepUntil(() => rig.Scene == CaveScene.Name, "the solo level");
    }

    [Fact]
    public void Back_from_an_online_match_opens_the_lobby_and_leaving_it_joins_the_lobby_again()
    {
        using var rig = new MenuRig(online: true);
        rig.Click("MainPanel/OnlineButton");
        rig.StepUntil(() => rig.Menu.Current == Screen.ModeSelect, "mode select");
        // The launcher is called directly here, so the test puts up the overlay itself. Arriving
        // in the lobby has to take it down.
        rig.Menu.ShowOverlay("CREATING ROOM");
        rig.Launcher.CreateRoom("Crypt", 4, null, 0, 0, 0, 2, 2, 2, 0);
        rig.StepUntil(() => rig.Menu.Current == Screen.Lobby, "the lobby after creating a room");
        Assert.False(rig.Menu.OverlayShown);

        // The match returns to a new menu scene while the client stays in its room.
        rig.World.Scenes.Load(MenuScene.Name);
        rig.Step(2);
        Assert.Equal(Screen.Lobby, rig.Menu.Current);
        // While the client is in a room there must be no pending wish for the server's lobby; that
        // begins only with leaving.
        Assert.False(rig.Launcher.WantsLobby);
        rig.Launcher.LeaveRoom();
        // Two separate waits, because the screen may change before the client has joined the
        // server's lobby again.
        rig.StepUntil(() => rig.Menu.Current == Screen.ModeSelect, "mode select after leaving");
        rig.StepUntil(() => rig.Client.InLobby, "the lobby joined again, so the room list stays current");
    }

    [Fact]
    public void Clicks_sound_with_the_left_button_on_an_interactable_button_only()
    {
        var audio = new HeadlessAudioBackend();
        // The menu is not opened yet, so the audio backend can be installed in the world before
        // the scene and its buttons exist.
        using var rig = new MenuRig(open: null);
        AudioSystem.Install(rig.World, audio);
        rig.Host.Open(MenuScene.Name);
        rig.Step();
        // Counts everything played so far, so the expected numbers are running totals and an
        // unchanged total means silence.
        int Clicks(string prefix) => audio.Played.Count(p => p.ClipName.StartsWith(prefix, StringComparison.Ordinal));

        rig.Click("Sidebar/MarketBtn");
        Assert.Equal(1, Clicks("MenuClick"));
        // A right click at a point where the button can be hit must neither sound nor navigate.
        rig.Ui.ClickAt(rig.Ui.ClickPoint(MenuRig.P("Sidebar/SettingBtn")), PointerButton.Right);
        Assert.Equal(1, Clicks("MenuClick"));
        Assert.Equal(Screen.Market, rig.Menu.Current);

        var tab = rig.Ui.Get<MpButtonSound>(MenuRig.P("MarketPanel/Tabs/SkinsTab"));
        // This flag makes the button pick from the market clips instead of the menu clips.
        Assert.True(tab.shop);
        rig.Click("MarketPanel/Tabs/SkinsTab");
        Assert.Equal(1, Clicks("ShopClick"));
        // With no market clips a market button plays a menu click.
        rig.Menu.shopClickClips = [];
        // The menu total rises from 1 to 2: one from the sidebar at the start and one from this
        // fallback.
        rig.Click("MarketPanel/Tabs/SkinsTab");
        Assert.Equal(2, Clicks("MenuClick"));

        var settings = rig.Ui.Get<Button>(MenuRig.P("Sidebar/SettingBtn"));
        // A click in the middle of the disabled button must leave both the click total and the
        // screen unchanged.
        settings.Interactable = false;
        rig.Ui.ClickAt(rig.Ui.Get<RectTransform>(MenuRig.P("Sidebar/SettingBtn")).ScreenRect.Center);
        Assert.Equal(2, Clicks("MenuClick"));
        Assert.Equal(Screen.Market, rig.Menu.Current);
    }

    [Fact]
    public void The_shell_binds_static_labels_and_frees_the_ones_code_fills()
    {
        using var rig = new MenuRig(open: null);
        // A small canvas with one label for each case: a known key to be bound, a value that
        // already carries a LocText, the start button's label, and a text that is no key.
        // MenuManager is added last, when all labels are already in place below it.
        rig.World.Scenes.Register("Labels", (w, _) =>
        {
            var c = UiFactory.Canvas(w, "Shell");
            UiFactory.Label(c.Transform, "Mode", "Easy");
            var value = UiFactory.Label(c.Transform, "Value", "Hard");
            value.GameObject.AddComponent<LocText>().key = "Hard";
            var start = UiFactory.Node(c.Transform, "StartButton");
            UiFactory.Label(start.Transform, "Label", "READY");
            UiFactory.Label(c.Transform, "Loose", "not a key");
            c.AddComponent<MenuManager>();
        });
        rig.Host.Open("Labels");
        rig.Step();
        Transform T(string p) => rig.World.Find("Shell")!.Transform.Find(p)!;
        Assert.Equal("Easy", T("Mode").GameObject.GetComponent<LocText>()!.key);
        Assert.Null(T("Value").GameObject.GetComponent<LocText>());
        Assert.Null(T("StartButton/Label").GameObject.GetComponent<LocText>());
        Assert.Null(T("Loose").GameObject.GetComponent<LocText>());

        // The bound label follows the change of language. The freed one keeps "Hard", which shows
        // that nothing rewrites a text that code is meant to fill.
        Loc.SetLanguage(Loc.LangId);
        Assert.Equal(Loc.Table["Easy"].Indonesian, T("Mode").GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("Hard", T("Value").GameObject.GetComponent<Text>()!.Value);
    }
}
