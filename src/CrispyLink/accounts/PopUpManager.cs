using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;

namespace CrispyLink.Accounts;

/// <summary>An indexed list of pop-ups, one shown at a time.</summary>
public sealed class PopUpManager : Component
{
    public List<ScreenObject> panels = new();

    protected override void Start() => IndexedPanels.HideAll(panels);

    public void OpenPanelById(int panelId) => IndexedPanels.Open(panels, panelId, Log);

    public void ClosePanelById(int panelId) => IndexedPanels.Close(panels, panelId, Log);

    /// <summary>The same as the instance call, on a list passed in.</summary>
    public static void OpenPanelById(List<ScreenObject> panels, int panelId, Log log) => IndexedPanels.Open(panels, panelId, log);
}
