using Velkoran.Engine;

/// <summary>A noise source: sends the monsters to search at its position.</summary>
public class EnemyCall : Component
{
    /// <summary>The objects tagged "Enemy" that were active when this source was created.</summary>
    public GameObject[] enemy = Array.Empty<GameObject>();

    protected override void Awake()
    {
        enemy = World.FindGameObjectsWithTag("Enemy").ToArray();
    }

    /// <summary>
    /// Every monster hears it: the ones cached at creation and, since the level switches its monsters off while it
    /// sets up, the ones active now.
    /// </summary>
    public void CallEnemy()
    {
        var pos = Transform.Position;
        var called = new HashSet<Enemy>();
        foreach (var go in enemy) Call(go, pos, called);
        foreach (var go in World.FindGameObjectsWithTag("Enemy")) Call(go, pos, called);
    }

    private void Call(GameObject? go, System.Numerics.Vector3 pos, HashSet<Enemy> called)
    {
        if (go == null || !go.IsAlive) return;
        var brain = go.GetComponent<Enemy>();
        if (brain == null)
        {
            Log.Warning($"{this}: '{go.Name}' is tagged Enemy but has no brain; skipped.");
            return;
        }
        if (called.Add(brain) && brain.IsActiveAndEnabled) brain.CallEnemy(pos);
    }
}
