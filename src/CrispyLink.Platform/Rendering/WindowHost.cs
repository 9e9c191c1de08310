using System.Numerics;
using CrispyLink.Platform.Core;
using Raylib_cs;

namespace CrispyLink.Platform.Rendering;

/// <summary>
/// The desktop window on raylib. Raylib is global to the process, so only one window host may
/// run at a time. The loop has the three parts of every raylib program: open the window, run
/// frames (input read once, the engine stepped with the frame time, then drawn) until the window
/// is closed, then release everything before the window closes.
/// </summary>
public sealed class WindowHost : GameHost, IDisplay
{
    private static int s_running;
    private readonly List<(string Path, int Scale, Action<string>? Done, ScreenCaptureRequest? Request)> _captures = new();
    private readonly System.Text.StringBuilder _typed = new();
    private RaylibRenderer? _renderer;
    private Matrix3x2 _canvasToWindow = Matrix3x2.Identity;

    public WindowHost(HostOptions options) : base(options)
    {
        Services.Add<IScreenCapture>(new WindowCapture(this));
        Services.Add<IClipboard>(new RaylibClipboard());
        Services.Add<IDisplay>(this);
    }

    /// <summary>Runs once the window and its GL context exist, before the first frame: load textures and fonts here.</summary>
    public event Action? WindowReady;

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

    /// <summary>Opens the window and runs frames until it is closed or <see cref="GameHost.Quit"/> is called.</summary>
    public void Run(Action? beforeFirstFrame = null)
    {
        Open();
        try
        {
            beforeFirstFrame?.Invoke();
            int frames = 0;
            while (!Raylib.WindowShouldClose() && !QuitRequested && (Options.MaxFrames == 0 || frames < Options.MaxFrames))
            {
                RunFrame();
                frames++;
            }
        }
        finally
        {
            Close();
        }
    }

    /// <summary>Opens the window and its GL context (the first part of <see cref="Run"/>; benchmarks drive frames themselves).</summary>
    internal void Open()
    {
        if (Interlocked.Exchange(ref s_running, 1) == 1)
            throw new InvalidOperationException("Another window host is already running in this process.");
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Raylib.InitWindow(Options.WindowWidth, Options.WindowHeight, Options.Title);
            Raylib.SetWindowMinSize(180, 320);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the app (pause), not to closing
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
        ReadInput();
        Engine.Step(dt);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        var camera = new Camera2D
        {
            Offset = new Vector2(_canvasToWindow.M31, _canvasToWindow.M32),
            Target = Vector2.Zero,
            Rotation = 0,
            Zoom = CanvasScale,
        };
        Raylib.BeginMode2D(camera);
        renderer.BeginFrame();
        Engine.Render(renderer);
        Raylib.EndMode2D();
        TakeCaptures();
        Raylib.EndDrawing();
        Engine.EndOfFrame();
        Input.BeginFrame();
    }

    /// <summary>Destroys every object, releases what the window loaded and closes it (the last part of <see cref="Run"/>).</summary>
    internal void Close()
    {
        try
        {
            Engine.Clock.TargetFrameRateChanged -= ApplyFrameRate;
            Engine.DestroyAll();
            foreach (var pending in _captures) pending.Request?.Complete(false, "The window closed before the frame was drawn.");
            _captures.Clear();
            WindowClosing?.Invoke();
            _renderer?.ReleaseAll();
            _renderer = null;
            if (Raylib.IsWindowReady()) Raylib.CloseWindow();
        }
        finally
        {
            Interlocked.Exchange(ref s_running, 0);
        }
    }

    protected internal override void ApplyOrientation(ScreenOrientation orientation)
    {
        if (!Raylib.IsWindowReady()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool landscape = orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
        if (landscape != w > h) Raylib.SetWindowSize(h, w);
    }

    private static void ApplyFrameRate(int fps) => Raylib.SetTargetFPS(fps > 0 ? fps : 0);

    private void UpdateCanvasTransform()
    {
        var canvas = CurrentCanvasSize;
        float w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        CanvasScale = MathF.Min(w / canvas.X, h / canvas.Y);
        float ox = (w - canvas.X * CanvasScale) / 2f, oy = (h - canvas.Y * CanvasScale) / 2f;
        _canvasToWindow = Matrix3x2.CreateScale(CanvasScale) * Matrix3x2.CreateTranslation(ox, oy);
    }

    private void ReadInput()
    {
        Matrix3x2.Invert(_canvasToWindow, out var toCanvas);
        var mouse = Vector2.Transform(Raylib.GetMousePosition(), toCanvas);
        Input.SetPointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left));
        Input.Wheel = Raylib.GetMouseWheelMove();
        var typed = _typed.Clear();
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch is < 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF)) continue;
            if (ch > 0xFFFF) typed.Append(char.ConvertFromUtf32(ch));
            else typed.Append((char)ch);
        }
        Input.TypedText = typed.Length == 0 ? "" : typed.ToString();
        foreach (var (key, rl) in KeyMap)
        {
            Input.SetKey(key, Raylib.IsKeyDown(rl));
            if (Raylib.IsKeyPressedRepeat(rl)) Input.RepeatKey(key);
        }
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

    private static readonly (Key, KeyboardKey)[] KeyMap =
    {
        (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Backspace, KeyboardKey.Backspace),
        (Key.Delete, KeyboardKey.Delete), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
        (Key.Tab, KeyboardKey.Tab), (Key.Space, KeyboardKey.Space), (Key.LeftControl, KeyboardKey.LeftControl),
        (Key.RightControl, KeyboardKey.RightControl), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.V, KeyboardKey.V), (Key.C, KeyboardKey.C), (Key.X, KeyboardKey.X), (Key.A, KeyboardKey.A), (Key.P, KeyboardKey.P),
        (Key.G, KeyboardKey.G), (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F12, KeyboardKey.F12),
    };
}
