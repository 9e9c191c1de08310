/*
 * Builds the hub's screen objects under hub.Canvas, and a loading panel under an overlay, and
 * wires them up. A builder creates a window, then stores its objects in fields of HubLayout and of
 * the managers it carries, which show, hide and fill them afterwards; some places stay empty
 * containers for other subsystems. Siblings draw in the order they are made, so the build order is
 * the layering: windows, then Frame, then SideMenu. LoadingPanel has to run before WorkSpace and
 * SideMenu, which take its LoadingManager, and Sections before SideMenu, which takes its sheet.
 * The managers on hub must be set beforehand, because handlers bind to them during the build.
 */
using CrispyLink.Store;
using System.Numerics;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Tweens;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;
using static CrispyLink.Screens.HubTheme;

namespace CrispyLink.Screens;

/// <summary>The hub's windows, sheets, sections and side menu, each built into its places.</summary>
internal static class HubWindows
{
    /// <summary>
    /// The design size that the fixed positions in this class are written for. Box and Row count y
    /// downwards from the parent's top, while a RectTransform built by hand counts it upwards from
    /// its anchor.
    /// </summary>
    private const float W = 1080f, H = 1920f;
    private const float CardW = Space.CardWidth;

    // ---- the account window ----

    public static void AccountWindow(HubLayout hub)
    {
        var window = Fill(hub.Canvas, "AccountWindow");
        hub.AccountWindow = window;
        var modal = hub.ManagerModal;
        // panelRegister is this whole window. The similarly named registerPanel, set further down,
        // is only the quick form's page inside the card.
        modal.panelRegister = window;

        // Brand: the window's own top bar; below the banner's and the ticker's strips, the tagline and the card.
        var bar = Row(window, "TopBar", 0, Space.BarHeight);
        bar.AddComponent<Image>().Color = Palette.Deep;
        Icon(Box(bar, "Logo", W / 2 - 190, 50, 60, 60), HubIconKind.Coin, Palette.Gold, Palette.Ink);
        TextAt(bar, "Brand", W / 2 - 120, 30, 320, 100, "CrispyLink", TypeScale.Title, Palette.Paper, bold: true);
        float top = ScreenRegions.ContentTop;
        TextAt(window, "Tagline", Space.Page, top, CardW, 60, "Jogue, ganhe moedas e resgate por PIX ou PayPal", TypeScale.Caption, Palette.Muted, TextAnchor.MiddleCenter);

        // The card's height, 1230, is repeated in the guest button's position below; change both
        // together or the button overlaps the card or drifts from it.
        var card = Box(window, "Card", Space.Page, top + 60 + Space.S, CardW, 1230);
        Card(card);

        // Tabs: the login component's two panels, and this hub manager's own quick form.
        var tabs = Row(card, "Tabs", Space.M, 104, Space.M);
        var tabFace = tabs.AddComponent<Image>();
        tabFace.Color = Palette.Track;
        tabFace.CornerRadius = 52;
        // The row is inset by Space.M on both sides and keeps 8 free at each end, hence the 16.
        // Three tabs of this width end at 8 + 3 * tabW, exactly 8 short of the row's right end.
        float tabW = (CardW - 2 * Space.M - 16) / 3f;
        // The first two tabs share signInPage, so their handlers make two calls: one to the modal,
        // which holds that page as loginPanel, and one to PanelsManager, which holds the two
        // panels inside it. The third tab has a page of its own and needs only the modal.
        var signIn = TabButton(tabs, "SignIn", 0, tabW, "Entrar", () => { modal.ButtonReturnLogin(); hub.PanelsManager.ShowLoginPanel(); });
        var signUp = TabButton(tabs, "SignUp", 1, tabW, "Criar conta", () => { modal.ButtonReturnLogin(); hub.PanelsManager.ShowRegisterPanel(); });
        var quick = TabButton(tabs, "Quick", 2, tabW, "Cadastro rápido", modal.ButtonRegisterPanel);

        var signInPage = Inset(card, "SignInPage", 0, 150, 0, 0);
        modal.loginPanel = signInPage;
        hub.LoginPanel = Fill(signInPage, "LoginPanel");
        hub.RegisterPanel = Fill(signInPage, "RegisterPanel");
        // Only the login panel is left active on the shared page, and the quick form is hidden
        // below too, so the window starts on the first tab.
        hub.RegisterPanel.SetActive(false);
        hub.PanelsManager.panelLogin = hub.LoginPanel;
        hub.PanelsManager.panelRegister = hub.RegisterPanel;

        var quickPage = Inset(card, "QuickRegisterPage", 0, 150, 0, 0);
        modal.registerPanel = quickPage;
        QuickRegisterForm(quickPage, hub.ManagerSystem);
        quickPage.SetActive(false);

        var highlight = tabs.AddComponent<TabHighlight>();
        // The three arrays run in parallel: entry i is a tab, its page and that page's parent. The
        // parent is listed because a page can be active itself while it sits in a hidden parent,
        // as LoginPanel may be when the quick form is open. A new tab needs an entry in all three.
        highlight.tabs = new[] { signIn, signUp, quick };
        highlight.pages = new[] { hub.LoginPanel, hub.RegisterPanel, quickPage };
        highlight.pageParents = new[] { signInPage, signInPage, quickPage };

        var guest = Box(window, "GuestButton", Space.Page, top + 60 + Space.S + 1230 + Space.M, CardW, Space.ButtonHeight);
        Button(guest, "Entrar como convidado", Secondary, hub.ManagerSystem.EnterAsGuest, HubIconKind.User);

        // Made last, so it covers the card and the guest button when it is shown.
        var success = Fill(window, "RegisterSuccessPanel");
        hub.RegisterSuccessPanel = success;
        modal.panelSucessRegister = success;
        // Anchor and pivot are both the top right corner, so the negative offsets move the 110
        // unit square inwards by Space.L from the right and from the top.
        var close = success.CreateChild("Close", new RectTransform(Vector2.One, Vector2.One, Vector2.One, new Vector2(-Space.L, -Space.L), new Vector2(110, 110)));
        IconButton(close, HubIconKind.Close, modal.ClosePanelSucess);
        success.SetActive(false);
    }

