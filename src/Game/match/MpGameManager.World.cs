using System.Collections;
using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>The shared world: door, object and key uses and the pickups of pictures and items reach every client.</summary>
public partial class MpGameManager
{
    /// <summary>A received use repeats on the first object of its kind this close (squared metres).</summary>
    public const float UseRadiusSq = 0.25f;
    /// <summary>A received pickup takes the first picture or item this close to the reported place (squared metres).</summary>
    public const float PickupRadiusSq = 0.4f;

    private bool netIdsAssigned;
    // Pickups that arrived before this client numbered its objects: an id means nothing until then.
    private readonly List<RoomEvent> heldPickups = new();
    // Pickup ids already taken here or reported by another player, so one picture never counts twice.
    private readonly HashSet<int> consumedIds = new();

    public bool NetIdsAssigned => netIdsAssigned;

    partial void StartAssignNetIds() => StartRoutine(AssignNetIds());

    private IEnumerator AssignNetIds()
    {
        // The level spawns its pictures and pills in its own start; a frame later they all stand.
        yield return null;
        var list = new List<Transform>();
        foreach (var p in World.FindObjectsOfType<PicturePaper>(includeInactive: true)) list.Add(p.Transform);
        foreach (var i in World.FindObjectsOfType<Item>(includeInactive: true)) list.Add(i.Transform);
        list.Sort(static (a, b) =>
        {
            var pa = a.Position;
            var pb = b.Position;
            var c = pa.X.CompareTo(pb.X);
            if (c == 0) c = pa.Z.CompareTo(pb.Z);
            if (c == 0) c = pa.Y.CompareTo(pb.Y);
            return c != 0 ? c : string.CompareOrdinal(a.GameObject.Name, b.GameObject.Name);
        });
        for (var i = 0; i < list.Count; i++)
        {
            var tag = list[i].GameObject.GetComponent<MpNetId>() ?? list[i].GameObject.AddComponent<MpNetId>();
            tag.id = i;
            tag.home = list[i].Position;
        }
        netIdsAssigned = true;
        foreach (var e in heldPickups) ApplyPickup(e);
        heldPickups.Clear();
    }

    /// <summary>The first pickup id of the scene, inactive objects included, that equals <paramref name="id"/>.</summary>
    private static MpNetId? FindNetId(World world, int id)
    {
        foreach (var n in world.FindObjectsOfType<MpNetId>(includeInactive: true))
            if (n.id == id) return n;
        return null;
    }

