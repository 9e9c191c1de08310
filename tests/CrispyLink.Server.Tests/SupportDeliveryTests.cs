/*
 * Sends support messages through a test SMTP server that demands a login, and checks the public
 * list of paid withdrawals. The test bodies sit in the abstract class, and two sealed subclasses
 * run them on SQLite and on Postgres. Tests that need real delivery call DeliveringServerAsync,
 * which wires a mail server, a certificate authority and captured logs into a new server and
 * leaves their clean-up to DisposeAsync. The others post to the base class's server and look into
 * its store, or start a server of their own and change its rows through MarkPaidAsync.
 */
using System.Data.Common;
using System.Net;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using CrispyLink.Testing;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Npgsql;

namespace CrispyLink.Server.Tests;

/// <summary>
/// xUnit runs no tests on an abstract class, so the inherited tests run through this subclass, here
/// on SQLite.
/// </summary>
public sealed class SupportDeliveryTestsSqlite : SupportDeliveryTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class SupportDeliveryTestsPostgres : SupportDeliveryTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The relay and the support endpoint delivering through a real SMTP server with STARTTLS and a login, and the list of paid withdrawals.</summary>
public abstract class SupportDeliveryTests : ServerTestBase, IAsyncLifetime
{
    const string Relay = "/velmora/server/send_email.php";
    const string SupportForm = "/support/send.php";
    const string PaidList = "/support/saques_pagos.php";
    const string Mailbox = "suporte@operador.example";
    const string Password = "Senha-do-Relay-9";

    protected override void Configure(ServerOptions o) => o.Smtp.SupportMailbox = Mailbox;

    /// <summary>
    /// The mail server is created first because its port goes into the options of the server under
    /// test. The authority's PEM file is configured in both cases; trustedCertificate decides only
    /// whether the mail server's certificate was issued by that authority. With false, host, port
    /// and login are still right, so a refusal can be put down to the certificate.
    /// </summary>
    async Task<(TestMailServer Mail, TestCertificates Ca, HttpClient Http, CapturedLogs Logs)> DeliveringServerAsync(bool trustedCertificate = true)
    {
        var ca = new TestCertificates();
        var mail = new TestMailServer(trustedCertificate ? ca.Issue() : TestCertificates.Untrusted(), user: "relay@operador.example", password: Password);
        var logs = new CapturedLogs();
        var server = await StartServerAsync(o =>
        {
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = mail.Port;
            o.Smtp.UserName = "relay@operador.example";
            o.Smtp.Password = Password;
            o.Smtp.TrustedCertificateAuthority = ca.AuthorityPemPath;
            o.Smtp.From = "nao-responda@operador.example";
            o.Smtp.SupportMailbox = Mailbox;
        }, logging: logs.Attach);
        _disposables.Add(mail);
        _disposables.Add(new Disposer(ca.Dispose));
        return (mail, ca, ClientFor(server), logs);
    }

    /// <summary>
    /// Filled by DeliveringServerAsync and emptied in the order of adding: the mail server first,
    /// then the certificates it was given.
    /// </summary>
    readonly List<IAsyncDisposable> _disposables = [];

