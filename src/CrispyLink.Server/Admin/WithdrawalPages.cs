/*
 * Lists pending withdrawals with their risk, exports the payable ones and records what operators
 * decide about them. Queue draws the page; a successful action redirects to it with a short code
 * in "feito", while a failed one draws it directly with an error and a matching status.
 * AssessAsync works out the risk afresh on each request and is shared by the page, the CSV and the
 * payment check, so all three judge a hold by the same rules. Clear records a clearance in the
 * risk store, which the next assessment reads.
 */
using System.Globalization;
using System.Text;
using CrispyLink.Server.Storage;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Admin;

/// <summary>The withdrawal queue: pending requests with the player's balance, history, fraud signals
/// and risk, paid or refused once, high-risk ones held until an operator clears them, and the CSV
/// of the queue for the payment run (held requests left out).</summary>
public static class WithdrawalPages
{
    /// <summary>
    /// Used for the textarea's limit, the server's check and its error message, so the three stay
    /// in step.
    /// </summary>
    public const int MaxReasonLength = 500;

    public static RouteGroupBuilder MapWithdrawalPages(this RouteGroupBuilder admin)
    {
        admin.MapGet("saques", (HttpContext c, IAdminStore s) => Queue(c, s, null, null, StatusCodes.Status200OK));
        admin.MapGet("saques.csv", Csv);
        // Paying and refusing share Decide; the status is fixed by the route and is not read from
        // the form.
        admin.MapPost("saques/{id:long}/pagar", (HttpContext c, long id, IAdminStore s, TimeProvider clock) => Decide(c, id, WithdrawalStatuses.Paid, s, clock));
        admin.MapPost("saques/{id:long}/recusar", (HttpContext c, long id, IAdminStore s, TimeProvider clock) => Decide(c, id, WithdrawalStatuses.Refused, s, clock));
        admin.MapPost("saques/{id:long}/liberar", Clear);
        return admin;
    }

    /// <summary>
    /// The codes are those that Decide and Clear put in their redirects, so a new code needs an
    /// entry here. An unknown code gives an empty text and no notice, which keeps text from the
    /// address off the page.
    /// </summary>
    static string Notice(string? code) => code switch
    {
        "pago" => "Saque marcado como pago.",
        "recusado" => "Saque recusado. O relatório do jogador mostra \"Recusado\".",
        "liberado" => "Saque liberado: ele entra no CSV do próximo pagamento.",
        _ => "",
    };

    /// <summary>
    /// The page and the CSV both take their label from here. A type other than 1 or 2 gets the
    /// general label instead of failing.
    /// </summary>
    public static string PayoutKind(int type) => type switch { 1 => "PIX", 2 => "PayPal", _ => "Chave" };

