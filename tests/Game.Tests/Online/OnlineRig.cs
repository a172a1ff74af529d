using System.Diagnostics;
using System.Net;
using Velkoran.Engine;
using Velkoran.RoomServer;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Game.Tests.Online;

/// <summary>Remembers every scene the room asked for instead of loading it.</summary>
public sealed class RecordingSceneLoader : ISceneLoader
{
    public readonly List<string> Loaded = new();
    public string ActiveSceneName => Loaded.Count > 0 ? Loaded[^1] : "MultiplayerMenu";
    public bool IsLoadComplete => true;
    public void BeginLoad(string sceneName) => Loaded.Add(sceneName);
}

/// <summary>Every event code a client received, in order.</summary>
public sealed class EventLog : IRoomCallbacks
{
    public readonly List<RoomEvent> Events = new();
    public void OnEvent(RoomEvent e) => Events.Add(e);
}

/// <summary>One game: a headless world with its room session and a menu object carrying the launcher.</summary>
public sealed class GameSide
{
    public readonly HeadlessHost Host;
    public readonly MemoryPreferences Prefs = new();
    public readonly RoomClient Client;
    public readonly RoomSession Session;
    public readonly RecordingSceneLoader Scenes = new();
    public readonly NetworkLauncher Launcher;
    public readonly List<string> Heard = new();
    public readonly List<string> Regions = new();
    public readonly EventLog Events = new();

    public GameSide(string name, RoomServiceSettings settings, bool engineLoader = false, VirtualClock? clock = null)
    {
        Host = new HeadlessHost(new WorldOptions { Preferences = Prefs });
        Do(() => PlayerNameStore.Set(name));
        Client = new RoomClient(settings, l => Host.World.Log.Info(l), VirtualClock.Transport(clock), clock == null ? null : () => clock.Now);
        Session = RoomSession.Install(Host.World, Client, engineLoader ? null : Scenes, (_, region, _) => { Regions.Add(region); return null; });
        Client.AddCallbackTarget(Events);
        Launcher = Host.World.CreateObject("Menu").AddComponent<NetworkLauncher>();
        var l = Launcher;
        l.ConnectedToLobby += () => Heard.Add("lobby");
        l.RoomsUpdated += () => Heard.Add("rooms");
        l.JoinedRoomEvt += () => Heard.Add("joined");
        l.LeftRoomEvt += () => Heard.Add("left");
        l.PlayersChanged += () => Heard.Add("players");
        l.RoomPropsChanged += () => Heard.Add("roomprops");
        l.PlayerJoined += p => Heard.Add("+" + p.NickName);
        l.PlayerLeft += p => Heard.Add("-" + p.NickName);
        l.Error += m => Heard.Add("error " + m);
        l.DisconnectedEvt += c => Heard.Add("disconnected " + c);
        l.MatchStarting += () => Heard.Add("match");
    }

    public World World => Host.World;
    /// <summary>A frozen game is not stepped by the rig: a game that hangs, or a machine that stopped.</summary>
    public bool Frozen;
    public IEnumerable<string> Errors => Heard.Where(h => h.StartsWith("error ", StringComparison.Ordinal));

    /// <summary>The game's statics read the current world, so it is entered around every call into it.</summary>
    public void Do(Action a)
    {
        using (World.Enter(World)) a();
    }

    public T Do<T>(Func<T> f)
    {
        using (World.Enter(World)) return f();
    }

    public void Step() => Do(() => Host.Step());
}

/// <summary>
/// The shared clock of a rig whose games and servers run on game time: each pump is one frame of 1/60 s for all,
/// so a 15-second warm-up takes 900 pumps however fast the machine is, and every game sees the same moment.
/// </summary>
public sealed class VirtualClock
{
    public const double Frame = 1.0 / 60.0;
    private long _frames;
    public double Now => 1000.0 + Interlocked.Read(ref _frames) * Frame;
    public long Frames => Interlocked.Read(ref _frames);
    public void Tick() => Interlocked.Increment(ref _frames);

