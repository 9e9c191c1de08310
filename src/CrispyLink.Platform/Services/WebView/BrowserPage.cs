using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;
using System.Threading.Channels;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Services.Http;
using PuppeteerSharp;

namespace CrispyLink.Platform.Services.WebView;

/// <summary>
/// One browser page behind one web view. The main thread queues what the view wants (load a URL,
/// resize, pointer and keys) and reads what the page produced (its latest frame, its messages,
/// whether it loads); a worker on the thread pool owns the DevTools session and sends the queued
/// commands in order without waiting for the page, so a page that hangs or crashes never holds up
/// the frame loop. Frames arrive as a screencast of PNG pictures, decoded on a thread of their own
/// into the texture the view draws; only the upload to the GPU happens on the main thread.
/// </summary>
public sealed class BrowserPage
{
    /// <summary>Name of the binding through which the bridge script hands messages to the app.</summary>
    public const string BindingName = "__crispylinkPost";

    /// <summary>The page's side of the message channel, run before any script of every document.</summary>
    public const string BridgeScript = """
        (() => {
          const send = globalThis.__crispylinkPost;
          if (typeof send !== 'function' || globalThis.crispylink) return;
          // Page scripts reach the app only through postMessage below, never the raw binding.
          try { delete globalThis.__crispylinkPost; } catch (e) { }
          const post = (name, args) => {
            if (typeof name !== 'string') return;
            const a = {};
            if (args && typeof args === 'object') for (const k of Object.keys(args)) a[k] = String(args[k]);
            send(JSON.stringify({ message: name, values: a }));
          };
          Object.defineProperty(globalThis, 'crispylink', { value: Object.freeze({ postMessage: post }) });
          const fromLink = (href) => {
            const u = new URL(href);
            const a = {};
            u.searchParams.forEach((v, k) => { a[k] = v; });
            post(u.hostname || u.pathname.replace(/^\/+/, ''), a);
          };
          document.addEventListener('click', (e) => {
            const link = e.target && e.target.closest ? e.target.closest('a[href]') : null;
            if (link && /^crispylink:/i.test(link.getAttribute('href') || '')) { e.preventDefault(); fromLink(link.href); }
          }, true);
        })();
        """;

