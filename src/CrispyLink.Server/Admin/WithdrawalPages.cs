/*
 * Lets an administrator work through pending withdrawals: a page lists them, two form posts pay or
 * refuse one, and a download exports the list as CSV. Queue renders the page for the plain GET and
 * again for Decide, which hands it an error text and a status code when a decision can't go
 * through. A successful decision redirects to the page with a short code in the query, which
 * Notice turns into a message. No state is kept here between requests, so each render reads the
 * pending and recent lists from the store again.
 */
using System.Globalization;
using System.Text;
using CrispyLink.Server.Storage;

namespace CrispyLink.Server.Admin;

/// <summary>The withdrawal queue: pending requests with the player's balance and history, paid or
/// refused once, and the CSV of the queue for the payment run.</summary>
public static class WithdrawalPages
{
    /// <summary>
    /// Used by the textarea's maxlength, the check in Decide and its error text, so browser and
    /// server apply the same limit.
    /// </summary>
    public const int MaxReasonLength = 500;

    /// <summary>
    /// The redirect and the links in the page spell out /admin/saques, so the group has to be
    /// mounted under /admin for them to reach these routes.
    /// </summary>
    public static RouteGroupBuilder MapWithdrawalPages(this RouteGroupBuilder admin)
    {
        admin.MapGet("saques", (HttpContext c, IAdminStore s) => Queue(c, s, null, null, StatusCodes.Status200OK));
        admin.MapGet("saques.csv", Csv);
        // Paying and refusing share Decide and differ only in the status passed. An id that isn't
        // a number doesn't match the route, so Decide isn't run for it.
        admin.MapPost("saques/{id:long}/pagar", (HttpContext c, long id, IAdminStore s, TimeProvider clock) => Decide(c, id, WithdrawalStatuses.Paid, s, clock));
        admin.MapPost("saques/{id:long}/recusar", (HttpContext c, long id, IAdminStore s, TimeProvider clock) => Decide(c, id, WithdrawalStatuses.Refused, s, clock));
        return admin;
    }

    /// <summary>
    /// Only the codes listed here produce a text, so whatever else stands in the query isn't
    /// echoed. An unknown or missing code gives an empty string, which Queue passes on as null.
    /// </summary>
    static string Notice(string? code) => code switch
    {
        "pago" => "Saque marcado como pago.",
        "recusado" => "Saque recusado. O relatório do jogador mostra \"Recusado\".",
        _ => "",
    };

    /// <summary>
    /// The page and the CSV both take their label from here, so a new wording also changes the
    /// tipo_chave column. Types other than 1 and 2 get the generic label.
    /// </summary>
    public static string PayoutKind(int type) => type switch { 1 => "PIX", 2 => "PayPal", _ => "Chave" };

