using CrispyLink.Platform.Core;

namespace CrispyLink.Accounts;

/// <summary>
/// The hub's window switch. Buttons and the hub manager set the states; every frame the screen is
/// made to match them: the account sub-panels, the registration-success panel, the delete-account
/// container, the window in front, the menu and exit buttons (which follow the hub manager's
/// sign-in flag), the all-games panel and the e-mail box. Nothing animates; parts are shown or hidden.
/// <see cref="currentWindow"/> and <see cref="panelModal"/> are process-wide: they survive a reload
/// of the hub and are shared by every instance.
/// </summary>
public sealed class ManagerModal : Component
{
    public enum CurrentWindow { Login, WorkSpace, Report, Leaderbord, ManagerPay }
    public enum PanelWindow { PanelLogin, PanelRegister }
    public enum PanelModal { PanelNone, PanelSucess }
    public enum Modal { none, deletCount }
    public enum ModalAllGames { none, AllGames }
    public enum PopUpPayments { none, emailBox }

    public static PanelModal panelModal;
    public ScreenObject? panelSucessRegister;
    public PanelWindow panelWindow;
    public ScreenObject? loginPanel;
    public ScreenObject? registerPanel;
    public static CurrentWindow currentWindow;
    public ScreenObject? panelRegister;
    public ScreenObject? panelWorkSpece;
    public ScreenObject? panelReport;
    public ScreenObject? panelLeaderbord;
    public ScreenObject? panelManagerPay;
    public ScreenObject? buttonMenu;
    public ScreenObject? buttonExitGame;
    public Modal modal;
    public ScreenObject? containerDeletCount;
    public ModalAllGames allgames;
    public ScreenObject? panelAllGames;
    public PopUpPayments popUpPayments;
    public ScreenObject? containerEmailBox;

    protected override void Update() => Apply();

    /// <summary>Makes the screen match the states; called every frame (and by tests).</summary>
    public void Apply()
    {
        switch (panelWindow)
        {
            case PanelWindow.PanelRegister: Show(registerPanel, true); Show(loginPanel, false); break;
            case PanelWindow.PanelLogin: Show(loginPanel, true); Show(registerPanel, false); break;
        }

        switch (panelModal)
        {
            case PanelModal.PanelSucess: Show(panelSucessRegister, true); break;
            case PanelModal.PanelNone: Show(panelSucessRegister, false); break;
        }

        switch (modal)
        {
            case Modal.deletCount: Show(containerDeletCount, true); break;
            case Modal.none: Show(containerDeletCount, false); break;
        }

        switch (currentWindow)
        {
            case CurrentWindow.Login: Windows(1, 0, 0, 0, 0); Show(buttonMenu, false); Show(buttonExitGame, false); break;
            case CurrentWindow.WorkSpace: Windows(0, 1, 0, 0, 0); Show(buttonMenu, true); Show(buttonExitGame, true); break;
            case CurrentWindow.Report: Windows(0, 1, 1, 0, 0); Show(buttonMenu, true); break;
            case CurrentWindow.Leaderbord: Windows(0, 1, 0, 1, 0); Show(buttonMenu, true); break;
            case CurrentWindow.ManagerPay: Windows(0, 1, 0, 0, 1); Show(buttonMenu, true); break;
        }

        // The sign-in flag has the last word on the two buttons, whatever the window.
        Show(buttonMenu, ManagerSystem.isLoggedIn);
        Show(buttonExitGame, !ManagerSystem.isLoggedIn);

        switch (allgames)
        {
            case ModalAllGames.AllGames: Show(panelAllGames, true); break;
            case ModalAllGames.none: Show(panelAllGames, false); break;
        }

        switch (popUpPayments)
        {
            case PopUpPayments.emailBox: Show(containerEmailBox, true); break;
            case PopUpPayments.none: Show(containerEmailBox, false); break;
        }
    }

    private void Windows(int account, int workSpace, int report, int leaderboard, int managerPay)
    {
        Show(panelRegister, account == 1);
        Show(panelWorkSpece, workSpace == 1);
        Show(panelReport, report == 1);
        Show(panelLeaderbord, leaderboard == 1);
        Show(panelManagerPay, managerPay == 1);
    }

    private static void Show(ScreenObject? obj, bool shown)
    {
        // Only a real change touches the object, so a steady frame costs nothing.
        if (obj != null && !obj.IsDestroyed && obj.ActiveSelf != shown) obj.SetActive(shown);
    }

    public void ButtonRegisterPanel() => panelWindow = PanelWindow.PanelRegister;

    public void ButtonReturnLogin() => panelWindow = PanelWindow.PanelLogin;

    public void ButtonLogin() => currentWindow = CurrentWindow.Login;

    public void OpenDeleteAccount() => modal = Modal.deletCount;

    public void CloseDeleteAccount() => modal = Modal.none;

    public void OpenPanelAllGames() => allgames = ModalAllGames.AllGames;

    public void OffPanelAllGames() => allgames = ModalAllGames.none;

    public void OpenContainerEmail() => popUpPayments = PopUpPayments.emailBox;

    public void CloseContainer() => popUpPayments = PopUpPayments.none;

    /// <summary>
    /// Closes the registration-success panel. Nothing else ever resets it, so without this the
    /// panel would cover the account window until the app ends; its close button calls this.
    /// </summary>
    public void ClosePanelSucess() => panelModal = PanelModal.PanelNone;
}
