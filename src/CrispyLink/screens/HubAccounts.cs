using System.Numerics;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;
using static CrispyLink.Screens.HubTheme;

namespace CrispyLink.Screens;

/// <summary>
/// The hub's sign-in, registration, account deletion, the legacy login panel and the profile:
/// the components this subsystem puts into the hub's places.
/// <list type="bullet">
/// <item>LoginPanel: the login form (<see cref="LoginManager"/>); signed in it also shows the full
/// name and payout key, with "Sair da conta" (through the hub's confirmation) and "Continuar".</item>
/// <item>RegisterPanel: the registration form (<see cref="RegisterManager"/>) with the three payout
/// kinds (Pix CPF, PayPal, Pix celular).</item>
/// <item>RegisterSuccessPanel: the card shown after the hub manager's registration.</item>
/// <item>ProfileSection: the profile (<see cref="LoadProfile"/>, <see cref="DisplayUserInfo"/>).</item>
/// <item>The delete and logout confirm buttons: <see cref="DeleteAccountManager"/> and
/// <see cref="LoginManager.LogoutUser"/>; the deletion's status pop-up sits on the overlay.</item>
/// </list>
/// The login and registration forms sit inside the account window's card, under its tabs, so they
/// draw no card of their own; their rows stack from the top and a hidden row takes no room.
/// </summary>
public static class HubAccounts
{
    private const float FieldHeight = 124f;

    public static void Attach(HubLayout hub)
    {
        var screen = hub.Screen;

        // One save manager per process: it outlives the hub, and a reloaded hub's copy removes itself.
        screen.Create("SaveManager").AddComponent<SaveManager>();

        var panels = hub.PanelsManager;
        if (panels == null)
        {
            panels = hub.AccountWindow.CreateChild("PanelsManager").AddComponent<PanelsManager>();
            panels.panelLogin = hub.LoginPanel;
            panels.panelRegister = hub.RegisterPanel;
            hub.PanelsManager = panels;
        }

        var login = BuildLoginPanel(hub, panels);
        BuildRegisterPanel(hub, panels).loginManager = login;
        // The work space's "Saques" tile is the footer's withdrawal button: shown only when signed in.
        login.footerButtonWithdraw = FindDeep(hub.WorkSpace, "PayoutTile")!;
        BuildToast(hub);
        BuildRegisterSuccessPanel(hub, panels);
        var profile = BuildProfileSection(hub);
        BuildLegacyLoginPanel(hub);
        BuildAccountDeletion(hub);

        // The hub manager restores its login into the same two fields.
        if (hub.ManagerSystem != null)
        {
            hub.ManagerSystem.emailInputField = login.emailInputField;
            hub.ManagerSystem.passwordInputField = login.passwordInputField;
        }

        hub.LogoutConfirmButton?.OnClick.AddListener(() =>
        {
            hub.ManagerPanelModal?.ButtonClose();
            login.LogoutUser();
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        });

        // The balance, the payout manager and the web view belong to other subsystems, some of
        // which attach after this step: they are linked once every place is built.
        hub.Canvas.CreateChild("AccountsLinks").AddComponent<AccountsLinks>().Link = () =>
        {
            var downScores = FindInScreen<DownScores>(screen);
            var payments = FindInScreen<ManagerPayments>(screen);
            login.uniWeb ??= FindInScreen<HubWebView>(screen)!;
            login.downScores ??= downScores!;
            login.managerPayments ??= payments!;
            profile.downScores ??= downScores!;
            profile.managerPayments ??= payments!;
        };
        panels.ShowPanel(PanelType.Login);
    }

    // ---------------- login ----------------

