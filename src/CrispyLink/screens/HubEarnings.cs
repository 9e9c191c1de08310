/*
 * Builds the earnings side of the hub: Attach creates the data components, connects them, then
 * lets one builder per place lay out texts, bars and buttons. The builders keep no state in this
 * class; they store the labels, images and buttons they make in the components, above all
 * ManagerPayments and DownScores, which hold them from then on. Components must exist and the
 * ladder must be set before the builders run, because the payout window draws one row per tier.
 * The payout window must also come before the wallet section, which mirrors its progress text and
 * fill. Button presses lead back to ManagerPayments, to the hub's ManagerSystem or to the pop-up's
 * progress component.
 */
using System.Numerics;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using static CrispyLink.Screens.HubTheme;
using CrispyLink.Shell;

namespace CrispyLink.Screens;

/// <summary>
/// The hub's balance, payout ladder, withdrawals, registered levels, leaderboard and server reward:
/// the components this subsystem puts into the hub's places.
/// <list type="bullet">
/// <item>The keepers and managers sit on one object of the screen, "Earnings", that is never hidden:
/// <see cref="DownScores"/>, <see cref="API_Scores"/>, <see cref="ManagerPayments"/>,
/// <see cref="LoadReward"/> and <see cref="API_Level"/>; its hidden child "LevelRegister" carries
/// <see cref="LoadLevelRegister"/>, which the payout manager shows after its start.</item>
/// <item>BalanceArea: the points in large figures and the reais of the tier in progress.</item>
/// <item>PayoutWindow: the tier in progress, its progress, the ladder and the pay button.</item>
/// <item>Overlay: the withdrawal confirmation pop-up.</item>
/// <item>LeaderboardWindow: the 20-row leaderboard.</item>
/// <item>WalletSection and PaymentsSection of the side menu: the balance at a glance, and the ways
/// to the payout and report windows.</item>
/// </list>
/// Runs first of the attach steps; the others find these components by type on the live screen
/// or on the "Earnings" object.
/// </summary>
public static class HubEarnings
{
    /// <summary>The object that carries the earnings components.</summary>
    public const string ObjectName = "Earnings";

    /// <summary>
    /// Contents are placed by absolute offsets against this width, so a right-aligned box is
    /// written as CardW minus its own width and margin.
    /// </summary>
    private const float CardW = Space.CardWidth;

    /// <summary>
    /// The hub's payout ladder. It must match the server's (these are the server's shipped sizes
    /// and amounts), which checks every withdrawal against its own.
    /// </summary>
    public static List<NivelPagamento> Ladder() =>
    [
        new() { maxScore = 1000, valorSaque = 1f },
        new() { maxScore = 2000, valorSaque = 2f },
        new() { maxScore = 66000, valorSaque = 3f },
        new() { maxScore = 110000, valorSaque = 4f },
        new() { maxScore = 220000, valorSaque = 5f },
        new() { maxScore = 440000, valorSaque = 6f },
    ];

