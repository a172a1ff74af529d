using System.Diagnostics;
using System.Net;
using System.Numerics;
using Velkoran.Engine;
using Velkoran.Game.Scenes;
using Velkoran.RoomServer;
using Velkoran.RoomService;
using VelkoranMP;

namespace Velkoran.Bench;

/// <summary>
/// Two whole games in one process against a loopback room server: both go from the menu into an online room, play
/// the Cave's warm-up, then walk about with the monsters awake; a frame is one step of each game plus a server poll.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "a two-client online match of the Cave, headless, for N frames of play after the warm-up (default 3,000)";

    private sealed class Game
    {
        public readonly HeadlessHost Host = new(new WorldOptions { Preferences = new MemoryPreferences() });
        public readonly RoomClient Client;

        public Game(string name, RoomServiceSettings settings, Func<double> clock)
        {
            Client = new RoomClient(settings, clock: clock);
            RoomSession.Install(Host.World, Client);
            using (Host.Enter())
            {
                PlayerNameStore.Set(name);
                GameScenes.Register(Host.World);
                Host.World.Scenes.LoadImmediate(MpGameManager.MenuScene);
            }
        }

        public NetworkLauncher Menu => WorldSlot<NetworkLauncher>.Get(Host.World)!;
        public MpGameManager? Match => WorldSlot<MpGameManager>.Get(Host.World);
        public void Do(Action a) { using (Host.Enter()) a(); }
    }

    public void Run(string[] args)
    {
        var frames = Measure.FrameCount(args, 3_000);
        long tick = 0;
        double Clock() => 1000.0 + Interlocked.Read(ref tick) / 60.0;
        using var hub = new RoomHub(new RoomHubOptions { ApplicationId = "bench", Clock = Clock }, new LiteNetServerTransport(IPAddress.Loopback, 0));
        hub.Start();
        var settings = new RoomServiceSettings
        {
            ApplicationId = "bench", FixedRegion = "eu",
            Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{hub.Port}" },
        };
        var a = new Game("Host", settings, Clock);
        var b = new Game("Guest", settings, Clock);
        void Pump()
        {
            Interlocked.Increment(ref tick);
            hub.Poll();
            a.Host.Step();
            b.Host.Step();
        }
        void Until(Func<bool> done, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                Pump();
                if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException(what);
            }
        }

        a.Do(() => a.Menu.ConnectAndJoinLobby());
        b.Do(() => b.Menu.ConnectAndJoinLobby());
        Until(() => a.Client.InLobby && b.Client.InLobby, "lobby");
        a.Do(() => a.Menu.CreateRoom("Bench", 2, "", 0, 0, 1, 3, 3, 3, 1));
        Until(() => a.Client.InRoom, "room");
        b.Do(() => b.Menu.JoinRoom("Bench", ""));
        Until(() => a.Client.CurrentRoom!.PlayerCount == 2, "join");
        a.Do(() => a.Menu.StartGame());
        var warm = Stopwatch.StartNew();
        Until(() => a.Match?.PlayingStarted == true && b.Match?.PlayingStarted == true, "warm-up");
        var warmFrames = Interlocked.Read(ref tick);
        Console.WriteLine($"menu to play: {warmFrames} frames in {warm.Elapsed.TotalSeconds:F1} s");

        // Both walk circles in the entry chamber, as players looking about would.
        void Play()
        {
            foreach (var g in new[] { a, b })
            {
                g.Host.World.Input.SetKey(KeyCode.W, true);
                g.Host.World.Input.AddMouseDelta(new Vector2(5f, 0f));
            }
            Pump();
        }
        for (var i = 0; i < 300; i++) Play();
        var times = Measure.Frames(frames, Play);
        var alive = new[] { a, b }.Count(g => g.Match is { LocalDead: false, Ending: false });
        Console.WriteLine($"objects {a.Host.World.AllObjects().Count()} + {b.Host.World.AllObjects().Count()}, players still in play {alive}, " +
                          $"events relayed {hub.Stats.EventsRelayed}");
        Measure.PrintFrames(times);
        foreach (var g in new[] { a, b }) g.Client.Disconnect();
        a.Client.Service();
        b.Client.Service();
    }
}
