using System.Numerics;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using static CrispyLink.Screens.UiBuild;

namespace CrispyLink.Screens;

/// <summary>
/// The hub's balance, payout ladder, withdrawals, registered levels, leaderboard and server reward:
/// the components this subsystem puts into the hub's places.
/// <list type="bullet">
/// <item>The keepers and managers sit on one object of the screen, "Earnings", that is never hidden:
/// <see cref="DownScores"/>, <see cref="API_Scores"/>, <see cref="ManagerPayments"/>,
/// <see cref="LoadReward"/> and <see cref="API_Level"/>; its hidden child "LevelRegister" carries
/// <see cref="LoadLevelRegister"/>, which the payout manager shows after its start.</item>
/// <item>BalanceArea: the balance card (points in large figures, the reais of the tier in progress).</item>
/// <item>PayoutWindow: the tier in progress, its progress, the ladder and the pay button.</item>
/// <item>Overlay: the withdrawal confirmation pop-up.</item>
/// <item>LeaderboardWindow: the 20-row leaderboard.</item>
/// </list>
/// Runs first of the attach steps; the others find these components by type on the live screen
/// or through the "Earnings" object.
/// </summary>
public static class HubEarnings
{
    /// <summary>The object that carries the earnings components.</summary>
    public const string ObjectName = "Earnings";

    /// <summary>
    /// The hub's payout ladder. It must match the server's (the same sizes and amounts as the
    /// server's shipped ladder), which checks every withdrawal against its own.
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

    public static void Attach(HubLayout hub)
    {
        var serverUrl = hub.ServerUrl;
        var root = hub.Screen.Create(ObjectName);

        var downScores = root.AddComponent<DownScores>();
        var apiScores = root.AddComponent<API_Scores>();
        var payments = root.AddComponent<ManagerPayments>();
        var reward = root.AddComponent<LoadReward>();
        var apiLevel = root.AddComponent<API_Level>();

        var levelRegisterObject = root.CreateChild("LevelRegister");
        var levelRegister = levelRegisterObject.AddComponent<LoadLevelRegister>();
        levelRegisterObject.SetActive(false);

        downScores.serverUrl = serverUrl;
        downScores.managerPayments = payments;
        apiScores.serverUrl = serverUrl;
        reward.url = hub.Settings.Addresses.Reward;
        apiLevel.apI_Scores = apiScores;
        apiLevel.serverUrl = serverUrl;
        levelRegister.managerPayments = payments;
        levelRegister.serverUrl = serverUrl;

        payments.serverUrl = serverUrl;
        payments.downScore = downScores;
        payments.niveisPagamento = Ladder();
        payments.levelRegister = levelRegisterObject;
        payments._levelRegister = levelRegister;
        payments.ipEchoUrl = hub.Settings.Addresses.IpEcho;

        BuildBalanceCard(hub.BalanceArea, downScores);
        BuildPayoutWindow(hub.PayoutWindow, payments);
        payments.popupSendPayments = BuildConfirmationPopup(hub.Overlay, payments);
        BuildLeaderboard(hub.LeaderboardWindow);
    }

    // ---------------- layout helpers ----------------

