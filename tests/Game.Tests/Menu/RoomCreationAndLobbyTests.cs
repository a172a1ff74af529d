/*
 * Plays the create form, the lobby and the offline start through a MenuRig, which clicks UI paths
 * and steps frames, then reads labels, component state and the client's room. OnlineHost takes a
 * rig to mode select and CreateHardTwoPlayerRoom takes it on to the lobby, so they must run in
 * that order. The other player is either a bare RoomClient, serviced by hand inside the StepUntil
 * conditions, or a second MenuRig stepped in turn with the first. Anything that needs a server's
 * answer is waited for with StepUntil before it is asserted. Two theories call the selector
 * arithmetic directly.
 */
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using Velkoran.RoomService;
using VelkoranMP;
using Screen = VelkoranMP.MenuManager.MenuScreen;

namespace Velkoran.Game.Tests.Menu;

/// <summary>Room creation and the lobby, played by clicks against a loopback room server.</summary>
public class RoomCreationAndLobbyTests
{
    /// <summary>
    /// Taken from the panel so that the tests follow its default, though the literal "16 / 20"
    /// checked in CreateHardTwoPlayerRoom still ties them to a name of 16 characters.
    /// </summary>
    private const string DefaultRoom = CreateRoomPanel.DefaultRoomName;

    /// <summary>
    /// Writes the player name into the preferences while the rig is being built, so it is there
    /// before the online button is clicked. The caller owns the returned rig and disposes it.
    /// </summary>
    private static MenuRig OnlineHost(string name = "Host")
    {
        var rig = new MenuRig(online: true, prefs: p => p.SetString(PlayerNameStore.Key, name));
        rig.Click("MainPanel/OnlineButton");
        rig.StepUntil(() => rig.Menu.Current == Screen.ModeSelect, "mode select");
        return rig;
    }

    /// <summary>Online create with Hard, two players and a name of blanks, all by clicks; the rig ends in the lobby.</summary>
    private static void CreateHardTwoPlayerRoom(MenuRig rig)
    {
        rig.Click("ModeSelectPanel/CreateCard/CreateButton");
        Assert.Equal(Screen.CreateRoom, rig.Menu.Current);
        // LeftGroup holds the name and player limit, which belong to online rooms; the offline
        // form hides it.
        Assert.True(rig.Shown("CreateRoomPanel/LeftGroup"));
        Assert.Equal("CREATE ROOM", rig.Text("CreateRoomPanel/TitleHeader/Text"));
        Assert.Equal(DefaultRoom, rig.Ui.Get<InputField>(MenuRig.P("CreateRoomPanel/LeftGroup/NameInput")).Text);
        Assert.Equal("16 / 20", rig.Text("CreateRoomPanel/LeftGroup/NameInput/CountText"));
        Assert.Equal("4 Players", rig.Text("CreateRoomPanel/LeftGroup/MaxPlayersDrop/Label"));

        // The selector starts at index 0, Easy, so two steps reach index 2, Hard.
        rig.Click("CreateRoomPanel/SettingsGroup/DiffSel/Next");
        rig.Click("CreateRoomPanel/SettingsGroup/DiffSel/Next");
        Assert.Equal("Hard", rig.Text("CreateRoomPanel/SettingsGroup/DiffSel/Value"));
        // The XP selector was not clicked: choosing a difficulty moves it too, here to entry 2.
        Assert.Equal(MpData.XpMultLabel(2), rig.Text("CreateRoomPanel/SettingsGroup/XpSel/Value"));

        // The opened list is addressed by its own path, not beneath the dropdown that was clicked,
        // and the item's name joins its index and its label.
        rig.Click("CreateRoomPanel/LeftGroup/MaxPlayersDrop");
        rig.Click("Dropdown List/List/Viewport/Content/Item 0: 2 Players");
        Assert.Equal("2 Players", rig.Text("CreateRoomPanel/LeftGroup/MaxPlayersDrop/Label"));

        // A double press selects the whole name; blanks replace it.
        rig.Click("CreateRoomPanel/LeftGroup/NameInput");
        rig.Click("CreateRoomPanel/LeftGroup/NameInput");
        // Typed characters wait in the input until a frame reads them, so the field is checked
        // after the Step.
        foreach (var c in "   ") rig.World.Input.AddTypedChar(c);
        rig.Step();
        Assert.Equal("   ", rig.Ui.Get<InputField>(MenuRig.P("CreateRoomPanel/LeftGroup/NameInput")).Text);

        rig.Click("CreateRoomPanel/CreateButton");
        // The overlay has to be up as soon as the click returns, while the server's answer is
        // still awaited, and gone again once the lobby shows.
        Assert.True(rig.Menu.OverlayShown);
        rig.StepUntil(() => rig.Menu.Current == Screen.Lobby, "the lobby of the new room");
        Assert.False(rig.Menu.OverlayShown);
    }

