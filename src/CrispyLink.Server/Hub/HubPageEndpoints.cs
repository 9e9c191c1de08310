using System.Globalization;
using System.Text;
using CrispyLink.Server.Earnings;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Storage;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server.Hub;

/// <summary>
/// The web content the hub's web view shows: the hub page, a page per web game, and the
/// withdrawal status page. The hub page asks the app to open a game by navigating to
/// "crispylink://paisagem?url=&lt;escaped game address&gt;": the web view turns that navigation
/// into the page message "paisagem" with the argument "url".
/// </summary>
public static class HubPageEndpoints
{
    public const string HubPagePath = "/trv025_pix/hubgame/index.php";
    public const string GamePagePath = "/hubgame/jogo.html";
    public const string StatusPagePath = "/hubgame/status_report.html";
    public const string MessageScheme = "crispylink";

    public static IEndpointRouteBuilder MapHubPages(this IEndpointRouteBuilder app)
    {
        app.MapGet(HubPagePath, HubPage);
        app.MapGet(GamePagePath, GamePage);
        app.MapGet(StatusPagePath, StatusPage);
        return app;
    }

    /// <summary>The page-to-app message the hub page sends to open <paramref name="url"/>.</summary>
    public static string PaisagemMessage(string url) => $"{MessageScheme}://paisagem?url={Uri.EscapeDataString(url)}";

    // Query: app (the arcade's name, e.g. z4arcade).
    static ContentHttpResult HubPage(HttpRequest request, IOptions<ServerOptions> options, PublicLinks links)
    {
        var app = request.Query["app"].ToString();
        var body = new StringBuilder();
        body.Append("<h1>CrispyLink Arcade</h1>");
        if (app.Length > 0) body.Append(CultureInfo.InvariantCulture, $"<p>Sala: {Html.Encode(app)}</p>");
        var games = options.Value.Games!;
        for (var i = 0; i < games.Count; i++)
        {
            var game = links.To(request, $"{GamePagePath}?id={i}");
            body.Append(CultureInfo.InvariantCulture,
                $"<a class=\"jogo\" href=\"{Html.Encode(PaisagemMessage(game))}\">{Html.Encode(games[i].Title)}<br><small>{Html.Encode(games[i].Description)}</small></a>");
        }
        body.Append("<script>function paisagem(url){window.location.href='")
            .Append(MessageScheme).Append("://paisagem?url='+encodeURIComponent(url);}</script>");
        return Wire.Html(Html.Page("CrispyLink Arcade", body.ToString()));
    }

    // Query: id (index in the game list).
    static ContentHttpResult GamePage(HttpRequest request, IOptions<ServerOptions> options)
    {
        var games = options.Value.Games!;
        if (!int.TryParse(request.Query["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 0 || id >= games.Count)
            return Wire.Html(Html.Page("Jogo não encontrado", "<h1>Jogo não encontrado</h1>"), StatusCodes.Status404NotFound);
        var g = games[id];
        return Wire.Html(Html.Page(g.Title,
            $"<h1>{Html.Encode(g.Title)}</h1><p>{Html.Encode(g.Description)}</p>" +
            $"<canvas width=\"320\" height=\"180\" style=\"background:{Html.Encode(g.Color)};width:100%\"></canvas>"));
    }

    // Query: user_id, session_token. The player's withdrawals as a table, for that player only.
    static async Task<ContentHttpResult> StatusPage(HttpRequest request, IServerStore store, SessionTokens sessions)
    {
        if (await sessions.RefusalForId(store, request.Query["user_id"], SessionTokens.FromQuery(request), request.HttpContext.RequestAborted) is { } refused)
            return Wire.Html(Html.Page("Status dos saques", "<h1>Status dos saques</h1><p>Entre novamente para ver os seus saques.</p>"), refused.StatusCode ?? StatusCodes.Status401Unauthorized);
        var withdrawals = int.TryParse(request.Query["user_id"].ToString().Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id > 0
            ? await store.GetWithdrawalsAsync(id, request.HttpContext.RequestAborted)
            : [];
        var body = new StringBuilder("<h1>Status dos saques</h1>");
        if (withdrawals.Count == 0)
        {
            body.Append("<p>Nenhum dado encontrado.</p>");
        }
        else
        {
            var zone = ReportTime.Zone();
            body.Append("<table><tr><th>Data</th><th>Valor</th><th>Status</th></tr>");
            foreach (var w in withdrawals)
                body.Append(CultureInfo.InvariantCulture,
                    $"<tr><td>{Html.Encode(ReportTime.Date(w.CreatedAt, zone))}</td><td>R$ {Html.Encode(w.Amount.Replace('.', ','))}</td><td>{Html.Encode(w.Status)}</td></tr>");
            body.Append("</table>");
        }
        return Wire.Html(Html.Page("Status dos saques", body.ToString()));
    }
}
