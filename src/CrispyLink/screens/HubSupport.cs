using System.Numerics;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Services.Smtp;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;
using CrispyLink.Support;
using static CrispyLink.Screens.UiBuild;

namespace CrispyLink.Screens;

/// <summary>
/// The hub's support forms, contact links and withdrawal tickers: the components this subsystem
/// puts into the hub's places.
/// <para>
/// The e-mail box holds one card: a title, a tab row over a pop-up manager whose panels are the
/// support form (<see cref="SenderEmail"/>, panel 0), the quick form to the support endpoint
/// (<see cref="DateEmailSuportSend"/>, panel 1) and the thank-you panel (panel 2, opened by the
/// support form after a message was accepted), and the two contact links at the bottom. The top
/// ticker strip shows the fading lines of <see cref="TextEmailsEffects"/> beside the scrolling
/// <see cref="WinnerAnnouncement"/>; the bottom strip the marquee <see cref="LetreiroInfinito"/>.
/// </para>
/// </summary>
public static class HubSupport
{
    // The e-mail box is already inset in the hub's card, under the sheet's title bar.
    private const float Margin = 0f;
    private const float CaptionSize = TypeScale.Caption;
    private const float FieldSize = TypeScale.Body;
    private const float StatusHeight = 90f;

    /// <summary>Lines the fading label of the top strip shows, in order.</summary>
    public static readonly string[] StripLines = ["Saque por PIX", "Saque por PayPal", "Suporte por e-mail"];

    public static void Attach(HubLayout hub)
    {
        BuildSupportBox(hub.EmailBox, hub.Settings);
        BuildTickers(hub.TickerStripTop, hub.TickerStripBottom, hub.Settings);
    }

    /// <summary>What <see cref="BuildSupportBox"/> made, for tests and screenshots.</summary>
    public sealed record SupportBox(ScreenObject Card, PopUpManager Popups, SupportTabs Tabs, SenderEmail Form, DateEmailSuportSend QuickForm,
        OpenEmailClient Links, Label Status, ScreenObject ThankYou);

    public static SupportBox BuildSupportBox(ScreenObject box, AppSettings settings)
    {
        var s = settings.Support;
        var card = Fill(box, "Support");
        Text(Row(card, "Subtitle", 0, 50), "Conte o que aconteceu: lemos cada mensagem.", CaptionSize, Palette.Muted, TextAnchor.MiddleLeft);

        // Tabs over the pop-up manager's panels.
        var tabRow = Row(card, "Tabs", 70, Space.ButtonHeightSmall);
        var popups = card.AddComponent<PopUpManager>();
        var (tabA, captionA) = Button(HalfOf(tabRow, "TabMessage", left: true), "Mensagem", Palette.Gold, Palette.Ink, TypeScale.Label);
        var (tabB, captionB) = Button(HalfOf(tabRow, "TabQuick", left: false), "E-mail rápido", Palette.Deep, Palette.Paper, TypeScale.Label);

        var area = card.CreateChild("Panels", new RectTransform(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1f), Vector2.Zero, Vector2.Zero));
        ((RectTransform)area.Transform).Stretch(0, 70 + Space.ButtonHeightSmall + Space.L, 0, 110 + Space.L);

        // Panel 0: the support form.
        var formPanel = Fill(area, "SupportForm");
        var form = formPanel.AddComponent<SenderEmail>();
        float y = 0;
        if (s.SendDirect)
        {
            form.inputEmail = LabelledField(formPanel, "Email", ref y, "Seu e-mail", "voce@exemplo.com", ContentType.EmailAddress, SupportMessageRules.MaxEmailLength);
            form.inputTitle = LabelledField(formPanel, "Subject", ref y, "Assunto", "Sobre o que é?", ContentType.Standard, SupportMessageRules.MaxSubjectLength);
        }
        else
        {
            // The relay takes the message text alone; the fields it would ignore stay out of sight.
            form.inputEmail = HiddenField(formPanel, "Email");
            form.inputTitle = HiddenField(formPanel, "Subject");
            Text(Row(formPanel, "Note", y, 90), "Sua mensagem vai direto para a equipe. Para receber resposta, use a aba E-mail rápido.",
                CaptionSize, Palette.Muted, TextAnchor.UpperLeft).Wrap = true;
            y += 110;
        }
        form.inputBody = LabelledField(formPanel, "Message", ref y, "Mensagem", "Escreva sua mensagem…", ContentType.Standard, SupportMessageRules.MaxMessageLength,
            fillAbove: StatusHeight + Space.ButtonHeight + Space.M);
        var status = Text(BottomRow(formPanel, "Status", Space.ButtonHeight + Space.S, StatusHeight), "", CaptionSize, Palette.Paper, TextAnchor.MiddleLeft);
        status.Wrap = true;
        var (send, _) = Button(BottomRow(formPanel, "Send", 0, Space.ButtonHeight), "Enviar", Palette.Gold, Palette.Ink, TypeScale.Label);
        form.btnSubmit = send;
        form.sendDirect = s.SendDirect;
        form.managerPopup = popups;
        form.statusText = status;
        form.statusColor = Palette.Paper;
        form.errorColor = Palette.Rose;
        form.smtp = new SmtpSettings
        {
            Host = s.SmtpHost,
            Port = s.SmtpPort,
            UserName = s.SmtpUserName,
            Password = s.SmtpPassword,
            TrustedCertificateAuthorityFile = s.SmtpTrustedCertificateAuthority,
        };
        form.senderAddress = s.SenderAddress;
        form.supportRecipient = s.SupportRecipient;
        form.relayUrl = settings.Addresses.MailRelay;
        form.relaySender = s.RelaySender;
        form.relayRecipient = s.RelayRecipient;

