using System.Diagnostics;
using LiteNetLib;
using Velkoran.RoomService;

namespace Velkoran.Bench;

/// <summary>
/// Rooms of four clients on loopback, each client raising small reliable events to the other three at a fixed
/// rate, beside a bare LiteNetLib relay that forwards messages of the same size to the same groups.
/// </summary>
public sealed class RoomBench : IBenchmark
{
    private const int PerRoom = Loopback.PerRoom;
    /// <summary>A raised event on the wire: op, code, receivers, caching, no targets, then a tagged long.</summary>
    private const int EventBytes = 14;

    public string Name => "rooms";
    public string Description => "room server event relay vs a bare LiteNetLib relay (--rooms 10,50,100,200 --seconds N --rate N --procs N)";

    public void Run(string[] args) => LoadRun.Compare(Name, args, 1, Serve,
        (args, a) => args[1] == "room" ? new RoomDriver(a.Port, a.First, a.Rooms, a.Rate) : new BareDriver(a.Port, a.First, a.Rooms, a.Rate, a.Bytes),
        _ => "events", uploadGoal: false);

    private static void Serve(string kind)
    {
        if (kind == "room")
        {
            var hub = Loopback.StartHub();
            Loopback.Serve(hub.Dispose, () => hub.Stats.EventsRelayed);
        }
        else
        {
            var relay = new BareRelay(1, 0, DeliveryMethod.ReliableOrdered);
            Loopback.Serve(Loopback.StartRelay(relay), () => Interlocked.Read(ref relay.Relayed));
        }
    }

    // ---- client drivers ----

    /// <summary>Each client's next due time; a client that fell behind sends every event it owes, each stamped when it was due.</summary>
    private sealed class Schedule(int clients, int rate)
    {
        public readonly long[] Next = new long[clients];
        public readonly long Interval = Stopwatch.Frequency / rate;
        public long Until = long.MinValue;

        public void Start(long t0, long until)
        {
            for (var i = 0; i < Next.Length; i++) Next[i] = t0 + Interval * i / Next.Length;
            T0 = t0;
            Until = until;
        }

        public long T0;

        public long Scheduled(long from, long to)
        {
            long n = 0;
            for (var i = 0; i < Next.Length; i++) n += LoadRun.Slots(T0 + Interval * i / Next.Length, Interval, from, to);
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
        private readonly Schedule _schedule;
        private bool _ready;
        private long _payload;

        public RoomDriver(int port, int first, int rooms, int rate)
        {
            _first = first;
            var settings = Loopback.Settings(port);
            _clients = new RoomClient[rooms * PerRoom];
            _transports = new LiteNetClientTransport?[_clients.Length];
            _schedule = new Schedule(_clients.Length, rate);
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

        public void Start(long t0, long until) => _schedule.Start(t0, until);
        public long Scheduled(long from, long to) => _schedule.Scheduled(from, to);

        public void Pump(long now)
        {
            for (var i = 0; i < _clients.Length; i++)
            {
                while (_schedule.Due(i, now))
                {
                    _clients[i].RaiseEvent(1, _schedule.Next[i]);
                    _payload += EventBytes;
                    _schedule.Next[i] += _schedule.Interval;
                }
                _clients[i].Service();
            }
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

        public BareDriver(int port, int first, int rooms, int rate, int bytes)
        {
            var n = rooms * PerRoom;
            _nets = new NetManager[n];
            _peers = new NetPeer[n];
            _buffer = new byte[Math.Max(8, bytes)];
            _schedule = new Schedule(n, rate);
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
