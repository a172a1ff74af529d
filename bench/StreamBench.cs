/*
 * Measures how quickly, and how completely, streamed character updates reach the other members of
 * a group, first through the room server and then through a plain relay. LoadRun.Compare gets
 * Serve for the server side and one of two drivers for the client side. Either driver is built,
 * polled through Ready, given its window by Start, and then moved along by repeated Pump calls.
 * Each update carries a tick number from which the receiver finds when it was due, so Deliveries
 * holds pairs of due and received time on one process's clock. Sender and receivers of a group
 * must therefore live in the same process.
 */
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
    public string Description => "character streams through the room server vs a bare LiteNetLib relay (--rooms 10,50,100,200 --seconds N --rate N --procs N --bare-together --server-threads --server-lanes N)";

    public void Run(string[] args) => LoadRun.Compare(Name, args, 2, Serve,
        (args, a) => args[1] == "room" ? new RoomDriver(a.Port, a.First, a.Rooms, a.Rate)
            : new BareDriver(a.Port, a.First, a.Rooms, a.Rate, a.Bytes, args.Contains("--bare-together")),
        bytes => $"character streams ({bytes}-byte messages)", uploadGoal: true);

    private static void Serve(string kind, string[] args)
    {
        if (kind == "room")
        {
            var hub = Loopback.StartHub(out var transport, args);
            Loopback.Serve(() =>
            {
                hub.Dispose();
                // A summary is written only when something was refused, so a run without this line
                // had no rejected, rate-limited or malformed stream traffic.
                if (hub.Stats.StreamUpdatesRejected + hub.Stats.StreamMessagesRateLimited + hub.Stats.MalformedDropped > 0)
                    Console.Error.WriteLine($"server: rejected {hub.Stats.StreamUpdatesRejected}, rate-limited {hub.Stats.StreamMessagesRateLimited}, malformed {hub.Stats.MalformedDropped}");
            }, () => hub.Stats.StreamUpdatesRelayed, () => (transport.PacketsSent, transport.PacketsResent));
        }
        else
        {
            // The 3 and the 1 are the same numbers as BareDriver's ChannelsCount and the channel
            // it sends on; change them together.
            var relay = new BareRelay(3, 1, DeliveryMethod.Unreliable);
            Loopback.Serve(Loopback.StartRelay(relay), () => Interlocked.Read(ref relay.Relayed), () => relay.Datagrams);
        }
    }

    // ---- client drivers ----

    private const int Ring = 1024;

    private sealed class RoomDriver : ILoadDriver
    {
        private readonly RoomClient[] _clients;
        /// <summary>
        /// A slot stays null until the client calls its transport factory, which is why Traffic
        /// reads it with a null check. If the factory runs again, the new transport replaces the
        /// old one here and the old one's counts leave the sums.
        /// </summary>
        private readonly LiteNetClientTransport?[] _transports;
        private readonly Sync[] _syncs;
        private readonly int _first;
        private readonly long _interval;
        /// <summary>
        /// Finds the sending client from a view id. Ids are only distinct within a room, so the key
        /// adds 1,000,000 for each room of this process: with four to a room, client 5 is in room 1
        /// and its id 1001, say, is stored as 1,001,001.
        /// </summary>
        private readonly Dictionary<int, int> _clientOfView = new();
        /// <summary>When each client's tick was due, by client and tick, so a receiver can find it.</summary>
        private readonly long[] _due;
        /// <summary>
        /// Both stay at the maximum until Start, so Pump registers no views before the measured
        /// window opens.
        /// </summary>
        private long _t0 = long.MaxValue, _until = long.MaxValue;
        private bool _ready, _registered;

        public RoomDriver(int port, int first, int rooms, int rate)
        {
            _first = first;
            _interval = Stopwatch.Frequency / rate;
            var settings = Loopback.Settings(port);
            var n = rooms * PerRoom;
            _clients = new RoomClient[n];
            _transports = new LiteNetClientTransport?[n];
            _syncs = new Sync[n];
            // One ring of due times for each client. Tick 1025 takes the place of tick 1, so an
            // update must arrive before its sender has moved on 1024 ticks, or it would be paired
            // with a later due time.
            _due = new long[n * Ring];
            for (var i = 0; i < n; i++)
            {
                // The factory may run after the loop has moved on, and a for loop has a single i
                // for all its turns, so the lambda needs its own copy.
                var index = i;
                _clients[i] = new RoomClient(settings, l => Console.Error.WriteLine(l),
                    () => _transports[index] = new LiteNetClientTransport(statistics: true, updateTimeMs: Loopback.ClientUpdateMs)) { NickName = "c" + i, SendRate = rate, SerializationRate = rate };
                _clients[i].ConnectUsingSettings();
                _syncs[i] = new Sync(this, i);
            }
        }

        public int Count => _clients.Length;
        public List<(long Due, long Received)> Deliveries { get; } = new();
        /// <summary>
        /// Mean payload of the first client's messages, rounded down; zero until it has sent one,
        /// which also avoids dividing by zero.
        /// </summary>
        public int MessageBytes => _clients[0].Stats.StreamMessagesSent == 0 ? 0 : (int)(_clients[0].Stats.StreamBytesSent / _clients[0].Stats.StreamMessagesSent);
        public Traffic Traffic => new(_clients.Sum(c => c.Stats.UpdatesStale), _clients.Sum(c => c.Stats.StreamBytesSent),
            _transports.Sum(t => t?.BytesSent ?? 0), _transports.Sum(t => t?.PacketsSent ?? 0),
            _transports.Sum(t => t?.BytesReceived ?? 0), _transports.Sum(t => t?.PacketsReceived ?? 0));

        /// <summary>The client's own ticks decide when an update is due, and a tick it skipped was due all the same.</summary>
        public long Scheduled(long from, long to) => _syncs.Sum(s => s.Slots.Count(t => t >= from && t < to));

        /// <summary>
        /// Reading this has effects: once the rooms are full it allocates one view id for each
        /// client and fills _clientOfView. _ready makes that happen a single time. It must have
        /// returned true before Pump reaches the start time, because Register looks up those
        /// entries.
        /// </summary>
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

        public void Start(long t0, long until)
        {
            _t0 = t0;
            _until = until;
        }

        public void Pump(long now)
        {
            if (!_registered && now >= _t0)
            {
                // All clients register their views before any is serviced below, so a receiver in
                // this process already has its copies when the first update comes in.
                _registered = true;
                for (var i = 0; i < _clients.Length; i++) Register(i);
            }
            foreach (var c in _clients) c.Service();
        }

        /// <summary>Every client shows a copy of each of the others, as the level does.</summary>
        private void Register(int i)
        {
            foreach (var p in _clients[i].CurrentRoom!.Players)
            {
                // Rebuilds the id that Ready got from TryAllocateViewId, so it depends on an
                // actor's first id being ActorNumber * PerActor + 1. If that rule changed, the
                // lookup below would throw for a missing key.
                var id = p.ActorNumber * ViewIds.PerActor + 1;
                _clients[i].RegisterView(new RoomView(p.IsLocal ? _syncs[i] : new Copy(this, _clientOfView[id + i / PerRoom * 1_000_000]), id));
            }
        }

        public void Dispose()
        {
            foreach (var c in _clients) c.Disconnect();
            foreach (var c in _clients) c.Service();
        }

        /// <summary>The owner's character: it moves at every tick of its client, so every tick sends.</summary>
        private sealed class Sync(RoomDriver d, int client) : IViewObserver
        {
            private int _tick;
            private double _lastTickTime = double.NegativeInfinity;
            /// <summary>When each of the client's ticks was due, those it skipped included.</summary>
            public readonly List<long> Slots = new();

            public void WriteState(ViewStreamWriter s)
            {
                // when the client's tick was due, on this process's clock
                var now = Stopwatch.GetTimestamp();
                // ServerTime - TickTime is how long ago the tick was due, in seconds. Taking it
                // from the local timestamp moves the due time onto the clock that receivers in
                // this process also read.
                var due = now - (long)((d._clients[client].ServerTime - s.TickTime) * Stopwatch.Frequency);
                // a stopped character still writes its last state (and is then sent only once a second)
                if (s.TickTime > _lastTickTime && due < d._until)
                {
                    // The first tick has no predecessor: _lastTickTime is still negative infinity
                    // and the gap would be infinite.
                    if (Slots.Count > 0)
                    {
                        // At 20 ticks a second, a gap of 0.15 s is 3 intervals, so 2 ticks were
                        // skipped; they are entered at due - 2 and due - 1 intervals, oldest
                        // first. Rounding absorbs small errors in the floating-point times.
                        // Scheduled counts these slots, so a skipped tick shows up as an update
                        // that was never delivered.
                        var skipped = (int)Math.Round((s.TickTime - _lastTickTime) * d._clients[client].SendRate) - 1;
                        for (var k = skipped; k > 0; k--) Slots.Add(due - k * d._interval);
                    }
                    Slots.Add(due);
                    _lastTickTime = s.TickTime;
                    _tick++;
                    // Stored before the state leaves, so the entry is there when a receiver looks
                    // up the tick.
                    d._due[client * Ring + _tick % Ring] = due;
                }
                // The tick travels as the position's X, the value Copy reads, so the position must
                // stay first. A float holds whole numbers exactly up to 16,777,216, far beyond the
                // ticks of a run. X also makes each new tick's state differ from the last.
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
            /// <summary>
            /// The newest tick seen from this owner. Senders start at tick 1, so 0 lets the first
            /// update through, while one that arrives after a newer one is dropped and not
            /// recorded.
            /// </summary>
            private int _last;

            public void WriteState(ViewStreamWriter s) { }

            public void ReadState(ViewStreamReader s)
            {
                if (!s.TryRead(out Vector3 pos)) return;
                var tick = (int)pos.X;
                // the once-a-second repeat of a stopped character is not a new update
                if (tick <= _last) return;
                _last = tick;
                d.Deliveries.Add((d._due[owner * Ring + tick % Ring], Stopwatch.GetTimestamp()));
            }
        }
    }

    private sealed class BareDriver : ILoadDriver
    {
        private readonly NetManager[] _nets;
        private readonly NetPeer[] _peers;
        private readonly byte[] _buffer;
        private readonly long _interval;
        /// <summary>
        /// Time of each client's tick 0; tick k is due at _start + k * _interval, which sender,
        /// receiver and Scheduled all work out alike.
        /// </summary>
        private readonly long[] _start;
        private readonly long[] _sent;
        private readonly double[] _phase;
        private long _until = long.MaxValue;
        private long _payload;

        public BareDriver(int port, int first, int rooms, int rate, int bytes, bool together)
        {
            var n = rooms * PerRoom;
            _nets = new NetManager[n];
            _peers = new NetPeer[n];
            _interval = Stopwatch.Frequency / rate;
            _start = new long[n];
            Array.Fill(_start, long.MaxValue);
            _sent = new long[n];
            // Tick 0 is a real tick, so "nothing sent yet" has to be -1.
            Array.Fill(_sent, -1);
            _phase = new double[n];
            // Twelve bytes are the least that hold the sender's index (an int at 0) and the tick
            // (a long at 4). The buffer serves all clients in turn and is rewritten before each
            // send.
            _buffer = new byte[Math.Max(12, bytes)];
            for (var i = 0; i < n; i++)
            {
                var listener = new EventBasedNetListener();
                // Runs inside PollEvents, on the thread that calls Pump, so Deliveries needs no
                // lock. The reader is recycled when the handler returns; take what is needed from
                // it here.
                listener.NetworkReceiveEvent += (_, reader, _, _) =>
                {
                    var client = reader.GetInt();
                    var tick = reader.GetLong();
                    Deliveries.Add((_start[client] + tick * _interval, Stopwatch.GetTimestamp()));
                };
                _nets[i] = new NetManager(listener) { AutoRecycle = true, UpdateTime = Loopback.ClientUpdateMs, PingInterval = 2000, IPv6Enabled = false, ChannelsCount = 3, EnableStatistics = true };
                _peers[i] = Loopback.ConnectBare(_nets[i], port, first + i / PerRoom);
                // Bare clients share no clock, so each ticks at its own moment of the interval; given --bare-together,
                // the members of a group tick together as the room server's clients do (and the library then merges
                // the datagrams it sends a receiver at once).
                _phase[i] = (together ? first + i / PerRoom : first * PerRoom + i) * 0.6180339887 % 1.0;
            }
        }

        public int Count => _nets.Length;
        public int MessageBytes => _buffer.Length;
        public List<(long Due, long Received)> Deliveries { get; } = new();
        public bool Ready => _peers.All(p => p.ConnectionState == ConnectionState.Connected);
        public Traffic Traffic => new(0, _payload, _nets.Sum(n => n.Statistics.BytesSent), _nets.Sum(n => n.Statistics.PacketsSent),
            _nets.Sum(n => n.Statistics.BytesReceived), _nets.Sum(n => n.Statistics.PacketsReceived));

        public long Scheduled(long from, long to) => _start.Sum(s => LoadRun.Slots(s, _interval, from, to));

        public void Start(long t0, long until)
        {
            for (var i = 0; i < _start.Length; i++) _start[i] = t0 + (long)(_phase[i] * _interval);
            _until = until;
        }

        public void Pump(long now)
        {
            for (var i = 0; i < _nets.Length; i++)
            {
                // like a character stream, a sender that fell behind sends only the newest tick due
                var tick = LoadRun.SlotAt(_start[i], _interval, Math.Min(now, _until - 1));
                // If tick 5 was sent last and tick 8 is now due, 8 goes out and 6 and 7 never do,
                // though Scheduled still counts them. The time is capped at _until - 1 because the
                // end of the window is exclusive.
                if (tick > _sent[i])
                {
                    _sent[i] = tick;
                    BitConverter.TryWriteBytes(_buffer, i);
                    BitConverter.TryWriteBytes(_buffer.AsSpan(4), tick);
                    _peers[i].Send(_buffer, 1, DeliveryMethod.Unreliable);
                    // Wakes the library's own thread to send now; otherwise the message could wait
                    // up to UpdateTime and add to the measured delay.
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
