/*
 * Renders the support threads as one HTML page and handles the posts sent from it. List draws the
 * page; Answer, SetStatus and Retry each read the posted form first, then ask the store for the
 * change. On success they redirect to the list with a "feito" key that List turns into a notice;
 * on refusal they call List directly with an error and a 4xx status. Nothing is kept here between
 * requests: threads, answers and delivery state live in the store. Answer and Retry signal the
 * mail relay only once the store has accepted the change.
 */
using CrispyLink.Server.Accounts;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Support;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Admin;

/// <summary>
/// "Suporte": every message players sent, as threads the operator works through. A thread is open
/// until the operator answers it (the answer goes through the SMTP relay to the player's address)
/// or closes it; each message and answer shows whether it went out, with a retry for one that did
/// not. Without a relay the messages are kept here, and the page says so.
/// </summary>
public static class OutboxPages
{
    /// <summary>
    /// Used twice: as the textarea's maxlength and as the server's own check in Answer. It limits
    /// the typed text alone; the signature and the quoted message are added after the check.
    /// </summary>
    public const int MaxAnswerLength = 5000;

    /// <summary>
    /// The patterns are relative to the group, but the forms and redirects below spell out
    /// /admin/suporte, so the group has to be mounted at /admin for them to meet.
    /// </summary>
    public static RouteGroupBuilder MapOutboxPages(this RouteGroupBuilder admin)
    {
        admin.MapGet("suporte", (HttpContext c, ISupportStore s, IOptions<ServerOptions> o) => List(c, s, o.Value, null, null, 200));
        admin.MapPost("suporte/{id:long}/reenviar", Retry);
        admin.MapPost("suporte/{id:long}/responder", Answer);
        // Closing and reopening share SetStatus; the route fixes the status, so the client cannot
        // post another value.
        admin.MapPost("suporte/{id:long}/encerrar", (HttpContext c, long id, ISupportStore s, IOptions<ServerOptions> o, TimeProvider clock) => SetStatus(c, id, SupportStatuses.Closed, s, o, clock));
        admin.MapPost("suporte/{id:long}/reabrir", (HttpContext c, long id, ISupportStore s, IOptions<ServerOptions> o, TimeProvider clock) => SetStatus(c, id, SupportStatuses.Open, s, o, clock));
        return admin;
    }

    /// <summary>
    /// The order of the cases matters. A sent mail is "Enviada" whatever its attempts; with a
    /// maximum of 5, an unsent one reads "Falhou" at 5 attempts and "Nova tentativa" at 2. Whether
    /// a relay is configured only matters at 0 attempts, where it separates "Na fila" from
    /// "Guardada".
    /// </summary>
    static (string Text, string Kind) Delivery(DateTimeOffset? sentAt, int attempts, int maxAttempts, bool relay) =>
        sentAt is not null ? ("Enviada", "verde")
        : attempts >= maxAttempts ? ("Falhou", "vermelho")
        : attempts > 0 ? ("Nova tentativa", "amarelo")
        : relay ? ("Na fila", "neutro")
        : ("Guardada", "neutro");

    /// <summary>
    /// A status other than answered or closed is shown as open.
    /// </summary>
    static (string Text, string Kind) Thread(string status) => status switch
    {
        SupportStatuses.Answered => ("Respondida", "verde"),
        SupportStatuses.Closed => ("Encerrada", "neutro"),
        _ => ("Aberta", "amarelo"),
    };

    /// <summary>
    /// The button appears from the first failed attempt, not only after the last one; an untried
    /// mail has none, as it is still waiting its turn. The id is that of a mail: a player's message
    /// or an operator's answer, both posted to the same route.
    /// </summary>
    static Markup Retryable(long id, DateTimeOffset? sentAt, int attempts, Markup token) => sentAt is null && attempts > 0
        ? H.Of($"<form method=\"post\" action=\"/admin/suporte/{id}/reenviar\">{token}<button class=\"btn secundario pequeno\" type=\"submit\">Tentar de novo</button></form>")
        : Markup.Empty;

