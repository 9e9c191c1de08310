using System.Diagnostics;
using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Ui;
using CrispyLink.Server;
using CrispyLink.Store;
using CrispyLink.Tests.Window;

namespace CrispyLink.Tests.Accounts;

/// <summary>
/// The account flow in the real window under a display, driven as a person would: the pointer
/// moved and pressed and keys typed through the X server (xdotool), so the events come in
/// through the window like a user's.
/// </summary>
[Collection("Window")]
public sealed class AccountsWindowTests : IAsyncLifetime
{
    private const string Email = "carla.lima@example.com";
    /// <summary>
    /// Also the password typed at sign-in, since the registration form asks for none.
    /// </summary>
    private const string Birth = "07111988";
    private readonly string _data = TestHosts.TempFolder();
    private RunningServer _server = null!;

    /// <summary>
    /// One server outlives all three runs, so the account registered in the first can still sign in
    /// during the second.
    /// </summary>
    public async Task InitializeAsync() =>
        _server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(TestHosts.TempFolder(), "server.db") });

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        // A file still in use raises IOException, which must not turn a finished test into a
        // failure.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [SkippableFact]
    public void Register_sign_in_restart_sign_out_restart_with_typed_keys_and_clicks()
    {
        WindowTest.RequireDisplay();
        Xdo.Require();
        string filled = WindowTest.ScreenshotPath("accounts-register-filled.png");
        string signedIn = WindowTest.ScreenshotPath("accounts-signed-in.png");
        string restarted = WindowTest.ScreenshotPath("accounts-auto-sign-in.png");
        string signedOut = WindowTest.ScreenshotPath("accounts-signed-out.png");
        string confirm = WindowTest.ScreenshotPath("accounts-logout-confirm.png");
        string profile = WindowTest.ScreenshotPath("accounts-profile.png");
        string success = WindowTest.ScreenshotPath("accounts-register-success.png");
        foreach (var f in new[] { filled, signedIn, restarted, signedOut, confirm, profile, success }) File.Delete(f);

        // First run: register, then sign in.
        bool registered = false, firstSignIn = false;
        Run(d =>
        {
            d.Click(app => app.Login.btnCallPanelRegister);
            d.Until(app => app.Hub.RegisterPanel.ActiveSelf, "the registration panel");
            d.Click(app => app.Register.nameCompleteRegisterInputField);
            d.Type("Carla Lima");
            d.Until(app => app.Register.nameCompleteRegisterInputField.Text == "Carla Lima", "the typed name");
            d.Click(app => app.Register.emailRegisterInputField);
            d.Type(Email);
            d.Until(app => app.Register.emailRegisterInputField.Text == Email, "the typed e-mail");
            d.Click(app => app.Register.dateOfBirthRegisterInputField);
            d.Type(Birth);
            d.Click(app => app.Register.toggles[2]);
            d.Click(app => app.Register.keyPixRegisterInputField);
            d.Type("21987654321");
            d.Until(app => app.Register.keyPixRegisterInputField.Text == "(21) 98765-4321", "the masked phone number");
            d.Frames(10);
            d.Capture(filled);
            d.Click(app => app.Register.btnRegister);
            d.Until(app => app.Register.feedbackStatus.Text == "Cliente registrado com sucesso", "the registration", 30);
            d.Do(_ => registered = true);
            d.Until(app => app.Hub.LoginPanel.ActiveSelf, "the login panel");
            d.Click(app => app.Login.emailInputField);
            d.Type(Email);
            d.Click(app => app.Login.passwordInputField);
            d.Type(Birth);
            d.Click(app => app.Login.btnLogin);
            d.Until(app => app.Login.isUserLoggedIn, "the sign-in", 30);
            // The profile fields follow the answers of the sign-ins (registration signs in too): wait for them.
            d.Until(app => app.Login.fullNameInputField.Text == "Carla Lima" && app.Login.pixKeyInputField.Text == "(21) 98765-4321", "the signed-in profile", 30);
            d.Do(_ => firstSignIn = true);
            d.Frames(150); // the feedback fades
            d.Capture(signedIn);
        });
        Assert.True(registered);
        Assert.True(firstSignIn);
        Assert.True(File.Exists(_data + "/userdata.dat"));

        // Restart: signed in by itself, the hub moves to the work space; then sign out through the side menu.
        bool autoSignIn = false, signedOutNow = false;
        Run(d =>
        {
            d.Until(app => app.Login.isUserLoggedIn, "the automatic sign-in", 30);
            d.Do(app => autoSignIn = app.Login.emailInputField.Text == Email);
            d.Until(app => app.Hub.WorkSpace.ActiveInHierarchy, "the work space after the automatic sign-in");
            d.Frames(20);
            d.Capture(restarted);
            d.Click(app => app.Hub.WorkSpace.Find("TopBar/MenuButton")!.GetComponent<Button>()!);
            d.Until(app => app.Hub.MenuController.isMenuActive, "the side menu");
            d.Frames(30);
            d.Click(app => app.Hub.SideMenu.Find("Drawer/Logout")!.GetComponent<Button>()!);
            d.Until(app => app.Hub.LogoutPopup.ActiveSelf, "the logout confirmation");
            d.Frames(10);
            d.Capture(confirm);
            d.Click(app => app.Hub.LogoutConfirmButton);
            d.Until(app => !app.Login.isUserLoggedIn, "the sign-out");
            d.Do(app => signedOutNow = app.Login.feedbackText.Text == "Você foi desconectado.");
        });
        Assert.True(autoSignIn);
        Assert.True(signedOutNow);
        Assert.False(File.Exists(_data + "/userdata.dat"));

        // Restart: nobody is signed in.
        bool stillOut = false;
        Run(d =>
        {
            d.Frames(60);
            d.Do(app => stillOut = !app.Login.isUserLoggedIn && app.Login.emailInputField.Text == "" && app.Login.btnLogin.ScreenObject.ActiveSelf);
            d.Capture(signedOut);
            // The other two account places, for a look: the profile section and the success card.
            d.Do(view => { view.Hub.ManagerMenuUI.ButtonProfile(); view.Hub.Canvas.Find("MenuSections")!.SetActive(true); });
            d.Frames(30);
            d.Capture(profile);
            d.Do(view => { view.Hub.Canvas.Find("MenuSections")!.SetActive(false); ManagerModal.panelModal = ManagerModal.PanelModal.PanelSucess; });
            d.Frames(10);
            d.Capture(success);
            d.Click(view => view.Hub.RegisterSuccessPanel.Find("SuccessCard/SignIn")!.GetComponent<Button>()!);
            d.Until(view => !view.Hub.RegisterSuccessPanel.ActiveSelf && ManagerModal.panelModal == ManagerModal.PanelModal.PanelNone, "the success card's sign-in button");
        });
        Assert.True(stillOut);

        foreach (var picture in new[] { filled, signedIn, restarted, signedOut, confirm, profile, success })
            Assert.True(WindowTest.DistinctColours(WindowTest.ReadPng(picture)) > 8, Path.GetFileName(picture) + " looks blank");
        // The filled form draws the gold "Salvar" button and the typed, masked key in dark ink on the field.
        var form = WindowTest.ReadPng(filled);
        Assert.True(Count(form, (r, g, b) => r > 230 && g > 170 && g < 215 && b < 80) > 500, "no gold button");
        Assert.True(Count(form, (r, g, b) => r < 40 && g < 40 && b < 50) > 500, "no dark text on the fields");
    }

    /// <summary>
    /// Pixels take four bytes each; the first three go to the match and the fourth is ignored. A
    /// 540 by 960 picture would be 2,073,600 bytes, or 518,400 calls.
    /// </summary>
    private static int Count(Texture t, Func<byte, byte, byte, bool> match)
    {
        int n = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
            if (match(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2])) n++;
        return n;
    }

    /// <summary>One run of the app window on the shared data folder, with a script of steps.</summary>
    private void Run(Action<WindowDriver> script)
    {
        using var host = new WindowHost(new HostOptions
        {
            Platform = new PlatformOptions { DataFolder = _data, LogToConsole = false, ResourceAssemblies = new[] { typeof(AppSettings).Assembly } },
            WindowWidth = 540,
            WindowHeight = 960,
            // A title of this run's own: the platform's window tests may have windows open on the same display.
            Title = "CrispyLink accounts test " + Guid.NewGuid().ToString("N")[..8],
        });
        var driver = new WindowDriver(host);
        // Services, addresses and the tutorial flag must be set before the hub is built, since its
        // components may use them from their first frame.
        host.Run(beforeFirstFrame: () =>
        {
            SaveSystem.Configure(host.Services);
            WebRequests.Install(host.Services);
            var settings = AccountsHub.Settings(_server.ServerUrlRoot);
            UrlServer.Configure(settings.Addresses.UrlServerRoot);
            host.Services.Prefs.SetInt(CrispyLink.Shell.TutorialPopupController.ShownKey, 1);
            // Setting driver.Hub fills View, which opens the Ready gate for the queued steps.
            // Building the screen again would replace View, and later steps would see the new hub.
            host.Engine.Screens.Register(0, "Hub", screen => driver.Hub = AccountsHub.Build(screen, settings));
            var obj = host.Engine.Create("Driver");
            // Without this, loading the hub screen could remove the object that carries the
            // script.
            host.Engine.KeepAcrossScreens(obj);
            var frames = obj.AddComponent<FrameScript>();
            frames.Host = host;
            driver.Attach(frames);
            driver.Frames(5);
            script(driver);
            driver.Frames(2);
            // Loaded last, once every step is queued, so the script is complete when the hub
            // appears.
            host.Engine.Screens.Load(0);
        });
        // Raised here, after the host has stopped, so the failure reaches the test runner instead
        // of being thrown inside a frame.
        if (driver.Failure is { } failure) Assert.Fail(failure);
    }

    private sealed class WindowDriver(WindowHost host)
    {
        private FrameScript _script = null!;
        private Task _pending = Task.CompletedTask;
        private string? _window;

        public HubLayoutView? View;
        public CrispyLink.Screens.HubLayout? Hub
        {
            set => View = value is null ? null : new HubLayoutView(value);
        }

        public string? Failure { get; private set; }

        public void Attach(FrameScript script) => _script = script;

        private bool Ready => _pending.IsCompleted && View != null;

        public void Do(Action<HubLayoutView> action) => _script.Steps.Add((() => Ready, () =>
        {
            if (_pending.Exception is { } e) Fail(e.GetBaseException().Message);
            else action(View!);
        }));

        public void Frames(int count)
        {
            int left = count;
            _script.Steps.Add((() => Ready && --left <= 0, () => { }));
        }

        public void Until(Func<HubLayoutView, bool> condition, string what, double seconds = 30)
        {
            Stopwatch? watch = null;
            _script.Steps.Add((() =>
            {
                if (!Ready) return false;
                watch ??= Stopwatch.StartNew();
                if (condition(View!)) return true;
                if (watch.Elapsed.TotalSeconds > seconds) { Fail($"{what} did not happen within {seconds} s"); return true; }
                return false;
            }, () => { }));
        }

        /// <summary>Moves the pointer to the widget's centre and presses and releases the button, a frame or more apart.</summary>
        public void Click(Func<HubLayoutView, Component> widget)
        {
            // Press, wait until the app has seen the button down (a frame on a loaded machine can
            // outlast any fixed pause, and a press and release inside one frame are lost), release.
            Do(view =>
            {
                var centre = ((RectTransform)widget(view).Transform).CanvasRect.Center;
                float scale = host.CanvasScale;
                int x = (int)(centre.X * scale), y = (int)(centre.Y * scale);
                _window ??= Xdo.Run($"search --sync --name \"^{host.Options.Title}$\"").Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
                string window = _window;
                _pending = Task.Run(() => Xdo.Run($"mousemove --window {window} {x} {y} sleep 0.1 mousedown 1"));
            });
            Until(_ => host.Input.PointerDown, "the button press", 30);
            Do(_ => _pending = Task.Run(() => Xdo.Run("mouseup 1 sleep 0.1")));
            // The click (and the focus it moves) happens when the app sees the release: keys typed
            // before that would reach the field focused before.
            Until(_ => !host.Input.PointerDown, "the button release", 30);
        }

        /// <summary>
        /// Types the text key by key through the X server, a few keys at a time with two frames of
        /// the app between them: the window keeps at most 16 typed characters from one poll of its
        /// events, and on a loaded machine a whole word can arrive within one frame.
        /// </summary>
        public void Type(string text)
        {
            for (int i = 0; i < text.Length; i += 6)
            {
                string chunk = text.Substring(i, Math.Min(6, text.Length - i));
                Do(_ => _pending = Task.Run(() => Xdo.Run($"type --delay 60 -- \"{chunk}\"")));
                Frames(2);
            }
        }

        public void Capture(string path)
        {
            Do(_ => host.CaptureAtEndOfFrame(path));
            Frames(2);
        }

        private void Fail(string message)
        {
            Failure ??= message;
            host.Quit();
        }
    }

    /// <summary>What the steps look at: the panels' components.</summary>
    private sealed class HubLayoutView(CrispyLink.Screens.HubLayout hub)
    {
        public CrispyLink.Screens.HubLayout Hub => hub;
        public LoginManager Login => hub.LoginPanel.GetComponent<LoginManager>()!;
        public RegisterManager Register => hub.RegisterPanel.GetComponent<RegisterManager>()!;
    }

    /// <summary>xdotool, which sends pointer and key events through the X server as a person's would.</summary>
    private static class Xdo
    {
        public static void Require()
        {
            bool found = Environment.GetEnvironmentVariable("PATH")!.Split(':').Any(p => File.Exists(Path.Combine(p, "xdotool")));
            if (found) return;
            // A missing tool fails the test where CI is exactly "true", so the build cannot
            // quietly lose it; elsewhere it is only skipped.
            if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("The window tests need xdotool.");
            Skip.If(true, "xdotool is not installed: the typed-keys window test is skipped.");
        }

        /// <summary>
        /// Blocks until xdotool exits and returns its standard output. Exceptions thrown on a
        /// background task end up in _pending, where Do finds them.
        /// </summary>
        public static string Run(string arguments)
        {
            var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in SplitArguments(arguments)) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Output is read before waiting for the exit, as a process blocked on a full pipe
            // would not end.
            string output = process.StandardOutput.ReadToEnd();
            string errors = process.StandardError.ReadToEnd();
            if (!process.WaitForExit(30_000)) throw new TimeoutException("xdotool " + arguments);
            if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {arguments}: {errors}");
            return output;
        }

        /// <summary>
        /// Splits on spaces outside quotes and drops the quotes: type -- "Carla Lima" gives type,
        /// --, and Carla Lima as one argument. There is no escape, so typed text must not contain a
        /// double quote.
        /// </summary>
        private static IEnumerable<string> SplitArguments(string text)
        {
            var current = new System.Text.StringBuilder();
            bool quoted = false;
            foreach (char c in text)
            {
                if (c == '"') { quoted = !quoted; continue; }
                if (c == ' ' && !quoted)
                {
                    // The length check keeps repeated spaces from producing empty arguments.
                    if (current.Length > 0) { yield return current.ToString(); current.Clear(); }
                    continue;
                }
                current.Append(c);
            }
            // The last argument has no space after it, so it is handed over here.
            if (current.Length > 0) yield return current.ToString();
        }
    }
}
