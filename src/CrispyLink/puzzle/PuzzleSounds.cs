using CrispyLink.Platform.Services.Audio;

namespace CrispyLink.Puzzle;

/// <summary>
/// The puzzle's sounds, synthesised by our own code the first time they are asked for and shared
/// by the process: a soft tick for every cell the stroke fills or gives back, a rising jingle at a
/// win, blips for starting a level and for buttons, two sweeps, and a calm background loop.
/// </summary>
public static class PuzzleSounds
{
    public const int Rate = 22050;

    private static readonly Lazy<AudioClip> s_placePipe = new(() => Clip("puzzle-place", 0.09f, (t, _) =>
        Tone(t, 660 + 220 * MathF.Exp(-t * 60), Wave.Sine) * Envelope(t, 0.002f, 28f) * 0.55f
        + Noise(t) * Envelope(t, 0.0005f, 400f) * 0.15f));

    private static readonly Lazy<AudioClip> s_levelSuccess = new(() =>
    {
        float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
        return Clip("puzzle-win", 1.1f, (t, _) =>
        {
            float s = 0;
            for (int i = 0; i < notes.Length; i++)
            {
                float start = i * 0.11f;
                if (t < start) break;
                float local = t - start;
                float decay = i == notes.Length - 1 ? 3.2f : 9f;
                s += (Tone(local, notes[i], Wave.Triangle) * 0.7f + Tone(local, notes[i] * 2, Wave.Sine) * 0.2f) * Envelope(local, 0.005f, decay);
            }
            return s * 0.4f;
        });
    });

    private static readonly Lazy<AudioClip> s_levelStart = new(() => Clip("puzzle-start", 0.22f, (t, _) =>
    {
        float f = t < 0.08f ? 783.99f : 1046.5f;
        float local = t < 0.08f ? t : t - 0.08f;
        return Tone(t, f, Wave.Square) * 0.18f * Envelope(local, 0.003f, 18f);
    }));

    private static readonly Lazy<AudioClip> s_levelUp = new(() => Clip("puzzle-level-up", 0.5f, (t, _) =>
    {
        int step = Math.Min(5, (int)(t / 0.07f));
        float f = 440f * MathF.Pow(2f, step * 4 / 12f);
        return Tone(t, f, Wave.Triangle) * 0.35f * Envelope(t - step * 0.07f, 0.003f, 10f);
    }));

    private static readonly Lazy<AudioClip> s_lightsOff = new(() => Sweep("puzzle-lights-off", 900, 220));

    private static readonly Lazy<AudioClip> s_lightsOn = new(() => Sweep("puzzle-lights-on", 220, 900));

    private static readonly Lazy<AudioClip> s_click = new(() => Clip("puzzle-click", 0.04f, (t, _) =>
        Tone(t, 1500, Wave.Sine) * Envelope(t, 0.001f, 90f) * 0.35f));

    private static readonly Lazy<AudioClip> s_music = new(() => MakeMusic());

    public static AudioClip PlacePipe => s_placePipe.Value;
    public static AudioClip LevelSuccess => s_levelSuccess.Value;
    public static AudioClip LevelStart => s_levelStart.Value;
    public static AudioClip LevelUp => s_levelUp.Value;
    public static AudioClip LightsOff => s_lightsOff.Value;
    public static AudioClip LightsOn => s_lightsOn.Value;
    public static AudioClip ButtonClick => s_click.Value;

    /// <summary>The background loop: 16 seconds that join seamlessly end to start.</summary>
    public static AudioClip Music => s_music.Value;

    /// <summary>The clip of each sound type, in type order.</summary>
    public static List<AudioStruct> CreateList() => new()
    {
        new AudioStruct(AudioClipType.LevelStart, LevelStart),
        new AudioStruct(AudioClipType.LevelSuccess, LevelSuccess),
        new AudioStruct(AudioClipType.LevelUp, LevelUp),
        new AudioStruct(AudioClipType.LightsOff, LightsOff),
        new AudioStruct(AudioClipType.LightsOn, LightsOn),
        new AudioStruct(AudioClipType.PlacePipe, PlacePipe),
    };

    // ---- synthesis ----

    private enum Wave { Sine, Triangle, Square }

    private static AudioClip Clip(string name, float seconds, Func<float, int, float> sample)
    {
        int n = (int)(seconds * Rate);
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = sample(i / (float)Rate, i);
        // A few milliseconds of fade at the end so no clip stops with a click.
        int fade = Math.Min(n, Rate / 200);
        for (int i = 0; i < fade; i++) data[n - 1 - i] *= i / (float)fade;
        return AudioClip.FromSamples(name, data, 1, Rate);
    }

    private static AudioClip Sweep(string name, float from, float to) => Clip(name, 0.35f, (t, _) =>
    {
        // Phase of an exponential sweep, so the pitch glides evenly to the ear.
        float k = MathF.Log(to / from) / 0.35f;
        float phase = from * (MathF.Exp(k * t) - 1) / k;
        return MathF.Sin(2 * MathF.PI * phase) * 0.3f * Envelope(t, 0.01f, 6f);
    });

    private static float Tone(float t, float frequency, Wave wave)
    {
        float phase = t * frequency;
        phase -= MathF.Floor(phase);
        return wave switch
        {
            Wave.Triangle => 4f * MathF.Abs(phase - 0.5f) - 1f,
            Wave.Square => phase < 0.5f ? 1f : -1f,
            _ => MathF.Sin(2 * MathF.PI * phase),
        };
    }

    private static float Envelope(float t, float attack, float decay) =>
        t < 0 ? 0 : t < attack ? t / attack : MathF.Exp(-(t - attack) * decay);

    private static float Noise(float t)
    {
        uint x = (uint)(t * Rate) * 2654435761u;
        x ^= x >> 15;
        return (x & 0xFFFF) / 32768f - 1f;
    }

    private static AudioClip MakeMusic()
    {
        const float bar = 2f;
        const int bars = 8;
        // I – vi – IV – V in C, twice, as soft pad chords with a slow arpeggio above them.
        float[][] chords =
        {
            new[] { 261.63f, 329.63f, 392.00f }, new[] { 220.00f, 261.63f, 329.63f },
            new[] { 174.61f, 220.00f, 261.63f }, new[] { 196.00f, 246.94f, 293.66f },
        };
        int n = (int)(bar * bars * Rate);
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            int b = (int)(t / bar) % bars;
            var chord = chords[b % chords.Length];
            float inBar = t - (int)(t / bar) * bar;
            // Pad: each chord swells in and out within its bar, so bar joins (and the loop) stay smooth.
            float swell = MathF.Sin(MathF.PI * inBar / bar);
            float pad = 0;
            foreach (float f in chord) pad += Tone(t, f, Wave.Sine) + 0.3f * Tone(t, f * 2, Wave.Sine);
            pad *= 0.05f * swell;
            // Arpeggio: eighth notes over the chord an octave up.
            int step = (int)(inBar / 0.25f);
            float noteT = inBar - step * 0.25f;
            float note = chord[step % 3] * 2f;
            float arp = Tone(t, note, Wave.Triangle) * 0.06f * Envelope(noteT, 0.01f, 7f);
            float bass = Tone(t, chord[0] / 2f, Wave.Sine) * 0.08f * Envelope(inBar, 0.02f, 1.2f);
            data[i] = pad + arp + bass;
        }
        return AudioClip.FromSamples("puzzle-music", data, 1, Rate);
    }
}
