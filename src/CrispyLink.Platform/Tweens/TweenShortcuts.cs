using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.World;

namespace CrispyLink.Platform.Tweens;

/// <summary>
/// Fluent settings of tweens (each returns the tween, so they chain) and shortcuts that make
/// tweens of transforms, opacities and colours. Shortcut tweens take their object as
/// <see cref="Tween.Target"/> and are linked to its screen object: destroying the object kills them.
/// </summary>
public static class TweenShortcuts
{
    // ---- settings ----

    public static T SetDelay<T>(this T tween, float seconds) where T : Tween { tween.SetDelayInternal(seconds); return tween; }

    public static T SetEase<T>(this T tween, Ease ease) where T : Tween { tween.Ease = ease; return tween; }

    /// <summary>Plays <paramref name="loops"/> cycles (-1: without end), restarting or going back and forth.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType type = LoopType.Restart) where T : Tween { tween.SetLoopsInternal(loops, type); return tween; }

    public static T SetUpdate<T>(this T tween, TweenUpdate update) where T : Tween { tween.UpdateType = update; return tween; }

    /// <summary>Shortcut for <see cref="TweenUpdate.Unscaled"/> when true.</summary>
    public static T SetUnscaled<T>(this T tween, bool unscaled = true) where T : Tween { tween.UpdateType = unscaled ? TweenUpdate.Unscaled : TweenUpdate.Scaled; return tween; }

    public static T SetAutoKill<T>(this T tween, bool autoKill) where T : Tween { tween.AutoKill = autoKill; return tween; }

    public static T SetSpeed<T>(this T tween, float timeScale) where T : Tween { tween.TimeScale = timeScale; return tween; }

    public static T SetId<T>(this T tween, string id) where T : Tween { tween.Id = id; return tween; }

    /// <summary>Sets what the tween animates; a component, transform or screen object also becomes its link.</summary>
    public static T SetTarget<T>(this T tween, object target) where T : Tween
    {
        tween.Target = target;
        tween.Link ??= LinkOf(target);
        return tween;
    }

    /// <summary>Kills the tween when <paramref name="obj"/> is destroyed.</summary>
    public static T SetLink<T>(this T tween, ScreenObject obj) where T : Tween { tween.Link = obj; return tween; }

    /// <summary>Pauses the tween where it is (a fluent form of <see cref="Tween.Pause"/>), e.g. to build it now and play it later.</summary>
    public static T Paused<T>(this T tween) where T : Tween { tween.Pause(); return tween; }

    // ---- callbacks (each replaces the previous one of its kind) ----

    /// <summary>Called once, when the delay is first over and the start values were read.</summary>
    public static T OnStart<T>(this T tween, Action callback) where T : Tween { tween.StartCallback = callback; return tween; }

    /// <summary>Called every frame after the tween applied its value.</summary>
    public static T OnUpdate<T>(this T tween, Action callback) where T : Tween { tween.UpdateCallback = callback; return tween; }

    /// <summary>Called when a cycle of a looping tween ends.</summary>
    public static T OnStepComplete<T>(this T tween, Action callback) where T : Tween { tween.StepCompleteCallback = callback; return tween; }

    /// <summary>Called when the tween reaches its end playing forwards.</summary>
    public static T OnComplete<T>(this T tween, Action callback) where T : Tween { tween.CompleteCallback = callback; return tween; }

    /// <summary>Called when a tween played backwards reaches its start.</summary>
    public static T OnRewind<T>(this T tween, Action callback) where T : Tween { tween.RewindCallback = callback; return tween; }

    public static T OnKill<T>(this T tween, Action callback) where T : Tween { tween.KillCallback = callback; return tween; }

    // ---- the runner of an object ----

    /// <summary>The tween runner of the component's host.</summary>
    public static TweenRunner Tweens(this Component component) => TweenRunner.Of(component.Engine);

    // ---- transforms ----

    /// <summary>Moves to a world position.</summary>
    public static Tween<Vector3> MoveTo(this Transform transform, Vector3 position, float duration) =>
        RunnerOf(transform).To(() => transform.Position, v => transform.Position = v, position, duration).SetTarget(transform);