    private static LoginManager BuildLoginPanel(HubLayout hub, PanelsManager panels)
    {
        var column = new Column(hub.LoginPanel);
        Heading(column, "Entrar na sua conta", "Use o e-mail e a senha do seu cadastro.");

        var email = Field(column, "Email", "E-mail", "voce@exemplo.com", ContentType.EmailAddress);
        // Two ways in: "Criar conta" makes the birth date the password, "Cadastro rápido" one of the player's own.
        var password = Field(column, "Password", "Senha", "DDMMAAAA ou a senha que você criou", ContentType.Password);
        // Signed in, the form also shows the profile: name and payout key, read only.
        var fullName = Field(column, "FullName", "Nome completo", "");
        var pixKey = Field(column, "PixKey", "Chave de pagamento", "");
        fullName.ReadOnly = true;
        pixKey.ReadOnly = true;

        var (feedbackGroup, feedback) = FeedbackLine(column, "Feedback");
        feedbackGroup.Alpha = 0f;

        var buttons = column.Row("Buttons", Space.ButtonHeight);
        var (btnLogin, loginCaption) = Button(HalfLeft(buttons, "Login"), LoginManager.LoginCaption, Primary);
        var (btnRegister, _) = Button(HalfRight(buttons, "CallRegister"), "Criar conta", Secondary);
        var (btnLogout, _) = Button(HalfLeft(buttons, "Logout"), "Sair da conta", Danger, icon: HubIconKind.Logout);
        // "Continuar" sits on the logout button's object, so it is shown exactly when signed in.
        var next = btnLogout.ScreenObject.CreateChild("Continue",
            new RectTransform(new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(Space.M, 0), new Vector2(HalfWidth, 0)));
        Button(next, "Continuar", Earn, () => ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace, HubIconKind.Home);
        btnLogout.ScreenObject.SetActive(false);

        var manager = hub.LoginPanel.AddComponent<LoginManager>();
        manager.fullNameInputField = fullName;
        manager.emailInputField = email;
        manager.passwordInputField = password;
        manager.pixKeyInputField = pixKey;
        manager.feedbackText = feedback;
        manager.feedbackCanvasGroup = feedbackGroup;
        manager.btnLogin = btnLogin;
        manager.btnTextLogin = loginCaption;
        manager.btnCallPanelRegister = btnRegister;
        manager.btnLogout = btnLogout;
        manager.serverUrl = hub.ServerUrl;
        manager.panelsManager = panels;

        btnLogin.OnClick.AddListener(manager.LoginUser);
        btnRegister.OnClick.AddListener(panels.ShowRegisterPanel);
        // Sign-out asks first when the hub has its confirmation pop-up.
        btnLogout.OnClick.AddListener(() =>
        {
            if (hub.ManagerPanelModal != null) hub.ManagerPanelModal.OpenPanel(2);
            else manager.LogoutUser();
        });
        password.OnEndEdit.AddListener(_ =>
        {
            if (hub.Screen.Engine.Input.WasKeyPressed(Key.Enter)) manager.LoginUser();
        });
        return manager;
    }

    // ---------------- registration ----------------

