/*
 * Exercises the WAV codec and the clips built from it. Clips go through `WavCodec.Encode` and
 * back, while headers the encoder does not produce are written by hand or made by patching bytes
 * of an encoded file. The patches rely on the encoder's fixed 44-byte header, with the format
 * chunk at 12 and the data chunk at 36. Decoding reports failure by its return value and a reason,
 * whereas loading from disk turns failure into null and a warning.
 */
using System.Buffers.Binary;
using System.Text;
using Velkoran.Engine.Tests.Storage;

namespace Velkoran.Engine.Tests.Audio;

public class WavAndClipTests
{
    /// <summary>
    /// Fills interleaved samples from a sine, with a different gain and sign for the first channel
    /// than for the others, so swapped channels would show up. The first two samples are then
    /// pinned to 1 and -1 to cover both ends of the range.
    /// </summary>
    private static float[] Tone(int frames, int channels)
    {
        var s = new float[frames * channels];
        for (var i = 0; i < s.Length; i++) s[i] = MathF.Sin(i * 0.37f) * (i % channels == 0 ? 0.9f : -0.5f);
        s[0] = 1f;
        if (s.Length > 1) s[1] = -1f;
        return s;
    }

    /// <summary>
    /// The last column is the largest allowed error per sample: one 8-bit step is 1/128, 16-bit
    /// gets two steps of 1/32768, and float must come back exactly.
    /// </summary>
    [Theory]
    [InlineData(WavSampleFormat.Pcm8, 1, 8000, 1f / 128)]
    [InlineData(WavSampleFormat.Pcm16, 2, 44100, 1f / 16384)]
    [InlineData(WavSampleFormat.Float32, 2, 48000, 0f)]
    [InlineData(WavSampleFormat.Pcm16, 1, 22050, 1f / 16384)]
    public void A_written_wav_file_reads_back_with_its_shape_and_samples(WavSampleFormat format, int channels, int rate, float tolerance)
    {
        using var dir = new TempFolder();
        var path = dir.File("tone.wav");
        var original = AudioClip.Create("tone", Tone(301, channels), channels, rate);
        File.WriteAllBytes(path, WavCodec.Encode(original, format));

        var back = AudioClip.LoadWav(path, null);

        Assert.NotNull(back);
        Assert.Equal("tone", back.Name);
        Assert.Equal(channels, back.Channels);
        Assert.Equal(rate, back.SampleRate);
        Assert.Equal(301, back.Frames);
        Assert.Equal(301f / rate, back.Length, 6);
        for (var i = 0; i < original.Samples.Length; i++)
            Assert.True(MathF.Abs(original.Samples[i] - back.Samples[i]) <= tolerance,
                $"sample {i}: {original.Samples[i]} vs {back.Samples[i]}");
    }