    /// <summary>
    /// Places tab number index at 8 + index * width with no gap between neighbours: index 0 starts
    /// at 8, index 1 at 8 + width. The caller must pass a width that already allows for the 8 units
    /// at both ends of the track.
    /// </summary>
    private static Button TabButton(ScreenObject tabs, string name, int index, float width, string caption, Action onClick)
    {
        var obj = Box(tabs, name, 8 + index * width, 8, width, 88);
        return Button(obj, caption, Ghost, onClick, fontSize: TypeScale.Caption, radius: 44).Button;
    }

    /// <summary>The hub manager's own registration form: name, e-mail (which suggests the user name), user name, password, payout key.</summary>
    private static void QuickRegisterForm(ScreenObject page, ManagerSystem system)
    {
        TextAt(page, "Title", Space.L, 0, CardW - 2 * Space.L, 70, "Cadastro rápido", TypeScale.Title, Palette.Paper, bold: true);
        TextAt(page, "Hint", Space.L, 70, CardW - 2 * Space.L, 50, "O nome de usuário aparece no ranking.", TypeScale.Caption, Palette.Muted);
        // y is a running cursor: each field is placed at y, which then moves down by one input
        // height and a gap of 20. After the five fields the status line stands at 140 + 5 * step,
        // so adding or removing a field moves everything below it.
        float y = 140, step = Space.InputHeight + 20;
        system.nameRegisterInputField = Input(page, "Name", y, "Nome completo"); y += step;
        system.emailRegisterInputField = Input(page, "Email", y, "E-mail", ContentType.EmailAddress); y += step;
        // The listener ignores the text it is given, as OnExtractUsername takes no argument. It is
        // added before the user name field exists, which is fine because it runs only when editing
        // ends, after the form is built.
        system.emailRegisterInputField.OnEndEdit.AddListener(_ => system.OnExtractUsername());
        system.usernameRegisterInputField = Input(page, "Username", y, "Nome de usuário"); y += step;
        system.passwordRegisterInputField = Input(page, "Password", y, "Senha", ContentType.Password); y += step;
        system.keyPixRegisterInputField = Input(page, "PixKey", y, "Chave PIX (CPF ou celular) ou PayPal"); y += step;
        // Starts empty and keeps its 70 units of height, so a message appearing here does not push
        // the button down; the 80 added next is this height and a gap of 10.
        system.statusTextLoginError = TextAt(page, "Status", Space.L, y, CardW - 2 * Space.L, 70, "", TypeScale.Caption, Palette.Gold, TextAnchor.MiddleCenter);
        y += 80;
        Button(Row(page, "RegisterButton", y, Space.ButtonHeight, Space.L), "Cadastrar", Primary, system.BtnRegister);
    }

    // ---- the work space ----

