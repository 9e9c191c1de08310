/*
 * Shows and hides the pop-up through its active state; confirming requests the screen named by the
 * caller first, then hides the pop-up.
 */
using CrispyLink.Platform.Core;

namespace CrispyLink.Shell;

/// <summary>The confirmation pop-up for leaving a game.</summary>
public sealed class ManagerPopupCloseGame : Component
{
    public ScreenObject? prefabPopupCloseGame;

    public void OpenMenuHome() => prefabPopupCloseGame?.SetActive(true);

    public void CloseGame(string scene)
    {
        Engine.Screens.Load(scene);
        ClosePopup();
    }

    public void ClosePopup() => prefabPopupCloseGame?.SetActive(false);
}
