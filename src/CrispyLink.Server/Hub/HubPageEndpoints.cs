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
    public const string GameIconPath = "/hubgame/icons/";
    public const string MessageScheme = "crispylink";

    public static IEndpointRouteBuilder MapHubPages(this IEndpointRouteBuilder app)
    {
        app.MapGet(HubPagePath, HubPage);
        app.MapGet(GamePagePath, GamePage);
        app.MapGet(StatusPagePath, StatusPage);
        app.MapGet(GameIconPath + "{index:int}.png", GameIcon);
        return app;
    }

    /// <summary>The page-to-app message the hub page sends to open <paramref name="url"/>.</summary>
    public static string PaisagemMessage(string url) => $"{MessageScheme}://paisagem?url={Uri.EscapeDataString(url)}";

    // Query: app (the arcade's name, e.g. z4arcade). The web games as cards; a tap opens one in the
    // view through the "paisagem" message (the web view turns the crispylink: link into it).
    static ContentHttpResult HubPage(HttpRequest request, PublicLinks links)
    {
        var app = request.Query["app"].ToString();
        var body = new StringBuilder();
        body.Append("<header><h1>CrispyLink Arcade</h1>");
        body.Append(app.Length > 0 ? $"<p class=\"sala\">Sala {Html.Encode(app)} · jogue sem sair do app</p>" : "<p class=\"sala\">Jogue sem sair do app</p>");
        body.Append("</header><main>");
        var games = HubWebGames.All;
        for (var i = 0; i < games.Count; i++)
        {
            var game = links.To(request, $"{GamePagePath}?id={i}");
            body.Append(CultureInfo.InvariantCulture,
                $"<a class=\"jogo\" href=\"{Html.Encode(PaisagemMessage(game))}\"><img class=\"cor\" alt=\"\" src=\"{Html.Encode(links.To(request, $"{GameIconPath}{i}.png"))}\" style=\"background:{Html.Encode(games[i].Color)}\">" +
                $"<span class=\"txt\"><b>{Html.Encode(games[i].Title)}</b><small>{Html.Encode(games[i].Description)}</small></span><span class=\"jogar\">Jogar</span></a>");
        }
        body.Append("</main><canvas id=\"enfeite\" aria-hidden=\"true\"></canvas>");
        body.Append(HubDecoration);
        return Wire.Html(Html.Page("CrispyLink Arcade", body.ToString(), HubStyle));
    }

    // Card layout of the hub page, and a slow field of drifting dots behind it (the page is alive
    // while the player chooses, and still when nobody is there).
    // The page fits the view it is shown in (a portrait place on the work space): the cards share
    // the height below the header, two columns when the view is wide enough, so none is cut off.
    const string HubStyle =
        "html,body{height:100%}body{display:flex;flex-direction:column;box-sizing:border-box;overflow:hidden}" +
        "header{flex:none;padding:4px 4px 2px}h1{margin:0;font-size:clamp(18px,6vw,26px);color:#FFC42E}.sala{margin:2px 0 8px;color:#A9B4E0;font-size:13px}" +
        "main{position:relative;z-index:1;flex:1;min-height:0;display:grid;gap:10px;grid-template-columns:repeat(auto-fit,minmax(150px,1fr));grid-auto-rows:minmax(0,1fr);align-content:stretch}" +
        "a.jogo{display:flex;flex-direction:column;align-items:center;justify-content:center;gap:6px;padding:10px;min-height:0;overflow:hidden;background:#2C386E;border-radius:14px;text-align:center}" +
        ".cor{flex:0 1 auto;width:min(96px,40%);aspect-ratio:1;min-height:0;border-radius:18px;object-fit:cover}.txt{display:flex;flex-direction:column;gap:2px}.txt b{font-size:16px}" +
        ".txt small{color:#A9B4E0;font-size:12px}.jogar{flex:none;background:#FFC42E;color:#14141E;font-weight:bold;padding:6px 16px;border-radius:10px}" +
        "#enfeite{position:fixed;inset:0;width:100vw;height:100vh;z-index:0;pointer-events:none}";

    const string HubDecoration = """
        <script>
        (() => {
          const c = document.getElementById('enfeite'), g = c.getContext('2d');
          const pontos = Array.from({ length: 40 }, () => ({ x: Math.random(), y: Math.random(), v: 0.02 + Math.random() * 0.05, r: 1 + Math.random() * 2.5 }));
          // The dots drift slowly while the player is at the page (8 s after it opens and after each
          // touch, key or wheel) and then hold still: a page left open for hours draws nothing, and
          // neither the browser nor the app has a picture to make. 15 pictures a second show the
          // drift as smoothly as 60; the canvas is resized only when the window is.
          const parado = matchMedia('(prefers-reduced-motion: reduce)').matches;
          let antes = 0, ate = 0, pedido = 0;
          function desenha(dt) {
            if (c.width !== innerWidth || c.height !== innerHeight) { c.width = innerWidth; c.height = innerHeight; }
            g.clearRect(0, 0, c.width, c.height);
            g.fillStyle = 'rgba(78,168,255,0.35)';
            for (const p of pontos) {
              p.y -= p.v * dt; if (p.y < 0) { p.y = 1; p.x = Math.random(); }
              g.beginPath(); g.arc(p.x * c.width, p.y * c.height, p.r, 0, Math.PI * 2); g.fill();
            }
          }
          function quadro(t) {
            pedido = 0;
            if (t > ate) { antes = 0; return; }
            pedido = requestAnimationFrame(quadro);
            if (antes && t - antes < 1000 / 15) return;
            const dt = Math.min(0.2, (t - (antes || t)) / 1000); antes = t;
            desenha(dt);
          }
          function anima() {
            if (parado) return;
            ate = performance.now() + 8000;
            if (!pedido) pedido = requestAnimationFrame(quadro);
          }
          for (const e of ['pointerdown', 'pointermove', 'keydown', 'wheel', 'touchstart'])
            addEventListener(e, anima, { passive: true });
          addEventListener('resize', () => desenha(0));
          desenha(0);
          anima();
        })();
        </script>
        """;

    static readonly System.Collections.Concurrent.ConcurrentDictionary<int, byte[]> Icons = new();

    // A web game's picture, drawn in code in its colour.
    static IResult GameIcon(int index)
    {
        var games = HubWebGames.All;
        if (index < 0 || index >= games.Count) return TypedResults.NotFound();
        return TypedResults.Bytes(Icons.GetOrAdd(index, i => Ads.AdPicture.Create(192, 192, games[i].Color, "Arcade", 100 + i)), "image/png");
    }

    // Query: id (index in the web game list).
    static ContentHttpResult GamePage(HttpRequest request)
    {
        var games = HubWebGames.All;
        if (!int.TryParse(request.Query["id"], NumberStyles.None, CultureInfo.InvariantCulture, out var id) || id < 0 || id >= games.Count)
            return Wire.Html(Html.Page("Jogo não encontrado", "<h1>Jogo não encontrado</h1>"), StatusCodes.Status404NotFound);
        return Wire.Html(games[id].Page);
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
