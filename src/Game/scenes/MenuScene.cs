using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;
using static Velkoran.Game.Scenes.MenuKit;

namespace Velkoran.Game.Scenes;

/// <summary>
/// The menu scene "MultiplayerMenu": the online-connection object and the menu canvas with its eight screens,
/// the sidebar, the top bar, the busy overlay and the dialogs, by the names the menu's code binds. Each screen is
/// built in its own file beside this one; the screens' own components are added there.
/// </summary>
public static partial class MenuScene
{
    public const string Name = intro.MenuSceneName;
    public const string CanvasName = "MenuCanvas";

    /// <summary>Screen objects in the order of <c>MenuManager.MenuScreen</c>.</summary>
    public static readonly string[] ScreenNames =
        ["MainPanel", "ModeSelectPanel", "RoomListPanel", "CreateRoomPanel", "LobbyPanel", "MarketPanel", "SettingsPanel", "MoreGamesPanel"];

    /// <summary>The width of the sidebar; the economy screens lay their content out to the right of it.</summary>
    public const float SidebarWidth = 190f;

    /// <summary>The horizontal centre of the room right of the sidebar, from the canvas centre.</summary>
    public const float EconomyCentre = SidebarWidth / 2f;

    public static void Register(World world) => world.Scenes.Register(Name, Build);

    public static void Build(World w, Scene scene)
    {
        RenderSettings.Of(w).Reset();
        w.CreateObject("NetworkLauncher").AddComponent<NetworkLauncher>();
        // The first menu of a run makes the advertising manager, which then outlives every scene; later ones remove theirs.
        w.CreateObject("AdvertManager").AddComponent<AdvertManager>();
        w.CreateObject("MpRemoteConfig").AddComponent<MpRemoteConfig>();

        var canvas = UiFactory.Canvas(w, CanvasName);
        var scaler = canvas.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        var root = canvas.Transform;

        var backdrop = Deco(root, "Backdrop", Color.White, MenuArt.Backdrop());
        backdrop.RectTransform!.Stretch();

        BuildMain(root);
        BuildModeSelect(root);
        BuildRoomList(root);
        BuildCreateRoom(root);
        BuildLobby(root);
        BuildMarket(root);
        BuildSettings(root);
        BuildMoreGames(root);
        BuildSidebar(root);
        BuildTopBar(root);
        BuildOverlay(root);
        BuildDialogs(root);

        // Every screen but the main one starts hidden; the shell shows the right one when it starts.
        for (var i = 1; i < ScreenNames.Length; i++) root.Find(ScreenNames[i])!.GameObject.SetActive(false);

        var shell = canvas.AddComponent<MenuManager>();
        shell.menuClickClips = [MenuSounds.Knock(0), MenuSounds.Knock(1), MenuSounds.Knock(2)];
        shell.shopClickClips = [MenuSounds.CoinTick(0), MenuSounds.CoinTick(1)];
        canvas.AddComponent<MobileCanvasFitter>();
    }

    /// <summary>A screen object filling the canvas.</summary>
    private static Transform Screen(Transform root, string name) => Group(root, name).Transform;

    /// <summary>The back button at the top left of a screen (right of the sidebar on the economy screens).</summary>
    private static Button BackButton(Transform screen, float left = 40f) =>
        Button(screen, "BackButton", "<   BACK", TopLeft, new Vector2(left, -120f), new Vector2(260f, 70f), 28f);
}
