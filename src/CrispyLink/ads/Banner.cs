using CrispyLink.Platform.Core;
using CrispyLink.Platform.Services.Ads;

namespace CrispyLink.Ads;

/// <summary>A banner of the advertising SDK at the top of the window, loaded when the SDK is ready.</summary>
public sealed class Banner : Component
{
    public string bannerId = "ca-app-pub-xxxxxxxxxxxxxxxx/xxxxxxxxxx";
    public BannerView? bannerView;

    private AdNetwork Sdk => AdNetwork.For(Engine);

    protected override void Start()
    {
        Sdk.RaiseAdEventsOnFrameThread = true;
        Sdk.Initialize(_ =>
        {
            if (IsDestroyed) return;
            Log.Info("ADS INITIALIZED");
            LoadBannerAd();
        });
    }

    public void LoadBannerAd()
    {
        bannerView?.Destroy();
        bannerView = Sdk.CreateBanner(bannerId, AdSize.Banner, AdPosition.Top);
        bannerView.LoadAd(new AdRequest());
    }

    /// <summary>Called by the host when the window gains or loses focus: a banner lost meanwhile is loaded again.</summary>
    public void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus && bannerView == null) LoadBannerAd();
    }

    protected override void OnDestroy()
    {
        bannerView?.Destroy();
        bannerView = null;
    }
}
