using System.Collections;
using System.Globalization;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Json;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;
using CrispyLink.Shell;

namespace CrispyLink.Earnings;

/// <summary>
/// The payout manager: turns the balance of <see cref="DownScores"/> into progress along the
/// payout ladder and lets the player request the withdrawal of the last completed tier. Every
/// frame it advances the completed-tier count, writes the "Available value", the progress text
/// and the pay button's state. A request posts the tier to submit_level.php and, 0.5 s later,
/// the amount to submit_saque.php with the status "Pendente".
/// <para>
/// What the server answers decides what the player is told: a tier the server says is taken
/// already joins <see cref="registeredLevels"/> (the button then reads "Você já sacou esse
/// nível."), and the confirmation pop-up only congratulates once the server has recorded the
/// withdrawal (<see cref="saqueState"/>). A withdrawal that failed can be asked for again.
/// </para>
/// </summary>
public sealed class ManagerPayments : Component
{
    /// <summary>The device's public address as the IP-echo service reports it, or "Desconhecido".</summary>
    public string publicIpAddress = "";

    /// <summary>The user id of the login answer; used by get_level.php and submit_level.php.</summary>
    public string loggedInUserId = "";

    /// <summary>Completed tiers; never goes down.</summary>
    public int levelComplete;

    /// <summary>The ladder, in order.</summary>
    public List<NivelPagamento> niveisPagamento = [];

    /// <summary>Zero-based indexes of the tiers already withdrawn.</summary>
    public List<int> registeredLevels = [];

    /// <summary>The amount of the request in progress: two decimals, decimal point.</summary>
    public string amount = "";

    /// <summary>Payment status sent with a request.</summary>
    public string status = "Pendente";

    /// <summary>True once a withdrawal was requested for the current last completed tier.</summary>
    public bool saqueSolicitadoParaNivelAtual;

    public Button buttonPay = null!;

    /// <summary>"Available value" text.</summary>
    public Label statusCurrentCoin = null!;

    /// <summary>Reais amount of the tier in progress.</summary>
    public Label currentMoney = null!;

    /// <summary>Status text of the pay button.</summary>
    public Label statusButtonRequest = null!;

    /// <summary>Progress text of the tier in progress.</summary>
    public Label currentScoreText = null!;

    /// <summary>Carries <see cref="LoadLevelRegister"/>; hidden until this component shows it.</summary>
    public ScreenObject levelRegister = null!;

    /// <summary>The confirmation pop-up shown after a tier was registered.</summary>
    public ScreenObject popupSendPayments = null!;

    public ServerUrl serverUrl = null!;

    /// <summary>The hub menu controller; not used here.</summary>
    public Component? managerMenuUI;

    /// <summary>The balance the tiers are measured against.</summary>
    public DownScores downScore = null!;

    /// <summary>The registered-levels loader; its <c>userId</c> is the user id of submit_saque.php.</summary>
    public LoadLevelRegister _levelRegister = null!;

    // ---- additions of this hub ----

    /// <summary>The IP-echo address (a setting): HTTP GET, plain-text answer.</summary>
    public string ipEchoUrl = "";

    /// <summary>Optional bar filled with the share of the tier in progress.</summary>
    public Image? progressFill;

    /// <summary>Optional line under the button: what became of the last withdrawal request.</summary>
    public Label? requestNotice;

    /// <summary>Where the last withdrawal request stands on the server.</summary>
    public enum SaqueState { None, Sending, Recorded, Refused, Failed }

    /// <summary>What became of the last submit_saque.php of this screen.</summary>
    public SaqueState saqueState;

    /// <summary>The reais earned inside the tier in progress, as "Available value" shows them; 0 past the ladder.</summary>
    public float availableValue;

    /// <summary>Seconds between submit_level.php and submit_saque.php.</summary>
    public const float SenderDelaySeconds = 0.5f;

    public const string TextSoon = "Disponível em breve";
    public const string TextWithdrawn = "Você já sacou esse nível.";
    public const string TextWithdrawnAgain = "Você já sacou esse nível!";
    public const string TextWait = "Aguarde...";
    public const string TextRequest = "SOLICITAR RETIRADA";
    public const string TextAllComplete = "Todos os níveis completos!";
    public const string NoticeRecorded = "Saque solicitado! Acompanhe o status no relatório.";
    public const string NoticeFailed = "Não foi possível solicitar o saque. Tente novamente.";

