/*
 * Tests how audio sources turn into voices on a backend: starting, stopping, pausing, volume, pan
 * and lifetime. Most tests use Build to make a listener and a source in a headless world, then act
 * on the source and read the voices recorded by HeadlessAudioBackend. Play, Stop and Pause show in
 * the backend at once, while changes to position, listener or listener volume are checked after a
 * step. The second class covers scene build order and copied sources, and borrows the silent clips
 * made here.
 */
using System.Numerics;

namespace Velkoran.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>A clip of <paramref name="seconds"/> of silence at 1000 Hz, so lengths are easy to step through.</summary>
    internal static AudioClip Clip(string name, float seconds = 0.5f, int channels = 1) =>
        AudioClip.Create(name, new float[(int)(seconds * 1000) * channels], channels, 1000);

    /// <summary>
    /// Bundles what a test needs. Audio and Backend are looked up on each read, so a test that
    /// swaps the backend must first keep the old one in a local.
    /// </summary>
    private sealed class Scene
    {
        public required HeadlessHost Host;
        public required GameObject Listener;
        public required AudioSource Source;
        public World World => Host.World;
        public AudioSystem Audio => AudioSystem.Of(Host.World);
        public HeadlessAudioBackend Backend => (HeadlessAudioBackend)Audio.Backend;
    }

    /// <summary>A listener at the origin looking down +z and one source with <paramref name="setup"/> applied.</summary>
    private static Scene Build(Action<AudioSource>? setup = null, Vector3? sourceAt = null)
    {
        // Filled in by the scene callback, which has to run before Open returns; the
        // null-forgiving operators below rely on that.
        GameObject? listener = null;
        AudioSource? source = null;
        var host = TestScenes.Open((w, _) =>
        {
            listener = w.CreateObject("Main Camera");
            listener.AddComponent<AudioListener>();
            var go = w.CreateObject("Speaker");
            go.Transform.Position = sourceAt ?? Vector3.Zero;
            source = go.AddComponent<AudioSource>();
            // Switched off before setup runs, so a test hears only what it plays itself unless its
            // setup turns this back on.
            source.PlayOnAwake = false;
            setup?.Invoke(source);
        });
        return new Scene { Host = host, Listener = listener!, Source = source! };
    }

    [Fact]
    public void A_clip_plays_once_then_stops_and_a_looping_clip_goes_on()
    {
        var once = Build(s => s.Clip = Clip("step", 0.5f));
        once.Source.Play();
        var record = Assert.Single(once.Backend.Active);
        Assert.Equal("step", record.ClipName);
        Assert.False(record.State.Loop);
        Assert.Equal(1f, record.State.Volume);
        Assert.True(once.Source.IsPlaying);
        once.Host.RunSeconds(0.4f);
        Assert.True(once.Source.IsPlaying);
        Assert.InRange(once.Source.PlaybackTime, 0.38f, 0.42f);
        // 0.6 s in total, past the 0.5 s clip, so the voice ends without a Stop call.
        once.Host.RunSeconds(0.2f);
        Assert.False(once.Source.IsPlaying);
        Assert.Empty(once.Backend.Active);
        // The record outlives its voice: it has left Active but can still be asked how it ended.
        Assert.True(record.Stopped);

        var looped = Build(s => { s.Clip = Clip("hum", 0.5f); s.Loop = true; });
        looped.Source.Play();
        looped.Host.RunSeconds(1.3f);
        Assert.True(looped.Source.IsPlaying);
        Assert.True(Assert.Single(looped.Backend.Active).State.Loop);
        // 1.3 s into a 0.5 s loop is two full rounds and 0.3 s, so the playback time wraps instead
        // of growing.
        Assert.InRange(looped.Source.PlaybackTime, 0.25f, 0.35f);
    }

    /// <summary>
    /// Played counts each start, Active only the voices still sounding. The restart therefore gives
    /// 2 played but 1 active, and the enable a third start.
    /// </summary>
    [Fact]
    public void Play_again_restarts_and_play_on_awake_follows_every_enable()
    {
        var scene = Build(s => { s.Clip = Clip("door"); s.PlayOnAwake = true; });
        // Played at the scene load.
        Assert.Single(scene.Backend.Played);
        scene.Host.Step(10);
        scene.Source.Play();
        Assert.Equal(2, scene.Backend.Played.Count);
        Assert.Single(scene.Backend.Active);
        Assert.True(scene.Source.PlaybackTime < 0.001f);

        scene.Source.Enabled = false;
        Assert.Empty(scene.Backend.Active);
        scene.Source.Enabled = true;
        Assert.Equal(3, scene.Backend.Played.Count);
        Assert.True(scene.Source.IsPlaying);
    }

    [Fact]
    public void One_shots_overlap_use_the_volume_scale_and_stop_with_the_source()
    {
        var scene = Build(s => { s.Clip = Clip("music", 5f); s.Volume = 0.8f; });
        var click = Clip("click", 0.2f);
        scene.Source.PlayOneShot(click, 0.5f);
        scene.Source.PlayOneShot(click);
        // IsPlaying speaks for the main clip alone; two one-shots are sounding at this point.
        Assert.False(scene.Source.IsPlaying);
        scene.Source.Play();
        var clicks = scene.Backend.ActiveOf("click").ToList();
        Assert.Equal(2, clicks.Count);
        // The scale multiplies the source's volume: 0.8 * 0.5 = 0.4, and the click without a scale
        // keeps 0.8.
        Assert.Equal(0.4f, clicks[0].State.Volume, 5);
        Assert.Equal(0.8f, clicks[1].State.Volume, 5);
        Assert.All(clicks, c => Assert.False(c.State.Loop));

        // One-shots end on their own while the main clip plays on.
        scene.Host.RunSeconds(0.3f);
        Assert.Empty(scene.Backend.ActiveOf("click"));
        Assert.True(scene.Source.IsPlaying);

        scene.Source.PlayOneShot(click);
        // Stop ends the one-shots along with the main clip.
        scene.Source.Stop();
        Assert.Empty(scene.Backend.Active);
        Assert.False(scene.Source.IsPlaying);
    }

    [Fact]
    public void A_source_falls_silent_when_its_object_is_deactivated_or_destroyed()
    {
        var scene = Build(s => { s.Clip = Clip("drip", 10f); s.Loop = true; });
        scene.Source.Play();
        scene.Source.PlayOneShot(Clip("splash", 10f));
        // Deactivating ends the main voice and the one-shot at once, with no step in between.
        scene.Source.GameObject.SetActive(false);
        Assert.Empty(scene.Backend.Active);
        Assert.False(scene.Source.IsPlaying);

        scene.Source.GameObject.SetActive(true);
        // Play on awake is off here, so activating the object brings nothing back and both sounds
        // are started again.
        scene.Source.Play();
        scene.Source.PlayOneShot(Clip("splash", 10f));
        scene.World.Destroy(scene.Source.GameObject);
        // The destroyed object's voices are checked after a step, both in the backend and in the
        // audio system's own count.
        scene.Host.Step();
        Assert.Empty(scene.Backend.Active);
        Assert.Equal(0, scene.Audio.VoiceCount);
    }

    [Fact]
    public void A_disabled_source_does_not_play_and_says_why()
    {
        var scene = Build(s => s.Clip = Clip("x"));
        scene.Source.Enabled = false;
        scene.Source.Play();
        scene.Source.PlayOneShot(Clip("y"));
        Assert.Empty(scene.Backend.Played);
        // One warning for Play and one for PlayOneShot; the two calls without a clip below bring
        // the total to 4.
        Assert.Equal(2, scene.Host.LogCapture.Count(LogLevel.Warning));

        scene.Source.Enabled = true;
        scene.Source.Clip = null;
        scene.Source.Play();
        scene.Source.PlayOneShot(null);
        Assert.Empty(scene.Backend.Played);
        Assert.Equal(4, scene.Host.LogCapture.Count(LogLevel.Warning));
    }

    [Fact]
    public void Pause_holds_the_clock_and_unpause_goes_on_where_it_was()
    {
        var scene = Build(s => s.Clip = Clip("voice", 1f));
        scene.Source.Play();
        scene.Source.PlayOneShot(Clip("breath", 1f));
        scene.Host.RunSeconds(0.25f);
        scene.Source.Pause();
        Assert.False(scene.Source.IsPlaying);
        // Pause reaches the one-shot too. Paused voices stay in Active, so they can be resumed
        // rather than started anew.
        Assert.All(scene.Backend.Active, v => Assert.True(v.Paused));
        var at = scene.Source.PlaybackTime;
        // Longer than either 1 s clip: if the clock still ran, both voices would have ended by
        // now.
        scene.Host.RunSeconds(2f);
        Assert.Equal(at, scene.Source.PlaybackTime);
        Assert.Equal(2, scene.Backend.Active.Count);

        scene.Source.UnPause();
        Assert.True(scene.Source.IsPlaying);
        Assert.All(scene.Backend.Active, v => Assert.False(v.Paused));
        // Goes from about 0.25 s to 0.75 s, still inside the 1 s clip, so the time can be compared
        // with the held value.
        scene.Host.RunSeconds(0.5f);
        Assert.InRange(scene.Source.PlaybackTime, at + 0.48f, at + 0.52f);
    }

    [Fact]
    public void Sound_runs_on_real_time_even_when_the_game_is_paused()
    {
        var scene = Build(s => s.Clip = Clip("menu", 0.5f));
        // Game time stands still, yet the 0.5 s clip must end within the second stepped below.
        scene.World.Time.TimeScale = 0f;
        scene.Source.Play();
        scene.Host.RunSeconds(1f);
        Assert.False(scene.Source.IsPlaying);
    }

    [Fact]
    public void The_listener_volume_scales_every_voice_including_those_already_playing()
    {
        var scene = Build(s => { s.Clip = Clip("wind", 5f); s.Volume = 0.6f; });
        scene.Source.Play();
        scene.Audio.ListenerVolume = 0.5f;
        // A voice already playing takes the new listener volume with the step: 0.6 * 0.5 = 0.3.
        scene.Host.Step();
        Assert.Equal(0.3f, Assert.Single(scene.Backend.Active).State.Volume, 5);
        scene.Source.PlayOneShot(Clip("bang"), 0.5f);
        // Started holds the state the voice began with, so a new voice has the listener volume
        // from its first moment: 0.6 * 0.5 * 0.5 = 0.15.
        Assert.Equal(0.15f, scene.Backend.ActiveOf("bang").Single().Started.Volume, 5);

        // Values above 1 are cut to 1, and NaN must not get through, as it would spoil each volume
        // multiplied by it.
        scene.Audio.ListenerVolume = 7f;
        Assert.Equal(1f, scene.Audio.ListenerVolume);
        scene.Audio.ListenerVolume = float.NaN;
        Assert.Equal(1f, scene.Audio.ListenerVolume);
        scene.Audio.ListenerVolume = 0f;
        scene.Host.Step();
        Assert.All(scene.Backend.Active, v => Assert.Equal(0f, v.State.Volume));
    }

    /// <summary>
    /// At yaw 90 the listener faces +x, so a source at +x is straight ahead with pan 0, +z lies to
    /// the left and -z to the right. Ahead and behind both give 0, since pan tells only left from
    /// right.
    /// </summary>
    public static TheoryData<float, Vector3, int> PanCases => new()
    {
        // listener yaw, source position, expected pan sign (left-handed: +x is to the right)
        { 0f, new Vector3(10, 0, 0), 1 },
        { 0f, new Vector3(-10, 0, 0), -1 },
        { 0f, new Vector3(0, 0, 10), 0 },
        { 0f, new Vector3(0, 0, -10), 0 },
        { 0f, new Vector3(3, 0, 3), 1 },
        { 90f, new Vector3(10, 0, 0), 0 },
        { 90f, new Vector3(0, 0, 10), -1 },
        { 90f, new Vector3(0, 0, -10), 1 },
        { 180f, new Vector3(10, 0, 0), -1 },
    };

    [Theory]
    [MemberData(nameof(PanCases))]
    public void Positional_pan_follows_where_the_listener_faces(float listenerYaw, Vector3 at, int sign)
    {
        // Fully positional, with a maximum distance well beyond the 10 units used, so distance
        // limits play no part.
        var scene = Build(s => { s.Clip = Clip("growl", 5f); s.SpatialBlend = 1f; s.MaxDistance = 100f; }, at);
        scene.Listener.Transform.EulerAngles = new Vector3(0, listenerYaw, 0);
        scene.Source.Play();
        var pan = Assert.Single(scene.Backend.Active).State.Pan;
        if (sign == 0) Assert.Equal(0f, pan, 3);
        else if (MathF.Abs(at.X) == MathF.Abs(at.Z)) Assert.Equal(sign * MathF.Sqrt(0.5f), pan, 3);
        else Assert.Equal(sign, pan, 3);
    }

    /// <summary>
    /// Logarithmic level is minimum over distance: 1/4 = 0.25 at 4, and at 400 it stays at the
    /// value for 20, 1/20 = 0.05. Linear falls from the minimum to the maximum: at 11 it is (20 -
    /// 11) / (20 - 2) = 0.5. Closer than the minimum, both give 1.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 0.5f, 1f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 2f, 1f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 4f, 1f, 0.25f)]
    [InlineData(AudioRolloffMode.Logarithmic, 400f, 1f, 0.05f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 2f, 1f)]
    [InlineData(AudioRolloffMode.Linear, 11f, 2f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 25f, 2f, 0f)]
    public void Positional_volume_falls_with_distance(AudioRolloffMode mode, float distance, float min, float expected)
    {
        // Maximum distance 20: logarithmic holds its level from there on, linear reaches silence there.
        var scene = Build(s =>
        {
            s.Clip = Clip("steps", 5f);
            s.SpatialBlend = 1f;
            s.RolloffMode = mode;
            s.MinDistance = min;
            s.MaxDistance = 20f;
            s.Volume = 0.8f;
        }, new Vector3(0, 0, distance));
        scene.Source.Play();
        // Rolloff multiplies the source's own volume, so a level of 0.25 is heard as 0.2.
        Assert.Equal(0.8f * expected, Assert.Single(scene.Backend.Active).State.Volume, 4);
    }

    [Fact]
    public void Moving_the_source_updates_its_voice_at_the_end_of_the_frame()
    {
        var scene = Build(s => { s.Clip = Clip("engine", 5f); s.SpatialBlend = 1f; }, new Vector3(0, 0, 1));
        scene.Source.Play();
        var voice = Assert.Single(scene.Backend.Active);
        Assert.Equal(1f, voice.State.Volume, 4);
        scene.Source.Transform.Position = new Vector3(-4, 0, 0);
        // The voice gets its new state in this step. Four units away with the default rolloff
        // gives 1/4, and the source is now straight to the left, so pan is -1.
        scene.Host.Step();
        Assert.Equal(0.25f, voice.State.Volume, 4);
        Assert.Equal(-1f, voice.State.Pan, 4);
        Assert.Equal(new Vector3(-4, 0, 0), voice.State.Position);
    }

    /// <summary>
    /// Three sources on one object, 1 unit from the listener, differ only in spatial blend: 0, 1
    /// and 0.5. At that distance nothing is lost to rolloff, so a later drop comes from the missing
    /// listener.
    /// </summary>
    [Fact]
    public void Without_a_listener_positional_sound_is_silent_and_2D_sound_still_plays()
    {
        var scene = Build(s => { s.Clip = Clip("music", 5f); s.SpatialBlend = 0f; }, new Vector3(0, 0, 1));
        var positional = scene.Source.GameObject.AddComponent<AudioSource>();
        positional.Clip = Clip("monster", 5f);
        positional.SpatialBlend = 1f;
        var half = scene.Source.GameObject.AddComponent<AudioSource>();
        half.Clip = Clip("half", 5f);
        half.SpatialBlend = 0.5f;
        scene.Source.Play();
        positional.Play();
        half.Play();
        Assert.Equal(1f, scene.Backend.ActiveOf("monster").Single().State.Volume, 4);

        // A disabled listener counts as none, though its object is still there.
        scene.Listener.GetComponent<AudioListener>()!.Enabled = false;
        scene.Host.Step();
        Assert.Equal(1f, scene.Backend.ActiveOf("music").Single().State.Volume, 4);
        Assert.Equal(0f, scene.Backend.ActiveOf("monster").Single().State.Volume);
        // Without a listener only the flat share of the sound is left: 1 - 0.5 = 0.5.
        Assert.Equal(0.5f, scene.Backend.ActiveOf("half").Single().State.Volume, 4);
        // Silent is not stopped: the source keeps its voice and goes on playing at volume 0.
        Assert.True(positional.IsPlaying);

        scene.World.Destroy(scene.Listener);
        scene.Host.Step();
        Assert.Null(scene.Audio.Listener);
        Assert.Equal(0f, scene.Backend.ActiveOf("monster").Single().State.Volume);
    }

    [Fact]
    public void A_clip_played_at_a_point_is_positional_and_its_object_goes_when_it_ends()
    {
        var scene = Build();
        var source = AudioSystem.PlayClipAtPoint(scene.World, Clip("thud", 0.3f), new Vector3(-2, 0, 0), 0.9f);
        Assert.NotNull(source);
        var voice = Assert.Single(scene.Backend.Active);
        Assert.Equal("thud", voice.ClipName);
        Assert.Equal(new Vector3(-2, 0, 0), voice.State.Position);
        Assert.Equal(1f, voice.State.SpatialBlend);
        // Two units from the listener halves the level: 0.9 / 2 = 0.45.
        Assert.Equal(0.45f, voice.State.Volume, 4);
        Assert.True(voice.State.Pan < 0f);
        Assert.NotNull(scene.World.Find("One shot audio"));

        // Runs past the 0.3 s clip; the helper object that carried the source must be gone along
        // with the voice.
        scene.Host.RunSeconds(0.4f);
        Assert.Empty(scene.Backend.Active);
        Assert.False(source.GameObject.IsAlive);
        Assert.Null(scene.World.Find("One shot audio"));

        // No clip gives null and a warning, so callers must be ready for a null source.
        Assert.Null(AudioSystem.PlayClipAtPoint(scene.World, null, Vector3.Zero));
        Assert.True(scene.Host.LogCapture.Contains(LogLevel.Warning, "PlayClipAtPoint"));
    }

    [Fact]
    public void A_clip_played_at_a_point_dies_with_its_scene()
    {
        var scene = Build();
        scene.World.Scenes.Register("Other", (_, _) => { });
        // 30 s long, so it can't end by itself within the single step below; only the scene change
        // can silence it.
        AudioSystem.PlayClipAtPoint(scene.World, Clip("long", 30f), Vector3.Zero);
        scene.World.Scenes.Load("Other");
        scene.Host.Step();
        Assert.Empty(scene.Backend.Active);
    }

    /// <summary>
    /// Setting another clip ends the voice at once and doesn't start the new clip; that takes
    /// another Play.
    /// </summary>
    [Fact]
    public void Changing_the_clip_stops_the_old_one()
    {
        var scene = Build(s => s.Clip = Clip("a", 5f));
        scene.Source.Play();
        scene.Source.Clip = Clip("b", 5f);
        Assert.False(scene.Source.IsPlaying);
        Assert.Empty(scene.Backend.Active);
    }

    [Fact]
    public void An_empty_clip_is_refused_with_a_warning()
    {
        // Zero samples means zero length. Play must warn and start no voice.
        var scene = Build(s => s.Clip = AudioClip.Create("nothing", ReadOnlySpan<float>.Empty, 1, 44100));
        scene.Source.Play();
        Assert.False(scene.Source.IsPlaying);
        Assert.Empty(scene.Backend.Played);
        Assert.True(scene.Host.LogCapture.Contains(LogLevel.Warning, "empty"));
    }

    [Fact]
    public void A_new_backend_takes_over_the_voices_that_play()
    {
        var scene = Build(s => { s.Clip = Clip("rain", 5f); s.Loop = true; });
        scene.Source.Play();
        var old = scene.Backend;
        var fresh = new HeadlessAudioBackend();
        // The voice moves over during Install itself, before a step: the old backend is left with
        // none, and the new one gets the clip with its loop setting.
        AudioSystem.Install(scene.World, fresh);
        Assert.Empty(old.Active);
        var moved = Assert.Single(fresh.Active);
        Assert.Equal("rain", moved.ClipName);
        Assert.True(moved.State.Loop);
        scene.Host.Step();
        // One step must update the new backend exactly once.
        Assert.Equal(1, fresh.UpdateCount);
    }
}

