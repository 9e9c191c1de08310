using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Services.Audio;

/// <summary>
/// The host's audio: our mixer and, on a desktop with a sound card, raylib's audio device
/// playing it. Without a device (a headless host, a container, CI) the service is silent: players
/// keep their timelines, so <see cref="AudioSource.IsPlaying"/> follows each clip's length in
/// the game clock's real (unscaled) time exactly as it does with sound, and the game logic
/// cannot tell the difference. Sound does not stop while the time scale is 0, as on a device.
/// <para>
/// The host installs it once (<see cref="Install"/>); players find it with <see cref="Of"/>,
/// which installs a silent service if the host did not. It is kept in the host's services and
/// closed with them.
/// </para>
/// </summary>
public sealed class AudioService : IDisposable
{
    /// <summary>Rate of the mixed output, in frames per second.</summary>
    public const int OutputRate = 44100;

    private readonly Engine _engine;
    private readonly AudioMixer _mixer = new(OutputRate);
    private volatile RaylibAudioOutput? _output;
    private Task? _opening;
    private bool _deviceTried;

    private AudioService(Engine engine) => _engine = engine;

    /// <summary>True when a sound device plays the mix; false for the silent service (and while the device is still opening).</summary>
    public bool IsAudible => _output != null;

    /// <summary>Waits until the sound device has opened or was found missing (tests; the app never waits).</summary>
    public void WaitForDevice() => _opening?.GetAwaiter().GetResult();

    /// <summary>Overall volume (0 … 1) on top of each player's.</summary>
    public float MasterVolume
    {
        get => _mixer.MasterVolume;
        set => _mixer.MasterVolume = value;
    }

    /// <summary>Voices the device is mixing (always 0 when silent).</summary>
    public int ActiveVoices => _output == null ? 0 : _mixer.ActiveVoices;

    /// <summary>
    /// Adds the audio service to a host: silent for a <see cref="HeadlessHost"/>, otherwise on the
    /// default sound device if one opens (silent, with a warning in the log, if none does).
    /// Call it once, before the first frame. The device opens on a worker thread, so the window
    /// does not wait for the sound system; sounds started before it is open stay silent. A later
    /// call returns the service already there, and opens the device for it if it was made silent
    /// by a player that came first.
    /// </summary>
    public static AudioService Install(GameHost host)
    {
        var service = host.Services.TryGet<AudioService>();
        if (service == null)
        {
            service = new AudioService(host.Engine);
            host.Services.Add(service);
        }
        if (host is not HeadlessHost && !service._deviceTried)
        {
            service._deviceTried = true;
            var log = host.Services.Log;
            service._opening = Task.Run(() => service._output = RaylibAudioOutput.TryOpen(service._mixer, log));
        }
        return service;
    }

    /// <summary>The engine's audio service; a silent one is added if the host installed none.</summary>
    public static AudioService Of(Engine engine)
    {
        if (engine.Services.TryGet<AudioService>() is { } existing) return existing;
        var service = new AudioService(engine);
        engine.Services.Add(service);
        return service;
    }

    /// <summary>Real seconds of the game clock, the time base of every player's timeline.</summary>
    internal double Now => _engine.Clock.UnscaledTimeAsDouble;

    /// <summary>Starts a voice on the device; 0 when silent.</summary>
    internal int Play(AudioClip clip, float volume, bool loop) => _output == null ? 0 : _mixer.Play(clip, volume, loop);

    internal void SetVolume(int voice, float volume)
    {
        if (voice != 0) _mixer.SetVolume(voice, volume);
    }

    internal void SetLoop(int voice, bool loop)
    {
        if (voice != 0) _mixer.SetLoop(voice, loop);
    }

    internal void Stop(int voice)
    {
        if (voice != 0) _mixer.Stop(voice);
    }

    /// <summary>Stops every sound at once (players' timelines are not touched).</summary>
    public void StopAllVoices() => _mixer.StopAll();

    public void Dispose()
    {
        try { _opening?.GetAwaiter().GetResult(); }
        catch (Exception) { /* the opener logs its own failures */ }
        _mixer.StopAll();
        _output?.Dispose();
        _output = null;
    }
}
