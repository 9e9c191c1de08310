using System.Collections;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.WebView;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Hub;

/// <summary>
/// Sets the web view up when the screen starts (scripts, media, the loading spinner, no zoom or
/// scroll bars), opens the address a page names in its "paisagem" message, and keeps the screen
/// locked to portrait — also when asked for landscape, as the hub always was.
/// </summary>
public sealed class AlternarOrientacao : Component
{
    public const string SpinnerText = "Carregando jogo...";

    public HubWebView? webView;
    /// <summary>The page this component opens.</summary>
    public string url = "";
    /// <summary>A screen rectangle the web view's frame follows (optional).</summary>
    public RectTransform? rectTransformWebViewGO;

    private bool _subscribed;

    protected override void Awake() => PortraitLock();

    protected override void Start()
    {
        var engine = BrowserEngine.Install(Services);
        var global = engine.Settings;
        global.JavaScriptEnabled = true;
        global.MediaAutoplay = true;
        global.InlineMediaPlayback = true;
        global.AllowUniversalAccessFromFileUrls = true;
        global.WebContentsDebugging = true;

        if (webView == null) return;
        var options = webView.View.Options;
        options.ShowSpinnerWhileLoading = true;
        options.SpinnerText = SpinnerText;
        options.SpinnerUserCancellable = false;
        options.ZoomEnabled = false;
        options.Bounces = false;
        options.VerticalScrollBarEnabled = false;
        options.HorizontalScrollBarEnabled = false;
        options.UseWideViewPort = true;
        options.LoadWithOverviewMode = true;
        if (!_subscribed)
        {
            webView.View.MessageReceived += OnPageMessage;
            _subscribed = true;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed && webView != null) webView.View.MessageReceived -= OnPageMessage;
    }

    private void OnPageMessage(WebMessage message)
    {
        if (message.Name != "paisagem") return;
        if (!message.Args.TryGetValue("url", out var target)) return; // a message without its address is ignored
        AtivarLandscape();
        StartCoroutine(CarregarUrlDepois(target, 0.5f));
    }

    private void PortraitLock()
    {
        var orientation = Services.Get<IScreenOrientation>();
        orientation.Orientation = ScreenOrientation.Portrait;
        orientation.AutoRotateToPortrait = true;
        orientation.AutoRotateToPortraitUpsideDown = false;
        orientation.AutoRotateToLandscapeLeft = false;
        orientation.AutoRotateToLandscapeRight = false;
        orientation.Orientation = ScreenOrientation.AutoRotation;
    }

    /// <summary>Applies the portrait lock (the hub never turns sideways) and reopens the view half a second later.</summary>
    public void AtivarLandscape()
    {
        PortraitLock();
        rectTransformWebViewGO?.ScreenObject.SetActive(true);
        StartCoroutine(AbrirWebViewComDelay(0.5f));
    }

    public void AtivarPortrait()
    {
        PortraitLock();
        StartCoroutine(AjustarWebViewDepois(0.5f));
    }

    public void AbrirWebView()
    {
        if (webView == null)
        {
            Log.Error("WebView não foi atribuído!");
            return;
        }
        webView.View.Load(url);
        webView.View.Show(fade: false);
    }

    public IEnumerator CarregarUrlDepois(string target, float delay)
    {
        yield return new WaitForSeconds(delay);
        if (webView == null) yield break;
        webView.View.Load(target);
        webView.View.Show(fade: false);
    }

    public IEnumerator AbrirWebViewComDelay(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (webView == null) yield break;
        if (rectTransformWebViewGO != null) webView.View.Frame = rectTransformWebViewGO;
        webView.View.Load(url);
        webView.View.Show(fade: false);
    }

    public IEnumerator AjustarWebViewDepois(float delay)
    {
        yield return new WaitForSeconds(delay);
        if (webView != null && rectTransformWebViewGO != null) webView.View.Frame = rectTransformWebViewGO;
    }
}
