/*
 * Covers the order in which AppStartup, the embedded server and the screens come up.
 * AppScreens.Register receives WaitForServer as a callback, so the hub can hold its build until
 * the server's address is settled, while the splash goes ahead. The second test shows that a
 * failed start also settles the address.
 */
using CrispyLink.Screens;
using CrispyLink.Store;

namespace CrispyLink.Tests.Store;

public class AppStartupTests
{
    [Fact]
    public async Task The_splash_needs_no_server_and_the_hub_is_built_only_once_the_server_s_address_is_known()
    {
        string data = TestHosts.TempFolder();
        using var host = TestHosts.Headless(dataFolder: data);
        var settings = new AppSettings();
        await using var startup = new AppStartup(settings, data, host.Services.Log);
        var builtWith = new List<string>();
        // The handler notes the server root at the moment a screen loads, since the same settings
        // object is filled in later. The splash's entry therefore ends right after the space.
        host.Engine.Screens.Loaded += s => builtWith.Add($"{s.Name} {settings.Addresses.ServerRoot}");

        AppScreens.Register(host, settings, startup.WaitForServer);
        host.Engine.Screens.Load(0);
        host.StepFrames(3);
        // The server has not even been asked to start: the splash draws without it.
        Assert.Null(startup.Server);
        Assert.Equal($"{SplashScreen.Name} ", Assert.Single(builtWith));

        startup.StartServer();
        host.Engine.Screens.Load(1);
        host.Step();

        var server = Assert.IsType<CrispyLink.Server.RunningServer>(startup.Server);
        Assert.Equal($"{HubScreen.Name} {server.BaseUrl}/server/", builtWith[^1]);
        Assert.Equal(server.BaseUrl + "/launcher-server/server/", UrlServer.rootURL);
    }

    [Fact]
    public async Task A_server_that_cannot_start_leaves_the_hub_an_address_whose_requests_fail_as_connection_errors()
    {
        string data = TestHosts.TempFolder();
        using var host = TestHosts.Headless(dataFolder: data);
        // Port 0 lets the system pick a free port. The listener keeps it occupied, so the embedded
        // server, told to use the same one, cannot bind.
        using var blocker = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        blocker.Start();
        var settings = new AppSettings { EmbeddedServerPort = ((System.Net.IPEndPoint)blocker.LocalEndpoint).Port };
        await using var startup = new AppStartup(settings, data, host.Services.Log);
        using var log = host.Services.Log.Capture();

        startup.StartServer();
        // Neither call may throw or hang on the failure: the wait returns, Server stays null and
        // the fallback address is filled in.
        startup.WaitForServer();

        Assert.Null(startup.Server);
        Assert.Equal(AppStartup.UnreachableServer + "/server/", settings.Addresses.ServerRoot);
        Assert.True(log.ContainsText("The embedded server could not start"));
    }
}
