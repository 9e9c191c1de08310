namespace CrispyLink.Platform.Tweens;

/// <summary>The shape of a tween's progress over one cycle (Penner's curves).</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InBack, OutBack,
    InBounce, OutBounce, InOutBounce,
    OutElastic,
}

/// <summary>Evaluates an <see cref="Ease"/> curve: 0 at the start of a cycle, 1 at its end (Back and Elastic overshoot in between).</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float BounceFactor = 7.5625f;
    private const float BounceDivisor = 2.75f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3f) / 2f;
            case Ease.InBack:
                return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1f;
                return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
            }
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.OutElastic:
            {
                const float c4 = 2f * MathF.PI / 3f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * c4) + 1f;
            }
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / BounceDivisor) return BounceFactor * t * t;
        if (t < 2f / BounceDivisor)
        {
            t -= 1.5f / BounceDivisor;
            return BounceFactor * t * t + 0.75f;
        }
        if (t < 2.5f / BounceDivisor)
        {
            t -= 2.25f / BounceDivisor;
            return BounceFactor * t * t + 0.9375f;
        }
        t -= 2.625f / BounceDivisor;
        return BounceFactor * t * t + 0.984375f;
    }
}

/// <summary>What a looping tween does at the end of each cycle.</summary>
public enum LoopType
{
    /// <summary>Jumps back to the start and plays the cycle again.</summary>
    Restart,
    /// <summary>Plays the next cycle in the other direction (there and back).</summary>
    Yoyo,
}

/// <summary>Which time a tween runs on.</summary>
public enum TweenUpdate
{
    /// <summary>Game time: stops while the time scale is 0.</summary>
    Scaled,
    /// <summary>Real time: runs whatever the time scale (pause menus, loading bars).</summary>
    Unscaled,
}

/// <summary>How a path tween joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments from point to point.</summary>
    Linear,
    /// <summary>A smooth curve through every point (uniform Catmull-Rom).</summary>
    CatmullRom,
}
