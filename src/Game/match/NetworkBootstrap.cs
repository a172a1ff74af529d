using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// Sets a level up for the room before anything else of it runs: the room's enemy type and difficulty go into the
/// level's preferences; the local player wears its skin, stands at its own corner of the spawn point and announces
/// its stream with event 198; and every other player's announcement becomes a copy of that player (a proxy),
/// re-skinned when the player changes skin and removed when the player leaves.
/// </summary>
[ExecutionOrder(-1000)]
public class NetworkBootstrap : Component, IRoomCallbacks
{
    public const string ProxyPath = "NetProxy";
    public const string ProxyPrefix = "NetProxy (";
    public const float SpawnSpacing = 1.6f;

    public List<GameObject?> proxies = new();
    private IRoomClient? _client;
    private bool _listening;

    /// <summary>The local player's place right after the spawn offset, kept per game (each world has its own).</summary>
    public static Vector3 SpawnPos
    {
        get => Spawn()?.Position ?? Vector3.Zero;
        set { if (Spawn() is { } s) { s.Position = value; s.Set = true; } }
    }

    public static Quaternion SpawnRot
    {
        get => Spawn()?.Rotation ?? Quaternion.Identity;
        set { if (Spawn() is { } s) { s.Rotation = value; s.Set = true; } }
    }

    private sealed class SpawnPoint
    {
        public Vector3 Position;
        public Quaternion Rotation = Quaternion.Identity;
        public bool Set;
    }

    /// <summary>The spawn that this world's bootstrap set at its level start; false before any.</summary>
    public static bool TryGetSpawn(World world, out Vector3 position, out Quaternion rotation)
    {
        var s = world.GetService<SpawnPoint>();
        position = s?.Position ?? Vector3.Zero;
        rotation = s?.Rotation ?? Quaternion.Identity;
        return s is { Set: true };
    }

    private static SpawnPoint? Spawn() => GameEnv.World is { } w ? Spawn(w) : null;
    private static SpawnPoint Spawn(World w) => w.Service(_ => new SpawnPoint());

    /// <summary>The offset from the scene's spawn point of an actor: the corners of a 1.6 m square, repeating every four actors.</summary>
    public static Vector3 SpawnOffset(int actorNumber) => CornerOffset((actorNumber - 1) & 3);

    /// <summary>Corner 0 to 3 of the spawn square: left and right in the back row, then in the front row.</summary>
    public static Vector3 CornerOffset(int corner) =>
        new((corner & 1) * SpawnSpacing - SpawnSpacing / 2f, 0f, ((corner >> 1) & 1) * SpawnSpacing - SpawnSpacing / 2f);

    /// <summary>
    /// The corner of <paramref name="actor"/> among the room's <paramref name="actors"/>: each takes its actor
    /// number's corner, lowest number first, and one whose corner a lower number holds takes the first free one, so
    /// actor 5 never stands inside actor 1. Every client works it out alike from the same player list.
    /// </summary>
    public static int SpawnCorner(int actor, IEnumerable<int> actors)
    {
        var taken = new bool[4];
        var mine = (actor - 1) & 3;
        foreach (var a in actors.Append(actor).Distinct().Where(a => a > 0).OrderBy(a => a))
        {
            var corner = (a - 1) & 3;
            if (taken[corner]) corner = Array.IndexOf(taken, false) is var free and >= 0 ? free : corner;
            taken[corner] = true;
            if (a == actor) mine = corner;
        }
        return mine;
    }

    /// <summary>
    /// The move from the spawn point to a corner, in the spawn point's own frame (x to its right, z ahead), so the
    /// first two players stand side by side facing the way the level faces them, not one before the other.
    /// </summary>
    public static Vector3 SpawnMove(int corner, Quaternion spawnRotation)
    {
        var yaw = MathUtil.Euler(0f, MathUtil.ToEuler(spawnRotation).Y, 0f);
        return Vector3.Transform(CornerOffset(corner), yaw);
    }

    private IRoomClient? RoomClient()
    {
        var c = World.GetService<RoomSession>()?.Client;
        return c is { InRoom: true, CurrentRoom: not null } ? c : null;
    }

    protected override void Awake()
    {
        _client = RoomClient();
        if (_client == null) return;
        Spawn(World).Set = false; // a spawn of the previous level is no spawn of this one
        var props = _client.CurrentRoom!.CustomProperties;
        var prefs = World.Prefs;
        if (props.TryGetValue(MpKeys.Enemy, out var enm) && enm is int mode) prefs.SetInt(GameControll.EnemyModeKey, mode);
        if (props.TryGetValue(MpKeys.Diff, out var dif) && dif is int level) prefs.SetInt(GameControll.DifficultyKey, Math.Clamp(level, 0, 2));
        prefs.Save();
    }

    protected override void OnEnable()
    {
        if (_client == null || _listening) return;
        _client.AddCallbackTarget(this);
        _listening = true;
    }

    protected override void OnDisable()
    {
        if (_client == null || !_listening) return;
        _client.RemoveCallbackTarget(this);
        _listening = false;
    }

