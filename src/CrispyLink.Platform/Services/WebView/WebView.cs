using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Services.UrlOpener;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Platform.Services.WebView;

/// <summary>
/// An embedded web page drawn in a screen rectangle: a real browser page (see <see cref="BrowserEngine"/>)
/// whose frames are drawn as a texture in <see cref="Frame"/>'s rectangle, with the pointer, the
/// wheel, keys and typed text forwarded into it and its viewport kept to the rectangle's size.
/// <list type="bullet">
/// <item>Shown when its object is shown, hidden when it is hidden; <see cref="Show"/> and
/// <see cref="Hide"/> with or without a fade of <see cref="FadeSeconds"/>.</item>
/// <item>The browser starts the first time <see cref="Load"/> is called, not before.</item>
/// <item>Only http, https and about:blank addresses load; anything else (a file, a browser
/// page, a script address) is refused and logged, so no page — nor a message naming an
/// address — can show the computer's files.</item>
/// <item>Pages reach the app only through <see cref="MessageReceived"/>, raised on the main thread
/// in the frame after the message arrived.</item>
/// <item>Without a browser it shows a panel saying so, with a button that opens the page in the
/// system's browser.</item>
/// </list>
/// Every frame call is cheap: frames are decoded off the main thread; a steady frame allocates nothing.
/// </summary>
public sealed class WebView : Graphic, IPointerDownHandler, IPointerUpHandler, IDragHandler, IScrollHandler, IFocusable
{
    public const float FadeSeconds = 0.4f;

    public const string NoBrowserTitle = "Navegador não encontrado";
    public const string NoBrowserText =
        "Os jogos do hub abrem num navegador embutido (Chromium), que não está instalado neste computador. " +
        "No Debian, instale-o com: apt-get install chromium";
    public const string LaunchFailedTitle = "O navegador não pôde ser iniciado";
    public const string OpenInSystemBrowser = "Abrir no navegador do sistema";
    public const string CrashedText = "A página parou de funcionar. Ela será aberta de novo no próximo acesso.";

    private static readonly Color PanelColor = Color.FromBytes(0x14, 0x1B, 0x3A);
    private static readonly Color PanelText = Color.FromBytes(0xF4, 0xF6, 0xFF);
    private static readonly Color ButtonColor = Color.FromBytes(0xFF, 0xC4, 0x2E);
    private static readonly Color ButtonText = Color.FromBytes(0x14, 0x14, 0x1E);
    private static readonly Color PageBackground = Color.White;
    private static readonly Color SpinnerShade = Color.FromBytes(0x14, 0x1B, 0x3A, 0xE0);

    private BrowserEngine? _engine;
    private BrowserPage? _page;
    private RectTransform? _frame;
    private float _alpha = 1f, _alphaFrom = 1f, _alphaTo = 1f;
    private double _fadeStart;
    private float _fadeDuration;
    private bool _focused, _pressed, _spinnerDismissed;
    private Vector2 _lastPointer = new(float.NaN, float.NaN);
    private ScreenObject? _fallbackPanel;
    private string _requestedUrl = "";
    private float _pixelsPerUnit = 0.5f;
    private readonly CoverageProbe _coverage = new();
    private IDisplay? _display;

    /// <summary>This view's settings; set before the first load.</summary>
    public WebViewOptions Options { get; } = new();

    /// <summary>The rectangle the view draws in; its own rectangle unless set.</summary>
    public RectTransform Frame
    {
        get => _frame ?? RectTransform;
        set => _frame = value;
    }

    /// <summary>How many pages (about:blank aside) the view was asked to load.</summary>
    public int LoadCount { get; private set; }

    /// <summary>The address last asked of <see cref="Load"/>.</summary>
    public string RequestedUrl => _requestedUrl;

    /// <summary>The page's address after its last navigation (empty before the browser answered).</summary>
    public string CurrentUrl => _page?.Url ?? "";

    public bool IsLoading => _page?.IsLoading ?? false;

    /// <summary>True while the view is shown (also during a fade-in), false once hidden.</summary>
    public bool IsVisible => _alphaTo > 0f;

    /// <summary>
    /// True while the page can be seen: the view shown (or fading), not covered by what the frame
    /// draws after it (a window, a sheet, a pop-up's shade) and the window not minimised. Else the
    /// page sleeps: no frames are streamed and the browser freezes it.
    /// </summary>
    public bool IsSeen => (IsVisible || _alpha > 0f) && !_coverage.Covered && !(_display?.IsMinimised ?? false);

