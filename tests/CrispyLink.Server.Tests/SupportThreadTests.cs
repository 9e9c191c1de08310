/*
 * Follows a support message from the player's post, through the stored thread, to the operator's
 * page and back to the player by mail. Tests without a relay use the base class's server and
 * expect answers marked Kept; RelayingServerAsync starts one with a mail server behind it, where
 * the answer says Queued. Players are registered first and named through their session token, and
 * the operator must be created and signed in before the support page is used. Thread state is
 * checked both in the store and in the page's data-estado marks.
 */
using System.Net;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Console;
using CrispyLink.Server.Tests.Infrastructure;
using CrispyLink.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests;

public sealed class SupportThreadTestsSqlite : SupportThreadTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class SupportThreadTestsPostgres : SupportThreadTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>
/// Support that reaches someone: a message names the signed-in player who wrote it; without a
/// relay it is kept for the console and the answer says so; the operator answers it from the
/// console, through the relay, to the player's address, and the thread goes open → answered → closed.
/// </summary>
public abstract class SupportThreadTests : ConsoleTestBase, IDisposable
{
    const string Relay = "/velmora/server/send_email.php";
    const string QuickForm = "/support/send.php";
    const string Mailbox = "suporte@operador.example";
    const string Password = "Senha-do-Relay-9";

    /// <summary>
    /// Holds the mail servers a test has started, so that Dispose can release them; it stays empty
    /// when no relay is used.
    /// </summary>
    readonly List<IAsyncDisposable> _mail = [];
    TestCertificates? _ca;

    protected override void Configure(ServerOptions o)
    {
        base.Configure(o);
        o.Smtp.SupportMailbox = Mailbox;
    }

