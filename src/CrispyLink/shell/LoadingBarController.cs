/*
 * Each frame adds the elapsed time to a timer and shows its share of the duration as the bar's
 * fill, until the duration is reached and screen 1 is loaded.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>The splash bar: fills over <see cref="duration"/> seconds, then moves on to screen 1. It measures time only.</summary>
public class LoadingBarController : Component
{
    public Image? loadingBar;
    public float duration = 5f;
    public float timer;
    public bool isLoading;

    protected override void Start() => StartLoading();

    public void StartLoading()
    {
        if (loadingBar != null) loadingBar.FillAmount = 0f;
        timer = 0f;
        isLoading = true;
    }

    protected override void Update()
    {
        if (!isLoading) return;
        timer += Time.DeltaTime;
        // A duration of zero or less shows a full bar instead of dividing by it, and the check
        // below then completes the loading in this same frame.
        if (loadingBar != null) loadingBar.FillAmount = duration > 0 ? timer / duration : 1f;
        if (timer < duration) return;
        if (loadingBar != null) loadingBar.FillAmount = 1f;
        isLoading = false;
        Log.Info("Carregamento completo!");
        Engine.Screens.Load(1);
    }
}
