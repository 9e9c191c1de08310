using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Support;

/// <summary>
/// The simpler support form (e-mail and message) that posts both to the support endpoint and
/// fades a confirmation or an error text in and out. Each time its panel is shown (and whenever
/// the player changes) it takes the signed-in player's address and locks the field; a guest types
/// the address support should answer (never a placeholder, never the previous player's).
/// <para>
/// One post at a time: the send button is disabled while a post runs, and a new text replaces
/// the one fading. After a confirmation the message field is cleared (unless a new message was
/// begun meanwhile); after an error it keeps what was typed. Hiding the panel does not abandon a
/// post on its way: its answer is shown when the panel is shown again. Confirmations fade in <see cref="successColor"/>, errors in <see cref="errorColor"/>.
/// </para>
/// </summary>
public sealed class DateEmailSuportSend : Component
{
    public string urlServidor = "";
    public InputField textEmail = null!;
    public InputField inputBodyEmail = null!;
    public Label messageText = null!;
    public float fadeDuration = 1f;

    /// <summary>The send button, disabled while a post runs; may be null.</summary>
    public Button? btnEnviar;
    public Color successColor = Color.FromBytes(0x35, 0xD0, 0x9A);
    public Color errorColor = Color.FromBytes(0xFF, 0x8A, 0x8A);

    public const string SentText = "E-mail enviado com sucesso!";
    /// <summary>Shown instead of <see cref="SentText"/> when the server kept the message for its
    /// team because it has no mail relay: nothing was e-mailed.</summary>
    public const string KeptText = "Mensagem guardada para a equipe de suporte (não foi enviada por e-mail).";
    public const string FailurePrefix = "Erro ao enviar e-mail: ";
    public const float HoldSeconds = 5f;

    private TaskHandle? _fade;
    private bool _posting;
    private bool _lastWasError;
    // The post under way; hiding the panel stops its task, not the post (see OnEnable).
    private WebRequest? _pending;
    // The message field's text when it was sent: cleared after the confirmation only if the
    // player has not started another message meanwhile.
    private string? _sentText;

    public bool IsPosting => _posting;

    protected override void Awake() => PlayerAccount.Changed += OnPlayerChanged;

    protected override void OnDestroy() => PlayerAccount.Changed -= OnPlayerChanged;

    private void OnPlayerChanged(PlayerChange change)
    {
        if (!IsDestroyed) ShowPlayerAddress();
    }

    private string _lockedAddress = "";

    /// <summary>The signed-in player's address, locked; for a guest an open field (emptied of a locked address).</summary>
    private void ShowPlayerAddress()
    {
        if (textEmail == null) return;
        var player = PlayerAccount.Player;
        if (PlayerAccount.HasPlayer && player.Email.Length > 0)
        {
            textEmail.Text = player.Email;
            textEmail.ReadOnly = true;
            _lockedAddress = player.Email;
            return;
        }
        // The address shown was a player's, not typed by this guest: it goes.
        if (_lockedAddress.Length > 0 && textEmail.Text == _lockedAddress) textEmail.Text = "";
        _lockedAddress = "";
        textEmail.ReadOnly = false;
    }

    protected override void OnEnable()
    {
        ShowPlayerAddress();
        // A post still on its way when the panel was hidden: wait for it again. A fade cut off by
        // hiding ends at once, as if it had run out.
        if (_pending != null) StartCoroutine(AwaitAnswer());
        else if (messageText.ScreenObject.ActiveSelf) EndFade(!_lastWasError);
    }

    /// <summary>The send button: checks both fields, then posts them.</summary>
    public void Enviar()
    {
        if (_posting) return;
        string? problem = SupportMessageRules.CheckEmail(textEmail.Text) ?? SupportMessageRules.CheckMessage(inputBodyEmail.Text);
        if (problem != null)
        {
            Show(problem, error: true);
            return;
        }
        _sentText = inputBodyEmail.Text;
        StartCoroutine(SendEmailForServer(textEmail.Text.Trim(), inputBodyEmail.Text));
    }

    public IEnumerator SendEmailForServer(string remetente, string bodyEmail)
    {
        _posting = true;
        if (btnEnviar != null) btnEnviar.Interactable = false;
        var form = new WebForm()
            .AddField("email", remetente)
            .AddField("message", SupportMessageRules.CleanMessage(bodyEmail));
        _pending = Services.Http().Post(urlServidor, form, TimeSpan.FromSeconds(30));
        yield return AwaitAnswer();
    }

    private IEnumerator AwaitAnswer()
    {
        var request = _pending!;
        yield return request;
        _pending = null;
        _posting = false;
        if (btnEnviar != null) btnEnviar.Interactable = true;
        bool ok = request.Succeeded;
        string? error = request.Error;
        bool kept = ok && SenderEmail.WasKept(request.Text);
        request.Dispose();

        if (ok) Show(kept ? KeptText : SentText, error: false);
        else
        {
            Log.Error(FailurePrefix + error);
            Show(FailurePrefix + error, error: true);
        }
    }

    public void ShowMessageWithFade(string message) => Show(message, error: false);

    private void Show(string message, bool error)
    {
        _lastWasError = error;
        messageText.Text = message;
        StopCoroutine(_fade);
        _fade = StartCoroutine(FadeMessage());
    }

    public IEnumerator FadeMessage()
    {
        var colour = _lastWasError ? errorColor : successColor;
        bool clearAfter = !_lastWasError;
        messageText.ScreenObject.SetActive(true);

        for (float t = 0; ; t += Time.DeltaTime)
        {
            float a = Math.Min(t / fadeDuration, 1f);
            messageText.Color = colour.WithAlpha(a);
            if (t >= fadeDuration) break;
            yield return null;
        }
        yield return new WaitForSeconds(HoldSeconds);
        for (float t = 0; ; t += Time.DeltaTime)
        {
            float a = 1f - Math.Min(t / fadeDuration, 1f);
            messageText.Color = colour.WithAlpha(a);
            if (t >= fadeDuration) break;
            yield return null;
        }

        EndFade(clearAfter);
    }

    private void EndFade(bool clearMessage)
    {
        messageText.ScreenObject.SetActive(false);
        if (clearMessage && inputBodyEmail.Text == _sentText) inputBodyEmail.Text = "";
    }
}