    /// <summary>
    /// Follows one set of choices to three places: the room's own properties, the lobby's info
    /// panel and its settings panel.
    /// </summary>
    [Fact]
    public void A_room_made_by_clicks_carries_its_preset_settings_exactly()
    {
        using var rig = OnlineHost();
        CreateHardTwoPlayerRoom(rig);

        var room = rig.Client.CurrentRoom!;
        // The three blanks typed as a name fell back to the default, and the dropdown's first item
        // gave the limit of 2.
        Assert.Equal((DefaultRoom, 2), (room.Name, room.MaxPlayers));
        // The clicks changed the difficulty alone; spd, see and fov at 4 and xpm at 2 came with
        // Hard. The remaining entries are the form's starting values.
        var expected = new Dictionary<string, object?>
        {
            ["map"] = 0, ["enm"] = 0, ["dif"] = 2, ["spd"] = 4, ["see"] = 4, ["fov"] = 4, ["xpm"] = 2, ["hpw"] = false,
        };
        foreach (var (key, value) in expected)
        {
            Assert.True(room.CustomProperties.TryGetValue(key, out var v), key);
            // The boxed type matters as well as the number: a cast such as (int)props["dif"]
            // throws if the box holds a byte, even when its value is 2.
            Assert.Equal(value!.GetType(), v!.GetType());
            Assert.Equal(value, v);
        }
        Assert.Equal(DefaultRoom, rig.Text("LobbyPanel/InfoPanel/RoomNameVal"));
        Assert.Equal(("Hard", "1 / 2", "2", "No"), (rig.Text("LobbyPanel/InfoPanel/DiffVal"), rig.Text("LobbyPanel/InfoPanel/CountVal"),
            rig.Text("LobbyPanel/InfoPanel/MaxVal"), rig.Text("LobbyPanel/InfoPanel/PwdVal")));
        Assert.Equal(MpData.DifficultyColor(2), rig.Ui.Get<Text>(MenuRig.P("LobbyPanel/SettingsPanel/DiffVal")).Color);
        Assert.Equal("START GAME", rig.Text("LobbyPanel/StartButton/Label"));
        // With nobody else in the room there is no one to wait for, so a lone host may start.
        Assert.True(rig.Ui.Get<Button>(MenuRig.P("LobbyPanel/StartButton")).IsInteractable());
        Assert.Equal($"<color=#F5C542>System:</color> Room created.", rig.Text("LobbyPanel/ChatPanel/ChatScroll/Viewport/Content/ChatText"));
    }