    /// <summary>The view's opacity now (fades run on unscaled time).</summary>
    public float Opacity => _alpha;

    /// <summary>The page behind the view, once it loaded something.</summary>
    public BrowserPage? Page => _page;

    /// <summary>True when the view shows its no-browser panel instead of a page.</summary>
    public bool ShowsFallback => _fallbackPanel != null && _fallbackPanel.ActiveSelf;

    /// <summary>A page sent a message (name and text arguments); raised on the main thread.</summary>
    public event Action<WebMessage>? MessageReceived;

    /// <summary>The browser engine behind the view (installed on the host when it has none).</summary>
    public BrowserEngine BrowserEngine => _engine ??= BrowserEngine.Install(Services);

    protected override void Awake()
    {
        _ = BrowserEngine;
        _display = Services.TryGet<IDisplay>();
    }

    protected override void OnEnable() => Show(fade: false);

    protected override void OnDisable()
    {
        Hide(fade: false);
        if (_page == null) return;
        _page.SetStreaming(false);
        // A page still loading finishes its load first; it sleeps once it is shown and covered, or hidden again.
        if (!_page.IsLoading) _page.SetFrozen(true);
    }

    protected override void OnDestroy()
    {
        _page?.Close();
        _page?.ReleaseFrames();
        _page = null;
    }

    // ---------------- operations ----------------

    /// <summary>
    /// Loads <paramref name="url"/> exactly as given (its escapes kept), with what the process's
    /// request decorators add to a GET. Only http, https and about:blank load; false for anything
    /// else. Starts the browser on first use.
    /// </summary>
    public bool Load(string url)
    {
        if (!IsLoadable(url))
        {
            Log.Warning("WebView: endereço recusado: " + url);
            return false;
        }
        _requestedUrl = url;
        if (url != "about:blank") LoadCount++;
        _spinnerDismissed = false;
        if (_page == null && url == "about:blank") return true; // nothing shown yet: no browser needed to blank it
        if (!BrowserEngine.IsAvailable)
        {
            ShowFallback();
            return true;
        }
        _page ??= BrowserEngine.CreatePage(Options);
        UpdateViewport();
        // A page load is a request of the process like any other: the request conventions the app
        // registered (its server session) apply to it too. The address kept and shown stays as given.
        _page.Navigate(CrispyLink.Platform.Services.Http.WebRequestDecorators.DecorateUrl(url));
        return true;
    }

    /// <summary>Whether <see cref="Load"/> accepts the address.</summary>
    public static bool IsLoadable(string? url) =>
        url == "about:blank" || Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>Shows the view, fading in over <see cref="FadeSeconds"/> when <paramref name="fade"/>.</summary>
    public void Show(bool fade = true) => FadeTo(1f, fade ? FadeSeconds : 0f);

    /// <summary>Hides the view, fading out over <see cref="FadeSeconds"/> when <paramref name="fade"/>.</summary>
    public void Hide(bool fade = true) => FadeTo(0f, fade ? FadeSeconds : 0f);

    private void FadeTo(float target, float duration)
    {
        double now = ScreenObject != null ? Time.UnscaledTimeAsDouble : 0;
        _alphaFrom = _alpha;
        _alphaTo = target;
        _fadeStart = now;
        _fadeDuration = duration;
        if (duration <= 0) _alpha = target;
        if (_fallbackPanel != null) _fallbackPanel.SetActive(target > 0 && !BrowserEngine.IsAvailable);
    }

    // ---------------- every frame ----------------

    // After every Update and task of the frame: the view's rectangle is read once the frame's
    // movements are done, so the frame's layout serves this and every later reader.
    protected override void LateUpdate()
    {
        if (_fadeDuration > 0)
        {
            float t = (float)((Time.UnscaledTimeAsDouble - _fadeStart) / _fadeDuration);
            _alpha = t >= 1f ? _alphaTo : _alphaFrom + (_alphaTo - _alphaFrom) * MathF.Max(0, t);
            if (t >= 1f) _fadeDuration = 0;
        }
        var page = _page;
        if (page == null)
        {
            if (_requestedUrl.Length > 0 && !BrowserEngine.IsAvailable && _fallbackPanel == null) ShowFallback();
            return;
        }
        if (!BrowserEngine.IsAvailable && !ShowsFallback && IsVisible) ShowFallback();
        UpdateViewport();
        page.SetStreaming(IsSeen);
        // A page nobody can see sleeps (a loading one finishes its load first).
        if (!IsSeen && !page.IsLoading) page.SetFrozen(true);
        else if (IsSeen) page.SetFrozen(false);
        while (page.TryTakeMessage(out var message)) MessageReceived?.Invoke(message);
        if (!IsVisible) return;
        ForwardHover(page);
        if (_focused) ForwardKeys(page);
    }

