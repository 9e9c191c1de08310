using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering.Text;
using Raylib_cs;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// The desktop window on raylib. Raylib is global to the process, so only one window host may
/// run at a time. The loop has the three parts of every raylib program: open the window, run
/// frames (input read once, the engine stepped with the frame time, then drawn) until the window
/// is closed, then release everything before the window closes.
/// <para>
/// Without a display the window cannot open: <see cref="Run"/> logs "no display: run under a
/// desktop session or xvfb-run" and throws <see cref="DisplayUnavailableException"/> before any
/// frame. While it runs, SIGINT (Ctrl+C), SIGTERM and SIGHUP end the loop after the current frame,
/// exactly as the window's close button does, so everything a normal exit saves is saved; a second
/// signal while the app is closing ends the process at once.
/// </para>
/// <para>
/// Frames are paced by <see cref="HostOptions.Pacing"/>: a frame is drawn only when its picture
/// differs from the one on screen (see <see cref="FrameFingerprint"/>), at most
/// <see cref="FramePacingOptions.MaxFrameRate"/> a second while the player acts and
/// <see cref="FramePacingOptions.AnimationFrameRate"/> for what moves by itself; the engine steps at
/// those rates too (its timers, tasks and requests go on), and at once when an event comes. Between
/// steps the host sleeps, looking at the window's events every
/// <see cref="FramePacingOptions.IdleWaitMilliseconds"/> and woken early by
/// <see cref="FrameSignal.Request"/>; while minimised nothing is drawn.
/// </para>
/// </summary>
public sealed partial class WindowHost : GameHost, IDisplay
{
    private static int s_running;
    private readonly List<(string Path, int Scale, Action<string>? Done, ScreenCaptureRequest? Request)> _captures = new();
    private readonly KeyboardReader _keyboard = new();
    private readonly List<PosixSignalRegistration> _signals = new();
    private int _signalled;
    private RaylibRenderer? _renderer;
    private Matrix3x2 _canvasToWindow = Matrix3x2.Identity;
    private readonly FrameFingerprint _fingerprint;
    private readonly FrameSignal _signal = new();
    private Vector2 _lastMouse = new(float.NaN);
    private bool _lastButton;
    private float _wheel;
    private long _pollCount, _sampledPoll = -1;
    private volatile bool _minimised;
    // The kept picture: the window's last frame, of which a frame draws again only what changed.
    private RenderTexture2D _kept;
    private bool _hasKept;
    private readonly PixelRect[] _parts = new PixelRect[4];
    // Shows parts of the back buffer where the driver allows (null elsewhere); in place: the back
    // buffer itself is the kept picture.
    private SubBufferCopy? _subBuffer;
    private bool _inPlace;

    public WindowHost(HostOptions options) : base(options)
    {
        _fingerprint = new FrameFingerprint(options.CanvasSize);
        Services.Add<IScreenCapture>(new WindowCapture(this));
        Services.Add<IClipboard>(new RaylibClipboard());
        Services.Add<IDisplay>(this);
        Services.Add(_signal);
    }

    /// <summary>True while the window is minimised (read at each step).</summary>
    public bool IsMinimised => _minimised;

    /// <summary>Frames drawn and shown since the window opened.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Frames of those drawn that drew again only the parts of the kept picture that changed.</summary>
    public long FramesDrawnInParts { get; private set; }

    private bool _redrawWhole;

    /// <summary>False keeps the picture apart from the back buffer even where parts could be shown in place (tests try both ways).</summary>
    internal bool ShowPartsInPlace { get; set; } = true;

    /// <summary>The next frame drawn draws the whole window again, whatever changed (tests compare the two ways).</summary>
    internal void RedrawWholeNextFrame() => _redrawWhole = true;

    /// <summary>False: the host looks for the window's events every IdleWaitMilliseconds instead of sleeping until one comes (for tests).</summary>
    internal bool UseWindowEvents { get; set; } = true;

