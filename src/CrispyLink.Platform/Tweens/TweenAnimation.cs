using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Tweens;

/// <summary>
/// One authored tween placed on an object as a component (an entry animation, a pop, a shake):
/// the screen layout gives the recipe in <see cref="Create"/>, and other components play it
/// forwards, backwards or from the start. The tween is built once, the first time it is needed
/// (at the latest when the component starts), is never killed by completing, and dies with the object.
/// <para>
/// With <see cref="AutoPlay"/> the animation plays forwards when the component starts; with
/// <see cref="RestartOnShow"/> it plays again from its start each time the object is shown again.
/// Window switches find the automatic ones with GetComponentsInChildren and run them backwards
/// on the way out.
/// </para>
/// </summary>
public sealed class TweenAnimation : Component
{
    private Tween? _tween;
    private bool _shownBefore;

    /// <summary>Builds the tween, e.g. <c>a =&gt; a.Transform.ScaleTo(1, 0.3f).From(Vector3.Zero).SetEase(Ease.OutBack)</c>.</summary>
    public Func<TweenAnimation, Tween>? Create;

    /// <summary>Play forwards when the component starts (an "entry animation").</summary>
    public bool AutoPlay = true;

    /// <summary>Play again from the start each time the object is shown after the first time.</summary>
    public bool RestartOnShow;

    /// <summary>Seconds to wait before the animation starts; a change takes effect at the next <see cref="Restart"/> or <see cref="PlayForward"/> from the start.</summary>
    public float Delay;

    /// <summary>The tween, built on first use; null without a recipe.</summary>
    public Tween? Tween => EnsureTween();

    /// <summary>Seconds the animation runs after its delay (all loops); 0 without a recipe.</summary>
    public float Duration => EnsureTween() is { } t ? (float)t.FullDuration : 0f;

    /// <summary>Delay plus <see cref="Duration"/>: how long the animation takes from a restart to its end.</summary>
    public float TotalDuration => Delay + Duration;

    public bool IsPlaying => _tween is { IsActive: true, IsPlaying: true };

    public bool IsComplete => _tween is { IsComplete: true };

    protected override void Start()
    {
        if (EnsureTween() != null && AutoPlay && !_tween!.IsPlaying && !_tween.IsComplete && _tween.Elapsed == 0) PlayForward();
    }

    protected override void OnEnable()
    {
        if (_shownBefore && RestartOnShow) Restart();
        _shownBefore = true;
    }

    /// <summary>Plays forwards from where it is (from the start, after its delay, the first time).</summary>
    public void PlayForward()
    {
        if (EnsureTween() is not { } t) return;
        ApplyDelayIfAtStart(t);
        t.PlayForward();
    }

    /// <summary>Plays backwards from where it is to its start: a half-played entry animation takes half its time to leave.</summary>
    public void PlayBackwards() => EnsureTween()?.PlayBackwards();

    /// <summary>Plays from the start, waiting <see cref="Delay"/> first.</summary>
    public void Restart()
    {
        if (EnsureTween() is not { } t) return;
        if (t.Delay != Delay) t.SetDelay(Delay);
        t.Restart();
    }

    /// <summary>Jumps to the start and stays there.</summary>
    public void Rewind() => EnsureTween()?.Rewind();

    public void Pause() => _tween?.Pause();

    /// <summary>Jumps to the end.</summary>
    public void Complete() => EnsureTween()?.Complete();

    private void ApplyDelayIfAtStart(Tween t)
    {
        if (t.Elapsed == 0 && !t.IsPlaying && t.Delay != Delay) t.SetDelay(Delay);
    }

    private Tween? EnsureTween()
    {
        if (_tween is { IsActive: true }) return _tween;
        if (Create == null || IsDestroyed) return null;
        var t = Create(this);
        t.SetAutoKill(false).SetLink(ScreenObject);
        t.Pause();
        if (t.Delay != Delay) t.SetDelay(Delay);
        _tween = t;
        return t;
    }
}
