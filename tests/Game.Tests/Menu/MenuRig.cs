using System.Diagnostics;
using System.Net;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.Game.Scenes;
using Velkoran.Game.Services;
using Velkoran.RoomServer;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Menu;

/// <summary>
/// The whole game in a headless world at 1280x720: every scene registered, one room client (its regions point at a
/// loopback server on a free port when <c>online</c>), and a driver that clicks the interface as a player would.
/// </summary>
public sealed class MenuRig : IDisposable
{
    public const string AppId = "menu-tests";
    public readonly HeadlessHost Host;
    public readonly MemoryPreferences Prefs = new();
    public readonly RoomClient Client;
    public readonly RoomSession Session;
    public readonly UiDriver Ui;
    public readonly RoomHub? Hub;
    public readonly List<string> ServerLog = new();
    // The rig's world stays entered for the whole test, so the game's statics read it between steps too.
    private readonly WorldScope _scope;

    /// <summary>A second game uses the first one's server: <paramref name="server"/> (its rig keeps polling it).</summary>
    public MenuRig(bool online = false, Action<MemoryPreferences>? prefs = null, string? open = MenuScene.Name, MenuRig? server = null)
    {
        Host = new HeadlessHost(new WorldOptions { Preferences = Prefs });
        _scope = World.Enter(Host.World);
        World.App.ScreenSize = new System.Numerics.Vector2(1280, 720);
        prefs?.Invoke(Prefs);
        var regions = new Dictionary<string, string>(StringComparer.Ordinal);
        if (server?.Hub != null)
        {
            foreach (var code in MpData.RegionCodes) regions[code] = $"127.0.0.1:{server.Hub.Port}";
        }
        else if (online)
        {
            Hub = new RoomHub(new RoomHubOptions { ApplicationId = AppId }, new LiteNetServerTransport(IPAddress.Loopback, 0),
                l => { lock (ServerLog) ServerLog.Add(l); });
            Hub.Start();
            foreach (var code in MpData.RegionCodes) regions[code] = $"127.0.0.1:{Hub.Port}";
        }
        var settings = new RoomServiceSettings { ApplicationId = AppId, FixedRegion = "eu", Regions = regions };
        Client = new RoomClient(settings, l => Host.World.Log.Info(l));
        Session = RoomSession.Install(World, Client, startServer: (_, _, _) => null);
        // A local configuration with no start record: the menu's version check finds nothing to do.
        MpVersionCheck.ResetForTests();
        RemoteConfigClient.Install(World, new RemoteConfigSettings());
        GameScenes.Register(World);
        Ui = new UiDriver(Host);
        if (open != null)
        {
            // The local consent form would come up over the menu after a few seconds and take the clicks.
            LocalAdverts.Install(World, new LocalAdvertSettings { consentRequired = false });
            Host.Open(open);
            Step();
        }
    }

    public World World => Host.World;
    public MenuManager Menu => In(() => MenuManager.Instance) ?? throw new InvalidOperationException("No menu shell.");
    public NetworkLauncher Launcher => In(() => NetworkLauncher.Instance) ?? throw new InvalidOperationException("No launcher.");

    /// <summary>Runs code with this rig's world entered (a test with two games has both rigs' worlds about).</summary>
    public T In<T>(Func<T> f)
    {
        using (World.Enter(World)) return f();
    }

    public void In(Action a)
    {
        using (World.Enter(World)) a();
    }
    public string Scene => World.Scenes.ActiveScene.Name;

    /// <summary>The menu canvas path of a widget.</summary>
    public static string P(string path) => MenuScene.CanvasName + "/" + path;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Hub?.Poll();
            Host.Step();
        }
    }

    public void Click(string path) { Ui.Click(P(path)); Hub?.Poll(); }
    public string Text(string path) => Ui.TextOf(P(path));
    public bool Shown(string path) => Ui.IsShown(P(path));

    /// <summary>Frames until the condition holds, polling the server between them; fails after a few seconds.</summary>
    public void StepUntil(Func<bool> condition, string what, int timeoutMs = 15000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Step();
            if (sw.ElapsedMilliseconds > timeoutMs)
                Assert.Fail($"Timed out waiting for: {what}\n{string.Join("\n", ServerLog.TakeLast(10))}\n" +
                    string.Join("\n", Host.LogCapture.Entries.TakeLast(10).Select(e => e.Message)));
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        using (World.Enter(World)) Session.Dispose();
        Hub?.Dispose();
        MpVersionCheck.ResetForTests();
        _scope.Dispose();
    }
}
