using Velkoran.Engine;
using Velkoran.Engine.Ui;

namespace Velkoran.Game.Scenes;

/// <summary>
/// A red glow at the screen's edges that rises while a monster sees the player and fades when it has lost them: the
/// breathing says the same to the ear, this says it to a player who plays without sound.
/// </summary>
public sealed class SeenGlow : Component
{
    public PlayerController? player;
    public Image? glow;
    public float maxAlpha = 0.5f;
    public float riseSpeed = 1.5f;
    public float fallSpeed = 0.5f;
    private float _level;

    protected override void Update()
    {
        if (player == null || glow == null) return;
        var seen = player.m_enemySeePlayer && !player.lockedByDying;
        _level = Math.Clamp(_level + (seen ? riseSpeed : -fallSpeed) * Time.DeltaTime, 0f, 1f);
        glow.Color = glow.Color.WithAlpha(_level * maxAlpha);
    }
}