    /// <summary>
    /// Also the reply to a refused post: error and status describe the refusal, and draft carries
    /// the typed answer back into its thread's form so the operator need not write it again.
    /// </summary>
    static async Task<IResult> List(HttpContext context, ISupportStore store, ServerOptions options, string? error, (long Id, string Text)? draft, int status)
    {
        // The table and both counters come from this single read, so they count the threads it
        // returns.
        var threads = await store.GetSupportThreadsAsync(200, context.RequestAborted);
        var token = AdminLayout.Token(context);
        var max = options.Smtp.MaxAttempts;
        var relay = options.Smtp.Configured;
        var rows = H.Join(threads.Select(t =>
        {
            var m = t.Message;
            var (threadText, threadKind) = Thread(t.Status);
            var (sentText, sentKind) = Delivery(m.SentAt, m.Attempts, max, relay);
            // Falls back from the account's name to the sender's address, then to a fixed text.
            // The address gets its own line below only when the name is present, so it is not
            // shown twice.
            var who = t.Name.Length > 0 ? t.Name : m.Sender.Length > 0 ? m.Sender : "(jogador não identificado)";
            var answers = H.Join(t.Answers.Select(a =>
            {
                var (aText, aKind) = Delivery(a.SentAt, a.Attempts, max, relay);
                return H.Of($"""
                    <div class="resposta"><div class="suave">Resposta de {a.OperatorEmail} · {AdminLayout.When(a.CreatedAt)} · {AdminLayout.Pill(aText, aKind)}{(a.LastError is { } e ? H.Of($" {e}") : Markup.Empty)}</div>
                      <pre class="corpo">{a.Body}</pre>{Retryable(a.MailId, a.SentAt, a.Attempts, token)}</div>
                    """);
            }));
            // A closed thread must be reopened before it offers the form, and without a sender
            // there is no address to answer to.
            var canAnswer = t.Status != SupportStatuses.Closed && m.Sender.Length > 0;
            // With no draft the comparison is false, which is what makes draft!.Value in the form
            // below safe to read: it is evaluated only when open is true.
            var open = draft?.Id == m.Id;
            var answerForm = canAnswer
                ? H.Of($"""
                    <details class="responder"{H.If(open, new Markup(" open"))}><summary class="btn pequeno" role="button">Responder</summary>
                      <form method="post" action="/admin/suporte/{m.Id}/responder">{token}
                        <label for="resposta-{m.Id}">Resposta para {m.Sender}</label>
                        <textarea id="resposta-{m.Id}" name="resposta" maxlength="{MaxAnswerLength}" required>{(open ? draft!.Value.Text : "")}</textarea>
                        <button class="btn pequeno" type="submit">Enviar resposta</button>
                      </form></details>
                    """)
                : t.Status != SupportStatuses.Closed
                    ? H.Of($"<span class=\"suave\">Sem e-mail do jogador: não há para onde responder.</span>")
                    : Markup.Empty;
            var statusForm = t.Status == SupportStatuses.Closed
                ? H.Of($"<form method=\"post\" action=\"/admin/suporte/{m.Id}/reabrir\">{token}<button class=\"btn secundario pequeno\" type=\"submit\">Reabrir</button></form>")
                : H.Of($"<form method=\"post\" action=\"/admin/suporte/{m.Id}/encerrar\">{token}<button class=\"btn secundario pequeno\" type=\"submit\">Encerrar</button></form>");
            return H.Of($"""
                <tr id="mensagem-{m.Id}" data-estado="{t.Status}"><td data-r="Mensagem">#{m.Id}<div class="suave">{AdminLayout.When(m.CreatedAt)}</div></td>
                  <td data-r="De"><strong>{who}</strong>{H.If(m.Sender.Length > 0 && t.Name.Length > 0, H.Of($"<div class=\"suave\">{m.Sender}</div>"))}<div class="suave">{(m.Kind == "relay" ? "formulário de suporte" : "e-mail rápido")} · {m.ClientAddress}</div></td>
                  <td data-r="Assunto">{m.Subject}<details><summary class="suave">Ver mensagem</summary><pre class="corpo">{m.Body}</pre></details>{answers}</td>
                  <td data-r="Estado">{AdminLayout.Pill(threadText, threadKind)}<div class="suave">{AdminLayout.Pill(sentText, sentKind)}{(m.SentAt is { } sent ? H.Of($" {AdminLayout.When(sent)}") : Markup.Empty)}</div>{(m.LastError is { } err ? H.Of($"<div class=\"suave\">{m.Attempts} tentativa(s): {err}</div>") : Markup.Empty)}</td>
                  <td data-r="Ações"><div class="acoes">{answerForm}{statusForm}{Retryable(m.Id, m.SentAt, m.Attempts, token)}</div></td></tr>
                """);
        }));
        var relayNote = relay
            ? H.Of($"<p class=\"suave\">Mensagens entregues a {options.Smtp.SupportMailbox} por {options.Smtp.Host}; respostas enviadas ao e-mail do jogador pelo mesmo servidor. Até {max} tentativas por mensagem.</p>")
            : H.Of($"<div class=\"aviso info\">Nenhum servidor SMTP configurado: as mensagens dos jogadores ficam guardadas aqui, e as respostas esperam na fila até que um servidor seja configurado (Smtp:Host).</div>");
        var abertas = threads.Count(t => t.Status == SupportStatuses.Open);
        // Only these known keys produce a notice; other values give null, so text from the query
        // string is not echoed.
        var notice = context.Request.Query["feito"].ToString() switch
        {
            "reenviar" => "A mensagem voltou para a fila de envio.",
            "responder" => relay ? "Resposta enviada para a fila do servidor SMTP." : "Resposta guardada: sai quando um servidor SMTP for configurado.",
            "encerrar" => "Conversa encerrada.",
            "reabrir" => "Conversa reaberta.",
            _ => null,
        };
        var body = H.Of($"""
            {relayNote}
            <div class="numeros"><div class="numero"><div class="rotulo">Conversas abertas</div><div class="valor">{abertas}</div></div>
              <div class="numero"><div class="rotulo">Mensagens</div><div class="valor">{threads.Count}</div></div></div>
            {(threads.Count == 0
                ? H.Of($"<div class=\"cartao vazio\">Nenhuma mensagem de suporte.</div>")
                : H.Of($"<div class=\"tabela\"><table class=\"cartoes\"><thead><tr><th>Mensagem</th><th>De</th><th>Assunto</th><th>Estado</th><th>Ações</th></tr></thead><tbody>{rows}</tbody></table></div>"))}
            """);
        return AdminLayout.Page(context, "Suporte", "suporte", body, notice, error, status);
    }

