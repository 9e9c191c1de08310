using System.Numerics;
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;
using CrispyLink.Platform.Rendering.Text;
using CrispyLink.Platform.Ui;
using static CrispyLink.Platform.Services.Ads.AdLook;

namespace CrispyLink.Platform.Services.Ads;

/// <summary>
/// A full-screen ad over the whole window (on the <see cref="OverlayLayer"/>): the creative's
/// picture over a darkened copy of itself, a store-style card with the title, text and call to
/// action, a progress line at the bottom. It catches every pointer event, so nothing beneath it
/// can be touched while it is up.
/// <para>
/// A rewarded ad counts down its length in real time (a chip with a ring at the top right). The
/// reward is reached only when the countdown has run out; the close button is there from the
/// start, and closing before the end asks first and then leaves without the reward (the
/// countdown stands still while it asks). An interstitial shows "Fechar em n s" for its close
/// delay, then its close button.
/// </para>
/// </summary>
public sealed class FullScreenAdView : Component
{
    internal sealed class Callbacks
    {
        /// <summary>The countdown of a rewarded ad ran out (once).</summary>
        public Action? RewardReached;
        /// <summary>The ad left the screen; true when its reward had been reached.</summary>
        public Action<bool>? Closed;
    }

    /// <summary>The full-screen ad on the engine's screen, if any (what a player would be looking at).</summary>
    public static FullScreenAdView? Showing(Engine engine) => AdService.For(engine).Showing is { IsDestroyed: false } v ? v : null;

    private AdService _service = null!;
    private Callbacks _callbacks = null!;
    private double _elapsed;
    private double _length;
    private bool _rewarded;
    private bool _reached;
    private bool _closed;
    private CountdownRing _ring = null!, _closeWaitRing = null!;
    private Image _progress = null!;
    private Label _chipText = null!;
    // The countdown's words in the player's language, looked up once per ad, not every frame.
    private string _rewardIn = RewardIn, _rewardGranted = RewardGranted, _closeIn = CloseIn;
    private Image _chip = null!;
    private ScreenObject _closeButton = null!, _closeWait = null!, _confirm = null!;
    private Label _closeWaitText = null!;

    private Texture? _picture;

    internal AdCreative Creative { get; private set; } = null!;

    /// <summary>True for a rewarded ad.</summary>
    public bool IsRewarded => _rewarded;

    /// <summary>Seconds the ad has been on screen (paused while the leave question is open).</summary>
    public double Elapsed => _elapsed;

    /// <summary>The countdown (rewarded) or close delay (interstitial) in seconds.</summary>
    public double Length => _length;

    /// <summary>A rewarded ad whose countdown ran out.</summary>
    public bool RewardReached => _reached;

    /// <summary>The close button is shown (always for a rewarded ad, after the delay for an interstitial).</summary>
    public bool CanClose => _closeButton.ActiveSelf;

    /// <summary>The "close without the reward?" question is open.</summary>
    public bool AskingToLeave => _confirm.ActiveSelf;

    /// <summary>Canvas rectangle of the close button, for tests and captures that press it.</summary>
    public RectF CloseButtonRect => ((RectTransform)_closeButton.Transform).CanvasRect;

