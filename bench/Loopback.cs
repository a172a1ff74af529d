using System.Diagnostics;
using System.Globalization;
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using Velkoran.RoomServer;
using Velkoran.RoomService;

namespace Velkoran.Bench;

/// <summary>
/// What the loopback relay benchmarks share. A run starts the server in a child process of its own and the
/// clients in at least two more, so neither side's loop holds up the other and the server's CPU time is its own.
/// Clients stamp every message with the moment it was due, so a sender that falls behind shows as latency.
/// The bare LiteNetLib relay gets the same clients, groups and rates, and is measured in the same run.
/// </summary>
internal static class Loopback
{
    public const string AppId = "bench";
    public const int PerRoom = 4;
    /// <summary>
    /// How often each client's library thread wakes by itself (sends go at once either way): hundreds of clients
    /// waking every 5 ms, as a lone game client's does, would load the machine more than the server under test.
    /// </summary>
    public const int ClientUpdateMs = 50;
    /// <summary>IPv4 and UDP headers of every datagram.</summary>
    public const int IpUdpHeader = 28;

    public static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>A comma-separated list of room counts, e.g. `--rooms 10,50,100,200`.</summary>
    public static int[] Counts(string[] args, string name, int[] fallback)
    {
        var text = Text(args, name);
        if (text == null) return fallback;
        var counts = text.Split(',').Select(s => int.TryParse(s, out var v) ? v : 0).Where(v => v > 0).ToArray();
        return counts.Length > 0 ? counts : fallback;
    }

    public static RoomServiceSettings Settings(int port) => new()
    {
        ApplicationId = AppId,
        Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{port}" },
    };