    public static void WorkSpace(HubLayout hub, LoadingManager loading)
    {
        var ws = Fill(hub.Canvas, "WorkSpace");
        hub.WorkSpace = ws;
        var modal = hub.ManagerModal;
        var system = hub.ManagerSystem;
        modal.panelWorkSpece = ws;

        // Top bar: the side menu, the brand, the account button (signed in) or the exit (guest).
        var bar = Row(ws, "TopBar", 0, Space.BarHeight);
        bar.AddComponent<Image>().Color = Palette.Deep;
        // A method passed like this binds to the MenuController that hub holds now, so it must be
        // set before this builder runs. The lambda on the account button reads hub only when
        // tapped.
        IconButton(Box(bar, "MenuButton", Space.Page - 10, 28, 104, 104), HubIconKind.Menu, hub.MenuController.ToggleMenu);
        Icon(Box(bar, "BrandCoin", W / 2 - 190, 50, 60, 60), HubIconKind.Coin, Palette.Gold, Palette.Ink);
        TextAt(bar, "Brand", W / 2 - 120, 30, 320, 100, "CrispyLink", TypeScale.Title, Palette.Paper, bold: true);
        // This button and the exit button below both end at W - Space.Page + 10 and so share the
        // right end of the bar. Neither is hidden here; the modal receives both, as buttonMenu and
        // buttonExitGame, to choose between them.
        var account = Box(bar, "AccountButton", W - Space.Page - 104 + 10, 28, 104, 104);
        IconButton(account, HubIconKind.User, () => HubWindows.OpenSection(hub, hub.ManagerMenuUI.ButtonProfile), Primary);
        modal.buttonMenu = account;
        var exit = Box(bar, "ExitButton", W - Space.Page - 236 + 10, 34, 236, 92);
        // Despite the names around it, this button reads "Entrar" and runs modal.ButtonLogin: it
        // takes a guest to the login.
        Button(exit, "Entrar", Primary, modal.ButtonLogin, HubIconKind.Door, TypeScale.Caption, 46);
        modal.buttonExitGame = exit;

        float y = ScreenRegions.ContentTop;
        // The hub draws the cards; the places on them stay empty containers for their subsystems.
        var balanceCard = Box(ws, "BalanceCard", Space.Page, y, CardW, 330);
        Card(balanceCard, Palette.Card);
        var accent = Box(balanceCard, "Accent", 0, 0, 14, 330);
        var accentFace = accent.AddComponent<Image>();
        accentFace.Color = Palette.Gold;
        accentFace.CornerRadius = 7;
        // Has the same rectangle as the card but is a sibling made after it, so its contents draw
        // over the card's face. The height of 330 also appears in the card, the accent and the
        // step below; they change together.
        hub.BalanceArea = Box(ws, "BalanceArea", Space.Page, y, CardW, 330);
        y += 330 + Space.M;

        hub.EarnButtons = Box(ws, "EarnButtons", Space.Page, y, CardW, 190);
        y += 190 + Space.M;

        // Below the earn cards the hub page takes the room at a portrait aspect; the quick actions
        // (the windows over the work space and the puzzle) and the current game list stand beside it.
        float bottom = ScreenRegions.ContentBottom;
        const float sideW = 232f;
        // The width is split into the hub page, a gap of Space.M and the side column of 232.
        float hubW = CardW - sideW - Space.M;
        float statusY = bottom - 48;
        // Measured from the bottom up: the status line takes the last 48 units above
        // ContentBottom, a gap of Space.S comes next, and the hub page gets the height left down
        // from y. Making a card above taller therefore shrinks the hub page and never moves the
        // status line.
        float hubH = statusY - Space.S - y;
        var gameCard = Box(ws, "GameHubCard", Space.Page, y, hubW, hubH);
        Card(gameCard, Palette.Deep);
        Icon(Box(gameCard, "Watermark", hubW / 2 - 90, hubH / 2 - 90, 180, 180), HubIconKind.Games, Palette.CardRaised, Palette.Deep);
        hub.GameHubArea = Box(ws, "GameHubArea", Space.Page, y, hubW, hubH);
        hub.StatusLine = Box(ws, "StatusLine", Space.Page, statusY, hubW, 48);

        float sideX = Space.Page + hubW + Space.M;
        const float tileH = 150f;
        // One column: the tiles, then the current game list in the room left. A hidden tile (a
        // guest has no "Saques") leaves no hole: what is below moves up.
        var tiles = Box(ws, "QuickActions", sideX, y, sideW, bottom - y);
        Tile(tiles, "ReportTile", 0, sideW, tileH, HubIconKind.Report, "Relatório", system.OpenReport);
        Tile(tiles, "LeaderboardTile", 1, sideW, tileH, HubIconKind.Trophy, "Ranking", system.OpenLeaderboard);
        Tile(tiles, "PayoutTile", 2, sideW, tileH, HubIconKind.Wallet, "Saques", system.OpenManagerPay);
        Tile(tiles, "PuzzleTile", 3, sideW, tileH, HubIconKind.Puzzle, "Quebra-cabeça", () => loading.LoadSceneAsync(PuzzleScreen.Name));
        hub.GameListStrip = Box(tiles, "GameListStrip", 0, 0, sideW, 0);
        var strip = hub.GameListStrip.AddComponent<LayoutElement>();
        // A preferred height of 0 with a flexible height of 1 makes the strip take just the height
        // the tiles leave, however much it contains. With four tiles that is bottom - y - 4 * 150
        // - 4 * Space.S; hiding one tile adds 150 + Space.S to it.
        strip.PreferredHeightOverride = 0;
        strip.FlexibleHeight = 1;
        var column = tiles.AddComponent<VerticalLayoutGroup>();
        column.Spacing = Space.S;
        column.ChildControlWidth = true;
        column.ChildForceExpandWidth = true;
        // The group sets heights from each child's LayoutElement. Forced expansion stays off so
        // that spare height goes to the flexible strip and the tiles keep their 150.
        column.ChildControlHeight = true;
        column.ChildForceExpandHeight = false;

        // The full game view: drawn over every card of the work space and under the web view, whose
        // place is therefore drawn last; the games subsystem fills its bar.
        var gameView = Fill(ws, "GameView");
        gameView.AddComponent<Gradient>();
        // Invisible, but it gives the view a surface that catches taps, so the cards it covers do
        // not react.
        gameView.AddComponent<Image>().Color = Color.Clear;
        hub.GameView = gameView;
        hub.GameViewBar = Row(gameView, "TitleBar", 0, Space.BarHeight);
        hub.GameViewBar.AddComponent<Image>().Color = Palette.Deep;
        hub.GameViewBody = Box(gameView, "Body", Space.Page, ScreenRegions.ContentTop, CardW, ScreenRegions.ContentHeight);
        gameView.SetActive(false);
        // GameHubArea was made before the tiles and the game view and would otherwise lie under
        // them. This must stay the last step: a child added to the work space afterwards would be
        // drawn over it.
        hub.GameHubArea.SetAsLastSibling();
    }

    /// <summary>
    /// The y passed to Box is only a starting position, as the column's layout group places the
    /// tiles afterwards; what counts then is the LayoutElement's height and the order of creation.
    /// The icon and caption are placed by hand: in a tile of 232 by 150 the icon starts at x 84 and
    /// spans y 20 to 84, and the caption spans 92 to 136.
    /// </summary>
    private static void Tile(ScreenObject column, string name, int index, float width, float height, HubIconKind icon, string caption, Action onClick)
    {
        var obj = Box(column, name, 0, index * (height + Space.S), width, height);
        obj.AddComponent<LayoutElement>().PreferredHeightOverride = height;
        obj.AddComponent<SoftShadow>().CornerRadius = Space.RadiusCard;
        var (button, label) = Button(obj, "", Secondary, onClick, radius: Space.RadiusCard);
        // Button must have run first, since the look component is expected on the object by now.
        // The button gets an empty caption of its own, and the look is pointed at the label made
        // below, so that label follows the button's states instead.
        var look = obj.GetComponent<ButtonLook>()!;
        // The icon keeps its gold in every state; only the face and caption follow the button.
        Icon(Box(obj, "Icon", width / 2 - 32, 20, 64, 64), icon, Palette.Gold, Palette.CardRaised);
        label.Text = "";
        var text = TextAt(obj, "Label", 4, 92, width - 8, 44, caption, TypeScale.Small, Palette.Paper, TextAnchor.MiddleCenter);
        text.Wrap = false;
        look.caption = text;
        _ = button;
    }

    // ---- the windows over the work space ----