    /// <summary>Moves to a position relative to the parent.</summary>
    public static Tween<Vector3> LocalMoveTo(this Transform transform, Vector3 localPosition, float duration) =>
        RunnerOf(transform).To(() => transform.LocalPosition, v => transform.LocalPosition = v, localPosition, duration).SetTarget(transform);

    public static Tween<Vector3> ScaleTo(this Transform transform, Vector3 scale, float duration) =>
        RunnerOf(transform).To(() => transform.LocalScale, v => transform.LocalScale = v, scale, duration).SetTarget(transform);

    public static Tween<Vector3> ScaleTo(this Transform transform, float scale, float duration) =>
        transform.ScaleTo(new Vector3(scale, scale, scale), duration);

    /// <summary>Turns the local rotation to <paramref name="degrees"/> (counter-clockwise), the plain way: 0 to 720 turns twice.</summary>
    public static Tween<float> RotateTo(this Transform transform, float degrees, float duration) =>
        RunnerOf(transform).To(() => transform.LocalRotation, v => transform.LocalRotation = v, degrees, duration).SetTarget(transform);

    /// <summary>Moves from the current world position through <paramref name="waypoints"/> (world positions).</summary>
    public static PathTween FollowPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.Linear) =>
        RunnerOf(transform).Path(() => transform.Position, v => transform.Position = v, waypoints, duration, type).SetTarget(transform);

    /// <summary>Moves from the current local position through <paramref name="waypoints"/> (local positions).</summary>
    public static PathTween LocalFollowPath(this Transform transform, ReadOnlySpan<Vector3> waypoints, float duration, PathType type = PathType.Linear) =>
        RunnerOf(transform).Path(() => transform.LocalPosition, v => transform.LocalPosition = v, waypoints, duration, type).SetTarget(transform);

    /// <summary>Kills the tweens made by the shortcuts on this transform; returns how many.</summary>
    public static int KillTweens(this Transform transform, bool complete = false) =>
        TweenRunner.Existing(transform.ScreenObject.Engine)?.Kill(transform, complete) ?? 0;

    // ---- opacity and colour ----

    /// <summary>Fades the opacity of a component (group opacity, sprite, image) to <paramref name="alpha"/>.</summary>
    public static Tween<float> FadeTo(this IHasAlpha target, float alpha, float duration)
    {
        var runner = target is Component c ? TweenRunner.Of(c.Engine)
            : throw new InvalidOperationException($"{target.GetType().Name} is not a component; fade it with runner.Fade(target, …).");
        return runner.Fade(target, alpha, duration);
    }

    /// <summary>Fades any opacity to <paramref name="alpha"/>.</summary>
    public static Tween<float> Fade(this TweenRunner runner, IHasAlpha target, float alpha, float duration) =>
        runner.To(() => target.Alpha, v => target.Alpha = v, alpha, duration).SetTarget(target);

    /// <summary>Changes the tint colour of a component (sprite, image, text) to <paramref name="color"/>.</summary>
    public static Tween<Color> ColorTo(this IHasColor target, Color color, float duration)
    {
        var runner = target is Component c ? TweenRunner.Of(c.Engine)
            : throw new InvalidOperationException($"{target.GetType().Name} is not a component; tween it with runner.To(…).");
        return runner.To(() => target.Color, v => target.Color = v, color, duration).SetTarget(target);
    }

    /// <summary>Kills the tweens made by the shortcuts on this component; returns how many.</summary>
    public static int KillTweens(this Component component, bool complete = false) =>
        TweenRunner.Existing(component.Engine)?.Kill(component, complete) ?? 0;

    private static TweenRunner RunnerOf(Transform transform) =>
        TweenRunner.Of((transform.ScreenObject ?? throw new InvalidOperationException("The transform is not on a screen object.")).Engine);

    private static ScreenObject? LinkOf(object target) => target switch
    {
        Component c => c.ScreenObject,
        Transform t => t.ScreenObject,
        ScreenObject o => o,
        _ => null,
    };
}