    /// <summary>
    /// One step of filling the rooms: the first client of each four creates its room, the other three join once it
    /// is in. Room names carry the global room number, so rooms of several client processes never meet.
    /// True when every client is in a full room.
    /// </summary>
    public static bool FillRooms(RoomClient[] clients, int firstRoom)
    {
        var rooms = clients.Length / PerRoom;
        for (var r = 0; r < rooms; r++)
        {
            var creator = clients[r * PerRoom];
            var name = "room " + (firstRoom + r);
            if (creator.State == ClientState.ConnectedToMaster)
                creator.CreateRoom(name, new RoomOptions { MaxPlayers = PerRoom });
            for (var k = 1; k < PerRoom; k++)
            {
                var c = clients[r * PerRoom + k];
                if (creator.InRoom && c.State == ClientState.ConnectedToMaster) c.JoinRoom(name);
            }
        }
        return clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == PerRoom);
    }

    // ---- child processes ----

    /// <summary>Runs this benchmark again with <paramref name="args"/> and waits for the line that starts with <paramref name="until"/>.</summary>
    public static Process StartChild(string bench, IEnumerable<string> args, string until, out string line)
    {
        var host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(Loopback).Assembly.Location);
        psi.ArgumentList.Add(bench);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        line = WaitFor(p, until);
        return p;
    }

    /// <summary>Reads the child's output up to the line that starts with <paramref name="prefix"/>.</summary>
    public static string WaitFor(Process p, string prefix)
    {
        while (true)
        {
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"a child process exited before it printed '{prefix}'");
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
    }

    public static void Tell(Process p, string line)
    {
        p.StandardInput.WriteLine(line);
        p.StandardInput.Flush();
    }

    /// <summary>Closes the child's input (its signal to stop), hands over what it still prints, and waits for it.</summary>
    public static void StopChild(Process p, Action<string>? onLine = null)
    {
        try { p.StandardInput.Close(); } catch (IOException) { }
        string? line;
        while ((line = p.StandardOutput.ReadLine()) != null) onLine?.Invoke(line);
        if (!p.WaitForExit(5000)) p.Kill();
    }

    public static TimeSpan CpuTime(Process p)
    {
        try
        {
            p.Refresh();
            return p.TotalProcessorTime;
        }
        catch (InvalidOperationException)
        {
            return TimeSpan.Zero; // exited
        }
    }

    /// <summary>In the server child: the room server on a free loopback port, its port printed for the parent.</summary>
    /// <param name="args">--server-threads: the transport as it ran before, on the network library's own threads;
    /// --server-lanes N: sockets sharing the port, a thread each.</param>
    public static RoomHub StartHub(out LiteNetServerTransport transport, string[] args)
    {
        var libraryThreads = args.Contains("--server-threads");
        var lanes = libraryThreads ? 1 : Arg(args, "--server-lanes", LiteNetServerTransport.DefaultLanes);
        // every client of the run comes from this machine's address
        transport = new LiteNetServerTransport(IPAddress.Loopback, 0, statistics: true, libraryThreads: libraryThreads, lanes: lanes);
        var defaults = new RoomHubOptions { ApplicationId = AppId };
        var hub = new RoomHub(new RoomHubOptions
        {
            ApplicationId = AppId,
            MaxConnectionsPerAddress = int.MaxValue,
            PollIntervalMs = Arg(args, "--server-poll-ms", defaults.PollIntervalMs),
            MessagesPerThread = Arg(args, "--server-thread-messages", defaults.MessagesPerThread),
        }, transport,
            line => { if (line.StartsWith("Room server:", StringComparison.Ordinal) || line.StartsWith("Room server loop error", StringComparison.Ordinal)) Console.Error.WriteLine(line); });
        hub.RunInBackground();
        Console.WriteLine($"PORT {hub.Port}");
        return hub;
    }

    /// <summary>In the server child: the bare relay polled on a thread of its own, its port printed. The action stops it.</summary>
    public static Action StartRelay(BareRelay relay)
    {
        Console.WriteLine($"PORT {relay.Port}");
        var quit = false;
        var loop = new Thread(() => { while (!Volatile.Read(ref quit)) { relay.Poll(); Thread.Sleep(1); } }) { IsBackground = true };
        loop.Start();
        return () => { Volatile.Write(ref quit, true); loop.Join(); relay.Dispose(); };
    }

    /// <summary>
    /// In the server child: serves until the parent closes its input. The parent writes MARK where its window
    /// opens and where it closes; the child answers at the end with how many messages it relayed between them and
    /// how many bytes the whole process allocated meanwhile, and how many datagrams it sent and sent again.
    /// </summary>
    public static void Serve(Action stop, Func<long> relayed, Func<(long Sent, long Resent)> datagrams)
    {
        Console.Out.Flush();
        var marks = new List<(long Relayed, long Allocated, long Sent, long Resent)>();
        string? line;
        while ((line = Console.In.ReadLine()) != null)
            if (line == "MARK")
            {
                var (sent, resent) = datagrams();
                marks.Add((relayed(), GC.GetTotalAllocatedBytes(precise: true), sent, resent));
            }
        stop();
        var (r, a, s, re) = marks.Count >= 2
            ? (marks[1].Relayed - marks[0].Relayed, marks[1].Allocated - marks[0].Allocated, marks[1].Sent - marks[0].Sent, marks[1].Resent - marks[0].Resent)
            : (0, 0, 0, 0);
        Console.WriteLine($"RELAYED {r} {a} {s} {re}");
        Console.Out.Flush();
    }

    /// <summary>A bare client whose connection request names its group, so the relay forwards within that group.</summary>
    public static NetPeer ConnectBare(NetManager net, int port, int group)
    {
        net.Start();
        var hello = new NetDataWriter();
        hello.Put(AppId);
        hello.Put(group);
        return net.Connect("127.0.0.1", port, hello);
    }

    /// <summary>The host's load, to say how busy the machine was during a run.</summary>
    public static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}

/// <summary>Forwards every message to the other members of its group, the group a client named when it connected.</summary>
internal sealed class BareRelay : IDisposable
{
    private readonly NetManager _net;
    private readonly Dictionary<int, List<NetPeer>> _groups = new();
    private readonly Dictionary<int, List<NetPeer>> _groupOf = new();
    private bool _sent;
    /// <summary>Messages forwarded so far (one per receiver).</summary>
    public long Relayed;

