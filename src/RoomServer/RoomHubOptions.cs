using System.Diagnostics;
using Velkoran.RoomService;

namespace Velkoran.RoomServer;

public sealed class RoomHubOptions
{
    public required string ApplicationId { get; init; }
    public int ProtocolVersion { get; init; } = Limits.ProtocolVersion;
    public int MaxConnections { get; init; } = 1024;
    /// <summary>Connections one address may hold, so a crowd from one machine cannot take every slot.</summary>
    public int MaxConnectionsPerAddress { get; init; } = 16;
    /// <summary>
    /// Wrong room passwords allowed per address, and per room from anyone, within <see cref="PasswordWindowSeconds"/>;
    /// past that, joins of password rooms from the address (or of the room) are refused until the window ends.
    /// </summary>
    public int PasswordTriesPerAddress { get; init; } = 5;
    public int PasswordTriesPerRoom { get; init; } = 20;
    public double PasswordWindowSeconds { get; init; } = 60;
    /// <summary>Sustained messages per second per connection, and the burst allowed above it.</summary>
    public double MessagesPerSecond { get; init; } = 100;
    public double MessageBurst { get; init; } = 200;
    /// <summary>Stream messages have a bucket of their own, so a client streaming at full rate can still send events.</summary>
    public double StreamsPerSecond { get; init; } = 90;
    public double StreamBurst { get; init; } = 180;
    public int MaxCachedEventsPerRoom { get; init; } = 200;
    /// <summary>Event codes whose content is an array led by the sender's name (199, the chat line): the server writes that name.</summary>
    public IReadOnlySet<byte> NicknameStampedEvents { get; init; } = new HashSet<byte> { 199 };
    /// <summary>Event codes that only the room's current host may raise: the match end (194) and a caught player (196).</summary>
    public IReadOnlySet<byte> HostOnlyEvents { get; init; } = new HashSet<byte> { MatchEvents.GameEnd, MatchEvents.RemoteKill };
    /// <summary>
    /// Event codes relayed only with the content shape of <see cref="MatchEvents"/>: the monsters' sight (191), a noise
    /// (192), a world use (195) and a pickup (197).
    /// </summary>
    public IReadOnlySet<byte> ShapeCheckedEvents { get; init; } =
        new HashSet<byte> { MatchEvents.AlwaysSee, MatchEvents.Noise, MatchEvents.WorldInteract, MatchEvents.Pickup };
    /// <summary>Cached events a member other than the host may keep, so the host's always find room.</summary>
    public int MaxCachedEventsPerGuest { get; init; } = 40;
    /// <summary>A stream send time further ahead of the server's clock than this is set back to it.</summary>
    public double StreamTimeAheadSeconds { get; init; } = 5;
    /// <summary>Malformed messages a connection may send (one forgiven per second) before it is closed.</summary>
    public int MaxStrikes { get; init; } = 10;
    /// <summary>
    /// Pause after each turn of the background loop while one thread serves every lane; longer pauses gather more
    /// into each datagram, at the cost of latency while the server is not busy.
    /// </summary>
    public int PollIntervalMs { get; init; } = 2;
    /// <summary>
    /// While several threads serve the lanes, each starts a turn this often (in microseconds): a busy server keeps
    /// its latency down by turning faster rather than by gathering more.
    /// </summary>
    public int LaneTurnMicroseconds { get; init; } = 1250;
    /// <summary>
    /// Messages a second one of the loop's threads takes on before another joins (over a transport of several
    /// lanes). Past about this many, events wait noticeably behind a thread's socket calls.
    /// </summary>
    public int MessagesPerThread { get; init; } = 9000;
    /// <summary>
    /// How long a room mate's stream message may wait for the others of the same tick, so that each receiver gets
    /// them in one datagram; members whose last stream message is older than <see cref="StreamQuietSeconds"/> are not waited for.
    /// </summary>
    public double StreamHoldSeconds { get; init; } = 0.002;
    public double StreamQuietSeconds { get; init; } = 0.25;
    /// <summary>The lobby's room list changes go out at most this often, gathered.</summary>
    public double LobbyUpdateSeconds { get; init; } = 0.25;
    /// <summary>Seconds since an arbitrary start; replaceable so tests can drive the rate limits.</summary>
    public Func<double> Clock { get; init; } = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public static RoomHubOptions From(RoomServiceSettings settings) =>
        new() { ApplicationId = settings.ApplicationId, ProtocolVersion = settings.ProtocolVersion };
}

/// <summary>Counters of the server's work; read from any thread.</summary>
public sealed class RoomHubStats
{
    internal long malformed, rateLimited, refused, messages, eventsRelayed, garbageDisconnects;
    internal long streamRelayed, streamRejected, streamStale, streamRateLimited, streamDatagrams, eventDatagrams;
    public long MalformedDropped => Interlocked.Read(ref malformed);
    public long RateLimited => Interlocked.Read(ref rateLimited);
    public long Refused => Interlocked.Read(ref refused);
    public long Messages => Interlocked.Read(ref messages);
    public long EventsRelayed => Interlocked.Read(ref eventsRelayed);
    /// <summary>Reliable messages those events went in: the events one receiver gets in one poll share one.</summary>
    public long EventMessagesSent => Interlocked.Read(ref eventDatagrams);
    public long GarbageDisconnects => Interlocked.Read(ref garbageDisconnects);
    /// <summary>View updates delivered (one per receiver).</summary>
    public long StreamUpdatesRelayed => Interlocked.Read(ref streamRelayed);
    /// <summary>Messages those updates went in: several room mates' updates of one tick share one.</summary>
    public long StreamMessagesSent => Interlocked.Read(ref streamDatagrams);
    /// <summary>View updates from a sender that does not own the view, or with values that are not finite numbers.</summary>
    public long StreamUpdatesRejected => Interlocked.Read(ref streamRejected);
    /// <summary>View updates for a scene other than the room's current one.</summary>
    public long StreamUpdatesStale => Interlocked.Read(ref streamStale);
    public long StreamMessagesRateLimited => Interlocked.Read(ref streamRateLimited);
}