    /// <summary>
    /// When a refusal was rejected for its reason, refusing carries that request's id and the typed
    /// text, so its row comes back open with the text in place. Other callers pass null.
    /// </summary>
    static async Task<IResult> Queue(HttpContext context, IAdminStore store, string? error, (long Id, string Reason)? refusing, int status)
    {
        var pending = await store.GetPendingWithdrawalsAsync(context.RequestAborted);
        // The rows look up risks by id without a fallback, so this must be built from the same
        // list that is drawn.
        var risks = await AssessAsync(context, pending);
        var recent = await store.GetRecentDecisionsAsync(20, context.RequestAborted);
        var o = context.RequestServices.GetRequiredService<IOptions<ServerOptions>>().Value;
        var notice = Notice(context.Request.Query["feito"].ToString());
        // Amounts are text with a point as the decimal mark, and one that cannot be parsed counts
        // as zero so that it does not break the page: "10.00", "x" and "5.50" add up to 15.50.
        // Held requests are included here, so the total can exceed that of the CSV.
        var total = pending.Sum(p => decimal.TryParse(p.Amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var a) ? a : 0m);
        var token = AdminLayout.Token(context);

        var rows = H.Join(pending.Select(p =>
        {
            // With refusing null the comparison is false, so the refusal box stays closed in all
            // rows.
            var open = refusing?.Id == p.Id;
            // The pills add up: 2 paid, 0 refused and 1 other pending show two pills. The
            // first-withdrawal text appears when all three counts are zero.
            var history = new List<Markup>();
            if (p.PaidCount > 0) history.Add(AdminLayout.Pill($"{p.PaidCount} pago(s)", "verde"));
            if (p.RefusedCount > 0) history.Add(AdminLayout.Pill($"{p.RefusedCount} recusado(s)", "vermelho"));
            if (p.OtherPendingCount > 0) history.Add(AdminLayout.Pill($"{p.OtherPendingCount} outro(s) pendente(s)", "amarelo"));
            if (history.Count == 0) history.Add(H.Of($"<span class=\"suave\">Primeiro saque</span>"));
            var risk = risks[p.Id];
            // A held request offers clearance in place of payment, while refusal is offered either
            // way. This choice is display only, and Decide checks the hold again when a payment is
            // posted. Levels are stored from zero, so 0 is shown as "Nível 1".
            return H.Of($"""
                <tr id="saque-{p.Id}" data-saque="{p.Id}">
                  <td data-r="Pedido"><strong>#{p.Id}</strong><div class="suave">{AdminLayout.When(p.RequestedAt)}</div></td>
                  <td data-r="Jogador"><a href="/admin/jogadores/{p.UserId}">{p.FullName}</a>{H.If(p.Closed, H.Of($" {AdminLayout.Pill("conta encerrada", "neutro")}"))}<div class="suave">{p.Email} · id {p.UserId}</div></td>
                  <td data-r="Nível">Nível {p.Level + 1}</td>
                  <td data-r="Valor"><strong>{AdminLayout.Money(p.Amount)}</strong></td>
                  <td data-r="Chave">{PayoutKind(p.PayoutType)}<div class="mono">{p.PixKey}</div></td>
                  <td data-r="Saldo">{AdminLayout.Points(p.Score)}</td>
                  <td data-r="Histórico"><div class="acoes">{H.Join(history)}</div></td>
                  <td data-r="Risco" data-risco="{RiskAssessment.LevelName(risk.Level)}">{RiskCell(risk)}</td>
                  <td data-r="Ações"><div class="acoes">
                    {(risk.Held
                        ? H.Of($"<form method=\"post\" action=\"/admin/saques/{p.Id}/liberar\" data-confirm=\"Liberar o saque #{p.Id} para o pagamento? Os sinais de fraude foram conferidos?\">{token}<button class=\"btn secundario pequeno\" type=\"submit\">Liberar</button></form>")
                        : H.Of($"<form method=\"post\" action=\"/admin/saques/{p.Id}/pagar\" data-confirm=\"Marcar o saque #{p.Id} de {AdminLayout.Money(p.Amount)} como pago?\">{token}<button class=\"btn pagar pequeno\" type=\"submit\">Pagar</button></form>"))}
                    <details class="recusar"{H.If(open, new Markup(" open"))}><summary class="btn perigo pequeno" role="button">Recusar</summary>
                      <form method="post" action="/admin/saques/{p.Id}/recusar">{token}
                        <label for="motivo-{p.Id}">Motivo da recusa</label>
                        <textarea id="motivo-{p.Id}" name="motivo" maxlength="{MaxReasonLength}" required>{(open ? refusing!.Value.Reason : "")}</textarea>
                        <button class="btn perigo pequeno" type="submit">Confirmar recusa</button>
                      </form></details>
                  </div></td>
                </tr>
                """);
        }));

        // The held count comes from the same assessments as the rows, so it matches the "em
        // revisão" pills below. The table of recent decisions relies on each entry having a
        // DecidedAt, which is read without a null check.
        var body = H.Of($"""
            <div class="numeros">
              <div class="numero"><div class="rotulo">Pedidos pendentes</div><div class="valor">{pending.Count}</div></div>
              <div class="numero"><div class="rotulo">Total a pagar</div><div class="valor">{AdminLayout.Money(total.ToString("F2", CultureInfo.InvariantCulture))}</div></div>
              <div class="numero"><div class="rotulo">Em revisão</div><div class="valor" data-contagem="em-revisao">{risks.Values.Count(r => r.Held)}</div></div>
            </div>
            <div class="barra"><span class="suave">Os pedidos mais antigos vêm primeiro.</span>
              <a class="btn secundario" href="/admin/saques.csv" download>Exportar CSV</a></div>
            {(pending.Count == 0
                ? H.Of($"<div class=\"cartao vazio\">Nenhum saque pendente.</div>")
                : H.Of($"""
                    <div class="tabela"><table class="cartoes"><thead><tr><th>Pedido</th><th>Jogador</th><th>Nível</th><th>Valor</th><th>Chave</th><th>Saldo</th><th>Histórico</th><th>Risco</th><th>Ações</th></tr></thead>
                    <tbody>{rows}</tbody></table></div>
                    """))}
            {H.If(recent.Count > 0, H.Of($"""
                <h2>Decididos recentemente</h2>
                <div class="tabela"><table class="cartoes"><thead><tr><th>Pedido</th><th>Jogador</th><th>Valor</th><th>Status</th><th>Decisão</th><th>Motivo</th></tr></thead><tbody>
                {H.Join(recent.Select(d => H.Of($"""
                    <tr><td data-r="Pedido">#{d.Withdrawal.Id}<div class="suave">{AdminLayout.When(d.Withdrawal.RequestedAt)}</div></td>
                      <td data-r="Jogador"><a href="/admin/jogadores/{d.UserId}">{d.FullName}</a></td>
                      <td data-r="Valor">{AdminLayout.Money(d.Withdrawal.Amount)}</td><td data-r="Status">{AdminLayout.Status(d.Withdrawal.Status)}</td>
                      <td data-r="Decisão">{d.Withdrawal.DecidedBy}<div class="suave">{AdminLayout.When(d.Withdrawal.DecidedAt!.Value)}</div></td>
                      <td data-r="Motivo">{d.Withdrawal.Reason}</td></tr>
                    """)))}
                </tbody></table></div>
                """))}
            {RulesSection(o)}
            """);
        return AdminLayout.Page(context, "Saques pendentes", "saques", body, notice.Length > 0 ? notice : null, error, status);
    }