    public BareRelay(byte channels, byte channel, DeliveryMethod method)
    {
        var listener = new EventBasedNetListener();
        // the same socket settings as the room server's transport, so only the server logic differs
        _net = new NetManager(listener) { AutoRecycle = true, UpdateTime = 15, PingInterval = 2000, IPv6Enabled = false, ChannelsCount = channels, EnableStatistics = true };
        listener.ConnectionRequestEvent += r =>
        {
            if (!r.Data.TryGetString(out var key) || key != Loopback.AppId || !r.Data.TryGetInt(out var group)) { r.Reject(); return; }
            var peer = r.Accept();
            if (!_groups.TryGetValue(group, out var members)) _groups[group] = members = new List<NetPeer>(Loopback.PerRoom);
            members.Add(peer);
            _groupOf[peer.Id] = members;
        };
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            if (!_groupOf.TryGetValue(peer.Id, out var members)) return;
            var data = reader.GetRemainingBytesSpan();
            foreach (var m in members)
            {
                if (m == peer) continue;
                m.Send(data, channel, method);
                Relayed++;
            }
            _sent = true;
        };
        _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
    }

    public int Port => _net.LocalPort;
    public (long Sent, long Resent) Datagrams => (_net.Statistics.PacketsSent, _net.Statistics.PacketLoss);

    public void Poll()
    {
        _net.PollEvents();
        if (!_sent) return;
        _sent = false;
        _net.TriggerUpdate();
    }

    public void Dispose() => _net.Stop();
}

/// <summary>Traffic counters of a client process at one moment.</summary>
internal readonly record struct Traffic(long Stale, long Payload, long UpBytes, long UpPackets, long DownBytes, long DownPackets)
{
    public static Traffic operator -(Traffic a, Traffic b) =>
        new(a.Stale - b.Stale, a.Payload - b.Payload, a.UpBytes - b.UpBytes, a.UpPackets - b.UpPackets, a.DownBytes - b.DownBytes, a.DownPackets - b.DownPackets);

    public static Traffic operator +(Traffic a, Traffic b) =>
        new(a.Stale + b.Stale, a.Payload + b.Payload, a.UpBytes + b.UpBytes, a.UpPackets + b.UpPackets, a.DownBytes + b.DownBytes, a.DownPackets + b.DownPackets);
}

/// <summary>The clients of one client process: whole rooms of four, all sending on one schedule.</summary>
internal interface ILoadDriver : IDisposable
{
    int Count { get; }
    /// <summary>Every client connected and in a full room (or group).</summary>
    bool Ready { get; }
    /// <summary>
    /// The schedule starts: client i is first due at <paramref name="t0"/> + i/Count of an interval, and sends what
    /// falls due before <paramref name="until"/>.
    /// </summary>
    void Start(long t0, long until);
    /// <summary>Services every client; once started, clients send what is due by <paramref name="now"/>.</summary>
    void Pump(long now);
    /// <summary>Filled by Pump: when each delivered message was due, and when it arrived.</summary>
    List<(long Due, long Received)> Deliveries { get; }
    /// <summary>Messages the clients were due to send in [from, to), each counted once.</summary>
    long Scheduled(long from, long to);
    /// <summary>Payload bytes of one message.</summary>
    int MessageBytes { get; }
    Traffic Traffic { get; }
}

/// <summary>One measured run: the server in a child process, the clients in several others.</summary>
/// <param name="Flags">Options handed on to the client processes as they are.</param>
internal sealed record LoadPlan(string Bench, string Kind, int Rooms, int Rate, int Warmup, int Seconds, int Procs, string[] Flags, int MessageBytes = 0);

