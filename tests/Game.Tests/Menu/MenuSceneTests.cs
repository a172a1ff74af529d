/*
 * Guards the names that tie the menu scene to the code that drives it, and the scene changes
 * around the menu. Contract and TemplateChildren list the paths and widgets that must exist, and
 * the first test looks them up in a menu opened by MenuRig. The label test builds the same scene
 * without the rig and sorts its texts by the lists CodeFilled and Untranslated. The last two tests
 * run frames until a scene change is done: from boot to the menu, and from the menu into a solo
 * level and back. A widget renamed in the scene must be renamed in these lists as well.
 */
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using VelkoranMP;

namespace Velkoran.Game.Tests.Menu;

/// <summary>The menu scene as the menu's code binds it, and the roads through the boot and loading scenes.</summary>
public class MenuSceneTests
{
    /// <summary>Every path the menu's screens bind, below the shell, with the widget each must carry.</summary>
    public static readonly (string Path, Type Widget)[] Contract =
    [
        // the shell
        ("MainPanel", typeof(MainMenuPanel)), ("ModeSelectPanel", typeof(ModeSelectPanel)), ("RoomListPanel", typeof(RectTransform)),
        ("CreateRoomPanel", typeof(RectTransform)), ("LobbyPanel", typeof(RectTransform)), ("MarketPanel", typeof(RectTransform)),
        ("SettingsPanel", typeof(SettingsPanel)), ("MoreGamesPanel", typeof(RectTransform)),
        ("Sidebar", typeof(RectTransform)), ("Sidebar/MenuBtn", typeof(Button)), ("Sidebar/MarketBtn", typeof(Button)),
        ("Sidebar/SettingBtn", typeof(Button)), ("Sidebar/MenuBtn/Label", typeof(Text)), ("Sidebar/MarketBtn/Label", typeof(Text)),
        ("Sidebar/SettingBtn/Label", typeof(Text)), ("Sidebar/MenuBtn/ActiveFrame", typeof(RectTransform)),
        ("TopBar", typeof(RectTransform)), ("TopBar/XpText", typeof(Text)), ("TopBar/RegionText", typeof(Text)), ("TopBar/PingText", typeof(Text)),
        ("TopBar/CoinGroup", typeof(RectTransform)), ("TopBar/CoinGroup/CoinText", typeof(Text)),
        ("ConnectingOverlay", typeof(Image)), ("ConnectingOverlay/ConnectingText", typeof(Text)),
        ("PasswordDialog", typeof(Image)), ("PasswordDialog/Box/PwdInput", typeof(InputField)),
        ("PasswordDialog/Box/CancelButton", typeof(Button)), ("PasswordDialog/Box/OkButton", typeof(Button)),
        ("NameDialog", typeof(Image)), ("NameDialog/Box/NameInput", typeof(InputField)),
        ("NameDialog/Box/CancelButton", typeof(Button)), ("NameDialog/Box/OkButton", typeof(Button)),
        ("ErrorDialog", typeof(Image)), ("ErrorDialog/Box/MsgText", typeof(Text)), ("ErrorDialog/Box/OkButton", typeof(Button)),
        // main and mode select
        ("MainPanel/PlayerNameText", typeof(Text)), ("MainPanel/OnlineButton", typeof(Button)), ("MainPanel/OfflineButton", typeof(Button)),
        ("MainPanel/AvatarButton", typeof(Button)), ("ModeSelectPanel/FindCard/FindButton", typeof(Button)),
        ("ModeSelectPanel/CreateCard/CreateButton", typeof(Button)), ("ModeSelectPanel/BackButton", typeof(Button)),
        // room creation
        ("CreateRoomPanel/TitleHeader/Text", typeof(Text)), ("CreateRoomPanel/LeftGroup", typeof(RectTransform)),
        ("CreateRoomPanel/LeftGroup/NameInput", typeof(InputField)), ("CreateRoomPanel/LeftGroup/NameInput/CountText", typeof(Text)),
        ("CreateRoomPanel/LeftGroup/PwdInput", typeof(InputField)), ("CreateRoomPanel/LeftGroup/PwdInput/CountText", typeof(Text)),
        ("CreateRoomPanel/LeftGroup/MaxPlayersDrop", typeof(Dropdown)), ("CreateRoomPanel/LeftGroup/RegionDrop", typeof(Dropdown)),
        ("CreateRoomPanel/LeftGroup/RegionPing", typeof(Text)), ("CreateRoomPanel/SettingsGroup", typeof(RectTransform)),
        ("CreateRoomPanel/SettingsGroup/DiffSel/Value", typeof(Text)), ("CreateRoomPanel/SettingsGroup/XpSel/Value", typeof(Text)),
        ("CreateRoomPanel/SettingsGroup/EnemySel/Value", typeof(Text)), ("CreateRoomPanel/SettingsGroup/MapSel/Value", typeof(Text)),
        ("CreateRoomPanel/SettingsGroup/DiffSel/Prev", typeof(Button)), ("CreateRoomPanel/SettingsGroup/DiffSel/Next", typeof(Button)),
        ("CreateRoomPanel/SettingsGroup/EnemySel/Prev", typeof(Button)), ("CreateRoomPanel/SettingsGroup/EnemySel/Next", typeof(Button)),
        ("CreateRoomPanel/SettingsGroup/MapSel/Prev", typeof(Button)), ("CreateRoomPanel/SettingsGroup/MapSel/Next", typeof(Button)),
        ("CreateRoomPanel/BackButton", typeof(Button)), ("CreateRoomPanel/CreateButton", typeof(Button)),
        ("CreateRoomPanel/CreateButton/Label", typeof(Text)),
        // lobby
        ("LobbyPanel/InfoPanel/RoomNameVal", typeof(Text)), ("LobbyPanel/InfoPanel/MapVal", typeof(Text)),
        ("LobbyPanel/InfoPanel/DiffVal", typeof(Text)), ("LobbyPanel/InfoPanel/EnemyVal", typeof(Text)),
        ("LobbyPanel/InfoPanel/MaxVal", typeof(Text)), ("LobbyPanel/InfoPanel/CountVal", typeof(Text)),
        ("LobbyPanel/InfoPanel/PwdVal", typeof(Text)), ("LobbyPanel/SettingsPanel/DiffVal", typeof(Text)),
        ("LobbyPanel/SettingsPanel/EnemyVal", typeof(Text)), ("LobbyPanel/SettingsPanel/MapVal", typeof(Text)),
        ("LobbyPanel/PlayersPanel/Rows", typeof(VerticalLayoutGroup)), ("LobbyPanel/PlayersPanel/Rows/PlayerRowTemplate", typeof(Image)),
        ("LobbyPanel/ChatPanel/ChatScroll", typeof(ScrollRect)), ("LobbyPanel/ChatPanel/ChatScroll/Viewport/Content/ChatText", typeof(Text)),
        ("LobbyPanel/ChatPanel/ChatInput", typeof(InputField)), ("LobbyPanel/ChatPanel/SendButton", typeof(Button)),
        ("LobbyPanel/LeaveButton", typeof(Button)), ("LobbyPanel/StartButton", typeof(Button)), ("LobbyPanel/StartButton/Label", typeof(Text)),
        // room browser
        ("RoomListPanel/FilterPanel/SearchInput", typeof(InputField)), ("RoomListPanel/FilterPanel/DifficultyDrop", typeof(Dropdown)),
        ("RoomListPanel/FilterPanel/MapDrop", typeof(Dropdown)), ("RoomListPanel/FilterPanel/EnemyDrop", typeof(Dropdown)),
        ("RoomListPanel/FilterPanel/PlayersDrop", typeof(Dropdown)), ("RoomListPanel/FilterPanel/NotFullToggle", typeof(Toggle)),
        ("RoomListPanel/FilterPanel/HasPwdToggle", typeof(Toggle)), ("RoomListPanel/FilterPanel/RefreshButton", typeof(Button)),
        ("RoomListPanel/RoomsPanel/RowsParent", typeof(RectTransform)), ("RoomListPanel/RoomsPanel/RowsParent/RoomRowTemplate", typeof(Image)),
        ("RoomListPanel/RoomsPanel/Pager/PageText", typeof(Text)), ("RoomListPanel/RoomsPanel/Pager/PrevButton", typeof(Button)),
        ("RoomListPanel/RoomsPanel/Pager/NextButton", typeof(Button)), ("RoomListPanel/BackButton", typeof(Button)),
        // market
        ("MarketPanel/ItemsRow", typeof(RectTransform)), ("MarketPanel/ItemsRow/CardTemplate", typeof(Button)),
        ("MarketPanel/SectionLabel", typeof(Text)), ("MarketPanel/Tabs/SkinsTab", typeof(Button)), ("MarketPanel/Tabs/MapsTab", typeof(Button)),
        ("MarketPanel/Tabs/EnemiesTab", typeof(Button)), ("MarketPanel/Tabs/SkinsTab/Label", typeof(Text)),
        ("MarketPanel/Tabs/MapsTab/Label", typeof(Text)), ("MarketPanel/Tabs/EnemiesTab/Label", typeof(Text)),
        ("MarketPanel/FreeBar/AdButton", typeof(Button)), ("MarketPanel/FreeBar/AdButton/Label", typeof(Text)),
        ("MarketPanel/FreeBar/YtButton", typeof(Button)), ("MarketPanel/FreeBar/YtButton/Label", typeof(Text)),
        // settings and more games
        ("SettingsPanel/Card/NameRow/NameVal", typeof(Text)), ("SettingsPanel/Card/NameRow/ChangeBtn", typeof(Button)),
        ("SettingsPanel/Card/VolumeRow/VolumeSlider", typeof(Slider)), ("SettingsPanel/Card/LangSel/Value", typeof(Text)),
        ("SettingsPanel/Card/LangSel/Prev", typeof(Button)), ("SettingsPanel/Card/LangSel/Next", typeof(Button)),
        ("SettingsPanel/Card/DiscordBtn", typeof(Button)), ("SettingsPanel/Card/YoutubeBtn", typeof(Button)),
        ("SettingsPanel/Card/MoreGamesBtn", typeof(Button)), ("SettingsPanel/Card/VersionText", typeof(Text)),
        ("MoreGamesPanel/Game0/GetButton", typeof(Button)), ("MoreGamesPanel/Game1/GetButton", typeof(Button)),
        ("MoreGamesPanel/BackButton", typeof(Button)),
    ];