    /// <summary>
    /// On the clock a game's transport reads and sends on the pump's thread: what one pump sent over loopback is read
    /// by the next, as on a quiet machine, instead of whenever a busy machine lets the library's threads run (many
    /// pumps, so many frames of game time, later).
    /// </summary>
    public static Func<IClientTransport>? Transport(VirtualClock? clock) =>
        clock == null ? null : () => new LiteNetClientTransport(libraryThreads: false);
}

/// <summary>Room servers on loopback (port 0), games, and plain room-service clients that play the other players.</summary>
public sealed class OnlineRig : IDisposable
{
    public const string AppId = "game-tests";
    public readonly List<RoomHub> Hubs = new();
    public readonly List<GameSide> Games = new();
    public readonly List<RoomClient> Peers = new();
    public readonly List<string> ServerLog = new();

    /// <summary>One server per region code given; with none, a settings table whose regions point nowhere.</summary>
    public OnlineRig(params string[] regions) : this(null, regions) { }

    /// <summary>With a clock, the servers and every game made by the rig run on it (see <see cref="VirtualClock"/>).</summary>
    public OnlineRig(VirtualClock? clock, params string[] regions)
    {
        Clock = clock;
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var code in regions)
        {
            var options = clock == null
                ? new RoomHubOptions { ApplicationId = AppId }
                : new RoomHubOptions { ApplicationId = AppId, Clock = () => clock.Now };
            var hub = new RoomHub(options, new LiteNetServerTransport(IPAddress.Loopback, 0),
                l => { lock (ServerLog) ServerLog.Add(code + ": " + l); });
            hub.Start();
            Hubs.Add(hub);
            table[code] = $"127.0.0.1:{hub.Port}";
        }
        Settings = new RoomServiceSettings { ApplicationId = AppId, FixedRegion = regions.FirstOrDefault() ?? "eu", Regions = table };
    }

    public RoomServiceSettings Settings { get; }
    public VirtualClock? Clock { get; }

    public RoomHub Hub(int i = 0) => Hubs[i];

    public GameSide Game(string name, RoomServiceSettings? settings = null, bool engineLoader = false)
    {
        var g = new GameSide(name, settings ?? Settings, engineLoader, Clock);
        Games.Add(g);
        return g;
    }

    public RoomClient Peer(string nick)
    {
        var p = new RoomClient(Settings, transportFactory: VirtualClock.Transport(Clock)) { NickName = nick };
        Peers.Add(p);
        return p;
    }

    public RoomClient ConnectedPeer(string nick)
    {
        var p = Peer(nick);
        Assert.True(p.ConnectUsingSettings());
        PumpUntil(() => p.State == ClientState.ConnectedToMaster, "connect " + nick);
        return p;
    }

    public void Pump()
    {
        Clock?.Tick();
        foreach (var h in Hubs) h.Poll();
        foreach (var g in Games) if (!g.Frozen) g.Step();
        foreach (var p in Peers) p.Service();
    }

    /// <summary>The game connects through its launcher and the rig pumps until it is in the lobby.</summary>
    public void ToLobby(GameSide g, string what = "lobby")
    {
        g.Do(() => g.Launcher.ConnectAndJoinLobby());
        PumpUntil(() => g.Client.InLobby, what);
    }

    public void PumpUntil(Func<bool> condition, string what, int timeoutMs = 5000)
    {
        // On the virtual clock a condition comes after the same number of pumps however slow the machine is, so the
        // wall-clock limit only guards against a hang: a loaded machine must not fail a test that would pass. On real
        // time the library's threads deliver, and a loaded machine lets them run late, so the limit is generous too.
        var limit = Math.Max(timeoutMs, Clock != null ? 120_000 : 15_000);
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            Pump();
            if (sw.ElapsedMilliseconds > limit)
                Assert.Fail($"Timed out waiting for: {what}\n{string.Join("\n", ServerLog.TakeLast(10))}\n" +
                    string.Join("\n", Games.Select(g => string.Join(", ", g.Heard))));
            Thread.Yield();
        }
    }

    public void Dispose()
    {
        foreach (var g in Games) g.Do(() => g.Session.Dispose());
        foreach (var p in Peers) { if (p.State != ClientState.Disconnected) p.Disconnect(); p.Service(); }
        foreach (var h in Hubs) h.Dispose();
    }
}