    static async Task<IResult> Answer(HttpContext context, long id, ISupportStore store, IOptions<ServerOptions> options, MailRelay relay, TimeProvider clock)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        // Browsers submit line breaks as CRLF. Folding them to LF makes the length agree with
        // maxlength: "a", break, "b" counts 3, not 4. A lone CR survives this and is refused as a
        // control character below.
        var text = form.Field("resposta").Replace("\r\n", "\n").Trim();
        if (text.Length == 0 || text.Length > MaxAnswerLength || text.Any(c => char.IsControl(c) && c is not '\n' and not '\t'))
            return await List(context, store, options.Value, $"Escreva a resposta (até {MaxAnswerLength} caracteres).", (id, text), StatusCodes.Status400BadRequest);
        var thread = (await store.GetSupportThreadsAsync(500, context.RequestAborted)).FirstOrDefault(t => t.Message.Id == id);
        // Stricter than the page, which offers the form for any non-empty sender: here the address
        // must also be valid, because it becomes the recipient.
        if (thread is null || thread.Message.Sender.Length == 0 || !AccountRules.IsValidEmail(thread.Message.Sender))
            return await List(context, store, options.Value, $"A mensagem #{id} não existe ou não tem e-mail para resposta.", null, StatusCodes.Status409Conflict);
        var o = options.Value.Smtp;
        // Keeps a reply to a reply from growing to "Re: Re: ". The match is exact, so "RE: Saque"
        // still becomes "Re: RE: Saque".
        var subject = thread.Message.Subject.StartsWith("Re: ", StringComparison.Ordinal) ? thread.Message.Subject : "Re: " + thread.Message.Subject;
        // Each line is prefixed, so "a\nb" becomes "> a\n> b"; an empty line becomes "> ".
        var quoted = string.Join("\n", thread.Message.Body.Split('\n').Select(l => "> " + l));
        var answer = new MailMessage("answer", o.SupportMailbox, thread.Message.Sender, thread.Message.Sender, thread.Name,
            subject, text + "\n\n— Equipe de suporte CrispyLink\n\n" + quoted, Infrastructure.ClientAddress.Of(context));
        var mailId = await store.AnswerSupportAsync(id, answer,
            AdminConsole.Action(context, "Suporte respondido", $"Mensagem #{id}", thread.Message.Sender), clock.GetUtcNow(), context.RequestAborted);
        // The thread's status is not looked at above; the store decides, and null is taken to mean
        // the thread is closed, for instance by another operator while this answer was being
        // written.
        if (mailId is null)
            return await List(context, store, options.Value, $"A conversa #{id} está encerrada: reabra-a para responder.", (id, text), StatusCodes.Status409Conflict);
        relay.Signal();
        // Redirecting means that reloading the page does not post the answer again; the fragment
        // scrolls to the thread's row.
        return Results.Redirect($"/admin/suporte?feito=responder#mensagem-{id}");
    }

    static async Task<IResult> SetStatus(HttpContext context, long id, string status, ISupportStore store, IOptions<ServerOptions> options, TimeProvider clock)
    {
        // No field is used, but the form must still be read and accepted before anything changes.
        if (await AdminForms.ReadAsync(context) is null) return AdminForms.Refused(context);
        var action = AdminConsole.Action(context, status == SupportStatuses.Closed ? "Suporte encerrado" : "Suporte reaberto", $"Mensagem #{id}");
        if (!await store.SetSupportStatusAsync(id, status, action, clock.GetUtcNow(), context.RequestAborted))
            return await List(context, store, options.Value, $"A mensagem #{id} não existe.", null, StatusCodes.Status404NotFound);
        return Results.Redirect($"/admin/suporte?feito={(status == SupportStatuses.Closed ? "encerrar" : "reabrir")}#mensagem-{id}");
    }

    /// <summary>
    /// The admin store puts the mail back in the queue; the support store is needed only to redraw
    /// the list on a refusal.
    /// </summary>
    static async Task<IResult> Retry(HttpContext context, long id, IAdminStore admin, ISupportStore store, IOptions<ServerOptions> options, MailRelay relay, TimeProvider clock)
    {
        if (await AdminForms.ReadAsync(context) is null) return AdminForms.Refused(context);
        // False covers both an unknown id and a mail that went out after the page was drawn, hence
        // the conflict status.
        if (!await admin.RetryMailAsync(id, AdminConsole.Action(context, "Mensagem reenviada", $"Mensagem #{id}"), clock.GetUtcNow(), context.RequestAborted))
            return await List(context, store, options.Value, $"A mensagem #{id} não existe ou já foi enviada.", null, StatusCodes.Status409Conflict);
        relay.Signal();
        // No fragment here: the id may be an answer's, and only the rows of players' messages
        // carry an anchor.
        return Results.Redirect("/admin/suporte?feito=reenviar");
    }
}
