using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.UrlOpener;

namespace CrispyLink.Support;

/// <summary>Opens the URL a button names in the browser.</summary>
public sealed class OpenURL : Component
{
    public void OpenURLInBrowser(string urlToOpen) => Services.UrlOpener().Open(urlToOpen);
}
