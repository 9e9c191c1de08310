/*
 * Drives the real hub window through two support requests, one sent straight to a test SMTP server
 * and one relayed through the embedded server, then checks the pictures and the message that
 * arrived. Both tests start their servers, prepare an AppSettings, and queue pairs of condition
 * and action on a FrameScript before loading the first screen. The steps share the local variable
 * form, and a picture appearing on disk is the signal to move on. The assertions come after
 * host.Run returns and read the saved pictures and the mailbox or mail store.
 */
using CrispyLink.Accounts;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Shell;
using CrispyLink.Support;
using CrispyLink.Testing;
using CrispyLink.Tests.Window;

namespace CrispyLink.Tests.Support;

/// <summary>The support sheet and the ticker strips in the real hub window under Xvfb; the pictures are the README's.</summary>
[Collection("Window")]
public class SupportWindowTests
{
    /// <summary>
    /// The order matters: the script captures these by index, and the later pixel checks read index
    /// 1 as the filled form, 2 as the sent state and 3 as the quick form.
    /// </summary>
    private static readonly string[] Shots = { "support-tickers.png", "support-form.png", "support-sent.png", "support-quick.png" };

    /// <summary>
    /// Covers the direct route: the form itself talks to the test mail server over STARTTLS with a
    /// login, so the message is read back from that mailbox and not from the embedded server.
    /// </summary>
    [SkippableFact]
    public async Task A_filled_form_is_sent_over_smtp_and_the_thank_you_panel_shows()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        using var ca = new TestCertificates();
        await using var mail = new TestMailServer(ca.Issue());
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(data, "server.db") });
            var settings = new AppSettings();
            settings.ResolveAddresses(server.BaseUrl);
            var s = settings.Support;
            s.SendDirect = true;
            s.SmtpHost = "127.0.0.1";
            s.SmtpPort = mail.Port;
            s.SmtpUserName = mail.User;
            s.SmtpPassword = mail.Password;
            // The test authority is in no system trust list, so the client has to be given its PEM
            // file to accept the mail server's certificate.
            s.SmtpTrustedCertificateAuthority = ca.AuthorityPemPath;
            var paths = Shots.Select(WindowTest.ScreenshotPath).ToArray();
            // The steps wait on File.Exists, so a picture left from an earlier run would let the
            // script advance before the new capture was written.
            foreach (var p in paths) File.Delete(p);
            // These two are static and outlive a test, so they are put back to the logged-out
            // state before the window starts.
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            ManagerSystem.isLoggedIn = false;
            SenderEmail? form = null;

            using var host = WindowTest.Host(data);
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings);
                host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
                var driver = host.Engine.Create("Driver");
                // The driver has to survive the screen change started by Load(1), otherwise the
                // script would go away with the screen it was created on.
                host.Engine.KeepAcrossScreens(driver);
                var script = driver.AddComponent<FrameScript>();
                script.Host = host;
                var clock = host.Engine.Clock;
                bool After(float seconds) => script.After(seconds);
                HubLayout Hub() => HubScreen.Current!;
                script.Steps.Add((() => host.Engine.Screens.Active?.Name == HubScreen.Name && After(0.3f), () => Hub().ManagerSystem.EnterAsGuest()));
                script.Steps.Add((() => After(9f), () => host.CaptureAtEndOfFrame(paths[0])));
                script.Steps.Add((() => File.Exists(paths[0]), () => Hub().ManagerModal.OpenContainerEmail()));
                script.Steps.Add((() => After(0.5f), () =>
                {
                    form = host.Engine.FindObjectOfType<SenderEmail>()!;
                    form.inputEmail.Text = "conceicao@example.com";
                    form.inputTitle.Text = "Saque não recebido";
                    form.inputBody.Text = "Olá! Pedi o saque de R$ 2,00 por PIX ontem e ainda não caiu. Poderiam verificar, por favor? Obrigada!";
                }));
                script.Steps.Add((() => After(0.3f), () => host.CaptureAtEndOfFrame(paths[1])));
                script.Steps.Add((() => File.Exists(paths[1]), () => form!.OnSubmit()));
                // && binds tighter than ||, so this reads as (sending finished and 0.4 s passed)
                // or the clock is past 60 s. A send that never finishes therefore still reaches
                // the capture and fails in the assertions, not by hanging the run.
                script.Steps.Add((() => !form!.IsSending && After(0.4f) || clock.UnscaledTime > 60, () => host.CaptureAtEndOfFrame(paths[2])));
                script.Steps.Add((() => File.Exists(paths[2]), () =>
                {
                    var box = host.Engine.FindObjectOfType<SupportTabs>()!;
                    box.Select(1);
                    var quick = host.Engine.FindObjectOfType<DateEmailSuportSend>()!;
                    quick.textEmail.Text = "conceicao@example.com";
                    quick.Enviar(); // no message yet: the form says so
                }));
                script.Steps.Add((() => After(1.2f), () => host.CaptureAtEndOfFrame(paths[3])));
                // The empty action is deliberate: the condition keeps the script going until the
                // last capture is on disk, since the assertions read that file.
                script.Steps.Add((() => File.Exists(paths[3]), () => { }));
                host.Engine.Screens.Load(1);
            });

            foreach (var p in paths)
                Assert.True(WindowTest.DistinctColours(WindowTest.ReadPng(p)) > 8, p + " looks blank");
            // Dequeues the message, waiting up to five seconds. Subject and body are compared
            // after MIME parsing, so the accented letters also prove that the encoding survived
            // the trip.
            var received = await mail.NextAsync(5);
            Assert.Equal("Saque não recebido", received.Message.Subject);
            Assert.Contains("Usuário : conceicao@example.com", received.Message.TextBody);

            // The filled form shows its white fields; the sent state its mint badge.
            Assert.True(Count(WindowTest.ReadPng(paths[1]), 0xF4, 0xF6, 0xFF) > 20_000, "no input fields drawn");
            Assert.True(Count(WindowTest.ReadPng(paths[2]), 0x35, 0xD0, 0x9A) > 2_000, "no thank-you badge drawn");
            var quickPicture = WindowTest.ReadPng(paths[3]);
            // Counts reddish pixels by range because smoothed text has many shades. A pixel of
            // (220, 120, 130) counts, while white (255, 255, 255) does not, its green being over
            // 170.
            int rose = 0;
            for (int i = 0; i < quickPicture.Pixels.Length; i += 4)
                if (quickPicture.Pixels[i] > 200 && quickPicture.Pixels[i + 1] is > 90 and < 170 && quickPicture.Pixels[i + 2] is > 90 and < 170) rose++;
            Assert.True(rose > 50, "no error text drawn");
        }
        finally
        {
            // The server and the window are declared inside the try block, so they are already
            // disposed here and no longer use the folder. An IOException is swallowed so that
            // cleanup can't hide the test's own result.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Covers the relay route: no support setting is touched, so the form uses its defaults and the
    /// message must end up in the embedded server's store of unsent mail.
    /// </summary>
    [SkippableFact]
    public async Task With_the_shipped_settings_the_form_relays_through_the_operators_server()
    {
        WindowTest.RequireDisplay();
        string data = TestHosts.TempFolder();
        try
        {
            await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(data, "server.db") });
            var settings = new AppSettings();
            settings.ResolveAddresses(server.BaseUrl);
            string shot = WindowTest.ScreenshotPath("support-relay.png");
            File.Delete(shot);
            ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
            ManagerSystem.isLoggedIn = false;
            SenderEmail? form = null;

            using var host = WindowTest.Host(data);
            host.Run(beforeFirstFrame: () =>
            {
                AppScreens.Register(host, settings);
                host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
                var driver = host.Engine.Create("Driver");
                host.Engine.KeepAcrossScreens(driver);
                var script = driver.AddComponent<FrameScript>();
                script.Host = host;
                var clock = host.Engine.Clock;
                bool After(float seconds) => script.After(seconds);
                script.Steps.Add((() => host.Engine.Screens.Active?.Name == HubScreen.Name && After(0.3f), () =>
                {
                    HubScreen.Current!.ManagerSystem.EnterAsGuest();
                    HubScreen.Current!.ManagerModal.OpenContainerEmail();
                }));
                script.Steps.Add((() => After(0.5f), () =>
                {
                    form = host.Engine.FindObjectOfType<SenderEmail>()!;
                    form.inputBody.Text = "O jogo trava quando abro o relatório de saques.";
                    // Only the body is filled in; address and title keep whatever the form starts
                    // with.
                    form.OnSubmit();
                }));
                script.Steps.Add((() => !form!.IsSending && After(0.2f) || clock.UnscaledTime > 60, () =>
                {
                    HubScreen.Current!.ManagerModal.CloseContainer();
                }));
                // Reopens the form and types the text again just for the picture. It is not
                // submitted a second time, which the single queued message asserted below depends
                // on.
                script.Steps.Add((() => After(0.3f), () =>
                {
                    HubScreen.Current!.ManagerModal.OpenContainerEmail();
                    host.Engine.FindObjectOfType<SupportTabs>()!.Select(0);
                    form!.inputBody.Text = "O jogo trava quando abro o relatório de saques.";
                }));
                script.Steps.Add((() => After(0.5f), () => host.CaptureAtEndOfFrame(shot)));
                script.Steps.Add((() => File.Exists(shot), () => { }));
                host.Engine.Screens.Load(1);
            });

            Assert.True(WindowTest.DistinctColours(WindowTest.ReadPng(shot)) > 8, "the relay form looks blank");
            Assert.False(form!.sendDirect);
            // The server runs in this process, so its store can be asked directly while it is
            // still up.
            var store = server.Services.GetService(typeof(CrispyLink.Server.Storage.IServerStore)) as CrispyLink.Server.Storage.IServerStore;
            // Assert.Single fails on an empty queue as well as on a duplicate, so one submit must
            // give exactly one message.
            var queued = Assert.Single(await store!.GetUnsentMailAsync(10, 10));
            Assert.Equal("O jogo trava quando abro o relatório de saques.", queued.Message.Body);
            Assert.Equal("relay", queued.Message.Kind);
        }
        finally
        {
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Counts pixels whose red, green and blue each lie within 5 of the wanted value; the fourth
    /// byte of each pixel is ignored. For 0x35, 0xD0, 0x9A (53, 208, 154) that accepts red 48 to
    /// 58, green 203 to 213 and blue 149 to 159.
    /// </summary>
    private static int Count(CrispyLink.Platform.Rendering.Texture t, int r, int g, int b)
    {
        int n = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
            if (Math.Abs(t.Pixels[i] - r) < 6 && Math.Abs(t.Pixels[i + 1] - g) < 6 && Math.Abs(t.Pixels[i + 2] - b) < 6) n++;
        return n;
    }
}
