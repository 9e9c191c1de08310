using System.Net;
using CrispyLink.Server.Hub;
using CrispyLink.Server.Support;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace CrispyLink.Server;

/// <summary>
/// Runs the operator's server inside another process (the desktop app, the tests).
///
/// Contract:
/// <list type="bullet">
/// <item>The server listens on 127.0.0.1 only, on <see cref="EmbeddedServerOptions.Port"/> (0: a free port).</item>
/// <item><see cref="RunningServer.BaseUrl"/> is "http://127.0.0.1:PORT" without a trailing "/".</item>
/// <item>The app's <c>ServerUrl</c> root is BaseUrl + "/server/", its <c>UrlServer</c> root is
/// BaseUrl + "/launcher-server/server/"; every absolute address is BaseUrl + its path
/// (the properties of <see cref="RunningServer"/> spell each one out).</item>
/// <item>The storage is ready when <see cref="StartAsync"/> returns; disposing the
/// <see cref="RunningServer"/> stops the server and releases the database.</item>
/// <item>Configuration files and environment variables of the host process are not read: every
/// setting comes from <see cref="EmbeddedServerOptions"/>.</item>
/// <item>Unless a signing key is configured, the key of the session tokens is generated once and
/// kept owner-only in "session.key" beside the SQLite file (for PostgreSQL, where SessionKeyFile says).</item>
/// </list>
/// </summary>
public static class EmbeddedServer
{
    public static async Task<RunningServer> StartAsync(EmbeddedServerOptions o, CancellationToken ct = default)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ApplicationName = typeof(EmbeddedServer).Assembly.GetName().Name,
            ContentRootPath = AppContext.BaseDirectory,
            EnvironmentName = Environments.Production,
        });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        if (o.Logging is not null) o.Logging(builder.Logging);
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, o.Port));
        // The process that embeds the server owns Ctrl+C and SIGTERM; the server stops when it is disposed.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();

        var app = await ServerApp.BuildAsync(builder, s =>
        {
            s.Database = string.IsNullOrWhiteSpace(o.Database) ? s.Database : o.Database;
            o.Configure?.Invoke(s);
        }, o.TimeProvider);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address).GetLeftPart(UriPartial.Authority));
    }
}

/// <summary>A host lifetime that leaves the process's signals to the process.</summary>
sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

public sealed class EmbeddedServerOptions
{
    /// <summary>SQLite file path or PostgreSQL connection string ("Host=..."); empty: the SQLite
    /// file in the current user's local application data folder.</summary>
    public string? Database { get; set; }

    /// <summary>Loopback port; 0 picks a free one.</summary>
    public int Port { get; set; }

    /// <summary>Changes to the server settings (reward amounts, ladder, limits, SMTP, games...).</summary>
    public Action<ServerOptions>? Configure { get; set; }

    /// <summary>The clock of the limits and dates; the system clock when unset.</summary>
    public TimeProvider? TimeProvider { get; set; }

    /// <summary>Where the server logs; nowhere when unset.</summary>
    public Action<ILoggingBuilder>? Logging { get; set; }
}

/// <summary>A started embedded server and the addresses the app needs.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    readonly WebApplication _app;

    internal RunningServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT", no trailing "/".</summary>
    public string BaseUrl { get; }

    public IServiceProvider Services => _app.Services;

    /// <summary>The <c>ServerUrl</c> root, ending in "/".</summary>
    public string ServerUrlRoot => BaseUrl + ServerApp.ServerUrlRoot + "/";

    /// <summary>The <c>UrlServer</c> root, ending in "/".</summary>
    public string UrlServerRoot => BaseUrl + ServerApp.UrlServerRoot + "/";

    public string HubPageUrl => BaseUrl + HubPageEndpoints.HubPagePath + "?app=z4arcade";
    public string StatusPageUrl => BaseUrl + HubPageEndpoints.StatusPagePath;
    public string GameListUrl => BaseUrl + "/gamelist/get_games.php";
    public string GameLoaderListUrl => BaseUrl + "/GameLoader/apps.json";
    public string DemoListUrl => BaseUrl + "/apps.json";
    /// <summary>The store details address; the package name follows directly.</summary>
    public string StoreDetailsUrl => BaseUrl + GameListEndpoints.StoreDetailsPath + "?id=";
    public string VersionUrl => BaseUrl + HubFilesEndpoints.VersionPath;
    public string ContentBundleUrl => BaseUrl + HubFilesEndpoints.BundlePath;
    public string BannerUrl => BaseUrl + HubFilesEndpoints.BannerPath;
    public string RewardUrl => BaseUrl + HubFilesEndpoints.RewardPath;
    public string ConnectivityCheckUrl => BaseUrl + HubFilesEndpoints.ConnectivityPath;
    public string IpEchoUrl => BaseUrl + HubFilesEndpoints.IpEchoPath;
    public string MailRelayUrl => BaseUrl + SupportEndpoints.RelayPath;
    public string SupportUrl => BaseUrl + SupportEndpoints.SupportPath;

    /// <summary>Any absolute address of this server: BaseUrl + <paramref name="path"/>.</summary>
    public string Url(string path) => BaseUrl + path;

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
