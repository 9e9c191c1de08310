using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Accounts;

/// <summary>The panels of the login component's switch.</summary>
public enum PanelType { Login, Register, popupRegister }

/// <summary>
/// Switches the account window between the login panel and the registration panel, directly
/// when called.
/// </summary>
public sealed class PanelsManager : Component
{
    public PanelType panelType;
    public ScreenObject panelLogin = null!;
    public ScreenObject panelRegister = null!;
    public Label textStatus = null!;

    protected override void Start()
    {
        panelType = PanelType.Login;
    }

    /// <summary>Register shows the registration panel, Login the login panel; any other value changes nothing.</summary>
    public void ShowPanel(PanelType panelType)
    {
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
