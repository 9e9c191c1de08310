namespace CrispyLink.Accounts;

/// <summary>The login component's panels, as <see cref="PanelsManager.ShowPanel"/> takes them.</summary>
public enum PanelType { Login, Register, popupRegister }
