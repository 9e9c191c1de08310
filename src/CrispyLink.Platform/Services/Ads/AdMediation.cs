/*
 * Offers banners, interstitials and rewarded ads by ad unit id on top of the engine's shared
 * AdService, which does the loading, the showing and the view reports. A full-screen ad is loaded
 * into a per-format dictionary of ready ads, taken out when shown, and put back if the screen is
 * occupied. Both full-screen formats run through LoadFullScreen and ShowFullScreen and differ in
 * the dictionary and event delegates passed in. Banners skip the ready stage: CreateBanner makes
 * the strip at once and fills it when the load ends. Results reach the caller through events, not
 * return values.
 */
using CrispyLink.Platform.Core;
using CrispyLink.Platform.Rendering;

namespace CrispyLink.Platform.Services.Ads;

/// <summary>What the mediation SDK reports when it has initialised.</summary>
public sealed record MediationConfiguration(bool IsSuccessfullyInitialized, string CountryCode);

/// <summary>The error of a mediation load or show.</summary>
public sealed record MediationError(int Code, string Message)
{
    /// <summary>
    /// Code 204 with message "No fill" gives "[204] No fill".
    /// </summary>
    public override string ToString() => $"[{Code}] {Message}";
}

/// <summary>About the ad behind an event: its unit, its network and the ad's id.</summary>
public sealed record MediationAdInfo(string AdUnitIdentifier, string NetworkName, string CreativeIdentifier);

/// <summary>The reward a rewarded ad declares.</summary>
public sealed record MediationReward(string Label, int Amount);

/// <summary>Where a mediation banner sits.</summary>
public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>
/// The ad-mediation SDK: one SDK key, banners, interstitials and rewarded ads by ad unit id, with
/// ready queries and events per format; one per engine (<see cref="For"/>). Every event is raised on
/// the frame loop's thread. Subscribing the same handler twice calls it twice, so callers remove
/// a handler before adding it.
/// </summary>
public sealed class AdMediation
{
    internal const string SdkName = "mediation";

    private readonly AdService _service;
    /// <summary>
    /// A unit is present from a successful load until a show takes its ad out, so the key alone
    /// answers the ready query.
    /// </summary>
    private readonly Dictionary<string, LoadedAd> _interstitials = new();
    private readonly Dictionary<string, LoadedAd> _rewarded = new();
    /// <summary>
    /// Keys are format + "|" + unit id, so one id can load as an interstitial and as a rewarded ad
    /// at the same time.
    /// </summary>
    private readonly HashSet<string> _loading = new();
    /// <summary>
    /// May still hold a strip that was destroyed elsewhere; look strips up through Banner, which
    /// filters those out.
    /// </summary>
    private readonly Dictionary<string, BannerStrip> _banners = new();
    /// <summary>
    /// Kept apart from the strips so that a colour set before CreateBanner, or before a destroy and
    /// re-create, still applies.
    /// </summary>
    private readonly Dictionary<string, Color> _bannerColors = new();

    private AdMediation(AdService service) => _service = service;

    /// <summary>
    /// Registers the instance in the engine's services on first use, so later calls share the same
    /// ready ads and event subscribers.
    /// </summary>
    public static AdMediation For(Engine engine)
    {
        if (engine.Services.TryGet<AdMediation>() is { } existing) return existing;
        var created = new AdMediation(AdService.For(engine));
        engine.Services.Add(created);
        return created;
    }

    public string SdkKey { get; private set; } = "";

    /// <summary>Who watches: sent to the ad service with each completed rewarded view.</summary>
    public string UserId { get; private set; } = "";

    /// <summary>
    /// Turns true one frame after InitializeSdk and stays true. Loads and shows do not consult it.
    /// </summary>
    public bool IsInitialized { get; private set; }

    public event Action<MediationConfiguration>? OnSdkInitializedEvent;

    public event Action<string, MediationAdInfo>? OnInterstitialLoadedEvent;
    public event Action<string, MediationError>? OnInterstitialLoadFailedEvent;
    public event Action<string, MediationAdInfo>? OnInterstitialDisplayedEvent;
    /// <summary>
    /// Raised with code -24 when no ad is ready and -23 when another full-screen ad is up.
    /// </summary>
    public event Action<string, MediationError, MediationAdInfo>? OnInterstitialAdFailedToDisplayEvent;
    public event Action<string, MediationAdInfo>? OnInterstitialHiddenEvent;