    static async Task<IResult> Decide(HttpContext context, long id, string status, IAdminStore store, TimeProvider clock)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        var reason = "";
        if (status == WithdrawalStatuses.Refused)
        {
            // Trimming comes before the length check, so spaces do not count: "  ok  " becomes two
            // characters and is rejected.
            reason = form.Field("motivo").Trim();
            // The typed reason goes back to the form, cut to the limit if needed: 600 characters
            // return as the first 500. Nothing has been stored at this point.
            if (reason.Length < 3 || reason.Length > MaxReasonLength)
                return await Queue(context, store, $"Informe o motivo da recusa do saque #{id} (de 3 a {MaxReasonLength} caracteres).",
                    (id, reason.Length > MaxReasonLength ? reason[..MaxReasonLength] : reason), StatusCodes.Status400BadRequest);
        }
        var paid = status == WithdrawalStatuses.Paid;
        if (paid)
        {
            // The queue is read again because the operator's page may be old and the request may
            // have become held since. An id that is no longer pending gives null here and passes
            // on to DecideWithdrawalAsync, whose outcome tells a missing request from a decided
            // one. Refusals skip this check, so a held request can be refused without being
            // cleared.
            var held = (await store.GetPendingWithdrawalsAsync(context.RequestAborted)).FirstOrDefault(p => p.Id == id);
            if (held is not null && (await AssessAsync(context, [held]))[id].Held)
                return await Queue(context, store, $"O saque #{id} está em revisão por sinais de fraude: confira os sinais e libere-o antes de pagar.", null, StatusCodes.Status409Conflict);
        }
        var action = AdminConsole.Action(context, paid ? "Saque pago" : "Saque recusado", $"Saque #{id}", paid ? "" : "Motivo: " + reason);
        // The store's outcome settles the result, not the earlier read of the queue, since another
        // operator may decide in between.
        var outcome = await store.DecideWithdrawalAsync(id, status, reason, action, clock.GetUtcNow(), context.RequestAborted);
        // Success redirects, so reloading the page repeats a GET and not the decision. An outcome
        // other than Decided or NotFound is answered as a conflict.
        return outcome switch
        {
            DecisionOutcome.Decided => Results.Redirect("/admin/saques?feito=" + (paid ? "pago" : "recusado")),
            DecisionOutcome.NotFound => await Queue(context, store, $"O saque #{id} não existe.", null, StatusCodes.Status404NotFound),
            _ => await Queue(context, store, $"O saque #{id} já foi decidido antes: ele não pode ser pago nem recusado de novo.", null, StatusCodes.Status409Conflict),
        };
    }

    // One line per pending request, oldest first. Every cell is quoted, and a cell that a
    // spreadsheet would read as a formula starts with an apostrophe.
    static async Task<IResult> Csv(HttpContext context, IAdminStore store, TimeProvider clock)
    {
        // The full list is kept beside the filtered one so the log can say how many were left out:
        // 12 pending with 3 held logs 9 requests and 3 in review.
        var all = await store.GetPendingWithdrawalsAsync(context.RequestAborted);
        var risks = await AssessAsync(context, all);
        // Held requests are not paid in this run: they wait for an operator's clearance.
        var pending = all.Where(p => !risks[p.Id].Held).ToList();
        var csv = new StringBuilder();
        // The column names must keep the order of the cells built in the loop below. Lines end in
        // CRLF, the usual CSV line ending.
        csv.Append("id,data,user_id,nome,email,tipo_chave,chave,nivel,valor,saldo\r\n");
        // Numbers are written with the invariant culture, so the server's locale does not change
        // the file. The level is raised by one, as on the page, and the amount is written as
        // stored.
        foreach (var p in pending)
            csv.AppendJoin(',', new[]
            {
                p.Id.ToString(CultureInfo.InvariantCulture), AdminLayout.When(p.RequestedAt), p.UserId.ToString(CultureInfo.InvariantCulture),
                p.FullName, p.Email, PayoutKind(p.PayoutType), p.PixKey, (p.Level + 1).ToString(CultureInfo.InvariantCulture), p.Amount,
                p.Score.ToString(CultureInfo.InvariantCulture),
            }.Select(Cell)).Append("\r\n");
        // The entry is written before the file is returned, so an export that cannot be logged
        // because the store throws is not delivered.
        await store.LogActivityAsync(AdminConsole.Action(context, "Fila exportada", "saques.csv", $"{pending.Count} pedido(s)" + (all.Count > pending.Count ? $", {all.Count - pending.Count} em revisão fora do arquivo" : "")), clock.GetUtcNow(), context.RequestAborted);
        AdminLayout.Protect(context);
        // The time is in the console's zone and goes down to the minute, so two exports within one
        // minute share a name.
        var name = $"saques-pendentes-{TimeZoneInfo.ConvertTime(clock.GetUtcNow(), AdminLayout.Zone):yyyyMMdd-HHmm}.csv";
        context.Response.Headers.ContentDisposition = $"attachment; filename=\"{name}\"";
        // The leading byte order mark helps spreadsheet programs read the file as UTF-8, which
        // keeps accented names intact.
        return Results.Text("\uFEFF" + csv, "text/csv; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>The risk of each pending withdrawal: its fraud signals and whether it is held.</summary>
    static Task<Dictionary<long, RiskAssessment>> AssessAsync(HttpContext context, IReadOnlyList<PendingWithdrawal> pending) =>
        AssessAsync(context.RequestServices, pending, context.RequestAborted);

    /// <summary>
    /// Takes a service provider instead of an HttpContext, so it can also run outside a request.
    /// The result has an entry for each id in the list, and an empty list gives an empty
    /// dictionary.
    /// </summary>
    public static async Task<Dictionary<long, RiskAssessment>> AssessAsync(IServiceProvider services, IReadOnlyList<PendingWithdrawal> pending, CancellationToken ct = default)
    {
        var o = services.GetRequiredService<IOptions<ServerOptions>>().Value;
        var risk = services.GetRequiredService<IRiskStore>();
        // Clearances are fetched in one call for the whole list, but the facts below are read once
        // per request: 50 pending requests mean 50 reads, one after another.
        var cleared = await risk.GetClearedAsync(pending.Select(p => p.Id).ToList(), ct);
        var result = new Dictionary<long, RiskAssessment>();
        foreach (var p in pending)
        {
            // The facts are asked for relative to the moment of the request, not the present, so
            // the burst window does not slide as the request waits in the queue.
            var facts = await risk.GetRiskFactsAsync(p.UserId, p.RequestedAt, TimeSpan.FromMinutes(o.Fraud.BurstWindowMinutes), FraudOptions.ViewsRead, ct);
            result[p.Id] = FraudSignals.Assess(p, facts, o.Fraud, o.DailyCreditCap, cleared.Contains(p.Id));
        }
        return result;
    }

    static Markup RiskCell(RiskAssessment r)
    {
        // Levels other than Alto and Medio fall to green, so a new level needs its own colour
        // here.
        var colour = r.Level switch { RiskLevel.Alto => "vermelho", RiskLevel.Medio => "amarelo", _ => "verde" };
        // Held is tested before Cleared, so one state pill at most is shown, and a request that is
        // neither gets none.
        var state = r.Held ? AdminLayout.Pill("em revisão", "vermelho") : r.Cleared ? AdminLayout.Pill("liberado", "neutro") : Markup.Empty;
        var signals = H.Join(r.Signals.Select(s => H.Of($"<li data-sinal=\"{s.Key}\"><strong>{s.Name}</strong> (+{s.Weight}): {s.Detail}</li>")));
        return H.Of($"""
            <div class="acoes">{AdminLayout.Pill("Risco " + RiskAssessment.LevelName(r.Level) + " (" + r.Score.ToString(CultureInfo.InvariantCulture) + ")", colour)}{state}</div>
            {H.If(r.Signals.Count > 0, H.Of($"<ul class=\"sinais\">{signals}</ul>"))}
            """);
    }

    static Markup RulesSection(ServerOptions o)
    {
        var f = o.Fraud;
        // The rules are built from the same fraud options and daily cap that AssessAsync passes to
        // Assess, so the table shows the values in force.
        var rules = H.Join(FraudSignals.Rules(f, o.DailyCreditCap).Select(r => H.Of($"<tr><td data-r=\"Sinal\"><strong>{r.Name}</strong></td><td data-r=\"Regra\">{r.Rule}</td><td data-r=\"Configuração\" class=\"mono\">{r.Setting}</td></tr>")));
        // This only describes the hold; the decision itself is made in FraudSignals.Assess, so a
        // change there needs the matching change in this text.
        var hold = f.HoldForReview
            ? $"Com risco {f.HoldAtScore} ou mais (a soma dos pesos dos sinais) o risco é alto e o saque fica em revisão: ele não entra no CSV e não pode ser pago até que um operador o libere (Fraud:HoldForReview, Fraud:HoldAtScore)."
            : $"A revisão está desligada (Fraud:HoldForReview): com risco {f.HoldAtScore} ou mais o saque aparece como risco alto, mas entra no CSV como os outros.";
        return H.Of($"""
            <details class="cartao" id="sinais-de-fraude"><summary><strong>Sinais de fraude</strong>: como o risco é calculado</summary>
              <p>Cada sinal vem do que o servidor já registra (cadastros, créditos, vídeos recompensados, saques). {hold}</p>
              <div class="tabela"><table class="cartoes"><thead><tr><th>Sinal</th><th>Regra</th><th>Configuração</th></tr></thead><tbody>{rules}</tbody></table></div>
            </details>
            """);
    }

    /// <summary>
    /// Clearing does not pay: it records the clearance, and the request still needs its own payment
    /// decision. The next AssessAsync finds the id among the cleared ones and passes that on to
    /// Assess.
    /// </summary>
    static async Task<IResult> Clear(HttpContext context, long id, IAdminStore store, IRiskStore risk, TimeProvider clock)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        var action = AdminConsole.Action(context, "Saque liberado", $"Saque #{id}", "Liberado para o pagamento após a revisão");
        // A false result, when the store did not record a clearance, redraws the queue with a
        // conflict and no redirect.
        return await risk.ClearWithdrawalAsync(id, action, clock.GetUtcNow(), context.RequestAborted)
            ? Results.Redirect("/admin/saques?feito=liberado")
            : await Queue(context, store, $"O saque #{id} não está pendente de revisão.", null, StatusCodes.Status409Conflict);
    }

    public static string Cell(string value)
    {
        // The apostrophe goes in before the quoting, so it lands inside the quotes: =1+1 becomes
        // "'=1+1". It applies to any cell, so a balance of -5 is written as "'-5" and a key
        // starting with + also gains one.
        if (value.Length > 0 && "=+-@\t\r".Contains(value[0])) value = "'" + value;
        // Inner quotes are doubled, as CSV requires, so a comma, quote or line break in a name
        // cannot split the cell. An empty value becomes a pair of quotes.
        return "\"" + value.Replace("\"", "\"\"") + "\"";
    }
}