    /// <summary>
    /// Adapts a plain Dispose call to the async list, so that one loop can release both kinds of
    /// resource.
    /// </summary>
    sealed class Disposer(Action dispose) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() { dispose(); return ValueTask.CompletedTask; }
    }

    /// <summary>
    /// Hides the base method instead of overriding it. The class names IAsyncLifetime again in its
    /// own declaration, which is what makes xUnit's call through the interface land here; without
    /// that the list would not be released. The base clean-up runs before the mail server and the
    /// certificates go away.
    /// </summary>
    public new async Task DisposeAsync()
    {
        await base.DisposeAsync();
        foreach (var d in _disposables) await d.DisposeAsync();
    }

    [SkippableFact]
    public async Task Support_form_is_delivered_over_starttls_with_its_sender_and_portuguese_text_intact()
    {
        var (mail, _, http, logs) = await DeliveringServerAsync();

        // Accents and an em dash are in the text so that a wrong charset or transfer encoding
        // would show up in the comparison below.
        var a = await Post(http, SupportForm, ("email", "conceicao@example.com"), ("message", "Não recebi o saque de R$ 2,00 — poderiam verificar? Obrigada!"));

        Assert.True(a.IsSuccess, a.Body);
        var received = await mail.NextAsync();
        Assert.Equal([Mailbox], received.EnvelopeTo);
        Assert.Equal("relay@operador.example", received.User);
        Assert.Equal("nao-responda@operador.example", received.Message.From.Mailboxes.Single().Address);
        Assert.Equal("conceicao@example.com", received.Message.ReplyTo.Mailboxes.Single().Address);
        Assert.Equal("Suporte CrispyLink - conceicao@example.com", received.Message.Subject);
        // The form adds a blank line and the player's address to the typed text. Mail carries CRLF
        // line ends and may gain a final line break, so both are normalised before comparing.
        Assert.Equal("Não recebi o saque de R$ 2,00 — poderiam verificar? Obrigada!\n\nUsuário : conceicao@example.com",
            (received.Message.TextBody ?? "").Replace("\r\n", "\n").TrimEnd('\n'));
        Assert.DoesNotContain(logs.Lines, l => l.Contains(Password));
    }

    [SkippableFact]
    public async Task An_untrusted_certificate_is_refused_and_the_message_stays_queued()
    {
        var (mail, _, http, logs) = await DeliveringServerAsync(trustedCertificate: false);

        var a = await Post(http, SupportForm, ("email", "ana@example.com"), ("message", "Olá"));

        Assert.True(a.IsSuccess);
        // Delivery runs after the answer has been sent, so the test polls the log for up to 60 s.
        // Running out of time does not throw here; the assertion that follows then fails.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!logs.Lines.Any(l => l.Contains("certificate")) && DateTime.UtcNow < deadline) await Task.Delay(50);
        Assert.Contains(logs.Lines, l => l.Contains("SMTP certificate of 127.0.0.1 refused"));
        Assert.Empty(mail.Mailbox);
        // A count of zero shows that no login was turned down, so the refusal did not come from
        // the credentials.
        Assert.Equal(0, mail.FailedLogins);
    }

    /// <summary>
    /// The second case holds the right mailbox plus another address, which shows that containing
    /// the mailbox is not enough: the whole value has to match.
    /// </summary>
    [SkippableTheory]
    [InlineData("outra@example.com")]
    [InlineData("suporte@operador.example, outra@example.com")]
    [InlineData("")]
    public async Task The_relay_refuses_any_recipient_but_the_support_mailbox(string recipient)
    {
        var a = await Post(Relay, ("name", "It's me!"), ("fromEmail", Mailbox), ("toEmail", recipient), ("message", "Oi"));

        Assert.Equal(HttpStatusCode.Forbidden, a.Status);
        Assert.Empty(await Server.Services.GetRequiredService<IServerStore>().GetUnsentMailAsync(10, 10));
    }

    /// <summary>
    /// Each row pairs one bad field with one valid field. The bad values are line breaks that would
    /// start a Bcc header, control characters (NUL, escape, bell) and texts of 101 and 10,001
    /// characters.
    /// </summary>
    public static TheoryData<string, string, string, string, string> BadRelayInput => new()
    {
        // path, field, value, second field, its value
        { Relay, "name", "It's me!\r\nBcc: todos@example.com", "fromEmail", Mailbox },
        { Relay, "name", new string('n', 101), "fromEmail", Mailbox },
        { Relay, "fromEmail", "a@example.com\nBcc: todos@example.com", "name", "x" },
        { Relay, "message", "Oi\u0000", "name", "x" },
        { Relay, "message", "Oi\u001b[2J", "name", "x" },
        { Relay, "message", new string('m', 10_001), "name", "x" },
        { SupportForm, "email", "ana@example.com\r\nBcc: todos@example.com", "message", "Oi" },
        { SupportForm, "message", "Oi\u0007", "email", "ana@example.com" },
    };

    [SkippableTheory]
    [MemberData(nameof(BadRelayInput))]
    public async Task Header_injection_control_characters_and_over_long_fields_are_4xx_and_the_server_stays_up(
        string path, string field, string value, string other, string otherValue)
    {
        // Starts from valid values for both endpoints and takes out the two fields the row
        // supplies, so that no name is posted twice. For the first row, name and fromEmail are
        // removed and then added back with the row's values, next to toEmail, message and email.
        var fields = new List<(string, string)> { ("toEmail", Mailbox), ("message", "Oi"), ("email", "ana@example.com"), ("name", "x"), ("fromEmail", Mailbox) };
        fields.RemoveAll(f => f.Item1 == field || f.Item1 == other);
        fields.Add((field, value));
        fields.Add((other, otherValue));

        var a = await Post(path, [.. fields]);

        Assert.InRange(a.Code, 400, 499);
        // Read before the follow-up message is posted, since that one is accepted and could show
        // up in the same queue.
        Assert.Empty(await Server.Services.GetRequiredService<IServerStore>().GetUnsentMailAsync(10, 10));
        var after = await Post(SupportForm, ("email", "ana@example.com"), ("message", "Ainda no ar?"));
        Assert.True(after.IsSuccess);
    }

    [SkippableFact]
    public async Task Paid_withdrawals_are_listed_only_when_published_only_when_paid_and_always_masked()
    {
        // The base class's server does not publish the list, and the path then answers 404 as if
        // it did not exist.
        Assert.Equal(HttpStatusCode.NotFound, (await Get(PaidList)).Status);

        var server = await StartServerAsync(o => o.PublishPaidWithdrawals = true);
        var store = server.Services.GetRequiredService<IServerStore>();
        var now = DateTimeOffset.UtcNow;
        var ana = await store.RegisterAsync(new NewAccount("ana.souza@gmail.com", "Ana Souza", "ana", null, "123.456.789-00", 1, null), now);
        var bia = await store.RegisterAsync(new NewAccount("bia@hotmail.com", "Bia Lima", "bia", null, "123.456.789-01", 1, null), now);
        // Three withdrawals are recorded and two are marked paid. Ana's 1.00 at level 0 stays
        // unpaid and must be missing from the answer.
        await store.RecordWithdrawalAsync(ana.UserId, [0], "1.00", now);
        await store.RecordWithdrawalAsync(ana.UserId, [1], "2.00", now);
        await store.RecordWithdrawalAsync(bia.UserId, [0], "1.00", now);
        await MarkPaidAsync(server, ana.UserId, level: 1);
        await MarkPaidAsync(server, bia.UserId, level: 0);

        var a = await Get(ClientFor(server), PaidList);

        Assert.Equal(HttpStatusCode.OK, a.Status);
        Assert.Equal("{\"saques\":[{\"email\":\"b**@h******.com\",\"amount\":\"1.00\"},{\"email\":\"a********@g****.com\",\"amount\":\"2.00\"}]}", a.Body);
        Assert.DoesNotContain("souza", a.Body);
    }

    /// <summary>
    /// Writes the paid status straight into the table, past the store's interface. The configured
    /// database value is a connection string for Postgres but a bare file path for SQLite, hence
    /// the added Data Source prefix.
    /// </summary>
    async Task MarkPaidAsync(RunningServer server, int userId, int level)
    {
        var database = server.Services.GetRequiredService<IOptions<ServerOptions>>().Value.Database!;
        await using DbConnection conn = StoreFactory.IsPostgres(database) ? new NpgsqlConnection(database) : new SqliteConnection("Data Source=" + database);
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        cmd.CommandText = $"UPDATE withdrawals SET status = 'Pago' WHERE user_id = {userId} AND level = {level}";
        // Exactly one row must change; a wrong player or level would otherwise leave the list
        // short and make the test fail later with a less clear cause.
        Assert.Equal(1, await cmd.ExecuteNonQueryAsync());
    }
}
