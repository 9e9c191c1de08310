using CrispyLink.Platform.Core;

namespace CrispyLink.Platform.Services.Ads;

/// <summary>What <see cref="AdNetwork.Initialize"/> reports when it is done.</summary>
public sealed record AdNetworkStatus(bool Ready, string Description);

/// <summary>An ad request: the targeting keywords sent with a load.</summary>
public sealed class AdRequest
{
    public HashSet<string> Keywords { get; } = new(StringComparer.Ordinal);
}

/// <summary>The reward a rewarded ad declares.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>The answer behind a loaded ad: which network served it and the ad's id.</summary>
public sealed record ResponseInfo(string ResponseId, string AdapterClassName)
{
    public override string ToString() => $"{{ ResponseId: {ResponseId}, Adapter: {AdapterClassName} }}";
}

/// <summary>Identity sent with a completed rewarded view, so the ad service can verify the reward for that user.</summary>
public sealed class ServerSideVerificationOptions
{
    public string UserId { get; init; } = "";
    public string CustomData { get; init; } = "";
}

/// <summary>
/// The advertising SDK: interstitial, rewarded and banner ads loaded by ad unit id from the ad
/// service (see <see cref="AdServiceSettings"/>), one per engine (<see cref="For"/>).
/// <para>
/// Threads: loads and shows are asked on the frame loop's thread. Load callbacks and ad events are
/// raised on that thread only when <see cref="RaiseAdEventsOnFrameThread"/> is set; otherwise on a
/// worker thread, as mobile SDKs do, where a handler must not touch components.
/// </para>
/// </summary>
public sealed class AdNetwork
{
    internal const string SdkName = "network";

    private readonly AdService _service;

    private AdNetwork(AdService service) => _service = service;

    /// <summary>The engine's SDK, made on first use.</summary>
    public static AdNetwork For(Engine engine)
    {
        if (engine.Services.TryGet<AdNetwork>() is { } existing) return existing;
        var created = new AdNetwork(AdService.For(engine));
        engine.Services.Add(created);
        return created;
    }

    /// <summary>Raise load callbacks and ad events on the frame loop's thread.</summary>
    public bool RaiseAdEventsOnFrameThread { get; set; }

    public bool IsInitialized { get; private set; }

    /// <summary>Initialises the SDK; <paramref name="onComplete"/> runs on the next frame (on the frame thread or a worker, as for events).
    /// Every caller gets its completion, also when the SDK was initialised already.</summary>
    public void Initialize(Action<AdNetworkStatus>? onComplete) => _service.Run(InitializeTask(onComplete));

    private System.Collections.IEnumerator InitializeTask(Action<AdNetworkStatus>? onComplete)
    {
        yield return null;
        IsInitialized = true;
        Raise(() => onComplete?.Invoke(new AdNetworkStatus(true, "Ready")));
    }

    /// <summary>Loads an interstitial; <paramref name="callback"/> gets the ad, or null and the error.</summary>
    public void LoadInterstitial(string adUnitId, AdRequest request, Action<InterstitialAd?, AdErrorInfo?> callback) =>
        _service.Run(_service.Load(SdkName, "interstitial", adUnitId, request.Keywords,
            (ad, error) => Raise(() => callback(ad == null ? null : new InterstitialAd(this, ad), error))));

    /// <summary>Loads a rewarded ad; <paramref name="callback"/> gets the ad, or null and the error.</summary>
    public void LoadRewarded(string adUnitId, AdRequest request, Action<RewardedAd?, AdErrorInfo?> callback) =>
        _service.Run(_service.Load(SdkName, "rewarded", adUnitId, request.Keywords,
            (ad, error) => Raise(() => callback(ad == null ? null : new RewardedAd(this, ad), error))));

    /// <summary>A banner view at <paramref name="position"/>; it shows once <see cref="BannerView.LoadAd"/> has loaded an ad.</summary>
    public BannerView CreateBanner(string adUnitId, AdSize size, AdPosition position) => new(this, adUnitId, size, position);

    internal AdService Service => _service;

    internal void Raise(Action action)
    {
        if (RaiseAdEventsOnFrameThread) action();
        else ThreadPool.QueueUserWorkItem(static a => ((Action)a!)(), action);
    }
}

/// <summary>Banner sizes; only the standard one is offered.</summary>
public enum AdSize { Banner }

/// <summary>Shared by the two full-screen formats of <see cref="AdNetwork"/>.</summary>
public abstract class FullScreenAd
{
    private protected readonly AdNetwork Network;
    private protected readonly LoadedAd Ad;

    private protected FullScreenAd(AdNetwork network, LoadedAd ad)
    {
        Network = network;
        Ad = ad;
    }