    /// <summary>
    /// Keeps a document's sound to the app's setting, run before any script of every document (and
    /// of its frames): while muted, every media element is muted (whatever the page sets; its own
    /// choice comes back on unmute) and every audio context is suspended (a resume waits for the
    /// unmute). <c>__crispylinkAudio(muted)</c> changes the state of a running document and of its
    /// same-origin frames. MUTED is replaced by the state at the time the document starts.
    /// </summary>
    internal const string AudioScript = """
        (() => {
          if (globalThis.__crispylinkAudio) return;
          let muted = MUTED;
          const media = globalThis.HTMLMediaElement && HTMLMediaElement.prototype;
          const mutedProp = media && Object.getOwnPropertyDescriptor(media, 'muted');
          const wish = new WeakMap();
          const elements = new Set();
          const track = (el) => {
            if (wish.has(el)) return;
            wish.set(el, mutedProp.get.call(el));
            elements.add(new WeakRef(el));
          };
          const hold = (el) => { track(el); mutedProp.set.call(el, muted || wish.get(el)); };
          if (mutedProp) {
            Object.defineProperty(media, 'muted', {
              configurable: true, enumerable: mutedProp.enumerable, get: mutedProp.get,
              set(value) { track(this); wish.set(this, !!value); mutedProp.set.call(this, muted || !!value); },
            });
            const play = media.play;
            media.play = function (...args) { hold(this); return play.apply(this, args); };
            addEventListener('play', (e) => { if (e.target instanceof HTMLMediaElement) hold(e.target); }, true);
            // Elements made by script, in the page or not, are held from their making.
            if (globalThis.Audio) {
              globalThis.Audio = new Proxy(Audio, { construct(target, args, newTarget) { const el = Reflect.construct(target, args, newTarget); hold(el); return el; } });
            }
            const create = Document.prototype.createElement;
            Document.prototype.createElement = function (...args) {
              const el = create.apply(this, args);
              if (el instanceof HTMLMediaElement) hold(el);
              return el;
            };
          }
          const contexts = new Set();
          const wants = new WeakMap();
          const Context = globalThis.AudioContext;
          let resume = null, suspend = null;
          if (Context) {
            resume = Context.prototype.resume;
            suspend = Context.prototype.suspend;
            Context.prototype.resume = function () { wants.set(this, true); return muted ? Promise.resolve() : resume.call(this); };
            Context.prototype.suspend = function () { wants.set(this, false); return suspend.call(this); };
            globalThis.AudioContext = new Proxy(Context, {
              construct(target, args, newTarget) {
                const context = Reflect.construct(target, args, newTarget);
                contexts.add(new WeakRef(context));
                wants.set(context, true);
                if (muted) suspend.call(context).catch(() => { });
                return context;
              },
            });
          }
          const apply = () => {
            if (mutedProp) {
              document.querySelectorAll('audio,video').forEach(track);
              for (const ref of elements) {
                const el = ref.deref();
                if (el) mutedProp.set.call(el, muted || wish.get(el)); else elements.delete(ref);
              }
            }
            for (const ref of contexts) {
              const context = ref.deref();
              if (!context) { contexts.delete(ref); continue; }
              if (context.state === 'closed') continue;
              if (muted) suspend.call(context).catch(() => { });
              else if (wants.get(context)) resume.call(context).catch(() => { });
            }
            for (let i = 0; i < frames.length; i++) {
              try { frames[i].__crispylinkAudio && frames[i].__crispylinkAudio(muted); } catch (e) { }
            }
          };
          Object.defineProperty(globalThis, '__crispylinkAudio', { value: (value) => { muted = !!value; apply(); } });
          if (muted) document.addEventListener('DOMContentLoaded', apply);
        })();
        """;

    private readonly BrowserEngine _engine;
    private readonly WebViewOptions _options;
    private readonly Channel<Command> _commands = Channel.CreateUnbounded<Command>(new UnboundedChannelOptions { SingleReader = true });
    private readonly ConcurrentQueue<WebMessage> _messages = new();
    private readonly ConcurrentQueue<Texture> _retired = new();
    private readonly object _frameLock = new();
    private readonly SemaphoreSlim _frameReady = new(0, 1);
    private readonly CancellationTokenSource _closed = new();
    private Texture? _frame;
    private readonly Texture?[] _textures = new Texture?[2];
    private int _frameVersion, _drawnVersion;
    private string? _pendingFrameData;
    private volatile bool _loading;
    private volatile bool _crashed;
    private volatile string _url = "";
    private volatile string? _error;
    private IPage? _page;
    private string? _mainFrameId;
    private int _cssWidth, _cssHeight;
    private float _scale;
    private volatile bool _streaming = true;
    private bool _streamStarted;
    private volatile bool _frozen;
    private bool _frozenApplied;
    private volatile bool _resyncPending;
    private long _framesDecoded;
    private byte[] _pngBuffer = [];

    internal BrowserPage(BrowserEngine engine, WebViewOptions options)
    {
        _engine = engine;
        _options = options;
        _ = Task.Run(RunAsync);
        _ = Task.Run(DecodeLoopAsync);
    }

    /// <summary>True from a load until the page's main frame stopped loading.</summary>
    public bool IsLoading => _loading;

    /// <summary>The page's renderer crashed; the next load starts a fresh page.</summary>
    public bool Crashed => _crashed;

    /// <summary>Why the page could not be made (the browser failed to start), else null.</summary>
    public string? Error => _error;

    /// <summary>The main frame's address after its last navigation.</summary>
    public string Url => _url;

    /// <summary>Whether a frame of the page has arrived.</summary>
    public bool HasFrame => _frame != null;

