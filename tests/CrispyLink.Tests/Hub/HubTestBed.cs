using CrispyLink.Accounts;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Prefs;
using CrispyLink.Screens;
using CrispyLink.Shell;

namespace CrispyLink.Tests.Hub;

/// <summary>The real hub on a headless host with no server behind it: the set-up the hub's headless tests share.</summary>
internal static class HubTestBed
{
    /// <summary>Nothing listens there: every request of the hub fails fast, as with a server that is down.</summary>
    public const string NoServer = "http://127.0.0.1:9";

    /// <summary>
    /// Registers the app's screens with <paramref name="settings"/> (their addresses pointed at
    /// <see cref="NoServer"/>), marks the tutorial seen unless told otherwise, lets
    /// <paramref name="prefs"/> set more of the player's preferences, loads the hub and steps once.
    /// </summary>
    public static HubLayout Load(HeadlessHost host, AppSettings? settings = null, bool tutorialSeen = true, Action<Preferences>? prefs = null)
    {
        settings ??= new AppSettings();
        settings.ResolveAddresses(NoServer);
        AppScreens.Register(host, settings);
        if (tutorialSeen) host.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
        prefs?.Invoke(host.Services.Prefs);
        host.Engine.Screens.Load(1);
        host.Step();
        return HubScreen.Current!;
    }

    /// <summary>The hub's process-wide state as a fresh start has it, whatever an earlier test left.</summary>
    public static void ResetStatics()
    {
        ManagerModal.currentWindow = ManagerModal.CurrentWindow.Login;
        ManagerSystem.isLoggedIn = false;
    }

    /// <summary>Disposes the host and removes its data folder.</summary>
    public static void Dispose(HeadlessHost host)
    {
        string folder = host.Services.DataFolder.Path;
        host.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }
}