    /// <summary>Children each row or card clone is searched for by name.</summary>
    public static readonly (string Template, string[] Children)[] TemplateChildren =
    [
        ("LobbyPanel/PlayersPanel/Rows/PlayerRowTemplate",
            ["NameText", "Avatar", "SubText", "ReadyGroup", "ReadyGroup/ReadyText", "ReadyGroup/ReadyDot", "Highlight", "HostBar", "KickButton"]),
        ("RoomListPanel/RoomsPanel/RowsParent/RoomRowTemplate",
            ["NameText", "MapText", "EnemyText", "DiffText", "PlayersText", "PingText", "JoinButton", "JoinButton/LockIcon"]),
        ("MarketPanel/ItemsRow/CardTemplate", ["Art", "NameText", "Check", "PriceText", "CoinIcon", "StateText"]),
    ];

    /// <summary>Labels that code fills under names the shell does not exclude: they must start empty.</summary>
    private static readonly string[] CodeFilled =
    [
        "PlayerNameText", "CoinText", "XpText", "RegionText", "PingText", "ConnectingText", "MsgText", "CountText", "RegionPing",
        "RoomNameVal", "MapVal", "DiffVal", "EnemyVal", "MaxVal", "CountVal", "PwdVal", "NameText", "ChatText", "MapText",
        "EnemyText", "PlayersText", "PageText", "PriceText", "NameVal", "VersionText",
    ];