internal sealed record LoadResult(LoadPlan Plan, long Scheduled, long Delivered, long Late, double P50, double P99, double Max,
    double ServerCpu, long Relayed, double Allocated, Traffic Traffic, int MessageBytes, double ServerSent, double ServerResent)
{
    public int Players => Plan.Rooms * Loopback.PerRoom;
    private double PerClient => Players * (double)Plan.Seconds;
    public double PayloadUp => Traffic.Payload / PerClient;
    public double WireUp => Traffic.UpBytes / PerClient;
    public double WireUpIp => (Traffic.UpBytes + Traffic.UpPackets * Loopback.IpUdpHeader) / PerClient;
    public double WireDown => Traffic.DownBytes / PerClient;
    public double WireDownIp => (Traffic.DownBytes + Traffic.DownPackets * Loopback.IpUdpHeader) / PerClient;
    public double PacketsUp => Traffic.UpPackets / PerClient;
    public double PacketsDown => Traffic.DownPackets / PerClient;
    /// <summary>Messages that never arrived (stale drops of a stream count as arrived late, not lost).</summary>
    public long Lost => Scheduled - Delivered - Traffic.Stale;
}

internal static class LoadRun
{
    /// <summary>
    /// A relay benchmark's whole run: as a child it serves or drives clients; as the parent it measures the room
    /// server and then the bare relay at each room count and prints the table.
    /// </summary>
    public static void Compare(string bench, string[] args, int warmup, Action<string, string[]> serve,
        Func<string[], (int Port, int First, int Rooms, int Rate, int Bytes), ILoadDriver> driver, Func<int, string> what, bool uploadGoal)
    {
        if (args.Length >= 2 && args[0] == "--serve") { serve(args[1], args); return; }
        if (args.Length >= 2 && args[0] == "--clients")
        {
            RunClients(args, (port, first, rooms, rate, bytes) => driver(args, (port, first, rooms, rate, bytes)));
            return;
        }
        var counts = Loopback.Counts(args, "--rooms", [10, 50, 100, 200]);
        var seconds = Loopback.Arg(args, "--seconds", 10);
        var rate = Loopback.Arg(args, "--rate", 30);
        var procs = Loopback.Arg(args, "--procs", 4);
        var flags = args.Where(a => a.StartsWith("--bare-", StringComparison.Ordinal) || a is "--ticked" or "--server-threads").ToArray();
        if (Loopback.Text(args, "--server-poll-ms") is { } pollMs) flags = [.. flags, "--server-poll-ms", pollMs];
        if (Loopback.Text(args, "--server-thread-messages") is { } perThread) flags = [.. flags, "--server-thread-messages", perThread];
        var lanes = args.Contains("--server-threads") ? 1 : Loopback.Arg(args, "--server-lanes", LiteNetServerTransport.DefaultLanes);
        flags = [.. flags, "--server-lanes", lanes.ToString(CultureInfo.InvariantCulture)];
        var rows = new List<(LoadResult, LoadResult)>();
        foreach (var rooms in counts)
        {
            Console.WriteLine($"measuring {rooms} rooms ...");
            var room = Measure(new LoadPlan(bench, "room", rooms, rate, warmup, seconds, procs, flags), ["--serve", "room", .. flags]);
            var bare = Measure(new LoadPlan(bench, "echo", rooms, rate, warmup, seconds, procs, flags, room.MessageBytes), ["--serve", "echo"]);
            rows.Add((room, bare));
        }
        Print(what(rows[0].Item1.MessageBytes), rows, uploadGoal);
    }

