using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Store;

/// <summary>
/// Shows the signed-in player: e-mail, user id, full name and payout key, one label each. It
/// follows the app's one notice of who is signed in, so a first sign-in fills the labels at once
/// and a sign-out empties them (nothing of one player is left for the next on a shared computer).
/// </summary>
public sealed class DisplayUserInfo : Component
{
    public Label emailText = null!;
    public Label userIDText = null!;
    public Label nomeCompletoText = null!;
    public Label chavePixText = null!;

    protected override void Awake() => PlayerAccount.Changed += OnPlayerChanged;

    protected override void OnDestroy() => PlayerAccount.Changed -= OnPlayerChanged;

    // Each showing draws who is signed in now, also when the notice came while it was never shown.
    protected override void OnEnable() => RefreshUserInfo();

    private void OnPlayerChanged(PlayerChange change)
    {
        if (!IsDestroyed) RefreshUserInfo();
    }

    protected override void Start()
    {
        if (SaveManager.Instance == null)
        {
            Log.Error("SaveManager não foi encontrado ou inicializado!");
            return;
        }
        RefreshUserInfo();
    }

    /// <summary>Redraws the four labels from the signed-in player (empty after the captions for a guest).</summary>
    public void RefreshUserInfo()
    {
        var player = PlayerAccount.Player;
        if (emailText != null) emailText.Text = Lang.Format(this, "profile_email", "Email: {0}", player.Email);
        if (userIDText != null) userIDText.Text = Lang.Format(this, "profile_user_id", "User ID: {0}", player.UserId);
        if (nomeCompletoText != null) nomeCompletoText.Text = Lang.Format(this, "profile_full_name", "Full name: {0}", player.Name);
        if (chavePixText != null) chavePixText.Text = Lang.Format(this, "profile_pix_key", "Pix key: {0}", player.PayoutKey);
    }
}