    private static MpNetId? NetIdOf(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<MpNetId>() is { } n) return n;
        return null;
    }

    private static readonly RaiseEventOptions ToOthers = new() { Receivers = ReceiverGroup.Others, Reliable = true };

    partial void SendWorldInteract(GameObject target, int action)
    {
        if (client is not { InRoom: true }) return;
        client.RaiseEvent(MpKeys.WorldInteractEventCode, new object?[] { action, target.Transform.Position }, ToOthers);
    }

    partial void SendPickup(GameObject worldObject, bool isPicture, int itemId, int itemCount, Vector3 position)
    {
        if (client is not { InRoom: true }) return;
        var id = NetIdOf(worldObject)?.id ?? -1;
        if (id >= 0) consumedIds.Add(id);
        client.RaiseEvent(PickupEvent, new object?[] { isPicture, itemId, itemCount, position, id }, ToOthers);
    }

    partial void OnWorldInteractEvent(RoomEvent e)
    {
        if (!MatchEvents.TryReadWorldInteract(e.Content, out var action, out var position) || e.Sender == client?.CurrentRoom?.LocalActorNumber)
        {
            Log.Warning($"[MpGameManager] Ignored a malformed world use from actor {e.Sender}.");
            return;
        }
        ApplyWorldInteract(action, position);
    }

    /// <summary>Repeats another player's use on the first object of its kind within half a metre of the reported place.</summary>
    private void ApplyWorldInteract(int action, Vector3 position)
    {
        applyingWorldInteract = true;
        try
        {
            switch (action)
            {
                case 2:
                    Nearest<AutomaticDoor>(position)?.Unlock();
                    break;
                case 1:
                    if (Nearest<Door>(position) is { } door)
                    {
                        // A use while the door still swings would be refused and lost: it waits for the clip.
                        if (door.m_doorAnimation != null && door.m_doorAnimation.IsPlaying) StartRoutine(DoorWhenStill(door));
                        else door.Interact();
                    }
                    break;
                case 0:
                    Nearest<InteractObject>(position)?.Interact();
                    break;
            }
        }
        catch (Exception ex)
        {
            Log.Error($"[MpGameManager] A repeated world use ({action}) failed: {ex.Message}");
        }
        finally
        {
            applyingWorldInteract = false;
        }
    }

    private IEnumerator DoorWhenStill(Door door)
    {
        while (door.IsAlive && door.m_doorAnimation != null && door.m_doorAnimation.IsPlaying) yield return null;
        if (!door.IsAlive) yield break;
        applyingWorldInteract = true;
        try { door.Interact(); }
        finally { applyingWorldInteract = false; }
    }

    private T? Nearest<T>(Vector3 position) where T : Component
    {
        foreach (var c in World.FindObjectsOfType<T>())
            if (c.IsActiveAndEnabled && Vector3.DistanceSquared(c.Transform.Position, position) < UseRadiusSq) return c;
        return null;
    }

    partial void OnPickupEvent(RoomEvent e)
    {
        if (!MatchEvents.TryReadPickup(e.Content, out _) || e.Sender == client?.CurrentRoom?.LocalActorNumber)
        {
            Log.Warning($"[MpGameManager] Ignored a malformed pickup from actor {e.Sender}.");
            return;
        }
        if (!netIdsAssigned) heldPickups.Add(e);
        else ApplyPickup(e);
    }

    /// <summary>Another player took a picture or an item: it leaves this world and counts here too, once.</summary>
    private void ApplyPickup(RoomEvent e)
    {
        if (!MatchEvents.TryReadPickup(e.Content, out var p)) return;
        if (!p.IsPicture && !ValidItem(p.ItemId, p.Count))
        {
            Log.Warning($"[MpGameManager] Ignored a pickup of {p.Count} of item {p.ItemId} from actor {e.Sender}.");
            return;
        }
        if (p.NetId >= 0 && !consumedIds.Add(p.NetId)) return;

        var go = p.IsPicture ? FindPicture(p) : FindItem(p);
        // Every client places the same pictures and items, so a pickup that finds nothing here is one already
        // counted (taken here at the same moment) or one nobody made: it counts nothing.
        if (go == null)
        {
            Log.Info($"[MpGameManager] A pickup from actor {e.Sender} found nothing here (id {p.NetId}); nothing counted.");
            return;
        }
        // Someone else took what this player is looking at: the examine ends without taking it.
        World.FindObjectOfType<Interact>()?.CancelExamine(go);
        if (p.IsPicture && gc != null) gc.m_nextPicture = go.GetComponent<PicturePaper>()?.m_pictureIconUI;
        World.Destroy(go);
        if (gc == null) return;
        if (p.IsPicture)
        {
            if (gc.m_currenPicturestCount < gc.m_needPicturesCount) gc.AddPaperPicture();
        }
        else
        {
            gc.inventory?.AddItem(p.ItemId, p.Count);
        }
    }

    private bool ValidItem(int itemId, int count)
    {
        var n = gc?.inventory?.m_itemsDatabase?.Items.Count;
        return count > 0 && itemId >= 0 && (n == null || itemId < n);
    }

    /// <summary>The object of the reported id when it was numbered near the reported place; else the position search.</summary>
    private T? ByNetId<T>(MatchEvents.PickupContent p) where T : Component
    {
        if (p.NetId < 0 || FindNetId(World, p.NetId) is not { } tag) return null;
        if (Vector3.DistanceSquared(tag.home, p.Position) > PickupRadiusSq) return null;
        return tag.GameObject.GetComponentInChildren<T>(includeInactive: true);
    }

    private GameObject? FindPicture(MatchEvents.PickupContent p)
    {
        if (ByNetId<PicturePaper>(p) is { } byId) return byId.GameObject;
        foreach (var pic in World.FindObjectsOfType<PicturePaper>())
            if (pic.IsActiveAndEnabled && Vector3.DistanceSquared(RestOf(pic), p.Position) < PickupRadiusSq) return pic.GameObject;
        return null;
    }

    private GameObject? FindItem(MatchEvents.PickupContent p)
    {
        if (ByNetId<Item>(p) is { } byId) return byId.GameObject;
        foreach (var item in World.FindObjectsOfType<Item>())
            if (item.IsActiveAndEnabled && item.itemID == p.ItemId && Vector3.DistanceSquared(RestOf(item), p.Position) < PickupRadiusSq)
                return item.GameObject;
        return null;
    }

    /// <summary>Where an object lies for the position search: its numbered place when it has one, so an examine here does not hide it.</summary>
    private static Vector3 RestOf(Component c) => c.GetComponent<MpNetId>() is { id: >= 0 } n ? n.home : c.Transform.Position;
}