    /// <summary>
    /// Each place in the layout may be null; its builder is then skipped and the component fields
    /// it would have filled keep their defaults. The components themselves are created whichever
    /// places exist.
    /// </summary>
    public static void Attach(HubLayout hub)
    {
        var serverUrl = hub.ServerUrl;
        // PaymentsSection searches the screen's roots for this name when its button is pressed, so
        // the object has to remain a root called ObjectName.
        var root = hub.Screen.Create(ObjectName);

        // All components are added before any is wired, since they refer to each other: DownScores
        // needs ManagerPayments and ManagerPayments needs DownScores.
        var downScores = root.AddComponent<DownScores>();
        var apiScores = root.AddComponent<API_Scores>();
        var payments = root.AddComponent<ManagerPayments>();
        var reward = root.AddComponent<LoadReward>();
        var apiLevel = root.AddComponent<API_Level>();

        var levelRegisterObject = root.CreateChild("LevelRegister");
        var levelRegister = levelRegisterObject.AddComponent<LoadLevelRegister>();
        // The object is hidden while the component on it is still wired below; payments receives
        // both, the object in levelRegister and the component in _levelRegister.
        levelRegisterObject.SetActive(false);

        downScores.serverUrl = serverUrl;
        downScores.managerPayments = payments;
        apiScores.serverUrl = serverUrl;
        // The reward address comes whole from the settings, as does ipEchoUrl below, whereas the
        // other components share the hub's server URL.
        reward.url = hub.Settings.Addresses.Reward;
        apiLevel.apI_Scores = apiScores;
        apiLevel.serverUrl = serverUrl;
        levelRegister.managerPayments = payments;
        levelRegister.serverUrl = serverUrl;

        payments.serverUrl = serverUrl;
        payments.downScore = downScores;
        // Ladder() makes a new list on each call, so this one belongs to payments. It must be set
        // before PayoutWindow, which reads the count for its height and its rows.
        payments.niveisPagamento = Ladder();
        payments.levelRegister = levelRegisterObject;
        payments._levelRegister = levelRegister;
        payments.ipEchoUrl = hub.Settings.Addresses.IpEcho;
        payments.managerMenuUI = hub.ManagerMenuUI;

        if (hub.BalanceArea != null) BalanceCard(hub.BalanceArea, downScores);
        // This call stores currentScoreText and progressFill in payments, and WalletSection copies
        // those references while it builds. Swapping the two would hand the mirror fields that are
        // not filled yet.
        if (hub.PayoutWindow != null) PayoutWindow(hub.PayoutWindow, payments);
        if (hub.Overlay != null) payments.popupSendPayments = ConfirmationPopup(hub.Overlay, payments);
        if (hub.LeaderboardWindow != null) LeaderboardPanel(hub.LeaderboardWindow);
        if (hub.WalletSection != null) WalletSection(hub, downScores, payments);
        if (hub.PaymentsSection != null) PaymentsSection(hub);
    }

    // ---------------- the balance card ----------------

    private static void BalanceCard(ScreenObject area, DownScores downScores)
    {
        // The hub gives the area its card; the contents sit on it.
        var card = Fill(area, "Balance");
        Icon(Box(card, "Coin", Space.L, 36, 60, 60), HubIconKind.Coin, Palette.Gold, Palette.Card);
        TextAt(card, "Caption", Space.L + 76, 36, 420, 60, "Seu saldo", TypeScale.Caption, Palette.Muted);
        // The number can grow to many digits, so it starts at the Display size and may shrink to
        // Headline within its 540 units, which keeps it left of the divider at 610.
        var figure = TextAt(card, "Points", Space.L, 104, 540, 150, "0", TypeScale.Display, Palette.Gold, bold: true);
        Shrink(figure, TypeScale.Display, TypeScale.Headline);
        TextAt(card, "Unit", Space.L, 256, 420, 44, "moedas", TypeScale.Small, Palette.Muted);

        Panel(Box(card, "Divider", 610, 48, 3, 234), Palette.Line);

        // The right column starts at 640 and is CardW - 640 - Space.L wide, so its right edge
        // lands at CardW - Space.L, the same margin as on the left.
        TextAt(card, "TierCaption", 640, 36, CardW - 640 - Space.L, 60, "Nível atual", TypeScale.Caption, Palette.Muted, TextAnchor.MiddleRight);
        var reais = TextAt(card, "Reais", 640, 104, CardW - 640 - Space.L, 150, " <size=30> R$ </size> <size=65>0.00</size>", 65f, Palette.Mint, TextAnchor.MiddleRight, bold: true);
        // The amount carries size tags, 30 for the currency sign and 65 for the figure, so the
        // label has to read its text as markup. The start text below uses the same tags around a
        // zero formatted by Lang.
        reais.RichText = true;
        reais.Wrap = false;
        StartText.On(reais, c => " <size=30> R$ </size> <size=65>" + Lang.Amount(c, 0m) + "</size>");
        TextAt(card, "TierHint", 640, 256, CardW - 640 - Space.L, 44, "nível em andamento", TypeScale.Small, Palette.Muted, TextAnchor.MiddleRight);

        // From here DownScores owns the updates of both labels; the zeros above are what stands
        // there until it writes.
        downScores.textCoinReward = figure;
        downScores.statusCurrentCoin = reais;
    }