    public event Action<string, MediationAdInfo>? OnRewardedAdLoadedEvent;
    public event Action<string, MediationError>? OnRewardedAdLoadFailedEvent;
    public event Action<string, MediationAdInfo>? OnRewardedAdDisplayedEvent;
    public event Action<string, MediationError, MediationAdInfo>? OnRewardedAdFailedToDisplayEvent;
    public event Action<string, MediationAdInfo>? OnRewardedAdHiddenEvent;
    /// <summary>
    /// Raised before the hidden event, and only if the countdown had run out when the player closed
    /// the ad.
    /// </summary>
    public event Action<string, MediationReward, MediationAdInfo>? OnRewardedAdReceivedRewardEvent;

    public event Action<string, MediationAdInfo>? OnBannerAdLoadedEvent;
    public event Action<string, MediationError>? OnBannerAdLoadFailedEvent;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";

    public void SetUserId(string userId) => UserId = userId ?? "";

    /// <summary>Initialises the SDK; <see cref="OnSdkInitializedEvent"/> follows on the next frame. Without an SDK key it never completes.</summary>
    public void InitializeSdk()
    {
        if (string.IsNullOrWhiteSpace(SdkKey))
        {
            _service.Log.Error("Mediation SDK: no SDK key set; the SDK does not initialise.");
            return;
        }
        _service.Run(InitializeTask());
    }

    private System.Collections.IEnumerator InitializeTask()
    {
        // Waiting a frame lets a caller subscribe right after InitializeSdk and still get the
        // event.
        yield return null;
        // Set before the event so that handlers already see the SDK as initialised.
        IsInitialized = true;
        OnSdkInitializedEvent?.Invoke(new MediationConfiguration(true, "BR"));
    }

    // ---- banners ----

    public void CreateBanner(string adUnitId, BannerPosition position)
    {
        // A live strip wins: a second call neither moves it to the new position nor starts another
        // load.
        if (_banners.TryGetValue(adUnitId, out var existing) && !existing.IsDestroyed) return;
        var strip = BannerStrip.Create(_service.Engine, position == BannerPosition.TopCenter ? AdPosition.Top : AdPosition.Bottom);
        if (_bannerColors.TryGetValue(adUnitId, out var color)) strip.BackgroundColor = color;
        // Registered before the load starts, so show, hide and colour calls reach the strip while
        // its ad is still on the way.
        _banners[adUnitId] = strip;
        _service.Run(_service.Load(SdkName, "banner", adUnitId, Array.Empty<string>(), (ad, error) =>
        {
            // The strip can go away during the load. Its picture then has no view to own it, so
            // the texture is released here and no event is raised.
            if (strip.IsDestroyed)
            {
                ad?.Picture.Texture.Dispose();
                return;
            }
            if (ad == null)
            {
                // Load passes an error whenever the ad is null. The strip stays registered after a
                // failure, so a new attempt needs DestroyBanner first.
                OnBannerAdLoadFailedEvent?.Invoke(adUnitId, ToError(error!));
                return;
            }
            strip.Fill(ad);
            OnBannerAdLoadedEvent?.Invoke(adUnitId, Info(adUnitId, ad));
        }));
    }

    public void SetBannerBackgroundColor(string adUnitId, Color color)
    {
        // Remembered even when the unit has no strip yet; CreateBanner applies it later.
        _bannerColors[adUnitId] = color;
        if (Banner(adUnitId) is { } strip) strip.BackgroundColor = color;
    }

    /// <summary>
    /// Does nothing for a unit without a live strip.
    /// </summary>
    public void ShowBanner(string adUnitId) => Banner(adUnitId)?.ScreenObject.SetActive(true);

    public void HideBanner(string adUnitId) => Banner(adUnitId)?.ScreenObject.SetActive(false);

    /// <summary>
    /// The unit's background colour is kept and applies again if the banner is re-created.
    /// </summary>
    public void DestroyBanner(string adUnitId)
    {
        Banner(adUnitId)?.Remove();
        _banners.Remove(adUnitId);
    }

    /// <summary>True when the banner of the unit is on screen.</summary>
    public bool IsBannerShowing(string adUnitId) => Banner(adUnitId) is { } s && s.ScreenObject.ActiveSelf;

    private BannerStrip? Banner(string adUnitId) => _banners.TryGetValue(adUnitId, out var s) && !s.IsDestroyed ? s : null;

    // ---- interstitials ----

    public void LoadInterstitial(string adUnitId) => LoadFullScreen("interstitial", adUnitId, _interstitials,
        (id, info) => OnInterstitialLoadedEvent?.Invoke(id, info), (id, e) => OnInterstitialLoadFailedEvent?.Invoke(id, e));

    /// <summary>
    /// False while the load is still running, and false again from the moment the ad is shown.
    /// </summary>
    public bool IsInterstitialReady(string adUnitId) => _interstitials.ContainsKey(adUnitId);

