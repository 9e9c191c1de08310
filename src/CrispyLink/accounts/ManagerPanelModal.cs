using CrispyLink.Platform.Core;

namespace CrispyLink.Accounts;

/// <summary>The delete-account and logout confirmation pop-ups: a state, applied every frame.</summary>
public sealed class ManagerPanelModal : Component
{
    public PanelModalGame panelModalGame;
    public ScreenObject? gModalDeleteAccount;
    public ScreenObject? gModalLogout;

    protected override void Update() => Apply();

    /// <summary>Makes the pop-ups match <see cref="panelModalGame"/>; called every frame.</summary>
    public void Apply()
    {
        switch (panelModalGame)
        {
            case PanelModalGame.modalDeleteAccount: Show(gModalDeleteAccount, true); Show(gModalLogout, false); break;
            case PanelModalGame.modalLogout: Show(gModalLogout, true); Show(gModalDeleteAccount, false); break;
            case PanelModalGame.none: Show(gModalDeleteAccount, false); Show(gModalLogout, false); break;
        }
    }

    private static void Show(ScreenObject? obj, bool shown)
    {
        if (obj != null && !obj.IsDestroyed && obj.ActiveSelf != shown) obj.SetActive(shown);
    }

    /// <summary>1 opens the delete-account pop-up, 2 the logout pop-up; any other number closes both.</summary>
    public void OpenPanel(int panelID) => panelModalGame = panelID switch
    {
        1 => PanelModalGame.modalDeleteAccount,
        2 => PanelModalGame.modalLogout,
        _ => PanelModalGame.none,
    };

    public void ButtonClose() => panelModalGame = PanelModalGame.none;

    /// <summary>Closes whatever is open 0.9 s from now.</summary>
    public void TimeClosePopup() => Invoke(ButtonClose, 0.9f);
}
