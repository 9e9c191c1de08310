/*
 * Builds the operator console's pages as strings, with escaping decided by type: plain strings are
 * encoded when they enter the HTML, while Markup values go in as they are. Page is where it comes
 * together: it makes a nonce, sets the response headers through Protect, then composes navigation,
 * messages, body and footer with H and returns the finished document. Because the text is complete
 * before the result is sent, headers and the anti-forgery cookie can still be set along the way.
 * Date helpers read the time zone held for the current request, so UseZone has to run before a
 * page is built.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.AspNetCore.Antiforgery;

namespace CrispyLink.Server.Admin;

/// <summary>A piece of HTML that is already safe to write as it stands.</summary>
public readonly record struct Markup(string Value)
{
    /// <summary>
    /// The "nothing here" value for optional pieces, so a template can hold a hole that writes no
    /// text.
    /// </summary>
    public static readonly Markup Empty = new("");
    /// <summary>
    /// A record struct would otherwise print its type and property names, as in "Markup { Value =
    /// ... }"; this keeps string conversions down to the HTML itself.
    /// </summary>
    public override string ToString() => Value;
}

/// <summary>
/// The console's templating: <see cref="Of"/> writes an interpolated string as HTML and encodes
/// every hole unless the hole is already <see cref="Markup"/>, so text from players, operators or
/// the database always lands escaped (the same rule as Razor's @).
/// </summary>
public static class H
{
    /// <summary>
    /// Taking a FormattableString keeps the literal text and the holes apart, so only the holes are
    /// encoded: $"&lt;b&gt;{name}&lt;/b&gt;" with name "a&lt;b" arrives as the format
    /// "&lt;b&gt;{0}&lt;/b&gt;" and gives "&lt;b&gt;a&amp;lt;b&lt;/b&gt;". Braces inside an
    /// argument are not read again as placeholders. The invariant culture keeps a decimal as 1.5
    /// whatever the server's locale.
    /// </summary>
    public static Markup Of(FormattableString html) =>
        new(string.Format(CultureInfo.InvariantCulture, html.Format, html.GetArguments().Select(Safe).ToArray()));

    /// <summary>
    /// Markup, alone or as a sequence, is recognised before the encoding arms, or nested templates
    /// would show their tags as text. Numbers and dates are returned unformatted so that a format
    /// given in the hole still applies; a type that reaches the last arm is already a string by
    /// then, and such a format has no effect on it. A new type therefore falls into encoding unless
    /// an arm is added for it.
    /// </summary>
    static object? Safe(object? hole) => hole switch
    {
        null => "",
        Markup m => m.Value,
        IEnumerable<Markup> many => string.Concat(many.Select(m => m.Value)),
        string s => Encode(s),
        // Numbers and dates: their formatted text holds no markup characters.
        int or long or decimal or double or DateTimeOffset or DateTime or DateOnly => hole,
        _ => Encode(hole.ToString()),
    };

    // Markup characters and quotes are encoded; letters of every script stay as they are.
    static readonly System.Text.Encodings.Web.HtmlEncoder Encoder =
        System.Text.Encodings.Web.HtmlEncoder.Create(System.Text.Unicode.UnicodeRanges.All);

    /// <summary>
    /// The encoder throws on null, so null is turned into empty text first.
    /// </summary>
    public static string Encode(string? text) => Encoder.Encode(text ?? "");

    /// <summary>
    /// Puts the pieces one after another with no separator and no encoding, which the Markup type
    /// makes unnecessary.
    /// </summary>
    public static Markup Join(IEnumerable<Markup> parts) => new(string.Concat(parts.Select(p => p.Value)));

    /// <summary>
    /// The markup argument is built before the call even when the condition is false. Where
    /// building it needs the condition to hold, such as a value that may be null, use ?: instead,
    /// as Page does for its notice and error.
    /// </summary>
    public static Markup If(bool condition, Markup markup) => condition ? markup : Markup.Empty;
}

/// <summary>The frame around every console page: header, navigation, messages and the shared style.</summary>
public static class AdminLayout
{
    /// <summary>
    /// Key is compared with the "active" argument of Page to highlight the current section; Path
    /// and Label are plain strings and get encoded when the link is written.
    /// </summary>
    public sealed record NavItem(string Key, string Path, string Label);

    /// <summary>
    /// Array order is menu order. A page whose active value equals none of these keys, such as the
    /// not-found page with its empty one, simply highlights nothing.
    /// </summary>
    public static readonly NavItem[] Navigation =
    [
        new("saques", "/admin/saques", "Saques"),
        new("jogadores", "/admin/jogadores", "Jogadores"),
        new("suporte", "/admin/suporte", "Suporte"),
        new("jogos", "/admin/jogos", "Jogos"),
        new("aplicativo", "/admin/aplicativo", "Aplicativo"),
        new("anuncios", "/admin/anuncios", "Anúncios"),
        new("atividade", "/admin/atividade", "Atividade"),
    ];

    /// <summary>The hidden anti-forgery field every form of the console carries.</summary>
    public static Markup Token(HttpContext context)
    {
        var antiforgery = context.RequestServices.GetRequiredService<IAntiforgery>();
        // This may add the anti-forgery cookie to the response, so it must run before the response
        // starts.
        var tokens = antiforgery.GetAndStoreTokens(context);
        // The field name comes from the configured options, so the form and the check that reads
        // it agree without repeating the name here.
        return H.Of($"<input type=\"hidden\" name=\"{tokens.FormFieldName}\" value=\"{tokens.RequestToken}\">");
    }

    public static IResult Page(HttpContext context, string title, string active, Markup body,
        string? notice = null, string? error = null, int status = StatusCodes.Status200OK)
    {
        // Sixteen fresh random bytes for each page, 24 characters in Base64. The same value has to
        // reach both the policy header and the style and script tags, otherwise the browser drops
        // them. A "+" in it is encoded in the attribute but decoded again by the browser, so the
        // two still match.
        var nonce = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        Protect(context, nonce);
        // An empty value stands for "signed out" from here on: it removes the header, menu and
        // footer and selects the "fora" body class used by the sign-in look.
        var email = context.User.Identity?.IsAuthenticated == true ? context.User.Identity.Name ?? "" : "";
        // The aria-current attribute is wrapped in Markup because as a string its quotes would be
        // encoded and the attribute broken.
        var nav = H.Join(Navigation.Select(n => H.Of(
            $"<a href=\"{n.Path}\" class=\"{(n.Key == active ? "ativo" : "")}\"{H.If(n.Key == active, new Markup(" aria-current=\"page\""))}>{n.Label}</a>")));
        // Signing out is a POST form with its own anti-forgery field, not a link, so that another
        // site cannot trigger it by pointing the browser at an address.
        var header = email.Length == 0
            ? Markup.Empty
            : H.Of($"""
                <header class="topo">
                  <a class="marca" href="/admin/saques"><span class="logo" aria-hidden="true">C</span>CrispyLink <span class="sub">Console</span></a>
                  <div class="conta"><span class="quem">{email}</span>
                    <form method="post" action="/admin/sair">{Token(context)}<button class="btn fantasma" type="submit">Sair</button></form></div>
                </header>
                <nav class="menu" aria-label="Seções">{nav}</nav>
                """);
        // Null leaves a message out, while an empty string would still draw an empty box. The
        // roles matter to screen readers: "status" is announced politely, "alert" at once.
        var messages = H.Join([
            notice is null ? Markup.Empty : H.Of($"<div class=\"aviso ok\" role=\"status\">{notice}</div>"),
            error is null ? Markup.Empty : H.Of($"<div class=\"aviso erro\" role=\"alert\">{error}</div>"),
        ]);
        var zone = email.Length == 0
            ? Markup.Empty
            : H.Of($"<footer class=\"fuso suave\">Datas e horários no fuso {ZoneName(context.RequestServices.GetRequiredService<TimeProvider>().GetUtcNow())}.</footer>");
        // Css and Script go in as Markup because browsers do not decode entities inside style and
        // script elements, so encoded quotes or ">" would break them. Passing them as holes also
        // keeps their braces out of the format string.
        var html = H.Of($"""
            <!DOCTYPE html>
            <html lang="pt-BR"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <link rel="icon" href="data:,"><title>{title} · CrispyLink Console</title><style nonce="{nonce}">{new Markup(Css)}</style></head>
            <body class="{(email.Length == 0 ? "fora" : "dentro")}">{header}
            <main class="conteudo"><h1>{title}</h1>{messages}{body}{zone}</main>
            <script nonce="{nonce}">{new Markup(Script)}</script>
            </body></html>
            """);
        // The status travels with the page, so an error or not-found answer can use the full
        // layout and still report its real code.
        return Results.Content(html.Value, "text/html; charset=utf-8", System.Text.Encoding.UTF8, status);
    }

    /// <summary>Headers of every console answer: no framing, no caching, scripts and styles of the page only.</summary>
    public static void Protect(HttpContext context, string? nonce = null)
    {
        // Headers can only be changed until the response starts, so this has to be called before
        // any of the body is written. Assigning replaces earlier values, so a second call with a
        // nonce overrides one made without.
        var h = context.Response.Headers;
        // The very values the anti-forgery tokens ask for, so it has nothing to override (and log).
        h.CacheControl = "no-cache, no-store";
        h.Pragma = "no-cache";
        // Says the same as frame-ancestors below, for browsers that do not apply that directive.
        h["X-Frame-Options"] = "DENY";
        // Makes the browser keep to the declared content type instead of guessing one from the
        // bytes.
        h["X-Content-Type-Options"] = "nosniff";
        // Links that lead off the console send no referrer, so its paths and queries are not
        // disclosed to other sites.
        h["Referrer-Policy"] = "same-origin";
        // Everything starts denied; a page then gets images from this server or data: URIs, and
        // only the styles and scripts carrying its nonce. Inline style attributes, onclick
        // handlers and fetch calls are therefore blocked, so page bodies must rely on the classes
        // in Css and the data-confirm hook. form-action, base-uri and frame-ancestors do not
        // inherit from default-src and have to be listed.
        h.ContentSecurityPolicy = nonce is null
            ? "default-src 'none'; frame-ancestors 'none'"
            : $"default-src 'none'; img-src 'self' data:; style-src 'nonce-{nonce}'; script-src 'nonce-{nonce}'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";
    }

    /// <summary>
    /// A text replacement, not number formatting: "1234.50" becomes "R$ 1234,50", with no grouping
    /// or rounding. The amount must use the dot only as its decimal separator, since every dot is
    /// replaced.
    /// </summary>
    public static string Money(string amount) => "R$ " + amount.Replace('.', ',');

    /// <summary>
    /// Used when no zone was set in the current flow, for example when a helper is called outside a
    /// console request.
    /// </summary>
    static readonly TimeZoneInfo DefaultZone = new AdminOptions().Zone();
    /// <summary>
    /// An AsyncLocal follows one request across its awaits, where a plain static would be
    /// overwritten by simultaneous requests.
    /// </summary>
    static readonly AsyncLocal<TimeZoneInfo?> RequestZone = new();

    /// <summary>The operator's time zone (the Admin:TimeZone setting) for the page being built:
    /// set for each console request by <see cref="UseZone"/>, so servers with different settings in
    /// one process never mix their zones.</summary>
    public static TimeZoneInfo Zone => RequestZone.Value ?? DefaultZone;

    /// <summary>
    /// Call it in the flow that goes on to build the page, as the /admin endpoint filter does
    /// before next. A value set inside an awaited async method is not seen by that method's caller.
    /// </summary>
    public static void UseZone(TimeZoneInfo zone) => RequestZone.Value = zone;

    /// <summary>"America/Sao_Paulo (UTC−03:00)": the zone and its offset now.</summary>
    public static string ZoneName(DateTimeOffset now)
    {
        // The offset is taken for the given moment, so it follows daylight saving where the zone
        // has it.
        var offset = Zone.GetUtcOffset(now);
        // Custom TimeSpan formats leave out the sign, so it is chosen here and the absolute value
        // is formatted: minus three hours gives "−" and "03:00", and zero gives "+00:00".
        var sign = offset < TimeSpan.Zero ? "\u2212" : "+";
        return $"{Zone.Id} (UTC{sign}{offset.Duration():hh\\:mm})";
    }

    /// <summary>
    /// Converting can change the day: 01:30 UTC on the 10th reads 22:30 on the 9th at UTC−03:00.
    /// The invariant culture is needed because "/" and ":" in the pattern stand for the culture's
    /// own separators.
    /// </summary>
    public static string When(DateTimeOffset t) =>
        TimeZoneInfo.ConvertTime(t, Zone).ToString("dd/MM/yyyy HH:mm", CultureInfo.InvariantCulture);

    /// <summary>
    /// The comma in the pattern asks for grouping, and pt-BR supplies a dot for it: 1234567 gives
    /// "1.234.567 pts", and 0 gives "0 pts".
    /// </summary>
    public static string Points(long points) => points.ToString("#,0", CultureInfo.GetCultureInfo("pt-BR")) + " pts";

    /// <summary>A status word as a coloured pill, with the report's colours: paid green, pending yellow, refused red.</summary>
    public static Markup Status(string status)
    {
        var lower = status.ToLowerInvariant();
        // Matching ignores case, so "PAGO" and "Pago" are both green, while the pill shows the
        // word as it was passed in. A word outside these lists stays neutral instead of failing.
        var kind = lower == "pago" ? "verde" : lower is "pendente" or "pending" ? "amarelo" : lower is "recusado" or "negado" ? "vermelho" : "neutro";
        return H.Of($"<span class=\"pilula {kind}\">{status}</span>");
    }

    /// <summary>
    /// The kind is a CSS class; Css defines colours for "verde", "amarelo", "vermelho" and
    /// "neutro", and another value gives a pill without colour.
    /// </summary>
    public static Markup Pill(string text, string kind) => H.Of($"<span class=\"pilula {kind}\">{text}</span>");

    // A form that asks first: data-confirm holds the question.
    const string Script = """
        document.querySelectorAll('form[data-confirm]').forEach(function (f) {
          f.addEventListener('submit', function (e) { if (!window.confirm(f.getAttribute('data-confirm'))) e.preventDefault(); });
        });
        """;

    /// <summary>
    /// The class names are a contract with the markup, so renaming one means changing the templates
    /// that use it. Below 640px a "cartoes" table hides its header row and stacks its cells, each
    /// labelled from its data-r attribute; a cell without that attribute loses its heading there.
    /// Fonts or images from other hosts would be blocked by the page's policy.
    /// </summary>
    const string Css = """
        :root{--fundo:#f4f5fa;--superficie:#fff;--borda:#e2e4ee;--texto:#1c1f2e;--suave:#4a5068;--primaria:#4338ca;--primaria-escura:#3730a3;
          --verde-f:#dcfce7;--verde-t:#14532d;--amarelo-f:#fef3c7;--amarelo-t:#78350f;--vermelho-f:#fee2e2;--vermelho-t:#7f1d1d;--neutro-f:#e5e7eb;--neutro-t:#1f2937;
          --raio:12px;--sombra:0 1px 2px rgba(20,24,40,.06),0 4px 16px rgba(20,24,40,.06)}
        *{box-sizing:border-box}
        body{margin:0;font:15px/1.5 system-ui,-apple-system,"Segoe UI",Roboto,"DejaVu Sans",sans-serif;background:var(--fundo);color:var(--texto)}
        a{color:var(--primaria)} a:hover{color:var(--primaria-escura)}
        .topo{display:flex;align-items:center;justify-content:space-between;gap:12px;padding:10px 20px;background:#1e1b4b;color:#fff}
        .marca{display:flex;align-items:center;gap:10px;color:#fff;text-decoration:none;font-weight:700;font-size:17px}
        .marca:hover{color:#fff} .marca .sub{font-weight:400;color:#c7d2fe}
        .logo{display:inline-grid;place-items:center;width:30px;height:30px;border-radius:8px;background:#6366f1;color:#fff;font-weight:800}
        .conta{display:flex;align-items:center;gap:10px;min-width:0} .quem{color:#e0e7ff;font-size:14px;overflow:hidden;text-overflow:ellipsis;white-space:nowrap}
        .conta form{margin:0}
        .menu{display:flex;gap:4px;padding:8px 16px;background:var(--superficie);border-bottom:1px solid var(--borda);overflow-x:auto;white-space:nowrap}
        .menu a{padding:8px 12px;border-radius:8px;text-decoration:none;color:var(--suave);font-weight:600;font-size:14px}
        .menu a:hover{background:#eef0fb;color:var(--texto)} .menu a.ativo{background:#e0e7ff;color:#312e81}
        .conteudo{max-width:1200px;margin:0 auto;padding:20px 16px 48px}
        h1{font-size:24px;margin:8px 0 16px} h2{font-size:18px;margin:24px 0 10px}
        .cartao{background:var(--superficie);border:1px solid var(--borda);border-radius:var(--raio);box-shadow:var(--sombra);padding:16px;margin-bottom:16px}
        .cartao h2{margin-top:0}
        .barra{display:flex;flex-wrap:wrap;align-items:center;justify-content:space-between;gap:10px;margin-bottom:12px}
        .numeros{display:grid;grid-template-columns:repeat(auto-fit,minmax(160px,1fr));gap:12px;margin-bottom:16px}
        .numero{background:var(--superficie);border:1px solid var(--borda);border-radius:var(--raio);padding:14px 16px;box-shadow:var(--sombra)}
        .numero .rotulo{color:var(--suave);font-size:13px} .numero .valor{font-size:22px;font-weight:700}
        .tabela{overflow-x:auto;background:var(--superficie);border:1px solid var(--borda);border-radius:var(--raio);box-shadow:var(--sombra)}
        table{width:100%;border-collapse:collapse;font-size:14px}
        th{text-align:left;font-size:12px;text-transform:uppercase;letter-spacing:.04em;color:var(--suave);background:#f8f9fc;padding:10px 12px;border-bottom:1px solid var(--borda);white-space:nowrap}
        td{padding:10px 12px;border-bottom:1px solid var(--borda);vertical-align:top}
        tr:last-child td{border-bottom:0}
        .suave{color:var(--suave);font-size:13px} .mono{font-family:ui-monospace,"DejaVu Sans Mono",monospace;font-size:13px;word-break:break-all}
        .pilula{display:inline-block;padding:2px 10px;border-radius:999px;font-size:12px;font-weight:700;white-space:nowrap}
        .verde{background:var(--verde-f);color:var(--verde-t)} .amarelo{background:var(--amarelo-f);color:var(--amarelo-t)}
        .vermelho{background:var(--vermelho-f);color:var(--vermelho-t)} .neutro{background:var(--neutro-f);color:var(--neutro-t)}
        .btn{display:inline-flex;align-items:center;justify-content:center;gap:6px;border:1px solid transparent;border-radius:8px;padding:8px 14px;font:inherit;font-weight:600;font-size:14px;cursor:pointer;text-decoration:none;background:var(--primaria);color:#fff}
        .btn:hover{background:var(--primaria-escura);color:#fff}
        .btn.pagar{background:#15803d} .btn.pagar:hover{background:#166534}
        .btn.perigo{background:#b91c1c} .btn.perigo:hover{background:#991b1b}
        .btn.secundario{background:var(--superficie);color:var(--texto);border-color:var(--borda)} .btn.secundario:hover{background:#eef0fb;color:var(--texto)}
        .btn.fantasma{background:transparent;color:#fff;border-color:#6366f1} .btn.fantasma:hover{background:#312e81}
        .btn.pequeno{padding:5px 10px;font-size:13px}
        .acoes{display:flex;flex-wrap:wrap;gap:6px;align-items:flex-start} .acoes form{margin:0}
        details.recusar summary{list-style:none} details.recusar summary::-webkit-details-marker{display:none}
        details.recusar[open]{flex-basis:100%}
        details.recusar form{margin-top:8px;display:grid;gap:6px;min-width:220px}
        label{display:block;font-weight:600;font-size:14px;margin:10px 0 4px}
        input[type=text],input[type=email],input[type=password],input[type=search],input[type=number],input[type=url],textarea,select{
          width:100%;padding:9px 11px;border:1px solid #c5c9d8;border-radius:8px;font:inherit;background:#fff;color:var(--texto)}
        input:focus,textarea:focus,button:focus-visible,a:focus-visible{outline:3px solid #a5b4fc;outline-offset:1px}
        input[type=color]{width:56px;height:38px;padding:2px;border:1px solid #c5c9d8;border-radius:8px;background:#fff}
        textarea{min-height:72px;resize:vertical}
        .campos{display:grid;grid-template-columns:repeat(auto-fit,minmax(220px,1fr));gap:4px 16px}
        .dica{color:var(--suave);font-size:13px;margin:2px 0 0}
        .aviso{border-radius:10px;padding:12px 14px;margin-bottom:14px;font-weight:600}
        .aviso.ok{background:var(--verde-f);color:var(--verde-t)} .aviso.info{background:var(--amarelo-f);color:var(--amarelo-t)} .aviso.erro{background:var(--vermelho-f);color:var(--vermelho-t)}
        footer.fuso{margin-top:28px;text-align:center}
        .resposta{margin-top:10px;padding-left:10px;border-left:3px solid #a5b4fc}
        details.responder summary{list-style:none} details.responder summary::-webkit-details-marker{display:none}
        details.responder[open]{flex-basis:100%} details.responder form{margin-top:8px;display:grid;gap:6px;min-width:260px}
        .vazio{padding:28px;text-align:center;color:var(--suave)}
        .busca{display:flex;gap:8px} .busca input{flex:1}
        .icone{width:40px;height:40px;border-radius:10px;border:1px solid var(--borda);display:block}
        .rolagem{overflow-x:auto;direction:rtl} .rolagem svg{direction:ltr;width:100%;min-width:540px;max-width:1000px;height:auto;display:block}
        .legenda{display:flex;flex-wrap:wrap;gap:14px;font-size:13px;color:var(--suave);margin-top:6px}
        .legenda i{display:inline-block;width:10px;height:10px;border-radius:2px;margin-right:5px;vertical-align:middle}
        .legenda i.l-barra{background:#a5b4fc} .legenda i.l-linha{background:#3730a3;height:3px}
        .criativo{width:96px;height:96px;border-radius:12px;border:1px solid var(--borda);display:block;object-fit:cover}
        .texto-anuncio{margin:6px 0 8px;font-size:14px;max-width:340px}
        dl.contagens{display:grid;grid-template-columns:auto auto;gap:2px 14px;margin:0;font-size:13px;justify-content:start}
        dl.contagens dt{color:var(--suave)} dl.contagens dd{margin:0;font-weight:700;font-variant-numeric:tabular-nums;text-align:right}
        dl.contagens.fatos{font-size:14px;gap:6px 16px} dl.contagens.fatos dd{text-align:left}
        table.anuncios .mono{display:inline-block;max-width:260px}
        tr.total td{background:#f8f9fc}
        pre.corpo{white-space:pre-wrap;word-break:break-word;background:#f8f9fc;border:1px solid var(--borda);border-radius:8px;padding:10px;margin:6px 0 0;font-size:13px}
        body.fora{display:grid;place-items:center;min-height:100vh;background:linear-gradient(160deg,#1e1b4b,#312e81 60%,#4338ca)}
        body.fora .conteudo{width:100%;max-width:400px}
        body.fora h1{color:#fff;text-align:center}
        .entrar{background:var(--superficie);border-radius:16px;padding:24px;box-shadow:0 20px 50px rgba(0,0,0,.3)}
        .entrar .btn{width:100%;margin-top:16px;padding:11px}
        @media (max-width:640px){
          .topo{padding:10px 12px} .quem{display:none} .conteudo{padding:14px 10px 40px} h1{font-size:21px}
          table.cartoes thead{display:none} table.cartoes,table.cartoes tbody,table.cartoes tr,table.cartoes td{display:block;width:100%}
          table.cartoes tr{border-bottom:1px solid var(--borda);padding:8px 0} table.cartoes td{border:0;padding:4px 12px}
          table.cartoes td:empty{display:none}
          table.cartoes.anuncios td.contagem{display:inline-block;box-sizing:border-box;width:calc(50% - 4px);vertical-align:top}
          table.cartoes td[data-r]::before{content:attr(data-r);display:block;font-size:11px;text-transform:uppercase;letter-spacing:.04em;color:var(--suave);font-weight:700}
        }
        """;
}
