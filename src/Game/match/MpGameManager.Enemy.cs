using System.Numerics;
using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>The host's monsters at the start of play.</summary>
public partial class MpGameManager
{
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
