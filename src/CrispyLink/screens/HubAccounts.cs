using System.Numerics;
using CrispyLink.Accounts;
using CrispyLink.Earnings;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;
using static CrispyLink.Screens.UiBuild;

namespace CrispyLink.Screens;

/// <summary>
/// The hub's sign-in, registration, account deletion, the legacy login panel and the profile:
/// the components this subsystem puts into the hub's places.
/// <list type="bullet">
/// <item>LoginPanel: the login card (<see cref="LoginManager"/>); signed in it shows the full name
/// and payout key, with "Sair da conta" and "Continuar".</item>
/// <item>RegisterPanel: the registration card (<see cref="RegisterManager"/>) with the three
/// payout kinds (Pix CPF, PayPal, Pix celular).</item>
/// <item>RegisterSuccessPanel: the card shown after the hub manager's registration.</item>
/// <item>ProfileSection: the profile (<see cref="LoadProfile"/>, <see cref="DisplayUserInfo"/>).</item>
/// <item>The delete and logout confirm buttons: <see cref="DeleteAccountManager"/> and
/// <see cref="LoginManager.LogoutUser"/>; the deletion's status pop-up sits on the overlay.</item>
/// </list>
/// </summary>
public static class HubAccounts
{
    private const float Margin = 60f;
    private const float CaptionSize = 36f;
    private const float FieldTextSize = 44f;

    public static void Attach(HubLayout hub)
    {
        var screen = hub.Screen;

        // One save manager per process: it outlives the hub, and a reloaded hub's copy removes itself.
        screen.Create("SaveManager").AddComponent<SaveManager>();

        var downScores = FindInScreen<DownScores>(screen);
        var managerPayments = FindInScreen<ManagerPayments>(screen);

        var panels = hub.AccountWindow.CreateChild("PanelsManager").AddComponent<PanelsManager>();
        panels.panelLogin = hub.LoginPanel;
        panels.panelRegister = hub.RegisterPanel;

        var login = BuildLoginPanel(hub, panels, downScores, managerPayments);
        BuildRegisterPanel(hub, panels);
        BuildRegisterSuccessPanel(hub, panels);
        BuildProfileSection(hub, downScores, managerPayments);
        BuildLegacyLoginPanel(hub);
        BuildAccountDeletion(hub);

        hub.LogoutConfirmButton?.OnClick.AddListener(() =>
        {
            login.LogoutUser();
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        });

        // The game hub attaches after this step: its web view is linked once every place is built.
        hub.Canvas.CreateChild("AccountsLinks").AddComponent<AccountsLinks>().Link = () =>
        {
            login.uniWeb ??= FindInScreen<HubWebView>(screen)!;
            login.downScores ??= FindInScreen<DownScores>(screen)!;
            login.managerPayments ??= FindInScreen<ManagerPayments>(screen)!;
        };
        panels.ShowPanel(PanelType.Login);
    }

    // ---------------- login ----------------

