using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.WebView;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Audio;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Puzzle;

/// <summary>
/// Plays the puzzle's sounds and its background loop and keeps one sound on/off setting for both
/// players ("soundVolume": 1 on, 0 off), shown on the sound button of <see cref="GameDefine"/>.
/// </summary>
public sealed class AudioManager : Component
{
    public const string SoundVolumeKey = "soundVolume";

    public static AudioManager? instance;
    public Sprite? sprSoundOn, sprSoundOff, sprMusicOn, sprMusicOff;
    public Dictionary<AudioClipType, AudioClip> audioDic = new();
    public List<AudioStruct> listAudioStruct = new();
    public float soundVolume = 1f;
    public AudioSource? AS_SOUND;
    public AudioSource? AS_MUSIC;

    /// <summary>The loop the music player starts with (none: silence).</summary>
    public AudioClip? musicClip;

    /// <summary>The short tick buttons play.</summary>
    public AudioClip? clickClip;

    protected override void Awake()
    {
        instance = this;
        audioDic = new Dictionary<AudioClipType, AudioClip>();
        // Entries without a clip are skipped, and TryAdd keeps the first clip when a type is
        // listed twice.
        foreach (var entry in listAudioStruct)
            if (entry.clip != null) audioDic.TryAdd(entry.type, entry.clip);
        // With nothing stored yet the default of 1 applies, so sound starts on.
        soundVolume = Services.Prefs.GetFloat(SoundVolumeKey, 1f);
    }

    protected override void Start()
    {
        GetSoundStatus();
        SetMusicStatus(soundVolume);
        GetMusicStatus();
        // A player that already has a playing clip is left alone, so its music is not cut off or
        // restarted.
        if (AS_MUSIC != null && musicClip != null && AS_MUSIC.PlayingClip == null)
        {
            AS_MUSIC.Clip = musicClip;
            AS_MUSIC.Loop = true;
            AS_MUSIC.Play();
        }
    }

    protected override void OnDestroy()
    {
        // Cleared only if it still points here, so a newer manager that has replaced this one
        // stays reachable.
        if (instance == this) instance = null;
    }

    public AudioClip? GetAudioClip(AudioClipType type) => audioDic.TryGetValue(type, out var clip) ? clip : null;

    /// <summary>Plays the sound once, over whatever the sound player is playing.</summary>
    public void PlaySound(AudioClipType type)
    {
        if (AS_SOUND == null || !audioDic.TryGetValue(type, out var clip)) return;
        AS_SOUND.PlayOneShot(clip);
    }

    /// <summary>The button tick.</summary>
    public void PlayClick()
    {
        if (AS_SOUND != null && clickClip != null) AS_SOUND.PlayOneShot(clickClip);
    }

    public void PlayMusic(AudioClipType type)
    {
        if (AS_MUSIC == null) return;
        AS_MUSIC.Stop();
        AS_MUSIC.Clip = GetAudioClip(type);
        AS_MUSIC.Play();
    }

    /// <summary>Plays the part of a clip from <paramref name="startTime"/> to <paramref name="stopTime"/> seconds, as a new one-channel clip.</summary>
    public void PlaySoundTime(AudioClipType type, float startTime, float stopTime)
    {
        var clip = GetAudioClip(type);
        if (clip == null || AS_SOUND == null) return;
        int f = clip.Frequency;
        // Start and length count frames, not array elements: at 44100 Hz, 0.5 to 1.5 seconds gives
        // start 22050 and length 44100. A stereo buffer then holds 88200 floats, and the left
        // channel sits at every even index.
        int start = (int)(Math.Max(0f, startTime) * f);
        int length = (int)((stopTime - startTime) * f);
        if (length <= 0) return;
        var frames = new float[length * clip.Channels];
        clip.GetData(frames, start);
        var mono = new float[length];
        // A stereo clip gives its left channel: the part is one channel whatever the source.
        for (int i = 0; i < length; i++) mono[i] = frames[i * clip.Channels];
        var part = AudioClip.Create(clip.Name + "-sub", length, 1, f);
        part.SetData(mono, 0);
        AS_SOUND.PlayOneShot(part);
    }

    /// <summary>
    /// Also applies the volume to the sound player. The sprite is shown after SetSoundStatus
    /// because that call puts the music sprite on the same button.
    /// </summary>
    public Sprite? GetSoundStatus()
    {
        var picture = soundVolume > 0 ? sprSoundOn : sprSoundOff;
        SetSoundStatus(soundVolume);
        ShowOnSoundButton(picture);
        return picture;
    }

    public Sprite? GetMusicStatus()
    {
        var picture = soundVolume > 0 ? sprMusicOn : sprMusicOff;
        ShowOnSoundButton(picture);
        return picture;
    }

    public void SetSoundStatus(float _soundVolume)
    {
        if (AS_SOUND != null) AS_SOUND.Volume = _soundVolume;
        soundVolume = _soundVolume;
        GetMusicStatus();
    }

    /// <summary>
    /// Writes the same soundVolume as SetSoundStatus, so a caller must pass both the same value to
    /// keep the players in step.
    /// </summary>
    public void SetMusicStatus(float _soundVolume)
    {
        if (AS_MUSIC != null) AS_MUSIC.Volume = _soundVolume;
        soundVolume = _soundVolume;
        GetMusicStatus();
    }

    public void ChangeSoundStatus()
    {
        float v = soundVolume > 0 ? 0f : 1f;
        SetSoundStatus(v);
        SetMusicStatus(v);
        Services.Prefs.SetFloat(SoundVolumeKey, v);
        // The pages of the web views follow the same setting, at once.
        if (Services.TryGet<BrowserEngine>() is { } browser) browser.Settings.MuteAudio = v <= 0f;
        try
        {
            Services.Prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The sound setting could not be saved: {e.Message}");
        }
    }

    public void ChangeMusicStatus() => ChangeSoundStatus();

    private static void ShowOnSoundButton(Sprite? picture)
    {
        var button = GameDefine.instance?.bSound;
        // The game screen or its button may be absent or already destroyed; the setting still
        // applies, just without a picture.
        if (button == null || button.IsDestroyed) return;
        var image = button.TargetGraphic as Image ?? button.GetComponent<Image>();
        if (image != null) image.Sprite = picture;
    }
}
