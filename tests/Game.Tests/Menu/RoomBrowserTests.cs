/*
 * Checks the room browser: paging, search, filters, sorting, the look of a row and joining. Most
 * tests use an offline menu whose launcher is handed a room list by the Browser helper, and then
 * read the names of the spawned rows back through Listed. The last test instead connects the menu
 * and a second client to the rig's local server and follows one locked room from its creation to
 * the join.
 */
using System.Globalization;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.RoomService;
using VelkoranMP;
using Screen = VelkoranMP.MenuManager.MenuScreen;

namespace Velkoran.Game.Tests.Menu;

public class RoomBrowserTests
{
    private const string Rows = "RoomListPanel/RoomsPanel/RowsParent";
    private const string Pager = "RoomListPanel/RoomsPanel/Pager";

    /// <summary>
    /// By default an open, visible room without a password and with one of four places taken. A
    /// null difficulty leaves the key out of the properties altogether, which gives a room that
    /// never announced one.
    /// </summary>
    private static RoomInfo Room(string name, int? dif = 0, int map = 0, int enemy = 0, int count = 1, int limit = 4,
        bool open = true, bool visible = true, bool pwd = false)
    {
        var props = new Dictionary<string, object?> { [MpKeys.Map] = map, [MpKeys.Enemy] = enemy, [MpKeys.HasPwd] = pwd };
        if (dif is { } d) props[MpKeys.Diff] = d;
        return new RoomInfo(name, count, limit, open, visible, props, false);
    }

    /// <summary>An offline menu on the browser, its launcher's lobby cache fed by hand.</summary>
    private static MenuRig Browser(params RoomInfo[] rooms)
    {
        var rig = new MenuRig();
        // The list arrives before the screen is shown, so the panel has to fill itself from the
        // launcher's cache when it opens.
        rig.Launcher.OnRoomListUpdate(rooms);
        rig.Menu.Show(Screen.RoomList);
        rig.Step();
        return rig;
    }

    private static RoomListPanel Panel(MenuRig rig) => rig.Ui.Get<RoomListPanel>(MenuRig.P("RoomListPanel"));

    /// <summary>
    /// Names in the order of the spawned rows, so a comparison checks the sorting as well as the
    /// selection. Only the current page is spawned.
    /// </summary>
    private static string[] Listed(MenuRig rig) =>
        Panel(rig).spawned.Select(r => r.Transform.Find("NameText")!.GameObject.GetComponent<Text>()!.Value).ToArray();

    /// <summary>
    /// Number of rooms, then page text and row count at the start and at the end. 13 rooms make
    /// pages of 6, 6 and 1, hence "3 / 3" with one row; an empty list still counts as one page.
    /// </summary>
    [Theory]
    [InlineData(0, "1 / 1", 0, "1 / 1", 0)]
    [InlineData(6, "1 / 1", 6, "1 / 1", 6)]
    [InlineData(7, "1 / 2", 6, "2 / 2", 1)]
    [InlineData(13, "1 / 3", 6, "3 / 3", 1)]
    public void Rooms_come_in_pages_of_six_and_the_pager_stops_at_both_ends(int rooms, string first, int firstRows, string end, int endRows)
    {
        using var rig = Browser(Enumerable.Range(0, rooms).Select(i => Room($"Room {i:00}")).ToArray());
        Assert.Equal((first, firstRows), (rig.Text(Pager + "/PageText"), Panel(rig).spawned.Count));
        rig.Click(Pager + "/PrevButton");
        Assert.Equal(first, rig.Text(Pager + "/PageText"));
        // Three clicks are more than the two that 13 rooms need, so in each case at least one
        // lands on the last page and must do nothing.
        for (var i = 0; i < 3; i++) rig.Click(Pager + "/NextButton");
        Assert.Equal((end, endRows), (rig.Text(Pager + "/PageText"), Panel(rig).spawned.Count));
        // Counts the live rows in the hierarchy too, which would reveal rows of an earlier page
        // left behind. Objects waiting for destruction still hang there and are skipped.
        Assert.Equal(endRows, rig.Ui.Find(MenuRig.P(Rows)).Transform.Children.Count(c => c.GameObject.ActiveSelf && !c.GameObject.IsPendingDestroy));

        // Rooms that go while the last page is shown move the view to the new last page.
        if (rooms == 13)
        {
            // Rooms 06 to 12 are reported as removed. The update carries only changes, so rooms 00
            // to 05 stay listed without being mentioned, and page 3 of 3 becomes "1 / 1".
            rig.Launcher.OnRoomListUpdate(Enumerable.Range(6, 7).Select(i => Room($"Room {i:00}") with { RemovedFromList = true }).ToArray());
            Assert.Equal(("1 / 1", 6), (rig.Text(Pager + "/PageText"), Panel(rig).spawned.Count));
        }
    }

