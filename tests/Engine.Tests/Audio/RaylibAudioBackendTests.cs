/*
 * Checks the raylib audio backend through its pan conversion and one full pass over decoding,
 * playing, pausing and shutdown. The pass must hold with or without working audio output, so its
 * expected warning count depends on `IsSilent`. Backend, audio system and host share one log,
 * whose sink shows whether a step complained.
 */
using Velkoran.Engine.Raylib;
using Velkoran.Engine.Tests.Storage;

namespace Velkoran.Engine.Tests.Audio;

public class RaylibAudioBackendTests
{
    /// <summary>
    /// The ends swap and the range halves, as in (1 - pan) / 2: -1 gives 1, 0 gives 0.5 and 1 gives
    /// 0. A pan of 5 still ends at 0, not below it.
    /// </summary>
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(5f, 0f)]
    public void Our_pan_maps_onto_raylibs_reversed_range(float pan, float raylib) =>
        Assert.Equal(raylib, RaylibAudioBackend.ToRaylibPan(pan), 5);

    [Fact]
    public void It_plays_or_falls_back_to_silence_with_one_warning_and_never_throws()
    {
        using var dir = new TempFolder();
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        var host = new HeadlessHost(new WorldOptions { Log = log });
        var backend = new RaylibAudioBackend(log);
        var audio = AudioSystem.Install(host.World, backend);
        // A silent backend accounts for exactly one warning, and the same count at the end shows
        // that playback added none.
        Assert.Equal(backend.IsSilent ? 1 : 0, capture.Count(LogLevel.Warning));

        // The library decodes files itself; the shape it reports is in frames, not samples.
        var stereo = AudioClip.Create("stereo", new float[2 * 300], 2, 1000);
        var path = dir.File("stereo.wav");
        File.WriteAllBytes(path, WavCodec.Encode(stereo));
        var decoded = backend.LoadClip(path);
        Assert.NotNull(decoded);
        Assert.Equal(300, decoded.Frames);
        Assert.Equal(2, decoded.Channels);
        Assert.Equal(0.3f, decoded.Length, 4);

        var go = host.World.CreateObject("Speaker");
        var source = go.AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("made", new float[100], 1, 1000);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(source.Clip);
        source.PlayOneShot(decoded);
        host.Step(3);
        source.Pause();
        source.UnPause();
        host.World.Destroy(go);
        host.Step();
        audio.Dispose();
        Assert.Equal(backend.IsSilent ? 1 : 0, capture.Count(LogLevel.Warning));
        Assert.Equal(0, capture.Count(LogLevel.Error));
    }
}
