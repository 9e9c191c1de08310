/*
 * Drives the operator console over HTTP against a running server, then checks both the answers and
 * what was really stored. The tests sit in an abstract class and run against SQLite and PostgreSQL
 * through two small subclasses. The usual path is to create an operator, seed a player with a
 * pending withdrawal, sign in with a console client, take a form token from a page and post it. An
 * accepted post answers with a redirect, and a refused one with an error status and a message in
 * its page. Results are then read back through Admin, the store or the addresses the app itself
 * uses. The token must come from the client that posts it, since one from another session is
 * refused.
 */
using System.Net;
using System.Text.Json;
using CrispyLink.Server.Admin;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Server.Tests.Console;

/// <summary>
/// xUnit runs inherited tests for concrete classes only, so a test added to the abstract base runs
/// on both backends without further work, and a new backend needs its own subclass here.
/// </summary>
public sealed class ConsoleTestsSqlite : ConsoleTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class ConsoleTestsPostgres : ConsoleTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The console over HTTP, as a browser without script would use it.</summary>
public abstract class ConsoleTests : ConsoleTestBase
{
    /// <summary>
    /// The table is kept by hand, so a new console route is covered only once it is added here. The
    /// sign-in page is left out because it is where the others redirect to. The last entry is a
    /// made-up path, showing that even an unknown address under /admin asks for sign-in first.
    /// </summary>
    public static TheoryData<string, string> Routes => new()
    {
        { "GET", "/admin" }, { "GET", "/admin/saques" }, { "GET", "/admin/saques.csv" }, { "POST", "/admin/saques/1/pagar" },
        { "POST", "/admin/saques/1/recusar" }, { "GET", "/admin/jogadores" }, { "GET", "/admin/jogadores/1" },
        { "POST", "/admin/jogadores/1/encerrar" }, { "POST", "/admin/jogadores/1/reabrir" }, { "GET", "/admin/suporte" },
        { "POST", "/admin/suporte/1/reenviar" }, { "POST", "/admin/suporte/1/responder" }, { "POST", "/admin/suporte/1/encerrar" },
        { "POST", "/admin/suporte/1/reabrir" }, { "GET", "/admin/jogos" }, { "POST", "/admin/jogos" }, { "GET", "/admin/jogos/0" },
        { "POST", "/admin/jogos/0" }, { "POST", "/admin/jogos/0/subir" }, { "POST", "/admin/jogos/0/descer" },
        { "POST", "/admin/jogos/0/remover" }, { "GET", "/admin/aplicativo" }, { "POST", "/admin/aplicativo/versao" },
        { "POST", "/admin/aplicativo/bonus" }, { "GET", "/admin/anuncios" }, { "POST", "/admin/anuncios" }, { "GET", "/admin/atividade" },
        { "POST", "/admin/sair" }, { "GET", "/admin/qualquer/coisa" },
    };

    [SkippableTheory]
    [MemberData(nameof(Routes))]
    public async Task Every_console_route_sends_a_signed_out_browser_to_the_sign_in_page(string method, string path)
    {
        // Gives the pay and refuse routes for withdrawal 1 something real to change, so the status
        // check at the end means something.
        await PlayerWithWithdrawalAsync("ana@example.com");
        var client = NewConsoleClient();

        // The post carries no form token but does carry a reason, so the answer has to come from
        // the missing sign-in and not from an empty field.
        var a = method == "GET" ? await client.GetAsync(path) : await client.PostAsync(path, null, ("motivo", "x"));

        Assert.Equal(HttpStatusCode.Redirect, a.Status);
        // For a redirect, ContentType of the answer holds the target address. PathAndQuery drops
        // the host and port, and StartsWith leaves room for a query string after the path.
        Assert.StartsWith("/admin/entrar", new Uri(a.ContentType!).PathAndQuery);
        // StatusOfAsync takes a player's id, so this relies on the seeded player having id 1.
        // Still pending means that neither decision route acted before redirecting.
        Assert.Equal("Pendente", await StatusOfAsync(1));
    }

