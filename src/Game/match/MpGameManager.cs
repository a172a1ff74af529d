using System.Numerics;
using Velkoran.Engine;
using Velkoran.Engine.Ui;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The match controller of a level inside a room (the hidden solo room included): the shared match state, the
/// warm-up, the host's end check, the reward and every road back to the menu. The level asks its static hooks
/// first and runs its own single-player branch when a hook declines, which it does exactly while no controller
/// exists. The class is split by concern: this file holds the life cycle and the room callbacks,
/// <c>.Flow</c> the per-frame step and the endings, <c>.Overlay</c> the big messages; the death, the shared world
/// and the shared enemy fill the partial hooks declared at the end of this file.
/// </summary>
public partial class MpGameManager : Component, IRoomCallbacks
{
    public const float WarmupSeconds = 15f;
    public const float RespawnSeconds = 15f;
    public const string PropAlive = "alv";
    public const string PropAtExit = "ext";
    public const string RoomStateKey = "gst";
    public const string RoomWarmupEnd = "gwt";
    public const byte PickupEvent = 197;
    public const string MenuScene = "MultiplayerMenu";

    /// <summary>Result keys the menu reads and deletes when it starts.</summary>
    public const string ResultCoinsKey = MenuManager.ResultCoinsKey;
    public const string ResultWinKey = MenuManager.ResultWinKey;

    /// <summary>A "gwt" farther ahead than this is taken for garbage, not for a warm-up.</summary>
    public const double MaxWarmupAhead = 60.0;

    /// <summary>
    /// Set while a received world interaction is repeated, so the repeat is not reported back. Per thread: a repeat
    /// runs inside one game's frame, and games of other tests step on other threads.
    /// </summary>
    [ThreadStatic] public static bool applyingWorldInteract;

    private GameControll? gc;
    private PlayerController? pc;
    private int roomState = -1;
    private double warmupEnd;
    private bool playingStarted;
    private bool localDead;
    private double respawnAt;
    private bool ending;
    private float deathWatch;
    private bool forcingDeath;
    private GameObject? overlayGo;
    private Text? bigText, subText;

    private IRoomClient? client;
    private bool removed;
    private bool registered;
    // Players the host has seen write "alv" or "ext" since this level started; older values are a past match's.
    private readonly HashSet<int> freshPlayers = new();
    private bool endDeclared;
    // Unscaled time of the host's last repair write, so a write on its way is not sent again every frame.
    private double lastRepairAt = double.NegativeInfinity;
    private Vector3 spawnPos;
    private Quaternion spawnRot = Quaternion.Identity;

    /// <summary>The running controller of the current world's level; null outside a room.</summary>
    public static MpGameManager? Instance => WorldSlot<MpGameManager>.Get(World.Entered);

    // ---- read by tests and tools ----

    public bool Ending => ending;
    public bool PlayingStarted => playingStarted;
    public bool LocalDead => localDead;
    public int RoomState => roomState;
    public double WarmupEnd => warmupEnd;
    public string BigLine => bigText != null && bigText.GameObject.ActiveSelf ? bigText.Value : "";
    public string SubLine => subText != null && subText.GameObject.ActiveSelf ? subText.Value : "";
    /// <summary>The overlay is drawn (it steps aside while the level's pause panel is open).</summary>
    public bool OverlayShown => overlayGo != null && overlayGo.ActiveInHierarchy;

    // ---- life cycle ----

    protected override void Awake()
    {
        client = World.GetService<RoomSession>()?.Client;
        if (client == null || !client.InRoom)
        {
            // Outside a room the level plays alone: no controller, every hook declines.
            removed = true;
            Destroy(this);
            return;
        }
        WorldSlot<MpGameManager>.Set(World, this);
    }

    protected override void OnEnable()
    {
        if (client == null || removed || registered) return;
        client.AddCallbackTarget(this);
        registered = true;
    }

    protected override void OnDisable()
    {
        if (!registered) return;
        client?.RemoveCallbackTarget(this);
        registered = false;
    }

