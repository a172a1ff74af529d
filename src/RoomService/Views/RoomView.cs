namespace Velkoran.RoomService;

/// <summary>The component a view observes: its owner writes the state, every copy reads it.</summary>
public interface IViewObserver
{
    /// <summary>On the owner at each serialization tick.</summary>
    void WriteState(ViewStreamWriter stream);
    /// <summary>On a copy for each received update, from the client's service call.</summary>
    void ReadState(ViewStreamReader stream);
}

/// <summary>How view ids are laid out: a player view is actor x 1000 + n, a scene view is a fixed id below 1000.</summary>
public static class ViewIds
{
    public const int PerActor = 1000;
    public const int MaxSceneViewId = PerActor - 1;

    public static bool IsSceneView(int viewId) => viewId is > 0 and < PerActor;
    /// <summary>The actor whose range the id lies in; 0 for a scene view or an invalid id.</summary>
    public static int ActorOf(int viewId) => viewId >= PerActor ? viewId / PerActor : 0;
}

/// <summary>
/// A networked view: an id and the component whose state it carries. A player view belongs to the actor
/// its id names (who may have left); a scene view belongs to whoever is host now. Register it with the
/// room client while its object lives; the client then writes it (owner) or feeds it updates (copy).
/// </summary>
public sealed class RoomView
{
    private int _viewId;

    public RoomView(IViewObserver observer, int viewId = 0)
    {
        Observer = observer ?? throw new ArgumentNullException(nameof(observer));
        _viewId = viewId;
    }

    public IViewObserver Observer { get; }

    /// <summary>Set before registering; fixed while registered.</summary>
    public int ViewId
    {
        get => _viewId;
        set
        {
            if (Client != null) throw new InvalidOperationException("A registered view keeps its id.");
            _viewId = value;
        }
    }

    public bool IsSceneView => ViewIds.IsSceneView(_viewId);
    public bool IsRegistered => Client != null;

    /// <summary>The host for a scene view, the id's actor for a player view; 0 when there is none.</summary>
    public int OwnerActorNumber => IsSceneView ? Client?.CurrentRoom?.HostActorNumber ?? 0 : ViewIds.ActorOf(_viewId);
    /// <summary>The owning player while it is in the room; null otherwise.</summary>
    public RoomPlayer? Owner => Client?.CurrentRoom?.GetPlayer(OwnerActorNumber);
    public bool IsMine => Client?.CurrentRoom is { } room && OwnerActorNumber != 0 && OwnerActorNumber == room.LocalActorNumber;

    /// <summary>Send time (shared clock) of the last update applied to this copy; older ones are dropped.</summary>
    public double LastUpdateTime { get; internal set; } = double.NegativeInfinity;

    internal RoomClient? Client;
    /// <summary>The room's scene number when the view was registered; only updates of that scene reach it.</summary>
    internal int SceneNumber;
    internal byte[]? LastSent;
    internal int LastSentLength;
    internal double LastSentAt;
    /// <summary>The kinds of the values of the last full entry sent, and when it went.</summary>
    internal byte[]? Kinds;
    internal double KindsSentAt;
    internal bool Complained;

    public override string ToString() => $"view {_viewId}";
}
