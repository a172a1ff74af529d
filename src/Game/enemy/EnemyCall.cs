using System.Numerics;
using Velkoran.Engine;
using VelkoranMP;

/// <summary>A noise source: sends the monsters to search at its position.</summary>
public class EnemyCall : Component
{
    /// <summary>The objects tagged "Enemy" that were active at the last look: creation, then every call.</summary>
    public GameObject[] enemy = Array.Empty<GameObject>();

    private readonly HashSet<GameObject> _warned = new();

    protected override void Awake()
    {
        enemy = World.FindGameObjectsWithTag("Enemy").ToArray();
    }

    /// <summary>
    /// Every monster active now hears it, in scene order. The level switches its monsters off while it sets up and
    /// on again for the chosen mode, so the ones active at creation may be the wrong ones or none. In a match only the
    /// host runs monsters: the noise also goes to the other players, and on a guest it goes to the host's monsters
    /// alone, since the guest's own are switched off.
    /// </summary>
    public void CallEnemy()
    {
        enemy = World.FindGameObjectsWithTag("Enemy").ToArray();
        var pos = Transform.Position;
        if (MpGameManager.RelayNoise(pos)) return;
        foreach (var go in enemy)
        {
            var brain = go.GetComponent<Enemy>();
            if (brain == null)
            {
                if (_warned.Add(go)) Log.Warning($"{this}: '{go.Name}' is tagged Enemy but has no brain; skipped.");
                continue;
            }
            if (brain.IsActiveAndEnabled) brain.CallEnemy(pos);
        }
    }

    /// <summary>
    /// Raised when another player of a match made this noise, with where that player stands when known: the source
    /// shows and plays it here too (the monsters are called by the client that runs them).
    /// </summary>
    public event Action<Vector3?>? MadeElsewhere;

    public void HeardFromElsewhere(Vector3? maker) => MadeElsewhere?.Invoke(maker);

    /// <summary>Sends every running monster of the world to search at <paramref name="pos"/>, in scene order.</summary>
    public static void CallAll(World world, Vector3 pos)
    {
        foreach (var go in world.FindGameObjectsWithTag("Enemy"))
            if (go.GetComponent<Enemy>() is { IsActiveAndEnabled: true } brain) brain.CallEnemy(pos);
    }
}
