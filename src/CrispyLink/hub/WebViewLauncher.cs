using CrispyLink.Platform.Core;

namespace CrispyLink.Hub;

/// <summary>Opens the withdrawal status page with the player's id as its user_id query.</summary>
public sealed class WebViewLauncher : Component
{
    public HubWebView? webView;
    /// <summary>The withdrawal status page (…/hubgame/status_report.html).</summary>
    public string baseUrl = "";

    public void AbrirComUserId(string userId)
    {
        if (string.IsNullOrEmpty(userId))
        {
            Log.Warning("ID do usuário não fornecido.");
            return;
        }
        if (webView == null) return;
        webView.View.Load(baseUrl + "?user_id=" + Uri.EscapeDataString(userId));
        webView.View.Show(fade: false);
    }
}