    /// <summary>Times the host looked at the window's events (each poll of raylib's).</summary>
    internal long Polls => _pollCount;

    private WindowEvents? _events;

    /// <summary>False: every drawing of a frame is drawn, even what a later opaque fill hides (for tests).</summary>
    internal bool LeaveOutHidden { get; set; } = true;

    /// <summary>Engine steps since the window opened, drawn or not.</summary>
    public long FramesStepped { get; private set; }

    /// <summary>Runs once the window and its GL context exist, before the first frame: load textures and fonts here.</summary>
    public event Action? WindowReady;

    /// <summary>
    /// Runs once, right after the first frame was drawn and shown: start-up work that the first
    /// picture need not wait for (a server, the sound device) starts here, beside the frames that follow.
    /// </summary>
    public event Action? FirstFrameDrawn;

    /// <summary>Runs before the window closes, after every object was destroyed: unload what WindowReady loaded.</summary>
    public event Action? WindowClosing;

    /// <summary>The window's renderer while the window is open (benchmarks draw through it directly).</summary>
    internal RaylibRenderer? Renderer => _renderer;

    /// <summary>Current scale from canvas units to window pixels.</summary>
    public float CanvasScale { get; private set; } = 1f;

    /// <summary>Size of the canvas in the current orientation (portrait canvases turn sideways in landscape).</summary>
    public Vector2 CurrentCanvasSize =>
        Orientation.IsLandscape ? new Vector2(Options.CanvasSize.Y, Options.CanvasSize.X) : Options.CanvasSize;

    Vector2 IDisplay.CanvasSize => CurrentCanvasSize;

    /// <summary>Saves the window's picture as a PNG after the current frame is drawn, at <paramref name="scale"/> times its size.</summary>
    public void CaptureAtEndOfFrame(string path, int scale = 1, Action<string>? done = null) => _captures.Add((path, Math.Max(1, scale), done, null));

    private sealed class WindowCapture(WindowHost host) : IScreenCapture
    {
        public ScreenCaptureRequest Capture(string path, int scale = 1)
        {
            var request = new ScreenCaptureRequest(path, scale);
            host._captures.Add((path, request.Scale, null, request));
            return request;
        }
    }

    /// <summary>
    /// Opens the window and runs frames until it is closed, <see cref="GameHost.Quit"/> is called or
    /// a termination signal arrives. Throws <see cref="DisplayUnavailableException"/> (after logging
    /// it) when there is no display to open the window on.
    /// </summary>
    public void Run(Action? beforeFirstFrame = null)
    {
        Open();
        try
        {
            beforeFirstFrame?.Invoke();
            if (Options.Pacing.OnlyChangedFrames) RunPaced();
            else RunEveryFrame();
        }
        finally
        {
            Close();
        }
    }

    private bool KeepRunning(long frames) =>
        !QuitRequested && !Raylib.WindowShouldClose() && (Options.MaxFrames == 0 || frames < Options.MaxFrames);

    private void RunEveryFrame()
    {
        int frames = 0;
        while (KeepRunning(frames))
        {
            RunFrame();
            if (frames == 0) OnFirstFrame();
            frames++;
        }
    }

    private void OnFirstFrame()
    {
        StartupMark("first-frame");
        FirstFrameDrawn?.Invoke();
    }