    /// <summary>Keeps a one-line text inside its box: a smaller font first, then cut with "…".</summary>
    private static void Shrink(Label label, float max, float min)
    {
        // Wrapping is turned off because a text that could break into a second line would not need
        // to shrink. The fitter sits on the label's own object and works between the two sizes
        // given.
        label.Wrap = false;
        var fit = label.ScreenObject.AddComponent<ShrinkToFit>();
        fit.label = label;
        fit.MaxSize = max;
        fit.MinSize = min;
    }

    private static Image Panel(ScreenObject obj, Color color, float radius = 0f)
    {
        var image = UiBuild.Panel(obj, color, radius);
        // These panels are decoration, so they must not catch presses meant for what lies under
        // them.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded track with a fill image over it; returns the fill.</summary>
    private static Image Bar(ScreenObject parent, string name, float x, float y, float w, float h, Color fillColour)
    {
        var track = Box(parent, name, x, y, w, h);
        // A radius of half the height gives fully round ends: a bar 30 high gets a radius of 15.
        // The fill uses the same radius so that it follows the track's shape.
        Panel(track, Palette.Track, h / 2);
        var fill = Panel(Fill(track, "Fill"), fillColour, h / 2);
        fill.FillMethod = FillMethod.Horizontal;
        // The bar starts empty; whoever receives the returned image moves it by setting
        // FillAmount, not by resizing it.
        fill.FillAmount = 0f;
        return fill;
    }

    // ---------------- the payout window ----------------

    private static void PayoutWindow(ScreenObject window, ManagerPayments payments)
    {
        // The tier in progress: its amount in large figures, what is earned inside it so far, its progress.
        var hero = Row(window, "TierCard", 0, 450);
        Card(hero);
        Icon(Box(hero, "Icon", Space.L, 36, 60, 60), HubIconKind.Wallet, Palette.Gold, Palette.Card);
        TextAt(hero, "Caption", Space.L + 80, 36, 700, 60, "Valor do nível em andamento", TypeScale.Caption, Palette.Muted);
        var currentMoney = TextAt(hero, "Amount", 0, 104, CardW, 150, "R$ 0.00", TypeScale.Display, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        currentMoney.Wrap = false;
        // The zero is formatted through Lang for the player's language, and the literal above is
        // the text the label is created with.
        StartText.On(currentMoney, c => Lang.Money(c, 0m));
        var available = StartText.On(TextAt(hero, "Available", 0, 256, CardW, 60, "Available value: R$ 0.00", TypeScale.Label, Palette.Mint, TextAnchor.MiddleCenter, bold: true),
            c => Lang.Format(c, "pay_available", "Available value: {0}", Lang.Money(c, 0m)));
        var fill = Bar(hero, "Track", Space.L, 340, CardW - 2 * Space.L, 30, Palette.Mint);
        // The three values are points, target and share. P0 multiplies by 100, so the third is a
        // fraction: 0.25 reads as 25 percent, not 0.25 percent.
        var progress = StartText.On(TextAt(hero, "Progress", Space.L, 380, CardW - 2 * Space.L, 50, "0 / 0 Progress: 0%", TypeScale.Caption, Palette.Paper, TextAnchor.MiddleCenter),
            c => string.Format(Lang.NumberCulture(c), Lang.Text(c, "pay_progress", "{0:F0} / {1:F0} Progress: {2:P0}"), 0, 0, 0));

        // The ladder, one line per tier with where the player stands on it.
        int tiers = payments.niveisPagamento.Count;
        // The heading takes 110 and each tier 86, so six tiers need 110 + 516 = 626 plus the
        // bottom margin. Adding a tier to the ladder makes the card grow and pushes the info card
        // down.
        float ladderH = 110 + tiers * 86 + Space.M;
        // Cards are stacked by hand: 450 is the height of the tier card above and is repeated in
        // the offset of the info card, so a change of that height must be made in all three
        // places.
        var ladderCard = Row(window, "LadderCard", 450 + Space.M, ladderH);
        Card(ladderCard);
        TextAt(ladderCard, "Title", Space.L, 28, 700, 60, "Níveis de saque", TypeScale.Title, Palette.Paper, bold: true);
        var ladder = ladderCard.AddComponent<PayoutLadderView>();
        ladder.managerPayments = payments;
        // Four states, each with a badge colour and a text colour: dark ink goes on the bright
        // mint and gold, muted text on the darker track and deep tones.
        ladder.withdrawnColour = Palette.Track;
        ladder.withdrawnText = Palette.Muted;
        ladder.readyColour = Palette.Mint;
        ladder.readyText = Palette.Ink;
        ladder.progressColour = Palette.Gold;
        ladder.progressText = Palette.Ink;
        ladder.aheadColour = Palette.Deep;
        ladder.aheadText = Palette.Muted;
        var culture = window.Engine.Services.Device.Culture;
        for (int i = 0; i < tiers; i++)
        {
            // Rows are 74 high at a pitch of 86, which leaves 12 between them: the first starts at
            // 110 and ends at 184, the second starts at 196.
            var row = Row(ladderCard, "Tier" + (i + 1), 110 + i * 86, 74, Space.M);
            Card(row, Palette.CardRaised, 24f, shadow: false);
            var tier = payments.niveisPagamento[i];
            // The lambda below needs its own copy. A for loop has one variable shared by all
            // closures, so with six tiers each text built later would see i as 6. The tier
            // variable is declared inside the loop and is fresh on each pass.
            int index = i;
            var describe = StartText.On(TextAt(row, "Text", Space.M, 0, 620, 74, PayoutLadderView.Describe(tier, i, culture), TypeScale.Caption, Palette.Paper),
                c => PayoutLadderView.Describe(tier, index, Lang.NumberCulture(c), Lang.Text(c, "pay_tier_line", PayoutLadderView.DescribeFormat)));
            describe.Wrap = false;
            // The row is inset by Space.M on both sides, so its width is CardW - 2 * Space.M and
            // the badge ends Space.S before its edge. An offset of 11 centres it: 11 + 52 + 11 =
            // 74.
            var badgeObject = Box(row, "Badge", CardW - 2 * Space.M - 280 - Space.S, 11, 280, 52);
            var badge = Panel(badgeObject, Palette.Deep, 26f);
            var state = Text(Fill(badgeObject, "State"), PayoutLadderView.TextAhead, TypeScale.Small, Palette.Muted, TextAnchor.MiddleCenter, bold: true);
            state.Wrap = false;
            // Rows are added in tier order, so rows[i] belongs to niveisPagamento[i]. The badge
            // starts with the look of a tier still ahead, the same colours as aheadColour and
            // aheadText.
            ladder.rows.Add((state, badge));
        }

        // How a withdrawal goes, under the ladder.
        var info = Row(window, "Info", 450 + Space.M + ladderH + Space.M, 150);
        Card(info, Palette.Deep, shadow: false);
        Icon(Box(info, "Icon", Space.L, 45, 60, 60), HubIconKind.Info, Palette.Sky, Palette.Deep);
        TextAt(info, "Text", Space.L + 90, 15, CardW - 2 * Space.L - 90, 120,
            "Saque o último nível completo por PIX ou PayPal. O pedido aparece como Pendente no relatório até ser pago.", TypeScale.Caption, Palette.Muted);

        // The request: the button at the foot of the window, what became of it under the button.
        var foot = window.CreateChild("Foot", new RectTransform(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, Space.ButtonHeight + 70)));
        // The foot is anchored to the window's bottom edge, so it does not move with the ladder's
        // length. Its height is the button plus 70, and the notice fits in that: it begins 12
        // below the button and is 56 high, ending at 68.
        var notice = TextAt(foot, "Notice", 0, Space.ButtonHeight + 12, CardW, 56, "", TypeScale.Caption, Palette.Muted, TextAnchor.MiddleCenter);
        var (button, caption) = Button(Box(foot, "PayButton", 0, 0, CardW, Space.ButtonHeight), ManagerPayments.TextSoon, Primary, payments.RequestPay, HubIconKind.Payments);
        caption.Wrap = false;
        // The button starts disabled and nothing in this class enables it; payments receives it
        // together with its caption below.
        button.Interactable = false;

        payments.buttonPay = button;
        payments.statusButtonRequest = caption;
        // Not the label of the same name in DownScores: that one is the amount on the balance
        // card, this one the available value in the payout window.
        payments.statusCurrentCoin = available;
        payments.currentMoney = currentMoney;
        // WalletSection reads this label and the fill below to mirror them in the side menu.
        payments.currentScoreText = progress;
        payments.progressFill = fill;
        payments.requestNotice = notice;
    }

    // ---------------- the confirmation pop-up ----------------

    private static ScreenObject ConfirmationPopup(ScreenObject overlay, ManagerPayments payments)
    {
        var popup = Fill(overlay, "PopupSendPayments");
        Scrim(popup);

        const float w = 940f, h = 1000f;
        var card = popup.CreateChild("Card", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(w, h)));
        Card(card);
        Icon(Box(card, "Icon", w / 2 - 60, 56, 120, 120), HubIconKind.Payments, Palette.Gold, Palette.Card);
        TextAt(card, "Title", 0, 196, w, 80, "Confirmar saque", TypeScale.Headline, Palette.Paper, TextAnchor.MiddleCenter, bold: true);
        var status = TextAt(card, "Status", Space.XL, 296, w - 2 * Space.XL, 250,
            "O seu nível foi registrado e o pedido de saque já foi enviado. Toque em ENVIAR para acompanhar a confirmação.", TypeScale.Body, Palette.Muted, TextAnchor.MiddleCenter);
        var fill = Bar(card, "Track", Space.XL, 580, w - 2 * Space.XL, 36, Palette.Gold);
        var progressText = TextAt(card, "ProgressText", Space.XL, 630, w - 2 * Space.XL, 56, "", TypeScale.Caption, Palette.Gold, TextAnchor.MiddleCenter, bold: true);

        // The component is added before the buttons because the send button's handler is one of
        // its methods, and its fields are filled afterwards because they need the buttons.
        var progress = card.AddComponent<ProgressBarButtonPayments>();
        var (sender, _) = Button(Box(card, "Send", Space.XL, h - Space.XL - Space.ButtonHeight, w - 2 * Space.XL, Space.ButtonHeight), "ENVIAR", Primary, progress.SendButton);
        // Close takes exactly the rectangle of Send, so one can stand in for the other; the
        // progress component holds both. Pressing Close hides the pop-up without destroying it, so
        // the same object can be shown again.
        var (close, _) = Button(Box(card, "Close", Space.XL, h - Space.XL - Space.ButtonHeight, w - 2 * Space.XL, Space.ButtonHeight), "FECHAR", Secondary, () => popup.SetActive(false));

        progress.progressBarImage = fill;
        progress.statusText = status;
        progress.progressText = progressText;
        progress.buttonSender = sender;
        progress.buttonClose = close;
        progress.managerPayments = payments;

        // Hidden last, once everything is wired. Attach stores the returned object in
        // popupSendPayments.
        popup.SetActive(false);
        return popup;
    }

