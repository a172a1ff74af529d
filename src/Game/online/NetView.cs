using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The networked view of an object: it carries the stream of the first <see cref="IViewObserver"/> on the object
/// under a view id, registered with the room client while the object lives. A player's view belongs to the actor
/// its id names (the id is actor × 1000 + n), so a copy knows its owner from the id alone.
/// </summary>
public class NetView : Component
{
    private RoomView? _view;
    private IRoomClient? _client;

    /// <summary>The id, 0 until the view is registered.</summary>
    public int ViewId => _view?.ViewId ?? 0;
    public bool IsRegistered => _view is { IsRegistered: true };
    /// <summary>The owner's actor number from the id; 0 without an id.</summary>
    public int OwnerActorNumber => _view?.OwnerActorNumber ?? 0;
    /// <summary>The owning player while it is in the room.</summary>
    public RoomPlayer? Owner => _view?.Owner;
    public bool IsMine => _view is { IsMine: true };
    /// <summary>The shared clock of the room this view lives in; 0 before registration.</summary>
    public double ServerTime => _client?.ServerTime ?? 0.0;

    /// <summary>Serves the object's observer under <paramref name="viewId"/>; false (logged by the client) for a bad or taken id.</summary>
    public bool Register(IRoomClient client, int viewId)
    {
        if (_view != null) return false;
        var observer = GameObject.GetComponent<IViewObserver>();
        if (observer == null)
        {
            Log.Error($"NetView on '{Transform.Path}' has nothing to observe.");
            return false;
        }
        var view = new RoomView(observer, viewId);
        if (!client.RegisterView(view)) return false;
        _view = view;
        _client = client;
        return true;
    }

    protected override void OnDestroy()
    {
        if (_view == null || _client == null) return;
        _client.UnregisterView(_view);
        if (_view.IsMine) _client.ReleaseViewId(_view.ViewId);
        _view = null;
    }

    // A copy of a registered view is a new object: it must be given an id of its own.
    protected override void OnCloned(Component source)
    {
        _view = null;
        _client = null;
    }
}