    /// <summary>The parent's side of one measured run.</summary>
    public static LoadResult Measure(LoadPlan plan, string[] serverArgs)
    {
        var server = Loopback.StartChild(plan.Bench, serverArgs, "PORT ", out var portLine);
        var port = int.Parse(portLine[5..], CultureInfo.InvariantCulture);
        var procs = Math.Clamp(plan.Procs, 2, Math.Max(2, plan.Rooms));
        var clients = new List<(Process P, string File)>();
        try
        {
            var first = 0;
            for (var k = 0; k < procs; k++)
            {
                var rooms = plan.Rooms / procs + (k < plan.Rooms % procs ? 1 : 0);
                if (rooms == 0) continue;
                var file = Path.GetTempFileName();
                string[] args = ["--clients", plan.Kind, "--port", port.ToString(CultureInfo.InvariantCulture), "--first", first.ToString(CultureInfo.InvariantCulture),
                    "--count", rooms.ToString(CultureInfo.InvariantCulture), "--rate", plan.Rate.ToString(CultureInfo.InvariantCulture),
                    "--warmup", plan.Warmup.ToString(CultureInfo.InvariantCulture), "--seconds", plan.Seconds.ToString(CultureInfo.InvariantCulture),
                    "--bytes", Math.Max(1, plan.MessageBytes).ToString(CultureInfo.InvariantCulture), "--out", file, .. plan.Flags];
                clients.Add((Loopback.StartChild(plan.Bench, args, "READY", out _), file));
                first += rooms;
            }
            // every process is connected and in its rooms: all start together
            foreach (var c in clients) Loopback.Tell(c.P, "GO");
            var freq = Stopwatch.Frequency;
            var t0 = Stopwatch.GetTimestamp();
            SleepUntil(t0 + plan.Warmup * freq);
            Loopback.Tell(server, "MARK");
            var serverFrom = Loopback.CpuTime(server);
            var wallFrom = Stopwatch.GetTimestamp();
            SleepUntil(wallFrom + plan.Seconds * freq);
            Loopback.Tell(server, "MARK");
            var serverTo = Loopback.CpuTime(server);
            var wall = (Stopwatch.GetTimestamp() - wallFrom) / (double)freq;

            long scheduled = 0, delivered = 0, late = 0;
            var bytes = 0;
            var traffic = default(Traffic);
            var latencies = new List<float>();
            foreach (var (p, file) in clients)
            {
                var line = Loopback.WaitFor(p, "RESULT ");
                var f = line[7..].Split(' ').Select(kv => kv.Split('=')).ToDictionary(kv => kv[0], kv => long.Parse(kv[1], CultureInfo.InvariantCulture));
                scheduled += f["scheduled"];
                delivered += f["delivered"];
                late += f["late"];
                bytes = (int)f["bytes"];
                traffic += new Traffic(f["stale"], f["payload"], f["upBytes"], f["upPackets"], f["downBytes"], f["downPackets"]);
                var raw = File.ReadAllBytes(file);
                for (var i = 0; i + 4 <= raw.Length; i += 4) latencies.Add(BitConverter.ToSingle(raw, i));
                Loopback.StopChild(p);
            }
            long relayed = 0, allocated = 0, sent = 0, resent = 0;
            Loopback.StopChild(server, line =>
            {
                if (!line.StartsWith("RELAYED ", StringComparison.Ordinal)) return;
                var f = line[8..].Split(' ').Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                (relayed, allocated, sent, resent) = (f[0], f[1], f[2], f[3]);
            });
            var (p50, p99, max) = Velkoran.Bench.Measure.Spread(latencies.Select(v => (double)v));
            return new LoadResult(plan, scheduled, delivered, late, p50, p99, max,
                (serverTo - serverFrom).TotalSeconds / wall, relayed, allocated / wall, traffic, bytes, sent / wall, resent / wall);
        }
        finally
        {
            foreach (var (p, file) in clients)
            {
                if (!p.HasExited) p.Kill();
                p.Dispose();
                File.Delete(file);
            }
            if (!server.HasExited) server.Kill();
            server.Dispose();
        }
    }