    /// <summary>
    /// The steps build on each other: join, refuse to start, ready up, chat, kick. The room holds
    /// two, so one peer fills it and row 1 is the peer's until the kick.
    /// </summary>
    [Fact]
    public void A_peer_must_be_ready_before_the_host_can_start_chat_lines_carry_the_rooms_names_and_the_host_can_kick()
    {
        using var rig = OnlineHost();
        CreateHardTwoPlayerRoom(rig);
        var lobby = rig.Ui.Get<LobbyPanel>(MenuRig.P("LobbyPanel"));
        // Built from the rig's own settings so that it reaches the same server.
        var peer = new RoomClient(rig.Client.Settings) { NickName = "Peer" };
        var peerEvents = new List<RoomEvent>();
        Assert.True(peer.ConnectUsingSettings());
        rig.StepUntil(() => { peer.Service(); return peer.State == ClientState.ConnectedToMaster; }, "the peer connects");
        Assert.True(peer.JoinRoom(DefaultRoom));
        // The row count alone would prove nothing, since the lobby also shows rows for open slots:
        // a two-player room has two rows with just the host inside. The player count is what tells
        // that the peer has joined.
        rig.StepUntil(() => { peer.Service(); return lobby.spawnedRows.Count == 2 && rig.Client.CurrentRoom!.PlayerCount == 2; }, "the peer in the lobby");
        // One more frame lets the lobby draw the peer before its row is read.
        rig.Step();

        // The driver throws on a button that is not interactable, so this shows that a real click
        // is refused while the peer is not ready.
        var e = Assert.Throws<UiDriverException>(() => rig.Click("LobbyPanel/StartButton"));
        Assert.Contains("not interactable", e.Message);
        var peerRow = lobby.spawnedRows[1];
        Assert.Equal("Peer", peerRow.Transform.Find("NameText")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("NOT READY", peerRow.Transform.Find("ReadyGroup/ReadyText")!.GameObject.GetComponent<Text>()!.Value);
        // The host gets a kick button on the peer's row but none on its own.
        Assert.False(lobby.spawnedRows[0].Transform.Find("KickButton")!.GameObject.ActiveSelf);
        Assert.True(peerRow.Transform.Find("KickButton")!.GameObject.ActiveSelf);
        Assert.Equal("HOST", lobby.spawnedRows[0].Transform.Find("SubText")!.GameObject.GetComponent<Text>()!.Value);

        // Readiness travels as a player property, so the host's button changes once the property
        // has gone through the server and both sides have been serviced.
        peer.SetLocalPlayerProperties(new Dictionary<string, object?> { [MpKeys.Ready] = true });
        rig.StepUntil(() => { peer.Service(); return rig.Ui.Get<Button>(MenuRig.P("LobbyPanel/StartButton")).IsInteractable(); }, "start enabled once the peer is ready");
        // The row is fetched again instead of through peerRow, so the check holds even if the
        // redraw replaced the row objects.
        Assert.Equal("READY", lobby.spawnedRows[1].Transform.Find("ReadyGroup/ReadyText")!.GameObject.GetComponent<Text>()!.Value);

        rig.Ui.Type(MenuRig.P("LobbyPanel/ChatPanel/ChatInput"), "  hello <b>  ");
        rig.Ui.Press(KeyCode.Enter);
        // The field empties on Enter itself, before the line has come back from the server.
        Assert.Equal("", rig.Ui.Get<InputField>(MenuRig.P("LobbyPanel/ChatPanel/ChatInput")).Text);
        rig.StepUntil(() => { peer.Service(); return lobby.chatText!.Value.Contains("hello", StringComparison.Ordinal); }, "the host's line back");
        // The peer claims to be the host in its line's content; the lobby shows the room's name for the sender.
        peer.RaiseEvent(MpKeys.ChatEventCode, new object?[] { "Host", "hi <color=#FF0000>red" }, new RaiseEventOptions { Receivers = ReceiverGroup.All, Reliable = true });
        rig.StepUntil(() => { peer.Service(); return lobby.chatText!.Value.Contains("red", StringComparison.Ordinal); }, "the peer's line");
        // Lines stand in order of arrival, split at line breaks. The host's text lost its outer
        // blanks, "  hello <b>  " becoming "hello <b>", and the second chat line is credited to
        // Peer although its content claimed Host.
        Assert.Equal(
        [
            "<color=#F5C542>System:</color> Room created.",
            "<color=#F5C542>System:</color> Peer joined the room.",
            MpGameChat.FormatLine("Host", "hello <b>"),
            MpGameChat.FormatLine("Peer", "hi <color=#FF0000>red"),
        ], lobby.chatText!.Value.Split('\n'));
        // Colour (1, 0, 0) is the #FF0000 of the peer's tag. No parsed run may carry it, so a tag
        // typed in chat stays text and does not colour the lobby.
        Assert.DoesNotContain(ColorMarkup.Parse(lobby.chatText.Value), r => r.Color == new Color(1f, 0f, 0f));

        rig.Ui.Click(lobby.spawnedRows[1].Transform.Find("KickButton")!.GameObject);
        // Waits for both ends: the peer must see itself out of the room and the host must count
        // one player.
        rig.StepUntil(() => { peer.Service(); return !peer.InRoom && rig.Client.CurrentRoom!.PlayerCount == 1; }, "the peer kicked out");
        rig.Step(2);
        // The row outlives the player and turns into an open slot, as the room still has two
        // places.
        Assert.Equal("Open Slot", lobby.spawnedRows[1].Transform.Find("NameText")!.GameObject.GetComponent<Text>()!.Value);
        Assert.EndsWith("Peer left the room.", lobby.chatText.Value);
        // The using declaration covers the rig but not this client, so it is closed by hand, with
        // a last Service to process the disconnect.
        peer.Disconnect();
        peer.Service();
    }

    /// <summary>
    /// Unlike the test with a bare client, both sides here are whole games, so it also covers the
    /// guest's room list, lobby and scene change.
    /// </summary>
    [Fact]
    public void Two_games_meet_in_a_room_ready_up_and_both_load_the_level()
    {
        using var host = OnlineHost("Host");
        CreateHardTwoPlayerRoom(host);
        // The guest takes its server from the host's rig. Using declarations dispose in reverse
        // order, so the guest goes first, while the host is still there.
        using var guest = new MenuRig(prefs: p => p.SetString(PlayerNameStore.Key, "Guest"), server: host);
        void Both(int n = 1) { for (var i = 0; i < n; i++) { host.Step(); guest.Step(); } }
        // StepUntil drives the host, and the guest gets a frame whenever the condition is
        // evaluated. Without that Step the guest would stand still and the waits on it would time
        // out.
        void Until(Func<bool> c, string what) => host.StepUntil(() => { guest.Step(); return c(); }, what);

        guest.Click("MainPanel/OnlineButton");
        Until(() => guest.Menu.Current == Screen.ModeSelect, "the guest's mode select");
        guest.Click("ModeSelectPanel/FindCard/FindButton");
        // The row appears only after the room list has arrived, so the join button cannot be
        // clicked straight away.
        Until(() => guest.Ui.IsShown(MenuRig.P("RoomListPanel/RoomsPanel/RowsParent/RoomRowTemplate(Clone)")), "the room listed");
        guest.Click("RoomListPanel/RoomsPanel/RowsParent/RoomRowTemplate(Clone)/JoinButton");
        Until(() => guest.Menu.Current == Screen.Lobby, "the guest's lobby");
        Until(() => host.Ui.Get<LobbyPanel>(MenuRig.P("LobbyPanel")).spawnedRows.Count == 2 && host.Client.CurrentRoom!.PlayerCount == 2, "both in the room");
        Both(2);

        var guestLobby = guest.Ui.Get<LobbyPanel>(MenuRig.P("LobbyPanel"));
        Assert.Equal("<color=#F5C542>System:</color> You joined the room.", guestLobby.chatText!.Value);
        // The one button has two roles: START GAME for a host, and a toggle between READY and
        // CANCEL READY for a guest.
        Assert.Equal("READY", guest.Text("LobbyPanel/StartButton/Label"));
        Assert.All(guestLobby.spawnedRows, r => Assert.False(r.Transform.Find("KickButton")!.GameObject.ActiveSelf));
        // The guest joined second, so row 1 is its own, and that is the row highlighted in its
        // lobby.
        Assert.True(guestLobby.spawnedRows[1].Transform.Find("Highlight")!.GameObject.ActiveSelf);

        guest.Click("LobbyPanel/StartButton");
        Until(() => host.Ui.Get<Button>(MenuRig.P("LobbyPanel/StartButton")).IsInteractable(), "the host may start");
        // The host can hear of the flag before the guest's own echo redraws its lobby.
        Until(() => guest.Text("LobbyPanel/StartButton/Label") == "CANCEL READY", "the guest's button reads CANCEL READY");

        host.Click("LobbyPanel/StartButton");
        // Only the host clicked start; the guest has to be taken along to the level through the
        // room.
        Until(() => host.Scene == CaveScene.Name && guest.Scene == CaveScene.Name, "both games in the level");
    }

    /// <summary>
    /// Runs without online: true, and covers what the form hides, how its selectors wrap, and that
    /// its choices survive leaving the form.
    /// </summary>
    [Fact]
    public void The_offline_form_keeps_to_the_game_settings_and_starts_the_level()
    {
        using var rig = new MenuRig();
        rig.Click("MainPanel/OfflineButton");
        Assert.False(rig.Shown("CreateRoomPanel/LeftGroup"));
        Assert.Equal(("PLAY OFFLINE", "START GAME"), (rig.Text("CreateRoomPanel/TitleHeader/Text"), rig.Text("CreateRoomPanel/CreateButton/Label")));
        // With the left group hidden, the settings group sits exactly on its anchor instead of
        // beside it.
        Assert.Equal(Vector2.Zero, rig.Ui.Get<RectTransform>(MenuRig.P("CreateRoomPanel/SettingsGroup")).AnchoredPosition);
        Assert.Equal(new Vector2(0f, -440f), rig.Ui.Get<RectTransform>(MenuRig.P("CreateRoomPanel/CreateButton")).AnchoredPosition);
        // Easy back to Nightmare; only the first map is owned, so its arrows keep it.
        rig.Click("CreateRoomPanel/SettingsGroup/DiffSel/Prev");
        // One step back from index 0 wraps to 3, the last of four difficulties, as Cycle(-1, 4)
        // gives 3.
        Assert.Equal("Nightmare", rig.Text("CreateRoomPanel/SettingsGroup/DiffSel/Value"));
        rig.Click("CreateRoomPanel/SettingsGroup/MapSel/Next");
        Assert.Equal(MpData.MapName(0), rig.Text("CreateRoomPanel/SettingsGroup/MapSel/Value"));
        rig.Click("CreateRoomPanel/BackButton");
        Assert.Equal(Screen.Main, rig.Menu.Current);

        rig.Click("MainPanel/OfflineButton");
        // Going back to the main screen and reopening the form must not reset the difficulty.
        Assert.Equal("Nightmare", rig.Text("CreateRoomPanel/SettingsGroup/DiffSel/Value"));
        // The solo room opens at once, so the level replaces the menu within the click's frames.
        rig.Click("CreateRoomPanel/CreateButton");
        rig.StepUntil(() => rig.Scene == CaveScene.Name, "the solo level");
        var props = rig.Client.CurrentRoom!.CustomProperties;
        // Offline play still has a current room, so the settings are read just as online.
        // Nightmare is index 3 and brings 5, 5, 5 and a multiplier entry of 3, where Hard brought
        // 4, 4, 4 and 2.
        Assert.Equal((3, 5, 5, 5, 3), ((int)props["dif"]!, (int)props["spd"]!, (int)props["see"]!, (int)props["fov"]!, (int)props["xpm"]!));
    }

    /// <summary>
    /// With types 0 and 2 owned, a step up from 0 skips 1 and lands on 2, and another wraps to 0.
    /// With 0 alone owned, either direction comes back to 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 0, 1, 0)]
    [InlineData(new[] { 0 }, 0, -1, 0)]
    [InlineData(new[] { 0, 2 }, 0, 1, 2)]
    [InlineData(new[] { 0, 2 }, 2, 1, 0)]
    [InlineData(new[] { 0, 1, 2 }, 0, -1, 2)]
    public void Enemy_arrows_step_to_the_next_owned_type(int[] owned, int from, int dir, int expected)
    {
        // NextUnlockedEnemy takes no preferences as an argument, so the rig has to exist during
        // the call to supply the ownership flags set here.
        using var rig = new MenuRig(prefs: p =>
        {
            foreach (var i in owned) p.SetInt(ShopCatalog.OwnPrefix + ShopCatalog.EnemyItems[i].id, 1);
        });
        Assert.Equal(expected, CreateRoomPanel.NextUnlockedEnemy(from, dir));
    }

    /// <summary>
    /// The case -9 of 4 needs more than adding the count once, which gives -5. The C# remainder is
    /// -1, and adding 4 to that gives 3.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 3)]
    [InlineData(4, 4, 0)]
    [InlineData(-9, 4, 3)]
    [InlineData(2, 4, 2)]
    public void Cycle_wraps_both_ways(int v, int count, int expected) => Assert.Equal(expected, CreateRoomPanel.Cycle(v, count));

    /// <summary>
    /// The room is made by a bare client, because the game's own form would fill in proper
    /// settings. The same rig is then seen first as guest and later as host.
    /// </summary>
    [Fact]
    public void A_room_with_missing_or_mistyped_settings_shows_the_first_entries_a_guest_its_ready_button_and_a_new_host_its_start()
    {
        using var rig = new MenuRig(online: true, prefs: p => p.SetString(PlayerNameStore.Key, "Guest"));
        var peer = new RoomClient(rig.Client.Settings) { NickName = "Owner" };
        Assert.True(peer.ConnectUsingSettings());
        rig.StepUntil(() => { peer.Service(); return peer.State == ClientState.ConnectedToMaster; }, "the owner connects");
        // The map is a string where a number is expected, hpw is a number where a bool is
        // expected, and the other settings are absent.
        peer.CreateRoom("Odd", new RoomOptions { MaxPlayers = 3, CustomProperties = new Dictionary<string, object?> { ["map"] = "x", ["hpw"] = 1 } });
        rig.StepUntil(() => { peer.Service(); return peer.InRoom; }, "the odd room");
        rig.Click("MainPanel/OnlineButton");
        rig.StepUntil(() => { peer.Service(); return rig.Menu.Current == Screen.ModeSelect; }, "mode select");
        rig.In(() => rig.Launcher.JoinRoom("Odd", null));
        rig.StepUntil(() => { peer.Service(); return rig.Menu.Current == Screen.Lobby; }, "the guest's lobby");
        rig.Step();

        // Wrong type and missing key end alike, at entry 0. The password row reads "No" because
        // the number 1 does not count as true.
        Assert.Equal((MpData.MapName(0), "Easy", MpData.EnemyName(0), "No", "2 / 3"),
            (rig.Text("LobbyPanel/InfoPanel/MapVal"), rig.Text("LobbyPanel/InfoPanel/DiffVal"), rig.Text("LobbyPanel/InfoPanel/EnemyVal"),
             rig.Text("LobbyPanel/InfoPanel/PwdVal"), rig.Text("LobbyPanel/InfoPanel/CountVal")));
        Assert.Equal(MpData.DifficultyColor(0), rig.Ui.Get<Text>(MenuRig.P("LobbyPanel/InfoPanel/DiffVal")).Color);
        var lobby = rig.Ui.Get<LobbyPanel>(MenuRig.P("LobbyPanel"));
        // There is a row for each of the three places, so with two players inside the last one is
        // open.
        Assert.Equal(3, lobby.spawnedRows.Count);
        Assert.Equal("Open Slot", lobby.spawnedRows[2].Transform.Find("NameText")!.GameObject.GetComponent<Text>()!.Value);
        Assert.Equal("READY", rig.Text("LobbyPanel/StartButton/Label"));
        // The guest readies up before the owner leaves, so the button has to go from CANCEL READY
        // to START GAME, not from its first state.
        rig.Click("LobbyPanel/StartButton");
        rig.StepUntil(() => { peer.Service(); return rig.Text("LobbyPanel/StartButton/Label") == "CANCEL READY"; }, "the guest ready");
        // The owner goes: this game becomes the host, ready at once, and its lobby says so at the next render.
        peer.LeaveRoom();
        rig.StepUntil(() => { peer.Service(); return rig.Text("LobbyPanel/StartButton/Label") == "START GAME"; }, "the new host's start button");
        Assert.True(rig.Ui.Get<Button>(MenuRig.P("LobbyPanel/StartButton")).IsInteractable());
        // Once the owner is gone, this player moves up to row 0 and takes on the host's marks
        // there.
        Assert.Equal("HOST", lobby.spawnedRows[0].Transform.Find("SubText")!.GameObject.GetComponent<Text>()!.Value);
        Assert.True(lobby.spawnedRows[0].Transform.Find("HostBar")!.GameObject.ActiveSelf);
        Assert.EndsWith("Owner left the room.", lobby.chatText!.Value);

        rig.Click("LobbyPanel/LeaveButton");
        // Leaving the lobby leads back to mode select, not to the main screen.
        rig.StepUntil(() => { peer.Service(); return rig.Menu.Current == Screen.ModeSelect; }, "mode select after leaving");
        peer.Disconnect();
        peer.Service();
    }
}
