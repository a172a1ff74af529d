using System.Diagnostics;
using LiteNetLib;
using Velkoran.RoomService;

namespace Velkoran.Bench;

/// <summary>
/// Rooms of four clients on loopback, each client raising small reliable events to the other three at a fixed
/// rate, beside a bare LiteNetLib relay that forwards messages of the same size to the same groups.
/// By default every client raises its events at its own moment of the interval (client i of a process at i/n of
/// it, on both sides), as game clients do when things happen in their own frames. Given --ticked, a room client
/// raises its event at its room's tick of the shared clock, as a game sending one reliable message per network tick
/// would; bare clients, which share no clock, then tick each at its own moment, or with --bare-together a group's
/// together.
/// </summary>
public sealed class RoomBench : IBenchmark
{
    private const int PerRoom = Loopback.PerRoom;
    /// <summary>A raised event on the wire: op, code, receivers, caching, no targets, then a tagged long.</summary>
    private const int EventBytes = 14;

    public string Name => "rooms";
    public string Description => "room server event relay vs a bare LiteNetLib relay (--rooms 10,50,100,200 --seconds N --rate N --procs N --ticked --bare-together --server-threads --server-lanes N)";

    public void Run(string[] args) => LoadRun.Compare(Name, args, 1, Serve,
        (args, a) => args[1] == "room"
            ? new RoomDriver(a.Port, a.First, a.Rooms, a.Rate, args.Contains("--ticked"))
            : new BareDriver(a.Port, a.First, a.Rooms, a.Rate, a.Bytes, BarePhases(a.First, a.Rooms, args)),
        _ => !args.Contains("--ticked") ? "events (each client at its own moment, room and bare alike)"
            : args.Contains("--bare-together") ? "events (room clients on their room's tick; bare clients of a group together)"
            : "events (room clients on their room's tick; bare clients each at its own moment)",
        uploadGoal: false);

    /// <summary>Where in the interval each bare client of a process sends, as a fraction of it.</summary>
    private static double[] BarePhases(int first, int rooms, string[] args)
    {
        var n = rooms * PerRoom;
        var phases = new double[n];
        var ticked = args.Contains("--ticked");
        var together = args.Contains("--bare-together");
        for (var i = 0; i < n; i++)
            phases[i] = !ticked ? (double)i / n : (together ? first + i / PerRoom : first * PerRoom + i) * 0.6180339887 % 1.0;
        return phases;
    }
    private static void Serve(string kind, string[] args)
    {
        if (kind == "room")
        {
            var hub = Loopback.StartHub(out var transport, args);
            Loopback.Serve(() =>
            {
                hub.Dispose();
                Console.Error.WriteLine($"server: {hub.Stats.EventsRelayed} events relayed in {hub.Stats.EventMessagesSent} reliable messages, refused {hub.Stats.Refused}, rate-limited {hub.Stats.RateLimited}");
            }, () => hub.Stats.EventsRelayed, () => (transport.PacketsSent, transport.PacketsResent));
        }
        else
        {
            var relay = new BareRelay(1, 0, DeliveryMethod.ReliableOrdered);
            Loopback.Serve(Loopback.StartRelay(relay), () => Interlocked.Read(ref relay.Relayed), () => relay.Datagrams);
        }
    }

    // ---- client drivers ----

    /// <summary>Each client's next due time; a client that fell behind sends every event it owes, each stamped when it was due.</summary>
    private sealed class Schedule(double[] phases, int rate)
    {
        public readonly long[] Next = new long[phases.Length];
        public readonly long Interval = Stopwatch.Frequency / rate;
        public long Until = long.MinValue;
        private long _t0;

        public void Start(long t0, long until)
        {
            _t0 = t0;
            for (var i = 0; i < Next.Length; i++) Next[i] = First(i);
            Until = until;
        }

        private long First(int i) => _t0 + (long)(phases[i] * Interval);

        public long Scheduled(long from, long to)
        {
            long n = 0;
            for (var i = 0; i < Next.Length; i++) n += LoadRun.Slots(First(i), Interval, from, to);
            return n;
        }

        /// <summary>Whether client i owes a message by <paramref name="now"/>.</summary>
        public bool Due(int i, long now) => Next[i] <= now && Next[i] < Until;
    }

    private sealed class RoomDriver : ILoadDriver, IRoomCallbacks
    {
        private readonly RoomClient[] _clients;
        private readonly LiteNetClientTransport?[] _transports;
        private readonly int _first;
        private readonly int _rate;
        private readonly bool _ticked;
        private readonly Schedule _schedule;
        /// <summary>Ticked: the last tick of the shared clock each client raised its event for, and every due time it raised.</summary>
        private readonly long[] _lastTick;
        private readonly List<long> _dues = new();
        private long _until = long.MaxValue;
        private bool _started;
        private bool _ready;
        private long _payload;

        public RoomDriver(int port, int first, int rooms, int rate, bool ticked)
        {
            _first = first;
            _rate = rate;
            _ticked = ticked;
            var settings = Loopback.Settings(port);
            _clients = new RoomClient[rooms * PerRoom];
            _transports = new LiteNetClientTransport?[_clients.Length];
            _schedule = new Schedule(Enumerable.Range(0, _clients.Length).Select(i => (double)i / _clients.Length).ToArray(), rate);
            _lastTick = new long[_clients.Length];
            for (var i = 0; i < _clients.Length; i++)
            {
                var index = i;
                _clients[i] = new RoomClient(settings, l => Console.Error.WriteLine(l),
                    () => _transports[index] = new LiteNetClientTransport(statistics: true, updateTimeMs: Loopback.ClientUpdateMs)) { NickName = "c" + i };
                _clients[i].AddCallbackTarget(this);
                _clients[i].ConnectUsingSettings();
            }
        }