    private static void SleepUntil(long stamp)
    {
        while (true)
        {
            var left = (stamp - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (left <= 0) return;
            Thread.Sleep((int)Math.Min(left, 50));
        }
    }

    /// <summary>
    /// The client process: connect and fill the rooms, say READY, start on GO, measure the window, then report
    /// the counters as one RESULT line and each latency (ms, float) into the file the parent named.
    /// </summary>
    public static void RunClients(string[] args, Func<int, int, int, int, int, ILoadDriver> make)
    {
        var kind = Loopback.Text(args, "--clients")!;
        var port = Loopback.Arg(args, "--port", 0);
        var first = int.Parse(Loopback.Text(args, "--first") ?? "0", CultureInfo.InvariantCulture);
        var rooms = Loopback.Arg(args, "--count", 1);
        var rate = Loopback.Arg(args, "--rate", 30);
        var warmup = Loopback.Arg(args, "--warmup", 2);
        var seconds = Loopback.Arg(args, "--seconds", 10);
        var bytes = Loopback.Arg(args, "--bytes", 1);
        var file = Loopback.Text(args, "--out")!;
        _ = kind;
        using var driver = make(port, first, rooms, rate, bytes);
        var freq = Stopwatch.Frequency;
        var setup = Stopwatch.StartNew();
        while (!driver.Ready)
        {
            driver.Pump(Stopwatch.GetTimestamp());
            if (setup.Elapsed.TotalSeconds > 90) throw new TimeoutException($"{kind}: clients did not get ready");
            Thread.Yield();
        }
        Console.WriteLine("READY");
        Console.Out.Flush();
        var go = 0;
        var input = new Thread(() =>
        {
            while (Console.In.ReadLine() is { } line)
                if (line == "GO") Volatile.Write(ref go, 1);
        }) { IsBackground = true };
        input.Start();
        while (Volatile.Read(ref go) == 0)
        {
            driver.Pump(Stopwatch.GetTimestamp());
            Thread.Sleep(1);
        }

        var t0 = Stopwatch.GetTimestamp();
        var interval = freq / rate;
        var from = t0 + warmup * freq;
        var to = from + seconds * freq;
        driver.Start(t0, to);
        var drainTo = to + freq;
        var latencies = new List<float>(rooms * Loopback.PerRoom * (Loopback.PerRoom - 1) * rate * seconds + 1024);
        long late = 0;
        Traffic atFrom = default, atTo = default;
        bool opened = false, closed = false;
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (!opened && now >= from) { atFrom = driver.Traffic; opened = true; }
            if (!closed && now >= to) { atTo = driver.Traffic; closed = true; }
            if (now >= drainTo) break;
            driver.Pump(now);
            foreach (var (due, received) in driver.Deliveries)
            {
                if (due < from || due >= to) continue;
                latencies.Add((float)((received - due) * 1000.0 / freq));
                if (received - due > interval) late++;
            }
            driver.Deliveries.Clear();
            Thread.Yield();
        }

        // the messages due in the window, each to the other three of its room
        var scheduled = driver.Scheduled(from, to) * (Loopback.PerRoom - 1);
        using (var output = File.Create(file))
        {
            Span<byte> b = stackalloc byte[4];
            foreach (var v in latencies)
            {
                BitConverter.TryWriteBytes(b, v);
                output.Write(b);
            }
        }
        var t = atTo - atFrom;
        Console.WriteLine(FormattableString.Invariant(
            $"RESULT scheduled={scheduled} delivered={latencies.Count} late={late} bytes={driver.MessageBytes} stale={t.Stale} payload={t.Payload} upBytes={t.UpBytes} upPackets={t.UpPackets} downBytes={t.DownBytes} downPackets={t.DownPackets}"));
        Console.Out.Flush();
        // wait for the parent to close the input before going, so it reads the result first
        input.Join();
    }

    /// <summary>Slots start + k * interval (k ≥ 0) that fall in [from, to).</summary>
    public static long Slots(long start, long interval, long from, long to)
    {
        long Below(long t) => t <= start ? 0 : (t - start + interval - 1) / interval;
        return Below(to) - Below(from);
    }

    /// <summary>The last slot of a schedule at or before <paramref name="now"/>, or -1 before the first.</summary>
    public static long SlotAt(long start, long interval, long now) => now < start ? -1 : (now - start) / interval;

