using Velkoran.Engine;
using Velkoran.Game.Services;
using Velkoran.Game.Tests.Profile;

namespace Velkoran.Game.Tests.Services;

/// <summary>A world with the local advert service (quick loads, no consent form unless asked) and one manager.</summary>
public sealed class AdvertRig : IDisposable
{
    private readonly ProfileWorld _w;

    public AdvertRig(LocalAdvertSettings? settings = null, bool withManager = true, int consent = 0)
    {
        _w = new ProfileWorld();
        if (consent != 0) Prefs.SetInt(LocalAdverts.ConsentKey, consent);
        Ads = LocalAdverts.Install(World, settings ?? new LocalAdvertSettings { loadSeconds = 0.5f, advertSeconds = 3f, consentRequired = false });
        if (withManager) Manager = AddManager();
    }

    public HeadlessHost Host => _w.Host;
    public World World => _w.World;
    public MemoryPreferences Prefs => _w.Prefs;
    public CaptureLogSink Log => _w.Log;
    public LocalAdverts Ads { get; }
    public AdvertManager? Manager { get; }

    public AdvertManager AddManager()
    {
        var go = World.CreateObject("Adverts");
        return go.AddComponent<AdvertManager>();
    }

    /// <summary>Runs until the manager holds a shown-ready advert (the 5 s start delay and one load).</summary>
    public void RunUntilReady() =>
        Assert.True(Host.RunUntil(() => Manager!.IsRewardedReady, 60 * 30), "the rewarded advert never became ready");

    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose() => _w.Dispose();
}
