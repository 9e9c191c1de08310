/*
 * Drives ReportViewer on a headless host, from the stored user record through the
 * status_report.php request to the text in the panel's label. BuildPanel creates the panel hidden;
 * Show activates it, steps frames until no task is running and returns the text. Shown bundles a
 * loopback server, user 42 and both of those calls for tests that only vary the answer. The user
 * record has to be in place before Show, because showing the panel is what reads the id and sends
 * the request. The last test swaps the loopback server for an embedded real one.
 */
using CrispyLink.Earnings;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Platform.Services.Logging;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using CrispyLink.Server;
using CrispyLink.Server.Storage;
using CrispyLink.Store;
using Microsoft.Extensions.DependencyInjection;

namespace CrispyLink.Tests.Earnings;

/// <summary>
/// xUnit creates a new instance for each test and each theory row, so the host, log capture and
/// panel are not carried over between them.
/// </summary>
public sealed class ReportViewerTests : IDisposable
{
    /// <summary>
    /// The two line breaks end the header line and add the empty one before the first row. Tests
    /// compare it character for character, spaces included.
    /// </summary>
    private const string Header = "<b>Data               Valor         Status</b>\n\n";

    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly LogCapture _log;
    /// <summary>
    /// This and the viewer are set by BuildPanel, which must run before Show.
    /// </summary>
    private ScreenObject _panel = null!;
    private ReportViewer _viewer = null!;

    public ReportViewerTests()
    {
        // Capture starts before the test body, so the lines logged while the panel loads are
        // included.
        _log = _host.Services.Log.Capture();
        // The save system and the app's one player are this host's (nobody signed in yet), as at a start.
        SaveSystem.Configure(_host.Services);
    }