    /// <summary>A full-screen sheet with a title bar and a back button; returns the sheet and its body.</summary>
    private static (ScreenObject Sheet, ScreenObject Body, Label Title) Sheet(ScreenObject parent, string name, string title, Action onBack, HubIconKind icon)
    {
        var sheet = Fill(parent, name);
        sheet.AddComponent<Gradient>();
        // A sheet catches every tap, so nothing behind it reacts.
        var blocker = sheet.AddComponent<Image>();
        blocker.Color = Color.Clear;
        var bar = Row(sheet, "TitleBar", 0, Space.BarHeight);
        bar.AddComponent<Image>().Color = Palette.Deep;
        IconButton(Box(bar, "Back", Space.Page - 10, 28, 104, 104), HubIconKind.Back, onBack);
        Icon(Box(bar, "Icon", 170, 50, 60, 60), icon, Palette.Gold, Palette.Deep);
        // The title leaves the bar's right end free for a sheet's own action.
        var label = TextAt(bar, "Title", 250, 30, W - 420, 100, title, TypeScale.Title, Palette.Paper, bold: true);
        // ContentBottom is measured from the top of the screen, whereas an inset counts from the
        // sheet's own bottom edge, so it is subtracted from H. A ContentBottom of 1700, for
        // example, would give an inset of 220.
        var body = Inset(sheet, "Body", Space.Page, ScreenRegions.ContentTop, Space.Page, H - ScreenRegions.ContentBottom);
        return (sheet, body, label);
    }

    /// <summary>
    /// Builds the withdrawals sheet: one card that holds a message label, column captions and a
    /// scrolling list, all in the same space. Unlike the payout and leaderboard builders, it stores
    /// the sheet itself in the hub's window field and not an empty container inside it.
    /// </summary>
    public static void ReportWindow(HubLayout hub)
    {
        var (sheet, body, title) = Sheet(hub.Canvas, "ReportWindow", "", hub.ManagerSystem.OnWorkSpace, HubIconKind.Report);
        // The sheet is built with an empty title; the text comes from the translator through this
        // key.
        title.ScreenObject.AddComponent<TextTranslator>().key = "hub_report";
        hub.ReportWindow = sheet;
        hub.ManagerModal.panelReport = sheet;

        var card = Fill(body, "Card");
        Card(card);
        // The viewer's label carries its messages (and the table the component writes); the list
        // beside it shows the same withdrawals as rows with coloured status chips.
        var tableObj = Inset(card, "Table", Space.L, Space.L, Space.L, Space.L);
        var table = UiBuild.Text(tableObj, "", TypeScale.Body, Palette.Muted, TextAnchor.MiddleCenter);
        table.RichText = true;
        table.Wrap = true;
        var viewer = card.AddComponent<ReportViewer>();
        viewer.reportText = table;
        viewer.serverUrl = hub.ServerUrl;

        var header = Row(card, "Header", Space.M, 56, Space.L);
        // The date and amount captions have the same widths as the cells in ReportRow, 300 and
        // 260. Change the two places together to keep the columns under their captions.
        TextAt(header, "Date", 0, 0, 300, 56, "Data", TypeScale.Small, Palette.Muted, bold: true);
        TextAt(header, "Amount", 330, 0, 260, 56, "Valor", TypeScale.Small, Palette.Muted, TextAnchor.MiddleRight, bold: true);
        TextAt(header, "Status", CardW - 2 * Space.L - 260, 0, 260, 56, "Status", TypeScale.Small, Palette.Muted, TextAnchor.MiddleCenter, bold: true);
        // The top inset clears the header: its offset Space.M, its height 56 and a gap of Space.S.
        var rows = ScrollList(Inset(card, "Rows", Space.M, Space.M + 56 + Space.S, Space.M, Space.M));
        var list = card.AddComponent<ReportList>();
        list.viewer = viewer;
        list.rows = rows;
        // A method, not an object: the list calls it to make a row, so the look of a row is
        // decided in ReportRow.
        list.rowPrefab = ReportRow;
        // Ties the captions to the rows object, so the header goes with the list and not with the
        // viewer's messages.
        header.AddComponent<ShowWith>().target = rows;
        sheet.SetActive(false);
    }

