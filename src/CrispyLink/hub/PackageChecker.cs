/*
 * Asks the package manager about packageName on each call, without caching; a lookup that returns
 * means installed, one that throws means not installed.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Packages;

namespace CrispyLink.Hub;

/// <summary>A bare installed-check of one app.</summary>
public sealed class PackageChecker : Component
{
    public string packageName = "";

    public bool IsPackageInstalled()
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
}
