/*
 * Follows a withdrawal decision from the operator's console to the player's screen. The test
 * starts an embedded server, records one withdrawal for each of two players directly in its store,
 * and signs in to the console over HTTP to pay one and refuse the other. It then opens the app's
 * report panel for each player and checks the status text and colour. BuildPanel must run before
 * ReportOf, which uses the panel and viewer it leaves in the fields.
 */
using System.Net;
using System.Text.RegularExpressions;
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using CrispyLink.Server;
using CrispyLink.Server.Accounts;
using CrispyLink.Server.Storage;
using CrispyLink.Store;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Console;

/// <summary>An operator pays one withdrawal and refuses another in the console of the real
/// server; the app's report panel, headless, then shows each with its colour.</summary>
public sealed partial class ConsoleDecisionReportTests : IDisposable
{
    private readonly HeadlessHost _host = TestHosts.Headless();

    public void Dispose()
    {
        // The path is read while the host is still alive, and the folder is deleted only after the
        // host has let go of its files. A folder that is still in use is left behind rather than
        // failing the test.
        string folder = _host.Services.DataFolder.Path;
        _host.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Captures the value of the form's hidden token field: name="__formulario" value="abc" gives
    /// abc in group 1.
    /// </summary>
    [GeneratedRegex("name=\"__formulario\" value=\"([^\"]+)\"")]
    private static partial Regex TokenPattern();

    private ScreenObject _panel = null!;
    private ReportViewer _viewer = null!;

    private void BuildPanel(RunningServer server) => _host.LoadScreen(screen =>
    {
        _panel = screen.Create("ReportPanel", new RectTransform());
        var text = _panel.CreateChild("ReportText", new RectTransform()).AddComponent<Label>();
        text.Font = Typeface.Mono;
        _viewer = _panel.AddComponent<ReportViewer>();
        _viewer.reportText = text;
        _viewer.serverUrl = new ServerUrl(server.ServerUrlRoot);
        // Left closed so that ReportOf can open it once the player's file has been written.
        _panel.SetActive(false);
    });

    /// <summary>The report panel opened by the player <paramref name="userId"/>.</summary>
    private string ReportOf(int userId)
    {
        // The viewer learns whose report to request from this saved user record, so it must be
        // written before the panel opens.
        File.WriteAllBytes(_host.Services.DataFolder.Path + "/userdata.dat",
            UserRecordFiles.Encode(new User_Data { email = "x@example.com", user_id = userId.ToString(System.Globalization.CultureInfo.InvariantCulture) }, "dks1:AAAA"));
        // The panel is still open from an earlier call, and switching on an active object changes
        // nothing; closing it first makes each call request a fresh report.
        _panel.SetActive(false);
        _panel.SetActive(true);
        _host.StepUntilReal(() => _host.Engine.Tasks.RunningCount == 0, 30, "the report request");
        return _viewer.reportText.Text;
    }

    [Fact]
    public async Task A_paid_withdrawal_reads_green_and_a_refused_one_red_in_the_players_report()
    {
        string database = Path.Combine(TestHosts.TempFolder(), "server.db");
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = database,
            // The players here are made in the store, without a sign-in: their reports are read as an older app would.
            Configure = o => { o.PasswordHashIterations = 100_000; o.AcceptUnsignedRequests = true; },
        });
        var store = server.Services.GetRequiredService<IServerStore>();
        var admin = server.Services.GetRequiredService<IAdminStore>();
        var hasher = server.Services.GetRequiredService<PasswordHasher>();
        var now = DateTimeOffset.UtcNow;
        var ana = (await store.RegisterAsync(new NewAccount("ana@example.com", "Ana", "ana", null, "123.456.789-00", 1, null), now)).UserId;
        // A key of her own: two accounts on one key would be held for review before any payment.
        var bia = (await store.RegisterAsync(new NewAccount("bia@example.com", "Bia", "bia", null, "987.654.321-00", 1, null), now)).UserId;
        await store.RecordWithdrawalAsync(ana, [0], "1.00", now);
        await store.RecordWithdrawalAsync(bia, [0], "1.00", now);
        await admin.UpsertOperatorAsync("operadora@crispylink.test", hasher.Hash("senha-do-console-1"), now);

        // The cookie container carries the operator's sign-in from one request to the next.
        // Redirects are not followed, so the redirect that answers each form is seen itself and
        // not the page behind it.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false })
        { BaseAddress = new Uri(server.BaseUrl) };
        // Sends a console form as a browser would: it loads the page that holds the form, takes
        // the token from it and posts that token ahead of the given fields. The page is fetched
        // anew for each post.
        async Task<HttpStatusCode> Post(string path, string page, params (string, string)[] fields)
        {
            var token = TokenPattern().Match(await http.GetStringAsync(page)).Groups[1].Value;
            using var form = new FormUrlEncodedContent(fields.Prepend(("__formulario", token)).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)));
            using var answer = await http.PostAsync(path, form);
            return answer.StatusCode;
        }
        Assert.Equal(HttpStatusCode.Redirect, await Post("/admin/entrar", "/admin/entrar", ("email", "operadora@crispylink.test"), ("senha", "senha-do-console-1")));
        // Each player has a single withdrawal, so the first entry in the store's list gives the id
        // for the address.
        Assert.Equal(HttpStatusCode.Redirect, await Post($"/admin/saques/{(await store.GetWithdrawalsAsync(ana))[0].Id}/pagar", "/admin/saques"));
        Assert.Equal(HttpStatusCode.Redirect, await Post($"/admin/saques/{(await store.GetWithdrawalsAsync(bia))[0].Id}/recusar", "/admin/saques", ("motivo", "Chave PIX inválida")));

        BuildPanel(server);
        // The stored "1.00" is shown with a decimal comma. The line break in the expected text
        // pins the status to the end of its line, so anything added after it would fail the check.
        Assert.Contains("R$ 1,00   <color=green><b>Pago</b></color>\n", ReportOf(ana));
        Assert.Contains("R$ 1,00   <color=red><b>Recusado</b></color>\n", ReportOf(bia));
    }
}
