using System.Diagnostics;
using System.Numerics;
using LiteNetLib;
using Velkoran.RoomService;

namespace Velkoran.Bench;

/// <summary>
/// Rooms of four clients on loopback, each streaming a character (position, yaw, three floats, flags) that
/// changes every tick, beside a bare LiteNetLib relay that forwards messages of the same size and rate to the
/// same groups.
/// </summary>
public sealed class StreamBench : IBenchmark
{
    private const int PerRoom = Loopback.PerRoom;

    public string Name => "streams";
    public string Description => "character streams through the room server vs a bare LiteNetLib relay (--rooms 10,50,100,200 --seconds N --rate N --procs N)";

    public void Run(string[] args) => LoadRun.Compare(Name, args, 2, Serve,
        (kind, a) => kind == "room" ? new RoomDriver(a.Port, a.First, a.Rooms, a.Rate) : new BareDriver(a.Port, a.First, a.Rooms, a.Rate, a.Bytes),
        bytes => $"character streams ({bytes}-byte messages)", uploadGoal: true);

    private static void Serve(string kind)
    {
        if (kind == "room")
        {
            var hub = Loopback.StartHub();
            Loopback.Serve(() =>
            {
                hub.Dispose();
                if (hub.Stats.StreamUpdatesRejected + hub.Stats.StreamMessagesRateLimited + hub.Stats.MalformedDropped > 0)
                    Console.Error.WriteLine($"server: rejected {hub.Stats.StreamUpdatesRejected}, rate-limited {hub.Stats.StreamMessagesRateLimited}, malformed {hub.Stats.MalformedDropped}");
            }, () => hub.Stats.StreamUpdatesRelayed);
        }
        else
        {
            var relay = new BareRelay(3, 1, DeliveryMethod.Unreliable);
            Loopback.Serve(Loopback.StartRelay(relay), () => Interlocked.Read(ref relay.Relayed));
        }
    }

    // ---- client drivers ----

    /// <summary>
    /// Client i's tick k is due at start(i) + k intervals; the tick number travels in the update, so a receiver
    /// knows when what it reads was due however late the sender got to it.
    /// </summary>
    private sealed class Ticks(int clients, int rate)
    {
        public readonly long Interval = Stopwatch.Frequency / rate;
        private readonly int _clients = clients;
        public long T0 = long.MaxValue;
        public long Until = long.MaxValue;

        public long Start(int client) => T0 == long.MaxValue ? long.MaxValue : T0 + Interval * client / _clients;
        public long Due(int client, long tick) => Start(client) + tick * Interval;
        /// <summary>The newest tick of the client due by <paramref name="now"/> (and before the end), or -1.</summary>
        public long At(int client, long now) => LoadRun.SlotAt(Start(client), Interval, Math.Min(now, Until - 1));

        public void Begin(long t0, long until)
        {
            T0 = t0;
            Until = until;
        }
    }

    private sealed class RoomDriver : ILoadDriver
    {
        private readonly RoomClient[] _clients;
        private readonly LiteNetClientTransport?[] _transports;
        private readonly Sync?[] _syncs;
        private readonly int _first;
        private readonly Ticks _ticks;
        private readonly Dictionary<int, int> _clientOfView = new();
        private bool _ready;

        public RoomDriver(int port, int first, int rooms, int rate)
        {
            _first = first;
            var settings = Loopback.Settings(port);
            var n = rooms * PerRoom;
            _clients = new RoomClient[n];
            _transports = new LiteNetClientTransport?[n];
            _syncs = new Sync?[n];
            _ticks = new Ticks(n, rate);
            for (var i = 0; i < n; i++)
            {
                var index = i;
                _clients[i] = new RoomClient(settings, l => Console.Error.WriteLine(l),
                    () => _transports[index] = new LiteNetClientTransport(statistics: true)) { NickName = "c" + i, SendRate = rate, SerializationRate = rate };
                _clients[i].ConnectUsingSettings();
            }
        }

        public int Count => _clients.Length;
        public List<(long Due, long Received)> Deliveries { get; } = new();
        public int MessageBytes => _clients[0].Stats.StreamMessagesSent == 0 ? 0 : (int)(_clients[0].Stats.StreamBytesSent / _clients[0].Stats.StreamMessagesSent);
        public Traffic Traffic => new(_clients.Sum(c => c.Stats.UpdatesStale), _clients.Sum(c => c.Stats.StreamBytesSent),
            _transports.Sum(t => t?.BytesSent ?? 0), _transports.Sum(t => t?.PacketsSent ?? 0), 0, 0);

        public bool Ready
        {
            get
            {
                if (_ready) return true;
                _ready = Loopback.FillRooms(_clients, _first);
                if (!_ready) return false;
                for (var i = 0; i < _clients.Length; i++)
                {
                    _clients[i].TryAllocateViewId(out var id);
                    _clientOfView[id + i / PerRoom * 1_000_000] = i;
                }
                return true;
            }
        }

