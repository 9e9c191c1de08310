/*
 * Loads a hub page that posts four messages from its load event and checks which of them move the
 * view. The test server answers by request target and records what was asked for, so the test can
 * judge by the order of requests as well as by the view's final address. A screen with a
 * HubWebView and an AlternarOrientacao is built first, then the hub page is loaded over it and
 * frames are stepped until the game address is reached.
 */
using System.Text;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;
using CrispyLink.Store;

namespace CrispyLink.Tests.Hub;

/// <summary>The "paisagem" message from a real page in the real engine (headless host).</summary>
public sealed class GameHubPaisagemTests : IDisposable
{
    private readonly HeadlessHost _host = TestHosts.Headless();
    private readonly GameHubTestServer _server;

    public GameHubPaisagemTests()
    {
        SaveSystem.Configure(_host.Services);
        // Page reads _server when a request arrives, which is after this assignment, since the
        // first load happens in the test body.
        _server = new GameHubTestServer(target => (200, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(Page(target))));
    }

    // /hub sends a "paisagem" without its address, an unknown message, a hostile address, then the real one.
    private string Page(string target) => target switch
    {
        "/hub" => $$"""
            <html><body><script>
            addEventListener('load', () => {
              crispylink.postMessage('paisagem', {});
              crispylink.postMessage('retrato', { url: '{{_server.BaseUrl}}/errado' });
              crispylink.postMessage('paisagem', { url: 'file:///etc/passwd' });
              crispylink.postMessage('paisagem', { url: '{{_server.BaseUrl}}/jogo?nome=a%20b' });
            });
            </script>hub</body></html>
            """,
        _ => "<html><body>" + target + "</body></html>",
    };

    public void Dispose()
    {
        // The path is read before the host is disposed, and the folder goes last, once host and
        // server are down.
        string folder = _host.Services.DataFolder.Path;
        _host.Dispose();
        _server.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_view_ends_on_the_messages_address_in_portrait_and_ignores_the_rest()
    {
        GameHubTestSupport.RequireBrowser();
        HubWebView view = null!;
        _host.LoadScreen(screen =>
        {
            var canvas = screen.Create("Canvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            view = canvas.CreateChild("WebView", RectTransform.Stretched()).AddComponent<HubWebView>();
            var orientation = screen.Create("Orientation").AddComponent<AlternarOrientacao>();
            orientation.webView = view;
            orientation.url = _server.BaseUrl + "/tela";
        });
        Assert.Equal(AlternarOrientacao.SpinnerText, view.View.Options.SpinnerText);
        Assert.False(view.View.Options.VerticalScrollBarEnabled);

        view.View.Load(_server.BaseUrl + "/hub");
        string game = _server.BaseUrl + "/jogo?nome=a%20b";
        // Both addresses must match, so a game page merely requested does not end the wait. The
        // extra second lets a late load show itself.
        _host.StepUntilReal(() => view.View.RequestedUrl == game && view.View.CurrentUrl == game, 30, "the game page");
        _host.StepSeconds(1f);

        // The screen's own page first, the message's right after it: the game stays.
        var loads = _server.Targets.Where(t => t != "/favicon.ico").ToArray();
        Assert.Equal("/hub", loads[0]);
        Assert.Equal("/jogo?nome=a%20b", loads[^1]);
        // This slice drops the first and last loads and would pass if empty, so the next line
        // demands at least one /tela.
        Assert.All(loads[1..^1], t => Assert.Equal("/tela", t)); // nothing of the unknown or hostile messages
        Assert.Contains("/tela", loads);
        Assert.Equal(game, view.View.CurrentUrl);
        var orientation = _host.Services.Get<IScreenOrientation>();
        Assert.Equal(ScreenOrientation.AutoRotation, orientation.Orientation);
        // With auto-rotation on and these three directions off, upright portrait is the one left.
        Assert.False(orientation.AutoRotateToLandscapeLeft || orientation.AutoRotateToLandscapeRight || orientation.AutoRotateToPortraitUpsideDown);
    }
}