    internal void Build(AdService service, LoadedAd ad, Callbacks callbacks)
    {
        _service = service;
        _callbacks = callbacks;
        Creative = ad.Creative;
        _picture = ad.Picture.Texture;
        _rewarded = ad.Creative.Format == "rewarded";
        _rewardIn = Localized(Engine, RewardIn);
        _rewardGranted = Localized(Engine, RewardGranted);
        _closeIn = Localized(Engine, CloseIn);
        _length = _rewarded ? ad.Creative.CountdownSeconds : ad.Creative.CloseDelaySeconds;
        var root = ScreenObject;
        var button = ButtonColor(ad.Creative.Accent);

        // Backdrop: the picture, dark, over black; it takes every pointer event.
        Panel(root.CreateChild("Backdrop", RectTransform.Stretched()), Backdrop, raycast: true);
        var blur = root.CreateChild("Ambient", RectTransform.Stretched());
        Picture(blur, ad.Picture, new Color(0.22f, 0.22f, 0.26f)).PreserveAspect = false;
        Panel(At(root, "Shade", Top, new Vector2(1080, 220)), Color.FromBytes(0, 0, 0, 0x70));

        // The creative.
        var hero = At(root, "Creative", Top, new Vector2(960, 960), new Vector2(0, -170));
        Panel(At(hero, "Shadow", Center, new Vector2(980, 980), new Vector2(0, -12)), Color.FromBytes(0, 0, 0, 0x60), 28);
        Picture(hero.CreateChild("Picture", RectTransform.Stretched()), ad.Picture, Color.White);

        // The store card.
        var card = At(root, "Card", Bottom, new Vector2(980, 640), new Vector2(0, 70));
        Panel(card, CardWhite, 40);
        var icon = At(card, "Icon", TopLeft, new Vector2(170, 170), new Vector2(44, -44));
        Panel(At(icon, "Frame", Center, new Vector2(182, 182)), Color.FromBytes(0xE3, 0xE6, 0xEE), 36);
        Picture(icon.CreateChild("Picture", RectTransform.Stretched()), ad.Picture, Color.White);
        Text(At(card, "Title", TopLeft, new Vector2(700, 80), new Vector2(250, -46)), ad.Creative.Title, 58, Ink, TextAnchor.MiddleLeft, Typeface.SansBold);
        AdPill(card, TopLeft, new Vector2(250, -136), 0.9f);
        Text(At(card, "Network", TopLeft, new Vector2(540, 50), new Vector2(420, -138)), ad.Creative.Network, 30, Muted);
        Text(At(card, "Rating", TopLeft, new Vector2(700, 50), new Vector2(250, -196)), Rating, 34, Star, TextAnchor.MiddleLeft, Typeface.SansBold);
        Text(At(card, "Body", TopLeft, new Vector2(892, 140), new Vector2(44, -262)), ad.Creative.Body, 40, Ink, TextAnchor.UpperLeft, wrap: true);
        Button(At(card, "CallToAction", Bottom, new Vector2(892, 140), new Vector2(0, 44)), ad.Creative.CallToAction, button, Color.White, 54, 70,
            () => Log.Info("Ad clicked: " + ad.Creative.ClickUrl));

        // Progress line along the bottom edge.
        Panel(At(root, "Track", Bottom, new Vector2(1080, 14)), Track);
        _progress = Panel(At(root, "Progress", Bottom, new Vector2(1080, 14)), button == ad.Creative.Accent ? ad.Creative.Accent : Lighten(button));
        _progress.FillMethod = FillMethod.Horizontal;
        _progress.FillAmount = 0;

        // Top right: the reward chip (rewarded ads).
        var chip = At(root, "RewardChip", TopRight, new Vector2(560, 96), new Vector2(-36, -52));
        _chip = Panel(chip, Chip, 48);
        _ring = At(chip, "Ring", Left, new Vector2(64, 64), new Vector2(18, 0)).AddComponent<CountdownRing>();
        _ring.Thickness = 0.2f;
        _ring.Color = Badge;
        _chipText = Text(At(chip, "Text", Right, new Vector2(440, 96), new Vector2(-26, 0)), "", 36, Color.White, TextAnchor.MiddleRight, Typeface.SansBold);
        chip.SetActive(_rewarded);

        // Top left: the close button, or for an interstitial first the wait before it.
        _closeButton = At(root, "Close", TopLeft, new Vector2(96, 96), new Vector2(36, -52));
        Button(_closeButton, "✕", Chip, Color.White, 44, 48, Close);
        _closeWait = At(root, "CloseWait", TopLeft, new Vector2(380, 96), new Vector2(36, -52));
        Panel(_closeWait, Chip, 48);
        _closeWaitRing = At(_closeWait, "Ring", Left, new Vector2(52, 52), new Vector2(22, 0)).AddComponent<CountdownRing>();
        _closeWaitRing.Color = Color.White;
        _closeWaitText = Text(At(_closeWait, "Text", Right, new Vector2(270, 96), new Vector2(-26, 0)), "", 34, Color.White, TextAnchor.MiddleRight, Typeface.SansBold);
        bool waits = !_rewarded && _length > 0;
        _closeButton.SetActive(!waits);
        _closeWait.SetActive(waits);

        _confirm = BuildConfirm(root, button);
        _confirm.SetActive(false);
        Refresh();
    }