    // The page's CSS pixels are the window's pixels: frames come at CSS size, so they are drawn
    // one to one, and the default window gives the page a phone's width.
    private void UpdateViewport()
    {
        if (_page == null) return;
        var rect = Frame.CanvasRect;
        if (rect.Width < 1 || rect.Height < 1) return;
        _pixelsPerUnit = Math.Clamp(BrowserEngine.PixelScale(), 0.05f, 4f);
        int w = Math.Max(64, (int)MathF.Round(rect.Width * _pixelsPerUnit));
        int h = Math.Max(64, (int)MathF.Round(rect.Height * _pixelsPerUnit));
        _page.SetViewport(w, h, 1f);
    }

    private Vector2 ToPage(Vector2 canvasPoint)
    {
        var rect = Frame.CanvasRect;
        return (canvasPoint - rect.Position) * _pixelsPerUnit;
    }

    private void ForwardHover(BrowserPage page)
    {
        var pointer = Engine.Input.PointerPosition;
        if (pointer == _lastPointer || _pressed) return;
        _lastPointer = pointer;
        if (!Frame.CanvasRect.Contains(pointer)) return;
        var p = ToPage(pointer);
        page.Mouse("mouseMoved", p.X, p.Y, false);
    }

    private void ForwardKeys(BrowserPage page)
    {
        var input = Engine.Input;
        for (int i = 0; i < Keys.Length; i++)
        {
            var (key, name, code, vk) = Keys[i];
            if (input.WasKeyPressed(key)) page.Key("keyDown", name, code, vk);
            bool down = input.IsKeyDown(key);
            if (_keysDown[i] && !down) page.Key("keyUp", name, code, vk);
            _keysDown[i] = down;
        }
        if (input.TypedText.Length > 0) page.InsertText(input.TypedText);
    }

    private readonly bool[] _keysDown = new bool[Keys.Length];

    private static readonly (Key Key, string Name, string Code, int Vk)[] Keys =
    {
        (Key.Enter, "Enter", "Enter", 13), (Key.Backspace, "Backspace", "Backspace", 8), (Key.Delete, "Delete", "Delete", 46),
        (Key.Left, "ArrowLeft", "ArrowLeft", 37), (Key.Right, "ArrowRight", "ArrowRight", 39), (Key.Up, "ArrowUp", "ArrowUp", 38),
        (Key.Down, "ArrowDown", "ArrowDown", 40), (Key.Home, "Home", "Home", 36), (Key.End, "End", "End", 35),
        (Key.Tab, "Tab", "Tab", 9), (Key.Escape, "Escape", "Escape", 27), (Key.Space, " ", "Space", 32),
    };

    // ---------------- pointer ----------------

