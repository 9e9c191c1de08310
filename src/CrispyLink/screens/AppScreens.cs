using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Http;
using CrispyLink.Store;

namespace CrispyLink.Screens;

/// <summary>The app's screens by build index: 0 the splash, 1 the hub, 2 the developer gallery, 3 the puzzle.</summary>
public static class AppScreens
{
    public static void Register(GameHost host, AppSettings settings)
    {
        SaveSystem.Configure(host.Services);
        WebRequests.Install(host.Services);
        UrlServer.Configure(settings.Addresses.UrlServerRoot);
        var screens = host.Engine.Screens;
        screens.Register(0, SplashScreen.Name, s => SplashScreen.Build(s, settings));
        screens.Register(1, HubScreen.Name, s => HubScreen.Build(s, settings));
        screens.Register(2, GalleryScreen.Name, GalleryScreen.Build);
        screens.Register(PuzzleScreen.BuildIndex, PuzzleScreen.Name, s => PuzzleScreen.Build(s));
    }
}