    // ---------------- the leaderboard ----------------

    private static void LeaderboardPanel(ScreenObject window)
    {
        var card = Fill(window, "Card");
        Card(card);
        var header = Row(card, "Header", Space.M, 56, Space.M);
        TextAt(header, "Pos", 0, 0, 120, 56, "#", TypeScale.Small, Palette.Muted, TextAnchor.MiddleCenter, bold: true);
        TextAt(header, "Name", 140, 0, 520, 56, "Jogador", TypeScale.Small, Palette.Muted, bold: true);
        // The header columns repeat the offsets and widths of LeaderboardRow: 0 to 120, 140 to
        // 660, and 300 wide ending Space.M before the right edge. Change them together or headings
        // and values drift apart.
        TextAt(header, "Score", CardW - 2 * Space.M - 300 - Space.M, 0, 300, 56, "Moedas", TypeScale.Small, Palette.Muted, TextAnchor.MiddleRight, bold: true);

        // The top inset clears the header: its margin, its height of 56 and a small gap.
        var content = Inset(card, "Content", Space.M, Space.M + 56 + Space.S, Space.M, Space.M);
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 6f;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        group.ChildControlHeight = true;
        // Without forced expansion the rows keep their preferred height instead of sharing out the
        // free space. Twenty rows of 54 with 19 gaps of 6 take 1080 + 114 = 1194.
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;

        var board = window.AddComponent<Leaderboard>();
        board.leaderboardContent = content;
        // The method itself is handed over as the template, so a new row is built under the given
        // content whenever the leaderboard calls it.
        board.leaderboardItemPrefab = LeaderboardRow;
    }

