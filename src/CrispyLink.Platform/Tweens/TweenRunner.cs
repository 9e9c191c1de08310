using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Logging;

namespace CrispyLink.Platform.Tweens;

/// <summary>
/// Makes and steps every tween of one host. There is one runner per engine, kept in the host's
/// services and reached with <see cref="Of"/>; it drives itself from a component on a hidden
/// object that survives screen changes ("[TweenRunner]"), whose LateUpdate steps all tweens
/// once per frame, after Update, the resumable tasks and the delayed calls.
/// <para>
/// Per frame the runner kills the tweens whose linked object was destroyed, steps the others
/// and drops the killed ones; stepping allocates nothing. A tween whose setter or callback
/// throws is logged; a throwing setter kills its tween so the log is not flooded.
/// </para>
/// </summary>
public sealed class TweenRunner
{
    private static readonly Predicate<Tween> IsDead = static t => !t.IsActive || t.Parent != null;

    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();
    private ScreenObject? _driver;

    private TweenRunner(Engine engine)
    {
        _engine = engine;
        Log = engine.Services.Log;
    }

    internal Log Log { get; }

    /// <summary>The runner of <paramref name="engine"/>, made (with its driving object) on first use.</summary>
    public static TweenRunner Of(Engine engine)
    {
        var runner = engine.Services.TryGet<TweenRunner>();
        if (runner == null)
        {
            runner = new TweenRunner(engine);
            engine.Services.Add(runner);
        }
        runner.EnsureDriver();
        return runner;
    }

    /// <summary>Sets the runner up on a host before its first frame, so tweens made in the first frame are applied in it.</summary>
    public static TweenRunner Install(GameHost host) => Of(host.Engine);

    /// <summary>The runner if one was made; used by calls that only stop tweens.</summary>
    internal static TweenRunner? Existing(Engine engine) => engine.Services.TryGet<TweenRunner>();

    /// <summary>Tweens the runner steps (sequences count once; killed ones are dropped at the next frame).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens)
                if (t.IsActive && t.Parent == null) n++;
            return n;
        }
    }

    internal double Now(TweenUpdate update) =>
        update == TweenUpdate.Scaled ? _engine.Clock.TimeAsDouble : _engine.Clock.UnscaledTimeAsDouble;

    // ---- making tweens ----

    /// <summary>A tween of a float, <see cref="Vector2"/>, <see cref="Vector3"/> or <see cref="Color"/> from its current value to <paramref name="endValue"/>.</summary>
    public Tween<T> To<T>(Func<T> getter, Action<T> setter, T endValue, float duration) where T : struct
    {
        if (typeof(T) != typeof(float) && typeof(T) != typeof(Vector2) && typeof(T) != typeof(Vector3) && typeof(T) != typeof(Color))
            throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported; use float, Vector2, Vector3 or Color.");
        return Add(new Tween<T>(this, getter, setter, endValue, duration));
    }

    /// <summary>An empty sequence to fill with Append, Join, Insert and callbacks in the same frame.</summary>
    public Sequence Sequence() => Add(new Sequence(this));

    /// <summary>A path tween from the current position through <paramref name="waypoints"/>.</summary>
    public PathTween Path(Func<Vector3> getter, Action<Vector3> setter, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.Linear) =>
        Add(new PathTween(this, getter, setter, waypoints, duration, type));

    private T Add<T>(T tween) where T : Tween
    {
        EnsureDriver();
        _tweens.Add(tween);
        return tween;
    }

    internal void Remove(Tween tween) => _tweens.Remove(tween);

    // ---- finding and stopping ----

    /// <summary>Kills every tween whose <see cref="Tween.Target"/> is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Kills every tween with the given id.</summary>
    public int KillById(string id, bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null || t.Id != id) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>True when a live tween animates <paramref name="target"/> (playing or paused).</summary>
    public bool IsTweening(object target, bool onlyPlaying = false)
    {
        foreach (var t in _tweens)
            if (t.IsActive && t.Parent == null && ReferenceEquals(t.Target, target) && (!onlyPlaying || t.IsPlaying)) return true;
        return false;
    }

    public void KillAll()
    {
        for (int i = 0; i < _tweens.Count; i++)
            if (_tweens[i].IsActive && _tweens[i].Parent == null) _tweens[i].KillInternal();
    }

    // ---- the frame ----

    /// <summary>Steps every tween once; the driving component calls it in LateUpdate.</summary>
    internal void Step()
    {
        int count = _tweens.Count; // tweens made by callbacks during the step start next frame
        bool anyDead = false;
        for (int i = 0; i < count; i++)
        {
            var t = _tweens[i];
            if (!t.IsActive || t.Parent != null) { anyDead = true; continue; }
            if (t.LinkDestroyed)
            {
                t.KillInternal();
                anyDead = true;
                continue;
            }
            try
            {
                t.Step();
            }
            catch (Exception e)
            {
                Log.Error($"A tween failed and was stopped ({t}): {e}");
                t.KillInternal();
            }
            if (!t.IsActive) anyDead = true;
        }
        if (anyDead) _tweens.RemoveAll(IsDead);
    }

    internal void SafeInvoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"Exception in a tween callback: {e}"); }
    }

    private void EnsureDriver()
    {
        if (_driver is { IsDestroyed: false }) return;
        _driver = _engine.Create("[TweenRunner]");
        _driver.AddComponent(new TweenRunnerDriver { Runner = this });
        _engine.KeepAcrossScreens(_driver);
    }
}

/// <summary>Steps the host's tweens in LateUpdate; lives on the runner's hidden object.</summary>
internal sealed class TweenRunnerDriver : Component
{
    internal TweenRunner Runner = null!;

    protected override void LateUpdate() => Runner.Step();
}
