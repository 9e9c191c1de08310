/*
 * Lets operators find players, inspect one player's account and close or reopen it. Search links
 * to Detail, which reads the player, the daily credits and the withdrawals, and hands them to
 * Chart for the drawing. Close and Reopen check the form, let the store decide whether the change
 * applies, and redirect to Detail with a "feito" value that it turns into a notice. When the store
 * refuses, they call Detail directly with an error and status 409. The chart keeps no state and
 * works its past balances out from today's balance and the credits.
 */
using System.Globalization;
using CrispyLink.Server.Storage;

namespace CrispyLink.Server.Admin;

/// <summary>Players: search by e-mail, name or id; one player's balance, credits and withdrawals
/// over time; closing and reopening an account.</summary>
public static class PlayerPages
{
    /// <summary>
    /// Counts today as one of the days, so the first day drawn lies 29 days back. The credit query,
    /// the chart and its heading share this value and must cover the same window.
    /// </summary>
    public const int ChartDays = 30;

    public static RouteGroupBuilder MapPlayerPages(this RouteGroupBuilder admin)
    {
        admin.MapGet("jogadores", Search);
        // The int constraint keeps an id that is not a number from matching, so Detail does not
        // have to parse it.
        admin.MapGet("jogadores/{id:int}", (HttpContext c, int id, IAdminStore s, TimeProvider clock) => Detail(c, id, s, clock, null, StatusCodes.Status200OK));
        admin.MapPost("jogadores/{id:int}/encerrar", Close);
        admin.MapPost("jogadores/{id:int}/reabrir", Reopen);
        return admin;
    }

    static async Task<IResult> Search(HttpContext context, IAdminStore store)
    {
        // A missing parameter becomes an empty text, which passes the check below and reaches the
        // store as an empty search.
        var q = context.Request.Query["q"].ToString().Trim();
        string? error = null;
        IReadOnlyList<PlayerSummary> found = [];
        // Checked after trimming, so a line break at either end does not count. A refused text is
        // not sent to the store: the list stays empty and the page answers 400.
        if (q.Length > 254 || q.Any(char.IsControl))
            error = "A busca aceita até 254 caracteres, sem quebras de linha.";
        else
            found = await store.SearchPlayersAsync(q, 50, context.RequestAborted);

        var rows = H.Join(found.Select(p => H.Of($"""
            <tr><td data-r="Id">{p.Id}</td>
              <td data-r="Jogador"><a href="/admin/jogadores/{p.Id}">{p.FullName}</a><div class="suave">{p.Email}</div></td>
              <td data-r="Saldo">{AdminLayout.Points(p.Score)}</td>
              <td data-r="Saques">{p.WithdrawalCount}</td>
              <td data-r="Conta">{(p.ClosedAt is null ? AdminLayout.Pill("ativa", "verde") : AdminLayout.Pill("encerrada", "neutro"))}</td></tr>
            """)));
        var body = H.Of($"""
            <form class="cartao busca" method="get" action="/admin/jogadores" role="search">
              <label class="suave" for="q" hidden>Buscar</label>
              <input id="q" type="search" name="q" value="{q}" maxlength="254" placeholder="E-mail, nome ou id do jogador">
              <button class="btn" type="submit">Buscar</button>
            </form>
            {(found.Count == 0
                ? H.Of($"<div class=\"cartao vazio\">Nenhum jogador encontrado.</div>")
                : H.Of($"<div class=\"tabela\"><table class=\"cartoes\"><thead><tr><th>Id</th><th>Jogador</th><th>Saldo</th><th>Saques</th><th>Conta</th></tr></thead><tbody>{rows}</tbody></table></div>"))}
            """);
        return AdminLayout.Page(context, "Jogadores", "jogadores", body, error: error, status: error is null ? 200 : 400);
    }

