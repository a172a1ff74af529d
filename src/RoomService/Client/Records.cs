namespace Velkoran.RoomService;

/// <summary>A player of the current room as this client sees it.</summary>
public sealed class RoomPlayer
{
    private readonly Room _room;
    internal readonly Dictionary<string, object?> Props = new(StringComparer.Ordinal);

    internal RoomPlayer(Room room, int actorNumber, string nickName)
    {
        _room = room;
        ActorNumber = actorNumber;
        NickName = nickName;
    }

    public int ActorNumber { get; }
    public string NickName { get; internal set; }
    public IReadOnlyDictionary<string, object?> CustomProperties => Props;
    public bool IsHost => _room.HostActorNumber == ActorNumber;
    public bool IsLocal => _room.LocalActorNumber == ActorNumber;

    public override string ToString() => $"#{ActorNumber} '{NickName}'";
}

/// <summary>The room this client is in.</summary>
public sealed class Room
{
    private readonly SortedDictionary<int, RoomPlayer> _players = new();
    private RoomPlayer[] _ordered = [];
    internal readonly Dictionary<string, object?> Props = new(StringComparer.Ordinal);

    internal Room(string name, int maxPlayers, bool isOpen, bool isVisible, IReadOnlyList<string> lobbyKeys, int localActor, int hostActor)
    {
        Name = name;
        MaxPlayers = maxPlayers;
        IsOpen = isOpen;
        IsVisible = isVisible;
        LobbyListedKeys = lobbyKeys;
        LocalActorNumber = localActor;
        HostActorNumber = hostActor;
        TickPhase = PhaseOf(name);
    }

    /// <summary>
    /// Where in each stream interval the room's members tick, as a fraction of it; the same on every client, so
    /// one room's updates reach the server together while different rooms spread over the interval.
    /// </summary>
    public double TickPhase { get; }

    private static double PhaseOf(string name)
    {
        var h = 2166136261u; // FNV-1a over the UTF-16 code units
        foreach (var c in name) h = (h ^ c) * 16777619u;
        return (h % 1024) / 1024.0;
    }

    public string Name { get; }
    public int MaxPlayers { get; }
    public bool IsOpen { get; internal set; }
    public bool IsVisible { get; internal set; }
    public IReadOnlyList<string> LobbyListedKeys { get; }
    public int LocalActorNumber { get; }
    public int HostActorNumber { get; internal set; }
    public int PlayerCount => _ordered.Length;
    public IReadOnlyDictionary<string, object?> CustomProperties => Props;
    /// <summary>In ascending actor order.</summary>
    public IReadOnlyList<RoomPlayer> Players => _ordered;
    public RoomPlayer? Host => GetPlayer(HostActorNumber);
    /// <summary>The scene the host last loaded through the networked scene load; empty before the first.</summary>
    public string SceneName { get; internal set; } = "";
    /// <summary>Counts the room's scene loads; stream updates carry it so none reaches a view of another scene.</summary>
    internal int SceneNumber { get; set; }

    public RoomPlayer? GetPlayer(int actorNumber) => _players.GetValueOrDefault(actorNumber);

    internal RoomPlayer AddPlayer(int actor, string nick)
    {
        var p = new RoomPlayer(this, actor, nick);
        _players[actor] = p;
        _ordered = _players.Values.ToArray();
        return p;
    }

    internal RoomPlayer? RemovePlayer(int actor)
    {
        if (!_players.Remove(actor, out var p)) return null;
        _ordered = _players.Values.ToArray();
        return p;
    }
}

/// <summary>An entry of the lobby's room list.</summary>
public sealed record RoomInfo(
    string Name,
    int PlayerCount,
    int MaxPlayers,
    bool IsOpen,
    bool IsVisible,
    IReadOnlyDictionary<string, object?> CustomProperties,
    bool RemovedFromList);
