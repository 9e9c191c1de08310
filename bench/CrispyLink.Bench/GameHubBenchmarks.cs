using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using CrispyLink.Hub;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.UrlOpener;
using CrispyLink.Platform.Services.WebView;
using CrispyLink.Platform.Ui;
using CrispyLink.Screens;
using CrispyLink.Server;
using CrispyLink.Shell;

namespace CrispyLink.Bench;

/// <summary>
/// The hub with its web view on the real browser engine. "HubFrame" is the CPU cost of one hub
/// frame on the main thread (update, draw calls and the upload of any new page frame, as
/// UiFrameBenchmarks' "WindowSubmit"), the view showing the animated "Bolhas" game; "HubFrameNoView"
/// is the same frame with the view's object hidden. "MessageRoundTrip" is a key sent into a page
/// and its answer message delivered on the main thread (app → page → app): an upper bound of the
/// page-to-app latency.
/// Run: xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/CrispyLink.Bench -- --filter '*GameHub*'
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 15)]
public class GameHubBenchmarks
{
    private const string PongPage = """
        <html><body><script>
        addEventListener('keydown', e => crispylink.postMessage('pong', { key: e.key }));
        </script></body></html>
        """;

    private RunningServer? _server;
    private WindowHost? _window;
    private HeadlessHost? _headless;
    private WebView? _pongView;
    private int _pongs;

