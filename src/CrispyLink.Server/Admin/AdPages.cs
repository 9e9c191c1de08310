/*
 * Shows the ad inventory with its view counts and lets an operator publish the fill rate and the
 * simulated failure. Page renders everything, both for the plain GET and for a refused POST, in
 * which case it receives the error and what was typed. Publish validates the form, stores the two
 * values through PublishedSettings together with an activity entry, and redirects back to the GET.
 * Games, counts and pictures are tied together by the position of the game in the published list,
 * so that index must mean the same thing in all three.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using CrispyLink.Server.Ads;
using CrispyLink.Server.Infrastructure;

namespace CrispyLink.Server.Admin;

/// <summary>The house-ad inventory (one ad per game of the list, with its picture, texts, link and
/// what became of its ads over the last day and week), and the fill rate and failure mode of the
/// ad service, published like the game list.</summary>
public static partial class AdPages
{
    // A percentage as typed: up to three digits, maybe one decimal after a point or a comma.
    [GeneratedRegex(@"^[0-9]{1,3}([.,][0-9])?$")]
    private static partial Regex PercentPattern();

    public static RouteGroupBuilder MapAdPages(this RouteGroupBuilder admin)
    {
        // The nulls mean no error, no typed fill rate and no chosen mode, so the form starts from
        // the values in force.
        admin.MapGet("anuncios", (HttpContext c, PublishedSettings p, IAdViewStore v, PublicLinks l, TimeProvider t) =>
            Page(c, p, v, l, t, null, null, null, StatusCodes.Status200OK));
        admin.MapPost("anuncios", Publish);
        return admin;
    }

    /// <summary>
    /// Drives the select, the check of the posted mode and the names in cards and log, in this
    /// order. Long goes through string.Format, where {0} becomes the slow wait, so a literal brace
    /// there would have to be doubled.
    /// </summary>
    static readonly (AdFailureMode Mode, string Short, string Long)[] Modes =
    [
        (AdFailureMode.None, "Nenhuma", "Nenhuma: anúncios normais"),
        (AdFailureMode.Error, "Erro", "Erro: todo carregamento responde HTTP 500"),
        (AdFailureMode.Slow, "Lenta", "Lenta: cada resposta espera {0} s"),
        (AdFailureMode.Garbage, "Resposta inválida", "Resposta inválida: uma página que não é anúncio"),
    ];

    /// <summary>
    /// First throws when the mode has no row in Modes, so a new AdFailureMode value needs a row
    /// before it can be in force.
    /// </summary>
    static string ShortName(AdFailureMode mode) => Modes.First(m => m.Mode == mode).Short;

    /// <summary>
    /// Takes a fraction, not a percentage, and keeps one decimal: 0.855 becomes 855, then 85.5,
    /// shown as "85,5 %"; 0.8 is shown as "80 %".
    /// </summary>
    static string Percent(double fillRate) =>
        (Math.Round(fillRate * 1000) / 10).ToString("0.#", CultureInfo.GetCultureInfo("pt-BR")) + " %";

    static string Seconds(double seconds) => seconds.ToString("0.#", CultureInfo.GetCultureInfo("pt-BR")) + " s";

    /// <summary>
    /// A game with no counts in the period shows zeros. The period ends up in the data-contagem
    /// attributes, which gives each figure of a row its own name, such as servidos-24h.
    /// </summary>
    static Markup Counts(AdViewCounts? c, string period) => H.Of($"""
        <dl class="contagens">
          <dt>Servidos</dt><dd data-contagem="servidos-{period}">{c?.Served ?? 0}</dd>
          <dt>Exibidos</dt><dd data-contagem="exibidos-{period}">{c?.Shown ?? 0}</dd>
          <dt>Recompensados</dt><dd data-contagem="concluidos-{period}">{c?.Completed ?? 0}</dd>
          <dt>Creditados</dt><dd data-contagem="creditados-{period}">{c?.Used ?? 0}</dd>
        </dl>
        """);

    /// <summary>
    /// Starts from -1, which is no position in the list, and adds only the four counters; an empty
    /// sequence gives all zeros.
    /// </summary>
    static AdViewCounts Sum(IEnumerable<AdViewCounts> counts) => counts.Aggregate(new AdViewCounts(-1, 0, 0, 0, 0),
        (a, c) => a with { Served = a.Served + c.Served, Shown = a.Shown + c.Shown, Completed = a.Completed + c.Completed, Used = a.Used + c.Used });

    static async Task<IResult> Page(HttpContext context, PublishedSettings published, IAdViewStore views, PublicLinks links, TimeProvider clock,
        string? error, string? fillText, AdFailureMode? modeShown, int status)
    {
        // Current is read once, so the games, the ad settings and the refresh interval below come
        // from the same options object.
        var o = published.Current;
        var ads = o.Ads;
        var games = o.Games!;
        // Both periods are measured back from the same instant, so the last day is the tail end of
        // the last seven.
        var now = clock.GetUtcNow();
        var day = await views.CountByGameAsync(now - TimeSpan.FromDays(1), context.RequestAborted);
        var week = await views.CountByGameAsync(now - TimeSpan.FromDays(7), context.RequestAborted);
        var dayTotal = Sum(day);
        // Goes into every picture address as a query value, so a new version makes the browser
        // fetch the picture again instead of reusing its copy.
        var version = published.GamesVersion();

        // The index i is the game's identity here: it picks the picture file and finds the counts
        // whose Game equals it. Moving a game in the list therefore moves it onto the counts of
        // its new position.
        var rows = H.Join(games.Select((g, i) =>
        {
            var click = AdsEndpoints.ClickUrl(links, context.Request, g);
            // Only a web address becomes a link; anything else from the settings file is shown as text.
            var web = Uri.TryCreate(click, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp);
            var link = web
                ? H.Of($"<a class=\"mono\" href=\"{click}\" target=\"_blank\" rel=\"noopener noreferrer\">{click}</a>")
                : H.Of($"<span class=\"mono\">{click}</span>");
            return H.Of($"""
                <tr id="anuncio-{i}" data-anuncio="{i}">
                  <td data-r="Criativo"><img class="criativo" src="{AdsEndpoints.CreativePath}{i}.png?v={version}" width="96" height="96" alt="Criativo de {g.Title}"></td>
                  <td data-r="Anúncio"><strong>{g.Title}</strong><div class="suave">{g.Genre}</div>
                    <p class="texto-anuncio">{g.Description}</p>{AdminLayout.Pill(AdsEndpoints.CallToAction(g), "neutro")}</td>
                  <td data-r="Link da loja">{link}</td>
                  <td class="contagem" data-r="Últimas 24 h">{Counts(day.FirstOrDefault(c => c.Game == i), "24h")}</td>
                  <td class="contagem" data-r="Últimos 7 dias">{Counts(week.FirstOrDefault(c => c.Game == i), "7d")}</td>
                </tr>
                """);
        }));
        // The sums run over everything the store returned, including counts whose position is no
        // longer in the list, so the total can exceed the sum of the rows above it.
        var total = H.Of($"""
            <tr id="anuncio-total" class="total">
              <td data-r="Criativo"></td><td data-r="Anúncio"><strong>Todos os anúncios</strong><div class="suave">inclui jogos que saíram da lista</div></td><td data-r="Link da loja"></td>
              <td class="contagem" data-r="Últimas 24 h">{Counts(dayTotal, "24h")}</td><td class="contagem" data-r="Últimos 7 dias">{Counts(Sum(week), "7d")}</td>
            </tr>
            """);
        // With no games the table is left out altogether, total row included.
        var inventory = games.Count == 0
            ? H.Of($"<div class=\"cartao vazio\">A lista de jogos está vazia: todo carregamento responde “No fill.”. Adicione jogos em <a href=\"/admin/jogos\">Jogos</a>.</div>")
            : H.Of($"""
                <div class="tabela"><table class="cartoes anuncios"><thead><tr><th>Criativo</th><th>Anúncio</th><th>Link da loja</th><th>Últimas 24 h</th><th>Últimos 7 dias</th></tr></thead>
                <tbody>{rows}{total}</tbody></table></div>
                """);

        // After a refused form the operator's valid choice stays selected; with no choice, or an
        // unknown one, the mode in force is selected.
        var mode = modeShown ?? ads.FailureMode;
        // Dividing by 1000.0 keeps the fraction: 1500 ms is shown as "1,5 s", where integer
        // division would give 1.
        var slow = Seconds(ads.SlowMilliseconds / 1000.0);
        // The option value is the enum name, which Publish compares exactly. Only the slow mode's
        // text uses the extra format argument; the others ignore it.
        var options = H.Join(Modes.Select(m => H.Of(
            $"<option value=\"{m.Mode.ToString()}\"{H.If(m.Mode == mode, new Markup(" selected"))}>{string.Format(CultureInfo.InvariantCulture, m.Long, slow)}</option>")));
        // Typed text comes back as it was, even when invalid. Otherwise the fraction becomes a
        // percentage with a decimal point, the form a number input needs in its value: 0.125 gives
        // 12.5.
        var fillValue = fillText ?? (Math.Round(ads.FillRate * 1000) / 10).ToString("0.#", CultureInfo.InvariantCulture);
        var refresh = Math.Max(1, o.Admin.PublishedRefreshSeconds);
        // Looks at the mode in force, not at modeShown, so the cards keep telling what is
        // published while the form still holds a refused choice.
        var failing = ads.FailureMode != AdFailureMode.None;

        // Holes made by H.Of or Pill go in as markup, while plain and inner interpolated strings
        // are encoded. The field names preenchimento and falha are the ones Publish reads, so they
        // must change together.
        var body = H.Of($"""
            <div class="numeros">
              <div class="numero"><div class="rotulo">Preenchimento</div><div class="valor" id="preenchimento-atual">{Percent(ads.FillRate)}</div></div>
              <div class="numero"><div class="rotulo">Falha simulada</div><div class="valor" id="falha-atual">{(failing ? AdminLayout.Pill(ShortName(ads.FailureMode), "vermelho") : H.Of($"{ShortName(ads.FailureMode)}"))}</div></div>
              <div class="numero"><div class="rotulo">Servidos em 24 h</div><div class="valor">{dayTotal.Served}</div></div>
              <div class="numero"><div class="rotulo">Recompensados em 24 h</div><div class="valor">{dayTotal.Completed}</div></div>
            </div>
            <div class="campos">
            <form class="cartao" method="post" action="/admin/anuncios">{AdminLayout.Token(context)}
              <h2>Veiculação</h2>
              <p class="suave">Vale neste servidor na hora e nos outros que usam o mesmo banco em até {refresh} s, sem reiniciar.
                {(published.AdsServingPublished ? "Os valores atuais foram publicados pelo console." : "Os valores atuais vêm do arquivo de configurações.")}</p>
              <label for="preenchimento">Taxa de preenchimento (%)</label>
              <input id="preenchimento" name="preenchimento" type="number" min="0" max="100" step="0.1" required value="{fillValue}">
              <p class="dica">A parte dos carregamentos que recebe um anúncio; os outros respondem “No fill.”.</p>
              <label for="falha">Falha simulada</label>
              <select id="falha" name="falha">{options}</select>
              <p class="dica">Com uma falha escolhida, nenhum anúncio é servido: serve para ver o aplicativo lidar com uma rede fora do ar.</p>
              <p><button class="btn" type="submit">Publicar</button></p>
            </form>
            <div class="cartao">
              <h2>Anúncios servidos</h2>
              <p class="suave">Cada carregamento escolhe ao acaso um jogo da <a href="/admin/jogos">lista de jogos</a>; a figura é desenhada pelo servidor na cor e no gênero do jogo.</p>
              <dl class="contagens fatos">
                <dt>Contagem do recompensado</dt><dd>{Seconds(ads.RewardedSeconds)}</dd>
                <dt>Intersticial pode fechar após</dt><dd>{Seconds(ads.InterstitialCloseSeconds)}</dd>
                <dt>Recompensa declarada</dt><dd>{ads.RewardAmount} {ads.RewardType}</dd>
                <dt>Crédito exige anúncio assistido</dt><dd>{(ads.RequireVerifiedViews ? $"sim, até {ads.ViewLifetimeMinutes} min depois" : "não")}</dd>
              </dl>
            </div>
            </div>
            <h2>Inventário</h2>
            <p class="suave">Exibidos: chegaram à tela. Recompensados: anúncios recompensados assistidos até o fim. Creditados: os que pagaram um crédito de pontos.
              As contagens seguem a posição do jogo na lista.</p>
            {inventory}
            """);
        // The query value only selects a fixed message and is never shown itself; any other value
        // gives no notice.
        var notice = context.Request.Query["feito"].ToString() == "publicado" ? "Veiculação dos anúncios publicada." : null;
        return AdminLayout.Page(context, "Anúncios", "anuncios", body, notice, error, status);
    }

    static async Task<IResult> Publish(HttpContext context, PublishedSettings published, IAdViewStore views, PublicLinks links, TimeProvider clock)
    {
        // A null form was refused before any field was read, so nothing is published.
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        var fillText = form.Field("preenchimento").Trim();
        var modeText = form.Field("falha").Trim();
        // The exact name is looked up in Modes first because Enum.Parse alone would also take
        // numbers and comma-separated names. Anything else, "slow" in lower case included, leaves
        // null and is refused below.
        AdFailureMode? modeShown = Modes.Any(m => m.Mode.ToString() == modeText) ? Enum.Parse<AdFailureMode>(modeText) : null;

        // The longest text the pattern allows has five characters, as in "100,5". That one matches
        // but is refused by the upper limit; the pattern has no sign, so negatives never get that
        // far. A comma is turned into a point before the invariant parse.
        if (fillText.Length > 5 || !PercentPattern().IsMatch(fillText)
            || !double.TryParse(fillText.Replace(',', '.'), NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out var percent)
            || percent > 100)
            return await Page(context, published, views, links, clock,
                "A taxa de preenchimento deve ser um número de 0 a 100, com no máximo uma casa decimal.", fillText, modeShown, StatusCodes.Status400BadRequest);
        // The typed fill rate is handed back so the operator need not enter it again; the mode
        // falls back to the one in force.
        if (modeShown is not { } mode)
            return await Page(context, published, views, links, clock,
                "Escolha a falha simulada entre as opções da lista.", fillText, null, StatusCodes.Status400BadRequest);

        // Read before saving, because the log entry records the values being replaced.
        var before = published.Current.Ads;
        var detail = $"antes: {Percent(before.FillRate)} · falha: {ShortName(before.FailureMode)}";
        // The form works in percent and the settings in a fraction: "12,5" parses to 12.5 and is
        // stored as 0.125.
        var serving = new PublishedSettings.AdsServing(percent / 100, mode);
        // The new values and their activity entry go in the same call, so the publishing of a
        // setting carries its record with it.
        await published.SetAdsServingAsync(serving,
            AdminConsole.Action(context, "Anúncios publicados", $"preenchimento {Percent(serving.FillRate)} · falha: {ShortName(mode)}", detail),
            context.RequestAborted);
        // Redirecting after the POST means that reloading the page repeats a GET and does not
        // publish again.
        return Results.Redirect("/admin/anuncios?feito=publicado");
    }
}