    /// <summary>The ad left the screen.</summary>
    public event Action? OnAdFullScreenContentClosed;

    /// <summary>The ad could not be shown.</summary>
    public event Action<AdErrorInfo>? OnAdFullScreenContentFailed;

    /// <summary>The ad went on screen.</summary>
    public event Action? OnAdFullScreenContentOpened;

    /// <summary>True while the ad is loaded, not yet shown and not destroyed.</summary>
    public bool CanShowAd() => !Ad.Shown && !Ad.Destroyed;

    public ResponseInfo GetResponseInfo() => new(Ad.Creative.AdId, Ad.Creative.Network);

    /// <summary>Releases the ad; it can no longer be shown.</summary>
    public void Destroy()
    {
        if (Ad.Destroyed) return;
        Ad.Destroyed = true;
        if (!Ad.Shown) Ad.Picture.Texture.Dispose();
    }

    private protected void ShowCore(Func<FullScreenAdView.Callbacks, FullScreenAdView.Callbacks>? rewarded)
    {
        if (!CanShowAd())
        {
            Network.Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdErrorInfo(AdErrorInfo.Internal,
                Ad.Destroyed ? "The ad was destroyed." : "The ad has already been shown.")));
            return;
        }
        var plain = new FullScreenAdView.Callbacks { Closed = _ => Network.Raise(() => OnAdFullScreenContentClosed?.Invoke()) };
        var shown = Network.Service.ShowFullScreen(Ad, rewarded?.Invoke(plain) ?? plain);
        if (!shown)
        {
            Network.Raise(() => OnAdFullScreenContentFailed?.Invoke(new AdErrorInfo(AdErrorInfo.Internal, "Another full-screen ad is showing.")));
            return;
        }
        Ad.Shown = true;
        Network.Raise(() => OnAdFullScreenContentOpened?.Invoke());
    }
}

public sealed class InterstitialAd : FullScreenAd
{
    internal InterstitialAd(AdNetwork network, LoadedAd ad) : base(network, ad) { }

    public void Show() => ShowCore(null);
}

public sealed class RewardedAd : FullScreenAd
{
    private ServerSideVerificationOptions _verification = new();

    internal RewardedAd(AdNetwork network, LoadedAd ad) : base(network, ad) { }

    /// <summary>Who watched: sent to the ad service with the completed view.</summary>
    public void SetServerSideVerificationOptions(ServerSideVerificationOptions options) => _verification = options ?? new();

    public AdReward GetRewardItem() => new(Ad.Creative.RewardType, Ad.Creative.RewardAmount);

    /// <summary>
    /// Shows the ad. <paramref name="onUserEarnedReward"/> runs once, when the player closes the ad
    /// after its countdown ran out (just before the closed event); never when it is closed before.
    /// </summary>
    public void Show(Action<AdReward> onUserEarnedReward)
    {
        var verification = _verification;
        ShowCore(plain => Network.Service.Rewarded(Ad, () => (verification.UserId, verification.CustomData),
            () => Network.Raise(() => onUserEarnedReward(GetRewardItem())),
            () => plain.Closed!(true)));
    }
}

/// <summary>A banner of <see cref="AdNetwork"/>: loads into a strip at its position and shows there.</summary>
public sealed class BannerView
{
    private readonly AdNetwork _network;
    private BannerStrip? _strip;
    private bool _destroyed;

    internal BannerView(AdNetwork network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId;
        Size = size;
        Position = position;
    }

    public string AdUnitId { get; }
    public AdSize Size { get; }
    public AdPosition Position { get; }

    public event Action? OnBannerAdLoaded;
    public event Action<AdErrorInfo>? OnBannerAdLoadFailed;

    public bool IsShowing => _strip is { IsDestroyed: false } s && s.ScreenObject.ActiveSelf;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        _network.Service.Run(_network.Service.Load(AdNetwork.SdkName, "banner", AdUnitId, request.Keywords, (ad, error) =>
        {
            if (_destroyed)
            {
                ad?.Picture.Texture.Dispose();
                return;
            }
            if (ad == null)
            {
                _network.Raise(() => OnBannerAdLoadFailed?.Invoke(error!));
                return;
            }
            if (_strip is not { IsDestroyed: false }) _strip = BannerStrip.Create(_network.Service.Engine, Position);
            _strip.Fill(ad);
            _strip.ScreenObject.SetActive(true);
            _network.Raise(() => OnBannerAdLoaded?.Invoke());
        }));
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        if (_strip is { IsDestroyed: false }) _strip.Remove();
        _strip = null;
    }
}