    public void Dispose()
    {
        _log.Dispose();
        // Read while the host is still alive, since its services are not to be used after
        // disposal.
        string folder = _host.Services.DataFolder.Path;
        _host.Dispose();
        // Deleted only after the host is disposed. A folder that is locked or already gone raises
        // an IOException, which must not fail a test that has passed.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Joined with a plain slash because the path is also compared with the logged text;
    /// Path.Combine would give a backslash on Windows.
    /// </summary>
    private string UserFile => _host.Services.DataFolder.Path + "/userdata.dat";

    /// <summary>
    /// Replaces any record already there, so a second call switches the signed-in user.
    /// </summary>
    private void StoreUser(string userId) =>
        File.WriteAllBytes(UserFile, UserRecordFiles.Encode(new User_Data { email = "ana@example.com", user_id = userId }, "dks1:AAAA"));

    /// <summary>Builds the hub's report panel, hidden, pointing at <paramref name="serverRoot"/>.</summary>
    private void BuildPanel(string serverRoot)
    {
        _host.LoadScreen(screen =>
        {
            _panel = screen.Create("ReportPanel", new RectTransform());
            var text = _panel.CreateChild("ReportText", new RectTransform()).AddComponent<Label>();
            // Columns are padded with spaces, which line up only in a fixed-width face.
            text.Font = Typeface.Mono;
            _viewer = _panel.AddComponent<ReportViewer>();
            _viewer.reportText = text;
            _viewer.serverUrl = new ServerUrl(serverRoot);
            // Hidden inside the load callback, once the label and server address are set, so the
            // viewer's work waits for Show.
            _panel.SetActive(false);
        });
    }

    /// <summary>Shows the panel and steps frames until its request, if any, has been handled.</summary>
    private string Show()
    {
        _panel.SetActive(true);
        // The count is also 0 when no request was started, so a showing without a user ends here
        // as well instead of running into the limit.
        _host.StepUntilReal(() => _host.Engine.Tasks.RunningCount == 0, 30, "the report request");
        return _viewer.reportText.Text;
    }

    /// <summary>
    /// The server lives only for this call, which is enough because the request is finished by the
    /// time Show returns its text.
    /// </summary>
    private string Shown(string answer, int status = 200)
    {
        using var server = new LoopbackServer(status, answer);
        StoreUser("42");
        BuildPanel(server.BaseUrl + "/server");
        return Show();
    }

    // ---------------- reading the user id ----------------

    [Fact]
    public void Without_a_user_record_the_panel_says_the_id_was_not_found_and_asks_nothing()
    {
        // A working server runs even though no request is expected, so that an empty Targets list
        // proves that none was sent.
        using var server = new LoopbackServer(200, "{}");
        BuildPanel(server.BaseUrl + "/server");

        Assert.Equal("Erro: ID do usuário não encontrado.", Show());

        Assert.True(_log.Contains(LogLevel.Info, "Caminho de dados do usuário: " + UserFile));
        Assert.True(_log.Contains(LogLevel.Info, "Nenhum arquivo de dados do usuário encontrado."));
        // A guest's hub: no fault, so no error line.
        Assert.True(_log.Contains(LogLevel.Info, "User ID não foi carregado: nenhum jogador conectado."));
        Assert.Empty(server.Targets);
    }

    [Theory]
    [InlineData("empty id")]
    [InlineData("not a record")]
    [InlineData("another class")]
    public void A_record_without_a_usable_id_ends_in_the_same_message(string damage)
    {
        using var server = new LoopbackServer(200, "{}");
        switch (damage)
        {
            case "empty id": StoreUser(""); break;
            case "not a record": File.WriteAllText(UserFile, "garbage"); break;
            // A readable record of UserData rather than User_Data; its 42 must not be taken for
            // the user's id.
            default: File.WriteAllBytes(UserFile, UserRecordFiles.Encode(new UserData { userId = 42 })); break;
        }
        BuildPanel(server.BaseUrl + "/server");

        Assert.Equal("Erro: ID do usuário não encontrado.", Show());

        Assert.True(_log.Contains(LogLevel.Info, "User ID não foi carregado: nenhum jogador conectado."));
        // A record with an empty id loads without trouble, so it must log no error, while the
        // other two must. Comparing the two booleans checks both directions.
        Assert.Equal(damage != "empty id", _log.Messages(LogLevel.Error).Any(m => m.StartsWith("Erro ao carregar dados do usuário: ", StringComparison.Ordinal)));
        Assert.Empty(server.Targets);
    }

    [Fact]
    public void The_user_id_is_read_and_sent_url_encoded()
    {
        using var server = new LoopbackServer(200, """{"saques":[]}""");
        StoreUser("12 &user_id=1");
        BuildPanel(server.BaseUrl + "/server");

        Show();

        // The space becomes %20, & becomes %26 and = becomes %3D, so the server sees one user_id.
        // Comparing with a one-item list also rules out a second request.
        Assert.Equal(["/server/status_report.php?user_id=12%20%26user_id%3D1"], server.Targets);
        Assert.True(_log.Contains(LogLevel.Info, "Usuário carregado com sucesso: 12 &user_id=1"));
    }

    // ---------------- the answer ----------------

    [Theory]
    [InlineData(500, "Erro interno")]
    [InlineData(404, "Nenhum dado encontrado")] // a failed request: its body is not read
    public void A_failed_request_asks_to_try_again_later(int status, string body)
    {
        // The 404 row carries the very phrase that means "no data" in a good answer, yet the
        // failure message must still win.
        Assert.Equal("Erro ao carregar o relatório. Tente novamente mais tarde.", Shown(body, status));
        Assert.True(_log.Contains(LogLevel.Error, "Erro ao carregar o relatório: HTTP/1.1 " + status + " Internal Server Error"));
        Assert.False(_log.ContainsText("JSON Response: "));
    }

    [Fact]
    public void An_unreachable_server_asks_to_try_again_later()
    {
        StoreUser("42");
        // Nothing listens on this port, so the request fails without any status code.
        BuildPanel($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/server");

        Assert.Equal("Erro ao carregar o relatório. Tente novamente mais tarde.", Show());
        // Only the prefix is checked, because the rest is a connection error whose wording depends
        // on the platform.
        Assert.Single(_log.Messages(LogLevel.Error), m => m.StartsWith("Erro ao carregar o relatório: ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Blank text, a missing, null or empty saques list and the bare phrase all count as no data.
    /// The phrase wins even inside JSON that also lists a withdrawal, as the row with "message"
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"saques\":[]}")]
    [InlineData("  {\"saques\": [ ] }\n")]
    [InlineData("{}")]
    [InlineData("{\"saques\":null,\"other\":1}")]
    [InlineData("Nenhum dado encontrado")]
    [InlineData("{\"message\":\"Nenhum dado encontrado\",\"saques\":[{\"amount\":\"10.50\",\"status\":\"Pago\"}]}")]
    [InlineData("   ")]
    public void An_answer_without_withdrawals_shows_no_data(string answer)
    {
        Assert.Equal("Nenhum dado encontrado.", Shown(answer));
        Assert.True(_log.Contains(LogLevel.Info, "JSON Response: " + answer));
    }

    /// <summary>
    /// Mapping is strict about shape: an amount sent as a number instead of a string, a cut-off
    /// document and a bare array in place of the object are all refused.
    /// </summary>
    [Theory]
    [InlineData("<html><body>Fatal error</body></html>")]
    [InlineData("{\"saques\":[{\"amount\":10.5}]}")]
    [InlineData("{\"saques\":[")]
    [InlineData("[{\"amount\":\"10.50\"}]")]
    public void An_answer_that_does_not_map_shows_the_processing_error(string answer)
    {
        Assert.Equal("Erro ao processar o relatório.", Shown(answer));
        Assert.Single(_log.Messages(LogLevel.Error), m => m.StartsWith("Erro ao processar JSON: ", StringComparison.Ordinal));
    }

    // ---------------- the table ----------------

    [Fact]
    public void The_table_has_a_bold_header_an_empty_line_and_one_aligned_row_per_withdrawal_in_order()
    {
        string text = Shown("""
            {"saques":[
              {"user_id":"42","amount":"10.50","saque_date":"05/01/2025","status":"Pago"},
              {"user_id":"42","amount":"1234567.89","saque_date":"2025-01-05 10:30:00","status":"PENDING","extra":true},
              {"user_id":"42","amount":"5","saque_date":"06/01/2025","status":"Em análise"}
            ]}
            """);

        // The date is padded to 12 characters and the amount after "R$ " to 7: "10,50" gets two
        // spaces and "5" gets six. Longer values are neither cut nor separated, so the
        // 19-character date runs straight into "R$". The decimal point becomes a comma, with no
        // thousands separator and no decimals added to "5".
        Assert.Equal(
            Header +
            "05/01/2025  R$ 10,50  <color=green><b>Pago</b></color>\n" +
            "2025-01-05 10:30:00R$ 1234567,89<color=yellow><b>PENDING</b></color>\n" +
            "06/01/2025  R$ 5      <color=white><b>Em análise</b></color>\n",
            text);
    }

    /// <summary>
    /// Case is ignored but the whole word must match: "PAGO" is green while "pagos" falls to white,
    /// as do unknown and empty statuses.
    /// </summary>
    [Theory]
    [InlineData("Pago", "green")]
    [InlineData("PAGO", "green")]
    [InlineData("pendente", "yellow")]
    [InlineData("Pendente", "yellow")]
    [InlineData("PENDING", "yellow")]
    [InlineData("Recusado", "red")]
    [InlineData("NEGADO", "red")]
    [InlineData("pagos", "white")]
    [InlineData("Em análise", "white")]
    [InlineData("", "white")]
    public void Each_status_word_has_its_colour_and_keeps_its_case(string status, string colour)
    {
        string text = Shown("{\"saques\":[{\"amount\":\"1.00\",\"saque_date\":\"01/02/2025\",\"status\":\"" + status + "\"}]}");

        Assert.EndsWith("<color=" + colour + "><b>" + status + "</b></color>\n", text);
        Assert.Equal(colour, ReportViewer.StatusColour(status));
    }

    [Fact]
    public void Each_showing_asks_again_and_a_user_who_signed_out_meanwhile_sees_no_old_report()
    {
        using var server = new LoopbackServer(200, """{"saques":[{"amount":"2.00","saque_date":"01/01/2025","status":"Pago"}]}""");
        StoreUser("42");
        BuildPanel(server.BaseUrl + "/server");
        Assert.StartsWith(Header, Show());

        // Hidden first, because activating a panel that is already active would not count as a new
        // showing.
        _panel.SetActive(false);
        File.Delete(UserFile); // signed out
        Assert.Equal("Erro: ID do usuário não encontrado.", Show());

        _panel.SetActive(false);
        StoreUser("43");
        Show();

        // Three showings but two requests: the signed-out one in the middle sent nothing, and the
        // last used the new id.
        Assert.Equal(["/server/status_report.php?user_id=42", "/server/status_report.php?user_id=43"], server.Targets);
    }

    [Fact]
    public void Hiding_the_panel_while_the_request_runs_leaves_nothing_behind()
    {
        using var server = new LoopbackServer(200, "{\"saques\":[]}");
        StoreUser("42");
        BuildPanel(server.BaseUrl + "/server");
        _panel.SetActive(true);
        // Hidden again before any frame is stepped, so the showing is cut short at its very start.
        _panel.SetActive(false);

        Assert.Equal(0, _host.Engine.Tasks.RunningCount);
        // These frames give a late answer the chance to write to the label, which must stay empty.
        _host.StepFrames(5);
        Assert.Equal("", _viewer.reportText.Text);
    }

    // ---------------- against the real server ----------------

    [Fact]
    public async Task The_real_server_reports_a_requested_withdrawal_as_pending()
    {
        string database = Path.Combine(TestHosts.TempFolder(), "server.db");
        await using var server = await EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = database });
        var store = server.Services.GetRequiredService<IServerStore>();
        var now = DateTimeOffset.UtcNow;
        // Has to be the hash of the same password that the login below posts.
        var hash = server.Services.GetRequiredService<CrispyLink.Server.Accounts.PasswordHasher>().Hash("01021990");
        var account = await store.RegisterAsync(new NewAccount("ana@example.com", "Ana", "ana", hash, "123.456.789-00", 0, null), now);
        // The withdrawal must really be recorded, otherwise the report would only say that there
        // is no data.
        Assert.NotNull(await store.RecordWithdrawalAsync(account.UserId, [0], "10.50", now));
        // Signed in as the login panel does: the report then carries the session by itself.
        using (var login = _host.Services.Http().Post(server.ServerUrlRoot + "login.php", new WebForm().AddField("email", "ana@example.com").AddField("password", "01021990")))
            _host.StepUntilReal(() => login.IsDone, 20, "the login");

        // Uses the id the store assigned, so the report is asked for the account that owns the
        // withdrawal.
        StoreUser(account.UserId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        BuildPanel(server.ServerUrlRoot);
        string text = Show();

        Assert.StartsWith(Header, text);
        // The row's date comes from the time of the run, so only the part after it is compared.
        Assert.Contains("R$ 10,50  <color=yellow><b>Pendente</b></color>\n", text);
    }
}
