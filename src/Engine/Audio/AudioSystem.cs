using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// The world's sound: keeps every playing voice with its clock, works out each voice's volume and pan from the
/// listener once a frame, and drives the backend. One per world, made on first use with a silent recording backend;
/// a host puts a real backend in with <see cref="Install"/>. Voices run on real time: a time scale of 0 does not stop them.
/// </summary>
public sealed class AudioSystem : IWorldSystem, IDisposable
{
    internal sealed class Voice
    {
        public int Id;
        public AudioSource Source = null!;
        public AudioClip Clip = null!;
        public bool OneShot;
        public float VolumeScale;
        public float Time;
        public bool Paused;
        public int StartFrame;
        public VoiceState Sent;
    }

    private readonly World _world;
    private readonly List<Voice> _voices = new();
    private readonly List<AudioListener> _listeners = new();
    private IAudioBackend _backend;
    private int _nextVoice;
    private float _volume = 1f;
    private double _lastRealTime = double.NaN;

    public AudioSystem(World world, IAudioBackend backend)
    {
        _world = world;
        _backend = backend;
    }

    /// <summary>The world's audio system, made (with a <see cref="HeadlessAudioBackend"/>) on first use.</summary>
    public static AudioSystem Of(World world) => world.Service(w => new AudioSystem(w, new HeadlessAudioBackend(w.Log)));

    /// <summary>Puts <paramref name="backend"/> in as the world's sound output; voices already playing move over to it.</summary>
    public static AudioSystem Install(World world, IAudioBackend backend)
    {
        var system = Of(world);
        system.UseBackend(backend);
        return system;
    }

    public IAudioBackend Backend => _backend;

    /// <summary>Late in every phase it takes part in: after the frame's moves and destroys.</summary>
    public int Order => 1000;

    /// <summary>The global volume of everything heard, 0..1.</summary>
    public float ListenerVolume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? _volume : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The listener positional sound is heard from: the first enabled one.</summary>
    public AudioListener? Listener => _listeners.Count > 0 ? _listeners[0] : null;

    public int VoiceCount => _voices.Count;

    public void UseBackend(IAudioBackend backend)
    {
        if (ReferenceEquals(backend, _backend)) return;
        var old = _backend;
        foreach (var v in _voices) old.Stop(v.Id);
        try { old.Dispose(); }
        catch (Exception ex) { _world.Log.Warning($"Closing the old audio backend failed: {ex.Message}"); }
        _backend = backend;
        // The new backend starts the clips again from their beginning; it cannot seek.
        foreach (var v in _voices)
        {
            v.Sent = Compute(v);
            backend.Play(v.Id, v.Clip, v.Sent);
            if (v.Paused) backend.Pause(v.Id);
        }
    }

    /// <summary>A clip from a file: WAV is decoded here, other formats by the backend. Null (with a warning) on failure.</summary>
    public AudioClip? LoadClip(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            _world.Log.Warning("LoadClip without a path.");
            return null;
        }
        if (path.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return AudioClip.LoadWav(path, _world.Log);
        if (!File.Exists(path))
        {
            _world.Log.Warning($"Sound file '{path}' does not exist.");
            return null;
        }
        try { return _backend.LoadClip(path); }
        catch (Exception ex)
        {
            _world.Log.Warning($"Could not load sound '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Plays a clip once, positionally, at a world position: a temporary object "One shot audio" in the active
    /// scene carries it and goes away when the clip ends (or with the scene). Returns its source, or null without a clip.
    /// </summary>
    public static AudioSource? PlayClipAtPoint(World world, AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null)
        {
            world.Log.Warning("PlayClipAtPoint without a clip.");
            return null;
        }
        var go = world.CreateObject("One shot audio");
        go.Transform.Position = position;
        var source = go.AddComponent<AudioSource>();
        source.DestroyWhenDone = true;
        source.Clip = clip;
        source.Volume = volume;
        source.SpatialBlend = 1f;
        source.Play();
        if (source.MainVoice == null) world.Destroy(go);
        return source;
    }

    /// <summary>Volume of positional sound at <paramref name="distance"/>, 0..1.</summary>
    public static float Rolloff(AudioRolloffMode mode, float distance, float minDistance, float maxDistance)
    {
        var min = MathF.Max(0f, minDistance);
        var max = MathF.Max(min, maxDistance);
        if (distance <= min) return 1f;
        if (mode == AudioRolloffMode.Linear)
            return max <= min ? 0f : 1f - Math.Clamp((distance - min) / (max - min), 0f, 1f);
        return min <= 0f ? 0f : min / MathF.Min(distance, max);
    }

    /// <summary>Pan of a sound at <paramref name="position"/> for a listener: -1 fully left, 1 fully right (x is right).</summary>
    public static float PanFor(Transform listener, Vector3 position)
    {
        var local = listener.InverseTransformDirection(position - listener.Position);
        var horizontal = MathF.Sqrt(local.X * local.X + local.Z * local.Z);
        return horizontal < 1e-5f ? 0f : Math.Clamp(local.X / horizontal, -1f, 1f);
    }

    // ---- voices, called by the components ----

    internal Voice? StartVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        if (clip.Frames == 0 || clip.Length <= 0f)
        {
            _world.Log.Warning($"{source}: clip '{clip.Name}' is empty.");
            return null;
        }
        var v = new Voice
        {
            Id = ++_nextVoice,
            Source = source,
            Clip = clip,
            OneShot = oneShot,
            VolumeScale = volumeScale,
            StartFrame = _world.Time.FrameCount,
        };
        v.Sent = Compute(v);
        _voices.Add(v);
        if (oneShot) source.OneShotCount++;
        try { _backend.Play(v.Id, clip, v.Sent); }
        catch (Exception ex) { _world.Log.Warning($"Audio backend failed to play '{clip.Name}': {ex.Message}"); }
        return v;
    }

    internal void StopVoice(Voice v)
    {
        if (!_voices.Remove(v)) return;
        Forget(v);
        try { _backend.Stop(v.Id); }
        catch (Exception ex) { _world.Log.Warning($"Audio backend failed to stop '{v.Clip.Name}': {ex.Message}"); }
        if (v.Source.DestroyWhenDone && v.Source.MainVoice == null && v.Source.OneShotCount == 0 && v.Source.IsAlive)
            _world.Destroy(v.Source.GameObject);
    }

    internal void StopAll(AudioSource source)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
            if (i < _voices.Count && ReferenceEquals(_voices[i].Source, source)) StopVoice(_voices[i]);
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        foreach (var v in _voices)
        {
            if (!ReferenceEquals(v.Source, source) || v.Paused == paused) continue;
            v.Paused = paused;
            if (paused) _backend.Pause(v.Id);
            else _backend.Resume(v.Id);
        }
    }

