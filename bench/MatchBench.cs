/*
 * Drives a networked match from menu to play and prints what a frame of it costs. A single tick
 * counter feeds one simulated clock, shared by the room hub and each game. Pump advances that
 * clock, polls the hub and steps the games in turn; Until repeats Pump while a stage of joining is
 * pending, and Play adds player input before it. The stages depend on each other: lobby, room,
 * guests joined, start, warm-up, then the timed frames.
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
/// Whole games in one process against a loopback room server (two, or as many as the second argument says, up to
/// four): all go from the menu into an online room, play the Cave's warm-up, then walk about with the monsters
/// awake (run by the host, streamed to the others); a frame is one step of each game plus a server poll.
/// </summary>
public sealed class MatchBench : IBenchmark
{
    public string Name => "match";
    public string Description => "an online match of the Cave, headless, for N frames of play after the warm-up (default 3,000) with C clients (default 2, at most 4)";

    public void Run(string[] args)
    {
        var frames = Measure.FrameCount(args, 3_000);
        long tick = 0;
        // Simulated seconds, 1/60 per tick from a base of 1000, so tick 60 reads 1001. Time moves
        // only when Pump runs, however long a step really takes.
        double Clock() => 1000.0 + Interlocked.Read(ref tick) / 60.0;
        // Port 0 lets the system pick a free port, so hub.Port is read for the region address only
        // after Start.
        using var hub = new RoomHub(new RoomHubOptions { ApplicationId = "bench", Clock = Clock }, new LiteNetServerTransport(IPAddress.Loopback, 0));
        hub.Start();
        var settings = new RoomServiceSettings
        {
            ApplicationId = "bench", FixedRegion = "eu",
            Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{hub.Port}" },
        };
        // A count outside the range is clamped (1 gives 2, 9 gives 4); a missing or unreadable one
        // gives 2.
        var clients = args.Length > 1 && int.TryParse(args[1], out var c) ? Math.Clamp(c, 2, 4) : 2;
        var games = Enumerable.Range(0, clients).Select(i => new BenchGame(i == 0 ? "Host" : "Guest" + i, settings, Clock)).ToArray();
        var a = games[0];
        var stepTicks = new long[clients];
        void Pump()
        {
            Interlocked.Increment(ref tick);
            hub.Poll();
            for (var i = 0; i < games.Length; i++)
            {
                var t0 = Stopwatch.GetTimestamp();
                games[i].Host.Step();
                stepTicks[i] += Stopwatch.GetTimestamp() - t0;
            }
        }
        void Until(Func<bool> done, string what)
        {
            // The limit is 60 seconds of real time, not simulated time, so a stage that stalls
            // ends in an exception naming it instead of looping for ever.
            var sw = Stopwatch.StartNew();
            while (!done())
            {
                Pump();
                if (sw.Elapsed.TotalSeconds > 60) throw new TimeoutException(what);
            }
        }

        foreach (var g in games) g.Do(() => g.Menu.ConnectAndJoinLobby());
        Until(() => games.All(g => g.Client.InLobby), "lobby");
        a.Do(() => a.Menu.CreateRoom("Bench", 4, "", 0, 0, 1, 3, 3, 3, 1));
        Until(() => a.Client.InRoom, "room");
        foreach (var g in games.Skip(1)) g.Do(() => g.Menu.JoinRoom("Bench", ""));
        // Starting waits until the host's own view of the room counts all the clients.
        Until(() => a.Client.CurrentRoom!.PlayerCount == clients, "join");
        a.Do(() => a.Menu.StartGame());
        var warm = Stopwatch.StartNew();
        Until(() => games.All(g => g.Match?.PlayingStarted == true), "warm-up");
        var warmFrames = Interlocked.Read(ref tick);
        Console.WriteLine($"{clients} clients, menu to play: {warmFrames} frames in {warm.Elapsed.TotalSeconds:F1} s");

        // Everyone walks circles in the entry chamber, as players looking about would.
        void Play()
        {
            foreach (var g in games)
            {
                g.Host.World.Input.SetKey(KeyCode.W, true);
                g.Host.World.Input.AddMouseDelta(new Vector2(5f, 0f));
            }
            Pump();
        }
        for (var i = 0; i < 300; i++) Play();
        // Drops the step times gathered while joining, warming up and settling, so the per-game
        // means cover the measured frames alone.
        Array.Clear(stepTicks);
        var times = Measure.Frames(frames, Play);
        // Stopwatch ticks to mean milliseconds: at 10,000,000 ticks a second, 30,000,000 ticks
        // over 3,000 frames give 1 ms.
        var perGame = stepTicks.Select(t => t * 1000.0 / Stopwatch.Frequency / frames).ToArray();
        var alive = games.Count(g => g.Match is { LocalDead: false, Ending: false });
        var monsters = a.Host.World.FindObjectsOfType<Enemy>().Count(e => e.Enabled);
        var streamed = games.Skip(1).Sum(g => g.Host.World.FindObjectsOfType<EnemyViewSync>().Count(v => v.IsRegistered));
        Console.WriteLine($"objects {string.Join(" + ", games.Select(g => g.Host.World.AllObjects().Count()))}, players still in play {alive}, " +
                          $"monsters run by the host {monsters}, monster views on the others {streamed}, events relayed {hub.Stats.EventsRelayed}");
        Measure.PrintFrames(times);
        // The median is of the whole frame, hub poll and input included, split evenly between
        // clients; the means come from the steps alone.
        Console.WriteLine($"per client: median {Measure.Median(times) / clients:F4} ms a frame; mean step of the host {perGame[0]:F4} ms, " +
                          $"of a guest {perGame.Skip(1).Average():F4} ms");
        foreach (var g in games) g.Client.Disconnect();
        foreach (var g in games) g.Client.Service();
    }
}
