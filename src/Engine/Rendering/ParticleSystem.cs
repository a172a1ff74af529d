using System.Numerics;

namespace Velkoran.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Size;
    public Color Color;
    public float Age;
    public float Lifetime;
}

/// <summary>
/// What one scripted emit overrides; every value left unset comes from the system's own start settings. Reuse one
/// instance for many emits.
/// </summary>
public sealed class EmitParams
{
    public Vector3? Position;
    public Vector3? Velocity;
    public float? StartSize;
    public float? StartLifetime;
    public Color? StartColor;

    public void Reset()
    {
        Position = null;
        Velocity = null;
        StartSize = null;
        StartLifetime = null;
        StartColor = null;
    }
}

/// <summary>
/// Small camera-facing sprites simulated in world space: a steady emission while <see cref="EmissionEnabled"/> is
/// on, plus scripted emits through <see cref="Emit(EmitParams, int)"/>. Particles start on a sphere of
/// <see cref="ShapeRadius"/> around the object, move with their velocity under a gravity share and a drag, drift
/// with a little random wobble, fade in and out over their life and die at their lifetime or above
/// <see cref="KillAboveY"/>. The host draws them with <see cref="Material"/> (its texture, colour and blend).
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[64];
    private int _count;
    private float _emitDebt;

    public bool EmissionEnabled { get; set; } = true;
    /// <summary>Particles a second while emission is on.</summary>
    public float RateOverTime { get; set; } = 10f;
    public int MaxParticles { get; set; } = 1000;
    public Vector2 StartLifetime { get; set; } = new(4f, 4f);
    /// <summary>Speed range along a random direction.</summary>
    public Vector2 StartSpeed { get; set; } = new(0f, 0f);
    public Vector2 StartSize { get; set; } = new(0.05f, 0.05f);
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Share of gravity; negative rises.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Velocity lost per second, as a fraction.</summary>
    public float Drag { get; set; }
    /// <summary>Random change of velocity per second (m/s²), for drifting motes.</summary>
    public float Wobble { get; set; }
    public float ShapeRadius { get; set; }
    /// <summary>Particles that rise above this world height die (bubbles at the surface).</summary>
    public float KillAboveY { get; set; } = float.PositiveInfinity;
    /// <summary>Share of the life spent fading in and fading out.</summary>
    public float Fade { get; set; } = 0.15f;
    public Material? Material { get; set; }

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Emits <paramref name="count"/> particles with the start settings.</summary>
    public void Emit(int count)
    {
        for (var i = 0; i < count; i++) Spawn(null);
    }

    /// <summary>Emits <paramref name="count"/> particles with <paramref name="p"/> over the start settings.</summary>
    public void Emit(EmitParams p, int count)
    {
        for (var i = 0; i < count; i++) Spawn(p);
    }

    public void Clear()
    {
        _count = 0;
        _emitDebt = 0f;
    }

    /// <summary>Advances every particle by <paramref name="dt"/> seconds, then emits what the rate owes.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f)) return;
        var rnd = World.Random;
        var gravity = new Vector3(0f, -Gravity * GravityModifier, 0f);
        var keep = MathF.Max(0f, 1f - Drag * dt);
        for (var i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (Wobble > 0f)
                p.Velocity += new Vector3(rnd.Value - 0.5f, rnd.Value - 0.5f, rnd.Value - 0.5f) * (2f * Wobble * dt);
            p.Velocity = (p.Velocity + gravity * dt) * keep;
            p.Position += p.Velocity * dt;
            if (p.Age >= p.Lifetime || p.Position.Y > KillAboveY)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            i++;
        }
        if (EmissionEnabled && RateOverTime > 0f)
        {
            _emitDebt += RateOverTime * dt;
            var n = (int)_emitDebt;
            _emitDebt -= n;
            for (var k = 0; k < n; k++) Spawn(null);
        }
        else _emitDebt = 0f;
    }

    /// <summary>The particle's alpha share from its fade in and out.</summary>
    public float FadeOf(in Particle p)
    {
        if (Fade <= 0f || p.Lifetime <= 0f) return 1f;
        var t = p.Age / p.Lifetime;
        return Math.Clamp(MathF.Min(t, 1f - t) / Fade, 0f, 1f);
    }

    private void Spawn(EmitParams? e)
    {
        if (_count >= Math.Max(0, MaxParticles)) return;
        if (_count == _particles.Length) Array.Resize(ref _particles, Math.Min(_particles.Length * 2, Math.Max(MaxParticles, 1)));
        var rnd = World.Random;
        var dir = RandomDirection(rnd);
        ref var p = ref _particles[_count++];
        p.Position = e?.Position ?? Transform.Position + dir * (ShapeRadius * MathF.Cbrt(rnd.Value));
        p.Velocity = e?.Velocity ?? dir * Range(rnd, StartSpeed);
        p.Size = e?.StartSize ?? Range(rnd, StartSize);
        p.Lifetime = MathF.Max(0.01f, e?.StartLifetime ?? Range(rnd, StartLifetime));
        p.Color = e?.StartColor ?? StartColor;
        p.Age = 0f;
    }

    private static float Range(IRandomSource rnd, Vector2 r) => r.X + (r.Y - r.X) * rnd.Value;

    private static Vector3 RandomDirection(IRandomSource rnd)
    {
        var z = rnd.Value * 2f - 1f;
        var a = rnd.Value * MathF.Tau;
        var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(s * MathF.Cos(a), z, s * MathF.Sin(a));
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    protected internal override void OnCloned(Component source)
    {
        _particles = new Particle[64];
        _count = 0;
        _emitDebt = 0f;
    }
}
