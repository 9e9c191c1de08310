/*
 * Swaps two panels only at the moment of a call, through one shared switch; no per-frame pass
 * restores them if other code changes their state.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Accounts;

/// <summary>Switches the login component's login and registration panels directly when asked.</summary>
public sealed class PanelsManager : Component
{
    public PanelType panelType;
    public ScreenObject? panelLogin;
    public ScreenObject? panelRegister;
    public Label? textStatus;

    /// <summary>
    /// Sets the field alone; both panels keep their current visibility until the first ShowPanel
    /// call.
    /// </summary>
    protected override void Start() => panelType = PanelType.Login;

    public void ShowPanel(PanelType panelType)
    {
        // Reads the argument, which hides the field of the same name; popupRegister matches no
        // case and leaves both panels unchanged.
        switch (panelType)
        {
            case PanelType.Register:
                panelLogin?.SetActive(false);
                panelRegister?.SetActive(true);
                break;
            case PanelType.Login:
                panelLogin?.SetActive(true);
                panelRegister?.SetActive(false);
                break;
        }
    }

    public void ShowLoginPanel() => ShowPanel(PanelType.Login);

    public void ShowRegisterPanel() => ShowPanel(PanelType.Register);
}