    private static LoginManager BuildLoginPanel(HubLayout hub, PanelsManager panels, DownScores? downScores, ManagerPayments? managerPayments)
    {
        var card = Card(hub.LoginPanel, "LoginCard");
        var column = new Column(card, 70);
        Heading(column, "Entrar", "Acesse sua conta e saque seus ganhos.");

        var email = Field(column, "Email", "E-mail", "voce@exemplo.com", ContentType.EmailAddress);
        var password = Field(column, "Password", "Senha (sua data de nascimento)", "DDMMAAAA", ContentType.Password);
        // Signed in, the card also shows the profile: name and payout key, read only.
        var fullName = Field(column, "FullName", "Nome completo", "");
        var pixKey = Field(column, "PixKey", "Chave de pagamento", "");
        fullName.ReadOnly = true;
        pixKey.ReadOnly = true;

        var (feedbackGroup, feedback) = FeedbackLine(column, "Feedback");
        feedbackGroup.Alpha = 0f;

        var buttons = column.Row("Buttons", 140);
        var (btnLogin, loginCaption) = Button(HalfLeft(buttons, "Login"), LoginManager.LoginCaption, Palette.Gold, Palette.Ink, 46f);
        var (btnRegister, _) = Button(HalfRight(buttons, "CallRegister"), "Criar conta", Palette.Sky, Palette.Ink, 46f);
        var (btnLogout, _) = Button(HalfLeft(buttons, "Logout"), "Sair da conta", Palette.Danger, Palette.Ink, 46f);
        // "Continuar" sits on the logout button's object, so it is shown exactly when signed in.
        var (_, _) = Button(btnLogout.ScreenObject.CreateChild("Continue",
            new RectTransform(new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(0, 0)) { SizeDelta = new Vector2(HalfWidth(buttons), 0) }),
            "Continuar", Palette.Mint, Palette.Ink, 46f, () => ManagerModal.currentWindow = ManagerModal.CurrentWindow.WorkSpace);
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
        if (downScores != null) manager.downScores = downScores;
        if (managerPayments != null) manager.managerPayments = managerPayments;

        btnLogin.OnClick.AddListener(manager.LoginUser);
        btnRegister.OnClick.AddListener(panels.ShowRegisterPanel);
        btnLogout.OnClick.AddListener(manager.LogoutUser);
        password.OnEndEdit.AddListener(_ =>
        {
            if (hub.Screen.Engine.Input.WasKeyPressed(Key.Enter)) manager.LoginUser();
        });
        return manager;
    }

    // ---------------- registration ----------------

    private static RegisterManager BuildRegisterPanel(HubLayout hub, PanelsManager panels)
    {
        var card = Card(hub.RegisterPanel, "RegisterCard");
        var column = new Column(card, 60);
        Heading(column, "Criar conta", "Preencha seus dados para receber seus saques.");

        var name = Field(column, "FullName", "Nome completo", "Como está no seu documento");
        var email = Field(column, "Email", "E-mail", "voce@exemplo.com", ContentType.EmailAddress);
        var birth = Field(column, "DateOfBirth", "Data de nascimento (será sua senha)", "DDMMAAAA", ContentType.IntegerNumber);
        birth.CharacterLimit = 8;

        var kinds = column.Row("PayoutKind", 150);
        Text(TopStrip(kinds, "Caption", 50), "Como você quer receber?", CaptionSize, Palette.Muted, TextAnchor.MiddleLeft);
        string[] kindNames = ["Pix CPF", "PayPal", "Pix celular"];
        var toggles = new Toggle[kindNames.Length];
        float[] widths = [270, 250, 380];
        float x = 0;
        for (int i = 0; i < kindNames.Length; i++)
        {
            var rect = new RectTransform(new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0), new Vector2(x, 0), new Vector2(widths[i], 90));
            x += widths[i];
            toggles[i] = UiBuilder.Toggle(kinds, "Kind" + i, rect, kindNames[i], fontSize: 38f);
            var caption = toggles[i].ScreenObject.Find("Label")!.GetComponent<Label>()!;
            caption.Color = Palette.Paper;
            caption.Wrap = false;
        }

        var key = Field(column, "PixKey", "Chave de pagamento", "Escolha como receber");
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

        var buttons = column.Row("Buttons", 140);
        var (btnRegister, registerCaption) = Button(HalfLeft(buttons, "Register"), RegisterManager.SaveCaption, Palette.Gold, Palette.Ink, 46f);
        Button(HalfRight(buttons, "Back"), "Voltar", Palette.Deep, Palette.Paper, 46f, panels.ShowLoginPanel);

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

