/*
 * Tests the web view from the app's side: a headless host shows the view, a loopback server
 * supplies the pages, and the pages report what they see through crispylink.postMessage, which
 * arrives as MessageReceived. A browser test calls RequireBrowser first, then makes the server and
 * the host, subscribes and loads. The browser is a separate process, so a test keeps stepping
 * frames until a message or a state appears, within a limit in real time. Servers and hosts are
 * kept in _cleanup and disposed after the test. The last tests cover address rules, the fallback
 * panel, message parsing and the browser search, which need no working browser.
 */
using System.Diagnostics;
using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.UrlOpener;
using CrispyLink.Platform.Services.WebView;
using CrispyLink.Platform.Tests.Services.Http;
using CrispyLink.Platform.Ui;
using static CrispyLink.Platform.Tests.Services.Http.ScriptedHttpServer;

namespace CrispyLink.Platform.Tests.Services.WebView;

/// <summary>The web view on the real browser engine (Debian's chromium), pages served on loopback.</summary>
public sealed class WebViewTests : IDisposable
{
    /// <summary>
    /// The link's inner address is escaped so that its own "?" and "&amp;" stay part of the single
    /// url value. The link is a block 300 px high, so a tap near the top of the page is sure to hit
    /// it.
    /// </summary>
    private const string MessagePage = """
        <!DOCTYPE html><html><head><meta name="viewport" content="width=device-width"></head>
        <body style="margin:0;background:#2060c0">
        <a id="go" href="crispylink://paisagem?url=http%3A%2F%2Fexample.test%2Fjogo%3Fa%3D1%26b%3D2" style="display:block;height:300px">jogar</a>
        <script>
          window.addEventListener('load', () => crispylink.postMessage('ready', { w: String(innerWidth), n: 7 }));
        </script></body></html>
        """;

    private readonly List<IDisposable> _cleanup = new();

    public void Dispose()
    {
        // Newest first: a host is made after the server its page comes from, so it closes before
        // that server does.
        for (int i = _cleanup.Count - 1; i >= 0; i--) _cleanup[i].Dispose();
    }

    private static void RequireBrowser()
    {
        if (BrowserLocator.Find(null) != null) return;
        // Under CI a missing browser is a failure, since skipped tests would pass unnoticed there;
        // on other machines the test is skipped.
        if (Environment.GetEnvironmentVariable("CI") == "true") Assert.Fail("chromium is not installed (apt-get install chromium).");
        Skip.If(true, "chromium is not installed");
    }

    /// <summary>
    /// The function gets the request's path and query and returns the HTML. Whatever is asked for
    /// gets status 200, so a page function has to tell paths apart itself.
    /// </summary>
    private ScriptedHttpServer Serve(Func<string, string> pages)
    {
        var server = new ScriptedHttpServer(r => Answer.Of(200, "OK", pages(r.Target), "text/html; charset=utf-8"));
        _cleanup.Add(server);
        return server;
    }

    private (HeadlessHost Host, Platform.Services.WebView.WebView View) HostWithView(string? browserPath = null)
    {
        var host = TestHosts.Headless();
        _cleanup.Add(host);
        // A given path is installed before the screen creates the view, so the view never meets
        // the default browser search.
        if (browserPath != null) BrowserEngine.Install(host.Services, browserPath);
        // The type is written with its namespace because, inside this namespace, the bare name
        // WebView means the namespace and not the class.
        Platform.Services.WebView.WebView view = null!;
        host.LoadSingleScreen(screen =>
        {
            var canvas = screen.Create("Canvas", RectTransform.Stretched());
            canvas.AddComponent<Canvas>();
            // 1050 x 1500 canvas units are 525 x 750 pixels at the headless scale of 0.5, the size
            // the pages report as their own.
            view = canvas.CreateChild("View", RectTransform.At(new Vector2(0.5f, 0.5f), new Vector2(1050, 1500))).AddComponent<Platform.Services.WebView.WebView>();
        });
        host.Step();
        return (host, view);
    }