    /// <summary>
    /// The paced loop: poll the window's events (drawing polls them too), step the engine with the
    /// real time since the last step, sum up the picture the frame would draw, draw it only when
    /// it differs from the one shown and the frame rate allows, then sleep until the next step.
    /// </summary>
    private void RunPaced()
    {
        var pacing = Options.Pacing;
        var renderer = _renderer!;
        bool keep = pacing.RedrawChangedParts && !pacing.Multisampling;
        _fingerprint.TrackTiles = keep;
        // Where the driver can show parts of the back buffer, the back buffer itself is the kept
        // picture: it is never swapped, only copied to the window, whole or in parts.
        _subBuffer = keep ? SubBufferCopy.TryCreate() : null;
        _inPlace = _subBuffer != null && ShowPartsInPlace;
        // Between steps the host sleeps until the display has an event for it, where it can tell.
        _events = UseWindowEvents ? WindowEvents.TryCreate() : null;
        _signal.AlsoWake = _events == null ? null : _events.Wake;
        var clock = Stopwatch.StartNew();
        double lastStep = 0, lastDraw = double.NegativeInfinity, lastInput = double.NegativeInfinity;
        ulong shown = 0;
        bool anyShown = false, polled = true, wasFocused = Raylib.IsWindowFocused(), wasMinimised = false;
        long steps = 0;
        while (KeepRunning(steps))
        {
            if (!polled)
            {
                Raylib.PollInputEvents();
                _pollCount++;
            }
            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - lastStep);
            lastStep = now;
            bool minimised = Raylib.IsWindowMinimized();
            _minimised = minimised;
            UpdateCanvasTransform();
            renderer.CanvasToWindow = _canvasToWindow;
            renderer.CanvasSize = CurrentCanvasSize;
            if (ReadInput()) lastInput = now;
            Engine.Step(dt);
            steps++;
            FramesStepped++;

            bool drew = false;
            double nextDraw = double.PositiveInfinity;
            if (!minimised)
            {
                _fingerprint.CanvasSize = CurrentCanvasSize;
                _fingerprint.Begin(_canvasToWindow, new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
                Engine.Render(_fingerprint);
                _fingerprint.End();
                bool focused = Raylib.IsWindowFocused();
                bool resized = Raylib.IsWindowResized();
                bool must = !anyShown || _captures.Count > 0 || wasMinimised || focused != wasFocused || resized || _redrawWhole
                    || (pacing.RefreshSeconds > 0 && now - lastDraw >= pacing.RefreshSeconds);
                wasFocused = focused;
                if (must || _fingerprint.Hash != shown)
                {
                    double interval = FrameInterval(now - lastInput <= pacing.InteractionSeconds ? pacing.MaxFrameRate : pacing.AnimationFrameRate);
                    if (must || now - lastDraw >= interval - 0.0005)
                    {
                        // What to draw again: the parts that changed, or all of it when nothing is
                        // kept yet, the window changed size or came back, or most of it changed.
                        if (!anyShown || resized || wasMinimised || _redrawWhole) _fingerprint.ForgetShown();
                        _redrawWhole = false;
                        int parts = keep ? _fingerprint.Damage(_parts) : -1;
                        if (parts >= 0) FramesDrawnInParts++;
                        if (keep && _inPlace) DrawInPlace(renderer, parts);
                        else if (keep) DrawKept(renderer, parts);
                        else Draw(renderer);
                        _fingerprint.MarkShown();
                        shown = _fingerprint.Hash;
                        anyShown = true;
                        lastDraw = now;
                        drew = true;
                        FramesDrawn++;
                        if (FramesDrawn == 1) OnFirstFrame();
                    }
                    else nextDraw = lastDraw + interval;
                }
            }
            wasMinimised = minimised;
            if (!drew)
            {
                Engine.EndOfFrame();
                Input.BeginFrame();
            }
            // Drawing ends with an event poll of its own.
            polled = drew;
            if (drew) _pollCount++;

            // The next step: at once when the player acts (an event seen while waiting), else at
            // the frame rate while acting, at the animation rate while nothing but time moves the
            // screen, rarely while minimised; meanwhile the window's events are looked at often.
            bool acting = clock.Elapsed.TotalSeconds - lastInput <= pacing.InteractionSeconds;
            double stepEvery = minimised ? pacing.MinimisedWaitMilliseconds / 1000.0
                : acting ? Math.Max(FrameInterval(pacing.MaxFrameRate), pacing.IdleWaitMilliseconds / 1000.0)
                : Math.Max(FrameInterval(pacing.AnimationFrameRate), pacing.IdleWaitMilliseconds / 1000.0);
            double wake = now + stepEvery;
            if (nextDraw < wake) wake = nextDraw;
            if (drew && acting) wake = Math.Min(wake, lastDraw + FrameInterval(pacing.MaxFrameRate));
            double pollEvery = (minimised ? pacing.MinimisedWaitMilliseconds : pacing.IdleWaitMilliseconds) / 1000.0;
            int eventWakes = 0;
            // Each poll's close request and input are read before the next poll: raylib forgets both
            // at every poll (the frame just drawn polled too).
            while (!QuitRequested && !Raylib.WindowShouldClose())
            {
                if (SampleInput())
                {
                    lastInput = clock.Elapsed.TotalSeconds;
                    break;
                }
                double left = wake - clock.Elapsed.TotalSeconds;
                if (left <= 0) break;
                // Asleep until the display has an event (then polled), a request comes or the step
                // is due. Should events keep coming that are no input (a display that never stops
                // sending), the host goes back to looking every IdleWaitMilliseconds till the step.
                if (_events != null && eventWakes < 16)
                {
                    var woken = _events.Wait((int)Math.Ceiling(left * 1000.0));
                    if (woken == WindowEvents.Woken.Request)
                    {
                        _signal.Wait(0);
                        break;
                    }
                    if (woken == WindowEvents.Woken.Time) continue;
                    eventWakes++;
                }
                else if (_signal.Wait((int)Math.Ceiling(Math.Min(left, pollEvery) * 1000.0))) break;
                Raylib.PollInputEvents();
                _pollCount++;
                polled = true;
                if (Raylib.IsWindowMinimized() != minimised) break;
            }
        }
    }