    protected override void OnDestroy()
    {
        // A pause belongs to the level: a player who paused during the end banner must not arrive in a frozen menu.
        if (!removed) Time.TimeScale = 1f;
        WorldSlot<MpGameManager>.Clear(World, this);
    }

    protected override void Start()
    {
        if (removed || client == null) return;
        gc = World.FindObjectOfType<GameControll>();
        pc = World.FindObjectOfType<PlayerController>();
        if (pc != null)
        {
            spawnPos = pc.Transform.Position;
            spawnRot = pc.Transform.Rotation;
        }
        BuildOverlay();
        if (!client.OfflineMode) CreateChat();
        StartAssignNetIds();
        CalibrateSpectator();
        gc?.MpSkipCutscene();
        // The player walks freely during the warm-up while the monsters stay asleep.
        if (pc != null) pc.locked = false;
        if (gc != null)
        {
            RestylePanel(gc.pausePanel);
            RestylePanel(gc.gameOverPanel);
            RestylePanel(gc.gameWinPanel);
        }
        client.SetLocalPlayerProperties(new Dictionary<string, object?> { [PropAlive] = true, [PropAtExit] = false });
        if (client.IsHost && !HasUsableWarmupEnd()) WriteFreshWarmup();
        ReadRoomState();
    }

    // ---- room callbacks ----

    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => ReadRoomState();

    public void OnPlayerPropertiesUpdate(RoomPlayer player, IReadOnlyDictionary<string, object?> changed)
    {
        if (changed.ContainsKey(PropAlive) || changed.ContainsKey(PropAtExit)) freshPlayers.Add(player.ActorNumber);
        OnPlayerPropertiesChanged(player);
    }

    public void OnEvent(RoomEvent e)
    {
        switch (e.Code)
        {
            case MpKeys.GameEndEventCode:
                if (ending || !FromHost(e) || e.Content is not bool win) return;
                StartRoutine(EndFlow(win));
                break;
            case MpKeys.WorldInteractEventCode:
                OnWorldInteractEvent(e);
                break;
            case MpKeys.RemoteKillEventCode:
                if (!FromHost(e) || localDead || !playingStarted || pc == null || pc.lockedByDying) return;
                StartVictimDeathSequence();
                break;
            case PickupEvent:
                OnPickupEvent(e);
                break;
            case NoiseEvent:
                OnNoiseEvent(e);
                break;
            case AlwaysSeeEvent:
                OnAlwaysSeeEvent(e);
                break;
        }
    }

    private bool FromHost(RoomEvent e) => client?.CurrentRoom is { } room && e.Sender == room.HostActorNumber;

    /// <summary>Copies "gwt" and "gst" when the room holds them with the right types; leaves a copy as it was otherwise.</summary>
    private void ReadRoomState()
    {
        var room = client?.CurrentRoom;
        if (room == null) return;
        if (room.CustomProperties.TryGetValue(RoomWarmupEnd, out var w) && w is double end && IsSaneWarmupEnd(end))
            warmupEnd = end;
        if (room.CustomProperties.TryGetValue(RoomStateKey, out var s) && s is int state) roomState = state;
    }

    /// <summary>A finite time no more than a minute ahead of the shared clock; anything else would hang the warm-up.</summary>
    private bool IsSaneWarmupEnd(double end)
    {
        if (!double.IsFinite(end)) return false;
        var now = client?.ServerTime ?? 0;
        if (end - now <= MaxWarmupAhead) return true;
        Log.Warning($"[MpGameManager] Ignored a warm-up end {end - now:0.#} s away.");
        return false;
    }

    private bool HasUsableWarmupEnd() =>
        client?.CurrentRoom is { } room && room.CustomProperties.TryGetValue(RoomWarmupEnd, out var w) && w is double end &&
        double.IsFinite(end) && end - client.ServerTime <= MaxWarmupAhead;

    private void WriteFreshWarmup()
    {
        lastRepairAt = Time.RealTimeSinceStartup;
        client!.SetRoomProperties(new Dictionary<string, object?>
        {
            [RoomStateKey] = 0,
            [RoomWarmupEnd] = client.ServerTime + WarmupSeconds,
        });
    }

    // ---- static hooks of the level ----