    /// <summary>A band across the parent's width, <paramref name="top"/> units below its top edge, inset on both sides.</summary>
    private static ScreenObject Band(ScreenObject parent, string name, float top, float height, float inset = 0f) =>
        parent.CreateChild(name, new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-2 * inset, height)));

    /// <summary>A band across the parent's width, <paramref name="bottom"/> units above its bottom edge.</summary>
    private static ScreenObject BandFromBottom(ScreenObject parent, string name, float bottom, float height, float inset = 0f) =>
        parent.CreateChild(name, new RectTransform(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(-2 * inset, height)));

    /// <summary>A child spanning a part of the parent given in fractions, inset by <paramref name="inset"/> units.</summary>
    private static ScreenObject Part(ScreenObject parent, string name, Vector2 min, Vector2 max, float inset = 0f) =>
        parent.CreateChild(name, new RectTransform(min, max, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-2 * inset, -2 * inset)));

    private static ScreenObject Inset(ScreenObject parent, string name, float inset) => Part(parent, name, Vector2.Zero, Vector2.One, inset);

    private static Label Caption(ScreenObject obj, string text, TextAnchor alignment = TextAnchor.MiddleLeft) =>
        Text(obj, text, 34f, Palette.Muted, alignment);

    /// <summary>A rounded action button whose face and caption change when it cannot be pressed.</summary>
    private static (Button Button, Label Caption) ActionButton(ScreenObject obj, string caption, Color face, Action onClick)
    {
        var (button, label) = Button(obj, caption, Color.White, Palette.Ink, 46f, onClick);
        button.Colors = new ColorBlock(face, Color.Lerp(face, Color.White, 0.15f), Color.Lerp(face, Palette.Ink, 0.2f), Palette.Deep, 0.1f);
        label.Wrap = false;
        var tint = obj.AddComponent<ButtonCaptionTint>();
        tint.button = button;
        tint.caption = label;
        tint.enabledColour = Palette.Ink;
        tint.disabledColour = Palette.Muted;
        return (button, label);
    }

    // ---------------- the balance card ----------------

    private static void BuildBalanceCard(ScreenObject area, DownScores downScores)
    {
        var card = Fill(area, "BalanceCard");
        Panel(card, Palette.Card, 32f);

        var points = Part(card, "Points", new Vector2(0, 0), new Vector2(0.56f, 1), 0f);
        Caption(Band(points, "Caption", 28, 50, 40), "Seu saldo");
        var figure = Text(Part(points, "Figure", new Vector2(0, 0.2f), new Vector2(1, 0.8f)), "0", 120f, Palette.Gold, TextAnchor.MiddleLeft, Typeface.SansBold);
        figure.RectTransform.SizeDelta = new Vector2(-80, 0);
        Caption(BandFromBottom(points, "Unit", 24, 46, 40), "moedas");

        var divider = card.CreateChild("Divider", new RectTransform(new Vector2(0.56f, 0.18f), new Vector2(0.56f, 0.82f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(3, 0)));
        Panel(divider, Palette.Deep);

        var money = Part(card, "Money", new Vector2(0.56f, 0), new Vector2(1, 1), 0f);
        Caption(Band(money, "Caption", 28, 50, 40), "Nível atual", TextAnchor.MiddleRight);
        var reais = Text(Part(money, "Reais", new Vector2(0, 0.15f), new Vector2(1, 0.85f)), " <size=30> R$ </size> <size=65>0.00</size>", 65f, Palette.Mint, TextAnchor.MiddleRight, Typeface.SansBold);
        reais.RichText = true;
        reais.Wrap = false;
        reais.RectTransform.SizeDelta = new Vector2(-80, 0);
        Caption(BandFromBottom(money, "Hint", 24, 46, 40), "valor do nível em andamento", TextAnchor.MiddleRight).FontSize = 28f;

        downScores.textCoinReward = figure;
        downScores.statusCurrentCoin = reais;
    }

    // ---------------- the payout window ----------------

    private static void BuildPayoutWindow(ScreenObject window, ManagerPayments payments)
    {
        var card = Inset(window, "PayoutCard", 30f);
        Panel(card, Palette.Card, 32f);

        Text(Band(card, "Title", 36, 90, 48), "Saques", 64f, Palette.Gold, TextAnchor.MiddleLeft, Typeface.SansBold);
        var intro = Caption(Band(card, "Intro", 126, 90, 48), "Complete um nível e solicite a retirada por PIX ou PayPal.");
        intro.Wrap = true;

        // The tier in progress: its amount in large figures and what is earned inside it so far.
        var hero = Band(card, "Tier", 236, 290, 40);
        Panel(hero, Palette.Deep, 28f);
        Caption(Band(hero, "Caption", 24, 50, 36), "Valor do nível em andamento", TextAnchor.MiddleCenter);
        var currentMoney = Text(Band(hero, "Amount", 76, 130, 36), "R$ 0.00", 110f, Palette.Gold, TextAnchor.MiddleCenter, Typeface.SansBold);
        var available = Text(Band(hero, "Available", 212, 56, 36), "Available value: R$ 0.00", 40f, Palette.Mint, TextAnchor.MiddleCenter, Typeface.SansBold);

        var track = Band(card, "Track", 556, 36, 48);
        Panel(track, Palette.Track, 18f);
        var fill = Panel(Fill(track, "Fill"), Palette.Mint, 18f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var progress = Text(Band(card, "Progress", 600, 56, 48), "0 / 0 Progress: 0%", 36f, Palette.Paper, TextAnchor.MiddleCenter);

        // The ladder, one line per tier.
        Text(Band(card, "LadderTitle", 676, 60, 48), "Níveis de saque", 42f, Palette.Gold, TextAnchor.MiddleLeft, Typeface.SansBold);
        var ladder = window.CreateChild("LadderView").AddComponent<PayoutLadderView>();
        ladder.managerPayments = payments;
        ladder.withdrawnColour = Palette.Track;
        ladder.withdrawnText = Palette.Muted;
        ladder.readyColour = Palette.Mint;
        ladder.readyText = Palette.Ink;
        ladder.progressColour = Palette.Gold;
        ladder.progressText = Palette.Ink;
        ladder.aheadColour = Palette.Night;
        ladder.aheadText = Palette.Muted;
        var culture = window.Engine.Services.Device.Culture;
        for (int i = 0; i < payments.niveisPagamento.Count; i++)
        {
            var row = Band(card, "Tier" + (i + 1), 746 + i * 86, 74, 40);
            Panel(row, Palette.Deep, 20f);
            var describe = Text(Part(row, "Text", new Vector2(0, 0), new Vector2(0.7f, 1)), PayoutLadderView.Describe(payments.niveisPagamento[i], i, culture), 32f, Palette.Paper, TextAnchor.MiddleLeft);
            describe.RectTransform.SizeDelta = new Vector2(-48, 0);
            var badgeObject = row.CreateChild("Badge", new RectTransform(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(240, 52)));
            var badge = Panel(badgeObject, Palette.Night, 26f);
            var state = Text(Fill(badgeObject, "State"), PayoutLadderView.TextAhead, 28f, Palette.Muted, TextAnchor.MiddleCenter, Typeface.SansBold);
            ladder.rows.Add((state, badge));
        }

        var notice = Text(BandFromBottom(card, "Notice", 28, 56, 48), "", 32f, Palette.Muted, TextAnchor.MiddleCenter);
        var (button, caption) = ActionButton(BandFromBottom(card, "PayButton", 96, 140, 48), ManagerPayments.TextSoon, Palette.Mint, payments.RequestPay);
        button.Interactable = false;

        payments.buttonPay = button;
        payments.statusButtonRequest = caption;
        payments.statusCurrentCoin = available;
        payments.currentMoney = currentMoney;
        payments.currentScoreText = progress;
        payments.progressFill = fill;
        payments.requestNotice = notice;
    }

    // ---------------- the confirmation pop-up ----------------

    private static ScreenObject BuildConfirmationPopup(ScreenObject overlay, ManagerPayments payments)
    {
        var popup = Fill(overlay, "PopupSendPayments");
        Panel(popup, Palette.Night.WithAlpha(0.88f));

        var card = At(popup, "Card", Center, new Vector2(940, 980));
        Panel(card, Palette.Card, 36f);
        Text(Band(card, "Title", 48, 90, 56), "Confirmar saque", 60f, Palette.Gold, TextAnchor.MiddleCenter, Typeface.SansBold);
        var status = Text(Band(card, "Status", 170, 300, 64), "O seu nível foi registrado. Toque em ENVIAR para confirmar a sua solicitação de saque.", 40f, Palette.Paper, TextAnchor.MiddleCenter);
        status.Wrap = true;

        var track = Band(card, "Track", 520, 44, 72);
        Panel(track, Palette.Track, 22f);
        var fill = Panel(Fill(track, "Fill"), Palette.Gold, 22f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var progressText = Text(Band(card, "ProgressText", 584, 60, 72), "", 36f, Palette.Muted, TextAnchor.MiddleCenter, Typeface.SansBold);

        var progress = card.AddComponent<ProgressBarButtonPayments>();
        var (sender, _) = ActionButton(BandFromBottom(card, "Send", 64, 140, 72), "ENVIAR", Palette.Mint, progress.SendButton);
        var (close, _) = ActionButton(BandFromBottom(card, "Close", 64, 140, 72), "FECHAR", Palette.Sky, () => popup.SetActive(false));

        progress.progressBarImage = fill;
        progress.statusText = status;
        progress.progressText = progressText;
        progress.buttonSender = sender;
        progress.buttonClose = close;
        progress.managerPayments = payments;

        popup.SetActive(false);
        return popup;
    }

    // ---------------- the leaderboard ----------------

    private static void BuildLeaderboard(ScreenObject window)
    {
        var card = Inset(window, "LeaderboardCard", 30f);
        Panel(card, Palette.Card, 32f);
        Text(Band(card, "Title", 36, 90, 48), "Ranking", 64f, Palette.Gold, TextAnchor.MiddleLeft, Typeface.SansBold);

        var header = Band(card, "Header", 140, 50, 40);
        Caption(Part(header, "Pos", new Vector2(0, 0), new Vector2(0.14f, 1)), "#", TextAnchor.MiddleCenter);
        Caption(Part(header, "Name", new Vector2(0.16f, 0), new Vector2(0.68f, 1)), "Jogador");
        Caption(Part(header, "Score", new Vector2(0.68f, 0), new Vector2(0.96f, 1)), "Moedas", TextAnchor.MiddleRight);

        var content = card.CreateChild("Content", new RectTransform(new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -200), new Vector2(-80, -240)));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 6f;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        group.ChildAlignment = TextAnchor.UpperCenter;

        var board = window.AddComponent<Leaderboard>();
        board.leaderboardContent = content;
        board.leaderboardItemPrefab = LeaderboardRow;
    }

    /// <summary>The row template: a rounded band with the rank, the name and the score.</summary>
    private static ScreenObject LeaderboardRow(ScreenObject content)
    {
        var row = content.CreateChild("LeaderboardItem", new RectTransform());
        row.AddComponent<LayoutElement>().PreferredHeightOverride = 54f;
        Panel(row, Palette.Deep, 16f);
        Text(Part(row, "textPos", new Vector2(0, 0), new Vector2(0.14f, 1)), "", 34f, Palette.Paper, TextAnchor.MiddleCenter, Typeface.SansBold);
        var name = Text(Part(row, "textUsername", new Vector2(0.16f, 0), new Vector2(0.68f, 1)), "", 34f, Palette.Paper, TextAnchor.MiddleLeft);
        name.Wrap = false;
        Text(Part(row, "textScore", new Vector2(0.68f, 0), new Vector2(0.96f, 1)), "", 34f, Palette.Paper, TextAnchor.MiddleRight, Typeface.SansBold);
        return row;
    }
}
