using CrispyLink.Server.Accounts;
using CrispyLink.Server.Ads;
using CrispyLink.Server.Admin;
using CrispyLink.Server.Earnings;
using CrispyLink.Server.Hub;
using CrispyLink.Server.Infrastructure;
using CrispyLink.Server.Operations;
using CrispyLink.Server.Storage;
using CrispyLink.Server.Support;
using Microsoft.Extensions.Options;

namespace CrispyLink.Server;

/// <summary>
/// The server's table of contents: its services, its two roots and its absolute addresses. Both
/// the standalone program and <see cref="EmbeddedServer"/> build the server here.
/// </summary>
public static class ServerApp
{
    /// <summary>Root of the app's <c>ServerUrl</c> holder.</summary>
    public const string ServerUrlRoot = "/server";

    /// <summary>Root of the app's <c>UrlServer</c> holder.</summary>
    public const string UrlServerRoot = "/launcher-server/server";

    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, Action<ServerOptions>? configure = null, TimeProvider? clock = null)
    {
        // Settings: the "CrispyLink" section, with --database taking precedence.
        var database = builder.Configuration["database"];
        builder.Services.AddOptions<ServerOptions>()
            .Bind(builder.Configuration.GetSection(ServerOptions.SectionName))
            .PostConfigure(o =>
            {
                if (!string.IsNullOrWhiteSpace(database)) o.Database = database;
                configure?.Invoke(o);
                o.Normalize();
            });

        // Logging: the framework's per-request lines stay off whatever configuration the server
        // was started with (they cost more than a balance read); the AccessLog setting logs requests.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The hosting layer's request lines are never wanted: with its category off it also skips
        // the log scope and diagnostic activity it would make for every request.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.None);

        // Small bodies only: every form the app sends is a few fields.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 256 * 1024);
        // Connection limits, idle and header timeouts: many idle connections never crowd out the others.
        ConnectionLimits.Add(builder.Services);

        builder.Services.AddSingleton(clock ?? TimeProvider.System);
        builder.Services.AddSingleton<IServerStore>(sp =>
        {
            var o = sp.GetRequiredService<IOptions<ServerOptions>>().Value;
            return StoreFactory.Create(o.Database, o.DatabasePoolSize, TimeSpan.FromMilliseconds(o.BalanceCacheMilliseconds),
                o.CreditConcurrencyMode, o.FixedCreditConcurrency, o.Heartbeat(),
                sp.GetRequiredService<ILoggerFactory>().CreateLogger("CrispyLink.Server.Instances"));
        });
        builder.Services.AddSingleton<PasswordHasher>();
        builder.Services.AddSingleton<AttemptLimiter>();
        builder.Services.AddSingleton<PublicLinks>();
        builder.Services.AddSingleton<SessionTokens>();
        builder.Services.AddSingleton<PayoutLadder>();
        builder.Services.AddSingleton<MailRelay>();
        builder.Services.AddHostedService(sp => sp.GetRequiredService<MailRelay>());
        builder.Services.AddAdService();
        builder.Services.AddAdminConsole();
        builder.Services.AddOperations();

        var app = builder.Build();
        var options = app.Services.GetRequiredService<IOptions<ServerOptions>>().Value;
        await app.Services.GetRequiredService<IServerStore>().InitializeAsync();
        app.Services.GetRequiredService<SessionTokens>(); // the signing key is read or made at start, not on the first login
        app.Logger.LogInformation("Storage: {Engine}", StoreFactory.IsPostgres(options.Database) ? "PostgreSQL" : "SQLite " + (options.Database ?? StoreFactory.DefaultSqlitePath()));

        // Operations: the proxy's forwarded address believed (when configured), every request
        // timed for /metrics and, when asked, logged.
        app.UseOperations(options);

        // A database that refuses work is 503 with Retry-After; nothing else leaks an exception.
        app.UseFailureAnswers();

        // The operator's cookie, read for the console's pages only.
        app.UseOperatorSignIn();

        // ServerUrl root: login panel, registration form, deletion by e-mail, balance, payouts, report.
        // The balance read refuses an unreadable form itself (it is the busiest request: no filter
        // and no per-request item store for it); every other form endpoint through the filter.
        var main = app.MapGroup(ServerUrlRoot);
        main.MapBalanceRead();
        var forms = main.MapGroup("");
        forms.AddEndpointFilter(FormFields.RefuseUnreadable);
        forms.MapAccounts();
        forms.MapBalance();
        forms.MapPayouts();

        // UrlServer root: hub manager and legacy panel accounts, score submissions, leaderboards.
        var launcher = app.MapGroup(UrlServerRoot);
        launcher.AddEndpointFilter(FormFields.RefuseUnreadable);
        launcher.MapLauncherAccounts();
        launcher.MapLeaderboards();

        // Absolute addresses: web view pages, game lists and icons, store page, small documents, mail.
        app.MapHubPages();
        app.MapGameLists();
        app.MapHubFiles();
        app.MapSupport();
        app.MapAds();
        app.MapGet("/", () => Wire.Text("CrispyLink server\n"));
        app.MapHealth();
        app.MapMetrics();

        // The operator's console under /admin.
        await app.MapAdminConsoleAsync();
        return app;
    }

    /// <summary>The standalone server: settings from the appsettings.json beside the program (not
    /// the one of whatever folder it was started from), environment and command line. The slim
    /// host (what the server uses of ASP.NET Core, no more: its per-request cost is the stack's
    /// floor), with Kestrel's HTTPS endpoints configurable as in the full host.</summary>
    public static Task<WebApplication> BuildAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseKestrelHttpsConfiguration();
        return BuildAsync(builder);
    }
}