    /// <summary>The scaling table and the goals, one row per room count, the room server beside the bare relay.</summary>
    /// <param name="uploadGoal">Whether the 2 KB/s upload goal applies (it is the character streams').</param>
    public static void Print(string what, IReadOnlyList<(LoadResult Room, LoadResult Bare)> rows, bool uploadGoal)
    {
        var s = rows[0].Room.Plan;
        Console.WriteLine();
        Console.WriteLine($"{what}: {Loopback.PerRoom} players a room at {s.Rate}/s each to the other {Loopback.PerRoom - 1}; {s.Warmup} s warm-up, {s.Seconds} s measured;");
        var lanes = Loopback.Arg(s.Flags, "--server-lanes", 1);
        Console.WriteLine($"room server in its own process on {lanes} lane{(lanes == 1 ? "" : "s")} ({(s.Flags.Contains("--server-threads") ? "the library's threads" : "threads as the message rate asks, at most one a lane")}), clients in {Math.Max(2, s.Procs)} processes; {Environment.ProcessorCount} cores, load average at the end {Loopback.LoadAverage()}");
        Console.WriteLine("latency in ms from when a message was due to when it was read; 'late' arrived more than one tick after it was due");
        Console.WriteLine();
        Console.WriteLine($"{"rooms",5} {"players",7} | {"room server p50 / p99 / max",29} | {"bare relay p50 / p99 / max",29} | {"p99 diff",8}");
        foreach (var (r, b) in rows)
            Console.WriteLine($"{r.Plan.Rooms,5} {r.Players,7} | {r.P50,8:F2} {r.P99,9:F2} {r.Max,9:F2}  | {b.P50,8:F2} {b.P99,9:F2} {b.Max,9:F2}  | {r.P99 - b.P99,8:F2}");
        Console.WriteLine();
        Console.WriteLine($"{"rooms",5} | {"CPU % of a core: server / bare / ratio",40} | {"allocated KB/s",16} | {"server datagrams out/s (resent)",33} | {"delivered / scheduled (lost, late; server relayed): room server",66} | {"bare relay",50}");
        foreach (var (r, b) in rows)
            Console.WriteLine($"{r.Plan.Rooms,5} | {r.ServerCpu * 100,12:F1} {b.ServerCpu * 100,10:F1} {r.ServerCpu / Math.Max(1e-9, b.ServerCpu),10:F2} x     | " +
                              $"{r.Allocated / 1024,7:F1} {b.Allocated / 1024,7:F1}  | {Sent(r),16} {Sent(b),16} | {Fraction(r),66} | {Fraction(b),50}");
        Console.WriteLine();
        Console.WriteLine("bytes a client a second, up: payload / with library headers / with IP and UDP headers too (datagrams a second); down: the last two");
        Console.WriteLine($"{"rooms",5} | {"up, room server",34} | {"up, bare relay",34} | {"down, room server",28} | {"down, bare relay",28}");
        foreach (var (r, b) in rows)
            Console.WriteLine($"{r.Plan.Rooms,5} | {Up(r),34} | {Up(b),34} | {Down(r),28} | {Down(b),28}");
        Console.WriteLine();
        foreach (var (r, b) in rows)
        {
            var goals = new List<string>();
            if (r.Plan.Rooms == 50) goals.Add($"CPU {r.ServerCpu / Math.Max(1e-9, b.ServerCpu):F2} x bare (goal: at most 0.6)");
            if (r.Plan.Rooms >= 100) goals.Add($"p99 {r.P99 - b.P99:+0.00;-0.00} ms over bare (goal: within 2), lost {r.Lost}, late {r.Late} (goal: none)");
            if (uploadGoal) goals.Add($"upload {r.WireUpIp:F0} B/s with IP/UDP (goal: at most 2048)");
            if (goals.Count == 0) continue;
            Console.WriteLine($"{r.Plan.Rooms,5} rooms: " + string.Join("; ", goals));
        }
        static string Fraction(LoadResult r) =>
            $"{r.Delivered}/{r.Scheduled} ({r.Lost} lost, {r.Late} late{(r.Traffic.Stale > 0 ? $", {r.Traffic.Stale} stale" : "")}; server {r.Relayed})";
        static string Sent(LoadResult r) => $"{r.ServerSent,7:F0} ({r.ServerResent,5:F0})";
        static string Up(LoadResult r) => $"{r.PayloadUp,5:F0} / {r.WireUp,5:F0} / {r.WireUpIp,5:F0} ({r.PacketsUp,4:F1}/s)";
        static string Down(LoadResult r) => r.Traffic.DownPackets == 0 ? "n/a" : $"{r.WireDown,5:F0} / {r.WireDownIp,5:F0} ({r.PacketsDown,5:F1}/s)";
    }
}
