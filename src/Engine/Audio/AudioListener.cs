namespace Velkoran.Engine;

/// <summary>
/// The ears of the scene, usually on the camera: positional sources are heard from its position and turned by its
/// rotation. Without an enabled listener positional sound is silent and 2D sound still plays.
/// </summary>
public sealed class AudioListener : Component
{
    protected internal override void OnEnable() => AudioSystem.Of(World).AddListener(this);
    protected internal override void OnDisable() => AudioSystem.Of(World).RemoveListener(this);
}
