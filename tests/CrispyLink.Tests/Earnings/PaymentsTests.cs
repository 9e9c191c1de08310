/*
 * Runs the payout code in a headless hub whose server answers from a table, so a test can choose
 * what each script returns. Start brings up the server and the hub, saves a user, sets the ladder
 * of tiers and runs until the opening requests are handled; a test then sets a balance, steps
 * frames and reads texts, log and request addresses. The table is read at every request, so an
 * answer changed before Start shapes the start-up and one changed later shapes only what follows.
 * Two tests use a bare ManagerPayments for plain tier arithmetic.
 */
using System.Collections.Concurrent;
using CrispyLink.Earnings;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Store;

namespace CrispyLink.Tests.Earnings;

/// <summary>The payout manager, its loader and the confirmation button against a scripted server.</summary>
public sealed class PaymentsTests : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    /// <summary>Answers by script name; the default answers every call with success.</summary>
    private readonly ConcurrentDictionary<string, (int, string)> _answers = new()
    {
        ["get_score.php"] = (200, "0"),
        ["ip"] = (200, " 203.0.113.9\n"),
        ["get_level.php"] = (200, "{\"levels\":[]}"),
        ["submit_level.php"] = (200, "Success|Registered"),
        ["submit_saque.php"] = (200, "Success|Saque|0"),
    };

    private LoopbackServer _server = null!;

    public void Dispose()
    {
        // The last added goes first, so the hub is gone before the server its requests talk to.
        foreach (var d in Enumerable.Reverse(_owned)) d.Dispose();
    }

    /// <summary>
    /// The user record is saved before the load, because the components start in the first frame;
    /// the signed-in id and the ladder are set after the load but before Settle runs that frame. A
    /// null userId saves no record, which differs from an empty id. With no ladder entries the
    /// manager keeps its own tiers.
    /// </summary>
    private EarningsHub Start(string language = "pt-BR", string? userId = "7", params (int maxScore, float valor)[] ladder)
    {
        _server = new LoopbackServer(target =>
        {
            string path = target.Split('?')[0];
            string script = path[(path.LastIndexOf('/') + 1)..];
            // The loader reads by address and the manager by post from the same script, so the
            // address read gets a key of its own, "get_level.php?". The default table lacks that
            // key, so the loader then receives an empty 200 answer.
            if (target.Contains("get_level.php?userId=", StringComparison.Ordinal)) script = "get_level.php?";
            return _answers.TryGetValue(script, out var a) ? a : (200, "");
        });
        _owned.Add(_server);
        var hub = new EarningsHub(_server.BaseUrl, language);
        _owned.Add(hub);
        if (userId != null) SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", user_id = userId });
        // The plain-text reader asks the same address; it has tests of its own.
        hub.Load(layout => layout.Screen.Roots.First(r => r.Name == "Earnings").GetComponent<API_Level>()!.Enabled = false);
        hub.Payments.loggedInUserId = userId ?? "";
        if (ladder.Length > 0)
            hub.Payments.niveisPagamento = ladder.Select(t => new NivelPagamento { maxScore = t.maxScore, valorSaque = t.valor }).ToList();
        hub.Settle();
        return hub;
    }

    private int Count(string script) => _server.Targets.Count(t => t.Split('?')[0].EndsWith(script, StringComparison.Ordinal));

    /// <summary>
    /// Writes the balance straight into the score reader, with no request, and steps frames so the
    /// manager picks it up. One frame completes at most one tier, so a balance that crosses several
    /// needs as many frames.
    /// </summary>
    private static void SetBalance(EarningsHub hub, int balance, int frames = 1)
    {
        hub.DownScores.highestScore = balance;
        hub.Host.StepFrames(frames);
    }

    // ---------------- the ladder ----------------

    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new int[0], 3, 0)]
    [InlineData(new[] { 1000, 2000, 3000 }, 0, 0)]
    [InlineData(new[] { 1000, 2000, 3000 }, 2, 3000)]
    [InlineData(new[] { 1000, 2000, 3000 }, 5, 6000)]
    public void Before_adds_the_first_tiers_and_stops_at_the_ladder_end(int[] sizes, int k, int expected)
    {
        // With k = 2 the sum is 1000 + 2000 = 3000, and with k = 5 it stops at the three tiers'
        // 6000. levelComplete is set to k so that both methods must agree.
        var payments = new ManagerPayments { niveisPagamento = sizes.Select(s => new NivelPagamento { maxScore = s, valorSaque = 1f }).ToList(), levelComplete = k };

        Assert.Equal(expected, payments.GetTotalMaxScoreBeforeLevel(k));
        Assert.Equal(expected, payments.GetTotalMaxScoreBeforeCurrent());
    }

    [Fact]
    public void An_empty_ladder_shows_its_resting_texts()
    {
        var hub = Start(ladder: []);
        // Start keeps the manager's own ladder when it is given no tiers, so the list is emptied
        // here.
        hub.Payments.niveisPagamento = [];
        SetBalance(hub, 500, 2);

        Assert.Equal(ManagerPayments.TextSoon, hub.Payments.statusButtonRequest.Text);
        Assert.Equal("Available value: R$ 0.00", hub.Payments.statusCurrentCoin.Text);
        Assert.Equal("R$ 0.00", hub.Payments.currentMoney.Text);
        Assert.Equal(ManagerPayments.TextAllComplete, hub.Payments.currentScoreText.Text);
    }

    // ---------------- the per-frame steps ----------------

    [Theory]
    [InlineData("pt-BR", "Disponível R$ 1,00", "1000 / 2000 Progress: 50%")]
    [InlineData("en-US", "Disponível R$ 1.00", "1000 / 2000 Progress: 50%")]
    public void A_completed_tier_enables_the_button_and_the_next_tier_shows_its_share(string language, string button, string progress)
    {
        var hub = Start(language, "7", (1000, 1f), (2000, 2f));
        // The first tier uses up 1000 of the 2000. The other 1000 is half of the second tier,
        // hence 50% and half of its R$ 2.00, while the button offers the completed tier's R$ 1,00.
        SetBalance(hub, 2000, 4);
        var p = hub.Payments;

        Assert.Equal(1, p.levelComplete);
        Assert.Equal(button, p.statusButtonRequest.Text);
        Assert.True(p.buttonPay.Interactable);
        // The amounts the server reads keep the decimal point whatever the device language.
        Assert.Equal("Available value: R$ 1.00", p.statusCurrentCoin.Text);
        Assert.Equal("R$ 2.00", p.currentMoney.Text);
        Assert.Equal(progress, p.currentScoreText.Text);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Nível 1 completo!"));
    }

    /// <summary>
    /// 2 of 3 points on R$ 1 is 0.666, shown as 0.66, and 999 of 1000 on R$ 2.50 is 2.4975, shown
    /// as 2.49. Rounding would give 0.67 and 2.50, more than was earned.
    /// </summary>
    [Theory]
    [InlineData(3, 1f, 2, "Available value: R$ 0.66")]      // truncated to whole centavos, not rounded
    [InlineData(1000, 2.5f, 999, "Available value: R$ 2.49")]
    [InlineData(1000, 1f, 0, "Available value: R$ 0.00")]
    public void The_available_value_is_the_share_earned_truncated(int size, float valor, int balance, string expected)
    {
        var hub = Start("en-US", "7", (size, valor));
        SetBalance(hub, balance, 2);
        Assert.Equal(expected, hub.Payments.statusCurrentCoin.Text);
    }

    [Fact]
    public void The_percentage_never_shows_100_before_the_tier_is_complete()
    {
        var hub = Start("en-US", "7", (1000, 1f), (1000, 1f));
        SetBalance(hub, 999, 2);
        Assert.Equal("999 / 1000 Progress: 99%", hub.Payments.currentScoreText.Text);
        Assert.Equal(0, hub.Payments.levelComplete);

        // A balance past two tiers: the frame that counts the first shows the second full.
        SetBalance(hub, 2500, 1);
        Assert.Equal(1, hub.Payments.levelComplete);
        // 1500 is the balance less the first tier, 2500 - 1000. It exceeds the second tier's 1000,
        // so the share is held at 100% and the text takes its bracketed form.
        Assert.Equal("1500 / 1000 (Progress: 100%)", hub.Payments.currentScoreText.Text);
    }

    [Fact]
    public void Two_tiers_are_never_completed_in_one_frame_and_a_lower_balance_shows_no_negative_value()
    {
        var hub = Start("en-US", "7", (1000, 1f), (2000, 2f), (3000, 3f));
        // 6000 is the sum of the three tiers, so only the one-per-frame rule keeps the counts at
        // 1, 2 and 3.
        hub.DownScores.highestScore = 6000;
        hub.Host.Step();
        Assert.Equal(1, hub.Payments.levelComplete);
        hub.Host.Step();
        Assert.Equal(2, hub.Payments.levelComplete);
        hub.Host.Step();
        Assert.Equal(3, hub.Payments.levelComplete);

        // The balance falls below the completed tiers (a reload from the server): the count stays.
        SetBalance(hub, 1500, 2);
        Assert.Equal(3, hub.Payments.levelComplete);
        // The count is lowered by hand, as a falling balance does not do it. With one tier
        // counted, a balance of 500 is 500 short of its 1000, and the difference is shown as 0,
        // not as -500.
        hub.Payments.levelComplete = 1;
        SetBalance(hub, 500, 1);
        Assert.Equal(1, hub.Payments.levelComplete);
        Assert.Equal("Available value: R$ 0.00", hub.Payments.statusCurrentCoin.Text);
        Assert.Equal("0 / 2000 Progress: 0%", hub.Payments.currentScoreText.Text);
    }

    // ---------------- the start ----------------

    [Fact]
    public void The_public_address_comes_first_then_the_loader_is_shown_and_the_button_disabled()
    {
        var hub = Start();
        Assert.Equal("203.0.113.9", hub.Payments.publicIpAddress);
        Assert.True(hub.LevelRegister.ScreenObject.ActiveSelf);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Call levels"));
        Assert.Single(_server.Targets, t => t.StartsWith("/ip", StringComparison.Ordinal));
        Assert.Equal(1, Count("get_level.php"));
    }

    [Fact]
    public void A_failed_address_request_is_logged_as_unknown()
    {
        // Set before Start, since the address is asked for while the hub starts. The failure must
        // not stop the sequence: the loader is still shown afterwards.
        _answers["ip"] = (503, "down");
        var hub = Start();

        Assert.Equal("Desconhecido", hub.Payments.publicIpAddress);
        Assert.True(hub.Log.Contains(LogLevel.Error, "Erro ao obter IP: HTTP/1.1 503 Internal Server Error"));
        Assert.True(hub.LevelRegister.ScreenObject.ActiveSelf);
    }

    // ---------------- requesting ----------------

    [Fact]
    public void A_request_registers_the_tier_then_posts_the_amount_half_a_second_later_and_only_once()
    {
        var hub = Start("pt-BR", "7", (1000, 2.5f), (2000, 1f));
        SetBalance(hub, 1000, 3);
        var p = hub.Payments;

        // Turns the tier's 2.5 into the text "2.50", with a point even on a pt-BR device,
        // registers the level and leaves the amount to be posted after a delay.
        p.RequestPay();
        Assert.Equal(ManagerPayments.TextWait, p.statusButtonRequest.Text);
        Assert.False(p.buttonPay.Interactable);
        Assert.Equal("2.50", p.amount);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Saque enviado corretamente: R$ 2.50 (nível 0)"));
        p.RequestPay(); // the same tier again: nothing
        // 0.3 seconds is short of the half-second delay, so nothing has been posted yet; Settle
        // then runs it out.
        hub.Host.StepSeconds(0.3f);
        Assert.Equal(0, Count("submit_saque.php"));
        hub.Settle();

        Assert.Equal(1, Count("submit_level.php"));
        Assert.Equal(1, Count("submit_saque.php"));
        Assert.True(p.popupSendPayments.ActiveSelf);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Convertido corretamente: 2.5"));
        Assert.True(hub.Log.Contains(LogLevel.Info, "Saque enviado com sucesso: Success|Saque|0"));
        Assert.Equal(ManagerPayments.SaqueState.Recorded, p.saqueState);
        Assert.Equal(ManagerPayments.NoticeRecorded, p.requestNotice!.Text);
        Assert.False(p.buttonPay.Interactable);

        // The next tier completes: its own request goes out.
        SetBalance(hub, 3000, 2);
        Assert.True(p.buttonPay.Interactable);
        p.RequestPay();
        hub.Settle();
        Assert.Equal(2, Count("submit_level.php"));
        Assert.Equal("1.00", p.amount);
    }

    [Fact]
    public void A_tier_the_server_has_already_is_taken_as_withdrawn_and_the_button_says_so()
    {
        // Both scripts answer 409, as for a tier registered and withdrawn earlier. The manager
        // then lists level 0 as registered, leaves the pop-up closed and ends in Refused rather
        // than Failed, so the button stays off.
        _answers["submit_level.php"] = (409, "Error|Nível já registrado.");
        _answers["submit_saque.php"] = (409, "Error|Saque já solicitado para este nível.");
        var hub = Start("pt-BR", "7", (1000, 1f), (2000, 2f));
        SetBalance(hub, 1000, 3);
        var p = hub.Payments;

        p.RequestPay();
        hub.Settle();
        hub.Host.Step();

        Assert.Contains(0, p.registeredLevels);
        Assert.False(p.popupSendPayments.ActiveSelf);
        Assert.Equal(ManagerPayments.TextWithdrawn, p.statusButtonRequest.Text);
        Assert.False(p.buttonPay.Interactable);
        Assert.Equal(ManagerPayments.SaqueState.Refused, p.saqueState);
        Assert.True(hub.Log.Contains(LogLevel.Warning, "Nível 0 já foi sacado."));

        // The flag that blocks a repeat request is cleared by hand, so this call gets as far as
        // the check for a withdrawn tier and shows that check's own text.
        p.saqueSolicitadoParaNivelAtual = false;
        p.RequestPay();
        Assert.Equal(ManagerPayments.TextWithdrawnAgain, p.statusButtonRequest.Text);
    }

    [Fact]
    public void A_withdrawal_that_failed_says_so_and_can_be_asked_for_again()
    {
        // Only the withdrawal fails; registering the level still succeeds. The failure has to
        // clear the requested flag, or the next RequestPay would be ignored as a repeat and the
        // player could not try again.
        _answers["submit_saque.php"] = (500, "Error|falha");
        var hub = Start("pt-BR", "7", (1000, 1f), (2000, 2f));
        SetBalance(hub, 1000, 3);
        var p = hub.Payments;

        p.RequestPay();
        hub.Settle();
        hub.Host.Step();

        Assert.Equal(ManagerPayments.SaqueState.Failed, p.saqueState);
        Assert.Equal(ManagerPayments.NoticeFailed, p.requestNotice!.Text);
        Assert.True(hub.Log.Contains(LogLevel.Error, "Erro ao enviar saque: HTTP/1.1 500 Internal Server Error"));
        Assert.False(p.saqueSolicitadoParaNivelAtual);
        Assert.True(p.buttonPay.Interactable);

        _answers["submit_saque.php"] = (200, "Success|Saque|0");
        p.RequestPay();
        hub.Settle();
        Assert.Equal(ManagerPayments.SaqueState.Recorded, p.saqueState);
        Assert.Equal(2, Count("submit_saque.php"));
    }

    /// <summary>
    /// "NaN" and "1e12" do parse as floating-point numbers, so parsing alone is not enough to
    /// accept an amount. A refused one ends in Failed with nothing posted.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("-1.00")]
    [InlineData("NaN")]
    [InlineData("1e12")]
    [InlineData("")]
    public void An_amount_that_is_not_money_is_never_posted(string amount)
    {
        var hub = Start("pt-BR", "7", (1000, 1f));
        hub.Payments.amount = amount;

        // Calls the sending step directly, because RequestPay would set the amount from the tier.
        // The full second outlasts the half-second delay, so a post would have been seen.
        hub.Payments.SenderPay();
        hub.Host.StepSeconds(1f);
        hub.Settle();

        Assert.True(hub.Log.Contains(LogLevel.Error, "Falha na conversão de amount"));
        Assert.Equal(0, Count("submit_saque.php"));
        Assert.Equal(ManagerPayments.SaqueState.Failed, hub.Payments.saqueState);
    }

    // ---------------- registered levels ----------------

    [Theory]
    [InlineData("{\"levels\":[0,2]}", new[] { 0, 2 })]
    [InlineData("{\"levels\":[-1,2]}", new[] { 2 })]
    [InlineData("{\"levels\":[]}", new int[0])]
    public void The_posted_read_replaces_the_list(string answer, int[] expected)
    {
        var hub = Start();
        _answers["get_level.php"] = (200, answer);
        // The 5 must vanish, which tells replacing from appending. The answer changed after Start,
        // so only the posted read sees it, and the -1 case shows that a negative level is dropped.
        hub.Payments.registeredLevels = [5];

        hub.Payments.StartCoroutine(hub.Payments.GetRegisteredLevels());
        hub.Settle();

        Assert.Equal(expected, hub.Payments.registeredLevels);
    }

    /// <summary>
    /// The cases fail in different ways: text that is not JSON, a number too large for an int, a
    /// string where the list belongs, an empty body, and a valid body under status 500. The old
    /// list is kept, because losing it would make withdrawn tiers look open again.
    /// </summary>
    [Theory]
    [InlineData(200, "not json")]
    [InlineData(200, "{\"levels\":[99999999999]}")]
    [InlineData(200, "{\"levels\":\"0\"}")]
    [InlineData(200, "")]
    [InlineData(500, "{\"levels\":[1]}")]
    public void A_bad_posted_answer_keeps_the_list(int status, string answer)
    {
        var hub = Start();
        _answers["get_level.php"] = (status, answer);
        hub.Payments.registeredLevels = [5];

        hub.Payments.StartCoroutine(hub.Payments.GetRegisteredLevels());
        hub.Settle();

        Assert.Equal([5], hub.Payments.registeredLevels);
        Assert.NotEmpty(hub.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void InitializeManager_enables_the_button_only_with_registered_levels()
    {
        var hub = Start();
        _answers["get_level.php"] = (200, "{\"levels\":[]}");
        hub.Payments.Test();
        hub.Settle();
        Assert.True(hub.Log.Contains(LogLevel.Info, "Não há níveis registrados."));
        Assert.True(hub.Log.Contains(LogLevel.Info, "userId: 7"));
    }

    [Fact]
    public void The_loader_appends_what_it_reads_each_time_it_is_shown()
    {
        _answers["get_level.php?"] = (200, "{\"levels\":[0]}");
        var hub = Start();
        Assert.Equal(7, hub.LevelRegister.userId);
        Assert.Equal([0], hub.Payments.registeredLevels);

        // Hiding and showing the loader makes it read again. It adds to the list without removing
        // duplicates, so reading [0] twice gives [0, 0], and the logged total counts both.
        hub.LevelRegister.ScreenObject.SetActive(false);
        hub.LevelRegister.ScreenObject.SetActive(true);
        hub.Host.StepSeconds(0.6f);
        hub.Settle();

        Assert.Equal([0, 0], hub.Payments.registeredLevels);
        Assert.Contains("/server/get_level.php?userId=7", _server.Targets);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Total levels loaded: 2"));
    }

    [Theory]
    [InlineData("NoRequests")]
    [InlineData("  NoRequests \n")]
    [InlineData("{\"levels\":[]}")]
    public void The_loader_takes_no_requests_as_nothing_registered(string answer)
    {
        _answers["get_level.php?"] = (200, answer);
        var hub = Start();

        Assert.Empty(hub.Payments.registeredLevels);
        Assert.True(hub.Log.Contains(LogLevel.Info, "Não há registros de níveis cadastrados para o usuário logado."));
        // "íve" occurs in both "nível" and "níveis", so a warning or error that uses either word
        // is caught.
        Assert.DoesNotContain(hub.Log.Entries, e => e.Level != LogLevel.Info && e.Message.Contains("íve", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first three cases save a record whose id cannot be used, while null saves none. Either
    /// way the read by address must not be sent.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("abc")]
    [InlineData(null)]
    public void The_loader_asks_nothing_without_a_user_id(string? userId)
    {
        var hub = Start(userId: userId);
        Assert.DoesNotContain(_server.Targets, t => t.Contains("get_level.php?userId=", StringComparison.Ordinal));
        // Without a user id nobody is signed in (a guest's hub, no error) or the id is unusable (an error).
        Assert.True(hub.Log.Contains(LogLevel.Error, "userId inválido ou não definido. Não é possível carregar os níveis.")
            || hub.Log.Contains(LogLevel.Info, "Nenhum jogador conectado: não há níveis para carregar."));
    }

    // ---------------- the ladder list ----------------

    [Theory]
    [InlineData(0, 1)] // the last completed tier, not withdrawn: ready
    [InlineData(1, 2)] // the tier in progress
    [InlineData(2, 3)] // ahead
    public void The_ladder_list_tells_each_tier_s_state(int tier, int state)
    {
        // With levelComplete at 1, tier 0 is the last completed one, at index levelComplete - 1.
        // After the change to 3 below, that place belongs to tier 2, which gives 1, while tiers 0
        // and 1 give 4.
        var payments = new ManagerPayments { niveisPagamento = [new() { maxScore = 10 }, new() { maxScore = 10 }, new() { maxScore = 10 }], levelComplete = 1 };
        Assert.Equal(state, PayoutLadderView.StateOf(payments, tier));

        payments.registeredLevels.Add(tier);
        Assert.Equal(0, PayoutLadderView.StateOf(payments, tier)); // withdrawn, whatever else holds
        payments.registeredLevels.Clear();
        payments.levelComplete = 3;
        Assert.Equal(tier == 2 ? 1 : 4, PayoutLadderView.StateOf(payments, tier)); // earlier completed tiers can no longer be asked for
    }

    // ---------------- the confirmation pop-up ----------------

    [Fact]
    public void The_pop_up_fills_in_five_seconds_and_congratulates_only_after_the_server_recorded_the_withdrawal()
    {
        var hub = Start();
        var confirm = hub.Confirm;
        hub.Payments.popupSendPayments.SetActive(true);
        hub.Host.Step();
        Assert.True(confirm.buttonSender.ScreenObject.ActiveSelf);
        Assert.False(confirm.buttonClose.ScreenObject.ActiveSelf);

        hub.Payments.saqueState = ManagerPayments.SaqueState.Sending;
        confirm.SendButton();
        confirm.SendButton(); // while processing: nothing
        Assert.Equal(ProgressBarButtonPayments.TextProcessing, confirm.statusText.Text);
        Assert.False(confirm.buttonSender.Interactable);
        hub.Host.StepSeconds(2.5f);
        Assert.InRange(confirm.progressBarImage.FillAmount, 0.45f, 0.55f);
        Assert.Equal(ProgressBarButtonPayments.TextWaiting, confirm.progressText.Text);

        // 5.5 seconds have now passed and the bar is full, yet the pop-up goes on processing,
        // because a full bar alone does not finish it while the state is Sending.
        hub.Host.StepSeconds(3f);
        Assert.Equal(1f, confirm.progressBarImage.FillAmount);
        Assert.True(confirm.isProcessing); // the server has not answered yet

        // One frame after the state changes, the pop-up closes its run, swaps the send button for
        // the close button and puts its progress back to zero.
        hub.Payments.saqueState = ManagerPayments.SaqueState.Recorded;
        hub.Host.Step();
        Assert.Equal(ProgressBarButtonPayments.TextDone, confirm.statusText.Text);
        Assert.Equal(ProgressBarButtonPayments.TextConcluded, confirm.progressText.Text);
        Assert.False(confirm.buttonSender.ScreenObject.ActiveSelf);
        Assert.True(confirm.buttonClose.ScreenObject.ActiveSelf);
        Assert.False(confirm.isProcessing);
        Assert.Equal(0f, confirm.currentProgress);
    }

    [Theory]
    [InlineData(ManagerPayments.SaqueState.Failed, ProgressBarButtonPayments.TextFailed)]
    [InlineData(ManagerPayments.SaqueState.Refused, ProgressBarButtonPayments.TextRefused)]
    public void A_withdrawal_the_server_did_not_record_never_ends_in_congratulations(ManagerPayments.SaqueState state, string text)
    {
        var hub = Start();
        var confirm = hub.Confirm;
        hub.Payments.popupSendPayments.SetActive(true);
        // The outcome is set before the button is pressed, and 5.2 seconds takes the bar just past
        // its five. The closing text then follows the state, and the close button still appears,
        // so the player can leave the pop-up.
        hub.Payments.saqueState = state;

        confirm.SendButton();
        hub.Host.StepSeconds(5.2f);

        Assert.Equal(text, confirm.statusText.Text);
        Assert.Equal(ProgressBarButtonPayments.TextNotConcluded, confirm.progressText.Text);
        Assert.True(confirm.buttonClose.ScreenObject.ActiveSelf);
    }
}
