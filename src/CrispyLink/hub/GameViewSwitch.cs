using CrispyLink.Platform.Core;
using CrispyLink.Platform.Ui;

namespace CrispyLink.Hub;

/// <summary>
/// Gives a game the room: while the hub's web view shows anything but the hub page (a game the
/// page opened, the withdrawal status page), the view's frame is the game view's body — portrait,
/// most of the window — under a bar with the way back; on the hub page it is the hub page's place
/// on the work space. The state follows the address the view was last asked to load, so every path
/// back to the hub page (the back controls, a reconnection, a sign-out) closes the game view too,
/// and a blanked view that is shown again gets the hub page.
/// </summary>
public sealed class GameViewSwitch : Component
{
    public HubWebView? webView;
    /// <summary>The hub page's place on the work space.</summary>
    public RectTransform? hubFrame;
    /// <summary>The game view's body.</summary>
    public RectTransform? gameFrame;
    /// <summary>The game view's backdrop and bar, shown while a game is open.</summary>
    public ScreenObject? gameChrome;
    /// <summary>The hub page's address; the back controls load it.</summary>
    public string hubUrl = "";

    /// <summary>Raised on the frame the game view closes (the player is back on the hub page).</summary>
    public event Action? Closed;

    /// <summary>True while a game (or another page than the hub page) fills the game view.</summary>
    public bool IsOpen { get; private set; }

    protected override void Start() => Apply();

    protected override void LateUpdate() => Apply();

    protected override void OnDisable()
    {
        // The work space is hidden (another window): the game stays, and so does its view's state.
        if (gameChrome != null && !IsOpen) gameChrome.SetActive(false);
    }

    /// <summary>Makes the frame and the chrome match the view's address; runs every frame.</summary>
    public void Apply()
    {
        var view = webView?.View;
        // A blanked view (a sign-out, another player's sign-in or a lost connection closed its
        // page) is no place to come back to: shown again, it holds the hub page's list of games.
        if (view != null && view.IsVisible && view.RequestedUrl == "about:blank" && hubUrl.Length > 0) view.Load(hubUrl);
        bool open = view != null && view.IsVisible && IsGamePage(view.RequestedUrl);
        if (gameChrome != null && gameChrome.ActiveSelf != open) gameChrome.SetActive(open);
        var frame = open ? gameFrame : hubFrame;
        if (view != null && frame != null && view.Frame != frame) view.Frame = frame;
        if (IsOpen && !open)
        {
            IsOpen = false;
            Closed?.Invoke();
        }
        IsOpen = open;
    }

    /// <summary>The back control of the game view: the hub page's list of games again.</summary>
    public void BackToHubPage()
    {
        if (webView == null || string.IsNullOrEmpty(hubUrl)) return;
        webView.View.Load(hubUrl);
        webView.View.Show(fade: false);
        Apply();
    }

    private string? _lastUrl;
    private bool _lastIsGame;

    // Asked every frame: the answer is kept for the address it was worked out for.
    private bool IsGamePage(string url)
    {
        if (ReferenceEquals(url, _lastUrl) || url == _lastUrl) return _lastIsGame;
        _lastUrl = url;
        _lastIsGame = !string.IsNullOrEmpty(url) && url != "about:blank" && !SamePage(url, hubUrl);
        return _lastIsGame;
    }

    // The hub page with another query (the arcade's name) is still the hub page.
    private static bool SamePage(string a, string b)
    {
        if (!Uri.TryCreate(a, UriKind.Absolute, out var ua) || !Uri.TryCreate(b, UriKind.Absolute, out var ub)) return a == b;
        return string.Equals(ua.GetLeftPart(UriPartial.Path), ub.GetLeftPart(UriPartial.Path), StringComparison.OrdinalIgnoreCase);
    }
}
