/*
 * Runs an account panel as a small state machine: panelModalLogin names the form to show, and
 * Update applies it to the screen objects each frame. RegisterWithID and LoginWithID store the id
 * they are given and start a coroutine that posts it. When the request succeeds, and for a login
 * the answer can also be read, the coroutine sets isLoggedIn and moves the state to AllGames,
 * which the next Update makes visible. Failures are only logged and leave the state alone. The two
 * payout toggles work apart from this and exclude each other.
 */
using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Accounts;

/// <summary>
/// The older account panel: registers and signs in a player identified by a unique id handed to
/// it from outside (an external account id), against the <see cref="UrlServer"/> root, and
/// switches between its login form, its registration form and the all-games container. It keeps
/// nothing on the device. The unique id is a credential: it is never logged.
/// </summary>
public sealed class ManagerLogin : Component
{
    /// <summary>
    /// None has no case in Update, so with it the containers and forms stay as they were last set.
    /// </summary>
    public enum PanelModalLogin { None, Login, Register, AllGames }

    public InputField nameCompleteRegisterInputField = null!;
    public InputField emailRegisterInputField = null!;
    public InputField keyPixRegisterInputField = null!;
    /// <summary>
    /// Filled, like email and keypix, from the login answer; registering leaves all three
    /// unchanged.
    /// </summary>
    public int userId;
    public string uniqueID = "";
    public string email = "";
    public string keypix = "";
    public bool isLoggedIn;
    /// <summary>
    /// To change the visible form, set this field; activating a form directly lasts only until the
    /// next Update while Login, Register or AllGames is selected.
    /// </summary>
    public PanelModalLogin panelModalLogin = PanelModalLogin.Login;
    public ScreenObject panelContainerLogin = null!;
    public ScreenObject panelContainerAllGames = null!;
    public ScreenObject panelLogin = null!;
    public ScreenObject panelRegister = null!;
    public ScreenObject buttonSuport = null!;
    public ScreenObject buttonDeletCount = null!;
    public ScreenObject buttonExitGuest = null!;
    public Toggle pixToggle = null!;
    public Toggle paypalToggle = null!;
    /// <summary>
    /// The chosen payout method: "Pix", "Paypal", or empty when the chosen toggle is switched off.
    /// </summary>
    public string statusCountPayments = "";
    public Label statusInputCountPay = null!;

    protected override void Start()
    {
        pixToggle?.OnValueChanged.AddListener(TogglePix);
        paypalToggle?.OnValueChanged.AddListener(TogglePaypal);
    }

    protected override void Update()
    {
        switch (panelModalLogin)
        {
            case PanelModalLogin.Login:
                panelContainerLogin?.SetActive(true);
                panelLogin?.SetActive(true);
                panelRegister?.SetActive(false);
                break;
            case PanelModalLogin.Register:
                panelContainerLogin?.SetActive(true);
                panelLogin?.SetActive(false);
                panelRegister?.SetActive(true);
                break;
            case PanelModalLogin.AllGames:
                panelContainerLogin?.SetActive(false);
                panelContainerAllGames?.SetActive(true);
                panelLogin?.SetActive(false);
                panelRegister?.SetActive(false);
                break;
        }
        // These three follow isLoggedIn and not the panel state, so they are right whichever form
        // is open: support and deletion for a signed-in player, the guest exit for the others.
        buttonDeletCount?.SetActive(isLoggedIn);
        buttonSuport?.SetActive(isLoggedIn);
        buttonExitGuest?.SetActive(!isLoggedIn);
    }

    /// <summary>Registers the player of <paramref name="id"/> with the registration form's texts.</summary>
    public void RegisterWithID(string id)
    {
        // A null id becomes an empty string, and the request is still sent.
        uniqueID = id ?? "";
        StartCoroutine(RegisterEnumerator());
    }

    /// <summary>Signs the player of <paramref name="id"/> in.</summary>
    public void LoginWithID(string id)
    {
        uniqueID = id ?? "";
        StartCoroutine(LoginEnumerator());
    }

    private void TogglePix(bool isOn)
    {
        if (isOn)
        {
            // The other toggle goes off without notifying, so TogglePaypal(false) does not run and
            // clear statusCountPayments. Going from Paypal to Pix, the value changes straight from
            // "Paypal" to "Pix".
            paypalToggle?.SetIsOnWithoutNotify(false);
            statusCountPayments = "Pix";
            if (statusInputCountPay != null) statusInputCountPay.Text = "Receber por Pix";
        }
        else
        {
            statusCountPayments = "";
        }
    }

    private void TogglePaypal(bool isOn)
    {
        if (isOn)
        {
            // Silent for the same reason as in TogglePix: TogglePix(false) would clear the shared
            // status.
            pixToggle?.SetIsOnWithoutNotify(false);
            statusCountPayments = "Paypal";
            if (statusInputCountPay != null) statusInputCountPay.Text = "Receber por Paypal";
        }
        else
        {
            statusCountPayments = "";
        }
    }

    private IEnumerator RegisterEnumerator()
    {
        var form = new WebForm()
            .AddField("uniqueID", uniqueID)
            .AddField("nameComplete", nameCompleteRegisterInputField?.Text)
            .AddField("loginEmail", emailRegisterInputField?.Text)
            .AddField("keypix", keyPixRegisterInputField?.Text);
        using var request = Services.Http().Post(UrlServer.rootURL + "register.php", form);
        yield return request;

        // On failure the method ends before any state changes, so the registration form stays open
        // with its texts.
        if (!request.Succeeded)
        {
            Log.Error("Erro ao registrar usuário: " + request.Error);
            yield break;
        }
        isLoggedIn = true;
        panelModalLogin = PanelModalLogin.AllGames;
    }

    private IEnumerator LoginEnumerator()
    {
        var form = new WebForm().AddField("uniqueID", uniqueID);
        using var request = Services.Http().Post(UrlServer.rootURL + "login.php", form);
        yield return request;

        if (!request.Succeeded)
        {
            Log.Error("Erro ao logar usuário: " + request.Error);
            yield break;
        }

        // Parsing waits until the answer is complete and sits in its own try, since a yield return
        // may not stand in a try block with a catch.
        UserData? user;
        try
        {
            user = JsonMapper.FromJson<UserData>(request.Text);
        }
        catch (JsonMapperException e)
        {
            Log.Error("Erro ao logar usuário: resposta inválida do servidor: " + e.Message);
            yield break;
        }
        // A null result raises no parse exception, yet reading its members below would throw, so
        // it is caught here.
        if (user == null)
        {
            Log.Error("Erro ao logar usuário: resposta vazia do servidor.");
            yield break;
        }

        // Fields are copied only after every check has passed, so a failed login keeps the earlier
        // userId, email and keypix. The server's uniqueID replaces the one LoginWithID stored.
        userId = user.userId;
        uniqueID = user.uniqueID;
        email = user.loginEmail;
        keypix = user.keypix;
        isLoggedIn = true;
        panelModalLogin = PanelModalLogin.AllGames;
    }
}
