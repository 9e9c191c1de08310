using System.Numerics;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Tweens;

/// <summary>How a value type is blended between two values (unclamped, so Back and Elastic eases overshoot).</summary>
internal static class TweenMath<T> where T : struct
{
    public static readonly Func<T, T, float, T> Lerp = CreateLerp();
    public static readonly Func<T, T, T> Add = CreateAdd();

    private static Func<T, T, float, T> CreateLerp()
    {
        if (typeof(T) == typeof(float)) return (Func<T, T, float, T>)(object)new Func<float, float, float, float>(static (a, b, t) => a + (b - a) * t);
        if (typeof(T) == typeof(Vector2)) return (Func<T, T, float, T>)(object)new Func<Vector2, Vector2, float, Vector2>(static (a, b, t) => a + (b - a) * t);
        if (typeof(T) == typeof(Vector3)) return (Func<T, T, float, T>)(object)new Func<Vector3, Vector3, float, Vector3>(static (a, b, t) => a + (b - a) * t);
        if (typeof(T) == typeof(Color)) return (Func<T, T, float, T>)(object)new Func<Color, Color, float, Color>(static (a, b, t) => new Color(
            Math.Clamp(a.R + (b.R - a.R) * t, 0, 1), Math.Clamp(a.G + (b.G - a.G) * t, 0, 1),
            Math.Clamp(a.B + (b.B - a.B) * t, 0, 1), Math.Clamp(a.A + (b.A - a.A) * t, 0, 1)));
        throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported.");
    }

    private static Func<T, T, T> CreateAdd()
    {
        if (typeof(T) == typeof(float)) return (Func<T, T, T>)(object)new Func<float, float, float>(static (a, b) => a + b);
        if (typeof(T) == typeof(Vector2)) return (Func<T, T, T>)(object)new Func<Vector2, Vector2, Vector2>(static (a, b) => a + b);
        if (typeof(T) == typeof(Vector3)) return (Func<T, T, T>)(object)new Func<Vector3, Vector3, Vector3>(static (a, b) => a + b);
        if (typeof(T) == typeof(Color)) return (Func<T, T, T>)(object)new Func<Color, Color, Color>(static (a, b) => new Color(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A));
        throw new NotSupportedException($"Tweens of {typeof(T).Name} are not supported.");
    }
}

/// <summary>
/// A tween of one value (float, <see cref="Vector2"/>, <see cref="Vector3"/> or <see cref="Color"/>)
/// reached through a getter and a setter. The start value is read through the getter when the
/// delay is over, unless <see cref="From"/> gave one.
/// </summary>
public sealed class Tween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly T _endSetting;
    private bool _hasFrom;
    private bool _relative;

    internal Tween(TweenRunner runner, Func<T> getter, Action<T> setter, T endValue, float duration) : base(runner, duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _endSetting = endValue;
        EndValue = endValue;
    }

    /// <summary>The value at progress 0 (known once the tween started, or set by <see cref="From"/>).</summary>
    public T StartValue { get; private set; }

    /// <summary>The value at progress 1.</summary>
    public T EndValue { get; private set; }

    /// <summary>Starts from <paramref name="start"/> instead of the value the target has when the delay is over; applied at once when <paramref name="applyNow"/>.</summary>
    public Tween<T> From(T start, bool applyNow = true)
    {
        _hasFrom = true;
        StartValue = start;
        if (_relative) EndValue = TweenMath<T>.Add(start, _endSetting);
        if (applyNow) _setter(start);
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tween<T> SetRelative()
    {
        _relative = true;
        if (_hasFrom) EndValue = TweenMath<T>.Add(StartValue, _endSetting);
        return this;
    }

    /// <summary>The value the tween shows at a progress (0 … 1, eased already).</summary>
    public T ValueAt(float easedProgress) => TweenMath<T>.Lerp(StartValue, EndValue, easedProgress);

    protected override void Startup()
    {
        if (!_hasFrom) StartValue = _getter();
        EndValue = _relative ? TweenMath<T>.Add(StartValue, _endSetting) : _endSetting;
    }

    protected override void Apply(double cycleTime, long cycle, bool callbacks) =>
        _setter(TweenMath<T>.Lerp(StartValue, EndValue, EasedProgress(cycleTime)));
}
