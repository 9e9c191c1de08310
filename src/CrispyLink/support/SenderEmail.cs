using System.Collections;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Smtp;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;
using CrispyLink.Shell;

namespace CrispyLink.Support;

/// <summary>
/// The support form (e-mail, subject, message). With <see cref="sendDirect"/> it submits the
/// message to the support mailbox over SMTP (STARTTLS, login, certificate validated); otherwise it
/// hands the message text alone to the mail relay. The e-mail field is filled from the legacy
/// record userData.dat when the component starts.
/// <para>
/// Sending never holds the frame loop: both ways run as tasks, the button is disabled meanwhile,
/// and <see cref="statusText"/> says what is happening. Closing the form does not abandon a
/// message on its way; its outcome is shown when the form is opened again. Only a message that was accepted opens
/// panel 2 of <see cref="managerPopup"/> (the thank-you panel); a failure says why in
/// <see cref="statusText"/> and leaves everything typed in place for another try.
/// </para>
/// </summary>
public sealed class SenderEmail : Component
{
    public PopUpManager? managerPopup;
    public InputField inputEmail = null!;
    public InputField inputTitle = null!;
    public InputField inputBody = null!;
    public Button btnSubmit = null!;
    /// <summary>True: direct SMTP send; false: the mail relay.</summary>
    public bool sendDirect;

    // Mail settings, set by the screen from the deployment settings.
    public SmtpSettings smtp = new();
    /// <summary>From of the direct message.</summary>
    public string senderAddress = "";
    /// <summary>To of the direct message.</summary>
    public string supportRecipient = "";
    public string relayUrl = "";
    public string relaySender = "";
    public string relayRecipient = "";

    /// <summary>Where the form says it is sending, or why it could not; may be null.</summary>
    public Label? statusText;
    public Color statusColor = Color.White;
    public Color errorColor = Color.FromBytes(0xFF, 0x8A, 0x8A);

    public const string RelayName = "It's me!";
    public const int ThankYouPanel = 2;

    /// <summary>The thank-you panel's title and text, set by the screen; the relay's answer says
    /// whether the message went on to the support mailbox or was kept on the server for the team.</summary>
    public Label? thankYouTitle;
    public Label? thankYouBody;
    public string sentTitle = "Mensagem enviada!";
    public string sentBody = "";
    public const string KeptTitle = "Mensagem guardada";
    public const string KeptBody = "Sua mensagem ficou guardada para a equipe de suporte, que a lê no painel do servidor. Ela não foi enviada por e-mail.";

    /// <summary>True when a relay or support endpoint answer says the message was kept on the
    /// server (no mail relay configured there) rather than passed on to be mailed.</summary>
    public static bool WasKept(string answer) => answer.StartsWith("Success|Kept|", StringComparison.Ordinal);

    private bool _sending;
    // The send under way. Hiding the form stops its task but not the send, so a message on its way
    // still goes out; showing the form again picks the outcome up.
    private SmtpSend? _smtpSend;
    private WebRequest? _relayRequest;

    public bool IsSending => _sending;

    protected override void OnEnable()
    {
        if (_smtpSend != null || _relayRequest != null) StartCoroutine(AwaitOutcome());
    }

    protected override void Start()
    {
        LoadUserData();
        btnSubmit.OnClick.AddListener(OnSubmit);
    }

    /// <summary>Puts the <c>loginEmail</c> of userData.dat into the e-mail field, when there is such a file.</summary>
    public void LoadUserData()
    {
        string path = Services.DataFolder.Path + UserRecordFiles.LegacyUserDataFile;
        Log.Info(path);
        if (!File.Exists(path))
        {
            Log.Info("Nenhum arquivo de dados do usuário encontrado.");
            return;
        }
        try
        {
            var data = UserRecordFiles.ReadUserData(path);
            inputEmail.Text = data.loginEmail;
            Log.Info("login feito com sucesso!Usuario :" + data.userId + "/" + data.nameComplete);
        }
        catch (Exception e)
        {
            Log.Error("Erro ao carregar dados do usuário: " + e.Message);
        }
    }