    /// <summary>A hand-made file: an extensible 24-bit header, an odd-sized chunk before the data, pad bytes.</summary>
    private static byte[] Extensible24BitWithExtraChunk()
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // The RIFF size is a placeholder here, because the total length is known only once the
        // stream is complete; it is patched below.
        w.Write(0u);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        // The chunk size counts three bytes and leaves out the pad byte. A reader that skips only
        // three lands on the pad and misses the format chunk.
        w.Write(3u);
        w.Write(new byte[] { 1, 2, 3, 0 }); // three bytes and a pad byte
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        w.Write(40u);
        // 0xFFFE marks the extensible layout, so the real sample format has to be taken from the
        // sub-format field further down. The 40 bytes are 16 of basic format, a 2-byte extension
        // size and the 22 bytes it announces.
        w.Write((ushort)0xFFFE);
        w.Write((ushort)1);
        w.Write(16000u);
        w.Write(16000u * 3);
        w.Write((ushort)3);
        w.Write((ushort)24);
        w.Write((ushort)22);
        w.Write((ushort)24);
        w.Write(0u);
        w.Write((ushort)1); // sub-format: PCM
        w.Write(new byte[14]);
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(9u);
        // Samples are signed little-endian 24-bit values divided by 0x800000: bytes 00 00 40 make
        // 0x400000, which is 0.5, and 00 00 C0 make -0.5. The last one, 0x7FFFFF, falls just short
        // of 1, hence the comparison to five places.
        w.Write(new byte[] { 0x00, 0x00, 0x40, 0x00, 0x00, 0xC0, 0xFF, 0xFF, 0x7F }); // 0.5, -0.5, max
        var bytes = ms.ToArray();
        // The RIFF size leaves out the 8 bytes of the tag and of the size field itself.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), (uint)(bytes.Length - 8));
        return bytes;
    }

    [Fact]
    public void Extensible_headers_24_bit_samples_and_chunks_before_the_data_are_read()
    {
        Assert.True(WavCodec.TryDecode(Extensible24BitWithExtraChunk(), "odd", out var clip, out var error), error);
        Assert.Equal(3, clip!.Frames);
        Assert.Equal(16000, clip.SampleRate);
        Assert.Equal(0.5f, clip.Samples[0], 5);
        Assert.Equal(-0.5f, clip.Samples[1], 5);
        Assert.Equal(1f, clip.Samples[2], 5);
    }

    [Fact]
    public void A_data_size_past_the_end_reads_the_frames_that_are_there()
    {
        var bytes = WavCodec.Encode(AudioClip.Create("cut", Tone(100, 2), 2, 1000));
        // Offset 40 holds the size of the data chunk, which now claims far more than the file has.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(40), uint.MaxValue);
        // A 16-bit stereo frame takes 4 bytes, so 400 data bytes less 5 leave 395: 98 whole frames
        // and 3 bytes that must be dropped.
        var cut = bytes.AsSpan(0, bytes.Length - 5).ToArray(); // a partial last frame
        Assert.True(WavCodec.TryDecode(cut, "cut", out var clip, out _));
        Assert.Equal(98, clip!.Frames);
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = WavCodec.Encode(AudioClip.Create("g", Tone(10, 1), 1, 1000));
        // Each case patches its own clone, so one broken field never carries over into the next
        // case.
        byte[] With(Action<byte[]> change)
        {
            var b = (byte[])good.Clone();
            change(b);
            return b;
        }
        // Every row pairs a piece of the expected error text with the bytes that cause it. Offsets
        // in the good file: 12 format chunk id, 16 its size, 20 format tag, 22 channels, 24 sample
        // rate, 32 block size, 34 bits per sample. Cutting at 36 removes the data chunk whole, and
        // a block size of 7 contradicts the 2 bytes of a 16-bit mono frame.
        return new TheoryData<string, byte[]>
        {
            { "not a RIFF", Encoding.ASCII.GetBytes("OggS and other things") },
            { "not a RIFF", Array.Empty<byte>() },
            { "no data chunk", good.AsSpan(0, 36).ToArray() },
            { "no format chunk", With(b => Encoding.ASCII.GetBytes("junk").CopyTo(b, 12)) },
            { "channels", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 6)) },
            { "channels", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(22), 0)) },
            { "unsupported sample format", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(20), 2)) },
            { "unsupported sample format", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(34), 12)) },
            { "sample rate", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(24), 0)) },
            { "block size", With(b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(32), 7)) },
            { "format chunk too short", With(b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(16), 8)) },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_we_cannot_read_is_refused_with_a_reason(string reason, byte[] bytes)
    {
        Assert.False(WavCodec.TryDecode(bytes, "bad", out var clip, out var error));
        Assert.Null(clip);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void Loading_a_missing_or_broken_file_gives_null_and_one_warning()
    {
        using var dir = new TempFolder();
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        Assert.Null(AudioClip.LoadWav(dir.File("missing.wav"), log));
        // The signature is right but no complete chunk follows, so this fails in decoding, where
        // the missing file fails in reading. Each adds one warning.
        File.WriteAllText(dir.File("broken.wav"), "RIFF....WAVEjunk");
        Assert.Null(AudioClip.LoadWav(dir.File("broken.wav"), log));
        Assert.Equal(2, capture.Count(LogLevel.Warning));
    }

    [Fact]
    public void Clips_made_in_code_keep_whole_frames_and_sane_samples()
    {
        // Five samples in two channels make two frames, and the odd fifth is dropped. Out-of-range
        // values are clamped, so 2 becomes 1 and -3 becomes -1, while NaN becomes 0. Two frames at
        // 100 per second last 0.02 s.
        var clip = AudioClip.Create("made", new[] { 0.5f, 2f, float.NaN, -3f, 0.25f }, 2, 100);
        Assert.Equal(2, clip.Frames);
        Assert.Equal(new[] { 0.5f, 1f, 0f, -1f }, clip.Samples.ToArray());
        Assert.Equal(0.02f, clip.Length, 6);
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 3, 100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", new float[4], 1, 0));
    }

    [Fact]
    public void The_audio_system_loads_wav_itself_and_asks_the_backend_for_other_formats()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var audio = AudioSystem.Of(host.World);
        File.WriteAllBytes(dir.File("a.wav"), WavCodec.Encode(AudioClip.Create("a", Tone(50, 1), 1, 1000)));
        File.WriteAllText(dir.File("b.ogg"), "OggS");

        Assert.Equal(50, audio.LoadClip(dir.File("a.wav"))!.Frames);
        Assert.Null(audio.LoadClip(dir.File("b.ogg")));
        Assert.Null(audio.LoadClip(dir.File("missing.ogg")));
        // Only the two failed ogg loads warn; the WAV file was decoded without help from the
        // backend.
        Assert.Equal(2, host.LogCapture.Count(LogLevel.Warning));

        ((HeadlessAudioBackend)audio.Backend).ClipLoader = p => AudioClip.FromBackendFile("b", p, 2, 44100, 44100);
        // The same path failed a moment ago, so this also shows that a failed load is not
        // remembered. The clip knows its length, 44100 frames at 44100 per second, but holds no
        // samples.
        var ogg = audio.LoadClip(dir.File("b.ogg"));
        Assert.NotNull(ogg);
        Assert.False(ogg.HasSamples);
        Assert.Equal(1f, ogg.Length);
    }
}