    /// <summary>The row template: a raised band with the rank, the name and the score.</summary>
    private static ScreenObject LeaderboardRow(ScreenObject content)
    {
        const float rowH = 54f;
        float w = CardW - 2 * Space.M;
        var row = content.CreateChild("LeaderboardItem", new RectTransform(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(w, rowH)));
        // The layout group controls the height of its children, so the height has to be stated
        // here as well as in the rectangle.
        row.AddComponent<LayoutElement>().PreferredHeightOverride = rowH;
        Card(row, Palette.CardRaised, 20f, shadow: false);
        // The caller gets the row object and no references to its labels, so treat the names and
        // order of these three children as part of the contract with Leaderboard.
        TextAt(row, "textPos", 0, 0, 120, rowH, "", TypeScale.Caption, Palette.Paper, TextAnchor.MiddleCenter, bold: true).Wrap = false;
        Shrink(TextAt(row, "textUsername", 140, 0, 520, rowH, "", TypeScale.Caption, Palette.Paper), TypeScale.Caption, TypeScale.Small);
        Shrink(TextAt(row, "textScore", w - 300 - Space.M, 0, 300, rowH, "", TypeScale.Caption, Palette.Paper, TextAnchor.MiddleRight, bold: true), TypeScale.Caption, TypeScale.Small);
        return row;
    }