    private int _requestedLevel = -1;


    private sealed class FormattedText
    {
        private double _a = double.NaN, _b, _c;
        private IFormatProvider? _culture;
        private string _text = "";

        public string Get(double a, double b, double c, IFormatProvider? culture, Func<IFormatProvider, double, double, double, string> make)
        {
            if (a.Equals(_a) && b.Equals(_b) && c.Equals(_c) && ReferenceEquals(culture, _culture)) return _text;
            (_a, _b, _c, _culture) = (a, b, c, culture);
            return _text = make(culture ?? CultureInfo.InvariantCulture, a, b, c);
        }
    }

    protected override void Awake() => PlayerAccount.Changed += OnPlayerChanged;

    protected override void OnDestroy() => PlayerAccount.Changed -= OnPlayerChanged;

    protected override void Start()
    {
        if (PlayerAccount.HasPlayer && loggedInUserId.Length == 0) loggedInUserId = PlayerAccount.Player.UserId;
        StartCoroutine(StartUp());
    }

    /// <summary>
    /// Follows who is signed in. The ladder state is one player's: for another player (or a guest)
    /// the completed tiers, the withdrawn ones and the request in progress start again from
    /// nothing, so no tier is offered that this player has not earned; the withdrawn tiers of the
    /// new player are then read from the server.
    /// </summary>
    private void OnPlayerChanged(PlayerChange change)
    {
        if (IsDestroyed) return;
        if (change.State == PlayerState.Guest || change.OtherPlayer)
        {
            levelComplete = 0;
            registeredLevels = [];
            saqueSolicitadoParaNivelAtual = false;
            saqueState = SaqueState.None;
            _requestedLevel = -1;
            amount = "";
            availableValue = 0f;
            CancelInvoke();
            DisablePayButtons();
            SetNotice("");
            popupSendPayments?.SetActive(false);
            if (_levelRegister != null) _levelRegister.userId = 0;
        }
        loggedInUserId = change.After.UserId;
        if (change.State == PlayerState.SignedIn && change.OtherPlayer && IsActiveAndEnabled)
            StartLastingCoroutine(GetRegisteredLevels());
    }

    protected override void Update()
    {
        var tiers = niveisPagamento;
        int n = tiers.Count;
        long balance = downScore != null ? downScore.highestScore : 0;

        // 1. Tier step: at most one tier per frame.
        if (levelComplete >= 0 && levelComplete < n && balance >= Before(levelComplete) + tiers[levelComplete].maxScore)
        {
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Nível {0} completo!", levelComplete + 1));
            saqueSolicitadoParaNivelAtual = false;
            levelComplete++;
        }

        // 2. Button state, for the last completed tier.
        int k = levelComplete - 1;
        if (k < 0 || k >= n)
        {
            SetStatus(TextSoon);
        }
        else if (registeredLevels.Contains(k))
        {
            SetStatus(TextWithdrawn);
            SetPayInteractable(false);
        }
        else if ((float)(balance - Before(k)) >= (float)tiers[k].maxScore)
        {
            if (_readyShown != (k, tiers[k].valorSaque))
            {
                _readyShown = (k, tiers[k].valorSaque);
                _readyText = string.Format(Lang.NumberCulture(this), Lang.Text(this, "pay_ready_amount", "Disponível R$ {0:F2}"), tiers[k].valorSaque);
            }
            SetStatus(_readyText);
            SetPayInteractable(!saqueSolicitadoParaNivelAtual);
        }

        // 3. Displayed value: the share of the tier in progress, truncated to whole centavos.
        float share = 0f;
        if (levelComplete < 0 || levelComplete >= n)
        {
            availableValue = 0f;
            ShowMoney(0f, 0f);
        }
        else
        {
            var t = tiers[levelComplete];
            // A balance below the completed tiers (a refused credit, a reload) is shown as nothing
            // earned yet, never as a negative amount.
            float p = MathF.Max(0f, (float)(balance - Before(levelComplete)));
            share = t.maxScore > 0 ? p / t.maxScore : 0f;
            float earned = MathF.Floor(t.valorSaque * share * 100f) / 100f;
            availableValue = earned;
            ShowMoney(earned, t.valorSaque);
        }

        // 4. Progress text.
        if (levelComplete >= n)
        {
            SetText(currentScoreText, Lang.Translate(this, TextAllComplete));
            share = 1f;
        }
        else if (levelComplete >= 0)
        {
            var t = tiers[levelComplete];
            float p = MathF.Max(0f, (float)(balance - Before(levelComplete)));
            float m = t.maxScore;
            var culture = Lang.NumberCulture(this);
            if (p < m)
            {
                float r = MathF.Min(Math.Clamp(p / m, 0f, 1f), 0.99f);
                if (_progressShown != (p, m, r))
                {
                    _progressShown = (p, m, r);
                    _progressText = string.Format(culture, Lang.Text(this, "pay_progress", "{0:F0} / {1:F0} Progress: {2:P0}"), p, m, r);
                }
                SetText(currentScoreText, _progressText);
            }
            else
            {
                if (_progressShown != (p, m, 2f))
                {
                    _progressShown = (p, m, 2f);
                    _progressText = string.Format(culture, Lang.Text(this, "pay_progress_full", "{0:F0} / {1:F0} (Progress: 100%)"), p, m);
                }
                SetText(currentScoreText, _progressText);
            }
        }
        if (progressFill != null) progressFill.FillAmount = Math.Clamp(share, 0f, 1f);
    }

