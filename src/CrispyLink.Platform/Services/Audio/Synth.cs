using System.Globalization;

namespace CrispyLink.Platform.Services.Audio;

/// <summary>The shape of a synthesised oscillator.</summary>
public enum Waveform { Sine, Square, Triangle, Sawtooth, Noise }

/// <summary>
/// Loudness over a note's life: rises to full in <see cref="Attack"/> seconds, falls to
/// <see cref="Sustain"/> (0 … 1) in <see cref="Decay"/> seconds, holds, and fades to silence in
/// the last <see cref="Release"/> seconds of the note.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Full volume throughout, with 5 ms edges so the note does not click.</summary>
    public static readonly Envelope Flat = new(0.005f, 0f, 1f, 0.005f);

    /// <summary>A plucked note: instant attack, then a fall to silence.</summary>
    public static readonly Envelope Pluck = new(0.002f, 0.25f, 0f, 0.01f);

    /// <summary>A short percussive tick.</summary>
    public static readonly Envelope Tick = new(0.001f, 0.03f, 0f, 0.005f);

    /// <summary>A sustained note with soft edges, for chords and music.</summary>
    public static readonly Envelope Soft = new(0.02f, 0.1f, 0.7f, 0.08f);

    /// <summary>The level (0 … 1) at <paramref name="t"/> seconds into a note of <paramref name="duration"/> seconds.</summary>
    public float LevelAt(float t, float duration)
    {
        if (t < 0 || t > duration) return 0f;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f - (1f - Sustain) * ((t - Attack) / Decay);
        else level = Sustain;
        float untilEnd = duration - t;
        if (Release > 0 && untilEnd < Release) level *= untilEnd / Release;
        return Math.Clamp(level, 0f, 1f);
    }
}

/// <summary>One note of a melody: when it starts, how long it lasts, its pitch and sound.</summary>
public readonly record struct Note(float Start, float Duration, float Frequency, float Volume = 0.4f, Waveform Wave = Waveform.Triangle, Envelope? Envelope = null);

