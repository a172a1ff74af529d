using System.Diagnostics;
using System.Net;
using LiteNetLib;
using Velkoran.RoomServer;
using Velkoran.RoomService;

namespace Velkoran.Bench;

/// <summary>
/// Rooms of four clients on loopback, each client raising small events to the other three at a fixed rate,
/// beside a bare LiteNetLib relay that forwards the same messages to the same groups. Each server runs in
/// a child process so its CPU time can be read on its own.
/// </summary>
public sealed class RoomBench : IBenchmark
{
    private const string AppId = "bench";
    private const int PerRoom = 4;

    public string Name => "rooms";
    public string Description => "room server event relay vs a bare LiteNetLib relay (--seconds N, --rooms N, --rate N)";

    public void Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--serve") { Serve(args[1]); return; }
        var seconds = Arg(args, "--seconds", 10);
        var rooms = Arg(args, "--rooms", 50);
        var rate = Arg(args, "--rate", 30);
        Console.WriteLine($"{rooms} rooms x {PerRoom} clients, {rate} events/s per client to the other {PerRoom - 1}, {seconds} s measured after 1 s warm-up");

        var room = Measure("room", rooms, rate, seconds, port => new RoomDriver(rooms, port));
        var bare = Measure("echo", rooms, rate, seconds, port => new BareDriver(rooms, port));

        Console.WriteLine($"{"",-26}{"room server",14}{"bare relay",14}");
        void Row(string label, Func<Result, string> f) => Console.WriteLine($"{label,-26}{f(room),14}{f(bare),14}");
        Row("events sent /s", r => $"{r.Sent / (double)seconds:F0}");
        Row("deliveries /s", r => $"{r.Delivered / (double)seconds:F0}");
        Row("lost", r => $"{r.Expected - r.Delivered}");
        Row("median latency ms", r => $"{r.Median:F3}");
        Row("p99 latency ms", r => $"{r.P99:F3}");
        Row("max latency ms", r => $"{r.Max:F3}");
        Row("server CPU (% of a core)", r => $"{r.CpuShare * 100:F1}");
        Console.WriteLine($"p99 difference {room.P99 - bare.P99:F3} ms (goal: within 2 ms); room server CPU {room.CpuShare * 100:F1} % (goal: under 25 %)");
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private sealed record Result(long Sent, long Expected, long Delivered, double Median, double P99, double Max, double CpuShare);

    private interface IDriver : IDisposable
    {
        int Count { get; }
        bool Ready { get; }
        void Pump();
        void Send(int client, long stamp);
        /// <summary>Filled by Pump: send stamps of every delivery since the last drain.</summary>
        List<long> Deliveries { get; }
    }

