using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Earnings;

/// <summary>
/// The send button of the withdrawal confirmation pop-up: a five-second progress bar, then the
/// closing texts. It makes no server call. It congratulates only when the payout manager's
/// withdrawal was recorded by the server; while that answer is still out the bar waits full, and
/// a refused or failed request ends in a message saying so instead.
/// </summary>
public sealed class ProgressBarButtonPayments : Component
{
    public Image progressBarImage = null!;
    public Label statusText = null!;
    public Label progressText = null!;
    public Button buttonSender = null!;
    public Button buttonClose = null!;
    public float targetProgress = 1f;
    public float currentProgress;
    public bool isProcessing;

    /// <summary>The payout manager whose withdrawal this pop-up confirms; without one the bar ends in the success texts.</summary>
    public ManagerPayments? managerPayments;

    /// <summary>Seconds a full bar takes.</summary>
    public const float Duration = 5f;

    public const string TextProcessing = "Estamos processando o seu pagamento. Em breve, o seu depósito será creditado em sua conta bancária.";
    public const string TextDone = "Parabéns! A sua solicitação foi enviada com sucesso. Em breve o valor estará disponível em sua conta.";
    public const string TextWaiting = "AGUARDE...";
    public const string TextConcluded = "Concluído";
    public const string TextFailed = "Não foi possível concluir a sua solicitação. Tente novamente mais tarde.";
    public const string TextRefused = "Este nível já foi sacado. Acompanhe o status no relatório.";
    public const string TextNotConcluded = "Não concluído";

    protected override void Start()
    {
        buttonSender?.ScreenObject.SetActive(true);
        buttonClose?.ScreenObject.SetActive(false);
    }

    /// <summary>
    /// A pop-up shown again (the next tier's withdrawal) starts over with its send button, not
    /// with the closing texts of the last one.
    /// </summary>
    protected override void OnEnable()
    {
        if (isProcessing || !_shownBefore) { _shownBefore = true; return; }
        buttonSender?.ScreenObject.SetActive(true);
        buttonClose?.ScreenObject.SetActive(false);
        if (progressBarImage != null) progressBarImage.FillAmount = 0f;
        if (progressText != null) progressText.Text = "";
        if (statusText != null && _initialStatus != null) statusText.Text = _initialStatus;
    }

    /// <summary>The status text the pop-up opens with; kept from its first showing.</summary>
    private string? _initialStatus;
    private bool _shownBefore;

    protected override void Awake()
    {
        _initialStatus = statusText?.Text;
    }

    protected override void Update()
    {
        if (!isProcessing) return;
        if (currentProgress < targetProgress)
        {
            currentProgress = MathF.Min(targetProgress, currentProgress + Time.DeltaTime / Duration);
            ApplyProgress(currentProgress);
        }
        else
        {
            // Full, waiting for the server's answer.
            ApplyProgress(currentProgress);
        }
    }

    /// <summary>The send button's action.</summary>
    public void SendButton()
    {
        if (isProcessing) return;
        statusText.Text = TextProcessing;
        currentProgress = 0f;
        ApplyProgress(0f);
        buttonSender.Interactable = false;
        isProcessing = true;
    }

    private void ApplyProgress(float p)
    {
        if (progressBarImage != null) progressBarImage.FillAmount = p;
        progressText.Text = TextWaiting;
        if (p < 1f) return;

        var state = managerPayments?.saqueState ?? ManagerPayments.SaqueState.Recorded;
        if (state == ManagerPayments.SaqueState.Sending) return;

        switch (state)
        {
            case ManagerPayments.SaqueState.Refused:
                statusText.Text = TextRefused;
                progressText.Text = TextNotConcluded;
                break;
            case ManagerPayments.SaqueState.Failed:
                statusText.Text = TextFailed;
                progressText.Text = TextNotConcluded;
                break;
            default:
                statusText.Text = TextDone;
                progressText.Text = TextConcluded;
                break;
        }
        buttonSender.Interactable = true;
        buttonSender.ScreenObject.SetActive(false);
        buttonClose.ScreenObject.SetActive(true);
        currentProgress = 0f;
        isProcessing = false;
    }
}
