using CrispyLink.Platform.Core;

namespace CrispyLink.Hub;

/// <summary>The hub's embedded web view. Skeleton: the members other components reach; the view comes with the game hub work.</summary>
public sealed class HubWebView : Component
{
    public string userId = "";

    public void CloseWebView() { }

    public void OpenWebView() { }

    public void LoadNewUrl(string url) { }
}