    private ScreenObject BuildConfirm(ScreenObject root, Color button)
    {
        var confirm = root.CreateChild("LeaveQuestion", RectTransform.Stretched());
        Panel(confirm, Color.FromBytes(0, 0, 0, 0xB0), raycast: true);
        var card = At(confirm, "Card", Center, new Vector2(900, 600));
        Panel(card, CardWhite, 40);
        Text(At(card, "Title", Top, new Vector2(800, 90), new Vector2(0, -56)), ConfirmTitle, 56, Ink, TextAnchor.MiddleCenter, Typeface.SansBold);
        Text(At(card, "Text", Top, new Vector2(780, 120), new Vector2(0, -160)), ConfirmText, 40, Muted, TextAnchor.UpperCenter, wrap: true);
        Button(At(card, "Keep", Bottom, new Vector2(780, 124), new Vector2(0, 170)), KeepWatching, button, Color.White, 46, 62, KeepWatchingAd);
        Button(At(card, "Leave", Bottom, new Vector2(780, 100), new Vector2(0, 50)), CloseAnyway, Color.Clear, Muted, 40, 50, Dismiss);
        return confirm;
    }

    private static Color Lighten(Color c) => Color.Lerp(c, Color.White, 0.25f);

    protected override void Update()
    {
        if (_closed || AskingToLeave) return;
        _elapsed += Time.UnscaledDeltaTime;
        if (_rewarded && !_reached && _elapsed >= _length)
        {
            _reached = true;
            _callbacks.RewardReached?.Invoke();
        }
        if (!_rewarded && !CanClose && _elapsed >= _length)
        {
            _closeWait.SetActive(false);
            _closeButton.SetActive(true);
        }
        Refresh();
    }

    private void Refresh()
    {
        float share = _length <= 0 ? 1f : (float)Math.Clamp(_elapsed / _length, 0, 1);
        _progress.FillAmount = share;
        if (_rewarded)
        {
            _ring.Progress = share;
            if (_reached)
            {
                _chipText.Text = _rewardGranted;
                _chipText.Color = Done;
                _ring.Color = Done;
                // The longer sentence keeps clear of the ring: a step smaller where it would reach it.
                var box = _chipText.RectTransform.CanvasRect;
                if (_chipText.PreferredWidth > box.Width && _chipText.FontSize > 28) _chipText.FontSize = 28;
            }
            else _chipText.Text = string.Format(_rewardIn, AdService.Format(Math.Max(0, _length - _elapsed)));
        }
        else if (_closeWait.ActiveSelf)
        {
            _closeWaitRing.Progress = 1f - share;
            _closeWaitText.Text = string.Format(_closeIn, AdService.Format(Math.Max(0, _length - _elapsed)));
        }
    }

    protected override void OnDestroy() => _picture?.Dispose();

    /// <summary>The close button: leaves at once, except a rewarded ad before its end, which asks first.</summary>
    public void Close()
    {
        if (_closed || !CanClose) return;
        if (_rewarded && !_reached) _confirm.SetActive(true);
        else Dismiss();
    }

    /// <summary>"Continuar assistindo": the question closes and the countdown goes on.</summary>
    public void KeepWatchingAd() => _confirm.SetActive(false);

    /// <summary>Takes the ad off the screen now (the leave question's "Fechar anúncio").</summary>
    public void Dismiss()
    {
        if (_closed) return;
        _closed = true;
        if (_service.Showing == this) _service.Showing = null;
        Engine.Destroy(ScreenObject);
        _callbacks.Closed?.Invoke(_reached);
    }
}
