/*
 * Keeps a list of panels to at most one shown: Open deactivates the whole list before it activates
 * the requested index, Close touches a single index, and null entries are skipped.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;

namespace CrispyLink.Accounts;

/// <summary>The one-shown-at-a-time behaviour <see cref="PanelModal"/> and <see cref="PopUpManager"/> share.</summary>
internal static class IndexedPanels
{
    public static void HideAll(List<ScreenObject> panels)
    {
        foreach (var panel in panels) panel?.SetActive(false);
    }

    public static void Open(List<ScreenObject> panels, int panelId, Log log)
    {
        // Hiding comes before the range check, so an invalid id such as -1 or panels.Count logs an
        // error and leaves none shown.
        HideAll(panels);
        if (panelId >= 0 && panelId < panels.Count) panels[panelId]?.SetActive(true);
        else log.Error("ID do painel inválido: " + panelId);
    }

    public static void Close(List<ScreenObject> panels, int panelId, Log log)
    {
        if (panelId >= 0 && panelId < panels.Count) panels[panelId]?.SetActive(false);
        else log.Error("ID do painel inválido: " + panelId);
    }
}
