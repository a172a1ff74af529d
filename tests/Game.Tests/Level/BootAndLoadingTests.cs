/*
 * Checks how a scene change travels from a request or a stored scene name to the scene that ends
 * up active. Apart from the last test, which runs the cave, loading and menu scenes in a MenuRig,
 * each test registers small scene builders by name in a headless host, opens one and steps frames.
 * The scene to load travels through the preferences under SceneLoader.GameLevelKey, stored before
 * the loading scene opens. The outcome is read from the active scene's name, so the number of
 * frames stepped is part of what is checked.
 */
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using Velkoran.Game.Tests.Menu;
using VelkoranMP;

namespace Velkoran.Game.Tests.Level;

/// <summary>The boot component, the loading screen and the two small scene helpers.</summary>
public class BootAndLoadingTests
{
    /// <summary>Notes the bar after the frame's routines, where the last frame of a load still sees it.</summary>
    private sealed class BarWatch : Component
    {
        public Image? Bar;
        /// <summary>
        /// Takes one entry per LateUpdate, so comparing the whole list checks how many frames the
        /// load took as well as the fill in each.
        /// </summary>
        public readonly List<float> Fills = new();
        protected override void LateUpdate() => Fills.Add(Bar!.FillAmount);
    }

    /// <summary>
    /// Registers four scenes that hold only a marker object, as targets for a load. A name outside
    /// this list, such as "Nowhere", stays unknown unless a test registers it.
    /// </summary>
    private static HeadlessHost Host(MemoryPreferences? prefs = null)
    {
        var host = new HeadlessHost(new WorldOptions { Preferences = prefs });
        foreach (var name in new[] { "Start", "Next", MenuScene.Name, "Cave" })
            host.World.Scenes.Register(name, (w, _) => w.CreateObject(name + " Marker"));
        return host;
    }

    [Fact]
    public void The_boot_component_lets_the_scene_in_on_the_first_frame_its_load_reports_ninety_percent()
    {
        var host = Host();
        host.World.Scenes.Register("Boot", (w, _) => w.CreateObject("Boot").AddComponent<intro>());
        host.Open("Boot");
        using var _ = host.Enter();
        host.World.FindObjectOfType<intro>()!.LoadScene("Next");
        // The engine's load reports 0.3, 0.6, then 0.9 at the ends of three frames; the next frame allows it in.
        host.Step(3);
        Assert.Equal("Boot", host.World.Scenes.ActiveScene.Name);
        host.Step();
        Assert.Equal("Next", host.World.Scenes.ActiveScene.Name);
    }

    /// <summary>
    /// Columns: whether the loader belongs to a start scene, the stored scene name, the scene that
    /// must end up active, and whether a warning must be logged. A null name leaves the key
    /// unwritten, while "" is written as an empty name.
    /// </summary>
    public static TheoryData<bool, string?, string, bool> Roads => new()
    {
        { false, "Cave", "Cave", false },
        // a start scene's loader ignores the stored scene
        { true, "Cave", MenuScene.Name, false },
        // nothing or nothing loadable stored: the menu, and a line in the log instead of a screen that never ends
        { false, null, MenuScene.Name, true },
        { false, "", MenuScene.Name, true },
        { false, "Nowhere", MenuScene.Name, true },
    };

    [Theory]
    [MemberData(nameof(Roads))]
    public void The_loading_screen_loads_the_stored_scene_and_fills_its_bar(bool startScene, string? stored, string expected, bool warned)
    {
        var prefs = new MemoryPreferences();
        if (stored != null) prefs.SetString(SceneLoader.GameLevelKey, stored);
        var host = Host(prefs);
        var fills = new List<float>();
        host.World.Scenes.Register("Loading", (w, _) =>
        {
            var canvas = UiFactory.Canvas(w, "Canvas");
            var bar = UiFactory.Image(canvas.Transform, "Bar", Color.White);
            bar.FillAmount = 0f;
            var loader = w.CreateObject("Loader").AddComponent<SceneLoader>();
            loader.isStartScene = startScene;
            loader.loadingBar = bar;
            var watch = canvas.AddComponent<BarWatch>();
            watch.Bar = bar;
            // The builder runs when the scene opens, so the captured local is pointed at the
            // watcher's list here; the assertions after the load read that list.
            fills = watch.Fills;
        });
        host.Open("Loading");
        host.RunUntil(() => host.World.Scenes.ActiveScene.Name != "Loading", 10);
        Assert.Equal(expected, host.World.Scenes.ActiveScene.Name);
        Assert.Equal(warned, host.LogCapture.Contains(LogLevel.Warning, "[SceneLoader]"));
        // The bar climbs with the load and is full once it reports 0.9.
        Assert.Equal([0f, 1f / 3f, 2f / 3f, 1f], fills.Select(f => MathF.Round(f, 4)).ToArray(), new RoundedComparer());
    }

