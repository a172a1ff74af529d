namespace Velkoran.Engine;

/// <summary>
/// Runs a world with no window and no sound at a fixed step, as fast as it can: a test advances a scene frame by
/// frame and gets the same result every run.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(WorldOptions? options = null, float stepSeconds = 1f / 60f)
    {
        StepSeconds = stepSeconds;
        Platform = options?.Platform as HeadlessPlatform ?? new HeadlessPlatform();
        var log = options?.Log ?? new Log();
        LogCapture = new CaptureLogSink();
        log.AddSink(LogCapture);
        World = new World(new WorldOptions
        {
            Log = log,
            Preferences = options?.Preferences,
            Random = options?.Random ?? new SystemRandomSource(12345),
            Platform = Platform,
        });
    }

    public World World { get; }
    public float StepSeconds { get; set; }
    public CaptureLogSink LogCapture { get; }
    public HeadlessPlatform Platform { get; }

    /// <summary>Opens a scene at once and runs its start steps, as a host does at launch.</summary>
    public void Open(string scene)
    {
        using (World.Enter(World)) World.Scenes.LoadImmediate(scene);
    }

    /// <summary>Makes this host's world the current one until the scope is disposed (each step does so itself).</summary>
    public WorldScope Enter() => World.Enter(World);

    public void Step(int frames = 1)
    {
        using (World.Enter(World))
            for (var i = 0; i < frames; i++) World.Step(StepSeconds);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of real time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / StepSeconds - 1e-4f);
        Step(Math.Max(frames, 0));
    }

    /// <summary>Steps until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        using (World.Enter(World))
        {
            for (var i = 0; i < maxFrames; i++)
            {
                if (condition()) return true;
                World.Step(StepSeconds);
            }
            return condition();
        }
    }
}
