using CrispyLink.Platform.Services.Logging;
using CrispyLink.Server;

namespace CrispyLink;

/// <summary>
/// The start-up work that runs beside the window instead of before it: the embedded server starts
/// (<see cref="StartServer"/>, once the first frame is up) on a worker thread while the splash
/// screen draws. The addresses in the settings become final in <see cref="WaitForServer"/>, which
/// the screens call on the main thread before the first screen that talks to the server is built,
/// so no component ever sees an address that is not yet known. With a configured server there is
/// nothing to start or wait for.
/// </summary>
public sealed class AppStartup : IAsyncDisposable
{
    /// <summary>Where requests go when the embedded server could not start: they fail as connection errors and say so.</summary>
    public const string UnreachableServer = "http://127.0.0.1:9";

    private readonly AppSettings _settings;
    private readonly string _dataFolder;
    private readonly Log _log;
    private Task<RunningServer>? _server;
    private bool _resolved;

    /// <summary>With a configured server its addresses are final at once; else the embedded one is to be started.</summary>
    public AppStartup(AppSettings settings, string dataFolder, Log log)
    {
        _settings = settings;
        _dataFolder = dataFolder;
        _log = log;
        if (!string.IsNullOrWhiteSpace(settings.ServerBaseUrl))
        {
            settings.ResolveAddresses(settings.ServerBaseUrl);
            _resolved = true;
        }
    }

    /// <summary>Starts the embedded server on a worker thread (when one is needed and not started yet); returns at once.</summary>
    public void StartServer()
    {
        if (_resolved || _server != null) return;
        var settings = _settings;
        var log = _log;
        var options = new EmbeddedServerOptions
        {
            Database = string.IsNullOrWhiteSpace(settings.EmbeddedDatabase) ? Path.Combine(_dataFolder, "server.db") : settings.EmbeddedDatabase,
            Port = settings.EmbeddedServerPort,
            Configure = s => RelayFromSettings(s, settings.Support),
        };
        _server = Task.Run(async () =>
        {
            try
            {
                var running = await EmbeddedServer.StartAsync(options);
                log.Info("Servidor embutido em " + running.BaseUrl);
                return running;
            }
            catch (Exception e)
            {
                log.Error("The embedded server could not start: " + e.Message);
                throw;
            }
        });
    }

    /// <summary>
    /// The embedded server relays support mail through the SMTP account of the app's own settings
    /// (the support block's host, port, login and certificate authority), to the mailbox the relay
    /// form names; with no host there it keeps the messages for the operator's console.
    /// </summary>
    public static void RelayFromSettings(ServerOptions server, CrispyLink.Support.SupportSettings support)
    {
        server.Smtp.Host = support.SmtpHost;
        server.Smtp.Port = support.SmtpPort;
        server.Smtp.UserName = support.SmtpUserName;
        server.Smtp.Password = support.SmtpPassword;
        server.Smtp.From = support.SenderAddress;
        server.Smtp.SupportMailbox = support.RelayRecipient;
        server.Smtp.TrustedCertificateAuthority = string.IsNullOrWhiteSpace(support.SmtpTrustedCertificateAuthority) ? null : support.SmtpTrustedCertificateAuthority;
    }

    /// <summary>The embedded server once it runs (null before, without one, or when it failed).</summary>
    public RunningServer? Server => _server is { IsCompletedSuccessfully: true } s ? s.Result : null;

    /// <summary>
    /// Returns once the server's addresses are final: at once after the first call or with a
    /// configured server, else when the embedded server has started (normally long before the
    /// splash ends) or failed. Main thread only.
    /// </summary>
    public void WaitForServer()
    {
        if (_resolved) return;
        StartServer();
        _resolved = true;
        try
        {
            _settings.ResolveAddresses(_server!.GetAwaiter().GetResult().BaseUrl);
        }
        catch (Exception)
        {
            // Logged where it failed. The app still runs; every request then fails as a connection error and says so.
            _settings.ResolveAddresses(UnreachableServer);
        }
    }

    /// <summary>Stops the embedded server, waiting first for a start still under way.</summary>
    public async ValueTask DisposeAsync()
    {
        if (_server == null) return;
        RunningServer server;
        try { server = await _server; }
        catch (Exception) { return; }
        await server.DisposeAsync();
        _log.Info("Servidor embutido encerrado.");
    }
}