    /// <summary>Pixel size of the latest frame (0 × 0 before the first).</summary>
    public (int Width, int Height) FrameSize
    {
        get { var f = _frame; return f == null ? (0, 0) : (f.Width, f.Height); }
    }

    /// <summary>Crashes the page's renderer, as a broken page would.</summary>
    internal void CrashForTests() => Send("Page.crash", new { });

    /// <summary>The colour at the middle of the latest frame, null before the first (for tests).</summary>
    internal Color? FrameMiddle
    {
        get { lock (_frameLock) return _frame?.GetPixel(_frame.Width / 2, _frame.Height / 2); }
    }

    /// <summary>Frames decoded so far (for tests and benchmarks).</summary>
    public long FramesDecoded => Interlocked.Read(ref _framesDecoded);

    // ---------------- main thread: commands ----------------

    /// <summary>Loads <paramref name="url"/> (already checked by the view) as a navigation of the main frame.</summary>
    public void Navigate(string url)
    {
        _loading = true;
        Queue(new Command(CommandKind.Navigate, url));
    }

    /// <summary>Keeps the page's viewport at <paramref name="cssWidth"/> × <paramref name="cssHeight"/> CSS pixels, drawn at <paramref name="deviceScale"/> pixels each.</summary>
    public void SetViewport(int cssWidth, int cssHeight, float deviceScale)
    {
        if (cssWidth == _cssWidth && cssHeight == _cssHeight && MathF.Abs(deviceScale - _scale) < 1e-3f) return;
        _cssWidth = Math.Max(1, cssWidth);
        _cssHeight = Math.Max(1, cssHeight);
        _scale = deviceScale;
        Queue(new Command(CommandKind.Viewport, null));
    }

    /// <summary>
    /// Starts or stops the stream of frames: a hidden view stops it, so a page nobody sees costs
    /// neither the browser's encoding nor our decoding.
    /// </summary>
    public void SetStreaming(bool on)
    {
        if (on == _streaming) return;
        _streaming = on;
        Queue(new Command(CommandKind.Streaming, null));
    }

    /// <summary>
    /// Puts the page to sleep or wakes it: a frozen page is hidden to the browser and runs none of
    /// its timers, animations or scripts (its document stays as it was, so it wakes on the same
    /// page, at the same place of its game); a woken one is shown again and goes on from there.
    /// The view freezes a page nobody can see: covered by a window or a pop-up, or the app minimised.
    /// </summary>
    public void SetFrozen(bool frozen)
    {
        if (frozen == _frozen) return;
        _frozen = frozen;
        Queue(new Command(CommandKind.Lifecycle, null));
    }

    /// <summary>Whether the page was last asked to sleep (see <see cref="SetFrozen"/>).</summary>
    public bool IsFrozen => _frozen;

    /// <summary>A mouse event at CSS pixel (x, y) of the page: type is mousePressed, mouseReleased or mouseMoved.</summary>
    public void Mouse(string type, float x, float y, bool buttonDown, int clickCount = 1) =>
        Send("Input.dispatchMouseEvent", new
        {
            type, x, y,
            button = type == "mouseMoved" && !buttonDown ? "none" : "left",
            buttons = buttonDown ? 1 : 0,
            clickCount = type == "mouseMoved" ? 0 : clickCount,
            pointerType = "mouse",
        });

    /// <summary>Wheel turned over CSS pixel (x, y); deltas in CSS pixels, positive y scrolls the page down.</summary>
    public void Wheel(float x, float y, float deltaX, float deltaY) =>
        Send("Input.dispatchMouseEvent", new { type = "mouseWheel", x, y, deltaX, deltaY });

    /// <summary>A key going down or up (type keyDown or keyUp), named as the DOM names it.</summary>
    public void Key(string type, string key, string code, int windowsKeyCode) =>
        Send("Input.dispatchKeyEvent", new { type, key, code, windowsVirtualKeyCode = windowsKeyCode, nativeVirtualKeyCode = windowsKeyCode });

    /// <summary>Typed characters, inserted where the page's focus is.</summary>
    public void InsertText(string text) => Send("Input.insertText", new { text });

