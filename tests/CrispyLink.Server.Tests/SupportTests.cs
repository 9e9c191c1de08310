/*
 * Checks what the relay and the support form put in the outbox, which input they refuse, and how
 * queued mail fares with a working and an unreachable SMTP server. Most tests post a message, take
 * its id from the answer through Outbox, and read the stored entry back from the server's store.
 * The abstract class holds the tests, and its two subclasses choose the database. Delivery happens
 * in the background, so the SMTP tests poll the entry until it changes or 60 s have passed.
 */
using System.Net;
using System.Text;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests;

public sealed class SupportTestsSqlite : SupportTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class SupportTestsPostgres : SupportTests { protected override Backend Backend => Backend.Postgres; }

public abstract class SupportTests : ServerTestBase
{
    const string Relay = "/velmora/server/send_email.php";
    const string SupportForm = "/support/send.php";

    /// <summary>
    /// The relay accepts mail for this address, so tests on the default server depend on it being
    /// set.
    /// </summary>
    protected override void Configure(ServerOptions o) => o.Smtp.SupportMailbox = "suporte@operador.example";

    /// <summary>
    /// The third part of an answer is the message id: "Success|Queued|42" gives 42. An answer
    /// without a numeric third part makes this throw, so a refused post fails the test here.
    /// </summary>
    static async Task<OutboxEntry> Outbox(RunningServer server, string answer)
    {
        var id = long.Parse(answer.Split('|')[2]);
        return (await server.Services.GetRequiredService<IServerStore>().GetMailAsync(id))!;
    }

    [SkippableFact]
    public async Task Relay_queues_the_message_for_the_support_mailbox_only()
    {
        // The recipient is typed with capitals on purpose: it must still match the configured
        // mailbox, and both stored recipients come out in lower case.
        var a = await Post(Relay, ("name", "It's me!"), ("fromEmail", "caixa@operador.example"), ("toEmail", "Suporte@Operador.example"), ("message", "Não recebi meu saque"));

        Assert.StartsWith("Success", a.Body);
        var m = (await Outbox(Server, a.Body)).Message;
        Assert.Equal("suporte@operador.example", m.Recipient);
        Assert.Equal("suporte@operador.example", m.RequestedRecipient);
        Assert.Equal("Não recebi meu saque", m.Body);
        Assert.Equal("relay", m.Kind);
    }

    [SkippableFact]
    public async Task Support_form_message_carries_the_players_address()
    {
        var a = await Post(SupportForm, ("email", "Ana@Example.com"), ("message", "Olá, preciso de ajuda"));

        Assert.True(a.IsSuccess);
        var m = (await Outbox(Server, a.Body)).Message;
        Assert.Equal("Olá, preciso de ajuda\n\nUsuário : ana@example.com", m.Body);
        Assert.Equal("ana@example.com", m.Sender);
        Assert.Equal("suporte@operador.example", m.Recipient);
    }

    /// <summary>
    /// The two endpoints use different names for the address field, so the name is part of the
    /// data. Rows one and three have a blank message with a good address; row two has a good
    /// message with a bad address.
    /// </summary>
    [SkippableTheory]
    [InlineData(SupportForm, "email", "ana@example.com", "")]
    [InlineData(SupportForm, "email", "not-an-address", "Olá")]
    [InlineData(Relay, "fromEmail", "caixa@operador.example", "   ")]
    public async Task Empty_messages_and_bad_addresses_are_http_errors(string path, string field, string address, string message)
    {
        var a = await Post(path, (field, address), ("message", message));

        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
    }

    [SkippableFact]
    public async Task Messages_are_limited_per_client()
    {
        // The messages alternate between the endpoints to show that they share one allowance. The
        // third is just the form's second message, so with a limit of 2 it is refused only if the
        // relay's message was counted too.
        var server = await StartServerAsync(o => o.MaxMailsPerClientPerHour = 2);
        var http = ClientFor(server);

        await Post(http, SupportForm, ("email", "a@example.com"), ("message", "1"));
        await Post(http, Relay, ("name", "x"), ("fromEmail", "a@example.com"), ("toEmail", "suporte@operador.example"), ("message", "2"));
        var third = await Post(http, SupportForm, ("email", "a@example.com"), ("message", "3"));

        Assert.Equal(HttpStatusCode.TooManyRequests, third.Status);
    }

    [SkippableFact]
    public async Task Configured_smtp_delivers_queued_mail_and_never_logs_the_password()
    {
        // Created before the server because its port goes into the options; Security is "None" as
        // this connection uses no TLS.
        await using var smtp = new FakeSmtpServer();
        var logs = new CapturedLogs();
        var server = await StartServerAsync(o =>
        {
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = smtp.Port;
            o.Smtp.Security = "None";
            o.Smtp.UserName = "relay-user";
            o.Smtp.Password = "smtp-Secret-Pa55";
            o.Smtp.From = "nao-responda@operador.example";
            o.Smtp.SupportMailbox = "suporte@operador.example";
        }, logging: logs.Attach);
        var http = ClientFor(server);

        var a = await Post(http, SupportForm, ("email", "ana@example.com"), ("message", "Mensagem de teste"));

        var deadline = DateTime.UtcNow.AddSeconds(60);
        OutboxEntry entry;
        // A do loop, so that entry is assigned at least once. Reaching the deadline ends the loop
        // quietly and leaves the failure to the NotNull check.
        do
        {
            await Task.Delay(50);
            entry = await Outbox(server, a.Body);
        } while (entry.SentAt is null && DateTime.UtcNow < deadline);
        Assert.NotNull(entry.SentAt);
        var received = Assert.Single(smtp.Messages);
        Assert.Equal(["<suporte@operador.example>"], received.Recipients);
        Assert.Contains("Mensagem de teste", received.Data);
        Assert.Contains("Reply-To: ana@example.com", received.Data);
        // SMTP's PLAIN login is base64 over an optional identity, the user and the password, with
        // a NUL byte before each of the last two. The identity is left out, so the decoded text
        // starts with NUL.
        Assert.Equal("\0relay-user\0smtp-Secret-Pa55", Encoding.UTF8.GetString(Convert.FromBase64String(received.AuthPlain!)));
        Assert.DoesNotContain(logs.Lines, l => l.Contains("smtp-Secret-Pa55"));
    }

    [SkippableFact]
    public async Task Unreachable_smtp_keeps_the_message_in_the_outbox()
    {
        // Nothing is expected to listen on port 1, so the delivery attempt fails at the
        // connection.
        var server = await StartServerAsync(o => { o.Smtp.Host = "127.0.0.1"; o.Smtp.Port = 1; o.Smtp.Security = "None"; });
        var http = ClientFor(server);

        var a = await Post(http, SupportForm, ("email", "ana@example.com"), ("message", "Olá"));

        var deadline = DateTime.UtcNow.AddSeconds(60);
        OutboxEntry entry;
        // Waits for a first attempt, not for SentAt, because this message is not going to be sent.
        // Checking earlier would find SentAt null without proving anything about a failure.
        do
        {
            await Task.Delay(50);
            entry = await Outbox(server, a.Body);
        } while (entry.Attempts == 0 && DateTime.UtcNow < deadline);
        // The sender still gets a success answer: a failed delivery shows in the entry's Attempts
        // and LastError.
        Assert.True(a.IsSuccess);
        Assert.Null(entry.SentAt);
        Assert.True(entry.Attempts >= 1);
        Assert.NotNull(entry.LastError);
    }
}