    [SkippableFact]
    public async Task Only_operators_sign_in_and_failed_attempts_are_limited()
    {
        await CreateOperatorAsync();
        // The player's password is the right one, so the refusal below can only come from the
        // account not being an operator's.
        await RegisterAsync("jogador@example.com", password: "senha-do-jogador");
        var client = NewConsoleClient();

        var player = await client.SignInAsync("jogador@example.com", "senha-do-jogador");
        var wrong = await client.SignInAsync(OperatorEmail, "errada-errada");
        // Empty fields are a form error and answer 400, while a wrong pair answers 401 with one
        // message that does not tell which half was wrong.
        var empty = await client.SignInAsync("", "");
        Assert.Equal(HttpStatusCode.Unauthorized, player.Status);
        Assert.Contains("E-mail ou senha incorretos.", player.Body);
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal(HttpStatusCode.BadRequest, empty.Status);
        Assert.Contains("Informe o e-mail e a senha.", empty.Body);
        // None of the three attempts may leave a session behind, so the same client is still sent
        // away from the queue.
        Assert.Equal(HttpStatusCode.Redirect, (await client.GetAsync("/admin/saques")).Status);

        // Five failures for one e-mail lock it for the window, even with the right password.
        for (var i = 0; i < 4; i++) await client.SignInAsync(OperatorEmail, "errada-errada");
        // The wrong password above was the first failure for this e-mail and the loop adds four,
        // which makes five. This sixth try uses the default credentials, which sign in elsewhere,
        // and still gets 429. The player's failure does not count here, as it was for another
        // e-mail.
        var locked = await client.SignInAsync();
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.Status);
        Assert.Contains("Muitas tentativas", locked.Body);

