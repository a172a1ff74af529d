using Velkoran.Engine;

namespace Velkoran.Game.Tests.Profile;

/// <summary>A fresh headless world with empty preferences, made current for the game's static stores.</summary>
public sealed class ProfileWorld
{
    public ProfileWorld(int seed = 12345)
    {
        Prefs = new MemoryPreferences();
        Host = new HeadlessHost(new WorldOptions { Preferences = Prefs, Random = new SystemRandomSource(seed) });
    }

    public HeadlessHost Host { get; }
    public World World => Host.World;
    public MemoryPreferences Prefs { get; }
    public CaptureLogSink Log => Host.LogCapture;
}
