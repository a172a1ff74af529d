using Velkoran.Engine;

/// <summary>A physics prop that makes a noise the monsters come to when it hits something hard.</summary>
public class CollideEvent : Component, ICollisionHandler
{
    /// <summary>Impacts faster than this (m/s) are heard.</summary>
    public const float HardHitSpeed = 2f;

    public AudioClip? collideSound;

    private EnemyCall? _call;
    private bool _warned;

    public void OnCollisionEnter(Collision collision)
    {
        if (collision.RelativeVelocity.Length() <= HardHitSpeed) return;
        if (collideSound != null) AudioSystem.PlayClipAtPoint(World, collideSound, Transform.Position);
        _call ??= GetComponent<EnemyCall>();
        if (_call != null) _call.CallEnemy();
        else if (!_warned)
        {
            _warned = true;
            Log.Warning($"{this}: no noise source on this prop; its hits call no monster.");
        }
    }
}