    private void Send(string method, object args) => Queue(new Command(CommandKind.Send, method, args));

    /// <summary>Brings the page's sound to the engine's setting (its documents now and those it loads later).</summary>
    internal void ApplyAudio() => Queue(new Command(CommandKind.Audio, null));

    private void Queue(Command command)
    {
        if (!_closed.IsCancellationRequested) _commands.Writer.TryWrite(command);
    }

    /// <summary>Closes the page; its worker ends. The view calls it when destroyed.</summary>
    public void Close()
    {
        Queue(new Command(CommandKind.Close, null));
        _commands.Writer.TryComplete();
        _engine.Forget(this);
    }

    /// <summary>Ends the workers without talking to the browser (the engine is shutting down).</summary>
    internal void Detach()
    {
        _commands.Writer.TryComplete();
        _closed.Cancel();
    }

    // ---------------- main thread: results ----------------

    public bool TryTakeMessage(out WebMessage message) => _messages.TryDequeue(out message!);

    /// <summary>
    /// Draws the latest frame into <paramref name="destination"/>; false when there is none yet.
    /// A new frame is uploaded to the GPU here; the decoder waits meanwhile.
    /// </summary>
    public bool DrawFrame(IRenderer renderer, RectF destination, Color tint)
    {
        while (_retired.TryDequeue(out var old)) old.Dispose();
        lock (_frameLock)
        {
            var frame = _frame;
            if (frame == null) return false;
            if (_drawnVersion != _frameVersion)
            {
                frame.MarkChanged();
                _drawnVersion = _frameVersion;
            }
            renderer.DrawTexture(frame, frame.Bounds, destination, System.Numerics.Vector2.Zero, 0f, tint);
            return true;
        }
    }

    /// <summary>Releases the frame textures (on the main thread, when the view goes away).</summary>
    public void ReleaseFrames()
    {
        while (_retired.TryDequeue(out var old)) old.Dispose();
        lock (_frameLock)
        {
            _textures[0]?.Dispose();
            _textures[1]?.Dispose();
            _textures[0] = _textures[1] = null;
            _frame = null;
        }
    }

    // ---------------- worker ----------------

    private enum CommandKind { Navigate, Viewport, Send, Streaming, Lifecycle, Audio, Resync, Close }

    private readonly record struct Command(CommandKind Kind, string? Text, object? Args = null);