/// <summary>
/// Covers sources whose result depends on the order in which objects are made, in a scene build or
/// by copying.
/// </summary>
public class AudioSceneTests
{
    [Fact]
    public void A_positional_source_made_before_the_listener_is_heard_from_the_start()
    {
        HeadlessAudioBackend? backend = null;
        var host = TestScenes.Open((w, _) =>
        {
            backend = (HeadlessAudioBackend)AudioSystem.Of(w).Backend;
            var go = w.CreateObject("Speaker");
            go.Transform.Position = new Vector3(0, 0, 2);
            var s = go.AddComponent<AudioSource>();
            s.Clip = AudioSourceTests.Clip("hum", 5f);
            s.SpatialBlend = 1f;
            // Made after the source on purpose. Had the source started before a listener existed,
            // its voice would have begun silent; play on awake has to wait until the whole scene
            // is built.
            w.CreateObject("Main Camera").AddComponent<AudioListener>();
        });
        // Read without a step, so this is the starting level: 2 units away gives 1/2.
        Assert.Equal(0.5f, Assert.Single(backend!.Active).State.Volume, 4);
        // The host isn't used after Open; this keeps it reachable until the assertion has run.
        GC.KeepAlive(host);
    }

    [Fact]
    public void A_copy_of_a_playing_source_does_not_share_its_voices()
    {
        var host = TestScenes.Open((_, _) => { });
        var backend = (HeadlessAudioBackend)AudioSystem.Of(host.World).Backend;
        var go = host.World.CreateObject("Radio");
        var original = go.AddComponent<AudioSource>();
        original.Clip = AudioSourceTests.Clip("song", 5f);
        original.Play();

        var copy = host.World.Instantiate(go).GetComponent<AudioSource>()!;
        // Play on awake starts the copy's own voice.
        Assert.Equal(2, backend.Active.Count);
        // Must end only the copy's voice. If the copy had taken over the original's voice list,
        // this would silence both.
        copy.Stop();
        Assert.True(original.IsPlaying);
        Assert.Single(backend.Active);
        original.Stop();
        Assert.Empty(backend.Active);
    }
}
