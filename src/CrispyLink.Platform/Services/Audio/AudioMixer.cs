namespace CrispyLink.Platform.Services.Audio;

/// <summary>
/// Our software mixer: sums the playing voices into interleaved stereo float frames at
/// <see cref="SampleRate"/>. Clips of another rate are resampled (linear interpolation), mono
/// clips go to both channels, looping voices wrap without a seam, and the sum is clamped to
/// -1 … 1. The audio device's thread calls <see cref="Mix"/>; the main thread starts, stops and
/// changes voices; one lock keeps them apart, held only for short, allocation-free work.
/// </summary>
internal sealed class AudioMixer
{
    /// <summary>Voices mixed at once; starting one more replaces the oldest one-shot (music keeps playing).</summary>
    public const int MaxVoices = 32;

    private readonly object _lock = new();
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private int _count;
    private int _nextId = 1;
    private float _master = 1f;

    private struct Voice
    {
        public int Id;
        public float[] Data;
        public int Channels;
        public int Frames;
        public double Position; // in source frames
        public double Step;     // source frames per output frame
        public float Volume;
        public bool Loop;
    }

    public AudioMixer(int sampleRate) => SampleRate = sampleRate;

    public int SampleRate { get; }

    public float MasterVolume
    {
        get => Volatile.Read(ref _master);
        set => Volatile.Write(ref _master, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public int ActiveVoices
    {
        get { lock (_lock) return _count; }
    }

    /// <summary>Starts a voice; returns its id (never 0).</summary>
    public int Play(AudioClip clip, float volume, bool loop, double startSeconds = 0)
    {
        lock (_lock)
        {
            if (_count == MaxVoices)
            {
                int victim = 0;
                while (victim < _count && _voices[victim].Loop) victim++;
                RemoveAt(victim < _count ? victim : 0);
            }
            int id = _nextId++;
            if (_nextId == int.MaxValue) _nextId = 1;
            _voices[_count++] = new Voice
            {
                Id = id,
                Data = clip.Data,
                Channels = clip.Channels,
                Frames = clip.Samples,
                Position = Math.Max(0, startSeconds) * clip.Frequency,
                Step = (double)clip.Frequency / SampleRate,
                Volume = Clamp01(volume),
                Loop = loop,
            };
            return id;
        }
    }

    public bool IsPlaying(int id)
    {
        lock (_lock) return IndexOf(id) >= 0;
    }

    public void SetVolume(int id, float volume)
    {
        lock (_lock)
        {
            int i = IndexOf(id);
            if (i >= 0) _voices[i].Volume = Clamp01(volume);
        }
    }

    public void SetLoop(int id, bool loop)
    {
        lock (_lock)
        {
            int i = IndexOf(id);
            if (i >= 0) _voices[i].Loop = loop;
        }
    }

    public void Stop(int id)
    {
        lock (_lock)
        {
            int i = IndexOf(id);
            if (i >= 0) RemoveAt(i);
        }
    }

    public void StopAll()
    {
        lock (_lock)
        {
            Array.Clear(_voices);
            _count = 0;
        }
    }

    /// <summary>Fills <paramref name="stereo"/> (left, right, left, right, …) with the next frames of every voice.</summary>
    public void Mix(Span<float> stereo)
    {
        stereo.Clear();
        int frames = stereo.Length / 2;
        float master = MasterVolume;
        lock (_lock)
        {
            for (int v = _count - 1; v >= 0; v--)
            {
                ref var voice = ref _voices[v];
                if (!MixVoice(ref voice, stereo, frames, master)) RemoveAt(v);
            }
        }
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Math.Clamp(stereo[i], -1f, 1f);
    }

    /// <summary>Adds one voice; false when it ended.</summary>
    private static bool MixVoice(ref Voice voice, Span<float> stereo, int frames, float master)
    {
        if (voice.Frames == 0) return false;
        float gain = voice.Volume * master;
        var data = voice.Data;
        int ch = voice.Channels;
        double pos = voice.Position;
        for (int f = 0; f < frames; f++)
        {
            if (pos >= voice.Frames)
            {
                if (!voice.Loop) return false;
                pos %= voice.Frames;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= voice.Frames) i1 = voice.Loop ? 0 : -1;
            float l0 = data[i0 * ch], r0 = ch == 2 ? data[i0 * ch + 1] : l0;
            float l1 = i1 >= 0 ? data[i1 * ch] : 0f, r1 = i1 >= 0 ? (ch == 2 ? data[i1 * ch + 1] : l1) : 0f;
            stereo[2 * f] += (l0 + (l1 - l0) * frac) * gain;
            stereo[2 * f + 1] += (r0 + (r1 - r0) * frac) * gain;
            pos += voice.Step;
        }
        voice.Position = pos;
        return voice.Loop || pos < voice.Frames;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_voices[i].Id == id) return i;
        return -1;
    }

    private void RemoveAt(int i)
    {
        _count--;
        if (i < _count) Array.Copy(_voices, i + 1, _voices, i, _count - i);
        _voices[_count] = default;
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
