using Velkoran.Engine;

namespace Velkoran.Game.Tests.Profile;

/// <summary>
/// A fresh headless world with empty preferences, entered for the test's life so the game's static stores read it.
/// </summary>
public sealed class ProfileWorld : IDisposable
{
    private readonly WorldScope _entered;

    public ProfileWorld(int seed = 12345)
    {
        Prefs = new MemoryPreferences();
        Host = new HeadlessHost(new WorldOptions { Preferences = Prefs, Random = new SystemRandomSource(seed) });
        _entered = Host.Enter();
    }

    public void Dispose() => _entered.Dispose();

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryPreferences Prefs { get; }
    public CaptureLogSink Log => Host.LogCapture;
}