    private static void BuildRegisterSuccessPanel(HubLayout hub, PanelsManager panels)
    {
        var card = At(hub.RegisterSuccessPanel, "SuccessCard", Center, new Vector2(1080 - 2 * Margin, 760));
        Panel(card, Palette.Card, 36f);
        var badge = At(card, "Badge", Top, new Vector2(170, 170), new Vector2(0, -70));
        Panel(badge, Palette.Mint, 85f);
        Text(Fill(badge, "Check"), "✓", 110f, Palette.Ink, TextAnchor.MiddleCenter, Typeface.SansBold);
        Text(At(card, "Title", Top, new Vector2(880, 100), new Vector2(0, -270)), "Cadastro concluído!", 60f, Palette.Gold, TextAnchor.MiddleCenter, Typeface.SansBold);
        var message = Text(At(card, "Message", Top, new Vector2(860, 140), new Vector2(0, -380)),
            "Sua conta foi criada. Agora entre com seu e-mail e sua senha.", 40f, Palette.Paper);
        message.Wrap = true;
        Button(At(card, "SignIn", Bottom, new Vector2(560, 130), new Vector2(0, 60)), "Entrar", Palette.Gold, Palette.Ink, 48f, () =>
        {
            ManagerModal.panelModal = ManagerModal.PanelModal.PanelNone;
            hub.RegisterSuccessPanel.SetActive(false);
            panels.ShowLoginPanel();
        });
    }

    // ---------------- profile ----------------

    private static void BuildProfileSection(HubLayout hub, DownScores? downScores, ManagerPayments? managerPayments)
    {
        var card = Card(hub.ProfileSection, "ProfileCard");
        var column = new Column(card, 60);
        var avatarRow = column.Row("Avatar", 200, 10);
        var avatar = At(avatarRow, "Circle", new Vector2(0, 0.5f), new Vector2(180, 180), new Vector2(90, 0));
        Panel(avatar, Palette.Gold, 90f);
        Text(Fill(avatar, "Initial"), "👤", 96f, Palette.Ink, TextAnchor.MiddleCenter);
        var title = Text(Stretch(avatarRow, "Title", left: 220), "Meu perfil", 60f, Palette.Gold, TextAnchor.UpperLeft, Typeface.SansBold);
        ((RectTransform)title.Transform).Stretch(left: 220, top: 20, bottom: 100);
        var userName = Text(Stretch(avatarRow, "UserName", left: 220), "", 40f, Palette.Paper, TextAnchor.LowerLeft);
        ((RectTransform)userName.Transform).Stretch(left: 220, top: 100, bottom: 30);

        var stats = column.Row("Stats", 220, 14);
        var level = Stat(stats, "Levels", 0, "Níveis concluídos");
        var progress = Stat(stats, "Progress", 1, "Pontos / meta do nível");
        var inTier = Stat(stats, "InTier", 2, "Pontos no nível");

        var info = column.Row("Info", 330);
        Panel(info, Palette.Deep, 28f);
        Label InfoLine(int i, string name)
        {
            var line = Text(TopStrip(info, name, 70), "", 36f, Palette.Paper, TextAnchor.MiddleLeft);
            var rt = (RectTransform)line.Transform;
            rt.AnchoredPosition = new Vector2(0, -25 - i * 72);
            rt.SizeDelta = new Vector2(-60, 70);
            return line;
        }
        var display = hub.ProfileSection.AddComponent<DisplayUserInfo>();
        display.emailText = InfoLine(0, "Email");
        display.userIDText = InfoLine(1, "UserId");
        display.nomeCompletoText = InfoLine(2, "FullName");
        display.chavePixText = InfoLine(3, "PixKey");

        var profile = hub.ProfileSection.AddComponent<LoadProfile>();
        if (downScores != null) profile.downScores = downScores;
        if (managerPayments != null) profile.managerPayments = managerPayments;
        profile.userNameText = userName;
        profile.levelText = level;
        profile.hightScoreText = progress;
        profile.scoreText = inTier;
    }

