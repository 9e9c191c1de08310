/*
 * Start records the logo's laid-out position as the target and its scale as the base of the pulse,
 * shifts it by the offset and starts BounceIn. That coroutine eases it back to the target, waits
 * 0.2 s and sets shouldPulse, which lets Update begin scaling. Without a RectTransform, Start
 * stops before any of this.
 */
using System.Collections;
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>Drops the logo in from <see cref="startOffset"/> with a bounce, then pulses its scale for good.</summary>
public class LogoBounceIn : Component
{
    public Vector3 startOffset = new(0, 600, 0);
    public Vector3 targetPosition;
    public float duration = 1.2f;
    public float pulseSpeed = 1f;
    public float pulseAmount = 0.05f;
    public bool shouldPulse;
    public Vector3 originalScale;

    private RectTransform? _rect;

    protected override void Start()
    {
        _rect = ScreenObject.Transform as RectTransform;
        if (_rect == null) return;
        var place = _rect.AnchoredPosition;
        targetPosition = new Vector3(place.X, place.Y, 0);
        _rect.AnchoredPosition = new Vector2(targetPosition.X + startOffset.X, targetPosition.Y + startOffset.Y);
        originalScale = _rect.LocalScale;
        StartCoroutine(BounceIn());
    }

    protected override void Update()
    {
        if (!shouldPulse) return;
        // Computed from originalScale rather than the current scale, so the pulse cannot build up;
        // an amount of 0.05 swings between 0.95 and 1.05 times the original.
        Transform.LocalScale = originalScale * (1f + pulseAmount * MathF.Sin(Time.Time * pulseSpeed));
    }

    public IEnumerator BounceIn()
    {
        var start = _rect!.AnchoredPosition;
        var target = new Vector2(targetPosition.X, targetPosition.Y);
        float elapsed = 0f;
        while (elapsed < duration)
        {
            _rect.AnchoredPosition = start + (target - start) * BounceOut(elapsed / duration);
            yield return null;
            elapsed += Time.DeltaTime;
        }
        // The loop ends without evaluating the curve at 1, so the exact target is set here, also
        // when duration is zero.
        _rect.AnchoredPosition = target;
        yield return new WaitForSeconds(0.2f);
        shouldPulse = true;
    }

    /// <summary>Penner's bounce ease-out.</summary>
    public static float BounceOut(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        // For t = 0.5, t becomes about -0.0455 and the result is 0.0156 + 0.75, about 0.766.
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