    /// <summary>Static texts that stay as they stand in every language: the title, arrows, the kick mark, the games' names.</summary>
    private static readonly string[] Untranslated = ["VELKORAN", "<", ">", "X", "▼", "DUSKHOLLOW", "GRIMWIND"];

    [Fact]
    public void Every_bound_path_exists_with_its_widget()
    {
        using var rig = new MenuRig();
        // Paths in both tables are relative to the shell, so they carry no canvas name, unlike
        // those the rig's driver uses.
        var shell = rig.Menu.Transform;
        // An entry is missing when its path leads nowhere or when no component there is of the
        // listed type; a subclass is accepted. Template children are checked for existence alone
        // and are reported with the template's path in front, as in
        // MarketPanel/ItemsRow/CardTemplate/Art.
        var missing = Contract
            .Where(c => shell.Find(c.Path)?.GameObject is not { } go || !go.Components.Any(c.Widget.IsInstanceOfType))
            .Select(c => c.Path)
            .Concat(TemplateChildren.SelectMany(t => t.Children.Where(ch => shell.Find(t.Template + "/" + ch) == null)
                .Select(ch => t.Template + "/" + ch)))
            .ToList();
        // The whole list is gathered before the assertion, so one run names all the broken paths
        // and not just the first.
        Assert.Empty(missing);
        // These two are looked up apart from the table: the launcher is searched for in the whole
        // world, and the fitter must sit on the shell's own object.
        Assert.NotNull(rig.World.FindObjectOfType<NetworkLauncher>());
        Assert.NotNull(rig.Menu.GetComponent<MobileCanvasFitter>());
        // Warnings count as well as errors, so opening the menu and stepping its first frame must
        // log neither.
        Assert.Equal(0, rig.Host.LogCapture.Count(LogLevel.Warning) + rig.Host.LogCapture.Count(LogLevel.Error));
    }

