using System.Globalization;
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using VelkoranMP;

namespace Velkoran.Game.Scenes;

/// <summary>
/// Stands in for the menu until it exists: "SoloStart" opens the hidden solo room, which loads the Cave through
/// it; "MultiplayerMenu" shows the stored result of the last match and offers another solo game.
/// </summary>
public static class MenuPlaceholderScene
{
    public const string StartName = "SoloStart";
    public const string MenuName = MpGameManager.MenuScene;

    public static void Register(World w)
    {
        w.Scenes.Register(StartName, BuildStart);
        if (!w.Scenes.Has(MenuName)) w.Scenes.Register(MenuName, BuildMenu);
    }

    private static void BuildStart(World w, Scene scene)
    {
        Backdrop(w);
        var go = w.CreateObject("Menu");
        go.AddComponent<NetworkLauncher>();
        go.AddComponent<SoloStarter>();
    }

    private static void BuildMenu(World w, Scene scene)
    {
        Backdrop(w);
        var go = w.CreateObject("Menu");
        go.AddComponent<NetworkLauncher>();
        var ui = new HudKit(w);
        var canvas = ui.Canvas("Canvas").Transform;
        var c = HudKit.Center;
        ui.Label(canvas, "Title", "VELKORAN", c, new Vector2(0, 260), new Vector2(1400, 140), 110f);
        var result = ui.Label(canvas, "Result", "", c, new Vector2(0, 90), new Vector2(1600, 100), 56f);
        var reward = ui.Label(canvas, "Reward", "", c, new Vector2(0, 10), new Vector2(1600, 70), 40f, TextAnchor.MiddleCenter, MpGameManager.Amber);
        var menu = go.AddComponent<ResultBoard>();
        menu.result = result;
        menu.reward = reward;
        var launcher = go.GetComponent<NetworkLauncher>()!;
        ui.Button(canvas, "ButtonSolo", "Play solo", () => SoloStarter.Start(launcher), c, new Vector2(0, -150), new Vector2(420, 96));
        ui.Button(canvas, "ButtonQuit", "Quit", () => w.App.Quit(), c, new Vector2(0, -270), new Vector2(420, 96));
    }

    private static void Backdrop(World w)
    {
        var cam = w.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.03f, 0.03f, 0.04f);
        cam.AddComponent<AudioListener>();
    }

    /// <summary>Opens the solo room with the first map, enemy and difficulty as soon as the scene starts.</summary>
    private sealed class SoloStarter : Component
    {
        public static void Start(NetworkLauncher launcher) => launcher.StartOfflineGame(0, 0, 0, 2, 2, 2, 0);

        protected override void Start()
        {
            var launcher = GetComponent<NetworkLauncher>();
            if (launcher != null && launcher.IsAlive) Start(launcher);
        }
    }

    /// <summary>Shows the last match's result once, as the menu does, and deletes it.</summary>
    private sealed class ResultBoard : Component
    {
        public Text? result, reward;

        protected override void Start()
        {
            // A pause left on in the level would stop the menu's timed steps.
            Time.TimeScale = 1f;
            if (!Prefs.HasKey(MpGameManager.ResultCoinsKey)) return;
            var coins = Prefs.GetInt(MpGameManager.ResultCoinsKey, 0);
            var win = Prefs.GetInt(MpGameManager.ResultWinKey, 0) == 1;
            Prefs.DeleteKey(MpGameManager.ResultCoinsKey);
            Prefs.DeleteKey(MpGameManager.ResultWinKey);
            Prefs.Save();
            if (result != null) result.Value = Loc.Tr(win ? "YOU ESCAPED!" : "EVERYONE DIED");
            var n = coins.ToString(CultureInfo.InvariantCulture);
            if (reward != null) reward.Value = "+" + n + " COIN   +" + n + " XP";
        }
    }
}
