using System.Numerics;
using Velkoran.Engine;

namespace VelkoranMP;

/// <summary>
/// The host's target choice for one monster. Until the shared match exists it only offers the remote catch, which
/// declines: there is no remote player to catch.
/// </summary>
public class EnemyTargetBrain : Component
{
    /// <summary>The catch of a remote target within <paramref name="reach"/>; forwards to the brain on the enemy's object.</summary>
    public static void TryRemoteKill(Enemy enemy, Vector3 targetPos, float reach)
    {
        if (enemy == null || !enemy.IsAlive) return;
        enemy.GetComponent<EnemyTargetBrain>()?.DoRemoteKill(targetPos, reach);
    }

    public virtual void DoRemoteKill(Vector3 targetPos, float reach)
    {
        _ = targetPos; _ = reach;
    }
}