    /// <summary>
    /// Splits the labels in two: those filled by code must start empty, so no sample text flashes
    /// up, and the rest must show a translation key or be listed as untranslated.
    /// </summary>
    [Fact]
    public void Static_labels_show_keys_and_labels_that_code_fills_start_empty()
    {
        // The texts as the scene builds them, before the shell binds anything.
        var host = new HeadlessHost();
        // Plain values are copied out, not the labels themselves, so whatever happens to the scene
        // later cannot alter what is judged.
        var labels = new List<(string Path, string Name, string Value, string? Key, bool CodeFilled)>();
        // The labels are read inside the scene's build callback, straight after Build returns and
        // before a frame has run.
        host.World.Scenes.Register("Probe", (w, s) =>
        {
            MenuScene.Build(w, s);
            // The argument includes inactive objects. Without it the labels of hidden panels,
            // dialogs and row templates would go unchecked.
            foreach (var label in w.Find(MenuScene.CanvasName)!.GetComponentsInChildren<Text>(true))
            {
                var parent = label.Transform.Parent?.GameObject;
                // A label is filled by code if the shell says so, if its name is listed, or if it
                // is the text of its parent input field or the caption of its parent dropdown. &&
                // binds tighter than ||, so each parent test stands on its own. An input field's
                // placeholder matches neither parent test, so unless its name marks it, it is
                // treated as a static label.
                var codeFilled = MenuManager.IsDynamicLabel(label) || CodeFilled.Contains(label.GameObject.Name) ||
                                 parent?.GetComponent<InputField>() is { } f && f.TextComponent == label ||
                                 parent?.GetComponent<Dropdown>() is { } d && d.CaptionText == label;
                // The key is null for a label without a LocText, which then fails below unless its
                // text is empty or untranslated.
                labels.Add((label.Transform.Path, label.GameObject.Name, label.Value, label.GetComponent<LocText>()?.key, codeFilled));
            }
        });
        // The immediate load runs the callback before it returns, so the list is full on the next
        // line.
        host.World.Scenes.LoadImmediate("Probe");
        // An empty or half-built scene would yield no wrong labels and pass, so a minimum count is
        // required first.
        Assert.True(labels.Count > 150);
        // A static label passes if it is empty, if its text is in Untranslated, or if its text is
        // a known key and its LocText holds that same key. The arrow "<" passes by the list; a
        // label reading BACK would need the key BACK in Loc and in its LocText.
        var wrong = labels
            .Where(l => l.CodeFilled
                ? l.Value.Length != 0
                : l.Value.Length != 0 && !Untranslated.Contains(l.Value) && (!Loc.HasKey(l.Value) || l.Key != l.Value))
            .Select(l => $"{l.Path}: [{l.Value}]")
            .ToList();
        // The message gives the path and the text of each offending label, which a bare count
        // would hide.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_game_boots_into_the_menu_on_its_main_screen()
    {
        // The rig runs one frame after opening the start scene, so the game must still be in the
        // boot scene here, and that frame is not part of the count below.
        using var rig = new MenuRig(open: GameScenes.Start);
        Assert.Equal(BootScene.Name, rig.Scene);
        var frames = 0;
        // The limit of 600 frames, ten seconds at 60 a second, ends the loop if the menu never
        // comes; the scene check after it then fails instead of the test hanging.
        while (rig.Scene != MenuScene.Name && frames < 600) { rig.Step(); frames++; }
        Assert.Equal(MenuScene.Name, rig.Scene);
        // The fade's event at 0.35 s starts the load, which takes over within a few frames.
        Assert.InRange(frames, (int)(BootScene.LoadAt * 60), (int)(BootScene.LoadAt * 60) + 8);
        // The loop stops as soon as the menu is the active scene, so one more frame is run before
        // its screen and widgets are read.
        rig.Step();
        Assert.Equal(MenuManager.MenuScreen.Main, rig.Menu.Current);
        Assert.True(rig.Shown("MainPanel/OnlineButton"));
        // The menu is worked with the pointer, so the cursor has to be free on arrival.
        Assert.False(rig.World.Input.CursorLocked);
    }

    [Fact]
    public void A_solo_game_leaves_the_menu_for_its_level_and_its_pause_exit_comes_straight_back()
    {
        using var rig = new MenuRig();
        rig.Click("MainPanel/OfflineButton");
        // The offline button does not start a game by itself: it opens the room creation screen
        // and records the intent to play offline.
        Assert.Equal(MenuManager.MenuScreen.CreateRoom, rig.Menu.Current);
        Assert.True(rig.Menu.OfflineIntent);
        // The launcher is called directly in place of filling in that screen and pressing its
        // button, so the form's own choices are not covered here.
        rig.Launcher.StartOfflineGame(0, 0, 1, 3, 3, 3, 1);
        // Loading takes a varying number of frames, so the test waits for the scene's name and
        // fails with the latest log lines if it does not come.
        rig.StepUntil(() => rig.Scene == CaveScene.Name, "the solo level");
        rig.Step(2);
        // Fetched after two frames in the level; the controller belongs to the level's scene, so
        // it must not be used once the menu is back.
        var gc = rig.World.FindObjectOfType<GameControll>()!;
        Assert.Equal(LoadingScene.Name, gc.m_loadingSceneName);

        // Inside the solo room the match takes the exit over: it leaves the room and opens the menu itself.
        gc.MainMenuExit(0);
        // Waiting for the menu covers both steps of the exit, leaving the room and loading the
        // scene.
        rig.StepUntil(() => rig.Scene == MenuScene.Name, "the menu after the personal exit");
        rig.Step();
        // The screen must be Main and not the room creation screen from which the solo game was
        // set up.
        Assert.Equal(MenuManager.MenuScreen.Main, rig.Menu.Current);
        // An exit from the pause leaves no result coins in the stored preferences, so the menu
        // finds no match reward to deal with.
        Assert.False(rig.World.Prefs.HasKey(MenuManager.ResultCoinsKey));
        // Errors are counted over the whole trip, menu to level and back; warnings are left out
        // here, unlike in the path test.
        Assert.Equal(0, rig.Host.LogCapture.Count(LogLevel.Error));
    }
}
