/*
 * Builds the hub's pop-ups on the overlay canvas and hands each one to the component that shows
 * and hides it. Every public method gets its card from Frame, adds buttons at the height Frame
 * returns, stores the references and leaves the pop-up inactive. The overlay and the switch
 * components in the HubLayout must exist before these methods run, since they are read at once.
 * HubScreen calls them before the attach steps, which may then use the stored pop-ups and buttons.
 */
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;
using static CrispyLink.Screens.HubTheme;

namespace CrispyLink.Screens;

/// <summary>The hub's pop-ups on the overlay: confirmations, the delete container, the support notices, the tutorial.</summary>
internal static class HubPopups
{
    /// <summary>
    /// Width of the layout the card is centred in; Frame uses 1920 as the matching height.
    /// </summary>
    private const float W = 1080f;
    private const float PopW = 920f;

    /// <summary>A dimmed full-screen pop-up with a centred card: icon, title, message, and a button row.</summary>
    private static (ScreenObject Popup, ScreenObject Card, float ButtonsY) Frame(ScreenObject parent, string name, HubIconKind icon, Color iconColor,
        string title, string message, float height = 700)
    {
        var popup = Fill(parent, name);
        Scrim(popup);
        // Centres the card: at the default height of 700 it sits at x = (1080 - 920) / 2 = 80 and
        // y = (1920 - 700) / 2 = 610.
        var card = Box(popup, "Card", (W - PopW) / 2, (1920 - height) / 2, PopW, height);
        Card(card);
        var badge = Box(card, "Badge", PopW / 2 - 70, Space.L, 140, 140);
        var badgeFace = badge.AddComponent<Image>();
        badgeFace.Color = Palette.CardRaised;
        // Half of the badge's 140 units, which rounds the square into a disc.
        badgeFace.CornerRadius = 70;
        Icon(Inset(badge, "Icon", 30, 30, 30, 30), icon, iconColor, Palette.CardRaised);
        TextAt(card, "Title", Space.L, 200, PopW - 2 * Space.L, 80, title, TypeScale.Headline * 0.85f, Palette.Paper, TextAnchor.MiddleCenter, bold: true);
        // The message takes what is left between the title and the buttons. It ends one Space.L
        // above the button row, so a longer text needs a larger height from the caller.
        TextAt(card, "Message", Space.L, 290, PopW - 2 * Space.L, height - 290 - Space.ButtonHeight - 2 * Space.L, message, TypeScale.Body, Palette.Muted, TextAnchor.UpperCenter);
        // The third value is the top of the button row, measured inside the card, and leaves
        // Space.L below the buttons.
        return (popup, card, height - Space.L - Space.ButtonHeight);
    }

    private static Button TwoButtons(ScreenObject card, float y, string cancel, Action onCancel, string confirm, ButtonStyle confirmStyle)
    {
        // Two buttons, the gap Space.M between them and a margin of Space.L on both sides add up
        // to exactly PopW.
        float bw = (PopW - 2 * Space.L - Space.M) / 2;
        Button(Box(card, "Cancel", Space.L, y, bw, Space.ButtonHeight), cancel, Secondary, onCancel);
        // The confirm button is made without an action and returned, so the caller decides what it
        // does; cancel is wired already.
        return Button(Box(card, "Confirm", Space.L + bw + Space.M, y, bw, Space.ButtonHeight), confirm, confirmStyle).Button;
    }

    public static void ConfirmPopups(HubLayout hub)
    {
        var switcher = hub.ManagerPanelModal;
        var (delete, deleteCard, y1) = Frame(hub.Overlay, "DeleteAccountPopup", HubIconKind.Trash, Palette.Danger, "Excluir conta?",
            "Sua conta, seu saldo e seu histórico de saques serão apagados. Esta ação não pode ser desfeita.");
        hub.DeleteAccountPopup = delete;
        // Only cancel works at this point. The confirm button is kept in the layout for the
        // accounts attach step, which adds the action, so this method has to run before it.
        hub.DeleteConfirmButton = TwoButtons(deleteCard, y1, "Cancelar", switcher.ButtonClose, "Excluir", Danger);
        switcher.gModalDeleteAccount = delete;

        var (logout, logoutCard, y2) = Frame(hub.Overlay, "LogoutPopup", HubIconKind.Logout, Palette.Gold, "Sair da conta?",
            "Você poderá entrar de novo com seu e-mail e senha.");
        hub.LogoutPopup = logout;
        hub.LogoutConfirmButton = TwoButtons(logoutCard, y2, "Cancelar", switcher.ButtonClose, "Sair", Primary);
        switcher.gModalLogout = logout;
        // Both start hidden; HubScreen applies the switcher's own state at the end of the build.
        delete.SetActive(false);
        logout.SetActive(false);
    }