    public void ShowInterstitial(string adUnitId) => ShowFullScreen(adUnitId, _interstitials,
        info => OnInterstitialDisplayedEvent?.Invoke(adUnitId, info),
        (e, info) => OnInterstitialAdFailedToDisplayEvent?.Invoke(adUnitId, e, info),
        info => OnInterstitialHiddenEvent?.Invoke(adUnitId, info), rewarded: false);

    // ---- rewarded ads ----

    public void LoadRewardedAd(string adUnitId) => LoadFullScreen("rewarded", adUnitId, _rewarded,
        (id, info) => OnRewardedAdLoadedEvent?.Invoke(id, info), (id, e) => OnRewardedAdLoadFailedEvent?.Invoke(id, e));

    public bool IsRewardedAdReady(string adUnitId) => _rewarded.ContainsKey(adUnitId);

    public void ShowRewardedAd(string adUnitId) => ShowFullScreen(adUnitId, _rewarded,
        info => OnRewardedAdDisplayedEvent?.Invoke(adUnitId, info),
        (e, info) => OnRewardedAdFailedToDisplayEvent?.Invoke(adUnitId, e, info),
        info => OnRewardedAdHiddenEvent?.Invoke(adUnitId, info),
        rewarded: true);

    /// <summary>
    /// Calls skipped by the check below raise no event; a waiting caller hears only from the load
    /// already under way.
    /// </summary>
    private void LoadFullScreen(string format, string adUnitId, Dictionary<string, LoadedAd> ready,
        Action<string, MediationAdInfo> loaded, Action<string, MediationError> failed)
    {
        // One ad per unit: a unit already loaded or loading is not loaded again.
        if (ready.ContainsKey(adUnitId) || !_loading.Add(format + "|" + adUnitId)) return;
        _service.Run(_service.Load(SdkName, format, adUnitId, Array.Empty<string>(), (ad, error) =>
        {
            // Cleared before any event, so a failure handler can ask for the same unit again
            // straight away.
            _loading.Remove(format + "|" + adUnitId);
            if (ad == null)
            {
                failed(adUnitId, ToError(error!));
                return;
            }
            // Stored before the event, so a loaded handler can show the ad at once.
            ready[adUnitId] = ad;
            loaded(adUnitId, Info(adUnitId, ad));
        }));
    }

    private void ShowFullScreen(string adUnitId, Dictionary<string, LoadedAd> ready, Action<MediationAdInfo> displayed,
        Action<MediationError, MediationAdInfo> failed, Action<MediationAdInfo> hidden, bool rewarded)
    {
        // Taking the ad out first means it cannot be shown twice, and a displayed handler can
        // already load the unit's next ad.
        if (!ready.Remove(adUnitId, out var ad))
        {
            failed(new MediationError(-24, "No ad is ready for " + adUnitId + "."), new MediationAdInfo(adUnitId, "", ""));
            return;
        }
        var info = Info(adUnitId, ad);
        // The user id is read when the countdown runs out, not here, so a SetUserId call during
        // the ad still counts. For a completed view, hidden follows the reward, and both wait
        // until the view report has been answered or has failed. Interstitials raise hidden
        // however they were closed.
        var callbacks = rewarded
            ? _service.Rewarded(ad, () => (UserId, ""),
                () => OnRewardedAdReceivedRewardEvent?.Invoke(adUnitId, new MediationReward(ad.Creative.RewardType, ad.Creative.RewardAmount), info),
                () => hidden(info))
            : new FullScreenAdView.Callbacks { Closed = _ => hidden(info) };
        // False when any full-screen ad of this engine is up, including one shown through
        // AdNetwork, because both SDKs share the service.
        var shown = _service.ShowFullScreen(ad, callbacks);
        if (!shown)
        {
            // The ad was not used, so it goes back and the unit stays ready for a later try.
            ready[adUnitId] = ad;
            failed(new MediationError(-23, "Another full-screen ad is showing."), info);
            return;
        }
        ad.Shown = true;
        displayed(info);
    }

    /// <summary>
    /// The creative identifier is the ad id given by the ad service, the same id its view reports
    /// carry.
    /// </summary>
    private static MediationAdInfo Info(string adUnitId, LoadedAd ad) => new(adUnitId, ad.Creative.Network, ad.Creative.AdId);

    // Mediation errors number no fill 204 and network trouble -1000, as mediation SDKs commonly do.
    private static MediationError ToError(AdErrorInfo e) => new(e.Code switch
    {
        AdErrorInfo.NoFill => 204,
        AdErrorInfo.Network => -1000,
        AdErrorInfo.InvalidRequest => -5001,
        _ => -1,
    }, e.Message);
}
