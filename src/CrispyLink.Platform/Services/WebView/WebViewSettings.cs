namespace CrispyLink.Platform.Services.WebView;

/// <summary>
/// Settings that hold for every web view of the host (the phone's web view keeps them process-wide).
/// The ones the browser reads at launch (autoplay) take effect when the browser starts, which is
/// the first time a view loads a page.
/// </summary>
public sealed class WebViewGlobalSettings
{
    public bool JavaScriptEnabled { get; set; } = true;

    /// <summary>Media may start playing without a tap first.</summary>
    public bool MediaAutoplay { get; set; }

    private bool _muteAudio = true;

    /// <summary>
    /// Pages play no sound. A change holds at once for every page of the running browser (their
    /// media elements and audio contexts are muted or unmuted by script) and for every document
    /// they load after it.
    /// </summary>
    public bool MuteAudio
    {
        get => _muteAudio;
        set
        {
            if (_muteAudio == value) return;
            _muteAudio = value;
            MuteAudioChanged?.Invoke();
        }
    }

    internal event Action? MuteAudioChanged;

    /// <summary>Videos play inside the page rather than full screen (the desktop always does).</summary>
    public bool InlineMediaPlayback { get; set; } = true;

    /// <summary>
    /// Kept for the screens that set it. It has no effect: the view never loads file URLs at all,
    /// so there is no file page whose access could be widened.
    /// </summary>
    public bool AllowUniversalAccessFromFileUrls { get; set; }

    /// <summary>
    /// Kept for the screens that set it. The view is always driven over a private pipe; no
    /// debugging port is ever opened to other programs.
    /// </summary>
    public bool WebContentsDebugging { get; set; }
}

/// <summary>Settings of one web view.</summary>
public sealed class WebViewOptions
{
    /// <summary>
    /// The most page pictures shown a second (0: every one the browser draws, up to 60). Each is
    /// decoded off the main thread and uploaded to the GPU on it; at 30 a game still plays smoothly
    /// and the app keeps its frame time. The newest picture is always the one shown.
    /// </summary>
    public int MaxFramesPerSecond { get; set; } = 30;

    /// <summary>A spinner with <see cref="SpinnerText"/> covers the view while a page loads.</summary>
    public bool ShowSpinnerWhileLoading { get; set; }

    public string SpinnerText { get; set; } = "";

    /// <summary>Whether a tap on the spinner dismisses it before the page finished loading.</summary>
    public bool SpinnerUserCancellable { get; set; } = true;

    /// <summary>Ctrl + wheel zooms the page.</summary>
    public bool ZoomEnabled { get; set; } = true;

    /// <summary>Overscroll bounce; desktop pages never bounce, kept for the screens that set it.</summary>
    public bool Bounces { get; set; } = true;

    public bool VerticalScrollBarEnabled { get; set; } = true;

    public bool HorizontalScrollBarEnabled { get; set; } = true;

    /// <summary>The page's viewport meta tag decides its layout width, as on a phone.</summary>
    public bool UseWideViewPort { get; set; }

    /// <summary>A page wider than the view is zoomed out to fit its width.</summary>
    public bool LoadWithOverviewMode { get; set; }
}
