/*
 * Drives the operator console in chromium through Playwright, so that redirects, forms, dialogs
 * and layout are exercised as a browser does them. A test launches a browser, creates an operator,
 * seeds players, withdrawals or ads through the base class's helpers, signs in through the form
 * and then works the pages. What the pages show is compared with what the server holds, read back
 * through the store or its HTTP endpoints. The operator has to exist before the sign-in, and
 * dialog or error handlers go on a page before its first navigation.
 */
using System.Text.Json;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.Playwright;

namespace CrispyLink.Server.Tests.Console;

/// <summary>The console in a real browser (chromium, desktop and phone sizes) against the real
/// server on loopback with a fresh database.</summary>
public sealed class ConsoleBrowserTests : ConsoleTestBase
{
    protected override Backend Backend => Backend.Sqlite;

    /// <summary>
    /// CreateDirectory does nothing when the folder is already there, so this can be called again
    /// before each screenshot.
    /// </summary>
    static string ScreenshotFolder()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "TestResults", "screenshots");
        Directory.CreateDirectory(dir);
        return dir;
    }

    [SkippableFact]
    public async Task An_operator_signs_in_pays_one_withdrawal_refuses_another_and_the_reports_show_both()
    {
        // Locals are disposed in reverse order, so the browser closes before the Playwright driver
        // that controls it, also when an assertion fails halfway.
        var (playwright, browser) = await Chromium.LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        await CreateOperatorAsync();
        var ana = await PlayerWithWithdrawalAsync("ana@example.com", "Ana Paula Souza");
        // A page that wrote this name unencoded would run the script and raise an alert, which the
        // dialogs list below would record. The 2.50 tells this withdrawal from Ana's 1.00 in the
        // report, and the 300 points are looked for in the chart.
        var bruno = await PlayerWithWithdrawalAsync("bruno@example.com", "Bruno <script>alert('x')</script> Dias", points: 300, amount: "2.50");
        var anaWithdrawal = await WithdrawalIdAsync(ana);
        var brunoWithdrawal = await WithdrawalIdAsync(bruno);

        var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 800 }, Locale = "pt-BR" });
        context.SetDefaultTimeout(Chromium.PatienceMilliseconds);
        var page = await context.NewPageAsync();
        var dialogs = new List<string>();
        // With a handler attached, a dialog stays open until it is answered. Without one
        // Playwright dismisses it, so the confirmation before a payment would count as a no.
        page.Dialog += async (_, d) => { dialogs.Add(d.Message); await d.AcceptAsync(); };

        // Signed out, the queue leads to the sign-in page.
        await page.GotoAsync(Server.BaseUrl + "/admin/saques");
        Assert.StartsWith(Server.BaseUrl + "/admin/entrar", page.Url);

        await page.FillAsync("#email", OperatorEmail);
        await page.FillAsync("#senha", "senha errada");
        await page.ClickAsync("button[type=submit]");
        Assert.Equal("E-mail ou senha incorretos.", (await page.InnerTextAsync(".aviso.erro")).Trim());

        // Only the password is typed again: this sign-in works only if the refused form came back
        // with the e-mail still filled in.
        await page.FillAsync("#senha", OperatorPassword);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync(Server.BaseUrl + "/admin/saques");
        Assert.Equal(2, await page.Locator("tr[data-saque]").CountAsync());
        // InnerText gives the text as displayed, so finding the tags in it letter for letter means
        // they were encoded.
        Assert.Contains("Bruno <script>alert('x')</script> Dias", await page.InnerTextAsync($"#saque-{brunoWithdrawal}"));
        Assert.Empty(dialogs);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotFolder(), "console-saques.png"), FullPage = true });

        // A second tab keeps the queue as it was before the payment.
        var stale = await context.NewPageAsync();
        // Handlers belong to one page, so this tab needs its own. It accepts without recording,
        // which keeps the dialogs list a count for the first tab alone.
        stale.Dialog += async (_, d) => await d.AcceptAsync();
        await stale.GotoAsync(Server.BaseUrl + "/admin/saques");

        // Pay Ana (the page asks first), refuse Bruno with a reason.
        await page.ClickAsync($"#saque-{anaWithdrawal} button.pagar");
        await page.WaitForSelectorAsync(".aviso.ok");
        Assert.Equal("Saque marcado como pago.", (await page.InnerTextAsync(".aviso.ok")).Trim());
        Assert.Single(dialogs);

        // Paying again from the stale tab is refused and says why.
        await stale.ClickAsync($"#saque-{anaWithdrawal} button.pagar");
        await stale.WaitForSelectorAsync(".aviso.erro");
        Assert.Equal($"O saque #{anaWithdrawal} já foi decidido antes: ele não pode ser pago nem recusado de novo.", (await stale.InnerTextAsync(".aviso.erro")).Trim());
        await stale.CloseAsync();
        // The refused second attempt must not be logged as a payment: two matching entries would
        // make Assert.Single fail.
        Assert.Single(await Admin.GetActivityAsync(50), e => e.Action == "Saque pago");

        await page.ClickAsync($"#saque-{brunoWithdrawal} summary");
        await page.ClickAsync($"#saque-{brunoWithdrawal} details button[type=submit]");
        // The reason is required: the browser keeps the form until one is typed.
        Assert.Equal(1, await page.Locator("tr[data-saque]").CountAsync());
        await page.FillAsync($"#motivo-{brunoWithdrawal}", "Chave PIX não pertence ao jogador");
        await page.ClickAsync($"#saque-{brunoWithdrawal} details button[type=submit]");
        await page.WaitForSelectorAsync(".aviso.ok");
        Assert.Contains("Saque recusado.", await page.InnerTextAsync(".aviso.ok"));
        Assert.Equal("Nenhum saque pendente.", (await page.InnerTextAsync(".vazio")).Trim());
        var decided = await page.InnerTextAsync("main table");
        Assert.Contains("Pago", decided);
        Assert.Contains("Recusado", decided);
        Assert.Contains("Chave PIX não pertence ao jogador", decided);
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotFolder(), "console-saques-decididos.png"), FullPage = true });

        // What the app's report reads.
        foreach (var (user, status, amount) in new[] { (ana, "Pago", "1.00"), (bruno, "Recusado", "2.50") })
        {
            // With one withdrawal for each player, entry 0 is the one decided above. The amount is
            // compared as text, so "1.0" would not pass for "1.00".
            var saque = JsonDocument.Parse((await Get(Main + "status_report.php?user_id=" + user)).Body).RootElement.GetProperty("saques")[0];
            Assert.Equal(status, saque.GetProperty("status").GetString());
            Assert.Equal(amount, saque.GetProperty("amount").GetString());
        }

        // The player's page shows the decision and its reason, as text.
        await page.GotoAsync(Server.BaseUrl + $"/admin/jogadores/{bruno}");
        Assert.Equal("Recusado", (await page.InnerTextAsync("td .pilula")).Trim());
        Assert.Contains("Chave PIX não pertence ao jogador", await page.InnerTextAsync("main"));
        // HasText also matches text inside child elements of the rect, so the count of 1 means
        // that Bruno's 300 points appear on one bar of the chart.
        Assert.Equal(1, await page.Locator("svg rect").Filter(new() { HasText = "300 pts" }).CountAsync());

        // The activity log names who did what.
        await page.GotoAsync(Server.BaseUrl + "/admin/atividade");
        var log = await page.InnerTextAsync("main table");
        Assert.Contains("Saque pago", log);
        Assert.Contains("Saque recusado", log);
        Assert.Contains(OperatorEmail, log);

        // Signing out ends the session.
        // The redirect to the sign-in page is what matters: wait for its address to commit, not
        // for the page's load event, which a loaded machine can hold back past any bound.
        await page.ClickAsync("header button[type=submit]");
        await page.WaitForURLAsync("**/admin/entrar**", new PageWaitForURLOptions { Timeout = 60_000, WaitUntil = WaitUntilState.Commit });
        await page.GotoAsync(Server.BaseUrl + "/admin/atividade");
        Assert.StartsWith(Server.BaseUrl + "/admin/entrar", page.Url);
        await context.CloseAsync();
    }

    [SkippableFact]
    public async Task The_console_fits_a_phone_and_a_page_without_a_token_cannot_change_anything()
    {
        var (playwright, browser) = await Chromium.LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        await CreateOperatorAsync();
        var ana = await PlayerWithWithdrawalAsync("ana@example.com");
        var withdrawal = await WithdrawalIdAsync(ana);

        // IsMobile makes chromium honour the page's viewport meta tag as a phone does; without it
        // the width check below would measure a narrow desktop window.
        var phone = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 390, Height = 844 }, IsMobile = true, HasTouch = true });
        phone.SetDefaultTimeout(Chromium.PatienceMilliseconds);
        var page = await phone.NewPageAsync();
        page.Dialog += async (_, d) => await d.AcceptAsync();
        await page.GotoAsync(Server.BaseUrl + "/admin/entrar");
        await page.FillAsync("#email", OperatorEmail);
        await page.FillAsync("#senha", OperatorPassword);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync(Server.BaseUrl + "/admin/saques");

        // Nothing wider than the screen: the queue turns into cards.
        var overflow = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth - window.innerWidth");
        Assert.True(overflow <= 0, $"the page is {overflow}px wider than the phone");
        Assert.True(await page.Locator($"#saque-{withdrawal} button.pagar").IsVisibleAsync());
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotFolder(), "console-saques-celular.png"), FullPage = true });

        // A page of another site posting to the console: the browser sends the session cookie
        // only to same-site requests, and without the form token nothing is changed either way.
        await page.SetContentAsync($"<form id=f method=post action=\"{Server.BaseUrl}/admin/saques/{withdrawal}/pagar\"></form>");
        // Waiting starts before the submit, so the navigation it starts cannot be missed.
        var landed = page.WaitForURLAsync($"**/admin/saques/{withdrawal}/pagar", new PageWaitForURLOptions { Timeout = 60_000 });
        await page.EvaluateAsync("() => document.getElementById('f').submit()");
        await landed;
        Assert.Equal("Pendente", await StatusOfAsync(ana));

        // A request with the browser's own session cookie but without the token is refused too.
        var form = page.Context.APIRequest.CreateFormData();
        form.Set("x", "1");
        // MaxRedirects = 0 hands back the first answer. A missing session would show as a redirect
        // to the sign-in page, so a 400 is the answer to a signed-in post without a token.
        var direct = await page.Context.APIRequest.PostAsync(Server.BaseUrl + $"/admin/saques/{withdrawal}/pagar",
            new APIRequestContextOptions { Form = form, MaxRedirects = 0 });
        Assert.Equal(400, direct.Status);
        Assert.Equal("Pendente", await StatusOfAsync(ana));

        // Every game-list field says what is wrong with it.
        await page.GotoAsync(Server.BaseUrl + "/admin/jogos");
        await page.FillAsync("#titulo", "Novo jogo");
        await page.FillAsync("#pacote", "pacote inválido");
        // The header has a submit button too, for signing out, so the selector asks for the form
        // with an enctype attribute. Only the package name is wrong, and the title has to survive
        // the refusal.
        await page.ClickAsync("form[enctype] button[type=submit]");
        Assert.Contains("O pacote deve ter a forma com.empresa.jogo", await page.InnerTextAsync(".aviso.erro"));
        Assert.Equal("Novo jogo", await page.InputValueAsync("#titulo"));
        await phone.CloseAsync();
    }

    [SkippableFact]
    public async Task The_ads_page_publishes_a_fill_rate_and_failure_mode_from_the_browser()
    {
        var (playwright, browser) = await Chromium.LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        // Rewarded ads without a countdown, so the views below complete at once.
        var server = await StartServerAsync(o => o.Ads.RewardedSeconds = 0);
        var http = ClientFor(server);
        await CreateOperatorAsync(server: server);
        await RegisterAsync(http, "ana@example.com");
        // A few ads through the ad service's own endpoints, so the inventory has something to count.
        for (var i = 0; i < 6; i++)
        {
            var ad = JsonDocument.Parse((await Post(http, "/ads/v1/load", ("sdk", "network"), ("format", i % 3 == 0 ? "banner" : "rewarded"), ("ad_unit_id", "unidade"))).Body).RootElement;
            var id = ad.GetProperty("ad_id").GetString()!;
            // Banners (i = 0 and 3) and the last ad are only served; 1, 2 and 4 get an impression,
            // and 4 stops there without a reward. Hence the totals checked below: 6 served, 3
            // shown, 2 completed.
            if (i % 3 == 0 || i == 5) continue;
            await Post(http, "/ads/v1/impression", ("ad_id", id), ("session_token", TokenOf("ana@example.com")));
            if (i != 4) await Post(http, "/ads/v1/reward", ("ad_id", id), ("user_id", "ana@example.com"));
        }

        var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1280, Height = 800 }, Locale = "pt-BR" });
        context.SetDefaultTimeout(Chromium.PatienceMilliseconds);
        var page = await context.NewPageAsync();
        // Opened signed out, so the sign-in form comes up instead; the wait below proves that
        // signing in returns to the page first asked for and not to the queue.
        await page.GotoAsync(server.BaseUrl + "/admin/anuncios");
        await page.FillAsync("#email", OperatorEmail);
        await page.FillAsync("#senha", OperatorPassword);
        await page.ClickAsync("button[type=submit]");
        await page.WaitForURLAsync(server.BaseUrl + "/admin/anuncios");
        Assert.Equal("6", (await page.InnerTextAsync("#anuncio-total [data-contagem=servidos-24h]")).Trim());
        Assert.Equal("3", (await page.InnerTextAsync("#anuncio-total [data-contagem=exibidos-7d]")).Trim());
        Assert.Equal("2", (await page.InnerTextAsync("#anuncio-total [data-contagem=concluidos-7d]")).Trim());

        // The browser holds back a value out of range; the server refuses one the browser lets through.
        await page.FillAsync("#preenchimento", "150");
        // 150 is above the field's max, so checkValidity answers false. Removing the attribute
        // then lets the browser submit the same 150, which leaves the refusal to the server's own
        // check.
        Assert.False(await page.EvalOnSelectorAsync<bool>("#preenchimento", "e => e.checkValidity()"));
        await page.EvaluateAsync("() => document.getElementById('preenchimento').removeAttribute('max')");
        await page.ClickAsync("main form button[type=submit]");
        await page.WaitForSelectorAsync(".aviso.erro");
        Assert.Equal("A taxa de preenchimento deve ser um número de 0 a 100, com no máximo uma casa decimal.", (await page.InnerTextAsync(".aviso.erro")).Trim());

        await page.FillAsync("#preenchimento", "80");
        await page.SelectOptionAsync("#falha", "Error");
        await page.ClickAsync("main form button[type=submit]");
        await page.WaitForSelectorAsync(".aviso.ok");
        Assert.Equal("Veiculação dos anúncios publicada.", (await page.InnerTextAsync(".aviso.ok")).Trim());
        Assert.Equal("80 %", (await page.InnerTextAsync("#preenchimento-atual")).Trim());
        Assert.Equal("Erro", (await page.InnerTextAsync("#falha-atual .pilula.vermelho")).Trim());
        // The published mode acts on the running server: the kind of load that succeeded in the
        // loop above now answers 500.
        Assert.Equal(500, (int)(await Post(http, "/ads/v1/load", ("sdk", "network"), ("format", "rewarded"), ("ad_unit_id", "unidade"))).Status);

        await page.SelectOptionAsync("#falha", "None");
        await page.ClickAsync("main form button[type=submit]");
        await page.WaitForSelectorAsync(".aviso.ok");
        await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotFolder(), "console-anuncios.png"), FullPage = true });

        await page.GotoAsync(server.BaseUrl + "/admin/atividade");
        Assert.Contains("preenchimento 80 % · falha: Erro", await page.InnerTextAsync("main table"));
        await context.CloseAsync();
    }

    [SkippableFact]
    public async Task Every_page_renders_without_script_or_style_errors_at_phone_and_desktop_width()
    {
        var (playwright, browser) = await Chromium.LaunchAsync();
        using var _ = playwright;
        await using var __ = browser;
        await CreateOperatorAsync();
        var ana = await PlayerWithWithdrawalAsync("ana@example.com", points: 160);
        await PlayerWithWithdrawalAsync("bia@example.com", "Bia Lima");
        await Post("/support/send.php", ("email", "ana@example.com"), ("message", "Meu saque ainda não chegou."));
        // Ana's withdrawal is decided straight through the store while Bia's stays pending, so the
        // queue page has both a decided and a waiting row to lay out.
        await Admin.DecideWithdrawalAsync(await WithdrawalIdAsync(ana), "Pago", "", new Storage.OperatorAction(1, OperatorEmail, "Saque pago", "teste", "", "127.0.0.1"), DateTimeOffset.UtcNow);

        // The sign-in page comes first because both loops below leave it out with Skip(1): it
        // opens without a session, so it would not redirect as the others must.
        string[] pages = ["/admin/entrar", "/admin/saques", "/admin/jogadores", $"/admin/jogadores/{ana}", "/admin/suporte", "/admin/jogos", "/admin/jogos/0",
            "/admin/aplicativo", "/admin/anuncios", "/admin/atividade"];
        foreach (var (name, width, height) in new[] { ("desktop", 1280, 800), ("celular", 390, 844) })
        {
            // A new context starts without cookies. Reusing the first would keep the operator
            // signed in, and the signed-out pass below would fail at the second size.
            var context = await browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = width, Height = height } });
            context.SetDefaultTimeout(Chromium.PatienceMilliseconds);
            var page = await context.NewPageAsync();
            var problems = new List<string>();
            // The list gathers errors from the signed-out and the signed-in pass at one size and
            // is checked once after both; the location tells which page or script an entry came
            // from.
            page.Console += (_, m) => { if (m.Type == "error") problems.Add(m.Text + " " + m.Location); };
            page.PageError += (_, e) => problems.Add(e);
            foreach (var path in pages.Skip(1))
            {
                await page.GotoAsync(Server.BaseUrl + path);
                Assert.StartsWith(Server.BaseUrl + "/admin/entrar?voltar=", page.Url);
            }
            await page.GotoAsync(Server.BaseUrl + "/admin/entrar");
            await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotFolder(), $"console-entrar-{name}.png") });
            await page.FillAsync("#email", OperatorEmail);
            await page.FillAsync("#senha", OperatorPassword);
            await page.ClickAsync("button[type=submit]");
            await page.WaitForURLAsync(Server.BaseUrl + "/admin/saques");
            foreach (var path in pages.Skip(1))
            {
                var answer = await page.GotoAsync(Server.BaseUrl + path);
                Assert.Equal(200, answer!.Status);
                var overflow = await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth - window.innerWidth");
                Assert.True(overflow <= 0, $"{path} is {overflow}px wider than {width}px");
                // Makes a file name without slashes: "/admin/jogos/0" becomes "admin-jogos-0",
                // saved at phone width as "admin-jogos-0-celular.png".
                var file = path.Trim('/').Replace('/', '-');
                await page.ScreenshotAsync(new PageScreenshotOptions { Path = Path.Combine(ScreenshotFolder(), $"{file}-{name}.png"), FullPage = true });
            }
            Assert.Empty(problems);
            await context.CloseAsync();
        }
    }
}