    public override bool HitTest(Vector2 canvasPoint) => IsVisible && Frame.CanvasRect.Contains(canvasPoint);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        if (IsSpinnerShown && Options.SpinnerUserCancellable) { _spinnerDismissed = true; return; }
        if (_page == null || IsSpinnerShown) return;
        _pressed = true;
        var p = ToPage(eventData.Position);
        _page.Mouse("mouseMoved", p.X, p.Y, false);
        _page.Mouse("mousePressed", p.X, p.Y, true, Math.Max(1, eventData.ClickCount + 1));
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (_page == null || !_pressed) return;
        var p = ToPage(eventData.Position);
        _page.Mouse("mouseMoved", p.X, p.Y, true);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData)
    {
        if (_page == null || !_pressed) return;
        _pressed = false;
        var p = ToPage(eventData.Position);
        _page.Mouse("mouseReleased", p.X, p.Y, false, Math.Max(1, eventData.ClickCount));
    }

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        if (_page == null || IsSpinnerShown) return;
        var p = ToPage(eventData.Position);
        // Wheel up (positive) scrolls the page towards its top: negative CSS delta.
        _page.Wheel(p.X, p.Y, 0, -eventData.ScrollDelta.Y * 100f);
    }

    void IFocusable.OnFocus() => _focused = true;

    void IFocusable.OnBlur() => _focused = false;

    // ---------------- drawing ----------------

    private bool IsSpinnerShown => Options.ShowSpinnerWhileLoading && !_spinnerDismissed && _page != null && _page.IsLoading;

    protected override bool DrawsWhenTransparent => true;

    protected override void OnDraw(in UiDrawContext context, Color color)
    {
        float alpha = _alpha * context.Alpha;
        if (alpha <= 0f || _page == null || ShowsFallback) return;
        var renderer = context.Renderer;
        var rect = Frame.CanvasRect;
        // The page's frame covers the rectangle; until the first one arrives, a blank page.
        if (!_page.DrawFrame(renderer, rect, Color.White.WithAlpha(alpha)))
            renderer.FillRect(rect.X, rect.Y, rect.Width, rect.Height, PageBackground.WithAlpha(alpha));
        if (IsSpinnerShown) DrawSpinner(renderer, rect, alpha, context.UnscaledTime);
        else if (_page.Crashed) DrawNotice(renderer, rect, alpha, CrashedText);
        // Asked after the view's own drawing: only what is drawn over it can hide it.
        renderer.Probe(_coverage, rect);
    }

    private void DrawSpinner(IRenderer renderer, RectF rect, float alpha, double time)
    {
        renderer.FillRect(rect.X, rect.Y, rect.Width, rect.Height, SpinnerShade.WithAlpha(SpinnerShade.A * alpha));
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f - 40f);
        const int dots = 10;
        float turn = (float)(time * 1.2 % 1.0);
        for (int i = 0; i < dots; i++)
        {
            float a = (i / (float)dots + turn) * MathF.Tau;
            float fade = 0.25f + 0.75f * (i / (float)(dots - 1));
            renderer.FillCircle(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 56f, 11f, ButtonColor.WithAlpha(fade * alpha));
        }
        if (Options.SpinnerText.Length > 0)
        {
            var size = renderer.MeasureText(Options.SpinnerText, 44f);
            renderer.DrawText(Options.SpinnerText, centre.X - size.X / 2f, centre.Y + 100f, 44f, PanelText.WithAlpha(alpha));
        }
    }

    private static void DrawNotice(IRenderer renderer, RectF rect, float alpha, string text)
    {
        var band = new RectF(rect.X, rect.Bottom - 140f, rect.Width, 140f);
        renderer.FillRect(band.X, band.Y, band.Width, band.Height, PanelColor.WithAlpha(0.92f * alpha));
        var size = renderer.MeasureText(text, 30f);
        float scale = size.X > band.Width - 40 ? (band.Width - 40) / size.X : 1f;
        renderer.DrawText(text, band.X + (band.Width - size.X * scale) / 2f, band.Y + (band.Height - size.Y * scale) / 2f, 30f * scale, PanelText.WithAlpha(alpha));
    }

    // ---------------- without a browser ----------------

    private void ShowFallback()
    {
        if (_fallbackPanel == null)
        {
            var panel = UiBuilder.Panel(ScreenObject, "NoBrowserPanel", RectTransform.Stretched(), PanelColor, 24f);
            _fallbackPanel = panel.ScreenObject;
            // Title at the top, the explanation below it, the button along the bottom edge.
            var title = UiBuilder.Label(_fallbackPanel, "Title", TopBand(-40, 90, 40),
                BrowserEngine.LaunchFailed ? LaunchFailedTitle : NoBrowserTitle, 52f, PanelText, TextAnchor.MiddleCenter, Typeface.SansBold);
            title.RaycastTarget = false;
            string body = BrowserEngine.LaunchFailed ? "O Chromium deste computador não abriu: " + BrowserEngine.LaunchError : NoBrowserText;
            var bodyRect = RectTransform.Stretched();
            bodyRect.Stretch(56, 150, 56, 210);
            var text = UiBuilder.Label(_fallbackPanel, "Text", bodyRect, body, 36f, PanelText, TextAnchor.MiddleCenter);
            text.Wrap = true;
            text.RaycastTarget = false;
            var button = UiBuilder.Button(_fallbackPanel, "OpenInBrowser",
                new RectTransform(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(760, 120)),
                OpenInSystemBrowser, ButtonColor, ButtonText, 42f, 28f);
            button.OnClick.AddListener(OpenRequestedInSystemBrowser);
        }
        _fallbackPanel.SetActive(IsVisible);
    }

    private static RectTransform TopBand(float top, float height, float inset) =>
        new(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, top), new Vector2(-2 * inset, height));

    /// <summary>Hands the last requested address to the system's browser (the fallback panel's button).</summary>
    public void OpenRequestedInSystemBrowser()
    {
        if (_requestedUrl.Length == 0 || _requestedUrl == "about:blank") return;
        Services.UrlOpener().Open(_requestedUrl);
    }
}