    /// <summary>Whether a withdrawal can be asked for now: a completed tier, not withdrawn, not already requested, the balance still holding it.</summary>
    public bool CanRequest
    {
        get
        {
            int k = levelComplete - 1;
            if (k < 0 || k >= niveisPagamento.Count || registeredLevels.Contains(k) || saqueSolicitadoParaNivelAtual) return false;
            long balance = downScore != null ? downScore.highestScore : 0;
            return balance - Before(k) >= niveisPagamento[k].maxScore;
        }
    }

    // ---------------- operations ----------------

    /// <summary>The pay button's action: requests the withdrawal of the last completed tier.</summary>
    public void RequestPay()
    {
        if (saqueSolicitadoParaNivelAtual) return;
        int k = levelComplete - 1;
        if (k < 0 || k >= niveisPagamento.Count) return;

        if (registeredLevels.Contains(k))
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Nível {0} já foi sacado.", k));
            SetStatus(TextWithdrawnAgain);
            return;
        }

        amount = Balance.Amount(niveisPagamento[k].valorSaque);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Saque enviado corretamente: R$ {0} (nível {1})", amount, k));
        SetStatus(TextWait);
        SetPayInteractable(false);
        _requestedLevel = k;
        saqueState = SaqueState.Sending;
        SetNotice("");

