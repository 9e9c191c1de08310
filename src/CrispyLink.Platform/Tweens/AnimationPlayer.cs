using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Tweens;

/// <summary>
/// Plays named states made of tweens or sequences, one at a time, like an animator driven by
/// state name. A state is either a recipe that builds a fresh tween each time the state is
/// entered (so a fade "to 1" starts from whatever opacity there is, without a jump) or one
/// reusable tween that is restarted from its start.
/// <para>
/// <see cref="Play"/> is idempotent: asking for the state that is already playing, or that
/// finished and is still current, does nothing, so a component may call it every frame. Asking
/// for another state stops the current one where it is and starts the new one in the same frame.
/// When the player's object is hidden the current state is stopped and forgotten, as an animator
/// resets; the next <see cref="Play"/> starts its state again.
/// </para>
/// </summary>
public sealed class AnimationPlayer : Component
{
    private sealed class StateEntry
    {
        public Func<AnimationPlayer, Tween>? Build;
        public Tween? Reusable;
    }

    private readonly Dictionary<string, StateEntry> _states = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private Tween? _current;
    private bool _currentIsBuilt;
    private float _speed = 1f;

    /// <summary>State played when the object is shown, if any (set by the screen layout).</summary>
    public string? DefaultState;

    /// <summary>Run the states on real time instead of game time (for pause menus).</summary>
    public bool Unscaled;

    /// <summary>The state entered last; null before the first <see cref="Play"/> and after the object was hidden.</summary>
    public string? CurrentState { get; private set; }

    /// <summary>Speed factor of the states (1 = as authored).</summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "The speed cannot be negative.");
            _speed = value;
            if (_current is { IsActive: true }) _current.TimeScale = value;
        }
    }

    /// <summary>True while the current state's tween runs (its delay included).</summary>
    public bool IsPlaying => _current is { IsActive: true, IsPlaying: true };

    /// <summary>True when the current state reached its end.</summary>
    public bool IsFinished => CurrentState != null && _current is { IsComplete: true };

    /// <summary>The tween of the current state, for tests and for reading its progress.</summary>
    public Tween? CurrentTween => _current;

    public IEnumerable<string> StateNames => _states.Keys;

    public bool HasState(string name) => _states.ContainsKey(name);

    /// <summary>Adds a state whose tween is built anew each time the state is entered.</summary>
    public AnimationPlayer AddState(string name, Func<AnimationPlayer, Tween> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        _states[name] = new StateEntry { Build = build };
        return this;
    }

    /// <summary>Adds a state played by restarting one tween; the tween is paused and kept (never killed on completion).</summary>
    public AnimationPlayer AddState(string name, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetAutoKill(false).SetLink(ScreenObject);
        tween.Pause();
        _states[name] = new StateEntry { Reusable = tween };
        return this;
    }

    /// <summary>Adds a state that fades <paramref name="target"/> to <paramref name="alpha"/> over <paramref name="duration"/> seconds from its current opacity.</summary>
    public AnimationPlayer AddFade(string name, IHasAlpha target, float alpha, float duration, Ease ease = Ease.Linear) =>
        AddState(name, p => p.Tweens().Fade(target, alpha, duration).SetEase(ease));

    protected override void OnEnable()
    {
        if (DefaultState != null) Play(DefaultState);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    /// <summary>
    /// Enters <paramref name="name"/> unless it is the current state and is playing or finished.
    /// An unknown name is reported once in the log and ignored.
    /// </summary>
    public void Play(string name)
    {
        if (name == CurrentState && _current != null && (_current.IsPlaying || _current.IsComplete)) return;
        Enter(name);
    }

    /// <summary>Enters <paramref name="name"/> from its start, even if it is the current state.</summary>
    public void Replay(string name) => Enter(name);

    /// <summary>Stops the current state where it is and forgets it.</summary>
    public void Stop()
    {
        StopCurrent();
        CurrentState = null;
    }

    private void Enter(string name)
    {
        if (!_states.TryGetValue(name, out var state))
        {
            if (_reportedMissing.Add(name)) Log.Warning($"The animation player of '{Name}' has no state \"{name}\".");
            return;
        }
        StopCurrent();
        CurrentState = name;
        Tween tween;
        if (state.Reusable is { } reusable)
        {
            tween = reusable;
            if (!tween.IsActive) return;
            tween.Restart();
            _currentIsBuilt = false;
        }
        else
        {
            tween = state.Build!(this);
            tween.SetLink(ScreenObject);
            _currentIsBuilt = true;
        }
        tween.UpdateType = Unscaled ? TweenUpdate.Unscaled : TweenUpdate.Scaled;
        tween.TimeScale = _speed;
        _current = tween;
    }

    private void StopCurrent()
    {
        if (_current == null) return;
        if (_current.IsActive)
        {
            // A tween built for the state is ours to drop; a reusable one waits for its next turn.
            if (_currentIsBuilt) _current.Kill();
            else _current.Pause();
        }
        _current = null;
    }
}
