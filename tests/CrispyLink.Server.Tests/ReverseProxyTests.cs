/*
 * Runs nginx as a child process in front of an embedded server and sends the requests to nginx's
 * TLS port. The order of the setup matters: the HTTPS port is picked first because the server's
 * public address contains it, and the server starts before nginx because its address is written
 * into the nginx site. StartNginxAsync leaves the certificate in the test's own folder, where the
 * test reads it back to recognise the proxy. Dispose ends nginx before it deletes that folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using CrispyLink.Server.Tests.Console;
using CrispyLink.Server.Tests.Infrastructure;
using CrispyLink.Testing;

namespace CrispyLink.Server.Tests;

/// <summary>
/// The shipped nginx site (deploy/crispylink-nginx.conf) in front of a real server, with a
/// throw-away certificate: the app's requests and the operator's console work through it over
/// TLS, the server sees the scheme and host the player used, and the console's cookies are
/// marked Secure. nginx runs as a process of the test on free ports; missing, the test skips
/// locally and fails on CI.
/// </summary>
public sealed class ReverseProxyTests : ConsoleTestBase, IDisposable
{
    protected override Backend Backend => Backend.Sqlite;

    readonly string _folder = Path.Combine(Path.GetTempPath(), "crispylink-server-tests", Guid.NewGuid().ToString("N"));
    readonly TestCertificates _ca = new();
    /// <summary>
    /// Stays null when the test skips or fails before nginx starts, so Dispose must cope with both
    /// cases.
    /// </summary>
    Process? _nginx;

    protected override void Configure(ServerOptions o)
    {
        base.Configure(o);
        // nginx connects to the server from loopback, so this is the address the server has to
        // know as its proxy.
        o.TrustedProxies = ["127.0.0.1"];
    }

    public void Dispose()
    {
        // The wait lets nginx let go of its logs and pid file before the folder is deleted below.
        if (_nginx is { HasExited: false }) { _nginx.Kill(entireProcessTree: true); _nginx.WaitForExit(10_000); }
        _nginx?.Dispose();
        _ca.Dispose();
        // When the test skipped, the folder was never made; the DirectoryNotFoundException is an
        // IOException and is swallowed here too. A failed clean-up does not fail the test.
        try { Directory.Delete(_folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [SkippableFact]
    public async Task The_apps_requests_and_the_console_work_through_nginx_over_tls()
    {
        // The operator names the public address (deploy/appsettings.Production.json): the server
        // never takes the Host header for the links it writes.
        int httpsPort = FreePort();
        var https = $"https://localhost:{httpsPort}";
        // The lambda calls Configure itself, so the trusted proxy stays set when the public
        // address is added.
        var server = await StartServerAsync(o => { Configure(o); o.PublicBaseUrl = https; });
        await StartNginxAsync(server, httpsPort);
        // The cookie container carries the form and sign-in cookies from one request to the next.
        // Redirects are not followed, so the sign-in's own status and Set-Cookie headers can be
        // asserted.
        using var handler = new SocketsHttpHandler { UseCookies = true, CookieContainer = new CookieContainer(), AllowAutoRedirect = false };
        var issued = File.ReadAllText(Path.Combine(_folder, "site.pem"));
        // The machine does not know the test's issuer, so the certificate is matched against the
        // issued file instead. PEM breaks its base64 after 64 characters while ToBase64String does
        // not, so a longer piece would span a line break and not be found.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, _) => cert is not null && issued.Contains(Convert.ToBase64String(cert.GetRawCertData())[..64]);
        using var http = new HttpClient(handler) { BaseAddress = new Uri(https), Timeout = TimeSpan.FromSeconds(60) };

        // The money journey of the app, by its own requests.
        var id = await RegisterAsync(http, "ana@example.com", "Ana Paula Souza");
        // The last field is the balance after the credit: 50 here, then 50 + 50 = 100 on the next
        // line.
        Assert.StartsWith("Success|Credited|50", (await Credit(http, "ana@example.com", 50)).Body);
        Assert.StartsWith("Success|Credited|100", (await Credit(http, "ana@example.com", 50)).Body);
        Assert.Equal("100", (await Post(http, Main + "get_score.php", ("email", "ana@example.com"))).Body);
        Assert.StartsWith("Success|Saque|", (await Post(http, Main + "submit_saque.php", ("user_id", id.ToString()), ("amount", "1.00"), ("status_pagamento", "Pendente"))).Body);
        Assert.Contains("\"status\":\"Pendente\"", (await Get(http, Main + $"status_report.php?user_id={id}")).Body);
        // The links the server writes name the public address, not the loopback behind nginx.
        Assert.Contains(https + "/gamelist/icons/0.png", (await Get(http, "/gamelist/get_games.php")).Body.Replace("\\/", "/"));
        Assert.Equal("ready\n", (await Get(http, "/readyz")).Body);

        // The console: sign-in, a page, a decision; its cookies only travel over TLS.
        await CreateOperatorAsync(server: server);
        var page = await http.GetStringAsync("/admin/entrar");
        // The sign-in form holds a hidden value that is posted back with the credentials. If the
        // pattern finds nothing, the token is an empty string.
        var token = System.Text.RegularExpressions.Regex.Match(page, "name=\"__formulario\" value=\"([^\"]+)\"").Groups[1].Value;
        using var signIn = await http.PostAsync("/admin/entrar", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["__formulario"] = token, ["email"] = OperatorEmail, ["senha"] = OperatorPassword,
        }));
        Assert.Equal(HttpStatusCode.Redirect, signIn.StatusCode);
        Assert.Contains(signIn.Headers.GetValues("Set-Cookie"), c => c.StartsWith("CrispyLink.Operador=") && c.Contains("secure", StringComparison.OrdinalIgnoreCase));
        var queue = await http.GetStringAsync("/admin/saques");
        Assert.Contains("Ana Paula Souza", queue);
        // The amount sent as 1.00 is shown to the operator in Brazilian form, with a decimal
        // comma.
        Assert.Contains("R$ 1,00", queue);
    }

    // nginx with the shipped site in front of the server, its ports and certificate paths made this test's own.
    async Task StartNginxAsync(RunningServer server, int httpsPort)
    {
        var nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        if (nginx is null)
        {
            if (string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("nginx must be installed when CI=true (.ci/run installs it).");
            // Skip.If throws, so nginx is not null below, which the compiler cannot see; hence the
            // nginx! further down.
            Skip.If(true, "nginx is not installed: the reverse-proxy test skipped.");
        }
        Directory.CreateDirectory(_folder);
        using (var cert = _ca.Issue(host: "localhost"))
        {
            File.WriteAllText(Path.Combine(_folder, "site.pem"), cert.ExportCertificatePem());
            // The key is written without a passphrase, so nginx can load it unattended.
            File.WriteAllText(Path.Combine(_folder, "site.key"), cert.GetRSAPrivateKey()!.ExportPkcs8PrivateKeyPem());
        }
        int httpPort = FreePort();
        // Replace leaves the text as it is when it finds no match, so each pattern must equal the
        // site file's text exactly. The host name goes last: both certificate paths contain it,
        // and replacing it earlier would keep them from matching.
        var site = File.ReadAllText(Path.Combine(RepositoryRoot(), "deploy", "crispylink-nginx.conf"))
            .Replace("server 127.0.0.1:5080;", $"server {new Uri(server.BaseUrl).Authority};")
            .Replace("listen 443 ssl http2;", $"listen 127.0.0.1:{httpsPort} ssl http2;")
            .Replace("listen [::]:443 ssl http2;", "")
            .Replace("listen 80;", $"listen 127.0.0.1:{httpPort};")
            .Replace("listen [::]:80;", "")
            .Replace("/etc/letsencrypt/live/jogos.example.com/fullchain.pem", Path.Combine(_folder, "site.pem"))
            .Replace("/etc/letsencrypt/live/jogos.example.com/privkey.pem", Path.Combine(_folder, "site.key"))
            .Replace("jogos.example.com", "localhost");
        Assert.DoesNotContain("listen 443", site); // every placeholder was replaced
        File.WriteAllText(Path.Combine(_folder, "site.conf"), site);
        // With daemon and master process off, nginx stays in the process started here, so
        // HasExited and Kill act on the one that serves. The pid, log and temporary paths point
        // into the test's folder, so no system directory has to be writable.
        File.WriteAllText(Path.Combine(_folder, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{_folder}}/nginx.pid;
            error_log {{_folder}}/error.log warn;
            events { worker_connections 256; }
            http {
                access_log {{_folder}}/access.log;
                client_body_temp_path {{_folder}}/body;
                proxy_temp_path {{_folder}}/proxy;
                fastcgi_temp_path {{_folder}}/fastcgi;
                uwsgi_temp_path {{_folder}}/uwsgi;
                scgi_temp_path {{_folder}}/scgi;
                include {{_folder}}/site.conf;
            }
            """);
        var start = new ProcessStartInfo(nginx!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The -e option names the error log from the start, so errors met before the configuration
        // is read land in the test's folder too.
        foreach (var a in new[] { "-p", _folder, "-e", Path.Combine(_folder, "error.log"), "-c", Path.Combine(_folder, "nginx.conf") }) start.ArgumentList.Add(a);
        _nginx = Process.Start(start)!;
        var until = DateTime.UtcNow.AddSeconds(30);
        // Ends in one of three ways: the TLS port accepts a connection, nginx exits and its error
        // output is thrown, or 30 seconds pass and the filter below lets the last SocketException
        // through.
        while (true)
        {
            if (_nginx.HasExited)
                throw new Xunit.Sdk.XunitException($"nginx ended ({_nginx.ExitCode}): {await _nginx.StandardError.ReadToEndAsync()} {ReadOrEmpty(Path.Combine(_folder, "error.log"))}");
            try
            {
                using var probe = new TcpClient();
                await probe.ConnectAsync(IPAddress.Loopback, httpsPort);
                break;
            }
            catch (SocketException) when (DateTime.UtcNow < until) { await Task.Delay(50); }
        }
    }

    /// <summary>
    /// nginx can end before it has created its log; the failure message is then built without it.
    /// </summary>
    static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener is closed on return, so that nginx
    /// can bind the same number.
    /// </summary>
    static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    /// <summary>
    /// Walks up from the test's output folder to the first one that holds the solution file, so it
    /// does not depend on the working directory.
    /// </summary>
    static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "CrispyLink.slnx"))) return dir.FullName;
        throw new InvalidOperationException("The repository root (CrispyLink.slnx) is not above the test's folder.");
    }
}
