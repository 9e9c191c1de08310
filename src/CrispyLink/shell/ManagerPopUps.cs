/*
 * Each method sets a fixed active state rather than toggling, so repeating a call changes nothing,
 * and an unassigned pop-up is ignored.
 */
using CrispyLink.Platform.Core;

namespace CrispyLink.Shell;

/// <summary>Opens and closes the support-mail pop-up.</summary>
public sealed class ManagerPopUps : Component
{
    public ScreenObject? popupEmailSupport;

    public void OpenPopEmailSupport() => popupEmailSupport?.SetActive(true);

    public void ClosePopEmailSupport() => popupEmailSupport?.SetActive(false);
}
