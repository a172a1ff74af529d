namespace Velkoran.Engine;

/// <summary>Frame timing. Game time is scaled by <see cref="TimeScale"/>; real time is not.</summary>
public sealed class TimeState
{
    private float _timeScale = 1f;

    /// <summary>Scaled delta of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Game seconds since start (scaled).</summary>
    public double TimeAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    /// <summary>Unscaled seconds since start.</summary>
    public double RealTimeSinceStartup { get; private set; }
    public int FrameCount { get; private set; }
    /// <summary>A single frame never advances time by more than this (a hitch or a breakpoint).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    internal void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        RealTimeSinceStartup += unscaledDelta;
        var clamped = Math.Min(unscaledDelta, MaximumDeltaTime);
        UnscaledDeltaTime = clamped;
        DeltaTime = clamped * _timeScale;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }
}