    /// <summary>
    /// IDisposable has no async form, so each mail server's disposal is waited for by blocking. The
    /// certificates go last, after the mail servers that were given them, and _ca is null in tests
    /// without a relay.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in _mail) m.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _ca?.Dispose();
    }

    /// <summary>
    /// The mail server comes first because its port is needed in the options. Configure is called
    /// inside the lambda so that this server also gets the base settings and the support mailbox,
    /// not just the SMTP values.
    /// </summary>
    async Task<(RunningServer Server, HttpClient Http, TestMailServer Mail)> RelayingServerAsync()
    {
        _ca = new TestCertificates();
        var mail = new TestMailServer(_ca.Issue(), user: "relay@operador.example", password: Password);
        _mail.Add(mail);
        var server = await StartServerAsync(o =>
        {
            Configure(o);
            o.Smtp.Host = "127.0.0.1";
            o.Smtp.Port = mail.Port;
            o.Smtp.UserName = "relay@operador.example";
            o.Smtp.Password = Password;
            o.Smtp.TrustedCertificateAuthority = _ca.AuthorityPemPath;
            o.Smtp.From = "nao-responda@operador.example";
        });
        return (server, ClientFor(server), mail);
    }

    /// <summary>
    /// The sender address is the mailbox itself, so the post says nothing about who is writing
    /// unless a token is given. For a guest the session_token field is left out altogether, not
    /// sent empty.
    /// </summary>
    Task<Answer> RelayAsync(HttpClient http, string message, string? token) =>
        PostExactly(http, Relay, [("name", "It's me!"), ("fromEmail", Mailbox), ("toEmail", Mailbox), ("message", message), .. (token is null ? Array.Empty<(string, string)>() : [("session_token", token)])]);

    [SkippableFact]
    public async Task Without_a_relay_a_message_is_kept_names_the_player_and_shows_in_the_console()
    {
        var id = await RegisterAsync("ana@example.com", "Ana Paula Souza");
        var signed = await RelayAsync(Http, "Meu saque não chegou.", TokenOf("ana@example.com"));
        var guest = await RelayAsync(Http, "Sou visitante.", null);

        // The answers say the messages were kept, not that they were mailed.
        Assert.StartsWith("Success|Kept|", signed.Body);
        Assert.StartsWith("Success|Kept|", guest.Body);
        // Both messages are in the same store, and bodies get a line about the player added, so
        // the threads are told apart by how their text begins.
        var threads = await Server.Services.GetRequiredService<ISupportStore>().GetSupportThreadsAsync(10);
        var ana = threads.Single(t => t.Message.Body.StartsWith("Meu saque"));
        Assert.Equal("ana@example.com", ana.Message.Sender);
        Assert.Equal("Mensagem de suporte - Ana Paula Souza", ana.Message.Subject);
        Assert.Contains($"Jogador: Ana Paula Souza (ana@example.com, id {id})", ana.Message.Body);
        Assert.Equal(SupportStatuses.Open, ana.Status);
        // Without a session the mailbox's own address names nobody: no reply address is made up.
        var visitor = threads.Single(t => t.Message.Body.StartsWith("Sou visitante"));
        Assert.Equal("", visitor.Message.Sender);
        Assert.DoesNotContain(threads, t => t.Message.Sender == Mailbox);

        // The page has to show both cases: the notice that messages are kept here, Ana's name with
        // the mark for a kept message, and the note that the guest left no e-mail address.
        await CreateOperatorAsync();
        var console = NewConsoleClient();
        await console.SignInAsync();
        var page = await console.GetAsync("/admin/suporte");
        Assert.Contains("ficam guardadas aqui", page.Body);
        Assert.Contains("Ana Paula Souza", page.Body);
        Assert.Contains("Guardada", page.Body);
        Assert.Contains("Sem e-mail do jogador", page.Body);
    }

    [SkippableFact]
    public async Task The_operator_answers_through_the_relay_to_the_player_and_the_thread_goes_open_answered_closed()
    {
        // The default server has no relay, so everything below, including the operator and the
        // console client, must be pointed at this one.
        var (server, http, mail) = await RelayingServerAsync();
        await RegisterAsync(http, "bia@example.com", "Beatriz Lima");
        Assert.StartsWith("Success|Queued|", (await RelayAsync(http, "Quando cai o PIX?", TokenOf("bia@example.com"))).Body);

        // The support mailbox gets the message with the player named and her address to answer to.
        var incoming = await mail.NextAsync();
        Assert.Equal([Mailbox], incoming.EnvelopeTo);
        Assert.Equal("Mensagem de suporte - Beatriz Lima", incoming.Message.Subject);
        Assert.Equal("bia@example.com", incoming.Message.ReplyTo.Mailboxes.Single().Address);

        await CreateOperatorAsync(server: server);
        var console = NewConsoleClient(server);
        await console.SignInAsync();
        var store = server.Services.GetRequiredService<ISupportStore>();
        // The id of the player's message identifies the thread in the answer, close and reopen
        // addresses.
        var messageId = (await store.GetSupportThreadsAsync(10)).Single().Message.Id;
        Assert.Contains($"data-estado=\"aberta\"", (await console.GetAsync("/admin/suporte")).Body);

        // The posts to the console carry a token read from the support page, fetched anew before
        // each one. Success is a redirect, not a 200.
        var answered = await console.PostAsync($"/admin/suporte/{messageId}/responder", await console.TokenAsync("/admin/suporte"), ("resposta", "Olá, Beatriz! O PIX cai em até 2 dias úteis."));
        Assert.Equal(HttpStatusCode.Redirect, answered.Status);
        var reply = await mail.NextAsync();
        Assert.Equal(["bia@example.com"], reply.EnvelopeTo);
        Assert.Equal("Re: Mensagem de suporte - Beatriz Lima", reply.Message.Subject);
        Assert.StartsWith("Olá, Beatriz! O PIX cai em até 2 dias úteis.", reply.Message.TextBody);
        // The reply quotes the player's text behind "> ", and its Reply-To is the support mailbox,
        // so a further message from her would go there and not to the no-reply sender.
        Assert.Contains("> Quando cai o PIX?", reply.Message.TextBody);
        Assert.Equal(Mailbox, reply.Message.ReplyTo.Mailboxes.Single().Address);

        var thread = (await store.GetSupportThreadsAsync(10)).Single();
        Assert.Equal(SupportStatuses.Answered, thread.Status);
        Assert.Single(thread.Answers);
        // The mail server can hold the reply before the store has recorded it as sent, so SentAt
        // is polled. The Answered status is checked above without waiting, since it does not hang
        // on that record.
        await WaitFor(async () => (await store.GetSupportThreadsAsync(10)).Single().Answers.Single().SentAt is not null);
        var page = await console.GetAsync("/admin/suporte");
        Assert.Contains("data-estado=\"respondida\"", page.Body);
        Assert.Contains("O PIX cai em até 2 dias úteis.", page.Body);

        Assert.Equal(HttpStatusCode.Redirect, (await console.PostAsync($"/admin/suporte/{messageId}/encerrar", await console.TokenAsync("/admin/suporte"))).Status);
        Assert.Contains("data-estado=\"encerrada\"", (await console.GetAsync("/admin/suporte")).Body);
        // A closed thread takes no answer until it is reopened.
        Assert.Equal(HttpStatusCode.Conflict, (await console.PostAsync($"/admin/suporte/{messageId}/responder", await console.TokenAsync("/admin/suporte"), ("resposta", "Mais uma"))).Status);
        // Reopening leads back to open, not to answered, although the thread already has an
        // answer.
        Assert.Equal(HttpStatusCode.Redirect, (await console.PostAsync($"/admin/suporte/{messageId}/reabrir", await console.TokenAsync("/admin/suporte"))).Status);
        Assert.Contains("data-estado=\"aberta\"", (await console.GetAsync("/admin/suporte")).Body);

        var activity = await server.Services.GetRequiredService<IAdminStore>().GetActivityAsync(20);
        Assert.Contains(activity, a => a.Action == "Suporte respondido" && a.Detail == "bia@example.com");
        Assert.Contains(activity, a => a.Action == "Suporte encerrado");
    }

    [SkippableFact]
    public async Task The_quick_form_keeps_the_typed_reply_address_and_adds_who_is_signed_in()
    {
        var id = await RegisterAsync("caio@example.com", "Caio Prado");
        // The test passes just the address and the text; the name and id expected below come from
        // the registration above.
        var a = await Post(QuickForm, ("email", "caio@example.com"), ("message", "Oi"));
        Assert.StartsWith("Success|Kept|", a.Body);
        var m = (await Server.Services.GetRequiredService<ISupportStore>().GetSupportThreadsAsync(10)).Single();
        Assert.Equal("caio@example.com", m.Message.Sender);
        Assert.Equal("Caio Prado", m.Name);
        // With a known player the subject carries the name and the typed address in angle
        // brackets.
        Assert.Equal("Suporte CrispyLink - Caio Prado <caio@example.com>", m.Message.Subject);
        Assert.EndsWith($"Jogador: Caio Prado (caio@example.com, id {id})", m.Message.Body);
    }

    /// <summary>
    /// Text made of spaces counts as empty too. The refusal must leave no trace: no answer is
    /// stored and the thread stays open.
    /// </summary>
    [SkippableTheory]
    [InlineData("")]
    [InlineData("   ")]
    public async Task An_empty_answer_is_refused_and_nothing_is_queued(string text)
    {
        await RegisterAsync("duda@example.com", "Duda");
        await RelayAsync(Http, "Oi", TokenOf("duda@example.com"));
        await CreateOperatorAsync();
        var console = NewConsoleClient();
        await console.SignInAsync();
        var store = Server.Services.GetRequiredService<ISupportStore>();
        var id = (await store.GetSupportThreadsAsync(10)).Single().Message.Id;
        var a = await console.PostAsync($"/admin/suporte/{id}/responder", await console.TokenAsync("/admin/suporte"), ("resposta", text));
        Assert.Equal(HttpStatusCode.BadRequest, a.Status);
        var thread = (await store.GetSupportThreadsAsync(10)).Single();
        Assert.Empty(thread.Answers);
        Assert.Equal(SupportStatuses.Open, thread.Status);
    }

    /// <summary>
    /// Tests the condition before looking at the clock, so one that already holds returns at once.
    /// Otherwise it retries every 50 ms and throws after 30 s, which makes a timeout fail the test
    /// by itself.
    /// </summary>
    static async Task WaitFor(Func<Task<bool>> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!await condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the condition did not hold within 30 s");
            await Task.Delay(50);
        }
    }
}
