using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Accounts;

/// <summary>
/// An indexed list of panels, one shown at a time, with a menu header text. Not the
/// <see cref="ManagerModal.PanelModal"/> enumeration, which only shares the name.
/// </summary>
public sealed class PanelModal : Component
{
    public List<ScreenObject> panels = new();
    public Label? textHeaderMenu;

    protected override void Start() => IndexedPanels.HideAll(panels);

    public void OpenPanelById(int panelId) => IndexedPanels.Open(panels, panelId, Log);

    public void ClosePanelById(int panelId) => IndexedPanels.Close(panels, panelId, Log);

    public void StatusTextMenu(string status)
    {
        if (textHeaderMenu != null) textHeaderMenu.Text = status;
    }
}