        public int Count => _clients.Length;
        public int MessageBytes => EventBytes;
        public List<(long Due, long Received)> Deliveries { get; } = new();
        public Traffic Traffic => new(0, _payload, _transports.Sum(t => t?.BytesSent ?? 0), _transports.Sum(t => t?.PacketsSent ?? 0),
            _transports.Sum(t => t?.BytesReceived ?? 0), _transports.Sum(t => t?.PacketsReceived ?? 0));
        public bool Ready => _ready || (_ready = Loopback.FillRooms(_clients, _first));

        public void Start(long t0, long until)
        {
            _schedule.Start(t0, until);
            _until = until;
            _started = true;
            // ticked: the first event is for the tick after the start
            for (var i = 0; i < _clients.Length; i++) _lastTick[i] = TickAt(i);
        }

        public long Scheduled(long from, long to) => _ticked ? _dues.Count(d => d >= from && d < to) : _schedule.Scheduled(from, to);

        /// <summary>The client's room's last tick of the shared clock: (k + phase) / rate seconds.</summary>
        private long TickAt(int i) => (long)Math.Floor(_clients[i].ServerTime * _rate - _clients[i].CurrentRoom!.TickPhase);

        public void Pump(long now)
        {
            for (var i = 0; i < _clients.Length; i++)
            {
                if (_ticked) RaiseTicked(i, now);
                else
                {
                    while (_schedule.Due(i, now))
                    {
                        Raise(i, _schedule.Next[i]);
                        _schedule.Next[i] += _schedule.Interval;
                    }
                }
                _clients[i].Service();
            }
        }

        private void RaiseTicked(int i, long now)
        {
            if (!_started) return;
            var serverNow = _clients[i].ServerTime;
            var tick = TickAt(i);
            for (var k = _lastTick[i] + 1; k <= tick; k++)
            {
                // when tick k was due, on this process's clock
                var due = now - (long)((serverNow - (k + _clients[i].CurrentRoom!.TickPhase) / _rate) * Stopwatch.Frequency);
                if (due >= _until) break;
                Raise(i, due);
                _dues.Add(due);
            }
            _lastTick[i] = tick;
        }

        private void Raise(int i, long due)
        {
            _clients[i].RaiseEvent(1, due);
            _payload += EventBytes;
        }

        public void OnEvent(RoomEvent e)
        {
            if (e.Content is long due) Deliveries.Add((due, Stopwatch.GetTimestamp()));
        }

        public void Dispose()
        {
            foreach (var c in _clients) c.Disconnect();
            foreach (var c in _clients) c.Service();
        }
    }

    private sealed class BareDriver : ILoadDriver
    {
        private readonly NetManager[] _nets;
        private readonly NetPeer[] _peers;
        private readonly byte[] _buffer;
        private readonly Schedule _schedule;
        private long _payload;

        public BareDriver(int port, int first, int rooms, int rate, int bytes, double[] phases)
        {
            var n = rooms * PerRoom;
            _nets = new NetManager[n];
            _peers = new NetPeer[n];
            _buffer = new byte[Math.Max(8, bytes)];
            _schedule = new Schedule(phases, rate);
            for (var i = 0; i < n; i++)
            {
                var listener = new EventBasedNetListener();
                listener.NetworkReceiveEvent += (_, reader, _, _) => Deliveries.Add((reader.GetLong(), Stopwatch.GetTimestamp()));
                _nets[i] = new NetManager(listener) { AutoRecycle = true, UpdateTime = Loopback.ClientUpdateMs, PingInterval = 2000, IPv6Enabled = false, EnableStatistics = true };
                _peers[i] = Loopback.ConnectBare(_nets[i], port, first + i / PerRoom);
            }
        }

        public int Count => _nets.Length;
        public int MessageBytes => _buffer.Length;
        public List<(long Due, long Received)> Deliveries { get; } = new();
        public bool Ready => _peers.All(p => p.ConnectionState == ConnectionState.Connected);
        public Traffic Traffic => new(0, _payload, _nets.Sum(n => n.Statistics.BytesSent), _nets.Sum(n => n.Statistics.PacketsSent),
            _nets.Sum(n => n.Statistics.BytesReceived), _nets.Sum(n => n.Statistics.PacketsReceived));

        public void Start(long t0, long until) => _schedule.Start(t0, until);
        public long Scheduled(long from, long to) => _schedule.Scheduled(from, to);

        public void Pump(long now)
        {
            for (var i = 0; i < _nets.Length; i++)
            {
                var any = false;
                while (_schedule.Due(i, now))
                {
                    BitConverter.TryWriteBytes(_buffer, _schedule.Next[i]);
                    _peers[i].Send(_buffer, DeliveryMethod.ReliableOrdered);
                    _payload += _buffer.Length;
                    _schedule.Next[i] += _schedule.Interval;
                    any = true;
                }
                if (any) _nets[i].TriggerUpdate();
                _nets[i].PollEvents();
            }
        }

        public void Dispose()
        {
            foreach (var n in _nets) n.Stop();
        }
    }
}