    private static RegisterManager BuildRegisterPanel(HubLayout hub, PanelsManager panels)
    {
        var column = new Column(hub.RegisterPanel);
        Heading(column, "Criar conta", "Seus dados para receber os saques.");

        var name = Field(column, "FullName", "Nome completo", "Como está no seu documento");
        var email = Field(column, "Email", "E-mail", "voce@exemplo.com", ContentType.EmailAddress);
        var birth = Field(column, "DateOfBirth", "Data de nascimento (será sua senha)", "DDMMAAAA", ContentType.IntegerNumber);
        birth.CharacterLimit = 8;

        var kinds = column.Row("PayoutKind", 92);
        string[] kindNames = ["Pix CPF", "PayPal", "Pix celular"];
        float[] widths = [0.3f, 0.3f, 0.4f];
        var toggles = new Toggle[kindNames.Length];
        float x = 0;
        for (int i = 0; i < kindNames.Length; i++)
        {
            var rect = new RectTransform(new Vector2(x, 0), new Vector2(x + widths[i], 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
            x += widths[i];
            toggles[i] = KindToggle(kinds, "Kind" + i, rect, kindNames[i]);
        }

        var key = Field(column, "PixKey", "Chave de pagamento", "Escolha acima como receber");
        string[] hints = ["000.000.000-00", "seu-email@paypal.com", "(00) 00000-0000"];
        ContentType[] kindsContent = [ContentType.Standard, ContentType.EmailAddress, ContentType.Standard];
        for (int i = 0; i < toggles.Length; i++)
        {
            int index = i;
            toggles[i].OnValueChanged.AddListener(on =>
            {
                if (!on) return;
                key.ContentType = kindsContent[index];
                if (key.Placeholder is Label hint) hint.Text = hints[index];
            });
        }

        var (feedbackGroup, feedback) = FeedbackLine(column, "Feedback");
        feedbackGroup.Alpha = 0f;
        feedbackGroup.Interactable = false;
        feedbackGroup.BlocksRaycasts = false;

        var buttons = column.Row("Buttons", Space.ButtonHeight);
        var (btnRegister, registerCaption) = Button(HalfLeft(buttons, "Register"), RegisterManager.SaveCaption, Primary);
        Button(HalfRight(buttons, "Back"), "Voltar", Secondary, panels.ShowLoginPanel, HubIconKind.Back);

        var manager = hub.RegisterPanel.AddComponent<RegisterManager>();
        manager.nameCompleteRegisterInputField = name;
        manager.emailRegisterInputField = email;
        manager.keyPixRegisterInputField = key;
        manager.dateOfBirthRegisterInputField = birth;
        manager.feedbackStatus = feedback;
        manager.feedbackCanvasGroup = feedbackGroup;
        manager.toggles = toggles;
        manager.serverUrl = hub.ServerUrl;
        manager.panelsMan = panels;
        manager.btnRegister = btnRegister;
        manager.btnRegisterText = registerCaption;
        btnRegister.OnClick.AddListener(manager.RegisterUser);
        return manager;
    }

    /// <summary>A payout-kind switch: a round box with a gold dot when chosen, and its name.</summary>
    private static Toggle KindToggle(ScreenObject parent, string name, RectTransform rect, string caption)
    {
        var obj = parent.CreateChild(name, rect);
        var hit = obj.AddComponent<Image>();
        hit.Color = Palette.CardRaised;
        hit.CornerRadius = Space.RadiusButton;
        ((RectTransform)obj.Transform).SizeDelta = new Vector2(-Space.S, 0);
        var toggle = obj.AddComponent<Toggle>();
        toggle.TargetGraphic = hit;
        var ring = Box(obj, "Background", Space.M, 24, 44, 44);
        var face = ring.AddComponent<Image>();
        face.Color = Palette.Paper;
        face.CornerRadius = 22;
        face.RaycastTarget = false;
        var dot = Inset(ring, "Checkmark", 9, 9, 9, 9).AddComponent<Image>();
        dot.Color = Palette.Gold;
        dot.CornerRadius = 13;
        dot.RaycastTarget = false;
        var label = UiBuild.Text(Inset(obj, "Label", Space.M + 44 + Space.S, 0, Space.S, 0), caption, TypeScale.Body, Palette.Paper, TextAnchor.MiddleLeft);
        label.Wrap = false;
        toggle.Checkmark = dot;
        dot.Enabled = false;
        return toggle;
    }

    private static void BuildRegisterSuccessPanel(HubLayout hub, PanelsManager panels)
    {
        var panel = hub.RegisterSuccessPanel;
        Scrim(panel);
        var card = panel.CreateChild("SuccessCard", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(Space.CardWidth, 760)));
        Card(card);
        var badge = Box(card, "Badge", Space.CardWidth / 2 - 85, Space.XL, 170, 170);
        Panel(badge, Palette.Mint, 85f);
        UiBuild.Text(Fill(badge, "Check"), "✓", TypeScale.Display, Palette.Ink, TextAnchor.MiddleCenter, Typeface.SansBold);
        TextAt(card, "Title", Space.L, 270, Space.CardWidth - 2 * Space.L, 90, "Cadastro concluído!", TypeScale.Headline, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        TextAt(card, "Message", Space.L, 380, Space.CardWidth - 2 * Space.L, 130, "Sua conta foi criada. Agora entre com seu e-mail e sua senha.", TypeScale.Body, Palette.Paper, TextAnchor.MiddleCenter);
        Button(Box(card, "SignIn", Space.L, 760 - Space.L - Space.ButtonHeight, Space.CardWidth - 2 * Space.L, Space.ButtonHeight), "Entrar", Primary, () =>
        {
            ManagerModal.panelModal = ManagerModal.PanelModal.PanelNone;
            hub.RegisterSuccessPanel.SetActive(false);
            hub.ManagerModal?.ButtonReturnLogin();
            panels.ShowLoginPanel();
        });
    }

    // ---------------- profile ----------------

    private static LoadProfile BuildProfileSection(HubLayout hub)
    {
        var card = hub.ProfileSection.CreateChild("ProfileCard", new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero));
        Card(card);
        var column = new Column(card, fitToRows: true);
        var avatarRow = column.Row("Avatar", 190);
        var avatar = Box(avatarRow, "Circle", 0, 5, 180, 180);
        Panel(avatar, Palette.Gold, 90f);
        Icon(Inset(avatar, "Initial", 40, 40, 40, 40), HubIconKind.User, Palette.Ink, Palette.Gold);
        var title = Text(Inset(avatarRow, "Title", 220, 20, 0, 100), "Meu perfil", TypeScale.Headline, Palette.Gold, TextAnchor.UpperLeft, bold: true);
        title.Wrap = false;
        var userName = Text(Inset(avatarRow, "UserName", 220, 100, 0, 30), "", TypeScale.Body, Palette.Paper, TextAnchor.LowerLeft);

        var stats = column.Row("Stats", 220);
        var level = Stat(stats, "Levels", 0, "Níveis concluídos");
        var progress = Stat(stats, "Progress", 1, "Pontos / meta do nível");
        var inTier = Stat(stats, "InTier", 2, "Pontos no nível");

        var info = column.Row("Info", 330);
        Panel(info, Palette.CardRaised, 28f);
        Label InfoLine(int i, string name) =>
            TextAt(info, name, Space.L, 25 + i * 72, Space.CardWidth - 4 * Space.L, 70, "", TypeScale.Body, Palette.Paper);
        var display = hub.ProfileSection.AddComponent<DisplayUserInfo>();
        display.emailText = InfoLine(0, "Email");
        display.userIDText = InfoLine(1, "UserId");
        display.nomeCompletoText = InfoLine(2, "FullName");
        display.chavePixText = InfoLine(3, "PixKey");

        var profile = hub.ProfileSection.AddComponent<LoadProfile>();
        profile.userNameText = userName;
        profile.levelText = level;
        profile.hightScoreText = progress;
        profile.scoreText = inTier;
        return profile;
    }

    private static Label Stat(ScreenObject row, string name, int index, string caption)
    {
        var box = row.CreateChild(name, new RectTransform(new Vector2(index / 3f, 0), new Vector2((index + 1) / 3f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-Space.S, 0)));
        Panel(box, Palette.CardRaised, 24f);
        var value = Text(Inset(box, "Value", 0, 20, 0, 90), "0", TypeScale.Headline, Palette.Gold, TextAnchor.MiddleCenter, bold: true);
        value.Wrap = false;
        Text(Inset(box, "Caption", Space.S, 130, Space.S, 10), caption, TypeScale.Small, Palette.Paper, TextAnchor.MiddleCenter);
        return value;
    }

    // ---------------- deletion ----------------

    private static void BuildAccountDeletion(HubLayout hub)
    {
        // The status pop-up: a toast over everything, near the bottom.
        var toast = hub.Overlay.CreateChild("DeleteStatusPopUp", RectTransform.At(new Vector2(0.5f, 0), new Vector2(Space.CardWidth, 170), new Vector2(0, 220)));
        Card(toast, Palette.Deep);
        var status = Text(Inset(toast, "Status", Space.L, Space.S, Space.L, Space.S), "", TypeScale.Body, Palette.Paper);
        toast.SetActive(false);

        var manager = hub.Overlay.CreateChild("DeleteAccountManager").AddComponent<DeleteAccountManager>();
        manager.deleteUserButton = hub.DeleteConfirmButton;
        manager.statusText = status;
        manager.statusPopUp = toast;
        manager.serverUrl = hub.ServerUrl;
        // The confirmation closes as the request goes out; the toast tells the outcome.
        if (hub.ManagerPanelModal != null) hub.DeleteConfirmButton?.OnClick.AddListener(hub.ManagerPanelModal.ButtonClose);
    }

    // ---------------- legacy unique-id login ----------------

    /// <summary>
    /// The older panel that signs in by an external unique id. Nothing on the hub calls it; it
    /// stays idle (switching nothing) until an outside sign-in service hands it an id.
    /// </summary>
    private static void BuildLegacyLoginPanel(HubLayout hub)
    {
        var root = Fill(hub.AccountWindow, "LegacyLogin");
        var container = Fill(root, "LoginContainer");
        Panel(container, Palette.Night, 0f);
        var loginForm = Inset(container, "LoginForm", Space.Page, 480, Space.Page, 0);
        Heading(new Column(loginForm), "Entrando…", "Aguarde enquanto conectamos sua conta.");
        var registerForm = Inset(container, "RegisterForm", Space.Page, 480, Space.Page, 0);
        var column = new Column(registerForm);
        Heading(column, "Criar conta", "Complete seus dados.");
        var name = Field(column, "FullName", "Nome completo", "");
        var email = Field(column, "Email", "E-mail", "", ContentType.EmailAddress);
        var kinds = column.Row("PayoutKind", 92);
        var pix = KindToggle(kinds, "Pix", new RectTransform(Vector2.Zero, new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), "Pix");
        var paypal = KindToggle(kinds, "Paypal", new RectTransform(new Vector2(0.5f, 0), Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), "PayPal");
        var key = Field(column, "PixKey", "Chave de pagamento", "");
        var keyCaption = key.ScreenObject.Find("Caption")!.GetComponent<Label>()!;

        var manager = root.AddComponent<ManagerLogin>();
        manager.nameCompleteRegisterInputField = name;
        manager.emailRegisterInputField = email;
        manager.keyPixRegisterInputField = key;
        manager.panelContainerLogin = container;
        manager.panelContainerAllGames = hub.AllGamesPanel;
        manager.panelLogin = loginForm;
        manager.panelRegister = registerForm;
        manager.pixToggle = pix;
        manager.paypalToggle = paypal;
        manager.statusInputCountPay = keyCaption;
        manager.panelModalLogin = ManagerLogin.PanelModalLogin.None;
        container.SetActive(false);
    }

    // ---------------- notices ----------------

    /// <summary>The hub's short notices: a dark card near the bottom of the overlay, above the windows, under the pop-ups' scrims.</summary>
    private static void BuildToast(HubLayout hub)
    {
        var panel = hub.Overlay.CreateChild("Toast", RectTransform.At(new Vector2(0.5f, 0), new Vector2(Space.CardWidth, 170), new Vector2(0, 420)));
        Card(panel, Palette.Deep);
        var text = Text(Inset(panel, "Message", Space.L, Space.S, Space.L, Space.S), "", TypeScale.Body, Palette.Paper, TextAnchor.MiddleCenter);
        text.Wrap = true;
        var toast = hub.Overlay.CreateChild("HubToast").AddComponent<Shell.HubToast>();
        toast.panel = panel;
        toast.messageText = text;
        panel.SetActive(false);
    }

    private static ScreenObject? FindDeep(ScreenObject root, string name)
    {
        if (root.Name == name) return root;
        foreach (var child in root.Children)
            if (FindDeep(child, name) is { } found) return found;
        return null;
    }

    // ---------------- building blocks ----------------

    /// <summary>The one component of type <typeparamref name="T"/> anywhere on the screen, shown or hidden.</summary>
    private static T? FindInScreen<T>(Screen screen) where T : class
    {
        foreach (var root in screen.Roots)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    private static Image Panel(ScreenObject obj, Color color, float radius) => UiBuild.Panel(obj, color, radius);

    private static void Heading(Column column, string title, string subtitle)
    {
        var row = column.Row("Heading", 116);
        var t = Text(Inset(row, "Title", 0, 0, 0, 50), title, TypeScale.Title, Palette.Paper, TextAnchor.MiddleLeft, bold: true);
        t.Wrap = false;
        Text(Inset(row, "Subtitle", 0, 66, 0, 0), subtitle, TypeScale.Caption, Palette.Muted, TextAnchor.MiddleLeft);
    }

    /// <summary>
    /// An input in the hub's look with its caption inside the box, above the text, so a filled
    /// field still says what it holds.
    /// </summary>
    private static InputField Field(Column column, string name, string caption, string placeholder, ContentType type = ContentType.Standard)
    {
        var row = column.Row(name, FieldHeight);
        var face = row.AddComponent<Image>();
        face.Color = Palette.CardRaised;
        face.CornerRadius = 24f;
        var field = row.AddComponent<InputField>();
        field.TargetGraphic = face;
        field.ContentType = type;
        field.CaretColor = Palette.Gold;
        field.Colors = new ColorBlock(Color.White, new Color(1.06f, 1.06f, 1.06f), new Color(0.92f, 0.92f, 0.92f), new Color(0.7f, 0.7f, 0.7f));
        var label = UiBuild.Text(Inset(row, "Caption", 32, 10, 32, 76), caption, TypeScale.Small, Palette.FieldCaption, TextAnchor.MiddleLeft, Typeface.SansBold);
        label.Wrap = false;
        var area = Inset(row, "Text Area", 32, 48, 32, 8);
        area.AddComponent<RectMask>();
        var hint = UiBuild.Text(Fill(area, "Placeholder"), placeholder, TypeScale.Body, Palette.FieldCaption, TextAnchor.MiddleLeft);
        hint.Wrap = false;
        var text = UiBuild.Text(Fill(area, "Text"), "", TypeScale.Body, Palette.Paper, TextAnchor.MiddleLeft);
        text.Wrap = false;
        text.RichText = false;
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }

    private static (CanvasGroup Group, Label Line) FeedbackLine(Column column, string name)
    {
        var row = column.Row(name, 76);
        var group = row.AddComponent<CanvasGroup>();
        Panel(row, Palette.Deep, 24f);
        var line = UiBuild.Text(Inset(row, "Text", Space.M, 4, Space.M, 4), "", TypeScale.Caption, Palette.Paper);
        line.RichText = false;
        line.Wrap = true;
        return (group, line);
    }

    private static float HalfWidth => (Space.CardWidth - 2 * Space.L - Space.M) / 2f;

    private static ScreenObject HalfLeft(ScreenObject row, string name) =>
        row.CreateChild(name, new RectTransform(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(HalfWidth, 0)));

    private static ScreenObject HalfRight(ScreenObject row, string name) =>
        row.CreateChild(name, new RectTransform(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(HalfWidth, 0)));

    /// <summary>
    /// Rows stacked from the top of a place, inset by the card's padding. Hidden rows take no
    /// room: the rows below move up (the profile fields of the login form appear only when
    /// signed in). With <paramref name="fitToRows"/> the place itself becomes as tall as its rows.
    /// </summary>
    private sealed class Column
    {
        private readonly ScreenObject _stack;

        public Column(ScreenObject place, bool fitToRows = false)
        {
            _stack = place;
            var group = _stack.AddComponent<VerticalLayoutGroup>();
            group.Padding = new RectOffset(Space.L, Space.L, fitToRows ? Space.L : 0, fitToRows ? Space.L : 0);
            group.Spacing = Space.S;
            group.ChildControlWidth = true;
            group.ChildForceExpandWidth = true;
            group.ChildControlHeight = true;
            group.ChildForceExpandHeight = false;
            if (fitToRows) _stack.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        }

        public ScreenObject Row(string name, float height)
        {
            var row = _stack.CreateChild(name, new RectTransform());
            row.AddComponent<LayoutElement>().PreferredHeightOverride = height;
            return row;
        }
    }

    /// <summary>Links made once every subsystem has built its places (at the first frame).</summary>
    private sealed class AccountsLinks : Component
    {
        public Action? Link;

        protected override void Start() => Link?.Invoke();
    }
}
