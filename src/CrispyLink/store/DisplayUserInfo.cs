using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Store;

/// <summary>Shows the save manager's record: e-mail, user id, full name and payout key, one label each.</summary>
public sealed class DisplayUserInfo : Component
{
    public Label emailText = null!;
    public Label userIDText = null!;
    public Label nomeCompletoText = null!;
    public Label chavePixText = null!;

    protected override void Start()
    {
        if (SaveManager.Instance == null)
        {
            Log.Error("SaveManager não foi encontrado ou inicializado!");
            return;
        }
        RefreshUserInfo();
    }

    /// <summary>Redraws the four labels from the save manager's record.</summary>
    public void RefreshUserInfo()
    {
        var manager = SaveManager.Instance;
        if (manager?.CurrentUserData == null)
        {
            Log.Warning("Dados do usuário não foram carregados.");
            return;
        }
        if (emailText != null) emailText.Text = Lang.Text(this, "profile_email", "Email: ") + manager.GetEmail();
        if (userIDText != null) userIDText.Text = Lang.Text(this, "profile_user_id", "User ID: ") + manager.GetUserID();
        if (nomeCompletoText != null) nomeCompletoText.Text = Lang.Text(this, "profile_full_name", "Nome Completo: ") + manager.GetNomeCompleto();
        if (chavePixText != null) chavePixText.Text = Lang.Text(this, "profile_pix_key", "Chave Pix: ") + manager.GetChavePix();
    }
}
