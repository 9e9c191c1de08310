/*
 * Lists the operator activity log as one read-only table under the admin group. The single route
 * reads the latest entries from IAdminStore on each request, turns each into a table row through
 * H.Of, which encodes the stored text, and hands the table to AdminLayout.Page.
 */
using CrispyLink.Server.Storage;

namespace CrispyLink.Server.Admin;

/// <summary>The activity log: every operator action, newest first; also refused sign-ins.</summary>
public static class ActivityPages
{
    public static RouteGroupBuilder MapActivityPages(this RouteGroupBuilder admin)
    {
        admin.MapGet("atividade", List);
        return admin;
    }

    static async Task<IResult> List(HttpContext context, IAdminStore store)
    {
        // Asks for at most 300 entries; there is no paging, so older ones are not reachable from
        // this page.
        var entries = await store.GetActivityAsync(300, context.RequestAborted);
        // The data-r texts repeat the column titles because the narrow-screen style hides the
        // table head and shows these instead.
        var rows = H.Join(entries.Select(e => H.Of($"""
            <tr><td data-r="Quando">{AdminLayout.When(e.At)}</td><td data-r="Operador">{e.OperatorEmail}<div class="suave">{e.ClientAddress}</div></td>
              <td data-r="Ação"><strong>{e.Action}</strong></td><td data-r="Alvo">{e.Target}</td><td data-r="Detalhe">{e.Detail}</td></tr>
            """)));
        var body = entries.Count == 0
            ? H.Of($"<div class=\"cartao vazio\">Nenhuma ação registrada.</div>")
            : H.Of($"<div class=\"tabela\"><table class=\"cartoes\"><thead><tr><th>Quando</th><th>Operador</th><th>Ação</th><th>Alvo</th><th>Detalhe</th></tr></thead><tbody>{rows}</tbody></table></div>");
        return AdminLayout.Page(context, "Atividade dos operadores", "atividade", body);
    }
}
