namespace Velkoran.Engine;

public enum AudioRolloffMode
{
    /// <summary>Full volume up to the minimum distance, then min/distance; held from the maximum distance on.</summary>
    Logarithmic,
    /// <summary>Full volume up to the minimum distance, falling in a straight line to silence at the maximum.</summary>
    Linear,
}

/// <summary>
/// Plays clips from an object: one main clip (<see cref="Play"/>, loop, pause) and any number of one-shots on top.
/// A spatial blend of 0 is plain stereo; 1 is placed at the object and heard from the listener. Every voice of the
/// source stops when the source is disabled or its object is deactivated or destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private float _spatialBlend;
    private float _panStereo;
    private float _minDistance = 1f;
    private float _maxDistance = 500f;
    internal AudioSystem.Voice? MainVoice;
    internal int OneShotCount;
    // Set on the temporary objects of PlayClipAtPoint: the object goes once it falls silent.
    internal bool DestroyWhenDone;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            _clip = value;
            if (MainVoice != null) System.StopVoice(MainVoice);
        }
    }

    public float Volume { get => _volume; set => _volume = Clamp(value, 0f, 1f, _volume); }
    /// <summary>Playback speed; 1 is normal. Kept to 0..3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Clamp(value, 0f, 3f, _pitch); }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; } = true;
    public bool Mute { get; set; }
    /// <summary>0 = 2D, 1 = positional.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Clamp(value, 0f, 1f, _spatialBlend); }
    /// <summary>Stereo pan of the 2D part, -1 left .. 1 right.</summary>
    public float PanStereo { get => _panStereo; set => _panStereo = Clamp(value, -1f, 1f, _panStereo); }
    public float MinDistance { get => _minDistance; set => _minDistance = Clamp(value, 0f, float.MaxValue, _minDistance); }
    public float MaxDistance { get => _maxDistance; set => _maxDistance = Clamp(value, 0f, float.MaxValue, _maxDistance); }
    public AudioRolloffMode RolloffMode { get; set; } = AudioRolloffMode.Logarithmic;

    /// <summary>The main clip is playing (not paused, not stopped). One-shots do not count.</summary>
    public bool IsPlaying => MainVoice is { Paused: false };
    /// <summary>Seconds into the main clip; 0 when it is not playing. (Named apart from <see cref="Component.Time"/>, the world clock.)</summary>
    public float PlaybackTime => MainVoice?.Time ?? 0f;

    private AudioSystem System => AudioSystem.Of(World);

    /// <summary>Plays the main clip from its start, replacing the one playing.</summary>
    public void Play()
    {
        if (!CanPlay("play")) return;
        if (MainVoice != null) System.StopVoice(MainVoice);
        if (_clip == null)
        {
            Log.Warning($"{this}: Play without a clip.");
            return;
        }
        MainVoice = System.StartVoice(this, _clip, oneShot: false, 1f);
    }

    /// <summary>Plays a clip once on top of whatever plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"{this}: PlayOneShot without a clip.");
            return;
        }
        if (!CanPlay("play a one-shot")) return;
        System.StartVoice(this, clip, oneShot: true, Clamp(volumeScale, 0f, float.MaxValue, 1f));
    }

    public void Stop()
    {
        if (IsAlive) AudioSystem.Of(World).StopAll(this);
    }

    /// <summary>Pauses the main clip and the one-shots; <see cref="UnPause"/> goes on where they were.</summary>
    public void Pause()
    {
        if (IsAlive) AudioSystem.Of(World).SetPaused(this, true);
    }

    public void UnPause()
    {
        if (IsAlive) AudioSystem.Of(World).SetPaused(this, false);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && _clip != null) Play();
    }

    protected internal override void OnDisable() => AudioSystem.Of(World).StopAll(this);

    // A copy starts silent: the original's voices stay the original's.
    protected internal override void OnCloned(Component source)
    {
        MainVoice = null;
        OneShotCount = 0;
        DestroyWhenDone = false;
    }

    private bool CanPlay(string what)
    {
        if (IsAlive && IsActiveAndEnabled) return true;
        if (IsAlive) Log.Warning($"{this}: cannot {what}: the source is disabled or its object is inactive.");
        return false;
    }

    private static float Clamp(float v, float min, float max, float fallback) =>
        float.IsNaN(v) ? fallback : Math.Clamp(v, min, max);
}
