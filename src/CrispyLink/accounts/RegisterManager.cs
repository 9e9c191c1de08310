using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Accounts;

/// <summary>
/// The registration form of the hub's account window: full name, e-mail, payout key and date of
/// birth, with the payout kind chosen by toggles (0 PIX by CPF, 1 PayPal, 2 PIX by mobile number).
/// The payout key is formatted while it is typed; the date of birth, eight characters, is the
/// account's password. register.php creates the account; on success the login panel signs the
/// new account in and the form returns to it. The form itself stores nothing on the device.
/// </summary>
public sealed class RegisterManager : Component
{
    public InputField nameCompleteRegisterInputField = null!;
    public InputField emailRegisterInputField = null!;
    public InputField keyPixRegisterInputField = null!;
    public InputField dateOfBirthRegisterInputField = null!;
    public Label feedbackStatus = null!;
    public CanvasGroup feedbackCanvasGroup = null!;
    public Toggle[] toggles = [];
    public ServerUrl serverUrl = null!;
    public PanelsManager panelsMan = null!;
    public Button btnRegister = null!;
    public Label btnRegisterText = null!;

    /// <summary>The login panel that signs the new account in (a layout value); without one the player signs in by hand.</summary>
    public LoginManager? loginManager;

    public const string SaveCaption = "Salvar";
    public const string WaitCaption = "Aguarde...";

    private bool _sending;

    protected override void Awake() => PlayerAccount.Changed += OnPlayerChanged;

    protected override void OnDestroy() => PlayerAccount.Changed -= OnPlayerChanged;

    // Signed out, the form forgets what the last player typed (their date of birth is their
    // password): the next person at the computer starts from an empty form.
    private void OnPlayerChanged(PlayerChange change)
    {
        if (IsDestroyed || change.State != PlayerState.Guest) return;
        foreach (var field in new[] { nameCompleteRegisterInputField, emailRegisterInputField, keyPixRegisterInputField, dateOfBirthRegisterInputField })
            field?.SetTextWithoutNotify("");
    }

    protected override void OnEnable()
    {
        // A form shown again after a registration can register another account.
        if (!_sending && btnRegister != null) btnRegister.Interactable = true;
    }

    protected override void Start()
    {
        keyPixRegisterInputField?.OnValueChanged.AddListener(_ => FormatKeyPixInput(afterEdit: true));
        foreach (var toggle in toggles)
        {
            var changed = toggle;
            toggle.OnValueChanged.AddListener(_ => OnToggleChanged(changed));
        }
    }

    /// <summary>The register button's action: checks the form, then sends it.</summary>
    public void RegisterUser()
    {
        if (_sending) return;
        string password = GeneratePasswordFromDate(dateOfBirthRegisterInputField?.Text ?? "");
        if (password.Length < 8)
        {
            ShowFeedback("A senha deve ter pelo menos 8 caracteres.");
            return;
        }
        if (IsBlank(nameCompleteRegisterInputField) || IsBlank(emailRegisterInputField) || IsBlank(keyPixRegisterInputField))
        {
            ShowFeedback("Por favor, preencha todos os campos obrigatórios.");
            return;
        }
        int typeCount = GetSelectedTypeCount();
        if (typeCount == -1)
        {
            ShowFeedback("Por favor, selecione Pix ou PayPal.");
            return;
        }
        // Lasting: an account created while the player looked elsewhere still signs in and says so.
        StartLastingCoroutine(RegisterUserEnumerator(typeCount));
    }

    private static bool IsBlank(InputField? field) => string.IsNullOrWhiteSpace(field?.Text);

    /// <summary>Keeps exactly one payout kind chosen once one has been, and re-formats the key for it.</summary>
    internal void OnToggleChanged(Toggle changedToggle)
    {
        FormatKeyPixInput();
        if (changedToggle.IsOn)
        {
            foreach (var other in toggles)
                if (!ReferenceEquals(other, changedToggle)) other.IsOn = false;
        }
        else if (!toggles.Any(t => t.IsOn))
        {
            changedToggle.IsOn = true;
        }
    }

    /// <summary>Formats the payout key for the chosen kind (toggle 0 CPF, toggle 2 mobile number).</summary>
    public void FormatKeyPixInput() => FormatKeyPixInput(afterEdit: false);

