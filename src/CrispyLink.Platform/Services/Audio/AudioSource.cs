using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Services.Audio;

/// <summary>
/// A sound player on a screen object: one main clip (<see cref="Play"/>, <see cref="Stop"/>,
/// optionally looping) and any number of overlapping one-shots (<see cref="PlayOneShot"/>).
/// <para>
/// Each player keeps its own timeline in the game clock's real time: a clip started at time t
/// plays until t plus its length (forever while looping), whether or not a sound device is there,
/// so <see cref="IsPlaying"/> means the same on every host. Changing <see cref="Volume"/>,
/// <see cref="Mute"/> or <see cref="Loop"/> acts on what is already playing. Hiding, disabling or
/// destroying the player stops everything it plays; <see cref="PlayOnAwake"/> starts the main
/// clip each time it is shown.
/// </para>
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = new();
    private AudioService? _service;
    private float _volume = 1f;
    private bool _loop;
    private bool _mute;
    private AudioClip? _playing;
    private int _mainVoice;
    private double _mainStart;

    private struct OneShot
    {
        public int Voice;
        public double End;
        public float Scale;
    }

    /// <summary>The clip <see cref="Play"/> plays.</summary>
    public AudioClip? Clip;

    /// <summary>Play the clip each time the object is shown.</summary>
    public bool PlayOnAwake;

    /// <summary>Volume from 0 to 1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolumes();
        }
    }

    /// <summary>Repeat the main clip without end; turning it off lets the current pass finish.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            if (_loop == value) return;
            if (IsMainPlaying())
            {
                double position = MainPosition();
                _mainStart = Service.Now - position;
                Service.SetLoop(_mainVoice, value);
            }
            _loop = value;
        }
    }

    /// <summary>Silences the player without stopping its timeline.</summary>
    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolumes();
        }
    }

    /// <summary>True while the main clip or any one-shot is still within its length.</summary>
    public bool IsPlaying
    {
        get
        {
            PruneOneShots();
            return IsMainPlaying() || _oneShots.Count > 0;
        }
    }

    /// <summary>Seconds into the main clip (0 when it is not playing).</summary>
    public float PlaybackTime => IsMainPlaying() ? (float)MainPosition() : 0f;

    /// <summary>The clip the main player is playing, or null.</summary>
    public AudioClip? PlayingClip => IsMainPlaying() ? _playing : null;

    private AudioService Service => _service ??= AudioService.Of(Engine);

    private float EffectiveVolume => _mute ? 0f : _volume;

    protected override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>Plays <see cref="Clip"/> from its start, replacing what the main player played. Without a clip it does nothing.</summary>
    public void Play()
    {
        if (Clip == null) return;
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"The audio player on '{Name}' cannot play while it is hidden or disabled.");
            return;
        }
        StopMain();
        _playing = Clip;
        _mainStart = Service.Now;
        _mainVoice = Service.Play(Clip, EffectiveVolume, _loop);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever is playing, at <see cref="Volume"/> times <paramref name="volumeScale"/> (0 … 1).</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            Log.Warning($"PlayOneShot on '{Name}' was given no clip.");
            return;
        }
        if (!IsActiveAndEnabled)
        {
            Log.Warning($"The audio player on '{Name}' cannot play while it is hidden or disabled.");
            return;
        }
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        PruneOneShots();
        _oneShots.Add(new OneShot
        {
            Voice = Service.Play(clip, EffectiveVolume * scale, false),
            End = Service.Now + clip.Length,
            Scale = scale,
        });
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        if (_service != null)
            foreach (var shot in _oneShots) _service.Stop(shot.Voice);
        _oneShots.Clear();
    }

    private void StopMain()
    {
        if (_playing == null) return;
        _service?.Stop(_mainVoice);
        _playing = null;
        _mainVoice = 0;
    }

    private bool IsMainPlaying()
    {
        if (_playing == null) return false;
        if (_loop ? _playing.Length > 0 : Service.Now - _mainStart < _playing.Length) return true;
        StopMain();
        return false;
    }

    private double MainPosition()
    {
        double elapsed = Math.Max(0, Service.Now - _mainStart);
        double length = _playing!.Length;
        return _loop ? elapsed % length : Math.Min(elapsed, length);
    }

    private void PruneOneShots()
    {
        if (_oneShots.Count == 0) return;
        double now = Service.Now;
        // A plain loop rather than RemoveAll with a lambda: the closure over "now" would allocate on every shot.
        int kept = 0;
        for (int i = 0; i < _oneShots.Count; i++)
            if (_oneShots[i].End > now) _oneShots[kept++] = _oneShots[i];
        _oneShots.RemoveRange(kept, _oneShots.Count - kept);
    }

    private void ApplyVolumes()
    {
        if (_service == null) return;
        if (_playing != null) _service.SetVolume(_mainVoice, EffectiveVolume);
        foreach (var shot in _oneShots) _service.SetVolume(shot.Voice, EffectiveVolume * shot.Scale);
    }
}
