using Velkoran.Engine;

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
    /// on again for the chosen mode, so the ones active at creation may be the wrong ones or none.
    /// </summary>
    public void CallEnemy()
    {
        enemy = World.FindGameObjectsWithTag("Enemy").ToArray();
        var pos = Transform.Position;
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
}
