/*
 * Converts between WAV bytes and interleaved floats from -1 to 1, wholly in memory and with no
 * state kept between calls. Read walks the chunk list once, only noting the format fields and the
 * slice of sample data; it validates and decodes after the walk, so the two chunks may come in
 * either order. Write emits a fixed 44-byte header followed by 16-bit samples, a layout that Read
 * accepts back for rates from 1000 to 192000.
 */
using System.Buffers.Binary;

namespace CrispyLink.Platform.Services.Audio;

/// <summary>
/// Reads and writes RIFF WAVE files: PCM of 8 (unsigned), 16, 24 or 32 bits, or 32-bit IEEE
/// float, also inside the "extensible" format; one or two channels. Every size in the file is
/// checked against the bytes really there, so a truncated or hostile file is refused with an
/// <see cref="InvalidDataException"/> rather than read out of bounds.
/// </summary>
public static class WavFile
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    /// <summary>Decodes a WAV file into interleaved float samples.</summary>
    public static (float[] Samples, int Channels, int SampleRate) Read(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("Not a WAV file (no RIFF/WAVE header).");
        int channels = 0, rate = 0, bits = 0;
        ushort format = 0;
        ReadOnlySpan<byte> data = default;
        bool haveFormat = false, haveData = false;
        int pos = 12;
        // A chunk header takes 8 bytes; a shorter tail is ignored, not refused. If a chunk type
        // repeats, the later one replaces the earlier.
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(wav.Slice(pos + 4, 4));
            int body = pos + 8;
            long available = wav.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available) throw new InvalidDataException("The WAV format chunk is truncated.");
                var f = wav.Slice(body, 16);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Capped before the cast so that a huge value cannot turn negative; int.MaxValue
                // is then refused by the range check below.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(f[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The sub-format lies at offset 24, beyond the 16 bytes checked so far. The
                    // size is already known to fit in the file, so this test also keeps the slice
                    // in bounds.
                    if (size < 40) throw new InvalidDataException("The WAV extensible format chunk is truncated.");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(wav.Slice(body + 24, 2)); // the sub-format's leading code
                }
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Some writers leave the size of a streamed data chunk unset: take what is there.
                long n = size == 0 || size > available ? available : size;
                data = wav.Slice(body, (int)n);
                haveData = true;
            }
            // Computed as long because size may be close to 4 GB and would overflow an int
            // position. With body 20 and size 5 the next chunk starts at 26.
            long next = (long)body + size + (size & 1); // chunks are padded to even sizes
            if (next > wav.Length) break;
            pos = (int)next;
        }
        if (!haveFormat) throw new InvalidDataException("The WAV file has no format chunk.");
        if (!haveData) throw new InvalidDataException("The WAV file has no data chunk.");
        if (channels is not (1 or 2)) throw new InvalidDataException($"WAV files with {channels} channels are not supported (1 or 2).");
        if (rate < 1000 || rate > 192000) throw new InvalidDataException($"The WAV sample rate {rate} is not supported.");
        // Zero when bits is below 8; the support check must therefore stay ahead of the division
        // by this value.
        int bytesPerSample = bits / 8;
        bool supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported || bits % 8 != 0) throw new InvalidDataException($"WAV format {format} with {bits} bits per sample is not supported.");
        int count = data.Length / bytesPerSample;
        // Keeps whole frames only: 11 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // decoded.
        count -= count % channels;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // PCM is divided by the magnitude of its lowest value, so that value maps to exactly
            // -1 and the highest stays just under 1. In the 24-bit case the shift up and back down
            // copies bit 23 into the top byte: FF FF FF becomes -1, not 16777215.
            float v = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
            // Clamp lets NaN through, so it is replaced first. Float files may also hold values
            // beyond full scale.
            samples[i] = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        }
        return (samples, channels, rate);
    }

    /// <summary>Encodes interleaved float samples as a 16-bit PCM WAV file.</summary>
    public static byte[] Write(ReadOnlySpan<float> samples, int channels, int sampleRate)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "One or two channels.");
        // Throws OverflowException when the byte count does not fit an int, instead of wrapping to
        // a wrong size.
        int dataBytes = checked(samples.Length * 2);
        var wav = new byte[44 + dataBytes];
        var w = wav.AsSpan();
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own 8 leading bytes: 44 - 8 = 36, plus the data.
        BinaryPrimitives.WriteUInt32LittleEndian(w[4..], (uint)(36 + dataBytes));
        "WAVE"u8.CopyTo(w[8..]);
        "fmt "u8.CopyTo(w[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(w[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(w[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(w[24..], (uint)sampleRate);
        // Bytes per second, 176400 for 44100 Hz stereo; the next field is bytes per frame, 4 for
        // stereo.
        BinaryPrimitives.WriteUInt32LittleEndian(w[28..], (uint)(sampleRate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(w[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(w[34..], 16);
        "data"u8.CopyTo(w[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(w[40..], (uint)dataBytes);
        for (int i = 0; i < samples.Length; i++)
        {
            float v = float.IsNaN(samples[i]) ? 0f : Math.Clamp(samples[i], -1f, 1f);
            // Scaling by 32767 keeps +1 inside the range of a short, where 32768 would not fit.
            // Read divides by 32768, so a full-scale sample comes back as about 0.99997.
            BinaryPrimitives.WriteInt16LittleEndian(w[(44 + i * 2)..], (short)MathF.Round(v * 32767f));
        }
        return wav;
    }
}
