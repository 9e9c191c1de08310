using System.Collections;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;

namespace CrispyLink.Shell;

/// <summary>
/// The welcome pop-up of the first screen: shown once per install, to a player who is not signed
/// in, by the welcome sequence. It lives only on the first screen and removes itself elsewhere.
/// </summary>
public sealed class WelcomePopupController : Component
{
    public const string SeenKey = "HasSeenWelcomePopup";

    public ScreenObject? welcomePopup;
    public bool popupActive;
    public bool isShowPopupsCoroutineRunning;
    /// <summary>Start the welcome sequence when the controller starts (the layout decides).</summary>
    public bool showOnStart;

    private TaskHandle? _sequence;

    protected override void Awake() => Engine.Screens.Unloaded += OnScreenUnloaded;

    protected override void Start()
    {
        if (Engine.Screens.Active?.BuildIndex != 0)
        {
            Destroy(ScreenObject);
            return;
        }
        popupActive = false;
        if (showOnStart) _sequence = StartCoroutine(ShowPopups());
    }

    protected override void OnDestroy()
    {
        Engine.Screens.Unloaded -= OnScreenUnloaded;
        if (isShowPopupsCoroutineRunning) StopCoroutine(_sequence);
    }

    private void OnScreenUnloaded(Screen screen)
    {
        if (screen.BuildIndex != 0) return;
        Engine.Screens.Unloaded -= OnScreenUnloaded;
        if (!IsDestroyed) Destroy(ScreenObject);
    }

    public void ClosePopup()
    {
        if (welcomePopup != null && welcomePopup.ActiveSelf) welcomePopup.SetActive(false);
        popupActive = false;
    }

    public void ShowPopup(ScreenObject popup, string playerPrefKey)
    {
        popup.SetActive(true);
        Services.Prefs.SetInt(playerPrefKey, 1);
        Services.Prefs.Save();
        popupActive = true;
    }

    public IEnumerator ShowPopups()
    {
        isShowPopupsCoroutineRunning = true;
        yield return new WaitForSeconds(3f);
        if (!Services.Prefs.HasKey(SeenKey) && !ManagerSystem.isLoggedIn && welcomePopup != null)
        {
            ShowPopup(welcomePopup, SeenKey);
            yield return new WaitWhile(() => popupActive);
        }
        isShowPopupsCoroutineRunning = false;
    }

    public IEnumerator ShowPopupAfterDelay(ScreenObject popup, string playerPrefKey, float delay)
    {
        yield return new WaitForSeconds(delay);
        ShowPopup(popup, playerPrefKey);
    }
}