    // A change of listener applies at once, so sources that started before the listener in a scene load
    // do not begin silent.
    internal void AddListener(AudioListener listener)
    {
        if (_listeners.Contains(listener)) return;
        _listeners.Add(listener);
        Push();
    }

    internal void RemoveListener(AudioListener listener)
    {
        if (_listeners.Remove(listener)) Push();
    }

    private static void Forget(Voice v)
    {
        if (ReferenceEquals(v.Source.MainVoice, v)) v.Source.MainVoice = null;
        else if (v.OneShot) v.Source.OneShotCount--;
    }

    // ---- the frame ----

    public void OnFrame(World world, FramePhase phase)
    {
        if (phase == FramePhase.BeforeUpdate) Advance();
        else if (phase == FramePhase.EndOfFrame)
        {
            Push();
            _backend.Update();
        }
    }

    private void Advance()
    {
        var now = _world.Time.RealTimeSinceStartup;
        var dt = double.IsNaN(_lastRealTime) ? _world.Time.UnscaledDeltaTime : (float)(now - _lastRealTime);
        _lastRealTime = now;
        var frame = _world.Time.FrameCount;
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (i >= _voices.Count) continue;
            var v = _voices[i];
            if (!v.Source.IsAlive || !v.Source.IsActiveAndEnabled)
            {
                StopVoice(v);
                continue;
            }
            if (v.Paused || v.StartFrame == frame) continue;
            v.Time += dt * v.Source.Pitch;
            var length = v.Clip.Length;
            if (v.Time < length) continue;
            if (!v.OneShot && v.Source.Loop) v.Time %= length;
            else StopVoice(v);
        }
    }

    private void Push()
    {
        foreach (var v in _voices)
        {
            var state = Compute(v);
            if (state == v.Sent) continue;
            v.Sent = state;
            _backend.Set(v.Id, state);
        }
    }

    private VoiceState Compute(Voice v)
    {
        var s = v.Source;
        var position = s.IsAlive ? s.Transform.Position : Vector3.Zero;
        var volume = s.Mute ? 0f : s.Volume * v.VolumeScale * _volume;
        var pan = s.PanStereo;
        var blend = s.SpatialBlend;
        if (blend > 0f)
        {
            float gain3 = 0f, pan3 = 0f;
            var listener = Listener;
            if (listener != null && listener.IsAlive)
            {
                var lt = listener.Transform;
                gain3 = Rolloff(s.RolloffMode, Vector3.Distance(position, lt.Position), s.MinDistance, s.MaxDistance);
                pan3 = PanFor(lt, position);
            }
            volume *= 1f - blend + blend * gain3;
            pan = (1f - blend) * pan + blend * pan3;
        }
        return new VoiceState(Math.Clamp(volume, 0f, 1f), Math.Clamp(pan, -1f, 1f), s.Pitch, !v.OneShot && s.Loop, position, blend);
    }

    public void Dispose()
    {
        foreach (var v in _voices.ToArray()) StopVoice(v);
        _backend.Dispose();
    }
}
