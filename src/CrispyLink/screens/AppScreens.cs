using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Store;

namespace CrispyLink.Screens;

/// <summary>The app's screens by build index: 0 the splash, 1 the hub, 2 the developer gallery, 3 the puzzle.</summary>
public static class AppScreens
{
    /// <param name="waitForServer">
    /// At start-up the server may still be starting while the splash draws: this runs on the main
    /// thread before the first screen after the splash is built and returns once the addresses in
    /// <paramref name="settings"/> are final. Null: they are final already.
    /// </param>
    public static void Register(GameHost host, AppSettings settings, Action? waitForServer = null)
    {
        SaveSystem.Configure(host.Services);
        WebRequests.Install(host.Services);
        bool ready = waitForServer == null;
        if (ready) UrlServer.Configure(settings.Addresses.UrlServerRoot);
        // The splash talks to no server; every other screen is built only once the addresses are known.
        Action<Screen> AfterServer(Action<Screen> layout) => s =>
        {
            if (!ready)
            {
                waitForServer!();
                UrlServer.Configure(settings.Addresses.UrlServerRoot);
                ready = true;
            }
            layout(s);
        };
        var screens = host.Engine.Screens;
        screens.Register(0, SplashScreen.Name, s => SplashScreen.Build(s, settings));
        screens.Register(1, HubScreen.Name, AfterServer(s => HubScreen.Build(s, settings)));
        screens.Register(2, GalleryScreen.Name, AfterServer(GalleryScreen.Build));
        screens.Register(PuzzleScreen.BuildIndex, PuzzleScreen.Name, AfterServer(s => PuzzleScreen.Build(s)));
    }
}