    protected override void Start()
    {
        var client = _client;
        if (client == null || !client.InRoom) return;
        var pc = World.FindObjectOfType<PlayerController>();
        if (pc == null)
        {
            Log.Warning("[Velkoran] NetworkBootstrap: no PlayerController in scene.");
            return;
        }
        var player = pc.GameObject;
        MpSkins.PublishLocal(client);

        var body = MpSkins.ApplyTo(player, MpSkins.LocalEquipped);
        if (body != null)
        {
            pc.m_TPS_Player = body;
            // The local body looks where the camera looks; that pitch is what the stream carries as "SpineAngle".
            var aim = body.GetComponent<HeadAim>();
            var eye = player.GetComponentsInChildren<Camera>(includeInactive: true).FirstOrDefault();
            if (aim != null && eye != null) aim.aimSource = eye.Transform;
        }

        var layer = Layers.NameToLayer("LocalBody");
        if (layer >= 0 && pc.m_TPS_Player != null)
        {
            pc.m_TPS_Player.GameObject.SetLayerRecursively(layer);
            var cam = player.GetComponentsInChildren<Camera>(includeInactive: true).FirstOrDefault();
            if (cam != null) cam.CullingMask &= ~(1 << layer);
        }

        var cc = player.GetComponent<CharacterController>();
        var wasOn = cc != null && cc.Enabled;
        if (cc != null) cc.Enabled = false;
        var room = client.CurrentRoom!;
        var corner = SpawnCorner(room.LocalActorNumber, room.Players.Select(p => p.ActorNumber));
        player.Transform.Position += SpawnMove(corner, player.Transform.Rotation);
        if (cc != null) cc.Enabled = wasOn;
        var spawn = Spawn(World);
        spawn.Position = player.Transform.Position;
        spawn.Rotation = player.Transform.Rotation;
        spawn.Set = true;

        var view = player.GetComponent<NetView>() ?? player.AddComponent<NetView>();
        var sync = player.GetComponent<NetCharacterSync>() ?? player.AddComponent<NetCharacterSync>();
        sync.characterAnimator = pc.m_TPS_Player;
        if (!client.TryAllocateViewId(out var viewId) || !view.Register(client, viewId))
        {
            Log.Error("[Velkoran] NetworkBootstrap: no view id could be allocated for the local player; the others will not see it.");
            return;
        }
        client.RaiseEvent(MpKeys.SpawnProxyEventCode, viewId,
            new RaiseEventOptions { Receivers = ReceiverGroup.Others, Caching = EventCaching.AddToRoomCache, Reliable = true });
    }

    public void OnEvent(RoomEvent e)
    {
        if (e.Code != MpKeys.SpawnProxyEventCode || e.Content is not int viewId) return;
        var client = _client;
        var room = client?.CurrentRoom;
        if (client == null || room == null || !IsAlive) return;
        // An announcement speaks only for its sender: a view id in another player's range, or one that already has a
        // copy, is somebody pretending; a new one from the same sender replaces its older copy.
        if (viewId <= 0 || ViewIds.IsSceneView(viewId) || ViewIds.ActorOf(viewId) != e.Sender || e.Sender == room.LocalActorNumber)
        {
            Log.Warning($"[Velkoran] NetworkBootstrap: ignored a character announcement of view {viewId} from actor {e.Sender}.");
            return;
        }
        if (client.GetView(viewId) != null) return;
        RemoveCopiesOf(e.Sender);

        var template = World.Resources.Has(ProxyPath) ? World.Resources.Load<GameObject>(ProxyPath) : null;
        if (template == null)
        {
            Log.Error("[Velkoran] NetworkBootstrap: the character template \"NetProxy\" is missing; no copy made.");
            return;
        }
        var copy = World.Instantiate(template);
        var view = copy.GetComponent<NetView>() ?? copy.AddComponent<NetView>();
        if (!view.Register(client, viewId))
        {
            World.Destroy(copy);
            return;
        }
        var owner = view.Owner;
        copy.Name = ProxyPrefix + (owner?.NickName ?? "?") + ")";
        ApplySkinToProxy(copy, owner);
        proxies.Add(copy);
    }

    /// <summary>Dresses a copy in its owner's skin and points its stream at the new body.</summary>
    public static void ApplySkinToProxy(GameObject proxy, RoomPlayer? owner)
    {
        var anim = MpSkins.ApplyTo(proxy, MpSkins.IdOf(owner));
        if (anim == null) return;
        var sync = proxy.GetComponent<NetCharacterSync>();
        if (sync != null) sync.characterAnimator = anim;
    }

    public void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (!changed.ContainsKey(MpSkins.PlayerProp)) return;
        foreach (var p in proxies)
            if (p != null && p.IsAlive && !p.IsPendingDestroy && p.GetComponent<NetView>()?.OwnerActorNumber == player.ActorNumber)
                ApplySkinToProxy(p, player);
    }

    public void OnPlayerLeftRoom(RoomPlayer player) => RemoveCopiesOf(player.ActorNumber);

    private void RemoveCopiesOf(int actor)
    {
        for (var i = proxies.Count - 1; i >= 0; i--)
        {
            var p = proxies[i];
            if (p == null || !p.IsAlive || p.IsPendingDestroy) { proxies.RemoveAt(i); continue; }
            if (p.GetComponent<NetView>()?.OwnerActorNumber != actor) continue;
            World.Destroy(p);
            proxies.RemoveAt(i);
        }
    }
}
