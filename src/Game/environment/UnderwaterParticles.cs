/*
 * Drives two particle systems from the depth of the viewer's head, placing both on each frame even
 * above water. Step first settles the water level and the head, then moves the emitters, and only
 * then emits, because EmitBubble takes its direction from the bubble emitter's new rotation. The
 * breath is a small state machine: _timer counts towards the next breath, _breathT is the time
 * into the current one, and _emitted is how many of its bubbles are out.
 */
using System.Numerics;
using Velkoran.Engine;

/// <summary>
/// Breath bubbles in front of the viewer's face under water, in regular breaths, and a drifting cloud of motes around
/// the viewer in deeper water. Leaving the water ends a breath at once and rewinds the wait for the next one.
/// </summary>
public class UnderwaterParticles : Component
{
    public ParticleSystem? drift;
    public ParticleSystem? bubbles;
    public Transform? head;
    public Vector3 bubbleOffset = new(0f, -0.1f, 0.32f);
    public Vector3 driftOffset = new(0f, -1.5f, 0f);
    public float breathInterval = 7f;
    public int bubblesPerBreath = 70;
    public float breathDuration = 0.8f;
    public Vector2 smallSize = new(0.004f, 0.016f);
    public Vector2 bigSize = new(0.016f, 0.04f);
    public float bigBubbleChance = 0.22f;
    public Vector2 smallRiseSpeed = new(0.22f, 0.38f);
    public Vector2 bigRiseSpeed = new(0.55f, 0.85f);
    public float bubbleSpread = 0.3f;
    public float waterLevel = -0.6f;
    public float driftMinDepth = 1.2f;

    public float _timer;
    public bool _wasUnder;
    /// <summary>
    /// Negative means that no breath is running.
    /// </summary>
    public float _breathT = -1f;
    public int _emitted;
    private readonly EmitParams _ep = new();
    private bool _levelTaken;

    protected override void Start()
    {
        TakeLevel();
        SetDrift(false);
        // The wait starts 35 percent done: with the default 7 seconds, the first breath comes
        // after 4.55 seconds under water.
        _timer = 0.35f * breathInterval;
    }

    /// <summary>
    /// Takes the level once. Until a water object has published one, the component's own value
    /// applies and each Step tries again.
    /// </summary>
    private void TakeLevel()
    {
        if (_levelTaken || float.IsNegativeInfinity(UnderwaterEffect.Level) || float.IsNaN(UnderwaterEffect.Level)) return;
        waterLevel = UnderwaterEffect.Level;
        _levelTaken = true;
    }

    protected override void LateUpdate() => Step(Time.DeltaTime);

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        TakeLevel();
        if (head == null || !head.GameObject.IsAlive)
        {
            var cam = Camera.Main(World);
            if (cam == null) return;
            head = cam.Transform;
        }
        var up = MathUtil.Up;
        if (bubbles != null && bubbles.IsAlive)
        {
            // Tilts the emitter 35 percent of the way from the view direction towards straight up.
            var facing = Interpolation.Slerp(head.Forward, up, 0.35f);
            bubbles.Transform.SetPositionAndRotation(head.TransformPoint(bubbleOffset), MathUtil.LookRotation(facing, up));
        }
        if (drift != null && drift.IsAlive) drift.Transform.Position = head.Position + driftOffset;

        var depth = waterLevel - head.Position.Y;
        if (depth > 0.05f)
        {
            var deep = depth > driftMinDepth;
            // Motes need more depth than bubbles do, and the setting is touched only when it
            // changes.
            if (drift != null && drift.IsAlive && drift.EmissionEnabled != deep) SetDrift(deep);
            _wasUnder = true;
            // Keeps counting during a breath, so the interval runs from one breath's start to the
            // next.
            _timer += dt;
            if (_timer >= breathInterval)
            {
                _timer = 0f;
                _breathT = 0f;
                _emitted = 0;
            }
            else if (_breathT < 0f) return;
            // Without a bubble system the breath waits as before; nothing is emitted.
            if (bubbles == null || !bubbles.IsAlive) return;
            _breathT += dt;
            var c = Math.Clamp(_breathT / MathF.Max(breathDuration, 0.01f), 0f, 1f);
            // The total due by now, not the number for this frame, so the count does not depend on
            // frame rate. With the defaults, 0.1 seconds into a breath gives 0.125 * 70 = 8.75, so
            // 9 bubbles are out.
            var target = (int)MathF.Round(c * bubblesPerBreath, MidpointRounding.ToEven);
            for (; _emitted < target; _emitted++) EmitBubble(bubbles);
            // Matters only if bubblesPerBreath was lowered during a breath and the target fell
            // below the count.
            _emitted = target;
            if (c >= 1f) _breathT = -1f;
        }
        else
        {
            SetDrift(false);
            if (_wasUnder)
            {
                _breathT = -1f;
                _timer = 0.35f * breathInterval;
            }
            _wasUnder = false;
        }
    }

    private void EmitBubble(ParticleSystem ps)
    {
        var rnd = World.Random;
        var big = rnd.Value < bigBubbleChance;
        var size = big ? bigSize : smallSize;
        var speed = big ? bigRiseSpeed : smallRiseSpeed;
        var dir = ps.Transform.Forward + InsideUnitSphere(rnd) * bubbleSpread;
        dir = dir.LengthSquared() > 1e-10f ? Vector3.Normalize(dir) : MathUtil.Up;
        // One parameter object serves all bubbles, so the previous bubble's values are cleared
        // first.
        _ep.Reset();
        _ep.StartSize = size.X + (size.Y - size.X) * rnd.Value;
        _ep.Velocity = dir * (speed.X + (speed.Y - speed.X) * rnd.Value);
        ps.Emit(_ep, 1);
    }

    private void SetDrift(bool on)
    {
        if (drift != null && drift.IsAlive) drift.EmissionEnabled = on;
    }

    /// <summary>
    /// Draws points in the cube around the sphere until one falls inside, which about 52 percent
    /// do. After 16 misses it returns zero, and the bubble simply goes straight ahead.
    /// </summary>
    private static Vector3 InsideUnitSphere(IRandomSource rnd)
    {
        for (var i = 0; i < 16; i++)
        {
            var p = new Vector3(rnd.Value * 2f - 1f, rnd.Value * 2f - 1f, rnd.Value * 2f - 1f);
            if (p.LengthSquared() <= 1f) return p;
        }
        return Vector3.Zero;
    }
}