    /// <summary>
    /// Serves the plain GET and the refused changes of Close and Reopen, reading the player again
    /// so the page shows the state that led to the refusal. A player who does not exist gives a 404
    /// page that drops the caller's error and status, so closing an unknown id answers 404 rather
    /// than 409.
    /// </summary>
    static async Task<IResult> Detail(HttpContext context, int id, IAdminStore store, TimeProvider clock, string? error, int status)
    {
        var p = await store.GetPlayerAsync(id, context.RequestAborted);
        if (p is null)
            return AdminLayout.Page(context, "Jogador não encontrado", "jogadores",
                H.Of($"<div class=\"cartao vazio\">Não há jogador com o id {id}. <a href=\"/admin/jogadores\">Buscar jogadores</a></div>"),
                status: StatusCodes.Status404NotFound);
        var now = clock.GetUtcNow();
        // Days are UTC days, the same rule the chart uses to place withdrawals. On 30 June, going
        // back 29 days gives 1 June, and the window runs from 1 to 30 June with both ends
        // included.
        var firstDay = DateOnly.FromDateTime(now.UtcDateTime).AddDays(-(ChartDays - 1));
        // The store takes an instant, so the first day is passed as its midnight at offset zero;
        // another offset would shift the start and cut or stretch the first bar.
        var credits = await store.GetDailyCreditsAsync(id, new DateTimeOffset(firstDay.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero), context.RequestAborted);
        // No start date is passed, because the table below also lists requests older than the
        // chart; Render skips those outside its window.
        var withdrawals = await store.GetWithdrawalHistoryAsync(id, context.RequestAborted);
        var token = AdminLayout.Token(context);
        var notice = context.Request.Query["feito"].ToString() switch
        {
            "encerrada" => "Conta encerrada: o jogador não entra mais e o e-mail fica livre.",
            "reaberta" => "Conta reaberta: o jogador pode entrar de novo.",
            _ => null,
        };

        // Levels are stored from zero and shown from one, so a stored 0 reads "Nível 1".
        var history = H.Join(withdrawals.Select(w => H.Of($"""
            <tr><td data-r="Pedido">#{w.Id}<div class="suave">{AdminLayout.When(w.RequestedAt)}</div></td>
              <td data-r="Nível">Nível {w.Level + 1}</td><td data-r="Valor">{AdminLayout.Money(w.Amount)}</td>
              <td data-r="Status">{AdminLayout.Status(w.Status)}</td>
              <td data-r="Decisão">{(w.DecidedAt is null ? H.Of($"<span class=\"suave\">—</span>") : H.Of($"{w.DecidedBy}<div class=\"suave\">{AdminLayout.When(w.DecidedAt.Value)}</div>"))}</td>
              <td data-r="Motivo">{w.Reason}</td></tr>
            """)));
        // An open account offers closing, with a confirmation text, and a closed one offers
        // reopening. The page may be stale when the button is pressed, so the store's answer
        // decides, not this choice.
        var account = p.ClosedAt is null
            ? H.Of($"""
                <form method="post" action="/admin/jogadores/{p.Id}/encerrar" data-confirm="Encerrar a conta de {p.FullName}? O jogador não poderá mais entrar.">{token}
                  <button class="btn perigo" type="submit">Encerrar conta</button></form>
                """)
            : H.Of($"""
                <form method="post" action="/admin/jogadores/{p.Id}/reabrir">{token}<button class="btn" type="submit">Reabrir conta</button></form>
                """);
        // The chart receives the same Score shown as "Saldo", so its line ends at that figure
        // unless the balance is negative.
        var body = H.Of($"""
            <div class="barra"><div><strong>{p.FullName}</strong> {(p.ClosedAt is null ? AdminLayout.Pill("ativa", "verde") : AdminLayout.Pill("encerrada em " + AdminLayout.When(p.ClosedAt.Value), "neutro"))}
              <div class="suave">{p.Email} · id {p.Id} · {SafeUsername(p.Username)}desde {AdminLayout.When(p.CreatedAt)}</div>
              <div class="suave">{WithdrawalPages.PayoutKind(p.PayoutType)}: <span class="mono">{p.PixKey}</span></div></div>
              <div class="acoes">{account}</div></div>
            <div class="numeros">
              <div class="numero"><div class="rotulo">Saldo</div><div class="valor">{AdminLayout.Points(p.Score)}</div></div>
              <div class="numero"><div class="rotulo">Total creditado</div><div class="valor">{AdminLayout.Points(p.CreditedTotal)}</div></div>
              <div class="numero"><div class="rotulo">Saques</div><div class="valor">{p.WithdrawalCount}</div></div>
            </div>
            <section class="cartao grafico"><h2>Últimos {ChartDays} dias</h2><div class="rolagem">{Chart.Render(firstDay, ChartDays, credits, withdrawals, p.Score)}</div>
              <div class="legenda"><span><i class="l-barra"></i>Pontos creditados no dia</span><span><i class="l-linha"></i>Saldo</span><span>● Saque (cor do status)</span></div></section>
            <h2>Saques</h2>
            {(withdrawals.Count == 0
                ? H.Of($"<div class=\"cartao vazio\">Nenhum saque pedido.</div>")
                : H.Of($"<div class=\"tabela\"><table class=\"cartoes\"><thead><tr><th>Pedido</th><th>Nível</th><th>Valor</th><th>Status</th><th>Decisão</th><th>Motivo</th></tr></thead><tbody>{history}</tbody></table></div>"))}
            """);
        return AdminLayout.Page(context, "Jogador #" + p.Id, "jogadores", body, notice, error, status);
    }

