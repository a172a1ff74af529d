/*
 * Runs two separate measurements one after the other. Upload plays a two-client match against a
 * hub in the same process, with hub, clients and both games advanced by Pump on one simulated
 * clock, and turns the growth of the clients' counters into rates. FourCopies times the Cave
 * twice, empty and with four scripted characters, and reports the difference of the medians. Only
 * the second gives frame times; the first gives traffic per simulated second.
 */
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
/// The character stream and the copies: (1) the upload of each client's character stream while two whole games
/// walk and look about in an online Cave match on a loopback server; (2) the frame cost of four remote characters
/// (animator, animation helpers, head aim, skinning, name tags) in the Cave, fed a walking stream at 30 updates a
/// second, against the same Cave without them.
/// </summary>
public sealed class CharactersBench : IBenchmark
{
    public string Name => "characters";
    public string Description => "character stream upload per client in a two-client Cave match, and the frame cost of four remote characters (N frames, default 3,000)";

    /// <summary>IPv4 and UDP headers of every datagram.</summary>
    private const int IpUdpHeader = 28;

    public void Run(string[] args)
    {
        var frames = Measure.FrameCount(args, 3_000);
        Upload(frames);
        FourCopies(frames);
    }

    private static void Upload(int frames)
    {
        // Simulated time, shared by the hub and both clients: each Pump adds 1/60 s to a base of
        // 1000, so 60 pumps move the clock to 1001. The rates therefore don't depend on how fast
        // the machine gets through the loop.
        long tick = 0;
        double Clock() => 1000.0 + Interlocked.Read(ref tick) / 60.0;
        using var hub = new RoomHub(new RoomHubOptions { ApplicationId = "bench", Clock = Clock }, new LiteNetServerTransport(IPAddress.Loopback, 0));
        hub.Start();
        var settings = new RoomServiceSettings
        {
            ApplicationId = "bench", FixedRegion = "eu",
            Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{hub.Port}" },
        };
        var a = new BenchGame("Host", settings, Clock);
        var b = new BenchGame("Guest", settings, Clock);
        void Pump()
        {
            Interlocked.Increment(ref tick);
            hub.Poll();
            a.Host.Step();
            b.Host.Step();
        }
        void Until(Func<bool> done, string what)
        {
            // The limit is 60 seconds of real time, because simulated time moves only as fast as
            // the loop pumps.
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                Pump();
                if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException(what);
            }
        }
        a.Do(() => a.Menu.ConnectAndJoinLobby());
        b.Do(() => b.Menu.ConnectAndJoinLobby());
        // Each request is answered only through later pumps, so every step waits for its result
        // before the next one builds on it: lobby, room, second player, match.
        Until(() => a.Client.InLobby && b.Client.InLobby, "lobby");
        a.Do(() => a.Menu.CreateRoom("Bench", 2, "", 0, 0, 1, 3, 3, 3, 1));
        Until(() => a.Client.InRoom, "room");
        b.Do(() => b.Menu.JoinRoom("Bench", ""));
        Until(() => a.Client.CurrentRoom!.PlayerCount == 2, "join");
        a.Do(() => a.Menu.StartGame());
        // While Match is null the comparison is false, so this also waits for the match manager to
        // appear in both worlds.
        Until(() => a.Match?.WarmupEnd > 0 && b.Match?.WarmupEnd > 0, "warm-up");

        // Walking and turning all the time: every tick changes the stream, the most a player sends.
        void Play()
        {
            foreach (var g in new[] { a, b })
            {
                g.Host.World.Input.SetKey(KeyCode.W, true);
                // The sideways turn is constant, while the vertical part swings between -4 and 4
                // over about 126 ticks and cancels out, so the view doesn't drift up or down.
                g.Host.World.Input.AddMouseDelta(new Vector2(6f, MathF.Sin(tick * 0.05f) * 4f));
            }
            Pump();
        }
        for (var i = 0; i < 120; i++) Play();
        // The counters run from the start of the connection. Taking them after 120 played frames
        // keeps joining and the first two simulated seconds out of the result.
        var before = new[] { a, b }.Select(g => (g.Client.Stats.StreamBytesSent, g.Client.Stats.StreamMessagesSent, g.Client.Stats.UpdatesSent)).ToArray();
        for (var i = 0; i < frames; i++) Play();
        // Simulated seconds: the default 3,000 frames make 50.
        var seconds = frames / 60.0;
        var games = new[] { a, b };
        for (var i = 0; i < 2; i++)
        {
            var s = games[i].Client.Stats;
            var bytes = (s.StreamBytesSent - before[i].StreamBytesSent) / seconds;
            var datagrams = (s.StreamMessagesSent - before[i].StreamMessagesSent) / seconds;
            var updates = (s.UpdatesSent - before[i].UpdatesSent) / seconds;
            Console.WriteLine($"client {i + 1}: {updates:F1} character updates/s in {datagrams:F1} datagrams/s; stream payload {bytes:F0} B/s, " +
                              $"with IP/UDP headers {bytes + datagrams * IpUdpHeader:F0} B/s (goal: at most 2048)");
        }
        foreach (var g in games) g.Client.Disconnect();
        a.Client.Service();
        b.Client.Service();
    }

    private static void FourCopies(int frames)
    {
        // Builds a fresh host for each call, so the two runs share no world and differ only in the
        // number of copies.
        double[] Cave(int copies)
        {
            var host = new HeadlessHost(new WorldOptions { Preferences = new MemoryPreferences() });
            using var entered = host.Enter();
            GameScenes.Register(host.World);
            host.Open(CaveScene.Name);
            var spawn = host.World.FindObjectOfType<PlayerController>()!.Transform.Position;
            for (var i = 0; i < copies; i++)
                ScriptedCopy.Spawn(host.World, ShopCatalog.Skins[i + 1].id, "P" + i,
                    ScriptedCopy.Loop(spawn + new Vector3(4f, 0, 3f), 2f + i, 2.4f, run: i == 1, crouch: i == 2, phase: i * 1.5f));
            host.Step(300);
            return Measure.Frames(frames, () => host.Step());
        }
        var bare = Cave(0);
        var four = Cave(4);
        Console.Write("Cave without copies: ");
        Measure.PrintFrames(bare);
        Console.Write("Cave with four remote characters: ");
        Measure.PrintFrames(four);
        // Medians are compared because a few slow frames hardly move them: 0.10 ms bare and 0.18
        // ms with copies would give 0.08 ms, or 0.02 ms each.
        Console.WriteLine($"four remote characters cost {Measure.Median(four) - Measure.Median(bare):F4} ms a frame at the median " +
                          $"({(Measure.Median(four) - Measure.Median(bare)) / 4:F4} ms each), headless: the processor's work without drawing");
    }
}