        // Panel 1: the quick form to the support endpoint.
        var quickPanel = Fill(area, "QuickForm");
        var quick = quickPanel.AddComponent<DateEmailSuportSend>();
        y = 0;
        quick.textEmail = LabelledField(quickPanel, "Email", ref y, "Seu e-mail", "voce@exemplo.com", ContentType.EmailAddress, SupportMessageRules.MaxEmailLength);
        quick.inputBodyEmail = LabelledField(quickPanel, "Message", ref y, "Mensagem", "Como podemos ajudar?", ContentType.Standard, SupportMessageRules.MaxMessageLength,
            fillAbove: StatusHeight + Space.ButtonHeight + Space.M);
        quick.messageText = Text(BottomRow(quickPanel, "Message Text", Space.ButtonHeight + Space.S, StatusHeight), "", CaptionSize, Palette.Mint, TextAnchor.MiddleLeft, Typeface.SansBold);
        quick.messageText.Wrap = true;
        quick.messageText.ScreenObject.SetActive(false);
        var (quickSend, _) = Button(BottomRow(quickPanel, "Send", 0, Space.ButtonHeight), "Enviar", Palette.Gold, Palette.Ink, TypeScale.Label, quick.Enviar);
        quick.btnEnviar = quickSend;
        quick.urlServidor = settings.Addresses.SupportEndpoint;
        quick.successColor = Palette.Mint;
        quick.errorColor = Palette.Rose;

        // Panel 2: thank you.
        var thanks = Fill(area, "ThankYou");
        var badge = At(thanks, "Badge", Top, new Vector2(200, 200), new Vector2(0, -120));
        Panel(badge, Palette.Mint, 100f);
        Text(Fill(badge, "Check"), "✓", 120f, Palette.Ink, TextAnchor.MiddleCenter, Typeface.SansBold);
        form.sentBody = s.SendDirect
            ? "Obrigado por escrever. A equipe de suporte vai ler sua mensagem e responder no seu e-mail."
            : "Obrigado por escrever. A equipe de suporte vai ler sua mensagem.";
        form.thankYouTitle = Text(Row(thanks, "Title", 370, 90), form.sentTitle, TypeScale.Headline, Palette.Paper, TextAnchor.MiddleCenter, Typeface.SansBold);
        form.thankYouBody = Text(Row(thanks, "Body", 470, 120), form.sentBody, CaptionSize + 4, Palette.Muted, TextAnchor.UpperCenter);
        form.thankYouBody.Wrap = true;

        popups.panels = [formPanel, quickPanel, thanks];
        var tabs = card.AddComponent<SupportTabs>();
        tabs.popups = popups;
        tabs.tabs = [tabA, tabB];
        tabs.captions = [captionA, captionB];
        tabs.selectedColor = Palette.Gold;
        tabs.selectedText = Palette.Ink;
        tabs.idleColor = Palette.Deep;
        tabs.idleText = Palette.Paper;
        tabA.OnClick.AddListener(() => tabs.Select(0));
        tabB.OnClick.AddListener(() => tabs.Select(1));
        var (again, _) = Button(BottomRow(thanks, "Again", 0, Space.ButtonHeight), "Nova mensagem", Palette.Gold, Palette.Ink, TypeScale.Label, () => tabs.Select(0));

        // Contact links.
        var links = card.AddComponent<OpenEmailClient>();
        links.emailAddress = s.ContactEmail;
        links.siteUrl = s.WebSite;
        var linkRow = BottomRow(card, "Links", 0, 110);
        Button(HalfOf(linkRow, "OpenEmail", left: true), "Abrir meu e-mail", Palette.Deep, Palette.Paper, TypeScale.Caption + 4, links.OpenEmail);
        Button(HalfOf(linkRow, "OpenSite", left: false), "Visitar o site", Palette.Deep, Palette.Paper, TypeScale.Caption + 4, links.OpenSite);