    /// <summary>
    /// Carries its own trailing separator, so a player without a username gets no stray dot between
    /// the id and the creation date.
    /// </summary>
    static Markup SafeUsername(string username) => username.Length == 0 ? Markup.Empty : H.Of($"usuário {username} · ");

    static async Task<IResult> Close(HttpContext context, int id, IAdminStore store, TimeProvider clock)
    {
        if (await AdminForms.ReadAsync(context) is null) return AdminForms.Refused(context);
        // The store reports false for an unknown account and for one already closed, so pressing
        // the button twice gives the error page the second time.
        var done = await store.CloseAccountByOperatorAsync(id, AdminConsole.Action(context, "Conta encerrada", $"Jogador #{id}"), clock.GetUtcNow(), context.RequestAborted);
        return done
            ? Results.Redirect($"/admin/jogadores/{id}?feito=encerrada")
            : await Detail(context, id, store, clock, "Esta conta não existe ou já está encerrada.", StatusCodes.Status409Conflict);
    }

    static async Task<IResult> Reopen(HttpContext context, int id, IAdminStore store, TimeProvider clock)
    {
        if (await AdminForms.ReadAsync(context) is null) return AdminForms.Refused(context);
        // Closing frees the e-mail, so another account may have taken it since; that case gets its
        // own message because repeating the request would not help. Any outcome besides these two
        // falls to the general refusal.
        var outcome = await store.ReopenAccountAsync(id, AdminConsole.Action(context, "Conta reaberta", $"Jogador #{id}"), clock.GetUtcNow(), context.RequestAborted);
        return outcome switch
        {
            ReopenOutcome.Reopened => Results.Redirect($"/admin/jogadores/{id}?feito=reaberta"),
            ReopenOutcome.EmailTaken => await Detail(context, id, store, clock, "O e-mail desta conta já pertence a outra conta aberta: a conta não pode ser reaberta.", StatusCodes.Status409Conflict),
            _ => await Detail(context, id, store, clock, "Esta conta não existe ou não está encerrada.", StatusCodes.Status409Conflict),
        };
    }
}

/// <summary>The player's small chart, drawn as inline SVG: a bar of credited points per day, the
/// balance as a line, and a dot per withdrawal request in the colour of its status.</summary>
public static class Chart
{
    /// <summary>
    /// The margins leave a plot 804 wide and 156 high, with its baseline at y = 172; the side
    /// margins hold the two scale figures and the bottom one the dates.
    /// </summary>
    const int W = 900, Hgt = 200, Left = 48, Right = 48, Top = 16, Bottom = 28;

