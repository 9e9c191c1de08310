/*
 * Drives the hub's support box as a user would, by filling fields, submitting and stepping the
 * headless host, and then checks the form, the log and what arrived at a local SMTP server. A
 * message can go two ways: straight from the app over SMTP with STARTTLS, or posted to the
 * embedded server, which relays it or keeps it. A test normally starts its servers, prepares the
 * settings and then calls Build, which creates the host and the screen, so settings must be
 * complete by then. Servers are registered in _owned and torn down by DisposeAsync.
 */
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Services.Smtp;
using CrispyLink.Platform.Services.UrlOpener;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Store;
using CrispyLink.Support;
using CrispyLink.Testing;

namespace CrispyLink.Tests.Support;

/// <summary>The hub's support box on a headless screen of its own, against a real SMTP server and the real embedded server.</summary>
public sealed class SupportMailTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the mail server and the app's settings, and searched for in the log afterwards, so
    /// it must be a text that would not turn up there by chance.
    /// </summary>
    private const string Password = "S3nha-do-Suporte!";
    /// <summary>
    /// The accents and the dash are not ASCII, so the subject has to survive header encoding and
    /// decoding to compare equal.
    /// </summary>
    private const string Subject = "Saque não recebido — ação necessária";
    private const string Body = "Olá! Não recebi meu saque de R$ 2,00 via PIX.\nPoderiam verificar? Obrigada, Conceição";

    private readonly TestCertificates _ca = new();
    /// <summary>
    /// Filled in the order of creation and disposed in reverse, so that a server that relays to a
    /// mail server goes before the mail server it depends on.
    /// </summary>
    private readonly List<IAsyncDisposable> _owned = new();
    /// <summary>
    /// Set by Build, not by InitializeAsync, because the settings differ from test to test. Until
    /// then the host, the log and the box are null.
    /// </summary>
    private HeadlessHost _host = null!;
    private LogCapture _log = null!;
    private HubSupport.SupportBox _box = null!;
    private readonly RecordingUrlOpener _opener = new();

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// The null checks cover a test that fails before Build, or never calls it. The folder path is
    /// read before the host is disposed, and the folder is deleted last, when host and servers have
    /// let go of it.
    /// </summary>
    public async Task DisposeAsync()
    {
        _log?.Dispose();
        string? folder = _host?.Services.DataFolder.Path;
        _host?.Dispose();
        for (int i = _owned.Count - 1; i >= 0; i--) await _owned[i].DisposeAsync();
        _ca.Dispose();
        if (folder != null) try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// With a null certificate the server offers no STARTTLS, which is what the NoStartTls case
    /// relies on.
    /// </summary>
    private TestMailServer MailServer(System.Security.Cryptography.X509Certificates.X509Certificate2? certificate)
    {
        var server = new TestMailServer(certificate, password: Password);
        _owned.Add(server);
        return server;
    }

    private AppSettings DirectSettings(int port, string password = Password, bool trustTestCa = true)
    {
        var settings = new AppSettings();
        // Points the app's web address at a port picked as free, so a direct send that went
        // through the app server by mistake would fail instead of passing unseen.
        settings.ResolveAddresses("http://127.0.0.1:" + TestMailServer.FreePort());
        var s = settings.Support;
        s.SendDirect = true;
        s.SmtpHost = "127.0.0.1";
        s.SmtpPort = port;
        // The login name differs from SenderAddress, so a test can tell whether the account or the
        // configured sender ended up in the From line.
        s.SmtpUserName = "suporte@operador.example";
        s.SmtpPassword = password;
        s.SmtpTrustedCertificateAuthority = trustTestCa ? _ca.AuthorityPemPath : "";
        s.SenderAddress = "contato@operador.example";
        s.SupportRecipient = "suporte@operador.example";
        return settings;
    }

    /// <summary>
    /// The order matters. The recording opener is registered before the screen exists, so no real
    /// browser is used, and SaveSystem is configured before beforeScreen runs, so that callback can
    /// save a record the forms will find when they are built.
    /// </summary>
    private void Build(AppSettings settings, Action<HeadlessHost>? beforeScreen = null)
    {
        _host = TestHosts.Headless();
        _log = _host.Services.Log.Capture();
        _host.Services.Add<IUrlOpener>(_opener);
        SaveSystem.Configure(_host.Services);
        beforeScreen?.Invoke(_host);
        _host.LoadScreen(screen =>
        {
            var canvas = UiBuild.Canvas(screen, "Canvas");
            var emailBox = UiBuild.At(canvas, "EmailBox", UiBuild.Center, new Vector2(1000, 1500));
            _box = HubSupport.BuildSupportBox(emailBox, settings);
        });
        // Runs one frame, so that the components have started before a test touches them.
        _host.Step();
    }

    /// <summary>
    /// Steps the host in real time, because the outcome depends on network work outside the frame
    /// loop. A form refused by its checks is not sending, so the wait then ends at once.
    /// </summary>
    private void SendAndWait()
    {
        _box.Form.OnSubmit();
        _host.StepUntilReal(() => !_box.Form.IsSending, 30, "the send");
    }

    /// <summary>
    /// The defaults make a valid message, so a test need name only the field it wants to spoil.
    /// </summary>
    private void FillForm(string email = "conceicao@example.com", string subject = Subject, string body = Body)
    {
        _box.Form.inputEmail.Text = email;
        _box.Form.inputTitle.Text = subject;
        _box.Form.inputBody.Text = body;
    }

    [Fact]
    public async Task Direct_send_reaches_the_mailbox_with_sender_subject_and_body_intact()
    {
        var mail = MailServer(_ca.Issue());
        Build(DirectSettings(mail.Port));
        FillForm();

        SendAndWait();

        var received = await mail.NextAsync();
        Assert.Equal("contato@operador.example", received.EnvelopeFrom);
        Assert.Equal(["suporte@operador.example"], received.EnvelopeTo);
        Assert.Equal("contato@operador.example", received.Message.From.Mailboxes.Single().Address);
        Assert.Equal("suporte@operador.example", received.Message.To.Mailboxes.Single().Address);
        Assert.Equal(Subject, received.Message.Subject);
        // The app appends the user's address to the body because the From line holds the
        // operator's address; without it support could not tell whom to answer. Line ends are
        // normalised since mail travels with CRLF, and trailing ones are dropped.
        Assert.Equal(Body + "\n\nUsuário : conceicao@example.com", (received.Message.TextBody ?? "").Replace("\r\n", "\n").TrimEnd('\n'));
        Assert.Equal("suporte@operador.example", received.User);
        // The thank-you panel is open and the form is fresh behind it.
        Assert.True(_box.ThankYou.ActiveSelf);
        Assert.False(_box.Form.ScreenObject.ActiveSelf);
        Assert.Equal("", _box.Form.inputBody.Text);
        // A successful send must not leave the SMTP password in the log either, whatever the level
        // of the entry.
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(Password));
    }

    [Fact]
    public async Task Closing_the_sheet_while_sending_does_not_abandon_the_message()
    {
        var mail = MailServer(_ca.Issue());
        Build(DirectSettings(mail.Port));
        FillForm();
        var sheet = _box.Card.Parent!;

        _box.Form.OnSubmit();
        // Hides the parent of the whole card, so the form is inactive while the message is on its
        // way. The host gets one more step and is then left alone until the mail arrives, which
        // shows that delivery does not hang on the form's frames.
        sheet.SetActive(false);
        _host.Step();
        // Waited for without an await: the host must go on being stepped on the thread that made it.
        Assert.True(SpinWait.SpinUntil(() => !mail.Mailbox.IsEmpty, 20_000), "the message did not arrive");

        // Only after reopening is the outcome awaited: the form must still learn the result, open
        // the thank-you panel and free its button, not stay stuck in the sending state.
        sheet.SetActive(true);
        _host.StepUntilReal(() => !_box.Form.IsSending, 30, "the outcome");
        _host.Step();
        Assert.True(_box.ThankYou.ActiveSelf);
        Assert.True(_box.Form.btnSubmit.Interactable);
        Assert.Equal(Subject, (await mail.NextAsync()).Message.Subject);
    }

    /// <summary>
    /// Each value breaks one condition of an otherwise working set-up, so the expected SmtpResult
    /// can be put down to that condition alone.
    /// </summary>
    public enum Fault { WrongPassword, UntrustedCertificate, ExpiredCertificate, AnotherHostsCertificate, NoStartTls, ServerDown }

    [Theory]
    [InlineData(Fault.WrongPassword, SmtpResult.AuthenticationFailed)]
    [InlineData(Fault.UntrustedCertificate, SmtpResult.CertificateRejected)]
    [InlineData(Fault.ExpiredCertificate, SmtpResult.CertificateRejected)]
    [InlineData(Fault.AnotherHostsCertificate, SmtpResult.CertificateRejected)]
    [InlineData(Fault.NoStartTls, SmtpResult.NoStartTls)]
    [InlineData(Fault.ServerDown, SmtpResult.ConnectionError)]
    public async Task A_failed_send_says_why_keeps_what_was_typed_and_sends_nothing(Fault fault, SmtpResult expected)
    {
        // The expired certificate comes from the trusted authority and ran from 30 days ago to
        // yesterday, so only its dates are wrong. The one for another host is current and trusted
        // but names mail.example.com, while the app connects to 127.0.0.1. WrongPassword takes the
        // default arm, with a good certificate.
        TestMailServer? mail = fault switch
        {
            Fault.UntrustedCertificate => MailServer(TestCertificates.Untrusted()),
            Fault.ExpiredCertificate => MailServer(_ca.Issue(DateTimeOffset.UtcNow.AddDays(-30), DateTimeOffset.UtcNow.AddDays(-1))),
            Fault.AnotherHostsCertificate => MailServer(_ca.Issue(host: "mail.example.com", loopback: false)),
            Fault.NoStartTls => MailServer(null),
            Fault.ServerDown => null,
            _ => MailServer(_ca.Issue()),
        };
        // With no server, a free port stands in, where a connection attempt finds nobody
        // listening.
        int port = mail?.Port ?? TestMailServer.FreePort();
        Build(DirectSettings(port, fault == Fault.WrongPassword ? "senha-errada" : Password));
        FillForm();

        SendAndWait();

        Assert.Equal("Erro ao enviar e-mail: " + SenderEmail.FailureText(expected), _box.Status.Text);
        Assert.Equal(Palette.Rose, _box.Status.Color);
        Assert.Equal(Subject, _box.Form.inputTitle.Text);
        Assert.Equal(Body, _box.Form.inputBody.Text);
        Assert.False(_box.ThankYou.ActiveSelf);
        Assert.True(_box.Form.btnSubmit.Interactable);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Email error: "));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains(Password));
        if (mail != null)
        {
            // An absence cannot be awaited, so a message that was sent after all gets 200 ms to
            // turn up before the mailbox is checked.
            await Task.Delay(200);
            Assert.Empty(mail.Mailbox);
            // The login is only ever tried over TLS (MailKit may try more than one mechanism).
            Assert.Equal(fault == Fault.WrongPassword, mail.FailedLogins > 0);
        }
    }

    [Theory]
    [InlineData("", Subject, Body, SupportMessageRules.EmailMissing)]
    [InlineData("conceicao@example.com, outro@example.com", Subject, Body, SupportMessageRules.EmailInvalid)]
    [InlineData("conceicao@example.com", "   ", Body, SupportMessageRules.SubjectMissing)]
    [InlineData("conceicao@example.com", Subject, " \n\t ", SupportMessageRules.MessageMissing)]
    public async Task Empty_and_malformed_fields_are_refused_with_their_text_before_anything_is_sent(string email, string subject, string body, string text)
    {
        var mail = MailServer(_ca.Issue());
        Build(DirectSettings(mail.Port));
        // Each row spoils a single field. The second packs two addresses into one, and the last
        // two hold only white space, which counts as missing.
        FillForm(email, subject, body);

        _box.Form.OnSubmit();
        // A few frames give a send that was wrongly started the chance to show itself before the
        // checks.
        _host.StepFrames(3);

        Assert.False(_box.Form.IsSending);
        Assert.Equal(text, _box.Status.Text);
        Assert.Equal(Palette.Rose, _box.Status.Color);
        Assert.Equal(body, _box.Form.inputBody.Text);
        await Task.Delay(100);
        Assert.Empty(mail.Mailbox);
    }

    // What the fields cannot hold (they cut at the limits and keep single lines single) but text
    // set around them could: the rules refuse it before it reaches a header.
    [Theory]
    [InlineData("conceicao@example.com\r\nBcc: todos@example.com", Subject, Body, SupportMessageRules.EmailInvalid)]
    [InlineData("conceicao@example.com", "Oi\r\nBcc: todos@example.com", Body, SupportMessageRules.SubjectInvalid)]
    [InlineData("conceicao@example.com", "Oi\u0000", Body, SupportMessageRules.SubjectInvalid)]
    [InlineData("conceicao@example.com", null, Body, SupportMessageRules.SubjectTooLong)]
    [InlineData("conceicao@example.com", Subject, null, SupportMessageRules.MessageTooLong)]
    [InlineData("conceicao@example.com", Subject, "ok\r\nlinha\u0007", null)]
    public void Over_long_and_header_breaking_text_is_refused_by_the_rules(string email, string? subject, string? body, string? text)
    {
        // Attribute arguments must be constants, so a row passes null to ask for a text one
        // character over the limit, the smallest length that has to be refused.
        subject ??= new string('a', SupportMessageRules.MaxSubjectLength + 1);
        body ??= new string('b', SupportMessageRules.MaxMessageLength + 1);
        // The first refusal wins, in the order address, subject, message, and null means that all
        // three accept. The last row expects null although its body has a line break and a control
        // character: these are refused in headers but allowed in the body.
        Assert.Equal(text, SupportMessageRules.CheckEmail(email) ?? SupportMessageRules.CheckSubject(subject) ?? SupportMessageRules.CheckMessage(body));
        // CleanMessage is what deals with them: CRLF becomes a single line feed and the control
        // character is dropped, so 10 characters become 8.
        Assert.Equal("ok\nlinha", SupportMessageRules.CleanMessage("ok\r\nlinha\u0007"));
    }

    [Fact]
    public void The_mailer_itself_refuses_a_line_break_in_a_header()
    {
        Build(DirectSettings(TestMailServer.FreePort()));
        // Goes past the form and its rules straight to the platform's mailer. As nothing is
        // expected to answer on port 1, InvalidMessage and not ConnectionError shows that the
        // message was judged on its content.
        using var send = _host.Services.Smtp().Send(new SmtpSettings { Host = "127.0.0.1", Port = 1 },
            new SmtpMessage("a@example.com", "b@example.com", "Oi\r\nBcc: c@example.com", "x"));
        Assert.True(send.WaitForCompletion(TimeSpan.FromSeconds(30)));
        Assert.Equal(SmtpResult.InvalidMessage, send.Result);
    }

    [Fact]
    public void Only_the_platform_talks_to_the_mail_library()
    {
        // Reads the references recorded in the app's compiled assembly, so a direct use of either
        // library's types in the app fails here, while the platform assembly may go on using them.
        var app = typeof(AppSettings).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.DoesNotContain("MailKit", app);
        Assert.DoesNotContain("MimeKit", app);
    }

    [Fact]
    public void The_field_limits_match_the_rules()
    {
        // Fields cut at their limit and the rules refuse above theirs. If the two drifted apart, a
        // user could type a text that is then refused, or be cut short too early.
        Build(DirectSettings(TestMailServer.FreePort()));
        Assert.Equal(SupportMessageRules.MaxEmailLength, _box.Form.inputEmail.CharacterLimit);
        Assert.Equal(SupportMessageRules.MaxSubjectLength, _box.Form.inputTitle.CharacterLimit);
        Assert.Equal(SupportMessageRules.MaxMessageLength, _box.Form.inputBody.CharacterLimit);
        Assert.Equal(SupportMessageRules.MaxMessageLength, _box.QuickForm.inputBodyEmail.CharacterLimit);
    }

    [Fact]
    public async Task Relay_mode_hands_the_message_text_alone_to_the_operators_server_which_delivers_it_over_starttls()
    {
        // The mail server must exist first, because the embedded server is configured with its
        // port, and the embedded server must run before the app's settings can take its BaseUrl.
        var mail = MailServer(_ca.Issue());
        string data = TestHosts.TempFolder();
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = Path.Combine(data, "server.db"),
            Configure = o =>
            {
                o.Smtp.Host = "127.0.0.1";
                o.Smtp.Port = mail.Port;
                o.Smtp.UserName = mail.User;
                o.Smtp.Password = Password;
                o.Smtp.TrustedCertificateAuthority = _ca.AuthorityPemPath;
                // Differs from the RelaySender the app is given below, so the From check shows
                // that the server's own sender is used and not the one the app names.
                o.Smtp.From = "nao-responda@operador.example";
                o.Smtp.SupportMailbox = "suporte@operador.example";
            },
        });
        _owned.Add(server);
        var settings = new AppSettings();
        settings.ResolveAddresses(server.BaseUrl);
        settings.Support.RelaySender = settings.Support.RelayRecipient = "suporte@operador.example";
        Build(settings);
        Assert.False(_box.Form.inputTitle.ScreenObject.ActiveSelf);
        // The subject field is hidden in this mode. Text is put into it anyway, to prove that a
        // hidden field does not leak into the mail.
        _box.Form.inputTitle.Text = "ignorado";
        _box.Form.inputEmail.Text = "conceicao@example.com";
        _box.Form.inputBody.Text = Body;

        SendAndWait();

        Assert.True(_box.ThankYou.ActiveSelf);
        // The app's log carries the server's answer, here that the message was queued. Delivery
        // itself is shown by the mail server receiving it.
        Assert.Contains(_log.Entries, e => e.Message.StartsWith("WWW Success!: Success|Queued|"));
        var received = await mail.NextAsync();
        Assert.Equal(["suporte@operador.example"], received.EnvelopeTo);
        Assert.Equal("nao-responda@operador.example", received.Message.From.Mailboxes.Single().Address);
        // Unlike the direct send, no line with the user's address follows the body, and neither
        // the address nor the ignored title may appear in what is delivered.
        Assert.Equal(Body, (received.Message.TextBody ?? "").Replace("\r\n", "\n").TrimEnd('\n'));
        Assert.DoesNotContain("ignorado", received.Message.Subject);
        Assert.DoesNotContain("conceicao@example.com", received.Message.TextBody ?? "");
    }

    [Fact]
    public async Task Quick_form_locks_a_saved_address_confirms_in_green_and_clears_the_message_after_the_fade()
    {
        // Assigned inside the callback, so the comparison further down would fail against null if
        // Build had not run it.
        string? stored = null;
        var settings = new AppSettings();
        RunningServer server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(TestHosts.TempFolder(), "server.db") });
        _owned.Add(server);
        settings.ResolveAddresses(server.BaseUrl);
        Build(settings, host =>
        {
            // Saved before the screen is built, so the quick form finds a signed-in user's address
            // and locks the field.
            SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", user_id = "7" });
            stored = "ana@example.com";
        });
        // The quick form is on the second tab; the step after the change lets it become active
        // before it is used.
        _box.Tabs.Select(1);
        _host.Step();
        var quick = _box.QuickForm;
        Assert.Equal(stored, quick.textEmail.Text);
        Assert.True(quick.textEmail.ReadOnly);
        quick.inputBodyEmail.Text = Body;

        quick.Enviar();
        // Both conditions are needed: the post must be over and its message on screen, as the
        // timed steps below count from the moment it shows.
        _host.StepUntilReal(() => quick.messageText.ScreenObject.ActiveSelf && !quick.IsPosting, 20, "the post");

        // This server has no mail relay: the message is kept for the support team, and the form says so.
        Assert.Equal(DateEmailSuportSend.KeptText, quick.messageText.Text);
        // One second, the hold, and 1.2 seconds more carry the host past the end of the fade. Only
        // then is the message field cleared, and the text is left at zero alpha in the colour of
        // success.
        _host.StepSeconds(1f + DateEmailSuportSend.HoldSeconds + 1.2f);
        Assert.False(quick.messageText.ScreenObject.ActiveSelf);
        Assert.Equal("", quick.inputBodyEmail.Text);
        Assert.Equal(Palette.Mint.WithAlpha(0f), quick.messageText.Color);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_embedded_server_relays_through_the_apps_smtp_settings_and_without_them_the_form_says_the_message_was_kept(bool relay)
    {
        // Started in both cases, so that without relay settings the empty mailbox means something:
        // a server was there and got nothing.
        var mail = MailServer(_ca.Issue());
        var settings = new AppSettings { EmbeddedDatabase = Path.Combine(TestHosts.TempFolder(), "server.db") };
        var s = settings.Support;
        s.RelaySender = s.RelayRecipient = "suporte@operador.example";
        // The app's SMTP settings reach the embedded server through AppStartup. Without them the
        // server still accepts the message but has no way to pass it on.
        if (relay)
        {
            s.SmtpHost = "127.0.0.1";
            s.SmtpPort = mail.Port;
            s.SmtpUserName = mail.User;
            s.SmtpPassword = Password;
            s.SmtpTrustedCertificateAuthority = _ca.AuthorityPemPath;
            s.SenderAddress = "contato@operador.example";
        }
        var startup = new AppStartup(settings, TestHosts.TempFolder(), new Log(console: false));
        _owned.Add(startup);
        startup.StartServer();
        // The server is up before the form is built, so the send cannot fail merely because it
        // came too early.
        startup.WaitForServer();
        Build(settings);
        _box.Form.inputBody.Text = Body;

        SendAndWait();

        Assert.True(_box.ThankYou.ActiveSelf);
        // The panel opens in both cases, so its being active proves little. The labels tell them
        // apart: a message that was only kept must not be announced as sent.
        var title = _box.ThankYou.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        if (relay)
        {
            Assert.Contains("Mensagem enviada!", title);
            var received = await mail.NextAsync();
            Assert.Equal(["suporte@operador.example"], received.EnvelopeTo);
            Assert.Equal("contato@operador.example", received.Message.From.Mailboxes.Single().Address);
            Assert.Equal(mail.User, received.User);
        }
        else
        {
            Assert.Contains(SenderEmail.KeptTitle, title);
            Assert.Contains(SenderEmail.KeptBody, title);
            Assert.DoesNotContain("Mensagem enviada!", title);
            Assert.Empty(mail.Mailbox);
        }
    }

    [Fact]
    public async Task Quick_form_keeps_a_new_message_begun_during_the_confirmation()
    {
        var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = Path.Combine(TestHosts.TempFolder(), "server.db") });
        _owned.Add(server);
        var settings = new AppSettings();
        settings.ResolveAddresses(server.BaseUrl);
        Build(settings);
        _box.Tabs.Select(1);
        _host.Step();
        var quick = _box.QuickForm;
        quick.textEmail.Text = "ana@example.com";
        quick.inputBodyEmail.Text = Body;

        quick.Enviar();
        _host.StepUntilReal(() => !quick.IsPosting && quick.messageText.ScreenObject.ActiveSelf, 20, "the post");
        // Two seconds in, the confirmation is still showing and the field has not yet been
        // cleared, which is when a user might begin the next message.
        _host.StepSeconds(2f);
        quick.inputBodyEmail.Text = "Mais uma coisa:";
        _host.StepSeconds(DateEmailSuportSend.HoldSeconds + 1.2f);

        Assert.False(quick.messageText.ScreenObject.ActiveSelf);
        // The clearing after the fade must spare a text that has changed since the send; in the
        // test where the field is untouched it ends up empty.
        Assert.Equal("Mais uma coisa:", quick.inputBodyEmail.Text);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, "HTTP/1.1 429 Too Many Requests")]
    public async Task Quick_form_failure_shows_the_error_and_keeps_the_message(bool serverUp, string? error)
    {
        var settings = new AppSettings();
        if (serverUp)
        {
            var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
            {
                Database = Path.Combine(TestHosts.TempFolder(), "server.db"),
                Configure = o => o.MaxMailsPerClientPerHour = 0,
            });
            _owned.Add(server);
            settings.ResolveAddresses(server.BaseUrl);
        }
        else settings.ResolveAddresses("http://127.0.0.1:" + TestMailServer.FreePort());
        Build(settings);
        _box.Tabs.Select(1);
        _host.Step();
        var quick = _box.QuickForm;
        // No record was saved, so the address is open for typing and must be filled in by the
        // test.
        Assert.False(quick.textEmail.ReadOnly);
        quick.textEmail.Text = "ana@example.com";
        quick.inputBodyEmail.Text = Body;

        quick.Enviar();
        _host.StepUntilReal(() => !quick.IsPosting && quick.messageText.ScreenObject.ActiveSelf, 20, "the post");
        // Just over a second, so that the text has finished fading in and its colour can be
        // compared with Rose at full alpha.
        _host.StepSeconds(1.1f);

        // A refused connection is worded by the system and may vary, so there the test only asks
        // that some reason follows the prefix. The HTTP status line is fixed and is compared in
        // full.
        if (error != null) Assert.Equal(DateEmailSuportSend.FailurePrefix + error, quick.messageText.Text);
        else Assert.True(quick.messageText.Text.Length > DateEmailSuportSend.FailurePrefix.Length);
        Assert.StartsWith(DateEmailSuportSend.FailurePrefix, quick.messageText.Text);
        Assert.Equal(Palette.Rose, quick.messageText.Color);
        _host.StepSeconds(DateEmailSuportSend.HoldSeconds + 1.2f);
        Assert.False(quick.messageText.ScreenObject.ActiveSelf);
        // After a failure the text survives the fade, where a success would have cleared it, so
        // the user can press the enabled button again without retyping.
        Assert.Equal(Body, quick.inputBodyEmail.Text);
        Assert.True(quick.btnEnviar!.Interactable);
    }

    [Fact]
    public void The_support_form_takes_the_address_of_the_legacy_record()
    {
        // Writes a UserData record to userData.dat, not the User_Data record that SaveSystem
        // saves, and does so before the screen is built, so that the form finds it when it starts.
        Build(DirectSettings(TestMailServer.FreePort()), host =>
            File.WriteAllBytes(host.Services.DataFolder.Path + "/userData.dat",
                UserRecordFiles.Encode(new UserData { userId = 7, nameComplete = "Ana Souza", loginEmail = "ana@example.com" })));
        _host.Step();

        Assert.Equal("ana@example.com", _box.Form.inputEmail.Text);
        // The logged line joins the id and the name of the planted record, which shows that it was
        // really decoded and not just its address picked out.
        Assert.True(_log.Contains(LogLevel.Info, "login feito com sucesso!Usuario :7/Ana Souza"));
    }

    [Fact]
    public void Contact_links_go_through_the_url_opener_which_opens_only_web_and_mail_addresses()
    {
        var settings = new AppSettings();
        settings.Support.ContactEmail = "suporte@operador.example";
        settings.Support.WebSite = "https://operador.example/";
        // No request is made in this test, so the address only has to be well formed.
        settings.ResolveAddresses("http://127.0.0.1:9");
        Build(settings);

        _box.Links.OpenEmail();
        _box.Links.OpenSite();
        _box.Card.AddComponent<OpenURL>().OpenURLInBrowser("https://operador.example/ajuda");

        // Compared as a sequence, so each call must open exactly one address, in order and
        // unchanged but for the mailto: put before the contact address.
        Assert.Equal(["mailto:suporte@operador.example", "https://operador.example/", "https://operador.example/ajuda"], _opener.Opened);
        // The rule is asked directly, because the recording opener takes the place of the one that
        // would open addresses on the system.
        Assert.True(UrlOpenerRules.IsAllowed("mailto:suporte@operador.example"));
        Assert.False(UrlOpenerRules.IsAllowed("file:///etc/passwd"));
        Assert.False(UrlOpenerRules.IsAllowed("javascript:alert(1)"));
    }

    [Fact]
    public void A_guest_types_the_reply_address_and_the_quick_form_follows_who_signs_in_and_out()
    {
        // The balance's placeholder record is nobody's address: a guest's field is open and empty.
        Build(new AppSettings(), host => SaveSystem.SaveUserData(new User_Data { email = CrispyLink.Earnings.DownScores.PlaceholderEmail }));
        _box.Tabs.Select(1);
        _host.Step();
        var quick = _box.QuickForm;
        Assert.False(quick.textEmail.ReadOnly);
        Assert.Equal("", quick.textEmail.Text);

        // Saved while the form is on screen, and checked without a step in between: the form has
        // to react to the save itself and not wait for the next frame or for being reopened.
        SaveSystem.SaveUserData(new User_Data { email = "ana@example.com", user_id = "7" });
        Assert.True(quick.textEmail.ReadOnly);
        Assert.Equal("ana@example.com", quick.textEmail.Text);

        // Signing out must also empty the field, or the next guest would write under the address
        // of the user who left.
        SaveSystem.DeleteUserData();
        Assert.False(quick.textEmail.ReadOnly);
        Assert.Equal("", quick.textEmail.Text);
        quick.textEmail.Text = "visitante@example.com";
        // Leaving the tab and coming back activates the form again. With no record saved, that
        // refresh must not overwrite what the guest typed.
        _box.Tabs.Select(0);
        _host.Step();
        _box.Tabs.Select(1);
        _host.Step();
        Assert.Equal("visitante@example.com", quick.textEmail.Text); // what a guest typed stays
    }
}
