/*
 * Renders the operator's game and app pages as HTML and applies the forms they post. Each change
 * reads its form through AdminForms.ReadAsync, checks the input, hands the change to
 * PublishedSettings together with an action record, then redirects with a "feito" code that Notice
 * turns into a message. Refused input redraws the page with an error status and the text as typed.
 * Games are addressed by their position in the list, so each game form carries the list version it
 * was drawn from, and the handlers answer 409 when ChangeGamesAsync reports false. No state is
 * kept here; it lives in PublishedSettings.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.RegularExpressions;
using CrispyLink.Server.Storage;

namespace CrispyLink.Server.Admin;

/// <summary>The game list the app polls (add, edit, reorder, remove; an uploaded icon or one drawn
/// in the game's colour), and the app's published version and bonus.</summary>
public static partial class GamePages
{
    /// <summary>
    /// Inclusive limit, 204,800 bytes. The form label and the refusal message spell out 200 KB as
    /// text, so change them together with this.
    /// </summary>
    public const int MaxIconBytes = 200 * 1024;

    /// <summary>
    /// Needs at least two dot-separated parts, each starting with a letter: "com.empresa.jogo"
    /// passes, while "jogo" and "com.1jogo" do not.
    /// </summary>
    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$")]
    private static partial Regex PackagePattern();

    /// <summary>
    /// Accepts either case; ToOption uppercases the value before it is stored, so "#4338ca" becomes
    /// "#4338CA".
    /// </summary>
    [GeneratedRegex(@"^#[0-9A-Fa-f]{6}$")]
    private static partial Regex ColorPattern();

    // Written exactly as the app reports its own version: digits and dots, maybe a suffix like -beta.
    [GeneratedRegex(@"^[0-9A-Za-z][0-9A-Za-z.+-]{0,22}$")]
    private static partial Regex VersionPattern();

    /// <summary>
    /// Routes are relative to the group, but the forms, links and redirects below write out
    /// /admin/..., so the group has to be mounted at that prefix. The int constraint also lets
    /// negative numbers through, which is why the handlers check the range of index themselves.
    /// </summary>
    public static RouteGroupBuilder MapGamePages(this RouteGroupBuilder admin)
    {
        admin.MapGet("jogos", (HttpContext c, PublishedSettings p) => List(c, p, null, null, 200));
        admin.MapPost("jogos", Add);
        admin.MapGet("jogos/{index:int}", (HttpContext c, int index, PublishedSettings p) => EditForm(c, p, index, null, null, 200));
        admin.MapPost("jogos/{index:int}", Edit);
        // Both directions share Move; the route alone fixes the step, so a client can't ask for a
        // longer jump.
        admin.MapPost("jogos/{index:int}/subir", (HttpContext c, int index, PublishedSettings p) => Move(c, p, index, -1));
        admin.MapPost("jogos/{index:int}/descer", (HttpContext c, int index, PublishedSettings p) => Move(c, p, index, +1));
        admin.MapPost("jogos/{index:int}/remover", Remove);
        return admin;
    }

    public static RouteGroupBuilder MapAppPages(this RouteGroupBuilder admin)
    {
        admin.MapGet("aplicativo", (HttpContext c, PublishedSettings p) => AppPage(c, p, null, null, null, 200));
        admin.MapPost("aplicativo/versao", SetVersion);
        admin.MapPost("aplicativo/bonus", SetBonus);
        return admin;
    }

    /// <summary>
    /// The text fields as submitted, kept apart from GameOption so that invalid values can be put
    /// back into a refused form. The icon is not part of it: a browser can't prefill a file input,
    /// so the operator has to pick the file again.
    /// </summary>
    sealed record GameInput(string Title, string Genre, string Description, string Package, string Color, string Link);

    /// <summary>
    /// The colour can't be blank like the rest, because Validate demands #RRGGBB; this default
    /// passes it.
    /// </summary>
    static GameInput Empty => new("", "", "", "", "#4338CA", "");

    /// <summary>
    /// Turns a null link into empty text for the input; ToOption does the reverse on saving.
    /// </summary>
    static GameInput InputOf(GameOption g) => new(g.Title, g.Genre, g.Description, g.PackageName, g.Color, g.Link ?? "");

    /// <summary>
    /// Only fixed texts come out, so an unknown or missing code shows nothing and the query value
    /// itself is never echoed. Callers pass the empty result on as null.
    /// </summary>
    static string Notice(HttpContext c) => c.Request.Query["feito"].ToString() switch
    {
        "adicionado" => "Jogo adicionado à lista.",
        "salvo" => "Jogo salvo.",
        "movido" => "Ordem da lista alterada.",
        "removido" => "Jogo removido da lista.",
        "versao" => "Versão publicada.",
        "bonus" => "Bônus publicado.",
        _ => "",
    };

    /// <summary>
    /// The maxlength values repeat the limits in Validate (60, 40, 150, 500, 200), which decides
    /// for requests that bypass the browser's checks. Change both sides together.
    /// </summary>
    static Markup Fields(GameInput g) => H.Of($"""
        <div class="campos">
          <div><label for="titulo">Título</label><input id="titulo" name="titulo" type="text" maxlength="60" required value="{g.Title}"></div>
          <div><label for="genero">Gênero</label><input id="genero" name="genero" type="text" maxlength="40" value="{g.Genre}"></div>
          <div><label for="pacote">Pacote</label><input id="pacote" name="pacote" type="text" maxlength="150" required value="{g.Package}" placeholder="com.empresa.jogo"></div>
          <div><label for="link">Link (vazio: página da loja)</label><input id="link" name="link" type="url" maxlength="500" value="{g.Link}" placeholder="https://"></div>
        </div>
        <label for="descricao">Descrição</label><input id="descricao" name="descricao" type="text" maxlength="200" value="{g.Description}">
        <div class="campos">
          <div><label for="cor">Cor do ícone desenhado</label><input id="cor" name="cor" type="color" value="{g.Color}"></div>
          <div><label for="icone">Ícone enviado (PNG, até 200 KB)</label><input id="icone" name="icone" type="file" accept="image/png"></div>
        </div>
        """);

    /// <summary>
    /// Draws the plain GET and also the refusals of Add, Move and Remove, which supply the error,
    /// the status and, for Add, the typed input for the lower form.
    /// </summary>
    static IResult List(HttpContext context, PublishedSettings published, string? error, GameInput? input, int status)
    {
        var games = published.Current.Games!;
        var token = AdminLayout.Token(context);
        // Used twice: as the hidden "versao" that the handlers pass to ChangeGamesAsync, and in
        // the icon addresses. An icon's path holds only its position, so after a move the same
        // path means another game; a different version in the query keeps the browser from reusing
        // its cached picture.
        var version = published.GamesVersion();
        // The first row has no up button and the last no down button: with three games, row 0
        // offers only ↓ and row 2 only ↑. A single game gets neither.
        var rows = H.Join(games.Select((g, i) => H.Of($"""
            <tr><td data-r="Ícone"><img class="icone" src="/gamelist/icons/{i}.png?v={version}" alt="Ícone de {g.Title}"></td>
              <td data-r="Jogo"><strong>{g.Title}</strong><div class="suave">{g.Genre}{(g.IconPng is { Length: > 0 } ? " · ícone enviado" : " · ícone desenhado")}</div></td>
              <td data-r="Pacote"><span class="mono">{g.PackageName}</span></td>
              <td data-r="Ações"><div class="acoes">
                <a class="btn secundario pequeno" href="/admin/jogos/{i}">Editar</a>
                {H.If(i > 0, H.Of($"<form method=\"post\" action=\"/admin/jogos/{i}/subir\">{token}<input type=\"hidden\" name=\"versao\" value=\"{version}\"><button class=\"btn secundario pequeno\" type=\"submit\" aria-label=\"Subir {g.Title}\">↑</button></form>"))}
                {H.If(i < games.Count - 1, H.Of($"<form method=\"post\" action=\"/admin/jogos/{i}/descer\">{token}<input type=\"hidden\" name=\"versao\" value=\"{version}\"><button class=\"btn secundario pequeno\" type=\"submit\" aria-label=\"Descer {g.Title}\">↓</button></form>"))}
                <form method="post" action="/admin/jogos/{i}/remover" data-confirm="Remover {g.Title} da lista?">{token}<input type="hidden" name="versao" value="{version}"><button class="btn perigo pequeno" type="submit">Remover</button></form>
              </div></td></tr>
            """)));
        var notice = Notice(context);
        var body = H.Of($"""
            <p class="suave">O aplicativo lê esta lista a cada 5 segundos, na ordem abaixo.</p>
            {(games.Count == 0 ? H.Of($"<div class=\"cartao vazio\">A lista está vazia.</div>")
                : H.Of($"<div class=\"tabela\"><table class=\"cartoes\"><thead><tr><th>Ícone</th><th>Jogo</th><th>Pacote</th><th>Ações</th></tr></thead><tbody>{rows}</tbody></table></div>"))}
            <h2>Adicionar jogo</h2>
            <form class="cartao" method="post" action="/admin/jogos" enctype="multipart/form-data">{token}
              <input type="hidden" name="versao" value="{version}">
              {Fields(input ?? Empty)}
              <p><button class="btn" type="submit">Adicionar</button></p>
            </form>
            """);
        return AdminLayout.Page(context, "Lista de jogos", "jogos", body, notice.Length > 0 ? notice : null, error, status);
    }

    /// <summary>
    /// With input null the fields show the stored game; after a refusal they show what was typed.
    /// </summary>
    static IResult EditForm(HttpContext context, PublishedSettings published, int index, string? error, GameInput? input, int status)
    {
        var games = published.Current.Games!;
        // Comes before the status argument is used, so a refused edit of a game that has since
        // gone answers 404 rather than 400 or 409. With three games, index 3 ends here; with an
        // empty list, every index does.
        if (index < 0 || index >= games.Count)
            return AdminLayout.Page(context, "Jogo não encontrado", "jogos", H.Of($"<div class=\"cartao vazio\">Este jogo não está mais na lista. <a href=\"/admin/jogos\">Voltar à lista</a></div>"), status: 404);
        var g = games[index];
        var body = H.Of($"""
            <form class="cartao" method="post" action="/admin/jogos/{index}" enctype="multipart/form-data">{AdminLayout.Token(context)}
              <input type="hidden" name="versao" value="{published.GamesVersion()}">
              <div class="barra"><img class="icone" src="/gamelist/icons/{index}.png?v={published.GamesVersion()}" alt="Ícone atual"><span class="suave">Posição {index + 1} de {games.Count}</span></div>
              {Fields(input ?? InputOf(g))}
              {H.If(g.IconPng is { Length: > 0 }, H.Of($"<label><input type=\"checkbox\" name=\"desenhar\" value=\"1\"> Voltar ao ícone desenhado</label>"))}
              <p class="acoes"><button class="btn" type="submit">Salvar</button><a class="btn secundario" href="/admin/jogos">Cancelar</a></p>
            </form>
            """);
        return AdminLayout.Page(context, "Editar " + g.Title, "jogos", body, error: error, status: status);
    }

    /// <summary>Checks every field; the first problem is returned as the message to show.</summary>
    static string? Validate(IFormCollection form, out GameInput input, out byte[]? icon)
    {
        // Stays null unless an upload passes every check below; callers read null as "no new icon
        // sent".
        icon = null;
        // Filled before the first check so that callers can redraw the form whichever field is
        // refused. The checks see the trimmed text, and so does the stored game.
        input = new GameInput(form.Field("titulo").Trim(), form.Field("genero").Trim(), form.Field("descricao").Trim(),
            form.Field("pacote").Trim(), form.Field("cor").Trim(), form.Field("link").Trim());
        if (!AdminForms.TryLine(input.Title, 60, out _)) return "O título é obrigatório: até 60 caracteres, numa linha só.";
        if (!AdminForms.TryLine(input.Genre, 40, out _, required: false)) return "O gênero aceita até 40 caracteres, numa linha só.";
        if (!AdminForms.TryLine(input.Description, 200, out _, required: false)) return "A descrição aceita até 200 caracteres, numa linha só.";
        if (input.Package.Length > 150 || !PackagePattern().IsMatch(input.Package))
            return "O pacote deve ter a forma com.empresa.jogo (letras, números e _ separados por pontos).";
        if (!ColorPattern().IsMatch(input.Color)) return "A cor deve estar no formato #RRGGBB.";
        if (input.Link.Length > 0 && (input.Link.Length > 500 || input.Link.Any(char.IsControl)
            || !Uri.TryCreate(input.Link, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp)))
            return "O link deve ser um endereço http:// ou https:// completo, ou ficar vazio.";
        var file = form.Files.GetFile("icone");
        // A missing or zero-length upload counts as no icon and is not an error.
        if (file is { Length: > 0 })
        {
            // Tested before the copy, so an oversized file is not duplicated in memory.
            if (file.Length > MaxIconBytes) return "O ícone enviado passa de 200 KB.";
            using var s = file.OpenReadStream();
            using var m = new MemoryStream();
            s.CopyTo(m);
            var bytes = m.ToArray();
            if (!IsPng(bytes, out var w, out var h)) return "O ícone enviado não é um PNG válido.";
            // Both limits are inclusive and each side is judged alone, so the icon need not be
            // square: 16 by 1024 passes.
            if (w < 16 || h < 16 || w > 1024 || h > 1024) return "O ícone deve ter de 16 a 1024 pixels de lado.";
            icon = bytes;
        }
        return null;
    }

    /// <summary>A PNG signature followed by an IHDR chunk; its width and height.</summary>
    public static bool IsPng(byte[] b, out int width, out int height)
    {
        width = height = 0;
        ReadOnlySpan<byte> signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
        // 33 bytes are the 8-byte signature plus a whole IHDR chunk: 4 length, 4 type, 13 data and
        // 4 checksum. The length test must come first, since it keeps the slices and indexes after
        // it within the array.
        if (b.Length < 33 || !b.AsSpan(0, 8).SequenceEqual(signature) || b[12] != 'I' || b[13] != 'H' || b[14] != 'D' || b[15] != 'R') return false;
        // PNG stores sizes big-endian, so bytes 00 00 02 00 give 512. The read is signed: a size
        // with the top bit set turns negative and is refused by the test below.
        width = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16));
        height = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20));
        return width > 0 && height > 0;
    }

    /// <summary>
    /// A null icon means the game uses the drawn one, so callers decide beforehand whether an
    /// existing upload should survive.
    /// </summary>
    static GameOption ToOption(GameInput g, byte[]? icon) => new()
    {
        Title = g.Title, Genre = g.Genre, Description = g.Description, PackageName = g.Package,
        Color = g.Color.ToUpperInvariant(), Link = g.Link.Length == 0 ? null : g.Link, IconPng = icon,
    };

    const string Changed = "A lista mudou enquanto esta página estava aberta. Confira a lista atual e tente de novo.";

    static async Task<IResult> Add(HttpContext context, PublishedSettings published)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        if (Validate(form, out var input, out var icon) is { } problem) return List(context, published, problem, input, 400);
        // The comparison is case-sensitive, so packages differing only in letter case count as
        // different games.
        if (published.Current.Games!.Any(g => g.PackageName == input.Package))
            return List(context, published, "Já existe um jogo com este pacote na lista.", input, 409);
        // The callback itself never refuses, so a false result here comes from ChangeGamesAsync.
        var ok = await published.ChangeGamesAsync(form.Field("versao"), list => { list.Add(ToOption(input, icon)); return true; },
            AdminConsole.Action(context, "Jogo adicionado", input.Title, input.Package), context.RequestAborted);
        // Redirecting after success means that reloading the page does not add the game twice. On
        // a conflict, List reads the version anew, so sending the redrawn form again carries the
        // newer one.
        return ok ? Results.Redirect("/admin/jogos?feito=adicionado") : List(context, published, Changed, input, 409);
    }

    static async Task<IResult> Edit(HttpContext context, int index, PublishedSettings published)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        if (Validate(form, out var input, out var icon) is { } problem) return EditForm(context, published, index, problem, input, 400);
        var games = published.Current.Games!;
        // The edited game is left out, otherwise saving it with its package unchanged would be
        // refused as a duplicate of itself.
        if (games.Where((g, i) => i != index).Any(g => g.PackageName == input.Package))
            return EditForm(context, published, index, "Já existe outro jogo com este pacote na lista.", input, 409);
        var drawn = form.Field("desenhar") == "1";
        var ok = await published.ChangeGamesAsync(form.Field("versao"), list =>
        {
            // Checked against the list handed to the callback, which is the one being changed,
            // rather than the copy read earlier.
            if (index < 0 || index >= list.Count) return false;
            // A new upload wins even if the "desenhar" box is ticked; with no upload, the box
            // clears the icon; with neither, the stored icon is carried over, which matters
            // because ToOption builds a whole new entry.
            list[index] = ToOption(input, icon ?? (drawn ? null : list[index].IconPng));
            return true;
        }, AdminConsole.Action(context, "Jogo editado", input.Title, input.Package + (icon is not null ? " · ícone enviado" : drawn ? " · ícone desenhado" : "")), context.RequestAborted);
        return ok ? Results.Redirect("/admin/jogos?feito=salvo") : EditForm(context, published, index, Changed, input, 409);
    }

    static async Task<IResult> Move(HttpContext context, PublishedSettings published, int index, int by)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        // Wanted only for the action record. An index out of range gives an empty title here and
        // is turned down in the callback.
        var title = index >= 0 && index < published.Current.Games!.Count ? published.Current.Games[index].Title : "";
        var ok = await published.ChangeGamesAsync(form.Field("versao"), list =>
        {
            var to = index + by;
            // Both ends must exist: moving index 0 up gives -1, and moving index 2 of three down
            // gives 3, so both return false and leave the list untouched.
            if (index < 0 || index >= list.Count || to < 0 || to >= list.Count) return false;
            (list[index], list[to]) = (list[to], list[index]);
            return true;
        }, AdminConsole.Action(context, "Jogo movido", title, by < 0 ? "para cima" : "para baixo"), context.RequestAborted);
        return ok ? Results.Redirect("/admin/jogos?feito=movido") : List(context, published, Changed, null, 409);
    }

    static async Task<IResult> Remove(HttpContext context, int index, PublishedSettings published)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        // Read before the removal, because afterwards the same index points at the next game or
        // past the end.
        var title = index >= 0 && index < published.Current.Games!.Count ? published.Current.Games[index].Title : "";
        var ok = await published.ChangeGamesAsync(form.Field("versao"), list =>
        {
            if (index < 0 || index >= list.Count) return false;
            list.RemoveAt(index);
            return true;
        }, AdminConsole.Action(context, "Jogo removido", title), context.RequestAborted);
        return ok ? Results.Redirect("/admin/jogos?feito=removido") : List(context, published, Changed, null, 409);
    }

    /// <summary>
    /// A refusal passes the typed text for its own form and null for the other, which then shows
    /// the published value. The bonus travels as text so that input which is not a number can be
    /// shown again.
    /// </summary>
    static IResult AppPage(HttpContext context, PublishedSettings published, string? error, string? version, string? bonus, int status)
    {
        var o = published.Current;
        var token = AdminLayout.Token(context);
        var notice = Notice(context);
        var body = H.Of($"""
            <div class="campos">
            <form class="cartao" method="post" action="/admin/aplicativo/versao">{token}
              <h2>Versão atual do aplicativo</h2>
              <p class="suave">Um aplicativo com versão diferente desta manda o jogador atualizar pela loja.</p>
              <label for="versao">Versão publicada</label>
              <input id="versao" name="versao" type="text" maxlength="23" required value="{version ?? o.AppVersion}" placeholder="1.0.0">
              <p><button class="btn" type="submit">Publicar versão</button></p>
            </form>
            <form class="cartao" method="post" action="/admin/aplicativo/bonus">{token}
              <h2>Bônus</h2>
              <p class="suave">O valor que <span class="mono">/reward/recompensa.json</span> anuncia.</p>
              <label for="bonus">Bônus em pontos</label>
              <input id="bonus" name="bonus" type="number" min="1" max="100000" step="1" required value="{bonus ?? o.BonusAmount.ToString(CultureInfo.InvariantCulture)}">
              <p><button class="btn" type="submit">Publicar bônus</button></p>
            </form>
            </div>
            """);
        return AdminLayout.Page(context, "Aplicativo", "aplicativo", body, notice.Length > 0 ? notice : null, error, status);
    }

    static async Task<IResult> SetVersion(HttpContext context, PublishedSettings published)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        var version = form.Field("versao").Trim();
        if (version.Length > 23 || !VersionPattern().IsMatch(version))
            return AppPage(context, published, "A versão deve ter até 23 letras, números, pontos ou hífens, sem espaços, como 1.0.0.", version, null, 400);
        // Taken before publishing, since the action record names the value being replaced.
        var before = published.Current.AppVersion;
        await published.SetVersionAsync(version, AdminConsole.Action(context, "Versão publicada", version, "antes: " + before), context.RequestAborted);
        return Results.Redirect("/admin/aplicativo?feito=versao");
    }

    static async Task<IResult> SetBonus(HttpContext context, PublishedSettings published)
    {
        var form = await AdminForms.ReadAsync(context);
        if (form is null) return AdminForms.Refused(context);
        var text = form.Field("bonus").Trim();
        // NumberStyles.None accepts digits only, so "+5", "-1" and "1.000" fail, as does a number
        // too large for int. The range test then refuses 0 and 100001, with the same message.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var bonus) || bonus < 1 || bonus > 100_000)
            return AppPage(context, published, "O bônus deve ser um número inteiro de 1 a 100000.", null, text, 400);
        var before = published.Current.BonusAmount;
        await published.SetBonusAsync(bonus, AdminConsole.Action(context, "Bônus publicado", bonus.ToString(CultureInfo.InvariantCulture), "antes: " + before), context.RequestAborted);
        return Results.Redirect("/admin/aplicativo?feito=bonus");
    }
}