        Invoke(Sender, SenderDelaySeconds);
        // Lasting: a request sent is seen through even when the payout window is left meanwhile.
        StartLastingCoroutine(SendRegisteredLevel(k));
        saqueSolicitadoParaNivelAtual = true;
    }

    /// <summary>A resumable task replacing <see cref="registeredLevels"/> from the server.</summary>
    public IEnumerator GetRegisteredLevels()
    {
        // The tiers need the session: a sign-in on its way is waited for; a guest has none.
        while (PlayerAccount.IsSigningIn) yield return null;
        if (PlayerAccount.HasPlayer) loggedInUserId = PlayerAccount.Player.UserId;
        if (loggedInUserId.Length == 0) yield break;
        string askedFor = loggedInUserId;
        var form = new WebForm().AddField("userId", loggedInUserId);
        using var request = Services.Http().Post(serverUrl.RootURL + "get_level.php", form);
        yield return request;

        if (!request.Succeeded)
        {
            Log.Error("Erro ao buscar níveis: " + request.Error);
            yield break;
        }

        RegisteredLevelsResponse? response;
        try
        {
            response = JsonMapper.FromJson<RegisteredLevelsResponse>(request.Text);
        }
        catch (JsonMapperException e)
        {
            Log.Error(e.Message);
            yield break;
        }
        if (response is null)
        {
            Log.Error("Erro ao buscar níveis: resposta vazia");
            yield break;
        }
        // An answer for the previous player (a switch while it was on its way) is not this one's.
        if (askedFor != loggedInUserId) yield break;
        registeredLevels = ValidTiers(response.levels, Log);
    }

    /// <summary>Sets the button text, reads the registered tiers, then enables the button when some are registered.</summary>
    public IEnumerator InitializeManager()
    {
        SetStatus(TextSoon);
        yield return GetRegisteredLevels();
        if (registeredLevels.Count > 0) EnablePayButtons();
        else Log.Info("Não há níveis registrados.");
    }

    public void Test()
    {
        Log.Info("userId: " + loggedInUserId);
        StartCoroutine(InitializeManager());
    }

    public void OpenPopupPanel() => popupSendPayments?.SetActive(true);

    /// <summary>Runs the amount post after 0.5 s.</summary>
    public void SenderPay() => Invoke(Sender, SenderDelaySeconds);

    /// <summary>
    /// Posts a withdrawal request to submit_saque.php. An amount that cannot be money (not a
    /// finite positive number within reason) or a missing user id is refused before anything is sent.
    /// </summary>
    public IEnumerator SendSaqueData(int userId, double amount, string status)
    {
        if (!Balance.IsWithdrawable(amount) || userId <= 0)
        {
            Log.Error(userId <= 0 ? "userId inválido ou não definido. Não é possível enviar o saque." : "Falha na conversão de amount");
            Resolve(SaqueState.Failed);
            yield break;
        }

        var form = new WebForm()
            .AddField("user_id", userId)
            .AddField("amount", Balance.Amount(amount))
            .AddField("status_pagamento", status);
        using var request = Services.Http().Post(serverUrl.RootURL + "submit_saque.php", form);
        yield return request;

        if (request.Succeeded)
        {
            Log.Info("Saque enviado com sucesso: " + request.Text);
            Resolve(SaqueState.Recorded);
        }
        else
        {
            Log.Error("Erro ao enviar saque: " + request.Error);
            Resolve(request.ResponseCode == 409 ? SaqueState.Refused : SaqueState.Failed);
        }
    }

    public int GetTotalMaxScoreBeforeCurrent() => GetTotalMaxScoreBeforeLevel(levelComplete);

    /// <summary>Points taken by the first <paramref name="level"/> tiers; the whole ladder past its end.</summary>
    public int GetTotalMaxScoreBeforeLevel(int level) => (int)Math.Clamp(Before(level), int.MinValue, int.MaxValue);

    /// <summary>The tiers of an answer that can be tier indexes; the others are logged and dropped.</summary>
    internal static List<int> ValidTiers(IEnumerable<int> levels, Platform.Services.Logging.Log log)
    {
        var kept = new List<int>();
        foreach (int level in levels)
        {
            if (level >= 0) kept.Add(level);
            else log.Warning("O nível '" + level.ToString(CultureInfo.InvariantCulture) + "' não é um número válido e será ignorado.");
        }
        return kept;
    }

    // ---------------- private steps ----------------

    private long Before(int k)
    {
        long sum = 0;
        int end = Math.Min(k, niveisPagamento.Count);
        for (int i = 0; i < end; i++) sum += niveisPagamento[i].maxScore;
        return sum;
    }

    /// <summary>The start: the public address first (the one awaited call), then the loader and a disabled button.</summary>
    private IEnumerator StartUp()
    {
        using (var request = Services.Http().Get(ipEchoUrl))
        {
            yield return request;
            string answer = request.Succeeded ? request.Text.Trim() : "";
            if (!request.Succeeded) Log.Error("Erro ao obter IP: " + request.Error);
            publicIpAddress = answer.Length > 0 ? answer : "Desconhecido";
        }

        levelRegister?.SetActive(true);
        DisablePayButtons();
    }

    private IEnumerator SendRegisteredLevel(int nivel)
    {
        var form = new WebForm().AddField("user_Id", loggedInUserId).AddField("level", nivel);
        using var request = Services.Http().Post(serverUrl.RootURL + "submit_level.php", form);
        yield return request;

        if (request.Succeeded)
        {
            popupSendPayments?.SetActive(true);
            SetStatus(TextSoon);
            yield break;
        }

        Log.Error("Erro ao registrar nível: " + request.Error);
        if (request.ResponseCode == 409 && !registeredLevels.Contains(nivel))
        {
            // The server has this tier already (another device, or a request before a restart):
            // it counts as withdrawn from now on, and the button says so.
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "Nível {0} já foi sacado.", nivel));
            registeredLevels.Add(nivel);
            SetStatus(TextWithdrawnAgain);
        }
    }

    // Never called: the same registration with the completed count as the tier.
    private IEnumerator SendRegisteredLevels() => SendRegisteredLevel(levelComplete);

    private void Sender()
    {
        Log.Info("Enviando valor: " + amount);
        if (double.TryParse(amount, NumberStyles.Any, CultureInfo.InvariantCulture, out double value) && Balance.IsWithdrawable(value))
        {
            Log.Info("Convertido corretamente: " + value.ToString(CultureInfo.InvariantCulture));
            SetStatus(TextRequest);
            StartLastingCoroutine(SendSaqueData(SaqueUserId(), value, status));
        }
        else
        {
            Log.Error("Falha na conversão de amount");
            Resolve(SaqueState.Failed);
        }
    }

    /// <summary>The signed-in player's id (the loader's when the hub plays for nobody, as before a sign-in).</summary>
    private int SaqueUserId()
    {
        if (PlayerAccount.Player.NumericId > 0) return PlayerAccount.Player.NumericId;
        int id = _levelRegister != null ? _levelRegister.userId : 0;
        if (id <= 0 && int.TryParse(loggedInUserId, NumberStyles.None, CultureInfo.InvariantCulture, out int signedIn)) id = signedIn;
        return id;
    }

    /// <summary>Records what the server did with the withdrawal and tells the player.</summary>
    private void Resolve(SaqueState outcome)
    {
        saqueState = outcome;
        switch (outcome)
        {
            case SaqueState.Recorded:
                SetNotice(NoticeRecorded);
                // Recorded is confirmed, also for a retry whose tier the server already had
                // (its submit_level.php was refused, so the pop-up did not open there).
                if (popupSendPayments != null && !popupSendPayments.ActiveSelf) popupSendPayments.SetActive(true);
                break;
            case SaqueState.Refused:
                // Withdrawn before: the tier is done with.
                if (_requestedLevel >= 0 && !registeredLevels.Contains(_requestedLevel)) registeredLevels.Add(_requestedLevel);
                SetNotice(TextWithdrawnAgain);
                break;
            case SaqueState.Failed:
                // Nothing was recorded: the player may ask again for the same tier.
                if (_requestedLevel == levelComplete - 1) saqueSolicitadoParaNivelAtual = false;
                SetNotice(NoticeFailed);
                break;
        }
    }

    private void EnablePayButtons() => SetPayInteractable(true);

    private void DisablePayButtons() => SetPayInteractable(false);

    private void SetPayInteractable(bool on)
    {
        if (buttonPay != null) buttonPay.Interactable = on;
    }

    private void SetStatus(string text) => SetText(statusButtonRequest, Lang.Translate(this, text));

    // The texts with figures are made again only when a figure changed: a steady frame makes no new text.
    private (int, float) _readyShown = (-1, float.NaN);
    private string _readyText = "";
    private (float, float) _moneyShown = (float.NaN, float.NaN);
    private (float, float, float) _progressShown = (float.NaN, float.NaN, float.NaN);
    private string _progressText = "", _availableText = "", _moneyText = "";

    private void ShowMoney(float earned, float tierValue)
    {
        if (_moneyShown != (earned, tierValue))
        {
            _moneyShown = (earned, tierValue);
            _availableText = Lang.Format(this, "pay_available", "Available value: {0}", Lang.Money(this, (decimal)earned));
            _moneyText = Lang.Money(this, (decimal)tierValue);
        }
        SetText(statusCurrentCoin, _availableText);
        SetText(currentMoney, _moneyText);
    }

    private void SetNotice(string text) => SetText(requestNotice, text);

    private static void SetText(Label? label, string text)
    {
        if (label != null && label.Text != text) label.Text = text;
    }
}