    private double FrameInterval(int rate)
    {
        int target = Engine.Clock.TargetFrameRate;
        if (target > 0 && (rate <= 0 || target < rate)) rate = target;
        return rate > 0 ? 1.0 / rate : 0;
    }

    /// <summary>Opens the window and its GL context (the first part of <see cref="Run"/>; benchmarks drive frames themselves).</summary>
    internal void Open()
    {
        if (Interlocked.Exchange(ref s_running, 1) == 1)
            throw new InvalidOperationException("Another window host is already running in this process.");
        try
        {
            ListenForSignals();
            using (var probe = DisplayProbe.Connect() ?? throw NoDisplay())
            {
                // The glyph atlas is rasterised on the CPU beside the window's opening; the first frame
                // takes it from there (waiting only if it is not ready yet).
                _ = Task.Run(FontAtlas.Shared);
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
                // Always run: raylib would otherwise block in its event poll while the window is
                // minimised, and timers, requests and a termination signal would wait for the restore.
                var flags = ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow;
                if (Options.Pacing.Multisampling) flags |= ConfigFlags.Msaa4xHint;
                LimitSoftwareRenderer(Options.Pacing.SoftwareRendererThreads);
                Raylib.SetConfigFlags(flags);
                Raylib.InitWindow(Options.WindowWidth, Options.WindowHeight, Options.Title);
            }
            // Should the opening fail all the same, raylib leaves no window; every later window call would crash.
            if (!Raylib.IsWindowReady()) throw NoDisplay();
            StartupMark("window-open");
            Raylib.SetWindowMinSize(180, 320);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the app (pause), not to closing
            // The paced loop keeps its own time; raylib waits only in the every-frame loop.
            ApplyFrameRate(Engine.Clock.TargetFrameRate);
            Engine.Clock.TargetFrameRateChanged += ApplyFrameRate;
            _renderer = new RaylibRenderer(Options.CanvasSize);
            WindowReady?.Invoke();
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>One frame: input read once, the engine stepped with the frame time, the passes drawn, captures taken.</summary>
    internal void RunFrame()
    {
        var renderer = _renderer ?? throw new InvalidOperationException("The window is not open.");
        float dt = Raylib.GetFrameTime();
        UpdateCanvasTransform();
        renderer.CanvasToWindow = _canvasToWindow;
        renderer.CanvasSize = CurrentCanvasSize;
        _minimised = Raylib.IsWindowMinimized();
        ReadInput();
        Engine.Step(dt);
        FramesStepped++;
        FramesDrawn++;
        Draw(renderer);
        _pollCount++;
    }

    /// <summary>Draws the passes of the frame just stepped, takes the captures, shows the picture (polling events) and ends the frame.</summary>
    private void Draw(RaylibRenderer renderer)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var camera = CanvasCamera();
        Raylib.BeginMode2D(camera);
        renderer.BeginFrame();
        Engine.Render(renderer);
        Raylib.EndMode2D();
        TakeCaptures();
        Raylib.EndDrawing();
        Engine.EndOfFrame();
        Input.BeginFrame();
    }

    /// <summary>
    /// Draws the frame just stepped into the kept picture, only inside the first <paramref name="parts"/>
    /// of the changed parts (window pixels; -1: all of it, 0: nothing changed), then copies the picture to the
    /// window, takes the captures, shows it (polling events) and ends the frame. Every pass draws
    /// whole for each part; the part's scissor keeps the rest of the picture as it was, so the
    /// result is the frame drawn whole, pixel for pixel.
    /// </summary>
    private void DrawKept(RaylibRenderer renderer, int parts)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (!_hasKept || _kept.Texture.Width != w || _kept.Texture.Height != h)
        {
            if (_hasKept) Raylib.UnloadRenderTexture(_kept);
            _kept = Raylib.LoadRenderTexture(Math.Max(1, w), Math.Max(1, h));
            _hasKept = Raylib.IsRenderTextureValid(_kept);
            if (!_hasKept)
            {
                // Without a kept picture every frame is drawn whole, as with multisampling.
                Services.Log.Warning("The window's picture cannot be kept between frames; every frame is drawn whole.");
                _fingerprint.TrackTiles = false;
                Draw(renderer);
                return;
            }
            parts = -1;
        }
        var camera = CanvasCamera();
        Raylib.BeginTextureMode(_kept);
        DrawPasses(renderer, camera, parts);
        Raylib.EndTextureMode();

        Raylib.BeginDrawing();
        // Where the driver can show parts of the window, only the parts drawn again are copied
        // to the back buffer and shown; otherwise the whole picture is, and swapped.
        var texture = _kept.Texture;
        var whole = new PixelRect(0, 0, texture.Width, texture.Height);
        bool inParts = parts > 0 && _captures.Count == 0 && _subBuffer != null && CanCopyParts(texture.Width, texture.Height);
        if (inParts)
        {
            for (int i = 0; i < parts; i++) CopyKept(_parts[i]);
            for (int i = 0; i < parts && inParts; i++) inParts = _subBuffer!.Copy(_parts[i], texture.Height);
            if (!inParts)
            {
                _subBuffer = null;
                CopyKept(whole);
            }
        }
        else CopyKept(whole);
        if (inParts)
        {
            // No swap: the parts are on screen; the events are polled as a swap's end would.
            Raylib.PollInputEvents();
        }
        else
        {
            TakeCaptures();
            var before = _swappedSize;
            Swap();
            // Swapped at a new size, the driver's back buffer is made anew at the next frame:
            // that frame shows the whole picture again, or what it leaves out stays stale.
            if (_subBuffer != null && before != _swappedSize) _redrawWhole = true;
        }
        Engine.EndOfFrame();
        Input.BeginFrame();
    }