    /// <summary>The send button: checks the fields the chosen way needs, then starts that way.</summary>
    public void OnSubmit()
    {
        if (_sending) return;
        string? problem = sendDirect
            ? SupportMessageRules.CheckEmail(inputEmail.Text) ?? SupportMessageRules.CheckSubject(inputTitle.Text) ?? SupportMessageRules.CheckMessage(inputBody.Text)
            : SupportMessageRules.CheckMessage(inputBody.Text);
        if (problem != null)
        {
            ShowStatus(problem, error: true);
            return;
        }
        if (sendDirect) StartCoroutine(SendAnEmail(inputTitle.Text, inputBody.Text, inputEmail.Text));
        else SendServerRequestForEmail(inputBody.Text);
    }

    /// <summary>The direct SMTP send; <paramref name="senderEmail"/> is not used (the body names the e-mail field's text).</summary>
    public IEnumerator SendAnEmail(string title, string body, string senderEmail)
    {
        BeginSending();
        var message = new SmtpMessage(senderAddress, supportRecipient, title.Trim(),
            SupportMessageRules.CleanMessage(body) + "\n\nUsuário : " + inputEmail.Text.Trim());
        _smtpSend = Services.Smtp().Send(smtp, message);
        yield return AwaitOutcome();
    }

    /// <summary>The relay send of the message text alone.</summary>
    public void SendServerRequestForEmail(string message) => StartCoroutine(SendMailRequestToServer(message));

    public IEnumerator SendMailRequestToServer(string message)
    {
        BeginSending();
        var form = new WebForm()
            .AddField("name", Lang.Text(this, "relay_name", RelayName))
            .AddField("fromEmail", relaySender)
            .AddField("toEmail", relayRecipient)
            .AddField("message", SupportMessageRules.CleanMessage(message));
        _relayRequest = Services.Http().Post(relayUrl, form, TimeSpan.FromSeconds(30));
        yield return AwaitOutcome();
    }

    /// <summary>Waits for the send under way and shows its outcome.</summary>
    private IEnumerator AwaitOutcome()
    {
        if (_smtpSend is { } send)
        {
            yield return send;
            _smtpSend = null;
            send.Dispose();
            EndSending();
            if (!send.Succeeded)
            {
                Log.Error("Email error: " + send.Error);
                ShowStatus("Erro ao enviar e-mail: " + FailureText(send.Result), error: true);
                yield break;
            }
            Sent();
        }
        else if (_relayRequest is { } request)
        {
            yield return request;
            _relayRequest = null;
            EndSending();
            bool ok = request.Succeeded;
            string text = ok ? request.Text : request.Error ?? "";
            request.Dispose();
            if (!ok)
            {
                Log.Error("WWW Error: " + text);
                ShowStatus("Erro ao enviar e-mail: " + text, error: true);
                yield break;
            }
            Log.Info("WWW Success!: " + text);
            Sent(kept: WasKept(text));
        }
    }

    /// <summary>What the player reads after "Erro ao enviar e-mail: " for each failed outcome.</summary>
    public static string FailureText(SmtpResult result) => result switch
    {
        SmtpResult.NoStartTls => "o servidor de e-mail não oferece conexão segura (STARTTLS). Nada foi enviado.",
        SmtpResult.CertificateRejected => "o certificado do servidor de e-mail não é confiável. Nada foi enviado.",
        SmtpResult.AuthenticationFailed => "o servidor de e-mail recusou o login do suporte.",
        SmtpResult.Refused => "o servidor de e-mail recusou a mensagem.",
        SmtpResult.InvalidMessage => "endereço ou assunto inválido.",
        SmtpResult.ConnectionError => "não foi possível conectar ao servidor de e-mail.",
        _ => "falha na comunicação com o servidor de e-mail.",
    };

    private void BeginSending()
    {
        _sending = true;
        btnSubmit.Interactable = false;
        ShowStatus(SupportMessageRules.Sending, error: false);
    }

    private void EndSending()
    {
        _sending = false;
        btnSubmit.Interactable = true;
    }

    // Accepted: a fresh form behind the thank-you panel, so going back does not invite a second copy.
    private void Sent(bool kept = false)
    {
        ShowStatus("", error: false);
        if (thankYouTitle != null) thankYouTitle.Text = kept ? KeptTitle : sentTitle;
        if (thankYouBody != null) thankYouBody.Text = kept ? KeptBody : sentBody;
        inputTitle.Text = "";
        inputBody.Text = "";
        managerPopup?.OpenPanelById(ThankYouPanel);
    }

    private void ShowStatus(string text, bool error)
    {
        if (statusText == null) return;
        statusText.Text = text;
        statusText.Color = error ? errorColor : statusColor;
    }
}