/// <summary>
/// Makes sound samples (mono, -1 … 1) from oscillators, so the app's sounds are made by our own
/// code: tones with an envelope, pitch sweeps, chords, noise bursts and melodies, plus helpers to
/// join, mix and normalise them and to turn them into clips. Everything is deterministic (noise
/// from a seeded generator), so the same call always gives the same samples.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>A tone of one pitch.</summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate) =>
        Sweep(wave, frequency, frequency, seconds, volume, envelope, sampleRate);

    /// <summary>A tone whose pitch glides (evenly in musical terms) from <paramref name="fromHz"/> to <paramref name="toHz"/>.</summary>
    public static float[] Sweep(Waveform wave, float fromHz, float toHz, float seconds, float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        CheckFrequency(fromHz, sampleRate);
        CheckFrequency(toHz, sampleRate);
        var env = envelope ?? Envelope.Flat;
        var samples = new float[SampleCount(seconds, sampleRate)];
        double phase = 0;
        uint noise = 0x9E3779B9u;
        float ratio = toHz / fromHz;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = (float)i / sampleRate;
            float f = samples.Length > 1 ? fromHz * MathF.Pow(ratio, (float)i / (samples.Length - 1)) : fromHz;
            double step = f / sampleRate;
            samples[i] = Oscillator(wave, phase, step, ref noise) * volume * env.LevelAt(t, seconds);
            phase += step;
            if (phase >= 1) phase -= Math.Floor(phase);
        }
        return samples;
    }

    /// <summary>Several pitches sounding together, each at <paramref name="volume"/> divided by their number.</summary>
    public static float[] Chord(Waveform wave, ReadOnlySpan<float> frequencies, float seconds, float volume = 0.5f, Envelope? envelope = null, int sampleRate = DefaultSampleRate)
    {
        if (frequencies.Length == 0) throw new ArgumentException("A chord needs at least one pitch.", nameof(frequencies));
        var result = new float[SampleCount(seconds, sampleRate)];
        foreach (float f in frequencies)
            MixInto(result, Tone(wave, f, seconds, volume / frequencies.Length, envelope, sampleRate), 0);
        return result;
    }

    /// <summary>A burst of white noise (reproducible for a given seed).</summary>
    public static float[] Noise(float seconds, float volume = 0.3f, Envelope? envelope = null, int seed = 1, int sampleRate = DefaultSampleRate)
    {
        var env = envelope ?? Envelope.Flat;
        var samples = new float[SampleCount(seconds, sampleRate)];
        uint state = (uint)seed | 1u;
        for (int i = 0; i < samples.Length; i++)
            samples[i] = NextNoise(ref state) * volume * env.LevelAt((float)i / sampleRate, seconds);
        return samples;
    }

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[SampleCount(seconds, sampleRate)];

    /// <summary>
    /// Notes laid out on a timeline <paramref name="length"/> seconds long (0: up to the last note's
    /// end). A note that runs past the end wraps to the start, so a melody made for looping loops
    /// without a seam.
    /// </summary>
    public static float[] Melody(ReadOnlySpan<Note> notes, float length = 0f, int sampleRate = DefaultSampleRate)
    {
        float end = length;
        if (end <= 0)
            foreach (var n in notes) end = MathF.Max(end, n.Start + n.Duration);
        var result = new float[SampleCount(end, sampleRate)];
        if (result.Length == 0) return result;
        foreach (var n in notes)
        {
            var tone = Tone(n.Wave, n.Frequency, n.Duration, n.Volume, n.Envelope ?? Envelope.Soft, sampleRate);
            int at = (int)MathF.Round(n.Start * sampleRate);
            for (int i = 0; i < tone.Length; i++) result[(at + i) % result.Length] += tone[i];
        }
        return result;
    }

    /// <summary>The parts one after the other.</summary>
    public static float[] Concat(params float[][] parts)
    {
        var result = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(result, at);
            at += p.Length;
        }
        return result;
    }

    /// <summary>The parts played together, as long as the longest.</summary>
    public static float[] Mix(params float[][] parts)
    {
        var result = new float[parts.Length == 0 ? 0 : parts.Max(p => p.Length)];
        foreach (var p in parts) MixInto(result, p, 0);
        return result;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from sample <paramref name="offset"/> on (what does not fit is dropped).</summary>
    public static void MixInto(float[] target, ReadOnlySpan<float> source, int offset, float gain = 1f)
    {
        for (int i = 0; i < source.Length; i++)
        {
            int k = offset + i;
            if ((uint)k < (uint)target.Length) target[k] += source[i] * gain;
        }
    }

    /// <summary>Scales the samples so the loudest reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        float max = 0;
        foreach (float s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max <= 0) return samples;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
        return samples;
    }

    /// <summary>A mono clip of the samples.</summary>
    public static AudioClip Clip(string name, ReadOnlySpan<float> samples, int sampleRate = DefaultSampleRate) =>
        AudioClip.FromSamples(name, samples, 1, sampleRate);

    /// <summary>The frequency of a MIDI note number (69 = A4 = 440 Hz).</summary>
    public static float Frequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>The frequency of a note name such as "A4", "C#5" or "Eb3" (equal temperament, A4 = 440 Hz).</summary>
    public static float Frequency(string note)
    {
        ArgumentException.ThrowIfNullOrEmpty(note);
        int semitone = char.ToUpperInvariant(note[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"\"{note}\" is not a note name."),
        };
        int i = 1;
        if (i < note.Length && (note[i] == '#' || note[i] == 'b'))
        {
            semitone += note[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(note.AsSpan(i), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"\"{note}\" has no octave number.");
        return Frequency((octave + 1) * 12 + semitone);
    }

    // ---- ready-made sounds for user interfaces ----

    /// <summary>A short click: a falling blip over a tick of noise.</summary>
    public static float[] Click(float volume = 0.5f, int sampleRate = DefaultSampleRate) =>
        Mix(Sweep(Waveform.Sine, 1800f, 900f, 0.04f, volume, Envelope.Tick, sampleRate),
            Noise(0.015f, volume * 0.3f, Envelope.Tick, 7, sampleRate));

    /// <summary>A rising blip, e.g. for something being placed or filled.</summary>
    public static float[] Blip(float fromHz = 520f, float toHz = 880f, float seconds = 0.09f, float volume = 0.45f, int sampleRate = DefaultSampleRate) =>
        Sweep(Waveform.Triangle, fromHz, toHz, seconds, volume, new Envelope(0.003f, 0.05f, 0.4f, 0.03f), sampleRate);

    /// <summary>The given pitches played one after another, <paramref name="noteSeconds"/> apart, each ringing on for <paramref name="ring"/> seconds.</summary>
    public static float[] Arpeggio(ReadOnlySpan<float> frequencies, float noteSeconds = 0.09f, float ring = 0.25f, float volume = 0.4f, Waveform wave = Waveform.Triangle, int sampleRate = DefaultSampleRate)
    {
        var notes = new Note[frequencies.Length];
        for (int i = 0; i < notes.Length; i++)
            notes[i] = new Note(i * noteSeconds, ring, frequencies[i], volume, wave, Envelope.Pluck);
        return Melody(notes, 0, sampleRate);
    }

    // ---- oscillators ----

    private static float Oscillator(Waveform wave, double phase, double step, ref uint noise)
    {
        float p = (float)phase;
        switch (wave)
        {
            case Waveform.Sine: return MathF.Sin(2f * MathF.PI * p);
            case Waveform.Triangle: return 1f - 4f * MathF.Abs((p + 0.25f) % 1f - 0.5f); // starts at 0, rising
            case Waveform.Square:
            {
                float v = p < 0.5f ? 1f : -1f;
                // Band-limit the two edges (PolyBLEP), so high notes do not alias into a buzz.
                v += PolyBlep(phase, step);
                v -= PolyBlep((phase + 0.5) % 1.0, step);
                return v * 0.7f;
            }
            case Waveform.Sawtooth: return (2f * p - 1f - PolyBlep(phase, step)) * 0.7f;
            case Waveform.Noise: return NextNoise(ref noise);
            default: return 0f;
        }
    }

    private static float PolyBlep(double t, double dt)
    {
        if (dt <= 0) return 0f;
        if (t < dt)
        {
            double x = t / dt;
            return (float)(x + x - x * x - 1.0);
        }
        if (t > 1.0 - dt)
        {
            double x = (t - 1.0) / dt;
            return (float)(x * x + x + x + 1.0);
        }
        return 0f;
    }

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    private static int SampleCount(float seconds, int sampleRate)
    {
        if (float.IsNaN(seconds) || seconds < 0 || seconds > 600) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A sound lasts from 0 to 600 seconds.");
        if (sampleRate < 1000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The sample rate must be between 1000 and 192000.");
        return (int)MathF.Round(seconds * sampleRate);
    }

    private static void CheckFrequency(float hz, int sampleRate)
    {
        if (!(hz > 0) || hz >= sampleRate / 2f) throw new ArgumentOutOfRangeException(nameof(hz), hz, $"A pitch must lie between 0 and {sampleRate / 2} Hz.");
    }
}