        public void Start(long t0, long until) => _ticks.Begin(t0, until);

        public void Pump(long now)
        {
            for (var i = 0; i < _clients.Length; i++)
            {
                // each client starts streaming at its first due time, so sends spread over the interval as in real rooms
                if (_syncs[i] == null && now >= _ticks.Start(i)) Register(i);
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
                _clients[i].RegisterView(new RoomView(p.IsLocal ? _syncs[i]! : new Copy(this, _clientOfView[id + i / PerRoom * 1_000_000]), id));
            }
        }

        public void Dispose()
        {
            foreach (var c in _clients) c.Disconnect();
            foreach (var c in _clients) c.Service();
        }

        /// <summary>The owner's character: it moves every tick, so every tick it gets to sends the newest one due.</summary>
        private sealed class Sync(RoomDriver d, int client) : IViewObserver
        {
            private long _tick = -1;

            public void WriteState(ViewStreamWriter s)
            {
                // a stopped character still writes its last state (and is then sent only once a second)
                _tick = Math.Max(_tick, d._ticks.At(client, Stopwatch.GetTimestamp()));
                s.Write(new Vector3(_tick, 1.5f, -3.25f));
                s.Write(_tick * 3 % 360f);
                s.Write(1.2f);
                s.Write(-0.4f);
                s.Write(12.5f);
                s.Write((byte)2);
            }

            public void ReadState(ViewStreamReader s) { }
        }

        private sealed class Copy(RoomDriver d, int owner) : IViewObserver
        {
            private long _last = -1;

            public void WriteState(ViewStreamWriter s) { }

            public void ReadState(ViewStreamReader s)
            {
                if (!s.TryRead(out Vector3 pos)) return;
                var tick = (long)pos.X;
                // the once-a-second repeat of a stopped character is not a new update
                if (tick <= _last) return;
                _last = tick;
                d.Deliveries.Add((d._ticks.Due(owner, tick), Stopwatch.GetTimestamp()));
            }
        }
    }

    private sealed class BareDriver : ILoadDriver
    {
        private readonly NetManager[] _nets;
        private readonly NetPeer[] _peers;
        private readonly byte[] _buffer;
        private readonly Ticks _ticks;
        private readonly long[] _sent;
        private long _payload;

        public BareDriver(int port, int first, int rooms, int rate, int bytes)
        {
            var n = rooms * PerRoom;
            _nets = new NetManager[n];
            _peers = new NetPeer[n];
            _ticks = new Ticks(n, rate);
            _sent = new long[n];
            Array.Fill(_sent, -1);
            _buffer = new byte[Math.Max(12, bytes)];
            for (var i = 0; i < n; i++)
            {
                var listener = new EventBasedNetListener();
                listener.NetworkReceiveEvent += (_, reader, _, _) =>
                {
                    var client = reader.GetInt();
                    var tick = reader.GetLong();
                    Deliveries.Add((_ticks.Due(client, tick), Stopwatch.GetTimestamp()));
                };
                _nets[i] = new NetManager(listener) { AutoRecycle = true, UpdateTime = 5, IPv6Enabled = false, ChannelsCount = 3, EnableStatistics = true };
                _peers[i] = Loopback.ConnectBare(_nets[i], port, first + i / PerRoom);
            }
        }

        public int Count => _nets.Length;
        public int MessageBytes => _buffer.Length;
        public List<(long Due, long Received)> Deliveries { get; } = new();
        public bool Ready => _peers.All(p => p.ConnectionState == ConnectionState.Connected);
        public Traffic Traffic => new(0, _payload, _nets.Sum(n => n.Statistics.BytesSent), _nets.Sum(n => n.Statistics.PacketsSent),
            _nets.Sum(n => n.Statistics.BytesReceived), _nets.Sum(n => n.Statistics.PacketsReceived));

        public void Start(long t0, long until) => _ticks.Begin(t0, until);

        public void Pump(long now)
        {
            for (var i = 0; i < _nets.Length; i++)
            {
                // like a character stream, a sender that fell behind sends only the newest tick due
                var tick = _ticks.At(i, now);
                if (tick > _sent[i])
                {
                    _sent[i] = tick;
                    BitConverter.TryWriteBytes(_buffer, i);
                    BitConverter.TryWriteBytes(_buffer.AsSpan(4), tick);
                    _peers[i].Send(_buffer, 2, DeliveryMethod.Sequenced);
                    _nets[i].TriggerUpdate();
                    _payload += _buffer.Length;
                }
                _nets[i].PollEvents();
            }
        }

        public void Dispose()
        {
            foreach (var n in _nets) n.Stop();
        }
    }
}
