/*
 * Converts between WAV bytes and the float samples of an AudioClip. Decoding walks the chunks
 * once, keeps the format fields and a view of the sample bytes, checks them after the walk and
 * only then allocates and converts the samples. Encoding writes a fixed 44-byte header and then
 * the samples, using the same scale factors as decoding, so 16-bit samples survive a round trip
 * exactly. Neither direction keeps state between calls.
 */
using System.Buffers.Binary;
using System.Text;

namespace Velkoran.Engine;

/// <summary>
/// Chooses what Encode writes; TryDecode also accepts 24 and 32 bit PCM, which have no value here.
/// </summary>
public enum WavSampleFormat { Pcm8, Pcm16, Float32 }

/// <summary>
/// A small WAV reader and writer: PCM 8, 16, 24 and 32 bit and IEEE float 32, mono or stereo, plain or extensible
/// headers. It reads only the bytes that are there, so a lying size in a header cannot make it allocate more.
/// </summary>
public static class WavCodec
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    /// <summary>
    /// Marks a header whose real format stands further on; TryDecode replaces it before the format
    /// is checked.
    /// </summary>
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>
    /// Bad input gives false, a null clip and the reason in the error text; on success the error is
    /// empty.
    /// </summary>
    public static bool TryDecode(ReadOnlySpan<byte> bytes, string name, out AudioClip? clip, out string error)
    {
        clip = null;
        if (bytes.Length < 12 || !Tag(bytes, 0, "RIFF") || !Tag(bytes, 8, "WAVE"))
        {
            error = "not a RIFF WAVE file";
            return false;
        }

        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        uint rate = 0;
        var haveFormat = false;
        ReadOnlySpan<byte> data = default;
        var haveData = false;

        // Starts after "RIFF", the overall size and "WAVE"; that overall size is not checked.
        var pos = 12;
        // A chunk header takes 8 bytes, so fewer left over end the walk, and the start of a body
        // cannot lie past the end.
        while (pos + 8 <= bytes.Length)
        {
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes[(pos + 4)..]);
            var start = pos + 8;
            // Writers that stream often leave the size at its maximum; take what is there.
            var available = (int)Math.Min(size, (uint)(bytes.Length - start));
            var body = bytes.Slice(start, available);
            if (Tag(bytes, pos, "fmt "))
            {
                // The fields read below reach up to byte 16; the byte rate at offset 8 is skipped.
                if (body.Length < 16)
                {
                    error = "format chunk too short";
                    return false;
                }
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(body[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == FormatExtensible)
                {
                    // The real format is the first two bytes of the sub-format identifier.
                    if (body.Length < 26)
                    {
                        error = "extensible format chunk too short";
                        return false;
                    }
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
                haveFormat = true;
            }
            else if (Tag(bytes, pos, "data"))
            {
                data = body;
                haveData = true;
                // Nothing after the samples is read, so the format chunk has to come before them.
                break;
            }
            // Chunks begin on even offsets: a body at 20 with size 5 puts the next chunk at 26.
            // The sum is a long because a size near the 32-bit maximum would overflow an int.
            var next = (long)start + size + (size & 1);
            if (next > bytes.Length) break;
            pos = (int)next;
        }

        if (!haveFormat)
        {
            error = "no format chunk";
            return false;
        }
        if (!haveData)
        {
            error = "no data chunk";
            return false;
        }
        if (channels < 1 || channels > AudioClip.MaxChannels)
        {
            error = $"{channels} channels (only mono and stereo are supported)";
            return false;
        }
        if (rate < 1 || rate > 768_000)
        {
            error = $"sample rate {rate} out of range";
            return false;
        }
        var bytesPerSample = bits / 8;
        var supported = format switch
        {
            FormatPcm => bits is 8 or 16 or 24 or 32,
            FormatFloat => bits == 32,
            _ => false,
        };
        if (!supported)
        {
            error = $"unsupported sample format {format} with {bits} bits";
            return false;
        }
        // A block size of 0 counts as not given; otherwise 24-bit stereo, for example, must say 6.
        if (blockAlign != 0 && blockAlign != bytesPerSample * channels)
        {
            error = $"block size {blockAlign} does not match {channels} channels of {bits} bits";
            return false;
        }

        var frameBytes = bytesPerSample * channels;
        // Division drops an incomplete last frame: 10 bytes of 16-bit stereo give 2 frames and
        // leave 2 bytes unused.
        var frames = data.Length / frameBytes;
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // The float case must come first, or its 32 bits would be read as an integer. 8-bit
            // samples are unsigned around 128, so 0 becomes -1 and 128 becomes 0. The 24-bit case
            // fills the top three bytes of an int, and the shift back down extends the sign: FF FF
            // FF becomes -1 before scaling.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        clip = AudioClip.Create(name, samples, channels, (int)rate);
        error = "";
        return true;
    }

    /// <summary>The clip as a WAV file. Clips without samples here (decoded by a backend) cannot be written.</summary>
    public static byte[] Encode(AudioClip clip, WavSampleFormat format = WavSampleFormat.Pcm16)
    {
        if (!clip.HasSamples) throw new InvalidOperationException($"Clip '{clip.Name}' has no samples to write.");
        var samples = clip.Samples;
        var bytesPerSample = format switch { WavSampleFormat.Pcm8 => 1, WavSampleFormat.Pcm16 => 2, _ => 4 };
        var dataBytes = samples.Length * bytesPerSample;
        // An odd data length gets one zero byte of padding. Three 8-bit mono samples make 48
        // bytes, with a RIFF size of 40 and a data size of 3, which leaves the padding out.
        var buffer = new byte[44 + dataBytes + (dataBytes & 1)];
        var span = buffer.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], (uint)(buffer.Length - 8));
        Encoding.ASCII.GetBytes("WAVE", span[8..]);
        Encoding.ASCII.GetBytes("fmt ", span[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(span[20..], format == WavSampleFormat.Float32 ? FormatFloat : FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(span[22..], (ushort)clip.Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(span[24..], (uint)clip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(span[28..], (uint)(clip.SampleRate * clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span[32..], (ushort)(clip.Channels * bytesPerSample));
        BinaryPrimitives.WriteUInt16LittleEndian(span[34..], (ushort)(bytesPerSample * 8));
        Encoding.ASCII.GetBytes("data", span[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(span[40..], (uint)dataBytes);
        var o = 44;
        foreach (var v in samples)
        {
            switch (format)
            {
                case WavSampleFormat.Pcm8:
                    // Full scale 1.0 comes to 256, so the clamp to 255 must precede the cast,
                    // which would otherwise wrap to 0.
                    buffer[o] = (byte)Math.Clamp((int)MathF.Round(v * 128f) + 128, 0, 255);
                    break;
                case WavSampleFormat.Pcm16:
                    // Here 1.0 comes to 32768 and is held at 32767, while -1.0 fits exactly.
                    BinaryPrimitives.WriteInt16LittleEndian(span[o..], (short)Math.Clamp((int)MathF.Round(v * 32768f), short.MinValue, short.MaxValue));
                    break;
                default:
                    BinaryPrimitives.WriteSingleLittleEndian(span[o..], v);
                    break;
            }
            o += bytesPerSample;
        }
        return buffer;
    }

    /// <summary>
    /// The length test runs first, so a tag cut off by the end of the data is a mismatch and not an
    /// exception. Tags need four characters, and case and trailing spaces count.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> bytes, int at, string tag) =>
        at + 4 <= bytes.Length && bytes[at] == tag[0] && bytes[at + 1] == tag[1] && bytes[at + 2] == tag[2] && bytes[at + 3] == tag[3];
}
