namespace CrispyLink.Accounts;

/// <summary>Which confirmation pop-up <see cref="ManagerPanelModal"/> shows.</summary>
public enum PanelModalGame { none, modalDeleteAccount, modalLogout }
