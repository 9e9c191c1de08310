namespace CrispyLink.Platform.Core;

/// <summary>
/// The host's clock. The host advances it once at the start of every frame; components read it
/// through <see cref="Component.Time"/>. Nothing here is process-wide, so every test drives its own.
/// </summary>
public sealed class GameClock
{
    private double _time;
    private double _unscaledTime;
    private float _timeScale = 1f;
    private int _targetFrameRate = 60;

    /// <summary>Scaled duration of the current frame in seconds (0 while <see cref="TimeScale"/> is 0).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real duration of the current frame in seconds, whatever the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the host started ("game time").</summary>
    public float Time => (float)_time;

    public double TimeAsDouble => _time;

    /// <summary>Real seconds since the host started.</summary>
    public float UnscaledTime => (float)_unscaledTime;

    public double UnscaledTimeAsDouble => _unscaledTime;

    /// <summary>Frames stepped so far; the first frame is frame 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>A frame longer than this (a debugger pause, a stall) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Factor between real and game time; 0 stops scaled waits, tweens and delayed calls.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.");
            _timeScale = value;
        }
    }

    /// <summary>Frames per second the window host aims for; -1 or 0 means as fast as possible.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set
        {
            _targetFrameRate = value;
            TargetFrameRateChanged?.Invoke(value);
        }
    }

    public event Action<int>? TargetFrameRateChanged;

    internal void Advance(float unscaledSeconds)
    {
        if (unscaledSeconds < 0 || float.IsNaN(unscaledSeconds)) unscaledSeconds = 0;
        if (unscaledSeconds > MaximumDeltaTime) unscaledSeconds = MaximumDeltaTime;
        UnscaledDeltaTime = unscaledSeconds;
        DeltaTime = unscaledSeconds * _timeScale;
        _unscaledTime += unscaledSeconds;
        _time += DeltaTime;
        FrameCount++;
    }
}