    /// <summary>
    /// Needs days of at least 1, since Max throws on an empty array. Credits and withdrawals may
    /// come in any order and may reach outside the window.
    /// </summary>
    public static Markup Render(DateOnly firstDay, int days, IReadOnlyList<DailyCredit> credits, IReadOnlyList<DecidedWithdrawal> withdrawals, int balanceNow)
    {
        var perDay = new long[days];
        foreach (var c in credits)
        {
            // The index is the distance in days from the first one: with a window starting on 1
            // June, a credit of 4 June lands in slot 3. Several entries for one day add up, and
            // those outside the window are skipped.
            var i = c.Day.DayNumber - firstDay.DayNumber;
            if (i >= 0 && i < days) perDay[i] += c.Points;
        }
        // The balance only grows by credits, so the balance at the end of a day is today's minus
        // what was credited after it.
        var balance = new long[days];
        long after = 0;
        // Runs backwards so that "after" holds just the credits of later days. With credits 10, 0,
        // 5 and a balance of 40 now, the days end at 35, 35 and 40.
        for (var i = days - 1; i >= 0; i--)
        {
            // Held at zero, so credits larger than the present balance do not push the line below
            // the axis.
            balance[i] = Math.Max(0, balanceNow - after);
            after += perDay[i];
        }
        // Bars and line have separate scales, labelled left and right. The floor of 1 avoids
        // dividing by zero for a player without points.
        var maxBar = Math.Max(1, perDay.Max());
        var maxLine = Math.Max(1, balance.Max());
        double plotW = W - Left - Right, plotH = Hgt - Top - Bottom, step = plotW / days;
        // Invariant formatting is required: a decimal comma would break the SVG numbers, and in
        // the polyline a comma separates x from y.
        string F(double v) => v.ToString("0.#", CultureInfo.InvariantCulture);

        var parts = new List<Markup>
        {
            H.Of($"<line x1=\"{Left}\" y1=\"{Hgt - Bottom}\" x2=\"{W - Right}\" y2=\"{Hgt - Bottom}\" stroke=\"#c5c9d8\"/>"),
            H.Of($"<text x=\"{Left - 6}\" y=\"{Top + 4}\" text-anchor=\"end\" font-size=\"13\" fill=\"#4a5068\">{maxBar}</text>"),
            H.Of($"<text x=\"{W - Right + 6}\" y=\"{Top + 4}\" font-size=\"13\" fill=\"#3730a3\">{maxLine}</text>"),
        };
        for (var i = 0; i < days; i++)
        {
            // SVG y grows downwards, so heights are subtracted from the baseline. With a highest
            // day of 50 points, a day of 25 is 78 high and its bar starts at y = 94.
            var h = perDay[i] * plotH / maxBar;
            var day = firstDay.AddDays(i);
            parts.Add(H.Of($"<rect x=\"{F(Left + i * step + step * 0.15)}\" y=\"{F(Hgt - Bottom - h)}\" width=\"{F(step * 0.7)}\" height=\"{F(h)}\" rx=\"2\" fill=\"#a5b4fc\"><title>{day.ToString("dd/MM", CultureInfo.InvariantCulture)}: {perDay[i]} pts</title></rect>"));
            // Labels every seventh day and the last one, leaving out a weekly label fewer than
            // four days before the end so the texts do not collide. Thirty days give slots 0, 7,
            // 14, 21 and 29; slot 28 is dropped.
            if ((i % 7 == 0 && days - 1 - i >= 4) || i == days - 1)
                parts.Add(H.Of($"<text x=\"{F(Left + i * step + step / 2)}\" y=\"{Hgt - 8}\" text-anchor=\"middle\" font-size=\"13\" fill=\"#4a5068\">{day.ToString("dd/MM", CultureInfo.InvariantCulture)}</text>"));
        }
        // Each point sits at the middle of its day's slot, in line with the centre of the bar. The
        // highest balance reaches y = 16, the top of the plot.
        var points = string.Join(' ', balance.Select((b, i) => F(Left + i * step + step / 2) + "," + F(Hgt - Bottom - b * plotH / maxLine)));
        parts.Add(H.Of($"<polyline points=\"{points}\" fill=\"none\" stroke=\"#3730a3\" stroke-width=\"2\" stroke-linejoin=\"round\"/>"));
        foreach (var w in withdrawals)
        {
            // The dot marks the UTC day of the request, not of the decision, and sits at a fixed
            // height; the amount appears in its tooltip.
            var i = DateOnly.FromDateTime(w.RequestedAt.UtcDateTime).DayNumber - firstDay.DayNumber;
            if (i < 0 || i >= days) continue;
            var lower = w.Status.ToLowerInvariant();
            // Case is ignored. A status that is neither paid nor refused, including one not known
            // here, gets the amber of a pending request.
            var colour = lower == "pago" ? "#15803d" : lower is "recusado" or "negado" ? "#b91c1c" : "#b45309";
            parts.Add(H.Of($"<circle cx=\"{F(Left + i * step + step / 2)}\" cy=\"{Top}\" r=\"5\" fill=\"{colour}\"><title>Saque #{w.Id}: {AdminLayout.Money(w.Amount)} ({w.Status})</title></circle>"));
        }
        return H.Of($"<svg viewBox=\"0 0 {W} {Hgt}\" role=\"img\" aria-label=\"Créditos por dia e saldo nos últimos {days} dias\">{H.Join(parts)}</svg>");
    }
}