    private (int W, int H) _swappedSize;
    private int _displayErrors;

    /// <summary>
    /// Whether parts of a <paramref name="w"/> × <paramref name="h"/> picture may be copied to the
    /// window without a swap: only at the size of the last swap, when the driver last sized its back
    /// buffer (a part of a grown window would be read outside it), and while the display answers
    /// the copies without errors.
    /// </summary>
    private bool CanCopyParts(int w, int h)
    {
        int errors = SubBufferCopy.Errors;
        if (errors != _displayErrors)
        {
            var (code, request, minor) = SubBufferCopy.LastError;
            if (_displayErrors == 0)
                Services.Log.Warning($"The display refused a copy of the window's picture (X error {code}, request {request}.{minor}); the frame is drawn and swapped whole.");
            _displayErrors = errors;
            return false;
        }
        return (w, h) == _swappedSize;
    }

    /// <summary>Swaps the back buffer to the window (events are polled with it) and notes the size it was swapped at.</summary>
    private void Swap()
    {
        Raylib.EndDrawing();
        _swappedSize = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Draws the frame just stepped into the back buffer, only inside the first <paramref name="parts"/>
    /// of the changed parts (window pixels; -1: all of it, 0: nothing changed), and shows what was
    /// drawn by copying it to the window: the back buffer is never swapped, so it keeps the picture
    /// from frame to frame. A frame with nothing new (a refresh, a capture) shows the whole picture again.
    /// </summary>
    private void DrawInPlace(RaylibRenderer renderer, int parts)
    {
        var camera = CanvasCamera();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        Raylib.BeginDrawing();
        if (!CanCopyParts(w, h))
        {
            // The driver's back buffer follows the window's size only at a swap: this frame is
            // drawn whole and swapped, and the next one drawn whole in place (the buffer is new).
            DrawPasses(renderer, camera, -1);
            TakeCaptures();
            Swap();
            _redrawWhole = true;
            Engine.EndOfFrame();
            Input.BeginFrame();
            return;
        }
        DrawPasses(renderer, camera, parts);
        TakeCaptures();
        Rlgl.DrawRenderBatchActive();
        bool shown = true;
        if (parts > 0)
            for (int i = 0; i < parts && shown; i++) shown = _subBuffer!.Copy(_parts[i], h);
        else shown = _subBuffer!.Copy(new PixelRect(0, 0, w, h), h);
        if (!shown)
        {
            // The window is no longer a GLX one: from here on frames are kept in a picture of their own.
            Services.Log.Warning("The window's picture cannot be shown in parts any more; frames are kept apart and shown whole.");
            _inPlace = false;
            _subBuffer = null;
            _fingerprint.ForgetShown();
        }
        Raylib.PollInputEvents();
        Engine.EndOfFrame();
        Input.BeginFrame();
    }

    /// <summary>
    /// Copies a rectangle of the kept picture (window pixels) to the same place of the back buffer:
    /// a straight copy, its pixels the window's, alpha and all (the picture is stored upside down).
    /// </summary>
    private void CopyKept(PixelRect p)
    {
        var texture = _kept.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, new Rectangle(p.X0, texture.Height - p.Y1, p.Width, -p.Height),
            new Rectangle(p.X0, p.Y0, p.Width, p.Height), Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The camera that maps the canvas onto the window (scale and the centring offset).</summary>
    private Camera2D CanvasCamera() => new()
    {
        Offset = new Vector2(_canvasToWindow.M31, _canvasToWindow.M32),
        Target = Vector2.Zero,
        Rotation = 0,
        Zoom = CanvasScale,
    };

    /// <summary>
    /// Draws the passes once into the target in use: the whole of it (<paramref name="parts"/> -1)
    /// or only the first <paramref name="parts"/> changed parts, each cleared first; 0 draws nothing.
    /// </summary>
    private void DrawPasses(RaylibRenderer renderer, Camera2D camera, int parts)
    {
        if (parts == 0) return;
        if (parts < 0) Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        else renderer.SetParts(_parts.AsSpan(0, parts), Color.Black);
        Raylib.BeginMode2D(camera);
        renderer.BeginFrame();
        // The frame was just summed up: what it hides under opaque fills need not be drawn.
        renderer.Plan(LeaveOutHidden ? _fingerprint : null);
        Engine.Render(renderer);
        renderer.Plan(null);
        Raylib.EndMode2D();
        if (parts > 0) renderer.SetParts([], Color.Black);
    }

    /// <summary>Destroys every object, releases what the window loaded and closes it (the last part of <see cref="Run"/>).</summary>
    internal void Close()
    {
        try
        {
            Engine.Clock.TargetFrameRateChanged -= ApplyFrameRate;
            _signal.AlsoWake = null;
            _events?.Dispose();
            _events = null;
            Engine.DestroyAll();
            foreach (var pending in _captures) pending.Request?.Complete(false, "The window closed before the frame was drawn.");
            _captures.Clear();
            WindowClosing?.Invoke();
            _renderer?.ReleaseAll();
            if (_hasKept && Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(_kept);
            _hasKept = false;
            _renderer = null;
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
        finally
        {
            foreach (var registration in _signals) registration.Dispose();
            _signals.Clear();
            Interlocked.Exchange(ref s_running, 0);
        }
    }

    /// <summary>
    /// True when a window can be opened. On Linux and the BSDs the window is an X11 one (XWayland
    /// serves on a Wayland desktop): the display named by DISPLAY must accept a connection, since
    /// raylib crashes inside its window opening when it cannot connect. Elsewhere the desktop is assumed.
    /// </summary>
    public static bool DisplayAvailable()
    {
        using var probe = DisplayProbe.Connect();
        return probe != null;
    }

    /// <summary>
    /// A connection to the X display, held while the window opens: an X server with no client left
    /// resets itself and turns connections away meanwhile, so closing the probe first would invite
    /// exactly the failure it guards against.
    /// </summary>
    private sealed unsafe class DisplayProbe : IDisposable
    {
        private static readonly object s_gate = new();
        private static nint s_open, s_close;
        private nint _display;

        private DisplayProbe(nint display) => _display = display;

        /// <summary>A probe on Windows and macOS (nothing to hold), an open connection elsewhere, or null when there is no display.</summary>
        public static DisplayProbe? Connect()
        {
            if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return new DisplayProbe(0);
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
            lock (s_gate)
            {
                // Loaded once and kept: the window's toolkit uses the same library, and Xlib does not survive being unloaded.
                if (s_open == 0)
                {
                    if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
                        || !NativeLibrary.TryGetExport(x11, "XOpenDisplay", out s_open)
                        || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out s_close))
                    {
                        s_open = 0;
                        return null;
                    }
                }
            }
            // A server resetting after its last client left refuses for a moment: a few tries tell that from none.
            for (int attempt = 0; attempt < 8; attempt++)
            {
                if (attempt > 0) Thread.Sleep(50);
                var display = ((delegate* unmanaged[Cdecl]<byte*, nint>)s_open)(null);
                if (display != 0) return new DisplayProbe(display);
            }
            return null;
        }

        public void Dispose()
        {
            if (_display != 0) ((delegate* unmanaged[Cdecl]<nint, int>)s_close)(_display);
            _display = 0;
        }
    }

    private DisplayUnavailableException NoDisplay()
    {
        var e = new DisplayUnavailableException();
        Services.Log.Error(e.Message);
        return e;
    }

    private void ListenForSignals()
    {
        _signalled = 0;
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            try { _signals.Add(PosixSignalRegistration.Create(signal, OnSignal)); }
            catch (PlatformNotSupportedException) { }
        }
    }

    // On a signal thread: the loop sees the request at its next frame and closes as on the close button.
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Exchange(ref _signalled, 1) == 1) return; // a second signal: the default, ending the process now
        context.Cancel = true;
        Services.Log.Info($"{context.Signal} received: closing the window and saving, as on a normal exit.");
        Quit();
    }

    /// <summary>With CRISPYLINK_STARTUP_MARKS=1, prints "startup-mark NAME UNIX-MILLISECONDS" for the start-up benchmark.</summary>
    private static void StartupMark(string name)
    {
        if (Environment.GetEnvironmentVariable("CRISPYLINK_STARTUP_MARKS") != "1") return;
        Console.Out.WriteLine($"startup-mark {name} {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()}");
        Console.Out.Flush();
    }

    protected internal override void ApplyOrientation(ScreenOrientation orientation)
    {
        // A desktop has no sensor to rotate by: auto-rotation leaves the window as its user made it.
        if (!Raylib.IsWindowReady() || orientation == ScreenOrientation.AutoRotation) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (landscape != w > h) Raylib.SetWindowSize(h, w);
    }

    /// <summary>Sets LP_NUM_THREADS for the GL driver about to load, unless the environment already names it.</summary>
    private static void LimitSoftwareRenderer(int threads)
    {
        if (threads <= 0 || OperatingSystem.IsWindows()) return;
        // The driver reads the process's native environment, which Environment.SetEnvironmentVariable does not reach.
        setenv("LP_NUM_THREADS", threads.ToString(System.Globalization.CultureInfo.InvariantCulture), 0);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    private void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(!Options.Pacing.OnlyChangedFrames && fps > 0 ? fps : 0);

    private void UpdateCanvasTransform()
    {
        var canvas = CurrentCanvasSize;
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        CanvasScale = MathF.Min(w / canvas.X, h / canvas.Y);
        float ox = (w - canvas.X * CanvasScale) / 2f, oy = (h - canvas.Y * CanvasScale) / 2f;
        _canvasToWindow = Matrix3x2.CreateScale(CanvasScale) * Matrix3x2.CreateTranslation(ox, oy);
    }

    /// <summary>
    /// Reads what the last event poll brought, once per poll: the pointer, the wheel (added up until
    /// the next step), the keys (queued for the next step). True when the player did anything.
    /// </summary>
    private bool SampleInput()
    {
        if (_sampledPoll == _pollCount) return false;
        _sampledPoll = _pollCount;
        var window = Raylib.GetMousePosition();
        bool button = Raylib.IsMouseButtonDown(MouseButton.Left);
        float wheel = Raylib.GetMouseWheelMove();
        _wheel += wheel;
        int queued = Input.QueuedEvents;
        _keyboard.Read(RaylibKeyboard.Instance, Input);
        // The first reading is where the pointer was, not something the player did.
        bool acted = (window != _lastMouse && !float.IsNaN(_lastMouse.X)) || button != _lastButton || wheel != 0
            || Input.QueuedEvents > queued || Input.KeysHeld > 0;
        _lastMouse = window;
        _lastButton = button;
        return acted;
    }

    /// <summary>Hands the step what the polls since the last step brought; true when the player did anything in the last poll.</summary>
    private bool ReadInput()
    {
        bool acted = SampleInput();
        Matrix3x2.Invert(_canvasToWindow, out var toCanvas);
        Input.SetPointer(Vector2.Transform(_lastMouse, toCanvas), _lastButton);
        Input.Wheel = _wheel;
        _wheel = 0;
        Input.DeliverQueued();
        return acted;
    }

    /// <summary>Raylib's keyboard as the reader sees it.</summary>
    private sealed class RaylibKeyboard : IRawKeyboard
    {
        public static readonly RaylibKeyboard Instance = new();
        public int NextKeyPressed() => (int)Raylib.GetKeyPressed();
        public int NextCharPressed() => Raylib.GetCharPressed();
        public bool IsDown(int key) => Raylib.IsKeyDown((KeyboardKey)key);
        public bool IsRepeat(int key) => Raylib.IsKeyPressedRepeat((KeyboardKey)key);
    }

    private void TakeCaptures()
    {
        if (_captures.Count == 0) return;
        foreach (var (path, scale, done, request) in _captures.ToArray())
        {
            var image = Raylib.LoadImageFromScreen();
            try
            {
                if (scale > 1) Raylib.ImageResize(ref image, image.Width * scale, image.Height * scale);
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                if (!Raylib.ExportImage(image, path))
                {
                    Services.Log.Error($"The screen capture could not be written to {path}.");
                    request?.Complete(false, "The PNG could not be written.");
                }
                else
                {
                    done?.Invoke(path);
                    request?.Complete(true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                Services.Log.Error($"The screen capture could not be written to {path}: {e.Message}");
                request?.Complete(false, e.Message);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        _captures.Clear();
    }
}
