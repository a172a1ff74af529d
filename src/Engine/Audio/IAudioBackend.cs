using System.Numerics;

namespace Velkoran.Engine;

/// <summary>
/// What a voice should sound like now. The audio system works out volume and pan from the listener, so a backend
/// only applies them. Pan is -1 (left) .. 0 (centre) .. 1 (right); volume 0..1 already includes the listener volume.
/// Position and spatial blend are for the record only.
/// </summary>
public readonly record struct VoiceState(float Volume, float Pan, float Pitch, bool Loop, Vector3 Position, float SpatialBlend);

/// <summary>The sound output: plays clips on numbered voices. Calls for an unknown voice are ignored.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>True when nothing can be heard (no device); the audio system keeps its clocks all the same.</summary>
    bool IsSilent { get; }

    void Play(int voice, AudioClip clip, in VoiceState state);
    void Set(int voice, in VoiceState state);
    void Pause(int voice);
    void Resume(int voice);
    void Stop(int voice);
    /// <summary>Once a frame, after every change of the frame.</summary>
    void Update();

    /// <summary>A clip for a file format the backend decodes itself (OGG), or null (with a warning) when it cannot.</summary>
    AudioClip? LoadClip(string path);
}