    private static Label Stat(ScreenObject row, string name, int index, string caption)
    {
        float width = (1080 - 4 * Margin) / 3f;
        var box = row.CreateChild(name, new RectTransform(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(index * (width + 10), 0), new Vector2(width - 10, 0)));
        Panel(box, Palette.Deep, 24f);
        var value = Text(TopStrip(box, "Value", 110), "0", 54f, Palette.Gold, TextAnchor.MiddleCenter, Typeface.SansBold);
        ((RectTransform)value.Transform).AnchoredPosition = new Vector2(0, -20);
        var label = Text(TopStrip(box, "Caption", 80), caption, 30f, Palette.Muted, TextAnchor.MiddleCenter);
        ((RectTransform)label.Transform).AnchoredPosition = new Vector2(0, -125);
        label.Wrap = true;
        return value;
    }

    // ---------------- deletion ----------------

    private static void BuildAccountDeletion(HubLayout hub)
    {
        // The status pop-up: a toast over everything, near the bottom.
        var toast = At(hub.Overlay, "DeleteStatusPopUp", Bottom, new Vector2(960, 170), new Vector2(0, 220));
        Panel(toast, Palette.Deep, 32f);
        var status = Text(Fill(toast, "Status"), "", 40f, Palette.Paper);
        ((RectTransform)status.Transform).Stretch(40, 10, 40, 10);
        status.Wrap = true;
        toast.SetActive(false);

        var manager = hub.Overlay.CreateChild("DeleteAccountManager").AddComponent<DeleteAccountManager>();
        manager.deleteUserButton = hub.DeleteConfirmButton;
        manager.statusText = status;
        manager.statusPopUp = toast;
        manager.serverUrl = hub.ServerUrl;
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
        Panel(container, Palette.Night);
        var loginForm = Card(container, "LoginForm");
        Heading(new Column(loginForm, 60), "Entrando…", "Aguarde enquanto conectamos sua conta.");
        var registerForm = Card(container, "RegisterForm");
        var column = new Column(registerForm, 60);
        Heading(column, "Criar conta", "Complete seus dados.");
        var name = Field(column, "FullName", "Nome completo", "");
        var email = Field(column, "Email", "E-mail", "", ContentType.EmailAddress);
        var kinds = column.Row("PayoutKind", 110);
        var pix = UiBuilder.Toggle(kinds, "Pix", RectTransform.At(new Vector2(0, 0.5f), new Vector2(400, 90), new Vector2(200, 0)), "Pix", fontSize: 40f);
        var paypal = UiBuilder.Toggle(kinds, "Paypal", RectTransform.At(new Vector2(0, 0.5f), new Vector2(400, 90), new Vector2(640, 0)), "PayPal", fontSize: 40f);
        pix.ScreenObject.Find("Label")!.GetComponent<Label>()!.Color = Palette.Paper;
        paypal.ScreenObject.Find("Label")!.GetComponent<Label>()!.Color = Palette.Paper;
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

    // ---------------- building blocks ----------------

    /// <summary>The one component of type <typeparamref name="T"/> anywhere on the screen, shown or hidden.</summary>
    private static T? FindInScreen<T>(Screen screen) where T : class
    {
        foreach (var root in screen.Roots)
            if (root.GetComponentInChildren<T>(includeInactive: true) is { } found) return found;
        return null;
    }

    /// <summary>A rounded card across its place, centred vertically, as tall as its rows.</summary>
    private static ScreenObject Card(ScreenObject place, string name)
    {
        var card = place.CreateChild(name, new RectTransform(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-Margin, 0)));
        Panel(card, Palette.Card, 36f);
        return card;
    }

    private static void Heading(Column column, string title, string subtitle)
    {
        var row = column.Row("Heading", 170, 10);
        Text(TopStrip(row, "Title", 90), title, 64f, Palette.Gold, TextAnchor.MiddleLeft, Typeface.SansBold);
        var sub = Text(TopStrip(row, "Subtitle", 70), subtitle, 36f, Palette.Muted, TextAnchor.MiddleLeft);
        ((RectTransform)sub.Transform).AnchoredPosition = new Vector2(0, -100);
    }

