using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Packages;
using CrispyLink.Platform.Services.UrlOpener;
using CrispyLink.Platform.Ui;
using CrispyLink.Shell;

namespace CrispyLink.Hub;

/// <summary>A launch button bound to one app: "Jogar" starts it when installed, "Download" opens its store page.</summary>
public sealed class LauncherScript : Component
{
    public string packageName = "";
    public Label? statusButton;
    /// <summary>The store's app-details address, ending in "?id=" (the package name follows directly).</summary>
    public string storeDetailsUrl = "";

    protected override void Start()
    {
        if (statusButton != null) statusButton.Text = CheckIfAppIsInstalled(packageName) ? Lang.Text(this, "launcher_play", "Jogar") : Lang.Text(this, "launcher_download", "Download");
    }

    /// <summary>True when the package manager answers for the package at all.</summary>
    public bool CheckIfAppIsInstalled(string packageName)
    {
        try
        {
            XdgPackageManager.Install(Services).GetPackageInfo(packageName, 0);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Bound to the button: starts the app, or opens its store page when it is missing.</summary>
    public void OpenOtherApp()
    {
        if (!CheckIfAppIsInstalled(packageName))
        {
            Services.UrlOpener().Open(storeDetailsUrl + packageName);
            return;
        }
        try
        {
            var packages = XdgPackageManager.Install(Services);
            var intent = packages.GetLaunchIntentForPackage(packageName);
            if (intent != null) packages.StartActivity(intent);
            else Log.Error("Intent is null, cannot open app.");
        }
        catch (Exception e)
        {
            Log.Info("Failed to open app: " + e.Message);
        }
    }

    /// <summary>Bound to a button: loads the screen with build index <paramref name="scene"/>.</summary>
    public void SelectScene(int scene) => Engine.Screens.Load(scene);
}
