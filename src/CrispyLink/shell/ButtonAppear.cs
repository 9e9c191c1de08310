using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>Shows a button only after <see cref="waitTime"/> seconds; pressing it cancels a countdown still running.</summary>
public class ButtonAppear : Component
{
    public Button? buttonToAppear;
    public float waitTime = 30f;
    public TaskHandle? timerCoroutine;
    public bool isCancelled;

    protected override void Start()
    {
        if (buttonToAppear == null) return;
        buttonToAppear.ScreenObject.SetActive(false);
        buttonToAppear.OnClick.AddListener(CancelCountdown);
    }

    public void StartCountdown()
    {
        if (timerCoroutine is { IsRunning: true }) return;
        isCancelled = false;
        timerCoroutine = StartCoroutine(ShowButtonAfterTime());
    }

    public IEnumerator ShowButtonAfterTime()
    {
        yield return new WaitForSeconds(waitTime);
        if (!isCancelled) buttonToAppear?.ScreenObject.SetActive(true);
        timerCoroutine = null;
    }

    public void CancelCountdown()
    {
        isCancelled = true;
        if (timerCoroutine != null)
        {
            StopCoroutine(timerCoroutine);
            timerCoroutine = null;
        }
    }

    /// <summary>Hides the button; a countdown still running is not stopped and shows it again when it ends, unless cancelled.</summary>
    public void HideButton()
    {
        buttonToAppear?.ScreenObject.SetActive(false);
        timerCoroutine = null;
    }
}
