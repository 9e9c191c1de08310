using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Shell;

/// <summary>The first-start tutorial pop-up: shown 5 s after the screen starts until it was closed once.</summary>
public sealed class TutorialPopupController : Component
{
    public const string ShownKey = "TutorialShown";

    public ScreenObject? tutorialPopup;
    public Button? closeButton;
    /// <summary>The screen's pop-up queue: with one, the tutorial waits there for a calm moment.</summary>
    public PopupQueue? queue;

    protected override void Start()
    {
        tutorialPopup?.SetActive(false);
        if (!Services.Prefs.HasKey(ShownKey)) StartCoroutine(ShowPopupAfterDelay(5f));
        closeButton?.OnClick.AddListener(ClosePopup);
    }

    public void ClosePopup()
    {
        tutorialPopup?.SetActive(false);
        // Written on closing, not on showing, so a pop-up left open when the app ends comes back
        // at the next start.
        Services.Prefs.SetInt(ShownKey, 1);
        Services.Prefs.Save();
    }

    public IEnumerator ShowPopupAfterDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (queue != null) queue.Enqueue("tutorial", () => tutorialPopup?.SetActive(true));
        else tutorialPopup?.SetActive(true);
    }
}
