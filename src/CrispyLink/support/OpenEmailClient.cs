using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.UrlOpener;

namespace CrispyLink.Support;

/// <summary>Contact links: the support address in the player's mail app, and the operator's web site.</summary>
public sealed class OpenEmailClient : Component
{
    /// <summary>The support address (a setting).</summary>
    public string emailAddress = "";
    /// <summary>The operator's web site (a setting).</summary>
    public string siteUrl = "";

    public void OpenEmail() => Services.UrlOpener().Open("mailto:" + emailAddress);

    public void OpenSite() => Services.UrlOpener().Open(siteUrl);
}