    /// <summary>A masked, vertically scrolling list inside <paramref name="viewport"/>; returns the object rows go under.</summary>
    internal static ScreenObject ScrollList(ScreenObject viewport)
    {
        viewport.AddComponent<RectMask>();
        // Clear, but it gives the viewport a surface, so a drag that starts in the gap between two
        // rows still reaches the list.
        viewport.AddComponent<Image>().Color = Color.Clear;
        // Anchored along the viewport's top edge with its pivot at the top, so the content is as
        // wide as the viewport and grows downwards. Its height starts at 0 and is set by the size
        // fitter from the rows' preferred heights; without the fitter there would be nothing to
        // scroll.
        var content = viewport.CreateChild("Content", new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero));
        var group = content.AddComponent<VerticalLayoutGroup>();
        group.Spacing = Space.S;
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        content.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Viewport = (RectTransform)viewport.Transform;
        scroll.Content = (RectTransform)content.Transform;
        scroll.MovementType = MovementType.Clamped;
        return content;
    }

    /// <summary>One withdrawal: the date, the amount in gold, the status on a chip of its colour.</summary>
    internal static ScreenObject ReportRow(ScreenObject rows, string date, string amount, string status, ReportList.StatusRole role)
    {
        // The card's width less the Space.M inset that ReportWindow puts on both sides of the
        // list. The list stretches a row to its own width, but the chip is placed from w, so w
        // must match that viewport.
        float w = CardW - 2 * Space.M;
        const float h = 104f;
        var row = rows.CreateChild("Withdrawal", new RectTransform(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(w, h)));
        // The list's group controls heights, so the row has to state its own; the size in the
        // transform alone would not hold.
        row.AddComponent<LayoutElement>().PreferredHeightOverride = h;
        Card(row, Palette.CardRaised, 24f, shadow: false);
        var dateLabel = TextAt(row, "Date", Space.M, 0, 300, h, date, TypeScale.Caption, Palette.Paper);
        dateLabel.Wrap = false;
        var amountLabel = TextAt(row, "Amount", Space.M + 310, 0, 260, h, amount, TypeScale.Label, Palette.Gold, TextAnchor.MiddleRight, bold: true);
        amountLabel.Wrap = false;
        // Any role other than the three named ones gets the neutral dark chip, so a new role still
        // shows its status text but needs its own arm to get a colour.
        var (face, text) = role switch
        {
            ReportList.StatusRole.Paid => (Palette.Mint, Palette.Ink),
            ReportList.StatusRole.Pending => (Palette.Yellow, Palette.Ink),
            ReportList.StatusRole.Refused => (Palette.Rose, Palette.Ink),
            _ => (Palette.Deep, Palette.Paper),
        };
        // The two Space.M terms cancel in the position, so the chip starts at w - 260. With a
        // width of 260 - Space.M it ends Space.M short of the row's right edge, and (104 - 60) / 2
        // = 22 centres it vertically.
        var chip = Box(row, "Chip", w - Space.M - 260 + Space.M, (h - 60) / 2, 260 - Space.M, 60);
        UiBuild.Panel(chip, face, 30f).RaycastTarget = false;
        var chipText = Text(Fill(chip, "Status"), status, TypeScale.Small, text, TextAnchor.MiddleCenter, bold: true);
        chipText.Wrap = false;
        return row;
    }

    /// <summary>
    /// Builds one sheet with two pages: an empty container kept in hub.LeaderboardWindow, and the
    /// top ten, which is filled here. The modal gets the sheet to open and close, while the tabs
    /// switch the pages inside it. The switching components go on the separate switches object, so
    /// they are not turned off with the sheet.
    /// </summary>
    public static void LeaderboardWindow(HubLayout hub, ScreenObject switches)
    {
        var (sheet, body, _) = Sheet(hub.Canvas, "LeaderboardSheet", "Ranking", hub.ManagerSystem.OnWorkSpace, HubIconKind.Trophy);
        hub.ManagerModal.panelLeaderbord = sheet;

        var tabs = Row(body, "Tabs", 0, 104);
        var face = tabs.AddComponent<Image>();
        face.Color = Palette.Track;
        face.CornerRadius = 52;
        var pages = Inset(body, "Pages", 0, 104 + Space.M, 0, 0);
        hub.LeaderboardWindow = Fill(pages, "LeaderboardWindow");
        var topTen = Fill(pages, "TopTenPanel");
        TopTen(topTen, hub.ManagerSystem);

        var panels = switches.AddComponent<PanelModal>();
        // The order of these two calls fixes the ids that the tab handlers pass to OpenPanelById:
        // 0 is the general ranking, 1 the top ten.
        panels.panels.Add(hub.LeaderboardWindow);
        panels.panels.Add(topTen);
        // Both pages are left active by this builder; this component holds the panels so that one
        // page can be chosen at the start.
        var first = switches.AddComponent<OpenFirstPanel>();
        first.panels = panels;
        // Two tabs share the track, with 8 units free at each end; the second starts at 8 + tabW
        // and ends 8 before the right edge.
        float tabW = (CardW - 16) / 2f;
        var all = Button(Box(tabs, "All", 8, 8, tabW, 88), "Classificação geral", Ghost, () => panels.OpenPanelById(0), fontSize: TypeScale.Caption, radius: 44).Button;
        var top = Button(Box(tabs, "TopTen", 8 + tabW, 8, tabW, 88), "Top 10", Ghost, () => panels.OpenPanelById(1), fontSize: TypeScale.Caption, radius: 44).Button;
        var highlight = tabs.AddComponent<TabHighlight>();
        highlight.tabs = new[] { all, top };
        highlight.pages = new[] { hub.LeaderboardWindow, topTen };
        highlight.pageParents = new[] { pages, pages };
        sheet.SetActive(false);
    }

    /// <summary>The hub manager's top ten: the player's own score and ten rows with medals.</summary>
    private static void TopTen(ScreenObject panel, ManagerSystem system)
    {
        var own = Row(panel, "Own", 0, 150);
        Card(own, Palette.CardRaised);
        Icon(Box(own, "Star", Space.L, 39, 72, 72), HubIconKind.Star, Palette.Gold);
        TextAt(own, "Caption", 140, 20, 560, 110, "Sua pontuação no ranking", TypeScale.Body, Palette.Muted);
        system.leaderboardText = TextAt(own, "Score", CardW - 340, 20, 300, 110, "0", TypeScale.Headline, Palette.Gold, TextAnchor.MiddleRight, bold: true);

        // The rows lie between two fixed neighbours: the player's own card of 150 above and the
        // send button below, each with a gap of Space.M.
        var rows = Inset(panel, "Rows", 0, 150 + Space.M, 0, Space.ButtonHeight + Space.M);
        var list = rows.AddComponent<VerticalLayoutGroup>();
        list.Spacing = 8;
        list.ChildControlWidth = true;
        list.ChildForceExpandWidth = true;
        // Unlike in ScrollList, the group leaves heights alone, because LeaderboardRow gives a row
        // its 92 in the transform and adds no LayoutElement. Ten rows with gaps of 8 take 10 * 92
        // + 9 * 8 = 992 units, and this list does not scroll.
        list.ChildControlHeight = false;
        list.ChildForceExpandHeight = false;
        system.leaderboardContainer = rows;
        // A method used as a factory: it adds a blank row to the container it is given and returns
        // the item to fill in.
        system.leaderboardItemPrefab = LeaderboardRow;

        var send = Box(panel, "Send", 0, 0, CardW, Space.ButtonHeight);
        var rt = (RectTransform)send.Transform;
        // Box places from the top left, so the button is anchored again to the middle of the
        // panel's bottom edge, which keeps it there at any panel height. The position is then
        // cleared, as an offset counts from the new anchor.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0);
        rt.AnchoredPosition = Vector2.Zero;
        Button(send, "Enviar minha pontuação", Secondary, system.LoadScores, HubIconKind.Star);
    }

    /// <summary>One top-ten row: rank or medal, name, score.</summary>
    internal static LeaderboardItem LeaderboardRow(ScreenObject container)
    {
        var row = container.CreateChild("Row", new RectTransform(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(CardW, 92)));
        Card(row, Palette.Card, 28, shadow: false);
        var item = row.AddComponent<LeaderboardItem>();
        // The rank text and the three medals share one spot at the row's left, and the medals
        // start hidden. Whoever fills the row shows either a medal or the number.
        item.rankText = TextAt(row, "Rank", Space.M, 6, 96, 80, "", TypeScale.Label, Palette.Muted, TextAnchor.MiddleCenter, bold: true);
        item.goldMedal = Medal(row, "Gold", Palette.Gold);
        item.silverMedal = Medal(row, "Silver", Palette.Silver);
        item.bronzeMedal = Medal(row, "Bronze", Palette.Bronze);
        item.usernameText = TextAt(row, "Name", 150, 6, 520, 80, "", TypeScale.Body, Palette.Paper);
        // The name has 520 units, from 150 to 670, before the score's column; the label is handed
        // to ShrinkToFit so that a long name can be made smaller to fit.
        var fit = row.AddComponent<ShrinkToFit>();
        fit.label = item.usernameText;
        item.scoreText = TextAt(row, "Score", CardW - 300, 6, 260, 80, "", TypeScale.Label, Palette.Gold, TextAnchor.MiddleRight, bold: true);
        return item;
    }

    /// <summary>
    /// Centred in the row, with 11 units above and below its 70 in a height of 92, and practically
    /// centred on the 96 wide rank box. It is returned hidden.
    /// </summary>
    private static ScreenObject Medal(ScreenObject row, string name, Color color)
    {
        var medal = Box(row, name + "Medal", Space.M + 14, 11, 70, 70);
        Icon(medal, HubIconKind.Trophy, color);
        medal.SetActive(false);
        return medal;
    }

    /// <summary>
    /// The modal gets the sheet, title bar included, to open and close, while hub.PayoutWindow is
    /// the empty container inside its body that the payout subsystem fills. Do not swap the two:
    /// hiding only the container would leave the bar and the blocker on screen.
    /// </summary>
    public static void PayoutWindow(HubLayout hub)
    {
        var (sheet, body, _) = Sheet(hub.Canvas, "PayoutSheet", "Saques", hub.ManagerSystem.OnWorkSpace, HubIconKind.Wallet);
        hub.ManagerModal.panelManagerPay = sheet;
        hub.PayoutWindow = Fill(body, "PayoutWindow");
        sheet.SetActive(false);
    }

    /// <summary>
    /// Split like the payout sheet: the modal holds the sheet, the hub the empty container. Its
    /// back button calls the modal's own closing method instead of OnWorkSpace.
    /// </summary>
    public static void AllGamesSheet(HubLayout hub)
    {
        var (sheet, body, _) = Sheet(hub.Canvas, "AllGamesSheet", "Todos os jogos", hub.ManagerModal.OffPanelAllGames, HubIconKind.Games);
        hub.ManagerModal.panelAllGames = sheet;
        hub.AllGamesPanel = Fill(body, "AllGamesPanel");
        sheet.SetActive(false);
    }

    /// <summary>
    /// The back button calls CloseContainer on the modal, which holds this sheet as
    /// containerEmailBox. The form's own place, hub.EmailBox, is an empty inset inside the card.
    /// </summary>
    public static void EmailSheet(HubLayout hub)
    {
        var (sheet, body, _) = Sheet(hub.Canvas, "EmailSheet", "Fale conosco", hub.ManagerModal.CloseContainer, HubIconKind.Mail);
        hub.ManagerModal.containerEmailBox = sheet;
        var card = Fill(body, "Card");
        Card(card);
        hub.EmailBox = Inset(card, "EmailBox", Space.L, Space.L, Space.L, Space.L);
        sheet.SetActive(false);
    }

    // ---- the reserved strips ----

    /// <summary>
    /// The strips every window of the hub shares, drawn above the windows and below the side menu:
    /// the banner's slot (the bar's colour while no banner shows) and the two ticker strips.
    /// </summary>
    public static void Frame(HubLayout hub)
    {
        var frame = Fill(hub.Canvas, "Frame");
        var slot = Row(frame, "BannerSlot", ScreenRegions.BannerTop, ScreenRegions.BannerHeight);
        var slotFace = slot.AddComponent<Image>();
        slotFace.Color = Palette.Deep;
        // The face lets touches pass, so the slot does not block what is below it while no banner
        // shows.
        slotFace.RaycastTarget = false;
        hub.TickerStripTop = Row(frame, "TickerStripTop", ScreenRegions.TopTickerTop, ScreenRegions.TickerHeight);
        hub.TickerStripTop.AddComponent<Image>().Color = Palette.Track;
        hub.TickerStripBottom = Row(frame, "TickerStripBottom", ScreenRegions.BottomTickerTop, ScreenRegions.TickerHeight);
        hub.TickerStripBottom.AddComponent<Image>().Color = Palette.Track;
    }

    // ---- sections and side menu ----

    /// <summary>The four sections under one title bar; the side menu opens them.</summary>
    public static ScreenObject Sections(HubLayout hub)
    {
        // The back handler has to be passed to Sheet before the sheet exists, so it captures this
        // variable, which is filled right after the call. The handler runs only on a tap, when
        // host is already set.
        ScreenObject? host = null;
        var (sheet, body, title) = Sheet(hub.Canvas, "MenuSections", "Games", () => host!.SetActive(false), HubIconKind.Grid);
        host = sheet;
        var menu = hub.ManagerMenuUI;
        // The menu gets the title label so that one bar can serve all four sections; "Games" is
        // only the first text.
        menu.titleHeader = title;
        hub.GamesSection = Fill(body, "GamesSection");
        hub.WalletSection = Fill(body, "WalletSection");
        hub.PaymentsSection = Fill(body, "PaymentsSection");
        hub.ProfileSection = Fill(body, "ProfileSection");
        // None of the four is hidden here. Only the sheet around them is, and OpenSection lets the
        // menu choose a section before it shows the sheet.
        menu.panelContainerGames = hub.GamesSection;
        menu.panelContainerWallet = hub.WalletSection;
        menu.panelContainerPayments = hub.PaymentsSection;
        menu.panelContainerMyProfile = hub.ProfileSection;

        // The section's notice (the payments section's "balance insufficient"), faded by the menu.
        var notice = Box(sheet, "Notice", Space.Page, ScreenRegions.ContentBottom - 140, CardW, 140);
        Card(notice, Palette.CardRaised);
        var group = notice.AddComponent<CanvasGroup>();
        // The notice is made after the body and lies over its lowest 140 units. A fully faded
        // group would still catch taps, so it is told not to, and the section below stays usable.
        group.BlocksRaycasts = false;
        menu.popupCanvasGroup = group;
        Icon(Box(notice, "Icon", Space.L, 38, 64, 64), HubIconKind.Info, Palette.Gold, Palette.CardRaised);
        TextAt(notice, "Text", 140, 20, CardW - 180, 100, "Saldo insuficiente para este saque.", TypeScale.Body, Palette.Paper);
        sheet.SetActive(false);
        return sheet;
    }

    /// <summary>
    /// Opens the sections sheet on the section that choose selects. The choice comes first, so the
    /// sheet does not appear with the previous section. The name looked up must equal the one given
    /// in Sections; if no such child exists, showing is skipped and the drawer still closes.
    /// </summary>
    internal static void OpenSection(HubLayout hub, Action choose)
    {
        choose();
        hub.Canvas.Find("MenuSections")?.SetActive(true);
        hub.MenuController.Close();
    }

    /// <summary>
    /// Builds the drawer, its dimmed backdrop and the entries, and connects the slide to
    /// MenuController. An entry does its own navigation and closes the drawer itself where that is
    /// wanted. The animation components go on switches, outside the menu object they move and that
    /// motion also holds.
    /// </summary>
    public static void SideMenu(HubLayout hub, ScreenObject switches, ScreenObject sections, LoadingManager loading)
    {
        var menu = Fill(hub.Canvas, "SideMenu");
        hub.SideMenu = menu;
        var controller = hub.MenuController;
        var system = hub.ManagerSystem;
        var modal = hub.ManagerModal;

        // Made before the drawer and so below it: a tap beside the drawer hits the backdrop and
        // closes the menu, a tap on the drawer does not.
        var backdrop = Fill(menu, "Backdrop");
        Scrim(backdrop);
        var backdropGroup = backdrop.AddComponent<CanvasGroup>();
        backdrop.AddComponent<Button>().OnClick.AddListener(controller.Close);

        const float drawerW = 800f;
        // Attached to the left edge at full height, with the pivot on its own left side. At x =
        // -800 it is wholly off screen, at 0 fully open, when it leaves 280 of the 1080 units for
        // the backdrop.
        var drawer = menu.CreateChild("Drawer", new RectTransform(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(-drawerW, 0), new Vector2(drawerW, 0)));
        drawer.AddComponent<SoftShadow>().CornerRadius = 0;
        drawer.AddComponent<Image>().Color = Palette.Deep;

        // The header takes the height of a top bar; the language and the entries start below the
        // banner's and the ticker's strips, which the drawer's face covers but no text of it enters.
        var header = Row(drawer, "Header", 0, Space.BarHeight);
        header.AddComponent<Image>().Color = Palette.Card;
        Icon(Box(header, "Avatar", Space.L, 28, 104, 104), HubIconKind.User, Palette.Gold, Palette.Card);
        controller.titleText = TextAt(header, "Title", 170, 30, 420, 100, "MENU", TypeScale.Title, Palette.Paper, bold: true);
        IconButton(Box(header, "Close", drawerW - 140, 28, 104, 104), HubIconKind.Close, controller.Close);

        // Language first: its list opens downwards over the entries.
        float y = ScreenRegions.ContentTop;
        TextAt(drawer, "LanguageLabel", Space.L, y, 170, 88, "Idioma", TypeScale.Caption, Palette.Muted).ScreenObject.AddComponent<TextTranslator>().key = "hub_language";
        LanguagePicker.Build(Box(drawer, "LanguagePicker", Space.L + 170, y, drawerW - 2 * Space.L - 170, 88));
        y += 88 + Space.M;

        // Adds an entry at the shared cursor y and moves it on by 96, the height of 88 and a gap
        // of 8. The order of calls is thus the order on screen, and a skipped entry leaves no
        // hole. The twelve fixed entries take 12 * 96 = 1152 units, with the gallery 1248.
        void Entry(string name, string caption, HubIconKind icon, Action action, ButtonStyle? style = null)
        {
            Button(Box(drawer, name, Space.M, y, drawerW - 2 * Space.M, 88), caption, style ?? Ghost, action, icon, TypeScale.Label, 24, TextAnchor.MiddleLeft);
            y += 96;
        }
        // The sections sheet is hidden as well, because it would otherwise still cover the work
        // space. GameViewSwitch is read on the tap, so it may be unset while the menu is built;
        // when it is null or closed, the last step is skipped.
        Entry("Home", "Início", HubIconKind.Home, () =>
        {
            system.OnWorkSpace();
            sections.SetActive(false);
            controller.Close();
            // Home is the work space with the hub page, also from a game.
            if (hub.GameViewSwitch is { IsOpen: true } games) games.BackToHubPage();
        });
        Entry("Games", "Jogos", HubIconKind.Games, () => OpenSection(hub, hub.ManagerMenuUI.ButtonGames));
        Entry("Wallet", "Carteira", HubIconKind.Wallet, () => OpenSection(hub, hub.ManagerMenuUI.ButtonWallet));
        Entry("Payments", "Pagamentos", HubIconKind.Payments, () => OpenSection(hub, hub.ManagerMenuUI.ButtonPayments));
        Entry("Profile", "Perfil", HubIconKind.User, () => OpenSection(hub, hub.ManagerMenuUI.ButtonProfile));
        // The sections sheet goes first, so that the report does not open with it still on screen;
        // the ranking entry does the same.
        Entry("Report", "Relatório de saques", HubIconKind.Report, () => { sections.SetActive(false); system.OpenReport(); controller.Close(); });
        Entry("Leaderboard", "Ranking", HubIconKind.Trophy, () => { sections.SetActive(false); system.OpenLeaderboard(); controller.Close(); });
        Entry("AllGames", "Todos os jogos", HubIconKind.Grid, () => { modal.OpenPanelAllGames(); controller.Close(); });
        Entry("Puzzle", "Quebra-cabeça", HubIconKind.Puzzle, () => { controller.Close(); loading.LoadSceneAsync(PuzzleScreen.Name); });
        Entry("Support", "Fale conosco", HubIconKind.Mail, () => { modal.OpenContainerEmail(); controller.Close(); });
        if (hub.Settings.DeveloperGallery)
            Entry("Gallery", "Galeria de componentes", HubIconKind.Star, () => hub.Screen.Engine.Screens.Load(GalleryScreen.Name));
        // A little extra room sets the two account entries apart from the navigation above.
        y += Space.XS;
        // Nothing is signed out at this point: the entry only opens panel 2 of ManagerPanelModal.
        // The delete entry below uses panel 1 of the same object.
        Entry("Logout", "Sair da conta", HubIconKind.Logout, () => { controller.Close(); hub.ManagerPanelModal.OpenPanel(2); });
        // Four cases. Neither sign-in present: a notice, and nothing opens. Hub login with user id
        // "57": OpenDeleteAccount. Hub login with a null, empty or "0" id: panel 1. Only
        // PlayerAccount has a player: panel 1 too. The state is read on the tap, so a login made
        // after the menu was built counts.
        Entry("DeleteAccount", "Excluir conta", HubIconKind.Trash, () =>
        {
            controller.Close();
            // Nobody signed in: there is no account to delete, and the player is told so.
            if (!PlayerAccount.HasPlayer && !ManagerSystem.isLoggedIn)
            {
                HubToast.Show(hub.ManagerSystem, NoticeTexts.Get("notice_sign_in_to_delete"));
                return;
            }
            // A login restored by the hub manager knows its user id: it deletes by id. Every
            // other sign-in deletes through the confirmation pop-up of the login component.
            if (ManagerSystem.isLoggedIn && ManagerSystem.userId is { Length: > 0 } and not "0") modal.OpenDeleteAccount();
            else hub.ManagerPanelModal.OpenPanel(1);
        });

        // The slide: one value from 0 (closed) to 1 (open) moves the drawer and dims the backdrop.
        var motion = switches.AddComponent<SideMenuMotion>();
        motion.drawer = (RectTransform)drawer.Transform;
        motion.backdrop = backdropGroup;
        motion.menu = menu;
        motion.width = drawerW;
        var player = switches.AddComponent<AnimationPlayer>();
        // The states are registered under the names that MenuController defines, so it can play
        // them by name. The value the player passes in is ignored: a state only gives motion its
        // target, and motion does the sliding.
        player.AddState(MenuController.SlideIn, p => motion.SlideTo(1f));
        player.AddState(MenuController.SlideOut, p => motion.SlideTo(0f));
        controller.menuAnimation = player;
        // Puts the menu in its closed state at once, without a slide. It has to come after the
        // references and the width above are set.
        motion.Apply(0f);
    }

    // ---- loading ----

    public static LoadingManager LoadingPanel(ScreenObject overlay)
    {
        var panel = Fill(overlay, "LoadingPanel");
        panel.AddComponent<Image>().Color = Palette.Night.WithAlpha(0.96f);
        Icon(Box(panel, "Logo", W / 2 - 80, 700, 160, 160), HubIconKind.Coin, Palette.Gold, Palette.Ink);
        // Centred, with 130 units left and right of its 820. The radius of 20 is half its height;
        // the fill, inset by 6, is 28 high and has 14 for the same round ends.
        var track = Box(panel, "Track", 130, 920, 820, 40);
        var trackFace = track.AddComponent<Image>();
        trackFace.Color = Palette.Track;
        trackFace.CornerRadius = 20;
        var fill = Inset(track, "Fill", 6, 6, 6, 6).AddComponent<Image>();
        fill.Color = Palette.Gold;
        fill.CornerRadius = 14;
        // The bar grows through FillAmount, from 0 for empty to 1 for full, while its rectangle
        // keeps its size.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        var timer = TextAt(panel, "Timer", 0, 990, W, 70, "", TypeScale.Caption, Palette.Muted, TextAnchor.MiddleCenter);
        // The manager sits beside the panel on an object of its own, so hiding the panel does not
        // switch off the component that controls it.
        var manager = overlay.CreateChild("LoadingManager").AddComponent<LoadingManager>();
        manager.loadingPanel = panel;
        manager.progressBar = fill;
        manager.timerText = timer;
        return manager;
    }
}
