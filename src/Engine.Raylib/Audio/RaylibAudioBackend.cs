/*
 * Turns numbered voices into Raylib sounds. Play finds or uploads the clip's sound, takes an alias
 * of it, applies the voice's state and starts it; Set, Pause, Resume and Stop then reach that
 * alias through the voice number, and Update restarts loops that ran out. An alias is either held
 * by a voice or waiting in its clip's pool, and Dispose relies on that to free each one once. When
 * no device is open, the playing methods return at once.
 */
using Raylib_cs;
using Velkoran.Engine;
using RL = Raylib_cs.Raylib;

namespace Velkoran.Engine.Raylib;

/// <summary>
/// Plays voices through Raylib. Each clip is uploaded once as a sound; every voice plays its own alias of it, so
/// one clip can overlap itself. Without an audio device (a server, CI) it stays silent after one warning, and the
/// audio system's clocks run on as usual.
/// </summary>
public sealed class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// The uploaded sound of one clip. An entry with Valid false is kept too, so a clip that failed
    /// is neither prepared nor warned about again at each Play.
    /// </summary>
    private sealed class ClipSound
    {
        public Sound Sound;
        public bool Valid;
        /// <summary>
        /// Aliases given back by stopped voices, reused before new ones are created. They share the
        /// samples of Sound and must be unloaded before it.
        /// </summary>
        public readonly Stack<Sound> FreeAliases = new();
    }

    private sealed class VoiceSlot
    {
        public ClipSound Owner = null!;
        public Sound Alias;
        public bool Loop;
        /// <summary>
        /// Raylib reports a paused sound as not playing, so without this flag Update would take a
        /// paused loop for a finished one and restart it.
        /// </summary>
        public bool Paused;
    }

    private readonly Log _log;
    private readonly bool _ready;
    /// <summary>
    /// Keyed by the clip object itself, not by equality. Entries stay until Dispose, which keeps
    /// both the clip and its uploaded sound alive.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<int, VoiceSlot> _voices = new();
    private bool _disposed;

    public RaylibAudioBackend(Log log)
    {
        _log = log;
        try
        {
            RL.InitAudioDevice();
            _ready = RL.IsAudioDeviceReady();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            _log.Warning($"Audio library could not be loaded ({ex.Message}); sound is off.");
            _ready = false;
            // With the native library missing, no Raylib call may follow. Marking the backend
            // disposed makes LoadClip refuse and Dispose return before it reaches
            // CloseAudioDevice. A missing device is milder: _disposed stays false and LoadClip can
            // still decode files.
            _disposed = true;
            return;
        }
        if (!_ready) _log.Warning("No audio device could be opened; sound is off.");
    }

    public bool IsSilent => !_ready || _disposed;

    public void Play(int voice, AudioClip clip, in VoiceState state)
    {
        if (IsSilent) return;
        // Gives the voice's old alias back to its pool first; overwriting the slot would lose it.
        // Replaying the same clip on a voice can then pick up that very alias.
        Stop(voice);
        var owner = SoundFor(clip);
        if (!owner.Valid) return;
        var alias = owner.FreeAliases.Count > 0 ? owner.FreeAliases.Pop() : RL.LoadSoundAlias(owner.Sound);
        var slot = new VoiceSlot { Owner = owner, Alias = alias, Loop = state.Loop };
        _voices[voice] = slot;
        // A reused alias still has the volume, pitch and pan of its last voice, so the new state
        // has to be set before it starts.
        Apply(alias, state);
        RL.PlaySound(alias);
    }

    public void Set(int voice, in VoiceState state)
    {
        if (IsSilent || !_voices.TryGetValue(voice, out var slot)) return;
        slot.Loop = state.Loop;
        Apply(slot.Alias, state);
    }

    public void Pause(int voice)
    {
        if (IsSilent || !_voices.TryGetValue(voice, out var slot)) return;
        slot.Paused = true;
        RL.PauseSound(slot.Alias);
    }

    public void Resume(int voice)
    {
        if (IsSilent || !_voices.TryGetValue(voice, out var slot)) return;
        slot.Paused = false;
        RL.ResumeSound(slot.Alias);
    }

    public void Stop(int voice)
    {
        if (IsSilent || !_voices.Remove(voice, out var slot)) return;
        RL.StopSound(slot.Alias);
        // A voice that simply runs out keeps its slot and alias; they return to the pool only
        // here.
        slot.Owner.FreeAliases.Push(slot.Alias);
    }

    public void Update()
    {
        if (IsSilent) return;
        // A Raylib sound plays once; a looping voice starts over when it has run out.
        foreach (var slot in _voices.Values)
            if (slot.Loop && !slot.Paused && !RL.IsSoundPlaying(slot.Alias)) RL.PlaySound(slot.Alias);
    }

    /// <summary>Formats Raylib decodes itself (OGG, MP3, FLAC): the clip's shape is read once, its sound kept for play.</summary>
    public AudioClip? LoadClip(string path)
    {
        if (_disposed)
        {
            _log.Warning($"Cannot load sound '{path}': the audio library is not available.");
            return null;
        }
        var wave = RL.LoadWave(path);
        if (!RL.IsWaveValid(wave))
        {
            _log.Warning($"Could not decode sound '{path}'.");
            return null;
        }
        try
        {
            if (wave.Channels < 1 || wave.Channels > AudioClip.MaxChannels)
            {
                _log.Warning($"Sound '{path}' has {wave.Channels} channels; only mono and stereo are supported.");
                return null;
            }
            var clip = AudioClip.FromBackendFile(Path.GetFileNameWithoutExtension(path), path, (int)wave.Channels,
                (int)wave.SampleRate, (int)wave.SampleCount); // frames, despite the field's name
            // Without a device the clip is still returned with its length and format, but nothing
            // is uploaded.
            if (_ready)
            {
                var sound = RL.LoadSoundFromWave(wave);
                _clips[clip] = new ClipSound { Sound = sound, Valid = RL.IsSoundValid(sound) };
            }
            return clip;
        }
        finally
        {
            // Reached on the refusal for channels as well as on success. The sound has its own
            // copy of the samples, so the wave can go.
            RL.UnloadWave(wave);
        }
    }

    private ClipSound SoundFor(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var known)) return known;
        var entry = new ClipSound();
        try
        {
            // A clip with samples in memory is encoded, one with only a path is loaded from disk,
            // and one with neither leaves an empty sound that fails the check below.
            if (clip.HasSamples)
            {
                // Handed over as a 16-bit WAV in memory: Raylib decodes it without any unsafe code on our side.
                var wave = RL.LoadWaveFromMemory(".wav", WavCodec.Encode(clip, WavSampleFormat.Pcm16));
                if (RL.IsWaveValid(wave))
                {
                    entry.Sound = RL.LoadSoundFromWave(wave);
                    RL.UnloadWave(wave);
                }
            }
            else if (clip.SourcePath != null)
            {
                entry.Sound = RL.LoadSound(clip.SourcePath);
            }
            entry.Valid = RL.IsSoundValid(entry.Sound);
        }
        catch (Exception ex)
        {
            _log.Warning($"Could not prepare sound '{clip.Name}': {ex.Message}");
        }
        if (!entry.Valid) _log.Warning($"Sound '{clip.Name}' could not be prepared for playing.");
        // Stored whether or not it is valid, after any exception has been logged, so preparation
        // is tried once for each clip.
        _clips[clip] = entry;
        return entry;
    }

    private static void Apply(Sound sound, in VoiceState state)
    {
        RL.SetSoundVolume(sound, Math.Clamp(state.Volume, 0f, 1f));
        // Keeps a zero or negative pitch from reaching Raylib, where pitch scales the playback
        // rate.
        RL.SetSoundPitch(sound, Math.Max(0.01f, state.Pitch));
        RL.SetSoundPan(sound, ToRaylibPan(state.Pan));
    }

    /// <summary>Our pan is -1 left .. 1 right; Raylib's is 0..1 with 0.5 the centre and 1 fully left.</summary>
    internal static float ToRaylibPan(float pan) => 0.5f - Math.Clamp(pan, -1f, 1f) * 0.5f;

    public void Dispose()
    {
        if (_disposed) return;
        // Set before anything is freed, so IsSilent turns later calls into no-ops.
        _disposed = true;
        if (!_ready) return;
        // Aliases go first, those of voices here and the pooled ones below, then the sounds whose
        // samples they share, and the device last.
        foreach (var slot in _voices.Values)
        {
            RL.StopSound(slot.Alias);
            RL.UnloadSoundAlias(slot.Alias);
        }
        _voices.Clear();
        foreach (var c in _clips.Values)
        {
            while (c.FreeAliases.Count > 0) RL.UnloadSoundAlias(c.FreeAliases.Pop());
            if (c.Valid) RL.UnloadSound(c.Sound);
        }
        _clips.Clear();
        RL.CloseAudioDevice();
    }
}
