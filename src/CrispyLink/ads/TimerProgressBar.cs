/*
 * Runs the fill as a coroutine that Update starts when the public flag is set and that clears the
 * flag itself.
 */
using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Ads;

/// <summary>Fills a bar over <see cref="fillDuration"/> when asked (<see cref="shouldShowProgressBar"/>), waits <see cref="pauseDuration"/>, then shows the confirm button.</summary>
public sealed class TimerProgressBar : Component
{
    public Image progressBar = null!;
    public float fillDuration = 10f;
    public float pauseDuration = 2f;
    public bool shouldShowProgressBar;
    public ScreenObject buttonConfirm = null!;

    protected override void Start() => progressBar.FillAmount = 0f;

    protected override void Update()
    {
        if (shouldShowProgressBar) StartCoroutine(FillProgressBar());
    }

    private IEnumerator FillProgressBar()
    {
        // Cleared first, so that later Updates do not start another fill for the same request.
        shouldShowProgressBar = false;
        float t = 0f;
        // A duration of zero skips the loop and so the division; with 10, t = 2.5 gives a fill of
        // 0.25.
        while (t < fillDuration)
        {
            progressBar.FillAmount = Math.Clamp(t / fillDuration, 0f, 1f);
            t += Time.DeltaTime;
            yield return null;
        }
        Log.Info("Barra de progresso cheia!");
        yield return new WaitForSeconds(pauseDuration);
        buttonConfirm.SetActive(true);
        progressBar.FillAmount = 0f;
    }
}
