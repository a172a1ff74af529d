namespace Velkoran.Engine;

/// <summary>
/// A sound: interleaved float samples (-1..1) with a channel count and a sample rate. Clips are made in code from
/// samples, decoded from WAV files here, or described by the backend for formats it decodes itself from a path.
/// </summary>
public sealed class AudioClip
{
    public const int MaxChannels = 2;
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int channels, int sampleRate, int frames, string? sourcePath)
    {
        Name = name;
        _samples = samples;
        Channels = channels;
        SampleRate = sampleRate;
        Frames = frames;
        SourcePath = sourcePath;
    }

    public string Name { get; }
    public int Channels { get; }
    /// <summary>Frames a second.</summary>
    public int SampleRate { get; }
    /// <summary>Sample frames (one sample per channel each).</summary>
    public int Frames { get; }
    public float Length => SampleRate > 0 ? Frames / (float)SampleRate : 0f;
    /// <summary>The interleaved samples; empty for a clip the backend decodes from <see cref="SourcePath"/>.</summary>
    public ReadOnlySpan<float> Samples => _samples;
    /// <summary>The file a backend decodes itself (OGG); null for clips whose samples are here.</summary>
    public string? SourcePath { get; }
    public bool HasSamples => SourcePath == null;

    /// <summary>A clip of the given interleaved samples (copied); a trailing partial frame is dropped.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        Validate(channels, sampleRate);
        var frames = samples.Length / channels;
        var copy = samples[..(frames * channels)].ToArray();
        for (var i = 0; i < copy.Length; i++)
            copy[i] = float.IsFinite(copy[i]) ? Math.Clamp(copy[i], -1f, 1f) : 0f;
        return new AudioClip(name ?? "", copy, channels, sampleRate, frames, null);
    }

    /// <summary>A clip that a backend decodes from <paramref name="path"/>; it knows the clip's shape.</summary>
    public static AudioClip FromBackendFile(string name, string path, int channels, int sampleRate, int frames)
    {
        Validate(channels, sampleRate);
        return new AudioClip(name ?? "", Array.Empty<float>(), channels, sampleRate, Math.Max(0, frames), path);
    }

    /// <summary>A WAV file decoded here; null (with a warning) when it is missing or not a WAV we can read.</summary>
    public static AudioClip? LoadWav(string path, Log? log, string? name = null)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex)
        {
            log?.Warning($"Could not read sound '{path}': {ex.Message}");
            return null;
        }
        if (WavCodec.TryDecode(bytes, name ?? Path.GetFileNameWithoutExtension(path), out var clip, out var error)) return clip;
        log?.Warning($"Could not decode sound '{path}': {error}");
        return null;
    }

    private static void Validate(int channels, int sampleRate)
    {
        if (channels < 1 || channels > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (sampleRate < 1 || sampleRate > 768_000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "Sample rate out of range.");
    }

    public override string ToString() => $"{Name} ({Channels} ch, {SampleRate} Hz, {Length:0.###} s)";
}