    private async Task RunAsync()
    {
        try
        {
            await foreach (var command in _commands.Reader.ReadAllAsync(_closed.Token).ConfigureAwait(false))
            {
                try
                {
                    if (command.Kind == CommandKind.Close)
                    {
                        if (_page != null) await _page.CloseAsync().WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false);
                        return;
                    }
                    // Only a load makes a page (again, after a crash); the viewport follows on creation.
                    if (command.Kind == CommandKind.Navigate && (_page == null || _crashed)) await OpenPageAsync().ConfigureAwait(false);
                    else if (_page == null || _crashed) continue;
                    var client = _page!.Client;
                    switch (command.Kind)
                    {
                        case CommandKind.Navigate:
                            await client.SendAsync("Page.navigate", new { url = command.Text }, waitForCallback: false).ConfigureAwait(false);
                            break;
                        case CommandKind.Viewport:
                            await ApplyViewportAsync(client).ConfigureAwait(false);
                            // A page that stays still may send no frame after the resize (a busy
                            // browser can leave it for long): a restarted screencast begins with a
                            // frame at the new size.
                            if (_streamStarted)
                            {
                                await client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
                                await client.SendAsync("Page.startScreencast", ScreencastArgs).ConfigureAwait(false);
                            }
                            break;
                        case CommandKind.Streaming:
                            await ApplyStreamingAsync(client).ConfigureAwait(false);
                            break;
                        case CommandKind.Lifecycle:
                            await ApplyLifecycleAsync(client).ConfigureAwait(false);
                            break;
                        case CommandKind.Audio:
                            await ApplyAudioAsync(client, running: true).ConfigureAwait(false);
                            break;
                        case CommandKind.Resync:
                            await ResyncAsync(client).ConfigureAwait(false);
                            break;
                        case CommandKind.Send:
                            await client.SendAsync(command.Text!, command.Args, waitForCallback: false).ConfigureAwait(false);
                            break;
                    }
                }
                catch (PuppeteerException e) when (command.Kind is not (CommandKind.Navigate or CommandKind.Send or CommandKind.Close)
                    && e.Message.Contains("Not attached to an active page", StringComparison.Ordinal))
                {
                    // The page is between two documents (a navigation moving it to another
                    // renderer, as one from about:blank does): the state is sent again once the
                    // new document is in.
                    _resyncPending = true;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    if (_closed.IsCancellationRequested) return;
                    _engine.Log.Warning("WebView: " + e.Message);
                    if (_page == null) { _error = e.Message; _loading = false; }
                }
            }
        }
        catch (OperationCanceledException) { }
        finally
        {
            _closed.Cancel();
        }
    }

    private async Task OpenPageAsync()
    {
        var old = _page;
        _page = null;
        if (old != null)
        {
            try { await old.CloseAsync().WaitAsync(TimeSpan.FromSeconds(3)).ConfigureAwait(false); }
            catch (Exception e) when (e is PuppeteerException or TimeoutException or InvalidOperationException) { }
        }
        var browser = await _engine.BrowserAsync().ConfigureAwait(false);
        var page = await browser.NewPageAsync().ConfigureAwait(false);
        var client = page.Client;
        _mainFrameId = page.MainFrame.Id;
        client.MessageReceived += OnDevToolsEvent;
        // A session the browser closed under us (the page died) is replaced at the next load.
        client.Disconnected += (_, _) => { if (ReferenceEquals(_page, page)) { _crashed = true; _loading = false; } };
        page.Error += (_, e) =>
        {
            _crashed = true;
            _loading = false;
            _engine.Log.Error("WebView: a página travou: " + e.Error);
        };
        await client.SendAsync("Runtime.addBinding", new { name = BindingName }).ConfigureAwait(false);
        await client.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = BridgeScript }).ConfigureAwait(false);
        _audioScript = null;
        await ApplyAudioAsync(client, running: false).ConfigureAwait(false);
        await client.SendAsync("Emulation.setScriptExecutionDisabled", new { value = !_engine.Settings.JavaScriptEnabled }).ConfigureAwait(false);
        if (!_options.VerticalScrollBarEnabled || !_options.HorizontalScrollBarEnabled)
            await client.SendAsync("Emulation.setScrollbarsHidden", new { hidden = true }).ConfigureAwait(false);
        _crashed = false;
        _page = page;
        await ApplyViewportAsync(client).ConfigureAwait(false);
        _streamStarted = false;
        _frozenApplied = false;
        _windowId = 0;
        await ApplyStreamingAsync(client).ConfigureAwait(false);
        await ApplyLifecycleAsync(client).ConfigureAwait(false);
    }

    // Sends the whole state again (size, sleep, stream) after commands the page could not take
    // while it changed documents; a stream that runs begins again with a frame of the page now.
    private async Task ResyncAsync(ICDPSession client)
    {
        if (!_resyncPending) return;
        _resyncPending = false;
        await ApplyViewportAsync(client).ConfigureAwait(false);
        _frozenApplied = !_frozen;
        _streamStarted = false;
        await ApplyLifecycleAsync(client).ConfigureAwait(false);
        await client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
        await ApplyStreamingAsync(client).ConfigureAwait(false);
    }

    private async Task ApplyLifecycleAsync(ICDPSession client)
    {
        bool frozen = _frozen;
        if (frozen == _frozenApplied) return;
        _frozenApplied = frozen;
        // The page's (headless) window minimised hides the page to the browser: no frames, no
        // animation; frozen, it runs no timers either. Thawed and restored, it is shown again,
        // and a restarted screencast begins with a frame of it as it is now.
        if (frozen)
        {
            await SetWindowStateAsync(client, "minimized").ConfigureAwait(false);
            await client.SendAsync("Page.setWebLifecycleState", new { state = "frozen" }).ConfigureAwait(false);
            return;
        }
        await client.SendAsync("Page.setWebLifecycleState", new { state = "active" }).ConfigureAwait(false);
        await SetWindowStateAsync(client, "normal").ConfigureAwait(false);
        if (_streamStarted)
        {
            await client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
            await client.SendAsync("Page.startScreencast", ScreencastArgs).ConfigureAwait(false);
        }
    }

    private int _windowId;
    private string? _audioScript;

    // The script every new document starts with carries the setting of its time; the running
    // document (and its frames) is told the new one.
    private async Task ApplyAudioAsync(ICDPSession client, bool running)
    {
        bool muted = _engine.Settings.MuteAudio;
        if (_audioScript != null)
            await client.SendAsync("Page.removeScriptToEvaluateOnNewDocument", new { identifier = _audioScript }).ConfigureAwait(false);
        var added = await client.SendAsync("Page.addScriptToEvaluateOnNewDocument", new { source = AudioScript.Replace("MUTED", muted ? "true" : "false", StringComparison.Ordinal) }).ConfigureAwait(false);
        _audioScript = added is { } a && a.TryGetProperty("identifier", out var id) ? id.GetString() : null;
        if (running)
            // Not waited for: a frozen page runs no script until it wakes, and the queue must go on.
            await client.SendAsync("Runtime.evaluate", new { expression = $"globalThis.__crispylinkAudio && globalThis.__crispylinkAudio({(muted ? "true" : "false")})" }, waitForCallback: false).ConfigureAwait(false);
    }

    private async Task SetWindowStateAsync(ICDPSession client, string state)
    {
        if (_windowId == 0)
        {
            var window = await client.SendAsync("Browser.getWindowForTarget").ConfigureAwait(false);
            if (window is { } w && w.TryGetProperty("windowId", out var id)) _windowId = id.GetInt32();
        }
        if (_windowId != 0)
            await client.SendAsync("Browser.setWindowBounds", new { windowId = _windowId, bounds = new { windowState = state } }).ConfigureAwait(false);
    }

    private static readonly object ScreencastArgs = new { format = "png", everyNthFrame = 1, maxWidth = 4096, maxHeight = 4096 };

    private async Task ApplyStreamingAsync(ICDPSession client)
    {
        bool on = _streaming;
        if (on == _streamStarted) return;
        _streamStarted = on;
        if (on) await client.SendAsync("Page.startScreencast", ScreencastArgs).ConfigureAwait(false);
        else await client.SendAsync("Page.stopScreencast").ConfigureAwait(false);
    }

    private async Task ApplyViewportAsync(ICDPSession client)
    {
        if (_cssWidth <= 0) return;
        await client.SendAsync("Emulation.setDeviceMetricsOverride", new
        {
            width = _cssWidth,
            height = _cssHeight,
            deviceScaleFactor = _scale,
            mobile = _options.UseWideViewPort,
        }).ConfigureAwait(false);
    }

    // Runs on the DevTools reader's thread: keep it short.
    private void OnDevToolsEvent(object? sender, MessageEventArgs e)
    {
        switch (e.MessageID)
        {
            case "Page.screencastFrame":
            {
                // Acknowledged at once, so the browser never holds back a frame waiting for us (it
                // would drop it, and a page that then stays still would show an old picture); only
                // the newest frame is kept for the decoder.
                string data = e.MessageData.GetProperty("data").GetString() ?? "";
                Ack(e.MessageData.GetProperty("sessionId").GetInt32());
                lock (_frameReady) _pendingFrameData = data;
                if (_frameReady.CurrentCount == 0)
                {
                    try { _frameReady.Release(); } catch (SemaphoreFullException) { }
                }
                break;
            }
            case "Runtime.bindingCalled":
            {
                if (e.MessageData.GetProperty("name").GetString() != BindingName) break;
                var message = WebMessage.Parse(e.MessageData.GetProperty("payload").GetString(), Stopwatch.GetTimestamp());
                if (message != null && _messages.Count < 256) _messages.Enqueue(message);
                break;
            }
            case "Page.frameStartedLoading":
                if (IsMainFrame(e.MessageData)) _loading = true;
                break;
            case "Page.frameStoppedLoading":
                if (IsMainFrame(e.MessageData))
                {
                    _loading = false;
                    if (_resyncPending) Queue(new Command(CommandKind.Resync, null));
                }
                break;
            case "Page.frameNavigated":
                if (e.MessageData.TryGetProperty("frame", out var frame) && !frame.TryGetProperty("parentId", out _)
                    && frame.TryGetProperty("url", out var url))
                {
                    _url = url.GetString() ?? "";
                    if (frame.TryGetProperty("id", out var id)) _mainFrameId = id.GetString();
                    if (_resyncPending) Queue(new Command(CommandKind.Resync, null));
                }
                break;
            case "Inspector.targetCrashed":
                _crashed = true;
                _loading = false;
                break;
        }
    }

    private bool IsMainFrame(JsonElement data) =>
        data.TryGetProperty("frameId", out var id) && id.GetString() == _mainFrameId;

    private void Ack(int session)
    {
        var page = _page;
        if (page == null) return;
        _ = page.Client.SendAsync("Page.screencastFrameAck", new { sessionId = session }, waitForCallback: false)
            .ContinueWith(static t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    private async Task DecodeLoopAsync()
    {
        try
        {
            while (!_closed.IsCancellationRequested)
            {
                await _frameReady.WaitAsync(_closed.Token).ConfigureAwait(false);
                string? data;
                lock (_frameReady)
                {
                    data = _pendingFrameData;
                    _pendingFrameData = null;
                }
                if (data == null) continue;
                long started = Stopwatch.GetTimestamp();
                try
                {
                    // The picture's bytes go into one buffer kept for the page: a frame every few
                    // milliseconds would otherwise leave a large array behind each time.
                    int size = data.Length / 4 * 3;
                    if (_pngBuffer.Length < size) _pngBuffer = new byte[size];
                    if (!Convert.TryFromBase64String(data, _pngBuffer, out int length)) throw new FormatException("The frame is not base64.");
                    var image = PngDecoder.Decode(_pngBuffer.AsSpan(0, length));
                    Publish(image);
                    Interlocked.Increment(ref _framesDecoded);
                }
                catch (Exception ex) when (ex is FormatException or InvalidDataException or ArgumentException)
                {
                    _engine.Log.Warning("WebView: an unreadable frame was skipped: " + ex.Message);
                }
                // At most MaxFramesPerSecond pictures a second: frames arriving meanwhile replace one
                // another in the slot, so the newest (the last of a change) is always the one shown.
                if (_options.MaxFramesPerSecond > 0)
                {
                    var rest = TimeSpan.FromSeconds(1.0 / _options.MaxFramesPerSecond) - Stopwatch.GetElapsedTime(started);
                    if (rest > TimeSpan.Zero) await Task.Delay(rest, _closed.Token).ConfigureAwait(false);
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    // Two textures take turns: a new frame goes into the one not drawn last, so its upload never
    // has to wait for the GPU to finish with the picture it is still drawing.
    private void Publish(DecodedImage image)
    {
        lock (_frameLock)
        {
            var back = ReferenceEquals(_frame, _textures[0]) ? 1 : 0;
            var target = _textures[back];
            if (target == null || target.Width != image.Width || target.Height != image.Height)
            {
                if (target != null) _retired.Enqueue(target);
                target = _textures[back] = new Texture(image.Width, image.Height, image.Rgba, "webview");
            }
            else
            {
                Buffer.BlockCopy(image.Rgba, 0, target.Pixels, 0, image.Rgba.Length);
            }
            _frame = target;
            _frameVersion++;
        }
        _engine.FrameSignal?.Request();
    }
}