    private void OpenHub(bool withView)
    {
        _server = EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = NewDatabase() }).GetAwaiter().GetResult();
        var settings = new AppSettings();
        settings.ResolveAddresses(_server.BaseUrl);
        // The view opens straight on the animated game rather than the hub page.
        settings.Addresses.HubPage = _server.BaseUrl + "/hubgame/jogo.html?id=0";
        _window = new WindowHost(new HostOptions { Platform = BenchHosts.Platform(), Title = "CrispyLink bench" });
        _window.Services.Add<IUrlOpener>(new RecordingUrlOpener());
        _window.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
        _window.Engine.Clock.TargetFrameRate = 0;
        _window.Open();
        AppScreens.Register(_window, settings);
        _window.Engine.Screens.Load(1);
        for (int i = 0; i < 10; i++) _window.RunFrame();
        HubScreen.Current!.ManagerSystem.EnterAsGuest();
        HubWebView? view = null;
        var clock = Stopwatch.StartNew();
        // The watchdog shows the view at its first successful check.
        while ((view ??= _window.Engine.FindObjectOfType<HubWebView>()) is null || view!.View.Page is not { FramesDecoded: > 30 })
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The hub's page did not show.");
            _window.RunFrame();
        }
        if (!withView) view!.ScreenObject.SetActive(false);
        for (int i = 0; i < 60; i++) _window.RunFrame();
    }

    // The same hub frames on the headless host: the frame loop's own work, without the GL work
    // that Mesa's software renderer does on the CPU under Xvfb.
    private void OpenHeadlessHub(bool withView)
    {
        _server = EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = NewDatabase() }).GetAwaiter().GetResult();
        var settings = new AppSettings();
        settings.ResolveAddresses(_server.BaseUrl);
        settings.Addresses.HubPage = _server.BaseUrl + "/hubgame/jogo.html?id=0";
        _headless = BenchHosts.Headless();
        _headless.Services.Add<IUrlOpener>(new RecordingUrlOpener());
        // The headless clock runs ahead of the page's loading: without this the tutorial would
        // come up at the first calm moment, cover the view and put the page to sleep.
        _headless.Services.Prefs.SetInt(TutorialPopupController.ShownKey, 1);
        AppScreens.Register(_headless, settings);
        _headless.Engine.Screens.Load(1);
        _headless.StepFrames(10);
        HubScreen.Current!.ManagerSystem.EnterAsGuest();
        HubWebView? view = null;
        var clock = Stopwatch.StartNew();
        while ((view ??= _headless.Engine.FindObjectOfType<HubWebView>()) is null || view!.View.Page is not { FramesDecoded: > 30 })
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The hub's page did not show.");
            _headless.Step();
            Thread.Sleep(1);
        }
        if (!withView) view!.ScreenObject.SetActive(false);
        _headless.StepFrames(60);
    }

    [GlobalSetup(Target = nameof(HubHeadlessFrame))]
    public void SetupHeadlessWithView() => OpenHeadlessHub(withView: true);

    [GlobalSetup(Target = nameof(HubHeadlessFrameNoView))]
    public void SetupHeadlessWithoutView() => OpenHeadlessHub(withView: false);

    [Benchmark]
    public void HubHeadlessFrame() => _headless!.Step();

    [Benchmark]
    public void HubHeadlessFrameNoView() => _headless!.Step();

    [GlobalSetup(Target = nameof(HubFrame))]
    public void SetupWithView() => OpenHub(withView: true);

    [GlobalSetup(Target = nameof(HubFrameNoView))]
    public void SetupWithoutView() => OpenHub(withView: false);

    [GlobalSetup(Target = nameof(MessageRoundTrip))]
    public void SetupRoundTrip()
    {
        _server = EmbeddedServer.StartAsync(new EmbeddedServerOptions { Database = NewDatabase() }).GetAwaiter().GetResult();
        _headless = BenchHosts.Headless();
        _headless.Engine.Screens.Register(0, "Bench", screen =>
        {
            var canvas = screen.Create("Canvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            _pongView = canvas.CreateChild("View", RectTransform.Stretched()).AddComponent<WebView>();
        });
        _headless.Engine.Screens.Load(0);
        _headless.Step();
        _pongView!.MessageReceived += _ => _pongs++;
        var pong = new GameHubPongServer(PongPage);
        _cleanup = pong;
        _pongView.Load(pong.Url);
        var clock = Stopwatch.StartNew();
        while (_pongView.Page is not { HasFrame: true, IsLoading: false })
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("The page did not load.");
            _headless.Step();
            Thread.Sleep(1);
        }
        for (int i = 0; i < 20; i++) MessageRoundTrip();
    }

    private IDisposable? _cleanup;

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_frames > 0) Console.WriteLine($"// main thread: {_mainThreadBytes / (double)_frames:F1} bytes allocated a frame over {_frames} frames");
        _window?.Close();
        _window?.Dispose();
        _headless?.Dispose();
        _cleanup?.Dispose();
        _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // The server's database file (and SQLite's journal beside it) goes with the run.
        if (_database != null)
            foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" }) File.Delete(_database + suffix);
    }

    private string? _database;

    private string NewDatabase() => _database = Path.Combine(Path.GetTempPath(), "crispylink-bench-" + Guid.NewGuid().ToString("N") + ".db");

    [Benchmark]
    public void HubFrame() => Submit();

    [Benchmark]
    public void HubFrameNoView() => Submit();

    [Benchmark]
    public void MessageRoundTrip()
    {
        int before = _pongs;
        _pongView!.Page!.Key("keyDown", "a", "KeyA", 65);
        var clock = Stopwatch.StartNew();
        while (_pongs == before)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(5)) throw new TimeoutException("No answer from the page.");
            _headless!.Step();
        }
    }

    private void Submit()
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        BenchHosts.Submit(_window!);
        _mainThreadBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        _frames++;
    }

    // BenchmarkDotNet counts every thread's allocations (the frame decoder's too); the main
    // thread's own are counted here and printed at the end.
    private long _mainThreadBytes, _frames;
}

/// <summary>A one-page loopback server for the round-trip benchmark.</summary>
internal sealed class GameHubPongServer : IDisposable
{
    private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);
    private readonly byte[] _answer;

    public GameHubPongServer(string html)
    {
        var body = System.Text.Encoding.UTF8.GetBytes(html);
        _answer = [.. System.Text.Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];
        _listener.Start();
        _ = Task.Run(async () =>
        {
            while (true)
            {
                System.Net.Sockets.TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(); } catch (Exception) { return; }
                using (client)
                {
                    var buffer = new byte[8192];
                    try
                    {
                        _ = await client.GetStream().ReadAsync(buffer); // one read holds the whole request line
                        await client.GetStream().WriteAsync(_answer);
                    }
                    catch (IOException) { }
                }
            }
        });
    }

    public string Url => $"http://127.0.0.1:{((System.Net.IPEndPoint)_listener.LocalEndpoint).Port}/";

    public void Dispose() => _listener.Stop();
}