    [Fact]
    public void Search_filters_and_switches_choose_the_rooms_and_sort_them_by_name()
    {
        var saved = CultureInfo.CurrentCulture;
        // The Turkish I: lower-casing "CAVE" or "DIM" by this culture would miss "cave" and "dim".
        CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = new CultureInfo("tr-TR");
        try
        {
            using var rig = Browser(
                Room("CAVE DIM", dif: 2, limit: 3),
                Room("cave two", dif: 0, map: 1, limit: 2, count: 2),
                Room("Cave one", dif: null, enemy: 2, pwd: true),
                Room("Amazon run", dif: 2, map: 1, open: false),
                Room("hidden cave", visible: false));
            var p = Panel(rig);
            // The closed room is listed, the invisible one is not. Being closed only blocks
            // joining.
            Assert.Equal(["Amazon run", "CAVE DIM", "Cave one", "cave two"], Listed(rig));

            rig.Ui.Type(MenuRig.P("RoomListPanel/FilterPanel/SearchInput"), "  cave ");
            Assert.Equal(["CAVE DIM", "Cave one", "cave two"], Listed(rig));
            // Seven backspaces delete the seven characters of "  cave ", spaces included, before
            // the new term is typed.
            rig.Ui.Type(MenuRig.P("RoomListPanel/FilterPanel/SearchInput"), "\b\b\b\b\b\b\bdim");
            Assert.Equal(["CAVE DIM"], Listed(rig));
            p.search!.Text = "";

            (Dropdown Drop, int Value, string[] Expected)[] choices =
            [
                (p.diffDrop!, 3, ["Amazon run", "CAVE DIM"]),        // Hard: the room without "dif" is dropped
                (p.mapDrop!, 2, ["Amazon run", "cave two"]),
                (p.enemyDrop!, 3, ["Cave one"]),
                (p.playersDrop!, 2, ["CAVE DIM"]),                   // "3 Players"
            ];
            // Entry 0 of a dropdown filters nothing, so the other entries sit one above the stored
            // value: entry 3 finds difficulty 2. For players, entry 2 means a limit of 3. Each
            // dropdown returns to 0 so that the filters are tested one at a time.
            foreach (var (drop, value, expected) in choices)
            {
                drop.Value = value;
                Assert.Equal(expected, Listed(rig));
                drop.Value = 0;
            }
            p.notFullToggle!.IsOn = true;
            // "cave two" is the only full room, with 2 of 2 places taken.
            Assert.DoesNotContain("cave two", Listed(rig));
            p.notFullToggle.IsOn = false;
            p.hasPwdToggle!.IsOn = true;
            Assert.Equal(["Cave one"], Listed(rig));
        }
        finally
        {
            // Runs even when an assertion fails, so the Turkish culture does not leak into later
            // tests.
            CultureInfo.CurrentCulture = CultureInfo.CurrentUICulture = saved;
        }
    }

    [Fact]
    public void A_row_shows_the_room_as_it_stands()
    {
        using var rig = Browser(Room("Full", count: 4, limit: 4), Room("Locked", pwd: true), Room("Closed", open: false),
            Room("Plain", dif: null));
        // Single fails if a name is missing or listed twice, so each lookup also checks that the
        // room has exactly one row.
        GameObject Row(string name) => Panel(rig).spawned.Single(r => r.Transform.Find("NameText")!.GameObject.GetComponent<Text>()!.Value == name);
        Button Join(string name) => Row(name).Transform.Find("JoinButton")!.GameObject.GetComponent<Button>()!;
        Text Label(string name, string child) => Row(name).Transform.Find(child)!.GameObject.GetComponent<Text>()!;

        Assert.Equal(("4 / 4", RoomRow.Red), (Label("Full", "PlayersText").Value, Label("Full", "PlayersText").Color));
        Assert.False(Join("Full").Interactable);
        Assert.False(Join("Closed").Interactable);
        Assert.True(Join("Plain").Interactable);
        Assert.True(Row("Locked").Transform.Find("JoinButton/LockIcon")!.GameObject.ActiveSelf);
        Assert.False(Row("Plain").Transform.Find("JoinButton/LockIcon")!.GameObject.ActiveSelf);
        // A room without a difficulty is displayed as Easy, although the Hard filter drops it. The
        // ping is 0 because this rig is not connected.
        Assert.Equal("Easy", Label("Plain", "DiffText").Value);
        Assert.Equal("0ms", Label("Plain", "PingText").Value);
    }