    private static Result Measure(string kind, int rooms, int rate, int seconds, Func<int, IDriver> make)
    {
        using var server = StartChild(kind, out var port);
        using var driver = make(port);
        var setup = Stopwatch.StartNew();
        while (!driver.Ready)
        {
            driver.Pump();
            if (setup.Elapsed.TotalSeconds > 30) throw new TimeoutException($"{kind}: clients did not get ready");
        }
        driver.Deliveries.Clear();

        var freq = Stopwatch.Frequency;
        var interval = freq / rate;
        var n = driver.Count;
        var next = new long[n];
        var t0 = Stopwatch.GetTimestamp();
        for (var i = 0; i < n; i++) next[i] = t0 + interval * i / n;
        var measureFrom = t0 + freq;
        var measureTo = measureFrom + seconds * freq;
        var drainTo = measureTo + freq * 3 / 2;
        long sent = 0;
        var latencies = new List<double>(rooms * PerRoom * rate * seconds * (PerRoom - 1));
        TimeSpan cpuFrom = default, cpuTo = default;
        var cpuStarted = false;
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (!cpuStarted && now >= measureFrom) { server.Refresh(); cpuFrom = server.TotalProcessorTime; cpuStarted = true; }
            if (now >= drainTo) break;
            if (now < measureTo)
            {
                for (var i = 0; i < n; i++)
                {
                    if (now < next[i]) continue;
                    next[i] += interval;
                    var stamp = Stopwatch.GetTimestamp();
                    driver.Send(i, stamp);
                    if (stamp >= measureFrom) sent++;
                }
            }
            else if (cpuTo == default)
            {
                server.Refresh();
                cpuTo = server.TotalProcessorTime;
            }
            driver.Pump();
            var received = Stopwatch.GetTimestamp();
            foreach (var stamp in driver.Deliveries)
                if (stamp >= measureFrom && stamp < measureTo)
                    latencies.Add((received - stamp) * 1000.0 / freq);
            driver.Deliveries.Clear();
        }
        var sorted = latencies.ToArray();
        Array.Sort(sorted);
        double Pct(double p) => sorted.Length == 0 ? 0 : sorted[(int)Math.Clamp(Math.Round(p / 100 * (sorted.Length - 1)), 0, sorted.Length - 1)];
        var cpu = (cpuTo - cpuFrom).TotalSeconds / seconds;
        StopChild(server);
        return new Result(sent, sent * (PerRoom - 1), latencies.Count, Pct(50), Pct(99), sorted.Length > 0 ? sorted[^1] : 0, cpu);
    }

    // ---- child processes ----

    private static Process StartChild(string kind, out int port)
    {
        var host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo(host) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(typeof(RoomBench).Assembly.Location);
        foreach (var a in new[] { "rooms", "--serve", kind }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        while (true)
        {
            var line = p.StandardOutput.ReadLine() ?? throw new InvalidOperationException($"{kind} server exited");
            if (line.StartsWith("PORT ")) { port = int.Parse(line[5..]); return p; }
        }
    }

    private static void StopChild(Process p)
    {
        try { p.StandardInput.Close(); } catch (IOException) { }
        if (!p.WaitForExit(5000)) p.Kill();
    }

    private static void Serve(string kind)
    {
        Console.WriteLine("== child"); // the runner prints a header; keep the port line on its own
        if (kind == "room")
        {
            using var hub = new RoomHub(new RoomHubOptions { ApplicationId = AppId }, new LiteNetServerTransport(IPAddress.Loopback, 0));
            hub.RunInBackground();
            Console.WriteLine($"PORT {hub.Port}");
            Console.Out.Flush();
            Console.In.ReadToEnd();
            return;
        }
        var relay = new BareRelay();
        Console.WriteLine($"PORT {relay.Port}");
        Console.Out.Flush();
        var stop = false;
        var loop = new Thread(() => { while (!Volatile.Read(ref stop)) { relay.Poll(); Thread.Sleep(1); } }) { IsBackground = true };
        loop.Start();
        Console.In.ReadToEnd();
        Volatile.Write(ref stop, true);
        loop.Join();
        relay.Dispose();
    }

    /// <summary>Forwards every message to the other members of its group of four, in order of connection.</summary>
    private sealed class BareRelay : IDisposable
    {
        private readonly NetManager _net;
        private readonly List<NetPeer> _peers = new();
        private readonly Dictionary<int, int> _index = new();

        public BareRelay()
        {
            var listener = new EventBasedNetListener();
            // the same socket settings as the room server's transport, so only the server logic differs
            _net = new NetManager(listener) { AutoRecycle = true, UpdateTime = 15, IPv6Enabled = false };
            listener.ConnectionRequestEvent += r => r.AcceptIfKey(AppId);
            listener.PeerConnectedEvent += peer => { _index[peer.Id] = _peers.Count; _peers.Add(peer); };
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                var data = reader.GetRemainingBytesSpan();
                var g = _index[peer.Id] / PerRoom * PerRoom;
                for (var i = g; i < g + PerRoom && i < _peers.Count; i++)
                    if (_peers[i] != peer) _peers[i].Send(data, DeliveryMethod.ReliableOrdered);
                _sent = true;
            };
            _net.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
        }

        public int Port => _net.LocalPort;

        private bool _sent;

        public void Poll()
        {
            _net.PollEvents();
            if (!_sent) return;
            _sent = false;
            _net.TriggerUpdate();
        }

        public void Dispose() => _net.Stop();
    }

    // ---- client drivers ----

    private sealed class RoomDriver : IDriver, IRoomCallbacks
    {
        private readonly RoomClient[] _clients;
        private readonly int _rooms;
        private bool _ready;

        public RoomDriver(int rooms, int port)
        {
            _rooms = rooms;
            var settings = new RoomServiceSettings
            {
                ApplicationId = AppId,
                Regions = new Dictionary<string, string> { ["eu"] = $"127.0.0.1:{port}" },
            };
            _clients = new RoomClient[rooms * PerRoom];
            for (var i = 0; i < _clients.Length; i++)
            {
                _clients[i] = new RoomClient(settings, l => Console.Error.WriteLine(l)) { NickName = "c" + i };
                _clients[i].AddCallbackTarget(this);
                _clients[i].ConnectUsingSettings();
            }
        }

        public int Count => _clients.Length;
        public List<long> Deliveries { get; } = new();

        public bool Ready
        {
            get
            {
                if (_ready) return true;
                for (var r = 0; r < _rooms; r++)
                {
                    var creator = _clients[r * PerRoom];
                    if (creator.State == ClientState.ConnectedToMaster)
                        creator.CreateRoom("room " + r, new RoomOptions { MaxPlayers = PerRoom });
                    for (var k = 1; k < PerRoom; k++)
                    {
                        var c = _clients[r * PerRoom + k];
                        if (creator.InRoom && c.State == ClientState.ConnectedToMaster) c.JoinRoom("room " + r);
                    }
                }
                _ready = _clients.All(c => c.InRoom && c.CurrentRoom!.PlayerCount == PerRoom);
                return _ready;
            }
        }

        public void Pump()
        {
            foreach (var c in _clients) c.Service();
        }

        public void Send(int client, long stamp) => _clients[client].RaiseEvent(1, stamp);

        public void OnEvent(RoomEvent e)
        {
            if (e.Content is long stamp) Deliveries.Add(stamp);
        }

        public void Dispose()
        {
            foreach (var c in _clients) c.Disconnect();
            foreach (var c in _clients) c.Service();
        }
    }

    private sealed class BareDriver : IDriver
    {
        private readonly NetManager[] _nets;
        private readonly NetPeer[] _peers;
        private readonly byte[] _buffer = new byte[8];

        public BareDriver(int rooms, int port)
        {
            var n = rooms * PerRoom;
            _nets = new NetManager[n];
            _peers = new NetPeer[n];
            for (var i = 0; i < n; i++)
            {
                var listener = new EventBasedNetListener();
                listener.NetworkReceiveEvent += (peer, reader, channel, method) => Deliveries.Add(reader.GetLong());
                _nets[i] = new NetManager(listener) { AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false };
                _nets[i].Start();
                // connect one at a time so the relay's groups of four are the driver's groups of four
                _peers[i] = _nets[i].Connect("127.0.0.1", port, AppId);
                var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * 5;
                while (_peers[i].ConnectionState != ConnectionState.Connected && Stopwatch.GetTimestamp() < until)
                {
                    _nets[i].PollEvents();
                    Thread.Sleep(0);
                }
            }
        }

        public int Count => _nets.Length;
        public List<long> Deliveries { get; } = new();
        public bool Ready => _peers.All(p => p.ConnectionState == ConnectionState.Connected);

        public void Pump()
        {
            foreach (var n in _nets) n.PollEvents();
        }

        public void Send(int client, long stamp)
        {
            BitConverter.TryWriteBytes(_buffer, stamp);
            _peers[client].Send(_buffer, DeliveryMethod.ReliableOrdered);
            _nets[client].TriggerUpdate();
        }

        public void Dispose()
        {
            foreach (var n in _nets) n.Stop();
        }
    }
}