    /// <summary>The local player died (end of the level's death fade). False when no match runs.</summary>
    public static bool TryHandleLocalDeath()
    {
        var m = Instance;
        if (m == null) return false;
        m.OnLocalDeath();
        return true;
    }

    /// <summary>The local player entered or left the exit zone. False when no match runs.</summary>
    public static bool HandleExitTrigger(bool entered)
    {
        var m = Instance;
        if (m == null) return false;
        m.OnExitTrigger(entered);
        return true;
    }

    /// <summary>The player asked to leave for the menu. False when no match runs.</summary>
    public static bool InterceptMenuExit()
    {
        var m = Instance;
        if (m == null) return false;
        if (!m.ending) m.StartRoutine(m.PersonalExit());
        return true;
    }

    /// <summary>A local use of a world object (0 object, 1 door, 2 automatic-door unlock); only reports, nothing outside a match.</summary>
    public static void ReportWorldInteract(GameObject target, int action)
    {
        var m = Instance;
        if (m == null || target == null || applyingWorldInteract) return;
        m.SendWorldInteract(target, action);
    }

    /// <summary>
    /// A local pickup of a picture or an item; only reports, nothing outside a match. <paramref name="restingPosition"/>
    /// is where the object lay before the examine moved it (its position now when not given).
    /// </summary>
    public static void ReportPickup(GameObject worldObject, bool isPicture, int itemId, int itemCount, Vector3? restingPosition = null)
    {
        var m = Instance;
        if (m == null || worldObject == null) return;
        m.SendPickup(worldObject, isPicture, itemId, itemCount, restingPosition ?? worldObject.Transform.Position);
    }

    // ---- the local death (the respawn and the presentations grow around it) ----

    /// <summary>The local player is dead: out of the end check until a respawn.</summary>
    private void OnLocalDeath()
    {
        if (localDead || ending) return;
        localDead = true;
        // No respawn until the death's own rule arms one; a forced presentation that led here is over.
        respawnAt = 0;
        forcingDeath = false;
        client?.SetLocalPlayerProperties(new Dictionary<string, object?> { [PropAlive] = false, [PropAtExit] = false });
        if (pc?.m_TPS_Player is { } body && body.HasParameter("Dead", AnimatorParameterType.Bool)) body.SetBool("Dead", true);
        OnDeathTaken();
    }

    /// <summary>The local player's spawn point; the networked set-up moves it apart per player.</summary>
    private (Vector3 Position, Quaternion Rotation) SpawnPose() =>
        NetworkBootstrap.TryGetSpawn(World, out var position, out var rotation) ? (position, rotation) : (spawnPos, spawnRot);

    // ---- filled by the other parts of the match ----

    /// <summary>The in-match chat of an online room.</summary>
    partial void CreateChat();
    /// <summary>The pickup ids, given one frame after the start.</summary>
    partial void StartAssignNetIds();
    /// <summary>The spectator camera's eye height from the local player.</summary>
    partial void CalibrateSpectator();
    /// <summary>The match look of a level panel.</summary>
    partial void RestylePanel(GameObject? panel);
    /// <summary>After the death is taken: the spectator, the respawn time and the reveal.</summary>
    partial void OnDeathTaken();
    /// <summary>A player's properties changed: the respawn rule.</summary>
    partial void OnPlayerPropertiesChanged(RoomPlayer player);
    /// <summary>The respawn once the shared clock reaches <see cref="respawnAt"/>.</summary>
    partial void Respawn();
    /// <summary>The death of a player who has stayed locked by dying too long.</summary>
    partial void StartForcedDeathPresentation();
    /// <summary>The caught player's view of the host's monster (event 196).</summary>
    partial void StartVictimDeathSequence();
    /// <summary>The host moves monsters away from the spawn point and from each other when play starts.</summary>
    partial void SpaceOutEnemies();
    partial void SendWorldInteract(GameObject target, int action);
    partial void SendPickup(GameObject worldObject, bool isPicture, int itemId, int itemCount, Vector3 position);
    partial void OnWorldInteractEvent(RoomEvent e);
    partial void OnPickupEvent(RoomEvent e);
}
