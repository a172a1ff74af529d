using System.Collections;
using Velkoran.Engine;

/// <summary>Removes its object a while after it starts.</summary>
public class DestroyDelay : Component
{
    public float destroyDelay = 1f;

    protected override void Start() => StartRoutine(DestroyLater());

    private IEnumerator DestroyLater()
    {
        yield return new WaitForSeconds(destroyDelay);
        Destroy(GameObject);
    }
}