    /// <summary>A caption above a rounded field box; the input field sits on the row, so hiding it hides the caption too.</summary>
    private static InputField Field(Column column, string name, string caption, string placeholder, ContentType type = ContentType.Standard)
    {
        var row = column.Row(name, 176);
        Text(TopStrip(row, "Caption", 50), caption, CaptionSize, Palette.Muted, TextAnchor.MiddleLeft);
        var box = row.CreateChild("Box", new RectTransform(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 116)));
        var image = Panel(box, Palette.Field, 22f);
        var field = row.AddComponent<InputField>();
        field.TargetGraphic = image;
        field.Colors = new ColorBlock(Color.White, new Color(0.93f, 0.95f, 1f), new Color(0.85f, 0.88f, 0.98f), new Color(0.75f, 0.78f, 0.88f));
        field.CaretColor = Palette.Ink;
        var area = box.CreateChild("Text Area", RectTransform.Stretched());
        ((RectTransform)area.Transform).Stretch(30, 12, 30, 12);
        area.AddComponent<RectMask>();
        var hint = Text(Fill(area, "Placeholder"), placeholder, FieldTextSize, Palette.FieldHint, TextAnchor.MiddleLeft);
        hint.Wrap = false;
        var text = Text(Fill(area, "Text"), "", FieldTextSize, Palette.Ink, TextAnchor.MiddleLeft);
        text.Wrap = false;
        field.ContentType = type;
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }

    private static (CanvasGroup Group, Label Line) FeedbackLine(Column column, string name)
    {
        var row = column.Row(name, 96);
        var group = row.AddComponent<CanvasGroup>();
        Panel(row, Palette.Deep, 24f);
        var line = Text(Fill(row, "Text"), "", 38f, Palette.Paper);
        ((RectTransform)line.Transform).Stretch(24, 6, 24, 6);
        line.RichText = false;
        line.Wrap = true;
        return (group, line);
    }

    private static ScreenObject TopStrip(ScreenObject parent, string name, float height) =>
        parent.CreateChild(name, new RectTransform(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, height)));

    private static ScreenObject Stretch(ScreenObject parent, string name, float left) =>
        parent.CreateChild(name, new RectTransform(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2(left / 2, 0), new Vector2(-left, 0)));

    private static float HalfWidth(ScreenObject row) => (1080 - 3 * Margin - 40) / 2f;

    private static ScreenObject HalfLeft(ScreenObject row, string name) =>
        row.CreateChild(name, new RectTransform(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(HalfWidth(row), 0)));

    private static ScreenObject HalfRight(ScreenObject row, string name) =>
        row.CreateChild(name, new RectTransform(new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), Vector2.Zero, new Vector2(HalfWidth(row), 0)));

    /// <summary>
    /// Rows stacked from the top of a card, full width less the card's inner margin. Hidden rows
    /// take no room: the rows below move up (the profile fields of the login card appear only
    /// when signed in).
    /// </summary>
    private sealed class Column
    {
        private readonly ScreenObject _stack;

        public Column(ScreenObject card, float top)
        {
            _stack = card;
            var group = _stack.AddComponent<VerticalLayoutGroup>();
            group.Padding = new RectOffset(Margin, Margin, top, 60);
            group.Spacing = 26;
            group.ChildControlWidth = true;
            group.ChildForceExpandWidth = true;
            group.ChildControlHeight = true;
            group.ChildForceExpandHeight = false;
            _stack.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        }

        public ScreenObject Row(string name, float height, float extraGapAfter = 0)
        {
            var row = _stack.CreateChild(name, new RectTransform());
            row.AddComponent<LayoutElement>().PreferredHeightOverride = height;
            if (extraGapAfter > 0)
                _stack.CreateChild(name + "Gap", new RectTransform()).AddComponent<LayoutElement>().PreferredHeightOverride = extraGapAfter;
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