    // ---------------- the side menu's sections ----------------

    /// <summary>The sections sheet the side menu shows over the windows; closed before a window opens.</summary>
    private static void CloseSections(ScreenObject section) => section.Parent?.Parent?.SetActive(false);

    /// <summary>
    /// Stacks three cards down the side menu's section: the wallet, the tier in progress and the
    /// last withdrawals, with y carrying the top of the next card.
    /// </summary>
    private static void WalletSection(HubLayout hub, DownScores downScores, ManagerPayments payments)
    {
        var section = hub.WalletSection;
        const float walletH = 600f;
        var card = Row(section, "WalletCard", 0, walletH);
        Card(card);
        Icon(Box(card, "Coin", Space.L, 40, 72, 72), HubIconKind.Coin, Palette.Gold, Palette.Card);
        TextAt(card, "Title", Space.L + 96, 40, 700, 72, "Carteira", TypeScale.Title, Palette.Paper, bold: true);
        TextAt(card, "PointsCaption", Space.L, 140, 420, 50, "Saldo", TypeScale.Caption, Palette.Muted);
        var points = TextAt(card, "Points", Space.L, 190, CardW - 2 * Space.L, 130, "0", TypeScale.Display, Palette.Gold, bold: true);
        Shrink(points, TypeScale.Display, TypeScale.Headline);
        var available = TextAt(card, "Available", Space.L, 330, CardW - 2 * Space.L, 56, "", TypeScale.Body, Palette.Mint, bold: true);
        var summary = card.AddComponent<WalletSummary>();
        // The summary reads from the two managers and writes to the two labels, so the wallet
        // needs no fields of its own in either manager.
        summary.downScores = downScores;
        summary.managerPayments = payments;
        summary.pointsText = points;
        summary.availableText = available;
        // The button is placed from the card's foot: its bottom edge lies Space.L above the card's
        // end at 600.
        Button(Box(card, "OpenPayout", Space.L, walletH - Space.L - Space.ButtonHeightSmall, CardW - 2 * Space.L, Space.ButtonHeightSmall), "Ver níveis e saques", Primary,
            () => { CloseSections(section); hub.ManagerSystem.OpenManagerPay(); }, HubIconKind.Wallet, TypeScale.Label);
        // The tier in progress: the payout window's own progress, mirrored.
        float y = walletH + Space.M;
        var tier = Row(section, "TierCard", y, 200);
        Card(tier);
        TextAt(tier, "Title", Space.L, 24, CardW - 2 * Space.L, 56, "Nível em andamento", TypeScale.Label, Palette.Paper, bold: true);
        var fill = Bar(tier, "Track", Space.L, 96, CardW - 2 * Space.L, 26, Palette.Mint);
        var progress = TextAt(tier, "Progress", Space.L, 132, CardW - 2 * Space.L, 50, "", TypeScale.Caption, Palette.Muted, TextAnchor.MiddleCenter);
        var mirror = tier.AddComponent<Mirror>();
        // The references are copied now, not looked up later, so the payout window must already be
        // built. The mirror then carries text and fill across, and the progress is worked out in
        // one place.
        mirror.sourceText = payments.currentScoreText;
        mirror.targetText = progress;
        mirror.sourceFill = payments.progressFill;
        mirror.targetFill = fill;
        // The next card begins at 600 + 200 plus two gaps and takes what is left of ContentHeight.
        y += 200 + Space.M;

        // The last withdrawals, read when the wallet is shown, with a way to the whole report.
        var last = Row(section, "LastWithdrawals", y, ScreenRegions.ContentHeight - y);
        Card(last);
        TextAt(last, "Title", Space.L, 24, CardW - 2 * Space.L, 56, "Últimos saques", TypeScale.Label, Palette.Paper, bold: true);
        // What remains after the 104 heading, the button and two margins: one margin separates the
        // list from the button, the other the button from the card's foot.
        float listH = ScreenRegions.ContentHeight - y - 104 - Space.ButtonHeightSmall - 2 * Space.M;
        var messages = TextAt(last, "Message", Space.L, 104, CardW - 2 * Space.L, listH, "", TypeScale.Caption, Palette.Muted, TextAnchor.MiddleCenter);
        messages.RichText = true;
        var viewer = last.AddComponent<ReportViewer>();
        // The viewer writes its text to this label, which lies over the same area as the list
        // rows; the list takes the viewer as its source.
        viewer.reportText = messages;
        viewer.serverUrl = hub.ServerUrl;
        var rows = HubWindows.ScrollList(Box(last, "Rows", Space.M, 104, CardW - 2 * Space.M, listH));
        var list = last.AddComponent<ReportList>();
        list.viewer = viewer;
        list.rows = rows;
        list.rowPrefab = HubWindows.ReportRow;
        // The wallet shows a short extract of at most three rows; the button below leads to the
        // full report.
        list.maxRows = 3;
        Button(Box(last, "OpenReport", Space.L, ScreenRegions.ContentHeight - y - Space.M - Space.ButtonHeightSmall, CardW - 2 * Space.L, Space.ButtonHeightSmall), "Ver relatório de saques", Secondary,
            () => { CloseSections(section); hub.ManagerSystem.OpenReport(); }, HubIconKind.Report, TypeScale.Label);
    }

