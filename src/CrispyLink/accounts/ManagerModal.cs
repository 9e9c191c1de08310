using CrispyLink.Platform.Core;

namespace CrispyLink.Accounts;

/// <summary>
/// The hub's window switch. Skeleton: the process-wide state and its enumerations; the
/// every-frame application comes with the hub screen work.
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
    public static CurrentWindow currentWindow;
}
