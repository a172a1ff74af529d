using Velkoran.RoomService;

namespace Velkoran.RoomServer;

internal sealed class Connection(int id, string nick, double now, double burst, double streamBurst)
{
    public readonly int Id = id;
    /// <summary>The transport's lane that serves this connection.</summary>
    public int Lane;
    /// <summary>The name in the current room (made unique there); outside a room the chosen one.</summary>
    public string Nick = nick;
    /// <summary>The chosen name, kept while the room name differs; a change asked for in a room waits here until it is left.</summary>
    public string ChosenNick = nick;
    public string? Address;
    public ServerRoom? Room;
    public int Actor;
    public bool InLobby;
    public Dictionary<string, object?>? PlayerProps;
    public double Tokens = burst;
    public double LastRefill = now;
    public double StreamTokens = streamBurst;
    public double StreamRefill = now;
    public double Strikes;
    public double LastStrike = now;
    public double LastRateLog = double.NegativeInfinity;
    public int MalformedLogged;
    public double LogTokens = 5;
    public double LastLog = now;
    /// <summary>This member's place in its room's <see cref="ServerRoom.Ordered"/>.</summary>
    public int Slot;
    /// <summary>When this member last sent a stream message that was relayed.</summary>
    public double LastStream = double.NegativeInfinity;
    /// <summary>Room mates' stream messages waiting to go to this member in one datagram.</summary>
    public WireWriter? Batch;
    public int BatchCount;
    /// <summary>Reliable events waiting to go to this member in one datagram at the end of the poll.</summary>
    public WireWriter? Events;
    public int EventCount;
    /// <summary>Whether this member is in the hub's list of batches to send at the end of the poll.</summary>
    public bool EventsListed;
    /// <summary>The kinds of the values of each of its views' last full stream entry, to check its compact ones by.</summary>
    public readonly Dictionary<int, byte[]> Kinds = new();
    private readonly List<byte> _kindScratch = new();
    private readonly WireWriter _compactScratch = new(Limits.MaxViewStateBytes);
    public const int MaxKinds = 1024;

    public void RememberKinds(int viewId, ReadOnlySpan<byte> tagged)
    {
        _compactScratch.Reset();
        if (!ValueCodec.SplitStreamValues(tagged, _kindScratch, _compactScratch)) return;
        if (Kinds.TryGetValue(viewId, out var known))
        {
            if (known.Length == _kindScratch.Count && known.AsSpan().SequenceEqual(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_kindScratch))) return;
        }
        else if (Kinds.Count >= MaxKinds) return;
        Kinds[viewId] = _kindScratch.ToArray();
    }

    /// <summary>Whether a compact entry fits its view's kinds; <paramref name="finite"/> as for full entries.</summary>
    public bool CheckCompact(int viewId, ReadOnlySpan<byte> values, out bool finite)
    {
        finite = true;
        if (!Kinds.TryGetValue(viewId, out var kinds)) return false;
        var r = new WireReader(values);
        return ValueCodec.SkipCompactValues(ref r, kinds, out finite);
    }

    /// <summary>Refusals are logged at most about once a second per connection after a short burst.</summary>
    public bool MayLog(double t) => TakeToken(ref LogTokens, ref LastLog, 5, 1, t);

    /// <summary>
    /// A token bucket: refills at <paramref name="perSecond"/> up to <paramref name="burst"/> since
    /// <paramref name="last"/>, then takes one token if there is one.
    /// </summary>
    public static bool TakeToken(ref double tokens, ref double last, double burst, double perSecond, double now)
    {
        tokens = Math.Min(burst, tokens + (now - last) * perSecond);
        last = now;
        if (tokens < 1) return false;
        tokens -= 1;
        return true;
    }

    public override string ToString() => $"#{Id} '{Nick}'";
}

internal sealed class CachedEvent(int sender, byte code, byte[] message)
{
    public readonly int Sender = sender;
    public readonly byte Code = code;
    public readonly byte[] Message = message;
}

internal sealed class ServerRoom(string name, byte maxPlayers, bool open, bool visible, Dictionary<string, object?> props, string[] lobbyKeys, string? password)
{
    public readonly string Name = name;
    public readonly byte MaxPlayers = maxPlayers;
    public bool Open = open;
    public bool Visible = visible;
    public readonly Dictionary<string, object?> Props = props;
    public readonly string[] LobbyKeys = lobbyKeys;
    /// <summary>Kept here only; never written into any message.</summary>
    public readonly string? Password = password;
    public int NextActor = 1;
    public int Host;
    public readonly SortedDictionary<int, Connection> Members = new();
    /// <summary>The members in actor order, rebuilt on join and leave so relaying allocates nothing.</summary>
    public Connection[] Ordered = [];
    public readonly List<CachedEvent> Cache = new();
    public bool Removed;
    /// <summary>The scene the host last loaded for the room, and how many loads there have been.</summary>
    public string Scene = "";
    public int SceneNumber;
    /// <summary>The lobby has been told about this room and must be told when it goes away.</summary>
    public bool Listed;
    /// <summary>Slots of the members whose stream message of the current tick is gathered, and since when.</summary>
    public int Gathered;
    public double GatherStart;
}

/// <summary>A room as tests and tools see it.</summary>
public sealed record RoomSnapshot(string Name, int MaxPlayers, bool IsOpen, bool IsVisible, int Host, int[] Actors, IReadOnlyDictionary<string, object?> Properties, int CachedEvents,
    string Scene = "", int SceneNumber = 0);
