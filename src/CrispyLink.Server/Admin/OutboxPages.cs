/*
 * Lists the support mail for operators and lets them put an unsent message back in the queue. The
 * GET route calls List, which reads the entries from the store and derives each row's label
 * through State from the send date and the configured attempt limit. The POST route calls Retry,
 * which checks the form, asks the store to requeue the message, signals the relay and redirects to
 * the list. When the store refuses, Retry draws List itself with an error.
 */
using CrispyLink.Server.Storage;
using CrispyLink.Server.Support;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Admin;

/// <summary>The support outbox: every message players sent, whether it went out, and a retry for
/// one that did not.</summary>
public static class OutboxPages
{
    public static RouteGroupBuilder MapOutboxPages(this RouteGroupBuilder admin)
    {
        admin.MapGet("suporte", (HttpContext c, IAdminStore s, IOptions<ServerOptions> o) => List(c, s, o.Value, null, 200));
        admin.MapPost("suporte/{id:long}/reenviar", Retry);
        return admin;
    }

    /// <summary>
    /// The order of the tests matters: the send date comes first, so a message delivered on its
    /// last permitted attempt reads as sent, not failed. With a limit of 5, an unsent message shows
    /// "Na fila" at 0 attempts, "Nova tentativa" at 2 and "Falhou" at 5.
    /// </summary>
    static (string Text, string Kind) State(OutboxEntryInfo m, int maxAttempts) =>
        m.SentAt is not null ? ("Enviada", "verde")
        : m.Attempts >= maxAttempts ? ("Falhou", "vermelho")
        : m.Attempts > 0 ? ("Nova tentativa", "amarelo")
        : ("Na fila", "neutro");

    static async Task<IResult> List(HttpContext context, IAdminStore store, ServerOptions options, string? error, int status)
    {
        var mail = await store.GetOutboxAsync(200, context.RequestAborted);
        var token = AdminLayout.Token(context);
        var max = options.Smtp.MaxAttempts;
        var rows = H.Join(mail.Select(m =>
        {
            var (text, kind) = State(m, max);
            // The retry button needs at least one attempt, so it also appears on a message still
            // below the limit, while one that was not tried yet has none.
            return H.Of($"""
                <tr id="mensagem-{m.Id}"><td data-r="Mensagem">#{m.Id}<div class="suave">{AdminLayout.When(m.CreatedAt)}</div></td>
                  <td data-r="De">{(m.Sender.Length > 0 ? m.Sender : "(sem remetente)")}<div class="suave">{(m.Kind == "relay" ? "formulário de suporte" : "suporte do app")} · {m.ClientAddress}</div></td>
                  <td data-r="Assunto">{m.Subject}<details><summary class="suave">Ver mensagem</summary><pre class="corpo">{m.Body}</pre></details></td>
                  <td data-r="Estado">{AdminLayout.Pill(text, kind)}{(m.SentAt is { } sent ? H.Of($"<div class=\"suave\">{AdminLayout.When(sent)}</div>") : Markup.Empty)}</td>
                  <td data-r="Tentativas">{m.Attempts}{(m.LastError is { } e ? H.Of($"<div class=\"suave\">{e}</div>") : Markup.Empty)}</td>
                  <td data-r="Ação">{(m.SentAt is null && m.Attempts > 0
                      ? H.Of($"<form method=\"post\" action=\"/admin/suporte/{m.Id}/reenviar\">{token}<button class=\"btn secundario pequeno\" type=\"submit\">Tentar de novo</button></form>")
                      : Markup.Empty)}</td></tr>
                """);
        }));
        var smtpNote = options.Smtp.Configured
            ? H.Of($"<p class=\"suave\">Entregues a {options.Smtp.SupportMailbox} por {options.Smtp.Host}; até {max} tentativas por mensagem.</p>")
            : H.Of($"<div class=\"aviso info\">Nenhum servidor SMTP configurado: as mensagens ficam na caixa de saída até que um seja configurado.</div>");
        var notice = context.Request.Query["feito"] == "reenviar" ? "A mensagem voltou para a fila de envio." : null;
        var body = H.Of($"""
            {smtpNote}
            {(mail.Count == 0
                ? H.Of($"<div class=\"cartao vazio\">Nenhuma mensagem de suporte.</div>")
                : H.Of($"<div class=\"tabela\"><table class=\"cartoes\"><thead><tr><th>Mensagem</th><th>De</th><th>Assunto</th><th>Estado</th><th>Tentativas</th><th>Ação</th></tr></thead><tbody>{rows}</tbody></table></div>"))}
            """);
        return AdminLayout.Page(context, "Caixa de saída do suporte", "suporte", body, notice, error, status);
    }

    static async Task<IResult> Retry(HttpContext context, long id, IAdminStore store, IOptions<ServerOptions> options, MailRelay relay, TimeProvider clock)
    {
        if (await AdminForms.ReadAsync(context) is null) return AdminForms.Refused(context);
        // False covers an unknown id and a message already sent; the list is then redrawn in the
        // same response, so the error need not travel in the address.
        if (!await store.RetryMailAsync(id, AdminConsole.Action(context, "Mensagem reenviada", $"Mensagem #{id}"), clock.GetUtcNow(), context.RequestAborted))
            return await List(context, store, options.Value, $"A mensagem #{id} não existe ou já foi enviada.", StatusCodes.Status409Conflict);
        // Signalled after the store accepted the requeue, so a refused retry does not reach the
        // relay.
        relay.Signal();
        return Results.Redirect("/admin/suporte?feito=reenviar");
    }
}