    /// <summary>
    /// Treats floats less than 0.001 apart as equal: 1/3 arrives rounded to 0.3333, about 0.00003
    /// off the fraction, and passes.
    /// </summary>
    private sealed class RoundedComparer : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) < 1e-3f;
        /// <summary>
        /// Values that compare equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }

    [Fact]
    public void A_loader_hears_an_advertising_manager_that_appears_after_its_enable_step()
    {
        var host = Host(new MemoryPreferences());
        host.World.Prefs.SetString(SceneLoader.GameLevelKey, "Next");
        host.World.Scenes.Register("Loading", (w, _) =>
        {
            w.CreateObject("Loader").AddComponent<SceneLoader>();
            // Created after the loader: it exists from its own creation step on, which follows the loader's enable.
            w.CreateObject("Adverts").AddComponent<AdvertManager>();
        });
        host.Open("Loading");
        using var _ = host.Enter();
        Assert.NotNull(AdvertManager.Live);
        Assert.True(host.RunUntil(() => host.World.Scenes.ActiveScene.Name == "Next", 10));
    }

    [Fact]
    public void A_loader_disabled_before_the_closed_notification_loads_nothing()
    {
        var host = Host(new MemoryPreferences());
        host.World.Prefs.SetString(SceneLoader.GameLevelKey, "Next");
        // Registers "Start" again over the marker scene from Host, so that the manager already
        // exists when the loading scene opens.
        host.World.Scenes.Register("Start", (w, _) => w.CreateObject("Adverts").AddComponent<AdvertManager>());
        host.World.Scenes.Register("Loading", (w, _) => w.CreateObject("Loader").AddComponent<SceneLoader>());
        host.Open("Start");
        host.Step();
        host.Open("Loading");
        using var _ = host.Enter();
        var ads = AdvertManager.Live!;
        var loader = host.World.FindObjectOfType<SceneLoader>()!;
        // The control case: with the loader enabled, five frames are enough to reach Next, so
        // staying in Loading for five frames below is due to disabling it.
        host.Step(5);
        Assert.Equal("Next", host.World.Scenes.ActiveScene.Name);

        host.Open("Loading");
        loader = host.World.FindObjectOfType<SceneLoader>()!;
        // Disabled before another frame is stepped, so the notification sent next finds the loader
        // already off.
        loader.Enabled = false;
        ads.ShowInterstitialOrContinue();
        host.Step(5);
        Assert.Equal("Loading", host.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void Markers_hide_their_mesh_and_clip_events_reach_the_bound_list()
    {
        var host = Host();
        var heard = 0;
        host.World.Scenes.Register("Marks", (w, _) =>
        {
            var marker = w.CreateObject("Marker");
            marker.AddComponent<MeshRenderer>();
            marker.AddComponent<DisableOnGame>();
            w.CreateObject("Relay").AddComponent<AnimationEvent>().m_Event.AddListener(() => heard++);
        });
        host.Open("Marks");
        // No frame is stepped between Open and this check, so the mesh has to be off as soon as
        // the scene has opened.
        Assert.False(host.World.Find("Marker")!.GetComponent<MeshRenderer>()!.Enabled);
        host.World.FindObjectOfType<AnimationEvent>()!.MyNewAnimationEvent();
        Assert.Equal(1, heard);
    }

    [Fact]
    public void A_level_left_outside_a_room_reaches_the_menu_through_the_loading_screen()
    {
        using var rig = new MenuRig(open: CaveScene.Name);
        var gc = rig.World.FindObjectOfType<GameControll>()!;
        // Exit type 2 is called without any room having been set up; the stored menu name read at
        // the end is what the loading screen had to follow.
        gc.MainMenuExit(2);
        rig.Step();
        Assert.Equal(LoadingScene.Name, rig.Scene);
        rig.StepUntil(() => rig.Scene == MenuScene.Name, "the menu after the loading screen");
        rig.Step();
        Assert.Equal(MenuManager.MenuScreen.Main, rig.Menu.Current);
        Assert.Equal(MenuScene.Name, rig.Prefs.GetString(SceneLoader.GameLevelKey, ""));
    }
}