    private void FormatKeyPixInput(bool afterEdit)
    {
        var field = keyPixRegisterInputField;
        if (field == null) return;
        var kind = SelectedMask();
        if (kind == PixKeyKind.None) return;
        var (text, caret) = afterEdit
            ? PixKeyMask.Apply(field.Text, field.CaretPosition, kind, field.PreviousText, field.PreviousCaretPosition)
            : PixKeyMask.Apply(field.Text, field.CaretPosition, kind);
        // Setting the text announces the change again; that pass finds the text formatted.
        field.Text = text;
        field.CaretPosition = caret;
    }

    private PixKeyKind SelectedMask() =>
        IsOn(0) ? PixKeyKind.Cpf : IsOn(2) ? PixKeyKind.Phone : PixKeyKind.None;

    private bool IsOn(int index) => index < toggles.Length && toggles[index] != null && toggles[index].IsOn;

    public static string FormatCPF(string rawInput) => PixKeyMask.FormatCPF(rawInput);

    public static string FormatCellNumber(string rawInput) => PixKeyMask.FormatCellNumber(rawInput);

    /// <summary>The date of birth is the password: the text itself when it is exactly 8 characters long, else "".</summary>
    public static string GeneratePasswordFromDate(string date) => date.Length == 8 ? date : "";

    /// <summary>1 (PIX) for toggle 0 or toggle 2, 2 (PayPal) for toggle 1, -1 while none is chosen.</summary>
    public int GetSelectedTypeCount()
    {
        // A mobile number is a PIX key like a CPF: both register as PIX.
        if (IsOn(0)) return 1;
        if (IsOn(1)) return 2;
        if (IsOn(2)) return 1;
        return -1;
    }

    private IEnumerator RegisterUserEnumerator(int typeCount)
    {
        _sending = true;
        string password = GeneratePasswordFromDate(dateOfBirthRegisterInputField.Text);
        var form = new WebForm()
            .AddField("nameComplete", nameCompleteRegisterInputField.Text)
            .AddField("loginEmail", emailRegisterInputField.Text)
            .AddField("password", password)
            .AddField("keypix", keyPixRegisterInputField.Text)
            .AddField("typeCount", typeCount);
        SetButton(false, WaitCaption);
        bool registered = false;
        try
        {
            using var request = Services.Http().Post(serverUrl.RootURL + "register.php", form);
            yield return request;

            if (request.Succeeded)
            {
                btnRegisterText.Text = SaveCaption;
                string answer = request.Text;
                if (answer.Contains("Success|Registered", StringComparison.Ordinal))
                {
                    registered = true;
                    ShowFeedback("Cliente registrado com sucesso");
                    Invoke(CallPanelLogin, 1.3f);
                    // Registered is signed in: the login panel signs the new account in at once,
                    // so nothing has to be typed twice.
                    loginManager?.SignInAfterRegistration(emailRegisterInputField.Text.Trim(), password);
                }
                else
                {
                    Log.Warning("Registro recusado pelo servidor: " + answer);
                    ShowFeedback("Erro desconhecido ao registrar usuário");
                }
            }
            else
            {
                Log.Error("Erro ao registrar usuário: " + request.Error + " (HTTP " + request.ResponseCode + ") " + SafeBody(request));
                ShowFeedback("Erro ao registrar usuário.");
            }
        }
        finally
        {
            _sending = false;
            // Every path but a registration leaves the form usable; a registration keeps the
            // button off until the login panel takes over.
            if (!registered) SetButton(true, SaveCaption);
        }
    }

    private static string SafeBody(WebRequest request)
    {
        try { return request.Text; }
        catch (ObjectDisposedException) { return ""; }
    }

    private void SetButton(bool clickable, string caption)
    {
        if (btnRegister != null) btnRegister.Interactable = clickable;
        if (btnRegisterText != null) btnRegisterText.Text = caption;
    }

    private void CallPanelLogin() => panelsMan?.ShowPanel(PanelType.Login);

    /// <summary>Shows <paramref name="message"/> for 2 s. Later messages do not cut earlier ones short.</summary>
    private void ShowFeedback(string message)
    {
        if (feedbackStatus != null) feedbackStatus.Text = message;
        if (feedbackCanvasGroup == null) return;
        SetFeedbackShown(true);
        StartLastingCoroutine(HideFeedbackLater());
    }

    private IEnumerator HideFeedbackLater()
    {
        yield return new WaitForSeconds(2f);
        SetFeedbackShown(false);
    }

    private void SetFeedbackShown(bool shown)
    {
        feedbackCanvasGroup.Alpha = shown ? 1f : 0f;
        feedbackCanvasGroup.Interactable = shown;
        feedbackCanvasGroup.BlocksRaycasts = shown;
    }
}