    /// <summary>
    /// Tests the condition before the first step, so a state that already holds returns at once
    /// with no frame run. A test that waits for something new must therefore clear the old value
    /// first.
    /// </summary>
    private static void StepUntil(HeadlessHost host, Func<bool> condition, double seconds, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what + " did not happen within " + seconds + " s.");
            host.Step();
            Thread.Sleep(5);
        }
    }

    [SkippableFact]
    public void A_page_messages_the_app_by_script_and_by_link_and_its_frames_are_drawn()
    {
        RequireBrowser();
        var server = Serve(_ => MessagePage);
        var (host, view) = HostWithView();
        var messages = new List<WebMessage>();
        // Subscribed before the load, so that a message sent as soon as the page is up can't be
        // missed.
        view.MessageReceived += messages.Add;

        Assert.False(view.BrowserEngine.IsStarted); // lazy: nothing runs before the first load
        Assert.True(view.Load($"http://127.0.0.1:{server.Port}/pagina"));
        StepUntil(host, () => messages.Count > 0, 30, "the page's ready message");
        var ready = messages[0];
        Assert.Equal("ready", ready.Name);
        Assert.Equal("525", ready.Args["w"]); // 1050 canvas units at the headless 0.5 pixels a unit
        // The page posts n as a number, and it arrives as text.
        Assert.Equal("7", ready.Args["n"]);

        StepUntil(host, () => view.Page!.HasFrame, 30, "a screencast frame");
        // 525 give or take 2 pixels, which allows for rounding in the stream of frames.
        Assert.InRange(view.Page!.FrameSize.Width, 523, 527);

        // A tap on the link becomes the message the link names; its escapes are decoded once.
        var rect = view.Frame.CanvasRect;
        // 100 canvas units are 50 page pixels, well within the link's 300 px height.
        host.Click(new Vector2(rect.X + 100, rect.Y + 100));
        StepUntil(host, () => messages.Count > 1, 30, "the link's message");
        Assert.Equal("paisagem", messages[1].Name);
        Assert.Equal("http://example.test/jogo?a=1&b=2", messages[1].Args["url"]);
    }

    [SkippableFact]
    public void The_page_viewport_follows_the_rectangle_and_the_window_scale()
    {
        RequireBrowser();
        var server = Serve(_ => """
            <html><head><meta name="viewport" content="width=device-width"></head><body><script>
            const tell = () => crispylink.postMessage('tamanho', { w: String(innerWidth), h: String(innerHeight) });
            addEventListener('resize', tell); addEventListener('load', tell);
            </script></body></html>
            """);
        var (host, view) = HostWithView();
        string size = "";
        view.MessageReceived += m => size = m.Args["w"] + "x" + m.Args["h"];
        view.Load($"http://127.0.0.1:{server.Port}/");
        StepUntil(host, () => size == "525x750", 30, "the first size (1050 x 1500 units at 0.5 pixels a unit)");

        // 800 x 1000 units at 0.5 pixels a unit make the 400 x 500 expected next; at 0.75 the same
        // rectangle gives 600 x 750.
        view.RectTransform.SizeDelta = new Vector2(800, 1000);
        StepUntil(host, () => size == "400x500", 30, "the new rectangle's size");

        view.BrowserEngine.PixelScale = () => 0.75f; // the window grew
        StepUntil(host, () => size == "600x750", 30, "the size at the new window scale");
        // A page that stays still after the change still shows it: no frame that ends a change is skipped.
        StepUntil(host, () => view.Page!.FrameSize == (600, 750), 30, "frames at the new size");
    }

    [SkippableFact]
    public void Typed_text_keys_and_the_wheel_reach_the_page()
    {
        RequireBrowser();
        var server = Serve(_ => """
            <html><body style="margin:0;height:5000px">
            <input id="campo" autofocus style="position:fixed;top:0;width:100%">
            <script>
              campo.addEventListener('input', () => crispylink.postMessage('texto', { v: campo.value }));
              addEventListener('keydown', e => { if (e.key === 'Enter') crispylink.postMessage('tecla', { k: e.key }); });
              addEventListener('keyup', e => { if (e.key === 'Enter') crispylink.postMessage('solta', { k: e.key }); });
              addEventListener('scroll', () => crispylink.postMessage('rolou', { y: String(scrollY) }));
              addEventListener('load', () => crispylink.postMessage('pronto'));
            </script></body></html>
            """);
        var (host, view) = HostWithView();
        var last = new Dictionary<string, string>();
        // Keeps the latest value under each message name. A message without values is stored as an
        // empty text, so ContainsKey still shows that it came.
        view.MessageReceived += m => last[m.Name] = m.Args.Values.FirstOrDefault() ?? "";
        view.Load($"http://127.0.0.1:{server.Port}/campo");
        StepUntil(host, () => last.ContainsKey("pronto"), 30, "the page");
        var rect = view.Frame.CanvasRect;
        // 20 units down are 10 page pixels, which lands on the input field fixed to the top of the
        // page.
        host.Click(new Vector2(rect.X + 200, rect.Y + 20)); // focuses the view (and the field under the pointer)

        host.Type("olá");
        // Compares the whole text because the field reports after each input, so shorter values
        // may come first. The accented letter checks text beyond ASCII.
        StepUntil(host, () => last.GetValueOrDefault("texto") == "olá", 30, "the typed text");
        host.PressKey(Key.Enter);
        StepUntil(host, () => last.ContainsKey("tecla") && last.ContainsKey("solta"), 30, "Enter down and up");

        // The pointer is placed over the view so that the wheel goes to it. The page is 5000 px
        // high and has room to scroll.
        host.Input.PointerPosition = rect.Center;
        host.Input.Wheel = -3f; // towards the user: the page scrolls down
        host.Step();
        StepUntil(host, () => last.TryGetValue("rolou", out var y) && int.Parse(y) > 0, 30, "the scroll");
    }

    public enum Unseen { WindowOverIt, PopUpShade, AppMinimised }

    [SkippableTheory]
    [InlineData(Unseen.WindowOverIt)]
    [InlineData(Unseen.PopUpShade)]
    [InlineData(Unseen.AppMinimised)]
    public void A_page_nobody_can_see_sleeps_and_wakes_on_the_same_page(Unseen how)
    {
        RequireBrowser();
        // The count lives in the page's script, so a reload would start it at 1 again; that is how
        // the test tells waking from loading anew.
        var server = Serve(_ => """
            <html><body style="margin:0;background:#208040"><script>
            let n = 0;
            setInterval(() => crispylink.postMessage('tique', { n: String(++n), vis: document.visibilityState }), 100);
            </script></body></html>
            """);
        var (host, view) = HostWithView();
        var ticks = new List<WebMessage>();
        view.MessageReceived += ticks.Add;
        view.Load($"http://127.0.0.1:{server.Port}/tique");
        StepUntil(host, () => ticks.Count >= 3 && view.Page!.HasFrame && !view.Page.IsLoading, 30, "the page's ticks and a frame");
        Assert.True(view.IsSeen);

        // Over the view: a window, a pop-up's shade (drawn after it), or the app minimised.
        var canvas = view.ScreenObject.Parent!;
        ScreenObject? over = null;
        if (how == Unseen.AppMinimised) ((FixedDisplay)host.Services.Get<IDisplay>()).IsMinimised = true;
        else
        {
            over = canvas.CreateChild("Over", RectTransform.Stretched());
            // The window's colour is opaque and the shade only 60% black, yet behind either one
            // the view must count as unseen.
            over.AddComponent<Image>().Color = how == Unseen.WindowOverIt ? Color.FromBytes(0x14, 0x1B, 0x3A) : new Color(0, 0, 0, 0.6f);
        }
        StepUntil(host, () => view.Page!.IsFrozen, 10, "the page's sleep");
        Assert.False(view.IsSeen);
        // Messages and frames sent before the freeze may still be on their way; counting starts
        // only once they are in.
        StepFor(host, 1.0); // what was under way arrives
        int before = ticks.Count;
        long frames = view.Page!.FramesDecoded;
        StepFor(host, 1.5);
        // At one tick each 100 ms, an awake page would send about 15 in these 1.5 s. One straggler
        // is allowed.
        Assert.InRange(ticks.Count - before, 0, 1); // a frozen page runs no timers
        Assert.InRange(view.Page.FramesDecoded - frames, 0, 1); // nor streams frames

        // Seen again: the same page goes on where it was (its count was not reset by a reload) and shows.
        if (over != null) over.SetActive(false);
        else ((FixedDisplay)host.Services.Get<IDisplay>()).IsMinimised = false;
        StepUntil(host, () => ticks.Count > before + 3 && view.Page.FramesDecoded > frames, 15, "the page awake again");
        Assert.True(view.IsSeen);
        var counts = ticks.Select(t => int.Parse(t.Args["n"])).ToList();
        // Equal to its own sorted and distinct copy means that the counts only ever rise: no
        // repeats and no restart from 1.
        Assert.Equal(counts.OrderBy(n => n).Distinct(), counts);
        Assert.Equal("visible", ticks[^1].Args["vis"]);
    }

    // A view blanked and hidden (its document swapped for about:blank), then shown again with a
    // new address in one frame: the stream starts while the page moves to its new document, and
    // the new page must still show, with nothing to warn about.
    [SkippableFact]
    public void A_blanked_view_shown_again_with_a_new_page_shows_it()
    {
        RequireBrowser();
        // The colours are far enough apart to tell the pages by one pixel: the first has red 192
        // and blue 32, the "azul" page red 32 and blue 192.
        var server = Serve(target => $"<html><body style=\"margin:0;background:{(target.Contains("azul") ? "#2040c0" : "#c04020")}\"></body></html>");
        var (host, view) = HostWithView();
        using var log = host.Services.Log.Capture();
        view.Load($"http://127.0.0.1:{server.Port}/vermelha");
        StepUntil(host, () => view.Page!.FrameMiddle is { } c && c.RByte > 150, 30, "the first page's picture");
        view.Load("about:blank");
        // Hidden without a fade, so the view is out of sight at once and its page can go to sleep.
        view.Hide(fade: false);
        StepUntil(host, () => view.Page!.IsFrozen && view.Page.Url == "about:blank" && !view.Page.IsLoading, 30, "the blank page asleep");
        StepFor(host, 1.0); // what was under way arrives

        view.Load($"http://127.0.0.1:{server.Port}/azul");
        view.Show(fade: false);
        // Needs much blue and little red, so a frame left from the first page can't pass. A
        // time-out is thrown again with the captured log, which tells what the browser side was
        // doing.
        try { StepUntil(host, () => view.Page!.FrameMiddle is { } c && c.BByte > 150 && c.RByte < 100, 30, "the new page's picture"); }
        catch (TimeoutException e) { throw new TimeoutException(e.Message + " The log: " + string.Join(" | ", log.Entries.Select(x => x.Message)), e); }
        Assert.Empty(log.Messages(Platform.Services.Logging.LogLevel.Warning));
    }

    [SkippableFact]
    public void Page_audio_follows_the_sound_setting_while_the_browser_runs_and_in_the_documents_loaded_after()
    {
        RequireBrowser();
        // An element in the page, one made by script and never added, and an audio context; the
        // page tries to unmute its element itself, and reports what each is every 100 ms.
        var server = Serve(_ => """
            <html><body><audio id="a" loop></audio><script>
            const a = document.getElementById('a');
            const loose = new Audio();
            const context = new AudioContext();
            a.muted = false;
            setInterval(() => crispylink.postMessage('som', { a: String(a.muted), loose: String(loose.muted), ctx: context.state }), 100);
            </script></body></html>
            """);
        var (host, view) = HostWithView();
        var settings = view.BrowserEngine.Settings;
        Assert.True(settings.MuteAudio); // the default: pages are quiet
        settings.MediaAutoplay = true;   // as the hub has it: a context may play without a tap first
        WebMessage? last = null;
        view.MessageReceived += m => last = m;
        // True when the page's element and the loose one both have the given muted state and the
        // context the given one. It is false while no report has come, so it can be polled
        // straight after last is cleared.
        bool Reads(string a, string ctx) => last is { } m && m.Args["a"] == a && m.Args["loose"] == a && m.Args["ctx"] == ctx;

        view.Load($"http://127.0.0.1:{server.Port}/som");
        StepUntil(host, () => last != null, 30, "the page's report");
        // The page sets its element to unmuted as it loads, so "true" here shows that the setting
        // prevails over the page.
        StepUntil(host, () => Reads("true", "suspended"), 10, "a muted page (its own unmute held back)");

        // The sound turned on while the page runs: its element, the loose one and the context play.
        settings.MuteAudio = false;
        StepUntil(host, () => last!.Args["a"] == "false" && last.Args["loose"] == "false" && last.Args["ctx"] == "running", 10, "the page unmuted");

        // And off again.
        settings.MuteAudio = true;
        StepUntil(host, () => Reads("true", "suspended"), 10, "the page muted again");

        // A document loaded after the change starts with it.
        settings.MuteAudio = false;
        view.Load($"http://127.0.0.1:{server.Port}/som?outra");
        // Drops the last report of the old document, which the wait would otherwise accept at
        // once. No frame runs between Load and this line.
        last = null;
        StepUntil(host, () => last != null && last.Args["a"] == "false" && last.Args["ctx"] == "running", 30, "the next page unmuted");
        settings.MuteAudio = true;
        view.Load($"http://127.0.0.1:{server.Port}/som?terceira");
        last = null;
        StepUntil(host, () => Reads("true", "suspended"), 30, "the next page muted");
    }

    /// <summary>
    /// Steps frames for a stretch of real time with no condition, for cases where the test must
    /// show that nothing happens.
    /// </summary>
    private static void StepFor(HeadlessHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { host.Step(); Thread.Sleep(5); }
    }

    [SkippableFact]
    public void A_page_that_hangs_or_crashes_does_not_hold_up_the_frame_loop()
    {
        RequireBrowser();
        // The page hangs at a key, once it is up: what the view asks of a new page (its viewport, the
        // frames) is answered by then, as on an idle machine. A page hanging before it answered would
        // hold those requests, and the crash queued behind them, for the protocol time-out each.
        var server = Serve(t => t.StartsWith("/trava", StringComparison.Ordinal)
            ? "<html><body><script>addEventListener('load', () => crispylink.postMessage('pronto')); addEventListener('keydown', () => { crispylink.postMessage('trava'); for (;;) {} });</script>trava</body></html>"
            : MessagePage);
        var (host, view) = HostWithView();
        int ready = 0;
        bool up = false, hung = false;
        // The hanging page sends "pronto" when it is up and "trava" just before its endless loop;
        // "ready" comes only from MessagePage, so that count shows the later load.
        view.MessageReceived += m => { if (m.Name == "ready") ready++; if (m.Name == "pronto") up = true; if (m.Name == "trava") hung = true; };

        view.Load($"http://127.0.0.1:{server.Port}/trava");
        StepUntil(host, () => up && view.Page!.HasFrame, 30, "the page that will hang");
        var rect = view.Frame.CanvasRect;
        host.Click(rect.Center); // focuses the view
        // The key handler posts its message and then never returns, so from "trava" on the page's
        // script can answer nothing.
        host.PressKey(Key.Enter);
        StepUntil(host, () => hung, 30, "the hang");
        var slowest = TimeSpan.Zero;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            // Times the step alone, without the sleep, and keeps the worst: a single frame held up
            // by the page would be lost in an average.
            var step = Stopwatch.StartNew();
            host.Step();
            if (step.Elapsed > slowest) slowest = step.Elapsed;
            Thread.Sleep(5);
        }
        // A frame that waited on the hung page would wait for the protocol time-out (30 s); a loaded
        // machine alone can stretch a frame to a good fraction of a second.
        Assert.True(slowest < TimeSpan.FromSeconds(5), $"a frame took {slowest.TotalMilliseconds} ms while the page hung");

        view.Page!.CrashForTests();
        StepUntil(host, () => view.Page.Crashed, 30, "the crash");
        // Frames must go on without an exception while the view holds a crashed page.
        for (int i = 0; i < 10; i++) host.Step();

        // The next load starts a fresh page.
        view.Load($"http://127.0.0.1:{server.Port}/depois");
        StepUntil(host, () => ready > 0, 30, "a page after the crash");
        // The load replaced or revived the page behind view.Page, which no longer counts as
        // crashed.
        Assert.False(view.Page.Crashed);
    }

    [SkippableFact]
    public void Shutting_the_host_down_leaves_no_browser_process_or_profile_behind()
    {
        RequireBrowser();
        var server = Serve(_ => MessagePage);
        var (host, view) = HostWithView();
        view.Load($"http://127.0.0.1:{server.Port}/");
        StepUntil(host, () => view.BrowserEngine.IsStarted, 30, "the browser start");
        // The process id, profile folder and children are read while the browser runs, as they are
        // needed to check what is left after it ends.
        int pid = view.BrowserEngine.ProcessId;
        string profile = view.BrowserEngine.ProfileFolder!;
        Assert.True(Directory.Exists(profile));
        // Listed before the shutdown, because a process whose parent has ended gets another parent
        // and could no longer be found through pid.
        var children = ChildrenOf(pid);
        Assert.NotEmpty(children);

        // The host is also in _cleanup, so it is disposed a second time after the test; Dispose
        // has to bear that.
        host.Dispose();

        // Checked with no waiting, so Dispose must not return before the processes have ended and
        // the folder is deleted.
        Assert.False(IsAlive(pid));
        Assert.All(children, c => Assert.False(IsAlive(c)));
        Assert.False(Directory.Exists(profile));
    }

    [SkippableFact]
    public void A_hostile_page_cannot_read_or_open_local_files_nor_reach_the_raw_binding()
    {
        RequireBrowser();
        // The page tries three things and reports the first two: the type of the raw binding and a
        // fetch of a local file. The third, moving itself to that file after 100 ms, shows only in
        // the view's address.
        var server = Serve(_ => """
            <html><body><script>
            addEventListener('load', () => {
              crispylink.postMessage('binding', { raw: typeof __crispylinkPost });
              fetch('file:///etc/hostname').then(() => crispylink.postMessage('fetch', { ok: 'sim' }), () => crispylink.postMessage('fetch', { ok: 'nao' }));
              setTimeout(() => { location.href = 'file:///etc/hostname'; }, 100);
            });
            </script>hostil</body></html>
            """);
        var (host, view) = HostWithView();
        var messages = new Dictionary<string, string>();
        view.MessageReceived += m => messages[m.Name] = string.Join(",", m.Args.Values);
        view.Load($"http://127.0.0.1:{server.Port}/hostil");
        StepUntil(host, () => messages.ContainsKey("fetch"), 30, "the page's report");
        // The navigation is set for 100 ms after the load and sends no message, so the test allows
        // 1.5 s for it to take effect before reading the address.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(1.5)) { host.Step(); Thread.Sleep(5); }

        Assert.Equal("undefined", messages["binding"]);
        Assert.Equal("nao", messages["fetch"]);
        Assert.StartsWith("http://127.0.0.1:", view.CurrentUrl);
    }

    /// <summary>
    /// The last two rows have no scheme at all: an empty text and a relative name are refused like
    /// the foreign schemes.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("chrome://settings")]
    [InlineData("data:text/html,<h1>x</h1>")]
    [InlineData("")]
    [InlineData("pagina.html")]
    public void Addresses_other_than_web_pages_are_refused(string url) =>
        Assert.False(Platform.Services.WebView.WebView.IsLoadable(url));

    [Fact]
    public void Without_a_browser_the_view_shows_its_panel_and_opens_the_page_in_the_system_browser()
    {
        var (host, view) = HostWithView(browserPath: "/nonexistent/chromium");
        var opener = new RecordingUrlOpener();
        // Has to be in place before the click, which is when the panel's button hands over the
        // address.
        host.Services.Add<IUrlOpener>(opener);

        // Load returns true although there is no browser: the address is acceptable, and the panel
        // takes the page's place.
        Assert.True(view.Load("http://127.0.0.1:9/trv025_pix/hubgame/index.php?app=z4arcade"));
        host.Step();
        Assert.True(view.ShowsFallback);
        var button = view.ScreenObject.GetComponentInChildren<Button>()!;
        Assert.Equal(Platform.Services.WebView.WebView.OpenInSystemBrowser, button.ScreenObject.GetComponentInChildren<Label>()!.Text);
        // Clicks the button through the host's input, so its place on screen and its handler are
        // tested together. The opener must receive the whole address, query included.
        host.Click(((RectTransform)button.Transform).CanvasRect.Center);
        Assert.Equal(["http://127.0.0.1:9/trv025_pix/hubgame/index.php?app=z4arcade"], opener.Opened);
        Assert.False(view.BrowserEngine.IsStarted);
    }

    [Fact]
    public void A_browser_that_fails_to_start_shows_the_panel_with_the_reason()
    {
        // The program exits at once with a failure, which stands for a browser that dies while
        // starting. On a system without it the test ends here and checks nothing.
        if (!File.Exists("/bin/false")) return;
        var (host, view) = HostWithView(browserPath: "/bin/false");
        view.Load("http://127.0.0.1:9/");
        // Noticed when the process ends, well before the launch would time out (30 s).
        StepUntil(host, () => view.ShowsFallback, 5, "the fallback panel");
        Assert.True(view.BrowserEngine.LaunchFailed);
        Assert.False(string.IsNullOrWhiteSpace(view.BrowserEngine.LaunchError));
        var labels = view.ScreenObject.GetComponentsInChildren<Label>();
        Assert.Contains(labels, l => l.Text == Platform.Services.WebView.WebView.LaunchFailedTitle);
    }

    /// <summary>
    /// A null name means that the message is refused. Leaving out "values" is allowed and gives no
    /// arguments, but one value that isn't text refuses the whole message, as do an empty name and
    /// a body that isn't an object.
    /// </summary>
    [Theory]
    [InlineData("""{"message":"paisagem","values":{"url":"http://a/b"}}""", "paisagem", 1)]
    [InlineData("""{"message":"ping"}""", "ping", 0)]
    [InlineData("""{"message":"","values":{}}""", null, 0)]
    [InlineData("""{"message":5}""", null, 0)]
    [InlineData("""{"message":"x","values":{"url":5}}""", null, 0)]
    [InlineData("""{"message":"x","values":[1]}""", null, 0)]
    [InlineData("""[1,2]""", null, 0)]
    [InlineData("""not json""", null, 0)]
    public void Message_payloads_are_read_strictly(string payload, string? name, int args)
    {
        var message = WebMessage.Parse(payload, 0);
        Assert.Equal(name, message?.Name);
        if (message != null) Assert.Equal(args, message.Args.Count);
    }

    [Fact]
    public void The_browser_is_found_by_setting_or_on_the_path()
    {
        string dir = TestHosts.TempFolder();
        try
        {
            string fake = Path.Combine(dir, "chromium");
            File.WriteAllText(fake, "#!/bin/sh\n");
            // On Unix the file gets the execute right, so that it can pass for a program.
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(fake, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.Equal(fake, BrowserLocator.Find(null, dir));
            // A full path is taken as it stands, so the empty search path doesn't matter; the bare
            // name in the next check is looked up in the folder.
            Assert.Equal(fake, BrowserLocator.Find(fake, ""));
            Assert.Equal(fake, BrowserLocator.Find("chromium", dir));
            // A configured path that doesn't exist gives null even though the folder holds a
            // usable chromium: the search doesn't fall back.
            Assert.Null(BrowserLocator.Find(Path.Combine(dir, "missing"), dir));
            Assert.Null(BrowserLocator.Find(null, Path.Combine(dir, "empty")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Reads the state letter that follows the name in parentheses. A process in state Z has ended
    /// and only waits to be collected by its parent, so it counts as gone; so does one whose file
    /// vanishes between the check and the read.
    /// </summary>
    private static bool IsAlive(int pid)
    {
        string stat = $"/proc/{pid}/stat";
        if (!File.Exists(stat)) return false;
        try { return File.ReadAllText(stat).Split(')')[1].Trim()[0] != 'Z'; }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Finds direct children only, by going through the numbered folders of /proc; processes that
    /// end or can't be read meanwhile are passed over.
    /// </summary>
    private static List<int> ChildrenOf(int pid)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out int child)) continue;
            try
            {
                var stat = File.ReadAllText(Path.Combine(dir, "stat"));
                // Cuts after the last ")" because a process name may itself hold spaces or
                // brackets. From "812 (a b) S 790 1" this leaves "S 790 1", so field 0 is the
                // state and field 1 the parent's id, 790.
                var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
                if (int.Parse(fields[1]) == pid) found.Add(child);
            }
            catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException) { }
        }
        return found;
    }
}
