using System.Diagnostics;
using LiteNetLib;
using Velkoran.RoomService;

namespace Velkoran.Bench;

/// <summary>
/// Rooms of four clients on loopback, each client raising small events to the other three at a fixed rate,
/// beside a bare LiteNetLib relay that forwards the same messages to the same groups. Each server runs in
/// a child process so its CPU time can be read on its own.
/// </summary>
public sealed class RoomBench : IBenchmark
{
    private const int PerRoom = Loopback.PerRoom;

    public string Name => "rooms";
    public string Description => "room server event relay vs a bare LiteNetLib relay (--seconds N, --rooms N, --rate N)";

    public void Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--serve") { Serve(args[1]); return; }
        var seconds = Loopback.Arg(args, "--seconds", 10);
        var rooms = Loopback.Arg(args, "--rooms", 50);
        var rate = Loopback.Arg(args, "--rate", 30);
        Console.WriteLine($"{rooms} rooms x {PerRoom} clients, {rate} events/s per client to the other {PerRoom - 1}, {seconds} s measured after 1 s warm-up");

        var room = MeasureRelay("room", rooms, rate, seconds, port => new RoomDriver(rooms, port));
        var bare = MeasureRelay("echo", rooms, rate, seconds, port => new BareDriver(rooms, port));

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

    private Result MeasureRelay(string kind, int rooms, int rate, int seconds, Func<int, IDriver> make)
    {
        using var server = Loopback.StartChild(Name, kind, out var port);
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
            if (!cpuStarted && now >= measureFrom) { cpuFrom = Loopback.CpuTime(server); cpuStarted = true; }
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
            else if (cpuTo == default) cpuTo = Loopback.CpuTime(server);
            driver.Pump();
            var received = Stopwatch.GetTimestamp();
            foreach (var stamp in driver.Deliveries)
                if (stamp >= measureFrom && stamp < measureTo)
                    latencies.Add((received - stamp) * 1000.0 / freq);
            driver.Deliveries.Clear();
        }
        var (median, p99, max) = Measure.Spread(latencies);
        var cpu = (cpuTo - cpuFrom).TotalSeconds / seconds;
        Loopback.StopChild(server);
        return new Result(sent, sent * (PerRoom - 1), latencies.Count, median, p99, max, cpu);
    }

    private static void Serve(string kind)
    {
        Action stop = kind == "room" ? Loopback.StartHub().Dispose : Loopback.StartRelay(new BareRelay(1, 0, DeliveryMethod.ReliableOrdered));
        Console.Out.Flush();
        Console.In.ReadToEnd();
        stop();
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
            var settings = Loopback.Settings(port);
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
                if (!_ready) _ready = Loopback.FillRooms(_clients, _rooms);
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
                _peers[i] = Loopback.ConnectBare(_nets[i], port);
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
