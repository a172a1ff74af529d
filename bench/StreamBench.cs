using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Velkoran.RoomService;

namespace Velkoran.Bench;

/// <summary>
/// Rooms of four clients on loopback, each streaming a character (position, yaw, three floats, flags) that
/// changes every tick, beside a bare LiteNetLib relay that forwards messages of the same size and rate to the
/// same groups. Each server runs in a child process so its CPU time can be read on its own.
/// </summary>
public sealed class StreamBench : IBenchmark
{
    private const int PerRoom = Loopback.PerRoom;
    private const int Ring = 1024;
    /// <summary>IPv4 and UDP headers of every datagram.</summary>
    private const int IpUdpHeader = 28;

    public string Name => "streams";
    public string Description => "character streams through the room server vs a bare LiteNetLib relay (--seconds N, --rooms N, --rate N)";

    public void Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--serve") { Serve(args[1]); return; }
        var seconds = Loopback.Arg(args, "--seconds", 10);
        var rooms = Loopback.Arg(args, "--rooms", 50);
        var rate = Loopback.Arg(args, "--rate", 30);
        Console.WriteLine($"{rooms} rooms x {PerRoom} clients, each streaming a moving character at {rate} updates/s to the other {PerRoom - 1}, {seconds} s measured after 2 s warm-up");

        var room = MeasureRelay("room", rooms, rate, seconds, port => new RoomDriver(rooms, rate, port));
        var bare = MeasureRelay("echo", rooms, rate, seconds, port => new BareDriver(rooms, rate, port, room.MessageBytes));

