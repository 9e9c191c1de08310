using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Accounts;

/// <summary>
/// The form behind the account-deletion confirmation: asks delete_user.php to close the account
/// of the saved e-mail address, shows the outcome in a status pop-up for 2 s, and after a
/// successful deletion forgets the saved login and restarts the app at its first screen.
/// </summary>
public sealed class DeleteAccountManager : Component
{
    public string emailInputField = "";
    public Button deleteUserButton = null!;
    public Label statusText = null!;
    public ScreenObject statusPopUp = null!;
    public ServerUrl serverUrl = null!;

    // The saved password goes with the request: the server closes an account only for its owner.
    private string _password = "";

    protected override void Start()
    {
        if (deleteUserButton != null) deleteUserButton.OnClick.AddListener(OnDeleteUserButtonClick);
        else Log.Error("Botão de deletar não atribuído.");

        ReadSavedUser();
    }

    private void OnDeleteUserButtonClick()
    {
        // The login may have changed since the hub started: always delete the account signed in now.
        ReadSavedUser();
        StartCoroutine(DeleteUserEnumerator());
    }

    private void ReadSavedUser()
    {
        User_Data? saved;
        try
        {
            saved = SaveSystem.LoadUserData();
        }
        catch (Exception e)
        {
            Log.Error("Os dados do usuário salvos não puderam ser lidos: " + e.Message);
            saved = null;
        }
        // The balance's placeholder record names no account of this player.
        if (saved != null && LoginManager.IsBalancePlaceholder(saved)) saved = null;
        emailInputField = saved?.email ?? "";
        _password = saved?.password ?? "";
    }

    private IEnumerator DeleteUserEnumerator()
    {
        if (string.IsNullOrEmpty(emailInputField)) yield break;

        var form = new WebForm().AddField("email", emailInputField).AddField("password", _password);
        using var request = Services.Http().Post(serverUrl.RootURL + "delete_user.php", form);
        yield return request;

        if (!request.Succeeded)
        {
            ShowStatus("Erro ao deletar usuário: " + request.Error);
            yield break;
        }

        string answer = request.Text;
        Log.Info(answer);
        if (answer.Contains("Success|Deleted", StringComparison.Ordinal))
        {
            ForgetSavedLogin();
            ShowStatus("Usuário deletado com sucesso!");
            Invoke(RestartSceneGame, 1.9f);
        }
        else if (answer.Contains("E-mail não encontrado", StringComparison.Ordinal))
        {
            ShowStatus("Erro: E-mail não encontrado.");
        }
        else
        {
            ShowStatus("Erro ao deletar usuário.");
        }
    }

    /// <summary>
    /// The closed account's login must not be sent again at the next start: the record and the
    /// local balance go, as at a logout.
    /// </summary>
    private void ForgetSavedLogin()
    {
        try
        {
            SaveSystem.DeleteAccountFiles();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Não foi possível apagar os dados do usuário: " + e.Message);
        }
        emailInputField = "";
        _password = "";
    }

    private void ShowStatus(string message)
    {
        statusPopUp?.SetActive(true);
        if (statusText != null) statusText.Text = message;
        StartCoroutine(HideStatusAfterDelay());
    }

    private IEnumerator HideStatusAfterDelay()
    {
        yield return new WaitForSeconds(2f);
        statusPopUp?.SetActive(false);
    }

    private void RestartSceneGame() => Engine.Screens.Load(0);
}