    private static void PaymentsSection(HubLayout hub)
    {
        var section = hub.PaymentsSection;
        var card = Row(section, "PaymentsCard", 0, 560);
        Card(card);
        Icon(Box(card, "Icon", Space.L, 40, 72, 72), HubIconKind.Payments, Palette.Gold, Palette.Card);
        TextAt(card, "Title", Space.L + 96, 40, 700, 72, "Pagamentos", TypeScale.Title, Palette.Paper, bold: true);
        TextAt(card, "Text", Space.L, 130, CardW - 2 * Space.L, 150,
            "Complete um nível para solicitar o saque por PIX ou PayPal e acompanhe cada pedido no relatório.", TypeScale.Body, Palette.Muted);
        Button(Box(card, "Request", Space.L, 300, CardW - 2 * Space.L, Space.ButtonHeightSmall), "Solicitar saque", Primary, () =>
        {
            // Nothing to withdraw yet: the section says so instead of opening a window with a dead button.
            var payments = hub.Screen.Roots.FirstOrDefault(r => r.Name == ObjectName)?.GetComponent<ManagerPayments>();
            // The pattern matches a manager that was found and cannot request yet. If none is
            // found the test is false and the payout window opens as usual. The lookup runs on
            // each press, so it sees the current state.
            if (payments is { CanRequest: false })
            {
                // With no menu UI no message appears, but the press still ends here and the
                // sections sheet stays open.
                hub.ManagerMenuUI?.ShowPopup();
                return;
            }
            // The sheet lies over the windows, so it is hidden first; otherwise the payout window
            // would open behind it.
            CloseSections(section);
            hub.ManagerSystem.OpenManagerPay();
        }, HubIconKind.Wallet, TypeScale.Label);
        Button(Box(card, "Report", Space.L, 300 + Space.ButtonHeightSmall + Space.S, CardW - 2 * Space.L, Space.ButtonHeightSmall), "Ver relatório de saques", Secondary,
            () => { CloseSections(section); hub.ManagerSystem.OpenReport(); }, HubIconKind.Report, TypeScale.Label);
    }
}
