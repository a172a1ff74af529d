using System.Numerics;
using Velkoran.Engine;
using Velkoran.RoomService;

namespace VelkoranMP;

/// <summary>
/// The host's monsters at the start of play, the noises every player makes for them, and the pictures that make them
/// see always.
/// </summary>
public partial class MpGameManager
{
    /// <summary>A player's picture that makes the monsters see always, on or off: one boolean, to the other players (191).</summary>
    public const byte AlwaysSeeEvent = MatchEvents.AlwaysSee;

    /// <summary>A noise that calls the monsters: one position, to the other players (192).</summary>
    public const byte NoiseEvent = MatchEvents.Noise;
    /// <summary>A noise counts only this close to the monsters' walkable ground (metres).</summary>
    public const float NoiseReach = 4f;
    /// <summary>A noise source shows another player's noise when it stands this close to its place (metres).</summary>
    public const float NoiseSourceReach = 0.75f;
    /// <summary>Noises a player may make in a burst, and the seconds of real time that give one back.</summary>
    public const float NoiseBurst = 4f, NoiseRefill = 2f;

    private readonly Dictionary<int, (float Tokens, double At, bool Warned)> noiseBudget = new();
    private readonly Dictionary<int, (float Tokens, double At, bool Warned)> alwaysSeeBudget = new();
    // The other players whose picture keeps the monsters seeing. Every client keeps it, so a new host has it at hand.
    private readonly HashSet<int> alwaysSeeHolders = new();
    private static readonly RaiseEventOptions NoiseToOthers = new() { Receivers = ReceiverGroup.Others, Reliable = true };

    /// <summary>
    /// A local noise at <paramref name="position"/> (a noise source, a picture's call): the other players hear of it,
    /// and true when this client is a guest, whose own monsters are off, so the host's come instead. False when no
    /// match runs or this client is the host: the caller calls its monsters itself.
    /// </summary>
    public static bool RelayNoise(Vector3 position)
    {
        var m = Instance;
        if (m?.client is not { InRoom: true } c || m.removed) return false;
        c.RaiseEvent(NoiseEvent, position, NoiseToOthers);
        return !c.IsHost;
    }

    /// <summary>An event from another player of the room, well formed (a warning when not).</summary>
    private bool FromRoomMate(RoomEvent e, bool wellFormed, string what)
    {
        var room = client?.CurrentRoom;
        if (room == null || e.Sender == room.LocalActorNumber || room.GetPlayer(e.Sender) == null) return false;
        if (wellFormed) return true;
        Log.Warning($"[MpGameManager] Ignored a malformed {what} from actor {e.Sender}.");
        return false;
    }

    private void OnNoiseEvent(RoomEvent e)
    {
        if (!FromRoomMate(e, MatchEvents.TryReadNoise(e.Content, out var position), "noise")) return;
        if (!Spend(noiseBudget, e.Sender, "makes noises")) return;
        if (!NavigationWorld.Of(World).SamplePosition(position, out _, NoiseReach))
        {
            Log.Warning($"[MpGameManager] Ignored a noise from actor {e.Sender} outside the level at {position}.");
            return;
        }
        if (NoiseSourceNear(position) is { } source) source.HeardFromElsewhere(CopyOf(e.Sender)?.Transform.Position);
        if (client!.IsHost) EnemyCall.CallAll(World, position);
    }

    /// <summary>
    /// A token bucket per player, in real time (a burst of <see cref="NoiseBurst"/>, one back every
    /// <see cref="NoiseRefill"/> s): an event a player cannot afford is dropped, with one warning a run of them.
    /// </summary>
    private bool Spend(Dictionary<int, (float Tokens, double At, bool Warned)> budget, int actor, string what)
    {
        var now = Time.RealTimeSinceStartup;
        var (tokens, at, warned) = budget.TryGetValue(actor, out var b) ? b : (NoiseBurst, now, false);
        tokens = MathF.Min(NoiseBurst, tokens + (float)(now - at) / NoiseRefill);
        if (tokens < 1f)
        {
            if (!warned) Log.Warning($"[MpGameManager] Actor {actor} {what} faster than the monsters listen; dropped.");
            budget[actor] = (tokens, now, true);
            return false;
        }
        budget[actor] = (tokens - 1f, now, false);
        return true;
    }