    /// <summary>
    /// The refusing pair names the request whose refusal form is shown open again, with the reason
    /// already typed, so that a rejected post doesn't lose the text. With null, the forms start
    /// closed.
    /// </summary>
    static async Task<IResult> Queue(HttpContext context, IAdminStore store, string? error, (long Id, string Reason)? refusing, int status)
    {
        var pending = await store.GetPendingWithdrawalsAsync(context.RequestAborted);
        var recent = await store.GetRecentDecisionsAsync(20, context.RequestAborted);
        var notice = Notice(context.Request.Query["feito"].ToString());
        // Amounts are strings and are parsed with the invariant culture, so "12.50" counts as
        // 12.50 whatever the server's locale. A value that doesn't parse adds zero, but its row is
        // still listed: "10.00", "5.50" and "x" give 15.50.
        var total = pending.Sum(p => decimal.TryParse(p.Amount, NumberStyles.Number, CultureInfo.InvariantCulture, out var a) ? a : 0m);
        var token = AdminLayout.Token(context);

        var rows = H.Join(pending.Select(p =>
        {
            // When nothing is being refused the left side is null, which equals no id, so the row
            // stays closed.
            var open = refusing?.Id == p.Id;
            var history = new List<Markup>();
            if (p.PaidCount > 0) history.Add(AdminLayout.Pill($"{p.PaidCount} pago(s)", "verde"));
            if (p.RefusedCount > 0) history.Add(AdminLayout.Pill($"{p.RefusedCount} recusado(s)", "vermelho"));
            if (p.OtherPendingCount > 0) history.Add(AdminLayout.Pill($"{p.OtherPendingCount} outro(s) pendente(s)", "amarelo"));
            // Without paid, refused or other pending requests the cell would be empty; the player
            // is then marked as withdrawing for the first time.
            if (history.Count == 0) history.Add(H.Of($"<span class=\"suave\">Primeiro saque</span>"));
            // The level is counted from zero in the data and shown one higher, so 0 appears as
            // level 1. The CSV adds the same one.
            return H.Of($"""
                <tr id="saque-{p.Id}" data-saque="{p.Id}">
                  <td data-r="Pedido"><strong>#{p.Id}</strong><div class="suave">{AdminLayout.When(p.RequestedAt)}</div></td>
                  <td data-r="Jogador"><a href="/admin/jogadores/{p.UserId}">{p.FullName}</a>{H.If(p.Closed, H.Of($" {AdminLayout.Pill("conta encerrada", "neutro")}"))}<div class="suave">{p.Email} · id {p.UserId}</div></td>
                  <td data-r="Nível">Nível {p.Level + 1}</td>
                  <td data-r="Valor"><strong>{AdminLayout.Money(p.Amount)}</strong></td>
                  <td data-r="Chave">{PayoutKind(p.PayoutType)}<div class="mono">{p.PixKey}</div></td>
                  <td data-r="Saldo">{AdminLayout.Points(p.Score)}</td>
                  <td data-r="Histórico"><div class="acoes">{H.Join(history)}</div></td>
                  <td data-r="Ações"><div class="acoes">
                    <form method="post" action="/admin/saques/{p.Id}/pagar" data-confirm="Marcar o saque #{p.Id} de {AdminLayout.Money(p.Amount)} como pago?">{token}<button class="btn pagar pequeno" type="submit">Pagar</button></form>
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

        // The total goes back to an invariant two-decimal string, 15.5 becoming "15.50", before
        // Money formats it like a stored amount. Rows in the recent list must carry a decision
        // time, since DecidedAt is read without a null check.
        var body = H.Of($"""
            <div class="numeros">
              <div class="numero"><div class="rotulo">Pedidos pendentes</div><div class="valor">{pending.Count}</div></div>
              <div class="numero"><div class="rotulo">Total a pagar</div><div class="valor">{AdminLayout.Money(total.ToString("F2", CultureInfo.InvariantCulture))}</div></div>
            </div>
            <div class="barra"><span class="suave">Os pedidos mais antigos vêm primeiro.</span>
              <a class="btn secundario" href="/admin/saques.csv" download>Exportar CSV</a></div>
            {(pending.Count == 0
                ? H.Of($"<div class=\"cartao vazio\">Nenhum saque pendente.</div>")
                : H.Of($"""
                    <div class="tabela"><table class="cartoes"><thead><tr><th>Pedido</th><th>Jogador</th><th>Nível</th><th>Valor</th><th>Chave</th><th>Saldo</th><th>Histórico</th><th>Ações</th></tr></thead>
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
            """);
        return AdminLayout.Page(context, "Saques pendentes", "saques", body, notice.Length > 0 ? notice : null, error, status);
    }

    /// <summary>
    /// The form is read first, and a null form ends the request before the store is asked to
    /// decide. Whether the request exists and is still open is judged by the store's outcome, not
    /// by a check here.
    /// </summary>
    static async Task<IResult> Decide(HttpContext context, long id, string status, IAdminStore store, TimeProvider clock)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        var reason = "";
        if (status == WithdrawalStatuses.Refused)
        {
            // Trimming comes before the length check so that spaces don't count: "  ok " shrinks
            // to two characters and is rejected.
            reason = form.Field("motivo").Trim();
            // A reason that is too long is cut before it returns to the form, so 520 characters
            // come back as the first 500. Nothing has been decided at this point.
            if (reason.Length < 3 || reason.Length > MaxReasonLength)
                return await Queue(context, store, $"Informe o motivo da recusa do saque #{id} (de 3 a {MaxReasonLength} caracteres).",
                    (id, reason.Length > MaxReasonLength ? reason[..MaxReasonLength] : reason), StatusCodes.Status400BadRequest);
        }
        var paid = status == WithdrawalStatuses.Paid;
        // The activity entry travels with the decision in a single store call, unlike the export,
        // which logs through a call of its own.
        var action = AdminConsole.Action(context, paid ? "Saque pago" : "Saque recusado", $"Saque #{id}", paid ? "" : "Motivo: " + reason);
        var outcome = await store.DecideWithdrawalAsync(id, status, reason, action, clock.GetUtcNow(), context.RequestAborted);
        // Success redirects, so reloading the page doesn't post the decision again. The failures
        // render the queue directly to keep their 404 or 409 status; the last arm answers for a
        // request decided earlier.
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
        var pending = await store.GetPendingWithdrawalsAsync(context.RequestAborted);
        var csv = new StringBuilder();
        // The column order must match the order of the cells in the loop below.
        csv.Append("id,data,user_id,nome,email,tipo_chave,chave,nivel,valor,saldo\r\n");
        foreach (var p in pending)
            csv.AppendJoin(',', new[]
            {
                p.Id.ToString(CultureInfo.InvariantCulture), AdminLayout.When(p.RequestedAt), p.UserId.ToString(CultureInfo.InvariantCulture),
                p.FullName, p.Email, PayoutKind(p.PayoutType), p.PixKey, (p.Level + 1).ToString(CultureInfo.InvariantCulture), p.Amount,
                p.Score.ToString(CultureInfo.InvariantCulture),
            }.Select(Cell)).Append("\r\n");
        // The export is logged before the file is returned, so if logging throws, no file goes
        // out.
        await store.LogActivityAsync(AdminConsole.Action(context, "Fila exportada", "saques.csv", $"{pending.Count} pedido(s)"), clock.GetUtcNow(), context.RequestAborted);
        AdminLayout.Protect(context);
        // The time is converted to the console's zone. It stops at the minute, so two exports
        // within one minute share a name.
        var name = $"saques-pendentes-{TimeZoneInfo.ConvertTime(clock.GetUtcNow(), AdminLayout.Zone):yyyyMMdd-HHmm}.csv";
        context.Response.Headers.ContentDisposition = $"attachment; filename=\"{name}\"";
        // The byte order mark leads the text so that spreadsheet programs recognise UTF-8 and show
        // accented names correctly.
        return Results.Text("\uFEFF" + csv, "text/csv; charset=utf-8", Encoding.UTF8);
    }

    /// <summary>
    /// Returns the value ready to be joined with commas. Inner quotes are doubled, so a"b becomes
    /// "a""b", and commas or line breaks stay inside the cell.
    /// </summary>
    public static string Cell(string value)
    {
        // The apostrophe is added before quoting so that it lands inside the quotes: =A1 becomes
        // "'=A1". Numbers pass through here too, so a balance of -5 is exported as '-5, and a key
        // starting with + also gains the apostrophe.
        if (value.Length > 0 && "=+-@\t\r".Contains(value[0])) value = "'" + value;
        return "\"" + value.Replace("\"", "\"\"") + "\"";
    }
}