        var log = await Admin.GetActivityAsync(50);
        // A refused attempt is logged under the e-mail that was typed, even though no operator has
        // it.
        Assert.Contains(log, e => e.Action == "Entrada recusada" && e.OperatorEmail == "jogador@example.com");
        Assert.Contains(log, e => e.Action == "Entrada bloqueada");
    }

    [SkippableFact]
    public async Task A_signed_in_operator_pays_once_and_a_forged_form_changes_nothing()
    {
        await CreateOperatorAsync();
        var ana = await PlayerWithWithdrawalAsync("ana@example.com");
        var id = await WithdrawalIdAsync(ana);
        var client = NewConsoleClient();
        var signIn = await client.SignInAsync();
        Assert.Equal(HttpStatusCode.Redirect, signIn.Status);
        Assert.Equal("/admin/saques", signIn.ContentType);

        // The session is valid here and only the token is missing, so being signed in is not
        // enough to change anything.
        var forged = await client.PostAsync($"/admin/saques/{id}/pagar", null);
        Assert.Equal(HttpStatusCode.BadRequest, forged.Status);
        Assert.Contains("Este formulário não veio de uma página aberta do console", forged.Body);
        var otherSession = NewConsoleClient();
        // This token is real but was issued to another browser session. Its refusal shows that
        // tokens are tied to the session and not just checked for their form.
        var foreignToken = await otherSession.TokenAsync("/admin/entrar");
        Assert.Equal(HttpStatusCode.BadRequest, (await client.PostAsync($"/admin/saques/{id}/pagar", foreignToken)).Status);
        Assert.Equal("Pendente", await StatusOfAsync(ana));

        // One token serves all four posts. Because it stays valid, the conflicts below come from
        // the state of the withdrawal and not from a used-up token.
        var token = await client.TokenAsync();
        var first = await client.PostAsync($"/admin/saques/{id}/pagar", token);
        var second = await client.PostAsync($"/admin/saques/{id}/pagar", token);
        var refuseAfter = await client.PostAsync($"/admin/saques/{id}/recusar", token, ("motivo", "tarde demais"));
        // An id that does not exist answers 404, which keeps it apart from the 409 of a withdrawal
        // that was already decided.
        var unknown = await client.PostAsync("/admin/saques/999/pagar", token);

        Assert.Equal(HttpStatusCode.Redirect, first.Status);
        Assert.Equal(HttpStatusCode.Conflict, second.Status);
        Assert.Contains($"O saque #{id} já foi decidido antes", second.Body);
        Assert.Equal(HttpStatusCode.Conflict, refuseAfter.Status);
        Assert.Equal(HttpStatusCode.NotFound, unknown.Status);
        Assert.Equal("Pago", await StatusOfAsync(ana));
        var history = await Admin.GetWithdrawalHistoryAsync(ana);
        Assert.Equal(OperatorEmail, history.Single().DecidedBy);
        Assert.NotNull(history.Single().DecidedAt);
        // Exactly one log entry for the payment: the repeated post must not only be refused but
        // also leave no second record.
        Assert.Single(await Admin.GetActivityAsync(50), e => e.Action == "Saque pago" && e.OperatorEmail == OperatorEmail && e.Target == $"Saque #{id}");
    }

    [SkippableFact]
    public async Task Two_operators_deciding_the_same_withdrawal_at_once_decide_it_once()
    {
        await CreateOperatorAsync();
        // Each operator has an own account, client and token, so the two posts differ in session
        // and meet only at the withdrawal.
        await CreateOperatorAsync("segunda@crispylink.test");
        var ana = await PlayerWithWithdrawalAsync("ana@example.com");
        var id = await WithdrawalIdAsync(ana);
        var a = NewConsoleClient();
        var b = NewConsoleClient();
        await a.SignInAsync();
        await b.SignInAsync("segunda@crispylink.test");
        // Both tokens are fetched beforehand so that nothing but the two decisions remains to run
        // side by side.
        var ta = await a.TokenAsync();
        var tb = await b.TokenAsync();

        var answers = await Task.WhenAll(
            a.PostAsync($"/admin/saques/{id}/pagar", ta),
            b.PostAsync($"/admin/saques/{id}/recusar", tb, ("motivo", "Chave PIX inválida")));

        // Either operator may win, so the checks do not say which. If the payment lands first, a
        // gets the redirect, b gets 409 and the log holds only "Saque pago"; otherwise the roles
        // are swapped.
        Assert.Single(answers, x => x.Status == HttpStatusCode.Redirect);
        Assert.Single(answers, x => x.Status == HttpStatusCode.Conflict);
        Assert.Single(await Admin.GetActivityAsync(50), e => e.Action is "Saque pago" or "Saque recusado");
    }

    [SkippableFact]
    public async Task A_refusal_needs_a_reason_and_the_refused_tier_stays_withdrawn()
    {
        await CreateOperatorAsync();
        var ana = await PlayerWithWithdrawalAsync("ana@example.com");
        var id = await WithdrawalIdAsync(ana);
        var client = NewConsoleClient();
        await client.SignInAsync();
        var token = await client.TokenAsync();

        // Two spaces are too short for the 3-character minimum whether or not they are trimmed,
        // and the withdrawal has to stay pending afterwards.
        var noReason = await client.PostAsync($"/admin/saques/{id}/recusar", token, ("motivo", "  "));
        Assert.Equal(HttpStatusCode.BadRequest, noReason.Status);
        Assert.Contains($"Informe o motivo da recusa do saque #{id} (de 3 a 500 caracteres).", noReason.Body);
        Assert.Equal("Pendente", await StatusOfAsync(ana));

        var refused = await client.PostAsync($"/admin/saques/{id}/recusar", token, ("motivo", "Chave PIX de outra pessoa"));
        Assert.Equal(HttpStatusCode.Redirect, refused.Status);

        // The player's report shows the refusal; the tier is not offered again.
        var report = JsonDocument.Parse((await Get(Main + "status_report.php?user_id=" + ana)).Body).RootElement.GetProperty("saques");
        Assert.Equal("Recusado", report[0].GetProperty("status").GetString());
        // The same amount is asked for again. The 409 shows that a refusal does not free the tier
        // for a new request.
        var again = await Post(Main + "submit_saque.php", ("user_id", ana.ToString()), ("amount", "1.00"), ("status_pagamento", "Pendente"));
        Assert.Equal(HttpStatusCode.Conflict, again.Status);
        var levels = JsonDocument.Parse((await Post(Main + "get_level.php", ("userId", ana.ToString()))).Body).RootElement.GetProperty("levels");
        // Level 1, which the CSV test shows for a withdrawal of 1.00, is missing from the list;
        // only 0 is left.
        Assert.Equal([0], levels.EnumerateArray().Select(e => e.GetInt32()));
        Assert.Equal("Chave PIX de outra pessoa", (await Admin.GetWithdrawalHistoryAsync(ana)).Single().Reason);
    }

    [SkippableFact]
    public async Task Injected_text_is_stored_as_typed_and_shown_escaped()
    {
        // One string covers several contexts: a script tag, a quote that would end an SQL literal,
        // a double quote and bracket that would close an HTML attribute, and an image with an
        // event handler.
        const string Hostile = "<script>alert(1)</script>'; DROP TABLE withdrawals; --\"><img src=x onerror=alert(2)>";
        await CreateOperatorAsync();
        // The leading equals sign is there for the CSV, where a spreadsheet would run it as a
        // formula, and the bold tag is there for the HTML pages.
        var ana = await PlayerWithWithdrawalAsync("ana@example.com", name: "=HYPERLINK(\"http://x\")<b>Ana</b>");
        var id = await WithdrawalIdAsync(ana);
        await Post("/support/send.php", ("email", "ana@example.com"), ("message", Hostile + "\r\nBcc: todos@example.com"));
        var client = NewConsoleClient();
        await client.SignInAsync();
        var token = await client.TokenAsync();

        var queue = await client.GetAsync("/admin/saques");
        Assert.DoesNotContain("<b>Ana</b>", queue.Body);
        Assert.Contains("&lt;b&gt;Ana&lt;/b&gt;", queue.Body);

        var csv = await client.GetAsync("/admin/saques.csv");
        // In the CSV the name gets a leading apostrophe, which makes a spreadsheet treat it as
        // text, and its inner quotes are doubled. The angle brackets stay as they are, because
        // HTML escaping belongs only to the pages.
        Assert.Contains("\"'=HYPERLINK(\"\"http://x\"\")<b>Ana</b>\"", csv.Body);

        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"/admin/saques/{id}/recusar", token, ("motivo", Hostile + "\r\nX-Injetado: 1"))).Status);
        // The reason is stored exactly as typed, line break included. Escaping happens on output,
        // so cleaning the text before storing it would break this check.
        Assert.Equal(Hostile + "\r\nX-Injetado: 1", (await Admin.GetWithdrawalHistoryAsync(ana)).Single().Reason);
        var player = await client.GetAsync($"/admin/jogadores/{ana}");
        Assert.DoesNotContain("<script>alert(1)", player.Body);
        Assert.DoesNotContain("<img src=x", player.Body);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", player.Body);

        var outbox = await client.GetAsync("/admin/suporte");
        Assert.DoesNotContain("<script>alert(1)", outbox.Body);
        // The words of the handler are still on the page; what matters is that the brackets are
        // escaped, so the browser shows text and builds no element.
        Assert.Contains("&lt;img src=x onerror=alert(2)&gt;", outbox.Body);

        // If the quote ended the SQL literal, the condition would match every player; finding none
        // shows that it was searched for as plain text.
        var search = await client.GetAsync("/admin/jogadores?q=" + Uri.EscapeDataString("' OR 1=1 --"));
        Assert.Contains("Nenhum jogador encontrado.", search.Body);
        // %25 decodes to a single percent sign, which matches everything in a LIKE pattern. No
        // result means it is escaped before the search.
        var wildcard = await client.GetAsync("/admin/jogadores?q=%25");
        Assert.Contains("Nenhum jogador encontrado.", wildcard.Body);
        var byMail = await client.GetAsync("/admin/jogadores?q=ANA%40example");
        Assert.Contains($"/admin/jogadores/{ana}", byMail.Body);
        var byId = await client.GetAsync($"/admin/jogadores?q={ana}");
        // The closing quote and bracket are part of the check, so a link to player 10 would not
        // pass for player 1.
        Assert.Contains($"/admin/jogadores/{ana}\">", byId.Body);

        // Posts that change the game list also send the version of the list they were made from,
        // so it is read just before the post.
        var game = await client.PostAsync("/admin/jogos", await client.TokenAsync("/admin/jogos"),
            ("versao", Server.Services.GetRequiredService<PublishedSettings>().GamesVersion()),
            ("titulo", "<script>x</script>'; DROP TABLE users;--"), ("genero", ""), ("descricao", ""), ("pacote", "com.teste.jogo"), ("cor", "#112233"), ("link", ""));
        Assert.Equal(HttpStatusCode.Redirect, game.Status);
        var games = await client.GetAsync("/admin/jogos");
        Assert.Contains("&lt;script&gt;x&lt;/script&gt;", games.Body);
        Assert.Contains("<script>x</script>'; DROP TABLE users;--", (await Get("/GameLoader/apps.json")).Body.Replace("\\u003C", "<").Replace("\\u003E", ">").Replace("\\u0027", "'"));
        // The version is read again because the game added above changed the list; with the old
        // one the answer would be a conflict and not the title error under test. A title must fit
        // on one line, so the line break is refused.
        var headerLike = await client.PostAsync("/admin/jogos", await client.TokenAsync("/admin/jogos"),
            ("versao", Server.Services.GetRequiredService<PublishedSettings>().GamesVersion()),
            ("titulo", "Jogo\r\nSet-Cookie: x=1"), ("pacote", "com.teste.outro"), ("cor", "#112233"));
        Assert.Equal(HttpStatusCode.BadRequest, headerLike.Status);
        Assert.Contains("O título é obrigatório: até 60 caracteres, numa linha só.", headerLike.Body);
    }

    /// <summary>
    /// Each row holds the path, the posted fields and a part of the expected message. The
    /// 61-character title is one over the limit of 60, a bonus of 0 is one under the minimum, and
    /// the orbfusion package is already in the starting list.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> InvalidForms => new()
    {
        { "/admin/jogos", [("titulo", ""), ("pacote", "com.a.b"), ("cor", "#000000")], "O título é obrigatório" },
        { "/admin/jogos", [("titulo", "Jogo"), ("pacote", "sem pontos"), ("cor", "#000000")], "O pacote deve ter a forma com.empresa.jogo" },
        { "/admin/jogos", [("titulo", "Jogo"), ("pacote", "com.a.b"), ("cor", "vermelho")], "A cor deve estar no formato #RRGGBB." },
        { "/admin/jogos", [("titulo", "Jogo"), ("pacote", "com.a.b"), ("cor", "#000000"), ("link", "javascript:alert(1)")], "O link deve ser um endereço http:// ou https://" },
        { "/admin/jogos", [("titulo", new string('x', 61)), ("pacote", "com.a.b"), ("cor", "#000000")], "O título é obrigatório" },
        { "/admin/jogos", [("titulo", "Jogo"), ("pacote", "com.crispylink.orbfusion"), ("cor", "#000000")], "Já existe um jogo com este pacote" },
        { "/admin/aplicativo/versao", [("versao", "1.0; rm -rf")], "A versão deve ter até 23 letras, números, pontos ou hífens" },
        { "/admin/aplicativo/versao", [("versao", "")], "A versão deve ter até 23 letras, números, pontos ou hífens" },
        { "/admin/aplicativo/bonus", [("bonus", "0")], "O bônus deve ser um número inteiro de 1 a 100000." },
        { "/admin/aplicativo/bonus", [("bonus", "10 OR 1=1")], "O bônus deve ser um número inteiro de 1 a 100000." },
    };

    [SkippableTheory]
    [MemberData(nameof(InvalidForms))]
    public async Task Invalid_fields_are_refused_with_a_clear_message(string path, (string, string)[] fields, string message)
    {
        await CreateOperatorAsync();
        var client = NewConsoleClient();
        await client.SignInAsync();
        var published = Server.Services.GetRequiredService<PublishedSettings>();
        // Tuples compare by value, so this snapshot can be compared directly with the same three
        // values after the post.
        var before = (published.Current.Games!.Count, published.Current.AppVersion, published.Current.BonusAmount);

        (string, string)[] listVersion = path.StartsWith("/admin/jogos") ? [("versao", published.GamesVersion())] : [];
        // Only the game forms get the list version in front. On the app version form "versao" is
        // the field under test, so adding it there would send two values. The token from the games
        // page also works for the other forms, since it belongs to the session.
        var a = await client.PostAsync(path, await client.TokenAsync("/admin/jogos"), [.. listVersion, .. fields]);

        // A duplicate package is a clash with existing data and answers 409; the other rows are
        // plain input errors and answer 400.
        Assert.Equal(message.StartsWith("Já existe") ? HttpStatusCode.Conflict : HttpStatusCode.BadRequest, a.Status);
        Assert.Contains(message, a.Body);
        Assert.Equal(before, (published.Current.Games!.Count, published.Current.AppVersion, published.Current.BonusAmount));
    }

    [SkippableFact]
    public async Task The_game_list_version_and_bonus_the_operator_publishes_reach_the_app()
    {
        await CreateOperatorAsync();
        var client = NewConsoleClient();
        await client.SignInAsync();
        var published = Server.Services.GetRequiredService<PublishedSettings>();
        // Fetches the token and the list version anew on each call. Every accepted change gives
        // the list another version, so a value kept from the first call would make the second one
        // a conflict.
        async Task<Answer> Send(string path, params (string, string)[] fields) =>
            await client.PostAsync(path, await client.TokenAsync("/admin/jogos"), [("versao", published.GamesVersion()), .. fields]);
        // Reads the list from the app's address and not from the console, so it shows what players
        // would get. It blocks on Result because the helper is not async.
        string[] Titles() => JsonDocument.Parse(Get("/apps.json").Result.Body).RootElement.EnumerateArray().Select(e => e.GetProperty("Name").GetString()!).ToArray();

        Assert.Equal(["Orb Fusion", "Z4 Arcade", "Linha Única"], Titles());
        // Games are addressed by position, so the order of these four posts matters. Trilho is
        // added at 3, moves up to 2 ahead of Linha Única, and removing 0 drops Orb Fusion. Z4
        // Arcade is then at 0 and gets its new title.
        Assert.Equal(HttpStatusCode.Redirect, (await Send("/admin/jogos", ("titulo", "Trilho"), ("genero", "Puzzle"), ("pacote", "com.crispylink.trilho"), ("cor", "#ff8800"))).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await Send("/admin/jogos/3/subir")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await Send("/admin/jogos/0/remover")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await Send("/admin/jogos/0", ("titulo", "Z4 Arcade Plus"), ("pacote", "com.crispylink.z4arcade"), ("cor", "#3F88C5"))).Status);
        Assert.Equal(["Z4 Arcade Plus", "Trilho", "Linha Única"], Titles());

        // A stale page (the list changed since it was shown) changes nothing.
        var stale = await client.PostAsync("/admin/jogos/0/remover", await client.TokenAsync("/admin/jogos"), ("versao", "0000000000000000"));
        Assert.Equal(HttpStatusCode.Conflict, stale.Status);
        Assert.Equal(3, Titles().Length);

        // An uploaded icon is served as sent.
        var png = Hub.PngIcon.Create(32, 10, 200, 30);
        // A file needs a multipart body, so the form is built by hand, with the token in the
        // "__formulario" field that the other posts leave to the client helper.
        using (var form = new MultipartFormDataContent())
        {
            form.Add(new StringContent(await client.TokenAsync("/admin/jogos")), "__formulario");
            form.Add(new StringContent(published.GamesVersion()), "versao");
            foreach (var (k, v) in new[] { ("titulo", "Trilho"), ("pacote", "com.crispylink.trilho"), ("cor", "#FF8800") }) form.Add(new StringContent(v), k);
            form.Add(new ByteArrayContent(png), "icone", "icone.png");
            // Position 1 is Trilho after the moves above, and the icon is then served under that
            // same number.
            using var r = await client.Http.PostAsync("/admin/jogos/1", form);
            Assert.Equal(HttpStatusCode.Redirect, r.StatusCode);
        }
        using (var icon = await Http.GetAsync("/gamelist/icons/1.png"))
            Assert.Equal(png, await icon.Content.ReadAsByteArrayAsync());

        // Not a PNG, or too big: refused with a message, the icon stays.
        foreach (var (bytes, status, message) in new[]
        {
            (System.Text.Encoding.UTF8.GetBytes("<svg onload=alert(1)>"), HttpStatusCode.BadRequest, "O ícone enviado não é um PNG válido."),
            ([.. png, .. new byte[210 * 1024]], HttpStatusCode.BadRequest, "O ícone enviado passa de 200 KB."),
            (new byte[400 * 1024], HttpStatusCode.RequestEntityTooLarge, "O envio passa do tamanho máximo aceito"),
        })
        {
            // The second file starts as a valid PNG, so only its size can refuse it: the 210 KB of
            // padding alone passes 200 KB. The third, at 400 KB, is over the limit for the whole
            // request and answers 413 instead of 400.
            using var form = new MultipartFormDataContent();
            form.Add(new StringContent(await client.TokenAsync("/admin/jogos")), "__formulario");
            form.Add(new StringContent(published.GamesVersion()), "versao");
            foreach (var (k, v) in new[] { ("titulo", "Trilho"), ("pacote", "com.crispylink.trilho"), ("cor", "#FF8800") }) form.Add(new StringContent(v), k);
            form.Add(new ByteArrayContent(bytes), "icone", "icone.png");
            HttpResponseMessage r;
            // The filter accepts a broken connection only in the 413 case; for the other two files
            // the exception fails the test.
            try { r = await client.Http.PostAsync("/admin/jogos/1", form); }
            catch (HttpRequestException) when (status == HttpStatusCode.RequestEntityTooLarge)
            {
                // A body over the limit may be cut off by the server before the client has sent it
                // all: a refusal too, only without its page.
                continue;
            }
            using (r)
            {
                Assert.Equal(status, r.StatusCode);
                Assert.Contains(message, await r.Content.ReadAsStringAsync());
            }
        }
        using (var icon = await Http.GetAsync("/gamelist/icons/1.png"))
            Assert.Equal(png, await icon.Content.ReadAsByteArrayAsync());

        var appToken = await client.TokenAsync("/admin/aplicativo");
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("/admin/aplicativo/versao", appToken, ("versao", "2.1.0"))).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync("/admin/aplicativo/bonus", appToken, ("bonus", "75"))).Status);
        Assert.Equal("2.1.0", (await Get("/gameupdate/CrispyLink_versao_atual.txt")).Body.Trim());
        Assert.Equal("{\"recompensa\":75}", (await Get("/reward/recompensa.json")).Body);

        // What was published survives a restart of the server on the same database.
        var saved = await Admin.GetPublishedSettingsAsync();
        Assert.Equal("2.1.0", saved[PublishedSettings.VersionKey]);
        Assert.Contains("Z4 Arcade Plus", saved[PublishedSettings.GamesKey]);
        var log = await Admin.GetActivityAsync(50);
        foreach (var action in new[] { "Jogo adicionado", "Jogo movido", "Jogo removido", "Jogo editado", "Versão publicada", "Bônus publicado" })
            Assert.Contains(log, e => e.Action == action && e.OperatorEmail == OperatorEmail);
    }

    [SkippableFact]
    public async Task Servers_sharing_a_database_serve_what_either_published_and_a_restart_keeps_it()
    {
        // Uses a database of its own, so that several servers can be started on it and stopped at
        // chosen moments.
        await using var db = await TestDatabase.CreateAsync(Backend);
        // A local function, so each server gets its own options object. The refresh interval is
        // cut to one second so that the second server picks up the change soon.
        EmbeddedServerOptions Options() => new()
        {
            Database = db.Connection,
            Configure = o => { TestDefaults(o); o.Admin.PublishedRefreshSeconds = 1; },
        };
        var first = await EmbeddedServer.StartAsync(Options());
        // Both servers stop at the end of this block, before the third one starts, so that one can
        // only get the bonus from the database.
        await using (first)
        await using (var second = await EmbeddedServer.StartAsync(Options()))
        {
            using var http = new HttpClient { BaseAddress = new Uri(second.BaseUrl) };
            var published = first.Services.GetRequiredService<PublishedSettings>();
            // Published on the first server while only the second is asked over HTTP, so the value
            // has to travel through the shared database.
            await published.SetBonusAsync(75, new OperatorAction(null, "teste", "Bônus publicado", "75", "", "127.0.0.1"), default);

            // The second server picks up the change on its own schedule, so the test polls every
            // 200 ms and gives up after 60 seconds. The last body is kept, so a failure shows what
            // was still being served.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            string body;
            while ((body = await http.GetStringAsync("/reward/recompensa.json")) != "{\"recompensa\":75}" && DateTime.UtcNow < deadline)
                await Task.Delay(200);
            Assert.Equal("{\"recompensa\":75}", body);
        }
        await using var restarted = await EmbeddedServer.StartAsync(Options());
        using var again = new HttpClient { BaseAddress = new Uri(restarted.BaseUrl) };
        Assert.Equal("{\"recompensa\":75}", await again.GetStringAsync("/reward/recompensa.json"));
    }

    [SkippableFact]
    public async Task Closing_an_account_stops_its_sign_in_and_reopening_restores_it()
    {
        await CreateOperatorAsync();
        var ana = await RegisterAsync("ana@example.com", password: "01021990");
        var client = NewConsoleClient();
        await client.SignInAsync();
        var token = await client.TokenAsync();
        // The app's sign-in is judged by the word in its body, "Error" or "Success", so the checks
        // below look there and not at the status.
        Task<Answer> Login() => Post(Main + "login.php", ("email", "ana@example.com"), ("password", "01021990"));

        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"/admin/jogadores/{ana}/encerrar", token)).Status);
        Assert.Contains("\"Error\"", (await Login()).Body);
        Assert.Equal(HttpStatusCode.Conflict, (await client.PostAsync($"/admin/jogadores/{ana}/encerrar", token)).Status);
        Assert.Contains("encerrada em", (await client.GetAsync($"/admin/jogadores/{ana}")).Body);

        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"/admin/jogadores/{ana}/reabrir", token)).Status);
        var back = await Login();
        Assert.True(back.Body.Contains("\"Success\""), back.Body);

        // Reopening gives the e-mail back only while no other account took it.
        await client.PostAsync($"/admin/jogadores/{ana}/encerrar", token);
        // A closed account no longer holds its e-mail, so this registration can take it, and that
        // is what blocks the reopening below.
        await RegisterAsync("ana@example.com", password: "01021990");
        var taken = await client.PostAsync($"/admin/jogadores/{ana}/reabrir", token);
        Assert.Equal(HttpStatusCode.Conflict, taken.Status);
        Assert.Contains("já pertence a outra conta aberta", taken.Body);
    }

    [SkippableFact]
    public async Task The_player_page_charts_credits_and_lists_decided_withdrawals()
    {
        await CreateOperatorAsync();
        var ana = await PlayerWithWithdrawalAsync("ana@example.com", points: 120);
        var client = NewConsoleClient();
        await client.SignInAsync();
        // Paying first puts the withdrawal among the decided ones, so the page can show both its
        // status and the operator who decided it.
        await client.PostAsync($"/admin/saques/{await WithdrawalIdAsync(ana)}/pagar", await client.TokenAsync());

        var page = await client.GetAsync($"/admin/jogadores/{ana}");

        Assert.Contains("<svg viewBox=", page.Body);
        Assert.Contains(": 120 pts</title>", page.Body);
        Assert.Contains("<span class=\"pilula verde\">Pago</span>", page.Body);
        Assert.Contains(OperatorEmail, page.Body);
        Assert.Equal(HttpStatusCode.NotFound, (await client.GetAsync("/admin/jogadores/9999")).Status);
    }

    [SkippableFact]
    public async Task A_failed_message_can_be_sent_again()
    {
        await CreateOperatorAsync();
        await Post("/support/send.php", ("email", "ana@example.com"), ("message", "Não recebi meu saque"));
        var store = Server.Services.GetRequiredService<IServerStore>();
        var mail = (await store.GetUnsentMailAsync(100, 10)).Single();
        // Five failed attempts are enough for the page to show the message as failed. They are
        // recorded straight in the store, so no mail server is needed.
        for (var i = 0; i < 5; i++) await store.MarkMailFailedAsync(mail.Id, "connection refused");
        var client = NewConsoleClient();
        await client.SignInAsync();

        Assert.Contains("Falhou", (await client.GetAsync("/admin/suporte")).Body);
        Assert.Equal(HttpStatusCode.Redirect, (await client.PostAsync($"/admin/suporte/{mail.Id}/reenviar", await client.TokenAsync("/admin/suporte"))).Status);

        // Sending again sets the attempts back to zero, which takes the message out of its failed
        // state.
        Assert.Equal(0, (await store.GetMailAsync(mail.Id))!.Attempts);
        // No relay in this server: the message is kept for the operator until one is configured.
        Assert.Contains("Guardada", (await client.GetAsync("/admin/suporte")).Body);
        // Marked as sent by hand, since nothing delivers it here. A message that has gone out can
        // no longer be queued again and answers 409.
        await store.MarkMailSentAsync(mail.Id, DateTimeOffset.UtcNow);
        Assert.Equal(HttpStatusCode.Conflict, (await client.PostAsync($"/admin/suporte/{mail.Id}/reenviar", await client.TokenAsync("/admin/suporte"))).Status);
    }

    [SkippableFact]
    public async Task The_csv_lists_the_pending_queue_for_the_payment_run()
    {
        await CreateOperatorAsync();
        var ana = await PlayerWithWithdrawalAsync("ana@example.com");
        var bia = await PlayerWithWithdrawalAsync("bia@example.com", "Bia Lima", points: 300, amount: "2.50");
        var client = NewConsoleClient();
        await client.SignInAsync();

        var csv = await client.GetAsync("/admin/saques.csv");

        // The byte order mark is removed first, or the header would not match. Splitting on CRLF
        // and dropping the empty tail leaves three lines: the header and one per player.
        var lines = csv.Body.TrimStart('\uFEFF').Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("id,data,user_id,nome,email,tipo_chave,chave,nivel,valor,saldo", lines[0]);
        Assert.Equal(3, lines.Length);
        // The check starts at the user id and leaves out the withdrawal's own id and date. Ana
        // asked first and comes first.
        Assert.Contains($"\"{ana}\",\"Ana Paula Souza\",\"ana@example.com\",\"PIX\",\"123.456.789-01\",\"1\",\"1.00\",\"100\"", lines[1]);
        // Bia's 2.50 is listed as level 2, and her balance is still the full 300 while the
        // withdrawal is pending.
        Assert.Contains($"\"{bia}\",\"Bia Lima\",\"bia@example.com\",\"PIX\",\"123.456.789-01\",\"2\",\"2.50\",\"300\"", lines[2]);
    }
}
