/*
 * Sums horizontal movement over the frames and has the PlayerController play a step when the sum
 * reaches the stride.
 */
using System.Numerics;
using Velkoran.Engine;

/// <summary>Plays the player's footsteps: one every stride of ground covered while the player moves freely.</summary>
public class FootstepPacer : Component
{
    public PlayerController? player;
    public float strideLength = 1.7f;
    public float crouchStrideLength = 1.1f;

    private Vector3 _last;
    private float _travelled;

    protected override void Start()
    {
        player ??= GetComponent<PlayerController>();
        _last = Transform.Position;
    }

    protected override void Update()
    {
        var p = Transform.Position;
        var step = new Vector2(p.X - _last.X, p.Z - _last.Z).Length();
        // Moves on even while the player is locked, so ground covered then adds nothing to the
        // next step.
        _last = p;
        if (player == null || player.locked || player.lockedByDying) return;
        _travelled += step;
        var stride = player.crouch ? crouchStrideLength : strideLength;
        if (_travelled < stride) return;
        // Drops the excess: 1.8 travelled against a 1.7 stride restarts at 0, not 0.1.
        _travelled = 0f;
        player.FootStepPlay();
    }
}