    /// <summary>The hub manager's delete container: deletes the account of the restored user id.</summary>
    public static void DeleteContainer(HubLayout hub)
    {
        var (container, card, y) = Frame(hub.Overlay, "DeleteAccountContainer", HubIconKind.Trash, Palette.Danger, "Excluir conta",
            "A conta deste aparelho será apagada do servidor e o aplicativo será reiniciado.");
        var modal = hub.ManagerModal;
        // Unlike the pop-up in ConfirmPopups, this one is complete here: confirm calls the hub
        // manager's DeleteAccount directly, and cancel goes through ManagerModal, which also holds
        // the container.
        TwoButtons(card, y, "Cancelar", modal.CloseDeleteAccount, "Excluir", Danger).OnClick.AddListener(hub.ManagerSystem.DeleteAccount);
        modal.containerDeletCount = container;
        container.SetActive(false);
    }

    /// <summary>The support form's notices, by index: 0 sending, 1 failed, 2 done.</summary>
    public static void SupportNotices(HubLayout hub, ScreenObject switches)
    {
        // This manager belongs to the notices alone; the tabs in the support box have a separate
        // one on their card.
        var manager = switches.AddComponent<PopUpManager>();
        hub.PopUpManager = manager;
        var notices = new (string Name, HubIconKind Icon, Color Color, string Title, string Message)[]
        {
            ("SendingNotice", HubIconKind.Mail, Palette.Sky, "Enviando…", "Aguarde enquanto enviamos sua mensagem."),
            ("FailedNotice", HubIconKind.Info, Palette.Danger, "Não foi possível enviar", "Verifique sua conexão e tente novamente."),
            ("DoneNotice", HubIconKind.Mail, Palette.Mint, "Obrigado pelo contato!", "Responderemos pelo e-mail informado."),
        };
        for (int i = 0; i < notices.Length; i++)
        {
            var n = notices[i];
            var (popup, card, y) = Frame(hub.Overlay, n.Name, n.Icon, n.Color, n.Title, n.Message, 620);
            // The copy is needed because a for loop has one variable shared by all its lambdas.
            // With i itself, every Ok button would ask to close panel 3, the value after the loop,
            // instead of its own 0, 1 or 2.
            int id = i;
            Button(Box(card, "Ok", Space.L, y, PopW - 2 * Space.L, Space.ButtonHeight), "Ok", Primary, () => manager.ClosePanelById(id));
            // Panels are added in array order, so a notice's place in the array is the index
            // callers open and close it by. Reordering the array changes what those numbers mean.
            manager.panels.Add(popup);
            popup.SetActive(false);
        }
    }

    /// <summary>The first-start tutorial: how points are earned and withdrawn.</summary>
    public static void Tutorial(HubLayout hub, ScreenObject switches)
    {
        var (popup, card, y) = Frame(hub.Overlay, "TutorialPopup", HubIconKind.Gift, Palette.Gold, "Como ganhar moedas",
            "Assista a vídeos e resgate o bônus para ganhar moedas. Complete uma faixa de pontos e solicite o saque por PIX ou PayPal.", 760);
        // No action is given here; the button and the pop-up go to TutorialPopupController. That
        // component sits on the switches object, not on the pop-up, so hiding the pop-up does not
        // deactivate it.
        var close = Button(Box(card, "Close", Space.L, y, PopW - 2 * Space.L, Space.ButtonHeight), "Entendi", Primary).Button;
        var controller = switches.AddComponent<TutorialPopupController>();
        controller.tutorialPopup = popup;
        controller.closeButton = close;
        popup.SetActive(false);
    }
}