        Console.WriteLine($"{"",-34}{"room server",14}{"bare relay",14}");
        void Row(string label, Func<Result, string> f) => Console.WriteLine($"{label,-34}{f(room),14}{f(bare),14}");
        Row("updates sent /s", r => $"{r.Sent / (double)seconds:F0}");
        Row("updates relayed /s (server)", r => $"{r.Relayed / (double)seconds:F0}");
        Row("updates delivered /s", r => $"{r.Delivered / (double)seconds:F0}");
        Row("dropped as stale", r => $"{r.Stale}");
        Row("lost", r => $"{r.Expected - r.Delivered - r.Stale}");
        Row("median latency ms", r => $"{r.Median:F3}");
        Row("p99 latency ms", r => $"{r.P99:F3}");
        Row("max latency ms", r => $"{r.Max:F3}");
        Row("stream message bytes", r => $"{r.MessageBytes}");
        Row("upstream B/s per client, payload", r => $"{r.PayloadPerClient:F0}");
        Row("upstream B/s per client, LNL", r => $"{r.WirePerClient:F0}");
        Row("upstream B/s per client, +IP/UDP", r => $"{r.WirePerClient + r.PacketsPerClient * IpUdpHeader:F0}");
        Row("server CPU (% of a core)", r => $"{r.CpuShare * 100:F1}");
        Console.WriteLine($"p99 difference {room.P99 - bare.P99:F3} ms (goal: within 2 ms); lost {room.Expected - room.Delivered - room.Stale} (goal: only stale drops); " +
                          $"upstream {room.WirePerClient:F0} B/s per client with library headers (goal: at most 2048)");
    }

    private sealed record Result(long Sent, long Expected, long Delivered, long Stale, long Relayed, double Median, double P99, double Max,
        int MessageBytes, double PayloadPerClient, double WirePerClient, double PacketsPerClient, double CpuShare);

    private interface IDriver : IDisposable
    {
        int Count { get; }
        bool Ready { get; }
        /// <summary>Services every client; the room driver's clients send from here at their own rate.</summary>
        void Pump(long now);
        void StartStreaming(long from);
        /// <summary>Send stamps and receive stamps of each delivery since the last drain.</summary>
        List<(long Sent, long Received)> Deliveries { get; }
        long Sent(long from, long to);
        long Stale { get; }
        long PayloadBytes { get; }
        long WireBytes { get; }
        long Packets { get; }
        int MessageBytes { get; }
    }

    private Result MeasureRelay(string kind, int rooms, int rate, int seconds, Func<int, IDriver> make)
    {
        var server = Loopback.StartChild(Name, kind, out var port);
        var driver = make(port);
        var setup = Stopwatch.StartNew();
        while (!driver.Ready)
        {
            driver.Pump(Stopwatch.GetTimestamp());
            if (setup.Elapsed.TotalSeconds > 60) throw new TimeoutException($"{kind}: clients did not get ready");
        }
        var freq = Stopwatch.Frequency;
        var t0 = Stopwatch.GetTimestamp();
        driver.StartStreaming(t0);
        var measureFrom = t0 + 2 * freq;
        var measureTo = measureFrom + seconds * freq;
        var drainTo = measureTo + freq;
        var latencies = new List<double>(rooms * PerRoom * rate * seconds * (PerRoom - 1));
        // the server's CPU time and relay count and the clients' counters where the window opens and where it closes
        (TimeSpan Cpu, long Stale, long Payload, long Wire, long Packets) Mark()
        {
            server.StandardInput.WriteLine("MARK");
            server.StandardInput.Flush();
            return (Loopback.CpuTime(server), driver.Stale, driver.PayloadBytes, driver.WireBytes, driver.Packets);
        }
        (TimeSpan Cpu, long Stale, long Payload, long Wire, long Packets) from = default, to = default;
        var started = false;
        var stopped = false;
        while (true)
        {
            var now = Stopwatch.GetTimestamp();
            if (!started && now >= measureFrom) { from = Mark(); started = true; }
            if (!stopped && now >= measureTo) { to = Mark(); stopped = true; }
            if (now >= drainTo) break;
            driver.Pump(now < measureTo ? now : long.MaxValue);
            foreach (var (sent, received) in driver.Deliveries)
                if (sent >= measureFrom && sent < measureTo)
                    latencies.Add((received - sent) * 1000.0 / freq);
            driver.Deliveries.Clear();
        }
        var sentCount = driver.Sent(measureFrom, measureTo);
        var bytes = driver.MessageBytes;
        driver.Dispose();
        // the child reports the updates it relayed during the measured window as it stops
        long relayed = 0;
        Loopback.StopChild(server, line => { if (line.StartsWith("RELAYED ")) relayed = long.Parse(line[8..]); });
        server.Dispose();
        var (median, p99, max) = Measure.Spread(latencies);
        var perClient = (double)driver.Count * seconds;
        return new Result(sentCount, sentCount * (PerRoom - 1), latencies.Count, to.Stale - from.Stale, relayed,
            median, p99, max, bytes,
            (to.Payload - from.Payload) / perClient, (to.Wire - from.Wire) / perClient, (to.Packets - from.Packets) / perClient,
            (to.Cpu - from.Cpu).TotalSeconds / seconds);
    }

    private static void Serve(string kind)
    {
        Func<long> relayed;
        Action stop;
        if (kind == "room")
        {
            var hub = Loopback.StartHub();
            relayed = () => hub.Stats.StreamUpdatesRelayed;
            stop = () =>
            {
                hub.Dispose();
                if (hub.Stats.StreamUpdatesRejected + hub.Stats.StreamMessagesRateLimited + hub.Stats.MalformedDropped > 0)
                    Console.Error.WriteLine($"server: rejected {hub.Stats.StreamUpdatesRejected}, rate-limited {hub.Stats.StreamMessagesRateLimited}, malformed {hub.Stats.MalformedDropped}");
            };
        }
        else
        {
            var relay = new BareRelay(3, 1, DeliveryMethod.Unreliable);
            stop = Loopback.StartRelay(relay);
            relayed = () => Interlocked.Read(ref relay.Relayed);
        }
        Console.Out.Flush();
        // The parent writes a mark when its window opens and when it closes.
        var marks = new List<long>();
        string? line;
        while ((line = Console.In.ReadLine()) != null)
            if (line == "MARK") marks.Add(relayed());
        stop();
        Console.WriteLine($"RELAYED {(marks.Count >= 2 ? marks[1] - marks[0] : 0)}");
        Console.Out.Flush();
    }

    // ---- client drivers ----

    /// <summary>Send stamps per client and tick, so a receiver can find when the update it reads was written.</summary>
    private sealed class Stamps(int clients)
    {
        public readonly long[] At = new long[clients * Ring];
        public readonly int[] Ticks = new int[clients];

        public int Next(int client, long now)
        {
            var tick = ++Ticks[client];
            At[client * Ring + tick % Ring] = now;
            return tick;
        }

        public long Sent(int client, int tick) => At[client * Ring + tick % Ring];

        public long CountBetween(long from, long to)
        {
            long n = 0;
            foreach (var t in At) if (t >= from && t < to) n++;
            return n;
        }
    }

    private sealed class RoomDriver : IDriver
    {
        private readonly RoomClient[] _clients;
        private readonly LiteNetClientTransport?[] _transports;
        private readonly Sync[] _syncs;
        private readonly int _rooms;
        private readonly int _rate;
        private readonly Stamps _stamps;
        private readonly Dictionary<int, int> _clientOfView = new();
        private long _startFrom = long.MaxValue;
        private bool _ready;

        public RoomDriver(int rooms, int rate, int port)
        {
            _rooms = rooms;
            _rate = rate;
            var settings = Loopback.Settings(port);
            var n = rooms * PerRoom;
            _clients = new RoomClient[n];
            _transports = new LiteNetClientTransport?[n];
            _syncs = new Sync[n];
            _stamps = new Stamps(n);
            for (var i = 0; i < n; i++)
            {
                var index = i;
                _clients[i] = new RoomClient(settings, l => Console.Error.WriteLine(l),
                    () => _transports[index] = new LiteNetClientTransport(statistics: true)) { NickName = "c" + i, SendRate = rate, SerializationRate = rate };
                _clients[i].ConnectUsingSettings();
            }
        }

        public int Count => _clients.Length;
        public List<(long Sent, long Received)> Deliveries { get; } = new();
        public long Sent(long from, long to) => _stamps.CountBetween(from, to);
        public long Stale => _clients.Sum(c => c.Stats.UpdatesStale);
        public long PayloadBytes => _clients.Sum(c => c.Stats.StreamBytesSent);
        public long WireBytes => _transports.Sum(t => t?.BytesSent ?? 0);
        public long Packets => _transports.Sum(t => t?.PacketsSent ?? 0);
        public int MessageBytes => _clients[0].Stats.StreamMessagesSent == 0 ? 0 : (int)(_clients[0].Stats.StreamBytesSent / _clients[0].Stats.StreamMessagesSent);

        public bool Ready
        {
            get
            {
                if (_ready) return true;
                _ready = Loopback.FillRooms(_clients, _rooms);
                if (!_ready) return false;
                for (var i = 0; i < _clients.Length; i++)
                {
                    _clients[i].TryAllocateViewId(out var id);
                    _clientOfView[id + (i / PerRoom) * 1_000_000] = i;
                }
                return true;
            }
        }

        public void StartStreaming(long from) => _startFrom = from;

        public void Pump(long now)
        {
            // each client starts streaming at its own moment within the first interval, so sends spread as in a real room
            var freq = Stopwatch.Frequency;
            for (var i = 0; i < _clients.Length; i++)
            {
                if (_syncs[i] == null && _startFrom != long.MaxValue && now >= _startFrom + freq * i / (_clients.Length * (long)_rate)) Register(i);
                if (_syncs[i] != null) _syncs[i].Streaming = now != long.MaxValue;
                _clients[i].Service();
            }
        }

        /// <summary>Every client shows a copy of each of the others, as the level does.</summary>
        private void Register(int i)
        {
            _syncs[i] = new Sync(this, i);
            foreach (var p in _clients[i].CurrentRoom!.Players)
            {
                var id = p.ActorNumber * ViewIds.PerActor + 1;
                _clients[i].RegisterView(new RoomView(p.IsLocal ? _syncs[i] : new Copy(this, _clientOfView[id + (i / PerRoom) * 1_000_000]), id));
            }
        }

        public void Dispose()
        {
            foreach (var c in _clients) c.Disconnect();
            foreach (var c in _clients) c.Service();
        }

        /// <summary>The owner's character: it moves every tick, so every tick sends.</summary>
        private sealed class Sync(RoomDriver d, int client) : IViewObserver
        {
            public bool Streaming;
            private int _lastTick;

            public void WriteState(ViewStreamWriter s)
            {
                // a stopped character still writes its last state (and is then sent only once a second)
                var tick = Streaming ? d._stamps.Next(client, Stopwatch.GetTimestamp()) : _lastTick;
                _lastTick = tick;
                s.Write(new Vector3(tick, 1.5f, -3.25f));
                s.Write(tick * 3 % 360f);
                s.Write(1.2f);
                s.Write(-0.4f);
                s.Write(12.5f);
                s.Write((byte)2);
            }

            public void ReadState(ViewStreamReader s) { }
        }

        private sealed class Copy(RoomDriver d, int owner) : IViewObserver
        {
            private int _last;

            public void WriteState(ViewStreamWriter s) { }

            public void ReadState(ViewStreamReader s)
            {
                if (!s.TryRead(out Vector3 pos)) return;
                var tick = (int)pos.X;
                // the once-a-second repeat of a stopped character is not a new update
                if (tick <= _last) return;
                _last = tick;
                d.Deliveries.Add((d._stamps.Sent(owner, tick), Stopwatch.GetTimestamp()));
            }
        }
    }

    private sealed class BareDriver : IDriver
    {
        private readonly NetManager[] _nets;
        private readonly NetPeer[] _peers;
        private readonly byte[] _buffer;
        private readonly Stamps _stamps;
        private readonly long[] _next;
        private readonly long _interval;
        private bool _streaming;

        public BareDriver(int rooms, int rate, int port, int messageBytes)
        {
            var n = rooms * PerRoom;
            _nets = new NetManager[n];
            _peers = new NetPeer[n];
            _stamps = new Stamps(n);
            _next = new long[n];
            _interval = Stopwatch.Frequency / rate;
            _buffer = new byte[Math.Max(8, messageBytes)];
            MessageBytes = _buffer.Length;
            for (var i = 0; i < n; i++)
            {
                var listener = new EventBasedNetListener();
                listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
                {
                    var client = reader.GetInt();
                    var tick = reader.GetInt();
                    Deliveries.Add((_stamps.Sent(client, tick), Stopwatch.GetTimestamp()));
                };
                _nets[i] = new NetManager(listener) { AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false, ChannelsCount = 3, EnableStatistics = true };
                _peers[i] = Loopback.ConnectBare(_nets[i], port);
            }
        }

        public int Count => _nets.Length;
        public List<(long Sent, long Received)> Deliveries { get; } = new();
        public bool Ready => _peers.All(p => p.ConnectionState == ConnectionState.Connected);
        public long Sent(long from, long to) => _stamps.CountBetween(from, to);
        public long Stale => 0;
        public long PayloadBytes { get; private set; }
        public long WireBytes => _nets.Sum(n => n.Statistics.BytesSent);
        public long Packets => _nets.Sum(n => n.Statistics.PacketsSent);
        public int MessageBytes { get; }

        public void StartStreaming(long from)
        {
            for (var i = 0; i < _next.Length; i++) _next[i] = from + _interval * i / _next.Length;
            _streaming = true;
        }

        public void Pump(long now)
        {
            if (_streaming && now != long.MaxValue)
            {
                for (var i = 0; i < _nets.Length; i++)
                {
                    if (now < _next[i]) continue;
                    _next[i] += _interval;
                    var stamp = Stopwatch.GetTimestamp();
                    var tick = _stamps.Next(i, stamp);
                    BitConverter.TryWriteBytes(_buffer, i);
                    BitConverter.TryWriteBytes(_buffer.AsSpan(4), tick);
                    _peers[i].Send(_buffer, 2, DeliveryMethod.Sequenced);
                    _nets[i].TriggerUpdate();
                    PayloadBytes += _buffer.Length;
                }
            }
            foreach (var n in _nets) n.PollEvents();
        }

        public void Dispose()
        {
            foreach (var n in _nets) n.Stop();
        }
    }
}