    /// <summary>
    /// Both sides of each limit: green up to 79, yellow from 80 to 149, red from 150. The second
    /// number is the index into the colour array.
    /// </summary>
    [Theory]
    [InlineData(79, 0)]
    [InlineData(80, 1)]
    [InlineData(149, 1)]
    [InlineData(150, 2)]
    public void Ping_colours(int ping, int colour) =>
        Assert.Equal(new[] { RoomRow.Green, RoomRow.Yellow, RoomRow.Red }[colour], RoomRow.PingColor(ping));

    [Fact]
    public void The_browser_follows_the_lobby_and_joins_a_locked_room_only_with_its_password()
    {
        using var rig = new MenuRig(online: true);
        var peer = new RoomClient(new RoomServiceSettings
        {
            ApplicationId = MenuRig.AppId,
            FixedRegion = "eu",
            Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{rig.Hub!.Port}" },
        }, _ => { });
        // The rig does not drive the peer, so its messages are handled inside the condition, once
        // per check. Use this wherever progress depends on both clients.
        void Both(Func<bool> condition, string what) => rig.StepUntil(() => { peer.Service(); return condition(); }, what);
        peer.NickName = "Peer";
        peer.ConnectUsingSettings();
        Both(() => peer.State == ClientState.ConnectedToMaster, "the peer connects");

        rig.Click("MainPanel/OnlineButton");
        rig.StepUntil(() => rig.Menu.Current == Screen.ModeSelect, "mode select");
        rig.Click("ModeSelectPanel/FindCard/FindButton");
        Assert.Equal("1 / 1", rig.Text(Pager + "/PageText"));

        // A room made while the browser is shown appears; its change and its end follow.
        peer.CreateRoom("Vault", new RoomOptions
        {
            MaxPlayers = 2,
            CustomProperties = new Dictionary<string, object?> { [MpKeys.Diff] = 1 },
            LobbyListedKeys = MpKeys.LobbyProps,
        }, "sesame");
        Both(() => Listed(rig).Contains("Vault"), "the new room listed");
        var row = Panel(rig).spawned.Single();
        // The peer lists only the difficulty as a property; the password given to CreateRoom is
        // enough for the row to show the lock.
        Assert.True(row.Transform.Find("JoinButton/LockIcon")!.GameObject.ActiveSelf);

        // A wrong password: the server refuses, the message says so, the overlay goes, the browser stays.
        rig.Click(Rows + "/RoomRowTemplate(Clone)/JoinButton");
        Assert.True(rig.Shown("PasswordDialog"));
        rig.Menu.pwdInput!.Text = "guess";
        rig.Menu.SubmitPassword();
        Assert.True(rig.Menu.OverlayShown);
        rig.StepUntil(() => rig.Shown("ErrorDialog"), "the refusal");
        // A refused password has its own message instead of the general "Could not join room"
        // text.
        Assert.Equal(Loc.Tr("Wrong password!"), rig.Menu.errorText!.Value);
        Assert.False(rig.Menu.OverlayShown);
        Assert.Equal(Screen.RoomList, rig.Menu.Current);
        Assert.False(rig.Client.InRoom);
        // The message is closed first so that it is out of the way when the row is clicked again.
        rig.Menu.errorDialog!.SetActive(false);

        rig.Click(Rows + "/RoomRowTemplate(Clone)/JoinButton");
        rig.Menu.pwdInput.Text = "sesame";
        rig.Menu.SubmitPassword();
        Both(() => rig.Menu.Current == Screen.Lobby, "the lobby of the joined room");
        Assert.Equal("Vault", rig.Client.CurrentRoom!.Name);
        // The peer does not belong to the rig, so the test disconnects it itself.
        peer.Disconnect();
    }
}