        return new SupportBox(card, popups, tabs, form, quick, links, status, thanks);
    }

    /// <summary>What <see cref="BuildTickers"/> made.</summary>
    public sealed record Tickers(WinnerAnnouncement Winner, LetreiroInfinito Marquee, TextEmailsEffects Lines, PaidWithdrawalFeed? Feed);

    public static Tickers BuildTickers(ScreenObject top, ScreenObject bottom, AppSettings settings)
    {
        bool real = settings.Support.AnnounceRealWithdrawals;

        // Top: a fixed badge with fading lines, then the scrolling announcement.
        var badge = top.CreateChild("TickerBadge", new RectTransform(Vector2.Zero, new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(300, -16)));
        ((RectTransform)badge.Transform).AnchoredPosition = new Vector2(12, 0);
        Panel(badge, Palette.Gold, 20f);
        var lines = badge.AddComponent<TextEmailsEffects>();
        lines.textField = Text(Fill(badge, "Line"), "", TypeScale.Small, Palette.Ink, TextAnchor.MiddleCenter, Typeface.SansBold);
        lines.emails = [.. StripLines];

        var winner = top.AddComponent<WinnerAnnouncement>();
        winner.winnerText = ScrollingLabel(top, "WinnerViewport", left: 328, Palette.Paper);
        winner.useRealWithdrawals = real;

        var marquee = bottom.AddComponent<LetreiroInfinito>();
        marquee.letreiroText = ScrollingLabel(bottom, "MarqueeViewport", left: 12, Palette.Mint);
        marquee.useRealWithdrawals = real;

        PaidWithdrawalFeed? feed = null;
        if (real)
        {
            feed = top.AddComponent<PaidWithdrawalFeed>();
            feed.url = settings.Addresses.PaidWithdrawals;
            feed.winnerAnnouncement = winner;
            feed.letreiroInfinito = marquee;
        }
        return new Tickers(winner, marquee, lines, feed);
    }

    // A masked viewport over the strip from `left` to the right edge, with a one-line label whose
    // left edge sits at the anchored x the tickers move.
    private static Label ScrollingLabel(ScreenObject strip, string name, float left, Color color)
    {
        var viewport = strip.CreateChild(name, RectTransform.Stretched());
        ((RectTransform)viewport.Transform).Stretch(left, 0, 12, 0);
        viewport.AddComponent<RectMask>();
        var obj = viewport.CreateChild("Text", new RectTransform(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(100, 0)));
        var label = Text(obj, "", TypeScale.Caption, color, TextAnchor.MiddleLeft, Typeface.SansBold);
        label.Wrap = false;
        return label;
    }

    // A full-width row `top` units below the parent's top edge.
    private static ScreenObject Row(ScreenObject parent, string name, float top, float height) =>
        parent.CreateChild(name, new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -top), new Vector2(-2 * Margin, height)));

    // A full-width row `bottom` units above the parent's bottom edge.
    private static ScreenObject BottomRow(ScreenObject parent, string name, float bottom, float height) =>
        parent.CreateChild(name, new RectTransform(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, bottom), new Vector2(-2 * Margin, height)));

    // The left or right half of a row, with a gap between the halves.
    private static ScreenObject HalfOf(ScreenObject row, string name, bool left)
    {
        var half = row.CreateChild(name, left
            ? new RectTransform(Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(-12, 0), new Vector2(-24, 0))
            : new RectTransform(new Vector2(0.5f, 0), Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(12, 0), new Vector2(-24, 0)));
        return half;
    }

    // A caption and a field below it, from `y` down; with `fillAbove` the field is multi-line and
    // stretches down to that distance above the panel's bottom edge.
    private static InputField LabelledField(ScreenObject panel, string name, ref float y, string caption, string placeholder, ContentType type, int limit,
        float height = Space.InputHeight, float fillAbove = -1)
    {
        Text(Row(panel, name + "Caption", y, 50), caption, CaptionSize, Palette.Muted, TextAnchor.MiddleLeft);
        var rect = fillAbove < 0
            ? new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -(y + 56)), new Vector2(-2 * Margin, height))
            : new RectTransform(Vector2.Zero, Vector2.One, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        if (fillAbove >= 0) rect.Stretch(Margin, y + 56, Margin, fillAbove);
        var field = UiBuilder.InputField(panel, name, rect, placeholder, type, FieldSize);
        if (field.TargetGraphic is Image box)
        {
            box.Color = Palette.Paper;
            box.CornerRadius = 18f;
        }
        if (field.Placeholder is Label hint) hint.Color = Palette.Hint;
        if (field.TextComponent is { } text) text.Color = Palette.Ink;
        field.CaretColor = Palette.Ink;
        field.CharacterLimit = limit;
        if (fillAbove >= 0)
        {
            field.LineType = LineType.MultiLine;
            foreach (var label in new[] { field.TextComponent, field.Placeholder as Label })
            {
                if (label is null) continue;
                label.Wrap = true;
                label.Alignment = TextAnchor.UpperLeft;
            }
            ((RectTransform)field.TextComponent!.Transform.Parent!).Stretch(24, 20, 24, 20);
        }
        y += 56 + height + 28;
        return field;
    }

    private static InputField HiddenField(ScreenObject panel, string name)
    {
        var field = UiBuilder.InputField(panel, name, RectTransform.At(Center, new Vector2(10, 10)));
        field.ScreenObject.SetActive(false);
        return field;
    }
}
