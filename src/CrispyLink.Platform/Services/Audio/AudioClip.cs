namespace CrispyLink.Platform.Services.Audio;

/// <summary>
/// A sound in memory: 32-bit float samples from -1 to 1, interleaved by channel (one or two),
/// at <see cref="Frequency"/> samples a second. Made from samples we synthesise
/// (<see cref="Synth"/>), from a packaged WAV file (<see cref="FromWav"/>), or empty
/// (<see cref="Create"/>) and filled with <see cref="SetData"/>. Players read the samples while
/// they play, so changes show in the next mix; a clip may be shared by any number of players.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _data;

    private AudioClip(string name, float[] interleaved, int channels, int frequency)
    {
        Name = name;
        _data = interleaved;
        Channels = channels;
        Frequency = frequency;
    }

    public string Name { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample rate in samples per second per channel.</summary>
    public int Frequency { get; }

    /// <summary>Length in samples per channel (sample frames).</summary>
    public int Samples => _data.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>The interleaved samples, for the mixer.</summary>
    internal float[] Data => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> sample frames.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        Check(channels, frequency);
        ArgumentOutOfRangeException.ThrowIfNegative(lengthSamples);
        return new AudioClip(name, new float[checked(lengthSamples * channels)], channels, frequency);
    }

    /// <summary>A clip of the given interleaved samples (copied; values outside -1 … 1 are clamped).</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        Check(channels, frequency);
        if (interleaved.Length % channels != 0) throw new ArgumentException($"{interleaved.Length} samples do not divide into {channels} channels.", nameof(interleaved));
        var data = new float[interleaved.Length];
        for (int i = 0; i < data.Length; i++) data[i] = Clamp(interleaved[i]);
        return new AudioClip(name, data, channels, frequency);
    }

    /// <summary>A clip decoded from the bytes of a WAV file (PCM 8, 16, 24 or 32 bits, or 32-bit float; mono or stereo).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a WAV file this reader understands.</exception>
    public static AudioClip FromWav(ReadOnlySpan<byte> wav, string name)
    {
        var (samples, channels, rate) = WavFile.Read(wav);
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>
    /// Copies samples into <paramref name="data"/> (interleaved), starting at sample frame
    /// <paramref name="offsetSamples"/>; what lies beyond the clip's end reads as silence.
    /// </summary>
    public void GetData(Span<float> data, int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        long start = (long)offsetSamples * Channels;
        int available = (int)Math.Clamp(_data.Length - start, 0, data.Length);
        if (available > 0) _data.AsSpan((int)start, available).CopyTo(data);
        data[available..].Clear();
    }

    /// <summary>
    /// Writes interleaved samples from sample frame <paramref name="offsetSamples"/> on; samples
    /// beyond the clip's end are ignored and values outside -1 … 1 are clamped.
    /// </summary>
    public void SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offsetSamples);
        long start = (long)offsetSamples * Channels;
        int n = (int)Math.Clamp(_data.Length - start, 0, data.Length);
        for (int i = 0; i < n; i++) _data[start + i] = Clamp(data[i]);
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    public byte[] ToWav() => WavFile.Write(_data, Channels, Frequency);

    public override string ToString() => $"{Name} ({Length:0.###} s, {Channels} ch, {Frequency} Hz)";

    private static float Clamp(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);

    private static void Check(int channels, int frequency)
    {
        if (channels is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "The sample rate must be between 1000 and 192000.");
    }
}
