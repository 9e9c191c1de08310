/*
 * Checks that a token issued at login is kept by the process-wide ServerSession and added to later
 * guarded requests without the caller doing anything. The tests send requests through a headless
 * host's HTTP service, stepping the host until each is done. Most run against the embedded server,
 * where a 401 or a success shows whether the token went along; the scripted loopback servers
 * record the exact targets instead. Dispose clears the shared session so that no token reaches the
 * next test.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Server;
using CrispyLink.Store;

namespace CrispyLink.Tests.Store;

/// <summary>
/// The session convention through the real request path: the platform's HTTP service of a
/// headless host, against the real server (or a scripted one where the wire itself is checked).
/// No component adds anything: the convention does.
/// </summary>
public sealed class ServerSessionTests : IDisposable
{
    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly string _data;

    public ServerSessionTests() => _data = _host.Services.DataFolder.Path;

    public void Dispose()
    {
        // The instance outlives the test, unlike the host and the folder, so its tokens have to be
        // dropped by hand.
        ServerSession.Instance.Clear();
        _host.Dispose();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private WebRequest Wait(WebRequest request)
    {
        // Requests finish while the host is being stepped, so blocking on one would never see it
        // done. The URL names the request if the wait runs out.
        _host.StepUntilReal(() => request.IsDone, 20, request.Url);
        return request;
    }

    /// <summary>
    /// Sends the pairs as form fields and returns the finished request, whatever its status; the
    /// caller has to dispose it.
    /// </summary>
    private WebRequest Post(string url, params (string Name, string Value)[] fields)
    {
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        return Wait(_host.Services.Http().Post(url, form));
    }

    private WebRequest Get(string url) => Wait(_host.Services.Http().Get(url));

    /// <summary>
    /// Each server gets a database in a folder of its own under the data folder, so accounts are
    /// not shared and the files go when Dispose deletes it.
    /// </summary>
    private async Task<RunningServer> StartServerAsync() =>
        await EmbeddedServer.StartAsync(new EmbeddedServerOptions
        {
            Database = Path.Combine(_data, Guid.NewGuid().ToString("N"), "server.db"),
            Configure = o => o.PasswordHashIterations = 100_000,
        });

    [Fact]
    public async Task After_a_login_the_balance_payouts_report_and_deletion_go_through_with_the_fields_the_components_give()
    {
        await using var server = await StartServerAsync();
        string root = server.ServerUrlRoot;
        using var registered = Post(root + "register.php", ("nameComplete", "Ana Souza"), ("loginEmail", "ana@example.com"), ("password", "01021990"), ("keypix", "123.456.789-01"), ("typeCount", "1"));
        // The answer is split at the bars and the third part is the new id: "a|b|7" gives "7".
        string id = registered.Text.Split('|')[2];

        // The refusal before the login proves that the endpoint is guarded, so the success after
        // it can only come from the session.
        using (var before = Post(root + "get_score.php", ("email", "ana@example.com")))
            Assert.Equal(401, before.ResponseCode);

        using (var login = Post(root + "login.php", ("email", "ana@example.com"), ("password", "01021990")))
        {
            Assert.True(login.Succeeded);
            Assert.Contains("\"session_token\":", login.Text);
        }

        using (var score = Post(root + "get_score.php", ("email", "ana@example.com")))
            Assert.Equal("0", score.Text);
        using (var levels = Get(root + "get_level.php?userId=" + id))
            Assert.True(levels.Succeeded, levels.Error);
        using (var report = Get(root + "status_report.php?user_id=" + ServerAddress.Query(id)))
        {
            Assert.Equal("{\"saques\":[]}", report.Text);
            // The request still shows the address it was asked for, without the token, so code
            // that displays or logs Url does not reveal it.
            Assert.DoesNotContain(ServerSession.TokenField, report.Url);
        }
        using (var tier = Post(root + "submit_level.php", ("user_Id", id), ("level", "0")))
            Assert.Equal("Error|Nível ainda não alcançado.", tier.Text); // past the session check, refused on the balance
        // Deletion comes last because the calls before it need the account.
        using (var deleted = Post(root + "delete_user.php", ("email", "ana@example.com"), ("password", "01021990")))
            Assert.Contains("Success|Deleted", deleted.Text);
    }

    [Fact]
    public async Task Sessions_outlive_a_restart_encrypted_and_go_with_a_sign_out()
    {
        await using var server = await StartServerAsync();
        string root = server.ServerUrlRoot;
        // Done before the login, so that the session has a folder and a key store to be written
        // with when the token arrives.
        SaveSystem.Configure(_host.Services);
        using var registered = Post(root + "register.php", ("nameComplete", "Ana"), ("loginEmail", "ana@example.com"), ("password", "01021990"), ("keypix", "123.456.789-01"), ("typeCount", "1"));
        string id = registered.Text.Split('|')[2];
        Post(root + "login.php", ("email", "ana@example.com"), ("password", "01021990")).Dispose();

        string kept = Path.Combine(_data, ServerSession.FileName);
        Assert.True(File.Exists(kept));
        // Tokens begin with this text, so finding it would mean the file holds one in clear.
        Assert.DoesNotContain("v1.", File.ReadAllText(kept));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));

        // Another process: nothing in memory, the same data folder.
        string elsewhere = TestHosts.TempFolder();
        // The singleton survives inside this process, so a restart has to be imitated: keeping
        // sessions in an empty folder with another key store leaves none in memory.
        ServerSession.Instance.Keep(elsewhere, new Platform.Services.KeyStore.DeviceKeyStore(Path.Combine(elsewhere, "k")));
        Directory.Delete(elsewhere, recursive: true);
        using var restarted = TestHosts.Headless(dataFolder: _data);
        // Configuring with the first data folder brings the session back from its file, which the
        // device key kept there can decrypt.
        SaveSystem.Configure(restarted.Services);

        using (var report = restarted.Services.Http().Get(root + "status_report.php?user_id=" + id))
        {
            restarted.StepUntilReal(() => report.IsDone, 20, "the report");
            Assert.Equal("{\"saques\":[]}", report.Text);
        }

        // No user record was ever saved here, so the sign-out must drop the session even when
        // there is no userdata.dat to delete. The same request is then refused.
        SaveSystem.DeleteUserData(); // signing out
        using var after = restarted.Services.Http().Get(root + "status_report.php?user_id=" + id);
        restarted.StepUntilReal(() => after.IsDone, 20, "the report");
        Assert.Equal(401, after.ResponseCode);
        Assert.False(File.Exists(kept));
    }

    [Fact]
    public async Task The_legacy_panels_login_is_kept_too()
    {
        await using var server = await StartServerAsync();
        string root = server.UrlServerRoot;
        using var registered = Post(root + "register.php", ("uniqueID", "device-1"), ("nameComplete", "Caio"), ("loginEmail", "caio@example.com"), ("keypix", "caio@pix.com"));
        string id = registered.Text.Split('|')[2];

        using (var login = Post(root + "login.php", ("uniqueID", "device-1")))
            Assert.True(login.Succeeded, login.Error);
        // The deletion succeeds only with a session, so it proves that the token from this login,
        // made with a device id and no password, was kept.
        using var deleted = Post(root + "delete_account.php", ("user_id", id));

        Assert.StartsWith("Success", deleted.Text);
    }

    [Fact]
    public void The_token_goes_only_to_the_server_that_issued_it_and_only_with_the_guarded_requests()
    {
        // The answer has a space before the JSON and a line break after it, so the token must be
        // found despite surrounding whitespace.
        using var issuer = new LoopbackServer(target => target.EndsWith("login.php", StringComparison.Ordinal)
            ? (200, " {\"status\":\"Success\",\"user_id\":\"7\",\"email\":\"ana@example.com\",\"session_token\":\"v1.7.99.sig\"}\n")
            : (200, "{}"));
        using var other = new LoopbackServer(200, "{}");

        // The same report is requested before and after the login, so the two recorded targets
        // differ only by the token. The game list goes to the issuer but is not guarded, and the
        // other server never issued a token.
        Get(issuer.BaseUrl + "/server/status_report.php?user_id=7").Dispose();
        Post(issuer.BaseUrl + "/server/login.php", ("email", "ana@example.com"), ("password", "x")).Dispose();
        Get(issuer.BaseUrl + "/server/status_report.php?user_id=7").Dispose();
        Get(issuer.BaseUrl + "/gamelist/get_games.php?user_id=7").Dispose();
        Get(other.BaseUrl + "/server/status_report.php?user_id=7").Dispose();
        // A page address is decorated by an explicit call, and the token must then appear once in
        // the recorded target, not twice.
        using var navigation = Get(WebRequestDecorators.DecorateUrl(issuer.BaseUrl + "/hubgame/status_report.html?user_id=7"));

        Assert.Equal(
            [
                "/server/status_report.php?user_id=7",
                "/server/login.php",
                "/server/status_report.php?user_id=7&session_token=v1.7.99.sig",
                "/gamelist/get_games.php?user_id=7",
                "/hubgame/status_report.html?user_id=7&session_token=v1.7.99.sig",
            ],
            issuer.Targets);
        Assert.Equal(["/server/status_report.php?user_id=7"], other.Targets);
        Assert.True(ServerSession.Instance.HasSessionFor(issuer.BaseUrl + "/server/"));
        Assert.False(ServerSession.Instance.HasSessionFor(other.BaseUrl + "/server/"));
    }

    [Fact]
    public void A_failed_or_tokenless_login_answer_keeps_nothing()
    {
        // The first script sends a token with a 404, the second a 200 without one. Neither may be
        // kept: it takes both a successful status and a token.
        using var server = new LoopbackServer(target => target.Contains("launcher", StringComparison.Ordinal)
            ? (404, "{\"session_token\":\"nope\"}")
            : (200, "{\"status\":\"Error\",\"user_id\":\"\"}"));

        Post(server.BaseUrl + "/server/login.php", ("email", "a@example.com"), ("password", "x")).Dispose();
        Post(server.BaseUrl + "/launcher-server/server/login.php", ("uniqueID", "x")).Dispose();

        Assert.False(ServerSession.Instance.HasSessionFor(server.BaseUrl));
    }
}
