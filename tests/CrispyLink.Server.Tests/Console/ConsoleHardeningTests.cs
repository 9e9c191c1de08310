/*
 * Tests how the console's sessions, sign-in limit, redirects and cookies stand up to a hostile
 * caller. The first class works through the shared test server on both database backends: a copied
 * cookie is replayed after sign-out, twenty sign-ins are sent at once, and requests carry a
 * foreign Host header. The second builds its own Kestrel server with a certificate made on the
 * spot, because the Secure flag is checked over real TLS; its setup has to finish before the test
 * reads the address and services.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using CrispyLink.Server.Tests.Infrastructure;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CrispyLink.Server.Tests.Console;

public sealed class ConsoleHardeningTestsSqlite : ConsoleHardeningTests { protected override Backend Backend => Backend.Sqlite; }
public sealed class ConsoleHardeningTestsPostgres : ConsoleHardeningTests { protected override Backend Backend => Backend.Postgres; }

/// <summary>The console against a caller that copies cookies, sends guesses at once and chooses
/// its own Host header.</summary>
public abstract class ConsoleHardeningTests : ConsoleTestBase
{
    [SkippableFact]
    public async Task A_cookie_copied_before_sign_out_opens_nothing_after_it()
    {
        await CreateOperatorAsync();
        var ana = await PlayerWithWithdrawalAsync("ana@example.com");
        var id = await WithdrawalIdAsync(ana);
        var operatorClient = NewConsoleClient();
        Assert.Equal(HttpStatusCode.Redirect, (await operatorClient.SignInAsync()).Status);
        var token = await operatorClient.TokenAsync();

        // Someone keeps a copy of the session and anti-forgery cookies.
        var copy = NewConsoleClient();
        // The copy has its own cookie container, so whatever the sign-out does to the operator's
        // cookies leaves these as they were. Only the server can then end the session they stand
        // for.
        foreach (Cookie c in operatorClient.Cookies.GetAllCookies()) copy.Cookies.Add(c);
        // Shows that the copied cookies work while the session lives; otherwise the redirects
        // below could just mean that the copying failed.
        Assert.Equal(HttpStatusCode.OK, (await copy.GetAsync("/admin/saques")).Status);

        var signOut = await operatorClient.PostAsync("/admin/sair", token);
        Assert.Equal(HttpStatusCode.Redirect, signOut.Status);

        var queue = await copy.GetAsync("/admin/saques");
        var csv = await copy.GetAsync("/admin/saques.csv");
        var refuse = await copy.PostAsync($"/admin/saques/{id}/recusar", token, ("motivo", "cópia"));
        Assert.All([queue, csv, refuse], a =>
        {
            Assert.Equal(HttpStatusCode.Redirect, a.Status);
            // For a redirect the helper's ContentType is read as the address it leads to, and it
            // has to be absolute for this Uri constructor.
            Assert.StartsWith("/admin/entrar", new Uri(a.ContentType!).PathAndQuery);
        });
        Assert.Equal("Pendente", await StatusOfAsync(ana));

        // Signing in again opens a new session; the old cookie stays dead.
        Assert.Equal(HttpStatusCode.Redirect, (await operatorClient.SignInAsync()).Status);
        Assert.Equal(HttpStatusCode.OK, (await operatorClient.GetAsync("/admin/saques")).Status);
        Assert.Equal(HttpStatusCode.Redirect, (await copy.GetAsync("/admin/saques")).Status);
    }

    [SkippableFact]
    public async Task Guesses_sent_at_once_get_no_more_password_checks_than_the_limit()
    {
        await CreateOperatorAsync();
        var clients = Enumerable.Range(0, 20).Select(_ => NewConsoleClient()).ToArray();
        // A form token only goes with the cookie handed out beside it, so each client fetches its
        // own. Doing so beforehand leaves just the password posts to compete.
        var tokens = await Task.WhenAll(clients.Select(c => c.TokenAsync("/admin/entrar")));

        // Nineteen wrong guesses and the right password, all at once from one address.
        var answers = await Task.WhenAll(clients.Select((c, i) => c.PostAsync("/admin/entrar", tokens[i],
            ("email", OperatorEmail), ("senha", i == 19 ? OperatorPassword : "errada-" + i))));

        // What the limit bounds is the failures: at most five wrong guesses are checked. The right
        // password, when its turn came early, was checked too and gave its attempt back (a success
        // is not a failure), so a wrong guess after it may have used that attempt.
        var checkedAndRefused = answers.Count(a => a.Status == HttpStatusCode.Unauthorized);
        var accepted = answers.Count(a => a.Status == HttpStatusCode.Redirect);
        // 401 means a password was checked and was wrong, 429 that the attempt was turned away.
        // Only client 19 sends the right password, so more than one acceptance is impossible;
        // which answers come back depends on the order of arrival.
        Assert.True(checkedAndRefused <= 5 && accepted <= 1, $"{checkedAndRefused} refused and {accepted} accepted after a password check");
        Assert.All(answers, a => Assert.Contains(a.Status, new[] { HttpStatusCode.Unauthorized, HttpStatusCode.Redirect, HttpStatusCode.TooManyRequests }));
        if (accepted == 0)
        {
            // The failures used up the e-mail's attempts: even the right password waits now.
            Assert.Equal(5, checkedAndRefused);
            // A new client has no cookies from the earlier ones, so the limit has to be kept on
            // the server.
            Assert.Equal(HttpStatusCode.TooManyRequests, (await NewConsoleClient().SignInAsync()).Status);
        }
    }

    [SkippableFact]
    public async Task Redirects_never_come_from_the_host_header()
    {
        await CreateOperatorAsync();
        var client = NewConsoleClient();
        using var request = new HttpRequestMessage(HttpMethod.Get, "/admin");
        // Only the header changes: the connection still goes to the test server, which could build
        // its redirect from this name.
        request.Headers.Host = "evil.example";
        using var answer = await client.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.Redirect, answer.StatusCode);
        var location = answer.Headers.Location!;
        Assert.True(location.IsAbsoluteUri, location.ToString());
        Assert.Equal(new Uri(Server.BaseUrl).Authority, location.Authority);
        Assert.StartsWith("/admin/entrar", location.PathAndQuery);
        Assert.DoesNotContain("evil", location.ToString());

        // With PublicBaseUrl set, the redirect has to use that address even though the request
        // came in on loopback. The client does not follow it, so the name need not resolve.
        var configured = await StartServerAsync(o => o.PublicBaseUrl = "https://hub.crispylink.test");
        var other = NewConsoleClient(configured);
        using var again = new HttpRequestMessage(HttpMethod.Get, "/admin/jogadores");
        again.Headers.Host = "evil.example";
        using var redirected = await other.Http.SendAsync(again);
        Assert.StartsWith("https://hub.crispylink.test/admin/entrar?voltar=", redirected.Headers.Location!.ToString());
    }
}

/// <summary>The console served over TLS by Kestrel itself: every cookie it sets is Secure.</summary>
public sealed class ConsoleOverHttpsTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit calls InitializeAsync before the test and DisposeAsync after it; the fields are filled
    /// there, hence the null! until then.
    /// </summary>
    TestDatabase _db = null!;
    WebApplication _app = null!;
    string _base = "";

    public async Task InitializeAsync()
    {
        _db = await TestDatabase.CreateAsync(Backend.Sqlite);
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddHours(1));
        // key and made are disposed when this method ends, while Kestrel goes on using the
        // certificate. Exporting and loading it again gives a copy with its own private key.
        var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);

        var port = FreePort();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { EnvironmentName = "Production" });
        // Clearing the sources keeps settings files and environment variables of the machine from
        // changing the server under test.
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        // The slim builder leaves out Kestrel's HTTPS support, so it has to be added for UseHttps
        // to work.
        builder.WebHost.UseKestrelHttpsConfiguration();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, port, l => l.UseHttps(certificate)));
        _app = await ServerApp.BuildAsync(builder, o =>
        {
            ServerTestBase.TestDefaults(o);
            o.Database = _db.Connection;
        });
        await _app.StartAsync();
        _base = $"https://127.0.0.1:{port}";
    }

    public async Task DisposeAsync()
    {
        // The server stops first, so that nothing still uses the database when it is removed.
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _db.DisposeAsync();
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port, known only after Start. The listener closes
        // on return, which leaves the port to Kestrel.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    [Fact]
    public async Task The_anti_forgery_and_session_cookies_are_secure()
    {
        var services = _app.Services;
        var hasher = services.GetRequiredService<Accounts.PasswordHasher>();
        await services.GetRequiredService<Storage.IAdminStore>().UpsertOperatorAsync("operadora@crispylink.test", hasher.Hash("senha-do-console-1"), DateTimeOffset.UtcNow);
        var cookies = new CookieContainer();
        // Redirects are not followed, so the sign-in answer keeps its own Set-Cookie and Location
        // headers for the checks below.
        using var http = new HttpClient(new HttpClientHandler
        {
            CookieContainer = cookies,
            AllowAutoRedirect = false,
            // This test's own certificate, made above; nothing else is trusted this way.
            ServerCertificateCustomValidationCallback = (_, cert, _, _) => cert?.Subject == "CN=127.0.0.1",
        })
        { BaseAddress = new Uri(_base) };

        using var page = await http.GetAsync("/admin/entrar");
        var html = await page.Content.ReadAsStringAsync();
        // The token from the hidden field has to go back with the cookie from the same answer,
        // which the container keeps. Without a match the value is empty and the sign-in fails.
        var token = System.Text.RegularExpressions.Regex.Match(html, "name=\"__formulario\" value=\"([^\"]+)\"").Groups[1].Value;
        using var signIn = await http.PostAsync("/admin/entrar", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__formulario"] = token, ["email"] = "operadora@crispylink.test", ["senha"] = "senha-do-console-1",
        }));

        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        // GetValues throws when the header is missing, so both answers must set a cookie.
        var set = page.Headers.GetValues("Set-Cookie").Concat(signIn.Headers.GetValues("Set-Cookie")).ToList();
        Assert.Contains(set, c => c.StartsWith("CrispyLink.Formulario=", StringComparison.Ordinal));
        Assert.Contains(set, c => c.StartsWith("CrispyLink.Operador=", StringComparison.Ordinal));
        Assert.All(set, c => Assert.Contains("; secure", c, StringComparison.OrdinalIgnoreCase));
        // A relative Location is resolved against the base and an absolute one is kept, so a
        // redirect down to plain http would fail here.
        Assert.StartsWith(_base + "/", new Uri(new Uri(_base), signIn.Headers.Location!).ToString());
    }
}