    /// <summary>
    /// The local picture that makes the monsters see always went on or off: the other players hear of it, since only
    /// the host's monsters hunt and a guest's own are switched off. Nothing outside a match.
    /// </summary>
    public static void ReportAlwaysSee(bool on)
    {
        var m = Instance;
        if (m?.client is not { InRoom: true } c || m.removed) return;
        c.RaiseEvent(AlwaysSeeEvent, on, NoiseToOthers);
    }

    /// <summary>True while another player's picture keeps the monsters seeing; false outside a match.</summary>
    public static bool OthersKeepMonstersSeeing() => Instance is { } m && m.alwaysSeeHolders.Count > 0;

    private void OnAlwaysSeeEvent(RoomEvent e)
    {
        if (!FromRoomMate(e, MatchEvents.TryReadAlwaysSee(e.Content, out var on), "monster sight")) return;
        if (!Spend(alwaysSeeBudget, e.Sender, "switches the monsters' sight")) return;
        var changed = on ? alwaysSeeHolders.Add(e.Sender) : alwaysSeeHolders.Remove(e.Sender);
        if (changed) gc?.RefreshAlwaysSee();
    }

    /// <summary>A player who leaves takes their picture's hold on the monsters with them.</summary>
    public void OnPlayerLeftRoom(RoomPlayer player)
    {
        if (alwaysSeeHolders.Remove(player.ActorNumber)) gc?.RefreshAlwaysSee();
    }

    private EnemyCall? NoiseSourceNear(Vector3 position)
    {
        EnemyCall? best = null;
        var bestD = NoiseSourceReach * NoiseSourceReach;
        foreach (var c in World.FindObjectsOfType<EnemyCall>())
        {
            var d = Vector3.DistanceSquared(c.Transform.Position, position);
            if (d <= bestD) { bestD = d; best = c; }
        }
        return best;
    }

    /// <summary>The copy of another player's character, when this client has one.</summary>
    private GameObject? CopyOf(int actor)
    {
        foreach (var v in World.FindObjectsOfType<NetView>())
            if (v.OwnerActorNumber == actor && v.GameObject.Name.StartsWith(NetworkBootstrap.ProxyPrefix, StringComparison.Ordinal)) return v.GameObject;
        return null;
    }

    /// <summary>A monster this close to the spawn point is moved away when play starts (metres).</summary>
    public const float SpawnClearance = 12f;
    /// <summary>Two monsters this close to each other are moved apart (metres).</summary>
    public const float MonsterSpacing = 8f;

    /// <summary>
    /// Monsters near the spawn point or near each other go to the waypoint farthest from the spawn point and from
    /// every other monster; one moved earlier counts at its new place for the ones after it.
    /// </summary>
    partial void SpaceOutEnemies()
    {
        var spawn = SpawnPose().Position;
        var enemies = World.FindObjectsOfType<Enemy>();
        foreach (var e in enemies)
        {
            var at = e.Transform.Position;
            var crowded = enemies.Any(o => o != e && Vector3.Distance(o.Transform.Position, at) < MonsterSpacing);
            if (!(Vector3.Distance(at, spawn) < SpawnClearance || crowded) || e.wayPoints.Length == 0) continue;
            Transform? winner = null;
            var best = -1f;
            foreach (var w in e.wayPoints)
            {
                if (w == null || !w.GameObject.IsAlive) continue;
                var score = Vector3.Distance(w.Position, spawn);
                foreach (var o in enemies)
                    if (o != e) score = MathF.Min(score, Vector3.Distance(w.Position, o.Transform.Position));
                if (score > best)
                {
                    best = score;
                    winner = w;
                }
            }
            if (winner == null) continue;
            var agent = e.agent ?? e.GetComponent<NavMeshAgent>();
            if (agent != null && agent.IsActiveAndEnabled) agent.Warp(winner.Position);
            else e.Transform.Position = winner.Position;
        }
    }
}
